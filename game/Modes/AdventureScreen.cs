/*
 * Builds the adventure overlay in code and keeps it current through the data cache. Build creates
 * the node tree, wires the buttons to one AdventureBehavior and attaches cache-driven components,
 * so visibility and texts follow cache keys and no per-frame update is written here. The stage and
 * objective labels subscribe in Bind, redraw from the cache on a change and unsubscribe in
 * OnDestroy. The count-down is the one timed part: a cache trigger starts a routine that switches
 * its two child nodes on and off. Components need their fields filled before Bind is called.
 */
using System.Collections;
using System.Numerics;
using BraskTools.Asset;
using Engine;
using Engine.UI;
using Quillfen.Caching;
using Quillfen.Combat;
using Quillfen.UI;

namespace Quillfen;

/// <summary>
/// The adventure screen over the battlefield ("adventure_hud"): the stage banner, the objective and the
/// clock at the top; before the fight Back, Abort, Redeploy and Fight (hidden while a squad is being
/// edited, "adventure_edit_enable" above 0, when Done shows instead); in the fight Retreat and the time
/// left; the count-down in the middle. It shows while "game_mode" is "Adventure".
/// </summary>
public static class AdventureScreen
{
    public const string TemplateName = "adventure_hud";
    public const string FightText = "adventure.fight", RedeployText = "adventure.redeploy", AbortText = "adventure.abort";
    public const string RetreatText = "adventure.retreat", DoneText = "adventure.done", CountDownFightText = "adventure.count_down_fight";
    /// <summary>
    /// Above 0 before the fight and 0 during it. The two clock texts, the two button groups and the
    /// objective label all switch on this one value, so they change over together.
    /// </summary>
    public const string EditModeKey = "troop_edit_mode";
    /// <summary>
    /// Joined directly to a sprite's name, so the trailing slash is part of the key, as in
    /// "Adventure/icon_clock".
    /// </summary>
    public const string Art = "Adventure/";

    static readonly Color Cream = Color.FromBytes(250, 244, 226);
    static readonly Color Sand = Color.FromBytes(255, 226, 150);

