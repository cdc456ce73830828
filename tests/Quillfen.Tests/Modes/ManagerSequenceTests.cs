/*
 * Runs managers on a CombatFixture and measures when the count-down, the start of combat and the
 * result come, by stepping to just before and just after each expected moment. Small manager
 * subclasses replace the start delay and the result popup, so that times can be noted without any
 * UI. The adventure tests place packed armies and a chapter, built by Army and Chapter, in the
 * data cache and then read what the manager writes back there. The cache and the engine's time
 * scale are shared by the whole process, so values left by one battle can reach the next.
 */
using System.Text.Json.Nodes;
using Engine;
using Quillfen.Caching;
using Quillfen.Combat;

namespace Quillfen.Tests.Combat;

/// <summary>The managers' start and end timelines, kill counters and the adventure's stage handling, headless.</summary>
[Collection(CombatStatics.Name)]
public class ManagerSequenceTests
{
    /// <summary>A manager that notes the real time its result would show.</summary>
    sealed class TimedManager(float delay) : BattleManager_Default
    {
        /// <summary>
        /// Stays null until the result is shown, so a popup that never comes differs from one at
        /// time 0.
        /// </summary>
        public double? ShownAt;
        public double? SpeedAtShow;
        public override float DelayStartBattle() => delay;
        public override void ShowPopupResult(BattleResult result)
        {
            ShownAt = Time.RealtimeSinceStartup;
            SpeedAtShow = DataCacheManager.Instance.GetDouble(GameSpeedKey);
        }
    }

    /// <summary>
    /// A named method and not a lambda, so that OffData receives a delegate equal to the one given
    /// to OnData and can remove it.
    /// </summary>
    static void ApplyGameSpeed(DataCache cell) => Time.TimeScale = (float)cell.GetDouble();

    [Theory]
    [InlineData(1f)]
    [InlineData(3.5f)]
    public void The_count_down_fires_after_the_start_delay_and_combat_begins_a_second_later(float delay)
    {
        using var f = new CombatFixture(started: false);
        // The adventure manager is tested with its own delay of 1 s; the other value goes through
        // TimedManager, which returns what it is given.
        var manager = delay == 1f ? (BattleManager)new BattleManager_Adventure() : new TimedManager(delay);
        Assert.Equal(delay, manager.DelayStartBattle());
        f.Battle.Manager = manager;
        f.Spawn("swordsman", begin: false);
        f.Spawn("swordsman", BattleSide.Enemy, new System.Numerics.Vector2(3, 0), begin: false);
        f.Battle.StartCombat();
        // The checks lie 0.05 s on either side of the delay. The extra second after them ends at
        // delay + 1.05 s, just past the start of combat.
        f.Seconds(delay - 0.05f);
        Assert.NotEqual("Start", DataCacheManager.Instance.GetString(BattleManager.CountDownKey));
        f.Seconds(0.1f);
        Assert.Equal("Start", DataCacheManager.Instance.GetString(BattleManager.CountDownKey));
        Assert.False(manager.Started);
        f.Seconds(1f);
        Assert.True(manager.Started);
    }

    [Fact]
    public void The_end_runs_the_delay_at_the_end_speed_in_game_time_and_shows_the_result_at_speed_one()
    {
        using var f = new CombatFixture(started: false);
        var manager = new TimedManager(1f);
        f.Battle.Manager = manager;
        f.Battle.endBattleGameSpeed = 0.3f;
        f.Battle.endBattleDelay = 1;
        f.Battle.clearBattleFieldDelay = 1;
        DataCacheManager.Instance.OnData(BattleManager.GameSpeedKey, ApplyGameSpeed);
        try
        {
            f.Spawn("swordsman", begin: false);
            f.Battle.StartCombat();
            // One second of start delay and one of count-down make 2 s, so combat has begun at 2.1
            // s.
            f.Seconds(2.1f);
            Assert.True(manager.Started);
            double won = Time.RealtimeSinceStartup;
            manager.BattleRule!.MarkLeftSideWin();
            f.Seconds(4f);
            Assert.NotNull(manager.ShownAt);
            // One second of game time at speed 0.3 takes 1 / 0.3 = 3.33 s of real time. The range
            // also shows that only one of the two one-second delays comes before the result.
            Assert.InRange(manager.ShownAt!.Value - won, 3.2, 3.45);
            Assert.Equal(1, manager.SpeedAtShow);
            Assert.Equal(1f, Time.TimeScale);
        }
        finally
        {
            // Runs even when a check fails, so later tests are not left with this listener or a
            // slowed clock.
            DataCacheManager.Instance.OffData(BattleManager.GameSpeedKey, ApplyGameSpeed);
            Time.TimeScale = 1;
        }
    }

