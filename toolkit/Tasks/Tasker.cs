using System.Collections;
using System.Text;
using BraskTools;
using Engine;
using Quillfen.Task;
using TaskStatus = Quillfen.Task.TaskStatus;

namespace BraskTools.Task;

/// <summary>
/// Named start-up milestones. Components mark names done and others wait on names; a waiter that comes
/// after the milestone finished is called at once, so the order of arrival does not matter.
/// </summary>
public sealed class Tasker : Component
{
    static Tasker? _instance;

    readonly Dictionary<int, TaskInfo> _taskInfos = new();
    List<TaskInfo> _debugTasks = new();

    /// <summary>The registry; made on the application-lifetime root when no scene has placed one.</summary>
    public static Tasker Instance
    {
        get
        {
            if (_instance == null) World.Current.AppRoot.AddComponent<Tasker>();
            return _instance!;
        }
    }

    protected override void Awake()
    {
        _instance = this;
        _debugTasks = new List<TaskInfo>();
    }

    /// <summary>Names with one hash share one milestone.</summary>
    public static TaskInfo GetTask(string taskId)
    {
        var self = Instance;
        int h = StringToHashExt.Hash(taskId);
        if (!self._taskInfos.TryGetValue(h, out var info))
        {
            info = new TaskInfo(taskId);
            self._taskInfos[h] = info;
            self._debugTasks.Add(info);
        }
        return info;
    }

    /// <summary>Back to Running from anywhere; raises nothing.</summary>
    public static void MarkStarted(string taskId) => GetTask(taskId).Status = TaskStatus.Running;

    public static void MarkCompleted(string taskId) => GetTask(taskId).ChangeStatus(TaskStatus.Completed);

    public static void MarkFailed(string taskId, string error) => GetTask(taskId).ChangeStatus(TaskStatus.Failed, error);

    public static void WaitTask(string taskId, Action<TaskInfo> onCompleted, Action<TaskInfo>? onFailed = null)
    {
        var info = GetTask(taskId);
        Wait(info, onCompleted, onFailed, info.onCompleted, info.onFailed);
    }

    public static void WaitTaskOnce(string taskId, Action<TaskInfo> onCompleted, Action<TaskInfo>? onFailed = null)
    {
        var info = GetTask(taskId);
        Wait(info, onCompleted, onFailed, info.onCompletedOnce, info.onFailedOnce);
    }

    static void Wait(TaskInfo info, Action<TaskInfo> onCompleted, Action<TaskInfo>? onFailed,
        TaskInfo.TaskEvent completedEvent, TaskInfo.TaskEvent failedEvent)
    {
        switch (info.Status)
        {
            case TaskStatus.Failed:
                onFailed?.Invoke(info);
                return;
            case TaskStatus.Completed:
                onCompleted(info);
                info.AddTrace();
                return;
            default:
                completedEvent.AddListener(onCompleted);
                info.AddTrace();
                if (onFailed != null) failedEvent.AddListener(onFailed);
                return;
        }
    }

    /// <summary>
    /// Builds the template at <paramref name="path"/> into the scene under the milestone "load_" + path.
    /// A missing template is logged and the milestone still completes, so a loading sequence goes on.
    /// </summary>
    public static IEnumerator LoadObjectAsync(string path)
    {
        string taskId = "load_" + path;
        MarkStarted(taskId);
        // templates are code factories, so the load is done at once: no frame is waited
        if (!Templates.Exists(path)) Log.Error(path + " can't be loaded");
        else Templates.Instantiate(path);
        MarkCompleted(taskId);
        yield break;
    }

    /// <summary>One line per milestone for the debug overlay.</summary>
    public static new string ToString()
    {
        var sb = new StringBuilder();
        foreach (var t in Instance._debugTasks)
        {
            string line = t.taskId + ": " + t.Status;
            switch (t.Status)
            {
                case TaskStatus.Completed:
                    sb.Append("<color=green>").Append(line).Append("</color>\n");
                    break;
                case TaskStatus.Failed:
                    sb.Append("<color=red>").Append(line).Append("</color>\n").Append("error: ").Append(t.Error).Append('\n');
                    break;
                default:
                    sb.Append(line).Append('\n');
                    break;
            }
        }
        return sb.ToString();
    }
}
