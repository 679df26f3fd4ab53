using System.Numerics;

namespace Fabrilo.Content.Render;

/// <summary>A window in a wall: daylight enters through it. Corner plus two edges; the normal points into the room.</summary>
public sealed record WindowOpening(Vector3 Corner, Vector3 EdgeU, Vector3 EdgeV, int MullionsU = 0, int MullionsV = 0, float MullionWidth = 0.04f)
{
    public Vector3 Normal => Vector3.Normalize(Vector3.Cross(EdgeU, EdgeV));

    /// <summary>Glass coverage (0..1) where a ray from p along dir crosses the window; soft edges by `blur` metres per metre.</summary>
    public float Pass(Vector3 p, Vector3 dir, float blur)
    {
        var n = Normal;
        float denom = Vector3.Dot(dir, n);
        if (MathF.Abs(denom) < 1e-5f) return 0;
        float t = Vector3.Dot(Corner - p, n) / denom;
        if (t <= 0) return 0;
        var q = p + dir * t - Corner;
        float lu = EdgeU.Length(), lv = EdgeV.Length();
        float u = Vector3.Dot(q, EdgeU) / lu, v = Vector3.Dot(q, EdgeV) / lv;
        float soft = MathF.Max(0.004f, t * blur);
        float inside = Ramp(u, soft) * Ramp(lu - u, soft) * Ramp(v, soft) * Ramp(lv - v, soft);
        if (inside <= 0) return 0;
        // Glazing bars cast their own thin shadows.
        for (int k = 1; k <= MullionsU; k++)
        {
            float c = lu * k / (MullionsU + 1);
            inside *= 1 - Ramp(MullionWidth / 2 - MathF.Abs(u - c), soft);
        }
        for (int k = 1; k <= MullionsV; k++)
        {
            float c = lv * k / (MullionsV + 1);
            inside *= 1 - Ramp(MullionWidth / 2 - MathF.Abs(v - c), soft);
        }
        return inside;
    }

    static float Ramp(float d, float soft) => Math.Clamp(d / soft + 0.5f, 0, 1);
}

public sealed record Lamp(Vector3 Position, Vector3 Intensity, float Radius = 0.05f);

/// <summary>The light of a scene: lamps, daylight through windows (or an open studio sky), and the sun.</summary>
public sealed class LightRig
{
    public List<Lamp> Lamps = new();
    public List<WindowOpening> Windows = new();
    /// <summary>Radiance of the sky or studio dome by direction (linear).</summary>
    public Func<Vector3, Vector3> Sky = _ => new Vector3(1);
    /// <summary>Direction towards the sun and the irradiance it gives a surface facing it.</summary>
    public Vector3 SunDir = Vector3.Normalize(new Vector3(-0.3f, 0.6f, -0.7f));
    public Vector3 Sun = Vector3.Zero;
    public float SunBlur = 0.02f;
    /// <summary>Directional key lights without shadows from the bake (studio lights), with their irradiance.</summary>
    public List<(Vector3 dir, Vector3 e)> Keys = new();
}

/// <summary>
/// Bakes light into mesh vertices: lamps and daylight (sampled over the window area) with shadow rays,
/// then bounced light from every surface (cosine rays that pick up the light already gathered where they
/// land). Samples are stratified and seeded per vertex, so the result is the same on every run.
/// </summary>
public static class Baker
{
    public static Bvh BuildBvh(IReadOnlyList<SceneItem> items, out List<(int item, int tri)> map)
    {
        var a = new List<Vector3>(); var b = new List<Vector3>(); var c = new List<Vector3>();
        map = new();
        for (int k = 0; k < items.Count; k++)
        {
            var it = items[k];
            it.Prepare();
            if (!it.CastsShadow) continue;
            var I = it.Mesh.I;
            for (int t = 0; t < I.Count; t += 3)
            {
                a.Add(it.WorldP![I[t]]); b.Add(it.WorldP[I[t + 1]]); c.Add(it.WorldP[I[t + 2]]);
                map.Add((k, t / 3));
            }
        }
        return new Bvh(a, b, c);
    }

