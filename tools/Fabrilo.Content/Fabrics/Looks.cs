/*
 * Turns a few colours, a seed and a thread count into pictures of cloth. The woven looks fill in a
 * Weave with a thread pattern, colour lookups and yarn settings, then return what its Render gives
 * for the requested size. Figured cloths choose the structure crossing by crossing: Damask reads a
 * mask that DamaskMask has drawn beforehand, while Jacquard works out its regions by formula.
 * FloralPrint renders Linen first, draws its motifs on a transparent canvas of the same size, then
 * blends the ink in pixel by pixel. The class holds no state between calls, so variation comes
 * from the arguments. WeaveHeight stands apart and returns bare heights instead of a picture.
 */
using System.Numerics;
using Fabrilo.Content.Core;
using SkiaSharp;

namespace Fabrilo.Content.Fabrics;

/// <summary>The cloth families of the shipped library, each a seamless picture of a given size.</summary>
public static class Looks
{
    static Vector3 H(string hex) => Col.Hex(hex);

    // Colours are parsed once: these run per sample.
    static Func<int, Vector3> Solid(string hex, float scale = 1)
    {
        var c = H(hex) * scale;
        return _ => c;
    }

    /// <summary>
    /// Chooses one of two colours by hashing the thread index, so a thread keeps its colour along
    /// its whole length. A hash below share gives b, so raising share brings in more of b.
    /// </summary>
    static Func<int, Vector3> Heather(string a, string b, float share, uint seed)
    {
        Vector3 ca = H(a), cb = H(b);
        return i => Hash.F(i, seed) < share ? cb : ca;
    }

    /// <summary>
    /// The two colours are swapped between warp and weft, so each direction is mostly its own
    /// colour with some of the other mixed in. The weft hashes with seed + 1; with the same seed,
    /// warp i and weft i would switch colour together.
    /// </summary>
    public static Picture Linen(int size, string warp, string weft, uint seed, int threads = 170) => new Weave
    {
        Warps = threads, Wefts = threads, Pattern = Patterns.Plain,
        WarpColor = Heather(warp, weft, 0.3f, seed), WeftColor = Heather(weft, warp, 0.3f, seed + 1),
        WarpWidth = 0.86f, WeftWidth = 0.9f, Slub = 0.9f, Jitter = 0.45f, Relief = 0.72f, GapShade = 0.42f,
        Tint = 0.1f, Fibre = 0.2f, Sheen = 0.04f, Mottle = 0.06f, Seed = seed,
    }.Render(size);

    public static Picture Canvas(int size, string warp, string weft, uint seed, int threads = 160) => new Weave
    {
        Warps = threads, Wefts = threads, Pattern = Patterns.Basket(2),
        WarpColor = Heather(warp, weft, 0.2f, seed), WeftColor = Heather(weft, warp, 0.2f, seed + 1),
        WarpWidth = 0.92f, WeftWidth = 0.92f, Slub = 0.3f, Jitter = 0.25f, Relief = 0.62f, GapShade = 0.5f,
        Tint = 0.06f, Fibre = 0.18f, Sheen = 0.04f, Mottle = 0.05f,
        Seed = seed,
    }.Render(size);

    /// <summary>
    /// A 2/2 twill repeats every four threads, so a count divisible by four, such as 180, lets the
    /// diagonal run on across the tile edge.
    /// </summary>
    public static Picture Twill(int size, string warp, string weft, uint seed, int threads = 180) => new Weave
    {
        Warps = threads, Wefts = threads, Pattern = Patterns.Twill(2, 2),
        WarpColor = Solid(warp), WeftColor = Solid(weft),
        WarpWidth = 0.92f, WeftWidth = 0.9f, Tint = 0.04f, Fibre = 0.1f, Sheen = 0.1f, Seed = seed,
    }.Render(size);

