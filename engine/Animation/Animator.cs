using System.Numerics;

namespace Engine;

/// <summary>
/// Runs an <see cref="AnimatorController"/> on its object. Each frame: advance the state's time by the
/// frame time x <see cref="Speed"/> x the state's speed (times its speed parameter), drive the clip's
/// curves, fire the clip's events that were passed (once per loop), run the state's update hooks with
/// the normalized time, then take the first transition that holds (any-state transitions first).
/// Triggers stay set until a transition uses them. A disabled animator does nothing; switched on again
/// it starts over from the default state with default parameters.
/// A clip's sprite frames (its own, or those the animator's <see cref="FrameSet"/> gives for it) are
/// shown in turn over the clip's length on <see cref="FrameTarget"/>, on the same clock as its events and
/// its exit times. With <see cref="AnimatorUpdateMode.Fixed"/> the animator advances on the world's fixed
/// step instead of the rendered frame, so what its events do does not depend on the frame rate.
/// PERF: an animator whose next steps would only add time (no frame to change, no event to raise, no
/// exit time to reach, no curve or update hook) rests: it leaves the loop's pass until the step where
/// something happens, or until a parameter, its speed or its frames change, and is then given the time
/// it slept through, exactly as the steps would have added it (on the frame clock: the clock's own
/// sum). A shared controller or clip edited while it rests is seen within <see cref="AnimatorRests.MaxRestSteps"/> steps or <see cref="AnimatorRests.MaxRestFrames"/> frames.
/// </summary>
public sealed class Animator : Component
{
    AnimatorController? _controller;
    // PERF: parameter values by the controller's slot, the first ones inside the animator itself (a unit's
    // controller has a handful), so reading or setting one touches no other object; a slot not set reads
    // the parameter's default
    InlineValues _inline;
    ParamValue[] _overflow = [];
    readonly Dictionary<AnimatorState, HookSet> _hooks = new();
    // the current state's hooks, so the per-frame update hook call needs no map lookup
    AnimatorState? _hooksOf;
    HookSet? _hooksOfState;
    bool _hooksOfUpdate; // PERF: whether they act on update, kept here so a step of a state whose hooks do not reads no hook set

    /// <summary>A state's hooks on this animator, and whether any of them does something on update.</summary>
    sealed class HookSet(StateMachineBehaviour[] hooks)
    {
        public readonly StateMachineBehaviour[] Hooks = hooks;
        // PERF: most hooks act on enter or exit only; a state whose hooks all leave the update empty skips it
        public readonly bool Updates = hooks.Any(h => StateMachineBehaviour.OverridesUpdate(h.GetType()));
    }
    Clock? _clock;
    readonly Dictionary<CurveBinding, Action<float>?> _bindings = new();
    AnimatorState? _state;
    float _time;
    bool _entered;
    bool _resetOnEnable;
    // PERF: after a scan of the transitions took none, none can be taken until a parameter changes, the
    // state changes, the controller changes shape, or the normalized time reaches the lowest exit time
    // that was still ahead; until then a step scans nothing
    bool _settled;
    float _settledUntil;
    int _settledSlots, _settledTransitions, _settledStates;
    // PERF: the current state's speed parameter slot, resolved once per state entry and parameter layout
    AnimatorState? _speedOf;
    int _speedVersion;
    int _speedSlot;
    AnimatorParameter? _speedParam;

    float _speed = 1f;
    AnimatorUpdateMode _updateMode;
    // resting (see the class notes): its time not brought up to date; _restFrom is the fixed step (or
    // _restClock the clock reading) its time was last brought to, _restStep what one fixed step adds
    bool _resting;
    int _restFrom;
    double _restClock;
    float _restStep;
    AnimatorRests? _rests;

    public Animator() => ActivePasses = ComponentPasses.Update;

    /// <summary>Playback speed of the whole animator.</summary>
    public float Speed
    {
        get => _speed;
        set
        {
            if (_resting && value != _speed) Wake();
            _speed = value;
        }
    }

    /// <summary>Which clock advances the animator.</summary>
    public AnimatorUpdateMode UpdateMode
    {
        get => _updateMode;
        set
        {
            if (_updateMode == value) return;
            Wake();
            _updateMode = value;
            ActivePasses = ClockPass; // PERF: the loop calls it only in the pass its clock runs in
        }
    }

