using System.Text.Json;

namespace Engine;

/// <summary>
/// One animation of a skeleton stand-in: a duration, sprite frames spread evenly over it and/or curves
/// over the object's fields (the same bindings as animation clips).
/// </summary>
public sealed class SkeletonAnimationClip
{
    public SkeletonAnimationClip(string name, float duration)
    {
        Name = name;
        Duration = Math.Max(0, duration);
    }

    public string Name { get; }
    /// <summary>Seconds.</summary>
    public float Duration { get; }
    public List<Sprite> Frames { get; } = new();
    public List<CurveBinding> Curves { get; } = new();
}

/// <summary>
/// The animations of one skeleton by name, and skins: a skin replaces the frames of the animations it
/// names (a wooden and a golden chest share the same moves).
/// </summary>
public sealed class SkeletonData
{
    readonly Dictionary<string, SkeletonAnimationClip> _animations = new(StringComparer.Ordinal);

    public SkeletonData(string name) => Name = name;

    public string Name { get; }
    public string DefaultSkin { get; set; } = "default";
    public Dictionary<string, Dictionary<string, List<Sprite>>> Skins { get; } = new(StringComparer.Ordinal);
    public IReadOnlyCollection<SkeletonAnimationClip> Animations => _animations.Values;

    public SkeletonAnimationClip Add(SkeletonAnimationClip clip)
    {
        _animations[clip.Name] = clip;
        return clip;
    }

    /// <summary>The animation of that name, or none.</summary>
    public SkeletonAnimationClip? FindAnimation(string name) => _animations.GetValueOrDefault(name);

    /// <summary>
    /// Reads {"name", "defaultSkin", "animations": [{"name", "duration", "frames": [sprite names], "curves": [...]}],
    /// "skins": [{"name", "frames": {animation: [sprite names]}}]} with sprites from <paramref name="atlas"/>.
    /// </summary>
    public static SkeletonData Parse(string json, SpriteAtlas atlas, string source)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        var data = new SkeletonData(root.TryGetProperty("name", out var n) ? n.GetString() ?? source : source);
        if (root.TryGetProperty("defaultSkin", out var ds)) data.DefaultSkin = ds.GetString() ?? "default";
        if (root.TryGetProperty("animations", out var anims))
            foreach (var a in anims.EnumerateArray())
            {
                string name = a.GetProperty("name").GetString() ?? throw new InvalidDataException($"{source}: animation without a name");
                var clip = data.Add(new SkeletonAnimationClip(name, a.TryGetProperty("duration", out var d) ? d.GetSingle() : 0));
                if (a.TryGetProperty("frames", out var frames)) clip.Frames.AddRange(Frames(frames, atlas, $"{source}, animation '{name}'"));
                clip.Curves.AddRange(AnimatorControllerJson.ParseCurves(a, $"{source}, animation '{name}'"));
            }
        if (root.TryGetProperty("skins", out var skins))
            foreach (var s in skins.EnumerateArray())
            {
                string skin = s.GetProperty("name").GetString() ?? "";
                var map = new Dictionary<string, List<Sprite>>(StringComparer.Ordinal);
                if (s.TryGetProperty("frames", out var byAnim))
                    foreach (var p in byAnim.EnumerateObject())
                        map[p.Name] = Frames(p.Value, atlas, $"{source}, skin '{skin}'").ToList();
                data.Skins[skin] = map;
            }
        return data;
    }

    static IEnumerable<Sprite> Frames(JsonElement list, SpriteAtlas atlas, string where)
    {
        foreach (var f in list.EnumerateArray())
        {
            string sprite = f.GetString() ?? "";
            yield return atlas.Get(sprite) ?? throw new InvalidDataException($"{where}: no sprite '{sprite}' in atlas '{atlas.Name}'");
        }
    }
}

/// <summary>What plays on one track: the animation, its loop flag and its time.</summary>
public sealed class SkeletonTrackEntry
{
    internal SkeletonTrackEntry(int track, SkeletonAnimationClip animation, bool loop)
    {
        TrackIndex = track;
        Animation = animation;
        Loop = loop;
    }

