namespace Engine;

/// <summary>
/// Wakes resting animators (see <see cref="Animator"/>) at the fixed step or the frame they asked for,
/// before that step's or frame's calls, so a woken animator takes its call in its usual place in the pass.
/// Two rings, of <see cref="MaxRestSteps"/> and <see cref="MaxRestFrames"/> slots: a rest never lasts
/// longer, so each slot holds one step's (one frame's) wake-ups.
/// </summary>
internal sealed class AnimatorRests : EngineSystem
{
    /// <summary>The longest rest, in fixed steps or frames (powers of two); a longer quiet wakes for a look and rests again.</summary>
    public const int MaxRestSteps = 64, MaxRestFrames = 256;

    readonly List<Animator>[] _steps = NewRing(MaxRestSteps);
    readonly List<Animator>[] _frames = NewRing(MaxRestFrames);
    float _stepSeconds = float.NaN;

    static List<Animator>[] NewRing(int slots) => Enumerable.Range(0, slots).Select(_ => new List<Animator>()).ToArray();

    public static AnimatorRests For(World world) => world.GetOrAddSystem<AnimatorRests>();

    /// <summary>Wakes <paramref name="a"/> at the start of fixed step <paramref name="step"/>, at most <see cref="MaxRestSteps"/> ahead.</summary>
    public void WakeAtStep(Animator a, int step)
    {
        if (float.IsNaN(_stepSeconds)) _stepSeconds = World.Clock.FixedDeltaTime;
        _steps[step & (MaxRestSteps - 1)].Add(a);
    }

    /// <summary>Wakes <paramref name="a"/> at the start of frame <paramref name="frame"/>, at most <see cref="MaxRestFrames"/> ahead.</summary>
    public void WakeAtFrame(Animator a, int frame) => _frames[frame & (MaxRestFrames - 1)].Add(a);

    public override void EarlyUpdate() => WakeAll(_frames[World.Clock.FrameCount & (MaxRestFrames - 1)]);

    public override void FixedStep(float dt)
    {
        // the steps slept through are given the step's length of when they were taken: a new length wakes everyone first
        if (dt != _stepSeconds && !float.IsNaN(_stepSeconds))
            foreach (var slot in _steps) WakeAll(slot);
        _stepSeconds = dt;
        WakeAll(_steps[World.Clock.FixedStepCount & (MaxRestSteps - 1)]);
    }

    static void WakeAll(List<Animator> due)
    {
        // a wake-up only puts the animator back in its pass: nothing rests again while this runs
        for (int i = 0; i < due.Count; i++) due[i].Due();
        // PERF: an animator wakes at the step its frame changes, and showing the frame writes its renderer,
        // cold by then: asked for here, all at once, the renderers' lines arrive together rather than one
        // after another in the pass (the animator's step then asks for the render system's copy, see Step)
        for (int i = 0; i < due.Count; i++) CacheHint.Prefetch(due[i].FrameTarget, SpriteRenderer.FrameBytes);
        due.Clear();
    }
}
