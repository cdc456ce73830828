/*
 * Drives single widgets by hand: a test builds a game object, sets the widget's fields, then
 * writes cache keys, calls its methods or steps frames, and reads the label, slider or active
 * state. Widgets that listen to a key are stepped once before the write, so that they have
 * started. The cache is a singleton shared with other tests, so it is cleared both before and
 * after each one. Where a widget animates by time, the samples are taken between its changes.
 */
using Engine;
using Engine.UI;
using Quillfen.Caching;
using Quillfen.UI;

namespace Quillfen.Tests.Data;

/// <summary>Number, time and data-bound widgets and the loading widgets, on a headless world.</summary>
[Collection(GameDataCollection.Name)]
public sealed class ShellWidgetTests : IDisposable
{
    readonly HeadlessHost _host = new();
    DataCacheManager Cache => DataCacheManager.Instance;

    /// <summary>
    /// Clearing here as well keeps values left by an earlier test from reaching a widget as its
    /// first value.
    /// </summary>
    public ShellWidgetTests() => DataCacheManager.Instance.Clear();

    public void Dispose()
    {
        _host.World.Dispose();
        DataCacheManager.Instance.Clear();
    }

    (T Widget, Label Label) Make<T>() where T : Component, new()
    {
        var go = new GameObject(_host.World, "w");
        // The label goes on before the widget, so the widget can find it on its own object from
        // the moment it is added.
        var label = go.AddComponent<Label>();
        return (go.AddComponent<T>(), label);
    }

    [Fact]
    public void A_number_runner_counts_each_change_from_its_last_value_and_ends_on_its_target()
    {
        var (runner, label) = Make<NumberRunner>();
        runner.originValue = 100;
        runner.SetNewValue(150);
        // The shown number is the last value plus the truncated share of the change: 100 + 50 *
        // 0.5 = 125, and 50 * 0.99 = 49.5 gives 149.
        foreach (var (amount, shown) in new[] { (0.5f, "125"), (0.99f, "149") })
        {
            runner.amount = amount;
            _host.Step();
            Assert.Equal(shown, label.Text);
        }
        // Past 1 the count is over: the exact target is shown and becomes the origin of the next
        // count.
        runner.amount = 1.01f;
        _host.Step();
        Assert.Equal("150", label.Text);
        Assert.Equal(150, runner.originValue);

        // the next count starts from 0 again, so it shows its values
        runner.SetNewValue(250);
        // A new target alone does not touch the label; the next frame does, with 150 + 100 * 0.5 =
        // 200.
        Assert.Equal("150", label.Text);
        runner.amount = 0.5f;
        _host.Step();
        Assert.Equal("200", label.Text);

        var (down, downLabel) = Make<NumberRunner>();
        down.originValue = 10;
        down.SetNewValue(0);
        down.amount = 0.25f;
        _host.Step();
        // The change is truncated, not the sum: 10 - 2 = 8, while truncating 7.5 would give 7.
        Assert.Equal("8", downLabel.Text); // -2.5 truncated toward zero
    }

    [Fact]
    public void A_slider_runner_shows_current_over_maximum_with_its_bar()
    {
        var go = new GameObject(_host.World, "w");
        var label = go.AddComponent<Label>();
        var slider = new GameObject(_host.World, "bar").AddComponent<Slider>();
        var runner = go.AddComponent<NumberRunner_Slider>();
        runner.slider = slider;
        // The arguments are start, target and maximum. Halfway from 0 to 30 is 15, and the bar
        // stands at 15 / 40 = 0.375, measured against the maximum and not the target.
        runner.SetData(0, 30, 40);
        runner.amount = 0.5f;
        _host.Step();
        Assert.Equal("15/40", label.Text);
        Assert.Equal(0.375f, slider.Value, 3);
    }

