using System.Numerics;

namespace Quillfen.Combat;

public static class CombatMath
{
    /// <summary>Unit vector of <paramref name="v"/>; the zero vector stays zero instead of turning into NaN.</summary>
    public static Vector2 SafeNormalize(Vector2 v)
    {
        float len = v.Length();
        return len > 1e-12f ? v / len : Vector2.Zero;
    }
}
