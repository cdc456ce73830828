/*
 * Observable 2D vector cell: a set within about 1e-5 of the stored vector is dropped, without
 * storing or raising.
 */
using System.Numerics;

namespace BraskTools.Data;

public class ValueVector2 : ValueGeneric<Vector2>, IDebugProperty
{
    // the single-precision square of 1e-5
    const float SqrThreshold = 9.9999994e-11f;

    public override bool CompareEqual(Vector2 t1, Vector2 t2)
    {
        float dx = t1.X - t2.X, dy = t1.Y - t2.Y;
        return dx * dx + dy * dy < SqrThreshold;
    }

    public string GetDebugValue() => "{ " + DebugText.Round(Value.X, 2) + " , " + DebugText.Round(Value.Y, 2) + " }";

    /// <summary>
    /// The zero vector counts as a value too.
    /// </summary>
    public bool HasValue() => true;
}
