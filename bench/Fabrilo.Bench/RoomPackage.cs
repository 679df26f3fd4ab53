/*
 * Builds a furnished room from arithmetic alone and saves it as a package at the path given. Write
 * is the entry point: it makes materials with Lit, turns meshes from Grid, RoundedBox and Curtain
 * into nodes with Part, then hands the nodes to a PackageWriter. The mesh makers share
 * GridTriangles for indices and FixWinding for facing, and the normal maps share NormalMap. One
 * seeded Random runs through the picture makers, so the order in which they are called decides
 * their pixels.
 */
using System.Numerics;
using Fabrilo.Engine;

namespace Fabrilo.Bench;

/// <summary>
/// A room-sized package made in code: floor, walls, a rug, a sofa of rounded parts, two curtains, a camera, a sun
/// and a lamp, with a dozen 1024-pixel fabric, wood and plaster pictures and weave normal maps.
/// </summary>
public static class RoomPackage
{
    public const string SceneName = "BenchRoom";

    /// <summary>
    /// Triangles and Textures are counted from what Write builds in memory, Bytes from the file
    /// after it is saved.
    /// </summary>
    public sealed record Stats(int Triangles, int Textures, long Bytes);

    public static Stats Write(string path, int textureSize = 1024, bool sofaOnly = false)
    {
        // The fixed seed makes runs with the same textureSize draw the same numbers. Adding or
        // moving a call that takes rnd changes the pictures made after it.
        var rnd = new Random(7);
        var textures = new List<Texture2D>();
        // Records a picture and passes it through, so it can wrap an argument of Lit. A picture
        // made without it would be missing from Stats.Textures.
        Texture2D Tex(Texture2D t)
        {
            textures.Add(t);
            return t;
        }
        // The thread width, here 8, must be the same in Weave and WeaveNormal, or the bumps drift
        // away from the coloured threads.
        var sofaFabric = Lit("sofa fabric", Tex(Weave("sofa weave", textureSize, new Color(0.55f, 0.42f, 0.30f), new Color(0.47f, 0.35f, 0.25f), 8, rnd)),
            Tex(WeaveNormal("sofa weave normal", textureSize, 8)), new Vector2(1, 1));
        var cushionFabric = Lit("cushion fabric", Tex(Weave("cushion weave", textureSize, new Color(0.25f, 0.36f, 0.46f), new Color(0.78f, 0.74f, 0.64f), 12, rnd)),
            Tex(WeaveNormal("cushion weave normal", textureSize, 12)), new Vector2(1, 1));
        var curtainFabric = Lit("curtain fabric", Tex(Weave("curtain weave", textureSize, new Color(0.86f, 0.83f, 0.76f), new Color(0.80f, 0.76f, 0.68f), 6, rnd)),
            Tex(WeaveNormal("curtain weave normal", textureSize, 6)), new Vector2(1, 1));
        // A curtain is a single sheet with no back faces of its own, so culling is turned off to
        // show it from both sides.
        curtainFabric.SetInt("_Cull", (int)CullMode.Off);
        var rug = Lit("rug", Tex(Weave("rug weave", textureSize, new Color(0.50f, 0.16f, 0.14f), new Color(0.80f, 0.62f, 0.36f), 16, rnd)),
            Tex(WeaveNormal("rug weave normal", textureSize, 16)), new Vector2(1, 1));
        var wood = Lit("floor wood", Tex(Planks("floor planks", textureSize, rnd)), Tex(PlankNormal("floor planks normal", textureSize)), new Vector2(1, 1));
        wood.SetFloat("_Glossiness", 0.45f);
        wood.SetFloat("_Sheen", 0f);
        // Both calls draw from rnd, the colours first and then the bumps, because arguments are
        // evaluated left to right.
        var plaster = Lit("wall plaster", Tex(Plaster("wall plaster", textureSize, rnd)), Tex(PlasterNormal("wall plaster normal", textureSize, rnd)), new Vector2(2, 1));
        plaster.SetFloat("_Sheen", 0f);
        plaster.SetFloat("_Glossiness", 0.1f);

        var roots = new List<NodeTemplate>();
        roots.Add(Part("Floor", Grid(6, 6, 100, 100, Vector3.UnitY), wood, "environment", Vector3.Zero, Quaternion.Identity));
        roots.Add(Part("Wall back", Grid(6, 3, 60, 30, -Vector3.UnitZ), plaster, "environment", new Vector3(0, 1.5f, 3), Quaternion.Identity));
        // The same -Z grid serves all three walls; opposite quarter turns make the two side walls
        // face opposite ways. No wall stands at z = -3, the side where the camera is placed.
        roots.Add(Part("Wall left", Grid(6, 3, 60, 30, -Vector3.UnitZ), plaster, "environment", new Vector3(-3, 1.5f, 0), Transform.FromEuler(new Vector3(0, -90, 0))));
        roots.Add(Part("Wall right", Grid(6, 3, 60, 30, -Vector3.UnitZ), plaster, "environment", new Vector3(3, 1.5f, 0), Transform.FromEuler(new Vector3(0, 90, 0))));
        // Lifted 5 mm off the floor at y = 0, since two surfaces in one plane would flicker
        // through each other.
        roots.Add(Part("Rug", Grid(2.4f, 1.6f, 40, 40, Vector3.UnitY), rug, "environment", new Vector3(0, 0.005f, 0.6f), Quaternion.Identity));
        // At 5.6 m against the 6 m floor, it stops 0.2 m short of the floor's edge on each side.
        roots.Add(new NodeTemplate { Name = "NavMesh", Tag = NavMesh.Tag, Mesh = Grid(5.6f, 5.6f, 4, 4, Vector3.UnitY), LocalPosition = new Vector3(0, 0.01f, 0) });

        // The parts below are placed relative to this node. Heights are centres: the seat is 0.42
        // high at y = 0.21, so it rests on the floor, and an arm's x of 1.11 is half the seat
        // (1.0) plus half an arm (0.11).
        var sofa = new NodeTemplate { Name = "Sofa", Tag = "decoration", LayerName = "decoration", LocalPosition = new Vector3(0, 0, 1.9f) };
        sofa.Children.Add(Part("seat", RoundedBox(new Vector3(2.0f, 0.42f, 0.9f), 0.06f, 36), sofaFabric, "decoration", new Vector3(0, 0.21f, 0), Quaternion.Identity));
        sofa.Children.Add(Part("back", RoundedBox(new Vector3(2.0f, 0.55f, 0.2f), 0.08f, 36), sofaFabric, "decoration", new Vector3(0, 0.7f, 0.35f), Transform.FromEuler(new Vector3(-8, 0, 0))));
        sofa.Children.Add(Part("arm_l", RoundedBox(new Vector3(0.22f, 0.62f, 0.9f), 0.08f, 30), sofaFabric, "decoration", new Vector3(-1.11f, 0.31f, 0), Quaternion.Identity));
        sofa.Children.Add(Part("arm_r", RoundedBox(new Vector3(0.22f, 0.62f, 0.9f), 0.08f, 30), sofaFabric, "decoration", new Vector3(1.11f, 0.31f, 0), Quaternion.Identity));
        // For i = 0, 1, 2 the cushions sit at x = -0.65, 0 and 0.65 and tilt by -3, 0 and 3
        // degrees. Being 0.6 wide, they are spaced with 0.05 m to spare.
        for (var i = 0; i < 3; i++)
            sofa.Children.Add(Part($"cushion_{i + 1}", RoundedBox(new Vector3(0.6f, 0.45f, 0.16f), 0.07f, 30), cushionFabric, "decoration",
                new Vector3(-0.65f + 0.65f * i, 0.66f, 0.18f), Transform.FromEuler(new Vector3(-14, 0, (i - 1) * 3f))));
        roots.Add(sofa);

        // The folds reach at most 0.045 m either way, so at z = 2.85 the cloth stays clear of the
        // back wall at z = 3.
        var curtains = new NodeTemplate { Name = "Curtains", Tag = "decoration", LayerName = "decoration", LocalPosition = new Vector3(0, 0, 2.85f) };
        curtains.Children.Add(Part("curtain_l", Curtain(1.3f, 2.8f, 9, 160, 220), curtainFabric, "decoration", new Vector3(-1.9f, 1.45f, 0), Quaternion.Identity));
        curtains.Children.Add(Part("curtain_r", Curtain(1.3f, 2.8f, 9, 160, 220), curtainFabric, "decoration", new Vector3(1.9f, 1.45f, 0), Quaternion.Identity));
        roots.Add(curtains);

        roots.Add(new NodeTemplate
        {
            Name = "SceneCamera", LocalPosition = new Vector3(0.4f, 1.45f, -3.2f), LocalRotation = Transform.FromEuler(new Vector3(12, -4, 0)),
            Camera = new CameraTemplate(false, 50, 5, 0.05f, 60),
        });
        roots.Add(new NodeTemplate
        {
            Name = "Sun", LocalRotation = Transform.FromEuler(new Vector3(38, 25, 0)),
            Light = new LightTemplate(LightType.Directional, new Color(1f, 0.95f, 0.86f), 1.2f, 0, 0),
        });
        roots.Add(new NodeTemplate
        {
            Name = "Lamp", LocalPosition = new Vector3(-1.8f, 2.2f, 0.6f),
            Light = new LightTemplate(LightType.Point, new Color(1f, 0.85f, 0.65f), 0.9f, 6, 0),
        });

        var writer = new PackageWriter();
        if (sofaOnly) writer.AddTemplate(sofa);
        else writer.AddScene(SceneName, roots);
        writer.Save(path);
        // Only nodes with both a mesh and a material count, so the camera and the lights add
        // nothing.
        var tris = roots.SelectMany(r => r.DescendantsAndSelf()).Where(t => t.Mesh != null && t.Materials.Length > 0).Sum(t => t.Mesh!.Triangles.Length / 3);
        return new Stats(tris, textures.Count, new FileInfo(path).Length);
    }

