using BraskTools.Asset;
using BraskTools;
using Engine;

namespace Quillfen;

/// <summary>Names for bots and new commanders (resource "NameGenerator").</summary>
public sealed class NameGenerator : DataAsset
{
    public const string ResourceName = "NameGenerator";
    static NameGenerator? _instance;

    public List<string> nameList = new();

    public static NameGenerator? Instance
    {
        get
        {
            if (_instance != null) return _instance;
            _instance = ContentResources.Load<NameGenerator>(ResourceName);
            if (_instance != null) SingletonUtils.Add(_instance);
            return _instance;
        }
    }

    /// <summary>Makes a list loaded elsewhere the one list (tests); none forgets it.</summary>
    public static void Install(NameGenerator? names) => _instance = names;

    /// <summary>A uniformly drawn name; "" (and a report) when there are no names.</summary>
    public static string GetName(Rng? random = null)
    {
        var names = Instance?.nameList;
        if (names == null || names.Count == 0)
        {
            Log.Error("NameGenerator: no names to draw from");
            return "";
        }
        return names[(random ?? Rng.Shared).Range(0, names.Count)];
    }
}
