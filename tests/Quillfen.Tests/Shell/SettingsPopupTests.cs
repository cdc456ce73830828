/*
 * Drives the settings, help and change-name popups through the popup pool and checks what they
 * show, cache and save. The constructor points the data path at a temporary folder, registers the
 * popups and their texts, and installs a game client with an open save. A test opens a popup,
 * steps frames so that it settles, and then clicks or types. Results are read from data cache keys
 * and from the save files. The data path, the cloud settings and the client are static, so Dispose
 * puts back the old values and clears the client.
 */
using Engine;
using Engine.UI;
using Quillfen.Data;
using Quillfen.Flow;
using Quillfen.Tests.Data;
using Quillfen.UI;

namespace Quillfen.Tests.Shell;

/// <summary>The settings, help and change-name popups, driven as the player uses them.</summary>
[Collection(GameDataCollection.Name)]
public sealed class SettingsPopupTests : IDisposable
{
    readonly ShellFixture _f = new();
    /// <summary>
    /// The old values are captured by field initializers, which run before the constructor body
    /// changes the path and before a test changes the endpoint.
    /// </summary>
    readonly string _oldDataPath = Engine.App.DataPath;
    readonly string _oldEndpoint = CloudRequest.ENDPOINT_URL;
    readonly double _oldTimeout = CloudRequest.TimeoutSeconds;
    readonly string _dataPath = Path.Combine(Path.GetTempPath(), "quillfen-settings-" + Guid.NewGuid().ToString("N"));

    public SettingsPopupTests()
    {
        Directory.CreateDirectory(_dataPath);
        Engine.App.DataPath = _dataPath;
        // Saves still open from elsewhere are closed before the new ones open, so that the tests
        // do not work on a save from another folder.
        LocalSaveGame.CloseAll();
        SettingsPopups.Register();
        // The templates are registered after SettingsPopups.Register, so that the pool can find
        // the popups this adds.
        _f.Pool.RegisterTemplates();
        _f.Texts(("english", """{"popup_change_name.done":"Done","popup_setting.title":"Settings"}"""),
            ("french", """{"popup_setting.title":"Paramètres"}"""));
        GameClient.Instance = new GameClient { playerData = new PlayerData(), localSave = LocalSaveGame.Open("tester") };
    }

    public void Dispose()
    {
        GameClient.Instance = null;
        // The saves are closed while the temporary path is still set, and before the folder is
        // deleted, since an open file can block the deletion. A folder that still cannot be
        // removed is left behind without failing the test.
        LocalSaveGame.CloseAll();
        Engine.App.DataPath = _oldDataPath;
        CloudRequest.ENDPOINT_URL = _oldEndpoint;
        CloudRequest.TimeoutSeconds = _oldTimeout;
        _f.Dispose();
        try { Directory.Delete(_dataPath, true); } catch (IOException) { }
    }

    static string Key(string key) => ShellFixture.Cache.GetString(key);

    /// <summary>
    /// A missing key reads as "(none)", so a failed comparison shows that nothing was saved.
    /// </summary>
    static string SaveText(LocalSaveGame save, string key) => save.TryGet(key, out GameDataString? v) ? v.Value : "(none)";

    Popup_Setting OpenSettings()
    {
        var popup = (Popup_Setting)PopupPoolController.ShowPopup(Popup_Setting.PopupId)!;
        _f.Step(2);
        return popup;
    }

