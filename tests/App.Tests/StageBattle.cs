using System.Text.Json;
using BraskTools;
using BraskTools.Asset;
using Engine;
using Quillfen.App;
using Quillfen.Caching;
using Quillfen.Combat;

namespace App.Tests;

/// <summary>
/// A chapter stage's two armies fought in a battle scene through the data cache, as the game starts a
/// test battle, with the fixed step the headless battles use. Records every unit that leaves the field,
/// by the step after the start of combat at which it left.
/// </summary>
public sealed class StageBattle
{
    public const float Step = 1f / 60f;

    public readonly BattleScene Scene;
    public readonly List<string> Kills = new();
    public int? StartStep;
    readonly World _world;

    static string? _savedRoot;  // set while a stage battle runs
    static Quillfen.Data.PlayerData? _savedPlayer;

    /// <summary>The repository's content folder: other tests point the resources elsewhere.</summary>
    static string RepoContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (Directory.Exists(Path.Combine(dir.FullName, "content", "assets", "adventure"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("content/assets/adventure");
    }

    public StageBattle(World world, int seed)
    {
        _savedRoot ??= Resources.Root;
        // the left army takes the player's card levels: no player, so every run fights the armies as written
        _savedPlayer ??= Quillfen.Data.PlayerData.Instance;
        Quillfen.Data.PlayerData.Instance = null;
        Resources.Root = RepoContent();
        Resources.ClearCache();
        AssetCaches.Clear();
        GameStart.RunHooks();
        // the hooks run once a process, perhaps while another test pointed the resources elsewhere: the
        // templates that read the content folder are registered again from this one
        UnitGraphicTemplates.Register();
        AttackStateHooks.Register();
        CombatEntitySpawner.RegisterTemplates();
        // an earlier test may have filled the registry without the battlefield's classes: read it again with all of them
        if (!AssetCaches.TryGet("troop_layout_default", out TroopLayoutAsset? _))
        {
            CombatContentTypes.Register();
            BattlefieldContentTypes.Register();
            Quillfen.ShellContentTypes.Register();
            AssetCaches.Clear();
        }
        DataCacheManager.Instance.Clear();
        SingletonUtils.Reset();
        CombatArmy.Armies.Clear();
        CombatArmy.PlatformAnimators.Clear();
        Battle.Testing = false;
        _world = world;
        world.Clock.FixedDeltaTime = Step;
        Scene = new BattleScene(world, new BattleSceneOptions { battleSeed = seed });
        new GameObject(world, "start_watch", null).AddComponent<StartWatch>().Battle = this;
        CombatEntityManager.Instance.onEntityRemoved.AddListener(OnRemoved);
    }

    public bool Over => Scene.Battle.Manager?.battleRule?.Ended ?? false;

    /// <summary>Fixed steps since combat began; 0 before.</summary>
    public int StepsOfCombat => StartStep is int s ? _world.Clock.FixedStepCount - s : 0;

    public List<string> KillsUpTo(int steps) =>
        Kills.Where(k => int.Parse(k[..k.IndexOf(':')], System.Globalization.CultureInfo.InvariantCulture) <= steps).ToList();

    void OnRemoved(int uid)
    {
        if (StartStep is not int start || !CombatEntityManager.Instance.EntitiesMap.TryGetValue(uid, out var unit)) return;
        Kills.Add($"{_world.Clock.FixedStepCount - start}:{uid}:{unit.Meta.Name}:{unit.side.Value}");
    }

    /// <summary>The opponent's army text of a chapter's stage, as the chapter file holds it.</summary>
    public static string StageArmy(string chapter, int stage)
    {
        string path = Path.Combine(Resources.Root, "assets", "adventure", chapter + ".json");
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        return doc.RootElement.GetProperty("stages")[stage].GetProperty("rightArmy").GetString()!;
    }

    /// <summary>Two stages' opponents against each other: the third stage's on the left, the second's on the right.</summary>
    public static (string Left, string Right) Armies() => (StageArmy("adventure_normal", 2), StageArmy("adventure_normal", 1));

    /// <summary>Sends the armies and the start through the data cache, once the scene has started.</summary>
    public void Begin(string left, string right)
    {
        var cache = DataCacheManager.Instance;
        cache.Set(Battle.BattleModeKey, "Offline");
        cache.Set(BattleManager.LeftArmyKey, left);
        cache.Set(BattleManager.RightArmyKey, right);
        cache.Set(Battle.BattleStageKey, "Start");
    }

    /// <summary>Leaves no battle state, no content of this root and no handles of a closed window behind.</summary>
    public static void Cleanup()
    {
        // the repository's content, the root the app itself finds, not whatever an earlier test left set
        Resources.Root = RepoContent();
        _savedRoot = null;
        Quillfen.Data.PlayerData.Instance = _savedPlayer;
        _savedPlayer = null;
        Resources.ClearCache();
        AssetCaches.Clear();
        SingletonUtils.Reset();
        CombatArmy.Armies.Clear();
        DataCacheManager.Instance.Clear();
        Battle.Testing = false;
    }

    /// <summary>Notes the fixed step at which combat began (the start routine runs right after a fixed step).</summary>
    sealed class StartWatch : Component
    {
        public StageBattle Battle = null!;

        protected override void FixedUpdate()
        {
            if (Battle.StartStep == null && Quillfen.Combat.Battle.Started) Battle.StartStep = GameObject.World.Clock.FixedStepCount;
        }
    }
}
