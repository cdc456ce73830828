/*
 * Runs unit brains inside a live BehaviourFixture and checks what they do to their unit: flags,
 * velocity, relation targets and fired triggers. Most tests spawn a unit that brings its own
 * brain, step the world with Frames or Until, and read the state between steps; Give attaches a
 * brain by hand where a bare dummy is enough. Trigger recorders start at the point where they are
 * created, so they are set up just before the part of the story being checked. Frame counts matter
 * throughout, because seeking, approaching and swinging happen on successive steps.
 */
using System.Numerics;
using Quillfen.Combat;
using static Quillfen.Tests.Combat.Behaviour.Shells;

namespace Quillfen.Tests.Combat.Behaviour;

/// <summary>
/// xUnit runs test classes of one collection one after another, which matters here because state
/// such as BattleGround.Current is static.
/// </summary>
[Collection(CombatStatics.Name)]
public class BrainTests
{
    static Brain Give(CombatEntity unit, string type, float delay = 0)
    {
        // Create returns null for a name it doesn't know, so type must be one of the exact keys;
        // the null-forgiving mark merely silences the compiler.
        var brain = BrainCreator.Create(new BrainInfo { brainType = type, delayThink = delay },
            Filter(TargetFilter.SeekingPriority.InRangeNearest, BattleSide.Enemy, 3, 1))!;
        unit.SetBrain(brain);
        return brain;
    }

    /// <summary>
    /// Expected is cooldown / (1 + atkSpeed): 1 / 2 = 0.5 and 2 / 0.5 = 4. At -1 the divisor would
    /// be zero and at -5 it would be -4, so it is held at 0.00001, which gives 100000 for both.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 1f)]
    [InlineData(1f, 1f, 0.5f)]
    [InlineData(2f, -0.5f, 4f)]
    [InlineData(1f, -0.99999f, 100000f)]
    [InlineData(1f, -1f, 100000f)]
    [InlineData(1f, -5f, 100000f)]
    public void The_cool_down_after_a_cycle_divides_by_attack_speed_plus_one_clamped(float cooldown, float atkSpeed, float expected)
    {
        using var f = new BehaviourFixture();
        var unit = f.Dummy(BattleSide.Ally, Vector2.Zero);
        unit.attackCooldown.Value = cooldown;
        unit.atkSpeed.Value = atkSpeed;
        var brain = Give(unit, "Reload");
        // Called directly with no frame in between, so nothing has been counted off the cool-down
        // when it is read.
        brain.RefreshThinkCoolDown();
        // The tolerance grows with the value. In floats 1 - 0.99999 is about 0.0000100136, which
        // gives roughly 99864: 136 off, inside the 200 allowed for 100000.
        Assert.Equal(expected, brain.thinkCooldown, expected * 2e-3f); // float rounding of 1 - 0.99999
    }

    [Fact]
    public void The_factory_knows_the_search_brains_by_exact_name_and_delay_sets_the_first_cool_down()
    {
        var filter = new TargetFilter();
        Assert.IsType<BrainSearchAndDestroy>(BrainCreator.Create(new BrainInfo { brainType = "SearchAndDestroy" }, filter));
        Assert.IsType<BrainBowman>(BrainCreator.Create(new BrainInfo { brainType = "Bowman" }, filter));
        // The key and the class name are spelled differently, so a key can't be worked out from
        // its type name.
        Assert.IsType<BrainSearchAndSuport>(BrainCreator.Create(new BrainInfo { brainType = "SearchAndSupport" }, filter));
        Assert.IsType<BrainPlague>(BrainCreator.Create(new BrainInfo { brainType = "Plague" }, filter));
        Assert.IsType<BrainReload>(BrainCreator.Create(new BrainInfo { brainType = "Reload" }, filter));
        // Matching is case-sensitive, and a miss yields null instead of a fallback brain.
        Assert.Null(BrainCreator.Create(new BrainInfo { brainType = "searchanddestroy" }, filter));

        using var f = new BehaviourFixture();
        var unit = f.Dummy(BattleSide.Ally, Vector2.Zero);
        // The delay is visible as soon as the brain is attached, before any frame; a negative one
        // ends up as zero.
        Assert.Equal(0.5f, Give(unit, "Reload", 0.5f).thinkCooldown);
        Assert.Equal(0, Give(unit, "Reload", -1).thinkCooldown);
    }

