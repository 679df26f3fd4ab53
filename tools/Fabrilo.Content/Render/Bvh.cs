/*
 * Finds the nearest triangle along a ray and supplies repeatable direction sets for shooting such
 * rays. The constructor computes boxes and centroids, splits the triangles recursively into a flat
 * node array, then stores them in leaf order for Intersect to walk with an explicit stack. The
 * tree does not change after construction, and a query keeps its working state in locals. Sampling
 * shares no state with the tree; it fills a caller's span with directions that suit Intersect or
 * Occluded.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Fabrilo.Content.Render;

/// <summary>A bounding volume tree over world-space triangles, for occlusion and light-gathering rays.</summary>
public sealed class Bvh
{
    struct Node
    {
        public Vector3 Min, Max;
        /// <summary>
        /// An inner node has Count 0 and stores just its left child, as the right one sits at Left
        /// + 1.
        /// </summary>
        public int Left, Count; // Count > 0: leaf with triangles [Left, Left + Count)
    }

    readonly Vector3[] mA, mE1, mE2;
    readonly int[] mTriId;
    readonly Node[] mNodes;
    int mNodeCount;

    public readonly int TriangleCount;

    /// <summary>Triangles as corner triples; ids let hits be traced back to their mesh and corner values.</summary>
    public Bvh(IReadOnlyList<Vector3> a, IReadOnlyList<Vector3> b, IReadOnlyList<Vector3> c)
    {
        int n = a.Count;
        TriangleCount = n;
        var centroid = new Vector3[n];
        var tmin = new Vector3[n]; var tmax = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            tmin[i] = Vector3.Min(a[i], Vector3.Min(b[i], c[i]));
            tmax[i] = Vector3.Max(a[i], Vector3.Max(b[i], c[i]));
            centroid[i] = (tmin[i] + tmax[i]) * 0.5f;
        }
        var order = Enumerable.Range(0, n).ToArray();
        // Each split leaves both halves non-empty, so n triangles need at most 2n - 1 nodes.
        mNodes = new Node[Math.Max(1, 2 * n)];
        mNodeCount = 1;
        Build(0, order, 0, n, centroid, tmin, tmax);
        mA = new Vector3[n]; mE1 = new Vector3[n]; mE2 = new Vector3[n]; mTriId = new int[n];
        for (int i = 0; i < n; i++)
        {
            // Build has permuted order by now, so this copy must follow it: leaf ranges index
            // these arrays, and mTriId leads back to the caller's index.
            int t = order[i];
            mA[i] = a[t]; mE1[i] = b[t] - a[t]; mE2[i] = c[t] - a[t]; mTriId[i] = t;
        }
    }

    void Build(int node, int[] order, int start, int count, Vector3[] centroid, Vector3[] tmin, Vector3[] tmax)
    {
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        var cmin = new Vector3(float.MaxValue); var cmax = new Vector3(float.MinValue);
        for (int i = start; i < start + count; i++)
        {
            int t = order[i];
            min = Vector3.Min(min, tmin[t]); max = Vector3.Max(max, tmax[t]);
            cmin = Vector3.Min(cmin, centroid[t]); cmax = Vector3.Max(cmax, centroid[t]);
        }
        mNodes[node].Min = min; mNodes[node].Max = max;
        if (count <= 4) { mNodes[node].Left = start; mNodes[node].Count = count; return; }
        var ext = cmax - cmin;
        // X needs a strict lead, so extents (2, 2, 1) pick Y.
        int axis = ext.X > ext.Y && ext.X > ext.Z ? 0 : ext.Y > ext.Z ? 1 : 2;
        float Axis(Vector3 v) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;
        float split = Axis(cmin) + Axis(ext) * 0.5f;
        // Slots from start up to mid hold centroids below the split. Centroids at 0, 1, 2, 3 and
        // 10 split at 5, giving four on the left and one on the right.
        int mid = start;
        for (int i = start; i < start + count; i++)
            if (Axis(centroid[order[i]]) < split) { (order[i], order[mid]) = (order[mid], order[i]); mid++; }
        // Five equal centroids have zero extent, so none lies below the split and the recursion
        // would not end; splitting by count gives 2 and 3.
        if (mid == start || mid == start + count)
        {
            // All centroids on one side: split by count (stable, so the tree is the same on every run).
            Array.Sort(order, start, count, Comparer<int>.Create((x, y) =>
            {
                int c = Axis(centroid[x]).CompareTo(Axis(centroid[y]));
                return c != 0 ? c : x.CompareTo(y);
            }));
            mid = start + count / 2;
        }
        // Both child slots are reserved before recursing, because the left subtree takes further
        // slots and the pair must stay adjacent.
        int left = mNodeCount; mNodeCount += 2;
        mNodes[node].Left = left; mNodes[node].Count = 0;
        Build(left, order, start, mid - start, centroid, tmin, tmax);
        Build(left + 1, order, mid, start + count - mid, centroid, tmin, tmax);
    }

    /// <summary>Nearest hit along the ray within maxT: triangle id and barycentric u, v; -1 when none.</summary>
    public int Intersect(Vector3 origin, Vector3 dir, float maxT, out float t, out float bu, out float bv)
    {
        // t doubles as the search limit: each hit shortens it, so farther boxes and triangles drop
        // out. It counts in lengths of dir, and stays maxT on a miss.
        t = maxT; bu = bv = 0;
        int hit = -1;
        var inv = new Vector3(1 / dir.X, 1 / dir.Y, 1 / dir.Z);
        // An inner node swaps one entry for two, so 64 slots cover a tree of up to 63 levels below
        // the root.
        Span<int> stack = stackalloc int[64];
        int sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            ref var node = ref mNodes[stack[--sp]];
            if (!Slab(node.Min, node.Max, origin, inv, t)) continue;
            if (node.Count > 0)
            {
                for (int i = node.Left; i < node.Left + node.Count; i++)
                    if (Triangle(i, origin, dir, t, out float tt, out float u, out float v)) { t = tt; bu = u; bv = v; hit = mTriId[i]; }
            }
            else
            {
                stack[sp++] = node.Left;
                stack[sp++] = node.Left + 1;
            }
        }
        return hit;
    }

    public bool Occluded(Vector3 origin, Vector3 dir, float maxT) => Intersect(origin, dir, maxT, out _, out _, out _) >= 0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool Slab(Vector3 min, Vector3 max, Vector3 o, Vector3 inv, float tmax)
    {
        var t0 = (min - o) * inv; var t1 = (max - o) * inv;
        var lo = Vector3.Min(t0, t1); var hi = Vector3.Max(t0, t1);
        // The 0 rejects boxes behind the origin and lets a ray that starts inside a box enter at
        // once.
        float enter = MathF.Max(MathF.Max(lo.X, lo.Y), MathF.Max(lo.Z, 0));
        float exit = MathF.Min(MathF.Min(hi.X, hi.Y), MathF.Min(hi.Z, tmax));
        return enter <= exit;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    bool Triangle(int i, Vector3 o, Vector3 d, float tmax, out float t, out float u, out float v)
    {
        t = u = v = 0;
        var e1 = mE1[i]; var e2 = mE2[i];
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        // A tiny determinant means a ray parallel to the triangle or a degenerate triangle.
        // Testing the absolute value lets both faces be hit.
        if (MathF.Abs(det) < 1e-12f) return false;
        float invDet = 1 / det;
        var s = o - mA[i];
        // For corners (0,0,0), (1,0,0), (0,1,0) and a ray from (0.25, 0.25, 1) along -Z, det is 1,
        // u and v are 0.25 and t is 1.
        u = Vector3.Dot(s, p) * invDet;
        if (u < 0 || u > 1) return false;
        var q = Vector3.Cross(s, e1);
        v = Vector3.Dot(d, q) * invDet;
        if (v < 0 || u + v > 1) return false;
        t = Vector3.Dot(e2, q) * invDet;
        return t > 1e-4f && t < tmax;
    }
}

/// <summary>Stratified direction sampling, the same pattern for every run.</summary>
public static class Sampling
{
    /// <summary>Cosine-weighted directions about n from a k × k stratified grid, rotated per vertex by `spin`.</summary>
    public static void CosineDirections(Vector3 n, int k, float spin, Span<Vector3> dirs)
    {
        // The cross product with Y vanishes as n nears vertical, so X takes over there. n must
        // have unit length.
        var t = MathF.Abs(n.Y) < 0.99f ? Vector3.Normalize(Vector3.Cross(Vector3.UnitY, n)) : Vector3.UnitX;
        var b = Vector3.Cross(n, t);
        int idx = 0;
        for (int j = 0; j < k; j++)
            for (int i = 0; i < k; i++)
            {
                float u1 = (i + Jit(i, j, 0)) / k, u2 = (j + Jit(i, j, 1)) / k;
                // Points spread evenly over a disc and lifted onto the hemisphere are
                // cosine-weighted: u1 = 0.36 gives r = 0.6 and z = 0.8.
                float r = MathF.Sqrt(u1), phi = u2 * MathF.Tau + spin;
                float x = r * MathF.Cos(phi), y = r * MathF.Sin(phi), z = MathF.Sqrt(MathF.Max(0, 1 - u1));
                dirs[idx++] = t * x + b * y + n * z;
            }
    }

    /// <summary>
    /// Doubling j and adding c gives the two coordinates of a cell separate hash inputs.
    /// </summary>
    static float Jit(int i, int j, int c) => (Core.Hash.U(i, j * 2 + c, 0x51) >> 8) * (1f / (1 << 24));
}
