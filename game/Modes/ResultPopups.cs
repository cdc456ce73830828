using System.Collections;
using System.Globalization;
using System.Numerics;
using BraskTools.Data;
using Engine;
using Engine.UI;
using Quillfen.Caching;
using Quillfen.Collection;
using Quillfen.Combat;
using Quillfen.UI;

namespace Quillfen;

/// <summary>The resource bonus of a running event; none runs until the events arrive.</summary>
public static class GameEventManager
{
    public static double GetResourceBonus(string resourceId) => 0;
}

/// <summary>
/// The result popup's contents: the victory or defeat banner, the stage's reward cells (from
/// "result_cache_local"; loot draws show no cell, cards are never raised), the retry after an adventure
/// loss and the close, which claims the service's battle record.
/// </summary>
public class Popup_BattleResult : Popup_Result
{
    public const string ResultLocalKey = "result_cache_local", RecordKey = "battle_result_cache";
    public const string ClaimFlow = "flow_claim_battle_reward";
    public const string VictoryText = "popup_result.victory", DefeatText = "popup_result.defeat";

    public SmartTextGUI? banner;
    public Image? bannerImage;
    public Transform? rewardRow;
    public GameObject? retryButton;
    public GameObject? content;
    public SmartTextGUI? closeLabel;
    public const string ButtonCollect = "popup_result.button_close", ButtonContinue = "popup_result.button_continue";
    /// <summary>The cells' spacing in the reward row.</summary>
    public float cellSpacing = 200;
    public readonly List<Reward_ResourceItem> cells = new();
    public readonly List<Reward> shown = new();

    /// <summary>The rewards the popup shows for a win: loot draws left out, resources raised by a running event's bonus.</summary>
    public static List<Reward> ShownRewards(string localJson)
    {
        var list = new List<Reward>();
        if (localJson.Length == 0) return list;
        var container = new RewardContainer(new BraskTools.Json.JsonReader(localJson));
        foreach (var r in container.rewards)
        {
            if (r.id.StartsWith("loot", StringComparison.Ordinal)) continue;
            string qty = r.qty;
            if (!r.id.StartsWith("card_", StringComparison.Ordinal) && double.TryParse(qty, NumberStyles.Float, CultureInfo.InvariantCulture, out double q))
            {
                double bonus = GameEventManager.GetResourceBonus(r.id);
                if (bonus > 0) qty = Math.Round(q * (1 + bonus)).ToString(CultureInfo.InvariantCulture);
            }
            list.Add(new Reward { id = r.id, qty = qty });
        }
        return list;
    }

    /// <summary>Whether closing claims the record: outside the tutorial, a real non-empty record ("-999" is no record).</summary>
    public static bool ShouldClaim(string record, bool tutorial) => !tutorial && record.Length > 0 && record != "-999";

    public override void OnPopupEnable()
    {
        base.OnPopupEnable();
        if (content != null) content.SetActive(false);
        StartRoutine(Appear());
    }

    // the "Appear" state: the frame grows in, then the contents show
    IEnumerator Appear()
    {
        var rt = content?.Transform.Parent;
        float t = 0;
        while (t < 0.3f && rt != null)
        {
            t += Time.UnscaledDeltaTime;
            float s = 0.85f + 0.15f * MathF.Min(1, t / 0.3f);
            rt.LocalScale = new Vector3(s, s, 1);
            yield return null;
        }
        SetAnimFinish();
    }

