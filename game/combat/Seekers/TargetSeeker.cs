using System.Numerics;
using BraskTools.Pooling;

namespace Quillfen.Combat;

/// <summary>A unit found by a search, with the weight it is ordered by (lower first).</summary>
public sealed class TargetCandidate
{
    public CombatEntity target = null!;
    public float priorityWeight;

    public sealed class Comparer : IComparer<TargetCandidate>
    {
        public static readonly Comparer Instance = new();

        public int Compare(TargetCandidate? a, TargetCandidate? b) =>
            a == null || b == null ? 0 : a.priorityWeight.CompareTo(b.priorityWeight);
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
        var candidates = FilterCandidates(rangeMultiplier);
        SortCandidates(candidates);
        targets = new List<CombatEntity>();
        if (candidates.Count == 0) return false;
        int n = TargetFilter.MaxTargets;
        if (n <= 0) return true;
        int count = Math.Min(n, candidates.Count);
        for (int i = 0; i < count; i++) targets.Add(candidates[i].target);
        return true;
    }

    public virtual void SortCandidates(List<TargetCandidate> candidates) => candidates.Sort(TargetCandidate.Comparer.Instance);

    /// <summary>The units that pass the filter, in registry order, each with its weight.</summary>
    public virtual List<TargetCandidate> FilterCandidates(float rangeMultiplier)
    {
        var result = new List<TargetCandidate>();
        var owner = Owner;
        if (!CombatEntity.IsAlive(owner)) return result;
        var cp = owner!.behaviour.Transform.Position;
        var c = new Vector2(cp.X, cp.Y);
        var filter = TargetFilter;
        var sides = CombatStatsUtils.ParseTargetSide(owner.side.Value, filter.sideFilter);
        bool withSelf = (sides & BattleSide.Self) != 0;
        var tags = filter.tagFilter;
        var ownBody = TroopProperties.GetBodyRange(owner.Meta.BodySize);
        float range = filter.rangeVal.value * rangeMultiplier;
        float minRange = filter.minRangeVal.value;
        bool hasMin = minRange > 0;
        bool checkIds = excludedIds.Count > 0;

        foreach (var unit in CombatEntityManager.Instance.EntitiesMap.Values)
        {
            if ((unit.side.Value & sides) == 0) continue;
            if ((unit.tag & tags) == 0) continue;
            if (checkIds && excludedIds.Contains(unit.UId)) continue;
            var b = unit.behaviour;
            if (b == null || b.IsDestroyed || b.GameObject.IsDestroyed) continue;
            if (!IncludeInvisible && unit.Invisible) continue;
            if (unit.height.Value > 0) continue;
            var pp = b.Transform.Position;
            var p = new Vector2(pp.X, pp.Y);
            var body = TroopProperties.GetBodyRange(unit.Meta.BodySize);
            if (!InEllipse(p, c, range + ownBody.X + body.X, 0.75f * range + ownBody.Y + body.Y)) continue;
            if (hasMin && InEllipse(p, c, minRange + ownBody.X + body.X, 0.75f * minRange + ownBody.Y + body.Y)) continue;
            if (!withSelf && unit.UId == owner.UId) continue;
            result.Add(new TargetCandidate { target = unit, priorityWeight = GetWeight(unit) });
        }
        return result;
    }

    /// <summary>Inside or on the ellipse; never inside one with a radius at or below 0.</summary>
    public static bool InEllipse(Vector2 p, Vector2 c, float rx, float ry)
    {
        if (rx <= 0 || ry <= 0) return false;
        float dx = (p.X - c.X) / rx;
        float dy = (p.Y - c.Y) / ry;
        return dx * dx + dy * dy <= 1;
    }

    public abstract float GetWeight(CombatEntity candidate);

    /// <summary>Squared distance with the vertical part stretched by <see cref="W_H_RATIO"/>.</summary>
    public float GetWeightNearest(CombatEntity candidate)
    {
        var d = Owner!.position.Value - candidate.position.Value;
        float dy = W_H_RATIO * d.Y;
        return d.X * d.X + dy * dy;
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
}

public sealed class TargetSeekerFindFarthest : TargetSeeker
{
    public override float GetWeight(CombatEntity candidate) => GetWeightFarthest(candidate);
}

/// <summary>Farthest first, but a poisoned unit only when nothing unpoisoned is near enough.</summary>
public sealed class TargetSeekerPoisonBomber : TargetSeeker
{
    public const float POISONED_WEIGHT = 200;

    public override float GetWeight(CombatEntity candidate) =>
        (candidate.GetStatusValue(PoisonedKey) > 0 ? POISONED_WEIGHT : 0) - GetWeightNearest(candidate);

    internal static readonly int PoisonedKey = BraskTools.StringToHashExt.Hash(CombatStatsUtils.StatusPoisoned);
}

/// <summary>Nearest first, constructs counted 200 nearer.</summary>
public sealed class TargetSeekerConstruct : TargetSeeker
{
    public override float GetWeight(CombatEntity candidate)
    {
        float d = GetWeightNearest(candidate);
        return (candidate.Meta.CombatTag & CombatEntityTag.Construct) != 0 ? d - 200 : d;
    }
}

public sealed class TargetSeekerFarthestWeakest : TargetSeeker
{
    public const float MAX_HEALTH_WEIGHT = 0.2f;

    public override float GetWeight(CombatEntity candidate) => MAX_HEALTH_WEIGHT * candidate.health.Max - GetWeightNearest(candidate);
}

public sealed class TargetSeekerNearestStrongest : TargetSeeker
{
    public const float MAX_HEALTH_WEIGHT = 0.2f;

    public override float GetWeight(CombatEntity candidate) => GetWeightNearest(candidate) - MAX_HEALTH_WEIGHT * candidate.health.Max;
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
