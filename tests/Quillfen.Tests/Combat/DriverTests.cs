/*
 * Checks what one step of the battle does and in which order: physics, unit ticks, stat actions,
 * then the shadow records that SpriteDrawer turns into draws. Each scene test builds its own
 * CombatFixture, advances it by whole frames and reads the singleton registries, which is why the
 * class belongs to the non-parallel collection. The placement test needs no scene and checks only
 * the matrix arithmetic.
 */
using CsCheck;
using Engine;
using Quillfen.Combat;

namespace Quillfen.Tests.Combat;

[Collection(CombatStatics.Name)]
public class DriverTests
{
    /// <summary>Creates a waiting stat action from inside the units' tick.</summary>
    sealed class SpawningBrain : Brain
    {
        public GameObject? Target;
        public StatAction? Made;

        public override void OnUpdated()
        {
            // Made stops a second creation, so the test follows a single action.
            if (Made != null || Target == null) return;
            Made = StatActionCreator.Create(new StatData("Stunned", 1), Self!, Target);
        }

        public override void Think() { }
    }

    [Fact]
    public void An_action_created_during_the_units_tick_is_ticked_in_the_same_step()
    {
        using var f = new CombatFixture();
        var unit = f.Bare();
        var brain = new SpawningBrain { Target = new GameObject(f.World, "rock", null) };
        unit.SetBrain(brain);
        f.Frames(1);
        Assert.NotNull(brain.Made);
        // The stun starts with 1 second and one step takes 1/60, leaving about 0.9833. Had its
        // first tick waited for the next step, it would still read 1.
        Assert.Equal(1 - f.StepTime, brain.Made!.LifeTime, 5);
    }

    [Fact]
    public void Clearing_the_field_removes_every_unit_quietly_and_the_next_battle_numbers_alike()
    {
        using var f = new CombatFixture();
        var removed = new List<int>();
        // Attached before the clearing, so that a removal announced by it would be recorded.
        CombatEntityManager.Instance.onEntityRemoved.AddListener(removed.Add);
        var a = f.Bare();
        f.Bare(BattleSide.Enemy);
        // Aimed at an object that is not a unit, this gives the action registry an entry of its
        // own to lose.
        StatActionCreator.Create(new StatData("Stunned", 5), a, new GameObject(f.World, "rock", null));
        Assert.Equal(100000, a.UId);

        f.Battle.ClearBattleField();
        f.Frames(1);
        Assert.Empty(CombatEntityManager.Instance.EntitiesMap);
        Assert.Empty(StatActionManager.Instance.EntitiesMap);
        Assert.True(a.behaviour.GameObject.IsDestroyed);
        Assert.Equal("End", Quillfen.Caching.DataCacheManager.Instance.GetString(Battle.BattleStageKey));
        Assert.Empty(removed);

        // Starting a new session sets the unit numbering back, so b gets the id that a had.
        BattleSession.Begin(1);
        var b = f.Bare();
        Assert.Equal(100000, b.UId);
        f.Battle.Manager!.battleRule = new BattleRule_DeathMatch();
        CombatStatsUtils.ApplyDamage(a, b, 500, Element.Physic); // the registry's listeners survive the reset
        f.Frames(2);
        // Both units had id 100000, so only the earlier empty check shows that this entry comes
        // from b's death and not from the clearing.
        Assert.Equal(new[] { 100000 }, removed);
    }

    [Fact]
    public void Physics_moves_the_body_before_the_unit_reads_it()
    {
        using var f = new CombatFixture();
        var unit = f.Bare();
        unit.activeVelocity.Value = new System.Numerics.Vector2(6, 0);
        f.Frames(1); // the unit hands its velocity to the body
        f.Frames(1); // physics moves the body, then the unit copies the new position
        Assert.Equal(unit.Body2D!.Position, unit.position.Value);
        // Two frames give one step of movement, 6 * 1/60 = 0.1. If the unit read its body before
        // physics ran, it would still be at 0.
        Assert.Equal(0.1f, unit.position.Value.X, 4);
    }

