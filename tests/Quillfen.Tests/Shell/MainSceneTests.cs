using System.Collections;
using BraskTools;
using BraskTools.Data;
using BraskTools.Task;
using Engine;
using Quillfen.Caching;
using Quillfen.Data;
using Quillfen.Overseer;

namespace Quillfen.Tests.Data;

/// <summary>The main scene's conductor, the overseer's checks and popup queue, and the version rule, on a scripted clock.</summary>
[Collection(GameDataCollection.Name)]
public sealed class MainSceneTests : IDisposable
{
    readonly HeadlessHost _host = new();
    double _now = 1_800_000_000_000;
    DataCacheManager Cache => DataCacheManager.Instance;

    public MainSceneTests()
    {
        DataCacheManager.Instance.Clear();
        QueueOverseer.Tasks.Clear();
        TimeUtility.Clock = () => _now;
        _host.World.AppRoot.AddComponent<Tasker>();
    }

    public void Dispose()
    {
        TimeUtility.Clock = null;
        QueueOverseer.Tasks.Clear();
        GameClient.Instance = null;
        _host.World.Dispose();
        DataCacheManager.Instance.Clear();
    }

    [Theory]
    [InlineData("1.4", "1.5", -1)]
    [InlineData("1.5", "1.5", 0)]
    [InlineData("1.5.0", "1.5", 0)]
    [InlineData("1.10", "1.9", 1)]
    [InlineData("0.1.0", "0.1.0", 0)]
    public void Versions_compare_part_by_part_as_whole_numbers(string app, string min, int order) =>
        Assert.Equal(order, Math.Sign(VersionText.Compare(app, min)!.Value));

    [Theory]
    [InlineData("1.a")]
    [InlineData("")]
    [InlineData("1..2")]
    public void A_version_that_does_not_read_compares_to_nothing(string bad) => Assert.Null(VersionText.Compare(bad, "1.0"));

    [Theory]
    [InlineData("pabc123def", true)]
    [InlineData("dxyz000abc", true)]
    [InlineData("local_save_Production", false)]
    [InlineData("pabc12xdef", false)]
    [InlineData("qabc123def", false)]
    [InlineData("pABC123def", false)]
    public void Only_a_name_of_the_generated_form_may_name_a_save(string name, bool ok) =>
        Assert.Equal(ok, AccountManager.IsGeneratedUserName(name));

    sealed class CountingTask(List<string> log, string name) : IOverseerTask
    {
        public void Start() => log.Add("start " + name);
        public bool RunAndComplete() { log.Add(name); return false; }
    }

    [Fact]
    public void The_check_runner_runs_one_check_per_frame_in_turn()
    {
        var log = new List<string>();
        var overseer = new GameObject(_host.World, "o").AddComponent<OverseerBehaviour>();
        foreach (var n in new[] { "a", "b", "c" }) overseer.AddTask(new CountingTask(log, n));
        _host.Step(6);
        Assert.Equal(["start a", "start b", "start c", "a", "b", "c", "a", "b", "c"], log);
    }

    [Fact]
    public void An_expiry_check_waits_for_a_date_then_raises_the_flag_once_and_restarts_with_a_later_date()
    {
        var check = new CheckExpireOverseerTask("ad_deals_expire_countdown", "ad_deals_expire_time", "ad_deals_expired");
        check.Start();
        check.RunAndComplete();
        Assert.False(Cache.HasValue("ad_deals_expired")); // no date yet: nothing written
        Cache.Set("ad_deals_expire_time", "2020-01-01T00:00:00Z");
        Assert.False(check.RunAndComplete());
        Assert.Equal(1, Cache.GetInt("ad_deals_expired"));
        Cache.Set("ad_deals_expire_time", DateTime.UnixEpoch.AddMilliseconds(_now + 65_000).ToString("O"));
        check.RunAndComplete();
        Assert.Equal(0, Cache.GetInt("ad_deals_expired"));
        Assert.NotEqual("", Cache.GetString("ad_deals_expire_countdown"));
    }

    sealed class ScriptedTask(List<string> log, string name, bool oneShot, Func<bool>? holdWhile = null) : IQueueTask
    {
        public bool Destroyed { get; private set; }

