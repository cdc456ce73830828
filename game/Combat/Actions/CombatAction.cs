using System.Numerics;
using BraskEntity;
using BraskTools;
using BraskTools.Asset;
using BraskTools.Pooling;
using Engine;

namespace Quillfen.Combat;

/// <summary>A running combat action: resolves its targets and does all its work when activated.</summary>
public abstract class CombatAction : ActionEntity
{
    public CombatRelation relation = null!;
    public CombatActionData data = null!;

    protected CombatAction() => CombatActionManager.Instance.Add(this);

    /// <summary>The targets by the record's target type, a new list each call.</summary>
    public virtual List<CombatEntity> GetTargets()
    {
        var list = new List<CombatEntity>();
        CollectTargets(list);
        return list;
    }

    /// <summary>Adds the targets by the record's target type to <paramref name="list"/>; the actions here take theirs this way.</summary>
    protected virtual void CollectTargets(List<CombatEntity> list)
    {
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
            case CombatActionInfo.TargetType.TargetsInRange:
            {
                var seeker = TargetSeekerCreator.Create(data.targetFilter, relation.Self);
                if (seeker == null) break; // a priority without a seeker finds nobody
                seeker.OnStarted();
                seeker.IncludeInvisible = true;
                seeker.DrawAoeDebug();
                if (seeker.FindTargets(out var found, 1)) list.AddRange(found);
                break;
            }
            case CombatActionInfo.TargetType.TargetMelee:
            {
                var self = relation.Self;
                if (self != null && relation.Targets.Count > 0 && relation.Targets[0] is { } first &&
                    CombatBrainExtension.TargetInRange(first, self, MeleeReach))
                    list.Add(first);
                break;
            }
        }
    }

    // PERF: the target lists of running actions, reused: actions run on every hit. A stack, since an
    // action's work may start other actions before it is done with its own list.
    static readonly Stack<List<CombatEntity>> SpareLists = new();

    /// <summary>The targets in a list from the spares; hand it back with <see cref="ReturnTargets"/> (one lost to an error is just not reused).</summary>
    protected List<CombatEntity> RentTargets()
    {
        var list = SpareLists.Count > 0 ? SpareLists.Pop() : new List<CombatEntity>();
        CollectTargets(list);
        return list;
    }

    protected static void ReturnTargets(List<CombatEntity> list)
    {
        list.Clear();
        SpareLists.Push(list);
    }

    /// <summary>How far beyond the two bodies a melee hit reaches.</summary>
    public const float MeleeReach = 0.4f;

    /// <summary>Present: there, with its scene component still alive.</summary>
    protected static bool Present(CombatEntity? unit) => unit != null && CombatEntity.Standing(unit.behaviour);

    /// <summary>Every stat of the record, from the relation's unit onto <paramref name="target"/>.</summary>
    protected void ApplyStats(GameObject target)
    {
        var self = relation.Self;
        if (self == null) return;
        var stats = data.addStatsParam.stats;
        for (int i = 0; i < stats.Count; i++) StatActionCreator.Apply(stats[i], self, target);
    }
}

/// <summary>
/// An action that does its work on each present target in order and then marks itself finished. A
/// target gone since it was listed is skipped; the rest still get the work.
/// </summary>
public abstract class CombatActionOnEachTarget : CombatAction
{
    public override void OnActivated()
    {
        var targets = RentTargets();
        for (int i = 0; i < targets.Count; i++)
            if (Present(targets[i])) Act(targets[i]);
        ReturnTargets(targets);
        CanBeDestroyed = true;
    }

    protected abstract void Act(CombatEntity target);
}

/// <summary>"AddStats": every stat of the record onto each target.</summary>
public sealed class CombatActionAddStats : CombatActionOnEachTarget
{
    protected override void Act(CombatEntity target) => ApplyStats(target.behaviour.GameObject);
}