    /// <summary>Tweed: a 2/2 twill of heathered woollen yarn with bright flecks (neps) of other colours.</summary>
    public static Picture Tweed(int size, string[] body, string[] flecks, float fleckShare, uint seed, int threads = 160, bool herringbone = false)
    {
        // body needs at least one colour, because Yarn takes a hash modulo its length.
        var bodyC = body.Select(H).ToArray();
        // flecks may be empty only if no hash falls below fleckShare, since the modulo by its
        // length is reached just in that case.
        var fleckC = flecks.Select(H).ToArray();
        Vector3 Yarn(int t, float along, uint s)
        {
            // The noise coordinate advances by one every three crossings, so the blend drifts
            // slowly along the yarn. The shift by t and the seed s + t keep neighbouring threads
            // from changing shade side by side.
            float mix = Noise.Value1(along * threads / 3f + t * 0.37f, threads / 3, s + (uint)t);
            // b is the body colour after a, wrapping at the end: with three colours, a = 2 gives b
            // = 0. With a single colour both are 0 and the blend changes nothing.
            int a = (int)(Hash.U(t, s + 3) % bodyC.Length), b = (a + 1) % bodyC.Length;
            var body = Vector3.Lerp(bodyC[a], bodyC[b], mix);
            // Neps: short tufts of dyed fibre spun into the yarn, never longer than one crossing.
            int seg = (int)MathF.Floor(along * threads);
            // Hashing the segment rather than the exact position gives all samples within one
            // crossing the same answer, so a fleck is a solid tuft and not speckle. With 160
            // threads, along = 0.5 falls in segment 80.
            float h = Hash.F(t, seg, s);
            // The fleck colour comes from a separate hash (s + 9), as h is already known to be
            // small here and would favour some colours. The 0.7 leaves 30% of the body colour
            // showing through.
            if (h < fleckShare) return Vector3.Lerp(body, fleckC[Hash.U(t, seg, s + 9) % fleckC.Length], 0.7f);
            return body;
        }
        // The colour changes along the thread, so the position-aware lookups are set instead of
        // WarpColor and WeftColor. The offset of 100 gives the weft its own flecks.
        return new Weave
        {
            Warps = threads, Wefts = threads, Pattern = herringbone ? Patterns.Herringbone(8) : Patterns.Twill(2, 2),
            WarpColorAlong = (i, v) => Yarn(i, v, seed), WeftColorAlong = (j, u) => Yarn(j, u, seed + 100),
            WarpWidth = 0.9f, WeftWidth = 0.9f, Slub = 0.35f, Jitter = 0.2f, Tint = 0.08f, Fibre = 0.2f, Sheen = 0.04f,
            Mottle = 0.05f, Seed = seed,
        }.Render(size);
    }

    /// <summary>
    /// The default 192 threads hold 24 bands of 8. An even number of bands lets the alternating
    /// slant continue over the tile edge, so keep that when changing threads or band.
    /// </summary>
    public static Picture Herringbone(int size, string warp, string weft, uint seed, int threads = 192, int band = 8) => new Weave
    {
        Warps = threads, Wefts = threads, Pattern = Patterns.Herringbone(band),
        WarpColor = Heather(warp, weft, 0.05f, seed), WeftColor = Heather(weft, warp, 0.05f, seed + 1),
        WarpWidth = 0.92f, WeftWidth = 0.9f, Slub = 0.15f, Jitter = 0.1f, Tint = 0.06f, Fibre = 0.14f, Sheen = 0.06f, Seed = seed,
    }.Render(size);

    /// <summary>Houndstooth: a 2/2 twill with four dark and four light threads in both directions.</summary>
    public static Picture Houndstooth(int size, string dark, string light, uint seed, int threads = 160)
    {
        // The colour sequence is eight threads long and the twill repeat is four, so the figure
        // repeats every eight threads. A thread count divisible by eight closes the tile: 160
        // gives 20 repeats.
        var seq = Sett.Expand(false, (dark, 4), (light, 4));
        return new Weave
        {
            Warps = threads, Wefts = threads, Pattern = Patterns.Twill(2, 2),
            WarpColor = Sett.Cycle(seq), WeftColor = Sett.Cycle(seq),
            WarpWidth = 0.92f, WeftWidth = 0.92f, Slub = 0.1f, Tint = 0.05f, Fibre = 0.14f, Sheen = 0.05f, Seed = seed,
        }.Render(size);
    }

