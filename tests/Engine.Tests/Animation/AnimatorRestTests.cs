/*
 * Runs pairs of identical animators in separate headless worlds: one may rest, while reading the
 * other's state after each frame keeps it awake. Script changes parameters at fixed steps and Log
 * records each event with its step, so a late or missing event shows as a difference. Reading the
 * full state wakes an animator, so the resting one is seldom read that way until the run ends. The
 * last test works without a twin and checks resting on the frame clock against numbers worked out
 * by hand.
 */
using Engine;

namespace Engine.Tests.World;

/// <summary>
/// An animator that rests between the steps where something happens shows, raises and reaches exactly
/// what one called every step does. The twin is kept awake by reading its state after every frame.
/// </summary>
public class AnimatorRestTests
{
    sealed class Log : Component, IAnimationEventReceiver
    {
        public readonly List<string> Got = new();
        /// <summary>
        /// The step count goes in front of the event's text, so comparing two logs compares when
        /// events came as well as which.
        /// </summary>
        public void OnAnimationEvent(AnimationClipEvent e) => Got.Add($"{GameObject.World.Clock.FixedStepCount}:{e.StringParameter}");
    }

    /// <summary>Sets parameters at given fixed steps, from its place in the pass (before or after the animator).</summary>
    sealed class Script : Component
    {
        public Animator? Target;
        /// <summary>
        /// While this is null the script does nothing; one test clears it to leave the unit
        /// undisturbed.
        /// </summary>
        public Action<Animator, int>? At;
        protected override void FixedUpdate() => At?.Invoke(Target!, GameObject.World.Clock.FixedStepCount);
    }

    /// <summary>
    /// Each sprite's name carries its frame number, so comparing names shows whether both animators
    /// are on the same frame.
    /// </summary>
    static Sprite[] Frames(string prefix, int n) =>
        Enumerable.Range(0, n).Select(i => new Sprite($"{prefix}{i}", new TextureHandle(1, 64, 64), new Rect(i * 8, 0, 8, 8), System.Numerics.Vector2.Zero)).ToArray();

    /// <summary>
    /// Mixes the cases that bear on resting: loops with and without events, a speed taken from a
    /// parameter, exits by time, and a state that just waits for a trigger.
    /// </summary>
    static AnimatorController Unit()
    {
        var c = new AnimatorController("unit");
        c.AddParameter("Moving", AnimatorParameterType.Bool)
         .AddParameter("Attack", AnimatorParameterType.Trigger)
         .AddParameter("Stand", AnimatorParameterType.Trigger)
         .AddParameter("AttackSpd", AnimatorParameterType.Float, 1);
        var idle = new AnimationClip("idle", 1f, loop: true);
        idle.Frames.AddRange(Frames("idle", 6));
        var walk = new AnimationClip("walk", 0.8f, loop: true).AddEvent(0.4f, "Step", "step");
        walk.Frames.AddRange(Frames("walk", 8));
        var attack = new AnimationClip("attack", 0.6f).AddEvent(0.35f, "Hit", "hit");
        attack.Frames.AddRange(Frames("attack", 8));
        c.AddState("Idle", idle);
        c.AddState("Walk", walk);
        c.AddState("Attack", attack).WithSpeed(1, "AttackSpd");
        c.AddState("Appear", new AnimationClip("appear", 0.3f).AddEvent(0.3f, "Shown", "shown"));
        c.AddState("Held", new AnimationClip("held", 0.5f));
        c.AddTransition(null, "Appear").When("Stand");
        c.AddTransition("Idle", "Walk").When("Moving");
        c.AddTransition("Walk", "Idle").When("Moving", AnimatorConditionMode.IfNot);
        c.AddTransition("Idle", "Attack").When("Attack");
        c.AddTransition("Attack", "Idle").AfterExitTime(1f);
        // The exit lies past the clip's end: 1.5 * 0.3 = 0.45 seconds, while the event comes at
        // 0.3. A rest has to stop for both.
        c.AddTransition("Appear", "Held").AfterExitTime(1.5f);
        // Held has no event and no timed exit, so the Attack trigger is what leads on to Idle.
        c.AddTransition("Held", "Idle").When("Attack");
        c.Validate();
        return c;
    }

