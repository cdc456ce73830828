using Engine;

namespace Quillfen.Collection;

/// <summary>
/// The animator controllers of the reward road: the card reward cell ("Appear", "Flip", "Select"), the
/// items popup's tiles and lines ("Appear"), the opening chest ("Open") and its flash ("Play"). Every
/// clip runs in game time; a state that has played ends in a rest state without curves, so a revealed
/// popup costs its animators nothing per frame.
/// </summary>
public static class RewardCellAnimations
{
    public const string AppearTrigger = "Appear";
    public const string FlipTrigger = "Flip";
    public const string SelectTrigger = "Select";
    public const string OpenTrigger = "Open";
    public const string PlayTrigger = "Play";

    /// <summary>The card back layer of a cell, which the flip hides half way.</summary>
    public const string BackLayer = "img_back";
    /// <summary>The flash picture under the flash animator, shown only while it plays.</summary>
    public const string FlashLayer = "img_flash";

    public const float AppearTime = 0.3f;
    /// <summary>The whole turn: the card stands edge-on and shows its face at half this.</summary>
    public const float FlipTime = Reward_CardItem.InfoDelay;
    public const float SelectTime = 0.45f;
    public const float OpenTime = 0.4f;
    public const float FlashTime = 0.5f;

    static readonly Lazy<AnimatorController> CardCellController = new(BuildCardCell);
    static readonly Lazy<AnimatorController> TileController = new(BuildTile);
    static readonly Lazy<AnimatorController> ChestController = new(BuildChest);
    static readonly Lazy<AnimatorController> FlashController = new(BuildFlash);

    /// <summary>The card reward cell: face down it appears, turns face up, and pops when its copies count up.</summary>
    public static AnimatorController CardCell => CardCellController.Value;
    /// <summary>A tile or line of the items popup: it pops in.</summary>
    public static AnimatorController Tile => TileController.Value;
    /// <summary>The chest: it jolts open.</summary>
    public static AnimatorController Chest => ChestController.Value;
    /// <summary>The white flash over the opened chest.</summary>
    public static AnimatorController Flash => FlashController.Value;

    static AnimationCurve Keys(params (float T, float V)[] keys) => new(keys.Select(k => new Keyframe(k.T, k.V)).ToArray());

    static AnimationClip Pop(string name, float length, float from, float peak, float peakAt) => new AnimationClip(name, length)
        .AddCurve("", "scale.x", Keys((0, from), (peakAt, peak), (length, 1)))
        .AddCurve("", "scale.y", Keys((0, from), (peakAt, peak), (length, 1)));

    /// <summary>Triggers that restart their state from any state, and a rest state each one ends in.</summary>
    static void Trigger(AnimatorController c, string trigger, string rest)
    {
        c.AddTransition(null, trigger).When(trigger).CanTransitionToSelf = true;
        c.AddTransition(trigger, rest).AfterExitTime(1f);
    }

    static AnimatorController BuildCardCell()
    {
        var c = new AnimatorController("reward_card");
        foreach (var t in new[] { AppearTrigger, FlipTrigger, SelectTrigger }) c.AddParameter(t, AnimatorParameterType.Trigger);
        c.AddState("Idle", null);
        c.AddState("FaceDown", null);
        c.AddState("FaceUp", null);
        // dropped in face down, a little tilted, landing past its size
        c.AddState(AppearTrigger, Pop("card_appear", AppearTime, 0.3f, 1.12f, AppearTime * 0.65f)
            .AddCurve("", "rotation.z", Keys((0, -12), (AppearTime, 0)))
            .AddCurve(BackLayer, "active", AnimationCurve.Constant(1)));
        // the card narrows to its edge, the back drops away there, and the face widens back
        float half = FlipTime / 2;
        c.AddState(FlipTrigger, new AnimationClip("card_flip", FlipTime)
            .AddCurve("", "scale.x", Keys((0, 1), (half, 0.02f), (FlipTime, 1)))
            .AddCurve("", "scale.y", Keys((0, 1), (half, 1.08f), (FlipTime, 1)))
            .AddCurve(BackLayer, "active", Keys((0, 1), (half, 1), (half, 0), (FlipTime, 0))));
        c.AddState(SelectTrigger, Pop("card_select", SelectTime, 1, 1.15f, 0.15f)
            .AddCurve(BackLayer, "active", AnimationCurve.Constant(0)));
        Trigger(c, AppearTrigger, "FaceDown");
        Trigger(c, FlipTrigger, "FaceUp");
        // a count-up that starts while the card still turns pops once it is face up, so the turn never jumps
        foreach (var from in new[] { "Idle", "FaceDown", "FaceUp", SelectTrigger }) c.AddTransition(from, SelectTrigger).When(SelectTrigger);
        c.AddTransition(SelectTrigger, "FaceUp").AfterExitTime(1f);
        c.Validate();
        return c;
    }

    static AnimatorController BuildTile()
    {
        var c = new AnimatorController("reward_tile");
        c.AddParameter(AppearTrigger, AnimatorParameterType.Trigger);
        c.AddState("Idle", null);
        c.AddState(AppearTrigger, Pop("tile_appear", AppearTime, 0.4f, 1.15f, AppearTime * 0.6f));
        Trigger(c, AppearTrigger, "Idle");
        c.Validate();
        return c;
    }

    static AnimatorController BuildChest()
    {
        var c = new AnimatorController("reward_chest");
        c.AddParameter(OpenTrigger, AnimatorParameterType.Trigger);
        c.AddState("Idle", null);
        c.AddState(OpenTrigger, new AnimationClip("chest_open", OpenTime)
            .AddCurve("", "scale.x", Keys((0, 1), (0.08f, 1.18f), (0.2f, 0.94f), (OpenTime, 1)))
            .AddCurve("", "scale.y", Keys((0, 1), (0.08f, 0.84f), (0.2f, 1.08f), (OpenTime, 1)))
            .AddCurve("", "rotation.z", Keys((0, 0), (0.1f, 5), (0.2f, -4), (0.3f, 2), (OpenTime, 0))));
        Trigger(c, OpenTrigger, "Idle");
        c.Validate();
        return c;
    }

    static AnimatorController BuildFlash()
    {
        var c = new AnimatorController("reward_flash");
        c.AddParameter(PlayTrigger, AnimatorParameterType.Trigger);
        c.AddState("Idle", null);
        // the flash picture exists only while it plays; "glow" is its strength (AnimatedAlpha)
        c.AddState(PlayTrigger, new AnimationClip("flash_play", FlashTime)
            .AddCurve(FlashLayer, "active", Keys((0, 1), (FlashTime * 0.98f, 1), (FlashTime, 0)))
            .AddCurve(FlashLayer, "glow", Keys((0, 0), (0.06f, 0.95f), (FlashTime, 0)))
            .AddCurve(FlashLayer, "scale.x", Keys((0, 0.6f), (FlashTime, 1.4f)))
            .AddCurve(FlashLayer, "scale.y", Keys((0, 0.6f), (FlashTime, 1.4f))));
        Trigger(c, PlayTrigger, "Idle");
        c.Validate();
        return c;
    }
}
