namespace Engine;

/// <summary>
/// Named sorting layers in back-to-front order. "Default" (id 0) always exists; layers added later draw
/// in front of earlier ones. Ids are stable for the run; names are what content uses.
/// </summary>
public static class SortingLayer
{
    static readonly object Gate = new();
    static readonly List<(int Id, string Name)> Layers = new() { (0, "Default") };
    static int _nextId = 1;

    /// <summary>Adds a layer in front of all others (or returns the id it already has).</summary>
    public static int Add(string name)
    {
        lock (Gate)
        {
            foreach (var l in Layers)
                if (l.Name == name) return l.Id;
            int id = _nextId++;
            Layers.Add((id, name));
            return id;
        }
    }

    /// <summary>Id of a layer by name; 0 (Default) for an unknown name.</summary>
    public static int NameToID(string name)
    {
        lock (Gate)
        {
            foreach (var l in Layers)
                if (l.Name == name) return l.Id;
            return 0;
        }
    }

    public static string IDToName(int id)
    {
        lock (Gate)
        {
            foreach (var l in Layers)
                if (l.Id == id) return l.Name;
            return "Default";
        }
    }

    /// <summary>Position of the layer from the back (Default is 0 unless layers were inserted before it).</summary>
    public static int GetLayerValueFromID(int id)
    {
        lock (Gate)
        {
            for (int i = 0; i < Layers.Count; i++)
                if (Layers[i].Id == id) return i;
            return 0;
        }
    }
}

/// <summary>
/// Sorts every renderer below it as one unit: the group's layer, order and position place the whole
/// group among other renderers, and the renderers inside sort among themselves by their own values.
/// </summary>
public sealed class SortingGroup : Component
{
    static int _nextId;
    internal readonly int Id = Interlocked.Increment(ref _nextId);

    public int SortingLayerID { get; set; }
    public string SortingLayerName
    {
        get => SortingLayer.IDToName(SortingLayerID);
        set => SortingLayerID = SortingLayer.NameToID(value);
    }
    public int SortingOrder { get; set; }

    static int _stamp;

    /// <summary>Changes whenever a group turns on or off or an object changes parent: the groups renderers found may be others now.</summary>
    internal static int Stamp => Volatile.Read(ref _stamp);

    internal static void HierarchyChanged()
    {
        // never -1, the stamp of a renderer that has not looked yet
        if (Interlocked.Increment(ref _stamp) == -1) Interlocked.Increment(ref _stamp);
    }

    protected override void OnEnable()
    {
        GameObject.World.GetOrAddSystem<WorldRenderSystem>().EnabledGroups++;
        HierarchyChanged();
    }

    protected override void OnDisable()
    {
        if (GameObject.World.GetSystem<WorldRenderSystem>() is { } s) s.EnabledGroups--;
        HierarchyChanged();
    }
}
