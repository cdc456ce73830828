using BraskEntity;
using BraskTools;

namespace Quillfen.Combat;

/// <summary>A running combat action: resolves its targets and does its work when activated.</summary>
public abstract class CombatAction : ActionEntity
{
    public CombatRelation relation = null!;
    public CombatActionData data = null!;

    protected CombatAction() => CombatActionManager.Instance.Add(this);

    /// <summary>The targets by the record's target type, a new list each call.</summary>
    public virtual List<CombatEntity> GetTargets()
    {
        var list = new List<CombatEntity>();
        switch (data.info.targetType)
        {
            case CombatActionInfo.TargetType.Self:
                if (relation.Self != null) list.Add(relation.Self);
                break;
            case CombatActionInfo.TargetType.Owner:
                if (relation.Owner != null) list.Add(relation.Owner);
                break;
            case CombatActionInfo.TargetType.Targets:
                list.AddRange(relation.Targets);
                break;
        }
        return list;
    }
}

/// <summary>"AddStats": every stat of the record from the relation's unit onto each target.</summary>
public sealed class CombatActionAddStats : CombatAction
{
    public override void OnActivated()
    {
        var targets = GetTargets();
        var self = relation.Self;
        foreach (var target in targets)
        {
            if (self == null || target?.behaviour == null || target.behaviour.IsDestroyed) break;
            var stats = data.addStatsParam.stats;
            for (int i = 0; i < stats.Count; i++) StatActionCreator.Create(stats[i], self, target.behaviour.GameObject);
        }
        CanBeDestroyed = true;
    }
}

/// <summary>The registry of combat actions, ticked second.</summary>
public sealed class CombatActionManager : BattleRegistry<CombatAction>
{
    public CombatActionManager() : base(40000) { }

    public static CombatActionManager Instance => SingletonUtils.Get<CombatActionManager>();
}

/// <summary>Makes the combat action of a record by the name hash of its action type.</summary>
public sealed class CombatActionCreator
{
    public static readonly int AddStatsHash = StringToHashExt.Hash("AddStats");

    public static CombatAction? Create(CombatActionData data, CombatRelation relation)
    {
        int type = data.info.ActionTypeHash;
        CombatAction action;
        if (type == AddStatsHash) action = new CombatActionAddStats();
        else return null;
        action.relation = relation;
        action.data = data;
        action.OnActivated();
        return action;
    }
}