    /// <summary>
    /// Positions are offsets from the given anchor with y pointing up: the banner, anchored at the
    /// top centre, sits at y -78, below the upper edge. The returned root carries the behaviour and
    /// the mode group.
    /// </summary>
    public static GameObject Build(Transform parent)
    {
        var root = PopupLook.Fill(TemplateName, parent);
        var screen = root.GameObject.AddComponent<AdventureBehavior>();
        var group = root.GameObject.AddComponent<GameModeGroup>();
        group.modes.Add(AdventureBehavior.Mode);
        group.Bind();

        var top = new Vector2(0.5f, 1);
        var banner = PopupLook.Node("stage_banner", root.Transform, top, new Vector2(0, -78), new Vector2(660, 128));
        PopupLook.Panel(banner.GameObject, Art + "stage_banner", PopupLook.RedColor).RaycastTarget = false;
        var stage = PopupLook.SmartText(banner.Transform, "txt_stage", "", 58, Cream);
        stage.GameObject.Rect().AnchoredPosition = new Vector2(0, 4);
        banner.GameObject.AddComponent<StageLabel>().Bind(stage);

        var objective = Plate(root.Transform, "objective", top, new Vector2(0, -196), new Vector2(760, 88));
        var objectiveIcon = Icon(objective.Transform, "icon", Art + "objective_death_match", new Vector2(0, 0.5f), new Vector2(54, 0), 68);
        var objectiveText = PopupLook.SmartText(objective.Transform, "txt_objective", "", 40, Sand);
        Inset(objectiveText, 96, 24);
        objective.GameObject.AddComponent<ObjectiveLabel>().Bind(objectiveText, objectiveIcon);

        var clock = Plate(root.Transform, "clock", new Vector2(1, 1), new Vector2(-170, -78), new Vector2(280, 104));
        Icon(clock.Transform, "icon", Art + "icon_clock", new Vector2(0, 0.5f), new Vector2(58, 4), 76);
        // The limit and the time left occupy the same place on the plate. Their opposite
        // conditions on the edit mode keep them from being drawn over each other.
        var limit = PopupLook.Text(clock.Transform, "txt_time_limit", 52, Cream);
        Inset(limit, 96, 16);
        Bind(limit.GameObject, SmartGUI.TargetMode.TextGUI, BattleManager_Adventure.TimeLimitKey);
        Bind(limit.GameObject, SmartGUI.TargetMode.Active, EditModeKey, SmartGUI.Operator.IntHigher, "0");
        var left = PopupLook.Text(clock.Transform, "txt_time_left", 52, Cream);
        Inset(left, 96, 16);
        Bind(left.GameObject, SmartGUI.TargetMode.TextGUI, BattleRule.TimeLeftKey);
        Bind(left.GameObject, SmartGUI.TargetMode.Active, EditModeKey, SmartGUI.Operator.IntEqual, "0");

        // before the fight: the stage's buttons, which give way to Done while a squad is edited
        var prep = PopupLook.Fill("prepare", root.Transform);
        Bind(prep.GameObject, SmartGUI.TargetMode.Active, EditModeKey, SmartGUI.Operator.IntHigher, "0");
        var buttons = PopupLook.Fill("stage_buttons", prep.Transform);
        // Deactive reverses the test: these buttons hide while the edit value is above 0. Done is
        // a sibling under "prepare" and not a child of this node, since it has to show just when
        // this group is hidden. Being under "prepare", it also disappears once the fight starts.
        Bind(buttons.GameObject, SmartGUI.TargetMode.Deactive, GameModeBehaviour.EditEnableKey, SmartGUI.Operator.IntHigher, "0");
        var back = RoundButton(buttons.Transform, "btn_back", Art + "icon_back", new Vector2(0, 1), new Vector2(100, -88));
        back.OnClick.AddListener(screen.OnBackClick);
        var bottomLeft = new Vector2(0, 0);
        var bottomRight = new Vector2(1, 0);
        TextButton(buttons.Transform, "btn_abort", PopupLook.RedButtonSprite, PopupLook.RedColor, bottomLeft, new Vector2(190, 96),
            new Vector2(300, 116), AbortText, 44).OnClick.AddListener(screen.OnAbortClick);
        TextButton(buttons.Transform, "btn_redeploy", PopupLook.BlueButtonSprite, PopupLook.BlueColor, bottomRight, new Vector2(-600, 96),
            new Vector2(330, 116), RedeployText, 44).OnClick.AddListener(screen.OnRedeployClick);
        var fight = TextButton(buttons.Transform, "btn_fight", PopupLook.GreenButtonSprite, PopupLook.GreenColor, bottomRight, new Vector2(-230, 106),
            new Vector2(400, 150), FightText, 60, Art + "icon_fight");
        fight.OnClick.AddListener(screen.OnFightClick);
        var done = TextButton(prep.Transform, "btn_edit_done", PopupLook.GreenButtonSprite, PopupLook.GreenColor, new Vector2(0.5f, 0), new Vector2(0, 96),
            new Vector2(320, 116), DoneText, 46);
        done.OnClick.AddListener(screen.DoneEditing);
        Bind(done.GameObject, SmartGUI.TargetMode.Active, GameModeBehaviour.EditEnableKey, SmartGUI.Operator.IntHigher, "0");

        // in the fight
        var battle = PopupLook.Fill("battle", root.Transform);
        Bind(battle.GameObject, SmartGUI.TargetMode.Active, EditModeKey, SmartGUI.Operator.IntEqual, "0");
        TextButton(battle.Transform, "btn_retreat", PopupLook.RedButtonSprite, PopupLook.RedColor, new Vector2(0, 1), new Vector2(190, -88),
            new Vector2(320, 116), RetreatText, 44, Art + "icon_retreat").OnClick.AddListener(screen.OnRetreatClick);

        BuildCountDown(root.Transform);
        return root.GameObject;
    }

    /// <summary>
    /// The component sits on the outer node, which stays active, while only the medallion and the
    /// fight call are switched off. Its routine can therefore run and turn them on again.
    /// </summary>
    static void BuildCountDown(Transform root)
    {
        var node = PopupLook.Node("count_down", root, new Vector2(0.5f), new Vector2(0, 60), new Vector2(360, 360));
        var countDown = node.GameObject.AddComponent<BattleCountDown>();
        var medallion = PopupLook.Fill("medallion", node.Transform);
        PopupLook.Panel(medallion.GameObject, Art + "count_down", PopupLook.BandColor, sliced: false).RaycastTarget = false;
        var digit = PopupLook.Text(medallion.Transform, "txt_digit", 190, Sand);
        digit.RichText = false;
        var fight = PopupLook.Node("fight", node.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(900, 220));
        PopupLook.SmartText(fight.Transform, "txt_fight", CountDownFightText, 150, Sand);
        // The parts are assigned before Bind subscribes; Play skips a part that is null, so a
        // trigger arriving earlier would run without showing it.
        countDown.medallion = medallion.GameObject;
        countDown.digit = digit;
        countDown.fight = fight.GameObject;
        medallion.GameObject.SetActive(false);
        fight.GameObject.SetActive(false);
        countDown.Bind();
    }

