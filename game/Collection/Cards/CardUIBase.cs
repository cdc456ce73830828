using Engine;
using Engine.UI;
using Quillfen.Caching;

namespace Quillfen.Collection;

/// <summary>
/// A card drawn from its record: rarity frame, art and terrain background. Variants add the level, lock,
/// stars, upgrade arrow, copies progress or a count, and keep themselves current through data-cache
/// listeners that they release when destroyed.
/// </summary>
public class CardUIBase : Component
{
    public Image? imgFore;
    public Image? imgCard;
    public Image? imgFrame;
    public string CardId = "";
    public CardMeta? Meta;
    protected int _level;
    protected int _enhance;

    public int Level => _level;
    public int Enhance => _enhance;

    public static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1f);
    /// <summary>The level label's text id ("Lv. {0}").</summary>
    public const string LevelTextId = "common.level";

    public static string FrameId(CardRarity rarity) => CardUltilities.FrameId(rarity);

    /// <summary>Keeps the record and its id and draws its frame, art and terrain.</summary>
    public virtual void Setup(CardMeta meta)
    {
        Meta = meta;
        CardId = meta.id;
        SetImages(CardId);
    }

    /// <summary>The images from the id alone, without a record.</summary>
    public virtual void Setup(string cardId)
    {
        CardId = cardId;
        SetImages(cardId);
    }

    void SetImages(string cardId)
    {
        if (imgFrame != null) imgFrame.Sprite = CardUltilities.GetSpriteFrame(cardId);
        if (imgCard != null) imgCard.Sprite = CardUltilities.GetSpriteCard(cardId);
        if (imgFore != null) imgFore.Sprite = CardUltilities.GetSpriteFore(cardId);
    }

    public virtual void RefreshLevel(DataCache cell) => _level = cell.GetInt();

    public virtual void RefreshEnhance(DataCache cell) => _enhance = cell.GetInt();

    /// <summary>Art, frame and terrain in one tint.</summary>
    protected void Tint(Color color)
    {
        if (imgCard != null) imgCard.Color = color;
        if (imgFrame != null) imgFrame.Color = color;
        if (imgFore != null) imgFore.Color = color;
    }

    /// <summary>A kit sprite on an image in white, or a dark stand-in when the sprite is missing.</summary>
    protected static void SetSprite(Image? image, string id)
    {
        if (image == null) return;
        if (BraskTools.Asset.SpriteCaches.TryGet(id, out var sprite) && sprite != null)
        {
            image.Sprite = sprite;
            image.Color = Color.White;
        }
        else image.Color = new Color(0.3f, 0.3f, 0.35f, 1f);
    }

    /// <summary>The terrain, art and frame filling <paramref name="rect"/>, in the frame's proportions (cells built in code).</summary>
    protected void BuildPicture(RectTransform rect)
    {
        var parts = CardLook.Picture(rect);
        (imgFore, imgCard, imgFrame) = parts;
    }

    protected static Label Caption(RectTransform parent, string name, System.Numerics.Vector2 position, System.Numerics.Vector2 size, float fontSize)
    {
        var rt = Quillfen.PopupLook.Node(name, parent.Transform, new System.Numerics.Vector2(0.5f), position, size);
        return Quillfen.PopupLook.Text(rt.Transform, "text", fontSize, Quillfen.PopupLook.TextColor);
    }

    /// <summary>Stars 0 to <paramref name="lit"/> − 1 on, the rest off.</summary>
    protected static void LightStars(List<GameObject> stars, int lit)
    {
        for (int i = 0; i < stars.Count; i++) stars[i].SetActive(i < lit);
    }
}
