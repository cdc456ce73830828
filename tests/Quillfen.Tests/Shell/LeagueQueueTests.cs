using System.Collections;
using Engine;
using Quillfen.Overseer;
using Quillfen.Tests.Data;

namespace Quillfen.Tests.Shell;

/// <summary>The popup queue with the real league-advance task and a popup of the pool under its id.</summary>
[Collection(GameDataCollection.Name)]
public sealed class LeagueQueueTests : IDisposable
{
    readonly ShellFixture _f = new();

    public LeagueQueueTests()
    {
        QueueOverseer.Tasks.Clear();
        // the league screen brings its own advance popup; a plain closable popup stands under its id
        Templates.Register(ShowLeagueAdvanceTask.PopupId, parent =>
            PopupLook.Root(ShowLeagueAdvanceTask.PopupId, parent, dim: true, root => root.AddComponent<Popup>()));
        _f.Pool.popupTemplates.Add(ShowLeagueAdvanceTask.PopupId);
        _f.Pool.RegisterTemplates();
    }

    public void Dispose()
    {
        QueueOverseer.Tasks.Clear();
        _f.Dispose();
    }

    sealed class AfterTask(List<string> log) : IQueueTask
    {
        public bool Destroyed { get; private set; }

        public IEnumerator Run()
        {
            log.Add("after");
            Destroyed = true;
            yield break;
        }
    }

    [Fact]
    public void A_league_popup_left_open_holds_the_queue_and_closing_it_lets_the_next_task_run()
    {
        var log = new List<string>();
        QueueOverseer.AddTask(new ShowLeagueAdvanceTask());
        QueueOverseer.AddTask(new AfterTask(log));
        new GameObject(_f.World, "queue").AddComponent<QueueOverseer>();
        ShellFixture.Cache.Set(QueueOverseer.CanDisplayNotiKey, 1);
        _f.Host.StepSeconds(0.5f);
        var popup = Popup.TopPopup;
        Assert.Equal(ShowLeagueAdvanceTask.PopupId, popup?.GameObject.Name); // the pool showed it
        _f.Host.StepSeconds(3);
        Assert.Empty(log); // left open, it holds the whole queue
        Assert.Same(popup, Popup.TopPopup);
        _f.PressEscape();
        _f.Host.StepSeconds(0.5f);
        Assert.Null(Popup.TopPopup);
        Assert.Equal(["after"], log);
        Assert.Empty(QueueOverseer.Tasks); // both were one-shot
    }
}
