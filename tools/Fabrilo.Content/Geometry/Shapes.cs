using System.Numerics;

namespace Fabrilo.Content.Geometry;

/// <summary>Shape generators for upholstery, drapery and rooms. Sizes and texture coordinates are in metres.</summary>
public static class Shapes
{
    /// <summary>
    /// A rounded box (the shape of a cushion, an arm or a frame rail) centred on the origin. Each face is a
    /// grid whose outer rows bend round the edge at even angles, so edges stay round up close. `bulge` pushes
    /// the middle of the faces outwards along each axis (a filled cushion); the edges keep their line so piping
    /// sits on them.
    /// </summary>
    public static Mesh RoundedBox(Vector3 half, float radius, float step = 0.04f, int edgeSteps = 5, Vector3 bulge = default)
    {
        radius = MathF.Min(radius, MathF.Min(half.X, MathF.Min(half.Y, half.Z)) * 0.999f);
        var inner = half - new Vector3(radius);
        var mesh = new Mesh();
        var coords = new[] { Coords(inner.X, radius, step, edgeSteps), Coords(inner.Y, radius, step, edgeSteps), Coords(inner.Z, radius, step, edgeSteps) };
        for (int axis = 0; axis < 3; axis++)
            for (int sign = -1; sign <= 1; sign += 2)
            {
                int b = (axis + 1) % 3, c = (axis + 2) % 3;
                var cb = coords[b]; var cc = coords[c];
                int start = mesh.VertexCount;
                for (int jc = 0; jc < cc.Length; jc++)
                    for (int jb = 0; jb < cb.Length; jb++)
                    {
                        var q = Vector3.Zero;
                        Set(ref q, axis, sign * Get(half, axis));
                        Set(ref q, b, cb[jb]);
                        Set(ref q, c, cc[jc]);
                        var clamped = Vector3.Clamp(q, -inner, inner);
                        var n = Vector3.Normalize(q - clamped);
                        var p = clamped + n * radius;
                        if (bulge != Vector3.Zero) p += n * BulgeAt(clamped, n, inner, bulge);
                        mesh.Add(p, n, FaceUv(axis, sign, q, inner, radius));
                    }
                int w = cb.Length;
                for (int jc = 0; jc + 1 < cc.Length; jc++)
                    for (int jb = 0; jb + 1 < w; jb++)
                    {
                        int i0 = start + jc * w + jb, i1 = i0 + 1, i2 = i0 + w + 1, i3 = i0 + w;
                        // b × c points along +axis, so the positive face keeps this winding.
                        if (sign > 0) mesh.Quad(i0, i1, i2, i3); else mesh.Quad(i0, i3, i2, i1);
                    }
            }
        if (bulge != Vector3.Zero) mesh.RecalcNormals();
        return mesh;
    }

    static float BulgeAt(Vector3 c, Vector3 n, Vector3 inner, Vector3 bulge)
    {
        float Fall(float v, float lim) => lim <= 1e-5f ? 1 : MathF.Max(0, 1 - (v / lim) * (v / lim));
        float fx = Fall(c.X, inner.X), fy = Fall(c.Y, inner.Y), fz = Fall(c.Z, inner.Z);
        return bulge.X * n.X * n.X * fy * fz + bulge.Y * n.Y * n.Y * fx * fz + bulge.Z * n.Z * n.Z * fx * fy;
    }

    // Arc length along the surface, so the cloth is not stretched where it turns round an edge.
    static Vector2 FaceUv(int axis, int sign, Vector3 q, Vector3 inner, float r)
    {
        float A(float v, float lim)
        {
            float a = MathF.Abs(v);
            if (a <= lim) return v;
            return MathF.Sign(v) * (lim + r * MathF.Atan((a - lim) / r));
        }
        float x = A(q.X, inner.X), y = A(q.Y, inner.Y), z = A(q.Z, inner.Z);
        return axis switch
        {
            0 => new Vector2(sign > 0 ? -z : z, -y),
            1 => new Vector2(x, sign > 0 ? z : -z),
            _ => new Vector2(sign > 0 ? x : -x, -y),
        };
    }

