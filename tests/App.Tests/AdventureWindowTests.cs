using System.Numerics;
using System.Text.Json.Nodes;
using BraskTools.Asset;
using Engine;
using Engine.UI;
using Quillfen;
using Quillfen.App;
using Quillfen.Caching;
using Quillfen.Combat;
using Quillfen.Data;
using Quillfen.UI;
using Service.Tests;

namespace App.Tests;

/// <summary>
/// The first playable loop in a real window, from an empty data folder with the embedded service, played
/// with synthetic pointer input at the buttons' real positions: the city's stage label, Adventure, the
/// first stage on the field, Redeploy and its confirm, Fight, the count-down, the battle, the victory
/// and its reward cells, Collect; then the service's stored player and the next stage on the field.
/// </summary>
[Collection("Window")]
public sealed class AdventureWindowTests : IDisposable
{
    readonly string _data = Path.Combine(Path.GetTempPath(), "quillfen-adventure-" + Guid.NewGuid().ToString("N"));

    public AdventureWindowTests()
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
        GameClient.Instance = null;
        PlayerData.Instance = null;
        DataCacheManager.Instance.Clear();
        PreCheckButton.Caches.Clear();
        Popup.ResetTracking();
        Quillfen.Overseer.QueueOverseer.Tasks.Clear();
        AssetCaches.Clear();
        SpriteCaches.Clear(); // their textures died with the window
        Label.DefaultSprites = null;
        CombatArmy.Armies.Clear();
        CombatArmy.PlatformAnimators.Clear();
        BraskTools.SingletonUtils.Reset();
        Time.TimeScale = 1;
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

    static IEnumerable<GameObject> Tree(GameObject go) => go.Transform.Children.SelectMany(c => Tree(c.GameObject)).Prepend(go);

    static GameObject? Find(World w, string name) => w.Roots.SelectMany(Tree).FirstOrDefault(g => g.Name == name && !g.IsDestroyed && g.ActiveInHierarchy);

    static string TextOf(World w, string name) => Find(w, name)?.GetComponentInChildren<Label>()?.Text ?? "<none>";

    static List<string> Troops(BattleSide side) => CombatArmy.Get(side)?.ToArmyData()?.squads.Select(s => s.uid).ToList() ?? [];

    static List<string> StageTroops(string armyText) => ArmyData.FromArmyText(armyText, false).squads.Select(s => s.uid).ToList();

    /// <summary>The chapter's stage <paramref name="index"/> as the service sent it.</summary>
    static (List<string> Ally, List<string> Enemy) Stage(int index)
    {
        var chapter = new Adventure_ServerData();
        chapter.LoadFromJson(DataCacheManager.Instance.GetString(BattleManager_Adventure.DataKey));
        var s = chapter.stages[index];
        return (StageTroops(s.allyArmy), StageTroops(s.enemyArmy));
    }

