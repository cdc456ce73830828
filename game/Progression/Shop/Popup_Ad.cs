using System.Collections;
using BraskTools;
using Engine;
using Quillfen.Caching;

namespace Quillfen.Shop;

/// <summary>
/// The free-reward popup ("popup_ad"): a video for a reward, with the countdown to the next refill of
/// video tokens. The token top-up it writes is only what the screen shows; the service's own refill
/// decides, and the service spends a token for each reward.
/// </summary>
public class Popup_Ad : Popup
{
    public const string PopupId = "popup_ad";
    public const int MaxAds = 3;
    public const float RefillPeriod = 0.5f;
    public const string WatchFlow = "flow_watch_ad";

    Routine? c_updateRefill;

    static DataCacheManager Cache => DataCacheManager.Instance;

    public override void OnPopupEnable()
    {
        base.OnPopupEnable();
        c_updateRefill = StartRoutine(UpdateRefill());
    }

    public override void OnPopupDisable()
    {
        base.OnPopupDisable();
        StopRoutine(c_updateRefill);
        c_updateRefill = null;
    }

    IEnumerator UpdateRefill()
    {
        while (true)
        {
            RefreshRefill();
            yield return new WaitForSecondsRealtime(RefillPeriod);
        }
    }

    /// <summary>One tick of the countdown: the time left, or none and the shown tokens topped up to <see cref="MaxAds"/>.</summary>
    public static void RefreshRefill()
    {
        double refill = TimeUtility.IsoDateToDouble(Cache.GetString(ShopKeys.AdTokenRefill));
        double now = TimeUtility.Now();
        string text = "";
        if (refill - now > 0) text = TimeUtility.TimeToShortString((refill - now) / 1000);
        else if (Cache.GetInt(ShopKeys.AdToken) <= MaxAds - 1) Cache.Set(ShopKeys.AdToken, MaxAds);
        Cache.Set(ShopKeys.AdTimeRemaining, text);
    }

    /// <summary>Shows the video first; the reward's flow is sent only once it was watched.</summary>
    public void WatchAd(string slotId)
    {
        ShopPurchase.Raise();
        AdManager.ShowRewardedVideo(watched =>
        {
            if (!watched)
            {
                ShopPurchase.Lower();
                return;
            }
            bool sent = GameClient.Instance?.RunFlow(WatchFlow, new Dictionary<string, string>(), reply => ShopPurchase.Judge(reply, null)) ?? false;
            if (!sent) ShopPurchase.Lower();
        });
    }
}
