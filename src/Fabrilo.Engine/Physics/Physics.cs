/*
 * Finds where rays meet colliders in the scene. Both query styles walk the scene's colliders, skip
 * those that are inactive or masked out, and leave the shape test to each collider's own Raycast.
 * The nearest-hit query narrows its range as it goes, while RaycastAll keeps the full range and
 * sorts at the end. RayBox and RayTriangle are plain geometry without scene access;
 * Bounds.IntersectRay relies on the former.
 */
using System.Numerics;

namespace Fabrilo.Engine;

public struct Ray
{
    public Vector3 Origin;
    Vector3 _direction;

    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        // Unit length makes the distance in GetPoint a world distance: (0, 0, 5) is stored as (0,
        // 0, 1). A zero or NaN direction fails the comparison and becomes +Z instead of being
        // divided by its length.
        _direction = direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : Vector3.UnitZ;
    }

    /// <summary>Always of unit length.</summary>
    public Vector3 Direction
    {
        readonly get => _direction;
        set => _direction = value.LengthSquared() > 0 ? Vector3.Normalize(value) : Vector3.UnitZ;
    }

    public readonly Vector3 GetPoint(float distance) => Origin + _direction * distance;
    public override readonly string ToString() => $"Ray({Origin} -> {_direction})";
}

public struct RaycastHit
{
    public Collider Collider;
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public int TriangleIndex;
    public Vector2 TextureCoord;
    /// <summary>
    /// Reads through Collider, so it is usable only after a query reported a hit; a miss leaves the
    /// hit at its default.
    /// </summary>
    public readonly Node Node => Collider.Node;
    public readonly Transform Transform => Collider.Transform;
}

/// <summary>Ray queries against the colliders of active nodes.</summary>
public static class Physics
{
    public const int DefaultRaycastLayers = ~(1 << Layers.IgnoreRaycast);

    /// <summary>The nearest hit on a collider whose node's layer is in the mask, within the distance.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hit = default;
        var best = maxDistance;
        var found = false;
        foreach (var c in Rendering.SceneQuery.Components<Collider>())
        {
            if (!c.IsActiveAndEnabled || (layerMask & (1 << c.Node.Layer)) == 0) continue;
            // The best distance so far is the limit for the next collider: after a hit at 8, the
            // next is asked only up to 8. At equal distances the later collider wins.
            if (c.Raycast(ray, out var h, best) && h.Distance <= best)
            {
                best = h.Distance;
                hit = h;
                found = true;
            }
        }
        return found;
    }

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(ray, out _, maxDistance, layerMask);

    /// <summary>Every hit along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var hits = new List<RaycastHit>();
        foreach (var c in Rendering.SceneQuery.Components<Collider>())
        {
            if (!c.IsActiveAndEnabled || (layerMask & (1 << c.Node.Layer)) == 0) continue;
            if (c.Raycast(ray, out var h, maxDistance)) hits.Add(h);
        }
        // Each collider adds at most one hit. The sort is not stable, so hits at equal distance
        // come in no fixed order.
        hits.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        return hits.ToArray();
    }

    /// <summary>Slab test; distance 0 when the origin is inside.</summary>
    internal static bool RayBox(Vector3 o, Vector3 d, Vector3 min, Vector3 max, float maxDistance, out float distance)
    {
        // A zero component gives an infinite inverse. With x in -1..1 and d.X = 0, an origin at x
        // = 5 makes both x values -∞, so far is negative and the ray misses.
        var inv = new Vector3(1f / d.X, 1f / d.Y, 1f / d.Z);
        var t1 = (min - o) * inv;
        var t2 = (max - o) * inv;
        var tmin = Vector3.Min(t1, t2);
        var tmax = Vector3.Max(t1, t2);
        // NaN (0 × ∞ for an axis-parallel ray on a slab face) must not widen the interval.
        var near = MathF.Max(MathF.Max(Fix(tmin.X, float.NegativeInfinity), Fix(tmin.Y, float.NegativeInfinity)), Fix(tmin.Z, float.NegativeInfinity));
        var far = MathF.Min(MathF.Min(Fix(tmax.X, float.PositiveInfinity), Fix(tmax.Y, float.PositiveInfinity)), Fix(tmax.Z, float.PositiveInfinity));
        // From z = -5 along +Z, a box over -1..1 gives near 4 and far 6, so distance 4. A box
        // behind the origin has far below 0 and fails the next test.
        distance = MathF.Max(near, 0);
        return far >= distance && distance <= maxDistance;
    }

    static float Fix(float v, float ifNaN) => float.IsNaN(v) ? ifNaN : v;

    /// <summary>Möller–Trumbore, both faces; returns the distance and barycentric u, v.</summary>
    internal static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float t, out float u, out float v)
    {
        t = u = v = 0;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(d, e2);
        var det = Vector3.Dot(e1, p);
        // The determinant nears zero when the ray runs parallel to the triangle or the triangle
        // has no area; dividing by it would blow up. Its sign is ignored, which lets both faces
        // hit.
        if (MathF.Abs(det) < 1e-12f) return false;
        var inv = 1f / det;
        var s = o - a;
        u = Vector3.Dot(s, p) * inv;
        if (u < 0 || u > 1) return false;
        var q = Vector3.Cross(s, e1);
        v = Vector3.Dot(d, q) * inv;
        if (v < 0 || u + v > 1) return false;
        t = Vector3.Dot(e2, q) * inv;
        // t counts in lengths of d and has no upper limit here, so a caller with a maximum
        // distance must compare it itself.
        return t >= 0;
    }
}
