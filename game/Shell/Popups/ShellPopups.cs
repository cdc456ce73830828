/*
 * Builds the confirm dialog and the toast message and registers both as templates at start-up.
 * Each builder creates its nodes inside PopupLook.Root and stores the texts and other parts in the
 * popup component, which can then change them. The dialog dims the screen and its two buttons call
 * straight into the popup; the toast has no dimming and no buttons and is driven by an animator.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Quillfen.UI;

namespace Quillfen;

/// <summary>The popup templates of the shell, registered as named factories at start-up.</summary>
public static class ShellPopups
{
    public const string ConfirmTemplate = "Popup_Confirm";
    public const string NotiTemplate = "Popup_Noti_Message";

    public const string TitleQuitGame = "popup.confirm.title_quit_game";
    public const string DescQuitGame = "popup.confirm.desc_quit_game";
    public const string ButtonQuit = "popup.confirm.button_quit";
    /// <summary>
    /// The confirm dialog is built with this title and the two button texts below.
    /// </summary>
    public const string TitleConfirm = "popup.confirm.title_confirm";
    public const string ButtonConfirm = "popup.confirm.button_confirm";
    public const string ButtonCancel = "popup.confirm.button_cancel";

    /// <summary>Every template name this part of the game authors.</summary>
    public static readonly IReadOnlyList<string> Names = [ConfirmTemplate, NotiTemplate, .. SettingsPopups.Names];

    /// <summary>
    /// Registers only the two templates built here. Names also lists those of SettingsPopups, which
    /// that class registers itself.
    /// </summary>
    [RunAtStartup]
    public static void Register()
    {
        Templates.Register(ConfirmTemplate, BuildConfirm);
        Templates.Register(NotiTemplate, BuildNoti);
    }

    static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>The toast banner's place below the top of the screen, clear of the top bar.</summary>
    public const float ToastY = -340;

    static GameObject BuildConfirm(Transform? parent) => PopupLook.Root(ConfirmTemplate, parent, dim: true, root =>
    {
        var popup = root.AddComponent<Popup_Confirm>();
        // Marked to be destroyed on closing, so texts set for one question are not carried over to
        // the next.
        popup.destroyOnClosed = true;
        popup.canClose = true;

        var frame = PopupLook.Node("frame", root.Transform, Centre, new Vector2(0, -10), new Vector2(1040, 600));
        PopupLook.Panel(frame.GameObject, PopupLook.FrameSprite, PopupLook.FrameColor);
        // Kept by the popup, as are the description and the confirm label; the cancel label is
        // not, so its text is fixed here.
        popup._txtTitle = PopupLook.TitleBand(frame.Transform, TitleConfirm, new Vector2(760, 128));

        var desc = PopupLook.Node("desc", frame.Transform, Centre, new Vector2(0, 30), new Vector2(880, 220));
        // Built without a text id, so the description has to be supplied before the dialog says
        // anything.
        popup._txtDesc = PopupLook.SmartText(desc.Transform, "txt_desc", "", PopupLook.BodySize, PopupLook.DialogTextColor, outline: false);
        popup._txtDesc.GetComponent<Label>()!.Wrap = true;

        // The two buttons mirror each other at x = -220 and 220. At 360 wide they end at -40 and
        // 40, which leaves a gap of 80 between them.
        var cancel = PopupLook.Button<Button>(frame.Transform, "btn_cancel", PopupLook.RedButtonSprite, PopupLook.RedColor,
            new Vector2(0.5f, 0), new Vector2(-220, 110), new Vector2(360, 120), ButtonCancel, out _);
        cancel.OnClick.AddListener(popup.Cancel);
        var confirm = PopupLook.Button<Button>(frame.Transform, "btn_confirm", PopupLook.GreenButtonSprite, PopupLook.GreenColor,
            new Vector2(0.5f, 0), new Vector2(220, 110), new Vector2(360, 120), ButtonConfirm, out var confirmLabel);
        confirm.OnClick.AddListener(popup.Confirm);
        popup._txtConfirm = confirmLabel;

        popup._btnClose.Add(PopupLook.CloseButton(frame.Transform));
    });

    static GameObject BuildNoti(Transform? parent) => PopupLook.Root(NotiTemplate, parent, dim: false, root =>
    {
        // the toast never blocks the screen below it
        var group = root.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        group.Interactable = false;
        // Starts fully transparent, so a newly built toast shows nothing until its alpha is
        // raised.
        group.Alpha = 0;

        // Anchored to the top edge, so the negative ToastY moves it 340 down from there.
        var banner = PopupLook.Node("banner", root.Transform, new Vector2(0.5f, 1), new Vector2(0, ToastY), new Vector2(1100, 130));
        PopupLook.Panel(banner.GameObject, PopupLook.ToastBannerSprite, PopupLook.ToastColor);
        // Two texts share the banner, one for a ready-made message and one for a text id. The
        // second starts inactive so that they don't overlap.
        var plain = PopupLook.Text(banner.Transform, "txt_message", PopupLook.BodySize, Color.White);
        // Markup in a ready-made message is shown literally.
        plain.RichText = false;
        var localized = PopupLook.SmartText(banner.Transform, "txt_message_local", "", PopupLook.BodySize, Color.White);
        localized.GameObject.SetActive(false);

        var popup = root.AddComponent<Popup_MessageNoti>();
        popup.canClose = false;
        popup.txtMassageNoti = plain;
        popup.smartTextGui = localized;
        popup.banner = banner;
        var animator = root.AddComponent<Animator>();
        // The toast animates in real time, so it still plays while game time is slowed or paused.
        animator.UseUnscaledTime = true;
        animator.RuntimeAnimatorController = Popup_MessageNoti.BuildController();
        popup.animator = animator;
    });
}
