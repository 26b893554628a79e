/*
 * Provides 2D float arithmetic as a mutable value type whose operators and static helpers return
 * new vectors; only Set, the indexer and the fields change one in place. Length-based members
 * build on sqrMagnitude, which avoids the square root when lengths are only compared. Equality
 * comes in two forms, a tolerant operator and an exact Equals.
 */
namespace Engine;

/// <summary>A 2-component vector (screen pixels, texture coordinates, gestures).</summary>
public struct Vector2 : IEquatable<Vector2>
{
    public float x, y;

    public Vector2(float x, float y) { this.x = x; this.y = y; }

    public static Vector2 zero => new(0, 0);
    public static Vector2 one => new(1, 1);
    public static Vector2 up => new(0, 1);
    public static Vector2 down => new(0, -1);
    public static Vector2 left => new(-1, 0);
    public static Vector2 right => new(1, 0);

    public float this[int i]
    {
        readonly get => i switch { 0 => x, 1 => y, _ => throw new IndexOutOfRangeException("Invalid Vector2 index!") };
        set { if (i == 0) x = value; else if (i == 1) y = value; else throw new IndexOutOfRangeException("Invalid Vector2 index!"); }
    }

    public readonly float sqrMagnitude => x * x + y * y;
    public readonly float magnitude => MathF.Sqrt(sqrMagnitude);
    /// <summary>
    /// Lengths of 1e-5 or less give zero instead of dividing by a value near zero, so callers can't
    /// count on a unit result.
    /// </summary>
    public readonly Vector2 normalized { get { float m = magnitude; return m > 1e-5f ? this / m : zero; } }
    public void Set(float nx, float ny) { x = nx; y = ny; }

    public static float Dot(Vector2 a, Vector2 b) => a.x * b.x + a.y * b.y;
    public static float Distance(Vector2 a, Vector2 b) => (a - b).magnitude;
    /// <summary>
    /// t is clamped, so 1.5 gives b rather than a point beyond it.
    /// </summary>
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) { t = Math.Clamp(t, 0f, 1f); return new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t); }
    public static Vector2 Scale(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);
    /// <summary>
    /// Unsigned, 0 to 180 degrees: from (1, 0), both (0, 1) and (0, -1) give 90. A zero vector
    /// gives 0.
    /// </summary>
    public static float Angle(Vector2 from, Vector2 to)
    {
        float denom = MathF.Sqrt(from.sqrMagnitude * to.sqrMagnitude);
        if (denom < 1e-15f) return 0f;
        // The clamp keeps rounding from pushing the cosine past 1, where Acos returns NaN.
        return MathF.Acos(Math.Clamp(Dot(from, to) / denom, -1f, 1f)) * (180f / MathF.PI);
    }

    public static Vector2 operator +(Vector2 a, Vector2 b) => new(a.x + b.x, a.y + b.y);
    public static Vector2 operator -(Vector2 a, Vector2 b) => new(a.x - b.x, a.y - b.y);
    public static Vector2 operator -(Vector2 a) => new(-a.x, -a.y);
    public static Vector2 operator *(Vector2 a, float d) => new(a.x * d, a.y * d);
    public static Vector2 operator *(float d, Vector2 a) => new(a.x * d, a.y * d);
    public static Vector2 operator /(Vector2 a, float d) => new(a.x / d, a.y / d);
    /// <summary>
    /// The limit is a squared length, so vectors less than about 1e-5 apart are equal.
    /// </summary>
    public static bool operator ==(Vector2 a, Vector2 b) => (a - b).sqrMagnitude < 9.99999944e-11f;
    public static bool operator !=(Vector2 a, Vector2 b) => !(a == b);

    /// <summary>
    /// Exact, unlike ==, because tolerant equality could not agree with GetHashCode: (1, 0) and
    /// (1.000001, 0) are == but not Equals.
    /// </summary>
    public readonly bool Equals(Vector2 o) => x.Equals(o.x) && y.Equals(o.y);
    public override readonly bool Equals(object? obj) => obj is Vector2 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(x, y);
    public override readonly string ToString() => FormattableString.Invariant($"({x:F2}, {y:F2})");
}
