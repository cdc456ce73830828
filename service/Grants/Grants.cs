using System.Globalization;
using BraskTools.Asset;
using BraskTools.Data;
using Quillfen.Collection;
using Quillfen.Data;
using Quillfen.Flow;

namespace Quillfen.Service.Grants;

/// <summary>
/// Applies a reward {id, qty} to a stored player by the id's kind: a number value gains qty within its
/// blueprint's cap; a card ("card_" + name) gains copies and a card new to the player becomes owned at
/// level 1; chest keys and pick-card packs are counters and gain like any number; a skin ("skin_" +
/// kind) is owned by its number, qty, kept as bit qty of the kind's value, so granting it again changes nothing.
/// </summary>
public static class RewardGrants
{
    /// <summary>qty as the service takes it: a positive decimal integer, nothing else.</summary>
    public static bool TryQuantity(string qty, out int n) =>
        int.TryParse(qty, NumberStyles.None, CultureInfo.InvariantCulture, out n) && n > 0;

    /// <summary>Whether the service can grant this id: a number blueprint, and for a card its table entry and level.</summary>
    public static bool CanGrant(string id)
    {
        if (!AssetCaches.TryGet(id, out GameDataBlueprint? bp) || bp is not { IsNumber: true }) return false;
        if (RewardUtilities.GetType(id) != RewardType.Card) return true;
        return CardTable.Instance?.GetMeta(id) != null
            && AssetCaches.TryGet(CardUltilities.GetLevel(id), out GameDataBlueprint? level) && level is { IsNumber: true };
    }

    /// <summary>Adds the reward to the player; the refusal text, or null when it was granted.</summary>
    public static string? Apply(PlayerData player, Reward reward)
    {
        if (!TryQuantity(reward.qty, out int qty)) return "A reward quantity is no positive whole number";
        if (!CanGrant(reward.id)) return "A reward the service cannot grant";
        if (RewardUtilities.GetType(reward.id) == RewardType.Skin)
        {
            if (qty > MaxSkinNumber) return "A skin number past the last one a value can hold";
            Run(player, reward.id, "bit_unlock", qty.ToString(CultureInfo.InvariantCulture));
            return null;
        }
        AddNumber(player, reward.id, qty);
        if (RewardUtilities.GetType(reward.id) == RewardType.Card)
        {
            string level = CardUltilities.GetLevel(reward.id);
            if (Number(player, level) < 1) SetNumber(player, level, 1);
        }
        return null;
    }

    /// <summary>The highest skin number a kind's value holds as a bit a double keeps exactly.</summary>
    public const int MaxSkinNumber = 52;

    public static double Number(PlayerData player, string id) =>
        player.TryGet(id, out GameDataNumber? n) ? n.Value : 0;

    public static string Text(PlayerData player, string id) =>
        player.TryGet(id, out GameData? v) ? v.ToString() ?? "" : "";

    /// <summary>Adds to a number; past its blueprint's cap it stops at the cap.</summary>
    public static void AddNumber(PlayerData player, string id, double amount)
    {
        double target = Number(player, id) + amount;
        if (AssetCaches.TryGet(id, out GameDataBlueprint? bp) && bp is { HasMax: true, maxValue: { } max })
            target = Math.Min(target, max.value);
        SetNumber(player, id, target);
    }

    public static void SetNumber(PlayerData player, string id, double value) =>
        Run(player, id, "number_set", value.ToString("R", CultureInfo.InvariantCulture));

    public static void SetText(PlayerData player, string id, string text) => Run(player, id, "string_set", text);

    static void Run(PlayerData player, string id, string stepType, string operand)
    {
        var value = Value(player, id);
        var step = new DataFlowAction(stepType, id, operand);
        bool done = value switch
        {
            GameDataNumber n => n.InvokeAction(step, player),
            GameDataString s => s.InvokeAction(step, player),
            _ => false,
        };
        if (!done) throw new InvalidOperationException($"grant: '{id}' did not take {stepType} {operand}");
    }

    static GameData Value(PlayerData player, string id)
    {
        if (player.TryGet(id, out GameData? existing)) return existing;
        var made = GameDataCreator.Create(id, "")
            ?? throw new InvalidOperationException($"grant: '{id}' has no blueprint");
        player.Set(id, made);
        return made;
    }
}
