/*
 * Builds the settings, help and name popups as trees of nodes and registers a factory for each
 * under its template name. A factory adds the popup component to the root, creates the controls
 * and stores them in the component's fields, leaving most click handling to the popup. Pictures
 * and texts that change with the settings are tied to the data cache: Popup_Setting writes a cell,
 * and KeySpriteImage or LanguageNameLabel, listening to it, redraws its own object. Both subscribe
 * in Start and unsubscribe in OnDestroy.
 */
using BraskTools.Asset;
using System.Numerics;
using Engine;
using Engine.UI;
using Quillfen.Caching;
using Quillfen.UI;

namespace Quillfen;

/// <summary>The settings, help and name popup templates, in the shared look, registered at start-up.</summary>
public static class SettingsPopups
{
    public const string SettingTemplate = "Popup_Setting";
    public const string HelpTemplate = "Popup_Help";
    public const string HelpRankedTemplate = "Popup_Help_Ranked";
    public const string HelpLastStandTemplate = "Popup_Help_Last_Stand";
    public const string ChangeNameTemplate = "Popup_Change_Name";
    public const string NameTemplate = "Popup_Name";

    /// <summary>
    /// Handed to the ranked and last-stand popups as their helpId; the general help gets an empty
    /// one.
    /// </summary>
    public const string HelpRankedKey = "help_ranked_showing";
    public const string HelpLastStandKey = "help_last_stand_showing";

    /// <summary>Every template name this part of the game authors.</summary>
    public static readonly IReadOnlyList<string> Names =
        [SettingTemplate, HelpTemplate, HelpRankedTemplate, HelpLastStandTemplate, ChangeNameTemplate, NameTemplate];

    /// <summary>Text-id prefixes of each help's pages: prefix + ".title" and prefix + ".body".</summary>
    public static readonly IReadOnlyList<string> GeneralPages = ["help.general.1", "help.general.2", "help.general.3"];
    public static readonly IReadOnlyList<string> RankedPages = ["help.ranked.1", "help.ranked.2", "help.ranked.3"];
    /// <summary>
    /// BuildHelp makes one page per entry, so this help has two pages where the others have three.
    /// </summary>
    public static readonly IReadOnlyList<string> LastStandPages = ["help.last_stand.1", "help.last_stand.2"];

    /// <summary>
    /// A factory receives only the parent, so the three help templates wrap BuildHelp in lambdas
    /// that fix its name, title, pages and help id. The general help is kept when closed, while the
    /// ranked and last-stand ones are marked to be destroyed.
    /// </summary>
    [RunAtStartup]
    public static void Register()
    {
        Templates.Register(SettingTemplate, BuildSetting);
        Templates.Register(HelpTemplate, p => BuildHelp(p, HelpTemplate, "help.general.title", GeneralPages, "", destroyOnClosed: false));
        Templates.Register(HelpRankedTemplate, p => BuildHelp(p, HelpRankedTemplate, "help.ranked.title", RankedPages, HelpRankedKey, destroyOnClosed: true));
        Templates.Register(HelpLastStandTemplate, p => BuildHelp(p, HelpLastStandTemplate, "help.last_stand.title", LastStandPages, HelpLastStandKey, destroyOnClosed: true));
        Templates.Register(ChangeNameTemplate, BuildChangeName);
        Templates.Register(NameTemplate, BuildName);
    }

    static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>The dialog frame with its title band; returns the frame.</summary>
    static RectTransform Frame(GameObject root, Vector2 size, string titleId)
    {
        var frame = PopupLook.Node("frame", root.Transform, Centre, Vector2.Zero, size);
        PopupLook.Panel(frame.GameObject, PopupLook.FrameSprite, PopupLook.FrameColor);
        // The band is 820 wide at most and otherwise leaves 200 of the frame's width free: a 1180
        // frame gives min(820, 980) = 820, a 900 frame would give 700.
        PopupLook.TitleBand(frame.Transform, titleId, new Vector2(MathF.Min(820, size.X - 200), 128));
        return frame;
    }

    /// <summary>
    /// A wrapped text block in the dialog's text colour: the node sets the place and size, and the
    /// text is created inside it.
    /// </summary>
    static SmartTextGUI Body(Transform parent, string name, string textId, Vector2 anchor, Vector2 position, Vector2 size, float fontSize)
    {
        var rt = PopupLook.Node(name, parent, anchor, position, size);
        var text = PopupLook.SmartText(rt.Transform, "text", textId, fontSize, PopupLook.DialogTextColor, outline: false);
        // Relies on SmartText putting a Label on the same object; without one this line throws.
        text.GetComponent<Label>()!.Wrap = true;
        return text;
    }

