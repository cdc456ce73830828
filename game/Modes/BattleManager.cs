using System.Collections;
using Engine;
using Quillfen.Caching;

namespace Quillfen.Combat;

/// <summary>
/// The per-mode battle controller, in the form the battle core calls: the start routine that begins every
/// unit's combat, the battle clock and the kill bookkeeping. Army loading, the mode rules and the result
/// screens come with the battle modes.
/// </summary>
public abstract class BattleManager
{
    public const string BattleTimeKey = "battle_time";
    public const string CountDownKey = "battle_count_down_trigger";

    public bool Started;
    public BattleRule? battleRule;
    protected float battleTime;
    public BattleResult? Result { get; protected set; }

    protected BattleManager() => Battle.Testing = false;

    public virtual void Init() { }

    public abstract void RefreshMaxSquad();

    public virtual float DelayStartBattle() => 3.5f;

    public virtual bool CanRetry() => false;

    public virtual IEnumerator C_StartBattle()
    {
        battleRule = CreateBattleRule();
        RunStartBattleAction();
        yield return new WaitForSeconds(DelayStartBattle());
        DataCacheManager.Instance.Set(CountDownKey, "Start");
        yield return new WaitForSeconds(1f);
        battleRule.onLeftSideWon += OnLeftSideWon;
        battleRule.onRightSideWon += OnRightSideWon;
        battleRule.StartChecks();
        TriggerBeginCombat();
        Started = true;
        battleTime = 0;
    }

    public virtual void Update()
    {
        if (Started) battleTime += Time.DeltaTime;
        else battleTime = 0;
        DataCacheManager.Instance.Set(BattleTimeKey, (double)battleTime);
    }

    public virtual void RunStartBattleAction() { }

    public virtual void RunEndBattleAction() { }

    public virtual BattleRule CreateBattleRule() => new BattleRule_DeathMatch();

    /// <summary>Begins every registered unit's combat.</summary>
    public virtual void TriggerBeginCombat()
    {
        // a copy: "Started" actions may register new units while we walk
        var units = new List<CombatEntity>(CombatEntityManager.Instance.EntitiesMap.Values);
        foreach (var unit in units) unit.BeginCombat();
        CombatArmy.Get(BattleSide.Ally)?.OnBattleStart();
        CombatArmy.Get(BattleSide.Enemy)?.OnBattleStart();
    }

    /// <summary>
    /// Kill bookkeeping for every killing hit. Only the left side's kills count; a unit killed by its own
    /// burn or poison is nobody's kill, though the tick is recorded as its own hit.
    /// </summary>
    public virtual void OnFatalHit(DamageInfo info)
    {
        if (info.side != BattleSide.Ally || battleRule == null) return;
        if (info.ownerId == info.targetId) return;
        var s = battleRule.Stats;
        if ((info.ownerTag & CombatEntityTag.Construct) != 0) s.kill_with_building++;
        else if ((info.ownerTag & CombatEntityTag.Beast) != 0) s.kill_with_beast++;
        else if ((info.ownerTag & CombatEntityTag.Hero) != 0) s.kill_with_hero++;
        else s.kill_with_troop++;
        if ((info.targetTag & CombatEntityTag.Construct) != 0) s.kill_building++;
        else if ((info.targetTag & CombatEntityTag.Beast) != 0) s.kill_beast++;
        else if ((info.targetTag & CombatEntityTag.Hero) != 0) s.kill_hero++;
        else s.kill_troop++;
        s.kill_enemies++;
    }

    public virtual void OnLeftSideWon() => StartEnd(new BattleResult { PlayerWin = true });

    public virtual void OnRightSideWon() => StartEnd(new BattleResult { PlayerWin = false });

    void StartEnd(BattleResult result)
    {
        var root = Battle.Instance;
        if (root != null) root.StartRoutine(EndBattle(result));
        else Finish(result);
    }

    /// <summary>
    /// The end of a battle on the battle root: the end delay at the end game speed, the result, then the
    /// field cleared. The modes add their result screens and reports.
    /// </summary>
    public virtual IEnumerator EndBattle(BattleResult result)
    {
        var root = Battle.Instance;
        Finish(result);
        float speed = Time.TimeScale;
        if (root != null)
        {
            Time.TimeScale = root.endBattleGameSpeed;
            yield return new WaitForSecondsRealtime(root.endBattleDelay);
            Time.TimeScale = speed;
        }
        ShowPopupResult(result);
        if (root != null) yield return new WaitForSecondsRealtime(root.clearBattleFieldDelay);
        OnBattleReset();
    }

    void Finish(BattleResult result)
    {
        Result = result;
        Started = false;
    }

    public virtual void ShowPopupResult(BattleResult result) { }

    /// <summary>Clears the field and runs the mode's end actions.</summary>
    public virtual void OnBattleReset()
    {
        Battle.Instance?.ClearBattleField();
        RunEndBattleAction();
    }

    public virtual void RunClosePopupAction() { }

    public virtual void OnPopupResultClose() { }

    public virtual void OnEditArmyStart() { }

    public virtual void OnEditArmyComplete() { }

    /// <summary>Every frame while a squad is selected in edit mode.</summary>
    public virtual void OnSquadEditing() { }

    public abstract void OnDestroyed();
}

/// <summary>A mode's manager before the battle modes give it its own rules, loaders and screens.</summary>
public class BattleManager_Default : BattleManager
{
    public override void RefreshMaxSquad() { }

    public override void OnDestroyed() { }
}

public class BattleManager_Adventure : BattleManager_Default { }

public class BattleManager_Ranked : BattleManager_Default { }

public class BattleManager_Tutorial : BattleManager_Default { }

public class BattleManager_LastStand : BattleManager_Default { }

/// <summary>The makers' test battle: both sides editable, no range markers.</summary>
public class BattleManager_Offline : BattleManager_Default
{
    public BattleManager_Offline()
    {
        Battle.Testing = true;
        BattleDefine.DrawDebug = false;
    }
}

/// <summary>The stage tester's battle: both sides editable, no range markers.</summary>
public class BattleManager_AdventureTest : BattleManager_Offline { }

/// <summary>Makes the battle manager of a mode name.</summary>
public static class BattleManagerCreator
{
    /// <summary>A new manager for the mode; none for any other name and for no name.</summary>
    public static BattleManager? Create(string? mode) => mode switch
    {
        "Offline" => new BattleManager_Offline(),
        "Adventure" => new BattleManager_Adventure(),
        "Ranked" => new BattleManager_Ranked(),
        "Tutorial" => new BattleManager_Tutorial(),
        "AdventureTest" => new BattleManager_AdventureTest(),
        "LastStand" => new BattleManager_LastStand(),
        _ => null,
    };
}
