/*
 * Exercises the special attack and movement brains: burst fire, charge, continuous beam, chain
 * lightning, teleport and blink. Each test places units, attaches a brain with Give and steps the
 * world, while Hits or a listener records triggers. Events that mark the end of an animation loop
 * or a stun are raised by hand where a test needs them at an exact moment. A body moved directly
 * needs a further step before brains see the change, since position cells follow bodies on a step.
 */
using System.Numerics;
using Engine;
using Quillfen.Combat;
using Quillfen.Combat.FX;
using static Quillfen.Tests.Combat.Specials.SpecialsKit;

namespace Quillfen.Tests.Combat.Specials;

[Collection(CombatStatics.Name)]
public class BurstAttackTests
{
    /// <summary>
    /// The fixture is handed over undisposed; callers take ownership with their own using
    /// declaration.
    /// </summary>
    static (CombatFixture f, CombatEntity gunner, BrainBurstAttack brain) Gunner()
    {
        var f = new CombatFixture();
        var gunner = Unit(f, BattleSide.Ally, Vector2.Zero, moveSpeed: 1, range: 3);
        var brain = Give<BrainBurstAttack>(gunner, "BurstAttack", Filter(BattleSide.Enemy, 4, 3));
        return (f, gunner, brain);
    }

    [Fact]
    public void One_target_takes_all_three_shots_one_per_loop_then_the_cycle_ends()
    {
        var (f, gunner, brain) = Gunner();
        using var _ = f;
        var enemy = Unit(f, BattleSide.Enemy, new Vector2(2, 0));
        var shots = Hits(gunner, CombatTrigger.OnAttackBegin);
        var ends = Hits(gunner, CombatTrigger.OnAttackCycleEnd);
        f.Frames(3);
        Assert.True(brain.Busy);
        // The recorded list can hold nulls, so entries with a unit are the ones counted as shots.
        Assert.Single(shots, s => s != null);
        // The first shot came from the frames above. Each raised loop end fires the next one, and
        // the third finds no shot left and closes the cycle.
        gunner.MainGraphic!.onBurstAttackEnded.Invoke();
        gunner.MainGraphic.onBurstAttackEnded.Invoke();
        Assert.Equal(new[] { enemy, enemy, enemy }, shots.Where(s => s != null));
        Assert.Empty(ends);
        gunner.MainGraphic.onBurstAttackEnded.Invoke();
        Assert.Single(ends);
        Assert.False(brain.Busy);
        // The index has moved on once per shot, for a single target as well.
        Assert.Equal(3, brain.targetIndex);
    }

    [Fact]
    public void Three_targets_get_one_shot_each_in_list_order_and_a_death_shifts_the_index()
    {
        var (f, gunner, brain) = Gunner();
        using var _ = f;
        var near = Unit(f, BattleSide.Enemy, new Vector2(1.5f, 0));
        var mid = Unit(f, BattleSide.Enemy, new Vector2(2.0f, 0));
        var far = Unit(f, BattleSide.Enemy, new Vector2(2.5f, 0));
        var shots = Hits(gunner, CombatTrigger.OnAttackBegin);
        f.Frames(3);
        gunner.MainGraphic!.onBurstAttackEnded.Invoke();
        gunner.MainGraphic.onBurstAttackEnded.Invoke();
        Assert.Equal(new[] { near, mid, far }, shots.Where(s => s != null));

        // second burst: the first target dies after its shot, the next shot still goes to the next unit
        gunner.MainGraphic.onBurstAttackEnded.Invoke();
        shots.Clear();
        f.Frames(3);
        Assert.Equal(new[] { near }, shots.Where(s => s != null));
        Assert.Equal(1, brain.nextIndex);
        // With the first unit gone the list shrinks from near, mid, far to mid, far. An unchanged
        // index of 1 would then name far and skip mid.
        near.CanBeDestroyed = true;
        gunner.MainGraphic.onBurstAttackEnded.Invoke();
        Assert.Equal(new[] { near, mid }, shots.Where(s => s != null));
        Assert.Equal(1, brain.nextIndex); // moved back by one for the removal, then on by one for the shot
    }