    [Fact]
    public void First_opening_turns_both_switches_on_and_chooses_english()
    {
        var popup = OpenSettings();
        Assert.True(popup.isSoundFxOn && popup.isMusicOn);
        Assert.Equal((Popup_Setting.KEY_BUTTON_ON, Popup_Setting.KEY_BUTTON_ON), (Key(Popup_Setting.SoundKey), Key(Popup_Setting.MusicKey)));
        Assert.Equal(("1", "1"), (Key(Popup_Setting.SoundFxEnabledKey), Key(Popup_Setting.MusicEnabledKey)));
        var save = GameClient.Instance!.localSave;
        Assert.Equal(("1", "1"), (SaveText(save, Popup_Setting.SaveSfxKey), SaveText(save, Popup_Setting.SaveMusicKey)));
        Assert.Equal("english", Key(Popup_Setting.LanguageKey));
        Assert.Equal("Flag/english", Key(Popup_Setting.FlagKey));
        Assert.Equal(["popup_setting.button_english"], Popup_Setting.ButtonKeys.Where(k => Key(k) == Popup_Setting.KEY_BUTTON_ON));
        // English is the first of the button keys, so skipping one leaves the languages that must
        // be unselected.
        Assert.All(Popup_Setting.ButtonKeys.Skip(1), k => Assert.Equal(Popup_Setting.KEY_BUTTON_NOTSELECT, Key(k)));
    }

    /// <summary>
    /// The button key is given in full because it cannot be built from the language: spain has no
    /// "button_" part where the others do.
    /// </summary>
    [Theory]
    [InlineData("german", "popup_setting.button_german")]
    [InlineData("spain", "popup_setting.spain")]
    [InlineData("chinese", "popup_setting.button_chinese")]
    public void A_language_marks_only_its_button_and_is_kept_on_the_device(string language, string button)
    {
        var popup = OpenSettings();
        popup.OnBtnLanguageTap();
        Assert.True(popup.goLanguageSelect!.ActiveSelf);
        var languageButton = popup.goLanguageSelect.Transform.Children.Select(c => c.GameObject).First(g => g.Name == "btn_" + language);
        _f.Click(languageButton.GetComponent<Button>()!);
        Assert.False(popup.goLanguageSelect.ActiveSelf);
        Assert.Equal(language, Key(Popup_Setting.LanguageKey));
        Assert.Equal("Flag/" + language, Key(Popup_Setting.FlagKey));
        Assert.Equal([button], Popup_Setting.ButtonKeys.Where(k => Key(k) == Popup_Setting.KEY_BUTTON_ON));
        // Closing the saves and opening the device save again shows that the choice was stored and
        // not just held by the open save.
        LocalSaveGame.CloseAll();
        Assert.Equal(language, SaveText(LocalSaveGame.Open(LocalSaveGame.DeviceSaveName), Popup_Setting.LanguageKey));
    }

    [Fact]
    public void A_switch_turned_off_stays_off_at_the_next_opening_and_mutes_its_sounds()
    {
        var popup = OpenSettings();
        _f.Click(popup.btnSoundFx!);
        Assert.Equal((Popup_Setting.KEY_BUTTON_OFF, "0"), (Key(Popup_Setting.SoundKey), Key(Popup_Setting.SoundFxEnabledKey)));
        Assert.Equal("0", SaveText(GameClient.Instance!.localSave, Popup_Setting.SaveSfxKey));
        popup.Close();
        // Destroying the popup forces a new instance at the next opening, so the switch state
        // cannot come from fields of the old one.
        GameObject.Destroy(popup.GameObject);
        _f.Step();
        // The key is overwritten so that the off value checked at the end must have been written
        // by the second opening.
        ShellFixture.Cache.Set(Popup_Setting.SoundKey, "");
        var again = OpenSettings();
        Assert.NotSame(popup, again);
        Assert.False(again.isSoundFxOn);
        Assert.True(again.isMusicOn);
        Assert.Equal(Popup_Setting.KEY_BUTTON_OFF, Key(Popup_Setting.SoundKey));
    }