    [Fact]
    public void Shadows_follow_their_unit_and_go_with_its_graphic()
    {
        using var f = new CombatFixture();
        var drawer = new GameObject(f.World, "drawer", null).AddComponent<SpriteDrawer>();
        var unit = f.Bare(BattleSide.Enemy, at: new System.Numerics.Vector2(2, 1));
        var g = CombatFixture.AddGraphic(unit);
        g.shadowScale = new System.Numerics.Vector2(1.5f, 0.5f);
        f.Frames(3);
        var draw = Assert.Single(drawer.Draws);
        Assert.Equal(1, draw.Sprite);
        Assert.Equal(2, draw.World.Translation.X, 4);
        // With no rotation, M11 is the x scale alone, here the graphic's shadowScale.X.
        Assert.Equal(1.5f, draw.World.M11, 4);

        unit.behaviour.GameObject.SetActive(false); // hidden, not dropped
        f.Frames(1);
        Assert.Empty(drawer.Draws);
        Assert.Single(DrawInfoManager.Instance.EntitiesMap);
        unit.behaviour.GameObject.SetActive(true);

        // Losing the graphic ends the record although the unit lives on, unlike the hiding above,
        // which kept it.
        unit.MainGraphic = null;
        f.Frames(2);
        Assert.Empty(DrawInfoManager.Instance.EntitiesMap);
    }

    [Fact]
    public void The_drawer_gets_the_visible_shadows_in_registry_order_also_when_one_joins_during_the_tick()
    {
        using var f = new CombatFixture();
        var drawer = new GameObject(f.World, "drawer", null).AddComponent<SpriteDrawer>();
        // Each unit stands at x equal to its index, so a shadow's x tells whose it is in the
        // checks below.
        var units = Enumerable.Range(0, 4)
            .Select(i => i % 2 == 0 ? f.Bare(at: new System.Numerics.Vector2(i, 0)) : f.Bare(BattleSide.Enemy, at: new System.Numerics.Vector2(i, 0)))
            .ToList();
        foreach (var u in units) CombatFixture.AddGraphic(u);
        f.Frames(3);
        var joiner = new JoiningShadow { selfEntity = units[0] };
        DrawInfoManager.Instance.Add(joiner);
        joiner.position = new System.Numerics.Vector2(9, 0);
        units[1].MainGraphic = null; // its record goes at the next tick's end, freeing its slot for the one that joins then
        units[2].behaviour.GameObject.SetActive(false);
        f.Frames(1);
        // Armed only after a frame has passed, when the record of unit 1 has left its slot free
        // for the newcomer.
        joiner.Armed = true;
        f.Frames(1);

        var records = DrawInfoManager.Instance.EntitiesMap.Values.ToList();
        Assert.Equal(7, records[1].position.X); // the newcomer sits inside the map's order, not at its end
        var expected = records.Where(r => !r.Hidden).Select(r => r.position.X).ToList();
        // The slots hold 0, 7 (in place of 1), 2, 3 and 9; unit 2 is inactive, so its record is
        // hidden and drops out.
        Assert.Equal([0, 7, 3, 9], expected);
        Assert.Equal(expected, drawer.Draws.Select(d => d.World.Translation.X));
    }

    /// <summary>A shadow whose tick, once armed, adds one more record to the registry.</summary>
    sealed class JoiningShadow : DrawInfo
    {
        public bool Armed;

        public override void OnUpdated()
        {
            base.OnUpdated();
            if (!Armed) return;
            // Disarmed before adding, so one arming yields one newcomer.
            Armed = false;
            var newcomer = new DrawInfo { selfEntity = selfEntity };
            DrawInfoManager.Instance.Add(newcomer);
            newcomer.position = new System.Numerics.Vector2(7, 0);
        }
    }

