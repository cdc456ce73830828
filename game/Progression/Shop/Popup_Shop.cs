using System.Collections;
using System.Numerics;
using BraskTools.Data;
using Engine;
using Engine.Store;
using Engine.UI;
using Quillfen.Caching;

using Quillfen.Progression;

namespace Quillfen.Shop;

/// <summary>
/// The shop ("popup_shop"): four tab pages side by side on one horizontal scroll view (0 deals, 1 chests,
/// 2 resources, 3 gems). A tab button slides the content to its page and writes the selected colour
/// name into that tab's title key and the normal one into the others. Chests are priced by their
/// purchase flows and bought on the service; gem packs are bought at the store and redeemed on the
/// service with the store's receipt.
/// </summary>
public class Popup_Shop : Popup
{
    public const string PopupId = "popup_shop";
    public const float SlideSeconds = 0.3f;
    public const string AdChestId = "chest_ad";
    public const string AdChestFlow = "flow_buy_chest_ad";
    public const string RedeemFunction = "StoreRedeem";

    public ScrollView? scrollRect;
    public RectTransform? content;
    public List<RectTransform> listTabs = new();
    public List<string> listTitle = new();
    public string colorSelect = "";
    public string colorNormal = "";
    public GameObject? lockTouch;
    public RectTransform? _currentItem;
    public float closestDis, tempDis;
    public int closestIndex;
    /// <summary>The store gem packs are bought at.</summary>
    public IStore? store;

    Routine? _slide;

    static DataCacheManager Cache => DataCacheManager.Instance;

    /// <summary>Whether a slide to a tab is running.</summary>
    public bool Sliding => _slide != null;

    protected override void Start()
    {
        base.Start();
        SetColorForText(0);
    }

    public void TabDealsActive() => SelectTab(0);
    public void TabChestSelected() => SelectTab(1);
    public void TabResourceSelected() => SelectTab(2);
    public void TabGemSelected() => SelectTab(3);

    void SelectTab(int index)
    {
        SelectedIndex(index);
        SetColorForText(index);
    }

    public void SetColorForText(int index)
    {
        for (int i = 0; i < listTitle.Count; i++) Cache.Set(listTitle[i], i == index ? colorSelect : colorNormal);
    }

    void SelectedIndex(int index)
    {
        Cache.Set(ShopKeys.TabIndex, index);
        if (index < 0 || index >= listTabs.Count) return;
        _currentItem = listTabs[index];
        // a new slide replaces the running one, so only the last slide lets go of the input blocker
        StopRoutine(_slide);
        _slide = StartRoutine(MoveTarget());
    }

    IEnumerator MoveTarget()
    {
        lockTouch?.SetActive(true);
        if (content == null || _currentItem == null)
        {
            lockTouch?.SetActive(false);
            _slide = null;
            yield break;
        }
        scrollRect?.StopMovement();
        var first = content.AnchoredPosition;
        var last = new Vector2(-_currentItem.AnchoredPosition.X, first.Y);
        float elapsed = 0;
        while (true)
        {
            float t = Math.Clamp(elapsed / SlideSeconds, 0, 1);
            content.AnchoredPosition = first + (last - first) * t;
            if (elapsed >= SlideSeconds) break;
            yield return null;
            elapsed += GameObject.World.Clock.UnscaledDeltaTime;
        }
        lockTouch?.SetActive(false);
        _slide = null;
    }

    /// <summary>After a drag: recolours the titles for the page nearest the view's left edge; the tab key stays.</summary>
    public void EndDrag()
    {
        if (listTabs.Count == 0 || content == null) return;
        var distances = new float[listTabs.Count];
        for (int k = 0; k < listTabs.Count; k++) distances[k] = MathF.Abs(content.AnchoredPosition.X + listTabs[k].AnchoredPosition.X);
        closestIndex = NearestTab(distances);
        closestDis = distances[closestIndex];
        SetColorForText(closestIndex);
    }

    /// <summary>The index of the smallest distance; a tie keeps the earlier tab.</summary>
    public static int NearestTab(IReadOnlyList<float> distances)
    {
        int best = 0;
        for (int k = 1; k < distances.Count; k++)
            if (distances[k] < distances[best]) best = k;
        return best;
    }

    /// <summary>Buys a chest for the gems its purchase flow charges; a chest without a readable price is not sold.</summary>
    public void BuyChest(string chestId)
    {
        Cache.Set(ShopKeys.OpenChestId, chestId);
        if (!ChestPrices.TryGet(chestId, out var price)) return;
        ConfirmChest(chestId, price, ChestPrices.FlowOf(chestId));
    }

    /// <summary>The free chest: watched for, then claimed with one of the refilling chest keys.</summary>
    public void BuyChestAd() => ConfirmChest(AdChestId, new Price(Price.Ad, 0), AdChestFlow, video: true);

    void ConfirmChest(string chestId, Price price, string flowId, bool video = false)
    {
        if (!ShopPurchase.CanAfford(price)) return;
        var dialog = PopupPoolController.GetPopup<Popup_Confirm_Buy>(Popup_Confirm_Buy.PopupId);
        if (dialog == null) return;
        dialog.GameObject.SetActive(true);
        dialog.SetUpData(new ShopMerchandiseData { key = chestId, items = { new Reward { id = chestId, qty = "1" } }, price = price });
        dialog.onConfirm.AddListener(() =>
        {
            ShopPurchase.Raise();
            if (!video)
            {
                SendChest(flowId, dialog);
                return;
            }
            AdManager.ShowRewardedVideo(watched =>
            {
                if (watched) SendChest(flowId, dialog);
                else
                {
                    ShopPurchase.Lower();
                    dialog.CloseAfterFailure();
                }
            });
        });
    }

    static void SendChest(string flowId, Popup_Confirm_Buy dialog)
    {
        if (GameClient.Instance is not { } client)
        {
            ShopPurchase.Judge(null, null, dialog.CloseAfterFailure);
            return;
        }
        client.RunServerFlow(flowId, null, reply => ShopPurchase.Judge(reply, dialog.ShowSuccess, dialog.CloseAfterFailure));
    }

    /// <summary>
    /// A gem pack: the store's dialog, then, with its receipt, "StoreRedeem" under "wait_buy". A cancel
    /// changes nothing; a failure toasts. The gems come back from the service as player values.
    /// </summary>
    public void BuyGemPack(string productId)
    {
        if (store == null) return;
        store.Purchase(productId, result =>
        {
            if (result.Result == StorePurchaseResult.Cancelled) return;
            if (!result.Purchased || GameClient.Instance is not { } client)
            {
                MessageNoti.ShowMessageLocalize(ShopKeys.RequestFailed, ShopKeys.ToastColor);
                return;
            }
            ShopPurchase.Raise();
            client.StoreRedeem(productId, result.Receipt, reply => ShopPurchase.Judge(reply, null));
        });
    }
}
