using System.Numerics;
using BraskTools.Asset;
using BraskTools.Task;
using Engine;
using Engine.UI;
using Quillfen.Caching;
using Quillfen.Combat;
using Quillfen.Overseer;
using Quillfen.UI;

namespace Quillfen.App;

/// <summary>
/// The start scene: on the application root the account manager (first: it empties the data cache) and
/// the lifetime hosts; the main canvas, into which the logo screen loads the city and the popup pool; the
/// main scene's conductor with its overseers; the tutorial checker; the logo screen above everything.
/// </summary>
public static class StartScene
{
    public const string Name = "start";
    public const string PopupPoolTemplate = "popup_pool";
    public const string NotiTabTemplate = ShowNotiTask.TemplateName;
    public const string LogoList = "dca_logo";
    public const string BattlefieldTemplate = "battlefield";

    /// <summary>The canvas the loaded screens go under (templates made with no parent find it here).</summary>
    public static Canvas? MainCanvas { get; private set; }

    [RunAtStartup]
    public static void RegisterTemplates()
    {
        Templates.Register(CityHud.TemplateName, parent => CityHud.Build(parent ?? MainCanvas!.Transform));
        Templates.Register(AdventureScreen.TemplateName, parent => AdventureScreen.Build(parent ?? MainCanvas!.Transform));
        Templates.Register(BattlefieldTemplate, BuildBattlefield);
        Templates.Register(PopupPoolTemplate, parent => BuildPopupPool(parent ?? MainCanvas!.Transform));
        Templates.Register(NotiTabTemplate, BuildNotiTab);
    }

    public static AccountManager Build(World world)
    {
        // this scene's milestones start fresh (a world built before in this process keeps its own)
        world.AppRoot.AddComponent<Tasker>();
        ShellContentTypes.Register();
        ShellPopups.Register();
        RegisterTemplates();
        Popup.ResetTracking();
        PreCheckButton.Caches.Clear();
        QueueOverseer.Tasks.Clear();
        PopupLook.UseInlineSprites();
        world.GetOrAddSystem<ScreenDrawSystem>();

        // the logo screen first, so the account manager can show the version and the update dialog on it
        var logoCanvas = Canvas.Create(world, "logo_canvas", sortingOrder: 10);
        var loadingGroup = logoCanvas.GameObject.AddComponent<CanvasGroup>();
        var account = BuildAccount(world, logoCanvas, loadingGroup);

        new GameObject(world, "cloud_host").AddComponent<CloudDontDestroy>();
        new GameObject(world, "coroutine_host").AddComponent<GlobalCoroutine>();
        var lifetimeCanvas = Canvas.Create(world, "lifetime_canvas", sortingOrder: 20);
        lifetimeCanvas.GameObject.AddComponent<CanvasDontDestroy>();

        new GameObject(world, "gate").AddComponent<GameButtonCenter>();
        new GameObject(world, "registry").AddComponent<QuickAccessObjectCenter>();
        new GameObject(world, "sound").AddComponent<GameSound>();

        MainCanvas = Canvas.Create(world, "main_canvas");
        CityPages.FitCanvas(MainCanvas);
        // the hand draws over the city and its popups, on its own canvas
        BuildPointer(Canvas.Create(world, "tutorial_canvas", sortingOrder: 30));
        // the makers' overlays and keys, only behind the developer setting
        DeveloperTools.AddTo(Canvas.Create(world, "developer_canvas", sortingOrder: 40).Transform);

        var main = new GameObject(world, "main_scene");
        main.AddComponent<DcaRunner>();
        var controller = main.AddComponent<MainSceneController>();
        controller.dcaToMainMenu = List("dca_to_main_menu");
        controller.dcaToAdventure = List("dca_to_adventure");
        controller.dcaToEternalGlory = List("dca_to_eternal_glory");
        controller.dcaToLastStand = List("dca_to_last_stand");
        main.AddComponent<OverseerBehaviour>();
        main.AddComponent<QueueOverseer>();
        main.AddComponent<MainSceneOverseer>();
        main.AddComponent<MainSceneTimeline>();
        main.AddComponent<BattlefieldOnDemand>();

        var tutorial = new GameObject(world, "tutorial");
        tutorial.AddComponent<DcaRunner>();
        tutorial.AddComponent<TutorialChecker>();
        BuildAds(world);

        BuildLogo(logoCanvas);
        return account;
    }

    /// <summary>The ad settings of this game: the first network's unit and the second network's game id and placement.</summary>
    public const string VideoUnit = "reward_video";
    public const string VideoPlacement = "Rewarded";
    public const string VideoGameId = "quillfen-local";

