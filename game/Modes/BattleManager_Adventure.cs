using System.Collections;
using System.Globalization;
using BraskTools.Json;
using Quillfen.Caching;
using Quillfen.Data;

namespace Quillfen.Combat;

/// <summary>The neutral avatar shown for a side with no player behind it.</summary>
public struct AvatarStruct
{
    public string faceId;
    public string bannerId;
    public string titleId;
    public string clanTagId;
}

/// <summary>
/// The adventure's battles: the chapter the service sent ("adventure_data"), fought stage by stage at
/// "adventure_progress". Puts the stage's armies on the field, shows its objective, time limit, theme and
/// rewards, reports the outcome to the service and loads the stage the service's answer names.
/// </summary>
public class BattleManager_Adventure : BattleManager_FlagRule
{
    public const string DataKey = "adventure_data", ProgressKey = "adventure_progress", ArmyKey = "adventure_army";
    public const string LifeKey = "adventure_life", TutorialKey = "tutorial_enable", DifficultyKey = "current_difficulty";
    public const string TimeLimitKey = "battle_time_limit", ObjectiveKey = "current_battle_objective";
    public const string ThemeKey = "combat_platform_right_theme", ResultLocalKey = "result_cache_local";
    public const string AvatarEnemyKey = "avatar_data_enemy", GameModeKey = "game_mode", SeedKey = "battle_seed";
    public const string StartAction = "dca_start_battle_adventure", EndAction = "dca_end_battle_adventure";
    public const string CloseAction = "dca_close_result_adventure";
    public const string WinFlow = "flow_adventure_win", LoseFlow = "flow_adventure_lose";

    protected AdventureStage_ServerData _stageData = new();
    public string enemyAvaStr = "";

    public AdventureStage_ServerData StageData => _stageData;

    public BattleManager_Adventure()
    {
        ReloadStage();
        InitAvatarEnemy();
    }

    public override void Init()
    {
        base.Init();
        OnEditArmyStart();
    }

    public override void RefreshMaxSquad() { }

    public override float DelayStartBattle() => 1f;

    public override bool CanRetry() => true;

    /// <summary>Clears the field and loads the stage at the stored progress; the emptied keys make the loaders run even for the same texts.</summary>
    public void ReloadStage()
    {
        Battle.Instance?.ClearBattleField();
        var cache = DataCacheManager.Instance;
        int index = cache.GetInt(ProgressKey);
        cache.Set(LeftArmyKey, "");
        cache.Set(RightArmyKey, "");
        LoadStage(index);
    }

    public void InitAvatarEnemy() =>
        enemyAvaStr = JsonWriter.Serialize(new AvatarStruct { faceId = "0", bannerId = "0", titleId = "0", clanTagId = "000" }) ?? "";

    /// <summary>Stage <paramref name="index"/> of the chapter (the last one past the end) onto the field and the screen's keys.</summary>
    public void LoadStage(int index)
    {
        var cache = DataCacheManager.Instance;
        if (!cache.HasValue(DataKey)) return;
        var chapter = new Adventure_ServerData();
        chapter.LoadFromJson(cache.GetString(DataKey));
        if (chapter.stages.Count == 0) return;
        int i = Math.Max(0, Math.Min(chapter.stages.Count - 1, index));
        _stageData = chapter.stages[i];
        int limit = (int)MathF.Ceiling(BattleRuleDefine.GetTimeLimit(_stageData.objective));
        cache.Set(TimeLimitKey, limit.ToString(CultureInfo.InvariantCulture) + "s");
        cache.Set(DifficultyKey, _stageData.difficulty);
        cache.Set(LeftArmyKey, _stageData.allyArmy);
        cache.Set(RightArmyKey, _stageData.enemyArmy);
        cache.Set(ObjectiveKey, _stageData.objective);
        cache.Set(ThemeKey, _stageData.theme.ToString());
        cache.Set(ResultLocalKey, i < chapter.stageRewards.Count ? JsonWriter.Serialize(chapter.stageRewards[i]) ?? "" : "");
    }

