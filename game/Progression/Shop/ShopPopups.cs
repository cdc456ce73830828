/*
 * Registers, by name, builders that assemble the shop's popups and offer cells in code. Register
 * runs at startup and only stores the builders; a builder runs when its template is instantiated,
 * lays out nodes under a root and hands the labels, buttons and groups it made to the popup or
 * cell component, which fills them later. The shop's builder picks a store first, then makes tabs,
 * a scroll view and four pages, and each page has its own builder. Deal cells come from one
 * generic builder that serves both the daily row and the special offers. Two small components at
 * the end relay the end of a drag and turn the spinner.
 */
using System.Globalization;
using System.Numerics;
using BraskTools.Asset;
using Engine;
using Engine.Store;
using Engine.UI;
using Quillfen.Collection;
using Quillfen.Progression;
using Quillfen.UI;

namespace Quillfen.Shop;

/// <summary>
/// The shop's templates, built in code from the generated UI kit: the shop with its four tab pages, the
/// deal cells and the special-offer cells for 1, 2 and 3 rewards, the purchase confirm dialog (also as
/// the ad-deal dialog), the wait overlay, the paid-retry dialog and the free-reward popup. Sizes are
/// reference units of the 1920 x 1080 canvas.
/// </summary>
public static class ShopPopups
{
    public const string ShopTemplate = "Popup_Shop";
    public const string ConfirmBuyTemplate = "Popup_Confirm_Buy";
    public const string ConfirmAdTemplate = "Popup_Confirm_Ad";
    public const string WaitBuyTemplate = "Popup_Wait_Buy";
    public const string RetryTemplate = "Popup_Confirm_Retry";
    public const string AdTemplate = "Popup_Ad";
    /// <summary>
    /// Joined with a reward count from 1 to 3, for example "Shop_Offer_2". Register and
    /// BuildOffersPage both build the name this way, so a change to the range in one has to be made
    /// in the other.
    /// </summary>
    public const string OfferTemplatePrefix = "Shop_Offer_";

    /// <summary>
    /// Joined with the tab index 0 to 3. The same key goes to the popup's title list and to the
    /// colour binding of that tab's label, which is how the two meet.
    /// </summary>
    public const string TitleKeyPrefix = "popup_shop.tab_title_";
    public const string ColorSelect = "shop_tab_selected";
    public const string ColorNormal = "shop_tab_normal";
    public const string RibbonSprite = "UI/ribbon_bought";
    public const string PriceTagSprite = "UI/price_tag";
    public const string SpinnerSprite = "UI/spinner";
    /// <summary>
    /// Followed by the pack's place counted from 1, so the cheapest pack uses
    /// "Resource/gem_pack_1".
    /// </summary>
    public const string GemPackSpritePrefix = "Resource/gem_pack_";

    /// <summary>
    /// Indexed by tab, so the order has to match the four pages and the click handlers in
    /// BuildShop. The last entry also names the gem packs in the local store.
    /// </summary>
    public static readonly string[] TabTextIds = ["shop.tab_deals", "shop.tab_chests", "shop.tab_resources", "shop.tab_gems"];
    /// <summary>
    /// Each id serves several lookups in BuildChestsPage: node name, text id ("shop.chest_gold"),
    /// sprite ("Resource/chest_gold") and price. A new id needs all of them.
    /// </summary>
    public static readonly string[] ChestIds = ["chest_wooden", "chest_steel", "chest_gold"];

    /// <summary>Every template name this part of the game authors (the pool's list).</summary>
    public static readonly IReadOnlyList<string> Names = [ShopTemplate, ConfirmBuyTemplate, ConfirmAdTemplate, WaitBuyTemplate, RetryTemplate, AdTemplate];

    /// <summary>The store gem packs are bought at; the app sets its own, else the shop uses the local store.</summary>
    public static IStore? Store { get; set; }

    /// <summary>The window's local store, buying for the logged-in player.</summary>
    static LocalStore DefaultStore(World world)
    {
        var store = LocalStore.For(world);
        // A delegate rather than a value, so the id is looked up when the store asks and a login
        // after the shop was built is still seen. Without a client the id is empty.
        store.PlayerId = () => GameClient.Instance?.playerId ?? "";
        return store;
    }

    static readonly Vector2 Centre = new(0.5f, 0.5f);
    static readonly Color CellColor = Color.FromBytes(70, 52, 40);
    static readonly Color PageColor = Color.FromBytes(52, 40, 34, 200);
    static readonly Color MaskColor = new(0.05f, 0.04f, 0.06f, 0.62f);
    static readonly Color RibbonColor = Color.FromBytes(200, 62, 52);
    static readonly Color OldPriceColor = Color.FromBytes(190, 180, 170);

