/*
 * Checks the two players that run without a state machine: SkeletalAnimation, which plays named
 * clips with skins on a track, and TimelinePlayer, which runs clips and markers against child
 * objects. The skeleton tests share the Chest fixture and start a clip with SetAnimation before
 * stepping the host. The timeline test builds its own scene and follows one asset from Play to its
 * end and into a replay. Steps are 0.1 s throughout.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.World;

public class SkeletonTimelineTests
{
    /// <summary>
    /// Returns the sprites along with the scene so that tests can compare by identity which one is
    /// showing.
    /// </summary>
    static (HeadlessHost Host, SkeletalAnimation Skeleton, SpriteRenderer Renderer, Sprite[] Frames) Chest()
    {
        var host = new HeadlessHost(frameTime: 0.1f);
        var tex = new TextureHandle(1, 64, 16);
        var frames = Enumerable.Range(0, 4).Select(i => new Sprite($"f{i}", tex, new Rect(i * 16, 0, 16, 16), new Vector2(0.5f, 0.5f))).ToArray();
        var data = new SkeletonData("chest");
        var open = data.Add(new SkeletonAnimationClip("Open", 0.8f));
        open.Frames.AddRange(frames);
        var idle = data.Add(new SkeletonAnimationClip("Idle", 1f));
        idle.Curves.Add(new CurveBinding("", "scale.y", AnimationCurve.Linear(0, 1, 1, 2)));
        // The skin gives Open two frames in place of four, in reversed order, so its first frame
        // differs from the clip's own. Idle is not named and has no replacement.
        data.Skins["Gold chest"] = new() { ["Open"] = new List<Sprite> { frames[3], frames[2] } };
        var go = new GameObject(host.World, "chest");
        var sr = go.AddComponent<SpriteRenderer>();
        var sk = go.AddComponent<SkeletalAnimation>();
        sk.SkeletonData = data;
        return (host, sk, sr, frames);
    }

    /// <summary>
    /// An unknown name gives null from both the lookup and SetAnimation, not an exception.
    /// </summary>
    [Fact]
    public void Animation_found_by_name_with_its_duration()
    {
        var (_, sk, _, _) = Chest();
        Assert.Equal(0.8f, sk.SkeletonData!.FindAnimation("Open")!.Duration);
        Assert.Null(sk.SkeletonData.FindAnimation("Explode"));
        Assert.Null(sk.SetAnimation(0, "Explode", false));
    }

    /// <summary>
    /// The frame is the share of the clip played times the frame count, rounded down: 0.3 / 0.8 * 4
    /// is 1.5, so frame 1. Looping at 1.2 s, it is 0.4 / 0.8 * 4, so frame 2.
    /// </summary>
    [Theory]
    [InlineData(false, 3, 1)]   // 0.3 s of 0.8: frame 1 of 4
    [InlineData(false, 12, 3)]  // past the end without loop: holds the last frame, completes once
    [InlineData(true, 12, 2)]   // looping: 1.2 s is 0.4 s into the second pass
    public void Track_plays_frames_in_time_with_loop(bool loop, int frames, int expectedFrame)
    {
        var (host, sk, sr, sprites) = Chest();
        int completes = 0;
        var entry = sk.SetAnimation(0, "Open", loop)!;
        entry.Complete += _ => completes++;
        host.Step(frames);
        Assert.Same(sprites[expectedFrame], sr.Sprite);
        Assert.Same(sr.Sprite, sk.CurrentSprite);
        // Eight steps reach the 0.8 s end. Complete is raised when a looping pass ends too, while
        // IsComplete stays false because the track goes on.
        Assert.Equal(frames >= 8 ? 1 : 0, completes);
        Assert.Equal(!loop && frames >= 8, entry.IsComplete);
    }

    [Fact]
    public void Skin_replaces_the_frames_it_names_and_keys_drive_fields()
    {
        var (host, sk, sr, sprites) = Chest();
        sk.SetSkin("Gold chest");
        sk.SetAnimation(0, "Open", false);
        // No step has run yet: SetAnimation itself shows the first frame, taken from the skin.
        Assert.Same(sprites[3], sr.Sprite);
        sk.SetAnimation(0, "Idle", true);
        host.Step(5);
        Assert.Equal(1.5f, sk.Transform.LocalScale.Y, 3);
    }

    [Fact]
    public void Timeline_plays_clips_in_sequence_raises_markers_and_stops_at_its_end()
    {
        var host = new HeadlessHost(frameTime: 0.1f);
        var root = new GameObject(host.World, "scene");
        var cam = new GameObject(host.World, "cam", root.Transform);
        var player = root.AddComponent<TimelinePlayer>();
        var slide = new AnimationClip("slide", 1f).AddCurve("", "position.x", AnimationCurve.Linear(0, 0, 1, 4));
        var zoom = new AnimationClip("zoom", 0.5f).AddCurve("", "scale.x", AnimationCurve.Linear(0, 1, 0.5f, 2));
        // The asset lasts until its latest clip ends, 1 + 0.5 s. One marker falls between two
        // steps and the other exactly on the end, where it must still be raised although playback
        // stops there.
        var asset = new TimelineAsset("clipBattle").Add(0, 1, "cam", slide).Add(1, 0.5f, "cam", zoom).Mark(0.55f, "halfway").Mark(1.5f, "done");
        var marks = new List<string>();
        player.MarkerReached += (_, m) => marks.Add(m.Name);
        int stops = 0;
        player.Stopped += _ => stops++;
        player.Play(asset);
        Assert.Equal(1.5f, player.Duration);
        host.Step(5);
        Assert.Equal(2f, cam.Transform.LocalPosition.X, 3);
        Assert.Equal(1f, cam.Transform.LocalScale.X, 3);       // the second clip has not begun
        // Now at 1.2 s, 0.2 s into the zoom: 1 + 0.2 / 0.5 gives 1.4.
        host.Step(7);
        Assert.Equal(4f, cam.Transform.LocalPosition.X, 3);    // the first holds its end
        Assert.Equal(1.4f, cam.Transform.LocalScale.X, 3);
        host.Step(10);
        Assert.Equal(2f, cam.Transform.LocalScale.X, 3);
        Assert.Equal(new[] { "halfway", "done" }, marks);
        Assert.Equal(TimelineState.Stopped, player.State);
        Assert.Equal(1, stops);
        // Play without an argument runs the same asset again and applies time 0 at once, so the
        // camera is back before a step is taken.
        player.Play();                                          // again from the start
        Assert.Equal(0f, cam.Transform.LocalPosition.X, 3);
        Assert.Equal(TimelineState.Playing, player.State);
    }
}