    public override IEnumerator C_StartBattle()
    {
        var cache = DataCacheManager.Instance;
        cache.Set(AvatarEnemyKey, enemyAvaStr);
        cache.Set("line_group_alpha", 0);
        // the service judges this battle from its own seed: the fight is seeded with it as combat begins
        if (cache.HasValue(SeedKey)) BattleSeed = (int)cache.GetDouble(SeedKey);
        var start = base.C_StartBattle();
        while (start.MoveNext()) yield return start.Current;
    }

    public override void RunStartBattleAction() => Battle.Instance?.RunDataCacheAction(StartAction);

    public override void RunEndBattleAction() => Battle.Instance?.RunDataCacheAction(EndAction);

    /// <summary>With lives left the close list runs; with none the game goes back to the main menu ("-999", never set, counts as lives left).</summary>
    public override void RunClosePopupAction()
    {
        var cache = DataCacheManager.Instance;
        if (cache.GetInt(LifeKey) != 0) Battle.Instance?.RunDataCacheAction(CloseAction);
        else cache.Set(GameModeKey, "MainMenu");
    }

    /// <summary>Shows the result and reports it; a win's answer (or its time-out's empty one) reloads the stage at the progress it left.</summary>
    public override void ShowPopupResult(BattleResult result)
    {
        base.ShowPopupResult(result);
        var args = new Dictionary<string, string> { ["$stats"] = JsonWriter.Serialize(battleRule?.Stats ?? new BattleStats()) ?? "{}" };
        var client = GameClient.Instance;
        if (!result.PlayerWin)
        {
            client?.RunServerFlow(LoseFlow, args, null);
            Battle.Instance?.ClearBattleField();
        }
        else if (DataCacheManager.Instance.GetInt(TutorialKey) <= 0 && client != null)
            client.RunServerFlow(WinFlow, args, _ => ReloadStage());
        else Battle.Instance?.ClearBattleField();
    }

    public override void OnBattleReset() => RunEndBattleAction();

    public override void OnPopupResultClose()
    {
        OnEditArmyStart();
        base.OnPopupResultClose();
    }

    public override void OnLeftArmyLoad(DataCache cell)
    {
        string text = cell.GetString();
        if (text.Length == 0) return;
        var army = ArmyData.FromArmyText(text, DataCacheManager.Instance.GetInt(TutorialKey) <= 0);
        army.ApplyDifficulty(DataCacheManager.Instance.GetInt(DifficultyKey), true);
        CombatArmy.Get(BattleSide.Ally)?.LoadFromArmyDataAsync(army, false);
    }

    public override void OnRightArmyLoad(DataCache cell)
    {
        string text = cell.GetString();
        if (text.Length == 0) return;
        string json = ArmyData.Unzip(text);
        if (json.Length == 0) return;
        var army = new ArmyData(json, false);
        army.ApplyDifficulty(DataCacheManager.Instance.GetInt(DifficultyKey), false);
        CombatArmy.Get(BattleSide.Enemy)?.LoadFromArmyDataAsync(army, false);
    }

    public override void OnEditArmyStart()
    {
        _oldArmy = CombatArmy.Get(BattleSide.Ally)?.ToArmyData()?.Zip() ?? "";
        DataCacheManager.Instance.Set("troop_edit_mode", 1);
    }

    public override void OnSquadEditing()
    {
        DataCacheManager.Instance.Set("main_hud_alpha", 0);
        DataCacheManager.Instance.Set("adventure_edit_enable", 1);
    }

    /// <summary>The chapter army's own squads into the stage's free slots, in order; the field reloads even for the same text.</summary>
    public void Redeploy()
    {
        var stage = ArmyData.FromArmyText(_stageData.allyArmy, false);
        var mine = ArmyData.FromArmyText(DataCacheManager.Instance.GetString(ArmyKey), false);
        stage.MergeArmy(mine);
        DataCacheManager.Instance.Set(LeftArmyKey, stage.Zip(), force: true);
    }
}
