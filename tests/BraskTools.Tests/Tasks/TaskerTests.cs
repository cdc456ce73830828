/*
 * Sets out the rules of Tasker, a static registry of named milestones that code can wait on.
 * MarkStarted, MarkCompleted and MarkFailed move a milestone's status; WaitTask adds a lasting
 * listener and WaitTaskOnce one that is dropped after its call, and a waiter that comes after the
 * outcome can be called on the spot. The constructor attaches a Tasker to a new world for each
 * test. Note builds listeners that append a label and the task id to _calls, so order and
 * repetition are compared exactly.
 */
using BraskTools.Task;
using Engine;
using Quillfen.Task;
using TaskStatus = Quillfen.Task.TaskStatus;

namespace BraskTools.Tests.Tasks;

[Collection(ToolkitStatics.Name)]
public class TaskerTests
{
    readonly HeadlessHost _host = new();
    readonly List<string> _calls = new();

    public TaskerTests() => new GameObject(_host.World, "tasker").AddComponent<Tasker>();

    Action<TaskInfo> Note(string what) => t => _calls.Add(what + " " + t.taskId);

    [Fact]
    public void A_late_waiter_is_called_at_once_and_registers_nothing()
    {
        Tasker.MarkCompleted("login");
        Tasker.WaitTaskOnce("login", Note("done"));
        Assert.Equal(new[] { "done login" }, _calls);
        var task = Tasker.GetTask("login");
        // The waiter was called directly and never stored, though its trace was recorded; the
        // restart and second completion below therefore do not reach it.
        Assert.Equal(0, task.onCompletedOnce.ListenerCount);
        Assert.Single(task.listenerTraces);

        Tasker.MarkStarted("login");
        Tasker.MarkCompleted("login");
        Assert.Single(_calls);
    }

    [Fact]
    public void A_failed_milestone_without_failure_listener_calls_nothing_ever()
    {
        Tasker.MarkFailed("mail_init", "error.assets_not_existed");
        // The milestone has already failed and this waiter gives no failure listener, so it is
        // neither called nor kept, and the later completion finds nobody to tell.
        Tasker.WaitTaskOnce("mail_init", Note("done"));
        Tasker.MarkCompleted("mail_init");
        Assert.Empty(_calls);

        Tasker.MarkFailed("mail_init", "again");
        Tasker.WaitTask("mail_init", Note("done"), Note("failed"));
        Assert.Equal(new[] { "failed mail_init" }, _calls);
    }

    [Fact]
    public void Completed_fires_once_per_real_change()
    {
        Tasker.WaitTask("load_account", Note("persistent"));
        Tasker.MarkCompleted("load_account");
        // The status is already Completed, so this is no change and calls nobody.
        Tasker.MarkCompleted("load_account");
        Assert.Equal(new[] { "persistent load_account" }, _calls);

        // Going back to Running makes the next completion count as a change. That one calls both
        // listeners; the third calls only the persistent one, as the one-shot is used up.
        Tasker.MarkStarted("load_account");
        Tasker.WaitTaskOnce("load_account", Note("once"));
        Tasker.MarkCompleted("load_account");
        Tasker.MarkStarted("load_account");
        Tasker.MarkCompleted("load_account");
        Assert.Equal(new[] { "persistent load_account", "persistent load_account", "once load_account", "persistent load_account" }, _calls);
    }

    [Fact]
    public void Persistent_listeners_run_before_one_shot_ones_and_a_waiter_creates_the_milestone()
    {
        // Registered first but called last: the kind of listener decides the order, not the time
        // of registration.
        Tasker.WaitTaskOnce("loading_objects", Note("once"));
        Assert.Equal(TaskStatus.NotStarted, Tasker.GetTask("loading_objects").Status);
        Tasker.WaitTask("loading_objects", Note("persistent"));
        Tasker.MarkCompleted("loading_objects");
        Assert.Equal(new[] { "persistent loading_objects", "once loading_objects" }, _calls);
    }

    [Fact]
    public void A_one_shot_listener_may_wait_again_from_inside_its_call()
    {
        Tasker.WaitTaskOnce("login", t =>
        {
            _calls.Add("first");
            // Without this restart the milestone would still be Completed, and the nested wait
            // would be called at once instead of at the next MarkCompleted.
            Tasker.MarkStarted("login");
            Tasker.WaitTaskOnce("login", Note("second"));
        });
        Tasker.MarkCompleted("login");
        Tasker.MarkCompleted("login");
        Assert.Equal(new[] { "first", "second login" }, _calls);
    }

    [Fact]
    public void ToString_colours_completed_and_failed_lines()
    {
        Tasker.MarkCompleted("a");
        Tasker.MarkFailed("b", "boom");
        Tasker.MarkStarted("c");
        Tasker.GetTask("d");
        // Lines follow the order in which milestones were first named, and GetTask alone is enough
        // to create d. The error text gets its own line, outside the colour tags.
        Assert.Equal("<color=green>a: Completed</color>\n<color=red>b: Failed</color>\nerror: boom\nc: Running\nd: NotStarted\n",
            Tasker.ToString());
    }

    [Fact]
    public void LoadObjectAsync_builds_the_template_and_a_missing_one_still_completes()
    {
        var host = new GameObject(_host.World, "loader").AddComponent<Tasker>();
        Templates.Register("test/loading_thing", parent => new GameObject(_host.World, "loading_thing", parent));
        var logs = new List<string>();
        void Sink(LogLevel _, string m) => logs.Add(m);
        Log.Sink += Sink;
        try
        {
            // The host is not stepped afterwards, so both routines must finish inside StartRoutine
            // for the checks below to hold.
            host.StartRoutine(Tasker.LoadObjectAsync("test/loading_thing"));
            host.StartRoutine(Tasker.LoadObjectAsync("test/missing_thing"));
        }
        finally { Log.Sink -= Sink; }
        Assert.NotNull(_host.World.Find("loading_thing"));
        Assert.Equal(TaskStatus.Completed, Tasker.GetTask("load_test/loading_thing").Status);
        // The milestone is named "load_" plus the id. It completes even when the template is
        // missing, so waiters are not left hanging; only the log tells the difference.
        Assert.Equal(TaskStatus.Completed, Tasker.GetTask("load_test/missing_thing").Status);
        Assert.Contains("test/missing_thing can't be loaded", logs);
    }
}
