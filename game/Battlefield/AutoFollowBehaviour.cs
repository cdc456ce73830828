using System.Numerics;
using Engine;
using Quillfen.Caching;

namespace Quillfen.Combat;

/// <summary>
/// Keeps its object over a target: the target's world position plus <see cref="offset"/>, every frame
/// while the target lives. Without a target set in the scene it follows the object whose quick-access
/// id the data-cache key <see cref="targetId"/> names.
/// </summary>
public sealed class AutoFollowBehaviour : Component
{
    public GameObject? target;
    public Vector3 offset;
    /// <summary>The data-cache key whose value names the target's quick-access id.</summary>
    public string targetId = "";

    bool _listening;

    protected override void Start()
    {
        if (target != null || string.IsNullOrEmpty(targetId)) return;
        DataCacheManager.Instance.OnData(targetId, OnTargetChanged);
        _listening = true;
    }

    protected override void OnDestroy()
    {
        if (_listening) DataCacheManager.Instance.OffData(targetId, OnTargetChanged);
        _listening = false;
    }

    /// <summary>Empty text stops the following; an id naming no registered object keeps the old target.</summary>
    public void OnTargetChanged(DataCache cell)
    {
        string id = cell.GetString();
        if (id.Length == 0)
        {
            target = null;
            return;
        }
        if (QuickAccessObjectCenter.TryGet(id, out var found)) target = found;
    }

    protected override void Update() => Follow();

    /// <summary>Moves onto the target now (the chain calls it before its bolts read the joints).</summary>
    public void Follow()
    {
        if (target is { IsDestroyed: false } t) Transform.Position = t.Transform.Position + offset;
    }
}
