namespace Crankset.Platform;

/// <summary>
/// The one place where our left-handed frame (x right, y up, z forward) becomes raylib's
/// right-handed one: every point and direction goes through P(v) = (x, y, −z) and every model
/// matrix through Sz·M·Sz. Mesh vertices are mirrored once at upload (and their triangles
/// reversed there, see GpuCache). Raylib matrices are the
/// transpose of System.Numerics' (column vectors), so matrices are transposed here on the way out.
/// </summary>
internal static class RaylibFrame
{
    static readonly Matrix4x4 Sz = Matrix4x4.CreateScale(1, 1, -1);

    public static Vector3 P(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>Our world matrix (row vectors) to a raylib model matrix for mirrored mesh data.</summary>
    public static Matrix4x4 Model(in Matrix4x4 world) => Matrix4x4.Transpose(Sz * world * Sz);

    /// <summary>A raylib look-at view for a camera at our position and rotation.</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        var f = Vector3.Transform(Vector3.UnitZ, rotation);
        var u = Vector3.Transform(Vector3.UnitY, rotation);
        return Raylib_cs.Raymath.MatrixLookAt(P(position), P(position + f), P(u));
    }

    /// <summary>Our 2D affine UI transform (row vectors) as a raylib matrix for rlMultMatrixf.</summary>
    public static Matrix4x4 Affine(in Matrix3x2 m)
    {
        var n = new Matrix4x4(m.M11, m.M12, 0, 0, m.M21, m.M22, 0, 0, 0, 0, 1, 0, m.M31, m.M32, 0, 1);
        return Matrix4x4.Transpose(n);
    }
}
