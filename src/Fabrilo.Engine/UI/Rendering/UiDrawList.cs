using System.Numerics;
using System.Runtime.InteropServices;

namespace Fabrilo.Engine.UI;

/// <summary>What an element paints with: the draw list, pixels per canvas unit and the inherited alpha.</summary>
public sealed class UiPainter
{
    internal UiPainter(UiDrawList list) => List = list;

    internal UiDrawList List { get; }
    /// <summary>Window pixels per canvas unit.</summary>
    public float Scale { get; internal set; } = 1f;
    /// <summary>Alpha of the canvas groups above the element.</summary>
    public float Alpha { get; internal set; } = 1f;
    /// <summary>The clip rectangle in window pixels, or null for none.</summary>
    public UiRect? Clip => List.CurrentClip;

    /// <summary>
    /// Scales only alpha and leaves the colour channels alone, which suits the straight-alpha
    /// blending used by commands that are not premultiplied.
    /// </summary>
    public Color Tint(Color c) => new(c.R, c.G, c.B, c.A * Alpha);
}

[StructLayout(LayoutKind.Sequential)]
internal struct UiDrawVertex
{
    public Vector2 Position;
    public Vector2 Uv;
    public byte R, G, B, A;
}

internal struct UiDrawCommand
{
    public Texture? Texture;
    /// <summary>
    /// Null means unclipped. The renderer rounds fractional edges outwards to whole pixels when it
    /// sets the scissor.
    /// </summary>
    public UiRect? Clip;
    public bool Premultiplied;
    /// <summary>
    /// Position in the shared index array. The indices stored there are absolute vertex numbers,
    /// not relative to the command.
    /// </summary>
    public int IndexStart;
    public int IndexCount;
}

