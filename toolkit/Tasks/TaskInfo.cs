using BraskTools.Data;
using BraskTools.Diagnostics;

namespace Quillfen.Task;

public enum TaskStatus { NotStarted = 0, Running = 1, Completed = 2, Failed = 3 }

/// <summary>One named milestone with its persistent and one-shot waiters.</summary>
public sealed class TaskInfo
{
    public sealed class TaskEvent : GameEvent<TaskInfo>;

    public readonly string taskId;
    public TaskStatus Status = TaskStatus.NotStarted;
    public string Error = "";
    public readonly TaskEvent onCompleted = new();
    public readonly TaskEvent onFailed = new();
    public readonly TaskEvent onCompletedOnce = new();
    public readonly TaskEvent onFailedOnce = new();
    public readonly List<StackTraceInfo?> stackTraces = new();
    /// <summary>One entry per completed-listener registration or immediate call; traces are not captured, so entries are empty.</summary>
    public readonly List<StackTraceInfo?> listenerTraces = new();

    public TaskInfo(string taskId) => this.taskId = taskId;

    /// <summary>Moves to <paramref name="status"/> and raises its events; the same status again raises nothing.</summary>
    public void ChangeStatus(TaskStatus status, string error = "")
    {
        if (status == Status) return;
        Status = status;
        switch (status)
        {
            case TaskStatus.Failed:
                Error = error;
                onFailed.Invoke(this);
                RaiseOnce(onFailedOnce);
                break;
            case TaskStatus.Completed:
                onCompleted.Invoke(this);
                RaiseOnce(onCompletedOnce);
                break;
        }
    }

    // the one-shot list is emptied before it runs, so a listener that waits again is kept for next time
    void RaiseOnce(TaskEvent once)
    {
        var snapshot = new TaskEvent();
        once.MoveListenersTo(snapshot);
        snapshot.Invoke(this);
    }

    internal void AddTrace() => listenerTraces.Add(StackTracing.ExtractTrace(2, taskId));
}
