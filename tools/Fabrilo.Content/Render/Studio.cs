/*
 * Renders a picture of a product. Shot turns the product into scene items with Items, measures
 * them with Bounds, lays a floor under them, bakes light into the vertices, sets the camera with
 * Frame and shades from that baked light. The order matters: the bounds are taken before the floor
 * joins the list, and baking comes after it. Woods computes its two grain pictures once and keeps
 * them; FinishSurface and the room materials share them.
 */
using System.Numerics;
using Fabrilo.Content.Core;
using Fabrilo.Content.Geometry;
using Fabrilo.Content.Models;

namespace Fabrilo.Content.Render;

/// <summary>Product pictures: the model on a soft studio floor, lit by a dome and a key light, with baked shadows.</summary>
public static class Studio
{
    /// <summary>
    /// A finish without its own arm falls to the last one, a glowing white surface. Unlit stays
    /// false there, so the emission is added on top of the shaded colour.
    /// </summary>
    public static Surface FinishSurface(Finish f) => f switch
    {
        Finish.Walnut => new Surface { Texture = Woods.Walnut, UvScale = new Vector2(2.5f), Gloss = 0.3f },
        Finish.Oak => new Surface { Texture = Woods.Oak, UvScale = new Vector2(2.5f), Gloss = 0.25f },
        Finish.BlackMetal => new Surface { Tint = Col.Hex("#2A2A2C"), Gloss = 0.5f },
        Finish.Brass => new Surface { Tint = Col.Hex("#8A7A5C"), Gloss = 0.9f },
        Finish.Chrome => new Surface { Tint = Col.Hex("#C8CCD0"), Gloss = 0.9f },
        Finish.Ceramic => new Surface { Tint = Col.Hex("#E9E4DA"), Gloss = 0.5f },
        _ => new Surface { Tint = new Vector3(1), Emission = new Vector3(6, 5.2f, 4), Unlit = false },
    };

    /// <summary>Scene items of a product placed by `root`; fabrics by part index (sRGB pictures with their size in cm).</summary>
    public static List<SceneItem> Items(Product p, Func<int, (Picture pic, float cm)> fabric, Matrix4x4 root, float uv1Scale = 1.25f,
        Func<int, Matrix4x4>? pose = null)
    {
        var items = new List<SceneItem>();
        for (int i = 0; i < p.Parts.Count; i++)
        {
            var part = p.Parts[i];
            var (pic, cm) = fabric(i);
            // A pose replaces the part's own matrix instead of adding to it. Matrices apply from
            // left to right: part, then root, with a fitting's offset before both.
            var m = (pose?.Invoke(i) ?? Product.PartMatrix(part)) * root;
            // Picture repeats per texture unit. With the default scale this is 100 / cm, so a 40
            // cm picture repeats 2.5 times; cm must not be zero.
            float rep = uv1Scale * 80f / cm;
            // Sheer cloth lets the daylight through; it casts no shadow.
            items.Add(new SceneItem { Mesh = part.Mesh, World = m, Surface = new Surface { Texture = pic, UvScale = new Vector2(rep), DoubleSided = part.TwoSided }, CastsShadow = part.Name != "sheer" });
            foreach (var f in part.Fittings)
                items.Add(new SceneItem { Mesh = f.Mesh, World = Matrix4x4.CreateTranslation(f.Offset) * m, Surface = FinishSurface(f.Finish) });
        }
        foreach (var part in p.Fixed)
        {
            var m = Product.PartMatrix(part) * root;
            foreach (var f in part.Fittings)
                items.Add(new SceneItem { Mesh = f.Mesh, World = Matrix4x4.CreateTranslation(f.Offset) * m, Surface = FinishSurface(f.Finish) });
            items.Add(new SceneItem { Mesh = part.Mesh, World = m, Surface = FinishSurface(part.Finish) });
        }
        return items;
    }

