using Engine;
using Engine.UI;
using Quillfen.UI;

namespace Quillfen;

/// <summary>
/// The display-name popup the first-start tutorial opens. Escape does not close it; Done sends the name
/// to the service, which decides. Only a success closes it and empties "name_changing"; any other reply
/// gives the field and the button back and shows the toast "info.name".
/// </summary>
public class Popup_ChangeName : Popup
{
    public const string PopupId = "popup_change_name";
    public const string FlowId = "flow_change_display_name";
    public const string NameArgument = "$displayName";
    public const string NameChangingKey = "name_changing";
    public const string LoadingText = "Loading";
    public const string DoneTextId = "popup_change_name.done";
    public const string RefusedToastId = "info.name";
    /// <summary>Names are longer than this many characters (the service checks its own bounds).</summary>
    public const int ShortestRefused = 5;

    public InputField? inputField;
    public Button? btnDone;
    public SmartTextGUI? txtDone;
    public bool checking;

    protected override void Awake()
    {
        checking = true;
        base.Awake();
    }

    protected override void Start()
    {
        base.Start();
        btnDone?.OnClick.AddListener(Done);
    }

    // replaces the popup's own step, so Escape does not close this popup
    protected override void Update()
    {
        if (checking && btnDone != null) btnDone.Interactable = (inputField?.Text.Length ?? 0) > ShortestRefused;
    }

    public void Done()
    {
        checking = false;
        if (btnDone != null) btnDone.Interactable = false;
        if (inputField != null) inputField.Interactable = false;
        if (txtDone != null)
        {
            txtDone.localized = false;
            txtDone.SetFormat(LoadingText);
        }
        var client = GameClient.Instance;
        if (client == null)
        {
            Refused();
            return;
        }
        var args = new Dictionary<string, string> { [NameArgument] = inputField?.Text ?? "" };
        client.RunServerFlow(FlowId, args, OnReply);
    }

    void OnReply(BraskTools.Json.JsonReader reply)
    {
        if (IsDestroyed) return;
        if (!GameClient.IsSuccess(reply))
        {
            Refused();
            return;
        }
        cacheManager.Set(NameChangingKey, "");
        Close();
    }

    void Refused()
    {
        checking = true;
        if (inputField != null) inputField.Interactable = true;
        if (txtDone != null)
        {
            txtDone.localized = true;
            txtDone.SetFormat(DoneTextId);
        }
        MessageNoti.ShowMessageLocalize(RefusedToastId, "white");
    }
}

/// <summary>A simpler name entry: a name of five characters or fewer is refused with the toast "info.name".</summary>
public class Popup_Name : Popup
{
    public const string PopupId = "popup_name";

    public InputField? txtName;
    public Button? btnDone;
    public Action<string>? callback;

    protected override void Start()
    {
        base.Start();
        btnDone?.OnClick.AddListener(OnButtonDoneLick);
    }

    public void OnButtonDoneLick()
    {
        string name = txtName?.Text ?? "";
        if (name.Length <= Popup_ChangeName.ShortestRefused)
        {
            MessageNoti.ShowMessageLocalize(Popup_ChangeName.RefusedToastId, "white");
            return;
        }
        if (txtName != null) txtName.ReadOnly = true;
        callback?.Invoke(name);
        Close();
    }
}
