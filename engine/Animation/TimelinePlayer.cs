namespace Engine;

/// <summary>A clip placed on a timeline: from <see cref="Start"/> for <see cref="Duration"/> seconds it drives the object at <see cref="TargetPath"/>.</summary>
public sealed record TimelineClip(float Start, float Duration, string TargetPath, AnimationClip Clip);

/// <summary>A named moment of a timeline; the player raises it once per play when passed.</summary>
public sealed record TimelineMarker(float Time, string Name);

/// <summary>A sequence of clips and markers; its duration ends with the last of them.</summary>
public sealed class TimelineAsset
{
    public TimelineAsset(string name) => Name = name;

    public string Name { get; }
    public List<TimelineClip> Clips { get; } = new();
    public List<TimelineMarker> Markers { get; } = new();

    public float Duration
    {
        get
        {
            float d = 0;
            foreach (var c in Clips) d = Math.Max(d, c.Start + c.Duration);
            foreach (var m in Markers) d = Math.Max(d, m.Time);
            return d;
        }
    }

    public TimelineAsset Add(float start, float duration, string targetPath, AnimationClip clip)
    {
        Clips.Add(new TimelineClip(start, duration, targetPath, clip));
        return this;
    }

    public TimelineAsset Mark(float time, string name)
    {
        Markers.Add(new TimelineMarker(time, name));
        return this;
    }
}

public enum TimelineState { Stopped, Playing, Paused }

/// <summary>What a timeline does at its end: hold the last pose and stop, or loop.</summary>
public enum TimelineWrap { Hold, Loop }

/// <summary>
/// Plays a <see cref="TimelineAsset"/> on its object: each frame every clip under way drives its target
/// at its own time (clamped to its span, so a finished clip holds its last pose), markers passed are
/// raised, and at the end the player stops (or loops).
/// </summary>
public sealed class TimelinePlayer : Component
{
    readonly Dictionary<TimelineClip, (GameObject? Target, Dictionary<CurveBinding, Action<float>?> Bindings)> _targets = new();

    public TimelineAsset? Asset { get; set; }
    public TimelineState State { get; private set; }
    public TimelineWrap Wrap { get; set; } = TimelineWrap.Hold;
    public float Time { get; private set; }
    public float Duration => Asset?.Duration ?? 0;
    public bool UseUnscaledTime { get; set; }

    public event Action<TimelinePlayer, TimelineMarker>? MarkerReached;
    public event Action<TimelinePlayer>? Stopped;

    /// <summary>Plays the current asset from its start.</summary>
    public void Play()
    {
        if (Asset == null) return;
        Time = 0;
        State = TimelineState.Playing;
        Evaluate(-1f, 0f);
    }

    public void Play(TimelineAsset asset)
    {
        if (!ReferenceEquals(asset, Asset)) _targets.Clear();
        Asset = asset;
        Play();
    }

    public void Pause() { if (State == TimelineState.Playing) State = TimelineState.Paused; }
    public void Resume() { if (State == TimelineState.Paused) State = TimelineState.Playing; }

    public void Stop()
    {
        if (State == TimelineState.Stopped) return;
        State = TimelineState.Stopped;
        Stopped?.Invoke(this);
    }

    protected override void Update()
    {
        var c = GameObject.World.Clock;
        Advance(UseUnscaledTime ? c.UnscaledDeltaTime : c.DeltaTime);
    }

    public void Advance(float deltaTime)
    {
        if (State != TimelineState.Playing || Asset == null) return;
        float prev = Time, d = Duration;
        Time += Math.Max(0, deltaTime);
        if (Time >= d)
        {
            if (Wrap == TimelineWrap.Loop && d > 0)
            {
                Evaluate(prev, d);
                Time -= MathF.Floor(Time / d) * d;
                Evaluate(-1f, Time);
                return;
            }
            Time = d;
            Evaluate(prev, d);
            Stop();
            return;
        }
        Evaluate(prev, Time);
    }

    void Evaluate(float prev, float now)
    {
        var asset = Asset!;
        foreach (var clip in asset.Clips)
        {
            if (now < clip.Start) continue;
            float local = Math.Min(now - clip.Start, clip.Duration);
            if (!_targets.TryGetValue(clip, out var t)) _targets[clip] = t = (Find(clip.TargetPath), new());
            if (t.Target == null) continue;
            // a clip stretched past its own length holds its last key unless it loops
            ClipBindings.Apply(t.Bindings, t.Target, clip.Clip.Curves, ClipBindings.ClipTime(local, clip.Clip.Length, clip.Clip.Loop));
        }
        foreach (var m in asset.Markers)
            if (m.Time > prev && m.Time <= now) MarkerReached?.Invoke(this, m);
    }

    GameObject? Find(string path)
    {
        var t = Transform;
        if (path.Length == 0) return GameObject;
        foreach (var part in path.Split('/'))
        {
            t = t.Find(part)!;
            if (t == null) { Log.Warning($"Timeline on '{Name}': no child '{path}'"); return null; }
        }
        return t.GameObject;
    }
}
