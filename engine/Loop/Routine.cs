using System.Collections;

namespace Engine;

/// <summary>Something a routine can wait on; polled once per frame at the routine phase.</summary>
public interface IRoutineWait
{
    bool KeepWaiting { get; }
}

/// <summary>Waits scaled seconds (never ends while the time scale is 0). Safe to reuse across routines.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>
/// Waits seconds of fixed steps and resumes right after the step that reaches them, so what follows runs
/// at the same fixed step whatever the frame rate (the simulation's timings wait this way).
/// </summary>
public sealed class WaitForFixedSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits unscaled seconds.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes after the frame's drawing, before deferred destroys.</summary>
public sealed class WaitForEndOfFrame : IRoutineWait
{
    public static readonly WaitForEndOfFrame Instance = new();
    public bool KeepWaiting => false;
}

/// <summary>Resumes right after the next fixed step.</summary>
public sealed class WaitForFixedUpdate : IRoutineWait
{
    public static readonly WaitForFixedUpdate Instance = new();
    public bool KeepWaiting => false;
}

public sealed class WaitUntil(Func<bool> condition) : IRoutineWait
{
    public bool KeepWaiting => !condition();
}

public sealed class WaitWhile(Func<bool> condition) : IRoutineWait
{
    public bool KeepWaiting => condition();
}

/// <summary>Handle of a running routine. Yielding a handle waits for that routine to finish.</summary>
public sealed class Routine : IRoutineWait
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal object? Waiting;
    internal enum ResumeAt { Frame, FixedStep, EndOfFrame }
    internal ResumeAt Phase;
    internal int StepFrame;
    internal int StepFixed;
    internal double WakeScaled = double.NegativeInfinity;
    internal double WakeUnscaled = double.NegativeInfinity;
    internal double WakeFixed = double.NegativeInfinity;

    internal Routine(Component? host) => Host = host;

    public Component? Host { get; }
    public bool IsRunning { get; internal set; } = true;
    public bool KeepWaiting => IsRunning;
    public void Stop() => IsRunning = false;
}