    static void BuildAds(World world)
    {
        var units = new GameObject(world, "mobile_ads", world.AppRoot.Transform).AddComponent<MobileAdsManager>();
        new GameObject(world, VideoUnit, units.Transform).AddComponent<MobileAdsRewardedVideo>().maskId = VideoUnit;
        var placements = new GameObject(world, "placement_ads", world.AppRoot.Transform).AddComponent<PlacementAdsManager>();
        placements.gameId = VideoGameId;
        new GameObject(world, VideoPlacement, placements.Transform).AddComponent<PlacementRewardVideo>().placementId = VideoPlacement;
    }

    /// <summary>The tutorial hand above the city and its popups: it points at the button a tutorial waits for.</summary>
    static void BuildPointer(Canvas canvas)
    {
        var pointer = PopupLook.Node("tutorial_pointer", canvas.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(117, 130));
        pointer.Pivot = new Vector2(0.3f, 0.95f); // the fingertip of the hand
        var hand = PopupLook.Fill("hand", pointer.Transform).GameObject;
        PopupLook.Panel(hand, PopupLook.TutorialHandSprite, Color.FromBytes(255, 226, 180), sliced: false).RaycastTarget = false;
        hand.SetActive(false);
        pointer.GameObject.AddComponent<TutorialPointer>().hand = hand;
    }

    static DataCacheActionAsset? List(string id) => AssetCaches.TryGet(id, out DataCacheActionAsset? list) ? list : null;

    static AccountManager BuildAccount(World world, Canvas logoCanvas, CanvasGroup loadingGroup)
    {
        // built inactive so the scene values are in place before it wakes
        var root = world.AppRoot;
        var holder = new GameObject(world, "account", root.Transform);
        holder.SetActive(false);
        var account = holder.AddComponent<AccountManager>();
        account.loadingCanvas = loadingGroup;
        var version = PopupLook.Node("version", logoCanvas.Transform, new Vector2(1, 0), new Vector2(-200, 40), new Vector2(380, 50));
        var label = PopupLook.Text(version.Transform, "txt", 32, PopupLook.TextColor);
        label.RichText = false;
        label.Alignment = HorizontalAlign.Right;
        account.txtVersion = label;
        account.popupForceUpdate = BuildForceUpdate(logoCanvas.Transform);
        holder.SetActive(true);
        return account;
    }

    static Popup_ForceUpdate BuildForceUpdate(Transform parent)
    {
        Popup_ForceUpdate popup = null!;
        var go = PopupLook.Root("popup_force_update", parent, dim: true, root =>
        {
            popup = root.AddComponent<Popup_ForceUpdate>();
            popup.canClose = false;
            var frame = PopupLook.Node("frame", root.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(1040, 560));
            PopupLook.Panel(frame.GameObject, PopupLook.FrameSprite, PopupLook.FrameColor);
            PopupLook.TitleBand(frame.Transform, "popup.force_update.title", new Vector2(760, 128));
            var desc = PopupLook.Node("desc", frame.Transform, new Vector2(0.5f), new Vector2(0, 30), new Vector2(880, 220));
            var text = PopupLook.SmartText(desc.Transform, "txt_desc", "popup.force_update.desc", PopupLook.BodySize, PopupLook.DialogTextColor, outline: false);
            text.GetComponent<Label>()!.Wrap = true;
            var update = PopupLook.Button<Button>(frame.Transform, "btn_update", PopupLook.GreenButtonSprite, PopupLook.GreenColor,
                new Vector2(0.5f, 0), new Vector2(0, 110), new Vector2(400, 120), "popup.force_update.button", out _);
            update.OnClick.AddListener(popup.Confirm);
        });
        go.SetActive(false);
        return popup;
    }

