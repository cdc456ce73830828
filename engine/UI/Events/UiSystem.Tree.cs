using System.Numerics;

namespace Engine.UI;

/// <summary>Walking the canvases: layout, hit testing and drawing, all in draw order.</summary>
public sealed partial class UiSystem
{
    readonly UiDrawContext _ctx = new();

    /// <summary>Canvases in draw order: camera canvases first, then sorting layer, order and creation.</summary>
    public IReadOnlyList<Canvas> SortedCanvases
    {
        get
        {
            if (_sortDirty || _sorted.Count != _canvases.Count) Resort();
            return _sorted;
        }
    }

    void Resort()
    {
        _sorted.Clear();
        foreach (var c in _canvases)
            if (c.DrawsAlone) _sorted.Add(c);
        _sorted.Sort(static (a, b) =>
        {
            int r = (a.RenderMode == CanvasRenderMode.ScreenSpaceOverlay ? 1 : 0).CompareTo(b.RenderMode == CanvasRenderMode.ScreenSpaceOverlay ? 1 : 0);
            if (r == 0) r = a.SortingLayer.CompareTo(b.SortingLayer);
            if (r == 0) r = a.SortingOrder.CompareTo(b.SortingOrder);
            if (r == 0) r = a.CreatedOrder.CompareTo(b.CreatedOrder);
            return r;
        });
        _sortDirty = false;
    }

    // ---- layout ----

    /// <summary>Fits root canvases to the screen and runs every enabled layout group and fitter, top-down.</summary>
    public void UpdateLayout()
    {
        _sortDirty = true; // sorting fields are plain properties: re-sort once per pass
        foreach (var c in SortedCanvases)
        {
            if (!c.IsActiveAndEnabled) continue;
            c.FitScreen(World.ScreenWidth, World.ScreenHeight);
            if (c.IsRootCanvas) LayoutRebuilder.Rebuild(c.RectTransform);
        }
    }

    // ---- hit testing ----

    /// <summary>The topmost raycast-target graphic under a screen point (pixels, y-down), or none.</summary>
    public GameObject? Raycast(Vector2 screenPoint)
    {
        GameObject? hit = null;
        var world = UiSpace.ScreenToWorld(screenPoint, ScreenHeight);
        foreach (var c in SortedCanvases)
        {
            if (!c.IsActiveAndEnabled) continue;
            var startClip = InheritedClip(c.GameObject);
            if (startClip is { } sc && !sc.Contains(world)) continue;
            if (!BlocksAt(c.GameObject)) continue;
            RaycastTree(c.GameObject, c.GameObject, world, ref hit);
        }
        return hit;
    }

