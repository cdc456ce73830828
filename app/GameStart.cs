using BraskTools.Asset;
using Engine;
using Quillfen.Caching;

namespace Quillfen.App;

/// <summary>What the app does before its first scene: start-up hooks, then the account manager on the
/// application root, which logs in (creating a player on a fresh install).</summary>
public static class GameStart
{
    /// <summary>The assemblies whose start-up hooks register content classes and settings.</summary>
    public static void RunHooks() =>
        Startup.RunHooks(typeof(GameStart).Assembly, typeof(GameClient).Assembly, typeof(AssetCaches).Assembly);

    public static AccountManager Build(World world)
    {
        var account = world.AppRoot.AddComponent<AccountManager>();
        DemoScene.Build(world);
        return account;
    }

    /// <summary>One status line for the first scene: who is logged in, or why not yet.</summary>
    public static string StatusText()
    {
        string id = DataCacheManager.Instance.GetString(GameClient.CurPlayerIdKey);
        var client = GameClient.Instance;
        if (client == null) return "Starting...";
        if (id != "" && !client.OfflineMode) return "Player " + id;
        return client.OfflineMode && id == "" ? "Connecting to the game service..." : "Offline";
    }
}