    /// <summary>
    /// Each call adds a separate SmartGUI, so one object can have several: the time limit uses one
    /// for its text and another for its visibility. The key goes into the format field in both
    /// cases, and the fields are set before the component's own Bind.
    /// </summary>
    static SmartGUI Bind(GameObject go, SmartGUI.TargetMode mode, string key, SmartGUI.Operator op = SmartGUI.Operator.IntHigher, string compared = "0")
    {
        var w = go.AddComponent<SmartGUI>();
        w.mode = mode;
        w.format = key;
        w.@operator = op;
        w.comparedVal = compared;
        return w.Bind();
    }

    /// <summary>
    /// Raycasts are off so that the plate, which is only a backdrop, does not catch clicks meant
    /// for what lies behind it.
    /// </summary>
    static RectTransform Plate(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var rt = PopupLook.Node(name, parent, anchor, pos, size);
        PopupLook.Panel(rt.GameObject, Art + "hud_plate", new Color(0.1f, 0.12f, 0.2f, 0.85f)).RaycastTarget = false;
        return rt;
    }

    /// <summary>
    /// Drawn unsliced because the sprite is a picture and not a stretchable frame. Raycasts are off
    /// so that an icon on a button leaves the click to the button.
    /// </summary>
    static Image Icon(Transform parent, string name, string sprite, Vector2 anchor, Vector2 pos, float size)
    {
        var rt = PopupLook.Node(name, parent, anchor, pos, new Vector2(size, size));
        var image = PopupLook.Panel(rt.GameObject, sprite, Sand, sliced: false);
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>
    /// Stretches the component over its parent, less a margin on each side. With 96 and 24 in the
    /// 760-wide objective plate, the width shrinks by 120 to 640 and the centre moves right by 36,
    /// so the text spans 96 to 736. Both numbers are needed: the size change alone would split the
    /// margin evenly.
    /// </summary>
    static void Inset(Component c, float left, float right) =>
        c.GameObject.Rect().Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2((left - right) / 2, 0), new Vector2(-left - right, 0));

    /// <summary>A kit button with its label, and an icon at its left end when <paramref name="icon"/> names one.</summary>
    static Button TextButton(Transform parent, string name, string sprite, Color fallback, Vector2 anchor, Vector2 pos, Vector2 size, string text,
        float textSize, string? icon = null)
    {
        var button = PopupLook.Button<PreCheckButton>(parent, name, sprite, fallback, anchor, pos, size, text, out var label);
        // The node name doubles as the button id, so renaming a button here changes its id too.
        button.buttonId = name;
        // The size is set on the Label beside the returned text component; the button kit must
        // have created one, or this line throws.
        label.GetComponent<Label>()!.FontSize = textSize;
        if (icon == null) return button;
        // The icon scales with the button's height. At height 150 it is 87 wide and centred at
        // 65.5, so it spans 22 to 109, and the label starts at 111, just clear of it.
        float iconSize = size.Y * 0.58f;
        Icon(button.Transform, "icon", icon, new Vector2(0, 0.5f), new Vector2(iconSize * 0.5f + 22, 4), iconSize);
        Inset(label, iconSize + 24, 12);
        return button;
    }

    /// <summary>
    /// Has an icon in place of a label, so there is no text to localize or inset. The id again
    /// equals the node name.
    /// </summary>
    static Button RoundButton(Transform parent, string name, string icon, Vector2 anchor, Vector2 pos)
    {
        var rt = PopupLook.Node(name, parent, anchor, pos, new Vector2(124, 124));
        PopupLook.Panel(rt.GameObject, PopupLook.RoundButtonSprite, PopupLook.BandColor);
        Icon(rt.Transform, "icon", icon, new Vector2(0.5f), new Vector2(0, 4), 76);
        var button = rt.GameObject.AddComponent<PreCheckButton>();
        button.buttonId = name;
        return button;
    }
}

