using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Counts changes that can move a layout (sizes, anchors, texts, layout settings, objects switched on
/// or off), so a frame with none skips the layout pass. Shared by all worlds: a change in one only
/// costs another a pass it did not need.
/// </summary>
internal static class LayoutStamp
{
    static int _value;
    public static int Value => Volatile.Read(ref _value);
    public static void Bump() => Interlocked.Increment(ref _value);

    /// <summary>Sets a field and bumps the stamp when the value changed.</summary>
    public static void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Bump();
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
    int _count = -1;
    Component? _last;
    public Canvas? Canvas;
    public CanvasGroup? Group;
    public RectMask? Mask;
    public LayoutGroup? Layout;
    public readonly List<Component> Drawables = new();
    public readonly List<Graphic> Graphics = new();
    public bool HasLate;

    public void Refresh(GameObject go)
    {
        var comps = go.Components;
        var last = comps.Count > 0 ? comps[^1] : null;
        if (comps.Count == _count && ReferenceEquals(last, _last)) return;
        _count = comps.Count;
        _last = last;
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
