/*
 * Builds the reward popups and their cells in code and registers each builder under a template
 * name. Register runs at startup; a later Templates.Instantiate call, such as the one in
 * Popup_Reward.Reveal, then creates the object. A popup builder lays out its nodes, hands them to
 * the popup component's public fields and wires the buttons to that same instance. CardCell,
 * ResourceLine, CardTile, Glow and Sparks are the shared pieces. Objects that a popup reveals
 * later are switched off here, after they are wired.
 */
using System.Numerics;
using BraskTools.Asset;
using Engine;
using Engine.UI;
using Quillfen.UI;

namespace Quillfen.Collection;

/// <summary>
/// The reward road's templates: resource lines, card tiles, the flipping card cell, the items, chest and
/// card pick popups and both chest previews, built with the popups' one look over a dark backdrop.
/// </summary>
public static class RewardLook
{
    public const string ResourceLineTemplate = "Reward_ResourceItem";
    public const string CardTileTemplate = "CardUI_Reward";
    public const string RewardTemplate = "Popup_Reward";
    public const string ChestTemplate = "Popup_Chest";
    /// <summary>
    /// Has an underscore that the class name Popup_CardSelected lacks, so the one cannot be derived
    /// from the other.
    /// </summary>
    public const string CardSelectedTemplate = "Popup_Card_Selected";
    public const string PreviewTemplate = "Popup_Chest_Preview";
    public const string PreviewAdventureTemplate = "Popup_Chest_Preview_Adventure";

    public const string NewTextId = "reward.new";
    public const string ChooseTextId = "reward.choose_card";
    public const string CloseTextId = "reward.button_close";
    public const string ConfirmTextId = "reward.button_confirm";
    public const string RewardTitleId = "reward.title_items";
    public const string ChanceTitleId = "chest.preview_chances";
    public const string AdventureTitleId = "chest.preview_adventure";
    /// <summary>The video placement the adventure preview plays for its claim.</summary>
    public const string AdventureVideoPlacement = "Rewarded";
    public const string WatchTextId = "chest.button_watch";
    public const string GemTextId = "chest.button_gem";
    public const string KeyTextId = "chest.button_key";
    public const string GlowSprite = "UI/sun_rays";
    public const string SparkSprite = "Vfx/spark";

    public static readonly Color Backdrop = new(0.02f, 0.02f, 0.05f, 0.88f);
    public static readonly Color BarBack = Color.FromBytes(30, 34, 48);
    public static readonly Color BarFill = Color.FromBytes(90, 200, 90);

    /// <summary>
    /// Lists the same seven names that Register registers; a new template has to be added in both
    /// places.
    /// </summary>
    public static readonly IReadOnlyList<string> Names =
        [ResourceLineTemplate, CardTileTemplate, RewardTemplate, ChestTemplate, CardSelectedTemplate, PreviewTemplate, PreviewAdventureTemplate];

    /// <summary>
    /// The one-argument constructor fills both axes, giving (0.5, 0.5): the anchor for nodes placed
    /// from their parent's middle.
    /// </summary>
    static readonly Vector2 Centre = new(0.5f);

    [RunAtStartup]
    public static void Register()
    {
        // The two cell builders return their component and need a parent, so they are wrapped to
        // give back the GameObject; the popup builders accept a null parent and are registered
        // directly.
        Templates.Register(ResourceLineTemplate, p => ResourceLine(p!).GameObject);
        Templates.Register(CardTileTemplate, p => CardTile(p!).GameObject);
        Templates.Register(RewardTemplate, BuildReward);
        Templates.Register(ChestTemplate, BuildChest);
        Templates.Register(CardSelectedTemplate, BuildCardSelected);
        Templates.Register(PreviewTemplate, BuildPreview);
        Templates.Register(PreviewAdventureTemplate, BuildPreviewAdventure);
    }

    static Animator Animated(GameObject go, AnimatorController controller)
    {
        var animator = go.AddComponent<Animator>();
        animator.RuntimeAnimatorController = controller;
        return animator;
    }

