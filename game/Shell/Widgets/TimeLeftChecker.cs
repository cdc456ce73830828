using BraskTools;
using Engine;
using Engine.UI;
using Quillfen.Caching;

/// <summary>Shows the time left until the date held in a data-cache key; past it, the label keeps its last text.</summary>
public class TimeLeftChecker : Component
{
    public string endDateId = "";
    public double endDate;
    public bool tinyMode = true;
    public Label? _txtValue;
    Action<DataCache>? _listener;

    protected override void Awake() => _txtValue = GameObject.GetComponent<Label>();

    // one subscription per label: taken when enabled, released when disabled or destroyed
    protected override void OnEnable()
    {
        _listener ??= OnEndDate;
        DataCacheManager.Instance.OnData(endDateId, _listener);
    }

    protected override void OnDisable()
    {
        if (_listener != null) DataCacheManager.Instance.OffData(endDateId, _listener);
    }

    void OnEndDate(DataCache cell)
    {
        if (cell.HasValue && cell.value != "") endDate = TimeUtility.IsoDateToDouble(cell.value);
    }

    protected override void Update()
    {
        double now = TimeUtility.Now();
        if (now >= endDate || _txtValue == null) return;
        _txtValue.Text = tinyMode ? TimeUtility.TimeToTinyString((endDate - now) / 1000) : TimeUtility.TimeToString(endDate - now);
    }
}
