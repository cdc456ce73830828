/*
 * Checks a pager that turns whole pages after a drag, a button click or a direct call. View builds
 * the pager with its content, pages and two arrow buttons, and records the page numbers it
 * announces in _chosen. Most tests then hand EndDrag a start, an end and a duration, or call the
 * page methods, and compare the index and the resting place of the content. The last test sends
 * pointer input through the snap view instead.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Quillfen.Tests.Data;
using Quillfen.UI;

namespace Quillfen.Tests.Shell;

[Collection(GameDataCollection.Name)]
public sealed class ScrollRectCustomTests : IDisposable
{
    readonly ShellFixture _f = new(pool: false);
    readonly List<int> _chosen = new();
    Button _next = null!, _previous = null!;

    public void Dispose() => _f.Dispose();

    /// <summary>A paged view of <paramref name="pages"/> pages of 600 x 400 in a 600 x 400 frame.</summary>
    ScrollRectCustom View(int pages = 4, bool horizontal = true, int startPage = 0)
    {
        var root = PopupLook.Node("pager", _f.Canvas.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(600, 400));
        // Kept inactive until the fields, pages and listeners are in place, so that the pager does
        // not start up half wired.
        root.GameObject.SetActive(false);
        root.GameObject.AddComponent<Image>().Color = Color.White;
        var snap = root.GameObject.AddComponent<ScrollSnapView>();
        snap.Horizontal = horizontal;
        var content = PopupLook.Node("content", root.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(600, 400));
        snap.Content = content;
        var view = root.GameObject.AddComponent<ScrollRectCustom>();
        view._scrollView = snap;
        view._frameForTab = root;
        view._startPage = startPage;
        // The pages start at 10 x 10 on purpose: the 600 x 400 found by the layout test must then
        // come from the pager.
        for (int i = 0; i < pages; i++)
            view._tab.Add(PopupLook.Node("page_" + i, content.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(10, 10)));
        _next = Arrow("next", 0.9f);
        _previous = Arrow("previous", 0.1f);
        view._listBtnNext.Add(_next);
        view._listBtnPrevious.Add(_previous);
        view.onTabLerp.AddListener(_chosen.Add);
        root.GameObject.SetActive(true);
        _f.Step();
        return view;
    }

    Button Arrow(string name, float x)
    {
        var go = PopupLook.Node(name, _f.Canvas.Transform, new Vector2(x, 0.5f), Vector2.Zero, new Vector2(80, 80)).GameObject;
        go.AddComponent<Image>();
        return go.AddComponent<Button>();
    }

    static Vector2 ContentAt(ScrollRectCustom v) => v._scrollView!.Content!.AnchoredPosition;

    [Fact]
    public void Four_pages_600_wide_lay_out_side_by_side_with_their_thresholds()
    {
        var v = View();
        Assert.Equal(4, v.tabCount);
        Assert.Equal(new Vector2(2400, 400), v._scrollView!.Content!.SizeDelta);
        Assert.Equal(1200, v.FastThreshHoldMaxLimit);
        // 180 is 30 % of the 600 page width, and the 1200 above is half of the 2400 content width.
        Assert.Equal(180, v.NormalThreshHoldDistance, 3);
        Assert.Equal(new Vector2(1200, 0), v._tab[2].AnchoredPosition);
        Assert.Equal(new Vector2(600, 400), v._tab[2].SizeDelta);
        Assert.Equal(Vector2.Zero, ContentAt(v));
        // Page 2 rests at -2 * 600, since the content moves left to bring later pages into the
        // frame.
        Assert.Equal(-1200, ContentAt(View(startPage: 2)).X);
    }

    [Theory]
    [InlineData(0.2, -40, 1)]     // too short for a fast swipe, too short for the slow rule
    [InlineData(1.0, -200, 2)]    // slow drag to the left past 180
    [InlineData(1.0, -150, 1)]    // springs back
    [InlineData(1.0, 200, 0)]
    [InlineData(0.1, -100, 2)]    // fast swipe
    [InlineData(0.1, 100, 0)]
    [InlineData(0.1, -1300, 2)]   // past half the content: the slow rule decides
    [InlineData(0.1, 1300, 0)]
    public void A_drag_turns_the_page_by_the_fast_or_the_slow_rule(double seconds, float moved, int page)
    {
        // Starting on page 1 of 0 to 3 leaves room to turn either way without clamping.
        var v = View(startPage: 1);
        var start = new Vector2(-600, 0);
        v.EndDrag(start, start + new Vector2(moved, 0), seconds);
        Assert.Equal(page, v.CurrentIndex);
        // The page is announced even when the drag springs back to the page it began on.
        Assert.Equal([page], _chosen);
        Assert.Equal(new Vector2(-600 * page, 0), v.LerpTarget);
    }

    [Fact]
    public void Pages_clamp_ease_to_rest_and_switch_the_buttons_at_the_ends()
    {
        var v = View();
        Assert.False(_previous.Interactable);
        Assert.True(_next.Interactable);
        // Four pages end at index 3, so 7 is clamped, and the clamped number is the one announced.
        v.LerpToPage(7);
        Assert.Equal([3], _chosen);
        Assert.Equal(3, v.CurrentIndex);
        v.CheckButton();
        Assert.False(_next.Interactable);
        Assert.True(_previous.Interactable);
        Assert.True(v.Lerping);
        _f.Host.StepSeconds(1.5f);
        Assert.False(v.Lerping);
        Assert.Equal(new Vector2(-1800, 0), ContentAt(v));
        _f.Click(_previous);
        Assert.Equal(2, v.CurrentIndex);
        Assert.True(_next.Interactable);
        // This announces the start page 0 to the listeners but does not move the pager, which
        // stays on page 2.
        v.InvokeLerpStartPage();
        Assert.Equal([3, 2, 0], _chosen);
        Assert.Equal(2, v.CurrentIndex);
    }

    [Fact]
    public void The_vertical_axis_stacks_pages_downwards_and_turns_on_an_upward_drag()
    {
        var v = View(pages: 3, horizontal: false);
        Assert.Equal(new Vector2(600, 1200), v._scrollView!.Content!.SizeDelta);
        Assert.Equal(new Vector2(0, -800), v._tab[2].AnchoredPosition);
        Assert.Equal(120, v.NormalThreshHoldDistance, 3);
        // 150 up in a second passes the slow threshold of 120, which is 30 % of the 400 page
        // height.
        v.EndDrag(Vector2.Zero, new Vector2(0, 150), 1.0);
        Assert.Equal(1, v.CurrentIndex);
        // 80 is short of 120, so it is the fast rule that turns this page.
        v.EndDrag(new Vector2(0, 400), new Vector2(0, 480), 0.1);
        Assert.Equal(2, v.CurrentIndex);
        // Dragging 100 down in a second is short of 120, so the pager springs back to page 2.
        v.EndDrag(new Vector2(0, 800), new Vector2(0, 700), 1.0);
        Assert.Equal(2, v.CurrentIndex);
        _f.Host.StepSeconds(1.5f);
        Assert.Equal(new Vector2(0, 800), ContentAt(v));
    }

    [Fact]
    public void A_real_drag_across_the_view_turns_the_page_through_the_snap_view()
    {
        var v = View();
        var centre = v.GameObject.Rect().ScreenRect(_f.World.ScreenHeight).Center;
        // 40 % of a 600 page is 240 canvas units, 160 pixels at 1280 x 720, dragged over a second
        int frame = 0;
        // This replaces the fixture's scripted input, so its queue no longer drains: calling Click
        // or PressKey after this point would loop forever.
        _f.Host.ScriptInput = input =>
        {
            frame++;
            if (frame == 1) input.MovePointer(centre);
            else if (frame == 2) input.PressPointer();
            else if (frame <= 22) input.MovePointer(centre - new Vector2(8 * (frame - 2), 0));
            else if (frame == 23) input.ReleasePointer();
        };
        // The 20 moves of 8 pixels, frames 3 to 22, take 20 * 0.05 = 1 second. That makes it a
        // slow drag, and its 240 units pass the threshold of 180.
        _f.Host.FrameTime = 0.05f;
        _f.Step(24);
        _f.Host.FrameTime = 1f / 60f;
        Assert.Equal(1, v.CurrentIndex);
        _f.Host.StepSeconds(1.5f);
        Assert.Equal(-600, ContentAt(v).X, 2);
    }
}