    /// <summary>
    /// Turns a cache miss into null, so a caller can assign the result to an optional sprite field
    /// without a check.
    /// </summary>
    static Sprite? Find(string id) => SpriteCaches.TryGet(id, out var s) ? s : null;

    /// <summary>An icon and its amount, side by side.</summary>
    public static Reward_ResourceItem ResourceLine(Transform parent, Vector2 position = default)
    {
        // The icon is anchored to the left edge and the amount to the right; their widths of 100
        // and 190 take 290 of the line's 300. A wider icon or text needs a wider line.
        var rt = PopupLook.Node("reward_line", parent, Centre, position, new Vector2(300, 110));
        var line = rt.GameObject.AddComponent<Reward_ResourceItem>();
        var icon = PopupLook.Node("img_resource", rt.Transform, new Vector2(0, 0.5f), new Vector2(55, 0), new Vector2(100, 100));
        line.imgResource = icon.GameObject.AddComponent<Image>();
        line.imgResource.PreserveAspect = true;
        line.imgResource.RaycastTarget = false;
        var qty = PopupLook.Node("txt_qty", rt.Transform, new Vector2(1, 0.5f), new Vector2(-95, 0), new Vector2(190, 90));
        line.txtQty = PopupLook.Text(qty.Transform, "text", 52, PopupLook.TextColor);
        // Popup_Reward collects this Animator from the line's root and fires "Appear" on it. On a
        // child object its GetComponent call would miss it and the line would not pop in.
        Animated(rt.GameObject, RewardCellAnimations.Tile);
        return line;
    }

    /// <summary>A card with its count below.</summary>
    public static CardUI_Reward CardTile(Transform parent, Vector2 position = default)
    {
        var card = CardLook.Build<CardUI_Reward>(parent, new Vector2(180, 240), position);
        // Anchored to the card's bottom edge and moved 30 down, so the number stands under the
        // art; a row of tiles needs that extra height below the 240 of the card.
        var n = PopupLook.Node("txt_number", card.Transform, new Vector2(0.5f, 0), new Vector2(0, -30), new Vector2(180, 56));
        card.txtNumber = PopupLook.Text(n.Transform, "text", 44, PopupLook.TextColor);
        Animated(card.GameObject, RewardCellAnimations.Tile);
        return card;
    }

