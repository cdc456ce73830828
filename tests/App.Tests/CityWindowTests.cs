/*
 * Runs the whole game in a window from one queued script and checks what the city's bar, pages,
 * HUD and clouds report. The steps are queued first and executed by s.Run, so the local helpers
 * look objects up by name when a step runs. Text facts are gathered in order and compared as one
 * list at the end, while the bar rectangles go into a dictionary and are checked after the run.
 * Waits on a condition cover loading and resizing; fixed frame counts cover animations.
 */
using BraskTools.Asset;
using Engine;
using Engine.UI;
using Quillfen;
using Quillfen.App;
using Quillfen.Caching;
using Quillfen.Data;
using Quillfen.UI;

namespace App.Tests;

/// <summary>
/// The city in a real window: the bottom bar turns the pages by a tab click, the selected
/// tab only bumps, the HUD fades out and back with "main_hud_alpha", the clouds drift, the bars stay whole
/// when the window is made squarer and wider, and the developer keys do nothing without the setting.
/// </summary>
[Collection("Window")]
public sealed class CityWindowTests : IDisposable
{
    readonly string _data = Path.Combine(Path.GetTempPath(), "quillfen-city-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The data path is switched before the hooks run, and the developer setting is turned off
    /// explicitly because another test may have left it on; the key check near the end of the
    /// script depends on that.
    /// </summary>
    public CityWindowTests()
    {
        Engine.App.ResetForTests(_data);
        AssetCaches.Clear();
        CardTable.ResetInstance();
        GameStart.RunHooks();
        LocalSaveGame.CloseAll();
        CloudRequest.ENDPOINT_URL = CloudRequest.LocalEndpoint;
        DeveloperSetting.Enabled = false;
    }

    public void Dispose()
    {
        LocalSaveGame.CloseAll();
        Time.TimeScale = 1;
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    /// <summary>
    /// Yields the object itself and then its descendants, depth first. Activity is not filtered,
    /// which the script needs in order to see that a canvas exists but is switched off.
    /// </summary>
    static IEnumerable<GameObject> Tree(GameObject go) => go.Transform.Children.SelectMany(c => Tree(c.GameObject)).Prepend(go);

    /// <summary>
    /// Returns the first live match over all roots, or null. Destroyed objects are skipped so that
    /// a name reused later is not resolved to a dead one.
    /// </summary>
    static GameObject? Find(World w, string name) => w.Roots.SelectMany(Tree).FirstOrDefault(g => g.Name == name && !g.IsDestroyed);

    [SkippableFact]
    public void The_bottom_bar_turns_the_pages_the_hud_fades_clouds_drift_and_the_bars_fit_the_window()
    {
        Skip.IfNot(WindowHost.DisplayAvailable, "no display (set DISPLAY or run under Xvfb): window test skipped");
        // Filled while the script runs and read after it. The width is stored with the rectangles
        // because the window has changed size again by the time they are checked.
        var barRects = new Dictionary<string, (Rect Top, Rect Bottom, int W)>();
        float cloudX0 = 0;

        using var service = LocalService.StartIfLocal();
        GameClient.Instance = null;
        var world = new World();
        var s = new WindowScript(world, "city");
        Rect RectOf(string name) => s.RectOf(Find(world, name)!);
        ScrollSnapView Pages() => Find(world, "pages")!.GetComponent<ScrollSnapView>()!;
        BottomBar Bar() => Find(world, "bottom_bar")!.GetComponent<BottomBar>()!;
        float Scale(string tab) => Find(world, "tab_" + tab)!.Transform.LocalScale.X;
        float CaptionAlpha(string tab) => Find(world, "caption_" + tab)!.GetComponentInChildren<Label>()!.Color.A;
        void Measure(string name) => s.Do(() => barRects[name] = (RectOf("top_bar"), RectOf("bottom_bar"), world.ScreenWidth));

        // Three signs together mean the city is ready: its HUD is showing, the logo canvas exists
        // but is off, and the cache names the main menu as the mode.
        s.Until(() => Find(world, CityHud.TemplateName) is { ActiveInHierarchy: true } && Find(world, "logo_canvas") is { ActiveSelf: false }
                      && DataCacheManager.Instance.GetString(MainSceneController.GameModeKey) == MainSceneController.MainMenu);
        // The tutorial's hand may not appear, so the wait also ends once the unscaled clock passes
        // 30 seconds.
        s.Until(() => Find(world, "hand") is { ActiveInHierarchy: true } || world.Clock.UnscaledTime > 30);
        s.Do(() => Find(world, "tutorial_canvas")?.SetActive(false)); // the settings tutorial's hand is not this test's
        s.Wait(40);
        // the first start's tutorial popups are not this test's: put them away
        s.Do(() =>
        {
            DataCacheManager.Instance.Set(GameButtonCenter.TutorialEnableKey, 0);
            // Iterates over a copy, because hiding a popup may change the open list during the
            // loop.
            foreach (var popup in Popup.OpenPopups.ToList()) popup.GameObject.SetActive(false);
        });
        s.Wait(10);
        s.Fact(() => $"start: page {Pages().CurrentPage} selected {Bar().currentSelectIndex} city {Scale("city") > 1.2f} caption {CaptionAlpha("city"):0.#}");
        // The starting position is kept so that the later fact can require a drift of more than 5
        // units to the left.
        s.Do(() => cloudX0 = Find(world, "clouds")!.Transform.Position.X);
        s.Shot("city");
        Measure("1280");
        s.Click(() => Find(world, "tab_shop")!);
        s.Wait(60);
        s.Fact(() => $"shop tab: page {Pages().CurrentPage} shop {Scale("shop") > 1.2f} city {Scale("city"):0.##} caption {CaptionAlpha("shop"):0.#}/{CaptionAlpha("city"):0.#}");
        s.Fact(() => "clouds moved: " + (Find(world, "clouds")!.Transform.Position.X < cloudX0 - 5));
        s.Shot("shop");
        // The first click selects the tab and turns to page 1. The second lands on the tab already
        // selected, and the page must still be 1 afterwards.
        s.Click(() => Find(world, "tab_cards")!);
        s.Wait(30);
        s.Click(() => Find(world, "tab_cards")!);
        s.Wait(30);
        s.Fact(() => $"selected tab: page {Pages().CurrentPage} cards {Scale("cards"):0.##}");
        s.Click(() => Find(world, "tab_city")!);
        s.Wait(40);
        // The HUD is driven through the cache key alone; the 20 frames that follow let the fade
        // finish before its alpha is read.
        s.Do(() => DataCacheManager.Instance.Set(CityHud.HudAlphaKey, 0));
        s.Wait(20);
        s.Fact(() => $"hud alpha 0: {Find(world, "hud")!.GetComponent<CanvasGroup>()!.Alpha:0.##}");
        s.Shot("faded");
        s.Do(() => DataCacheManager.Instance.Set(CityHud.HudAlphaKey, 1));
        s.Wait(20);
        s.Fact(() => $"hud alpha 1: {Find(world, "hud")!.GetComponent<CanvasGroup>()!.Alpha:0.##}");
        s.Do(i => { i.PressKey(Engine.Key.F1); });
        s.Do(i => { i.ReleaseKey(Engine.Key.F3); i.ReleaseKey(Engine.Key.F1); });
        s.Wait(5);
        s.Fact(() => $"developer keys off: fps {Find(world, "fps") != null} cheat {Popup.TopPopup is Popup_Cheat}");
        s.Do(() => Raylib_cs.Raylib.SetWindowSize(960, 720));
        // The resize reaches the world some frames after the request. Measuring earlier would
        // store the old layout under the new name.
        s.Until(() => world.ScreenWidth == 960);
        s.Wait(20);
        Measure("960");
        s.Shot("narrow");
        s.Do(() => Raylib_cs.Raylib.SetWindowSize(1600, 720));
        s.Until(() => world.ScreenWidth == 1600);
        s.Wait(20);
        Measure("1600");
        s.Shot("wide");
        // The window is still 1600 by 720 here, so the expected ratio is 1600 / 720 = 2.222,
        // printed as 2.22.
        s.Fact(() => $"ratio {DataCacheManager.Instance.Get("screen_ratio").GetFloat():0.##}");
        s.Quit();

        s.Run(w => GameStart.Build(w), maxFrames: 4000, resizable: true);
        world.Dispose();

        // The order matches the order in which the facts were queued. The pages run shop 0, cards
        // 1, city 2, which is why the city starts at page 2.
        Assert.Equal(
        [
            "start: page 2 selected 2 city True caption 1",
            "shop tab: page 0 shop True city 1 caption 1/0",
            "clouds moved: True",
            "selected tab: page 1 cards 1.2",
            "hud alpha 0: 0",
            "hud alpha 1: 1",
            "developer keys off: fps False cheat False",
            "ratio 2.22",
        ], s.Facts);
        foreach (var (name, (top, bottom, w)) in barRects)
        {
            // One pixel of slack is allowed for rounding: at width 960 a bar must start at 1 or
            // less and reach at least 959, and must stay between -1 and 721 in a window 720 high.
            Assert.True(top.X <= 1 && top.XMax >= w - 1 && top.Y >= -1 && top.YMax <= 721, $"{name}: top bar {top}");
            Assert.True(bottom.X <= 1 && bottom.XMax >= w - 1 && bottom.Y >= -1 && bottom.YMax <= 721, $"{name}: bottom bar {bottom}");
        }
        s.DeleteShots();
    }
}
