/*
 * Checks the Animator by running small controllers in a HeadlessHost, where time moves only as a
 * test steps it. Most tests build an AnimatorController, pass it to Make, add the components that
 * should receive events or values, and then alternate parameter writes with host.Step before
 * asserting on the state name, the normalized time or what a helper recorded. Parameter writes
 * change the state at a later step, not at the call. CountingHook records into a static dictionary
 * that outlives a single test, so each user needs its own key. Controller parsing errors and
 * SpriteFrames.IndexAt are checked without a host.
 */
using Engine;

namespace Engine.Tests.World;

public class AnimatorTests
{
    /// <summary>
    /// Records state entries and exits as text. The tests hand over a factory and never hold the
    /// hook instance, so they find its calls through Key in the static dictionary.
    /// </summary>
    sealed class CountingHook : StateMachineBehaviour
    {
        /// <summary>
        /// Shared by the whole test run and not cleared: two uses of one key would append to the
        /// same list and break the exact comparisons.
        /// </summary>
        public static readonly Dictionary<string, List<string>> Calls = new();
        public string Key = "";
        /// <summary>
        /// Makes and stores the list at the first recorded call, because the assignment also yields
        /// the new list. Before that call the key is absent, and indexing Calls with it throws.
        /// </summary>
        List<string> L => Calls.TryGetValue(Key, out var l) ? l : Calls[Key] = new();
        public override void OnStateEnter(Animator a, AnimatorStateInfo s, int layer) => L.Add($"enter {s.Name}");
        /// <summary>
        /// The flag tells whether the state had played to its end when it was left, so "exit Attack
        /// True" means that normalized time had reached 1 or more.
        /// </summary>
        public override void OnStateExit(Animator a, AnimatorStateInfo s, int layer) => L.Add($"exit {s.Name} {s.NormalizedTime >= 1}");
    }

    sealed class Events : Component, IAnimationEventReceiver
    {
        public readonly List<string> Got = new();
        public void OnAnimationEvent(AnimationClipEvent e) => Got.Add($"{e.FunctionName}:{e.StringParameter}");
    }

    /// <summary>
    /// Target for a curve that names a field of a component. It answers false for names other than
    /// "amount", so a caller can tell that the value was not taken.
    /// </summary>
    sealed class Blend : Component, IAnimatedFields
    {
        public float amount;
        public bool SetAnimatedFloat(string field, float value)
        {
            if (field != nameof(amount)) return false;
            amount = value;
            return true;
        }
    }

    /// <summary>
    /// Gives the animator its controller but takes no step, so a test can still add receivers, set
    /// parameters or change the speed before the default state is entered. The frame time is the
    /// number of seconds that one host.Step advances.
    /// </summary>
    static (HeadlessHost Host, Animator Animator) Make(AnimatorController c, float frame = 0.1f)
    {
        var host = new HeadlessHost(frameTime: frame);
        var go = new GameObject(host.World, "unit");
        var a = go.AddComponent<Animator>();
        a.RuntimeAnimatorController = c;
        return (host, a);
    }

    /// <summary>
    /// Shared controller for the combat tests. Idle is added first and is where the animator
    /// starts, with no default state named. Finisher has no transition leading to it, so a test
    /// that needs it adds its own after this returns.
    /// </summary>
    static AnimatorController Combat()
    {
        var c = new AnimatorController("combat");
        c.AddParameter("Attack", AnimatorParameterType.Trigger)
         .AddParameter("Stand", AnimatorParameterType.Trigger)
         .AddParameter("Moving", AnimatorParameterType.Bool)
         .AddParameter("Combo", AnimatorParameterType.Int)
         .AddParameter("AttackSpd", AnimatorParameterType.Float, 1);
        c.AddState("Idle", new AnimationClip("idle", 1f, loop: true));
        c.AddState("Attack", new AnimationClip("attack", 0.5f));
        c.AddState("Run", new AnimationClip("run", 1f, loop: true));
        c.AddState("Appear", new AnimationClip("appear", 0.3f));
        c.AddState("Finisher", new AnimationClip("finisher", 1f));
        // A null source makes this an any-state transition: Stand can lead to Appear from
        // whichever state is current.
        c.AddTransition(null, "Appear").When("Stand");
        c.AddTransition("Idle", "Attack").When("Attack");
        c.AddTransition("Idle", "Run").When("Moving");
        c.AddTransition("Run", "Idle").When("Moving", AnimatorConditionMode.IfNot);
        // Exit time is counted in clip lengths, not seconds: 1 means 0.5 s for Attack and 0.3 s
        // for Appear below.
        c.AddTransition("Attack", "Idle").AfterExitTime(1f);
        c.AddTransition("Appear", "Idle").AfterExitTime(1f);
        c.Validate();
        return c;
    }

