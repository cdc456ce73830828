/*
 * Routes spawn and despawn requests to one PoolPrefab per template, found by the game object's
 * name, so a copy must keep its template's name to find its way back. Init builds the pools from
 * the settings list, unless manual mode is on; then it clears everything and SetupPool must supply
 * the list afterwards. The map and the list are dropped together when the mode is set or the
 * component is disabled.
 */
using System.Numerics;
using BraskTools.Pooling;
using Engine;
using Quillfen.Utility;

namespace Quillfen.Pooling;

/// <summary>
/// A scene-configured pool: per template name, preloaded idle copies and live ones, with growth up to a
/// hard limit, recycling of the oldest live copy and timed culling of idle ones.
/// </summary>
public sealed class PoolManager : SerializedMonoSingletonExt<PoolManager>
{
    public bool _dontDestroyOnLoad;
    public bool showDebugLog;
    public bool autoAddMissingPrefabPool;
    bool _isManualCreatePool;
    public Transform? parentTransform;
    List<PoolPrefab> _listPrefabPools = new();
    readonly Dictionary<string, PoolPrefab> _dictPoolPrefab = new();

    public Transform? ParentTransform { get => parentTransform; set => parentTransform = value; }

    /// <summary>Setting it empties the pool map and the settings list.</summary>
    public bool IsManualCreatePool
    {
        get => _isManualCreatePool;
        set
        {
            // Assigning even the same value clears the pools, so set the mode before calling
            // SetupPool.
            _isManualCreatePool = value;
            ClearAll();
        }
    }

    /// <summary>The authored settings; read when the manager initialises.</summary>
    public List<PoolPrefab> ListPrefabPools => _listPrefabPools;

    public override void Init()
    {
        base.Init();
        if (_dontDestroyOnLoad) GameObject.DontDestroyOnLoad(GameObject);
        // ToArray takes a snapshot, so destroying children cannot disturb the loop. This runs
        // before CreatePool, whose preloaded copies go under this same transform by default.
        foreach (var child in Transform.Children.ToArray()) GameObject.Destroy(child.GameObject);
        if (!_isManualCreatePool) CreatePool();
        else ClearAll();
    }

    /// <summary>
    /// Keeps the caller's list itself, not a copy, and rebuilds the map from it.
    /// </summary>
    public void SetupPool(List<PoolPrefab> listPool)
    {
        _listPrefabPools = listPool;
        CreatePool();
    }

    void CreatePool()
    {
        parentTransform ??= Transform;
        _dictPoolPrefab.Clear();
        foreach (var entry in _listPrefabPools)
        {
            string name = entry.prefab?.Name ?? "";
            // An entry that preloads nothing and cannot grow could never supply a copy. It is
            // skipped before the prefab check, so it gives no warning even without a prefab.
            if (entry.instancesToPreload <= 0 && !entry.poolCanGrow) continue;
            if (entry.prefab == null)
            {
                Log.Warning("Item <color=red>" + name + "</color> in the Pool has no prefab !");
                continue;
            }
            if (_dictPoolPrefab.TryGetValue(name, out var stored))
            {
                if (_isManualCreatePool)
                {
                    stored.instancesToPreload += entry.instancesToPreload;
                    continue;
                }
                Log.Warning("Duplicates found in the Pool : " + name);
                Log.Warning("<color=yellow> PLEASE FIX IT! </color>");
                // Outside manual mode a duplicate ends the whole setup: pools built from earlier
                // entries stay, and later entries get none.
                return;
            }
            var copies = new List<Transform>();
            for (int i = 0; i < entry.instancesToPreload; i++)
            {
                var copy = PoolPrefab.MakeCopy(entry.prefab, name, Quaternion.Identity, parentTransform);
                // MakeCopy can return null, so the pool may start with fewer copies than
                // instancesToPreload.
                if (copy != null) copies.Add(copy);
            }
            entry.InitPoolPrefab(copies);
            // The settings entry itself becomes the live pool, so later changes to it through
            // ListPrefabPools act on the running pool.
            _dictPoolPrefab[name] = entry;
        }
    }

    public Transform? Spawn(Transform? transToSpawn, Vector3 position, Quaternion rotation)
    {
        if (transToSpawn == null)
        {
            Log.Warning("No Transform passed to Spawn() !");
            return null;
        }
        string name = transToSpawn.GameObject.Name;
        if (!_dictPoolPrefab.TryGetValue(name, out var pool))
        {
            if (!autoAddMissingPrefabPool)
            {
                Log.Warning(name + " passed to Spawn() is not in the Pool Manager.");
                return null;
            }
            // The pool starts without preloaded copies and may grow. It is entered in the map
            // only, so ListPrefabPools does not show it and the next CreatePool drops it.
            pool = new PoolPrefab { prefab = new ObjectTemplate(name), poolCanGrow = true, parentTransform = parentTransform };
            _dictPoolPrefab[name] = pool;
            if (showDebugLog) Log.Info("PoolManager created Pool Item for missing poolPrefab : " + name);
        }
        return pool.Spawn(transToSpawn, position, rotation);
    }

    public void Despawn(Transform? transToDespawn)
    {
        if (transToDespawn == null)
        {
            Log.Warning("No Transform passed to Despawn() !");
            return;
        }
        if (!transToDespawn.GameObject.ActiveInHierarchy) return; // idle already
        string name = transToDespawn.GameObject.Name;
        if (_dictPoolPrefab.TryGetValue(name, out var pool)) pool.Despawn(transToDespawn);
        else Log.Warning(name + " passed to Despawn() is not in the Pool.");
    }

    /// <summary>
    /// The empty check comes first because a dictionary lookup throws on a null key; an unknown
    /// name gives null without a warning.
    /// </summary>
    public PoolPrefab? GetPool(string? name) =>
        !string.IsNullOrEmpty(name) && _dictPoolPrefab.TryGetValue(name, out var p) ? p : null;

    /// <summary>Empties the pool map and the settings list; copies are not destroyed.</summary>
    public void ClearAll()
    {
        _dictPoolPrefab.Clear();
        // A new list is assigned instead of calling Clear, which would empty the list a caller
        // handed to SetupPool.
        _listPrefabPools = new List<PoolPrefab>();
    }

    /// <summary>
    /// After a disable, Spawn finds no pool until SetupPool runs again or autoAddMissingPrefabPool
    /// makes one.
    /// </summary>
    protected override void OnDisable() => ClearAll();
}