    [Fact]
    public void A_burst_cut_by_a_stun_starts_its_animation_again_at_the_next_burst()
    {
        var (f, gunner, brain) = Gunner();
        using var _ = f;
        Unit(f, BattleSide.Enemy, new Vector2(2, 0));
        f.Frames(3);
        Assert.True(brain.Busy);
        Assert.False(brain.reset); // the first shot started the animation
        // The stun starts and ends with no frame between, so the state checked below comes from
        // the two event handlers alone.
        gunner.onStunChanged.Invoke(true);
        gunner.onStunChanged.Invoke(false);
        Assert.False(brain.Busy);
        // The flag was used up by the first shot; it has to be set again here, or the next burst
        // would not restart its animation from the beginning.
        Assert.True(brain.reset);
    }

    [Fact]
    public void A_target_that_walks_out_of_range_ends_the_burst_at_the_next_loop()
    {
        var (f, gunner, brain) = Gunner();
        using var _ = f;
        var enemy = Unit(f, BattleSide.Enemy, new Vector2(2, 0));
        var ends = Hits(gunner, CombatTrigger.OnAttackCycleEnd);
        f.Frames(3);
        Assert.True(brain.Busy);
        enemy.Body2D!.Position = new Vector2(8, 0);
        // Lets the enemy's position cell catch up with its moved body; the loop end raised next
        // then finds it 8 away against a range of 3.
        f.Frames(1);
        gunner.MainGraphic!.onBurstAttackEnded.Invoke();
        Assert.Single(ends);
        Assert.False(brain.Busy);
    }
}

[Collection(CombatStatics.Name)]
public class ChargeTests
{
    /// <summary>
    /// The distance walked is what remains after the range of 0.5 and two body sizes of 0.4: 2.3 -
    /// 1.3 = 1.0 stays below the threshold, 2.6 - 1.3 = 1.3 passes it. At speed 4, steps of 1/15
    /// mean 60 frames a second.
    /// </summary>
    [Theory]
    [InlineData(2.3f, false)] // 15 approach steps of 1/15: 1.0 covered
    [InlineData(2.6f, true)]  // 20 steps: 1.33 covered, past the 1.2 threshold
    public void A_charge_begins_after_more_than_1_2_units_and_the_arrival_ends_it_instead_of_attacking(float distance, bool charges)
    {
        using var f = new CombatFixture();
        var knight = Unit(f, BattleSide.Ally, Vector2.Zero, moveSpeed: 4, range: 0.5f);
        Unit(f, BattleSide.Enemy, new Vector2(distance, 0));
        var brain = Give<BrainCharge>(knight, "Charge", Filter(BattleSide.Enemy, 6, 1));
        var begin = Hits(knight, CombatTrigger.ChargeBegin);
        var ended = new List<int>();
        var attacks = new List<int>();
        int frame = 0;
        // One listener stamps both events with the same frame counter, so their gap can be
        // measured below.
        knight.behaviour.onCombatTrigger.AddListener(id =>
        {
            if (id == CombatTrigger.ChargeEnded) ended.Add(frame);
            if (id == CombatTrigger.OnAttackCycleBegin) attacks.Add(frame);
        });
        // Stops at the first normal attack, which in the charging case comes after the impact and
        // its pause.
        for (frame = 1; frame <= 90 && attacks.Count == 0; frame++) f.Frames(1);

        Assert.NotEmpty(attacks);
        Assert.Equal(charges ? 1 : 0, begin.Count);
        if (!charges)
        {
            Assert.Empty(ended);
            return;
        }
        Assert.Single(ended);
        // the impact pauses 0.6 s before the first normal attack
        Assert.InRange((attacks[0] - ended[0]) * f.StepTime, 0.6f - 1e-3f, 0.6f + f.StepTime + 1e-3f);
    }

    [Fact]
    public void A_stun_while_charging_ends_the_charge()
    {
        using var f = new CombatFixture();
        var knight = Unit(f, BattleSide.Ally, Vector2.Zero, moveSpeed: 4, range: 0.5f);
        Unit(f, BattleSide.Enemy, new Vector2(5, 0));
        var brain = Give<BrainCharge>(knight, "Charge", Filter(BattleSide.Enemy, 8, 1));
        // 24 steps of 1/15 make at most 1.6 at walking speed: past the 1.2 threshold, yet far from
        // the enemy at 5.
        f.Frames(24);
        Assert.True(brain.Charging);
        var ended = Hits(knight, CombatTrigger.ChargeEnded);
        knight.onStunChanged.Invoke(true);
        Assert.Single(ended);
        Assert.False(brain.Charging);
        // The charge is over but the unit stays busy while the stun lasts. The covered distance
        // drops to zero, so a new charge needs the full run-up again.
        Assert.True(brain.Busy);
        Assert.Equal(0, brain.MoveDistance);
    }
}

