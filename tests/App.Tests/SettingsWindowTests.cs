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
    sealed class Script : EngineSystem
    {
        public readonly Queue<Func<InputState, bool>> Steps = new();
        public override int Order => -100;

        public override void EarlyUpdate()
        {
            if (Steps.Count > 0 && Steps.Peek()(World.Input)) Steps.Dequeue();
        }
    }

    static Vector2 CentreOf(Component c, World w) => c.GameObject.Rect().ScreenRect(w.ScreenHeight).Center;

    [SkippableFact]
    public void Videos_help_settings_and_names_work_with_the_pointer_and_keys()
    {
        Skip.IfNot(WindowHost.DisplayAvailable, "no display (set DISPLAY or run under Xvfb): window test skipped");
        string dir = Environment.GetEnvironmentVariable("QF_KEEP_SHOTS") ?? Path.Combine(Path.GetTempPath(), $"qf-settings-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        string oldDataPath = Engine.App.DataPath;
        Engine.App.DataPath = Path.Combine(dir, "data");
        Directory.CreateDirectory(Engine.App.DataPath);
        LocalSaveGame.CloseAll();
        AdSettings.Reset();
        AdSettings.VideoSeconds = 3;
        UnitAdNetwork.Reset();
        PlacementAdNetwork.Reset();
        MobileAdsManager.ResetState();
        PlacementAdsManager.ResetState();
        var client = new GameClient { playerData = new PlayerData(), playerId = "P1", localSave = LocalSaveGame.Open("window_player") };
        client.UseCloudSave(new CloudClientSave("P1", new JsonReader("{}")));
        GameClient.Instance = client;

        var world = new World();
        var script = world.AddSystem(new Script());
        SettingsTestScene scene = null!;
        string? pendingShot = null;
        var shots = new Dictionary<string, string>();
        var rects = new Dictionary<string, Rect>();
        var facts = new List<string>();
        var cache = DataCacheManager.Instance;
        AdOverlay Overlay() => AdOverlay.For(world);

        void Wait(int frames)
        {
            int left = frames;
            script.Steps.Enqueue(_ => --left <= 0);
        }
        void Do(Action<InputState> a) => script.Steps.Enqueue(i => { a(i); return true; });
        void Until(Func<bool> done) => script.Steps.Enqueue(_ => done());
        void Fact(Func<string> f) => Do(_ => facts.Add(f()));
        void Shot(string name)
        {
            Do(_ => pendingShot = name);
            Until(() => pendingShot == null);
        }
        void Press(Key k)
        {
            Do(i => i.PressKey(k));
            Do(i => i.ReleaseKey(k));
            Wait(3);
        }
        void Click(Func<Vector2> at)
        {
            Vector2 p = default;
            Do(i => i.MovePointer(p = at()));
            Do(i => { i.MovePointer(p); i.PressPointer(); });
            Do(i => { i.MovePointer(p); i.ReleasePointer(); });
            Wait(3);
        }
        void ClickOn(Func<Component> c) => Click(() => CentreOf(c(), world));
        // a drag across the pages: pressed at the centre, moved by dx pixels over the given frames
        void Drag(Func<Vector2> from, float dx, int frames)
        {
            Vector2 p = default;
            Do(i => i.MovePointer(p = from()));
            Do(i => { i.MovePointer(p); i.PressPointer(); });
            for (int k = 1; k <= frames; k++)
            {
                int step = k;
                Do(i => i.MovePointer(p + new Vector2(dx * step / frames, 0)));
            }
            Do(i => { i.MovePointer(p + new Vector2(dx, 0)); i.ReleasePointer(); });
            Wait(40);
        }
        void Rect(string name, Func<Component> c) => Do(_ => rects[name] = c().GameObject.Rect().ScreenRect(world.ScreenHeight));
        Popup_Help Help() => scene.Shell.Pool.GetComponentInChildren<Popup_Help>()!;
        Popup_Setting Settings() => scene.Shell.Pool.GetComponentInChildren<Popup_Setting>()!;
        Popup_ChangeName Name() => scene.Shell.Pool.GetComponentInChildren<Popup_ChangeName>()!;

        // ---- videos ----
        Until(() => cache.GetInt("reward_video_loaded") == 1 && cache.GetInt("Rewarded_loaded") == 1);
        Wait(5);
        Shot("scene");
        ClickOn(() => scene.UnitVideo);
        Until(() => Overlay().CanSkip);
        Wait(10);
        Shot("ad_playing");
        ClickOn(() => scene.Shell.Quit);
        Fact(() => $"under the overlay: dialog {scene.Shell.Dialog != null}, answers {scene.Answers.Count}");
        Until(() => Overlay().Ended);
        Wait(5);
        Shot("ad_end");
        Press(Key.Escape);
        Until(() => scene.Answers.Count == 1);
        Fact(() => $"watched: {scene.Answers[0]}, popups open {Popup.OpenPopups.Count}");
        ClickOn(() => scene.PlacementVideo);
        Until(() => Overlay().CanSkip);
        Press(Key.Escape);
        Until(() => scene.Answers.Count == 2);
        Fact(() => $"skipped: {scene.Answers[1]}");
        Until(() => cache.GetInt("Rewarded_loaded") == 1);
        Do(_ => AdSettings.Failure = AdFailure.Show);
        ClickOn(() => scene.PlacementVideo);
        Wait(3);
        Fact(() => $"failing: {string.Join(",", scene.Answers.Skip(2))}, overlay {Overlay().IsPlaying}");
        Do(_ => AdSettings.Failure = AdFailure.None);

        // ---- help ----
        Do(_ => cache.Set(SettingsPopups.HelpRankedKey, "1"));
        Wait(5);
        Rect("help_pages", () => Help().scrollRectCustom!);
        Shot("help_1");
        Fact(() => $"help opened at {Help().txtIndex!.Text}, done {Help().btnDone!.GameObject.ActiveSelf}");
        // a page is 1160 units, 773 pixels at 1280 x 720
        Drag(() => CentreOf(Help().scrollRectCustom!, world), -0.4f * 773, 40);
        Fact(() => $"40 % drag: {Help().txtIndex!.Text}");
        Drag(() => CentreOf(Help().scrollRectCustom!, world), -0.2f * 773, 40);
        Fact(() => $"20 % drag: {Help().txtIndex!.Text}");
        Drag(() => CentreOf(Help().scrollRectCustom!, world), -120, 3);
        Fact(() => $"fast swipe: {Help().txtIndex!.Text}, done {Help().btnDone!.GameObject.ActiveSelf}");
        Shot("help_3");
        ClickOn(() => Help().btnDone!);
        Wait(3);
        Fact(() => $"help closed: key '{cache.GetString(SettingsPopups.HelpRankedKey)}'");

        // ---- the settings tutorial and the settings popup ----
        Do(_ => cache.Set(TutorialChecker.CurrentTutorialKey, "dca_tutorial.5"));
        Wait(10);
        Rect("settings_button", () => scene.Settings);
        Rect("hand", () => scene.Shell.Hand.GetComponent<Image>()!);
        Shot("hand_settings");
        ClickOn(() => scene.Shell.Battle);
        Fact(() => $"battle while guided: {scene.Shell.BattlePresses}");
        ClickOn(() => scene.Settings);
        Wait(5);
        Rect("sound", () => Settings().btnSoundFx!);
        Rect("music", () => Settings().btnMusic!);
        Rect("setting_title", () => Settings().transformNamed("title_band"));
        Shot("settings");
        Fact(() => $"tutorial: enable {cache.GetInt(GameButtonCenter.TutorialEnableKey)}, tutorial_5 {client.CloudSave!.GetInt("tutorial_5", 0)}, hand {scene.Shell.Hand.ActiveSelf}");
        ClickOn(() => Settings().btnSoundFx!);
        Wait(3);
        Shot("settings_sfx_off");
        ClickOn(() => Settings().btnLanguage!);
        Wait(3);
        Shot("languages");
        ClickOn(() => Settings().goLanguageSelect!.Transform.Children.First(c => c.GameObject.Name == "btn_french").GameObject.GetComponent<Button>()!);
        Wait(5);
        Shot("settings_fr");
        Fact(() => $"language {cache.GetString("current_language")}, effects {cache.GetInt("soundfx_enabled")}, saved {Saved(client, "settings_sfx")}");
        Press(Key.Escape);
        Do(_ => cache.Set("current_language", "english"));

        // ---- the change-name popup ----
        Do(_ => cache.Set(Popup_ChangeName.NameChangingKey, "1"));
        Wait(5);
        Press(Key.Escape);
        Fact(() => $"escape on the name: open {Name().GameObject.ActiveInHierarchy}");
        ClickOn(() => Name().inputField!);
        Do(i => i.Type("Quill"));
        Wait(3);
        Rect("done", () => Name().btnDone!);
        Shot("name_5");
        Fact(() => $"five: done {Name().btnDone!.Interactable}");
        Do(i => i.Type("s"));
        Wait(3);
        Shot("name_6");
        Fact(() => $"six: done {Name().btnDone!.Interactable}");
        Do(_ => Engine.App.Quit());

        var host = new WindowHost(world, new WindowOptions
        {
            Width = 1280, Height = 720, Resizable = false, MaxFrames = 4000, EnableAudio = false, SyntheticInput = true,
            AfterDraw = (frame, g) =>
            {
                if (pendingShot == null) return;
                string path = Path.Combine(dir, pendingShot + ".png");
                g.TakeScreenshot(path);
                shots[pendingShot] = path;
                pendingShot = null;
            },
        });
        var logs = new List<string>();
        void Capture(LogLevel level, string line) { if (level >= LogLevel.Warning) logs.Add(line); }
        Log.Sink += Capture;
        try { host.Run((w, _) => scene = SettingsTestScene.Build(w)); }
        finally
        {
            Log.Sink -= Capture;
            GameClient.Instance = null;
            LocalSaveGame.CloseAll();
            Engine.App.DataPath = oldDataPath;
            AdSettings.Reset();
        }
        Assert.True(script.Steps.Count == 0, $"{script.Steps.Count} steps left; shots {string.Join(",", shots.Keys)}; facts {string.Join(" | ", facts)}; log: {string.Join(" | ", logs.Where(l => !l.Contains("dataType")).Distinct().Take(8))}");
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
        ], facts);

        var img = shots.ToDictionary(kv => kv.Key, kv => PngImage.Load(kv.Value));
        var screen = new Rect(0, 0, 1280, 720);
        Assert.True(Differs(img["scene"], img["ad_playing"], screen) > 0.6f, "the overlay does not cover the window");
        // the progress bar's green grows from the playing shot to the end
        Assert.True(Count(img["ad_end"], screen, IsBarGreen) > Count(img["ad_playing"], screen, IsBarGreen), "progress bar did not grow");
        Assert.True(Differs(img["help_1"], img["help_3"], rects["help_pages"]) > 0.01f, "the help page did not turn");
        Assert.True(rects["hand"].Overlaps(rects["settings_button"]), $"hand {rects["hand"]} not at the settings button {rects["settings_button"]}");
        Assert.True(Count(img["settings"], rects["sound"], IsGreen) > 500, "effects switch not green");
        Assert.True(Count(img["settings_sfx_off"], rects["sound"], IsRed) > 500, "effects switch not red after the click");
        Assert.True(Count(img["settings_sfx_off"], rects["music"], IsGreen) > 500, "music switch not green");
        Assert.True(Differs(img["settings_sfx_off"], img["settings_fr"], rects["setting_title"]) > 0.02f, "the title did not change with French");
        Assert.True(Differs(img["name_5"], img["name_6"], rects["done"]) > 0.1f, "the done button did not light");
        if (Environment.GetEnvironmentVariable("QF_KEEP_SHOTS") == null) Directory.Delete(dir, true);
    }

    static string Saved(GameClient c, string key) => c.localSave.TryGet(key, out Quillfen.Flow.GameDataString? v) ? v.Value : "(none)";

    static bool IsGreen(byte r, byte g, byte b) => g > 140 && r < 130 && b < 110;
    static bool IsRed(byte r, byte g, byte b) => r > 170 && g < 100 && b < 100;
    static bool IsBarGreen(byte r, byte g, byte b) => r is > 95 and < 125 && g is > 195 and < 225 && b is > 75 and < 105;
}
