/*
 * Checks a unit's health bar: a foreground scaled by the health fraction, a flash bar that trails
 * behind it after a hold, boss parts, the side's sprite, and width and height scaling. Bar
 * assembles one by hand and Bound hangs it on a bare unit, letting a frame start the bar before it
 * is attached. From there a test writes unit.health, steps time through the fixture and reads
 * local scales, animator triggers or ActivePasses. The template test pulls its bar from a pool
 * instead, and so also covers the registered template.
 */
using System.Numerics;
using BraskTools.Pooling;
using Engine;
using Quillfen.Combat;
using Quillfen.Tests.Combat;

namespace Quillfen.Tests.Battlefield;

/// <summary>
/// xUnit does not run classes of the same collection in parallel, so this class cannot overlap with
/// others that name it.
/// </summary>
[Collection(CombatStatics.Name)]
public class HealthBarTests
{
    /// <summary>A bar as its template builds it, with an animator whose Show and Hide triggers stay set until read.</summary>
    static HealthDisplayBar Bar(World world, float width = 1.2f, float height = 0.15f)
    {
        var go = new GameObject(world, "bar");
        var c = new AnimatorController("bar_test");
        c.AddParameter("Show", AnimatorParameterType.Trigger).AddParameter("Hide", AnimatorParameterType.Trigger);
        // No transition is added to the controller, so no state change uses up a trigger and
        // IsTriggerSet answers true until ResetTrigger is called.
        c.AddState("Idle", new AnimationClip("idle", 1, loop: true));
        go.AddComponent<Animator>().RuntimeAnimatorController = c;
        Transform Part(string name)
        {
            var p = new GameObject(world, name, go.Transform);
            p.AddComponent<SpriteRenderer>();
            return p.Transform;
        }
        var bar = go.AddComponent<HealthDisplayBar>();
        bar.width = width;
        bar.height = height;
        bar.background = Part("background");
        bar.flash = Part("flash");
        bar.foreground = Part("foreground");
        bar.frame = Part("frame");
        bar.iconSkull = Part("skull").GameObject.GetComponent<SpriteRenderer>();
        // The scale is uneven on purpose of the checks: with 0.5 in x and 0.4 in y, a test can
        // tell which axis a method changed.
        bar.iconSkull!.Transform.LocalScale = new Vector3(0.5f, 0.4f, 1);
        // The index decides the side's sprite: 0 is the ally's and 1 the enemy's. The side test
        // relies on this when it removes entry 1.
        bar.variants.Add(GraphicFixture.Sprite("ally"));
        bar.variants.Add(GraphicFixture.Sprite("enemy"));
        // Called by hand only now, because the parts, the sizes and the variants must be in place
        // before the bar reads them.
        bar.OnCreated();
        bar.Refresh();
        return bar;
    }

    static (CombatEntity, HealthDisplayBar) Bound(CombatFixture f, float max = 100, int flag = 0, BattleSide side = BattleSide.Ally)
    {
        var unit = f.Bare(side, maxHealth: max, flag: flag);
        var bar = Bar(f.World);
        bar.Transform.SetParent(unit.behaviour.Transform, false);
        f.Frames(1); // started: reset, full and hidden
        bar.OnAttachedToEntity(unit);
        return (unit, bar);
    }

    /// <summary>
    /// The foreground's width is the bar's width times the fraction: 1.2 x 30 / 100 = 0.36. The
    /// height stays at 0.15.
    /// </summary>
    [Fact]
    public void Health_fraction_scales_the_foreground_and_the_same_fraction_again_shows_nothing()
    {
        using var f = new CombatFixture();
        var (unit, bar) = Bound(f);
        var animator = bar.GetComponent<Animator>()!;
        Assert.Same(bar, unit.HealthBar);
        animator.ResetTrigger("Hide");
        unit.health.Value = 30;
        Assert.Equal(0.36f, bar.foreground!.LocalScale.X, 5);
        Assert.Equal(0.15f, bar.foreground.LocalScale.Y);
        Assert.True(animator.IsTriggerSet("Show"));
        animator.ResetTrigger("Show");
        // Some of the hold has to pass first. Otherwise a hold restarted by the calls below could
        // have the same cdTime as the one noted here, and the last check would prove nothing.
        f.Seconds(0.2f);
        float hold = bar.cdTime;
        unit.health.MaxBase = 100;          // no change of the fraction
        bar.SetValue(0.3f);
        Assert.False(animator.IsTriggerSet("Show"));
        Assert.Equal(hold, bar.cdTime);
    }

    /// <summary>
    /// With a maximum of 0 the fraction cannot be health / maximum, so the bar divides by 10000
    /// instead: 5000 / 10000 = 0.5.
    /// </summary>
    [Fact]
    public void A_unit_without_maximum_health_is_shown_against_ten_thousand()
    {
        using var f = new CombatFixture();
        var (unit, bar) = Bound(f, max: 0);
        unit.health.Value = 5000;
        bar.OnValueChanged(0, 5000);
        Assert.Equal(0.5f, bar.Value, 5);
    }

