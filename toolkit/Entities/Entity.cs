namespace BraskEntity;

/// <summary>A simulation object living in an <see cref="EntityManager{T}"/>; removal is asked for with <see cref="CanBeDestroyed"/>.</summary>
public abstract class Entity
{
    /// <summary>Asks to leave the registry at its next tick.</summary>
    public bool CanBeDestroyed { get; set; }

    /// <summary>Set once the teardown ran; never reset.</summary>
    public bool Destroyed { get; protected set; }

    public int UId { get; set; }

    /// <summary>False when the teardown already ran; overrides tear down only when the base returns true.</summary>
    public virtual bool OnDestroyed()
    {
        if (Destroyed) return false;
        Destroyed = true;
        return true;
    }

    public virtual void OnCreated() { }

    public virtual void OnUpdated() { }
}
