/*
 * Tests which rectangles the UI draws, in what order and where. Setup puts a recording backend on
 * the fixture's host, and Frame steps the host once and returns the rectangle and clip calls of
 * that frame as text. Tests that need exact numbers replace the backend with a small probe that
 * collects rectangles or alphas. Several tests draw first, change the tree and draw again, so that
 * anything remembered from the earlier walk is put to the test.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class DrawTests
{
    static (UiFixture, RecordingBackend) Setup()
    {
        var f = new UiFixture();
        var g = new RecordingBackend();
        f.Host.Graphics = g;
        return (f, g);
    }

    /// <summary>
    /// Clears the record first, so the result holds one frame. It steps the whole host, so pending
    /// destroys are also carried out by calling it.
    /// </summary>
    static List<string> Frame(UiFixture f, RecordingBackend g)
    {
        g.Calls.Clear();
        f.Host.Step();
        return g.Calls.Where(c => c.StartsWith("Rect") || c.StartsWith("Clip") || c.StartsWith("EndClip")).ToList();
    }

    [Fact]
    public void Sibling_order_then_canvas_order_is_draw_order()
    {
        var (f, g) = Setup();
        f.Canvas.SortingOrder = 2;
        f.Node("a", 0, 0, 10, 10).GameObject.AddComponent<Image>();
        f.Node("b", 20, 0, 10, 10).GameObject.AddComponent<Image>();
        var low = Canvas.Create(f.World, "low", sortingOrder: 1);
        low.GetComponent<CanvasScaler>()!.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        f.Host.Step();
        f.Node("c", 40, 0, 10, 10, low.RectTransform).GameObject.AddComponent<Image>();
        // The low canvas was created last but has order 1 against 2, so its image comes first and
        // is covered by the others.
        Assert.Equal(new[] { "Rect 40 0 10 10", "Rect 0 0 10 10", "Rect 20 0 10 10" }, Frame(f, g));
        f.World.Find("a")!.Transform.SetAsLastSibling();
        Assert.Equal(new[] { "Rect 40 0 10 10", "Rect 20 0 10 10", "Rect 0 0 10 10" }, Frame(f, g));
    }

    [Fact]
    public void Scroll_list_is_clipped_and_rows_outside_are_not_drawn()
    {
        var (f, g) = Setup();
        EventSystemTests.ScrollList(f, new List<string>());
        var calls = Frame(f, g);
        Assert.Equal("Clip 100 100 300 200", calls[0]);
        Assert.Equal("Rect 100 100 300 200", calls[1]); // the view's own background
        Assert.Equal("EndClip", calls[^1]);
        // The one taken off is the background, which is also recorded as a rectangle.
        Assert.Equal(5, calls.Count(c => c.StartsWith("Rect ")) - 1); // 5 rows of 40 fill 200
    }

    [Theory]
    [InlineData(0f, 0, 4)]      // 40 px rows in a 200 px view
    [InlineData(0.5f, 47, 52)]  // the view starts halfway into row 47
    [InlineData(1f, 95, 99)]
    public void Long_lists_draw_exactly_the_rows_in_view_after_scrolling(float scrolled, int first, int last)
    {
        var (f, g) = Setup();
        var view = f.Node("scroll", 100, 100, 300, 200);
        view.GameObject.AddComponent<RectMask>();
        var content = f.Node("content", 0, 0, 300, 4000, view);
        var vl = content.GameObject.AddComponent<VerticalLayoutGroup>();
        vl.ChildForceExpandHeight = false;
        var rows = new List<RectTransform>();
        for (int i = 0; i < 100; i++)
        {
            var row = f.Node($"row{i}", 0, 0, 300, 40, content);
            row.GameObject.AddComponent<Image>();
            f.Node("badge", 250, 5, 30, 30, row).GameObject.AddComponent<Image>();
            rows.Add(row);
        }
        Frame(f, g); // the first walk learns that rows keep their children inside
        // The content is 4000 high in a view of 200, so 3800 is the full travel. Half of it is
        // 1900, and 1900 / 40 = 47.5, so the view spans rows 47 to 52.
        content.AnchoredPosition = new Vector2(0, scrolled * 3800);
        Frame(f, g);
        var drawn = Frame(f, g).Where(c => c.StartsWith("Rect ")).ToList();
        // The expected rows come from plain geometry, apart from the draw walk. Touching edges do
        // not count: unscrolled, row 5 starts at 300, just where the view ends, and the last
        // expected row is 4.
        var expected = rows.Where(r => r.ScreenRect(720).Overlaps(new Rect(100, 100, 300, 200))).Select(r => r.GameObject.Name).ToList();
        // Cuts the "row" prefix from the name and keeps the number.
        Assert.Equal(first, int.Parse(expected[0][3..]));
        Assert.Equal(last, int.Parse(expected[^1][3..]));
        Assert.Equal(expected.Count * 2, drawn.Count); // each row and its badge, nothing else

        // a row switched off and one added are seen at once
        rows[first].GameObject.SetActive(false);
        f.Node("extra", 0, 0, 300, 40, content).GameObject.AddComponent<Image>();
        var after = Frame(f, g).Count(c => c.StartsWith("Rect "));
        // The hidden row takes away two rectangles, and the extra one can bring only one as it has
        // no badge. The range of two either way leaves room for rows that shift in or out of view.
        Assert.True(after >= expected.Count * 2 - 2 && after <= expected.Count * 2 + 2, $"{after} rects");
    }

    [Fact]
    public void Group_alpha_multiplies_and_zero_draws_nothing()
    {
        var (f, g) = Setup();
        var panel = f.Node("panel", 0, 0, 100, 100);
        var group = panel.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;
        var img = f.Node("img", 0, 0, 10, 10, panel).GameObject.AddComponent<Image>();
        img.Color = new Color(1, 1, 1, 0.5f);
        var seen = new List<float>();
        var probe = new ProbeBackend(seen);
        f.Host.Graphics = probe;
        f.Host.Step();
        // Group 0.5 times image 0.5 gives 0.25. Single also shows that the panel, which has no
        // image, draws nothing.
        Assert.Equal(0.25f, seen.Single(), 3);
        group.Alpha = 0;
        seen.Clear();
        f.Host.Step();
        // At zero alpha the rectangle call is left out altogether, not made with a transparent
        // color.
        Assert.Empty(seen);
    }

    [Fact]
    public void Changes_between_frames_to_children_and_components_show_in_the_next_frame()
    {
        var (f, g) = Setup();
        var panel = f.Node("panel", 0, 0, 100, 100);
        var a = f.Node("a", 0, 0, 10, 10, panel);
        a.GameObject.AddComponent<Image>();
        var bare = new GameObject(f.World, "bare", panel.Transform); // no rectangle yet
        Assert.Equal(new[] { "Rect 0 0 10 10" }, Frame(f, g));

        panel.GameObject.AddComponent<Image>(); // a drawable added to a node already walked
        var b = bare.AddComponent<RectTransform>();
        b.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(20, 0), new Vector2(10, 10));
        bare.AddComponent<Image>();
        // The panel's image was added last but comes first, because a node draws before its
        // children.
        Assert.Equal(new[] { "Rect 0 0 100 100", "Rect 0 0 10 10", "Rect 20 0 10 10" }, Frame(f, g));

        a.GameObject.SetActive(false);
        b.Enabled = false; // a switched-off rectangle still places and draws its object
        Assert.Equal(new[] { "Rect 0 0 100 100", "Rect 20 0 10 10" }, Frame(f, g));

        a.GameObject.SetActive(true);
        bare.Destroy(bare.GetComponent<Image>()!);
        // The image is still drawn in this frame, so its absence can be checked only in the next.
        f.Host.Step(); // the destroy lands at the end of the frame
        Assert.Equal(new[] { "Rect 0 0 100 100", "Rect 0 0 10 10" }, Frame(f, g));
    }

    [Theory]
    [InlineData(30f, 1f, 0.5f)]
    [InlineData(-135f, 2f, 0f)]   // a scaled parent and a corner pivot
    [InlineData(90f, 0.5f, 1f)]
    public void A_turned_image_draws_the_bounds_of_its_turned_corners(float degrees, float parentScale, float pivot)
    {
        var (f, _) = Setup();
        var rects = new List<Rect>();
        // Replaces the recorder that Setup installed, since its text form would not give the
        // floats to compare.
        f.Host.Graphics = new RectProbe(rects);
        var panel = f.Node("panel", 100, 100, 400, 300);
        panel.Transform.LocalScale = new Vector3(parentScale, parentScale, 1);
        var spark = f.Node("spark", 50, 40, 60, 20, panel);
        spark.Pivot = new Vector2(pivot, 0.5f);
        spark.Transform.LocalEulerAngles = new Vector3(0, 0, degrees);
        spark.GameObject.AddComponent<Image>();
        f.Host.Step();
        Span<Vector2> corners = stackalloc Vector2[4];
        spark.GetWorldCorners(corners); // through the world matrix, outside the walk
        // After a turn any of the four corners can be the outermost, so the bounds need the
        // minimum and maximum of them all.
        var min = Vector2.Min(Vector2.Min(corners[0], corners[1]), Vector2.Min(corners[2], corners[3]));
        var max = Vector2.Max(Vector2.Max(corners[0], corners[1]), Vector2.Max(corners[2], corners[3]));
        // World and screen coordinates differ, so the bounds are converted with the screen height
        // before comparing.
        var expected = UiSpace.WorldToScreen(Rect.FromMinMax(min, max), f.World.ScreenHeight);
        var drawn = rects.Single();
        // Compared to three decimals, because the walk and the world matrix reach the numbers by
        // different sums and may round differently.
        Assert.Equal(expected.X, drawn.X, 3);
        Assert.Equal(expected.Y, drawn.Y, 3);
        Assert.Equal(expected.Width, drawn.Width, 3);
        Assert.Equal(expected.Height, drawn.Height, 3);
    }

    [Fact]
    public void Objects_gone_since_a_draw_are_not_kept_alive_by_the_next()
    {
        var (f, g) = Setup();
        var panel = f.Node("panel", 0, 0, 400, 300);
        var gone = AddImages(f, panel, 8);
        f.Node("kept", 0, 0, 10, 10, panel).GameObject.AddComponent<Image>();
        Frame(f, g);
        for (int i = 0; i < 8; i++) GameObject.Destroy(f.World.Find("row" + i));
        // The first frame still draws the doomed rows and destroys them at its end. The second is
        // the first to draw without them, and should let go of what the earlier walk remembered.
        Frame(f, g);
        Frame(f, g);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // Objects with a finalizer survive the first collection, so a second one follows once the
        // finalizers have run.
        GC.Collect();
        Assert.All(gone, w => Assert.False(w.IsAlive));
    }

    // made in a method of its own so no local of the test holds them
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static List<WeakReference> AddImages(UiFixture f, RectTransform parent, int n)
    {
        var refs = new List<WeakReference>();
        for (int i = 0; i < n; i++)
        {
            var image = f.Node("row" + i, 0, i * 20, 100, 20, parent).GameObject.AddComponent<Image>();
            // A weak reference lets the test watch the image without keeping it alive.
            refs.Add(new WeakReference(image));
        }
        return refs;
    }

    /// <summary>
    /// Naming the interface again makes calls through it land on the new method. With the hiding
    /// method alone, they would still go to the base class.
    /// </summary>
    sealed class RectProbe(List<Rect> rects) : RecordingBackend, IRenderBackend
    {
        public new void DrawRectangle(Rect r, Color c) => rects.Add(r);
    }

    /// <summary>
    /// Uses the same interface mapping as RectProbe, but keeps the alpha of each rectangle.
    /// </summary>
    sealed class ProbeBackend(List<float> alphas) : RecordingBackend, IRenderBackend
    {
        public new void DrawRectangle(Rect r, Color c) => alphas.Add(c.A);
    }
}
