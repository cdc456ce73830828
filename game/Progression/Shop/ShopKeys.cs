namespace Quillfen.Shop;

/// <summary>Data-cache keys and text ids the shop, its deals and its dialogs share.</summary>
public static class ShopKeys
{
    /// <summary>Above 0 while a purchase or claim is in flight: the wait overlay covers the screen.</summary>
    public const string WaitBuy = "wait_buy";
    public const string Gold = "gold";
    public const string Gem = "gem";
    public const string TabIndex = "popup_shop.tab_index";
    public const string OpenChestId = "open_chest_id";
    public const string LockEditTroop = "lock_edit_troop";
    public const string AdToken = "ad_token";
    public const string AdTokenRefill = "ad_token_refill";
    public const string AdTimeRemaining = "popup_ad.time_remaining";

    public const string NotEnoughGold = "common.not_enough_gold";
    public const string NotEnoughGem = "common.not_enough_gem";
    /// <summary>The retry dialog's own text id for too few gems.</summary>
    public const string RetryNotEnoughGem = "not_enough_gem";
    public const string RetryPaid = "noti.pay_gem_revenge_completed";
    public const string RequestFailed = "common.request_failed";
    public const string ToastColor = "white";

    /// <summary>The deal sets the game service writes, and the slot keys of their deals.</summary>
    public const string DailyDeals = "daily_deals_cache";
    public const string SpecialOffers = "special_offers_cache";
    public const string AdDeals = "ad_deals_cache";
}
