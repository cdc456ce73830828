using System.Numerics;
using BraskTools.Asset;
using BraskTools.Task;
using Engine;
using Engine.UI;
using Quillfen;
using Quillfen.App;
using Quillfen.Caching;
using Quillfen.Data;
using Quillfen.UI;

namespace App.Tests;

/// <summary>
/// The app from a cold start as `dotnet run --project app` runs it (embedded service, an empty data
/// folder), in a real window driven by synthetic input: the logo screen, the city, the coming-soon toast,
/// the quit dialog; then a second run in the same folder.
/// </summary>
[Collection("Window")]
public sealed class StartSceneWindowTests : IDisposable
{
    readonly string _data = Path.Combine(Path.GetTempPath(), "quillfen-start-" + Guid.NewGuid().ToString("N"));
    string _secondLanguage = "", _secondSfx = "";
    bool _secondHand;

    public StartSceneWindowTests()
    {
        Engine.App.ResetForTests(_data);
        AssetCaches.Clear();
        CardTable.ResetInstance();
        GameStart.RunHooks();
        LocalSaveGame.CloseAll();
        CloudRequest.ENDPOINT_URL = CloudRequest.LocalEndpoint;
    }

    public void Dispose()
    {
        // the process-wide state the start scene set, so the next scene starts clean
        LocalSaveGame.CloseAll();
        GameClient.Instance = null;
        PlayerData.Instance = null;
        DataCacheManager.Instance.Clear();
        PreCheckButton.Caches.Clear();
        Popup.ResetTracking();
        Quillfen.Overseer.QueueOverseer.Tasks.Clear();
        AssetCaches.Clear();
        SpriteCaches.Clear(); // their textures died with the window
        Label.DefaultSprites = null;
        CloudRequest.ENDPOINT_URL = CloudRequest.LocalEndpoint;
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

    static IEnumerable<GameObject> All(World w) => w.Roots.SelectMany(Tree);

    static IEnumerable<GameObject> Tree(GameObject go) => go.Transform.Children.SelectMany(c => Tree(c.GameObject)).Prepend(go);

    static GameObject? Find(World w, string name) => All(w).FirstOrDefault(g => g.Name == name && !g.IsDestroyed);

    static string TextOf(World w, string objectName) =>
        Find(w, objectName)?.GetComponentInChildren<Label>(true)?.Text ?? "<none>";

    static bool MenuShows(World w)
    {
        var hud = Find(w, CityHud.TemplateName);
        var logo = Find(w, "logo_canvas");
        return hud != null && logo is { ActiveSelf: false } && TextOf(w, "counter_gold") == "1000"
               && DataCacheManager.Instance.GetString(MainSceneController.GameModeKey) == MainSceneController.MainMenu;
    }

    [SkippableFact]
    public void A_cold_start_reaches_the_city_and_a_second_run_logs_in_by_device()
    {
        Skip.IfNot(WindowHost.DisplayAvailable, "no display (set DISPLAY or run under Xvfb): window test skipped");
        string dir = Environment.GetEnvironmentVariable("QF_KEEP_SHOTS") ?? Path.Combine(Path.GetTempPath(), $"qf-start-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        var facts = new List<string>();
        var shots = new Dictionary<string, string>();
        var rects = new Dictionary<string, Rect>();
        string firstPlayer = "";
        Rect handRect = default, settingRect = default;

        using (var service = LocalService.StartIfLocal())
        {
            Assert.NotNull(service);
            GameClient.Instance = null;
            var world = new World();
            var script = world.AddSystem(new Script());
            string? pendingShot = null;
            void Wait(int frames) { int left = frames; script.Steps.Enqueue(_ => --left <= 0); }
            void Do(Action<InputState> a) => script.Steps.Enqueue(i => { a(i); return true; });
            void Until(Func<bool> done) => script.Steps.Enqueue(_ => done());
            void Shot(string name) { Do(_ => pendingShot = name); Until(() => pendingShot == null); }
            void Click(Func<Vector2> at)
            {
                Vector2 p = default;
                Do(i => i.MovePointer(p = at()));
                Do(i => { i.MovePointer(p); i.PressPointer(); });
                Do(i => { i.MovePointer(p); i.ReleasePointer(); });
                Wait(3);
            }
            void Key(Engine.Key k) { Do(i => i.PressKey(k)); Do(i => i.ReleaseKey(k)); Wait(3); }
            Rect RectOf(string name) => Find(world, name)!.Rect().ScreenRect(world.ScreenHeight);
            Vector2 Centre(string name) => RectOf(name).Center;

            Wait(2);
            Shot("logo");
            Do(_ => facts.Add("version: " + TextOf(world, "version")));
            Do(_ => facts.Add("loading: " + TextOf(world, "loading").StartsWith("Loading", StringComparison.Ordinal)));
            Until(() => MenuShows(world));
            Until(() => TextOf(world, "counter_stamina") == "30/30");
            Wait(30); // the counters finish counting
            Do(_ =>
            {
                foreach (var n in new[] { "name_box", "league", "trophy", "counter_gold", "counter_gem", "counter_wood", "counter_steel", "counter_stamina",
                             "btn_adventure", "btn_ranked", "btn_last_stand", "bottom_bar", "tab_cards" })
                    rects[n] = RectOf(n);
                var canvas = Find(world, "main_canvas")!.GetComponent<Canvas>()!;
                var small = Find(world, CityHud.TemplateName)!.GetComponentsInChildren<Label>()
                    .Where(l => l.IsActiveAndEnabled && l.Text != "" && l.FontSize * canvas.ScaleFactor < 18).Select(l => l.Name).ToList();
                facts.Add("small labels: " + string.Join(",", small));
                facts.Add($"counters: {TextOf(world, "counter_gold")} {TextOf(world, "counter_gem")} {TextOf(world, "counter_wood")} {TextOf(world, "counter_steel")} {TextOf(world, "counter_stamina")}");
                facts.Add("league: " + Find(world, "txt_league_novice")!.ActiveSelf + " " + Find(world, "txt_league")!.ActiveSelf);
                firstPlayer = DataCacheManager.Instance.GetString(GameClient.CurPlayerIdKey);
            });
            // the first start asks for a display name over the city: Escape leaves it, five letters keep Done off, six light it
            Until(() => Find(world, SettingsPopups.ChangeNameTemplate) != null);
            Wait(5);
            Shot("name");
            Key(Engine.Key.Escape);
            Do(_ => facts.Add("name after Escape: " + (Find(world, SettingsPopups.ChangeNameTemplate) != null)));
            Click(() => Centre("input_name"));
            Do(i => i.Type("Quill"));
            Wait(3);
            Do(_ => facts.Add("five letters: " + Find(world, "btn_done")!.GetComponent<Button>()!.Interactable));
            Do(i => i.Type("Commander"));
            Wait(3);
            Do(_ => facts.Add("more letters: " + Find(world, "btn_done")!.GetComponent<Button>()!.Interactable));
            Vector2 done = default;
            Do(i => i.MovePointer(done = Centre("btn_done")));
            Do(i => { i.MovePointer(done); i.PressPointer(); });
            Do(i => { i.MovePointer(done); i.ReleasePointer(); });
            Do(_ => facts.Add("done label: " + TextOf(world, "btn_done")));
            Until(() => Find(world, SettingsPopups.ChangeNameTemplate) == null);
            Until(() => TextOf(world, "name_box") == "QuillCommander");
            // the settings tutorial: the hand at the settings button while the mode buttons wait
            Until(() => Find(world, "hand") is { ActiveInHierarchy: true });
            Wait(5);
            Do(_ => { handRect = RectOf("hand"); settingRect = RectOf("btn_setting"); });
            Shot("hand");
            Click(() => Centre("btn_ranked"));
            Do(_ => facts.Add("mode while guided: " + (Popup.TopPopup == null) + " " + DataCacheManager.Instance.GetString(MainSceneController.GameModeKey)));
            Click(() => Centre("btn_setting"));
            Wait(5);
            Do(_ => facts.Add("settings: " + (Popup.TopPopup is Popup_Setting) + " " + DataCacheManager.Instance.GetString(Popup_Setting.SoundKey)));
            Click(() => Centre("btn_sound"));
            Do(_ => facts.Add("effects: " + DataCacheManager.Instance.GetString(Popup_Setting.SoundKey)));
            Click(() => Centre("btn_language"));
            Click(() => Centre("btn_french"));
            Wait(5);
            Shot("settings_fr");
            Do(_ => facts.Add("title: " + Popup.TopPopup!.GameObject.GetComponentsInChildren<Label>().First(l => l.Name == "txt_title").Text + ", hand " + Find(world, "hand")!.ActiveInHierarchy));
            Key(Engine.Key.Escape);
            Wait(3);
            Shot("menu");
            Click(() => Centre("btn_last_stand"));
            Wait(15);
            Do(_ => facts.Add("toast: " + (All(world).FirstOrDefault(g => g.GetComponent<Popup_MessageNoti>() != null) is { ActiveInHierarchy: true })));
            Shot("toast");
            Key(Engine.Key.Escape);
            Wait(5);
            Do(_ => facts.Add("quit dialog: " + (Popup.TopPopup is Popup_Confirm)));
            Shot("quit");
            Click(() => Popup.TopPopup!.GameObject.GetComponentsInChildren<Button>().First(b => b.Name == "btn_cancel").GameObject.Rect().ScreenRect(world.ScreenHeight).Center);
            Wait(3);
            Do(_ => facts.Add("after cancel: " + (Popup.TopPopup == null)));
            Key(Engine.Key.Escape);
            Wait(3);
            Do(i => i.PressKey(Engine.Key.Escape)); // the second Escape on the quit dialog ends the app

            var host = new WindowHost(world, new WindowOptions
            {
                Width = 1280, Height = 720, Resizable = false, MaxFrames = 3000, EnableAudio = false,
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
            try { host.Run((w, _) => GameStart.Build(w)); }
            finally { Log.Sink -= Capture; }
            Assert.True(script.Steps.Count == 0, $"{script.Steps.Count} steps left; shots {string.Join(",", shots.Keys)}; facts {string.Join(" | ", facts)}; " +
                $"mode '{DataCacheManager.Instance.GetString("game_mode")}', gold '{TextOf(world, "counter_gold")}', hud {Find(world, CityHud.TemplateName)?.ActiveInHierarchy}, logo {Find(world, "logo_canvas")?.ActiveSelf}, tasks {Tasker.ToString()}; log {string.Join(" | ", logs.Distinct().Take(10))}");
            Assert.True(Engine.App.QuitRequested, "Escape twice did not end the app");
            world.Dispose();
        }

        Assert.Equal(
        [
            "version: ver. " + Engine.App.Version + " ad",
            "loading: True",
            "small labels: ",
            "counters: 1000 100 500 500 30/30",
            "league: True False",
            "name after Escape: True",
            "five letters: False",
            "more letters: True",
            "done label: Loading",
            "mode while guided: True MainMenu",
            "settings: True Toggle/Green",
            "effects: Toggle/Red",
            "title: Paramètres, hand False",
            "toast: True",
            "quit dialog: True",
            "after cancel: True",
        ], facts);
        Assert.NotEqual("", firstPlayer);

        var img = shots.ToDictionary(kv => kv.Key, kv => PngImage.Load(kv.Value));
        Assert.Equal((1280, 720), (img["menu"].Width, img["menu"].Height));
        // every part of the menu lies on the screen, drawn in the generated art (not the flat stand-in colours)
        foreach (var (name, r) in rects)
        {
            Assert.True(r.X >= -1 && r.Y >= -1 && r.XMax <= 1281 && r.YMax <= 721, $"{name} off screen: {r}");
            Assert.True(Colours(img["menu"], r) > 12, $"{name} looks flat");
        }
        Assert.True(Colours(img["logo"], new Rect(340, 150, 600, 260)) > 12, "logo not drawn");

        Assert.True(handRect.Overlaps(settingRect), $"hand {handRect} not at the settings button {settingRect}");

        LocalSaveGame.CloseAll();
        var second = RunHeadlessUntil(w => MenuShows(w) && GameClient.Instance is { OfflineMode: false });
        Assert.Equal(firstPlayer, second);
        // the second run keeps the choices: French (the device save), effects off (the player's save), no tutorial hand
        Assert.Equal(("french", "0", false), (_secondLanguage, _secondSfx, _secondHand));
        if (Environment.GetEnvironmentVariable("QF_KEEP_SHOTS") == null) Directory.Delete(dir, true);
    }

    /// <summary>A second run in the same data folder, headless, until the condition holds; returns the player id.</summary>
    string RunHeadlessUntil(Func<World, bool> done)
    {
        CloudRequest.ENDPOINT_URL = CloudRequest.LocalEndpoint;
        using var service = LocalService.StartIfLocal();
        GameClient.Instance = null;
        AssetCaches.Clear();
        CardTable.ResetInstance();
        var host = new HeadlessHost();
        var logs = new List<string>();
        void Capture(LogLevel level, string line) { if (level >= LogLevel.Warning) logs.Add(line); }
        Log.Sink += Capture;
        GameStart.Build(host.World);
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!done(host.World) && sw.Elapsed < TimeSpan.FromSeconds(20))
        {
            host.Step();
            Thread.Sleep(2);
        }
        var w = host.World;
        Assert.True(done(w), $"the second run did not reach the city online: mode '{DataCacheManager.Instance.GetString(MainSceneController.GameModeKey)}', " +
                             $"gold '{TextOf(w, "counter_gold")}', logo {Find(w, "logo_canvas")?.ActiveSelf}, offline {GameClient.Instance?.OfflineMode}; {string.Join(" | ", logs.Take(12))}");
        Log.Sink -= Capture;
        string id = DataCacheManager.Instance.GetString(GameClient.CurPlayerIdKey);
        host.Step(30);
        _secondLanguage = DataCacheManager.Instance.GetString(SmartTextGUI.LanguageKey);
        _secondSfx = GameClient.Instance!.localSave.TryGet(Popup_Setting.SaveSfxKey, out Quillfen.Flow.GameDataString? sfx) ? sfx.Value : "";
        _secondHand = Find(w, "hand") is { ActiveInHierarchy: true };
        host.World.Dispose();
        LocalSaveGame.CloseAll();
        return id;
    }

    /// <summary>How many distinct coarse colours an area holds: flat stand-ins hold one or two.</summary>
    static int Colours(PngImage img, Rect area)
    {
        var seen = new HashSet<int>();
        for (int y = Math.Max(0, (int)area.Y); y < Math.Min(img.Height, (int)area.YMax); y += 2)
            for (int x = Math.Max(0, (int)area.X); x < Math.Min(img.Width, (int)area.XMax); x += 2)
            {
                var (r, g, b, _) = img.GetPixelBytes(x, y);
                seen.Add((r >> 4) << 8 | (g >> 4) << 4 | (b >> 4));
            }
        return seen.Count;
    }
}
