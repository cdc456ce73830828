using System.Collections;
using BraskTools;
using Engine;
using Quillfen.Caching;

namespace Quillfen.Combat;

/// <summary>
/// The battle root of the scene: makes the battle manager of "battle_mode", starts combat on
/// "battle_stage" = "Start", ticks the manager each frame, clears the field after a battle, loads the
/// selected army slot into the left army and offers the retreat.
/// </summary>
public class Battle : Component
{
    public const string BattleModeKey = "battle_mode";
    public const string BattleStageKey = "battle_stage";
    public const string RetreatConfirmKey = "retreat_confirm";
    public const string CurrentArmyIndexKey = "cur_army_index";

    public static Battle? Instance { get; private set; }

    /// <summary>Test battle: squads of both sides can be dragged and edited.</summary>
    public static bool Testing;

    /// <summary>Set by the fight buttons once they sent the army: the next slot selection keeps the field.</summary>
    public bool ArmyRecentlyEdited;

    BattleManager? _battleManager;

    /// <summary>Parent of every unit once it begins combat.</summary>
    public Transform? battleField;

    public float endBattleDelay;
    public float clearBattleFieldDelay;
    public float endBattleGameSpeed = 1;

    /// <summary>
    /// The seed of every fight started here, when a test or a replay fixes it; otherwise the manager's
    /// seed, or a fresh one.
    /// </summary>
    public int? battleSeed;

    /// <summary>
    /// A scene root begins a new battle session at every clearing and listens to the mode keys; the bare
    /// root of the combat tests leaves both to them.
    /// </summary>
    public bool sceneRoot = true;

    string _currentArmyStr = "";
    Action<DataCache>? _onMode, _onStage;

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
        var cache = DataCacheManager.Instance;
        if (_onMode != null) cache.OffData(BattleModeKey, _onMode);
        if (_onStage != null) cache.OffData(BattleStageKey, _onStage);
    }

    protected override void Start()
    {
        if (!sceneRoot) return;
        var cache = DataCacheManager.Instance;
        cache.Set(RetreatConfirmKey, 0);
        cache.Set(BattleRule.RuleDisplayKey, "");
        _onMode = OnBattleModeChanged;
        _onStage = OnBattleStageChanged;
        cache.OnData(BattleModeKey, _onMode);
        cache.OnData(BattleStageKey, _onStage);
    }

    // the battle clock runs on the fixed step: a time limit ends the battle at the same step at any frame rate
    protected override void FixedUpdate() => _battleManager?.Step();

    /// <summary>A new mode always makes a new manager, even for the same name; the old one is told first.</summary>
    public virtual void OnBattleModeChanged(DataCache cell)
    {
        _battleManager?.OnDestroyed();
        _battleManager = CreateManager(cell.GetString());
        _battleManager?.Init();
    }

    protected virtual BattleManager? CreateManager(string mode) => BattleManagerCreator.Create(mode);

    /// <summary>"Start" starts combat and clears the key, so the next battle's "Start" is a change again.</summary>
    public virtual void OnBattleStageChanged(DataCache cell)
    {
        if (cell.GetString() != "Start") return;
        StartCombat();
        DataCacheManager.Instance.Set(BattleStageKey, "");
    }

    /// <summary>Loads army slot <paramref name="index"/> into the left army, unless the field was just sent as it stands.</summary>
    public virtual void OnArmySlotSelected(int index)
    {
        if (ArmyRecentlyEdited)
        {
            ArmyRecentlyEdited = false;
            return;
        }
        DataCacheManager.Instance.OnDataOnce("army_" + index.ToString(System.Globalization.CultureInfo.InvariantCulture), cell =>
        {
            var cache = DataCacheManager.Instance;
            string text = cell.GetString();
            if (text.Length > 0 && text != _currentArmyStr)
            {
                cache.Set(BattleManager.LeftArmyKey, text);
                _currentArmyStr = text;
            }
            cache.Set(CurrentArmyIndexKey, index);
        });
    }

    /// <summary>Seeds the fight and runs the manager's start routine on this root; nothing without a manager.</summary>
    public virtual void StartCombat()
    {
        if (_battleManager == null) return;
        BattleSession.SeedFight(_battleManager.BattleSeed ?? battleSeed ?? BattleSession.FreshSeed());
        StartRoutine(_battleManager.C_StartBattle());
    }

    /// <summary>Runs a data-cache action list on this root's action runner.</summary>
    public void RunDataCacheAction(string key) => GetComponent<DcaRunner>()?.Execute(key, null);

    /// <summary>
    /// Removes every unit from the field without the registry's removal event, so the armies' counts stay
    /// as they were; the next battle starts a new session.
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
        if (sceneRoot) BattleSession.BeginLoading();
        else BattleSession.Clear();
        var cache = DataCacheManager.Instance;
        cache.Set(BattleStageKey, "End");
        cache.Set(RetreatConfirmKey, 0);
    }

    /// <summary>The retreat: the right side wins a started battle.</summary>
    public void RightWin()
    {
        if (_battleManager is { Started: true }) _battleManager.battleRule?.MarkRightSideWin();
    }
}

/// <summary>The makers' test scene root: 60 frames a second, both sides editable, the developer tools on, edit mode after 2 s.</summary>
public class BattleTest : Battle
{
    public const string TroopEditModeKey = "troop_edit_mode";

    protected override void Awake()
    {
        base.Awake();
        Time.TargetFrameRate = 60;
        Testing = true;
        // the makers' scene carries the developer tools (the squad editor's command line and keys)
        DeveloperSetting.Enabled = true;
        StartRoutine(EnterEditMode());
    }

    static IEnumerator EnterEditMode()
    {
        yield return new WaitForSeconds(2f);
        DataCacheManager.Instance.Set(TroopEditModeKey, 1);
    }
}
