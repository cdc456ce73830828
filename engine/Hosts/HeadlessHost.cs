namespace Engine;

/// <summary>
/// Steps a world by a fixed time per frame with no window, for tests, benchmarks and the battle
/// simulator. Optionally draws into a <see cref="RecordingBackend"/>.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(World? world = null, float frameTime = 1f / 60f)
    {
        World = world ?? new World();
        FrameTime = frameTime;
        World.Current = World;
    }

    public World World { get; }
    public float FrameTime { get; set; }
    public IRenderBackend? Graphics { get; set; }

    /// <summary>Called before each frame with the world's input, so a test can script presses.</summary>
    public Action<InputState>? ScriptInput { get; set; }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            World.Input.BeginFrame();
            ScriptInput?.Invoke(World.Input);
            Graphics?.BeginFrame(Color.Black);
            World.Frame(FrameTime, Graphics);
            Graphics?.EndFrame();
        }
    }

    /// <summary>Steps until <paramref name="done"/> holds or <paramref name="maxFrames"/> ran; true when it held.</summary>
    public bool StepUntil(Func<bool> done, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            Step();
        }
        return done();
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / FrameTime));
}
