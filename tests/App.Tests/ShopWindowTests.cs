/*
 * Buys through the real shop popup, with a service started in this process and a local store, and
 * checks balances, messages and pictures. Steps are lined up on a WindowScript; Run then builds
 * the scene, fills the captured variables and plays them, and the assertions follow. A gate event
 * shared with the service's callback lets the script hold back chest replies, which makes the
 * waiting overlay and the time limit testable. The run changes much process-wide state, which the
 * finally block puts back or clears.
 */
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
    /// <summary>
    /// Walks up from the test's output folder and returns the first "content" folder that holds
    /// AssetCaches.json. Started in /repo/tests/bin, it tries /repo/tests/bin/content, then
    /// /repo/tests/content, then /repo/content. Past the root it throws.
    /// </summary>
    static string RepoContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "AssetCaches.json"))) return candidate;
        }
        throw new DirectoryNotFoundException("content/AssetCaches.json not found");
    }

    /// <summary>
    /// Each part of the path is looked up among all descendants of the previous match, not just its
    /// direct children, and inactive nodes count too. "chest_wooden/btn_buy" finds the chest first
    /// and then the first btn_buy inside it, which keeps equal button names apart. An unknown name
    /// throws.
    /// </summary>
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
        // A fresh folder per run, so that saves and service data of an earlier run cannot affect
        // the balances.
        string data = Path.Combine(Path.GetTempPath(), "quillfen-shop-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        // The old path and time limit are remembered before they are changed, for the finally
        // block.
        string oldData = Engine.App.DataPath;
        double oldTimeout = CloudRequest.TimeoutSeconds;
        Engine.App.DataPath = data;
        LocalSaveGame.CloseAll();
        CloudScriptSettings.ServerId = ServerEnum.Development;
        CloudRequest.ENDPOINT_URL = CloudRequest.LocalEndpoint;

        // the service holds a reply back while a test step asks it to
        using var release = new ManualResetEventSlim(true);
        // Only a RunFlow request whose body names flow_buy_chest waits here, so login and gold
        // deals pass even while the gate is closed. An open gate returns at once, and a closed one
        // holds for at most 20 seconds, so a forgotten Set cannot block for good.
        var service = LocalService.StartIfLocal(0, Path.Combine(data, "service"), RepoContent(), (function, body) =>
        {
            if (function == "RunFlow" && body.Contains("flow_buy_chest", StringComparison.Ordinal)) release.Wait(TimeSpan.FromSeconds(20));
        })!;

        var world = new World();
        var s = new WindowScript(world, "shop");
        var cache = DataCacheManager.Instance;
        // Assigned while Run is going, by the build callback or by a step. The lambdas below must
        // not be evaluated earlier.
        GameClient client = null!;
        PopupPoolController pool = null!;
        Popup_Shop shop = null!;
        LocalStore store = null!;
        JsonReader? reply = null;

        // Sends a request in one step and holds the script until its callback has stored a reply.
        // The reply is cleared first; otherwise the one from the previous Send would end the wait
        // immediately.
        void Send(Action<Action<JsonReader>> send)
        {
            s.Do(() => { reply = null; send(r => reply = r); });
            s.Until(() => reply != null);
        }
        Popup_Confirm_Buy Dialog() => pool.GetComponentInChildren<Popup_Confirm_Buy>()!;
        // a bought deal's dialog plays its success, then goes
        void DialogGone() => s.Until(() => pool.GetComponentInChildren<Popup_Confirm_Buy>() == null);
        GameObject Tab(int i) => Named(shop.GameObject, "tab_" + i);

        // The order is needed: the player must exist before logging in, and the daily deals are
        // reset before the shop opens and shows them.
        Send(cb => client.CreatePlayer("Shop Tester", cb));
        Send(cb => client.Login(cb));
        Send(cb => client.RunServerFlow("flow_shop_reset_daily_deals", null, cb));
        s.Do(() => shop = PopupPoolController.ShowPopup(Popup_Shop.PopupId)!.GetComponent<Popup_Shop>()!);
        s.Wait(40);
        s.Shot("deals");

        // the chests tab: its title takes the selected colour, the others the normal one
        s.Click(() => Tab(1));
        s.Wait(30);
        s.Shot("chests");
        // The entries of listTitle are cache keys, and their values tell which style each title
        // has. With tab 1 open, the second value alone is shop_tab_selected.
        s.Fact(() => "titles: " + string.Join(",", shop.listTitle.Select(cache.GetString)));
        s.Rect("tab0", () => Named(Tab(0), "txt_title"));
        s.Rect("tab1", () => Named(Tab(1), "txt_title"));

        // a wooden chest while the service holds its reply: the overlay covers the screen until it comes
        double gems = 0;
        // The balance is read in a step because it is not known while the script is being written.
        // The fact after the purchase subtracts from it.
        s.Do(() => gems = cache.GetDouble(ShopKeys.Gem));
        // The gate has to close before the purchase is confirmed, or the reply could arrive before
        // the waiting picture is taken.
        s.Do(() => release.Reset());
        s.Click(() => Named(shop.listTabs[1].GameObject, "chest_wooden/btn_buy"));
        s.Wait(5);
        s.Shot("confirm_chest");
        s.Click(() => Dialog().btnConfirm!.GameObject);
        s.Wait(10);
        s.Shot("waiting");
        s.Fact(() => $"waiting: {cache.GetInt(ShopKeys.WaitBuy)}");
        s.Do(() => release.Set());
        // WaitBuy falls back to 0 when the held reply has been handled, so the price and the
        // pending reward can be read after this.
        s.Until(() => cache.GetInt(ShopKeys.WaitBuy) == 0);
        s.Wait(15);
        s.Shot("chest_bought");
        DialogGone();
        s.Fact(() => $"chest: paid {gems - cache.GetDouble(ShopKeys.Gem)}, pending {cache.GetString("reward_cache").Contains("chest")}");

        // a gold deal: the cell shows the bought mask and ribbon
        s.Click(() => Tab(0));
        s.Wait(30);
        double gold = 0;
        s.Do(() => gold = cache.GetDouble(ShopKeys.Gold));
        s.Click(() => Named(shop.listTabs[0].GameObject, "daily_0/btn_buy"));
        s.Wait(5);
        s.Click(() => Dialog().btnConfirm!.GameObject);
        // The cell is named from zero and its cache key counts from one, so daily_0 belongs to
        // daily_deals_1. Both conditions are needed: the deal is recorded and the wait is over.
        s.Until(() => cache.GetInt("daily_deals_1") == 1 && cache.GetInt(ShopKeys.WaitBuy) == 0);
        DialogGone();
        s.Wait(20);
        s.Rect("deal", () => Named(shop.listTabs[0].GameObject, "daily_0"));
        s.Shot("deal_bought");
        // Added to Facts by hand because the text needs a local variable. It runs as a step, so it
        // keeps its place among the other facts.
        s.Do(() =>
        {
            var cell = shop.listTabs[0].GameObject.GetComponentInChildren<ShopDailyDeal_Item>()!;
            s.Facts.Add($"deal: mask {cell.claimMask!.ActiveSelf}, ribbon {cell.txtPurchase!.ActiveSelf}, paid {gold - cache.GetDouble(ShopKeys.Gold) > 0}");
        });

        // gem packs: a failing store changes nothing, an approving one adds the pack once
        s.Click(() => Tab(3));
        s.Wait(30);
        string toasts = "";
        s.Do(() =>
        {
            StoreSettings.Outcome = StoreOutcome.Fail;
            gems = cache.GetDouble(ShopKeys.Gem);
            // Collects every message from now on. Reading the key later would show just its
            // current value, which may have changed by then.
            cache.OnData(MessageNoti.Key, c => toasts += c.GetString());
        });
        s.Click(() => Named(shop.listTabs[3].GameObject, "pack_0/btn_buy"));
        s.Wait(5);
        s.Shot("store_dialog");
        // The store dialog is clicked by position: its layout is computed from the window size
        // when the step plays, and the centre of its Buy button is used.
        s.Click(() => new LocalStore.DialogLayout(world.ScreenWidth, world.ScreenHeight).Buy.Center);
        s.Wait(20);
        s.Shot("store_failed");
        s.Fact(() => $"failed store: toast {toasts.Contains(ShopKeys.RequestFailed)}, gems {cache.GetDouble(ShopKeys.Gem) - gems}");
        s.Do(() => StoreSettings.Outcome = StoreOutcome.Approve);
        s.Click(() => Named(shop.listTabs[3].GameObject, "pack_0/btn_buy"));
        s.Wait(3);
        s.Click(() => new LocalStore.DialogLayout(world.ScreenWidth, world.ScreenHeight).Buy.Center);
        // gems still holds the balance from before the failed attempt, so the later +100 also
        // proves that the failure added nothing.
        s.Until(() => cache.GetDouble(ShopKeys.Gem) > gems && cache.GetInt(ShopKeys.WaitBuy) == 0);
        s.Wait(60);
        s.Rect("gems", () => Named(shop.GameObject, "gems"));
        s.Shot("store_ok");
        s.Fact(() => $"approved store: gems +{cache.GetDouble(ShopKeys.Gem) - gems}");

        // a purchase the service never answers: the overlay clears at the time limit and the shop still works
        s.Do(() => { CloudRequest.TimeoutSeconds = 2; release.Reset(); });
        // The gate is closed again and the request limit is 2 seconds, well below the 20 seconds
        // the service may hold the reply, so the client gives up first.
        s.Click(() => Tab(1));
        s.Wait(30);
        s.Click(() => Named(shop.listTabs[1].GameObject, "chest_steel/btn_buy"));
        s.Wait(3);
        s.Click(() => Dialog().btnConfirm!.GameObject);
        s.Wait(5);
        s.Fact(() => $"unanswered: waiting {cache.GetInt(ShopKeys.WaitBuy)}");
        // This value merely initialises the variable; the time that counts is taken by the next
        // step, once the purchase is under way.
        var started = DateTime.UtcNow;
        s.Do(() => started = DateTime.UtcNow);
        s.Until(() => cache.GetInt(ShopKeys.WaitBuy) == 0);
        DialogGone();
        // The limit is 2 seconds, and 4 leaves room for the frames in between and for the dialog
        // to go.
        s.Fact(() => $"cleared in time: {(DateTime.UtcNow - started).TotalSeconds < 4}");
        s.Wait(20);
        s.Click(() => Tab(0));
        s.Wait(30);
        // A tab click that takes effect shows that the overlay no longer catches input.
        s.Fact(() => $"usable: tab {cache.GetInt(ShopKeys.TabIndex)}");
        s.Shot("after_timeout");
        s.Do(() => release.Set());
        s.Quit();

        try
        {
            s.Run(w =>
            {
                ShellContentTypes.Register();
                ShellPopups.Register();
                ShopPopups.Register();
                Quillfen.Combat.CombatContentTypes.Register();
                GameDataAssets.Register();
                DataCacheManager.Instance.Clear();
                Popup.ResetTracking();
                AssetCaches.Clear();
                // Runs after the caches are cleared, so that whatever the hooks put there is kept.
                Startup.RunHooks(typeof(PlayerData).Assembly, typeof(AssetCaches).Assembly);
                PopupLook.UseInlineSprites();
                client = new GameClient { playerData = new PlayerData(), loginMode = LoginMode.RunTime };
                client.localSave = LocalSaveGame.Open("shop_tester");
                GameClient.Instance = client;
                PlayerData.Instance = client.playerData;
                store = LocalStore.For(w);
                // Given as a function because the player is created by the first scripted step,
                // after this callback has returned.
                store.PlayerId = () => client.playerId;
                ShopPopups.Store = store;
                new GameObject(w, "gate").AddComponent<GameButtonCenter>();
                var canvas = Canvas.Create(w, "main_canvas");
                PopupLook.Panel(PopupLook.Fill("backdrop", canvas.Transform).GameObject, "UI/panel_dark", Color.FromBytes(28, 40, 58));
                pool = PopupLook.Fill("popup_pool", canvas.Transform).GameObject.AddComponent<PopupPoolController>();
                pool.popupTemplates.AddRange(ShellPopups.Names);
                pool.popupTemplates.AddRange(ShopPopups.Names);
                // The templates have to be known before the next line asks for a popup by its id.
                pool.RegisterTemplates();
                PopupPoolController.ShowPopup(PopupPoolController.WaitBuyPopupId);
            }, maxFrames: 6000);
        }
        finally
        {
            // Opened before Dispose: if a step failed while the gate was closed, a service request
            // could still be waiting on it.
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
        ], s.Facts);
        Assert.Equal((1280, 720), (s.Image("deals").Width, s.Image("deals").Height));
        // the selected title is yellow, the others are not
        static bool Yellow(byte r, byte g, byte b) => r > 220 && g > 190 && b < 120;
        Assert.True(Count(s.Image("chests"), s.Rects["tab1"], Yellow) > 40, "selected tab title not yellow");
        // The two limits, over 40 and under 10, leave room for a few stray yellowish pixels at the
        // edges of the normal title.
        Assert.True(Count(s.Image("chests"), s.Rects["tab0"], Yellow) < 10, "normal tab title is yellow");
        // the wait overlay darkens the whole screen
        Assert.True(Brightness(s.Image("waiting")) < Brightness(s.Image("confirm_chest")) * 0.85, "wait overlay not drawn");
        // The cell's rectangle was measured after the purchase, but it fits the earlier picture
        // too, as both show the first tab.
        Assert.True(Differs(s.Image("deals"), s.Image("deal_bought"), s.Rects["deal"]) > 0.2f, "bought mask and ribbon not drawn");
        Assert.True(Differs(s.Image("store_failed"), s.Image("store_ok"), s.Rects["gems"]) > 0.02f, "gem counter did not change");
        s.DeleteShots();
        // A file still in use may block the deletion. A leftover temporary folder should not fail
        // a test whose checks have passed.
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    /// <summary>
    /// Adds up the three channels of every fourth pixel in both directions: 320 x 180, or 57,600
    /// samples, at 1280 x 720. The result is a sum, not an average, so only pictures of equal size
    /// can be compared.
    /// </summary>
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
