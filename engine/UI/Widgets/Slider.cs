/*
 * Maps a number in a range to the anchors of a fill and a handle, and a pointer position back to
 * the number. Every write of the value ends in the private Set, which clamps, stores, redraws and
 * then may notify. Presses and drags measure a share of the track and go through NormalizedValue
 * and Value, so they notify, while a change of either bound does not.
 */
using System.Numerics;

namespace Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value in a range, shown by a fill rectangle and a handle and set by pressing or dragging along
/// the slider. The fill and handle are children whose anchors the slider sets.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    float _min, _max = 1, _value;

    public RectTransform? FillRect { get; set; }
    public RectTransform? HandleRect { get; set; }
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;
    public bool WholeNumbers { get; set; }
    public UiEvent<float> OnValueChanged { get; } = new();

    public float MinValue
    {
        get => _min;
        // The stored value is pulled into the new range and redrawn without telling listeners.
        set { _min = value; Set(_value, false); }
    }

    public float MaxValue
    {
        get => _max;
        set { _max = value; Set(_value, false); }
    }

    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    /// <summary>The value as a share of the range, 0..1.</summary>
    public float NormalizedValue
    {
        // A range of zero width has no share to compute, so it reads as 0.
        get => _max == _min ? 0 : Mathx.InverseLerp(_min, _max, _value);
        set => Value = Mathx.Lerp(_min, _max, value);
    }

    bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    float Clamp(float v)
    {
        // The bounds may come in either order, which Math.Clamp alone would reject with an
        // exception; NaN becomes the lower one.
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Math.Clamp(float.IsNaN(v) ? lo : v, lo, hi);
        // MathF.Round takes halves to the even number: 2.5 gives 2, 3.5 gives 4.
        return WholeNumbers ? MathF.Round(v) : v;
    }

    void Set(float v, bool notify)
    {
        v = Clamp(v);
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        // Invoked last, so listeners find value and visuals already updated; a write that clamps
        // to the old value stays silent.
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    protected override void Start() => UpdateVisuals();

    void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Vertical ? 1 : 0;
        if (FillRect != null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            // At a share of 0.25 the fill spans 0 to 0.25 of its parent, or 0.75 to 1 when
            // reversed.
            if (Reversed) min = Set(min, axis, 1 - n); else max = Set(max, axis, n);
            FillRect.Set(min, max, FillRect.Pivot, Vector2.Zero, Vector2.Zero);
        }
        if (HandleRect != null)
        {
            float at = Reversed ? 1 - n : n;
            // Both anchors meet at one point along the axis, so SizeDelta keeps the handle's
            // length there; across it the handle stretches with its parent.
            var min = Set(Vector2.Zero, axis, at);
            var max = Set(Vector2.One, axis, at);
            var sd = HandleRect.SizeDelta;
            HandleRect.Set(min, max, HandleRect.Pivot, Vector2.Zero, axis == 0 ? sd with { Y = 0 } : sd with { X = 0 });
        }
    }

    static Vector2 Set(Vector2 v, int axis, float value) => axis == 0 ? v with { X = value } : v with { Y = value };

    /// <summary>The track the pointer is measured against: the fill's parent, else the slider itself.</summary>
    RectTransform Track => FillRect?.ParentRect ?? HandleRect?.ParentRect ?? GameObject.Rect();

    void SetFromPointer(PointerEventData e)
    {
        var track = Track;
        var local = track.ScreenToLocal(e.Position, e.System.ScreenHeight);
        var r = track.Rect;
        int axis = Vertical ? 1 : 0;
        float len = axis == 0 ? r.Width : r.Height;
        // A collapsed track would make the division below meaningless, so the value stays.
        if (len <= 0) return;
        // On a track 200 wide with the pointer 50 in, t is 0.25: a 0 to 10 slider gets 2.5, or 7.5
        // when reversed.
        float t = ((axis == 0 ? local.X - r.X : local.Y - r.Y)) / len;
        t = Mathx.Clamp01(t);
        NormalizedValue = Reversed ? 1 - t : t;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (e.Button == PointerButton.Left && IsInteractable()) SetFromPointer(e);
    }

    public void OnDrag(PointerEventData e)
    {
        if (e.Button == PointerButton.Left && IsInteractable()) SetFromPointer(e);
    }

    // a slider follows the pointer at once, without the drag threshold
    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;
}
