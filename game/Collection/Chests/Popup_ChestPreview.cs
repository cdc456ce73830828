/*
 * Shows what a chest holds before the player gets it, in a shop popup and an adventure popup. The
 * shop popup takes a price and a purchase action, fills its chance rows from the loot table, and
 * checks the gem balance on confirm. The adventure popup writes numbered values and icons to the
 * data cache, and its three buttons each send a claim request. Both raise
 * RewardController.WaitBuyKey in the cache before a purchase or claim starts; the adventure popup
 * lowers it when its request calls back.
 */
using System.Globalization;
using BraskTools.Asset;
using Engine;
using Engine.UI;
using Quillfen.Caching;
using Quillfen.Progression;
using Quillfen.UI;

namespace Quillfen.Collection;

/// <summary>One chance row of the shop's chest preview: the chance as a whole percent and the quantity text.</summary>
public class Popup_ChestPreview_Reward : Component
{
    public Label? txtRatio;
    public Label? txtQty;

    /// <summary>The chance × 100 in single precision, rounded half to even, then "%".</summary>
    public static string Percent(float chance) =>
        ((int)MathF.Round(chance * 100f, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture) + "%";

    /// <summary>
    /// A chance of 0.125 becomes 12.5 and shows as "12%", because halves round to the even number;
    /// 0.375 shows as "38%".
    /// </summary>
    public void SetupUI(string qty, float chance)
    {
        if (txtRatio != null) txtRatio.Text = Percent(chance);
        if (txtQty != null) txtQty.Text = qty;
    }
}

/// <summary>
/// The shop's chest preview ("popup_chest_preview"): the chest, its title, its price on the confirm
/// button and the chance of each card rarity and resource from "chest_loot_define". Confirming hands
/// back to the shop's purchase action once; however the preview closes, its listeners go with it.
/// </summary>
public class Popup_ChestPreview : PopupConfirmBase
{
    public const string PopupId = "popup_chest_preview";
    public const string ConfirmTextKey = "popup_chest_preview_txt_confirm";
    public const string FreeText = "<color=green>Free";
    public const string GemKey = "gem";
    public const string NotEnoughGem = "common.not_enough_gem";
    public const string WoodenTitle = "chest.title_wooden";
    public const string SteelTitle = "chest.title_steel";
    public const string GoldenTitle = "chest.title_golden";

    public SkeletalAnimation? chestSkeletonGraphic;
    public SkeletonData? chestData1, chestData2;
    public Popup_ChestPreview_Reward? cardCommon, cardRare, cardEpic, goldRarity, woodRarity, steelRarity, gemRarity;
    public string _chestId = "";
    /// <summary>
    /// Kept from ShowWithChest for the gem check in Confirm.
    /// </summary>
    public Price _price = new();
    public SmartTextGUI? txtTitle;

    /// <summary>
    /// Returns null, without keeping the confirm action, when the pool gives no popup of this type.
    /// </summary>
    public static Popup_ChestPreview? Show(string chestId, Price price, Action confirm)
    {
        var popup = PopupPoolController.ShowPopup(PopupId) as Popup_ChestPreview;
        popup?.ShowWithChest(chestId, price, confirm);
        return popup;
    }

    /// <summary>
    /// Earlier listeners are removed first, so one confirm can't run the purchase action of a chest
    /// shown before. Action, skin and price are set ahead of the loot lookup, so they don't depend
    /// on the chest having an entry in the table.
    /// </summary>
    public void ShowWithChest(string chestId, Price price, Action confirm)
    {
        onConfirm.RemoveAllListeners();
        onConfirm.AddListener(confirm);
        _chestId = chestId;
        RefreshSkin();
        _price = price;
        var cache = cacheManager ?? DataCacheManager.Instance;
        // A price of 0 shows the free text; 50 shows as "50" followed by the gem sprite tag.
        cache.Set(ConfirmTextKey, price.qty == 0 ? FreeText : price.qty.ToString(CultureInfo.InvariantCulture) + "<sprite name=gem>");
        if (!AssetCaches.TryGet(ChestLootDefineAsset.AssetName, out ChestLootDefineAsset? table) || table == null) return;
        var define = table.Find(chestId);
        if (define == null) return;
        Row(cardCommon, define.cardRarity, "card_common");
        Row(cardRare, define.cardRarity, "card_rare");
        Row(cardEpic, define.cardRarity, "card_epic");
        Row(goldRarity, define.resourceRarity, "gold");
        Row(woodRarity, define.resourceRarity, "wood");
        Row(steelRarity, define.resourceRarity, "steel");
        Row(gemRarity, define.resourceRarity, "gem");
    }

