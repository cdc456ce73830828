/*
 * Runs coroutine-style enumerators, each kept on its routine's stack so nested ones can finish
 * before their parents. Start makes the first Step at once; Step turns the yielded value into a
 * phase, a wake time or a wait object, and Run later steps the routines whose phase matches and
 * whose wait is over. Stopping only clears IsRunning, and the entry stays listed until a Run pass
 * sweeps it out, so Count can include finished routines.
 */
using System.Collections;

namespace Engine;

/// <summary>
/// Runs timed step routines. The first step runs inside <see cref="Start"/>; later steps resume at the
/// routine phase of a later frame, right after a fixed step, or at the end of a frame, depending on
/// what the routine yielded. A routine ends with its host component or when the host object goes inactive.
/// </summary>
public sealed class RoutineScheduler
{
    readonly World _world;
    readonly List<Routine> _routines = new();

    internal RoutineScheduler(World world) => _world = world;

    public int Count => _routines.Count;

    public Routine Start(Component? host, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine(host);
        if (host != null && (host.IsDestroyed || !host.GameObject.ActiveInHierarchy))
        {
            Log.Warning($"Routine not started: host '{host.GameObject.Name}' is inactive or destroyed");
            r.IsRunning = false;
            return r;
        }
        r.Stack.Push(body);
        _routines.Add(r);
        Step(r);
        return r;
    }

    /// <summary>
    /// Flags instead of removing, so a routine may call this in the middle of Run without shifting
    /// the indexes that loop uses.
    /// </summary>
    public void StopAll(Component host)
    {
        foreach (var r in _routines)
            if (r.Host == host) r.IsRunning = false;
    }

    /// <summary>
    /// Run tests only for destroyed hosts, so going inactive ends nothing there; the routines must
    /// be flagged.
    /// </summary>
    internal void StopAllOn(GameObject obj)
    {
        foreach (var r in _routines)
            if (r.Host != null && r.Host.GameObject == obj) r.IsRunning = false;
    }

    internal void RunFrame() => Run(Routine.ResumeAt.Frame);
    internal void RunFixedStep() => Run(Routine.ResumeAt.FixedStep);
    internal void RunEndOfFrame() => Run(Routine.ResumeAt.EndOfFrame);

    void Run(Routine.ResumeAt phase)
    {
        int frame = _world.Clock.FrameCount;
        int fixedStep = _world.Clock.FixedStepCount;
        int count = _routines.Count; // routines started during this pass wait for the next one
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning || r.Phase != phase) continue;
            if (r.Host != null && r.Host.IsDestroyed) { r.IsRunning = false; continue; }
            switch (phase)
            {
                // Stops a second step within the same frame or fixed step: a routine stepped at
                // frame 10 is skipped while the count is 10 and resumes at 11. The end-of-frame
                // phase has no such test, so that wait can end in the frame it began.
                case Routine.ResumeAt.Frame when r.StepFrame >= frame:
                case Routine.ResumeAt.FixedStep when r.StepFixed >= fixedStep:
                    continue;
            }
            // Step sets at most one wake time and leaves the others at negative infinity, which
            // always pass.
            if (_world.Clock.Time < r.WakeScaled || _world.Clock.UnscaledTime < r.WakeUnscaled || _world.Clock.FixedTime < r.WakeFixed) continue;
            if (r.Waiting is IRoutineWait w && w.KeepWaiting) continue;
            Step(r);
        }
        _routines.RemoveAll(static r => !r.IsRunning);
    }

    void Step(Routine r)
    {
        r.StepFrame = _world.Clock.FrameCount;
        r.StepFixed = _world.Clock.FixedStepCount;
        r.Waiting = null;
        r.WakeScaled = r.WakeUnscaled = r.WakeFixed = double.NegativeInfinity;
        r.Phase = Routine.ResumeAt.Frame;
        while (r.IsRunning)
        {
            var top = r.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Routine on '{r.Host?.GameObject.Name ?? "global"}'");
                // Ends the enclosing enumerators too, since the whole stack is abandoned; the
                // other routines carry on.
                r.IsRunning = false;
                return;
            }
            if (!moved)
            {
                r.Stack.Pop();
                if (r.Stack.Count == 0) { r.IsRunning = false; return; }
                continue; // the parent resumes at once
            }
            switch (top.Current)
            {
                case null:
                    return;
                // Loops without returning, so the nested body's first step runs immediately.
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                case WaitForSeconds ws:
                    r.WakeScaled = _world.Clock.Time + ws.Seconds;
                    return;
                case WaitForFixedSeconds wf:
                    r.WakeFixed = _world.Clock.FixedTime + wf.Seconds;
                    r.Phase = Routine.ResumeAt.FixedStep;
                    return;
                case WaitForSecondsRealtime wr:
                    r.WakeUnscaled = _world.Clock.UnscaledTime + wr.Seconds;
                    return;
                // This case and the next must precede IRoutineWait, which both types implement;
                // otherwise they would resume at the ordinary frame phase.
                case WaitForFixedUpdate:
                    r.Phase = Routine.ResumeAt.FixedStep;
                    return;
                case WaitForEndOfFrame:
                    r.Phase = Routine.ResumeAt.EndOfFrame;
                    return;
                case IRoutineWait wait:
                    r.Waiting = wait;
                    return;
                default:
                    return; // any other value waits one frame
            }
        }
    }
}
