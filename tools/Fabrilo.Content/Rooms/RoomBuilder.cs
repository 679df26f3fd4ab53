using System.Numerics;
using Fabrilo.Content.Core;
using Fabrilo.Content.Geometry;
using Fabrilo.Content.Models;
using Fabrilo.Content.Packages;
using Fabrilo.Content.Render;
using Fabrilo.Engine.Assets;
using SharpGLTF.Schema2;
using Node = SharpGLTF.Schema2.Node;
using Mesh = Fabrilo.Content.Geometry.Mesh;

namespace Fabrilo.Content.Rooms;

/// <summary>
/// Turns a room model into its package: the environment, a panorama baked from the viewpoint, the product
/// stand, the room's own curtain set, the camera, the lights and the walkable floor. The light is baked
/// once and serves the panorama and every picture of the room.
/// </summary>
public sealed class RoomBuilder
{
    public readonly RoomModel Room;
    readonly Func<string, (Picture pic, float cm)> mFabric;
    readonly List<SceneItem> mEnv = new();
    readonly List<SceneItem> mStage = new();
    readonly List<SceneItem> mCurtain = new();
    readonly List<SceneItem> mProduct = new();
    Bvh? mBvh;
    LightRig? mRig;

    /// <summary>Exposure of the baked pictures (linear light to display).</summary>
    public float Exposure = 1.0f;

    public RoomBuilder(RoomModel room, Func<string, (Picture pic, float cm)> fabric)
    {
        Room = room;
        mFabric = fabric;
    }

    IEnumerable<SceneItem> All => mEnv.Concat(mStage).Concat(mCurtain).Concat(mProduct);

    /// <summary>Bakes the room's light with the default product and curtain in place (they shade the room).</summary>
    public void Bake(int windowSamples = 6, int bounceSamples = 8)
    {
        foreach (var p in Room.Pieces)
            mEnv.Add(new SceneItem { Mesh = p.Mesh, Surface = p.Mat.Surface, CastsShadow = p.CastsShadow });
        mStage.Add(new SceneItem { Mesh = Room.Rug.Mesh, Surface = Room.Rug.Mat.Surface });
        mCurtain.AddRange(Studio.Items(Room.Curtain.Product, i => mFabric(Room.Curtain.Fabrics[i]), RoomModel.PlacementMatrix(Room.Curtain), ProductPackage.Uv1Scale));
        mProduct.AddRange(Studio.Items(Room.Product.Product, i => mFabric(Room.Product.Fabrics[i]), RoomModel.PlacementMatrix(Room.Product), ProductPackage.Uv1Scale));
        mRig = Room.Rig();
        var items = All.ToList();
        Baker.Bake(items, mRig, windowSamples, bounceSamples, 1);
        mBvh = Baker.BuildBvh(items, out _);
    }

    Vector3 Shade(ShadePoint sp)
    {
        var s = sp.Item.Surface;
        if (s.Unlit) return sp.Albedo * s.UnlitGain;
        var e = sp.VertexLight + Baker.SunAt(mBvh!, mRig!, sp.Position + sp.Normal * 0.004f, sp.Normal);
        var c = sp.Albedo * e / MathF.PI + s.Emission;
        if (s.Gloss > 0)
        {
            // A soft sheen of the window's light on polished wood and paint.
            var toWindow = Vector3.Normalize(Room.Window.Corner + (Room.Window.EdgeU + Room.Window.EdgeV) * 0.5f - sp.Position);
            var h = Vector3.Normalize(toWindow + sp.ViewDir);
            float specular = MathF.Pow(MathF.Max(0, Vector3.Dot(sp.Normal, h)), 24) * s.Gloss;
            c += new Vector3(specular * 0.35f) * MathF.Min(2f, Col.Luma(e) * 0.5f);
        }
        return c;
    }