    ComponentPasses ClockPass => _updateMode == AnimatorUpdateMode.Fixed ? ComponentPasses.FixedUpdate : ComponentPasses.Update;

    public bool UseUnscaledTime
    {
        get => UpdateMode == AnimatorUpdateMode.UnscaledTime;
        set => UpdateMode = value ? AnimatorUpdateMode.UnscaledTime : AnimatorUpdateMode.Normal;
    }

    /// <summary>Frames by clip that replace the clips' own (one controller drawn in many looks).</summary>
    public ISpriteFrameSource? FrameSet
    {
        get => _frameSet;
        set
        {
            Wake();
            _frameSet = value;
            _framesOf = null;
        }
    }

    /// <summary>The renderer the frames are shown on; the one on the animator's object when none is set.</summary>
    public SpriteRenderer? FrameTarget { get; set; }

    ISpriteFrameSource? _frameSet;
    // the current clip's frames, looked up once per state entry
    AnimationClip? _framesOf;
    IReadOnlyList<Sprite>? _frames;
    int _frameShown = -1;

    /// <summary>Raised for every clip event, before the object's receivers get it.</summary>
    public event Action<Animator, AnimationClipEvent>? EventRaised;

    public AnimatorController? RuntimeAnimatorController
    {
        get => _controller;
        set
        {
            _controller = value;
            ResetMachine();
        }
    }

