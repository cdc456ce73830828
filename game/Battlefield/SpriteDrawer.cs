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

    // PERF: each shadow is one small quad record, handed to the render system as one run per frame
    readonly List<WorldRenderSystem.SpriteQuad> _draws = new();
    readonly Sprite?[] _sprites = new Sprite?[2];

    /// <summary>The shadows of the latest step, in registry order: the flat world matrix, the sprite (0 or 1), the layer.</summary>
    public IReadOnlyList<WorldRenderSystem.SpriteQuad> Draws => _draws;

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
        if (_draws.Count == 0) return;
        _sprites[0] = sprite;
        _sprites[1] = sprite2;
        Graphics.In(World.Current).DrawSprites(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_draws), _sprites, Color.White);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    // PERF: the map's own value collection, so the walk allocates no enumerator each step
    public void Draw(Dictionary<int, DrawInfo>.ValueCollection records)
    {
        _draws.Clear();
        foreach (var r in records) Add(r);
    }

    /// <summary>Starts the step's set of shadows over, for records handed one by one with <see cref="Add"/>.</summary>
    internal void Clear() => _draws.Clear();

    /// <summary>Adds a record's shadow to the step's set unless it is hidden.</summary>
    internal void Add(DrawInfo r)
    {
        if (r.Hidden) return;
        _draws.Add(new WorldRenderSystem.SpriteQuad(Placement(r.position, r.angle, r.scale), r.spriteIndex != 0 ? 1 : 0, r.layer));
    }

    /// <summary>
    /// Scale (flat in z), then rotation about z in degrees, then translation: the flat part of the product
    /// of the three matrices written out, the same values without two full matrix products per shadow.
    /// </summary>
    internal static Matrix3x2 Placement(Vector2 position, float angleDegrees, Vector2 scale)
    {
        float radians = angleDegrees * Mathx.Deg2Rad;
        // PERF: a shadow almost never turns; the sine and cosine of +0 are exactly 0 and 1
        var (s, c) = BitConverter.SingleToInt32Bits(radians) == 0 ? (0f, 1f) : MathF.SinCos(radians);
        return new Matrix3x2(
            scale.X * c, scale.X * s,
            scale.Y * -s, scale.Y * c,
            position.X, position.Y);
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
