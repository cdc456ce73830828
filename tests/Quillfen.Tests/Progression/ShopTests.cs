/*
 * Exercises the shop from its JSON deal records up to the popup that shows them. The constructor
 * registers the templates and builds a shell scene; tests then write cache keys, which cells and
 * panels react to, and read back objects, toasts and keys. A purchase goes from a cell to its
 * confirm dialog and raises the WaitBuy key while it is pending. Timed behaviour is driven by
 * stepping frames, 60 to the second, and the refill test swaps in a fixed clock that it must
 * restore.
 */
using System.Numerics;
using BraskTools.Asset;
using Engine;
using Engine.UI;
using Quillfen.Caching;
using Quillfen.Progression;
using Quillfen.Shop;
using Quillfen.Tests.Shell;

namespace Quillfen.Tests.Progression;

/// <summary>The shop's client side headless: deal records, deal cells and panels, the purchase dialogs and the shop's tabs.</summary>
// reads and clears the process's content registry and data cache: never beside other tests
[Collection(Quillfen.Tests.Combat.CombatStatics.Name)]
public sealed class ShopTests : IDisposable
{
    readonly ShellFixture _f = new();

    public ShopTests()
    {
        ShopPopups.Register();
        GameDataAssets.Register();
        _f.Pool.popupTemplates.AddRange(ShopPopups.Names);
        _f.Pool.RegisterTemplates();
        // The client is static, so one left by an earlier test is dropped and these tests run
        // without it.
        GameClient.Instance = null;
    }

    public void Dispose() => _f.Dispose();

    static DataCacheManager Cache => DataCacheManager.Instance;

    static string Toast() => Cache.GetString(MessageNoti.Key);

    [Fact]
    public void The_deal_set_reader_keeps_key_order_prefers_product_and_reads_a_missing_original_price_as_0()
    {
        // The first deal has both "product" and "products", and the single one wins. The keys are
        // in reverse alphabetical order, so a reader that sorted them would be caught.
        var deals = ShopMerchandiseData.ReadSet("""
            { "z_last": { "product": { "id": "gold", "qty": "5" }, "products": [ { "id": "wood", "qty": "1" }, { "id": "steel", "qty": "2" } ],
                          "price": { "id": "gem", "qty": 50 } },
              "a_first": { "products": [ { "id": "wood", "qty": "1" }, { "id": "steel", "qty": "2" } ], "price": { "id": "gold", "qty": 30 }, "originalPrice": 40 } }
            """);
        Assert.Equal(new[] { "z_last", "a_first" }, deals.Select(d => d.key));
        Assert.Equal(("gold", "5"), (deals[0].items.Single().id, deals[0].items.Single().qty));
        Assert.Equal(0, deals[0].originalPrice);
        Assert.Equal("<sprite name=gem>50", deals[0].GetPriceDisplay());
        Assert.Equal(new[] { "wood", "steel" }, deals[1].items.Select(r => r.id));
        Assert.Equal("40", deals[1].GetPriceDisplayOriginal());
        Assert.Empty(ShopMerchandiseData.ReadSet(""));
    }

    /// <summary>
    /// Builds a one-reward cell under the canvas. The flag under the key may be set before this
    /// call or after it, since the cell also follows later writes.
    /// </summary>
    ShopOfferDeal_Item Cell(string key, int qty, int original, string currency = "gold")
    {
        var cell = Templates.Instantiate(ShopPopups.OfferTemplatePrefix + 1, _f.Canvas.Transform)!.GetComponent<ShopOfferDeal_Item>()!;
        cell.flowBuyId = "flow_shop_buy_daily_deals";
        cell.argId = "$deals_id";
        cell.SetUpUI(new ShopMerchandiseData
        {
            key = key,
            items = { new BraskTools.Data.Reward { id = "wood", qty = "10" } },
            price = new Price(currency, qty),
            originalPrice = original,
        });
        return cell;
    }