    /// <summary>
    /// The normal map gets the same scale as the main picture, so bumps and colours tile together.
    /// The glossiness set here is a starting value that Write overrides for wood and plaster. The
    /// shader name must resolve, as the result of Find is used unchecked.
    /// </summary>
    static Material Lit(string name, Texture2D main, Texture2D? normal, Vector2 scale)
    {
        var m = new Material(Shader.Find("Standard")!) { Name = name };
        m.SetTexture("_MainTex", main);
        m.SetTextureScale("_MainTex", scale);
        if (normal != null)
        {
            m.SetTexture("_BumpMap", normal);
            m.SetTextureScale("_BumpMap", scale);
        }
        m.SetFloat("_Glossiness", 0.25f);
        return m;
    }

    /// <summary>
    /// One string sets both the tag and the layer, so the two cannot differ for a node made here.
    /// </summary>
    static NodeTemplate Part(string name, Mesh mesh, Material mat, string tag, Vector3 pos, Quaternion rot) => new()
    {
        Name = name, Tag = tag, LayerName = tag, Mesh = mesh, Materials = [mat], LocalPosition = pos, LocalRotation = rot,
    };

    /// <summary>A flat grid centred on the origin, facing <paramref name="normal"/> (+Y or -Z), one texture repeat per 0.5 m.</summary>
    static Mesh Grid(float w, float h, int nu, int nv, Vector3 normal)
    {
        var verts = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        // Only an exact +Y lays the grid flat in XZ; any other normal gives an upright grid in XY.
        var up = normal == Vector3.UnitY;
        // Vertices go row by row with i running fastest, the order GridTriangles expects. 100 ×
        // 100 cells give 101 × 101 = 10,201 vertices. Both counts must be above zero, as they are
        // divisors.
        for (var j = 0; j <= nv; j++)
            for (var i = 0; i <= nu; i++)
            {
                var x = (i / (float)nu - 0.5f) * w;
                var y = (j / (float)nv - 0.5f) * h;
                verts.Add(up ? new Vector3(x, 0, y) : new Vector3(x, y, 0));
                // The coordinates grow by 0.5 per metre from the centre, so a 6 m side runs from
                // -1.5 to 1.5 and shows three repeats before the material's scale.
                uvs.Add(new Vector2(x / 0.5f * 0.25f, y / 0.5f * 0.25f));
            }
        GridTriangles(0, nu, nv, tris);
        var m = new Mesh { Vertices = verts.ToArray(), UV = uvs.ToArray(), Triangles = tris.ToArray(), Normals = verts.Select(_ => normal).ToArray() };
        FixWinding(m);
        m.RecalculateTangents();
        return m;
    }

