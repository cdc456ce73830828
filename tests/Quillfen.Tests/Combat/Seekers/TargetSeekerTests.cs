/*
 * Checks which units a target seeker returns, in what order, and when it fails. The tests place
 * dummies around an owner in a BehaviourFixture, and most go through Find, which builds a new
 * seeker from a filter and runs one search. The range tests compare sets or counts, while the
 * ordering tests compare sequences, because the seeker returns the lowest weight first. The weight
 * table is also checked directly through GetWeight, without a search.
 */
using System.Numerics;
using Quillfen.Combat;
using static Quillfen.Tests.Combat.Behaviour.Shells;
using SP = Quillfen.Combat.TargetFilter.SeekingPriority;

using Quillfen.Tests.Combat.Behaviour;

namespace Quillfen.Tests.Combat.Seekers;

[Collection(CombatStatics.Name)]
public class TargetSeekerTests
{
    /// <summary>
    /// Half extents of a dummy on x and y. Range sums add them twice, once for the owner and once
    /// for the candidate, so range is measured from edge to edge.
    /// </summary>
    const float Small = 0.4f, SmallY = 0.3f;

    /// <summary>
    /// Builds a fresh seeker per call, so changes made through set, such as excluded ids, do not
    /// carry over to the next search. The priority must be one the creator supports, since a null
    /// seeker would throw at FindTargets.
    /// </summary>
    static List<CombatEntity> Find(CombatEntity owner, TargetFilter filter, out bool ok, float m = 1, Action<TargetSeeker>? set = null)
    {
        var seeker = TargetSeekerCreator.Create(filter, owner)!;
        set?.Invoke(seeker);
        ok = seeker.FindTargets(out var list, m);
        return list;
    }

    [Fact]
    public void The_range_ellipse_includes_its_boundary_and_the_min_range_ellipse_excludes_its_own()
    {
        using var f = new BehaviourFixture();
        var owner = f.Dummy(BattleSide.Ally, Vector2.Zero);
        float range = 1, min = 0.5f;
        // The range is an ellipse whose y radius is 0.75 of the range before the body sizes are
        // added. Here rx = 1 + 0.4 + 0.4 = 1.8 and ry = 0.75 + 0.3 + 0.3 = 1.35.
        float rx = range * 1 + Small + Small, ry = 0.75f * range * 1 + SmallY + SmallY;
        // The inner ellipse adds the same body sizes: 0.5 + 0.4 + 0.4 = 1.3 on x.
        float mx = min + Small + Small;
        var onEdge = f.Dummy(BattleSide.Enemy, new Vector2(rx, 0));
        var onTop = f.Dummy(BattleSide.Enemy, new Vector2(0, ry));
        f.Dummy(BattleSide.Enemy, new Vector2(rx + 0.01f, 0));
        f.Dummy(BattleSide.Enemy, new Vector2(-mx, 0)); // on the inner ellipse: excluded
        // At x = -1.31 this unit is a hair outside the inner ellipse and well inside 1.8, so it
        // must be found. Together with the one at -1.3 it pins the inner boundary to within 0.01.
        var justOut = f.Dummy(BattleSide.Enemy, new Vector2(-(mx + 0.01f), 0));

        var found = Find(owner, Filter(SP.InRangeNearest, BattleSide.Enemy, range, 10, min), out bool ok);
        Assert.True(ok);
        Assert.Equal(new HashSet<CombatEntity> { onEdge, onTop, justOut }, found.ToHashSet());

        // the multiplier widens the range but not the min range
        Assert.Equal(5, Find(owner, Filter(SP.InRangeNearest, BattleSide.Enemy, range, 10), out _, m: 3).Count);
    }

