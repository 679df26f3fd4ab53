/*
 * Builds two furnished rooms, a bedroom and a living room, as models made in code with lengths in
 * metres. Each builder fills in the model's settings, then passes the model to helpers that append
 * named pieces of mesh and material to its list; the lamps that give light are added by the
 * builder. The window is written three times (model setting, hole in the wall, frame) and the door
 * twice (hole, leaf), so those numbers must move together. Helpers get the direction into the room
 * by crossing the direction along the wall with up. Finishes held in static fields serve both
 * rooms, and fabric pictures are kept in a locked cache.
 */
using System.Numerics;
using Fabrilo.Content.Core;
using Fabrilo.Content.Fabrics;
using Fabrilo.Content.Geometry;
using Fabrilo.Content.Models;
using Fabrilo.Content.Render;
using static Fabrilo.Content.Models.Upholstery;

namespace Fabrilo.Content.Rooms;

/// <summary>
/// The shipped rooms, in glTF's frame (Y up, +Z towards the viewer). A room is a box centred on the origin
/// with its floor at y = 0; walls, window, doors, skirting and furniture are built here.
/// </summary>
public static class Interiors
{
    // Shared finishes.
    static readonly Mat Trim = new() { Name = "trim", Colour = Col.Hex("#F1EEE8"), Roughness = 0.5f, Gloss = 0.15f };
    static readonly Mat Ceiling = new() { Name = "ceiling", Picture = RoomArt.Paint(256, Col.Hex("#F3F1ED"), 5) };
    static readonly Mat Oak = new() { Name = "oak", Picture = Woods.Oak, Roughness = 0.6f, Gloss = 0.2f };
    static readonly Mat Walnut = new() { Name = "walnut", Picture = Woods.Walnut, Roughness = 0.5f, Gloss = 0.25f };
    static readonly Mat Brass = new() { Name = "brass", Colour = Col.Hex("#8A7A5C"), Metallic = 1, Roughness = 0.35f, Gloss = 0.8f };
    static readonly Mat Black = new() { Name = "black", Colour = Col.Hex("#232325"), Roughness = 0.5f, Gloss = 0.4f };
    static readonly Mat Ceramic = new() { Name = "ceramic", Colour = Col.Hex("#D9D2C5"), Roughness = 0.3f, Gloss = 0.5f };
    // Painted, not polished: a metal shade has nothing in the room to mirror and shows black from above.
    static readonly Mat ShadePaint = new() { Name = "shade_paint", Colour = Col.Hex("#C4A774"), Roughness = 0.6f, Gloss = 0.2f, DoubleSided = true };
    static readonly Mat Glow = new() { Name = "lampshade", Colour = Col.Hex("#F2E6D0"), Emission = new Vector3(1.6f, 1.35f, 1.0f), DoubleSided = true };

    /// <summary>
    /// Makes a matt material from a catalogue fabric. The material carries the picture alone; the
    /// size at which the weave appears is set by the metres passed to Uv when the piece is built,
    /// for example 0.24 for a 24 cm repeat on the duvet.
    /// </summary>
    static Mat Cloth(string name, string fabric, float repeatCm) => new()
    {
        Name = name, Picture = Fabric(fabric, repeatCm), Roughness = 1,
    };

    // Room cloths are baked into the texture coordinates at their true size.
    static readonly Dictionary<string, Picture> mFabricCache = new();
    /// <summary>
    /// Returns the 512 picture for a catalogue fabric, making it on first use. The name alone is
    /// the key, so one picture serves every piece that uses that fabric, whatever repeat size it is
    /// shown at.
    /// </summary>
    static Picture Fabric(string name, float cm)
    {
        // The lock is held while the picture is made as well as during the lookup. Two threads
        // asking for the same new fabric therefore make it once, at the price that a request for
        // any other fabric waits too.
        lock (mFabricCache)
        {
            if (!mFabricCache.TryGetValue(name, out var pic))
            {
                var f = Catalog.Get(name);
                pic = f.Make(512, f.Seed);
                mFabricCache[name] = pic;
            }
            return pic;
        }
    }

    /// <summary>Scales texture coordinates (metres) to picture repeats of `metres` size.</summary>
    static Mesh Uv(Mesh m, float metres)
    {
        // Divides in place and returns the same mesh, so a second call on one mesh scales it
        // twice. The size must be above zero. With metres = 2, a point 3 m along a wall lands at
        // 1.5 repeats.
        for (int i = 0; i < m.UV.Count; i++) m.UV[i] /= metres;
        return m;
    }

    // ---- Architecture -------------------------------------------------------------------------

    sealed record Opening(int Wall, float U0, float V0, float U1, float V1);

    /// <summary>
    /// Floor, ceiling and four walls, with openings cut into the walls (wall 0 = back -Z, 1 = right +X,
    /// 2 = front +Z, 3 = left -X; u runs along the wall as seen from inside, from its left end).
    /// </summary>
    static void Shell(RoomModel r, Mat floor, float floorMetres, Mat[] walls, IEnumerable<Opening> openings)
    {
        float w = r.Width, d = r.Depth, h = r.Height;
        var ops = openings.ToList();
        // The order of the two directions decides which way a plane faces, as their cross product
        // is its normal: X with -Z gives up for the floor, X with Z gives down for the ceiling.
        // Swapping a sign turns the surface away from the room.
        r.Pieces.Add(new Piece("Shell", "Floor", Uv(Shapes.Plane(new Vector3(-w / 2, 0, d / 2), Vector3.UnitX, -Vector3.UnitZ, w, d, 0.05f), floorMetres), floor));
        r.Pieces.Add(new Piece("Shell", "Ceiling", Uv(Shapes.Plane(new Vector3(-w / 2, h, -d / 2), Vector3.UnitX, Vector3.UnitZ, w, d, 0.1f), 2), Ceiling));
        // Start corner, direction and length of each wall, in the order that Opening.Wall and the
        // walls array use. Going round this way, each direction crossed with up points into the
        // room: wall 0 runs along +X and faces +Z, wall 1 runs along +Z and faces -X.
        var defs = new[]
        {
            (new Vector3(-w / 2, 0, -d / 2), Vector3.UnitX, w),
            (new Vector3(w / 2, 0, -d / 2), Vector3.UnitZ, d),
            (new Vector3(w / 2, 0, d / 2), -Vector3.UnitX, w),
            (new Vector3(-w / 2, 0, d / 2), -Vector3.UnitZ, d),
        };
        for (int k = 0; k < 4; k++)
        {
            var (o, u, len) = defs[k];
            // Window and door holes are cut alike, in metres from the wall's start corner. In the
            // bedroom wall 0 starts at x = -2.3, so a hole from u = 1.75 to 3.95 lies between x =
            // -0.55 and 1.65.
            var holes = ops.Where(x => x.Wall == k).Select(x => (x.U0, x.V0, x.U1, x.V1));
            r.Pieces.Add(new Piece("Shell", "Wall" + k, Uv(Shapes.Plane(o, u, Vector3.UnitY, len, h, 0.06f, holes), 2), walls[k]));
            // Skirting and a cornice run along each wall, broken at door openings.
            var normal = Vector3.Cross(u, Vector3.UnitY);
            // Skirting starts as one run over the full wall and is split by each opening whose
            // lower edge is at the floor, so windows leave it whole. An opening splits a run only
            // when it lies strictly inside it. The bedroom door at 3.4 to 4.3 on a 4.6 m wall
            // leaves runs 0 to 3.4 and 4.3 to 4.6.
            var segs = new List<(float a, float b)> { (0, len) };
            foreach (var op in ops.Where(x => x.Wall == k && x.V0 < 0.01f))
                segs = segs.SelectMany(s => s.a < op.U0 && s.b > op.U1 ? new[] { (s.a, op.U0), (op.U1, s.b) } : new[] { s }).ToList();
            foreach (var (a, b) in segs)
            {
                // Both ends lie on the wall at floor level. The box is stretched 1.6 cm into the
                // room and 11 cm up, and its corners are sorted with Min and Max because walls 2
                // and 3 run towards negative coordinates.
                var p0 = o + u * a; var p1 = o + u * b;
                r.Pieces.Add(new Piece("Trim", $"Skirting{k}_{a:0.00}", Slab(Vector3.Min(p0, p1 + normal * 0.016f + Vector3.UnitY * 0.11f), Vector3.Max(p0, p1 + normal * 0.016f + Vector3.UnitY * 0.11f)), Trim));
            }
            // The cornice fills the top 7 cm of the wall and stands 5 cm into the room. It is not
            // split, so it would run across an opening that reached the ceiling.
            var c0 = o + u * 0 + Vector3.UnitY * (h - 0.07f); var c1 = o + u * len + normal * 0.05f + Vector3.UnitY * h;
            r.Pieces.Add(new Piece("Trim", "Cornice" + k, Slab(Vector3.Min(c0, c1), Vector3.Max(c0, c1)), Trim));
        }
    }

