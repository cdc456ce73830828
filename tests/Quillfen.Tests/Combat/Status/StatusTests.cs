/*
 * Checks timed statuses on a bare unit: damage and heal over time, slow, stun, invisibility, and
 * the shader and debug text that reflect them. A test builds a CombatFixture, attaches listeners,
 * raises a status with CombatFixture.Apply (the unit is both arguments), moves simulated time on
 * with Seconds, then reads cells and collected events. Listeners must be attached before the
 * change they watch, because they only hear what happens afterwards.
 */
using System.Numerics;
using Quillfen.Combat;

namespace Quillfen.Tests.Combat;

/// <summary>
/// xUnit does not run classes of one collection in parallel, so tests here cannot overlap with
/// others in it that reach the same statics.
/// </summary>
[Collection(CombatStatics.Name)]
public class StatusTests
{
    [Fact]
    public void Burn_of_ten_for_three_seconds_deals_thirty_with_a_partial_last_frame()
    {
        // 0.07 s steps do not divide 3 s: the last tick deals only what is left of the window
        using var f = new CombatFixture(step: 0.07f);
        var unit = f.Bare(maxHealth: 1000);
        var ticks = new List<float>();
        unit.onGetHit.AddListener(h => { if (h.element == Element.Fire) ticks.Add(h.damage); });

        CombatFixture.Apply(unit, unit, "DotBurn", 30);
        Assert.Equal(10, unit.dotBurn.Value, 4);
        f.Seconds(4);

        Assert.Equal(30, ticks.Sum(), 2);
        Assert.Equal(1000 - 30, unit.health.Value, 2);
        // 3 / 0.07 is 42.86, so 42 full ticks deal 0.7 each (29.4) and a 43rd covers the last 0.06
        // s for 0.6.
        Assert.Equal(43, ticks.Count);
        Assert.Equal(0.6f, ticks[^1], 3);
        Assert.True(unit.GetStatusValue("Burned") <= 0);
    }

    [Fact]
    public void A_status_ticks_on_while_another_has_run_out_and_again_when_raised_after_idle_steps()
    {
        using var f = new CombatFixture();
        var unit = f.Bare(maxHealth: 1000);
        float fire = 0, poison = 0;
        unit.onGetHit.AddListener(h =>
        {
            if (h.element == Element.Fire) fire += h.damage;
            else if (h.element == Element.Poison) poison += h.damage;
        });

        CombatFixture.Apply(unit, unit, "DotBurn", 30);   // 3 s
        CombatFixture.Apply(unit, unit, "DotPoison", 50); // 5 s
        f.Seconds(4);
        Assert.Equal(30, fire, 2);
        // Poison runs at 50 / 5 = 10 per second, so 4 s gives about 40; the range allows one point
        // either way for where the steps fall.
        Assert.InRange(poison, 39, 41);
        f.Seconds(4); // poison runs out, then nothing runs
        Assert.Equal(50, poison, 2);

        CombatFixture.Apply(unit, unit, "DotBurn", 30);
        f.Seconds(4);
        // The totals carry on from the first run: 30 + 30 for fire, while poison stays at 50
        // because raising one status must not restart another.
        Assert.Equal(60, fire, 2);
        Assert.Equal(50, poison, 2);
        Assert.True(unit.GetStatusValue("Burned") <= 0);
    }

    [Fact]
    public void A_status_keeps_its_longest_time_and_starts_once_per_run()
    {
        using var f = new CombatFixture();
        var unit = f.Bare();
        CombatFixture.Apply(unit, unit, "MoveSpeed", 2);

        CombatFixture.Apply(unit, unit, "Slowed", 3);
        CombatFixture.Apply(unit, unit, "Slowed", 2);
        // No time has passed, so the value shows the rule directly: 2 is below the 3 s left and is
        // ignored, while the later 5 replaces it.
        Assert.Equal(3, unit.GetStatusValue("Slowed"));
        Assert.Equal(-0.5f, unit.moveSpeed.Mod, 4); // effects applied once
        CombatFixture.Apply(unit, unit, "Slowed", 5);
        Assert.Equal(5, unit.GetStatusValue("Slowed"));

        f.Seconds(5.1f);
        Assert.Equal(0, unit.moveSpeed.Mod, 4); // out-effects undid it

        CombatFixture.Apply(unit, unit, "Slowed", 1); // raised again after it ended: starts again
        Assert.Equal(-0.5f, unit.moveSpeed.Mod, 4);
        // Four raises, one of them a restart, still leave a single reaction in the list.
        Assert.Single(unit.combatReaction.reactions);
    }

