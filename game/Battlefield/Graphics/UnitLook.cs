using System.Numerics;
using System.Text.Json;
using BraskTools.Asset;
using Engine;

namespace Quillfen.Combat;

/// <summary>One side's frames of a look by clip name.</summary>
public sealed class UnitFrameSet : ISpriteFrameSource
{
    public readonly Dictionary<string, Sprite[]> Clips = new(StringComparer.Ordinal);

    public IReadOnlyList<Sprite>? FramesOf(string clipName) => Clips.GetValueOrDefault(clipName);

    /// <summary>The first frame of the first clip (what a graphic shows before its animator runs).</summary>
    public Sprite? First => Clips.Values.FirstOrDefault(f => f.Length > 0)?[0];
}

/// <summary>
/// A troop's look, from content/graphics/&lt;id&gt;.json, which becomes the template "graphic_unit/&lt;id&gt;":
/// <code>
/// {"controller": "unit_melee",                 // animators/&lt;name&gt;; absent for a graphic without animator
///  "frames": "unit_swordsman",                 // atlas group of the body frames "&lt;side&gt;_&lt;clip&gt;_&lt;i&gt;"
///  "clips": {"melee_idle": 6 or "idle", ...},  // frames per clip or their name; absent: found and counted in the atlas
///  "sprite": "Battle/shot_arrow",              // a still sprite instead of frames
///  "scale": 1, "offset": [0, 0],               // the sprite node's size and its shift from the unit's feet
///  "collider": {"radius": 0.3, "offset": [0, 0.3], "main": false},  // a trigger shots meet; "main": also the unit's collider
///  "shadowScale": [1, 1], "outlineBoss": 0.2, "outlineProtected": 0.2,
///  "checkCollision": false, "ignoreFacing": false, "layer": 8,
///  "variants": {"allies": [ids], "enemies": [ids], "default": id}}
/// </code>
/// Every sprite is checked when the file loads; a fault names the file and the field.
/// </summary>
public sealed class UnitLook
{
    public string Id = "";
    public AnimatorController? Controller;
    public readonly UnitFrameSet Ally = new();
    public readonly UnitFrameSet Enemy = new();
    public Sprite? Still;
    public float Scale = 1;
    public Vector2 Offset;
    public float ColliderRadius;
    /// <summary>The collider is also the unit's own (switched off while airborne).</summary>
    public bool MainCollider;
    public Vector2 ColliderOffset;
    public Vector2 ShadowScale = Vector2.One;
    public float OutlineBoss = 0.2f;
    public float OutlineProtected = 0.2f;
    public bool CheckCollision;
    public bool IgnoreFacing;
    public int Layer = UnitGraphicTemplates.UnitLayer;
    public SpriteVariantAsset? Variants;

    static readonly string[] Fields =
    {
        "controller", "frames", "clips", "sprite", "scale", "offset", "collider", "shadowScale", "outlineBoss",
        "outlineProtected", "checkCollision", "ignoreFacing", "layer", "variants",
    };