[Collection(CombatStatics.Name)]
public class BeamTests
{
    /// <summary>
    /// The interval is 0.1 / (1 + atkSpeed), so +1 gives 0.05. At -1 and below the divisor is held
    /// at 0.05, which caps the interval at 2 s.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.1f)]
    [InlineData(1f, 0.05f)]
    [InlineData(-1f, 2f)]
    [InlineData(-3f, 2f)]
    public void The_beam_hits_again_every_tenth_of_a_second_over_the_attack_speed_factor(float atkSpeed, float interval)
    {
        using var f = new CombatFixture();
        var mage = Unit(f, BattleSide.Ally, Vector2.Zero, range: 3);
        mage.atkSpeed.Value = atkSpeed;
        // Enough health to outlive the hits, so the beam is not cut short by a death.
        Unit(f, BattleSide.Enemy, new Vector2(2, 0), maxHealth: 1000);
        Give<BrainContinuousAttack>(mage, "ContinuousAttack", Filter(BattleSide.Enemy, 4, 1));
        // Two and a half intervals are long enough for two hits, and the four extra frames cover
        // finding the target: about 15 + 4 for an interval of 0.1 s.
        var hits = Frames(f, mage, CombatTrigger.Attack, (int)(2.5f * interval / f.StepTime) + 4);
        Assert.True(hits.Count >= 2, "hits: " + hits.Count);
        float measured = (hits[1] - hits[0]) * f.StepTime;
        // Hits fall on whole steps, so the measured gap may run over by up to one step.
        Assert.InRange(measured, interval - 1e-3f, interval + f.StepTime + 1e-3f);
    }

    [Fact]
    public void The_beam_draws_from_the_unit_to_its_target_and_clears_when_the_target_leaves()
    {
        using var f = new CombatFixture();
        var mage = Unit(f, BattleSide.Ally, Vector2.Zero, moveSpeed: 1, range: 3);
        mage.attackCooldown.Value = 1;
        var ray = new GameObject(f.World, "ray", mage.behaviour.Transform).AddComponent<ContinuousRayRenderer>();
        // The brain reaches its ray through this child slot, so it has to be filled before the
        // beam starts.
        mage.ChildObjects[ChildTag.Custom1] = ray.GameObject;
        var enemy = Unit(f, BattleSide.Enemy, new Vector2(2, 0));
        var brain = Give<BrainContinuousAttack>(mage, "ContinuousAttack", Filter(BattleSide.Enemy, 4, 1));
        f.Frames(3);
        Assert.True(brain.Attacking);
        // Order matters: the beam starts at the unit and ends at the target, whose joint is raised
        // by 0.23 above its origin.
        Assert.Equal(new[] { mage.behaviour.GameObject, enemy.behaviour.GameObject }, ray.JointTargets);
        Assert.Equal(new Vector3(0, 0.23f, 0), ray.joints[1].GameObject.GetComponent<AutoFollowBehaviour>()!.offset);
        // Well outside the range of 3, so the beam must stop and empty its joints.
        enemy.Body2D!.Position = new Vector2(9, 0);
        f.Frames(10);
        Assert.False(brain.Attacking);
        Assert.Empty(ray.joints);
        // Refilled to 1 when the beam ended; ten frames can take off up to about 0.17, hence the
        // tolerance.
        Assert.Equal(1f, brain.thinkCooldown, 0.2f);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(4, 3)] // the target and its two comrades; no fourth unit to jump to
    public void Chain_lightning_hits_the_target_and_jumps_to_the_farthest_unvisited_comrades(int boltCount, int hit)
    {
        using var f = new CombatFixture();
        var mage = Unit(f, BattleSide.Ally, Vector2.Zero, range: 3);
        mage.customInt1.Value = boltCount;
        var ray = new GameObject(f.World, "ray", mage.behaviour.Transform).AddComponent<ContinuousRayRenderer>();
        mage.ChildObjects[ChildTag.Custom1] = ray.GameObject;
        var target = Unit(f, BattleSide.Enemy, new Vector2(1.5f, 0));
        // It lies 2.0 from the target and the third unit about 1.12, so the farthest-first rule
        // takes it before the nearer one.
        var second = Unit(f, BattleSide.Enemy, new Vector2(3.5f, 0));  // farthest from the target in 2.4
        var third = Unit(f, BattleSide.Enemy, new Vector2(2.5f, 0.5f));
        Unit(f, BattleSide.Ally, new Vector2(2.0f, -0.5f));            // the caster's own side is never chained
        var brain = Give<BrainChainLightning>(mage, "ChainLightning", Filter(BattleSide.Enemy, 2, 1));
        var hits = Hits(mage, CombatTrigger.Attack);
        // Stops after the first frame with a hit, so the list holds a single discharge with all
        // its jumps.
        for (int i = 0; i < 10 && hits.Count == 0; i++) f.Frames(1);

        var expected = new[] { target, second, third }.Take(hit).ToArray();
        Assert.Equal(expected, hits);
        // One joint more than units hit, because the first belongs to the caster.
        Assert.Equal(hit + 1, ray.joints.Count);
        Assert.Equal(new Vector3(0.26f, 0.23f, 0), ray.joints[0].GameObject.GetComponent<AutoFollowBehaviour>()!.offset);
        // Running out of units shortens the chain but leaves the configured count as it is: 4
        // stays 4 with 3 hit.
        Assert.Equal(boltCount, brain.BoltCount);
    }
}

