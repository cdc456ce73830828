/*
 * Drives the widgets the way a player would and checks their values, their events and their look.
 * Tests set up a widget in a UiFixture, step a frame so that it starts, then send pointer and key
 * scripts or set properties from code. Listeners collect what is reported in a list, so the
 * assertions cover the order and number of events as well as the final state. Some results are
 * read straight after a property is set and others only after a frame; that difference is part of
 * what is tested.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class WidgetTests
{
    static (Slider, RectTransform fill) MakeSlider(UiFixture f)
    {
        var rt = f.Node("slider", 100, 100, 200, 20);
        rt.GameObject.AddComponent<Image>();
        var fillArea = f.Node("area", 0, 0, 0, 0, rt);
        // The area stretches over the slider, so the fill can be measured against the full width
        // of 200.
        fillArea.Stretch();
        var fill = f.Node("fill", 0, 0, 0, 0, fillArea);
        fill.GameObject.AddComponent<Image>();
        var s = rt.GameObject.AddComponent<Slider>();
        s.FillRect = fill;
        s.MinValue = 0;
        s.MaxValue = 10;
        // The slider gets a frame to start with its range and fill in place before a test uses it.
        f.Host.Step();
        return (s, fill);
    }

    [Fact]
    public void Slider_follows_press_and_drag_and_reports_changes()
    {
        var f = new UiFixture();
        var (s, fill) = MakeSlider(f);
        var values = new List<float>();
        s.OnValueChanged.AddListener(values.Add);

        // The slider runs from x 100 to 300 over values 0 to 10. Pressing at 150 gives 50 / 200 *
        // 10 = 2.5, and the two drag steps at 200 and 250 give 5 and 7.5.
        f.Drag(new Vector2(150, 110), new Vector2(250, 110), steps: 2);
        Assert.Equal(7.5f, s.Value, 3);
        // The press itself reports a value, while the pointer move before it and the release after
        // it add nothing.
        Assert.Equal(new[] { 2.5f, 5f, 7.5f }, values);
        f.Layout();
        // 7.5 of 10 is three quarters of the 200 wide track. The layout pass comes first so that
        // the fill's size is up to date.
        Assert.Equal(150, fill.Size.X, 3);

        s.WholeNumbers = true;
        s.Value = 3.6f;
        Assert.Equal(4, s.Value);
        // Values from code are clamped to the range, as 99 becomes 10.
        s.Value = 99;
        Assert.Equal(10, s.Value);
        s.Interactable = false;
        // This point would mean a value near 0, so a remaining 10 proves that the click was
        // refused.
        f.Click(new Vector2(110, 110));
        Assert.Equal(10, s.Value);
    }

    /// <summary>
    /// Builds a field with an image to click and a label stretched over it. The label does not take
    /// raycasts, so a click on the text reaches the field.
    /// </summary>
    static (InputField, Label) MakeField(UiFixture f, int limit = 0)
    {
        var rt = f.Node("field", 100, 100, 300, 40);
        rt.GameObject.AddComponent<Image>();
        var textRt = f.Node("text", 0, 0, 0, 0, rt);
        textRt.Stretch();
        var label = textRt.GameObject.AddComponent<Label>();
        label.RaycastTarget = false;
        var field = rt.GameObject.AddComponent<InputField>();
        field.TextComponent = label;
        field.CharacterLimit = limit;
        // As with the slider, the field starts in this frame, after its label and limit are set.
        f.Host.Step();
        return (field, label);
    }

    [Fact]
    public void Input_field_types_edits_and_ends_with_submit()
    {
        var f = new UiFixture();
        var (field, label) = MakeField(f, limit: 8);
        var log = new List<string>();
        field.OnSubmit.AddListener(t => log.Add("submit " + t));
        field.OnEndEdit.AddListener(t => log.Add("end " + t));

        f.Type("ignored"); // not focused yet
        f.Click(new Vector2(150, 120));
        Assert.True(field.IsFocused);
        // The eight characters fill the limit exactly, so the exclamation mark after them is
        // dropped. The tag is typed on purpose: it must stay ordinary text.
        f.Type("<b>hello");
        Assert.Equal("<b>hello", field.Text); // limit 8 cut "<b>hello" to fit exactly
        f.Type("!");
        Assert.Equal("<b>hello", field.Text);
        // Backspace removes the last o, Home moves the caret to the front and Delete removes the
        // opening bracket, so the edits show that the caret really moved.
        f.Key(Key.Backspace);
        f.Key(Key.Home);
        f.Key(Key.Delete);
        Assert.Equal("b>hell", field.Text);
        Assert.False(label.RichText); // typed text is never markup
        Assert.Equal("b>hell", label.Text);
        f.Key(Key.Enter);
        // Submit is reported before the end of the edit, both with the final text, and the field
        // then gives up its focus.
        Assert.Equal(new[] { "submit b>hell", "end b>hell" }, log);
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void Read_only_or_non_interactable_fields_refuse_typing()
    {
        var f = new UiFixture();
        var (field, _) = MakeField(f);
        // The text is set from code while the field is still writable and without raising a change
        // event.
        field.SetTextWithoutNotify("fixed");
        field.ReadOnly = true;
        f.Click(new Vector2(150, 120));
        f.Type("x");
        f.Key(Key.Backspace);
        Assert.Equal("fixed", field.Text);
        Assert.True(field.IsFocused); // the caret still moves in a read-only field

        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);
        // The field covers 100 to 400 across and 100 to 140 down, so this point is well outside
        // it. The edit ends once, with the text unchanged.
        f.Click(new Vector2(900, 600)); // clicking away ends the edit
        Assert.Equal(new[] { "fixed" }, ended);

        field.ReadOnly = false;
        // Read-only and non-interactable differ: the first still takes focus, the second refuses
        // even that.
        field.Interactable = false;
        f.Click(new Vector2(150, 120));
        f.Type("y");
        Assert.False(field.IsFocused);
        Assert.Equal("fixed", field.Text);
    }

    /// <summary>
    /// The toggle starts off, with its check hidden. Two clicks report true and then false; the
    /// silent setter adds no event but must still show the check.
    /// </summary>
    [Fact]
    public void Toggle_flips_on_click_and_shows_its_check()
    {
        var f = new UiFixture();
        var rt = f.Node("t", 0, 0, 40, 40);
        rt.GameObject.AddComponent<Image>();
        var check = f.Node("check", 0, 0, 40, 40, rt).GameObject.AddComponent<Image>();
        // The check covers the whole toggle, so it is kept out of raycasts and the click lands on
        // the toggle's own image.
        check.RaycastTarget = false;
        var t = rt.GameObject.AddComponent<Toggle>();
        t.Checkmark = check;
        var seen = new List<bool>();
        t.OnValueChanged.AddListener(seen.Add);
        f.Host.Step();
        Assert.False(check.Enabled);
        f.Click(new Vector2(10, 10));
        f.Click(new Vector2(10, 10));
        t.SetIsOnWithoutNotify(true);
        Assert.Equal(new[] { true, false }, seen);
        Assert.True(check.Enabled);
    }

    /// <summary>
    /// The state colour is multiplied into the graphic's own colour: red times half grey is (0.5,
    /// 0, 0).
    /// </summary>
    [Fact]
    public void Button_tints_its_graphic_by_state()
    {
        var f = new UiFixture();
        var b = f.Button("b", 0, 0, 100, 100);
        var img = b.GetComponent<Image>()!;
        img.Color = new Color(1, 0, 0);
        b.Colors = ColorBlock.Default with { Highlighted = new Color(0.5f, 0.5f, 0.5f), Disabled = new Color(1, 1, 1, 0.25f) };
        f.Then(i => i.MovePointer(new Vector2(10, 10)));
        f.Run(0);
        Assert.Equal(new Color(0.5f, 0, 0), img.Color);
        b.Interactable = false;
        // The disabled look is there without a frame in between. It is computed from the original
        // red, not from the darkened colour on show, otherwise red would be 0.5 here.
        Assert.Equal(new Color(1, 0, 0, 0.25f), img.Color);
    }

    /// <summary>
    /// Nothing calls the button in these steps: a group above it or the image itself changes, and
    /// the button has to notice on its next frame. The assertions therefore follow a Step, unlike
    /// those after setting Interactable on the button itself.
    /// </summary>
    [Fact]
    public void Button_catches_up_next_frame_with_changes_made_without_telling_it()
    {
        var f = new UiFixture();
        var panel = f.Node("panel", 0, 0, 200, 200);
        var b = f.Button("b", 0, 0, 100, 100, panel);
        var img = b.GetComponent<Image>()!;
        var tex = new TextureHandle(1, 64, 64);
        Sprite normal = Sprite.FromTexture("normal", tex, Vector2.Zero), disabled = Sprite.FromTexture("disabled", tex, Vector2.Zero);
        img.Sprite = normal;
        b.DisabledSprite = disabled;
        b.Colors = ColorBlock.Default with { Disabled = new Color(1, 1, 1, 0.25f) };
        f.Host.Step();
        Assert.Equal(Color.White, img.Color);

        // a canvas group above switches interaction off: the button looks disabled from the next frame
        var group = panel.GameObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        // The group blocks interaction for the button below it although the button's own
        // Interactable was not touched.
        f.Host.Step();
        Assert.Same(disabled, img.Sprite);
        Assert.Equal(new Color(1, 1, 1, 0.25f), img.Color);

        // a colour or a sprite set from outside becomes the base the state dresses again
        img.Color = new Color(1, 0, 0);
        img.Sprite = normal;
        f.Host.Step();
        Assert.Equal(new Color(1, 0, 0, 0.25f), img.Color);
        Assert.Same(disabled, img.Sprite);
        // A second frame with no change must leave the colour alone. If the button took its own
        // tinted result as a new base, alpha would fall from 0.25 to 0.0625.
        f.Host.Step();
        Assert.Equal(new Color(1, 0, 0, 0.25f), img.Color);

        group.Interactable = true;
        // Enabling the group again brings back the base set from outside, red and opaque, not the
        // white the button started with.
        f.Host.Step();
        Assert.Same(normal, img.Sprite);
        Assert.Equal(new Color(1, 0, 0), img.Color);
    }

    /// <summary>
    /// The sprite follows the state: pressed while the pointer is down, normal after release and
    /// disabled at once when Interactable goes off.
    /// </summary>
    [Fact]
    public void Button_swaps_to_its_pressed_and_disabled_sprites_and_back()
    {
        var f = new UiFixture();
        var b = f.Button("b", 0, 0, 100, 100);
        var img = b.GetComponent<Image>()!;
        var tex = new TextureHandle(1, 64, 64);
        Sprite normal = Sprite.FromTexture("normal", tex, Vector2.Zero), pressed = Sprite.FromTexture("pressed", tex, Vector2.Zero),
            disabled = Sprite.FromTexture("disabled", tex, Vector2.Zero), other = Sprite.FromTexture("other", tex, Vector2.Zero);
        img.Sprite = normal;
        b.PressedSprite = pressed;
        b.DisabledSprite = disabled;
        // Move and press share one frame here, and the button must still show its pressed sprite
        // by the end of it.
        f.Then(i => { i.MovePointer(new Vector2(10, 10)); i.PressPointer(); });
        f.Run(0);
        Assert.Same(pressed, img.Sprite);
        f.Then(i => i.ReleasePointer());
        f.Run(0);
        Assert.Same(normal, img.Sprite);
        b.Interactable = false;
        Assert.Same(disabled, img.Sprite);
        // The image is changed while the button is disabled, so going back to the old normal
        // sprite would lose the change.
        img.Sprite = other; // a sprite set from outside becomes the normal look
        b.Interactable = true;
        Assert.Same(other, img.Sprite);
    }

    /// <summary>
    /// The normalized position is 1 at the top and 0 at the bottom, and the content's y is the
    /// hidden part times one minus it: 0, 600 or 300 of the 600 hidden units.
    /// </summary>
    [Fact]
    public void Scroll_view_normalized_position_inertia_and_elastic_return()
    {
        var f = new UiFixture();
        var (scroll, content) = EventSystemTests.ScrollList(f, new List<string>());
        // 20 rows of 40 in a 200 view: 600 hidden
        Assert.Equal(1, scroll.VerticalNormalizedPosition, 3);
        scroll.VerticalNormalizedPosition = 0;
        Assert.Equal(600, content.AnchoredPosition.Y, 2);
        scroll.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(300, content.AnchoredPosition.Y, 2);

        // a quick flick keeps moving after release and slows down
        f.Drag(new Vector2(150, 250), new Vector2(150, 200), steps: 2);
        // Drag adds no quiet frames, so this is the position at the release, and movement seen
        // later is inertia.
        float afterRelease = content.AnchoredPosition.Y;
        Assert.True(scroll.Velocity.Y > 0);
        f.Host.Step(5);
        Assert.True(content.AnchoredPosition.Y > afterRelease);
        f.Host.StepSeconds(5);
        // The velocity has to reach exactly zero, not just become small.
        Assert.Equal(Vector2.Zero, scroll.Velocity);

        // pulled past the top, it springs back to the top
        scroll.VerticalNormalizedPosition = 1;
        // The pointer is kept down so that the stretched state can be checked before the spring
        // acts. It travels 170 units, and the content must follow by less than that.
        f.Drag(new Vector2(150, 110), new Vector2(150, 280), steps: 4, release: false);
        Assert.True(content.AnchoredPosition.Y < 0);
        Assert.True(content.AnchoredPosition.Y > -170); // rubber-banded, less than the pointer moved
        f.Then(i => i.ReleasePointer());
        f.Run(0);
        f.Host.StepSeconds(2);
        Assert.Equal(0, content.AnchoredPosition.Y, 1);
    }

    /// <summary>
    /// The three pages are 400 wide each, so page n rests at x = -400 * n. Both a swipe and
    /// GoToPage only start a move, which is why seconds are stepped before positions are read.
    /// </summary>
    [Fact]
    public void Snap_view_turns_pages_by_swipe_and_by_code()
    {
        var f = new UiFixture();
        var view = f.Node("pages", 0, 0, 400, 300);
        view.GameObject.AddComponent<Image>();
        var content = f.Node("content", 0, 0, 1200, 300, view);
        var h = content.GameObject.AddComponent<HorizontalLayoutGroup>();
        h.ChildForceExpandWidth = false;
        for (int i = 0; i < 3; i++) f.Node($"p{i}", 0, 0, 400, 300, content);
        var snap = view.GameObject.AddComponent<ScrollSnapView>();
        snap.Content = content;
        snap.Vertical = false;
        var pages = new List<int>();
        snap.OnPageChanged.AddListener(pages.Add);
        // The frame lays out the pages, and the page count is read after it.
        f.Host.Step();
        Assert.Equal(3, snap.PageCount);

        // 100 units is only a quarter of a page, so it is the speed over three frames that turns
        // it.
        f.Drag(new Vector2(300, 150), new Vector2(200, 150), steps: 3); // quick swipe left
        Assert.True(snap.IsMoving);
        f.Host.StepSeconds(2);
        Assert.False(snap.IsMoving);
        Assert.Equal(-400, content.AnchoredPosition.X, 1);

        // 30 units over 20 frames is too slow and too short to turn, so the view settles back on
        // page 1.
        f.Drag(new Vector2(300, 150), new Vector2(270, 150), steps: 20); // slow and short: stays
        f.Host.StepSeconds(2);
        Assert.Equal(-400, content.AnchoredPosition.X, 1);

        // An index past the end is clamped to the last page, 2, which rests at -800.
        snap.GoToPage(7);
        f.Host.StepSeconds(2);
        Assert.Equal(-800, content.AnchoredPosition.X, 1);
        // The slow drag reports page 1 a second time: the event fires when the view settles on a
        // page, even the same one.
        Assert.Equal(new[] { 1, 1, 2 }, pages);
    }

    /// <summary>
    /// Event and wait tags are taken out of the text while colour tags stay for the label. An event
    /// fires when the characters before it are shown, so the log stores the visible count with each
    /// name: shake comes after ab, at 2.
    /// </summary>
    [Fact]
    public void Typewriter_reveals_text_and_fires_embedded_events_in_place()
    {
        var f = new UiFixture();
        var rt = f.Node("t", 0, 0, 500, 100);
        var label = rt.GameObject.AddComponent<Label>();
        var tw = rt.GameObject.AddComponent<Typewriter>();
        tw.CharactersPerSecond = 60; // one per frame
        var log = new List<string>();
        tw.OnEvent.AddListener(e => log.Add($"{e}@{label.MaxVisibleCharacters}"));
        tw.OnTextShowed.AddListener(() => log.Add("done"));
        f.Host.Step();
        tw.ShowText("ab<event=shake><color=red>cd</color><wait=0.5>ef<event=end>");
        Assert.Equal("ab<color=red>cd</color>ef", label.Text);
        // At 60 characters per second three frames show three characters.
        f.Host.Step(3);
        Assert.Equal(3, label.MaxVisibleCharacters);
        // The fourth character appears one frame later, and the half-second wait then holds the
        // count at 4 for the rest of the 0.3 seconds.
        f.Host.StepSeconds(0.3f);
        Assert.Equal(4, label.MaxVisibleCharacters); // waiting after "cd"
        f.Host.StepSeconds(0.5f);
        // The count becomes -1, meaning no limit, once everything is shown. The last event may see
        // that or 6, so both are accepted as 6.
        Assert.Equal(new[] { "shake@2", "end@6", "done" }, log.Select(l => l.Replace("@-1", "@6")));
        Assert.False(tw.IsTyping);
        Assert.Equal(-1, label.MaxVisibleCharacters);

        log.Clear();
        tw.ShowText("x<event=a>yyyyyyyy<event=b>");
        // Skip is called before a single frame has run, so both events are still pending. They
        // must fire in text order, followed by the done event, and none may be lost.
        tw.Skip();
        Assert.Equal(new[] { "a@-1", "b@-1", "done" }, log); // all shown before the skipped events fire
    }
}
