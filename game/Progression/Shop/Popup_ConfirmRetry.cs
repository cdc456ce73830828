using Engine.UI;
using Quillfen.Caching;

namespace Quillfen.Shop;

/// <summary>
/// After a lost adventure fight: one retry for 20 gems or for a rewarded video ("popup_confirm_retry").
/// The retry is the service's: "flow_adventure_retry_gem" charges the gems there, and
/// "flow_adventure_retry_ad" spends one of its video tokens. Only a successful reply pays the retry.
/// </summary>
public class Popup_ConfirmRetry : Popup
{
    public const string PopupId = "popup_confirm_retry";
    public const int GEM_REQUIRE = 20;
    public const string GemFlow = "flow_adventure_retry_gem";
    public const string AdFlow = "flow_adventure_retry_ad";

    public Label? txtGemReq;
    public readonly UiEvent OnRetryPaid = new();

    static DataCacheManager Cache => DataCacheManager.Instance;

    protected override void Start()
    {
        base.Start();
        if (txtGemReq != null) txtGemReq.Text = $"{GEM_REQUIRE}<sprite name=gem>";
    }

    public void PayGem()
    {
        if (Cache.GetInt(ShopKeys.Gem) < GEM_REQUIRE)
        {
            MessageNoti.ShowMessageLocalize(ShopKeys.RetryNotEnoughGem, ShopKeys.ToastColor);
            return;
        }
        ShopPurchase.Raise();
        if (GameClient.Instance is not { } client)
        {
            Finish(paid: false);
            return;
        }
        client.RunServerFlow(GemFlow, new Dictionary<string, string>(), reply =>
        {
            bool paid = ShopPurchase.Judge(reply, () => MessageNoti.ShowMessageLocalize(ShopKeys.RetryPaid, ShopKeys.ToastColor));
            Finish(paid);
        });
    }

    public void WatchAd()
    {
        ShopPurchase.Raise();
        AdManager.ShowRewardedVideo(watched =>
        {
            if (!watched)
            {
                Finish(paid: false, lower: true);
                return;
            }
            // the local run checks first; when it refuses nothing is sent and no reply will come
            bool sent = GameClient.Instance?.RunFlow(AdFlow, null, reply => Finish(ShopPurchase.Judge(reply, null))) ?? false;
            if (!sent) Finish(paid: false, lower: true);
        });
    }

    void Finish(bool paid, bool lower = false)
    {
        if (lower) ShopPurchase.Lower();
        if (paid) OnRetryPaid.Invoke();
        Cache.Set(ShopKeys.LockEditTroop, 0);
        Close();
    }
}
