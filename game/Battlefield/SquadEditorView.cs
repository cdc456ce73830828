/*
 * Builds the squad editor's scene objects and canvas widgets in code and stores most of them on
 * the given SquadUI, which holds them from then on. Build wires a SelectionRing to an Animator
 * whose controller has one idle state and two parameters; the ring's Update polls those parameters
 * each frame and does the animating itself. The outlines, the ring and its button, and the range
 * circle are left inactive, so nothing of them shows until other code activates them. Missing
 * sprites are tolerated: the renderer then simply gets none.
 */
using System.Numerics;
using BraskTools.Asset;
using Engine;
using Engine.Physics;
using Engine.UI;
using Quillfen.Collection;
using Quillfen.UI;

namespace Quillfen.Combat;

/// <summary>
/// The selection ring: its animator's "Blend" picks the side's colour (0 left, 1 right) and its "Reset"
/// trigger restarts the pop it makes when a squad is selected.
/// </summary>
public class SelectionRing : Component
{
    public static readonly Color LeftColor = Color.FromBytes(255, 226, 120);
    public static readonly Color RightColor = Color.FromBytes(255, 110, 90);
    const float PopTime = 0.18f;

    public SpriteRenderer? ring;
    public Animator? animator;
    public Vector3 baseScale = Vector3.One;
    /// <summary>
    /// Starts at the end of the pop, so a new ring rests at its base scale until the first "Reset".
    /// </summary>
    float _pop = PopTime;

    /// <summary>The ring's animator parameters: the float "Blend" and the trigger "Reset".</summary>
    public static AnimatorController Controller()
    {
        // Update looks both parameters up by these exact strings, so a rename has to be made in
        // both places. No transition uses them; the single looping state only gives the animator
        // something to run.
        var c = new AnimatorController("selection_ring");
        c.AddParameter("Blend", AnimatorParameterType.Float);
        c.AddParameter("Reset", AnimatorParameterType.Trigger);
        c.AddState("idle", new AnimationClip("selection_idle", 1, loop: true));
        c.DefaultState = "idle";
        return c;
    }

    protected override void Update()
    {
        if (animator == null || ring == null) return;
        if (animator.IsTriggerSet("Reset"))
        {
            // No transition consumes the trigger, so it is cleared by hand; left set, it would
            // hold _pop near 0 and the ring would stay enlarged.
            animator.ResetTrigger("Reset");
            _pop = 0;
        }
        // Unscaled time keeps the pop and the pulse running at normal speed whatever the game's
        // time scale is.
        float t = GameObject.World.Clock.UnscaledDeltaTime;
        _pop = MathF.Min(_pop + t, PopTime);
        float k = _pop / PopTime;
        // Eases out from 1.25 to 1: at _pop 0 the scale is 1.25, at 0.09 k is 0.5 and the scale
        // 1.0625, at 0.18 it is exactly 1.
        float scale = 1 + 0.25f * (1 - k) * (1 - k);
        ring.Transform.LocalScale = baseScale * scale;
        var c = Color.Lerp(LeftColor, RightColor, Math.Clamp(animator.GetFloat("Blend"), 0, 1));
        // The alpha swings between 0.6 and 1, one cycle about every 1.57 seconds (2π / 4).
        float pulse = 0.8f + 0.2f * MathF.Sin((float)GameObject.World.Clock.UnscaledTime * 4);
        ring.Color = new Color(c.R, c.G, c.B, pulse);
    }
}

/// <summary>
/// Builds what the squad editor shows: the side rectangles' outlines (shown while editing), the selection
/// ring with the squad's troop id, the range circle, the change-troop world button, and on the editor's
/// canvas the troop picker, the squad info panel and, with the developer setting on, the command line.
/// </summary>
public static class SquadEditorView
{
    public const int RingOrder = -20;
    public const int ButtonOrder = 400;
    public const string CommandPlaceholderTextId = "squad_editor.command_hint";

    public static void Build(SquadUI ui)
    {
        var world = ui.GameObject.World;
        foreach (var bounds in new[] { ui.leftBounds, ui.rightBounds })
            if (bounds != null) Outline(bounds);

        var ringGo = new GameObject(world, "squad_selection", ui.Transform);
        var ring = ringGo.AddComponent<SelectionRing>();
        ring.ring = new GameObject(world, "ring", ringGo.Transform).AddComponent<SpriteRenderer>();
        if (SpriteCaches.TryGet("Battle/selection_ring", out var ringSprite)) ring.ring.Sprite = ringSprite;
        ring.ring.SortingOrder = RingOrder;
        // Update rewrites the ring sprite's LocalScale from this value each frame, so size the
        // ring here and not on its transform. Only that child pops; the label and button hang on
        // the parent and keep their size.
        ring.baseScale = new Vector3(1.6f, 1.6f, 1);
        ring.animator = ringGo.AddComponent<Animator>();
        ring.animator.RuntimeAnimatorController = SelectionRing.Controller();
        ringGo.SetActive(false);
        ui.squadSelection = ringGo.Transform;

        var label = WorldLabel.Create(ringGo.Transform, "txtLevel");
        label.Transform.LocalPosition = new Vector3(0, -0.75f, 0);
        label.color = SelectionRing.LeftColor;
        ui.txtLevel = label;

        ui.btChangeSquad = ChangeButton(ringGo.Transform);
        // Created without the ring as parent, so hiding or moving the ring does not affect it.
        ui.rangeIndicator = RangeIndicator(world);

        var canvas = Canvas.Create(world, "squad_editor_ui", sortingOrder: 50);
        var picker = Popup_EditTroop.Build(canvas.Transform);
        picker.popupOffset = new Vector2(640, 0);
        var panel = TroopInfoPanel.Build(canvas.Transform, new Vector2(-640, 190));
        ui.troopInfoPanel = panel;
        // With the setting off, ui.inputField is not assigned here.
        if (DeveloperSetting.Enabled) ui.inputField = CommandLine(canvas.Transform);
    }

