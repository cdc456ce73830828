using System.Diagnostics;
using System.Numerics;
using BraskTools.Asset;
using BraskTools.Json;
using Engine;
using Engine.UI;
using Microsoft.Data.Sqlite;
using Quillfen;
using Quillfen.App;
using Quillfen.Caching;
using Quillfen.Collection;
using Quillfen.Data;
using Quillfen.Flow;
using Quillfen.Progression;
using Quillfen.UI;

namespace App.Tests;

/// <summary>
/// The reward road in a real window against the local game service: a stored player holding a steel key
/// and a common pick pack; the controller redeems the key at start, the chest falls, opens, its cards flip
/// and count up and its resources appear; closing claims it; the pack opens and a tap picks a card; the
/// shop preview shows its chance rows.
/// </summary>
[Collection("Window")]
public sealed class RewardWindowTests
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
            if (File.Exists(Path.Combine(dir.FullName, "Quillfen.slnx"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("repository content");
    }

    static Vector2 CentreOf(Component c, World w) => c.GameObject.Rect().ScreenRect(w.ScreenHeight).Center;

    [SkippableFact]
    public void A_redeemed_key_opens_its_chest_the_pack_is_picked_and_the_preview_shows_its_chances()
    {
        Skip.IfNot(WindowHost.DisplayAvailable, "no display (set DISPLAY or run under Xvfb): window test skipped");
        string dir = Environment.GetEnvironmentVariable("QF_KEEP_SHOTS") ?? Path.Combine(Path.GetTempPath(), $"qf-rewards-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        string data = Path.Combine(Path.GetTempPath(), "quillfen-rewards-" + Guid.NewGuid().ToString("N"));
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
        string serviceData = Path.Combine(data, "service");
        var service = LocalService.StartIfLocal(0, serviceData, RepoContent());
        try { Run(dir, Path.Combine(serviceData, "game.db")); }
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

    /// <summary>A new player given a steel key and a common pick pack in its stored record, then logged in.</summary>
    static GameClient StoredPlayer(string dbFile)
    {
        var host = new HeadlessHost();
        var client = new GameClient { playerData = new PlayerData(), loginMode = LoginMode.RunTime };
        GameClient.Instance = client;
        PlayerData.Instance = client.playerData;
        Assert.True(Await(host, cb => client.CreatePlayer("Chest Tester", cb)));
        using (var db = new SqliteConnection($"Data Source={dbFile}"))
        {
            db.Open();
            using var cmd = db.CreateCommand();
            cmd.CommandText = "UPDATE players SET data = json_set(data, '$.key_chest_steel', 1, '$.pick_card_common', 1) WHERE username = $u";
            cmd.Parameters.AddWithValue("$u", client.userName);
            Assert.Equal(1, cmd.ExecuteNonQuery());
        }
        client.localSave = LocalSaveGame.Open(client.userName);
        Assert.True(Await(host, cb => client.Login(cb)));
        host.World.Dispose();
        return client;
    }

    static void Run(string dir, string dbFile)
    {
        var client = StoredPlayer(dbFile);
        var cache = DataCacheManager.Instance;
        Assert.Equal(1, cache.GetInt("key_chest_steel"));

        var world = new World();
        var script = world.AddSystem(new Script());
        string? pendingShot = null;
        var shots = new Dictionary<string, string>();
        var facts = new List<string>();
        PopupPoolController pool = null!;
        var before = new Dictionary<string, int>();
        GameClient? checker = null;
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
        void Seconds(float s) => Wait((int)(s * 60));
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
        void Stored(string label, Func<PlayerData, string> read)
        {
            Do(() =>
            {
                checkerDone = null;
                checker = new GameClient { playerData = new PlayerData(), userName = client.userName, loginMode = LoginMode.RunTime };
                checker.Login(r => checkerDone = GameClient.IsSuccess(r));
            });
            Until(() => checkerDone != null);
            Do(() => facts.Add(label + ": " + read(checker!.playerData)));
        }
        Popup_Chest Chest() => PopupPoolController.GetPopup<Popup_Chest>(Popup_Chest.PopupId)!;
        Popup_CardSelected Pick() => PopupPoolController.GetPopup<Popup_CardSelected>(Popup_CardSelected.PopupId)!;
        static double Num(PlayerData p, string id) => p.TryGet(id, out GameDataNumber? n) ? n.Value : 0;

        // the controller redeems the steel key as soon as it runs; the chest popup opens from the reply
        Until(() => PopupPoolController.GetPopup<Popup_Chest>(Popup_Chest.PopupId) is { } c && c.GameObject.ActiveSelf && c._maxReward > 0);
        Do(() =>
        {
            foreach (var r in Chest()._rewardCards) before[r.id] = CardUltilities.ReadInt(r.id) - 0;
            facts.Add($"chest: {Chest()._maxReward} cards, {Chest()._rewardResources.Count} resources, key {cache.GetInt("key_chest_steel")}, skin {Chest().Skin}");
        });
        Seconds(0.5f);
        Shot("chest_falling");
        Seconds(1.2f);
        Shot("chest_open");
        // the cell's own "Flip" state: narrowed to its edge, the back still up, then face up past half way
        Until(() => Chest()._listCard[0]._animator!.CurrentStateName == "Flip" && Chest()._listCard[0].Transform.LocalScale.X < 0.5f, 120);
        Do(() => facts.Add($"turning: {Chest()._listCard[0]._animator!.CurrentStateName}, back {Chest()._listCard[0]._cardBack!.GameObject.ActiveSelf}"));
        Shot("card_edge_on");
        Until(() => !Chest()._listCard[0]._cardBack!.GameObject.ActiveSelf, 60);
        Do(() => facts.Add($"turned: back {Chest()._listCard[0]._cardBack!.GameObject.ActiveSelf}"));
        Seconds(0.5f);
        Shot("cards_flipping");
        Until(() => Chest().closeButtons[0].ActiveSelf, 600);
        Seconds(0.3f);
        Shot("chest_rewards");
        Click(() => CentreOf(Chest().closeButtons[0].GetComponent<Button>()!, world));
        Until(() => cache.GetString(RewardMessage.CacheKey) == "", 600);
        Stored("stored after claim", p =>
        {
            bool rose = Chest()._rewardCards.Count == 0 || before.All(kv => Num(p, kv.Key) > 0);
            return $"pending '{(p.TryGet(RewardMessage.CacheKey, out GameData? v) ? v.ToString() : "?")}', key {Num(p, "key_chest_steel")}, copies granted {rose}";
        });

        // the overseer's pack redeem
        Do(() => RewardRequests.Send("flow_redeem_pick_cards_common", new Dictionary<string, string>(), null));
        Until(() => PopupPoolController.GetPopup<Popup_CardSelected>(Popup_CardSelected.PopupId) is { } p && p.GameObject.ActiveSelf);
        Seconds(1.0f);
        Shot("pack_appearing");
        Seconds(1.0f);
        Shot("pack_flipped");
        string picked = "";
        Do(() => picked = Pick()._dataCard[1].id);
        Click(() => CentreOf(Pick()._listItems[1]._btnSelected!, world));
        Do(() => facts.Add($"picked: {Pick().Picked}"));
        Until(() => Pick()._btnConfirm!.ActiveSelf, 300);
        Seconds(0.3f);
        Shot("pack_picked");
        Click(() => CentreOf(Pick()._btnConfirm!.GetComponent<Button>()!, world));
        Until(() => cache.GetString(RewardMessage.CacheKey) == "", 600);
        Stored("stored after pick", p => $"pending '{(p.TryGet(RewardMessage.CacheKey, out GameData? v) ? v.ToString() : "?")}', pack {Num(p, "pick_card_common")}, picked level {Num(p, CardUltilities.GetLevel(picked))}");

        // an items message the service keeps for the player (gold and an avatar face), seen at the next login
        bool? relogged = null;
        Do(() =>
        {
            using var db = new SqliteConnection($"Data Source={dbFile}");
            db.Open();
            using var cmd = db.CreateCommand();
            cmd.CommandText = "UPDATE players SET data = json_set(data, '$.reward_cache', $m) WHERE username = $u";
            cmd.Parameters.AddWithValue("$m", """{"type":"items","rewards":[{"id":"gold","qty":"250"},{"id":"skin_avatar","qty":"7"}]}""");
            cmd.Parameters.AddWithValue("$u", client.userName);
            cmd.ExecuteNonQuery();
            client.Login(r => relogged = GameClient.IsSuccess(r));
        });
        Popup_Reward Items() => PopupPoolController.GetPopup<Popup_Reward>(Popup_Reward.PopupId)!;
        Until(() => relogged != null && PopupPoolController.GetPopup<Popup_Reward>(Popup_Reward.PopupId) is { } r && r.GameObject.ActiveSelf && r._cells.Count == 2);
        Until(() => Items().btnClose!.ActiveSelf, 120);
        Seconds(0.4f);
        Do(() => facts.Add("skin icon: " + (Items()._cells[1].GetComponent<Reward_ResourceItem>()!.imgResource!.Sprite?.Name ?? "none")));
        Shot("items_skin");
        Click(() => CentreOf(Items().btnClose!.GetComponent<Button>()!, world));
        Until(() => cache.GetString(RewardMessage.CacheKey) == "", 600);
        Stored("stored after items", p => $"pending '{(p.TryGet(RewardMessage.CacheKey, out GameData? v) ? v.ToString() : "?")}', avatar faces {Num(p, "skin_avatar")}");

        Do(() => Popup_ChestPreview.Show("chest_gold", new Price("gem", 150), () => { }));
        Seconds(0.5f);
        Shot("preview");
        Do(() =>
        {
            var pv = PopupPoolController.GetPopup<Popup_ChestPreview>(Popup_ChestPreview.PopupId)!;
            facts.Add($"preview: {pv.cardCommon!.txtRatio!.Text} {pv.cardRare!.txtRatio!.Text} {pv.cardEpic!.txtRatio!.Text}, confirm {cache.GetString(Popup_ChestPreview.ConfirmTextKey)}");
        });
        Do(() => Engine.App.Quit());

        var host = new WindowHost(world, new WindowOptions
        {
            Width = 1280, Height = 720, Resizable = false, MaxFrames = 5000, EnableAudio = false,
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
                PopupLook.UseInlineSprites();
                new GameObject(w, "gate").AddComponent<GameButtonCenter>();
                new GameObject(w, "sound").AddComponent<GameSound>();
                var canvas = Canvas.Create(w, "main_canvas");
                var backdrop = PopupLook.Fill("backdrop", canvas.Transform);
                PopupLook.Panel(backdrop.GameObject, "UI/panel_dark", Color.FromBytes(28, 40, 58));
                var poolObject = PopupLook.Fill("popup_pool", canvas.Transform);
                pool = poolObject.GameObject.AddComponent<PopupPoolController>();
                pool.popupTemplates.AddRange(ShellPopups.Names);
                pool.popupTemplates.AddRange(RewardLook.Names);
                poolObject.GameObject.AddComponent<RewardController>();
            });
        }
        finally { Log.Sink -= Capture; }
        Assert.True(script.Steps.Count == 0, $"{script.Steps.Count} steps left; shots {string.Join(",", shots.Keys)}; facts {string.Join(" | ", facts)}; log: {string.Join(" | ", logs.Distinct().Take(8))}");
        Assert.Equal(9, facts.Count);
        Assert.Matches(@"^chest: \d+ cards, 1 resources, key 0, skin Silver chest$", facts[0]);
        Assert.Equal("turning: Flip, back True", facts[1]);
        Assert.Equal("turned: back False", facts[2]);
        facts.RemoveRange(1, 2);
        Assert.Equal("stored after claim: pending '', key 0, copies granted True", facts[1]);
        Assert.Equal("picked: True", facts[2]);
        Assert.Matches(@"^stored after pick: pending '', pack 0, picked level [1-9]\d*$", facts[3]);
        Assert.Equal("skin icon: skin_avatar-7", facts[4]);
        Assert.Equal($"stored after items: pending '', avatar faces {1 << 7}", facts[5]);
        Assert.Matches(@"^preview: \d+% \d+% \d+%, confirm 150<sprite name=gem>$", facts[6]);
        var img = shots.ToDictionary(kv => kv.Key, kv => PngImage.Load(kv.Value));
        Assert.Equal((1280, 720), (img["chest_rewards"].Width, img["chest_rewards"].Height));
    }
}
