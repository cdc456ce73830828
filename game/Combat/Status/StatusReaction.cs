using BraskTools.Data;

namespace Quillfen.Combat;

/// <summary>
/// What a status does to its unit. A template lives in the status's stat asset; each unit gets a clone,
/// switched on when its countdown rises above 0 and off when it runs out.
/// </summary>
[Serializable]
public class StatusReaction
{
    [NonSerialized] protected CombatEntity? _self;
    [NonSerialized] protected ValueStatus? _valueStatus;
    [NonSerialized] protected bool _active;
    [NonSerialized] protected StatMeta? _meta;

    public CombatEntity? Self => _self;
    public ValueStatus? ValueStatus => _valueStatus;
    public bool Active => _active;

    /// <summary>Order in which this reaction last started on its unit; 0 before it ever did.</summary>
    internal long StartedOrder { get; set; }

    public virtual void OnCreated(CombatEntity unit, ValueStatus countdown, StatMeta? meta)
    {
        _self = unit;
        _valueStatus = countdown;
        _meta = meta;
        countdown.OnStatusChanged.AddListener(OnStatusChangedListener);
    }

    void OnStatusChangedListener(bool on)
    {
        if (on) OnStatusStarted();
        else OnStatusEnded();
    }

    public virtual void Update() { }

    public virtual void OnStatusStarted()
    {
        if (_self != null) StartedOrder = _self.combatReaction.NextStartOrder();
        ApplyEffects(_meta?.effects);
        _active = true;
    }

    public virtual void OnStatusEnded()
    {
        ApplyEffects(_meta?.outEffects);
        _active = false;
    }

    protected void ApplyEffects(List<StatData>? effects)
    {
        if (effects == null || _self == null) return;
        var go = _self.behaviour?.GameObject;
        for (int i = 0; i < effects.Count; i++) StatActionCreator.Apply(effects[i], _self, go);
    }

    public virtual StatusReaction Clone() => new StatusReaction { _meta = _meta };
}

/// <summary>A status that also shows on the unit's main graphic.</summary>
[Serializable]
public class ShaderStatusReaction : StatusReaction
{
    public ShaderStatus shaderStatus;

    public override void OnStatusStarted()
    {
        base.OnStatusStarted();
        _self?.MainGraphic?.ChangeShaderStatus(shaderStatus);
    }

    public override void OnStatusEnded()
    {
        base.OnStatusEnded();
        // another shader status still running keeps showing instead of none
        var still = _self?.combatReaction.LatestActiveShaderStatus(this);
        _self?.MainGraphic?.ChangeShaderStatus(still?.shaderStatus ?? ShaderStatus.None);
    }

    public override StatusReaction Clone() => new ShaderStatusReaction { shaderStatus = shaderStatus };

    /// <summary>Deals this frame's share of a rate: min(remaining, frame) x rate, from the unit to itself.</summary>
    protected void Tick(ValueFloat rate, Element element)
    {
        var status = _valueStatus;
        var self = _self;
        if (status == null || self == null || status.Value <= 0) return;
        float amount = MathF.Min(status.Value, Engine.Time.DeltaTime) * rate.Value;
        CombatStatsUtils.ApplyDamage(self, self, amount, element);
    }
}

[Serializable]
public sealed class StatusReactionBurned : ShaderStatusReaction
{
    public override void Update() { if (_self != null) Tick(_self.dotBurn, Element.Fire); }
    public override StatusReaction Clone() => new StatusReactionBurned { shaderStatus = shaderStatus };
}

[Serializable]
public sealed class StatusReactionPoisoned : ShaderStatusReaction
{
    public override void Update() { if (_self != null) Tick(_self.dotPoison, Element.Poison); }
    public override StatusReaction Clone() => new StatusReactionPoisoned { shaderStatus = shaderStatus };
}

[Serializable]
public sealed class StatusReactionHealed : ShaderStatusReaction
{
    public override void Update() { if (_self != null) Tick(_self.dotHeal, Element.Healing); }
    public override StatusReaction Clone() => new StatusReactionHealed { shaderStatus = shaderStatus };
}

/// <summary>Freezes the unit: brains stop thinking, it stops moving, its animation halts.</summary>
[Serializable]
public sealed class StunStatusReaction : StatusReaction
{
    public override void OnStatusStarted()
    {
        base.OnStatusStarted();
        if (_self == null) return;
        _self.onStunChanged.Invoke(true);
        _self.activeVelocity.Value = System.Numerics.Vector2.Zero;
        _self.SetAnimatorEnabled(false);
    }

    public override void OnStatusEnded()
    {
        base.OnStatusEnded();
        if (_self == null) return;
        _self.onStunChanged.Invoke(false);
        _self.behaviour?.TriggerCombatEvent(CombatTrigger.StunRecovered);
        _self.SetAnimatorEnabled(true);
    }

    public override StatusReaction Clone() => new StunStatusReaction();
}

/// <summary>Half transparent while it runs; applies no stat entries at either end.</summary>
[Serializable]
public sealed class InvisibleStatusReaction : StatusReaction
{
    public override void OnStatusStarted() => _self?.MainGraphic?.SetSpriteAlpha(0.5f);

    public override void OnStatusEnded() => _self?.MainGraphic?.SetSpriteAlpha(1f);

    public override StatusReaction Clone() => new InvisibleStatusReaction();
}