[Collection(CombatStatics.Name)]
public class BlinkAndTeleportTests
{
    [Fact]
    public void Teleport_mirrors_across_the_middle_line_and_completes_once()
    {
        using var f = new CombatFixture();
        var shaman = Unit(f, BattleSide.Ally, new Vector2(3.5f, -1.2f));
        var done = Hits(shaman, CombatTrigger.TeleportCompleted);
        var brain = Give<BrainTeleportOppositeMap>(shaman, "Teleport");
        // The body moves on the first step, with x negated and y kept, but completion is reported
        // later.
        f.Frames(1);
        Assert.Equal(new Vector2(-3.5f, -1.2f), shaman.Body2D!.Position);
        Assert.Empty(done);
        // Long enough for completion and for a second report to show up if there were one.
        f.Frames(30);
        Assert.Single(done);
        Assert.Equal(BrainTeleportOppositeMap.State.Done, brain.CurrentState);
        Assert.Equal(new Vector2(-3.5f, -1.2f), shaman.position.Value);
    }

    [Fact]
    public void Blink_jumps_to_the_near_side_of_the_target_while_ammo_lasts_and_never_waits_for_the_cool_down()
    {
        using var f = new CombatFixture();
        var ninja = Unit(f, BattleSide.Ally, new Vector2(-3, 0), moveSpeed: 1);
        ninja.customFloat1.Value = 8;
        ninja.ammo.Value = 1;
        var enemy = Unit(f, BattleSide.Enemy, new Vector2(3, 0));
        var brain = Give<BrainBlinkAttack>(ninja, "BlinkAttack", Filter(BattleSide.Enemy, 10, 1));
        // Three frames can't use up a cool-down of 5, so a blink within them proves that the brain
        // does not wait for it.
        brain.thinkCooldown = 5;
        var blinks = Hits(ninja, CombatTrigger.TeleportCompleted);
        f.Frames(3);
        Assert.Single(blinks);
        Assert.True(brain.Busy);
        // touching the target on the ninja's side: both small bodies, 0.4 + 0.4
        Assert.Equal(2.2f, ninja.Body2D!.Position.X, 3);

        // Ammo must be gone before the swing ends, or the brain would be free to blink again.
        ninja.ammo.Value = 0;
        ninja.MainGraphic!.onAttackEnded.Invoke();
        Assert.False(brain.Busy);
        // The target is kept after the swing, so the missing second blink is down to ammo and not
        // to a lost target.
        Assert.Same(enemy, brain.Target);
        // Taken as a reference because the point is that the brain leaves the velocity alone,
        // whatever its value.
        var v = ninja.activeVelocity.Value;
        f.Frames(5);
        Assert.Single(blinks); // no ammo in range: neither blinks nor follows
        Assert.Equal(v, ninja.activeVelocity.Value);
    }
}