    /// <summary>
    /// Each row holds the operator, the value, what it is compared with and the expected result.
    /// For the bit operators the compared number names a bit: 33 &amp; 31 = 1, and bit 1 is set in
    /// 2 but not in 1. The last three rows do not read as an int: a word, a number beyond the int
    /// range and an empty text.
    /// </summary>
    public static TheoryData<SmartGUI.Operator, string, string, bool> Comparisons => new()
    {
        { SmartGUI.Operator.IntEqual, "2", "2", true },
        { SmartGUI.Operator.IntEqual, "3", "2", false },
        { SmartGUI.Operator.IntNotEqual, "3", "2", true },
        { SmartGUI.Operator.IntHigher, "1", "0", true },
        { SmartGUI.Operator.IntHigher, "-999", "0", false },
        { SmartGUI.Operator.IntLower, "-1", "0", true },
        { SmartGUI.Operator.BitUnlock, "2", "33", true }, // the low five bits of 33 name bit 1
        { SmartGUI.Operator.BitUnlock, "1", "33", false },
        { SmartGUI.Operator.BitLock, "1", "33", true },
        { SmartGUI.Operator.StringEqual, "abc", "abc", true },
        { SmartGUI.Operator.StringNotEqual, "abc", "abd", true },
        { SmartGUI.Operator.StringContains, "abcd", "bc", true },
        { SmartGUI.Operator.StringStartWith, "abcd", "bc", false },
        { SmartGUI.Operator.IntEqual, "two", "2", false },
        { SmartGUI.Operator.IntEqual, "99999999999", "2", false },
        { SmartGUI.Operator.IntHigher, "", "0", false },
    };

    [Theory, MemberData(nameof(Comparisons))]
    public void CheckValue_compares_by_its_operator_and_a_number_that_does_not_read_is_logged_and_false(
        SmartGUI.Operator op, string value, string compared, bool expected)
    {
        // The object's name matters, as the logged error ends with it.
        var go = new GameObject(_host.World, "badge_widget");
        var widget = go.AddComponent<SmartGUI>();
        widget.@operator = op;
        widget.comparedVal = compared;
        var logs = new List<string>();
        void Capture(LogLevel level, string line) => logs.Add(line);
        Log.Sink += Capture;
        // The log sink is static, so the handler must come off even when the assertion throws.
        try { Assert.Equal(expected, widget.CheckValue(value)); }
        finally { Log.Sink -= Capture; }
        // This leans on the order of the enum: the operators before StringEqual compare numbers. A
        // new operator has to be declared on the matching side of it.
        bool numeric = op < SmartGUI.Operator.StringEqual;
        bool reads = int.TryParse(value, out _);
        // The error must appear for a numeric operator with an unreadable value and in no other
        // case; a text such as "abc" under a string operator logs nothing.
        Assert.Equal(numeric && !reads, logs.Contains(SmartGUI.ParseError + "badge_widget"));
    }

    [Fact]
    public void Bound_widgets_follow_their_keys_from_no_value_on()
    {
        var badge = new GameObject(_host.World, "badge").AddComponent<SmartGUI>();
        badge.mode = SmartGUI.TargetMode.Active;
        // In these modes the format field is the cache key itself, not a pattern.
        badge.format = "card_upgradable";
        badge.comparedVal = "0";
        _host.Step();
        Assert.False(badge.GameObject.ActiveSelf); // "-999" hides an IntHigher 0 widget
        Cache.Set("card_upgradable", 2);
        Assert.True(badge.GameObject.ActiveSelf);

        var (text, label) = Make<SmartGUI>();
        text.mode = SmartGUI.TargetMode.TextGUI;
        text.format = "never_set";
        _host.Step();
        Assert.Equal("", label.Text);
        Cache.Set("other", 7);
        // Changing the key reads the new value at once, without a frame, and drops the old key, as
        // the later write to "never_set" shows.
        text.SetFormat("other");
        Assert.Equal("7", label.Text);
        text.SetFormat("other"); // the same key: nothing
        Cache.Set("never_set", "x");
        Assert.Equal("7", label.Text);

        var go = new GameObject(_host.World, "anim");
        var animator = go.AddComponent<Animator>();
        var trigger = go.AddComponent<SmartGUI>();
        trigger.mode = SmartGUI.TargetMode.AnimationTrigger;
        trigger.format = "popup_card.anim";
        _host.Step();
        Cache.Set("popup_card.anim", "Noti");
        // The widget empties its key within the write, so the trigger name does not stay in the
        // cache.
        Assert.Equal("", Cache.GetString("popup_card.anim"));
    }

