using System.Text.Json;
using Engine;

namespace BraskTools.Asset;

/// <summary>
/// One group's sprites keyed by whole id ("CardUI/card_knight"). A group is the sprite atlas resource
/// "sprites/spr_" + group: the atlas form of the engine (texture beside it, a "sprites" list).
/// </summary>
public sealed class SpriteCacheAsset : ContentAsset
{
    public const string Folder = "sprites/";
    public readonly Dictionary<string, Sprite> caches = new(StringComparer.Ordinal);

    /// <summary>The group's atlas, or none (logged) when it is missing or malformed.</summary>
    public static SpriteCacheAsset? Load(string group)
    {
        string name = Folder + "spr_" + group;
        string? path = Resources.Resolve(name, [".json"]);
        if (path == null)
        {
            Log.Warning("Sprite group not found: " + name);
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            string textureFile = doc.RootElement.TryGetProperty("texture", out var t) ? t.GetString() ?? "" : "";
            var texture = textureFile.Length > 0 ? Resources.LoadTexture(Folder + textureFile) : default;
            var atlas = SpriteAtlas.Parse(doc.RootElement, "spr_" + group, texture, "content/" + name + ".json");
            var asset = new SpriteCacheAsset { Name = "spr_" + group };
            foreach (var sprite in atlas.Sprites) asset.caches[group + "/" + sprite.Name] = sprite;
            return asset;
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or IOException or InvalidOperationException or FormatException)
        {
            Log.Error("content/" + name + ".json: " + e.Message);
            return null;
        }
    }
}

/// <summary>Sprites by ids made of a group name, "/" and a sprite name; each group is loaded once, on first use.</summary>
public sealed class SpriteCaches
{
    readonly Dictionary<string, SpriteCacheAsset?> _spriteAssets = new(StringComparer.Ordinal);

    /// <summary>Forgets every loaded group (their textures died with a closed window).</summary>
    public static void Clear() => SingletonUtils.Get<SpriteCaches>()._spriteAssets.Clear();

    public static bool TryGet(string? id, out Sprite? sprite)
    {
        sprite = null;
        if (string.IsNullOrEmpty(id)) return false;
        int slash = id.IndexOf('/');
        if (slash < 0) return false;
        string group = id[..slash];
        var self = SingletonUtils.Get<SpriteCaches>();
        if (!self._spriteAssets.TryGetValue(group, out var asset))
        {
            // a missing group is remembered as missing and not looked up again
            asset = SpriteCacheAsset.Load(group);
            self._spriteAssets[group] = asset;
        }
        return asset != null && asset.caches.TryGetValue(id, out sprite);
    }
}
