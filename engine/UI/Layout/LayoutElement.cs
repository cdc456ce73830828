namespace Engine.UI;

/// <summary>Sizes a UI object offers to layout groups; -1 means "no opinion". The highest priority that has an opinion wins.</summary>
public interface ILayoutElement
{
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    int LayoutPriority { get; }
}

/// <summary>Overrides the sizes a layout group sees for its object, or takes it out of layout.</summary>
public sealed class LayoutElement : Component, ILayoutElement
{
    bool _ignore;
    float _minW = -1, _prefW = -1, _flexW = -1, _minH = -1, _prefH = -1, _flexH = -1;
    int _priority = 1;

    public bool IgnoreLayout { get => _ignore; set => LayoutStamp.Set(ref _ignore, value, this); }
    public float MinWidth { get => _minW; set => LayoutStamp.Set(ref _minW, value, this); }
    public float PreferredWidth { get => _prefW; set => LayoutStamp.Set(ref _prefW, value, this); }
    public float FlexibleWidth { get => _flexW; set => LayoutStamp.Set(ref _flexW, value, this); }
    public float MinHeight { get => _minH; set => LayoutStamp.Set(ref _minH, value, this); }
    public float PreferredHeight { get => _prefH; set => LayoutStamp.Set(ref _prefH, value, this); }
    public float FlexibleHeight { get => _flexH; set => LayoutStamp.Set(ref _flexH, value, this); }
    public int LayoutPriority { get => _priority; set => LayoutStamp.Set(ref _priority, value, this); }

    protected override void OnEnable() => LayoutStamp.Touch(this);
    protected override void OnDisable() => LayoutStamp.Touch(this);
}

/// <summary>Reading an object's layout sizes from all of its layout elements.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rt, int axis) =>
        Get(rt, axis == 0 ? static e => e.MinWidth : static e => e.MinHeight, 0);

    public static float GetPreferredSize(RectTransform rt, int axis) =>
        MathF.Max(GetMinSize(rt, axis), Get(rt, axis == 0 ? static e => e.PreferredWidth : static e => e.PreferredHeight, 0));

    public static float GetFlexibleSize(RectTransform rt, int axis) =>
        Get(rt, axis == 0 ? static e => e.FlexibleWidth : static e => e.FlexibleHeight, 0);

    static float Get(RectTransform rt, Func<ILayoutElement, float> read, float fallback)
    {
        float value = fallback;
        int priority = int.MinValue;
        var comps = rt.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement e || !comps[i].IsActiveAndEnabled) continue;
            if (e is LayoutElement { IgnoreLayout: true }) continue;
            float v = read(e);
            if (v < 0) continue;
            if (e.LayoutPriority > priority)
            {
                value = v;
                priority = e.LayoutPriority;
            }
            else if (e.LayoutPriority == priority && v > value) value = v;
        }
        return value;
    }

    /// <summary>True when the object takes part in its parent's layout group.</summary>
    public static bool TakesPart(RectTransform rt) =>
        rt.GameObject.ActiveInHierarchy && rt.GameObject.GetComponent<LayoutElement>() is not { IsActiveAndEnabled: true, IgnoreLayout: true };
}

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its own rectangle to the content's minimum or preferred size (a list's content, a label).</summary>
public sealed class ContentSizeFitter : Component
{
    FitMode _h, _v;

    public FitMode HorizontalFit { get => _h; set => LayoutStamp.Set(ref _h, value, this); }
    public FitMode VerticalFit { get => _v; set => LayoutStamp.Set(ref _v, value, this); }

    protected override void OnEnable() => LayoutStamp.Touch(this);
    protected override void OnDisable() => LayoutStamp.Touch(this);

    internal void Fit(RectTransform rt, int axis)
    {
        var mode = axis == 0 ? HorizontalFit : VerticalFit;
        if (mode == FitMode.Unconstrained) return;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        if (MathF.Abs(rt.Size[axis] - size) > 1e-4f) rt.SetSizeWithCurrentAnchors(axis, size);
    }
}

/// <summary>Runs fitters and layout groups over a UI subtree, parents before children.</summary>
public static class LayoutRebuilder
{
    /// <summary>Lays out <paramref name="root"/> and everything below it now (the frame does it again before drawing).</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform root) => Rebuild(root);

    static int _pass;

    /// <summary>Starts a pass over changed subtrees: a subtree already rebuilt in it is not rebuilt again.</summary>
    internal static int BeginPass() => ++_pass;

    internal static void Rebuild(RectTransform rt)
    {
        var go = rt.GameObject;
        if (!go.ActiveInHierarchy) return;
        rt.RebuiltPass = _pass;
        rt.Sync();
        var fitter = go.GetComponent<ContentSizeFitter>();
        var group = go.GetComponent<LayoutGroup>();
        bool arrange = group is { IsActiveAndEnabled: true };
        // widths first: wrapped text's preferred height depends on the width it was given
        if (fitter is { IsActiveAndEnabled: true }) fitter.Fit(rt, 0);
        if (arrange) group!.Arrange(rt, 0);
        if (fitter is { IsActiveAndEnabled: true }) fitter.Fit(rt, 1);
        if (arrange)
        {
            group!.Arrange(rt, 1);
            group.Snapshot(rt);
        }
        var children = go.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (!child.ActiveInHierarchy) continue;
            var crt = UiSystem.RectOf(child);
            if (crt != null) Rebuild(crt);
        }
    }
}
