using System.Numerics;
using BraskTools.Asset;
using Engine;
using Engine.UI;
using Quillfen;
using Quillfen.App;
using Quillfen.Caching;
using Quillfen.Data;
using Quillfen.UI;

namespace App.Tests;

/// <summary>
/// The city in a real window: the bottom bar turns the pages by a tab click, the selected
/// tab only bumps, the HUD fades out and back with "main_hud_alpha", the clouds drift, the bars stay whole
/// when the window is made squarer and wider, and the developer keys do nothing without the setting.
/// </summary>
[Collection("Window")]
public sealed class CityWindowTests : IDisposable
{
    readonly string _data = Path.Combine(Path.GetTempPath(), "quillfen-city-" + Guid.NewGuid().ToString("N"));

    public CityWindowTests()
    {
        Engine.App.ResetForTests(_data);
        AssetCaches.Clear();
        CardTable.ResetInstance();
        GameStart.RunHooks();
        LocalSaveGame.CloseAll();
        CloudRequest.ENDPOINT_URL = CloudRequest.LocalEndpoint;
        DeveloperSetting.Enabled = false;
    }

    public void Dispose()
    {
        LocalSaveGame.CloseAll();
        Time.TimeScale = 1;
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    sealed class Script : EngineSystem
    {
        public readonly Queue<Func<InputState, bool>> Steps = new();
        public override int Order => -100;

        public override void EarlyUpdate()
        {
            if (Steps.Count > 0 && Steps.Peek()(World.Input)) Steps.Dequeue();
        }
    }

    static IEnumerable<GameObject> Tree(GameObject go) => go.Transform.Children.SelectMany(c => Tree(c.GameObject)).Prepend(go);

    static GameObject? Find(World w, string name) => w.Roots.SelectMany(Tree).FirstOrDefault(g => g.Name == name && !g.IsDestroyed);

    [SkippableFact]
    public void The_bottom_bar_turns_the_pages_the_hud_fades_clouds_drift_and_the_bars_fit_the_window()
    {
        Skip.IfNot(WindowHost.DisplayAvailable, "no display (set DISPLAY or run under Xvfb): window test skipped");
        string dir = Environment.GetEnvironmentVariable("QF_KEEP_SHOTS") ?? Path.Combine(Path.GetTempPath(), $"qf-city-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        var facts = new List<string>();
        var shots = new Dictionary<string, string>();
        var barRects = new Dictionary<string, (Rect Top, Rect Bottom, int W)>();
        float cloudX0 = 0;

        using var service = LocalService.StartIfLocal();
        GameClient.Instance = null;
        var world = new World();
        var script = world.AddSystem(new Script());
        string? pendingShot = null;
        void Wait(int frames) { int left = frames; script.Steps.Enqueue(_ => --left <= 0); }
        void Do(Action<InputState> a) => script.Steps.Enqueue(i => { a(i); return true; });
        void Until(Func<bool> done) => script.Steps.Enqueue(_ => done());
        void Shot(string name) { Do(_ => pendingShot = name); Until(() => pendingShot == null); }
        Rect RectOf(string name) => Find(world, name)!.Rect().ScreenRect(world.ScreenHeight);
        Vector2 Centre(string name) => RectOf(name).Center;
        void Click(Func<Vector2> at)
        {
            Vector2 p = default;
            Do(i => i.MovePointer(p = at()));
            Do(i => { i.MovePointer(p); i.PressPointer(); });
            Do(i => { i.MovePointer(p); i.ReleasePointer(); });
            Wait(3);
        }
        ScrollSnapView Pages() => Find(world, "pages")!.GetComponent<ScrollSnapView>()!;
        BottomBar Bar() => Find(world, "bottom_bar")!.GetComponent<BottomBar>()!;
        float Scale(string tab) => Find(world, "tab_" + tab)!.Transform.LocalScale.X;
        float CaptionAlpha(string tab) => Find(world, "caption_" + tab)!.GetComponentInChildren<Label>()!.Color.A;
        void Measure(string name) => Do(_ => barRects[name] = (RectOf("top_bar"), RectOf("bottom_bar"), world.ScreenWidth));

        Until(() => Find(world, CityHud.TemplateName) is { ActiveInHierarchy: true } && Find(world, "logo_canvas") is { ActiveSelf: false }
                    && DataCacheManager.Instance.GetString(MainSceneController.GameModeKey) == MainSceneController.MainMenu);
        Until(() => Find(world, "hand") is { ActiveInHierarchy: true } || world.Clock.UnscaledTime > 30);
        Do(_ => Find(world, "tutorial_canvas")?.SetActive(false)); // the settings tutorial's hand is not this test's
        Wait(40);
        // the first start's tutorial popups are not this test's: put them away
        Do(_ =>
        {
            DataCacheManager.Instance.Set(GameButtonCenter.TutorialEnableKey, 0);
            foreach (var popup in Popup.OpenPopups.ToList()) popup.GameObject.SetActive(false);
        });
        Wait(10);
        Do(_ => facts.Add($"start: page {Pages().CurrentPage} selected {Bar().currentSelectIndex} city {Scale("city") > 1.2f} caption {CaptionAlpha("city"):0.#}"));
        Do(_ => cloudX0 = Find(world, "clouds")!.Transform.Position.X);
        Shot("city");
        Measure("1280");
        Click(() => Centre("tab_shop"));
        Wait(60);
        Do(_ => facts.Add($"shop tab: page {Pages().CurrentPage} shop {Scale("shop") > 1.2f} city {Scale("city"):0.##} caption {CaptionAlpha("shop"):0.#}/{CaptionAlpha("city"):0.#}"));
        Do(_ => facts.Add("clouds moved: " + (Find(world, "clouds")!.Transform.Position.X < cloudX0 - 5)));
        Shot("shop");
        Click(() => Centre("tab_cards"));
        Wait(30);
        Click(() => Centre("tab_cards"));
        Wait(30);
        Do(_ => facts.Add($"selected tab: page {Pages().CurrentPage} cards {Scale("cards"):0.##}"));
        Click(() => Centre("tab_city"));
        Wait(40);
        Do(_ => DataCacheManager.Instance.Set(CityHud.HudAlphaKey, 0));
        Wait(20);
        Do(_ => facts.Add($"hud alpha 0: {Find(world, "hud")!.GetComponent<CanvasGroup>()!.Alpha:0.##}"));
        Shot("faded");
        Do(_ => DataCacheManager.Instance.Set(CityHud.HudAlphaKey, 1));
        Wait(20);
        Do(_ => facts.Add($"hud alpha 1: {Find(world, "hud")!.GetComponent<CanvasGroup>()!.Alpha:0.##}"));
        Do(i => { i.PressKey(Engine.Key.F1); });
        Do(i => { i.ReleaseKey(Engine.Key.F3); i.ReleaseKey(Engine.Key.F1); });
        Wait(5);
        Do(_ => facts.Add($"developer keys off: fps {Find(world, "fps") != null} cheat {Popup.TopPopup is Popup_Cheat}"));
        Do(_ => Raylib_cs.Raylib.SetWindowSize(960, 720));
        Until(() => world.ScreenWidth == 960);
        Wait(20);
        Measure("960");
        Shot("narrow");
        Do(_ => Raylib_cs.Raylib.SetWindowSize(1600, 720));
        Until(() => world.ScreenWidth == 1600);
        Wait(20);
        Measure("1600");
        Shot("wide");
        Do(_ => facts.Add($"ratio {DataCacheManager.Instance.Get("screen_ratio").GetFloat():0.##}"));
        Do(_ => Engine.App.Quit());

        var host = new WindowHost(world, new WindowOptions
        {
            Width = 1280, Height = 720, Resizable = true, MaxFrames = 4000, EnableAudio = false,
            AfterDraw = (frame, g) =>
            {
                if (pendingShot == null) return;
                string path = Path.Combine(dir, pendingShot + ".png");
                g.TakeScreenshot(path);
                shots[pendingShot] = path;
                pendingShot = null;
            },
        });
        host.Run((w, _) => GameStart.Build(w));
        Assert.True(script.Steps.Count == 0, $"{script.Steps.Count} steps left; facts {string.Join(" | ", facts)}");
        world.Dispose();

        Assert.Equal(
        [
            "start: page 2 selected 2 city True caption 1",
            "shop tab: page 0 shop True city 1 caption 1/0",
            "clouds moved: True",
            "selected tab: page 1 cards 1.2",
            "hud alpha 0: 0",
            "hud alpha 1: 1",
            "developer keys off: fps False cheat False",
            "ratio 2.22",
        ], facts);
        foreach (var (name, (top, bottom, w)) in barRects)
        {
            Assert.True(top.X <= 1 && top.XMax >= w - 1 && top.Y >= -1 && top.YMax <= 721, $"{name}: top bar {top}");
            Assert.True(bottom.X <= 1 && bottom.XMax >= w - 1 && bottom.Y >= -1 && bottom.YMax <= 721, $"{name}: bottom bar {bottom}");
        }
        if (Environment.GetEnvironmentVariable("QF_KEEP_SHOTS") == null) Directory.Delete(dir, true);
    }
}