    /// <summary>The flipping card cell: back, art, frame, stars, level, "new", copies bar with its count, arrow.</summary>
    public static Reward_CardItem CardCell(Transform parent, Vector2 position, float height = 300)
    {
        // Sizes and text heights in the cell are fractions of height, so one builder serves the
        // chest row at 300, the pick row at 400 and the chosen card at 460. A fixed pixel value
        // added here would look right at one of them only.
        var size = new Vector2(height * CardLook.Aspect, height);
        var rt = PopupLook.Node("reward_card", parent, Centre, position, size);
        var cell = rt.GameObject.AddComponent<Reward_CardItem>();
        cell._animator = Animated(rt.GameObject, RewardCellAnimations.CardCell);
        // Each layer fills the cell and lets taps through, leaving them to the transparent image
        // on the root. Layers created later are drawn over earlier ones, so the order of the calls
        // is the stacking order.
        Image Layer(string name)
        {
            var img = PopupLook.Fill(name, rt.Transform).GameObject.AddComponent<Image>();
            img.RaycastTarget = false;
            return img;
        }
        cell._cardFore = Layer("img_fore");
        cell._imageCard = Layer("img_card");
        cell._frame = Layer("img_frame");
        for (int i = 0; i < CardLook.StarCount; i++)
        {
            // Star 2 stands on the centre line and the others step 0.11 of the height away from
            // it: at height 300 the step is 33, so star 0 is at -66 and star 4 at 66. The 2 fits a
            // row of five.
            var slot = PopupLook.Node("star_" + i, rt.Transform, new Vector2(0.5f, 0.88f), new Vector2((i - 2) * height * 0.11f, 0), new Vector2(height * 0.11f, height * 0.11f));
            PopupLook.Panel(slot.GameObject, CardLook.StarOnSprite, Color.FromBytes(255, 210, 60), sliced: false).RaycastTarget = false;
            // Stars start off; Reward_CardItem.SetUpData switches on those below the card's tier,
            // so tier 2 lights stars 0 and 1.
            slot.GameObject.SetActive(false);
            cell.stars.Add(slot.GameObject);
        }
        var level = PopupLook.Node("level", rt.Transform, new Vector2(0.5f, 0.12f), Vector2.Zero, new Vector2(height * 0.5f, height * 0.13f));
        PopupLook.Panel(level.GameObject, CardLook.LevelPlateSprite, new Color(0.1f, 0.1f, 0.14f, 0.9f)).RaycastTarget = false;
        cell._txtLevel = PopupLook.SmartText(level.Transform, "txt_level", CardLook.LevelTextId, height * 0.085f, PopupLook.TextColor);
        cell._levelObject = level.GameObject;
        var fresh = PopupLook.Node("txt_new", rt.Transform, new Vector2(0.2f, 0.95f), Vector2.Zero, new Vector2(height * 0.4f, height * 0.12f));
        PopupLook.Panel(fresh.GameObject, PopupLook.RedButtonSprite, PopupLook.RedColor).RaycastTarget = false;
        PopupLook.SmartText(fresh.Transform, "text", NewTextId, height * 0.07f, PopupLook.TextColor);
        cell._txtNew = fresh.GameObject;
        var reward = PopupLook.Node("txt_reward", rt.Transform, new Vector2(0.5f, 0.45f), Vector2.Zero, new Vector2(size.X, height * 0.2f));
        cell._cardCountReward = PopupLook.Text(reward.Transform, "text", height * 0.16f, PopupLook.TextColor);
        cell._cardCountReward.GameObject.SetActive(false);

        // Hangs below the card's bottom edge: at height 300 the bar is 39 high and its position is
        // 30 under that edge. Rows of cells need room for it.
        var info = PopupLook.Node("group_info", rt.Transform, new Vector2(0.5f, 0), new Vector2(0, -height * 0.1f), new Vector2(size.X * 1.05f, height * 0.13f));
        var back = info.GameObject.AddComponent<Image>();
        back.Color = BarBack;
        var fill = PopupLook.Fill("fill", info.Transform);
        fill.GameObject.AddComponent<Image>().Color = BarFill;
        var slider = info.GameObject.AddComponent<Slider>();
        slider.FillRect = fill;
        // The bar only displays progress. Its value is written by ShowCount or by the count-up
        // runner, and a drag by the player must not change it.
        slider.Interactable = false;
        cell._sliderCardProgress = slider;
        var count = PopupLook.Fill("txt_count", info.Transform);
        cell._txtCardCount = PopupLook.Text(count.Transform, "text", height * 0.08f, PopupLook.TextColor);
        var runner = cell._txtCardCount.GameObject.AddComponent<NumberRunner_Slider>();
        runner.slider = slider;
        // CountUp is added before it has a runner; its Attach skips a null runner and is called
        // again from Start and on each enable, so setting the field right after is enough. It sits
        // inside group_info and thus becomes active when the cell shows that group.
        cell._txtCardCount.GameObject.AddComponent<CountUp>().runner = runner;
        cell._cardCountRunner = runner;
        var arrow = PopupLook.Node("img_arrow", info.Transform, new Vector2(0, 0.5f), new Vector2(-height * 0.05f, 0), new Vector2(height * 0.14f, height * 0.14f));
        PopupLook.Panel(arrow.GameObject, CardLook.UpArrowSprite, CardLook.UpColor, sliced: false).RaycastTarget = false;
        cell._upgradeArrow = arrow.GameObject;
        cell._groupInfo = info.GameObject;
        // Hidden last, after its children are wired. Reward_CardItem shows the group once the flip
        // is over, or at once for the chosen card.
        info.GameObject.SetActive(false);

        // Created after the face, stars and plates so that it covers them while the card is face
        // down. The name must stay equal to RewardCellAnimations.BackLayer, because the clips
        // switch this layer on and off by that path.
        cell._cardBack = Layer("img_back");
        // An invisible image over the whole cell gives the button a surface to be tapped on, since
        // the face layers do not take raycasts.
        var hit = rt.GameObject.AddComponent<Image>();
        hit.Color = new Color(0, 0, 0, 0);
        cell._btnSelected = rt.GameObject.AddComponent<Button>();
        // A face-down card cannot be picked: Reward_CardItem.Flip turns this on after its
        // InfoDelay of 0.5 s, and SetUpData turns it off again for the next card.
        cell._btnSelected.Interactable = false;
        return cell;
    }