    /// <summary>
    /// The first step settles in Idle before the trigger is set, and the second takes the
    /// transition. A used trigger must read as unset afterwards, and so must a name that the
    /// controller does not define.
    /// </summary>
    [Theory]
    [InlineData("Attack", "Attack")]
    [InlineData("Stand", "Appear")]     // any-state transition
    [InlineData("Nope", "Idle")]        // unknown trigger: ignored, no state change
    public void Trigger_moves_to_its_state_and_is_used_up(string trigger, string expected)
    {
        var (host, a) = Make(Combat());
        host.Step();
        a.SetTrigger(trigger);
        host.Step();
        Assert.Equal(expected, a.CurrentStateName);
        Assert.False(a.IsTriggerSet(trigger));
    }

    /// <summary>
    /// A trigger is cleared by the transition that uses it, not by time passing: set in Run, it
    /// outlasts three steps there and fires after the return to Idle.
    /// </summary>
    [Fact]
    public void Trigger_set_where_no_transition_uses_it_waits_for_one()
    {
        var (host, a) = Make(Combat());
        a.SetBool("Moving", true);
        host.Step(2);
        Assert.Equal("Run", a.CurrentStateName);
        a.SetTrigger("Attack");           // Run has no Attack transition
        host.Step(3);
        Assert.Equal("Run", a.CurrentStateName);
        a.SetBool("Moving", false);
        // Two moves must fit in these steps: Run to Idle because Moving is false, then Idle to
        // Attack on the waiting trigger.
        host.Step(2);                      // back to Idle, where the kept trigger fires
        Assert.Equal("Attack", a.CurrentStateName);
    }

