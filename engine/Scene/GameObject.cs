namespace Engine;

/// <summary>
/// A node of the scene: name, active flag, parent and ordered children (through <see cref="Transform"/>),
/// a layer and a list of components. Destroy is deferred to the end of the frame.
/// </summary>
public sealed class GameObject
{
    readonly List<Component> _components = new();
    bool _activeSelf = true;
    bool _activeInHierarchy;

    public GameObject(string name = "GameObject", Transform? parent = null) : this(World.Current, name, parent) { }

    public GameObject(World world, string name, Transform? parent = null)
    {
        World = world;
        Name = name;
        Transform = new Transform(this);
        _activeInHierarchy = true;
        // an object made under a parent never passes through the roots
        if (parent == null) world.AddRoot(this);
        else Transform.SetParent(parent, false);
    }

    public World World { get; }
    public string Name { get; set; }
    public Transform Transform { get; }
    int _layer;
    public int Layer
    {
        get => _layer;
        set
        {
            if (_layer == value) return;
            _layer = value;
            Transform.Changed();
        }
    }
    public string Tag { get; set; } = "";
    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy && !IsDestroyed;
    public bool IsDestroyed { get; private set; }
    /// <summary>Listed among the world's roots.</summary>
    internal bool InRoots { get; set; }
    internal bool DestroyPending { get; set; }
    /// <summary>True for objects kept across scene changes (the application-lifetime root).</summary>
    public bool Persistent { get; internal set; }
    public IReadOnlyList<Component> Components => _components;
    internal List<Component> ComponentList => _components;
    /// <summary>Moves on every change of the component list, so a copy of it can tell it is still current.</summary>
    internal int ComponentsVersion { get; private set; }
    /// <summary>The object's UI rectangle, kept here: PERF, the UI's walks read it for every child.</summary>
    internal UI.RectTransform? UiRect { get; private set; }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Attaches an already constructed component (for components built with arguments).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (IsDestroyed) throw new InvalidOperationException($"AddComponent on destroyed '{Name}'");
        if (component.Stage != LifeStage.Constructed) throw new InvalidOperationException($"{component} is already attached");
        component.GameObject = this;
        _components.Add(component);
        ComponentsVersion++;
        if (component is UI.RectTransform rect) UiRect ??= rect;
        Transform.Changed();
        if (_activeInHierarchy) World.Awaken(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) into.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(list);
        foreach (var child in Transform.Children) child.GameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        bool was = ActiveInHierarchy;
        _activeSelf = active;
        OnHierarchyActiveMaybeChanged(was);
    }

    internal void OnReparented()
    {
        UI.CanvasGroup.GatesChanged();
        SortingGroup.HierarchyChanged();
        if (Transform.Parent is null) World.AddRoot(this);
        else World.RemoveRoot(this);
        // a UI rectangle keeps its anchored place in the new parent: lay it out again
        if (UiRect != null)
        {
            UI.LayoutStamp.Touch(this);
            UI.RectTransform.ParentChanged();
            UiRect.ForgetOverhangAbove();
        }
    }

    internal void OnHierarchyActiveMaybeChanged(bool wasActiveInHierarchy)
    {
        _activeInHierarchy = _activeSelf && (Transform.Parent is null || Transform.Parent.GameObject._activeInHierarchy);
        RefreshActiveAndEnabled(); // every component sees the new state before any callback runs
        if (_activeInHierarchy == wasActiveInHierarchy || IsDestroyed) return;
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (_activeInHierarchy && c.Stage == LifeStage.Constructed) World.Awaken(c);
            else RefreshComponentState(c);
        }
        if (!_activeInHierarchy) World.Routines.StopAllOn(this);
        var children = World.Snapshot(Transform.ChildList, out int n);
        for (int i = 0; i < n; i++)
            children[i].GameObject.OnHierarchyActiveMaybeChanged(children[i].GameObject._activeInHierarchy);
        World.Release(children, n);
    }

    internal void RefreshComponentState(Component c)
    {
        if (c.Stage == LifeStage.Constructed || c.Stage == LifeStage.Destroyed) return;
        bool should = c.Enabled && ActiveInHierarchy;
        if (should && !c.EnabledCallbackDone) World.EnableComponent(c);
        else if (!should && c.EnabledCallbackDone) World.DisableComponent(c);
    }

    /// <summary>Removes a component at the end of the frame.</summary>
    public void Destroy(Component c) => World.DestroyDeferred(c);

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        RefreshActiveAndEnabled();
    }

    void RefreshActiveAndEnabled()
    {
        for (int i = 0; i < _components.Count; i++) _components[i].RefreshActiveAndEnabled();
    }

    internal void RemoveComponentInternal(Component c)
    {
        _components.Remove(c);
        ComponentsVersion++;
        if (ReferenceEquals(UiRect, c)) UiRect = GetComponent<UI.RectTransform>();
        Transform.Changed();
    }

    public override string ToString() => $"GameObject '{Name}'";

    // Convenience statics mirroring what game code expects of the engine.

    /// <summary>Destroys the object and its subtree at the end of the frame.</summary>
    public static void Destroy(GameObject? obj) => obj?.World.DestroyDeferred(obj);

    public static void DestroyImmediate(GameObject? obj) => obj?.World.DestroyNow(obj);

    /// <summary>Keeps the object across scene changes (the application-lifetime root).</summary>
    public static void DontDestroyOnLoad(GameObject obj) => obj.World.MakePersistent(obj);

    public static GameObject? Find(string name) => World.Current.Find(name);

    public static T? FindAnyOfType<T>(bool includeInactive = false) where T : class => World.Current.FindAnyOfType<T>(includeInactive);
}
