/*
 * Checks the shell's navigation widgets without a popup pool: the bottom bar, the rule that routes
 * a drag, the toggling tabs and the tab arrow. Each test builds its widget from bare nodes on the
 * fixture's canvas. Pure calculations are asserted directly, while animated ones are stepped for
 * enough frames to settle and then compared with a tolerance.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Quillfen.Tests.Data;

namespace Quillfen.Tests.Shell;

[Collection(GameDataCollection.Name)]
public sealed class BottomBarTests : IDisposable
{
    readonly ShellFixture _f = new(pool: false);

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Builds a bar of `n` tabs whose icons and texts share one index. Each tab gets its `bar` and
    /// `index` here, because a click on a tab has to tell the bar which page was chosen.
    /// </summary>
    BottomBar Bar(int n, int startingPage = 0)
    {
        var root = PopupLook.Node("bar", _f.Canvas.Transform, new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(600, 100));
        var bar = root.GameObject.AddComponent<BottomBar>();
        bar.icons = new BottomTab[n];
        bar.texts = new MoveToScript?[n];
        for (int i = 0; i < n; i++)
        {
            var icon = PopupLook.Node("icon" + i, root.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(40, 40));
            icon.GameObject.AddComponent<Image>();
            bar.icons[i] = icon.GameObject.AddComponent<BottomTab>();
            bar.icons[i].bar = bar;
            bar.icons[i].index = i;
            var text = PopupLook.Node("text" + i, root.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(80, 20));
            text.GameObject.AddComponent<Label>();
            bar.texts[i] = text.GameObject.AddComponent<MoveToScript>();
        }
        bar.startingPage = startingPage;
        // Called by hand so that the slot tables exist before any frame has run; the layout test
        // never steps.
        bar.FillSpaces();
        return bar;
    }

    [Fact]
    public void Five_icons_lay_out_around_the_selected_double_slot()
    {
        var bar = Bar(5);
        Assert.Equal([-125f, -75, -25, 25, 75, 125], bar.spaces);
        Assert.Equal([-100f, -50, 0, 50, 100], bar.lineSpaces);
        bar.currentSelectIndex = 2;
        Assert.Equal(0, bar.IconPosition(2));
        Assert.Equal(75, bar.IconPosition(3));
        Assert.Equal(-75, bar.IconPosition(1));
        Assert.Equal(100, bar.LinePosition(3));
        Assert.Equal(100, bar.LinePosition(9));
        Assert.Equal(-50, bar.LinePosition(1));
    }

    [Fact]
    public void The_start_selects_the_starting_page_and_a_tap_on_the_selected_tab_only_bumps_it()
    {
        var bar = Bar(5, startingPage: 2);
        var pages = new List<int>();
        bar.ListenOnLerpToPage(pages.Add);
        // Twenty frames let the opening move finish; the scale, position and alpha checks below
        // expect resting values.
        _f.Step(20);
        Assert.Equal(2, bar.currentSelectIndex);
        Assert.Equal([2], pages);
        Assert.Equal(1.2f, bar.icons[2].Transform.LocalScale.X, 3);
        Assert.Equal(0, bar.icons[2].Transform.LocalPosition.X, 3);
        Assert.Equal(75, bar.icons[3].Transform.LocalPosition.X, 3);
        Assert.Equal(1, bar.texts[2]!.img?.Color.A ?? bar.texts[2]!.txt!.Color.A, 3);
        Assert.Equal(0, bar.texts[3]!.txt!.Color.A, 3);

        // Shrinks the icon first, so that a return to 1.2 can only come from the bump. The page
        // list must stay `[2]`, since tapping the selected tab reports no page.
        bar.icons[2].Transform.LocalScale = Vector3.One;
        bar.icons[2].OnPointerClick(null!);
        _f.Step(10);
        Assert.Equal([2], pages);
        Assert.Equal(1.2f, bar.icons[2].Transform.LocalScale.X, 3);

        bar.icons[4].OnPointerClick(null!);
        _f.Step(10);
        Assert.Equal([2, 4], pages);
        Assert.Equal(1.2f, bar.icons[4].Transform.LocalScale.X, 3);
        Assert.Equal(1, bar.icons[2].Transform.LocalScale.X, 3);
    }

    /// <summary>
    /// The list gets the drag when its vertical part is strictly larger and neither flag is set:
    /// (0, 10) goes to the list, the tie (5, 5) does not, and (3, 10) is refused as soon as one
    /// flag is true.
    /// </summary>
    [Theory]
    [InlineData(0, 10, false, false, true)]
    [InlineData(10, 2, false, false, false)]
    [InlineData(3, 10, true, false, false)]
    [InlineData(3, 10, false, true, false)]
    [InlineData(5, 5, false, false, false)]
    public void Scroll_controller_routes_a_drag_by_its_first_direction(float dx, float dy, bool moving, bool dragging, bool list) =>
        Assert.Equal(list, ScrollController.RoutesToList(new Vector2(dx, dy), moving, dragging));

    [Fact]
    public void Tab_ui_with_toggle_switches_on_each_click()
    {
        var ui = new GameObject(_f.World, "tabs", _f.Canvas.Transform).AddComponent<TabUI>();
        ui.toggle = true;
        ui.tabs = [new GameObject(_f.World, "a", ui.Transform), new GameObject(_f.World, "b", ui.Transform)];
        ui.buttons = [Button("b0"), Button("b1")];
        _f.Step();
        Assert.True(ui.tabs[0].ActiveSelf);
        Assert.False(ui.tabs[1].ActiveSelf);
        Assert.Equal(ui.selectColor, ui.buttons[0].TargetGraphic!.Color);
        // Tab 0 starts active, so odd clicks show tab 1 and even clicks tab 0. After the third
        // click tab 1 is showing, which the click on the second button must leave alone.
        for (int click = 1; click <= 3; click++)
        {
            ui.buttons[0].OnClick.Invoke();
            Assert.Equal(click % 2 == 1, ui.tabs[1].ActiveSelf);
            Assert.Equal(click % 2 == 0, ui.tabs[0].ActiveSelf);
        }
        ui.buttons[1].OnClick.Invoke(); // without toggle only the first button is wired
        Assert.True(ui.tabs[1].ActiveSelf);
    }

    Button Button(string name)
    {
        var rt = PopupLook.Node(name, _f.Canvas.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(40, 40));
        rt.GameObject.AddComponent<Image>();
        return rt.GameObject.AddComponent<Button>();
    }

    [Fact]
    public void Tab_arrow_grows_in_overshoots_bounces_and_rests_at_its_mark()
    {
        var rt = PopupLook.Node("arrow", _f.Canvas.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(40, 40));
        var image = rt.GameObject.AddComponent<Image>();
        var arrow = rt.GameObject.AddComponent<TabArrow>();
        // The side multiplies the offsets: for a mark at 300 the arrow starts at 300 - 100 = 200
        // and rests at 300 - 20 = 280.
        arrow.side = -1;
        arrow.startOffsetX = 100;
        arrow.endOffsetX = 20;
        arrow.bounce = 10;
        _f.Step();
        arrow.ShowAt(new Vector2(300, 0));
        Assert.Equal(0, arrow.state);
        Assert.Equal(new Vector3(200, 40, 0), rt.Transform.LocalPosition);
        Assert.Equal(0, image.Color.A);
        var seen = new List<(int State, float X)>();
        for (int i = 0; i < 60; i++)
        {
            _f.Step();
            // Keeps an entry only when the state changes, so the list shows the order of the
            // phases and would reveal one that was skipped or entered twice.
            if (seen.Count == 0 || seen[^1].State != arrow.state) seen.Add((arrow.state, rt.Transform.LocalPosition.X));
        }
        Assert.Equal([0, 1, 2, 3], seen.Select(s => s.State).ToArray());
        Assert.Equal(280, rt.Transform.LocalPosition.X, 2);
        Assert.Equal(1, image.Color.A, 3);
        Assert.Equal(Vector3.One, rt.Transform.LocalScale);
    }
}
