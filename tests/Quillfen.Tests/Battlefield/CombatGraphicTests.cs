/*
 * Checks how a unit's graphic turns combat state into what is drawn: depth order, hit flash,
 * outline, material, animator parameters, facing and entry pop. Apart from the pure calculations,
 * a test opens a CombatFixture, gets a unit with its graphic, changes the unit or the graphic,
 * steps frames and reads the renderer, material or animator. Depth order and the fading tint are
 * written only in frames that draw, so tests that read them first give the host a
 * RecordingBackend. Expected times rest on 60 frames a second.
 */
using System.Numerics;
using Engine;
using Quillfen.Combat;
using Quillfen.Tests.Combat;

namespace Quillfen.Tests.Battlefield;

/// <summary>
/// xUnit runs the classes of one collection one after another. The battle code keeps process-wide
/// state, so a class that opens a fixture belongs in this collection.
/// </summary>
[Collection(CombatStatics.Name)]
public class CombatGraphicTests
{
    /// <summary>
    /// The cases fit (9 - x) * 10 + (4 - (y - h)) * 100, cut to an integer: smaller x and lower
    /// ground give a higher order. For x 2.5, y 1.75, h 0.5 the ground is at 1.25, so 65 + 275 =
    /// 340.
    /// </summary>
    [Theory]
    [InlineData(9f, 4f, 0f, 0)]
    [InlineData(2.5f, 1.25f, 0f, 340)]   // 65 + 275
    [InlineData(9.05f, 4f, 0f, 0)]       // -0.5 truncates toward zero
    [InlineData(0f, 0f, 0f, 490)]
    [InlineData(2.5f, 1.75f, 0.5f, 340)] // raised by 0.5 in y and height alike: the ground point's order
    public void Sorting_order_follows_position_and_height(float x, float y, float h, int expected) =>
        Assert.Equal(expected, CombatGraphic.SortingOrderAt(new Vector3(x, y, 0), h));

    /// <summary>
    /// At (2.5, 1.375) the order is 65 + 262.5 = 327.5, cut to 327. The node then lifts the graphic
    /// by 1.5 while the unit's height also becomes 1.5, so y - h is still 1.375 and the order must
    /// not change.
    /// </summary>
    [Fact]
    public void A_bound_graphic_writes_its_order_every_frame_and_a_raise_with_the_height_keeps_it()
    {
        using var f = new CombatFixture();
        f.Scene.Host.Graphics = new RecordingBackend(); // the order is written in frames that draw
        var (unit, g) = GraphicFixture.Unit(f, at: new Vector2(2.5f, 1.375f));
        f.Frames(1);
        Assert.Equal(327, g.sortingOrder);
        // The extra node sits between unit and graphic, so the graphic can be raised without
        // moving the unit's body.
        var node = new GameObject(f.World, "node", unit.behaviour.Transform);
        g.Transform.SetParent(node.Transform, false);
        node.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
        unit.gravityScale.Value = -1;       // no gravity: it stays up for the frame
        unit.height.Value = 1.5f;
        f.Frames(1);
        Assert.Equal(327, g.sortingOrder);
    }

    /// <summary>
    /// Covers the two inputs of the order separately: first the body's position with height 0, then
    /// the height with the position left alone. Three quiet frames come first, so the update has to
    /// be set off by the change and not by the first draw.
    /// </summary>
    [Fact]
    public void An_idle_graphic_keeps_its_order_and_a_move_or_a_raise_alone_brings_it_up_to_date()
    {
        using var f = new CombatFixture();
        f.Scene.Host.Graphics = new RecordingBackend();
        var (unit, g) = GraphicFixture.Unit(f, at: new Vector2(2.5f, 1.375f));
        f.Frames(3);
        Assert.Equal(327, g.sortingOrder);
        unit.Body2D!.Position = new Vector2(-1, 0.5f);
        f.Frames(1);
        // The first check ties the order to where the graphic is now; the second uses the literal
        // position, which proves that the graphic followed the body.
        Assert.Equal(CombatGraphic.SortingOrderAt(g.Transform.Position, 0), g.sortingOrder);
        Assert.Equal(CombatGraphic.SortingOrderAt(new Vector3(-1, 0.5f, 0), 0), g.sortingOrder);
        unit.gravityScale.Value = -1;       // no gravity: it stays up for the frame
        unit.height.Value = 1;              // the graphic sits on the unit itself: only the height moves the order
        f.Frames(1);
        // Guards the next check: with the height back at 0, the order from before the raise would
        // pass as well. The live height is used there because the frame may have changed it.
        Assert.True(unit.height.Value > 0.5f);
        Assert.Equal(CombatGraphic.SortingOrderAt(new Vector3(-1, 0.5f, 0), unit.height.Value), g.sortingOrder);
    }

