using System.Globalization;
using BraskTools;
using BraskTools.Asset;
using BraskTools.Data;
using BraskTools.Json;
using Engine;
using Quillfen.Caching;
using Quillfen.Combat;
using Quillfen.Flow;

namespace Quillfen;

public enum CardRarity { Common = 1, Rare = 2, Epic = 4 }

public enum CardType { Troop = 1, Beast = 2, Hero = 3, Construct = 4 }

/// <summary>A card's home region.</summary>
public enum CardFore { Forest = 0, Bamboo = 1, Marsh = 2, Winter = 3, Lava = 4, Desert = 5, Spring = 6 }

/// <summary>
/// One troop card. Ownership lives in the player's values, mirrored in the data cache: the card id holds
/// the copies owned and the id with "card_" turned into "level_" the card's level (0 or no value: not owned).
/// </summary>
[Serializable]
public class CardMeta
{
    public const string UpgradeFlowId = "flow_card_upgrade";

    public string id = "";
    public string troopId = "";
    public CardFore fore;
    public string _cardName = "";
    public CardRarity rarity = CardRarity.Common;
    public CardType cardType = CardType.Troop;
    public int league;

    public string CardName
    {
        get
        {
            if (!string.IsNullOrEmpty(_cardName)) return _cardName;
            _cardName = id.Length > 5 ? id[5..] : "";
            return _cardName;
        }
    }

    public string LevelKey => id.Replace("card_", "level_", StringComparison.Ordinal);

    // a key never written reads -999, so a card never levelled is locked
    int LevelValue => DataCacheManager.Instance.HasValue(LevelKey) ? DataCacheManager.Instance.GetInt(LevelKey) : -999;

    public bool Unlocked => LevelValue > 0;

    /// <summary>The card art by rarity, a sprite-cache id ("CardEpic/card_ninja").</summary>
    public string IconPath => "Card" + RarityName(rarity) + "/" + id;

    public int GetNextLevelCardRequired()
    {
        int level = Math.Max(0, DataCacheManager.Instance.HasValue(LevelKey) ? DataCacheManager.Instance.GetInt(LevelKey) : 0);
        if (!AssetCaches.TryGet(UpgradeFlowId, out DataFlow? flow)) return 0;
        return CostAt(flow!, "@card_cost", level, out int cost) ? cost : 0;
    }

    /// <summary>
    /// Whether the level-up may be asked for: the level and the gold are tested here; the copies are the flow's
    /// own test (the "card_" value is unsigned) and the troop screen shows them. A level at or past the end of
    /// the cost list is "Invalid level" rather than a read past the list.
    /// </summary>
    public bool CanUpgrade(out string error)
    {
        int level = LevelValue;
        if (level < 1) { error = "Invalid level"; return false; }
        if (!AssetCaches.TryGet(UpgradeFlowId, out DataFlow? flow)) { error = "Flow upgrade not found"; return false; }
        if (!CostAt(flow!, "@gold_cost", level, out int gold)) { error = "Invalid level"; return false; }
        if (DataCacheManager.Instance.GetInt("gold") < gold) { error = "Not enough gold!"; return false; }
        error = "";
        return true;
    }

    static bool CostAt(DataFlow flow, string param, int level, out int cost)
    {
        cost = 0;
        if (flow.smartParams == null || !flow.smartParams.TryGetValue(param, out var p) || p is not SmartNumberAsset list) return false;
        if (list.mode == SmartValueMode.Multiple && level >= list.values.Count) return false;
        cost = (int)list.GetValue(level);
        return true;
    }

    public Color GetRarityColor() => RarityColor(rarity);

    internal static Color RarityColor(CardRarity rarity) => rarity switch
    {
        CardRarity.Rare => new Color(240 / 255f, 200 / 255f, 100 / 255f, 1f),
        CardRarity.Common => new Color(240 / 255f, 240 / 255f, 240 / 255f, 1f),
        _ => new Color(240 / 255f, 150 / 255f, 1f, 1f),
    };

    internal static string RarityName(CardRarity rarity) => rarity switch
    {
        CardRarity.Common => "Common",
        CardRarity.Rare => "Rare",
        CardRarity.Epic => "Epic",
        _ => ((int)rarity).ToString(CultureInfo.InvariantCulture),
    };
}

/// <summary>Counts of the card table by type, rarity and region.</summary>
[Serializable]
public struct CardTableInfo
{
    public int troop, hero, beast, construct;
    public int common, rare, epic;
    public int forest, spring, bamboo, winter, marsh, lava, desert;
    public int total;
}

/// <summary>Every troop card ("card_table").</summary>
public sealed class CardTable : DataAsset
{
    public const string AssetName = "card_table";
    static CardTable? _instance;

    [JsonIgnore] public CardTableInfo info;
    public List<CardMeta> cards = new();
    [JsonIgnore] public List<CardMeta> cardMetasAvailable = new();
    Dictionary<int, int>? _indexMap;

    public static CardTable? Instance
    {
        get
        {
            if (_instance == null && AssetCaches.TryGet(AssetName, out CardTable? found)) _instance = found;
            return _instance;
        }
    }

    /// <summary>Forgets the table found before (content reload, tests).</summary>
    public static void ResetInstance() => _instance = null;

    public CardMeta? GetMeta(string id)
    {
        _indexMap ??= GenerateCardMap();
        return _indexMap.TryGetValue(StringToHashExt.Hash(id), out int at) ? cards[at] : null;
    }