    [Fact]
    public void Writing_attacking_fires_only_on_a_change()
    {
        using var f = new BehaviourFixture();
        var unit = f.Spawn("swordsman");
        var fired = CombatFixture.Triggers(unit);
        var brain = unit.MyBrain!;
        // The second write of true must stay silent, since the whole recorded list is compared
        // below: one begin, one finish.
        brain.Attacking = true;
        brain.Attacking = true;
        brain.Attacking = false;
        Assert.Equal(new[] { CombatTrigger.OnAttackBegin, CombatTrigger.OnAttackFinish }, fired);
        // The property also drives the animator's bool, which has to follow it back to false.
        Assert.False(unit.MainGraphAnimator!.GetBool(Brain.ATTACKING));
    }

    [Fact]
    public void Search_and_destroy_seeks_approaches_attacks_ends_the_swing_and_thinks_again()
    {
        using var f = new BehaviourFixture();
        // The two stand 3 apart, too far for a swing, so the approach stage can be observed on its
        // own.
        var enemy = f.Dummy(BattleSide.Enemy, new Vector2(1, 0));
        var unit = f.Spawn("swordsman", at: new Vector2(-2, 0));
        var brain = Assert.IsType<BrainSearchAndDestroy>(unit.MyBrain);
        var fired = CombatFixture.Triggers(unit);

        // One step is enough to pick the target and publish it to the unit's relation, aim point
        // included; walking starts on the next step.
        f.Frames(1); // seek
        Assert.Same(enemy, brain.Target);
        Assert.Equal(new[] { enemy }, unit.relation.Targets);
        Assert.Equal(enemy.position.Value, unit.relation.lastPositionAim);

        f.Frames(1); // approach
        Assert.False(brain.Busy);
        Assert.Equal(1.2f, unit.activeVelocity.Value.X, 3);
        Assert.Equal(1, unit.facingDirection.Value);

        Assert.True(f.Until(() => brain.Busy, 5)); // in reach: the swing starts
        Assert.Contains(CombatTrigger.OnAttackCycleBegin, fired);
        Assert.Contains(CombatTrigger.OnAttackBegin, fired);
        // The unit has to stand still once the swing starts; its position is kept to compare with
        // the second swing.
        Assert.Equal(Vector2.Zero, unit.activeVelocity.Value);
        float x = unit.position.Value.X;

        Assert.True(f.Until(() => !brain.Busy, 2)); // the attack state was left
        Assert.True(enemy.health.Value < enemy.health.Max, "the clip's hit event landed");
        Assert.Contains(CombatTrigger.OnAttackCycleEnd, fired);
        Assert.Null(brain.Target);
        // Leaving the swing refills the cool-down to about 1; the lower bound leaves room for
        // steps already counted off.
        Assert.InRange(brain.thinkCooldown, 0.9f, 1f);

        // Emptied so that the count below covers the second cycle alone.
        fired.Clear();
        Assert.True(f.Until(() => brain.Busy, 3)); // after the cool-down it searches and swings again
        Assert.Equal(1, fired.Count(t => t == CombatTrigger.OnAttackCycleBegin));
        // The enemy did not move, so the second swing must start from the same spot, to two
        // decimals.
        Assert.Equal(x, unit.position.Value.X, 2);
    }

    [Fact]
    public void A_target_out_of_reach_is_followed_for_half_a_second_then_searched_again()
    {
        using var f = new BehaviourFixture();
        var unit = f.Spawn("swordsman", at: new Vector2(-2, 0));
        var enemy = f.Dummy(BattleSide.Enemy, new Vector2(1, 0));
        var brain = (BrainSearchAndDestroy)unit.MyBrain!;
        f.Frames(1);
        Assert.Same(enemy, brain.Target);
        // Counting starts after the step that found the target. The cap of 100 makes a target that
        // is never dropped fail the range check instead of hanging the test. At a walking speed of
        // 1.2, half a second closes 0.6 of the 3 units, so the target is let go by time and not by
        // arrival.
        int frames = 0;
        while (brain.Target != null && frames < 100) { f.Frames(1); frames++; }
        Assert.InRange(frames * f.StepTime, 0.5f, 0.55f);
    }

