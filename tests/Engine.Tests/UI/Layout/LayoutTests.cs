/*
 * Checks where layout groups, the grid, the content fitter, anchors and the canvas scaler put and
 * size rectangles. A layout test builds a small tree in its own UiFixture, sets the group's
 * properties, runs f.Layout() and only then reads sizes and positions, because the groups write
 * them during that pass. Expected positions go through TopLeft, which turns world rectangles into
 * offsets counted down from the parent's top. The fixture's canvas has one UI unit per pixel, so
 * the numbers can be worked out by hand; the scaler tests at the end use a scaler of their own
 * instead.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>Top-left corner of a child relative to its parent's top-left, y down, as a layout table reads.</summary>
    static Vector2 TopLeft(RectTransform child)
    {
        // The child must have a parent rectangle; a root has none and would throw on the next
        // line.
        var parent = child.ParentRect!;
        var pr = parent.WorldRect;
        var r = child.WorldRect;
        // World rectangles have y up with their origin at the lower left, so the top edge is YMax
        // and the distance down is the parent's YMax minus the child's. A parent whose top is at
        // 720 and a child whose top is at 700 give 20.
        return new Vector2(r.X - pr.X, pr.YMax - r.YMax);
    }

    /// <summary>
    /// Each top is the previous top plus that row's height plus the spacing. In the first case that
    /// is 20, then 20 + 30 + 8 = 58, then 58 + 50 + 8 = 116. The last case has one row, so its
    /// large spacing of 100 must not show up anywhere.
    /// </summary>
    [Theory]
    // padding l, r, t, b; spacing; child heights; expected tops
    [InlineData(10f, 10f, 20f, 5f, 8f, new float[] { 30, 50, 40 }, new float[] { 20, 58, 116 })]
    [InlineData(0f, 0f, 0f, 0f, 0f, new float[] { 10, 10 }, new float[] { 0, 10 })]
    [InlineData(5f, 5f, 5f, 5f, 100f, new float[] { 1 }, new float[] { 5 })]
    public void Vertical_group_with_padding_and_spacing(float l, float r, float t, float b, float spacing, float[] heights, float[] tops)
    {
        var f = new UiFixture();
        var list = f.Node("list", 0, 0, 400, 600);
        var g = list.GameObject.AddComponent<VerticalLayoutGroup>();
        g.Padding = new Padding(l, r, t, b);
        g.Spacing = spacing;
        g.ChildControlWidth = true;
        g.ChildControlHeight = false;
        g.ChildForceExpandHeight = false;
        // Rows start 50 wide, so the width check below can pass only if the group has resized
        // them. They also start at 0, 0, on top of each other, and the group alone separates them.
        var rows = heights.Select((h, i) => f.Node($"r{i}", 0, 0, 50, h, list)).ToArray();
        f.Layout();
        for (int i = 0; i < rows.Length; i++)
        {
            Assert.Equal(new Vector2(l, tops[i]), TopLeft(rows[i]));
            Assert.Equal(400 - l - r, rows[i].Size.X, 3); // width controlled: the padded width
            Assert.Equal(heights[i], rows[i].Size.Y, 3);  // height not controlled: kept
        }
        // Spacing counts only between rows, hence Length - 1. The first case gives 20 + 5 + 120 +
        // 16 = 161.
        Assert.Equal(t + b + heights.Sum() + spacing * (heights.Length - 1), g.PreferredHeight, 3);
    }

    /// <summary>
    /// The two children form one block of 100 by 100, which leaves 300 across and 500 down in the
    /// 400 by 600 box. UpperLeft uses none of that room, MiddleCenter half (150, 250) and
    /// LowerRight all of it.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 150f, 250f)]
    [InlineData(TextAnchor.LowerRight, 300f, 500f)]
    public void Alignment_places_the_block_of_children(TextAnchor anchor, float x, float y)
    {
        var f = new UiFixture();
        var box = f.Node("box", 0, 0, 400, 600);
        var g = box.GameObject.AddComponent<HorizontalLayoutGroup>();
        g.ChildAlignment = anchor;
        // Force expand is switched off on both axes so that the spare room stays outside the
        // block, where the alignment can distribute it.
        g.ChildForceExpandWidth = false;
        g.ChildForceExpandHeight = false;
        var a = f.Node("a", 0, 0, 50, 100, box);
        f.Node("b", 0, 0, 50, 100, box);
        f.Layout();
        // Checking the first child is enough to locate the block, since its corner is the block's
        // corner.
        Assert.Equal(new Vector2(x, y), TopLeft(a));
    }

    /// <summary>
    /// The fixed child takes its preferred 100 and the spacing takes 10, so the only flexible child
    /// receives the rest: 500 - 100 - 10 = 390, starting at 110.
    /// </summary>
    [Fact]
    public void Horizontal_group_shares_space_by_preferred_and_flexible_sizes()
    {
        var f = new UiFixture();
        var bar = f.Node("bar", 0, 0, 500, 50);
        var g = bar.GameObject.AddComponent<HorizontalLayoutGroup>();
        // Both children are created with size 0, so the sizes asserted below can only come from
        // the group controlling them.
        g.ChildControlWidth = g.ChildControlHeight = true;
        g.ChildForceExpandWidth = false;
        g.Spacing = 10;
        var fixedOne = f.Node("fixed", 0, 0, 0, 0, bar);
        var le = fixedOne.GameObject.AddComponent<LayoutElement>();
        le.PreferredWidth = 100;
        var grow = f.Node("grow", 0, 0, 0, 0, bar);
        grow.GameObject.AddComponent<LayoutElement>().FlexibleWidth = 1;
        f.Layout();
        Assert.Equal(100, fixedOne.Size.X, 3);
        Assert.Equal(390, grow.Size.X, 3);
        Assert.Equal(new Vector2(110, 0), TopLeft(grow));
        Assert.Equal(50, grow.Size.Y, 3); // forced to the full height
    }

    /// <summary>
    /// The expected array holds x, y pairs in child order. Cells fill a row before the next one
    /// starts, with a step of 100 + 10 across and 60 + 10 down, so with two columns cell 3 is at
    /// column 1, row 1, which is (110, 70).
    /// </summary>
    [Theory]
    [InlineData(2, 5, new float[] { 0, 0, 110, 0, 0, 70, 110, 70, 0, 140 })]
    [InlineData(3, 4, new float[] { 0, 0, 110, 0, 220, 0, 0, 70 })]
    public void Grid_with_a_fixed_column_count(int columns, int count, float[] expected)
    {
        var f = new UiFixture();
        var grid = f.Node("grid", 0, 0, 800, 600);
        var g = grid.GameObject.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(100, 60);
        g.Spacing = new Vector2(10, 10);
        g.Constraint = GridConstraint.FixedColumnCount;
        g.ConstraintCount = columns;
        // Cells start as 5 by 5 to show that the grid imposes CellSize whatever size a child had.
        var cells = Enumerable.Range(0, count).Select(i => f.Node($"c{i}", 0, 0, 5, 5, grid)).ToArray();
        f.Layout();
        for (int i = 0; i < count; i++)
        {
            Assert.Equal(new Vector2(expected[i * 2], expected[i * 2 + 1]), TopLeft(cells[i]));
            Assert.Equal(new Vector2(100, 60), cells[i].Size);
        }
        // Integer division rounded up, so a part-filled row counts as a whole one. Five cells in
        // two columns give (5 + 1) / 2 = 3 rows and a height of 3 * 60 + 2 * 10 = 200.
        int rows = (count + columns - 1) / columns;
        Assert.Equal(rows * 60 + (rows - 1) * 10, g.PreferredHeight, 3);
    }

    /// <summary>
    /// The group reports a preferred height and the fitter on the same object applies it, so the
    /// list's starting height of 10 is replaced. Three rows give 4 + 90 + 4 + 6 = 104.
    /// </summary>
    [Fact]
    public void Fitter_sizes_a_list_to_its_rows_and_follows_changes()
    {
        var f = new UiFixture();
        var list = f.Node("list", 0, 0, 300, 10);
        var g = list.GameObject.AddComponent<VerticalLayoutGroup>();
        g.Padding = new Padding(0, 0, 4, 6);
        g.Spacing = 2;
        g.ChildControlHeight = true;
        g.ChildForceExpandHeight = false;
        var fit = list.GameObject.AddComponent<ContentSizeFitter>();
        fit.VerticalFit = FitMode.PreferredSize;
        for (int i = 0; i < 3; i++) f.Node($"r{i}", 0, 0, 300, 0, list).GameObject.AddComponent<LayoutElement>().PreferredHeight = 30;
        f.Layout();
        Assert.Equal(4 + 30 * 3 + 2 * 2 + 6, list.Size.Y, 3);
        Assert.Equal(Vector2.Zero, TopLeft(list)); // grows downwards from its top-left pivot

        // An inactive row must drop out along with its spacing, leaving 4 + 60 + 2 + 6 = 72.
        list.Transform.GetChild(1).GameObject.SetActive(false);
        f.Layout();
        Assert.Equal(4 + 30 * 2 + 2 + 6, list.Size.Y, 3);
    }

    /// <summary>
    /// The markup must not be measured: four visible glyphs of 10 units make 40, and one line at
    /// spacing 1 makes 20.
    /// </summary>
    [Fact]
    public void Fitter_on_a_label_takes_the_text_size()
    {
        var f = new UiFixture();
        var rt = f.Node("label", 0, 0, 10, 10);
        var label = rt.GameObject.AddComponent<Label>();
        label.FontSize = 20;
        label.LineSpacing = 1;
        label.Text = "<b>abcd</b>";
        var fit = rt.GameObject.AddComponent<ContentSizeFitter>();
        fit.HorizontalFit = FitMode.PreferredSize;
        fit.VerticalFit = FitMode.PreferredSize;
        f.Layout();
        Assert.Equal(new Vector2(40, 20), rt.Size); // headless measure: half the size per glyph
    }

    /// <summary>
    /// With the group off, b keeps the y of 50 it was last given although a grows to 120, and a
    /// move by hand is not undone. Turning the group on and rebuilding discards the hand move and
    /// puts b below the taller a.
    /// </summary>
    [Fact]
    public void Switching_a_group_off_freezes_positions()
    {
        var f = new UiFixture();
        var list = f.Node("list", 0, 0, 300, 300);
        var g = list.GameObject.AddComponent<VerticalLayoutGroup>();
        g.ChildForceExpandHeight = false;
        var a = f.Node("a", 0, 0, 100, 50, list);
        var b = f.Node("b", 0, 0, 100, 50, list);
        f.Layout();
        Assert.Equal(new Vector2(0, 50), TopLeft(b));

        g.Enabled = false;
        a.SizeDelta = new Vector2(100, 120);
        b.AnchoredPosition += new Vector2(30, 0); // moved by hand: stays where put
        // Real frames are stepped here instead of calling Layout alone, to show that the host's
        // own updates leave b where it is too.
        f.Host.Step(2);
        Assert.Equal(new Vector2(30, 50), TopLeft(b));

        g.Enabled = true;
        // The rebuild is immediate, so the next line can read the new position without a frame or
        // a layout pass in between.
        LayoutRebuilder.ForceRebuildLayoutImmediate(list);
        Assert.Equal(new Vector2(0, 120), TopLeft(b));
    }

    /// <summary>
    /// The width travels upwards from label to column to row, and positions then travel back down
    /// to the row's children. Two glyphs make 20 at first; six make 60, so the row becomes 60 + 30
    /// = 90 and its next child moves from 20 to 60.
    /// </summary>
    [Fact]
    public void A_change_deep_in_nested_groups_lays_out_the_chain_above_it_and_sizes_follow_at_once()
    {
        var f = new UiFixture();
        // row (horizontal, fitted) > column (vertical, fitted) > label (fitted); beside it a panel no layout reads
        var row = f.Node("row", 0, 0, 10, 10);
        var h = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        h.ChildControlWidth = h.ChildControlHeight = true;
        h.ChildForceExpandWidth = h.ChildForceExpandHeight = false;
        row.GameObject.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        var column = f.Node("column", 0, 0, 10, 10, row);
        var v = column.GameObject.AddComponent<VerticalLayoutGroup>();
        v.ChildControlWidth = v.ChildControlHeight = true;
        v.ChildForceExpandWidth = v.ChildForceExpandHeight = false;
        var text = f.Node("text", 0, 0, 10, 10, column);
        var label = text.GameObject.AddComponent<Label>();
        label.FontSize = 20;
        label.Text = "ab";
        var after = f.Node("after", 0, 0, 30, 30, row);
        after.GameObject.AddComponent<LayoutElement>().PreferredWidth = 30;
        var panel = f.Node("panel", 500, 0, 200, 100);
        var fill = f.Node("fill", 0, 0, 0, 0, panel);
        fill.Stretch();
        f.Layout();
        Assert.Equal(20, text.Size.X, 3); // headless measure: half the size per glyph
        Assert.Equal(new Vector2(20, 0), TopLeft(after));

        label.Text = "abcdef"; // a leaf's change moves its column, the row and the row's next child
        f.Layout();
        Assert.Equal(60, column.Size.X, 3);
        Assert.Equal(90, row.Size.X, 3);
        Assert.Equal(new Vector2(60, 0), TopLeft(after));

        panel.SizeDelta = new Vector2(320, 40); // no pass needed for a stretched child's size
        // This is read before any Layout call on purpose: a stretched size follows from the
        // parent's size and must be right at once.
        Assert.Equal(new Vector2(320, 40), fill.Size);
        fill.Transform.SetParent(row.Transform, false); // moved into the row: the row places it
        f.Layout();
        // The new child comes last in the row, after 60 of column and 30 of the next child, so it
        // starts at 90.
        Assert.Equal(new Vector2(90, 0), TopLeft(fill));
    }

    /// <summary>
    /// The corner is anchored and pivoted at the panel's bottom right, so its offset stays fixed
    /// while its distance from the top left changes: 400 - 10 - 50 = 340 on both axes at first,
    /// then 600 - 60 = 540 and 200 - 60 = 140.
    /// </summary>
    [Fact]
    public void Anchored_position_survives_a_parent_resize_and_stretch_follows_it()
    {
        var f = new UiFixture();
        var panel = f.Node("panel", 0, 0, 400, 400);
        var corner = f.Node("corner", 0, 0, 50, 50, panel);
        corner.Set(new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-10, 10), new Vector2(50, 50)); // bottom-right, inset 10
        var fill = f.Node("fill", 0, 0, 0, 0, panel);
        fill.Stretch();
        f.Layout();
        Assert.Equal(new Vector2(340, 340), TopLeft(corner));

        panel.SizeDelta = new Vector2(600, 200);
        f.Layout();
        Assert.Equal(new Vector2(-10, 10), corner.AnchoredPosition);
        Assert.Equal(new Vector2(540, 140), TopLeft(corner));
        Assert.Equal(new Vector2(600, 200), fill.Size);
        // World y is measured up from the screen bottom, so a 200 high panel at the top of a 720
        // high screen starts at 520.
        Assert.Equal(new Rect(0, 720 - 200, 600, 200), fill.WorldRect);
    }

    /// <summary>
    /// Match 0 uses the width ratio to 1920 and match 1 the height ratio to 1080, so 1280 by 1024
    /// gives 0.6667 or 0.9481. Halfway blends the logarithms: ratios of 2 and 1 give the square
    /// root of 2, where a plain average would give 1.5.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0f, 0.6667f)]
    [InlineData(1280, 720, 1f, 0.6667f)]
    [InlineData(1920, 1080, 0.5f, 1f)]
    [InlineData(1280, 1024, 0f, 0.6667f)]
    [InlineData(1280, 1024, 1f, 0.9481f)]
    [InlineData(3840, 1080, 0.5f, 1.4142f)] // log blend of 2 and 1
    public void Scaler_matches_width_or_height_of_the_reference(int w, int h, float match, float expected)
    {
        var s = new GameObject(new Engine.World(), "c").AddComponent<CanvasScaler>();
        s.MatchWidthOrHeight = match;
        Assert.Equal(expected, s.ScaleFor(w, h), 3);
    }

    /// <summary>
    /// This canvas keeps its scaler's default mode, unlike the fixture's own. The scale is 1280 /
    /// 1920 = 2/3, so RectTransform.Size stays in reference units while WorldRect is in pixels.
    /// </summary>
    [Fact]
    public void Scaled_canvas_is_the_reference_size_in_ui_units()
    {
        var f = new UiFixture();
        var c = Canvas.Create(f.World, "scaled");
        f.Host.Step();
        Assert.Equal(new Vector2(1920, 1080), c.RectTransform.Size);
        Assert.Equal(new Rect(0, 0, 1280, 720), c.RectTransform.WorldRect);
        var child = f.Node("half", 0, 0, 960, 540, c.RectTransform);
        f.Layout();
        // ScreenRect takes the screen height and counts y from the top, so this top-left child
        // starts at 0. Its 960 by 540 units become 640 by 360 pixels.
        Assert.Equal(new Rect(0, 0, 640, 360), child.ScreenRect(720));
    }
}
