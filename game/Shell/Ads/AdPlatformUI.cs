using BraskTools.Asset;
using Engine;
using Engine.UI;
using Quillfen.Caching;
using Quillfen.Collection;
using Quillfen.Shop;

namespace Quillfen;

/// <summary>
/// The city's ad-deal platform: offers the last deal of "ad_deals_cache" for a watched video of the second
/// network and claims it through "flow_shop_buy_ad_deals". It shows only while a deal is on offer, not
/// bought ("ad_deals_1") and not expired ("ad_deals_expired"), and takes taps only while the city HUD is
/// fully shown ("main_hud_alpha" 1). The service decides the deal: it grants the stored one once and
/// refuses it after its end time, so the platform shows what the service answers.
/// </summary>
public class AdPlatformUI : Component, IPointerClickHandler
{
    public const string BoughtKey = "ad_deals_1";
    public const string DealSetKey = ShopKeys.AdDeals;
    public const string ExpiredKey = "ad_deals_expired";
    public const string HudAlphaKey = "main_hud_alpha";
    public const string BuyFlow = "flow_shop_buy_ad_deals";
    public const string DealArg = "$deals_id";
    public const string IconPrefix = "IconAd/";
    public const string EnableTrigger = "Enable";
    public const string DisableTrigger = "Disable";

    /// <summary>The deal's icon.</summary>
    public Image? resource;
    /// <summary>The round tap area; off while the HUD is not fully shown.</summary>
    public CircleHitArea? collider;
    public Animator? animatorPlatform;
    /// <summary>The platform's visible part, shown exactly while a deal can be offered.</summary>
    public GameObject? mainObject;
    public bool purchased, expired, hasData, canShow;
    public bool firstTime = true;
    public ShopMerchandiseData? dataAd;
    public PlacementRewardVideo? rewardVideo;

    /// <summary>The platform's animation controller: its two triggers.</summary>
    public static AnimatorController BuildController() => new AnimatorController("ad_platform")
        .AddParameter(EnableTrigger, AnimatorParameterType.Trigger)
        .AddParameter(DisableTrigger, AnimatorParameterType.Trigger);

    /// <summary>The icon name last chosen ("gold", "diamond" or "chest"), for the look and the tests.</summary>
    public string IconName { get; private set; } = "";

    Action<DataCache>? _onBought, _onDeals, _onExpired, _onHudAlpha;

    protected override void Start()
    {
        var cache = DataCacheManager.Instance;
        rewardVideo ??= GetComponent<PlacementRewardVideo>();
        // only the round area takes taps, not the icon's rectangle
        if (resource != null) resource.RaycastTarget = false;
        _onBought = cell => purchased = cell.GetInt() > 0;
        _onDeals = OnDealSet;
        _onExpired = cell => expired = cell.GetInt() > 0;
        _onHudAlpha = OnMainHudAlpha;
        cache.OnData(BoughtKey, _onBought);
        cache.OnData(DealSetKey, _onDeals);
        cache.OnData(ExpiredKey, _onExpired);
        cache.OnData(HudAlphaKey, _onHudAlpha);
    }

    protected override void OnDestroy()
    {
        var cache = DataCacheManager.Instance;
        if (_onBought != null) cache.OffData(BoughtKey, _onBought);
        if (_onDeals != null) cache.OffData(DealSetKey, _onDeals);
        if (_onExpired != null) cache.OffData(ExpiredKey, _onExpired);
        if (_onHudAlpha != null) cache.OffData(HudAlphaKey, _onHudAlpha);
    }

    void OnDealSet(DataCache cell)
    {
        var deals = ShopMerchandiseData.ReadSet(cell.GetString());
        hasData = deals.Count > 0;
        if (!hasData) return;
        dataAd = deals[^1];
        ChooseIcon(dataAd);
        ApplyOpacity(DataCacheManager.Instance.Get(HudAlphaKey).GetFloat());
    }