    /// <summary>Stable id of a parameter or state name (32-bit FNV-1a); compute once and keep it.</summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            uint h = 2166136261;
            foreach (char c in name) { h ^= c; h *= 16777619; }
            return (int)h;
        }
    }

    // ---- parameters ----

    public bool HasParameter(int id) => _controller?.FindParameter(id) != null;
    public bool HasParameter(string name) => HasParameter(StringToHash(name));

    struct ParamValue
    {
        public float Value;
        public bool IsSet;
    }

    /// <summary>The slot of the parameter when the controller has it with that type, else -1.</summary>
    int Slot(int id, AnimatorParameterType type) =>
        _controller != null && _controller.FindSlot(id, out var p) is var slot and >= 0 && p!.Type == type ? slot : -1;

    const int InlineSlots = 8;

    [System.Runtime.CompilerServices.InlineArray(InlineSlots)]
    struct InlineValues
    {
        ParamValue _first;
    }

    float Value(int slot, AnimatorParameter p)
    {
        if (slot < InlineSlots) return _inline[slot].IsSet ? _inline[slot].Value : p.DefaultValue;
        slot -= InlineSlots;
        return slot < _overflow.Length && _overflow[slot].IsSet ? _overflow[slot].Value : p.DefaultValue;
    }

    /// <summary>The parameter's value when the controller has it with that type, else 0: one lookup.</summary>
    float Read(int id, AnimatorParameterType type) =>
        _controller != null && _controller.FindSlot(id, out var p) is var slot and >= 0 && p!.Type == type ? Value(slot, p) : 0;

    void Store(int slot, float value)
    {
        if (slot < 0) return;
        var v = new ParamValue { Value = value, IsSet = true };
        if (slot < InlineSlots)
        {
            ref var at = ref _inline[slot];
            if (!(at.IsSet && at.Value == value)) Changed(); // a write of the same value changes no condition
            at = v;
            return;
        }
        slot -= InlineSlots;
        if (slot >= _overflow.Length) Array.Resize(ref _overflow, _controller!.ParameterSlots - InlineSlots);
        if (!(_overflow[slot].IsSet && _overflow[slot].Value == value)) Changed();
        _overflow[slot] = v;
    }

    /// <summary>A parameter changed: transitions are scanned again, and a resting animator takes its steps again.</summary>
    void Changed()
    {
        _settled = false;
        if (_resting) Wake();
    }

    // parameters the controller does not have are ignored: one template's code drives many controllers
    public void SetFloat(int id, float value) => Store(Slot(id, AnimatorParameterType.Float), value);
    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value);
    public float GetFloat(int id) => Read(id, AnimatorParameterType.Float);
    public float GetFloat(string name) => GetFloat(StringToHash(name));
    public void SetInteger(int id, int value) => Store(Slot(id, AnimatorParameterType.Int), value);
    public void SetInteger(string name, int value) => SetInteger(StringToHash(name), value);
    public int GetInteger(int id) => (int)Read(id, AnimatorParameterType.Int);
    public int GetInteger(string name) => GetInteger(StringToHash(name));
    public void SetBool(int id, bool value) => Store(Slot(id, AnimatorParameterType.Bool), value ? 1 : 0);
    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value);
    public bool GetBool(int id) => Read(id, AnimatorParameterType.Bool) != 0;
    public bool GetBool(string name) => GetBool(StringToHash(name));
    public void SetTrigger(int id) => Store(Slot(id, AnimatorParameterType.Trigger), 1);
    public void SetTrigger(string name) => SetTrigger(StringToHash(name));
    public void ResetTrigger(int id) => Store(Slot(id, AnimatorParameterType.Trigger), 0);
    public void ResetTrigger(string name) => ResetTrigger(StringToHash(name));
    public bool IsTriggerSet(string name) => Read(StringToHash(name), AnimatorParameterType.Trigger) != 0;

    // ---- state ----

    public string? CurrentStateName => _state?.Name;

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex = 0)
    {
        if (_state == null) return default;
        Wake(); // its time as the steps it slept through would have left it
        return new AnimatorStateInfo(_state.Name, _state.Hash, NormalizedTime, _state.Length, _state.Loop, StateSpeed(_state));
    }

    float NormalizedTime => _state == null ? 0 : _state.Length > 0 ? _time / _state.Length : _time > 0 ? 1 : 0;

    float StateSpeed(AnimatorState s)
    {
        if (s.SpeedParameter == null) return s.Speed;
        var controller = _controller;
        if (controller == null) return s.Speed * 0;
        if (_speedOf != s || _speedVersion != controller.SlotVersion)
        {
            int slot = controller.FindSlot(s.SpeedParameterHash, out var p);
            _speedSlot = slot >= 0 && p!.Type == AnimatorParameterType.Float ? slot : -1;
            _speedParam = p;
            _speedOf = s;
            _speedVersion = controller.SlotVersion;
        }
        return s.Speed * (_speedSlot >= 0 ? Value(_speedSlot, _speedParam!) : 0);
    }

    /// <summary>Jumps to a state at a normalized time (exit hooks of the old state, enter hooks of the new run).</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0)
    {
        var s = _controller?.FindState(stateName);
        if (s == null) { Log.Warning($"Animator on '{Name}': no state '{stateName}'"); return; }
        Wake();
        if (_state != null && _entered) RunHooks(_state, HookCall.Exit);
        Enter(s);
        _time = normalizedTime * s.Length;
    }

    /// <summary>Back to the default state with default parameters, no hooks run.</summary>
    public void Rebind() => ResetMachine();

    void ResetMachine()
    {
        _inline = default;
        Array.Clear(_overflow);
        _hooks.Clear();
        _hooksOf = null;
        _hooksOfState = null;
        _hooksOfUpdate = false;
        _bindings.Clear();
        _state = null;
        _entered = false;
        _time = 0;
        _framesOf = null;
        _settled = false;
        _speedOf = null;
        StopResting();
    }

    protected override void OnEnable()
    {
        if (_resetOnEnable) ResetMachine();
        _resetOnEnable = false;
    }

    protected override void OnDisable()
    {
        _resetOnEnable = true;
        StopResting();
    }

    protected override void Update()
    {
        if (_updateMode == AnimatorUpdateMode.Fixed) return;
        var clock = _clock ??= GameObject.World.Clock;
        Step(_updateMode == AnimatorUpdateMode.UnscaledTime ? clock.UnscaledDeltaTime : clock.DeltaTime, fromLoop: true);
    }

    protected override void FixedUpdate()
    {
        if (_updateMode != AnimatorUpdateMode.Fixed) return;
        var clock = _clock ??= GameObject.World.Clock;
        Step(clock.FixedDeltaTime, fromLoop: true);
    }

    /// <summary>Runs one step of <paramref name="deltaTime"/> seconds (the frame loop calls it through Update).</summary>
    public void Advance(float deltaTime) => Step(deltaTime, fromLoop: false);

    void Step(float deltaTime, bool fromLoop)
    {
        if (_resting) Wake();
        // PERF: a new frame writes the render system's copy of the renderer: asked for now, it arrives while the step works
        FrameTarget?.PrefetchCopy();
        if (_controller == null) return;
        if (!_entered)
        {
            var first = _controller.DefaultState is { } d ? _controller.FindState(d) : null;
            if (first == null) return;
            Enter(first);
        }
        var state = _state!;
        float prev = _time;
        _time += Math.Max(0, deltaTime) * Speed * StateSpeed(state);
        if (state.Clip is { } clip)
        {
            ApplyCurves(clip, _time);
            ShowFrame(clip, _time);
            FireEvents(clip, prev, _time, _justEntered);
        }
        _justEntered = false;
        RunHooks(state, HookCall.Update);
        if (_state != state) return;
        if (!StillSettled()) TryTransition(state);
        // only a step the loop made can start a rest: the loop's clock tells which steps it then misses
        if (fromLoop && _settled && LoopWorld != null) TryRest(state);
    }

    bool StillSettled()
    {
        var c = _controller!;
        return _settled && NormalizedTime < _settledUntil && _settledSlots == c.SlotVersion &&
               _settledTransitions == c.Transitions.Count && _settledStates == c.States.Count;
    }

    bool _justEntered;

    /// <summary>Rests when the next steps would only add time; see the class notes.</summary>
    void TryRest(AnimatorState state)
    {
        if (_justEntered || !StillSettled()) return;
        if (state.Hooks.Count > 0 && (_hooksOf != state || _hooksOfUpdate)) return;
        var clip = state.Clip;
        if (clip != null && (clip.Curves.Count > 0 || _framesOf != clip)) return;
        var clock = _clock ??= GameObject.World.Clock;
        var rests = _rests ??= AnimatorRests.For(LoopWorld!);
        if (_updateMode == AnimatorUpdateMode.Fixed)
        {
            // the same product a step takes, so the steps slept through add exactly what they would have
            float step = Math.Max(0, clock.FixedDeltaTime) * Speed * StateSpeed(state);
            int quiet = QuietSteps(state, step, AnimatorRests.MaxRestSteps - 1);
            if (quiet == 0) return;
            _restStep = step;
            _restFrom = clock.FixedStepCount;
            rests.WakeAtStep(this, clock.FixedStepCount + quiet + 1);
        }
        else
        {
            // a frame's time is not known ahead: rest only where no amount of time changes anything
            if (!Timeless(state)) return;
            _restClock = FrameClock(clock);
            rests.WakeAtFrame(this, clock.FrameCount + AnimatorRests.MaxRestFrames);
        }
        _resting = true;
        ActivePasses = ComponentPasses.None;
    }

    double FrameClock(Clock clock) => _updateMode == AnimatorUpdateMode.UnscaledTime ? clock.UnscaledTime : clock.Time;

    /// <summary>How many of the next steps (of <paramref name="step"/> seconds, up to <paramref name="max"/>) change no frame, raise no event and reach no exit time.</summary>
    int QuietSteps(AnimatorState state, float step, int max)
    {
        if (!(step >= 0)) return 0;
        var clip = state.Clip;
        var frames = _frames;
        float t = _time;
        for (int k = 0; k < max; k++)
        {
            float prev = t;
            t += step;
            if (NormalizedAt(state, t) >= _settledUntil) return k;
            if (clip == null) continue;
            if (frames is { Count: > 0 } && SpriteFrames.IndexAt(ClipBindings.ClipTime(t, clip.Length, clip.Loop), clip.Length, frames.Count) != _frameShown) return k;
            foreach (var e in clip.Events)
                if (EventPasses(e, clip, prev, t, false) != 0) return k;
        }
        return max;
    }

    /// <summary>Whether no time added to the state changes a frame, raises an event or reaches an exit time.</summary>
    bool Timeless(AnimatorState state)
    {
        float rate = Speed * StateSpeed(state);
        if (!(rate >= 0)) return false;
        if (rate == 0) return true;
        if (!float.IsPositiveInfinity(_settledUntil)) return false;
        var clip = state.Clip;
        if (clip == null) return true;
        bool atEnd = clip.Length <= 0 || !clip.Loop && _time >= clip.Length; // held on its last frame from here on
        if (_frames is { Count: > 0 } frames && !(frames.Count == 1 ? _frameShown == 0 : atEnd && _frameShown == frames.Count - 1)) return false;
        if (clip.Events.Count == 0) return true;
        if (clip.Loop && clip.Length > 0) return false;
        foreach (var e in clip.Events)
            if (Math.Min(e.Time, clip.Length) > _time) return false;
        return true;
    }

    static float NormalizedAt(AnimatorState s, float time) => s.Length > 0 ? time / s.Length : time > 0 ? 1 : 0;

    /// <summary>
    /// Back in its pass, with its time brought to where the calls it missed would have left it: the
    /// steps, or the frame clock, up to the call now due, which it then makes itself.
    /// </summary>
    internal void Wake()
    {
        if (!_resting) return;
        var state = _state!;
        var world = LoopWorld!;
        var clock = _clock!;
        if (_updateMode == AnimatorUpdateMode.Fixed)
        {
            int missed = clock.FixedStepCount - _restFrom - 1 + (world.PassReached(this, ComponentLoop.FixedUpdateBit) ? 1 : 0);
            for (int i = 0; i < missed; i++) _time += _restStep;
        }
        else
        {
            double now = FrameClock(clock);
            if (!world.PassReached(this, ComponentLoop.UpdateBit))
                now -= _updateMode == AnimatorUpdateMode.UnscaledTime ? clock.UnscaledDeltaTime : clock.DeltaTime;
            if (now > _restClock) _time += (float)(now - _restClock) * Speed * StateSpeed(state);
        }
        StopResting();
    }

    /// <summary>
    /// A wake-up call: back in its pass, where its own call brings its time up to date. PERF: this touches
    /// only what the loop keeps on every component, as the call comes a while before the animator's turn.
    /// A call meant for an earlier rest (one a parameter cut short) makes it look one step early: harmless.
    /// </summary>
    internal void Due()
    {
        if (ActivePasses == ComponentPasses.None) ActivePasses = ClockPass;
    }

    void StopResting()
    {
        _resting = false;
        ActivePasses = ClockPass;
    }

    /// <summary>Whether the animator is out of its pass, resting (see the class notes).</summary>
    public bool IsResting => _resting && ActivePasses == ComponentPasses.None;

    void Enter(AnimatorState s)
    {
        _state = s;
        _settled = false;
        _framesOf = null;
        _time = 0;
        _entered = true;
        _justEntered = true;
        RunHooks(s, HookCall.Enter);
    }

    void TryTransition(AnimatorState state)
    {
        float n = NormalizedTime;
        var controller = _controller!;
        float until = float.PositiveInfinity;
        // any-state transitions take precedence, as they interrupt whatever plays
        for (int pass = 0; pass < 2; pass++)
        {
            foreach (var t in controller.Transitions)
            {
                if (pass == 0 ? t.From != null : t.FromHash != state.Hash || t.From != state.Name) continue;
                if (pass == 0 && t.ToHash == state.Hash && t.To == state.Name && !t.CanTransitionToSelf) continue;
                if (t.HasExitTime && n < t.ExitTime)
                {
                    until = MathF.Min(until, t.ExitTime);
                    continue;
                }
                if (!ConditionsHold(t)) continue;
                var next = controller.FindState(t.ToHash);
                if (next == null) continue;
                foreach (var c in t.Conditions) Store(Slot(c.Hash, AnimatorParameterType.Trigger), 0);
                RunHooks(state, HookCall.Exit);
                if (_state != state || IsDestroyed) return; // an exit hook moved or destroyed the animator
                Enter(next);
                return;
            }
        }
        // none taken: the same scan takes none again until something it reads changes
        _settled = true;
        _settledUntil = until;
        _settledSlots = controller.SlotVersion;
        _settledTransitions = controller.Transitions.Count;
        _settledStates = controller.States.Count;
    }

    bool ConditionsHold(AnimatorTransition t)
    {
        var controller = _controller!;
        var conditions = t.Conditions;
        if (conditions.Count == 0) return true;
        var cache = controller.ConditionSlots(t);
        for (int i = 0; i < conditions.Count; i++)
        {
            var c = conditions[i];
            // a condition replaced in the list since the slots were resolved is looked up afresh
            int slot = cache.Hashes[i] == c.Hash ? cache.Slots[i] : controller.FindSlot(c.Hash, out _);
            if (slot < 0) return false;
            float v = Value(slot, controller.SlotParameter(slot));
            bool ok = c.Mode switch
            {
                AnimatorConditionMode.If => v != 0,
                AnimatorConditionMode.IfNot => v == 0,
                AnimatorConditionMode.Greater => v > c.Threshold,
                AnimatorConditionMode.Less => v < c.Threshold,
                AnimatorConditionMode.Equals => v == c.Threshold,
                AnimatorConditionMode.NotEqual => v != c.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    enum HookCall { Enter, Update, Exit }

    void RunHooks(AnimatorState s, HookCall call)
    {
        if (call == HookCall.Update && _hooksOf == s && !_hooksOfUpdate) return;
        if (s.Hooks.Count == 0) return;
        var set = _hooksOfState;
        if (_hooksOf != s || set == null)
        {
            if (!_hooks.TryGetValue(s, out set))
            {
                var made = new StateMachineBehaviour[s.Hooks.Count];
                for (int i = 0; i < made.Length; i++) made[i] = s.Hooks[i]();
                _hooks[s] = set = new HookSet(made);
            }
            _hooksOf = s;
            _hooksOfState = set;
            _hooksOfUpdate = set.Updates;
        }
        if (call == HookCall.Update && !set.Updates) return;
        var info = new AnimatorStateInfo(s.Name, s.Hash, NormalizedTime, s.Length, s.Loop, StateSpeed(s));
        foreach (var h in set.Hooks)
        {
            try
            {
                switch (call)
                {
                    case HookCall.Enter: h.OnStateEnter(this, info, 0); break;
                    case HookCall.Update: h.OnStateUpdate(this, info, 0); break;
                    default: h.OnStateExit(this, info, 0); break;
                }
            }
            catch (Exception e) { Log.Exception(e, $"{h.GetType().Name} in state '{s.Name}' on '{Name}'"); }
        }
    }

    // ---- clips ----

    /// <summary>The sprite frame of <paramref name="clip"/> at <paramref name="time"/>, written only when it changes.</summary>
    void ShowFrame(AnimationClip clip, float time)
    {
        if (_framesOf != clip)
        {
            _framesOf = clip;
            _frames = _frameSet?.FramesOf(clip.Name) ?? (clip.Frames.Count > 0 ? clip.Frames : null);
            _frameShown = -1;
        }
        var frames = _frames;
        if (frames == null || frames.Count == 0) return;
        int i = SpriteFrames.IndexAt(ClipBindings.ClipTime(time, clip.Length, clip.Loop), clip.Length, frames.Count);
        if (i == _frameShown) return;
        var target = FrameTarget ??= GetComponent<SpriteRenderer>();
        if (target == null) return;
        _frameShown = i;
        target.Sprite = frames[i];
    }

    /// <summary>The sprite frame the animator shows now, or -1 when its clip has none.</summary>
    public int CurrentFrameIndex => _frameShown;

    void FireEvents(AnimationClip clip, float prev, float cur, bool fromStart)
    {
        if (clip.Events.Count == 0) return;
        foreach (var e in clip.Events)
        {
            int times = EventPasses(e, clip, prev, cur, fromStart);
            for (int i = 0; i < times; i++) Raise(e);
        }
    }

    /// <summary>How many times a step from <paramref name="prev"/> to <paramref name="cur"/> passes the event.</summary>
    static int EventPasses(AnimationClipEvent e, AnimationClip clip, float prev, float cur, bool fromStart)
    {
        float len = clip.Length;
        if (clip.Loop && len > 0)
        {
            // passes of e.Time + k x len in (prev, cur]; the entry frame also takes an event at 0
            float lo = fromStart ? prev - 1e-6f : prev;
            return (int)(MathF.Floor((cur - e.Time) / len) - MathF.Floor((lo - e.Time) / len));
        }
        float t = Math.Min(e.Time, len);
        return (fromStart ? t >= prev : t > prev) && t <= cur ? 1 : 0;
    }

    void Raise(AnimationClipEvent e)
    {
        try { EventRaised?.Invoke(this, e); }
        catch (Exception ex) { Log.Exception(ex, $"animation event '{e.FunctionName}' on '{Name}'"); }
        var comps = GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not IAnimationEventReceiver r || comps[i].IsDestroyed) continue;
            try { r.OnAnimationEvent(e); }
            catch (Exception ex) { Log.Exception(ex, $"animation event '{e.FunctionName}' on '{Name}'"); }
        }
    }

    void ApplyCurves(AnimationClip clip, float time)
    {
        if (clip.Curves.Count == 0) return;
        ClipBindings.Apply(_bindings, GameObject, clip.Curves, ClipBindings.ClipTime(time, clip.Length, clip.Loop));
    }
}

