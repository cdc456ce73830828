/*
 * Builds the scene that window tests click through, and keeps its buttons, pool and counters in
 * public fields for them to read. Build first registers content types and popups and clears shared
 * caches, then adds the service objects, and then fills one canvas from back to front. The button
 * handlers write to the returned instance: presses and confirmations are counted, and the latest
 * dialog is remembered. As it resets static state, a second Build would disturb a scene that is
 * still in use.
 */
using System.Numerics;
using BraskTools.Asset;
using Engine;
using Engine.UI;
using Quillfen;
using Quillfen.Caching;
using Quillfen.UI;

namespace App.Tests;

/// <summary>
/// A small shell scene: a backdrop with a title, a button that asks whether to quit, a gated battle
/// button, a toast button, the popup pool above them and the tutorial pointer above all.
/// </summary>
public sealed class ShellTestScene
{
    /// <summary>
    /// Serves as both the node's name and the buttonId by which the gate knows the button. Test
    /// data that guides the player must use the same text.
    /// </summary>
    public const string GatedId = "btn_battle";
    public Button Quit = null!;
    public PreCheckButton Battle = null!;
    public Button Toast = null!;
    public PopupPoolController Pool = null!;
    public TutorialPointer Pointer = null!;
    public GameObject Hand = null!;
    public int Confirmed;
    public int BattlePresses;
    /// <summary>
    /// Null until Quit is clicked; afterwards the dialog opened last, even once it has been closed
    /// and destroyed.
    /// </summary>
    public Popup_Confirm? Dialog;

    public static ShellTestScene Build(World world)
    {
        var s = new ShellTestScene();
        ShellContentTypes.Register();
        ShellPopups.Register();
        Quillfen.Combat.CombatContentTypes.Register();
        GameDataAssets.Register();
        // These stores are static and survive a test. Without clearing them, values or popups from
        // an earlier scene could leak into this one.
        DataCacheManager.Instance.Clear();
        Popup.ResetTracking();
        PreCheckButton.Caches.Clear();
        LocalizationCaches.ResetInstance();
        AssetCaches.Clear();
        PopupLook.UseInlineSprites();

        new GameObject(world, "gate").AddComponent<GameButtonCenter>();
        new GameObject(world, "registry").AddComponent<QuickAccessObjectCenter>();
        new GameObject(world, "sound").AddComponent<GameSound>();

        var canvas = Canvas.Create(world, "main_canvas");
        var backdrop = PopupLook.Fill("backdrop", canvas.Transform);
        PopupLook.Panel(backdrop.GameObject, "UI/panel_dark", Color.FromBytes(28, 40, 58));
        var title = PopupLook.Node("title", canvas.Transform, new Vector2(0.5f, 1), new Vector2(0, -130), new Vector2(1200, 140));
        PopupLook.Text(title.Transform, "text", 96, PopupLook.TextColor).Text = "<b>Quillfen</b>";

        var sub = PopupLook.Node("subtitle", canvas.Transform, new Vector2(0.5f, 1), new Vector2(0, -240), new Vector2(1200, 60));
        PopupLook.Text(sub.Transform, "text", 40, PopupLook.BodyTextColor, outline: false).Text =
            "<sprite name=gold> 1200   <sprite name=gem> 35   <sprite name=trophy> 410";

        // The three buttons are 400 units wide and centred at -480, 0 and 480, which leaves gaps
        // of 80 units, so a click at a button's centre cannot touch its neighbour.
        s.Battle = PopupLook.Button<PreCheckButton>(canvas.Transform, GatedId, PopupLook.GreenButtonSprite, PopupLook.GreenColor,
            new Vector2(0.5f, 0), new Vector2(-480, 200), new Vector2(400, 140), "", out var battleLabel);
        s.Battle.buttonId = GatedId;
        // Battle and Toast show fixed text, while Quit is given a text key and can follow the
        // language.
        battleLabel.localized = false;
        battleLabel.format = "Battle";
        s.Battle.OnClick.AddListener(() => s.BattlePresses++);

        s.Toast = PopupLook.Button<Button>(canvas.Transform, "btn_toast", PopupLook.BlueButtonSprite, PopupLook.BlueColor,
            new Vector2(0.5f, 0), new Vector2(0, 200), new Vector2(400, 140), "", out var toastLabel);
        toastLabel.localized = false;
        toastLabel.format = "Toast";
        s.Toast.OnClick.AddListener(() => MessageNoti.ShowMessage("Cannot delete last squad", "red", false));

        s.Quit = PopupLook.Button<Button>(canvas.Transform, "btn_quit", PopupLook.RedButtonSprite, PopupLook.RedColor,
            new Vector2(0.5f, 0), new Vector2(480, 200), new Vector2(400, 140), ShellPopups.ButtonQuit, out _);
        // Opening the dialog confirms nothing; the counter rises when the dialog runs the callback
        // passed to Show.
        s.Quit.OnClick.AddListener(() =>
        {
            s.Dialog = Popup_Confirm.Show(new PopupConfirmData(ShellPopups.TitleQuitGame, ShellPopups.DescQuitGame, ShellPopups.ButtonQuit,
                PopupConfirmData.ButtonConfirmMode.Red), () => s.Confirmed++);
        });

        // Added after the buttons so that popups are drawn above them. The pointer follows later
        // still, and so lies above the popups.
        var pool = PopupLook.Fill("popup_pool", canvas.Transform);
        s.Pool = pool.GameObject.AddComponent<PopupPoolController>();
        s.Pool.popupTemplates.AddRange(ShellPopups.Names);

        var pointer = PopupLook.Node("tutorial_pointer", canvas.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(117, 130));
        // On the 117 x 130 node the pivot is 35.1 units across and 123.5 units along the height,
        // so placing the pointer puts this spot on the target, not the picture's centre.
        pointer.Pivot = new Vector2(0.3f, 0.95f); // the fingertip of the hand
        s.Hand = PopupLook.Fill("hand", pointer.Transform).GameObject;
        var hand = PopupLook.Panel(s.Hand, PopupLook.TutorialHandSprite, Color.FromBytes(255, 226, 180), sliced: false);
        // The hand overlaps the button it points at. As a raycast target it would take the click
        // meant for that button.
        hand.RaycastTarget = false;
        s.Hand.SetActive(false);
        s.Pointer = pointer.GameObject.AddComponent<TutorialPointer>();
        s.Pointer.hand = s.Hand;
        return s;
    }
}
