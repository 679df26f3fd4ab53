/*
 * Builds the basic shapes procedurally and wraps them in ready-to-draw nodes. Create takes its
 * mesh from SharedMesh, which caches one per kind under a lock and calls CreateMesh on a miss. The
 * shape methods fill a Builder, mostly through Patch, and Build turns its lists into a Mesh with
 * tangents. Builder.Tri settles the winding from the normals, so shape code need not order its
 * corners.
 */
using System.Numerics;

namespace Fabrilo.Engine;

public enum PrimitiveType { Quad, Cube, Plane, Sphere }

/// <summary>
/// Ready-made meshes and nodes. Quad: 1 × 1 in XY facing -Z; cube: 1 unit; plane: 10 × 10 in XZ facing +Y;
/// sphere: diameter 1. Nodes get a mesh filter, a renderer with a "Standard" material and a mesh collider.
/// </summary>
public static class Primitives
{
    static readonly Dictionary<PrimitiveType, Mesh> Shared = new();

    public static Node Create(PrimitiveType type, Node? parent = null)
    {
        var node = new Node(type.ToString(), parent);
        node.AddComponent<MeshFilter>().SharedMesh = SharedMesh(type);
        node.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Standard")!) { Name = "Default-Material" };
        node.AddComponent<MeshCollider>();
        return node;
    }

    /// <summary>One mesh per kind, shared by every primitive node (do not change it; copy it first).</summary>
    public static Mesh SharedMesh(PrimitiveType type)
    {
        lock (Shared)
        {
            // A cached mesh that someone destroyed is replaced here, so later nodes do not receive
            // a dead one.
            if (Shared.TryGetValue(type, out var m) && !m.IsDestroyed) return m;
            m = CreateMesh(type);
            Shared[type] = m;
            return m;
        }
    }

    /// <summary>
    /// Makes a new mesh on each call, outside the cache, so the caller may change it. Any value
    /// other than the first three kinds gives a sphere.
    /// </summary>
    public static Mesh CreateMesh(PrimitiveType type) => type switch
    {
        PrimitiveType.Quad => Quad(),
        PrimitiveType.Cube => Cube(),
        PrimitiveType.Plane => Plane(10, 10),
        _ => Sphere(24, 16),
    };

    sealed class Builder
    {
        public readonly List<Vector3> V = new();
        public readonly List<Vector3> N = new();
        public readonly List<Vector2> UV = new();
        public readonly List<int> T = new();

        public int Add(Vector3 p, Vector3 n, Vector2 uv)
        {
            V.Add(p);
            N.Add(n);
            UV.Add(uv);
            return V.Count - 1;
        }

        /// <summary>A triangle wound clockwise as seen from the side its normal points to.</summary>
        public void Tri(int a, int b, int c)
        {
            // The cross product points out of the clockwise side. If it opposes the summed
            // normals, swapping b and c turns the triangle over. For the quad's first triangle it
            // is (0, 0, -1) against three -Z normals, so the dot is 3 and the order stays.
            var face = Vector3.Cross(V[b] - V[a], V[c] - V[a]);
            if (Vector3.Dot(face, N[a] + N[b] + N[c]) < 0) (b, c) = (c, b);
            T.Add(a);
            T.Add(b);
            T.Add(c);
        }

        public Mesh Build(string name)
        {
            var m = new Mesh { Name = name, Vertices = V.ToArray(), Normals = N.ToArray(), UV = UV.ToArray(), Triangles = T.ToArray() };
            // Tangents depend on the positions, normals, UVs and indices, so this runs after the
            // initializer has set them.
            m.RecalculateTangents();
            return m;
        }
    }

    /// <summary>A grid patch: origin corner plus two edge vectors, facing <paramref name="normal"/>.</summary>
    static void Patch(Builder b, Vector3 corner, Vector3 du, Vector3 dv, Vector3 normal, int nu, int nv)
    {
        // Indices are relative to this start, which lets the cube append six patches to one
        // builder. A patch adds (nu + 1) × (nv + 1) vertices, 121 for the 10 × 10 plane; nu and nv
        // must be at least 1 because they are divisors.
        var start = b.V.Count;
        for (var j = 0; j <= nv; j++)
            for (var i = 0; i <= nu; i++)
                b.Add(corner + du * (i / (float)nu) + dv * (j / (float)nv), normal, new Vector2(i / (float)nu, j / (float)nv));
        for (var j = 0; j < nv; j++)
            for (var i = 0; i < nu; i++)
            {
                var a = start + j * (nu + 1) + i;
                var c = a + nu + 1;
                b.Tri(a, c + 1, a + 1);
                b.Tri(c + 1, a, c);
            }
    }

    static Mesh Quad()
    {
        var b = new Builder();
        Patch(b, new Vector3(-0.5f, -0.5f, 0), Vector3.UnitX, Vector3.UnitY, -Vector3.UnitZ, 1, 1);
        return b.Build("Quad");
    }

    static Mesh Plane(int nu, int nv)
    {
        var b = new Builder();
        Patch(b, new Vector3(-5, 0, -5), new Vector3(10, 0, 0), new Vector3(0, 0, 10), Vector3.UnitY, nu, nv);
        return b.Build("Plane");
    }

    static Mesh Cube()
    {
        var b = new Builder();
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in normals)
        {
            var forward = -n;
            // Up must not be parallel to the normal or the cross product below would be zero, so
            // the top and bottom faces use ±Z instead of Y.
            var up = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ * MathF.Sign(n.Y) : Vector3.UnitY;
            var right = Vector3.Cross(up, forward);
            Patch(b, n * 0.5f - right * 0.5f - up * 0.5f, right, up, n, 1, 1);
        }
        return b.Build("Cube");
    }

    static Mesh Sphere(int segments, int rings)
    {
        var b = new Builder();
        for (var r = 0; r <= rings; r++)
        {
            var phi = MathF.PI * r / rings;
            // Runs to segments inclusive: the last column repeats the first column's positions
            // with u = 1, so the texture does not wrap backwards across the seam.
            for (var s = 0; s <= segments; s++)
            {
                var theta = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), -MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                b.Add(n * 0.5f, n, new Vector2(s / (float)segments, r / (float)rings));
            }
        }
        for (var r = 0; r < rings; r++)
            for (var s = 0; s < segments; s++)
            {
                var a = r * (segments + 1) + s;
                var c = a + segments + 1;
                // At the poles a whole row shares one position, so half of each cell would have no
                // area. The first row skips this triangle and the last row skips the next one.
                if (r > 0) b.Tri(a, c, a + 1);
                if (r < rings - 1) b.Tri(a + 1, c, c + 1);
            }
        return b.Build("Sphere");
    }
}
