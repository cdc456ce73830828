/*
 * Checks what a hit costs both sides: resistance, reflected damage, leech, shields and damage
 * dealt through a stat. The tests build bare units in a CombatFixture, give them stats with Apply,
 * then hit through CombatStatsUtils.ApplyDamage or a Damage stat and compare the remaining health.
 * Stats must be applied before the hit, since it reads them as it lands.
 */
using Quillfen.Combat;

namespace Quillfen.Tests.Combat;

[Collection(CombatStatics.Name)]
public class DamageTests
{
    /// <summary>
    /// Physic resistance of 0.9 is capped at 0.85, so 100 x 0.15 = 15 is lost, and -0.2 raises 100
    /// to 120. MaxHealth damage is a share of the target's maximum, 0.1 x 500 = 50. That element
    /// and Siege ignore the 0.9 physic resistance.
    /// </summary>
    public static TheoryData<Element, float, string, float, float> ResistanceCases => new()
    {
        // element, damage, resistance stat, resistance, health lost (of 500)
        { Element.Physic, 100, "ResPhysic", 0.9f, 15 },
        { Element.Physic, 100, "ResPhysic", 0.5f, 50 },
        { Element.Magic, 100, "ResMagic", -0.2f, 120 },
        { Element.Fire, 100, "ResFire", 0.85f, 15 },
        { Element.Poison, 100, "ResPoison", 0.3f, 70 },
        { Element.MaxHealth, 0.1f, "ResPhysic", 0.9f, 50 },
        { Element.Siege, 40, "ResPhysic", 0.9f, 40 },
    };

    [Theory, MemberData(nameof(ResistanceCases))]
    public void Resistance_is_capped_and_negative_raises(Element element, float damage, string res, float value, float lost)
    {
        using var f = new CombatFixture();
        var owner = f.Bare();
        var target = f.Bare(BattleSide.Enemy, 500);
        CombatFixture.Apply(target, target, res, value);
        CombatStatsUtils.ApplyDamage(owner, target, damage, element);
        Assert.Equal(500 - lost, target.health.Value, 3);
    }

    /// <summary>
    /// Thorn works on the damage before resistance: the target loses 100 x 0.5 = 50 but the owner
    /// takes 100 x 0.2 = 20. Fire reflects nothing, and neither does a hit whose owner is a
    /// projectile.
    /// </summary>
    [Theory]
    [InlineData(Element.Physic, CombatEntityTag.Troop, 50, 20)]
    [InlineData(Element.Magic, CombatEntityTag.Troop, 100, 20)]
    [InlineData(Element.Fire, CombatEntityTag.Troop, 100, 0)]
    [InlineData(Element.Physic, CombatEntityTag.Projectile, 50, 0)]
    public void Thorn_reflects_raw_damage_of_physic_and_magic_from_combatants(Element element, CombatEntityTag ownerTag,
        float targetLost, float ownerLost)
    {
        using var f = new CombatFixture();
        var owner = f.Bare(tag: ownerTag);
        var target = f.Bare(BattleSide.Enemy, 500);
        CombatFixture.Apply(target, target, "ResPhysic", 0.5f);
        CombatFixture.Apply(target, target, "Thorn", 0.2f);
        CombatStatsUtils.ApplyDamage(owner, target, 100, element);
        Assert.Equal(500 - targetLost, target.health.Value, 3);
        Assert.Equal(100 - ownerLost, owner.health.Value, 3);
    }

    /// <summary>
    /// The leech base is the smaller of the damage dealt and the health the target has left after
    /// the hit.
    /// </summary>
    [Theory]
    [InlineData(50, 5)]   // 40 dealt, 10 left: leech 0.5 x 10
    [InlineData(100, 20)] // 40 dealt, 60 left: leech 0.5 x 40
    [InlineData(30, 0)]   // killed: nothing left to leech
    public void Leech_is_read_after_the_hit(float targetHealth, float healed)
    {
        using var f = new CombatFixture();
        var owner = f.Bare();
        // Lowers the owner to 50 of 100, so that the largest heal of 20 is not cut off at full
        // health.
        owner.health.ChangeValue(-50);
        CombatFixture.Apply(owner, owner, "LifeLeech", 0.5f);
        var target = f.Bare(BattleSide.Enemy, targetHealth);
        CombatStatsUtils.ApplyDamage(owner, target, 40, Element.Physic);
        Assert.Equal(50 + healed, owner.health.Value, 3);
    }

    [Fact]
    public void Shield_takes_the_whole_hit_and_breaks_once()
    {
        using var f = new CombatFixture();
        var owner = f.Bare();
        var target = f.Bare(BattleSide.Enemy, 100);
        // The shield of 10 is smaller than the hit of 30. The first hit empties it and the excess
        // 20 is lost instead of passing to health.
        CombatFixture.Apply(target, target, "MaxShield", 10);
        var triggers = CombatFixture.Triggers(target);

        CombatStatsUtils.ApplyDamage(owner, target, 30, Element.Physic);
        CombatStatsUtils.ApplyDamage(owner, target, 30, Element.Physic);

        Assert.Equal(0, target.shield.Value);
        Assert.Equal(70, target.health.Value, 3); // only the second hit reached health
        // Looks for exactly one occurrence of this trigger and ignores other triggers the hits may
        // raise.
        Assert.Single(triggers, CombatTrigger.OnShieldDestroyed);
    }

    [Fact]
    public void A_dam_stat_deals_its_value_from_the_owner()
    {
        using var f = new CombatFixture();
        var owner = f.Bare();
        var target = f.Bare(BattleSide.Enemy, 100);
        CombatFixture.Apply(owner, owner, "Attack", 20);
        // The value is multiplied by the owner's attack: 1.5 x 20 = 30, which leaves 70. The
        // Attack stat therefore has to be on the owner first.
        CombatFixture.Apply(owner, target, "Damage", 1.5f, StatParamId.OwnerAttack);
        Assert.Equal(70, target.health.Value, 3);
    }

    [Fact]
    public void Hits_before_combat_begins_do_nothing()
    {
        using var f = new CombatFixture();
        var owner = f.Bare();
        // With begin set to false the target has not entered combat, so the hit must leave its
        // health at exactly 100.
        var target = f.Bare(BattleSide.Enemy, 100, begin: false);
        CombatStatsUtils.ApplyDamage(owner, target, 30, Element.Physic);
        Assert.Equal(100, target.health.Value);
    }
}