    [Fact]
    public void The_help_counts_its_pages_and_shows_done_only_on_the_last()
    {
        ShellFixture.Cache.Set(SettingsPopups.HelpRankedKey, "1");
        var help = PopupPoolController.GetPopup<Popup_Help>(Popup_Help.RankedPopupId)!;
        _f.Step(2);
        Assert.Equal(SettingsPopups.HelpRankedKey, help.helpId);
        Assert.Equal("1/3", help.txtIndex!.Text);
        Assert.False(help.btnDone!.GameObject.ActiveSelf);
        // The counter is compared with no frame in between: it follows the chosen page at once and
        // does not wait for the scrolling to finish.
        help.scrollRectCustom!.NextTab();
        Assert.Equal("2/3", help.txtIndex.Text);
        help.scrollRectCustom.NextTab();
        Assert.Equal("3/3", help.txtIndex.Text);
        Assert.True(help.btnDone.GameObject.ActiveSelf);
        _f.Click(help.btnDone);
        Assert.Equal("", Key(SettingsPopups.HelpRankedKey));
        _f.Step();
        Assert.True(help.IsDestroyed || help.GameObject.IsDestroyed);

        // With a single page the first is also the last, so the done button shows from the start.
        var one = SettingsPopups.BuildHelp(_f.Pool.Transform, "Popup_Help_One", "help.general.title", ["help.general.1"], "", false).GetComponent<Popup_Help>()!;
        _f.Step(2);
        Assert.Equal("1/1", one.txtIndex!.Text);
        Assert.True(one.btnDone!.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_change_name_popup_takes_six_characters_ignores_escape_and_stays_open_when_refused()
    {
        // Points the request at a local port where no service is expected and shortens the
        // timeout, so that the attempt ends in a refusal.
        CloudRequest.ENDPOINT_URL = "http://127.0.0.1:9/";
        CloudRequest.TimeoutSeconds = 2;
        ShellFixture.Cache.Set(Popup_ChangeName.NameChangingKey, "1");
        var popup = PopupPoolController.GetPopup<Popup_ChangeName>(Popup_ChangeName.PopupId)!;
        var toasts = new List<string>();
        ShellFixture.Cache.OnData(MessageNoti.Key, c => toasts.Add(c.GetString()));
        _f.Step(2);
        // Five characters leave the button disabled; the sixth, added below, enables it.
        popup.inputField!.Text = "Quill";
        _f.Step();
        Assert.False(popup.btnDone!.Interactable);
        popup.inputField.Text = "Quills";
        _f.Step();
        Assert.True(popup.btnDone.Interactable);
        _f.PressEscape();
        Assert.True(popup.GameObject.ActiveInHierarchy);

        _f.Click(popup.btnDone);
        Assert.Equal("Loading", popup.txtDone!.GetComponent<Label>()!.Text);
        Assert.False(popup.btnDone.Interactable || popup.inputField.Interactable);
        // no service answers: the empty reply is no success
        Assert.True(_f.Host.StepUntil(() => popup.checking, 600) || RealWait(() => popup.checking));
        // After the refusal the popup must be usable again: both controls are enabled, the label
        // returns from "Loading" to "Done", a toast is sent and the name-changing key stays at
        // "1".
        _f.Step(2);
        Assert.True(popup.GameObject.ActiveInHierarchy);
        Assert.True(popup.inputField.Interactable && popup.btnDone.Interactable);
        Assert.Equal("Done", popup.txtDone.GetComponent<Label>()!.Text);
        Assert.Contains(toasts, t => t.Contains(Popup_ChangeName.RefusedToastId));
        Assert.Equal("1", Key(Popup_ChangeName.NameChangingKey));
    }

    /// <summary>
    /// Fallback for when 600 stepped frames pass before the request ends. It steps frames against
    /// the real clock for up to five seconds, longer than the two-second request timeout, and
    /// sleeps between them. The condition is read once more at the end, so success in the last
    /// frame still counts.
    /// </summary>
    bool RealWait(Func<bool> done)
    {
        var until = DateTime.UtcNow.AddSeconds(5);
        while (DateTime.UtcNow < until && !done())
        {
            _f.Step();
            Thread.Sleep(5);
        }
        return done();
    }
}
