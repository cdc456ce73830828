using System.Numerics;
using BraskTools.Asset;
using BraskTools.Json;
using Engine;
using Engine.Net;
using Engine.Store;
using Engine.UI;
using Quillfen;
using Quillfen.App;
using Quillfen.Caching;
using Quillfen.Data;
using Quillfen.Shop;

using static App.Tests.Pixels;

namespace App.Tests;

/// <summary>
/// The shop in a real window against the service as the app runs it: tabs, a chest bought while the
/// service holds its reply back, a gold deal, gem packs through the local store, and a purchase the
/// service never answers. Driven by synthetic pointer input and judged on its screenshots.
/// </summary>
[Collection("Window")]
public class ShopWindowTests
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

    static string RepoContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "AssetCaches.json"))) return candidate;
        }
        throw new DirectoryNotFoundException("content/AssetCaches.json not found");
    }

    static Vector2 CentreOf(GameObject go, World w) => go.Rect().ScreenRect(w.ScreenHeight).Center;

    static GameObject Named(GameObject root, string path)
    {
        var at = root;
        foreach (var name in path.Split('/'))
            at = at.GetComponentsInChildren<RectTransform>(true).First(r => r.Name == name).GameObject;
        return at;
    }

    [SkippableFact]
    public void The_shop_sells_chests_deals_and_gem_packs_and_never_stays_blocked()
    {
        Skip.IfNot(WindowHost.DisplayAvailable, "no display (set DISPLAY or run under Xvfb): window test skipped");
        string dir = Environment.GetEnvironmentVariable("QF_KEEP_SHOTS") ?? Path.Combine(Path.GetTempPath(), $"qf-shop-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        string data = Path.Combine(Path.GetTempPath(), "quillfen-shop-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        string oldData = Engine.App.DataPath;
        double oldTimeout = CloudRequest.TimeoutSeconds;
        Engine.App.DataPath = data;
        LocalSaveGame.CloseAll();
        CloudScriptSettings.ServerId = ServerEnum.Development;
        CloudRequest.ENDPOINT_URL = CloudRequest.LocalEndpoint;

        // the service holds a reply back while a test step asks it to
        using var release = new ManualResetEventSlim(true);
        var service = LocalService.StartIfLocal(0, Path.Combine(data, "service"), RepoContent(), (function, body) =>
        {
            if (function == "RunFlow" && body.Contains("flow_buy_chest", StringComparison.Ordinal)) release.Wait(TimeSpan.FromSeconds(20));
        })!;

        var world = new World();
        var script = world.AddSystem(new Script());
        var cache = DataCacheManager.Instance;
        GameClient client = null!;
        PopupPoolController pool = null!;
        Popup_Shop shop = null!;
        LocalStore store = null!;
        string? pendingShot = null;
        var shots = new Dictionary<string, string>();
        var rects = new Dictionary<string, Rect>();
        var facts = new List<string>();
        JsonReader? reply = null;

        void Wait(int frames)
        {
            int left = frames;
            script.Steps.Enqueue(_ => --left <= 0);
        }
        void Do(Action<InputState> a) => script.Steps.Enqueue(i => { a(i); return true; });
        void Until(Func<bool> done) => script.Steps.Enqueue(_ => done());
        void Shot(string name)
        {
            Do(_ => pendingShot = name);
            Until(() => pendingShot == null);
        }
        void ClickAt(Func<Vector2> at)
        {
            Vector2 p = default;
            Do(i => i.MovePointer(p = at()));
            Do(i => { i.MovePointer(p); i.PressPointer(); });
            Do(i => { i.MovePointer(p); i.ReleasePointer(); });
            Wait(3);
        }
        void Click(Func<GameObject> target) => ClickAt(() => CentreOf(target(), world));
        void Rect(string name, Func<GameObject> target) => Do(_ => rects[name] = target().Rect().ScreenRect(world.ScreenHeight));
        void Send(Action<Action<JsonReader>> send)
        {
            Do(_ => { reply = null; send(r => reply = r); });
            Until(() => reply != null);
        }
        Popup_Confirm_Buy Dialog() => pool.GetComponentInChildren<Popup_Confirm_Buy>()!;
        // a bought deal's dialog plays its success, then goes
        void DialogGone() => Until(() => pool.GetComponentInChildren<Popup_Confirm_Buy>() == null);
        GameObject Tab(int i) => Named(shop.GameObject, "tab_" + i);

        Send(cb => client.CreatePlayer("Shop Tester", cb));
        Send(cb => client.Login(cb));
        Send(cb => client.RunServerFlow("flow_shop_reset_daily_deals", null, cb));
        Do(_ => shop = PopupPoolController.ShowPopup(Popup_Shop.PopupId)!.GetComponent<Popup_Shop>()!);
        Wait(40);
        Shot("deals");

        // the chests tab: its title takes the selected colour, the others the normal one
        Click(() => Tab(1));
        Wait(30);
        Shot("chests");
        Do(_ => facts.Add("titles: " + string.Join(",", shop.listTitle.Select(cache.GetString))));
        Rect("tab0", () => Named(Tab(0), "txt_title"));
        Rect("tab1", () => Named(Tab(1), "txt_title"));

        // a wooden chest while the service holds its reply: the overlay covers the screen until it comes
        double gems = 0;
        Do(_ => gems = cache.GetDouble(ShopKeys.Gem));
        Do(_ => release.Reset());
        Click(() => Named(shop.listTabs[1].GameObject, "chest_wooden/btn_buy"));
        Wait(5);
        Shot("confirm_chest");
        Click(() => Dialog().btnConfirm!.GameObject);
        Wait(10);
        Shot("waiting");
        Do(_ => facts.Add($"waiting: {cache.GetInt(ShopKeys.WaitBuy)}"));
        Do(_ => release.Set());
        Until(() => cache.GetInt(ShopKeys.WaitBuy) == 0);
        Wait(15);
        Shot("chest_bought");
        DialogGone();
        Do(_ => facts.Add($"chest: paid {gems - cache.GetDouble(ShopKeys.Gem)}, pending {cache.GetString("reward_cache").Contains("chest")}"));

        // a gold deal: the cell shows the bought mask and ribbon
        Click(() => Tab(0));
        Wait(30);
        double gold = 0;
        Do(_ => gold = cache.GetDouble(ShopKeys.Gold));
        Click(() => Named(shop.listTabs[0].GameObject, "daily_0/btn_buy"));
        Wait(5);
        Click(() => Dialog().btnConfirm!.GameObject);
        Until(() => cache.GetInt("daily_deals_1") == 1 && cache.GetInt(ShopKeys.WaitBuy) == 0);
        DialogGone();
        Wait(20);
        Rect("deal", () => Named(shop.listTabs[0].GameObject, "daily_0"));
        Shot("deal_bought");
        Do(_ =>
        {
            var cell = shop.listTabs[0].GameObject.GetComponentInChildren<ShopDailyDeal_Item>()!;
            facts.Add($"deal: mask {cell.claimMask!.ActiveSelf}, ribbon {cell.txtPurchase!.ActiveSelf}, paid {gold - cache.GetDouble(ShopKeys.Gold) > 0}");
        });

        // gem packs: a failing store changes nothing, an approving one adds the pack once
        Click(() => Tab(3));
        Wait(30);
        string toasts = "";
        Do(_ =>
        {
            StoreSettings.Outcome = StoreOutcome.Fail;
            gems = cache.GetDouble(ShopKeys.Gem);
            cache.OnData(MessageNoti.Key, c => toasts += c.GetString());
        });
        Click(() => Named(shop.listTabs[3].GameObject, "pack_0/btn_buy"));
        Wait(5);
        Shot("store_dialog");
        ClickAt(() => new LocalStore.DialogLayout(world.ScreenWidth, world.ScreenHeight).Buy.Center);
        Wait(20);
        Shot("store_failed");
        Do(_ => facts.Add($"failed store: toast {toasts.Contains(ShopKeys.RequestFailed)}, gems {cache.GetDouble(ShopKeys.Gem) - gems}"));
        Do(_ => StoreSettings.Outcome = StoreOutcome.Approve);
        Click(() => Named(shop.listTabs[3].GameObject, "pack_0/btn_buy"));
        Wait(3);
        ClickAt(() => new LocalStore.DialogLayout(world.ScreenWidth, world.ScreenHeight).Buy.Center);
        Until(() => cache.GetDouble(ShopKeys.Gem) > gems && cache.GetInt(ShopKeys.WaitBuy) == 0);
        Wait(60);
        Rect("gems", () => Named(shop.GameObject, "gems"));
        Shot("store_ok");
        Do(_ => facts.Add($"approved store: gems +{cache.GetDouble(ShopKeys.Gem) - gems}"));

        // a purchase the service never answers: the overlay clears at the time limit and the shop still works
        Do(_ => { CloudRequest.TimeoutSeconds = 2; release.Reset(); });
        Click(() => Tab(1));
        Wait(30);
        Click(() => Named(shop.listTabs[1].GameObject, "chest_steel/btn_buy"));
        Wait(3);
        Click(() => Dialog().btnConfirm!.GameObject);
        Wait(5);
        Do(_ => facts.Add($"unanswered: waiting {cache.GetInt(ShopKeys.WaitBuy)}"));
        var started = DateTime.UtcNow;
        Do(_ => started = DateTime.UtcNow);
        Until(() => cache.GetInt(ShopKeys.WaitBuy) == 0);
        DialogGone();
        Do(_ => facts.Add($"cleared in time: {(DateTime.UtcNow - started).TotalSeconds < 4}"));
        Wait(20);
        Click(() => Tab(0));
        Wait(30);
        Do(_ => facts.Add($"usable: tab {cache.GetInt(ShopKeys.TabIndex)}"));
        Shot("after_timeout");
        Do(_ => { release.Set(); Engine.App.Quit(); });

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
                ShellContentTypes.Register();
                ShellPopups.Register();
                ShopPopups.Register();
                Quillfen.Combat.CombatContentTypes.Register();
                GameDataAssets.Register();
                DataCacheManager.Instance.Clear();
                Popup.ResetTracking();
                AssetCaches.Clear();
                Startup.RunHooks(typeof(PlayerData).Assembly, typeof(AssetCaches).Assembly);
                PopupLook.UseInlineSprites();
                client = new GameClient { playerData = new PlayerData(), loginMode = LoginMode.RunTime };
                client.localSave = LocalSaveGame.Open("shop_tester");
                GameClient.Instance = client;
                PlayerData.Instance = client.playerData;
                store = LocalStore.For(w);
                store.PlayerId = () => client.playerId;
                ShopPopups.Store = store;
                new GameObject(w, "gate").AddComponent<GameButtonCenter>();
                var canvas = Canvas.Create(w, "main_canvas");
                PopupLook.Panel(PopupLook.Fill("backdrop", canvas.Transform).GameObject, "UI/panel_dark", Color.FromBytes(28, 40, 58));
                pool = PopupLook.Fill("popup_pool", canvas.Transform).GameObject.AddComponent<PopupPoolController>();
                pool.popupTemplates.AddRange(ShellPopups.Names);
                pool.popupTemplates.AddRange(ShopPopups.Names);
                pool.RegisterTemplates();
                PopupPoolController.ShowPopup(PopupPoolController.WaitBuyPopupId);
            });
        }
        finally
        {
            Log.Sink -= Capture;
            release.Set();
            service.Dispose();
            CloudRequest.TimeoutSeconds = oldTimeout;
            StoreSettings.Reset();
            ShopPopups.Store = null;
            // the process-wide state this scene set, so the next window test starts clean
            GameClient.Instance = null;
            PlayerData.Instance = null;
            DataCacheManager.Instance.Clear();
            Popup.ResetTracking();
            AssetCaches.Clear();
            SpriteCaches.Clear(); // their textures died with the window
            Label.DefaultSprites = null;
            CloudRequest.ENDPOINT_URL = CloudRequest.LocalEndpoint;
            Engine.App.DataPath = oldData;
        }
        Assert.True(script.Steps.Count == 0, $"{script.Steps.Count} steps left; shots {string.Join(",", shots.Keys)}; facts {string.Join(" | ", facts)}; log: {string.Join(" | ", logs.Distinct().Take(8))}");
        Assert.Equal(
        [
            "titles: shop_tab_normal,shop_tab_selected,shop_tab_normal,shop_tab_normal",
            "waiting: 1",
            "chest: paid 50, pending True",
            "deal: mask True, ribbon True, paid True",
            "failed store: toast True, gems 0",
            "approved store: gems +100",
            "unanswered: waiting 1",
            "cleared in time: True",
            "usable: tab 0",
        ], facts);
        var img = shots.ToDictionary(kv => kv.Key, kv => PngImage.Load(kv.Value));
        Assert.Equal((1280, 720), (img["deals"].Width, img["deals"].Height));
        // the selected title is yellow, the others are not
        static bool Yellow(byte r, byte g, byte b) => r > 220 && g > 190 && b < 120;
        Assert.True(Count(img["chests"], rects["tab1"], Yellow) > 40, "selected tab title not yellow");
        Assert.True(Count(img["chests"], rects["tab0"], Yellow) < 10, "normal tab title is yellow");
        // the wait overlay darkens the whole screen
        Assert.True(Brightness(img["waiting"]) < Brightness(img["confirm_chest"]) * 0.85, "wait overlay not drawn");
        Assert.True(Differs(img["deals"], img["deal_bought"], rects["deal"]) > 0.2f, "bought mask and ribbon not drawn");
        Assert.True(Differs(img["store_failed"], img["store_ok"], rects["gems"]) > 0.02f, "gem counter did not change");
        if (Environment.GetEnvironmentVariable("QF_KEEP_SHOTS") == null) Directory.Delete(dir, true);
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    static double Brightness(PngImage img)
    {
        double sum = 0;
        for (int y = 0; y < img.Height; y += 4)
            for (int x = 0; x < img.Width; x += 4)
            {
                var (r, g, b, _) = img.GetPixelBytes(x, y);
                sum += r + g + b;
            }
        return sum;
    }
}