    // ---- settings ----

    static GameObject BuildSetting(Transform? parent) => PopupLook.Root(SettingTemplate, parent, dim: true, root =>
    {
        var popup = root.AddComponent<Popup_Setting>();
        popup.canClose = true;
        var frame = Frame(root, new Vector2(1180, 800), "popup_setting.title");
        popup._btnClose.Add(PopupLook.CloseButton(frame.Transform));

        // The switch only displays the cell Popup_Setting writes under the key given here, so the
        // key must be the one its Apply call uses for that setting.
        popup.btnSoundFx = Switch(frame.Transform, "btn_sound", "popup_setting.sound", Popup_Setting.SoundKey, new Vector2(-270, 150));
        popup.btnMusic = Switch(frame.Transform, "btn_music", "popup_setting.music", Popup_Setting.MusicKey, new Vector2(270, 150));

        Body(frame.Transform, "txt_language", "popup_setting.language", Centre, new Vector2(0, -10), new Vector2(900, 70), PopupLook.BodySize);
        var language = PopupLook.Node("btn_language", frame.Transform, Centre, new Vector2(0, -150), new Vector2(620, 140));
        PopupLook.Panel(language.GameObject, PopupLook.BlueButtonSprite, PopupLook.BlueColor);
        popup.btnLanguage = language.GameObject.AddComponent<Button>();
        // Follows FlagKey, which ShowLanguage rewrites whenever the language cell changes.
        Flag(language.Transform, Popup_Setting.FlagKey, new Vector2(0, 0.5f), new Vector2(90, 0), new Vector2(96, 64));
        var languageName = PopupLook.Node("txt_language_name", language.Transform, Centre, new Vector2(50, 0), new Vector2(420, 110));
        var nameLabel = PopupLook.Text(languageName.Transform, "text", PopupLook.ButtonTextSize, PopupLook.TextColor);
        // No text is set here; this component fills the label from the language cell.
        nameLabel.GameObject.AddComponent<LanguageNameLabel>();

        // The list hangs on the root, not the frame. Both are centred and the list is larger (1320
        // by 860 against 1180 by 800), so it spans the whole dialog.
        popup.goLanguageSelect = LanguageList(root, popup, out popup.btnReturn);
    });

    /// <summary>A switch: a pill whose sprite follows <paramref name="spriteKey"/> ("Toggle/Green" on, "Toggle/Red" off).</summary>
    static Button Switch(Transform parent, string name, string textId, string spriteKey, Vector2 position)
    {
        // Returned without a click listener: Popup_Setting.Start adds it. A tap flips the setting
        // there, and the new sprite comes back through the cell.
        var rt = PopupLook.Node(name, parent, Centre, position, new Vector2(480, 150));
        var image = rt.GameObject.AddComponent<Image>();
        image.Type = ImageType.Sliced;
        rt.GameObject.AddComponent<KeySpriteImage>().key = spriteKey;
        var button = rt.GameObject.AddComponent<Button>();
        PopupLook.SmartText(rt.Transform, "label", textId, PopupLook.ButtonTextSize, PopupLook.TextColor);
        return button;
    }

    static void Flag(Transform parent, string key, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rt = PopupLook.Node("img_flag", parent, anchor, position, size);
        var image = rt.GameObject.AddComponent<Image>();
        // The flag lies on a button, so it must not take the pointer events meant for that button.
        image.RaycastTarget = false;
        image.PreserveAspect = true;
        rt.GameObject.AddComponent<KeySpriteImage>().key = key;
    }

