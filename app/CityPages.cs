using System.Numerics;
using Engine;
using Engine.UI;
using Quillfen.CameraAdapter;
using Quillfen.UI;

namespace Quillfen.App;

/// <summary>
/// The city's main screens: one page per bottom tab in a paging view (the city in the middle, each other
/// page a titled panel until its screen lands), the bottom bar that turns them, the clouds over the
/// backdrop and the bars' fits for each screen shape.
/// </summary>
public static class CityPages
{
    public const float BarHeight = 160;
    public const float TabSpace = 320; // six slots across the reference width: the selected tab takes two
    static readonly Color Cream = Color.FromBytes(250, 244, 226);

    public sealed record PageSet(ScrollSnapView View, RectTransform[] Pages)
    {
        public Transform Page(int index) => Pages[index].Transform;
    }

    /// <summary>The paging view under the bars: pages as wide as the view, side by side.</summary>
    public static PageSet Pages(Transform hud, string[] tabs, int startPage)
    {
        var view = PopupLook.Fill("pages", hud);
        // a clear raycast target, so a drag anywhere over the page turns it
        var hit = view.GameObject.AddComponent<Image>();
        hit.Color = Color.Clear;
        var content = PopupLook.Node("content", view.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        content.Set(Vector2.Zero, new Vector2(tabs.Length, 1), Vector2.Zero, Vector2.Zero, Vector2.Zero);
        var pages = new RectTransform[tabs.Length];
        for (int i = 0; i < tabs.Length; i++)
        {
            var page = PopupLook.Node("page_" + tabs[i], content.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero);
            page.Set(new Vector2((float)i / tabs.Length, 0), new Vector2((float)(i + 1) / tabs.Length, 1), new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
            pages[i] = page;
            if (i != startPage) EmptyPage(page.Transform, tabs[i]);
        }
        var snap = view.GameObject.AddComponent<ScrollSnapView>();
        snap.Content = content;
        snap.Horizontal = true;
        snap.Vertical = false;
        view.GameObject.AddComponent<PagesFollowScreen>();
        return new PageSet(snap, pages);
    }

    /// <summary>A screen still to come: its title on a parchment panel.</summary>
    static void EmptyPage(Transform page, string tab)
    {
        var panel = PopupLook.Node("panel", page, new Vector2(0.5f), new Vector2(0, -10), new Vector2(1100, 560));
        PopupLook.Panel(panel.GameObject, PopupLook.FrameSprite, PopupLook.FrameColor);
        PopupLook.TitleBand(panel.Transform, "menu.tab_" + tab, new Vector2(760, 128));
        var desc = PopupLook.Node("desc", panel.Transform, new Vector2(0.5f), new Vector2(0, -30), new Vector2(900, 200));
        PopupLook.SmartText(desc.Transform, "txt_desc", CityHud.ComingSoon, PopupLook.BodySize, PopupLook.DialogTextColor, outline: false);
        // until the shop screen has its page, its page opens the shop's popup
        if (tab == "shop")
            panel.GameObject.AddComponent<Button>().OnClick.AddListener(() => PopupPoolController.ShowPopup(Quillfen.Shop.Popup_Shop.PopupId));
    }

    /// <summary>The bottom bar: an icon and a caption per tab; the selected one enlarged with its caption shown.</summary>
    public static BottomBar BottomBar(Transform hud, string[] tabs, ScrollSnapView view, int startPage)
    {
        var rt = PopupLook.Node("bottom_bar", hud, new Vector2(0.5f, 0), new Vector2(0, BarHeight / 2), new Vector2(1920, BarHeight));
        rt.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f), new Vector2(0, BarHeight / 2), new Vector2(0, BarHeight));
        PopupLook.Panel(rt.GameObject, "City/bottom_bar", Color.FromBytes(44, 50, 82));
        FitBar(rt, top: false);
        var bar = rt.GameObject.AddComponent<BottomBar>();
        // a page turned by a drag moves the bar too (a tab's own click has already)
        view.OnPageChanged.AddListener(bar.OnPageTurned);
        bar.space = TabSpace;
        bar.iconOffsetY = 0;
        bar.iconHighlightOfssetY = 18;
        bar.txtOffsetY = -40;
        bar.txtHighlightOffsetY = -58;
        bar.highlightScaleMod = 0.1f;
        bar.snapView = view;
        bar.startingPage = startPage;
        bar.icons = new BottomTab[tabs.Length];
        bar.texts = new MoveToScript?[tabs.Length];
        for (int i = 0; i < tabs.Length; i++)
        {
            var icon = PopupLook.Node("tab_" + tabs[i], rt.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(110, 110));
            PopupLook.Panel(icon.GameObject, "City/tab_" + tabs[i], Color.FromBytes(255, 226, 150), sliced: false);
            var tab = icon.GameObject.AddComponent<BottomTab>();
            tab.bar = bar;
            tab.index = i;
            bar.icons[i] = tab;
            if (tabs[i] == "cards")
            {
                var badge = PopupLook.Node("badge", icon.Transform, new Vector2(0.5f, 1), new Vector2(42, -14), new Vector2(40, 40));
                PopupLook.Panel(badge.GameObject, "City/badge", Color.FromBytes(220, 60, 50), sliced: false).RaycastTarget = false;
                var w = badge.GameObject.AddComponent<SmartGUI>();
                w.mode = SmartGUI.TargetMode.Active;
                w.format = Overseer.CheckCardUpgradableTask.CardUpgradableKey;
                w.@operator = SmartGUI.Operator.IntHigher;
                w.comparedVal = "0";
            }
            var caption = PopupLook.Node("caption_" + tabs[i], rt.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(300, 44));
            var text = PopupLook.SmartText(caption.Transform, "txt", "menu.tab_" + tabs[i], 34, Cream);
            var label = text.GetComponent<Label>()!;
            label.RaycastTarget = false;
            label.Color = label.Color.WithAlpha(0);
            // the caption's mover moves its node, not the label inside
            bar.texts[i] = MoverOn(caption, label);
        }
        return bar;
    }

