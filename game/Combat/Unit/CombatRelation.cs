using System.Numerics;

namespace Quillfen.Combat;

/// <summary>Who a unit or a combat action acts for and on.</summary>
public sealed class CombatRelation
{
    public CombatEntity? Self;
    /// <summary>The unit that created it, or none.</summary>
    public CombatEntity? Owner;
    public List<CombatEntity> Targets = new();
    public Vector2 lastPositionAim;
}