    /// <summary>The language list: a button per language, its sprite following its key, its flag and its own name.</summary>
    static GameObject LanguageList(GameObject root, Popup_Setting popup, out Button? back)
    {
        var panel = PopupLook.Node("language_select", root.Transform, Centre, Vector2.Zero, new Vector2(1320, 860));
        PopupLook.Panel(panel.GameObject, PopupLook.FrameSprite, PopupLook.FrameColor);
        PopupLook.TitleBand(panel.Transform, "popup_setting.choose_language", new Vector2(820, 128));
        var languages = Popup_Setting.Languages;
        for (int i = 0; i < languages.Count; i++)
        {
            // A fresh local for each pass, so each click handler captures its own language.
            // Capturing i instead would leave all handlers with its final value.
            string language = languages[i];
            // Four to a row, filled left to right. Index 5 ("russian") gives column 1, row 1, so x
            // = -450 + 300 = -150 and y = -230 - 150 = -380. The eleven languages take rows of 4,
            // 4 and 3.
            int col = i % 4, row = i / 4;
            var rt = PopupLook.Node("btn_" + language, panel.Transform, new Vector2(0.5f, 1), new Vector2(-450 + col * 300, -230 - row * 150), new Vector2(280, 128));
            var image = rt.GameObject.AddComponent<Image>();
            image.Type = ImageType.Sliced;
            // Languages and ButtonKeys are paired by index, so an entry added to one needs its
            // partner at the same place in the other.
            rt.GameObject.AddComponent<KeySpriteImage>().key = Popup_Setting.ButtonKeys[i];
            rt.GameObject.AddComponent<Button>().OnClick.AddListener(() => popup.OnButtonLanguageTap(language));
            var flag = PopupLook.Node("img_flag", rt.Transform, new Vector2(0, 0.5f), new Vector2(52, 0), new Vector2(66, 44));
            var flagImage = flag.GameObject.AddComponent<Image>();
            flagImage.RaycastTarget = false;
            flagImage.PreserveAspect = true;
            // A fixed sprite, since this flag belongs to the button and does not depend on the
            // chosen language.
            flag.GameObject.AddComponent<KeySpriteImage>().fixedSprite = Popup_Setting.FlagPrefix + language;
            var label = PopupLook.Node("txt_name", rt.Transform, Centre, new Vector2(38, 0), new Vector2(190, 110));
            var text = PopupLook.Text(label.Transform, "text", 36, PopupLook.TextColor);
            text.RichText = false;
            // Read once while the list is built; OwnName falls back to the language id.
            text.Text = LanguageNameLabel.OwnName(language);
        }
        var ret = PopupLook.Button<Button>(panel.Transform, "btn_return", PopupLook.RedButtonSprite, PopupLook.RedColor,
            new Vector2(0.5f, 0), new Vector2(0, 100), new Vector2(360, 120), "popup_setting.return", out _);
        // Handed back so that BuildSetting can store it as btnReturn, which gets its listener in
        // Popup_Setting.Start.
        back = ret;
        // Hidden at first; the language button toggles it, and choosing a language or tapping
        // return hides it.
        panel.GameObject.SetActive(false);
        return panel.GameObject;
    }

    // ---- help ----

