using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

public class ColliderShapeTests
{
    static readonly float[] Angles = { 0, 180, -180, 90, 33.3f };
    static readonly float[] Scales = { 1, -1, 0.5f, 2.5f };

    /// <summary>
    /// The step reads a collider's shape from its body's position and the moves of the nodes between instead
    /// of the matrices; it must give the floats the matrices give, for any turn and scale of the collider's
    /// node and any placement of the body and the nodes between.
    /// </summary>
    [Fact]
    public void A_collider_below_a_plain_body_through_moved_nodes_takes_the_shape_the_matrices_give()
    {
        using var scene = new PhysicsScene();
        var rng = new Random(5);
        var elsewhere = scene.Object("elsewhere", Vector2.Zero).Transform;
        int compared = 0;
        for (int i = 0; i < 400; i++)
        {
            var field = scene.Object("field", new Vector2(F(rng, 50), F(rng, 50)));
            var body = new GameObject(scene.World, "unit", field.Transform);
            body.Transform.LocalPosition = new Vector3(F(rng, 30), F(rng, 30), F(rng, 3));
            body.AddComponent<Rigidbody>();
            // none, one or two nodes between that only move, as a unit's graphic node sits between it and its look
            var above = body.Transform;
            for (int k = 0; k < i % 3; k++)
            {
                above = new GameObject(scene.World, "node", above).Transform;
                above.LocalPosition = new Vector3(F(rng, 2), F(rng, 2), F(rng, 2));
            }
            var child = new GameObject(scene.World, "graphic", above);
            child.Transform.LocalPosition = new Vector3(F(rng, 2), F(rng, 2), F(rng, 2));
            child.Transform.LocalEulerAngles = new Vector3(Pick(rng, Angles), Pick(rng, Angles), Pick(rng, Angles));
            child.Transform.LocalScale = new Vector3(Pick(rng, Scales), Pick(rng, Scales), 1);
            Collider collider = i % 2 == 0
                ? child.AddComponent<CircleCollider>()
                : child.AddComponent<BoxCollider>();
            if (collider is CircleCollider circle) circle.Radius = 0.1f + (float)rng.NextDouble();
            else ((BoxCollider)collider).Size = new Vector2(0.1f + (float)rng.NextDouble(), 0.1f + (float)rng.NextDouble());

            var position = body.GetComponent<Rigidbody>()!.Position;
            for (int pass = 0; pass < 2; pass++) // the second pass reads the kept axes
            {
                Assert.True(collider.ChildShape(body.Transform, position, out var fast), $"case {i}");
                AssertSame(collider.WorldShape(), fast, $"case {i}");
                compared++;
            }
            // one not below the given body, or below a node between that turns or scales, goes by the matrices
            Assert.False(collider.ChildShape(elsewhere, position, out _));
            if (above != body.Transform)
            {
                above.LocalScale = new Vector3(1, 1, 0);
                Assert.False(collider.ChildShape(body.Transform, position, out _));
            }
            scene.World.DestroyNow(field);
        }
        Assert.Equal(800, compared);
    }

    static float F(Random rng, float range) => (float)(rng.NextDouble() * 2 - 1) * range;

    static float Pick(Random rng, float[] from) => from[rng.Next(from.Length)];

    static void AssertSame(Shape expected, Shape actual, string what)
    {
        Assert.Equal(expected.Kind, actual.Kind);
        // == rather than Equals: a zero may differ in sign, nothing else may
        Assert.True(expected.Center == actual.Center, $"{what}: centre {expected.Center} vs {actual.Center}");
        Assert.True(expected.Radius == actual.Radius, $"{what}: radius {expected.Radius} vs {actual.Radius}");
        Assert.True(expected.AxisX == actual.AxisX && expected.AxisY == actual.AxisY, $"{what}: axes");
        Assert.True(expected.Half == actual.Half, $"{what}: half {expected.Half} vs {actual.Half}");
    }
}

