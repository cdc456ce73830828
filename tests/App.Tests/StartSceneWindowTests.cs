/*
 * Queues a whole play-through as WindowScript steps, then lets Run open the window and carry them
 * out one after another, so the lambdas see the world as it is when their step comes up. The steps
 * leave results in the script's Facts, Rects and shots and in captured locals, and the asserts
 * judge these once the window has closed. RunHeadlessUntil then plays the second run without a
 * window and hands back the player id, with the remembered choices in fields. The first world,
 * service and saves are closed before that second run begins.
 */
using BraskTools.Asset;
using BraskTools.Task;
using Engine;
using Engine.UI;
using Quillfen;
using Quillfen.App;
using Quillfen.Caching;
using Quillfen.Data;
using Quillfen.UI;

namespace App.Tests;

/// <summary>
/// The app from a cold start as `dotnet run --project app` runs it (embedded service, an empty data
/// folder), in a real window driven by synthetic input: the logo screen, the city, the coming-soon toast,
/// the quit dialog; then a second run in the same folder.
/// </summary>
[Collection("Window")]
public sealed class StartSceneWindowTests : IDisposable
{
    readonly ColdStart _start = new("start");
    /// <summary>
    /// Set by RunHeadlessUntil before it disposes its world, since its return value carries the
    /// player id alone.
    /// </summary>
    string _secondLanguage = "", _secondSfx = "";
    bool _secondHand;

    /// <summary>
    /// xUnit calls this after the test whether it passed or failed.
    /// </summary>
    public void Dispose()
    {
        ColdStart.ForgetTheGame();
        _start.Dispose();
    }

    static IEnumerable<GameObject> All(World w) => w.Roots.SelectMany(Tree);

    /// <summary>
    /// Yields a parent before its children and ignores the active state, so hidden objects are
    /// found too: MenuShows needs that to see that logo_canvas is switched off.
    /// </summary>
    static IEnumerable<GameObject> Tree(GameObject go) => go.Transform.Children.SelectMany(c => Tree(c.GameObject)).Prepend(go);

    /// <summary>
    /// Takes the first match in tree order. Destroyed objects are skipped, so waiting for null
    /// means waiting until a popup is gone.
    /// </summary>
    static GameObject? Find(World w, string name) => All(w).FirstOrDefault(g => g.Name == name && !g.IsDestroyed);

    static string TextOf(World w, string objectName) =>
        Find(w, objectName)?.GetComponentInChildren<Label>(true)?.Text ?? "<none>";

    /// <summary>
    /// Serves as the wait condition of both runs. The gold text is part of it because the HUD can
    /// exist before the player's numbers are in it.
    /// </summary>
    static bool MenuShows(World w)
    {
        var hud = Find(w, CityHud.TemplateName);
        var logo = Find(w, "logo_canvas");
        return hud != null && logo is { ActiveSelf: false } && TextOf(w, "counter_gold") == "1000"
               && DataCacheManager.Instance.GetString(MainSceneController.GameModeKey) == MainSceneController.MainMenu;
    }

