using System.Numerics;

namespace Engine;

/// <summary>How the world renderer orders sprites that share a sorting layer and order.</summary>
public enum TransparencySortMode
{
    /// <summary>By depth along the view: a larger z lies further back.</summary>
    Default,
    /// <summary>By <see cref="Camera.TransparencySortAxis"/>: a larger projection lies further back.</summary>
    CustomAxis,
}

/// <summary>
/// An orthographic camera looking down the world z axis; world y points up, the screen's y points down.
/// <see cref="OrthographicSize"/> is half the height of the view in world units.
/// </summary>
public sealed class Camera : Component
{
    public float OrthographicSize { get; set; } = 5f;
    public Color BackgroundColor { get; set; } = new(0.08f, 0.09f, 0.12f);
    public TransparencySortMode TransparencySortMode { get; set; } = TransparencySortMode.Default;
    public Vector3 TransparencySortAxis { get; set; } = new(0, 0, 1);
    /// <summary>Object layers (bits of <see cref="GameObject.Layer"/>) this camera draws; all by default.</summary>
    public int CullingMask { get; set; } = -1;
    /// <summary>Draw order among several cameras: lower draws first.</summary>
    public float Depth { get; set; }
    /// <summary>The main camera of its world is the first enabled one tagged "MainCamera", else the first enabled one.</summary>
    public const string MainTag = "MainCamera";

    /// <summary>Screen size in pixels the camera maps to; the world's reported size unless set (off-screen targets).</summary>
    public Vector2? PixelSizeOverride { get; set; }

    public Vector2 PixelSize => PixelSizeOverride ?? new Vector2(GameObject.World.ScreenWidth, GameObject.World.ScreenHeight);
    public float PixelWidth => PixelSize.X;
    public float PixelHeight => PixelSize.Y;

    /// <summary>Width divided by height of the view.</summary>
    public float Aspect => PixelHeight > 0 ? PixelWidth / PixelHeight : 1f;

    /// <summary>Screen pixels per world unit.</summary>
    public float PixelsPerUnit => OrthographicSize > 0 ? PixelHeight / (2f * OrthographicSize) : 0f;

    /// <summary>The world rectangle the camera sees (minimum corner bottom-left).</summary>
    public Rect WorldView
    {
        get
        {
            var c = Transform.Position;
            float h = OrthographicSize, w = h * Aspect;
            return new Rect(c.X - w, c.Y - h, 2 * w, 2 * h);
        }
    }

    /// <summary>The main camera of the current world, or none.</summary>
    public static Camera? Main => MainOf(World.Current);

    public static Camera? MainOf(World world) => world.GetSystem<WorldRenderSystem>()?.MainCamera;

    protected override void OnEnable() => GameObject.World.GetOrAddSystem<WorldRenderSystem>().AddCamera(this);
    protected override void OnDisable() => GameObject.World.GetSystem<WorldRenderSystem>()?.RemoveCamera(this);

    /// <summary>The mapping from world units to screen pixels, as the renderer uses it.</summary>
    public CameraMapping Mapping
    {
        get
        {
            var p = Transform.Position;
            return new CameraMapping(new Vector2(p.X, p.Y), PixelsPerUnit, PixelSize);
        }
    }

    /// <summary>World point to screen pixels (origin top-left); z is the world z less the camera's.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var s = Mapping.ToScreen(new Vector2(world.X, world.Y));
        return new Vector3(s.X, s.Y, world.Z - Transform.Position.Z);
    }

    /// <summary>Screen pixels to a world point on the plane z = camera z + screen.Z.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var w = Mapping.ToWorld(new Vector2(screen.X, screen.Y));
        return new Vector3(w.X, w.Y, Transform.Position.Z + screen.Z);
    }

    public Vector2 ScreenToWorldPoint(Vector2 screen) => Mapping.ToWorld(screen);

    /// <summary>Distance used to order transparent sprites: larger draws first (further back).</summary>
    public float SortDistance(Vector3 world) => new SortAxis(this).Distance(world);
}

/// <summary>A camera's sort distance (see <see cref="Camera.SortDistance"/>), read off the camera once for a whole pass.</summary>
internal readonly struct SortAxis(Camera cam)
{
    readonly bool _custom = cam.TransparencySortMode == TransparencySortMode.CustomAxis;
    readonly Vector3 _axis = cam.TransparencySortAxis;

    public float Distance(Vector3 world) => _custom ? Vector3.Dot(world, _axis) : world.Z;
}

/// <summary>World units to screen pixels for one camera: y flips, the camera centre lands mid-screen.</summary>
public readonly record struct CameraMapping(Vector2 Center, float PixelsPerUnit, Vector2 ScreenSize)
{
    public Vector2 ToScreen(Vector2 world) =>
        new((world.X - Center.X) * PixelsPerUnit + ScreenSize.X * 0.5f,
            ScreenSize.Y * 0.5f - (world.Y - Center.Y) * PixelsPerUnit);

    public Vector2 ToWorld(Vector2 screen) =>
        PixelsPerUnit <= 0 ? Center :
        new((screen.X - ScreenSize.X * 0.5f) / PixelsPerUnit + Center.X,
            (ScreenSize.Y * 0.5f - screen.Y) / PixelsPerUnit + Center.Y);

    /// <summary>The 2D part of a world matrix followed by this mapping, for transforming many vertices at once.</summary>
    public Matrix3x2 Compose(in Matrix4x4 world) => Compose(Flat(world));

    /// <summary><see cref="Compose(in Matrix4x4)"/> of the x and y part of a world matrix, as <see cref="Flat"/> gives it.</summary>
    public Matrix3x2 Compose(in Matrix3x2 world)
    {
        float k = PixelsPerUnit;
        float ox = ScreenSize.X * 0.5f - Center.X * k, oy = ScreenSize.Y * 0.5f + Center.Y * k;
        return new Matrix3x2(
            world.M11 * k, -world.M12 * k,
            world.M21 * k, -world.M22 * k,
            world.M31 * k + ox, -world.M32 * k + oy);
    }

    /// <summary>The part of a world matrix that places a flat sprite: its x and y axes and its x and y translation.</summary>
    public static Matrix3x2 Flat(in Matrix4x4 world) => new(world.M11, world.M12, world.M21, world.M22, world.M41, world.M42);
}