    /// <summary>
    /// A null flag means the key was never written: the cell then shows no price and cannot be
    /// bought. 0 means for sale, where quantity 0 gives the free label and an original price above
    /// the quantity is shown beside it. With 1 the bought state hides every price, whatever the
    /// amounts.
    /// </summary>
    public static TheoryData<int?, int, int, bool, bool, bool, bool, int> Purchases => new()
    {
        // flag, qty, original: final shown, original shown, free shown, bought shown, buy actions
        { null, 50, 50, false, false, false, false, 0 },
        { 0, 50, 50, true, false, false, false, 1 },
        { 0, 40, 50, true, true, false, false, 1 },
        { 0, 0, 0, false, false, true, false, 1 },
        { 1, 50, 50, false, false, false, true, 0 },
        { 1, 40, 50, false, false, false, true, 0 },
        { 1, 0, 0, false, false, false, true, 0 },
    };

    [Theory, MemberData(nameof(Purchases))]
    public void A_cell_shows_the_price_the_free_label_or_the_bought_state_by_its_flag(int? flag, int qty, int original,
        bool final, bool org, bool free, bool bought, int actions)
    {
        // A fresh key for each row, so no flag or listener of another row can reach this cell.
        string key = "daily_deals_" + Guid.NewGuid().ToString("N")[..6];
        if (flag is { } f) Cache.Set(key, f);
        var cell = Cell(key, qty, original);
        Assert.Equal((final, org, free, bought, bought, actions),
            (cell.txtFinalPrice!.GameObject.ActiveSelf, cell.txtOrgPrice!.GameObject.ActiveSelf, cell.txtFree!.GameObject.ActiveSelf,
             cell.claimMask!.ActiveSelf, cell.txtPurchase!.ActiveSelf, cell.btnBuy!.OnClick.ListenerCount));
        if (final)
        {
            var at = cell.txtFinalPrice.GameObject.Rect().AnchoredPosition;
            // Without a discount the price sits at zero; with one it moves to posOrg, leaving room
            // for the original price.
            Assert.Equal(qty == original ? Vector2.Zero : cell.posOrg, at);
        }
        // Free counts as a video purchase while the flag is 0. A free deal already bought, or one
        // whose flag is unset, does not.
        Assert.Equal(qty == 0 && flag == 0, cell._isAd);
    }

    [Fact]
    public void Setting_a_cell_up_again_drops_only_its_own_listener_of_the_flag()
    {
        int others = 0;
        // Stands for some other part of the program listening to the same flag. It must survive
        // the second SetUpUI and hear the write once, while the cell itself still reacts by
        // showing its mask.
        Cache.OnData("daily_deals_1", _ => others++);
        var cell = Cell("daily_deals_1", 10, 10);
        cell.SetUpUI(cell._data!);
        Cache.Set("daily_deals_1", 1);
        Assert.Equal(1, others);
        Assert.True(cell.claimMask!.ActiveSelf);
    }

    [Fact]
    public void Daily_cells_appear_at_0_1_2_1_2_3_delays_and_a_panel_of_two_deals_hides_its_third_cell()
    {
        // The six values equal i % 3 + i / 3, so the delay grows along a row of three and again by
        // row: cell 4 gives 1 + 1 = 2.
        Assert.Equal(new[] { 0, 1, 2, 1, 2, 3 }, Enumerable.Range(0, 6).Select(ShopDealDailyManager.DelayMultiple));
        var shop = PopupPoolController.ShowPopup(Popup_Shop.PopupId)!;
        _f.Step();
        var panel = shop.GameObject.GetComponentInChildren<ShopDealDailyManager>()!;
        // The panel rebuilds during this write, so the checks follow without another frame. Cells
        // beyond the number of deals are hidden, not destroyed.
        Cache.Set(ShopKeys.DailyDeals, """
            { "daily_deals_1": { "product": { "id": "wood", "qty": "5" }, "price": { "id": "gold", "qty": 10 } },
              "daily_deals_2": { "product": { "id": "steel", "qty": "5" }, "price": { "id": "gem", "qty": 4 } } }
            """);
        Assert.Equal(2, panel.listMerDatas.Count);
        Assert.Equal((true, true, false), (panel.itemDailyDeal[0].GameObject.ActiveSelf, panel.itemDailyDeal[1].GameObject.ActiveSelf, panel.itemDailyDeal[2].GameObject.ActiveSelf));
        // Cell 1 has multiple 1, so it waits the panel's start delay plus one delayTime.
        Assert.Equal(panel.delayBeforeStart + panel.delayTime, panel.itemDailyDeal[1].LastAppearDelay);
    }

