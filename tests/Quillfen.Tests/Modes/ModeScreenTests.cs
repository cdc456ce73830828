/*
 * Runs the mode screens headless and judges them by the cache keys they write, the popup on top
 * and the flows they send. Apart from the pure speed rule and the fight test, the tests build a
 * ShellFixture, add a screen or menu component to its canvas, seed the cache, call a click handler
 * or step a frame, then read the keys back. The fight test makes its own HeadlessHost, so it has
 * to clear the process-wide cache itself before and after. Where a row seeds a key, -999 means the
 * key is left unset.
 */
using Engine;
using Quillfen.Caching;
using Quillfen.Combat;
using Quillfen.Data;
using Quillfen.Tests.Shell;

namespace Quillfen.Tests.Modes;

/// <summary>The mode screens' rules, headless: the retreat's kept speed, the fight's order, Escape, the main menu's label and buttons.</summary>
[Collection(Combat.CombatStatics.Name)]
public class ModeScreenTests
{
    /// <summary>The adventure screen with the field's army and the service's side taken in by the test.</summary>
    sealed class Screen : AdventureBehavior
    {
        /// <summary>
        /// Returned by LeftArmy as the field's army; null until a test sets it before calling
        /// OnFightClick.
        /// </summary>
        public ArmyData? Army;
        /// <summary>
        /// SendFlow appends here instead of passing the request on, so a test can check how many
        /// flows went out and with which arguments.
        /// </summary>
        public readonly List<(string Flow, Dictionary<string, string> Args)> Sent = new();
        protected override ArmyData? LeftArmy() => Army;
        protected override void SendFlow(string flowId, Dictionary<string, string> args) => Sent.Add((flowId, args));
    }

    static ArmyData Army(params string[] troops)
    {
        // Squads are laid out leftwards from x = -2 on row 0, so "archer,knight" gives x -2 and -3
        // and two squads never share a position.
        var army = new ArmyData();
        for (int i = 0; i < troops.Length; i++) army.squads.Add(new SquadData { uid = troops[i], lvl = 1, x = -2 - i, y = 0 });
        return army;
    }

    /// <summary>
    /// The two forms differ at zero: Adventure turns a read of 0 into 1, while AsRead keeps 0 as it
    /// is. Both turn -999 into 1, and both let other speeds such as 2 or 0.5 through unchanged.
    /// </summary>
    [Theory]
    [InlineData(GameModeBehaviour.RetreatSpeed.Adventure, 0, 1)]
    [InlineData(GameModeBehaviour.RetreatSpeed.Adventure, -999, 1)]
    [InlineData(GameModeBehaviour.RetreatSpeed.Adventure, 2, 2)]
    [InlineData(GameModeBehaviour.RetreatSpeed.AsRead, 0, 0)]
    [InlineData(GameModeBehaviour.RetreatSpeed.AsRead, -999, 1)]
    [InlineData(GameModeBehaviour.RetreatSpeed.AsRead, 0.5, 0.5)]
    public void A_retreat_puts_back_the_speed_its_screen_keeps(GameModeBehaviour.RetreatSpeed form, double read, double kept) =>
        Assert.Equal(kept, GameModeBehaviour.KeptSpeed(form, read));

    /// <summary>
    /// With no speed stored, the answer leaves 1, in line with the Adventure form of KeptSpeed. A
    /// stored 2 comes back as 2 whether the player confirms or cancels.
    /// </summary>
    [Theory]
    [InlineData(-999, false, 1)]
    [InlineData(2, false, 2)]
    [InlineData(2, true, 2)]
    public void The_retreat_dialog_stands_the_battle_still_and_either_answer_brings_the_speed_back(double speed, bool confirm, double after)
    {
        using var f = new ShellFixture();
        var screen = f.Canvas.GameObject.AddComponent<Screen>();
        if (speed != -999) ShellFixture.Cache.Set(GameModeBehaviour.GameSpeedKey, speed);
        screen.OnRetreatClick();
        var dialog = Assert.IsType<Popup_Confirm>(Popup.TopPopup);
        // The zero is already in the cache when OnRetreatClick returns, with no frame stepped. The
        // old speed therefore has to be kept elsewhere until the dialog is answered.
        Assert.Equal(0, ShellFixture.Cache.GetDouble(GameModeBehaviour.GameSpeedKey));
        if (confirm) dialog.Confirm();
        else dialog.Cancel();
        Assert.Equal(after, ShellFixture.Cache.GetDouble(GameModeBehaviour.GameSpeedKey));
    }

    [Fact]
    public void A_retreat_in_a_tutorial_opens_nothing_and_leaves_the_speed()
    {
        using var f = new ShellFixture();
        var screen = f.Canvas.GameObject.AddComponent<Screen>();
        // The tutorial flag must be set before the click. The speed of 2 then shows that the click
        // skips the pause as well as the dialog: a pause without a dialog would leave the battle
        // at 0 with nothing to restore it.
        ShellFixture.Cache.Set(GameModeBehaviour.TutorialKey, 1);
        ShellFixture.Cache.Set(GameModeBehaviour.GameSpeedKey, 2.0);
        screen.OnRetreatClick();
        Assert.Null(Popup.TopPopup);
        Assert.Equal(2, ShellFixture.Cache.GetDouble(GameModeBehaviour.GameSpeedKey));
    }

