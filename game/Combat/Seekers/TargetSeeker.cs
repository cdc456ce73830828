using System.Numerics;
using BraskTools.Pooling;

namespace Quillfen.Combat;

/// <summary>A unit found by a search, with the weight it is ordered by (lower first; equal weights by unit id).</summary>
public struct TargetCandidate
{
    public CombatEntity target;
    public float priorityWeight;

    public sealed class Comparer : IComparer<TargetCandidate>
    {
        public static readonly Comparer Instance = new();

        public int Compare(TargetCandidate a, TargetCandidate b)
        {
            if (a.target == null || b.target == null) return 0;
            int c = a.priorityWeight.CompareTo(b.priorityWeight);
            return c != 0 ? c : a.target.UId.CompareTo(b.target.UId);
        }
    }
}

/// <summary>
/// Finds a unit's targets: every live unit that passes the filter inside the elliptical range around
/// the owner, by ascending weight. Subclasses differ only in the weight.
/// </summary>
public abstract class TargetSeeker
{
    /// <summary>Vertical distances count this much more than horizontal ones (the field is seen at a slant).</summary>
    public static readonly float W_H_RATIO = 1.7689f;

    public TargetFilter TargetFilter = null!;
    public CombatEntity? Owner;
    public readonly List<int> excludedIds = new();
    public bool IncludeInvisible;

    public virtual void OnStarted() { }

    /// <summary>The search; <paramref name="targets"/> is always a new list.</summary>
    public virtual bool FindTargets(out List<CombatEntity> targets, float rangeMultiplier)
    {
        targets = new List<CombatEntity>();
        return FindTargets(targets, rangeMultiplier);
    }

    /// <summary>The same search into a list of the caller's: on a find it is cleared and takes the targets; on none it is left alone.</summary>
    public bool FindTargets(List<CombatEntity> into, float rangeMultiplier)
    {
        int count = Search(rangeMultiplier);
        if (count < 0) return false;
        into.Clear();
        var best = Best;
        for (int i = 0; i < count; i++) into.Add(best.Items[i].target);
        best.Clear();
        return true;
    }

    /// <summary>The first target of the search, or none (also when it finds some but keeps none).</summary>
    public CombatEntity? FindFirst(float rangeMultiplier)
    {
        int count = Search(rangeMultiplier);
        if (count <= 0) return null;
        var first = Best.Items[0].target;
        Best.Clear();
        return first;
    }

    /// <summary>How many targets the search keeps in <see cref="Best"/>, -1 when it finds nobody.</summary>
    int Search(float rangeMultiplier)
    {
        int n = TargetFilter.MaxTargets;
        int found = Collect(rangeMultiplier, null, Best, n);
        if (found == 0) return -1;
        return n <= 0 ? 0 : Math.Min(n, found);
    }

    /// <summary>Sorts by ascending weight; equal weights go by unit id, so a search always orders alike.</summary>
    public virtual void SortCandidates(List<TargetCandidate> candidates) => candidates.Sort(TargetCandidate.Comparer.Instance);

    /// <summary>The units that pass the filter, in registry order, each with its weight.</summary>
    public virtual List<TargetCandidate> FilterCandidates(float rangeMultiplier)
    {
        var result = new List<TargetCandidate>();
        Collect(rangeMultiplier, result, null, 0);
        return result;
    }

    // one shared buffer: searches never nest (a search runs no actions)
    static readonly BestList Best = new();

