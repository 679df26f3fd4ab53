/*
 * Stores a box as centre and half-size and derives size, minimum and maximum from them on demand.
 * Growing goes through SetMinMax, which turns corners back into the stored form. Ray tests are
 * handed to Physics.RayBox, and Transformed yields a new box without changing this one.
 */
using System.Numerics;

namespace Fabrilo.Engine;

/// <summary>An axis-aligned box by centre and half-size.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 Center;
    public Vector3 Extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        Center = center;
        Extents = size * 0.5f;
    }

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public Vector3 Size
    {
        readonly get => Extents * 2;
        set => Extents = value * 0.5f;
    }

    public readonly Vector3 Min => Center - Extents;
    public readonly Vector3 Max => Center + Extents;

    public void SetMinMax(Vector3 min, Vector3 max)
    {
        Center = (min + max) * 0.5f;
        Extents = (max - min) * 0.5f;
    }

    /// <summary>
    /// A default box is a point at the origin, which counts as content: adding (4, 0, 0) gives
    /// centre (2, 0, 0) and size 4 in x. Start from the first point instead.
    /// </summary>
    public void Encapsulate(Vector3 p) => SetMinMax(Vector3.Min(Min, p), Vector3.Max(Max, p));
    public void Encapsulate(Bounds b) => SetMinMax(Vector3.Min(Min, b.Min), Vector3.Max(Max, b.Max));
    /// <summary>
    /// The amount is added to the full size, half on each side; a negative one shrinks the box.
    /// </summary>
    public void Expand(float amount) => Extents += new Vector3(amount * 0.5f);

    public readonly bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    /// <summary>
    /// Boxes that only touch count as intersecting.
    /// </summary>
    public readonly bool Intersects(Bounds b) =>
        Min.X <= b.Max.X && Max.X >= b.Min.X && Min.Y <= b.Max.Y && Max.Y >= b.Min.Y && Min.Z <= b.Max.Z && Max.Z >= b.Min.Z;

    /// <summary>Distance along the ray to the box (0 when the origin is inside), or false when it misses.</summary>
    public readonly bool IntersectRay(Ray ray, out float distance)
    {
        distance = 0;
        return Physics.RayBox(ray.Origin, ray.Direction, Min, Max, float.MaxValue, out distance);
    }

    /// <summary>The box that holds this box after the transform (all eight corners).</summary>
    public readonly Bounds Transformed(Matrix4x4 m)
    {
        var c = Vector3.Transform(Center, m);
        var ex = Extents;
        // Absolute matrix entries add up each axis's largest reach, giving the eight-corner result
        // without visiting corners. Half-size (1, 1, 1) turned 45° about Z becomes about (1.41,
        // 1.41, 1). Translation moves only the centre, and the matrix must be affine since no
        // divide by w takes place.
        var e = new Vector3(
            MathF.Abs(m.M11) * ex.X + MathF.Abs(m.M21) * ex.Y + MathF.Abs(m.M31) * ex.Z,
            MathF.Abs(m.M12) * ex.X + MathF.Abs(m.M22) * ex.Y + MathF.Abs(m.M32) * ex.Z,
            MathF.Abs(m.M13) * ex.X + MathF.Abs(m.M23) * ex.Y + MathF.Abs(m.M33) * ex.Z);
        return new Bounds { Center = c, Extents = e };
    }

    /// <summary>
    /// Compares floats exactly, so boxes that differ by rounding are unequal.
    /// </summary>
    public readonly bool Equals(Bounds o) => Center == o.Center && Extents == o.Extents;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(Center, Extents);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public override readonly string ToString() => $"Bounds(center {Center}, size {Size})";
}
