/*
 * Checks how layout values are chosen by screen shape and applied to a camera, UI rectangles and a
 * canvas scaler. The first test calls the matching function directly with small tables. The second
 * runs the whole path: a checker measures the screen, the ratio lands in the data cache, and the
 * adapters apply the nearest entry of their own lists.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Quillfen.CameraAdapter;
using Quillfen.Tests.Data;

namespace Quillfen.Tests.Shell;

/// <summary>
/// The fixture clears static caches, so these tests share a collection, which xUnit does not run in
/// parallel with itself.
/// </summary>
[Collection(GameDataCollection.Name)]
public sealed class ScreenRatioTests : IDisposable
{
    readonly ShellFixture _f = new(pool: false);

    public void Dispose() => _f.Dispose();

    static UiRectRatioData Rect(float w, float h, float x) => new() { cameraWH = new Vector2(w, h), anchoredPosition = new Vector2(x, 0), sizeDelta = new Vector2(100, 10) };

    /// <summary>
    /// The row for 1.0 shows that a shape of width 0 matches as ratio 1: taken as 1/5 it would lie
    /// 0.8 away and lose to 4:3, which is 0.333 away.
    /// </summary>
    [Theory]
    [InlineData(1.9f, 1)]      // 0.1 from 2:1 against 0.122 from 16:9
    [InlineData(1.7f, 0)]
    [InlineData(1.0f, 3)]      // width 0 counts as 1
    [InlineData(1.2f, 2)]      // 4:3 and 16:12 tie: the later wins
    [InlineData(1.4f, 2)]
    public void Find_match_picks_the_nearest_shape_and_the_later_on_ties(float ratio, int expected)
    {
        var table = new List<UiRectRatioData> { Rect(1920, 1080, 0), Rect(2160, 1080, 1), Rect(4, 3, 2), Rect(0, 5, 3) };
        // Both entries divide to the same ratio, so they tie for whatever ratio a row passes in.
        var tie = new List<UiRectRatioData> { Rect(4, 3, 10), Rect(16, 12, 11) };
        Assert.Same(table[expected], ScreenRatioAdapter.FindMatchRatioData(table, ratio));
        Assert.Same(tie[1], ScreenRatioAdapter.FindMatchRatioData(tie, ratio));
        Assert.Null(ScreenRatioAdapter.FindMatchRatioData(new List<UiRectRatioData>(), ratio));
    }

    [Fact]
    public void Adapters_apply_on_measurement_late_ones_at_once_and_again_on_resize()
    {
        var cameraObject = new GameObject(_f.World, "camera");
        var camera = cameraObject.AddComponent<Camera>();
        var cameraAdapter = cameraObject.AddComponent<CameraRatioAdapter>();
        cameraAdapter.ratioList.Add(new CameraRatioData { cameraWH = new Vector2(16, 9), orthographicSize = 5.4f, position = new Vector3(0, 1, -10) });
        cameraAdapter.ratioList.Add(new CameraRatioData { cameraWH = new Vector2(4, 3), orthographicSize = 7.2f, position = new Vector3(0, 2, -10) });
        cameraObject.AddComponent<ScreenRatioChecker>();
        var empty = PopupLook.Node("empty", _f.Canvas.Transform, new Vector2(0.5f), new Vector2(7, 7), new Vector2(30, 30));
        empty.GameObject.AddComponent<UiRectRatioAdapter>();
        // 1280 x 720 is exactly 16:9, so the first camera entry applies; the adapter with an empty
        // list leaves its rectangle where it was.
        _f.Step();
        Assert.Equal(1280f / 720f, ShellFixture.Cache.Get(ScreenRatioAdapter.RatioKey).GetFloat(), 3);
        Assert.Equal(5.4f, camera.OrthographicSize);
        Assert.Equal(new Vector2(7, 7), empty.AnchoredPosition);

        var bar = PopupLook.Node("bar", _f.Canvas.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(30, 30));
        var late = bar.GameObject.AddComponent<UiRectRatioAdapter>();
        late.ratioList.AddRange([Rect(16, 9, 50), Rect(4, 3, 60)]);
        var scaler = _f.Canvas.GameObject.GetComponent<CanvasScaler>() ?? _f.Canvas.GameObject.AddComponent<CanvasScaler>();
        var scalerAdapter = _f.Canvas.GameObject.AddComponent<UiScalerRatioAdapter>();
        scalerAdapter.ratioList.AddRange([new UiScalerRatioData { cameraWH = new Vector2(16, 9), whRatio = 1 }, new UiScalerRatioData { cameraWH = new Vector2(4, 3), whRatio = 0 }]);
        // The screen was measured before these adapters existed and has not changed since, so they
        // must pick up the known ratio by themselves.
        _f.Step();
        Assert.Equal(new Vector2(50, 0), bar.AnchoredPosition);
        Assert.Equal(1f, scaler.MatchWidthOrHeight);

        // 960 / 720 is 4:3, which moves the adapters with lists to their second entry.
        _f.World.ScreenWidth = 960;
        _f.Step();
        Assert.Equal(960f / 720f, ShellFixture.Cache.Get(ScreenRatioAdapter.RatioKey).GetFloat(), 3);
        Assert.Equal(7.2f, camera.OrthographicSize);
        Assert.Equal(new Vector3(0, 2, -10), cameraObject.Transform.LocalPosition);
        Assert.Equal(new Vector2(60, 0), bar.AnchoredPosition);
        Assert.Equal(0f, scaler.MatchWidthOrHeight);
        Assert.Equal(new Vector2(7, 7), empty.AnchoredPosition);
    }
}
