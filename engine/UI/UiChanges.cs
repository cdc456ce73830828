using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Counts changes that can move a layout (sizes, anchors, texts, layout settings, objects switched on
/// or off), so a frame with none skips the layout pass. Shared by all worlds: a change in one only
/// costs another a pass it did not need. A change made on an object is also kept with the object, so
/// the pass lays out only the subtrees it can move (see <see cref="UiSystem.UpdateLayout"/>); a change
/// with no object (text measured by another backend) lays out everything.
/// </summary>
internal static class LayoutStamp
{
    /// <summary>More objects changed than this between two passes: the next pass lays out everything.</summary>
    const int MaxTouched = 2048;

    static int _value, _full;
    [ThreadStatic] static List<GameObject>? _touched;

    public static int Value => Volatile.Read(ref _value);
    /// <summary>Moves only on changes that lay out every tree.</summary>
    public static int FullValue => Volatile.Read(ref _full);

    public static void Bump()
    {
        Interlocked.Increment(ref _full);
        Interlocked.Increment(ref _value);
    }

    /// <summary>A change on <paramref name="component"/>'s object (a component not attached yet lays out everything).</summary>
    public static void Touch(Component component) => Touch((GameObject?)component.GameObject);

    public static void Touch(GameObject? go)
    {
        if (go is null)
        {
            Bump();
            return;
        }
        var list = _touched ??= new List<GameObject>();
        if (list.Count >= MaxTouched)
        {
            list.Clear();
            Bump();
            return;
        }
        // a setter called again and again on one object keeps one entry
        if (list.Count == 0 || !ReferenceEquals(list[^1], go)) list.Add(go);
        Interlocked.Increment(ref _value);
    }

    /// <summary>Objects changed on this thread since their world's last pass (every world's).</summary>
    public static List<GameObject>? Touched => _touched;

    /// <summary>Sets a field and marks the component's object changed when the value changed.</summary>
    public static void Set<T>(ref T field, T value, Component component)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Touch(component);
    }
}

/// <summary>
/// World rectangles computed once per walk of the tree (without matrices where nothing is rotated),
/// valid only during that walk on this thread.
/// </summary>
internal static class WalkStamp
{
    [ThreadStatic] static int _active;
    [ThreadStatic] static int _last;

    public static int Active => _active;

    public static int Begin() => _active = ++_last;

    public static void End() => _active = 0;
}

/// <summary>
/// What the walk needs of one UI object's components and children, kept together so a frame's walk reads
/// this node and the components it draws instead of the object, its transform's children and theirs.
/// PERF: the node watches the object's transform, which tells it of every change of the component list
/// (and of local values, which leave the list alone), so a frame with no such change reads no object.
/// </summary>
internal sealed class UiNode : ITransformWatcher
{
    int _version = -1;
    bool _stale = true;
    Transform? _watched;
    public Canvas? Canvas;
    public CanvasGroup? Group;
    public RectMask? Mask;
    public LayoutGroup? Layout;
    public ContentSizeFitter? Fitter;
    /// <summary>The drawables in component order (<see cref="DrawCount"/> of them), each with its component.</summary>
    public Component[] DrawComps = [];
    public IUiDrawable[] Draws = [];
    public int DrawCount;
    public Graphic[] Graphics = [];
    public int GraphicCount;
    /// <summary>Some drawable is not a graphic: the walk draws from <see cref="Draws"/>, otherwise from <see cref="Graphics"/> (the same list then).</summary>
    public bool Mixed;
    public bool HasLate;

    // the children's UI rectangles in child order (null for a child without one), checked against the child list each walk
    RectTransform?[] _children = [];
    int _childCount;

    void ITransformWatcher.NodeChanged() => _stale = true;

    /// <summary>The component list may have moved since the last refresh.</summary>
    public bool Stale => _stale;

    /// <summary>Stops watching (the rectangle is gone).</summary>
    public void Detach()
    {
        _watched?.Unwatch(this);
        _watched = null;
        _stale = true;
    }