    // the shadow's matrix is written out by hand: it must hold the same values as scale, then rotation, then translation
    [Fact]
    public void Shadow_placement_equals_the_product_of_its_three_matrices()
    {
        // Scales run through negative values too, so mirrored shadows are covered, and angles go
        // up to two full turns either way.
        Gen.Select(Gen.Float[-50f, 50f], Gen.Float[-50f, 50f], Gen.Float[-720f, 720f], Gen.Float[-3f, 3f], Gen.Float[-3f, 3f])
            .Sample((x, y, angle, sx, sy) =>
            {
                // System.Numerics multiplies row vectors, so the leftmost matrix applies first.
                // The z scale is 0 because a shadow is flat.
                var expected = System.Numerics.Matrix4x4.CreateScale(sx, sy, 0) *
                               System.Numerics.Matrix4x4.CreateRotationZ(angle * Mathx.Deg2Rad) *
                               System.Numerics.Matrix4x4.CreateTranslation(x, y, 0);
                return SpriteDrawer.Placement(new(x, y), angle, new(sx, sy)) == CameraMapping.Flat(expected);
            });
        // an unturned shadow skips the sine and cosine: the same bits as taking them
        foreach (float angle in new[] { 0f, -0f })
        {
            var (s, c) = MathF.SinCos(angle * Mathx.Deg2Rad);
            var placed = SpriteDrawer.Placement(new(1.5f, -2f), angle, new(-0.8f, 1.2f));
            // Bits are compared because == treats 0 and -0 as equal. For angle 0, M12 is -0.8 * 0
            // = -0, while for angle -0 the sine is -0 and M12 becomes +0; the shortcut must keep
            // that difference.
            Assert.Equal(new[] { -0.8f * c, -0.8f * s, 1.2f * -s, 1.2f * c }.Select(BitConverter.SingleToInt32Bits),
                new[] { placed.M11, placed.M12, placed.M21, placed.M22 }.Select(BitConverter.SingleToInt32Bits));
        }
    }

    [Fact]
    public void The_drawer_draws_one_quad_per_visible_shadow_with_its_sides_sprite()
    {
        using var f = new CombatFixture();
        var backend = new RecordingBackend();
        f.Scene.Host.Graphics = backend;
        var cam = new GameObject(f.World, "camera", null) { Tag = Camera.MainTag };
        cam.Transform.Position = new System.Numerics.Vector3(0, 0, -10);
        var camera = cam.AddComponent<Camera>();
        camera.OrthographicSize = 5;

        // 4 by 4 pixels at 4 bytes each make the 64 bytes. The content doesn't matter, as only the
        // texture ids are compared.
        var left = backend.LoadTextureFromPixels(4, 4, new byte[64]);
        var right = backend.LoadTextureFromPixels(4, 4, new byte[64]);
        var drawer = new GameObject(f.World, "drawer", null).AddComponent<SpriteDrawer>();
        drawer.sprite = Sprite.FromTexture("shadow_left", left, new System.Numerics.Vector2(0.5f, 0.5f), 4);
        drawer.sprite2 = Sprite.FromTexture("shadow_right", right, new System.Numerics.Vector2(0.5f, 0.5f), 4);

        var ally = f.Bare(at: new System.Numerics.Vector2(-2, 0));
        var enemy = f.Bare(BattleSide.Enemy, at: new System.Numerics.Vector2(3, 1));
        CombatFixture.AddGraphic(ally);
        CombatFixture.AddGraphic(enemy);
        f.Frames(3);
        backend.BeginFrame(Color.Black); // the headless host opens no frames on its backend: keep only the next one
        f.Frames(1);

        // Filtering by the two shadow textures keeps any other draw out of the count.
        var quads = backend.Draws.Where(d => d.Texture == left.Id || d.Texture == right.Id).ToList();
        Assert.Equal(2, quads.Count);
        var screen = camera.WorldToScreenPoint(new System.Numerics.Vector3(3, 1, 0));
        // Of two quads exactly one has the right texture, so the ally's must have the left.
        var enemyQuad = Assert.Single(quads, q => q.Texture == right.Id);
        // Precision 0 compares the centres rounded to whole pixels.
        Assert.Equal(screen.X, enemyQuad.Center.X, 0);
        Assert.Equal(screen.Y, enemyQuad.Center.Y, 0);
    }
}
