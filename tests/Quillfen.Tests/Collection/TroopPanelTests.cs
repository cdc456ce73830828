/*
 * Drives the two troop windows of the squad editor through a SquadEditorFixture: the picker, where
 * a card is chosen for a squad, and the info panel with a troop's name and stats. The picker test
 * loads an army, shows, hides and shows the picker again, and follows one archer card as its free
 * places change. The panel test calls Setup for several squads and reads the rows from the
 * fixture's data cache. It also alters a shared stat sheet, which it must restore at the end.
 */
using System.Numerics;
using BraskTools.Asset;
using Engine.UI;
using Quillfen.Collection;
using Quillfen.Combat;
using Quillfen.Tests.Battlefield;
using static Quillfen.Tests.Battlefield.BattlefieldFixture;

namespace Quillfen.Tests.Collection;

[Collection(Quillfen.Tests.Combat.CombatStatics.Name)]
public sealed class TroopPanelTests
{
    /// <summary>
    /// Gets the sheet from the installed asset registry, not a copy, so a change made through it
    /// reaches later users; a missing name throws.
    /// </summary>
    static StatsDisplayAsset Sheet(string name) =>
        AssetCaches.TryGet(name, out StatsDisplayAsset? sheet) && sheet != null ? sheet : throw new KeyNotFoundException(name);

    [Fact]
    public void The_picker_opens_away_from_its_squad_recounts_on_later_showings_and_parks_when_hidden()
    {
        using var e = new SquadEditorFixture(testBattle: false);
        e.F.Cache.Set("level_archer", 3);
        e.F.Cache.Set("enhance_archer", 2); // two squads allowed
        // Both archer places are taken by this army, which is what makes the archer card full and
        // not selectable below.
        e.Load(Army(Slot("archer", -3, 1), Slot("archer", -5, 1), Slot("swordsman", -4, -2, flag: 1)));
        var picker = e.Picker;
        picker.Show(new Vector3(-3, 1, 0));
        var rect = picker.GameObject.Rect();
        // The popup takes the side away from the squad: x = -3 puts it at plus the offset, and x =
        // 2 further down at minus the offset. Its height stays fixed.
        Assert.Equal(new Vector2(picker.popupOffset.X, picker.fixedPos.Y), rect.AnchoredPosition);
        Assert.Equal(0, e.F.Cache.GetInt(Popup_EditTroop.ConfirmEnableKey));
        // Cards without a troop id get no cell.
        Assert.Equal(CardTable.Instance!.cards.Count(c => c.troopId.Length > 0), picker._allCards.Count);
        var archer = picker._allCards.First(c => c.id == "card_archer");
        Assert.Equal(2, archer._maxSlot);
        Assert.False(archer.Interactable);
        Assert.True(archer.Full);
        Assert.True(picker._allCards.First(c => c.id == "card_knight").Locked);
        // owned cards come first
        Assert.Same(archer, picker._allCards.OrderBy(c => -c.GameObject.Rect().AnchoredPosition.Y).ThenBy(c => c.GameObject.Rect().AnchoredPosition.X).First());

        picker.Hide();
        Assert.Equal(Popup_EditTroop.ParkedPosition, rect.AnchoredPosition);
        // Hiding only moves the window to its parked place and leaves its object active, so
        // IsOpen, not ActiveSelf, tells whether it is showing.
        Assert.True(picker.GameObject.ActiveSelf);
        Assert.False(picker.IsOpen);

        // the field changed: a second showing recounts the same cells
        var cells = picker._allCards.ToList();
        // One archer is left and the other place is empty, so one of the two allowed squads is
        // free again.
        e.Load(Army(Slot("archer", -3, 1), Slot("none", -5, 1, lvl: 0)));
        picker.Show(new Vector3(2, 1, 0));
        Assert.Equal(new Vector2(-picker.popupOffset.X, picker.fixedPos.Y), rect.AnchoredPosition);
        // The same cells in the same order: a later showing must update them, not build new ones.
        Assert.Equal(cells, picker._allCards);
        Assert.True(archer.Interactable);
        Assert.Equal(CardUI_EditTroop.colorSquadEnable, archer.squadIcons[0].Color);
        Assert.Equal(CardUI_EditTroop.colorSquadDisable, archer.squadIcons[1].Color);
        // The third icon is beyond the limit of two squads and is switched off, not just
        // recoloured.
        Assert.False(archer.squadIcons[2].GameObject.ActiveSelf);
    }

    [Fact]
    public void The_info_panel_writes_names_and_stat_lines_at_the_final_level()
    {
        using var e = new SquadEditorFixture(testBattle: false);
        // The attack speed rows depend on clip lengths, so these are installed before the first
        // Setup; the archer's 0.8 equals the length of "ranged_attack".
        AnimSpeedDict.Install(new AnimSpeedDict { datas = { ["ranged_attack"] = 0.8f, ["melee_attack"] = 0.6f } });
        try
        {
            var panel = e.Panel;
            var archer = Slot("archer", -3, 1, lvl: 4);
            // The final level is 4 + 2 = 6, yet the archer's rows below show no growth.
            archer.BonusLevel = 2;
            panel.Setup(archer, BattleSide.Ally);
            Assert.Equal("name.card_archer", panel.txtName!.format);
            Assert.Equal("desc.archer", panel.txtDesc!.format);
            // An ally's panel sits left of its anchor and an enemy's right of it.
            Assert.True(panel.GameObject.Rect().AnchoredPosition.X < 0);
            // The archer fills four of the seven rows; the other three must be written blank, or
            // they would keep the text of a troop shown before.
            string[] values = ["60", "8", "0.8", "3.5", "", "", ""];
            for (int i = 1; i <= 7; i++) Assert.Equal(values[i - 1], e.F.Cache.GetString($"panel_stats_{i}_value"));
            Assert.Equal("StatsIcon/health", e.F.Cache.GetString("panel_stats_1_icon"));
            Assert.Equal("0%", e.F.Cache.GetString("res_physic"));

            // growing lines take the final level; the elite squad keeps the normal names but its own sheet
            var sheet = Sheet("stats_swordsman_elite");
            // Loading sets the param of each line from the unit definition, so the sheet must be
            // loaded before the param is changed or the change could be overwritten.
            sheet.EnsureLoaded();
            sheet.statList[0].paramId = StatParamId.LevelingBonus;
            var elite = Slot("swordsman_elite", 3, 1, lvl: 10);
            panel.Setup(elite, BattleSide.Enemy);
            Assert.Equal("name.card_swordsman", panel.txtName.format);
            Assert.Equal("desc.swordsman", panel.txtDesc.format);
            Assert.True(panel.GameObject.Rect().AnchoredPosition.X > 0);
            Assert.Equal("261", e.F.Cache.GetString("panel_stats_1_value")); // 180 x (0.05 x 10 + 0.95)

            // a troop without a sheet shows the swordsman's
            panel.Setup(Slot("trio", -3, 1, lvl: 1), BattleSide.Ally);
            Assert.Equal("100", e.F.Cache.GetString("panel_stats_1_value"));
            // Only the numbers are borrowed; the name is still the troop's own.
            Assert.Equal("name.card_trio", panel.txtName.format);
        }
        finally
        {
            AnimSpeedDict.Install(null);
            Sheet("stats_swordsman_elite").Reload(); // the shared sheet back as loaded
        }
    }
}
