using BraskTools.Bundle;
using BraskTools.Data;

namespace BraskTools.Asset;

/// <summary>
/// The allow-list of content classes a file may name in "dataType". A file's type name is looked up
/// here and nowhere else, so content never chooses code. Game assemblies register their own classes
/// at start-up (<c>AssetTypes.Register&lt;DataFlow&gt;()</c> in a [RunAtStartup] hook).
/// </summary>
public static class AssetTypes
{
    static readonly Dictionary<string, Type> Types = new(StringComparer.Ordinal);

    static AssetTypes()
    {
        Register<AssetCaches>();
        Register<AssetContainer>();
        Register<ArrayNumber>();
        Register<ArrayString>();
        Register<SmartNumberAsset>();
        Register<SmartStringAsset>();
        Register<SmartRewardDataAsset>();
        Register<RewardContainerAsset>();
        Register<ABRef>();
        Register<AssetBundleManifest>();
        Register<DefineSymbolProfile>();
    }

    /// <summary>Allows T under its class name, the "dataType" its files carry. Registering again is harmless.</summary>
    public static void Register<T>() where T : ContentAsset, new()
    {
        string name = DataAsset.TypeName(typeof(T));
        if (Types.TryGetValue(name, out var known) && known != typeof(T))
            throw new InvalidOperationException($"dataType '{name}' is already {known.FullName}; {typeof(T).FullName} needs another class name");
        Types[name] = typeof(T);
    }

    public static bool IsAllowed(string dataType) => Types.ContainsKey(dataType);

    public static Type? Find(string dataType) => Types.GetValueOrDefault(dataType);

    public static IEnumerable<string> Names => Types.Keys;
}
