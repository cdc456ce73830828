/*
 * Checks when a projectile's graphic passes a physics contact on to its unit's onCollisionEntered:
 * its own checkCollision must be on and the other unit's collider must be a trigger.
 */
using System.Numerics;
using Engine;
using Quillfen.Combat;
using static Quillfen.Tests.Combat.Specials.SpecialsKit;

namespace Quillfen.Tests.Combat.Specials;

[Collection(CombatStatics.Name)]
public class GraphicContactTests
{
    [Theory]
    [InlineData(true, true, 1)]
    [InlineData(false, true, 0)]  // the graphic does not forward contacts
    [InlineData(true, false, 0)]  // the other collider is solid, not a trigger
    public void A_graphic_forwards_trigger_contacts_with_other_unit_graphics_only_when_asked(bool check, bool otherTrigger, int expected)
    {
        using var f = new CombatFixture();
        var shot = Unit(f, BattleSide.Ally, Vector2.Zero, tag: CombatEntityTag.Projectile, maxHealth: 0);
        AddCollider(shot, 0.1f, checkCollision: check);
        var other = Unit(f, BattleSide.Enemy, new Vector2(0.2f, 0));
        AddCollider(other, 0.3f);
        other.Collider2D!.IsTrigger = otherTrigger;
        // Counts over three frames without moving either unit, so the expected 1 also shows that a
        // lasting contact is reported on entry and not again per frame.
        int contacts = 0;
        shot.onCollisionEntered.AddListener(_ => contacts++);
        f.Frames(3);
        Assert.Equal(expected, contacts);
    }
}
