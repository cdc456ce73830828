namespace BraskEntity;

/// <summary>
/// Uid-keyed registry ticked once per frame. Structural changes are deferred: during a tick, adds wait
/// until the tick's end and removals are asked for with <see cref="Entity.CanBeDestroyed"/>. A tick walks
/// the live map, then tears down the flagged entities, then admits the ones added meanwhile.
/// </summary>
/// <remarks>
/// The map reuses the most recently vacated slot for a new entry and walks in slot order, which is what
/// <see cref="Dictionary{TKey,TValue}"/> does; ticks rely on that order.
/// </remarks>
public abstract class EntityManager<T> where T : Entity
{
    protected int _uid;
    protected readonly Dictionary<int, T> _entitiesMap = new();
    public bool _updating;
    // kept for the registry's life so a tick allocates nothing
    readonly List<T> _newEntities = new();
    readonly List<T> _deadEntities = new();

    const int PrefetchAhead = 4, PrefetchFrom = 128;

    /// <summary>How much of each entity the walk ahead asks for: a registry of big entities asks for more.</summary>
    protected int PrefetchBytes { get; set; } = 192;

    /// <summary>
    /// Asks for the memory of an entity the tick reaches a few entries later: its first
    /// <see cref="PrefetchBytes"/> unless the registry knows which parts its tick reads. A hint only.
    /// </summary>
    protected virtual void PrefetchEntity(T entity) => Engine.CacheHint.Prefetch(entity, PrefetchBytes);

    public abstract int Prefix { get; }

    public Dictionary<int, T> EntitiesMap => _entitiesMap;

    public virtual int Add(T value)
    {
        int uid = _uid + Prefix;
        _uid++;
        value.UId = uid;
        if (_updating) _newEntities.Add(value);
        else
        {
            _entitiesMap[uid] = value;
            Entered(value);
        }
        value.OnCreated();
        return uid;
    }

    /// <summary>Removes at once; false when the uid is not live (also while its entity is still pending).</summary>
    public virtual bool Destroy(int uid)
    {
        if (!_entitiesMap.TryGetValue(uid, out var e)) return false;
        e.OnDestroyed();
        return Leave(uid);
    }

    /// <summary>Takes a uid out of the map, telling <see cref="Left"/>; false when it was not there.</summary>
    protected bool Leave(int uid)
    {
        if (!_entitiesMap.Remove(uid, out var e)) return false;
        Left(e);
        return true;
    }

    /// <summary>An entity came into the map (at its add, or at the end of the tick it was added in).</summary>
    protected virtual void Entered(T entity) { }

    /// <summary>An entity left the map.</summary>
    protected virtual void Left(T entity) { }

    /// <summary>
    /// Whether the tick of a big registry walks a second time a few entries ahead, calling
    /// <see cref="PrefetchParts"/>: for entities whose tick reads other objects than themselves.
    /// </summary>
    protected virtual bool PrefetchesParts => false;

    /// <summary>
    /// Whether the tick of a big registry walks ahead asking for the entities' memory (see
    /// <see cref="PrefetchEntity"/>); off for entities that lie together in memory.
    /// </summary>
    protected virtual bool PrefetchesEntities => true;

    /// <summary>
    /// Asks for the memory of the objects the next tick of <paramref name="entity"/> reads besides the
    /// entity; a hint only: it must change nothing.
    /// </summary>
    protected virtual void PrefetchParts(T entity) { }

    public bool Contains(int uid) => _entitiesMap.ContainsKey(uid);

    /// <summary>Typed lookup; asking for a type the stored entity is not throws.</summary>
    public bool TryGetValue<TK>(int uId, out TK? entity) where TK : class
    {
        if (_entitiesMap.TryGetValue(uId, out var e))
        {
            entity = (TK)(object)e;
            return true;
        }
        entity = null;
        return false;
    }

    public virtual void Update()
    {
        _updating = true;
        try
        {
            // PERF: in a battle of a few hundred entities two more walks run ahead: the farther asks for the
            // entities' memory, the nearer, once that arrived, for the objects each entity's tick reads; so
            // their cache misses overlap with the ticks in between (removals during the tick only make them
            // miss). Between two ticks a frame's drawing and physics push even a 2 x 200 battle's entities out
            // of the cache; only a registry of a few dozen stays in it and is walked once.
            bool big = _entitiesMap.Count >= PrefetchFrom;
            bool prefetch = big && PrefetchesEntities;
            bool parts = big && PrefetchesParts;
            var far = _entitiesMap.GetEnumerator();
            var near = _entitiesMap.GetEnumerator();
            for (int i = 0; prefetch && i < 2 * PrefetchAhead && far.MoveNext(); i++) PrefetchEntity(far.Current.Value);
            for (int i = 0; parts && i < PrefetchAhead && near.MoveNext(); i++) PrefetchParts(near.Current.Value);
            foreach (var kv in _entitiesMap)
            {
                if (prefetch && far.MoveNext()) PrefetchEntity(far.Current.Value);
                if (parts && near.MoveNext()) PrefetchParts(near.Current.Value);
                var e = kv.Value;
                if (e.CanBeDestroyed) _deadEntities.Add(e);
                else e.OnUpdated();
            }
            // drained from the front so teardown hooks may flag or add more as the lists run
            for (int i = 0; i < _deadEntities.Count; i++)
            {
                var e = _deadEntities[i];
                e.OnDestroyed();
                Destroy(e.UId);
            }
            _deadEntities.Clear();
            for (int i = 0; i < _newEntities.Count; i++)
            {
                var e = _newEntities[i];
                _entitiesMap[e.UId] = e;
                Entered(e);
            }
            _newEntities.Clear();
        }
        finally
        {
            _updating = false;
        }
    }
}