    static void Outline(BoundsRect bounds)
    {
        var line = bounds.GameObject.AddComponent<LineRenderer>();
        line.Loop = true;
        line.UseWorldSpace = false;
        line.StartWidth = line.EndWidth = 0.05f;
        line.StartColor = line.EndColor = new Color(1f, 0.95f, 0.75f, 0.55f);
        // Corners are local and centred on the object: a size of 8 by 4 gives x ±4 and y ±2. They
        // are computed once, so a later change of size does not move the line.
        float hx = bounds.size.X / 2, hy = bounds.size.Y / 2;
        line.SetPositions([new(-hx, -hy, 0), new(hx, -hy, 0), new(hx, hy, 0), new(-hx, hy, 0)]);
        line.SortingOrder = RingOrder - 1;
        // Switches off the whole bounds object, not just its line.
        bounds.GameObject.SetActive(false);
    }

    /// <summary>The round change-troop button beside the ring, clicked through its collider on "GameUI".</summary>
    static WorldButton ChangeButton(Transform ring)
    {
        var world = ring.GameObject.World;
        var go = new GameObject(world, "btn_change_squad", ring);
        go.Transform.LocalPosition = new Vector3(0.85f, 0.75f, 0);
        int layer = LayerMask.NameToLayer(SquadUI.WorldButtonLayer);
        // NameToLayer gives a negative number for an unknown name; the button then keeps its
        // default layer.
        if (layer >= 0) go.Layer = layer;
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector2(0.6f, 0.6f);
        box.IsTrigger = true;
        var back = go.AddComponent<SpriteRenderer>();
        if (SpriteCaches.TryGet("UI/button_icon_normal", out var backSprite)) back.Sprite = backSprite;
        back.SortingOrder = ButtonOrder;
        // Scales the collider and the icon too: the 0.6 box becomes 0.54 wide and the icon's 0.75
        // becomes 0.675, before any scale of the ring.
        go.Transform.LocalScale = new Vector3(0.9f, 0.9f, 1);
        var icon = new GameObject(world, "icon", go.Transform).AddComponent<SpriteRenderer>();
        if (SpriteCaches.TryGet("UI/icon_change", out var iconSprite)) icon.Sprite = iconSprite;
        icon.SortingOrder = ButtonOrder + 1;
        icon.Transform.LocalScale = new Vector3(0.75f, 0.75f, 1);
        var button = go.AddComponent<WorldButton>();
        // Inactive in its own right, so activating the ring does not reveal the button; it needs
        // its own SetActive(true).
        go.SetActive(false);
        return button;
    }

    /// <summary>The unit graphics' range circle; a bare one when its template is not registered.</summary>
    static AttackRangeIndicatorBehaviour RangeIndicator(World world)
    {
        var go = Templates.Instantiate(UnitGraphicTemplates.RangeIndicatorId, null) ?? new GameObject(world, "attack_range", null);
        var indicator = go.GetComponent<AttackRangeIndicatorBehaviour>() ?? go.AddComponent<AttackRangeIndicatorBehaviour>();
        go.SetActive(false);
        return indicator;
    }

    /// <summary>The developer command line at the top of the screen.</summary>
    static InputField CommandLine(Transform canvas)
    {
        var rt = PopupLook.Node("command_line", canvas, new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(620, 76));
        PopupLook.Panel(rt.GameObject, "UI/panel_inset", PopupLook.ToastColor);
        var field = rt.GameObject.AddComponent<InputField>();
        var text = PopupLook.Text(PopupLook.Node("text", rt.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(580, 64)).Transform,
            "label", 36, PopupLook.TextColor, outline: false);
        text.Alignment = HorizontalAlign.Left;
        field.TextComponent = text;
        var hint = PopupLook.SmartText(PopupLook.Node("hint", rt.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(580, 64)).Transform,
            "label", CommandPlaceholderTextId, 30, new Color(0.8f, 0.8f, 0.85f, 0.6f), outline: false);
        hint.GetComponent<Label>()!.Alignment = HorizontalAlign.Left;
        field.Placeholder = hint.GetComponent<Label>();
        field.CaretColor = PopupLook.TextColor;
        field.CharacterLimit = 40;
        return field;
    }
}
