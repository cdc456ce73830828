/*
 * Holds the sound-effects and music switches and carries a language choice to where it is needed.
 * Start loads the switches from the local save, pushes both through Apply, makes sure a language
 * is set and only then hooks up the listener and the buttons. The popup doesn't touch its images:
 * it writes sprite ids into data-cache cells, and components listening to those cells redraw. A
 * language tap sets the language cell, whose listener ShowLanguage derives the flag and the button
 * colours from it.
 */
using Engine;
using Engine.UI;
using Quillfen.Caching;
using Quillfen.Data;
using Quillfen.Flow;

namespace Quillfen;

/// <summary>
/// The settings popup: the sound-effects and music switches and the language list. The switches are kept
/// in the player's own save; the language in the device save and the server-kept client save.
/// </summary>
public class Popup_Setting : Popup
{
    public const string PopupId = "popup_setting";
    public const string KEY_BUTTON_ON = "Toggle/Green";
    public const string KEY_BUTTON_OFF = "Toggle/Red";
    public const string KEY_BUTTON_NOTSELECT = "Toggle/Purple";
    public const string FlagPrefix = "Flag/";

    /// <summary>
    /// These two cells hold a sprite id, the two "enabled" cells hold 1 or 0, and the two save
    /// entries hold the strings "1" or "0".
    /// </summary>
    public const string SoundKey = "popup_setting.sound_enabled";
    public const string MusicKey = "popup_setting.music_enabled";
    public const string SoundFxEnabledKey = "soundfx_enabled";
    public const string MusicEnabledKey = "music_enabled";
    public const string FlagKey = "popup_setting.image_flag";
    public const string SaveSfxKey = "settings_sfx";
    public const string SaveMusicKey = "settings_music";
    public const string CloudLanguageKey = "language";
    /// <summary>
    /// The same key names the cache cell and the entry in the device save.
    /// </summary>
    public const string LanguageKey = AccountManager.LanguageKey;
    public const string DefaultLanguage = "english";

    /// <summary>The language buttons' keys; each holds its language id (the last without "button_").</summary>
    public static readonly IReadOnlyList<string> ButtonKeys =
    [
        "popup_setting.button_english", "popup_setting.button_german", "popup_setting.button_japanese",
        "popup_setting.button_vietnamese", "popup_setting.button_chinese", "popup_setting.button_russian",
        "popup_setting.button_french", "popup_setting.button_italian", "popup_setting.button_portuguese",
        "popup_setting.button_korean", "popup_setting.spain",
    ];

    /// <summary>The language ids of the buttons, in the buttons' order.</summary>
    public static readonly IReadOnlyList<string> Languages =
        ["english", "german", "japanese", "vietnamese", "chinese", "russian", "french", "italian", "portuguese", "korean", "spain"];

    /// <summary>
    /// The template builder fills these; Start skips a button that is null.
    /// </summary>
    public Button? btnSoundFx, btnMusic, btnLanguage, btnReturn;
    public GameObject? goLanguageSelect;
    public FlowRunner? flowRunner;
    public bool isSoundFxOn, isMusicOn;
    public List<string> listButton = new(ButtonKeys);

    Action<DataCache>? _onLanguage;

    protected override void Start()
    {
        base.Start();
        // Both switches count as on when there is no save or no entry. Once an entry exists, only
        // "1" means on.
        isSoundFxOn = true;
        isMusicOn = true;
        if (GameClient.Instance?.localSave is { } save)
        {
            if (save.TryGet(SaveSfxKey, out GameDataString? sfx)) isSoundFxOn = sfx.Value == "1";
            if (save.TryGet(SaveMusicKey, out GameDataString? music)) isMusicOn = music.Value == "1";
        }
        // Applying also writes the value back, so a default becomes a stored setting the first
        // time the popup starts.
        ApplySoundFx();
        ApplyMusic();
        // The default takes the same path as a tap, so it is saved and uploaded too.
        if (!cacheManager.HasValue(LanguageKey)) OnButtonLanguageTap(DefaultLanguage);
        _onLanguage = ShowLanguage;
        cacheManager.OnData(LanguageKey, _onLanguage);
        btnSoundFx?.OnClick.AddListener(OnBtnSoundFxTap);
        btnMusic?.OnClick.AddListener(OnBtnMusicTap);
        btnLanguage?.OnClick.AddListener(OnBtnLanguageTap);
        btnReturn?.OnClick.AddListener(OnButtonReturnTap);
        flowRunner ??= GetComponent<FlowRunner>();
    }

    protected override void OnDestroy()
    {
        // The field is null until Start has subscribed, so a popup destroyed before that removes
        // nothing.
        if (_onLanguage != null) cacheManager.OffData(LanguageKey, _onLanguage);
    }

    public void OnBtnSoundFxTap()
    {
        isSoundFxOn = !isSoundFxOn;
        ApplySoundFx();
    }

    public void OnBtnMusicTap()
    {
        isMusicOn = !isMusicOn;
        ApplyMusic();
    }

    public void OnBtnLanguageTap() => goLanguageSelect?.SetActive(!goLanguageSelect.ActiveSelf);

    public void OnButtonReturnTap() => goLanguageSelect?.SetActive(false);

    void ApplySoundFx()
    {
        Apply(isSoundFxOn, SoundKey, SoundFxEnabledKey, SaveSfxKey);
        GameSound.SetSfxMuted(!isSoundFxOn);
    }

    void ApplyMusic()
    {
        Apply(isMusicOn, MusicKey, MusicEnabledKey, SaveMusicKey);
        GameSound.SetMusicMuted(!isMusicOn);
    }

    /// <summary>
    /// Turning the sound off, for example, writes "Toggle/Red" to SoundKey, 0 to "soundfx_enabled"
    /// and "0" to "settings_sfx". Without a local save the cells still change, but nothing is
    /// stored.
    /// </summary>
    void Apply(bool on, string spriteKey, string enabledKey, string saveKey)
    {
        cacheManager.Set(spriteKey, on ? KEY_BUTTON_ON : KEY_BUTTON_OFF);
        cacheManager.Set(enabledKey, on ? 1 : 0);
        GameClient.Instance?.localSave?.Set(saveKey, on ? "1" : "0");
    }

    /// <summary>Selects a language: cloud save, the current language, the device save, upload, list hidden.</summary>
    public void OnButtonLanguageTap(string language)
    {
        // Null without a client or cloud save; the cache and the device save are still updated.
        // The upload comes after Set so that it carries the new language.
        var cloud = GameClient.Instance?.CloudSave;
        cloud?.Set(CloudLanguageKey, language);
        cacheManager.Set(LanguageKey, language);
        var device = LocalSaveGame.Open(LocalSaveGame.DeviceSaveName);
        device.Set(LanguageKey, language);
        cloud?.Push();
        goLanguageSelect?.SetActive(false);
    }

    void ShowLanguage(DataCache cell)
    {
        string language = cell.GetString();
        cacheManager.Set(FlagKey, FlagPrefix + language);
        // A button is matched by finding the language id inside its key: "spain" is in
        // "popup_setting.spain". The length test matters because every string contains the empty
        // one, which would light all the buttons. A new id must not occur inside another button's
        // key.
        foreach (string key in listButton)
            cacheManager.Set(key, language.Length > 0 && key.Contains(language, StringComparison.Ordinal) ? KEY_BUTTON_ON : KEY_BUTTON_NOTSELECT);
    }
}
