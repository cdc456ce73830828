using System.Diagnostics.CodeAnalysis;
using BraskEntity;
using Engine;
using Engine.Physics;

namespace Quillfen.Combat;

/// <summary>
/// Applies one stat entry from an owner unit to a target scene object. Created and activated in one
/// call by <see cref="StatActionCreator"/>; a successful one flags itself and is never registered.
/// </summary>
public abstract class StatAction : ActionEntity
{
    public const float LEVELING_STEP = 0.05f;

    protected StatData data;
    protected float value;
    protected GameObject? target;
    protected CombatEntity owner;

    protected StatAction(StatData entry, CombatEntity owner, GameObject? target) => Bind(entry, owner, target);

    /// <summary>Binds the action to one application as if it were new; the creator binds its spares again.</summary>
    [MemberNotNull(nameof(data), nameof(owner))]
    internal void Bind(StatData entry, CombatEntity owner, GameObject? target)
    {
        Playing = true;
        CanBeDestroyed = false;
        CanLoop = false;
        timer = 0;
        data = entry;
        this.owner = owner;
        value = entry.value * (entry.Mod + 1) * ParamValue(entry.statParam, owner);
        this.target = target;
        LifeTime = entry.GetLifeTime();
    }

    /// <summary>Lets go of the application's objects while the action waits among the spares.</summary>
    internal void Unbind()
    {
        data = null!;
        owner = null!;
        target = null;
    }

    public CombatEntity Owner => owner;
    public float Value => value;
    public string Id => data.id;
    public StatData Data => data;
    public GameObject? Target => target;
    public Element MetaElement => data.Meta?.element ?? Element.Physic;
    /// <summary>The stat asset's name hash.</summary>
    public int Hash => data.Meta?.hash ?? 0;

    /// <summary>The factor a parameter kind gives for the owner. "Self" kinds read the owner too: it is all the action knows.</summary>
    public static float ParamValue(StatParamId param, CombatEntity owner) => param switch
    {
        StatParamId.OwnerMaxHealth or StatParamId.SelfMaxHealth => owner.health.Max,
        StatParamId.OwnerAttack or StatParamId.SelfAttack => owner.attack.FinalValue,
        StatParamId.LevelingBonus => 1 + (owner.level.Value - 1) * LEVELING_STEP,
        StatParamId.FacingDirection => owner.facingDirection.Value > 0 ? 1 : -1,
        StatParamId.OwnerLevel => owner.level.Value,
        StatParamId.ChargeAttack => owner.attack.FinalValue * owner.chargeBonus.Value,
        _ => 1,
    };

    protected static bool Exists(GameObject? go) => go != null && !go.IsDestroyed;

    /// <summary>The unit component on the target, logging as the primary and status kinds do when there is none.</summary>
    protected CombatEntityBehaviour? FindUnitOrLog()
    {
        var unit = Exists(target) ? target!.GetComponent<CombatEntityBehaviour>() : null;
        if (unit == null) Log.Info("Combat Entity Behaviour null: " + (target?.Name ?? "null"));
        return unit;
    }
}

/// <summary>"Dam": direct damage of the meta's element.</summary>
public sealed class StatAction_DamageDirect : StatAction
{
    public StatAction_DamageDirect(StatData entry, CombatEntity owner, GameObject? target) : base(entry, owner, target) { }

    public override void OnActivated()
    {
        var unit = Exists(target) ? target!.GetComponent<CombatEntityBehaviour>() : null;
        if (unit?.Entity != null) CombatStatsUtils.ApplyDamage(unit.Entity, this);
        CanBeDestroyed = true;
    }
}

/// <summary>"Primary": adds to one of the target unit's cells.</summary>
public sealed class StatAction_PrimaryStat : StatAction
{
    public StatAction_PrimaryStat(StatData entry, CombatEntity owner, GameObject? target) : base(entry, owner, target) { }

    public override void OnActivated()
    {
        var unit = FindUnitOrLog();
        if (unit == null) return;
        CombatStatsUtils.AddStat(unit.Entity, this);
        CanBeDestroyed = true;
    }
}

/// <summary>"Status": raises the target unit's status for the entry's raw value in seconds.</summary>
public sealed class StatAction_StatusStat : StatAction
{
    public StatAction_StatusStat(StatData entry, CombatEntity owner, GameObject? target) : base(entry, owner, target) { }

    public override void OnActivated()
    {
        var unit = FindUnitOrLog();
        if (unit == null) return;
        unit.Entity?.combatReaction.UpdateStatus(data);
        CanBeDestroyed = true;
    }
}

/// <summary>"Physic": one transform, body or health-bar operation on the target object.</summary>
public sealed class StatAction_TransformAndPhysic : StatAction
{
    public StatAction_TransformAndPhysic(StatData entry, CombatEntity owner, GameObject? target) : base(entry, owner, target) { }

    public override void OnActivated()
    {
        if (Exists(target)) Apply(target!);
        CanBeDestroyed = true;
    }

    /// <summary>A unit's body set by an offset or an inherited position: its searches' index is told at once.</summary>
    static void Moved(GameObject go)
    {
        var unit = go.GetComponent<CombatEntityBehaviour>()?.Entity;
        unit?.ReportMoved();
    }

    void Apply(GameObject go)
    {
        float v = value;
        var t = go.Transform;
        switch (Hash)
        {
            case PHYSIC.Mass:
            {
                var unit = go.GetComponent<CombatEntityBehaviour>()?.Entity;
                var body = go.GetComponent<Rigidbody>();
                if (unit == null || body == null) return;
                unit.designMass.Value += v;
                body.Mass += v;
                break;
            }
            case PHYSIC.OffsetX:
                t.Position += new System.Numerics.Vector3(v, 0, 0);
                Moved(go);
                break;
            case PHYSIC.OffsetY:
                t.Position += new System.Numerics.Vector3(0, v, 0);
                Moved(go);
                break;
            case PHYSIC.ConstraintPos:
            {
                var body = go.GetComponent<Rigidbody>();
                if (body != null) body.Constraints |= BodyConstraints.FreezePosition;
                break;
            }
            case PHYSIC.InheritFacing:
                // the opposite of the graphic's own facing rule, as authored content expects
                t.EulerAngles = new System.Numerics.Vector3(0, owner.facingDirection.Value < 0 ? 0 : -180, 0);
                break;
            case PHYSIC.InheritPosition:
            {
                var p = owner.Body2D?.Position ?? owner.position.Value;
                t.Position = new System.Numerics.Vector3(p.X, p.Y, 0);
                Moved(go);
                break;
            }
            case PHYSIC.InheritTargetPosition:
            {
                var p = owner.relation.lastPositionAim;
                t.Position = new System.Numerics.Vector3(p.X, p.Y, 0);
                Moved(go);
                break;
            }
            case PHYSIC.WidthHealthBar:
                go.GetComponent<HealthDisplayBar>()?.SetScaleWeight(v);
                break;
            case PHYSIC.HeightHealthBar:
                go.GetComponent<HealthDisplayBar>()?.SetScaleHeight(v);
                break;
        }
    }
}
