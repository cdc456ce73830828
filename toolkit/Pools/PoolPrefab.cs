/*
 * Keeps the copies of one template in two lists, idle and live, and moves each copy between them.
 * Spawn takes the front idle copy; when none is idle it adds a new copy or sends a live one back
 * through Despawn, then hands that out by the same path. Despawn returns a copy to the end of the
 * idle list, and Poll destroys surplus copies from its front. Both lists depend on their order, so
 * new entries go to the end.
 */
using System.Numerics;
using BraskTools.Pooling;
using Engine;

namespace Quillfen.Pooling;

/// <summary>Called on a copy and its descendants when the pool manager hands it out.</summary>
public interface IPoolSpawned { void OnSpawned(); }

/// <summary>Called on a copy and its descendants when it goes back to the pool manager.</summary>
public interface IPoolDespawned { void OnDespawned(); }

/// <summary>One template's settings with its idle and live copies.</summary>
public sealed class PoolPrefab
{
    public ObjectTemplate? prefab;
    public int instancesToPreload = 1;
    public bool poolCanGrow;
    /// <summary>
    /// Consulted only when nothing is idle and the pool may not grow; growth is tried first.
    /// </summary>
    public bool recycle;
    public bool cullDespawned;
    public int cullAbove = 10;
    public float cullDelay = 2;
    public int cullAmount = 1;
    public bool enableHardLimit;
    /// <summary>
    /// Read only while both poolCanGrow and enableHardLimit are set.
    /// </summary>
    public int hardLimit = 10;
    public bool showDebugLog;
    public Transform? parentTransform;
    /// <summary>
    /// Longest live first, because Spawn appends; recycling takes its victim from the front.
    /// </summary>
    public List<Transform> spawnedList = new();
    public List<Transform> despawnedList = new();
    public float TimeOfLastCull;

    public PoolPrefab() { }

    /// <summary>
    /// The list is held by reference, so later changes by the caller are seen here.
    /// </summary>
    public PoolPrefab(List<Transform> list) => despawnedList = list;

    public ObjectTemplate? Prefab { get => prefab; set => prefab = value; }
    public int PreloadPrefabs { get => instancesToPreload; set => instancesToPreload = value; }
    public bool PoolCanGrow { get => poolCanGrow; set => poolCanGrow = value; }
    public bool Recycle { get => recycle; set => recycle = value; }
    public bool CullDespawned { get => cullDespawned; set => cullDespawned = value; }
    public int CullAbove { get => cullAbove; set => cullAbove = value; }
    public float CullDelay { get => cullDelay; set => cullDelay = value; }
    public int CullAmount { get => cullAmount; set => cullAmount = value; }
    public bool EnableHardLimit { get => enableHardLimit; set => enableHardLimit = value; }
    public int HardLimit { get => hardLimit; set => hardLimit = value; }
    public bool ShowDebugLog { get => showDebugLog; set => showDebugLog = value; }
    public Transform? ParentTransform { get => parentTransform; set => parentTransform = value; }
    public List<Transform> SpawnedList { get => spawnedList; set => spawnedList = value; }
    public List<Transform> DespawnedList { get => despawnedList; set => despawnedList = value; }

    public void InitPoolPrefab(List<Transform> list)
    {
        // Live copies are only forgotten, neither deactivated nor destroyed.
        spawnedList.Clear();
        despawnedList = list;
    }

