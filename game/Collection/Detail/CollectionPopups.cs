/*
 * Builds the enhance popup's widget tree and registers the builder under its template name at
 * start-up, so the popup can be opened by name. BuildEnhance creates the stage from back to front
 * (shade, sunshine, chest, card, stars, close button) and hands the moving parts to Popup_Enhance
 * through its fields. Several of them start inactive, and nothing here switches them on. Spin and
 * Bob are small components for the idle motion of the sunshine and the chest, both on unscaled
 * time.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Quillfen.UI;

namespace Quillfen.Collection;

/// <summary>The popup templates of the card detail, registered as named factories at start-up.</summary>
public static class CollectionPopups
{
    public const string TitleEnhanceId = "popup_enhance.title";
    public const string ButtonCloseId = "popup_enhance.button_close";
    public const string SunRaysSprite = "UI/sun_rays";

    /// <summary>Every template name this part of the game authors.</summary>
    public static readonly IReadOnlyList<string> Names = [Popup_Enhance.TemplateName];

    /// <summary>
    /// Has to run before the popup is first asked for, because the name leads to nothing until the
    /// factory is registered.
    /// </summary>
    [RunAtStartup]
    public static void Register() => Templates.Register(Popup_Enhance.TemplateName, BuildEnhance);

    static readonly Vector2 Centre = new(0.5f);

    /// <summary>
    /// Child order is drawing order, so moving a block changes what covers what.
    /// </summary>
    static GameObject BuildEnhance(Transform? parent) => PopupLook.Root(Popup_Enhance.TemplateName, parent, dim: true, root =>
    {
        var popup = root.AddComponent<Popup_Enhance>();
        popup.canClose = true;
        // a celebration darkens the screen more than a dialog does
        var shade = PopupLook.Fill("shade", root.Transform).GameObject.AddComponent<Image>();
        shade.Color = new Color(0.02f, 0.03f, 0.06f, 0.6f);

        PopupLook.TitleBand(root.Transform, TitleEnhanceId, new Vector2(820, 130), -110);

        // behind the card: the sunshine that turns slowly, and the chest the card rises from
        var sun = PopupLook.Node("particle_sun_shine", root.Transform, Centre, new Vector2(0, 40), new Vector2(900, 900));
        var rays = PopupLook.Panel(sun.GameObject, SunRaysSprite, Color.FromBytes(255, 230, 140, 120), sliced: false);
        rays.RaycastTarget = false;
        // Has the last word on the tint: the rays show with alpha 200, not the 120 passed to
        // Panel.
        rays.Color = Color.FromBytes(255, 236, 160, 200);
        // At 18 degrees a second a full turn takes 20 seconds.
        sun.GameObject.AddComponent<Spin>().degreesPerSecond = 18;
        var sparks = sun.GameObject.AddComponent<UiParticles>();
        sparks.sprite = Sprite("Vfx/spark");
        sparks.color = Color.FromBytes(255, 240, 170);
        sparks.burst = 10;
        sparks.rate = 14;
        sparks.speedMin = 60;
        sparks.speedMax = 220;
        // Switching this object on brings rays, rotation and sparks together, as they share it.
        sun.GameObject.SetActive(false);
        popup.particleSunShine = sun.GameObject;

        var chest = PopupLook.Node("image_chest_floating", root.Transform, Centre, new Vector2(0, -200), new Vector2(260, 260));
        PopupLook.Panel(chest.GameObject, "Resource/chest_gold", Color.FromBytes(200, 150, 60), sliced: false).RaycastTarget = false;
        chest.GameObject.AddComponent<Bob>();
        popup.imageChestFloating = chest.GameObject;

        // the card, white first (the silhouette that flashes in), then in colour over it
        var white = CardLook.Build<CardUIBase>(root.Transform, new Vector2(330, 440), new Vector2(0, 40));
        // The layers are optional fields, hence the null test. Alpha 0.35 leaves the card a faint
        // shape behind the coloured one.
        foreach (var image in new[] { white.imgCard, white.imgFore, white.imgFrame }) if (image != null) image.Color = new Color(1, 1, 1, 0.35f);
        popup.cardEnhanceWhite = white;
        var card = CardLook.Build<CardUIBase>(root.Transform, new Vector2(330, 440), new Vector2(0, 40));
        // Same size and place as the white card, so it covers that one exactly when it is switched
        // on.
        card.GameObject.SetActive(false);
        popup.cardEnhance = card;

        // The node is only 10 x 10 because it has no picture of its own; it marks the card's
        // centre as the place the burst starts from.
        var circle = PopupLook.Node("particle_circle", root.Transform, Centre, new Vector2(0, 40), new Vector2(10, 10));
        var ring = circle.GameObject.AddComponent<UiParticles>();
        ring.sprite = Sprite("Vfx/spark");
        ring.color = Color.FromBytes(255, 214, 90);
        ring.burst = 48;
        ring.speedMin = 380;
        ring.speedMax = 620;
        ring.lifetime = 1.3f;
        circle.GameObject.SetActive(false);
        popup.particleCircle = circle.GameObject;

        var stars = PopupLook.Node("stars", root.Transform, Centre, new Vector2(0, -240), new Vector2(480, 90));
        for (int i = 0; i < CardLook.StarCount; i++)
        {
            // Centred on slot 2, as in the detail pane: a step of 92 puts the outer stars at -184
            // and 184.
            var slot = PopupLook.Node("star_slot_" + i, stars.Transform, Centre, new Vector2((i - 2) * 92, 0), new Vector2(84, 84));
            PopupLook.Panel(slot.GameObject, CardLook.StarOffSprite, CardLook.StarShade, sliced: false).RaycastTarget = false;
            var on = PopupLook.Fill("star_" + i, slot.Transform);
            PopupLook.Panel(on.GameObject, CardLook.StarOnSprite, Color.FromBytes(255, 210, 60), sliced: false).RaycastTarget = false;
            // The lit stars are plain objects here, not bound to the enhance level as in the pane,
            // so the popup has to activate them itself.
            on.GameObject.SetActive(false);
            var pop = on.GameObject.AddComponent<Animator>();
            pop.UseUnscaledTime = true;
            pop.RuntimeAnimatorController = CardDetailAnimations.StarPop();
            // Added in slot order, so the index in the list equals the star's index.
            popup.listStarImage.Add(on.GameObject);
        }

        var ability = PopupLook.Node("txt_ability_unlock", root.Transform, Centre, new Vector2(0, -330), new Vector2(1200, 70));
        popup.txtAbilityUnlock = PopupLook.SmartText(ability.Transform, "text", "", 40, PopupLook.TextColor);

        var close = PopupLook.Button<Button>(root.Transform, "btn_close", PopupLook.GreenButtonSprite, PopupLook.GreenColor,
            new Vector2(0.5f, 0), new Vector2(0, 90), new Vector2(360, 110), ButtonCloseId, out _);
        close.GameObject.SetActive(false);
        popup.btnClose = close.GameObject;
    });

    /// <summary>
    /// An unknown id gives null instead of an error, so a missing picture does not stop the popup
    /// from being built.
    /// </summary>
    static Sprite? Sprite(string id) => BraskTools.Asset.SpriteCaches.TryGet(id, out var s) ? s : null;
}

/// <summary>Turns its object at a steady rate (the enhance popup's sunshine).</summary>
public sealed class Spin : Component
{
    public float degreesPerSecond = 20;

    protected override void Update()
    {
        var e = Transform.LocalEulerAngles;
        // The step is scaled by the frame's time, so the speed does not depend on the frame rate.
        // Only Z changes; X and Y keep their angles.
        Transform.LocalEulerAngles = e with { Z = e.Z + degreesPerSecond * GameObject.World.Clock.UnscaledDeltaTime };
    }
}

/// <summary>Floats its object up and down (the chest under the enhanced card).</summary>
public sealed class Bob : Component
{
    public float height = 14;
    /// <summary>
    /// Seconds for one full swing; it is a divisor in Update and must not be 0.
    /// </summary>
    public float period = 1.6f;
    float _t;
    /// <summary>
    /// NaN marks that the resting height has not been read yet, since 0 would be a valid height.
    /// </summary>
    float _baseY = float.NaN;

    protected override void Update()
    {
        var rt = GameObject.Rect();
        // Read at the first Update, after the builder has placed the object. From then on Y is
        // overwritten each frame, so moving the object vertically later has no lasting effect.
        if (float.IsNaN(_baseY)) _baseY = rt.AnchoredPosition.Y;
        _t += GameObject.World.Clock.UnscaledDeltaTime;
        // A sine around the resting height: with the defaults, the chest at -200 reaches -186
        // after 0.4 s, is back at 0.8 s and lowest, at -214, after 1.2 s.
        rt.AnchoredPosition = rt.AnchoredPosition with { Y = _baseY + height * MathF.Sin(_t * MathF.Tau / period) };
    }
}
