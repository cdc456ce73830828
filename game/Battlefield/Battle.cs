using BraskTools;
using Engine;
using Quillfen.Caching;

namespace Quillfen.Combat;

/// <summary>
/// The battle root of the scene: owns the current battle manager and the transform units fight under.
/// This holds what the units and managers call; mode switching, stages and army slots come with the
/// battlefield layer.
/// </summary>
public class Battle : Component
{
    public static Battle? Instance { get; private set; }

    /// <summary>Test battle: squads of both sides can be edited.</summary>
    public static bool Testing;

    BattleManager? _battleManager;

    /// <summary>Parent of every unit once it begins combat.</summary>
    public Transform? battleField;

    public float endBattleDelay;
    public float clearBattleFieldDelay;
    public float endBattleGameSpeed = 1;

    public BattleManager? Manager
    {
        get => _battleManager;
        set => _battleManager = value;
    }

    /// <summary>A manager exists and its battle has started.</summary>
    public static bool Started => Instance?._battleManager is { Started: true };

    public bool CanRetry => _battleManager?.CanRetry() ?? false;

    protected override void Awake()
    {
        Instance = this;
        SingletonUtils.Add(this);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Update() => _battleManager?.Update();

    /// <summary>Starts the manager's start routine on this root.</summary>
    public void StartCombat()
    {
        if (_battleManager != null) StartRoutine(_battleManager.C_StartBattle());
    }

    /// <summary>
    /// Removes every unit from the field without the registry's removal event, so the armies' counts stay
    /// as they were; the next battle starts from fresh registries.
    /// </summary>
    public void ClearBattleField()
    {
        foreach (var unit in CombatEntityManager.Instance.EntitiesMap.Values)
        {
            var b = unit.behaviour;
            if (b == null || b.IsDestroyed || b.GameObject.IsDestroyed) continue;
            unit.DetachGraphic();
            b.Transform.SetParent(null);
            GameObject.Destroy(b.GameObject);
        }
        CombatEntityManager.Instance.EntitiesMap.Clear();
        BattleSession.Clear();
        var cache = DataCacheManager.Instance;
        cache.Set(BattleStageKey, "End");
        cache.Set(RetreatConfirmKey, 0);
    }

    public const string BattleStageKey = "battle_stage";
    public const string RetreatConfirmKey = "retreat_confirm";

    /// <summary>The retreat: the right side wins a started battle.</summary>
    public void RightWin()
    {
        if (_battleManager is { Started: true }) _battleManager.battleRule?.MarkRightSideWin();
    }
}
