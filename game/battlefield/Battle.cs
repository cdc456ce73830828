using BraskTools;
using Engine;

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

    /// <summary>The retreat: the right side wins a started battle.</summary>
    public void RightWin()
    {
        if (_battleManager is { Started: true }) _battleManager.battleRule?.MarkRightSideWin();
    }
}
