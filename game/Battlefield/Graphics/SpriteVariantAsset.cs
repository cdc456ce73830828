using BraskTools.Asset;
using Engine;

namespace Quillfen.Combat;

/// <summary>Alternative sprites of one look by side, with a default for a side that has none.</summary>
public sealed class SpriteVariantAsset : ContentAsset
{
    public List<Sprite> _variantAllies = new();
    public List<Sprite> _variantEnemies = new();
    public Sprite? _defaultSprite;

    /// <summary>Looks draw from their own stream, never from the battle's.</summary>
    public Rng Random { get; set; } = Rng.Shared;

    public Sprite? RandomSpriteAllies() => RandomSprite(_variantAllies);

    public Sprite? RandomSpriteEnemies() => RandomSprite(_variantEnemies);

    public Sprite? RandomSprite(List<Sprite> _variantList) =>
        _variantList.Count == 0 ? _defaultSprite : _variantList[Random.Range(0, _variantList.Count)];

    public void SetDefaultSprite(Sprite sprite) => _defaultSprite = sprite;
}
