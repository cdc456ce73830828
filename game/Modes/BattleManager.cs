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

    public const string LeftArmyKey = "current_left_army";
    public const string RightArmyKey = "current_right_army";
    public const string BattleMusic = "sfx_ui/battle";

    public bool Started;
    public BattleRule? battleRule;
    protected float battleTime;
    public BattleResult? Result { get; protected set; }
    /// <summary>The seed of the fight, for modes the service judges; none lets the battle root choose.</summary>
    public int? BattleSeed { get; set; }

    readonly Action<DataCache> _leftLoad, _rightLoad;

    protected BattleManager()
    {
        Battle.Testing = false;
        _leftLoad = OnLeftArmyLoad;
        _rightLoad = OnRightArmyLoad;
    }

    /// <summary>Takes over the two army keys: every earlier listener goes, this manager's loaders listen.</summary>
    public virtual void Init()
    {
        var cache = DataCacheManager.Instance;
        cache.OffAllEvent(LeftArmyKey);
        cache.OffAllEvent(RightArmyKey);
        cache.OnData(LeftArmyKey, _leftLoad);
        cache.OnData(RightArmyKey, _rightLoad);
    }

    /// <summary>The player's army: read with the player's card levels.</summary>
    public virtual void OnLeftArmyLoad(DataCache cell)
    {
        string text = cell.GetString();
        if (text.Length == 0) return;
        CombatArmy.Get(BattleSide.Ally)?.LoadFromArmyDataAsync(ArmyData.FromArmyText(text, true), false);
    }

    /// <summary>The opponent's army: as it was written, and only when it decodes to something.</summary>
    public virtual void OnRightArmyLoad(DataCache cell)
    {
        string text = cell.GetString();
        if (text.Length == 0) return;
        string json = ArmyData.Unzip(text);
        if (json.Length == 0) return;
        CombatArmy.Get(BattleSide.Enemy)?.LoadFromArmyDataAsync(new ArmyData(json, false), false);
    }

    public abstract void RefreshMaxSquad();

    public virtual float DelayStartBattle() => 3.5f;

    public virtual bool CanRetry() => false;

    /// <summary>The no-value mark of a count no army wrote.</summary>
    public const string NoValue = "-999";
    public const string GameSpeedKey = "game_speed";
    public const string WinSound = "sfx_ui/battle_win", LoseSound = "sfx_ui/battle_lose", CityMusic = "sfx_ui/city";
    public const string PopupResultId = "popup_result";

    /// <summary>The win rule of the battle now running or last run.</summary>
    public BattleRule? BattleRule => battleRule;

    /// <summary>The left army's text taken when editing began (last stand puts it back).</summary>
    protected string _oldArmy = "";

    public virtual IEnumerator C_StartBattle()
    {
        battleRule = CreateBattleRule();
        // a boss or defence count an earlier battle left at 0 would end this one at once: only this battle's counts may
        DataCacheManager.Instance.Set(BattleRule_BossFight.CountKey, NoValue);
        DataCacheManager.Instance.Set(BattleRule_Defense.CountKey, NoValue);
        CombatArmy.Get(BattleSide.Ally)?.RefreshTroopCount();
        CombatArmy.Get(BattleSide.Enemy)?.RefreshTroopCount();
        RunStartBattleAction();
        yield return new WaitForFixedSeconds(DelayStartBattle());
        DataCacheManager.Instance.Set(CountDownKey, "Start");
        yield return new WaitForFixedSeconds(1f);
        GameSound.PlayLoopedMusic(BattleMusic);
        var rule = battleRule;
        rule.onLeftSideWon += OnLeftSideWon;
        rule.onRightSideWon += OnRightSideWon;
        rule.BeginCheck();
        TriggerBeginCombat();
        Started = true;
        battleTime = 0;
    }

    /// <summary>One fixed step of the battle clock.</summary>
    public virtual void Step()
    {
        if (Started) battleTime += Time.DeltaTime;
        else battleTime = 0;
        TimeCell().SetValue((double)battleTime);
    }

    // PERF: the clock's cell is kept, not looked up by its key's text every step, until the store is cleared
    DataCache? _timeCell;
    int _timeCellGeneration;

    DataCache TimeCell()
    {
        var cache = DataCacheManager.Instance;
        if (_timeCell == null || _timeCellGeneration != cache.Generation)
        {
            _timeCell = cache.Get(BattleTimeKey);
            _timeCellGeneration = cache.Generation;
        }
        return _timeCell;
    }

    public virtual void RunStartBattleAction() { }

    public virtual void RunEndBattleAction() { }

    public virtual BattleRule CreateBattleRule() => new BattleRule_DeathMatch();

    /// <summary>Begins every registered unit's combat.</summary>
    public virtual void TriggerBeginCombat()
    {
        // the fight starts from the registry's live units in their order, with no gaps left by an
        // army loaded again, so it depends only on the armies, their positions and the seed
        CombatEntityManager.Instance.Compact();
        // the stream restarts at the battle's seed here, so nothing drawn during the count-down (an army
        // loaded again, the presentation) changes the fight
        BattleSession.SeedFight(BattleSession.Seed);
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
    /// The end of a battle on the battle root: the win or lose sound, the slowed game speed for the end
    /// delay (game time, so at that speed), the result, then the field reset after its delay.
    /// </summary>
    public virtual IEnumerator EndBattle(BattleResult result)
    {
        var root = Battle.Instance;
        Finish(result);
        GameSound.StopLoopedMusic();
        GameSound.PlaySound(result.PlayerWin ? WinSound : LoseSound);
        if (battleRule != null)
        {
            battleRule.onLeftSideWon -= OnLeftSideWon;
            battleRule.onRightSideWon -= OnRightSideWon;
            battleRule.EndCheck();
        }
        var cache = DataCacheManager.Instance;
        if (root != null)
        {
            cache.Set(GameSpeedKey, (double)root.endBattleGameSpeed);
            yield return new WaitForSeconds(root.endBattleDelay);
        }
        cache.Set(GameSpeedKey, 1);
        ShowPopupResult(result);
        if (root != null) yield return new WaitForSeconds(root.clearBattleFieldDelay);
        OnBattleReset();
    }

    void Finish(BattleResult result)
    {
        Result = result;
        Started = false;
    }

    /// <summary>The result popup shows the result; this manager hears its next close, once.</summary>
    public virtual void ShowPopupResult(BattleResult result)
    {
        var popup = PopupPoolController.GetPopup<Popup_Result>(PopupResultId);
        if (popup == null) return;
        popup.ShowResult(result);
        popup.onPopupClosed.AddListener(OnPopupResultClose);
    }

    /// <summary>Clears the field and runs the mode's end actions.</summary>
    public virtual void OnBattleReset()
    {
        var root = Battle.Instance;
        root?.ClearBattleField();
        root?.OnArmySlotSelected(1);
        RunEndBattleAction();
        if (CombatArmy.PlatformAnimators.TryGetValue(BattleSide.Enemy, out var platform) && !platform.IsDestroyed)
            platform.SetTrigger("Hide");
    }

    public virtual void RunClosePopupAction() { }

    public virtual void OnPopupResultClose()
    {
        RunClosePopupAction();
        GameSound.PlayLoopedMusic(CityMusic);
    }

    /// <summary>Editing begins: the left army as it stands is kept, and the screen switches to the editor.</summary>
    public virtual void OnEditArmyStart()
    {
        _oldArmy = CombatArmy.Get(BattleSide.Ally)?.ToArmyData()?.Zip() ?? "";
        var cache = DataCacheManager.Instance;
        cache.Set("troop_edit_mode", 1);
        cache.Set("main_hud_alpha", 0);
        cache.Set("army_editor_alpha", 1);
        cache.Set("line_group_alpha", 1);
    }

    /// <summary>Squads allowed in ranked play by league: 3, 3, 4 ... 10 for leagues 0 to 8, 10 for any other.</summary>
    public static int MaxSquadByLeague(int league) => league is >= 0 and <= 8 ? Math.Max(3, league + 2) : 10;

    public virtual void OnEditArmyComplete() { }

    /// <summary>Every frame while a squad is selected in edit mode.</summary>
    public virtual void OnSquadEditing() { }

    public abstract void OnDestroyed();

    /// <summary>Drops this manager's two army loaders.</summary>
    protected void ReleaseArmyKeys()
    {
        var cache = DataCacheManager.Instance;
        cache.OffData(LeftArmyKey, _leftLoad);
        cache.OffData(RightArmyKey, _rightLoad);
    }
}

/// <summary>A mode's manager before the battle modes give it its own rules, loaders and screens.</summary>
public class BattleManager_Default : BattleManager
{
    public override void RefreshMaxSquad() { }

    /// <summary>Releases the army loaders this manager registered.</summary>
    public override void OnDestroyed() => ReleaseArmyKeys();
}

/// <summary>A manager whose rule follows the armies' squad flags (defence, boss or defeat all enemies).</summary>
public class BattleManager_FlagRule : BattleManager_Default
{
    public override BattleRule CreateBattleRule() => BattleRule.ChooseByFlags();
}



public class BattleManager_Ranked : BattleManager_Default { }

public class BattleManager_Tutorial : BattleManager_Default { }

public class BattleManager_LastStand : BattleManager_FlagRule { }

/// <summary>The makers' test battle: both sides editable, no range markers.</summary>
public class BattleManager_Offline : BattleManager_FlagRule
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
