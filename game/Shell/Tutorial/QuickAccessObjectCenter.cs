using System.Diagnostics.CodeAnalysis;
using BraskTools;
using Engine;

/// <summary>Scene objects by the name hash of an id; scripts and the battlefield name objects through it.</summary>
public class QuickAccessObjectCenter : Component
{
    public static QuickAccessObjectCenter? Instance { get; private set; }

    readonly Dictionary<int, GameObject> _objects = new();

    protected override void Awake()
    {
        Instance = this;
        _objects.Clear();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Stores the object under the key; without a registry in the scene nothing happens.</summary>
    public static void Set(string key, GameObject obj)
    {
        if (Instance == null) return;
        Instance._objects[StringToHashExt.Hash(key)] = obj;
    }

    public static bool TryGet(string key, [NotNullWhen(true)] out GameObject? obj)
    {
        obj = null;
        return Instance != null && Instance._objects.TryGetValue(StringToHashExt.Hash(key), out obj);
    }
}
