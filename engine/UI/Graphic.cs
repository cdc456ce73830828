using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Something drawn in a UI rectangle: a colour, whether it takes pointer hits, and its preferred size
/// for layout. The UI draws graphics in hierarchy order.
/// </summary>
public abstract class Graphic : Component, IUiDrawable, ILayoutElement
{
    RectTransform? _rt;

    public Color Color { get; set; } = Color.White;
    /// <summary>When set, the pointer hits this graphic (and stops there).</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => _rt ??= GameObject.Rect();

    /// <summary>Shorthand for the colour's alpha (faders animate it).</summary>
    public float Alpha
    {
        get => Color.A;
        set => Color = Color with { A = value };
    }

    protected override void Awake() => _rt = GameObject.Rect();
    protected override void OnEnable() => LayoutStamp.Touch(this);
    protected override void OnDisable() => LayoutStamp.Touch(this);

    public abstract void DrawUi(UiDrawContext ctx);

    /// <summary>Notes the graphic and the objects its draw reads, for fetching them ahead of the next walk.</summary>
    internal virtual void NoteDrawn(WalkMemory m) => m.Note(this);

    /// <summary>True when a UI world point (y-up) lies on this graphic.</summary>
    public virtual bool HitTest(Vector2 world) => RectTransform.WorldRect.Contains(world);

    public virtual float PreferredWidth => 0;
    public virtual float PreferredHeight => 0;
    public virtual float MinWidth => 0;
    public virtual float MinHeight => 0;
    public virtual float FlexibleWidth => -1;
    public virtual float FlexibleHeight => -1;
    public virtual int LayoutPriority => 0;
}