    /// <summary>
    /// The hits fall at 0 s and 0.3 s, and the first reading at 0.75 s. A hold counted from the
    /// first hit would have ended at 0.5 s, so a flash still at the full 1.2 shows that the second
    /// hit restarted it. Another 0.7 s is enough to close on 0.6, which is 1.2 x 50 / 100, short of
    /// it by at most CatchUpStop.
    /// </summary>
    [Fact]
    public void Trailing_bar_holds_half_a_second_after_the_last_hit_then_closes_and_a_small_gap_stays()
    {
        using var f = new CombatFixture();
        var (unit, bar) = Bound(f, max: 100);
        unit.health.Value = 80;
        f.Seconds(0.3f);
        unit.health.Value = 50;                         // the second hit restarts the hold
        f.Seconds(0.45f);
        Assert.Equal(1.2f, bar.flash!.LocalScale.X, 4); // held 0.45 s after the second hit
        f.Seconds(0.7f);
        Assert.InRange(bar.flash.LocalScale.X, 0.6f, 0.6f + HealthDisplayBar.CatchUpStop);
        Assert.Equal(0.6f, bar.foreground!.LocalScale.X, 4);

        // a trailing bar within 0.1 of the foreground after its hold does not move
        bar.flash.LocalScale = new Vector3(0.68f, 0.15f, 1);
        // Losing or gaining 0.001 health is enough to count as a change and start a new hold, yet
        // it leaves the foreground at about 0.6. The gap to 0.68 is then 0.08.
        unit.health.Value = 50.001f;
        f.Seconds(1f);
        Assert.Equal(0.68f, bar.flash.LocalScale.X, 5);
    }

    /// <summary>
    /// The bar asks for frame updates only while it has something to animate. At 0.6 s the
    /// half-second hold is over but the flash is still on its way from 1.2 to 0.48 (1.2 x 40 /
    /// 100), so the pass must stay on. It is dropped once the flash stops within CatchUpStop.
    /// </summary>
    [Fact]
    public void A_bar_takes_the_frame_update_from_a_change_until_its_trailing_bar_has_caught_up()
    {
        using var f = new CombatFixture();
        var (unit, bar) = Bound(f);
        f.Frames(1);
        Assert.Equal(ComponentPasses.None, bar.ActivePasses);
        unit.health.Value = 40;
        Assert.Equal(ComponentPasses.Update, bar.ActivePasses);
        f.Seconds(0.6f);
        Assert.Equal(ComponentPasses.Update, bar.ActivePasses); // trailing
        f.Seconds(1f);
        Assert.Equal(ComponentPasses.None, bar.ActivePasses);
        Assert.InRange(bar.flash!.LocalScale.X, 0.48f, 0.48f + HealthDisplayBar.CatchUpStop);
    }

    [Fact]
    public void A_heal_moves_the_foreground_at_once_and_the_trailing_bar_after_the_hold()
    {
        using var f = new CombatFixture();
        var (unit, bar) = Bound(f);
        unit.health.Value = 20;
        // Long enough for the hold and the closing, so the flash rests near 0.24 (1.2 x 20 / 100)
        // and its width can serve as the fixed value to compare with during the next hold.
        f.Seconds(1.5f);
        float trail = bar.flash!.LocalScale.X;
        unit.health.Value = 70;
        Assert.Equal(0.84f, bar.foreground!.LocalScale.X, 4);
        f.Seconds(0.3f);
        Assert.Equal(trail, bar.flash.LocalScale.X);
        f.Seconds(1f);
        // The foreground is at 0.84 and the flash may stop up to 0.1 short of it, hence 0.74 as
        // the lower bound.
        Assert.True(bar.flash.LocalScale.X > 0.74f);
    }

