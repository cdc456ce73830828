/*
 * Turns a stat entry into an action: the hash of its meta's action type picks one of four classes,
 * and an action not finished by its activation is handed to the shared manager.
 */
using BraskTools;
using Engine;

namespace Quillfen.Combat;

/// <summary>Makes, activates and (when it still has work) registers the stat action of one entry.</summary>
public sealed class StatActionCreator
{
    /// <summary>
    /// These hashes are static readonly, not constants, so Create compares them in an if chain; a
    /// type matches only if ActionTypeHash was made by the same hash.
    /// </summary>
    public static readonly int PhysicHash = StringToHashExt.Hash(StatMeta.TypePhysic);
    public static readonly int StatusHash = StringToHashExt.Hash(StatMeta.TypeStatus);
    public static readonly int DamHash = StringToHashExt.Hash(StatMeta.TypeDam);
    public static readonly int PrimaryHash = StringToHashExt.Hash(StatMeta.TypePrimary);

    /// <summary>
    /// Null means no meta or an unmatched type; a returned action may already be finished and so
    /// absent from the manager.
    /// </summary>
    public static StatAction? Create(StatData entry, CombatEntity owner, GameObject? target)
    {
        var meta = entry.Meta;
        if (meta == null) return null;
        int type = meta.ActionTypeHash;
        StatAction action;
        if (type == PhysicHash) action = new StatAction_TransformAndPhysic(entry, owner, target);
        else if (type == StatusHash) action = new StatAction_StatusStat(entry, owner, target);
        else if (type == DamHash) action = new StatAction_DamageDirect(entry, owner, target);
        else if (type == PrimaryHash) action = new StatAction_PrimaryStat(entry, owner, target);
        else return null;
        // Activation comes first because the check below reads the state it leaves.
        action.OnActivated();
        if (!action.CanBeDestroyed) StatActionManager.Instance.Add(action);
        return action;
    }
}

/// <summary>The registry of stat actions that still wait (a target without a unit), ticked third.</summary>
public sealed class StatActionManager : BattleRegistry<StatAction>
{
    public const int PREFIX = 20000;

    public StatActionManager() : base(PREFIX) { }

    public static StatActionManager Instance => SingletonUtils.Get<StatActionManager>();
}
