/*
 * Checks how arrows, piercing shots and thrown objects launch, travel and end. Shot builds a
 * projectile unit and fills in its aim point and optional target; Give then attaches the brain,
 * which reads them at its start and may already land, clear the targets or flag the unit for
 * removal there. Listeners that must catch such early events are therefore added between Shot and
 * Give. Flight times are measured as counted frames times StepTime.
 */
using System.Numerics;
using Quillfen.Combat;
using static Quillfen.Tests.Combat.Specials.SpecialsKit;

namespace Quillfen.Tests.Combat.Specials;

[Collection(CombatStatics.Name)]
public class ProjectileBrainTests
{
    static CombatEntity Shot(CombatFixture f, Vector2 from, Vector2 aim, float speed, CombatEntity? target = null)
    {
        // one step first: the units' position cells follow their bodies from their first step on
        f.Frames(1);
        var shot = Unit(f, BattleSide.Ally, from, moveSpeed: speed, tag: CombatEntityTag.Projectile, maxHealth: 0);
        // Both are set before any brain exists. An arrow flies to this point when it has no
        // target, while the piercing and throwing brains need an entry in Targets.
        shot.relation.lastPositionAim = aim;
        if (target != null) shot.relation.Targets.Add(target);
        return shot;
    }

    [Fact]
    public void An_arrow_of_length_5_at_speed_10_starts_climbing_at_2_5_and_lands_at_half_a_second()
    {
        using var f = new CombatFixture();
        var arrow = Shot(f, Vector2.Zero, new Vector2(5, 0), 10);
        var landed = new List<int>();
        // The listener captures this variable, so it records the frame in which the event fires; a
        // zero means it fired while the brain was being attached.
        int frame = 0;
        arrow.behaviour.onCombatTrigger.AddListener(id => { if (id == CombatTrigger.ReachGround) landed.Add(frame); });
        var brain = Give<BrainProjectile>(arrow, "ProjectileArrow");
        Assert.Equal(2.5f, arrow.heightVelocity.Value, 4);
        Assert.Equal(0f, arrow.gravityScale.Value, 6); // straight along the field keeps its gravity
        // Goes on past the expected landing, 5 / 10 = 0.5 s, so that a second landing report would
        // be caught by the Single check.
        for (frame = 1; frame <= 40; frame++) f.Frames(1);

        Assert.Single(landed);
        Assert.InRange(landed[0] * f.StepTime, 0.5f - f.StepTime - 1e-4f, 0.5f + f.StepTime + 1e-4f);
        Assert.Equal(new Vector2(5, 0), brain.Destination);
    }

    [Fact]
    public void The_spread_lands_inside_its_box_around_the_live_target_and_repeats_with_the_seed()
    {
        // Builds a whole new world for each call, so a repeated seed starts from the same random
        // state.
        Vector2 Aim(int seed)
        {
            using var f = new CombatFixture(seed);
            var target = Unit(f, BattleSide.Enemy, new Vector2(4, 1));
            // The aim point lies far off on the opposite side: a destination near (4, 1) proves
            // that the live target wins over it.
            var arrow = Shot(f, Vector2.Zero, new Vector2(-7, -7), 8, target);
            arrow.posVar.Value = new Vector2(0.5f, 0.2f);
            var brain = Give<BrainProjectile>(arrow, "ProjectileArrow");
            // aimed up the field: gravity grows by sin of the angle times 0.15
            var d = brain.Destination;
            // For a destination at exactly (4, 1) the sine is about 0.243, which gives a scale of
            // about 0.036.
            Assert.Equal(MathF.Sin(MathF.Atan2(d.Y, d.X)) * 0.15f, arrow.gravityScale.Value, 5);
            return d;
        }

        var seen = new HashSet<Vector2>();
        for (int seed = 1; seed <= 20; seed++)
        {
            var d = Aim(seed);
            // The variance counts to both sides of the target: 4 ± 0.5 across and 1 ± 0.2 up.
            Assert.InRange(d.X, 3.5f, 4.5f);
            Assert.InRange(d.Y, 0.8f, 1.2f);
            Assert.Equal(d, Aim(seed));
            seen.Add(d);
        }
        // Asks for variety without demanding that all 20 seeds differ.
        Assert.True(seen.Count > 10);
    }

    [Theory]
    [InlineData(0f, 0f, 10f)] // aim on the launch point
    [InlineData(5f, 0f, 0f)]  // no speed
    public void An_arrow_with_nowhere_to_fly_or_no_speed_lands_at_once(float aimX, float aimY, float speed)
    {
        using var f = new CombatFixture();
        var arrow = Shot(f, Vector2.Zero, new Vector2(aimX, aimY), speed);
        // Starts above the ground, so the landing has to come from the launch rule and not from
        // the height already being zero.
        arrow.height.Value = 0.4f;
        var landed = Hits(arrow, CombatTrigger.ReachGround);
        Give<BrainProjectile>(arrow, "ProjectileArrow");
        // No frame has run since the brain was attached, so the landing was reported during its
        // start.
        Assert.Single(landed);
        Assert.Equal(Vector2.Zero, arrow.activeVelocity.Value);
        // Zero length or zero speed can turn a division into NaN, which would then spread into the
        // height.
        Assert.False(float.IsNaN(arrow.heightVelocity.Value));
        f.Frames(5);
        Assert.Single(landed);
    }

