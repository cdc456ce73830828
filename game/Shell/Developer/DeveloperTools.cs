using System.Numerics;
using Engine;
using Engine.UI;
using Quillfen;
using Quillfen.UI;

namespace Quillfen;

/// <summary>
/// The makers' tools, present only behind the developer setting: the cheat popup's template and the
/// city's keys (frame rate, milestone overlay, cheat popup). With the setting off nothing is registered.
/// </summary>
public static class DeveloperTools
{
    public const string CheatTemplate = "Popup_Cheat";
    public const string CheatPopupId = "popup_cheat";
    public const Key FpsKey = Key.F1;
    public const Key TaskDebugKey = Key.F2;
    public const Key CheatKey = Key.F3;

    public static readonly IReadOnlyList<string> Names = [CheatTemplate];

    /// <summary>Registers the tool templates when the developer setting is on; returns whether it did.</summary>
    public static bool Register()
    {
        if (!DeveloperSetting.Enabled) return false;
        Templates.Register(CheatTemplate, BuildCheat);
        return true;
    }

    /// <summary>Adds the frame rate, the milestone overlay and their keys to a screen, when the setting is on.</summary>
    public static DeveloperKeys? AddTo(Transform canvas)
    {
        if (!DeveloperSetting.Enabled) return null;
        var root = PopupLook.Fill("developer_tools", canvas);
        var keys = root.GameObject.AddComponent<DeveloperKeys>();

        var fps = PopupLook.Node("fps", root.Transform, new Vector2(0, 1), new Vector2(130, -190), new Vector2(240, 50));
        var fpsLabel = PopupLook.Text(fps.Transform, "txt_fps", 30, Color.FromBytes(140, 255, 140));
        fpsLabel.RaycastTarget = false;
        fps.GameObject.AddComponent<FpsCounter>();
        keys.showFps = root.GameObject.AddComponent<ShowFPS>();
        keys.showFps.fpsItem.Add(fps.GameObject);

        var task = PopupLook.Node("task_debug", root.Transform, new Vector2(0, 1), new Vector2(370, -420), new Vector2(720, 400));
        var taskLabel = PopupLook.Text(task.Transform, "txt_tasks", 24, Color.White);
        taskLabel.Alignment = HorizontalAlign.Left;
        taskLabel.Wrap = true;
        taskLabel.RaycastTarget = false;
        taskLabel.GameObject.AddComponent<TaskDebug>();
        keys.taskDebug = task.GameObject;
        task.GameObject.SetActive(false);
        return keys;
    }

    static GameObject BuildCheat(Transform? parent) => PopupLook.Root(CheatTemplate, parent, dim: true, root =>
    {
        var popup = root.AddComponent<Popup_Cheat>();
        popup.destroyOnClosed = true;
        var frame = PopupLook.Node("frame", root.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(900, 640));
        PopupLook.Panel(frame.GameObject, PopupLook.FrameSprite, PopupLook.FrameColor);
        PopupLook.TitleBand(frame.Transform, "cheat.title", new Vector2(700, 120));
        (string Name, string Text, Action Act)[] rows =
        [
            ("btn_rune_shard", "cheat.add_rune_shard", popup.AddRuneShardS),
            ("btn_reset_tutorial", "cheat.reset_with_tutorial", popup.ResetGameWithTutorial),
            ("btn_reset_skip", "cheat.reset_skip_tutorial", popup.ResetGameSkipTutorial),
        ];
        for (int i = 0; i < rows.Length; i++)
        {
            var b = PopupLook.Button<Button>(frame.Transform, rows[i].Name, PopupLook.GreenButtonSprite, PopupLook.GreenColor,
                new Vector2(0.5f, 1), new Vector2(0, -220 - i * 140), new Vector2(640, 110), rows[i].Text, out _);
            b.OnClick.AddListener(rows[i].Act);
        }
        popup._btnClose.Add(PopupLook.CloseButton(frame.Transform));
    });
}

/// <summary>The developer keys of a screen: the frame rate, the milestone overlay and the cheat popup.</summary>
public class DeveloperKeys : Component
{
    public ShowFPS? showFps;
    public GameObject? taskDebug;

    protected override void Update()
    {
        if (!DeveloperSetting.Enabled) return;
        if (Input.GetKeyDown(DeveloperTools.FpsKey)) showFps?.ShowHideItem();
        if (Input.GetKeyDown(DeveloperTools.TaskDebugKey)) taskDebug?.SetActive(!taskDebug.ActiveSelf);
        if (Input.GetKeyDown(DeveloperTools.CheatKey)) PopupPoolController.ShowPopup(DeveloperTools.CheatPopupId);
    }
}

/// <summary>Writes the frame rate, averaged over half a second, into its label.</summary>
public class FpsCounter : Component
{
    Label? _label;
    float _time;
    int _frames;

    protected override void Start() => _label = GetComponentInChildren<Label>();

    protected override void Update()
    {
        _frames++;
        _time += Time.UnscaledDeltaTime;
        if (_time < 0.5f || _label == null) return;
        _label.Text = "FPS " + (_frames / _time).ToString("0", System.Globalization.CultureInfo.InvariantCulture);
        _frames = 0;
        _time = 0;
    }
}
