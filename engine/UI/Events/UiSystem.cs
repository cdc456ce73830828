using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The UI's place in the frame. Early in the frame it fits canvases to the screen, lays them out and
/// turns the pointer and keys of <see cref="World.Input"/> into UI events; when drawing it lays out
/// again (game code ran since) and draws every canvas. Order 1000: after the world and screen drawers.
/// </summary>
public sealed partial class UiSystem : EngineSystem
{
    readonly List<Canvas> _canvases = new();
    readonly List<Canvas> _sorted = new();
    bool _sortDirty = true;
    readonly PointerEventData _pointer;
    readonly BaseEventData _keyEvent;
    readonly List<GameObject> _hoverChain = new();
    readonly List<GameObject> _newChain = new();
    bool _hasPointerPosition;
    IRenderBackend? _graphics;

    public UiSystem()
    {
        _pointer = new PointerEventData(this);
        _keyEvent = new BaseEventData(this);
    }

    public override int Order => 1000;

    /// <summary>The world's UI system, added on first use.</summary>
    public static UiSystem For(World world) => world.GetOrAddSystem<UiSystem>();

    /// <summary>Pixels the pointer must travel from the press before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;
    /// <summary>Two clicks closer than this (unscaled seconds) count as a double click.</summary>
    public float DoubleClickTime { get; set; } = 0.3f;

    /// <summary>
    /// Asked before a click or a submit reaches an object; false drops it. The tutorial gate uses it
    /// to let only the awaited button act.
    /// </summary>
    public Func<GameObject, bool>? PressGate { get; set; }

    /// <summary>The backend that measures text; the window's (<see cref="Resources.Graphics"/>) or the first one drawn with when not set.</summary>
    public IRenderBackend? Graphics
    {
        get => _graphics;
        set
        {
            if (ReferenceEquals(_graphics, value)) return;
            _graphics = value;
            MeasureVersion++;
            LayoutStamp.Bump(); // texts measure differently now
        }
    }

    /// <summary>Changes when text measurement changes (a new backend), so labels re-measure.</summary>
    public int MeasureVersion { get; private set; } = 1;

    public float ScreenHeight => World.ScreenHeight;
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>The selected object (the focused input field, the last pressed selectable).</summary>
    public GameObject? Selected { get; private set; }

    /// <summary>The topmost UI object under the pointer, or none.</summary>
    public GameObject? Hovered => _pointer.PointerEnter;

    /// <summary>True when the pointer is over a UI graphic that blocks it (world input should ignore it).</summary>
    public bool IsPointerOverUi => _pointer.PointerEnter != null;

    /// <summary>The pointer's event state (positions, press and drag targets).</summary>
    public PointerEventData Pointer => _pointer;

    internal void Register(Canvas c)
    {
        if (!_canvases.Contains(c)) _canvases.Add(c);
        _sortDirty = true;
    }

    internal void Unregister(Canvas c)
    {
        _canvases.Remove(c);
        _sortDirty = true;
    }

    /// <summary>Canvases re-sort when their order changes; call after changing sorting at run time (drawing also re-sorts each frame).</summary>
    public void MarkSortDirty() => _sortDirty = true;

    public void SetSelected(GameObject? go)
    {
        if (go == Selected) return;
        var old = Selected;
        Selected = go;
        _keyEvent.Reset();
        if (old != null) UiEvents.Execute<IDeselectHandler>(old, h => h.OnDeselect(_keyEvent));
        _keyEvent.Reset();
        if (go != null) UiEvents.Execute<ISelectHandler>(go, h => h.OnSelect(_keyEvent));
    }

    internal bool PassesGate(GameObject go)
    {
        if (PressGate is null) return true;
        try { return PressGate(go); }
        catch (Exception e)
        {
            Log.Exception(e, "UI press gate");
            return false;
        }
    }

    public override void EarlyUpdate()
    {
        // the pointer's walk and the frame's draw read what the last draw did
        _walked.Prefetch();
        // measure with the window's backend from the first frame, before anything is drawn
        if (_graphics is null && Resources.Graphics is { } g) Graphics = g;
        UpdateLayout();
        ProcessPointer();
        ProcessKeys();
    }

    public override void Draw(IRenderBackend g)
    {
        Graphics ??= g;
        UpdateLayout();
        DrawCanvases(g);
    }

    public override void Shutdown()
    {
        TakeChanged();
        _changed.Clear();
        _canvases.Clear();
        _sorted.Clear();
        _walked.Clear();
        Selected = null;
    }

    // ---- pointer ----

    void ProcessPointer()
    {
        var input = World.Input;
        var e = _pointer;
        e.Reset();
        var pos = input.PointerPosition;
        e.Delta = _hasPointerPosition ? pos - e.Position : Vector2.Zero;
        e.Position = pos;
        _hasPointerPosition = true;
        e.Button = PointerButton.Left;

        // under a full-window overlay nothing of the UI is hovered or hit
        var hit = input.Blocked ? null : Raycast(pos);
        UpdateHover(hit);

        if (input.GetPointerDown()) Press(hit);
        if (e.PointerDrag != null && input.GetPointer() || e.Dragging) ProcessDrag();
        if (input.GetPointerUp()) Release(hit);

        if (input.WheelDelta != 0 && hit != null)
        {
            e.Reset();
            e.ScrollDelta = new Vector2(0, input.WheelDelta);
            UiEvents.ExecuteHierarchy<IScrollHandler>(hit, h => h.OnScroll(e));
            e.ScrollDelta = Vector2.Zero;
        }
    }

