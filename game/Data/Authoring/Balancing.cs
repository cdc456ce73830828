/*
 * Rates how one card of a planning table matches up against the others, using the cards' tags and
 * an authored list of which tag counters which. CounteringTableAsset.Scan finds the card named by
 * inputId, asks CounterDefineAsset.GetScore about the tag pairs in both directions, and leaves the
 * rows and their sum in its own fields. Those fields hold the last scan's result, so Scan has to
 * run again after a change to cards, definitions or inputId.
 */
using BraskTools;
using BraskTools.Asset;
using BraskTools.Json;
using Engine;

namespace Quillfen.Balancing;

/// <summary>The balancing tags of a card; the stored values are what cards and counter tables hold.</summary>
public static class BalancingDefine
{
    /// <summary>Shown label → stored value. The front-line role is stored as "font_line", as the tables have it.</summary>
    public static readonly IReadOnlyList<(string Label, string Value)> Tags =
    [
        ("", ""),
        ("squad/alone", "alone"), ("squad/few", "few"), ("squad/swarm", "swarm"),
        ("role/front_line", "font_line"), ("role/back_rank", "back_rank"), ("role/charger", "charger"),
        ("role/flanker", "flanker"), ("role/slow_melee", "slow_melee"),
        ("range/hybrid_ranged", "hybrid_ranged"), ("range/ranged", "ranged"), ("range/bombard", "bombard"),
        ("body/tank", "tank"), ("body/construct", "construct"), ("body/immobile", "immobile"),
        ("body/beast", "beast"), ("body/hero", "hero"),
        ("skill/duelist", "duelist"), ("skill/swarm_killer", "swarm_killer"), ("skill/supporter", "supporter"),
        ("skill/debuff_slow", "debuff_slow"), ("skill/debuff_weak", "debuff_weak"),
        ("dam/physic", "dam_physic"), ("dam/magic", "dam_magic"), ("dam/fire", "dam_fire"), ("dam/poison", "dam_poison"),
    ];
}

public sealed class PlanningTableAsset : DataAsset
{
    public List<BalancingCard> cards = new();
}

[Serializable]
public class BalancingCard
{
    public string id = "";
    /// <summary>
    /// Slot order does not affect scoring, since Scan pairs each slot with each slot; a tag put in
    /// two slots counts twice.
    /// </summary>
    public string tag1 = "", tag2 = "", tag3 = "", tag4 = "", tag5 = "", tag6 = "";
    public int league;

    /// <summary>
    /// Unused slots stay in the list as empty texts, which score only if a definition holds an
    /// empty text too.
    /// </summary>
    public List<string> GetTags() => [tag1, tag2, tag3, tag4, tag5, tag6];

    public Color ColorTag1 => GetColorFromString(tag1);
    public Color ColorTag2 => GetColorFromString(tag2);
    public Color ColorTag3 => GetColorFromString(tag3);
    public Color ColorTag4 => GetColorFromString(tag4);
    public Color ColorTag5 => GetColorFromString(tag5);
    public Color ColorTag6 => GetColorFromString(tag6);

    /// <summary>A pale tint that is the same for the same tag everywhere; white for no tag.</summary>
    public static Color GetColorFromString(string? text)
    {
        if (string.IsNullOrEmpty(text)) return Color.White;
        int h = StringToHashExt.Hash(text);
        return new Color(Channel(h, 123), Channel(h, 231), Channel(h, 321), 1f);
    }

    /// <summary>
    /// Dividing one hash by three different numbers gives the three channels. The division comes
    /// before Math.Abs, which would throw on the lowest int.
    /// </summary>
    static float Channel(int h, int d) => Math.Abs(h / d) % 100 / 200f + 0.9f;
}

[Serializable]
public class CounterDefine
{
    public string key = "";
    [JsonHeader("softCounters", JsType.ListString)] public List<string> softCounters = new();
    [JsonHeader("hardCounters", JsType.ListString)] public List<string> hardCounters = new();
}

public sealed class CounterDefineAsset : DataAsset
{
    public List<CounterDefine> defines = new();

    /// <summary>How much tag1 counters tag2: 0.5 soft, 1 hard, 0 not at all; the first definition of tag1 that names tag2 decides.</summary>
    public float GetScore(string tag1, string tag2)
    {
        foreach (var d in defines)
        {
            if (d.key != tag1) continue;
            // Soft is tested first, so a tag in both lists gives 0.5. A definition that names tag2
            // in neither list lets the search go on to a later one with the same key.
            if (d.softCounters.Contains(tag2)) return 0.5f;
            if (d.hardCounters.Contains(tag2)) return 1f;
        }
        return 0f;
    }
}

[Serializable]
public class CounterInfo
{
    public string id = "";
    public float score;
    public float strongScore;
    /// <summary>
    /// Zero or negative, so score is the plain sum of strongScore and weakScore.
    /// </summary>
    public float weakScore;
}

/// <summary>How one card (inputId) fares against every other card of a planning table.</summary>
public sealed class CounteringTableAsset : DataAsset
{
    public PlanningTableAsset? asset;
    public CounterDefineAsset? counterDefine;
    public string inputId = "";
    public float balanceScore;
    public List<CounterInfo> counters = new();

    public void Scan()
    {
        // Results are reset before the null check, so a scan without its tables leaves an empty
        // list and 0, not old rows.
        counters = new List<CounterInfo>();
        balanceScore = 0;
        if (asset == null || counterDefine == null) return;
        // An unknown inputId gives no tags, so all sums stay 0 and no row is added.
        var input = asset.cards.Find(c => c.id == inputId)?.GetTags() ?? new List<string>();
        foreach (var card in asset.cards)
        {
            if (card.id == inputId) continue;
            var tags = card.GetTags();
            float strong = 0, weak = 0;
            foreach (var t in input)
                foreach (var u in tags)
                {
                    strong += counterDefine.GetScore(t, u);
                    weak -= counterDefine.GetScore(u, t);
                }
            float score = strong + weak;
            // Scores move in steps of 0.5, so a net 0.5 is dropped and a net 1 kept. One hard
            // counter against one soft counter back gives 1 - 0.5 = 0.5: no row, and nothing added
            // to balanceScore.
            if (Math.Abs(score) <= 0.8f) continue;
            counters.Add(new CounterInfo { id = card.id, score = score, strongScore = strong, weakScore = weak });
            balanceScore += score;
        }
        // Best matchups first, worst last; the sort is not stable, so equal scores may come in
        // either order.
        counters.Sort((a, b) => b.score.CompareTo(a.score));
    }
}
