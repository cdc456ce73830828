using Microsoft.Extensions.Configuration;

namespace Quillfen.Service;

/// <summary>`dotnet run --project service -- --Service:Port=5000 --Service:DataPath=...` runs the service alone.</summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var config = new ConfigurationBuilder()
            .AddEnvironmentVariables("QUILLFEN_")
            .AddCommandLine(args)
            .Build();
        var options = ServiceOptions.FromConfiguration(config);
        await using var host = await GameServiceHost.StartAsync(options).ConfigureAwait(false);
        // the first line tells a parent process where to connect
        Console.WriteLine($"listening {host.FunctionUrl}");
        var done = new TaskCompletionSource();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; done.TrySetResult(); };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => done.TrySetResult();
        await done.Task.ConfigureAwait(false);
        return 0;
    }
}
