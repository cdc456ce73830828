using System.Numerics;
using Engine;

namespace Quillfen.Combat.FX;

/// <summary>
/// A chain of bolts through joints that follow scene objects: one bolt per pair of consecutive joints.
/// Joints are made from <see cref="jointTemplate"/> under <see cref="joinContent"/> and follow their
/// objects with <see cref="AutoFollowBehaviour"/>; bolts come from <see cref="boltTemplate"/> under
/// <see cref="boltsParentNode"/>. Bolts the chain no longer needs wait deactivated in the pool, and the
/// last one pooled is the first one used again.
/// </summary>
public class ContinuousRayRenderer : Component
{
    /// <summary>The joints of the chain, in order.</summary>
    public readonly List<Transform> joints = new();
    public List<LightningBolt> _poolBolts = new();
    public List<LightningBolt> _cacheBolts = new();
    /// <summary>Makes one bolt under the given node; a plain bolt when none is set.</summary>
    public Func<Transform, LightningBolt>? boltTemplate;
    public Transform? boltsParentNode;
    /// <summary>Makes one joint (an object with a follower) under the given node; a bare joint when none is set.</summary>
    public Func<Transform, AutoFollowBehaviour>? jointTemplate;
    public Transform? joinContent;

    protected override void Awake()
    {
        _poolBolts = new List<LightningBolt>();
        _cacheBolts = new List<LightningBolt>();
    }

    Transform Joints => joinContent ??= new GameObject(GameObject.World, "joints", Transform).Transform;
    Transform Bolts => boltsParentNode ??= new GameObject(GameObject.World, "bolts", Transform).Transform;

    /// <summary>The objects the joints follow, in chain order (for inspection).</summary>
    public IEnumerable<GameObject?> JointTargets
    {
        get
        {
            foreach (var j in joints) yield return j.GameObject.GetComponent<AutoFollowBehaviour>()?.target;
        }
    }

    /// <summary>Rebuilds the chain through <paramref name="targets"/>; an empty list clears the beam.</summary>
    public virtual void SetJoints(IReadOnlyList<GameObject> targets, IReadOnlyList<Vector3> offsets)
    {
        joints.Clear();
        var content = Joints;
        while (content.ChildCount < targets.Count) MakeJoint(content);
        for (int i = 0; i < targets.Count; i++)
        {
            var child = content.GetChild(i);
            var follower = child.GameObject.GetComponent<AutoFollowBehaviour>() ?? child.GameObject.AddComponent<AutoFollowBehaviour>();
            follower.target = targets[i];
            follower.offset = i < offsets.Count ? offsets[i] : Vector3.Zero;
            child.GameObject.SetActive(true);
            follower.Follow();
            joints.Add(child);
        }
    }

    void MakeJoint(Transform content)
    {
        if (jointTemplate != null)
        {
            var made = jointTemplate(content);
            if (made.Transform.Parent != content) made.Transform.SetParent(content, false);
            return;
        }
        new GameObject(GameObject.World, "joint", content).AddComponent<AutoFollowBehaviour>();
    }

    protected override void Update()
    {
        BalanceBolts();
        UpdatePositions();
    }

    /// <summary>Makes the number of bolts in use equal to max(joint count - 1, 0).</summary>
    public void BalanceBolts()
    {
        int needed = Math.Max(joints.Count - 1, 0);
        while (_cacheBolts.Count < needed)
        {
            LightningBolt bolt;
            if (_poolBolts.Count > 0)
            {
                bolt = _poolBolts[^1];
                _poolBolts.RemoveAt(_poolBolts.Count - 1);
            }
            else bolt = MakeBolt();
            if (GetComponent<SortingGroup>() is { } group)
            {
                bolt.sortingLayer = group.SortingLayerID;
                bolt.orderInLayer = group.SortingOrder;
            }
            bolt.GameObject.SetActive(true);
            _cacheBolts.Add(bolt);
        }
        while (_cacheBolts.Count > needed)
        {
            var bolt = _cacheBolts[^1];
            _cacheBolts.RemoveAt(_cacheBolts.Count - 1);
            _poolBolts.Add(bolt);
            bolt.GameObject.SetActive(false);
        }
    }

    LightningBolt MakeBolt()
    {
        var parent = Bolts;
        if (boltTemplate == null) return new GameObject(GameObject.World, "bolt", parent).AddComponent<LightningBolt>();
        var bolt = boltTemplate(parent);
        if (bolt.Transform.Parent != parent) bolt.Transform.SetParent(parent, false);
        return bolt;
    }

    /// <summary>Bolt i runs from joint i to joint i + 1.</summary>
    public virtual void UpdatePositions()
    {
        for (int i = 0; i < _cacheBolts.Count && i + 1 < joints.Count; i++)
        {
            _cacheBolts[i].transStart = joints[i];
            _cacheBolts[i].transEnd = joints[i + 1];
        }
    }
}
