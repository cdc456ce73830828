namespace Engine;

/// <summary>
/// A component that draws itself in screen pixels. Drawn by <see cref="ScreenDrawSystem"/> in scene
/// order (roots in order, parents before children, siblings in order), so child order is draw order.
/// </summary>
public abstract class ScreenDrawer : Component
{
    public abstract void Draw(IRenderBackend g);
}

public sealed class ScreenDrawSystem : EngineSystem
{
    public override int Order => 500;

    public override void Draw(IRenderBackend g)
    {
        foreach (var root in World.Roots.ToArray()) DrawTree(root, g);
    }

    static void DrawTree(GameObject go, IRenderBackend g)
    {
        if (!go.ActiveInHierarchy) return;
        foreach (var c in go.Components)
            if (c is ScreenDrawer d && d.IsActiveAndEnabled && d.Stage == LifeStage.Started) d.Draw(g);
        foreach (var child in go.Transform.Children) DrawTree(child.GameObject, g);
    }
}
