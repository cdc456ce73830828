/*
 * Tests the developer tools: the FPS display, the cheat reset, the setting that gates them all,
 * and the battle tester. `WithSaves` points the static `App.DataPath` at a fresh folder for the
 * length of a test and puts the statics back afterwards, and `BattleTesterTests` borrows it.
 * Assertions look at what the tools leave behind, such as save entries, objects in the world, the
 * top popup and cache keys.
 */
using BraskTools;
using Engine;
using Quillfen.Caching;
using Quillfen.Combat;
using Quillfen.Data;
using Quillfen.Flow;
using Quillfen.Tests.Battlefield;
using Quillfen.Tests.Data;
using static Quillfen.Tests.Battlefield.BattlefieldFixture;

namespace Quillfen.Tests.Shell;

[Collection(GameDataCollection.Name)]
public sealed class DeveloperToolsTests
{
    /// <summary>Runs <paramref name="body"/> with saves in a fresh folder.</summary>
    internal static void WithSaves(Action<string> body)
    {
        string oldPath = App.DataPath;
        App.DataPath = Path.Combine(Path.GetTempPath(), "quillfen-dev-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(App.DataPath);
        try { body(App.DataPath); }
        finally
        {
            // Open saves are closed before their folder is deleted, so none outlives its files.
            // Being in `finally`, this and the resets below run even when an assertion in the body
            // throws.
            LocalSaveGame.CloseAll();
            Directory.Delete(App.DataPath, true);
            App.DataPath = oldPath;
            DeveloperSetting.Enabled = false;
            SceneReload.ReloadActiveScene = null;
        }
    }

    [Fact]
    public void Show_fps_hides_at_start_and_each_press_flips_the_display()
    {
        using var f = new ShellFixture(pool: false);
        var item = new GameObject(f.World, "fps");
        var show = new GameObject(f.World, "tools").AddComponent<ShowFPS>();
        show.fpsItem.Add(item);
        f.Step();
        Assert.False(item.ActiveSelf);
        // `isShow` is already true while the item is hidden, so it does not mean "visible now";
        // the first press shows the item and the second hides it.
        Assert.True(show.isShow);
        show.ShowHideItem();
        Assert.True(item.ActiveSelf);
        show.ShowHideItem();
        Assert.False(item.ActiveSelf);
    }

    [Fact]
    public void A_cheat_reset_forgets_the_device_account_keeps_the_tutorial_choice_and_restarts()
    {
        WithSaves(_ =>
        {
            var device = LocalSaveGame.Open(LocalSaveGame.DeviceSaveName);
            device.Set(AccountManager.UserNameSaveKey, "old_player");
            LocalSaveGame.Open(Popup_Cheat.LocalSaveName).Set("other", "x");
            GameClient.Instance = new GameClient();
            int reloads = 0;
            // The reload is replaced by a counter, so the reset can be checked for exactly one
            // restart without a real scene.
            SceneReload.ReloadActiveScene = () => reloads++;
            Popup_Cheat.ResetGame("1");
            Assert.Equal(1, reloads);
            Assert.Null(GameClient.Instance);
            // Closing first makes the checks read reopened saves instead of the instances written
            // above.
            LocalSaveGame.CloseAll();
            Assert.False(LocalSaveGame.Open(LocalSaveGame.DeviceSaveName).TryGet(AccountManager.UserNameSaveKey, out GameDataString? _));
            var local = LocalSaveGame.Open(Popup_Cheat.LocalSaveName);
            Assert.False(local.TryGet("other", out GameDataString? _));
            // The argument "1" is found under the skip key while `other` is gone, so the choice
            // has to be written after the old contents are cleared.
            Assert.True(local.TryGet(Popup_Cheat.SkipTutorialKey, out GameDataString? skip));
            Assert.Equal("1", skip.Value);
        });
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_tools_exist_only_behind_the_developer_setting(bool enabled)
    {
        WithSaves(_ =>
        {
            // The template registry is static. Removing the entry before and after keeps an
            // earlier registration from making the disabled case look enabled.
            Templates.Remove(DeveloperTools.CheatTemplate);
            // Has to be set before `Register` and `AddTo`, which both depend on it: when off, the
            // first returns false and the second returns null.
            DeveloperSetting.Enabled = enabled;
            using var f = new ShellFixture();
            f.Pool.popupTemplates.AddRange(DeveloperTools.Names);
            f.Pool.RegisterTemplates();
            Assert.Equal(enabled, DeveloperTools.Register());
            Assert.Equal(enabled, Templates.Exists(DeveloperTools.CheatTemplate));
            var keys = DeveloperTools.AddTo(f.Canvas.Transform);
            Assert.Equal(enabled, keys != null);
            f.Step();
            // The keys are pressed in both cases; with the setting off, no object or popup may
            // appear.
            f.PressKey(DeveloperTools.FpsKey);
            f.PressKey(DeveloperTools.TaskDebugKey);
            f.PressKey(DeveloperTools.CheatKey);
            Assert.Equal(enabled, f.World.Find("fps") != null);
            Assert.Equal(enabled, f.World.Find("task_debug") != null);
            Assert.Equal(enabled, Popup.TopPopup is Popup_Cheat);
            Templates.Remove(DeveloperTools.CheatTemplate);
        });
    }
}

[Collection(Quillfen.Tests.Combat.CombatStatics.Name)]
public sealed class BattleTesterTests
{
    [Fact]
    public void Battle_tester_refuses_an_empty_left_squad_and_otherwise_saves_both_armies_and_starts()
    {
        DeveloperToolsTests.WithSaves(path =>
        {
            using var f = new BattlefieldFixture(new BattleSceneOptions { testRoot = true });
            var tester = new GameObject(f.World, "loading").AddComponent<BattleTestBehaviour>();
            string file = Path.Combine(path, CombatArmy.TestSaveName + LocalSaveGame.FileExtension);
            // The left army is refused although its second slot holds a swordsman, so a `none`
            // slot in first place is enough here.
            f.Left.LoadFromArmyDataAsync(Army(Slot("none"), Slot("swordsman")), false);
            f.Right.LoadFromArmyDataAsync(Army(Slot("swordsman")), false);
            Assert.False(tester.StartBattle());
            Assert.Contains("noti.squad_deploy!", f.Cache.GetString(MessageNoti.Key));
            // A refusal must come before any writing: no save file exists and the battle stage has
            // not become `Start`.
            Assert.False(File.Exists(file));
            Assert.NotEqual("Start", f.Cache.GetString(Battle.BattleStageKey));

            f.Left.LoadFromArmyDataAsync(Army(Slot("trio")), false);
            Assert.True(tester.StartBattle());
            Assert.True(File.Exists(file));
            var save = LocalSaveGame.Open(CombatArmy.TestSaveName);
            Assert.True(save.TryGet(BattleTestBehaviour.LeftArmyKey, out GameDataString? left));
            Assert.True(save.TryGet(BattleTestBehaviour.RightArmyKey, out GameDataString? _));
            // The stored text is compared with the live army's own packed form, which shows that
            // the save holds what was on the field.
            Assert.Equal(f.Left.ToArmyData()!.Zip(), left.Value);
            Assert.Equal(1, f.Cache.GetInt(BattleTestBehaviour.HideFightKey));
        });
    }
}