    /// <summary>Renders the product seen from the front left, framed to its bounds.</summary>
    public static Picture Shot(Product p, Func<int, (Picture pic, float cm)> fabric, int width, int height, float yawDeg = -32, float pitchDeg = 14,
        float fill = 0.88f, Func<int, Matrix4x4>? pose = null)
    {
        var items = Items(p, fabric, Matrix4x4.Identity, pose: pose);
        // Measured before the floor is added, or the camera would frame the floor as well.
        var (min, max) = Bounds(items);
        var centre = (min + max) / 2;
        float radius = (max - min).Length() / 2;
        // The floor: a large soft-grey plane, finely gridded under the product so its contact shadow is smooth.
        var floorSize = MathF.Max(max.X - min.X, max.Z - min.Z) + 6f;
        // Runs along +X, then -Z from the front left corner, so the face points up. It reaches at
        // least 3 m past the product.
        var floor = Shapes.Plane(new Vector3(centre.X - floorSize / 2, 0, centre.Z + floorSize / 2), Vector3.UnitX, -Vector3.UnitZ, floorSize, floorSize, 0.035f);
        var floorSurface = new Surface { Tint = Col.Hex("#ECEAE6") };
        items.Add(new SceneItem { Mesh = floor, Surface = floorSurface });
        var rig = new LightRig
        {
            Sky = d => new Vector3(0.95f, 0.97f, 1.0f) * (0.55f + 0.45f * MathF.Max(0, d.Y)),
            Keys = { (Vector3.Normalize(new Vector3(-0.5f, 0.85f, 0.6f)), new Vector3(1.6f, 1.55f, 1.45f)) },
        };
        // The floor must already be in the list so that the product can shade it. The shader below
        // reads the light this leaves on the vertices.
        Baker.Bake(items, rig, 9, 5, 1);
        float fov = 30;
        float yaw = yawDeg * MathF.PI / 180, pitch = pitchDeg * MathF.PI / 180;
        // Points from the product to the camera. Yaw 0 is +Z; the default -32 and 14 degrees give
        // about (-0.51, 0.24, 0.82).
        var dir = new Vector3(MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), MathF.Cos(yaw) * MathF.Cos(pitch));
        float aspect = width / (float)height;
        var cam = Frame(min, max, dir, fov, aspect, fill);
        // The backdrop matches the open floor far from the product, so floor and wall meet without a line.
        var skyE = Vector3.Zero;
        // Adds up the sky light on an upward face over 64 cosine-weighted directions, turned by
        // the golden angle. Each weighs pi / 64, so a uniform sky of 1 sums to pi and is 1 again
        // after the division by pi below.
        for (int k = 0; k < 64; k++)
        {
            float u1 = (k + 0.5f) / 64, phi = k * 2.399963f;
            var d = new Vector3(MathF.Sqrt(u1) * MathF.Cos(phi), MathF.Sqrt(1 - u1), MathF.Sqrt(u1) * MathF.Sin(phi));
            skyE += rig.Sky(d) * (MathF.PI / 64);
        }
        skyE += rig.Keys[0].e * MathF.Max(0, rig.Keys[0].dir.Y);
        var bg = floorSurface.Albedo * skyE / MathF.PI;
        if (Environment.GetEnvironmentVariable("FAB_DEBUG") != null) Console.WriteLine($"bg {bg} skyE {skyE} floor0 {items[^1].VertexLight![0]}");
        var keyDir = rig.Keys[0].dir;
        // Drawn at twice the width and height; ToPicture gets the same doubled size together with
        // the factor 2.
        var hdr = Rasterizer.Render(items, cam, width * 2, height * 2, sp =>
        {
            var s = sp.Item.Surface;
            if (s.Unlit) return sp.Albedo * s.UnlitGain;
            var e = sp.VertexLight;
            var c = sp.Albedo * e / MathF.PI + s.Emission;
            if (s.Gloss > 0)
            {
                var h = Vector3.Normalize(keyDir + sp.ViewDir);
                float specular = MathF.Pow(MathF.Max(0, Vector3.Dot(sp.Normal, h)), 40) * s.Gloss * 0.6f;
                // The highlight has no shadow test of its own, so it is scaled by the baked light
                // and fades where that is dark.
                c += new Vector3(specular) * MathF.Min(1, Col.Luma(e));
            }
            // Cloth shows a soft sheen at grazing angles.
            float rim = 1 - MathF.Max(0, Vector3.Dot(sp.Normal, sp.ViewDir));
            // The floor is left out because bg is computed without sheen and the two have to
            // match.
            if (s.Gloss == 0 && sp.Item.Surface != floorSurface) c += sp.Albedo * (rim * rim * rim * 0.25f) * MathF.Min(1.5f, Col.Luma(e));
            return c;
        }, _ => bg * 1.0f);
        return Rasterizer.ToPicture(hdr, width * 2, height * 2, 1.05f, 2);
    }

    /// <summary>Moves the camera along `dir` until the box fills `fill` of the frame in its larger direction.</summary>
    public static ViewCamera Frame(Vector3 min, Vector3 max, Vector3 dir, float fov, float aspect, float fill)
    {
        var centre = (min + max) / 2;
        float tanV = MathF.Tan(fov * MathF.PI / 360), tanH = tanV * aspect;
        // Gives the largest share of the half frame that a box corner reaches from this distance;
        // 1 means it touches the edge.
        float Extent(float dist)
        {
            var cam = ViewCamera.LookAt(centre + dir * dist, centre, fov);
            var view = cam.View();
            float e = 0;
            for (int k = 0; k < 8; k++)
            {
                var c = new Vector3((k & 1) != 0 ? max.X : min.X, (k & 2) != 0 ? max.Y : min.Y, (k & 4) != 0 ? max.Z : min.Z);
                var v = Vector3.Transform(c, view);
                float z = -v.Z;
                e = MathF.Max(e, MathF.Max(MathF.Abs(v.X) / (z * tanH), MathF.Abs(v.Y) / (z * tanV)));
            }
            return e;
        }
        float lo = 0.2f, hi = 60;
        // Extent shrinks with distance, so halving the range closes in on the distance where it
        // equals fill. If even 60 is too close, hi stays at 60.
        for (int i = 0; i < 40; i++)
        {
            float mid = (lo + hi) / 2;
            if (Extent(mid) > fill) lo = mid; else hi = mid;
        }
        return ViewCamera.LookAt(centre + dir * hi, centre, fov, 0.05f, 80);
    }

    /// <summary>
    /// An empty list gives an inside-out box, with min at the largest float and max at the lowest.
    /// </summary>
    public static (Vector3 min, Vector3 max) Bounds(IEnumerable<SceneItem> items)
    {
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var it in items)
        {
            // Has to run before WorldP is read.
            it.Prepare();
            foreach (var v in it.WorldP!) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        }
        return (min, max);
    }
}

