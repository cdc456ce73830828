/*
 * Builds the widget tree of the card detail pane in code and ties it to the data cache. BuildPane
 * adds the Popup_Card_CardUI component first, then the card side and the stat side fill its public
 * fields and hook its button handlers. After that the two meet mostly through string keys: the
 * pane writes cells such as "popup_card.progress_card" or "stats_0_desc_full", and the SmartGUI
 * widgets made by Bind show them. A key spelled differently on the two sides leaves its widget
 * without data. The pane stays empty until it is given a card through SetCardId.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Quillfen.UI;
using static Quillfen.Collection.Popup_Card_CardUI;

namespace Quillfen.Collection;

/// <summary>
/// The look of the card detail pane: the card with its name, type, stars and copies bar on the left; the
/// level, the seven stat lines, the resistances, the price and the two buttons on the right. Every widget
/// is bound to the pane's keys. Sizes are reference units of the 1920 x 1080 canvas.
/// </summary>
public static class CardDetailLook
{
    public const string LevelTextId = "common.level";
    public const string UpgradeTextId = "popup_card.button_upgrade";
    public const string EnhanceTextId = "popup_card.button_enhance";
    public const string MaxLevelTextId = "popup_card.max_level";
    public const string StatsTitleId = "popup_card.title_stats";
    /// <summary>
    /// These serve as node names, as text ids after "stats.", and as argument names after "$".
    /// WriteStatLines stores a resistance under its statName, so the entries have to match the
    /// names in the stat sheets.
    /// </summary>
    public static readonly string[] ResistNames = ["res_physic", "res_fire", "res_magic", "res_poison"];
    /// <summary>
    /// The children hang on fractions of this size: 0.27 and 0.72 of 1120 put the two column
    /// centres about 302 and 806 units from the left edge.
    /// </summary>
    public static readonly Vector2 PaneSize = new(1120, 860);
    static readonly Vector2 Centre = new(0.5f);

    /// <summary>The pane under <paramref name="parent"/>, centred at <paramref name="position"/>.</summary>
    public static Popup_Card_CardUI BuildPane(Transform parent, Vector2 position)
    {
        var rt = PopupLook.Node("popup_card_cardui", parent, Centre, position, PaneSize);
        PopupLook.Panel(rt.GameObject, PopupLook.FrameSprite, PopupLook.FrameColor);
        // Added before the sides are built because they write into its fields. Its OnEnable does
        // nothing yet, as no card id is set.
        var pane = rt.GameObject.AddComponent<Popup_Card_CardUI>();
        BuildCardSide(pane, rt);
        BuildStatSide(pane, rt);
        return pane;
    }

    static void BuildCardSide(Popup_Card_CardUI pane, RectTransform rt)
    {
        // Anchored to the pane's top edge, so offsets downwards are negative; the buttons use the
        // bottom edge and positive offsets.
        var card = PopupLook.Node("card", rt.Transform, new Vector2(0.27f, 1), new Vector2(0, -300), new Vector2(330, 440));
        // Later siblings draw over earlier ones: the fore layer lies at the back, the card art
        // over it, and the frame last so that it covers their edges. The flag confines the first
        // two to the frame's opening.
        foreach (var (layerName, key, window) in new[] { ("img_fore", KeyFore, true), ("img_card", KeySprite, true), ("img_frame", KeyFrame, false) })
        {
            var layer = window ? Window(card, layerName) : PopupLook.Fill(layerName, card.Transform);
            var image = layer.GameObject.AddComponent<Image>();
            // Pictures that only decorate are kept out of pointer hits, so they cannot catch a tap
            // meant for something else.
            image.RaycastTarget = false;
            Bind(layer.GameObject, SmartGUI.TargetMode.Image, key);
        }
        var stars = PopupLook.Node("stars", card.Transform, new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(300, 52));
        for (int i = 0; i < CardLook.StarCount; i++)
        {
            // Slot 2 is the middle one: with a step of 54 the offsets run -108, -54, 0, 54, 108.
            // The fixed 2 centres a row of five, so it has to change together with StarCount.
            var slot = PopupLook.Node("star_slot_" + i, stars.Transform, Centre, new Vector2((i - 2) * 54, 0), new Vector2(50, 50));
            PopupLook.Panel(slot.GameObject, CardLook.StarOffSprite, CardLook.StarShade, sliced: false).RaycastTarget = false;
            var on = PopupLook.Fill("star_" + i, slot.Transform);
            PopupLook.Panel(on.GameObject, CardLook.StarOnSprite, Color.FromBytes(255, 210, 60), sliced: false).RaycastTarget = false;
            // Star i is lit while the enhance level is higher than i: level 3 lights stars 0, 1
            // and 2, level 0 lights none. The unlit star below stays visible in its slot.
            Bind(on.GameObject, SmartGUI.TargetMode.Active, KeyEnhanceLevel, SmartGUI.Operator.IntHigher, i.ToString(CultureInfo.InvariantCulture));
        }

        var name = PopupLook.Node("txt_name", rt.Transform, new Vector2(0.27f, 1), new Vector2(0, -560), new Vector2(460, 64));
        // Starts without a text id; SetUICard gives it "name." plus the card's id, and only when
        // that differs from the id it already shows.
        pane.smartCardName = PopupLook.SmartText(name.Transform, "text", "", 50, PopupLook.DialogTextColor, outline: false);
        var type = PopupLook.Node("txt_squad_type", rt.Transform, new Vector2(0.27f, 1), new Vector2(0, -612), new Vector2(460, 44));
        var typeText = PopupLook.SmartText(type.Transform, "text", "", 32, Color.FromBytes(120, 84, 50), outline: false);
        // The cell holds a text id such as "squad_type.troop", not the finished words, so the
        // widget has to look it up.
        Bind(typeText.GameObject, SmartGUI.TargetMode.Localization, KeySquadType);

        // the copies bar and the enhance button
        var bar = PopupLook.Node("progress", rt.Transform, new Vector2(0.27f, 1), new Vector2(0, -680), new Vector2(400, 50));
        PopupLook.Panel(bar.GameObject, "UI/progress_bg", Color.FromBytes(50, 40, 36));
        var fill = PopupLook.Fill("fill", bar.Transform);
        PopupLook.Panel(fill.GameObject, "UI/progress_fill", Color.FromBytes(90, 200, 90)).RaycastTarget = false;
        var glow = PopupLook.Fill("glow", bar.Transform);
        var glowImage = glow.GameObject.AddComponent<Image>();
        // Alpha 0 keeps the glow unseen until the pulse clip raises it through AnimatedAlpha,
        // which replaces the alpha and keeps this tint.
        glowImage.Color = Color.FromBytes(255, 240, 150, 0);
        glowImage.RaycastTarget = false;
        var slider = bar.GameObject.AddComponent<Slider>();
        slider.FillRect = fill;
        // The slider is only a gauge, so the player must not be able to drag it.
        slider.Interactable = false;
        // The pane writes copies divided by copies needed, so 3 of 10 gives 0.3, and 1.0 when
        // there is no further star to buy.
        Bind(bar.GameObject, SmartGUI.TargetMode.Slider, KeySlider);
        // Created after the fill and the glow so that the figures are drawn on top of both.
        var progressText = PopupLook.Text(bar.Transform, "txt_progress", 34, PopupLook.TextColor);
        Bind(progressText.GameObject, SmartGUI.TargetMode.TextGUI, KeyProgress);
        var animated = bar.GameObject.AddComponent<AnimatedAlpha>();
        animated.glow = glowImage;
        // The pane fires this animator directly through its field, unlike the stat rows, whose
        // animators listen to a key.
        pane.animProgress = bar.GameObject.AddComponent<Animator>();
        // Unscaled time keeps the pulse running when game time is slowed or stopped.
        pane.animProgress.UseUnscaledTime = true;
        pane.animProgress.RuntimeAnimatorController = CardDetailAnimations.Progress();

        pane.btnEnhance = PopupLook.Button<Button>(rt.Transform, "btn_enhance", PopupLook.BlueButtonSprite, PopupLook.BlueColor,
            new Vector2(0.27f, 0), new Vector2(0, 90), new Vector2(340, 110), EnhanceTextId, out _);
        pane.btnEnhance.OnClick.AddListener(pane.OnButtonEnhanceTap);
    }

    /// <summary>
    /// Makes a layer that covers the frame's opening, given as fractions of a 144 x 192 frame. With
    /// anchors at the opening's corners and no extra size it follows the card's size: on the 330 x
    /// 440 card it is about 293 x 367.
    /// </summary>
    static RectTransform Window(RectTransform card, string name)
    {
        var go = new GameObject(card.GameObject.World, name, card.Transform);
        var layer = go.AddComponent<RectTransform>();
        layer.Set(new Vector2(8f / 144f, 20f / 192f), new Vector2(136f / 144f, 180f / 192f), Centre, Vector2.Zero, Vector2.Zero);
        return layer;
    }

    static void BuildStatSide(Popup_Card_CardUI pane, RectTransform rt)
    {
        var level = PopupLook.Node("txt_level", rt.Transform, new Vector2(0.72f, 1), new Vector2(0, -74), new Vector2(520, 70));
        var levelText = PopupLook.SmartText(level.Transform, "text", LevelTextId, 56, PopupLook.DialogTextColor, outline: false);
        // The cell holds just the number, which goes as the argument into the localized level
        // text.
        Bind(levelText.GameObject, SmartGUI.TargetMode.ArgsLocalization, KeyLevel);

        // Makes rows for the full StatLineCount whatever the card has. A troop with fewer stats
        // gets empty texts in the spare lines, and those rows are switched off.
        for (int i = 0; i < StatLineCount; i++)
        {
            // Must give the same prefix as LineCells and TriggerKey in the pane: row 3 reads
            // "stats_3_icon", "stats_3_label", "stats_3_desc_full" and "stats_3_trigger".
            string key = StatKeyPrefix + i.ToString(CultureInfo.InvariantCulture);
            var row = PopupLook.Node("stat_" + i, rt.Transform, new Vector2(0.72f, 1), new Vector2(0, -145 - i * 56), new Vector2(540, 52));
            // One group over the row lets a single "alpha" value fade the icon, label and value
            // together.
            var rowGroup = row.GameObject.AddComponent<CanvasGroup>();
            var back = PopupLook.Fill("back", row.Transform);
            var backImage = back.GameObject.AddComponent<Image>();
            backImage.Color = i % 2 == 0 ? new Color(0.45f, 0.32f, 0.2f, 0.14f) : new Color(0.45f, 0.32f, 0.2f, 0.06f);
            backImage.RaycastTarget = false;
            var flash = PopupLook.Fill("flash", row.Transform);
            var flashImage = flash.GameObject.AddComponent<Image>();
            flashImage.Color = Color.FromBytes(120, 230, 110, 0);
            flashImage.RaycastTarget = false;
            var icon = PopupLook.Node("icon", row.Transform, new Vector2(0, 0.5f), new Vector2(30, 0), new Vector2(48, 48));
            icon.GameObject.AddComponent<Image>().RaycastTarget = false;
            Bind(icon.GameObject, SmartGUI.TargetMode.Image, key + "_icon");
            // Positions are centres: 70 is the wanted left edge and 120 half the width, so the
            // label spans 70 to 310, clear of the icon that ends at 54.
            var label = PopupLook.Node("label", row.Transform, new Vector2(0, 0.5f), new Vector2(70 + 120, 0), new Vector2(240, 56));
            var labelText = PopupLook.SmartText(label.Transform, "text", "", 32, PopupLook.DialogTextColor, outline: false);
            labelText.GetComponent<Label>()!.Alignment = HorizontalAlign.Left;
            Bind(labelText.GameObject, SmartGUI.TargetMode.Localization, key + "_label");
            var value = PopupLook.Node("value", row.Transform, new Vector2(1, 0.5f), new Vector2(-120, 0), new Vector2(230, 56));
            var valueText = PopupLook.Text(value.Transform, "text", 32, PopupLook.DialogTextColor, outline: false);
            valueText.Alignment = HorizontalAlign.Right;
            Bind(valueText.GameObject, SmartGUI.TargetMode.TextGUI, key + "_desc_full");
            // an empty line folds away
            Bind(row.GameObject, SmartGUI.TargetMode.Active, key + "_desc_full", SmartGUI.Operator.StringNotEqual, "");
            // Must sit on the same object as the Animator: the stat clips' curves have an empty
            // path and aim at the row itself.
            var animated = row.GameObject.AddComponent<AnimatedAlpha>();
            animated.group = rowGroup;
            animated.glow = flashImage;
            var animator = row.GameObject.AddComponent<Animator>();
            animator.UseUnscaledTime = true;
            animator.RuntimeAnimatorController = CardDetailAnimations.StatLine();
            // UpgradeEffects writes "Hide", then "LevelUp" and at once "" into this cell. The
            // emptying makes the next "LevelUp" a change of value again.
            Bind(row.GameObject, SmartGUI.TargetMode.AnimationTrigger, key + "_trigger");
        }

        var resist = PopupLook.Node("resist", rt.Transform, new Vector2(0.72f, 1), new Vector2(0, -545), new Vector2(540, 80));
        for (int i = 0; i < ResistNames.Length; i++)
        {
            // Two columns filled row by row: the remainder picks the column and the whole-number
            // division the row, so i = 3 lands at x 405, y -60.
            var cell = PopupLook.Node(ResistNames[i], resist.Transform, new Vector2(0, 1), new Vector2(135 + i % 2 * 270, -20 - i / 2 * 40), new Vector2(264, 38));
            var text = PopupLook.SmartText(cell.Transform, "text", "stats." + ResistNames[i], 26, Color.FromBytes(110, 78, 48), outline: false);
            text.args = ["$" + ResistNames[i]];
            text.GetComponent<Label>()!.Alignment = HorizontalAlign.Left;
        }

        // the price of the next level, or "Max"
        var costs = PopupLook.Node("costs", rt.Transform, new Vector2(0.72f, 0), new Vector2(0, 200), new Vector2(540, 60));
        // The pane keeps the whole line, icon and value, so it can hide a resource that the next
        // level does not cost.
        pane.txtResourceGold = CostLine(costs, "gold", 0, KeyGoldCost, KeyGoldColor);
        pane.txtResourceWood = CostLine(costs, "wood", 1, KeyWoodCost, KeyWoodColor);
        pane.txtResourceSteel = CostLine(costs, "steel", 2, KeySteelCost, KeySteelColor);
        var max = PopupLook.Node("txt_max", costs.Transform, Centre, Vector2.Zero, new Vector2(540, 60));
        PopupLook.SmartText(max.Transform, "text", MaxLevelTextId, 40, Color.FromBytes(160, 110, 30), outline: false);
        // UpdateUILevel shows this in place of the cost lines once the cost list has no entry for
        // the card's level. It starts hidden so that it does not lie over the prices.
        pane.txtLevelMax = max.GameObject;
        max.GameObject.SetActive(false);

        pane.btnUpgrade = PopupLook.Button<Button>(rt.Transform, "btn_upgrade", PopupLook.GreenButtonSprite, PopupLook.GreenColor,
            new Vector2(0.72f, 0), new Vector2(0, 90), new Vector2(340, 110), UpgradeTextId, out _);
        // The handler itself checks level and resources again at the click, so the button's state
        // is not the only guard.
        pane.btnUpgrade.OnClick.AddListener(pane.OnButtonUpgradeClick);
    }

    /// <summary>
    /// Slots are fixed at 90, 270 and 450 across the 540 wide row. A hidden resource leaves its
    /// gap: without a wood cost, steel still stands at 450.
    /// </summary>
    static GameObject CostLine(RectTransform parent, string resource, int slot, string costKey, string colorKey)
    {
        var line = PopupLook.Node("cost_" + resource, parent.Transform, new Vector2(0, 0.5f), new Vector2(90 + slot * 180, 0), new Vector2(170, 60));
        var icon = PopupLook.Node("icon", line.Transform, new Vector2(0, 0.5f), new Vector2(28, 0), new Vector2(54, 54));
        PopupLook.Panel(icon.GameObject, "Resource/" + resource, Color.FromBytes(230, 190, 60), sliced: false).RaycastTarget = false;
        var value = PopupLook.Node("value", line.Transform, new Vector2(0, 0.5f), new Vector2(112, 0), new Vector2(110, 60));
        var text = PopupLook.Text(value.Transform, "text", 36, Color.White);
        text.Alignment = HorizontalAlign.Left;
        Bind(text.GameObject, SmartGUI.TargetMode.TextGUI, costKey);
        // A second widget on the same text: the first writes the figure, this one colours it by
        // whether the player holds enough.
        Bind(text.GameObject, SmartGUI.TargetMode.Color, colorKey);
        return line.GameObject;
    }

    /// <summary>A data-bound widget on <paramref name="go"/>, bound at once.</summary>
    public static SmartGUI Bind(GameObject go, SmartGUI.TargetMode mode, string key,
        SmartGUI.Operator op = SmartGUI.Operator.IntHigher, string compared = "")
    {
        // A new component is added per call, so one object can carry several bindings. The fields
        // are filled before Bind runs, since they tell it what to bind. Operator and compared
        // value are passed only for the Active widgets that test a condition.
        var widget = go.AddComponent<SmartGUI>();
        widget.mode = mode;
        widget.format = key;
        widget.@operator = op;
        widget.comparedVal = compared;
        return widget.Bind();
    }
}
