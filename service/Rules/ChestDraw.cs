using System.Globalization;
using BraskTools.Asset;
using BraskTools.Data;
using Quillfen.Collection;
using Quillfen.Data;

namespace Quillfen.Service.Rules;

/// <summary>
/// What a chest gives, drawn from its prize content (the <see cref="PrizeContainer"/> named by the chest
/// id): every template without "%" as it stands, every chance template ("25%:40": a 25 % chance of 40)
/// with its chance, and the card total split by rarity within <see cref="ChestCardSplit"/>'s ranges, each
/// card drawn from the card table's cards of that rarity up to the chest's league. Copies of one card
/// are summed into one reward; cards come first, in the order they were first drawn.
/// </summary>
public static class ChestDraw
{
    public static List<Reward>? Draw(string chestId, IDrawSource draw)
    {
        if (!AssetCaches.TryGet(chestId, out PrizeContainer? prize) || prize == null) return null;
        return Draw(prize, draw);
    }

    public static List<Reward> Draw(PrizeContainer prize, IDrawSource draw)
    {
        var cards = new List<Reward>();
        foreach (var range in ChestCardSplit.Ranges(prize.cardReward))
        {
            int count = range.Min + draw.Next(range.Max - range.Min + 1);
            var pool = Pool(range.Rarity, prize.cardReward.league);
            for (int i = 0; i < count && pool.Count > 0; i++) AddCopies(cards, pool[draw.Next(pool.Count)], 1);
        }
        var rewards = cards;
        foreach (var template in prize.rewards)
        {
            if (!TryTemplate(template, out double chance, out string qty)) continue;
            if (chance >= 1 || draw.NextDouble() < chance) rewards.Add(new Reward { id = template.id, qty = qty });
        }
        return rewards;
    }

    /// <summary>
    /// A template's chance (1 for a guaranteed one) and quantity; false for a chance template that is not
    /// "percent%:quantity".
    /// </summary>
    public static bool TryTemplate(RewardTemplate template, out double chance, out string qty)
    {
        chance = 1;
        qty = template.value;
        int percent = template.value.IndexOf('%');
        if (percent < 0) return true;
        int colon = template.value.IndexOf(':', percent);
        if (colon != percent + 1
            || !double.TryParse(template.value.AsSpan(0, percent), NumberStyles.Float, CultureInfo.InvariantCulture, out double p)
            || p < 0 || p > 100)
            return false;
        chance = p / 100;
        qty = template.value[(colon + 1)..];
        return true;
    }

    /// <summary>
    /// The cards of a rarity a draw may give up to a league. When no card of that rarity is at or under
    /// the league, the lowest league that has one serves, so a pack of a rarity never comes up empty.
    /// </summary>
    public static List<string> Pool(CardRarity rarity, int league)
    {
        var table = CardTable.Instance;
        if (table == null) return new List<string>();
        var pool = table.FilterCards(rarity, league);
        if (pool.Count > 0) return pool;
        int lowest = int.MaxValue;
        foreach (var card in table.cards)
            if (card.rarity == rarity) lowest = Math.Min(lowest, card.league);
        return lowest == int.MaxValue ? pool : table.FilterCards(rarity, lowest);
    }

    static void AddCopies(List<Reward> cards, string cardId, int copies)
    {
        foreach (var r in cards)
        {
            if (r.id != cardId) continue;
            r.qty = (int.Parse(r.qty, CultureInfo.InvariantCulture) + copies).ToString(CultureInfo.InvariantCulture);
            return;
        }
        cards.Add(new Reward { id = cardId, qty = copies.ToString(CultureInfo.InvariantCulture) });
    }
}