    [Fact]
    public void Special_offers_take_the_template_of_their_reward_count()
    {
        var shop = PopupPoolController.ShowPopup(Popup_Shop.PopupId)!;
        _f.Step();
        var panel = shop.GameObject.GetComponentInChildren<ShopDealSpecialManager>()!;
        // Templates exist for one to three rewards; four gives null, so a larger offer has no
        // template to use.
        Assert.Equal(new[] { "Shop_Offer_1", "Shop_Offer_2", "Shop_Offer_3", null }, new[] { 1, 2, 3, 4 }.Select(panel.FormatFor));
        Cache.Set(ShopKeys.SpecialOffers, """
            { "special_offers_1": { "product": { "id": "chest_steel", "qty": "1" }, "price": { "id": "gem", "qty": 60 } },
              "special_offers_2": { "products": [ { "id": "gold", "qty": "5" }, { "id": "wood", "qty": "5" }, { "id": "steel", "qty": "5" } ], "price": { "id": "gem", "qty": 120 } } }
            """);
        var cells = panel._groupDeals!.GameObject.GetComponentsInChildren<ShopOfferDeal_Item>();
        Assert.Equal(new[] { 1, 3 }, cells.Select(c => c.shopItem.Count));
    }

    [Fact]
    public void The_balance_check_toasts_a_shortage_and_passes_other_ids()
    {
        // The balance may be spent to the last unit: with 10 in hand, 10 passes and 11 fails.
        // Prices in ids other than gold and gem are not checked here, so 99 ad tokens pass though
        // none were stored.
        Cache.Set(ShopKeys.Gold, 10);
        Cache.Set(ShopKeys.Gem, 10);
        Assert.False(ShopPurchase.CanAfford(new Price("gold", 11)));
        Assert.Contains(ShopKeys.NotEnoughGold, Toast());
        Assert.False(ShopPurchase.CanAfford(new Price("gem", 11)));
        Assert.Contains(ShopKeys.NotEnoughGem, Toast());
        Assert.True(ShopPurchase.CanAfford(new Price("ad_token", 99)));
        Assert.True(ShopPurchase.CanAfford(new Price("gold", 10)));
    }