    /// <summary>
    /// BuildShop reads Store when the shop is instantiated, not here, so the app may set its store
    /// after this has run, as long as it does so before the shop is first built.
    /// </summary>
    [RunAtStartup]
    public static void Register()
    {
        Templates.Register(ShopTemplate, BuildShop);
        // The confirm and ad-deal dialogs share one builder; the name is passed in so that each
        // root carries its own template name.
        Templates.Register(ConfirmBuyTemplate, p => BuildConfirm(p, ConfirmBuyTemplate));
        Templates.Register(ConfirmAdTemplate, p => BuildConfirm(p, ConfirmAdTemplate));
        Templates.Register(WaitBuyTemplate, BuildWait);
        Templates.Register(RetryTemplate, BuildRetry);
        Templates.Register(AdTemplate, BuildAd);
        // the store's dialog speaks the player's language
        LocalStore.Localize ??= id =>
        {
            // Read on each call, so a language change applies to the next text asked for. An empty
            // language falls back to "english", and an id with no translation comes back as it is.
            string language = Quillfen.Caching.DataCacheManager.Instance.GetString(SmartTextGUI.LanguageKey);
            return LocalizationCaches.Instance?.GetTranslation(id, language.Length > 0 ? language : "english") ?? id;
        };
        for (int n = 1; n <= 3; n++)
        {
            // A for loop has one variable shared by its lambdas, and the builders run after the
            // loop has ended. Without this copy each of them would see 4 and build four reward
            // cells.
            int count = n;
            // An offer cell needs a parent to be laid out in, so a null one throws. The left
            // anchor (x = 0) makes BuildDealCell set the pivot on the left edge as well.
            Templates.Register(OfferTemplatePrefix + n, p => BuildDealCell<ShopOfferDeal_Item>(p ?? throw new ArgumentNullException(nameof(p)), "offer", count, new Vector2(0, 0.5f), Vector2.Zero).GameObject);
        }
    }

    // ---- the shop ----

