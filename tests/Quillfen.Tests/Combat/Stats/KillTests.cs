/*
 * Checks what follows a fatal hit: the order of events, the battle counters, the removal from the
 * entity manager and the cached boss and defense counts. The tests kill bare units in a
 * CombatFixture by direct hits or by a burn, then read the fixture manager's statistics and
 * recorded fatal hits. Several go on hitting or stepping after the death, because its effects must
 * happen only once.
 */
using Quillfen.Caching;
using Quillfen.Combat;

namespace Quillfen.Tests.Combat;

[Collection(CombatStatics.Name)]
public class KillTests
{
    [Fact]
    public void A_killing_hit_runs_destroyed_then_the_bookkeeping_then_the_killers_kill_once()
    {
        using var f = new CombatFixture();
        var killer = f.Bare();
        var victim = f.Bare(BattleSide.Enemy, 10);
        // Three separate sources write to this one list, so its final content shows both their
        // relative order and that none of them ran twice.
        var order = new List<string>();
        victim.behaviour.onCombatTrigger.AddListener(id => { if (id == CombatTrigger.Destroyed) order.Add("Destroyed"); });
        f.Manager.OnFatal = _ => order.Add("OnFatalHit");
        killer.behaviour.onCombatTrigger.AddListener(id => { if (id == CombatTrigger.OnEachKill) order.Add("OnEachKill"); });
        var removed = new List<int>();
        CombatEntityManager.Instance.onEntityRemoved.AddListener(removed.Add);

        CombatStatsUtils.ApplyDamage(killer, victim, 50, Element.Physic);
        // The victim is already dead here. This hit must not raise another event, count another
        // kill or report another removal.
        CombatStatsUtils.ApplyDamage(killer, victim, 50, Element.Physic);
        f.Frames(3);

        Assert.Equal(new[] { "Destroyed", "OnFatalHit", "OnEachKill" }, order);
        Assert.Equal(1, f.Manager.battleRule!.Stats.kill_enemies);
        Assert.Equal(1, f.Manager.battleRule.Stats.kill_troop);
        Assert.Equal(1, f.Manager.battleRule.Stats.kill_with_troop);
        Assert.Equal(new[] { victim.UId }, removed);
        Assert.False(CombatEntityManager.Instance.Contains(victim.UId));
        Assert.True(victim.Destroyed);
    }

    /// <summary>
    /// In the third case the killer is both Construct and Hero but raises only kill_with_building,
    /// so Construct takes precedence. In the last case the killer is on the Enemy side and no
    /// counter moves.
    /// </summary>
    [Theory]
    [InlineData(BattleSide.Ally, CombatEntityTag.Beast, CombatEntityTag.Construct, "kill_with_beast", "kill_building")]
    [InlineData(BattleSide.Ally, CombatEntityTag.Hero, CombatEntityTag.Beast, "kill_with_hero", "kill_beast")]
    [InlineData(BattleSide.Ally, CombatEntityTag.Construct | CombatEntityTag.Hero, CombatEntityTag.Hero, "kill_with_building", "kill_hero")]
    [InlineData(BattleSide.Enemy, CombatEntityTag.Troop, CombatEntityTag.Troop, null, null)]
    public void Only_the_left_sides_kills_count_by_kind(BattleSide killerSide, CombatEntityTag killerTag, CombatEntityTag victimTag,
        string? killerCounter, string? victimCounter)
    {
        using var f = new CombatFixture();
        var killer = f.Bare(killerSide, tag: killerTag);
        var victim = f.Bare(killerSide == BattleSide.Ally ? BattleSide.Enemy : BattleSide.Ally, 10, tag: victimTag);
        CombatStatsUtils.ApplyDamage(killer, victim, 50, Element.Siege);
        var stats = f.Manager.battleRule!.Stats;
        // Reads the public fields by reflection, so a counter added to BattleStats is checked too
        // and must stay 0 here. The cast below requires them to be int.
        var counters = typeof(BattleStats).GetFields();
        foreach (var field in counters)
        {
            // An Ally kill raises three counters by one: the killer's kind, the victim's kind and
            // kill_enemies. With null names the expected value is 0 for all fields.
            int expected = field.Name == killerCounter || field.Name == victimCounter || (killerCounter != null && field.Name == "kill_enemies") ? 1 : 0;
            Assert.True(expected == (int)field.GetValue(stats)!, field.Name);
        }
    }

    [Fact]
    public void A_unit_killed_by_its_own_burn_is_no_kill()
    {
        using var f = new CombatFixture();
        var victim = f.Bare(BattleSide.Ally, 5);
        var triggers = CombatFixture.Triggers(victim);
        CombatFixture.Apply(victim, victim, "DotBurn", 300); // 100 per second

        // At 100 per second the 5 health is gone after about 0.05 seconds, well inside this half
        // second.
        f.Seconds(0.5f);

        Assert.True(victim.CanBeDestroyed);
        var hit = Assert.Single(f.Manager.FatalHits);
        // The death is still recorded as a fatal hit, with the same unit as owner and target. That
        // match is what separates it from a kill.
        Assert.Equal(hit.ownerId, hit.targetId);
        Assert.Equal(0, f.Manager.battleRule!.Stats.kill_enemies);
        Assert.DoesNotContain(CombatTrigger.OnEachKill, triggers);
    }

    [Theory]
    [InlineData(4, "boss_count")]
    [InlineData(3, "defense_count")]
    public void A_flagged_combatant_lowers_its_count_exactly_once(int flag, string key)
    {
        using var f = new CombatFixture();
        // Starting from 2 makes a double decrement visible: one death must leave 1, and a second
        // decrement would leave 0.
        DataCacheManager.Instance.Set(key, 2);
        var killer = f.Bare();
        var boss = f.Bare(BattleSide.Enemy, 10, flag: flag);
        CombatStatsUtils.ApplyDamage(killer, boss, 50, Element.Physic);
        f.Frames(3);
        Assert.Equal(1, DataCacheManager.Instance.GetInt(key));
        // The false return tells the caller that the destruction has already been handled.
        Assert.False(boss.OnDestroyed()); // a third call does nothing either
        Assert.Equal(1, DataCacheManager.Instance.GetInt(key));
    }
}
