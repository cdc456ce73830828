using System.Globalization;
using System.Numerics;
using Quillfen.Combat;

namespace Quillfen.Tests.Combat.Specials;

/// <summary>
/// Two armies of JSON-authored troops on the 60 Hz step, run to the end; what died, when and by whom.
/// Shared by the battle tests and the benchmark; the combat content must be registered first.
/// </summary>
public sealed class MixedBattle : IDisposable
{
    /// <summary>Every brain kind of the simulation, through the troops and the shots they spawn.</summary>
    public static readonly string[] EveryBrainKind =
    {
        "ninja", "gunner", "knight", "fire_mage", "storm_mage", "shaman", "ranger", "arbalester", "trebuchet", "plague_rat",
    };

    public readonly HeadlessBattle Scene;
    public readonly KillLogManager Manager;
    public readonly List<CombatEntity> Units = new();
    public readonly List<string> KillLog = new();
    int _frame;

    public MixedBattle(int seed, string[] leftTroops, string[] rightTroops, int copies = 1)
    {
        Quillfen.Caching.DataCacheManager.Instance.Clear();
        Manager = new KillLogManager();
        Scene = new HeadlessBattle(Manager, seed);
        SpecialsScene.Install(Scene);
        Manager.OnFatal = hit => KillLog.Add(_frame.ToString(CultureInfo.InvariantCulture) + ": " + Name(hit.ownerId) + " > " + Name(hit.targetId));
        Place(leftTroops, BattleSide.Ally, copies);
        Place(rightTroops, BattleSide.Enemy, copies);
        foreach (var u in Units) u.BeginCombat();
    }

    void Place(string[] troops, BattleSide side, int copies)
    {
        int n = troops.Length * copies;
        int rows = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(n / 2f)));
        for (int i = 0; i < n; i++)
        {
            int col = i / rows, row = i % rows;
            float x = 1.5f + col * 0.7f;
            float y = rows == 1 ? 0 : -4f + 8f * row / (rows - 1);
            var at = new Vector2(side == BattleSide.Ally ? -x : x, y);
            Units.Add(SpecialsScene.Place(Scene, troops[i % troops.Length], side, at));
        }
    }

    static string Name(int uid) =>
        CombatEntityManager.Instance.TryGetValue<CombatEntity>(uid, out var u) && u != null
            ? u.Meta.Name + "#" + uid.ToString(CultureInfo.InvariantCulture)
            : "#" + uid.ToString(CultureInfo.InvariantCulture);

    public int Alive(BattleSide side)
    {
        int n = 0;
        foreach (var u in Units)
            if (u.side.Value == side && CombatEntity.IsAlive(u) && u.health.Value > 0) n++;
        return n;
    }

    /// <summary>Steps until one side is gone or <paramref name="maxSeconds"/> of battle time have passed; the steps run.</summary>
    public int Run(float maxSeconds)
    {
        int max = (int)(maxSeconds * 60);
        int steps = 0;
        while (steps < max && Alive(BattleSide.Ally) > 0 && Alive(BattleSide.Enemy) > 0)
        {
            _frame++;
            Scene.Steps(1);
            steps++;
        }
        return steps;
    }

    public void Dispose() => Scene.Dispose();
}

/// <summary>A started battle manager that reports each kill and plays no battle end.</summary>
public sealed class KillLogManager : BattleManager_Offline
{
    public Action<DamageInfo>? OnFatal;

    public KillLogManager() => Started = true;

    public override void OnFatalHit(DamageInfo info)
    {
        OnFatal?.Invoke(info);
        base.OnFatalHit(info);
    }
}