    // what a battle does to a unit's animator, by fixed step
    static void Battle(Animator a, int step)
    {
        switch (step)
        {
            case 9: a.SetBool("Moving", true); break;
            case 40: a.SetBool("Moving", false); break;
            case 41: a.SetBool("Moving", false); break; // the same value again
            case 55: a.SetTrigger("Attack"); break;
            case 60: a.SetFloat("AttackSpd", 1.7f); break;
            case 110: a.Speed = 0.5f; break;
            case 140: a.SetTrigger("Stand"); break;
            case 230: a.SetTrigger("Attack"); break;
            case 260: a.Speed = 0; break;
            case 300: a.Speed = 1.25f; break;
        }
    }

    sealed record Unit1(HeadlessHost Host, Animator Animator, SpriteRenderer Renderer, Log Log);

    /// <summary>
    /// Builds one unit in its own world. The order of components decides whether a parameter set in
    /// a step comes before or after the animator's turn in that step, so both orders are offered.
    /// </summary>
    static Unit1 Make(bool scriptFirst, float frame)
    {
        var host = new HeadlessHost(frameTime: frame);
        var go = new GameObject(host.World, "unit");
        var script = scriptFirst ? go.AddComponent<Script>() : null;
        var a = go.AddComponent<Animator>();
        a.RuntimeAnimatorController = Unit();
        a.UpdateMode = AnimatorUpdateMode.Fixed;
        // Adds the script after the animator unless it was already added before it.
        script ??= go.AddComponent<Script>();
        script.Target = a;
        script.At = Battle;
        return new Unit1(host, a, go.AddComponent<SpriteRenderer>(), go.AddComponent<Log>());
    }

    [Theory]
    [InlineData(true, 1f / 60)]
    [InlineData(false, 1f / 60)]
    [InlineData(true, 1f / 30)]
    [InlineData(false, 0.02f)]
    public void A_resting_animator_shows_raises_and_reaches_what_one_called_every_step_does(bool scriptFirst, float frame)
    {
        var rests = Make(scriptFirst, frame);
        var awake = Make(scriptFirst, frame);
        // Eight seconds' worth of frames at the given frame length, enough to run past the last
        // scripted change.
        int rested = 0, frames = (int)(8f / frame);
        for (int f = 0; f < frames; f++)
        {
            rests.Host.Step();
            awake.Host.Step();
            _ = awake.Animator.GetCurrentAnimatorStateInfo(); // a read wakes it: the twin takes every call
            // Asked before any full state read of this animator, since such a read would wake it.
            if (rests.Animator.IsResting) rested++;
            Assert.Equal(awake.Animator.CurrentStateName, rests.Animator.CurrentStateName);
            Assert.Equal(awake.Renderer.Sprite?.Name, rests.Renderer.Sprite?.Name);
            Assert.Equal(awake.Log.Got, rests.Log.Got);
            // Reading the time wakes the resting animator, so it is done on every 97th frame;
            // doing it each frame would turn it into a second awake twin.
            if (f % 97 == 0) Assert.Equal(awake.Animator.GetCurrentAnimatorStateInfo().NormalizedTime, rests.Animator.GetCurrentAnimatorStateInfo().NormalizedTime);
        }
        Assert.Equal(awake.Animator.GetCurrentAnimatorStateInfo(), rests.Animator.GetCurrentAnimatorStateInfo());
        Assert.Contains("shown", string.Join(",", rests.Log.Got));
        // Guards against an empty success: two animators that never rest would also agree with
        // each other.
        Assert.True(rested > frames / 2, $"rested after {rested} of {frames} frames");
    }

