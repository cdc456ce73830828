using System.Collections;
using Quillfen.Caching;
using Quillfen.Combat;
using Quillfen.Data;

namespace Quillfen;

/// <summary>
/// The loading screen of the makers' battle-test scene: loads, runs the scene's action lists, and on
/// the fight button saves both armies (a reset replays them) and starts the battle.
/// </summary>
public class BattleTestBehaviour : LoadingBehaviour
{
    public const string SceneName = "battle_test";
    public const string LeftArmyKey = "left_army_test";
    public const string RightArmyKey = "right_army_test";
    public const string HideFightKey = "hide_button_fight";
    public const string SquadDeployToast = "noti.squad_deploy!";

    protected override void Start() => StartRoutine(Run());

    IEnumerator Run()
    {
        yield return StartRoutine(C_Load());
        GetComponent<DcaRunner>()?.Execute();
    }

    public override void OnObjectsLoadCompleted() { }

    public void ResetBattle() => SceneReload.Reload();

    /// <summary>Starts the test battle; refused with a toast when the left army has an empty squad.</summary>
    public bool StartBattle()
    {
        var left = CombatArmy.Get(BattleSide.Ally);
        var right = CombatArmy.Get(BattleSide.Enemy);
        if (left == null || left.HasEmptySquad())
        {
            MessageNoti.ShowMessageLocalize(SquadDeployToast, "white");
            return false;
        }
        var save = LocalSaveGame.Open(CombatArmy.TestSaveName);
        save.Set(LeftArmyKey, left.ToArmyData()?.Zip() ?? "");
        if (right?.ToArmyData() is { } rightData) save.Set(RightArmyKey, rightData.Zip());
        var cache = DataCacheManager.Instance;
        cache.Set(Battle.BattleStageKey, "Start");
        cache.Set(HideFightKey, 1);
        return true;
    }
}
