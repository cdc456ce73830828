using System.Collections;
using System.Numerics;
using Engine;
using Engine.Physics;

namespace Quillfen.Combat;

/// <summary>
/// Makes a unit's scene object and builds its unit. A unit created while a battle runs begins combat one
/// physics step after its creation; units placed before the battle begin when the manager starts it.
/// </summary>
public static class CombatEntitySpawner
{
    public static CombatEntityBehaviour Create(SquadData squad, CombatEntityMeta meta, BattleSide side, Vector3 position,
        CombatRelation? relation, Transform? parent = null)
    {
        var go = new GameObject("unit", parent);
        go.Transform.Position = position;
        var body = go.AddComponent<Rigidbody>();
        body.Drag = 0;
        var behaviour = go.AddComponent<CombatEntityBehaviour>();
        behaviour.heightBehaviour = go.AddComponent<HeightBehaviour>();
        behaviour.SetData(squad, meta, side, relation);
        body.Mass = CombatEntity.EffectiveMass(behaviour.Entity.designMass.Value);
        if (Battle.Started) behaviour.StartRoutine(BeginAfterStep(behaviour.Entity));
        return behaviour;
    }

    static IEnumerator BeginAfterStep(CombatEntity unit)
    {
        yield return new WaitForFixedUpdate();
        unit.BeginCombat();
    }
}
