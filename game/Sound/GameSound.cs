using System.Collections;
using Engine;
using Engine.UI;
using BraskTools.Asset;
using Quillfen.Combat;

/// <summary>A delayed effect waiting in the player's list.</summary>
public sealed class SoundPlayTask
{
    public string soundKey = "";
    public float delay;
    public float volume = 1f;
}

/// <summary>An effect that is playing: its name is not started again until <see cref="skipTime"/> runs out.</summary>
public sealed class PlayInfo
{
    public int index;
    public float skipTime;
}

/// <summary>
/// The one sound player: effects on two sources (normal and low priority) and music on a third. A key
/// is a sound-cache name, "/" and a sound name ("sfx_ui/button_click"). An effect still playing is not
/// started again, a sound with several clips plays them from the last to the first and round again, and
/// a delayed effect waits in <see cref="playTasks"/>, counted down each frame. Made on the application
/// root when a sound is asked for before one exists.
/// </summary>
public class GameSound : Component
{
    public AudioSource? sfxSource;
    public AudioSource? sfxSourceLow;
    public AudioSource? loopedSource;
    public readonly List<SoundPlayTask> playTasks = new();

    public static GameSound? instance;
    public static readonly Dictionary<string, SoundCaches> caches = new(StringComparer.Ordinal);
    public static readonly Dictionary<string, PlayInfo> playingSfx = new(StringComparer.Ordinal);
    public static readonly Dictionary<string, int> cacheIndex = new(StringComparer.Ordinal);

    /// <summary>Engine clips by content path; a path that did not load is kept as none (reported once).</summary>
    static readonly Dictionary<string, AudioClip?> Clips = new(StringComparer.Ordinal);
    readonly List<string> _names = new();

    public static GameSound? Instance => instance;

    /// <summary>Receives (cache name, sound name, volume) of every well-formed request as it becomes due, before the player's own checks.</summary>
    public static Action<string, string, float>? Output { get; set; }

    protected override void Awake()
    {
        instance = this;
        playingSfx.Clear();
        cacheIndex.Clear();
        sfxSource ??= MakeSource("sfx", false);
        sfxSourceLow ??= MakeSource("sfx_low", false);
        loopedSource ??= MakeSource("music", true);
    }

