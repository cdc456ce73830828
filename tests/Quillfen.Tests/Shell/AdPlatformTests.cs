/*
 * Drives one `AdPlatformUI` on a test canvas through the `DataCacheManager` keys it reads: the
 * deal set, the bought and expired flags and the HUD opacity. The constructor builds the
 * platform's nodes by hand and steps a frame, so a test starts from a component that has already
 * run. A test then writes cache keys, steps where a frame is needed, and reads the platform's
 * state, its animator triggers or the top popup. The claim test goes further, through the confirm
 * dialog and the rewarded video to the `ShopKeys.WaitBuy` key and the message toast.
 */
using System.Numerics;
using Engine;
using Engine.Ads;
using Quillfen.Caching;
using Quillfen.Shop;
using Quillfen.UI;

namespace Quillfen.Tests.Shell;

/// <summary>The city's ad-deal platform headless: which deal it offers, its icon, when it shows and takes taps, and its claim.</summary>
// reads and clears the process's content registry and data cache: never beside other tests
[Collection(Quillfen.Tests.Combat.CombatStatics.Name)]
public sealed class AdPlatformTests : IDisposable
{
    readonly ShellFixture _f = new();
    readonly AdPlatformUI _platform;

    public AdPlatformTests()
    {
        ShopPopups.Register();
        _f.Pool.popupTemplates.AddRange(ShopPopups.Names);
        _f.Pool.RegisterTemplates();
        // With no client instance a claim has no service to reach; the claim test relies on that
        // for its failure.
        GameClient.Instance = null;
        PlacementAdNetwork.Reset();
        var root = PopupLook.Node("ad_platform", _f.Canvas.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(200, 200));
        _platform = root.GameObject.AddComponent<AdPlatformUI>();
        var main = PopupLook.Fill("main", root.Transform).GameObject;
        _platform.mainObject = main;
        _platform.resource = main.AddComponent<Engine.UI.Image>();
        _platform.collider = main.AddComponent<CircleHitArea>();
        _platform.animatorPlatform = root.GameObject.AddComponent<Animator>();
        _platform.animatorPlatform.RuntimeAnimatorController = AdPlatformUI.BuildController();
        _platform.rewardVideo = root.GameObject.AddComponent<PlacementRewardVideo>();
        _platform.rewardVideo.placementId = "Rewarded";
        // Taps are taken at full opacity, so tests start there and the opacity test lowers it.
        Cache.Set(AdPlatformUI.HudAlphaKey, 1);
        _f.Step();
    }

    public void Dispose()
    {
        PlacementAdNetwork.Reset();
        _f.Dispose();
    }

    static DataCacheManager Cache => DataCacheManager.Instance;

    /// <summary>
    /// Builds a set holding one deal. The `$$` prefix makes `{{key}}` a hole and leaves single
    /// braces as JSON text.
    /// </summary>
    static string Deal(string key, string rewardId) =>
        $$"""{ "{{key}}": { "product": { "id": "{{rewardId}}", "qty": "100" }, "price": { "id": "ad", "qty": 0 } } }""";

    [Fact]
    public void Two_deals_offer_the_second_and_the_platform_shows_while_it_is_neither_bought_nor_expired()
    {
        Cache.Set(AdPlatformUI.DealSetKey, """
            { "ad_deals_gold": { "product": { "id": "gold", "qty": "500" }, "price": { "id": "ad", "qty": 0 } },
              "ad_deals_chest": { "product": { "id": "chest_wooden", "qty": "1" }, "price": { "id": "ad", "qty": 0 } } }
            """);
        _f.Step();
        Assert.Equal("ad_deals_chest", _platform.dataAd!.key);
        Assert.True(_platform.canShow && _platform.mainObject!.ActiveSelf);

        // a bought or an expired flag hides it whatever the set holds
        foreach (var (bought, expired, shows) in new[] { (1, 0, false), (0, 1, false), (0, 0, true), (2, 3, false) })
        {
            // Both flags are written for every row, so no row inherits from the one before. The
            // row (0, 0) shows the platform again after two hidden rows, and (2, 3) proves that
            // values above 1 count as set too.
            Cache.Set(AdPlatformUI.BoughtKey, bought);
            Cache.Set(AdPlatformUI.ExpiredKey, expired);
            _f.Step();
            Assert.Equal(shows, _platform.mainObject!.ActiveSelf);
        }
        Cache.Set(AdPlatformUI.DealSetKey, "");
        _f.Step();
        Assert.False(_platform.hasData);
    }