    [SkippableFact]
    public void A_cold_start_reaches_the_city_and_a_second_run_logs_in_by_device()
    {
        Skip.IfNot(WindowHost.DisplayAvailable, "no display (set DISPLAY or run under Xvfb): window test skipped");
        string firstPlayer = "";
        Rect handRect = default, settingRect = default;
        WindowScript s;

        // The service lives for this block only; the second run starts its own.
        using (var service = LocalService.StartIfLocal())
        {
            Assert.NotNull(service);
            GameClient.Instance = null;
            var world = new World();
            s = new WindowScript(world, "start");
            // Both helpers look the object up when a step calls them, not when the step is queued,
            // so they can name objects that don't exist yet.
            Rect RectOf(string name) => s.RectOf(Find(world, name)!);
            GameObject Named(string name) => Find(world, name)!;

            s.Wait(2);
            s.Shot("logo");
            s.Fact(() => "version: " + TextOf(world, "version"));
            s.Fact(() => "loading: " + TextOf(world, "loading").StartsWith("Loading", StringComparison.Ordinal));
            // Without giveUpAfter this waits until maxFrames runs out, and Run then fails naming
            // this step.
            s.Until(() => MenuShows(world));
            s.Until(() => TextOf(world, "counter_stamina") == "30/30");
            s.Wait(30); // the counters finish counting
            s.Do(() =>
            {
                // Measured here, but compared after the run with the "menu" shot, which is taken
                // once the popups are closed again.
                foreach (var n in new[] { "name_box", "league", "trophy", "counter_gold", "counter_gem", "counter_wood", "counter_steel", "counter_stamina",
                             "btn_adventure", "btn_ranked", "btn_last_stand", "bottom_bar", "tab_cards" })
                    s.Rects[n] = RectOf(n);
                var canvas = Find(world, "main_canvas")!.GetComponent<Canvas>()!;
                // Size on screen is font size times canvas scale: a 30 point label at scale 0.5 is
                // 15 pixels and gets listed. The expected fact has an empty list.
                var small = Find(world, CityHud.TemplateName)!.GetComponentsInChildren<Label>()
                    .Where(l => l.IsActiveAndEnabled && l.Text != "" && l.FontSize * canvas.ScaleFactor < 18).Select(l => l.Name).ToList();
                s.Facts.Add("small labels: " + string.Join(",", small));
                s.Facts.Add($"counters: {TextOf(world, "counter_gold")} {TextOf(world, "counter_gem")} {TextOf(world, "counter_wood")} {TextOf(world, "counter_steel")} {TextOf(world, "counter_stamina")}");
                s.Facts.Add("league: " + Find(world, "txt_league_novice")!.ActiveSelf + " " + Find(world, "txt_league")!.ActiveSelf);
                firstPlayer = DataCacheManager.Instance.GetString(GameClient.CurPlayerIdKey);
            });
            // the first start asks for a display name over the city: Escape leaves it, five letters keep Done off, six light it
            s.Until(() => Find(world, SettingsPopups.ChangeNameTemplate) != null);
            s.Wait(5);
            s.Shot("name");
            s.Key(Key.Escape);
            s.Fact(() => "name after Escape: " + (Find(world, SettingsPopups.ChangeNameTemplate) != null));
            s.Click(() => Named("input_name"));
            s.Type("Quill");
            s.Wait(3);
            s.Fact(() => "five letters: " + Find(world, "btn_done")!.GetComponent<Button>()!.Interactable);
            // Adds to the text already in the field: 5 + 9 letters make "QuillCommander", the name
            // awaited in name_box below.
            s.Type("Commander");
            s.Wait(3);
            s.Fact(() => "more letters: " + Find(world, "btn_done")!.GetComponent<Button>()!.Interactable);
            // No wait, so the next step reads the button on the frame after the release, while it
            // still says "Loading".
            s.Click(() => Named("btn_done"), wait: 0);
            s.Fact(() => "done label: " + TextOf(world, "btn_done"));
            s.Until(() => Find(world, SettingsPopups.ChangeNameTemplate) == null);
            s.Until(() => TextOf(world, "name_box") == "QuillCommander");
            // the settings tutorial: the hand at the settings button while the mode buttons wait
            s.Until(() => Find(world, "hand") is { ActiveInHierarchy: true });
            s.Wait(5);
            // Kept in locals because the hand is hidden by the time the asserts run.
            s.Do(() => { handRect = RectOf("hand"); settingRect = RectOf("btn_setting"); });
            s.Shot("hand");
            // While the hand is showing, this click must open no popup and leave the mode at
            // MainMenu.
            s.Click(() => Named("btn_ranked"));
            s.Fact(() => "mode while guided: " + (Popup.TopPopup == null) + " " + DataCacheManager.Instance.GetString(MainSceneController.GameModeKey));
            s.Click(() => Named("btn_setting"));
            s.Wait(5);
            s.Fact(() => "settings: " + (Popup.TopPopup is Popup_Setting) + " " + DataCacheManager.Instance.GetString(Popup_Setting.SoundKey));
            s.Click(() => Named("btn_sound"));
            s.Fact(() => "effects: " + DataCacheManager.Instance.GetString(Popup_Setting.SoundKey));
            s.Click(() => Named("btn_language"));
            s.Click(() => Named("btn_french"));
            s.Wait(5);
            s.Shot("settings_fr");
            s.Fact(() => "title: " + Popup.TopPopup!.GameObject.GetComponentsInChildren<Label>().First(l => l.Name == "txt_title").Text + ", hand " + Find(world, "hand")!.ActiveInHierarchy);
            s.Key(Key.Escape);
            s.Wait(3);
            s.Shot("menu");
            s.Click(() => Named("btn_last_stand"));
            s.Wait(15);
            // Found by component, not by name; a toast that is absent or inactive notes False.
            s.Fact(() => "toast: " + (All(world).FirstOrDefault(g => g.GetComponent<Popup_MessageNoti>() != null) is { ActiveInHierarchy: true }));
            s.Shot("toast");
            s.Key(Key.Escape);
            s.Wait(5);
            s.Fact(() => "quit dialog: " + (Popup.TopPopup is Popup_Confirm));
            s.Shot("quit");
            // Searches inside the top popup only, so a btn_cancel elsewhere in the world can't be
            // picked.
            s.Click(() => Popup.TopPopup!.GameObject.GetComponentsInChildren<Button>().First(b => b.Name == "btn_cancel"));
            s.Wait(3);
            s.Fact(() => "after cancel: " + (Popup.TopPopup == null));
            s.Key(Key.Escape);
            s.Wait(3);
            // Uses Do rather than Key: Key also queues a release and a wait, and steps left over
            // when the app ends make Run fail.
            s.Do(i => i.PressKey(Key.Escape)); // the second Escape on the quit dialog ends the app

            // The detail text is built only if the script stops early, so it uses null-conditional
            // access for parts that may not exist by then.
            s.Run(w => GameStart.Build(w), maxFrames: 3000, detail: () =>
                $"mode '{DataCacheManager.Instance.GetString("game_mode")}', player '{GameClient.Instance?.playerId}', top popup {Popup.TopPopup?.GetType().Name}, gold '{TextOf(world, "counter_gold")}', hud {Find(world, CityHud.TemplateName)?.ActiveInHierarchy}, logo {Find(world, "logo_canvas")?.ActiveSelf}, tasks {Tasker.ToString()}");
            // Run also returns quietly if the frames run out after the last step, so this proves
            // that the Escape ended the app.
            Assert.True(Engine.App.QuitRequested, "Escape twice did not end the app");
            world.Dispose();
        }

        // Compares the facts in the order they were queued, so a missing, extra or swapped line
        // fails as well.
        Assert.Equal(
        [
            "version: ver. " + Engine.App.Version + " ad",
            "loading: True",
            "small labels: ",
            "counters: 1000 100 500 500 30/30",
            "league: True False",
            "name after Escape: True",
            "five letters: False",
            "more letters: True",
            "done label: Loading",
            "mode while guided: True MainMenu",
            "settings: True Toggle/Green",
            "effects: Toggle/Red",
            "title: Paramètres, hand False",
            "toast: True",
            "quit dialog: True",
            "after cancel: True",
        ], s.Facts);
        // Without this, two empty ids would count as the same player further down.
        Assert.NotEqual("", firstPlayer);

        Assert.Equal((1280, 720), (s.Image("menu").Width, s.Image("menu").Height));
        // every part of the menu lies on the screen, drawn in the generated art (not the flat stand-in colours)
        foreach (var (name, r) in s.Rects)
        {
            // Allows one pixel beyond each edge of the 1280x720 screen.
            Assert.True(r.X >= -1 && r.Y >= -1 && r.XMax <= 1281 && r.YMax <= 721, $"{name} off screen: {r}");
            Assert.True(Colours(s.Image("menu"), r) > 12, $"{name} looks flat");
        }
        Assert.True(Colours(s.Image("logo"), new Rect(340, 150, 600, 260)) > 12, "logo not drawn");

        Assert.True(handRect.Overlaps(settingRect), $"hand {handRect} not at the settings button {settingRect}");

        LocalSaveGame.CloseAll();
        // Asks for OfflineMode false as well, so a city reached without the service doesn't count
        // as a login.
        var second = RunHeadlessUntil(w => MenuShows(w) && GameClient.Instance is { OfflineMode: false });
        Assert.Equal(firstPlayer, second);
        // the second run keeps the choices: French (the device save), effects off (the player's save), no tutorial hand
        Assert.Equal(("french", "0", false), (_secondLanguage, _secondSfx, _secondHand));
        s.DeleteShots();
    }