    [Fact]
    public void A_piercing_shot_hits_each_enemy_it_crosses_with_half_the_attack_of_the_last_and_ends_outside_the_outer_zone()
    {
        using var f = new CombatFixture();
        var enemies = new[]
        {
            Unit(f, BattleSide.Enemy, new Vector2(2, 0)),
            Unit(f, BattleSide.Enemy, new Vector2(4, 0)),
            Unit(f, BattleSide.Enemy, new Vector2(6, 0)),
        };
        // The ally at 3 and the enemy decor at 5 stand on the line between the targets; both have
        // colliders and must be passed without a hit.
        var friend = Unit(f, BattleSide.Ally, new Vector2(3, 0));
        var building = Unit(f, BattleSide.Enemy, new Vector2(5, 0), tag: CombatEntityTag.Decor);
        foreach (var u in enemies) AddCollider(u, 0.3f);
        AddCollider(friend, 0.3f);
        AddCollider(building, 0.3f);

        // The first enemy gives the flight direction; the brain then empties Targets at its start,
        // so later entries are units it has struck.
        var bolt = Shot(f, Vector2.Zero, Vector2.Zero, 12, enemies[0]);
        AddCollider(bolt, 0.1f, checkCollision: true);
        bolt.attack.Base = 100;
        bolt.piercingReduce.Value = 0.5f;
        var hits = new List<(CombatEntity? Target, float Attack)>();
        bolt.behaviour.onCombatTrigger.AddListener(id =>
        {
            // Single also asserts that the list holds just the struck unit. The attack is read at
            // the moment of the hit, before the halving for the next one: 100, 50, 25.
            if (id == CombatTrigger.EnemyCollided) hits.Add((bolt.relation.Targets.Single(), bolt.attack.Base));
        });
        var brain = Give<BrainPiercing>(bolt, "Piercing", Filter(BattleSide.Enemy, 1, 1));
        Assert.Empty(bolt.relation.Targets);

        // The flag is tested first and ends the loop before the increment, so frames equals the
        // number of steps flown.
        int frames = 0;
        while (!bolt.CanBeDestroyed && frames++ < 200) f.Frames(1);

        Assert.Equal(new (CombatEntity?, float)[] { (enemies[0], 100), (enemies[1], 50), (enemies[2], 25) }, hits);
        Assert.True(bolt.CanBeDestroyed);
        Assert.True(bolt.Body2D!.Position.X > 14, "ended at " + bolt.Body2D.Position.X);
        // Flagging and destroying are separate: the object goes away on the step after the flag is
        // set.
        f.Frames(1);
        Assert.True(bolt.behaviour.GameObject.IsDestroyed); // an ended shot does not fly on with its collider
        // Covering 14 units at speed 12 takes about 1.17 s.
        Assert.InRange(frames * f.StepTime, 14f / 12f - 0.05f, 14f / 12f + 0.1f);
    }

    [Fact]
    public void A_piercing_shot_turns_by_its_aim_angle_variance()
    {
        using var f = new CombatFixture();
        var target = Unit(f, BattleSide.Enemy, new Vector2(3, -0.115f)); // centre (half the body offset up) on the x axis
        var bolt = Shot(f, Vector2.Zero, Vector2.Zero, 5, target);
        bolt.aimAngleVar.Value = 10;
        var brain = Give<BrainPiercing>(bolt, "Piercing", Filter(BattleSide.Enemy, 1, 1));
        // The straight bearing to the target is zero, so the whole 10 degrees come from the
        // variance; 57.29578 converts radians to degrees. The graphic must be turned by the same
        // angle.
        Assert.Equal(10f, MathF.Atan2(brain.Direction.Y, brain.Direction.X) * 57.29578f, 3);
        Assert.Equal(10f, bolt.MainGraphic!.Transform.EulerAngles.Z, 3);
    }

    [Theory]
    [InlineData(3f, 0.5f)]
    [InlineData(0f, 0f)]
    public void A_thrown_object_reaches_its_aim_in_half_a_second_and_reports_it_there(float distance, float seconds)
    {
        using var f = new CombatFixture();
        var target = Unit(f, BattleSide.Enemy, new Vector2(distance, 0));
        // The unit's own speed is zero, so the brain has to work out its velocity from the
        // distance: 3 units in half a second means 6 per second.
        var rock = Shot(f, Vector2.Zero, Vector2.Zero, 0, target);
        var arrived = new List<int>();
        int frame = 0;
        rock.behaviour.onCombatTrigger.AddListener(id => { if (id == CombatTrigger.OnAttackFinish) arrived.Add(frame); });
        Give<BrainThrow>(rock, "Throw", Filter(BattleSide.Enemy, 1, 1));
        for (frame = 1; frame <= 40 && arrived.Count == 0; frame++) f.Frames(1);

        Assert.NotEmpty(arrived);
        // A target at distance zero may report during the start, as frame 0, or within the first
        // two steps.
        Assert.InRange(arrived[0] * f.StepTime, seconds - 0.05f, seconds + 2 * f.StepTime);
        Assert.Equal(Vector2.Zero, rock.activeVelocity.Value);
    }

    [Fact]
    public void Piercing_and_throw_without_a_target_flag_their_unit_at_start()
    {
        using var f = new CombatFixture();
        // An aim point is set but Targets stays empty, which is not enough for these two brains:
        // both flag their unit before any frame runs.
        var bolt = Shot(f, Vector2.Zero, new Vector2(3, 0), 5);
        Give<BrainPiercing>(bolt, "Piercing", Filter(BattleSide.Enemy, 1, 1));
        var rock = Shot(f, Vector2.Zero, new Vector2(3, 0), 5);
        Give<BrainThrow>(rock, "Throw", Filter(BattleSide.Enemy, 1, 1));
        Assert.True(bolt.CanBeDestroyed);
        Assert.True(rock.CanBeDestroyed);
        f.Frames(1);
        Assert.True(bolt.behaviour.GameObject.IsDestroyed);
        Assert.True(rock.behaviour.GameObject.IsDestroyed);
    }
}
