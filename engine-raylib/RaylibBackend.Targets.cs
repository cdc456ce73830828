/*
 * Lets the backend draw into off-screen textures and read the result back as bytes.
 * CreateRenderTarget stores the native texture under its GL id, and the handle carries that id to
 * the methods that take one; an unknown id makes them do nothing, or return null for a read.
 * Drawing meant for a target goes between BeginRenderTarget and EndRenderTarget.
 */
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Backend.Raylib;

public sealed partial class RaylibBackend
{
    readonly Dictionary<int, RenderTexture2D> _targets = new();

    public RenderTargetHandle CreateRenderTarget(int width, int height)
    {
        if (width <= 0 || height <= 0) return default;
        var rt = RL.LoadRenderTexture(width, height); // colour texture plus a depth renderbuffer
        if (rt.Id == 0) return default;
        _targets[(int)rt.Id] = rt;
        return new RenderTargetHandle((int)rt.Id, width, height);
    }

    public void BeginRenderTarget(RenderTargetHandle target, Color clear)
    {
        if (!_targets.TryGetValue(target.Id, out var rt)) return;
        Rlgl.DrawRenderBatchActive(); // what was queued for the screen goes there first
        RL.BeginTextureMode(rt);
        RL.ClearBackground(C(clear));
    }

    public void EndRenderTarget()
    {
        // What is still queued belongs to the target, so it must be drawn before the target is
        // unbound.
        Rlgl.DrawRenderBatchActive();
        RL.EndTextureMode();
    }

    public unsafe byte[]? ReadRenderTarget(RenderTargetHandle target)
    {
        if (!_targets.TryGetValue(target.Id, out var rt)) return null;
        var img = RL.LoadImageFromTexture(rt.Texture);
        try
        {
            RL.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            RL.ImageFlipVertical(ref img); // render textures are stored bottom row first
            // Four bytes per pixel after the conversion above: 64 by 32 gives 8192.
            var bytes = new byte[img.Width * img.Height * 4];
            new ReadOnlySpan<byte>(img.Data, bytes.Length).CopyTo(bytes);
            return bytes;
        }
        finally { RL.UnloadImage(img); }
    }

    public void UnloadRenderTarget(RenderTargetHandle target)
    {
        if (_targets.Remove(target.Id, out var rt)) RL.UnloadRenderTexture(rt);
    }
}
