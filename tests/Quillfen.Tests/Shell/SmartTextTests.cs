/*
 * Follows a text label from its format and arguments to the text on screen. An argument such as
 * "$gold" is bound to the cache key "gold": a write marks the label dirty, and the next frame in
 * which it is active renders it. A language write, RefreshText and SetArg render at once instead.
 * The fixture supplies the world, the text tables, the captured logs and the shared cache, and is
 * disposed after each test.
 */
using Quillfen.Data;
using Quillfen.Tests.Data;
using Quillfen.UI;

namespace Quillfen.Tests.Shell;

[Collection(GameDataCollection.Name)]
public sealed class SmartTextTests : IDisposable
{
    readonly ShellFixture _f = new(pool: false);

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_bound_argument_shows_its_key_and_renders_once_in_the_next_frame_after_several_writes()
    {
        ShellFixture.Cache.Set("gold", "3");
        var label = _f.Label("Gold {0}", localized: false, "$gold");
        _f.Step();
        Assert.Equal("Gold 3", _f.Text(label));
        int renders = 0;
        var shown = label.GetComponent<Engine.UI.Label>()!;
        ShellFixture.Cache.Set("gold", 4);
        ShellFixture.Cache.Set("gold", 5);
        ShellFixture.Cache.Set("gold", 6);
        // Three writes have only marked the label; the old text stays until the frame.
        Assert.Equal("Gold 3", shown.Text);
        string before = shown.Text;
        _f.Step();
        // A render is counted by a change of text over one frame, so the idle frame after it must
        // leave the text as it is.
        if (shown.Text != before) renders++;
        Assert.Equal("Gold 6", shown.Text);
        before = shown.Text;
        _f.Step();
        Assert.Equal(before, shown.Text);
        Assert.Equal(1, renders);
        Assert.False(label._dirty);
    }

    [Fact]
    public void A_label_hidden_when_its_key_changes_renders_when_shown_again()
    {
        ShellFixture.Cache.Set("gold", "3");
        var label = _f.Label("{0}", localized: false, "$gold");
        _f.Step();
        label.GameObject.SetActive(false);
        ShellFixture.Cache.Set("gold", "4");
        // An inactive label gets no frame, so it keeps "3" and the change stays pending until it
        // is shown.
        _f.Step(2);
        Assert.Equal("3", _f.Text(label));
        label.GameObject.SetActive(true);
        _f.Step();
        Assert.Equal("4", _f.Text(label));
    }

    /// <summary>
    /// In order: no arguments, so no formatting; too few arguments; an unclosed brace; and escaped
    /// braces around a valid slot, where {{ and }} become single braces and "a" fills the middle.
    /// </summary>
    [Theory]
    [InlineData("Score {0}", new string[0], "Score {0}")]
    [InlineData("{0} and {1}", new[] { "a" }, "{0} and {1}")]
    [InlineData("{0", new[] { "a" }, "{0")]
    [InlineData("{{{0}}}", new[] { "a" }, "{a}")]
    public void Formats_without_arguments_stay_as_typed_and_bad_formats_show_unformatted(string format, string[] args, string expected)
    {
        var label = _f.Label(format, localized: false, args);
        _f.Step();
        Assert.Equal(expected, _f.Text(label));
    }

    [Fact]
    public void A_bad_format_is_reported_once_by_its_text_id()
    {
        _f.Texts(("english", """{"bad.id":"{0} {1}"}"""));
        var a = _f.Label("bad.id", localized: true, "x");
        var b = _f.Label("bad.id", localized: true, "y");
        _f.Step(2);
        // Two labels and this extra render all fail on the same id, yet a single log line is
        // expected.
        a.RefreshText();
        Assert.Equal("{0} {1}", _f.Text(b));
        Assert.Single(_f.Logs, l => l.Contains("bad.id"));
    }