    static GameObject Glow(Transform parent, Vector2 position, float size, Color tint)
    {
        var rt = PopupLook.Node("glow", parent, Centre, position, new Vector2(size, size));
        var img = PopupLook.Panel(rt.GameObject, GlowSprite, tint, sliced: false);
        // The tint is also passed to Panel as its colour; setting it again here makes the image
        // carry it, alpha included, whichever look Panel settled on.
        img.Color = tint;
        img.RaycastTarget = false;
        // At 14 degrees a second one turn takes about 26 s (360 / 14).
        rt.GameObject.AddComponent<Spin>().degreesPerSecond = 14;
        return rt.GameObject;
    }

    /// <summary>
    /// The caller sets the character through burst and rate: the opened chest's sun passes 40 and
    /// 20, the card pick's dust passes 0 and 12. The sprite stays null when the cache has no spark
    /// picture.
    /// </summary>
    static GameObject Sparks(Transform parent, Vector2 position, int burst, float rate, Color color)
    {
        var rt = PopupLook.Node("sparks", parent, Centre, position, new Vector2(10, 10));
        var p = rt.GameObject.AddComponent<UiParticles>();
        p.sprite = Find(SparkSprite);
        p.color = color;
        p.burst = burst;
        p.rate = rate;
        p.speedMin = 80;
        p.speedMax = 420;
        return rt.GameObject;
    }

    /// <summary>
    /// Has to be the first child a builder adds, so that everything after it is drawn on top. The
    /// builders that call it pass dim: false to Root and bring this darker cover instead. The
    /// trailing underscore is needed because the class already has a field named Backdrop.
    /// </summary>
    static GameObject Backdrop_(GameObject root)
    {
        var back = PopupLook.Fill("backdrop", root.Transform);
        back.GameObject.AddComponent<Image>().Color = Backdrop;
        return back.GameObject;
    }

    static GameObject BuildReward(Transform? parent) => PopupLook.Root(RewardTemplate, parent, dim: false, root =>
    {
        Backdrop_(root);
        var popup = root.AddComponent<Popup_Reward>();
        var group = PopupLook.Fill("popup_group", root.Transform);
        popup.popupGroup = group.GameObject;
        Glow(group.Transform, new Vector2(0, 60), 900, Color.FromBytes(255, 220, 130, 120));
        PopupLook.TitleBand(group.Transform, RewardTitleId, new Vector2(820, 130), -120);
        // Popup_Reward.Reveal places its cells under this node and the layout group spaces them.
        // Seven card tiles with their gaps come to 7 * 180 + 6 * 40 = 1500, the anchor's full
        // width; resource lines are 300 wide, so fewer of them fit.
        var anchor = PopupLook.Node("anchor_item", group.Transform, Centre, new Vector2(0, 40), new Vector2(1500, 420));
        var layout = anchor.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 40;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        popup.anchorItem = anchor.Transform;
        var close = PopupLook.Button<Button>(group.Transform, "btn_close", PopupLook.GreenButtonSprite, PopupLook.GreenColor,
            new Vector2(0.5f, 0), new Vector2(0, 130), new Vector2(360, 120), CloseTextId, out _);
        close.OnClick.AddListener(popup.Close);
        // Shown by Reveal after the claim has been sent. Popup_Reward.Close still sends the claim
        // itself when the popup is closed some other way before that.
        close.GameObject.SetActive(false);
        popup.btnClose = close.GameObject;
    });

