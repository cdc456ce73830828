namespace Engine;

/// <summary>
/// The frame clock of the current world. Scaled values follow <see cref="TimeScale"/>; unscaled ones do not.
/// Inside a fixed step, <see cref="DeltaTime"/> reads the fixed step as game code expects.
/// </summary>
public static class Time
{
    static Clock C => World.Current.Clock;

    public static float DeltaTime => C.InFixedStep ? C.FixedDeltaTime : C.DeltaTime;
    public static float UnscaledDeltaTime => C.UnscaledDeltaTime;
    public static float TimeScale { get => C.TimeScale; set => C.TimeScale = value; }
    public static float FixedDeltaTime { get => C.FixedDeltaTime; set => C.FixedDeltaTime = value; }
    public static int FrameCount => C.FrameCount;
    /// <summary>Fixed steps run since start (counts the step in progress once it ends).</summary>
    public static int FixedStepCount => C.FixedStepCount;
    /// <summary>Scaled seconds since start.</summary>
    public static double TimeSinceStart => C.Time;
    public static float TimeF => (float)C.Time;
    public static double UnscaledTime => C.UnscaledTime;
    public static double RealtimeSinceStartup => C.UnscaledTime;
    public static int TargetFrameRate { get => C.TargetFrameRate; set => C.TargetFrameRate = value; }
}

/// <summary>Per-world clock state; advanced only by the loop.</summary>
public sealed class Clock
{
    float _timeScale = 1f;

    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }
    /// <summary>Seconds per fixed step (50 per second by default).</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;
    /// <summary>Most fixed steps one frame may run to catch up; the rest is dropped.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 8;
    public int FrameCount { get; internal set; }
    public double Time { get; internal set; }
    public double UnscaledTime { get; internal set; }
    public double FixedTime { get; internal set; }
    public int FixedStepCount { get; internal set; }
    public int TargetFrameRate { get; set; } = 60;
    internal bool InFixedStep { get; set; }
    internal double FixedAccumulator { get; set; }
}
