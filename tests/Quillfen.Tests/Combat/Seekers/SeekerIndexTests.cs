using System.Numerics;
using Engine;
using Quillfen.Combat;
using static Quillfen.Tests.Combat.Behaviour.Shells;

using Quillfen.Tests.Combat.Behaviour;

namespace Quillfen.Tests.Combat.Seekers;

[Collection(CombatStatics.Name)]
public class SeekerIndexTests
{
    /// <summary>The search as written: every registry unit in map order, live positions, with its weight.</summary>
    static List<TargetCandidate> Walk(TargetSeeker s, float m)
    {
        var list = new List<TargetCandidate>();
        var owner = s.Owner!;
        if (!CombatEntity.IsAlive(owner)) return list;
        var c = owner.behaviour.Transform.Position;
        var f = s.TargetFilter;
        var sides = CombatStatsUtils.ParseTargetSide(owner.side.Value, f.sideFilter);
        var ob = TroopProperties.GetBodyRange(owner.Meta.BodySize);
        foreach (var u in CombatEntityManager.Instance.EntitiesMap.Values)
        {
            if ((u.side.Value & sides) == 0 || (u.tag & f.tagFilter) == 0) continue;
            if (s.excludedIds.Contains(u.UId) || u.behaviour.GameObject.IsDestroyed) continue;
            if (!s.IncludeInvisible && u.Invisible) continue;
            if (u.height.Value > 0) continue;
            var p = u.behaviour.Transform.Position;
            var b = TroopProperties.GetBodyRange(u.Meta.BodySize);
            float r = f.rangeVal.value * m, mr = f.minRangeVal.value;
            if (!TargetSeeker.InEllipse(new Vector2(p.X, p.Y), new Vector2(c.X, c.Y), r + ob.X + b.X, 0.75f * r + ob.Y + b.Y)) continue;
            if (mr > 0 && TargetSeeker.InEllipse(new Vector2(p.X, p.Y), new Vector2(c.X, c.Y), mr + ob.X + b.X, 0.75f * mr + ob.Y + b.Y)) continue;
            if ((sides & BattleSide.Self) == 0 && u.UId == owner.UId) continue;
            list.Add(new TargetCandidate { target = u, priorityWeight = s.GetWeight(u) });
        }
        return list;
    }

