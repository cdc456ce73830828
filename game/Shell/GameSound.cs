using System.Collections;
using BraskTools.Asset;
using Engine;
using Quillfen.Combat;

/// <summary>
/// The one sound player. Keys are a sound-cache name, "/" and a sound name ("sfx_ui/button_click"); the
/// caches are the <see cref="SoundCaches"/> content assets, looked up once by name and kept. Effects play
/// on one source, sounds marked for low playback on a quieter second one, looped music on a third.
/// </summary>
public class GameSound : Component
{
    public static GameSound? Instance { get; private set; }

    /// <summary>Sees (cache name, sound name, volume) of each request that passes the key test (tests, debugging).</summary>
    public static Action<string, string, float>? Output { get; set; }

    /// <summary>The low source's volume against the effects source.</summary>
    public const float LowVolume = 0.4f;

    static readonly Dictionary<string, SoundCaches?> Caches = new(StringComparer.Ordinal);
    static readonly SoundRotation Rotation = new();

    AudioSource? _effects, _low, _music;

    protected override void Awake()
    {
        Instance = this;
        _effects = GameObject.AddComponent<AudioSource>();
        _low = GameObject.AddComponent<AudioSource>();
        _low.Volume = LowVolume;
        _music = GameObject.AddComponent<AudioSource>();
        _music.Loop = true;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Forgets the caches found and the clip turns (content reload, tests).</summary>
    public static void Reset()
    {
        Caches.Clear();
        Rotation.Clear();
    }

    static SoundCaches? Cache(string name)
    {
        if (Caches.TryGetValue(name, out var cache) && cache != null) return cache;
        AssetCaches.TryGet(name, out cache);
        if (cache != null) Caches[name] = cache;
        return cache;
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
        var mixing = Cache(parts[0]) is { } cache && cache.TryGetSound(parts[1], out var m) ? m : null;
        string? clip = null;
        if (mixing != null)
        {
            clip = Rotation.Next(soundKey!, mixing, Time.UnscaledTime, c => AudioClip.FromResource(c)?.Length ?? 0f);
            if (clip == null) return; // still playing
        }
        Output?.Invoke(parts[0], parts[1], volume);
        if (clip == null || Instance is not { } player) return;
        var source = mixing!.isPlayOnLowSound ? player._low : player._effects;
        source?.PlayOneShot(AudioClip.FromResource(clip), volume);
    }

    /// <summary>Loops a sound's first clip as the music, replacing the music that plays.</summary>
    public static void PlayMusic(string soundKey)
    {
        var parts = (soundKey ?? "").Split('/');
        if (parts.Length < 2 || Instance?._music is not { } music) return;
        if (Cache(parts[0]) is not { } cache || !cache.TryGetSound(parts[1], out var mixing) || SoundRotation.LoopClip(mixing!) is not { } clip) return;
        var audio = AudioClip.FromResource(clip);
        if (audio == null || music.Clip == audio && music.IsPlaying) return;
        music.Clip = audio;
        music.Play();
    }

    public static void StopMusic() => Instance?._music?.Stop();

    static IEnumerator PlayLater(string soundKey, float delay, float volume)
    {
        yield return new WaitForSeconds(delay);
        PlaySound(soundKey, 0f, volume);
    }
}