    [Fact]
    public void A_sprite_switch_probes_two_digit_ids_and_wraps()
    {
        var sw = new GameObject(_host.World, "switch").AddComponent<SmartSwitch>();
        sw.type = SmartSwitch.SwitchType.List;
        sw.listString = Enumerable.Range(0, 12).Select(i => "opt" + i).ToList();
        sw.listenKey = "clan_logo";
        _host.Step();
        // Twelve options give a highest index of 11, worked out once the switch has started.
        Assert.Equal(11, sw._maxIndex);
        // The cached text is looked up in the list, which moves the switch to index 3.
        Cache.Set("clan_logo", "opt3");
        Assert.Equal("opt3", sw.Value);
        sw.type = SmartSwitch.SwitchType.Sprite;
        // With the sprite type the same index 3 reads as a two-digit id, "03", instead of the
        // option's text.
        Assert.Equal("03", sw.Value);
        sw._currentIndex = 11;
        Assert.Equal("11", sw.Value);
        // One step past the highest index 11 returns to 0.
        sw.NextItem();
        Assert.Equal(0, sw._currentIndex);
    }

    [Fact]
    public void A_plus_object_shows_each_change_after_the_first_value()
    {
        var (plus, label) = Make<PlusObject>();
        plus._resourceId = "gold";
        _host.Step();
        // The first value is only the base for later differences, so nothing is shown.
        Cache.Set("gold", 100);
        Assert.Equal("", label.Text);
        Cache.Set("gold", 150);
        Assert.Equal("<color=green>+50", label.Text);
        // The difference is taken from the previous value, 120 - 150 = -30, not from the first
        // one, which would give +20.
        Cache.Set("gold", 120);
        Assert.Equal("<color=red>-30", label.Text);
    }

    [Theory]
    [InlineData(0.3f, true)]
    [InlineData(0.6f, false)]
    public void Three_clicks_toggle_the_target_only_within_the_window(float apart, bool toggled)
    {
        var toggle = new GameObject(_host.World, "toggle").AddComponent<ToggleDisplay>();
        toggle.target = new GameObject(_host.World, "target");
        // The clicks fall at about 0, 0.3 and 0.6 seconds in the first row and 0, 0.6 and 1.2 in
        // the second; only the first series counts as a triple click.
        for (int i = 0; i < 3; i++)
        {
            toggle.OnClick();
            if (i < 2) _host.StepSeconds(apart);
        }
        // The target starts active, so a toggle leaves it hidden.
        Assert.Equal(!toggled, toggle.target.ActiveSelf);
    }

    [Fact]
    public void A_hud_invoke_ignores_keys_beyond_its_values()
    {
        var invoke = new GameObject(_host.World, "hud").AddComponent<HudInvoke>();
        invoke.listGroupKey = ["a", "b"];
        // Keys and values pair by index. "b" has no partner, so it is skipped and stays unset
        // rather than becoming 0.
        invoke.listGroupValue = [4];
        invoke.Play();
        Assert.Equal(4, Cache.GetInt("a"));
        Assert.False(Cache.HasValue("b"));
    }

