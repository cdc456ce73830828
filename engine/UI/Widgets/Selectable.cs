namespace Engine.UI;

/// <summary>Colours a selectable's target graphic takes in each state.</summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Selected, Color Disabled)
{
    public static readonly ColorBlock Default = new(
        Color.White, new Color(0.96f, 0.96f, 0.96f), new Color(0.78f, 0.78f, 0.78f), new Color(0.96f, 0.96f, 0.96f), new Color(0.78f, 0.78f, 0.78f, 0.5f));
}

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>
/// Base of the widgets the pointer and keys work: interactable flag (and the canvas groups above),
/// hover, press and selection, and the target graphic tinted by the state.
/// </summary>
public abstract class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    ISelectHandler, IDeselectHandler
{
    bool _interactable = true;
    bool _hovered, _pressed, _selected;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            if (!value) _pressed = false;
            ApplyState();
        }
    }

    Graphic? _target;
    ColorBlock _colors = ColorBlock.Default;
    bool _tintTarget = true;
    Sprite? _pressedSprite, _disabledSprite;

    /// <summary>The graphic tinted by the state (the object's own image when not set).</summary>
    public Graphic? TargetGraphic { get => _target; set { _target = value; _lookStale = true; } }
    public ColorBlock Colors { get => _colors; set { _colors = value; _lookStale = true; } }
    /// <summary>Tint on: the state colours multiply the graphic's own colour taken at start.</summary>
    public bool TintTarget { get => _tintTarget; set { _tintTarget = value; _lookStale = true; } }

    /// <summary>Sprites a target image shows while pressed or disabled (none: it keeps its own sprite).</summary>
    public Sprite? PressedSprite { get => _pressedSprite; set { _pressedSprite = value; _lookStale = true; } }
    public Sprite? DisabledSprite { get => _disabledSprite; set { _disabledSprite = value; _lookStale = true; } }

    // PERF: what the last ApplyState left, so the per-frame check re-applies the look only when the state,
    // a setting, the graphic's colour or its sprite changed since
    bool _lookStale = true;
    SelectionState _shownState;
    Image? _shownImage;
    Sprite? _shownSprite;

    Color? _baseColor;
    Color _applied;
    Graphic? _baseFor;
    Sprite? _normalSprite;

    /// <summary>Interactable, and no canvas group above switches interaction off.</summary>
    public bool IsInteractable() => _interactable && IsActiveAndEnabled && GroupsLetThrough();

    int _gatesVersion = -1;
    bool _gatesOpen;

    /// <summary>The canvas groups above allow interaction, kept until a group or the hierarchy changes.</summary>
    bool GroupsLetThrough()
    {
        int v = CanvasGroup.GatesVersion;
        if (v != _gatesVersion)
        {
            _gatesOpen = CanvasGroup.InteractableAt(GameObject);
            _gatesVersion = v;
        }
        return _gatesOpen;
    }

    public SelectionState State =>
        !IsInteractable() ? SelectionState.Disabled
        : _pressed ? SelectionState.Pressed
        : _hovered ? SelectionState.Highlighted
        : _selected ? SelectionState.Selected
        : SelectionState.Normal;

    protected bool IsPressed => _pressed;

    protected override void Awake() => TargetGraphic ??= GetComponent<Graphic>();

    protected override void OnEnable() => ApplyState();

    protected override void OnDisable()
    {
        _hovered = _pressed = false;
        ApplyState();
    }

    // canvas groups may switch interaction, and outside code the graphic's colour or sprite, without telling
    protected override void LateUpdate()
    {
        if (_lookStale || State != _shownState) { ApplyState(); return; }
        var g = _target;
        if (g is null) return;
        if ((_tintTarget && g.Color != _applied) || (_shownImage != null && !ReferenceEquals(_shownImage.Sprite, _shownSprite))) ApplyState();
    }

    /// <summary>Takes the colour the target graphic has now as the one the states tint.</summary>
    public void CaptureBaseColor()
    {
        Capture();
        _lookStale = true;
    }

    void Capture()
    {
        _baseFor = TargetGraphic;
        _baseColor = TargetGraphic?.Color;
    }

    protected void ApplyState()
    {
        var g = TargetGraphic;
        _lookStale = false;
        _shownState = State;
        _shownImage = null;
        if (g is Image image && (PressedSprite != null || DisabledSprite != null))
        {
            SwapSprite(image);
            _shownImage = image;
            _shownSprite = image.Sprite;
        }
        if (g is null || !TintTarget) return;
        // a colour set from outside since the last tint becomes the new base
        if (_baseFor != g || _baseColor is null || g.Color != _applied) Capture();
        var c = Colors;
        var tint = State switch
        {
            SelectionState.Highlighted => c.Highlighted,
            SelectionState.Pressed => c.Pressed,
            SelectionState.Selected => c.Selected,
            SelectionState.Disabled => c.Disabled,
            _ => c.Normal,
        };
        _applied = _baseColor!.Value * tint;
        g.Color = _applied;
    }

    void SwapSprite(Image image)
    {
        // a sprite that is neither state's own is the normal look (also one set from outside)
        if (image.Sprite != PressedSprite && image.Sprite != DisabledSprite) _normalSprite = image.Sprite;
        var want = State switch
        {
            SelectionState.Pressed => PressedSprite ?? _normalSprite,
            SelectionState.Disabled => DisabledSprite ?? _normalSprite,
            _ => _normalSprite,
        };
        if (image.Sprite != want) image.Sprite = want;
    }

    /// <summary>Makes this the selected object.</summary>
    public void Select() => UiSystem.For(GameObject.World).SetSelected(GameObject);

    public virtual void OnPointerEnter(PointerEventData e)
    {
        _hovered = true;
        ApplyState();
    }

    public virtual void OnPointerExit(PointerEventData e)
    {
        _hovered = false;
        ApplyState();
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        if (IsInteractable()) Select();
        _pressed = true;
        ApplyState();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        _pressed = false;
        ApplyState();
    }

    public virtual void OnSelect(BaseEventData e)
    {
        _selected = true;
        ApplyState();
    }

    public virtual void OnDeselect(BaseEventData e)
    {
        _selected = false;
        ApplyState();
    }
}
