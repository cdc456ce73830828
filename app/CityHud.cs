/*
 * Builds the city screen as a tree of UI nodes and lets callers ask whether it already shows the
 * player's figures. Build creates the root, backdrop and clouds, then a fading hud that holds the
 * pages, mode buttons, top bar and bottom bar. The private helpers place nodes and attach widgets
 * that name a data-cache key, so values arrive through the cache rather than through calls into
 * this class. ShowsPlayer and CountsSettled work the other way: they find the built tree in the
 * world and compare its labels and runners with the cache. They rely on object names set during
 * building, so renaming a node can break them.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Quillfen.Caching;
using Quillfen.UI;

namespace Quillfen.App;

/// <summary>
/// The city screen ("city_hud"): the painted backdrop, the top bar (avatar, name, league, trophies and the
/// five counters), the three mode buttons and the bottom bar of main screens. Every figure is bound to a
/// data-cache key, so the screen follows the player data without code of its own.
/// </summary>
public static class CityHud
{
    /// <summary>
    /// Names the root object in Build and is also what both status checks pass to world.Find, so
    /// the two uses must stay the same.
    /// </summary>
    public const string TemplateName = "city_hud";
    public const string HudAlphaKey = "main_hud_alpha";
    public const string ComingSoon = "common.coming_soon";
    public const string SettingsButtonId = "btn_setting";
    public const string StaminaCurKey = "stamina_cur";
    public const string StaminaMaxKey = "stamina_max";
    public const string StaminaTimeKey = "stamina_time_left";
    /// <summary>
    /// Each id serves as cache key, icon name under "Resource/" and suffix of the counter box's
    /// name. The order is the left-to-right order in the bar, and ShowsPlayer expects exactly one
    /// NumberRunner per entry.
    /// </summary>
    public static readonly string[] Currencies = ["gold", "gem", "wood", "steel"];
    /// <summary>
    /// Ids must start with "btn_", because ModeButtons cuts that prefix off to form the sprite
    /// name. The order is the order on screen, with the second entry in the centre.
    /// </summary>
    public static readonly (string Id, string Text)[] Modes =
        [("btn_adventure", "menu.adventure"), ("btn_ranked", "menu.ranked"), ("btn_last_stand", "menu.last_stand")];
    public static readonly string[] Tabs = ["shop", "cards", "city", "clan", "events"];
    /// <summary>
    /// Index of "city" in Tabs. It picks the starting page and the page that receives the mode
    /// buttons, so it must change if the tabs are reordered.
    /// </summary>
    public const int CityTab = 2;

    static readonly Color Cream = Color.FromBytes(250, 244, 226);
    static readonly Color Sand = Color.FromBytes(255, 226, 150);

    /// <summary>
    /// Whether the city is on screen with the player's values: laid out, the logo screen gone, the name
    /// and trophies shown and every counter counting to the player's figure (they count up from 0 when
    /// the city first shows them).
    /// </summary>
    public static bool ShowsPlayer(World world)
    {
        var cache = DataCacheManager.Instance;
        // Without a cached "gold" value there is no player figure to compare with, so the answer
        // is no before any label is looked at.
        if (cache.GetString("game_mode") != "MainMenu" || !cache.HasValue("gold") || world.Find("logo_canvas") != null) return false;
        if (world.Find(TemplateName) is not { } city) return false;
        var labels = city.GetComponentsInChildren<Label>();
        // Finds a label by its object's name, the first match winning. A missing label gives null,
        // which does not match a cached text.
        string? Shown(string name) => labels.FirstOrDefault(l => l.GameObject.Name == name)?.Text;
        if (Shown("txt_name") != cache.GetString("display_name") || Shown("txt_trophy") != cache.GetString("trophy")) return false;
        var runners = city.GetComponentsInChildren<NumberRunner>();
        // Compares the targets, not the digits on screen, so this can be true while the counters
        // are still running; CountsSettled checks that they have arrived. Stamina uses a SmartText
        // instead of a NumberRunner, which keeps the count equal to the number of currencies.
        return runners.Count == Currencies.Length && runners.All(r => r.targetValue == cache.GetInt(CounterId(r)));
    }

    /// <summary>Whether every counter has finished counting and reads the player's figure.</summary>
    public static bool CountsSettled(World world) =>
        world.Find(TemplateName)?.GetComponentsInChildren<NumberRunner>() is { Count: > 0 } runners
        && runners.All(r => r.amount > 1 && r.originValue == DataCacheManager.Instance.GetInt(CounterId(r)));

    /// <summary>The currency a counter's runner shows, from its box's name.</summary>
    static string CounterId(NumberRunner runner) => runner.Transform.Parent!.GameObject.Name["counter_".Length..];

    public static GameObject Build(Transform parent)
    {
        var root = PopupLook.Fill(TemplateName, parent).GameObject;
        // the city gives way to the adventure screen and its battlefield
        var shown = root.AddComponent<GameModeGroup>();
        shown.modes.Add(AdventureBehavior.Mode);
        // Turns the list round: the root is shown in modes other than the listed adventure mode.
        // The list and this flag are filled in before Bind.
        shown.except = true;
        shown.Bind();
        // Created before the mode buttons because the adventure button's click listener is a
        // method of this component.
        var menu = root.AddComponent<MainMenuBehaviour>();
        var backdrop = PopupLook.Fill("backdrop", root.Transform);
        PopupLook.Panel(backdrop.GameObject, "City/backdrop", Color.FromBytes(110, 160, 210), sliced: false).PreserveAspect = false;
        CityPages.Clouds(root.Transform);
        // the HUD fades with the mode screens; the backdrop and its clouds stay
        var hud = PopupLook.Fill("hud", root.Transform);
        var fade = hud.GameObject.AddComponent<FadeGroupBehaviour>();
        fade.dataKey = HudAlphaKey;
        fade.speed = 4;
        // The pages come first: the mode buttons and the ad platform are placed inside the city
        // page, so they turn with it, and the bottom bar needs the paging view to drive.
        var pages = CityPages.Pages(hud.Transform, Tabs, CityTab);
        ModeButtons(pages.Page(CityTab), menu);
        CityPages.AdPlatform(pages.Page(CityTab));
        TopBar(hud.Transform);
        CityPages.BottomBar(hud.Transform, Tabs, pages.View, CityTab);
        return root;
    }

    /// <summary>
    /// Ties an object to a cache key. With the default comparison, Active and Deactive modes test
    /// whether the key's number is above 0; the compared value is passed as text even for integer
    /// tests.
    /// </summary>
    static SmartGUI Widget(GameObject go, SmartGUI.TargetMode mode, string key,
        SmartGUI.Operator op = SmartGUI.Operator.IntHigher, string compared = "0")
    {
        var w = go.AddComponent<SmartGUI>();
        w.mode = mode;
        w.format = key;
        w.@operator = op;
        w.comparedVal = compared;
        return w;
    }

    static Label Plain(Transform parent, string name, float size, Color color, HorizontalAlign align = HorizontalAlign.Center)
    {
        var label = PopupLook.Text(parent, name, size, color);
        label.Alignment = align;
        return label;
    }

    /// <summary>Pulls a filling child in from its parent's left and right edges.</summary>
    static void Inset(Component c, float left, float right) =>
        c.GameObject.Rect().Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2((left - right) / 2, 0), new Vector2(-left - right, 0));

    /// <summary>
    /// Icons do not take raycasts, so one laid over a control leaves the press to what is beneath
    /// it.
    /// </summary>
    static Image Icon(Transform parent, string name, string sprite, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var rt = PopupLook.Node(name, parent, anchor, pos, size);
        var image = PopupLook.Panel(rt.GameObject, sprite, Sand, sliced: false);
        image.RaycastTarget = false;
        return image;
    }

    static void TopBar(Transform root)
    {
        var bar = PopupLook.Node("top_bar", root, new Vector2(0.5f, 1), new Vector2(0, -78), new Vector2(1920, 156));
        // Replaces the fixed 1920-wide rectangle with one stretched between the parent's left and
        // right edges. The offset of -78 is half of the height 156, which puts the bar's upper
        // edge on the parent's.
        bar.GameObject.Rect().Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f), new Vector2(0, -78), new Vector2(0, 156));
        PopupLook.Panel(bar.GameObject, "City/top_bar", Color.FromBytes(44, 50, 82));
        // Adds a rectangle per screen shape; at 4:3, for example, the bar is 196 high and sits at
        // -98.
        CityPages.FitBar(bar, top: true);
        var left = new Vector2(0, 0.5f);

        Icon(bar.Transform, "avatar", "City/avatar_frame", left, new Vector2(84, 0), new Vector2(132, 132));

        var nameBox = PopupLook.Node("name_box", bar.Transform, left, new Vector2(330, 30), new Vector2(340, 66));
        PopupLook.Panel(nameBox.GameObject, "City/name_box", Color.FromBytes(34, 40, 70));
        var name = Plain(nameBox.Transform, "txt_name", 40, Cream);
        name.RichText = false; // a player's name is shown as typed
        Widget(name.GameObject, SmartGUI.TargetMode.TextGUI, "display_name");

        var league = PopupLook.Node("league", bar.Transform, left, new Vector2(250, -38), new Vector2(200, 60));
        for (int i = 0; i < 3; i++)
        {
            var icon = Icon(league.Transform, "icon_league_" + i, "IconLeague/League_" + i, new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(58, 58));
            // The three icons share one spot and the tests split the range without overlap: league
            // 0 shows icon 0, league 1 shows icon 1, and league 2 or more shows icon 2.
            var (op, c) = i switch { 0 => (SmartGUI.Operator.IntLower, "1"), 1 => (SmartGUI.Operator.IntEqual, "1"), _ => (SmartGUI.Operator.IntHigher, "1") };
            Widget(icon.GameObject, SmartGUI.TargetMode.Active, "league", op, c);
        }
        var novice = PopupLook.SmartText(league.Transform, "txt_league_novice", "common.league_novice", 34, Sand);
        novice.GetComponent<Label>()!.Alignment = HorizontalAlign.Left;
        // Moves the left edge 60 in to clear the icon: in the 200-wide box the text is 140 wide
        // and shifted right by 30, so it spans 60 to 200.
        Inset(novice, 60, 0);
        // This label and the next lie on the same area and test the same condition in opposite
        // modes. League 0 shows the novice text, and league 3 shows the formatted one instead.
        Widget(novice.GameObject, SmartGUI.TargetMode.Deactive, "league");
        var named = PopupLook.SmartText(league.Transform, "txt_league", "common.league_format", 34, Sand);
        // The "$" prefix marks an argument as a cache key to read, not literal text.
        named.args = ["$league"];
        named.GetComponent<Label>()!.Alignment = HorizontalAlign.Left;
        Inset(named, 60, 0);
        Widget(named.GameObject, SmartGUI.TargetMode.Active, "league");

        var trophy = PopupLook.Node("trophy", bar.Transform, left, new Vector2(430, -38), new Vector2(150, 60));
        Icon(trophy.Transform, "icon", "City/trophy", new Vector2(0, 0.5f), new Vector2(26, 0), new Vector2(52, 52));
        var trophies = Plain(trophy.Transform, "txt_trophy", 36, Cream, HorizontalAlign.Left);
        Inset(trophies, 58, 0);
        Widget(trophies.GameObject, SmartGUI.TargetMode.TextGUI, "trophy");

        var right = new Vector2(1, 0.5f);
        // Offsets run from the right edge: -1300, -1060, -820 and -580. Stamina at -340 takes the
        // next 240 step, so a fifth currency would land on it.
        for (int i = 0; i < Currencies.Length; i++)
            Counter(bar.Transform, Currencies[i], new Vector2(-1300 + i * 240, 6), right);
        Stamina(bar.Transform, new Vector2(-340, 6), right);
        SettingsButton(bar.Transform, right);
    }

    /// <summary>The settings button at the bar's right end, gated so a tutorial can wait for it.</summary>
    static void SettingsButton(Transform bar, Vector2 right)
    {
        var button = PopupLook.Button<PreCheckButton>(bar, SettingsButtonId, PopupLook.BlueButtonSprite, PopupLook.BlueColor,
            right, new Vector2(-112, 4), new Vector2(200, 96), "popup_setting.title", out var label);
        label.GetComponent<Label>()!.FontSize = 32;
        button.buttonId = SettingsButtonId;
        button.OnClick.AddListener(() => PopupPoolController.ShowPopup(Popup_Setting.PopupId));
    }

    /// <summary>
    /// The "counter_" prefix is what CounterId strips to recover the currency, so a runner's object
    /// must stay a direct child of this box.
    /// </summary>
    static RectTransform CounterBox(Transform bar, string id, Vector2 pos, Vector2 anchor)
    {
        var box = PopupLook.Node("counter_" + id, bar, anchor, pos, new Vector2(196, 66));
        PopupLook.Panel(box.GameObject, "City/counter_box", Color.FromBytes(24, 28, 46));
        Icon(box.Transform, "icon", "Resource/" + id, new Vector2(0, 0.5f), new Vector2(2, 0), new Vector2(70, 70));
        Icon(box.Transform, "plus", "City/plus", new Vector2(1, 0.5f), new Vector2(-6, 0), new Vector2(42, 42));
        return box;
    }

    static void Counter(Transform bar, string id, Vector2 pos, Vector2 anchor)
    {
        var box = CounterBox(bar, id, pos, anchor);
        var value = Plain(box.Transform, "txt_value", 38, Cream);
        // The icon is 70 wide and centred 2 from the left edge, so it reaches 37 into the box; the
        // 36 inset starts the figure beside it.
        Inset(value, 36, 22);
        var runner = value.GameObject.AddComponent<NumberRunner>();
        runner.countSeconds = 0.6f;
        Widget(value.GameObject, SmartGUI.TargetMode.NumberRunner, id);

        // the figure that floats up by the counter when the value changes
        var plusNode = PopupLook.Node("plus_object", box.Transform, new Vector2(0.5f, 0), new Vector2(0, -26), new Vector2(200, 44));
        var plus = PopupLook.Text(plusNode.Transform, "txt", 30, Cream);
        var po = plus.GameObject.AddComponent<PlusObject>();
        po._resourceId = id;
        po.label = plus;
        // Added after the label exists on this object, since PlusFade fetches it in Awake.
        plus.GameObject.AddComponent<PlusFade>();
    }

    /// <summary>
    /// Reuses the counter box, but shows a current and maximum pair and a time left under it. The
    /// simulator and the labels are given the same key constants, so they meet in the cache.
    /// </summary>
    static void Stamina(Transform bar, Vector2 pos, Vector2 anchor)
    {
        var box = CounterBox(bar, "stamina", pos, anchor);
        var sim = box.GameObject.AddComponent<CountDownSimulator>();
        sim._keyID = "stamina";
        sim.curValueKey = StaminaCurKey;
        sim.maxValueKey = StaminaMaxKey;
        sim.timeLeftKey = StaminaTimeKey;
        var value = PopupLook.SmartText(box.Transform, "txt_value", "{0}/{1}", 38, Cream);
        // The text is a format string, not a translation id, so lookup is turned off; a current
        // value of 7 and a maximum of 20 read "7/20".
        value.localized = false;
        value.args = ["$" + StaminaCurKey, "$" + StaminaMaxKey];
        Inset(value, 36, 22);
        var timeNode = PopupLook.Node("time_left", box.Transform, new Vector2(0.5f, 0), new Vector2(0, -24), new Vector2(200, 40));
        var time = PopupLook.Text(timeNode.Transform, "txt", 30, Sand);
        Widget(time.GameObject, SmartGUI.TargetMode.TextGUI, StaminaTimeKey);
    }

    static void ModeButtons(Transform root, MainMenuBehaviour menu)
    {
        for (int i = 0; i < Modes.Length; i++)
        {
            var (id, text) = Modes[i];
            // Centres fall at -500, 0 and 500; with a width of 450 that leaves gaps of 50. The (i
            // - 1) centres the row for three modes.
            var rt = PopupLook.Node(id, root, new Vector2(0.5f, 0), new Vector2((i - 1) * 500, 400), new Vector2(450, 300));
            // "btn_ranked" becomes "City/mode_ranked".
            PopupLook.Panel(rt.GameObject, "City/mode_" + id["btn_".Length..], PopupLook.GreenColor, sliced: false).PreserveAspect = false;
            var button = rt.GameObject.AddComponent<PreCheckButton>();
            button.buttonId = id;
            var labelNode = PopupLook.Node("label", rt.Transform, new Vector2(0.5f, 0), new Vector2(0, 56), new Vector2(420, 70));
            PopupLook.SmartText(labelNode.Transform, "txt", text, 50, Cream);
            if (id == "btn_adventure")
            {
                button.OnClick.AddListener(menu.OnAdventureClick);
                StageLabel(rt.Transform);
            }
            // the ranked and last-stand screens arrive later; until then a tap says so
            else button.OnClick.AddListener(() => MessageNoti.ShowMessageLocalize(ComingSoon, "white"));
        }
    }

    /// <summary>The current stage on a ribbon over the adventure button.</summary>
    static void StageLabel(Transform button)
    {
        var ribbon = PopupLook.Node("stage_label", button, new Vector2(0.5f, 1), new Vector2(0, 6), new Vector2(380, 84));
        // The ribbon overlaps the adventure button, so it lets presses through to it.
        PopupLook.Panel(ribbon.GameObject, AdventureScreen.Art + "stage_banner", PopupLook.RedColor).RaycastTarget = false;
        var text = PopupLook.SmartText(ribbon.Transform, "txt_stage", "", 40, Cream);
        text.GameObject.Rect().AnchoredPosition = new Vector2(0, 3);
        // The text starts empty and is handed to the StageLabel component, a different thing from
        // this method of the same name.
        ribbon.GameObject.AddComponent<Quillfen.StageLabel>().Bind(text);
    }

    /// <summary>The plus-or-minus figure shows for a moment after each change, then fades.</summary>
    sealed class PlusFade : Component
    {
        Label _label = null!;
        string _last = "";
        float _shown;

        protected override void Awake()
        {
            _label = GameObject.GetComponent<Label>()!;
            // Matches the empty _last, so the first Update sees no change and the figure stays
            // invisible until a real one is written.
            _label.Text = "";
        }

        protected override void Update()
        {
            if (_label.Text != _last)
            {
                _last = _label.Text;
                _shown = 1.5f;
            }
            // Unscaled time keeps the fade running at its own pace whatever the game's time scale
            // is. The value may fall below zero; the clamp below absorbs that.
            _shown -= Time.UnscaledDeltaTime;
            var c = _label.Color;
            // Opacity stays full while more than 0.5 seconds remain, so a figure holds for about 1
            // second and fades over the last half; at 0.25 left it is 0.5. The red, green and blue
            // parts are kept.
            _label.Color = c with { A = Math.Clamp(_shown / 0.5f, 0, 1) };
        }
    }
}
