using System.Numerics;
using BraskEntity;
using BraskTools;
using BraskTools.Pooling;
using BraskTools.Data;
using Engine;
using Engine.Physics;

namespace Quillfen.Combat;

/// <summary>
/// One simulated thing on the battlefield. A plain registry entity owned by its scene component; every
/// number is an observable cell so graphics, bars and actions can listen. It has no stat defaults of its
/// own: everything starts at 0 until stat actions add to it.
/// </summary>
public partial class CombatEntity : Entity
{
    public static readonly int MoveSpeed = Animator.StringToHash("MoveSpd");
    public static readonly int HasAmmo = Animator.StringToHash("HasAmmo");
    public const float LAND_DRAG = 0.85f;
    public const float AIR_DRAG = 0.99f;
    public const float INERTIA_FACTOR = 4.0f;
    public const int PERCENT = 1;
    public const int SECOND = 2;

    // PERF: the fields a step reads come first: the runtime lays out a class's references in the order
    // they are declared and its other fields after them all, so a step reads the head and the tail of
    // the unit only. The cells a step reads or sets are made one after another, so they lie together.
    public CombatEntityBehaviour behaviour;
    Brain? _myBrain;
    Rigidbody? _body2D;
    Animator? _mainGraphAnimator;
    DrawInfo? _shadowInfo;
    CombatGraphic? _mainGraphic;
    public CombatReaction combatReaction;
    CombatEntityMeta _meta;
    public readonly ValueFloat seekerRangeMod;
    public readonly ValueFloat kitingRange;
    public readonly ValueWithMod atkRange;
    public readonly ValueFloat facingDirection;
    public readonly ValueWithMod moveSpeed;
    public readonly UnitVector2 activeVelocity;
    public readonly ValueFloat heightVelocity;
    public readonly UnitVector2 position;
    public readonly UnitFloat height;
    public readonly UnitVector2 outsideVelocity;
    public CombatRelation relation;
    public CombatEntityTag parentTag;
    public CombatEntityTag tag;
    public int squadIndex;
    Collider? _collider2D;
    Vector2 _boundSize;
    public Vector2 lastPositionAlive;
    // a status that deals damage over time reads these on every step it runs: made one after another
    public readonly ValueFloat dotBurn = new(ValueFloat.DebugType.Round3Digit);
    public readonly ValueFloat dotPoison = new(ValueFloat.DebugType.Round3Digit);
    public readonly ValueFloat dotHeal = new(ValueFloat.DebugType.Round3Digit);
    public readonly ValueFloat resPoison = new(ValueFloat.DebugType.Percentage);
    public readonly ValueFloat resFire = new(ValueFloat.DebugType.Percentage);
    public readonly ValueSide side = new();
    public readonly DamageEvent onGetHit = new();
    public readonly ValueWithMax shield = new();
    public readonly ValueWithMax health = new();
    public readonly ValueFloat lifeLeech = new(ValueFloat.DebugType.Percentage);
    public readonly StatusChangedEvent onStunChanged = new();
    public readonly ValueInt level = new();
    public readonly ValueWithMod attack = new();
    public readonly ValueFloat chargeBonus = new(ValueFloat.DebugType.Percentage);
    public readonly ValueFloat thorn = new(ValueFloat.DebugType.Percentage);
    public readonly ValueFloat atkSpeed = new(ValueFloat.DebugType.Percentage);
    public readonly ValueFloat attackCooldown = new(ValueFloat.DebugType.Second);
    public readonly ValueFloat resPhysic = new(ValueFloat.DebugType.Percentage);
    public readonly ValueFloat resMagic = new(ValueFloat.DebugType.Percentage);
    public readonly ValueFloat piercingReduce = new(ValueFloat.DebugType.Round3Digit);
    public readonly ValueInt ammo = new();
    public readonly UnitFloat gravityScale;
    public readonly ValueVector2 posVar = new();
    public readonly ValueFloat resStun = new(ValueFloat.DebugType.Percentage);
    public readonly ValueFloat resKnockback = new(ValueFloat.DebugType.Percentage);
    public readonly ValueWithMax contAtkMod = new();
    public readonly ValueWithMax contAtkSpdMod = new();
    public readonly UnitTimer timer1;
    public readonly UnitTimer timer2;
    public readonly UnitTimer timer3;
    public readonly ValueFloat customFloat1 = new(ValueFloat.DebugType.Round3Digit);
    public readonly ValueFloat customFloat2 = new(ValueFloat.DebugType.Round3Digit);
    public readonly ValueInt customInt1 = new();
    public readonly ValueInt customInt2 = new();
    public readonly ValueFloat aimAngleVar = new(ValueFloat.DebugType.Round3Digit);
    public readonly UnitFloat designMass;
    bool _started;
    AuraGraphic? _auraGraphic;
    HealthDisplayBar? _healthBar;
    LineGraphic? _lineGraphic;
    int _battleFlag;
    public readonly CollisionEvent onCollisionEntered = new();
    public readonly SimpleEvent onDestroyEvent = new();
    public readonly Dictionary<ChildTag, GameObject> ChildObjects = new();
    Vector2 _lastPos;
    float _mag;

