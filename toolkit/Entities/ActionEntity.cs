using Engine;

namespace BraskEntity;

/// <summary>An entity with a lifetime in seconds and an optional once-per-second loop hook.</summary>
public abstract class ActionEntity : Entity
{
    protected float timer;

    public bool Playing { get; set; } = true;
    public float LifeTime { get; set; }
    public bool CanLoop { get; set; }

    public override void OnUpdated()
    {
        if (!Playing) return;
        float dt = Time.DeltaTime;
        LifeTime -= dt;
        if (CanLoop)
        {
            timer += dt;
            // at most once per tick; a surplus second fires on the next tick
            if (timer >= 1.0f)
            {
                timer -= 1.0f;
                OnLoopActivated();
            }
        }
        if (LifeTime <= 0) CanBeDestroyed = true;
    }

    /// <summary>The moment the action takes effect; called by whoever creates it, never by the registry.</summary>
    public virtual void OnActivated() { }

    public virtual void OnLoopActivated() { }
}