    /// <summary>
    /// Twenty idle steps come first, then one thing changes and the matching transition must
    /// follow. An animator that skips checking transitions while nothing has changed would have to
    /// notice each of these changes: a parameter value, the passing of time, a new transition, a
    /// new default and a new state.
    /// </summary>
    [Theory]
    [InlineData("write", "Fast")]       // the same value written again changes nothing; a new one does
    [InlineData("exit time", "Late")]   // conditions held all along: taken when the time comes
    [InlineData("transition", "Added")] // a transition added to the controller
    [InlineData("default", "Gated")]    // a parameter defined again with a new default
    [InlineData("state", "Later")]      // the state a transition names is added
    public void Steps_that_took_no_transition_take_one_once_what_it_reads_changes(string change, string expected)
    {
        var c = new AnimatorController("gates");
        c.AddParameter("Speed", AnimatorParameterType.Float)
         .AddParameter("Ready", AnimatorParameterType.Bool)
         .AddParameter("Gate", AnimatorParameterType.Bool);
        c.AddState("Idle", new AnimationClip("idle", 1f, loop: true));
        // States without a clip are enough here, since the test looks at which state is entered
        // and not at what it plays.
        foreach (var name in new[] { "Fast", "Late", "Added", "Gated" }) c.AddState(name, null);
        c.AddTransition("Idle", "Fast").When("Speed", AnimatorConditionMode.Greater, 1);
        // An exit time above 1 counts loops: with a 1 s looping clip, 2.5 lies halfway through the
        // third pass.
        c.AddTransition("Idle", "Late").When("Ready").AfterExitTime(2.5f);
        c.AddTransition("Idle", "Gated").When("Gate");
        // This transition has no condition, so the absence of the state "Later" is what holds it
        // back. Once that state exists, it is free to be taken.
        c.AddTransition("Idle", "Later");
        var (host, a) = Make(c);
        // Ready is true from the start, so no parameter write coincides with the moment the exit
        // time is reached. Twenty steps give 2.0, three more give 2.3, and 2.5 comes about two
        // steps later.
        if (change == "exit time") a.SetBool("Ready", true);
        for (int i = 0; i < 20; i++)
        {
            // Speed is written at exactly the threshold. Greater is strict, so 1 does not pass and
            // the later 1.5 does.
            a.SetFloat("Speed", 1);
            host.Step();
        }
        Assert.Equal("Idle", a.CurrentStateName);
        switch (change)
        {
            case "write": a.SetFloat("Speed", 1.5f); break;
            case "exit time": host.Step(3); Assert.Equal("Idle", a.CurrentStateName); break; // 2.3 s of 2.5
            case "transition": c.AddTransition("Idle", "Added"); break;
            // Gate was never set on the animator, so it follows the new default of 1, which counts
            // as true. A parameter that had been set would keep its value instead.
            case "default": c.AddParameter("Gate", AnimatorParameterType.Bool, 1); break;
            case "state": c.AddState("Later", null); break;
        }
        host.StepUntil(() => a.CurrentStateName != "Idle", 3);
        Assert.Equal(expected, a.CurrentStateName);
    }

