using BraskTools;
using BraskTools.Json;
using Engine;

namespace Quillfen.Caching;

/// <summary>
/// The program-wide key-value store. Cells are keyed by the name hash of the key text, so two keys
/// with one hash share a cell. Main thread only; listeners run inside the write that fires them.
/// </summary>
public sealed class DataCacheManager
{
    static DataCacheManager? _instance;

    public Dictionary<int, DataCache>? dataDict;
    public readonly OnDataEvent onKeyAdded = new();

    /// <summary>
    /// The store. There are no authored cells on the desktop (the account manager clears them at start
    /// anyway), so the first use makes an empty store.
    /// </summary>
    public static DataCacheManager Instance
    {
        get
        {
            if (_instance == null)
            {
                _instance = new DataCacheManager();
                _instance.InitData();
            }
            return _instance;
        }
    }

    public static DataCacheManager Init()
    {
        var store = Instance;
        store.InitData();
        store.ClearEvents();
        return store;
    }

    public void InitData() => dataDict ??= new Dictionary<int, DataCache>();

    Dictionary<int, DataCache> Cells => dataDict ??= new Dictionary<int, DataCache>();

    /// <summary>Drops every cell with its value and listeners.</summary>
    public void Clear()
    {
        Cells.Clear();
        Generation++;
    }

    /// <summary>Counts <see cref="Clear"/>s, so a holder of a cell knows when it is no longer the key's.</summary>
    public int Generation { get; private set; }

    /// <summary>Drops every listener and keeps every value.</summary>
    public void ClearEvents()
    {
        foreach (var cell in Cells.Values) cell.ClearEvents();
    }

    public DataCache Get(string key)
    {
        int h = StringToHashExt.Hash(key);
        if (Cells.TryGetValue(h, out var cell)) return cell;
        cell = new DataCache(key);
        Cells[h] = cell;
        onKeyAdded.Invoke(cell);
        return cell;
    }

    public void Set(string key, string value, bool force = false) => Get(key).SetValue(value, force);
    public void Set(string key, int value, bool force = false) => Get(key).SetValue((double)value, force);
    public void Set(string key, double value, bool force = false) => Get(key).SetValue(value, force);

    public string GetString(string key) => Get(key).GetString();
    public int GetInt(string key) => Get(key).GetInt();
    public double GetDouble(string key) => Get(key).GetDouble();
    public Color GetColor(string key) => Get(key).GetColor();
    public Sprite? GetSprite(string key) => Get(key).GetSprite();

    /// <summary>The key's text mapped as JSON onto a new record.</summary>
    public T Deserialize<T>(string key) => JsonParser.Parse<T>(GetString(key));

    public bool HasValue(string key) =>
        Cells.TryGetValue(StringToHashExt.Hash(key), out var cell) && cell.HasValue;

    public bool ContainsKey(int hash) => Cells.ContainsKey(hash);

    public void MarkSource(string key, DataSource source) => Get(key).source = source;

    /// <summary>Calls the listener at once when the key has a value, then on every change.</summary>
    public void OnData(string key, Action<DataCache>? listener)
    {
        var cell = Get(key);
        if (listener == null) return;
        if (cell.HasValue) listener(cell);
        cell.OnData(listener);
    }

    /// <summary>Calls at once when the key has a value, otherwise once at its next change.</summary>
    public void OnDataOnce(string key, Action<DataCache> listener)
    {
        var cell = Get(key);
        if (cell.HasValue) listener(cell);
        else cell.OnDataOnce(listener);
    }

    public void OffData(string key, Action<DataCache> listener) => Get(key).OffData(listener);

    public void OffAllEvent(string key) => Get(key).ClearEvents();
}
