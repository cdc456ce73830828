/*
 * Starts the account manager without a window and checks which start-up branch it took. The
 * constructor points process-wide state at a fresh temporary folder, and Dispose puts most of it
 * back. A test starts the service first, prepares saves, the app version or a flag where its case
 * needs them, and then calls Start, which steps a headless world until a condition holds or ten
 * seconds pass. The service's callback records function names in a shared queue while the world
 * steps. The assertions then compare task states, cache keys, save files and those names.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using BraskTools.Asset;
using BraskTools.Task;
using Engine;
using Quillfen;
using Quillfen.App;
using Quillfen.Caching;
using Quillfen.Data;

namespace App.Tests;

/// <summary>The account manager's start-up branches against the local service, from a prepared data folder.</summary>
[Collection("Window")] // shares process-wide client state with the window tests
public sealed class AccountStartTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the GUID gives every test its own
    /// folder and no test finds the saves of another.
    /// </summary>
    readonly string _data = Path.Combine(Path.GetTempPath(), "quillfen-account-" + Guid.NewGuid().ToString("N"));
    readonly string _oldVersion = Engine.App.Version;
    /// <summary>
    /// Names stay in the order they were called, which the check on the first function relies on.
    /// The queue is concurrent, so the service's callback can add to it while a test loop reads it.
    /// </summary>
    readonly ConcurrentQueue<string> _functions = new();

    public AccountStartTests()
    {
        Engine.App.ResetForTests(_data);
        AssetCaches.Clear();
        GameStart.RunHooks();
        // Open saves and cached values are static, so what an earlier test left behind would
        // otherwise decide which branch this one takes.
        LocalSaveGame.CloseAll();
        DataCacheManager.Instance.Clear();
        CloudRequest.ENDPOINT_URL = CloudRequest.LocalEndpoint;
    }

    public void Dispose()
    {
        // The saves are closed before their folder is deleted at the end of this method.
        LocalSaveGame.CloseAll();
        GameClient.Instance = null;
        Engine.App.Version = _oldVersion;
        CloudScriptSettings.ServerId = ServerEnum.Development;
        CloudRequest.ENDPOINT_URL = CloudRequest.LocalEndpoint;
        // A locked or missing folder raises an IOException and is ignored, so clean-up does not
        // fail a test that passed. Other exception types still surface.
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    /// <summary>Runs an account manager alone until "login" ends or the time runs out.</summary>
    (HeadlessHost Host, AccountManager Account) Start(ServerEnum server = ServerEnum.Development, Func<bool>? until = null)
    {
        var host = new HeadlessHost();
        host.World.AppRoot.AddComponent<Tasker>();
        var holder = new GameObject(host.World, "account");
        // The holder stays inactive while the component is added, so serverId is set before
        // activation lets the component start.
        holder.SetActive(false);
        var account = holder.AddComponent<AccountManager>();
        account.serverId = server;
        holder.SetActive(true);
        // Without a condition of its own, a test waits for the login task to complete.
        until ??= () => Tasker.GetTask(AccountManager.LoginTask).Status == Quillfen.Task.TaskStatus.Completed;
        var sw = Stopwatch.StartNew();
        // The limit is real time, not game time. Running out of it does not throw: the method
        // returns as usual and the caller's assertions have to notice the unfinished state.
        while (!until() && sw.Elapsed < TimeSpan.FromSeconds(10))
        {
            host.Step();
            // The pause gives the service real time to answer between steps.
            Thread.Sleep(2);
        }
        return (host, account);
    }

    /// <summary>
    /// The callback keeps the function name and drops its second argument. The result may be null
    /// by its type, and the ! relies on the local endpoint that the constructor has set.
    /// </summary>
    LocalService Service() =>
        LocalService.StartIfLocal(0, Path.Combine(_data, "service"), null, (f, _) => _functions.Enqueue(f))!;

    static Quillfen.Task.TaskStatus Status(string task) => Tasker.GetTask(task).Status;

    /// <summary>
    /// Both steps follow a failed login but part ways afterwards: dca_tutorial.3 has to go on
    /// offline with its load task running, while dca_tutorial.optional_2 has to end online.
    /// </summary>
    [Theory]
    [InlineData("dca_tutorial.3", true)]
    [InlineData("dca_tutorial.optional_2", false)]
    public void A_stored_name_the_service_does_not_know_starts_at_its_stored_step(string step, bool offline)
    {
        using var service = Service();
        // The server is chosen before DeviceSaveName is read, because that name carries the
        // server, as in local_save_Production.
        CloudScriptSettings.ServerId = ServerEnum.Development;
        const string name = "dqwe123rty";
        // Three stores must agree before Start: the device save names the user, the login secrets
        // hold an entry for that name, and the user's own save holds the tutorial step.
        LocalSaveGame.Open(LocalSaveGame.DeviceSaveName).Set(AccountManager.UserNameSaveKey, name);
        LoginSecrets.Set(name, "a secret the service never gave");
        LocalSaveGame.Open(name).Set(AccountManager.TutorialStepKey, step);
        var (host, _) = Start();
        var cache = DataCacheManager.Instance;
        Assert.Equal(Quillfen.Task.TaskStatus.Completed, Status(AccountManager.LoginTask));
        Assert.Equal(offline, GameClient.Instance!.OfflineMode);
        if (offline)
        {
            Assert.Equal(1, cache.GetInt(GameButtonCenter.TutorialEnableKey));
            Assert.Equal(step, cache.GetString(TutorialChecker.CurrentTutorialKey));
            Assert.Equal(Quillfen.Task.TaskStatus.Running, Status("load_" + step));
        }
        // Both ways of logging in must have been tried, by device id and by user name. Contains
        // does not check their order.
        Assert.Contains("LoginWithCustomId", _functions);
        Assert.Contains("LoginWithUsername", _functions);
        host.World.Dispose();
    }

    [Fact]
    public void A_new_device_on_production_gets_a_generated_name_and_the_first_tutorial()
    {
        using var service = Service();
        var (host, _) = Start(ServerEnum.Production);
        // A missing name becomes an empty string, which then fails the pattern check below instead
        // of throwing here.
        string name = LocalSaveGame.Open(LocalSaveGame.DeviceSaveName).TryGet(AccountManager.UserNameSaveKey, out Quillfen.Flow.GameDataString? n) ? n.Value : "";
        Assert.Equal("local_save_Production", LocalSaveGame.DeviceSaveName);
        // The name is p, three letters, three digits and three letters, ten characters in all,
        // such as pabc123xyz.
        Assert.Matches("^p[a-z]{3}[0-9]{3}[a-z]{3}$", name);
        Assert.True(LocalSaveGame.Open(name).TryGet(AccountManager.TutorialStepKey, out Quillfen.Flow.GameDataString? s));
        Assert.Equal(AccountManager.FirstTutorial, s!.Value);
        Assert.Equal(Quillfen.Task.TaskStatus.Completed, Status(AccountManager.LoginTask));
        // Login may complete while the account is still loading, so the two tasks are checked
        // separately.
        Assert.Equal(Quillfen.Task.TaskStatus.Running, Status(AccountManager.LoadAccountTask));
        Assert.True(GameClient.Instance!.OfflineMode);
        host.World.Dispose();
    }

    [Fact]
    public void The_login_waits_until_the_service_the_app_starts_is_ready()
    {
        using var service = Service();
        AccountManager.ServiceReady = false;
        try
        {
            // The condition is game time, so the world really takes steps for half a second while
            // the flag is false. An empty queue then shows that the login was held back, not that
            // it had no chance to run.
            var (host, _) = Start(until: () => Time.TimeSinceStart > 0.5f);
            Assert.Empty(_functions);
            Assert.Equal(Quillfen.Task.TaskStatus.NotStarted, Status(AccountManager.LoadAccountTask));
            // The flag is set through the main queue, so it changes while the host steps and not
            // between steps.
            host.World.MainQueue.Post(() => AccountManager.ServiceReady = true);
            var sw = Stopwatch.StartNew();
            while (Status(AccountManager.LoginTask) != Quillfen.Task.TaskStatus.Completed && sw.Elapsed < TimeSpan.FromSeconds(10))
            {
                host.Step();
                Thread.Sleep(2);
            }
            Assert.Equal("GetConfigs", _functions.First());
            Assert.Equal(Quillfen.Task.TaskStatus.Completed, Status(AccountManager.LoginTask));
            host.World.Dispose();
        }
        finally { AccountManager.ServiceReady = true; }
    }

    [Fact]
    public void An_app_older_than_the_minimum_shows_the_update_dialog_and_sends_no_login()
    {
        using var service = Service();
        Engine.App.Version = "0.0.9"; // the service's minimum is 0.1.0
        // Waiting for more than a second of game time as well as for the configuration call gives
        // a wrong login the chance to show up. The half second after it widens that margin.
        var (host, _) = Start(until: () => _functions.Contains("GetConfigs") && Time.TimeSinceStart > 1);
        host.StepSeconds(0.5f);
        Assert.DoesNotContain(_functions, f => f.StartsWith("Login", StringComparison.Ordinal));
        Assert.Equal(Quillfen.Task.TaskStatus.NotStarted, Status(AccountManager.LoadAccountTask));
        host.World.Dispose();
    }

    [Fact]
    public void Asking_for_an_account_creates_it_once_and_the_key_returns_to_empty()
    {
        using var service = Service();
        var (host, _) = Start();
        var cache = DataCacheManager.Instance;
        // An empty value is not a request: five steps with it must create nothing, whereas "1"
        // below must.
        cache.Set(AccountManager.RequestCreateAccountKey, "");
        host.Step(5);
        Assert.DoesNotContain("CreatePlayer", _functions);
        cache.Set(AccountManager.RequestCreateAccountKey, "1");
        var sw = Stopwatch.StartNew();
        // LinkCustomId is the later call of the sequence, so once it is recorded the number of
        // CreatePlayer calls can be checked.
        while (!_functions.Contains("LinkCustomId") && sw.Elapsed < TimeSpan.FromSeconds(10)) { host.Step(); Thread.Sleep(2); }
        Assert.Equal(1, _functions.Count(f => f == "CreatePlayer"));
        Assert.Equal("", cache.GetString(AccountManager.RequestCreateAccountKey));
        Assert.NotEqual("", cache.GetString(GameClient.CurPlayerIdKey));
        host.World.Dispose();
    }

    [Fact]
    public void A_cheat_reset_unlinks_the_device_so_the_restart_makes_a_new_player()
    {
        using var service = Service();
        var (host, _) = Start();
        var cache = DataCacheManager.Instance;
        cache.Set(AccountManager.RequestCreateAccountKey, "1");
        var sw = Stopwatch.StartNew();
        while (!_functions.Contains("LinkCustomId") && sw.Elapsed < TimeSpan.FromSeconds(10)) { host.Step(); Thread.Sleep(2); }
        host.StepSeconds(0.5f); // the link's answer
        string oldPlayer = cache.GetString(GameClient.CurPlayerIdKey);
        Assert.NotEqual("", oldPlayer);

        int reloads = 0;
        // A counter stands in for the scene reload, so the test can see that exactly one was asked
        // for. The hook is static and is cleared in the finally block even when the wait fails.
        SceneReload.ReloadActiveScene = () => reloads++;
        try
        {
            Popup_Cheat.ResetGame("0");
            sw.Restart();
            while (reloads == 0 && sw.Elapsed < TimeSpan.FromSeconds(10)) { host.Step(); Thread.Sleep(2); }
        }
        finally { SceneReload.ReloadActiveScene = null; }
        Assert.Equal(1, reloads);
        Assert.Contains("UnlinkCustomId", _functions);
        Assert.Null(GameClient.Instance);
        host.World.Dispose();

        // the device's id no longer logs in to the old player: the restart is a new player at the first tutorial
        cache.Clear();
        // The second start uses the same service and the same data folder, so a different player
        // id must come from the reset and not from a fresh environment.
        var (again, _) = Start();
        Assert.NotEqual(oldPlayer, cache.GetString(GameClient.CurPlayerIdKey));
        string name = LocalSaveGame.Open(LocalSaveGame.DeviceSaveName).TryGet(AccountManager.UserNameSaveKey, out Quillfen.Flow.GameDataString? n) ? n.Value : "";
        Assert.True(LocalSaveGame.Open(name).TryGet(AccountManager.TutorialStepKey, out Quillfen.Flow.GameDataString? step));
        Assert.Equal(AccountManager.FirstTutorial, step!.Value);
        again.World.Dispose();
    }
}
