/*
 * Builds, combines and applies 4x4 transforms and projections for column vectors. Element access
 * by row and column reduces to the single-number indexer, and the row and column helpers build on
 * that. Translate, Rotate, Scale and SetTRS all go through TRS. Inverse, transpose, determinant,
 * Equals and the hash are handed to System.Numerics, whose layout is the transpose of this one, so
 * ToNumerics and FromNumerics must stay exact opposites. Products apply the right-hand factor
 * first.
 */
namespace Engine;

/// <summary>
/// A 4x4 matrix acting on column vectors (<c>M * v</c>); field mRC is row R, column C. A transform matrix keeps
/// its translation in the fourth column. Indexing by one number counts down the columns (0..3 is column 0).
/// </summary>
public struct Matrix4x4 : IEquatable<Matrix4x4>
{
    /// <summary>
    /// Declared column by column, in the same order as the single-number index.
    /// </summary>
    public float m00, m10, m20, m30;
    public float m01, m11, m21, m31;
    public float m02, m12, m22, m32;
    public float m03, m13, m23, m33;

    public Matrix4x4(Vector4 column0, Vector4 column1, Vector4 column2, Vector4 column3)
    {
        m00 = column0.x; m10 = column0.y; m20 = column0.z; m30 = column0.w;
        m01 = column1.x; m11 = column1.y; m21 = column1.z; m31 = column1.w;
        m02 = column2.x; m12 = column2.y; m22 = column2.z; m32 = column2.w;
        m03 = column3.x; m13 = column3.y; m23 = column3.z; m33 = column3.w;
    }

    /// <summary>
    /// The initializer leaves the unnamed fields at 0.
    /// </summary>
    public static Matrix4x4 identity => new() { m00 = 1, m11 = 1, m22 = 1, m33 = 1 };
    public static Matrix4x4 zero => default;