    public int TrackIndex { get; }
    public SkeletonAnimationClip Animation { get; }
    public bool Loop { get; set; }
    public float TrackTime { get; internal set; }
    public float TimeScale { get; set; } = 1f;
    public bool IsComplete => !Loop && TrackTime >= Animation.Duration;
    /// <summary>Raised at the end of each pass (every loop, or once at the end).</summary>
    public event Action<SkeletonTrackEntry>? Complete;
    internal void RaiseComplete() => Complete?.Invoke(this);
}

/// <summary>
/// Stands in for a skeletal animation runtime: plays named animations on tracks, with a loop flag, and
/// shows them as sprite frames on the object's sprite renderer (higher tracks draw over lower ones) or as
/// transform and field keys. <see cref="CurrentSprite"/> lets a UI image show the same frames.
/// </summary>
public sealed class SkeletalAnimation : Component
{
    readonly List<SkeletonTrackEntry?> _tracks = new();
    readonly Dictionary<CurveBinding, Action<float>?> _bindings = new();
    SpriteRenderer? _renderer;

    public SkeletonData? SkeletonData { get; set; }
    public string? Skin { get; private set; }
    public float TimeScale { get; set; } = 1f;
    public Sprite? CurrentSprite { get; private set; }

    /// <summary>Starts <paramref name="animationName"/> on a track from its start; none (logged) when the data has no such animation.</summary>
    public SkeletonTrackEntry? SetAnimation(int trackIndex, string animationName, bool loop)
    {
        var clip = SkeletonData?.FindAnimation(animationName);
        if (clip == null || trackIndex < 0)
        {
            Log.Warning($"Skeleton on '{Name}': no animation '{animationName}'");
            return null;
        }
        while (_tracks.Count <= trackIndex) _tracks.Add(null);
        var entry = new SkeletonTrackEntry(trackIndex, clip, loop);
        _tracks[trackIndex] = entry;
        Apply();
        return entry;
    }

    public SkeletonTrackEntry? GetCurrent(int trackIndex) => trackIndex >= 0 && trackIndex < _tracks.Count ? _tracks[trackIndex] : null;

    public void ClearTracks() => _tracks.Clear();

    /// <summary>Selects a skin by name; an unknown skin is logged and the frames stay the default ones.</summary>
    public void SetSkin(string skin)
    {
        if (SkeletonData != null && !SkeletonData.Skins.ContainsKey(skin)) Log.Warning($"Skeleton on '{Name}': no skin '{skin}'");
        Skin = skin;
        Apply();
    }

    protected override void Update() => Advance(GameObject.World.Clock.DeltaTime);

    public void Advance(float deltaTime)
    {
        foreach (var t in _tracks)
        {
            if (t == null) continue;
            float d = t.Animation.Duration;
            float before = t.TrackTime;
            t.TrackTime += Math.Max(0, deltaTime) * TimeScale * t.TimeScale;
            if (d <= 0) continue;
            if (t.Loop)
            {
                int passes = (int)(MathF.Floor(t.TrackTime / d) - MathF.Floor(before / d));
                for (int i = 0; i < passes; i++) t.RaiseComplete();
            }
            else if (before < d && t.TrackTime >= d) t.RaiseComplete();
        }
        Apply();
    }

    void Apply()
    {
        Sprite? shown = null;
        foreach (var t in _tracks)
        {
            if (t == null) continue;
            var clip = t.Animation;
            float d = clip.Duration;
            float time = ClipBindings.ClipTime(t.TrackTime, d, t.Loop);
            var frames = FramesOf(clip);
            if (frames.Count > 0)
            {
                shown = frames[SpriteFrames.IndexAt(time, d, frames.Count)];
            }
            ClipBindings.Apply(_bindings, GameObject, clip.Curves, time);
        }
        if (shown == null) return;
        CurrentSprite = shown;
        _renderer ??= GetComponent<SpriteRenderer>();
        if (_renderer != null) _renderer.Sprite = shown;
    }

    List<Sprite> FramesOf(SkeletonAnimationClip clip)
    {
        if (Skin != null && SkeletonData != null && SkeletonData.Skins.TryGetValue(Skin, out var skin) &&
            skin.TryGetValue(clip.Name, out var frames)) return frames;
        return clip.Frames;
    }
}
