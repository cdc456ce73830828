/*
 * Checks which battle rule is chosen from the flags of both armies, and when each rule names a
 * winner. A rule works from cells of the data cache, the battle clock and the counts of enemies,
 * bosses and defenders, so most tests write these cells directly and need no running battle. Begin
 * connects the win events to the _winners list and then starts the rule; EndCheck closes it. Only
 * the death match test lets real units fight and die over stepped frames.
 */
using Quillfen.Combat;
using Quillfen.Tests.Battlefield;
using static Quillfen.Tests.Battlefield.BattlefieldFixture;

namespace Quillfen.Tests.Modes;

[Collection(Quillfen.Tests.Combat.CombatStatics.Name)]
public sealed class BattleRuleTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the battlefield and the list of winners
    /// start fresh.
    /// </summary>
    readonly BattlefieldFixture _f = new();
    readonly List<string> _winners = new();

    public void Dispose() => _f.Dispose();

    T Begin<T>(T rule) where T : BattleRule
    {
        // The handlers are attached before BeginCheck, so a win declared during the start is
        // recorded too.
        rule.onLeftSideWon += () => _winners.Add("left");
        rule.onRightSideWon += () => _winners.Add("right");
        rule.BeginCheck();
        return rule;
    }

    /// <summary>
    /// Stands in for the manager's clock: the rule reacts to the written cell at once, without a
    /// stepped frame.
    /// </summary>
    void Time(double seconds) => _f.Cache.Set(BattleManager.BattleTimeKey, seconds);

    /// <summary>
    /// A left flag of 2 or 3 gives the defence rule and goes before a boss, as (3, 4) shows.
    /// Otherwise a right flag of 4 gives the boss fight. Flags count on their own side only, so (4,
    /// 3) is a plain death match.
    /// </summary>
    [Theory]
    [InlineData(3, 4, typeof(BattleRule_Defense), "Protect friendly targets")]
    [InlineData(2, 0, typeof(BattleRule_Defense), "Protect friendly targets")]
    [InlineData(1, 4, typeof(BattleRule_BossFight), "Defeat boss")]
    [InlineData(0, 0, typeof(BattleRule_DeathMatch), "Defeat all enemies")]
    [InlineData(4, 3, typeof(BattleRule_DeathMatch), "Defeat all enemies")]
    public void The_rule_is_chosen_from_both_armies_flags(int leftFlag, int rightFlag, Type rule, string text)
    {
        _f.Left.LoadFromArmyDataAsync(Army(Slot("swordsman", flag: leftFlag)), false);
        _f.Right.LoadFromArmyDataAsync(Army(Slot("swordsman", flag: rightFlag)), false);
        var chosen = BattleRule.ChooseByFlags();
        Assert.IsType(rule, chosen);
        Assert.Equal(text, _f.Cache.GetString(BattleRule.RuleDisplayKey));
        Assert.Equal(chosen is BattleRule_Defense ? "30s" : "90s", _f.Cache.GetString(BattleRule.TimeLeftKey));
        Assert.IsType(rule, new BattleManager_Adventure().CreateBattleRule());
        // The ranked manager does not look at the flags, even when they ask for another rule.
        Assert.IsType<BattleRule_DeathMatch>(new BattleManager_Ranked().CreateBattleRule());
    }

    [Fact]
    public void The_left_side_wins_one_second_of_game_time_after_the_last_enemy_dies()
    {
        _f.Left.LoadFromArmyDataAsync(Army(Slot("swordsman")), false);
        _f.Right.LoadFromArmyDataAsync(Army(Slot("swordsman")), false);
        var rule = Begin(new BattleRule_DeathMatch());
        // While both sides have a living unit, time alone brings no winner here.
        _f.Frames(90);
        Assert.Empty(_winners);

        GameSpeed.Scale(0.5f);
        var enemy = _f.Right.Squads[0].Units().Single();
        enemy.CanBeDestroyed = true;
        _f.Frames(2);
        // The destroyed unit has left the count, and the second of waiting runs from here.
        Assert.Equal(0, _f.Cache.GetInt("enemies_count"));
        _f.Seconds(1.9f); // 0.95 s of game time at half speed
        Assert.Empty(_winners);
        // Together 2.1 s of real time, or 1.05 s of game time, which passes the one-second mark.
        _f.Seconds(0.2f);
        Assert.Equal(["left"], _winners);
        GameSpeed.Scale(1);

        rule.MarkRightSideWin(); // a retreat after the win changes nothing
        Assert.Equal(["left"], _winners);
        // Ending the rule writes the statistics. They stay at zero because the enemy was removed
        // directly and no fatal hit was reported.
        rule.EndCheck();
        Assert.Equal("""{"kill_enemies":0,"kill_hero":0,"kill_beast":0,"kill_building":0,"kill_troop":0,"kill_with_building":0,"kill_with_beast":0,"kill_with_troop":0,"kill_with_hero":0}""",
            _f.Cache.GetString(BattleRule.StatsKey));
    }

    [Fact]
    public void The_defence_rule_counts_down_from_30_and_wins_when_time_is_up()
    {
        _f.Left.LoadFromArmyDataAsync(Army(Slot("swordsman", flag: 3)), false);
        _f.Right.LoadFromArmyDataAsync(Army(Slot("swordsman")), false);
        var rule = Begin(new BattleRule_Defense());
        Assert.Equal("30s", _f.Cache.GetString(BattleRule.TimeLeftKey));
        Time(12.2);
        // 30 - 12.2 leaves 17.8, shown as 18 whole seconds.
        Assert.Equal("18s", _f.Cache.GetString(BattleRule.TimeLeftKey));
        Time(29.99);
        Assert.Empty(_winners);
        // The limit itself counts as time up: 29.99 decides nothing, exactly 30 gives the win to
        // the defending left side.
        Time(30);
        Assert.Equal("0s", _f.Cache.GetString(BattleRule.TimeLeftKey));
        Assert.Equal(["left"], _winners);
        rule.EndCheck();
    }

    [Fact]
    public void Boss_and_defence_counts_decide_at_once()
    {
        var boss = Begin(new BattleRule_BossFight());
        // A count above zero only shows that bosses exist; the drop to 0 decides, with no delay as
        // in the death match.
        _f.Cache.Set("boss_count", 2);
        Assert.Empty(_winners);
        _f.Cache.Set("boss_count", 0);
        Assert.Equal(["left"], _winners);
        boss.EndCheck();

        // Both rules report into the same list, so the first win is removed before the second rule
        // starts.
        _winners.Clear();
        var defence = Begin(new BattleRule_Defense());
        _f.Cache.Set("defense_count", 1);
        _f.Cache.Set("defense_count", 0);
        Assert.Equal(["right"], _winners);
        defence.EndCheck();

        Assert.Equal(30, BattleRuleDefine.GetTimeLimit("defense"));
        Assert.Equal(90, BattleRuleDefine.GetTimeLimit("boss_fight"));
        // An empty rule name gets the general limit of 90 seconds.
        Assert.Equal(90, BattleRuleDefine.GetTimeLimit(""));
    }
}

static class GameSpeed
{
    /// <summary>
    /// The time scale is static and outlives a test, so whoever changes it has to set it back to 1.
    /// </summary>
    public static void Scale(float s) => Engine.Time.TimeScale = s;
}