    static int Number(JsonObject data, string key) =>
        data[key] is JsonNode n && int.TryParse(n.ToString(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int v) ? v : 0;

    [SkippableFact]
    public void From_the_city_a_first_stage_is_fought_won_and_collected_and_the_next_stage_waits()
    {
        Skip.IfNot(WindowHost.DisplayAvailable, "no display (set DISPLAY or run under Xvfb): window test skipped");
        string dir = Environment.GetEnvironmentVariable("QF_KEEP_SHOTS") ?? Path.Combine(Path.GetTempPath(), $"qf-adventure-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        var facts = new List<string>();
        var shots = new Dictionary<string, string>();
        var countDown = new List<string>();
        int goldBefore = 0, swordsmenBefore = 0, rewardCells = 0;
        string userName = "", secret = "";
        var rewardIds = new List<string>();
        Rect fieldRect = default;

        using var service = LocalService.StartIfLocal();
        Assert.NotNull(service);
        GameClient.Instance = null;
        var world = new World();
        var script = world.AddSystem(new Script());
        string? pendingShot = null;
        var cache = DataCacheManager.Instance;
        void Wait(int frames) { int left = frames; script.Steps.Enqueue(_ => --left <= 0); }
        void Do(Action<InputState> a) => script.Steps.Enqueue(i => { a(i); return true; });
        void Until(Func<bool> done) => script.Steps.Enqueue(_ => done());
        var times = new List<string>();
        void Shot(string name) { Do(_ => { pendingShot = name; times.Add($"{name} {world.Clock.UnscaledTime:0.0}s f{world.Clock.FrameCount}"); }); Until(() => pendingShot == null); }
        Vector2 Centre(string name) => Find(world, name)!.Rect().ScreenRect(world.ScreenHeight).Center;
        void Click(Func<Vector2> at)
        {
            Vector2 p = default;
            Do(i => i.MovePointer(p = at()));
            Do(i => { i.MovePointer(p); i.PressPointer(); });
            Do(i => { i.MovePointer(p); i.ReleasePointer(); });
            Wait(3);
        }
        void Key(Engine.Key k) { Do(i => i.PressKey(k)); Do(i => i.ReleaseKey(k)); Wait(3); }
        BattleCountDown CountDown() => world.Roots.SelectMany(Tree).Select(g => g.GetComponent<BattleCountDown>()).First(c => c != null)!;
        Popup_BattleResult? Result() => Popup.TopPopup as Popup_BattleResult;

        // a first start: the display name, then the settings tutorial's one tap
        Until(() => Find(world, SettingsPopups.ChangeNameTemplate) != null && Find(world, "logo_canvas") == null);
        Wait(5);
        Click(() => Centre("input_name"));
        Do(i => i.Type("Adventurer"));
        Wait(3);
        Click(() => Centre("btn_done"));
        Until(() => Find(world, SettingsPopups.ChangeNameTemplate) == null);
        Until(() => Find(world, "hand") != null);
        Click(() => Centre("btn_setting"));
        Wait(5);
        Key(Engine.Key.Escape);
        Until(() => Popup.TopPopup == null && !GameButtonCenter.HasWaitingButtonId);
        Wait(20);
        Do(_ =>
        {
            facts.Add("menu label: " + TextOf(world, "stage_label"));
            goldBefore = cache.GetInt("gold");
            swordsmenBefore = Math.Max(0, cache.GetInt("card_swordsman"));
            userName = GameClient.Instance!.userName;
            secret = GameClient.Instance.loginSecret;
        });
        Shot("menu");

        Click(() => Centre("btn_adventure"));
        Until(() => Troops(BattleSide.Ally).Count > 0 && Troops(BattleSide.Enemy).Count > 0);
        Wait(30);
        Do(_ =>
        {
            var (ally, enemy) = Stage(0);
            facts.Add($"adventure: mode {cache.GetString("game_mode")}, city {Find(world, CityHud.TemplateName)!.GetComponent<GameModeGroup>()!.Shown}, " +
                      $"screen {Find(world, AdventureScreen.TemplateName)!.GetComponent<GameModeGroup>()!.Shown}, label {TextOf(world, "txt_stage")}");
            facts.Add("stage 1 on the field: " + (Troops(BattleSide.Ally).SequenceEqual(ally) && Troops(BattleSide.Enemy).SequenceEqual(enemy)) +
                      ", free slots " + ally.Count(t => t == "none"));
            facts.Add($"objective {TextOf(world, "txt_objective")}, limit {TextOf(world, "txt_time_limit")}");
        });
        Shot("stage1");

        Click(() => Centre("btn_redeploy"));
        Until(() => Popup.TopPopup is Popup_Confirm);
        Wait(10);
        Shot("redeploy");
        Click(() => Popup.TopPopup!.GameObject.GetComponentsInChildren<Button>().First(b => b.Name == "btn_confirm").GameObject.Rect().ScreenRect(world.ScreenHeight).Center);
        Until(() => Popup.TopPopup == null && !Troops(BattleSide.Ally).Contains("none"));
        Wait(10);
        Do(_ => facts.Add("redeployed: " + string.Join(",", Troops(BattleSide.Ally))));

        // a tap on an own squad edits it: the stage's buttons give way to Done, which ends the editing
        Click(() =>
        {
            var camera = world.Roots.SelectMany(Tree).Select(g => g.GetComponent<Camera>()).First(c => c != null)!;
            var s = camera.WorldToScreenPoint(CombatArmy.Get(BattleSide.Ally)!.Squads[0].Transform.Position);
            return new Vector2(s.X, s.Y);
        });
        Wait(10);
        Do(_ => facts.Add($"editing: selected {SquadUI.Instance?.squad != null}, stage buttons {Find(world, "btn_fight") != null}, done {Find(world, "btn_edit_done") != null}"));
        Shot("editing");
        Click(() => Centre("btn_edit_done"));
        Wait(5);
        Do(_ => facts.Add($"done editing: selected {SquadUI.Instance?.squad != null}, stage buttons {Find(world, "btn_fight") != null}, done {Find(world, "btn_edit_done") != null}"));

        Click(() => Centre("btn_fight"));
        Until(() => CountDown().Shown == "3");
        Do(_ => countDown.Add("3"));
        Shot("count_down");
        Until(() => { string s = CountDown().Shown; if (s != "" && s != countDown[^1]) countDown.Add(s); return Battle.Started; });
        Until(() => { string s = CountDown().Shown; if (s != "" && s != countDown[^1]) countDown.Add(s); return cache.GetDouble(BattleManager.BattleTimeKey) > 4; });
        Do(_ => fieldRect = new Rect(0, 140, world.ScreenWidth, world.ScreenHeight - 260));
        Shot("battle");
        Do(_ => facts.Add($"in battle: retreat {Find(world, "btn_retreat") != null}, fight {Find(world, "btn_fight") != null}, time {TextOf(world, "txt_time_left").EndsWith('s')}"));
        Until(() => Result() is { AnimFinished: true });
        Wait(30);
        Do(_ =>
        {
            var popup = Result()!;
            rewardCells = popup.cells.Count(c => c.ActiveInHierarchy);
            rewardIds.AddRange(popup.shown.Select(r => r.id));
            facts.Add($"result: win {popup.Result!.PlayerWin}, banner {TextOf(world, "txt_banner")}, cells {rewardCells}, retry {Find(world, "btn_retry") != null}");
        });
        Shot("result");
        Click(() => Centre("btn_close"));
        Until(() => cache.GetString(Popup_BattleResult.RecordKey) == "" && cache.GetInt(BattleManager_Adventure.ProgressKey) == 1
                    && Troops(BattleSide.Enemy).SequenceEqual(Stage(1).Enemy) && Troops(BattleSide.Ally).Count > 0);
        Wait(30);
        Do(_ => facts.Add($"after collecting: label {TextOf(world, "txt_stage")}, fight {Find(world, "btn_fight") != null}, " +
                          $"stage 2 ally {Troops(BattleSide.Ally).SequenceEqual(Stage(1).Ally)}, objective {TextOf(world, "txt_objective")}, limit {TextOf(world, "txt_time_limit")}"));
        Shot("stage2");
        Do(_ => Engine.App.Quit());

        var host = new WindowHost(world, new WindowOptions
        {
            Width = 1280, Height = 720, Resizable = false, MaxFrames = 5400, EnableAudio = false,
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
        Assert.True(script.Steps.Count == 0, $"{script.Steps.Count} steps left; facts {string.Join(" | ", facts)}; count-down {string.Join(",", countDown)}; " +
            $"mode '{cache.GetString("game_mode")}', battle '{cache.GetString(Battle.BattleModeKey)}', progress {cache.GetString(BattleManager_Adventure.ProgressKey)}, " +
            $"record '{cache.GetString(Popup_BattleResult.RecordKey)}'; times {string.Join(", ", times)}; log {string.Join(" | ", logs.Distinct().Take(12))}");
        world.Dispose();
        Console.WriteLine("adventure window test: " + string.Join(", ", times));

        Assert.Equal(
        [
            "menu label: Stage 1-1",
            "adventure: mode Adventure, city False, screen True, label Stage 1-1",
            "stage 1 on the field: True, free slots 3",
            "objective Defeat all enemies, limit 90s",
            "redeployed: swordsman,archer,crossbowman",
            "editing: selected True, stage buttons False, done True",
            "done editing: selected False, stage buttons True, done False",
            "in battle: retreat True, fight False, time True",
            $"result: win True, banner VICTORY, cells {rewardIds.Count}, retry False",
            "after collecting: label Stage 1-2, fight True, stage 2 ally True, objective Protect friendly targets, limit 30s",
        ], facts);
        Assert.Equal(["3", "2", "1", "fight"], countDown);
        Assert.Equal(["gold", "card_swordsman", "chest_wooden"], rewardIds);

        // the service's own record: the stage's rewards granted once, the stage moved, the record claimed
        var stored = new RawClient(service!.FunctionUrl);
        stored.Secrets[userName] = secret;
        var data = stored.StoredData(userName).GetAwaiter().GetResult();
        Assert.Equal(1, Number(data, BattleManager_Adventure.ProgressKey));
        Assert.Equal("", data[Popup_BattleResult.RecordKey]?.ToString() ?? "");
        Assert.True(Number(data, "gold") >= goldBefore + 100, $"gold {Number(data, "gold")} after {goldBefore}");
        Assert.True(Number(data, "card_swordsman") >= swordsmenBefore + 3, $"swordsmen {Number(data, "card_swordsman")} after {swordsmenBefore}");

        // the shots: armies of both teams with their health bars in the middle of the fight; the banner's gold on the result
        var battle = PngImage.Load(shots["battle"]);
        int blue = Pixels.Count(battle, fieldRect, (r, g, b) => b > 170 && b > r + 90 && b > g + 40);
        int red = Pixels.Count(battle, fieldRect, (r, g, b) => r > 170 && r > g + 100 && r > b + 100);
        int bars = Pixels.Count(battle, fieldRect, (r, g, b) => g > 180 && g > r + 80 && g > b + 80);
        Assert.True(blue > 200 && red > 200 && bars > 40, $"battle shot: blue {blue}, red {red}, bar green {bars}");
        Assert.True(Pixels.Differs(PngImage.Load(shots["stage1"]), PngImage.Load(shots["stage2"]), fieldRect) > 0.01f, "the field did not change for stage 2");
        if (Environment.GetEnvironmentVariable("QF_KEEP_SHOTS") == null) Directory.Delete(dir, true);
    }
}
