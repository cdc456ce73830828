using System.Numerics;

namespace Engine;

/// <summary>
/// Something the world renderer draws: a sorting layer and order, a material (shared, or this renderer's
/// own copy once <see cref="Material"/> is read or set) and optional per-renderer property overrides.
/// Renderers register with the world's <see cref="WorldRenderSystem"/> while enabled.
/// </summary>
/// <summary>Where a renderer keeps its slot in the world render system's list.</summary>
internal struct RenderSlot : ISlotOf<Renderer>
{
    public static ref int Slot(Renderer item) => ref item.RenderSlot;
}

public abstract class Renderer : Component
{
    Material? _shared;
    bool _ownsMaterial;
    MaterialPropertyBlock? _block;
    int _sortingLayerValue;
    int _sortingLayerId;

    internal int RenderSlot = -1;
    internal Transform? CachedTransform; // PERF: one hop fewer per renderer per frame
    // the render system this is registered with, which keeps a copy of what it draws (see Changed)
    internal WorldRenderSystem? Registry;
    int _sortingOrder;

    public int SortingLayerID
    {
        get => _sortingLayerId;
        set
        {
            _sortingLayerId = value;
            _sortingLayerValue = SortingLayer.GetLayerValueFromID(value);
            if (Registry is { } r) r.DataOf(this).LayerValue = _sortingLayerValue;
        }
    }

    public string SortingLayerName
    {
        get => SortingLayer.IDToName(_sortingLayerId);
        set => SortingLayerID = SortingLayer.NameToID(value);
    }

    internal int SortingLayerValue => _sortingLayerValue;

    /// <summary>Higher draws in front within a sorting layer.</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (_sortingOrder == value) return;
            _sortingOrder = value;
            // PERF: a unit's depth sets its order as it walks: the kept copy takes the order alone
            if (Registry is { } r) r.DataOf(this).Order = value;
        }
    }

    /// <summary>The material as shared with others; setting it drops this renderer's own copy.</summary>
    public Material SharedMaterial
    {
        get => _shared ??= DefaultMaterial;
        set { _shared = value; _ownsMaterial = false; Changed(); }
    }

    /// <summary>This renderer's own material: reading it makes a copy of the shared one the first time.</summary>
    public Material Material
    {
        get
        {
            if (!_ownsMaterial)
            {
                _shared = new Material(SharedMaterial);
                _ownsMaterial = true;
                Changed();
            }
            return _shared!;
        }
        set { _shared = value; _ownsMaterial = true; Changed(); }
    }

    protected virtual Material DefaultMaterial => DefaultMaterials.Sprite;


    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        _block = block is { IsEmpty: true } ? null : block;
        Changed();
    }
    public MaterialPropertyBlock? PropertyBlock => _block;

    /// <summary>False when there is nothing to draw this frame (no sprite, no points).</summary>
    internal virtual bool HasContent => true;

    /// <summary>Texture the material draws with when the renderer brings none of its own (uniform hints, sprite rects).</summary>
    internal virtual Sprite? CurrentSprite => null;

    /// <summary>Emits this renderer's geometry through the context.</summary>
    internal abstract void Render(RenderContext ctx);

    /// <summary>
    /// What the world pass reads of this renderer changed: the copy its render system keeps is written again.
    /// PERF: the pass reads that copy from one array in slot order instead of visiting every renderer.
    /// </summary>
    protected void Changed() => Registry?.Sync(this);

    /// <summary>Writes what the pass draws of this renderer into its kept copy; a sprite renderer sets its sprite draw.</summary>
    internal virtual void Describe(ref WorldRenderSystem.RenderData d) { }

    // registered exactly while enabled and active in the hierarchy, so the pass need not ask again
    protected override void OnEnable()
    {
        CachedTransform = Transform;
        GameObject.World.GetOrAddSystem<WorldRenderSystem>().Add(this);
    }
    protected override void OnDisable() => GameObject.World.GetSystem<WorldRenderSystem>()?.Remove(this);
}

/// <summary>Materials made once and shared by every renderer that sets none of its own. Never change them.</summary>
public static class DefaultMaterials
{
    static Material? _sprite;
    public static Material Sprite => _sprite ??= Material.Create(Shader.SpritesDefault, "Sprites-Default");
}
