using System.Numerics;
using Engine;

namespace Engine.Tests.World;

/// <summary>A headless world with a recording backend and a main camera of size 5 over a 1280x720 screen (72 px per unit).</summary>
sealed class WorldFixture
{
    public readonly HeadlessHost Host;
    public readonly RecordingBackend G = new(1280, 720);
    public readonly Camera Camera;
    public readonly TextureHandle Texture;

    public WorldFixture(float frameTime = 1f / 60f)
    {
        Host = new HeadlessHost(frameTime: frameTime) { Graphics = G };
        var cam = new GameObject(Host.World, "camera") { Tag = Camera.MainTag };
        cam.Transform.Position = new Vector3(0, 0, -10);
        Camera = cam.AddComponent<Camera>();
        Texture = G.LoadTextureFromPixels(64, 32, new byte[64 * 32 * 4]);
    }

    public Engine.World World => Host.World;

    /// <summary>A 1x1-unit sprite (a 32x32 region at 32 px per unit), pivot in the middle unless given.</summary>
    public Sprite Sprite(float px = 0.5f, float py = 0.5f, int x = 0) => new("s", Texture, new Rect(x, 0, 32, 32), new Vector2(px, py), 32);

    public SpriteRenderer Add(string name, Vector3 position, int order = 0, Transform? parent = null)
    {
        var go = new GameObject(World, name, parent);
        go.Transform.Position = position;
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = Sprite();
        sr.SortingOrder = order;
        sr.Color = new Color(order / 1000f, 0, 0); // lets a test read back which renderer a draw was
        return sr;
    }

    public IReadOnlyList<RecordedDraw> Frame()
    {
        // the headless host draws into its backend without framing it; frame it here so draws reset
        Host.Step();
        return G.Draws;
    }
}