    /// <summary>
    /// Finds the live units that pass the filter: each one goes into <paramref name="all"/> (walked in
    /// registry order) and/or the <paramref name="keep"/> lowest-weight ones (walked by the grid cells the
    /// range covers, as the kept few are the same in any order). The tests on the flat arrays (side, kind,
    /// range) run before those that touch the unit; the order of the tests does not change who passes. The
    /// weight is taken once a unit is in range, so that a unit that could not make the kept few is passed
    /// over without its other tests. The count returned is the units that passed, except those so passed
    /// over, which only happens once the kept few are full: callers use no more than the kept count of it.
    /// </summary>
    int Collect(float rangeMultiplier, List<TargetCandidate>? all, BestList? best, int keep)
    {
        var owner = Owner;
        if (!CombatEntity.IsAlive(owner)) return 0;
        var cp = owner!.behaviour.Transform.Position;
        var filter = TargetFilter;
        var q = new Query
        {
            Seeker = this,
            Cx = cp.X,
            Cy = cp.Y,
            Sides = CombatStatsUtils.ParseTargetSide(owner.side.Value, filter.sideFilter),
            Tags = filter.tagFilter,
            Range = new SeekRange(filter.rangeVal.value * rangeMultiplier, filter.minRangeVal.value,
                TroopProperties.GetBodyRange(owner.Meta.BodySize)),
            CheckIds = excludedIds.Count > 0,
            Ground = owner.position.Value,
            OwnerId = owner.UId,
            Best = all == null ? best : null,
        };
        q.WithSelf = (q.Sides & BattleSide.Self) != 0;
        // no candidate body is wider than a huge one: outside this box nobody can be in range
        q.Box = q.Range.Box(TroopProperties.GetBodyRange(BodySize.Huge));
        if (!(q.Box.X > 0 && q.Box.Y > 0)) return 0;
        best?.Reset(keep);

        var index = CombatEntityManager.Instance.Seekers;
        index.Ensure();
        q.Take(index);
        var units = index.Units;
        int found = 0;
        if (all != null)
        {
            foreach (var unit in CombatEntityManager.Instance.EntitiesMap.Values)
            {
                if (!q.Passes(index.SlotOf(unit), out float w)) continue;
                found++;
                all.Add(new TargetCandidate { target = unit, priorityWeight = w });
                best?.Offer(unit, w);
            }
            return found;
        }
        var bound = best != null && keep > 0 ? WeightBound : SeekerGrid.Bound.None;
        var cursor = new SeekerGrid.Cursor(index.Grid, q.Cx, q.Cy, q.Box, q.Sides, q.Tags, q.Range, bound, q.Ground.X, q.Ground.Y)
        {
            Offset = WeightOffset,
        };
        while (cursor.Next(out int s))
        {
            float w;
            if (cursor.Listed)
            {
                if (!q.PassesListed(ref cursor.Current, out w)) continue;
            }
            else if (!q.Passes(s, out w)) continue;
            found++;
            if (best == null) continue;
            // keeping none: one candidate is all a search needs to know
            if (keep <= 0) return found;
            best.Offer(units[s]!, w);
            if (best.Full) cursor.Worst = best.Items[best.Count - 1].priorityWeight;
        }
        return found;
    }

    /// <summary>One search's constants and its tests on an index slot.</summary>
    struct Query
    {
        public TargetSeeker Seeker;
        public float Cx, Cy;
        public SeekRange Range;
        public Vector2 Box;
        public BattleSide Sides;
        public CombatEntityTag Tags;
        public Vector2 Ground;
        public bool WithSelf, CheckIds;
        public int OwnerId;
        /// <summary>The kept few, when a unit that cannot enter them needs no further test.</summary>
        public BestList? Best;

        BattleSide[] _sides;
        CombatEntityTag[] _tags;
        float[] _xs, _ys, _gxs, _gys;
        Vector2[] _bodies;
        int[] _uids;
        CombatEntity?[] _units;

        /// <summary>Takes the index's arrays (after it is synced), so a test reads locals of the query only.</summary>
        public void Take(SeekerIndex index)
        {
            _sides = index.Sides;
            _tags = index.Tags;
            _xs = index.Xs;
            _ys = index.Ys;
            _gxs = index.GroundXs;
            _gys = index.GroundYs;
            _bodies = index.Bodies;
            _uids = index.UIds;
            _units = index.Units;
        }

        public readonly bool Passes(int s, out float w)
        {
            w = 0;
            if ((_sides[s] & Sides) == 0) return false;
            if ((_tags[s] & Tags) == 0) return false;
            float dx = _xs[s] - Cx, dy = _ys[s] - Cy;
            if (!(MathF.Abs(dx) <= Box.X && MathF.Abs(dy) <= Box.Y)) return false;
            if (!Range.Reaches(dx, dy, _bodies[s])) return false;
            if (!WithSelf && _uids[s] == OwnerId) return false;
            var unit = _units[s]!;
            float gx = Ground.X - _gxs[s], gy = W_H_RATIO * (Ground.Y - _gys[s]);
            w = Seeker.Weigh(unit, gx * gx + gy * gy);
            return Rest(unit, w);
        }

