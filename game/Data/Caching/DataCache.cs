using BraskTools.Asset;
using Engine;

namespace Quillfen.Caching;

/// <summary>Who last declared ownership of a cell; kept for the debug views.</summary>
public enum DataSource { CustomData = 0, PlayerData = 1 }

/// <summary>One cell of the data cache: a text value, the key it was created with and its two events.</summary>
public sealed class DataCache
{
    public string value = CacheNumber.NoValue;
    public DataSource source = DataSource.CustomData;
    OnDataEvent _onDataEvent = new();
    OnDataEvent _onDataOnceEvent = new();
    public string key;
    /// <summary>Authoring input written by <see cref="Set()"/>.</summary>
    public string NewValue = "";

    public DataCache(string key) => this.key = key;

    public bool HasValue => value != CacheNumber.NoValue;

    public string GetString() => HasValue ? value : "";
    public int GetInt() => CacheNumber.ReadInt(value);
    public float GetFloat() => CacheNumber.ReadFloat(value);
    public double GetDouble() => CacheNumber.ReadDouble(value);
    public Color GetColor() => ColorCaches.GetColor(value);
    /// <summary>The sprite whose sprite-cache id is the raw value text; none when there is no such sprite.</summary>
    public Sprite? GetSprite() => GetSpriteByPath(value);
    public Sprite? GetSpriteByPath(string path) => SpriteCaches.TryGet(path, out var sprite) ? sprite : null;

    public void OnData(Action<DataCache> listener) => _onDataEvent.AddListener(listener);
    public void OffData(Action<DataCache> listener) => _onDataEvent.RemoveListener(listener);
    public void OnDataOnce(Action<DataCache> listener) => _onDataOnceEvent.AddListener(listener);

    public void ClearEvents()
    {
        _onDataEvent = new OnDataEvent();
        _onDataOnceEvent = new OnDataEvent();
    }

    internal int ListenerCount => _onDataEvent.Count + _onDataOnceEvent.Count;

    /// <summary>Text write; true when the cell changed (and fired).</summary>
    public bool SetValue(string text, bool force = false)
    {
        if (!force && string.Equals(text, value, StringComparison.Ordinal)) return false;
        value = text;
        TriggerEvents();
        return true;
    }

    /// <summary>Number write: only a numeric change fires, so 5 over "5.0" leaves the text alone.</summary>
    public bool SetValue(double number, bool force = false)
    {
        if (!force && !(Math.Abs(number - GetDouble()) > CacheNumber.Epsilon)) return false;
        value = CacheNumber.ToText(number);
        TriggerEvents();
        return true;
    }

    /// <summary>Integer write that also renames the cell on a change.</summary>
    public bool SetValue(string keyText, int number, bool force = false)
    {
        if (!force && number == GetInt()) return false;
        key = keyText;
        value = number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        TriggerEvents();
        return true;
    }

    public void TriggerEvents()
    {
        _onDataEvent.Invoke(this);
        _onDataOnceEvent.InvokeOnce(this);
    }

    // authoring helpers of the debug views
    public void Set() => DataCacheManager.Instance.Set(key, NewValue);
    public bool Gzipped => value != null && value.StartsWith("H4sI", StringComparison.Ordinal);
    public bool Jsoned => value.StartsWith('{') || value.StartsWith('[');
    public bool ContainsLargeText => !string.IsNullOrEmpty(value) && value.Length > 30;
    public void Copy() { }

    public override string ToString() => $"{key} = {value}";
}