    /// <summary>
    /// The number of card cells built for a chest; they are made once with the popup and filled or
    /// left hidden per chest, so it is also the most cards the row can show.
    /// </summary>
    public const int ChestCardCells = 6;

    static GameObject BuildChest(Transform? parent) => PopupLook.Root(ChestTemplate, parent, dim: false, root =>
    {
        Backdrop_(root);
        var popup = root.AddComponent<Popup_Chest>();
        popup.particleCircle = Glow(root.Transform, new Vector2(0, -40), 760, Color.FromBytes(255, 200, 90, 150));
        var sun = Glow(root.Transform, new Vector2(0, 120), 1300, Color.FromBytes(255, 236, 160, 170));
        // The sparks are a child of the sun glow, so switching the sun on or off takes them along.
        Sparks(sun.Transform, Vector2.Zero, 40, 20, Color.FromBytes(255, 236, 170));
        sun.SetActive(false);
        popup.particleSunShine = sun;

        var chest = PopupLook.Node("chest", root.Transform, Centre, new Vector2(0, -40), new Vector2(420, 420));
        popup.imgChestFloating = chest.GameObject;
        ChestSkeletons.Dress(chest.GameObject, popup);
        chest.GameObject.AddComponent<Bob>();
        popup.animatorChest = Animated(chest.GameObject, RewardCellAnimations.Chest);

        var flash = PopupLook.Node("flash", root.Transform, Centre, new Vector2(0, -40), new Vector2(900, 900));
        popup.animatorFlash = Animated(flash.GameObject, RewardCellAnimations.Flash);
        // The animator sits on the parent and its clip addresses this child by name, so the node
        // must be called FlashLayer. The clip also switches the child on at its first key and off
        // at its last, which is why the child starts hidden.
        var flashImage = PopupLook.Fill(RewardCellAnimations.FlashLayer, flash.Transform);
        var burst = PopupLook.Panel(flashImage.GameObject, GlowSprite, Color.FromBytes(255, 250, 230, 0), sliced: false);
        burst.RaycastTarget = false;
        // The clip's "glow" curve drives this component, which is given the picture to fade; the
        // picture itself starts with alpha 0.
        flashImage.GameObject.AddComponent<AnimatedAlpha>().glow = burst;
        flashImage.GameObject.SetActive(false);

        var cards = PopupLook.Node("group_card_reward", root.Transform, Centre, new Vector2(0, 150), new Vector2(1700, 360));
        // the cells a chest fills stand centred, however few
        var row = cards.GameObject.AddComponent<HorizontalLayoutGroup>();
        // Chosen so that cell width plus gap is 250 whatever the card aspect is: 300 * Aspect +
        // (250 - 300 * Aspect). The 300 is the cell height passed to CardCell below and has to
        // change together with it; a wide card makes the gap negative and the cells overlap.
        row.Spacing = 250 - 300 * CardLook.Aspect;
        row.ChildAlignment = TextAnchor.MiddleCenter;
        for (int i = 0; i < ChestCardCells; i++)
        {
            // The start positions use the same step of 250 around the middle: six cells run from
            // -625 to 625. The layout group moves them when fewer are active.
            var cell = CardCell(cards.Transform, new Vector2((i - (ChestCardCells - 1) / 2f) * 250, 0), 300);
            cell.GameObject.SetActive(false);
            popup._listCard.Add(cell);
        }
        cards.GameObject.SetActive(false);
        popup.groupCardReward = cards.GameObject;

        var resources = PopupLook.Node("group_resource_reward", root.Transform, Centre, new Vector2(0, -250), new Vector2(1500, 130));
        var layout = resources.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 30;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        resources.GameObject.SetActive(false);
        popup.groupResourceReward = resources.GameObject;
        popup._transformResource = resources.Transform;

        var close = PopupLook.Button<Button>(root.Transform, "btn_close", PopupLook.GreenButtonSprite, PopupLook.GreenColor,
            new Vector2(0.5f, 0), new Vector2(0, 100), new Vector2(360, 120), CloseTextId, out _);
        close.OnClick.AddListener(popup.Close);
        close.GameObject.SetActive(false);
        popup.closeButtons.Add(close.GameObject);
    });

