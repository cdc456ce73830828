/*
 * Drives the small shell scene through its quit dialog, a language change, a toast and a guided
 * button press. Steps are lined up on a WindowScript, played by Run, and checked afterwards
 * through recorded facts and by comparing screenshots inside rectangles measured on the way. The
 * order matters, because several screenshots serve as the "before" picture for a later one. The
 * extension methods at the end find parts of a popup by name.
 */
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
    [SkippableFact]
    public void The_shell_scene_opens_dialogs_switches_language_shows_toasts_and_guides_the_player()
    {
        Skip.IfNot(WindowHost.DisplayAvailable, "no display (set DISPLAY or run under Xvfb): window test skipped");
        var world = new World();
        var s = new WindowScript(world, "shell");
        ShellTestScene scene = null!;
        var cache = DataCacheManager.Instance;

        s.Wait(10);
        s.Shot("scene");
        s.Click(() => scene.Quit);
        s.Wait(5);
        // The rectangles are stored while the dialog is alive. It is destroyed later, but the
        // picture comparisons still need its place.
        s.Rect("frame", () => scene.Dialog!.transformNamed("frame"));
        s.Rect("title", () => scene.Dialog!._txtTitle!);
        s.Shot("dialog_en");
        // The language changes while the dialog is open, so the title has to redraw itself without
        // being opened again.
        s.Do(() => cache.Set(Quillfen.UI.SmartTextGUI.LanguageKey, "french"));
        s.Wait(3);
        s.Shot("dialog_fr");
        s.Do(() => cache.Set(Quillfen.UI.SmartTextGUI.LanguageKey, "english"));
        s.Key(Key.Escape, wait: 4);
        s.Shot("after_escape");
        // The scene keeps its reference to the closed dialog, which is why IsDestroyed can still
        // be read. The next click on Quit replaces it.
        s.Fact(() => $"escape closed: {scene.Dialog!.GameObject.IsDestroyed}");

        s.Click(() => scene.Quit);
        s.Wait(3);
        // Cancel must close without running the confirm callback: the counter stays 0 here and
        // reaches 1 after the confirm round below.
        s.Click(() => scene.Dialog!.buttonNamed("btn_cancel"));
        s.Fact(() => $"cancel: closed {scene.Dialog!.GameObject.IsDestroyed}, confirmed {scene.Confirmed}");
        s.Click(() => scene.Quit);
        s.Wait(3);
        s.Click(() => scene.Dialog!.buttonNamed("btn_confirm"));
        s.Fact(() => $"confirm: closed {scene.Dialog!.GameObject.IsDestroyed}, confirmed {scene.Confirmed}");

        s.Click(() => scene.Toast);
        s.Wait(20);
        s.Rect("toast", () => scene.Pool.GetComponentInChildren<Popup_MessageNoti>(true)!.banner!);
        s.Shot("toast");
        // An expired toast stays in the pool switched off, so the lookup passes true and the wait
        // is on ActiveSelf.
        s.Until(() => scene.Pool.GetComponentInChildren<Popup_MessageNoti>(true) is { } t && !t.GameObject.ActiveSelf);
        s.Wait(3);
        s.Shot("toast_gone");

        // Both keys are set in one step. The id in the JSON must equal ShellTestScene.GatedId, or
        // the hand would not be sent to the Battle button.
        s.Do(() =>
        {
            cache.Set(GameButtonCenter.TutorialEnableKey, 1);
            cache.Set(GameButtonCenter.ButtonDataKey, """{"id":"btn_battle","x":30,"y":-20,"r":0}""");
        });
        s.Wait(5);
        s.Rect("battle", () => scene.Battle);
        s.Rect("hand", () => scene.Hand.GetComponent<Image>()!);
        s.Shot("hand");
        // A point 200 pixels away from the Toast button. No other button is there, as Battle and
        // Quit stand 480 units to either side.
        s.Click(() => s.CentreOf(scene.Toast) + new Vector2(0, -200));
        s.Fact(() => $"elsewhere: battle {scene.BattlePresses}, hand {scene.Hand.ActiveSelf}");
        // Toast is a plain Button, not a PreCheckButton, and still works while the gate is on.
        s.Click(() => scene.Toast);
        s.Fact(() => $"toast while gated: {scene.Pool.GetComponentInChildren<Popup_MessageNoti>(true)!.GameObject.ActiveSelf}");
        // The press on the gated button is let through, counts once and hides the hand.
        s.Click(() => scene.Battle);
        s.Wait(3);
        s.Fact(() => $"gated: battle {scene.BattlePresses}, hand {scene.Hand.ActiveSelf}");
        s.Shot("hand_gone");
        s.Quit();

        s.Run(w => scene = ShellTestScene.Build(w), maxFrames: 3000);

        Assert.Equal(
        [
            "escape closed: True",
            "cancel: closed True, confirmed 0",
            "confirm: closed True, confirmed 1",
            "elsewhere: battle 0, hand True",
            "toast while gated: True",
            "gated: battle 1, hand False",
        ], s.Facts);
        Assert.Equal((1280, 720), (s.Image("scene").Width, s.Image("scene").Height));

        // the dialog covers the centre; Escape shows the scene again
        var frame = s.Rects["frame"];
        Assert.True(Differs(s.Image("scene"), s.Image("dialog_en"), frame) > 0.5f, "dialog not drawn");
        Assert.True(Differs(s.Image("scene"), s.Image("after_escape"), frame) < 0.01f, "scene not back after Escape");
        Assert.True(Differs(s.Image("dialog_en"), s.Image("dialog_fr"), s.Rects["title"]) > 0.02f, "title did not change with the language");

        // a red toast on the banner, gone after its time
        var toast = s.Rects["toast"];
        int red = Count(s.Image("toast"), toast, (r, g, b) => r > 200 && g < 70 && b < 70);
        Assert.True(red > 150, $"red text pixels on the toast: {red}");
        // The count must be exactly 0, so even a half-faded toast with a few red pixels fails.
        Assert.Equal(0, Count(s.Image("toast_gone"), toast, (r, g, b) => r > 200 && g < 70 && b < 70));

        // the hand is drawn at the gated button and goes once it is pressed
        var hand = s.Rects["hand"];
        Assert.True(hand.Overlaps(s.Rects["battle"]), $"hand {hand} not at the button {s.Rects["battle"]}");
        // toast_gone is the last picture before the hand appears, so it is the baseline for both
        // the drawn and the vanished hand.
        Assert.True(Differs(s.Image("toast_gone"), s.Image("hand"), hand) > 0.2f, "hand not drawn");
        Assert.True(Differs(s.Image("toast_gone"), s.Image("hand_gone"), hand) < 0.02f, "hand still drawn");
        s.DeleteShots();
    }
}

static class PopupChildren
{
    /// <summary>
    /// Takes the first button with this name in the popup's hierarchy. First throws if there is
    /// none, so a renamed node fails at the lookup.
    /// </summary>
    public static Button buttonNamed(this Popup popup, string name) =>
        popup.GameObject.GetComponentsInChildren<Button>().First(b => b.Name == name);

    public static RectTransform transformNamed(this Popup popup, string name) =>
        popup.GameObject.GetComponentsInChildren<RectTransform>().First(r => r.Name == name);
}
