using BraskTools.Asset;
using Engine;
using Quillfen.Combat;
using Quillfen.Tests.Combat;
using Quillfen.Tests.Data;

namespace Quillfen.Tests.Shell;

/// <summary>The sound player's clip choice over the generated sound caches.</summary>
[Collection(GameDataCollection.Name)]
public sealed class GameSoundTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly string _oldRoot = Resources.Root;
    readonly List<(string Key, string Clip, bool Low)> _played = new();

    public GameSoundTests()
    {
        CombatContentTypes.Register();
        var registry = CombatContent.NewRegistry();
        CombatContent.AddFolder(registry, Path.Combine(CombatContent.RepoRoot, "content", "assets", "sounds"));
        AssetCaches.Install(registry);
        Resources.Root = Path.Combine(CombatContent.RepoRoot, "content");
        GameSound.ClipOutput = (key, clip, low) => _played.Add((key, clip, low));
    }

    public void Dispose()
    {
        GameSound.ClipOutput = null;
        _host.World.Dispose();
        AssetCaches.Clear();
        Resources.Root = _oldRoot;
    }

    [Fact]
    public void Clips_are_taken_in_turn_from_the_last_to_the_first()
    {
        var player = _host.World.AppRoot.AddComponent<GameSound>();
        var turns = Enumerable.Range(0, 5).Select(_ => player.NextClipIndex("hit", 3) + 1).ToArray();
        Assert.Equal([3, 2, 1, 3, 2], turns);
        Assert.Equal(0, player.NextClipIndex("one", 1));
        Assert.Equal(0, player.NextClipIndex("one", 1));
        Assert.Equal(-1, player.NextClipIndex("none", 0));
    }

    [Fact]
    public void A_playing_sound_is_not_started_again_and_the_next_play_takes_the_next_clip()
    {
        GameSound.PlaySound("sfx_combat/sword_hit");
        GameSound.PlaySound("sfx_combat/sword_hit"); // still playing
        Assert.Equal([("sfx_combat/sword_hit", "sounds/sfx_combat/sword_hit_3", false)], _played);
        _host.StepSeconds(0.5f);
        GameSound.PlaySound("sfx_combat/sword_hit");
        GameSound.PlaySound("sfx_combat/impact");
        Assert.Equal(("sfx_combat/sword_hit", "sounds/sfx_combat/sword_hit_2", false), _played[1]);
        Assert.Equal(("sfx_combat/impact", "sounds/sfx_combat/impact_3", true), _played[2]);
    }

    [Theory]
    [InlineData("sfx_ui")]
    [InlineData("sfx_ui/")]
    [InlineData("sfx_ui/no_such_sound")]
    [InlineData("no_cache/button_click")]
    public void A_bad_key_or_a_missing_cache_or_sound_plays_nothing(string key)
    {
        GameSound.PlaySound(key);
        Assert.Empty(_played);
    }

    [Fact]
    public void Looped_music_plays_the_first_clip()
    {
        Assert.True(AssetCaches.TryGet<SoundCaches>("sfx_ui", out var ui));
        Assert.True(ui!.TryGetSound("battle", out var battle));
        Assert.Equal("sounds/sfx_ui/battle", GameSound.MusicClip(battle!));
        Assert.Null(GameSound.MusicClip(new SoundMixing()));
    }
}
