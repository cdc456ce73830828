/*
 * Checks when routines start, wait, resume and stop. Each test gets a headless host and an empty
 * component from Make, starts iterator methods on that component, and steps the host by hand. The
 * iterators write to captured locals, so the asserts can tell in which frame or fixed step a body
 * went on. Since a body runs up to its first yield inside StartRoutine, the counts below include
 * one run before any step.
 */
using System.Collections;
using Engine;

namespace Engine.Tests.Core;

public class RoutineTests
{
    sealed class Host : Component { }

    static (HeadlessHost host, Host comp) Make(float frame = 0.1f)
    {
        var h = new HeadlessHost(frameTime: frame);
        var c = new GameObject(h.World, "host").AddComponent<Host>();
        return (h, c);
    }

    [Fact]
    public void First_step_runs_inside_the_start_call()
    {
        var (_, c) = Make();
        var steps = new List<int>();
        IEnumerator Body() { steps.Add(1); yield return null; steps.Add(2); }
        c.StartRoutine(Body());
        Assert.Equal(new[] { 1 }, steps);
    }

    [Theory]
    [InlineData(1f, false, 10)]   // 1 s of scaled time at 0.1 s frames
    [InlineData(0.5f, false, 20)] // half speed: twice the frames
    [InlineData(0.5f, true, 10)]  // unscaled ignores the scale
    [InlineData(0f, true, 10)]
    public void Waits_follow_the_time_scale(float scale, bool unscaled, int expectedFrames)
    {
        var (h, c) = Make();
        h.World.Clock.TimeScale = scale;
        int frames = 0;
        bool done = false;
        IEnumerator Body()
        {
            yield return unscaled ? new WaitForSecondsRealtime(1f) : new WaitForSeconds(1f);
            done = true;
        }
        c.StartRoutine(Body());
        // The cap of 100 turns a wait that never ends into a failed range check instead of a hang.
        while (!done && frames < 100) { h.Step(); frames++; }
        // One extra frame is allowed because summed single-precision frame times can fall just
        // short of the full second.
        Assert.InRange(frames, expectedFrames, expectedFrames + 1);
    }

    [Fact]
    public void Scaled_wait_never_ends_at_time_scale_zero()
    {
        var (h, c) = Make();
        h.World.Clock.TimeScale = 0;
        bool done = false;
        IEnumerator Body() { yield return new WaitForSeconds(0.5f); done = true; }
        c.StartRoutine(Body());
        // Fifty frames of 0.1 s are 5 s unscaled, ten times the wait, so only the zero scale can
        // hold it back.
        h.Step(50);
        Assert.False(done);
    }

    [Fact]
    public void Routine_ends_with_its_host_and_can_be_stopped()
    {
        var (h, c) = Make();
        int ticks = 0, other = 0;
        IEnumerator Count() { while (true) { ticks++; yield return null; } }
        IEnumerator Other() { while (true) { other++; yield return null; } }
        var r = c.StartRoutine(Count());
        var r2 = c.StartRoutine(Other());
        h.Step(3);
        c.StopRoutine(r2);
        h.Step(2);
        // One run at the start plus five steps gives 6; the other was stopped after three steps,
        // so 1 + 3 = 4.
        Assert.Equal(6, ticks);
        Assert.Equal(4, other);
        GameObject.Destroy(c.GameObject);
        h.Step(3);
        Assert.Equal(7, ticks); // ran in the frame of the destroy, never after
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void Nested_routines_and_handles_resume_their_parent()
    {
        var (h, c) = Make();
        var order = new List<string>();
        IEnumerator Child() { order.Add("child1"); yield return null; order.Add("child2"); }
        // Yielding an iterator runs it as a child: it begins in the same call, and the parent goes
        // on in the very step in which the child ends.
        IEnumerator Parent() { order.Add("p1"); yield return Child(); order.Add("p2"); }
        c.StartRoutine(Parent());
        Assert.Equal(new[] { "p1", "child1" }, order);
        h.Step();
        Assert.Equal(new[] { "p1", "child1", "child2", "p2" }, order);

        bool waited = false;
        // The var pattern matches whatever it is given, so it only names the wait and the null
        // branch is not taken.
        var inner = c.StartRoutine(new WaitForSeconds(0.3f) is var w ? Wait(w) : null!);
        IEnumerator Wait(object y) { yield return y; }
        IEnumerator Outer() { yield return inner; waited = true; }
        c.StartRoutine(Outer());
        // Two frames make 0.2 s, short of the 0.3 s wait; the three after them leave room for
        // rounding and for the outer routine to resume.
        h.Step(2);
        Assert.False(waited);
        h.Step(3);
        Assert.True(waited);
    }

    [Fact]
    public void Fixed_step_and_end_of_frame_waits_resume_in_their_phase()
    {
        var (h, c) = Make(frame: 0.05f); // 2.5 fixed steps of 0.02 per frame
        int fixedBefore = -1, fixedAfter = -1;
        IEnumerator Body()
        {
            fixedBefore = h.World.Clock.FixedStepCount;
            yield return WaitForFixedUpdate.Instance;
            fixedAfter = h.World.Clock.FixedStepCount;
        }
        c.StartRoutine(Body());
        h.Step();
        // The frame holds at least two fixed steps, so a difference of exactly 1 shows the body
        // resumed between them and not at the frame's end.
        Assert.Equal(fixedBefore + 1, fixedAfter);

        int frameAtEnd = -1;
        IEnumerator End() { yield return WaitForEndOfFrame.Instance; frameAtEnd = h.World.Clock.FrameCount; }
        c.StartRoutine(End());
        h.Step();
        // A resume one frame late would leave -1 here.
        Assert.Equal(h.World.Clock.FrameCount, frameAtEnd);
    }

    [Theory]
    [InlineData(0.02f)]  // a step a frame
    [InlineData(0.05f)]  // two or three steps a frame
    [InlineData(0.13f)]  // six or seven
    public void Fixed_second_waits_resume_at_the_same_step_at_any_frame_rate(float frame)
    {
        var (h, c) = Make(frame);
        int resumedAt = -1;
        IEnumerator Body() { yield return new WaitForFixedSeconds(0.3f); resumedAt = h.World.Clock.FixedStepCount; }
        c.StartRoutine(Body());
        // Twice the length of the wait, so the routine has ended at each of the frame rates.
        h.StepSeconds(0.6f);
        // right after the step that reaches 0.3 s, not at a frame's end: 0.02 in single precision is a
        // shade under, so fifteen steps fall just short and the sixteenth reaches it
        Assert.Equal(16, resumedAt);
    }

    [Fact]
    public void Condition_waits_and_deactivation_stop()
    {
        var (h, c) = Make();
        bool flag = false, done = false;
        IEnumerator Body() { yield return new WaitUntil(() => flag); done = true; }
        c.StartRoutine(Body());
        h.Step(3);
        Assert.False(done);
        flag = true;
        h.Step();
        Assert.True(done);

        int n = 0;
        IEnumerator Loop() { while (true) { n++; yield return null; } }
        var r = c.StartRoutine(Loop());
        c.GameObject.SetActive(false);
        h.Step(2);
        Assert.False(r.IsRunning);
        // The single run came from StartRoutine; deactivating the object ended the routine before
        // any step could resume it.
        Assert.Equal(1, n);
    }
}
