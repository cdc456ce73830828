using Engine;
using Engine.UI;
using BraskTools.Task;
using Quillfen.Data;
using Quillfen.Tests.Data;

namespace Quillfen.Tests.Shell;

[Collection(GameDataCollection.Name)]
public sealed class PopupPoolTests : IDisposable
{
    readonly ShellFixture _f = new();

    public PopupPoolTests()
    {
        Register("Popup_Kept", destroyOnClosed: false, canClose: true);
        Register("Popup_Once", destroyOnClosed: true, canClose: true);
        Register("Popup_A", destroyOnClosed: false, canClose: true);
        Register("Popup_B", destroyOnClosed: false, canClose: true);
        Register("Popup_C", destroyOnClosed: false, canClose: true);
        Register("Popup_Wait", destroyOnClosed: false, canClose: false);
        _f.Pool.RegisterTemplates();
        _f.Texts(("english", """{"popup.confirm.title_quit_game":"Quit Game","popup.confirm.desc_quit_game":"Leave?","popup.confirm.button_quit":"Quit"}"""));
    }

    public void Dispose() => _f.Dispose();

    /// <summary>A counter component: a kept popup keeps its state between openings.</summary>
    sealed class Counter : Component
    {
        public int value;
    }

    void Register(string name, bool destroyOnClosed, bool canClose)
    {
        Templates.Register(name, parent => PopupLook.Root(name, parent, dim: false, root =>
        {
            var p = root.AddComponent<Popup>();
            p.destroyOnClosed = destroyOnClosed;
            p.canClose = canClose;
            root.AddComponent<Counter>();
        }));
        _f.Pool.popupTemplates.Add(name);
    }

    static Popup Show(string id) => PopupPoolController.ShowPopup(id)!;

    [Fact]
    public void Show_matches_ids_without_regard_to_case_and_get_takes_them_as_given()
    {
        Assert.NotNull(PopupPoolController.ShowPopup("Popup_Confirm"));
        Assert.Null(PopupPoolController.GetPopup<Popup_Confirm>("Popup_Confirm"));
        Assert.Null(PopupPoolController.ShowPopup("popup_nothing"));
        // the wait overlay has no template yet: opening it gives nothing
        Assert.Null(PopupPoolController.ShowPopup(PopupPoolController.WaitBuyPopupId));
    }

    [Fact]
    public void Kept_popups_are_built_once_and_destroy_on_close_ones_afresh()
    {
        var kept = Show("popup_kept");
        kept.GetComponent<Counter>()!.value = 5;
        kept.Close();
        Assert.False(kept.GameObject.ActiveSelf);
        var hidden = PopupPoolController.GetPopup<Popup>("popup_kept")!;
        Assert.Same(kept, hidden);
        Assert.False(hidden.GameObject.ActiveSelf);
        var again = Show("popup_kept");
        Assert.Same(kept, again);
        Assert.True(again.GameObject.ActiveSelf);
        Assert.Equal(5, again.GetComponent<Counter>()!.value);
        Assert.Same(_f.Pool.Transform.Children[^1], again.Transform);

        var once = Show("popup_once");
        Assert.Same(once, Show("popup_once"));
        once.Close();
        _f.Step();
        Assert.True(once.GameObject.IsDestroyed);
        var third = Show("popup_once");
        Assert.NotSame(once, third);
        third.Close();

        var g1 = PopupPoolController.GetPopup<Popup>("popup_once");
        var g2 = PopupPoolController.GetPopup<Popup>("popup_once");
        Assert.NotSame(g1, g2);
    }

