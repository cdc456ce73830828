using System.Numerics;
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
    public void A_win_shows_the_rewards_and_the_video_bonus_a_loss_none_and_a_chapter_end_its_own_popup()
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
        int managerCloses = 0;
        Popup_Result_End_Adventure? ChapterEnd() => shell.Pool.GameObject.GetComponentsInChildren<Popup_Result_End_Adventure>().FirstOrDefault();
        Vector2 CentreOf(string name) =>
            Popup().GameObject.GetComponentsInChildren<RectTransform>(true).First(r => r.Name == name).GameObject.Rect().ScreenRect(world.ScreenHeight).Center;

        int Cells() => Popup().cells.Count(c => c.ActiveSelf);
        Wait(5);
        Do(_ =>
        {
            cache.Set(Popup_BattleResult.ResultLocalKey,
                """{"rewards":[{"id":"gold","qty":"100"},{"id":"wood","qty":"20"},{"id":"chest_wooden","qty":"1"},{"id":"loot","qty":"loot_adventure_normal"}]}""");
            // the service's record of the win offers the video bonus
            cache.Set(Popup_BattleResult.RecordKey, """{"rewards":[{"id":"gold","qty":"100"}],"adBonus":{"rewards":[{"id":"gold","qty":"200"}]}}""");
            Popup().ShowResult(new BattleResult { PlayerWin = true });
            facts.Add($"before appear: rewards {Popup().rewardGroup!.ActiveSelf}, close {Popup().closeButton!.ActiveSelf}");
        });
        Wait(100);
        Do(_ => facts.Add($"win: cells {Cells()}, ad {Popup().adButton!.ActiveSelf}, retry {Popup().retryButton!.ActiveSelf}"));
        Shot("win_ad");
        Click(() => CentreOf("btn_close"));
        Wait(30);
        Do(_ => facts.Add($"closed: {!Popup().GameObject.ActiveSelf}"));
        Do(_ =>
        {
            cache.Set(Popup_BattleResult.RecordKey, "");
            Popup().ShowResult(new BattleResult { PlayerWin = false });
        });
        Wait(40);
        Do(_ => facts.Add($"loss: cells {Cells()}, ad {Popup().adButton!.ActiveSelf}"));
        Shot("loss");
        Click(() => CentreOf("btn_close"));
        Wait(30);
        // the last stage of the starter chapter: what its last stage does not name belongs to the chapter
        Do(_ =>
        {
            cache.Set(Battle.BattleModeKey, "Adventure");
            cache.Set(Popup_BattleResult.AdventureIdKey, "adventure_normal");
            cache.Set(BattleManager_Adventure.ProgressKey, 5);
            cache.Set(Popup_BattleResult.ResultLocalKey,
                """{"rewards":[{"id":"gold","qty":"200"},{"id":"card_trebuchet","qty":"8"},{"id":"chest_wooden","qty":"1"},{"id":"chest_gold","qty":"1"},{"id":"gem","qty":"50"}]}""");
            Popup().ShowResult(new BattleResult { PlayerWin = true });
            Popup().onPopupClosed.AddListener(() => managerCloses++);
        });
        Wait(40);
        Do(_ => facts.Add($"last stage: cells {Cells()}, held {Popup().rewardFinishAdventure.Count}"));
        Shot("last_stage");
        Click(() => CentreOf("btn_close"));
        Wait(30);
        Do(_ => facts.Add($"chapter end: open {ChapterEnd() != null}, closes {managerCloses}"));
        Shot("chapter_end");
        Click(() => ChapterEnd()!.GameObject.GetComponentsInChildren<RectTransform>(true).First(r => r.Name == "btn_close").GameObject.Rect().ScreenRect(world.ScreenHeight).Center);
        Wait(5);
        Do(_ => facts.Add($"after chapter end: result open {Popup().GameObject.ActiveSelf}, closes {managerCloses}"));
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
                shell.Pool.popupTemplates.AddRange(ResultPopups.Names);
                shell.Pool.RegisterTemplates();
            });
        }
        finally
        {
            cache.Set(Popup_BattleResult.ResultLocalKey, "");
            cache.Set(Popup_BattleResult.RecordKey, "");
        }
        Assert.True(script.Steps.Count == 0, $"{script.Steps.Count} steps left; facts {string.Join(" | ", facts)}");
        Assert.Equal(["before appear: rewards False, close False", "win: cells 3, ad True, retry False", "closed: True", "loss: cells 0, ad False",
            "last stage: cells 3, held 2", "chapter end: open True, closes 0", "after chapter end: result open False, closes 1"], facts);
        Assert.True(File.Exists(shots["win_ad"]) && File.Exists(shots["loss"]) && File.Exists(shots["chapter_end"]) && File.Exists(shots["last_stage"]));
    }
}
