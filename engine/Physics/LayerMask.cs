namespace Engine.Physics;

/// <summary>
/// The 32 object layers by name, shared by every world (layer names are project content, fixed at
/// start-up). A layer mask has bit <c>1 &lt;&lt; layer</c> set for each layer it takes. Layers outside
/// 0..31 are in no mask.
/// </summary>
public static class LayerMask
{
    public const int Count = 32;
    public const int All = ~0;
    public const int None = 0;
    public const int Default = 0;

    static readonly object Gate = new();
    static readonly string?[] Names = CreateNames();

    static string?[] CreateNames()
    {
        var names = new string?[Count];
        names[Default] = "Default";
        return names;
    }

    /// <summary>Names a layer. Naming it again with the same name is harmless; a name held by another layer is refused.</summary>
    public static void Define(int layer, string name)
    {
        if ((uint)layer >= Count) throw new ArgumentOutOfRangeException(nameof(layer), layer, "layers are 0..31");
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (Gate)
        {
            for (int i = 0; i < Count; i++)
                if (i != layer && Names[i] == name)
                    throw new ArgumentException($"layer name '{name}' is already layer {i}", nameof(name));
            Names[layer] = name;
        }
    }

    /// <summary>The layer of that name, or -1 when no layer has it.</summary>
    public static int NameToLayer(string name)
    {
        lock (Gate)
        {
            for (int i = 0; i < Count; i++)
                if (Names[i] == name) return i;
        }
        return -1;
    }

    /// <summary>The layer's name, or "" when it has none.</summary>
    public static string LayerToName(int layer)
    {
        if ((uint)layer >= Count) return "";
        lock (Gate) return Names[layer] ?? "";
    }

    /// <summary>The mask of the named layers; names of no layer add nothing.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    public static int Of(int layer) => (uint)layer < Count ? 1 << layer : 0;

    public static bool Contains(int mask, int layer) => (uint)layer < Count && (mask & (1 << layer)) != 0;
}