    /// <summary>
    /// transToSpawn supplies just the name and a new copy's starting rotation; new copies are built
    /// from prefab. The result is null when no copy can be made or recycled.
    /// </summary>
    public Transform? Spawn(Transform transToSpawn, Vector3 position, Quaternion rotation)
    {
        string name = transToSpawn.GameObject.Name;
        while (true)
        {
            while (despawnedList.Count == 0)
            {
                // Nothing is idle at this point, so the live count alone stands for the pool's
                // size. With hardLimit 10, a ninth live copy still allows a tenth, but at ten live
                // the code falls through to recycling.
                if (poolCanGrow && (!enableHardLimit || spawnedList.Count < hardLimit))
                {
                    var copy = MakeCopy(prefab, name, transToSpawn.Rotation, parentTransform);
                    if (copy == null) return null;
                    // The new copy goes through the idle list so that the code below places and
                    // activates it like any other; the break leaves only the inner loop.
                    despawnedList.Add(copy);
                    if (showDebugLog) Log.Info("PoolManager Instantiated an extra '" + name);
                    break;
                }
                if (!recycle)
                {
                    // Growth was refused above, so poolCanGrow being true here means the hard
                    // limit stopped it.
                    Log.Warning(poolCanGrow
                        ? name + " has already reached its hard limit. Please increase your hard limit Qty."
                        : name + " has used up all the free preallocated instances. Please increase your Preload Amount.");
                    return null;
                }
                if (spawnedList.Count == 0) return null; // nothing live to recycle either
                if (showDebugLog) Log.Info(name + " has been recycled. Despawning and Spawning Immediately.");
                // Despawn puts this copy on the idle list, which ends the inner loop. Its
                // OnDespawned hooks therefore run before its new OnSpawned hooks.
                Despawn(spawnedList[0]);
            }
            var item = despawnedList[0];
            if (!item.GameObject.IsDestroyed)
            {
                item.Position = position;
                item.Rotation = rotation;
                item.GameObject.SetActive(true);
                if (showDebugLog) Log.Info("PoolManager spawned " + name);
                // The copy is already placed and active when its hooks run.
                foreach (var r in item.GameObject.GetComponentsInChildren<IPoolSpawned>()) r.OnSpawned();
                despawnedList.RemoveAt(0);
                spawnedList.Add(item);
                return item;
            }
            // an idle copy destroyed by its user would block the pool for good: drop it and go on
            Log.Warning(name + " waiting in the pool was destroyed by its user; idle copies must not be destroyed.");
            despawnedList.RemoveAt(0);
        }
    }

    public void Despawn(Transform transToDespawn)
    {
        // Hooks run first, while the copy still has its parent and active state from use.
        foreach (var r in transToDespawn.GameObject.GetComponentsInChildren<IPoolDespawned>()) r.OnDespawned();
        transToDespawn.SetParent(parentTransform);
        transToDespawn.GameObject.SetActive(false);
        if (showDebugLog) Log.Info("PoolManager despawned " + transToDespawn.GameObject.Name);
        spawnedList.Remove(transToDespawn);
        despawnedList.Add(transToDespawn);
    }

    /// <summary>Culling; the pool's owner calls it periodically.</summary>
    public void Poll()
    {
        float now = (float)Time.TimeSinceStart;
        if (!(now > TimeOfLastCull + cullDelay) || !cullDespawned || despawnedList.Count <= cullAbove) return;
        // Stamped only when a cull happens, so a pool that passes the threshold after a long quiet
        // spell is culled at the next Poll.
        TimeOfLastCull = now;
        // With the defaults, 13 idle copies shrink to 10 over three culls, each more than 2
        // seconds after the last.
        for (int i = 0; i < cullAmount && despawnedList.Count > 0; i++)
        {
            var first = despawnedList[0];
            if (showDebugLog) Log.Info(first.GameObject.Name + " Culled!");
            GameObject.Destroy(first.GameObject);
            despawnedList.RemoveAt(0);
        }
    }

    /// <summary>An inactive copy at the origin, named like the template, under <paramref name="parent"/>.</summary>
    internal static Transform? MakeCopy(ObjectTemplate? template, string name, Quaternion rotation, Transform? parent)
    {
        // A null template and a failed build both end in the warning and a null result.
        var go = template?.Instantiate();
        if (go == null)
        {
            Log.Warning("Template not found: " + name);
            return null;
        }
        go.Name = name;
        go.Transform.Position = Vector3.Zero;
        go.Transform.Rotation = rotation;
        go.Transform.SetParent(parent);
        go.SetActive(false);
        return go.Transform;
    }
}