    /// <summary>Tartan or check: the same sett in warp and weft, woven 2/2 twill.</summary>
    public static Picture Tartan(int size, Vector3[] sett, int repeats, uint seed, WeavePattern? pattern = null)
    {
        // Deriving the count from the sett keeps whole setts in the tile, so its colours meet at
        // the edge: 48 colours × 4 repeats gives 192 threads. The count should also divide by the
        // pattern's repeat, which is four for the default twill.
        int threads = sett.Length * repeats;
        return new Weave
        {
            Warps = threads, Wefts = threads, Pattern = pattern ?? Patterns.Twill(2, 2),
            WarpColor = Sett.Cycle(sett), WeftColor = Sett.Cycle(sett),
            WarpWidth = 0.92f, WeftWidth = 0.9f, Slub = 0.12f, Jitter = 0.08f, Tint = 0.05f, Fibre = 0.14f, Sheen = 0.07f, Seed = seed,
        }.Render(size);
    }

    /// <summary>Warp stripes on a single weft colour; warp-faced so the stripes read clearly.</summary>
    public static Picture Stripe(int size, Vector3[] warpSeq, int repeats, string weft, uint seed, WeavePattern? pattern = null)
    {
        int threads = warpSeq.Length * repeats;
        // Rounds down to an even count, with a floor of 96 so that a short stripe sequence still
        // gets a fine weft: 101 warps give 100 wefts, 40 warps give 96.
        int wefts = Math.Max(96, (threads / 2) * 2);
        return new Weave
        {
            Warps = threads, Wefts = wefts, Pattern = pattern ?? Patterns.Twill(3, 1),
            WarpColor = Sett.Cycle(warpSeq), WeftColor = Solid(weft),
            WarpWidth = 0.94f, WeftWidth = 0.86f, Slub = 0.1f, Tint = 0.04f, Fibre = 0.12f, Sheen = 0.12f, Seed = seed,
        }.Render(size);
    }

    /// <summary>
    /// Damask: a satin ground and a sateen figure. Inside the ornament the warp floats (shiny, warp colour);
    /// outside the weft floats; the edge of the figure steps with the threads as in a real loom.
    /// </summary>
    public static Picture Damask(int size, string figure, string ground, uint seed, int threads = 256, int style = 0)
    {
        // The mask's resolution is fixed and does not follow size. The same 512 must be passed to
        // SampleMask below, which uses it to index the array.
        var mask = DamaskMask(512, style, seed);
        var warpSatin = Patterns.Satin(5, 2, true);
        var weftSatin = Patterns.Satin(5, 2, false);
        // The mask is read at the centre of each crossing, so a crossing belongs wholly to one
        // satin. With 256 threads, i = 0 samples u = 0.5 / 256, which is mask column 1. Comparing
        // with 0.5 turns the antialiased edge into a hard step.
        return new Weave
        {
            Warps = threads, Wefts = threads,
            Pattern = (i, j) => MotifCanvas.SampleMask(mask, 512, (i + 0.5f) / threads, (j + 0.5f) / threads) > 0.5f ? warpSatin(i, j) : weftSatin(i, j),
            WarpColor = Solid(figure), WeftColor = Solid(ground),
            WarpWidth = 0.96f, WeftWidth = 0.96f, Relief = 0.8f, Tint = 0.02f, Fibre = 0.08f, Sheen = 0.35f, Mottle = 0.03f, Seed = seed,
        }.Render(size);
    }

