using System.Collections;
using BraskTools.Asset;
using Engine;
using Quillfen.Combat;

/// <summary>
/// The one sound player. Keys are a sound-cache name, "/" and a sound name ("sfx_ui/button_click"). A sound
/// plays the next of its clips in turn, from the last clip down to the first and round again; while one of
/// its clips plays, the same sound name is not started again. Records marked <c>isPlayOnLowSound</c> play on
/// the quieter second source. A delayed request waits on the application-lifetime host.
/// </summary>
public class GameSound : Component
{
    /// <summary>Volume of the low effects source against the effects source.</summary>
    public const float LowSourceVolume = 0.5f;

    public static GameSound? Instance { get; private set; }

    /// <summary>Receives (cache name, sound name, volume) of each well-formed request as it is played.</summary>
    public static Action<string, string, float>? Output { get; set; }

    /// <summary>Receives (sound key, clip path, low source) of each clip the player starts.</summary>
    public static Action<string, string, bool>? ClipOutput { get; set; }

    readonly Dictionary<string, SoundCaches?> _caches = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> _nextClip = new(StringComparer.Ordinal);
    readonly Dictionary<string, double> _playingUntil = new(StringComparer.Ordinal);
    AudioSource? _effects, _low;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    static GameSound Player
    {
        get
        {
            var player = Instance;
            if (player == null || player.IsDestroyed || player.GameObject.World != World.Current)
                player = World.Current.AppRoot.AddComponent<GameSound>();
            return player;
        }
    }

    public static void PlaySound(string soundKey, float delay = 0f, float volume = 1f)
    {
        if (delay > 0)
        {
            GlobalCoroutine.StartRoutine(PlayLater(soundKey, delay, volume));
            return;
        }
        var parts = (soundKey ?? "").Split('/');
        if (parts.Length < 2) return;
        Output?.Invoke(parts[0], parts[1], volume);
        Player.Play(parts[0], parts[1], volume);
    }

    static IEnumerator PlayLater(string soundKey, float delay, float volume)
    {
        yield return new WaitForSeconds(delay);
        PlaySound(soundKey, 0f, volume);
    }

    /// <summary>The clip index a sound plays next, moving its turn on: the last clip first, then down to the first and round.</summary>
    public int NextClipIndex(string soundName, int clipCount)
    {
        if (clipCount <= 0) return -1;
        int next = _nextClip.TryGetValue(soundName, out int n) && n >= 0 && n < clipCount ? n : clipCount - 1;
        _nextClip[soundName] = next == 0 ? clipCount - 1 : next - 1;
        return next;
    }

    /// <summary>The clip looped music plays: the record's first.</summary>
    public static string? MusicClip(SoundMixing mixing) => mixing.clips.Count > 0 ? mixing.clips[0] : null;

    void Play(string cacheName, string soundName, float volume)
    {
        var cache = Cache(cacheName);
        if (cache == null || !cache.TryGetSound(soundName, out var mixing) || mixing == null || mixing.clips.Count == 0) return;
        double now = Time.UnscaledTime;
        if (_playingUntil.TryGetValue(soundName, out double until) && now < until) return;
        string path = mixing.clips[NextClipIndex(soundName, mixing.clips.Count)];
        var clip = AudioClip.FromResource(path);
        _playingUntil[soundName] = now + (clip?.Length ?? 0);
        ClipOutput?.Invoke(cacheName + "/" + soundName, path, mixing.isPlayOnLowSound);
        if (clip != null) Source(mixing.isPlayOnLowSound).PlayOneShot(clip, volume);
    }

    /// <summary>A sound cache by name, looked up once in the asset registry and kept (a missing one too).</summary>
    SoundCaches? Cache(string name)
    {
        if (!_caches.TryGetValue(name, out var cache))
        {
            AssetCaches.TryGet(name, out cache);
            _caches[name] = cache;
        }
        return cache;
    }

    AudioSource Source(bool low)
    {
        ref var source = ref low ? ref _low : ref _effects;
        if (source == null || source.IsDestroyed)
        {
            var go = new GameObject(GameObject.World, low ? "sound_low" : "sound_effects", Transform);
            source = go.AddComponent<AudioSource>();
            source.Volume = low ? LowSourceVolume : 1f;
        }
        return source;
    }
}
