namespace Quillfen.Combat;

/// <summary>
/// One army on the field per side. This holds the unit bookkeeping the units call; loading squads and
/// reading the field back come with the battlefield layer.
/// </summary>
public class CombatArmy
{
    /// <summary>The field army of each side.</summary>
    public static readonly Dictionary<BattleSide, CombatArmy> Armies = new();

    public readonly BattleSide side;
    public int TroopCount;
    public readonly List<int> extraSurvivedIds = new();

    public CombatArmy(BattleSide side) => this.side = side;

    public static CombatArmy? Get(BattleSide side) => Armies.TryGetValue(side, out var army) ? army : null;

    /// <summary>A combatant created after the battle started joins its side's count.</summary>
    public virtual void OnTroopSpawn(CombatEntity entity)
    {
        if (entity.squadIndex < 0 || (entity.tag & CombatEntityTag.Summoned) != 0) extraSurvivedIds.Add(entity.UId);
        TroopCount++;
    }

    /// <summary>Called when the battle starts, after every placed unit began combat.</summary>
    public virtual void OnBattleStart() { }

    /// <summary>Called for every unit that leaves the unit registry.</summary>
    public virtual void OnTroopDead(int uid) { }
}
