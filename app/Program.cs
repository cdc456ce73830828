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

    /// <summary>Printed after <see cref="MenuDrawnLine"/> once the counters have counted up to the player's figures; the game then quits.</summary>
    public const string MenuSettledLine = "menu settled";

    public static int Main(string[] args)
    {
        // --data <folder>: another data folder (a fresh install, a benchmark); --exit-at-menu: report the first city frame, quit once its counters settle
        int at = Array.IndexOf(args, "--data");
        if (at >= 0 && at + 1 < args.Length) Engine.App.DataPath = Path.GetFullPath(args[at + 1]);
        bool exitAtMenu = args.Contains("--exit-at-menu"), menuDrawn = false;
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
            var world = new World();
            // the service comes up on its own thread from the first moment, while the hooks run, the window
            // opens and the logo screen draws; it opens the connection the login will use before it reports
            // ready. The login waits for the readiness handed over through the main-thread queue.
            AccountManager.ServiceReady = false;
            var starting = System.Threading.Tasks.Task.Run(() =>
            {
                var started = StartService();
                if (started != null) Engine.Net.HttpTransport.Preconnect(started.FunctionUrl).GetAwaiter().GetResult();
                world.MainQueue.Post(() => AccountManager.ServiceReady = true);
                return started;
            });
            using var stop = new StopServiceAtExit(starting);
            // while the window opens, the start-up hooks run and the content registry loads (its files are
            // read at once, its assets built once the hooks have registered their classes); the scene is
            // built when both are done, so no content is touched from two threads at once
            var hooks = System.Threading.Tasks.Task.Run(GameStart.RunHooks);
            BraskTools.Asset.AssetCaches.Prefetch(hooks);
            // the developer tools exist only with the preference or "--developer"
            DeveloperSetting.Load(args);
            var host = new WindowHost(world, new WindowOptions
            {
                Title = "Quillfen",
                AfterDraw = !exitAtMenu ? null : (_, _) =>
                {
                    if (Engine.App.QuitRequested) return;
                    if (!menuDrawn && CityHud.ShowsPlayer(world))
                    {
                        menuDrawn = true;
                        Console.WriteLine(MenuDrawnLine);
                    }
                    if (!menuDrawn || !CityHud.CountsSettled(world)) return;
                    Console.WriteLine(MenuSettledLine);
                    Engine.App.Quit();
                },
            });
            // a signal during start-up: the window is not opened at all
            if (!_signalled)
            {
                host.Run((w, g) =>
                {
                    hooks.GetAwaiter().GetResult();
                    BraskTools.Asset.AssetCaches.WaitForPrefetch();
                    GameStart.Build(w, scene);
                    if (_signalled) Engine.App.Quit();
                });
            }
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
