/*
 * Plays a crowd battle from a seed and compares the final health of every unit between runs.
 * StatusStorm places the units and then rains hits on them, taking its choices from the one shared
 * BattleSession.Random. The order and number of draws are therefore part of the result, and Build
 * must come before Run on a fresh fixture.
 */
using System.Numerics;
using Quillfen.Combat;

namespace Quillfen.Tests.Combat;

/// <summary>A seeded scene of 100 units taking hits and statuses, as the benchmark runs it.</summary>
public static class StatusStorm
{
    static readonly string[] Troops = { "swordsman", "archer", "ogre" };
    static readonly (string Id, float Value)[] Hits =
    {
        ("Damage", 12), ("MagicDamage", 9), ("FireDamage", 7), ("DotBurn", 15), ("DotPoison", 10),
        ("DotHeal", 20), ("Stunned", 0.5f), ("Slowed", 1), ("Force", 3), ("Heal", 6),
    };

    public static List<CombatEntity> Build(CombatFixture f, int units)
    {
        var list = new List<CombatEntity>(units);
        var rng = BattleSession.Random;
        for (int i = 0; i < units; i++)
        {
            var side = i % 2 == 0 ? BattleSide.Ally : BattleSide.Enemy;
            var at = new Vector2(rng.Range(-9f, 9f), rng.Range(-4f, 4f));
            // Side, troop and level cycle with periods 2, 3 and 5: unit 7 is an enemy archer of
            // level 3.
            list.Add(f.Spawn(Troops[i % Troops.Length], side, at, level: 1 + i % 5));
        }
        return list;
    }

    /// <summary>Each step, <paramref name="perStep"/> random hits between random units, then one step.</summary>
    public static void Run(CombatFixture f, List<CombatEntity> units, int steps, int perStep)
    {
        var rng = BattleSession.Random;
        for (int s = 0; s < steps; s++)
        {
            for (int k = 0; k < perStep; k++)
            {
                var a = units[rng.Range(0, units.Count)];
                var b = units[rng.Range(0, units.Count)];
                // A pair with a dead unit uses up two draws but no hit, so one differing death
                // shifts all later draws.
                if (!CombatEntity.IsAlive(a) || !CombatEntity.IsAlive(b)) continue;
                var (id, v) = Hits[rng.Range(0, Hits.Length)];
                CombatFixture.Apply(a, b, id, v * rng.Range(0.5f, 1.5f));
            }
            f.Frames(1);
        }
    }
}

[Collection(CombatStatics.Name)]
public class DeterminismTests
{
    static float[] Play(int seed)
    {
        using var f = new CombatFixture(seed);
        var units = StatusStorm.Build(f, 100);
        StatusStorm.Run(f, units, 600, 10);
        var health = new float[units.Count];
        for (int i = 0; i < units.Count; i++) health[i] = units[i].health.Value;
        return health;
    }

    [Fact]
    public void The_same_seed_ends_with_the_same_health_to_the_bit()
    {
        var first = Play(7);
        var second = Play(7);
        // Compared without tolerance: one differing bit in any unit's health fails.
        Assert.Equal(first, second);
        Assert.Contains(first, h => h <= 0);    // some died
        Assert.Contains(first, h => h > 0);     // some lived
        Assert.NotEqual(first, Play(8));
    }
}