/// <summary>The stage label: the chapter's label format ("adventure_stage_label") filled with its chapter and stage ("adventure_stage_current").</summary>
public class StageLabel : Component
{
    SmartTextGUI? _text;
    Action<DataCache>? _refresh;

    public void Bind(SmartTextGUI text)
    {
        _text = text;
        // Kept in a field because OffData must be given the same delegate that OnData received; a
        // new lambda in OnDestroy would not match it.
        _refresh = _ => Refresh();
        DataCacheManager.Instance.OnData(MainMenuBehaviour.StageLabelKey, _refresh);
        DataCacheManager.Instance.OnData(MainMenuBehaviour.StageCurrentKey, _refresh);
        Refresh();
    }

    /// <summary>
    /// The field is null when Bind never ran, and then there is nothing to remove. Otherwise the
    /// cache would go on calling a destroyed label.
    /// </summary>
    protected override void OnDestroy()
    {
        if (_refresh == null) return;
        DataCacheManager.Instance.OffData(MainMenuBehaviour.StageLabelKey, _refresh);
        DataCacheManager.Instance.OffData(MainMenuBehaviour.StageCurrentKey, _refresh);
    }

    /// <summary>The label's text id and its arguments: the chapter and the stage of "3-1".</summary>
    public static (string Format, List<string> Args) Parts(string format, string current) =>
        current.Length == 0 ? ("", []) : format.Length == 0 ? ("{0}", [current]) : (format, [.. current.Split('-', 2)]);

    /// <summary>
    /// With a label format and "3-1" the arguments are "3" and "1"; only the first dash splits, so
    /// "3-1-2" gives "3" and "1-2". Without a format the stage text is shown whole through "{0}",
    /// and without a current stage the format and arguments are both empty.
    /// </summary>
    void Refresh()
    {
        if (_text == null) return;
        var cache = DataCacheManager.Instance;
        var (format, args) = Parts(cache.GetString(MainMenuBehaviour.StageLabelKey), cache.GetString(MainMenuBehaviour.StageCurrentKey));
        // The bare "{0}" is a pattern and not a text id, so it must skip the localization lookup.
        _text.localized = format != "{0}";
        _text.format = format;
        _text.SetArgs(args);
    }
}

/// <summary>
/// The stage's objective: before the fight (editing, "troop_edit_mode" above 0) the rule the stage's
/// objective names ("current_battle_objective"), in the fight the rule in force ("battle_rule_display"),
/// with the objective's icon.
/// </summary>
public class ObjectiveLabel : Component
{
    /// <summary>
    /// The cache values Refresh reads. Bind and OnDestroy both loop over this list, which keeps
    /// subscriptions and removals paired; a further value read in Refresh belongs here too, or its
    /// changes will not redraw the label.
    /// </summary>
    static readonly string[] Keys = [BattleRule.RuleDisplayKey, BattleManager_Adventure.ObjectiveKey, AdventureScreen.EditModeKey];

    SmartTextGUI? _text;
    Image? _icon;
    Action<DataCache>? _refresh;

    /// <summary>
    /// The closing Refresh fills the label from values already in the cache, without waiting for
    /// one to change.
    /// </summary>
    public void Bind(SmartTextGUI text, Image icon)
    {
        _text = text;
        _icon = icon;
        _refresh = _ => Refresh();
        foreach (string key in Keys) DataCacheManager.Instance.OnData(key, _refresh);
        Refresh();
    }

    /// <summary>
    /// Removes the same delegate under the same keys as Bind added; a label that was never bound
    /// has none.
    /// </summary>
    protected override void OnDestroy()
    {
        if (_refresh == null) return;
        foreach (string key in Keys) DataCacheManager.Instance.OffData(key, _refresh);
    }

    /// <summary>The rule sentence an objective name stands for.</summary>
    public static string RuleText(string objective) => objective switch
    {
        "boss_fight" => BattleRule_BossFight.Text,
        "defense" => BattleRule_Defense.Text,
        _ => BattleRule_DeathMatch.Text,
    };

