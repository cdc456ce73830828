/*
 * Tests how pointer, wheel and key input reaches UI objects: which one is hit, which events it
 * gets and in what order. A fixture builds the nodes and plays the input, either through helpers
 * such as Click, Drag and Key or through steps queued with Then and played by Run. Buttons add
 * their names to a shared list of clicks, so order and absence can both be asserted, and Recorder
 * does the same for raw events. ScrollList builds the scrolling list used by several tests here
 * and by the drawing tests.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class EventSystemTests
{
    [Fact]
    public void Click_on_overlapping_buttons_reaches_the_top_one()
    {
        var f = new UiFixture();
        var clicks = new List<string>();
        f.Button("under", 100, 100, 200, 100, clicks: clicks);
        f.Button("over", 150, 120, 200, 100, clicks: clicks);
        // Lies in both buttons, which overlap from x 150 to 300 and y 120 to 200. The later
        // sibling wins.
        f.Click(new Vector2(200, 150));
        f.Click(new Vector2(120, 110)); // only the lower one is there
        Assert.Equal(new[] { "over", "under" }, clicks);
    }

    [Theory]
    [InlineData(true, true, "over")]    // a plain group changes nothing
    [InlineData(false, true, "under")]  // a group that does not block lets the pointer through
    [InlineData(true, false, "")]       // a non-interactable group takes the hit but its button does not act
    public void Canvas_group_on_the_top_button(bool blocks, bool interactable, string expected)
    {
        var f = new UiFixture();
        var clicks = new List<string>();
        f.Button("under", 100, 100, 200, 100, clicks: clicks);
        var over = f.Button("over", 100, 100, 200, 100, clicks: clicks);
        var g = over.GameObject.AddComponent<CanvasGroup>();
        g.BlocksRaycasts = blocks;
        g.Interactable = interactable;
        f.Click(new Vector2(150, 150));
        Assert.Equal(expected, string.Join(",", clicks));
    }

    [Fact]
    public void A_child_outside_its_parent_is_hit_after_draws_also_when_switched_on_since()
    {
        var f = new UiFixture();
        f.Host.Graphics = new RecordingBackend();
        var clicks = new List<string>();
        var panel = f.Node("panel", 100, 100, 100, 100);
        f.Button("out", 400, 100, 80, 80, panel, clicks); // reaches past its parent: (500, 200) on the screen
        var late = f.Button("late", 100, 400, 80, 80, panel, clicks);
        late.GameObject.SetActive(false);
        f.Host.Step(2); // drawn: the panel knows how far its subtree reaches
        // The button covers 500 to 580 by 200 to 280, well outside the panel, which ends at 200. A
        // hit test that gave up at the panel's own rectangle would miss it.
        f.Click(new Vector2(540, 240));
        late.GameObject.SetActive(true); // switched on after the last draw, tapped in the next frame
        // Move and press share one queued step, so the press does not get an earlier pointer move
        // to prepare for it.
        f.Then(i =>
        {
            i.MovePointer(new Vector2(240, 540));
            i.PressPointer();
        });
        f.Then(i => i.ReleasePointer());
        f.Run();
        f.Click(new Vector2(300, 300)); // nothing there
        Assert.Equal(new[] { "out", "late" }, clicks);
    }

    [Fact]
    public void Higher_sorting_order_canvas_takes_the_hit_whatever_the_creation_order()
    {
        var f = new UiFixture();
        var clicks = new List<string>();
        f.Canvas.SortingOrder = 5;
        f.Button("front", 0, 0, 300, 300, clicks: clicks);
        var back = Canvas.Create(f.World, "back", sortingOrder: 1);
        back.GetComponent<CanvasScaler>()!.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        f.Host.Step();
        f.Button("behind", 0, 0, 300, 300, back.RectTransform, clicks);
        f.Click(new Vector2(50, 50));
        // Raising the order from 1 to 9 passes the front canvas at 5, so the same point now
        // reaches the other button.
        back.SortingOrder = 9;
        f.Click(new Vector2(50, 50));
        Assert.Equal(new[] { "front", "behind" }, clicks);
    }

    [Fact]
    public void Drag_past_the_threshold_starts_a_drag_and_no_click()
    {
        var f = new UiFixture();
        var clicks = new List<string>();
        var (scroll, content) = ScrollList(f, clicks);
        var start = content.AnchoredPosition;

        f.Drag(new Vector2(150, 150), new Vector2(150, 145)); // 5 px: below the threshold
        // The press is 50 px into the list, and 50 / 40 falls in row 1. Travel below the threshold
        // still counts as a click.
        Assert.Equal(new[] { "row1" }, clicks);
        Assert.Equal(start, content.AnchoredPosition);

        f.Drag(new Vector2(150, 150), new Vector2(150, 110)); // 40 px up
        // Still the one click from before: the long drag added none.
        Assert.Single(clicks);
        Assert.False(scroll.IsDragging);
        // Asks for more than half of the 40 px, so the exact travel is not pinned down.
        Assert.True(content.AnchoredPosition.Y > start.Y + 20, $"content at {content.AnchoredPosition}");
    }

    [Fact]
    public void A_refusing_gate_stops_clicks_and_submits()
    {
        var f = new UiFixture();
        var clicks = new List<string>();
        var b = f.Button("b", 100, 100, 100, 50, clicks: clicks);
        // The gate is asked with the object and refuses by returning false. Objects with other
        // names pass.
        f.Ui.PressGate = go => go.Name != "b";
        f.Click(new Vector2(120, 120));
        f.Key(Key.Enter); // the press selected it; submit is refused too
        Assert.Empty(clicks);
        // A refused press still selects the button, which is what makes the Enter above a real
        // test of submit.
        Assert.Equal(b.GameObject, f.Ui.Selected);

        f.Ui.PressGate = null;
        f.Key(Key.Enter);
        f.Click(new Vector2(120, 120));
        // One entry comes from Enter on the button that is still selected, the other from the
        // click.
        Assert.Equal(new[] { "b", "b" }, clicks);
    }

    sealed class GatedButton : Button
    {
        /// <summary>
        /// False at first, so the overrides swallow the event by not calling the base, and OnClick
        /// is not raised.
        /// </summary>
        public bool Allowed;
        public override void OnPointerClick(PointerEventData e) { if (Allowed) base.OnPointerClick(e); }
        public override void OnSubmit(BaseEventData e) { if (Allowed) base.OnSubmit(e); }
    }

    [Fact]
    public void A_button_subclass_can_drop_its_own_clicks()
    {
        var f = new UiFixture();
        var rt = f.Node("g", 0, 0, 100, 100);
        rt.GameObject.AddComponent<Image>();
        var b = rt.GameObject.AddComponent<GatedButton>();
        int n = 0;
        b.OnClick.AddListener(() => n++);
        f.Click(new Vector2(10, 10));
        b.Allowed = true;
        f.Click(new Vector2(10, 10));
        Assert.Equal(1, n);
    }

    sealed class Recorder : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
        IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
    {
        public readonly List<string> Calls = new();
        public Vector2 DragTotal;
        public void OnPointerEnter(PointerEventData e) => Calls.Add("enter");
        public void OnPointerExit(PointerEventData e) => Calls.Add("exit");
        public void OnPointerDown(PointerEventData e) => Calls.Add("down");
        public void OnPointerUp(PointerEventData e) => Calls.Add("up");
        public void OnPointerClick(PointerEventData e) => Calls.Add("click");
        public void OnBeginDrag(PointerEventData e) => Calls.Add("begin");
        /// <summary>
        /// Runs of drags are logged once, since their number depends on how many frames the move
        /// takes, while the deltas are summed. Reading the last entry needs a list that is not
        /// empty, which holds because "begin" comes first.
        /// </summary>
        public void OnDrag(PointerEventData e) { if (Calls[^1] != "drag") Calls.Add("drag"); DragTotal += e.Delta; }
        public void OnEndDrag(PointerEventData e) => Calls.Add("end");
        public void OnScroll(PointerEventData e) => Calls.Add($"scroll {e.ScrollDelta.Y}");
    }

    [Fact]
    public void Pointer_events_arrive_in_order_with_drag_deltas()
    {
        var f = new UiFixture();
        var rt = f.Node("r", 100, 100, 300, 300);
        rt.GameObject.AddComponent<Image>();
        var r = rt.GameObject.AddComponent<Recorder>();
        Assert.False(f.Ui.IsPointerOverUi);

        f.Click(new Vector2(150, 150));
        Assert.True(f.Ui.IsPointerOverUi);
        f.Drag(new Vector2(150, 150), new Vector2(250, 150));
        f.Then(i => i.Wheel = 2);
        f.Then(i => i.MovePointer(new Vector2(600, 600)));
        f.Run(0);

        // There is one "enter" because the second press starts where the pointer already is. The
        // drag ends with "up" before "end" and gives no click, and the move to (600, 600) leaves
        // the 100 to 400 square.
        Assert.Equal(new[] { "enter", "down", "up", "click", "down", "begin", "drag", "up", "end", "scroll 2", "exit" }, r.Calls);
        // The total is the full 100 px, so the travel used up in crossing the threshold is not
        // lost.
        Assert.Equal(new Vector2(100, 0), r.DragTotal);
        Assert.False(f.Ui.IsPointerOverUi);
    }

    /// <summary>Forwards its drags to the nearest drag handler above it, the way an inner list hands a sideways swipe to a paging view.</summary>
    sealed class Forwarder : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        /// <summary>
        /// Hands on the same event object, so the outer handler sees the deltas that the inner one
        /// received.
        /// </summary>
        public void OnBeginDrag(PointerEventData e) => UiEvents.ForwardToParent<IBeginDragHandler>(GameObject, h => h.OnBeginDrag(e));
        public void OnDrag(PointerEventData e) => UiEvents.ForwardToParent<IDragHandler>(GameObject, h => h.OnDrag(e));
        public void OnEndDrag(PointerEventData e) => UiEvents.ForwardToParent<IEndDragHandler>(GameObject, h => h.OnEndDrag(e));
    }

    [Fact]
    public void A_drag_forwarded_to_an_outer_view_reaches_it()
    {
        var f = new UiFixture();
        var outer = f.Node("outer", 0, 0, 500, 500);
        var rec = outer.GameObject.AddComponent<Recorder>();
        var inner = f.Node("inner", 50, 50, 200, 200, outer);
        inner.GameObject.AddComponent<Image>();
        inner.GameObject.AddComponent<Forwarder>();
        f.Drag(new Vector2(100, 100), new Vector2(160, 100));
        // Pointer events other than drags may reach the outer node too, so they are filtered out
        // before comparing.
        Assert.Equal(new[] { "begin", "drag", "end" }, rec.Calls.Where(c => c is "begin" or "drag" or "end"));
        Assert.Equal(60, rec.DragTotal.X, 3);
    }

    [Fact]
    public void Rows_clipped_by_the_viewport_take_no_hits()
    {
        var f = new UiFixture();
        var clicks = new List<string>();
        ScrollList(f, clicks);
        // The point has y 350, while the viewport ends at 300.
        f.Click(new Vector2(150, 100 + 40 * 6 + 10)); // row 6 lies below the 200 px viewport
        Assert.Empty(clicks);
    }

    [Fact]
    public void Wheel_over_a_scroll_view_scrolls_it()
    {
        var f = new UiFixture();
        var (scroll, content) = ScrollList(f, new List<string>());
        float y = content.AnchoredPosition.Y;
        f.Then(i => i.MovePointer(new Vector2(150, 150)));
        f.Then(i => i.Wheel = -1); // wheel down shows later rows
        f.Run(0);
        // One notch moves the content by exactly the view's sensitivity, and a negative wheel
        // value raises Y.
        Assert.Equal(y + scroll.ScrollSensitivity, content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void Escape_and_enter_go_to_the_selected_object_only()
    {
        var f = new UiFixture();
        var clicks = new List<string>();
        f.Button("b", 0, 0, 100, 100, clicks: clicks);
        f.Key(Key.Enter); // nothing selected yet
        Assert.Empty(clicks);
        f.Click(new Vector2(10, 10));
        f.Key(Key.Enter);
        // The first entry is the click, which also selects the button, and the second is the Enter
        // that follows.
        Assert.Equal(new[] { "b", "b" }, clicks);
        f.Click(new Vector2(700, 700)); // pressing empty space clears the selection
        Assert.Null(f.Ui.Selected);
    }

    /// <summary>A 300x200 scroll view at (100,100) with 20 rows of 40 px, each a button.</summary>
    internal static (ScrollView, RectTransform) ScrollList(UiFixture f, List<string> clicks)
    {
        var view = f.Node("scroll", 100, 100, 300, 200);
        view.GameObject.AddComponent<Image>();
        var scroll = view.GameObject.AddComponent<ScrollView>();
        // Starts with no height. The fitter below sets it from the layout's preferred size, which
        // 20 rows of 40 px make 800.
        var content = f.Node("content", 0, 0, 300, 0, view);
        var vl = content.GameObject.AddComponent<VerticalLayoutGroup>();
        // The layout must leave the heights alone, so that rows keep the 40 px on which the tests
        // base their pointer positions.
        vl.ChildControlHeight = false;
        vl.ChildForceExpandHeight = false;
        var fit = content.GameObject.AddComponent<ContentSizeFitter>();
        fit.VerticalFit = FitMode.PreferredSize;
        for (int i = 0; i < 20; i++) f.Button($"row{i}", 0, 0, 300, 40, content, clicks);
        scroll.Content = content;
        scroll.Horizontal = false;
        // Runs a frame before returning, so callers start from a list that has been through layout
        // and can note its position.
        f.Host.Step();
        return (scroll, content);
    }
}