    /// <summary>
    /// Hides the row when no entry's id contains the word. The chance is the entry's share of the
    /// summed weights: ratios 2, 4 and 4 weigh 0.5, 0.25 and 0.25, so the first shows 50%.
    /// </summary>
    static void Row(Popup_ChestPreview_Reward? row, List<ChestLootRatio> rows, string word)
    {
        if (row == null) return;
        var entry = ChestLootDefine.Row(rows, word, out float chance);
        row.GameObject.SetActive(entry != null);
        if (entry != null) row.SetupUI(entry.qty, chance);
    }

    /// <summary>
    /// Looks for the chest name anywhere in the id, so an id with a prefix or suffix still gets its
    /// look. An id with none of the three names leaves skeleton and title unchanged. The idle
    /// animation loops, as the preview stays open until the player acts.
    /// </summary>
    public void RefreshSkin()
    {
        (SkeletonData? data, string skin, string title)? look =
            _chestId.Contains("chest_wooden", StringComparison.Ordinal) ? (chestData1, Popup_Chest.CommonSkin, WoodenTitle)
            : _chestId.Contains("chest_steel", StringComparison.Ordinal) ? (chestData1, Popup_Chest.SilverSkin, SteelTitle)
            : _chestId.Contains("chest_gold", StringComparison.Ordinal) ? (chestData2, Popup_Chest.GoldSkin, GoldenTitle)
            : null;
        if (look is not { } l) return;
        if (chestSkeletonGraphic != null)
        {
            chestSkeletonGraphic.SkeletonData = l.data;
            chestSkeletonGraphic.SetSkin(l.skin);
            chestSkeletonGraphic.SetAnimation(0, ChestAnimationState.Idle.ToString(), true);
        }
        txtTitle?.SetFormat(l.title);
    }

    /// <summary>
    /// A free chest skips the gem check. At a price of 100, a balance of 100 passes, while 99 shows
    /// the message and leaves the popup open with its purchase action still in place.
    /// </summary>
    public override void Confirm()
    {
        var cache = cacheManager ?? DataCacheManager.Instance;
        if (_price.qty > 0 && cache.GetInt(GemKey) < _price.qty)
        {
            MessageNoti.ShowMessageLocalize(NotEnoughGem, "white");
            return;
        }
        // Raised before base.Confirm, so the flag is already set when the purchase gets under way.
        cache.Set(RewardController.WaitBuyKey, 1);
        base.Confirm();
    }

    /// <summary>Every way out (close button, back key, cancel) drops the purchase action.</summary>
    public override void Close()
    {
        onConfirm.RemoveAllListeners();
        base.Close();
    }
}

/// <summary>
/// The adventure chest preview ("popup_chest_preview_adventure"): the chest's guaranteed rewards and card
/// ranges from its prize content, and its claim for a video, gems or an adventure key. The service prices
/// and limits each claim; this popup only asks.
/// </summary>
public class Popup_ChestPreviewAdventure : PopupConfirmBase
{
    public const string PopupId = "popup_chest_preview_adventure";
    public const string TokenKey = "adventure_token";
    /// <summary>
    /// The number of slots ShowWithChest fills or blanks, counted from 1.
    /// </summary>
    public const int Rows = 6;

    public Image? imgChest;
    public GameObject? btnWatchAd, btnDiamond, btnUseKey;
    public int gemReq;
    public string flowAdId = "flow_claim_chest_adventure_ad";
    public string flowGemId = "flow_claim_chest_adventure_gem";
    public string flowKeyId = "flow_claim_chest_adventure_key";
    public string _chestId = "";
    /// <summary>The popup's own video placement; the claim's video plays through it.</summary>
    public PlacementRewardVideo? rewardVideo;

    public static string ValueKey(int n) => "guaranteed_value_" + n.ToString(CultureInfo.InvariantCulture);
    public static string IconKey(int n) => "guaranteed_icon_" + n.ToString(CultureInfo.InvariantCulture);

    public static Popup_ChestPreviewAdventure? Show(string chestId)
    {
        var popup = PopupPoolController.ShowPopup(PopupId) as Popup_ChestPreviewAdventure;
        popup?.ShowWithChest(chestId);
        return popup;
    }