        public IEnumerator Run()
        {
            log.Add(name);
            while (holdWhile?.Invoke() == true) yield return null;
            Destroyed = oneShot;
        }
    }

    [Fact]
    public void The_queue_runs_only_while_notifications_may_show_and_a_held_task_holds_it()
    {
        var log = new List<string>();
        bool hold = true;
        QueueOverseer.AddTask(new ScriptedTask(log, "league", oneShot: true, () => hold));
        QueueOverseer.AddTask(new ScriptedTask(log, "redeem", oneShot: false));
        new GameObject(_host.World, "q").AddComponent<QueueOverseer>();
        _host.Step(5);
        Assert.Empty(log); // "can_display_noti" not above 0
        Cache.Set(QueueOverseer.CanDisplayNotiKey, 1);
        _host.Step();
        Assert.Equal(["league"], log);
        _host.Step(30);
        Assert.Equal(["league"], log); // the open popup holds the queue
        hold = false;
        _host.StepSeconds(0.5f);
        Assert.Equal("league", log[0]);
        Assert.True(log.Count(l => l == "redeem") >= 2, string.Join(",", log)); // the permanent task cycles
        Assert.Equal(1, log.Count(l => l == "league"));
    }

    [Fact]
    public void Two_banners_show_one_after_the_other_for_their_time_and_leave_no_tab()
    {
        Templates.Register(ShowNotiTask.TemplateName, parent => new GameObject(World.Current, ShowNotiTask.TemplateName, parent));
        try
        {
            Cache.Set(QueueOverseer.CanDisplayNotiKey, 1);
            var first = new ShowNotiTask("quest.completed", "", 0);
            var second = new ShowNotiTask("quest.completed", "", 0);
            QueueOverseer.AddTask(first);
            QueueOverseer.AddTask(second);
            new GameObject(_host.World, "q").AddComponent<QueueOverseer>();
            _host.StepSeconds(2.2f);
            Assert.False(first.Destroyed);
            _host.StepSeconds(0.2f);
            Assert.True(first.Destroyed);
            _host.StepSeconds(2.2f);
            Assert.False(second.Destroyed); // it began 0.2 s after the first ended
            _host.StepSeconds(0.4f);
            Assert.True(second.Destroyed);
            _host.Step(2);
            Assert.Null(_host.World.Find(ShowNotiTask.TemplateName)); // the tab goes with its task
        }
        finally { QueueOverseer.Tasks.Clear(); }
    }

    [Fact]
    public void A_refill_check_adds_one_step_when_its_time_comes_and_writes_the_time_left()
    {
        var check = new CheckTimerOverseerTask("stamina_refresh_time", "stamina")
        {
            blueprint = new Flow.GameDataBlueprint
            {
                refillParam = new Flow.RefillParam
                {
                    speed = new SmartNumberAsset { value = 60_000 },
                    max = new SmartNumberAsset { value = 30 },
                    amount = new SmartNumberAsset { value = 1 },
                    dateTimeKey = "stamina_refill_date",
                },
            },
            nextRefillTime = _now - 1,
        };
        Cache.Set("stamina", 10);
        check.RunAndComplete();
        Assert.Equal(11, Cache.GetInt("stamina"));
        Assert.Equal(TimeUtility.TimeToString(59_999), Cache.GetString("stamina_refresh_time"));
        check.RunAndComplete();
        Assert.Equal(11, Cache.GetInt("stamina")); // at most one step per run, and none before its time
    }

    sealed class Host : Component;

