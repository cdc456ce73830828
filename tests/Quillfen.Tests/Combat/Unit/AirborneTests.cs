/*
 * Checks that a unit's collider follows its height cell: off while the height is above zero, on
 * again at zero, where one ReachGround trigger is reported.
 */
using System.Numerics;
using Engine;
using Quillfen.Combat;
using static Quillfen.Tests.Combat.Specials.SpecialsKit;

namespace Quillfen.Tests.Combat.Specials;

[Collection(CombatStatics.Name)]
public class AirborneTests
{
    [Fact]
    public void A_unit_in_the_air_has_its_collider_off_and_reports_one_landing()
    {
        using var f = new CombatFixture();
        var unit = Unit(f, BattleSide.Ally, Vector2.Zero);
        AddCollider(unit, 0.3f);
        var landed = Hits(unit, CombatTrigger.ReachGround);
        unit.height.Value = 0; // already on the ground: nothing
        Assert.Empty(landed);
        unit.height.Value = 0.5f;
        Assert.False(unit.Collider2D!.Enabled);
        // Coming down through 0.2 is still in the air, so only the change to 0 counts as landing.
        unit.height.Value = 0.2f;
        unit.height.Value = 0;
        Assert.True(unit.Collider2D.Enabled);
        Assert.Single(landed);
    }
}