    /// <summary>Two half-dropped ornaments per tile, each symmetric about its own vertical axis.</summary>
    static float[] DamaskMask(int size, int style, uint seed)
    {
        using var canvas = new MotifCanvas(size, SKColors.Black);
        // Two large ornaments half-dropped, and two small sprigs in the spaces between them.
        foreach (var (cx, cy, scale) in new[] { (0.25f, 0.25f, 1.3f), (0.75f, 0.75f, 1.3f), (0.75f, 0.25f, 0.5f), (0.25f, 0.75f, 0.5f) })
        {
            // Shapes are laid out around the origin at unit scale and placed later. Off-axis
            // shapes are given for the right-hand side alone, as Put adds the mirrored half;
            // negative y points up.
            var parts = new List<SKPath>();
            var c = Vector2.Zero;
            if (style == 0)
            {
                // Classic medallion: a fat central bud on a stem, acanthus leaves sweeping out and up,
                // a fan crown above and a pair of drooping leaves below.
                parts.Add(Ornament.Leaf(c + new Vector2(0, 0.1f), c + new Vector2(0, -0.13f), 0.42f));
                parts.Add(Ornament.Leaf(c + new Vector2(0, 0.22f), c + new Vector2(0, 0.08f), 0.18f));
                parts.Add(Ornament.Leaf(c + new Vector2(0.015f, 0.05f), c + new Vector2(0.2f, -0.06f), 0.3f, 0.05f));
                parts.Add(Ornament.Leaf(c + new Vector2(0.19f, -0.05f), c + new Vector2(0.16f, -0.17f), 0.35f, -0.02f));
                parts.Add(Ornament.Leaf(c + new Vector2(0.015f, 0.14f), c + new Vector2(0.19f, 0.2f), 0.28f, -0.04f));
                for (int k = 0; k < 3; k++)
                {
                    // Angles are -90°, about -66° and about -42°. The upright leaf coincides with
                    // its mirror image and the other two gain a twin, so the crown shows five
                    // leaves.
                    float a = -MathF.PI / 2 + k * 0.42f;
                    var basePt = c + new Vector2(0, -0.15f);
                    parts.Add(Ornament.Leaf(basePt, basePt + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.09f, 0.32f));
                }
                parts.Add(Ornament.Circle(c + new Vector2(0.11f, 0.09f), 0.02f));
                parts.Add(Ornament.Circle(c + new Vector2(0.21f, 0.08f), 0.016f));
                parts.Add(Ornament.Circle(c + new Vector2(0, 0.235f), 0.024f));
            }
            else if (style == 1)
            {
                // Trailing floral: a full flower head of fanned petals, a calyx and two long leaves.
                for (int k = 0; k < 9; k++)
                {
                    // Nine petals spread from -1.2 to +1.2 radians about the vertical, with k = 4
                    // upright. The fan is already symmetric, so mirroring lands on the same
                    // petals.
                    float a = -MathF.PI / 2 + (k - 4) * 0.3f;
                    var basePt = c + new Vector2(0, -0.03f);
                    // The cosine rounds off the flower head: the middle petal is 0.16 long and the
                    // outermost ones about 0.11.
                    parts.Add(Ornament.Leaf(basePt, basePt + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (0.13f + 0.03f * MathF.Cos((k - 4) * 0.6f)), 0.34f));
                }
                parts.Add(Ornament.Circle(c + new Vector2(0, -0.03f), 0.045f));
                parts.Add(Ornament.Leaf(c + new Vector2(0, 0.0f), c + new Vector2(0.21f, 0.15f), 0.22f, 0.05f));
                parts.Add(Ornament.Leaf(c + new Vector2(0.0f, 0.03f), c + new Vector2(0.07f, 0.24f), 0.2f));
                parts.Add(Ornament.Leaf(c + new Vector2(0.1f, 0.1f), c + new Vector2(0.22f, 0.03f), 0.25f));
            }
            else
            {
                // Ogee leaf: a pointed oval frame with an inner leaf.
                parts.Add(Ornament.Leaf(c + new Vector2(0, 0.2f), c + new Vector2(0, -0.2f), 0.34f));
            }
            // Tests for exactly 2, whereas the branch above takes any style other than 0 and 1.
            // Other values therefore give the pointed oval without side leaves or inset.
            if (style == 2)
            {
                parts.Add(Ornament.Leaf(c + new Vector2(0.03f, 0.08f), c + new Vector2(0.17f, -0.02f), 0.3f));
                parts.Add(Ornament.Leaf(c + new Vector2(0.03f, 0.12f), c + new Vector2(0.15f, 0.17f), 0.28f));
            }
            // Scaling comes first, about the origin, then the move to the centre; the other order
            // would scale the centre as well. At scale 1.3, the point (0, -0.13) lands 0.169 above
            // the centre.
            var place = SKMatrix.CreateScale(scale, scale).PostConcat(SKMatrix.CreateTranslation(cx, cy));
            void Put(SKPath shape, SKColor colour)
            {
                // Transform changes a path in place, so a copy is placed and the shape passed in
                // keeps its origin-centred coordinates.
                var p = new SKPath(shape);
                p.Transform(place);
                canvas.Draw(p, colour);
                // The mirror axis is cx because p is already in tile coordinates. A classic side
                // leaf's tip, 0.2 × 1.3 = 0.26 from the axis, mirrors to x = -0.01 when cx is
                // 0.25; the wrapped drawing in Draw brings it back at 0.99.
                canvas.Draw(Ornament.MirrorX(p, cx), colour);
            }
            foreach (var p in parts) Put(p, SKColors.White);
            if (style == 2)
            {
                // Black must follow the white shapes: it cuts the oval down to a frame, and the
                // narrow white leaf is then drawn inside the hole. Drawn earlier, the cut would be
                // painted over.
                Put(Ornament.Leaf(c + new Vector2(0, 0.14f), c + new Vector2(0, -0.14f), 0.2f), SKColors.Black);
                Put(Ornament.Leaf(c + new Vector2(0, 0.1f), c + new Vector2(0, -0.1f), 0.06f), SKColors.White);
            }
        }
        // Mask copies the pixels into a new array, so the result outlives the canvas disposed on
        // return.
        return canvas.Mask();
    }