    static void BuildLogo(Canvas logoCanvas)
    {
        var go = logoCanvas.GameObject;
        var back = PopupLook.Fill("backdrop", go.Transform);
        back.Transform.SetSiblingIndex(0);
        PopupLook.Panel(back.GameObject, "City/backdrop", Color.FromBytes(40, 50, 80), sliced: false).PreserveAspect = false;
        var dim = PopupLook.Fill("dim", go.Transform);
        dim.Transform.SetSiblingIndex(1);
        dim.GameObject.AddComponent<Image>().Color = new Color(0.05f, 0.06f, 0.12f, 0.55f);

        var logo = PopupLook.Node("logo", go.Transform, new Vector2(0.5f), new Vector2(0, 120), new Vector2(1024, 352));
        logo.Transform.SetSiblingIndex(2);
        PopupLook.Panel(logo.GameObject, "City/logo", PopupLook.BandColor, sliced: false);
        var title = PopupLook.Node("title", logo.Transform, new Vector2(0.5f), new Vector2(110, 0), new Vector2(700, 180));
        PopupLook.Text(title.Transform, "txt", 130, Color.FromBytes(255, 220, 120)).Text = "<b>Quillfen</b>";

        var loading = PopupLook.Node("loading", go.Transform, new Vector2(0.5f, 0), new Vector2(0, 200), new Vector2(600, 80));
        loading.Transform.SetSiblingIndex(3);
        var text = PopupLook.Text(loading.Transform, "txt", 52, PopupLook.TextColor);
        text.RichText = false;
        text.Alignment = HorizontalAlign.Left;
        text.GameObject.Rect().Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(180, 0), Vector2.Zero);
        text.GameObject.AddComponent<LoadingTextBehaviour>().interval = 0.5f;

        go.AddComponent<DcaRunner>().actionAssets.AddRange(List(LogoList) is { } l ? [l] : []);
        var logoScreen = go.AddComponent<LogoCanvasBehaviour>();
        // the screens in drawing order, the popups over them
        logoScreen.loadingPaths.AddRange([CityHud.TemplateName, AdventureScreen.TemplateName, PopupPoolTemplate]);
    }

    /// <summary>The field the mode screens fight on, under every canvas.</summary>
    static GameObject BuildBattlefield(Transform? parent)
    {
        var world = parent?.GameObject.World ?? World.Current;
        return new BattleScene(world).Root;
    }

    static GameObject BuildPopupPool(Transform parent)
    {
        var pool = PopupLook.Fill(PopupPoolTemplate, parent);
        var controller = pool.GameObject.AddComponent<PopupPoolController>();
        controller.popupTemplates.AddRange(ShellPopups.Names);
        if (DeveloperTools.Register()) controller.popupTemplates.AddRange(DeveloperTools.Names);
        controller.popupTemplates.AddRange(Quillfen.Collection.RewardLook.Names);
        controller.popupTemplates.AddRange(Quillfen.Shop.ShopPopups.Names);
        controller.popupTemplates.AddRange(ResultPopups.Names);
        // pending rewards and chest keys are watched for as long as the pool lives
        pool.GameObject.AddComponent<Quillfen.Collection.RewardController>();
        return pool.GameObject;
    }

    static GameObject BuildNotiTab(Transform? parent)
    {
        var world = parent?.GameObject.World ?? World.Current;
        var root = new GameObject(world, NotiTabTemplate, parent);
        var rt = root.AddComponent<RectTransform>();
        rt.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f), new Vector2(0, -250), new Vector2(900, 150));
        PopupLook.Panel(root, PopupLook.ToastBannerSprite, PopupLook.ToastColor).RaycastTarget = false;
        var tab = root.AddComponent<NotiTab>();
        var icon = PopupLook.Node("img_icon", root.Transform, new Vector2(0, 0.5f), new Vector2(90, 0), new Vector2(96, 96));
        tab.imgIcon = icon.GameObject.AddComponent<Image>();
        tab.imgIcon.PreserveAspect = true;
        var title = PopupLook.Node("title", root.Transform, new Vector2(0.5f, 1), new Vector2(60, -44), new Vector2(700, 60));
        tab.txtTitle = PopupLook.SmartText(title.Transform, "txt_title", "", 44, Color.FromBytes(255, 220, 120));
        var content = PopupLook.Node("content", root.Transform, new Vector2(0.5f, 0), new Vector2(60, 44), new Vector2(700, 56));
        tab.txtContent = PopupLook.SmartText(content.Transform, "txt_content", "", 36, Color.White, outline: false);
        return root;
    }
}

/// <summary>
/// Builds the battlefield the first time the main scene leaves the main menu for a mode screen, so a
/// start that only visits the city does not pay for the field.
/// </summary>
public sealed class BattlefieldOnDemand : Component
{
    Action<DataCache>? _onMode;
    bool _built;

    protected override void Start()
    {
        _onMode = OnMode;
        DataCacheManager.Instance.OnData(MainSceneController.GameModeKey, _onMode);
    }

    protected override void OnDestroy()
    {
        if (_onMode != null) DataCacheManager.Instance.OffData(MainSceneController.GameModeKey, _onMode);
    }

    void OnMode(DataCache cell)
    {
        string mode = cell.GetString();
        if (_built || mode.Length == 0 || mode == MainSceneController.MainMenu) return;
        _built = true;
        Templates.Instantiate(StartScene.BattlefieldTemplate);
    }
}