    /// <summary>
    /// The frame times run from a fraction of the 0.5 s clip to four times its length. However far
    /// a frame overshoots the end, the state must be left once, with normalized time at 1 or more.
    /// </summary>
    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.07f)]
    [InlineData(0.5f)]   // a frame as long as the whole clip
    [InlineData(2f)]     // a frame much longer than the clip
    public void Exit_hook_runs_once_when_normalized_time_reaches_one(float frame)
    {
        // The frame time is part of the key so that the cases do not write into one another's
        // list.
        string key = $"exit{frame}";
        var c = Combat();
        c.FindState("Attack")!.WithHook(() => new CountingHook { Key = key });
        var (host, a) = Make(c, frame);
        host.Step();
        a.SetTrigger("Attack");
        host.Step();
        // Even a 2 s frame must leave Attack current here: the step that enters a state does not
        // also run it to its end and out again.
        Assert.Equal("Attack", a.CurrentStateName);
        // This is the live list, not a copy, so the later assertion on the same variable also sees
        // calls made in the steps that follow.
        var calls = CountingHook.Calls[key];
        Assert.Equal(new[] { "enter Attack" }, calls);
        host.StepUntil(() => a.CurrentStateName == "Idle", 100);
        // The trigger is used up, so these extra steps stay in Idle and would reveal a second exit
        // call.
        host.Step(20);
        Assert.Equal(new[] { "enter Attack", "exit Attack True" }, calls);
    }

    /// <summary>
    /// The expected count is how many of the times 0.5, 1.5, 2.5 and so on lie within the played
    /// time. Fourteen frames of 0.25 s end at 3.5, exactly on the fourth event, which must count in
    /// the frame that ends on it and not again in the next.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 33, 3)]   // 3.3 s of a 1 s loop with an event at 0.5: three passes
    [InlineData(0.25f, 14, 4)]  // the event falls exactly on frame ends: each counts once
    [InlineData(0.3f, 10, 3)]
    [InlineData(2.2f, 1, 2)]    // one long frame crosses the event twice
    public void Clip_event_fires_once_per_loop(float frame, int frames, int expected)
    {
        var c = new AnimatorController("fx");
        var clip = new AnimationClip("spin", 1f, loop: true).AddEvent(0.5f, "TriggerEvent", "hit");
        c.AddState("Spin", clip);
        var (host, a) = Make(c, frame);
        // The receiver sits on the animator's own object and is added before the first step, so
        // that no event is missed.
        var ev = a.GameObject.AddComponent<Events>();
        host.Step(frames);
        Assert.Equal(expected, ev.Got.Count);
        Assert.All(ev.Got, g => Assert.Equal("TriggerEvent:hit", g));
    }

    /// <summary>
    /// On the first pass there is no earlier moment from which playback could cross time 0, so
    /// entering the state must raise the event itself. Later passes raise it as the clip wraps.
    /// </summary>
    [Fact]
    public void Event_at_time_zero_fires_on_entry_and_at_each_loop_start()
    {
        var c = new AnimatorController("fx");
        c.AddState("Spin", new AnimationClip("spin", 1f, loop: true).AddEvent(0f, "InvokeEvent"));
        var (host, a) = Make(c, 0.1f);
        var ev = a.GameObject.AddComponent<Events>();
        host.Step(25); // 2.5 s: entry, 1.0, 2.0
        Assert.Equal(3, ev.Got.Count);
    }

    /// <summary>
    /// Ten steps of 0.1 s over a 2 s clip give 0.5 at speed 1, and other speeds scale that. The
    /// first step counts in full, although it also enters the state. Five decimals are compared so
    /// that 0.0005 is told apart from a state that stands still.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f)]
    [InlineData(2f, 1f)]
    [InlineData(0.001f, 0.0005f)] // a near-zero attack speed still advances, slowly
    [InlineData(0f, 0f)]
    public void Speed_parameter_scales_state_time(float speed, float expectedNormalized)
    {
        var c = new AnimatorController("speed");
        c.AddParameter("AttackSpd", AnimatorParameterType.Float, 1);
        c.AddState("Attack", new AnimationClip("attack", 2f, loop: true)).WithSpeed(1f, "AttackSpd");
        c.Validate();
        var (host, a) = Make(c, 0.1f);
        a.SetFloat("AttackSpd", speed);
        host.Step(10);
        Assert.Equal(expectedNormalized, a.GetCurrentAnimatorStateInfo(0).NormalizedTime, 5);
    }

    /// <summary>
    /// State speed 2 times animator speed 0.5 gives normal pace, so 1 s of a 1 s clip reads 1.
    /// Normalized time keeps counting on a looping clip and does not fall back to 0.
    /// </summary>
    [Fact]
    public void Animator_playback_speed_multiplies_state_speed()
    {
        var c = new AnimatorController("speed");
        c.AddState("Play", new AnimationClip("p", 1f, loop: true)).WithSpeed(2f);
        var (host, a) = Make(c, 0.1f);
        a.Speed = 0.5f;
        host.Step(10);
        Assert.Equal(1f, a.GetCurrentAnimatorStateInfo().NormalizedTime, 4);
    }

    /// <summary>
    /// Greater is strict, so a combo of 2 stays and 3 moves. Unlike a trigger, the value is still
    /// there after the transition has used it.
    /// </summary>
    [Theory]
    [InlineData(0, "Idle")]
    [InlineData(2, "Idle")]
    [InlineData(3, "Finisher")]
    [InlineData(7, "Finisher")]
    public void Int_parameter_drives_a_transition(int combo, string expected)
    {
        var c = Combat();
        c.AddTransition("Idle", "Finisher").When("Combo", AnimatorConditionMode.Greater, 2);
        var (host, a) = Make(c);
        host.Step();
        a.SetInteger("Combo", combo);
        host.Step();
        Assert.Equal(expected, a.CurrentStateName);
        Assert.Equal(combo, a.GetInteger("Combo"));
    }

    /// <summary>
    /// Each row compares the integer with a float threshold, with values on or next to it to pin
    /// the boundary. A single step both starts the animator in A and takes the transition to B.
    /// </summary>
    [Theory]
    [InlineData(AnimatorConditionMode.Equals, 3f, 3, true)]
    [InlineData(AnimatorConditionMode.Equals, 3f, 4, false)]
    [InlineData(AnimatorConditionMode.NotEqual, 3f, 4, true)]
    [InlineData(AnimatorConditionMode.Less, 3f, 2, true)]
    [InlineData(AnimatorConditionMode.Less, 3f, 3, false)]
    public void Int_condition_modes(AnimatorConditionMode mode, float threshold, int value, bool moves)
    {
        var c = new AnimatorController("modes");
        c.AddParameter("N", AnimatorParameterType.Int);
        c.AddState("A", null);
        c.AddState("B", null);
        c.AddTransition("A", "B").When("N", mode, threshold);
        var (host, a) = Make(c);
        a.SetInteger("N", value);
        host.Step();
        Assert.Equal(moves ? "B" : "A", a.CurrentStateName);
    }

    /// <summary>
    /// Counts finished loops the way a game script might, by watching normalized time pass the next
    /// whole number.
    /// </summary>
    sealed class BurstCounter : StateMachineBehaviour
    {
        /// <summary>
        /// The next loop boundary to wait for. It is set back to 1 on entry because normalized time
        /// starts again with the state.
        /// </summary>
        public float time = 1;
        public int Raised;
        public override void OnStateEnter(Animator a, AnimatorStateInfo s, int layer) => time = 1;
        public override void OnStateUpdate(Animator a, AnimatorStateInfo s, int layer)
        {
            // Counts one boundary per update at most, so the count keeps up only while a frame is
            // no longer than a loop. The test below advances 0.2 loops per step.
            if (s.NormalizedTime > time) { Raised++; time += 1; }
        }
    }

    [Fact]
    public void Update_hook_sees_normalized_time_grow_by_one_per_loop()
    {
        var hook = new BurstCounter();
        var c = new AnimatorController("burst");
        // The factory returns the one instance made above, so the test can read Raised from it
        // directly.
        c.AddState("Burst", new AnimationClip("burst", 0.5f, loop: true)).WithHook(() => hook);
        var (host, _) = Make(c, 0.1f);
        host.Step(16); // 1.6 s = 3.2 loops
        Assert.Equal(3, hook.Raised);
    }

    /// <summary>
    /// An empty path binds a curve to the animator's own object, and "body" to the child of that
    /// name. Halfway through the clip each value lies midway between its keys: scale.x runs from 1
    /// to 3 and so reads 2.
    /// </summary>
    [Fact]
    public void Clip_curves_drive_fields_alpha_scale_and_position()
    {
        var clip = new AnimationClip("pop", 1f)
            .AddCurve("", "amount", AnimationCurve.Linear(0, 0, 1, 1))
            .AddCurve("", "alpha", AnimationCurve.Linear(0, 1, 1, 0))
            .AddCurve("", "scale.x", AnimationCurve.Linear(0, 1, 1, 3))
            .AddCurve("body", "position.y", AnimationCurve.Linear(0, 0, 1, 2));
        var c = new AnimatorController("pop");
        c.AddState("Pop", clip);
        var (host, a) = Make(c, 0.25f);
        // The components and the child that the curves name are created after Make but before the
        // first step, so they are present when the curves first apply.
        var blend = a.GameObject.AddComponent<Blend>();
        var sr = a.GameObject.AddComponent<SpriteRenderer>();
        var body = new GameObject(host.World, "body", a.Transform);
        host.Step(2); // 0.5 s
        Assert.Equal(0.5f, blend.amount, 4);
        Assert.Equal(0.5f, sr.Color.A, 4);
        Assert.Equal(2f, a.Transform.LocalScale.X, 4);
        Assert.Equal(1f, body.Transform.LocalPosition.Y, 4);
        host.Step(10); // past the end of a clip that does not loop: holds the last key
        Assert.Equal(1f, blend.amount, 4);
        Assert.Equal(2f, body.Transform.LocalPosition.Y, 4);
    }

    /// <summary>
    /// While disabled, the last state info stays readable and frozen. Enabling again acts as a
    /// fresh start: the state returns to Idle and Moving to its default of false. If Moving kept
    /// its value, the next step could lead back to Run.
    /// </summary>
    [Fact]
    public void Disabled_animator_stops_and_restarts_from_default_state()
    {
        var (host, a) = Make(Combat());
        a.SetBool("Moving", true);
        host.Step(2);
        Assert.Equal("Run", a.CurrentStateName);
        a.Enabled = false;
        float before = a.GetCurrentAnimatorStateInfo().NormalizedTime;
        host.Step(5);
        Assert.Equal(before, a.GetCurrentAnimatorStateInfo().NormalizedTime);
        a.Enabled = true;
        host.Step();
        Assert.Equal("Idle", a.CurrentStateName);
        Assert.False(a.GetBool("Moving"));
    }

    [Fact]
    public void Controller_from_content_runs_like_one_built_in_code()
    {
        // The hook must be registered before parsing, because the content refers to it by name and
        // an unknown name is refused.
        StateHooks.Register("ContentExitHook", () => new CountingHook { Key = "content" });
        const string json = """
        {
          "name": "chest",
          "defaultState": "Closed",
          "parameters": [{"name": "Open", "type": "trigger"}, {"name": "Speed", "type": "float", "default": 2}],
          "clips": [{"name": "open", "length": 1, "events": [{"time": 0.5, "function": "TriggerEvent", "string": "sparkle"}]}],
          "states": [{"name": "Closed"}, {"name": "Opening", "clip": "open", "speedParameter": "Speed", "hooks": ["ContentExitHook"]}, {"name": "Opened"}],
          "transitions": [
            {"from": "Closed", "to": "Opening", "conditions": [{"parameter": "Open", "mode": "if"}]},
            {"from": "Opening", "to": "Opened", "hasExitTime": true, "exitTime": 1}
          ]
        }
        """;
        var c = AnimatorControllerJson.Parse(json, "chest.json");
        var (host, a) = Make(c, 0.1f);
        var ev = a.GameObject.AddComponent<Events>();
        a.SetTrigger("Open");
        // At speed 2 the event at 0.5 in clip time comes after 0.25 s. Eight steps cover the
        // event, the exit at 0.5 s and a few steps in Opened, which would reveal a second event.
        host.Step(8); // speed 2: the 1 s clip ends after 0.5 s
        Assert.Equal("Opened", a.CurrentStateName);
        Assert.Equal(new[] { "TriggerEvent:sparkle" }, ev.Got);
        Assert.Equal(new[] { "enter Opening", "exit Opening True" }, CountingHook.Calls["content"]);
    }

    /// <summary>
    /// Each row holds one mistake, and the error must name both the content and the offending word,
    /// so that an author can find it. The second argument to Parse supplies the name used in the
    /// message.
    /// </summary>
    [Theory]
    [InlineData("""{"states": [{"name": "A"}], "transitions": [{"from": "A", "to": "B"}]}""", "unknown state 'B'")]
    [InlineData("""{"states": [{"name": "A", "colour": 1}]}""", "unknown field 'colour'")]
    [InlineData("""{"parameters": [{"name": "x", "type": "double"}]}""", "unknown type 'double'")]
    [InlineData("""{"states": [{"name": "A", "hooks": ["NoSuchHook"]}]}""", "unknown hook 'NoSuchHook'")]
    [InlineData("""{"states": [{"name": "A"}], "transitions": [{"to": "A", "conditions": [{"parameter": "Go"}]}]}""", "unknown parameter 'Go'")]
    public void Bad_controller_content_names_the_fault(string json, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => AnimatorControllerJson.Parse(json, "bad.json"));
        Assert.Contains("bad.json", e.Message);
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// The controller may grow while an animator is using it. Combo is set before the first step,
    /// and its value survives both the start and the later redefinition, until Rebind goes back to
    /// defaults.
    /// </summary>
    [Fact]
    public void Parameters_added_while_animators_run_take_part_and_a_name_added_again_keeps_its_value()
    {
        var c = Combat();
        c.AddTransition("Idle", "Finisher").When("Finish");   // no such parameter yet: never taken
        var (host, a) = Make(c);
        a.SetInteger("Combo", 3);
        a.SetTrigger("Finish");                                // ignored: unknown
        host.Step(2);
        Assert.Equal("Idle", a.CurrentStateName);
        c.AddParameter("Finish", AnimatorParameterType.Trigger);
        c.AddParameter("Combo", AnimatorParameterType.Int, 7); // defined again: the set value stays
        Assert.Equal(3, a.GetInteger("Combo"));
        host.Step();
        Assert.Equal("Idle", a.CurrentStateName);              // the ignored set did not wait for the parameter
        a.SetTrigger("Finish");
        host.Step();
        Assert.Equal("Finisher", a.CurrentStateName);
        a.Rebind();
        Assert.Equal(7, a.GetInteger("Combo"));                // back to the newest default
    }

    /// <summary>
    /// Each parameter has a different default, -i, and the even ones are then set to 1000 + i, so
    /// two parameters sharing a slot would show as a wrong value.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(8)]
    [InlineData(13)]   // more parameters than the animator holds in itself
    public void Every_parameter_keeps_its_own_value_until_rebind(int count)
    {
        var c = new AnimatorController("many");
        for (int i = 0; i < count; i++) c.AddParameter("p" + i, AnimatorParameterType.Float, -i);
        c.AddState("Idle", new AnimationClip("idle", 1f, loop: true));
        c.AddState("Last", new AnimationClip("last", 1f, loop: true));
        // The condition reads the last parameter added, so the largest case also tests that a
        // transition can find a value beyond those held in the animator itself.
        c.AddTransition("Idle", "Last").When("p" + (count - 1), AnimatorConditionMode.Greater, 100);
        var (host, a) = Make(c);
        host.Step();
        for (int i = 0; i < count; i += 2) a.SetFloat("p" + i, 1000 + i);
        for (int i = 0; i < count; i++) Assert.Equal(i % 2 == 0 ? 1000 + i : -i, a.GetFloat("p" + i));
        // No step runs between the writes above and this one, so it is 101 that the transition
        // sees. For a count of 8 the last index is 7, which the even-only loop left at its
        // default.
        a.SetFloat("p" + (count - 1), 101);
        host.Step();
        Assert.Equal("Last", a.CurrentStateName);
        a.Rebind();
        for (int i = 0; i < count; i++) Assert.Equal(-i, a.GetFloat("p" + i));
    }

    sealed class Looks : ISpriteFrameSource
    {
        public readonly Dictionary<string, Sprite[]> ByClip = new();
        /// <summary>
        /// Answers null for a clip it has no frames for, which lets the test replace the frames of
        /// a single clip.
        /// </summary>
        public IReadOnlyList<Sprite>? FramesOf(string clipName) => ByClip.GetValueOrDefault(clipName);
    }

    /// <summary>
    /// The index is part of each sprite's name, so a test can tell from the name which frame is
    /// showing.
    /// </summary>
    static Sprite[] Frames(string prefix, int n) =>
        Enumerable.Range(0, n).Select(i => new Sprite($"{prefix}{i}", new TextureHandle(1, 64, 64), new Rect(i * 8, 0, 8, 8), new System.Numerics.Vector2(0.5f, 0))).ToArray();

    /// <summary>
    /// In Fixed mode the expected values come from the number of fixed steps taken, so the same
    /// formulas must hold at 30, 60 and 144 frames per second.
    /// </summary>
    [Theory]
    [InlineData(1f / 30)]
    [InlineData(1f / 60)]
    [InlineData(1f / 144)]
    public void Fixed_mode_advances_by_fixed_steps_whatever_the_frame_rate(float frame)
    {
        var c = new AnimatorController("fx");
        c.AddState("Spin", new AnimationClip("spin", 0.3f, loop: true).AddEvent(0.1f, "TriggerEvent", "hit"));
        var (host, a) = Make(c, frame);
        a.UpdateMode = AnimatorUpdateMode.Fixed;
        var ev = a.GameObject.AddComponent<Events>();
        // With a zero fixed step the first host step starts the animator without advancing it, so
        // state time and step count begin together.
        host.World.Clock.FixedDeltaTime = 0;
        host.Step(); // started, no step yet
        host.World.Clock.FixedDeltaTime = 0.02f;
        host.StepSeconds(2f);
        int steps = host.World.Clock.FixedStepCount;
        // Two seconds at 0.02 s make 100 steps. One either way is allowed for rounding, and the
        // assertions below use the actual count.
        Assert.InRange(steps, 99, 101);
        // state time and events follow the steps taken, not the frames drawn
        Assert.Equal(steps * 0.02f / 0.3f, a.GetCurrentAnimatorStateInfo().NormalizedTime, 3);
        // The first event comes at 0.1 s and the next ones 0.3 s apart. After 100 steps, (2.0 -
        // 0.1) / 0.3 is 6.33, rounded down to 6, plus the first makes 7.
        Assert.Equal((int)MathF.Floor((steps * 0.02f - 0.1f) / 0.3f) + 1, ev.Got.Count);
    }

    /// <summary>
    /// Two frames over a 1 s clip show for half a second each, and looping starts them again. A
    /// frame set then supplies the sprites by clip name.
    /// </summary>
    [Fact]
    public void Clip_frames_show_in_turn_over_its_length_and_a_frame_set_replaces_them()
    {
        var c = new AnimatorController("unit");
        c.AddParameter("Attack", AnimatorParameterType.Trigger);
        var idle = new AnimationClip("idle", 1f, loop: true);
        idle.Frames.AddRange(Frames("own", 2));
        c.AddState("Idle", idle);
        c.AddState("Attack", new AnimationClip("attack", 0.4f));
        c.AddTransition("Idle", "Attack").When("Attack");
        c.AddTransition("Attack", "Idle").AfterExitTime(1f);
        var (host, a) = Make(c, 0.1f);
        var sr = a.GameObject.AddComponent<SpriteRenderer>();
        host.Step(); // 0.1 s into idle
        Assert.Equal("own0", sr.Sprite!.Name);
        host.Step(5);  // 0.6 s: the second half
        Assert.Equal("own1", sr.Sprite!.Name);
        host.Step(5);  // wrapped to 0.1 s
        Assert.Equal("own0", sr.Sprite!.Name);

        var look = new Looks();
        // The key is the clip name "attack", not the state name "Attack".
        look.ByClip["attack"] = Frames("red", 4);
        a.FrameSet = look;
        a.SetTrigger("Attack");
        var seen = new List<string>();
        // This step enters Attack at time 0, so the four steps in the loop see it at 0.1, 0.2, 0.3
        // and 0.4 s, the last being the exit.
        host.Step(); // the transition
        for (int i = 0; i < 4; i++)
        {
            host.Step();
            seen.Add(a.CurrentStateName == "Attack" ? sr.Sprite!.Name : "left");
        }
        // 0.4 s over four frames, 0.1 s each: the last shows as the exit time is reached
        Assert.Equal(new[] { "red1", "red2", "red3", "left" }, seen);
        Assert.Equal("Idle", a.CurrentStateName);
    }

    /// <summary>
    /// The expected index is time / length * count rounded down and held at count - 1: 0.999 of
    /// four frames is 3.996 and gives 3, while 1 would give 4 and is held at 3.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 4, 0)]
    [InlineData(0.999f, 1f, 4, 3)]
    [InlineData(1f, 1f, 4, 3)]     // a clip held at its end shows its last frame
    [InlineData(0.5f, 0f, 3, 2)]   // a clip of no length is at its end at once
    [InlineData(0.3f, 1f, 1, 0)]
    public void Frame_index_spreads_frames_evenly(float time, float length, int count, int expected) =>
        Assert.Equal(expected, SpriteFrames.IndexAt(time, length, count));
}
