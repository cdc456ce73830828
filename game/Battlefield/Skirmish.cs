using System.Numerics;
using BraskTools.Pooling;
using Engine;

namespace Quillfen.Combat;

/// <summary>
/// Two armies of authored troops on a headless battle, each on its own half of the field, placed in
/// loose ranks jittered by the battle's seeded stream, fought until one side has nobody left standing.
/// Tests and benchmarks use it to run whole battles; it keeps the kill log (step, killer, victim).
/// </summary>
public sealed class Skirmish
{
    public readonly HeadlessBattle Scene;
    public readonly List<CombatEntity> Left = new();
    public readonly List<CombatEntity> Right = new();
    public readonly List<(int Step, int Killer, int Victim)> Kills = new();
    int _step;

    public Skirmish(HeadlessBattle scene)
    {
        Scene = scene;
        if (PrefabMasterPool.Instance == null || PrefabMasterPool.Instance.IsDestroyed)
            new GameObject(scene.World, "pool", null).AddComponent<PrefabMasterPool>();
    }

    /// <summary>
    /// Places <paramref name="count"/> units of the troops in turn on the side's half: the left army
    /// between x -9 and -1, the right mirrored, filling ranks front to back.
    /// </summary>
    public void Deploy(BattleSide side, IReadOnlyList<CombatEntityMeta> troops, int count, float spacing = 0.5f)
    {
        var rng = BattleSession.Random;
        var list = side == BattleSide.Ally ? Left : Right;
        float dir = side == BattleSide.Ally ? -1 : 1;
        int perRank = Math.Max(1, (int)(8f / spacing));
        for (int i = 0; i < count; i++)
        {
            int rank = i / perRank, file = i % perRank;
            float x = dir * (1 + rank * spacing % 8 + rng.Range(0f, spacing * 0.5f));
            float y = -4 + file * spacing + rng.Range(-spacing * 0.25f, spacing * 0.25f);
            var meta = troops[i % troops.Count];
            var unit = Scene.Spawn(meta, new SquadData { uid = meta.Name, lvl = 1 }, side, new Vector2(x, y), begin: false);
            int victim = unit.UId, lastHitter = 0;
            // the unit's own hit intake listens after this one, so the hitter is known when health runs out
            unit.onGetHit.AddListener(info => lastHitter = info.ownerId);
            unit.health.OnValueChanged.AddListener((_, now) =>
            {
                if (now <= 0) Kills.Add((_step, lastHitter, victim));
            });
            list.Add(unit);
        }
    }

    /// <summary>Begins every placed unit's combat, as the battle start does.</summary>
    public void Begin()
    {
        foreach (var u in Left) u.BeginCombat();
        foreach (var u in Right) u.BeginCombat();
    }

    public static int Alive(List<CombatEntity> army)
    {
        int n = 0;
        for (int i = 0; i < army.Count; i++)
            if (CombatEntity.IsAlive(army[i])) n++;
        return n;
    }

    // PERF: a unit once not alive never is again, so each side keeps the index of its first unit that
    // may still be, and the per-step test resumes there instead of walking the whole army
    int _leftFrom, _rightFrom;

    static bool AnyAlive(List<CombatEntity> army, ref int from)
    {
        while (from < army.Count && !CombatEntity.IsAlive(army[from])) from++;
        return from < army.Count;
    }

    public bool Over => !AnyAlive(Left, ref _leftFrom) || !AnyAlive(Right, ref _rightFrom);

    /// <summary>Steps until one side is gone or the time runs out; the game seconds simulated.</summary>
    public float Run(float maxSeconds)
    {
        int max = (int)MathF.Ceiling(maxSeconds / Scene.StepTime);
        int start = _step;
        while (_step - start < max && !Over)
        {
            Scene.Steps(1);
            _step++;
        }
        return (_step - start) * Scene.StepTime;
    }
}