    /// <summary>
    /// Builds the unit for <paramref name="owningBehaviour"/>, which is linked before the bonus stats apply
    /// so they target its scene object. Only the unit component constructs units.
    /// </summary>
    public CombatEntity(CombatEntityBehaviour owningBehaviour, CombatRelation? ownerRelation, BattleSide battleSide,
        CombatEntityMeta meta, List<StatData>? bonusStats, int battleFlag)
    {
        behaviour = owningBehaviour;
        owningBehaviour.Entity = this;
        // the cells a step reads or sets, in the order it reads them
        seekerRangeMod = new ValueFloat(ValueFloat.DebugType.Round3Digit);
        kitingRange = new ValueFloat(ValueFloat.DebugType.Round3Digit);
        atkRange = new ValueWithMod();
        facingDirection = new ValueFloat(ValueFloat.DebugType.Round3Digit);
        moveSpeed = new ValueWithMod();
        activeVelocity = new UnitVector2(this, MirrorActiveVelocity);
        heightVelocity = new ValueFloat(ValueFloat.DebugType.Round3Digit);
        position = new UnitVector2(this, MirrorPosition, TellSeekers);
        height = new UnitFloat(this, ValueFloat.DebugType.Round3Digit, MirrorHeight);
        outsideVelocity = new UnitVector2(this, MirrorOutsideVelocity);
        gravityScale = new UnitFloat(this, ValueFloat.DebugType.Round3Digit, MirrorGravityScale);
        designMass = new UnitFloat(this, ValueFloat.DebugType.Round3Digit, MirrorDesignMass);
        timer1 = new UnitTimer(this);
        timer2 = new UnitTimer(this);
        timer3 = new UnitTimer(this);
        squadIndex = -1;

        side.Value = battleSide;
        _meta = meta;
        tag = meta.CombatTag;

        relation = new CombatRelation { Self = this, Owner = ownerRelation?.Self };
        if (ownerRelation != null)
        {
            if (ownerRelation.Targets != null) relation.Targets.AddRange(ownerRelation.Targets);
            relation.lastPositionAim = ownerRelation.lastPositionAim;
        }

        var owner = relation.Owner;
        if (owner != null)
        {
            parentTag = owner.tag;
            if (meta.IsCombatant) squadIndex = owner.squadIndex;
            if ((meta.CombatTag & CombatEntityTag.Summoned) == 0) _battleFlag = owner._battleFlag;
        }
        else
        {
            _battleFlag = battleFlag;
        }

        facingDirection.OnValueChanged.AddListener(OnFacingChanged);
        health.OnValueChanged.AddListener(OnHealthChanged);
        contAtkMod.OnValueChanged.AddListener((o, n) => attack.Mod += n - o);
        contAtkSpdMod.OnValueChanged.AddListener((o, n) => atkSpeed.Value += n - o);

        combatReaction = new CombatReaction(this);
        _boundSize = TroopProperties.GetBodyCenterOffset(meta.BodySize);

        if (bonusStats != null)
        {
            var target = owningBehaviour.GameObject;
            for (int i = 0; i < bonusStats.Count; i++) StatActionCreator.Apply(bonusStats[i], this, target);
        }

        CombatEntityManager.Instance.Add(this);

        if (meta.IsCombatant && Battle.Started)
            CombatArmy.Get(side.Value)?.OnTroopSpawn(this);
    }