    /// <summary>
    /// Jacquard: three weave structures placed by a geometric figure; each region shows a different
    /// balance of the two colours (warp-faced, weft-faced, and a twill mix).
    /// </summary>
    public static Picture Jacquard(int size, string a, string b, uint seed, int kind, int threads = 240)
    {
        // The default 240 threads divide by both 5 and 3, the repeats of the satins and the 2/1
        // twill, so all three structures close at the tile edge.
        var warpSatin = Patterns.Satin(5, 3, true);
        var weftSatin = Patterns.Satin(5, 3, false);
        var twill = Patterns.Twill(2, 1);
        // Maps a tile position to a structure code: 0 weft satin, 1 warp satin, 2 twill. The cell
        // counts multiplying u and v are whole numbers, so the figure meets itself at the tile
        // edges. The tests run in order and the first match wins.
        int Region(float u, float v)
        {
            switch (kind)
            {
                case 0:
                {
                    // Trellis: diamonds with a double outline.
                    float x = Noise.Frac(u * 5) - 0.5f, y = Noise.Frac(v * 4) - 0.5f;
                    // Diamond-shaped distance from the cell centre: 0 there, 0.5 at the middle of
                    // a side, 1 at a corner. So d = 0.43 falls in the twill outline, 0.48 in the
                    // warp satin beyond it, 0.2 in the weft ground and 0.05 in the central spot.
                    float d = MathF.Abs(x) + MathF.Abs(y);
                    if (d > 0.46f) return 1;
                    if (d > 0.40f) return 2;
                    if (d < 0.12f) return 1;
                    return 0;
                }
                case 1:
                {
                    // Ogee: interlocking onion shapes from two phase-shifted sine curves.
                    float x = u * 4, y = v * 3;
                    // Swings by a quarter of a cell. The two curve families bend in opposite
                    // senses, so they are half a cell apart where the sine is zero and touch where
                    // it peaks, which closes the onion shapes.
                    float s1 = MathF.Sin(y * MathF.Tau) * 0.25f;
                    float fx = Noise.Frac(x + s1) - 0.5f;
                    float fx2 = Noise.Frac(x - s1 + 0.5f) - 0.5f;
                    // Sideways distance, in cells, to the nearer curve. Below 0.045 is the line
                    // itself, and from there to 0.075 a twill border on both sides of it.
                    float line = MathF.Min(MathF.Abs(fx), MathF.Abs(fx2));
                    if (line < 0.045f) return 1;
                    if (line < 0.075f) return 2;
                    // Centres a small oval where the curves touch, for example at x = 0.25, y =
                    // 0.25. The line tests have already returned by then, so the oval shows just
                    // where it reaches beyond them.
                    float cy = Noise.Frac(y + 0.25f) - 0.5f, cx = Noise.Frac(x + 0.25f) - 0.5f;
                    return cx * cx * 3 + cy * cy * 2 < 0.02f ? 1 : 0;
                }
                default:
                {
                    // Medallion grid: circles in squares with a fine ground.
                    float x = Noise.Frac(u * 4) - 0.5f, y = Noise.Frac(v * 4) - 0.5f;
                    float r = MathF.Sqrt(x * x + y * y);
                    if (MathF.Abs(r - 0.3f) < 0.035f) return 1;
                    if (r < 0.13f) return 2;
                    if (MathF.Max(MathF.Abs(x), MathF.Abs(y)) > 0.47f) return 2;
                    // An eight-lobed outline whose radius runs from 0.17 to 0.25. Its tips stop
                    // short of the ring's inner edge at 0.265, which leaves weft ground between
                    // flower and ring.
                    float petal = MathF.Cos(MathF.Atan2(y, x) * 8) * 0.04f + 0.21f;
                    return r < petal ? 1 : 0;
                }
            }
        }
        return new Weave
        {
            Warps = threads, Wefts = threads,
            Pattern = (i, j) =>
            {
                // Sampled at the crossing's centre, so one crossing never mixes two structures.
                int r = Region((i + 0.5f) / threads, (j + 0.5f) / threads);
                return r == 1 ? warpSatin(i, j) : r == 0 ? weftSatin(i, j) : twill(i, j);
            },
            WarpColor = Solid(a), WeftColor = Solid(b),
            WarpWidth = 0.95f, WeftWidth = 0.95f, Relief = 0.85f, Tint = 0.03f, Fibre = 0.1f, Sheen = 0.25f, Seed = seed,
        }.Render(size);
    }