        /// <summary>
        /// <see cref="Passes"/> for a slot from a cell, whose copy has passed the kind and range tests already
        /// (and is of a wanted side): the rest from the copy where it can.
        /// </summary>
        public readonly bool PassesListed(ref SeekerGrid.Item it, out float w)
        {
            w = 0;
            if (!WithSelf && it.UId == OwnerId) return false;
            var unit = _units[it.Slot]!;
            float gx = Ground.X - it.GX, gy = W_H_RATIO * (Ground.Y - it.GY);
            w = Seeker.Weigh(unit, gx * gx + gy * gy);
            return Rest(unit, w);
        }

        /// <summary>The tests that touch the unit, once its weight is known.</summary>
        readonly bool Rest(CombatEntity unit, float w)
        {
            // a unit that could not make the kept few needs no further test (the search already found some)
            if (Best != null && Best.Full && !Best.Takes(unit, w)) return false;
            if (CheckIds && Seeker.excludedIds.Contains(unit.UId)) return false;
            if (!CombatEntity.Standing(unit.behaviour)) return false;
            if (unit.height.Value > 0) return false;
            if (!Seeker.IncludeInvisible && unit.Invisible) return false;
            return true;
        }
    }

    /// <summary>The lowest-weight candidates of a search, kept sorted as they come in.</summary>
    sealed class BestList
    {
        public TargetCandidate[] Items = new TargetCandidate[8];
        int _keep;
        public int Count;

        public void Reset(int keep)
        {
            _keep = Math.Max(0, keep);
            Count = 0;
            if (Items.Length < Math.Min(_keep, 4096)) Array.Resize(ref Items, Math.Min(_keep, 4096));
        }

        public void Clear()
        {
            for (int i = 0; i < Count; i++) Items[i].target = null!;
            Count = 0;
        }

        public bool Full => _keep > 0 && Count == _keep;

        /// <summary>Whether a candidate would enter the list (ahead of its last one when it is full).</summary>
        public bool Takes(CombatEntity unit, float weight) =>
            Count < _keep || TargetCandidate.Comparer.Instance.Compare(new TargetCandidate { target = unit, priorityWeight = weight }, Items[Count - 1]) < 0;

        public void Offer(CombatEntity unit, float weight)
        {
            if (_keep == 0 || !Takes(unit, weight)) return;
            var cmp = TargetCandidate.Comparer.Instance;
            var probe = new TargetCandidate { target = unit, priorityWeight = weight };
            if (Count == Items.Length) Array.Resize(ref Items, Items.Length * 2);
            int at = Count < _keep ? Count++ : Count - 1;
            while (at > 0 && cmp.Compare(probe, Items[at - 1]) < 0)
            {
                Items[at] = Items[at - 1];
                at--;
            }
            Items[at] = probe;
        }
    }

    /// <summary>Inside or on the ellipse; never inside one with a radius at or below 0.</summary>
    public static bool InEllipse(Vector2 p, Vector2 c, float rx, float ry) => SeekRange.InEllipse(p.X - c.X, p.Y - c.Y, rx, ry);

    /// <summary>The candidate's weight, from the ground positions as they stand.</summary>
    public float GetWeight(CombatEntity candidate) => Weigh(candidate, GetWeightNearest(candidate));

    /// <summary>
    /// Each kind's weight, given the weighted squared ground distance <paramref name="d"/> (see
    /// <see cref="GetWeightNearest"/>): the one place a kind says how it orders its candidates.
    /// </summary>
    protected abstract float Weigh(CombatEntity candidate, float d);

    /// <summary>What <see cref="Weigh"/> is known to keep to, so a search can pass over cells of no use.</summary>
    private protected virtual SeekerGrid.Bound WeightBound => SeekerGrid.Bound.None;

    /// <summary>For a near bound: how far a weight may go below the weighted squared distance.</summary>
    private protected virtual float WeightOffset => 0;

    /// <summary>Squared distance with the vertical part stretched by <see cref="W_H_RATIO"/>.</summary>
    public float GetWeightNearest(CombatEntity candidate)
    {
        var o = Owner!.position.Value;
        var c = candidate.position.Value;
        // the same operations as the indexed search, so both give the same float
        float dx = o.X - c.X, dy = W_H_RATIO * (o.Y - c.Y);
        return dx * dx + dy * dy;
    }

