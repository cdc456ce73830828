/*
 * Plays clips through raylib and hands out integer voice ids for controlling them. Play puts a
 * one-shot in the alias table or a loop in the stream table, both numbered from one counter, so an
 * id names at most one voice. Update must run regularly: it feeds the streams and releases
 * one-shots that have ended. Dispose stops the voices, unloads the cached sounds and closes the
 * device.
 */
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Backend.Raylib;

/// <summary>
/// Sound through the machine's audio device. One-shots play as aliases of a clip's loaded sound, so
/// several can overlap; looping voices stream the file and are refilled every frame.
/// </summary>
public sealed class RaylibAudio : IAudioBackend
{
    /// <summary>
    /// Loaded sounds by clip path, kept until Dispose because the aliases play from their sample
    /// data.
    /// </summary>
    readonly Dictionary<string, Sound> _sounds = new(StringComparer.Ordinal);
    readonly Dictionary<int, Sound> _aliases = new();
    readonly Dictionary<int, Music> _streams = new();
    readonly List<int> _finished = new();
    /// <summary>
    /// Starts at 1 because Play returns 0 when nothing plays; a failed load still uses up a number.
    /// </summary>
    int _next = 1;
    bool _disposed;

    RaylibAudio() { }

    /// <summary>Opens the audio device; none when the machine has no usable device.</summary>
    public static RaylibAudio? TryCreate()
    {
        // A missing native library, or one lacking an expected function, surfaces at the first
        // raylib call and counts as no device.
        try
        {
            if (!RL.IsAudioDeviceReady()) RL.InitAudioDevice();
            if (!RL.IsAudioDeviceReady()) return null;
            return new RaylibAudio();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning($"Audio device unavailable: {e.Message}");
            return null;
        }
    }

    /// <summary>The device backend when a device opens, else the silent one, for <see cref="AudioSystem.BackendFactory"/>.</summary>
    public static IAudioBackend CreateOrSilent() => (IAudioBackend?)TryCreate() ?? new SilentAudioBackend();

    public bool HasDevice => !_disposed;

    public int Play(AudioClip clip, float volume, bool loop)
    {
        if (_disposed) return 0;
        int id = _next++;
        if (loop)
        {
            var m = RL.LoadMusicStream(clip.Path);
            if (!RL.IsMusicValid(m)) { Log.Warning($"Audio clip '{clip.Name}' did not load"); return 0; }
            // Music is a struct, so the flag is set before the value is stored; Update passes that
            // stored copy to raylib.
            m.Looping = true;
            RL.SetMusicVolume(m, volume);
            RL.PlayMusicStream(m);
            _streams[id] = m;
            return id;
        }
        if (!_sounds.TryGetValue(clip.Path, out var sound))
        {
            sound = RL.LoadSound(clip.Path);
            if (!RL.IsSoundValid(sound)) { Log.Warning($"Audio clip '{clip.Name}' did not load"); return 0; }
            _sounds[clip.Path] = sound;
        }
        var alias = RL.LoadSoundAlias(sound);
        RL.SetSoundVolume(alias, volume);
        RL.PlaySound(alias);
        _aliases[id] = alias;
        return id;
    }

    /// <summary>
    /// An id that is 0, unknown or already finished matches neither table and is ignored.
    /// </summary>
    public void Stop(int voice)
    {
        if (_aliases.Remove(voice, out var a)) { RL.StopSound(a); RL.UnloadSoundAlias(a); }
        else if (_streams.Remove(voice, out var m)) { RL.StopMusicStream(m); RL.UnloadMusicStream(m); }
    }

    public void SetVolume(int voice, float volume)
    {
        if (_aliases.TryGetValue(voice, out var a)) RL.SetSoundVolume(a, volume);
        else if (_streams.TryGetValue(voice, out var m)) RL.SetMusicVolume(m, volume);
    }

    public bool IsPlaying(int voice) =>
        (_aliases.TryGetValue(voice, out var a) && RL.IsSoundPlaying(a)) ||
        (_streams.TryGetValue(voice, out var m) && RL.IsMusicStreamPlaying(m));

    public void Update(float unscaledDeltaTime)
    {
        foreach (var m in _streams.Values) RL.UpdateMusicStream(m);
        // Ended voices are gathered first, since Stop removes entries from the table being
        // enumerated.
        _finished.Clear();
        foreach (var (id, a) in _aliases)
            if (!RL.IsSoundPlaying(a)) _finished.Add(id);
        foreach (int id in _finished) Stop(id);
    }

    public void Dispose()
    {
        if (_disposed) return;
        // Ids are copied because Stop shrinks the tables. Aliases go before the sounds whose
        // samples they share, and the device closes last.
        foreach (int id in _aliases.Keys.ToArray()) Stop(id);
        foreach (int id in _streams.Keys.ToArray()) Stop(id);
        foreach (var s in _sounds.Values) RL.UnloadSound(s);
        _sounds.Clear();
        _disposed = true;
        if (RL.IsAudioDeviceReady()) RL.CloseAudioDevice();
    }
}