    static GameObject BuildCardSelected(Transform? parent) => PopupLook.Root(CardSelectedTemplate, parent, dim: false, root =>
    {
        Backdrop_(root);
        var popup = root.AddComponent<Popup_CardSelected>();
        var group = PopupLook.Fill("popup_group", root.Transform);
        // Popup_CardSelected shows this group in Setup. Its Awake hides the group too, but only
        // where the field is already set, so the builder switches it off itself at the end.
        popup._popupGroup = group.GameObject;
        popup._particleCircle = Glow(group.Transform, new Vector2(0, 40), 800, Color.FromBytes(140, 170, 255, 110));
        popup._particleDust = Sparks(group.Transform, new Vector2(0, 40), 0, 12, Color.FromBytes(200, 210, 255));
        popup._particleQuestionMark = PopupLook.Text(group.Transform, "question", 160, Color.FromBytes(220, 230, 255, 120)).GameObject;
        popup._particleQuestionMark.GetComponent<Label>()!.Text = "?";
        var sun = Glow(group.Transform, new Vector2(0, 40), 1200, Color.FromBytes(255, 236, 160, 170));
        sun.SetActive(false);
        popup._particleSunShine = sun;
        var choose = PopupLook.Node("txt_chose_card", group.Transform, new Vector2(0.5f, 1), new Vector2(0, -130), new Vector2(1200, 100));
        PopupLook.SmartText(choose.Transform, "text", ChooseTextId, PopupLook.TitleSize, PopupLook.TextColor);
        choose.GameObject.SetActive(false);
        popup.txtChoseCard = choose.GameObject;
        // Three cells, at -360, 0 and 360. Setup shows no more candidates than this list holds, so
        // a larger pack needs more cells here as well as a narrower step.
        for (int i = 0; i < 3; i++)
        {
            var cell = CardCell(group.Transform, new Vector2((i - 1) * 360, 20), 400);
            cell.GameObject.SetActive(false);
            popup._listItems.Add(cell);
        }
        // A separate, larger cell for the chosen card, in the place of the row that Pick hides. It
        // is created after the row's cells, so it is drawn above them.
        var selected = CardCell(group.Transform, new Vector2(0, 40), 460);
        popup._cardSelected = selected;
        var confirm = PopupLook.Button<Button>(group.Transform, "btn_confirm", PopupLook.GreenButtonSprite, PopupLook.GreenColor,
            new Vector2(0.5f, 0), new Vector2(0, 100), new Vector2(360, 120), ConfirmTextId, out _);
        // Close returns without effect until a card is picked, and the button itself appears only
        // after ConfirmDelay.
        confirm.OnClick.AddListener(popup.Close);
        popup._btnConfirm = confirm.GameObject;
        selected.GameObject.SetActive(false);
        group.GameObject.SetActive(false);
        confirm.GameObject.SetActive(false);
    });

    /// <summary>
    /// Builds one line of the chest preview: icon at the left, amount near the middle, chance at
    /// the right. The colour is what Panel gets beside the icon name. The row starts hidden, so a
    /// reward the chest does not offer takes no line unless the popup turns it on.
    /// </summary>
    static Popup_ChestPreview_Reward ChanceRow(Transform parent, float y, string icon, Color fallback)
    {
        var rt = PopupLook.Node("row", parent, new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(700, 84));
        var row = rt.GameObject.AddComponent<Popup_ChestPreview_Reward>();
        var img = PopupLook.Node("icon", rt.Transform, new Vector2(0, 0.5f), new Vector2(50, 0), new Vector2(76, 76));
        PopupLook.Panel(img.GameObject, icon, fallback, sliced: false).RaycastTarget = false;
        var qty = PopupLook.Node("qty", rt.Transform, Centre, new Vector2(-40, 0), new Vector2(260, 76));
        row.txtQty = PopupLook.Text(qty.Transform, "text", 44, PopupLook.DialogTextColor, outline: false);
        var ratio = PopupLook.Node("ratio", rt.Transform, new Vector2(1, 0.5f), new Vector2(-100, 0), new Vector2(180, 76));
        row.txtRatio = PopupLook.Text(ratio.Transform, "text", 48, Color.FromBytes(40, 120, 40), outline: false);
        rt.GameObject.SetActive(false);
        return row;
    }

