using System.Numerics;

namespace Engine;

/// <summary>A draw queued for this frame only, with no scene object (shadows, debug shapes).</summary>
readonly struct ImmediateDraw
{
    public Mesh? Mesh { get; init; }
    public Sprite? Sprite { get; init; }
    public Matrix4x4 Matrix { get; init; }
    public Color Color { get; init; }
    public Material Material { get; init; }
    public MaterialPropertyBlock? Block { get; init; }
    public int Layer { get; init; }
    public int SortingLayerId { get; init; }
    public int SortingOrder { get; init; }
    public Camera? Camera { get; init; }

    public void Draw(RenderContext ctx)
    {
        if (Mesh != null) ctx.DrawMesh(Mesh, Matrix, Material.GetTexture(Engine.Material.MainTexId), Color);
        else if (Sprite != null) ctx.DrawSprite(Sprite, Matrix, Color);
    }
}

/// <summary>
/// Immediate world draws for the current frame: nothing is kept after the frame's world pass. They sort
/// with the renderers by sorting layer and order; <see cref="DefaultSortingOrder"/> puts them behind
/// everything in the Default layer, where ground shadows belong.
/// </summary>
public static class Graphics
{
    public const int DefaultSortingOrder = short.MinValue;

    /// <summary>Draws a mesh through a matrix with a material; "_MainTex" of the block (else the material) is its texture.</summary>
    public static void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material material, int layer, Camera? camera = null,
        int submeshIndex = 0, MaterialPropertyBlock? properties = null, int sortingOrder = DefaultSortingOrder, int sortingLayerId = 0) =>
        In(World.Current).DrawMesh(mesh, matrix, material, layer, camera, submeshIndex, properties, sortingOrder, sortingLayerId);

    /// <summary>The immediate draws of one world (for code that holds its world rather than the current one).</summary>
    public static WorldRenderSystem In(World world) => world.GetOrAddSystem<WorldRenderSystem>();

    internal static ImmediateDraw MeshDraw(Mesh mesh, Matrix4x4 matrix, Material material, int layer, Camera? camera,
        MaterialPropertyBlock? properties, int sortingOrder, int sortingLayerId) =>
        new()
        {
            Mesh = mesh, Matrix = matrix, Material = material, Block = properties is { IsEmpty: true } ? null : properties,
            Layer = layer, Camera = camera, Color = Color.White, SortingOrder = sortingOrder, SortingLayerId = sortingLayerId,
        };

    /// <summary>Draws a sprite's textured quad through a matrix, tinted.</summary>
    public static void DrawSprite(Sprite sprite, Matrix4x4 matrix, Color color, Material? material = null, int layer = 0,
        int sortingOrder = DefaultSortingOrder, int sortingLayerId = 0) =>
        In(World.Current).DrawSprite(sprite, matrix, color, material, layer, sortingOrder, sortingLayerId);

    internal static ImmediateDraw SpriteDraw(Sprite sprite, Matrix4x4 matrix, Color color, Material? material, int layer,
        int sortingOrder, int sortingLayerId) =>
        new()
        {
            Sprite = sprite, Matrix = matrix, Color = color, Material = material ?? DefaultMaterials.Sprite,
            Layer = layer, SortingOrder = sortingOrder, SortingLayerId = sortingLayerId,
        };

    /// <summary>Translation, then rotation about z in degrees, then scale: the matrix of a 2D placement.</summary>
    public static Matrix4x4 TRS(Vector3 position, float angleDegrees, Vector3 scale) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationZ(angleDegrees * Mathx.Deg2Rad) * Matrix4x4.CreateTranslation(position);
}
