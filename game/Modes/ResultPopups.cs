/*
 * Builds the object trees of two battle popups in code and registers each builder under its
 * template id. A builder gets its root from the shared popup look, adds the popup component, then
 * creates the frame and its children in drawing order. The parts the component works with later
 * are stored in its fields, and the buttons are wired to its methods. Only the layout and starting
 * texts are decided here; results and rewards are left to the components.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Quillfen.Combat;

namespace Quillfen;

/// <summary>The result popup's and the end-of-chapter popup's templates, in the popups' look.</summary>
public static class ResultPopups
{
    public const string Template = BattleManager.PopupResultId;
    public const string EndAdventureTemplate = "popup_result_end_adventure";
    /// <summary>
    /// Kept by hand alongside Register: a template added to one has to be added to the other, since
    /// nothing links the two.
    /// </summary>
    public static readonly IReadOnlyList<string> Names = [Template, EndAdventureTemplate];
    public const string ButtonClose = "popup_result.button_close", ButtonRetry = "popup_result.button_retry";
    public const string ButtonAd = "popup_result.button_ad_bonus", NoReward = "popup_result.no_reward";
    public const string EndTitle = "popup_result_end_adventure.title", EndDesc = "popup_result_end_adventure.desc";
    /// <summary>The video bonus button's icon: gold with the play badge.</summary>
    public const string AdIconSprite = "IconAd/gold";
    public const string RaysSprite = "UI/sun_rays", StarSprite = "UI/star_on";

    [RunAtStartup]
    public static void Register()
    {
        Templates.Register(Template, Build);
        Templates.Register(EndAdventureTemplate, BuildEndAdventure);
    }

    static readonly Vector2 Centre = new(0.5f, 0.5f);

    static GameObject Build(Transform? parent) => PopupLook.Root(Template, parent, dim: true, root =>
    {
        var popup = root.AddComponent<Popup_BattleResult>();
        popup.canClose = true;
        var frame = PopupLook.Node("frame", root.Transform, Centre, new Vector2(0, -20), new Vector2(1120, 640));
        PopupLook.Panel(frame.GameObject, PopupLook.FrameSprite, PopupLook.FrameColor);
        popup.frame = frame;

        // Anchored to the frame's top edge, so a negative y moves down into the frame; the buttons
        // anchor to the bottom edge and use a positive y.
        var band = PopupLook.Node("banner", frame.Transform, new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(820, 150));
        popup.bannerImage = PopupLook.Panel(band.GameObject, PopupLook.TitleBandSprite, PopupLook.BandColor);
        // The victory text is just the starting value; label and image are both handed to the
        // popup, which can change them per result.
        popup.banner = PopupLook.SmartText(band.Transform, "txt_banner", Popup_BattleResult.VictoryText, 72, PopupLook.TextColor);

        // Sits at the same centre offset as the reward row below, so the two overlap if both are
        // active.
        var none = PopupLook.Node("txt_none_reward", frame.Transform, Centre, new Vector2(0, 20), new Vector2(900, 100));
        PopupLook.SmartText(none.Transform, "text", NoReward, PopupLook.BodySize, PopupLook.DialogTextColor, outline: false);
        popup.txtNoneReward = none.GameObject;

        var group = PopupLook.Fill("rewards", frame.Transform);
        popup.rewardGroup = group.GameObject;
        // A child of the reward group, so deactivating the group hides the row and whatever cells
        // it holds.
        var row = PopupLook.Node("reward_row", group.Transform, Centre, new Vector2(0, 20), new Vector2(1000, 160));
        popup.rewardRow = row.Transform;

        var bottom = new Vector2(0.5f, 0);
        var retry = PopupLook.Button<Button>(frame.Transform, "btn_retry", PopupLook.BlueButtonSprite, PopupLook.BlueColor,
            bottom, new Vector2(-220, 110), new Vector2(360, 120), ButtonRetry, out _);
        retry.OnClick.AddListener(popup.Retry);
        popup.retryButton = retry.GameObject;

        // Shares the retry button's position and size, so only one of the two should be active at
        // a time. Close mirrors them at x 220: the centres are 440 apart and each button is 360
        // wide, which leaves a gap of 80.
        var ad = PopupLook.Button<Button>(frame.Transform, "btn_ad_bonus", PopupLook.BlueButtonSprite, PopupLook.BlueColor,
            bottom, new Vector2(-220, 110), new Vector2(360, 120), ButtonAd, out var adLabel);
        // the label leaves room for the video icon at the button's left
        adLabel.GameObject.Rect().Set(Vector2.Zero, Vector2.One, Centre, new Vector2(46, 0), new Vector2(-110, 0));
        var icon = PopupLook.Node("icon_ad", ad.Transform, new Vector2(0, 0.5f), new Vector2(62, 4), new Vector2(84, 84));
        // Takes no raycasts, so a press on the icon still reaches the button under it.
        PopupLook.Panel(icon.GameObject, AdIconSprite, PopupLook.BandColor, sliced: false).RaycastTarget = false;
        ad.OnClick.AddListener(popup.ClaimAdBonus);
        popup.adButton = ad.GameObject;

        var close = PopupLook.Button<Button>(frame.Transform, "btn_close", PopupLook.GreenButtonSprite, PopupLook.GreenColor,
            bottom, new Vector2(220, 110), new Vector2(360, 120), ButtonClose, out var closeLabel);
        close.OnClick.AddListener(popup.Close);
        popup.closeButton = close.GameObject;
        popup.closeLabel = closeLabel;
    });

    static GameObject BuildEndAdventure(Transform? parent) => PopupLook.Root(EndAdventureTemplate, parent, dim: true, root =>
    {
        var popup = root.AddComponent<Popup_Result_End_Adventure>();
        popup.canClose = true;
        // Closing destroys this popup, so a later showing is built afresh. Build does not set
        // this, so state left in a result popup has to be reset when it is shown again.
        popup.destroyOnClosed = true;
        var frame = PopupLook.Node("frame", root.Transform, Centre, new Vector2(0, -30), new Vector2(1180, 660));
        popup.frame = frame;
        // the chapter's glow behind the frame
        var rays = PopupLook.Node("rays", frame.Transform, new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(900, 900));
        PopupLook.Panel(rays.GameObject, RaysSprite, new Color(1, 0.9f, 0.6f, 0.3f), sliced: false).RaycastTarget = false;
        // The background is a child of its own, added after the rays, so that it covers their
        // middle. Drawn on the frame itself, it would lie behind the rays, because a parent draws
        // before its children.
        var panel = PopupLook.Fill("panel", frame.Transform);
        PopupLook.Panel(panel.GameObject, PopupLook.FrameSprite, PopupLook.FrameColor);

        PopupLook.TitleBand(frame.Transform, EndTitle, new Vector2(880, 150), -20, 64);
        for (int i = -1; i <= 1; i++)
        {
            // Gives x offsets of -110, 0 and 110. The middle star is 96 * 1.25 = 120 wide and
            // hangs 15 lower; half of it plus half a side star is 60 + 48 = 108, so the stars just
            // clear each other.
            var star = PopupLook.Node("star", frame.Transform, new Vector2(0.5f, 1), new Vector2(i * 110, i == 0 ? -175 : -160), new Vector2(96, 96) * (i == 0 ? 1.25f : 1));
            PopupLook.Panel(star.GameObject, StarSprite, PopupLook.BandColor, sliced: false).RaycastTarget = false;
        }
        var desc = PopupLook.Node("txt_desc", frame.Transform, new Vector2(0.5f, 1), new Vector2(0, -270), new Vector2(900, 70));
        PopupLook.SmartText(desc.Transform, "text", EndDesc, PopupLook.BodySize, PopupLook.DialogTextColor, outline: false);

        // Left empty here; the popup receives it as the parent for its rewards.
        var row = PopupLook.Node("reward_anchor", frame.Transform, Centre, new Vector2(0, -40), new Vector2(1000, 200));
        popup.rewardAnchor = row.Transform;

        var close = PopupLook.Button<Button>(frame.Transform, "btn_close", PopupLook.GreenButtonSprite, PopupLook.GreenColor,
            new Vector2(0.5f, 0), new Vector2(0, 105), new Vector2(380, 120), ButtonClose, out _);
        close.OnClick.AddListener(popup.Close);
    });
}
