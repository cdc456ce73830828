/*
 * Compares TargetSeeker.FindTargets with a plain search that walks the whole entity registry.
 * Reference is that plain search: it filters each unit, weighs the ones left, sorts them and cuts
 * the list to the maximum. The test fills a battle with random units and, over six rounds, steps
 * it, destroys and moves some, and puts the same random query to both searches. The results must
 * match in content and order. All choices come from a seeded Rng, so a failing case can be run
 * again.
 */
using System.Numerics;
using Engine;
using Quillfen.Combat;
using static Quillfen.Tests.Combat.Behaviour.Shells;

namespace Quillfen.Tests.Combat.Behaviour;

[Collection(CombatStatics.Name)]
public class SeekerIndexTests
{
    /// <summary>The search as written: every registry unit in map order, live positions, a full sort.</summary>
    static List<CombatEntity> Reference(TargetSeeker s, float m)
    {
        // The seeker must have a living owner; the test passes over dead ones before it gets here.
        var owner = s.Owner!;
        var c = owner.behaviour.Transform.Position;
        var f = s.TargetFilter;
        // The filter's sides are relative to the owner, so they are turned into actual sides
        // before units are compared with them.
        var sides = CombatStatsUtils.ParseTargetSide(owner.side.Value, f.sideFilter);
        var ob = TroopProperties.GetBodyRange(owner.Meta.BodySize);
        var list = new List<TargetCandidate>();
        foreach (var u in CombatEntityManager.Instance.EntitiesMap.Values)
        {
            if ((u.side.Value & sides) == 0 || (u.tag & f.tagFilter) == 0) continue;
            if (s.excludedIds.Contains(u.UId) || u.behaviour.GameObject.IsDestroyed) continue;
            if (!s.IncludeInvisible && u.Invisible) continue;
            // Raised units are never found, whatever the filter says.
            if (u.height.Value > 0) continue;
            var p = u.behaviour.Transform.Position;
            var b = TroopProperties.GetBodyRange(u.Meta.BodySize);
            // The multiplier stretches only the outer range; the inner one stays as set.
            float r = f.rangeVal.value * m, mr = f.minRangeVal.value;
            // The area is an ellipse, 0.75 as high as it is wide, widened by both bodies: a range
            // of 4 reaches 4 across and 3 up, each plus the two body sizes.
            if (!TargetSeeker.InEllipse(new Vector2(p.X, p.Y), new Vector2(c.X, c.Y), r + ob.X + b.X, 0.75f * r + ob.Y + b.Y)) continue;
            // A minimum range of 0 means no inner limit; without this test, units touching the
            // owner would be dropped.
            if (mr > 0 && TargetSeeker.InEllipse(new Vector2(p.X, p.Y), new Vector2(c.X, c.Y), mr + ob.X + b.X, 0.75f * mr + ob.Y + b.Y)) continue;
            // The owner is on one of the searched sides like any other unit, so it is left out
            // unless Self is asked for.
            if ((sides & BattleSide.Self) == 0 && u.UId == owner.UId) continue;
            list.Add(new TargetCandidate { target = u, priorityWeight = s.GetWeight(u) });
        }
        list.Sort(TargetCandidate.Comparer.Instance);
        // A maximum of zero or less gives an empty list, not an unlimited one.
        int n = f.MaxTargets;
        return n <= 0 ? new() : list.Take(n).Select(x => x.target).ToList();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Searches_find_what_a_walk_over_the_registry_finds_in_the_same_order(int seed)
    {
        using var f = new BehaviourFixture(seed);
        var rng = new Rng(seed);
        // The tags bring in different body sizes, which shift the edge of the range for each unit.
        var tags = new[] { CombatEntityTag.Troop, CombatEntityTag.Construct | CombatEntityTag.HugeSize, CombatEntityTag.Beast | CombatEntityTag.LargeSize, CombatEntityTag.Decor };
        var units = new List<CombatEntity>();
        for (int i = 0; i < 120; i++)
        {
            var side = rng.Range(0, 3) switch { 0 => BattleSide.Ally, 1 => BattleSide.Enemy, _ => BattleSide.Neutral };
            var u = f.Dummy(side, new Vector2(rng.Range(-9f, 9f), rng.Range(-4f, 4f)), maxHealth: rng.Range(10f, 500f), tag: tags[rng.Range(0, tags.Length)]);
            if (rng.Value < 0.1f) CombatFixture.Apply(u, u, "Invisible", 5);
            if (rng.Value < 0.1f) CombatFixture.Apply(u, u, "Poisoned", 5);
            if (rng.Value < 0.05f) CombatFixture.Apply(u, u, "Height", 1);
            if (rng.Value < 0.3f) u.activeVelocity.Value = new Vector2(rng.Range(-2f, 2f), rng.Range(-2f, 2f));
            units.Add(u);
        }
        for (int round = 0; round < 6; round++)
        {
            f.Frames(rng.Range(1, 20));
            // Done after the frames have run, so this round's searches can meet units whose
            // objects are already destroyed.
            if (round == 3)
                for (int k = 0; k < 10; k++) GameObject.DestroyImmediate(units[rng.Range(0, units.Count)].behaviour.GameObject);
            for (int q = 0; q < 40; q++)
            {
                // True for q = 5, 15, 25 and 35, so each round has four such moves with searches
                // before and after.
                if (q % 10 == 5)
                {
                    // a body moved by code inside a step: the unit's own step reports it through its ground position
                    var moved = units[rng.Range(0, units.Count)];
                    var to = new Vector2(rng.Range(-9f, 9f), rng.Range(-4f, 4f));
                    moved.Body2D!.Position = to;
                    moved.position.Value = moved.Body2D.Position;
                }
                var owner = units[rng.Range(0, units.Count)];
                if (!CombatEntity.IsAlive(owner)) continue;
                // The ranges reach into the edge cases on purpose: the range can be negative, the
                // maximum can be 0, and most queries have no minimum range.
                var filter = Filter((TargetFilter.SeekingPriority)rng.Range(0, 6),
                    (BattleSide)rng.Range(1, 8) | (rng.Value < 0.3f ? BattleSide.Self : 0), rng.Range(-1f, 8f), rng.Range(0, 6),
                    rng.Value < 0.3f ? rng.Range(0f, 3f) : 0, (CombatEntityTag)rng.Range(1, 1 << 18));
                var seeker = TargetSeekerCreator.Create(filter, owner)!;
                seeker.IncludeInvisible = rng.Value < 0.5f;
                if (rng.Value < 0.3f) seeker.excludedIds.Add(units[rng.Range(0, units.Count)].UId);
                float m = rng.Range(0.5f, 3f);
                // Both searches run one after the other with no step between them, so they see the
                // same battle.
                var expected = Reference(seeker, m);
                seeker.FindTargets(out var got, m);
                // SequenceEqual compares the order too; the seed, round and query in the message
                // show where to stop when running it again.
                Assert.True(expected.SequenceEqual(got), $"seed {seed}, round {round}, query {q}");
            }
        }
    }
}
