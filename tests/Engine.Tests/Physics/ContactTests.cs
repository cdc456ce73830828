/*
 * Runs small 2D scenes and checks which contact callbacks reach which objects, and on which step.
 * Builders from PhysicsScene place the colliders, ContactLog components record what each object
 * hears as strings, and the tests compare those lists exactly, so a repeated, missing or
 * misordered callback fails. Most checks advance physics with Steps, while the fixed-step and
 * reparenting tests go through the host. Logs have to be attached before the step whose events
 * they should record. The second class checks that changes to layers, or to the colliders present,
 * take effect on the very next step.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

public class ContactTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every case starts with an
    /// empty world and Dispose tears it down afterwards. Layer matrix changes made in one test
    /// therefore do not reach another.
    /// </summary>
    readonly PhysicsScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Names who moves through what. Cross turns each value into trigger flags and body types, and
    /// in none of the four are both sides solid, so the mover is never pushed back and can cross
    /// completely.
    /// </summary>
    public enum Pass { SolidThroughStaticTrigger, TriggerThroughSolid, TriggerThroughTrigger, KinematicTriggerThroughStatic }

    /// <summary>A mover crosses a unit box at 5 per second; returns both logs and checks each call lands on the step the overlap changes.</summary>
    (ContactLog mover, ContactLog fixedOne) Cross(Pass pass)
    {
        // Only the first pass has a solid mover, and there the fixed box is the trigger instead.
        // At least one side is thus a trigger in each pass, which is what makes the contact an
        // overlap and not a collision.
        bool moverTrigger = pass != Pass.SolidThroughStaticTrigger;
        bool fixedTrigger = pass is Pass.SolidThroughStaticTrigger or Pass.TriggerThroughTrigger;
        var moverBody = pass == Pass.KinematicTriggerThroughStatic ? BodyType.Kinematic : BodyType.Dynamic;
        // Null means the box gets no Rigidbody at all and stands as a static collider. Only the
        // trigger-against-trigger pass gives it a body, a kinematic one.
        var fixedBody = pass == Pass.TriggerThroughTrigger ? BodyType.Kinematic : (BodyType?)null;

        var box = _scene.Box("fixed", Vector2.Zero, Vector2.One, fixedBody, trigger: fixedTrigger);
        // At y 0.2 the circle's centre stays within the box's height, so it meets the flat side
        // and not a corner. Overlap then depends on x alone: half the box, 0.5, plus the radius,
        // 0.5, gives |x| < 1.
        var mover = _scene.Circle("mover", new Vector2(-3, 0.2f), 0.5f, moverBody, trigger: moverTrigger);
        var rb = mover.GetComponent<Rigidbody>()!;
        var moverLog = mover.GameObject.AddComponent<ContactLog>();
        var fixedLog = box.GameObject.AddComponent<ContactLog>();

        bool wasInside = false;
        // Each step moves the circle 5 * 0.02 = 0.1, so 60 steps carry it 6 units, from x -3 to
        // about 3. It starts and ends well outside the box, which leaves room for one enter and
        // one exit.
        for (int i = 0; i < 60; i++)
        {
            rb.Velocity = new Vector2(5, 0);
            int before = moverLog.Calls.Count;
            _scene.Steps();
            bool inside = MathF.Abs(rb.Position.X) < 1f;
            // The expected change is worked out from the position after the step, so a callback
            // that comes a step early or late fails here, even if the final log would look right.
            // Steps without a change must add nothing.
            Assert.Equal(inside != wasInside ? before + 1 : before, moverLog.Calls.Count);
            wasInside = inside;
        }
        return (moverLog, fixedLog);
    }

    [Theory]
    [InlineData(Pass.SolidThroughStaticTrigger)]
    [InlineData(Pass.TriggerThroughSolid)]
    [InlineData(Pass.TriggerThroughTrigger)]
    [InlineData(Pass.KinematicTriggerThroughStatic)]
    public void Trigger_enter_once_when_overlap_begins_and_exit_once_when_it_ends(Pass pass)
    {
        var (mover, fixedOne) = Cross(pass);
        Assert.Equal(new[] { "enter:fixed", "exit:fixed" }, mover.Calls);
        Assert.Equal(new[] { "enter:mover", "exit:mover" }, fixedOne.Calls);
    }

    /// <summary>
    /// Four ways to stop the pair from meeting. The first three take the unit's collider out of the
    /// simulation; LayerMatrix leaves both colliders working and only forbids the pair, which is
    /// why its expected log differs.
    /// </summary>
    public enum Off { Collider, ColliderObject, Body, LayerMatrix }

    [Theory]
    [InlineData(Off.Collider)]
    [InlineData(Off.ColliderObject)]
    [InlineData(Off.Body)]
    [InlineData(Off.LayerMatrix)]
    public void Switched_off_collider_gets_no_callbacks_and_its_partner_hears_only_the_exit(Off how)
    {
        // The zone reaches 2 units from the origin and the unit starts at x 10, far outside.
        // Layers 3 and 4 are given so that the LayerMatrix case can part just these two.
        var trigger = _scene.Box("zone", Vector2.Zero, new Vector2(4, 4), trigger: true, layer: 3);
        var unit = _scene.Circle("unit", new Vector2(10, 0), 0.5f, layer: 4);
        var zoneLog = trigger.GameObject.AddComponent<ContactLog>();
        var unitLog = unit.GameObject.AddComponent<ContactLog>();

        // Must undo itself exactly, since the test calls it with true, false and true again. Three
        // cases negate the flag because they set an "on" state, while IgnoreLayerCollision takes
        // the "off" state directly.
        void SetOff(bool off)
        {
            switch (how)
            {
                case Off.Collider: unit.Enabled = !off; break;
                case Off.ColliderObject: unit.GameObject.SetActive(!off); break;
                case Off.Body: unit.AttachedRigidbody!.Simulated = !off; break;
                case Off.LayerMatrix: _scene.Physics.IgnoreLayerCollision(3, 4, off); break;
            }
        }

        // switched off before it arrives: nobody hears anything
        SetOff(true);
        // Moves the unit into the zone while it is off. The later enter then comes from switching
        // on alone, with no movement that could cause it.
        unit.Transform.Position = Vector3.Zero;
        _scene.Steps(3);
        Assert.Empty(zoneLog.Calls);
        Assert.Empty(unitLog.Calls);

        // on inside the zone: both enter; off again while inside: only the zone hears the exit
        SetOff(false);
        _scene.Steps();
        SetOff(true);
        _scene.Steps(2);
        // With the layer matrix the unit itself is still active, so it hears its own exit like any
        // partner. In the other cases it was switched off, and its log stops at the enter.
        if (how == Off.LayerMatrix) Assert.Equal(new[] { "enter:zone", "exit:zone" }, unitLog.Calls);
        else Assert.Equal(new[] { "enter:zone" }, unitLog.Calls);
        Assert.Equal(new[] { "enter:unit", "exit:unit" }, zoneLog.Calls);
    }

    [Fact]
    public void Destroyed_partner_gives_one_exit_and_child_collider_reports_to_its_body_object_too()
    {
        // like a unit whose trigger collider sits on its graphic child
        var unit = _scene.Object("unit", Vector2.Zero);
        // The body sits on the parent and the collider on the child, so one contact has two
        // receivers: the collider's own object and the object of the body it is attached to. A log
        // on each shows both are told.
        unit.AddComponent<Rigidbody>();
        var graphic = new GameObject(_scene.World, "graphic", unit.Transform);
        graphic.AddComponent<CircleCollider>().IsTrigger = true;
        var unitLog = unit.AddComponent<ContactLog>();
        var graphicLog = graphic.AddComponent<ContactLog>();
        var shot = _scene.Circle("shot", new Vector2(0.3f, 0), 0.1f, trigger: true);

        _scene.Steps();
        Assert.Equal(new[] { "enter:shot" }, graphicLog.Calls);
        Assert.Equal(new[] { "enter:shot" }, unitLog.Calls);

        // The shot is gone before the next step runs, yet the exit must still name it, so the
        // callback hands over the destroyed collider and its name can still be read. Two steps
        // show that the exit is not repeated.
        GameObject.DestroyImmediate(shot.GameObject);
        _scene.Steps(2);
        Assert.Equal(new[] { "enter:shot", "exit:shot" }, graphicLog.Calls);
    }

    [Fact]
    public void Collision_enter_fires_once_per_touch_on_both_sides_with_normals_toward_each_side()
    {
        // The centres start 4 apart and touch at 1, so a gap of 3 closes at 6 * 0.02 = 0.12 per
        // step, in about 25 steps. The rest of the 50 keep pressing, which would expose a second
        // enter.
        var left = _scene.Circle("left", new Vector2(-2, 0));
        var right = _scene.Circle("right", new Vector2(2, 0));
        var leftLog = left.GameObject.AddComponent<ContactLog>();
        var rightLog = right.GameObject.AddComponent<ContactLog>();

        for (int i = 0; i < 50; i++)
        {
            // pressed together every step, as a brain sets its velocity every frame
            left.AttachedRigidbody!.Velocity = new Vector2(3, 0);
            right.AttachedRigidbody!.Velocity = new Vector2(-3, 0);
            _scene.Steps();
        }
        Assert.Equal(new[] { "hit:right" }, leftLog.Calls);
        Assert.Equal(new[] { "hit:left" }, rightLog.Calls);
        // The normal points from the other collider toward the one being told, so the left circle
        // gets -X and the right one +X. Relative velocity is the other's minus one's own: -3 - 3 =
        // -6 for the left.
        Assert.Equal(-Vector2.UnitX, leftLog.Collisions[0].Normal);
        Assert.Equal(Vector2.UnitX, rightLog.Collisions[0].Normal);
        Assert.Equal(new Vector2(-6, 0), leftLog.Collisions[0].RelativeVelocity);
        // they rest touching, never passing each other
        Assert.True(right.AttachedRigidbody!.Position.X - left.AttachedRigidbody!.Position.X is > 0.98f and < 1f);
    }

    [Fact]
    public void Fixed_step_of_the_world_drives_the_bodies()
    {
        var c = _scene.Circle("runner", Vector2.Zero);
        c.AttachedRigidbody!.Velocity = new Vector2(1, 0);
        // Each frame of 0.1 seconds has to run five fixed steps of 0.02. Physics.Step is not
        // called here, so the runner moves only if the world's own fixed step drives the physics.
        _scene.World.Clock.FixedDeltaTime = 0.02f;
        _scene.Host.FrameTime = 0.1f;
        _scene.Host.Step(10); // one second: 50 fixed steps
        Assert.Equal(50, _scene.World.Clock.FixedStepCount);
        Assert.Equal(1f, c.AttachedRigidbody.Position.X, 4);
    }
    [Fact]
    public void A_child_collider_follows_its_nearest_body_through_reparenting_and_new_or_destroyed_bodies()
    {
        var a = _scene.Object("a", Vector2.Zero).AddComponent<Rigidbody>();
        var b = _scene.Object("b", new Vector2(5, 0)).AddComponent<Rigidbody>();
        var child = new GameObject(_scene.World, "child");
        child.Transform.SetParent(a.Transform, false);
        var c = child.AddComponent<CircleCollider>();
        Assert.Same(a, c.AttachedRigidbody);
        Assert.Same(a, c.AttachedRigidbody); // asked again: the remembered body

        // The body remembered by the collider must be dropped when a parent changes, though
        // nothing on the collider itself was touched. The steps below ask the same of an added
        // body, a removed one and one placed in between.
        child.Transform.SetParent(b.Transform, false);
        Assert.Same(b, c.AttachedRigidbody);

        var own = child.AddComponent<Rigidbody>();
        Assert.Same(own, c.AttachedRigidbody);
        child.Destroy(own);
        // The frame run here lets the removal take effect before the check; after it the search
        // goes past the child again, up to b.
        _scene.Host.Step(1);
        Assert.Same(b, c.AttachedRigidbody);

        // a body made between the collider and its parent's body is the nearest from then on
        var middle = new GameObject(_scene.World, "middle");
        middle.Transform.SetParent(b.Transform, false);
        child.Transform.SetParent(middle.Transform, false);
        Assert.Same(b, c.AttachedRigidbody);
        var mid = middle.AddComponent<Rigidbody>();
        Assert.Same(mid, c.AttachedRigidbody);
    }

    [Fact]
    public void A_layer_outside_the_matrix_meets_even_a_layer_that_ignores_every_other()
    {
        // Layer 3 is set to ignore each layer in the matrix, itself included. Layer 40 has no
        // entry there to switch off, so a collider on it still meets the zone.
        for (int l = 0; l < LayerMask.Count; l++) _scene.Physics.IgnoreLayerCollision(3, l);
        var zone = _scene.Circle("zone", Vector2.Zero, 1f, BodyType.Kinematic, layer: 3, trigger: true);
        var odd = _scene.Circle("odd", new Vector2(0.5f, 0), 1f, BodyType.Kinematic, layer: 40, trigger: true);
        // Overlaps the zone just as much as "odd" does, but sits on layer 5 inside the matrix. Its
        // absence from the log shows that the ignores were in force.
        var same = _scene.Circle("same", new Vector2(-0.5f, 0), 1f, BodyType.Kinematic, layer: 5, trigger: true);
        var log = zone.GameObject.AddComponent<ContactLog>();
        _scene.Steps();
        Assert.Equal(new[] { "enter:odd" }, log.Calls);
        Assert.NotNull(odd);
        Assert.NotNull(same);
    }

    [Fact]
    public void Handlers_are_heard_as_the_object_holds_them_at_each_event()
    {
        var zone = _scene.Box("zone", Vector2.Zero, new Vector2(2, 2), trigger: true);
        var unit = _scene.Circle("unit", new Vector2(10, 0), 0.5f);
        var first = unit.GameObject.AddComponent<ContactLog>();
        var adder = unit.GameObject.AddComponent<AddsLogOnEnter>();
        // One enter and one exit: the unit is set down at the centre, stepped, then set down far
        // outside and stepped again. Each half needs its own step, because callbacks come out of
        // the step and not the move.
        void Pass()
        {
            unit.Transform.Position = Vector3.Zero;
            _scene.Steps();
            unit.Transform.Position = new Vector3(10, 0, 0);
            _scene.Steps();
        }

        Pass(); // the log added inside the enter is not in that event's list, only in the exit's
        Assert.Equal(new[] { "exit:zone" }, adder.Added!.Calls);
        first.Enabled = false;
        Pass();
        // Destroying the added log while the first is disabled and then enabling the first swaps
        // which of them listens. The third pass must reach only the first; the destroyed log keeps
        // its three earlier calls.
        _scene.World.DestroyComponentNow(adder.Added);
        first.Enabled = true;
        Pass();
        Assert.Equal(new[] { "enter:zone", "exit:zone", "enter:zone", "exit:zone" }, first.Calls);
        Assert.Equal(new[] { "exit:zone", "enter:zone", "exit:zone" }, adder.Added.Calls);
        Assert.NotNull(zone);
    }

    sealed class AddsLogOnEnter : Component, ITriggerEnterHandler
    {
        public ContactLog? Added;

        /// <summary>
        /// Adds a log on the first enter only. The field keeps its reference after the component is
        /// destroyed, so later enters create no second log and the test can still read the old
        /// calls.
        /// </summary>
        public void OnTriggerEnter(Collider other) => Added ??= GameObject.AddComponent<ContactLog>();
    }
}


public class LayerPresenceTests
{
    /// <summary>
    /// While no two registered colliders lie on layers that meet, a step makes no pair; every change that
    /// lets two of them meet, or ends such a meeting, must still reach the next step. A crowd on layer 3, kept
    /// from itself, sits on one spot; "shot" is a trigger on the same spot.
    /// </summary>
    [Theory]
    [InlineData("shot added", "enter:shot")]
    [InlineData("shot layer set to a meeting one", "enter:shot")]
    [InlineData("crowd let meet itself", "enter:b")]
    [InlineData("shot on a layer outside the matrix", "enter:shot")]
    [InlineData("shot switched off", "exit:shot")]
    [InlineData("shot layer set to one kept apart", "exit:shot")]
    [InlineData("shot destroyed", "exit:shot")]
    public void A_change_of_which_layers_are_present_reaches_the_next_step(string change, string heard)
    {
        using var scene = new PhysicsScene();
        scene.Physics.IgnoreLayerCollision(3, 3);
        var log = scene.Circle("a", Vector2.Zero, body: BodyType.Kinematic, layer: 3, trigger: true).GameObject.AddComponent<ContactLog>();
        scene.Circle("b", Vector2.Zero, body: BodyType.Kinematic, layer: 3, trigger: true);
        // True for the cases that expect an exit. They need a contact to end, so their shot starts
        // on layer 4, which meets layer 3; the remaining cases must start in silence.
        bool meetsAtFirst = change is "shot switched off" or "shot layer set to one kept apart" or "shot destroyed";
        // The shot exists from the start in four of the seven cases and is null in the others,
        // which add it later or do not use it. The null-forgiving uses in the switch below are all
        // in those four.
        var shot = meetsAtFirst || change == "shot layer set to a meeting one"
            ? scene.Circle("shot", Vector2.Zero, 0.2f, body: null, layer: meetsAtFirst ? 4 : 3, trigger: true)
            : null;

        scene.Steps(2);
        Assert.Equal(meetsAtFirst ? ["enter:shot"] : Array.Empty<string>(), log.Calls);
        // Drops the opening enter so that the final comparison sees only what the change itself
        // caused.
        log.Calls.Clear();
        switch (change)
        {
            case "shot added": scene.Circle("shot", Vector2.Zero, 0.2f, body: null, layer: 4, trigger: true); break;
            case "shot layer set to a meeting one": shot!.GameObject.Layer = 4; break;
            case "crowd let meet itself": scene.Physics.IgnoreLayerCollision(3, 3, false); break;
            case "shot on a layer outside the matrix": scene.Circle("shot", Vector2.Zero, 0.2f, body: null, layer: 40, trigger: true); break;
            case "shot switched off": shot!.Enabled = false; break;
            case "shot layer set to one kept apart": shot!.GameObject.Layer = 3; break;
            case "shot destroyed": GameObject.DestroyImmediate(shot!.GameObject); break;
        }
        // Exactly one step, since a change that arrived a step late would still be a failure.
        scene.Steps(1);
        Assert.Equal([heard], log.Calls);
    }
}