    /// <summary>
    /// A gold reward alone does not give the gold icon: `gold` under `ad_deals_gold_1` gives
    /// `gold`, but under `ad_deals_1` it gives `diamond`, as `gem` does. `chest_wooden` gives
    /// `chest`, and a card reward gives no icon name.
    /// </summary>
    [Theory]
    [InlineData("ad_deals_gold_1", "gold", "gold")]
    [InlineData("ad_deals_1", "gold", "diamond")]
    [InlineData("ad_deals_1", "gem", "diamond")]
    [InlineData("ad_deals_1", "chest_wooden", "chest")]
    [InlineData("ad_deals_1", "card_archer", "")]
    public void The_icon_follows_the_first_rewards_kind_and_the_deal_key(string key, string rewardId, string icon)
    {
        Cache.Set(AdPlatformUI.DealSetKey, Deal(key, rewardId));
        // No frame is stepped after the write, so the icon name has to be current at once.
        Assert.Equal(icon, _platform.IconName);
    }

    [Fact]
    public void A_hud_below_full_opacity_disables_the_platform_and_its_tap_area()
    {
        Cache.Set(AdPlatformUI.DealSetKey, Deal("ad_deals_1", "gold"));
        _f.Step();
        var animator = _platform.animatorPlatform!;
        // Clears the trigger left by the earlier steps; otherwise the check below could not tell
        // an old enable from a new one.
        animator.ResetTrigger(AdPlatformUI.EnableTrigger);
        Cache.Set(AdPlatformUI.HudAlphaKey, 0.5f);
        Assert.False(_platform.collider!.RaycastTarget);
        Assert.True(animator.IsTriggerSet(AdPlatformUI.DisableTrigger) && !animator.IsTriggerSet(AdPlatformUI.EnableTrigger));
        // The platform is anchored at the canvas centre. The same tap opens the popup once opacity
        // is back at 1, so a miss here comes from the disabled state and not from the position.
        _f.ClickAt(new Vector2(640, 360));
        Assert.False(Popup.TopPopup is Popup_Confirm_Buy);
        Cache.Set(AdPlatformUI.HudAlphaKey, 1);
        Assert.True(_platform.collider.RaycastTarget);
        Assert.True(animator.IsTriggerSet(AdPlatformUI.EnableTrigger));
        _f.ClickAt(new Vector2(640, 360));
        Assert.IsType<Popup_Confirm_Buy>(Popup.TopPopup);
    }

    [Fact]
    public void A_failed_video_sends_nothing_and_a_failed_claim_plays_no_success()
    {
        Cache.Set(AdPlatformUI.DealSetKey, Deal("ad_deals_1", "gold"));
        _f.Step();
        var dialog = _platform.OpenOffer()!;
        Assert.Equal("<sprite name=video>", dialog.txtPrice!.Text);
        dialog.Confirm(); // the network is not initialised: the video fails
        _f.Step(2);
        Assert.False(Cache.HasValue(ShopKeys.WaitBuy));
        Assert.False(Cache.HasValue(MessageNoti.Key) && Cache.GetString(MessageNoti.Key) != "");
        dialog.Close();
        _f.Step(2);

        // a watched video claims; the claim fails (no service here): "wait_buy" 0, the failure toast, no success
        dialog = _platform.OpenOffer()!;
        dialog.Confirm();
        // The completion handler is called by hand, since the uninitialised network reports no
        // watched video. It receives `Rewarded_android` although `placementId` was set to
        // `Rewarded`, and the claim must still run.
        _platform.rewardVideo!.OnShowComplete("Rewarded_android", PlacementCompletionState.Completed);
        // The key had no value after the failed video, so a stored 0 marks a claim that ran and
        // failed.
        Assert.Equal(0, Cache.GetInt(ShopKeys.WaitBuy));
        Assert.Contains(ShopKeys.RequestFailed, Cache.GetString(MessageNoti.Key));
        Assert.False(dialog.animator!.IsTriggerSet(Popup_Confirm_Buy.SuccessTrigger));
        _f.Step(2);
        Assert.True(dialog.GameObject.IsDestroyed || !dialog.GameObject.ActiveSelf);
        Assert.True(_platform.canShow); // the deal stays on offer
    }
}