    /// <summary>Two triangles per cell of a (nu + 1) × (nv + 1) vertex grid starting at vertex <paramref name="start"/>.</summary>
    static void GridTriangles(int start, int nu, int nv, List<int> tris)
    {
        for (var j = 0; j < nv; j++)
            for (var i = 0; i < nu; i++)
            {
                // a is a corner of the cell and c the vertex one row on. With start 0 and nu = 2,
                // the first cell has a = 0 and c = 3 and gives (0, 4, 1) and (4, 0, 3), which
                // share the diagonal 0-4.
                var a = start + j * (nu + 1) + i;
                var c = a + nu + 1;
                tris.AddRange([a, c + 1, a + 1, c + 1, a, c]);
            }
    }

    /// <summary>Turns every triangle so that it winds clockwise seen from the side its normals point to.</summary>
    static void FixWinding(Mesh m)
    {
        // Normals must be filled in before this runs, one for each vertex.
        var t = m.Triangles;
        var v = m.Vertices;
        var n = m.Normals;
        for (var i = 0; i < t.Length; i += 3)
        {
            // The cross product gives the side the triangle faces now. If it points against the
            // sum of the corner normals, swapping two indices turns it over. An upright grid's
            // first triangle has edges along (1, 1, 0) and (1, 0, 0), whose product is (0, 0, -1):
            // it agrees with -Z and stays. A triangle without area gives 0 and is left alone.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            if (Vector3.Dot(face, n[t[i]] + n[t[i + 1]] + n[t[i + 2]]) < 0) (t[i + 1], t[i + 2]) = (t[i + 2], t[i + 1]);
        }
        // Assigning the array back makes the swaps hold whether the getter returned the mesh's own
        // array or a copy.
        m.Triangles = t;
    }

