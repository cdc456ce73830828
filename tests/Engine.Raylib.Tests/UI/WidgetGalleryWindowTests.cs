/*
 * Lays out one canvas with a sample of each widget, runs it in a real window with scripted input,
 * and checks the result in a screenshot. Build creates the widgets and returns the ones the test
 * reads back. ScriptSystem feeds pointer and keyboard input on set frames, which must come before
 * the capture on frame 12. That capture also records the typed text and each widget's screen
 * rectangle while the world is live, and the pixel checks then sample relative to those
 * rectangles. Layout numbers are in 1920x1080 canvas units, while rectangles and samples are in
 * 1280x720 window pixels.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>The widget gallery in a real window, checked on its screenshot. Skips where no display exists.</summary>
[Collection("Window")]
public class WidgetGalleryWindowTests
{
    static readonly Color Background = new(0.08f, 0.09f, 0.12f);
    static readonly Color ButtonColor = Color.FromBytes(40, 110, 220);
    static readonly Color FillColor = Color.FromBytes(40, 200, 90);
    static readonly Color TrackColor = Color.FromBytes(90, 90, 90);
    static readonly Color RowA = Color.FromBytes(60, 60, 150);
    static readonly Color RowB = Color.FromBytes(70, 140, 70);

    /// <summary>Feeds scripted input after the window's own polling, on chosen frames.</summary>
    sealed class ScriptSystem : EngineSystem
    {
        /// <summary>
        /// Keyed by the world clock's frame count; a frame without an entry does nothing. The
        /// actions are looked up while running, so the test may fill this after adding the system.
        /// </summary>
        public readonly Dictionary<int, Action<InputState>> Frames = new();
        /// <summary>
        /// The low order places the script ahead of systems with higher orders, so these see the
        /// scripted input in the same frame.
        /// </summary>
        public override int Order => -100;
        public override void EarlyUpdate()
        {
            if (Frames.TryGetValue(World.Clock.FrameCount, out var a)) a(World.Input);
        }
    }

    /// <summary>
    /// The widgets the test reads after building. The fields start as null and hold real objects
    /// once Build has returned.
    /// </summary>
    sealed class Gallery
    {
        public Button Play = null!;
        public Label Title = null!;
        public Label Rich = null!;
        public Slider Slider = null!;
        public InputField Field = null!;
        public Image Faded = null!;
        public Image Radial = null!;
        public ScrollView Scroll = null!;
    }

    /// <summary>
    /// Places a child by its top left corner with y counted downwards. Anchors and pivot all sit at
    /// (0, 1) and y is negated, so a y of 110 becomes an anchored position of -110.
    /// </summary>
    static RectTransform Node(string name, RectTransform parent, float x, float y, float w, float h)
    {
        var go = new GameObject(parent.GameObject.World, name, parent.Transform);
        var rt = go.AddComponent<RectTransform>();
        rt.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, -y), new Vector2(w, h));
        return rt;
    }

    static Label Text(RectTransform parent, string text, float size, Color color, HorizontalAlign align = HorizontalAlign.Left)
    {
        var rt = Node("text", parent, 0, 0, 0, 0);
        // Fills the parent, so the zero size passed to Node does not matter and alignment works
        // against the parent's rectangle.
        rt.Stretch();
        var l = rt.GameObject.AddComponent<Label>();
        l.Text = text;
        l.FontSize = size;
        l.Color = color;
        l.Alignment = align;
        l.VerticalAlignment = VerticalAlign.Middle;
        // Text must not catch the pointer, or it would cover the button or other control it lies
        // on.
        l.RaycastTarget = false;
        return l;
    }

    /// <summary>
    /// Fills a square RGBA texture by asking the callback for each pixel, row by row.
    /// </summary>
    static TextureHandle MakeTexture(IRenderBackend g, int size, Func<int, int, (byte, byte, byte, byte)> pixel)
    {
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var (r, gg, b, a) = pixel(x, y);
                int i = (y * size + x) * 4;
                px[i] = r; px[i + 1] = gg; px[i + 2] = b; px[i + 3] = a;
            }
        return g.LoadTextureFromPixels(size, size, px);
    }

    static Gallery Build(Engine.World world, IRenderBackend g)
    {
        var ui = UiSystem.For(world);
        ui.Graphics = g;
        var canvas = Canvas.Create(world, "gallery").RectTransform;
        var gal = new Gallery();

        // A white middle inside a 4 pixel grey edge. The image colour multiplies both, so a tinted
        // button shows its own colour inside and a darker shade of it around.
        var frame = MakeTexture(g, 24, (x, y) => x < 4 || y < 4 || x >= 20 || y >= 20 ? ((byte)160, (byte)160, (byte)160, (byte)255) : ((byte)255, (byte)255, (byte)255, (byte)255));
        var frameSprite = Sprite.FromTexture("frame", frame, Vector2.Zero);
        // The slice border of 8 is wider than the 4 pixel grey edge, so the grey lies wholly in
        // the slices along the rim and not in the stretched middle.
        SpriteBorders.Set(frameSprite, new SliceBorder(8, 8, 8, 8));
        // A magenta diamond: pixels less than 15 steps from the centre, counted along x plus y,
        // are opaque and the rest transparent. Nothing else in the rich text line has this colour,
        // so counting it proves the inline sprite was drawn.
        var gem = MakeTexture(g, 32, (x, y) => Math.Abs(x - 16) + Math.Abs(y - 16) < 15 ? ((byte)255, (byte)0, (byte)255, (byte)255) : ((byte)0, (byte)0, (byte)0, (byte)0));
        var sheet = new SpriteAtlas("icons", gem);
        sheet.Add("gem", new Rect(0, 0, 32, 32), Vector2.Zero, 100);

        var title = Node("title", canvas, 40, 20, 900, 70);
        var titleText = Text(title, "<b>Widget gallery</b>", 52, Color.White);
        titleText.OutlineWidth = 3;
        titleText.OutlineColor = Color.FromBytes(200, 40, 40);
        gal.Title = titleText;

        string[] names = { "Play", "Shop", "Locked" };
        for (int i = 0; i < 3; i++)
        {
            // The buttons start at x = 40, 300 and 560, leaving 30 units between them.
            var b = Node(names[i], canvas, 40 + i * 260, 110, 230, 90);
            var img = b.GameObject.AddComponent<Image>();
            img.Sprite = frameSprite;
            img.Type = ImageType.Sliced;
            img.Color = ButtonColor;
            var button = b.GameObject.AddComponent<Button>();
            // Play and Shop react to input; Locked does not.
            button.Interactable = i < 2;
            Text(b, names[i], 40, Color.White, HorizontalAlign.Center);
            if (i == 0) gal.Play = button;
        }

        var rich = Node("rich", canvas, 40, 230, 900, 80);
        gal.Rich = Text(rich, "<color=yellow>Gold</color> 1200 <sprite name=gem> <color=#FF6060>-5</color> <size=30>small</size>", 48, Color.White);
        // The sprite tag in the text finds its picture by the name gem in this atlas.
        gal.Rich.Sprites = sheet;

        var slider = Node("slider", canvas, 40, 350, 600, 36);
        slider.GameObject.AddComponent<Image>().Color = TrackColor;
        // Fill and the handle's height start at zero because the slider sizes and places these
        // parts once they are assigned to it below.
        var fill = Node("fill", slider, 0, 0, 0, 0);
        fill.GameObject.AddComponent<Image>().Color = FillColor;
        var handle = Node("handle", slider, 0, 0, 24, 0);
        handle.GameObject.AddComponent<Image>().Color = Color.White;
        gal.Slider = slider.GameObject.AddComponent<Slider>();
        gal.Slider.FillRect = fill;
        gal.Slider.HandleRect = handle;
        gal.Slider.Value = 0.6f;

        var radial = Node("radial", canvas, 700, 330, 160, 160);
        gal.Radial = radial.GameObject.AddComponent<Image>();
        gal.Radial.Type = ImageType.Filled;
        gal.Radial.FillMethod = FillMethod.Radial360;
        gal.Radial.FillOrigin = FillOrigin.Top;
        // A quarter turn from the top. The test expects the upper right quarter coloured and the
        // lower left one empty.
        gal.Radial.FillAmount = 0.25f;
        gal.Radial.Color = Color.FromBytes(250, 200, 40);

        var field = Node("field", canvas, 40, 430, 600, 80);
        var fieldBg = field.GameObject.AddComponent<Image>();
        fieldBg.Sprite = frameSprite;
        fieldBg.Type = ImageType.Sliced;
        var fieldText = Node("fieldText", field, 16, 0, 568, 80);
        var ftl = fieldText.GameObject.AddComponent<Label>();
        ftl.FontSize = 40;
        ftl.Color = Color.FromBytes(20, 20, 30);
        ftl.VerticalAlignment = VerticalAlign.Middle;
        ftl.Wrap = false;
        ftl.RaycastTarget = false;
        gal.Field = field.GameObject.AddComponent<InputField>();
        // The input field shows its text through this label, whose dark colour on the white field
        // is what the test counts.
        gal.Field.TextComponent = ftl;
        gal.Field.CharacterLimit = 20;

        var faded = Node("faded", canvas, 40, 560, 600, 200);
        var group = faded.GameObject.AddComponent<CanvasGroup>();
        // The group's alpha applies to its children, so the opaque red image must come out half
        // mixed with the window background.
        group.Alpha = 0.5f;
        gal.Faded = faded.GameObject.AddComponent<Image>();
        gal.Faded.Color = new Color(1, 0, 0);
        var fadedText = Node("fadedText", faded, 20, 0, 560, 200);
        Text(fadedText, "Half faded", 44, Color.White);

        var view = Node("scroll", canvas, 1000, 110, 800, 800);
        view.GameObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0.3f);
        gal.Scroll = view.GameObject.AddComponent<ScrollView>();
        gal.Scroll.Horizontal = false;
        // The height starts at 0 and is set by the size fitter from the rows: 100 * 60 + 99 * 4 =
        // 6396 units, far more than the 800 unit viewport, so clipping has something to cut.
        var content = Node("content", view, 0, 0, 800, 0);
        var vl = content.GameObject.AddComponent<VerticalLayoutGroup>();
        vl.ChildControlWidth = true;
        // The group sets row widths but leaves heights alone, so each row keeps the 60 units given
        // to Node.
        vl.ChildControlHeight = false;
        vl.ChildForceExpandHeight = false;
        vl.Spacing = 4;
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (int i = 0; i < 100; i++)
        {
            var row = Node($"row{i}", content, 0, 0, 800, 60);
            row.GameObject.AddComponent<Image>().Color = i % 2 == 0 ? RowA : RowB;
            var rowText = Node("t", row, 20, 0, 700, 60);
            Text(rowText, $"Row {i}", 36, Color.White);
        }
        gal.Scroll.Content = content;
        return gal;
    }

    /// <summary>
    /// Truncates to a whole pixel and compares red, green and blue, each within the tolerance;
    /// alpha is ignored.
    /// </summary>
    static bool Near(PngImage img, Vector2 p, Color expected, int tolerance = 14)
    {
        var (r, g, b, _) = img.GetPixelBytes((int)p.X, (int)p.Y);
        var (er, eg, eb, _) = expected.ToBytes();
        return Math.Abs(r - er) <= tolerance && Math.Abs(g - eg) <= tolerance && Math.Abs(b - eb) <= tolerance;
    }

    /// <summary>
    /// Gives the failure message the colour actually found, which a bare true or false would hide.
    /// </summary>
    static string Describe(PngImage img, Vector2 p)
    {
        var (r, g, b, a) = img.GetPixelBytes((int)p.X, (int)p.Y);
        return $"pixel at {p} is {r},{g},{b},{a}";
    }

    /// <summary>
    /// Counts matching pixels in an area. Text and outlines are checked this way because the exact
    /// place of a glyph pixel is hard to predict. The far sides are clamped to the image but the
    /// near ones are not, so the area must not start at a negative position.
    /// </summary>
    static int Count(PngImage img, Rect area, Func<byte, byte, byte, bool> match)
    {
        int n = 0;
        for (int y = (int)area.Y; y < (int)area.YMax && y < img.Height; y++)
            for (int x = (int)area.X; x < (int)area.XMax && x < img.Width; x++)
            {
                var (r, g, b, _) = img.GetPixelBytes(x, y);
                if (match(r, g, b)) n++;
            }
        return n;
    }

    sealed class FloatTolerance(float eps) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) <= eps;
        /// <summary>
        /// Values within the tolerance count as equal, and equal values must share a hash, so one
        /// constant serves for all.
        /// </summary>
        public int GetHashCode(float v) => 0;
    }

    /// <summary>
    /// A point at a fraction of the rectangle, measured from its top left: (0.5, 0.5) is the
    /// centre.
    /// </summary>
    static Vector2 At(Rect r, float fx, float fy) => new(r.X + r.Width * fx, r.Y + r.Height * fy);

    [SkippableFact]
    public void Widget_gallery_draws_as_built()
    {
        Skip.IfNot(WindowHost.DisplayAvailable, "no display for window tests");
        // The font has to be registered before the run, since the labels created by Build need it
        // to draw.
        Assert.True(UiFonts.RegisterDefault(), "the committed font is in the content folder");

        string shot = Path.Combine(Path.GetTempPath(), $"ui-gallery-{Environment.ProcessId}.png");
        var world = new Engine.World();
        var script = world.AddSystem(new ScriptSystem());
        Gallery gal = null!;
        var rects = new Dictionary<string, Rect>();
        string typed = "";

        var host = new WindowHost(world, new WindowOptions
        {
            Width = 1280, Height = 720, Resizable = false, MaxFrames = 14, ClearColor = Background,
            AfterDraw = (frame, g) =>
            {
                // Text and rectangles are taken on the same frame as the screenshot, so they
                // describe the same picture.
                if (frame != 12) return;
                g.TakeScreenshot(shot);
                typed = gal.Field.Text;
                float h = world.ScreenHeight;
                rects["play"] = gal.Play.GameObject.Rect().ScreenRect(h);
                rects["title"] = gal.Title.RectTransform.ScreenRect(h);
                rects["rich"] = gal.Rich.RectTransform.ScreenRect(h);
                rects["slider"] = gal.Slider.GameObject.Rect().ScreenRect(h);
                rects["field"] = gal.Field.GameObject.Rect().ScreenRect(h);
                rects["faded"] = gal.Faded.RectTransform.ScreenRect(h);
                rects["radial"] = gal.Radial.RectTransform.ScreenRect(h);
                rects["scroll"] = gal.Scroll.GameObject.Rect().ScreenRect(h);
            },
        });
        script.Frames[3] = i => { i.MovePointer(Vector2.Zero); };
        // In window pixels the field covers about x 27 to 427 and y 287 to 340, so this press
        // falls inside it and gives it the focus.
        script.Frames[4] = i => { i.MovePointer(new Vector2(200, 315)); i.PressPointer(); }; // the input field
        // Typing waits until two frames after the press, when the field already has the focus.
        script.Frames[6] = i => i.Type("typed text");
        // Parks the pointer in a corner outside the widgets, so no hover look changes the colours
        // being checked.
        script.Frames[7] = i => i.MovePointer(new Vector2(1270, 710));
        host.Run((w, g) => gal = Build(w, g));

        Assert.Equal("typed text", typed);
        var img = PngImage.Load(shot);
        Assert.Equal(1280, img.Width);

        // the canvas scales the 1920x1080 layout to the window
        var play = rects["play"];
        // Window size over canvas size is 1280 / 1920 = 2/3, so for example the width 230 becomes
        // about 153.3 pixels.
        Assert.Equal(new[] { 40 * 2 / 3f, 110 * 2 / 3f, 230 * 2 / 3f, 90 * 2 / 3f }, new[] { play.X, play.Y, play.Width, play.Height },
            new FloatTolerance(0.01f));
        // Far enough in to clear the grey border and left of the centred caption, so this reads
        // plain button colour.
        var p = At(rects["play"], 0.12f, 0.3f);
        Assert.True(Near(img, p, ButtonColor), Describe(img, p));
        var edge = new Vector2(rects["play"].X + 1, rects["play"].Y + rects["play"].Height * 0.5f); // sliced border keeps its grey
        Assert.True(Near(img, edge, ButtonColor * new Color(160 / 255f, 160 / 255f, 160 / 255f), 20), Describe(img, edge));

        // Matches the red title outline; the white letters fail the green and blue limits.
        int outline = Count(img, rects["title"], (r, g, b) => r > 150 && g < 90 && b < 90);
        Assert.True(outline > 40, $"outline pixels: {outline}");

        int yellow = Count(img, rects["rich"], (r, g, b) => r > 200 && g > 200 && b < 90);
        int magenta = Count(img, rects["rich"], (r, g, b) => r > 200 && g < 70 && b > 200);
        Assert.True(yellow > 40, $"yellow text pixels: {yellow}");
        Assert.True(magenta > 60, $"inline sprite pixels: {magenta}");

        // With a value of 0.6 the fill ends between these two samples, at 0.3 and 0.9 of the
        // width, and the handle touches neither.
        var fillAt = At(rects["slider"], 0.3f, 0.5f);
        var trackAt = At(rects["slider"], 0.9f, 0.5f);
        Assert.True(Near(img, fillAt, FillColor), Describe(img, fillAt));
        Assert.True(Near(img, trackAt, TrackColor), Describe(img, trackAt));

        int dark = Count(img, rects["field"], (r, g, b) => r < 80 && g < 80 && b < 90);
        Assert.True(dark > 80, $"typed text pixels: {dark}");

        // Near the upper right corner, away from the left aligned, vertically centred text.
        var fadedAt = At(rects["faded"], 0.9f, 0.1f);
        var half = Color.Lerp(Background, Color.Red, 0.5f);
        Assert.True(Near(img, fadedAt, half, 16), Describe(img, fadedAt));

        var filled = At(rects["radial"], 0.75f, 0.25f);
        var empty = At(rects["radial"], 0.25f, 0.75f);
        Assert.True(Near(img, filled, Color.FromBytes(250, 200, 40)), Describe(img, filled));
        Assert.True(Near(img, empty, Background), Describe(img, empty));

        // rows show inside the viewport and nothing of them below it
        var s = rects["scroll"];
        // 8 pixels are 12 canvas units, left of the row text that starts at 20, so this reads the
        // bare colour of row 0.
        var inside = new Vector2(s.X + 8, s.Y + 10);
        Assert.True(Near(img, inside, RowA), Describe(img, inside));
        // Row 12 spans 768 to 828 units and so crosses the viewport's end at 800. Without clipping
        // its RowA colour would show at this point.
        var below = new Vector2(s.X + 8, s.YMax + 6);
        Assert.True(Near(img, below, Background), Describe(img, below));
        // Searches the whole strip under the viewport for RowA, starting 2 pixels down to leave
        // out a blended edge.
        int rowPixels = Count(img, new Rect(s.X, s.YMax + 2, s.Width, 720 - s.YMax - 2), (r, g, b) => Math.Abs(r - 60) < 12 && Math.Abs(b - 150) < 12);
        Assert.Equal(0, rowPixels);
        File.Delete(shot); // kept only when a check fails, to look at
    }
}