    public CombatEntityMeta Meta { get => _meta; set => _meta = value; }
    public Collider? Collider2D { get => _collider2D; set => _collider2D = value; }
    public Vector2 BoundSize { get => _boundSize; set => _boundSize = value; }
    public Animator? MainGraphAnimator { get => _mainGraphAnimator; set => _mainGraphAnimator = value; }
    public Rigidbody? Body2D { get => _body2D; set => _body2D = value; }
    public CombatGraphic? MainGraphic { get => _mainGraphic; set => _mainGraphic = value; }
    public AuraGraphic? AuraGraphic { get => _auraGraphic; set => _auraGraphic = value; }
    public HealthDisplayBar? HealthBar { get => _healthBar; set => _healthBar = value; }
    public LineGraphic? LineGraphic { get => _lineGraphic; set => _lineGraphic = value; }
    public int BattleFlag { get => _battleFlag; set => _battleFlag = value; }
    public Brain? MyBrain { get => _myBrain; set => _myBrain = value; }
    public bool Started => _started;
    public DrawInfo? ShadowInfo => _shadowInfo;

    /// <summary>
    /// The existence test brains, seekers, actions and graphics run before touching a unit they hold:
    /// not none, its scene object still there, not flagged for destruction.
    /// </summary>
    public static bool IsAlive(CombatEntity? unit) => unit != null && !unit.CanBeDestroyed && Standing(unit.behaviour);

    /// <summary>
    /// Whether a unit's scene component is there and not destroyed, and so its scene object too: the world
    /// destroys an object's components before it marks the object destroyed. PERF: it reads the component
    /// only, not the object, which a step would otherwise fetch for every unit and every target it checks.
    /// </summary>
    internal static bool Standing([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] Component? behaviour) => behaviour != null && !behaviour.IsDestroyed;

    public static implicit operator bool(CombatEntity? unit) => IsAlive(unit);

    public Vector2 CenterPosition => position.Value + _boundSize * 0.5f;

    public float Gravity => (gravityScale.Value + 1) * -10f;

    // PERF: brains and searches ask it of other units every step; one that never had the status answers
    // from itself, without its status table
    public bool Invisible => everInvisible && combatReaction.InvisibleValue > 0;

    public CombatEntityTag GetOriginalTag() => parentTag != 0 ? parentTag : tag;

    /// <summary>Remaining time of the status <paramref name="id"/>; 0 when the unit never had it.</summary>
    public float GetStatusValue(string id) => combatReaction.GetStatusValue(StringToHashExt.Hash(id));

    public float GetStatusValue(int key) => combatReaction.GetStatusValue(key);

    public void LookAt(Vector2 p)
    {
        if (_body2D == null) return;
        facingDirection.Value = p.X - _body2D.Position.X > 0 ? 1 : -1;
    }

    public void SetBrain(Brain? brain)
    {
        _myBrain?.OnDestroyed();
        _myBrain = brain;
        if (brain == null) return;
        brain.Self = this;
        brain.OnStarted();
    }

    public void DestroyChild(ChildTag childTag)
    {
        if (!ChildObjects.TryGetValue(childTag, out var go)) return;
        GameObject.Destroy(go);
        ChildObjects.Remove(childTag);
    }