    /// <summary>
    /// An idle graphic takes itself out of the frame passes, so whatever changes its look must also
    /// put it back in. A new source of visual change needs the same wake-up, or it will not show on
    /// a graphic that has gone idle.
    /// </summary>
    [Theory]
    [InlineData("move")]
    [InlineData("raise")]
    [InlineData("hit")]
    public void An_idle_graphic_leaves_the_frame_update_and_what_gives_it_work_brings_it_back(string what)
    {
        using var f = new CombatFixture();
        f.Scene.Host.Graphics = new RecordingBackend();
        var (unit, g) = GraphicFixture.Unit(f, at: new Vector2(2.5f, 1.375f));
        f.Frames(2);
        Assert.Equal(ComponentPasses.None, g.ActivePasses);
        unit.gravityScale.Value = -1;
        switch (what)
        {
            case "move": unit.Body2D!.Position = new Vector2(-1, 0.5f); break;
            case "raise": unit.height.Value = 1; break;
            // The second argument is the attacker's id. It has to differ from the unit's own,
            // since a hit by oneself starts no flash.
            default: GraphicFixture.Hit(unit, unit.UId + 1); break;
        }
        f.Frames(1);
        Assert.Equal(CombatGraphic.SortingOrderAt(g.Transform.Position, unit.height.Value), g.sortingOrder);
        // Only the hit may start a flash; a move or a raise wakes the graphic for its order alone.
        Assert.Equal(what == "hit", g.FlashTimeLeft > 0);
        Assert.True(f.Scene.Host.StepUntil(() => g.ActivePasses == ComponentPasses.None, 30));
        Assert.Equal(0, g.FlashTimeLeft); // it leaves once the flash is over
    }

    /// <summary>
    /// With no graphics backend the timer still runs, but the per-frame writes are skipped. The
    /// closing write of alpha 0 happens even so, because a backend attached later would otherwise
    /// draw whatever tint was left.
    /// </summary>
    [Fact]
    public void A_headless_battle_writes_no_depth_order_nor_flash_tint_until_the_flash_ends()
    {
        using var f = new CombatFixture();
        var (unit, g) = GraphicFixture.Unit(f, at: new Vector2(2.5f, 1.375f));
        var mat = g.SpriteRender!.Material;
        GraphicFixture.Hit(unit, unit.UId + 1);
        f.Frames(6);
        Assert.Equal(0, g.sortingOrder);                // no frame drew
        Assert.True(g.FlashTimeLeft > 0);
        Assert.False(mat.HasProperty(CombatGraphic._Tint));   // the fade is not written
        Assert.True(f.Scene.Host.StepUntil(() => g.FlashTimeLeft == 0, 20));
        Assert.Equal(0, mat.GetColor(CombatGraphic._Tint).A); // the end is, so a later drawn frame shows no flash
    }

