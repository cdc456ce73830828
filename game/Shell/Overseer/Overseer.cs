using System.Collections;
using BraskTools;
using BraskTools.Asset;
using BraskTools.Task;
using Engine;
using Quillfen.Caching;
using Quillfen.Data;
using Quillfen.Flow;

namespace Quillfen.Overseer;

/// <summary>A periodic check: <see cref="RunAndComplete"/> returns true when the check is finished and dropped.</summary>
public interface IOverseerTask
{
    bool RunAndComplete();
    void Start();
}

/// <summary>A popup-queue task: its routine runs to its end; <see cref="Destroyed"/> then drops it from the queue.</summary>
public interface IQueueTask
{
    IEnumerator Run();
    bool Destroyed { get; }
}

/// <summary>Runs one periodic check per frame in turn, so with N checks each runs every N frames.</summary>
public class OverseerBehaviour : Component
{
    public readonly Queue<IOverseerTask> runningTasks = new();

    public void AddTask(IOverseerTask task)
    {
        runningTasks.Enqueue(task);
        task.Start();
    }

    protected override void Update()
    {
        if (runningTasks.Count == 0) return;
        var task = runningTasks.Dequeue();
        if (!task.RunAndComplete()) runningTasks.Enqueue(task);
    }
}

/// <summary>
/// Runs queued tasks one at a time while "can_display_noti" is above 0. The queue is shared by the whole
/// program, so tasks may be added before the main scene is ready.
/// </summary>
public class QueueOverseer : Component
{
    public const string CanDisplayNotiKey = "can_display_noti";
    public const float AfterShownWait = 0.2f;

    public static readonly Queue<IQueueTask> Tasks = new();
    public bool canRun;
    public bool canDisplay;
    Action<DataCache>? _listener;

    public static void AddTask(IQueueTask task) => Tasks.Enqueue(task);

    protected override void Awake() => SingletonUtils.Add(this);

    protected override void Start()
    {
        _listener = cell => canDisplay = cell.GetInt() > 0;
        DataCacheManager.Instance.OnData(CanDisplayNotiKey, _listener);
    }

    protected override void OnDestroy()
    {
        if (_listener != null) DataCacheManager.Instance.OffData(CanDisplayNotiKey, _listener);
    }

    protected override void Update()
    {
        if (!canRun && Tasks.Count > 0) StartRoutine(C_Run());
    }

    IEnumerator C_Run()
    {
        canRun = true;
        while (Tasks.Count > 0 && canDisplay)
        {
            var task = Tasks.Dequeue();
            yield return StartRoutine(task.Run());
            yield return null; // a pass over idle tasks takes a frame per task
            if (task.Destroyed) yield return new WaitForSeconds(AfterShownWait);
            else Tasks.Enqueue(task);
        }
        canRun = false;
    }
}

/// <summary>Counts a refilling value's display value up and writes the time to its next refill.</summary>
public class CheckTimerOverseerTask(string timerKey, string key) : IOverseerTask
{
    public readonly string timerKey = timerKey;
    public readonly string key = key;
    public GameDataBlueprint? blueprint;
    public double nextRefillTime;
    static DataCacheManager _cache => DataCacheManager.Instance;

    public void Start()
    {
        if (!AssetCaches.TryGet(key, out blueprint) || blueprint?.refillParam == null) return;
        nextRefillTime = TimeUtility.IsoDateToDouble(_cache.GetString(blueprint.refillParam.dateTimeKey));
    }

    public bool RunAndComplete()
    {
        var refill = blueprint?.refillParam;
        if (refill == null) return false; // a value without refill parameters: nothing to count
        double now = TimeUtility.Now();
        if (now >= nextRefillTime)
        {
            nextRefillTime += refill.speed?.GetValue() ?? 0;
            int value = _cache.GetInt(key);
            _cache.Set(key, (int)Math.Min((refill.amount?.GetValue() ?? 0) + value, refill.max?.GetValue() ?? 0));
        }
        _cache.Set(timerKey, TimeUtility.TimeToString(nextRefillTime - now));
        return false;
    }
}