    /// <summary>A printed cloth: a plain cotton or linen ground with a flower print laid over it.</summary>
    public static Picture FloralPrint(int size, string ground, (string petal, string petalDark, string leaf, string leafDark) ink, uint seed, bool botanical)
    {
        // Both yarns get the same colour, so heathering has no effect and the ground varies
        // through the weave alone. Rendering at the same size lets cloth and ink share pixel
        // coordinates.
        var baseCloth = Linen(size, ground, ground, seed, 200);
        using var canvas = new MotifCanvas(size, SKColors.Transparent);
        // The draws are consumed in sequence, so adding, removing or reordering a Range call
        // alters everything placed after it.
        var rng = new Rng(seed);
        SKColor C(string hex, float shade = 1)
        {
            var c = H(hex) * shade;
            return new SKColor(Picture.ToByte(c.X), Picture.ToByte(c.Y), Picture.ToByte(c.Z));
        }
        // Evenly spread motifs: a jittered 3 × 3 grid.
        for (int gy = 0; gy < 3; gy++)
            for (int gx = 0; gx < 3; gx++)
            {
                // Odd rows shift by half a cell to break up the columns. For gx = 2, gy = 1 the
                // centre is (2.5 + 0.5) / 3 = 1.0 before jitter, right on the tile edge, and
                // relies on the wrapped drawing in Draw.
                var c = new Vector2((gx + 0.5f + rng.Range(-0.18f, 0.18f) + (gy % 2) * 0.5f) / 3f, (gy + 0.5f + rng.Range(-0.15f, 0.15f)) / 3f);
                float rot = rng.Range(0, MathF.Tau);
                // Leaves first so the flowers sit on top.
                int leaves = botanical ? 7 : 4;
                for (int k = 0; k < leaves; k++)
                {
                    // Leaves are spread evenly round the centre, then nudged by up to 0.3 radians,
                    // about 17°.
                    float a = rot + k * MathF.Tau / leaves + rng.Range(-0.3f, 0.3f);
                    float len = botanical ? rng.Range(0.09f, 0.15f) : rng.Range(0.1f, 0.13f);
                    var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                    // Rose leaves start 0.06 from the centre, inside the smallest backing disc
                    // (0.075 × 0.95 ≈ 0.071), so the flower hides their bases.
                    var start = c + dir * (botanical ? 0.01f : 0.06f);
                    var leaf = Ornament.Leaf(start, start + dir * len, botanical ? 0.16f : 0.22f, rng.Range(-0.02f, 0.02f));
                    // Painted in layers: the full leaf in dark ink, a smaller light one that
                    // leaves a dark rim, then a thin dark vein. Changing the order would hide the
                    // rim or the vein.
                    canvas.Draw(leaf, C(ink.leafDark));
                    var inner = Ornament.Leaf(start + dir * 0.01f, start + dir * len * 0.86f, botanical ? 0.1f : 0.15f);
                    canvas.Draw(inner, C(ink.leaf));
                    var vein = Ornament.Leaf(start, start + dir * len * 0.9f, 0.015f);
                    canvas.Draw(vein, C(ink.leafDark));
                }
                if (!botanical)
                {
                    float r = rng.Range(0.075f, 0.095f);
                    // A dark disc behind the rose, so that gaps between petals show dark petal
                    // colour instead of leaves or cloth.
                    canvas.Draw(Ornament.Circle(c, r * 0.95f), C(ink.petalDark));
                    // Rose yields a petal's fill and then its outline, and later rings cover
                    // earlier ones, so the order must be kept. gx * 3 + gy runs from 0 to 8 and
                    // gives each rose in the grid its own seed. The outline width of 2.2 is in
                    // pixels, so it looks finer on a larger tile.
                    foreach (var (path, shade, outline) in Ornament.Rose(c, r, rot, seed + (uint)(gx * 3 + gy)))
                        canvas.Draw(path, outline ? C(ink.petalDark) : C(ink.petal, 0.72f + 0.35f * shade), outline ? 2.2f : 0);
                    // Small buds between the roses.
                    var bud = c + new Vector2(MathF.Cos(rot + 2), MathF.Sin(rot + 2)) * 0.12f;
                    // The bud sits 0.12 from the centre, clear of the largest rose radius of
                    // 0.095.
                    canvas.Draw(Ornament.Circle(bud, 0.014f), C(ink.petal));
                    canvas.Draw(Ornament.Circle(bud + new Vector2(0.004f, -0.004f), 0.007f), C(ink.petalDark));
                }
                else
                {
                    // Seed heads for the botanical print.
                    for (int k = 0; k < 3; k++)
                    {
                        var berry = c + new Vector2(rng.Range(-0.05f, 0.05f), rng.Range(-0.05f, 0.05f));
                        canvas.Draw(Ornament.Circle(berry, 0.009f), C(ink.petal));
                    }
                }
            }
        // Straight alpha matters here: the blend below multiplies by coverage itself, and
        // premultiplied colours would darken the motif edges.
        var inkPx = canvas.Colours();
        var pic = new Picture(size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var g = baseCloth[x, y];
                var k = inkPx[y * size + x];
                if (k.W <= 0) { pic[x, y] = g; continue; }
                // Ink sits in the cloth: it keeps the weave's light and shade.
                float weaveLight = Col.Luma(g) / MathF.Max(0.05f, Col.Luma(H(ground)));
                // weaveLight is the cloth pixel's brightness relative to the plain ground colour.
                // At 1 the ink is unchanged, at 0.5 it drops to 0.675 of its value. The 0.05 floor
                // on the divisor keeps the ratio finite on a black ground.
                var inked = new Vector3(k.X, k.Y, k.Z) * (0.35f + 0.65f * weaveLight);
                // Fine noise, about four pixels to a cell, thins the ink slightly: a noise value
                // of 0 gives 90% of the coverage and 1 gives all of it.
                float cover = k.W * (0.9f + 0.1f * (Noise.Value(x / 4f, y / 4f, size / 4, size / 4, seed + 7)));
                pic[x, y] = Vector3.Lerp(g, inked, cover);
            }
        return pic;
    }

