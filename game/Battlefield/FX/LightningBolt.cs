using System.Numerics;
using Engine;
using Engine.UI;

namespace Quillfen.Combat.FX;

/// <summary>
/// A 2D lightning bolt between two points, built every frame as a mesh in the bolt's own space: one or
/// more arcs, each a seeded Bezier curve whose handles drift while it lives, roughened by seeded
/// distortion and fresh jitter, drawn as a tapered core with a soft glow on both sides. A world object
/// draws through a mesh renderer; inside a UI canvas it draws through a <see cref="MeshGraphic"/>.
/// </summary>
/// <remarks>
/// Presentation only: the bolt draws from a random stream of its own and reads a monotonic clock, so
/// a battle plays the same with bolts drawn or not, and setting the wall clock back freezes nothing.
/// The geometry lives in LightningBolt.Geometry.cs.
/// </remarks>
public sealed partial class LightningBolt : Component
{
    /// <summary>The material resource drawn with when none is set: vertex colours, nothing else.</summary>
    public const string MaterialResource = "materials/LightningBolt2D";
    public const string MeshName = "Lightning Bolt 2D";
    /// <summary>The program the material names.</summary>
    public const string ShaderName = "FX/LightningBolt2D";

    public Transform? transStart;
    public Transform? transEnd;
    public float arcLifetimeMin = 0.1f;
    public float arcLifetimeMax = 1f;
    public int arcCount = 1;
    /// <summary>Points per arc, ends included; the core line needs at least 3.</summary>
    public int pointCount = 20;
    public float lineWidth = 0.15f;
    public float glowWidth = 0.1f;
    /// <summary>Alpha 0 asks for a random colour at creation.</summary>
    public Color lineColor = Color.Clear;
    public Color glowColor = Color.Clear;
    public Color glowEdgeColor = Color.Clear;
    public float distort = 0.03f;
    public float jitter = 0.1f;
    public float bend = 0.2f;
    public float bendSpeed = 0.05f;
    /// <summary>Most regenerations per second; 0 or below regenerates every frame.</summary>
    public float FPSLimit = 60;
    public bool isPlaying = true;
    public int sortingLayer;
    public int orderInLayer;
    /// <summary>Monotonic clock ticks (100 ns) of the last regeneration.</summary>
    public long lastTime;
    public bool isCanvas;
    public MeshGraphic? cr;
    public MeshFilter? mf;
    public MeshRenderer? mr;
    public Material? useMaterial;
    public Mesh? mesh;
    public readonly List<Vector3> vertices = new(200);
    public readonly List<Vector2> uvs = new(200);
    public readonly List<Color> colors = new(200);
    public int[] triangles = Array.Empty<int>();
    public int triangleCount;
    public readonly List<arc> arcs = new(5);

    /// <summary>
    /// An authoring preview: every arc counts as live and neither drift, jitter nor the time-based width
    /// factors apply, so the mesh shows the seeded shape (the "application not playing" state).
    /// </summary>
    public bool editorPreview;

    readonly TimeProvider _clock;
    readonly Rng _random = new(0);

    static readonly Vector3 DefaultStart = new(-3, 0, 0), DefaultEnd = new(3, 0, 0);

    public LightningBolt() : this(TimeProvider.System) { }

    /// <summary>A bolt reading <paramref name="clock"/>'s monotonic timestamp (tests pass a fake one).</summary>
    public LightningBolt(TimeProvider clock)
    {
        _clock = clock;
        lastTime = ClockTicks();
    }

    bool Playing => !editorPreview;

    /// <summary>Scaled game seconds of the bolt's world.</summary>
    float GameTime => (float)GameObject.World.Clock.Time;

    /// <summary>Monotonic 100 ns ticks; the wall clock may jump, this one never goes back.</summary>
    long ClockTicks() => _clock.GetElapsedTime(0, _clock.GetTimestamp()).Ticks;

