using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Physics;

namespace Benchmarks;

/// <summary>Steps of 2,000 moving circles in a walled field: grid broad phase against testing every pair.</summary>
public sealed class PhysicsQuick : IQuickBenchmark
{
    public string Name => "physics";

    public IEnumerable<QuickMeasure> Run()
    {
        const int steps = 10;
        // let the tiered JIT finish with the step, then time fresh scenes so the circles are still spread out
        for (int i = 0; i < 3; i++)
        {
            PhysicsBench.Run(PhysicsBench.Build(2000, BroadPhaseMode.Grid), 100);
            PhysicsBench.Run(PhysicsBench.Build(2000, BroadPhaseMode.AllPairs), 20);
            Thread.Sleep(150);
        }
        var grid = PhysicsBench.Build(2000, BroadPhaseMode.Grid);
        var allPairs = PhysicsBench.Build(2000, BroadPhaseMode.AllPairs);
        double tGrid = QuickRegistry.Time(() => PhysicsBench.Run(grid, steps), 5) / steps;
        double tAll = QuickRegistry.Time(() => PhysicsBench.Run(allPairs, steps), 5) / steps;
        yield return new QuickMeasure("physics_step_2000_circles_speedup", tAll / tGrid,
            string.Create(CultureInfo.InvariantCulture, $"all-pairs step {tAll * 1000:0.###} ms; grid step {tGrid * 1000:0.###} ms"),
            "all-pairs time at least 10x the grid step");
    }
}

[MemoryDiagnoser]
public class PhysicsBench
{
    PhysicsWorld _grid = null!, _allPairs = null!;

    /// <summary>Circles of radius 0.3 to 0.5 spread over a 100 x 100 field inside four static walls, all moving.</summary>
    public static PhysicsWorld Build(int circles, BroadPhaseMode mode)
    {
        var world = new World();
        var physics = PhysicsWorld.For(world);
        physics.BroadPhase = mode;
        var rng = new Random(1234);
        for (int i = 0; i < circles; i++)
        {
            var go = new GameObject(world, "c" + i);
            go.Transform.Position = new Vector3((float)rng.NextDouble() * 100, (float)rng.NextDouble() * 100, 0);
            var rb = go.AddComponent<Rigidbody>();
            rb.Velocity = new Vector2((float)rng.NextDouble() * 6 - 3, (float)rng.NextDouble() * 6 - 3);
            rb.Mass = 1 + (float)rng.NextDouble();
            go.AddComponent<CircleCollider>().Radius = 0.3f + (float)rng.NextDouble() * 0.2f;
        }
        Wall(world, new Vector2(50, -1), new Vector2(104, 2));
        Wall(world, new Vector2(50, 101), new Vector2(104, 2));
        Wall(world, new Vector2(-1, 50), new Vector2(2, 104));
        Wall(world, new Vector2(101, 50), new Vector2(2, 104));
        physics.Step(0.02f);
        return physics;
    }

    static void Wall(World world, Vector2 at, Vector2 size)
    {
        var go = new GameObject(world, "wall");
        go.Transform.Position = new Vector3(at, 0);
        go.AddComponent<BoxCollider>().Size = size;
    }

    public static void Run(PhysicsWorld physics, int steps)
    {
        for (int i = 0; i < steps; i++) physics.Step(0.02f);
    }

    [GlobalSetup]
    public void Setup()
    {
        _grid = Build(2000, BroadPhaseMode.Grid);
        _allPairs = Build(2000, BroadPhaseMode.AllPairs);
    }

    [Benchmark(Baseline = true)]
    public void AllPairsStep() => _allPairs.Step(0.02f);

    [Benchmark]
    public void GridStep() => _grid.Step(0.02f);
}