    [Fact]
    public void The_loading_text_dots_every_interval()
    {
        var (dots, label) = Make<LoadingTextBehaviour>();
        dots.interval = 0.5f;
        var seen = new List<string>();
        // The quarter second puts each sample in the middle of an interval, so rounding of frame
        // times cannot move it across a change.
        _host.StepSeconds(0.25f); // the first dot comes with the first frame
        for (int i = 0; i < 5; i++)
        {
            seen.Add(label.Text);
            _host.StepSeconds(0.5f);
        }
        Assert.Equal(["Loading.", "Loading..", "Loading...", "Loading", "Loading."], seen);
    }

    [Fact]
    public void The_transition_text_steps_through_the_three_loading_texts_and_holds_the_third()
    {
        var go = new GameObject(_host.World, "transition");
        go.AddComponent<Label>();
        var text = go.AddComponent<SmartTextGUI>();
        var transition = go.AddComponent<LoadingTransition>();
        transition.txtLoading = text;
        transition.speed = 1;
        var seen = new List<string>();
        _host.StepSeconds(0.5f); // half a step off the second marks
        // The samples come at about 1.5, 2.5, 3.5 and 4.5 seconds. A round has four steps at this
        // speed, the third text filling two of them before the first returns.
        for (int i = 0; i < 4; i++)
        {
            _host.StepSeconds(1f);
            seen.Add(text.format);
        }
        Assert.Equal(["common.loading.2", "common.loading.3", "common.loading.3", "common.loading.1"], seen);
    }

    [Fact]
    public void The_intro_shows_two_queued_lines_one_press_at_a_time_and_ends_on_the_next_press()
    {
        const string line = "intro_line_test";
        Templates.Register(line, parent =>
        {
            var go = new GameObject(_host.World, line, parent);
            go.AddComponent<Label>();
            go.AddComponent<SmartTextGUI>();
            // The controller declares the dim count, so that the intro can set it on each line's
            // animator and the test can read it back.
            var dim = new AnimatorController("intro_line").AddParameter(IntroController.DimCountName, AnimatorParameterType.Int);
            dim.AddState("shown", new AnimationClip("intro_line_shown", 1, loop: true));
            dim.DefaultState = "shown";
            go.AddComponent<Animator>().RuntimeAnimatorController = dim;
            return go;
        });
        var intro = new GameObject(_host.World, "intro").AddComponent<IntroController>();
        intro.template = line;
        _host.Step();
        Cache.Set(IntroController.IntroTextKey, "first");
        Cache.Set(IntroController.IntroTextKey, "second");
        // the first line shows at once; the second waits for a press
        Assert.Single(intro.goTexts);
        Assert.Equal("first", intro.goTexts[0].GetComponent<SmartTextGUI>()!.format);
        Assert.Equal(["second"], intro.texts);

        intro.OnConfirmClick();
        Assert.Equal(2, intro.goTexts.Count);
        Assert.Equal("second", intro.goTexts[1].GetComponent<SmartTextGUI>()!.format);
        // An older line stays on screen with a dim count of 1, while the newest keeps 0.
        Assert.Equal(1, intro.goTexts[0].GetComponent<Animator>()!.GetInteger(IntroController.DimCount));
        Assert.Equal(0, intro.goTexts[1].GetComponent<Animator>()!.GetInteger(IntroController.DimCount));
        // A copy is needed, because the ending empties goTexts and the destroyed objects are
        // checked afterwards.
        var shown = intro.goTexts.ToList();

        intro.OnConfirmClick(); // nothing left: the intro ends and its lines go
        Assert.Equal("", Cache.GetString(IntroController.IntroTextKey));
        Assert.Empty(intro.goTexts);
        // The lines leave the list at once, but their destruction is checked only after a frame.
        _host.Step();
        Assert.All(shown, go => Assert.True(go.IsDestroyed));

        intro.OnConfirmClick(); // a press after the end changes nothing
        Assert.Empty(intro.goTexts);
        Assert.Empty(intro.texts);
        Assert.Equal("", Cache.GetString(IntroController.IntroTextKey));
    }
}