    static MoveToScript MoverOn(RectTransform node, Label label)
    {
        var mover = node.GameObject.AddComponent<MoveToScript>();
        mover.txt = label;
        return mover;
    }

    /// <summary>Hand-tuned bar heights for 16:9, 16:10, 4:3 and 21:9 (the canvas is taller on the squarer shapes).</summary>
    public static void FitBar(RectTransform bar, bool top)
    {
        var fit = bar.GameObject.AddComponent<UiRectRatioAdapter>();
        (float W, float H, float Height)[] shapes = [(16, 9, 156), (16, 10, 170), (4, 3, 196), (21, 9, 150)];
        foreach (var (w, h, height) in shapes)
        {
            float y = top ? -height / 2 : height / 2;
            fit.ratioList.Add(new UiRectRatioData
            {
                cameraWH = new Vector2(w, h),
                anchoredPosition = new Vector2(0, y),
                sizeDelta = new Vector2(0, height),
                localScale = Vector2.One,
            });
        }
    }

    /// <summary>The canvas matches its width on squarer windows and its height on wider ones, so the bars stay whole.</summary>
    public static void FitCanvas(Canvas canvas)
    {
        canvas.GameObject.AddComponent<ScreenRatioChecker>();
        var fit = canvas.GameObject.AddComponent<UiScalerRatioAdapter>();
        fit.ratioList.Add(new UiScalerRatioData { cameraWH = new Vector2(16, 9), whRatio = 0.5f });
        fit.ratioList.Add(new UiScalerRatioData { cameraWH = new Vector2(16, 10), whRatio = 0.25f });
        fit.ratioList.Add(new UiScalerRatioData { cameraWH = new Vector2(4, 3), whRatio = 0 });
        fit.ratioList.Add(new UiScalerRatioData { cameraWH = new Vector2(21, 9), whRatio = 1 });
    }

