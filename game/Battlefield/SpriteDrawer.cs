using System.Numerics;
using BraskTools;
using Engine;

namespace Quillfen;

/// <summary>
/// Draws every visible shadow record with one of two shared sprites, one immediate quad per record: no
/// scene object per shadow. The registry hands it the records each step; the latest set is what the
/// frame draws.
/// </summary>
public class SpriteDrawer : Component
{
    public static SpriteDrawer? Instance { get; private set; }

    /// <summary>Shadow sprite of the left side (index 0) and of the right side (any other index).</summary>
    public Sprite? sprite;
    public Sprite? sprite2;

    /// <summary>The camera shadows are drawn for; the main camera when none is set.</summary>
    public Camera? renderCamera;

    /// <summary>One shadow to draw: its world transform, which sprite, on which layer.</summary>
    public readonly record struct ShadowDraw(Matrix4x4 Transform, bool SecondSprite, int Layer);

    readonly List<ShadowDraw> _draws = new();

    /// <summary>The shadows of the latest step, in registry order.</summary>
    public IReadOnlyList<ShadowDraw> Draws => _draws;

    protected override void Awake()
    {
        Instance = this;
        SingletonUtils.Add(this);
        renderCamera = Camera.Main;
    }

    // the records arrive on the simulation step; the frame draws the latest set once
    protected override void LateUpdate()
    {
        if (!GameObject.World.Draws) return; // a frame that draws nothing queues no quads
        var into = Graphics.In(World.Current); // PERF: the render system looked up once, not per shadow
        foreach (ref readonly var d in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_draws))
        {
            var s = d.SecondSprite ? sprite2 : sprite;
            if (s != null) into.DrawSprite(s, d.Transform, Color.White, null, d.Layer);
        }
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    // PERF: the map's own value collection, so the walk allocates no enumerator each step
    public void Draw(Dictionary<int, DrawInfo>.ValueCollection records)
    {
        _draws.Clear();
        foreach (var r in records)
        {
            if (r.Hidden) continue;
            _draws.Add(new ShadowDraw(Placement(r.position, r.angle, r.scale), r.spriteIndex != 0, r.layer));
        }
    }

    /// <summary>
    /// Scale (flat in z), then rotation about z in degrees, then translation: the product of the three
    /// matrices written out, the same values without two full matrix products per shadow.
    /// </summary>
    internal static Matrix4x4 Placement(Vector2 position, float angleDegrees, Vector2 scale)
    {
        float radians = angleDegrees * Mathx.Deg2Rad;
        // PERF: a shadow almost never turns; the sine and cosine of +0 are exactly 0 and 1
        var (s, c) = BitConverter.SingleToInt32Bits(radians) == 0 ? (0f, 1f) : MathF.SinCos(radians);
        return new Matrix4x4(
            scale.X * c, scale.X * s, 0, 0,
            scale.Y * -s, scale.Y * c, 0, 0,
            0, 0, 0, 0,
            position.X, position.Y, 0, 1);
    }
}

/// <summary>Caches its object's sprite renderer and sprite mask when the scene starts.</summary>
public class SpriteMaskSync : Component
{
    SpriteRenderer? _spriteRenderer;
    SpriteMask? _spriteMask;

    public SpriteRenderer? Renderer => _spriteRenderer;
    public SpriteMask? Mask => _spriteMask;

    protected override void Start()
    {
        _spriteRenderer = GetComponent<SpriteRenderer>();
        _spriteMask = GetComponent<SpriteMask>();
    }
}
