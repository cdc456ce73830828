/*
 * Drives the tutorial checker through cache keys. Adventure progress and the completion marks in
 * the cloud save choose an optional tutorial, which is handed over through the current tutorial
 * key once the main menu is open and notices are allowed. A write to that key runs the data list
 * of that id and reports through a task named "load_" plus the id. A test that needs a cloud save
 * calls Marks before Checker, then writes keys and steps frames. The constructor swaps static
 * paths, the endpoint and the client, and Dispose puts them back.
 */
using BraskTools.Json;
using BraskTools.Task;
using Engine;
using Quillfen.Caching;
using Quillfen.Data;
using Quillfen.Flow;
using Quillfen.Tests.Data;

namespace Quillfen.Tests.Shell;

/// <summary>The tutorial driver: choosing the optional tutorials, handing them over, running groups, marks and snapshots.</summary>
[Collection(GameDataCollection.Name)]
public sealed class TutorialDriverTests : IDisposable
{
    readonly ShellFixture _f = new();
    readonly string _oldDataPath = Engine.App.DataPath;
    readonly string _oldEndpoint = CloudRequest.ENDPOINT_URL;
    /// <summary>
    /// The random part of the name gives each test a folder of its own, so no save is carried over
    /// from another.
    /// </summary>
    readonly string _dataPath = Path.Combine(Path.GetTempPath(), "quillfen-tutorial-" + Guid.NewGuid().ToString("N"));
    readonly GameClient _client;
    TutorialChecker _checker = null!;

    public TutorialDriverTests()
    {
        GameDataAssets.Register();
        Directory.CreateDirectory(_dataPath);
        Engine.App.DataPath = _dataPath;
        // A loopback endpoint keeps the uploads started by these tests on this machine.
        CloudRequest.ENDPOINT_URL = "http://127.0.0.1:9/";
        // Saves are closed after the path has changed and before "learner" is opened under the new
        // folder.
        LocalSaveGame.CloseAll();
        _client = new GameClient { playerData = new PlayerData(), localSave = LocalSaveGame.Open("learner"), playerId = "P1" };
        GameClient.Instance = _client;
    }

    public void Dispose()
    {
        GameClient.Instance = null;
        LocalSaveGame.CloseAll();
        Engine.App.DataPath = _oldDataPath;
        CloudRequest.ENDPOINT_URL = _oldEndpoint;
        _f.Dispose();
        // The folder goes last, after the saves in it are closed; a failed delete must not fail
        // the test.
        try { Directory.Delete(_dataPath, true); } catch (IOException) { }
    }

    static DataCacheManager Cache => ShellFixture.Cache;

    /// <summary>
    /// Gives the client a cloud save holding these marks. Without this call the client has none and
    /// counts as offline.
    /// </summary>
    void Marks(string json) => _client.UseCloudSave(new CloudClientSave("P1", new JsonReader(json)));

    TutorialChecker Checker()
    {
        _checker = new GameObject(_f.World, "tutorial").AddComponent<TutorialChecker>();
        // The frames let the checker start and attach its listeners before a test writes any key.
        _f.Step(2);
        return _checker;
    }

    /// <summary>
    /// Each row holds the progress, the stored marks and the expected choice. At 2 the parts of
    /// tutorial 6 follow one another: with 6_1 done comes 6_2, and with all three done nothing.
    /// Progress 20 with tutorial 7 done leads to 8, while 15 does not, and 3 offers nothing even
    /// without marks.
    /// </summary>
    [Theory]
    [InlineData(2, """{"tutorial_6_1":"1"}""", "dca_tutorial.6_2")]
    [InlineData(2, """{"tutorial_6_1":"1","tutorial_6_2":"1","tutorial_6_3":"1"}""", "")]
    [InlineData(15, """{"tutorial_7":"1"}""", "")]
    [InlineData(20, """{"tutorial_7":"1"}""", "dca_tutorial.8")]
    [InlineData(12, "{}", "dca_tutorial.7")]
    [InlineData(1, "{}", "dca_tutorial.5")]
    [InlineData(1, """{"tutorial_5":"1"}""", "")]
    [InlineData(3, "{}", "")]
    public void The_adventure_progress_chooses_the_optional_tutorial(int unlocked, string marks, string chosen)
    {
        Marks(marks);
        Checker();
        Cache.Set(TutorialChecker.AdventureUnlockKey, unlocked);
        Assert.Equal(chosen, _checker.currentTutorialId);
    }

    [Fact]
    public void The_choice_waits_for_the_main_menu_with_notices_allowed_and_is_handed_over_once()
    {
        Marks("""{"tutorial_6_1":"1"}""");
        Checker();
        var handed = new List<string>();
        Cache.Set(TutorialChecker.AdventureUnlockKey, 2);
        Cache.OnData(TutorialChecker.CurrentTutorialKey, c => handed.Add(c.GetString()));
        Cache.Set(MainSceneController.GameModeKey, MainSceneController.MainMenu);
        // The text must be exactly "1"; "01" is the same number but does not allow notices.
        Cache.Set(TutorialChecker.CanDisplayNotiKey, "01");
        _f.Step(3);
        Assert.Empty(handed);
        Cache.Set(TutorialChecker.CanDisplayNotiKey, "1");
        _f.Step(3);
        Assert.Equal(["dca_tutorial.6_2"], handed);
        Assert.Equal("dca_tutorial.6_2", _checker.runningTutorial);

        // A refresh asks for the choice again and its key returns to 0 within the write. The
        // choice is still 6_2, so no second handover follows.
        Cache.Set(TutorialChecker.TutorialRefreshKey, 1);
        Assert.Equal(0, Cache.GetInt(TutorialChecker.TutorialRefreshKey));
        _f.Step(3);
        Assert.Single(handed); // the same choice is not handed over again
    }

