using System.Numerics;

namespace Engine.UI;

/// <summary>Walking the canvases: layout, hit testing and drawing, all in draw order.</summary>
public sealed partial class UiSystem
{
    readonly UiDrawContext _ctx = new();
    readonly WalkMemory _walked = new();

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
            if (r == 0) r = SortingLayer.GetLayerValueFromID(a.SortingLayerID).CompareTo(SortingLayer.GetLayerValueFromID(b.SortingLayerID));
            if (r == 0) r = a.SortingOrder.CompareTo(b.SortingOrder);
            if (r == 0) r = a.CreatedOrder.CompareTo(b.CreatedOrder);
            return r;
        });
        _sortDirty = false;
    }

    // ---- layout ----

    int _layoutStamp = -1, _fullStamp = -1;
    int _layoutWidth, _layoutHeight;
    readonly List<LayoutGroup> _groups = new();
    readonly List<GameObject> _changed = new();

    internal void RegisterGroup(LayoutGroup g)
    {
        if (!_groups.Contains(g)) _groups.Add(g);
    }

    internal void UnregisterGroup(LayoutGroup g) => _groups.Remove(g);

    /// <summary>
    /// Fits root canvases to the screen and runs the enabled layout groups and fitters, top-down, where
    /// anything that can move a layout changed since the last pass: every tree after a new screen size or
    /// a change without an object, otherwise only the subtrees of the changed objects, each from the
    /// highest ancestor whose layout reads it (a chain of layout groups and fitters above it).
    /// </summary>
    public void UpdateLayout()
    {
        _sortDirty = true; // sorting fields are plain properties: re-sort once per pass
        // child order and membership are not announced: each group checks its own
        foreach (var g in _groups)
            if (g.ChildrenChanged()) LayoutStamp.Touch(g.GameObject);
        bool resized = World.ScreenWidth != _layoutWidth || World.ScreenHeight != _layoutHeight;
        if (LayoutStamp.Value == _layoutStamp && !resized) return;
        bool full = resized || LayoutStamp.FullValue != _fullStamp;
        _fullStamp = LayoutStamp.FullValue;
        // a pass that itself resizes something (a fitter feeding a group above it) gets one more
        for (int pass = 0; pass < 2; pass++)
        {
            int before = LayoutStamp.Value;
            foreach (var c in SortedCanvases)
                if (c.IsActiveAndEnabled) c.FitScreen(World.ScreenWidth, World.ScreenHeight);
            TakeChanged();
            if (full)
            {
                foreach (var c in SortedCanvases)
                    if (c.IsActiveAndEnabled && c.IsRootCanvas) LayoutRebuilder.Rebuild(c.RectTransform);
                full = false;
            }
            else
            {
                int stamp = LayoutRebuilder.BeginPass();
                foreach (var go in _changed)
                {
                    if (go.IsDestroyed) continue;
                    var root = LayoutRoot(go);
                    // PERF: a placed rectangle with nothing below it and no layout reading it has nothing to lay out
                    if (ReferenceEquals(root, go) && go.Transform.ChildCount == 0 && RectOf(go) is { Placed: true } placed
                        && placed.Node is { Fitter: null, Layout: null }) continue;
                    if (root.ActiveInHierarchy && RectOf(root) is { } rt && rt.RebuiltPass != stamp) LayoutRebuilder.Rebuild(rt);
                }
            }
            _changed.Clear();
            if (LayoutStamp.Value == before) break;
        }
        // what the second pass moved waits for the next change, as a full pass would
        TakeChanged();
        _changed.Clear();
        _layoutStamp = LayoutStamp.Value;
        _layoutWidth = World.ScreenWidth;
        _layoutHeight = World.ScreenHeight;
    }

    /// <summary>Moves this world's changed objects out of the thread's list (other worlds' stay for their passes).</summary>
    void TakeChanged()
    {
        var list = LayoutStamp.Touched;
        if (list is null || list.Count == 0) return;
        int kept = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var go = list[i];
            if (ReferenceEquals(go.World, World)) _changed.Add(go);
            else if (!go.IsDestroyed) list[kept++] = go; // a disposed world's objects are not kept alive here
        }
        list.RemoveRange(kept, list.Count - kept);
    }

    /// <summary>The highest ancestor whose layout reads <paramref name="go"/>'s: up through parents that hold a layout group or a fitter.</summary>
    static GameObject LayoutRoot(GameObject go)
    {
        var root = go;
        for (var p = go.Transform.Parent; p != null; p = p.Parent)
        {
            var pg = p.GameObject;
            if (UiNode.Kept(pg, static n => n.Layout) is not { IsActiveAndEnabled: true }
                && UiNode.Kept(pg, static n => n.Fitter) is not { IsActiveAndEnabled: true }) break;
            root = pg;
        }
        return root;
    }

    /// <summary>The object's live UI rectangle, or none.</summary>
    internal static RectTransform? RectOf(GameObject go) => go.UiRect is { IsDestroyed: false } rt ? rt : null;

    // ---- hit testing ----

    /// <summary>The topmost raycast-target graphic under a screen point (pixels, y-down), or none.</summary>
    public GameObject? Raycast(Vector2 screenPoint)
    {
        GameObject? hit = null;
        var world = UiSpace.ScreenToWorld(screenPoint, ScreenHeight);
        int stamp = WalkStamp.Begin();
        try
        {
            foreach (var c in SortedCanvases)
            {
                if (!c.IsActiveAndEnabled) continue;
                var startClip = InheritedClip(c.GameObject);
                if (startClip is { } sc && !sc.Contains(world)) continue;
                if (!BlocksAt(c.GameObject)) continue;
                RaycastTree(c.RectTransform, c.RectTransform.ParentFrame(), c.GameObject, world, stamp, ref hit);
            }
        }
        finally { WalkStamp.End(); }
        return hit;
    }

    void RaycastTree(RectTransform rt, in WalkFrame parent, GameObject canvasObject, Vector2 world, int stamp, ref GameObject? hit)
    {
        var go = rt.GameObject;
        var frame = rt.Walk(parent, stamp, out var rect);
        if (rt.OverhangKnown)
        {
            // PERF: nothing below reaches the point (as last drawn)
            if (world.X < rect.X - rt.OverhangMin.X || world.Y < rect.Y - rt.OverhangMin.Y
                || world.X > rect.XMax + rt.OverhangMax.X || world.Y > rect.YMax + rt.OverhangMax.Y) return;
        }
        else if (!rect.Contains(world) && rt.SubtreeInside) return;
        var node = rt.Node;
        if (go != canvasObject && node.Canvas is { DrawsAlone: true }) return; // tested as its own canvas
        if (go != canvasObject && node.Group is { IsActiveAndEnabled: true, BlocksRaycasts: false }) return;
        if (node.Mask is { IsActiveAndEnabled: true } && !rect.Contains(world)) return;
        var graphics = node.Graphics;
        for (int i = 0; i < node.GraphicCount; i++)
        {
            var g = graphics[i];
            if (g.RaycastTarget && g.IsActiveAndEnabled && g.HitTest(world))
            {
                hit = go;
                break;
            }
        }
        foreach (var crt in node.ChildRects(rt.Transform.ChildList))
            if (crt != null && UiNode.Shows(crt)) RaycastTree(crt, frame, canvasObject, world, stamp, ref hit);
    }

    /// <summary>False when a group at or above <paramref name="go"/> lets the pointer through.</summary>
    static bool BlocksAt(GameObject go)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            if (CanvasGroup.Of(t.GameObject) is { IsActiveAndEnabled: true } g)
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
            if (UiNode.Kept(t.GameObject, static n => n.Mask) is { IsActiveAndEnabled: true } m)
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
        ctx.Stamp = WalkStamp.Begin();
        _walked.Begin();
        try
        {
            foreach (var c in SortedCanvases)
            {
                if (!c.IsActiveAndEnabled) continue;
                ctx.Alpha = CanvasGroup.AlphaAt(c.GameObject);
                if (ctx.Alpha <= 0) continue;
                ctx.Clip = null;
                _walkIncomplete = false;
                var inherited = InheritedClip(c.GameObject);
                if (inherited is { } ic) PushClip(ctx, ic);
                DrawTree(c.RectTransform, c.RectTransform.ParentFrame(), c.GameObject, ctx, ScreenBounds);
                if (inherited != null) PopClip(ctx, null);
            }
        }
        finally
        {
            WalkStamp.End();
            _walked.End();
        }
    }

    Rect ScreenBounds => new(0, 0, World.ScreenWidth, World.ScreenHeight);

    // set while a walk passes a subtree it did not go through (an invisible group, rows out of view):
    // the rectangles above it do not know how far their subtrees reach
    bool _walkIncomplete;

    /// <summary>Draws a subtree; returns the world bounds of the rectangles it holds (for skipping it when out of view).</summary>
    Rect DrawTree(RectTransform rt, in WalkFrame parent, GameObject canvasObject, UiDrawContext ctx, Rect screen)
    {
        var go = rt.GameObject;
        var walked = _walked;
        walked.Note(rt);
        walked.Note(rt.Transform);
        var frame = rt.Walk(parent, ctx.Stamp, out var own);
        // PERF: a subtree wholly out of view is skipped when its children stayed inside it last time;
        // the margin leaves room for text overflowing its rectangle
        if (rt.SubtreeInside)
        {
            var view = ctx.Clip ?? screen;
            if (!view.Overlaps(new Rect(own.X - own.Width * 0.5f, own.Y - own.Height, own.Width * 2, own.Height * 3))) return own;
        }
        var node = rt.Node;
        walked.Note(node);
        if (go != canvasObject && node.Canvas is { DrawsAlone: true }) return own;
        var bounds = own;
        float alphaBefore = ctx.Alpha;
        if (go != canvasObject && node.Group is { IsActiveAndEnabled: true } group)
        {
            ctx.Alpha = group.IgnoreParentGroups ? group.Alpha : ctx.Alpha * group.Alpha;
            if (ctx.Alpha <= 0)
            {
                // an invisible subtree still takes hits where it lies: what it holds is not known here
                ctx.Alpha = alphaBefore;
                rt.OverhangKnown = false;
                _walkIncomplete = true;
                return own;
            }
        }
        Rect? clipBefore = ctx.Clip;
        bool clipped = false;
        if (node.Mask is { IsActiveAndEnabled: true })
        {
            var r = rt.WorldRect;
            PushClip(ctx, ctx.Clip is { } c ? c.Intersect(r) : r);
            clipped = true;
        }
        bool clippedAway = clipped && ctx.Clip is { } cc && (cc.Width <= 0 || cc.Height <= 0);
        if (!clippedAway)
        {
            if (node.DrawCount > 0)
            {
                for (int i = 0; i < node.GraphicCount; i++) node.Graphics[i].NoteDrawn(walked);
                DrawOwn(node, ctx);
            }
            var children = rt.Transform.ChildList;
            walked.Note(children);
            node.NoteArrays(walked);
            var lg = node.Layout;
            if (lg is { StacksDown: true } && lg.IsActiveAndEnabled && CanSkipRows(lg, children))
            {
                lg.AllInside = DrawStackedRows(lg.Arranged, frame, canvasObject, ctx, screen);
                rt.OverhangKnown = false; // rows out of view were not walked
                _walkIncomplete = true;
            }
            else
            {
                bool allInside = true;
                bool outerIncomplete = _walkIncomplete;
                _walkIncomplete = false;
                foreach (var crt in node.ChildRects(children))
                {
                    if (crt is null || !UiNode.Shows(crt)) continue;
                    var b = DrawTree(crt, frame, canvasObject, ctx, screen);
                    allInside &= crt.SubtreeInside;
                    bounds = Rect.FromMinMax(Vector2.Min(bounds.Min, b.Min), Vector2.Max(bounds.Max, b.Max));
                }
                if (lg != null)
                {
                    lg.AllInside = allInside;
                    lg.AllInsideStamp = lg.ArrangedStamp;
                }
                const float slack = 0.5f;
                rt.SubtreeInside = bounds.X >= own.X - slack && bounds.Y >= own.Y - slack && bounds.XMax <= own.XMax + slack && bounds.YMax <= own.YMax + slack;
                rt.OverhangKnown = !_walkIncomplete;
                rt.OverhangMin = Vector2.Max(Vector2.Zero, own.Min - bounds.Min);
                rt.OverhangMax = Vector2.Max(Vector2.Zero, bounds.Max - own.Max);
                _walkIncomplete |= outerIncomplete;
            }
            if (node.HasLate) DrawOwnLate(node, ctx);
        }
        if (clipped) PopClip(ctx, clipBefore);
        ctx.Alpha = alphaBefore;
        return bounds;
    }

    /// <summary>
    /// Draws the node's own drawables. PERF: one guarded loop that carries on after a failing drawable,
    /// instead of a guard per drawable inside the walk (an exception in one still stops none of the rest).
    /// </summary>
    static void DrawOwn(UiNode node, UiDrawContext ctx)
    {
        int i = 0;
        int n = node.Mixed ? node.DrawCount : node.GraphicCount;
        while (i < n)
        {
            try
            {
                if (node.Mixed)
                {
                    for (; i < n; i++)
                        if (node.DrawComps[i].IsActiveAndEnabled) node.Draws[i].DrawUi(ctx);
                }
                else
                {
                    // PERF: one array of graphics, each called without an interface cast
                    var graphics = node.Graphics;
                    for (; i < n; i++)
                    {
                        var g = graphics[i];
                        if (g.IsActiveAndEnabled) g.DrawUi(ctx);
                    }
                }
            }
            catch (Exception e)
            {
                Log.Exception(e, $"UI draw of {(node.Mixed ? node.DrawComps[i] : node.Graphics[i])}");
                i++;
            }
        }
    }

    static void DrawOwnLate(UiNode node, UiDrawContext ctx)
    {
        for (int i = 0; i < node.DrawCount; i++)
        {
            var comp = node.DrawComps[i];
            if (node.Draws[i] is not IUiLateDrawable d || !comp.IsActiveAndEnabled) continue;
            try { d.DrawUiAfterChildren(ctx); }
            catch (Exception e) { Log.Exception(e, $"UI draw of {comp}"); }
        }
    }

    /// <summary>
    /// True when a layout group's rows can be walked as a sorted run: the group placed every active child
    /// in the last layout pass and each of them stayed inside its own rectangle.
    /// </summary>
    static bool CanSkipRows(LayoutGroup lg, List<Transform> children)
    {
        if (!lg.AllInside || lg.AllInsideStamp != lg.ArrangedStamp || lg.Arranged.Length < 16) return false;
        int active = 0;
        for (int i = 0; i < children.Count; i++)
            if (children[i].GameObject.ActiveSelf) active++;
        return active == lg.Arranged.Length;
    }

    /// <summary>
    /// PERF: rows stacked downwards are found by binary search on their tops, and the walk stops at the
    /// first row below the view; rows out of view are not visited at all.
    /// </summary>
    /// <returns>False when a row drawn now has children outside it (the next walk visits every row).</returns>
    bool DrawStackedRows(RectTransform[] rows, in WalkFrame frame, GameObject canvasObject, UiDrawContext ctx, Rect screen)
    {
        bool allInside = true;
        var view = ctx.Clip ?? screen;
        int lo = 0, hi = rows.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            rows[mid].Walk(frame, ctx.Stamp, out var r);
            if (r.YMin - r.Height > view.YMax) lo = mid + 1; // wholly above the view, margin included
            else hi = mid;
        }
        for (int i = lo; i < rows.Length; i++)
        {
            var row = rows[i];
            row.Walk(frame, ctx.Stamp, out var r);
            if (r.YMax + r.Height < view.YMin) break;
            if (!row.GameObject.ActiveInHierarchy) continue;
            DrawTree(row, frame, canvasObject, ctx, screen);
            allInside &= row.SubtreeInside;
        }
        return allInside;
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
    internal int Stamp;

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
