/*
 * Checks the visuals that hang on combat units: support lines, the range indicator, auras and the
 * ground shadow. Each test builds a CombatFixture world, adds the component to a game object and,
 * where it follows a unit, calls OnAttachedToEntity before changing that unit's values. Position
 * and height changes are asserted at once, because the visuals react to the value itself, while
 * deaths, destroyed objects and animations need the fixture to run frames or seconds first.
 * Prefabs are replaced by small factories registered in Templates under test names.
 */
using System.Numerics;
using Engine;
using Quillfen.Combat;
using Quillfen.Tests.Combat;

namespace Quillfen.Tests.Battlefield;

[Collection(CombatStatics.Name)]
public class AttachmentTests
{
    const string LineTemplate = "test/support_line";

    /// <summary>
    /// Registers a factory for the line object, then hangs a LineGraphic under the owner and
    /// attaches it. CreateNewLineGraphic finds the factory through the name in lineGraphicChild, so
    /// that name must match the registered one. The range is set before attaching.
    /// </summary>
    static LineGraphic Lines(CombatFixture f, CombatEntity owner, float supportRange)
    {
        Templates.Register(LineTemplate, parent =>
        {
            var go = new GameObject(f.World, "line", parent);
            go.AddComponent<LineRenderer>();
            go.AddComponent<LineGraphicChild>();
            return go;
        });
        var lines = new GameObject(f.World, "ray", owner.behaviour.Transform).AddComponent<LineGraphic>();
        lines.lineGraphicChild = LineTemplate;
        lines.supportRange = supportRange;
        lines.OnAttachedToEntity(owner);
        return lines;
    }

    [Fact]
    public void A_line_drops_within_the_square_root_of_the_support_range_and_a_unit_links_once()
    {
        using var f = new CombatFixture();
        var owner = f.Bare();
        var friend = f.Bare(at: new Vector2(5, 0));
        f.Frames(1); // the position cells take the bodies' places
        // The range is compared with the squared distance, so 4 means a distance of 2. The line
        // exists to show a unit that is far off, and goes once the two come closer than that.
        var lines = Lines(f, owner, supportRange: 4);
        lines.CreateNewLineGraphic(friend);
        // The second call for the same unit adds nothing, so the list still holds one line.
        lines.CreateNewLineGraphic(friend);
        Assert.Single(lines.graphicChild);
        var line = lines.graphicChild[0].GetComponent<LineRenderer>()!;
        Assert.Equal(new Vector3(5, 0, 0), line.GetPosition(1));
        // Point 0 of the line follows the owner and point 1 the linked unit. Moving the owner to
        // 0.5 also shifts the distances below: 3 - 0.5 = 2.5 stays above 2, and 2.4 - 0.5 = 1.9
        // falls under it.
        owner.position.Value = new Vector2(0.5f, 0);
        Assert.Equal(new Vector3(0.5f, 0, 0), line.GetPosition(0));
        friend.position.Value = new Vector2(3, 0);      // 2.5 away: kept
        Assert.Single(lines.graphicChild);
        Assert.Equal(new Vector3(3, 0, 0), line.GetPosition(1));
        friend.position.Value = new Vector2(2.4f, 0);   // 1.9 away: dropped
        Assert.Empty(lines.graphicChild);
    }

    [Fact]
    public void A_dead_unit_is_refused_and_a_linked_one_that_dies_drops_its_line()
    {
        using var f = new CombatFixture();
        var owner = f.Bare();
        var friend = f.Bare(at: new Vector2(5, 0));
        var gone = f.Bare(at: new Vector2(6, 0));
        var lines = Lines(f, owner, 4);
        lines.CreateNewLineGraphic(friend);
        gone.behaviour.TriggerCombatEvent(CombatTrigger.Destroyed);
        // The death needs frames to take effect before the unit is offered for linking.
        f.Frames(2);
        lines.CreateNewLineGraphic(gone);   // refused with a line present too
        Assert.Single(lines.graphicChild);
        // The friend is still 5 away, beyond the drop distance of 2, so only its death can remove
        // the line.
        friend.behaviour.TriggerCombatEvent(CombatTrigger.Destroyed);
        f.Frames(2);
        Assert.Empty(lines.graphicChild);
    }