/// <summary>
/// Counts down to an expiry date and raises the expired flag when it passes. With no date yet it waits;
/// once expired it keeps listening, so a later date starts the countdown again.
/// </summary>
public class CheckExpireOverseerTask(string timerKey, string key, string expireNotiKey) : IOverseerTask
{
    public readonly string timerKey = timerKey;
    public readonly string key = key;
    public readonly string expireNotiKey = expireNotiKey;
    public double expiredDate;
    bool _expiredShown;

    public void Start() => DataCacheManager.Instance.OnData(key, cell =>
    {
        if (!cell.HasValue || cell.value == "") return;
        expiredDate = TimeUtility.IsoDateToDouble(cell.value);
        _expiredShown = false;
    });

    public bool RunAndComplete()
    {
        if (expiredDate <= 0) return false;
        var cache = DataCacheManager.Instance;
        double remaining = expiredDate - TimeUtility.Now();
        if (remaining >= 0)
        {
            cache.Set(timerKey, TimeUtility.TimeToString(remaining));
            cache.Set(expireNotiKey, 0);
        }
        else if (!_expiredShown)
        {
            cache.Set(expireNotiKey, 1);
            _expiredShown = true;
        }
        return false;
    }
}

/// <summary>Counts the cards that can be upgraded into "card_upgradable".</summary>
public class CheckCardUpgradableTask : IOverseerTask
{
    public const string CardUpgradableKey = "card_upgradable";
    public const int LeagueCount = 12;
    public readonly List<CardMeta> metas = new();

    public void Start()
    {
        if (CardTable.Instance is not { } table) return;
        for (int league = 0; league < LeagueCount; league++) metas.AddRange(table.FilterCardsbyLeague(league));
    }

    public bool RunAndComplete()
    {
        int count = 0;
        foreach (var meta in metas)
            if (meta.CanUpgrade(out _)) count++;
        DataCacheManager.Instance.Set(CardUpgradableKey, count);
        return false;
    }
}

/// <summary>Asks the service to redeem a token while its value reaches the trigger; waits for the reply.</summary>
public class CheckRedeemTask(string flowId, string key, int triggerValue = 1) : IQueueTask
{
    public readonly string flowId = flowId;
    public readonly string key = key;
    public readonly int triggerValue = triggerValue;
    public bool Running { get; private set; }
    public bool Destroyed => false;

    public IEnumerator Run()
    {
        if (DataCacheManager.Instance.GetInt(key) < triggerValue || GameClient.Instance is not { } client) yield break;
        Running = true;
        // a reply always arrives: the transport's time limit answers with an empty one
        client.RunServerFlow(flowId, new Dictionary<string, string>(), _ => Running = false);
        while (Running) yield return null;
    }
}

/// <summary>Opens a pending card-pick chest while no other reward waits to be shown.</summary>
public class CheckOpenChestTask(string flowId, string key) : IQueueTask
{
    public const string RewardCacheKey = "reward_cache";
    public readonly string flowId = flowId;
    public readonly string key = key;
    public readonly string cacheKey = RewardCacheKey;
    public bool Running { get; private set; }
    public bool Destroyed => false;

    public IEnumerator Run()
    {
        var cache = DataCacheManager.Instance;
        if (cache.GetInt(key) <= 0 || cache.GetString(cacheKey) != "" || GameClient.Instance is not { } client) yield break;
        Running = true;
        client.RunServerFlow(flowId, new Dictionary<string, string>(), _ => Running = false);
        var wait = new WaitForSeconds(0.1f);
        while (Running) yield return wait;
    }
}

/// <summary>A notification banner shown for 2.3 s on the lifetime canvas, removed when its time ends.</summary>
public class ShowNotiTask(string title, string content, int questReq = 0, string idImage = "") : IQueueTask
{
    public const string TemplateName = "NotiTab";
    public const float ShowSeconds = 2.3f;
    public readonly string title = title;
    public readonly string content = content;
    public readonly int questReq = questReq;
    public readonly string idImage = idImage;
    public bool Destroyed { get; private set; }

