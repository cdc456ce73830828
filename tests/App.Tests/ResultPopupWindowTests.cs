using Engine;
using Engine.UI;
using Quillfen;
using Quillfen.Caching;
using Quillfen.Combat;

namespace App.Tests;

/// <summary>
/// The battle result popup in a real window: a win with the stage's reward cells (the loot draw shows no
/// cell), closed by the pointer; then a loss with no rewards. Judged on its screenshots.
/// </summary>
[Collection("Window")]
public class ResultPopupWindowTests
{
    [SkippableFact]
    public void A_win_shows_the_banner_and_the_stage_rewards_and_a_loss_none()
    {
        Skip.IfNot(WindowHost.DisplayAvailable, "no display (set DISPLAY or run under Xvfb): window test skipped");
        var world = new World();
        var s = new WindowScript(world, "result");
        var cache = DataCacheManager.Instance;
        ShellTestScene shell = null!;
        Popup_BattleResult Popup() => PopupPoolController.GetPopup<Popup_BattleResult>(ResultPopups.Template)!;
        GameObject Named(string name) => Popup().GameObject.GetComponentsInChildren<RectTransform>(true).First(r => r.Name == name).GameObject;

        s.Wait(5);
        s.Do(() =>
        {
            cache.Set(Popup_BattleResult.ResultLocalKey,
                """{"rewards":[{"id":"gold","qty":"100"},{"id":"wood","qty":"20"},{"id":"chest_wooden","qty":"1"},{"id":"loot","qty":"loot_adventure_normal"}]}""");
            Popup().ShowResult(new BattleResult { PlayerWin = true });
            s.Facts.Add($"before appear: contents {Popup().content!.ActiveSelf}");
        });
        s.Wait(40);
        s.Fact(() => $"win: cells {Popup().cells.Count(c => c.GameObject.ActiveSelf)}, retry {Popup().retryButton!.ActiveSelf}");
        s.Shot("win");
        s.Click(() => Named("btn_close"));
        s.Fact(() => $"closed: {!Popup().GameObject.ActiveSelf}");
        s.Do(() => Popup().ShowResult(new BattleResult { PlayerWin = false }));
        s.Wait(40);
        s.Fact(() => $"loss: cells {Popup().cells.Count(c => c.GameObject.ActiveSelf)}");
        s.Shot("loss");
        s.Quit();

        try
        {
            s.Run(w =>
            {
                BraskTools.SingletonUtils.Add(new BraskTools.Asset.SpriteCaches());
                Label.DefaultSprites = null;
                shell = ShellTestScene.Build(w);
                ResultPopups.Register();
                shell.Pool.popupTemplates.Clear();
                shell.Pool.popupTemplates.Add(ResultPopups.Template);
                shell.Pool.RegisterTemplates();
            }, maxFrames: 1500, syntheticInput: true);
        }
        finally
        {
            cache.Set(Popup_BattleResult.ResultLocalKey, "");
        }
        Assert.Equal(["before appear: contents False", "win: cells 3, retry False", "closed: True", "loss: cells 0"], s.Facts);
        Assert.True(File.Exists(s.Shots["win"]) && File.Exists(s.Shots["loss"]));
        s.DeleteShots();
    }
}