    /// <summary>Faux-silk blackout face: a plain weave with a slubbed weft of another shade (shot effect).</summary>
    public static Picture Dupioni(int size, string warp, string weft, uint seed, int threads = 220) => new Weave
    {
        Warps = threads, Wefts = threads / 2, Pattern = Patterns.Plain,
        WarpColor = Solid(warp), WeftColor = Solid(weft),
        WarpWidth = 0.9f, WeftWidth = 0.92f, Slub = 1.1f, Jitter = 0.15f, Relief = 0.7f, Tint = 0.06f, Fibre = 0.06f, Sheen = 0.4f,
        Mottle = 0.05f, Seed = seed,
    }.Render(size);

    /// <summary>Voile: a fine open plain weave; the open spaces read lighter, as against a window.</summary>
    public static Picture Voile(int size, string colour, uint seed, int threads = 200) => new Weave
    {
        Warps = threads, Wefts = threads, Pattern = Patterns.Plain,
        WarpColor = Solid(colour), WeftColor = Solid(colour, 0.97f),
        WarpWidth = 0.55f, WeftWidth = 0.6f, Slub = 0.5f, Jitter = 0.3f, Relief = 0.5f, Tint = 0.03f, Fibre = 0.05f,
        GapShade = 1.25f, Sheen = 0.08f, Mottle = 0.03f, Seed = seed,
    }.Render(size);

