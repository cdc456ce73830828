using BraskTools.Asset;
using BraskTools.Json;
using Engine;

namespace Quillfen.UI;

/// <summary>
/// The text store: one table per language id. A text id missing from the current language shows as
/// "." + id; there is no fallback language. The file names each language's table asset under "tables".
/// </summary>
public sealed class LocalizationCaches : DataAsset
{
    public const string AssetName = "localization_caches";

    /// <summary>Language id to table, in the file's order; filled from the registry on first use.</summary>
    public Dictionary<string, TranslationCaches> translations = new(StringComparer.Ordinal);

    readonly List<KeyValuePair<string, string>> _tableNames = new();
    bool _resolved;
    static LocalizationCaches? _instance;

    /// <summary>The store from the content registry, kept once found; none while the registry lacks it.</summary>
    public static LocalizationCaches? Instance
    {
        get
        {
            if (_instance != null && !_instance.IsDestroyed) return _instance;
            _instance = AssetCaches.TryGet(AssetName, out LocalizationCaches? store) ? store : null;
            _instance?.Resolve();
            return _instance;
        }
    }

    /// <summary>Forgets the kept store (tests, content reload).</summary>
    public static void ResetInstance() => _instance = null;

    public override bool ReadsKey(string key) => key == "tables";

    public override void LoadFromJson(JsonReader reader)
    {
        if (reader.Get("tables") is not { } tables) return;
        foreach (string language in tables.Keys) _tableNames.Add(new(language, tables.GetString(language)));
    }

    /// <summary>Tables named in the file are looked up once, when the store is first read.</summary>
    void Resolve()
    {
        if (_resolved) return;
        _resolved = true;
        foreach (var (language, table) in _tableNames)
        {
            if (AssetCaches.TryGet(table, out TranslationCaches? t) && t != null) translations[language] = t;
            else Log.Warning($"{AssetName}: no translation table '{table}' for '{language}'");
        }
    }

    public string GetTranslation(string key, string language)
    {
        Resolve();
        if (translations.TryGetValue(language, out var table))
        {
            if (table.TryGetString(key, out string? text)) return text!;
            Log.Info(key);
        }
        return "." + key;
    }

    public void SetTranslation(string key, string value, string language)
    {
        Resolve();
        if (!translations.TryGetValue(language, out var table)) return;
        (table.dictionary ??= new Dictionary<string, string>(StringComparer.Ordinal))[key] = value;
    }

    public List<string> GetKeyList()
    {
        Resolve();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var keys = new List<string>();
        foreach (var table in translations.Values)
            if (table.dictionary != null)
                foreach (string k in table.Keys)
                    if (seen.Add(k)) keys.Add(k);
        return keys;
    }

    public void Clear()
    {
        Resolve();
        foreach (var table in translations.Values) table.dictionary?.Clear();
    }

    /// <summary>The tables are content; nothing is written back at run time.</summary>
    public void Save() { }
}

/// <summary>One language's texts: <see cref="source"/> is a JSON object of text id to text.</summary>
public sealed class TranslationCaches : StringCaches
{
    public string languageName = "";
    public string languageLabel = "";
    /// <summary>The JSON object text of the table (the file's "source" object).</summary>
    public string source = "{}";

    readonly List<string> _order = new();

    /// <summary>The ids in the table's own order.</summary>
    public IReadOnlyList<string> Keys => _order;

    public override void Reload()
    {
        base.Reload();
        var reader = new JsonReader(source);
        dictionary ??= new Dictionary<string, string>(StringComparer.Ordinal);
        dictionary.Clear();
        _order.Clear();
        foreach (string key in reader.Keys)
        {
            dictionary[key] = reader.GetString(key);
            _order.Add(key);
        }
    }
}
