using BraskTools.Json;
using Engine;

namespace BraskTools.Bundle;

/// <summary>One bundle's name and version hash in a configuration.</summary>
public sealed class ABMeta
{
    public string BundleName = "";
    public string Hash = "";

    public string FilePath => ABUtils.GetAssetPath(BundleName) ?? "";
    public string Url => FilePath.Length == 0 ? "" : new Uri(Path.GetFullPath(FilePath)).AbsoluteUri;

    /// <summary>Whether both hashes are equal; a missing meta compares as a missing hash.</summary>
    public bool Equal(ABMeta? meta) => Hash == meta?.Hash;
}

/// <summary>
/// A record of bundle hashes kept in the player preferences, and the comparison that lists the
/// bundles changed since. A key containing "~opt" marks an optional bundle.
/// </summary>
public sealed class ABConfig
{
    public const string PrefKey = "AssetBundleConfig";
    public const string ExtraBundlesKey = "ExtraBundles";
    public const string OptionalMark = "~opt";

    public string LastModifiedDate = "";
    public Dictionary<string, ABMeta> Metas = new();

    public static ABConfig Create(string? rawJson)
    {
        var reader = new JsonReader(rawJson);
        var config = new ABConfig { LastModifiedDate = reader.GetString("LastModifiedDate") };
        var metas = reader.Get("Metas");
        if (metas == null) return config;
        foreach (var key in metas.Keys)
        {
            var meta = metas.Deserialize<ABMeta>(key);
            if (meta != null) config.Metas[key] = meta;
        }
        return config;
    }

    public static ABConfig GetLocalConfig() =>
        Prefs.HasKey(PrefKey) ? Create(Prefs.GetString(PrefKey)) : new ABConfig();

    public void SaveToLocal() => Prefs.SetString(PrefKey, JsonWriter.ToJson(this) ?? "{}");

    public static void ClearLocal() => Prefs.DeleteKey(PrefKey);

    public static List<string> GetExtraBundles()
    {
        var reader = new JsonReader(Prefs.GetString(ExtraBundlesKey, "[]"));
        var list = new List<string>();
        for (int i = 0; i < reader.Count; i++) list.Add(reader.GetString(i));
        return list;
    }

    public static void SetExtraBundles(List<string> extraBundles) =>
        Prefs.SetString(ExtraBundlesKey, JsonWriter.ToJson(extraBundles) ?? "[]");

    /// <summary>This configuration's bundles that <paramref name="config"/> lacks or holds with another hash; optional ones only when asked for.</summary>
    public bool CheckChanges(ABConfig config, out List<ABMeta> changes, bool includeOptional) =>
        CheckChanges(config, out changes, key => includeOptional);

    /// <summary>The same, listing an optional bundle when <paramref name="extraBundles"/> names it.</summary>
    public bool CheckChanges(ABConfig config, out List<ABMeta> changes, List<string>? extraBundles) =>
        CheckChanges(config, out changes, key => extraBundles != null && extraBundles.Contains(key));

    bool CheckChanges(ABConfig config, out List<ABMeta> changes, Func<string, bool> takeOptional)
    {
        changes = new List<ABMeta>();
        bool found = false;
        foreach (var (key, meta) in Metas)
        {
            bool add = key.Contains(OptionalMark, StringComparison.Ordinal)
                ? takeOptional(key)
                : !config.Metas.TryGetValue(key, out var other) || !meta.Equal(other);
            if (!add) continue;
            changes.Add(meta);
            found = true;
        }
        return found;
    }
}
