/*
 * Runs whole headless battles through MixedBattle to check that a seed reproduces its fight and
 * that the expected brain types all appear. Behaviour content has to be registered before a
 * MixedBattle is built, because its constructor looks troops up by name and throws on a missing
 * one.
 */
using Quillfen.Combat;

namespace Quillfen.Tests.Combat.Specials;

[Collection(CombatStatics.Name)]
public class MixedBattleTests
{
    static readonly string[] Left = { "ranger", "ranger", "plague_rat", "knight", "storm_mage" };
    static readonly string[] Right = { "knight", "storm_mage", "ranger", "ranger", "plague_rat" };

    static (List<(int, int, int)> Log, int Steps) Fight(int seed)
    {
        Behaviour.BehaviourContent.Register();
        using var battle = new MixedBattle(seed, Left, Right, 10);
        // Ends when a side is gone or after 120 simulated seconds. The log is then copied, so the
        // result does not depend on the disposed battle.
        int steps = battle.Run(120);
        return (battle.KillLog.ToList(), steps);
    }

    [Fact]
    public void Archers_a_poisoner_a_charger_and_a_chain_caster_give_the_same_kill_log_twice()
    {
        var first = Fight(11);
        var second = Fight(11);
        Assert.True(first.Log.Count >= 10, "kills: " + first.Log.Count);
        Assert.Equal(first.Log, second.Log);
        Assert.Equal(first.Steps, second.Steps);
    }

    [Fact]
    public void Every_brain_kind_fights_in_one_battle()
    {
        Behaviour.BehaviourContent.Register();
        using var battle = new MixedBattle(5, MixedBattle.EveryBrainKind, MixedBattle.EveryBrainKind, 24);
        var kinds = new HashSet<Type>();
        // At most 3600 steps, or 60 simulated seconds. Advancing one step at a time lets the scan
        // below see brains on short-lived shots, which a single long run would miss.
        for (int i = 0; i < 60 * 60 && battle.Alive(BattleSide.Ally) > 0 && battle.Alive(BattleSide.Enemy) > 0; i++)
        {
            battle.Run(1f / 60f);
            foreach (var u in CombatEntityManager.Instance.EntitiesMap.Values)
                if (u.MyBrain != null) kinds.Add(u.MyBrain.GetType());
        }
        var expected = new[]
        {
            typeof(BrainBlinkAttack), typeof(BrainBurstAttack), typeof(BrainCharge), typeof(BrainContinuousAttack),
            typeof(BrainChainLightning), typeof(BrainTeleportOppositeMap), typeof(BrainProjectile), typeof(BrainPiercing),
            typeof(BrainThrow), typeof(BrainBowman), typeof(BrainSearchAndDestroy), typeof(BrainSearchAndSuport), typeof(BrainPlague), typeof(BrainReload),
        };
        foreach (var t in expected) Assert.True(kinds.Contains(t), t.Name + " never ran");
        Assert.NotEmpty(battle.KillLog);
    }
}
