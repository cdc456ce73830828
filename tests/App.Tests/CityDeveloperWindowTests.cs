using System.Numerics;
using BraskTools.Asset;
using Engine;
using Engine.Ads;
using Engine.UI;
using Quillfen;
using Quillfen.App;
using Quillfen.Caching;
using Quillfen.Data;
using Quillfen.Shop;

namespace App.Tests;

/// <summary>
/// The city in a real window with the developer setting on, on synthetic input: its keys show the frame
/// rate, the milestone overlay and the cheat popup; the ad-deal platform offers the service's deal, a
/// failing video buys nothing, a watched one claims it and the platform goes; a horizontal drag over the
/// pages turns to the next one.
/// </summary>
[Collection("Window")]
public sealed class CityDeveloperWindowTests : IDisposable
{
    readonly string _data = Path.Combine(Path.GetTempPath(), "quillfen-city-dev-" + Guid.NewGuid().ToString("N"));

    public CityDeveloperWindowTests()
    {
        Engine.App.ResetForTests(_data);
        AssetCaches.Clear();
        CardTable.ResetInstance();
        GameStart.RunHooks();
        LocalSaveGame.CloseAll();
        CloudRequest.ENDPOINT_URL = CloudRequest.LocalEndpoint;
        // an earlier window's sprites died with its textures
        SpriteCaches.Clear();
        Label.DefaultSprites = null;
        DeveloperSetting.Enabled = true;
        AdSettings.VideoSeconds = 2;
        AdSettings.Failure = AdFailure.None;
    }

