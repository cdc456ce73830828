using BraskTools;
using Engine;

namespace Quillfen.Combat;

/// <summary>The authored brain choice: which brain and how long it waits before its first think.</summary>
[Serializable]
public sealed class BrainInfo
{
    public string brainType = "";
    /// <summary>Seconds; above 0 delays the first think.</summary>
    public float delayThink;

    public BrainInfo Clone() => new() { brainType = brainType, delayThink = delayThink };
}

/// <summary>
/// Decides once per unit tick where the unit moves, whom it faces and when it attacks. A brain never
/// deals damage: it starts animations and fires triggers whose authored actions do the rest.
/// </summary>
public abstract class Brain
{
    public static readonly int ATTACKING = Animator.StringToHash("Attacking");

    public BrainInfo Info = null!;
    public TargetFilter TargetFilter = null!;
    public CombatEntity Self = null!;
    public bool Busy;
    public float thinkCooldown;
    public bool Interrupted;
    protected bool attacking;

    /// <summary>
    /// Changing it fires "OnAttackBegin" or "OnAttackFinish" and sets the animator's "Attacking";
    /// writing the current value does nothing.
    /// </summary>
    public bool Attacking
    {
        get => attacking;
        set
        {
            if (attacking == value) return;
            attacking = value;
            Self.behaviour?.TriggerCombatEvent(value ? CombatTrigger.OnAttackBegin : CombatTrigger.OnAttackFinish);
            Self.MainGraphAnimator?.SetBool(ATTACKING, value);
        }
    }

    public virtual void OnStarted()
    {
        Self.onStunChanged.AddListener(OnStunChanged);
        if (Info != null && Info.delayThink > 0) thinkCooldown = Info.delayThink;
    }

    public virtual void OnUpdated()
    {
        if (thinkCooldown > 0) thinkCooldown -= Time.DeltaTime;
        if (!Interrupted) Think();
    }

    public virtual void OnInterrupted() => Busy = true;

    public virtual void OnInterruptRecovered()
    {
        Busy = false;
        Self.relation.Targets.Clear();
    }

    public abstract void Think();

    public virtual void OnDestroyed() { }

    void OnStunChanged(bool activated)
    {
        // a replaced brain stays subscribed to its old unit's stun but no longer acts on it
        if (Self.MyBrain != this) return;
        if (activated)
        {
            Interrupted = true;
            Attacking = false;
            OnInterrupted();
        }
        else
        {
            Interrupted = false;
            OnInterruptRecovered();
        }
    }

    /// <summary>The cool-down after an attack cycle: the authored one divided by (attack speed + 1), clamped.</summary>
    public void RefreshThinkCoolDown() =>
        thinkCooldown = Self.attackCooldown.Value / (MathF.Max(-0.99999f, Self.atkSpeed.Value) + 1);

    /// <summary>The shared end of an attack cycle, raised by the graphic when an attack state is left.</summary>
    protected void EndAttackCycle()
    {
        Self.behaviour?.TriggerCombatEvent(CombatTrigger.OnAttackCycleEnd);
        Busy = false;
        ForgetTarget();
        RefreshThinkCoolDown();
    }

    /// <summary>Drops the brain's current target so its next decision searches again.</summary>
    protected virtual void ForgetTarget() { }
}

/// <summary>The brain type names and the factory that maps their name hashes to brain classes.</summary>
public static class BrainCreator
{
    public static readonly int SearchAndDestroy = StringToHashExt.Hash("SearchAndDestroy");
    public static readonly int Bowman = StringToHashExt.Hash("Bowman");
    public static readonly int SearchAndSupport = StringToHashExt.Hash("SearchAndSupport");
    public static readonly int Plague = StringToHashExt.Hash("Plague");
    public static readonly int Reload = StringToHashExt.Hash("Reload");
    public static readonly int BlinkAttack = StringToHashExt.Hash("BlinkAttack");
    public static readonly int BurstAttack = StringToHashExt.Hash("BurstAttack");
    public static readonly int Charge = StringToHashExt.Hash("Charge");
    public static readonly int ContinuousAttack = StringToHashExt.Hash("ContinuousAttack");
    public static readonly int ChainLightning = StringToHashExt.Hash("ChainLightning");
    public static readonly int Teleport = StringToHashExt.Hash("Teleport");
    public static readonly int ProjectileArrow = StringToHashExt.Hash("ProjectileArrow");
    public static readonly int Piercing = StringToHashExt.Hash("Piercing");
    public static readonly int Throw = StringToHashExt.Hash("Throw");

    /// <summary>
    /// Brain kinds built elsewhere (the special attack and projectile brains) add their factories here
    /// at start-up, keyed by the name hash of their type name.
    /// </summary>
    static readonly Dictionary<int, Func<Brain>> Extra = new();

    public static void Register(int typeHash, Func<Brain> factory) => Extra[typeHash] = factory;

    public static Brain? Create(BrainInfo info, TargetFilter targetFilter)
    {
        var brain = Create(StringToHashExt.Hash(info.brainType));
        if (brain == null) return null;
        brain.Info = info;
        brain.TargetFilter = targetFilter;
        return brain;
    }

    /// <summary>A new brain of the class registered for <paramref name="typeHash"/>; none for an unknown hash.</summary>
    public static Brain? Create(int typeHash)
    {
        if (typeHash == SearchAndDestroy) return new BrainSearchAndDestroy();
        if (typeHash == Bowman) return new BrainBowman();
        if (typeHash == SearchAndSupport) return new BrainSearchAndSuport();
        if (typeHash == Plague) return new BrainPlague();
        if (typeHash == Reload) return new BrainReload();
        return Extra.TryGetValue(typeHash, out var make) ? make() : null;
    }
}
