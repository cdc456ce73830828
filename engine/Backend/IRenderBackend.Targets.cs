namespace Engine;

/// <summary>An off-screen colour target (with a depth buffer) owned by the backend. Id 0 is "none".</summary>
public readonly record struct RenderTargetHandle(int Id, int Width, int Height)
{
    public bool IsValid => Id != 0;
}

/// <summary>Drawing into off-screen targets and reading their pixels back (captures, previews).</summary>
public partial interface IRenderBackend
{
    /// <summary>A new target; the invalid handle where the backend draws nowhere.</summary>
    RenderTargetHandle CreateRenderTarget(int width, int height) => default;

    /// <summary>The draws that follow go into the target, cleared first, until <see cref="EndRenderTarget"/>.</summary>
    void BeginRenderTarget(RenderTargetHandle target, Color clear) { }

    void EndRenderTarget() { }

    /// <summary>The target's pixels as RGBA bytes, top row first; none where nothing was drawn.</summary>
    byte[]? ReadRenderTarget(RenderTargetHandle target) => null;

    void UnloadRenderTarget(RenderTargetHandle target) { }
}
