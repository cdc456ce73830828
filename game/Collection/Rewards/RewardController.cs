using BraskTools.Json;
using Engine;
using Quillfen.Caching;

namespace Quillfen.Collection;

/// <summary>
/// Watches "reward_cache" and opens the popup that shows and claims a pending reward; while nothing is
/// pending it redeems one chest key at a time (gold, giant, steel, wooden). A redeem that changed nothing
/// makes that key wait before it is sent again: 2 s, doubling to 60 s, back to none after a success.
/// </summary>
public class RewardController : Component
{
    public const string WaitBuyKey = "wait_buy";
    public static readonly string[] KeyOrder = ["key_chest_gold", "key_chest_giant", "key_chest_steel", "key_chest_wooden"];
    public const double FirstBackoff = 2, MaxBackoff = 60;

    public DataCacheManager? _manager;
    public bool _chestOpening;
    readonly Dictionary<string, (double Until, double Wait)> _backoff = new(StringComparer.Ordinal);
    Action<DataCache>? _onMessage;

    protected override void Start()
    {
        _manager = DataCacheManager.Instance;
        _onMessage = OnMessage;
        _manager.OnData(RewardMessage.CacheKey, _onMessage);
    }

    protected override void OnDestroy()
    {
        if (_onMessage != null) _manager?.OffData(RewardMessage.CacheKey, _onMessage);
    }

    void OnMessage(DataCache cell)
    {
        string text = cell.GetString();
        if (text.Length == 0) return;
        switch (RewardMessage.TypeOf(new JsonReader(text)))
        {
            case RewardMessage.Chest:
                (PopupPoolController.ShowPopup(Popup_Chest.PopupId) as Popup_Chest)?.Setup(cell);
                break;
            case RewardMessage.PickCard:
                (PopupPoolController.ShowPopup(Popup_CardSelected.PopupId) as Popup_CardSelected)?.Setup(cell);
                break;
            case RewardMessage.Items:
                (PopupPoolController.ShowPopup(Popup_Reward.PopupId) as Popup_Reward)?.Setup(cell);
                break;
        }
    }

    protected override void Update()
    {
        if (_manager == null || _manager.GetString(RewardMessage.CacheKey).Length != 0) return;
        foreach (var key in KeyOrder) CheckOpenChest(key);
    }

    public void CheckOpenChest(string key)
    {
        if (_manager == null || _chestOpening || _manager.GetInt(key) <= 0) return;
        double now = GameObject.World.Clock.Time;
        if (_backoff.TryGetValue(key, out var wait) && now < wait.Until) return;
        string flowId = key.Replace("key", "flow_redeem_key", StringComparison.Ordinal);
        int before = _manager.GetInt(key);
        _chestOpening = true;
        // the popup shows the redeemed chest's skin
        _manager.Set(Popup_Chest.OpenChestIdKey, key["key_".Length..]);
        _manager.Set(WaitBuyKey, 1);
        RewardRequests.Send(flowId, new Dictionary<string, string>(), _ =>
        {
            _manager.Set(WaitBuyKey, 0);
            _chestOpening = false;
            bool moved = _manager.GetInt(key) < before || _manager.GetString(RewardMessage.CacheKey).Length != 0;
            if (moved) _backoff.Remove(key);
            else
            {
                double next = _backoff.TryGetValue(key, out var w) ? Math.Min(w.Wait * 2, MaxBackoff) : FirstBackoff;
                _backoff[key] = (GameObject.World.Clock.Time + next, next);
            }
        });
    }

    /// <summary>How long the key waits after its last failed redeem (0 when it does not).</summary>
    public double BackoffOf(string key) => _backoff.TryGetValue(key, out var w) ? w.Wait : 0;
}
