using Quillfen.Combat;
using Engine;

namespace Quillfen;

/// <summary>
/// The battle's main loop. Steps on the host's fixed step, after physics (engine systems step before
/// components): units, then combat actions, then stat actions, then draw records, always in this order,
/// so an action a unit creates during its step is first ticked in the same step.
/// </summary>
public class EntityManagerBehaviour : Component
{
    protected override void FixedUpdate() => Tick();

    /// <summary>One step of the four registries.</summary>
    public static void Tick()
    {
        CombatEntityManager.Instance.Update();
        CombatActionManager.Instance.Update();
        StatActionManager.Instance.Update();
        DrawInfoManager.Instance.Update();
    }
}
