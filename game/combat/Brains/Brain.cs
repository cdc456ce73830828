namespace Quillfen.Combat;

/// <summary>
/// A unit's behaviour. The unit calls these three hooks; the brain kinds and their shared steps are
/// built on top of this base.
/// </summary>
public abstract class Brain
{
    public CombatEntity? Self { get; set; }

    /// <summary>Runs when the brain is given to its unit.</summary>
    public virtual void OnStarted() { }

    /// <summary>Runs in the unit's step, before its physics.</summary>
    public virtual void OnUpdated() { }

    /// <summary>Runs when the unit is given another brain.</summary>
    public virtual void OnDestroyed() { }
}
