using BraskTools;
using BraskTools.Asset;
using Engine;
using Quillfen.Caching;
using Quillfen.Combat;
using Quillfen.Tests.Combat;

namespace Quillfen.Tests.Battlefield;

/// <summary>
/// The authored combat units plus the battlefield's own content (layouts, test armies, action lists),
/// read into a registry of their own; unit graphic templates and attack hooks registered.
/// </summary>
public static class BattlefieldContent
{
    static AssetCaches? _registry;

    static string Assets => Path.Combine(CombatContent.RepoRoot, "content", "assets");

    static AssetCaches Load()
    {
        CombatContentTypes.Register();
        BattlefieldContentTypes.Register();
        GameDataAssets.Register();
        ShellContentTypes.Register(); // the whole content folder also holds the text store
        AttackStateHooks.Register();
        UnitGraphicTemplates.Register();
        var registry = CombatContent.NewRegistry();
        CombatContent.AddFolder(registry, Path.Combine(Assets, "combat"));
        CombatContent.AddFolder(registry, Path.Combine(Assets, "battlefield"));
        CombatContent.AddFolder(registry, Path.Combine(Assets, "dca"));
        // the squad editor's picker and info panel: the card table and the stat sheets
        CombatContent.AddFolder(registry, Path.Combine(Assets, "cards"));
        CombatContent.AddFolder(registry, Path.Combine(Assets, "troop_stats"));
        // the starter troops stand in formations; these tests count one unit per squad, so each troop stands alone here
        foreach (var meta in registry.data.Values.OfType<CombatEntityMeta>()) meta.layoutId = "layout_single_center";
        // a troop in the three-point formation, for the formation tests
        var three = (CombatEntityMeta)AssetFile.Read(
            File.ReadAllText(Path.Combine(Assets, "combat", "units", "swordsman.json")), "trio", out _)!;
        three.layoutId = "layout_line_3";
        registry.Add(three);
        // the squad tests count units of a one-unit swordsman; the troop itself stands in a block
        if (registry.data.TryGetValue(StringToHashExt.Hash("swordsman"), out var sword) && sword is CombatEntityMeta one) one.layoutId = "layout_single_center";
        return registry;
    }

    public static void Register()
    {
        _registry ??= Load();
        AssetCaches.Install(_registry);
    }
}

/// <summary>A battle scene on a 60 Hz headless host, built as the game builds it, with a fresh data cache.</summary>
public sealed class BattlefieldFixture : IDisposable
{
    public const float Step = 1f / 60f;
    public readonly World World;
    public readonly HeadlessHost Host;
    public readonly BattleScene Scene;

    public BattlefieldFixture(BattleSceneOptions? options = null)
    {
        DataCacheManager.Instance.Clear();
        SingletonUtils.Reset();
        CombatArmy.Armies.Clear();
        CombatArmy.PlatformAnimators.Clear();
        Battle.Testing = false;
        BattlefieldContent.Register();
        World = new World();
        World.Clock.FixedDeltaTime = Step;
        Host = new HeadlessHost(World, Step);
        Scene = new BattleScene(World, options);
        Host.Step(); // the scene starts: session begun, mode keys listened to
    }

    public Battle Battle => Scene.Battle;
    public CombatArmy Left => Scene.Left;
    public CombatArmy Right => Scene.Right;
    public DataCacheManager Cache => DataCacheManager.Instance;

    public void Frames(int n) => Host.Step(n);

    public void Seconds(float s) => Host.Step((int)MathF.Round(s / Step));

    /// <summary>Steps until <paramref name="done"/> holds; false when it never did within the limit.</summary>
    public bool Until(Func<bool> done, float maxSeconds)
    {
        int max = (int)(maxSeconds / Step);
        for (int i = 0; i < max; i++)
        {
            if (done()) return true;
            Host.Step();
        }
        return done();
    }

    public static SquadData Slot(string uid, float x = -2, float y = 0, int lvl = 1, int flag = 0, int enhanced = 0) =>
        new() { uid = uid, x = x, y = y, lvl = lvl, flag = flag, enhanced = enhanced };

    public static ArmyData Army(params SquadData[] slots)
    {
        var a = new ArmyData();
        a.squads.AddRange(slots);
        return a;
    }

    public void Dispose()
    {
        Engine.Time.TimeScale = 1;
        World.Dispose();
        SingletonUtils.Reset();
        CombatArmy.Armies.Clear();
        DataCacheManager.Instance.Clear();
        Battle.Testing = false;
        DeveloperSetting.Enabled = false;
    }
}