public class KeptShapeTests
{
    /// <summary>
    /// A child collider keeps what the step gathered between steps; every change of what that came from must
    /// reach the next step. Each case starts apart (or on one body) and the change makes the pair meet.
    /// </summary>
    [Theory]
    [InlineData("move")]
    [InlineData("offset")]
    [InlineData("radius")]
    [InlineData("layer")]
    [InlineData("own body")]
    [InlineData("reparent")]
    [InlineData("turn")]
    [InlineData("move node")]
    [InlineData("scale node")]
    [InlineData("node's body")]
    [InlineData("trigger")]
    public void A_kept_child_collider_follows_every_change_of_what_it_was_gathered_from(string change)
    {
        using var scene = new PhysicsScene();
        scene.Physics.IgnoreLayerCollision(3, 0);
        var unit = scene.Object("unit", Vector2.Zero);
        unit.AddComponent<Rigidbody>().BodyType = BodyType.Kinematic;
        // the node changes reach it through a moved node between, as a unit's height node sits over its look
        bool viaNode = change.EndsWith("node", StringComparison.Ordinal) || change == "node's body";
        var node = viaNode ? new GameObject(scene.World, "node", unit.Transform) : null;
        var graphic = new GameObject(scene.World, "graphic", node?.Transform ?? unit.Transform) { Layer = change == "layer" ? 3 : 0 };
        if (change == "scale node") graphic.Transform.LocalPosition = new Vector3(1, 0, 0);
        if (change == "turn") graphic.Transform.LocalScale = new Vector3(0.1f, 0.1f, 1);
        if (change == "layer") graphic.Transform.LocalPosition = new Vector3(2, 0, 0); // on the other, on a layer kept apart
        // on the other as a solid: a kinematic body and a static collider push nothing and report nothing
        if (change == "trigger") graphic.Transform.LocalPosition = new Vector3(2, 0, 0);
        var mine = graphic.AddComponent<CircleCollider>();
        mine.Radius = 0.3f;
        mine.IsTrigger = change != "trigger";
        // "own body" meets a second collider of the same body, the rest a static circle to the right
        var other = change == "own body"
            ? new GameObject(scene.World, "other", unit.Transform).AddComponent<CircleCollider>()
            : scene.Circle("other", new Vector2(2, 0), 0.3f, body: null);
        var log = other.GameObject.AddComponent<ContactLog>();
        var holder = scene.Object("holder", new Vector2(2, 0));
        holder.AddComponent<Rigidbody>().BodyType = BodyType.Kinematic;
        if (change == "turn") mine.Radius = 3f; // 0.3 at a tenth scale

        scene.Steps(3);
        Assert.Empty(log.Calls);
        // the body found above watched nodes is kept, so it must follow a body added between too
        Assert.Same(unit.GetComponent<Rigidbody>(), mine.AttachedRigidbody);
        switch (change)
        {
            case "move": graphic.Transform.LocalPosition = new Vector3(1.6f, 0, 0); break;
            case "offset": mine.Offset = new Vector2(1.6f, 0); break;
            case "radius": mine.Radius = 1.8f; break;
            case "layer": graphic.Layer = 0; break;
            case "own body": graphic.AddComponent<Rigidbody>().BodyType = BodyType.Kinematic; break;
            case "reparent": graphic.Transform.SetParent(holder.Transform, false); break;
            case "turn": graphic.Transform.LocalScale = Vector3.One; break;
            case "move node": node!.Transform.LocalPosition = new Vector3(1.6f, 0, 0); break;
            case "scale node": node!.Transform.LocalScale = new Vector3(1.6f, 1.6f, 1); break;
            case "node's body": node!.AddComponent<Rigidbody>().Velocity = new Vector2(1.6f / 0.02f, 0); break;
            case "trigger": mine.IsTrigger = true; break;
        }
        if (change == "node's body") Assert.Same(node!.GetComponent<Rigidbody>(), mine.AttachedRigidbody);
        scene.Steps(1);
        Assert.Equal(new[] { "enter:graphic" }, log.Calls);
    }
    /// <summary>
    /// The step keeps a circle at most one node below its body's in a short record and any other child
    /// collider (a deeper circle, a box) in a long one; both must meet what their world shapes meet, step
    /// after step while their bodies are moved about.
    /// </summary>
    [Fact]
    public void Kept_colliders_of_both_records_meet_what_their_world_shapes_meet_as_their_bodies_move()
    {
        using var scene = new PhysicsScene();
        var rng = new Random(7);
        (bool Box, int Between)[] kinds = [(false, 0), (false, 1), (false, 2), (true, 0), (true, 1)];
        var bodies = new List<GameObject>();
        var kept = new List<Collider>();
        foreach (var (box, between) in kinds)
        {
            var unit = scene.Object("unit", Vector2.Zero);
            unit.AddComponent<Rigidbody>().BodyType = BodyType.Kinematic;
            var above = unit.Transform;
            for (int k = 0; k < between; k++)
            {
                above = new GameObject(scene.World, "node", above).Transform;
                above.LocalPosition = new Vector3(0.3f * (k + 1), -0.2f, 0.1f);
            }
            var look = new GameObject(scene.World, box ? "box" : "circle", above);
            look.Transform.LocalPosition = new Vector3(0.1f, 0.25f, 0);
            look.Transform.LocalEulerAngles = new Vector3(0, 0, box ? 30 : 0);
            look.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1);
            look.AddComponent<ContactLog>();
            Collider c = box ? look.AddComponent<BoxCollider>() : look.AddComponent<CircleCollider>();
            if (c is BoxCollider b) b.Size = new Vector2(0.8f, 0.4f);
            else ((CircleCollider)c).Radius = 0.3f;
            bodies.Add(unit);
            kept.Add(c);
        }
        var probes = new List<Collider>();
        for (int x = 0; x < 4; x++)
            for (int y = 0; y < 4; y++)
                probes.Add(scene.Circle($"probe{x}{y}", new Vector2(x * 1.5f, y * 1.5f), 0.35f, body: null, trigger: true));

        var touching = new bool[kept.Count, probes.Count];
        int changes = 0;
        for (int step = 0; step < 200; step++)
        {
            // some bodies stand, so their colliders are read from what was kept
            foreach (var unit in bodies)
                if (rng.Next(3) != 0) unit.Transform.Position = new Vector3((float)rng.NextDouble() * 5, (float)rng.NextDouble() * 5, 0);
            foreach (var c in kept) c.GetComponent<ContactLog>()!.Calls.Clear();
            scene.Steps(1);
            for (int i = 0; i < kept.Count; i++)
            {
                var expected = new List<string>();
                for (int j = 0; j < probes.Count; j++)
                {
                    bool now = Geometry.Overlap(kept[i].WorldShape(), probes[j].WorldShape(), out _, out _);
                    if (now != touching[i, j]) expected.Add((now ? "enter:" : "exit:") + probes[j].Name);
                    touching[i, j] = now;
                }
                changes += expected.Count;
                var heard = kept[i].GetComponent<ContactLog>()!.Calls.Order(StringComparer.Ordinal);
                Assert.True(expected.Order(StringComparer.Ordinal).SequenceEqual(heard), $"step {step}, {kept[i].Name} {i}: expected [{string.Join(", ", expected)}], heard [{string.Join(", ", heard)}]");
            }
        }
        Assert.True(changes > 100, $"only {changes} contacts began or ended");
    }
}