    /// <summary>The room seen from a camera, with or without the things that stand in it in 3D.</summary>
    public Picture View(ViewCamera cam, int width, int height, bool withStage, int supersample = 2)
    {
        foreach (var it in mStage.Concat(mCurtain).Concat(mProduct)) it.Visible = withStage;
        var hdr = Rasterizer.Render(All.ToList(), cam, width * supersample, height * supersample, Shade, _ => Vector3.Zero);
        foreach (var it in mStage.Concat(mCurtain).Concat(mProduct)) it.Visible = true;
        return Rasterizer.ToPicture(hdr, width * supersample, height * supersample, Exposure, supersample);
    }

    public static readonly (string name, Vector3 forward, Vector3 up)[] Faces =
    {
        ("PositiveX", Vector3.UnitX, Vector3.UnitY), ("NegativeX", -Vector3.UnitX, Vector3.UnitY),
        ("PositiveY", Vector3.UnitY, Vector3.UnitZ), ("NegativeY", -Vector3.UnitY, -Vector3.UnitZ),
        ("PositiveZ", Vector3.UnitZ, Vector3.UnitY), ("NegativeZ", -Vector3.UnitZ, Vector3.UnitY),
    };

    /// <summary>The six cube faces of the room seen from the viewpoint, without the things shown in 3D.</summary>
    public Picture[] Panorama(int size)
    {
        var faces = new Picture[6];
        for (int f = 0; f < 6; f++)
        {
            var (_, fwd, up) = Faces[f];
            var cam = new ViewCamera { Position = Room.Eye, Forward = fwd, Up = up, VerticalFovDeg = 90, Near = 0.02f, Far = 100 };
            faces[f] = View(cam, size, size, false);
        }
        return faces;
    }

    /// <summary>
    /// What the product shows in its panorama view: the six faces on a cube round the viewpoint, with the
    /// stand, the curtain and the product in 3D in front of it.
    /// </summary>
    public Picture PanoramaView(Picture[] faces, ViewCamera cam, int width, int height)
    {
        var items = new List<SceneItem>();
        for (int f = 0; f < 6; f++)
            items.Add(new SceneItem
            {
                Mesh = PanoFace(f, 20), World = Matrix4x4.CreateTranslation(Room.Eye),
                Surface = new Surface { Texture = faces[f], Unlit = true, UnlitGain = 1 },
            });
        var pano = Rasterizer.Render(items, cam, width, height, sp => sp.Albedo, _ => Vector3.Zero);
        foreach (var it in mEnv) it.Visible = false;
        var things = Rasterizer.Render(All.ToList(), cam, width, height, Shade, _ => new Vector3(-1));
        foreach (var it in mEnv) it.Visible = true;
        var pic = Rasterizer.ToPicture(things, width, height, Exposure);
        for (int i = 0; i < width * height; i++)
        {
            // Where no thing stands the panorama shows, as the display colour it was stored in.
            if (things[i].X >= 0) continue;
            var c = Col.ToSrgb(pano[i]);
            pic.Data[i * 3] = c.X; pic.Data[i * 3 + 1] = c.Y; pic.Data[i * 3 + 2] = c.Z;
        }
        return pic;
    }

    public ViewCamera Camera(float aspect) => ViewCamera.LookAt(Room.Eye, Room.Target, Room.Fov, 0.05f, 100);

