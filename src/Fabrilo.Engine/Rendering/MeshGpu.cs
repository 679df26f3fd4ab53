/*
 * Turns a mesh's separate CPU arrays into one interleaved vertex buffer and one index buffer, and
 * draws submeshes from them. Callers go through For, which makes the copy on first use and uploads
 * again when the mesh's version number has moved on, then call Draw once per submesh. Upload
 * records the submesh ranges that Draw reads, so it has to come first. Buffer names belong to the
 * GL context they were made in, and a copy from another context is dropped, not reused.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace Fabrilo.Engine.Rendering;

/// <summary>A mesh's vertex array: one interleaved buffer and one 32-bit index buffer with submesh ranges.</summary>
internal sealed unsafe class MeshGpu : IDisposable
{
    /// <summary>
    /// Attribute locations, which the vertex shaders' inputs have to match.
    /// </summary>
    public const uint Position = 0, Normal = 1, UV = 2, Tangent = 3, Color = 4, UV2 = 5;
    /// <summary>
    /// 18 floats per vertex, so the stride is 72 bytes; the offsets in Upload add up to the same
    /// total.
    /// </summary>
    const int Floats = 3 + 3 + 2 + 4 + 4 + 2;

    uint _vao, _vbo, _ebo;
    int _context = Gl.Context;
    /// <summary>
    /// A new mesh starts at version 0, so -1 forces the first upload.
    /// </summary>
    public int Version = -1;
    public (int offset, int count)[] Submeshes = [];

    public void Upload(Mesh mesh)
    {
        if (_vao == 0)
        {
            _vao = Gl.Gen(Gl.GenVertexArrays);
            _vbo = Gl.Gen(Gl.GenBuffers);
            _ebo = Gl.Gen(Gl.GenBuffers);
        }
        var n = mesh.VertexCount;
        var data = new float[n * Floats];
        var v = mesh.Vertices;
        // An optional array counts only when it has one entry per vertex; otherwise the defaults
        // below fill its slots.
        var nr = mesh.Normals.Length == n ? mesh.Normals : null;
        var uv = mesh.UV.Length == n ? mesh.UV : null;
        var tg = mesh.Tangents.Length == n ? mesh.Tangents : null;
        var col = mesh.Colors.Length == n ? mesh.Colors : null;
        var uv2 = mesh.UV2.Length == n ? mesh.UV2 : null;
        for (var i = 0; i < n; i++)
        {
            var o = i * Floats;
            data[o] = v[i].X; data[o + 1] = v[i].Y; data[o + 2] = v[i].Z;
            var nn = nr?[i] ?? Vector3.UnitY;
            data[o + 3] = nn.X; data[o + 4] = nn.Y; data[o + 5] = nn.Z;
            var t = uv?[i] ?? Vector2.Zero;
            data[o + 6] = t.X; data[o + 7] = t.Y;
            // w = 0 tells the shaders there is no tangent: they derive one from screen-space derivatives.
            var tt = tg?[i] ?? Vector4.Zero;
            data[o + 8] = tt.X; data[o + 9] = tt.Y; data[o + 10] = tt.Z; data[o + 11] = tt.W;
            var c = col?[i] ?? Fabrilo.Engine.Color.White;
            data[o + 12] = c.R; data[o + 13] = c.G; data[o + 14] = c.B; data[o + 15] = c.A;
            // Without a second UV set, the first is repeated.
            var t2 = uv2?[i] ?? t;
            data[o + 16] = t2.X; data[o + 17] = t2.Y;
        }
        var subs = new (int, int)[mesh.SubMeshCount];
        var total = 0;
        for (var s = 0; s < subs.Length; s++) total += mesh.GetTriangles(s).Length;
        var indices = new int[total];
        var at = 0;
        for (var s = 0; s < subs.Length; s++)
        {
            var tris = mesh.GetTriangles(s);
            // An incomplete last triangle is left out of the range. With 7 indices, 6 are drawn
            // and the next submesh starts at 7.
            var count = tris.Length - tris.Length % 3;
            Array.Copy(tris, 0, indices, at, count);
            subs[s] = (at, count);
            at += tris.Length;
        }
        // The unsigned compare catches negative indices as well as those past the end; both become
        // vertex 0, so the GPU never reads outside the buffer.
        for (var i = 0; i < indices.Length; i++)
            if ((uint)indices[i] >= (uint)n) indices[i] = 0;
        Submeshes = subs;

        Gl.BindVertexArray(_vao);
        Gl.BindBuffer(Gl.ARRAY_BUFFER, _vbo);
        fixed (float* p = data) Gl.BufferData(Gl.ARRAY_BUFFER, (nint)(data.Length * 4), p, Gl.STATIC_DRAW);
        var stride = Floats * 4;
        Attrib(Position, 3, 0, stride);
        Attrib(Normal, 3, 3, stride);
        Attrib(UV, 2, 6, stride);
        Attrib(Tangent, 4, 8, stride);
        Attrib(Color, 4, 12, stride);
        Attrib(UV2, 2, 16, stride);
        // The vertex array remembers this binding, so it must be made while _vao is bound.
        Gl.BindBuffer(Gl.ELEMENT_ARRAY_BUFFER, _ebo);
        // With no indices, four bytes are still allocated, without data.
        fixed (int* p = indices) Gl.BufferData(Gl.ELEMENT_ARRAY_BUFFER, (nint)(Math.Max(1, indices.Length) * 4), indices.Length > 0 ? p : null, Gl.STATIC_DRAW);
        Gl.BindVertexArray(0);
        Gl.BindBuffer(Gl.ARRAY_BUFFER, 0);
        Version = mesh.Version;
    }

    static void Attrib(uint index, int size, int offsetFloats, int stride)
    {
        Gl.EnableVertexAttribArray(index);
        Gl.VertexAttribPointer(index, size, Gl.FLOAT, 0, stride, offsetFloats * 4);
    }

    public void Draw(int submesh)
    {
        if (submesh < 0 || submesh >= Submeshes.Length) return;
        var (offset, count) = Submeshes[submesh];
        if (count == 0) return;
        Gl.BindVertexArray(_vao);
        // The offset is in bytes: a submesh starting at index 36 begins at byte 144.
        Gl.DrawElements(Gl.TRIANGLES, count, Gl.UNSIGNED_INT, offset * 4);
    }

    public void Dispose()
    {
        if (!Gl.IsLoaded) return;
        Gl.Delete(Gl.DeleteVertexArrays, _vao);
        Gl.Delete(Gl.DeleteBuffers, _vbo);
        Gl.Delete(Gl.DeleteBuffers, _ebo);
        _vao = _vbo = _ebo = 0;
    }

    /// <summary>The GPU copy of a mesh, refreshed when the mesh changed since the last upload.</summary>
    public static MeshGpu? For(Mesh mesh)
    {
        if (mesh.IsDestroyed || mesh.VertexCount == 0) return null;
        // A mesh kept across windows (the shared primitives) holds names of a context that is gone.
        if (mesh.Gpu is { } old && old._context != Gl.Context) mesh.Gpu = null;
        var gpu = mesh.Gpu ??= new MeshGpu();
        if (gpu.Version != mesh.Version) gpu.Upload(mesh);
        return gpu;
    }
}
