/*
 * Supplies the battle that the behaviour tests run in. BehaviourContent reads the authored stats
 * and units once and installs them as the current asset registry. BehaviourFixture puts that
 * content, an object pool and a sound recorder on top of a CombatFixture, and offers short calls
 * to spawn units and step time. Shells builds the action, item, unit and filter data for tests
 * that make their own. A fixture must be disposed, because it hooks into static state.
 */
using System.Numerics;
using BraskTools.Asset;
using BraskTools.Pooling;
using Engine;
using Quillfen.Combat;

namespace Quillfen.Tests.Combat.Behaviour;

/// <summary>
/// The stat metas of the combat core plus the authored unit metas (content/assets/combat), read through
/// the content file form into a registry of their own; unit graphic templates and attack hooks registered.
/// </summary>
public static class BehaviourContent
{
    /// <summary>
    /// Kept for the whole run, so tests get the same meta objects; one that changes a meta has to
    /// put it back.
    /// </summary>
    static AssetCaches? _registry;

    public static string ContentRoot => Path.Combine(CombatContent.RepoRoot, "content");

    /// <summary>
    /// Content types, hooks and graphic templates are registered before the folder is read.
    /// </summary>
    static AssetCaches Load()
    {
        CombatContentTypes.Register();
        AttackStateHooks.Register();
        UnitGraphicTemplates.Register();
        var registry = CombatContent.NewRegistry();
        CombatContent.AddFolder(registry, Path.Combine(ContentRoot, "assets", "combat")); // stats, units, specials
        return registry;
    }

    /// <summary>
    /// Loads only at the first call but installs at each one, since another content set may have
    /// been installed in between.
    /// </summary>
    public static void Register()
    {
        _registry ??= Load();
        AssetCaches.Install(_registry);
    }

    public static CombatEntityMeta Unit(string id) =>
        AssetCaches.TryGet<CombatEntityMeta>(id, out var meta) ? meta! : throw new KeyNotFoundException(id);
}

/// <summary>A headless battle with the authored units, the object pool and a recording manager.</summary>
public sealed class BehaviourFixture : IDisposable
{
    public readonly CombatFixture Core;
    public readonly PrefabMasterPool Pool;
    public readonly List<string> Sounds = new();

    /// <summary>
    /// Content is installed before the pool is made, and one frame is stepped at the end, so a test
    /// starts after the first step.
    /// </summary>
    public BehaviourFixture(int seed = 1, bool started = true)
    {
        Core = new CombatFixture(seed, started);
        BehaviourContent.Register();
        Pool = new GameObject(Core.World, "pool", null).AddComponent<PrefabMasterPool>();
        // Noted as "cache/name"; the third argument is dropped.
        GameSound.Output = (cache, name, _) => Sounds.Add(cache + "/" + name);
        Core.Frames(1);
    }

    public World World => Core.World;
    public RecordingManager Manager => Core.Manager;
    public float StepTime => Core.StepTime;

    /// <summary>
    /// The level goes in through the squad data, and an unknown unit id throws.
    /// </summary>
    public CombatEntity Spawn(string unit, BattleSide side = BattleSide.Ally, Vector2 at = default, int level = 1, bool begin = true) =>
        Core.Scene.Spawn(BehaviourContent.Unit(unit), new SquadData { uid = unit, lvl = level }, side, at, begin);

    /// <summary>
    /// For metas made in a test: the squad takes the meta's own name as its id and is always level
    /// 1.
    /// </summary>
    public CombatEntity Spawn(CombatEntityMeta meta, BattleSide side = BattleSide.Ally, Vector2 at = default, bool begin = true) =>
        Core.Scene.Spawn(meta, new SquadData { uid = meta.Name, lvl = 1 }, side, at, begin);

    /// <summary>A unit with health only: no brain, no graphic.</summary>
    public CombatEntity Dummy(BattleSide side, Vector2 at, float maxHealth = 1000, CombatEntityTag tag = CombatEntityTag.Troop) =>
        Core.Bare(side, maxHealth, tag, at);

    public void Frames(int n) => Core.Frames(n);

    public void Seconds(float s) => Core.Seconds(s);

    /// <summary>Steps until <paramref name="done"/> holds; false when it never did within the limit.</summary>
    public bool Until(Func<bool> done, float maxSeconds = 30)
    {
        // Cut to whole steps; a limit shorter than one step gives 0, and the condition is then
        // checked once without stepping.
        int max = (int)(maxSeconds / StepTime);
        for (int i = 0; i < max; i++)
        {
            if (done()) return true;
            Core.Frames(1);
        }
        // The last step is followed by no check inside the loop, so this one catches a condition
        // that it made true.
        return done();
    }

    public void Dispose()
    {
        // The recorder is a static delegate; left in place it would go on filling this fixture's
        // list from later tests.
        GameSound.Output = null;
        Core.Dispose();
    }
}

/// <summary>Small builders for metas and shells made in a test.</summary>
public static class Shells
{
    public static CombatActionShell Make(string trigger, string action, CombatActionInfo.TargetType target = CombatActionInfo.TargetType.Self,
        Action<CombatActionData>? set = null)
    {
        var data = new CombatActionData { combatTrigger = trigger, info = new CombatActionInfo { actionType = action, targetType = target } };
        // Runs last, so the callback can fill in the parameters and also override the trigger,
        // action or target.
        set?.Invoke(data);
        return new CombatActionShell { data = data };
    }

    public static CombatActionShell Sound(string trigger, string key) => Make(trigger, "PlaySound", set: d => d.soundKey = key);

    public static CombatActionShell Stats(string trigger, CombatActionInfo.TargetType target, params StatData[] stats) =>
        Make(trigger, "AddStats", target, d => d.addStatsParam.stats.AddRange(stats));

    public static CombatEquipData Item(string name, bool autoEquip, params CombatActionShell[] shells) =>
        new() { autoEquip = autoEquip, asset = new CombatEquipmentAsset { Name = name, actions = shells.ToList() } };

    /// <summary>
    /// Builds a unit from scratch; without further arguments it has 100 health and nothing else.
    /// </summary>
    public static CombatEntityMeta Meta(string name, CombatEntityTag tag = CombatEntityTag.Troop, float maxHealth = 100,
        IEnumerable<CombatActionShell>? shells = null, IEnumerable<CombatEquipData>? items = null)
    {
        var meta = new CombatEntityMeta { Name = name, tag = tag };
        // Health is given by an ordinary "Created" action, put before the caller's shells. With 0
        // or less it is left out, and the caller has to supply it.
        if (maxHealth > 0) meta.shells.Add(Stats("Created", CombatActionInfo.TargetType.Self, new StatData("MaxHealth", maxHealth)));
        if (shells != null) meta.shells.AddRange(shells);
        if (items != null) meta.items.AddRange(items);
        return meta;
    }

    /// <summary>
    /// By default there is no inner limit, and only units with a Combatant tag are looked for.
    /// </summary>
    public static TargetFilter Filter(TargetFilter.SeekingPriority priority, BattleSide sides, float range, float maxTargets,
        float minRange = 0, CombatEntityTag tags = CombatEntityTag.Combatant)
    {
        var f = new TargetFilter { seekingPriority = priority, sideFilter = sides, tagFilter = tags };
        f.rangeVal.value = range;
        f.maxTargetVal.value = maxTargets;
        f.minRangeVal.value = minRange;
        return f;
    }
}
