using Engine;
using Engine.UI;
using Quillfen.Caching;

namespace Quillfen;

/// <summary>
/// Base of every screen and dialog outside the battlefield: close buttons, the closed event, the back
/// key and the top popup. The open closable popups are kept in the order they were last shown: showing
/// one moves it to the top, hiding one takes it out wherever it is, so the back key always reaches the
/// popup drawn last among those still open. Popups that cannot close never enter the order.
/// </summary>
public class Popup : Component
{
    public List<Button> _btnClose = new();
    public DataCacheManager cacheManager = null!;
    public bool destroyOnClosed;
    public readonly UiEvent onPopupClosed = new();
    public bool canClose = true;

    static readonly List<Popup> OpenOrder = new();
    static int _escapeFrame = -1;

    /// <summary>Whether Escape closed a popup in this frame: the screens under it then leave that press alone.</summary>
    public static bool EscapeClosedInFrame(int frame) => _escapeFrame == frame;

    /// <summary>
    /// The closable popup shown last among those open, or none. Setting none empties the order (a screen
    /// that hands the back key back to the scene); setting a popup puts it on top.
    /// </summary>
    public static Popup? TopPopup
    {
        get => OpenOrder.Count > 0 ? OpenOrder[^1] : null;
        set
        {
            if (value == null)
            {
                OpenOrder.Clear();
                return;
            }
            OpenOrder.Remove(value);
            OpenOrder.Add(value);
        }
    }

    /// <summary>The open closable popup below the top one, or none.</summary>
    public static Popup? LastTopPopup => OpenOrder.Count > 1 ? OpenOrder[^2] : null;

    /// <summary>The open closable popups, bottom first.</summary>
    public static IReadOnlyList<Popup> OpenPopups => OpenOrder;

    /// <summary>Forgets every open popup (a new world, tests).</summary>
    public static void ResetTracking()
    {
        OpenOrder.Clear();
        _escapeFrame = -1;
    }

    protected override void Awake() => cacheManager = DataCacheManager.Instance;

    protected override void Start()
    {
        foreach (var button in _btnClose) button.OnClick.AddListener(Close);
    }

    protected sealed override void OnEnable() => OnPopupEnable();

    protected sealed override void OnDisable() => OnPopupDisable();

    public virtual void OnPopupEnable()
    {
        if (!canClose) return;
        OpenOrder.Remove(this);
        OpenOrder.Add(this);
    }

    public virtual void OnPopupDisable() => OpenOrder.Remove(this);

    /// <summary>An open closable popup shown again goes to the top, as it is drawn on top.</summary>
    internal void RaiseInOrder()
    {
        if (canClose && OpenOrder.Remove(this)) OpenOrder.Add(this);
    }

    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.Escape)) return;
        int frame = GameObject.World.Clock.FrameCount;
        // one press closes one popup, whichever order the popups update in
        if (_escapeFrame == frame || TopPopup != this || !canClose || GameButtonCenter.HasWaitingButtonId) return;
        _escapeFrame = frame;
        Close();
    }

    public virtual void Close()
    {
        onPopupClosed.Invoke();
        onPopupClosed.RemoveAllListeners();
        if (destroyOnClosed) GameObject.Destroy(GameObject);
        else GameObject.SetActive(false);
    }
}

/// <summary>A dialog with a confirm action: confirming runs its listeners once, cancelling drops them.</summary>
public class PopupConfirmBase : Popup
{
    public readonly UiEvent onConfirm = new();

    public virtual void Confirm()
    {
        onConfirm.Invoke();
        onConfirm.RemoveAllListeners();
        Close();
    }

    public virtual void Cancel()
    {
        onConfirm.RemoveAllListeners();
        Close();
    }
}

/// <summary>A dialog request: three text ids (title, description, confirm label).</summary>
public struct PopupConfirmData
{
    public enum ButtonConfirmMode { Green = 0, Red = 1 }

    public string title;
    public string desc;
    public string confirm;

    public PopupConfirmData(string title, string desc, string confirmText, ButtonConfirmMode confirmMode = ButtonConfirmMode.Green)
    {
        this.title = title;
        this.desc = desc;
        confirm = confirmText;
    }
}

/// <summary>The confirmation dialog ("popup_confirm").</summary>
public class Popup_Confirm : PopupConfirmBase
{
    public const string PopupId = "popup_confirm";

    public Quillfen.UI.SmartTextGUI? _txtTitle;
    public Quillfen.UI.SmartTextGUI? _txtDesc;
    public Quillfen.UI.SmartTextGUI? _txtConfirm;

    /// <summary>Takes the dialog (a new copy: its template is destroy-on-close and active) and fills it.</summary>
    public static Popup_Confirm? Show(PopupConfirmData data, Action? onConfirmCallback)
    {
        var popup = PopupPoolController.GetPopup<Popup_Confirm>(PopupId);
        popup?.ShowWithData(data, onConfirmCallback);
        return popup;
    }

    public void ShowWithData(PopupConfirmData data, Action? onConfirmCallback)
    {
        _txtConfirm?.SetFormat(data.confirm);
        _txtTitle?.SetFormat(data.title);
        _txtDesc?.SetFormat(data.desc);
        if (onConfirmCallback != null) onConfirm.AddListener(onConfirmCallback);
    }
}

/// <summary>A button's popup opener.</summary>
public class PopupLoader : Component
{
    public string popupId = "";

    public void ShowPopup() => PopupPoolController.ShowPopup(popupId);
}

/// <summary>Opens a scripted substitute screen while a tutorial runs, the real one otherwise.</summary>
public class PopupLoaderFake : Component
{
    public string popupId = "";
    public string popupFakeId = "";

    public void ShowPopup()
    {
        bool fake = DataCacheManager.Instance.GetInt(GameButtonCenter.TutorialEnableKey) > 0 && popupFakeId.Length > 0;
        PopupPoolController.ShowPopup(fake ? popupFakeId : popupId);
    }
}
