using System.Numerics;
using BraskTools;
using Engine;

namespace Quillfen;

/// <summary>The field's two bounding rectangles: the combat zone units stay in, the outer zone projectiles fly in.</summary>
public class BattleGround : Component
{
    public MapBounds combatZone;
    public MapBounds outerZone;

    /// <summary>The battle ground of the running scene, kept so a unit's step needs no lookup.</summary>
    public static BattleGround? Current { get; private set; }

    protected override void Awake()
    {
        Current = this;
        SingletonUtils.Add(this);
    }

    protected override void OnDestroy()
    {
        if (Current == this) Current = null;
    }

    [Serializable]
    public struct MapBounds
    {
        public const float TOLERANCE = 0.2f;

        public float top;
        public float bottom;
        public float left;
        public float right;

        public MapBounds(float top, float bottom, float left, float right)
        {
            this.top = top;
            this.bottom = bottom;
            this.left = left;
            this.right = right;
        }

        public readonly bool OutOfBounds(Vector2 pos) => pos.X < left || pos.X > right || pos.Y < bottom || pos.Y > top;

        // min of max rather than Math.Clamp: badly authored zones (left > right) must not throw mid-battle
        public readonly Vector2 ClampPosition(Vector2 pos) => new(
            MathF.Min(MathF.Max(pos.X, left - TOLERANCE), right + TOLERANCE),
            MathF.Min(MathF.Max(pos.Y, bottom - TOLERANCE), top + TOLERANCE));
    }

    /// <summary>Takes the zones from the child markers "Top", "Bottom", "Left", "Right" and the same with an "o".</summary>
    public void Refresh()
    {
        combatZone = FromMarkers("Top", "Bottom", "Left", "Right", combatZone);
        outerZone = FromMarkers("oTop", "oBottom", "oLeft", "oRight", outerZone);
    }

    MapBounds FromMarkers(string top, string bottom, string left, string right, MapBounds fallback)
    {
        var t = Transform;
        return new MapBounds(
            t.Find(top)?.Position.Y ?? fallback.top,
            t.Find(bottom)?.Position.Y ?? fallback.bottom,
            t.Find(left)?.Position.X ?? fallback.left,
            t.Find(right)?.Position.X ?? fallback.right);
    }
}