/// <summary>Which clock advances an animator.</summary>
public enum AnimatorUpdateMode
{
    /// <summary>The rendered frame's scaled time.</summary>
    Normal,
    /// <summary>The rendered frame's unscaled time (menus that run while the game is paused).</summary>
    UnscaledTime,
    /// <summary>The world's fixed step, beside physics and the simulation.</summary>
    Fixed,
}

/// <summary>Sprite frames by clip name, for an animator that draws one controller in its own look.</summary>
public interface ISpriteFrameSource
{
    /// <summary>The frames of the clip, or none to keep the clip's own.</summary>
    IReadOnlyList<Sprite>? FramesOf(string clipName);
}

/// <summary>A clip's frames spread evenly over its length.</summary>
public static class SpriteFrames
{
    /// <summary>The frame shown at <paramref name="clipTime"/> seconds into a clip of <paramref name="length"/> seconds.</summary>
    public static int IndexAt(float clipTime, float length, int count)
    {
        if (count <= 1 || length <= 0) return count > 0 && length <= 0 ? count - 1 : 0;
        int i = (int)(clipTime / length * count);
        return i < 0 ? 0 : i >= count ? count - 1 : i;
    }
}

/// <summary>Turns a curve's path and property into a setter on the object it names.</summary>
public static class ClipBindings
{
    /// <summary>Time within a clip: wrapped when it loops, held at the end when it does not.</summary>
    public static float ClipTime(float time, float length, bool loop) =>
        length <= 0 ? 0 : loop ? time - MathF.Floor(time / length) * length : Math.Min(time, length);