    /// <summary>The reveal, sill and frame of a window in wall 0 or 1, with glazing bars.</summary>
    static void WindowFrame(RoomModel r, Vector3 corner, Vector3 along, float width, float sill, float top, int bars, bool transom)
    {
        // `corner` is the point on the floor below the window's left end as seen from inside, and
        // `along` a unit axis, so this product has length one and the offsets below stay in
        // metres.
        var normal = Vector3.Cross(along, Vector3.UnitY); // into the room
        float depth = 0.2f, frame = 0.06f;
        var outside = -normal;
        // Bottom left and bottom right of the hole in the wall's inner face. Everything else is
        // measured from these two points, so they must match the hole cut by Shell.
        var bl = corner + Vector3.UnitY * sill; var br = bl + along * width;
        float ht = top - sill;
        // Reveals: four inward-facing planes lining the wall thickness.
        r.Pieces.Add(new Piece("Window", "RevealLeft", Shapes.Plane(bl, -normal, Vector3.UnitY, depth, ht, 0.05f), Trim));
        // Starts at the outer edge and runs back towards the room, the reverse of the left reveal.
        // That flips the cross product, so the two sides face each other across the opening.
        r.Pieces.Add(new Piece("Window", "RevealRight", Shapes.Plane(br + outside * depth, normal, Vector3.UnitY, depth, ht, 0.05f), Trim));
        r.Pieces.Add(new Piece("Window", "RevealTop", Shapes.Plane(bl + Vector3.UnitY * ht + outside * depth, along, normal, width, depth, 0.05f), Trim));
        // The sill closes the bottom of the opening in place of a fourth plane. It is 3 cm thick
        // with its top level with the hole's lower edge, and runs from the outer face to 5 cm
        // inside the room.
        var sillMin = bl - normal * depth + Vector3.UnitY * -0.03f; var sillMax = br + normal * 0.05f;
        r.Pieces.Add(new Piece("Window", "Sill", Slab(Vector3.Min(sillMin, sillMax), Vector3.Max(sillMin, sillMax)), Trim));
        // Frame and bars in the middle of the reveal.
        var mid = outside * (depth * 0.6f);
        void Bar(Vector3 a, Vector3 b, float t)
        {
            // Grows the centre line by half the thickness on every axis, ends included, so bars
            // meeting at a corner overlap there and leave no notch. It suits lines along an axis;
            // a slanted one would become a large box.
            var lo = Vector3.Min(a, b) - new Vector3(t / 2) ; var hi = Vector3.Max(a, b) + new Vector3(t / 2);
            // The piece count serves as a running number. It rises with each piece added, so bars
            // get different names without a counter of their own.
            r.Pieces.Add(new Piece("Window", "Bar" + r.Pieces.Count, Slab(lo, hi), Trim));
        }
        Bar(bl + mid, bl + mid + Vector3.UnitY * ht, frame);
        Bar(br + mid, br + mid + Vector3.UnitY * ht, frame);
        Bar(bl + mid, br + mid, frame);
        Bar(bl + mid + Vector3.UnitY * ht, br + mid + Vector3.UnitY * ht, frame);
        for (int k = 1; k <= bars; k++)
        {
            // Dividing by bars + 1 leaves equal panes between the centre lines. Two bars in a 2.2
            // m window stand at 0.73 m and 1.47 m; with zero bars the loop does not run.
            var x = bl + along * (width * k / (bars + 1)) + mid;
            Bar(x, x + Vector3.UnitY * ht, 0.04f);
        }
        if (transom) Bar(bl + mid + Vector3.UnitY * (ht / 2), br + mid + Vector3.UnitY * (ht / 2), 0.04f);
    }

    /// <summary>
    /// Builds a closed door standing in the hole that Shell has cut. `corner` is on the floor at
    /// the end of the hole that comes first along the wall, and the knob goes near the other end.
    /// </summary>
    static void Door(RoomModel r, Vector3 corner, Vector3 along, float width, float height, Mat leaf)
    {
        var normal = Vector3.Cross(along, Vector3.UnitY);
        var inset = -normal * 0.04f;
        // The leaf is 3.5 cm thick and its front lies 5 mm behind the wall face, so the two
        // surfaces do not share a plane and flicker against each other.
        var a = corner + inset; var b = corner + along * width + Vector3.UnitY * height - normal * 0.005f;
        r.Pieces.Add(new Piece("Door", "DoorLeaf", Slab(Vector3.Min(a, b), Vector3.Max(a, b)), leaf));
        // Two raised panels on the leaf.
        foreach (var (v0, v1) in new[] { (0.15f, 0.95f), (1.1f, 1.95f) })
        {
            // Panel heights are fixed numbers, while the width follows the door less 14 cm at each
            // side. The upper panel ends at 1.95 m, so a leaf must be taller than that; the rooms
            // use 2.1 m and 2.15 m.
            var pa = corner + along * 0.14f + Vector3.UnitY * v0 - normal * 0.004f;
            var pb = corner + along * (width - 0.14f) + Vector3.UnitY * v1 + normal * 0.012f;
            r.Pieces.Add(new Piece("Door", "DoorPanel" + v0, Slab(Vector3.Min(pa, pb), Vector3.Max(pa, pb)), leaf));
        }
        // The two uprights lie just outside the hole, 7 cm wide, and rise 7 cm above it to meet
        // the top piece. They stand 2 cm proud of the wall.
        foreach (var (s, e) in new[] { (-0.07f, 0f), (width, width + 0.07f) })
        {
            var pa = corner + along * s; var pb = corner + along * e + Vector3.UnitY * (height + 0.07f) + normal * 0.02f;
            r.Pieces.Add(new Piece("Door", "Architrave" + s, Slab(Vector3.Min(pa, pb), Vector3.Max(pa, pb)), Trim));
        }
        var ta = corner + along * -0.07f + Vector3.UnitY * height; var tb = corner + along * (width + 0.07f) + Vector3.UnitY * (height + 0.07f) + normal * 0.02f;
        r.Pieces.Add(new Piece("Door", "ArchitraveTop", Slab(Vector3.Min(ta, tb), Vector3.Max(ta, tb)), Trim));
        var knob = Shapes.Lathe(new List<Vector2> { new(0, 0), new(0.025f, 0.005f), new(0.028f, 0.02f), new(0.012f, 0.03f), new(0.01f, 0.06f), new(0, 0.06f) }, 16);
        var at = corner + along * (width - 0.09f) + Vector3.UnitY * 1.0f;
        // The knob is turned on the Y axis, so it has to be tipped until its 6 cm length points
        // into the room. For a normal of +Z a quarter turn about X takes up to +Z; for +X a
        // negative quarter turn about Z takes up to +X. The two cases cover walls that lie along
        // the axes.
        var turn = normal.Z != 0 ? Matrix4x4.CreateRotationX(normal.Z > 0 ? MathF.PI / 2 : -MathF.PI / 2) : Matrix4x4.CreateRotationZ(normal.X > 0 ? -MathF.PI / 2 : MathF.PI / 2);
        r.Pieces.Add(new Piece("Door", "Knob", knob.Transformed(turn * Matrix4x4.CreateTranslation(at)), Brass));
    }

