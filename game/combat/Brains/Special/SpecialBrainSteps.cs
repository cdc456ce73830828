using System.Globalization;

namespace Quillfen.Combat;

/// <summary>Small steps the special and projectile brains share beyond the common brain steps.</summary>
public static class SpecialBrainSteps
{
    public const float Rad2Deg = 57.29578f;
    public const float Deg2Rad = 0.017453292f;

    /// <summary>
    /// A search with range factor <paramref name="rangeFactor"/>: on success the result becomes the unit's
    /// target list and its first entry the answer; a failed or empty search answers none.
    /// </summary>
    public static CombatEntity? Search(CombatEntity self, TargetSeeker? seeker, float rangeFactor)
    {
        if (seeker == null || !seeker.FindTargets(out var found, rangeFactor)) return null;
        SetTargets(self, found);
        return found.Count > 0 ? found[0] : null;
    }

    /// <summary>Replaces the content of the unit's target list; actions hold the list object itself.</summary>
    public static void SetTargets(CombatEntity self, List<CombatEntity> targets)
    {
        var list = self.relation.Targets;
        list.Clear();
        list.AddRange(targets);
    }

    public static void SetSingleTarget(CombatEntity self, CombatEntity target)
    {
        var list = self.relation.Targets;
        list.Clear();
        list.Add(target);
    }

    /// <summary>
    /// Ends a shot without its "Destroyed" actions: flagged for the registry, and its scene object goes too,
    /// or it would fly on with its collider for the rest of the battle.
    /// </summary>
    public static void EndShot(CombatEntity self)
    {
        self.CanBeDestroyed = true;
        var behaviour = self.behaviour;
        if (behaviour == null || behaviour.GameObject.IsDestroyed) return;
        self.DetachGraphic();
        Engine.GameObject.Destroy(behaviour.GameObject);
    }

    public static string Text(float value) => value.ToString(CultureInfo.InvariantCulture);
}