    sealed class DefenseManager : BattleManager_Default
    {
        /// <summary>
        /// With this delay combat begins after about 1.5 s, well inside the 3 s that the test
        /// steps.
        /// </summary>
        public override float DelayStartBattle() => 0.5f;
        public override BattleRule CreateBattleRule() => new BattleRule_Defense();
        public override void ShowPopupResult(BattleResult result) { }
    }

    [Fact]
    public void A_stale_zero_defense_count_no_longer_ends_a_new_battle()
    {
        using var f = new CombatFixture(started: false);
        var manager = new DefenseManager();
        f.Battle.Manager = manager;
        // These zeros play the counts left by an earlier battle. Taken at face value they would
        // say that all defenders or bosses are dead and decide the new battle at once.
        DataCacheManager.Instance.Set(BattleRule_Defense.CountKey, 0);
        DataCacheManager.Instance.Set(BattleRule_BossFight.CountKey, 0);
        f.Spawn("swordsman", begin: false);
        f.Battle.StartCombat();
        f.Seconds(3f);
        Assert.True(manager.Started);
        Assert.False(manager.BattleRule!.Ended);
        // Starting the battle has replaced the old zero by -999, which cannot be mistaken for a
        // count that dropped to 0.
        Assert.Equal(-999, DataCacheManager.Instance.GetDouble(BattleRule_BossFight.CountKey));
    }

    /// <summary>
    /// An entity with several tags counts as one kind only: a building goes before a beast or a
    /// hero, and a beast before a hero. A killing Construct with the Hero tag therefore raises
    /// kill_with_building and leaves kill_with_hero alone.
    /// </summary>
    [Theory]
    [InlineData(CombatEntityTag.Construct | CombatEntityTag.Hero, CombatEntityTag.Troop, "kill_with_building", "kill_troop")]
    [InlineData(CombatEntityTag.Beast | CombatEntityTag.Hero, CombatEntityTag.Hero, "kill_with_beast", "kill_hero")]
    [InlineData(CombatEntityTag.Hero, CombatEntityTag.Beast, "kill_with_hero", "kill_beast")]
    [InlineData(CombatEntityTag.Troop, CombatEntityTag.Construct | CombatEntityTag.Beast, "kill_with_troop", "kill_building")]
    public void A_left_kill_counts_its_killer_and_victim_kinds_and_a_right_kill_nothing(CombatEntityTag owner, CombatEntityTag target, string killer, string victim)
    {
        var manager = new BattleManager_Default { battleRule = new BattleRule_DeathMatch() };
        // The same hit from the enemy side comes first and must leave the counters at zero, so the
        // ones found below stem from the ally hit alone.
        manager.OnFatalHit(new DamageInfo { side = BattleSide.Enemy, ownerId = 1, targetId = 2, ownerTag = owner, targetTag = target });
        Assert.Equal(0, manager.BattleRule!.Stats.kill_enemies);
        manager.OnFatalHit(new DamageInfo { side = BattleSide.Ally, ownerId = 1, targetId = 2, ownerTag = owner, targetTag = target });
        // Going through JSON allows a check of every counter by name: the killer's kind, the
        // victim's kind and the total are 1, the others must be 0.
        var stats = JsonNode.Parse(BraskTools.Json.JsonWriter.Serialize(manager.BattleRule.Stats)!)!.AsObject();
        foreach (var (name, value) in stats)
            Assert.Equal(name == killer || name == victim || name == "kill_enemies" ? 1 : 0, (int)value!);
    }

    /// <summary>
    /// From league 2 on, the tested values are the league plus two, up to ten: 2 gives 4, 7 gives
    /// 9, 8 gives 10. League 9 and the negative league also give 10, so a negative number is not
    /// treated as the lowest league.
    /// </summary>
    [Theory]
    [InlineData(0, 3)]
    [InlineData(1, 3)]
    [InlineData(2, 4)]
    [InlineData(7, 9)]
    [InlineData(8, 10)]
    [InlineData(9, 10)]
    [InlineData(-1, 10)]
    public void Squads_by_league(int league, int squads) => Assert.Equal(squads, BattleManager.MaxSquadByLeague(league));

    /// <summary>
    /// Places the squads one above the other at y = -2, -1, 0 and so on, and returns the packed
    /// text that the cache and the chapter hold for an army.
    /// </summary>
    static string Army(params (string Troop, int Flag)[] squads)
    {
        var army = new ArmyData();
        float y = -2;
        foreach (var (troop, flag) in squads) army.squads.Add(new SquadData { uid = troop, lvl = 1, x = -1.2f, y = y++, flag = flag });
        return army.Zip();
    }

