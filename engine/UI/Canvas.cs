using System.Numerics;

namespace Engine.UI;

public enum CanvasRenderMode
{
    /// <summary>Drawn over everything, in screen pixels.</summary>
    ScreenSpaceOverlay,
    /// <summary>Laid out in screen pixels like an overlay, but drawn below the overlays, for a world camera.</summary>
    ScreenSpaceCamera,
}

/// <summary>
/// The root of a UI tree. A root canvas fills the screen (in units of its scale factor); nested canvases
/// with <see cref="OverrideSorting"/> draw as their own layer. Canvases draw by render mode (camera ones
/// first), then sorting layer, then <see cref="SortingOrder"/>, then creation order; inside a
/// canvas, sibling order is draw order.
/// </summary>
public sealed class Canvas : Component
{
    static int _created;
    internal int CreatedOrder;

    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenSpaceOverlay;
    public int SortingOrder { get; set; }
    /// <summary>Id of a <see cref="Engine.SortingLayer"/>; canvases sort by the layer's place, then by order.</summary>
    public int SortingLayerID { get; set; }
    public string SortingLayerName
    {
        get => Engine.SortingLayer.IDToName(SortingLayerID);
        set => SortingLayerID = Engine.SortingLayer.NameToID(value);
    }
    /// <summary>A nested canvas that sorts by its own order instead of drawing inside its parent.</summary>
    public bool OverrideSorting { get; set; }
    /// <summary>The camera of a camera canvas (kept for game code; layout and drawing stay in screen pixels).</summary>
    public Camera? WorldCamera { get; set; }
    /// <summary>Screen pixels per UI unit; set by a <see cref="CanvasScaler"/> when there is one.</summary>
    public float ScaleFactor { get; set; } = 1f;

    public RectTransform RectTransform { get; private set; } = null!;

    /// <summary>True when no ancestor holds a canvas.</summary>
    public bool IsRootCanvas => ParentCanvas is null;

    public Canvas? ParentCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                var go = t.GameObject;
                // a canvas destroyed this frame stays in the node until it is removed
                var node = UiNode.Of(go);
                var c = node is null || node.Canvas is { IsDestroyed: true } ? go.GetComponent<Canvas>() : node.Canvas;
                if (c != null) return c;
            }
            return null;
        }
    }

    /// <summary>True when this canvas draws as its own entry (a root, or a nested one that overrides sorting).</summary>
    internal bool DrawsAlone => OverrideSorting || IsRootCanvas;

    protected override void Awake()
    {
        CreatedOrder = Interlocked.Increment(ref _created);
        RectTransform = GameObject.Rect();
    }

    protected override void OnEnable() => UiSystem.For(GameObject.World).Register(this);
    protected override void OnDisable() => UiSystem.For(GameObject.World).Unregister(this);

    /// <summary>Fits a root canvas to the screen: centred, scaled, sized in UI units.</summary>
    internal void FitScreen(int screenWidth, int screenHeight)
    {
        if (!IsRootCanvas) return;
        GetComponent<CanvasScaler>()?.Apply(this, screenWidth, screenHeight);
        float s = ScaleFactor > 0 ? ScaleFactor : 1f;
        var rt = RectTransform;
        rt.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f), Vector2.Zero, new Vector2(screenWidth / s, screenHeight / s));
        var pos = new Vector3(screenWidth * 0.5f, screenHeight * 0.5f, 0);
        if (Transform.Parent is null)
        {
            if (Transform.LocalPosition != pos) Transform.LocalPosition = pos;
            var scale = new Vector3(s, s, 1);
            if (Transform.LocalScale != scale) Transform.LocalScale = scale;
        }
    }

    /// <summary>Builds a root canvas object with a scaler at the reference resolution.</summary>
    public static Canvas Create(World world, string name = "Canvas", int sortingOrder = 0, float matchWidthOrHeight = 0.5f)
    {
        var go = new GameObject(world, name);
        go.AddComponent<RectTransform>();
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.MatchWidthOrHeight = matchWidthOrHeight;
        var c = go.AddComponent<Canvas>();
        c.SortingOrder = sortingOrder;
        return c;
    }
}

public enum CanvasScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>
/// Scales a root canvas so a layout made for <see cref="ReferenceResolution"/> fits the screen, matching
/// the width (0), the height (1) or a log-space blend of both.
/// </summary>
public sealed class CanvasScaler : Component
{
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution { get; set; } = new(1920, 1080);
    /// <summary>0 matches the width, 1 the height.</summary>
    public float MatchWidthOrHeight { get; set; }
    /// <summary>The scale in constant-pixel mode.</summary>
    public float ConstantScaleFactor { get; set; } = 1f;

    public float ScaleFor(int screenWidth, int screenHeight)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0)
            return ConstantScaleFactor;
        if (screenWidth <= 0 || screenHeight <= 0) return 1f;
        // blending in log space makes a 2x wider screen and a 2x taller one scale symmetrically
        float w = MathF.Log2(screenWidth / ReferenceResolution.X);
        float h = MathF.Log2(screenHeight / ReferenceResolution.Y);
        float m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2, w + (h - w) * m);
    }

    internal void Apply(Canvas canvas, int screenWidth, int screenHeight) =>
        canvas.ScaleFactor = ScaleFor(screenWidth, screenHeight);
}

/// <summary>
/// Fades and gates a subtree: alpha multiplies into every graphic below, <see cref="Interactable"/> off
/// disables the widgets below, and <see cref="BlocksRaycasts"/> off lets the pointer pass through.
/// </summary>
public sealed class CanvasGroup : Component
{
    float _alpha = 1f;
    bool _interactable = true, _ignoreParents;

    public float Alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0f, 1f); }
    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            GatesChanged();
        }
    }
    public bool BlocksRaycasts { get; set; } = true;
    /// <summary>Groups above this one do not apply below it.</summary>
    public bool IgnoreParentGroups
    {
        get => _ignoreParents;
        set
        {
            if (_ignoreParents == value) return;
            _ignoreParents = value;
            GatesChanged();
        }
    }

    // PERF: moves whenever what InteractableAt answers can change (a group's flags, a group switched on
    // or off, an object moved to another parent), so a widget asking every frame can keep its answer
    static int _gates;
    internal static int GatesVersion => Volatile.Read(ref _gates);
    internal static void GatesChanged() => Interlocked.Increment(ref _gates);

    protected override void OnEnable() => GatesChanged();
    protected override void OnDisable() => GatesChanged();

    /// <summary>The object's first group (PERF: its UI node's, with no look-up by type), or none.</summary>
    internal static CanvasGroup? Of(GameObject go) => UiNode.Kept(go, static n => n.Group);

    /// <summary>Alpha of a subtree root after every group on the way up.</summary>
    public static float AlphaAt(GameObject go)
    {
        float a = 1f;
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            if (Of(t.GameObject) is { IsActiveAndEnabled: true } g)
            {
                a *= g.Alpha;
                if (g.IgnoreParentGroups) break;
            }
        }
        return a;
    }

    /// <summary>False when a group on the way up makes the subtree non-interactable.</summary>
    public static bool InteractableAt(GameObject go)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            if (Of(t.GameObject) is { IsActiveAndEnabled: true } g)
            {
                if (!g.Interactable) return false;
                if (g.IgnoreParentGroups) break;
            }
        }
        return true;
    }
}
