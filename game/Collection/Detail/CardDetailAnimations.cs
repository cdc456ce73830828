/*
 * Builds the animator controllers that CardDetailLook puts on the stat rows and the copies bar,
 * and that CollectionPopups puts on the enhance popup's stars. A call makes a new controller with
 * its own clips, so animated objects share none. States carry the name of the trigger that enters
 * them, and a transition with a null source can start from whatever state is current. The "alpha"
 * and "glow" curves take effect through the AnimatedAlpha that sits beside the Animator.
 */
using Engine;

namespace Quillfen.Collection;

/// <summary>The animator controllers of the card detail: stat lines, the copies bar and the enhance popup's new star.</summary>
public static class CardDetailAnimations
{
    public const float LevelUpTime = 0.35f;

    /// <summary>A stat line: "Hide" folds it away, "LevelUp" pops it back a little larger than it is.</summary>
    public static AnimatorController StatLine()
    {
        var c = new AnimatorController("stat_line");
        c.AddParameter(Popup_Card_CardUI.HideTrigger, AnimatorParameterType.Trigger);
        c.AddParameter(Popup_Card_CardUI.LevelUpTrigger, AnimatorParameterType.Trigger);
        c.AddState("Idle", null);
        // No timed transition leaves this state, so a hidden line stays folded until its LevelUp
        // trigger comes.
        c.AddState(Popup_Card_CardUI.HideTrigger, new AnimationClip("stat_hide", 0.05f)
            .AddCurve("", "alpha", AnimationCurve.Constant(0))
            .AddCurve("", "scale.y", AnimationCurve.Constant(0.2f)));
        // The first keys repeat the hidden pose (alpha 0, scale.y 0.2), so the line opens from
        // where Hide left it. The last keys are full size with no flash, a pose that the clipless
        // Idle can take over.
        c.AddState(Popup_Card_CardUI.LevelUpTrigger, new AnimationClip("stat_level_up", LevelUpTime)
            .AddCurve("", "alpha", new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.12f, 1)))
            .AddCurve("", "scale.y", new AnimationCurve(new Keyframe(0, 0.2f), new Keyframe(0.18f, 1.15f), new Keyframe(LevelUpTime, 1)))
            .AddCurve("", "scale.x", new AnimationCurve(new Keyframe(0, 1), new Keyframe(0.18f, 1.06f), new Keyframe(LevelUpTime, 1)))
            .AddCurve("", "glow", new AnimationCurve(new Keyframe(0, 0.9f), new Keyframe(LevelUpTime, 0))));
        // A line may enter the state it is already in, so an upgrade effect started again midway
        // folds and pops its lines anew.
        c.AddTransition(null, Popup_Card_CardUI.HideTrigger).When(Popup_Card_CardUI.HideTrigger).CanTransitionToSelf = true;
        c.AddTransition(null, Popup_Card_CardUI.LevelUpTrigger).When(Popup_Card_CardUI.LevelUpTrigger).CanTransitionToSelf = true;
        c.AddTransition(Popup_Card_CardUI.LevelUpTrigger, "Idle").AfterExitTime(1f);
        return c;
    }

    /// <summary>The copies bar: "Normal" rests, "UpgradeAnimated" pulses its glow while the copies are enough for a star.</summary>
    public static AnimatorController Progress()
    {
        var c = new AnimatorController("card_progress");
        c.AddParameter(Popup_Card_CardUI.NormalTrigger, AnimatorParameterType.Trigger);
        c.AddParameter(Popup_Card_CardUI.UpgradeAnimatedTrigger, AnimatorParameterType.Trigger);
        c.AddState(Popup_Card_CardUI.NormalTrigger, new AnimationClip("progress_normal", 0.1f).AddCurve("", "glow", AnimationCurve.Constant(0)));
        // The first and last keys are both 0.15, so the loop closes without a jump.
        c.AddState(Popup_Card_CardUI.UpgradeAnimatedTrigger, new AnimationClip("progress_pulse", 1.2f, loop: true)
            .AddCurve("", "glow", new AnimationCurve(new Keyframe(0, 0.15f), new Keyframe(0.6f, 0.85f), new Keyframe(1.2f, 0.15f))));
        // UpdateUIEnhanced sends one of these two triggers at each refresh, also when the bar is
        // already in that state.
        c.AddTransition(null, Popup_Card_CardUI.NormalTrigger).When(Popup_Card_CardUI.NormalTrigger);
        c.AddTransition(null, Popup_Card_CardUI.UpgradeAnimatedTrigger).When(Popup_Card_CardUI.UpgradeAnimatedTrigger);
        return c;
    }

    /// <summary>The enhance popup's new star: "Pop" grows it in past its size and settles.</summary>
    public static AnimatorController StarPop()
    {
        var c = new AnimatorController("star_pop");
        c.AddParameter("Pop", AnimatorParameterType.Trigger);
        c.AddState("Idle", null);
        // Peaks at 1.6 times the size after 0.25 s, while a quarter turn unwinds over the whole
        // 0.45 s.
        c.AddState("Pop", new AnimationClip("star_pop", 0.45f)
            .AddCurve("", "scale.x", new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.25f, 1.6f), new Keyframe(0.45f, 1)))
            .AddCurve("", "scale.y", new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.25f, 1.6f), new Keyframe(0.45f, 1)))
            .AddCurve("", "rotation.z", new AnimationCurve(new Keyframe(0, -90), new Keyframe(0.45f, 0))));
        c.AddTransition(null, "Pop").When("Pop").CanTransitionToSelf = true;
        c.AddTransition("Pop", "Idle").AfterExitTime(1f);
        return c;
    }
}