    /// <summary>Starts the unit's combat once: level bonus, "Started", and from now on it takes hits.</summary>
    public void BeginCombat()
    {
        if (_started) return;
        _started = true;
        seekerRangeMod.Value = 1;
        if (_mainGraphAnimator != null) ammo.OnValueChanged.AddListener(OnAmmoChanged);
        if (behaviour == null || !behaviour.IsActiveAndEnabled) return;
        var field = Battle.Instance?.battleField;
        if (field != null) behaviour.Transform.SetParent(field);
        CalculateLevelBonus();
        behaviour.TriggerCombatEvent(CombatTrigger.Started);
        onGetHit.AddListener(ApplyDamage);
    }

    void CalculateLevelBonus()
    {
        if (!_meta.IsCombatant) return;
        int l = level.Value;
        float b = attack.Base;
        attack.Base = b + b * (l - 1) * 0.1f;
        float m = health.MaxBase;
        health.MaxBase = m + m * (l - 1) * 0.1f;
        health.Value = health.Max;
    }

    void OnFacingChanged(float oldValue, float newValue) => _mainGraphic?.OnFaceChanged(newValue);

    void OnAmmoChanged(int oldValue, int newValue)
    {
        if (oldValue >= 1 && newValue == 0)
        {
            behaviour?.TriggerCombatEvent(CombatTrigger.OutOfAmmo);
            _mainGraphAnimator?.SetFloat(HasAmmo, 0);
        }
        else if (newValue >= 1)
        {
            behaviour?.TriggerCombatEvent(CombatTrigger.AmmoRecieved);
            _mainGraphAnimator?.SetFloat(HasAmmo, 1);
        }
    }

    public void CheckAmmo() => _mainGraphAnimator?.SetFloat(HasAmmo, ammo.Value <= 0 ? 0 : 1);

    internal void SetAnimatorEnabled(bool enabled)
    {
        if (_mainGraphAnimator != null) _mainGraphAnimator.Enabled = enabled;
    }

    public void SpawnShadow()
    {
        var records = DrawInfoManager.Instance;
        _shadowInfo = records.NewRecord();
        _shadowInfo.selfEntity = this;
        _shadowInfo.spriteIndex = side.Value == BattleSide.Enemy ? 1 : 0;
        records.Add(_shadowInfo);
    }

    public void UpdateShadow()
    {
        if (_body2D != null) UpdateShadow(_body2D.Position);
    }

    /// <summary>The shadow follows <paramref name="bodyPosition"/>, the body's position as the caller just read it.</summary>
    void UpdateShadow(Vector2 bodyPosition)
    {
        if (_shadowInfo == null) return;
        _shadowInfo.position = bodyPosition;
        if (_mainGraphic != null) _shadowInfo.scale = _mainGraphic.shadowScale;
    }

    /// <summary>Returns the main graphic and the health bar to the object pool.</summary>
    public virtual void DetachGraphic()
    {
        if (_mainGraphic != null) PrefabMasterPool.Instance?.Push(_mainGraphic.GameObject);
        if (_healthBar != null)
        {
            _healthBar.Reset();
            _healthBar.ResetSkullScale();
            PrefabMasterPool.Instance?.Push(_healthBar.GameObject);
        }
    }

    public override bool OnDestroyed()
    {
        if (!base.OnDestroyed()) return false;
        onDestroyEvent.Invoke();
        if (_meta.IsCombatant)
        {
            if (_battleFlag == (int)Combat.BattleFlag.StrongHold) LowerCount(DefenseCountKey);
            else if (_battleFlag == (int)Combat.BattleFlag.Boss) LowerCount(BossCountKey);
        }
        return true;
    }

    public const string DefenseCountKey = "defense_count";
    public const string BossCountKey = "boss_count";

    static void LowerCount(string key)
    {
        var cache = Quillfen.Caching.DataCacheManager.Instance;
        cache.Set(key, cache.GetInt(key) - 1);
    }

    /// <summary>The mass a body gets for an authored mass: never 0, so pushes never divide by zero.</summary>
    public static float EffectiveMass(float authored) => MathF.Max(authored, Rigidbody.MinMass);
}