    public static UnitLook Parse(string json, string id, string source, Func<string, AnimatorController?> controllers)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        foreach (var p in root.EnumerateObject())
            if (Array.IndexOf(Fields, p.Name) < 0) throw new InvalidDataException($"{source}: unknown field '{p.Name}'");
        var look = new UnitLook { Id = id };
        if (root.TryGetProperty("controller", out var c))
        {
            string name = c.GetString() ?? "";
            look.Controller = controllers(name) ?? throw new InvalidDataException($"{source}: controller: no animator '{name}'");
        }
        if (root.TryGetProperty("frames", out var f))
        {
            string group = f.GetString() ?? "";
            if (look.Controller == null) throw new InvalidDataException($"{source}: frames: a look with frames needs a controller");
            root.TryGetProperty("clips", out var counts);
            foreach (var clip in look.Controller.States.Select(st => st.Clip).OfType<AnimationClip>().Distinct())
            {
                string frameName = FrameName(group, clip.Name);
                int n = -1;
                if (counts.ValueKind == JsonValueKind.Object && counts.TryGetProperty(clip.Name, out var k))
                {
                    if (k.ValueKind == JsonValueKind.String) frameName = k.GetString() ?? frameName;
                    else n = k.GetInt32();
                }
                look.Ally.Clips[clip.Name] = Frames(group, "ally_" + frameName, n, source);
                look.Enemy.Clips[clip.Name] = Frames(group, "enemy_" + frameName, n, source);
            }
        }
        if (root.TryGetProperty("sprite", out var s)) look.Still = Sprite(s.GetString(), source, "sprite");
        if (look.Still == null && look.Ally.First == null) throw new InvalidDataException($"{source}: neither frames nor sprite");
        if (root.TryGetProperty("scale", out var sc)) look.Scale = sc.GetSingle();
        if (root.TryGetProperty("offset", out var o)) look.Offset = Vec(o, source, "offset");
        if (root.TryGetProperty("collider", out var col))
        {
            look.ColliderRadius = col.GetProperty("radius").GetSingle();
            if (col.TryGetProperty("offset", out var co)) look.ColliderOffset = Vec(co, source, "collider.offset");
            if (col.TryGetProperty("main", out var main)) look.MainCollider = main.GetBoolean();
        }
        if (root.TryGetProperty("shadowScale", out var ss)) look.ShadowScale = Vec(ss, source, "shadowScale");
        if (root.TryGetProperty("outlineBoss", out var ob)) look.OutlineBoss = ob.GetSingle();
        if (root.TryGetProperty("outlineProtected", out var op)) look.OutlineProtected = op.GetSingle();
        if (root.TryGetProperty("checkCollision", out var cc)) look.CheckCollision = cc.GetBoolean();
        if (root.TryGetProperty("ignoreFacing", out var ig)) look.IgnoreFacing = ig.GetBoolean();
        if (root.TryGetProperty("layer", out var l)) look.Layer = l.GetInt32();
        if (root.TryGetProperty("variants", out var v))
        {
            var asset = new SpriteVariantAsset { Name = id };
            if (v.TryGetProperty("allies", out var al))
                foreach (var e in al.EnumerateArray()) asset._variantAllies.Add(Sprite(e.GetString(), source, "variants.allies")!);
            if (v.TryGetProperty("enemies", out var en))
                foreach (var e in en.EnumerateArray()) asset._variantEnemies.Add(Sprite(e.GetString(), source, "variants.enemies")!);
            asset._defaultSprite = v.TryGetProperty("default", out var d) ? Sprite(d.GetString(), source, "variants.default") : look.Still ?? look.Ally.First;
            look.Variants = asset;
        }
        return look;
    }

    /// <summary>The clip's frames are named after the clip, or after it without its controller's prefix ("melee_idle": "idle").</summary>
    static string FrameName(string group, string clip)
    {
        if (SpriteCaches.TryGet($"{group}/ally_{clip}_0", out _)) return clip;
        int bar = clip.IndexOf('_');
        return bar > 0 ? clip[(bar + 1)..] : clip;
    }

    static Sprite[] Frames(string group, string prefix, int count, string source)
    {
        var list = new List<Sprite>();
        for (int i = 0; count < 0 || i < count; i++)
        {
            string id = $"{group}/{prefix}_{i}";
            if (!SpriteCaches.TryGet(id, out var sprite) || sprite == null)
            {
                if (count < 0) break;
                throw new InvalidDataException($"{source}: frames: no sprite '{id}'");
            }
            list.Add(sprite);
        }
        if (list.Count == 0) throw new InvalidDataException($"{source}: frames: no sprite '{group}/{prefix}_0'");
        return list.ToArray();
    }

    static Sprite? Sprite(string? id, string source, string field)
    {
        if (string.IsNullOrEmpty(id)) return null;
        return SpriteCaches.TryGet(id, out var s) && s != null ? s : throw new InvalidDataException($"{source}: {field}: no sprite '{id}'");
    }

    static Vector2 Vec(JsonElement e, string source, string field)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 2) throw new InvalidDataException($"{source}: {field}: expected [x, y]");
        return new Vector2(e[0].GetSingle(), e[1].GetSingle());
    }
}
