using BraskTools.Asset;
using BraskTools.Data;
using Engine;

namespace Quillfen.Collection;

/// <summary>Classifies reward ids and finds their icons. Icons come from the sprite tables only: no id becomes a file path.</summary>
public static class RewardUtilities
{
    public const string ResourceGroup = "Resource/";
    public const string SkinGroup = "Skin/";
    public const string PickCardCommonIcon = "Resource/pick_card_common";
    public const string PickCardRareIcon = "Resource/pick_card_rare";
    public const string PickCardEpicIcon = "Resource/pick_card_epic";

    public static RewardType GetType(string rewardId)
    {
        int cut = rewardId.IndexOf('_');
        var head = cut < 0 ? rewardId.AsSpan() : rewardId.AsSpan(0, cut);
        return head switch
        {
            "chest" or "key" => RewardType.Chest,
            "pick" => RewardType.PickCard,
            "card" => RewardType.Card,
            "skin" => RewardType.Skin,
            "combo" => RewardType.ComboCard,
            _ => RewardType.Resource,
        };
    }

    /// <summary>The sprite-table id of a reward's icon; none for a combo card, whose art is drawn elsewhere.</summary>
    public static string? GetSpritePath(Reward reward) => GetType(reward.id) switch
    {
        RewardType.Card => CardUltilities.SpriteCardId(reward.id),
        RewardType.Skin => SkinGroup + reward.id + "-" + reward.qty,
        RewardType.ComboCard => null,
        _ => ResourceGroup + reward.id,
    };

    public static Sprite? GetSprite(Reward reward)
    {
        if (GetType(reward.id) == RewardType.Card) return CardUltilities.GetSpriteCard(reward.id);
        return GetSpritePath(reward) is { } path ? GetSpriteLocal(path) : null;
    }

    public static Sprite? GetSpriteLocal(string spritePath) => SpriteCaches.TryGet(spritePath, out var sprite) ? sprite : null;
}
