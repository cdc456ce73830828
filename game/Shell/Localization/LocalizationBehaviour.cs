using System.Globalization;
using Engine;
using Engine.UI;

namespace Okv.Localization;

/// <summary>
/// A label driven by the translator: it shows its phrase's translation, formatted with its parameters,
/// and follows every language change while enabled.
/// </summary>
public class LocalizationBehaviour : Component
{
    public string _phrase = "";
    public bool _changeFontOnly;
    public string Template = "";
    public string[]? Params;

    public const string FormatError = "!format error!";

    public string PhraseName
    {
        get => _phrase;
        set
        {
            _phrase = value;
            UpdateLocalization();
        }
    }

    public virtual void UpdateTranslation(string newPhrase) { }

    protected override void OnEnable()
    {
        Translator.Default.OnLocalizationChanged += UpdateLocalization;
        UpdateLocalization();
    }

    protected override void OnDisable() => Translator.Default.OnLocalizationChanged -= UpdateLocalization;

    public void UpdateLocalization() => UpdateTranslation(Translator.Default.GetTranslation(_phrase));

    public void SetParams(params string[] texts)
    {
        if (Params == null || Params.Length == 0) Params = new string[texts.Length];
        for (int i = 0; i < texts.Length && i < Params.Length; i++) Params[i] = texts[i];
        UpdateLocalization();
    }

    public string[]? GetParams() => Params;

    public string GetFinalText(string translation)
    {
        if (_changeFontOnly)
            // without parameters there is nothing to format: the translation stands as it is
            return Params == null || Params.Length == 0 ? translation : Format(translation, Params);
        if (string.IsNullOrEmpty(translation)) return "." + _phrase;
        Template = translation;
        if (Params == null || Params.Length == 0) return translation;
        return Format(translation, Params);
    }

    static string Format(string format, string[] args)
    {
        try { return string.Format(CultureInfo.InvariantCulture, format, args); }
        catch (FormatException) { return FormatError; }
    }
}

/// <summary>Drives the label on its object as plain text (markup shown as typed).</summary>
public sealed class LocalizationText : LocalizationBehaviour
{
    public override void UpdateTranslation(string newPhrase)
    {
        if (GetComponent<Label>() is not { } label) return;
        label.RichText = false;
        label.Text = GetFinalText(newPhrase);
    }
}

/// <summary>Drives the UI rich-text label on its object, and its font from the loaded language.</summary>
public class LocalRichTextUi : LocalizationBehaviour
{
    public string fontAlias = "Default Outline";

    public override void UpdateTranslation(string newPhrase)
    {
        if (GetComponent<Label>() is not { } label) return;
        label.Text = GetFinalText(newPhrase);
        // with no language loaded the label keeps its font
        if (Translator.Default.Asset?.GetFont(fontAlias) is { } font) label.FontAlias = font;
    }
}

/// <summary>The same for labels placed in the world; they draw through the same label.</summary>
public sealed class LocalizationRichText : LocalRichTextUi
{
    public LocalizationRichText() => fontAlias = "Default";
}
