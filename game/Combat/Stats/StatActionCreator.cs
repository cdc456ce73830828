using BraskTools;
using Engine;

namespace Quillfen.Combat;

/// <summary>Makes, activates and (when it still has work) registers the stat action of one entry.</summary>
public sealed class StatActionCreator
{
    public static readonly int PhysicHash = StringToHashExt.Hash(StatMeta.TypePhysic);
    public static readonly int StatusHash = StringToHashExt.Hash(StatMeta.TypeStatus);
    public static readonly int DamHash = StringToHashExt.Hash(StatMeta.TypeDam);
    public static readonly int PrimaryHash = StringToHashExt.Hash(StatMeta.TypePrimary);

    /// <summary>A new action for the entry, activated; none when the entry's stat asset or kind is unknown.</summary>
    public static StatAction? Create(StatData entry, CombatEntity owner, GameObject? target)
    {
        var meta = entry.Meta;
        if (meta == null) return null;
        int kind = KindOf(meta.ActionTypeHash);
        if (kind < 0) return null;
        var action = Make(kind, entry, owner, target);
        Run(action);
        return action;
    }

    // PERF: finished actions of each kind, bound again for the next application: stats apply on every hit.
    // Combat runs on one thread; a stack, since an action's work may apply further stats before it is done.
    static readonly Stack<StatAction>[] Spares = [new(), new(), new(), new()];

    /// <summary>
    /// <see cref="Create"/> for callers that keep no action: one that finishes at once (nearly all do) goes
    /// back to the spares of its kind instead of being dropped.
    /// </summary>
    public static void Apply(StatData entry, CombatEntity owner, GameObject? target)
    {
        var meta = entry.Meta;
        if (meta == null) return;
        int kind = KindOf(meta.ActionTypeHash);
        if (kind < 0) return;
        var spares = Spares[kind];
        StatAction action;
        if (spares.Count > 0)
        {
            action = spares.Pop();
            action.Bind(entry, owner, target);
        }
        else action = Make(kind, entry, owner, target);
        if (!Run(action)) return;
        action.Unbind();
        spares.Push(action);
    }

    static int KindOf(int type)
    {
        if (type == PhysicHash) return 0;
        if (type == StatusHash) return 1;
        if (type == DamHash) return 2;
        if (type == PrimaryHash) return 3;
        return -1;
    }

    static StatAction Make(int kind, StatData entry, CombatEntity owner, GameObject? target) => kind switch
    {
        0 => new StatAction_TransformAndPhysic(entry, owner, target),
        1 => new StatAction_StatusStat(entry, owner, target),
        2 => new StatAction_DamageDirect(entry, owner, target),
        _ => new StatAction_PrimaryStat(entry, owner, target),
    };

    /// <summary>Activates; an action that still has work is registered. True when it finished at once.</summary>
    static bool Run(StatAction action)
    {
        action.OnActivated();
        if (action.CanBeDestroyed) return true;
        StatActionManager.Instance.Add(action);
        return false;
    }
}

/// <summary>The registry of stat actions that still wait (a target without a unit), ticked third.</summary>
public sealed class StatActionManager : BattleRegistry<StatAction>
{
    public const int PREFIX = 20000;

    public StatActionManager() : base(PREFIX) { }

    public static StatActionManager Instance => SingletonUtils.Get<StatActionManager>();
}
