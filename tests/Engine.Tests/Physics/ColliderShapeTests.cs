using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

public class ColliderShapeTests
{
    static readonly float[] Angles = { 0, 180, -180, 90, 33.3f };
    static readonly float[] Scales = { 1, -1, 0.5f, 2.5f };

    /// <summary>
    /// The step reads a child collider's shape from its body's position instead of the matrices; it must
    /// give the floats the matrices give, for any turn and scale of the child and any placement of the body.
    /// </summary>
    [Fact]
    public void A_child_collider_of_a_plain_body_takes_the_shape_the_matrices_give()
    {
        using var scene = new PhysicsScene();
        var rng = new Random(5);
        int compared = 0;
        for (int i = 0; i < 400; i++)
        {
            var field = scene.Object("field", new Vector2(F(rng, 50), F(rng, 50)));
            var body = new GameObject(scene.World, "unit", field.Transform);
            body.Transform.LocalPosition = new Vector3(F(rng, 30), F(rng, 30), F(rng, 3));
            body.AddComponent<Rigidbody>();
            var child = new GameObject(scene.World, "graphic", body.Transform);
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
            // a collider further down goes by the matrices
            Assert.False(collider.ChildShape(field.Transform, position, out _));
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