    [Theory]
    [InlineData(false, "Adventure")]
    [InlineData(true, "MainMenu")]
    public void Abort_asks_first_and_only_its_confirm_leaves_the_chapter_for_the_main_menu(bool confirm, string after)
    {
        using var f = new ShellFixture();
        var screen = f.Canvas.GameObject.AddComponent<Screen>();
        ShellFixture.Cache.Set(GameModeBehaviour.GameModeKey, "Adventure");
        ShellFixture.Cache.Set(GameModeBehaviour.GameSpeedKey, 2.0);
        screen.OnAbortClick();
        var dialog = Assert.IsType<Popup_Confirm>(Popup.TopPopup);
        // Checked between the click and the answer, so a handler that changed the mode first and
        // asked afterwards would fail here.
        Assert.Equal("Adventure", ShellFixture.Cache.GetString(GameModeBehaviour.GameModeKey));
        if (confirm) dialog.Confirm();
        else dialog.Cancel();
        Assert.Equal(after, ShellFixture.Cache.GetString(GameModeBehaviour.GameModeKey));
        Assert.Equal(2, ShellFixture.Cache.GetDouble(GameModeBehaviour.GameSpeedKey));
    }

    /// <summary>
    /// The rows fix the order of the checks. In the first, mode "Tutorial" stops the fight before
    /// its casualty squad is looked at, hence no toast. In the next two, one "casualty" or "none"
    /// is enough to refuse the fight even beside a healthy archer. The last two differ in the
    /// tutorial flag alone: with 1 the battle starts unreported, with 0 the army is sent first.
    /// </summary>
    [Theory]
    // battle mode, the field's squads, tutorial running -> toast, flow sent, battle started
    [InlineData("Tutorial", "casualty", 0, false, false, false)]
    [InlineData("Adventure", "archer,casualty", 0, true, false, false)]
    [InlineData("Adventure", "none,archer", 0, true, false, false)]
    [InlineData("Adventure", "archer,knight", 1, false, false, true)]
    [InlineData("Adventure", "archer,knight", 0, false, true, true)]
    public void Fight_checks_the_mode_then_the_squads_then_reports_the_army_outside_a_tutorial_and_starts(
        string mode, string troops, int tutorial, bool toast, bool flow, bool started)
    {
        DataCacheManager.Instance.Clear();
        var host = new HeadlessHost();
        try
        {
            var cache = DataCacheManager.Instance;
            cache.Set(Battle.BattleModeKey, mode);
            cache.Set(GameModeBehaviour.TutorialKey, tutorial);
            var screen = new GameObject(host.World, "screen").AddComponent<Screen>();
            screen.Army = Army(troops.Split(','));
            screen.OnFightClick();
            // A substring test, because the message key may hold more than the bare text. The
            // comparison is ordinal, so culture does not affect it.
            Assert.Equal(toast, cache.GetString(MessageNoti.Key).Contains(AdventureBehavior.SquadDeployText, StringComparison.Ordinal));
            Assert.Equal(flow, screen.Sent.Count == 1);
            Assert.Equal(started, cache.GetString(Battle.BattleStageKey) == "Start");
            if (flow)
            {
                Assert.Equal(AdventureBehavior.StartFlow, screen.Sent[0].Flow);
                // The army travels as text, so it is parsed back before comparing; squads must
                // come out in the order they were added.
                var sent = ArmyData.FromArmyText(screen.Sent[0].Args[AdventureBehavior.InputArg], false);
                Assert.Equal(["archer", "knight"], sent.squads.Select(s => s.uid));
            }
        }
        finally
        {
            host.World.Dispose();
            // The cache outlives the test, so the mode, tutorial flag and battle stage written
            // above would otherwise be seen by the next one.
            DataCacheManager.Instance.Clear();
        }
    }

    /// <summary>
    /// In the last row the adventure screen is present while the mode names another one, so Escape
    /// must leave "EternalGlory" alone. In the second row the open popup takes the first press.
    /// </summary>
    [Theory]
    // the mode now, a popup open -> the mode after Escape
    [InlineData("Adventure", false, "MainMenu")]
    [InlineData("Adventure", true, "Adventure")]
    [InlineData("EternalGlory", false, "EternalGlory")]
    public void Escape_goes_back_only_from_its_own_screen_and_only_with_no_popup(string mode, bool popup, string after)
    {
        using var f = new ShellFixture();
        f.Canvas.GameObject.AddComponent<Screen>();
        ShellFixture.Cache.Set(GameModeBehaviour.GameModeKey, mode);
        if (popup) Popup_Confirm.Show(new PopupConfirmData("a", "b", "c"), null);
        f.Step();
        f.PressEscape();
        Assert.Equal(after, ShellFixture.Cache.GetString(GameModeBehaviour.GameModeKey));
        // the press closed the dialog; a second one goes back
        if (popup)
        {
            Assert.Null(Popup.TopPopup);
            f.PressEscape();
            Assert.Equal("MainMenu", ShellFixture.Cache.GetString(GameModeBehaviour.GameModeKey));
        }
    }

