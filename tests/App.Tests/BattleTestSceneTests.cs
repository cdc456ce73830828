/*
 * Drives the battle-test scene through its buttons and the shared DataCacheManager, once on
 * stepped headless frames and once in a real window. The constructor and Dispose put process-wide
 * state (caches, saves, developer setting, time scale) into a known condition around a test,
 * because the scene works through statics. Both fight tests take the same path: wait until the
 * offline mode and a battle manager exist, fight, read the army text the fight saved, reset, and
 * compare the ally army with that text. The window test also compares screenshots.
 */
using BraskTools.Asset;
using Engine;
using Quillfen;
using Quillfen.App;
using Quillfen.Caching;
using Quillfen.Combat;
using Quillfen.Data;
using Quillfen.Flow;

namespace App.Tests;

/// <summary>The makers' battle-test scene headless: chosen only behind the developer setting, its fight saves both armies and starts an offline battle.</summary>
[Collection("Window")]
public sealed class BattleTestSceneTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so the GUID gives a test its own empty folder
    /// with no saves left by another.
    /// </summary>
    readonly string _data = Path.Combine(Path.GetTempPath(), "quillfen-battle-test-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Statics survive from one test to the next in the same process, so they are emptied here
    /// instead of relying on an earlier Dispose. The data path is switched first, so that what runs
    /// afterwards works against the new folder.
    /// </summary>
    public BattleTestSceneTests()
    {
        Engine.App.ResetForTests(_data);
        AssetCaches.Clear();
        CardTable.ResetInstance();
        GameStart.RunHooks();
        LocalSaveGame.CloseAll();
        DataCacheManager.Instance.Clear();
        SpriteCaches.Clear(); // an earlier window's sprites died with its textures
        Engine.UI.Label.DefaultSprites = null;
    }

    /// <summary>
    /// Saves are closed before the folder is deleted, since an open file can block the deletion. An
    /// IOException is swallowed because a leftover temp folder must not fail a test that passed.
    /// </summary>
    public void Dispose()
    {
        LocalSaveGame.CloseAll();
        DeveloperSetting.Enabled = false;
        Time.TimeScale = 1;
        StageBattle.Cleanup();
        SpriteCaches.Clear(); // a window's textures die with it
        Engine.UI.Label.DefaultSprites = null;
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    [Fact]
    public void The_test_scene_is_chosen_only_behind_the_developer_setting()
    {
        DeveloperSetting.Enabled = false;
        Assert.False(GameStart.CanChoose(BattleTestScene.Name));
        // BuildScene has to refuse by itself as well: asking CanChoose first is up to the caller.
        Assert.Throws<ArgumentException>(() => GameStart.BuildScene(new World(), BattleTestScene.Name));
        DeveloperSetting.Enabled = true;
        Assert.True(GameStart.CanChoose(BattleTestScene.Name));
        Assert.False(GameStart.CanChoose("no_such_scene"));
    }

    [Fact]
    public void The_recorded_take_types_its_line_zooms_out_fights_and_a_reset_replays_the_saved_armies()
    {
        DeveloperSetting.Enabled = true;
        var world = new World();
        var host = new HeadlessHost(world, 1f / 60f);
        try
        {
            GameStart.BuildScene(world, BattleTestScene.Name);
            var cache = DataCacheManager.Instance;
            // the loader reads the content first (its files may take a while on a busy machine), then runs its list
            var sw = System.Diagnostics.Stopwatch.StartNew();
            // The scene needs frames to advance, but its loading takes real time. The
            // one-millisecond sleep gives the loader room, and the stopwatch ends the loop after
            // 20 seconds, leaving the assertion below to report the failure.
            while (!(cache.GetString(Battle.BattleModeKey) == "Offline" && Battle.Instance?.Manager != null) && sw.Elapsed < TimeSpan.FromSeconds(20))
            {
                host.Step();
                Thread.Sleep(1);
            }
            Assert.True(Battle.Instance?.Manager != null, "the scene's list never set the offline mode");
            host.Step(150); // past the test root's start into edit mode
            var camera = Battle.Instance!.GetComponent<Engine.Camera>() ?? world.Find("battle_camera")!.GetComponent<Engine.Camera>()!;
            // Read before the click, as the unzoomed size that later checks measure against: with
            // a full size of 5, the take must first go below 4 and then come back above 4.95.
            float full = camera.OrthographicSize;
            var typewriter = world.FindAnyOfType<Engine.UI.Typewriter>()!;
            var events = new List<string>();
            typewriter.OnEvent.AddListener(events.Add);

            world.Find("btn_record")!.GetComponent<Engine.UI.Button>()!.OnClick.Invoke();
            host.Step(2);
            Assert.True(camera.OrthographicSize < full * 0.8f && typewriter.IsTyping);
            Assert.DoesNotContain("<event", typewriter.Label!.Text, StringComparison.Ordinal);
            // 60 * 15 is 900 steps of 1/60 second, so the take gets 15 seconds of game time
            // however fast the machine runs.
            Assert.True(host.StepUntil(() => Battle.Started, 60 * 15), $"the take never fought; events {string.Join(",", events)}");
            Assert.Equal([RecordingManager.LerpCameraEvent], events);
            Assert.True(camera.OrthographicSize > full * 0.99f, $"camera {camera.OrthographicSize} of {full}");
            Assert.Equal(1, cache.GetInt(BattleTestBehaviour.HideFightKey));
            // Both sides are summed, so a loss on either one ends the wait below.
            int Troops() => cache.GetInt("ally_count") + cache.GetInt("enemies_count");
            int before = Troops();
            Assert.True(host.StepUntil(() => Troops() < before, 60 * 30), $"no unit fell of {before}");

            var save = LocalSaveGame.Open(CombatArmy.TestSaveName);
            // Read before the reset, so the final comparison is against what the fight stored and
            // not against anything written later.
            Assert.True(save.TryGet(BattleTestBehaviour.LeftArmyKey, out GameDataString? left));
            world.FindAnyOfType<BattleTestBehaviour>()!.ResetBattle();
            sw.Restart();
            // The flag was asserted to be 1 once the fight ran, so its return to 0 marks the reset
            // as done. The limit is real time again, as in the first wait.
            while (cache.GetInt(BattleTestBehaviour.HideFightKey) != 0 && sw.Elapsed < TimeSpan.FromSeconds(20))
            {
                host.Step();
                Thread.Sleep(1);
            }
            Assert.Equal(0, cache.GetInt(BattleTestBehaviour.HideFightKey));
            Assert.False(Battle.Started);
            Assert.Equal(left!.Value, CombatArmy.Get(BattleSide.Ally)!.ToArmyData()!.Zip());
        }
        finally { world.Dispose(); }
    }

    [SkippableFact]
    public void In_the_window_the_armies_show_the_fight_runs_and_a_reset_replays_them()
    {
        Skip.IfNot(WindowHost.DisplayAvailable, "no display (set DISPLAY or run under Xvfb): window test skipped");
        DeveloperSetting.Enabled = true;
        var world = new World();
        var s = new WindowScript(world, "battle-test");
        var cache = DataCacheManager.Instance;
        // Carries the ally army's text from the fight's step to the reset's step, which run at
        // different frames of the script.
        string saved = "";
        var field = new Engine.Rect(0, 120, 1280, 460);
        Engine.UI.Button Button(string name) => world.Find("battle_test_canvas")!.Transform.Find(name)!.GameObject.GetComponent<Engine.UI.Button>()!;
        string Squads() => string.Join(" ", new[] { BattleSide.Ally, BattleSide.Enemy }.Select(side => CombatArmy.Get(side)!.Squads.Count));

        // From here to Quit the calls only queue steps; their lambdas run later, inside s.Run.
        // They therefore look up buttons, battle and armies at the moment they run, and hold no
        // object that a reset could replace.
        s.Until(() => cache.GetString(Battle.BattleModeKey) == "Offline" && Battle.Instance?.Manager != null);
        s.Wait(60);
        s.Fact(() => $"armies: {Squads()} fight shown {Button("btn_fight").GameObject.ActiveSelf}");
        s.Shot("armies");
        s.Click(() => Button("btn_fight"));
        s.Until(() => Battle.Started);
        s.Wait(90);
        s.Fact(() =>
        {
            var save = LocalSaveGame.Open(CombatArmy.TestSaveName);
            bool both = save.TryGet(BattleTestBehaviour.LeftArmyKey, out GameDataString? left) && save.TryGet(BattleTestBehaviour.RightArmyKey, out GameDataString? _);
            saved = left?.Value ?? "";
            return $"fight: started {Battle.Started} saved {both} fight shown {Button("btn_fight").GameObject.ActiveSelf}";
        });
        s.Shot("fight");
        s.Click(() => Button("btn_reset"));
        // All three conditions are needed: the old battle has stopped, the flag is cleared and a
        // manager exists, so the next shot does not catch a reset halfway.
        s.Until(() => !Battle.Started && cache.GetInt(BattleTestBehaviour.HideFightKey) == 0 && Battle.Instance?.Manager != null);
        s.Wait(60);
        s.Fact(() => $"reset: {Squads()} replayed {CombatArmy.Get(BattleSide.Ally)!.ToArmyData()!.Zip() == saved} fight shown {Button("btn_fight").GameObject.ActiveSelf}");
        s.Shot("reset");
        s.Quit();
        s.Run(w => GameStart.BuildScene(w, BattleTestScene.Name), maxFrames: 3000, syntheticInput: true);

        Assert.Equal(["armies: 4 3 fight shown True", "fight: started True saved True fight shown False", "reset: 4 3 replayed True fight shown True"], s.Facts);
        // the fight moves the troops; the reset puts the same armies back where they stood
        float fought = Pixels.Differs(s.Image("armies"), s.Image("fight"), field), replayed = Pixels.Differs(s.Image("armies"), s.Image("reset"), field);
        // If the fight changed 0.06 of the field, the reset may differ from the first shot by less
        // than 0.02. The floor of 0.02 stops the test from passing when the fight moved nothing.
        Assert.True(fought > 0.02f && replayed < fought / 3, $"armies to fight {fought}, armies to reset {replayed}");
        s.DeleteShots();
    }
}