    /// <summary>A second run in the same data folder, headless, until the condition holds; returns the player id.</summary>
    string RunHeadlessUntil(Func<World, bool> done)
    {
        CloudRequest.ENDPOINT_URL = CloudRequest.LocalEndpoint;
        using var service = LocalService.StartIfLocal();
        // These statics outlive the first world; resetting them makes the second run build its
        // state anew within the same process.
        GameClient.Instance = null;
        AssetCaches.Clear();
        CardTable.ResetInstance();
        var host = new HeadlessHost();
        var logs = new List<string>();
        void Capture(LogLevel level, string line) { if (level >= LogLevel.Warning) logs.Add(line); }
        Log.Sink += Capture;
        GameStart.Build(host.World);
        var sw = System.Diagnostics.Stopwatch.StartNew();
        // The limit is real time, not frames, and the short sleep keeps the loop from spinning
        // while the service answers.
        while (!done(host.World) && sw.Elapsed < TimeSpan.FromSeconds(20))
        {
            host.Step();
            Thread.Sleep(2);
        }
        var w = host.World;
        // Checks again because the loop also ends on the time limit; the message then carries up
        // to 12 captured warnings.
        Assert.True(done(w), $"the second run did not reach the city online: mode '{DataCacheManager.Instance.GetString(MainSceneController.GameModeKey)}', " +
                             $"gold '{TextOf(w, "counter_gold")}', logo {Find(w, "logo_canvas")?.ActiveSelf}, offline {GameClient.Instance?.OfflineMode}; {string.Join(" | ", logs.Take(12))}");
        Log.Sink -= Capture;
        string id = DataCacheManager.Instance.GetString(GameClient.CurPlayerIdKey);
        // Thirty more steps give a tutorial hand the chance to appear before _secondHand is read.
        host.Step(30);
        _secondLanguage = DataCacheManager.Instance.GetString(SmartTextGUI.LanguageKey);
        // A save without the key gives "", which fails against the expected "0" instead of passing
        // as effects off.
        _secondSfx = GameClient.Instance!.localSave.TryGet(Popup_Setting.SaveSfxKey, out Quillfen.Flow.GameDataString? sfx) ? sfx.Value : "";
        _secondHand = Find(w, "hand") is { ActiveInHierarchy: true };
        host.World.Dispose();
        LocalSaveGame.CloseAll();
        return id;
    }

    /// <summary>How many distinct coarse colours an area holds: flat stand-ins hold one or two.</summary>
    static int Colours(PngImage img, Rect area)
    {
        // Looks at every second pixel in both directions, with the area clipped to the image; an
        // area wholly outside gives 0.
        var seen = new HashSet<int>();
        for (int y = Math.Max(0, (int)area.Y); y < Math.Min(img.Height, (int)area.YMax); y += 2)
            for (int x = Math.Max(0, (int)area.X); x < Math.Min(img.Width, (int)area.XMax); x += 2)
            {
                var (r, g, b, _) = img.GetPixelBytes(x, y);
                // Keeps the top four bits of each channel, so slight shading doesn't count as a
                // new colour: (200, 150, 60) becomes 12, 9, 3, packed as 0xC93, and reds from 192
                // to 207 fall together.
                seen.Add((r >> 4) << 8 | (g >> 4) << 4 | (b >> 4));
            }
        return seen.Count;
    }
}