    /// <summary>A box of the given size with edges rounded to the radius, n × n quads per face.</summary>
    static Mesh RoundedBox(Vector3 size, float radius, int n)
    {
        var half = size / 2;
        // The core box that the rounding grows from. The seat's half size (1, 0.21, 0.45) less
        // 0.06 gives (0.94, 0.15, 0.39). The lower bound of zero keeps -inner from exceeding inner
        // in the Clamp below when the radius is larger than half a side.
        var inner = Vector3.Max(half - new Vector3(radius), Vector3.Zero);
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        Vector3[] faces = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var f in faces)
        {
            // The top and bottom take Z as their up direction, because Y would be parallel to the
            // face and the cross product zero.
            var up = MathF.Abs(f.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
            var right = Vector3.Cross(up, -f);
            // Faces share no vertices, so each has its own picture coordinates, and its triangles
            // start at this offset.
            var start = verts.Count;
            // right may point along a negative axis; the absolute value leaves the plain side
            // length.
            var fw = MathF.Abs(Vector3.Dot(right, size));
            var fh = MathF.Abs(Vector3.Dot(up, size));
            for (var j = 0; j <= n; j++)
                for (var i = 0; i <= n; i++)
                {
                    var u = i / (float)n * 2 - 1;
                    var v = j / (float)n * 2 - 1;
                    // A point on the sharp-edged box. Clamping it to the core and pushing out by
                    // the radius along the difference rounds it. On the seat's +X face, the middle
                    // (1, 0, 0) has core (0.94, 0, 0) and returns to (1, 0, 0), while the corner x
                    // of 1 shrinks to about 0.94 + 0.06 × 0.577 = 0.975.
                    var cube = f * Vector3.Abs(f * half) + right * u * Vector3.Abs(right * half) + up * v * Vector3.Abs(up * half);
                    var core = Vector3.Clamp(cube, -inner, inner);
                    var d = cube - core;
                    // With a radius of 0 the point equals its core and has no direction to
                    // normalize, so the face's own normal is used.
                    var nrm = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : f;
                    verts.Add(core + nrm * radius);
                    normals.Add(nrm);
                    uvs.Add(new Vector2((u * 0.5f + 0.5f) * fw / 0.5f, (v * 0.5f + 0.5f) * fh / 0.5f));
                }
            GridTriangles(start, n, n, tris);
        }
        var m = new Mesh { Vertices = verts.ToArray(), Normals = normals.ToArray(), UV = uvs.ToArray(), Triangles = tris.ToArray() };
        FixWinding(m);
        m.RecalculateTangents();
        return m;
    }