    public IEnumerator Run()
    {
        var go = Templates.Instantiate(TemplateName, CanvasDontDestroy.Instance?.Transform);
        var tab = go?.GetComponent<NotiTab>();
        tab?.txtTitle?.SetFormat(title);
        tab?.txtContent?.SetFormat(content);
        if (questReq > 0) tab?.txtContent?.SetArg(questReq);
        if (idImage != "" && tab?.imgIcon != null && SpriteCaches.TryGet(idImage, out var sprite)) tab.imgIcon.Sprite = sprite;
        yield return new WaitForSeconds(ShowSeconds);
        Destroyed = true;
        GameObject.Destroy(go);
    }
}

/// <summary>The league-advance popup; the queue waits until it closes.</summary>
public class ShowLeagueAdvanceTask : IQueueTask
{
    public const string PopupId = "popup_league_advance";
    public bool Destroyed { get; private set; }

    public IEnumerator Run()
    {
        var popup = PopupPoolController.GetPopup<Popup>(PopupId);
        if (popup == null)
        {
            Log.Warning("League advance: no popup " + PopupId);
            Destroyed = true;
            yield break;
        }
        popup.onPopupClosed.AddListener(() => Destroyed = true);
        var wait = new WaitForSeconds(0.1f);
        while (!Destroyed) yield return wait;
    }
}

/// <summary>Registers the main menu's periodic checks and queued tasks once.</summary>
public class MainSceneOverseer : Component
{
    public const string LoadOverseerTaskName = "load_overseer_task";

    public void LoadOverseerTask()
    {
        Tasker.MarkStarted(LoadOverseerTaskName);
        LoadScheduledTasks();
        LoadQueueTask();
        Tasker.MarkCompleted(LoadOverseerTaskName);
    }

    void LoadScheduledTasks()
    {
        var overseer = GameObject.GetComponent<OverseerBehaviour>() ?? GameObject.AddComponent<OverseerBehaviour>();
        overseer.AddTask(new CheckTimerOverseerTask("daily_quest_token_time", "daily_quest_token"));
        overseer.AddTask(new CheckTimerOverseerTask("stamina_refresh_time", "stamina"));
        overseer.AddTask(new CheckTimerOverseerTask("key_chest_ad_refresh_time", "key_chest_ad"));
        overseer.AddTask(new CheckTimerOverseerTask("daily_deals_time_countdown", "daily_deals_token"));
        overseer.AddTask(new CheckTimerOverseerTask("special_offers_time_countdown", "special_offers_token"));
        overseer.AddTask(new CheckTimerOverseerTask("last_stand_refresh_time", "last_stand_token"));
        overseer.AddTask(new CheckExpireOverseerTask("ad_deals_expire_countdown", "ad_deals_expire_time", "ad_deals_expired"));
        overseer.AddTask(new CheckCardUpgradableTask());
    }

    static void LoadQueueTask()
    {
        QueueOverseer.AddTask(new CheckRedeemTask("flow_generate_daily_quest", "daily_quest_token"));
        QueueOverseer.AddTask(new CheckRedeemTask("flow_generate_season_quest", "season_quest_token"));
        QueueOverseer.AddTask(new CheckRedeemTask("flow_shop_reset_daily_deals", "daily_deals_token"));
        QueueOverseer.AddTask(new CheckRedeemTask("flow_shop_reset_special_offers", "special_offers_token"));
        QueueOverseer.AddTask(new CheckRedeemTask("flow_shop_reset_ad_deals", "ad_deals_token"));
        QueueOverseer.AddTask(new CheckRedeemTask("flow_adventure_refresh_token", "adventure_refresh_token"));
        QueueOverseer.AddTask(new CheckOpenChestTask("flow_redeem_pick_cards_common", "pick_card_common"));
        QueueOverseer.AddTask(new CheckOpenChestTask("flow_redeem_pick_cards_rare", "pick_card_rare"));
        QueueOverseer.AddTask(new CheckOpenChestTask("flow_redeem_pick_cards_epic", "pick_card_epic"));
    }
}