    public void Dispose()
    {
        LocalSaveGame.CloseAll();
        DeveloperSetting.Enabled = false;
        AdSettings.Reset();
        Time.TimeScale = 1;
        SpriteCaches.Clear(); // their textures died with the window
        Label.DefaultSprites = null;
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    static IEnumerable<GameObject> Tree(GameObject go) => go.Transform.Children.SelectMany(c => Tree(c.GameObject)).Prepend(go);

    static GameObject? Find(World w, string name) => w.Roots.SelectMany(Tree).FirstOrDefault(g => g.Name == name && !g.IsDestroyed);

    [SkippableFact]
    public void Developer_keys_show_their_tools_the_ad_platform_claims_its_deal_and_a_drag_turns_the_page()
    {
        Skip.IfNot(WindowHost.DisplayAvailable, "no display (set DISPLAY or run under Xvfb): window test skipped");
        using var service = LocalService.StartIfLocal();
        GameClient.Instance = null;
        var world = new World();
        var s = new WindowScript(world, "city-developer");
        var cache = DataCacheManager.Instance;
        AdPlatformUI Platform() => world.FindAnyOfType<AdPlatformUI>()!;
        ScrollSnapView Pages() => Find(world, "pages")!.GetComponent<ScrollSnapView>()!;
        bool Shown(string name) => Find(world, name) is { ActiveInHierarchy: true };
        Popup_Confirm_Buy Offer() => (Popup_Confirm_Buy)Popup.TopPopup!;

        s.Until(() => Find(world, CityHud.TemplateName) is { ActiveInHierarchy: true } && Find(world, "logo_canvas") is { ActiveSelf: false }
                      && cache.GetString(MainSceneController.GameModeKey) == MainSceneController.MainMenu);
        s.Until(() => Shown("hand") || world.Clock.UnscaledTime > 30);
        s.Do(() => Find(world, "tutorial_canvas")?.SetActive(false)); // the first start's tutorial is not this test's
        s.Wait(40);
        s.Do(() =>
        {
            cache.Set(GameButtonCenter.TutorialEnableKey, 0);
            foreach (var popup in Popup.OpenPopups.ToList()) popup.GameObject.SetActive(false);
        });
        s.Wait(10);

        // the developer keys: F1 the frame rate, F2 the milestones, F3 the cheat popup
        s.Fact(() => $"before keys: fps {Shown("fps")} tasks {Shown("task_debug")}");
        s.Key(DeveloperTools.FpsKey, wait: 40);
        s.Key(DeveloperTools.TaskDebugKey, wait: 5);
        s.Fact(() => $"keys: fps {Shown("fps")} {Find(world, "txt_fps")?.GetComponent<Label>()?.Text.StartsWith("FPS ", StringComparison.Ordinal)} " +
                     $"tasks {Shown("task_debug")} {Find(world, "txt_tasks")?.GetComponent<Label>()?.Text.Contains("login", StringComparison.Ordinal)}");
        s.Shot("developer");
        s.Key(DeveloperTools.CheatKey, wait: 20);
        s.Fact(() => $"cheat: {Popup.TopPopup is Popup_Cheat}");
        s.Shot("cheat");
        s.Do(() => Popup.TopPopup!.Close());
        s.Key(DeveloperTools.FpsKey);
        s.Key(DeveloperTools.TaskDebugKey, wait: 20);

        // the service's deal arrives on the platform
        s.Until(() => Platform().mainObject!.ActiveSelf);
        s.Wait(20);
        s.Fact(() => $"platform: deal {Platform().dataAd!.key} icon {Platform().IconName != ""} bought {cache.GetInt(AdPlatformUI.BoughtKey)}");
        s.Rect("platform", () => Platform().collider!);
        s.Shot("platform");

        // a video that fails to play buys nothing
        s.Do(() => AdSettings.Failure = AdFailure.Show);
        s.Click(() => Platform().collider!, wait: 20);
        s.Fact(() => $"offer: {Popup.TopPopup is Popup_Confirm_Buy} price {Offer().txtPrice!.Text}");
        s.Shot("offer");
        s.Click(() => Offer().btnConfirm!, wait: 30);
        s.Fact(() => $"failed video: bought {cache.GetInt(AdPlatformUI.BoughtKey)} waiting {cache.GetInt(ShopKeys.WaitBuy) > 0} platform {Platform().mainObject!.ActiveSelf}");
        s.Do(() => Popup.TopPopup?.Close());
        s.Wait(20);

        // a watched video claims the deal: the success plays, the service's flag rises and the platform goes
        s.Do(() => AdSettings.Failure = AdFailure.None);
        s.Until(() => PlacementAdNetwork.IsLoaded(Platform().rewardVideo!.runtimePlacementId));
        s.Click(() => Platform().collider!, wait: 20);
        s.Click(() => Offer().btnConfirm!, wait: 10);
        s.Until(() => AdOverlay.For(world).IsPlaying);
        s.Wait(30);
        s.Shot("video");
        s.Until(() => AdOverlay.For(world).Ended);
        s.Key(Key.Enter, wait: 2);
        s.Until(() => Popup.TopPopup is Popup_Confirm_Buy { animator: { } a } && a.IsTriggerSet(Popup_Confirm_Buy.SuccessTrigger)
                      || cache.GetInt(AdPlatformUI.BoughtKey) > 0);
        s.Shot("success");
        s.Until(() => cache.GetInt(AdPlatformUI.BoughtKey) > 0 && !Platform().mainObject!.ActiveSelf && Popup.TopPopup is not Popup_Confirm_Buy);
        s.Wait(10);
        s.Fact(() => $"claimed: bought {cache.GetInt(AdPlatformUI.BoughtKey)} wait {cache.GetInt(ShopKeys.WaitBuy)} platform {Platform().mainObject!.ActiveSelf}");
        s.Shot("claimed");

        // a quick horizontal drag over the city page turns to the next page, and the bar follows
        s.Until(() => !Pages().IsMoving);
        s.Fact(() => $"before drag: page {Pages().CurrentPage}");
        s.Drag(() => new Vector2(760, 300), new Vector2(-480, 4), frames: 6, wait: 60);
        s.Fact(() => $"dragged: page {Pages().CurrentPage} bar {Find(world, "bottom_bar")!.GetComponent<BottomBar>()!.currentSelectIndex}");
        s.Shot("dragged");
        s.Quit();
        s.Run(w => GameStart.Build(w), maxFrames: 5000, syntheticInput: true);

        Assert.Equal(
        [
            "before keys: fps False tasks False",
            "keys: fps True True tasks True True",
            "cheat: True",
            "platform: deal ad_deals_1 icon True bought 0",
            "offer: True price <sprite name=video>",
            "failed video: bought 0 waiting False platform True",
            "claimed: bought 1 wait 0 platform False",
            "before drag: page 2",
            "dragged: page 3 bar 3",
        ], s.Facts);
        // the platform's icon (gold, diamond or chest by the drawn deal) is drawn while it offers the deal and gone once claimed
        var area = s.Rects["platform"];
        float gone = Pixels.Differs(s.Image("platform"), s.Image("claimed"), area);
        Assert.True(gone > 0.12f, $"the platform did not go: {gone} of {area} changed");
        Assert.True(Pixels.Differs(s.Image("claimed"), s.Image("dragged"), new Rect(0, 120, 1280, 460)) > 0.3f, "the page did not turn");
        s.DeleteShots();
    }
}
