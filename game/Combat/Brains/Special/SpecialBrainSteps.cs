using System.Globalization;

namespace Quillfen.Combat;

/// <summary>Small steps the special and projectile brains share beyond the common brain steps.</summary>
public static class SpecialBrainSteps
{
    public const float Rad2Deg = 57.29578f;
    public const float Deg2Rad = 0.017453292f;

    /// <summary>The unit's target list holds exactly <paramref name="target"/>; actions hold the list object itself.</summary>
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