    [Fact]
    public void Kiting_flees_to_the_field_edge_and_attacks_from_there()
    {
        using var f = new BehaviourFixture();
        // the target stays within kiting range (1.2 beyond the bodies) all the way to the edge
        var enemy = f.Dummy(BattleSide.Enemy, new Vector2(-8.6f, 0));
        // The archer starts 0.6 to the left of the enemy, so fleeing means moving left, towards
        // the near edge.
        var archer = f.Spawn("archer", at: new Vector2(-9.2f, 0));
        var brain = (BrainSearchAndDestroy)archer.MyBrain!;
        f.Frames(3);
        Assert.Same(enemy, brain.Target);
        Assert.Equal(-1f, archer.activeVelocity.Value.X, 3);
        // While fleeing it faces the way it runs, with its back to the enemy.
        Assert.Equal(-1, archer.facingDirection.Value);

        Assert.True(f.Until(() => brain.Busy, 5));
        // The swing may not start before the flight has used up the room: at most 0.01 is left to
        // the zone's left border.
        Assert.True(archer.position.Value.X - BattleGround.Current!.combatZone.left < 0.01f);
        Assert.True(f.Until(() => enemy.health.Value < enemy.health.Max, 2));
        // within 0.3 x attack range a bowman's swing runs without the ranged bonus
        Assert.Equal(0f, archer.contAtkMod.Value);
    }

    [Fact]
    public void A_bowman_swing_beyond_close_range_gets_the_ranged_bonus()
    {
        using var f = new BehaviourFixture();
        var enemy = f.Dummy(BattleSide.Enemy, new Vector2(0, 0));
        var archer = f.Spawn("archer", at: new Vector2(-3, 0));
        var brain = (BrainSearchAndDestroy)archer.MyBrain!;
        Assert.True(f.Until(() => brain.Busy, 2));
        // Read while the swing is still running. The modifier is a fraction on top of the base
        // attack: 8 x (1 + 0.5) = 12.
        Assert.Equal(0.5f, archer.contAtkMod.Value);
        Assert.Equal(8 * 1.5f, archer.attack.FinalValue, 3);
        Assert.Equal(-3, archer.position.Value.X, 3); // outside kiting range it neither flees nor walks
    }

    [Fact]
    public void With_no_target_units_march_to_the_other_side_and_neutral_ones_stand()
    {
        using var f = new BehaviourFixture();
        var left = f.Spawn("swordsman", BattleSide.Ally, new Vector2(-2, 0));
        var right = f.Spawn("swordsman", BattleSide.Ally, new Vector2(2, 3));
        // The side changes after spawning and before the first step, so the march direction has to
        // come from the current side and not from the one given at spawn.
        right.side.Value = BattleSide.Enemy;
        var neutral = f.Spawn("swordsman", BattleSide.Neutral, new Vector2(0, -3));
        f.Frames(2);
        // The two marchers are 5 apart (4 across, 3 up) and must not pick each other: a chase
        // would show up as a vertical part in the velocity.
        Assert.Equal(new Vector2(1.2f, 0), left.activeVelocity.Value);
        Assert.Equal(new Vector2(-1.2f, 0), right.activeVelocity.Value);
        Assert.Equal(-1, right.facingDirection.Value);
        Assert.Equal(Vector2.Zero, neutral.activeVelocity.Value);
    }

    [Fact]
    public void A_stun_mid_swing_ends_the_attack_and_its_end_clears_busy_and_the_targets()
    {
        using var f = new BehaviourFixture();
        var unit = f.Spawn("swordsman", at: new Vector2(0, 0));
        f.Dummy(BattleSide.Enemy, new Vector2(0.8f, 0));
        var brain = (BrainSearchAndDestroy)unit.MyBrain!;
        Assert.True(f.Until(() => brain.Busy, 2));
        // Recording starts mid-swing, so the first entry is what the stun itself caused.
        var fired = CombatFixture.Triggers(unit);
        CombatFixture.Apply(unit, unit, "Stunned", 0.5f);
        Assert.True(brain.Interrupted);
        // Busy outlasts the attack: the stun drops Attacking and the target at once, but Busy
        // stays set until the stun ends, which also empties the relation's targets.
        Assert.True(brain.Busy);
        Assert.False(brain.Attacking);
        Assert.Null(brain.Target);
        Assert.Equal(CombatTrigger.OnAttackFinish, fired[0]);

        Assert.True(f.Until(() => !brain.Interrupted, 1));
        Assert.False(brain.Busy);
        Assert.Empty(unit.relation.Targets);
        Assert.Contains(CombatTrigger.StunRecovered, fired);
    }

