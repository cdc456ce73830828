/*
 * Connects a widget to the data cache: the key is held in format, and a change to it reaches
 * RefreshUI, which picks the component to write by mode. Start calls Bind, which subscribes once;
 * SetFormat moves the subscription to another key, and OnDestroy ends it. The _subscribed flag
 * ties these together by telling whether the handler is registered under the current format. Modes
 * that need a yes or no pass the value through CheckValue.
 */
using System.Globalization;
using Engine;
using Engine.UI;
using Quillfen.Caching;

namespace Quillfen.UI;

/// <summary>
/// Binds one visual property of its object to one data-cache key: a label's text, an image's sprite, a
/// colour, the object's active state or a button's interactable flag by a comparison, a slider, an
/// animation trigger, a counted number, a group's alpha, or a formatted label's text id or argument.
/// </summary>
public class SmartGUI : SmartBehaviour
{
    public enum TargetMode
    {
        Text3d = 0, TextGUI = 1, Image = 2, WorldSprite = 3, Color = 4, Active = 5, Interactable = 6, Slider = 7,
        AnimationTrigger = 8, Deactive = 9, NumberRunner = 10, GroupAlpha = 11, Localization = 12, ArgsLocalization = 13,
    }

    public enum Operator
    {
        IntEqual = 0, IntNotEqual = 1, IntHigher = 2, IntLower = 3, BitUnlock = 4, BitLock = 5,
        StringEqual = 6, StringNotEqual = 7, StringContains = 8, StringStartWith = 9,
    }

    public const string ParseError = "SmartGUI parse error game object name = ";

    /// <summary>
    /// A mode whose component is missing on the object does nothing, without an error.
    /// </summary>
    public TargetMode mode;
    public string format = "";
    public Operator @operator = Operator.IntHigher;
    public string comparedVal = "";

    /// <summary>
    /// One delegate kept for the object's life, so OffData gets the same one that OnData got. As
    /// RefreshUI is virtual, it calls a subclass's override.
    /// </summary>
    readonly Action<DataCache> _refresh;
    bool _subscribed;

    public SmartGUI() => _refresh = RefreshUI;

    /// <summary>
    /// The modes for which RefreshUI reads the operator and comparedVal; the others ignore both
    /// fields.
    /// </summary>
    public bool HasOperator => mode is TargetMode.Active or TargetMode.Interactable or TargetMode.Deactive;

    /// <summary>Scene code sets the fields first, then binds; widgets built in code call this once set up.</summary>
    public SmartGUI Bind()
    {
        // Start calls Bind again on widgets already bound in code, and the flag keeps the handler
        // from being registered twice.
        if (!_subscribed && format != "")
        {
            _subscribed = true;
            DataCacheManager.Instance.OnData(format, _refresh);
        }
        // A key with no value yet is drawn from a blank cell, so the widget does not keep what the
        // scene left in it.
        if (format != "" && !DataCacheManager.Instance.HasValue(format)) RefreshUI(new DataCache(format));
        return this;
    }

    protected override void Start() => Bind();

    protected override void OnEnable()
    {
        // Does nothing before Bind has run. Afterwards it redraws the blank state each time the
        // object is enabled while its key has no value.
        if (_subscribed && format != "" && !DataCacheManager.Instance.HasValue(format)) RefreshUI(new DataCache(format));
    }

    /// <summary>
    /// Released here and not on disable: in the Active and Deactive modes the widget switches off
    /// its own object and must still hear the value that switches it on again.
    /// </summary>
    protected override void OnDestroy()
    {
        if (_subscribed) DataCacheManager.Instance.OffData(format, _refresh);
    }

    public string GetFormat() => format;

    public void SetFormat(string newFormat)
    {
        if (newFormat == format) return;
        // The old key must be released before format changes, since OffData needs the name the
        // handler was registered under.
        if (_subscribed && format != "") DataCacheManager.Instance.OffData(format, _refresh);
        format = newFormat;
        // Set here too, so a key given before Start is not subscribed again by Bind. An empty key
        // leaves the widget unbound.
        _subscribed = format != "";
        if (_subscribed) DataCacheManager.Instance.OnData(format, _refresh);
    }

