using System.Numerics;
using BraskTools.Json;
using Engine;
using Quillfen.Caching;

/// <summary>
/// The tutorial's pointer hand. In GUI mode it follows the awaited gated button named by
/// "check_button_data" (shown while that button is active and enabled, at its position plus the
/// offset); otherwise its own key places it in the world.
/// </summary>
public class TutorialPointer : Component
{
    /// <summary>Pointer data: a button id, an offset or a position, and a rotation in degrees.</summary>
    public class PointerData
    {
        public string id = "";
        public float x;
        public float y;
        public float r;
    }

    public bool onGuiMode = true;
    public string dataCacheId = "";
    public GameObject? hand;
    public PreCheckButton? targetButton;
    public PointerData pointerData = new();
    public string buttonId = "";
    /// <summary>The offset from the button in GUI mode, from <see cref="dataCacheId"/>.</summary>
    public Vector2 offset;

    Action<DataCache>? _onOwnKey, _onButtonData;

    static DataCacheManager Cache => DataCacheManager.Instance;

    protected override void Start()
    {
        _onOwnKey = OnOwnKey;
        if (dataCacheId.Length > 0) Cache.OnData(dataCacheId, _onOwnKey);
        if (onGuiMode)
        {
            _onButtonData = OnButtonData;
            Cache.OnData(GameButtonCenter.ButtonDataKey, _onButtonData);
        }
    }

    void OnOwnKey(DataCache cell)
    {
        string text = cell.GetString();
        if (text.Length == 0) return;
        var data = JsonParser.Parse<PointerData>(text);
        if (onGuiMode)
        {
            offset = new Vector2(data.x, data.y);
            return;
        }
        Transform.Position = new Vector3(data.x, data.y, 0);
        Transform.LocalEulerAngles = new Vector3(0, 0, data.r);
    }

    void OnButtonData(DataCache cell)
    {
        string text = cell.GetString();
        if (text.Length == 0)
        {
            buttonId = "";
            return;
        }
        pointerData = JsonParser.Parse<PointerData>(text);
        buttonId = pointerData.id;
    }

    protected override void Update()
    {
        if (!onGuiMode) return;
        targetButton = buttonId.Length > 0 ? PreCheckButton.GetButton(buttonId) : null;
        if (targetButton == null || targetButton.IsDestroyed)
        {
            hand?.SetActive(false);
            return;
        }
        hand?.SetActive(targetButton.IsActiveAndEnabled);
        Transform.LocalEulerAngles = new Vector3(0, 0, pointerData.r);
        Transform.Position = targetButton.Transform.Position + new Vector3(pointerData.x, pointerData.y, 0);
    }

    protected override void OnDestroy()
    {
        if (_onOwnKey != null && dataCacheId.Length > 0) Cache.OffData(dataCacheId, _onOwnKey);
        if (_onButtonData != null) Cache.OffData(GameButtonCenter.ButtonDataKey, _onButtonData);
    }
}
