/*
 * Tests `GameSound` from sound key to audio device. `RecordingAudio` replaces the device and notes
 * each clip name and volume, while a silent backend keeps the time, so the tests can step frames
 * and see when a voice ends. `GameSoundTests` writes short wave files and a small `sfx_test` cache
 * into a temporary content root; `GeneratedSoundTests` loads the repository's own `sfx_ui` and
 * `sfx_combat` caches. `Resources.Root` is static, so both classes save it and restore it in
 * `Dispose`.
 */
using Engine;
using Quillfen.Combat;
using Quillfen.Data;
using Quillfen.Tests.Data;

namespace Quillfen.Tests.Shell;

[Collection(GameDataCollection.Name)]
public sealed class GameSoundTests : IDisposable
{
    /// <summary>Records what reaches the device: clip name, volume, looping; voices end after their clip.</summary>
    sealed class RecordingAudio : IAudioBackend
    {
        /// <summary>
        /// Hands out the voice numbers and decides when a clip is over, so `IsPlaying` behaves as
        /// if a device were there.
        /// </summary>
        readonly SilentAudioBackend _time = new();
        public readonly List<string> Played = new();
        public readonly Dictionary<int, float> Volumes = new();
        public bool HasDevice => false;

        public int Play(AudioClip clip, float volume, bool loop)
        {
            Played.Add(loop ? clip.Name + " loop" : clip.Name);
            int v = _time.Play(clip, volume, loop);
            // Stores the starting volume; `SetVolume` later overwrites the same entry, so the
            // dictionary holds the latest volume of each voice, ended ones included.
            Volumes[v] = volume;
            return v;
        }

        public void Stop(int voice) => _time.Stop(voice);
        public void SetVolume(int voice, float volume) => Volumes[voice] = volume;
        public bool IsPlaying(int voice) => _time.IsPlaying(voice);
        public void Update(float dt) => _time.Update(dt);
        public void Dispose() { }
    }