    public Dictionary<int, int> GenerateCardMap()
    {
        var map = new Dictionary<int, int>(cards.Count);
        for (int i = 0; i < cards.Count; i++) map[StringToHashExt.Hash(cards[i].id)] = i;
        return map;
    }

    public List<CardMeta> GetLockedCards(int maxLeague) => cards.FindAll(c => c.league <= maxLeague && !c.Unlocked);

    public List<CardMeta> GetUnlockedCards(int maxLeague) => cards.FindAll(c => c.league <= maxLeague && c.Unlocked);

    public List<CardMeta> FilterCardsbyLeague(int league) => cards.FindAll(c => c.league == league);

    public List<string> FilterCards(CardRarity rarity, int league) =>
        cards.FindAll(c => c.rarity == rarity && c.league <= league).ConvertAll(c => c.id);

    public void GetAvailableCardMetas() => cardMetasAvailable = cards.FindAll(c => !string.IsNullOrEmpty(c.troopId));

    /// <summary>The first troop meta in the registry whose name starts with the key; empty when none does.</summary>
    public static string FindWildCard(string key)
    {
        foreach (var meta in AssetCaches.GetAllData<CombatEntityMeta>())
            if (meta.Name.StartsWith(key, StringComparison.Ordinal)) return meta.Name;
        return "";
    }

    /// <summary>Authoring: by league × 100 + rarity, then by id descending.</summary>
    public void Sort()
    {
        var sorted = cards
            .OrderBy(c => c.league * 100 + (int)c.rarity)
            .ThenByDescending(c => c.id, StringComparer.CurrentCulture)
            .ToList();
        cards.Clear();
        cards.AddRange(sorted);
        _indexMap = null;
    }

    // recounts only: the table is found through its own instance, so the base's name hash is not refreshed
    public override void Reload()
    {
        info = default;
        _indexMap = null;
        foreach (var c in cards)
        {
            switch (c.cardType)
            {
                case CardType.Troop: info.troop++; break;
                case CardType.Beast: info.beast++; break;
                case CardType.Hero: info.hero++; break;
                case CardType.Construct: info.construct++; break;
            }
            switch (c.rarity)
            {
                case CardRarity.Common: info.common++; break;
                case CardRarity.Rare: info.rare++; break;
                case CardRarity.Epic: info.epic++; break;
            }
            switch (c.fore)
            {
                case CardFore.Forest: info.forest++; break;
                case CardFore.Bamboo: info.bamboo++; break;
                case CardFore.Marsh: info.marsh++; break;
                case CardFore.Winter: info.winter++; break;
                case CardFore.Lava: info.lava++; break;
                case CardFore.Desert: info.desert++; break;
                case CardFore.Spring: info.spring++; break;
            }
        }
        info.total = cards.Count;
    }
}

/// <summary>One rarity's share of a card reward and how many packs it splits into.</summary>
[Serializable]
public class CardFormats
{
    public CardRarity rarity = CardRarity.Common;
    public float rate;
    public int pack = 1;

    public Color GetRarityColor() => CardMeta.RarityColor(rarity);
}

/// <summary>A number of reward cards split into packs by rarity.</summary>
[Serializable]
public class CardRewardTemplate
{
    public string total = "0";
    public int league;
    [JsonHeader("formats", JsType.List, typeof(CardFormats))] public List<CardFormats> formats = new();

    [Serializable]
    public class CardPack
    {
        public CardRarity rarity;
        public int qty;

        public CardPack() { }
        public CardPack(CardRarity rarity, int qty) { this.rarity = rarity; this.qty = qty; }
    }

    /// <summary>Each format but the last takes its rounded share (the fraction decides a draw), the last the rest.</summary>
    public List<CardPack> SpawnPacks(Rng? random = null)
    {
        random ??= Rng.Shared;
        var result = new List<CardPack>();
        int n = int.Parse(total, NumberStyles.Integer, CultureInfo.InvariantCulture);
        int rest = n;
        for (int i = 0; i < formats.Count; i++)
        {
            var f = formats[i];
            int count;
            if (i < formats.Count - 1)
            {
                float product = f.rate * n;
                count = (int)product;
                if (random.Value < product - count) count++;
                rest -= count;
            }
            else count = rest;
            result.AddRange(SplitPack(new CardPack(f.rarity, count), f.pack, random));
        }
        return result;
    }

    /// <summary>
    /// Splits a pack into at most <paramref name="count"/> packs. A negative quantity (rates above 1) gives
    /// no pack at all rather than a pack owing cards.
    /// </summary>
    public static List<CardPack> SplitPack(CardPack pack, int count, Rng? random = null)
    {
        random ??= Rng.Shared;
        int q = pack.qty;
        if (q <= 0) return new List<CardPack>();
        if (count == 1 || q == 1) return new List<CardPack> { pack };
        var result = new List<CardPack>();
        for (int i = 1; i <= count && q > 0; i++)
        {
            int a = i < count ? Math.Max(1, random.Range(1, q - 1)) : q;
            q -= a;
            result.Add(new CardPack(pack.rarity, a));
        }
        return result;
    }

    /// <summary>Authoring: logs one draw.</summary>
    public void Test()
    {
        var line = new System.Text.StringBuilder();
        foreach (var p in SpawnPacks()) line.AppendFormat(CultureInfo.InvariantCulture, "{0}:{1} | ", p.rarity, p.qty);
        Log.Info(line.ToString());
    }
}
