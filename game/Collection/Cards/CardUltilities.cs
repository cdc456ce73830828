using BraskTools.Asset;
using Engine;
using Quillfen.Caching;

namespace Quillfen.Collection;

/// <summary>
/// Card record lookup, card sprites, the per-card key names, the per-rarity flows and the four orders of
/// the card grids.
/// </summary>
public static class CardUltilities
{
    public const string CardPrefix = "card_";
    public const string LevelPrefix = "level_";
    public const string EnhancePrefix = "enhance_";
    public const string SlotPrefix = "slot_";
    public const string EnhanceFlow = "flow_card_enhance";
    public const string UnlockFlow = "flow_card_unlock";
    public const string CardSpriteGroup = "CardUI/";
    public const string FramePrefix = "CardUI/card_frame_";
    public const string ForePrefix = "CardUI/card_fore_";
    public const string BackPrefix = "CardBack/CardBack_";

    public static CardMeta? GetMeta(string cardId) => CardTable.Instance?.GetMeta(cardId);

    public static string RarityName(CardRarity rarity) => CardMeta.RarityName(rarity);

    /// <summary>The rarity's name in lower case ("common"), as sprite and flow ids spell it.</summary>
    public static string RarityKey(CardRarity rarity) => rarity switch
    {
        CardRarity.Common => "common",
        CardRarity.Rare => "rare",
        CardRarity.Epic => "epic",
        _ => RarityName(rarity).ToLowerInvariant(),
    };

    public static string ForeKey(CardFore fore) => fore.ToString().ToLowerInvariant();

    public static string SpriteCardId(string cardId) => CardSpriteGroup + cardId;

    public static string FrameId(CardRarity rarity) => FramePrefix + RarityKey(rarity);

    public static string ForeId(CardFore fore) => ForePrefix + ForeKey(fore);

    public static string BackId(CardRarity rarity) => BackPrefix + RarityName(rarity);

    public static Sprite? GetSpriteCard(string cardId) => Find(SpriteCardId(cardId));

    /// <summary>The rarity frame; a card id outside the table is logged and has none.</summary>
    public static Sprite? GetSpriteFrame(string cardId)
    {
        var meta = GetMeta(cardId);
        if (meta == null)
        {
            Log.Error("card meta null : " + cardId);
            return null;
        }
        return Find(FrameId(meta.rarity));
    }

    public static Sprite? GetSpriteFore(string cardId) => GetMeta(cardId) is { } meta ? Find(ForeId(meta.fore)) : null;

    public static Sprite? GetCardBack(string cardId) => GetMeta(cardId) is { } meta ? Find(BackId(meta.rarity)) : null;

    static Sprite? Find(string id) => SpriteCaches.TryGet(id, out var sprite) ? sprite : null;

    public static string GetLevel(string cardId) => cardId.Replace(CardPrefix, LevelPrefix, StringComparison.Ordinal);

    public static string GetEnhance(string cardId) => cardId.Replace(CardPrefix, EnhancePrefix, StringComparison.Ordinal);

    public static string GetSlot(string cardId) => cardId.Replace(CardPrefix, SlotPrefix, StringComparison.Ordinal);

    /// <summary>The name of a per-rarity flow: the flow id, "_" and the card's rarity in lower case.</summary>
    public static string DataFlowId(CardRarity rarity, string flowId) => flowId + "_" + RarityKey(rarity);

    public static DataFlow? GetDataFlow(string cardId, string flowId)
    {
        var meta = GetMeta(cardId);
        if (meta == null) return null;
        return AssetCaches.TryGet(DataFlowId(meta.rarity, flowId), out DataFlow? flow) ? flow : null;
    }

    public static DataFlow? GetEnhanceDataFlow(string cardId) => GetDataFlow(cardId, EnhanceFlow);

    public static DataFlow? GetUnlockDataFlow(string cardId) => GetDataFlow(cardId, UnlockFlow);

    /// <summary>
    /// Entry <paramref name="index"/> of a flow's number list (its key has the at sign), truncated toward
    /// zero; false when the flow has no such list or the index is outside it.
    /// </summary>
    public static bool TryGetCost(DataFlow? flow, string param, int index, out int cost)
    {
        cost = 0;
        if (flow?.smartParams == null || !flow.smartParams.TryGetValue(param, out var p) || p is not BraskTools.Data.SmartNumberAsset list)
            return false;
        if (list.mode != BraskTools.Data.SmartValueMode.Multiple)
        {
            cost = (int)list.value;
            return true;
        }
        if (index < 0 || index >= list.values.Count) return false;
        cost = (int)list.values[index];
        return true;
    }

    /// <summary>The player's integer under a key; a key never written reads 0.</summary>
    public static int ReadInt(string key)
    {
        var cache = DataCacheManager.Instance;
        return cache.HasValue(key) ? cache.GetInt(key) : 0;
    }

    // the orders, made once; each puts a first when the result is negative
    static readonly Comparison<CardUIBase> ByLevel = (a, b) =>
    {
        int c = b.Level.CompareTo(a.Level);
        if (c != 0) return c;
        c = LeagueOf(a).CompareTo(LeagueOf(b));
        return c != 0 ? c : string.CompareOrdinal(NameOf(b), NameOf(a));
    };

    static readonly Comparison<CardUIBase> ByLeague = (a, b) =>
    {
        int c = LeagueOf(a).CompareTo(LeagueOf(b));
        if (c != 0) return c;
        c = RarityOf(a).CompareTo(RarityOf(b));
        return c != 0 ? c : string.CompareOrdinal(NameOf(a), NameOf(b));
    };

    static readonly Comparison<CardUIBase> ByUnlock = (a, b) =>
    {
        int c = UnlockOf(a).CompareTo(UnlockOf(b));
        if (c != 0) return c;
        c = RarityOf(a).CompareTo(RarityOf(b));
        return c != 0 ? c : string.CompareOrdinal(NameOf(a), NameOf(b));
    };

    static readonly Comparison<CardUIBase> ByRarity = (a, b) =>
    {
        int c = RarityOf(a).CompareTo(RarityOf(b));
        return c != 0 ? c : string.CompareOrdinal(NameOf(b), NameOf(a));
    };

    static int LeagueOf(CardUIBase card) => card.Meta?.league ?? 0;
    static int RarityOf(CardUIBase card) => (int)(card.Meta?.rarity ?? CardRarity.Common);
    static string NameOf(CardUIBase card) => card.Meta?.CardName ?? "";
    static int UnlockOf(CardUIBase card) => card is CardUI_Adventure_Unlock u ? u.AdventureUnlockValue : 0;

    // List.Sort is not stable; every order breaks its ties by name, so equal keys still land alike
    public static void SortByLevel<T>(List<T> cards) where T : CardUIBase => cards.Sort(Orders<T>.Level);

    public static void SortByLeague<T>(List<T> cards) where T : CardUIBase => cards.Sort(Orders<T>.League);

    public static void SortByUnlock<T>(List<T> cards) where T : CardUIBase => cards.Sort(Orders<T>.Unlock);

    public static void SortByRarity<T>(List<T> cards) where T : CardUIBase => cards.Sort(Orders<T>.Rarity);

    // one delegate per order and list type, made once
    static class Orders<T> where T : CardUIBase
    {
        public static readonly Comparison<T> Level = (a, b) => ByLevel(a, b);
        public static readonly Comparison<T> League = (a, b) => ByLeague(a, b);
        public static readonly Comparison<T> Unlock = (a, b) => ByUnlock(a, b);
        public static readonly Comparison<T> Rarity = (a, b) => ByRarity(a, b);
    }
}
