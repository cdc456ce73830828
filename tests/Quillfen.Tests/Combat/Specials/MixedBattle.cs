using BraskTools.Asset;
using Quillfen.Combat;

namespace Quillfen.Tests.Combat.Specials;

/// <summary>
/// A skirmish of two armies of JSON-authored troops with the special scene content, on the 60 Hz step.
/// Shared by the battle tests and the benchmark; the combat content must be registered first.
/// </summary>
public sealed class MixedBattle : IDisposable
{
    /// <summary>Every brain kind of the simulation, through the troops and the shots they spawn.</summary>
    public static readonly string[] EveryBrainKind =
    {
        "ninja", "gunner", "knight", "fire_mage", "storm_mage", "shaman", "ranger", "arbalester", "trebuchet",
        "plague_rat", "crossbowman", "priest",
    };

    public readonly HeadlessBattle Scene;
    public readonly Skirmish Skirmish;

    public MixedBattle(int seed, string[] leftTroops, string[] rightTroops, int perSide)
    {
        Quillfen.Caching.DataCacheManager.Instance.Clear();
        Scene = new HeadlessBattle(new KillCountManager(), seed);
        SpecialsScene.Install(Scene);
        Skirmish = new Skirmish(Scene);
        Skirmish.Deploy(BattleSide.Ally, Metas(leftTroops), perSide);
        Skirmish.Deploy(BattleSide.Enemy, Metas(rightTroops), perSide);
        SpecialsScene.GiveColliders(Skirmish.Left);
        SpecialsScene.GiveColliders(Skirmish.Right);
        Skirmish.Begin();
    }

    static List<CombatEntityMeta> Metas(string[] troops)
    {
        var list = new List<CombatEntityMeta>(troops.Length);
        foreach (var t in troops)
            list.Add(AssetCaches.TryGet<CombatEntityMeta>(t, out var meta) ? meta! : throw new KeyNotFoundException(t));
        return list;
    }

    public List<(int Step, int Killer, int Victim)> KillLog => Skirmish.Kills;

    public int Alive(BattleSide side) => Skirmish.Alive(side == BattleSide.Ally ? Skirmish.Left : Skirmish.Right);

    /// <summary>Steps until one side is gone or the time runs out; the steps run.</summary>
    public int Run(float maxSeconds) => (int)MathF.Round(Skirmish.Run(maxSeconds) / Scene.StepTime);

    public void Dispose() => Scene.Dispose();
}

/// <summary>A started battle manager that counts kills and plays no battle end.</summary>
public sealed class KillCountManager : BattleManager_Offline
{
    public KillCountManager() => Started = true;
}
