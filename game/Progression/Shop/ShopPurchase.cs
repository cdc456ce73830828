using BraskTools.Json;
using Quillfen.Caching;

using Quillfen.Progression;

namespace Quillfen.Shop;

/// <summary>
/// The purchase convention on "wait_buy": whoever starts a purchase raises it before the request and
/// lowers it in the reply handler, whatever the reply. A reply is judged: only "Success" true runs the
/// success steps; anything else (a refusal, a failed or timed-out request) toasts "common.request_failed".
/// </summary>
public static class ShopPurchase
{
    static DataCacheManager Cache => DataCacheManager.Instance;

    public static void Raise() => Cache.Set(ShopKeys.WaitBuy, 1);

    public static void Lower() => Cache.Set(ShopKeys.WaitBuy, 0);

    public static bool IsWaiting => Cache.GetInt(ShopKeys.WaitBuy) > 0;

    /// <summary>Lowers "wait_buy", then runs <paramref name="onSuccess"/> or toasts the failure; the reply's success.</summary>
    public static bool Judge(JsonReader? reply, Action? onSuccess, Action? onFailure = null)
    {
        Lower();
        if (reply != null && GameClient.IsSuccess(reply))
        {
            onSuccess?.Invoke();
            return true;
        }
        MessageNoti.ShowMessageLocalize(ShopKeys.RequestFailed, ShopKeys.ToastColor);
        onFailure?.Invoke();
        return false;
    }

    /// <summary>Whether the player holds enough for <paramref name="price"/>; toasts the shortage when not. Other ids pass.</summary>
    public static bool CanAfford(Price price)
    {
        if (price.id == Price.Gold && Cache.GetInt(ShopKeys.Gold) < price.qty)
        {
            MessageNoti.ShowMessageLocalize(ShopKeys.NotEnoughGold, ShopKeys.ToastColor);
            return false;
        }
        if (price.id == Price.Gem && Cache.GetInt(ShopKeys.Gem) < price.qty)
        {
            MessageNoti.ShowMessageLocalize(ShopKeys.NotEnoughGem, ShopKeys.ToastColor);
            return false;
        }
        return true;
    }
}
