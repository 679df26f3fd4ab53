using System.Numerics;

namespace Fabrilo.Content.Geometry;

/// <summary>
/// A triangle mesh in glTF's frame (right-handed, Y up, front faces counter-clockwise). Texture coordinates
/// are in metres of cloth, so a fabric's repeat reads at its true size on every part.
/// </summary>
public sealed class Mesh
{
    public readonly List<Vector3> P = new();
    public readonly List<Vector3> N = new();
    public readonly List<Vector2> UV = new();
    public readonly List<int> I = new();

    public int VertexCount => P.Count;

    public int Add(Vector3 p, Vector3 n, Vector2 uv)
    {
        P.Add(p); N.Add(n); UV.Add(uv);
        return P.Count - 1;
    }

    public void Tri(int a, int b, int c) { I.Add(a); I.Add(b); I.Add(c); }

    public void Quad(int a, int b, int c, int d) { Tri(a, b, c); Tri(a, c, d); }

    /// <summary>Appends another mesh transformed by m (normals by its inverse transpose).</summary>
    public Mesh Append(Mesh other, Matrix4x4? transform = null)
    {
        var m = transform ?? Matrix4x4.Identity;
        Matrix4x4.Invert(m, out var inv);
        var nm = Matrix4x4.Transpose(inv);
        bool flip = m.GetDeterminant() < 0;
        int baseIndex = P.Count;
        for (int k = 0; k < other.P.Count; k++)
        {
            P.Add(Vector3.Transform(other.P[k], m));
            var n = Vector3.TransformNormal(other.N[k], nm);
            N.Add(n.LengthSquared() > 0 ? Vector3.Normalize(n) : n);
            UV.Add(other.UV[k]);
        }
        for (int k = 0; k < other.I.Count; k += 3)
        {
            if (flip) { I.Add(baseIndex + other.I[k]); I.Add(baseIndex + other.I[k + 2]); I.Add(baseIndex + other.I[k + 1]); }
            else { I.Add(baseIndex + other.I[k]); I.Add(baseIndex + other.I[k + 1]); I.Add(baseIndex + other.I[k + 2]); }
        }
        return this;
    }

    public Mesh Transformed(Matrix4x4 m) => new Mesh().Append(this, m);

    public (Vector3 min, Vector3 max) Bounds()
    {
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var p in P) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        return (min, max);
    }

    /// <summary>
    /// Area-weighted smooth normals; with weld, vertices at the same position share one normal, so separate
    /// face patches of one surface shade without a crease.
    /// </summary>
    public void RecalcNormals(bool weld = true)
    {
        var acc = new Vector3[P.Count];
        for (int k = 0; k < I.Count; k += 3)
        {
            int a = I[k], b = I[k + 1], c = I[k + 2];
            var fn = Vector3.Cross(P[b] - P[a], P[c] - P[a]);
            acc[a] += fn; acc[b] += fn; acc[c] += fn;
        }
        if (weld)
        {
            var groups = new Dictionary<(long, long, long), Vector3>();
            for (int k = 0; k < P.Count; k++)
            {
                var key = Key(P[k]);
                groups[key] = groups.TryGetValue(key, out var s) ? s + acc[k] : acc[k];
            }
            for (int k = 0; k < P.Count; k++) acc[k] = groups[Key(P[k])];
        }
        for (int k = 0; k < P.Count; k++)
            N[k] = acc[k].LengthSquared() > 1e-20f ? Vector3.Normalize(acc[k]) : Vector3.UnitY;
    }

    static (long, long, long) Key(Vector3 p) => ((long)MathF.Round(p.X * 1e5f), (long)MathF.Round(p.Y * 1e5f), (long)MathF.Round(p.Z * 1e5f));

    /// <summary>A back side: the same surface pushed back along its normals, facing the other way.</summary>
    public Mesh WithBackFace(float thickness)
    {
        var m = new Mesh().Append(this);
        int n = P.Count;
        for (int k = 0; k < n; k++) m.Add(P[k] - N[k] * thickness, -N[k], UV[k]);
        for (int k = 0; k < I.Count; k += 3) m.Tri(n + I[k], n + I[k + 2], n + I[k + 1]);
        return m;
    }
}
