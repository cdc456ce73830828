using BraskTools.Asset;
using Engine;
using Quillfen.Caching;

namespace Quillfen.App;

/// <summary>What the app does before its first scene: start-up hooks, then the scene chosen by name.</summary>
public static class GameStart
{
    /// <summary>The scenes by name: tools reload the active one by its name.</summary>
    public static readonly IReadOnlyDictionary<string, Action<World>> Scenes = new Dictionary<string, Action<World>>(StringComparer.Ordinal)
    {
        [StartScene.Name] = w => StartScene.Build(w),
    };

    /// <summary>The scene built last.</summary>
    public static string ActiveScene { get; private set; } = StartScene.Name;

    /// <summary>The assemblies whose start-up hooks register content classes and settings.</summary>
    public static void RunHooks() =>
        Startup.RunHooks(typeof(GameStart).Assembly, typeof(GameClient).Assembly, typeof(AssetCaches).Assembly);

    /// <summary>Builds the named scene into the world; an unknown name is refused.</summary>
    public static void BuildScene(World world, string name)
    {
        if (!Scenes.TryGetValue(name, out var build)) throw new ArgumentException($"no scene named '{name}'", nameof(name));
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
