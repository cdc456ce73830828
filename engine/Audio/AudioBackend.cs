namespace Engine;

/// <summary>
/// Plays clips as voices. A voice is one playing instance of a clip; ids are never reused. The world's
/// <see cref="AudioSystem"/> calls <see cref="Update"/> once per frame with unscaled time.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>True when sound reaches a device.</summary>
    bool HasDevice { get; }
    /// <summary>Starts a clip; 0 when it cannot play.</summary>
    int Play(AudioClip clip, float volume, bool loop);
    void Stop(int voice);
    void SetVolume(int voice, float volume);
    bool IsPlaying(int voice);
    void Update(float unscaledDeltaTime);
}

/// <summary>
/// Plays nothing and keeps time: a voice "plays" for its clip's length (forever when looping), so code
/// that waits for a sound or checks is-playing behaves as on a machine with sound.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    readonly Dictionary<int, (float Left, bool Loop)> _voices = new();
    int _next = 1;

    public bool HasDevice => false;

    public int Play(AudioClip clip, float volume, bool loop)
    {
        int id = _next++;
        if (clip.Length > 0 || loop) _voices[id] = (clip.Length, loop);
        return id;
    }

    public void Stop(int voice) => _voices.Remove(voice);
    public void SetVolume(int voice, float volume) { }
    public bool IsPlaying(int voice) => _voices.ContainsKey(voice);

    public void Update(float dt)
    {
        if (_voices.Count == 0 || dt <= 0) return;
        List<int>? done = null;
        foreach (var (id, v) in _voices)
        {
            if (v.Loop) continue;
            float left = v.Left - dt;
            if (left <= 0) (done ??= new()).Add(id);
            else _voices[id] = (left, false);
        }
        if (done != null) foreach (int id in done) _voices.Remove(id);
    }

    public void Dispose() => _voices.Clear();
}

/// <summary>
/// The world's audio: owns the backend (silent unless <see cref="BackendFactory"/> gives a device one)
/// and advances it once per frame.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    /// <summary>Makes the backend of each new world; the app points it at a device backend when one opens.</summary>
    public static Func<IAudioBackend> BackendFactory { get; set; } = static () => new SilentAudioBackend();

    IAudioBackend? _backend;
    bool _shutDown;

    public AudioSystem() { }
    public AudioSystem(IAudioBackend backend) => _backend = backend;

    public override int Order => 900;

    /// <summary>The backend, made on first use; silent once the world has shut down (sources stopping then open no device).</summary>
    public IAudioBackend Backend => _backend ??= _shutDown ? new SilentAudioBackend() : CreateBackend();

    static IAudioBackend CreateBackend()
    {
        try { return BackendFactory(); }
        catch (Exception e)
        {
            Log.Warning($"Audio backend failed ({e.Message}); playing silently");
            return new SilentAudioBackend();
        }
    }

    public override void LateUpdate() => Backend.Update(World.Clock.UnscaledDeltaTime);

    public override void Shutdown()
    {
        _backend?.Dispose();
        _backend = null;
        _shutDown = true;
    }
}