    /// <summary>A height field of plain weave for the normal map: one value per pixel, 0 (deep) to 1 (crown).</summary>
    public static float[] WeaveHeight(int size, int threads)
    {
        var h = new float[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Position inside the thread cell, taken at the pixel centre. With size 8 and 2
                // threads, x = 5 gives 1.375: thread 1, fx = 0.375.
                float fx = Noise.Frac((x + 0.5f) / size * threads), fy = Noise.Frac((y + 0.5f) / size * threads);
                int i = (int)((x + 0.5f) / size * threads), j = (int)((y + 0.5f) / size * threads);
                // Parity alternates which yarn is on top. threads should be even, or crossings of
                // equal parity meet at the tile edge: with 3 threads, crossing 2 is followed by
                // crossing 0.
                bool warpUp = ((i + j) & 1) == 0;
                float across = warpUp ? fx : fy, along = warpUp ? fy : fx;
                // Rounded cross-section, 1 at the yarn's middle and 0 at 0.45 to either side.
                // Beyond that the inner value turns negative, and the Max keeps the square root
                // from giving NaN, so gaps have height 0.
                float yarn = MathF.Sqrt(MathF.Max(0, 1 - MathF.Pow((across - 0.5f) / 0.45f, 2)));
                float arch = MathF.Sin(along * MathF.PI);
                // The arch lifts the yarn midway over the crossing and lowers it where it dives
                // under: the yarn's middle runs from 0.55 at the cell's edge to 1 at the crown.
                h[y * size + x] = yarn * (0.55f + 0.45f * arch);
            }
        return h;
    }
}
