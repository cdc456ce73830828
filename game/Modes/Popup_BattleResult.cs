using System.Collections;
using System.Globalization;
using System.Numerics;
using BraskTools.Asset;
using BraskTools.Data;
using BraskTools.Json;
using Engine;
using Engine.UI;
using Quillfen.Caching;
using Quillfen.Collection;
using Quillfen.Combat;
using Quillfen.Data;
using Quillfen.Shop;
using Quillfen.UI;

namespace Quillfen;

/// <summary>
/// The result popup's contents: the victory or defeat banner, the reward cells of a win (from
/// "result_cache_local"; loot draws show no cell, cards are never raised, resources rise by a running
/// event's bonus), the video bonus while the service's battle record offers one, the retry after an
/// adventure loss and the close, which claims the service's record. After a chapter's last stage the
/// rewards that belong to the chapter wait for the end-of-chapter popup, and the mode goes on only when
/// that one closes.
/// </summary>
public class Popup_BattleResult : Popup_Result
{
    public const string ResultLocalKey = "result_cache_local", RecordKey = "battle_result_cache";
    public const string AdventureIdKey = "adventure_id", AvatarAlphaEnemyKey = "avatar_alpha_enemy";
    public const string ClaimFlow = "flow_claim_battle_reward", AdBonusFlow = "flow_claim_battle_ad_bonus";
    public const string AdBonusKey = "adBonus", CardPrefix = "card_";
    public const string AdventureMode = "Adventure";
    public const string VictoryText = "popup_result.victory", DefeatText = "popup_result.defeat";
    public const string ButtonCollect = "popup_result.button_close", ButtonContinue = "popup_result.button_continue";
    /// <summary>Seconds the video bonus is on offer alone before the close button joins it.</summary>
    public const float AdAloneSeconds = 1f;
    public const float AppearSeconds = 0.3f, CloseDelay = 0.05f, CloseSeconds = 0.15f;
    /// <summary>The quantity colour of a reward a running event raised.</summary>
    public static readonly Color RaisedColor = Color.FromBytes(96, 230, 96);

    public SmartTextGUI? banner;
    public Image? bannerImage;
    /// <summary>The frame that grows in and, after a chapter's last stage, makes way for the chapter's popup.</summary>
    public RectTransform? frame;
    public GameObject? rewardGroup;
    /// <summary>The parent of the reward cells.</summary>
    public Transform? rewardRow;
    public GameObject? txtNoneReward;
    public GameObject? closeButton, retryButton, adButton;
    public SmartTextGUI? closeLabel;
    /// <summary>The cells' spacing in the reward row, and the row's width they must fit in.</summary>
    public float cellSpacing = 200, rowWidth = 1000;

    /// <summary>The rewards the cells show, in order, and the cells.</summary>
    public readonly List<Reward> shown = new();
    public readonly List<GameObject> cells = new();
    /// <summary>Rewards that belong to the chapter, shown by the end-of-chapter popup.</summary>
    public readonly List<Reward> rewardFinishAdventure = new();

    DataCache? _rewardBattle;
    int _totalRewardBase;
    bool _revealed, _adTaken, _closing, _waitingChapterEnd;
    Routine? _appear, _reveal, _close;
    Popup_ConfirmRetry? _retryDialog;
    readonly Action<DataCache> _onRecord;

    public Popup_BattleResult() => _onRecord = OnRecord;

    /// <summary>The entry whose text the cells show ("result_cache_local", then the service's record).</summary>
    public DataCache? RewardBattle => _rewardBattle;
    public int TotalRewardBase => _totalRewardBase;

    static DataCacheManager Cache => DataCacheManager.Instance;

    /// <summary>Whether closing claims the record: outside the tutorial, a real non-empty record ("-999" is no record).</summary>
    public static bool ShouldClaim(string record, bool tutorial) => !tutorial && IsRecord(record);

    static bool IsRecord(string text) => text.Length > 0 && text != CacheNumber.NoValue;

