using System.Runtime.InteropServices;
using Microsoft.Extensions.Configuration;
using Quillfen.Service.Storage;

namespace Quillfen.Service;

/// <summary>
/// `dotnet run --project service -- --Service:Port=5000 --Service:DataPath=...` runs the service alone.
/// SIGTERM or SIGINT stops it cleanly: no new requests, those in flight finish, the database closes, exit 0.
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var config = new ConfigurationBuilder()
            .AddEnvironmentVariables("QUILLFEN_")
            .AddCommandLine(args)
            .Build();
        var options = ServiceOptions.FromConfiguration(config);
        var stop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        void OnSignal(PosixSignalContext context)
        {
            context.Cancel = true; // we end ourselves, after the requests in flight
            stop.TrySetResult();
        }
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);

        GameServiceHost host;
        try { host = await GameServiceHost.StartAsync(options).ConfigureAwait(false); }
        catch (ServiceStartException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        // the first line tells a parent process where to connect
        Console.WriteLine($"listening {host.FunctionUrl}");
        await stop.Task.ConfigureAwait(false);
        await host.DisposeAsync().ConfigureAwait(false);
        Console.WriteLine("stopped");
        return 0;
    }
}