    static GameObject BuildShop(Transform? parent) => PopupLook.Root(ShopTemplate, parent, dim: true, root =>
    {
        PopupLook.UseInlineSprites();
        var popup = root.AddComponent<Popup_Shop>();
        // Must come before BuildGemsPage, which reads popup.store to enter the gem packs as
        // products.
        popup.store = Store ?? DefaultStore(root.World);
        popup.colorSelect = ColorSelect;
        popup.colorNormal = ColorNormal;

        var frame = PopupLook.Node("frame", root.Transform, Centre, new Vector2(0, -20), new Vector2(1820, 1000));
        PopupLook.Panel(frame.GameObject, PopupLook.FrameSprite, PopupLook.FrameColor);
        PopupLook.TitleBand(frame.Transform, "shop.title", new Vector2(620, 110), -6);
        popup._btnClose.Add(PopupLook.CloseButton(frame.Transform));

        // the player's gems, top left of the frame
        var gems = PopupLook.Node("gems", frame.Transform, new Vector2(0, 1), new Vector2(200, -60), new Vector2(300, 84));
        PopupLook.Panel(gems.GameObject, "UI/panel_dark", CellColor);
        var gemIcon = PopupLook.Node("icon", gems.Transform, new Vector2(0, 0.5f), new Vector2(46, 0), new Vector2(72, 72));
        PopupLook.Panel(gemIcon.GameObject, ShopItem.ResourceSpritePrefix + ShopKeys.Gem, PopupLook.BlueColor, sliced: false).RaycastTarget = false;
        var gemValue = PopupLook.Node("value", gems.Transform, Centre, new Vector2(36, 0), new Vector2(200, 84));
        var gemText = PopupLook.Text(gemValue.Transform, "txt_gem", 44, PopupLook.TextColor);
        // Nothing here writes the amount: the binding takes the "gem" key, and the label's text
        // comes from that cache value.
        var gemBinding = gemText.GameObject.AddComponent<SmartGUI>();
        gemBinding.mode = SmartGUI.TargetMode.TextGUI;
        gemBinding.format = ShopKeys.Gem;

        // four tab buttons whose titles take the selected or the normal colour
        for (int i = 0; i < 4; i++)
        {
            string key = TitleKeyPrefix + i;
            popup.listTitle.Add(key);
            // Centres fall at -555, -185, 185 and 555, symmetric about the middle. Tabs of 350 at
            // a step of 370 leave gaps of 20.
            var tab = PopupLook.Node("tab_" + i, frame.Transform, new Vector2(0.5f, 1), new Vector2(-555 + 370 * i, -170), new Vector2(350, 96));
            PopupLook.Panel(tab.GameObject, "UI/tab_off", CellColor);
            var button = tab.GameObject.AddComponent<Button>();
            var label = PopupLook.SmartText(tab.Transform, "txt_title", TabTextIds[i], 42, PopupLook.TextColor);
            // A second binding on the same label: the text comes from the tab's text id, the
            // colour from the title key.
            var colour = label.GameObject.AddComponent<SmartGUI>();
            colour.mode = SmartGUI.TargetMode.Color;
            colour.format = key;
            int index = i;
            // The switch is evaluated while the tab is built, so the listener is the chosen method
            // itself and no index is looked up on a click. The last arm stands for tab 3.
            button.OnClick.AddListener(index switch
            {
                0 => popup.TabDealsActive,
                1 => popup.TabChestSelected,
                2 => popup.TabResourceSelected,
                _ => popup.TabGemSelected,
            });
        }

        // the four pages side by side on one horizontal scroll view
        var view = PopupLook.Node("scroll", frame.Transform, new Vector2(0.5f, 0), new Vector2(0, 410), new Vector2(1720, 760));
        var scroll = view.GameObject.AddComponent<ScrollView>();
        scroll.Vertical = false;
        scroll.Viewport = view;
        // Four pages of 1720 make 6880. Page i fills the view when the content's x is -1720 * i,
        // for example -3440 for page 2; the left pivot set next is what makes that sum hold.
        var content = PopupLook.Node("content", view.Transform, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(1720 * 4, 760));
        content.Pivot = new Vector2(0, 0.5f);
        scroll.Content = content;
        popup.scrollRect = scroll;
        popup.content = content;
        // The popup component sits on the root while the drag happens on the view, so a relay on
        // the view's object passes the end of the drag on.
        view.GameObject.AddComponent<EndDragRelay>().shop = popup;
        for (int i = 0; i < 4; i++)
        {
            var page = PopupLook.Node("page_" + i, content.Transform, new Vector2(0, 0.5f), new Vector2(1720 * i, 0), new Vector2(1720, 760));
            // With the pivot on the left edge, x = 1720 * i is where the page begins; a centred
            // pivot would shift it half a page to the left.
            page.Pivot = new Vector2(0, 0.5f);
            page.GameObject.AddComponent<Image>().Color = PageColor;
            popup.listTabs.Add(page);
        }
        // Pages are fetched by position, so this order has to follow TabTextIds. The page behind
        // the "shop.tab_resources" title holds the special offers.
        BuildDealsPage(popup.listTabs[0]);
        BuildChestsPage(popup.listTabs[1], popup);
        BuildOffersPage(popup.listTabs[2]);
        BuildGemsPage(popup.listTabs[3], popup);

        // input blocker while the content slides
        var lockTouch = PopupLook.Fill("lock_touch", frame.Transform);
        // Fully transparent because it is there to catch input, not to be seen. It fills the whole
        // frame and is added after the other children, so it covers the tabs and the close button
        // as well as the pages. It starts inactive, and the popup gets the object to switch it.
        lockTouch.GameObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0);
        lockTouch.GameObject.SetActive(false);
        popup.lockTouch = lockTouch.GameObject;
    });

    /// <summary>
    /// Puts a title at the top of a page. y is measured from the page's top edge and negative
    /// values go down: -44 with a height of 70 covers 9 to 79 below the edge.
    /// </summary>
    static void Header(Transform page, string textId, float y)
    {
        var header = PopupLook.Node("header", page, new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(900, 70));
        PopupLook.SmartText(header.Transform, "txt", textId, 44, PopupLook.TextColor);
    }

    /// <summary>
    /// Sets up the manager and a fixed row of three cells. The manager listens to the deal set from
    /// its Start on, fills the cells in list order and hides those without a deal; a fourth deal
    /// has no cell and is not shown.
    /// </summary>
    static void BuildDealsPage(RectTransform page)
    {
        Header(page.Transform, "shop.daily_deals", -44);
        var panel = PopupLook.Node("daily", page.Transform, Centre, new Vector2(0, -40), new Vector2(1600, 600));
        var manager = panel.GameObject.AddComponent<ShopDealDailyManager>();
        manager.dealId = ShopKeys.DailyDeals;
        manager.canvasGroup = panel.GameObject.AddComponent<CanvasGroup>();
        // Seconds between neighbouring cells. With delayBeforeStart left at 0, the three cells
        // appear after 0, 0.08 and 0.16 s.
        manager.delayTime = 0.08f;
        for (int i = 0; i < 3; i++)
        {
            // One reward cell each, so only the first reward of a daily deal is displayed. The
            // cells are 450 wide at a step of 520, which leaves gaps of 70 and fits the row in the
            // 1600 panel.
            var cell = BuildDealCell<ShopDailyDeal_Item>(panel.Transform, "daily_" + i, 1, Centre, new Vector2(-520 + 520 * i, 0));
            // The confirmed purchase runs this flow with a single argument, named by argId and
            // holding the deal key. Both strings have to match what the server flow expects.
            cell.flowBuyId = "flow_shop_buy_daily_deals";
            cell.argId = "$deals_id";
            manager.itemDailyDeal.Add(cell);
        }
    }

    static void BuildOffersPage(RectTransform page)
    {
        Header(page.Transform, "shop.special_offers", -44);
        var panel = PopupLook.Node("special", page.Transform, Centre, new Vector2(0, -40), new Vector2(1600, 600));
        var manager = panel.GameObject.AddComponent<ShopDealSpecialManager>();
        manager.dealId = ShopKeys.SpecialOffers;
        manager.canvasGroup = panel.GameObject.AddComponent<CanvasGroup>();
        manager.delayTime = 0.08f;
        var row = PopupLook.Node("deals", panel.Transform, Centre, Vector2.Zero, new Vector2(1600, 600));
        // Offers vary in number and width, so a layout group places them instead of fixed
        // positions. It works with the LayoutElement that BuildDealCell puts on each cell.
        var layout = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 40;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        // The manager destroys all children of this row each time a new set arrives, so nothing
        // lasting may be placed in it.
        manager._groupDeals = row.Transform;
        // The manager looks up formats[count - 1], so the names must be added in ascending order.
        // An offer with no rewards or more than three finds no template; it is logged and skipped.
        for (int n = 1; n <= 3; n++) manager.formats.Add(OfferTemplatePrefix + n);
    }

    /// <summary>A deal cell with <paramref name="rewardCells"/> reward cells; its width grows with them.</summary>
    static T BuildDealCell<T>(Transform parent, string name, int rewardCells, Vector2 anchor, Vector2 position) where T : ShopDealItem, new()
    {
        // 450, 680 and 910 for one, two and three reward cells: 230 for each cell and 220 of
        // margin.
        float width = 220 + 230 * rewardCells;
        var rt = PopupLook.Node(name, parent, anchor, position, new Vector2(width, 560));
        // Offer cells anchor at the left (x = 0) and get a matching pivot; daily cells anchor at
        // the centre and keep theirs.
        if (anchor.X == 0) rt.Pivot = new Vector2(0, 0.5f);
        PopupLook.Panel(rt.GameObject, "UI/panel", CellColor);
        var layoutSize = rt.GameObject.AddComponent<LayoutElement>();
        layoutSize.PreferredWidth = width;
        layoutSize.PreferredHeight = 560;
        var cell = rt.GameObject.AddComponent<T>();
        // On the cell's root, so the appear fade covers rewards, button and labels together.
        cell.animItem = rt.GameObject.AddComponent<CanvasGroup>();
        for (int i = 0; i < rewardCells; i++)
            cell.shopItem.Add(BuildRewardCell(rt.Transform, new Vector2((i - (rewardCells - 1) / 2f) * 230, 60)));

        // The button gets no click listener here. ShopDealItem adds one when the bought flag
        // arrives and shows the deal not bought, so a tap before that does nothing.
        var buy = PopupLook.Node("btn_buy", rt.Transform, new Vector2(0.5f, 0), new Vector2(0, 80), new Vector2(300, 110));
        PopupLook.Panel(buy.GameObject, PopupLook.GreenButtonSprite, PopupLook.GreenColor);
        cell.btnBuy = buy.GameObject.AddComponent<Button>();
        cell.txtFinalPrice = PopupLook.Text(buy.Transform, "txt_final_price", 46, PopupLook.TextColor);
        // This offset is more than a starting layout: the cell saves it on its first SetUpUI as
        // the place of a discounted price. An undiscounted price is moved to the centre, and a
        // later discount brings it back to x = 40, to the right of the old price.
        cell.txtFinalPrice.GameObject.Rect().Set(Centre, Centre, Centre, new Vector2(40, 0), new Vector2(280, 100));
        cell.txtOrgPrice = PopupLook.Text(buy.Transform, "txt_org_price", 34, OldPriceColor);
        cell.txtOrgPrice.GameObject.Rect().Set(Centre, Centre, Centre, new Vector2(-80, 0), new Vector2(120, 100));
        // A child of the old price, so the line appears and disappears with it.
        var strike = PopupLook.Node("strike", cell.txtOrgPrice.Transform, Centre, Vector2.Zero, new Vector2(90, 4));
        strike.GameObject.AddComponent<Image>().Color = RibbonColor;
        // SmartText does not hand back the Label the cell needs, so it is fetched from the same
        // object.
        cell.txtFree = PopupLook.SmartText(buy.Transform, "txt_free", "shop.free", 44, PopupLook.TextColor).GetComponent<Label>();

        // Added after the rewards and the button so that it lies over them; the ribbon follows, so
        // it stays bright on top of the mask.
        var mask = PopupLook.Fill("claim_mask", rt.Transform);
        mask.GameObject.AddComponent<Image>().Color = MaskColor;
        cell.claimMask = mask.GameObject;
        // The ribbon is as wide as a one-reward cell (450) but stops at 480 on wider ones.
        var ribbon = PopupLook.Node("txt_purchase", rt.Transform, Centre, new Vector2(0, 20), new Vector2(Math.Min(width, 480), 120));
        ribbon.Transform.LocalEulerAngles = new Vector3(0, 0, 12);
        PopupLook.Panel(ribbon.GameObject, RibbonSprite, RibbonColor);
        PopupLook.SmartText(ribbon.Transform, "txt", "shop.bought", 52, PopupLook.TextColor);
        cell.txtPurchase = ribbon.GameObject;
        // Mask and ribbon start hidden; the cell shows both when the bought flag is above 0.
        mask.GameObject.SetActive(false);
        ribbon.GameObject.SetActive(false);
        return cell;
    }

    /// <summary>A reward cell: a card tile for a card, else a resource icon with its quantity.</summary>
    static ShopItem BuildRewardCell(Transform parent, Vector2 position)
    {
        // Both faces, card and resource, are built at the same spot, and ShopItem.SetUpUI switches
        // on the one that fits the reward. One cell can therefore be reused for any reward.
        var rt = PopupLook.Node("reward", parent, Centre, position, new Vector2(210, 280));
        var item = rt.GameObject.AddComponent<ShopItem>();
        item.cardItem = CardLook.Build<CardShopUI>(rt.Transform, new Vector2(180, 240));
        // The count hangs under the card tile, so it is hidden along with the tile when the reward
        // is a resource.
        var qty = PopupLook.Node("count", item.cardItem.Transform, new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(180, 50));
        item.cardItem._cardCountReward = PopupLook.Text(qty.Transform, "txt", 38, PopupLook.TextColor);
        item.cardItem.GameObject.SetActive(false);
        var resource = PopupLook.Fill("resource", rt.Transform).GameObject;
        var icon = PopupLook.Node("icon", resource.Transform, Centre, new Vector2(0, 30), new Vector2(180, 180));
        item.resourceIcon = icon.GameObject.AddComponent<Image>();
        // Keeps sprites that are not square from being stretched to the 180 x 180 box.
        item.resourceIcon.PreserveAspect = true;
        item.resourceIcon.RaycastTarget = false;
        var count = PopupLook.Node("count", resource.Transform, new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(210, 60));
        item.resourceQty = PopupLook.Text(count.Transform, "txt", 44, PopupLook.TextColor);
        item.resourceItem = resource;
        return item;
    }

    static void BuildChestsPage(RectTransform page, Popup_Shop popup)
    {
        // The chest opened by a video goes last, after the priced ones.
        var ids = new List<string>(ChestIds) { Popup_Shop.AdChestId };
        for (int i = 0; i < ids.Count; i++)
        {
            string chest = ids[i];
            bool free = chest == Popup_Shop.AdChestId;
            // Centres at -600, -200, 200 and 600 suit exactly four chests. A fifth would land at x
            // = 1000, beyond the page's half width of 860.
            var card = PopupLook.Node(chest, page.Transform, Centre, new Vector2(-600 + 400 * i, 0), new Vector2(360, 600));
            PopupLook.Panel(card.GameObject, "UI/panel", CellColor);
            var name = PopupLook.Node("name", card.Transform, new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(340, 70));
            PopupLook.SmartText(name.Transform, "txt", "shop." + chest, 40, PopupLook.TextColor);
            var icon = PopupLook.Node("icon", card.Transform, Centre, new Vector2(0, 40), new Vector2(260, 260));
            PopupLook.Panel(icon.GameObject, ShopItem.ResourceSpritePrefix + chest, CellColor, sliced: false).RaycastTarget = false;
            var buy = PopupLook.Node("btn_buy", card.Transform, new Vector2(0.5f, 0), new Vector2(0, 80), new Vector2(280, 110));
            PopupLook.Panel(buy.GameObject, PopupLook.GreenButtonSprite, PopupLook.GreenColor);
            var tag = PopupLook.Node("price_tag", buy.Transform, Centre, Vector2.Zero, new Vector2(280, 110));
            var label = PopupLook.Text(tag.Transform, "txt_price", 46, PopupLook.TextColor);
            var button = buy.GameObject.AddComponent<Button>();
            if (free)
            {
                // This chest has no price to look up, so the label is just the video sprite.
                label.Text = "<sprite name=video>";
                button.OnClick.AddListener(popup.BuyChestAd);
            }
            else if (ChestPrices.TryGet(chest, out var price))
            {
                // The price is read once, while the page is built, so the label keeps it until the
                // shop is built again.
                label.Text = price.qty.ToString(CultureInfo.InvariantCulture) + "<sprite name=gem>";
                // Only the id is passed on, not the price shown. chest is declared inside the
                // loop, so each button keeps its own.
                button.OnClick.AddListener(() => popup.BuyChest(chest));
            }
            else buy.GameObject.SetActive(false); // no readable price: not sold
        }
    }

    static void BuildGemsPage(RectTransform page, Popup_Shop popup)
    {
        // Collects packs from all merchandise templates, leaving out those without a store product
        // id, since they could not be bought through the store.
        var packs = new List<MerchandiseTemplate.MerchandisePack>();
        foreach (var template in AssetCaches.GetAllData<MerchandiseTemplate>())
            foreach (var pack in template.items)
                if (pack.iapProductId.Length > 0) packs.Add(pack);
        // Cheapest first. The order decides the place on the page, the sprite number and which
        // packs make the cut when there are more than four.
        packs.Sort((a, b) => a.price.CompareTo(b.price));
        // Null when the app has set another kind of store. The cards are still built then, but no
        // products are entered for them.
        var local = popup.store as LocalStore;
        for (int i = 0; i < packs.Count && i < 4; i++)
        {
            var pack = packs[i];
            // Only the first reward supplies the amount shown; a pack without rewards gives an
            // empty amount.
            string gems = pack.container.rewards.Count > 0 ? pack.container.rewards[0].qty : "";
            // Prices are held in hundredths, so 499 becomes "4.99". The invariant culture keeps
            // the decimal point whatever the system's language.
            string priceLabel = (pack.price / 100.0).ToString("0.00", CultureInfo.InvariantCulture);
            // The product name is the amount and the translated gems tab title, with "Gems" used
            // if no translator is set. Name and price are fixed at this moment, so a later
            // language change does not reach products already entered.
            local?.AddProduct(pack.iapProductId, gems + " " + (LocalStore.Localize?.Invoke(TabTextIds[3]) ?? "Gems"), priceLabel);
            // Spreads the cards about the centre: four packs sit at -630, -210, 210 and 630.
            // Dividing by 2f keeps the half step for even counts.
            var card = PopupLook.Node("pack_" + i, page.Transform, Centre, new Vector2((i - (packs.Count - 1) / 2f) * 420, 30), new Vector2(380, 560));
            PopupLook.Panel(card.GameObject, "UI/panel", CellColor);
            var icon = PopupLook.Node("icon", card.Transform, Centre, new Vector2(0, 70), new Vector2(240, 240));
            PopupLook.Panel(icon.GameObject, GemPackSpritePrefix + (i + 1), CellColor, sliced: false).RaycastTarget = false;
            var amount = PopupLook.Node("amount", card.Transform, new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(360, 70));
            PopupLook.Text(amount.Transform, "txt", 48, PopupLook.TextColor).Text = gems + "<sprite name=gem>";
            var buy = PopupLook.Node("btn_buy", card.Transform, new Vector2(0.5f, 0), new Vector2(0, 80), new Vector2(280, 110));
            PopupLook.Panel(buy.GameObject, PopupLook.BlueButtonSprite, PopupLook.BlueColor);
            PopupLook.Text(buy.Transform, "txt_price", 46, PopupLook.TextColor).Text = priceLabel;
            string product = pack.iapProductId;
            buy.GameObject.AddComponent<Button>().OnClick.AddListener(() => popup.BuyGemPack(product));
        }
        var note = PopupLook.Node("note", page.Transform, new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(1600, 60));
        PopupLook.SmartText(note.Transform, "txt", "shop.gem_pack_note", 32, PopupLook.BodyTextColor, outline: false);
    }

    // ---- the small dialogs ----

    static GameObject BuildConfirm(Transform? parent, string name) => PopupLook.Root(name, parent, dim: true, root =>
    {
        PopupLook.UseInlineSprites();
        var popup = root.AddComponent<Popup_Confirm_Buy>();
        // Each purchase adds its own onConfirm listener to the dialog it opens. Dropping the
        // dialog on close gives the next purchase one without earlier listeners; a reused one
        // would have to shed them first, or a confirm could run an old deal too.
        popup.destroyOnClosed = true;
        var frame = PopupLook.Node("frame", root.Transform, Centre, new Vector2(0, -10), new Vector2(1100, 700));
        PopupLook.Panel(frame.GameObject, PopupLook.FrameSprite, PopupLook.FrameColor);
        popup.groupUI = frame.GameObject;
        PopupLook.TitleBand(frame.Transform, "shop.confirm_title", new Vector2(760, 120));
        for (int i = 0; i < 3; i++)
        {
            // Three cells at -240, 0 and 240, inactive until the popup has a deal to show. Three
            // is also the largest reward count an offer template exists for.
            var cell = BuildRewardCell(frame.Transform, new Vector2((i - 1) * 240, 40));
            cell.GameObject.SetActive(false);
            popup.shopItems.Add(cell);
        }
        var confirm = PopupLook.Node("btn_confirm", frame.Transform, new Vector2(0.5f, 0), new Vector2(0, 100), new Vector2(360, 120));
        PopupLook.Panel(confirm.GameObject, PopupLook.GreenButtonSprite, PopupLook.GreenColor);
        popup.btnConfirm = confirm.GameObject.AddComponent<Button>();
        // The button calls the popup, and the deal cell's purchase hangs on the popup's onConfirm,
        // so the builder needs no knowledge of what is bought.
        popup.btnConfirm.OnClick.AddListener(popup.Confirm);
        popup.txtPrice = PopupLook.Text(confirm.Transform, "txt_price", 50, PopupLook.TextColor);
        popup._btnClose.Add(PopupLook.CloseButton(frame.Transform));
        var animator = root.AddComponent<Animator>();
        // Keeps the dialog's animation going when game time is slowed or stopped.
        animator.UseUnscaledTime = true;
        popup.animator = animator;
    });

    static GameObject BuildWait(Transform? parent) => PopupLook.Root(WaitBuyTemplate, parent, dim: false, root =>
    {
        var popup = root.AddComponent<Popup_Wait_Buy>();
        // The player must not dismiss the overlay while a purchase is running; it goes when the
        // wait key drops to 0.
        popup.canClose = false;
        // Everything visible belongs under this node, the tint included, because it is what the
        // popup switches. Anything placed directly under the root would remain on screen after the
        // wait ends.
        var cover = PopupLook.Fill("cover", root.Transform);
        cover.GameObject.AddComponent<Image>().Color = new Color(0.02f, 0.02f, 0.05f, 0.55f);
        var spinner = PopupLook.Node("spinner", cover.Transform, Centre, new Vector2(0, 40), new Vector2(180, 180));
        PopupLook.Panel(spinner.GameObject, SpinnerSprite, PopupLook.TextColor, sliced: false).RaycastTarget = false;
        spinner.GameObject.AddComponent<Spin>();
        var text = PopupLook.Node("message", cover.Transform, Centre, new Vector2(0, -110), new Vector2(800, 80));
        PopupLook.SmartText(text.Transform, "txt", "popup.wait.message", PopupLook.BodySize, PopupLook.TextColor);
        popup.cover = cover.GameObject;
    });

    static GameObject BuildRetry(Transform? parent) => PopupLook.Root(RetryTemplate, parent, dim: true, root =>
    {
        PopupLook.UseInlineSprites();
        var popup = root.AddComponent<Popup_ConfirmRetry>();
        var frame = PopupLook.Node("frame", root.Transform, Centre, Vector2.Zero, new Vector2(960, 560));
        PopupLook.Panel(frame.GameObject, PopupLook.FrameSprite, PopupLook.FrameColor);
        PopupLook.TitleBand(frame.Transform, "popup.retry.title", new Vector2(700, 120));
        // The two ways to pay sit side by side at -210 and 210; with a width of 360 that leaves 60
        // between them.
        var gem = PopupLook.Node("btn_gem", frame.Transform, Centre, new Vector2(-210, -60), new Vector2(360, 130));
        PopupLook.Panel(gem.GameObject, PopupLook.GreenButtonSprite, PopupLook.GreenColor);
        gem.GameObject.AddComponent<Button>().OnClick.AddListener(popup.PayGem);
        // Left without text here; the popup holds the label so that it can write the gem price.
        popup.txtGemReq = PopupLook.Text(gem.Transform, "txt_gem_req", 50, PopupLook.TextColor);
        var ad = PopupLook.Node("btn_ad", frame.Transform, Centre, new Vector2(210, -60), new Vector2(360, 130));
        PopupLook.Panel(ad.GameObject, PopupLook.BlueButtonSprite, PopupLook.BlueColor);
        ad.GameObject.AddComponent<Button>().OnClick.AddListener(popup.WatchAd);
        PopupLook.Text(ad.Transform, "txt", 50, PopupLook.TextColor).Text = "<sprite name=video>";
        popup._btnClose.Add(PopupLook.CloseButton(frame.Transform));
    });

    static GameObject BuildAd(Transform? parent) => PopupLook.Root(AdTemplate, parent, dim: true, root =>
    {
        PopupLook.UseInlineSprites();
        var popup = root.AddComponent<Popup_Ad>();
        var frame = PopupLook.Node("frame", root.Transform, Centre, Vector2.Zero, new Vector2(900, 560));
        PopupLook.Panel(frame.GameObject, PopupLook.FrameSprite, PopupLook.FrameColor);
        PopupLook.TitleBand(frame.Transform, "popup.ad.title", new Vector2(700, 120));
        var time = PopupLook.Node("time", frame.Transform, Centre, new Vector2(0, 40), new Vector2(600, 80));
        var timeText = PopupLook.Text(time.Transform, "txt_time", PopupLook.BodySize, PopupLook.DialogTextColor, outline: false);
        var binding = timeText.GameObject.AddComponent<SmartGUI>();
        binding.mode = SmartGUI.TargetMode.TextGUI;
        // The remaining time is not computed here: the label follows the value under this cache
        // key.
        binding.format = ShopKeys.AdTimeRemaining;
        var watch = PopupLook.Node("btn_watch", frame.Transform, new Vector2(0.5f, 0), new Vector2(0, 100), new Vector2(360, 120));
        PopupLook.Panel(watch.GameObject, PopupLook.GreenButtonSprite, PopupLook.GreenColor);
        watch.GameObject.AddComponent<Button>().OnClick.AddListener(() => popup.WatchAd(""));
        PopupLook.Text(watch.Transform, "txt", 50, PopupLook.TextColor).Text = "<sprite name=video>";
        popup._btnClose.Add(PopupLook.CloseButton(frame.Transform));
    });
}

/// <summary>Hands the end of a drag of the shop's scroll view to the shop.</summary>
public class EndDragRelay : Component, IEndDragHandler
{
    /// <summary>
    /// Set by BuildShop right after the component is added; while it is null, the end of a drag is
    /// ignored.
    /// </summary>
    public Popup_Shop? shop;

    public void OnEndDrag(PointerEventData e) => shop?.EndDrag();
}

/// <summary>Turns its object on the unscaled clock (the wait overlay's spinner).</summary>
public class Spin : Component
{
    /// <summary>
    /// One full turn takes 1.5 s; the minus sign makes it clockwise.
    /// </summary>
    public float degreesPerSecond = -240;

    protected override void Update()
    {
        var e = Transform.LocalEulerAngles;
        // Only Z changes; X and Y are carried over. The remainder keeps the angle from growing
        // without end and keeps its sign in C#: -358 and a step of -4 give -362, which becomes -2,
        // the same direction. The unscaled clock lets the spinner turn even when game time is
        // stopped.
        Transform.LocalEulerAngles = e with { Z = (e.Z + degreesPerSecond * GameObject.World.Clock.UnscaledDeltaTime) % 360 };
    }
}