    static readonly Mat Lawn = new() { Name = "lawn", Colour = Col.Hex("#6E8A4C"), Unlit = true, UnlitGain = 1.1f };

    /// <summary>
    /// The garden beyond the window: a lawn round the house and, far out, a backdrop bent round the room (a picture
    /// shown unlit), so that the outside reads as a view from every angle and not as a board behind the glass.
    /// </summary>
    static void View(RoomModel r, Vector3 centre, Vector3 along, float width, float height)
    {
        var mat = new Mat { Name = "view", Picture = RoomArt.View(1024, 512, 7), Unlit = true, UnlitGain = 2.2f };
        var flat = centre with { Y = 0 };
        // Removes the part of the position that lies along the wall, leaving the direction
        // straight out of the window. For the bedroom (0.5, 0, -10) becomes (0, 0, -10), hence -Z.
        // `along` must have length one, and the centre must lie off the line through the origin
        // along it, or there is nothing to normalise.
        var outward = Vector3.Normalize(flat - Vector3.Dot(flat, along) * along);
        var radius = MathF.Abs(Vector3.Dot(centre, outward));
        // The hub sits level with `centre` and straight inward from it, so the backdrop's middle
        // falls exactly on `centre`. In the bedroom that is (0.5, 1.4, 0) with a radius of 10.
        var hub = centre - outward * radius;
        // Arc length over radius gives the angle in radians, so the picture keeps its given width
        // when bent: 22 m at a radius of 10 m spans 2.2 radians, about 126 degrees.
        var arc = width / radius;
        const int columns = 24;
        var m = new Mesh();
        // Of the backdrop's height 38% hangs below the centre and 62% rises above it. With a
        // height of 11 m and a centre at 1.4 m it runs from -2.78 m to 8.22 m.
        var bottom = centre.Y - height * 0.38f;
        for (int j = 0; j <= 1; j++)
            for (int i = 0; i <= columns; i++)
            {
                float t = i / (float)columns, a = (t - 0.5f) * arc;
                // The angle runs from minus half to plus half the arc, so the picture goes from
                // left to right as seen from inside. Normals point back at the hub, and the V
                // coordinate is 1 along the bottom and 0 along the top.
                var dir = outward * MathF.Cos(a) + along * MathF.Sin(a);
                var p = hub with { Y = bottom + j * height } + dir * radius;
                m.Add(p, -dir, new Vector2(t, 1 - j));
            }
        // A row holds columns + 1 vertices, so the point above vertex i is i + columns + 1. The
        // loop stops one short of the row's end, which keeps the last column from joining to the
        // next row.
        for (int i = 0; i < columns; i++) m.Quad(i, i + 1, i + columns + 2, i + columns + 1);
        r.Pieces.Add(new Piece("View", "Garden", m, mat, CastsShadow: false));
        // The lawn reaches the backdrop; under the room it is hidden by the floor.
        var lawn = Shapes.Plane(hub with { Y = -0.02f } + new Vector3(-radius, 0, radius), Vector3.UnitX, -Vector3.UnitZ, 2 * radius, 2 * radius, 2f);
        r.Pieces.Add(new Piece("View", "Lawn", lawn, Lawn, CastsShadow: false));
        r.View = mat;
    }

    // ---- Furniture ----------------------------------------------------------------------------

    static Mesh Block(Vector3 min, Vector3 max, float metres = 1) => Uv(Slab(min, max), metres);

    // Room boxes are gridded at 6 cm so their baked light has vertices to live on.
    static Mesh Slab(Vector3 min, Vector3 max) => Shapes.Box(min, max, 1, 0.06f);

