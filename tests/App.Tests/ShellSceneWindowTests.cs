using System.Numerics;
using Engine;
using Engine.UI;
using Quillfen;
using Quillfen.Caching;

using static App.Tests.Pixels;

namespace App.Tests;

/// <summary>The shell scene in a real window, driven by synthetic input and judged on its screenshots.</summary>
[Collection("Window")]
public class ShellSceneWindowTests
{
    /// <summary>Runs scripted steps after the window's own input polling; a step returns true when done.</summary>
    sealed class Script : EngineSystem
    {
        public readonly Queue<Func<InputState, bool>> Steps = new();
        public override int Order => -100;

        public override void EarlyUpdate()
        {
            if (Steps.Count > 0 && Steps.Peek()(World.Input)) Steps.Dequeue();
        }
    }

    static Vector2 CentreOf(Component c, World w) => c.GameObject.Rect().ScreenRect(w.ScreenHeight).Center;

    [SkippableFact]
    public void The_shell_scene_opens_dialogs_switches_language_shows_toasts_and_guides_the_player()
    {
        Skip.IfNot(WindowHost.DisplayAvailable, "no display (set DISPLAY or run under Xvfb): window test skipped");
        string dir = Environment.GetEnvironmentVariable("QF_KEEP_SHOTS") ?? Path.Combine(Path.GetTempPath(), $"qf-shell-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        var world = new World();
        var script = world.AddSystem(new Script());
        ShellTestScene scene = null!;
        string? pendingShot = null;
        var shots = new Dictionary<string, string>();
        var rects = new Dictionary<string, Rect>();
        var facts = new List<string>();
        var cache = DataCacheManager.Instance;

        void Wait(int frames)
        {
            int left = frames;
            script.Steps.Enqueue(_ => --left <= 0);
        }
        void Do(Action<InputState> a) => script.Steps.Enqueue(i => { a(i); return true; });
        void Until(Func<bool> done) => script.Steps.Enqueue(_ => done());
        void Shot(string name)
        {
            Do(_ => pendingShot = name);
            Until(() => pendingShot == null);
        }
        void Click(Func<Vector2> at)
        {
            // the window polls the real pointer each frame: every scripted frame places it again
            Vector2 p = default;
            Do(i => i.MovePointer(p = at()));
            Do(i => { i.MovePointer(p); i.PressPointer(); });
            Do(i => { i.MovePointer(p); i.ReleasePointer(); });
            Wait(3);
        }
        void Rect(string name, Func<Component> c) => Do(_ => rects[name] = c().GameObject.Rect().ScreenRect(world.ScreenHeight));

        Wait(10);
        Shot("scene");
        Click(() => CentreOf(scene.Quit, world));
        Wait(5);
        Rect("frame", () => scene.Dialog!.transformNamed("frame"));
        Rect("title", () => scene.Dialog!._txtTitle!);
        Shot("dialog_en");
        Do(_ => cache.Set(Quillfen.UI.SmartTextGUI.LanguageKey, "french"));
        Wait(3);
        Shot("dialog_fr");
        Do(_ => cache.Set(Quillfen.UI.SmartTextGUI.LanguageKey, "english"));
        Do(i => i.PressKey(Key.Escape));
        Do(i => i.ReleaseKey(Key.Escape));
        Wait(4);
        Shot("after_escape");
        Do(_ => facts.Add($"escape closed: {scene.Dialog!.GameObject.IsDestroyed}"));

        Click(() => CentreOf(scene.Quit, world));
        Wait(3);
        Click(() => CentreOf(scene.Dialog!.buttonNamed("btn_cancel"), world));
        Do(_ => facts.Add($"cancel: closed {scene.Dialog!.GameObject.IsDestroyed}, confirmed {scene.Confirmed}"));
        Click(() => CentreOf(scene.Quit, world));
        Wait(3);
        Click(() => CentreOf(scene.Dialog!.buttonNamed("btn_confirm"), world));
        Do(_ => facts.Add($"confirm: closed {scene.Dialog!.GameObject.IsDestroyed}, confirmed {scene.Confirmed}"));

        Click(() => CentreOf(scene.Toast, world));
        Wait(20);
        Rect("toast", () => scene.Pool.GetComponentInChildren<Popup_MessageNoti>(true)!.banner!);
        Shot("toast");
        Until(() => scene.Pool.GetComponentInChildren<Popup_MessageNoti>(true) is { } t && !t.GameObject.ActiveSelf);
        Wait(3);
        Shot("toast_gone");

        Do(_ =>
        {
            cache.Set(GameButtonCenter.TutorialEnableKey, 1);
            cache.Set(GameButtonCenter.ButtonDataKey, """{"id":"btn_battle","x":30,"y":-20,"r":0}""");
        });
        Wait(5);
        Rect("battle", () => scene.Battle);
        Rect("hand", () => scene.Hand.GetComponent<Image>()!);
        Shot("hand");
        Click(() => CentreOf(scene.Toast, world) + new Vector2(0, -200));
        Do(_ => facts.Add($"elsewhere: battle {scene.BattlePresses}, hand {scene.Hand.ActiveSelf}"));
        Click(() => CentreOf(scene.Toast, world));
        Do(_ => facts.Add($"toast while gated: {scene.Pool.GetComponentInChildren<Popup_MessageNoti>(true)!.GameObject.ActiveSelf}"));
        Click(() => CentreOf(scene.Battle, world));
        Wait(3);
        Do(_ => facts.Add($"gated: battle {scene.BattlePresses}, hand {scene.Hand.ActiveSelf}"));
        Shot("hand_gone");
        Do(_ => Engine.App.Quit());

        var host = new WindowHost(world, new WindowOptions
        {
            Width = 1280, Height = 720, Resizable = false, MaxFrames = 3000, EnableAudio = false,
            AfterDraw = (frame, g) =>
            {
                if (pendingShot == null) return;
                string path = Path.Combine(dir, pendingShot + ".png");
                g.TakeScreenshot(path);
                shots[pendingShot] = path;
                pendingShot = null;
            },
        });
        var logs = new List<string>();
        void Capture(LogLevel level, string line) { if (level >= LogLevel.Warning) logs.Add(line); }
        Log.Sink += Capture;
        try { host.Run((w, _) => scene = ShellTestScene.Build(w)); }
        finally { Log.Sink -= Capture; }
        Assert.True(script.Steps.Count == 0, $"{script.Steps.Count} steps left; shots {string.Join(",", shots.Keys)}; log: {string.Join(" | ", logs.Where(l => !l.Contains("dataType")).Distinct().Take(8))}");

        Assert.Equal(
        [
            "escape closed: True",
            "cancel: closed True, confirmed 0",
            "confirm: closed True, confirmed 1",
            "elsewhere: battle 0, hand True",
            "toast while gated: True",
            "gated: battle 1, hand False",
        ], facts);
        var img = shots.ToDictionary(kv => kv.Key, kv => PngImage.Load(kv.Value));
        Assert.Equal((1280, 720), (img["scene"].Width, img["scene"].Height));

        // the dialog covers the centre; Escape shows the scene again
        var frame = rects["frame"];
        Assert.True(Differs(img["scene"], img["dialog_en"], frame) > 0.5f, "dialog not drawn");
        Assert.True(Differs(img["scene"], img["after_escape"], frame) < 0.01f, "scene not back after Escape");
        Assert.True(Differs(img["dialog_en"], img["dialog_fr"], rects["title"]) > 0.02f, "title did not change with the language");

        // a red toast on the banner, gone after its time
        var toast = rects["toast"];
        int red = Count(img["toast"], toast, (r, g, b) => r > 200 && g < 70 && b < 70);
        Assert.True(red > 150, $"red text pixels on the toast: {red}");
        Assert.Equal(0, Count(img["toast_gone"], toast, (r, g, b) => r > 200 && g < 70 && b < 70));

        // the hand is drawn at the gated button and goes once it is pressed
        var hand = rects["hand"];
        Assert.True(hand.Overlaps(rects["battle"]), $"hand {hand} not at the button {rects["battle"]}");
        Assert.True(Differs(img["toast_gone"], img["hand"], hand) > 0.2f, "hand not drawn");
        Assert.True(Differs(img["toast_gone"], img["hand_gone"], hand) < 0.02f, "hand still drawn");
        if (Environment.GetEnvironmentVariable("QF_KEEP_SHOTS") == null) Directory.Delete(dir, true);
    }
}

static class PopupChildren
{
    public static Button buttonNamed(this Popup popup, string name) =>
        popup.GameObject.GetComponentsInChildren<Button>().First(b => b.Name == name);

    public static RectTransform transformNamed(this Popup popup, string name) =>
        popup.GameObject.GetComponentsInChildren<RectTransform>().First(r => r.Name == name);
}
