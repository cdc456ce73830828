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

/// <summary>What the walk needs of one UI object's components, refreshed when the component list changes.</summary>
internal sealed class UiNode
{
    int _version = -1;
    public Canvas? Canvas;
    public CanvasGroup? Group;
    public RectMask? Mask;
    public LayoutGroup? Layout;
    public readonly List<Component> Drawables = new();
    public readonly List<Graphic> Graphics = new();
    public bool HasLate;

    public void Refresh(GameObject go)
    {
        // PERF: one number tells whether the component list moved
        if (go.ComponentsVersion == _version) return;
        _version = go.ComponentsVersion;
        var comps = go.ComponentList;
        Canvas = null;
        Group = null;
        Mask = null;
        Layout = null;
        Drawables.Clear();
        Graphics.Clear();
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
            }
            if (c is IUiDrawable)
            {
                Drawables.Add(c);
                HasLate |= c is IUiLateDrawable;
            }
            if (c is Graphic gr) Graphics.Add(gr);
        }
    }
}

/// <summary>Where a parent sits in UI world space, passed down the walk.</summary>
internal readonly record struct WalkFrame(Vector2 Origin, Vector2 Scale, Vector2 Size, bool UseMatrix);