    /// <summary>What a search keeps: the walk's units by weight, the first max-targets of them.</summary>
    static List<CombatEntity> Reference(TargetSeeker s, float m)
    {
        var list = Walk(s, m);
        list.Sort(TargetCandidate.Comparer.Instance);
        int n = s.TargetFilter.MaxTargets;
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
            if (round == 3)
                for (int k = 0; k < 10; k++) GameObject.DestroyImmediate(units[rng.Range(0, units.Count)].behaviour.GameObject);
            for (int q = 0; q < 40; q++)
            {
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
                var filter = Filter((TargetFilter.SeekingPriority)rng.Range(0, 6),
                    (BattleSide)rng.Range(1, 8) | (rng.Value < 0.3f ? BattleSide.Self : 0), rng.Range(-1f, 8f), rng.Range(0, 6),
                    rng.Value < 0.3f ? rng.Range(0f, 3f) : 0, (CombatEntityTag)rng.Range(1, 1 << 18));
                var seeker = TargetSeekerCreator.Create(filter, owner)!;
                seeker.IncludeInvisible = rng.Value < 0.5f;
                if (rng.Value < 0.3f) seeker.excludedIds.Add(units[rng.Range(0, units.Count)].UId);
                float m = rng.Range(0.5f, 3f);
                var expected = Reference(seeker, m);
                seeker.FindTargets(out var got, m);
                Assert.True(expected.SequenceEqual(got), $"seed {seed}, round {round}, query {q}");
            }
        }
    }

    /// <summary>
    /// The index hears a unit's ground moves through the unit, after the ground cell's own listeners (a line
    /// graphic's, say): it adds none of its own, and a search right after the move finds the unit where it went.
    /// </summary>
    [Fact]
    public void Ground_moves_reach_the_searches_through_the_unit_after_the_cell_listeners()
    {
        using var f = new BehaviourFixture(21);
        var owner = f.Dummy(BattleSide.Ally, new Vector2(0, 0));
        var target = f.Dummy(BattleSide.Enemy, new Vector2(20, 0));
        var heard = new List<Vector2>();
        target.position.OnValueChanged.AddListener((_, now) => heard.Add(now));
        var seeker = TargetSeekerCreator.Create(Filter(TargetFilter.SeekingPriority.InRangeNearest, BattleSide.Enemy, 3, 1), owner)!;
        Assert.False(seeker.FindTargets(out _, 1)); // out of range; the index has taken both units
        Assert.Equal(1, target.position.OnValueChanged.ListenerCount);
        target.Body2D!.Position = new Vector2(1, 0);
        target.position.Value = target.Body2D.Position;
        Assert.Equal(new[] { new Vector2(1, 0) }, heard);
        Assert.True(seeker.FindTargets(out var found, 1));
        Assert.Same(target, Assert.Single(found));
        target.Body2D.Position = new Vector2(25, 0);
        target.position.Value = target.Body2D.Position;
        Assert.False(seeker.FindTargets(out _, 1));
    }

    static readonly CombatEntityTag[] Kinds =
    {
        CombatEntityTag.Troop, CombatEntityTag.Construct | CombatEntityTag.HugeSize, CombatEntityTag.Beast | CombatEntityTag.LargeSize,
        CombatEntityTag.Decor, CombatEntityTag.Projectile,
    };

    static Vector2 Place(Rng rng) => rng.Value < 0.05f
        ? new Vector2(rng.Range(-400f, 400f), rng.Range(-200f, 200f)) // far off the field, past the grid's bounds
        : new Vector2(rng.Range(-30f, 30f), rng.Range(-8f, 8f));

    /// <summary>
    /// The grid against a walk over every unit, with units that come and go in and between steps (a removal
    /// and an add with no search between them among them), bodies moved in a step (reported through the
    /// ground position, or moved by a stat action's offsets and inherited positions) and outside one (as the
    /// physics moves them, followed by <see cref="SeekerIndex.BodiesMoved"/>), sides that change, units far
    /// off the field, and ranges from none to the whole field and beyond.
    /// </summary>
    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    [InlineData(14)]
    public void Grid_searches_agree_with_a_walk_over_every_unit_as_units_move_come_and_go(int seed)
    {
        using var f = new BehaviourFixture(seed);
        var rng = new Rng(seed);
        var units = new List<CombatEntity>();
        CombatEntity Add()
        {
            var side = rng.Range(0, 3) switch { 0 => BattleSide.Ally, 1 => BattleSide.Enemy, _ => BattleSide.Neutral };
            var u = f.Dummy(side, Place(rng), maxHealth: rng.Range(10f, 500f), tag: Kinds[rng.Range(0, Kinds.Length)]);
            if (rng.Value < 0.3f) u.activeVelocity.Value = new Vector2(rng.Range(-3f, 3f), rng.Range(-3f, 3f));
            if (rng.Value < 0.1f) CombatFixture.Apply(u, u, "Poisoned", 5);
            units.Add(u);
            return u;
        }
        for (int i = 0; i < 300; i++) Add();
        var registry = CombatEntityManager.Instance;
        for (int round = 0; round < 12; round++)
        {
            f.Frames(rng.Range(1, 8));
            for (int q = 0; q < 60; q++)
            {
                string at = $"seed {seed}, round {round}, query {q}";
                switch (rng.Range(0, 14))
                {
                    case 0:
                        Add();
                        break;
                    case 1:
                    {
                        // gone at once from the registry, its scene object with it; often another comes
                        // before any search, which leaves the registry's count as it was
                        var u = units[rng.Range(0, units.Count)];
                        if (!registry.Contains(u.UId)) break;
                        GameObject.DestroyImmediate(u.behaviour.GameObject);
                        registry.Destroy(u.UId);
                        if (rng.Value < 0.7f) Add();
                        break;
                    }
                    case 12:
                    case 13:
                    {
                        // moved by a stat action in the step: an offset, or the owner's or its aim's position
                        var u = units[rng.Range(0, units.Count)];
                        var by = units[rng.Range(0, units.Count)];
                        if (!CombatEntity.IsAlive(u) || !CombatEntity.IsAlive(by)) break;
                        by.relation.lastPositionAim = Place(rng);
                        string op = rng.Range(0, 4) switch { 0 => "OffsetX", 1 => "OffsetY", 2 => "InheritPosition", _ => "InheritTargetPosition" };
                        CombatFixture.Apply(by, u, op, rng.Range(-3f, 3f));
                        break;
                    }
                    case 2:
                        // gone from the scene, still in the registry until its next step
                        GameObject.DestroyImmediate(units[rng.Range(0, units.Count)].behaviour.GameObject);
                        break;
                    case 3:
                    case 4:
                    {
                        // moved in a step: the unit's step reports it through its ground position
                        var u = units[rng.Range(0, units.Count)];
                        if (!CombatEntity.IsAlive(u)) break;
                        u.Body2D!.Position = rng.Value < 0.5f ? u.Body2D.Position + new Vector2(rng.Range(-3f, 3f), rng.Range(-2f, 2f)) : Place(rng);
                        u.position.Value = u.Body2D.Position;
                        break;
                    }
                    case 9:
                        // units stepping: small moves, each reported through the ground position
                        for (int k = 0; k < 40; k++)
                        {
                            var u = units[rng.Range(0, units.Count)];
                            if (!CombatEntity.IsAlive(u)) continue;
                            u.Body2D!.Position += new Vector2(rng.Range(-0.3f, 0.3f), rng.Range(-0.3f, 0.3f));
                            u.position.Value = u.Body2D.Position;
                        }
                        break;
                    case 7:
                    case 8:
                    {
                        // as the physics leaves them: bodies moved a little, ground positions not yet taken
                        for (int k = 0; k < 20; k++)
                        {
                            var u = units[rng.Range(0, units.Count)];
                            if (CombatEntity.IsAlive(u)) u.Body2D!.Position += new Vector2(rng.Range(-0.9f, 0.9f), rng.Range(-0.9f, 0.9f));
                        }
                        registry.Seekers.BodiesMoved();
                        break;
                    }
                    case 6:
                    {
                        // sides change in a step too; a side of no single army is searched for all the same
                        var u = units[rng.Range(0, units.Count)];
                        u.side.Value = rng.Range(0, 5) switch { 0 => BattleSide.Neutral, 1 => BattleSide.AllSides, 2 => BattleSide.Enemy, _ => BattleSide.Ally };
                        break;
                    }
                    case 5:
                    {
                        var u = units[rng.Range(0, units.Count)];
                        if (!CombatEntity.IsAlive(u)) break;
                        u.Body2D!.Position = Place(rng);
                        registry.Seekers.BodiesMoved();
                        break;
                    }
                }
                var owner = units[rng.Range(0, units.Count)];
                if (!CombatEntity.IsAlive(owner)) continue;
                float range = rng.Range(0, 6) switch { 0 => 0, 1 => rng.Range(-2f, 0f), 2 => rng.Range(5f, 80f), 3 => float.PositiveInfinity, _ => rng.Range(0f, 4f) };
                float max = rng.Range(0, 5) switch { 0 => 0, 1 => -1, 2 => rng.Range(6, 40), _ => rng.Range(1, 6) };
                var filter = Filter((TargetFilter.SeekingPriority)rng.Range(0, 6),
                    (BattleSide)rng.Range(1, 8) | (rng.Value < 0.3f ? BattleSide.Self : 0), range, max,
                    rng.Value < 0.3f ? rng.Range(0f, 5f) : 0, rng.Value < 0.2f ? (CombatEntityTag)rng.Range(1, 1 << 18) : CombatEntityTag.Combatant | CombatEntityTag.Projectile);
                var seeker = TargetSeekerCreator.Create(filter, owner)!;
                seeker.IncludeInvisible = rng.Value < 0.5f;
                if (rng.Value < 0.3f) seeker.excludedIds.Add(units[rng.Range(0, units.Count)].UId);
                float m = rng.Value < 0.1f ? 1e30f : rng.Range(0.5f, 3f);

                var expected = Reference(seeker, m);
                bool any = Walk(seeker, m).Count > 0;
                Assert.True(any == seeker.FindTargets(out var got, m), at);
                Assert.True(expected.SequenceEqual(got), at);
                Assert.True(expected.FirstOrDefault() == seeker.FindFirst(m), at);
                var all = seeker.FilterCandidates(m);
                var walk = Walk(seeker, m);
                Assert.True(walk.Select(x => (x.target, x.priorityWeight)).SequenceEqual(all.Select(x => (x.target, x.priorityWeight))), at);
            }
        }
    }
}
