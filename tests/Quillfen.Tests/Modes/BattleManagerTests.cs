/*
 * Checks how a mode name leads to its manager, how the battle clock reaches the data cache, and
 * how a ranked battle runs from count-down to cleared field. Battles are advanced by stepping
 * seconds on a CombatFixture, and progress is read from cache keys and from the Started flags of
 * manager, unit and Battle. The data cache is one shared instance, so the clock test clears it
 * when done.
 */
using Quillfen.Caching;
using Quillfen.Combat;

namespace Quillfen.Tests.Combat;

[Collection(CombatStatics.Name)]
public class BattleManagerTests
{
    /// <summary>
    /// Names are matched with their case: "offline", like an empty or null name, gives null and not
    /// a default manager.
    /// </summary>
    [Theory]
    [InlineData("Offline", typeof(BattleManager_Offline))]
    [InlineData("Adventure", typeof(BattleManager_Adventure))]
    [InlineData("Ranked", typeof(BattleManager_Ranked))]
    [InlineData("Tutorial", typeof(BattleManager_Tutorial))]
    [InlineData("AdventureTest", typeof(BattleManager_AdventureTest))]
    [InlineData("LastStand", typeof(BattleManager_LastStand))]
    [InlineData("offline", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void Modes_have_their_managers(string? mode, Type? type) =>
        Assert.Equal(type, BattleManagerCreator.Create(mode)?.GetType());

    [Fact]
    public void The_clock_writes_the_store_cell_of_its_key_also_after_the_store_was_cleared()
    {
        var cache = DataCacheManager.Instance;
        var manager = new BattleManager_Default();
        cache.Set(BattleManager.BattleTimeKey, 5.0);
        manager.Step(); // not started: the clock reads 0
        Assert.Equal("0", cache.GetString(BattleManager.BattleTimeKey));

        cache.Clear();
        var heard = new List<string>();
        // The listener is added after the clear, so it hears the clock only if the manager looks
        // the cell up by its key again instead of writing to the one from before.
        cache.OnData(BattleManager.BattleTimeKey, c => heard.Add(c.value));
        manager.Step();
        manager.Step();
        // The second step writes the same value, and an unchanged value is not announced again.
        Assert.Equal(["0"], heard);
        cache.Clear();
    }

    [Fact]
    public void A_battle_starts_every_placed_unit_after_the_count_down_and_a_retreat_ends_it()
    {
        using var f = new CombatFixture(started: false);
        var manager = new BattleManager_Ranked();
        f.Battle.Manager = manager;
        f.Battle.endBattleDelay = 1;
        f.Battle.clearBattleFieldDelay = 1;
        var unit = f.Spawn("swordsman", begin: false);

        f.Battle.StartCombat();
        f.Seconds(4);
        Assert.False(manager.Started);
        Assert.False(unit.Started);
        Assert.Equal("Start", DataCacheManager.Instance.GetString(BattleManager.CountDownKey));
        f.Seconds(0.6f);
        Assert.True(manager.Started);
        Assert.True(unit.Started);
        Assert.True(Battle.Started);

        f.Seconds(1);
        // 4 + 0.6 + 1 = 5.6 s have passed since StartCombat, and 5.6 - 4.5 = 1.1, compared to one
        // decimal place.
        Assert.Equal(1.1, DataCacheManager.Instance.GetDouble(BattleManager.BattleTimeKey), 1); // started at 4.5 s

        f.Battle.RightWin();
        f.Battle.RightWin(); // a second retreat changes nothing
        Assert.False(manager.Started);
        Assert.False(manager.Result!.PlayerWin);
        // The two delays of one second each add up to about 2 s: after 1.5 s the units are still
        // there, after 2.5 s the field is empty.
        f.Seconds(1.5f);
        Assert.NotEmpty(CombatEntityManager.Instance.EntitiesMap);
        f.Seconds(1);
        Assert.Empty(CombatEntityManager.Instance.EntitiesMap);
        Assert.Equal("End", DataCacheManager.Instance.GetString(Battle.BattleStageKey));
    }
}
