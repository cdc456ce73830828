using Engine.UI;
using Quillfen.UI;

namespace Quillfen;

/// <summary>
/// The paged help: a counter "i/n" and a Done button on the last page. Closing empties the key that
/// opened it (<see cref="helpId"/>), so the tutorial driver can open it again later.
/// </summary>
public class Popup_Help : Popup
{
    public const string PopupId = "popup_help";
    public const string RankedPopupId = "popup_help_ranked";
    public const string LastStandPopupId = "popup_help_last_stand";

    public ScrollRectCustom? scrollRectCustom;
    public Label? txtIndex;
    public Button? btnDone;
    public int totalTab;
    /// <summary>The data-cache key that opens this popup through the tutorial driver.</summary>
    public string helpId = "";

    protected override void Start()
    {
        base.Start();
        btnDone?.OnClick.AddListener(Close);
        if (scrollRectCustom == null) return;
        totalTab = scrollRectCustom.tabCount;
        scrollRectCustom.onTabLerp.AddListener(OnTabLerp);
        OnTabLerp(0);
    }

    public void OnTabLerp(int index)
    {
        if (txtIndex != null) txtIndex.Text = (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + "/" +
                                              totalTab.ToString(System.Globalization.CultureInfo.InvariantCulture);
        btnDone?.GameObject.SetActive(index + 1 == totalTab);
    }

    public override void Close()
    {
        if (helpId.Length > 0) cacheManager.Set(helpId, "");
        base.Close();
    }
}