    [Fact]
    public void A_new_fixed_step_length_reaches_the_steps_after_it_only()
    {
        var rests = Make(true, 0.02f);
        var awake = Make(true, 0.02f);
        // Without the script no parameter changes, so both units stay in the looping Idle state
        // and the step length is the one thing that varies.
        foreach (var u in new[] { rests, awake }) u.Animator.GameObject.GetComponent<Script>()!.At = null;
        for (int f = 0; f < 30; f++)
        {
            // Changed between frames, probably in the middle of a rest. Steps already slept
            // through must count 0.02 seconds each and later ones 0.01.
            if (f == 12) foreach (var u in new[] { rests, awake }) u.Host.World.Clock.FixedDeltaTime = 0.01f;
            rests.Host.Step();
            awake.Host.Step();
            _ = awake.Animator.GetCurrentAnimatorStateInfo();
            Assert.Equal(awake.Renderer.Sprite?.Name, rests.Renderer.Sprite?.Name);
        }
        Assert.Equal(awake.Animator.GetCurrentAnimatorStateInfo(), rests.Animator.GetCurrentAnimatorStateInfo());
    }

    [Fact]
    public void On_the_frame_clock_only_a_state_no_time_changes_rests_and_a_trigger_wakes_it()
    {
        var c = new AnimatorController("bar");
        c.AddParameter("Show", AnimatorParameterType.Trigger);
        // A clip of length 0 with its event at 0: after the event has been raised once, time
        // changes nothing more, so this state can rest.
        c.AddState("Hidden", new AnimationClip("hidden", 0).AddEvent(0, "Switch", "off"));
        c.AddState("Shown", new AnimationClip("shown", 0.2f).AddEvent(0, "Switch", "on"));
        c.AddState("Pulse", new AnimationClip("pulse", 0.5f, loop: true).AddEvent(0.25f, "Switch", "pulse"));
        c.AddTransition("Hidden", "Shown").When("Show");
        c.AddTransition("Shown", "Pulse").When("Show");
        var host = new HeadlessHost(frameTime: 0.1f);
        var go = new GameObject(host.World, "bar");
        var a = go.AddComponent<Animator>();
        a.RuntimeAnimatorController = c;
        var log = go.AddComponent<Log>();
        host.Step(3);
        Assert.True(a.IsResting);
        // Three frames gave a single event, so resting and stepping did not raise it again.
        Assert.Single(log.Got);
        a.SetTrigger("Show");
        // Setting the trigger ends the rest at once, before the next frame.
        Assert.False(a.IsResting);
        host.Step(2); // the transition, then the new state's first step with its event at 0
        Assert.Equal("Shown", a.CurrentStateName);
        Assert.Equal(2, log.Got.Count);
        host.Step(AnimatorRests.MaxRestFrames + 10); // past the longest rest: it looks again and rests again
        Assert.True(a.IsResting);
        // The extra 1 is the second of the two frames above, as the transition frame adds no time.
        // The clip does not loop, yet its time keeps counting past 1.
        Assert.Equal((AnimatorRests.MaxRestFrames + 11) * 0.1f / 0.2f, a.GetCurrentAnimatorStateInfo().NormalizedTime, 2); // the clock's time is its time
        a.SetTrigger("Show");
        host.Step(10); // a loop with an event never rests on the frame clock
        Assert.Equal("Pulse", a.CurrentStateName);
        Assert.False(a.IsResting);
        // One frame goes to the transition and nine give 0.9 seconds, so the event at 0.25 in the
        // 0.5 second loop comes at 0.25 and 0.75. The same 0.9 seconds make the normalized time
        // 1.8 below.
        Assert.Equal(2, log.Got.Count(g => g.EndsWith(":pulse")));
        Assert.Equal(0.9f / 0.5f, a.GetCurrentAnimatorStateInfo().NormalizedTime, 4);
    }
}
