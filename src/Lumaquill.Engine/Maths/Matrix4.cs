/*
 * Transforms for points, directions and homogeneous vectors, built on the System.Numerics matrix.
 * Callers see column vectors while the single stored field holds the transpose, so crossing
 * between the two swaps either the indices or the order of a product. Factories and products work
 * on the stored form directly, while the indexer and the members built on it read through the
 * swap. The struct is immutable, so operations return new values.
 */
using System.Numerics;

namespace Lumaquill.Engine.Maths;

/// <summary>
/// 4x4 matrix in column-vector form (p' = M p), indexed [row, column]; translation in column 3.
/// Stored as the transpose of <see cref="Matrix4x4"/>, which uses row vectors, so its SIMD code is reused.
/// </summary>
public readonly struct Matrix4 : IEquatable<Matrix4>
{
    // Row-vector form: Numerics = transpose(this).
    internal readonly Matrix4x4 Numerics;

    /// <summary>
    /// Expects the already transposed, row-vector form; a column-vector matrix passed here would
    /// have its rows and columns exchanged.
    /// </summary>
    internal Matrix4(Matrix4x4 rowVectorForm) => Numerics = rowVectorForm;

    public static Matrix4 Identity => new(Matrix4x4.Identity);

    public float this[int row, int col] => Numerics[col, row];

    public static Matrix4 FromRows(ReadOnlySpan<float> rowMajor16)
    {
        if (rowMajor16.Length != 16) throw new ArgumentException("A matrix needs 16 values.", nameof(rowMajor16));
        // Matrix4x4 takes its arguments row by row, so reading every fourth value transposes on
        // the way in: translation inputs 3, 7 and 11 land in the last row.
        var m = new Matrix4x4(
            rowMajor16[0], rowMajor16[4], rowMajor16[8], rowMajor16[12],
            rowMajor16[1], rowMajor16[5], rowMajor16[9], rowMajor16[13],
            rowMajor16[2], rowMajor16[6], rowMajor16[10], rowMajor16[14],
            rowMajor16[3], rowMajor16[7], rowMajor16[11], rowMajor16[15]);
        return new Matrix4(m);
    }

    public float[] ToRowMajorArray()
    {
        var a = new float[16];
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                a[r * 4 + c] = this[r, c];
        return a;
    }

    public Vector4 GetColumn(int c) => new(this[0, c], this[1, c], this[2, c], this[3, c]);
    public Vector4 GetRow(int r) => new(this[r, 0], this[r, 1], this[r, 2], this[r, 3]);

    /// <summary>
    /// Row vectors meet the leftmost factor first, so this scales, then rotates, then translates.
    /// </summary>
    public static Matrix4 TRS(Vector3 t, Quaternion r, Vector3 s) =>
        new(Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(r) * Matrix4x4.CreateTranslation(t));

    public static Matrix4 Translate(Vector3 t) => new(Matrix4x4.CreateTranslation(t));
    public static Matrix4 Rotate(Quaternion r) => new(Matrix4x4.CreateFromQuaternion(r));
    public static Matrix4 Scale(Vector3 s) => new(Matrix4x4.CreateScale(s));

    /// <summary>a * b applies b first.</summary>
    public static Matrix4 operator *(Matrix4 a, Matrix4 b) => new(b.Numerics * a.Numerics);

    /// <summary>
    /// Inverting the transpose gives the transpose of the inverse, so no extra swap is needed. A
    /// singular matrix yields all zeros, not an exception.
    /// </summary>
    public Matrix4 Inverse => Matrix4x4.Invert(Numerics, out var inv) ? new Matrix4(inv) : new Matrix4(default);

    public Matrix4 Transpose => new(Matrix4x4.Transpose(Numerics));

    public Vector3 MultiplyPoint(Vector3 p)
    {
        var v = Vector4.Transform(new Vector4(p, 1f), Numerics);
        // An affine matrix gives W = 1 and needs no division. When W is almost zero the undivided
        // XYZ is returned, as dividing would overflow or produce huge values.
        return Math.Abs(v.W) > 1e-12f && v.W != 1f ? new Vector3(v.X, v.Y, v.Z) / v.W : new Vector3(v.X, v.Y, v.Z);
    }

    /// <summary>Affine point transform (ignores the projective row).</summary>
    public Vector3 MultiplyPoint3x4(Vector3 p) => Vector3.Transform(p, Numerics);

    public Vector3 MultiplyVector(Vector3 v) => Vector3.TransformNormal(v, Numerics);

    public Vector4 Multiply(Vector4 v) => Vector4.Transform(v, Numerics);

    public Vector3 Translation => new(this[0, 3], this[1, 3], this[2, 3]);

    /// <summary>Rotation of the upper 3x3 block, scale removed.</summary>
    public Quaternion Rotation
    {
        get
        {
            // Dividing each column by its length strips the scale, since FromBasis needs unit
            // axes; a zero-scaled axis stays a zero column.
            var c0 = MathUtil.Normalize(new Vector3(this[0, 0], this[1, 0], this[2, 0]));
            var c1 = MathUtil.Normalize(new Vector3(this[0, 1], this[1, 1], this[2, 1]));
            var c2 = MathUtil.Normalize(new Vector3(this[0, 2], this[1, 2], this[2, 2]));
            return MathUtil.FromBasis(c0, c1, c2);
        }
    }

    /// <summary>Lengths of the first three columns.</summary>
    public Vector3 LossyScale => new(
        new Vector3(this[0, 0], this[1, 0], this[2, 0]).Length(),
        new Vector3(this[0, 1], this[1, 1], this[2, 1]).Length(),
        new Vector3(this[0, 2], this[1, 2], this[2, 2]).Length());

    public bool Equals(Matrix4 other) => Numerics.Equals(other.Numerics);
    public override bool Equals(object? obj) => obj is Matrix4 m && Equals(m);
    public override int GetHashCode() => Numerics.GetHashCode();
    public static bool operator ==(Matrix4 a, Matrix4 b) => a.Equals(b);
    public static bool operator !=(Matrix4 a, Matrix4 b) => !a.Equals(b);
    /// <summary>
    /// Prints the stored transpose, so translation shows up in the fourth row.
    /// </summary>
    public override string ToString() => Numerics.ToString();
}
