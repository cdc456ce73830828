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

    public static int Main(string[] args)
    {
        Log.OpenFile(Path.Combine(Engine.App.DataPath, "logs", "game.log"));
        if (!WindowHost.DisplayAvailable)
        {
            Log.Error("No display: the game needs a desktop session (set DISPLAY or run under Xvfb).");
            return 1;
        }
        GameStart.RunHooks();
        using var service = StartService();
        var world = new World();
        var host = new WindowHost(world, new WindowOptions { Title = "Quillfen" });
        host.Run((w, g) => GameStart.Build(w));
        return 0;
    }
}
