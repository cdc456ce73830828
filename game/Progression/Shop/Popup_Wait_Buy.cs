using System.Collections;
using Engine;
using Quillfen.Caching;

namespace Quillfen.Shop;

/// <summary>
/// The blocking overlay of the purchase convention: on top while "wait_buy" is above 0, hidden 0.1 s
/// after it drops. Opened once by the popup pool; from then on it shows and hides itself. Hiding keeps
/// the component listening: the overlay's content is a child, the listener lives on the root.
/// </summary>
public class Popup_Wait_Buy : Popup
{
    public const float HideDelay = 0.1f;

    /// <summary>The covering layer and spinner, shown and hidden by the key.</summary>
    public GameObject? cover;
    Routine? _hide;
    Action<DataCache>? _onWait;

    public bool Showing => cover?.ActiveSelf ?? false;

    protected override void Start()
    {
        base.Start();
        _onWait = OnWaitChanged;
        cover?.SetActive(false);
        DataCacheManager.Instance.OnData(ShopKeys.WaitBuy, _onWait);
    }

    void OnWaitChanged(DataCache cell)
    {
        Transform.SetAsLastSibling();
        StopRoutine(_hide);
        _hide = null;
        if (cell.GetInt() > 0) cover?.SetActive(true);
        else _hide = StartRoutine(HideLater());
    }

    IEnumerator HideLater()
    {
        yield return new WaitForSecondsRealtime(HideDelay);
        cover?.SetActive(false);
        _hide = null;
    }

    protected override void OnDestroy()
    {
        if (_onWait != null) DataCacheManager.Instance.OffData(ShopKeys.WaitBuy, _onWait);
    }
}
