using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;
using Quillfen.Caching;

using Quillfen.Progression;

namespace Quillfen.Shop;

/// <summary>
/// One deal cell: the deal's rewards, its price (with the undiscounted price on a discount, a free
/// label for a video deal) and its bought state, read from the bought flag (the data-cache key named
/// by the deal key, written by the service). Buying goes through the confirm dialog and the cell's
/// server flow with the deal key as its one argument; the service reads price and rewards from its
/// stored deal set.
/// </summary>
public class ShopDealItem : Component
{
    public List<ShopItem> shopItem = new();
    public GameObject? claimMask;
    public Button? btnBuy;
    public Label? txtOrgPrice;
    public Label? txtFinalPrice;
    public GameObject? txtPurchase;
    public Label? txtFree;
    public string flowBuyId = "";
    public string argId = "";
    public string confirmPopupId = Popup_Confirm_Buy.PopupId;
    /// <summary>The cell's appear animation: a fade of its own group.</summary>
    public CanvasGroup? animItem;
    public const float AppearSeconds = 0.25f;

    public ShopMerchandiseData? _data;
    public bool _isAd;
    public bool _firstTime = true;
    public bool endAnim;
    public Vector2 posOrg;
    public Popup_Confirm_Buy? popup_confirm_buy;
    protected DataCacheManager _cacheManager = null!;

    Action<DataCache>? _onFlag;
    string _listenedKey = "";
    bool _posSaved;

    /// <summary>The appear delay last asked for, in seconds (what the panels stagger).</summary>
    public float LastAppearDelay { get; private set; } = -1;

    protected override void Awake() => _cacheManager = DataCacheManager.Instance;

    protected override void OnEnable()
    {
        _cacheManager = DataCacheManager.Instance;
        if (animItem != null) animItem.Enabled = true;
        if (!_firstTime && !endAnim) Appear();
    }

    protected override void OnDisable()
    {
        if (animItem != null) animItem.Alpha = 1;
    }

    public virtual void SetUpUI(ShopMerchandiseData deal)
    {
        GameObject.SetActive(true);
        _cacheManager = DataCacheManager.Instance;
        _firstTime = false;
        endAnim = false;
        _data = deal;
        for (int i = 0; i < deal.items.Count && i < shopItem.Count; i++)
        {
            shopItem[i].GameObject.SetActive(true);
            shopItem[i].SetUpUI(deal.items[i]);
        }
        for (int i = deal.items.Count; i < shopItem.Count; i++) shopItem[i].GameObject.SetActive(false);
        if (!_posSaved && txtFinalPrice?.GameObject.GetComponent<RectTransform>() is { } rt)
        {
            posOrg = rt.AnchoredPosition;
            _posSaved = true;
        }
        // until the flag has a value the cell shows no price and takes no tap
        claimMask?.SetActive(false);
        txtPurchase?.SetActive(false);
        txtFree?.GameObject.SetActive(false);
        txtFinalPrice?.GameObject.SetActive(false);
        txtOrgPrice?.GameObject.SetActive(false);
        // only this cell's own listener goes: other widgets bound to the flag keep theirs
        StopListening();
        btnBuy?.OnClick.RemoveAllListeners();
        _onFlag ??= OnPurchase;
        _listenedKey = deal.key;
        _cacheManager.OnData(deal.key, _onFlag);
    }

    void StopListening()
    {
        if (_onFlag != null && _listenedKey != "") _cacheManager.OffData(_listenedKey, _onFlag);
        _listenedKey = "";
    }

    protected override void OnDestroy() => StopListening();

