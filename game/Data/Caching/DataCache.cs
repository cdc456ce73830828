using BraskTools.Asset;
using Engine;

namespace Quillfen.Caching;

/// <summary>Who last declared ownership of a cell; kept for the debug views.</summary>
public enum DataSource { CustomData = 0, PlayerData = 1 }

/// <summary>One cell of the data cache: a text value, the key it was created with and its two events.</summary>
public sealed class DataCache
{
    // PERF: a number write keeps the number and makes its text only when someone reads it, and the number
    // the text reads back as is kept once read, so a clock written every step by nobody read costs no text
    // and a write of the same number compares with no parse
    string? _text = CacheNumber.NoValue; // null: the text of _number, not made yet
    double _number;                      // the number last written, while the text is its text
    bool _textIsNumber;
    double _readBack;                    // what the text reads as (ReadDouble), while _readBackKnown
    bool _readBackKnown;

    /// <summary>The cell's text; a number write's text is made at the first read.</summary>
    public string value
    {
        get => _text ??= CacheNumber.ToText(_number);
        set
        {
            _text = value;
            _textIsNumber = false;
            _readBackKnown = false;
        }
    }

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
    public double GetDouble()
    {
        if (!_readBackKnown)
        {
            _readBack = CacheNumber.ReadDouble(value);
            _readBackKnown = true;
        }
        return _readBack;
    }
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
        if (!force && !Differs(number)) return false;
        _text = null;
        _number = number;
        _textIsNumber = true;
        _readBackKnown = false;
        TriggerEvents();
        return true;
    }

    // whether the number differs from what the text reads as by more than the smallest double
    bool Differs(double number)
    {
        // the text of a number in range reads back within 5.2e-15 of it relatively (15 digits, then the
        // nearest double), or 2.5e-324 near 0: a number farther off than this margin differs from it for sure
        if (!_readBackKnown && _textIsNumber && Math.Abs(number) < 1e300 && Math.Abs(_number) < 1e300 &&
            Math.Abs(number - _number) > Math.Abs(_number) * 1e-13 + 1e-300)
            return true;
        return Math.Abs(number - GetDouble()) > CacheNumber.Epsilon;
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