    static GameObject BuildPreview(Transform? parent) => PopupLook.Root(PreviewTemplate, parent, dim: true, root =>
    {
        var popup = root.AddComponent<Popup_ChestPreview>();
        var frame = PopupLook.Node("frame", root.Transform, Centre, new Vector2(0, -10), new Vector2(1400, 900));
        PopupLook.Panel(frame.GameObject, PopupLook.FrameSprite, PopupLook.FrameColor);
        popup.txtTitle = PopupLook.TitleBand(frame.Transform, Popup_ChestPreview.WoodenTitle, new Vector2(760, 128));
        var chest = PopupLook.Node("chest", frame.Transform, new Vector2(0.27f, 0.5f), new Vector2(0, 20), new Vector2(420, 420));
        Glow(chest.Transform, Vector2.Zero, 560, Color.FromBytes(255, 200, 90, 130));
        ChestSkeletons.Dress(chest.GameObject, null, popup);
        var rows = PopupLook.Node("rows", frame.Transform, new Vector2(0.7f, 0.5f), new Vector2(0, 20), new Vector2(720, 660));
        var title = PopupLook.Node("chances", rows.Transform, new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(700, 60));
        PopupLook.SmartText(title.Transform, "text", ChanceTitleId, 40, PopupLook.DialogTextColor, outline: false);
        // Shared by the calls to Next: each row takes the current y and moves it down by 86, which
        // is the row's height of 84 and a gap of 2. The seven rows run from -100 to -616 in a
        // panel 660 high, so an eighth, at -702, would fall outside.
        float y = -100;
        Popup_ChestPreview_Reward Next(string icon, Color c)
        {
            var row = ChanceRow(rows.Transform, y, icon, c);
            y -= 86;
            return row;
        }
        // The order of these calls is the order of the lines from top to bottom.
        popup.cardCommon = Next(RewardUtilities.PickCardCommonIcon, Color.FromBytes(150, 150, 150));
        popup.cardRare = Next(RewardUtilities.PickCardRareIcon, Color.FromBytes(70, 120, 220));
        popup.cardEpic = Next(RewardUtilities.PickCardEpicIcon, Color.FromBytes(160, 70, 200));
        popup.goldRarity = Next("Resource/gold", Color.FromBytes(230, 190, 60));
        popup.woodRarity = Next("Resource/wood", Color.FromBytes(140, 90, 50));
        popup.steelRarity = Next("Resource/steel", Color.FromBytes(160, 170, 180));
        popup.gemRarity = Next("Resource/gem", Color.FromBytes(80, 200, 230));
        var confirm = PopupLook.Button<Button>(frame.Transform, "btn_confirm", PopupLook.GreenButtonSprite, PopupLook.GreenColor,
            new Vector2(0.5f, 0), new Vector2(0, 90), new Vector2(380, 120), "", out var label);
        // The caption comes from the value under ConfirmTextKey and not from a text id.
        // Localization is therefore off and the format is just the one argument, which lets the
        // popup change the caption without touching the label.
        label.localized = false;
        label.format = "{0}";
        label.args.Add("$" + Popup_ChestPreview.ConfirmTextKey);
        confirm.OnClick.AddListener(popup.Confirm);
        // No click action is wired here; the popup is handed the button through its _btnClose
        // list.
        popup._btnClose.Add(PopupLook.CloseButton(frame.Transform));
    });