    [Fact]
    public void After_the_cache_is_cleared_a_label_reads_the_key_anew()
    {
        ShellFixture.Cache.Set("gold", "1");
        var label = _f.Label("{0}", localized: false, "$gold");
        _f.Step();
        ShellFixture.Cache.Clear();
        ShellFixture.Cache.Set("gold", "2");
        // The label is refreshed by hand after the clear and must read the new value, not one kept
        // from before.
        label.RefreshText();
        Assert.Equal("2", _f.Text(label));
    }

    [Fact]
    public void The_key_of_an_argument_is_the_argument_without_its_first_character()
    {
        ShellFixture.Cache.Set("ld", "dollar key");
        ShellFixture.Cache.Set("$ld", "wrong");
        var label = _f.Label("{0}", localized: false, "g$ld");
        _f.Step();
        // Just the first character is cut, wherever the dollar sign stands: "g$ld" gives "$ld", so
        // the text stored as "wrong" is the expected one.
        Assert.Equal("$ld", SmartTextGUI.KeyOf("g$ld"));
        Assert.Equal("wrong", _f.Text(label));
        // A value set directly replaces the binding and shows without a frame.
        label.SetArg(7);
        Assert.Equal("7", _f.Text(label));
    }

    [Fact]
    public void Writing_a_language_re_renders_every_label_and_a_language_without_a_table_shows_the_ids()
    {
        _f.Texts(("english", """{"t.quit":"Quit"}"""), ("french", """{"t.quit":"Quitter"}"""));
        var a = _f.Label("t.quit");
        var b = _f.Label("t.quit");
        _f.Step();
        Assert.Equal("Quit", _f.Text(a));
        ShellFixture.Cache.Set(SmartTextGUI.LanguageKey, "french");
        Assert.Equal("Quitter", _f.Text(a));
        Assert.Equal("Quitter", _f.Text(b));
        // No table exists for this language, so the label falls back to a dot and the id, not to
        // English.
        ShellFixture.Cache.Set(SmartTextGUI.LanguageKey, "german");
        Assert.Equal(".t.quit", _f.Text(b));
    }

    [Fact]
    public void Without_a_text_store_a_label_shows_its_id_with_a_dot()
    {
        var label = _f.Label("t.none");
        _f.Step();
        Assert.Equal(".t.none", _f.Text(label));
    }

    [Fact]
    public void A_plain_argument_shows_typed_markup_as_characters()
    {
        ShellFixture.Cache.Set("display_name", "<color=red>x");
        var inFormat = _f.Label("Hello <b>{0}</b>", localized: false, "$display_name");
        inFormat.SetPlainArg(0);
        var straight = _f.Label("{0}", localized: false, "$display_name");
        straight.SetPlainArg(0);
        _f.Step();
        var label = inFormat.GetComponent<Engine.UI.Label>()!;
        // StripTags removes the bold tags of the format but leaves the typed colour tag, which
        // therefore counts as characters.
        Assert.Equal("Hello <color=red>x", Engine.UI.RichText.StripTags(label.Text));
        Assert.True(label.RichText);
        var straightLabel = straight.GetComponent<Engine.UI.Label>()!;
        Assert.Equal("<color=red>x", straightLabel.Text);
        // When the format is nothing but the argument, rich text is switched off and the value is
        // shown raw.
        Assert.False(straightLabel.RichText);
        var runs = Engine.UI.RichText.Parse(label.Text);
        Assert.All(runs, r => Assert.NotEqual(new Engine.Color(1, 0, 0), r.Color));
    }

    [Fact]
    public void A_destroyed_label_hears_no_more_of_its_keys()
    {
        ShellFixture.Cache.Set("gold", "1");
        var label = _f.Label("{0}", localized: false, "$gold");
        _f.Step();
        Engine.GameObject.DestroyImmediate(label.GameObject);
        // The flag is reset after the destruction, so that a true value below could only come from
        // a listener still attached.
        label._dirty = false;
        ShellFixture.Cache.Set("gold", "2");
        ShellFixture.Cache.Set(SmartTextGUI.LanguageKey, "french");
        Assert.False(label._dirty);
        Assert.Equal("english", label.language);
    }
}