    /// <summary>The room package.</summary>
    public byte[] Package(Picture[] pano)
    {
        var g = new GltfWriter();
        var scene = g.Scene(Room.Name);
        var env = g.Node(scene, "Environment", "environment");
        var groups = new Dictionary<string, Node>();
        Node Group(string name)
        {
            if (!groups.TryGetValue(name, out var n)) { n = g.Node(env, name); groups[name] = n; }
            return n;
        }
        // The shell keeps one node per surface; the rest is merged per material. The walkable surface is a node of
        // its own on the floor's mesh: a node tagged "navmesh" is not drawn, so the floor itself must not carry it.
        foreach (var p in Room.Pieces.Where(p => p.Group == "Shell"))
        {
            var node = g.Node(Group("Shell"), p.Name);
            node.Mesh = g.Mesh(p.Name, p.Mesh, p.Mat.Look);
            if (p.Name == "Floor") g.Node(Group("Shell"), "NavMesh", "navmesh").Mesh = node.Mesh;
        }
        foreach (var grp in Room.Pieces.Where(p => p.Group != "Shell").GroupBy(p => (p.Group, p.Mat.Name)).OrderBy(x => x.Key.Group, StringComparer.Ordinal).ThenBy(x => x.Key.Name, StringComparer.Ordinal))
        {
            var merged = new Mesh();
            foreach (var p in grp) merged.Append(p.Mesh);
            var name = grp.Key.Group + "_" + grp.Key.Name;
            var node = g.Node(Group(grp.Key.Group), name);
            node.Mesh = g.Mesh(name, merged, grp.First().Mat.Look);
        }

        var panoNode = g.Node(scene, "Pano", "pano");
        GltfWriter.Place(panoNode, Room.Eye);
        for (int f = 0; f < 6; f++)
        {
            var node = g.Node(panoNode, "Pano" + Faces[f].name);
            node.Mesh = g.Mesh("Pano" + Faces[f].name, PanoFace(f, 20), new Look("pano_" + Faces[f].name, pano[f], Unlit: true, Clamp: true));
        }

        var stage = g.Node(scene, "Stage");
        var stand = g.Node(stage, Room.Rug.Name, "decoration");
        stand.Mesh = g.Mesh(Room.Rug.Name, Room.Rug.Mesh, Room.Rug.Mat.Look);

        var curtain = g.Node(scene, Room.CurtainUdid, Room.Curtain.Product.Type.ToString());
        GltfWriter.Place(curtain, Room.Curtain.Position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, Room.Curtain.YawDeg * MathF.PI / 180));
        ProductPackage.AddParts(g, curtain, Room.Curtain.Product, i => mFabric(Room.Curtain.Fabrics[i]), "curtain_");

        var camNode = g.Node(scene, "SceneCamera");
        GltfWriter.Place(camNode, Room.Eye, GltfWriter.LookRotation(Room.Target - Room.Eye, Vector3.UnitY));
        g.PerspectiveCamera(camNode, Room.Fov, 16f / 9f, 0.05f, 100f);

        var lights = g.Node(scene, "Lights");
        var sun = g.Node(lights, "Sun");
        GltfWriter.Place(sun, Room.Window.Corner + Room.Window.EdgeU * 0.5f + Room.Window.EdgeV, GltfWriter.LookRotation(-Room.SunDir, Vector3.UnitY));
        // Intensities in the engine's units (a directional key of about 1, point lights of about 1 within their range).
        g.Light(sun, PunctualLightType.Directional, new Vector3(1, 0.93f, 0.82f), 1.0f);
        var fill = g.Node(lights, "Fill");
        GltfWriter.Place(fill, Room.Eye, GltfWriter.LookRotation(Vector3.Normalize(Room.Target - Room.Eye + new Vector3(0, -0.5f, 0)), Vector3.UnitY));
        g.Light(fill, PunctualLightType.Directional, new Vector3(0.85f, 0.9f, 1), 0.35f);
        foreach (var l in Room.Lamps)
        {
            var n = g.Node(lights, l.Name);
            GltfWriter.Place(n, l.Position);
            g.Light(n, PunctualLightType.Point, l.Colour, l.Intensity * 0.5f, l.Range);
        }
        return g.ToBytes();
    }

    /// <summary>One inside face of the panorama cube, facing the viewpoint, mapped so the picture reads upright.</summary>
    public static Mesh PanoFace(int f, float half)
    {
        var (_, fwd, up) = Faces[f];
        var right = Vector3.Cross(fwd, up);
        var m = new Mesh();
        var n = -fwd;
        int tl = m.Add((fwd - right + up) * half, n, new Vector2(0, 0));
        int tr = m.Add((fwd + right + up) * half, n, new Vector2(1, 0));
        int br = m.Add((fwd + right - up) * half, n, new Vector2(1, 1));
        int bl = m.Add((fwd - right - up) * half, n, new Vector2(0, 1));
        m.Tri(tl, br, tr);
        m.Tri(tl, bl, br);
        return m;
    }
}
