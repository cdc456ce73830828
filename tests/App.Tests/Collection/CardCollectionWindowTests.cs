using System.Diagnostics;
using System.Numerics;
using BraskTools.Asset;
using BraskTools.Json;
using Engine;
using Engine.UI;
using Quillfen;
using Quillfen.App;
using Quillfen.Caching;
using Quillfen.Collection;
using Quillfen.Data;
using Quillfen.Flow;
using Quillfen.UI;

namespace App.Tests;

/// <summary>
/// Card visuals and the card detail pane in a real window, on the game's content, against the local game
/// service: a new player's starter swordsman is upgraded and enhanced by synthetic taps, and a refused
/// enhance takes its celebration down.
/// </summary>
[Collection("Window")]
public sealed class CardCollectionWindowTests
{
    /// <summary>Runs scripted steps after the window's own input polling; a step returns true when done.</summary>
    sealed class Script : EngineSystem
    {
        public readonly Queue<Func<InputState, bool>> Steps = new();
        public override int Order => -100;

        public override void EarlyUpdate()
        {
            if (Steps.Count > 0 && Steps.Peek()(World.Input)) Steps.Dequeue();
        }
    }

    static string RepoContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Quillfen.slnx"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("repository content");
    }

    static Vector2 CentreOf(Component c, World w) => c.GameObject.Rect().ScreenRect(w.ScreenHeight).Center;

    [SkippableFact]
    public void Cards_show_their_state_and_the_pane_upgrades_and_enhances_the_starter_swordsman_through_the_service()
    {
        Skip.IfNot(WindowHost.DisplayAvailable, "no display (set DISPLAY or run under Xvfb): window test skipped");
        string dir = Environment.GetEnvironmentVariable("QF_KEEP_SHOTS") ?? Path.Combine(Path.GetTempPath(), $"qf-cards-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        string data = Path.Combine(Path.GetTempPath(), "quillfen-cards-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        string oldRoot = Resources.Root, oldData = Engine.App.DataPath, oldEndpoint = CloudRequest.ENDPOINT_URL;
        Resources.Root = RepoContent();
        Engine.App.DataPath = data;
        AssetCaches.Clear();
        CardTable.ResetInstance();
        ColorCaches.ResetInstance();
        LocalizationCaches.ResetInstance();
        Startup.RunHooks(typeof(PlayerData).Assembly, typeof(AssetCaches).Assembly);
        BraskTools.SingletonUtils.Add(new SpriteCaches());
        DataCacheManager.Instance.Clear();
        Popup.ResetTracking();
        LocalSaveGame.CloseAll();
        CloudScriptSettings.ServerId = ServerEnum.Development;
        CloudRequest.ENDPOINT_URL = CloudRequest.LocalEndpoint;
        var service = LocalService.StartIfLocal(0, Path.Combine(data, "service"), RepoContent());
        try { Run(dir, service!); }
        finally
        {
            service?.Dispose();
            GameClient.Instance = null;
            LocalSaveGame.CloseAll();
            Resources.ClearCache();
            Resources.Root = oldRoot;
            Engine.App.DataPath = oldData;
            CloudRequest.ENDPOINT_URL = oldEndpoint;
            BraskTools.SingletonUtils.Add(new SpriteCaches());
            AssetCaches.Clear();
            CardTable.ResetInstance();
            ColorCaches.ResetInstance();
            LocalizationCaches.ResetInstance();
            DataCacheManager.Instance.Clear();
        }
        if (Environment.GetEnvironmentVariable("QF_KEEP_SHOTS") == null) Directory.Delete(dir, true);
    }

    /// <summary>Logs a new player in on a headless world, as the start-up does, before the window opens.</summary>
    static GameClient NewPlayer()
    {
        var host = new HeadlessHost();
        var client = new GameClient { playerData = new PlayerData(), loginMode = LoginMode.RunTime };
        GameClient.Instance = client;
        PlayerData.Instance = client.playerData;
        Assert.True(Await(host, cb => client.CreatePlayer("Card Tester", cb)));
        client.localSave = LocalSaveGame.Open(client.userName);
        Assert.True(Await(host, cb => client.Login(cb)));
        host.World.Dispose();
        return client;
    }

    static bool Await(HeadlessHost host, Action<Action<JsonReader>> send)
    {
        JsonReader? got = null;
        send(r => got = r);
        var sw = Stopwatch.StartNew();
        while (got == null && sw.Elapsed.TotalSeconds < 20)
        {
            host.Step();
            Thread.Sleep(1);
        }
        return got != null && GameClient.IsSuccess(got);
    }

    static void Run(string dir, LocalService service)
    {
        var client = NewPlayer();
        var cache = DataCacheManager.Instance;
        Assert.Equal(1, cache.GetInt("level_swordsman"));
        int goldStart = cache.GetInt("gold");

        var world = new World();
        var script = world.AddSystem(new Script());
        string? pendingShot = null;
        var shots = new Dictionary<string, string>();
        var facts = new List<string>();
        Popup_Card_CardUI pane = null!;
        GameObject grid = null!;
        var cards = new List<CardUI>();
        GameClient? checker = null;
        var toasts = new List<string>();
        int enhanceTaps = 0, upgradingRaised = 0;
        cache.Get(Popup_Card_CardUI.KeyUpgrading).OnData(c => { if (c.GetInt() == 1) upgradingRaised++; });
        cache.OnData(MessageNoti.Key, c => { if (c.value != "") toasts.Add(c.value); });
        cache.Get(Popup_Card_CardUI.EnhanceIdKey).OnData(_ => enhanceTaps++);
        bool? checkerDone = null;

        void Wait(int frames)
        {
            int left = frames;
            script.Steps.Enqueue(_ => --left <= 0);
        }
        void Do(Action a) => script.Steps.Enqueue(_ => { a(); return true; });
        void Until(Func<bool> done, int maxFrames = 1200)
        {
            int left = maxFrames;
            script.Steps.Enqueue(_ => done() || --left <= 0);
        }
        void Shot(string name)
        {
            Do(() => pendingShot = name);
            Until(() => pendingShot == null);
        }
        void Click(Func<Vector2> at)
        {
            Vector2 p = default;
            script.Steps.Enqueue(i => { i.MovePointer(p = at()); return true; });
            script.Steps.Enqueue(i => { i.MovePointer(p); i.PressPointer(); return true; });
            script.Steps.Enqueue(i => { i.MovePointer(p); i.ReleasePointer(); return true; });
            Wait(2);
        }
        // what the service has stored, read by a second login of the same player
        void Stored(string label, params string[] ids)
        {
            Do(() =>
            {
                checkerDone = null;
                checker = new GameClient { playerData = new PlayerData(), userName = client.userName, loginMode = LoginMode.RunTime };
                checker.Login(r => checkerDone = GameClient.IsSuccess(r));
            });
            Until(() => checkerDone != null);
            Do(() => facts.Add(label + ": " + string.Join(", ", ids.Select(id =>
                id + " " + (checker!.playerData.TryGet(id, out GameDataNumber? n) ? n.Value.ToString(System.Globalization.CultureInfo.InvariantCulture) : "?")))));
        }

        Wait(10);
        Shot("cards");
        Do(() => facts.Add("grid: " + string.Join(" ", cards.Select(c => $"{c.Meta!.CardName}:{(c.imgLock!.ActiveSelf ? "lock" : "lv" + c.Level)}/{c.listImgStar.Count(s => s.ActiveSelf)}{(c.imgUp!.ActiveSelf ? "^" : "")}"))));
        Do(() =>
        {
            grid.SetActive(false);
            pane.GameObject.SetActive(true);
            pane.SetCardId("card_swordsman");
        });
        Wait(10);
        Shot("detail");
        Do(() => facts.Add($"detail: level {cache.GetString(Popup_Card_CardUI.KeyLevel)}, gold cost {cache.GetString(Popup_Card_CardUI.KeyGoldCost)}, progress {cache.GetString(Popup_Card_CardUI.KeyProgress)}"));

        Click(() => CentreOf(pane.btnUpgrade!, world));
        Do(() => facts.Add($"after tap: level {cache.GetString(Popup_Card_CardUI.KeyLevel)}, gold {goldStart - cache.GetInt("gold")} spent, request raised {upgradingRaised}"));
        Wait(4);
        Shot("upgrading");
        Until(() => cache.GetInt(Popup_Card_CardUI.KeyUpgrading) == 0);
        Wait(40);
        Shot("upgraded");
        Stored("stored after upgrade", "level_swordsman", "gold", "card_swordsman");

        Click(() => CentreOf(pane.btnEnhance!, world));
        Wait(30);
        Shot("enhance_rising");
        Until(() => PopupPoolController.GetPopup<Popup_Enhance>(Popup_Enhance.PopupId) is { } p && p.btnClose!.ActiveSelf);
        Shot("enhance");
        Do(() => facts.Add($"enhance: stars {cache.GetInt("enhance_swordsman")}, copies {cache.GetInt("card_swordsman")}"));
        Stored("stored after enhance", "enhance_swordsman", "card_swordsman");
        Click(() => CentreOf(PopupPoolController.GetPopup<Popup_Enhance>(Popup_Enhance.PopupId)!.btnClose!.GetComponent<Button>()!, world));
        Wait(5);

        // the screen believes in copies the service does not hold: the service refuses, the celebration goes
        Do(() => cache.Set("card_swordsman", 999));
        Click(() => CentreOf(pane.btnEnhance!, world));
        Do(() => facts.Add($"forged tap: celebrations {enhanceTaps}"));
        Until(() => !PopupPoolController.GetPopup<Popup_Enhance>(Popup_Enhance.PopupId)!.GameObject.ActiveSelf);
        Wait(8);
        Shot("refused");
        Do(() => facts.Add($"refused: stars {cache.GetInt("enhance_swordsman")}, popup {PopupPoolController.GetPopup<Popup_Enhance>(Popup_Enhance.PopupId)!.GameObject.ActiveSelf}, toast {toasts.Any(t => t.Contains(GameClient.FlowRolledBackMessage, StringComparison.Ordinal))}"));
        Stored("stored after refusal", "enhance_swordsman", "card_swordsman");
        Do(() => Engine.App.Quit());

        var host = new WindowHost(world, new WindowOptions
        {
            Width = 1280, Height = 720, Resizable = false, MaxFrames = 6000, EnableAudio = false,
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
        try
        {
            host.Run((w, _) =>
            {
                var scene = CardTestScene.Build(w);
                pane = scene.Pane;
                grid = scene.Grid;
                cards.AddRange(scene.Cards);
            });
        }
        finally { Log.Sink -= Capture; }
        Assert.True(script.Steps.Count == 0, $"{script.Steps.Count} steps left; shots {string.Join(",", shots.Keys)}; facts {string.Join(" | ", facts)}; log: {string.Join(" | ", logs.Distinct().Take(8))}");

        Assert.Equal(
        [
            "grid: archer:lock/0 ranger:lv2/0^ priest:lv3/1^ bear:lv4/2^ ninja:lv6/3^ gunner:lv8/4 knight:lv10/5 swordsman:lv1/0^",
            "detail: level 1, gold cost 20, progress 12/10",
            "after tap: level 2, gold 20 spent, request raised 1",
            "stored after upgrade: level_swordsman 2, gold " + (goldStart - 20) + ", card_swordsman 10",
            "enhance: stars 1, copies 0",
            "stored after enhance: enhance_swordsman 1, card_swordsman 0",
            "forged tap: celebrations 2",
            "refused: stars 1, popup False, toast True",
            "stored after refusal: enhance_swordsman 1, card_swordsman 0",
        ], facts);
        var img = shots.ToDictionary(kv => kv.Key, kv => PngImage.Load(kv.Value));
        Assert.Equal((1280, 720), (img["cards"].Width, img["cards"].Height));
    }
}
