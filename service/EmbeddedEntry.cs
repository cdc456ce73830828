namespace Quillfen.Service;

// the toolkit declares a namespace Quillfen.Task, which hides the type inside Quillfen.*
using Task = System.Threading.Tasks.Task;

/// <summary>
/// What the app calls, by reflection from its own load context, to run the service inside the game
/// process. Only framework types cross: the service's copy of the game assemblies keeps its own
/// statics, so its flow runs never touch the game's player data or data cache.
/// </summary>
public static class EmbeddedEntry
{
    /// <summary>The environment setting of <see cref="ServiceOptions.DeveloperFlows"/>, the same name the service alone reads.</summary>
    public const string DeveloperFlowsVariable = "QUILLFEN_Service__DeveloperFlows";

    /// <summary>
    /// Starts the service; gives the function URL and a stop call. <paramref name="storeKeyFolder"/> is
    /// the game's data folder, where the game's store and the service share the store's key file.
    /// </summary>
    public static (string FunctionUrl, Func<Task> Stop) Start(int port, string dataPath, string? contentPath,
        Action<string, string>? onRequestBody, string storeKeyFolder)
    {
        var options = new ServiceOptions { Port = port, DataPath = dataPath, ContentPath = contentPath, OnRequestBody = onRequestBody, StoreKeyFolder = storeKeyFolder };
        if (Engine.Store.StoreKeys.Setting() is { Length: > 0 } key) options.StoreKey = key;
        // the makers' test flows follow the service's own setting, as when it runs alone
        if (Environment.GetEnvironmentVariable(DeveloperFlowsVariable) is { Length: > 0 } dev && bool.TryParse(dev, out bool on)) options.DeveloperFlows = on;
        var host = GameServiceHost.StartAsync(options).GetAwaiter().GetResult();
        return (host.FunctionUrl, () => host.DisposeAsync().AsTask());
    }
}
