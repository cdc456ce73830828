using System.Numerics;
using Quillfen.Combat;

/// <summary>An effect that also stands at the top, the middle or the foot of the unit's body.</summary>
public class VFXBattleBehavior : VfxBehaviour
{
    public enum EntityPosition { Top = 0, Middle = 1, Ground = 2 }

    public EntityPosition entityPosition;

    public override void OnAttachToEntity(CombatEntity entity)
    {
        base.OnAttachToEntity(entity);
        var c = TroopProperties.GetBodyCenterEffect(entity.Meta.BodySize);
        Transform.LocalPosition = entityPosition switch
        {
            EntityPosition.Top => new Vector3(2 * c.X, 2 * c.Y, 0),
            EntityPosition.Middle => new Vector3(c.X, c.Y, 0),
            _ => Vector3.Zero,
        };
    }
}