    public override void SetAnimFinish()
    {
        base.SetAnimFinish();
        bool win = Result?.PlayerWin ?? false;
        if (banner != null)
        {
            banner.format = win ? VictoryText : DefeatText;
            banner.Refresh();
        }
        // the band's own colour for a win, darkened for a loss
        if (bannerImage != null) bannerImage.Color = win ? Color.White : new Color(0.55f, 0.5f, 0.5f, 1);
        if (closeLabel != null)
        {
            closeLabel.format = win ? ButtonCollect : ButtonContinue;
            closeLabel.Refresh();
        }
        shown.Clear();
        if (win) shown.AddRange(ShownRewards(DataCacheManager.Instance.GetString(ResultLocalKey)));
        for (int i = 0; i < cells.Count; i++)
        {
            cells[i].GameObject.SetActive(i < shown.Count);
            if (i >= shown.Count) continue;
            cells[i].Setup(shown[i]);
            // the shown cells centred in the row
            cells[i].GameObject.Rect().AnchoredPosition = new Vector2((i - (shown.Count - 1) / 2f) * cellSpacing, 0);
        }
        bool retry = !win && Battle.Instance is { CanRetry: true };
        if (retryButton != null) retryButton.SetActive(retry);
        // alone, the close sits in the middle; beside the retry, to its right
        if (closeLabel?.Transform.Parent is { } closeButton) closeButton.GameObject.Rect().AnchoredPosition = new Vector2(retry ? 220 : 0, 110);
        if (content != null) content.SetActive(true);
    }

    /// <summary>The loss is fought again: the adventure reloads its stage, then the popup closes.</summary>
    public void Retry()
    {
        if (Battle.Instance?.Manager is BattleManager_Adventure adventure) adventure.ReloadStage();
        Close();
    }

    public override void Close()
    {
        var cache = DataCacheManager.Instance;
        if (ShouldClaim(cache.GetString(RecordKey), cache.GetInt(BattleManager_Adventure.TutorialKey) > 0))
            GameClient.Instance?.RunServerFlow(ClaimFlow, new Dictionary<string, string>(), null);
        base.Close();
    }
}

/// <summary>The result popup's template, in the popups' look.</summary>
public static class ResultPopups
{
    public const string Template = BattleManager.PopupResultId;
    public const string ButtonClose = "popup_result.button_close", ButtonRetry = "popup_result.button_retry";
    public const int MaxCells = 5;

    [RunAtStartup]
    public static void Register() => Templates.Register(Template, Build);

    static readonly Vector2 Centre = new(0.5f, 0.5f);

    static GameObject Build(Transform? parent) => PopupLook.Root(Template, parent, dim: true, root =>
    {
        var popup = root.AddComponent<Popup_BattleResult>();
        popup.canClose = true;
        var frame = PopupLook.Node("frame", root.Transform, Centre, new Vector2(0, -20), new Vector2(1120, 640));
        PopupLook.Panel(frame.GameObject, PopupLook.FrameSprite, PopupLook.FrameColor);
        var content = PopupLook.Fill("content", frame.Transform);
        popup.content = content.GameObject;

        var band = PopupLook.Node("banner", content.Transform, new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(820, 150));
        popup.bannerImage = PopupLook.Panel(band.GameObject, PopupLook.TitleBandSprite, PopupLook.BandColor);
        popup.banner = PopupLook.SmartText(band.Transform, "txt_banner", Popup_BattleResult.VictoryText, 72, PopupLook.TextColor);

        var row = PopupLook.Node("rewards", content.Transform, Centre, new Vector2(0, 20), new Vector2(1000, 140));
        popup.rewardRow = row.Transform;
        for (int i = 0; i < MaxCells; i++)
        {
            var cell = RewardLook.ResourceLine(row.Transform, new Vector2((i - (MaxCells - 1) / 2f) * 200, 0));
            cell.Transform.LocalScale = new Vector3(0.65f, 0.65f, 1);
            popup.cells.Add(cell);
        }

        var retry = PopupLook.Button<Button>(content.Transform, "btn_retry", PopupLook.BlueButtonSprite, PopupLook.BlueColor,
            new Vector2(0.5f, 0), new Vector2(-220, 110), new Vector2(360, 120), ButtonRetry, out _);
        retry.OnClick.AddListener(popup.Retry);
        popup.retryButton = retry.GameObject;
        var close = PopupLook.Button<Button>(content.Transform, "btn_close", PopupLook.GreenButtonSprite, PopupLook.GreenColor,
            new Vector2(0.5f, 0), new Vector2(220, 110), new Vector2(360, 120), ButtonClose, out var closeLabel);
        close.OnClick.AddListener(popup.Close);
        popup.closeLabel = closeLabel;
    });
}