/// <summary>
/// Triangles in window pixels, grouped into commands by texture, clip and blending, in the order they must be
/// drawn. Built without any GPU call (so it works headless); <see cref="UiRenderer"/> submits it. Shapes sample the
/// white texel of a glyph page (the current one when text came just before), so text and shapes share commands.
/// UVs have their origin at the top left. Shapes get a one-pixel feathered fringe, which gives smooth edges without
/// multisampling or a shader.
/// </summary>
internal sealed class UiDrawList
{
    /// <summary>
    /// Both arrays grow by replacement, so a span taken from Vertices or Indices before more
    /// drawing may still point at the old array.
    /// </summary>
    UiDrawVertex[] _vertices = new UiDrawVertex[4096];
    int[] _indices = new int[8192];
    readonly List<UiDrawCommand> _commands = new();
    readonly Stack<UiRect?> _clips = new();
    readonly List<Vector2> _pathA = new(), _pathB = new();

    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }
    public IReadOnlyList<UiDrawCommand> Commands => _commands;
    public ReadOnlySpan<UiDrawVertex> Vertices => _vertices.AsSpan(0, VertexCount);
    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, IndexCount);
    public UiRect? CurrentClip { get; private set; }

    /// <summary>
    /// Only the counts are reset; the arrays keep their grown capacity, so refilling the list need
    /// not allocate again. Clips left on the stack are dropped too.
    /// </summary>
    public void Clear()
    {
        VertexCount = IndexCount = 0;
        _commands.Clear();
        _clips.Clear();
        CurrentClip = null;
    }

    public void PushClip(UiRect rect)
    {
        // The outgoing clip is saved, null included, so PopClip can restore it without recomputing
        // any intersection.
        _clips.Push(CurrentClip);
        CurrentClip = CurrentClip is { } c ? c.Intersect(rect) : rect;
    }

    /// <summary>
    /// With nothing left on the stack the result is no clip rather than an exception.
    /// </summary>
    public void PopClip() => CurrentClip = _clips.Count > 0 ? _clips.Pop() : null;

    /// <summary>False when the rectangle is wholly outside the current clip (nothing to draw).</summary>
    public bool IsVisible(UiRect r) => CurrentClip is not { } c || (c.Overlaps(r) && !c.IsEmpty);

    // ---- primitives ----

    public void AddRect(UiRect r, Color color, float radius) => AddShape(r, radius, color, null, default);

    public void AddImage(UiRect r, Texture texture, UiRect uv, Color color, float radius) => AddShape(r, radius, color, texture, uv);

    public void AddRectOutline(UiRect r, Color color, float radius, float width)
    {
        if (width <= 0 || r.IsEmpty) return;
        radius = ClampRadius(r, radius);
        // Half the shorter side is the widest stroke that fits, since opposite sides meet there.
        var w = MathF.Min(width, MathF.Min(r.Width, r.Height) / 2);
        // Thinner than a pixel: keep one pixel and fade it instead, so hairlines stay visible but light.
        var a = w < 1 ? w : 1;
        var solid = MathF.Max(w, 1);
        Begin(null, false, 0);
        var c = ToBytes(color, a);
        // The stroke lies inside the box, with its outer edge centred on a one-pixel fade. A width
        // of 3 puts the rings at 0.5, -0.5, -2.5 and -3.5. A width of 0.4 gives 0.5, -0.5, -0.5
        // and -1.5 at 40% alpha, so the middle band has no area and only the two fades show.
        var outerFade = Ring(r, radius, 0.5f, c, 0);
        var outerSolid = Ring(r, radius, -0.5f, c, c.A);
        var innerSolid = Ring(r, radius, -solid + 0.5f, c, c.A);
        var innerFade = Ring(r, radius, -solid - 0.5f, c, 0);
        Stitch(outerFade, outerSolid);
        Stitch(outerSolid, innerSolid);
        Stitch(innerSolid, innerFade);
    }

    public void AddShadow(UiRect r, float radius, float blur, float spread, Color color)
    {
        if (color.A <= 0) return;
        var s = r.Inset(-spread);
        // The radius grows with the spread so that the shadow's corners stay concentric with those
        // of the box.
        radius = ClampRadius(s, radius + spread);
        // At least one pixel of falloff remains, so a blur of 0 still has a soft edge.
        blur = MathF.Max(blur, 1);
        Begin(null, false, 0);
        var c = ToBytes(color, 1);
        // A smoothstep falloff across the blur width reads as a soft shadow, not a hard halo.
        ReadOnlySpan<float> at = [-0.5f, -1f / 6, 1f / 6, 0.5f];
        // Smoothstep values at the four offsets: a third of the way in, 3/9 - 2/27 is about 0.26,
        // and 0.74 is its mirror. A blur of 12 places the rings at -6, -2, 2 and 6 pixels.
        ReadOnlySpan<float> alpha = [1f, 0.74f, 0.26f, 0f];
        var first = Ring(s, radius, at[0] * blur, c, c.A);
        // The fan fills everything inside the first ring at full alpha; the loop then adds only
        // the fading bands.
        Fan(first, s.Center, c, null, default, s);
        var prev = first;
        for (var i = 1; i < at.Length; i++)
        {
            var ring = Ring(s, radius, at[i] * blur, c, (byte)(c.A * alpha[i]));
            Stitch(prev, ring);
            prev = ring;
        }
    }

    public void AddNineSlice(UiRect r, Sprite sprite, float borderScale, Color color)
    {
        var tex = sprite.Texture;
        var b = sprite.Border;
        float[] xs = [r.XMin, r.XMin + b.Left * borderScale, r.XMax - b.Right * borderScale, r.XMax];
        float[] ys = [r.YMin, r.YMin + b.Top * borderScale, r.YMax - b.Bottom * borderScale, r.YMax];
        // Borders wider than the box squeeze evenly instead of overlapping.
        if (xs[1] > xs[2]) xs[1] = xs[2] = (xs[1] + xs[2]) / 2;
        // For a height of 20 with borders of 16 and 8, the inner lines would be 16 and 12; both
        // become 14 and the middle row has no height.
        if (ys[1] > ys[2]) ys[1] = ys[2] = (ys[1] + ys[2]) / 2;
        var sr = sprite.Rect;
        // Texture coordinates use the unscaled border, because borderScale changes the drawn size
        // and not the texels. A sprite spanning 32 to 64 in a texture 128 wide, with borders of 8,
        // gives 0.25, 0.3125, 0.4375 and 0.5.
        float[] us = [sr.XMin / tex.Width, (sr.XMin + b.Left) / tex.Width, (sr.XMax - b.Right) / tex.Width, sr.XMax / tex.Width];
        float[] vs = [sr.YMin / tex.Height, (sr.YMin + b.Top) / tex.Height, (sr.YMax - b.Bottom) / tex.Height, sr.YMax / tex.Height];
        Begin(tex, false, 0);
        var c = ToBytes(color, 1);
        var start = VertexCount;
        for (var y = 0; y < 4; y++)
        for (var x = 0; x < 4; x++)
            Vertex(new Vector2(xs[x], ys[y]), new Vector2(us[x], vs[y]), c);
        for (var y = 0; y < 3; y++)
        for (var x = 0; x < 3; x++)
        {
            // Vertices are stored row by row, four to a row, so the one below is 4 further on.
            // Cell x = 1, y = 2 starts at 9 and uses 9, 10, 14 and 13.
            var i = start + y * 4 + x;
            Quad(i, i + 1, i + 5, i + 4);
        }
    }

    /// <summary>A textured axis-aligned quad (glyphs).</summary>
    public void AddQuad(Texture? texture, UiRect r, UiRect uv, Color color)
    {
        Begin(texture, false, 0);
        if (texture == null) uv = default;
        var c = ToBytes(color, 1);
        var i = VertexCount;
        Vertex(r.Min, uv.Min, c);
        Vertex(new Vector2(r.XMax, r.YMin), new Vector2(uv.XMax, uv.YMin), c);
        Vertex(r.Max, uv.Max, c);
        Vertex(new Vector2(r.XMin, r.YMax), new Vector2(uv.XMin, uv.YMax), c);
        Quad(i, i + 1, i + 2, i + 3);
    }

    /// <summary>A line of some width with feathered sides (icons, carets).</summary>
    public void AddLine(Vector2 a, Vector2 b, float width, Color color)
    {
        var d = b - a;
        var len = d.Length();
        // A line this short has no usable direction, and the divisions below would blow up.
        if (len < 1e-4f) return;
        var n = new Vector2(-d.Y, d.X) / len;
        var t = d / len;
        Begin(null, false, 0);
        var c = ToBytes(color, 1);
        var h = width / 2;
        var i = VertexCount;
        // Solid core and a one-pixel fade on both sides and both ends.
        var core = MathF.Max(h - 0.5f, 0);
        var fade = h + 0.5f;
        // Below one pixel the line fades instead of thinning: width 0.5 gives a core of 0, a fade
        // reaching 0.75 and half the alpha. Width 4 gives 1.5, 2.5 and full alpha.
        var ca = (byte)(c.A * MathF.Min(1, width));
        // Each end is pushed half a pixel beyond the given point, with the same alpha across it as
        // along the rest of the line.
        var a0 = a - t * 0.5f;
        var b0 = b + t * 0.5f;
        Vertex(a0 + n * fade, default, c, 0);
        Vertex(a0 + n * core, default, c, ca);
        Vertex(a0 - n * core, default, c, ca);
        Vertex(a0 - n * fade, default, c, 0);
        Vertex(b0 + n * fade, default, c, 0);
        Vertex(b0 + n * core, default, c, ca);
        Vertex(b0 - n * core, default, c, ca);
        Vertex(b0 - n * fade, default, c, 0);
        // Vertices i to i + 3 run across the start and i + 4 to i + 7 across the end, so the three
        // quads are fade, core and fade.
        Quad(i, i + 4, i + 5, i + 1);
        Quad(i + 1, i + 5, i + 6, i + 2);
        Quad(i + 2, i + 6, i + 7, i + 3);
    }

    /// <summary>Triangles of a custom mesh; positions are canvas units from <paramref name="origin"/>.</summary>
    public void AddMesh(Vector2 origin, float scale, List<UiVertex> vertices, List<int> indices, Texture? texture, float alpha, bool premultiplied)
    {
        Begin(texture, premultiplied, 0);
        var start = VertexCount;
        foreach (var v in vertices)
        {
            var col = premultiplied ? v.Color * alpha : v.Color.WithAlpha(v.Color.A * alpha);
            Vertex(origin + v.Position * scale, texture == null ? default : v.Uv, ToBytes(col, 1));
        }
        var count = indices.Count - indices.Count % 3;
        EnsureIndices(count);
        for (var k = 0; k < count; k++)
        {
            var ix = indices[k];
            _indices[IndexCount++] = ix >= 0 && ix < vertices.Count ? start + ix : start;
        }
        Extend(count);
    }

    // ---- shape building ----

    void AddShape(UiRect r, float radius, Color color, Texture? texture, UiRect uv)
    {
        if (r.IsEmpty || color.A <= 0) return;
        radius = ClampRadius(r, radius);
        Begin(texture, false, 0);
        var c = ToBytes(color, 1);
        var inner = Ring(r, radius, -0.5f, c, c.A, texture != null ? r : null, uv);
        var outer = Ring(r, radius, 0.5f, c, 0, texture != null ? r : null, uv);
        Fan(inner, r.Center, c, texture, uv, r);
        Stitch(inner, outer);
    }

    /// <summary>
    /// A 100 by 20 box with radius 50 gets 10. Math.Clamp throws if the upper bound is negative, so
    /// the box must not have a negative size.
    /// </summary>
    static float ClampRadius(UiRect r, float radius) => Math.Clamp(radius, 0, MathF.Min(r.Width, r.Height) / 2);

    /// <summary>
    /// Adds the vertices of the rounded-rectangle path grown by <paramref name="offset"/> pixels and returns the
    /// range. Every ring of one shape has the same vertex count, so neighbouring rings stitch into quads.
    /// </summary>
    (int start, int count) Ring(UiRect r, float radius, float offset, Rgba c, byte alpha, UiRect? uvBox = null, UiRect uv = default)
    {
        var start = VertexCount;
        // Taken from the unmodified radius, not the grown one, so that all rings of a shape get
        // the same number of vertices. Radius 10 gives 4 segments and 4 * 5 = 20 vertices.
        var segs = CornerSegments(radius);
        // An inset deeper than the radius collapses the corner to its centre instead of turning it
        // inside out.
        var rr = MathF.Max(0, radius + offset);
        // Corner centres stay put; a sharp corner is grown along both axes.
        var cx0 = r.XMin + radius;
        var cx1 = r.XMax - radius;
        var cy0 = r.YMin + radius;
        var cy1 = r.YMax - radius;
        for (var corner = 0; corner < 4; corner++)
        {
            var (cx, cy) = corner switch { 0 => (cx0, cy0), 1 => (cx1, cy0), 2 => (cx1, cy1), _ => (cx0, cy1) };
            // With Y down, the first corner sweeps from left to top, and each next corner starts a
            // quarter turn later, so the path runs clockwise on screen.
            var a0 = MathF.PI * (1 + corner * 0.5f);
            for (var s = 0; s <= segs; s++)
            {
                Vector2 p;
                // A sharp corner has 0 segments, so the angle formula below, which divides by that
                // number, must not be reached.
                if (radius <= 0)
                {
                    var dir = corner switch { 0 => new Vector2(-1, -1), 1 => new Vector2(1, -1), 2 => new Vector2(1, 1), _ => new Vector2(-1, 1) };
                    p = new Vector2(cx, cy) + dir * offset;
                }
                else
                {
                    var a = a0 + s * (MathF.PI / 2) / segs;
                    p = new Vector2(cx + MathF.Cos(a) * rr, cy + MathF.Sin(a) * rr);
                }
                var t = uvBox is { } ub ? UvAt(p, ub, uv) : default;
                Vertex(p, t, c, alpha);
            }
        }
        return (start, VertexCount - start);
    }

    /// <summary>
    /// Radius 3 rounds up to the minimum of 2 segments, and from radius 37.5 upwards the limit of
    /// 16 is reached or close.
    /// </summary>
    static int CornerSegments(float radius) => radius <= 0 ? 0 : Math.Clamp((int)MathF.Ceiling(radius / 2.5f), 2, 16);

    static Vector2 UvAt(Vector2 p, UiRect box, UiRect uv)
    {
        var f = (p - box.Min) / new Vector2(MathF.Max(box.Width, 1e-4f), MathF.Max(box.Height, 1e-4f));
        // The outer fringe lies beyond the box; clamping keeps it on the edge of the uv area
        // instead of sampling what lies next to it in the texture.
        f = Vector2.Clamp(f, Vector2.Zero, Vector2.One);
        return uv.Min + f * uv.Size;
    }

    void Fan((int start, int count) ring, Vector2 centre, Rgba c, Texture? texture, UiRect uv, UiRect box)
    {
        var mid = VertexCount;
        Vertex(centre, texture != null ? UvAt(centre, box, uv) : default, c, c.A);
        EnsureIndices(ring.count * 3);
        for (var i = 0; i < ring.count; i++)
        {
            _indices[IndexCount++] = mid;
            _indices[IndexCount++] = ring.start + i;
            _indices[IndexCount++] = ring.start + (i + 1) % ring.count;
        }
        Extend(ring.count * 3);
    }

    /// <summary>
    /// Pairs vertices by position, so both rings must have equal counts and start at the same
    /// corner. Each pair of neighbours yields two triangles, hence six indices per vertex.
    /// </summary>
    void Stitch((int start, int count) a, (int start, int count) b)
    {
        var n = a.count;
        EnsureIndices(n * 6);
        for (var i = 0; i < n; i++)
        {
            var j = (i + 1) % n;
            var a0 = a.start + i;
            var a1 = a.start + j;
            var b0 = b.start + i;
            var b1 = b.start + j;
            _indices[IndexCount++] = a0;
            _indices[IndexCount++] = b0;
            _indices[IndexCount++] = b1;
            _indices[IndexCount++] = a0;
            _indices[IndexCount++] = b1;
            _indices[IndexCount++] = a1;
        }
        Extend(n * 6);
    }

    /// <summary>
    /// Corners must be given in order around the outline, because the split runs along the diagonal
    /// from a to c.
    /// </summary>
    void Quad(int a, int b, int c, int d)
    {
        EnsureIndices(6);
        _indices[IndexCount++] = a;
        _indices[IndexCount++] = b;
        _indices[IndexCount++] = c;
        _indices[IndexCount++] = a;
        _indices[IndexCount++] = c;
        _indices[IndexCount++] = d;
        Extend(6);
    }

    // ---- buffers and commands ----

    internal readonly record struct Rgba(byte R, byte G, byte B, byte A);

    static Rgba ToBytes(Color c, float alphaScale) =>
        new(c.R8, c.G8, c.B8, (byte)Math.Clamp((int)MathF.Round(c.A * alphaScale * 255f), 0, 255));

    void Vertex(Vector2 p, Vector2 uv, Rgba c) => Vertex(p, uv, c, c.A);

    void Vertex(Vector2 p, Vector2 uv, Rgba c, byte alpha)
    {
        // Growth must come before the reference is taken, otherwise the write would land in the
        // replaced array.
        if (VertexCount == _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        ref var v = ref _vertices[VertexCount++];
        v.Position = p;
        v.Uv = uv;
        v.R = c.R;
        v.G = c.G;
        v.B = c.B;
        v.A = alpha;
    }

    void EnsureIndices(int more)
    {
        // Doubling alone may not suffice for a large mesh: with 8000 of 8192 slots used and 20000
        // more needed, the new size is 28000. Index writes do no growth of their own, so this call
        // has to precede them.
        if (IndexCount + more > _indices.Length) Array.Resize(ref _indices, Math.Max(_indices.Length * 2, IndexCount + more));
    }

    void Begin(Texture? texture, bool premultiplied, int _)
    {
        var last = _commands.Count > 0 ? _commands[^1] : default;
        // No texture: any glyph page will do (its top-left texel is white); keep the one in use if there is one.
        texture ??= _commands.Count > 0 && GlyphPool.IsPage(last.Texture) ? last.Texture : GlyphPool.White;
        if (_commands.Count > 0 && last.Texture == texture && last.Premultiplied == premultiplied && last.Clip == CurrentClip) return;
        _commands.Add(new UiDrawCommand { Texture = texture, Premultiplied = premultiplied, Clip = CurrentClip, IndexStart = IndexCount });
    }

    void Extend(int indices)
    {
        // The list's indexer returns a copy of the struct, so the count is changed through a span
        // over its storage. An empty list would throw here.
        var span = CollectionsMarshal.AsSpan(_commands);
        span[^1].IndexCount += indices;
    }
}

internal static class UiGeometry
{
    public static bool InsideRoundedRect(Vector2 p, UiRect r, float radius)
    {
        radius = Math.Clamp(radius, 0, MathF.Min(r.Width, r.Height) / 2);
        // With the radius at half the side, rounding can put the low bound an ulp above the high one.
        var cx = Math.Clamp(p.X, r.XMin + radius, MathF.Max(r.XMin + radius, r.XMax - radius));
        var cy = Math.Clamp(p.Y, r.YMin + radius, MathF.Max(r.YMin + radius, r.YMax - radius));
        return Vector2.DistanceSquared(p, new Vector2(cx, cy)) <= radius * radius + 1e-3f;
    }
}
