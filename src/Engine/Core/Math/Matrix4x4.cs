/*
 * Builds, combines, applies and inverts 4x4 transforms. TRS is the one place where position,
 * rotation and scale become entries; Translate, Rotate and Scale call it with neutral values for
 * the rest. The product chains transforms, and the Multiply methods then apply the result to
 * points or directions, differing in whether they use the translation column and the bottom row.
 * The inverse undoes a transform, and signals failure by returning the zero matrix instead of
 * throwing.
 */
namespace Engine;

/// <summary>
/// A 4x4 transformation matrix acting on column vectors: <c>m{row}{column}</c>, the translation in
/// the last column. A product <c>a * b</c> applies <c>b</c> first.
/// </summary>
public struct Matrix4x4 : IEquatable<Matrix4x4>
{
    /// <summary>
    /// The fields run row by row, and the indexer numbers them in the same order.
    /// </summary>
    public float m00, m01, m02, m03;
    public float m10, m11, m12, m13;
    public float m20, m21, m22, m23;
    public float m30, m31, m32, m33;

    public static Matrix4x4 identity => new() { m00 = 1, m11 = 1, m22 = 1, m33 = 1 };
    /// <summary>
    /// Also what inverse returns on failure, so callers can compare against it.
    /// </summary>
    public static Matrix4x4 zero => default;

    /// <summary>
    /// Row and column are folded into one number from 0 to 15: row 1, column 2 gives 6, which is
    /// m12. Callers must keep both within 0 to 3, as the exception tests only the folded number.
    /// </summary>
    public float this[int row, int column]
    {
        readonly get => (row * 4 + column) switch
        {
            0 => m00, 1 => m01, 2 => m02, 3 => m03,
            4 => m10, 5 => m11, 6 => m12, 7 => m13,
            8 => m20, 9 => m21, 10 => m22, 11 => m23,
            12 => m30, 13 => m31, 14 => m32, 15 => m33,
            _ => throw new IndexOutOfRangeException(),
        };
        set
        {
            switch (row * 4 + column)
            {
                case 0: m00 = value; break; case 1: m01 = value; break; case 2: m02 = value; break; case 3: m03 = value; break;
                case 4: m10 = value; break; case 5: m11 = value; break; case 6: m12 = value; break; case 7: m13 = value; break;
                case 8: m20 = value; break; case 9: m21 = value; break; case 10: m22 = value; break; case 11: m23 = value; break;
                case 12: m30 = value; break; case 13: m31 = value; break; case 14: m32 = value; break; case 15: m33 = value; break;
                default: throw new IndexOutOfRangeException();
            }
        }
    }

    /// <summary>Scale, then rotate, then translate.</summary>
    public static Matrix4x4 TRS(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        // Expands the quaternion into a rotation matrix, which holds only for a unit quaternion;
        // another length would distort the result. Each column is then multiplied by one scale
        // component, which is what makes the scale act before the rotation. Example: 90 degrees
        // about y has y = w = 0.7071, so yy and wy are 0.5, m00 and m22 become 0, m02 becomes 1
        // and m20 becomes -1, turning +z to +x.
        float x = rotation.x, y = rotation.y, z = rotation.z, w = rotation.w;
        float xx = x * x, yy = y * y, zz = z * z, xy = x * y, xz = x * z, yz = y * z, wx = w * x, wy = w * y, wz = w * z;
        return new Matrix4x4
        {
            m00 = (1 - 2 * (yy + zz)) * scale.x, m01 = 2 * (xy - wz) * scale.y, m02 = 2 * (xz + wy) * scale.z, m03 = position.x,
            m10 = 2 * (xy + wz) * scale.x, m11 = (1 - 2 * (xx + zz)) * scale.y, m12 = 2 * (yz - wx) * scale.z, m13 = position.y,
            m20 = 2 * (xz - wy) * scale.x, m21 = 2 * (yz + wx) * scale.y, m22 = (1 - 2 * (xx + yy)) * scale.z, m23 = position.z,
            m33 = 1,
        };
    }

    public static Matrix4x4 Translate(Vector3 v) => TRS(v, Quaternion.identity, Vector3.one);
    public static Matrix4x4 Rotate(Quaternion q) => TRS(Vector3.zero, q, Vector3.one);
    public static Matrix4x4 Scale(Vector3 v) => TRS(Vector3.zero, Quaternion.identity, v);

