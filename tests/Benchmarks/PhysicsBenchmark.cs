/*
 * Times physics steps in two kinds of scene, for the quick runner and for BenchmarkDotNet. The
 * walled field from PhysicsBench.Build is stepped under two broad phases and the times are set
 * against each other, while BattleScene is held to a fixed time budget. Both scenes draw from
 * seeded random numbers and take one step while being built, so that step stays out of the timed
 * calls. The static Run methods advance the scene they are given, so repeated timings carry on
 * from where the last one stopped.
 */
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
        // Time runs the body once untimed and five times timed, so each scene moves on 60 steps,
        // 1.2 simulated seconds. The least of the five, divided by the steps, is seconds per step.
        double tGrid = QuickRegistry.Time(() => PhysicsBench.Run(grid, steps), 5) / steps;
        double tAll = QuickRegistry.Time(() => PhysicsBench.Run(allPairs, steps), 5) / steps;
        // Higher is better: 20 ms for all pairs against 1 ms for the grid gives 20. The target is
        // text to print and is not compared here.
        yield return new QuickMeasure("physics_step_2000_circles_speedup", tAll / tGrid,
            string.Create(CultureInfo.InvariantCulture, $"all-pairs step {tAll * 1000:0.###} ms; grid step {tGrid * 1000:0.###} ms"),
            "all-pairs time at least 10x the grid step");
    }
}

/// <summary>
/// Steps of a battle's physics: units whose trigger circle sits on a turned or plain graphic child and
/// which never meet one another, and fast shots crossing them, with a handler hearing every hit.
/// </summary>
public sealed class PhysicsBattleQuick : IQuickBenchmark
{
    public string Name => "physics_battle";

    // a battle of 2 x 1,000 at ten times real time has 1.67 ms a step for everything; physics gets a third
    const double BudgetMs = 0.55;

    public IEnumerable<QuickMeasure> Run()
    {
        const int steps = 60;
        // The warm-up scenes are thrown away, so the measured one starts from its seeded layout.
        for (int i = 0; i < 3; i++) BattleScene.Run(new BattleScene(2000, 100, 7), 200);
        var scene = new BattleScene(2000, 100, 7);
        double t = QuickRegistry.Time(() => BattleScene.Run(scene, steps), 5) / steps;
        // The ratio is budget over measured step, so 0.275 ms gives 2 and anything under 1 is over
        // budget. Hits covers the whole life of the scene, the untimed round included, not one
        // step.
        yield return new QuickMeasure("physics_battle_step_2000_units", BudgetMs / (t * 1000),
            string.Create(CultureInfo.InvariantCulture, $"step of 2,000 units and 100 shots {t * 1000:0.###} ms ({scene.Hits} hits)"),
            string.Create(CultureInfo.InvariantCulture, $"at least 1: the step within {BudgetMs} ms, a third of a 2 x 1,000 battle step at 10x real time"));
    }
}

/// <summary>The battle-shaped physics scene: units under a field object, each with its trigger on a graphic child.</summary>
public sealed class BattleScene
{
    const int UnitLayer = 8, ShotLayer = 9;
    readonly PhysicsWorld _physics;
    readonly List<Rigidbody> _units = new(), _shots = new();
    readonly Random _rng;
    readonly HitCounter _counter;

    public BattleScene(int units, int shots, int seed)
    {
        var world = new World();
        _physics = PhysicsWorld.For(world);
        // With both layers closed to themselves, contacts between a unit and a shot are the ones
        // left to find.
        _physics.IgnoreLayerCollision(UnitLayer, UnitLayer);
        _physics.IgnoreLayerCollision(ShotLayer, ShotLayer);
        _rng = new Random(seed);
        var field = new GameObject(world, "field");
        // The counter has to exist before the shots, whose relays are handed it below.
        _counter = new GameObject(world, "counter").AddComponent<HitCounter>();
        for (int i = 0; i < units; i++)
            _units.Add(Unit(world, field, new Vector2(F(20), F(10)), UnitLayer, 0.3f, turned: i % 2 == 1));
        for (int i = 0; i < shots; i++)
        {
            var shot = Unit(world, field, new Vector2(F(20), F(10)), ShotLayer, 0.12f, turned: false);
            // The relay sits on the graphic, which is child 0 because Unit creates just that one
            // child.
            shot.Transform.GetChild(0).GameObject.GetComponent<HitRelay>()!.Counter = _counter;
            _shots.Add(shot);
        }
        _physics.Step(1 / 60f);
    }