    static float[] Coords(float inner, float r, float step, int k)
    {
        var list = new List<float>();
        for (int i = k; i >= 1; i--) list.Add(-(inner + r * MathF.Tan(i / (float)k * MathF.PI / 4)));
        int n = Math.Max(1, (int)MathF.Ceiling(2 * inner / step));
        if (inner < 1e-5f) list.Add(0);
        else for (int i = 0; i <= n; i++) list.Add(-inner + 2 * inner * i / n);
        for (int i = 1; i <= k; i++) list.Add(inner + r * MathF.Tan(i / (float)k * MathF.PI / 4));
        return list.ToArray();
    }

    static float Get(Vector3 v, int a) => a == 0 ? v.X : a == 1 ? v.Y : v.Z;
    static void Set(ref Vector3 v, int a, float x) { if (a == 0) v.X = x; else if (a == 1) v.Y = x; else v.Z = x; }

    /// <summary>The loop where the top (or bottom) face of a rounded box meets its sides: the line a welt is sewn on.</summary>
    public static List<Vector3> SeamLoop(Vector3 half, float radius, bool top, int cornerSteps = 6)
    {
        radius = MathF.Min(radius, MathF.Min(half.X, MathF.Min(half.Y, half.Z)) * 0.999f);
        var inner = half - new Vector3(radius);
        float y = (top ? 1 : -1) * (inner.Y + radius * MathF.Sqrt(0.5f));
        float ring = radius * MathF.Sqrt(0.5f);
        var pts = new List<Vector3>();
        var corners = new[] { (inner.X, inner.Z, 0f), (-inner.X, inner.Z, MathF.PI / 2), (-inner.X, -inner.Z, MathF.PI), (inner.X, -inner.Z, 1.5f * MathF.PI) };
        foreach (var (cx, cz, a0) in corners)
            for (int k = 0; k <= cornerSteps; k++)
            {
                // Around the corner the seam follows the 45° line of the corner's sphere patch.
                float a = a0 + k / (float)cornerSteps * MathF.PI / 2;
                pts.Add(new Vector3(cx + MathF.Cos(a) * ring, y, cz + MathF.Sin(a) * ring));
            }
        return Resample(pts, true, 0.03f);
    }

