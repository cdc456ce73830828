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
        var best = Best;
        int found = Collect(rangeMultiplier, null, best, TargetFilter.MaxTargets);
        if (found == 0) return false;
        int n = TargetFilter.MaxTargets;
        if (n <= 0) return true;
        int count = Math.Min(n, found);
        for (int i = 0; i < count; i++) targets.Add(best.Items[i].target);
        best.Clear();
        return true;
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
    /// Walks the live units in registry order with the skip chain; each one that passes goes into
    /// <paramref name="all"/> and/or the <paramref name="keep"/> lowest-weight ones. The tests on the flat
    /// arrays (side, kind, range) run before those that touch the unit; the order of the tests does not
    /// change who passes. The weight is taken once a unit is in range, so that a unit that could not make
    /// the kept few is passed over without its other tests.
    /// </summary>
    int Collect(float rangeMultiplier, List<TargetCandidate>? all, BestList? best, int keep)
    {
        var owner = Owner;
        if (!CombatEntity.IsAlive(owner)) return 0;
        var cp = owner!.behaviour.Transform.Position;
        float cx = cp.X, cy = cp.Y;
        var filter = TargetFilter;
        var sides = CombatStatsUtils.ParseTargetSide(owner.side.Value, filter.sideFilter);
        bool withSelf = (sides & BattleSide.Self) != 0;
        var tags = filter.tagFilter;
        var ownBody = TroopProperties.GetBodyRange(owner.Meta.BodySize);
        float range = filter.rangeVal.value * rangeMultiplier;
        float minRange = filter.minRangeVal.value;
        bool hasMin = minRange > 0;
        bool checkIds = excludedIds.Count > 0;
        // no candidate body is wider than a huge one: outside this box nobody can be in range
        var widest = TroopProperties.GetBodyRange(BodySize.Huge);
        float boxX = range + ownBody.X + widest.X, boxY = 0.75f * range + ownBody.Y + widest.Y;
        if (!(boxX > 0 && boxY > 0)) return 0;
        best?.Reset(keep);

        SeekerIndex.Ensure();
        var units = SeekerIndex.Units;
        var xs = SeekerIndex.Xs;
        var ys = SeekerIndex.Ys;
        var unitSides = SeekerIndex.Sides;
        var unitTags = SeekerIndex.Tags;
        var bodies = SeekerIndex.Bodies;
        var gxs = SeekerIndex.GroundXs;
        var gys = SeekerIndex.GroundYs;
        var og = owner.position.Value;
        int count = SeekerIndex.Count;
        int ownerId = owner.UId;
        int found = 0;
        for (int i = 0; i < count; i++)
        {
            if ((unitSides[i] & sides) == 0) continue;
            if ((unitTags[i] & tags) == 0) continue;
            float dx = xs[i] - cx, dy = ys[i] - cy;
            if (!(MathF.Abs(dx) <= boxX && MathF.Abs(dy) <= boxY)) continue;
            var body = bodies[i];
            if (!InEllipse(dx, dy, range + ownBody.X + body.X, 0.75f * range + ownBody.Y + body.Y)) continue;
            if (hasMin && InEllipse(dx, dy, minRange + ownBody.X + body.X, 0.75f * minRange + ownBody.Y + body.Y)) continue;
            var unit = units[i];
            if (!withSelf && unit.UId == ownerId) continue;
            // a unit that could not make the kept few needs no further test (the search already found some)
            float gx = og.X - gxs[i], gy = W_H_RATIO * (og.Y - gys[i]);
            float w = Weigh(unit, gx * gx + gy * gy);
            if (all == null && best != null && best.Full && !best.Takes(unit, w)) continue;
            if (checkIds && excludedIds.Contains(unit.UId)) continue;
            var b = unit.behaviour;
            if (b == null || b.IsDestroyed || b.GameObject.IsDestroyed) continue;
            if (unit.height.Value > 0) continue;
            if (!IncludeInvisible && unit.Invisible) continue;
            found++;
            all?.Add(new TargetCandidate { target = unit, priorityWeight = w });
            if (best == null) continue;
            // keeping none: one candidate is all a search needs to know
            if (all == null && keep <= 0) return found;
            best.Offer(unit, w);
        }
        return found;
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
    public static bool InEllipse(Vector2 p, Vector2 c, float rx, float ry) => InEllipse(p.X - c.X, p.Y - c.Y, rx, ry);

    static bool InEllipse(float dx, float dy, float rx, float ry)
    {
        if (rx <= 0 || ry <= 0) return false;
        float x = dx / rx, y = dy / ry;
        return x * x + y * y <= 1;
    }

    public abstract float GetWeight(CombatEntity candidate);

    /// <summary>The weight given the weighted squared distance <paramref name="d"/> already taken from the index; equal to <see cref="GetWeight"/>.</summary>
    protected virtual float Weigh(CombatEntity candidate, float d) => GetWeight(candidate);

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
        marker.Transform.LocalScale = new Vector3(body.X + 2 * range, body.Y + 2 * 0.75f * range, 0);
        var p = Owner.behaviour.Transform.Position;
        marker.Transform.Position = new Vector3(p.X, p.Y, p.Z);
    }
}

public sealed class TargetSeekerFindNearest : TargetSeeker
{
    public override float GetWeight(CombatEntity candidate) => GetWeightNearest(candidate);
    protected override float Weigh(CombatEntity candidate, float d) => d;
}

public sealed class TargetSeekerFindFarthest : TargetSeeker
{
    public override float GetWeight(CombatEntity candidate) => GetWeightFarthest(candidate);
    protected override float Weigh(CombatEntity candidate, float d) => -d;
}

/// <summary>Farthest first, but a poisoned unit only when nothing unpoisoned is near enough.</summary>
public sealed class TargetSeekerPoisonBomber : TargetSeeker
{
    public const float POISONED_WEIGHT = 200;

    public override float GetWeight(CombatEntity candidate) => Weigh(candidate, GetWeightNearest(candidate));

    protected override float Weigh(CombatEntity candidate, float d) =>
        (candidate.GetStatusValue(PoisonedKey) > 0 ? POISONED_WEIGHT : 0) - d;

    internal static readonly int PoisonedKey = BraskTools.StringToHashExt.Hash(CombatStatsUtils.StatusPoisoned);
}

/// <summary>Nearest first, constructs counted 200 nearer.</summary>
public sealed class TargetSeekerConstruct : TargetSeeker
{
    public override float GetWeight(CombatEntity candidate) => Weigh(candidate, GetWeightNearest(candidate));

    protected override float Weigh(CombatEntity candidate, float d) =>
        (candidate.Meta.CombatTag & CombatEntityTag.Construct) != 0 ? d - 200 : d;
}

public sealed class TargetSeekerFarthestWeakest : TargetSeeker
{
    public const float MAX_HEALTH_WEIGHT = 0.2f;

    public override float GetWeight(CombatEntity candidate) => Weigh(candidate, GetWeightNearest(candidate));

    protected override float Weigh(CombatEntity candidate, float d) => MAX_HEALTH_WEIGHT * candidate.health.Max - d;
}

public sealed class TargetSeekerNearestStrongest : TargetSeeker
{
    public const float MAX_HEALTH_WEIGHT = 0.2f;

    public override float GetWeight(CombatEntity candidate) => Weigh(candidate, GetWeightNearest(candidate));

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