/// <summary>"RemoveStats": the record's stats negated, the record itself untouched.</summary>
public sealed class CombatActionRemoveStats : CombatActionOnEachTarget
{
    protected override void Act(CombatEntity target)
    {
        var self = relation.Self;
        if (self == null) return;
        var stats = data.addStatsParam.stats;
        for (int k = 0; k < stats.Count; k++)
        {
            var negated = stats[k].Clone();
            negated.value = -negated.value;
            StatActionCreator.Apply(negated, self, target.behaviour.GameObject);
        }
    }
}

/// <summary>"CreateCombatEntity": spawns a unit of the named meta where the relation's unit stands.</summary>
public sealed class CombatActionCreateEntity : CombatAction
{
    public override void OnActivated()
    {
        var self = relation.Self;
        var at = self?.behaviour != null ? self.behaviour.Transform.Position : Vector3.Zero;
        var spawnRelation = new CombatRelation
        {
            Self = self,
            Targets = new List<CombatEntity>(relation.Targets),
            lastPositionAim = relation.lastPositionAim,
        };
        int level = CombatEntity.IsAlive(self) ? self!.level.Value : 1;
        var squad = new SquadData { lvl = level, uid = data.combatEntityId };
        if (!AssetCaches.TryGet<CombatEntityMeta>(data.combatEntityId, out var meta) || meta == null) return;
        var side = self?.side.Value ?? BattleSide.Neutral;
        var spawned = CombatEntitySpawner.Create(squad, meta, side, at, spawnRelation);
        spawned.GameObject.SetActive(true);
        ApplyStats(spawned.GameObject);
        // the new relation already hands the spawned unit every target once; adding them again would
        // make its Targets actions hit each one twice
    }
}

/// <summary>"SetBrain": a new brain of the record's kind for each target.</summary>
public sealed class CombatActionSetBrain : CombatAction
{
    public override void OnActivated()
    {
        var targets = RentTargets();
        for (int i = 0; i < targets.Count; i++)
        {
            // brains made by one action share the record's info and filter; they only read them
            var brain = BrainCreator.Create(data.brainInfo, data.targetFilter);
            if (brain == null)
            {
                Log.Warning("SetBrain: no brain of type '" + data.brainInfo.brainType + "'");
                break;
            }
            if (Present(targets[i])) targets[i].SetBrain(brain);
        }
        ReturnTargets(targets);
    }
}

/// <summary>"DestroyEntity": fires "Destroyed" on each target, which runs its shells and removes it.</summary>
public sealed class CombatActionDestroyEntity : CombatActionOnEachTarget
{
    protected override void Act(CombatEntity target) => target.behaviour.TriggerCombatEvent(CombatTrigger.Destroyed);
}

/// <summary>"EquipItem": puts on the stored item of the record's name.</summary>
public sealed class CombatActionEquipItem : CombatActionOnEachTarget
{
    protected override void Act(CombatEntity target) => target.behaviour.EquipItem(data.itemId);
}

/// <summary>"RemoveItem": takes off the worn item of the record's name.</summary>
public sealed class CombatActionRemoveItem : CombatActionOnEachTarget
{
    protected override void Act(CombatEntity target) => target.behaviour.UnequipItem(data.itemId);
}

/// <summary>"PlaySound": no targets, just the sound.</summary>
public sealed class CombatActionPlaySound : CombatAction
{
    public override void OnActivated() => GameSound.PlaySound(data.soundKey, data.sfxDelay, data.sfxVolume);
}