    /// <summary>The icon by the kind of the deal's first reward: a resource is gold or a diamond by the deal key, a chest a chest.</summary>
    void ChooseIcon(ShopMerchandiseData deal)
    {
        if (deal.items.Count == 0) return;
        string? name = RewardUtilities.GetType(deal.items[0].id) switch
        {
            RewardType.Resource => deal.key.Contains("gold", StringComparison.Ordinal) ? "gold" : "diamond",
            RewardType.Chest => "chest",
            _ => null,
        };
        if (name == null) return;
        IconName = name;
        if (resource != null && SpriteCaches.TryGet(IconPrefix + name, out var sprite) && sprite != null) resource.Sprite = sprite;
    }

    /// <summary>The HUD's opacity cell: the first call (the value at subscription) is ignored, later ones apply.</summary>
    public void OnMainHudAlpha(DataCache cell)
    {
        if (firstTime)
        {
            firstTime = false;
            return;
        }
        ApplyOpacity(cell.GetFloat());
    }

    void ApplyOpacity(float alpha)
    {
        if (alpha < 1)
        {
            animatorPlatform?.SetTrigger(DisableTrigger);
            if (collider != null) collider.RaycastTarget = false;
            return;
        }
        mainObject?.SetActive(true);
        animatorPlatform?.SetTrigger(EnableTrigger);
        if (collider != null) collider.RaycastTarget = true;
    }

    protected override void Update()
    {
        canShow = !purchased && !expired && hasData;
        if (mainObject != null && mainObject.ActiveSelf != canShow) mainObject.SetActive(canShow);
    }

    /// <summary>A tap on the round area (it takes taps only while the HUD is fully shown) opens the offer.</summary>
    public void OnPointerClick(PointerEventData e)
    {
        if (canShow) OpenOffer();
    }

    /// <summary>The confirm dialog for the deal; its confirm plays the video, and only a watched video claims the deal.</summary>
    public Popup_Confirm_Buy? OpenOffer()
    {
        if (dataAd == null) return null;
        var dialog = PopupPoolController.GetPopup<Popup_Confirm_Buy>(Popup_Confirm_Buy.AdPopupId);
        if (dialog == null) return null;
        dialog.GameObject.SetActive(true);
        dialog.SetUpData(dataAd);
        dialog.onConfirm.AddListener(() => WatchAndClaim(dialog));
        return dialog;
    }

    void WatchAndClaim(Popup_Confirm_Buy dialog)
    {
        if (rewardVideo == null) return;
        rewardVideo.ShowRewardedVideo(watched =>
        {
            if (watched) Claim(dialog);
        });
    }

    /// <summary>
    /// Claims the deal. "wait_buy" is lowered whatever the reply; only a success reply plays the dialog's
    /// success; a refusal or a failed request closes the dialog with "common.request_failed" and the deal
    /// stays on offer.
    /// </summary>
    void Claim(Popup_Confirm_Buy dialog)
    {
        ShopPurchase.Raise();
        if (GameClient.Instance is not { } client)
        {
            ShopPurchase.Judge(null, null, dialog.CloseAfterFailure);
            return;
        }
        client.RunServerFlow(BuyFlow, new Dictionary<string, string> { [DealArg] = BoughtKey },
            reply => ShopPurchase.Judge(reply, dialog.ShowSuccess, dialog.CloseAfterFailure));
    }
}

/// <summary>A round tap area over its rectangle: it draws nothing and takes the pointer only inside the inscribed circle.</summary>
public sealed class CircleHitArea : Graphic
{
    public override void DrawUi(UiDrawContext ctx) { }

    public override bool HitTest(System.Numerics.Vector2 world)
    {
        var r = RectTransform.WorldRect;
        float radius = MathF.Min(r.Width, r.Height) / 2;
        return System.Numerics.Vector2.DistanceSquared(world, r.Center) <= radius * radius;
    }
}
