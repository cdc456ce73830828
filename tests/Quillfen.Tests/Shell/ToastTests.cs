/*
 * Checks the message toast from request to closing. A request is written to one cache key as a
 * JSON record; the toast popup in the pool hears it, shows the text through its plain or its
 * localized label, and empties the key. It then closes by itself once its time has passed. The
 * fixture provides the pool and the cache.
 */
using Engine;
using Engine.UI;
using Quillfen.Data;
using Quillfen.Tests.Data;

namespace Quillfen.Tests.Shell;

[Collection(GameDataCollection.Name)]
public sealed class ToastTests : IDisposable
{
    readonly ShellFixture _f = new();

    public ToastTests() => _f.Texts(("english", """{"common.not_enough_gem":"Not enough gems"}"""));

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Inactive objects are included because a closed toast stays in the pool, hidden.
    /// </summary>
    Popup_MessageNoti Toast => _f.Pool.GetComponentInChildren<Popup_MessageNoti>(includeInactive: true)!;

    [Fact]
    public void A_plain_red_message_is_written_as_its_record_shown_in_red_and_the_key_emptied()
    {
        string? written = null;
        // Only the first value is kept, since the toast empties the key later and that write would
        // replace the record.
        ShellFixture.Cache.OnData(MessageNoti.Key, c => written ??= c.value);
        MessageNoti.ShowMessage("Cannot delete last squad", "red", false);
        Assert.Equal("""{"msg":"Cannot delete last squad","color":"red","isLocal":false}""", written);
        _f.Step();
        var toast = Toast;
        Assert.True(toast.GameObject.ActiveSelf);
        Assert.Equal("Cannot delete last squad", toast.txtMassageNoti!.Text);
        Assert.Equal(new Color(1, 0, 0, 1), toast.txtMassageNoti.Color);
        Assert.True(toast.txtMassageNoti.GameObject.ActiveSelf);
        Assert.False(toast.smartTextGui!.GameObject.ActiveSelf);
        Assert.Equal("", ShellFixture.Cache.GetString(MessageNoti.Key));
        Assert.Equal("Popup_MessageNoti", toast.GetType().Name);
    }

    [Fact]
    public void A_localized_message_shows_through_the_text_label_and_the_toast_closes_after_its_time()
    {
        MessageNoti.ShowMessageLocalize("common.not_enough_gem", "white");
        _f.Step();
        var toast = Toast;
        Assert.Equal("Not enough gems", toast.smartTextGui!.GetComponent<Label>()!.Text);
        Assert.False(toast.txtMassageNoti!.GameObject.ActiveSelf);
        _f.Host.StepSeconds(1f);
        Assert.True(toast.GameObject.ActiveSelf);
        Assert.True(toast.GetComponent<CanvasGroup>()!.Alpha > 0.9f);
        // About 2.2 seconds have passed by now, and the toast has hidden itself.
        _f.Host.StepSeconds(1.2f);
        Assert.False(toast.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_same_message_twice_shows_twice()
    {
        int shown = 0;
        MessageNoti.ShowMessage("Squad deployed", "white", false);
        _f.Step();
        var toast = Toast;
        // The text is blanked by hand, so the second request has to write it again to be counted.
        toast.txtMassageNoti!.Text = "";
        MessageNoti.ShowMessage("Squad deployed", "white", false);
        if (toast.txtMassageNoti.Text == "Squad deployed") shown++;
        // Long enough for the toast to close, so the next request has to open it anew.
        _f.Host.StepSeconds(2.5f);
        Assert.False(toast.GameObject.ActiveSelf);
        MessageNoti.ShowMessage("Squad deployed", "white", false);
        if (toast.GameObject.ActiveSelf && toast.txtMassageNoti.Text == "Squad deployed") shown++;
        Assert.Equal(2, shown);
    }

    [Theory]
    [InlineData("red", 1, 0, 0)]
    [InlineData("blue", 0, 0, 1)]
    [InlineData("white", 1, 1, 1)]
    [InlineData("", 1, 1, 1)]
    [InlineData("green", 1, 1, 1)]
    public void Colour_names_are_pure_red_pure_blue_or_white(string name, float r, float g, float b) =>
        Assert.Equal(new Color(r, g, b, 1), Popup_MessageNoti.ColorOf(name));

    [Fact]
    public void A_toast_asked_for_before_the_pool_starts_is_shown_when_the_toast_popup_starts()
    {
        using var late = new ShellFixture(pool: false);
        MessageNoti.ShowMessage("Early", "blue", false);
        // The record has been waiting in the cache; activating the pool starts the popup, which
        // then picks it up and empties the key.
        late.Pool.GameObject.SetActive(true);
        late.Step(2);
        var toast = late.Pool.GetComponentInChildren<Popup_MessageNoti>(includeInactive: true)!;
        Assert.Equal("Early", toast.txtMassageNoti!.Text);
        Assert.Equal(new Color(0, 0, 1, 1), toast.txtMassageNoti.Color);
        Assert.Equal("", ShellFixture.Cache.GetString(MessageNoti.Key));
    }
}
