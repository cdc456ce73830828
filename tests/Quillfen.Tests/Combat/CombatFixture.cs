using System.Numerics;
using Engine;
using Quillfen.Caching;
using Quillfen.Combat;

namespace Quillfen.Tests.Combat;

/// <summary>Combat tests share the locator, the registries and the current world: one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class CombatStatics
{
    public const string Name = "Combat statics";
}

/// <summary>A battle manager that records the kills it is told about.</summary>
public sealed class RecordingManager : BattleManager
{
    public readonly List<DamageInfo> FatalHits = new();
    public Action<DamageInfo>? OnFatal;

    public RecordingManager()
    {
        battleRule = new BattleRule_DeathMatch();
        Started = true;
    }

    public override void OnFatalHit(DamageInfo info)
    {
        FatalHits.Add(info);
        OnFatal?.Invoke(info);
        base.OnFatalHit(info);
    }

    public override void RefreshMaxSquad() { }
    public override void OnDestroyed() { }
}

/// <summary>
/// A headless battle on a 60 Hz fixed step with a started recording manager and the combat content
/// (stat metas and troops) registered.
/// </summary>
public sealed class CombatFixture : IDisposable
{
    public const float Step = 1f / 60f;

    public readonly HeadlessBattle Scene;
    public readonly RecordingManager Manager;

    public CombatFixture(int seed = 1, bool started = true, float step = Step)
    {
        DataCacheManager.Instance.Clear();
        CombatContent.Register();
        Manager = new RecordingManager { Started = started };
        Scene = new HeadlessBattle(Manager, seed, step);
    }

    public World World => Scene.World;
    public Battle Battle => Scene.Battle;
    public float StepTime => Scene.StepTime;

    /// <summary>A unit of the troop <paramref name="troop"/> built as the spawner builds it, combat begun.</summary>
    public CombatEntity Spawn(string troop, BattleSide side = BattleSide.Ally, Vector2 at = default, int level = 1,
        int flag = 0, List<StatData>? bonus = null, bool begin = true) =>
        Scene.Spawn(CombatContent.Troop(troop), new SquadData { uid = troop, lvl = level, flag = flag, runeStatEffects = bonus },
            side, at, begin);

    /// <summary>A unit of a kind with no content of its own: every stat comes from the test.</summary>
    public CombatEntity Bare(BattleSide side = BattleSide.Ally, float maxHealth = 100,
        CombatEntityTag tag = CombatEntityTag.Troop, Vector2 at = default, bool begin = true, int flag = 0)
    {
        var meta = new CombatEntityMeta { Name = "test.bare", tag = tag };
        var unit = Scene.Spawn(meta, new SquadData { uid = "bare", lvl = 1, flag = flag }, side, at, begin: false);
        if (maxHealth > 0) Apply(unit, unit, "MaxHealth", maxHealth);
        if (begin) unit.BeginCombat();
        return unit;
    }
    /// <summary>Gives a unit a main graphic so shader statuses and alpha can be seen.</summary>
    public static CombatGraphic AddGraphic(CombatEntity unit)
    {
        var go = new GameObject(unit.behaviour.GameObject.World, "graphic", unit.behaviour.Transform);
        var g = go.AddComponent<CombatGraphic>();
        unit.MainGraphic = g;
        return g;
    }

    /// <summary>Names of the triggers fired on <paramref name="unit"/>, in order.</summary>
    public static List<int> Triggers(CombatEntity unit)
    {
        var list = new List<int>();
        unit.behaviour.onCombatTrigger.AddListener(list.Add);
        return list;
    }

    public void Seconds(float s) => Scene.Steps((int)MathF.Round(s / StepTime));

    /// <summary>Applies one stat entry from <paramref name="owner"/> to <paramref name="target"/>.</summary>
    public static StatAction? Apply(CombatEntity owner, CombatEntity target, string id, float value,
        StatParamId param = StatParamId.ONE) =>
        StatActionCreator.Create(new StatData(id, value) { statParam = param }, owner, target.behaviour.GameObject);

    /// <summary>A real animator with the two float parameters the unit drives.</summary>
    public static Animator AddAnimator(CombatEntity unit)
    {
        var controller = new AnimatorController("unit")
            .AddParameter("MoveSpd", AnimatorParameterType.Float)
            .AddParameter("HasAmmo", AnimatorParameterType.Float);
        var animator = unit.behaviour.GameObject.AddComponent<Animator>();
        animator.RuntimeAnimatorController = controller;
        unit.MainGraphAnimator = animator;
        return animator;
    }

    public void Frames(int n) => Scene.Steps(n);

    public void Dispose() => Scene.Dispose();
}