    /// <summary>Fills VertexLight of every visible item (sun excluded: the renderer adds it per pixel).</summary>
    public static void Bake(IReadOnlyList<SceneItem> items, LightRig rig, int skySamples = 6, int bounceSamples = 6, int bounces = 1)
    {
        var bvh = BuildBvh(items, out var map);
        var targets = items.Where(i => !i.Surface.Unlit).ToList();
        // Direct light, with the sun kept apart for the bounce.
        var direct = new Dictionary<SceneItem, Vector3[]>();
        var sunAt = new Dictionary<SceneItem, Vector3[]>();
        foreach (var it in items) { direct[it] = new Vector3[it.Mesh.VertexCount]; sunAt[it] = new Vector3[it.Mesh.VertexCount]; }
        foreach (var it in targets)
        {
            var d = direct[it]; var s = sunAt[it];
            Parallel.For(0, it.Mesh.VertexCount, v =>
            {
                var p = it.WorldP![v]; var n = it.WorldN![v];
                var o = p + n * 0.004f;
                d[v] = Direct(bvh, rig, o, n, v, skySamples);
                s[v] = SunAt(bvh, rig, o, n);
            });
        }
        var total = new Dictionary<SceneItem, Vector3[]>();
        foreach (var it in items)
        {
            var t = new Vector3[it.Mesh.VertexCount];
            for (int v = 0; v < t.Length; v++) t[v] = direct[it][v] + sunAt[it][v];
            total[it] = t;
        }
        var result = new Dictionary<SceneItem, Vector3[]>();
        foreach (var it in items) result[it] = (Vector3[])direct[it].Clone();
        for (int pass = 0; pass < bounces; pass++)
        {
            var next = new Dictionary<SceneItem, Vector3[]>();
            foreach (var it in items) next[it] = new Vector3[it.Mesh.VertexCount];
            foreach (var it in targets)
            {
                var nb = next[it];
                Parallel.For(0, it.Mesh.VertexCount, v =>
                {
                    var p = it.WorldP![v]; var n = it.WorldN![v];
                    nb[v] = Bounce(bvh, map, items, total, rig, p + n * 0.004f, n, v, bounceSamples);
                });
            }
            foreach (var it in targets)
                for (int v = 0; v < it.Mesh.VertexCount; v++)
                {
                    result[it][v] = direct[it][v] + next[it][v];
                    total[it][v] = result[it][v] + sunAt[it][v];
                }
        }
        foreach (var it in targets) it.VertexLight = Smooth(it.Mesh, result[it], 3);
    }

    /// <summary>
    /// Averages each vertex's light with its neighbours' (vertices at one position count as one), which
    /// evens out sampling noise without moving shadow edges by more than a grid step.
    /// </summary>
    public static Vector3[] Smooth(Geometry.Mesh mesh, Vector3[] light, int passes)
    {
        int n = mesh.VertexCount;
        var group = new int[n];
        var ids = new Dictionary<(long, long, long), int>();
        for (int i = 0; i < n; i++)
        {
            var p = mesh.P[i];
            var key = ((long)MathF.Round(p.X * 1e4f), (long)MathF.Round(p.Y * 1e4f), (long)MathF.Round(p.Z * 1e4f));
            if (!ids.TryGetValue(key, out var g)) { g = ids.Count; ids[key] = g; }
            group[i] = g;
        }
        int gc = ids.Count;
        var neighbours = new HashSet<int>[gc];
        for (int g = 0; g < gc; g++) neighbours[g] = new HashSet<int>();
        var I = mesh.I;
        for (int t = 0; t < I.Count; t += 3)
            for (int e = 0; e < 3; e++)
            {
                int a = group[I[t + e]], b = group[I[t + (e + 1) % 3]];
                if (a != b) { neighbours[a].Add(b); neighbours[b].Add(a); }
            }
        var value = new Vector3[gc]; var count = new int[gc];
        for (int i = 0; i < n; i++) { value[group[i]] += light[i]; count[group[i]]++; }
        for (int g = 0; g < gc; g++) value[g] /= Math.Max(1, count[g]);
        var order = neighbours.Select(h => h.OrderBy(x => x).ToArray()).ToArray();
        for (int pass = 0; pass < passes; pass++)
        {
            var next = new Vector3[gc];
            for (int g = 0; g < gc; g++)
            {
                var sum = value[g] * 2;
                foreach (var k in order[g]) sum += value[k];
                next[g] = sum / (2 + order[g].Length);
            }
            value = next;
        }
        var r = new Vector3[n];
        for (int i = 0; i < n; i++) r[i] = value[group[i]];
        return r;
    }

