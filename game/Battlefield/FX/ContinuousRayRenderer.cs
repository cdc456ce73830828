using System.Numerics;
using Engine;

namespace Quillfen.Combat.FX;

/// <summary>
/// A chain of bolts through joints that follow scene objects: one bolt per pair of consecutive joints.
/// This holds the chain the beam brains set; the bolts' meshes are drawn by the lightning renderer.
/// </summary>
public class ContinuousRayRenderer : Component
{
    /// <summary>The objects the joints follow, in chain order.</summary>
    public readonly List<GameObject> joints = new();
    /// <summary>Each joint's offset from its object.</summary>
    public readonly List<Vector3> offsets = new();

    /// <summary>Bolts the chain needs: one per joint pair.</summary>
    public int BoltCount => Math.Max(joints.Count - 1, 0);

    /// <summary>Replaces the chain; an empty list clears the beam.</summary>
    public virtual void SetJoints(IReadOnlyList<GameObject> targets, IReadOnlyList<Vector3> jointOffsets)
    {
        joints.Clear();
        offsets.Clear();
        for (int i = 0; i < targets.Count; i++)
        {
            joints.Add(targets[i]);
            offsets.Add(i < jointOffsets.Count ? jointOffsets[i] : Vector3.Zero);
        }
    }

    /// <summary>Where joint <paramref name="i"/> stands now: its object's world position plus its offset.</summary>
    public Vector3 JointPosition(int i) => joints[i].Transform.Position + offsets[i];
}
