using System.Collections;
using System.Numerics;
using BraskTools.Task;
using Engine;
using Engine.UI;
using Quillfen.Caching;
using Quillfen.Data;
using Quillfen.UI;

namespace Quillfen;

/// <summary>Shows or hides the frame-rate display; each call flips it, the start applies the scene's flag.</summary>
public class ShowFPS : Component
{
    public List<GameObject> fpsItem = new();
    public bool isShow;

    protected override void Start() => ShowHideItem();

    public void ShowHideItem()
    {
        foreach (var item in fpsItem) item.SetActive(isShow);
        isShow = !isShow;
    }
}

/// <summary>Shows the milestone registry: each milestone's name and state, completed green, failed red.</summary>
public class TaskDebug : Component
{
    Label? _label;

    protected override void Start() => _label = GetComponent<Label>();

    protected override void Update()
    {
        if (_label != null) _label.Text = Tasker.ToString();
    }
}

/// <summary>Puts a copy of a popup template under a parent when its button is clicked.</summary>
public class TestPopup : Component
{
    public string _popup = "";
    public Transform? _transform;

    protected override void Awake() => GetComponent<Button>()?.OnClick.AddListener(Open);

    void Open() => Templates.Instantiate(_popup, _transform);
}

/// <summary>The same as <see cref="TestPopup"/> on a world-space click target.</summary>
public class TestPopupWorldMap : Component
{
    public string _popup = "";
    public Transform? _transform;

    protected override void Awake() => GetComponent<WorldButton>()?.onClick.AddListener(Open);

    void Open() => Templates.Instantiate(_popup, _transform);
}

/// <summary>Moves its UI element up by a random amount at start, to try layouts at uneven heights.</summary>
public class ZiczacTest : Component
{
    public float minY, maxY;

    protected override void Start()
    {
        if (GetComponent<RectTransform>() is not { } rt) return;
        rt.AnchoredPosition += new Vector2(0, Rng.Shared.Range(minY, maxY));
    }
}

/// <summary>Selects a card for the card screen's tests.</summary>
public class TestDataCache : Component
{
    public const string CardSelectedKey = "cur_card_selected";
    public string cardIdTest = "";

    public void SetDataCacheToTest() => DataCacheManager.Instance.Set(CardSelectedKey, cardIdTest);
}

/// <summary>Marks an object the makers hide in a built game; in this game it is inert.</summary>
public class HideSceneObjectWhenBuild : Component
{
}

/// <summary>
/// Directs a filmed sequence: a typed dialogue whose "lerpcamera" event zooms the camera out, presses the
/// fight button and hides the dialogue.
/// </summary>
public class RecordingManager : Component
{
    public const string AlphaModeKey = "alpha_mode";
    public const string LerpCameraEvent = "lerpcamera";

    public CanvasGroup? masterGroup;
    public Button? btnFight;
    public CameraLerp? cameraLerp;
    public Animator? animatorText;
    public Typewriter? animatorPlayer;
    public string textToShow = "";
    public int alpha = 1;
    public static RecordingManager? _instance;

    protected override void Awake() => _instance = this;

    protected override void Start()
    {
        animatorPlayer?.OnEvent.AddListener(OnEvent);
        DataCacheManager.Instance.Set(AlphaModeKey, alpha);
    }

    protected override void OnDestroy()
    {
        animatorPlayer?.OnEvent.RemoveListener(OnEvent);
        if (_instance == this) _instance = null;
    }

    public void StartAnimation() => animatorText?.SetTrigger("Appear");

    public void OnAnimStartFinish() => animatorPlayer?.ShowText(textToShow);

    public void OnEvent(string message)
    {
        if (message == LerpCameraEvent) StartRoutine(Close());
    }

    IEnumerator Close()
    {
        cameraLerp?.StartAnimation();
        yield return new WaitForSeconds(0.5f);
        btnFight?.OnClick.Invoke();
        yield return new WaitForSeconds(1f);
        animatorText?.SetTrigger("Hide");
        animatorPlayer?.GetComponent<Animator>()?.SetTrigger("Trigger");
    }

    public void OnAnimHideFinish() => StartRoutine(ChangeTimeLater());

    IEnumerator ChangeTimeLater()
    {
        yield return new WaitForSeconds(0.2f);
        cameraLerp?.ChangeTime();
    }
}