    /// <summary>The reward as its cell shows it: a resource raised by a running event's bonus (cards never are); true when raised.</summary>
    public static Reward Raised(Reward reward, out bool raised)
    {
        raised = false;
        if (reward.id.StartsWith(CardPrefix, StringComparison.Ordinal)) return reward;
        float bonus = GameEventManager.ResourceBonus(reward.id);
        if (bonus <= 0 || !int.TryParse(reward.qty, NumberStyles.Integer, CultureInfo.InvariantCulture, out int qty)) return reward;
        raised = true;
        return new Reward { id = reward.id, qty = ((int)((bonus + 1f) * qty)).ToString(CultureInfo.InvariantCulture) };
    }

    static bool IsLoot(Reward r) => r.id.StartsWith("loot", StringComparison.Ordinal);

    /// <summary>The rewards a win shows from a reward text: loot draws left out, resources raised by a running event's bonus.</summary>
    public static List<Reward> ShownRewards(string json)
    {
        var list = new List<Reward>();
        foreach (var r in Rewards(json))
            if (!IsLoot(r)) list.Add(Raised(r, out _));
        return list;
    }

    static List<Reward> Rewards(string json) =>
        IsRecord(json) ? new RewardContainer(new JsonReader(json)).rewards : new List<Reward>();

    /// <summary>
    /// Splits the rewards of a chapter's stage: after its last stage, a reward whose id occurs in no id of
    /// the chapter's last-stage rewards belongs to the chapter and is held back. Without the chapter, or
    /// before its last stage, nothing is.
    /// </summary>
    public static List<Reward> HeldBack(IReadOnlyList<Reward> rewards, AdventureDataAsset? chapter, int progress)
    {
        var held = new List<Reward>();
        if (chapter == null || chapter.TotalStage != progress + 1 || chapter.stageRewards.Count < chapter.TotalStage) return held;
        var last = chapter.stageRewards[chapter.TotalStage - 1].rewards;
        foreach (var r in rewards)
            if (!IsLoot(r) && !last.Exists(l => l.id.Contains(r.id, StringComparison.Ordinal))) held.Add(r);
        return held;
    }

    protected override void OnShowResult(BattleResult result)
    {
        StopRoutine(_close);
        StopRoutine(_appear);
        StopRoutine(_reveal);
        _closing = _waitingChapterEnd = _revealed = _adTaken = false;
        ResetView();
        if (retryButton != null) retryButton.SetActive(false);
        bool win = result.PlayerWin;
        if (banner != null) banner.SetFormat(win ? VictoryText : DefeatText);
        // the band's own colour for a win, darkened for a loss
        if (bannerImage != null) bannerImage.Color = win ? Color.White : new Color(0.55f, 0.5f, 0.5f, 1);
        if (closeLabel != null) closeLabel.SetFormat(win ? ButtonCollect : ButtonContinue);
        ClearCells();
        rewardFinishAdventure.Clear();
        _appear = StartRoutine(Appear());
        ShowRewards();
        // the service's record arrives with the win's answer; a record that offers the video bonus shows its button
        Cache.OffData(RecordKey, _onRecord);
        Cache.OnData(RecordKey, _onRecord);
    }

    /// <summary>Rewards, ad, close and retry hidden; the frame back in place.</summary>
    void ResetView()
    {
        if (rewardGroup != null) rewardGroup.SetActive(false);
        if (closeButton != null) closeButton.SetActive(false);
        if (adButton != null) adButton.SetActive(false);
        if (frame != null)
        {
            frame.GameObject.SetActive(true);
            frame.Transform.LocalScale = Vector3.One;
        }
    }

    void ClearCells()
    {
        foreach (var cell in cells)
        {
            cell.Transform.SetParent(null);
            GameObject.Destroy(cell);
        }
        cells.Clear();
        shown.Clear();
    }

    void ShowRewards()
    {
        bool win = Result?.PlayerWin ?? false;
        if (txtNoneReward != null) txtNoneReward.SetActive(!win);
        _rewardBattle = Cache.Get(ResultLocalKey);
        _reveal = StartRoutine(WaitAndReveal());
        if (Cache.GetInt(BattleManager_Adventure.TutorialKey) <= 0 && Cache.GetString(Battle.BattleModeKey) == AdventureMode)
            DeserializeRewardAdventure();
        else DeserializerReward(_rewardBattle.value);
    }