    public Vector3 startPoint => transStart != null && !transStart.GameObject.IsDestroyed ? transStart.Position : DefaultStart;
    public Vector3 endPoint => transEnd != null && !transEnd.GameObject.IsDestroyed ? transEnd.Position : DefaultEnd;

    protected override void Start()
    {
        useMaterial ??= LoadMaterial();
        isCanvas = isChildOfCanvas(Transform);
        if (lineColor.A == 0)
        {
            glowColor = RandomColor();
            glowEdgeColor = glowColor.WithAlpha(0);
            lineColor = Color.Lerp(glowColor, Color.White, 0.8f).WithAlpha(1);
        }
        TakeCareOfComponenets();
        if (Playing && !isPlaying)
        {
            arcs.Clear();
            if (mf?.SharedMesh is { VertexCount: > 0 } shown) shown.Clear();
        }
        Generate();
    }

    // after the joints and units have moved this frame, so a bolt never trails its ends
    protected override void LateUpdate()
    {
        // PERF: a bolt's mesh is only for the eye; a frame that draws nothing builds none
        if (!GameObject.World.Draws) return;
        if (FPSLimit > 0)
        {
            long now = ClockTicks();
            long interval = (long)Math.Round(1000.0 / FPSLimit, MidpointRounding.AwayFromZero) * TimeSpan.TicksPerMillisecond;
            if (now < lastTime + interval) return;
            lastTime = now;
        }
        useMaterial ??= LoadMaterial();
        if (isCanvas != isChildOfCanvas(Transform))
        {
            isCanvas = !isCanvas;
            TakeCareOfComponenets();
        }
        if (Playing) Generate();
    }

    /// <summary>A stopped bolt strikes once: its arcs are renewed now and fade out over their lifetimes.</summary>
    public void FireOnce()
    {
        if (isPlaying) return;
        isPlaying = true;
        Generate();
        isPlaying = false;
    }

    /// <summary>True when <paramref name="t"/> or one of its ancestors carries a UI canvas.</summary>
    public static bool isChildOfCanvas(Transform t)
    {
        for (var p = t; p != null; p = p.Parent)
            if (p.GameObject.GetComponent<Canvas>() != null) return true;
        return false;
    }

    /// <summary>Sets up the renderer of the current mode and drops the other mode's at once.</summary>
    public void TakeCareOfComponenets()
    {
        var world = GameObject.World;
        if (isCanvas)
        {
            if (GetComponent<MeshRenderer>() is { } r) world.DestroyComponentNow(r);
            if (GetComponent<MeshFilter>() is { } f) world.DestroyComponentNow(f);
            mr = null;
            mf = null;
            cr = GetComponent<MeshGraphic>() ?? AddComponent<MeshGraphic>();
            cr.Material = useMaterial;
        }
        else
        {
            if (GetComponent<MeshGraphic>() is { } g) world.DestroyComponentNow(g);
            cr = null;
            mf = GetComponent<MeshFilter>() ?? AddComponent<MeshFilter>();
            mr = GetComponent<MeshRenderer>() ?? AddComponent<MeshRenderer>();
            if (useMaterial != null) mr.SharedMaterial = useMaterial;
        }
    }

    /// <summary>A random colour, never of the blue hues 236 to 246 degrees.</summary>
    public Color RandomColor()
    {
        float h;
        do h = _random.Value;
        while (h * 360f >= 236f && h * 360f <= 246f);
        float s = _random.Range(0.2f, 0.7f);
        float v = _random.Range(0.8f, 1f);
        return Color.HsvToRgb(h, s, v);
    }

    static bool _shaderRegistered;

    /// <summary>The bolt material: the resource when it loads, else a material of the bolt program.</summary>
    public static Material LoadMaterial()
    {
        if (!_shaderRegistered)
        {
            Engine.Shader.Register(new Engine.Shader(ShaderName, "sprite.vs", "lightning_bolt.fs"));
            _shaderRegistered = true;
        }
        return Material.FromResource(MaterialResource) ?? Material.Create(ShaderName, "LightningBolt2D");
    }
}