    /// <summary>Evaluates every curve at <paramref name="time"/> on the object, resolving each binding once into <paramref name="cache"/>.</summary>
    public static void Apply(Dictionary<CurveBinding, Action<float>?> cache, GameObject root, List<CurveBinding> curves, float time)
    {
        foreach (var b in curves)
        {
            if (!cache.TryGetValue(b, out var set)) cache[b] = set = Resolve(root, b);
            set?.Invoke(b.Curve.Evaluate(time));
        }
    }

    /// <summary>A setter for the binding, or none (logged) when the path or property names nothing.</summary>
    public static Action<float>? Resolve(GameObject root, CurveBinding b)
    {
        var target = root.Transform;
        if (b.Path.Length > 0)
        {
            foreach (var part in b.Path.Split('/'))
            {
                target = target.Find(part)!;
                if (target == null) { Log.Warning($"clip curve on '{root.Name}': no child '{b.Path}'"); return null; }
            }
        }
        var go = target.GameObject;
        var tr = target;
        switch (b.Property)
        {
            case "position.x": return v => tr.LocalPosition = tr.LocalPosition with { X = v };
            case "position.y": return v => tr.LocalPosition = tr.LocalPosition with { Y = v };
            case "position.z": return v => tr.LocalPosition = tr.LocalPosition with { Z = v };
            case "scale.x": return v => tr.LocalScale = tr.LocalScale with { X = v };
            case "scale.y": return v => tr.LocalScale = tr.LocalScale with { Y = v };
            case "scale.z": return v => tr.LocalScale = tr.LocalScale with { Z = v };
            case "rotation.z": return v => tr.LocalEulerAngles = tr.LocalEulerAngles with { Z = v };
            case "active": return v => go.SetActive(v > 0.5f);
        }
        if (b.Property is "alpha" or "color.a" or "color.r" or "color.g" or "color.b" && go.GetComponent<SpriteRenderer>() is { } sr)
        {
            return b.Property switch
            {
                "color.r" => v => sr.Color = sr.Color with { R = v },
                "color.g" => v => sr.Color = sr.Color with { G = v },
                "color.b" => v => sr.Color = sr.Color with { B = v },
                _ => v => sr.Color = sr.Color with { A = v },
            };
        }
        var fields = new List<IAnimatedFields>();
        go.GetComponents(fields);
        if (fields.Count > 0)
        {
            string name = b.Property;
            return v =>
            {
                foreach (var f in fields)
                    if (f.SetAnimatedFloat(name, v)) return;
            };
        }
        Log.Warning($"clip curve on '{root.Name}': nothing takes '{b.Property}' at '{b.Path}'");
        return null;
    }
}
