using Engine;

namespace Quillfen.Combat;

/// <summary>
/// The animator controllers of the battle effects, built once: a fade on "Disappear", the ice spike's
/// growth, a hit flash and a shield's pulse. Clips drive the sprite on the animator's own object.
/// </summary>
public static class EffectAnimators
{
    public const string DisappearTrigger = "Disappear";

    static AnimatorController? _fade, _spike, _flash, _pulse;

    /// <summary>Shown until "Disappear", then fades out over 0.3 s.</summary>
    public static AnimatorController Fade => _fade ??= Build("fx_fade", new AnimationClip("fx_shown", 1, loop: true), FadeOut("fx_fade_out", 0.3f));

    /// <summary>The child of a spike that carries its sprite (the spike itself scales as it grows).</summary>
    public const string SpikeShape = "shape";

    /// <summary>Grows from nothing in 0.15 s when its animator is switched on, fades and sinks on "Disappear".</summary>
    public static AnimatorController Spike => _spike ??= Build("fx_ice_spike",
        new AnimationClip("fx_spike_grow", 0.15f)
            .AddCurve("", "scale.x", AnimationCurve.Linear(0, 0.2f, 0.15f, 1))
            .AddCurve("", "scale.y", AnimationCurve.Linear(0, 0, 0.15f, 1))
            .AddCurve(SpikeShape, "alpha", AnimationCurve.Constant(1)),
        new AnimationClip("fx_spike_melt", 0.3f)
            .AddCurve(SpikeShape, "alpha", AnimationCurve.Linear(0, 1, 0.3f, 0))
            .AddCurve("", "scale.y", AnimationCurve.Linear(0, 1, 0.3f, 0.4f)));

    /// <summary>A burst of light: swells and fades in 0.25 s, once.</summary>
    public static AnimatorController Flash => _flash ??= Single("fx_flash", new AnimationClip("fx_flash", 0.25f)
        .AddCurve("", "scale.x", AnimationCurve.Linear(0, 0.5f, 0.25f, 1.3f))
        .AddCurve("", "scale.y", AnimationCurve.Linear(0, 0.5f, 0.25f, 1.3f))
        .AddCurve("", "alpha", AnimationCurve.Linear(0, 1, 0.25f, 0)));

    /// <summary>A bubble that swells in, breathes and fades out over 1.2 s.</summary>
    public static AnimatorController Pulse => _pulse ??= Single("fx_pulse", new AnimationClip("fx_pulse", 1.2f)
        .AddCurve("", "alpha", new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.15f, 0.75f), new Keyframe(0.9f, 0.6f), new Keyframe(1.2f, 0)))
        .AddCurve("", "scale.x", new AnimationCurve(new Keyframe(0, 0.6f), new Keyframe(0.15f, 1.05f), new Keyframe(0.6f, 0.95f), new Keyframe(1.2f, 1.1f)))
        .AddCurve("", "scale.y", new AnimationCurve(new Keyframe(0, 0.6f), new Keyframe(0.15f, 1.05f), new Keyframe(0.6f, 0.95f), new Keyframe(1.2f, 1.1f))));

    static AnimationClip FadeOut(string name, float length) =>
        new AnimationClip(name, length).AddCurve("", "alpha", AnimationCurve.Linear(0, 1, length, 0));

    static AnimatorController Build(string name, AnimationClip shown, AnimationClip gone)
    {
        var c = new AnimatorController(name);
        c.AddParameter(DisappearTrigger, AnimatorParameterType.Trigger);
        c.AddState("Shown", shown);
        c.AddState("Disappear", gone);
        c.AddTransition(null, "Disappear").When(DisappearTrigger);
        return c;
    }

    static AnimatorController Single(string name, AnimationClip clip)
    {
        var c = new AnimatorController(name);
        c.AddState("Play", clip);
        return c;
    }
}