    [Fact]
    public void A_line_destroyed_before_its_unit_dies_hears_nothing_more()
    {
        using var f = new CombatFixture();
        var owner = f.Bare();
        var friend = f.Bare(at: new Vector2(5, 0));
        f.Frames(1);
        var lines = Lines(f, owner, 4);
        lines.CreateNewLineGraphic(friend);
        var child = lines.graphicChild[0];
        int calls = 0;
        // Counts position reports from the line itself. The count must stay 0 through both the
        // move and the death, which would fail if the destroyed line were still subscribed to its
        // unit.
        child.onChildChangPosition.AddListener((_, _) => calls++);
        GameObject.Destroy(child.GameObject);
        // Lets the destruction go through before the unit moves.
        f.Frames(1);
        friend.position.Value = new Vector2(4, 0);
        friend.behaviour.TriggerCombatEvent(CombatTrigger.Destroyed);
        f.Frames(2);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void Range_indicator_sizes_its_circle_and_rings()
    {
        using var f = new CombatFixture();
        var go = new GameObject(f.World, "range");
        var ind = go.AddComponent<AttackRangeIndicatorBehaviour>();
        ind.circleScale = 0.5f;
        ind.circle = new GameObject(f.World, "circle", go.Transform).AddComponent<SpriteRenderer>();
        ind.maxRangeSystems = [new GameObject(f.World, "r1", go.Transform).AddComponent<ParticleSystem>(),
            new GameObject(f.World, "r2", go.Transform).AddComponent<ParticleSystem>()];
        go.SetActive(false);
        // The circle is scaled by range times circleScale, 3 * 0.5 = 1.5, while the rings take the
        // plain range 3 as their radius. Setup works on the inactive object, and AppearAnimation
        // is what switches it on.
        ind.Setup(3, 0);
        Assert.Equal(new Vector3(1.5f, 1.5f, 0), ind.circle.Transform.LocalScale);
        Assert.All(ind.maxRangeSystems, r => Assert.Equal(3, r.Shape.Radius));
        ind.AppearAnimation();
        Assert.True(go.ActiveSelf);
    }

    [Fact]
    public void An_aura_grows_to_its_size_about_half_a_second_after_its_wait()
    {
        using var f = new CombatFixture();
        var go = new GameObject(f.World, "aura");
        // The scale must be set before the component is added: adding it remembers this scale as
        // the target and shrinks the object to zero.
        go.Transform.LocalScale = new Vector3(1, 0.5f, 1);
        var aura = go.AddComponent<AuraGraphic>();
        Assert.Equal(Vector3.Zero, go.Transform.LocalScale);
        var unit = f.Bare();
        aura.OnAttachedToEntity(unit);
        Assert.Same(aura, unit.AuraGraphic);
        aura.Appear();
        // The first second is the wait, so almost nothing has grown yet. Half a second later
        // growth is at about 0.5 / 0.56 = 0.89 of the target, inside the range checked below.
        f.Seconds(1f);
        Assert.True(go.Transform.LocalScale.X < 0.1f);    // at most a frame or two of growth
        f.Seconds(0.5f);
        Assert.True(go.Transform.LocalScale.X is > 0.8f and < 1f);
        f.Seconds(0.1f);                    // |(1, 0.5)| / 2 = 0.56 s
        Assert.Equal(new Vector3(1, 0.5f, 0), go.Transform.LocalScale);
    }

    [Fact]
    public void Debug_aura_makes_its_circle_once_and_sizes_it_as_an_ellipse()
    {
        using var f = new CombatFixture();
        Templates.Register("test/debug_circle", parent => new GameObject(f.World, "circle", parent));
        var aura = new GameObject(f.World, "aura").AddComponent<DebugAura>();
        aura.debugCircle = "test/debug_circle";
        aura.auraSize = 2;
        aura.OnAuraSizeChange();
        // The width is twice the size and the height one and a half times: size 2 gives 4 by 3,
        // and size 1 gives 2 by 1.5.
        Assert.Equal(new Vector3(4, 3, 0), aura.circle!.Transform.LocalScale);
        var first = aura.circle;
        aura.auraSize = 1;
        aura.OnAuraSizeChange();
        // A later size change must rescale the existing circle; making another would leave the old
        // one in the scene.
        Assert.Same(first, aura.circle);
        Assert.Equal(new Vector3(2, 1.5f, 0), aura.circle.Transform.LocalScale);
    }

    [Fact]
    public void Shadow_lies_under_the_body_lowered_by_the_height()
    {
        using var f = new CombatFixture();
        var unit = f.Bare(at: new Vector2(1, 2));
        unit.gravityScale.Value = -1;
        var shadow = new GameObject(f.World, "shadow").AddComponent<ShadowBehaviour>();
        shadow.OnAttachedToEntity(unit);
        Assert.Equal(new Vector3(1, 2, 0), shadow.Transform.Position);
        // With gravity scale -1, a height of 0.5 moves the shadow from y 2 to 1.5 and leaves x
        // alone. No frame runs in between, so the height change itself moves it.
        unit.height.Value = 0.5f;
        Assert.Equal(new Vector3(1, 1.5f, 0), shadow.Transform.Position);
    }
}