    /// <summary>A hanging curtain: a sheet with folds along its width, facing -Z.</summary>
    static Mesh Curtain(float w, float h, int folds, int nu, int nv)
    {
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        // Chosen so that the sine makes exactly the given number of folds over the width: 9 folds
        // in 1.3 m are about 0.144 m each.
        var k = 2 * MathF.PI * folds / w;
        for (var j = 0; j <= nv; j++)
            for (var i = 0; i <= nu; i++)
            {
                var x = (i / (float)nu - 0.5f) * w;
                var y = (j / (float)nv - 0.5f) * h;
                // Fold depth rises from 0.034 m at the bottom edge (y = -h/2) to 0.045 m at the
                // top.
                var amp = 0.045f * (0.75f + 0.25f * (y / h + 0.5f));
                var z = MathF.Sin(k * x) * amp;
                verts.Add(new Vector3(x, y, z));
                // The slope of z along x is cos(kx) · amp · k, which makes (slope, 0, -1) the
                // perpendicular on the -Z side. The slight change of amp with height is left out,
                // hence the 0 for y.
                normals.Add(Vector3.Normalize(new Vector3(MathF.Cos(k * x) * amp * k, 0, -1)));
                uvs.Add(new Vector2(x / 0.5f * 0.5f, y / 0.5f * 0.5f));
            }
        GridTriangles(0, nu, nv, tris);
        var m = new Mesh { Vertices = verts.ToArray(), Normals = normals.ToArray(), UV = uvs.ToArray(), Triangles = tris.ToArray() };
        FixWinding(m);
        m.RecalculateTangents();
        return m;
    }

    /// <summary>
    /// Cuts off the fraction, so 0.5 becomes 127. The clamp matters because bright threads go above
    /// 1 and would otherwise wrap round to dark bytes.
    /// </summary>
    static byte B(float v) => (byte)Math.Clamp((int)(v * 255), 0, 255);

