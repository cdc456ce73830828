using Quillfen.Caching;
using Quillfen.Combat;

namespace Quillfen;

/// <summary>
/// The adventure screen: Fight reports the army on the field to the service and starts the prepared
/// stage at once; Retreat gives a running battle up; Abort gives the chapter up; Redeploy brings the
/// chapter's army back into the stage's free slots.
/// </summary>
public class AdventureBehavior : GameModeBehaviour
{
    public const string Mode = "Adventure";
    public const string StartFlow = "flow_adventure_start", AbortFlow = "flow_adventure_abort";
    public const string InputArg = "$input";
    public const string SquadDeployText = "noti.squad_deploy";
    public const string TitleRedeploy = "popup.confirm.title_redeploy", DescRedeploy = "popup.confirm.desc_redeploy";

    // one confirm action of each kind for the class, made on first use
    static Action? _retreat, _abort, _redeploy;

    public AdventureBehavior() => gameMode = Mode;

    public void OnFightClick()
    {
        var cache = Cache;
        if (cache.GetString(Battle.BattleModeKey) == "Tutorial") return;
        var army = LeftArmy();
        if (army == null) return;
        if (army.HasEmptySquad())
        {
            MessageNoti.ShowMessageLocalize(SquadDeployText, "white");
            return;
        }
        string text = army.Zip();
        // the next army-slot selection keeps this army instead of the stored one
        if (Battle.Instance != null) Battle.Instance.ArmyRecentlyEdited = true;
        var args = new Dictionary<string, string> { [InputArg] = text };
        if (cache.GetInt(TutorialKey) <= 0) SendFlow(StartFlow, args);
        // the battle starts now: the service hears the outcome through the win and lose flows
        cache.Set(Battle.BattleStageKey, "Start");
    }

    public override void OnRetreatClick() => ConfirmRetreat(RetreatSpeed.Adventure, _retreat ??= RightWin);

    public override void OnAbortClick() =>
        Popup_Confirm.Show(new PopupConfirmData(TitleConfirm, DescRetreat, ButtonConfirm), _abort ??= Abort);

    public void OnRedeployClick() =>
        Popup_Confirm.Show(new PopupConfirmData(TitleRedeploy, DescRedeploy, ButtonConfirm), _redeploy ??= Redeploy);

    static void Abort()
    {
        GameClient.Instance?.RunServerFlow(AbortFlow, new Dictionary<string, string>(), null);
        Cache.Set(GameModeKey, MainMenu);
    }

    static void Redeploy()
    {
        if (Battle.Instance?.Manager is BattleManager_Adventure adventure) adventure.Redeploy();
    }

    /// <summary>The left army as it stands on the field; none without a field.</summary>
    protected virtual ArmyData? LeftArmy() => CombatArmy.Get(BattleSide.Ally)?.ToArmyData();

    /// <summary>The service's side of a fight: the remote flow only, no reply awaited.</summary>
    protected virtual void SendFlow(string flowId, Dictionary<string, string> args) =>
        GameClient.Instance?.RunServerFlow(flowId, args, null);
}