    public float GetWeightFarthest(CombatEntity candidate) => -GetWeightNearest(candidate);

    /// <summary>Shows the unscaled search range around the owner when debug drawing is on.</summary>
    public void DrawAoeDebug()
    {
        if (!BattleDefine.DrawDebug || !CombatEntity.IsAlive(Owner)) return;
        var pool = PrefabMasterPool.Instance;
        if (pool == null) return;
        var body = TroopProperties.GetBodyRange(Owner!.Meta.BodySize);
        float range = TargetFilter.rangeVal.value;
        var marker = pool.Pull("graphic_vfx/vfx_aoedebug");
        var reach = SeekRange.Ellipse(range);
        marker.Transform.LocalScale = new Vector3(body.X + 2 * reach.X, body.Y + 2 * reach.Y, 0);
        var p = Owner.behaviour.Transform.Position;
        marker.Transform.Position = new Vector3(p.X, p.Y, p.Z);
    }
}

public sealed class TargetSeekerFindNearest : TargetSeeker
{
    protected override float Weigh(CombatEntity candidate, float d) => d;
    private protected override SeekerGrid.Bound WeightBound => SeekerGrid.Bound.Near;
}

public sealed class TargetSeekerFindFarthest : TargetSeeker
{
    protected override float Weigh(CombatEntity candidate, float d) => -d;
    private protected override SeekerGrid.Bound WeightBound => SeekerGrid.Bound.Far;
}

/// <summary>Farthest first, but a poisoned unit only when nothing unpoisoned is near enough.</summary>
public sealed class TargetSeekerPoisonBomber : TargetSeeker
{
    public const float POISONED_WEIGHT = 200;

    protected override float Weigh(CombatEntity candidate, float d) =>
        (candidate.GetStatusValue(PoisonedKey) > 0 ? POISONED_WEIGHT : 0) - d;

    private protected override SeekerGrid.Bound WeightBound => SeekerGrid.Bound.Far;

    internal static int PoisonedKey => CombatReaction.PoisonedKey;
}

/// <summary>Nearest first, constructs counted 200 nearer.</summary>
public sealed class TargetSeekerConstruct : TargetSeeker
{
    protected override float Weigh(CombatEntity candidate, float d) =>
        (candidate.Meta.CombatTag & CombatEntityTag.Construct) != 0 ? d - 200 : d;

    private protected override SeekerGrid.Bound WeightBound => SeekerGrid.Bound.Near;
    private protected override float WeightOffset => 200;
}

public sealed class TargetSeekerFarthestWeakest : TargetSeeker
{
    public const float MAX_HEALTH_WEIGHT = 0.2f;

    protected override float Weigh(CombatEntity candidate, float d) => MAX_HEALTH_WEIGHT * candidate.health.Max - d;
}

public sealed class TargetSeekerNearestStrongest : TargetSeeker
{
    public const float MAX_HEALTH_WEIGHT = 0.2f;

    protected override float Weigh(CombatEntity candidate, float d) => d - MAX_HEALTH_WEIGHT * candidate.health.Max;
}

/// <summary>Makes the seeker of a filter's priority.</summary>
public static class TargetSeekerCreator
{
    /// <summary>None for InRangeNotPoison and any value outside the table.</summary>
    public static TargetSeeker? Create(TargetFilter filter, CombatEntity? owner)
    {
        TargetSeeker? seeker = filter.seekingPriority switch
        {
            TargetFilter.SeekingPriority.InRangeNearest => new TargetSeekerFindNearest(),
            TargetFilter.SeekingPriority.InRangeFarthest => new TargetSeekerFindFarthest(),
            TargetFilter.SeekingPriority.InRangeAvoidPoison => new TargetSeekerPoisonBomber(),
            TargetFilter.SeekingPriority.ConstructNearest => new TargetSeekerConstruct(),
            TargetFilter.SeekingPriority.InRangeFarthestWeakest => new TargetSeekerFarthestWeakest(),
            TargetFilter.SeekingPriority.InRangeNearestStrongest => new TargetSeekerNearestStrongest(),
            _ => null,
        };
        if (seeker == null) return null;
        seeker.TargetFilter = filter;
        seeker.Owner = owner;
        return seeker;
    }
}
