using Engine;

namespace Quillfen.Combat;

/// <summary>
/// What one battle owns beyond its scene: the seeded random stream that decides it, and combat registries
/// that start empty, so two battles in one process with the same seed run alike. Presentation uses its own random.
/// </summary>
public static class BattleSession
{
    static Rng _random = new(0);
    static readonly Rng Seeds = new(Environment.TickCount);

    /// <summary>The battle's one random stream; simulation code draws from nothing else.</summary>
    public static Rng Random => _random;

    public static int Seed { get; private set; }

    /// <summary>
    /// Starts a new battle before its armies are placed: reseeds the stream and empties the four
    /// registries.
    /// </summary>
    public static void Begin(int seed)
    {
        Seed = seed;
        _random = new Rng(seed);
        Clear();
    }

    /// <summary>
    /// Starts a battle scene's session before its armies are loaded: the registries empty, and until the
    /// fight is seeded the stream is a presentation one (loading, placement, editing, the count-down).
    /// </summary>
    public static void BeginLoading() => Begin(FreshSeed());

    /// <summary>Seeds the stream that decides the fight as combat begins; the registries stay.</summary>
    public static void SeedFight(int seed)
    {
        Seed = seed;
        _random = new Rng(seed);
    }

    /// <summary>A seed nobody fixed.</summary>
    public static int FreshSeed() => Seeds.Range(int.MinValue, int.MaxValue);

    /// <summary>
    /// Empties the four registries (what the last battle left: units, pending actions, shadows; their
    /// listeners stay) and the combat code's own lookups.
    /// </summary>
    public static void Clear()
    {
        CombatEntityManager.Instance.Reset();
        CombatActionManager.Instance.Reset();
        StatActionManager.Instance.Reset();
        DrawInfoManager.Instance.Reset();
        CombatStatsUtils.ResetCaches();
    }
}