    /// <summary>
    /// Progress counts from zero and is shown plus one, while the chapter index is shown as stored:
    /// index 12 with progress 4 gives "12-5". The labelFormat number selects the label key, 2 for
    /// the hell format and 1 for the nightmare one.
    /// </summary>
    [Theory]
    [InlineData(2, 12, 4, "adventure_hell_format", "12-5")]
    [InlineData(1, 3, 0, "adventure.stage_nightmare_format", "3-1")]
    public void The_main_menu_labels_the_chapter_and_stage(int format, int index, int progress, string label, string current)
    {
        using var f = new ShellFixture();
        ContentAssets.Register();
        // With two dollar signs, doubled braces interpolate and single ones stay literal, which
        // lets the JSON keep its own braces.
        f.Asset<AdventureDataAsset>("adventure_x", $$"""{"dataType":"AdventureDataAsset","labelFormat":{{format}},"index":{{index}}}""");
        f.Canvas.GameObject.AddComponent<MainMenuBehaviour>();
        ShellFixture.Cache.Set(MainMenuBehaviour.AdventureIdKey, "adventure_x");
        ShellFixture.Cache.Set(MainMenuBehaviour.ProgressKey, progress);
        f.Step();
        Assert.Equal(label, ShellFixture.Cache.GetString(MainMenuBehaviour.StageLabelKey));
        Assert.Equal(current, ShellFixture.Cache.GetString(MainMenuBehaviour.StageCurrentKey));
        // the label widget fills the format with the chapter and the stage
        var (shownFormat, args) = StageLabel.Parts(label, current);
        Assert.Equal(label, shownFormat);
        Assert.Equal([$"{index}", $"{progress + 1}"], args);
    }

    [Fact]
    public void An_unknown_chapter_leaves_the_label_and_no_stage_shows_no_label()
    {
        using var f = new ShellFixture();
        var menu = f.Canvas.GameObject.AddComponent<MainMenuBehaviour>();
        // Seeded so that a menu which blanks or rewrites the label for a chapter it cannot find is
        // told apart from one that leaves it alone.
        ShellFixture.Cache.Set(MainMenuBehaviour.StageLabelKey, "kept");
        ShellFixture.Cache.Set(MainMenuBehaviour.AdventureIdKey, "adventure_missing");
        f.Step();
        Assert.Equal("kept", ShellFixture.Cache.GetString(MainMenuBehaviour.StageLabelKey));
        Assert.Equal("", StageLabel.Parts("adventure.stage_normal_format", "").Format);
        Assert.Empty(StageLabel.Parts("adventure.stage_normal_format", "").Args);
        // A difficulty without a label throws rather than falling back to some default, so adding
        // a difficulty means extending LabelFormat too.
        Assert.Throws<InvalidOperationException>(() => MainMenuBehaviour.LabelFormat((AdventureDifficult)7));
        _ = menu;
    }

    /// <summary>
    /// An unset life count behaves like 0, and an empty run id behaves like "last_stand_end": in
    /// these cases the mode stays "MainMenu". With 3 lives and a run under way, both buttons switch
    /// the mode at once.
    /// </summary>
    [Theory]
    // lives, last-stand run -> the mode after the adventure button, after the last-stand button
    [InlineData(0, "last_stand_end", "MainMenu", "MainMenu")]
    [InlineData(-999, "", "MainMenu", "MainMenu")]
    [InlineData(3, "last_stand_7", "Adventure", "LastStand")]
    public void The_mode_buttons_open_their_screen_or_their_start_popup(int lives, string run, string afterAdventure, string afterLastStand)
    {
        using var f = new ShellFixture();
        var menu = f.Canvas.GameObject.AddComponent<MainMenuBehaviour>();
        var cache = ShellFixture.Cache;
        if (lives != -999) cache.Set(MainMenuBehaviour.LifeKey, lives);
        cache.Set(MainMenuBehaviour.LastStandIdKey, run);
        cache.Set(GameModeBehaviour.GameModeKey, "MainMenu");
        // the chapter map and the last-stand start popup are not in the pool yet: asking for them changes nothing
        menu.OnAdventureClick();
        Assert.Equal(afterAdventure, cache.GetString(GameModeBehaviour.GameModeKey));
        // The first button may have changed the mode, so it is put back; otherwise the second
        // check could pass or fail on the first click's result.
        cache.Set(GameModeBehaviour.GameModeKey, "MainMenu");
        menu.OnLastStandClick();
        Assert.Equal(afterLastStand, cache.GetString(GameModeBehaviour.GameModeKey));
        Assert.Null(Popup.TopPopup);
    }
}