    readonly ShellFixture _f = new(pool: false);
    readonly RecordingAudio _audio = new();
    readonly string _root = Path.Combine(Path.GetTempPath(), "qf-sound-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the root before it is
    /// changed.
    /// </summary>
    readonly string _oldRoot = Resources.Root;
    readonly GameSound _sound;

    public GameSoundTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "sounds"));
        Wav("one", 0.25f);
        Wav("two", 0.25f);
        Wav("three", 0.25f);
        Wav("theme", 1f);
        Resources.Root = _root;
        // The content types are registered before the JSON below is loaded, because its `dataType`
        // names one of them.
        Quillfen.Combat.CombatContentTypes.Register();
        _f.Asset<SoundCaches>("sfx_test", """
            {"dataType":"SoundCaches","sounds":{
              "roll":{"clips":["sounds/one","sounds/two","sounds/three"]},
              "soft":{"clips":["sounds/one"],"isPlayOnLowSound":true},
              "gone":{"clips":["sounds/missing"]},
              "theme":{"clips":["sounds/theme"]}}}
            """);
        // The audio system joins the world before the `GameSound` component, and the step after
        // that lets both start before a test plays anything.
        _f.World.AddSystem(new AudioSystem(_audio));
        _sound = new GameObject(_f.World, "sound").AddComponent<GameSound>();
        _f.Step();
    }

    public void Dispose()
    {
        _f.Dispose();
        Resources.Root = _oldRoot;
        // Clips loaded from the temporary folder would otherwise stay cached after their files are
        // gone.
        Resources.ClearCache();
        // A folder that is still in use is left behind, so cleanup does not fail the test.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Writes a silent 16-bit mono wave file. At 8000 frames a second, 0.25 s makes 2000 frames and
    /// 4000 data bytes, so the RIFF size field holds 36 + 4000 = 4036.
    /// </summary>
    void Wav(string name, float seconds)
    {
        const int rate = 8000;
        int frames = (int)(rate * seconds);
        using var w = new BinaryWriter(File.Create(Path.Combine(_root, "sounds", name + ".wav")));
        // The `u8` literals are written as raw bytes; a `string` would get a length prefix and
        // spoil the header.
        w.Write("RIFF"u8); w.Write(36 + frames * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(frames * 2); w.Write(new byte[frames * 2]);
    }

    /// <summary>
    /// The index counts down and wraps: 2, 1, 0, 2, 1. The 0.3 s between plays outlasts the 0.25 s
    /// clips, so no repeat is dropped as too early.
    /// </summary>
    [Fact]
    public void Three_clips_played_five_times_go_from_the_last_to_the_first_and_round_again()
    {
        for (int i = 0; i < 5; i++)
        {
            GameSound.PlaySound("sfx_test/roll");
            _f.Host.StepSeconds(0.3f);
        }
        Assert.Equal(["three", "two", "one", "three", "two"], _audio.Played);
    }

    [Fact]
    public void The_same_effect_twice_in_a_frame_plays_once_and_again_after_its_length()
    {
        GameSound.PlaySound("sfx_test/roll");
        GameSound.PlaySound("sfx_test/roll");
        Assert.Single(_audio.Played);
        // At 0.1 s the 0.25 s clip still blocks a repeat; the next step brings the total to 0.3 s
        // and the effect may play again.
        _f.Host.StepSeconds(0.1f);
        GameSound.PlaySound("sfx_test/roll");
        Assert.Single(_audio.Played);
        _f.Host.StepSeconds(0.2f);
        GameSound.PlaySound("sfx_test/roll");
        Assert.Equal(2, _audio.Played.Count);
    }

    [Fact]
    public void A_delayed_effect_starts_in_the_first_frame_past_its_delay_with_its_volume()
    {
        // The second argument is the delay and the third the volume; until the delay is over the
        // sound waits in `playTasks`.
        GameSound.PlaySound("sfx_test/soft", 0.5f, 0.4f);
        Assert.Single(_sound.playTasks);
        int frames = 0;
        while (_audio.Played.Count == 0 && frames < 100)
        {
            _f.Step();
            frames++;
        }
        // 60 frames a second: the 30th frame reaches 0.5 s, rounding aside
        Assert.InRange(frames, 30, 31);
        Assert.Empty(_sound.playTasks);
        Assert.Equal(0.4f, _audio.Volumes.Values.Single(), 3);
    }

    /// <summary>
    /// The keys cover a missing cache prefix, an unknown cache and an unknown sound. Each goes
    /// through the immediate and the delayed path, and 0.2 s outlasts the 0.1 s delay.
    /// </summary>
    [Theory]
    [InlineData("nokey")]
    [InlineData("")]
    [InlineData("sfx_none/roll")]
    [InlineData("sfx_test/unknown")]
    public void Keys_that_name_no_sound_play_nothing(string key)
    {
        GameSound.PlaySound(key);
        GameSound.PlaySound(key, 0.1f);
        _f.Host.StepSeconds(0.2f);
        Assert.Empty(_audio.Played);
    }

    [Fact]
    public void A_missing_clip_plays_nothing_and_is_reported_once()
    {
        GameSound.PlaySound("sfx_test/gone");
        GameSound.PlaySound("sfx_test/gone");
        Assert.Empty(_audio.Played);
        Assert.Single(_f.Logs, l => l.Contains("Sound clip missing: sounds/missing"));
    }

    [Fact]
    public void Muted_effects_leave_the_music_playing()
    {
        GameSound.PlayLoopedMusic("sfx_test/theme");
        Assert.Equal(["theme loop"], _audio.Played);
        GameSound.SetSfxMuted(true);
        Assert.True(_sound.sfxSource!.Mute && _sound.sfxSourceLow!.Mute);
        Assert.False(_sound.loopedSource!.Mute);
        Assert.True(_sound.loopedSource.IsPlaying);
        GameSound.PlaySound("sfx_test/roll");
        // A muted effect still starts a voice, at volume 0. The check takes the highest voice
        // number as the newest sound and, below, the lowest as the music, which was started first.
        Assert.Equal(0f, _audio.Volumes[_audio.Volumes.Keys.Max()]);
        GameSound.SetMusicMuted(true);
        Assert.Equal(0f, _audio.Volumes[_audio.Volumes.Keys.Min()]);
        GameSound.TurnOffLoopedMusic();
        Assert.False(_sound.loopedSource.IsPlaying);
        // The music resumes without a key being passed, so the looped source has to keep its clip
        // while it is off.
        GameSound.TurnOnLoopedMusic();
        Assert.True(_sound.loopedSource.IsPlaying);
    }

    [Fact]
    public void A_saved_effects_setting_of_0_without_a_music_setting_mutes_effects_only()
    {
        // A random name gives a save with no earlier entries, so the music setting is truly
        // absent.
        var save = LocalSaveGame.Open("sound_settings_" + Guid.NewGuid().ToString("N")[..8]);
        save.Set(LogoCanvasBehaviour.SettingsSfxKey, "0");
        LogoCanvasBehaviour.ApplySoundSettings(save);
        Assert.True(_sound.sfxSource!.Mute && _sound.sfxSourceLow!.Mute);
        Assert.False(_sound.loopedSource!.Mute);
        // any other value turns them back on; the music is still left alone
        save.Set(LogoCanvasBehaviour.SettingsSfxKey, "1");
        LogoCanvasBehaviour.ApplySoundSettings(save);
        Assert.False(_sound.sfxSource.Mute || _sound.sfxSourceLow.Mute || _sound.loopedSource.Mute);
    }

    [Fact]
    public void A_button_sound_player_plays_its_key_on_each_click()
    {
        var go = new GameObject(_f.World, "button");
        var button = go.AddComponent<Engine.UI.Button>();
        var player = go.AddComponent<GameSoundPlayer>();
        player.soundKey = "sfx_test/soft";
        // The player needs a frame to attach itself to the button before the click.
        _f.Step();
        button.OnClick.Invoke();
        Assert.Equal(["one"], _audio.Played);
    }
}

/// <summary>The generated "sfx_ui" cache: its nine keys play through the player, the two loops as music.</summary>
[Collection(GameDataCollection.Name)]
public sealed class GeneratedSoundTests : IDisposable
{
    readonly ShellFixture _f = new(pool: false);
    readonly string _oldRoot = Resources.Root;

    public void Dispose()
    {
        _f.Dispose();
        Resources.Root = _oldRoot;
    }

    [Fact]
    public void Every_shell_sound_key_names_a_clip_that_plays()
    {
        // The root is the parent of the repository's content folder, because the clip paths and
        // the JSON are resolved from there.
        string content = Path.GetDirectoryName(GameDataFixture.RepoContent)!;
        Resources.Root = content;
        CombatContentTypes.Register();
        _f.Asset<SoundCaches>("sfx_ui", File.ReadAllText(Path.Combine(content, "assets", "sounds", "sfx_ui.json")));
        var sound = new GameObject(_f.World, "sound").AddComponent<GameSound>();
        string[] effects = ["button_click", "battle_win", "battle_lose", "card_upgrade", "card_flip", "chest_fall", "chest_open"];
        foreach (string name in effects)
        {
            GameSound.PlaySound("sfx_ui/" + name);
            // `playingSfx` is keyed by the sound name without its cache prefix. A skip time
            // between 0.05 s and 5 s shows that a real clip length was read.
            Assert.True(GameSound.playingSfx.TryGetValue(name, out var info) && info.skipTime > 0.05f && info.skipTime < 5, name);
        }
        foreach (string music in new[] { "city", "battle" })
        {
            GameSound.PlayLoopedMusic("sfx_ui/" + music);
            Assert.Equal(music, sound.loopedSource!.Clip?.Name);
            Assert.True(sound.loopedSource.Loop && sound.loopedSource.IsPlaying);
        }
        // An empty log also rules out missing clips, which `GameSound` reports there.
        Assert.Empty(_f.Logs);
    }

    [Fact]
    public void Generated_combat_sounds_rotate_their_clips_and_impacts_play_on_the_low_source()
    {
        string content = Path.GetDirectoryName(GameDataFixture.RepoContent)!;
        Resources.Root = content;
        CombatContentTypes.Register();
        _f.Asset<SoundCaches>("sfx_combat", File.ReadAllText(Path.Combine(content, "assets", "sounds", "sfx_combat.json")));
        var sound = new GameObject(_f.World, "sound").AddComponent<GameSound>();
        GameSound.PlaySound("sfx_combat/impact");
        // Checked before any sword hit is played, since that would put the normal source to work
        // as well.
        Assert.True(sound.sfxSourceLow!.IsPlaying);
        Assert.False(sound.sfxSource!.IsPlaying);
        var picked = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            GameSound.PlaySound("sfx_combat/sword_hit");
            picked.Add(GameSound.cacheIndex["sword_hit"]);
            // Waits just past the skip time; a hit played earlier would be dropped and the index
            // would not move from 2 to 1, 0 and back to 2.
            _f.Host.StepSeconds(GameSound.playingSfx["sword_hit"].skipTime + 0.05f);
        }
        Assert.Equal([2, 1, 0, 2], picked);
        Assert.Empty(_f.Logs);
    }
}
