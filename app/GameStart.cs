using BraskTools.Asset;
using Engine;
using Quillfen.Caching;
using Quillfen.Data;

namespace Quillfen.App;

/// <summary>What the app does before its first scene: start-up hooks, then the scene chosen by name.</summary>
public static class GameStart
{
    /// <summary>The scenes by name: tools reload the active one by its name.</summary>
    public static readonly IReadOnlyDictionary<string, Action<World>> Scenes = new Dictionary<string, Action<World>>(StringComparer.Ordinal)
    {
        [StartScene.Name] = w => StartScene.Build(w),
        [BattleTestScene.Name] = w => BattleTestScene.Build(w),
    };

    /// <summary>The makers' scenes: they can be chosen only with the developer setting on.</summary>
    public static readonly IReadOnlySet<string> TestScenes = new HashSet<string>(StringComparer.Ordinal) { BattleTestScene.Name };

    /// <summary>Whether a scene of that name may be built now: a known one, and a test scene only behind the developer setting.</summary>
    public static bool CanChoose(string name) => Scenes.ContainsKey(name) && (!TestScenes.Contains(name) || DeveloperSetting.Enabled);

    /// <summary>The scene built last.</summary>
    public static string ActiveScene { get; private set; } = StartScene.Name;

    /// <summary>The assemblies whose start-up hooks register content classes and settings.</summary>
    public static void RunHooks() =>
        Startup.RunHooks(typeof(GameStart).Assembly, typeof(GameClient).Assembly, typeof(AssetCaches).Assembly);

    /// <summary>Builds the named scene into the world; an unknown name, or a test scene without the developer setting, is refused.</summary>
    public static void BuildScene(World world, string name)
    {
        if (!CanChoose(name) || !Scenes.TryGetValue(name, out var build))
            throw new ArgumentException($"no scene named '{name}' can be chosen", nameof(name));
        ActiveScene = name;
        SceneReload.ReloadActiveScene = () => world.LoadScene(w => BuildScene(w, ActiveScene));
        build(world);
    }

    /// <summary>The start scene, whose account manager logs in (a first start plays offline until its tutorial makes the account).</summary>
    public static AccountManager Build(World world)
    {
        ActiveScene = StartScene.Name;
        SceneReload.ReloadActiveScene = () => world.LoadScene(w => BuildScene(w, ActiveScene));
        return StartScene.Build(world);
    }

    /// <summary>The scene the command line names ("--scene name") when it may be chosen, else the start scene.</summary>
    public static void Build(World world, string? sceneName)
    {
        if (sceneName != null && sceneName != StartScene.Name)
        {
            if (CanChoose(sceneName))
            {
                BuildScene(world, sceneName);
                return;
            }
            Log.Warning($"scene '{sceneName}' cannot be chosen{(TestScenes.Contains(sceneName) ? " without the developer setting" : "")}: the game starts as usual");
        }
        Build(world);
    }

    /// <summary>
    /// Forgets what a game run leaves in the process once its window has closed (the client, the player,
    /// the data cache, saves, popups, queued tasks, content, the card table and the sprites whose textures
    /// died with the window), so a later start in the same process begins as a new process would.
    /// </summary>
    public static void ForgetSession()
    {
        LocalSaveGame.CloseAll();
        GameClient.Instance = null;
        PlayerData.Instance = null;
        DataCacheManager.Instance.Clear();
        PreCheckButton.Caches.Clear();
        Popup.ResetTracking();
        Overseer.QueueOverseer.Tasks.Clear();
        Resources.ClearCache();
        SpriteCaches.Clear();
        Engine.UI.Label.DefaultSprites = null;
        AssetCaches.Clear();
        CardTable.ResetInstance();
    }

    /// <summary>One status line: who is logged in, or why not yet.</summary>
    public static string StatusText()
    {
        string id = DataCacheManager.Instance.GetString(GameClient.CurPlayerIdKey);
        var client = GameClient.Instance;
        if (client == null) return "Starting...";
        if (id != "" && !client.OfflineMode) return "Player " + id;
        return client.OfflineMode && id == "" ? "Connecting to the game service..." : "Offline";
    }
}
