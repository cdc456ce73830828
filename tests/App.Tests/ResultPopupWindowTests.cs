/*
 * Plays three battle results through the result popup in a real window: a win with a video bonus,
 * a loss, and a chapter's last stage. Each round puts its data in the shared cache, calls
 * ShowResult, waits some frames, notes facts, takes a screenshot and closes the popup by a click.
 * The steps are queued first; Run then builds the shell scene, registers the popup templates and
 * plays them. The facts are compared as one ordered list at the end.
 */
using Engine;
using Engine.UI;
using Quillfen;
using Quillfen.Caching;
using Quillfen.Combat;

namespace App.Tests;

/// <summary>
/// The battle result popup in a real window: a win with the stage's reward cells (the loot draw shows no
/// cell) and the video bonus the service's record offers, closed by the pointer; a loss with no rewards;
/// then a chapter's last stage, whose chapter rewards wait for the end-of-chapter popup. Judged on its
/// screenshots.
/// </summary>
[Collection("Window")]
public class ResultPopupWindowTests
{
    [SkippableFact]
    public void A_win_shows_the_rewards_and_the_video_bonus_a_loss_none_and_a_chapter_end_its_own_popup()
    {
        Skip.IfNot(WindowHost.DisplayAvailable, "no display (set DISPLAY or run under Xvfb): window test skipped");
        var world = new World();
        var s = new WindowScript(world, "result");
        var cache = DataCacheManager.Instance;
        ShellTestScene shell = null!;
        // Looks the popup up in the pool on each call, so it works only inside steps, once Run's
        // callback has built the shell and registered the templates.
        Popup_BattleResult Popup() => PopupPoolController.GetPopup<Popup_BattleResult>(ResultPopups.Template)!;
        int managerCloses = 0;
        Popup_Result_End_Adventure? ChapterEnd() => shell.Pool.GameObject.GetComponentsInChildren<Popup_Result_End_Adventure>().FirstOrDefault();
        // The search includes inactive children, and First throws when no child has the name, so a
        // renamed button fails the test here.
        static GameObject Named(Component popup, string name) =>
            popup.GameObject.GetComponentsInChildren<RectTransform>(true).First(r => r.Name == name).GameObject;

        // Counts active cells only, as the popup's list can also hold hidden ones.
        int Cells() => Popup().cells.Count(c => c.ActiveSelf);
        s.Wait(5);
        s.Do(() =>
        {
            cache.Set(Popup_BattleResult.ResultLocalKey,
                """{"rewards":[{"id":"gold","qty":"100"},{"id":"wood","qty":"20"},{"id":"chest_wooden","qty":"1"},{"id":"loot","qty":"loot_adventure_normal"}]}""");
            // the service's record of the win offers the video bonus
            cache.Set(Popup_BattleResult.RecordKey, """{"rewards":[{"id":"gold","qty":"100"}],"adBonus":{"rewards":[{"id":"gold","qty":"200"}]}}""");
            Popup().ShowResult(new BattleResult { PlayerWin = true });
            // Added directly in the same step as ShowResult, before another frame is drawn, to
            // catch the rewards and the close button while they are still hidden.
            s.Facts.Add($"before appear: rewards {Popup().rewardGroup!.ActiveSelf}, close {Popup().closeButton!.ActiveSelf}");
        });
        s.Wait(100);
        s.Fact(() => $"win: cells {Cells()}, ad {Popup().adButton!.ActiveSelf}, retry {Popup().retryButton!.ActiveSelf}");
        s.Shot("win_ad");
        s.Click(() => Named(Popup(), "btn_close"), wait: 30);
        s.Fact(() => $"closed: {!Popup().GameObject.ActiveSelf}");
        s.Do(() =>
        {
            // Empties the win's record so that it cannot offer its bonus again. The reward list is
            // not reset here, yet the loss must show no cells.
            cache.Set(Popup_BattleResult.RecordKey, "");
            Popup().ShowResult(new BattleResult { PlayerWin = false });
        });
        s.Wait(40);
        s.Fact(() => $"loss: cells {Cells()}, ad {Popup().adButton!.ActiveSelf}");
        s.Shot("loss");
        s.Click(() => Named(Popup(), "btn_close"), wait: 30);
        // the last stage of the starter chapter: what its last stage does not name belongs to the chapter
        s.Do(() =>
        {
            cache.Set(Battle.BattleModeKey, "Adventure");
            cache.Set(Popup_BattleResult.AdventureIdKey, "adventure_normal");
            cache.Set(BattleManager_Adventure.ProgressKey, 5);
            // Five rewards that must split in two: three show as cells in this popup and two are
            // held in rewardFinishAdventure for the chapter's own popup.
            cache.Set(Popup_BattleResult.ResultLocalKey,
                """{"rewards":[{"id":"gold","qty":"200"},{"id":"card_trebuchet","qty":"8"},{"id":"chest_wooden","qty":"1"},{"id":"chest_gold","qty":"1"},{"id":"gem","qty":"50"}]}""");
            Popup().ShowResult(new BattleResult { PlayerWin = true });
            // Added only for this last round, so the two earlier closings are not counted.
            Popup().onPopupClosed.AddListener(() => managerCloses++);
        });
        s.Wait(40);
        s.Fact(() => $"last stage: cells {Cells()}, held {Popup().rewardFinishAdventure.Count}");
        s.Shot("last_stage");
        s.Click(() => Named(Popup(), "btn_close"), wait: 30);
        // The result popup's close button has been clicked, but its closed event must wait for the
        // chapter popup: closes is still 0 here and becomes 1 after the next click.
        s.Fact(() => $"chapter end: open {ChapterEnd() != null}, closes {managerCloses}");
        s.Shot("chapter_end");
        s.Click(() => Named(ChapterEnd()!, "btn_close"), wait: 5);
        s.Fact(() => $"after chapter end: result open {Popup().GameObject.ActiveSelf}, closes {managerCloses}");
        s.Quit();

        try
        {
            s.Run(w =>
            {
                // Replaces sprites an earlier window may have left behind, as their textures ended
                // with that window.
                BraskTools.SingletonUtils.Add(new BraskTools.Asset.SpriteCaches());
                Label.DefaultSprites = null;
                shell = ShellTestScene.Build(w);
                ResultPopups.Register();
                // The pool comes with the shell's own templates; they are swapped for the result
                // popups' names before RegisterTemplates is called.
                shell.Pool.popupTemplates.Clear();
                shell.Pool.popupTemplates.AddRange(ResultPopups.Names);
                shell.Pool.RegisterTemplates();
            }, maxFrames: 1500, syntheticInput: true);
        }
        finally
        {
            // The cache instance is shared with other tests in the process, so both values are
            // emptied even when the run throws.
            cache.Set(Popup_BattleResult.ResultLocalKey, "");
            cache.Set(Popup_BattleResult.RecordKey, "");
        }
        // The whole list is compared in order, so a step that never ran fails the test just as a
        // wrong value does.
        Assert.Equal(["before appear: rewards False, close False", "win: cells 3, ad True, retry False", "closed: True", "loss: cells 0, ad False",
            "last stage: cells 3, held 2", "chapter end: open True, closes 0", "after chapter end: result open False, closes 1"], s.Facts);
        Assert.True(File.Exists(s.Shots["win_ad"]) && File.Exists(s.Shots["loss"]) && File.Exists(s.Shots["chapter_end"]) && File.Exists(s.Shots["last_stage"]));
        s.DeleteShots();
    }
}
