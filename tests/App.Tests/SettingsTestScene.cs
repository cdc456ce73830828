using System.Numerics;
using Engine;
using Engine.UI;
using Quillfen;
using Quillfen.UI;

namespace App.Tests;

/// <summary>
/// The shell test scene with what the settings, help, name and video screens need: a gated settings
/// button at the top right, two video buttons (one per ad network), both ad managers and the tutorial driver.
/// </summary>
public sealed class SettingsTestScene
{
    public ShellTestScene Shell = null!;
    public PreCheckButton Settings = null!;
    public Button UnitVideo = null!, PlacementVideo = null!;
    public TutorialChecker Tutorials = null!;
    public readonly List<bool> Answers = new();

    public static SettingsTestScene Build(World world)
    {
        // sprites loaded by an earlier window died with its textures: this window loads its own
        BraskTools.SingletonUtils.Add(new BraskTools.Asset.SpriteCaches());
        Label.DefaultSprites = null;
        var s = new SettingsTestScene { Shell = ShellTestScene.Build(world) };
        SettingsPopups.Register();
        AdTexts.Register();
        s.Shell.Pool.popupTemplates.Clear();
        s.Shell.Pool.popupTemplates.AddRange(ShellPopups.Names);
        var canvas = s.Shell.Pool.Transform.Parent!;

        s.Settings = PopupLook.Button<PreCheckButton>(canvas, "btn_setting", PopupLook.BlueButtonSprite, PopupLook.BlueColor,
            new Vector2(1, 1), new Vector2(-200, -90), new Vector2(320, 120), "popup_setting.title", out _);
        s.Settings.buttonId = "btn_setting";
        s.Settings.OnClick.AddListener(() => PopupPoolController.ShowPopup(Popup_Setting.PopupId));
        // the settings button sits beside the popups' layer, below it
        s.Settings.Transform.SetSiblingIndex(s.Shell.Pool.Transform.GetSiblingIndex());

        s.UnitVideo = VideoButton(canvas, "btn_video_units", "Video (units)", -300, s);
        s.UnitVideo.OnClick.AddListener(() => AdManager.ShowRewardedVideo(s.Answers.Add));
        s.PlacementVideo = VideoButton(canvas, "btn_video_placement", "Video (placement)", 300, s);
        s.PlacementVideo.OnClick.AddListener(() => PlacementAdsManager.ShowRewardedVideo("Rewarded", s.Answers.Add));

        var units = new GameObject(world, "mobile_ads").AddComponent<MobileAdsManager>();
        var unit = new GameObject(world, "reward_video", units.Transform).AddComponent<MobileAdsRewardedVideo>();
        unit.maskId = "reward_video";
        var placements = new GameObject(world, "placement_ads").AddComponent<PlacementAdsManager>();
        placements.gameId = "local-game";
        placements.testMode = true;
        var placement = new GameObject(world, "rewarded", placements.Transform).AddComponent<PlacementRewardVideo>();
        placement.placementId = "Rewarded";

        s.Tutorials = new GameObject(world, "tutorials").AddComponent<TutorialChecker>();
        return s;
    }

    static Button VideoButton(Transform canvas, string name, string text, float x, SettingsTestScene s)
    {
        var b = PopupLook.Button<Button>(canvas, name, PopupLook.GreenButtonSprite, PopupLook.GreenColor,
            new Vector2(0.5f, 0), new Vector2(x, 400), new Vector2(460, 130), "", out var label);
        label.localized = false;
        label.format = text;
        b.Transform.SetSiblingIndex(s.Shell.Pool.Transform.GetSiblingIndex());
        return b;
    }
}