/// <summary>Wood pictures for legs, floors and furniture (seamless, from periodic noise).</summary>
public static class Woods
{
    public static readonly Picture Walnut = Grain(256, Col.Hex("#7A5438"), Col.Hex("#54382A"), 11);
    public static readonly Picture Oak = Grain(256, Col.Hex("#B58A5A"), Col.Hex("#8C6640"), 12);

    /// <summary>Long grain along V with rings and pores.</summary>
    public static Picture Grain(int size, Vector3 light, Vector3 dark, uint seed)
    {
        var pic = new Picture(size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size, v = (y + 0.5f) / size;
                float warp = Noise.Fbm(u, v, 2, 1, 3, seed) * 0.6f;
                // Nine whole rings across u, so the pattern meets itself at the picture's edges.
                float rings = Noise.Frac((u + warp * 0.15f) * 9 + Noise.Fbm(u, v, 4, 1, 2, seed + 1) * 0.6f);
                // 0 in the middle of a ring and 1 at its edges. Cubing narrows the dark line:
                // rings at 0.9 gives 0.8 cubed, about 0.51.
                float band = MathF.Pow(MathF.Abs(rings - 0.5f) * 2, 3);
                // 128 cells across but 16 along, which stretches each pore eightfold along the
                // grain.
                float pores = Noise.Value(u * 128, v * 16, 128, 16, seed + 2);
                float t = Math.Clamp(0.55f * band + 0.25f * pores + 0.2f * (Noise.Fbm(u, v, 3, 3, seed + 3) * 0.5f + 0.5f), 0, 1);
                pic[x, y] = Vector3.Lerp(light, dark, t);
            }
        return pic;
    }
}