    /// <summary>A twill weave of two yarn colours, threads <paramref name="period"/> pixels wide.</summary>
    static Texture2D Weave(string name, int size, Color warp, Color weft, int period, Random rnd)
    {
        var t = new Texture2D(size, size, TextureFormat.RGB24) { Name = name, AnisoLevel = 8, FilterMode = FilterMode.Trilinear };
        // Pixels are written straight into this array and not handed back, so the picture relies
        // on it being the texture's own storage.
        var px = t.GetRawTextureData();
        // One brightness offset for each thread, from -0.06 to 0.06. The extra entry covers a
        // cut-off last thread: 1024 / 12 is 85, yet x = 1023 falls in thread 85, the 86th.
        var yarnNoise = Enumerable.Range(0, size / period + 1).Select(_ => (float)rnd.NextDouble() * 0.12f - 0.06f).ToArray();
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                int tx = x / period, ty = y / period;
                // Two threads over, two under, shifted by one on each row, which gives the
                // diagonal of twill. In row 0 the threads 0 and 1 show warp; in row 1 it is 0 and
                // 3.
                var overWarp = ((tx + ty) & 3) < 2;
                var along = overWarp ? (x % period + 0.5f) / period : (y % period + 0.5f) / period;
                // Bright in the middle of the thread and dark at its edges. With a period of 8,
                // the first pixel is at 0.0625 and gives 0.195.
                var round = MathF.Sin(along * MathF.PI);
                var c = overWarp ? warp : weft;
                var shade = 0.72f + 0.28f * round + (overWarp ? yarnNoise[tx] : yarnNoise[ty]) + ((float)rnd.NextDouble() - 0.5f) * 0.05f;
                var o = (y * size + x) * 3;
                px[o] = B(c.R * shade);
                px[o + 1] = B(c.G * shade);
                px[o + 2] = B(c.B * shade);
            }
        return t;
    }

    /// <summary>
    /// Repeats the over-and-under rule of Weave and must change along with it. Weft threads peak at
    /// 0.8 instead of 1, so they lie lower.
    /// </summary>
    static float WeaveHeight(int x, int y, int period)
    {
        int tx = x / period, ty = y / period;
        var overWarp = ((tx + ty) & 3) < 2;
        var along = overWarp ? (x % period + 0.5f) / period : (y % period + 0.5f) / period;
        return MathF.Sin(along * MathF.PI) * (overWarp ? 1f : 0.8f);
    }

    /// <summary>
    /// NormalMap also asks for x = -1 and x = size. The remainder of a negative number is negative
    /// in C#, so size is added before the second remainder: -1 becomes size - 1, the opposite edge.
    /// </summary>
    static Texture2D WeaveNormal(string name, int size, int period) =>
        NormalMap(name, size, (x, y) => WeaveHeight(((x % size) + size) % size, ((y % size) + size) % size, period), 1.2f);

    /// <summary>
    /// The first 3 rows of each eighth of the picture are low and the rest high, matching the dark
    /// gaps in Planks.
    /// </summary>
    static Texture2D PlankNormal(string name, int size) =>
        NormalMap(name, size, (x, y) => (((y % size) + size) % size) % (size / 8) < 3 ? 0f : 1f, 0.8f);

    /// <summary>Normals from a height field (+Y of the map is +v), stored with alpha so the picture is kept as PNG.</summary>
    static Texture2D NormalMap(string name, int size, Func<int, int, float> height, float strength)
    {
        var t = new Texture2D(size, size, TextureFormat.RGBA32) { Name = name };
        var px = t.GetRawTextureData();
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                // The slope comes from the two neighbours on each axis, so height must accept
                // coordinates one step outside the picture. Flat ground stores (127, 127, 255). At
                // row 2 of a plank, the heights 0 and 1 with strength 0.8 give dy = 0.4 and a
                // green value of 80.
                var dx = (height(x + 1, y) - height(x - 1, y)) * 0.5f * strength;
                var dy = (height(x, y + 1) - height(x, y - 1)) * 0.5f * strength;
                var n = Vector3.Normalize(new Vector3(-dx, -dy, 1));
                var o = (y * size + x) * 4;
                px[o] = B(n.X * 0.5f + 0.5f);
                px[o + 1] = B(n.Y * 0.5f + 0.5f);
                px[o + 2] = B(n.Z * 0.5f + 0.5f);
                px[o + 3] = 255;
            }
        return t;
    }

    static Texture2D PlasterNormal(string name, int size, Random rnd)
    {
        // Heights are drawn once up front because NormalMap reads each one several times and must
        // get the same answer.
        var bumps = new float[size * size];
        for (var i = 0; i < bumps.Length; i++) bumps[i] = (float)rnd.NextDouble();
        return NormalMap(name, size, (x, y) => bumps[(((y % size) + size) % size) * size + ((x % size) + size) % size], 0.15f);
    }

    static Texture2D Planks(string name, int size, Random rnd)
    {
        var t = new Texture2D(size, size, TextureFormat.RGB24) { Name = name, AnisoLevel = 8, FilterMode = FilterMode.Trilinear };
        var px = t.GetRawTextureData();
        // The size must be a multiple of 8. With 100, a plank is 12 rows and row 96 would ask for
        // a ninth tone, which does not exist.
        var plank = size / 8;
        var tones = Enumerable.Range(0, 8).Select(_ => 0.85f + (float)rnd.NextDouble() * 0.3f).ToArray();
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var p = y / plank;
                // Waves along x, bent by y; the plank number shifts the phase so that the grain
                // does not run on from one plank to the next. The result lies between 0.8 and 1.
                var grain = 0.9f + 0.1f * MathF.Sin(x * 0.05f + MathF.Sin(y * 0.11f + p) * 3 + p * 7);
                var gap = y % plank < 3 ? 0.55f : 1f;
                var s = tones[p] * grain * gap;
                var o = (y * size + x) * 3;
                px[o] = B(0.58f * s);
                px[o + 1] = B(0.42f * s);
                px[o + 2] = B(0.28f * s);
            }
        return t;
    }

    static Texture2D Plaster(string name, int size, Random rnd)
    {
        var t = new Texture2D(size, size, TextureFormat.RGB24) { Name = name };
        var px = t.GetRawTextureData();
        for (var i = 0; i < size * size; i++)
        {
            // One factor for all three channels, so the grain changes brightness and leaves the
            // hue nearly the same.
            var s = 0.93f + (float)rnd.NextDouble() * 0.04f;
            px[i * 3] = B(0.90f * s);
            px[i * 3 + 1] = B(0.88f * s);
            px[i * 3 + 2] = B(0.84f * s);
        }
        return t;
    }
}
