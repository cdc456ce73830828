/*
 * Checks how marked-up text is split into styled runs and how a Label measures, wraps, aligns and
 * draws them. The parser tests call RichText.Parse directly and compare its runs through Show,
 * which flattens them into one string. The label tests use MakeLabel, whose font size of 20 gives
 * round numbers in the headless host: 10 units per glyph and 20 per line. They read CurrentLayout
 * or the preferred size straight after setting properties, with no layout pass between; only the
 * drawing test steps frames.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class RichTextTests
{
    /// <summary>
    /// Runs are joined with a bar, and a style is written only where the run carries one, so an
    /// expected string also proves that no other style was set. Alpha is left out, which is why
    /// #FF000080 reads as plain 255,0,0.
    /// </summary>
    static string Show(IEnumerable<TextRun> runs) => string.Join("|", runs.Select(r =>
        r.IsSprite ? $"[{r.SpriteName}]" :
        r.Text + (r.Color is { } c ? $"/c{c.ToBytes().R},{c.ToBytes().G},{c.ToBytes().B}" : "") + (r.Size is { } s ? $"/s{s}" : "") + (r.Bold ? "/b" : "")));

    /// <summary>
    /// Tags nest: closing an inner colour or size brings back the outer one, as in x red, y blue, z
    /// red again. A percentage is taken from baseSize, so 50% of 32 is 16.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("<color=red>Free", "Free/c255,0,0")]
    [InlineData("a<color=#00FF00>b<size=40>c<b>d</b>e</size>f</color>g", "a|b/c0,255,0|c/c0,255,0/s40|d/c0,255,0/s40/b|e/c0,255,0/s40|f/c0,255,0|g")]
    [InlineData("<color=red>x<color=blue>y</color>z</color>", "x/c255,0,0|y/c0,0,255|z/c255,0,0")]
    [InlineData("<color=#FF000080>half", "half/c255,0,0")]
    [InlineData("1 <sprite name=gem> 2", "1 |[gem]| 2")]
    [InlineData("<sprite name=\"gold\">", "[gold]")]
    [InlineData("<size=50%>s", "s/s16")]
    public void Parses_the_tags_the_game_writes(string text, string expected) =>
        Assert.Equal(expected, Show(RichText.Parse(text, baseSize: 32)));

    [Theory]
    [InlineData("<color=red>x")]
    [InlineData("<lt>")]
    [InlineData("a < b <sprite name=gem> </b>")]
    [InlineData("no tags")]
    [InlineData("")]
    public void Escaped_text_shows_exactly_the_characters_given_inside_markup(string typed)
    {
        // The escaped text sits inside a bold tag, so a piece of it that was read as markup would
        // change the style, drop characters or end the bold early. The two assertions below catch
        // each of these.
        var runs = RichText.Parse("<b>" + RichText.Escape(typed) + "</b>", baseSize: 32);
        Assert.Equal(typed, string.Concat(runs.Select(r => r.Text)));
        Assert.All(runs, r => Assert.True(r.Bold && r.Color is null && !r.IsSprite));
    }

    /// <summary>
    /// The cases compare with Show, so a rejected tag must come back character for character and
    /// without a style. A stray closer disappears but still ends the run, which gives x|y and not
    /// xy.
    /// </summary>
    [Theory]
    [InlineData("<i>x</i>", "<i>x</i>")]              // unknown tags are text
    [InlineData("a < b > c", "a < b > c")]
    [InlineData("<color=mauve>x", "<color=mauve>x")]  // a colour we do not know is not a colour
    [InlineData("<color=#12>x", "<color=#12>x")]
    [InlineData("<size=big>x", "<size=big>x")]
    [InlineData("<sprite>x", "<sprite>x")]
    [InlineData("x</color></b>y", "x|y")]               // stray closers are dropped
    [InlineData("<b", "<b")]
    public void Unknown_or_malformed_tags_show_as_text(string text, string expected) =>
        Assert.Equal(expected, Show(RichText.Parse(text)));

    /// <summary>
    /// With markup off the whole input is one unstyled run, tags included.
    /// </summary>
    [Fact]
    public void No_markup_mode_keeps_what_players_typed()
    {
        var runs = RichText.Parse("<color=red>hi</color>", markup: false);
        Assert.Equal("<color=red>hi</color>", Assert.Single(runs).Text);
        Assert.Null(runs[0].Color);
    }

    /// <summary>
    /// The width limits wrapping, so the default of 1000 keeps short texts on one line; the height
    /// of 200 holds ten lines.
    /// </summary>
    static Label MakeLabel(UiFixture f, string text, float width = 1000, bool markup = true)
    {
        var rt = f.Node("l", 0, 0, width, 200);
        var label = rt.GameObject.AddComponent<Label>();
        label.FontSize = 20;
        label.LineSpacing = 1;
        label.RichText = markup;
        label.Text = text;
        return label;
    }

    /// <summary>
    /// The gem is 64 by 32, twice as wide as high. Its height is the current text size and its
    /// width follows the shape: 40 by 20 at size 20, then 80 by 40 inside the size tag.
    /// </summary>
    [Fact]
    public void Inline_sprite_takes_the_text_size_and_the_sprite_shape()
    {
        var f = new UiFixture();
        var sheet = new SpriteAtlas("icons", new TextureHandle(7, 64, 32));
        sheet.Add("gem", new Rect(0, 0, 64, 32), Vector2.Zero, 100);
        var label = MakeLabel(f, "ab<sprite name=gem>cd<size=40><sprite name=gem></size>");
        label.Sprites = sheet;
        var pieces = label.CurrentLayout.Pieces;
        var sprites = pieces.Where(p => p.Sprite != null).ToArray();
        Assert.Equal(new Vector2(40, 20), sprites[0].SpriteSize);
        Assert.Equal(20, sprites[0].Offset.X, 3); // after "ab"
        Assert.Equal(new Vector2(80, 40), sprites[1].SpriteSize);
        Assert.Equal(20 + 40 + 20 + 80, label.PreferredWidth, 3);
        // Four letters and two sprites: a sprite counts as one visible character.
        Assert.Equal(6, label.VisibleCharacterCount);
    }

    /// <summary>
    /// A name the atlas lacks still takes a square of the text size, 20, between two glyphs of 10.
    /// </summary>
    [Fact]
    public void Unknown_sprite_keeps_a_square_gap()
    {
        var f = new UiFixture();
        var label = MakeLabel(f, "a<sprite name=nope>b");
        label.Sprites = new SpriteAtlas("empty", default);
        Assert.Equal(10 + 20 + 10, label.PreferredWidth, 3);
    }

    /// <summary>
    /// Seven glyphs of 10 fill exactly 70, so a line may be as wide as the limit, and one unit less
    /// pushes bbb to a line of its own.
    /// </summary>
    [Theory]
    [InlineData("aaa bbb ccc", 70f, 2)]   // 30 + space 10 + 30 fits exactly
    [InlineData("aaa bbb ccc", 69f, 3)]
    [InlineData("aaa\nbbb", 1000f, 2)]
    [InlineData("aaaaaaaaaa", 30f, 1)]    // one long word overflows rather than breaking
    public void Wraps_at_spaces_within_the_width(string text, float width, int lines)
    {
        var f = new UiFixture();
        var label = MakeLabel(f, text, width);
        Assert.Equal(lines, label.CurrentLayout.LineCount);
        Assert.Equal(lines * 20, label.PreferredHeight, 3);
    }

    [Fact]
    public void Alignment_and_truncation_place_lines()
    {
        var f = new UiFixture();
        var label = MakeLabel(f, "ab\ncdef\ngh\nij", 100);
        label.Alignment = HorizontalAlign.Right;
        label.Overflow = TextOverflow.Truncate;
        label.RectTransform.SizeDelta = new Vector2(100, 50); // room for two lines of 20
        var pieces = label.CurrentLayout.Pieces;
        // A third line would end at 60, past the height of 50, so it is dropped whole.
        Assert.Equal(new[] { "ab", "cdef" }, pieces.Select(p => p.Text));
        // Right alignment puts the free width before the text: 100 - 20 = 80 for two glyphs and
        // 100 - 40 = 60 for four.
        Assert.Equal(80, pieces[0].Offset.X, 3);
        Assert.Equal(60, pieces[1].Offset.X, 3);
        Assert.Equal(20, pieces[1].Offset.Y, 3);
    }

    [Fact]
    public void Label_draws_each_style_once_per_line_and_hides_beyond_max_visible()
    {
        var f = new UiFixture();
        var g = new RecordingBackend();
        f.Host.Graphics = g;
        // The recorder is given to the host and to the UI system before the frames that are
        // checked.
        f.Ui.Graphics = g;
        var label = MakeLabel(f, "<color=green>+12</color> gold");
        g.Calls.Clear();
        f.Host.Step();
        // A recorded call reads text, x, y and size. The second run starts at 30, after three
        // glyphs of 10, and keeps its leading space.
        Assert.Equal(new[] { "Text +12 0 0 20", "Text  gold 30 0 20" }, g.Calls.Where(c => c.StartsWith("Text")));
        g.Calls.Clear();
        // The limit counts over all runs together: three characters go to +12, which leaves two,
        // the space and the g.
        label.MaxVisibleCharacters = 5;
        f.Host.Step();
        Assert.Equal(new[] { "Text +12 0 0 20", "Text  g 30 0 20" }, g.Calls.Where(c => c.StartsWith("Text")));
    }
}
