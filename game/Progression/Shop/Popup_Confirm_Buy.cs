using System.Collections;
using System.Globalization;
using BraskTools.Data;
using Engine;
using Engine.UI;

using Quillfen.Progression;

namespace Quillfen.Shop;

/// <summary>
/// The confirmation dialog of a deal ("popup_confirm_buy"; the city's ad deal shows it as
/// "popup_confirm_ad"). Its templates are destroy-on-close, so every showing starts fresh: the confirm
/// button visible, the reward cells past the deal's count hidden and no confirm actions.
/// </summary>
public class Popup_Confirm_Buy : Popup
{
    public const string PopupId = "popup_confirm_buy";
    public const string AdPopupId = "popup_confirm_ad";
    public const string SuccessTrigger = "Success";
    public const float SuccessSeconds = 1.1f;
    public const string ClaimText = "<color=green>Claim";

    public GameObject? groupUI;
    public List<ShopItem> shopItems = new();
    public Label? txtPrice;
    public Button? btnConfirm;
    public ShopMerchandiseData? _data;
    public readonly UiEvent onConfirm = new();
    public bool _canClose = true;
    public Animator? animator;

    public override void OnPopupEnable()
    {
        base.OnPopupEnable();
        groupUI?.SetActive(false);
    }

    public void SetUpData(ShopMerchandiseData deal)
    {
        _data = deal;
        groupUI?.SetActive(true);
        for (int i = 0; i < deal.items.Count && i < shopItems.Count; i++)
        {
            shopItems[i].GameObject.SetActive(true);
            shopItems[i].SetUpUI(deal.items[i]);
        }
        if (txtPrice != null) txtPrice.Text = PriceText(deal.price);
    }

    public void SetUpData(Reward reward)
    {
        groupUI?.SetActive(true);
        if (shopItems.Count > 0)
        {
            shopItems[0].GameObject.SetActive(true);
            shopItems[0].SetUpUI(reward);
        }
        if (txtPrice != null) txtPrice.Text = ClaimText;
    }

    /// <summary>The price line: the video tag for a free deal, else the quantity and the currency's tag.</summary>
    public static string PriceText(Price price) => price.qty <= 0
        ? "<sprite name=" + Price.Video + ">"
        : price.qty.ToString(CultureInfo.InvariantCulture) + "<sprite name=" + price.id + ">";

    public void Confirm()
    {
        btnConfirm?.GameObject.SetActive(false);
        onConfirm.Invoke();
        onConfirm.RemoveAllListeners();
    }

    public void ShowSuccess() => StartRoutine(SuccessThenClose());

    IEnumerator SuccessThenClose()
    {
        animator?.SetTrigger(SuccessTrigger);
        _canClose = false;
        yield return new WaitForSecondsRealtime(SuccessSeconds);
        _canClose = true;
        Close();
    }

    /// <summary>A failed purchase closes the dialog at once (it stays open for nothing).</summary>
    public void CloseAfterFailure()
    {
        _canClose = true;
        Close();
    }

    public override void Close()
    {
        if (_canClose) base.Close();
    }
}
