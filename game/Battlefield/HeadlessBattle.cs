using System.Numerics;
using BraskTools;
using Engine;

namespace Quillfen.Combat;

/// <summary>
/// A battle scene with no window, stepped on a fixed step: the registry driver, the field's bounds and a
/// battle root with its manager. Tests, benchmarks and the battle simulator build their battles on it.
/// </summary>
public sealed class HeadlessBattle : IDisposable
{
    public readonly World World;
    public readonly HeadlessHost Host;
    public readonly Battle Battle;
    public readonly BattleGround Ground;
    public readonly float StepTime;

    public HeadlessBattle(BattleManager manager, int seed, float step = 1f / 60f)
    {
        SingletonUtils.Reset();
        World = new World();
        World.Clock.FixedDeltaTime = step;
        Host = new HeadlessHost(World, step);
        StepTime = step;
        BattleSession.Begin(seed);
        UnitGraphicTemplates.ConfigurePhysics(World);

        var root = new GameObject(World, "battle", null);
        root.AddComponent<EntityManagerBehaviour>();
        Ground = root.AddComponent<BattleGround>();
        Ground.combatZone = new BattleGround.MapBounds(5, -5, -10, 10);
        Ground.outerZone = new BattleGround.MapBounds(8, -8, -14, 14);
        Battle = root.AddComponent<Battle>();
        Battle.sceneRoot = false; // the seed above is this battle's, and its manager is set here, not by mode keys
        Battle.battleField = new GameObject(World, "field", null).Transform;
        Battle.Manager = manager;
        Host.Step(); // components start at the end of their first frame; from here every step ticks the driver
    }

    /// <summary>Builds a unit as the spawner does; placed units begin combat when <paramref name="begin"/> says, not a step later.</summary>
    public CombatEntity Spawn(CombatEntityMeta meta, SquadData squad, BattleSide side, Vector2 at, bool begin = true)
    {
        var manager = Battle.Manager;
        bool started = manager?.Started ?? false;
        if (manager != null) manager.Started = false;
        var unit = CombatEntitySpawner.Create(squad, meta, side, new Vector3(at, 0), null).Entity;
        if (manager != null) manager.Started = started;
        if (begin) unit.BeginCombat();
        return unit;
    }

    public void Steps(int n) => Host.Step(n);

    public void Dispose()
    {
        World.Dispose();
        SingletonUtils.Reset();
    }
}
