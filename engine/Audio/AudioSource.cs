namespace Engine;

/// <summary>
/// Plays clips on its object: <see cref="Play"/> puts <see cref="Clip"/> on (looping when <see cref="Loop"/>),
/// <see cref="PlayOneShot"/> overlaps further plays at a volume scale. Mute silences without stopping.
/// </summary>
public sealed class AudioSource : Component
{
    int _voice;
    readonly List<(int Voice, float Scale)> _oneShots = new();
    float _volume = 1f;
    bool _mute;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }

    public float Volume
    {
        get => _volume;
        set { _volume = Math.Clamp(value, 0f, 1f); RefreshVolumes(); }
    }

    public bool Mute
    {
        get => _mute;
        set { _mute = value; RefreshVolumes(); }
    }

    IAudioBackend Backend => GameObject.World.GetOrAddSystem<AudioSystem>().Backend;

    /// <summary>True while the main clip or any one-shot still plays.</summary>
    public bool IsPlaying
    {
        get
        {
            var b = Backend;
            if (_voice != 0 && b.IsPlaying(_voice)) return true;
            foreach (var (v, _) in _oneShots)
                if (b.IsPlaying(v)) return true;
            return false;
        }
    }

    float Effective(float scale) => _mute ? 0f : _volume * Math.Max(0f, scale);

    protected override void Start()
    {
        if (PlayOnAwake && Clip != null) Play();
    }

    /// <summary>Plays <see cref="Clip"/> from its start, replacing what the source's main clip was playing.</summary>
    public void Play()
    {
        var b = Backend;
        if (_voice != 0) b.Stop(_voice);
        _voice = Clip == null ? 0 : b.Play(Clip, Effective(1f), Loop);
    }

    /// <summary>Plays a clip once over whatever plays, at <see cref="Volume"/> x <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null) return;
        var b = Backend;
        _oneShots.RemoveAll(o => !b.IsPlaying(o.Voice));
        int v = b.Play(clip, Effective(volumeScale), false);
        if (v != 0) _oneShots.Add((v, volumeScale));
    }

    /// <summary>Stops the main clip and the one-shots.</summary>
    public void Stop()
    {
        var b = Backend;
        if (_voice != 0) b.Stop(_voice);
        _voice = 0;
        foreach (var (v, _) in _oneShots) b.Stop(v);
        _oneShots.Clear();
    }

    void RefreshVolumes()
    {
        if (Stage == LifeStage.Constructed || IsDestroyed) return;
        var b = Backend;
        if (_voice != 0) b.SetVolume(_voice, Effective(1f));
        foreach (var (v, s) in _oneShots) b.SetVolume(v, Effective(s));
    }

    protected override void OnDisable() => Stop();
}