    [Fact]
    public void A_redeem_holds_the_queue_until_its_reply_and_a_service_that_is_down_still_answers()
    {
        string old = CloudRequest.ENDPOINT_URL;
        CloudRequest.ENDPOINT_URL = "http://127.0.0.1:9/function"; // nothing listens there
        try
        {
            GameClient.Instance = new GameClient { playerData = new PlayerData() };
            var task = new CheckRedeemTask("flow_generate_daily_quest", "daily_quest_token");
            var host = new GameObject(_host.World, "host").AddComponent<Host>();
            Cache.Set("daily_quest_token", 0);
            var idle = host.StartRoutine(task.Run());
            Assert.False(idle.IsRunning); // below the trigger: ends at once, nothing sent
            Cache.Set("daily_quest_token", 1);
            var run = host.StartRoutine(task.Run());
            Assert.True(task.Running);
            var sw = System.Diagnostics.Stopwatch.StartNew();
            while (run.IsRunning && sw.Elapsed < TimeSpan.FromSeconds(15))
            {
                _host.Step();
                Thread.Sleep(2);
            }
            Assert.False(run.IsRunning); // the failed request came back as an empty reply
            Assert.False(task.Running);
        }
        finally { CloudRequest.ENDPOINT_URL = old; }
    }

    MainSceneController Controller()
    {
        var go = new GameObject(_host.World, "main");
        go.AddComponent<DcaRunner>();
        return go.AddComponent<MainSceneController>();
    }

    [Fact]
    public void Rising_leagues_queue_the_league_popup_and_a_mode_runs_its_list_once()
    {
        var c = Controller();
        var menu = new DataCacheActionAsset { script = "menu_runs= 1" };
        c.dcaToMainMenu = menu;
        _host.Step();
        Tasker.MarkCompleted(MainSceneController.LoadingObjectsTask);
        Tasker.MarkCompleted(AccountManager.LoginTask);
        GameClient.Instance = new GameClient { OfflineMode = true, playerData = new PlayerData() };
        _host.StepSeconds(2.2f);
        Assert.Equal(MainSceneOverseer.LoadOverseerTaskName, Tasker.GetTask(MainSceneOverseer.LoadOverseerTaskName).taskId);
        Assert.Equal(Quillfen.Task.TaskStatus.Completed, Tasker.GetTask(MainSceneOverseer.LoadOverseerTaskName).Status); // offline: still registered
        int before = QueueOverseer.Tasks.Count;
        foreach (int league in new[] { 3, 3, 5, 4, 6 }) Cache.Set(MainSceneController.LeagueKey, league, force: true);
        Assert.Equal(2, QueueOverseer.Tasks.OfType<ShowLeagueAdvanceTask>().Count());
        Assert.Equal(before + 2, QueueOverseer.Tasks.Count);

        Cache.Set(MainSceneController.GameModeKey, "MainMenu");
        _host.Step();
        Cache.Set("menu_runs", 0);
        Cache.Set(MainSceneController.GameModeKey, "MainMenu", force: true);
        _host.Step();
        Assert.Equal(0, Cache.GetInt("menu_runs")); // the same mode again runs nothing
    }

    [Fact]
    public void A_first_league_of_0_is_stored_and_a_later_1_queues_the_popup()
    {
        var c = Controller();
        _host.Step();
        Tasker.MarkCompleted(MainSceneController.LoadingObjectsTask);
        Tasker.MarkCompleted(AccountManager.LoginTask);
        _host.StepSeconds(2.2f);
        Cache.Set(MainSceneController.LeagueKey, 0);
        Cache.Set(MainSceneController.LeagueKey, 1);
        Assert.Single(QueueOverseer.Tasks.OfType<ShowLeagueAdvanceTask>());
        Assert.Equal(1, c.league);
    }

    [Fact]
    public void A_game_speed_that_is_not_a_number_leaves_the_time_scale()
    {
        Controller();
        _host.Step();
        Tasker.MarkCompleted(MainSceneController.LoadingObjectsTask);
        Tasker.MarkCompleted(AccountManager.LoginTask);
        Cache.Set(MainSceneController.GameSpeedKey, 2);
        Assert.Equal(2, Time.TimeScale);
        Cache.Set(MainSceneController.GameSpeedKey, "fast");
        Assert.Equal(2, Time.TimeScale);
    }

    [Fact]
    public void Escape_outside_the_main_menu_asks_nothing()
    {
        Popup.ResetTracking();
        Controller();
        Cache.Set(MainSceneController.GameModeKey, "Adventure");
        _host.World.Input.PressKey(Key.Escape);
        _host.Step();
        Assert.Null(Popup.TopPopup);
    }
}