    static GameObject BuildPreviewAdventure(Transform? parent) => PopupLook.Root(PreviewAdventureTemplate, parent, dim: true, root =>
    {
        var popup = root.AddComponent<Popup_ChestPreviewAdventure>();
        popup.gemReq = 60;
        popup.rewardVideo = root.AddComponent<PlacementRewardVideo>();
        popup.rewardVideo.placementId = AdventureVideoPlacement;
        var frame = PopupLook.Node("frame", root.Transform, Centre, new Vector2(0, -10), new Vector2(1300, 860));
        PopupLook.Panel(frame.GameObject, PopupLook.FrameSprite, PopupLook.FrameColor);
        PopupLook.TitleBand(frame.Transform, AdventureTitleId, new Vector2(760, 128));
        var chest = PopupLook.Node("img_chest", frame.Transform, new Vector2(0.27f, 0.55f), Vector2.Zero, new Vector2(360, 360));
        popup.imgChest = PopupLook.Panel(chest.GameObject, "Resource/chest_gold", Color.FromBytes(200, 150, 60), sliced: false);
        var rows = PopupLook.Node("rows", frame.Transform, new Vector2(0.68f, 0.55f), Vector2.Zero, new Vector2(640, 560));
        // Counts from 1 because n goes into IconKey and ValueKey, which name the cached icon and
        // amount of that row. Row 1 stands at -50 and each next one 90 lower, so row 3 is at -230.
        for (int n = 1; n <= Popup_ChestPreviewAdventure.Rows; n++)
        {
            var row = PopupLook.Node("row_" + n, rows.Transform, new Vector2(0.5f, 1), new Vector2(0, -50 - (n - 1) * 90), new Vector2(600, 84));
            var icon = PopupLook.Node("icon", row.Transform, new Vector2(0, 0.5f), new Vector2(50, 0), new Vector2(76, 76));
            icon.GameObject.AddComponent<Image>().PreserveAspect = true;
            var sprite = icon.GameObject.AddComponent<SmartGUI>();
            sprite.mode = SmartGUI.TargetMode.Image;
            // The icon follows the cached value under this key, so the popup fills a row by
            // writing its keys and needs no reference to the image.
            sprite.format = Popup_ChestPreviewAdventure.IconKey(n);
            var value = PopupLook.Node("value", row.Transform, Centre, new Vector2(40, 0), new Vector2(400, 76));
            var label = PopupLook.SmartText(value.Transform, "text", "{0}", 46, PopupLook.DialogTextColor, outline: false);
            label.localized = false;
            label.args.Add("$" + Popup_ChestPreviewAdventure.ValueKey(n));
        }
        // Captures frame and gives each button the same size and height, leaving only look, x
        // position, text and action to the caller.
        GameObject Btn(string name, string sprite, Color c, float x, string text, Action act)
        {
            var b = PopupLook.Button<Button>(frame.Transform, name, sprite, c, new Vector2(0.5f, 0), new Vector2(x, 90), new Vector2(340, 120), text, out _);
            b.OnClick.AddListener(act);
            return b.GameObject;
        }
        popup.btnWatchAd = Btn("btn_watch_ad", PopupLook.BlueButtonSprite, PopupLook.BlueColor, -200, WatchTextId, popup.WatchAdToClaimChest);
        popup.btnDiamond = Btn("btn_diamond", PopupLook.GreenButtonSprite, PopupLook.GreenColor, 200, GemTextId, popup.PayDiamondToClaimChest);
        // Stands at 0 with a width of 340 and so reaches from -170 to 170, over parts of the
        // buttons at -200 and 200. It can replace those two but not stand beside them.
        popup.btnUseKey = Btn("btn_use_key", PopupLook.GreenButtonSprite, PopupLook.GreenColor, 0, KeyTextId, popup.SpendKeyToClaimChest);
        popup._btnClose.Add(PopupLook.CloseButton(frame.Transform));
    });
}
