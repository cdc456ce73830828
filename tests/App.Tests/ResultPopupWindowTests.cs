using System.Numerics;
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
    sealed class Script : EngineSystem
    {
        public readonly Queue<Func<InputState, bool>> Steps = new();
        public override int Order => -100;

        public override void EarlyUpdate()
        {
            if (Steps.Count > 0 && Steps.Peek()(World.Input)) Steps.Dequeue();
        }
    }

    [SkippableFact]
    public void A_win_shows_the_banner_and_the_stage_rewards_and_a_loss_none()
    {
        Skip.IfNot(WindowHost.DisplayAvailable, "no display (set DISPLAY or run under Xvfb): window test skipped");
        string dir = Environment.GetEnvironmentVariable("QF_KEEP_SHOTS") ?? Path.Combine(Path.GetTempPath(), $"qf-result-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        var world = new World();
        var script = world.AddSystem(new Script());
        var cache = DataCacheManager.Instance;
        string? pendingShot = null;
        var shots = new Dictionary<string, string>();
        var facts = new List<string>();
        ShellTestScene shell = null!;
        Popup_BattleResult Popup() => PopupPoolController.GetPopup<Popup_BattleResult>(ResultPopups.Template)!;

        void Do(Action<InputState> a) => script.Steps.Enqueue(i => { a(i); return true; });
        void Wait(int frames)
        {
            int left = frames;
            script.Steps.Enqueue(_ => --left <= 0);
        }
        void Shot(string name)
        {
            script.Steps.Enqueue(_ => { pendingShot = name; return true; });
            Wait(2);
        }
        void Click(Func<Vector2> at)
        {
            Vector2 p = default;
            Do(i => i.MovePointer(p = at()));
            Do(i => { i.MovePointer(p); i.PressPointer(); });
            Do(i => { i.MovePointer(p); i.ReleasePointer(); });
        }
        Vector2 CentreOf(string name) =>
            Popup().GameObject.GetComponentsInChildren<RectTransform>(true).First(r => r.Name == name).GameObject.Rect().ScreenRect(world.ScreenHeight).Center;

        Wait(5);
        Do(_ =>
        {
            cache.Set(Popup_BattleResult.ResultLocalKey,
                """{"rewards":[{"id":"gold","qty":"100"},{"id":"wood","qty":"20"},{"id":"chest_wooden","qty":"1"},{"id":"loot","qty":"loot_adventure_normal"}]}""");
            Popup().ShowResult(new BattleResult { PlayerWin = true });
            facts.Add($"before appear: contents {Popup().content!.ActiveSelf}");
        });
        Wait(40);
        Do(_ => facts.Add($"win: cells {Popup().cells.Count(c => c.GameObject.ActiveSelf)}, retry {Popup().retryButton!.ActiveSelf}"));
        Shot("win");
        Click(() => CentreOf("btn_close"));
        Wait(3);
        Do(_ => facts.Add($"closed: {!Popup().GameObject.ActiveSelf}"));
        Do(_ => Popup().ShowResult(new BattleResult { PlayerWin = false }));
        Wait(40);
        Do(_ => facts.Add($"loss: cells {Popup().cells.Count(c => c.GameObject.ActiveSelf)}"));
        Shot("loss");
        Do(_ => Engine.App.Quit());

        var host = new WindowHost(world, new WindowOptions
        {
            Width = 1280, Height = 720, Resizable = false, MaxFrames = 1500, EnableAudio = false, SyntheticInput = true,
            AfterDraw = (frame, g) =>
            {
                if (pendingShot == null) return;
                string path = Path.Combine(dir, pendingShot + ".png");
                g.TakeScreenshot(path);
                shots[pendingShot] = path;
                pendingShot = null;
            },
        });
        try
        {
            host.Run((w, _) =>
            {
                BraskTools.SingletonUtils.Add(new BraskTools.Asset.SpriteCaches());
                Label.DefaultSprites = null;
                shell = ShellTestScene.Build(w);
                ResultPopups.Register();
                shell.Pool.popupTemplates.Clear();
                shell.Pool.popupTemplates.Add(ResultPopups.Template);
                shell.Pool.RegisterTemplates();
            });
        }
        finally
        {
            cache.Set(Popup_BattleResult.ResultLocalKey, "");
        }
        Assert.True(script.Steps.Count == 0, $"{script.Steps.Count} steps left; facts {string.Join(" | ", facts)}");
        Assert.Equal(["before appear: contents False", "win: cells 3, retry False", "closed: True", "loss: cells 0"], facts);
        Assert.True(File.Exists(shots["win"]) && File.Exists(shots["loss"]));
    }
}
