using BraskTools.Asset;
using BraskTools.Data;
using Engine;
using Engine.UI;
using Quillfen.Collection;

namespace Quillfen.Shop;

/// <summary>One reward cell of a deal: a card tile for a card, else the resource's icon and quantity.</summary>
public class ShopItem : Component
{
    public const string ResourceSpritePrefix = "Resource/";

    public CardShopUI? cardItem;
    /// <summary>The resource line: its icon and its quantity.</summary>
    public GameObject? resourceItem;
    public Image? resourceIcon;
    public Label? resourceQty;

    /// <summary>Whether a reward id names a card (its copies); everything else shows as a resource.</summary>
    public static bool IsCard(string id) => id.StartsWith("card_", StringComparison.Ordinal);

    public void SetUpUI(Reward reward)
    {
        cardItem?.GameObject.SetActive(false);
        resourceItem?.SetActive(false);
        if (IsCard(reward.id))
        {
            if (cardItem == null) return;
            cardItem.GameObject.SetActive(true);
            cardItem.SetupData(reward);
            return;
        }
        resourceItem?.SetActive(true);
        if (resourceIcon != null)
        {
            resourceIcon.Sprite = SpriteCaches.TryGet(ResourceSpritePrefix + reward.id, out var s) ? s : null;
            resourceIcon.Enabled = resourceIcon.Sprite != null;
        }
        if (resourceQty != null) resourceQty.Text = "x" + reward.qty;
    }
}