    [Fact]
    public void The_skip_chain_drops_wrong_sides_tags_excluded_ids_gone_invisible_and_airborne_units()
    {
        using var f = new BehaviourFixture();
        var owner = f.Dummy(BattleSide.Enemy, Vector2.Zero); // a right-side owner: its "Enemy" is the left army
        var good = f.Dummy(BattleSide.Ally, new Vector2(1, 0));
        f.Dummy(BattleSide.Enemy, new Vector2(1, 0.2f));                   // own side
        f.Dummy(BattleSide.Ally, new Vector2(-1, 0), tag: CombatEntityTag.Decor);
        var excluded = f.Dummy(BattleSide.Ally, new Vector2(0, 0.5f));
        var gone = f.Dummy(BattleSide.Ally, new Vector2(0, -0.5f));
        // Destroys only the scene object, at once, while the entity itself was never killed, so
        // the seeker has to notice the missing object.
        Engine.GameObject.DestroyImmediate(gone.behaviour.GameObject);
        var hidden = f.Dummy(BattleSide.Ally, new Vector2(-0.5f, 0));
        CombatFixture.Apply(hidden, hidden, "Invisible", 5);
        var flying = f.Dummy(BattleSide.Ally, new Vector2(0.5f, 0.5f));
        // A Height of 1 makes the unit airborne. It stays out of both searches below, so
        // IncludeInvisible must not let it back in.
        CombatFixture.Apply(flying, flying, "Height", 1);

        var filter = Filter(SP.InRangeNearest, BattleSide.Enemy, 3, 10);
        // Of the seven units placed near the owner only one passes all the checks. All of them
        // stand within the range of 3, so distance cannot be the reason for a drop.
        Assert.Equal(new[] { good }, Find(owner, filter, out _, set: s => s.excludedIds.Add(excluded.UId)));
        // The new seeker has no excluded ids, so that unit returns along with the invisible one.
        // Own side, Decor, destroyed and airborne units are still dropped.
        Assert.Equal(new HashSet<CombatEntity> { good, excluded, hidden },
            Find(owner, filter, out _, set: s => s.IncludeInvisible = true).ToHashSet());
    }

    [Fact]
    public void The_owner_is_a_candidate_only_with_the_self_bit()
    {
        using var f = new BehaviourFixture();
        var owner = f.Dummy(BattleSide.Ally, Vector2.Zero);
        var friend = f.Dummy(BattleSide.Ally, new Vector2(1, 0));
        f.Frames(1);
        // The comparison is ordered: the owner is at distance 0 from itself and so comes before
        // the friend at distance 1.
        Assert.Equal(new[] { owner, friend }, Find(owner, Filter(SP.InRangeNearest, BattleSide.Ally | BattleSide.Self, 3, 5), out _));
        Assert.Equal(new[] { friend }, Find(owner, Filter(SP.InRangeNearest, BattleSide.Ally, 3, 5), out _));
    }

    /// <summary>
    /// The maximum is cut toward zero, so 2.9 gives 2 targets, and 100 gives just the 3 that exist.
    /// Zero, negative, NaN and infinite limits give an empty list, yet the search still reports
    /// success because candidates were in range.
    /// </summary>
    [Theory]
    [InlineData(0f, true, 0)]
    [InlineData(2.9f, true, 2)]
    [InlineData(-1f, true, 0)]
    [InlineData(float.PositiveInfinity, true, 0)]
    [InlineData(float.NaN, true, 0)]
    [InlineData(100f, true, 3)]
    public void Max_targets_truncates_and_infinity_counts_as_the_most_negative_integer(float max, bool ok, int count)
    {
        using var f = new BehaviourFixture();
        var owner = f.Dummy(BattleSide.Ally, Vector2.Zero);
        for (int i = 1; i <= 3; i++) f.Dummy(BattleSide.Enemy, new Vector2(i * 0.5f, 0));
        var found = Find(owner, Filter(SP.InRangeNearest, BattleSide.Enemy, 3, max), out bool result);
        Assert.Equal(ok, result);
        Assert.Equal(count, found.Count);
        // Positive infinity converts to int.MinValue, which acts as a negative limit. It therefore
        // means no targets, not unlimited ones.
        if (float.IsPositiveInfinity(max)) Assert.Equal(int.MinValue, TargetFilter.ToCount(max));
    }

