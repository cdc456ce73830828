/*
 * Builds and fills a squad panel whose text reaches the screen through the shared data cache
 * instead of direct assignment. Build creates the node tree once, binds each value label to a
 * cache key and collects the icons and rows; it shows no squad until Setup is called. Setup writes
 * the squad's values under those keys and then has RefreshRows read them back to decide which rows
 * are visible. Because the keys are fixed strings, the names used in Build and Setup must stay
 * identical. ToggleInfo only switches between two views that Setup has already filled.
 */
using System.Globalization;
using System.Numerics;
using BraskTools.Asset;
using Engine;
using Engine.UI;
using Quillfen.Caching;
using Quillfen.Combat;
using Quillfen.UI;

namespace Quillfen.Collection;

/// <summary>
/// The squad info panel of the army editor: the selected squad's card, name and either its description or
/// its stat lines at its battle level with its resistances. The stat lines are written to the data-cache
/// keys "panel_stats_1" to "panel_stats_7" ("_icon", "_value") and the resistances under their stat names;
/// the panel's rows are bound to those keys.
/// </summary>
public class TroopInfoPanel : Component
{
    public const int StatLines = 7;
    public const string StatKeyPrefix = "panel_stats_";
    public const string ToggleTextId = "panel.troop_info.toggle";
    /// <summary>
    /// Each name serves three purposes in Build: node name, suffix of the "stats." text id, and
    /// cache key. A resistance reaches its label only if the sheet's statName matches one of these
    /// exactly.
    /// </summary>
    public static readonly string[] ResistNames = ["res_physic", "res_fire", "res_magic", "res_poison"];

    /// <summary>Stats or description, shared by every panel; a panel that starts shows the description.</summary>
    public static bool _showingStats;

    public CardUI_BattleInfo? cardUI;
    public SmartTextGUI? txtName, txtDesc;
    public GameObject? statsObject;
    /// <summary>
    /// The sheet's full line count, 0 without a sheet; it is not capped at StatLines.
    /// </summary>
    public int _curStatsCount;
    /// <summary>
    /// Runs parallel to statRows: Build adds one entry to each per stat line, so the same index
    /// means the same line.
    /// </summary>
    public readonly List<Image> statIcons = new();
    public readonly List<GameObject> statRows = new();

    protected override void Start()
    {
        // Set to true so that the toggle below flips it to false and applies that state to both
        // objects.
        _showingStats = true;
        ToggleInfo();
    }

    public void ToggleInfo()
    {
        _showingStats = !_showingStats;
        statsObject?.SetActive(_showingStats);
        txtDesc?.GameObject.SetActive(!_showingStats);
    }

    /// <summary>
    /// An elite squad shares its name and description texts with the plain one: "card_x_elite"
    /// becomes "card_x". The match is case-sensitive.
    /// </summary>
    static string WithoutElite(string uid) => uid.Replace("_elite", "", StringComparison.Ordinal);

    /// <summary>Fills the panel with <paramref name="squad"/> of <paramref name="side"/>; the panel stands on the squad's side of the screen.</summary>
    public void Setup(SquadData squad, BattleSide side)
    {
        if (GameObject.GetComponent<RectTransform>() is { } rt)
        {
            var p = rt.AnchoredPosition;
            // Only the sign of X changes, so repeated calls are stable: an X of 300 becomes -300
            // for an ally and 300 for any other side.
            rt.AnchoredPosition = new Vector2(side == BattleSide.Ally ? -MathF.Abs(p.X) : MathF.Abs(p.X), p.Y);
        }
        cardUI?.Setup(squad);
        txtName?.SetFormat("name." + WithoutElite("card_" + squad.uid));

        var cache = DataCacheManager.Instance;
        // Looked up by the full uid, so an elite squad can have its own stat sheet.
        var sheet = StatsDisplayAsset.Find(squad.uid);
        // Stat values are computed for level 1 at the lowest, even if FinalLevel is 0.
        int level = Math.Max(squad.FinalLevel, 1);
        _curStatsCount = sheet?.statList.Count ?? 0;
        for (int i = 1; i <= StatLines; i++)
        {
            string key = StatKeyPrefix + i.ToString(CultureInfo.InvariantCulture);
            // Keys count from 1 and the list from 0. With five stat lines, keys 1 to 5 are written
            // and 6 and 7 are blanked, which clears what the previous squad left there and hides
            // those rows. Lines past the seventh are not shown.
            if (sheet != null && i <= sheet.statList.Count) sheet.statList[i - 1].SetDisplayPanelValue(key, level);
            else cache.Set(key + "_value", "");
        }
        if (sheet != null)
            foreach (var line in sheet.resist) cache.Set(line.statName, line.GetDisplayString());
        // Must follow the loop above, since row visibility is read from the values just cached.
        RefreshRows();
        txtDesc?.SetFormat("desc." + WithoutElite(squad.uid));
    }

