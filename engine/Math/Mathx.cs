/*
 * Provides stateless scalar and vector helpers for interpolating, stepping, wrapping and rounding.
 * The Lerp overloads, InverseLerp and SmoothStep limit their fraction to [0, 1], while
 * LerpUnclamped extrapolates.
 */
using System.Numerics;

namespace Engine;

/// <summary>The small set of math helpers game code leans on (zero-safe, clamped, ties to even).</summary>
public static class Mathx
{
    public const float Epsilon = 1e-5f;
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>
    /// The tolerance grows with the larger magnitude: 1000 and 1000.0005 match because it is about
    /// 0.001 there. Near zero it shrinks to almost nothing, so 0 and 1e-7 differ.
    /// </summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8);

    public static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;

    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    /// <summary>
    /// Also works when a exceeds b: from 10 to 0, the value 2.5 gives 0.75. Equal ends give 0 and
    /// avoid a division by zero.
    /// </summary>
    public static float InverseLerp(float a, float b, float v) => a == b ? 0f : Clamp01((v - a) / (b - a));

    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    /// <summary>Rounds half to even (banker's rounding), as game balance tables expect.</summary>
    public static int RoundToInt(float v) => (int)MathF.Round(v, MidpointRounding.ToEven);
    public static float Round(float v) => MathF.Round(v, MidpointRounding.ToEven);

    /// <summary>
    /// Negative input wraps upwards: -1 with length 3 gives 2. The length must be positive; zero
    /// yields NaN and a negative one makes Math.Clamp throw. The clamp absorbs rounding error, so
    /// the result can equal length.
    /// </summary>
    public static float Repeat(float t, float length) => Math.Clamp(t - MathF.Floor(t / length) * length, 0f, length);

    public static float PingPong(float t, float length)
    {
        // Folds a double-length cycle back on itself: t = 4 with length 3 stays 4, then becomes 3
        // - |4 - 3| = 2.
        t = Repeat(t, length * 2f);
        return length - MathF.Abs(t - length);
    }

    public static float SmoothStep(float from, float to, float t)
    {
        t = Clamp01(t);
        // The cubic has zero slope at both ends; 0.25 becomes 0.15625.
        t = -2f * t * t * t + 3f * t * t;
        return to * t + from * (1f - t);
    }

    /// <summary>Normalized copy; a (near) zero vector gives zero instead of NaN.</summary>
    public static Vector2 SafeNormalize(this Vector2 v)
    {
        float len = v.Length();
        return len > Epsilon ? v / len : Vector2.Zero;
    }

    public static Vector3 SafeNormalize(this Vector3 v)
    {
        float len = v.Length();
        return len > Epsilon ? v / len : Vector3.Zero;
    }

    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => Vector2.Lerp(a, b, Clamp01(t));
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Clamp01(t));

    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistance)
    {
        Vector2 d = target - current;
        float len = d.Length();
        // Returns the target itself when within reach, so there is no overshoot. The zero test
        // still matters when maxDistance is negative, where the first test fails and d / len would
        // be NaN.
        return len <= maxDistance || len == 0f ? target : current + d / len * maxDistance;
    }

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
    {
        Vector3 d = target - current;
        float len = d.Length();
        return len <= maxDistance || len == 0f ? target : current + d / len * maxDistance;
    }

    public static Vector2 ClampMagnitude(Vector2 v, float max)
    {
        float len = v.Length();
        // Shortens only, keeping direction: (3, 4) with max 1 gives (0.6, 0.8).
        return len > max && len > 0 ? v / len * max : v;
    }

    /// <summary>Signed angle in degrees from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static float SignedAngle(Vector2 from, Vector2 to) =>
        MathF.Atan2(from.X * to.Y - from.Y * to.X, Vector2.Dot(from, to)) * Rad2Deg;

    public static Vector2 Xy(this Vector3 v) => new(v.X, v.Y);
    public static Vector3 ToVector3(this Vector2 v, float z = 0f) => new(v.X, v.Y, z);

    /// <summary>
    /// Positive angles turn X towards Y, the same sign as SignedAngle: (1, 0) by 90 gives about (0,
    /// 1).
    /// </summary>
    public static Vector2 Rotate(this Vector2 v, float degrees)
    {
        float r = degrees * Deg2Rad, c = MathF.Cos(r), s = MathF.Sin(r);
        return new(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }
}