    void Press(GameObject? hit)
    {
        var e = _pointer;
        e.Reset();
        e.EligibleForClick = true;
        e.Dragging = false;
        e.UseDragThreshold = true;
        e.PressPosition = e.Position;
        e.PressRaycast = hit;

        // pressing elsewhere than the selected object takes the selection away
        if (Selected != null && UiEvents.GetHandlerObject<ISelectHandler>(hit) != Selected) SetSelected(null);

        var pressed = UiEvents.ExecuteHierarchy<IPointerDownHandler>(hit, h => h.OnPointerDown(e))
                      ?? UiEvents.GetHandlerObject<IPointerClickHandler>(hit);
        double now = World.Clock.UnscaledTime;
        if (pressed != null && pressed == e.PointerPress && now - e.ClickTime < DoubleClickTime) e.ClickCount++;
        else e.ClickCount = 1;
        e.ClickTime = now;
        e.PointerPress = pressed;

        e.PointerDrag = UiEvents.GetHandlerObject<IDragHandler>(hit);
        if (e.PointerDrag != null)
            UiEvents.Execute<IInitializePotentialDragHandler>(e.PointerDrag, h => h.OnInitializePotentialDrag(e));
    }

    void ProcessDrag()
    {
        var e = _pointer;
        if (e.PointerDrag is null || e.Delta == Vector2.Zero) return;
        if (!e.Dragging)
        {
            float travelled = Vector2.Distance(e.PressPosition, e.Position);
            if (e.UseDragThreshold && travelled < DragThreshold) return;
            e.Reset();
            UiEvents.Execute<IBeginDragHandler>(e.PointerDrag, h => h.OnBeginDrag(e));
            e.Dragging = true;
            // a drag is never also a click
            e.EligibleForClick = false;
            if (e.PointerPress != null && e.PointerPress != e.PointerDrag)
            {
                UiEvents.Execute<IPointerUpHandler>(e.PointerPress, h => h.OnPointerUp(e));
                e.PointerPress = null;
            }
        }
        if (e.Dragging && e.PointerDrag != null)
        {
            e.Reset();
            UiEvents.Execute<IDragHandler>(e.PointerDrag, h => h.OnDrag(e));
        }
    }

    void Release(GameObject? hit)
    {
        var e = _pointer;
        e.Reset();
        var pressed = e.PointerPress;
        if (pressed != null) UiEvents.Execute<IPointerUpHandler>(pressed, h => h.OnPointerUp(e));
        var clickTarget = UiEvents.GetHandlerObject<IPointerClickHandler>(hit);
        if (pressed != null && pressed == clickTarget && e.EligibleForClick && PassesGate(pressed))
        {
            e.Reset();
            UiEvents.Execute<IPointerClickHandler>(pressed, h => h.OnPointerClick(e));
        }
        if (e.PointerDrag != null && e.Dragging)
        {
            e.Reset();
            UiEvents.Execute<IEndDragHandler>(e.PointerDrag, h => h.OnEndDrag(e));
        }
        e.EligibleForClick = false;
        e.PointerPress = null;
        e.PointerDrag = null;
        e.Dragging = false;
    }

    void UpdateHover(GameObject? hit)
    {
        var e = _pointer;
        if (hit == e.PointerEnter && (hit is null || hit.ActiveInHierarchy)) return;
        _newChain.Clear();
        for (var t = hit?.Transform; t != null; t = t.Parent) _newChain.Add(t.GameObject);
        e.Reset();
        foreach (var old in _hoverChain)
            if (!_newChain.Contains(old)) UiEvents.Execute<IPointerExitHandler>(old, h => h.OnPointerExit(e));
        e.PointerEnter = hit;
        for (int i = _newChain.Count - 1; i >= 0; i--)
            if (!_hoverChain.Contains(_newChain[i])) UiEvents.Execute<IPointerEnterHandler>(_newChain[i], h => h.OnPointerEnter(e));
        _hoverChain.Clear();
        _hoverChain.AddRange(_newChain);
    }

    /// <summary>True when <paramref name="go"/> or one of its descendants is under the pointer.</summary>
    public bool IsHovering(GameObject go) => _hoverChain.Contains(go);

    // ---- keys ----

    void ProcessKeys()
    {
        var input = World.Input;
        if (Selected != null && !Selected.ActiveInHierarchy) SetSelected(null);
        var sel = Selected;
        if (sel is null) return;
        _keyEvent.Reset();
        UiEvents.Execute<IUpdateSelectedHandler>(sel, h => h.OnUpdateSelected(_keyEvent));
        if (_keyEvent.Used) return;
        if ((input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter)) && PassesGate(sel))
            UiEvents.Execute<ISubmitHandler>(sel, h => h.OnSubmit(_keyEvent));
        if (input.GetKeyDown(Key.Escape))
            UiEvents.Execute<ICancelHandler>(sel, h => h.OnCancel(_keyEvent));
    }
}