    /// <summary>
    /// The ad-deal platform on the city page, right of the castle: the deal's icon (its video badge on it),
    /// a round tap area and its own placement of the second video network.
    /// </summary>
    public static AdPlatformUI AdPlatform(Transform page)
    {
        var root = PopupLook.Node("ad_platform", page, new Vector2(0.5f, 0), new Vector2(770, 760), new Vector2(200, 200));
        var platform = root.GameObject.AddComponent<AdPlatformUI>();
        var video = root.GameObject.AddComponent<PlacementRewardVideo>();
        video.placementId = StartScene.VideoPlacement;
        platform.rewardVideo = video;
        var animator = root.GameObject.AddComponent<Animator>();
        animator.RuntimeAnimatorController = AdPlatformUI.BuildController();
        platform.animatorPlatform = animator;

        var main = PopupLook.Fill("platform", root.Transform).GameObject;
        platform.mainObject = main;
        var icon = PopupLook.Node("icon", main.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(190, 190));
        platform.resource = PopupLook.Panel(icon.GameObject, AdPlatformUI.IconPrefix + "gold", Color.FromBytes(255, 210, 90), sliced: false);
        platform.collider = icon.GameObject.AddComponent<CircleHitArea>();
        main.SetActive(false);
        return platform;
    }

    /// <summary>Clouds drifting left over the backdrop's sky.</summary>
    public static CloudAnimationManager Clouds(Transform root)
    {
        var area = PopupLook.Fill("clouds_area", root);
        var field = PopupLook.Node("clouds", area.Transform, new Vector2(0, 1), new Vector2(100, -420), Vector2.Zero);
        var limit = PopupLook.Node("clouds_limit", area.Transform, new Vector2(0, 1), new Vector2(-800, -2000), Vector2.Zero);
        var clouds = field.GameObject.AddComponent<CloudAnimationManager>();
        // a cloud past the left edge jumps a row count of columns right and as many rows up; the field
        // sinks at the matching rate, so the clouds keep their height
        clouds._numberOfX = 3;
        clouds._numberOfY = 3;
        clouds._spacingX = 900;
        clouds._spacingY = 120;
        clouds._xLimitObject = limit.Transform;
        clouds._yLimitObject = limit.Transform;
        clouds.velocity = new Vector3(-40, -40 * 120f / 900f, 0);
        clouds.gradColor1 = Color.White;
        clouds.gradColor2 = new Color(0.85f, 0.9f, 1f, 0.75f);
        clouds.minScale = 0.7f;
        clouds.maxScale = 1.1f;
        clouds.fillRate = 0.8f;
        clouds._cloudAnimObject = parent =>
        {
            var cloud = PopupLook.Node("cloud", parent, new Vector2(0.5f), Vector2.Zero, new Vector2(420, 180));
            cloud.GameObject.AddComponent<Image>().RaycastTarget = false;
            return cloud.GameObject;
        };
        clouds.SetUp();
        return clouds;
    }
}

/// <summary>Measures the pages again after the window changes size, so each page still fills the view.</summary>
public sealed class PagesFollowScreen : Component
{
    const int SettleFrames = 3; // the canvas scale and the layout follow the new size over the next frames
    int _w, _h, _left;

    protected override void LateUpdate()
    {
        var world = GameObject.World;
        if (world.ScreenWidth != _w || world.ScreenHeight != _h)
        {
            _left = _w == 0 ? 0 : SettleFrames;
            _w = world.ScreenWidth;
            _h = world.ScreenHeight;
        }
        if (_left <= 0 || GetComponent<ScrollSnapView>() is not { } view) return;
        _left--;
        view.RefreshPages();
        view.JumpToPage(view.CurrentPage);
    }
}