    /// <summary>Splits long segments so a swept tube bends smoothly.</summary>
    public static List<Vector3> Resample(List<Vector3> pts, bool closed, float maxStep)
    {
        var r = new List<Vector3>();
        int n = pts.Count;
        for (int i = 0; i < (closed ? n : n - 1); i++)
        {
            var a = pts[i]; var b = pts[(i + 1) % n];
            int steps = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(a, b) / maxStep));
            for (int s = 0; s < steps; s++) r.Add(Vector3.Lerp(a, b, s / (float)steps));
        }
        if (!closed) r.Add(pts[n - 1]);
        return r;
    }

    /// <summary>A round tube swept along a path (piping, rods, frames), with parallel-transported rings.</summary>
    public static Mesh Tube(List<Vector3> path, float radius, bool closed, int sides = 10)
    {
        var mesh = new Mesh();
        int n = path.Count;
        var tangents = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            var prev = closed ? path[(i - 1 + n) % n] : path[Math.Max(0, i - 1)];
            var next = closed ? path[(i + 1) % n] : path[Math.Min(n - 1, i + 1)];
            tangents[i] = Vector3.Normalize(next - prev);
        }
        var up = MathF.Abs(tangents[0].Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var normal = Vector3.Normalize(Vector3.Cross(Vector3.Cross(tangents[0], up), tangents[0]));
        float along = 0;
        int rings = closed ? n + 1 : n;
        for (int i = 0; i < rings; i++)
        {
            int k = i % n;
            if (i > 0)
            {
                along += Vector3.Distance(path[(i - 1) % n], path[k]);
                var t = tangents[k];
                normal = Vector3.Normalize(normal - t * Vector3.Dot(normal, t));
            }
            var binormal = Vector3.Cross(tangents[k], normal);
            for (int s = 0; s <= sides; s++)
            {
                float a = s / (float)sides * MathF.Tau;
                var dir = normal * MathF.Cos(a) + binormal * MathF.Sin(a);
                mesh.Add(path[k] + dir * radius, dir, new Vector2(along, a * radius));
            }
        }
        int w = sides + 1;
        for (int i = 0; i + 1 < rings; i++)
            for (int s = 0; s < sides; s++)
            {
                int a = i * w + s, b = a + 1, c = a + w + 1, d = a + w;
                mesh.Quad(a, b, c, d);
            }
        if (!closed)
        {
            Cap(mesh, path[0], -tangents[0], radius, normal, Vector3.Cross(tangents[0], normal), sides);
            var tl = tangents[n - 1];
            Cap(mesh, path[n - 1], tl, radius, normal, Vector3.Cross(tl, normal), sides);
        }
        return mesh;
    }

    static void Cap(Mesh mesh, Vector3 centre, Vector3 outward, float r, Vector3 a, Vector3 b, int sides)
    {
        int c = mesh.Add(centre, outward, new Vector2(0, 0));
        int start = mesh.VertexCount;
        for (int s = 0; s <= sides; s++)
        {
            float ang = s / (float)sides * MathF.Tau;
            var d = a * MathF.Cos(ang) + b * MathF.Sin(ang);
            mesh.Add(centre + d * r, outward, new Vector2(d.X * r, d.Y * r));
        }
        for (int s = 0; s < sides; s++)
        {
            var p0 = mesh.P[start + s]; var p1 = mesh.P[start + s + 1];
            var fn = Vector3.Cross(p0 - centre, p1 - centre);
            if (Vector3.Dot(fn, outward) >= 0) mesh.Tri(c, start + s, start + s + 1);
            else mesh.Tri(c, start + s + 1, start + s);
        }
    }

    /// <summary>A solid of revolution about +Y from a profile of (radius, height) points, bottom to top.</summary>
    public static Mesh Lathe(IList<Vector2> profile, int segments = 32)
    {
        var mesh = new Mesh();
        float rmax = profile.Max(p => p.X);
        var vlen = new float[profile.Count];
        for (int i = 1; i < profile.Count; i++) vlen[i] = vlen[i - 1] + Vector2.Distance(profile[i], profile[i - 1]);
        for (int i = 0; i < profile.Count; i++)
            for (int s = 0; s <= segments; s++)
            {
                float a = s / (float)segments * MathF.Tau;
                var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
                mesh.Add(dir * profile[i].X + Vector3.UnitY * profile[i].Y, dir, new Vector2(a * rmax, -vlen[i]));
            }
        int w = segments + 1;
        for (int i = 0; i + 1 < profile.Count; i++)
            for (int s = 0; s < segments; s++)
            {
                int a = i * w + s, b = a + 1, c = a + w + 1, d = a + w;
                mesh.Quad(a, b, c, d);
            }
        mesh.RecalcNormals();
        return mesh;
    }

    /// <summary>
    /// A flat grid on a plane: origin plus u along `axisU` and v along `axisV`, with cells inside any hole left
    /// out (holes in plane units). Texture coordinates are the plane position in metres times `uvScale`.
    /// </summary>
    public static Mesh Plane(Vector3 origin, Vector3 axisU, Vector3 axisV, float sizeU, float sizeV, float step,
        IEnumerable<(float u0, float v0, float u1, float v1)>? holes = null, float uvScale = 1)
    {
        var hs = holes?.ToList() ?? new();
        var us = Lines(sizeU, step, hs.SelectMany(h => new[] { h.u0, h.u1 }));
        var vs = Lines(sizeV, step, hs.SelectMany(h => new[] { h.v0, h.v1 }));
        var normal = Vector3.Normalize(Vector3.Cross(axisU, axisV));
        var mesh = new Mesh();
        int w = us.Length;
        foreach (var v in vs)
            foreach (var u in us)
                mesh.Add(origin + axisU * u + axisV * v, normal, new Vector2(u, -v) * uvScale);
        for (int j = 0; j + 1 < vs.Length; j++)
            for (int i = 0; i + 1 < w; i++)
            {
                float cu = (us[i] + us[i + 1]) / 2, cv = (vs[j] + vs[j + 1]) / 2;
                if (hs.Any(h => cu > h.u0 && cu < h.u1 && cv > h.v0 && cv < h.v1)) continue;
                int a = j * w + i;
                mesh.Quad(a, a + 1, a + w + 1, a + w);
            }
        return mesh;
    }

    static float[] Lines(float size, float step, IEnumerable<float> must)
    {
        var set = new SortedSet<float> { 0, size };
        foreach (var m in must) if (m > 0 && m < size) set.Add(m);
        var list = set.ToList();
        var r = new List<float>();
        for (int i = 0; i + 1 < list.Count; i++)
        {
            int n = Math.Max(1, (int)MathF.Ceiling((list[i + 1] - list[i]) / step));
            for (int k = 0; k < n; k++) r.Add(list[i] + (list[i + 1] - list[i]) * k / n);
        }
        r.Add(size);
        return r.ToArray();
    }

    /// <summary>
    /// An axis-aligned box with sharp edges (panels, shelves, frames), per-face planar texture coordinates.
    /// With a step each face is a grid of cells no larger than it, so light baked at the vertices reaches
    /// across the face instead of being sampled only at its corners.
    /// </summary>
    public static Mesh Box(Vector3 min, Vector3 max, float uvScale = 1, float step = 0)
    {
        var mesh = new Mesh();
        var c = (min + max) / 2; var h = (max - min) / 2;
        for (int axis = 0; axis < 3; axis++)
            for (int sign = -1; sign <= 1; sign += 2)
            {
                var n = Vector3.Zero; Set(ref n, axis, sign);
                int b = (axis + 1) % 3, cc = (axis + 2) % 3;
                int nb = step > 0 ? Math.Max(1, (int)MathF.Ceiling(2 * Get(h, b) / step)) : 1;
                int nc = step > 0 ? Math.Max(1, (int)MathF.Ceiling(2 * Get(h, cc) / step)) : 1;
                int start = mesh.VertexCount;
                for (int jc = 0; jc <= nc; jc++)
                    for (int jb = 0; jb <= nb; jb++)
                    {
                        float sb = -1 + 2f * jb / nb, sc = -1 + 2f * jc / nc;
                        var p = c + n * Get(h, axis);
                        var eb = Vector3.Zero; Set(ref eb, b, Get(h, b) * sb);
                        var ec = Vector3.Zero; Set(ref ec, cc, Get(h, cc) * sc);
                        p += eb + ec;
                        var uv = axis == 1 ? new Vector2(p.X, p.Z) : axis == 0 ? new Vector2(p.Z, -p.Y) : new Vector2(p.X, -p.Y);
                        mesh.Add(p, n, uv * uvScale);
                    }
                int w = nb + 1;
                for (int jc = 0; jc < nc; jc++)
                    for (int jb = 0; jb < nb; jb++)
                    {
                        int i0 = start + jc * w + jb, i1 = i0 + 1, i2 = i0 + w + 1, i3 = i0 + w;
                        if (sign > 0) mesh.Quad(i0, i1, i2, i3); else mesh.Quad(i0, i3, i2, i1);
                    }
            }
        return mesh;
    }

    /// <summary>
    /// Drapery: a hanging panel of cloth with vertical folds. `fold(x, y)` gives the depth (towards +Z) at a
    /// point of the flat panel; texture u is the cloth's length along the folds, so the pattern is gathered
    /// into the folds as real cloth is.
    /// </summary>
    public static Mesh Drape(float width, float height, Func<float, float, float> fold, float stepX = 0.01f, float stepY = 0.04f)
    {
        int nx = Math.Max(2, (int)MathF.Ceiling(width / stepX)), ny = Math.Max(2, (int)MathF.Ceiling(height / stepY));
        var mesh = new Mesh();
        for (int j = 0; j <= ny; j++)
        {
            float y = -height * j / ny;
            float along = 0;
            var prev = Vector3.Zero;
            for (int i = 0; i <= nx; i++)
            {
                float x = width * i / nx;
                var p = new Vector3(x, y, fold(x, -y));
                if (i > 0) along += Vector3.Distance(p, prev);
                prev = p;
                mesh.Add(p, Vector3.UnitZ, new Vector2(along, -y));
            }
        }
        int w = nx + 1;
        for (int j = 0; j < ny; j++)
            for (int i = 0; i < nx; i++)
            {
                int a = j * w + i;
                mesh.Quad(a, a + w, a + w + 1, a + 1);
            }
        mesh.RecalcNormals(false);
        return mesh;
    }
}