    /// <summary>A paged help popup over the given pages (text-id prefixes).</summary>
    public static GameObject BuildHelp(Transform? parent, string name, string titleId, IReadOnlyList<string> pages, string helpId, bool destroyOnClosed) =>
        PopupLook.Root(name, parent, dim: true, root =>
        {
            var popup = root.AddComponent<Popup_Help>();
            popup.canClose = true;
            popup.destroyOnClosed = destroyOnClosed;
            popup.helpId = helpId;
            var frame = Frame(root, new Vector2(1440, 900), titleId);
            popup._btnClose.Add(PopupLook.CloseButton(frame.Transform));

            // The same 1160 by 560 as a help page, so one page exactly fills the masked area.
            var viewport = PopupLook.Node("pages", frame.Transform, Centre, new Vector2(0, 10), new Vector2(1160, 560));
            viewport.GameObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0); // catches the drags
            viewport.GameObject.AddComponent<RectMask>();
            var snap = viewport.GameObject.AddComponent<ScrollSnapView>();
            snap.Horizontal = true;
            var content = PopupLook.Node("content", viewport.Transform, Centre, Vector2.Zero, viewport.SizeDelta);
            snap.Content = content;
            var paging = viewport.GameObject.AddComponent<ScrollRectCustom>();
            paging._scrollView = snap;
            paging._frameForTab = viewport;
            // The order of the prefixes is the order of the tabs. The pages are all created at the
            // same centred position; no offset is given here.
            foreach (string page in pages) paging._tab.Add(HelpPage(content.Transform, page));

            paging._listBtnPrevious.Add(Arrow(frame.Transform, "btn_previous", -1));
            paging._listBtnNext.Add(Arrow(frame.Transform, "btn_next", 1));
            popup.scrollRectCustom = paging;

            var counter = PopupLook.Node("txt_index", frame.Transform, new Vector2(0.5f, 0), new Vector2(0, 110), new Vector2(240, 80));
            popup.txtIndex = PopupLook.Text(counter.Transform, "text", PopupLook.ButtonTextSize, PopupLook.DialogTextColor, outline: false);
            popup.btnDone = PopupLook.Button<Button>(frame.Transform, "btn_done", PopupLook.GreenButtonSprite, PopupLook.GreenColor,
                new Vector2(1, 0), new Vector2(-250, 110), new Vector2(340, 120), "popup_help.done", out _);
        });

    /// <summary>
    /// The prefix serves as node name and text-id stem: "help.ranked.2" shows "help.ranked.2.title"
    /// above "help.ranked.2.body".
    /// </summary>
    static RectTransform HelpPage(Transform content, string prefix)
    {
        var page = PopupLook.Node(prefix, content, Centre, Vector2.Zero, new Vector2(1160, 560));
        var inset = PopupLook.Node("panel", page.Transform, Centre, Vector2.Zero, new Vector2(1100, 540));
        PopupLook.Panel(inset.GameObject, "UI/panel_inset", PopupLook.FrameColor);
        // Lets a drag that starts on the panel reach the viewport's invisible image. Relies on
        // Panel having added an Image.
        inset.GameObject.GetComponent<Image>()!.RaycastTarget = false;
        var title = PopupLook.Node("title", page.Transform, new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(1000, 90));
        PopupLook.SmartText(title.Transform, "text", prefix + ".title", 50, PopupLook.BandColor);
        Body(page.Transform, "body", prefix + ".body", Centre, new Vector2(0, -50), new Vector2(980, 360), PopupLook.BodySize);
        return page;
    }

    /// <summary>
    /// The sign of the direction picks the edge and moves the button inwards: -1 anchors at the
    /// left edge with x = 70 and "&lt;", 1 anchors at the right edge with x = -70 and "&gt;".
    /// </summary>
    static Button Arrow(Transform frame, string name, int direction)
    {
        var rt = PopupLook.Node(name, frame, new Vector2(direction < 0 ? 0 : 1, 0.5f), new Vector2(direction * -70, 10), new Vector2(110, 110));
        PopupLook.Panel(rt.GameObject, PopupLook.RoundButtonSprite, PopupLook.BlueColor);
        var arrow = PopupLook.Text(rt.Transform, "arrow", 60, PopupLook.TextColor);
        arrow.Text = direction < 0 ? "<" : ">";
        return rt.GameObject.AddComponent<Button>();
    }

    // ---- names ----

    static InputField NameField(Transform parent, Vector2 position)
    {
        var rt = PopupLook.Node("input_name", parent, Centre, position, new Vector2(760, 120));
        PopupLook.Panel(rt.GameObject, "UI/panel_inset", Color.White);
        var field = rt.GameObject.AddComponent<InputField>();
        // Names are limited to 24 characters at input.
        field.CharacterLimit = 24;
        var textRt = PopupLook.Node("text", rt.Transform, Centre, Vector2.Zero, new Vector2(700, 100));
        var text = textRt.GameObject.AddComponent<Label>();
        text.FontSize = 48;
        text.Color = PopupLook.DialogTextColor;
        text.Alignment = HorizontalAlign.Center;
        text.VerticalAlignment = VerticalAlign.Middle;
        // Typed markup is shown as plain characters instead of being interpreted.
        text.RichText = false;
        // The text covers most of the field, so it leaves pointer events to the field itself.
        text.RaycastTarget = false;
        field.TextComponent = text;
        // The hint uses the normal text colour at 45% opacity, which sets it apart from a typed
        // name.
        var hint = PopupLook.SmartText(rt.Transform, "placeholder", "popup_change_name.placeholder", 44, PopupLook.DialogTextColor.WithAlpha(0.45f), outline: false);
        field.Placeholder = hint.GetComponent<Label>();
        return field;
    }

    /// <summary>
    /// Marked to be destroyed when closed, and built without a close button, unlike BuildName; the
    /// done button is the only one here.
    /// </summary>
    static GameObject BuildChangeName(Transform? parent) => PopupLook.Root(ChangeNameTemplate, parent, dim: true, root =>
    {
        var popup = root.AddComponent<Popup_ChangeName>();
        popup.destroyOnClosed = true;
        popup.canClose = true;
        var frame = Frame(root, new Vector2(1060, 640), "popup_change_name.title");
        Body(frame.Transform, "txt_desc", "popup_change_name.desc", Centre, new Vector2(0, 110), new Vector2(900, 110), PopupLook.BodySize);
        popup.inputField = NameField(frame.Transform, new Vector2(0, -20));
        popup.btnDone = PopupLook.Button<Button>(frame.Transform, "btn_done", PopupLook.GreenButtonSprite, PopupLook.GreenColor,
            new Vector2(0.5f, 0), new Vector2(0, 110), new Vector2(380, 124), Popup_ChangeName.DoneTextId, out var label);
        // Without the grey sprite in the cache, DisabledSprite is null.
        popup.btnDone.DisabledSprite = SpriteCaches.TryGet("UI/button_green_disabled", out var grey) ? grey : null;
        // The label is kept for the popup; BuildName starts from the same text id but discards its
        // label.
        popup.txtDone = label;
    });

    static GameObject BuildName(Transform? parent) => PopupLook.Root(NameTemplate, parent, dim: true, root =>
    {
        var popup = root.AddComponent<Popup_Name>();
        popup.canClose = true;
        var frame = Frame(root, new Vector2(1060, 600), "popup_name.title");
        popup._btnClose.Add(PopupLook.CloseButton(frame.Transform));
        popup.txtName = NameField(frame.Transform, new Vector2(0, 30));
        popup.btnDone = PopupLook.Button<Button>(frame.Transform, "btn_done", PopupLook.GreenButtonSprite, PopupLook.GreenColor,
            new Vector2(0.5f, 0), new Vector2(0, 110), new Vector2(380, 124), Popup_ChangeName.DoneTextId, out _);
    });
}

