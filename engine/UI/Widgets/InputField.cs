/*
 * Keeps a string, a caret index and an editing flag, and turns each frame's key state into changes
 * to them. ActivateInputField opens an editing session and DeactivateInputField closes it; clicks,
 * selection, submit and deselection all go through that pair. While a session lasts,
 * OnUpdateSelected reads the keys, and text changes pass through SetText, which clamps the caret,
 * refreshes the label and placeholder and raises OnValueChanged. DrawUiAfterChildren uses the same
 * caret index with the label's layout to place the blinking bar.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A single-line text box. Selecting it (a press) starts editing: typed characters go in at the caret,
/// Backspace and Delete remove, Left/Right/Home/End move the caret, Enter submits and ends editing,
/// Escape ends editing. The text shows in <see cref="TextComponent"/> without markup, so players'
/// text is never read as tags.
/// </summary>
public sealed class InputField : Selectable, IUpdateSelectedHandler, IPointerClickHandler, ISubmitHandler, IUiLateDrawable
{
    string _text = "";
    /// <summary>
    /// Insertion point as an index into _text in UTF-16 units, from 0 to _text.Length, so an emoji
    /// stored as a surrogate pair counts as two.
    /// </summary>
    int _caret;
    bool _editing;
    double _blinkStart;

    /// <summary>
    /// Assigning the label refreshes nothing by itself; the text reaches it at the next Show, from
    /// Start or SetText.
    /// </summary>
    public Label? TextComponent { get; set; }
    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }
    /// <summary>Most characters the field holds; 0 is no limit.</summary>
    public int CharacterLimit { get; set; }
    public bool ReadOnly { get; set; }
    public Color CaretColor { get; set; } = new(0.1f, 0.1f, 0.1f);
    public float CaretWidth { get; set; } = 2f;
    public float CaretBlinkRate { get; set; } = 1.7f;

    public UiEvent<string> OnValueChanged { get; } = new();
    /// <summary>Editing ended (Enter, Escape, or the selection moved away) with the final text.</summary>
    public UiEvent<string> OnEndEdit { get; } = new();
    /// <summary>Enter was pressed while editing.</summary>
    public UiEvent<string> OnSubmit { get; } = new();

    public bool IsFocused => _editing;
    public int CaretPosition
    {
        get => _caret;
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    public string Text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    /// <summary>
    /// Null becomes empty and text over the limit loses its tail before the comparison, so a value
    /// that ends up equal to the current text raises no event but still refreshes the label. The
    /// caret is clamped before the event, so a handler reads a position valid for the new text.
    /// </summary>
    void SetText(string? value, bool notify)
    {
        value ??= "";
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        if (value == _text) { Show(); return; }
        _text = value;
        _caret = Math.Clamp(_caret, 0, _text.Length);
        Show();
        if (notify) OnValueChanged.Invoke(_text);
    }

    protected override void Start()
    {
        if (TextComponent != null) TextComponent.RichText = false;
        Show();
    }

    void Show()
    {
        if (TextComponent != null)
        {
            TextComponent.RichText = false;
            TextComponent.Text = _text;
        }
        if (Placeholder != null) Placeholder.Enabled = _text.Length == 0;
    }

    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        Select();
        _editing = true;
        _caret = _text.Length;
        _blinkStart = GameObject.World.Clock.UnscaledTime;
    }

    /// <summary>
    /// The flag drops before the event, so a further call, from a handler or from the deselection
    /// that follows Enter, returns at once and OnEndEdit is not raised twice for one session.
    /// </summary>
    public void DeactivateInputField()
    {
        if (!_editing) return;
        _editing = false;
        OnEndEdit.Invoke(_text);
    }

    /// <summary>
    /// Enter and Escape end editing without clearing the selection, so a click has to be able to
    /// restart it on a field that is still selected.
    /// </summary>
    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button == PointerButton.Left && IsInteractable() && !_editing) ActivateInputField();
    }

    public override void OnSelect(BaseEventData e)
    {
        base.OnSelect(e);
        if (IsInteractable() && !_editing) ActivateInputField();
    }

    public override void OnDeselect(BaseEventData e)
    {
        base.OnDeselect(e);
        DeactivateInputField();
    }

    /// <summary>
    /// Implemented explicitly because the event property already takes the name OnSubmit.
    /// </summary>
    void ISubmitHandler.OnSubmit(BaseEventData e)
    {
        if (!_editing) ActivateInputField();
    }

    public void OnUpdateSelected(BaseEventData e)
    {
        if (!_editing) return;
        if (!IsInteractable())
        {
            DeactivateInputField();
            return;
        }
        var input = GameObject.World.Input;
        e.Use(); // keys belong to the field while it edits
        if (input.GetKeyDown(Key.Escape))
        {
            DeactivateInputField();
            return;
        }
        // Enter raises OnSubmit and then OnEndEdit; Escape raises OnEndEdit alone and keeps what
        // was typed.
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter))
        {
            OnSubmit.Invoke(_text);
            DeactivateInputField();
            return;
        }
        int caretBefore = _caret;
        if (input.GetKeyDown(Key.Left)) _caret = Math.Max(0, _caret - 1);
        if (input.GetKeyDown(Key.Right)) _caret = Math.Min(_text.Length, _caret + 1);
        if (input.GetKeyDown(Key.Home)) _caret = 0;
        if (input.GetKeyDown(Key.End)) _caret = _text.Length;
        if (!ReadOnly)
        {
            if (input.GetKeyDown(Key.Backspace) && _caret > 0)
            {
                int at = _caret - 1;
                // A surrogate pair is removed whole: for a letter and an emoji, length 3 with the
                // caret at 3, at goes from 2 to 1 and two units are cut.
                if (at > 0 && char.IsLowSurrogate(_text[at]) && char.IsHighSurrogate(_text[at - 1])) at--;
                string t = _text.Remove(at, _caret - at);
                _caret = at;
                SetText(t, true);
            }
            if (input.GetKeyDown(Key.Delete) && _caret < _text.Length)
            {
                int len = _caret + 1 < _text.Length && char.IsHighSurrogate(_text[_caret]) ? 2 : 1;
                SetText(_text.Remove(_caret, len), true);
            }
            var typed = input.TypedCharacters;
            if (typed.Count > 0)
            {
                var sb = new System.Text.StringBuilder();
                // Control characters are dropped, and the rest is joined so that one frame's
                // typing makes a single insertion and a single change event.
                foreach (var ch in typed)
                    if (!char.IsControl(ch)) sb.Append(ch);
                if (sb.Length > 0) Insert(sb.ToString());
            }
        }
        // Restarting the blink shows the caret solid right after it moves; Delete leaves the index
        // alone and so does not restart it.
        if (_caret != caretBefore) _blinkStart = GameObject.World.Clock.UnscaledTime;
    }

    void Insert(string s)
    {
        if (CharacterLimit > 0)
        {
            // With a limit of 5 and 3 characters held, room is 2 and "abc" is cut to "ab". If the
            // second unit were the first half of a pair, the cut would drop to 1; a cut to 0
            // leaves nothing to insert.
            int room = CharacterLimit - _text.Length;
            if (room <= 0) return;
            if (s.Length > room)
            {
                // never split a surrogate pair at the limit
                int cut = room;
                if (char.IsHighSurrogate(s[cut - 1])) cut--;
                s = s[..cut];
            }
        }
        if (s.Length == 0) return;
        string t = _text.Insert(_caret, s);
        // Moves only after the insertion has used the old index, and before SetText, which clamps
        // it against the new text.
        _caret += s.Length;
        SetText(t, true);
    }

    public void DrawUi(UiDrawContext ctx) { }

    public void DrawUiAfterChildren(UiDrawContext ctx)
    {
        if (!_editing || TextComponent is null) return;
        double t = GameObject.World.Clock.UnscaledTime - _blinkStart;
        // Counts half periods and hides the caret in the odd ones. At rate 1.7, 0.2 s gives 0
        // (shown) and 0.4 s gives 1 (hidden); a rate of 0 or less keeps it steady.
        if (CaretBlinkRate > 0 && (int)(t * CaretBlinkRate * 2) % 2 == 1) return;
        var label = TextComponent;
        var rt = label.RectTransform;
        var world = rt.WorldRect;
        float scale = rt.Size.X > 0 ? world.Width / rt.Size.X : 1f;
        var layout = label.CurrentLayout;
        var g = ctx.Graphics;
        float x = 0;
        float y = 0;
        float h = label.FontSize;
        if (layout.Pieces.Count > 0)
        {
            var p = layout.Pieces[0];
            y = p.Offset.Y;
            // The caret's x is the measured width of the text before it, using the first piece's
            // font and the label's size and spacing so that it lines up with the glyphs.
            string before = _text[..Math.Min(_caret, _text.Length)];
            x = p.Offset.X + UiFonts.Measure(g, before, label.FontSize, label.LetterSpacing, p.Font).X;
        }
        else
        {
            // Empty text has no piece to measure from, so the label's alignment decides where the
            // caret waits: a 30-high box with font size 20, aligned to the middle, gives y = 5.
            x = label.Alignment switch { HorizontalAlign.Center => rt.Size.X * 0.5f, HorizontalAlign.Right => rt.Size.X, _ => 0 };
            y = label.VerticalAlignment switch { VerticalAlign.Middle => (rt.Size.Y - h) * 0.5f, VerticalAlign.Bottom => rt.Size.Y - h, _ => 0 };
        }
        var screen = ctx.ToScreen(world);
        var caret = new Rect(screen.X + x * scale, screen.Y + y * scale, MathF.Max(1, CaretWidth * scale), h * scale);
        g.DrawRectangle(caret, ctx.Tint(CaretColor));
    }
}