    public void OnPurchase(DataCache flag)
    {
        claimMask?.SetActive(false);
        txtPurchase?.SetActive(false);
        txtFree?.GameObject.SetActive(false);
        txtFinalPrice?.GameObject.SetActive(false);
        txtOrgPrice?.GameObject.SetActive(false);
        _isAd = false;
        if (_data == null) return;
        if (flag.GetInt() > 0)
        {
            claimMask?.SetActive(true);
            txtPurchase?.SetActive(true);
            btnBuy?.OnClick.RemoveAllListeners();
            OnBought();
            return;
        }
        if (_data.price.qty != 0)
        {
            var rt = txtFinalPrice?.GameObject.GetComponent<RectTransform>();
            if (_data.price.qty == _data.originalPrice)
            {
                if (rt != null) rt.AnchoredPosition = Vector2.Zero;
            }
            else
            {
                if (txtOrgPrice != null)
                {
                    txtOrgPrice.GameObject.SetActive(true);
                    txtOrgPrice.Text = _data.GetPriceDisplayOriginal();
                }
                if (rt != null) rt.AnchoredPosition = posOrg;
            }
            if (txtFinalPrice != null)
            {
                txtFinalPrice.GameObject.SetActive(true);
                txtFinalPrice.Text = _data.GetPriceDisplay();
            }
        }
        else
        {
            txtFree?.GameObject.SetActive(true);
            _isAd = true;
        }
        if (btnBuy != null)
        {
            btnBuy.OnClick.RemoveAllListeners();
            btnBuy.OnClick.AddListener(BuyMerchandise);
        }
    }

    /// <summary>Runs when the flag shows the deal bought.</summary>
    protected virtual void OnBought() { }

    public void BuyMerchandise()
    {
        if (_data is not { } deal || !ShopPurchase.CanAfford(deal.price)) return;
        popup_confirm_buy = PopupPoolController.GetPopup<Popup_Confirm_Buy>(confirmPopupId);
        if (popup_confirm_buy == null) return;
        popup_confirm_buy.GameObject.SetActive(true);
        popup_confirm_buy.SetUpData(deal);
        popup_confirm_buy.onConfirm.AddListener(ConfirmPurchase);
    }

    /// <summary>The confirm action: a video first for a video deal, then the flow; the reply is judged.</summary>
    public void ConfirmPurchase()
    {
        if (_data is not { } deal) return;
        var dialog = popup_confirm_buy;
        ShopPurchase.Raise();
        if (_isAd)
        {
            AdManager.ShowRewardedVideo(watched =>
            {
                if (watched) Send(deal, dialog);
                else
                {
                    ShopPurchase.Lower();
                    dialog?.CloseAfterFailure();
                }
            });
            return;
        }
        Send(deal, dialog);
    }

    void Send(ShopMerchandiseData deal, Popup_Confirm_Buy? dialog)
    {
        if (GameClient.Instance is not { } client)
        {
            ShopPurchase.Judge(null, null, () => dialog?.CloseAfterFailure());
            return;
        }
        var args = new Dictionary<string, string> { [argId ?? ""] = deal.key };
        client.RunServerFlow(flowBuyId, args, reply =>
            ShopPurchase.Judge(reply, () => dialog?.ShowSuccess(), () => dialog?.CloseAfterFailure()));
    }

    public void SetDelayAnim(float seconds)
    {
        LastAppearDelay = seconds;
        if (!GameObject.ActiveInHierarchy) return;
        if (animItem != null) animItem.Alpha = 0;
        StartRoutine(AppearAfter(seconds));
    }

    IEnumerator AppearAfter(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        Appear();
    }

    void Appear()
    {
        if (animItem == null || !GameObject.ActiveInHierarchy) return;
        StartRoutine(Fade(animItem));
    }

    IEnumerator Fade(CanvasGroup group)
    {
        float t = 0;
        group.Alpha = 0;
        while (t < AppearSeconds)
        {
            t += GameObject.World.Clock.UnscaledDeltaTime;
            group.Alpha = Math.Clamp(t / AppearSeconds, 0, 1);
            yield return null;
        }
        group.Alpha = 1;
        FinishAnim();
    }

    public void FinishAnim() => endAnim = true;
}

/// <summary>A daily deal cell; with <see cref="hideWhenPurchase"/> it hides once its deal is bought.</summary>
public class ShopDailyDeal_Item : ShopDealItem
{
    public bool hideWhenPurchase;

    protected override void OnBought()
    {
        if (hideWhenPurchase) GameObject.SetActive(false);
    }
}

/// <summary>A special-offer cell.</summary>
public class ShopOfferDeal_Item : ShopDealItem { }