    /// <summary>
    /// Builds the chapter JSON. Difficulty and reward follow the index, so a test can tell which
    /// stage was loaded: the stage at index 4 has difficulty 4, a reward of "104" and is the only
    /// one with the defence objective.
    /// </summary>
    static string Chapter(int stages)
    {
        var list = new JsonArray();
        var rewards = new JsonArray();
        for (int i = 0; i < stages; i++)
        {
            list.Add(new JsonObject
            {
                ["objective"] = i == 4 ? "defense" : "death_match", ["difficulty"] = i, ["theme"] = i % 6, ["maxSquad"] = 3,
                ["allyArmy"] = Army(("none", 0), ("swordsman", 1)), ["enemyArmy"] = Army(("archer", 0)),
            });
            rewards.Add(new JsonObject { ["rewards"] = new JsonArray(new JsonObject { ["id"] = "gold", ["qty"] = (100 + i).ToString() }) });
        }
        return new JsonObject { ["stageRewards"] = rewards, ["stages"] = list }.ToJsonString();
    }

    [Fact]
    public void A_progress_past_the_chapter_loads_its_last_stage_with_every_key()
    {
        using var f = new CombatFixture(started: false);
        var cache = DataCacheManager.Instance;
        cache.Set(BattleManager_Adventure.DataKey, Chapter(5));
        // Five stages have the indexes 0 to 4, so a progress of 7 must fall back to index 4 and
        // not run past the list.
        cache.Set(BattleManager_Adventure.ProgressKey, 7);
        var manager = new BattleManager_Adventure();
        Assert.Equal(4, manager.StageData.difficulty);
        // The limit follows from the stage's defence objective; a death match would give 90
        // seconds.
        Assert.Equal("30s", cache.GetString(BattleManager_Adventure.TimeLimitKey));
        Assert.Equal(4, cache.GetInt(BattleManager_Adventure.DifficultyKey));
        Assert.Equal(manager.StageData.allyArmy, cache.GetString(BattleManager.LeftArmyKey));
        Assert.Equal(manager.StageData.enemyArmy, cache.GetString(BattleManager.RightArmyKey));
        Assert.Equal("defense", cache.GetString(BattleManager_Adventure.ObjectiveKey));
        Assert.Equal("DeathWood", cache.GetString(BattleManager_Adventure.ThemeKey));
        Assert.Contains("\"104\"", cache.GetString(BattleManager_Adventure.ResultLocalKey));
    }

    [Fact]
    public void A_tutorial_win_sends_no_flow_and_clears_the_field()
    {
        using var f = new CombatFixture(started: false);
        DataCacheManager.Instance.Set(BattleManager_Adventure.TutorialKey, 1);
        // No battle is started here, so the rule is set by hand before the result is requested
        // directly.
        var manager = new BattleManager_Adventure { battleRule = new BattleRule_DeathMatch() };
        f.Battle.Manager = manager;
        f.Spawn("swordsman");
        manager.ShowPopupResult(new BattleResult { PlayerWin = true });
        // No frame is stepped after the call, so the clearing has to happen within it and not
        // after a delay.
        Assert.Empty(CombatEntityManager.Instance.EntitiesMap);
        Assert.Equal("End", DataCacheManager.Instance.GetString(Battle.BattleStageKey));
    }

    /// <summary>
    /// Only a life count of exactly 0 leads to the main menu. With -999, as with lives left, the
    /// mode stays as it was.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(-999, false)]
    [InlineData(2, false)]
    public void Closing_the_result_with_no_life_left_goes_to_the_main_menu(int lives, bool mainMenu)
    {
        using var f = new CombatFixture(started: false);
        var cache = DataCacheManager.Instance;
        cache.Set(BattleManager_Adventure.GameModeKey, "Adventure");
        cache.Set(BattleManager_Adventure.LifeKey, lives);
        new BattleManager_Adventure().RunClosePopupAction();
        Assert.Equal(mainMenu ? "MainMenu" : "Adventure", cache.GetString(BattleManager_Adventure.GameModeKey));
    }

    [Fact]
    public void Redeploy_fills_the_free_slots_with_the_first_player_squads()
    {
        using var f = new CombatFixture(started: false);
        var cache = DataCacheManager.Instance;
        var chapter = JsonNode.Parse(Chapter(1))!;
        // Slots named "none" are the free ones; the priest between them is part of the stage and
        // has to stay in place.
        chapter["stages"]![0]!["allyArmy"] = Army(("none", 0), ("priest", 1), ("none", 0));
        cache.Set(BattleManager_Adventure.DataKey, chapter.ToJsonString());
        cache.Set(BattleManager_Adventure.ArmyKey, Army(("archer", 0), ("knight", 0), ("ninja", 0)));
        var manager = new BattleManager_Adventure();
        manager.Redeploy();
        var left = ArmyData.FromArmyText(cache.GetString(BattleManager.LeftArmyKey), false);
        // The free slots take the player's squads in order: archer goes to the first, knight to
        // the third. Ninja finds no slot and is left out.
        Assert.Equal(["archer", "priest", "knight"], left.squads.Select(s => s.uid));
    }
}