    public int Hits => _counter.Hits;

    /// <summary>
    /// Maps a draw from 0 to 1 onto -range to range: 0.75 with a range of 20 gives 10. Every call
    /// moves the shared generator on, so adding or reordering calls changes the whole scene.
    /// </summary>
    float F(float range) => (float)(_rng.NextDouble() * 2 - 1) * range;

    /// <summary>
    /// The body goes on the parent and the trigger circle on its child, so the physics has to
    /// relate a collider to a body one level up. Shots get a relay as well, so hits are counted
    /// from the shot's side only.
    /// </summary>
    static Rigidbody Unit(World world, GameObject field, Vector2 at, int layer, float radius, bool turned)
    {
        var go = new GameObject(world, "unit", field.Transform);
        go.Transform.LocalPosition = new Vector3(at, 0);
        var body = go.AddComponent<Rigidbody>();
        var graphic = new GameObject(world, "graphic", go.Transform) { Layer = layer };
        if (turned) graphic.Transform.LocalEulerAngles = new Vector3(0, -180, 0);
        var c = graphic.AddComponent<CircleCollider>();
        c.Radius = radius;
        c.IsTrigger = true;
        if (layer == ShotLayer) graphic.AddComponent<HitRelay>();
        return body;
    }

    /// <summary>Units drift as the game sets their velocity each step; shots cross the field and come back in.</summary>
    public static void Run(BattleScene scene, int steps)
    {
        for (int s = 0; s < steps; s++)
        {
            foreach (var u in scene._units) u.Velocity = new Vector2(scene.F(1), scene.F(1));
            foreach (var shot in scene._shots)
            {
                var p = shot.Position;
                // A shot may overrun the 20 x 10 spawn range by one unit before it is put back
                // inside.
                if (MathF.Abs(p.X) > 21 || MathF.Abs(p.Y) > 11) shot.Position = new Vector2(scene.F(20), scene.F(10));
                // Here p is still the position before the move above. A shot at (21.5, 3) gets a
                // new place and a new velocity, one at (5, 11.2) only a new place. The zero test
                // sets a motionless shot going.
                if (shot.Velocity == Vector2.Zero || MathF.Abs(p.X) > 21) shot.Velocity = new Vector2(scene.F(12), scene.F(3));
            }
            scene._physics.Step(1 / 60f);
        }
    }

    sealed class HitCounter : Component
    {
        public int Hits;
    }

    sealed class HitRelay : Component, ITriggerEnterHandler
    {
        /// <summary>
        /// Null from Unit until the scene's constructor fills it in; a hit before that is not
        /// counted.
        /// </summary>
        public HitCounter? Counter;

        public void OnTriggerEnter(Collider other)
        {
            if (Counter != null) Counter.Hits++;
        }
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
        // The fixed seed gives both broad phases the same circles, so their times can be compared.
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
        // Each wall is 2 thick and centred 1 outside the field, putting its inner face on the edge
        // at 0 or 100. The length of 104 runs 2 past each end, which closes the corners.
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

    /// <summary>
    /// Has no target, so it serves the two broad-phase benchmarks; BattleStep has its own setup
    /// below.
    /// </summary>
    [GlobalSetup]
    public void Setup()
    {
        _grid = Build(2000, BroadPhaseMode.Grid);
        _allPairs = Build(2000, BroadPhaseMode.AllPairs);
    }

    BattleScene _battle = null!;

    [GlobalSetup(Target = nameof(BattleStep))]
    public void SetupBattle() => _battle = new BattleScene(2000, 100, 7);

    [Benchmark(Baseline = true)]
    public void AllPairsStep() => _allPairs.Step(0.02f);

    [Benchmark]
    public void GridStep() => _grid.Step(0.02f);

    /// <summary>
    /// One step here includes drawing the new velocities, not the physics alone.
    /// </summary>
    [Benchmark]
    public void BattleStep() => BattleScene.Run(_battle, 1);
}
