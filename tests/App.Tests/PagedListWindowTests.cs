/*
 * Builds three pages side by side with a scrolling list on the middle one, then drags over that
 * list in a real window. Build makes the UI and returns the parts the test needs; the test first
 * queues its steps on a WindowScript, and Run then builds the scene and plays them. Facts noted
 * along the way, and two screenshots of the list's area, are checked after the window has closed.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Quillfen;

namespace App.Tests;

/// <summary>
/// A vertical list inside the paging view, in a real window on synthetic input: the scroll controller
/// gives a mostly vertical drag to the list (the page stays) and a mostly horizontal one to the pages.
/// </summary>
[Collection("Window")]
public sealed class PagedListWindowTests
{
    const int Rows = 24;
    const float RowHeight = 90;

    /// <summary>
    /// Handles into the built UI: Rows is the content whose position shows how far the list
    /// scrolled, and Area is the rectangle the drags start in.
    /// </summary>
    sealed record Scene(ScrollSnapView Pages, ScrollView List, RectTransform Rows, RectTransform Area);

    static Scene Build(World world)
    {
        // sprites loaded by an earlier window died with its textures: this window loads its own
        BraskTools.SingletonUtils.Add(new BraskTools.Asset.SpriteCaches());
        Label.DefaultSprites = null;
        PopupLook.UseInlineSprites();
        var canvas = Canvas.Create(world, "canvas");
        PopupLook.Panel(PopupLook.Fill("backdrop", canvas.Transform).GameObject, "UI/panel_dark", Color.FromBytes(28, 40, 58));

        var view = PopupLook.Fill("pages", canvas.Transform);
        view.GameObject.AddComponent<Image>().Color = Color.Clear; // a drag anywhere over the view turns it
        var content = PopupLook.Node("content", view.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        // Anchors from 0 to 3 make the content three times as wide as the view, one view width for
        // each page.
        content.Set(Vector2.Zero, new Vector2(3, 1), Vector2.Zero, Vector2.Zero, Vector2.Zero);
        RectTransform? list = null, area = null;
        ScrollView? scroll = null;
        for (int i = 0; i < 3; i++)
        {
            var page = PopupLook.Node("page_" + i, content.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero);
            // Each page spans a third of the content: page 1 runs from 1/3 to 2/3, which is
            // exactly one view width.
            page.Set(new Vector2(i / 3f, 0), new Vector2((i + 1) / 3f, 1), new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
            var panel = PopupLook.Node("panel", page.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(1100, 800));
            PopupLook.Panel(panel.GameObject, PopupLook.FrameSprite, PopupLook.FrameColor);
            var title = PopupLook.Node("title", panel.Transform, new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(900, 90));
            PopupLook.Text(title.Transform, "txt", 56, PopupLook.DialogTextColor, outline: false).Text = $"Page {i + 1}";
            // Only the middle page gets the list, so there is a page on either side to turn to.
            // This pass also sets list, area and scroll, which the return below relies on being
            // non-null.
            if (i != 1) continue;

            // the list: the controller on the area takes the drags; the scroll view beside the viewport moves the rows
            area = PopupLook.Node("list_area", panel.Transform, new Vector2(0.5f), new Vector2(0, -40), new Vector2(800, 600));
            PopupLook.Panel(area.GameObject, "UI/panel_inset", Color.FromBytes(60, 46, 40));
            var viewport = PopupLook.Fill("viewport", area.Transform);
            viewport.GameObject.AddComponent<RectMask>();
            // 24 rows of 90 make the content 2160 high against an area of 600, so there is plenty
            // to scroll.
            list = PopupLook.Node("rows", viewport.Transform, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(760, Rows * RowHeight));
            list.Pivot = new Vector2(0.5f, 1);
            for (int r = 0; r < Rows; r++)
            {
                // Rows are placed by their centres, downwards from the top: row 0 at -45, row 1 at
                // -135. A height of 80 in a 90 step leaves a gap of 10.
                var row = PopupLook.Node("row_" + r, list.Transform, new Vector2(0.5f, 1), new Vector2(0, -RowHeight * (r + 0.5f)), new Vector2(740, RowHeight - 10));
                PopupLook.Panel(row.GameObject, "UI/panel", r % 2 == 0 ? Color.FromBytes(120, 90, 60) : Color.FromBytes(100, 76, 52));
                PopupLook.Text(row.Transform, "txt", 44, PopupLook.TextColor).Text = $"Row {r + 1}";
            }
            var scroller = PopupLook.Fill("list_scroller", area.Transform).GameObject;
            scroll = scroller.AddComponent<ScrollView>();
            scroll.Viewport = viewport;
            scroll.Content = list;
            scroll.Horizontal = false;
            scroll.Vertical = true;
            // Clamped movement without inertia keeps the rows inside their range and stops them
            // with the drag, so the measured distance does not depend on a glide.
            scroll.MovementType = ScrollMovement.Clamped;
            scroll.Inertia = false;
            area.GameObject.AddComponent<ScrollController>().container = scroller;
        }
        var snap = view.GameObject.AddComponent<ScrollSnapView>();
        snap.Content = content;
        snap.Horizontal = true;
        snap.Vertical = false;
        return new Scene(snap, scroll!, list!, area!);
    }

    [SkippableFact]
    public void A_vertical_drag_scrolls_the_list_and_leaves_the_page_a_horizontal_one_turns_it()
    {
        Skip.IfNot(WindowHost.DisplayAvailable, "no display (set DISPLAY or run under Xvfb): window test skipped");
        var world = new World();
        var s = new WindowScript(world, "paged-list");
        // Filled in by the callback given to Run. The steps below are queued before that, so they
        // must reach the scene through lambdas that run later.
        Scene scene = null!;
        float rowsY = 0;
        s.Wait(5);
        s.Do(() => scene.Pages.JumpToPage(1));
        s.Wait(10);
        // Taken after the jump to page 1 has had ten frames to settle, as the baseline for the
        // distance scrolled.
        s.Do(() => rowsY = scene.Rows.AnchoredPosition.Y);
        s.Rect("list", () => scene.Area);
        s.Shot("start");
        // Slightly slanted on purpose: 12 across against 260 along the list, so the controller has
        // to pick the dominant direction. The 30 frames of waiting let any page movement end
        // before IsMoving is read.
        s.Drag(() => s.CentreOf(scene.Area) + new Vector2(30, 150), new Vector2(12, -260), frames: 12, wait: 30);
        s.Fact(() => $"vertical: page {scene.Pages.CurrentPage} rows moved {scene.Rows.AnchoredPosition.Y - rowsY > 100} moving {scene.Pages.IsMoving}");
        s.Shot("scrolled");
        // The opposite case, 420 across against 20 along; dragging towards negative x brings in
        // the next page, from 1 to 2.
        s.Drag(() => s.CentreOf(scene.Area), new Vector2(-420, 20), frames: 6, wait: 60);
        s.Fact(() => $"horizontal: page {scene.Pages.CurrentPage}");
        s.Shot("turned");
        s.Quit();
        try { s.Run(w => scene = Build(w), maxFrames: 1000, syntheticInput: true); }
        finally
        {
            // Runs even when a step throws, so a later window test does not pick up sprites whose
            // textures are gone.
            BraskTools.Asset.SpriteCaches.Clear(); // their textures died with the window
            Label.DefaultSprites = null;
        }

        Assert.Equal(["vertical: page 1 rows moved True moving False", "horizontal: page 2"], s.Facts);
        // The facts only prove that the rows' transform moved; comparing the list's rectangle in
        // both shots proves that the picture changed too.
        Assert.True(Pixels.Differs(s.Image("start"), s.Image("scrolled"), s.Rects["list"]) > 0.05f, "the list did not scroll on screen");
        s.DeleteShots();
    }
}