    /// <summary>
    /// Each entry is a row of a times a column of b, so order matters. Translate by 1 times Scale
    /// by 2 takes x = 1 to 2 and then 3; with the operands swapped it goes to 2 and then 4.
    /// </summary>
    public static Matrix4x4 operator *(Matrix4x4 a, Matrix4x4 b) => new()
    {
        m00 = a.m00 * b.m00 + a.m01 * b.m10 + a.m02 * b.m20 + a.m03 * b.m30,
        m01 = a.m00 * b.m01 + a.m01 * b.m11 + a.m02 * b.m21 + a.m03 * b.m31,
        m02 = a.m00 * b.m02 + a.m01 * b.m12 + a.m02 * b.m22 + a.m03 * b.m32,
        m03 = a.m00 * b.m03 + a.m01 * b.m13 + a.m02 * b.m23 + a.m03 * b.m33,
        m10 = a.m10 * b.m00 + a.m11 * b.m10 + a.m12 * b.m20 + a.m13 * b.m30,
        m11 = a.m10 * b.m01 + a.m11 * b.m11 + a.m12 * b.m21 + a.m13 * b.m31,
        m12 = a.m10 * b.m02 + a.m11 * b.m12 + a.m12 * b.m22 + a.m13 * b.m32,
        m13 = a.m10 * b.m03 + a.m11 * b.m13 + a.m12 * b.m23 + a.m13 * b.m33,
        m20 = a.m20 * b.m00 + a.m21 * b.m10 + a.m22 * b.m20 + a.m23 * b.m30,
        m21 = a.m20 * b.m01 + a.m21 * b.m11 + a.m22 * b.m21 + a.m23 * b.m31,
        m22 = a.m20 * b.m02 + a.m21 * b.m12 + a.m22 * b.m22 + a.m23 * b.m32,
        m23 = a.m20 * b.m03 + a.m21 * b.m13 + a.m22 * b.m23 + a.m23 * b.m33,
        m30 = a.m30 * b.m00 + a.m31 * b.m10 + a.m32 * b.m20 + a.m33 * b.m30,
        m31 = a.m30 * b.m01 + a.m31 * b.m11 + a.m32 * b.m21 + a.m33 * b.m31,
        m32 = a.m30 * b.m02 + a.m31 * b.m12 + a.m32 * b.m22 + a.m33 * b.m32,
        m33 = a.m30 * b.m03 + a.m31 * b.m13 + a.m32 * b.m23 + a.m33 * b.m33,
    };

    /// <summary>An affine point: the last row is taken as (0, 0, 0, 1).</summary>
    public readonly Vector3 MultiplyPoint3x4(Vector3 p) => new(
        m00 * p.x + m01 * p.y + m02 * p.z + m03,
        m10 * p.x + m11 * p.y + m12 * p.z + m13,
        m20 * p.x + m21 * p.y + m22 * p.z + m23);

    /// <summary>A point through the whole matrix, divided by its w (a projection).</summary>
    public readonly Vector3 MultiplyPoint(Vector3 p)
    {
        // For an affine matrix the bottom row is (0, 0, 0, 1), so w is 1 and the result matches
        // MultiplyPoint3x4.
        float w = m30 * p.x + m31 * p.y + m32 * p.z + m33;
        var v = MultiplyPoint3x4(p);
        // A w of zero has no finite image, so the undivided point is returned to avoid infinities
        // or NaN.
        return w == 0 ? v : v / w;
    }

    /// <summary>A direction: rotation and scale, no translation.</summary>
    public readonly Vector3 MultiplyVector(Vector3 v) => new(
        m00 * v.x + m01 * v.y + m02 * v.z,
        m10 * v.x + m11 * v.y + m12 * v.z,
        m20 * v.x + m21 * v.y + m22 * v.z);

    /// <summary>
    /// Columns 0 to 2 are the images of the x, y and z axes, and column 3 holds the translation; an
    /// index outside 0 to 3 is not valid.
    /// </summary>
    public readonly Vector4 GetColumn(int i) => new(this[0, i], this[1, i], this[2, i], this[3, i]);

    /// <summary>
    /// Swaps rows and columns. For a pure rotation this equals the inverse.
    /// </summary>
    public readonly Matrix4x4 transpose => new()
    {
        m00 = m00, m01 = m10, m02 = m20, m03 = m30,
        m10 = m01, m11 = m11, m12 = m21, m13 = m31,
        m20 = m02, m21 = m12, m22 = m22, m23 = m32,
        m30 = m03, m31 = m13, m32 = m23, m33 = m33,
    };

