/*
 * Turns transform poses into matrices that skinning can multiply and apply to points.
 */
using Engine;
using M4 = System.Numerics.Matrix4x4;

namespace Bone2D;

/// <summary>Row-vector matrices of transforms (v' = v × M), built from the transform's public pose.</summary>
internal static class Matrices
{
    public static M4 LocalToWorld(Transform t)
    {
        var x = t.TransformVector(Vector3.right);
        var y = t.TransformVector(Vector3.up);
        var z = t.TransformVector(Vector3.forward);
        var p = t.position;
        // The images of the three axes form the first three rows and the position the fourth, as
        // row vectors require; a product therefore applies its left factor first.
        return new M4(x.x, x.y, x.z, 0, y.x, y.y, y.z, 0, z.x, z.y, z.z, 0, p.x, p.y, p.z, 1);
    }

    public static M4 WorldToLocal(Transform t)
    {
        M4.Invert(LocalToWorld(t), out var inv);
        return inv;
    }

    public static Vector3 Apply(in M4 m, Vector3 v)
        => new(v.x * m.M11 + v.y * m.M21 + v.z * m.M31 + m.M41, v.x * m.M12 + v.y * m.M22 + v.z * m.M32 + m.M42, v.x * m.M13 + v.y * m.M23 + v.z * m.M33 + m.M43);
}