/// <summary>An image showing the sprite named by a data-cache key (or one fixed sprite id).</summary>
public sealed class KeySpriteImage : Component
{
    /// <summary>
    /// Set this, or fixedSprite, right after adding the component: Start reads both once, and a
    /// later change to either is not picked up. OnDestroy unsubscribes with the key's current
    /// value, so it must stay the same.
    /// </summary>
    public string key = "";
    public string fixedSprite = "";
    Action<DataCache>? _listener;

    protected override void Start()
    {
        // With both fields set, the fixed sprite is shown first and a value from the cell replaces
        // it. With no key there is no subscription, and the fixed sprite stays.
        if (fixedSprite.Length > 0) Show(fixedSprite);
        if (key.Length == 0) return;
        // Kept in a field because OffData needs this very delegate; a second, identical lambda
        // would not compare equal to it.
        _listener = cell => Show(cell.GetString());
        DataCacheManager.Instance.OnData(key, _listener);
    }

    void Show(string spriteId)
    {
        if (GetComponent<Image>() is not { } image) return;
        if (SpriteCaches.TryGet(spriteId, out var sprite) && sprite != null)
        {
            // White leaves the sprite's own colours untinted and clears a fallback colour set
            // earlier.
            image.Sprite = sprite;
            image.Color = Color.White;
        }
        else
        {
            // Without a sprite the image becomes a plain coloured area chosen by the end of the
            // id: "Toggle/Green" gives green, "Toggle/Red" red, and anything else, such as
            // "Toggle/Purple" or "Flag/german", blue.
            image.Sprite = null;
            image.Color = spriteId.EndsWith("Green", StringComparison.Ordinal) ? PopupLook.GreenColor
                : spriteId.EndsWith("Red", StringComparison.Ordinal) ? PopupLook.RedColor : PopupLook.BlueColor;
        }
    }

    protected override void OnDestroy()
    {
        // Null when the key was empty or Start never ran, so there is nothing to remove.
        if (_listener != null) DataCacheManager.Instance.OffData(key, _listener);
    }
}

/// <summary>Shows the current language by its own name ("Deutsch", "日本語").</summary>
public sealed class LanguageNameLabel : Component
{
    Action<DataCache>? _listener;

    /// <summary>
    /// Returns the id itself, such as "german", when the translations are not there, have no table
    /// for the language, or the table's label is empty. The checks run left to right, so table is
    /// read only once it has been found.
    /// </summary>
    public static string OwnName(string language) =>
        LocalizationCaches.Instance is { } store && store.translations.TryGetValue(language, out var table) && table.languageLabel.Length > 0
            ? table.languageLabel
            : language;

    protected override void Start()
    {
        _listener = cell =>
        {
            // The Label is looked up at each change, and without one the change is ignored.
            if (GetComponent<Label>() is { } label) label.Text = OwnName(cell.GetString());
        };
        DataCacheManager.Instance.OnData(Popup_Setting.LanguageKey, _listener);
    }

    protected override void OnDestroy()
    {
        // Passes the same delegate that Start registered; it is null if Start never ran.
        if (_listener != null) DataCacheManager.Instance.OffData(Popup_Setting.LanguageKey, _listener);
    }
}