    static Vector3 Direct(Bvh bvh, LightRig rig, Vector3 o, Vector3 n, int seed, int k)
    {
        var e = Vector3.Zero;
        foreach (var lamp in rig.Lamps)
        {
            var d = lamp.Position - o;
            float dist = d.Length();
            d /= dist;
            float cos = Vector3.Dot(n, d);
            if (cos <= 0) continue;
            // Lamps are small spheres: a few shadow rays to points on them soften the shadows.
            float vis = 0;
            for (int s = 0; s < 4; s++)
            {
                var jitter = new Vector3(Core.Hash.S(seed, s, 1), Core.Hash.S(seed, s, 2), Core.Hash.S(seed, s, 3)) * lamp.Radius;
                var to = lamp.Position + jitter - o;
                float l = to.Length();
                if (!bvh.Occluded(o, to / l, l - lamp.Radius * 1.5f)) vis += 0.25f;
            }
            e += lamp.Intensity * (cos * vis / (dist * dist));
        }
        foreach (var w in rig.Windows)
        {
            var wn = w.Normal;
            if (Vector3.Dot(o - w.Corner, wn) < 0) continue;
            float area = Vector3.Cross(w.EdgeU, w.EdgeV).Length();
            var acc = Vector3.Zero;
            for (int j = 0; j < k; j++)
                for (int i = 0; i < k; i++)
                {
                    float su = (i + Core.Hash.F(seed, j * k + i, 11)) / k, sv = (j + Core.Hash.F(seed, j * k + i, 12)) / k;
                    var q = w.Corner + w.EdgeU * su + w.EdgeV * sv;
                    var d = q - o;
                    float dist2 = d.LengthSquared(), dist = MathF.Sqrt(dist2);
                    d /= dist;
                    float cosR = Vector3.Dot(n, d), cosW = -Vector3.Dot(wn, d);
                    if (cosR <= 0 || cosW <= 0) continue;
                    if (w.Pass(o, d, 0) <= 0.5f) continue;
                    if (bvh.Occluded(o, d, dist - 0.01f)) continue;
                    acc += rig.Sky(d) * (cosR * cosW / dist2);
                }
            e += acc * (area / (k * k));
        }
        if (rig.Windows.Count == 0)
        {
            // Open studio: the dome itself, with occlusion.
            Span<Vector3> dirs = stackalloc Vector3[k * k];
            Sampling.CosineDirections(n, k, seed * 0.618f, dirs);
            var acc = Vector3.Zero;
            foreach (var d in dirs)
                if (!bvh.Occluded(o, d, 50)) acc += rig.Sky(d);
            e += acc * (MathF.PI / (k * k));
            foreach (var (dir, ke) in rig.Keys)
            {
                float cos = Vector3.Dot(n, dir);
                if (cos > 0 && !bvh.Occluded(o, dir, 50)) e += ke * cos;
            }
        }
        return e;
    }

    /// <summary>The sun's irradiance at a point: through a window (if any), unshadowed by the room's things.</summary>
    public static Vector3 SunAt(Bvh bvh, LightRig rig, Vector3 o, Vector3 n)
    {
        if (rig.Sun == Vector3.Zero) return Vector3.Zero;
        float cos = Vector3.Dot(n, rig.SunDir);
        if (cos <= 0) return Vector3.Zero;
        float pass = 1;
        if (rig.Windows.Count > 0)
        {
            pass = 0;
            foreach (var w in rig.Windows) pass = MathF.Max(pass, w.Pass(o, rig.SunDir, rig.SunBlur));
            if (pass <= 0) return Vector3.Zero;
            // Only as far as the window: beyond it lies the view, which casts no shadow.
            float reach = 0;
            foreach (var w in rig.Windows)
            {
                float denom = Vector3.Dot(rig.SunDir, w.Normal);
                if (MathF.Abs(denom) > 1e-5f) reach = MathF.Max(reach, Vector3.Dot(w.Corner - o, w.Normal) / denom);
            }
            if (bvh.Occluded(o, rig.SunDir, reach - 0.02f)) return Vector3.Zero;
        }
        else if (bvh.Occluded(o, rig.SunDir, 50)) return Vector3.Zero;
        return rig.Sun * (cos * pass);
    }

    static Vector3 Bounce(Bvh bvh, List<(int item, int tri)> map, IReadOnlyList<SceneItem> items, Dictionary<SceneItem, Vector3[]> light,
        LightRig rig, Vector3 o, Vector3 n, int seed, int k)
    {
        Span<Vector3> dirs = stackalloc Vector3[k * k];
        Sampling.CosineDirections(n, k, seed * 0.618f, dirs);
        var acc = Vector3.Zero;
        foreach (var d in dirs)
        {
            int hit = bvh.Intersect(o, d, 50, out _, out float bu, out float bv);
            if (hit < 0) continue;
            var (ii, tri) = map[hit];
            var it = items[ii];
            if (it.Surface.Unlit) { acc += it.Surface.Albedo * it.Surface.UnlitGain * MathF.PI; continue; }
            var I = it.Mesh.I;
            var l = light[it];
            var e = l[I[tri * 3]] * (1 - bu - bv) + l[I[tri * 3 + 1]] * bu + l[I[tri * 3 + 2]] * bv;
            acc += (it.Surface.Albedo * e + it.Surface.Emission * MathF.PI);
        }
        return acc / (k * k);
    }
}