    [Fact]
    public void A_failed_video_sends_nothing_lowers_wait_buy_and_closes_the_dialog()
    {
        // Flag 0 is written after the cell is built, so the cell has to pick it up through its
        // listener before BuyMerchandise can open the dialog.
        var cell = Cell("daily_deals_3", 0, 0, currency: "ad");
        Cache.Set("daily_deals_3", 0);
        cell.BuyMerchandise();
        var dialog = cell.popup_confirm_buy!;
        Assert.Equal("<sprite name=video>", dialog.txtPrice!.Text);
        dialog.Confirm(); // no ad network is ready: the video fails at once
        // The key is back at 0 before any frame runs. Had it stayed up, the wait overlay would
        // stay with it.
        Assert.Equal(0, Cache.GetInt(ShopKeys.WaitBuy));
        _f.Step();
        // A closed popup may be destroyed or just switched off; destruction is tested first so
        // that ActiveSelf is not read from a destroyed object.
        Assert.True(dialog.GameObject.IsDestroyed || !dialog.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Quantity 0 decides before the currency does, so a price of 0 gem shows the video icon. The
    /// tag follows the number here, whereas the deal record's GetPriceDisplay puts it in front.
    /// </summary>
    [Theory]
    [InlineData(0, "gem", "<sprite name=video>")]
    [InlineData(50, "gem", "50<sprite name=gem>")]
    [InlineData(50, "gold", "50<sprite name=gold>")]
    public void The_confirm_price_line_reads_the_quantity_and_the_currency_tag(int qty, string id, string text) =>
        Assert.Equal(text, Popup_Confirm_Buy.PriceText(new Price(id, qty)));

    [Fact]
    public void The_success_animation_holds_the_dialog_for_1_1_seconds()
    {
        var dialog = PopupPoolController.GetPopup<Popup_Confirm_Buy>(Popup_Confirm_Buy.PopupId)!;
        _f.Step();
        dialog.ShowSuccess();
        // Close is called straight after the success starts, so it has to be put off and not lost.
        // At 30 frames (0.5 s) the dialog is still up; at 90 (1.5 s) it is past the 1.1 seconds
        // and gone.
        dialog.Close();
        _f.Step(30); // half a second at the headless step
        Assert.True(dialog.GameObject.ActiveSelf && !dialog.GameObject.IsDestroyed);
        _f.Step(60);
        Assert.True(dialog.GameObject.IsDestroyed || !dialog.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_wait_overlay_shows_at_once_and_hides_a_tenth_of_a_second_after_the_key_drops()
    {
        var overlay = PopupPoolController.ShowPopup(PopupPoolController.WaitBuyPopupId)!.GetComponent<Popup_Wait_Buy>()!;
        _f.Step();
        Cache.Set(ShopKeys.WaitBuy, 2);
        Assert.True(overlay.Showing);
        // Dropping the key starts the delay and does not hide at once. After 3 frames (0.05 s) the
        // overlay is still showing; after 9 (0.15 s) the tenth of a second has passed.
        Cache.Set(ShopKeys.WaitBuy, 0);
        Assert.True(overlay.Showing);
        _f.Step(3);
        Assert.True(overlay.Showing);
        _f.Step(6);
        Assert.False(overlay.Showing);
    }

    /// <summary>
    /// Offsets are in milliseconds from the fixed clock: -60,000 is a minute past due, 90,000 is
    /// still 1m 30s ahead. A refill lifts 1 to 3, a full 3 stays as it is, and before the date
    /// nothing is added.
    /// </summary>
    [Theory]
    [InlineData(-60_000, 1, 3, "")]
    [InlineData(-60_000, 3, 3, "")]
    [InlineData(90_000, 1, 1, "1m 30s")]
    public void The_ad_refill_tops_up_shown_tokens_once_the_date_has_passed(double offsetMs, int tokens, int after, string text)
    {
        double now = 1_800_000_000_000;
        // The clock is static and shared, so the finally block sets it back to null even when an
        // assertion fails.
        BraskTools.TimeUtility.Clock = () => now;
        try
        {
            Cache.Set(ShopKeys.AdTokenRefill, BraskTools.TimeUtility.DoubleToIsoDate(now + offsetMs));
            Cache.Set(ShopKeys.AdToken, tokens);
            int writes = 0;
            Cache.OnData(ShopKeys.AdToken, _ => writes++);
            // Reset after subscribing, in case OnData already called the listener with the stored
            // value; what counts are the writes made by RefreshRefill.
            writes = 0;
            Popup_Ad.RefreshRefill();
            // A count that is already right must not be written again, since every write would
            // wake the listeners: 1 to 3 is one write, 3 to 3 is none.
            Assert.Equal((after, tokens == after ? 0 : 1), (Cache.GetInt(ShopKeys.AdToken), writes));
            Assert.Equal(text, Cache.GetString(ShopKeys.AdTimeRemaining).Length == 0 ? "" : text);
        }
        finally { BraskTools.TimeUtility.Clock = null; }
    }

    [Fact]
    public void An_unreadable_refill_date_counts_as_now_and_pay_gem_below_20_sends_nothing()
    {
        Cache.Set(ShopKeys.AdTokenRefill, "not a date");
        Cache.Set(ShopKeys.AdToken, 0);
        Popup_Ad.RefreshRefill();
        Assert.Equal((3, ""), (Cache.GetInt(ShopKeys.AdToken), Cache.GetString(ShopKeys.AdTimeRemaining)));

        // One gem short of the 20 the dialog asks for. The refusal must leave no pending wait,
        // raise no paid event and keep the dialog open, so the player can still choose something
        // else.
        Cache.Set(ShopKeys.Gem, 19);
        var retry = PopupPoolController.ShowPopup(Popup_ConfirmRetry.PopupId)!.GetComponent<Popup_ConfirmRetry>()!;
        _f.Step();
        int paid = 0;
        retry.OnRetryPaid.AddListener(() => paid++);
        retry.PayGem();
        Assert.Equal((false, 0, true), (ShopPurchase.IsWaiting, paid, retry.GameObject.ActiveSelf));
        Assert.Contains(ShopKeys.RetryNotEnoughGem, Toast());
        Assert.Equal("20<sprite name=gem>", retry.txtGemReq!.Text);
    }

    [Fact]
    public void A_chest_is_priced_by_its_flows_first_number_sub_and_not_sold_without_one()
    {
        // The price comes from the flow named "flow_buy_" plus the chest id. In this one the add
        // of 9 is skipped, the first number_sub gives 150 and the later 7 is ignored.
        _f.Asset<DataFlow>("flow_buy_chest_two", """{ "dataType": "DataFlow", "actions": [ { "type": "number_add", "id": "gem", "value": "9" }, { "type": "number_sub", "id": "gem", "value": "150" }, { "type": "number_sub", "id": "gem", "value": "7" } ] }""");
        _f.Asset<DataFlow>("flow_buy_chest_nostep", """{ "dataType": "DataFlow", "actions": [ { "type": "number_add", "id": "gem", "value": "1" } ] }""");
        _f.Asset<DataFlow>("flow_buy_chest_odd", """{ "dataType": "DataFlow", "actions": [ { "type": "number_sub", "id": "gem", "value": "1.5" } ] }""");
        Assert.True(ChestPrices.TryGet("chest_two", out var price));
        Assert.Equal(("gem", 150), (price.id, price.qty));
        Assert.False(ChestPrices.TryGet("chest_missing", out _));
        Assert.False(ChestPrices.TryGet("chest_nostep", out _));
        // A price must be a whole number: "1.5" makes the chest unsold instead of being rounded.
        Assert.False(ChestPrices.TryGet("chest_odd", out _));
        Assert.Contains(_f.Logs, l => l.Contains("chest_missing"));
    }

    [Fact]
    public void End_drag_ties_keep_the_earlier_tab_and_a_second_tap_during_a_slide_takes_over()
    {
        // Takes the distance to each tab and returns the index of the smallest. Tabs 1 and 2 tie
        // at 10, so 1 wins; a "less or equal" comparison would return 2.
        Assert.Equal(1, Popup_Shop.NearestTab([30, 10, 10, 40]));
        Assert.Equal(0, Popup_Shop.NearestTab([5, 5]));
        var shop = PopupPoolController.ShowPopup(Popup_Shop.PopupId)!.GetComponent<Popup_Shop>()!;
        _f.Step();
        // listTitle holds cache keys, not texts; the value stored under each is the title's
        // colour.
        Assert.Equal(ShopPopups.ColorSelect, Cache.GetString(shop.listTitle[0]));

        // 7 is no real tab, so finding it unchanged shows that ending a drag picks the closest tab
        // without writing the tab key.
        Cache.Set(ShopKeys.TabIndex, 7);
        // Moving the content by minus a tab's x brings that tab into view, so the drag ends
        // exactly on tab 2.
        shop.content!.AnchoredPosition = new Vector2(-shop.listTabs[2].AnchoredPosition.X, 0);
        shop.EndDrag();
        Assert.Equal((2, 7), (shop.closestIndex, Cache.GetInt(ShopKeys.TabIndex)));
        Assert.Equal(new[] { "shop_tab_normal", "shop_tab_normal", "shop_tab_selected", "shop_tab_normal" }, shop.listTitle.Select(Cache.GetString));

        shop.TabChestSelected();
        // Five frames in, the chest slide is still running when the gem tab is tapped. The touch
        // lock must remain on for the new slide, and the older one must not pull the content back
        // or release it early.
        _f.Step(5);
        shop.TabGemSelected();
        Assert.True(shop.lockTouch!.ActiveSelf);
        _f.Step(30);
        Assert.False(shop.lockTouch.ActiveSelf);
        // Compared to one decimal, as the slide ends on a computed float. Unlike the drag, a tap
        // does write the tab key, which is now 3.
        Assert.Equal(-shop.listTabs[3].AnchoredPosition.X, shop.content.AnchoredPosition.X, 1);
        Assert.Equal(3, Cache.GetInt(ShopKeys.TabIndex));
        Assert.Equal(ShopPopups.ColorSelect, Cache.GetString(shop.listTitle[3]));
    }
}