    /// <summary>
    /// The tint's alpha is the share of the 0.2 s still left, and 0.2 s is 12 frames. After 6
    /// frames it is 0.5; a second hit sets the timer back to full, so one frame later it is 11/12
    /// and not 5/12.
    /// </summary>
    [Fact]
    public void Hit_flash_fades_over_a_fifth_of_a_second_restarts_on_a_second_hit_and_skips_self_hits()
    {
        using var f = new CombatFixture();
        f.Scene.Host.Graphics = new RecordingBackend(); // the tint is written in frames that draw
        var (unit, g) = GraphicFixture.Unit(f);
        var mat = g.SpriteRender!.Material;
        float Tint() => mat.GetColor(CombatGraphic._Tint).A;

        GraphicFixture.Hit(unit, unit.UId);
        f.Frames(1);
        Assert.Equal(0, g.FlashTimeLeft);
        Assert.False(mat.HasProperty(CombatGraphic._Tint));

        GraphicFixture.Hit(unit, unit.UId + 1);
        f.Frames(6);                                    // 0.1 s of 0.2
        Assert.Equal(0.5f, Tint(), 2);
        Assert.Equal(new Color(1, 1, 1, Tint()), mat.GetColor(CombatGraphic._Tint));
        GraphicFixture.Hit(unit, unit.UId + 1);         // restarts at full white
        f.Frames(1);
        Assert.Equal(1 - 1 / 12f, Tint(), 2);
        f.Frames(10);
        // Eleven of the twelve frames since the second hit have passed, so a little time is left.
        // The limit of 3 leaves room for rounding in the timer.
        Assert.True(g.FlashTimeLeft > 0);
        Assert.True(f.Scene.Host.StepUntil(() => g.FlashTimeLeft == 0, 3));
        Assert.Equal(0, Tint());                        // the frame that ends it writes 0
        // Red serves as a marker: a write after the flash has ended would replace it.
        mat.SetColor(CombatGraphic._Tint, Color.Red);
        f.Frames(2);
        Assert.Equal(Color.Red, mat.GetColor(CombatGraphic._Tint)); // later frames write nothing
    }

    /// <summary>
    /// Columns are battle flag, outline shown, thickness and shader type keyword. Flag 3 is 2 + 1,
    /// so it holds the bit of flag 2 and gets the same look. Flags 0 and 4 share the type keyword
    /// and differ in the outline.
    /// </summary>
    public static TheoryData<int, int, float, string> Outlines => new()
    {
        { 0, 0, 0f, "_SHADERTYPE_BOSS" },
        { 2, 1, 0.3f, "_SHADERTYPE_PROTECT" },   // NeedToProtect
        { 3, 1, 0.3f, "_SHADERTYPE_PROTECT" },   // StrongHold has the protect bit
        { 4, 1, 0.4f, "_SHADERTYPE_BOSS" },
    };

