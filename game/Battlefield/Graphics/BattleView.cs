using System.Numerics;
using BraskTools.Asset;
using Engine;

namespace Quillfen.Combat;

/// <summary>
/// What a battle looks like: a camera that frames the combat zone, the field under it, and the shadow
/// sprites on the shadow drawer. Built with the battle scene, on the window and headless alike, so a
/// headless battle draws the same picture into a recording backend.
/// </summary>
public sealed class BattleView
{
    /// <summary>Field themes by a stage's theme index.</summary>
    public static readonly string[] Themes = { "default", "desert", "lava", "viking", "deathwood", "taoist" };

    /// <summary>World units of margin around the combat zone, so units at its edge stay whole on screen.</summary>
    public const float Margin = 0.6f;
    public const string ShadowSprite = "Battle/shadow_small";

    public readonly Camera Camera;
    public readonly SpriteRenderer Field;

    public BattleView(World world, BattleGround.MapBounds zone, SpriteDrawer drawer, string theme = "default")
    {
        UnitGraphicTemplates.ConfigurePhysics(world);
        var cam = new GameObject(world, "battle_camera", null) { Tag = Camera.MainTag };
        Camera = cam.AddComponent<Camera>();
        cam.AddComponent<CameraSortMode>(); // ties of one order sort by height on the screen
        Camera.BackgroundColor = new Color(0.16f, 0.2f, 0.14f);
        var center = new Vector2((zone.left + zone.right) / 2, (zone.top + zone.bottom) / 2);
        cam.Transform.Position = new Vector3(center, -10);
        float aspect = world.ScreenHeight > 0 ? (float)world.ScreenWidth / world.ScreenHeight : 16f / 9f;
        float halfW = (zone.right - zone.left) / 2 + Margin, halfH = (zone.top - zone.bottom) / 2 + Margin;
        Camera.OrthographicSize = MathF.Max(halfH, halfW / aspect);

        var field = new GameObject(world, "field_background", null);
        Field = field.AddComponent<SpriteRenderer>();
        Field.SortingOrder = UnitGraphicTemplates.FieldOrder;
        if (SpriteCaches.TryGet("Platform/" + theme + "_field", out var sprite) && sprite != null)
        {
            Field.Sprite = sprite;
            // cover the whole view whatever the window's shape
            float viewH = Camera.OrthographicSize * 2, viewW = viewH * aspect;
            var size = sprite.Size;
            float s = MathF.Max(viewW / size.X, viewH / size.Y) * 1.02f;
            field.Transform.Position = new Vector3(center - size * s * (new Vector2(0.5f) - sprite.Pivot), 0);
            field.Transform.LocalScale = new Vector3(s, s, 1);
        }

        if (SpriteCaches.TryGet(ShadowSprite, out var shadow))
        {
            drawer.sprite = shadow;
            drawer.sprite2 = shadow;
        }
        drawer.renderCamera = Camera;
    }
}
