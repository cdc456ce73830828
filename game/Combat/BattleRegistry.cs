using BraskEntity;

namespace Quillfen.Combat;

/// <summary>
/// A combat registry that can start over between battles: empty map, uids from the prefix again, so two
/// battles in one process number their entities alike. Listeners on the registry stay.
/// </summary>
public abstract class BattleRegistry<T> : EntityManager<T> where T : Entity
{
    readonly int _prefix;

    protected BattleRegistry(int prefix) => _prefix = prefix;

    public override int Prefix => _prefix;

    /// <summary>Forgets every entity without running its teardown; only between battles, never during a tick.</summary>
    public void Reset()
    {
        _entitiesMap.Clear();
        _uid = 0;
        Cleared();
    }

    /// <summary>The map was emptied by <see cref="Reset"/>.</summary>
    protected virtual void Cleared() { }

    /// <summary>
    /// Closes the gaps removals left in the map, keeping the walk order, so entities added from now on go
    /// to the end as in a registry that never lost one; never during a tick.
    /// </summary>
    public void Compact()
    {
        if (_entitiesMap.Count == 0) return;
        var live = new List<KeyValuePair<int, T>>(_entitiesMap);
        _entitiesMap.Clear(); // keeps the capacity and forgets the free slots: the adds below fill it in order
        foreach (var kv in live) _entitiesMap.Add(kv.Key, kv.Value);
    }
}