    DataCacheManager Cache => cacheManager ?? DataCacheManager.Instance;

    /// <summary>
    /// Fixed rewards come first and card ranges follow, numbered on from the same counter. One
    /// fixed reward and a card total of 8 with a rare rate of 0.25 give slot 1 the reward, slot 2
    /// "6-8" common and slot 3 "2-3" rare. Without a prize asset for the chest, only the picture
    /// and buttons are refreshed.
    /// </summary>
    public void ShowWithChest(string chestId)
    {
        _chestId = chestId;
        RefreshUI();
        if (!AssetCaches.TryGet(chestId, out PrizeContainer? prize) || prize == null) return;
        var cache = Cache;
        int n = 1;
        foreach (var t in prize.rewards)
        {
            // A value with a percent sign is left out and takes no number, so the slots have no
            // gaps.
            if (t.value.Contains('%')) continue;
            cache.Set(ValueKey(n), t.value);
            cache.Set(IconKey(n), RewardUtilities.ResourceGroup + t.id);
            n++;
        }
        foreach (var range in ChestCardSplit.Ranges(prize.cardReward))
        {
            cache.Set(ValueKey(n), range.Min.ToString(CultureInfo.InvariantCulture) + "-" + range.Max.ToString(CultureInfo.InvariantCulture));
            cache.Set(IconKey(n), range.Rarity switch
            {
                CardRarity.Rare => RewardUtilities.PickCardRareIcon,
                CardRarity.Epic => RewardUtilities.PickCardEpicIcon,
                _ => RewardUtilities.PickCardCommonIcon,
            });
            n++;
        }
        // Blanks the values of the remaining slots, which could otherwise still show those of the
        // chest before. Their icon keys aren't touched.
        for (; n <= Rows; n++) cache.Set(ValueKey(n), "");
    }

    /// <summary>
    /// One adventure key is enough to swap the video and gem buttons for the key button; with none
    /// it is the other way round. The picture changes only when a sprite for the chest is found.
    /// </summary>
    public void RefreshUI()
    {
        if (imgChest != null && RewardUtilities.GetSpriteLocal(RewardUtilities.ResourceGroup + _chestId) is { } sprite) imgChest.Sprite = sprite;
        int tokens = Cache.GetInt(TokenKey);
        btnWatchAd?.SetActive(tokens < 1);
        btnDiamond?.SetActive(tokens < 1);
        btnUseKey?.SetActive(tokens > 0);
    }

    /// <summary>
    /// Uses the assigned placement, or one on the same object, and does nothing without either. The
    /// wait flag and the claim come only after the video reports it was watched, so breaking it off
    /// leaves the popup as it was.
    /// </summary>
    public void WatchAdToClaimChest()
    {
        var video = rewardVideo ?? GetComponent<PlacementRewardVideo>();
        if (video == null) return;
        video.ShowRewardedVideo(watched =>
        {
            if (!watched) return;
            Cache.Set(RewardController.WaitBuyKey, 1);
            Send(flowAdId, new Dictionary<string, string> { ["$chest_id"] = _chestId });
        });
    }

    /// <summary>
    /// Numbers travel as text in the request arguments, written with the invariant culture so the
    /// player's locale can't change them.
    /// </summary>
    public void PayDiamondToClaimChest()
    {
        Cache.Set(RewardController.WaitBuyKey, 1);
        Send(flowGemId, new Dictionary<string, string> { ["$gem_require"] = gemReq.ToString(CultureInfo.InvariantCulture), ["$chest_id"] = _chestId });
    }

    public void SpendKeyToClaimChest()
    {
        Cache.Set(RewardController.WaitBuyKey, 1);
        Send(flowKeyId, new Dictionary<string, string> { ["$key_require"] = "1", ["$chest_id"] = _chestId });
    }

    /// <summary>
    /// All three claims share this callback, which ignores the reply's content and finishes the
    /// purchase.
    /// </summary>
    void Send(string flowId, Dictionary<string, string> args) => RewardRequests.Send(flowId, args, _ => OnBuySuccess());

    /// <summary>
    /// Lowers the wait flag raised by the claim method, then closes the popup.
    /// </summary>
    void OnBuySuccess()
    {
        Cache.Set(RewardController.WaitBuyKey, 0);
        Close();
    }
}
