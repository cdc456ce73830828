using System.Globalization;

namespace Quillfen.Collection;

/// <summary>How many cards of one rarity a chest gives: a whole number from Min to Max, each equally likely.</summary>
public readonly record struct CardRange(CardRarity Rarity, int Min, int Max)
{
    public double Mean => (Min + Max) / 2.0;
}

/// <summary>
/// A chest's card total split by rarity. The adventure preview shows these ranges and the service draws
/// within them, so what a chest shows and what it gives are one rule: common from c to c + 2, rare and
/// epic from r to r + 1 and e to e + 1, with r = trunc(rare rate × total) and c = trunc((1 − rare − epic) × total)
/// in single precision.
/// </summary>
public static class ChestCardSplit
{
    /// <summary>The ranges in the order common, rare, epic (rare and epic only when their rate is above 0); none when the total is under 1 or no whole number.</summary>
    public static List<CardRange> Ranges(CardRewardTemplate template)
    {
        var ranges = new List<CardRange>(3);
        if (!int.TryParse(template.total, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out int total) || total < 1)
            return ranges;
        float rare = 0, epic = 0;
        foreach (var format in template.formats)
        {
            // a rarity listed twice takes the later rate
            if (format.rarity == CardRarity.Rare) rare = format.rate;
            else if (format.rarity == CardRarity.Epic) epic = format.rate;
        }
        int common = (int)((1f - (epic + rare)) * total);
        ranges.Add(new CardRange(CardRarity.Common, common, common + 2));
        if (rare > 0)
        {
            int r = (int)(rare * total);
            ranges.Add(new CardRange(CardRarity.Rare, r, r + 1));
        }
        if (epic > 0)
        {
            int e = (int)(epic * total);
            ranges.Add(new CardRange(CardRarity.Epic, e, e + 1));
        }
        return ranges;
    }

    /// <summary>The share of a rarity among the cards the chest gives, over many draws (0 when it gives none).</summary>
    public static double ExpectedShare(CardRewardTemplate template, CardRarity rarity)
    {
        double all = 0, mine = 0;
        foreach (var range in Ranges(template))
        {
            all += range.Mean;
            if (range.Rarity == rarity) mine += range.Mean;
        }
        return all > 0 ? mine / all : 0;
    }
}