    void RaycastTree(GameObject go, GameObject canvasObject, Vector2 world, ref GameObject? hit)
    {
        if (!go.ActiveInHierarchy) return;
        if (go != canvasObject && go.GetComponent<Canvas>() is { DrawsAlone: true }) return; // tested as its own canvas
        if (go.GetComponent<CanvasGroup>() is { IsActiveAndEnabled: true, BlocksRaycasts: false } && go != canvasObject) return;
        if (go.GetComponent<RectMask>() is { IsActiveAndEnabled: true } mask && !mask.RectTransform.WorldRect.Contains(world)) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic { RaycastTarget: true } g && g.IsActiveAndEnabled && g.HitTest(world))
            {
                hit = go;
                break;
            }
        }
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) RaycastTree(children[i].GameObject, canvasObject, world, ref hit);
    }

    /// <summary>False when a group at or above <paramref name="go"/> lets the pointer through.</summary>
    static bool BlocksAt(GameObject go)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<CanvasGroup>() is { IsActiveAndEnabled: true } g)
            {
                if (!g.BlocksRaycasts) return false;
                if (g.IgnoreParentGroups) break;
            }
        }
        return true;
    }

    /// <summary>Clip (UI world space) of the masks above a nested canvas, or none.</summary>
    static Rect? InheritedClip(GameObject go)
    {
        Rect? clip = null;
        for (var t = go.Transform.Parent; t != null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<RectMask>() is { IsActiveAndEnabled: true } m)
            {
                var r = m.RectTransform.WorldRect;
                clip = clip is { } c ? c.Intersect(r) : r;
            }
        }
        return clip;
    }

    // ---- drawing ----

    void DrawCanvases(IRenderBackend g)
    {
        var ctx = _ctx;
        ctx.Graphics = g;
        ctx.System = this;
        ctx.ScreenHeight = ScreenHeight;
        foreach (var c in SortedCanvases)
        {
            if (!c.IsActiveAndEnabled) continue;
            ctx.Alpha = CanvasGroup.AlphaAt(c.GameObject);
            if (ctx.Alpha <= 0) continue;
            ctx.Clip = null;
            var inherited = InheritedClip(c.GameObject);
            if (inherited is { } ic) PushClip(ctx, ic);
            DrawTree(c.GameObject, c.GameObject, ctx);
            if (inherited != null) PopClip(ctx, null);
        }
    }

    void DrawTree(GameObject go, GameObject canvasObject, UiDrawContext ctx)
    {
        if (!go.ActiveInHierarchy) return;
        if (go != canvasObject && go.GetComponent<Canvas>() is { DrawsAlone: true }) return;
        float alphaBefore = ctx.Alpha;
        if (go != canvasObject && go.GetComponent<CanvasGroup>() is { IsActiveAndEnabled: true } group)
        {
            ctx.Alpha = group.IgnoreParentGroups ? group.Alpha : ctx.Alpha * group.Alpha;
            if (ctx.Alpha <= 0)
            {
                ctx.Alpha = alphaBefore;
                return;
            }
        }
        Rect? clipBefore = ctx.Clip;
        bool clipped = false;
        if (go.GetComponent<RectMask>() is { IsActiveAndEnabled: true } mask)
        {
            var r = mask.RectTransform.WorldRect;
            PushClip(ctx, ctx.Clip is { } c ? c.Intersect(r) : r);
            clipped = true;
        }
        bool clippedAway = clipped && ctx.Clip is { } cc && (cc.Width <= 0 || cc.Height <= 0);
        if (!clippedAway)
        {
            var comps = go.Components;
            bool late = false;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not IUiDrawable d || !comps[i].IsActiveAndEnabled) continue;
                try { d.DrawUi(ctx); }
                catch (Exception e) { Log.Exception(e, $"UI draw of {comps[i]}"); }
                late |= d is IUiLateDrawable;
            }
            var children = go.Transform.Children;
            for (int i = 0; i < children.Count; i++) DrawTree(children[i].GameObject, canvasObject, ctx);
            if (late)
            {
                for (int i = 0; i < comps.Count; i++)
                {
                    if (comps[i] is not IUiLateDrawable d || !comps[i].IsActiveAndEnabled) continue;
                    try { d.DrawUiAfterChildren(ctx); }
                    catch (Exception e) { Log.Exception(e, $"UI draw of {comps[i]}"); }
                }
            }
        }
        if (clipped) PopClip(ctx, clipBefore);
        ctx.Alpha = alphaBefore;
    }

    static void PushClip(UiDrawContext ctx, Rect worldClip)
    {
        ctx.Clip = worldClip;
        ctx.Graphics.PushClip(UiSpace.WorldToScreen(worldClip, ctx.ScreenHeight));
    }

    static void PopClip(UiDrawContext ctx, Rect? restore)
    {
        ctx.Graphics.PopClip();
        ctx.Clip = restore;
    }
}

/// <summary>A component the UI draws in hierarchy order (before its object's children).</summary>
public interface IUiDrawable
{
    void DrawUi(UiDrawContext ctx);
}

/// <summary>A drawable that also draws after its object's children (a caret over its text).</summary>
public interface IUiLateDrawable : IUiDrawable
{
    void DrawUiAfterChildren(UiDrawContext ctx);
}

/// <summary>What a drawable needs: the backend, the inherited alpha and the current clip.</summary>
public sealed class UiDrawContext
{
    public IRenderBackend Graphics { get; internal set; } = null!;
    public UiSystem System { get; internal set; } = null!;
    public float ScreenHeight { get; internal set; }
    /// <summary>Product of the canvas groups' alphas above the drawable.</summary>
    public float Alpha { get; internal set; } = 1f;
    /// <summary>The current clip in UI world space (y-up), or none.</summary>
    public Rect? Clip { get; internal set; }

    public Color Tint(Color c) => Alpha >= 1f ? c : c with { A = c.A * Alpha };

    /// <summary>World rectangle (y-up) to screen pixels (y-down).</summary>
    public Rect ToScreen(Rect world) => UiSpace.WorldToScreen(world, ScreenHeight);

    /// <summary>False when the world rectangle lies wholly outside the clip (nothing of it would show).</summary>
    public bool IsVisible(Rect world) => Clip is not { } c || c.Overlaps(world);
}

/// <summary>Clips its subtree's drawing and pointer hits to its own rectangle (a scroll view's viewport).</summary>
public sealed class RectMask : Component
{
    RectTransform? _rt;
    public RectTransform RectTransform => _rt ??= GameObject.Rect();
}
