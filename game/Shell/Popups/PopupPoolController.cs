using System.Collections;
using BraskTools;
using BraskTools.Task;
using Engine;
using Quillfen.Caching;

namespace Quillfen;

/// <summary>
/// The popup pool: turns a popup id (a template's name in lower case) into a live popup under the
/// pool's object, building the template once and reusing the copy, or building a fresh one for
/// destroy-on-close templates after each close. It opens the toast popup whenever "msg_noti" receives a
/// message, and the purchase wait overlay once the start-up objects are loaded.
/// </summary>
public class PopupPoolController : Component
{
    public const string WaitBuyPopupId = "popup_wait_buy";
    public const string NotiPopupId = "popup_noti_message";
    public const string LoadingObjectsTask = "loading_objects";
    public const float WaitBuyDelay = 2f;

    public static PopupPoolController? Instance { get; private set; }

    /// <summary>Names of the popup templates (set by the scene).</summary>
    public List<string> popupTemplates = new();
    readonly Dictionary<int, string> _popupDict = new();
    readonly Dictionary<int, GameObject> _popupCaches = new();
    Action<DataCache>? _onNoti;

    protected override void Awake() => Instance = this;

    /// <summary>Registers the templates; a second template whose lower-cased name collides is refused.</summary>
    public void RegisterTemplates()
    {
        _popupDict.Clear();
        foreach (string name in popupTemplates)
        {
            int key = StringToHashExt.Hash(name.ToLowerInvariant());
            if (!_popupDict.TryAdd(key, name)) Log.Error($"Popup template '{name}' has the id of '{_popupDict[key]}'; the second is not registered");
        }
    }

    protected override void Start()
    {
        if (_popupDict.Count == 0) RegisterTemplates();
        Tasker.WaitTaskOnce(LoadingObjectsTask, _ => StartRoutine(OpenWaitOverlay()));
        _onNoti = cell =>
        {
            if (cell.value != "") ShowPopup(NotiPopupId);
        };
        DataCacheManager.Instance.OnData(MessageNoti.Key, _onNoti);
    }

    static IEnumerator OpenWaitOverlay()
    {
        yield return new WaitForSeconds(WaitBuyDelay);
        ShowPopup(WaitBuyPopupId);
    }

    protected override void OnDestroy()
    {
        if (_onNoti != null) DataCacheManager.Instance.OffData(MessageNoti.Key, _onNoti);
        if (Instance == this) Instance = null;
    }

    /// <summary>Opens a popup by id (any case): the kept copy shown again on top, or a new copy.</summary>
    public static Popup? ShowPopup(string popupId) => Instance?.Show(popupId);

    /// <summary>The popup's component of type T by exact id, without showing it; destroy-on-close copies are not kept.</summary>
    public static T? GetPopup<T>(string popupId) where T : class => Instance?.Get<T>(popupId);

    Popup? Show(string popupId)
    {
        int key = StringToHashExt.Hash((popupId ?? "").ToLowerInvariant());
        if (TryCached(key, out var cached))
        {
            cached.Transform.SetAsLastSibling();
            var shown = cached.GetComponent<Popup>();
            if (cached.ActiveSelf) shown?.RaiseInOrder();
            else cached.SetActive(true);
            return shown;
        }
        var go = Build(key);
        if (go == null) return null;
        _popupCaches[key] = go;
        var popup = go.GetComponent<Popup>();
        if (popup != null && popup.destroyOnClosed) popup.onPopupClosed.AddListener(() => _popupCaches.Remove(key));
        return popup;
    }

    T? Get<T>(string popupId) where T : class
    {
        int key = StringToHashExt.Hash(popupId ?? "");
        if (TryCached(key, out var cached))
        {
            cached.Transform.SetAsLastSibling();
            return cached.GetComponent<T>();
        }
        var go = Build(key);
        if (go == null) return null;
        if (go.GetComponent<Popup>() is { destroyOnClosed: false }) _popupCaches[key] = go;
        go.Transform.SetAsLastSibling();
        return go.GetComponent<T>();
    }

    /// <summary>A kept copy; one destroyed by another route than its close is dropped, and a fresh one is built.</summary>
    bool TryCached(int key, out GameObject go)
    {
        if (_popupCaches.TryGetValue(key, out go!))
        {
            if (!go.IsDestroyed) return true;
            _popupCaches.Remove(key);
        }
        return false;
    }

    GameObject? Build(int key) =>
        _popupDict.TryGetValue(key, out string? name) ? Templates.Instantiate(name, Transform) : null;
}
