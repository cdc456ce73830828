using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;
using Engine.UI;

namespace App.Tests;

/// <summary>
/// A window test's script: steps queued before the window opens, run in order, one or more frames each,
/// just after the window read its own input, so a step sets the frame's pointer and keys as a player's
/// hand would. A screen test builds its world, queues the steps, runs the window and then judges what
/// the steps noted and the screenshots they took:
/// <code>
/// var world = new World();
/// var s = new WindowScript(world, "shop");        // shots in a temp folder, or in $QF_KEEP_SHOTS/shop
/// s.Wait(10);
/// s.Shot("start");
/// s.Click(() => scene.Buy);                       // the centre of a component, a game object or a point
/// s.Until(() => scene.Bought);
/// s.Rect("cell", () => scene.Cell);               // its screen rectangle, for judging the shots
/// s.Shot("bought");
/// s.Fact(() => $"gold {cache.GetInt("gold")}");
/// s.Key(Key.Escape);                              // pressed one frame, let go the next
/// s.Quit();
/// s.Run(w => scene = ShopScene.Build(w), maxFrames: 3000);  // fails naming the step it stopped at
/// Assert.Equal(["gold 50"], s.Facts);
/// Assert.True(Pixels.Differs(s.Image("start"), s.Image("bought"), s.Rects["cell"]) > 0.2f);
/// s.DeleteShots();                                // last: a failing test leaves its shots to look at
/// </code>
/// Drag holds the pointer across frames, which needs <c>syntheticInput: true</c> in <see cref="Run"/>: the
/// window then reads no real input at all. A step that throws is tried again the next frame (a popup may
/// not be built yet); its first error is named in the failure message if the script never gets past it.
/// </summary>
sealed class WindowScript
{
    readonly record struct Step(string Label, Func<InputState, bool> Run);

    /// <summary>Runs the script's steps after the window's input polling.</summary>
    sealed class Runner(WindowScript script) : EngineSystem
    {
        public override int Order => -100;
        public override void EarlyUpdate() => script.RunStep(World.Input);
    }

    /// <summary>Names a folder to keep every script's screenshots in, one subfolder a script.</summary>
    public const string KeepShotsVariable = "QF_KEEP_SHOTS";

    // a test scene registers only the content kinds it shows: the loader's notes on the others are noise here
    const string UnregisteredAsset = "is not an allowed asset class";

    readonly World _world;
    readonly Queue<Step> _steps = new();
    readonly List<string> _logs = new();
    readonly List<string> _notes = new();
    readonly Dictionary<string, PngImage> _images = new();
    string? _pendingShot;
    int _done, _total;
    string? _error;