    [Fact]
    public void Stun_stops_the_unit_and_reports_its_recovery()
    {
        using var f = new CombatFixture();
        var unit = f.Bare();
        var animator = CombatFixture.AddAnimator(unit);
        var stun = new List<bool>();
        unit.onStunChanged.AddListener(stun.Add);
        var triggers = CombatFixture.Triggers(unit);
        unit.activeVelocity.Value = new Vector2(1, 0);

        CombatFixture.Apply(unit, unit, "Stunned", 1);
        Assert.Equal(Vector2.Zero, unit.activeVelocity.Value);
        Assert.False(animator.Enabled);
        Assert.Equal(new[] { true }, stun);

        // 0.9 s is inside the 1 s stun and 1.1 s is past it, which brackets the recovery without
        // depending on the exact step.
        f.Seconds(0.9f);
        Assert.DoesNotContain(CombatTrigger.StunRecovered, triggers);
        f.Seconds(0.2f);
        Assert.Equal(new[] { true, false }, stun);
        Assert.Single(triggers, CombatTrigger.StunRecovered);
        Assert.True(animator.Enabled);
    }

    [Fact]
    public void Invisible_units_are_half_transparent_while_it_lasts()
    {
        using var f = new CombatFixture();
        var unit = f.Bare();
        var g = CombatFixture.AddGraphic(unit);
        Assert.False(unit.Invisible); // never had it
        CombatFixture.Apply(unit, unit, "Invisible", 0.5f);
        Assert.True(unit.Invisible);
        Assert.Equal(0.5f, g.spriteColor.A);
        Assert.Equal(1f, g.spriteColor.R);
        f.Seconds(0.6f);
        Assert.False(unit.Invisible);
        Assert.Equal(1f, g.spriteColor.A);
        CombatFixture.Apply(unit, unit, "Invisible", 0.5f); // again, on the countdown it keeps
        Assert.True(unit.Invisible);
    }

    [Fact]
    public void When_one_shader_status_ends_the_one_still_running_shows()
    {
        using var f = new CombatFixture();
        var unit = f.Bare(maxHealth: 1000);
        var g = CombatFixture.AddGraphic(unit);
        CombatFixture.Apply(unit, unit, "DotPoison", 1); // 5 s
        CombatFixture.Apply(unit, unit, "DotBurn", 1);   // 3 s, started last
        // The status started last decides the shader. After 3.2 s the burn is over and poison has
        // 1.8 s left, so it takes over; at 5.2 s neither runs.
        Assert.Equal(ShaderStatus.Fire, g.preShaderStatus);
        f.Seconds(3.2f);
        Assert.Equal(ShaderStatus.Poison, g.preShaderStatus);
        f.Seconds(2);
        Assert.Equal(ShaderStatus.None, g.preShaderStatus);
    }

    [Fact]
    public void Damage_over_time_rates_blend_by_remaining_time()
    {
        using var f = new CombatFixture();
        var unit = f.Bare(maxHealth: 1000);
        CombatFixture.Apply(unit, unit, "DotPoison", 10);
        Assert.Equal(2, unit.dotPoison.Value, 4);
        Assert.Equal(5, unit.GetStatusValue("Poisoned"));
        CombatFixture.Apply(unit, unit, "DotPoison", 10);
        Assert.Equal(2, unit.dotPoison.Value, 4); // (10 + 5 x 2) / 10
        CombatFixture.Apply(unit, unit, "DotHeal", 8);
        Assert.Equal(2, unit.dotHeal.Value, 4);   // a heal never blends with the poison
        Assert.Equal(2, unit.dotPoison.Value, 4);
    }

    [Fact]
    public void Heal_over_time_with_leech_heals_half_again()
    {
        using var f = new CombatFixture();
        var unit = f.Bare(maxHealth: 1000);
        // Leaves the unit at 100 of 1000, so the maximum does not cut the heal off: 10 in one
        // second, plus half again for the 0.5 leech, is 15.
        unit.health.ChangeValue(-900);
        CombatFixture.Apply(unit, unit, "LifeLeech", 0.5f);
        CombatFixture.Apply(unit, unit, "DotHeal", 40); // 10 per second for 4 s
        f.Seconds(1);
        Assert.Equal(100 + 15, unit.health.Value, 2);
    }

    [Fact]
    public void Debug_text_lists_running_statuses_in_key_order()
    {
        using var f = new CombatFixture();
        var unit = f.Bare(maxHealth: 1000);
        Assert.Equal(" | Normal", unit.combatReaction.GetDebugValue());
        // Poison is raised first but listed second, so the text does not follow the order of
        // application.
        CombatFixture.Apply(unit, unit, "DotPoison", 1);
        CombatFixture.Apply(unit, unit, "DotBurn", 1);
        Assert.Equal(" | Burned | Poisoned", unit.combatReaction.GetDebugValue());
    }
}