    /// <summary>The inverse; the zero matrix when there is none.</summary>
    public readonly Matrix4x4 inverse
    {
        get
        {
            // Cofactors by 2x2 sub-determinants of the upper and lower row pairs.
            float s0 = m00 * m11 - m10 * m01, s1 = m00 * m12 - m10 * m02, s2 = m00 * m13 - m10 * m03;
            // The s values are the 2x2 determinants of the top two rows, one for each pair of
            // columns.
            float s3 = m01 * m12 - m11 * m02, s4 = m01 * m13 - m11 * m03, s5 = m02 * m13 - m12 * m03;
            // The c values are the same for the bottom two rows. Each is numbered so that s0 to s5
            // pair with c5 to c0, the minor over the two remaining columns.
            float c5 = m22 * m33 - m32 * m23, c4 = m21 * m33 - m31 * m23, c3 = m21 * m32 - m31 * m22;
            float c2 = m20 * m33 - m30 * m23, c1 = m20 * m32 - m30 * m22, c0 = m20 * m31 - m30 * m21;
            // Sums each top minor times its bottom partner, with alternating signs by column pair.
            // For Scale(2, 4, 5), s0 is 8 and c5 is 5 while the other products vanish, so the
            // determinant is 40, and m00 of the inverse is 4 * 5 / 40 = 0.5.
            float det = s0 * c5 - s1 * c4 + s2 * c3 + s3 * c2 - s4 * c1 + s5 * c0;
            // Catches singular matrices and ones whose entries overflow or hold NaN. Only an exact
            // zero counts as singular, so a merely tiny determinant goes on and yields very large
            // entries.
            if (det == 0 || !float.IsFinite(det)) return zero;
            float k = 1 / det;
            return new Matrix4x4
            {
                m00 = (m11 * c5 - m12 * c4 + m13 * c3) * k,
                m01 = (-m01 * c5 + m02 * c4 - m03 * c3) * k,
                m02 = (m31 * s5 - m32 * s4 + m33 * s3) * k,
                m03 = (-m21 * s5 + m22 * s4 - m23 * s3) * k,
                m10 = (-m10 * c5 + m12 * c2 - m13 * c1) * k,
                m11 = (m00 * c5 - m02 * c2 + m03 * c1) * k,
                m12 = (-m30 * s5 + m32 * s2 - m33 * s1) * k,
                m13 = (m20 * s5 - m22 * s2 + m23 * s1) * k,
                m20 = (m10 * c4 - m11 * c2 + m13 * c0) * k,
                m21 = (-m00 * c4 + m01 * c2 - m03 * c0) * k,
                m22 = (m30 * s4 - m31 * s2 + m33 * s0) * k,
                m23 = (-m20 * s4 + m21 * s2 - m23 * s0) * k,
                m30 = (-m10 * c3 + m11 * c1 - m12 * c0) * k,
                m31 = (m00 * c3 - m01 * c1 + m02 * c0) * k,
                m32 = (-m30 * s3 + m31 * s1 - m32 * s0) * k,
                m33 = (m20 * s3 - m21 * s1 + m22 * s0) * k,
            };
        }
    }

    /// <summary>
    /// Compares with ==, so there is no tolerance, and one NaN entry makes a matrix unequal even to
    /// itself.
    /// </summary>
    public readonly bool Equals(Matrix4x4 o) =>
        m00 == o.m00 && m01 == o.m01 && m02 == o.m02 && m03 == o.m03 &&
        m10 == o.m10 && m11 == o.m11 && m12 == o.m12 && m13 == o.m13 &&
        m20 == o.m20 && m21 == o.m21 && m22 == o.m22 && m23 == o.m23 &&
        m30 == o.m30 && m31 == o.m31 && m32 == o.m32 && m33 == o.m33;

    public override readonly bool Equals(object? obj) => obj is Matrix4x4 m && Equals(m);
    /// <summary>
    /// Hashes only the scale diagonal and the translation. Matrices that differ elsewhere share a
    /// hash, which costs speed in a dictionary but not correctness, since Equals decides.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(m00, m11, m22, m03, m13, m23);
    public static bool operator ==(Matrix4x4 a, Matrix4x4 b) => a.Equals(b);
    public static bool operator !=(Matrix4x4 a, Matrix4x4 b) => !a.Equals(b);
}