    public WindowScript(World world, string name)
    {
        _world = world;
        world.AddSystem(new Runner(this));
        string? keep = Environment.GetEnvironmentVariable(KeepShotsVariable);
        Dir = keep != null ? Path.Combine(keep, name) : Path.Combine(Path.GetTempPath(), $"qf-{name}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(Dir);
    }

    /// <summary>The folder the screenshots go to.</summary>
    public string Dir { get; }
    /// <summary>The lines the steps noted, in order.</summary>
    public List<string> Facts { get; } = new();
    /// <summary>Screen rectangles the steps measured, by name.</summary>
    public Dictionary<string, Rect> Rects { get; } = new();
    /// <summary>The screenshots taken, name to file.</summary>
    public Dictionary<string, string> Shots { get; } = new();

    /// <summary>The screenshot of that name, loaded once.</summary>
    public PngImage Image(string name)
    {
        if (!_images.TryGetValue(name, out var img)) _images[name] = img = PngImage.Load(Shots[name]);
        return img;
    }

    public Rect RectOf(GameObject go) => go.Rect().ScreenRect(_world.ScreenHeight);
    public Rect RectOf(Component c) => RectOf(c.GameObject);
    public Vector2 CentreOf(GameObject go) => RectOf(go).Center;
    public Vector2 CentreOf(Component c) => RectOf(c.GameObject).Center;

    // ---- steps ----

    /// <summary>Lets the given number of frames pass.</summary>
    public void Wait(int frames, [CallerFilePath] string file = "", [CallerLineNumber] int line = 0)
    {
        int left = frames;
        Add(Label("Wait", file, line), _ => --left <= 0);
    }

    /// <summary>Runs an action on one frame, with that frame's input.</summary>
    public void Do(Action<InputState> action, [CallerFilePath] string file = "", [CallerLineNumber] int line = 0) =>
        Add(Label("Do", file, line), i => { action(i); return true; });

    public void Do(Action action, [CallerFilePath] string file = "", [CallerLineNumber] int line = 0) =>
        Add(Label("Do", file, line), _ => { action(); return true; });

    /// <summary>Waits until the condition holds; with <paramref name="giveUpAfter"/> frames, goes on after that many anyway.</summary>
    public void Until(Func<bool> done, int giveUpAfter = 0, [CallerFilePath] string file = "", [CallerLineNumber] int line = 0)
    {
        string label = Label("Until", file, line);
        int left = giveUpAfter;
        Add(label, _ =>
        {
            if (done()) return true;
            if (giveUpAfter <= 0 || --left > 0) return false;
            _notes.Add($"{label} gave up after {giveUpAfter} frames");
            return true;
        });
    }

    /// <summary>Notes a line for the test to compare.</summary>
    public void Fact(Func<string> fact, [CallerFilePath] string file = "", [CallerLineNumber] int line = 0) =>
        Add(Label("Fact", file, line), _ => { Facts.Add(fact()); return true; });

    /// <summary>Takes a screenshot of the next drawn frame, saved as name.png.</summary>
    public void Shot(string name, [CallerFilePath] string file = "", [CallerLineNumber] int line = 0)
    {
        string label = Label($"Shot '{name}'", file, line);
        Add(label, _ => { _pendingShot = name; return true; });
        Add(label, _ => _pendingShot == null);
    }

    /// <summary>Measures a screen rectangle into <see cref="Rects"/>.</summary>
    public void Rect(string name, Func<Component> of, [CallerFilePath] string file = "", [CallerLineNumber] int line = 0) =>
        Add(Label($"Rect '{name}'", file, line), _ => { Rects[name] = RectOf(of()); return true; });

    public void Rect(string name, Func<GameObject> of, [CallerFilePath] string file = "", [CallerLineNumber] int line = 0) =>
        Add(Label($"Rect '{name}'", file, line), _ => { Rects[name] = RectOf(of()); return true; });

    /// <summary>
    /// Moves the pointer to the point, presses and lets go on the next frames, then waits. The window polls
    /// the real pointer each frame, so every frame places it again.
    /// </summary>
    public void Click(Func<Vector2> at, int wait = 3, [CallerFilePath] string file = "", [CallerLineNumber] int line = 0)
    {
        string label = Label("Click", file, line);
        Vector2 p = default;
        Add(label, i => { i.MovePointer(p = at()); return true; });
        Add(label, i => { i.MovePointer(p); i.PressPointer(); return true; });
        Add(label, i => { i.MovePointer(p); i.ReleasePointer(); return true; });
        if (wait > 0) Wait(wait, file, line);
    }

    /// <summary>Clicks the centre of the component's rectangle, measured when the click starts.</summary>
    public void Click(Func<Component> on, int wait = 3, [CallerFilePath] string file = "", [CallerLineNumber] int line = 0) =>
        Click(() => CentreOf(on()), wait, file, line);

    public void Click(Func<GameObject> on, int wait = 3, [CallerFilePath] string file = "", [CallerLineNumber] int line = 0) =>
        Click(() => CentreOf(on()), wait, file, line);

    /// <summary>
    /// Presses at the point, moves by <paramref name="by"/> in even steps over the given frames, lets go
    /// there, then waits. A held button needs the window's <c>syntheticInput</c>.
    /// </summary>
    public void Drag(Func<Vector2> from, Vector2 by, int frames, int wait = 3, [CallerFilePath] string file = "", [CallerLineNumber] int line = 0)
    {
        string label = Label("Drag", file, line);
        Vector2 p = default;
        Add(label, i => { i.MovePointer(p = from()); return true; });
        Add(label, i => { i.MovePointer(p); i.PressPointer(); return true; });
        for (int k = 1; k <= frames; k++)
        {
            float share = k / (float)frames;
            Add(label, i => { i.MovePointer(p + by * share); return true; });
        }
        Add(label, i => { i.MovePointer(p + by); i.ReleasePointer(); return true; });
        if (wait > 0) Wait(wait, file, line);
    }

    /// <summary>Presses the key on one frame, lets it go on the next, then waits.</summary>
    public void Key(Key key, int wait = 3, [CallerFilePath] string file = "", [CallerLineNumber] int line = 0)
    {
        string label = Label($"Key {key}", file, line);
        Add(label, i => { i.PressKey(key); return true; });
        Add(label, i => { i.ReleaseKey(key); return true; });
        if (wait > 0) Wait(wait, file, line);
    }

    /// <summary>Types the text on one frame.</summary>
    public void Type(string text, [CallerFilePath] string file = "", [CallerLineNumber] int line = 0) =>
        Add(Label($"Type '{text}'", file, line), i => { i.Type(text); return true; });

    /// <summary>Ends the run: the window closes after this frame.</summary>
    public void Quit([CallerFilePath] string file = "", [CallerLineNumber] int line = 0) =>
        Add(Label("Quit", file, line), _ => { Engine.App.Quit(); return true; });

    // ---- the run ----

    /// <summary>
    /// Opens a 1280x720 window, calls <paramref name="open"/> once its graphics exist, and runs the
    /// script until it quits or <paramref name="maxFrames"/> pass. Fails, naming the step it stopped at,
    /// when steps are left; <paramref name="detail"/> adds what the test knows of its scene to that message.
    /// <paramref name="afterDraw"/> runs after each frame is drawn, for a test that must judge the state
    /// and the picture of the same frame (it shoots into <see cref="Dir"/> itself).
    /// </summary>
    public void Run(Action<World> open, int maxFrames, bool syntheticInput = false, bool resizable = false, Func<string>? detail = null,
        Action<IRenderBackend>? afterDraw = null)
    {
        var host = new WindowHost(_world, new WindowOptions
        {
            Width = 1280, Height = 720, Resizable = resizable, MaxFrames = maxFrames, EnableAudio = false, SyntheticInput = syntheticInput,
            AfterDraw = (_, g) =>
            {
                if (_pendingShot != null)
                {
                    string path = Path.Combine(Dir, _pendingShot + ".png");
                    g.TakeScreenshot(path);
                    Shots[_pendingShot] = path;
                    _pendingShot = null;
                }
                afterDraw?.Invoke(g);
            },
        });
        void Capture(LogLevel level, string line) { if (level >= LogLevel.Warning) _logs.Add(line); }
        Log.Sink += Capture;
        try { host.Run((w, _) => open(w)); }
        finally { Log.Sink -= Capture; }
        if (_steps.Count == 0) return;
        var step = _steps.Peek();
        Assert.Fail($"the script stopped at step {_done + 1} of {_total}, {step.Label}{(_error != null ? ": " + _error : "")}; " +
                    $"shots {string.Join(",", Shots.Keys)} in {Dir}; facts {string.Join(" | ", Facts)}; " +
                    (_notes.Count > 0 ? $"notes {string.Join(" | ", _notes)}; " : "") +
                    (detail != null ? detail() + "; " : "") +
                    $"log: {string.Join(" | ", _logs.Where(l => !l.Contains(UnregisteredAsset, StringComparison.Ordinal)).Distinct().Take(10))}");
    }

    /// <summary>Removes the screenshots unless <see cref="KeepShotsVariable"/> asks to keep them. Call it last.</summary>
    public void DeleteShots()
    {
        if (Environment.GetEnvironmentVariable(KeepShotsVariable) == null) Directory.Delete(Dir, true);
    }

    void Add(string label, Func<InputState, bool> run)
    {
        _steps.Enqueue(new Step(label, run));
        _total++;
    }

    static string Label(string what, string file, int line) => $"{what} at {Path.GetFileName(file)}:{line}";

    void RunStep(InputState input)
    {
        if (_steps.Count == 0) return;
        bool done;
        try { done = _steps.Peek().Run(input); }
        catch (Exception e)
        {
            _error ??= $"{e.GetType().Name}: {e.Message}";
            return;
        }
        if (!done) return;
        _steps.Dequeue();
        _done++;
        _error = null;
    }
}

/// <summary>Pixel measures the window tests judge their screenshots by.</summary>
static class Pixels
{
    /// <summary>The share of pixels in the area that differ noticeably between two shots.</summary>
    public static float Differs(PngImage a, PngImage b, Rect area)
    {
        int n = 0, diff = 0;
        for (int y = Math.Max(0, (int)area.Y); y < Math.Min(a.Height, (int)area.YMax); y++)
            for (int x = Math.Max(0, (int)area.X); x < Math.Min(a.Width, (int)area.XMax); x++)
            {
                var p = a.GetPixelBytes(x, y);
                var q = b.GetPixelBytes(x, y);
                n++;
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 24) diff++;
            }
        return n == 0 ? 0 : diff / (float)n;
    }

    /// <summary>How many pixels in the area match the colour test.</summary>
    public static int Count(PngImage img, Rect area, Func<byte, byte, byte, bool> match)
    {
        int n = 0;
        for (int y = Math.Max(0, (int)area.Y); y < Math.Min(img.Height, (int)area.YMax); y++)
            for (int x = Math.Max(0, (int)area.X); x < Math.Min(img.Width, (int)area.XMax); x++)
            {
                var (r, g, b, _) = img.GetPixelBytes(x, y);
                if (match(r, g, b)) n++;
            }
        return n;
    }
}