    [Theory]
    [MemberData(nameof(Outlines))]
    public void Outline_and_shader_type_follow_the_battle_flag(int flag, int shown, float thick, string type)
    {
        using var f = new CombatFixture();
        var (_, g) = GraphicFixture.Unit(f, flag: flag);
        var mat = g.OwnMaterial!;
        Assert.Equal(shown, mat.GetInt(CombatGraphic.ShowOutlineId));
        // Thickness is compared only where an outline is shown, so the 0 in the row for flag 0 is
        // not checked.
        if (shown == 1) Assert.Equal(thick, mat.GetFloat(CombatGraphic.OutlineThickId));
        Assert.True(mat.IsKeywordEnabled(type));
        // Keywords of one family exclude each other: setting a type or status must switch off the
        // one before it, or two variants would be enabled at once.
        Assert.Single(mat.ShaderKeywords, k => k.StartsWith("_SHADERTYPE_", StringComparison.Ordinal));
        Assert.Equal(new[] { "_SHADERSTATUS_NONE" }, mat.ShaderKeywords.Where(k => k.StartsWith("_SHADERSTATUS_", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Gives the graphic every kind of leftover while it belongs to a flag 3 unit, then attaches it
    /// to a flag 4 unit without any clean-up call in between. Attaching is therefore the step that
    /// must reset the state; anything new that a graphic remembers per unit has to be reset there
    /// too.
    /// </summary>
    [Fact]
    public void A_pooled_graphic_forgets_its_last_units_protect_look_stack_flash_and_status()
    {
        using var f = new CombatFixture();
        var keep = f.Bare(flag: 3);
        var g = GraphicFixture.Make(f.World, keep.behaviour.Transform);
        g.OnAttachedToEntity(keep);
        g.ChangeShaderStatus(ShaderStatus.Ice);
        var pushed = Material.Create(Shader.SpritesUnit);
        g.PushMaterial(pushed);
        GraphicFixture.Hit(keep, keep.UId + 1);
        // Two frames leave the flash part way through, so the second attach has a running timer to
        // clear.
        f.Frames(2);

        var boss = f.Bare(flag: 4);
        g.OnAttachedToEntity(boss);
        var mat = g.OwnMaterial!;
        Assert.True(mat.IsKeywordEnabled("_SHADERTYPE_BOSS"));
        Assert.False(mat.IsKeywordEnabled("_SHADERTYPE_PROTECT"));
        Assert.False(mat.IsKeywordEnabled("_SHADERSTATUS_ICE"));
        Assert.Equal(0.4f, mat.GetFloat(CombatGraphic.OutlineThickId));
        Assert.Empty(g.StackMats);
        Assert.Same(mat, g.SpriteRender!.Material);
        Assert.Equal(0, g.FlashTimeLeft);
        Assert.Equal(0, mat.GetColor(CombatGraphic._Tint).A);
    }

    /// <summary>
    /// The renderer shows the front of the stack, which is the latest push, and the graphic's own
    /// material when the stack is empty. Materials may be popped in any order, so effects that
    /// overlap can end independently.
    /// </summary>
    [Fact]
    public void Material_stack_draws_the_newest_and_falls_back_to_the_own_material()
    {
        using var f = new CombatFixture();
        var (_, g) = GraphicFixture.Unit(f);
        var sr = g.SpriteRender!;
        var own = g.OwnMaterial!;
        Material a = Material.Create(Shader.SpritesUnit), b = Material.Create(Shader.SpritesUnit);
        g.PopMaterial(a);                   // an empty stack: nothing changes
        Assert.Same(own, sr.Material);
        g.PushMaterial(a);
        g.PushMaterial(b);
        Assert.Same(b, sr.Material);
        g.PopMaterial(a);                   // not the front: only removed
        Assert.Same(b, sr.Material);
        g.PushMaterial(a);
        g.PopMaterial(a);
        Assert.Same(b, sr.Material);
        // This also proves that the earlier pop of a really removed it: had a stayed beneath b, it
        // would be drawn now in place of the own material.
        g.PopMaterial(b);
        Assert.Same(own, sr.Material);
    }

    /// <summary>
    /// The animator gets 1 plus the unit's value, with attack speed held at 0.0001 or more: -1.5
    /// would give -0.5 and becomes 0.0001, while 0.5 gives 1.5. No frame is stepped, so the values
    /// must arrive through change listeners.
    /// </summary>
    [Fact]
    public void Attack_speed_parameter_never_reaches_zero_and_move_speed_follows_its_modifier()
    {
        using var f = new CombatFixture();
        var (unit, g) = GraphicFixture.Unit(f);
        var animator = g.GetComponent<Animator>()!;
        Assert.Equal(1, animator.GetFloat(CombatGraphic.AtkSpd));
        unit.atkSpeed.Value = -1.5f;
        Assert.Equal(0.0001f, animator.GetFloat(CombatGraphic.AtkSpd), 6);
        unit.atkSpeed.Value = 0.5f;
        Assert.Equal(1.5f, animator.GetFloat(CombatGraphic.AtkSpd), 6);
        unit.moveSpeed.Mod = -0.25f;
        Assert.Equal(0.75f, animator.GetFloat(CombatGraphic.MoveSpdMod), 6);
        animator.Enabled = false;           // a stopped animator is left alone
        unit.atkSpeed.Value = 2;
        animator.Enabled = true;
        // The change made while the animator was off would have given 1 + 2 = 3. Switching it on
        // again does not catch up on that change.
        Assert.NotEqual(3, animator.GetFloat(CombatGraphic.AtkSpd));
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, -180f)]   // exactly 0 faces left
    [InlineData(-1f, -180f)]
    public void Facing_turns_the_graphic_about_its_vertical_axis(float direction, float y)
    {
        using var f = new CombatFixture();
        var (_, g) = GraphicFixture.Unit(f);
        g.OnFaceChanged(direction);
        Assert.Equal(direction <= 0, g.Transform.IsMirrored);
        // A half turn can be read back as 180 or -180, so any angle beyond 90 either way counts as
        // turned before it is compared.
        Assert.Equal(y, g.Transform.EulerAngles.Y is var e && MathF.Abs(e) > 90 ? -180 : 0);
    }

    /// <summary>
    /// The result is 1 for above, -1 for below and 0 near level, whichever side the target is on.
    /// (-3, 1) is about 18 degrees off level and gives 0; (-1, -3) is about 72 degrees below and
    /// gives -1.
    /// </summary>
    [Theory]
    [InlineData(0f, 3f, 1f)]      // straight above
    [InlineData(0f, -3f, -1f)]    // straight below
    [InlineData(3f, 0f, 0f)]      // level
    [InlineData(-3f, 1f, 0f)]     // within 30 degrees of level
    [InlineData(-1f, -3f, -1f)]
    public void Blend_angle_by_where_the_first_target_stands(float dx, float dy, float expected) =>
        Assert.Equal(expected, CombatGraphic_BlendAngle.AngleBlend(new Vector2(dx, dy)));

    [Fact]
    public void Blend_angle_driver_finds_its_unit_and_aims_at_the_first_target()
    {
        using var f = new CombatFixture();
        var (unit, g) = GraphicFixture.Unit(f);
        var target = f.Bare(BattleSide.Enemy, at: new Vector2(0, 3));
        unit.relation.Targets.Add(target);
        g.AddComponent<CombatGraphic_BlendAngle>();
        f.Frames(2);
        Assert.Equal(1, g.GetComponent<Animator>()!.GetFloat(CombatGraphic_BlendAngle.BlendAngle));
    }

    /// <summary>
    /// The waits end just past a loop boundary, 0.76 s for three loops and 0.26 s for one, so
    /// rounding of frame times cannot hide an end and the next loop is still far from done.
    /// </summary>
    [Fact]
    public void A_burst_state_looping_three_times_raises_three_ends_and_reentering_restarts_the_count()
    {
        using var f = new CombatFixture();
        var (_, g) = GraphicFixture.Unit(f);
        var animator = g.GetComponent<Animator>()!;
        int ends = 0;
        g.onBurstAttackEnded.AddListener(() => ends++);
        animator.SetTrigger("Burst");
        f.Frames(1);
        Assert.Equal("Burst", animator.CurrentStateName);
        f.Seconds(0.76f);                       // three loops of 0.25 s
        Assert.Equal(3, ends);
        animator.SetTrigger("Stop");
        f.Frames(1);
        animator.SetTrigger("Burst");
        f.Frames(1);
        f.Seconds(0.26f);
        Assert.Equal(4, ends);                  // one more, not the old count going on
    }

    /// <summary>
    /// Each list holds one sprite or none, so the results do not depend on the seed. The allied
    /// list stays empty, so its answer follows the default sprite, even when that is replaced
    /// later.
    /// </summary>
    [Fact]
    public void Random_sprite_of_an_empty_list_is_the_default_and_a_side_takes_its_own_list()
    {
        var def = GraphicFixture.Sprite("default");
        var red = GraphicFixture.Sprite("red");
        var asset = new SpriteVariantAsset { _defaultSprite = def, Random = new Rng(3) };
        asset._variantEnemies.Add(red);
        Assert.Same(def, asset.RandomSprite(new List<Sprite>()));
        Assert.Same(def, asset.RandomSpriteAllies());
        Assert.Same(red, asset.RandomSpriteEnemies());
        var other = GraphicFixture.Sprite("other");
        asset.SetDefaultSprite(other);
        Assert.Same(other, asset.RandomSpriteAllies());
    }

    /// <summary>
    /// With scale 1 and no offset the renderer sits on the graphic's own object. Otherwise a child
    /// carries both values, which leaves the object's own scale free for the entry pop: 0.6 on the
    /// object and 1.5 on the child give 0.9.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, false)]
    [InlineData(1.5f, 0f, 0f, true)]
    [InlineData(1f, 0.25f, -0.5f, true)]
    public void A_look_draws_from_a_child_only_when_it_has_a_size_or_an_offset_to_carry(float scale, float ox, float oy, bool child)
    {
        using var f = new CombatFixture();
        var holder = new GameObject(f.World, "holder", null);
        holder.Transform.LocalPosition = new Vector3(2, 1, 0);
        var look = new UnitLook { Id = "test", Still = GraphicFixture.Sprite("still"), Scale = scale, Offset = new Vector2(ox, oy) };
        var go = UnitGraphicTemplates.Build(look, "graphic_unit/test", holder.Transform);
        var g = go.GetComponent<CombatGraphic>()!;
        var sr = g.SpriteRender!;
        Assert.Equal(child, sr.GameObject != go);
        Assert.Equal(child ? 1 : 0, go.Transform.ChildCount);
        Assert.Same(look.Still, sr.Sprite);
        Assert.Equal(new Vector3(2 + ox, 1 + oy, 0), sr.Transform.Position);
        // the entry pop scales the graphic's object, and the sprite with it, in either form
        go.Transform.LocalScale = new Vector3(0.6f, 0.6f, 0);
        Assert.Equal(0.6f * scale, sr.Transform.LossyScale.X, 5);
    }

    [Theory]
    [InlineData(BattleSide.Ally, "blue_idle")]
    [InlineData(BattleSide.Enemy, "red_idle")]
    public void The_sides_frame_set_is_the_one_drawn(BattleSide side, string prefix)
    {
        using var f = new CombatFixture();
        var unit = f.Bare(side);
        var g = GraphicFixture.Make(f.World, unit.behaviour.Transform);
        // Both sets are in place before the attach, since it is the attach that gives the graphic
        // a unit and with it a side.
        g.allyFrames = new GraphicFixture.Frames("blue_", 4);
        g.enemyFrames = new GraphicFixture.Frames("red_", 4);
        g.OnAttachedToEntity(unit);
        f.Seconds(0.3f);
        Assert.Equal(prefix + "1", g.SpriteRender!.Sprite!.Name);
        Assert.Equal(side == BattleSide.Ally ? 1 : -1, unit.facingDirection.Value);
    }

    /// <summary>
    /// Hiding sets the colour's alpha and the shadow to zero, and appearing brings the shadow back
    /// from designedShadowScale. Appear(0.5) stays hidden for its delay, so at 0.45 s there is
    /// still no shadow; then the scale overshoots to between 1.2 and 1.3 and settles at 1.
    /// </summary>
    [Fact]
    public void Hide_appear_now_and_the_entry_pop()
    {
        using var f = new CombatFixture();
        var (_, g) = GraphicFixture.Unit(f);
        g.designedShadowScale = new Vector2(0.8f, 0.4f);
        g.Hide();
        Assert.Equal(0, g.spriteColor.A);
        Assert.Equal(Vector2.Zero, g.shadowScale);
        g.AppearNow();
        Assert.Equal(1, g.spriteColor.A);
        Assert.Equal(new Vector2(0.8f, 0.4f), g.shadowScale);

        g.Appear(0.5f);
        Assert.Equal(0, g.spriteColor.A);
        f.Seconds(0.45f);
        Assert.Equal(Vector2.Zero, g.shadowScale);
        float peak = 0;
        // The peak falls somewhere inside the pop, so the largest scale is gathered frame by frame
        // over one second, which also lets the pop finish.
        for (int i = 0; i < 60; i++)
        {
            f.Frames(1);
            peak = MathF.Max(peak, g.Transform.LocalScale.X);
        }
        Assert.InRange(peak, 1.2f, 1.3f);
        Assert.Equal(new Vector3(1, 1, 0), g.Transform.LocalScale);
        Assert.Equal(1, g.spriteColor.A);
        Assert.Equal(new Vector2(0.8f, 0.4f), g.shadowScale);
    }

    /// <summary>
    /// A factor of 2 goes past the second colour: 0 + (1 - 0) * 2 = 2 in each channel. The ref
    /// argument is only written, so what the first call left in it does not show in the second.
    /// </summary>
    [Fact]
    public void Blend_mixes_two_colours_without_clamping()
    {
        var c = Color.Clear;
        CombatGraphic.Blend(ref c, new Color(0, 0, 0, 1), new Color(1, 0.5f, 0, 1), 0.5f);
        Assert.Equal(new Color(0.5f, 0.25f, 0, 1), c);
        CombatGraphic.Blend(ref c, new Color(0, 0, 0, 0), new Color(1, 1, 1, 1), 2f);
        Assert.Equal(new Color(2, 2, 2, 2), c);
    }
}