    public float this[int row, int column]
    {
        // Row 1, column 3 becomes 1 + 3 * 4 = 13, which is m13. Both arguments must be 0..3, since
        // the range check sees only the combined index.
        readonly get => this[row + column * 4];
        set => this[row + column * 4] = value;
    }

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => m00, 1 => m10, 2 => m20, 3 => m30,
            4 => m01, 5 => m11, 6 => m21, 7 => m31,
            8 => m02, 9 => m12, 10 => m22, 11 => m32,
            12 => m03, 13 => m13, 14 => m23, 15 => m33,
            _ => throw new IndexOutOfRangeException("Invalid matrix index!"),
        };
        set
        {
            switch (index)
            {
                case 0: m00 = value; break; case 1: m10 = value; break; case 2: m20 = value; break; case 3: m30 = value; break;
                case 4: m01 = value; break; case 5: m11 = value; break; case 6: m21 = value; break; case 7: m31 = value; break;
                case 8: m02 = value; break; case 9: m12 = value; break; case 10: m22 = value; break; case 11: m32 = value; break;
                case 12: m03 = value; break; case 13: m13 = value; break; case 14: m23 = value; break; case 15: m33 = value; break;
                default: throw new IndexOutOfRangeException("Invalid matrix index!");
            }
        }
    }

    public readonly Vector4 GetColumn(int i) => new(this[0, i], this[1, i], this[2, i], this[3, i]);
    public readonly Vector4 GetRow(int i) => new(this[i, 0], this[i, 1], this[i, 2], this[i, 3]);
    public void SetColumn(int i, Vector4 c) { this[0, i] = c.x; this[1, i] = c.y; this[2, i] = c.z; this[3, i] = c.w; }
    public void SetRow(int i, Vector4 r) { this[i, 0] = r.x; this[i, 1] = r.y; this[i, 2] = r.z; this[i, 3] = r.w; }

    /// <summary>Translation, then rotation, then scale applied to a point: <c>T * R * S</c>.</summary>
    public static Matrix4x4 TRS(Vector3 pos, Quaternion q, Vector3 s)
    {
        // Expands the quaternion into a rotation matrix, which holds only for a unit quaternion,
        // as nothing normalises it here. A quarter turn about z has z = w = 0.7071, so zz and wz
        // are 1; with unit scale, m00 is 0, m10 is 1 and m01 is -1, which takes the x axis to y.
        float x = q.x, y = q.y, z = q.z, w = q.w;
        float xx = x * x * 2f, yy = y * y * 2f, zz = z * z * 2f;
        float xy = x * y * 2f, xz = x * z * 2f, yz = y * z * 2f;
        float wx = w * x * 2f, wy = w * y * 2f, wz = w * z * 2f;
        Matrix4x4 m;
        // Scale acts first on a point, so each rotation column is multiplied by its own axis's
        // scale. Translation fills the fourth column unscaled.
        m.m00 = (1f - (yy + zz)) * s.x; m.m01 = (xy - wz) * s.y; m.m02 = (xz + wy) * s.z; m.m03 = pos.x;
        m.m10 = (xy + wz) * s.x; m.m11 = (1f - (xx + zz)) * s.y; m.m12 = (yz - wx) * s.z; m.m13 = pos.y;
        m.m20 = (xz - wy) * s.x; m.m21 = (yz + wx) * s.y; m.m22 = (1f - (xx + yy)) * s.z; m.m23 = pos.z;
        // This fixed last row keeps w at 1 for points, which is what MultiplyPoint3x4 takes for
        // granted.
        m.m30 = 0f; m.m31 = 0f; m.m32 = 0f; m.m33 = 1f;
        return m;
    }

    public static Matrix4x4 Translate(Vector3 v) => TRS(v, Quaternion.identity, Vector3.one);
    public static Matrix4x4 Rotate(Quaternion q) => TRS(Vector3.zero, q, Vector3.one);
    public static Matrix4x4 Scale(Vector3 v) => TRS(Vector3.zero, Quaternion.identity, v);

    public void SetTRS(Vector3 pos, Quaternion q, Vector3 s) => this = TRS(pos, q, s);

    public readonly Vector3 MultiplyPoint(Vector3 p)
    {
        float x = m00 * p.x + m01 * p.y + m02 * p.z + m03;
        float y = m10 * p.x + m11 * p.y + m12 * p.z + m13;
        float z = m20 * p.x + m21 * p.y + m22 * p.z + m23;
        float w = m30 * p.x + m31 * p.y + m32 * p.z + m33;
        // The perspective divide, needed for projection matrices. For a transform from TRS w is 1
        // and this changes nothing, so MultiplyPoint3x4 gives the same result with less work. A
        // point with w = 0 yields infinities or NaN rather than an exception.
        w = 1f / w;
        return new(x * w, y * w, z * w);
    }

    /// <summary>Affine point transform (the fourth row is taken as 0 0 0 1).</summary>
    public readonly Vector3 MultiplyPoint3x4(Vector3 p) => new(
        m00 * p.x + m01 * p.y + m02 * p.z + m03,
        m10 * p.x + m11 * p.y + m12 * p.z + m13,
        m20 * p.x + m21 * p.y + m22 * p.z + m23);

    /// <summary>
    /// Leaves out the fourth column, so directions and offsets are rotated and scaled but not
    /// moved. The length changes with the scale.
    /// </summary>
    public readonly Vector3 MultiplyVector(Vector3 v) => new(
        m00 * v.x + m01 * v.y + m02 * v.z,
        m10 * v.x + m11 * v.y + m12 * v.z,
        m20 * v.x + m21 * v.y + m22 * v.z);

    /// <summary>
    /// Each element is a row of a times a column of b, so (a * b) * v equals a * (b * v): b acts
    /// first. For a child transform, the parent's matrix goes on the left.
    /// </summary>
    public static Matrix4x4 operator *(Matrix4x4 a, Matrix4x4 b)
    {
        Matrix4x4 r;
        r.m00 = a.m00 * b.m00 + a.m01 * b.m10 + a.m02 * b.m20 + a.m03 * b.m30;
        r.m01 = a.m00 * b.m01 + a.m01 * b.m11 + a.m02 * b.m21 + a.m03 * b.m31;
        r.m02 = a.m00 * b.m02 + a.m01 * b.m12 + a.m02 * b.m22 + a.m03 * b.m32;
        r.m03 = a.m00 * b.m03 + a.m01 * b.m13 + a.m02 * b.m23 + a.m03 * b.m33;
        r.m10 = a.m10 * b.m00 + a.m11 * b.m10 + a.m12 * b.m20 + a.m13 * b.m30;
        r.m11 = a.m10 * b.m01 + a.m11 * b.m11 + a.m12 * b.m21 + a.m13 * b.m31;
        r.m12 = a.m10 * b.m02 + a.m11 * b.m12 + a.m12 * b.m22 + a.m13 * b.m32;
        r.m13 = a.m10 * b.m03 + a.m11 * b.m13 + a.m12 * b.m23 + a.m13 * b.m33;
        r.m20 = a.m20 * b.m00 + a.m21 * b.m10 + a.m22 * b.m20 + a.m23 * b.m30;
        r.m21 = a.m20 * b.m01 + a.m21 * b.m11 + a.m22 * b.m21 + a.m23 * b.m31;
        r.m22 = a.m20 * b.m02 + a.m21 * b.m12 + a.m22 * b.m22 + a.m23 * b.m32;
        r.m23 = a.m20 * b.m03 + a.m21 * b.m13 + a.m22 * b.m23 + a.m23 * b.m33;
        r.m30 = a.m30 * b.m00 + a.m31 * b.m10 + a.m32 * b.m20 + a.m33 * b.m30;
        r.m31 = a.m30 * b.m01 + a.m31 * b.m11 + a.m32 * b.m21 + a.m33 * b.m31;
        r.m32 = a.m30 * b.m02 + a.m31 * b.m12 + a.m32 * b.m22 + a.m33 * b.m32;
        r.m33 = a.m30 * b.m03 + a.m31 * b.m13 + a.m32 * b.m23 + a.m33 * b.m33;
        return r;
    }

    /// <summary>
    /// Keeps w as computed, without the divide that MultiplyPoint does, so it suits clip space
    /// results.
    /// </summary>
    public static Vector4 operator *(Matrix4x4 m, Vector4 v) => new(
        m.m00 * v.x + m.m01 * v.y + m.m02 * v.z + m.m03 * v.w,
        m.m10 * v.x + m.m11 * v.y + m.m12 * v.z + m.m13 * v.w,
        m.m20 * v.x + m.m21 * v.y + m.m22 * v.z + m.m23 * v.w,
        m.m30 * v.x + m.m31 * v.y + m.m32 * v.z + m.m33 * v.w);

    /// <summary>
    /// The conversions there and back cancel out, so the transpose done in between is the only
    /// change left.
    /// </summary>
    public readonly Matrix4x4 transpose => FromNumericsTransposed(ToNumerics());

    /// <summary>The inverse; a singular matrix gives the zero matrix.</summary>
    public readonly Matrix4x4 inverse =>
        System.Numerics.Matrix4x4.Invert(ToNumerics(), out var inv) ? FromNumerics(inv) : zero;

    public static Matrix4x4 Inverse(Matrix4x4 m) => m.inverse;
    public static Matrix4x4 Transpose(Matrix4x4 m) => m.transpose;

    /// <summary>
    /// A matrix and its transpose have the same determinant, so the other layout needs no
    /// correction.
    /// </summary>
    public readonly float determinant => ToNumerics().GetDeterminant();
    public readonly bool isIdentity => this == identity;

    /// <summary>Translation part of a transform matrix.</summary>
    public readonly Vector3 GetPosition() => new(m03, m13, m23);

    /// <summary>
    /// Rebuilds the rotation from the z axis (column 2) as forward and the y axis (column 1) as up.
    /// A zero z column gives no direction to look along, so identity is returned.
    /// </summary>
    public readonly Quaternion rotation =>
        GetColumn(2) == Vector4.zero ? Quaternion.identity : Quaternion.LookRotation((Vector3)GetColumn(2), (Vector3)GetColumn(1));

    /// <summary>
    /// The lengths of the three axis columns. Lengths carry no sign, so a scale of -2 reads back as
    /// 2.
    /// </summary>
    public readonly Vector3 lossyScale => new(((Vector3)GetColumn(0)).magnitude, ((Vector3)GetColumn(1)).magnitude, ((Vector3)GetColumn(2)).magnitude);

    /// <summary>Perspective projection with a clip space z in [-w, w]; <paramref name="fov"/> is vertical, in degrees.</summary>
    public static Matrix4x4 Perspective(float fov, float aspect, float zNear, float zFar)
    {
        // Half the vertical angle sets the zoom: 90 degrees gives 1 / tan 45 = 1. Only m00 is
        // divided by the aspect, so width follows height.
        float cot = 1f / MathF.Tan(fov * Mathf.Deg2Rad / 2f);
        float depth = zNear - zFar;
        var m = zero;
        m.m00 = cot / aspect;
        m.m11 = cot;
        // Together with m23 this maps the near plane to -1 and the far plane to 1 after the
        // divide. With planes at 1 and 3, m22 is -2 and m23 is -3: z = -1 gives -1 / 1, and z = -3
        // gives 3 / 3.
        m.m22 = (zFar + zNear) / depth;
        m.m23 = 2f * zFar * zNear / depth;
        // Puts -z into w, so the view looks down negative z and distant points shrink in the
        // divide.
        m.m32 = -1f;
        return m;
    }

    public static Matrix4x4 Ortho(float left, float right, float bottom, float top, float zNear, float zFar)
    {
        // Starting from identity keeps w at 1, so size does not depend on depth. Each axis is
        // scaled to a length of 2 and then centred: with left 0 and right 800, x = 200 becomes 0.5
        // - 1 = -0.5. View space looks down negative z, as in Perspective.
        var m = identity;
        m.m00 = 2f / (right - left);
        m.m11 = 2f / (top - bottom);
        m.m22 = -2f / (zFar - zNear);
        m.m03 = -(right + left) / (right - left);
        m.m13 = -(top + bottom) / (top - bottom);
        m.m23 = -(zFar + zNear) / (zFar - zNear);
        return m;
    }

    /// <summary>The same matrix in System.Numerics' row-vector form (the transpose of this layout).</summary>
    public readonly System.Numerics.Matrix4x4 ToNumerics() => new(
        m00, m10, m20, m30,
        m01, m11, m21, m31,
        m02, m12, m22, m32,
        m03, m13, m23, m33);

    /// <summary>
    /// Undoes ToNumerics: each Numerics row becomes a column here, so the translation in M41..M43
    /// lands in m03..m23.
    /// </summary>
    public static Matrix4x4 FromNumerics(in System.Numerics.Matrix4x4 n) => new()
    {
        m00 = n.M11, m10 = n.M12, m20 = n.M13, m30 = n.M14,
        m01 = n.M21, m11 = n.M22, m21 = n.M23, m31 = n.M24,
        m02 = n.M31, m12 = n.M32, m22 = n.M33, m32 = n.M34,
        m03 = n.M41, m13 = n.M42, m23 = n.M43, m33 = n.M44,
    };

    static Matrix4x4 FromNumericsTransposed(in System.Numerics.Matrix4x4 n) => FromNumerics(System.Numerics.Matrix4x4.Transpose(n));

    /// <summary>
    /// Compares column by column with Vector4's operator, whereas Equals uses System.Numerics'
    /// comparison. The hash is taken from the same converted form as Equals, so the two must change
    /// together.
    /// </summary>
    public static bool operator ==(Matrix4x4 a, Matrix4x4 b) =>
        a.GetColumn(0) == b.GetColumn(0) && a.GetColumn(1) == b.GetColumn(1) && a.GetColumn(2) == b.GetColumn(2) && a.GetColumn(3) == b.GetColumn(3);
    public static bool operator !=(Matrix4x4 a, Matrix4x4 b) => !(a == b);

    public readonly bool Equals(Matrix4x4 o) => ToNumerics().Equals(o.ToNumerics());
    public override readonly bool Equals(object? obj) => obj is Matrix4x4 m && Equals(m);
    public override readonly int GetHashCode() => ToNumerics().GetHashCode();
    /// <summary>
    /// Prints one matrix row per line, although the fields are stored by column.
    /// </summary>
    public override readonly string ToString() => FormattableString.Invariant(
        $"{m00:F5}\t{m01:F5}\t{m02:F5}\t{m03:F5}\n{m10:F5}\t{m11:F5}\t{m12:F5}\t{m13:F5}\n{m20:F5}\t{m21:F5}\t{m22:F5}\t{m23:F5}\n{m30:F5}\t{m31:F5}\t{m32:F5}\t{m33:F5}\n");
}
