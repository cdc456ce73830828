using System.Collections;
using System.Globalization;
using BraskTools;
using Engine;
using Engine.UI;
using Quillfen.Caching;
using Quillfen.Data;
using Quillfen.Flow;

namespace Quillfen.UI;

/// <summary>
/// Counts a label from its last value to a new one while its animation drives <see cref="amount"/>
/// from 0 to above 1. Each count starts from 0 and ends by drawing its target.
/// </summary>
public class NumberRunner : Component
{
    public const string NotiTrigger = "Noti";

    public float amount;
    public string format = "{0}";
    public int originValue;
    public int targetValue;
    public Animator? animator;
    public Label? _textDisplay;
    public int _minus;
    /// <summary>When above 0, the widget plays its own count: <see cref="amount"/> rises past 1 in this many seconds.</summary>
    public float countSeconds;

    /// <summary>A driver that moves <see cref="amount"/> with the count (a <see cref="Collection.CountUp"/>).</summary>
    internal Collection.CountUp? driver;
    int _steppedFrame = -1;

    protected override void Awake() => OnCreated();

    /// <summary>
    /// PERF: the count moves <see cref="amount"/> in its own steps, once a frame, rather than each runner
    /// checking it every frame: a runner that is not counting costs the frame nothing.
    /// </summary>
    protected void StepAmount()
    {
        int frame = GameObject.World.Clock.FrameCount;
        if (frame == _steppedFrame) return;
        _steppedFrame = frame;
        if (countSeconds > 0 && amount <= 1) amount += Time.UnscaledDeltaTime / countSeconds;
        if (driver is { IsActiveAndEnabled: true } d && d.runner == this) d.Step();
    }

    protected virtual void OnCreated()
    {
        animator = GameObject.GetComponent<Animator>();
        _textDisplay = GameObject.GetComponent<Label>();
        format = "{0}";
    }

    public void SetNewValue(int newValue)
    {
        targetValue = newValue;
        amount = 0; // the last count left it above 1: without this the new count would end at once
        animator?.SetTrigger(NotiTrigger);
        _minus = targetValue - originValue;
        StartRoutine(C_Count());
    }

    IEnumerator C_Count()
    {
        while (amount <= 1)
        {
            Show(originValue + (int)(amount * _minus));
            yield return null;
            StepAmount();
        }
        originValue = targetValue;
        Show(targetValue);
    }

    void Show(int value)
    {
        if (_textDisplay != null) _textDisplay.Text = string.Format(CultureInfo.InvariantCulture, format, value);
    }
}

/// <summary>A counted "current/maximum" label with a bar.</summary>
public class NumberRunner_Slider : NumberRunner
{
    public int maxValue;
    public Slider? slider;
    public int _curVal;
    public float _rate;

    protected override void OnCreated()
    {
        base.OnCreated();
        format = "{0}/{1}";
    }

    public void SetData(int originVal, int targetVal, int maxVal)
    {
        originValue = originVal;
        targetValue = targetVal;
        _minus = targetVal - originVal;
        maxValue = maxVal;
        amount = 0;
        if (slider != null) slider.Value = 0;
        animator?.SetTrigger(NotiTrigger);
        StartRoutine(C_Bar());
    }

    IEnumerator C_Bar()
    {
        while (amount <= 1)
        {
            Show(originValue + (int)(amount * _minus));
            yield return null;
            StepAmount();
        }
        Show(targetValue);
    }

    void Show(int value)
    {
        _curVal = value;
        _rate = maxValue != 0 ? _curVal / (float)maxValue : 0;
        if (_textDisplay != null) _textDisplay.Text = string.Format(CultureInfo.InvariantCulture, format, _curVal, maxValue);
        if (slider != null) slider.Value = _rate;
    }
}

/// <summary>
/// Keeps a refilling game value's display keys: its simulated current value, its maximum and the time
/// to its next refill (empty text at the maximum).
/// </summary>
public class CountDownSimulator : Component
{
    public string _keyID = "";
    public int _curValue;
    public double _simulateRefreshDate;
    public int _maxValue;
    public string timeLeftKey = "";
    public string curValueKey = "";
    public string maxValueKey = "";
    DataCacheManager _cacheManager = null!;
    Action<DataCache>? _listener;

    protected override void Start()
    {
        _cacheManager = DataCacheManager.Instance;
        StartRoutine(C_Refresh());
        _listener = RefreshData;
        _cacheManager.OnData(_keyID, _listener);
    }

    protected override void OnDestroy()
    {
        if (_listener != null) _cacheManager.OffData(_keyID, _listener);
    }

    GameDataNumber? Number() =>
        PlayerData.Instance is { } data && data.TryGet(_keyID, out GameDataNumber? n) ? n : null;

    public void RefreshData(DataCache cell)
    {
        var number = Number();
        if (number == null) return;
        number.SimulateRefresh(out _curValue, out _simulateRefreshDate);
        _maxValue = (int)(number.blueprint?.refillParam?.max?.GetValue() ?? 0);
        _cacheManager.Set(curValueKey, _curValue);
        _cacheManager.Set(maxValueKey, _maxValue);
    }

    IEnumerator C_Refresh()
    {
        var wait = new WaitForSeconds(0.5f);
        while (true)
        {
            double left = _simulateRefreshDate - TimeUtility.Now();
            if (left <= 0 && Number() is { } number)
            {
                number.SimulateRefresh(out _curValue, out _simulateRefreshDate);
                _cacheManager.Set(curValueKey, _curValue);
                left = _simulateRefreshDate - TimeUtility.Now();
            }
            _cacheManager.Set(timeLeftKey, left > 0 && _curValue < _maxValue ? TimeUtility.TimeToString(left + 500) : "");
            yield return wait;
        }
    }
}
