using System.Numerics;
using Engine;
using Engine.UI;
using Quillfen.UI;

namespace Quillfen.Collection;

/// <summary>
/// How a card visual is built: the terrain and the art in the frame's window, the rarity frame over them,
/// a level plate at the foot, five stars along the top, a lock and a green upgrade arrow. The generated
/// frame is 144 x 192 with its art window at (8, 12) to (136, 172), so a card keeps that shape at any size.
/// </summary>
public static class CardLook
{
    public const string LockSprite = "UI/icon_lock";
    public const string UpArrowSprite = "UI/icon_upgrade";
    public const string StarOnSprite = "UI/star_on";
    public const string StarOffSprite = "UI/star_off";
    public const string LevelPlateSprite = "UI/panel_dark";
    public const string LevelTextId = CardUIBase.LevelTextId;
    public const int StarCount = 5;

    /// <summary>Width over height of a card.</summary>
    public const float Aspect = 144f / 192f;

    static readonly Vector2 WindowMin = new(8f / 144f, 20f / 192f);
    static readonly Vector2 WindowMax = new(136f / 144f, 180f / 192f);
    public static readonly Color StarShade = new(0.2f, 0.2f, 0.25f, 0.55f);
    public static readonly Color UpColor = Color.FromBytes(70, 210, 80);

    /// <summary>A card visual of type <typeparamref name="T"/> under <paramref name="parent"/>, centred, of the given size.</summary>
    public static T Build<T>(Transform parent, Vector2 size, Vector2 position = default) where T : CardUIBase, new()
    {
        var rt = PopupLook.Node("card", parent, new Vector2(0.5f), position, size);
        return Dress<T>(rt);
    }

    /// <summary>Builds the card's parts on an existing rect and adds the visual.</summary>
    public static T Dress<T>(RectTransform rt) where T : CardUIBase, new()
    {
        float h = rt.SizeDelta.Y > 0 ? rt.SizeDelta.Y : 290;
        var card = rt.GameObject.AddComponent<T>();
        card.imgFore = Window(rt, "img_fore").GameObject.AddComponent<Image>();
        card.imgCard = Window(rt, "img_card").GameObject.AddComponent<Image>();
        foreach (var img in new[] { card.imgFore, card.imgCard }) img.RaycastTarget = false;

        if (card is CardUI withBand)
        {
            // the dark band under the level plate
            var black = Anchored(rt, "img_black", new Vector2(WindowMin.X, WindowMin.Y), new Vector2(WindowMax.X, WindowMin.Y + 0.17f));
            black.GameObject.AddComponent<Image>().Color = new Color(0.05f, 0.05f, 0.08f, 0.55f);
            withBand.imgBlack = black.GameObject;
        }

        var frame = PopupLook.Fill("img_frame", rt.Transform);
        card.imgFrame = frame.GameObject.AddComponent<Image>();
        card.imgFrame.RaycastTarget = true; // the card takes the taps

        switch (card)
        {
            case CardUI ui:
                ui.listImgStar.AddRange(Stars(rt, h));
                ui.imgLvl = LevelPlate(rt, h, out var lvl).GameObject;
                ui.txtLvl = lvl.GameObject.AddComponent<SmartTextGUI>();
                ui.txtLvl.format = LevelTextId;
                ui.imgLock = Icon(rt, "img_lock", LockSprite, new Vector2(0.5f, 0.55f), h * 0.26f, Color.White).GameObject;
                ui.imgUp = Icon(rt, "img_up", UpArrowSprite, new Vector2(0.86f, 0.86f), h * 0.2f, UpColor).GameObject;
                ui.imgUp.SetActive(false);
                break;
            case CardUI_BattleInfo info:
                info.listImgStar.AddRange(Stars(rt, h));
                LevelPlate(rt, h, out var level);
                info.txtLevel = level;
                level.GameObject.AddComponent<SmartTextGUI>().format = LevelTextId;
                break;
        }
        return card;
    }

    static RectTransform Window(RectTransform rt, string name) => Anchored(rt, name, WindowMin, WindowMax);

    /// <summary>The three layers of a card picture on <paramref name="rt"/>: terrain and art in the window, the frame over them.</summary>
    public static (Image Fore, Image Card, Image Frame) Picture(RectTransform rt)
    {
        var fore = Window(rt, "img_fore").GameObject.AddComponent<Image>();
        var art = Window(rt, "img_card").GameObject.AddComponent<Image>();
        var frame = PopupLook.Fill("img_frame", rt.Transform).GameObject.AddComponent<Image>();
        foreach (var img in new[] { fore, art, frame }) img.RaycastTarget = false;
        return (fore, art, frame);
    }

    static RectTransform Anchored(RectTransform parent, string name, Vector2 min, Vector2 max)
    {
        var go = new GameObject(parent.GameObject.World, name, parent.Transform);
        var child = go.AddComponent<RectTransform>();
        child.Set(min, max, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        return child;
    }

    static Image Icon(RectTransform parent, string name, string spriteId, Vector2 anchor, float size, Color fallback)
    {
        var node = PopupLook.Node(name, parent.Transform, anchor, Vector2.Zero, new Vector2(size, size));
        var image = PopupLook.Panel(node.GameObject, spriteId, fallback, sliced: false);
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>Five stars along the top of the art; each holds its lit star over a shaded one.</summary>
    static IEnumerable<GameObject> Stars(RectTransform parent, float h)
    {
        float size = h * 0.12f;
        for (int i = 0; i < StarCount; i++)
        {
            float x = (i - (StarCount - 1) / 2f) * size * 0.95f;
            var slot = PopupLook.Node("star_slot_" + i, parent.Transform, new Vector2(0.5f, 0.87f), new Vector2(x, 0), new Vector2(size, size));
            var off = PopupLook.Panel(slot.GameObject, StarOffSprite, StarShade, sliced: false);
            off.RaycastTarget = false;
            var on = PopupLook.Fill("star_" + i, slot.Transform);
            PopupLook.Panel(on.GameObject, StarOnSprite, Color.FromBytes(255, 210, 60), sliced: false).RaycastTarget = false;
            on.GameObject.SetActive(false);
            yield return on.GameObject;
        }
    }

    static RectTransform LevelPlate(RectTransform parent, float h, out Label label)
    {
        var plate = PopupLook.Node("img_lvl", parent.Transform, new Vector2(0.5f, 0.11f), Vector2.Zero, new Vector2(h * 0.5f, h * 0.13f));
        PopupLook.Panel(plate.GameObject, LevelPlateSprite, new Color(0.1f, 0.1f, 0.14f, 0.9f)).RaycastTarget = false;
        label = PopupLook.Text(plate.Transform, "txt_lvl", h * 0.085f, PopupLook.TextColor);
        return plate;
    }
}