    AudioSource MakeSource(string name, bool loop)
    {
        var source = new GameObject(GameObject.World, name, Transform).AddComponent<AudioSource>();
        source.Loop = loop;
        return source;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    static GameSound Host
    {
        get
        {
            var host = instance;
            if (host == null || host.IsDestroyed || host.GameObject.World != World.Current)
                host = new GameObject(World.Current, "GameSound", World.Current.AppRoot.Transform).AddComponent<GameSound>();
            return host;
        }
    }

    /// <summary>Forgets the kept caches and clips (content reload, tests).</summary>
    public static void ClearCaches()
    {
        caches.Clear();
        Clips.Clear();
    }

    public static void PlaySound(string soundKey, float delay = 0f, float volume = 1f)
    {
        var self = Host;
        if (delay > 0)
        {
            self.playTasks.Add(new SoundPlayTask { soundKey = soundKey, delay = delay, volume = volume });
            return;
        }
        if (!SplitKey(soundKey, out string cacheName, out string soundName)) return;
        Output?.Invoke(cacheName, soundName, volume);
        if (playingSfx.ContainsKey(soundName)) return;
        if (!TryGetMixing(cacheName, soundName, out var mixing)) return;
        int count = mixing.clips.Count;
        int index = cacheIndex.TryGetValue(soundName, out int last) ? last - 1 : count - 1;
        if (index < 0) index = count - 1;
        cacheIndex[soundName] = index;
        var clip = Resolve(mixing.clips[index]);
        if (clip == null) return;
        playingSfx[soundName] = new PlayInfo { index = index, skipTime = clip.Length };
        var source = mixing.isPlayOnLowSound ? self.sfxSourceLow : self.sfxSource;
        source?.PlayOneShot(clip, volume);
    }


    static bool SplitKey(string? key, out string cacheName, out string soundName)
    {
        cacheName = soundName = "";
        if (string.IsNullOrEmpty(key)) return false;
        int slash = key.IndexOf('/');
        if (slash < 0) return false;
        int end = key.IndexOf('/', slash + 1);
        cacheName = key[..slash];
        soundName = end < 0 ? key[(slash + 1)..] : key[(slash + 1)..end];
        return true;
    }

    static bool TryGetMixing(string cacheName, string soundName, out SoundMixing mixing)
    {
        mixing = null!;
        if (!caches.TryGetValue(cacheName, out var cache))
        {
            if (!AssetCaches.TryGet(cacheName, out SoundCaches? found) || found == null) return false;
            caches[cacheName] = cache = found;
        }
        if (!cache.TryGetSound(soundName, out var m) || m == null || m.clips.Count == 0) return false;
        mixing = m;
        return true;
    }

    static AudioClip? Resolve(string path)
    {
        if (Clips.TryGetValue(path, out var clip)) return clip;
        clip = AudioClip.FromResource(path);
        if (clip == null) Log.Warning($"Sound clip missing: {path}");
        Clips[path] = clip;
        return clip;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (playingSfx.Count > 0)
        {
            _names.Clear();
            _names.AddRange(playingSfx.Keys);
            foreach (string name in _names)
            {
                var info = playingSfx[name];
                info.skipTime -= dt;
                if (info.skipTime <= 0) playingSfx.Remove(name);
            }
        }
        for (int i = 0; i < playTasks.Count;)
        {
            var task = playTasks[i];
            task.delay -= dt;
            if (task.delay > 0)
            {
                i++;
                continue;
            }
            playTasks.RemoveAt(i);
            PlaySound(task.soundKey, 0f, task.volume);
        }
    }

    public static void PlayLoopedMusic(string soundKey)
    {
        var self = Host;
        if (!SplitKey(soundKey, out string cacheName, out string soundName)) return;
        if (!TryGetMixing(cacheName, soundName, out var mixing)) return;
        var clip = Resolve(mixing.clips[0]);
        if (clip == null || self.loopedSource == null) return;
        self.loopedSource.Clip = clip;
        self.loopedSource.Play();
    }

    public static void StopLoopedMusic() => instance?.loopedSource?.Stop();

    public static void TurnOffLoopedMusic() => StopLoopedMusic();

    public static void TurnOnLoopedMusic() => instance?.loopedSource?.Play();

    public static void SetSfxMuted(bool muted)
    {
        var self = Host;
        if (self.sfxSource != null) self.sfxSource.Mute = muted;
        if (self.sfxSourceLow != null) self.sfxSourceLow.Mute = muted;
    }

    public static void SetMusicMuted(bool muted)
    {
        var self = Host;
        if (self.loopedSource != null) self.loopedSource.Mute = muted;
    }

    /// <summary>Fades the music from <paramref name="b"/> to <paramref name="a"/> over one second.</summary>
    public IEnumerator C_LoopedMusic(float a, float b)
    {
        float t = 1f;
        while (true)
        {
            t = Math.Clamp(t - Time.DeltaTime, 0f, 1f);
            if (loopedSource != null) loopedSource.Volume = a + (b - a) * t;
            if (t <= 0) yield break;
            yield return null;
        }
    }
}

/// <summary>Plays one sound key on start, or on its button's click.</summary>
public class GameSoundPlayer : Component
{
    public string soundKey = "sfx_ui/button_click";
    public bool isButton = true;
    public bool autoPlay;

    protected override void Start()
    {
        if (autoPlay) Play();
        if (isButton && GetComponent<Button>() is { } button) button.OnClick.AddListener(Play);
    }

    public void Play() => GameSound.PlaySound(soundKey, 0f, 1f);
}
