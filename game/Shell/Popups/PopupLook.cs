using System.Numerics;
using BraskTools.Asset;
using Engine;
using Engine.UI;
using Quillfen.UI;

namespace Quillfen;

/// <summary>
/// The one look every popup template is built with: dialog frame, title band, coloured buttons, close
/// button and toast banner from the generated UI kit (a plain colour stands in for a sprite that is
/// missing). Sizes are in reference units of the 1920 x 1080 canvas.
/// </summary>
public static class PopupLook
{
    public const string FrameSprite = "UI/dialog_frame";
    public const string TitleBandSprite = "UI/title_band";
    public const string GreenButtonSprite = "UI/button_green_normal";
    public const string RedButtonSprite = "UI/button_danger_normal";
    public const string BlueButtonSprite = "UI/button_primary_normal";
    public const string RoundButtonSprite = "UI/button_icon_normal";
    public const string CloseIconSprite = "UI/icon_close";
    public const string ToastBannerSprite = "UI/toast_banner";
    public const string TutorialHandSprite = "UI/tutorial_hand";
    public const string GuideArrowSprite = "UI/guide_arrow";

    /// <summary>The atlas of the rich-text inline sprites ("gem", "gold", ...), looked up by plain name.</summary>
    public const string InlineAtlas = "sprites/spr_Inline";

    public static readonly Color Dim = new(0.02f, 0.03f, 0.06f, 0.62f);
    public static readonly Color FrameColor = Color.FromBytes(238, 226, 196);
    public static readonly Color BandColor = Color.FromBytes(196, 148, 52);
    public static readonly Color GreenColor = Color.FromBytes(64, 170, 72);
    public static readonly Color RedColor = Color.FromBytes(200, 62, 52);
    public static readonly Color BlueColor = Color.FromBytes(52, 112, 200);
    public static readonly Color TextColor = Color.FromBytes(250, 244, 226);
    public static readonly Color BodyTextColor = Color.FromBytes(226, 230, 240);
    /// <summary>Text on the parchment of the dialog frame.</summary>
    public static readonly Color DialogTextColor = Color.FromBytes(74, 48, 30);
    public static readonly Color ToastColor = Color.FromBytes(24, 28, 40, 235);
    public static readonly Color Outline = Color.FromBytes(30, 20, 12);

    public const float TitleSize = 54;
    public const float BodySize = 40;
    public const float ButtonTextSize = 42;

    /// <summary>Makes the inline sprites the labels' own unless a scene chose others.</summary>
    public static void UseInlineSprites() => Label.DefaultSprites ??= SpriteAtlas.FromResource(InlineAtlas);

    /// <summary>A rect child of <paramref name="parent"/>: anchored at <paramref name="anchor"/>, placed at its pivot.</summary>
    public static RectTransform Node(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = new GameObject(parent.GameObject.World, name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.Set(anchor, anchor, new Vector2(0.5f), position, size);
        return rt;
    }

    /// <summary>A rect child filling its parent.</summary>
    public static RectTransform Fill(string name, Transform parent)
    {
        var go = new GameObject(parent.GameObject.World, name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.Stretch();
        return rt;
    }

    /// <summary>An image of a kit sprite (sliced when it has borders), or of the stand-in colour.</summary>
    public static Image Panel(GameObject go, string spriteId, Color fallback, bool sliced = true)
    {
        var image = go.AddComponent<Image>();
        if (SpriteCaches.TryGet(spriteId, out var sprite) && sprite != null)
        {
            image.Sprite = sprite;
            image.Type = sliced ? ImageType.Sliced : ImageType.Simple;
            image.PreserveAspect = !sliced;
        }
        else image.Color = fallback;
        return image;
    }

    /// <summary>A label filling <paramref name="parent"/>, centred, with the title outline.</summary>
    public static Label Text(Transform parent, string name, float size, Color color, bool outline = true)
    {
        var rt = Fill(name, parent);
        var label = rt.GameObject.AddComponent<Label>();
        label.FontSize = size;
        label.Color = color;
        label.Alignment = HorizontalAlign.Center;
        label.VerticalAlignment = VerticalAlign.Middle;
        label.RaycastTarget = false;
        if (outline)
        {
            label.OutlineColor = Outline;
            label.OutlineWidth = size / 18f;
        }
        return label;
    }

    /// <summary>A label driven by a text id.</summary>
    public static SmartTextGUI SmartText(Transform parent, string name, string textId, float size, Color color, bool outline = true)
    {
        var label = Text(parent, name, size, color, outline);
        var smart = label.GameObject.AddComponent<SmartTextGUI>();
        smart.format = textId;
        return smart;
    }

    /// <summary>The ribbon a popup's title sits on, hung from the top edge of its parent, with the title's text id.</summary>
    public static SmartTextGUI TitleBand(Transform parent, string textId, Vector2 size, float top = -10, float textSize = TitleSize)
    {
        var band = Node("title_band", parent, new Vector2(0.5f, 1), new Vector2(0, top), size);
        Panel(band.GameObject, TitleBandSprite, BandColor);
        return SmartText(band.Transform, "txt_title", textId, textSize, TextColor);
    }

    /// <summary>A kit button with a text-id label; <typeparamref name="T"/> picks the plain or the gated button.</summary>
    public static T Button<T>(Transform parent, string name, string spriteId, Color fallback, Vector2 anchor, Vector2 position, Vector2 size,
        string textId, out SmartTextGUI label) where T : Button, new()
    {
        var rt = Node(name, parent, anchor, position, size);
        Panel(rt.GameObject, spriteId, fallback);
        var button = rt.GameObject.AddComponent<T>();
        label = SmartText(rt.Transform, "label", textId, ButtonTextSize, TextColor);
        return button;
    }

    /// <summary>The round close button at a panel's top-right corner.</summary>
    public static Button CloseButton(Transform panel)
    {
        var rt = Node("btn_close", panel, new Vector2(1, 1), new Vector2(-18, -18), new Vector2(96, 96));
        Panel(rt.GameObject, RoundButtonSprite, RedColor);
        var icon = Fill("icon", rt.Transform);
        if (Panel(icon.GameObject, CloseIconSprite, RedColor, sliced: false).Sprite == null)
        {
            icon.GameObject.GetComponent<Image>()!.Enabled = false;
            Text(rt.Transform, "x", 56, TextColor).Text = "X";
        }
        icon.GameObject.GetComponent<Image>()!.RaycastTarget = false;
        return rt.GameObject.AddComponent<Button>();
    }

    /// <summary>
    /// A popup's root: full screen, built hidden so its components are set up before they first run,
    /// then shown (templates are active). The dim layer catches clicks meant for the screen below.
    /// </summary>
    public static GameObject Root(string name, Transform? parent, bool dim, Action<GameObject> build)
    {
        var world = parent?.GameObject.World ?? World.Current;
        var go = new GameObject(world, name, parent);
        go.SetActive(false);
        go.AddComponent<RectTransform>().Stretch();
        if (dim) go.AddComponent<Image>().Color = Dim;
        build(go);
        go.SetActive(true);
        return go;
    }
}