    /// <summary>Each row shows its key's icon and hides when its value is empty.</summary>
    void RefreshRows()
    {
        var cache = DataCacheManager.Instance;
        for (int i = 0; i < statRows.Count; i++)
        {
            string key = StatKeyPrefix + (i + 1).ToString(CultureInfo.InvariantCulture);
            bool shown = cache.GetString(key + "_value").Length > 0;
            statRows[i].SetActive(shown);
            // The icon key is read only for a shown row, so Setup need not clear the icons of
            // blanked lines.
            if (shown && i < statIcons.Count && cache.GetSprite(key + "_icon") is { } sprite) statIcons[i].Sprite = sprite;
        }
    }

    public void Show() => GameObject.SetActive(true);

    public void Hide() => GameObject.SetActive(false);

    /// <summary>The panel's look: a dark panel beside the field with the card, the name, an info toggle, and the stats or the description.</summary>
    public static TroopInfoPanel Build(Transform canvas, Vector2 position)
    {
        var size = new Vector2(560, 330);
        var rt = PopupLook.Node("troop_info", canvas, new Vector2(0.5f, 0), position, size);
        PopupLook.Panel(rt.GameObject, "UI/panel_dark", PopupLook.ToastColor);
        var panel = rt.GameObject.AddComponent<TroopInfoPanel>();
        panel.cardUI = CardUI_BattleInfo.Build(rt.Transform, new Vector2(-size.X / 2 + 100, -150), new Vector2(160, 213));

        var name = PopupLook.Node("name", rt.Transform, new Vector2(0, 1), new Vector2(200 + 170, -42), new Vector2(340, 56));
        panel.txtName = PopupLook.SmartText(name.Transform, "text", "", 38, PopupLook.TextColor);
        panel.txtName.GetComponent<Label>()!.Alignment = HorizontalAlign.Left;

        var toggle = PopupLook.Node("btn_info", rt.Transform, new Vector2(1, 1), new Vector2(-44, -42), new Vector2(64, 64));
        PopupLook.Panel(toggle.GameObject, PopupLook.RoundButtonSprite, PopupLook.BlueColor);
        PopupLook.SmartText(toggle.Transform, "label", ToggleTextId, 34, PopupLook.TextColor);
        toggle.GameObject.AddComponent<Button>().OnClick.AddListener(panel.ToggleInfo);

        var desc = PopupLook.Node("desc", rt.Transform, new Vector2(0, 1), new Vector2(200 + 170, -190), new Vector2(340, 220));
        panel.txtDesc = PopupLook.SmartText(desc.Transform, "text", "", 28, PopupLook.BodyTextColor, outline: false);
        var descLabel = panel.txtDesc.GetComponent<Label>()!;
        descLabel.Wrap = true;
        descLabel.Alignment = HorizontalAlign.Left;
        descLabel.VerticalAlignment = VerticalAlign.Top;

        var stats = PopupLook.Node("stats", rt.Transform, new Vector2(0, 1), new Vector2(200 + 170, -190), new Vector2(340, 220));
        panel.statsObject = stats.GameObject;
        for (int i = 0; i < StatLines; i++)
        {
            // Two columns filled left to right: i % 2 picks the column and i / 2 the row. For i =
            // 3 that gives x = 255 and y = -72.
            var row = PopupLook.Node("stat" + (i + 1), stats.Transform, new Vector2(0, 1),
                new Vector2(i % 2 * 170 + 85, -(i / 2) * 48 - 24), new Vector2(166, 44));
            var icon = PopupLook.Node("icon", row.Transform, new Vector2(0, 0.5f), new Vector2(22, 0), new Vector2(40, 40));
            var image = icon.GameObject.AddComponent<Image>();
            image.RaycastTarget = false;
            image.PreserveAspect = true;
            panel.statIcons.Add(image);
            var value = PopupLook.Node("value", row.Transform, new Vector2(0, 0.5f), new Vector2(106, 0), new Vector2(116, 44));
            var text = PopupLook.SmartText(value.Transform, "text", "{0}", 30, PopupLook.TextColor);
            // The text is the bare format "{0}" and not a text id, so localization is turned off
            // and the cached value fills the placeholder.
            text.localized = false;
            text.args = ["$" + StatKeyPrefix + (i + 1).ToString(CultureInfo.InvariantCulture) + "_value"];
            text.GetComponent<Label>()!.Alignment = HorizontalAlign.Left;
            panel.statRows.Add(row.GameObject);
        }
        for (int i = 0; i < ResistNames.Length; i++)
        {
            // The 4 skips the grid rows taken by seven stat lines in two columns. The first
            // resistance gets y = -182 and the fourth y = -230; raising StatLines above 8 would
            // need a larger offset.
            var row = PopupLook.Node(ResistNames[i], stats.Transform, new Vector2(0, 1),
                new Vector2(i % 2 * 170 + 85, -(4 + i / 2) * 48 + 10), new Vector2(166, 36));
            var label = PopupLook.SmartText(row.Transform, "text", "stats." + ResistNames[i], 21, PopupLook.BodyTextColor, outline: false);
            label.args = ["$" + ResistNames[i]];
            label.GetComponent<Label>()!.Alignment = HorizontalAlign.Left;
        }
        return panel;
    }
}