    /// <summary>Every mode but the adventure's: the text's rewards, and the video bonus when it offers one.</summary>
    void DeserializerReward(string text)
    {
        if (!(Result?.PlayerWin ?? false)) return;
        var rewards = Rewards(text);
        _totalRewardBase = rewards.Count;
        foreach (var r in rewards)
            if (!IsLoot(r)) AddCell(Raised(r, out bool raised), raised);
        _haveAd = OffersAd(text);
    }

    /// <summary>The stage's rewards, less what the chapter's last stage holds back for the end-of-chapter popup.</summary>
    void DeserializeRewardAdventure()
    {
        if (!(Result?.PlayerWin ?? false)) return;
        var rewards = Rewards(_rewardBattle?.value ?? "");
        _totalRewardBase = rewards.Count;
        if (rewards.Count == 0) return;
        var chapter = AssetCaches.TryGet(Cache.GetString(AdventureIdKey), out AdventureDataAsset? found) ? found : null;
        var held = HeldBack(rewards, chapter, Cache.GetInt(BattleManager_Adventure.ProgressKey));
        foreach (var r in rewards)
        {
            if (held.Contains(r)) rewardFinishAdventure.Add(r);
            else if (!IsLoot(r)) AddCell(Raised(r, out bool raised), raised);
        }
    }

    static bool OffersAd(string text) => IsRecord(text) && new JsonReader(text).ContainsKey(AdBonusKey);

    void AddCell(Reward reward, bool raised)
    {
        if (rewardRow == null) return;
        GameObject go;
        if (reward.id.StartsWith(CardPrefix, StringComparison.Ordinal))
        {
            var card = RewardLook.CardTile(rewardRow);
            card.Transform.LocalScale = new Vector3(0.6f, 0.6f, 1);
            card.Setup(reward);
            go = card.GameObject;
        }
        else
        {
            var line = RewardLook.ResourceLine(rewardRow);
            line.Transform.LocalScale = new Vector3(0.65f, 0.65f, 1);
            line.Setup(reward);
            if (line.txtQty != null) line.txtQty.Color = raised ? RaisedColor : PopupLook.TextColor;
            go = line.GameObject;
        }
        go.SetActive(true);
        cells.Add(go);
        shown.Add(reward);
        // the cells centred in the row, closer together when many
        float step = cells.Count > 1 ? MathF.Min(cellSpacing, rowWidth / (cells.Count - 1)) : 0;
        for (int i = 0; i < cells.Count; i++)
            cells[i].Rect().AnchoredPosition = new Vector2((i - (cells.Count - 1) / 2f) * step, 0);
    }

    // the "Appear" state: the frame grows in, then the contents may show
    IEnumerator Appear()
    {
        float t = 0;
        while (t < AppearSeconds && frame != null)
        {
            t += Time.UnscaledDeltaTime;
            float s = 0.85f + 0.15f * MathF.Min(1, t / AppearSeconds);
            frame.Transform.LocalScale = new Vector3(s, s, 1);
            yield return null;
        }
        SetAnimFinish();
    }

    IEnumerator WaitAndReveal()
    {
        while (!AnimFinished) yield return null;
        if (rewardGroup != null) rewardGroup.SetActive(true);
        if (_haveAd)
        {
            ShowAdButton();
            yield return new WaitForSeconds(AdAloneSeconds);
        }
        ShowCloseButton();
    }

    void ShowCloseButton()
    {
        _revealed = true;
        Cache.Set(AvatarAlphaEnemyKey, 0);
        if (closeButton != null) closeButton.SetActive(true);
        bool retry = !(Result?.PlayerWin ?? false) && Battle.Instance is { CanRetry: true };
        if (retryButton != null) retryButton.SetActive(retry);
        PlaceClose();
    }

    void ShowAdButton()
    {
        if (adButton != null) adButton.SetActive(true);
        PlaceClose();
    }

