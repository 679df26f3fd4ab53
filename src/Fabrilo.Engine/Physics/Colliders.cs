/*
 * Answers ray picks against meshes and boxes. Each collider inverts its node's world matrix,
 * carries the ray into local space, tests it there and reports the hit point and normal in world
 * space. Mesh picks go through a TriangleTree, which is cached per mesh and rebuilt once the
 * mesh's Version no longer matches; a box needs a single Physics.RayBox test. Hit distances are in
 * units of the length of ray.Direction, so they are world distances only for a unit direction.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Fabrilo.Engine;

/// <summary>Something rays can hit (see <see cref="Physics.Raycast(Ray, out RaycastHit, float, int)"/>).</summary>
public abstract class Collider : Component
{
    /// <summary>The nearest hit within the distance, in world space.</summary>
    public abstract bool Raycast(Ray ray, out RaycastHit hit, float maxDistance);

    public abstract Bounds Bounds { get; }
}

/// <summary>Picks against the triangles of a mesh (both faces), through a bounding-volume tree built once per mesh.</summary>
public sealed class MeshCollider : Collider
{
    Mesh? _mesh;
    /// <summary>
    /// Tells a mesh set to null from one never set: after an explicit null the getter returns null
    /// instead of falling back to the node's components.
    /// </summary>
    bool _meshSet;

    /// <summary>The mesh to pick against; the node's mesh filter's (or skinned renderer's) mesh unless set.</summary>
    public Mesh? SharedMesh
    {
        get
        {
            if (_meshSet) return _mesh;
            return Node.GetComponent<MeshFilter>()?.SharedMesh ?? Node.GetComponent<SkinnedMeshRenderer>()?.SharedMesh;
        }
        set
        {
            _mesh = value;
            _meshSet = true;
        }
    }

    /// <summary>Kept for the product's settings; picking always uses the exact triangles.</summary>
    public bool Convex;

    public override Bounds Bounds
    {
        get
        {
            var m = SharedMesh;
            // Without a mesh the result is a zero-size box at the node's position.
            return m == null ? new Bounds(Transform.Position, default) : m.Bounds.Transformed(Transform.LocalToWorldMatrix);
        }
    }

    public override bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        var mesh = SharedMesh;
        if (mesh == null || mesh.IsDestroyed || mesh.VertexCount == 0) return false;
        var toWorld = Transform.LocalToWorldMatrix;
        // A matrix with no inverse, such as one with a zero scale on an axis, counts as a miss.
        if (!Matrix4x4.Invert(toWorld, out var toLocal)) return false;
        // The direction is not renormalised, so the ray parameter stays a world distance.
        var o = Vector3.Transform(ray.Origin, toLocal);
        // With a node scale of 2, direction (1,0,0) becomes (0.5,0,0), so a surface 3 local units
        // away is met at t = 6, its world distance.
        var d = Vector3.TransformNormal(ray.Direction, toLocal);
        var bvh = TriangleTree.For(mesh);
        if (!bvh.Raycast(o, d, maxDistance, out var t, out var tri, out var u, out var v)) return false;
        var verts = mesh.Vertices;
        int a = bvh.Indices[tri * 3], b = bvh.Indices[tri * 3 + 1], c = bvh.Indices[tri * 3 + 2];
        var local = Vector3.Cross(verts[b] - verts[a], verts[c] - verts[a]);
        Matrix4x4.Invert(toWorld, out var inv);
        // Normals need the inverse transpose to stay perpendicular under uneven scale: with scale
        // (2,1,1), normal (1,1,0) becomes (0.5,1,0), still at right angles to the edge (1,-1,0),
        // now (2,-1,0).
        var n = Vector3.TransformNormal(local, Matrix4x4.Transpose(inv));
        // Either face can be hit, so the normal is turned to face against the ray.
        if (Vector3.Dot(n, ray.Direction) > 0) n = -n;
        var uvs = mesh.UV;
        // A triangle without area has no normal and gets the reversed ray direction. Texture
        // coordinates are blended with u weighting corner b, v corner c and the remainder a, and
        // stay zero unless there is one per vertex.
        hit = new RaycastHit
        {
            Collider = this,
            Distance = t,
            Point = ray.GetPoint(t),
            Normal = n.LengthSquared() > 0 ? Vector3.Normalize(n) : -ray.Direction,
            TriangleIndex = tri,
            TextureCoord = uvs.Length == verts.Length ? uvs[a] * (1 - u - v) + uvs[b] * u + uvs[c] * v : Vector2.Zero,
        };
        return true;
    }
}

/// <summary>An axis-aligned box in the node's space.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center;
    public Vector3 Size = Vector3.One;

    public override Bounds Bounds => new Bounds(Center, Size).Transformed(Transform.LocalToWorldMatrix);

    public override bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        var toWorld = Transform.LocalToWorldMatrix;
        if (!Matrix4x4.Invert(toWorld, out var toLocal)) return false;
        var o = Vector3.Transform(ray.Origin, toLocal);
        var d = Vector3.TransformNormal(ray.Direction, toLocal);
        var half = Size * 0.5f;
        if (!Physics.RayBox(o, d, Center - half, Center + half, maxDistance, out var t)) return false;
        var p = o + d * t - Center;
        // Scaled by the half size, the hit face's component is the one near 1 in magnitude: half
        // (1,2,3) and p (1,1,0) give (1,0.5,0), hence the X face. The floor avoids dividing by
        // zero on a flat side.
        var q = p / Vector3.Max(half, new Vector3(1e-6f));
        var an = Vector3.Abs(q);
        var ln = an.X >= an.Y && an.X >= an.Z ? new Vector3(MathF.Sign(q.X), 0, 0) : an.Y >= an.Z ? new Vector3(0, MathF.Sign(q.Y), 0) : new Vector3(0, 0, MathF.Sign(q.Z));
        var n = Vector3.TransformNormal(ln, Matrix4x4.Transpose(toLocal));
        hit = new RaycastHit { Collider = this, Distance = t, Point = ray.GetPoint(t), Normal = n.LengthSquared() > 0 ? Vector3.Normalize(n) : -ray.Direction };
        return true;
    }
}

/// <summary>A bounding-volume tree over a mesh's triangles in the mesh's own space.</summary>
internal sealed class TriangleTree
{
    /// <summary>
    /// Weak keys let an unused mesh be collected together with its tree.
    /// </summary>
    static readonly ConditionalWeakTable<Mesh, TriangleTree> Cache = new();

    struct NodeBox
    {
        public Vector3 Min, Max;
        public int Left, Right;   // child indices, Left = -1 for a leaf
        public int Start, Count;
    }

    readonly List<NodeBox> _nodes = new();
    readonly Vector3[] _verts;
    public readonly int[] Indices;
    /// <summary>
    /// Triangle numbers, reordered by Split so that each node's triangles form one contiguous run;
    /// Indices itself keeps its order, so hits report the mesh's own triangle numbers.
    /// </summary>
    int[] _order = [];
    readonly int _version;

    TriangleTree(Mesh mesh)
    {
        _version = mesh.Version;
        _verts = mesh.Vertices;
        Indices = mesh.Triangles;
        Build();
    }

    public static TriangleTree For(Mesh mesh)
    {
        if (Cache.TryGetValue(mesh, out var tree) && tree._version == mesh.Version) return tree;
        tree = new TriangleTree(mesh);
        Cache.AddOrUpdate(mesh, tree);
        return tree;
    }

    void Build()
    {
        var count = Indices.Length / 3;
        _order = new int[count];
        var centroids = new Vector3[count];
        for (var i = 0; i < count; i++)
        {
            _order[i] = i;
            centroids[i] = (V(i, 0) + V(i, 1) + V(i, 2)) / 3f;
        }
        if (count > 0) Split(0, count, centroids);
    }

    /// <summary>
    /// An index outside the vertex array yields the zero vector; the unsigned cast makes negative
    /// indices fail the same single comparison.
    /// </summary>
    Vector3 V(int tri, int k)
    {
        var idx = Indices[tri * 3 + k];
        return (uint)idx < (uint)_verts.Length ? _verts[idx] : Vector3.Zero;
    }

    int Split(int start, int count, Vector3[] centroids)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var cmin = new Vector3(float.MaxValue);
        var cmax = new Vector3(float.MinValue);
        for (var i = start; i < start + count; i++)
        {
            var t = _order[i];
            for (var k = 0; k < 3; k++)
            {
                min = Vector3.Min(min, V(t, k));
                max = Vector3.Max(max, V(t, k));
            }
            cmin = Vector3.Min(cmin, centroids[t]);
            cmax = Vector3.Max(cmax, centroids[t]);
        }
        var index = _nodes.Count;
        // Added before its children, so the root is always node 0, where Raycast starts. It stays
        // a leaf unless the code below links children.
        _nodes.Add(new NodeBox { Min = min, Max = max, Left = -1, Start = start, Count = count });
        if (count <= 4) return index;
        var ext = cmax - cmin;
        var axis = ext.X >= ext.Y && ext.X >= ext.Z ? 0 : ext.Y >= ext.Z ? 1 : 2;
        // Coinciding centroids cannot be separated, so the node stays a leaf whatever its count.
        if (ext[axis] <= 0) return index;
        var span = _order.AsSpan(start, count);
        span.Sort((a, b) => centroids[a][axis].CompareTo(centroids[b][axis]));
        // Halving by count leaves neither side empty and keeps the depth logarithmic: 10 triangles
        // split into 5 and 5, then each 5 into 2 and 3.
        var half = count / 2;
        var left = Split(start, half, centroids);
        var right = Split(start + half, count - half, centroids);
        var n = _nodes[index];
        n.Left = left;
        n.Right = right;
        // NodeBox is a struct and the list returned a copy, so the child links must be written
        // back.
        _nodes[index] = n;
        return index;
    }

    public bool Raycast(Vector3 o, Vector3 d, float maxDistance, out float best, out int bestTri, out float bu, out float bv)
    {
        // Starts as the limit and shrinks with each nearer hit; the strict comparison below means
        // a triangle exactly at maxDistance is not a hit.
        best = maxDistance;
        bestTri = -1;
        bu = bv = 0;
        if (_nodes.Count == 0) return false;
        // Each inner node replaces one entry with two, so the stack grows by at most one per
        // level, and halving keeps the tree far shallower than 128.
        Span<int> stack = stackalloc int[128];
        var sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            var n = _nodes[stack[--sp]];
            // Passing the best distance so far skips boxes that lie wholly behind a hit already
            // found.
            if (!Physics.RayBox(o, d, n.Min, n.Max, best, out _)) continue;
            if (n.Left < 0)
            {
                for (var i = n.Start; i < n.Start + n.Count; i++)
                {
                    var t = _order[i];
                    if (Physics.RayTriangle(o, d, V(t, 0), V(t, 1), V(t, 2), out var dist, out var u, out var v) && dist < best)
                    {
                        best = dist;
                        bestTri = t;
                        bu = u;
                        bv = v;
                    }
                }
                continue;
            }
            if (sp + 2 > stack.Length) continue;
            stack[sp++] = n.Right;
            stack[sp++] = n.Left;
        }
        return bestTri >= 0;
    }
}
