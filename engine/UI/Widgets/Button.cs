namespace Engine.UI;

/// <summary>A clickable selectable: a click or a submit fires <see cref="OnClick"/> when interactable.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UiEvent OnClick { get; } = new();

    /// <summary>Acting on a press; a gated button overrides the two handlers and calls these when allowed.</summary>
    protected void Press()
    {
        if (!IsInteractable()) return;
        OnClick.Invoke();
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        Press();
    }

    public virtual void OnSubmit(BaseEventData e) => Press();
}

/// <summary>An on/off switch; its check graphic shows while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    bool _isOn;

    public Graphic? Checkmark { get; set; }
    public UiEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    /// <summary>Sets the state without firing the change event (binding code).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    void Set(bool value, bool notify)
    {
        if (_isOn == value) { ShowCheck(); return; }
        _isOn = value;
        ShowCheck();
        if (notify) OnValueChanged.Invoke(value);
    }

    void ShowCheck()
    {
        if (Checkmark != null) Checkmark.Enabled = _isOn;
    }

    protected override void Start() => ShowCheck();

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button == PointerButton.Left && IsInteractable()) IsOn = !IsOn;
    }

    public void OnSubmit(BaseEventData e)
    {
        if (IsInteractable()) IsOn = !IsOn;
    }
}
