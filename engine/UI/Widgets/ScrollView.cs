/*
 * Moves a content rectangle behind a masked viewport and keeps it within limits that depend on the
 * movement type. Drag handlers place the content from the pointer, the wheel shifts it by steps,
 * and LateUpdate adds inertia and the elastic return while no drag is on. These paths ask
 * CalculateOffset how far the content lies outside its limits and write through
 * SetContentAnchoredPosition, which reports the change. Limits are worked out in the viewport's
 * local units but positions are stored in the content parent's units, so ContentScale converts at
 * each crossing. ScrollSnapView builds its paging on the same handlers and LateUpdate.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Unrestricted has no limits, Elastic lets a drag pass the edge with growing resistance and then
/// eases back, and Clamped corrects each drag, wheel step or inertia step to the edge.
/// </summary>
public enum ScrollMovement { Unrestricted, Elastic, Clamped }

/// <summary>
/// Content larger than its viewport, moved by dragging and the wheel, with inertia and an elastic
/// pull back at the edges. The viewport clips its content. Positions are the content's anchored
/// position (UI space, y-up), so a vertical list whose content is anchored at the top scrolls down
/// as its y grows.
/// </summary>
public class ScrollView : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Pointer position at the start of the drag, in the viewport's local space; _contentStart is
    /// the content's anchored position at that moment.
    /// </summary>
    Vector2 _pointerStart;
    Vector2 _contentStart;
    /// <summary>
    /// Anchored position at the end of the last LateUpdate, from which a drag's speed is measured.
    /// </summary>
    Vector2 _prevPosition;
    bool _dragging;

    public RectTransform? Content { get; set; }
    /// <summary>The clipping rectangle; the scroll view's own when not set.</summary>
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public ScrollMovement MovementType { get; set; } = ScrollMovement.Elastic;
    /// <summary>Seconds the elastic pull back takes, roughly.</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>Share of the velocity left after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    public float ScrollSensitivity { get; set; } = 30f;
    /// <summary>
    /// In anchored-position units per second. Without Inertia, LateUpdate sets it back to zero
    /// unless an elastic return is under way.
    /// </summary>
    public Vector2 Velocity { get; set; }
    public UiEvent<Vector2> OnValueChanged { get; } = new();

    public bool IsDragging => _dragging;

    /// <summary>Forgets a drag in progress (an outer view took it over); later drag events are ignored until the next begin.</summary>
    public void CancelDrag() => _dragging = false;

    public RectTransform ViewRect => Viewport ?? GameObject.Rect();

    protected override void Awake()
    {
        GameObject.Rect();
    }

    protected override void Start()
    {
        var vp = ViewRect;
        if (vp.GetComponent<RectMask>() is null) vp.GameObject.AddComponent<RectMask>();
        if (Content != null) _prevPosition = Content.AnchoredPosition;
    }

    /// <summary>
    /// A view disabled in mid-drag may miss the end of it, so the drag and the speed are dropped
    /// here and it comes back at rest.
    /// </summary>
    protected override void OnDisable()
    {
        _dragging = false;
        Velocity = Vector2.Zero;
    }

    // ---- bounds ----

    /// <summary>The content's bounds in the viewport's local space.</summary>
    Rect ContentBounds()
    {
        if (Content is null) return default;
        var vp = ViewRect;
        Span<Vector2> c = stackalloc Vector2[4];
        Content.GetWorldCorners(c);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var p = vp.WorldToLocal(c[i]);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        // content smaller than the view: treat it as view-sized around its pivot, so it rests at its start
        var view = vp.Rect;
        var size = max - min;
        var pivot = Content.Pivot;
        // The missing size is shared out by the pivot: content 60 high in a view of 100 with pivot
        // y 1 gains all 40 below, so its top stays put, while pivot 0.5 adds 20 on each side.
        if (size.X < view.Width)
        {
            float grow = view.Width - size.X;
            min.X -= grow * pivot.X;
            max.X += grow * (1 - pivot.X);
        }
        if (size.Y < view.Height)
        {
            float grow = view.Height - size.Y;
            min.Y -= grow * pivot.Y;
            max.Y += grow * (1 - pivot.Y);
        }
        return Rect.FromMinMax(min, max);
    }

    /// <summary>How far the content must move (viewport units) to be back inside its limits after moving by <paramref name="delta"/>.</summary>
    Vector2 CalculateOffset(Vector2 delta)
    {
        if (MovementType == ScrollMovement.Unrestricted || Content is null) return Vector2.Zero;
        var b = ContentBounds();
        var view = ViewRect.Rect;
        var offset = Vector2.Zero;
        if (Horizontal)
        {
            // With a view from 0 to 100 and content from -20 to 180, a delta of 30 puts the left
            // edge at 10, so the offset is -10. ContentBounds returns at least the view's size, so
            // the content cannot fall short at both ends of an axis.
            float min = b.XMin + delta.X, max = b.XMax + delta.X;
            if (min > view.XMin) offset.X = view.XMin - min;
            else if (max < view.XMax) offset.X = view.XMax - max;
        }
        if (Vertical)
        {
            float min = b.YMin + delta.Y, max = b.YMax + delta.Y;
            if (max < view.YMax) offset.Y = view.YMax - max;
            else if (min > view.YMin) offset.Y = view.YMin - min;
        }
        return offset;
    }

    /// <summary>
    /// Turns the distance dragged past the edge into a smaller one that nears viewSize but does not
    /// reach it: in a view of 100, 100 past shows as about 35 and 1000 as about 85. The sign is
    /// kept, and zero gives zero.
    /// </summary>
    static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    // content moves in its parent's units; the viewport's local units convert by the scale between them
    protected Vector2 ContentScale()
    {
        // Measures the parent's unit step in viewport space, so a parent drawn at twice the
        // viewport's scale gives 2. Callers divide by the result, hence a zero is replaced by 1.
        if (Content?.ParentRect is not { } parent) return Vector2.One;
        var a = ViewRect.WorldToLocal(parent.LocalToWorld(Vector2.Zero));
        var b = ViewRect.WorldToLocal(parent.LocalToWorld(Vector2.One));
        var s = b - a;
        return new Vector2(s.X == 0 ? 1 : s.X, s.Y == 0 ? 1 : s.Y);
    }

    /// <summary>
    /// An axis that is switched off keeps its current value, and a position equal to the current
    /// one raises no event.
    /// </summary>
    public void SetContentAnchoredPosition(Vector2 position)
    {
        if (Content is null) return;
        var cur = Content.AnchoredPosition;
        if (!Horizontal) position.X = cur.X;
        if (!Vertical) position.Y = cur.Y;
        if (position == cur) return;
        Content.AnchoredPosition = position;
        OnValueChanged.Invoke(NormalizedPosition);
    }

    // ---- normalized position ----

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        // The axes are set one after the other, so this can raise OnValueChanged twice, the first
        // time with only the horizontal part moved.
        set
        {
            HorizontalNormalizedPosition = value.X;
            VerticalNormalizedPosition = value.Y;
        }
    }

    /// <summary>0 shows the content's left end, 1 its right end.</summary>
    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    /// <summary>0 shows the content's bottom, 1 its top.</summary>
    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    /// <summary>Content and view extents along one axis, in the viewport's space.</summary>
    (float ContentSize, float ViewSize, float ViewMin, float ContentMin) Extents(int axis)
    {
        var b = ContentBounds();
        var view = ViewRect.Rect;
        return axis == 0 ? (b.Width, view.Width, view.XMin, b.XMin) : (b.Height, view.Height, view.YMin, b.YMin);
    }

    float GetNormalized(int axis)
    {
        if (Content is null) return 0;
        var (contentSize, viewSize, viewMin, contentMin) = Extents(axis);
        // Nothing is hidden here, so the division below would be by zero; the answer is just which
        // side of the view's start the content lies on.
        if (contentSize <= viewSize) return viewMin > contentMin ? 1 : 0;
        // Content 300 wide in a view of 100 with its left edge 50 before the view's gives 50 / 200
        // = 0.25. The result is not clamped, so an elastic overdrag reads below 0 or above 1.
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    /// <summary>
    /// Inverts GetNormalized: finds where the content's low edge should be and shifts the anchored
    /// position by the difference, which works whatever the anchors are. It writes the position
    /// directly, so it also moves an axis whose Horizontal or Vertical flag is off.
    /// </summary>
    void SetNormalized(int axis, float value)
    {
        if (Content is null) return;
        var (contentSize, viewSize, viewMin, contentMin) = Extents(axis);
        float hidden = contentSize - viewSize;
        float wantedMin = viewMin - value * hidden;
        float move = (wantedMin - contentMin) / ContentScale()[axis];
        var pos = Content.AnchoredPosition;
        if (axis == 0) pos.X += move; else pos.Y += move;
        if (MathF.Abs(move) > 0.0001f)
        {
            Content.AnchoredPosition = pos;
            // Without this, leftover inertia on the axis would carry the content away from the
            // position just set.
            Velocity = axis == 0 ? Velocity with { X = 0 } : Velocity with { Y = 0 };
            OnValueChanged.Invoke(NormalizedPosition);
        }
    }

    public void StopMovement() => Velocity = Vector2.Zero;

    // ---- events ----

    public virtual void OnInitializePotentialDrag(PointerEventData e) => Velocity = Vector2.Zero;

    public virtual void OnBeginDrag(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || !IsActiveAndEnabled || Content is null) return;
        _pointerStart = ViewRect.ScreenToLocal(e.Position, e.System.ScreenHeight);
        _contentStart = Content.AnchoredPosition;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData e)
    {
        if (!_dragging || e.Button != PointerButton.Left || !IsActiveAndEnabled || Content is null) return;
        var local = ViewRect.ScreenToLocal(e.Position, e.System.ScreenHeight);
        var scale = ContentScale();
        var delta = (local - _pointerStart) / scale;
        // Worked out from the start of the drag rather than added up per event, so after running
        // past an edge the content lines up with the pointer again when it comes back.
        var position = _contentStart + delta;
        // The candidate move is converted to viewport units for the limit check, and the
        // correction is converted back.
        var offset = CalculateOffset((position - Content.AnchoredPosition) * scale) / scale;
        position += offset;
        if (MovementType == ScrollMovement.Elastic)
        {
            var view = ViewRect.Rect;
            // The offset has already put the content on the edge; subtracting the damped offset
            // puts back a part of the overshoot. An offset of -100 in a view of 100 leaves it
            // about 35 past the edge.
            if (offset.X != 0) position.X -= RubberDelta(offset.X, view.Width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, view.Height);
        }
        SetContentAnchoredPosition(position);
    }

    /// <summary>
    /// Velocity is left as LateUpdate last measured it, and that is what carries the content on
    /// after release.
    /// </summary>
    public virtual void OnEndDrag(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        _dragging = false;
    }

    public virtual void OnScroll(PointerEventData e)
    {
        if (!IsActiveAndEnabled || Content is null) return;
        var delta = e.ScrollDelta;
        delta.Y *= -1; // wheel up shows what lies above
        if (Vertical && !Horizontal)
        {
            // A view that scrolls one way takes the stronger of the two wheel axes, so a sideways
            // wheel still moves a vertical list: (3, 1) becomes (0, 3).
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        var position = Content.AnchoredPosition + delta * ScrollSensitivity;
        // Only Clamped is corrected here; an Elastic view may overshoot and is pulled back by
        // LateUpdate.
        if (MovementType == ScrollMovement.Clamped) position += CalculateOffset((position - Content.AnchoredPosition) * ContentScale()) / ContentScale();
        SetContentAnchoredPosition(position);
    }

    // ---- motion ----

    protected override void LateUpdate()
    {
        if (Content is null) return;
        float dt = GameObject.World.Clock.UnscaledDeltaTime;
        // A stopped clock moves nothing, and dt is a divisor further down.
        if (dt <= 0) return;
        var scale = ContentScale();
        var offset = CalculateOffset(Vector2.Zero) / scale;
        if (!_dragging && (offset != Vector2.Zero || Velocity != Vector2.Zero))
        {
            var position = Content.AnchoredPosition;
            var v = Velocity;
            for (int axis = 0; axis < 2; axis++)
            {
                float o = axis == 0 ? offset.X : offset.Y;
                float p = axis == 0 ? position.X : position.Y;
                float speed = axis == 0 ? v.X : v.Y;
                // Outside the limits the spring takes the axis over, even with Inertia off, aiming
                // at p + o, which is the edge.
                if (MovementType == ScrollMovement.Elastic && o != 0)
                {
                    p = SmoothDamp(p, p + o, ref speed, Elasticity, dt);
                    if (MathF.Abs(speed) < 1) speed = 0;
                }
                else if (Inertia)
                {
                    // Raising the rate to dt makes the decay independent of frame rate: at 0.135
                    // and 1/60 s, a speed of 1000 falls to about 967. Below 1 it becomes 0, so the
                    // motion comes to an end.
                    speed *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(speed) < 1) speed = 0;
                    p += speed * dt;
                }
                else speed = 0;
                if (axis == 0) { position.X = p; v.X = speed; } else { position.Y = p; v.Y = speed; }
            }
            // Stored before the position is set, so a change handler that calls StopMovement is
            // not overwritten.
            Velocity = v;
            if (MovementType == ScrollMovement.Clamped)
            {
                var off = CalculateOffset((position - Content.AnchoredPosition) * scale) / scale;
                position += off;
            }
            SetContentAnchoredPosition(position);
        }
        if (_dragging && Inertia)
        {
            var newVelocity = (Content.AnchoredPosition - _prevPosition) / dt;
            // Blends in the measured speed, about a sixth per frame at 60 frames a second, so one
            // jerky frame does not set the throw and holding the pointer still lets the speed die
            // away.
            Velocity = Vector2.Lerp(Velocity, newVelocity, MathF.Min(1, dt * 10));
        }
        // Refreshed in idle frames too, so the first frame of a drag measures only its own
        // movement.
        _prevPosition = Content.AnchoredPosition;
    }

    /// <summary>Critically damped spring step (reaches the target in about <paramref name="smoothTime"/>).</summary>
    internal static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        // do not overshoot
        if (target - current > 0 == result > target)
        {
            result = target;
            velocity = (result - target) / dt;
        }
        return result;
    }
}
