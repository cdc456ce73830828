using System.Numerics;
using Engine;
using Engine.UI;
using Quillfen.Caching;

namespace Quillfen.CameraAdapter;

/// <summary>A reference screen shape of an adapter's table: width (x) by height (y).</summary>
public class CameraBaseData
{
    public Vector2 cameraWH;

    public string name => cameraWH.X.ToString(System.Globalization.CultureInfo.InvariantCulture) + " : "
        + cameraWH.Y.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

public class CameraRatioData : CameraBaseData
{
    public float orthographicSize;
    public Vector3 position;
}

public class UiScalerRatioData : CameraBaseData
{
    /// <summary>0 matches the width, 1 the height.</summary>
    public float whRatio;
}

public class UiRectRatioData : CameraBaseData
{
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta;
    public Vector2 localScale = Vector2.One;
}

/// <summary>
/// Follows "screen_ratio" and applies the table entry whose reference shape is nearest the measured
/// width-to-height ratio. Subscribing runs at once when the ratio is known, so a late adapter adapts at once.
/// </summary>
public abstract class ScreenRatioAdapter : Component
{
    public const string RatioKey = "screen_ratio";

    Action<DataCache>? _onRatio;

    protected override void Start()
    {
        _onRatio = cell => OnRatioChanged(cell.GetFloat());
        DataCacheManager.Instance.OnData(RatioKey, _onRatio);
    }

    protected override void OnDestroy()
    {
        if (_onRatio != null) DataCacheManager.Instance.OffData(RatioKey, _onRatio);
    }

    public virtual void OnRatioChanged(float ratio) { }

    /// <summary>The entry nearest <paramref name="ratio"/>; ties go to the later entry, a zero width counts as 1.</summary>
    public static T? FindMatchRatioData<T>(IReadOnlyList<T> entries, float ratio) where T : CameraBaseData
    {
        T? best = null;
        float bestDiff = float.MaxValue;
        foreach (var entry in entries)
        {
            float r = MathF.Abs(entry.cameraWH.X) > float.Epsilon ? entry.cameraWH.X / entry.cameraWH.Y : 1f;
            float diff = MathF.Abs(r - ratio);
            if (diff <= bestDiff)
            {
                best = entry;
                bestDiff = diff;
            }
        }
        return best;
    }
}

/// <summary>Base of the three adapters: a table of entries and what applying one does.</summary>
public abstract class ScreenRatioAdapter<T> : ScreenRatioAdapter where T : CameraBaseData
{
    public List<T> ratioList = new();

    public override void OnRatioChanged(float ratio)
    {
        if (ratioList.Count == 0) return;
        if (FindMatchRatioData(ratioList, ratio) is { } entry) Apply(entry);
    }

    protected abstract void Apply(T entry);
}

public class CameraRatioAdapter : ScreenRatioAdapter<CameraRatioData>
{
    Camera? _camera;

    protected override void Awake() => _camera = GetComponent<Camera>();

    protected override void Apply(CameraRatioData entry)
    {
        if (_camera == null) return;
        _camera.Transform.LocalPosition = entry.position;
        _camera.OrthographicSize = entry.orthographicSize;
    }
}

public class UiScalerRatioAdapter : ScreenRatioAdapter<UiScalerRatioData>
{
    CanvasScaler? _scaler;

    protected override void Awake() => _scaler = GetComponent<CanvasScaler>();

    protected override void Apply(UiScalerRatioData entry)
    {
        if (_scaler != null) _scaler.MatchWidthOrHeight = entry.whRatio;
    }
}

public class UiRectRatioAdapter : ScreenRatioAdapter<UiRectRatioData>
{
    RectTransform? _rect;

    protected override void Awake() => _rect = GetComponent<RectTransform>();

    protected override void Apply(UiRectRatioData entry)
    {
        if (_rect == null) return;
        _rect.AnchoredPosition = entry.anchoredPosition;
        _rect.SizeDelta = entry.sizeDelta;
        _rect.Transform.LocalScale = new Vector3(entry.localScale, 0);
    }
}

/// <summary>
/// Writes the window's width-to-height ratio under <see cref="broadcastKey"/> before the first frame, and
/// again whenever the window's size changes (the desktop window is resizable).
/// </summary>
public class ScreenRatioChecker : Component
{
    public string broadcastKey = ScreenRatioAdapter.RatioKey;

    public static ScreenRatioChecker? Instance { get; set; }
    public float Ratio { get; set; }

    Camera? _camera;
    int _width = -1, _height = -1;

    protected override void Awake() => _camera = GetComponent<Camera>();

    protected override void Start() => Measure();

    protected override void Update()
    {
        if (GameObject.World.ScreenWidth != _width || GameObject.World.ScreenHeight != _height) Measure();
    }

    void Measure()
    {
        _width = GameObject.World.ScreenWidth;
        _height = GameObject.World.ScreenHeight;
        float aspect = _camera?.Aspect ?? (_height > 0 ? (float)_width / _height : 1f);
        DataCacheManager.Instance.Set(broadcastKey, (double)aspect);
    }
}