    /// <summary>The objective name a rule sentence stands for (the icon's).</summary>
    static string ObjectiveOf(string rule, string objective) => rule switch
    {
        BattleRule_BossFight.Text => "boss_fight",
        BattleRule_Defense.Text => "defense",
        BattleRule_DeathMatch.Text => "death_match",
        _ => objective is "boss_fight" or "defense" ? objective : "death_match",
    };

    void Refresh()
    {
        if (_text == null) return;
        var cache = DataCacheManager.Instance;
        // An empty or unknown name counts as a death match, for both the sentence and the icon.
        string objective = cache.GetString(BattleManager_Adventure.ObjectiveKey);
        // the last battle's rule stays written until the next one starts
        string rule = cache.GetInt(AdventureScreen.EditModeKey) > 0 ? "" : cache.GetString(BattleRule.RuleDisplayKey);
        // The rule is empty while editing, and may also be empty in a fight; either way the
        // sentence then comes from the stage's objective.
        _text.SetFormat(rule.Length > 0 ? rule : RuleText(objective));
        // A recognised rule decides the icon; any other text, the empty one included, falls back
        // to the objective name. If the sprite is not found, the icon keeps its previous picture.
        if (_icon != null && SpriteCaches.TryGet(AdventureScreen.Art + "objective_" + ObjectiveOf(rule, objective), out var sprite) && sprite != null)
            _icon.Sprite = sprite;
    }
}

/// <summary>The 3-2-1 before the fight, on "battle_count_down_trigger" = "Start", in game time; then the fight's call.</summary>
public class BattleCountDown : Component
{
    /// <summary>
    /// Three digits at a third of a second take one second, and the fight call brings the whole run
    /// to about 1.8 seconds.
    /// </summary>
    public const float StepSeconds = 1f / 3f, FightSeconds = 0.8f;

    public GameObject? medallion, fight;
    public Label? digit;
    Action<DataCache>? _onTrigger;
    /// <summary>
    /// The latest run, kept so that a new trigger can stop it; null until the first one.
    /// </summary>
    Routine? _play;

    /// <summary>The digit now shown; empty when none.</summary>
    public string Shown => medallion is { ActiveSelf: true } && digit != null ? digit.Text : fight is { ActiveSelf: true } ? "fight" : "";

    public void Bind()
    {
        _onTrigger = cell =>
        {
            // Only "Start" acts. Other values written to the key are ignored and do not stop a
            // count-down already running.
            if (cell.GetString() != "Start" || GameObject.IsDestroyed) return;
            // Two runs at once would both write the digit and toggle the same nodes, so the
            // earlier one ends first.
            StopRoutine(_play);
            _play = StartRoutine(Play());
        };
        DataCacheManager.Instance.OnData(BattleManager.CountDownKey, _onTrigger);
    }

    /// <summary>
    /// Takes the handler off the cache; the field is null if Bind was never called.
    /// </summary>
    protected override void OnDestroy()
    {
        if (_onTrigger != null) DataCacheManager.Instance.OffData(BattleManager.CountDownKey, _onTrigger);
    }

    /// <summary>
    /// Hides the fight call first, since a run stopped midway may have left it showing. Each step
    /// restarts its own timer at 0 and ends on the first frame at or past its length, so slow
    /// frames lengthen the count-down but never skip a digit.
    /// </summary>
    IEnumerator Play()
    {
        fight?.SetActive(false);
        medallion?.SetActive(true);
        for (int n = 3; n >= 1; n--)
        {
            if (digit != null) digit.Text = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            for (float t = 0; t < StepSeconds; t += Time.DeltaTime)
            {
                // Dividing by the step length passes progress from 0 up to 1, so digits and the
                // fight call share one animation despite their different durations.
                Pop(medallion, t / StepSeconds);
                yield return null;
            }
        }
        medallion?.SetActive(false);
        fight?.SetActive(true);
        for (float t = 0; t < FightSeconds; t += Time.DeltaTime)
        {
            Pop(fight, t / FightSeconds);
            yield return null;
        }
        fight?.SetActive(false);
    }

    // each digit lands large and settles
    static void Pop(GameObject? go, float t)
    {
        if (go == null) return;
        // The scale is 1.35 at t = 0, 1.175 at one sixth and 1 from one third on. Max stops the
        // value from falling below 1, which would shrink the node for the rest of the step.
        float s = 1 + 0.35f * MathF.Max(0, 1 - t * 3);
        go.Transform.LocalScale = new Vector3(s, s, 1);
    }
}