    // alone, the close sits in the middle; beside the retry or the video bonus, to their right
    void PlaceClose()
    {
        bool beside = (retryButton?.ActiveSelf ?? false) || (adButton?.ActiveSelf ?? false) || _adTaken;
        if (closeButton != null) closeButton.Rect().AnchoredPosition = new Vector2(beside ? 220 : 0, 110);
    }

    /// <summary>A won battle's record that offers the video bonus puts its button up, once the contents show.</summary>
    void OnRecord(DataCache record)
    {
        if (_adTaken || _closing || !(Result?.PlayerWin ?? false) || !OffersAd(record.value)) return;
        _haveAd = true;
        if (_revealed) ShowAdButton();
    }

    /// <summary>The video bonus: only a video watched to the end asks the service, and the cells then show the record it answers with.</summary>
    public void ClaimAdBonus()
    {
        if (adButton != null) adButton.SetActive(false);
        _adTaken = true;
        Action<bool> watched = ok =>
        {
            if (!ok || IsDestroyed) return;
            Cache.Set(RewardController.WaitBuyKey, 1);
            RewardRequests.Send(AdBonusFlow, new Dictionary<string, string>(), _ =>
            {
                ShowRecord();
                Cache.Set(RewardController.WaitBuyKey, 0);
            });
        };
        if (Battle.Instance?.GetComponent<PlacementRewardVideo>() is { } video) video.ShowRewardedVideo(watched);
        else PlacementAdsManager.ShowRewardedVideo(RewardLook.AdventureVideoPlacement, watched);
    }

    /// <summary>
    /// The service's record in place of the cells shown: it is what closing claims (the bonus replaces
    /// the stage's rewards, and names what the loot draws gave). A reward it raised shows in green.
    /// </summary>
    void ShowRecord()
    {
        _rewardBattle = Cache.Get(RecordKey);
        string text = _rewardBattle.value;
        if (!IsRecord(text) || !(Result?.PlayerWin ?? false)) return;
        var before = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var r in shown) before.TryAdd(r.id, r.qty);
        ClearCells();
        var rewards = Rewards(text);
        _totalRewardBase = rewards.Count;
        foreach (var r in rewards)
            if (!IsLoot(r))
                AddCell(r, before.TryGetValue(r.id, out string? was) && Quantity(r.qty) > Quantity(was));
        _haveAd = OffersAd(text);
    }

    static int Quantity(string qty) => int.TryParse(qty, NumberStyles.Integer, CultureInfo.InvariantCulture, out int q) ? q : 0;

    /// <summary>The paid retry of a lost adventure fight: once paid, the stage is loaded again and the popup closes without a claim.</summary>
    public void Retry()
    {
        if (PopupPoolController.ShowPopup(Popup_ConfirmRetry.PopupId) is not Popup_ConfirmRetry dialog) return;
        _retryDialog?.OnRetryPaid.RemoveListener(OnRetryPaid);
        _retryDialog = dialog;
        dialog.OnRetryPaid.AddListener(OnRetryPaid);
    }

    void OnRetryPaid()
    {
        _retryDialog?.OnRetryPaid.RemoveListener(OnRetryPaid);
        _retryDialog = null;
        if (Battle.Instance?.Manager is BattleManager_Adventure adventure) adventure.ReloadStage();
        CloseShowing();
    }

    public override void Close()
    {
        if (_closing || _waitingChapterEnd || !GameObject.ActiveSelf) return;
        var cache = Cache;
        cache.Set(SquadUI.LockEditTroopKey, 0);
        ResetView();
        if (ShouldClaim(cache.Get(RecordKey).value, cache.GetInt(BattleManager_Adventure.TutorialKey) > 0))
            RewardRequests.Send(ClaimFlow, new Dictionary<string, string>(), null);
        cache.Set(MainSceneController.CityLoadedKey, "");
        if (rewardFinishAdventure.Count > 0 && PopupPoolController.GetPopup<Popup_Result_End_Adventure>(ResultPopups.EndAdventureTemplate) is { } chapterEnd)
        {
            // the frame makes way; the mode goes on when the chapter's popup closes
            _waitingChapterEnd = true;
            if (frame != null) frame.GameObject.SetActive(false);
            chapterEnd.ShowResult(rewardFinishAdventure);
            chapterEnd.onPopupClosed.AddListener(CloseAfterPopupResult);
            rewardFinishAdventure.Clear();
            return;
        }
        rewardFinishAdventure.Clear();
        _closing = true;
        Cache.OffData(RecordKey, _onRecord);
        onPopupClosed.Invoke();
        onPopupClosed.RemoveAllListeners();
        _close = StartRoutine(Closing());
    }

    // the "Close" state: the buttons go, the frame shrinks away, the popup hides
    IEnumerator Closing()
    {
        if (closeButton != null) closeButton.SetActive(false);
        if (retryButton != null) retryButton.SetActive(false);
        yield return new WaitForSecondsRealtime(CloseDelay);
        float t = 0;
        while (t < CloseSeconds && frame != null)
        {
            t += Time.UnscaledDeltaTime;
            float s = 1 - 0.2f * MathF.Min(1, t / CloseSeconds);
            frame.Transform.LocalScale = new Vector3(s, s, 1);
            yield return null;
        }
        GameObject.SetActive(false);
    }

    void CloseAfterPopupResult()
    {
        Cache.Set(SquadUI.LockEditTroopKey, 0);
        _waitingChapterEnd = false;
        CloseShowing();
        TopPopup = null;
    }

    /// <summary>The popup's own close: the manager hears it once, the popup hides; no claim, no closing animation.</summary>
    void CloseShowing()
    {
        Cache.OffData(RecordKey, _onRecord);
        base.Close();
    }

    protected override void OnDestroy()
    {
        Cache.OffData(RecordKey, _onRecord);
        _retryDialog?.OnRetryPaid.RemoveListener(OnRetryPaid);
    }
}