/// <summary>"AddSceneObject": an effect object from the pool, in the world or attached to each target.</summary>
public sealed class CombatActionAddSceneObject : CombatAction
{
    public override void OnActivated()
    {
        var pool = PrefabMasterPool.Instance;
        if (pool == null) return;
        var p = data.sceneObjectParam;
        if (data.info.targetType == CombatActionInfo.TargetType.World)
        {
            var go = pool.Pull(p.templateId);
            var vfx = go.GetComponent<VfxBehaviour>();
            if (vfx != null && vfx.effectByParentOrder && relation.Owner?.MainGraphic is { } ownerGraphic)
                vfx.SetSortingOrder(ownerGraphic.sortingOrder);
            ApplyStats(go);
            return;
        }
        var targets = RentTargets();
        for (int i = 0; i < targets.Count; i++)
        {
            var unit = targets[i];
            if (!Present(unit)) continue;
            var b = unit.behaviour;
            var parent = (p.childTag == ChildTag.Ground ? b.groundNode : b.graphicNode) ?? b.Transform;
            var go = pool.Pull(p.templateId);
            go.Transform.SetParent(parent, false);
            Attach(unit, go, p.childTag);
            ApplyStats(go);
        }
        ReturnTargets(targets);
    }

    static void Attach(CombatEntity unit, GameObject go, ChildTag tag)
    {
        switch (tag)
        {
            case ChildTag.Other:
                return;
            case ChildTag.VFX:
                go.GetComponent<VfxBehaviour>()?.OnAttachToEntity(unit);
                return;
        }
        // one object per slot: the one it replaces goes back to the pool instead of lingering unrecorded
        if (unit.ChildObjects.TryGetValue(tag, out var old) && old != go && !old.IsDestroyed)
        {
            if (old.GetComponent<PoolMarker>() != null) PrefabMasterPool.Instance?.Push(old);
            else GameObject.Destroy(old);
        }
        unit.ChildObjects[tag] = go;
        switch (tag)
        {
            case ChildTag.MainGraphic: go.GetComponent<CombatGraphic>()?.OnAttachedToEntity(unit); break;
            case ChildTag.HealthBar: go.GetComponent<HealthDisplayBar>()?.OnAttachedToEntity(unit); break;
            case ChildTag.Ground: go.GetComponent<AuraGraphic>()?.OnAttachedToEntity(unit); break;
            case ChildTag.Ray: go.GetComponent<LineGraphic>()?.OnAttachedToEntity(unit); break;
        }
    }
}

/// <summary>"DestroySceneObject": removes the object a target keeps under the record's slot.</summary>
public sealed class CombatActionDestroySceneObject : CombatActionOnEachTarget
{
    protected override void Act(CombatEntity target) => target.DestroyChild(data.sceneObjectParam.childTag);
}

/// <summary>The registry of combat actions, ticked second.</summary>
public sealed class CombatActionManager : BattleRegistry<CombatAction>
{
    public CombatActionManager() : base(40000) { }

    public static CombatActionManager Instance => SingletonUtils.Get<CombatActionManager>();
}

/// <summary>Makes the combat action of a record by the name hash of its action type and runs it at once.</summary>
public sealed class CombatActionCreator
{
    public static CombatAction? Create(CombatActionData data, CombatRelation relation)
    {
        int type = data.info.ActionTypeHash;
        CombatAction action;
        if (type == CombatActionType.AddStats) action = new CombatActionAddStats();
        else if (type == CombatActionType.RemoveStats) action = new CombatActionRemoveStats();
        else if (type == CombatActionType.CreateCombatEntity) action = new CombatActionCreateEntity();
        else if (type == CombatActionType.SetBrain) action = new CombatActionSetBrain();
        else if (type == CombatActionType.DestroyEntity) action = new CombatActionDestroyEntity();
        else if (type == CombatActionType.EquipItem) action = new CombatActionEquipItem();
        else if (type == CombatActionType.RemoveItem) action = new CombatActionRemoveItem();
        else if (type == CombatActionType.PlaySound) action = new CombatActionPlaySound();
        else if (type == CombatActionType.AddSceneObject) action = new CombatActionAddSceneObject();
        else if (type == CombatActionType.DestroySceneObject) action = new CombatActionDestroySceneObject();
        else return null;
        action.relation = relation;
        action.data = data;
        action.OnActivated();
        return action;
    }
}