    public virtual void RefreshUI(DataCache cell)
    {
        if (format == "") return;
        var go = GameObject;
        switch (mode)
        {
            case TargetMode.Text3d:
            case TargetMode.TextGUI:
                if (go.GetComponent<Label>() is { } label) label.Text = cell.GetString();
                break;
            case TargetMode.Image:
            case TargetMode.WorldSprite:
                if (go.GetComponent<Image>() is { } image) image.Sprite = cell.GetSprite();
                break;
            case TargetMode.Color:
                if (go.GetComponent<Graphic>() is { } graphic) graphic.Color = cell.GetColor();
                break;
            case TargetMode.Active:
                go.SetActive(CheckValue(cell.value));
                break;
            case TargetMode.Deactive:
                // Because the result is negated, a value that does not read as a number shows the
                // object here, while in Active mode it hides it.
                go.SetActive(!CheckValue(cell.value));
                break;
            case TargetMode.Interactable:
                if (go.GetComponent<Selectable>() is { } button) button.Interactable = CheckValue(cell.value);
                break;
            case TargetMode.Slider:
                if (go.GetComponent<Slider>() is { } slider) slider.Value = (float)cell.GetDouble();
                break;
            case TargetMode.AnimationTrigger:
                // A trigger is used up: the key is emptied after firing, so the same name can be
                // sent again. The test for empty text keeps that write from firing or writing once
                // more.
                if (cell.HasValue && cell.value != "")
                {
                    go.GetComponent<Animator>()?.SetTrigger(cell.value);
                    DataCacheManager.Instance.Set(cell.key, "");
                }
                break;
            case TargetMode.NumberRunner:
                // Starts a new count towards the value rather than setting the text at once.
                go.GetComponent<NumberRunner>()?.SetNewValue(cell.GetInt());
                break;
            case TargetMode.GroupAlpha:
                if (go.GetComponent<CanvasGroup>() is { } group) group.Alpha = cell.GetFloat();
                break;
            case TargetMode.Localization:
                if (go.GetComponent<SmartTextGUI>() is { } text)
                {
                    // a key without a value names no text: the label is empty rather than the text id "-999"
                    text.format = cell.GetString();
                    if (text.format.Length > 0) text.Refresh();
                    else if (text.Label is { } shown) shown.Text = "";
                }
                break;
            case TargetMode.ArgsLocalization:
                go.GetComponent<SmartTextGUI>()?.SetArg(cell.value);
                break;
        }
    }

    /// <summary>The comparison of the Active, Deactive and Interactable modes; a number that does not read is logged and false.</summary>
    public bool CheckValue(string value)
    {
        string c = comparedVal;
        // Text operators are settled first, because their operands need not be numbers. The
        // comparisons are ordinal, so case matters.
        switch (@operator)
        {
            case Operator.StringEqual: return string.Equals(value, c, StringComparison.Ordinal);
            case Operator.StringNotEqual: return !string.Equals(value, c, StringComparison.Ordinal);
            case Operator.StringContains: return value.Contains(c, StringComparison.Ordinal);
            case Operator.StringStartWith: return value.StartsWith(c, StringComparison.Ordinal);
        }
        // Whole numbers with an optional sign are accepted: "-5" reads, while "5.0", "1,000" and "
        // 5" do not. Both the value and comparedVal must read.
        if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v)
            || !int.TryParse(c, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
        {
            Log.Error(ParseError + GameObject.Name);
            return false;
        }
        // For the bit operators n is a bit position, not a mask: v = 5 has bits 0 and 2 set, so
        // BitUnlock is true for n = 2 and false for n = 1. Masking with 31 keeps the position
        // within an int, so 33 tests bit 1.
        return @operator switch
        {
            Operator.IntEqual => v == n,
            Operator.IntNotEqual => v != n,
            Operator.IntHigher => v > n,
            Operator.IntLower => v < n,
            Operator.BitUnlock => (v & (1 << (n & 31))) != 0,
            Operator.BitLock => (v & (1 << (n & 31))) == 0,
            _ => false,
        };
    }
}
