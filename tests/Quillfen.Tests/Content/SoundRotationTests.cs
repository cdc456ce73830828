/*
 * Checks how SoundRotation picks clips: each sound's list is walked backwards from its last clip,
 * and a request made while that sound still plays gives null. The fake Length supplies clip
 * durations, so plain numbers drive the clock.
 */
using Quillfen.Combat;

namespace Quillfen.Tests.Content;

public sealed class SoundRotationTests
{
    [Fact]
    public void Clips_play_in_turn_from_the_last_and_a_playing_sound_is_not_started_again()
    {
        var hit = new SoundMixing { clips = ["hit_1", "hit_2", "hit_3"] };
        var shot = new SoundMixing { clips = ["shot"] };
        var rotation = new SoundRotation();
        float Length(string clip) => clip.StartsWith("hit", StringComparison.Ordinal) ? 0.5f : 2f;

        var played = new List<string?>();
        // With 0.5 long clips, 0.2 falls inside the first one, while 0.5 is exactly its end and
        // already gives hit_2.
        foreach (double t in new[] { 0, 0.2, 0.5, 1.0, 1.5, 2.0 }) played.Add(rotation.Next("sfx_combat/hit", hit, t, Length));
        Assert.Equal(["hit_3", null, "hit_2", "hit_1", "hit_3", "hit_2"], played);

        // each sound keeps its own turn and its own playing time
        Assert.Equal("shot", rotation.Next("sfx_combat/shot", shot, 2.0, Length));
        Assert.Null(rotation.Next("sfx_combat/shot", shot, 3.9, Length));
        Assert.Equal("shot", rotation.Next("sfx_combat/shot", shot, 4.0, Length));
        Assert.Null(rotation.Next("sfx_combat/none", new SoundMixing(), 0, Length));
        Assert.Equal("hit_1", SoundRotation.LoopClip(hit));
    }
}
