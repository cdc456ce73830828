using System.Reflection;
using System.Runtime.Loader;
using Engine;

namespace Quillfen.App;

// the toolkit declares a namespace Quillfen.Task, which hides the type inside Quillfen.*
using Task = System.Threading.Tasks.Task;

/// <summary>
/// Runs the local game service inside the game process when the endpoint setting names it. The
/// service gets its own load context, so it has its own copy of the game's static state (player
/// data, data cache, flow bookkeeping) and its request threads never reach the game's.
/// </summary>
public sealed class LocalService : IDisposable
{
    const string ServiceAssembly = "Quillfen.Service";
    const string EntryType = "Quillfen.Service.EmbeddedEntry";

    readonly Func<Task> _stop;

    LocalService(string functionUrl, Func<Task> stop, AssemblyLoadContext context)
    {
        FunctionUrl = functionUrl;
        _stop = stop;
        Context = context;
    }

    public string FunctionUrl { get; }

    /// <summary>The load context holding the service's copy of the game assemblies.</summary>
    public AssemblyLoadContext Context { get; }

    /// <summary>
    /// When the endpoint setting is the local one, starts the service (port 0 picks a free one, data in
    /// the data folder) and points the client's endpoint at it. Null when the setting names another service.
    /// </summary>
    public static LocalService? StartIfLocal(int port = 0, string? dataPath = null, string? contentPath = null,
        Action<string, string>? onRequestBody = null)
    {
        if (!CloudRequest.IsLocalEndpoint(CloudRequest.ENDPOINT_URL)) return null;
        var service = Start(port, dataPath ?? Path.Combine(Engine.App.DataPath, "service"), contentPath, onRequestBody);
        CloudRequest.ENDPOINT_URL = service.FunctionUrl;
        return service;
    }

    /// <param name="onRequestBody">tests see each accepted body (function name, text) here</param>
    public static LocalService Start(int port, string dataPath, string? contentPath, Action<string, string>? onRequestBody = null)
    {
        var context = new ServiceLoadContext(AppContext.BaseDirectory);
        var assembly = context.LoadFromAssemblyName(new AssemblyName(ServiceAssembly));
        var start = assembly.GetType(EntryType, throwOnError: true)!.GetMethod("Start", BindingFlags.Public | BindingFlags.Static)!;
        var (url, stop) = ((string, Func<Task>))start.Invoke(null, [port, dataPath, contentPath, onRequestBody, Engine.App.DataPath])!;
        Log.Info($"local game service at {url}");
        return new LocalService(url, stop, context);
    }

    public void Dispose() => _stop().GetAwaiter().GetResult();

    /// <summary>Loads the app folder's own assemblies afresh; framework assemblies are shared.</summary>
    sealed class ServiceLoadContext(string folder) : AssemblyLoadContext("game-service", isCollectible: false)
    {
        protected override Assembly? Load(AssemblyName name)
        {
            string file = Path.Combine(folder, name.Name + ".dll");
            return File.Exists(file) ? LoadFromAssemblyPath(file) : null;
        }
    }
}