    public void Refresh(GameObject go)
    {
        if (_watched is null)
        {
            _watched = go.Transform;
            _watched.Watch(this);
        }
        _stale = false;
        // most notices are of moves: one number tells whether the component list moved
        if (go.ComponentsVersion == _version) return;
        _version = go.ComponentsVersion;
        var comps = go.ComponentList;
        Canvas = null;
        Group = null;
        Mask = null;
        Layout = null;
        Fitter = null;
        DrawCount = 0;
        GraphicCount = 0;
        Mixed = false;
        HasLate = false;
        foreach (var c in comps)
        {
            if (c.IsDestroyed) continue;
            switch (c)
            {
                case Canvas cv: Canvas ??= cv; break;
                case CanvasGroup g: Group ??= g; break;
                case RectMask m: Mask ??= m; break;
                case LayoutGroup l: Layout ??= l; break;
                case ContentSizeFitter f: Fitter ??= f; break;
            }
            if (c is IUiDrawable d)
            {
                if (DrawCount == DrawComps.Length)
                {
                    int n = Math.Max(2, DrawCount * 2);
                    Array.Resize(ref DrawComps, n);
                    Array.Resize(ref Draws, n);
                }
                DrawComps[DrawCount] = c;
                Draws[DrawCount] = d;
                DrawCount++;
                HasLate |= c is IUiLateDrawable;
                Mixed |= c is not Graphic;
            }
            if (c is Graphic gr)
            {
                if (GraphicCount == Graphics.Length) Array.Resize(ref Graphics, Math.Max(2, GraphicCount * 2));
                Graphics[GraphicCount++] = gr;
            }
        }
        // nothing dropped stays alive through the spare slots
        Array.Clear(DrawComps, DrawCount, DrawComps.Length - DrawCount);
        Array.Clear(Draws, DrawCount, Draws.Length - DrawCount);
        Array.Clear(Graphics, GraphicCount, Graphics.Length - GraphicCount);
    }

    /// <summary>
    /// The node of an object with a live UI rectangle, or none. PERF: the walks up the parents read it
    /// instead of looking their components up by type.
    /// </summary>
    public static UiNode? Of(GameObject go) => go.UiRect is { IsDestroyed: false } rt ? rt.Node : null;

    /// <summary>An object's component of a kind its node keeps: read from the node when the object has a live UI rectangle, otherwise looked up.</summary>
    public static T? Kept<T>(GameObject go, Func<UiNode, T?> pick) where T : Component => Of(go) is { } node ? pick(node) : go.GetComponent<T>();

    /// <summary>The node's own arrays a walk reads.</summary>
    public void NoteArrays(WalkMemory m)
    {
        m.Note(_children);
        m.Note(Graphics);
        if (Mixed) m.Note(Draws);
    }

    /// <summary>
    /// The children's live UI rectangles in child order, null where a child has none. PERF: checked
    /// against the child list by reference, so a walk reads no child's object or transform to find them.
    /// </summary>
    public ReadOnlySpan<RectTransform?> ChildRects(List<Transform> children)
    {
        int n = children.Count;
        var kept = _children;
        bool same = n == _childCount;
        for (int i = 0; same && i < n; i++)
        {
            var r = kept[i];
            // a child without a rectangle may have gained one
            same = r is null ? UiSystem.RectOf(children[i].GameObject) is null : ReferenceEquals(r.Transform, children[i]) && !r.IsDestroyed;
        }
        if (!same)
        {
            if (kept.Length < n) _children = kept = new RectTransform?[Math.Max(n, kept.Length * 2)];
            for (int i = 0; i < n; i++) kept[i] = UiSystem.RectOf(children[i].GameObject);
            Array.Clear(kept, n, kept.Length - n);
            _childCount = n;
        }
        return new ReadOnlySpan<RectTransform?>(kept, 0, n);
    }

    /// <summary>
    /// True when a child's rectangle is live and its object active in the hierarchy. PERF: an enabled
    /// rectangle's own flag says so without reading the object.
    /// </summary>
    public static bool Shows(RectTransform rt) => rt.IsActiveAndEnabled || !rt.Enabled && !rt.IsDestroyed && rt.GameObject.ActiveInHierarchy;
}

/// <summary>Where a parent sits in UI world space, passed down the walk.</summary>
internal readonly record struct WalkFrame(Vector2 Origin, Vector2 Scale, Vector2 Size, bool UseMatrix);
