using System.Numerics;
using Fabrilo.Engine.Rendering;

namespace Fabrilo.Engine;

/// <summary>
/// Triangles with per-vertex attributes. Front faces wind clockwise as seen by the viewer (the left-handed
/// convention). The GPU copy is made on the main thread when the mesh is first drawn after a change.
/// </summary>
public sealed class Mesh : EngineObject, IDisposable
{
    Vector3[] _vertices = [];
    List<int[]> _submeshes = [[]];
    internal int Version;
    internal MeshGpu? Gpu;

    public string Name { get; set; } = "";
    public Vector3[] Normals
    {
        get => _normals;
        set { _normals = value ?? []; Version++; }
    }
    Vector3[] _normals = [];
    /// <summary>xyz tangent, w = ±1 the handedness of the bitangent.</summary>
    public Vector4[] Tangents
    {
        get => _tangents;
        set { _tangents = value ?? []; Version++; }
    }
    Vector4[] _tangents = [];
    public Vector2[] UV
    {
        get => _uv;
        set { _uv = value ?? []; Version++; }
    }
    Vector2[] _uv = [];
    public Vector2[] UV2
    {
        get => _uv2;
        set { _uv2 = value ?? []; Version++; }
    }
    Vector2[] _uv2 = [];
    public Color[] Colors
    {
        get => _colors;
        set { _colors = value ?? []; Version++; }
    }
    Color[] _colors = [];
    public Bounds Bounds { get; set; }

    /// <summary>Setting positions recomputes the bounds.</summary>
    public Vector3[] Vertices
    {
        get => _vertices;
        set
        {
            _vertices = value ?? [];
            RecalculateBounds();
            Version++;
        }
    }

    public int VertexCount => _vertices.Length;

    /// <summary>All submeshes' indices together; setting makes it one submesh.</summary>
    public int[] Triangles
    {
        get => _submeshes.Count == 1 ? _submeshes[0] : _submeshes.SelectMany(s => s).ToArray();
        set
        {
            _submeshes = [value ?? []];
            Version++;
        }
    }

    public int SubMeshCount
    {
        get => _submeshes.Count;
        set
        {
            while (_submeshes.Count < value) _submeshes.Add([]);
            if (value >= 1 && _submeshes.Count > value) _submeshes.RemoveRange(value, _submeshes.Count - value);
            Version++;
        }
    }

    public int[] GetTriangles(int submesh) => _submeshes[submesh];

    public void SetTriangles(int[] triangles, int submesh)
    {
        if (submesh >= _submeshes.Count) SubMeshCount = submesh + 1;
        _submeshes[submesh] = triangles;
        Version++;
    }

    /// <summary>Tells the mesh its arrays were changed in place; the GPU copy is refreshed before the next draw.</summary>
    public void MarkModified() => Version++;

    public void Clear()
    {
        _vertices = [];
        Normals = [];
        Tangents = [];
        UV = [];
        UV2 = [];
        Colors = [];
        _submeshes = [[]];
        Bounds = default;
        Version++;
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            Bounds = default;
            return;
        }
        var min = _vertices[0];
        var max = min;
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Area-weighted face normals summed per vertex (vertices are not merged: a hard edge stays hard).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        foreach (var tris in _submeshes)
            for (var i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                // Clockwise front faces in a left-handed world: (b - a) × (c - a) points out of the front side.
                var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
                n[a] += face;
                n[b] += face;
                n[c] += face;
            }
        for (var i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        Normals = n;
        Version++;
    }

    /// <summary>Tangents along +u from the first texture coordinates (needs normals and UV).</summary>
    public void RecalculateTangents()
    {
        var count = _vertices.Length;
        if (UV.Length != count || Normals.Length != count)
        {
            Tangents = [];
            return;
        }
        var tan = new Vector3[count];
        var bit = new Vector3[count];
        foreach (var tris in _submeshes)
            for (var i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                var e1 = _vertices[b] - _vertices[a];
                var e2 = _vertices[c] - _vertices[a];
                var d1 = UV[b] - UV[a];
                var d2 = UV[c] - UV[a];
                var det = d1.X * d2.Y - d2.X * d1.Y;
                if (MathF.Abs(det) < 1e-12f) continue;
                var r = 1f / det;
                var t = (e1 * d2.Y - e2 * d1.Y) * r;
                var bt = (e2 * d1.X - e1 * d2.X) * r;
                tan[a] += t; tan[b] += t; tan[c] += t;
                bit[a] += bt; bit[b] += bt; bit[c] += bt;
            }
        var result = new Vector4[count];
        for (var i = 0; i < count; i++)
        {
            var nrm = Normals[i];
            var t = tan[i] - nrm * Vector3.Dot(nrm, tan[i]);
            if (t.LengthSquared() < 1e-20f)
            {
                t = Vector3.Cross(nrm, MathF.Abs(nrm.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX);
            }
            t = Vector3.Normalize(t);
            // Handedness: whether the bitangent from u/v agrees with normal × tangent in this world.
            var w = Vector3.Dot(Vector3.Cross(nrm, t), bit[i]) < 0 ? -1f : 1f;
            result[i] = new Vector4(t, w);
        }
        Tangents = result;
        Version++;
    }

    /// <summary>A deep copy (CPU arrays only).</summary>
    public Mesh Clone()
    {
        var m = new Mesh
        {
            Name = Name,
            _vertices = (Vector3[])_vertices.Clone(),
            _normals = (Vector3[])_normals.Clone(),
            _tangents = (Vector4[])_tangents.Clone(),
            _uv = (Vector2[])_uv.Clone(),
            _uv2 = (Vector2[])_uv2.Clone(),
            _colors = (Color[])_colors.Clone(),
            _submeshes = _submeshes.Select(s => (int[])s.Clone()).ToList(),
            Bounds = Bounds,
        };
        return m;
    }

    public void Dispose()
    {
        if (!IsDestroyed) DestroyNow();
    }

    internal override void DestroyNow()
    {
        IsDestroyed = true;
        var gpu = Gpu;
        Gpu = null;
        if (gpu == null) return;
        if (MainThread.IsMainThread) gpu.Dispose();
        else MainThread.Post(gpu.Dispose);
    }

    public override string ToString() => $"Mesh({Name}, {VertexCount} vertices, {_submeshes.Sum(s => s.Length) / 3} triangles)";
}