    [Fact]
    public void Nothing_in_range_or_a_gone_owner_fails_with_a_new_empty_list()
    {
        using var f = new BehaviourFixture();
        var owner = f.Dummy(BattleSide.Ally, Vector2.Zero);
        f.Dummy(BattleSide.Enemy, new Vector2(9, 0));
        var none = Find(owner, Filter(SP.InRangeNearest, BattleSide.Enemy, 1, 5), out bool ok);
        Assert.False(ok);
        Assert.Empty(none);
        owner.CanBeDestroyed = true;
        // A range of 100 easily covers the enemy at 9, so this failure can come only from the
        // owner being marked for destruction.
        Assert.False(TargetSeekerCreator.Create(Filter(SP.InRangeNearest, BattleSide.Enemy, 100, 5), owner)!.FindTargets(out _, 1));
        // The creator has no seeker for this defined priority and answers null, just as it does
        // for the undefined value 99 below.
        Assert.Null(TargetSeekerCreator.Create(Filter(SP.InRangeNotPoison, BattleSide.Enemy, 1, 1), owner));
        Assert.Null(TargetSeekerCreator.Create(Filter((SP)99, BattleSide.Enemy, 1, 1), owner));
    }

    // candidate at (3, 1) from the owner: D = 9 + (1.7689 x 1)^2
    const float D = 9 + 1.7689f * 1.7689f;

    /// <summary>
    /// D is about 12.129, and a lower weight is picked first, so the farthest priorities negate it.
    /// Poison adds 200 under InRangeAvoidPoison (about 187.871) and a construct subtracts 200 under
    /// ConstructNearest (about -187.871). The weakest and strongest variants add or subtract 0.2 of
    /// the health, here 0.2 x 50 = 10.
    /// </summary>
    [Theory]
    [InlineData(SP.InRangeNearest, false, false, D)]
    [InlineData(SP.InRangeFarthest, false, false, -D)]
    [InlineData(SP.InRangeAvoidPoison, false, false, -D)]
    [InlineData(SP.InRangeAvoidPoison, true, false, 200 - D)]
    [InlineData(SP.ConstructNearest, false, false, D)]
    [InlineData(SP.ConstructNearest, false, true, D - 200)]
    [InlineData(SP.InRangeFarthestWeakest, false, false, 0.2f * 50 - D)]
    [InlineData(SP.InRangeNearestStrongest, false, false, D - 0.2f * 50)]
    public void Weights_follow_the_priority_table(SP priority, bool poisoned, bool construct, float weight)
    {
        using var f = new BehaviourFixture();
        // The owner stands off the origin so that a weight computed from absolute positions would
        // fail: (4, 2) - (1, 1) gives the offset (3, 1).
        var owner = f.Dummy(BattleSide.Ally, new Vector2(1, 1));
        var c = f.Dummy(BattleSide.Enemy, new Vector2(4, 2), maxHealth: 50, tag: construct ? CombatEntityTag.Construct : CombatEntityTag.Troop);
        if (poisoned) CombatFixture.Apply(c, c, "Poisoned", 3);
        f.Frames(1);
        var seeker = TargetSeekerCreator.Create(Filter(priority, BattleSide.Enemy, 10, 1), owner)!;
        Assert.Equal(weight, seeker.GetWeight(c), 3);
    }

    [Fact]
    public void Avoid_poison_prefers_the_farthest_unpoisoned_and_construct_nearest_pulls_constructs_in()
    {
        using var f = new BehaviourFixture();
        var owner = f.Dummy(BattleSide.Ally, Vector2.Zero);
        var near = f.Dummy(BattleSide.Enemy, new Vector2(1, 0));
        var far = f.Dummy(BattleSide.Enemy, new Vector2(3, 0));
        var farthestPoisoned = f.Dummy(BattleSide.Enemy, new Vector2(4, 0));
        CombatFixture.Apply(farthestPoisoned, farthestPoisoned, "Poisoned", 3);
        var tower = f.Dummy(BattleSide.Enemy, new Vector2(-10, 0), tag: CombatEntityTag.Construct); // 100 away: within 200
        f.Frames(1);
        // With y at 0 the weights are minus the squared distance: tower -100, far -9, near -1. The
        // poisoned unit gets 200 - 16 = 184 and falls to the end although it is farther than two
        // of the others.
        Assert.Equal(new[] { tower, far, near, farthestPoisoned },
            Find(owner, Filter(SP.InRangeAvoidPoison, BattleSide.Enemy, 20, 9), out _));
        // The tower weighs 100 - 200 = -100 and passes the near unit at 1 and the far one at 9.
        // The poisoned unit is last on distance alone, at 16.
        Assert.Equal(new[] { tower, near, far, farthestPoisoned },
            Find(owner, Filter(SP.ConstructNearest, BattleSide.Enemy, 20, 9), out _));
    }
}
