/*
 * Plays the adventure loop in a window by means of a script that is written first and run later.
 * Calls such as Click, Until, Do and Fact queue steps, and Run builds the game and carries them
 * out, so lambdas look up objects that do not exist yet while the script is being written. Facts
 * and captured local variables take what was seen during the run. After it, the test compares
 * those facts, reads the player back from the service and counts pixels in the screenshots. Much
 * of the game's state is static, so the constructor and Dispose reset it around the test.
 */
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
        // Saves that are still open belong to an earlier test's folder and are closed before this
        // one begins.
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
        // The static army maps refer to objects of this test's world, which is gone by now, so a
        // later battle must not find them.
        CombatArmy.Armies.Clear();
        CombatArmy.PlatformAnimators.Clear();
        BraskTools.SingletonUtils.Reset();
        // Game speed is process-wide, and a changed scale would alter the timing of later tests.
        Time.TimeScale = 1;
        CloudRequest.ENDPOINT_URL = CloudRequest.LocalEndpoint;
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    /// <summary>
    /// Walks depth first, with a parent before its children. Inactive objects are included, so
    /// callers filter for themselves.
    /// </summary>
    static IEnumerable<GameObject> Tree(GameObject go) => go.Transform.Children.SelectMany(c => Tree(c.GameObject)).Prepend(go);

    /// <summary>
    /// Returns the first match that is neither destroyed nor hidden by an inactive parent. Null
    /// therefore means "not on screen", which the waits and the facts below rely on.
    /// </summary>
    static GameObject? Find(World w, string name) => w.Roots.SelectMany(Tree).FirstOrDefault(g => g.Name == name && !g.IsDestroyed && g.ActiveInHierarchy);

    static string TextOf(World w, string name) => Find(w, name)?.GetComponentInChildren<Label>()?.Text ?? "<none>";

    /// <summary>
    /// Lists the troop ids in squad order, with "none" for a free slot. Before an army exists the
    /// list is empty, so the waits can poll it from the first frame.
    /// </summary>
    static List<string> Troops(BattleSide side) => CombatArmy.Get(side)?.ToArmyData()?.squads.Select(s => s.uid).ToList() ?? [];

    static List<string> StageTroops(string armyText) => ArmyData.FromArmyText(armyText, false).squads.Select(s => s.uid).ToList();

    /// <summary>The chapter's stage <paramref name="index"/> as the service sent it.</summary>
    static (List<string> Ally, List<string> Enemy) Stage(int index)
    {
        // Parses the cached chapter anew at each call, so it reflects what the cache holds at that
        // moment. The index counts from zero: Stage(0) is the one labelled 1-1.
        var chapter = new Adventure_ServerData();
        chapter.LoadFromJson(DataCacheManager.Instance.GetString(BattleManager_Adventure.DataKey));
        var s = chapter.stages[index];
        return (StageTroops(s.allyArmy), StageTroops(s.enemyArmy));
    }

    /// <summary>
    /// Going through text accepts a stored number and a stored string alike: 120 and "120" both
    /// give 120. A missing or non-integer value gives 0.
    /// </summary>
    static int Number(JsonObject data, string key) =>
        data[key] is JsonNode n && int.TryParse(n.ToString(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int v) ? v : 0;

    [SkippableFact]
    public void From_the_city_a_first_stage_is_fought_won_and_collected_and_the_next_stage_waits()
    {
        Skip.IfNot(WindowHost.DisplayAvailable, "no display (set DISPLAY or run under Xvfb): window test skipped");
        var countDown = new List<string>();
        var times = new List<string>();
        // These variables are filled by steps during the run and read by the assertions after it.
        // They hold nothing useful while the script is being queued.
        int goldBefore = 0, swordsmenBefore = 0;
        string userName = "", secret = "";
        var rewardIds = new List<string>();
        var cache = DataCacheManager.Instance;

        using var service = LocalService.StartIfLocal();
        Assert.NotNull(service);
        GameClient.Instance = null;
        var world = new World();
        var s = new WindowScript(world, "adventure");
        GameObject Named(string name) => Find(world, name)!;
        void Shot(string name)
        {
            // Queues a note of the unscaled time ahead of the picture, so the log shows how long
            // each stage of the run took whatever the game speed was.
            s.Do(() => times.Add($"{name} {world.Clock.UnscaledTime:0.0}s"));
            s.Shot(name);
        }
        // Searches inactive objects too, since the count-down may be hidden when it is polled. It
        // throws if no such component exists.
        BattleCountDown CountDown() => world.Roots.SelectMany(Tree).Select(g => g.GetComponent<BattleCountDown>()).First(c => c != null)!;
        void NoteCountDown()
        {
            string shown = CountDown().Shown;
            // Records changes, not frames: polls that see 3, 3, 2, 2 add a single 2. The list must
            // already hold an entry, because countDown[^1] fails on an empty one.
            if (shown != "" && shown != countDown[^1]) countDown.Add(shown);
        }
        Popup_BattleResult? Result() => Popup.TopPopup as Popup_BattleResult;

        // a first start: the display name, then the settings tutorial's one tap
        s.Until(() => Find(world, SettingsPopups.ChangeNameTemplate) != null && Find(world, "logo_canvas") == null);
        s.Wait(5);
        s.Click(() => Named("input_name"));
        s.Type("Adventurer");
        s.Wait(3);
        s.Click(() => Named("btn_done"));
        s.Until(() => Find(world, SettingsPopups.ChangeNameTemplate) == null);
        // The tutorial's hand has to be showing before the settings button is tapped, so that the
        // tap counts as the one it waits for.
        s.Until(() => Find(world, "hand") != null);
        s.Click(() => Named("btn_setting"));
        s.Wait(5);
        s.Key(Engine.Key.Escape);
        // The closed popup is not enough: the tutorial must also have stopped waiting for a button
        // before the menu is used freely.
        s.Until(() => Popup.TopPopup == null && !GameButtonCenter.HasWaitingButtonId);
        s.Wait(20);
        s.Fact(() => "menu label: " + TextOf(world, "stage_label"));
        s.Do(() =>
        {
            // Amounts before the battle are kept because the rewards are later checked as an
            // increase. A negative card count is taken as zero.
            goldBefore = cache.GetInt("gold");
            swordsmenBefore = Math.Max(0, cache.GetInt("card_swordsman"));
            // The name and the login secret are kept for the direct query to the service once the
            // game has ended.
            userName = GameClient.Instance!.userName;
            secret = GameClient.Instance.loginSecret;
        });
        Shot("menu");

        s.Click(() => Named("btn_adventure"));
        // Both armies must be on the field, since the facts that follow compare them with the
        // stage data.
        s.Until(() => Troops(BattleSide.Ally).Count > 0 && Troops(BattleSide.Enemy).Count > 0);
        s.Wait(30);
        s.Fact(() => $"adventure: mode {cache.GetString("game_mode")}, city {Named(CityHud.TemplateName).GetComponent<GameModeGroup>()!.Shown}, " +
                     $"screen {Named(AdventureScreen.TemplateName).GetComponent<GameModeGroup>()!.Shown}, label {TextOf(world, "txt_stage")}");
        s.Fact(() =>
        {
            var (ally, enemy) = Stage(0);
            // SequenceEqual checks the order of the squads as well as their troops. Free slots are
            // counted in the stage's data, not on the field.
            return "stage 1 on the field: " + (Troops(BattleSide.Ally).SequenceEqual(ally) && Troops(BattleSide.Enemy).SequenceEqual(enemy)) +
                   ", free slots " + ally.Count(t => t == "none");
        });
        s.Fact(() => $"objective {TextOf(world, "txt_objective")}, limit {TextOf(world, "txt_time_limit")}");
        // the field between the screen's top plates and its bottom buttons
        s.Do(() => s.Rects["field"] = new Rect(0, 140, world.ScreenWidth, world.ScreenHeight - 260));
        // This picture is compared with the one of stage 2 at the end, inside the field rectangle
        // stored just above.
        Shot("stage1");

        s.Click(() => Named("btn_redeploy"));
        s.Until(() => Popup.TopPopup is Popup_Confirm);
        s.Wait(10);
        Shot("redeploy");
        // The search stays inside the top popup, so a button of the same name elsewhere cannot
        // take the click.
        s.Click(() => Popup.TopPopup!.GameObject.GetComponentsInChildren<Button>().First(b => b.Name == "btn_confirm"));
        // Redeploying counts as done when the popup has closed and no slot reads "none" any more.
        s.Until(() => Popup.TopPopup == null && !Troops(BattleSide.Ally).Contains("none"));
        s.Wait(10);
        s.Fact(() => "redeployed: " + string.Join(",", Troops(BattleSide.Ally)));

        // a tap on an own squad edits it: the stage's buttons give way to Done, which ends the editing
        s.Click(() =>
        {
            // The squad has no button to look up, so its world position is projected through the
            // first camera found and the click goes to that screen point.
            var camera = world.Roots.SelectMany(Tree).Select(g => g.GetComponent<Camera>()).First(c => c != null)!;
            var at = camera.WorldToScreenPoint(CombatArmy.Get(BattleSide.Ally)!.Squads[0].Transform.Position);
            return new Vector2(at.X, at.Y);
        });
        s.Wait(10);
        s.Fact(() => $"editing: selected {SquadUI.Instance?.squad != null}, stage buttons {Find(world, "btn_fight") != null}, done {Find(world, "btn_edit_done") != null}");
        Shot("editing");
        s.Click(() => Named("btn_edit_done"));
        s.Wait(5);
        s.Fact(() => $"done editing: selected {SquadUI.Instance?.squad != null}, stage buttons {Find(world, "btn_fight") != null}, done {Find(world, "btn_edit_done") != null}");

        s.Click(() => Named("btn_fight"));
        // The wait ends at "3" and the next step stores it, which gives NoteCountDown the first
        // entry it needs.
        s.Until(() => CountDown().Shown == "3");
        s.Do(() => countDown.Add("3"));
        Shot("count_down");
        // The condition doubles as a sampler: it notes the count-down each time it is polled, then
        // reports whether the battle has begun.
        s.Until(() => { NoteCountDown(); return Battle.Started; });
        // Sampling goes on after the start, so a "fight" still showing then is not missed. Past
        // four seconds of battle time both armies are expected to be visible in the picture.
        s.Until(() => { NoteCountDown(); return cache.GetDouble(BattleManager.BattleTimeKey) > 4; });
        Shot("battle");
        s.Fact(() => $"in battle: retreat {Find(world, "btn_retreat") != null}, fight {Find(world, "btn_fight") != null}, time {TextOf(world, "txt_time_left").EndsWith('s')}");
        s.Until(() => Result() is { AnimFinished: true });
        s.Wait(30);
        s.Fact(() =>
        {
            var popup = Result()!;
            // The ids are copied now because the popup is closed before the assertions run.
            rewardIds.AddRange(popup.shown.Select(r => r.id));
            return $"result: win {popup.Result!.PlayerWin}, banner {TextOf(world, "txt_banner")}, cells {popup.cells.Count(c => c.ActiveInHierarchy)}, " +
                   $"retry {Find(world, "btn_retry") != null}";
        });
        Shot("result");
        s.Click(() => Named("btn_close"));
        // Collecting is complete when the cached record is empty, progress has moved from 0 to 1
        // and the second stage's enemies stand on the field. Checking one of these alone could
        // pass while the others are still on their way.
        s.Until(() => cache.GetString(Popup_BattleResult.RecordKey) == "" && cache.GetInt(BattleManager_Adventure.ProgressKey) == 1
                      && Troops(BattleSide.Enemy).SequenceEqual(Stage(1).Enemy) && Troops(BattleSide.Ally).Count > 0);
        s.Wait(30);
        s.Fact(() => $"after collecting: label {TextOf(world, "txt_stage")}, fight {Find(world, "btn_fight") != null}, " +
                     $"stage 2 ally {Troops(BattleSide.Ally).SequenceEqual(Stage(1).Ally)}, objective {TextOf(world, "txt_objective")}, limit {TextOf(world, "txt_time_limit")}");
        Shot("stage2");
        s.Quit();

        // The frame limit ends a script that hangs on a condition. The detail is a lambda, so it
        // describes the state at the moment it is asked for.
        s.Run(w => GameStart.Build(w), maxFrames: 5400, detail: () =>
            $"count-down {string.Join(",", countDown)}; mode '{cache.GetString("game_mode")}', battle '{cache.GetString(Battle.BattleModeKey)}', " +
            $"progress {cache.GetString(BattleManager_Adventure.ProgressKey)}, record '{cache.GetString(Popup_BattleResult.RecordKey)}'; times {string.Join(", ", times)}");
        world.Dispose();
        Console.WriteLine("adventure window test: " + string.Join(", ", times));

        // The facts must match in number and order, so adding a Fact step above means adding its
        // line here. The cell count is compared with the rewards the popup showed.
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
        ], s.Facts);
        // An exact match means that no value was skipped or shown twice.
        Assert.Equal(["3", "2", "1", "fight"], countDown);
        Assert.Equal(["gold", "card_swordsman", "chest_wooden"], rewardIds);

        // the service's own record: the stage's rewards granted once, the stage moved, the record claimed
        var stored = new RawClient(service!.FunctionUrl);
        stored.Secrets[userName] = secret;
        var data = stored.StoredData(userName).GetAwaiter().GetResult();
        Assert.Equal(1, Number(data, BattleManager_Adventure.ProgressKey));
        // A record key that is absent and one that is empty both count as claimed.
        Assert.Equal("", data[Popup_BattleResult.RecordKey]?.ToString() ?? "");
        // Lower bounds, so further income does not break the test: starting from 50 gold, 150 or
        // more passes.
        Assert.True(Number(data, "gold") >= goldBefore + 100, $"gold {Number(data, "gold")} after {goldBefore}");
        Assert.True(Number(data, "card_swordsman") >= swordsmenBefore + 3, $"swordsmen {Number(data, "card_swordsman")} after {swordsmenBefore}");

        // the shots: armies of both teams with their health bars in the middle of the fight; a new field for stage 2
        var field = s.Rects["field"];
        var battle = s.Image("battle");
        // A colour counts when its channel is bright and clearly ahead of the others. For example,
        // (60, 120, 220) is blue, since 220 exceeds 170, 60 + 90 and 120 + 40.
        int blue = Pixels.Count(battle, field, (r, g, b) => b > 170 && b > r + 90 && b > g + 40);
        int red = Pixels.Count(battle, field, (r, g, b) => r > 170 && r > g + 100 && r > b + 100);
        int bars = Pixels.Count(battle, field, (r, g, b) => g > 180 && g > r + 80 && g > b + 80);
        Assert.True(blue > 200 && red > 200 && bars > 40, $"battle shot: blue {blue}, red {red}, bar green {bars}");
        // More than one percent of the field must differ, which a few changed pixels would not
        // reach.
        Assert.True(Pixels.Differs(s.Image("stage1"), s.Image("stage2"), field) > 0.01f, "the field did not change for stage 2");
        // Runs after the last assertion, so a failed run keeps its pictures for inspection.
        s.DeleteShots();
    }
}
