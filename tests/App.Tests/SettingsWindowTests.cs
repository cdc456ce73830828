/*
 * Plays one long scripted session in a window and then judges what it left behind. The calls on
 * the WindowScript line up steps, Run builds the scene and plays them, and the assertions after it
 * read the recorded facts, rectangles and screenshots. Whatever exists only once the scene is
 * built is therefore reached through lambdas and local functions. The sections share one scene,
 * one data cache and one set of ad settings, so each starts from the state the section before it
 * left.
 */
using System.Numerics;
using BraskTools.Json;
using Engine;
using Engine.Ads;
using Engine.UI;
using Quillfen;
using Quillfen.Caching;
using Quillfen.Data;

using static App.Tests.Pixels;

namespace App.Tests;

/// <summary>
/// Rewarded videos, the paged help, the settings popup under the settings tutorial and the change-name
/// popup in a real window, driven by synthetic input and judged on their screenshots.
/// </summary>
[Collection("Window")]
public class SettingsWindowTests
{
    [SkippableFact]
    public void Videos_help_settings_and_names_work_with_the_pointer_and_keys()
    {
        // Skipping leaves the method here, before process-wide state is changed, so a machine
        // without a display has nothing to restore.
        Skip.IfNot(WindowHost.DisplayAvailable, "no display (set DISPLAY or run under Xvfb): window test skipped");
        var world = new World();
        var s = new WindowScript(world, "settings");
        string oldDataPath = Engine.App.DataPath;
        Engine.App.DataPath = Path.Combine(s.Dir, "data");
        Directory.CreateDirectory(Engine.App.DataPath);
        LocalSaveGame.CloseAll();
        // Ad settings and ad managers are static and outlive a test, so they are reset first. The
        // video length is set after Reset, so that Reset cannot overwrite it.
        AdSettings.Reset();
        AdSettings.VideoSeconds = 3;
        UnitAdNetwork.Reset();
        PlacementAdNetwork.Reset();
        MobileAdsManager.ResetState();
        PlacementAdsManager.ResetState();
        // The cloud save starts as an empty object, so the 1 expected for tutorial_5 later can
        // only come from this run.
        var client = new GameClient { playerData = new PlayerData(), playerId = "P1", localSave = LocalSaveGame.Open("window_player") };
        client.UseCloudSave(new CloudClientSave("P1", new JsonReader("{}")));
        GameClient.Instance = client;

        // Filled by the build callback given to Run. The lambdas capture the variable, not its
        // present null, and read it when their step plays.
        SettingsTestScene scene = null!;
        var cache = DataCacheManager.Instance;
        AdOverlay Overlay() => AdOverlay.For(world);
        // a drag across the pages from their centre: a page is 1160 units, 773 pixels at 1280 x 720
        void TurnPages(float dx, int frames) => s.Drag(() => s.CentreOf(Help().scrollRectCustom!), new Vector2(dx, 0), frames, wait: 40);
        // These popups are looked up afresh on each use, because they come into the pool while the
        // script is running.
        Popup_Help Help() => scene.Shell.Pool.GetComponentInChildren<Popup_Help>()!;
        Popup_Setting Settings() => scene.Shell.Pool.GetComponentInChildren<Popup_Setting>()!;
        Popup_ChangeName Name() => scene.Shell.Pool.GetComponentInChildren<Popup_ChangeName>()!;

        // ---- videos ----
        s.Until(() => cache.GetInt("reward_video_loaded") == 1 && cache.GetInt("Rewarded_loaded") == 1);
        s.Wait(5);
        s.Shot("scene");
        s.Click(() => scene.UnitVideo);
        s.Until(() => Overlay().CanSkip);
        s.Wait(10);
        s.Shot("ad_playing");
        // The Quit button lies under the playing video. The click must be swallowed: no dialog
        // opens and no answer has arrived yet.
        s.Click(() => scene.Shell.Quit);
        s.Fact(() => $"under the overlay: dialog {scene.Shell.Dialog != null}, answers {scene.Answers.Count}");
        s.Until(() => Overlay().Ended);
        s.Wait(5);
        s.Shot("ad_end");
        // Escape after the end closes the overlay and answers True. In the second video it is
        // pressed as soon as skipping is allowed, before the end, and answers False.
        s.Key(Key.Escape);
        s.Until(() => scene.Answers.Count == 1);
        s.Fact(() => $"watched: {scene.Answers[0]}, popups open {Popup.OpenPopups.Count}");
        s.Click(() => scene.PlacementVideo);
        s.Until(() => Overlay().CanSkip);
        s.Key(Key.Escape);
        s.Until(() => scene.Answers.Count == 2);
        s.Fact(() => $"skipped: {scene.Answers[1]}");
        // Waits for the next video to load before failures are switched on, so the failure under
        // test is that of showing a video, not of loading one.
        s.Until(() => cache.GetInt("Rewarded_loaded") == 1);
        s.Do(() => AdSettings.Failure = AdFailure.Show);
        s.Click(() => scene.PlacementVideo);
        s.Wait(3);
        // Skip(2) drops the answers of the first two videos. The expected text is a single
        // "False", so a callback that ran twice would show up as "False,False".
        s.Fact(() => $"failing: {string.Join(",", scene.Answers.Skip(2))}, overlay {Overlay().IsPlaying}");
        s.Do(() => AdSettings.Failure = AdFailure.None);

        // ---- help ----
        s.Do(() => cache.Set(SettingsPopups.HelpRankedKey, "1"));
        // Setting the key is what opens the help; the frames give the popup time to appear before
        // it is measured.
        s.Wait(5);
        s.Rect("help_pages", () => Help().scrollRectCustom!);
        s.Shot("help_1");
        s.Fact(() => $"help opened at {Help().txtIndex!.Text}, done {Help().btnDone!.GameObject.ActiveSelf}");
        // A 40 % drag is about 309 pixels over 40 frames, and a negative x moves on to the next
        // page: 1/3 becomes 2/3.
        TurnPages(-0.4f * 773, 40);
        s.Fact(() => $"40 % drag: {Help().txtIndex!.Text}");
        // About 155 pixels at the same slow pace is too short to turn the page, so the index stays
        // at 2/3.
        TurnPages(-0.2f * 773, 40);
        s.Fact(() => $"20 % drag: {Help().txtIndex!.Text}");
        // 120 pixels is shorter than the drag that just failed to turn the page, but it takes 3
        // frames, about 40 pixels each. Speed turns this page, not distance.
        TurnPages(-120, 3);
        s.Fact(() => $"fast swipe: {Help().txtIndex!.Text}, done {Help().btnDone!.GameObject.ActiveSelf}");
        s.Shot("help_3");
        s.Click(() => Help().btnDone!);
        s.Wait(3);
        s.Fact(() => $"help closed: key '{cache.GetString(SettingsPopups.HelpRankedKey)}'");

        // ---- the settings tutorial and the settings popup ----
        s.Do(() => cache.Set(TutorialChecker.CurrentTutorialKey, "dca_tutorial.5"));
        s.Wait(10);
        s.Rect("settings_button", () => scene.Settings);
        s.Rect("hand", () => scene.Shell.Hand.GetComponent<Image>()!);
        s.Shot("hand_settings");
        // While the hand points at Settings, a press on Battle must not count, so the expected
        // number is 0.
        s.Click(() => scene.Shell.Battle);
        s.Fact(() => $"battle while guided: {scene.Shell.BattlePresses}");
        // Pressing the guided button does two things that the tutorial fact checks later: it opens
        // the popup, and it ends the tutorial, which hides the hand and stores tutorial_5 as 1.
        s.Click(() => scene.Settings);
        s.Wait(5);
        // Measured once and used again on later screenshots, so the popup has to stay in place
        // between them.
        s.Rect("sound", () => Settings().btnSoundFx!);
        s.Rect("music", () => Settings().btnMusic!);
        s.Rect("setting_title", () => Settings().transformNamed("title_band"));
        s.Shot("settings");
        s.Fact(() => $"tutorial: enable {cache.GetInt(GameButtonCenter.TutorialEnableKey)}, tutorial_5 {client.CloudSave!.GetInt("tutorial_5", 0)}, hand {scene.Shell.Hand.ActiveSelf}");
        s.Click(() => Settings().btnSoundFx!);
        s.Wait(3);
        s.Shot("settings_sfx_off");
        s.Click(() => Settings().btnLanguage!);
        s.Wait(3);
        s.Shot("languages");
        s.Click(() => Settings().goLanguageSelect!.Transform.Children.First(c => c.GameObject.Name == "btn_french").GameObject.GetComponent<Button>()!);
        s.Wait(5);
        s.Shot("settings_fr");
        // The effects switch is read from the cache and from the local save, which shows that the
        // click was also stored.
        s.Fact(() => $"language {cache.GetString("current_language")}, effects {cache.GetInt("soundfx_enabled")}, saved {Saved(client, "settings_sfx")}");
        s.Key(Key.Escape);
        // The cache is a shared instance, so the language is put back for the steps that follow.
        s.Do(() => cache.Set("current_language", "english"));

        // ---- the change-name popup ----
        s.Do(() => cache.Set(Popup_ChangeName.NameChangingKey, "1"));
        s.Wait(5);
        // Unlike the settings popup, this one must stay open on Escape.
        s.Key(Key.Escape);
        s.Fact(() => $"escape on the name: open {Name().GameObject.ActiveInHierarchy}");
        s.Click(() => Name().inputField!);
        // Five letters leave the done button disabled. The "s" typed later makes six and enables
        // it, which pins the limit from both sides.
        s.Type("Quill");
        s.Wait(3);
        s.Rect("done", () => Name().btnDone!);
        s.Shot("name_5");
        s.Fact(() => $"five: done {Name().btnDone!.Interactable}");
        s.Type("s");
        s.Wait(3);
        s.Shot("name_6");
        s.Fact(() => $"six: done {Name().btnDone!.Interactable}");
        s.Quit();

        // Nothing above has played until this call. The finally block restores the shared state
        // even if a step throws or the run fails.
        try { s.Run(w => scene = SettingsTestScene.Build(w), maxFrames: 4000, syntheticInput: true); }
        finally
        {
            GameClient.Instance = null;
            LocalSaveGame.CloseAll();
            Engine.App.DataPath = oldDataPath;
            AdSettings.Reset();
        }
        Assert.Equal(
        [
            "under the overlay: dialog False, answers 0",
            "watched: True, popups open 0",
            "skipped: False",
            "failing: False, overlay False",
            "help opened at 1/3, done False",
            "40 % drag: 2/3",
            "20 % drag: 2/3",
            "fast swipe: 3/3, done True",
            "help closed: key ''",
            "battle while guided: 0",
            "tutorial: enable 0, tutorial_5 1, hand False",
            "language french, effects 0, saved 0",
            "escape on the name: open True",
            "five: done False",
            "six: done True",
        ], s.Facts);

        var screen = new Rect(0, 0, 1280, 720);
        Assert.True(Differs(s.Image("scene"), s.Image("ad_playing"), screen) > 0.6f, "the overlay does not cover the window");
        // the progress bar's green grows from the playing shot to the end
        Assert.True(Count(s.Image("ad_end"), screen, IsBarGreen) > Count(s.Image("ad_playing"), screen, IsBarGreen), "progress bar did not grow");
        Assert.True(Differs(s.Image("help_1"), s.Image("help_3"), s.Rects["help_pages"]) > 0.01f, "the help page did not turn");
        // Both rectangles were taken while the tutorial was active, before the click that hid the
        // hand.
        Assert.True(s.Rects["hand"].Overlaps(s.Rects["settings_button"]), $"hand {s.Rects["hand"]} not at the settings button {s.Rects["settings_button"]}");
        Assert.True(Count(s.Image("settings"), s.Rects["sound"], IsGreen) > 500, "effects switch not green");
        Assert.True(Count(s.Image("settings_sfx_off"), s.Rects["sound"], IsRed) > 500, "effects switch not red after the click");
        // Music was not clicked, so its switch must still be green in the shot where effects is
        // red.
        Assert.True(Count(s.Image("settings_sfx_off"), s.Rects["music"], IsGreen) > 500, "music switch not green");
        Assert.True(Differs(s.Image("settings_sfx_off"), s.Image("settings_fr"), s.Rects["setting_title"]) > 0.02f, "the title did not change with French");
        Assert.True(Differs(s.Image("name_5"), s.Image("name_6"), s.Rects["done"]) > 0.1f, "the done button did not light");
        // Reached only when the assertions before it hold, so a failing run keeps its screenshots
        // for inspection.
        s.DeleteShots();
    }

    /// <summary>
    /// Reads the local save, not the cache. An absent key gives "(none)", which cannot be confused
    /// with a stored 0.
    /// </summary>
    static string Saved(GameClient c, string key) => c.localSave.TryGet(key, out Quillfen.Flow.GameDataString? v) ? v.Value : "(none)";

    /// <summary>
    /// No pixel can pass both IsGreen and IsRed, since red must be below 130 for one and above 170
    /// for the other.
    /// </summary>
    static bool IsGreen(byte r, byte g, byte b) => g > 140 && r < 130 && b < 110;
    static bool IsRed(byte r, byte g, byte b) => r > 170 && g < 100 && b < 100;
    /// <summary>
    /// A narrow band of 29 values per channel around (110, 210, 90), so that other greens in the
    /// picture are less likely to be counted as the bar.
    /// </summary>
    static bool IsBarGreen(byte r, byte g, byte b) => r is > 95 and < 125 && g is > 195 and < 225 && b is > 75 and < 105;
}
