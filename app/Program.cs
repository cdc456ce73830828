using System.Runtime.InteropServices;
using Engine;

namespace Quillfen.App;

public static class Program
{
    static LocalService? StartService()
    {
        try { return LocalService.StartIfLocal(); }
        catch (Exception e)
        {
            // the game still opens; requests then end as empty replies and it plays offline
            Log.Exception(e, "Local game service did not start");
            return null;
        }
    }

    /// <summary>
    /// SIGTERM and SIGINT end the game as closing its window does: the frame loop stops, the embedded
    /// service finishes its requests and closes its database, and the process exits 0.
    /// </summary>
    static volatile bool _signalled;

    static PosixSignalRegistration[] QuitOnSignals()
    {
        void OnSignal(PosixSignalContext context)
        {
            context.Cancel = true;
            Log.Info($"{context.Signal}: quitting");
            _signalled = true;
            Engine.App.Quit();
        }
        return [PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal), PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal)];
    }

    /// <summary>Stops the service once it has started, also when the window closed while it was starting.</summary>
    sealed class StopServiceAtExit(System.Threading.Tasks.Task<LocalService?> starting) : IDisposable
    {
        public void Dispose() => starting.GetAwaiter().GetResult()?.Dispose();
    }

    /// <summary>Printed once when the first frame that draws the city with the player's values is shown (with --exit-at-menu).</summary>
    public const string MenuDrawnLine = "menu drawn";

    public static int Main(string[] args)
    {
        // --data <folder>: another data folder (a fresh install, a benchmark); --exit-at-menu: quit at the first city frame
        int at = Array.IndexOf(args, "--data");
        if (at >= 0 && at + 1 < args.Length) Engine.App.DataPath = Path.GetFullPath(args[at + 1]);
        bool exitAtMenu = args.Contains("--exit-at-menu");
        // --scene <name>: a named scene instead of the start (the makers' scenes need --developer)
        int sceneAt = Array.IndexOf(args, "--scene");
        string? scene = sceneAt >= 0 && sceneAt + 1 < args.Length ? args[sceneAt + 1] : null;
        Log.OpenFile(Path.Combine(Engine.App.DataPath, "logs", "game.log"));
        if (!WindowHost.DisplayAvailable)
        {
            Log.Error("No display: the game needs a desktop session (set DISPLAY or run under Xvfb).");
            return 1;
        }
        var signals = QuitOnSignals();
        try
        {
            // the content registry's files are read while the hooks run and the window opens
            BraskTools.Asset.AssetCaches.Prefetch();
            GameStart.RunHooks();
            // the developer tools exist only with the preference or "--developer"
            DeveloperSetting.Load(args);
            var world = new World();
            // the service comes up on its own thread while the window opens and the logo screen draws;
            // the login waits for the readiness handed over through the main-thread queue
            AccountManager.ServiceReady = false;
            var starting = System.Threading.Tasks.Task.Run(() =>
            {
                var started = StartService();
                world.MainQueue.Post(() => AccountManager.ServiceReady = true);
                return started;
            });
            using var stop = new StopServiceAtExit(starting);
            var host = new WindowHost(world, new WindowOptions
            {
                Title = "Quillfen",
                AfterDraw = !exitAtMenu ? null : (_, _) =>
                {
                    if (Engine.App.QuitRequested || !CityHud.ShowsPlayer(world)) return;
                    Console.WriteLine(MenuDrawnLine);
                    Engine.App.Quit();
                },
            });
            // a signal during start-up: the window is not opened at all
            if (!_signalled) host.Run((w, g) => { GameStart.Build(w, scene); if (_signalled) Engine.App.Quit(); });
            Log.Info("game closed");
        }
        finally
        {
            foreach (var s in signals) s.Dispose();
            Log.CloseFile();
        }
        return 0;
    }
}
