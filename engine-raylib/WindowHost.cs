using Engine.Backend.Raylib;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine;

/// <summary>Options of the native window.</summary>
public sealed record WindowOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Quillfen";
    public int TargetFps { get; init; } = 60;
    public bool Resizable { get; init; } = true;
    public Color ClearColor { get; init; } = new(0.08f, 0.09f, 0.12f);
    /// <summary>Stop after this many frames (window tests); 0 runs until the window closes or Quit.</summary>
    public int MaxFrames { get; init; }
    /// <summary>Called after the frame's drawing, before the buffers swap (window tests take screenshots here).</summary>
    public Action<int, IRenderBackend>? AfterDraw { get; init; }
    /// <summary>Play through the sound device when one opens (silent otherwise).</summary>
    public bool EnableAudio { get; init; } = true;
    /// <summary>
    /// The window reads no keyboard or pointer: a test's script drives the input state alone, so a
    /// synthetic drag keeps its button held across frames.
    /// </summary>
    public bool SyntheticInput { get; init; }
}

/// <summary>Runs a world in a Raylib window: poll input, run the frame, draw, swap.</summary>
public sealed class WindowHost
{
    public WindowHost(World world, WindowOptions? options = null)
    {
        World = world;
        Options = options ?? new WindowOptions();
        World.Current = world;
    }

    public World World { get; }
    public WindowOptions Options { get; }
    public RaylibBackend? Backend { get; private set; }

    /// <summary>True when a display can be opened (an X or Wayland display is set on Linux).</summary>
    public static bool DisplayAvailable =>
        !OperatingSystem.IsLinux() ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Opens the window and calls <paramref name="onOpen"/> once the graphics exist; runs until closed.</summary>
    public void Run(Action<World, IRenderBackend>? onOpen = null)
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        if (Options.Resizable) RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        RL.InitWindow(Options.Width, Options.Height, Options.Title);
        RL.SetExitKey(KeyboardKey.Null); // Escape belongs to the game
        RL.SetTargetFPS(Options.TargetFps);
        Backend = new RaylibBackend();
        Resources.Graphics = Backend;
        var audioFactory = AudioSystem.BackendFactory;
        if (Options.EnableAudio)
        {
            // the sound device opens on a worker while the first scene is built; the first world to ask
            // for it takes that one (waiting if need be), a later world opens its own
            var opening = System.Threading.Tasks.Task.Run(RaylibAudio.CreateOrSilent);
            AudioSystem.BackendFactory = () => Interlocked.Exchange(ref opening, null)?.GetAwaiter().GetResult() ?? RaylibAudio.CreateOrSilent();
        }
        App.QuitRequested = false;
        try
        {
            onOpen?.Invoke(World, Backend);
            int frame = 0;
            while (!RL.WindowShouldClose() && !App.QuitRequested)
            {
                if (World.Clock.TargetFrameRate != Options.TargetFps && World.Clock.TargetFrameRate > 0)
                    RL.SetTargetFPS(World.Clock.TargetFrameRate);
                World.ScreenWidth = RL.GetScreenWidth();
                World.ScreenHeight = RL.GetScreenHeight();
                World.Input.BeginFrame();
                if (!Options.SyntheticInput) RaylibInput.Poll(World.Input);
                Backend.BeginFrame(Options.ClearColor);
                World.Frame(Math.Min(RL.GetFrameTime(), 0.25f), Backend);
                frame++;
                Options.AfterDraw?.Invoke(frame, Backend);
                Backend.EndFrame();
                if (Options.MaxFrames > 0 && frame >= Options.MaxFrames) break;
            }
        }
        finally
        {
            World.Dispose();
            AudioSystem.BackendFactory = audioFactory;
            Resources.Graphics = null;
            Resources.ClearCache(); // textures die with the window's context
            RL.CloseWindow();
        }
    }
}
