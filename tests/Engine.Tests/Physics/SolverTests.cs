/*
 * Checks how the solver pushes overlapping bodies apart, stops them at walls and writes the
 * results back to their objects. Piles are stepped until their worst overlap is small, pairs are
 * measured for how they share a push, and a random scene is run with both broad phases and
 * compared bit by bit. The scenes use fixed seeds, so a failure can be repeated exactly.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

public class SolverTests : IDisposable
{
    readonly PhysicsScene _scene = new();

    public void Dispose() => _scene.Dispose();

    public enum Pile { SamePoint, Disc, Row }

    /// <summary>
    /// The seed matters only for Disc; SamePoint and Row do not draw from it. SamePoint is the
    /// hardest start for direction, as the centres coincide and give no line to push along.
    /// </summary>
    List<CircleCollider> BuildPile(Pile pile, int count, int seed)
    {
        var rng = new Random(seed);
        var list = new List<CircleCollider>();
        for (int i = 0; i < count; i++)
        {
            var at = pile switch
            {
                Pile.SamePoint => Vector2.Zero,
                Pile.Disc => new Vector2((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f),
                _ => new Vector2(i * 0.1f, 0),
            };
            list.Add(_scene.Circle("b" + i, at, 0.5f));
        }
        return list;
    }

    /// <summary>
    /// Compares all pairs and returns the deepest overlap, or 0 when none touch. It relies on each
    /// circle having radius 0.5: two of them touch at distance 1, so centres 0.6 apart overlap by
    /// 0.4.
    /// </summary>
    static float WorstOverlap(List<CircleCollider> bodies)
    {
        float worst = 0;
        for (int i = 0; i < bodies.Count; i++)
            for (int j = i + 1; j < bodies.Count; j++)
            {
                float d = Vector2.Distance(bodies[i].AttachedRigidbody!.Position, bodies[j].AttachedRigidbody!.Position);
                worst = MathF.Max(worst, 1f - d);
            }
        return worst;
    }

    [Theory]
    [InlineData(Pile.SamePoint, 100, 60)]
    [InlineData(Pile.Disc, 100, 60)]
    [InlineData(Pile.Row, 20, 150)] // a squeezed line opens slowest: each push travels one neighbour per pass
    public void Pile_separates_within_bounded_steps(Pile pile, int count, int maxSteps)
    {
        var bodies = BuildPile(pile, count, seed: 7);
        int steps = 0;
        // Stops at an overlap of 0.01 and not zero, because the solver lets bodies rest slightly
        // inside each other. The step count is checked inside the loop, so a pile that never opens
        // fails instead of hanging.
        while (WorstOverlap(bodies) > 0.01f)
        {
            Assert.True(++steps <= maxSteps, $"still overlapping by {WorstOverlap(bodies)} after {maxSteps} steps");
            _scene.Steps();
            // Only the row has an order to keep. Its 20 circles start 0.1 apart and have to spread
            // to about 1 apart without any two trading places.
            if (pile == Pile.Row)
                for (int i = 1; i < bodies.Count; i++) // nobody passes its neighbour
                    Assert.True(bodies[i - 1].AttachedRigidbody!.Position.X < bodies[i].AttachedRigidbody!.Position.X, $"{i} passed {i - 1} at step {steps}");
        }
        // and once open it stays open
        for (int i = 0; i < 10; i++)
        {
            _scene.Steps();
            Assert.True(WorstOverlap(bodies) <= 0.01f);
        }
    }

    /// <summary>
    /// The share of a is its inverse mass over the sum of both: 1 / (1 + 1/4) = 0.8 for masses 1
    /// and 4. A kinematic or X-frozen partner cannot give way along x, so a takes all of it.
    /// Freezing Y changes nothing, as the push runs along x.
    /// </summary>
    [Theory]
    // the moving unit weighs its mass; a standing one four times that: it gives way a fifth as much
    [InlineData(1f, 4f, BodyType.Dynamic, BodyConstraints.None, 0.8f)]
    [InlineData(1f, 1f, BodyType.Dynamic, BodyConstraints.None, 0.5f)]
    [InlineData(1f, 1f, BodyType.Kinematic, BodyConstraints.None, 1f)]
    [InlineData(1f, 1f, BodyType.Dynamic, BodyConstraints.FreezePositionX, 1f)]
    [InlineData(1f, 1f, BodyType.Dynamic, BodyConstraints.FreezePositionY, 0.5f)]
    public void Overlap_is_shared_by_inverse_mass(float massA, float massB, BodyType typeB, BodyConstraints constraintsB, float shareOfA)
    {
        var a = _scene.Circle("a", new Vector2(0, 0), 0.5f, mass: massA).AttachedRigidbody!;
        var b = _scene.Circle("b", new Vector2(0.6f, 0), 0.5f, typeB, mass: massB).AttachedRigidbody!;
        b.Constraints = constraintsB;
        _scene.Steps(20);
        // Both moves are counted outward from the start, a to the left from 0 and b to the right
        // from 0.6, so their sum is the overlap that was opened.
        float moveA = -a.Position.X, moveB = b.Position.X - 0.6f;
        Assert.Equal(shareOfA, moveA / (moveA + moveB), 3);
        Assert.Equal(0f, b.Position.Y);
        Assert.InRange(b.Position.X - a.Position.X, 0.99f, 1f);
    }

    [Fact]
    public void Static_boxes_hold_dynamic_bodies_and_drag_slows_them()
    {
        // The wall's left face is at x 1.5, so a ball of radius 0.5 touches it at x 1. At 0.08 per
        // step it arrives after about 13 steps and presses for the rest.
        var wall = _scene.Box("wall", new Vector2(2, 0), new Vector2(1, 10));
        var ball = _scene.Circle("ball", Vector2.Zero).AttachedRigidbody!;
        for (int i = 0; i < 100; i++)
        {
            ball.Velocity = new Vector2(4, 0);
            _scene.Steps();
        }
        Assert.InRange(ball.Position.X, 1f, 1f + 2 * _scene.Physics.Slop); // rests within the slop
        Assert.Equal(Vector2.Zero, ball.Velocity); // the wall took the approaching speed
        Assert.Equal(new Vector2(2, 0), new Vector2(wall.Transform.Position.X, wall.Transform.Position.Y));

        // Placed at y 20, clear of the wall that ends at y 5, so drag alone changes its speed.
        var slow = _scene.Circle("slow", new Vector2(0, 20)).AttachedRigidbody!;
        slow.Drag = 1;
        slow.Velocity = new Vector2(1, 0);
        _scene.Steps(50);
        // Each step divides the speed by 1 + drag * step = 1.02, which leaves about 0.37 after 50
        // steps.
        Assert.Equal(MathF.Pow(1 / 1.02f, 50), slow.Velocity.X, 4);
    }

    /// <summary>
    /// Zero and NaN masses both become MinMass, and a negative drag becomes 0. The solver divides
    /// by mass, so the floor keeps the inverse finite.
    /// </summary>
    [Fact]
    public void Mass_and_drag_have_floors()
    {
        var rb = _scene.Circle("x", Vector2.Zero).AttachedRigidbody!;
        rb.Mass = 0;
        Assert.Equal(Rigidbody.MinMass, rb.Mass);
        rb.Mass = float.NaN;
        Assert.Equal(Rigidbody.MinMass, rb.Mass);
        rb.Drag = -3;
        Assert.Equal(0f, rb.Drag);
    }

    public enum Written { StillBodyBelowAMovingOne, TwoBodiesOnOneObject, StillBodyWhoseVelocityTheStepStops, StillBodyUnderAnUnbodiedMover }

    [Theory]
    [InlineData(Written.StillBodyBelowAMovingOne, 0f, 0f, 0f)]
    [InlineData(Written.TwoBodiesOnOneObject, 0f, 0f, 0f)]
    [InlineData(Written.StillBodyWhoseVelocityTheStepStops, 0f, 0f, 0f)]
    [InlineData(Written.StillBodyUnderAnUnbodiedMover, 3f, 0f, 0f)]
    public void A_body_the_step_leaves_in_place_ends_where_the_step_left_it_with_the_velocity_it_left(Written scene, float x, float y, float speed)
    {
        // the step writes back what it moved; a body it did not move still stands where the step put it, even
        // when writing another body back has moved its object meanwhile
        var mover = _scene.Object("mover", Vector2.Zero);
        // Being a child of the mover, this object is carried along whenever the mover's transform
        // changes. That is what could drag a still body away during the write-back.
        var still = new GameObject(_scene.World, "still", mover.Transform);
        Rigidbody watched;
        switch (scene)
        {
            case Written.StillBodyBelowAMovingOne:
                // A speed of 50 is one whole unit per step, so a body wrongly carried along would
                // end at x 1 and not 0.
                mover.AddComponent<Rigidbody>().Velocity = new Vector2(50, 0);
                watched = still.AddComponent<Rigidbody>();
                break;
            case Written.TwoBodiesOnOneObject:
                still.AddComponent<Rigidbody>().Velocity = new Vector2(50, 0);
                watched = still.AddComponent<Rigidbody>(); // written back last: its place holds
                break;
            case Written.StillBodyWhoseVelocityTheStepStops:
                watched = still.AddComponent<Rigidbody>();
                // The freeze holds the body in place and must also take its velocity, so the speed
                // expected at the end is 0.
                watched.Constraints = BodyConstraints.FreezePositionX;
                watched.Velocity = new Vector2(50, 0);
                break;
            default:
                watched = still.AddComponent<Rigidbody>();
                // A first step with the body at the origin comes before the move. The next step
                // must then take the new place from the transform and not return the body to the
                // old one.
                _scene.Steps();
                mover.Transform.LocalPosition = new Vector3(3, 0, 0); // moved by game code between steps: the body goes along
                break;
        }
        _scene.Steps();
        Assert.Equal(new Vector2(x, y), watched.Position);
        Assert.Equal(speed, watched.Velocity.Length());
    }

    static float[] RunScene(BroadPhaseMode mode, int seed)
    {
        using var scene = new PhysicsScene();
        scene.Physics.BroadPhase = mode;
        // The draws come in a fixed order, so the same seed gives the same scene. Boxes draw no
        // radius or mass; adding, removing or reordering a draw changes every body after it.
        var rng = new Random(seed);
        var bodies = new List<Rigidbody>();
        for (int i = 0; i < 300; i++)
        {
            var at = new Vector2((float)rng.NextDouble() * 20, (float)rng.NextDouble() * 20);
            // Every fifth body is a box and every seventh is turned by 30 degrees, so the run
            // mixes circle, box and turned-box pairs.
            var c = i % 5 == 0
                ? (Collider)scene.Box("box" + i, at, new Vector2(0.8f, 0.5f), BodyType.Dynamic)
                : scene.Circle("c" + i, at, 0.2f + (float)rng.NextDouble() * 0.4f, mass: 1 + (float)rng.NextDouble() * 3);
            if (i % 7 == 0) c.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
            var rb = c.AttachedRigidbody!;
            rb.Velocity = new Vector2((float)rng.NextDouble() * 4 - 2, (float)rng.NextDouble() * 4 - 2);
            rb.Drag = 0.1f;
            bodies.Add(rb);
        }
        scene.Box("floor", new Vector2(10, -1), new Vector2(30, 1));
        scene.Steps(100);
        // Four numbers per body in creation order, which lets two runs be compared entry by entry.
        return bodies.SelectMany(b => new[] { b.Position.X, b.Position.Y, b.Velocity.X, b.Velocity.Y }).ToArray();
    }

    [Fact]
    public void Same_scene_gives_the_same_positions_to_the_bit_with_either_broad_phase()
    {
        // Two grid runs show that the result repeats, and the all-pairs run shows that the grid
        // misses no pair that matters and does not change the outcome through pair order.
        var first = RunScene(BroadPhaseMode.Grid, 11);
        var second = RunScene(BroadPhaseMode.Grid, 11);
        var reference = RunScene(BroadPhaseMode.AllPairs, 11);
        // Comparing the bits is stricter than comparing floats, which would take 0 and -0 as
        // equal.
        Assert.Equal(first.Select(BitConverter.SingleToInt32Bits), second.Select(BitConverter.SingleToInt32Bits));
        Assert.Equal(first.Select(BitConverter.SingleToInt32Bits), reference.Select(BitConverter.SingleToInt32Bits));
        // Another seed must give another result, or the equal runs above would prove nothing.
        Assert.NotEqual(first, RunScene(BroadPhaseMode.Grid, 12));
    }
}
