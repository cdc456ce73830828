using System.Collections;
using BraskTools;
using BraskTools.Asset;
using BraskTools.Task;
using Engine;
using Engine.UI;
using Quillfen.Caching;
using Quillfen.Data;
using Quillfen.Flow;
using Quillfen.UI;

namespace Quillfen;

/// <summary>Loads the content registry, then creates each listed template in order, then reports.</summary>
public abstract class LoadingBehaviour : Component
{
    public List<string> loadingPaths = new();

    public virtual IEnumerator C_Load()
    {
        // each step runs inside this routine, so a step that is done at once (the registry already
        // loaded, a template made on the spot) costs no frame
        var registry = AssetCaches.LoadAsync();
        while (registry.MoveNext()) yield return registry.Current;
        // a path that does not load is reported by the loader and skipped, so loading always ends
        foreach (string path in loadingPaths)
        {
            var load = Tasker.LoadObjectAsync(path);
            while (load.MoveNext()) yield return load.Current;
        }
        OnObjectsLoadCompleted();
    }

    public abstract void OnObjectsLoadCompleted();
}

/// <summary>
/// The logo screen: waits for the player data, runs its start-up action lists, loads, marks
/// "loading_objects", applies the player's sound settings and hides itself.
/// </summary>
public class LogoCanvasBehaviour : LoadingBehaviour
{
    public const string SettingsSfxKey = "settings_sfx";
    public const string SettingsMusicKey = "settings_music";

    protected override void Start() => StartRoutine(C_Start());

    IEnumerator C_Start()
    {
        while (PlayerData.Instance == null) yield return WaitForEndOfFrame.Instance;
        var runner = GameObject.GetComponent<DcaRunner>() ?? GameObject.AddComponent<DcaRunner>();
        runner.Execute(() =>
        {
            Tasker.MarkStarted(MainSceneController.LoadingObjectsTask);
            StartRoutine(C_Load());
        });
    }

    public override void OnObjectsLoadCompleted()
    {
        Tasker.MarkCompleted(MainSceneController.LoadingObjectsTask);
        StartRoutine(C_SoundSettings());
    }

    IEnumerator C_SoundSettings()
    {
        var wait = new WaitForSeconds(0.1f);
        while (GameClient.Instance?.localSave == null) yield return wait;
        ApplySoundSettings(GameClient.Instance.localSave);
        GameObject.SetActive(false);
    }

    /// <summary>A channel is muted exactly when its setting reads "0"; a missing setting leaves it as it is.</summary>
    public static void ApplySoundSettings(LocalSaveGame save)
    {
        if (save.TryGet(SettingsSfxKey, out GameDataString? sfx)) GameSound.SetSfxMuted(sfx.Value == "0");
        if (save.TryGet(SettingsMusicKey, out GameDataString? music)) GameSound.SetMusicMuted(music.Value == "0");
    }
}

/// <summary>The transition overlay: a three-step localised "loading" text and triggers from the data cache.</summary>
public class LoadingTransition : Component
{
    public const string AnimatorKey = "loading_transition_animator";
    public static readonly string[] LoadingTexts = ["common.loading.1", "common.loading.2", "common.loading.3"];

    public SmartTextGUI? txtLoading;
    public float speed = 1;
    public float timer;
    public int dots;
    Action<DataCache>? _listener;

    protected override void Awake()
    {
        SingletonUtils.Add(this);
        ShowText();
    }

    protected override void Start()
    {
        _listener = cell =>
        {
            if (cell.GetString() != "") GameObject.GetComponent<Animator>()?.SetTrigger(cell.value);
        };
        DataCacheManager.Instance.OnData(AnimatorKey, _listener);
    }

    protected override void OnDestroy()
    {
        if (_listener != null) DataCacheManager.Instance.OffData(AnimatorKey, _listener);
    }

    protected override void Update()
    {
        timer += Time.DeltaTime * speed;
        if (timer <= 1) return;
        timer -= 1;
        dots = (dots + 1) % 4;
        ShowText();
    }

    // the third text stays for a second step
    void ShowText()
    {
        if (dots < LoadingTexts.Length) txtLoading?.SetFormat(LoadingTexts[dots]);
    }
}

/// <summary>A "Loading" text that gains a dot each interval, or flashes.</summary>
public class LoadingTextBehaviour : Component
{
    public enum DisplayMode { Dotting = 0, Flashing = 1 }
    public const string BaseText = "Loading";

    public DisplayMode mode;
    public float interval = 0.5f;
    public float timer;
    public int dotCount;
    Label? _text;

    protected override void Awake()
    {
        _text = GameObject.GetComponent<Label>();
        if (_text != null && mode == DisplayMode.Dotting) _text.Text = BaseText;
    }

    protected override void Update()
    {
        timer -= Time.DeltaTime;
        if (timer < 0)
        {
            timer += interval;
            if (mode == DisplayMode.Dotting)
            {
                dotCount = (dotCount + 1) % 4;
                if (_text != null) _text.Text = BaseText + new string('.', dotCount);
            }
        }
        if (mode == DisplayMode.Flashing && _text != null)
        {
            var c = _text.Color;
            _text.Color = new Color(c.R, c.G, c.B, MathF.Abs(timer / MathF.Max(interval, 0.03f) - 0.5f) * 2);
        }
    }
}

/// <summary>A story intro: queued text lines shown one at a time, each press bringing the next.</summary>
public class IntroController : Component
{
    public const string IntroTextKey = "intro_text";
    public const string DimCountName = "dim_count";
    public static readonly int DimCount = Animator.StringToHash(DimCountName);

    public Transform? verticalGroup;
    /// <summary>The line's template name (a template is a named factory).</summary>
    public string template = "";
    public Button? passTextButton;
    public readonly List<string> texts = new();
    public readonly List<GameObject> goTexts = new();
    Action<DataCache>? _listener;

    protected override void Start()
    {
        _listener = OnIntroText;
        DataCacheManager.Instance.OnData(IntroTextKey, _listener);
        passTextButton?.OnClick.AddListener(OnConfirmClick);
    }

    protected override void OnDestroy()
    {
        if (_listener != null) DataCacheManager.Instance.OffData(IntroTextKey, _listener);
    }

    void OnIntroText(DataCache cell)
    {
        string text = cell.GetString();
        if (text == "")
        {
            foreach (var go in goTexts) GameObject.Destroy(go);
            goTexts.Clear();
            texts.Clear();
            return;
        }
        texts.Add(text);
        if (goTexts.Count == 0) OnConfirmClick();
    }

    public void OnConfirmClick()
    {
        if (texts.Count == 0)
        {
            DataCacheManager.Instance.Set(IntroTextKey, "");
            return;
        }
        foreach (var shown in goTexts)
            if (shown.GetComponent<Animator>() is { } animator) animator.SetInteger(DimCount, animator.GetInteger(DimCount) + 1);
        var line = Templates.Instantiate(template, verticalGroup);
        if (line == null) return;
        line.SetActive(true);
        goTexts.Add(line);
        line.GetComponentInChildren<SmartTextGUI>()?.SetFormat(texts[0]);
        texts.RemoveAt(0);
    }
}
