using System.Collections;
using BraskTools.Asset;
using BraskTools.Bundle;
using BraskTools.Json;
using Engine;

namespace Okv.Localization;

/// <summary>One language the translator can load: its asset in the bundles folder and its display name (its key).</summary>
[Serializable]
public sealed class LanguageMeta
{
    public ABRef? assetRef;
    public string displayName = "";
    public bool optional;
}

/// <summary>The translator's settings: the resource "Settings/LocalizationSettings".</summary>
public sealed class LocalizationSettingsAsset : ContentAsset
{
    public const string ResourcePath = "Settings/LocalizationSettings";

    public List<LanguageMeta> languages = new();
}

/// <summary>
/// One language's texts and fonts: <see cref="data"/> is a JSON object of text id to text, parsed on
/// first use; <see cref="fontDict"/> maps a font alias onto a label font alias the engine knows.
/// </summary>
public sealed class TranslatorAsset : ContentAsset
{
    public const string DefaultResource = "lang_default";

    public string data = "{}";
    public Dictionary<string, string> fontDict = new(StringComparer.Ordinal);
    Dictionary<string, string>? _dict;

    static TranslatorAsset? _default;
    static bool _defaultTried;

    /// <summary>The resource "lang_default", loaded once.</summary>
    public static TranslatorAsset? DefaultAsset
    {
        get
        {
            if (_defaultTried) return _default;
            _defaultTried = true;
            _default = Resource.Load<TranslatorAsset>(DefaultResource);
            return _default;
        }
    }

    public Dictionary<string, string> Dict
    {
        get
        {
            if (_dict != null) return _dict;
            _dict = new Dictionary<string, string>(StringComparer.Ordinal);
            var reader = new JsonReader(data);
            foreach (string key in reader.Keys) _dict[key] = reader.GetString(key);
            return _dict;
        }
    }

    public bool TryGetText(string key, out string? text) => Dict.TryGetValue(key, out text);

    /// <summary>This asset's font for the alias, else the default asset's, else none.</summary>
    public string? GetFont(string alias)
    {
        if (fontDict.TryGetValue(alias, out var font)) return font;
        var fallback = DefaultAsset;
        if (fallback != null && !ReferenceEquals(fallback, this) && fallback.fontDict.TryGetValue(alias, out font)) return font;
        return null;
    }

    public void Reload() => _dict = null;
}

/// <summary>
/// The translator: the current language is the preference "Settings.CurrentLanguage" ("English" when
/// unset); its asset is loaded from the bundles folder by <see cref="LoadAsync"/>.
/// </summary>
public sealed class Translator
{
    public const string PrefKey = "Settings.CurrentLanguage";
    public const string DefaultLanguage = "English";

    static Translator? _default;
    Dictionary<string, LanguageMeta>? _metas;
    TranslatorAsset? _asset;

    public static Translator Default => _default ??= new Translator();

    /// <summary>Drops the shared translator (tests).</summary>
    public static void ResetDefault() => _default = null;

    public event Action? OnLocalizationChanged;

    public TranslatorAsset? Asset => _asset;
    public bool Loaded => _asset != null;

    /// <summary>Settings to build the language map from; the resource when not set (tests set their own).</summary>
    public LocalizationSettingsAsset? Settings { get; set; }

    public Dictionary<string, LanguageMeta> LanguageMetas
    {
        get
        {
            if (_metas != null) return _metas;
            _metas = new Dictionary<string, LanguageMeta>(StringComparer.Ordinal);
            var settings = Settings ??= Resource.Load<LocalizationSettingsAsset>(LocalizationSettingsAsset.ResourcePath);
            if (settings != null)
                foreach (var meta in settings.languages) _metas[meta.displayName] = meta;
            return _metas;
        }
    }

    public string CurrentLanguage
    {
        get
        {
            string v = Prefs.GetString(PrefKey);
            return string.IsNullOrEmpty(v) ? DefaultLanguage : v;
        }
        set
        {
            if (string.IsNullOrEmpty(value) || !LanguageMetas.ContainsKey(value) || value == CurrentLanguage) return;
            Prefs.SetString(PrefKey, value);
            _asset = null;
            OnLocalizationChanged?.Invoke();
        }
    }

    /// <summary>Timed routine: loads the current language's asset when it has a language entry.</summary>
    public IEnumerator LoadAsync()
    {
        if (!LanguageMetas.TryGetValue(CurrentLanguage, out var meta) || meta.assetRef == null) yield break;
        yield return meta.assetRef.LoadAsync(obj => _asset = obj as TranslatorAsset);
    }

    public string GetTranslation(string key)
    {
        if (_asset == null || string.IsNullOrEmpty(key)) return "";
        return _asset.TryGetText(key, out var text) ? text! : "";
    }

    public void UpdateTranslations()
    {
        _asset = null;
        OnLocalizationChanged?.Invoke();
    }

    public void Reload()
    {
        _metas = null;
        _asset?.Reload();
        _asset = null;
        OnLocalizationChanged?.Invoke();
    }
}

/// <summary>Content objects read from a resource file (not from the asset registry).</summary>
static class Resource
{
    public static T? Load<T>(string name) where T : ContentAsset
    {
        string? text = Engine.Resources.LoadText(name);
        if (text == null)
        {
            Log.Warning($"Resource not found: {name}");
            return null;
        }
        var asset = AssetFile.Read(text, name, out string? error);
        if (asset is T t) return t;
        Log.Error($"content/{name}.json: " + (error ?? $"not a {typeof(T).Name}"));
        return null;
    }
}