    [Fact]
    public void A_cached_popup_destroyed_by_another_route_is_built_again()
    {
        var kept = Show("popup_kept");
        GameObject.DestroyImmediate(kept.GameObject);
        var fresh = Show("popup_kept");
        Assert.NotSame(kept, fresh);
        Assert.False(fresh.GameObject.IsDestroyed);
        Assert.True(fresh.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData("A B -B", "A", null)]
    [InlineData("A B C -C -B", "A", null)]
    [InlineData("A B C -B", "C", "A")]
    [InlineData("A B -A", "B", null)]
    [InlineData("A B A", "A", "B")]
    [InlineData("A W", "A", null)]
    [InlineData("A W -W", "A", null)]
    [InlineData("A B W -W", "B", "A")]
    public void The_top_popup_is_the_open_closable_one_shown_last(string steps, string? top, string? below)
    {
        foreach (string step in steps.Split(' '))
        {
            string name = "popup_" + (step.TrimStart('-') == "W" ? "wait" : step.TrimStart('-').ToLowerInvariant());
            if (step.StartsWith('-')) PopupPoolController.GetPopup<Popup>(name)!.Close();
            else Show(name);
        }
        Assert.Equal(top == null ? null : "Popup_" + top, Popup.TopPopup?.Name);
        Assert.Equal(below == null ? null : "Popup_" + below, Popup.LastTopPopup?.Name);
    }

    [Fact]
    public void Emptying_the_top_popup_hands_the_back_key_to_the_scene_until_a_popup_shows_again()
    {
        var a = Show("popup_a");
        Show("popup_b");
        Popup.TopPopup = null;
        Assert.Null(Popup.TopPopup);
        _f.PressEscape();
        Assert.True(a.GameObject.ActiveSelf);
        Show("popup_c");
        Assert.Equal("Popup_C", Popup.TopPopup?.Name);
        Assert.Null(Popup.LastTopPopup);
    }

    [Fact]
    public void Escape_closes_the_top_closable_popup_one_per_press_and_none_while_a_tutorial_awaits_a_button()
    {
        var a = Show("popup_a");
        var b = Show("popup_b");
        Show("popup_wait");
        _f.PressEscape();
        Assert.False(b.GameObject.ActiveSelf);
        Assert.True(a.GameObject.ActiveSelf);

        ShellFixture.Cache.Set(GameButtonCenter.ButtonDataKey, """{"id":"btn_next"}""");
        _f.PressEscape();
        Assert.True(a.GameObject.ActiveSelf);
        _f.Gate.CanClick("btn_next");
        _f.PressEscape();
        Assert.False(a.GameObject.ActiveSelf);
        Assert.Null(Popup.TopPopup);
    }

    [Fact]
    public void Cancel_never_runs_the_confirm_callback_and_a_later_dialog_never_runs_an_earlier_one()
    {
        int first = 0, second = 0, closed = 0;
        var data = new PopupConfirmData(ShellPopups.TitleQuitGame, ShellPopups.DescQuitGame, ShellPopups.ButtonQuit);
        var dialog = Popup_Confirm.Show(data, () => first++)!;
        dialog.onPopupClosed.AddListener(() => closed++);
        _f.Step();
        Assert.True(dialog.GameObject.ActiveInHierarchy);
        Assert.Equal("Quit Game", dialog._txtTitle!.GetComponent<Label>()!.Text);
        Assert.Equal("Quit", dialog._txtConfirm!.GetComponent<Label>()!.Text);
        _f.Click(dialog.ButtonNamed("btn_cancel"));
        Assert.Equal((0, 1), (first, closed));
        Assert.True(dialog.GameObject.IsDestroyed);

        var later = Popup_Confirm.Show(data, () => second++)!;
        _f.Step();
        _f.Click(later.ButtonNamed("btn_confirm"));
        Assert.Equal((0, 1), (first, second));
    }

    [Fact]
    public void The_fake_loader_opens_the_real_popup_when_it_has_no_fake_id()
    {
        ShellFixture.Cache.Set(GameButtonCenter.TutorialEnableKey, 1);
        var loader = new GameObject(_f.World, "loader").AddComponent<PopupLoaderFake>();
        loader.popupId = "popup_kept";
        loader.ShowPopup();
        Assert.Equal("Popup_Kept", Popup.TopPopup?.Name);
        loader.popupFakeId = "popup_a";
        loader.ShowPopup();
        Assert.Equal("Popup_A", Popup.TopPopup?.Name);
    }

    [Fact]
    public void The_wait_overlay_is_opened_two_seconds_after_the_start_up_objects_are_loaded()
    {
        Register("Popup_Wait_Buy", destroyOnClosed: false, canClose: false);
        _f.Pool.RegisterTemplates();
        Tasker.MarkCompleted(PopupPoolController.LoadingObjectsTask);
        _f.Host.StepSeconds(1.9f);
        Assert.Null(_f.Pool.Transform.Find("Popup_Wait_Buy"));
        _f.Host.StepSeconds(0.2f);
        Assert.NotNull(_f.Pool.Transform.Find("Popup_Wait_Buy"));
    }
}

static class PopupTestExtensions
{
    /// <summary>The button of that name inside a popup.</summary>
    public static Button ButtonNamed(this Popup popup, string name) =>
        popup.GameObject.GetComponentsInChildren<Button>().First(b => b.Name == name);
}