    [Fact]
    public void A_replaced_brain_drops_its_attack_end_listener()
    {
        using var f = new BehaviourFixture();
        var unit = f.Spawn("swordsman", at: new Vector2(0, 0));
        f.Dummy(BattleSide.Enemy, new Vector2(0.8f, 0));
        var old = (BrainSearchAndDestroy)unit.MyBrain!;
        Assert.True(f.Until(() => old.Busy, 2));
        var next = Give(unit, "Reload");
        // Raised by hand while the old brain is still mid-swing. Had it kept its listener, it
        // would clear its Busy flag; the new brain must not start a cool-down from this event
        // either.
        unit.MainGraphic!.onAttackEnded.Invoke();
        Assert.True(old.Busy);
        Assert.Equal(0, next.thinkCooldown);
    }

    [Fact]
    public void Support_follows_an_ally_to_its_stand_off_and_heals_around_it()
    {
        using var f = new BehaviourFixture();
        var priest = f.Spawn("priest", at: new Vector2(-6, 0));
        var friend = f.Dummy(BattleSide.Ally, new Vector2(-1, 0), maxHealth: 200);
        // Leaves 50 of 200 health, the mark the healing check at the end has to exceed.
        CombatFixture.Apply(friend, friend, "Damage", 150);
        var brain = (BrainSearchAndSuport)priest.MyBrain!;
        f.Frames(2);
        Assert.Same(friend, brain.MainTarget);
        Assert.True(priest.activeVelocity.Value.X > 0);

        Assert.True(f.Until(() => priest.activeVelocity.Value == Vector2.Zero, 8));
        float d = Vector2.Distance(priest.position.Value, friend.position.Value);
        // The upper bound is 0.707 x 1.5, about 1.06, plus 0.05 of slack; the lower one shows that
        // the priest stops short instead of walking into its ally.
        Assert.InRange(d, 0.9f, MathF.Sqrt(0.5f) * 1.5f + 0.05f);
        Assert.True(f.Until(() => friend.health.Value > 50, 4), "the timed prayer heals allies in range");
    }

    [Fact]
    public void Plague_picks_the_unpoisoned_target_sits_on_it_and_poisons_it()
    {
        using var f = new BehaviourFixture();
        var doctor = f.Spawn("plague_doctor", at: new Vector2(-3, 0));
        var sick = f.Dummy(BattleSide.Enemy, new Vector2(-1, 0));
        // The poisoned enemy is the nearer one, 2 away against about 5.1, so choosing by distance
        // alone would pick it and fail the test.
        CombatFixture.Apply(sick, sick, "Poisoned", 20);
        var healthy = f.Dummy(BattleSide.Enemy, new Vector2(2, 1));
        var brain = (BrainPlague)doctor.MyBrain!;
        f.Frames(2);
        Assert.Same(healthy, brain.Target);
        Assert.Equal(new[] { healthy }, doctor.relation.Targets);
        Assert.True(f.Until(() => healthy.GetStatusValue("Poisoned") > 0, 6));
        // Runs on after the poison has landed: the target now has the status too, yet the brain
        // must keep it and stay on its body.
        f.Seconds(1.2f);
        Assert.Same(healthy, brain.Target);
        Assert.True(Vector2.Distance(doctor.Body2D!.Position, healthy.Body2D!.Position) < 0.05f);
    }

    [Fact]
    public void A_crossbowman_switches_to_reload_when_out_of_ammo_and_back_when_a_bolt_is_in()
    {
        using var f = new BehaviourFixture();
        var unit = f.Spawn("crossbowman", at: new Vector2(-2, 0));
        var enemy = f.Dummy(BattleSide.Enemy, new Vector2(0, 0));
        Assert.IsType<BrainSearchAndDestroy>(unit.MyBrain);
        // MyBrain is read anew on each check because the switch replaces the brain object; a
        // reference taken earlier would go on showing the old one.
        Assert.True(f.Until(() => unit.MyBrain is BrainReload, 4));
        Assert.Equal(0, unit.ammo.Value);
        // The shot that spent the ammo must already have landed when the switch is seen.
        Assert.True(enemy.health.Value < enemy.health.Max);
        Assert.True(f.Until(() => unit.MyBrain is BrainSearchAndDestroy, 2));
        Assert.Equal(1, unit.ammo.Value);
    }

    [Fact]
    public void Reload_with_no_cool_down_refills_at_its_first_think()
    {
        using var f = new BehaviourFixture();
        var unit = f.Dummy(BattleSide.Ally, Vector2.Zero);
        Give(unit, "Reload");
        // With a delay of zero the first step is already a think, and that think loads one round.
        f.Frames(1);
        Assert.Equal(1, unit.ammo.Value);
    }
}
