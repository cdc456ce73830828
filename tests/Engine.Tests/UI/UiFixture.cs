/*
 * Sets up a headless UI world for the other tests and plays scripted input into it frame by frame.
 * Then queues one action per frame, and the host's ScriptInput callback takes one off the queue
 * each time it is called. Run steps the host until the queue is empty, and Click, Drag, Type and
 * Key are short scripts built on the two. Node and Button build the objects that the scripts act
 * on, in pixels from the top left.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A headless world with one canvas at one UI unit per pixel, and pointer scripting.</summary>
internal sealed class UiFixture
{
    readonly Queue<Action<InputState>> _script = new();

    public UiFixture(int width = 1280, int height = 720)
    {
        Host = new HeadlessHost();
        // The screen size is set before the canvas is created and the first frame fits it.
        World.ScreenWidth = width;
        World.ScreenHeight = height;
        Host.ScriptInput = input =>
        {
            // A frame with an empty queue gets no new input, which is what makes the extra frames
            // of Run quiet.
            if (_script.Count > 0) _script.Dequeue()(input);
        };
        Canvas = Canvas.Create(World);
        var scaler = Canvas.GetComponent<CanvasScaler>()!;
        scaler.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        Ui = UiSystem.For(World);
        Host.Step(); // canvas started and fitted
    }

    public HeadlessHost Host { get; }
    public Engine.World World => Host.World;
    public Canvas Canvas { get; }
    public UiSystem Ui { get; }

    /// <summary>A child rectangle placed by its top-left corner in screen pixels (y down) inside <paramref name="parent"/>.</summary>
    public RectTransform Node(string name, float x, float y, float w, float h, RectTransform? parent = null)
    {
        // Without a parent the node goes directly under the canvas.
        var go = new GameObject(World, name, (parent ?? Canvas.RectTransform).Transform);
        var rt = go.AddComponent<RectTransform>();
        // Anchors and pivot are all at the top left, where y points up, so a y counted downwards
        // is negated: 100, 100 is stored as (100, -100).
        rt.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, -y), new Vector2(w, h));
        return rt;
    }

    public T Add<T>(RectTransform rt) where T : Component, new() => rt.GameObject.AddComponent<T>();

    public Button Button(string name, float x, float y, float w, float h, RectTransform? parent = null, List<string>? clicks = null)
    {
        var rt = Node(name, x, y, w, h, parent);
        // The image comes before the button, which needs a graphic to tint and to be hit by the
        // pointer.
        rt.GameObject.AddComponent<Image>();
        var b = rt.GameObject.AddComponent<Button>();
        if (clicks != null) b.OnClick.AddListener(() => clicks.Add(name));
        return b;
    }

    public void Then(Action<InputState> frame) => _script.Enqueue(frame);

    /// <summary>Runs the queued frames (and <paramref name="extra"/> quiet ones after).</summary>
    public void Run(int extra = 1)
    {
        while (_script.Count > 0) Host.Step();
        // Passing 0 lets a test look at the state right after the last scripted frame.
        Host.Step(extra);
    }

    public void Click(Vector2 p)
    {
        // Moving, pressing and releasing take a frame each, so the widgets see every stage
        // separately.
        Then(i => i.MovePointer(p));
        Then(i => i.PressPointer());
        Then(i => i.ReleasePointer());
        Run();
    }

    /// <summary>Press at <paramref name="from"/>, move in <paramref name="steps"/> frames to <paramref name="to"/>, release.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5, bool release = true)
    {
        Then(i => i.MovePointer(from));
        Then(i => i.PressPointer());
        for (int s = 1; s <= steps; s++)
        {
            // The float cast keeps the fraction. From 150 to 250 in 2 steps the pointer visits 200
            // and 250, so the last step lands on the target. Declaring p inside the loop gives
            // each queued action its own point.
            var p = Vector2.Lerp(from, to, s / (float)steps);
            Then(i => i.MovePointer(p));
        }
        // Without the release the pointer stays down, and the caller has to queue the release
        // itself.
        if (release) Then(i => i.ReleasePointer());
        Run(0);
    }

    public void Type(string text) { Then(i => i.Type(text)); Run(0); }

    public void Key(Key k)
    {
        Then(i => i.PressKey(k));
        Then(i => i.ReleaseKey(k));
        Run(0);
    }

    /// <summary>
    /// Runs the layout pass alone, without a frame, so no input is taken from the queue.
    /// </summary>
    public void Layout() => Ui.UpdateLayout();
}
