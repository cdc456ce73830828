using System.Numerics;
using BraskTools.Asset;
using BraskTools.Task;
using Engine;
using Engine.UI;
using Quillfen.Caching;
using Quillfen.Combat;
using Quillfen.UI;

namespace Quillfen.App;

/// <summary>
/// The makers' battle-test scene ("battle_test", reached only with the developer setting): the two test
/// armies on a field both sides can edit, the loader that runs the scene's action list ("battle_mode"
/// Offline), the fight button (saves both armies and starts), the reset button (reloads the scene by its
/// name, so the saved armies come back), and the recording director with its typed dialogue.
/// </summary>
public static class BattleTestScene
{
    public const string Name = BattleTestBehaviour.SceneName;
    public const string ActionList = "dca_battle_test_scene";
    public const string LeftArmy = "army_test_left";
    public const string RightArmy = "army_test_right";
    public const string RecordingLine = "battle_test.recording_line";
    /// <summary>The dialogue's camera starts this much closer and zooms out to the whole field.</summary>
    public const float RecordingZoom = 0.7f;

    static readonly Color Cream = Color.FromBytes(250, 244, 226);

    public static BattleTestBehaviour Build(World world)
    {
        if (world.AppRoot.GetComponent<Tasker>() == null) world.AppRoot.AddComponent<Tasker>();
        ShellContentTypes.Register();
        ShellPopups.Register();
        StartScene.RegisterTemplates();
        Popup.ResetTracking();
        PopupLook.UseInlineSprites();
        world.GetOrAddSystem<ScreenDrawSystem>();

        var scene = new BattleScene(world, new BattleSceneOptions
        {
            testRoot = true,
            leftArmyAsset = Army(LeftArmy),
            rightArmyAsset = Army(RightArmy),
        });

        var canvas = Canvas.Create(world, "battle_test_canvas");
        CityPages.FitCanvas(canvas);
        // toasts and the makers' popups
        Templates.Instantiate(StartScene.PopupPoolTemplate, canvas.Transform);

        var loader = PopupLook.Fill("battle_tester", canvas.Transform).GameObject;
        var runner = loader.AddComponent<DcaRunner>();
        if (AssetCaches.TryGet(ActionList, out DataCacheActionAsset? list) && list != null) runner.actionAssets.Add(list);
        var tester = loader.AddComponent<BattleTestBehaviour>();

        var fight = PopupLook.Button<Button>(canvas.Transform, "btn_fight", PopupLook.GreenButtonSprite, PopupLook.GreenColor,
            new Vector2(0.5f, 0), new Vector2(0, 110), new Vector2(420, 130), "battle_test.fight", out _);
        fight.OnClick.AddListener(() => tester.StartBattle());
        // the button goes once a battle has started, until the scene is reset
        var hide = fight.GameObject.AddComponent<SmartGUI>();
        hide.mode = SmartGUI.TargetMode.Deactive;
        hide.format = BattleTestBehaviour.HideFightKey;
        hide.@operator = SmartGUI.Operator.IntHigher;
        hide.comparedVal = "0";

        var reset = PopupLook.Button<Button>(canvas.Transform, "btn_reset", PopupLook.BlueButtonSprite, PopupLook.BlueColor,
            new Vector2(1, 0), new Vector2(-180, 90), new Vector2(300, 110), "battle_test.reset", out _);
        reset.OnClick.AddListener(tester.ResetBattle);

        Director(canvas.Transform, scene, fight);
        DeveloperTools.AddTo(Canvas.Create(world, "developer_canvas", sortingOrder: 40).Transform);
        return tester;
    }

    static ArmyDataAsset? Army(string id) => AssetCaches.TryGet(id, out ArmyDataAsset? a) ? a : null;

    /// <summary>
    /// The recording director: its button zooms the camera in and types the dialogue, whose "lerpcamera"
    /// event zooms out, presses the fight button and puts the dialogue away.
    /// </summary>
    static RecordingManager Director(Transform canvas, BattleScene scene, Button fight)
    {
        var camera = scene.View.Camera;
        var lerp = camera.GameObject.AddComponent<CameraLerp>();
        lerp.targetSize = camera.OrthographicSize;
        lerp.timeLerp = 1.5f;

        var box = PopupLook.Node("dialogue", canvas, new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(1400, 200));
        PopupLook.Panel(box.GameObject, PopupLook.ToastBannerSprite, PopupLook.ToastColor).RaycastTarget = false;
        var text = PopupLook.Node("text", box.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(1300, 170));
        var label = PopupLook.Text(text.Transform, "txt", 44, Cream, outline: false);
        label.Wrap = true;
        label.RaycastTarget = false;
        var typewriter = label.GameObject.AddComponent<Typewriter>();
        typewriter.Label = label;
        label.GameObject.AddComponent<Animator>().RuntimeAnimatorController = Triggers("recording_text", "Trigger");

        var director = box.GameObject.AddComponent<RecordingManager>();
        director.masterGroup = box.GameObject.AddComponent<CanvasGroup>();
        director.btnFight = fight;
        director.cameraLerp = lerp;
        director.animatorPlayer = typewriter;
        director.animatorText = box.GameObject.AddComponent<Animator>();
        director.animatorText.RuntimeAnimatorController = Triggers("recording_dialogue", "Appear", "Hide");
        director.textToShow = Localized(RecordingLine);
        box.GameObject.AddComponent<DialogueAnimation>().director = director;

        var record = PopupLook.Button<Button>(canvas, "btn_record", PopupLook.BlueButtonSprite, PopupLook.BlueColor,
            new Vector2(0, 0), new Vector2(180, 90), new Vector2(300, 110), "battle_test.record", out _);
        record.OnClick.AddListener(() =>
        {
            camera.OrthographicSize = lerp.targetSize * RecordingZoom;
            director.StartAnimation();
        });
        // hidden until "Appear"
        director.masterGroup.Alpha = 0;
        return director;
    }

    static string Localized(string id)
    {
        string language = DataCacheManager.Instance.GetString(SmartTextGUI.LanguageKey);
        return LocalizationCaches.Instance?.GetTranslation(id, language.Length > 0 ? language : "english") ?? id;
    }

    static AnimatorController Triggers(string name, params string[] triggers)
    {
        var c = new AnimatorController(name);
        foreach (var t in triggers) c.AddParameter(t, AnimatorParameterType.Trigger);
        return c;
    }

    /// <summary>
    /// The dialogue box's animation: "Appear" shows it and, once shown, starts the typing; "Hide" puts it
    /// away and then tells the director (the hooks its clips' events would call).
    /// </summary>
    sealed class DialogueAnimation : Component
    {
        public RecordingManager director = null!;

        protected override void Update()
        {
            var animator = director.animatorText!;
            var group = director.masterGroup!;
            if (animator.IsTriggerSet("Appear"))
            {
                animator.ResetTrigger("Appear");
                group.Alpha = 1;
                director.OnAnimStartFinish();
            }
            if (animator.IsTriggerSet("Hide"))
            {
                animator.ResetTrigger("Hide");
                group.Alpha = 0;
                director.OnAnimHideFinish();
            }
        }
    }
}
