using Engine;

namespace BraskTools.UI;

/// <summary>
/// A list element that re-lays itself out through its refresh animation and then asks its layout parent
/// to do the same, so a refresh climbs the chain one animation at a time.
/// </summary>
public sealed class AutoLayoutObject : Component
{
    public const string RefreshTrigger = "Refresh";
    /// <summary>The name hash of "Refresh".</summary>
    public static readonly int RefreshId = StringToHashExt.Hash(RefreshTrigger);
    // the engine animator keys its parameters by its own hash of the name
    static readonly int AnimatorRefreshId = Animator.StringToHash(RefreshTrigger);

    public AutoLayoutObject? parentLayoutObject;
    public Animator? animatorControl;

    public void RefreshUI() => animatorControl?.SetTrigger(AnimatorRefreshId);

    /// <summary>Called by the end of the refresh animation.</summary>
    public void OnRefreshUIComplete()
    {
        if (parentLayoutObject != null && !parentLayoutObject.IsDestroyed) parentLayoutObject.RefreshUI();
    }
}