    /// <summary>
    /// Hangs a framed picture whose middle is `centre`, a point on the wall's surface, with
    /// `facing` pointing into the room. The size given is that of the canvas; the frame adds 3.5 cm
    /// on every side. `facing` must be a horizontal axis, since the frame is made of boxes aligned
    /// to the axes.
    /// </summary>
    static void Art(RoomModel r, string name, Vector3 centre, Vector3 facing, float w, float h, Vector3[] palette, uint seed)
    {
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, facing));
        var frameMat = Black;
        float t = 0.035f, depth = 0.035f;
        // The canvas lies 3 cm off the wall, 5 mm behind the front of the frame, so the frame
        // casts an edge around it.
        var canvas = Shapes.Plane(centre - right * (w / 2) - Vector3.UnitY * (h / 2) + facing * (depth - 0.005f), right, Vector3.UnitY, w, h, 0.2f);
        // Changes texture coordinates from metres to one picture across the whole canvas. U is
        // divided by the width; V gives 1 where it was 0 and 0 where it was minus the height.
        for (int i = 0; i < canvas.UV.Count; i++) canvas.UV[i] = new Vector2(canvas.UV[i].X / w, 1 + canvas.UV[i].Y / h);
        // The picture's pixel height follows the canvas shape so the painting is not stretched. A
        // canvas of 1.2 by 0.72 m gives 512 by 307 pixels, the fraction being cut off.
        r.Pieces.Add(new Piece("Art", name, canvas, new Mat { Name = name, Picture = RoomArt.Painting(512, (int)(512 * h / w), palette, seed), Roughness = 0.8f }));
        void Edge(Vector3 a, Vector3 b) => r.Pieces.Add(new Piece("Art", name + "Frame" + r.Pieces.Count, Slab(Vector3.Min(a, b), Vector3.Max(a, b)), frameMat));
        var bl = centre - right * (w / 2 + t) - Vector3.UnitY * (h / 2 + t);
        var tr = centre + right * (w / 2 + t) + Vector3.UnitY * (h / 2 + t) + facing * depth;
        // The four bars are measured from two opposite outer corners, `bl` on the wall and `tr` at
        // the frame's front. Left and bottom grow from the first, right and top go back from the
        // second.
        Edge(bl, bl + right * t + Vector3.UnitY * (h + 2 * t) + facing * depth);
        Edge(tr - right * t - Vector3.UnitY * (h + 2 * t) - facing * depth, tr);
        Edge(bl, bl + right * (w + 2 * t) + Vector3.UnitY * t + facing * depth);
        Edge(tr - right * (w + 2 * t) - Vector3.UnitY * t - facing * depth, tr);
    }

    /// <summary>
    /// Hangs a lamp from a point that must lie on the ceiling, with `drop` as the length of the
    /// cord. This builds what is seen; the caller adds the RoomLamp and has to place it to suit the
    /// drop.
    /// </summary>
    static void Pendant(RoomModel r, Vector3 ceiling, float drop)
    {
        var cord = Shapes.Tube(new List<Vector3> { ceiling, ceiling - Vector3.UnitY * drop }, 0.004f, false, 8);
        r.Pieces.Add(new Piece("Lights", "PendantCord", cord, Black));
        var rose = Shapes.Lathe(new List<Vector2> { new(0, -0.03f), new(0.06f, -0.03f), new(0.06f, 0), new(0, 0) }, 20).Transformed(Matrix4x4.CreateTranslation(ceiling));
        r.Pieces.Add(new Piece("Lights", "PendantRose", rose, Brass));
        var prof = new List<Vector2>();
        // The radius grows from 5 cm at the cord to 27 cm at the rim over a height of 26 cm. The
        // power of 1.4 keeps the top narrow and flares the lower part.
        for (int k = 0; k <= 12; k++) { float t = k / 12f; prof.Add(new Vector2(0.05f + 0.22f * MathF.Pow(t, 1.4f), -0.26f * t)); }
        // The loop runs from the top down, whereas the other lathe profiles here run from the
        // bottom up. Reversing gives this one the same order, and with it the same facing.
        prof.Reverse();
        var shade = Shapes.Lathe(prof, 40).WithBackFace(0.002f).Transformed(Matrix4x4.CreateTranslation(ceiling - Vector3.UnitY * drop));
        r.Pieces.Add(new Piece("Lights", "PendantShade", shade, ShadePaint, CastsShadow: false));
        // Nine points on a half circle from bottom to top make a ball of 4 cm radius. Its centre
        // is 12 cm below the end of the cord, inside the shade.
        var bulb = Shapes.Lathe(Enumerable.Range(0, 9).Select(k => { float a = k / 8f * MathF.PI; return new Vector2(MathF.Sin(a) * 0.04f, -MathF.Cos(a) * 0.04f); }).ToList(), 16)
            .Transformed(Matrix4x4.CreateTranslation(ceiling - Vector3.UnitY * (drop + 0.12f)));
        r.Pieces.Add(new Piece("Lights", "PendantBulb", bulb, new Mat { Name = "bulb", Colour = Vector3.One, Emission = new Vector3(6, 5.2f, 4) }, CastsShadow: false));
    }

    /// <summary>
    /// `foot` is the point the lamp stands on, so its y must be the height of the furniture below.
    /// The glow of the shade is part of its material; the light that the lamp gives is a RoomLamp
    /// added by the caller.
    /// </summary>
    static void TableLamp(RoomModel r, string name, Vector3 foot, Mat shadeMat)
    {
        var baseProf = new List<Vector2> { new(0, 0), new(0.07f, 0), new(0.09f, 0.06f), new(0.1f, 0.14f), new(0.085f, 0.22f), new(0.03f, 0.28f), new(0.015f, 0.34f), new(0, 0.34f) };
        r.Pieces.Add(new Piece("Lights", name + "Base", Shapes.Lathe(baseProf, 28).Transformed(Matrix4x4.CreateTranslation(foot)), Ceramic));
        var prof = new List<Vector2>();
        // The shade narrows from 17 cm to 13 cm radius between 30 and 54 cm above the foot. It
        // starts 4 cm below the top of the base, which hides the join.
        for (int k = 0; k <= 8; k++) prof.Add(new Vector2(0.17f - 0.04f * k / 8f, 0.3f + 0.24f * k / 8f));
        r.Pieces.Add(new Piece("Lights", name + "Shade", Shapes.Lathe(prof, 36).WithBackFace(0.002f).Transformed(Matrix4x4.CreateTranslation(foot)), shadeMat, CastsShadow: false));
    }

    static void Nightstand(RoomModel r, string name, Vector3 foot, Vector3 facing, float w, float h, float d)
    {
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, facing));
        var c = foot + Vector3.UnitY * (h / 2 + 0.06f);
        // Axes that point the negative way give negative parts here: facing +X makes `right` equal
        // to -Z. Abs turns the sum into true half sizes, so subtracting and adding them gives a
        // proper minimum and maximum corner.
        var half = right * (w / 2) + Vector3.UnitY * (h / 2 - 0.03f) + facing * (d / 2);
        var a = c - Abs(half); var b = c + Abs(half);
        r.Pieces.Add(new Piece("Furniture", name + "Body", Block(a, b), Oak));
        // Drawer fronts with a slim brass pull each.
        for (int k = 0; k < 2; k++)
        {
            // Splits the front into two equal drawers with a gap. For h = 0.52 and the foot on the
            // floor, they run from 0.10 to 0.27 m and from 0.33 to 0.50 m.
            float y0 = foot.Y + 0.1f + k * (h - 0.06f) / 2, y1 = y0 + (h - 0.14f) / 2 - 0.02f;
            var fa = foot + facing * (d / 2) - right * (w / 2 - 0.02f) + Vector3.UnitY * y0;
            var fb = foot + facing * (d / 2 + 0.012f) + right * (w / 2 - 0.02f) + Vector3.UnitY * y1;
            r.Pieces.Add(new Piece("Furniture", name + "Drawer" + k, Block(Vector3.Min(fa, fb), Vector3.Max(fa, fb)), Oak));
            // The pull starts where the drawer front ends, 1.2 cm out, and reaches to 3 cm. It is
            // 12 cm wide and centred on the drawer's height.
            var pa = foot + facing * (d / 2 + 0.012f) - right * 0.06f + Vector3.UnitY * ((y0 + y1) / 2 - 0.006f);
            var pb = foot + facing * (d / 2 + 0.03f) + right * 0.06f + Vector3.UnitY * ((y0 + y1) / 2 + 0.006f);
            r.Pieces.Add(new Piece("Furniture", name + "Pull" + k, Slab(Vector3.Min(pa, pb), Vector3.Max(pa, pb)), Brass));
        }
        foreach (var sx in new[] { -1f, 1f })
            foreach (var sz in new[] { -1f, 1f })
            {
                var lp = foot + right * (sx * (w / 2 - 0.04f)) + facing * (sz * (d / 2 - 0.04f));
                // TaperedLeg is given the x and z of its place, so the move that follows carries
                // only the foot's height. Adding x or z there as well would shift the legs twice.
                r.Pieces.Add(new Piece("Furniture", name + "Leg" + sx + sz, TaperedLeg(0.07f, 0.018f, 0.012f, lp.X, lp.Z).Transformed(Matrix4x4.CreateTranslation(0, foot.Y, 0)), Walnut));
            }
    }

    static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    /// <summary>A double bed with its head against a wall (facing along +X from x = headX).</summary>
    static void Bed(RoomModel r, float headX, float centreZ, float width, float length)
    {
        var upholstery = Cloth("headboard", "VV2102", 40);
        var linen = Cloth("duvet", "LN1101", 24);
        var white = Cloth("sheets", "CT1201", 20);
        var throwMat = Cloth("throw", "TR3402", 68);
        // The parts are stacked by fixed heights: base 0.08 to 0.34 m, mattress 0.34 to 0.58 m,
        // duvet around 0.6 m, throw around 0.655 m. Changing one thickness means moving everything
        // above it.
        float x0 = headX, x1 = headX + length;
        float z0 = centreZ - width / 2, z1 = centreZ + width / 2;
        // Upholstered base on recessed legs.
        var baseMesh = Shapes.RoundedBox(new Vector3(length / 2, 0.13f, width / 2 + 0.02f), 0.03f, 0.05f);
        r.Pieces.Add(new Piece("Bed", "BedBase", Uv(baseMesh.Transformed(Matrix4x4.CreateTranslation((x0 + x1) / 2 + 0.05f, 0.21f, centreZ)), 0.4f), upholstery));
        foreach (var lx in new[] { x0 + 0.15f, x1 - 0.1f })
            foreach (var lz in new[] { z0 + 0.12f, z1 - 0.12f })
                r.Pieces.Add(new Piece("Bed", "BedLeg" + lx + lz, TaperedLeg(0.09f, 0.025f, 0.02f, lx, lz), Walnut));
        // Buttoned headboard.
        var head = Shapes.RoundedBox(new Vector3(0.06f, 0.6f, width / 2 + 0.12f), 0.05f, 0.025f, 5, new Vector3(0.02f, 0, 0));
        // Buttons go on the front alone: the headboard is 6 cm deep each way from its middle, and
        // the test picks points more than 3 cm forward. The test uses the mesh's own coordinates,
        // so this has to come before the mesh is moved to the wall.
        Tuft(head, p => p.X > 0.03f, Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, 0.17f, 0.02f, 0.03f);
        r.Pieces.Add(new Piece("Bed", "Headboard", Uv(head.Transformed(Matrix4x4.CreateTranslation(headX + 0.04f, 0.72f, centreZ)), 0.4f), upholstery));
        var mattress = Shapes.RoundedBox(new Vector3(length / 2 - 0.04f, 0.12f, width / 2 - 0.02f), 0.05f, 0.05f, 5, new Vector3(0, 0.01f, 0));
        r.Pieces.Add(new Piece("Bed", "Mattress", Uv(mattress.Transformed(Matrix4x4.CreateTranslation((x0 + x1) / 2 + 0.05f, 0.46f, centreZ)), 0.2f), white));
        // The duvet: a soft slab that hangs over the sides and the foot, gently rumpled.
        var duvet = Shapes.RoundedBox(new Vector3(length * 0.36f, 0.05f, width / 2 + 0.06f), 0.045f, 0.04f, 5, new Vector3(0, 0.03f, 0));
        for (int i = 0; i < duvet.VertexCount; i++)
        {
            var p = duvet.P[i];
            // How far a point lies beyond the line, 5 cm inside the mattress half width, where the
            // cloth begins to hang. Points short of it give zero and stay flat. At a width of 1.7
            // m the duvet's edge is 0.91 m out and the line at 0.8 m, so the edge drops 0.11 *
            // 2.2, about 24 cm.
            float side = MathF.Max(0, MathF.Abs(p.Z) - (width / 2 - 0.05f));
            // The same at the foot end, without Abs, so the end near the pillows stays flat. At
            // the two foot corners both drops add up.
            float foot = MathF.Max(0, p.X - (length * 0.36f - 0.05f));
            p.Y -= side * 2.2f + foot * 2.2f;
            // Two sine waves multiplied give rumples of at most 1.2 cm up or down that do not line
            // up with the bed's edges.
            p.Y += 0.012f * MathF.Sin(p.X * 9 + p.Z * 4) * MathF.Sin(p.Z * 7);
            duvet.P[i] = p;
        }
        // The points have moved, so the normals made with the box no longer fit; without this the
        // folds would be lit as if the duvet were flat.
        duvet.RecalcNormals();
        r.Pieces.Add(new Piece("Bed", "Duvet", Uv(duvet.Transformed(Matrix4x4.CreateTranslation(x0 + length * 0.62f, 0.6f, centreZ)), 0.24f), linen));
        var throwBlanket = Shapes.RoundedBox(new Vector3(0.24f, 0.02f, width / 2 + 0.1f), 0.018f, 0.04f);
        for (int i = 0; i < throwBlanket.VertexCount; i++)
        {
            var p = throwBlanket.P[i];
            // The throw is 4 cm wider than the duvet on each side and falls more steeply, 2.6
            // against 2.2, so that it hangs outside the duvet. At the edge it drops 0.12 * 2.6,
            // about 31 cm.
            float side = MathF.Max(0, MathF.Abs(p.Z) - (width / 2 - 0.02f));
            p.Y -= side * 2.6f;
            throwBlanket.P[i] = p;
        }
        throwBlanket.RecalcNormals();
        r.Pieces.Add(new Piece("Bed", "Throw", Uv(throwBlanket.Transformed(Matrix4x4.CreateTranslation(x1 - 0.38f, 0.655f, centreZ)), 0.68f), throwMat));
        var pillowMesh = new Mesh();
        // Two pillows, a quarter of the bed's width either side of the middle, go into one mesh
        // and so become a single piece.
        foreach (float dz in new[] { -width / 4, width / 4 })
        {
            pillowMesh.Append(Pillow(0.62f, 0.16f, Place(new Vector3(x0 + 0.3f, 0.66f, centreZ + dz), 90 - 62, 90), out _).Transformed(Matrix4x4.Identity));
        }
        r.Pieces.Add(new Piece("Bed", "Pillows", Uv(pillowMesh, 0.2f), white));
        var cushion = new Mesh();
        cushion.Append(Pillow(0.42f, 0.13f, Place(new Vector3(x0 + 0.48f, 0.72f, centreZ), 90 - 55, 90), out _));
        r.Pieces.Add(new Piece("Bed", "Cushion", Uv(cushion, 0.34f), Cloth("cushion", "TR3401", 68)));
    }

    // ---- The rooms ----------------------------------------------------------------------------

    public static RoomModel Bedroom()
    {
        var sky = Sky(new Vector3(4.2f, 4.5f, 5.0f), new Vector3(1.3f, 1.5f, 1.0f));
        var r = new RoomModel
        {
            Name = "Bedroom", Title = "Garden Bedroom", Tags = new[] { 0 },
            Width = 4.6f, Depth = 5.2f, Height = 2.7f,
            Window = new Render.WindowOpening(new Vector3(-0.55f, 0.45f, -2.6f), new Vector3(2.2f, 0, 0), new Vector3(0, 1.85f, 0), 2, 1, 0.045f),
            Eye = new Vector3(1.15f, 1.52f, 2.2f), Target = new Vector3(0.3f, 0.76f, -1.4f), Fov = 55,
            Rug = new Piece("Stage", "ProductStand", RugMesh(2.4f, 1.7f, new Vector3(0.55f, 0, -0.95f)), new Mat { Name = "rug", Picture = RoomArt.Rug(512, 352, Col.Hex("#B9AD98"), Col.Hex("#5E6B7A"), Col.Hex("#E8E0D0"), 3), Roughness = 1 }),
            Curtain = new Placement(Drapery.Classic(), new Vector3(0.55f, 0, -2.6f + 0.17f), 0, new[] { "BO6101", "BO6101", "SH6201", "BO6101" }),
            CurtainUdid = "curtain01",
            Product = new Placement(Sofas.Oslo(), new Vector3(0.55f, 0, -1.58f), 0, new[] { "LN1101", "LN1101", "LN1101", "TR3401", "LN1102", "LN1102" }),
            SunDir = Vector3.Normalize(new Vector3(0.45f, 0.62f, -0.64f)), Sun = new Vector3(3.6f, 3.25f, 2.7f),
            Sky = sky,
        };
        var paint = new Mat { Name = "paint", Picture = RoomArt.Paint(256, Col.Hex("#E9E3D8"), 1) };
        var accent = new Mat { Name = "paint_accent", Picture = RoomArt.Paint(256, Col.Hex("#9AA590"), 2) };
        var floor = new Mat { Name = "floor", Picture = RoomArt.Planks(1024, 2.4f, 14, Col.Hex("#CDB08A"), Col.Hex("#A0805C"), 21), Roughness = 0.55f, Gloss = 0.22f };
        // Materials follow the wall order back, right, front, left, so the accent paint lands on
        // the wall behind the bed. The first hole is the window and the second, starting at the
        // floor, the door.
        Shell(r, floor, 2.4f, new[] { paint, paint, paint, accent }, new[]
        {
            new Opening(0, 1.75f, 0.45f, 3.95f, 2.3f),
            new Opening(2, 3.4f, 0, 4.3f, 2.1f),
        });
        // Repeats the window in room coordinates: u = 1.75 on a wall that starts at x = -2.3 gives
        // x = -0.55, and the heights 0.45 to 2.3 m match the 1.85 m in the model's Window.
        WindowFrame(r, new Vector3(-0.55f, 0, -2.6f), Vector3.UnitX, 2.2f, 0.45f, 2.3f, 2, true);
        // Wall 2 starts at x = 2.3 and runs towards -X, so the hole's start at u = 3.4 is x =
        // -1.1, and its width is 4.3 - 3.4 = 0.9 m.
        Door(r, new Vector3(-1.1f, 0, 2.6f), -Vector3.UnitX, 0.9f, 2.1f, Trim);
        View(r, new Vector3(0.5f, 1.4f, -10f), Vector3.UnitX, 22, 11);
        Bed(r, -2.3f, 0.85f, 1.7f, 2.1f);
        // Bedside light is soft: a brighter shade or lamp burns out in the panorama view.
        var shadeMat = new Mat { Name = "table_shade", Picture = Fabric("LN1101", 24), Emission = new Vector3(0.7f, 0.6f, 0.45f), DoubleSided = true };
        // Both places lie 1.15 m from the bed's centre line at z = 0.85, so moving the bed means
        // moving these too.
        foreach (float z in new[] { -0.3f, 2.0f })
        {
            Nightstand(r, "Nightstand" + z, new Vector3(-2.03f, 0, z), Vector3.UnitX, 0.5f, 0.52f, 0.42f);
            TableLamp(r, "TableLamp" + z, new Vector3(-2.03f, 0.58f, z), shadeMat);
            // The light sits 42 cm above the lamp's foot, in the middle of the shade, which spans
            // 30 to 54 cm. The shade is built not to cast a shadow, so it does not shut the light
            // in.
            r.Lamps.Add(new RoomLamp("Lamp" + z, new Vector3(-2.03f, 1.0f, z), new Vector3(1, 0.82f, 0.6f), 0.55f, 4));
        }
        Art(r, "ArtBed", new Vector3(-2.3f, 1.72f, 0.85f), Vector3.UnitX, 1.2f, 0.72f, new[] { Col.Hex("#E6DDCC"), Col.Hex("#C7A27C"), Col.Hex("#7D8C74"), Col.Hex("#2F3E4C") }, 31);
        // A low dresser on the right wall with a mirror-like painting above it.
        var dresser = new Vector3(2.3f - 0.24f, 0, 0.5f);
        r.Pieces.Add(new Piece("Furniture", "Dresser", Block(dresser + new Vector3(-0.24f, 0.1f, -0.75f), dresser + new Vector3(0.22f, 0.82f, 0.75f)), Walnut));
        for (int k = 0; k < 3; k++)
        {
            // Drawers are 20 cm high on a 22 cm step, which leaves 2 cm between them: 0.16 to
            // 0.36, 0.38 to 0.58 and 0.60 to 0.80 m, within a body of 0.10 to 0.82 m.
            float y0 = 0.16f + k * 0.22f;
            r.Pieces.Add(new Piece("Furniture", "DresserDrawer" + k, Block(dresser + new Vector3(-0.255f, y0, -0.72f), dresser + new Vector3(-0.235f, y0 + 0.2f, 0.72f)), Walnut));
            r.Pieces.Add(new Piece("Furniture", "DresserPull" + k, Slab(dresser + new Vector3(-0.275f, y0 + 0.09f, -0.12f), dresser + new Vector3(-0.255f, y0 + 0.11f, 0.12f)), Brass));
        }
        foreach (var dz in new[] { -0.7f, 0.7f })
            foreach (var dx in new[] { -0.2f, 0.18f })
                r.Pieces.Add(new Piece("Furniture", "DresserLeg" + dz + dx, TaperedLeg(0.1f, 0.02f, 0.014f, dresser.X + dx, dresser.Z + dz), Walnut));
        Art(r, "ArtDresser", new Vector3(2.3f, 1.55f, 0.5f), -Vector3.UnitX, 0.9f, 0.9f, new[] { Col.Hex("#EFE9DF"), Col.Hex("#D08C60"), Col.Hex("#E8C77A"), Col.Hex("#6F7F8F") }, 32);
        // A round side table beside the sofa.
        SideTable(r, new Vector3(1.95f, 0, -1.75f));
        Plant(r, new Vector3(-1.45f, 0, -2.25f), 1.1f, 41);
        // The y of the hanging point must equal the room's height. With a drop of 0.55 m the shade
        // spans 2.15 down to 1.89 m, and the lamp added next, at 1.95 m, falls inside it.
        Pendant(r, new Vector3(0.2f, 2.7f, 0.6f), 0.55f);
        r.Lamps.Add(new RoomLamp("Pendant", new Vector3(0.2f, 1.95f, 0.6f), new Vector3(1, 0.85f, 0.66f), 2.2f, 7));
        return r;
    }

    /// <summary>
    /// Builds a new living room model on each call. The window is in the right wall, so its spans
    /// run along Z and the curtain is turned by -90 to stand along it; its z of -0.3 is the
    /// window's middle, -1.6 + 2.6 / 2.
    /// </summary>
    public static RoomModel LivingRoom()
    {
        var sky = Sky(new Vector3(4.2f, 4.5f, 5.0f), new Vector3(1.3f, 1.5f, 1.0f));
        var r = new RoomModel
        {
            Name = "LivingRoom", Title = "Loft Living Room", Tags = new[] { 1 },
            Width = 6.0f, Depth = 5.4f, Height = 2.8f,
            Window = new Render.WindowOpening(new Vector3(3.0f, 0.35f, -1.6f), new Vector3(0, 0, 2.6f), new Vector3(0, 2.1f, 0), 3, 0, 0.05f),
            Eye = new Vector3(-1.5f, 1.52f, 2.15f), Target = new Vector3(0.35f, 0.72f, -1.75f), Fov = 55,
            Rug = new Piece("Stage", "ProductStand", RugMesh(2.9f, 2.0f, new Vector3(-0.2f, 0, -1.05f)), new Mat { Name = "rug", Picture = RoomArt.Rug(512, 352, Col.Hex("#B9A98F"), Col.Hex("#8C4A3A"), Col.Hex("#3D4A5C"), 4), Roughness = 1 }),
            Curtain = new Placement(Drapery.Ripple(), new Vector3(3.0f - 0.15f, 0, -0.3f), -90, new[] { "LN1102", "LN1102", "SH6202" }),
            CurtainUdid = "curtain02",
            Product = new Placement(Sofas.Chester(), new Vector3(-0.2f, 0, -2.12f), 0, new[] { "VV2101", "VV2101", "VV2101", "DM5101", "VV2101", "ST4103" }),
            SunDir = Vector3.Normalize(new Vector3(0.72f, 0.55f, 0.25f)), Sun = new Vector3(3.4f, 3.1f, 2.6f),
            Sky = sky,
        };
        var paint = new Mat { Name = "paint", Picture = RoomArt.Paint(256, Col.Hex("#E4E2DD"), 3) };
        var accent = new Mat { Name = "paint_accent", Picture = RoomArt.Paint(256, Col.Hex("#3F4F5E"), 4) };
        var floor = new Mat { Name = "floor", Picture = RoomArt.Planks(1024, 3.0f, 16, Col.Hex("#D8BC94"), Col.Hex("#A98761"), 22), Roughness = 0.55f, Gloss = 0.22f };
        // The accent paint is on the back wall, behind the sofa. Wall 1 starts at z = -2.7, so the
        // window hole from u = 1.1 to 3.7 is z = -1.6 to 1.0; wall 3 starts at z = 2.7 and runs
        // the other way, so the door at u = 0.6 starts at z = 2.1.
        Shell(r, floor, 3.0f, new[] { accent, paint, paint, paint }, new[]
        {
            new Opening(1, 1.1f, 0.35f, 3.7f, 2.45f),
            new Opening(3, 0.6f, 0, 1.5f, 2.15f),
        });
        WindowFrame(r, new Vector3(3.0f, 0, -1.6f), Vector3.UnitZ, 2.6f, 0.35f, 2.45f, 3, false);
        Door(r, new Vector3(-3.0f, 0, 2.1f), -Vector3.UnitZ, 0.9f, 2.15f, Trim);
        View(r, new Vector3(11f, 1.4f, -0.3f), Vector3.UnitZ, 26, 12);
        Art(r, "ArtSofa", new Vector3(-0.2f, 1.72f, -2.7f), Vector3.UnitZ, 1.5f, 0.85f, new[] { Col.Hex("#E9E4D8"), Col.Hex("#9FAE94"), Col.Hex("#D9C7A2"), Col.Hex("#43505E") }, 33);
        SideTable(r, new Vector3(1.55f, 0, -2.25f));
        SideTable(r, new Vector3(-1.95f, 0, -2.25f));
        Plant(r, new Vector3(2.45f, 0, -2.2f), 1.3f, 42);
        Plant(r, new Vector3(-2.55f, 0, 0.55f), 0.9f, 43);
        var shadeMat = new Mat { Name = "table_shade", Picture = Fabric("LN1101", 24), Emission = new Vector3(1.3f, 1.1f, 0.8f), DoubleSided = true };
        // The lamp stands on the second side table, so it shares its x and z, and its y of 0.55 m
        // is the height of the table top.
        TableLamp(r, "SideLamp", new Vector3(-1.95f, 0.55f, -2.25f), shadeMat);
        r.Lamps.Add(new RoomLamp("SideLight", new Vector3(-1.95f, 0.98f, -2.25f), new Vector3(1, 0.82f, 0.6f), 0.8f, 4));
        // Bookshelf on the left wall, TV console on the front wall.
        var shelf = new Vector3(-3.0f + 0.18f, 0, -0.8f);
        r.Pieces.Add(new Piece("Furniture", "ShelfSides", Block(shelf + new Vector3(-0.18f, 0, -0.6f), shelf + new Vector3(0.17f, 2.1f, -0.57f)), Oak));
        r.Pieces.Add(new Piece("Furniture", "ShelfSides2", Block(shelf + new Vector3(-0.18f, 0, 0.57f), shelf + new Vector3(0.17f, 2.1f, 0.6f)), Oak));
        r.Pieces.Add(new Piece("Furniture", "ShelfBack", Block(shelf + new Vector3(-0.18f, 0, -0.6f), shelf + new Vector3(-0.16f, 2.1f, 0.6f)), Oak));
        // A fixed seed, so the choice of books does not depend on when the room is built.
        var rng = new Rng(77);
        var bookMats = new[] { "#8C3B32", "#2F4858", "#D9C8A9", "#4F6B4A", "#B88A4A", "#1F2A36", "#E8E1D3", "#6B4E71" }
            .Select((hex, i) => new Mat { Name = "book" + i, Colour = Col.Hex(hex), Roughness = 0.7f }).ToArray();
        for (int k = 0; k < 5; k++)
        {
            // Boards are 42 cm apart, from 0.05 to 1.73 m. A board is 2.5 cm thick and a book less
            // than or about 34 cm high, so some 5 cm stay free below the next board.
            float y = 0.05f + k * 0.42f;
            r.Pieces.Add(new Piece("Furniture", "Shelf" + k, Block(shelf + new Vector3(-0.16f, y, -0.57f), shelf + new Vector3(0.17f, y + 0.025f, 0.57f)), Oak));
            // The top board is laid before this stops the loop, so it stays empty of books.
            if (k == 4) break;
            float z = -0.54f;
            // Fills the board from one side until z passes 0.5 m. A last book at most 5 cm thick
            // still ends before the side panel at 0.57 m. Both paths through the loop move z
            // forward, so it ends.
            while (z < 0.5f)
            {
                // The sizes are drawn before it is known whether a book is placed, and a gap uses
                // them up too. Adding, removing or reordering draws changes the books that follow
                // on this and later boards.
                float bw = rng.Range(0.025f, 0.05f), bh = rng.Range(0.22f, 0.34f), bd = rng.Range(0.16f, 0.24f);
                // Roughly one step in eight leaves a 12 cm gap in place of a book.
                if (rng.NextFloat() < 0.12f) { z += 0.12f; continue; }
                var mat = bookMats[rng.Next(bookMats.Length)];
                r.Pieces.Add(new Piece("Books", $"Book{k}_{z:0.000}", Slab(shelf + new Vector3(-0.15f, y + 0.025f, z), shelf + new Vector3(-0.15f + bd, y + 0.025f + bh, z + bw)), mat));
                z += bw + 0.004f;
            }
        }
        // The reference point is 23 cm from the front wall and the console reaches 22 cm back,
        // leaving 1 cm. The screen hangs above it, its back 3 cm off the wall.
        var tv = new Vector3(0.6f, 0, 2.7f - 0.23f);
        r.Pieces.Add(new Piece("Furniture", "Console", Block(tv + new Vector3(-1.0f, 0.12f, -0.22f), tv + new Vector3(1.0f, 0.55f, 0.22f)), Walnut));
        foreach (var dx in new[] { -0.95f, 0.95f })
            foreach (var dz in new[] { -0.18f, 0.18f })
                r.Pieces.Add(new Piece("Furniture", "ConsoleLeg" + dx + dz, TaperedLeg(0.12f, 0.02f, 0.014f, tv.X + dx, tv.Z + dz), Walnut));
        r.Pieces.Add(new Piece("Furniture", "Screen", Slab(tv + new Vector3(-0.72f, 0.95f, 0.17f), tv + new Vector3(0.72f, 1.77f, 0.2f)), Black));
        // Recessed ceiling lights and a floor lamp.
        foreach (var p in new[] { new Vector3(-1.2f, 2.8f, -0.6f), new Vector3(1.2f, 2.8f, -0.6f), new Vector3(-1.2f, 2.8f, 1.4f), new Vector3(1.2f, 2.8f, 1.4f) })
        {
            // A flat glowing disc that hangs 4 mm below the ceiling, so its y of 2.8 must equal
            // the room's height. The light itself is a separate lamp 10 cm lower, clear of the
            // ceiling.
            var disc = Shapes.Lathe(new List<Vector2> { new(0, -0.004f), new(0.06f, -0.004f), new(0.07f, 0), new(0, 0) }, 20).Transformed(Matrix4x4.CreateTranslation(p));
            r.Pieces.Add(new Piece("Lights", "Downlight" + p.X + p.Z, disc, new Mat { Name = "downlight", Colour = Vector3.One, Emission = new Vector3(5, 4.5f, 3.6f) }, CastsShadow: false));
            r.Lamps.Add(new RoomLamp("Downlight" + p.X + p.Z, p - Vector3.UnitY * 0.1f, new Vector3(1, 0.88f, 0.72f), 0.9f, 6));
        }
        return r;
    }

    static readonly Mat Leaf = new() { Name = "leaf", Colour = Col.Hex("#4E7A3E"), Roughness = 0.6f, Gloss = 0.2f, DoubleSided = true };
    static readonly Mat Pot = new() { Name = "pot", Colour = Col.Hex("#CFC6B8"), Roughness = 0.8f };
    static readonly Mat Soil = new() { Name = "soil", Colour = Col.Hex("#3B2E25") };

    /// <summary>A potted plant: a stoneware pot and broad leaves arching out from a few stems.</summary>
    static void Plant(RoomModel r, Vector3 foot, float height, uint seed)
    {
        var prof = new List<Vector2> { new(0, 0), new(0.15f, 0), new(0.17f, 0.02f), new(0.2f, 0.32f), new(0.21f, 0.36f), new(0.19f, 0.37f), new(0, 0.37f) };
        r.Pieces.Add(new Piece("Plants", "Pot" + seed, Shapes.Lathe(prof, 32).Transformed(Matrix4x4.CreateTranslation(foot)), Pot));
        r.Pieces.Add(new Piece("Plants", "Soil" + seed, Shapes.Lathe(new List<Vector2> { new(0, 0.345f), new(0.185f, 0.345f), new(0, 0.35f) }, 24).Transformed(Matrix4x4.CreateTranslation(foot)), Soil));
        var leaves = new Mesh();
        var rng = new Rng(seed);
        int count = 16;
        for (int k = 0; k < count; k++)
        {
            // Each leaf turns about 137.5 degrees on from the last, with a little chance added.
            // Leaves 0, 1, 2 and 3 point near 0, 137.5, 275 and 52.5 degrees, so they spread round
            // the pot and do not stack in rows.
            float yaw = k * 2.39996f + rng.Range(-0.2f, 0.2f);
            float rise = rng.Range(0.35f, 1.0f) * height;
            float reach = rng.Range(0.18f, 0.45f);
            var dir = new Vector3(MathF.Cos(yaw), 0, MathF.Sin(yaw));
            var side = Vector3.Cross(Vector3.UnitY, dir);
            var p0 = foot + new Vector3(0, 0.35f, 0) + dir * 0.02f;
            // The middle control point has 80% of the rise and 30% of the reach, so the stem first
            // climbs and then bends outwards. Stems start at soil level, 35 cm above the foot, so
            // `height` counts from there and not from the floor.
            var p1 = p0 + Vector3.UnitY * rise * 0.8f + dir * reach * 0.3f;
            var p2 = p0 + Vector3.UnitY * rise + dir * reach;
            // The stem, then a broad leaf blade on its last stretch.
            leaves.Append(Shapes.Tube(Enumerable.Range(0, 7).Select(i => Bezier(p0, p1, p2, i / 6f * 0.7f)).ToList(), 0.005f, false, 6));
            var blade = new Mesh();
            int n = 10;
            float len = rng.Range(0.22f, 0.34f), wide = len * rng.Range(0.32f, 0.42f);
            var tipDir = Vector3.Normalize(dir * 0.9f + Vector3.UnitY * rng.Range(-0.5f, 0.3f));
            var bladeBase = Bezier(p0, p1, p2, 0.7f);
            for (int i = 0; i <= n; i++)
            {
                float t = i / (float)n;
                // Half the blade's width, zero at both ends. The power of 0.8 moves the widest
                // place towards the stem, to about 42% of the length.
                float w = wide * MathF.Sin(MathF.PI * MathF.Pow(t, 0.8f)) * 0.5f;
                // The middle line runs straight along `tipDir` while the square of t bends it
                // down, 2 cm at half length and 8 cm at the tip.
                var c = bladeBase + tipDir * (len * t) - Vector3.UnitY * (0.08f * t * t);
                // Raises both edges above the middle line, by half of this value, which makes a
                // shallow V of 7.5 mm at the stem that flattens out to nothing at the tip.
                var fold = Vector3.UnitY * (0.015f * (1 - t));
                blade.Add(c - side * w + fold * 0.5f, Vector3.UnitY, new Vector2(0, t));
                blade.Add(c, Vector3.UnitY, new Vector2(0.5f, t));
                blade.Add(c + side * w + fold * 0.5f, Vector3.UnitY, new Vector2(1, t));
            }
            for (int i = 0; i < n; i++)
            {
                // Each step along the blade adds three vertices, left, middle and right, so row i
                // starts at i * 3 and the two quads share the middle line.
                int a = i * 3;
                blade.Quad(a, a + 3, a + 4, a + 1);
                blade.Quad(a + 1, a + 4, a + 5, a + 2);
            }
            // The upward normals given above only fill the slot; the real ones follow from the
            // finished shape.
            blade.RecalcNormals(false);
            leaves.Append(blade);
        }
        r.Pieces.Add(new Piece("Plants", "Leaves" + seed, leaves, Leaf));
    }

    /// <summary>
    /// A point on a quadratic curve that starts at `a` and ends at `c`, pulled towards `b` without
    /// reaching it. The weights add up to one; at t = 0.5 they are a quarter, a half and a quarter.
    /// </summary>
    static Vector3 Bezier(Vector3 a, Vector3 b, Vector3 c, float t) => a * ((1 - t) * (1 - t)) + b * (2 * (1 - t) * t) + c * (t * t);

    /// <summary>
    /// A round table whose top is 55 cm above `foot`; anything set on it needs that height. The
    /// piece names carry foot.X alone, so two tables with the same x in one room would share their
    /// names.
    /// </summary>
    static void SideTable(RoomModel r, Vector3 foot)
    {
        var top = Shapes.Lathe(new List<Vector2> { new(0, 0.52f), new(0.24f, 0.52f), new(0.25f, 0.535f), new(0.24f, 0.55f), new(0, 0.55f) }, 40);
        r.Pieces.Add(new Piece("Furniture", "SideTableTop" + foot.X, Uv(top.Transformed(Matrix4x4.CreateTranslation(foot)), 0.5f), Oak));
        var stem = Shapes.Lathe(new List<Vector2> { new(0, 0), new(0.16f, 0), new(0.16f, 0.02f), new(0.03f, 0.05f), new(0.025f, 0.3f), new(0.04f, 0.52f), new(0, 0.52f) }, 28);
        r.Pieces.Add(new Piece("Furniture", "SideTableStem" + foot.X, stem.Transformed(Matrix4x4.CreateTranslation(foot)), Brass));
    }

    static Mesh RugMesh(float w, float d, Vector3 centre)
    {
        var m = Shapes.RoundedBox(new Vector3(w / 2, 0.006f, d / 2), 0.005f, 0.1f, 2);
        for (int i = 0; i < m.VertexCount; i++)
        {
            var p = m.P[i];
            // Replaces the metre coordinates so the picture covers the rug once from edge to edge:
            // x = -w/2 gives 0 and x = w/2 gives 1. This must come before the move, while the
            // points are still measured from the rug's middle.
            m.UV[i] = new Vector2(p.X / w + 0.5f, p.Z / d + 0.5f);
        }
        // The rug is 6 mm thick each way from its middle, so lifting it by 6 mm sets its underside
        // on the floor.
        return m.Transformed(Matrix4x4.CreateTranslation(centre + new Vector3(0, 0.006f, 0)));
    }

    /// <summary>Daylight seen through a window: sky above the horizon, sunlit garden below.</summary>
    static Func<Vector3, Vector3> Sky(Vector3 sky, Vector3 ground) => d =>
    {
        // From the horizon upwards the colour goes from 80% of the sky to its full value at y =
        // 0.5, and y = 0.25 gives 90%; above that Min holds it steady. Any direction below the
        // horizon gives the plain ground colour.
        float up = d.Y;
        return up >= 0 ? Vector3.Lerp(sky * 0.8f, sky, MathF.Min(1, up * 2)) : ground;
    };
}
