/*
 * Stores rotations as four floats and converts them to and from Euler angles, axis and angle, and
 * direction vectors. Both LookRotation overloads end in FromBasis, which turns three perpendicular
 * axes into a quaternion, while Slerp and RotateTowards go through SlerpUnclamped. Rotating a
 * vector and multiplying two quaternions use the components as given, so both expect unit length;
 * the blends, FromBasis and the Euler getter normalize for themselves. A quaternion and its
 * negation describe the same rotation, which Angle allows for by taking the absolute dot product.
 */
namespace Engine;

/// <summary>
/// A rotation. Euler angles are in degrees and applied z, then x, then y (q = qy * qx * qz);
/// <c>a * b</c> applies b first, then a.
/// </summary>
public struct Quaternion : IEquatable<Quaternion>
{
    const float Deg2Rad = MathF.PI / 180f;
    const float Rad2Deg = 180f / MathF.PI;

    public float x, y, z, w;

    public Quaternion(float x, float y, float z, float w) { this.x = x; this.y = y; this.z = z; this.w = w; }

    public static Quaternion identity => new(0, 0, 0, 1);

    /// <summary>
    /// Uses the half angle because rotating a vector applies the quaternion twice: 90 degrees about
    /// y gives h = 45 degrees and (0, 0.7071, 0, 0.7071). An axis that normalizes to zero gives
    /// identity.
    /// </summary>
    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        axis = axis.normalized;
        if (axis.sqrMagnitude == 0f) return identity;
        float h = degrees * Deg2Rad * 0.5f;
        float s = MathF.Sin(h);
        return new(axis.x * s, axis.y * s, axis.z * s, MathF.Cos(h));
    }

    public static Quaternion Euler(float ex, float ey, float ez)
    {
        float hx = ex * Deg2Rad * 0.5f, hy = ey * Deg2Rad * 0.5f, hz = ez * Deg2Rad * 0.5f;
        var qx = new Quaternion(MathF.Sin(hx), 0, 0, MathF.Cos(hx));
        var qy = new Quaternion(0, MathF.Sin(hy), 0, MathF.Cos(hy));
        var qz = new Quaternion(0, 0, MathF.Sin(hz), MathF.Cos(hz));
        // The product order is the Euler convention itself. The getter of eulerAngles is derived
        // from it, so changing one without the other breaks the round trip.
        return qy * qx * qz;
    }

    public static Quaternion Euler(Vector3 e) => Euler(e.x, e.y, e.z);

    /// <summary>Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 eulerAngles
    {
        // Reads the angles from rotation matrix entries; r12 is minus the sine of the x angle.
        // Asin limits x to -90..90 before wrapping, so other inputs come back as an equivalent
        // triple: Euler(100, 0, 0) reads as about (80, 180, 180).
        readonly get
        {
            Normalized(this, out float qx, out float qy, out float qz, out float qw);
            float r12 = 2f * (qy * qz - qw * qx);
            float ax, ay, az;
            if (MathF.Abs(r12) < 0.99999f)
            {
                ax = MathF.Asin(-r12);
                ay = MathF.Atan2(2f * (qx * qz + qw * qy), 1f - 2f * (qx * qx + qy * qy));
                az = MathF.Atan2(2f * (qx * qy + qw * qz), 1f - 2f * (qx * qx + qz * qz));
            }
            else
            {
                // With x within about 0.26 degrees of straight up or down, y and z turn about the
                // same axis and can't be told apart. z is set to 0 and y takes the whole turn:
                // Euler(90, 30, 10) reads as about (90, 20, 0).
                ax = r12 < 0 ? MathF.PI / 2f : -MathF.PI / 2f;
                ay = MathF.Atan2(-2f * (qx * qz - qw * qy), 1f - 2f * (qy * qy + qz * qz));
                az = 0f;
            }
            return new(Wrap(ax * Rad2Deg), Wrap(ay * Rad2Deg), Wrap(az * Rad2Deg));
        }
        set => this = Euler(value);
    }

    static float Wrap(float deg)
    {
        deg %= 360f;
        if (deg < 0f) deg += 360f;
        // Adding 360 to a tiny negative angle can round to exactly 360, which would fall outside
        // [0, 360).
        return deg >= 360f ? 0f : deg;
    }

    /// <summary>
    /// A length near zero yields identity instead of a division by zero, so a default, all-zero
    /// Quaternion normalizes to no rotation.
    /// </summary>
    static void Normalized(Quaternion q, out float x, out float y, out float z, out float w)
    {
        float m = MathF.Sqrt(q.x * q.x + q.y * q.y + q.z * q.z + q.w * q.w);
        if (m < 1e-12f) { x = y = z = 0; w = 1; return; }
        x = q.x / m; y = q.y / m; z = q.z / m; w = q.w / m;
    }

    public readonly Quaternion normalized { get { Normalized(this, out var a, out var b, out var c, out var d); return new(a, b, c, d); } }

    /// <summary>
    /// Dividing the conjugate by the squared length gives the true inverse for non-unit input too;
    /// for a unit quaternion it only flips the signs of x, y and z.
    /// </summary>
    public static Quaternion Inverse(Quaternion q)
    {
        float n = q.x * q.x + q.y * q.y + q.z * q.z + q.w * q.w;
        if (n < 1e-12f) return identity;
        return new(-q.x / n, -q.y / n, -q.z / n, q.w / n);
    }

    public static float Dot(Quaternion a, Quaternion b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    /// <summary>Angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        // Rounding can lift the dot product above 1, where Acos returns NaN, hence the Min.
        float d = MathF.Min(MathF.Abs(Dot(a.normalized, b.normalized)), 1f);
        // Acos gives half the rotation angle, so it is doubled. The cutoff makes angles below
        // about 0.16 degrees read as 0, which RotateTowards takes as having arrived.
        return d > 0.999999f ? 0f : MathF.Acos(d) * 2f * Rad2Deg;
    }

    /// <summary>A rotation whose forward (+z) is <paramref name="forward"/> and whose up leans to <paramref name="up"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        Vector3 f = forward.normalized;
        if (f.sqrMagnitude == 0f) return identity;
        Vector3 r = Vector3.Cross(up, f);
        // Also catches a zero up vector, since the cross product is then zero as well.
        if (r.sqrMagnitude < 1e-12f)
        {
            // up parallel to forward: pick any perpendicular right axis
            r = Vector3.Cross(MathF.Abs(f.y) < 0.999f ? Vector3.up : Vector3.right, f);
        }
        r = r.normalized;
        // f and r are perpendicular unit vectors, so u needs no normalizing. It replaces the
        // caller's up, which need not be perpendicular to forward.
        Vector3 u = Vector3.Cross(f, r);
        return FromBasis(r, u, f);
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.up);

    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        Vector3 a = from.normalized, b = to.normalized;
        float d = Vector3.Dot(a, b);
        if (d >= 1f - 1e-6f) return identity;
        // For opposite directions the cross product and 1 + d both approach zero and leave no
        // axis. Any axis perpendicular to a will do for the half turn; up is used when a lies
        // along x.
        if (d <= -1f + 1e-6f)
        {
            Vector3 axis = Vector3.Cross(Vector3.right, a);
            if (axis.sqrMagnitude < 1e-6f) axis = Vector3.Cross(Vector3.up, a);
            return AngleAxis(180f, axis);
        }
        Vector3 c = Vector3.Cross(a, b);
        // The cross product and 1 + d are the wanted quaternion scaled by twice the half angle's
        // cosine, so normalizing is enough. From right to up: (0, 0, 1, 1) becomes (0, 0, 0.7071,
        // 0.7071), 90 degrees about z.
        return new Quaternion(c.x, c.y, c.z, 1f + d).normalized;
    }

    static Quaternion FromBasis(Vector3 r, Vector3 u, Vector3 f)
    {
        // matrix columns are r, u, f
        float m00 = r.x, m01 = u.x, m02 = f.x;
        float m10 = r.y, m11 = u.y, m12 = f.y;
        float m20 = r.z, m21 = u.z, m22 = f.z;
        float trace = m00 + m11 + m22;
        Quaternion q;
        // Each branch solves first for a component that is large enough to divide by: s is four
        // times that component and, for perpendicular unit axes, at least 2. A half turn about x
        // has trace -1 and takes the next branch with s = 4 and x = 1.
        if (trace > 0f)
        {
            float s = MathF.Sqrt(trace + 1f) * 2f;
            q = new((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            float s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            float s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            float s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }
        return q.normalized;
    }

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Math.Clamp(t, 0f, 1f));

    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        // The library flips one input's sign when the dot product is negative, so the blend takes
        // the shorter way round.
        var r = System.Numerics.Quaternion.Slerp(new(a.x, a.y, a.z, a.w), new(b.x, b.y, b.z, b.w), t);
        return new Quaternion(r.X, r.Y, r.Z, r.W).normalized;
    }

    /// <summary>
    /// Blends the components in a straight line and rescales, so the turning speed is not constant
    /// over t as it is with Slerp.
    /// </summary>
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        var r = System.Numerics.Quaternion.Lerp(new(a.x, a.y, a.z, a.w), new(b.x, b.y, b.z, b.w), t);
        return new Quaternion(r.X, r.Y, r.Z, r.W).normalized;
    }

    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        // The fraction is the allowed part of the whole angle: 90 degrees apart with maxDegrees 30
        // gives t = 1/3. The cap at 1 prevents overshooting the target.
        return angle == 0f ? to : SlerpUnclamped(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    /// <summary>
    /// The result is not rescaled, so rounding builds up over long chains of products; normalized
    /// restores unit length.
    /// </summary>
    public static Quaternion operator *(Quaternion a, Quaternion b) => new(
        a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
        a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
        a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
        a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z);

    public static Vector3 operator *(Quaternion q, Vector3 v)
    {
        // v' = v + 2w(u x v) + 2u x (u x v)
        float ux = q.x, uy = q.y, uz = q.z;
        // (cx, cy, cz) is u x v and the next line crosses u with that, which avoids building a
        // matrix.
        float cx = uy * v.z - uz * v.y, cy = uz * v.x - ux * v.z, cz = ux * v.y - uy * v.x;
        float ccx = uy * cz - uz * cy, ccy = uz * cx - ux * cz, ccz = ux * cy - uy * cx;
        return new(v.x + 2f * (q.w * cx + ccx), v.y + 2f * (q.w * cy + ccy), v.z + 2f * (q.w * cz + ccz));
    }

    /// <summary>
    /// Tolerant comparison for unit quaternions, whereas Equals compares components exactly to
    /// agree with GetHashCode.
    /// </summary>
    public static bool operator ==(Quaternion a, Quaternion b) => Dot(a, b) > 0.999999f;
    public static bool operator !=(Quaternion a, Quaternion b) => !(a == b);

    public readonly bool Equals(Quaternion o) => x.Equals(o.x) && y.Equals(o.y) && z.Equals(o.z) && w.Equals(o.w);
    public override readonly bool Equals(object? obj) => obj is Quaternion q && Equals(q);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);
    public override readonly string ToString() => FormattableString.Invariant($"({x:F5}, {y:F5}, {z:F5}, {w:F5})");
}
