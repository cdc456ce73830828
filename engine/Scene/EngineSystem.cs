namespace Engine;

/// <summary>
/// A loop-wide service (physics, UI events, audio, the world renderer) plugged into the frame.
/// Systems run in ascending <see cref="Order"/> within each phase.
/// </summary>
public abstract class EngineSystem
{
    public World World { get; internal set; } = null!;
    public virtual int Order => 0;

    /// <summary>After input is read, before fixed steps (UI events, pointer state).</summary>
    public virtual void EarlyUpdate() { }
    /// <summary>Each fixed step, before components' FixedUpdate (physics).</summary>
    public virtual void FixedStep(float dt) { }
    /// <summary>After components' LateUpdate.</summary>
    public virtual void LateUpdate() { }
    /// <summary>Drawing, in order; the window host draws, the headless host may skip it.</summary>
    public virtual void Draw(IRenderBackend g) { }
    /// <summary>The world is being reset or disposed.</summary>
    public virtual void Shutdown() { }
}