/// <summary>
/// After a chapter's last stage: the rewards that belong to the chapter. Each showing adds its cells
/// (the template is built fresh for every showing); closing it lets the result popup close.
/// </summary>
public class Popup_Result_End_Adventure : Popup
{
    public Transform? rewardAnchor;
    public RectTransform? frame;
    public float cellSpacing = 230, rowWidth = 1000;
    public readonly List<Reward> shown = new();
    public readonly List<GameObject> cells = new();

    public void ShowResult(List<Reward> rewards)
    {
        foreach (var r in rewards)
        {
            if (rewardAnchor == null) break;
            GameObject go;
            if (r.id.StartsWith(Popup_BattleResult.CardPrefix, StringComparison.Ordinal))
            {
                var card = RewardLook.CardTile(rewardAnchor);
                card.Transform.LocalScale = new Vector3(0.75f, 0.75f, 1);
                card.Setup(r);
                go = card.GameObject;
            }
            else
            {
                var line = RewardLook.ResourceLine(rewardAnchor);
                line.Transform.LocalScale = new Vector3(0.8f, 0.8f, 1);
                line.Setup(r);
                go = line.GameObject;
            }
            go.SetActive(true);
            cells.Add(go);
            shown.Add(new Reward { id = r.id, qty = r.qty });
        }
        float step = cells.Count > 1 ? MathF.Min(cellSpacing, rowWidth / (cells.Count - 1)) : 0;
        for (int i = 0; i < cells.Count; i++)
            cells[i].Rect().AnchoredPosition = new Vector2((i - (cells.Count - 1) / 2f) * step, 0);
        StartRoutine(Appear());
    }

    // the "Appear" state: the frame swells in
    IEnumerator Appear()
    {
        float t = 0;
        while (t < Popup_BattleResult.AppearSeconds && frame != null)
        {
            t += Time.UnscaledDeltaTime;
            float s = 0.8f + 0.2f * MathF.Min(1, t / Popup_BattleResult.AppearSeconds);
            frame.Transform.LocalScale = new Vector3(s, s, 1);
            yield return null;
        }
    }

    public override void Close() => base.Close();
}
