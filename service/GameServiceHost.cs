using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Quillfen.Service.Storage;

namespace Quillfen.Service;

// the toolkit declares a namespace Quillfen.Task, which hides the type inside Quillfen.*
using Task = System.Threading.Tasks.Task;

/// <summary>The local game service: a minimal HTTP API on 127.0.0.1 over the SQLite file.</summary>
public sealed class GameServiceHost : IAsyncDisposable
{
    readonly WebApplication _app;
    readonly Database _db;

    GameServiceHost(WebApplication app, Database db, string baseUrl)
    {
        _app = app;
        _db = db;
        BaseUrl = baseUrl;
    }

    /// <summary>e.g. http://127.0.0.1:51234</summary>
    public string BaseUrl { get; }

    /// <summary>The URL the client posts its requests to.</summary>
    public string FunctionUrl => BaseUrl + FunctionEndpoint.Path;

    public static async Task<GameServiceHost> StartAsync(ServiceOptions options, IFlowEngine? flows = null, string[]? args = null)
    {
        // checks that refuse to start come first, before the host listens: a damaged database, a broken
        // flow. The database opens and the content loads on workers while the host is built here.
        var opening = Task.Run(() => new Database(options.DatabaseFile));
        var loading = flows != null
            ? Task.FromResult(flows)
            : Task.Run(() => (IFlowEngine)ContentFlowEngine.Load(options.ContentPath, Rules.DrawSources.For(options), options.AdventureLives, options.BattleContentPath));
        WebApplication? app = null;
        try
        {
            var builder = WebApplication.CreateSlimBuilder(args ?? []);
            builder.Logging.ClearProviders();
            // signals belong to the process that hosts the service (its own Program, or the game)
            builder.Services.AddSingleton<IHostLifetime, QuietLifetime>();
            builder.Services.Configure<HostOptions>(h => h.ShutdownTimeout = TimeSpan.FromSeconds(5));
            builder.WebHost.ConfigureKestrel(k =>
            {
                k.Listen(IPAddress.Loopback, options.Port);
                k.Limits.MaxRequestBodySize = options.MaxBodyBytes;
                k.Limits.MinRequestBodyDataRate = new MinDataRate(options.MinBodyBytesPerSecond, TimeSpan.FromSeconds(options.BodyGraceSeconds));
                k.AddServerHeader = false;
            });
            app = builder.Build();
            // the database's failure is the one reported when both fail
            await Task.WhenAll(opening, loading).ConfigureAwait(false);
            _ = options.StoreSigningKey;
        }
        catch
        {
            // every part ends before the failure is reported, so nothing of this start runs on after it
            try { await Task.WhenAll(opening, loading).ConfigureAwait(false); }
            catch (Exception) { } // reported below
            if (app != null) await app.DisposeAsync().ConfigureAwait(false);
            if (opening.IsCompletedSuccessfully) opening.Result.Dispose();
            throw;
        }
        var db = opening.Result;
        flows = loading.Result;

        var sink = new EngineLogSink();
        var endpoint = new FunctionEndpoint(options, db, flows, sink);
        // one endpoint, so no route table: building one costs the first request a good part of its time
        app.Run(endpoint.Route);
        await app.StartAsync().ConfigureAwait(false);

        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!;
        string url = addresses.Addresses.First().Replace("localhost", "127.0.0.1", StringComparison.Ordinal).TrimEnd('/');
        endpoint.ExpectedHost = new Uri(url).Authority;
        sink.Info($"game service listening on {url}");
        return new GameServiceHost(app, db, url);
    }

    public Task StopAsync() => _app.StopAsync();

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
        _db.Dispose();
        // let the data folder go: pooled connections keep the file open
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    }

    sealed class QuietLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    sealed class EngineLogSink : ILoggerSink
    {
        public void Info(string message) => Engine.Log.Info(message);
        public void Error(string message) => Engine.Log.Error(message);
    }
}