    /// <summary>
    /// The whole flag value must equal 4. A test of the single bit would also accept 6, which is 4
    /// + 2, and fail the last row.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(3, false)]   // StrongHold
    [InlineData(4, true)]    // Boss only
    [InlineData(6, false)]   // the boss bit with another is not a boss bar
    public void Boss_parts_show_for_the_boss_flag_only(int flag, bool shown)
    {
        using var f = new CombatFixture();
        var (_, bar) = Bound(f, flag: flag);
        Assert.Equal(shown, bar.frame!.GameObject.ActiveSelf);
        Assert.Equal(shown, bar.iconSkull!.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]   // Boss
    public void The_template_bar_shows_on_a_change_with_boss_parts_on_a_boss_bar_only_and_hides_on_reset(int flag)
    {
        using var f = new CombatFixture();
        UnitGraphicTemplates.Register();
        // The pool is a component of the battle object, so one that is already there is used and a
        // second is not added.
        var pool = f.Battle.GetComponent<PrefabMasterPool>() ?? f.Battle.AddComponent<PrefabMasterPool>();
        var unit = f.Bare(flag: flag);
        var go = pool.Pull(UnitGraphicTemplates.HealthBarId);
        go.Transform.SetParent(unit.behaviour.Transform, false);
        var bar = go.GetComponent<HealthDisplayBar>()!;
        f.Frames(2);
        bar.OnAttachedToEntity(unit);
        // Reads the parts afresh on each call, in the order background, flash, foreground, frame,
        // skull. ActiveInHierarchy also turns false when a parent is switched off, so it does not
        // matter at which level the bar hides them.
        bool[] Seen() => new[] { bar.background!, bar.flash!, bar.foreground!, bar.frame!, bar.iconSkull!.Transform }
            .Select(t => t.GameObject.ActiveInHierarchy).ToArray();
        f.Frames(3);
        Assert.All(Seen(), Assert.False); // hidden until the first change
        unit.health.Value = 30;
        f.Frames(3);
        Assert.Equal(new[] { true, true, true, flag == 4, flag == 4 }, Seen());
        Assert.True(bar.Shown);
        bar.Reset();
        f.Frames(3);
        Assert.All(Seen(), Assert.False);
        // the fill still grows from the bar's left end, above the unit
        Assert.Equal(bar.background!.Position.Y, bar.foreground!.Position.Y);
        Assert.Equal(UnitGraphicTemplates.BarLift, bar.foreground.Position.Y - unit.behaviour.Transform.Position.Y, 5);
        Assert.True(bar.foreground.Position.X > bar.background.Position.X);
    }

    [Theory]
    [InlineData(BattleSide.Ally, "ally")]
    [InlineData(BattleSide.Enemy, "enemy")]
    public void The_foreground_sprite_follows_the_side(BattleSide side, string sprite)
    {
        using var f = new CombatFixture();
        var (unit, bar) = Bound(f, side: side);
        Assert.Equal(sprite, bar.foreground!.GameObject.GetComponent<SpriteRenderer>()!.Sprite!.Name);
        // Takes away the enemy sprite. The ally row then switches to a side without a sprite and
        // keeps "ally", while the enemy row switches to the ally side, whose sprite at index 0 is
        // still there. Both rows therefore end at "ally".
        bar.variants.RemoveAt(1);
        unit.side.Value = BattleSide.Ally == side ? BattleSide.Enemy : BattleSide.Ally;
        // a side whose sprite is missing keeps the current one
        Assert.Equal(side == BattleSide.Ally ? "ally" : "ally", bar.foreground.GameObject.GetComponent<SpriteRenderer>()!.Sprite!.Name);
    }

    /// <summary>
    /// The skull's x scale makes up for the bar's stretching so that its proportions hold. At
    /// double width 0.5 becomes 0.25, and 2 x 0.25 is 0.5 again. At double height it becomes 1, and
    /// 1 to 2 x 0.4 is the same ratio as 0.5 to 0.4. Factors of 0 or less change nothing.
    /// </summary>
    [Theory]
    [InlineData("w", 2f, 2f, 1f, -0.05f, 0.25f, 0.4f)]   // wider bar, skull halved in x
    [InlineData("h", 2f, 1f, 2f, 0f, 1f, 0.4f)]          // taller bar, skull doubled in x, same y
    [InlineData("w", 0f, 1f, 1f, 0f, 0.5f, 0.4f)]        // 0 is ignored
    [InlineData("h", -1f, 1f, 1f, 0f, 0.5f, 0.4f)]
    public void Scale_weight_and_height(string which, float value, float sx, float sy, float x, float skullX, float skullY)
    {
        using var f = new CombatFixture();
        var bar = Bar(f.World);
        bar.Transform.LocalScale = Vector3.One;
        if (which == "w") bar.SetScaleWeight(value);
        else bar.SetScaleHeight(value);
        Assert.Equal(sx, bar.Transform.LocalScale.X, 5);
        Assert.Equal(sy, bar.Transform.LocalScale.Y, 5);
        Assert.Equal(x, bar.Transform.LocalPosition.X, 5);
        Assert.Equal(skullX, bar.iconSkull!.Transform.LocalScale.X, 5);
        Assert.Equal(skullY, bar.iconSkull.Transform.LocalScale.Y, 5);
    }

    [Fact]
    public void Reset_hides_and_a_bar_taken_again_is_full()
    {
        using var f = new CombatFixture();
        var (unit, bar) = Bound(f);
        unit.health.Value = 10;
        // Halves the skull's x scale to 0.25, so that ResetSkullScale below has something to undo.
        bar.SetScaleWeight(2);
        bar.Reset();
        bar.ResetSkullScale();
        Assert.True(bar.GetComponent<Animator>()!.IsTriggerSet("Hide"));
        Assert.Equal(1, bar.Value);
        Assert.False(bar.isChange);
        Assert.Equal(new Vector3(0.5f, 0.4f, 0), bar.iconSkull!.Transform.LocalScale);
        // Switching the object off and on stands for its return to a pool and its next use. The
        // foreground must come back at the full 1.2, although the last health written was 10 of
        // 100.
        bar.GameObject.SetActive(false);
        bar.GameObject.SetActive(true);
        Assert.Equal(1.2f, bar.foreground!.LocalScale.X, 5);
    }
}
