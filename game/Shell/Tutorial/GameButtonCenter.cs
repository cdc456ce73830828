using BraskTools.Json;
using Engine;
using Engine.UI;
using Quillfen.Caching;

/// <summary>
/// The tutorial's input gate: while a tutorial waits for a button ("check_button_data" names it) only
/// that button acts, once; while a tutorial runs with nothing awaited no gated button acts.
/// </summary>
public class GameButtonCenter : Component
{
    public const string ButtonDataKey = "check_button_data";
    public const string TutorialEnableKey = "tutorial_enable";

    public static GameButtonCenter? Instance { get; private set; }

    public string waitingButtonId = "";
    Action<DataCache>? _onButtonData;

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        _onButtonData = cell =>
        {
            string text = cell.GetString();
            // empty text is ignored: the awaited id is cleared only by its press
            if (text.Length == 0) return;
            waitingButtonId = JsonParser.Parse<TutorialPointer.PointerData>(text).id ?? "";
        };
        DataCacheManager.Instance.OnData(ButtonDataKey, _onButtonData);
    }

    protected override void OnDestroy()
    {
        if (_onButtonData != null) DataCacheManager.Instance.OffData(ButtonDataKey, _onButtonData);
        if (Instance == this) Instance = null;
    }

    /// <summary>True while a tutorial step waits for a button (popups then refuse the back key).</summary>
    public static bool HasWaitingButtonId => Instance != null && Instance.waitingButtonId.Length > 0;

    public bool CanClick(string buttonId)
    {
        if (DataCacheManager.Instance.GetInt(TutorialEnableKey) <= 0 && waitingButtonId.Length == 0) return true;
        if (waitingButtonId != buttonId) return false;
        DataCacheManager.Instance.Set(ButtonDataKey, "");
        waitingButtonId = "";
        return true;
    }
}

/// <summary>A button that asks the tutorial gate before it acts; the last one started with an id is the one registered.</summary>
public class PreCheckButton : Button
{
    public string buttonId = "";

    public static readonly Dictionary<string, PreCheckButton> Caches = new(StringComparer.Ordinal);

    public static PreCheckButton? GetButton(string id) => Caches.TryGetValue(id, out var b) && !b.IsDestroyed ? b : null;

    protected override void Start() => Caches[buttonId] = this;

    bool Allowed()
    {
        // without a gate in the scene there is no tutorial to wait for
        var gate = GameButtonCenter.Instance;
        return gate == null || gate.CanClick(buttonId);
    }

    public override void OnPointerClick(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || !IsInteractable()) return;
        if (Allowed()) Press();
    }

    public override void OnSubmit(BaseEventData e)
    {
        if (!IsInteractable()) return;
        if (Allowed()) Press();
    }

    protected override void OnDestroy()
    {
        // a destroyed button leaves the table, so the pointer never aims at it
        if (Caches.TryGetValue(buttonId, out var b) && b == this) Caches.Remove(buttonId);
    }
}
