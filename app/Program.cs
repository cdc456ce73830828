using Engine;

namespace Quillfen.App;

public static class Program
{
    public static int Main(string[] args)
    {
        Log.OpenFile(Path.Combine(Engine.App.DataPath, "logs", "game.log"));
        if (!WindowHost.DisplayAvailable)
        {
            Log.Error("No display: the game needs a desktop session (set DISPLAY or run under Xvfb).");
            return 1;
        }
        Startup.RunHooks(typeof(Program).Assembly);
        var world = new World();
        var host = new WindowHost(world, new WindowOptions { Title = "Quillfen" });
        host.Run((w, g) => DemoScene.Build(w));
        return 0;
    }
}