    [Fact]
    public void An_offline_player_gets_no_optional_tutorial_in_this_run()
    {
        Checker();
        Cache.Set(TutorialChecker.AdventureUnlockKey, 1);
        _f.Step(3);
        // Null means that no choice was made at all, unlike the empty text, which means that
        // nothing was due.
        Assert.Null(_checker.currentTutorialId);
        // the first listeners work offline
        Cache.Set(TutorialChecker.MarkCompletedKey, "tutorial_5");
        Assert.Equal("", Cache.GetString(TutorialChecker.MarkCompletedKey));
    }

    [Fact]
    public void A_completion_mark_is_stored_uploaded_once_and_the_key_emptied()
    {
        Marks("{}");
        Checker();
        Cache.Set(TutorialChecker.MarkCompletedKey, "tutorial_5");
        var save = _client.CloudSave!;
        Assert.Equal(1, save.GetInt("tutorial_5", 0));
        // The upload has begun but not finished, so the key is still listed as dirty.
        Assert.True(save.Pushing);
        Assert.Equal(["tutorial_5"], save.DirtyKeys);
        Assert.Equal("", Cache.GetString(TutorialChecker.MarkCompletedKey));
        Assert.True(TutorialChecker.CheckCompleted("tutorial_5"));
    }

    [Fact]
    public void A_group_runs_its_first_member_only_for_the_first_tutorial_of_the_run()
    {
        _f.Asset<DataCacheActionAsset>("dca_first", """{"dataType":"DataCacheActionAsset","mode":"List","lines":["first_ran= 1"]}""");
        _f.Asset<DataCacheActionAsset>("dca_second", """{"dataType":"DataCacheActionAsset","mode":"List","lines":["second_ran= 1"]}""");
        _f.Asset<DataCacheActionAsset>("dca_group", """{"dataType":"DataCacheActionAsset","mode":"Assets","assetIds":["dca_first","dca_second"]}""");
        // Its one member is also the one that a later run leaves out, which makes an empty group.
        _f.Asset<DataCacheActionAsset>("dca_single", """{"dataType":"DataCacheActionAsset","mode":"Assets","assetIds":["dca_first"]}""");
        Checker();
        Cache.Set(TutorialChecker.CurrentTutorialKey, "dca_group");
        _f.Step(3);
        Assert.Equal((1, 1), (Cache.GetInt("first_ran"), Cache.GetInt("second_ran")));
        // The id of the running group is also stored in the local save as the tutorial step.
        Assert.Equal("dca_group", _client.localSave.TryGet(AccountManager.TutorialStepKey, out GameDataString? step) ? step.Value : "");

        Cache.Set("first_ran", 0);
        Cache.Set("second_ran", 0);
        // The key was last written with this same id, so the write is forced to reach the
        // listeners again.
        Cache.Set(TutorialChecker.CurrentTutorialKey, "dca_group", force: true);
        _f.Step(3);
        // Both counters were zeroed, so 0 and 1 show that the second run skipped the first member
        // and ran the rest.
        Assert.Equal((0, 1), (Cache.GetInt("first_ran"), Cache.GetInt("second_ran")));

        // a group left with nothing runs nothing and still completes
        Cache.Set(TutorialChecker.CurrentTutorialKey, "dca_single");
        _f.Step(3);
        Assert.Equal(0, Cache.GetInt("first_ran"));
        Assert.Equal(Quillfen.Task.TaskStatus.Completed, Tasker.GetTask("load_dca_single").Status);
    }

    [Fact]
    public void A_missing_list_fails_its_milestone_and_a_missing_snapshot_completes_its_own()
    {
        Checker();
        Cache.Set(TutorialChecker.CurrentTutorialKey, "dca_tutorial.nowhere");
        // The task is read without a step, so the failure is already recorded when the write
        // returns.
        var failed = Tasker.GetTask("load_dca_tutorial.nowhere");
        Assert.Equal((Quillfen.Task.TaskStatus.Failed, TutorialChecker.AssetsNotExisted), (failed.Status, failed.Error));

        Cache.Set(TutorialChecker.CurrentSnapshotKey, "snapshot_nowhere");
        // A snapshot that does not exist counts as done, unlike a missing list, and its key is
        // emptied.
        Assert.Equal(Quillfen.Task.TaskStatus.Completed, Tasker.GetTask("load_snapshot_nowhere").Status);
        Assert.Equal("", Cache.GetString(TutorialChecker.CurrentSnapshotKey));
    }

    [Fact]
    public void The_name_and_help_keys_open_their_popups_once_the_save_is_synced()
    {
        SettingsPopups.Register();
        _f.Pool.RegisterTemplates();
        // An empty set of marks is still a cloud save, which these popups wait for.
        Marks("{}");
        Checker();
        Cache.Set(Popup_ChangeName.NameChangingKey, "1");
        Cache.Set(SettingsPopups.HelpRankedKey, "1");
        _f.Step(2);
        // Opened popups are children of the pool, so they are looked for there by their component,
        // the help popup also by its id.
        Assert.Contains(_f.Pool.Transform.Children, c => c.GameObject.GetComponent<Popup_ChangeName>() != null);
        Assert.Contains(_f.Pool.Transform.Children, c => c.GameObject.GetComponent<Popup_Help>() is { helpId: SettingsPopups.HelpRankedKey });
    }
}
