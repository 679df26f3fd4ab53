/*
 * Renders placed meshes on the CPU into linear colours and converts those to an sRGB picture.
 * Render turns items into clipped screen triangles, settles visibility per pixel in parallel row
 * bands, then interpolates the mesh attributes, samples the item's Surface and hands a ShadePoint
 * to the caller's shade function. SceneItem and Surface cache world vertices and the mip chain on
 * first use, so meshes, transforms and textures must be set before that. ToPicture is a separate
 * last step, which lets one render be exposed in several ways.
 */
using System.Numerics;
using Fabrilo.Content.Core;
using Fabrilo.Content.Geometry;

namespace Fabrilo.Content.Render;

/// <summary>How a surface looks to the CPU renderer: a picture (sRGB) or a colour, its repeat and its light response.</summary>
public sealed class Surface
{
    /// <summary>
    /// Null means that Tint alone is the colour; otherwise the two are multiplied in linear light.
    /// </summary>
    public Picture? Texture;
    public Vector3 Tint = Vector3.One;
    /// <summary>Picture repeats per texture-coordinate unit (for fabrics: uv1Scale × 80 / size in cm).</summary>
    public Vector2 UvScale = Vector2.One;
    public Vector2 UvOffset;
    /// <summary>Shown as it is, without lighting (panoramas, the view outside, glowing shades).</summary>
    public bool Unlit;
    /// <summary>Light given off, in linear units (lamp shades, bulbs).</summary>
    public Vector3 Emission;
    public float Gloss;
    /// <summary>
    /// Keeps back faces in Render, which then turns their normals towards the viewer.
    /// </summary>
    public bool DoubleSided;
    /// <summary>Brightness of an unlit picture in linear units.</summary>
    public float UnlitGain = 1;

    /// <summary>
    /// Level 0 is the largest; each level is a row-major square with half the side of the one
    /// before, down to 1 × 1. Null until Prepare has run.
    /// </summary>
    List<Vector3[]>? mMips;
    int mMipSize;
    Vector3 mMean;

    /// <summary>Average reflectance (linear), for light bouncing off this surface.</summary>
    public Vector3 Albedo
    {
        get { Prepare(); return mMean; }
    }

    readonly object mLock = new();

    void Prepare()
    {
        if (mMips != null || Texture == null)
        {
            if (Texture == null) mMean = Col.ToLinear(Tint);
            return;
        }
        lock (mLock)
        {
            if (mMips != null) return;
            // A square power-of-two linear chain; non-square pictures are resampled once.
            int size = 1;
            while (size * 2 <= Math.Max(Texture.Width, Texture.Height) && size < 1024) size *= 2;
            // The side is the largest power of two not above the longer edge, capped at 1024: 600
            // × 400 becomes 512 × 512. The stretch does not shift the image, as texture
            // coordinates run from 0 to 1 on both axes.
            var src = Texture.Width == size && Texture.Height == size ? Texture : Texture.Resize(size, size);
            var level = new Vector3[size * size];
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++) level[y * size + x] = Col.ToLinear(src[x, y]);
            var mips = new List<Vector3[]> { level };
            int s = size;
            while (s > 1)
            {
                int h = s / 2;
                // Each texel is the mean of a 2 × 2 block. The power-of-two side makes the halving
                // exact, and averaging linear values preserves the light level.
                var next = new Vector3[h * h];
                for (int y = 0; y < h; y++)
                    for (int x = 0; x < h; x++)
                        next[y * h + x] = (level[2 * y * s + 2 * x] + level[2 * y * s + 2 * x + 1] + level[(2 * y + 1) * s + 2 * x] + level[(2 * y + 1) * s + 2 * x + 1]) * 0.25f;
                mips.Add(next); level = next; s = h;
            }
            // The loop ends with a 1 × 1 level, so level[0] is the mean of the whole picture. Tint
            // is baked in here, while Sample reads it on each call, so a later change would reach
            // Sample but not Albedo.
            mMean = level[0] * Col.ToLinear(Tint);
            mMipSize = size;
            // Assigned last, because the check outside the lock takes a non-null mMips to mean
            // that the size and mean are ready too.
            mMips = mips;
        }
    }

    /// <summary>Linear colour at a texture coordinate; `footprint` is the pixel's size in texture units.</summary>
    public Vector3 Sample(Vector2 uv, float footprint, bool wrap = true)
    {
        var tint = Col.ToLinear(Tint);
        if (Texture == null) return tint;
        Prepare();
        var t = uv * UvScale + UvOffset;
        // The footprint is measured before UvScale, so it is scaled here. With 0.01, a scale of 2
        // and a side of 512 it covers 10.24 texels, so lod is about 3.36: level 3 (64 wide)
        // blended 36% towards level 4.
        float texels = footprint * MathF.Max(UvScale.X, UvScale.Y) * mMipSize;
        float lod = texels > 1 ? MathF.Log2(texels) : 0;
        // Very large footprints stop at the 1 × 1 level, where l0 equals l1 and no blend is made.
        int l0 = Math.Min((int)lod, mMips!.Count - 1), l1 = Math.Min(l0 + 1, mMips.Count - 1);
        float f = Math.Clamp(lod - l0, 0, 1);
        var c = Bilinear(l0, t, wrap);
        if (f > 0.01f && l1 != l0) c = Vector3.Lerp(c, Bilinear(l1, t, wrap), f);
        return c * tint;
    }

    Vector3 Bilinear(int level, Vector2 t, bool wrap)
    {
        var px = mMips![level];
        int s = mMipSize >> level;
        // Texel centres lie at half positions. With s = 4 and t.X = 0, x is -0.5: wrapping mixes
        // texels 3 and 0 equally, while clamping uses texel 0 twice.
        float x = t.X * s - 0.5f, y = t.Y * s - 0.5f;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        int W(int i) => wrap ? Patterns(i, s) : Math.Clamp(i, 0, s - 1);
        int xa = W(x0), xb = W(x0 + 1), ya = W(y0), yb = W(y0 + 1);
        var a = px[ya * s + xa]; var b = px[ya * s + xb]; var c = px[yb * s + xa]; var d = px[yb * s + xb];
        return Vector3.Lerp(Vector3.Lerp(a, b, fx), Vector3.Lerp(c, d, fx), fy);
    }

    /// <summary>
    /// The remainder keeps the sign of i in C#, so -1 % 4 is -1 and needs n added to become 3.
    /// </summary>
    static int Patterns(int i, int n) { i %= n; return i < 0 ? i + n : i; }
}

/// <summary>One mesh placed in the world for the CPU renderer.</summary>
public sealed class SceneItem
{
    public required Mesh Mesh;
    public Matrix4x4 World = Matrix4x4.Identity;
    public required Surface Surface;
    /// <summary>Light arriving at each vertex (linear irradiance), baked by <see cref="Baker"/>.</summary>
    public Vector3[]? VertexLight;
    /// <summary>Seen by cameras; an item can be an occluder only (it still casts shadows).</summary>
    public bool Visible = true;
    public bool CastsShadow = true;

    /// <summary>
    /// One entry per mesh vertex, null before Prepare. Setting WorldP to null makes the next
    /// Prepare pick up a changed World.
    /// </summary>
    public Vector3[]? WorldP, WorldN;

    public void Prepare()
    {
        // WorldP becomes non-null before it is filled, so calls on one item must not overlap;
        // Render makes them in a plain loop before its parallel work.
        if (WorldP != null) return;
        WorldP = new Vector3[Mesh.VertexCount]; WorldN = new Vector3[Mesh.VertexCount];
        Matrix4x4.Invert(World, out var inv);
        // The inverse transpose keeps normals perpendicular under uneven scaling: stretching X by
        // 2 turns (1, 1, 0) into (0.5, 1, 0) before normalizing. World must be invertible.
        var nm = Matrix4x4.Transpose(inv);
        for (int i = 0; i < Mesh.VertexCount; i++)
        {
            WorldP[i] = Vector3.Transform(Mesh.P[i], World);
            WorldN[i] = Vector3.Normalize(Vector3.TransformNormal(Mesh.N[i], nm));
        }
    }
}

public struct ViewCamera
{
    /// <summary>
    /// Forward must have unit length, since Render adds screen offsets to it when building pixel
    /// rays. Up need not be perpendicular to it, but must not be parallel.
    /// </summary>
    public Vector3 Position, Forward, Up;
    public float VerticalFovDeg, Near, Far;

    /// <summary>
    /// The target must differ from the eye and not lie straight above or below it, because Up is
    /// fixed to +Y.
    /// </summary>
    public static ViewCamera LookAt(Vector3 eye, Vector3 target, float fov, float near = 0.05f, float far = 100f) =>
        new() { Position = eye, Forward = Vector3.Normalize(target - eye), Up = Vector3.UnitY, VerticalFovDeg = fov, Near = near, Far = far };

    public Matrix4x4 View()
    {
        // Right-handed: the camera looks down its -Z.
        return Matrix4x4.CreateLookAt(Position, Position + Forward, Up);
    }
}

/// <summary>What a shader gets for one visible point.</summary>
public struct ShadePoint
{
    /// <summary>
    /// ViewDir is a unit vector from the point towards the camera. Albedo already includes the
    /// tint, and VertexLight is one for items without baked light.
    /// </summary>
    public Vector3 Position, Normal, ViewDir, Albedo, VertexLight;
    public Vector2 Uv;
    public SceneItem Item;
}

/// <summary>
/// A small deferred software rasteriser: triangles are clipped at the near plane, rasterised in parallel
/// screen bands into a visibility buffer (item, triangle, perspective-correct barycentrics), then each
/// pixel is shaded once. Texture footprints come from neighbouring pixels, for mip-mapped fabrics.
/// </summary>
public sealed class Rasterizer
{
    struct STri
    {
        /// <summary>
        /// X and Y are in pixels with y down; W is one over the view depth, so larger means nearer.
        /// </summary>
        public float X0, Y0, X1, Y1, X2, Y2, W0, W1, W2;
        /// <summary>
        /// Weights of each corner within the mesh triangle. They differ from the unit vectors where
        /// clipping has cut an edge.
        /// </summary>
        public Vector3 B0, B1, B2;
        public int Item, Tri;
    }

    /// <summary>
    /// Returns linear colours row by row from the top. Both callbacks run on several threads at
    /// once, so state they share needs its own protection.
    /// </summary>
    public static Vector3[] Render(IReadOnlyList<SceneItem> items, ViewCamera cam, int width, int height,
        Func<ShadePoint, Vector3> shade, Func<Vector3, Vector3> background)
    {
        foreach (var it in items) it.Prepare();
        var view = cam.View();
        float aspect = width / (float)height;
        // Dividing by 360 halves the angle and converts it to radians in one go; a 90 degree view
        // gives f = 1.
        float f = 1 / MathF.Tan(cam.VerticalFovDeg * MathF.PI / 360f);
        // One list per item spares the workers a lock and keeps the joined triangles in item
        // order, whatever the thread timing.
        var tris = new List<STri>[items.Count];
        Parallel.For(0, items.Count, k =>
        {
            var list = new List<STri>();
            var it = items[k];
            if (!it.Visible) { tris[k] = list; return; }
            var vp = new Vector3[it.Mesh.VertexCount];
            for (int i = 0; i < vp.Length; i++) vp[i] = Vector3.Transform(it.WorldP![i], view);
            var I = it.Mesh.I;
            // Cutting a triangle with one plane leaves at most four corners.
            Span<Vector3> poly = stackalloc Vector3[4];
            Span<Vector3> bary = stackalloc Vector3[4];
            for (int t = 0; t < I.Count; t += 3)
            {
                var a = vp[I[t]]; var b = vp[I[t + 1]]; var c = vp[I[t + 2]];
                float zn = -cam.Near;
                // The view looks down -Z, so a corner is in front of the near plane when its Z is
                // below -Near.
                int inside = (a.Z < zn ? 1 : 0) + (b.Z < zn ? 1 : 0) + (c.Z < zn ? 1 : 0);
                if (inside == 0) continue;
                int count = 0;
                var src = new[] { a, b, c };
                var sb = new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ };
                for (int e = 0; e < 3; e++)
                {
                    var p = src[e]; var q = src[(e + 1) % 3];
                    bool pin = p.Z < zn, qin = q.Z < zn;
                    if (pin) { poly[count] = p; bary[count] = sb[e]; count++; }
                    if (pin != qin)
                    {
                        // p and q lie on different sides, so the divisor is not zero. With Near
                        // 0.05, p.Z = -0.15 and q.Z = 0.05, s is 0.1 / 0.2 = 0.5. The corner
                        // weights are cut by the same s to keep attributes aligned.
                        float s = (zn - p.Z) / (q.Z - p.Z);
                        poly[count] = Vector3.Lerp(p, q, s); bary[count] = Vector3.Lerp(sb[e], sb[(e + 1) % 3], s); count++;
                    }
                }
                // Fans out from the first corner: three points give one triangle, four give two.
                for (int k2 = 1; k2 + 1 < count; k2++)
                {
                    var st = new STri { Item = k, Tri = t / 3, B0 = bary[0], B1 = bary[k2], B2 = bary[k2 + 1] };
                    Project(poly[0], f, aspect, width, height, out st.X0, out st.Y0, out st.W0);
                    Project(poly[k2], f, aspect, width, height, out st.X1, out st.Y1, out st.W1);
                    Project(poly[k2 + 1], f, aspect, width, height, out st.X2, out st.Y2, out st.W2);
                    float area = (st.X1 - st.X0) * (st.Y2 - st.Y0) - (st.X2 - st.X0) * (st.Y1 - st.Y0);
                    // Counter-clockwise in the world turns clockwise on a y-down screen.
                    if (area >= 0 && !it.Surface.DoubleSided) continue;
                    // RasterTri divides by this area, so slivers must be dropped here.
                    if (MathF.Abs(area) < 1e-9f) continue;
                    list.Add(st);
                }
            }
            tris[k] = list;
        });
        var all = tris.SelectMany(x => x).ToArray();

        // Holds one over the view depth; the initial zeros stand for infinitely far, so no fill is
        // needed.
        var depth = new float[width * height];
        var item = new int[width * height];
        var tri = new int[width * height];
        var bw = new Vector3[width * height];
        // Index 0 is a real item, so empty pixels need a mark of their own.
        Array.Fill(item, -1);
        int band = 32;
        int bands = (height + band - 1) / band;
        // Bands own separate rows, so they write without locks, and each scans the triangles in
        // the same order. A height of 100 makes four bands, the last with four rows.
        Parallel.For(0, bands, bi =>
        {
            int y0 = bi * band, y1 = Math.Min(height, y0 + band);
            foreach (ref readonly var t in all.AsSpan())
                RasterTri(t, y0, y1, width, depth, item, tri, bw);
        });

        var outp = new Vector3[width * height];
        var right = Vector3.Normalize(Vector3.Cross(cam.Forward, cam.Up));
        var up = Vector3.Cross(right, cam.Forward);
        float tanH = 1 / f;
        Parallel.For(0, height, y =>
        {
            for (int x = 0; x < width; x++)
            {
                int idx = y * width + x;
                // Undoes Project for the pixel centre, so background rays line up with the drawn
                // geometry.
                float ndcX = ((x + 0.5f) / width * 2 - 1) * tanH * aspect, ndcY = (1 - (y + 0.5f) / height * 2) * tanH;
                var ray = Vector3.Normalize(cam.Forward + right * ndcX + up * ndcY);
                if (item[idx] < 0) { outp[idx] = background(ray); continue; }
                var it = items[item[idx]];
                var (p, n, uv, light) = Attributes(it, tri[idx], bw[idx]);
                // Footprint from the neighbour in x and y on the same item.
                float fp = 0;
                for (int d = 0; d < 2; d++)
                {
                    int nx = d == 0 ? (x + 1 < width ? x + 1 : x - 1) : x, ny = d == 1 ? (y + 1 < height ? y + 1 : y - 1) : y;
                    int ni = ny * width + nx;
                    // Texture coordinates of another item are unrelated, so such neighbours are
                    // skipped; if both are, the footprint stays 0 and the sharpest level is used.
                    if (item[ni] == item[idx]) fp = MathF.Max(fp, Vector2.Distance(Attributes(it, tri[ni], bw[ni]).uv, uv));
                }
                var sp = new ShadePoint { Position = p, Normal = n, ViewDir = -ray, Uv = uv, VertexLight = light, Item = it };
                if (Vector3.Dot(sp.Normal, sp.ViewDir) < 0 && it.Surface.DoubleSided) sp.Normal = -sp.Normal;
                // Unlit pictures clamp at their borders instead of repeating, which keeps opposite
                // edges from mixing.
                sp.Albedo = it.Surface.Sample(uv, fp, !it.Surface.Unlit);
                outp[idx] = shade(sp);
            }
        });
        return outp;
    }

    static (Vector3 p, Vector3 n, Vector2 uv, Vector3 light) Attributes(SceneItem it, int t, Vector3 b)
    {
        var I = it.Mesh.I;
        int a = I[t * 3], c1 = I[t * 3 + 1], c2 = I[t * 3 + 2];
        var p = it.WorldP![a] * b.X + it.WorldP[c1] * b.Y + it.WorldP[c2] * b.Z;
        var n = it.WorldN![a] * b.X + it.WorldN[c1] * b.Y + it.WorldN[c2] * b.Z;
        // Opposed corner normals can cancel out; normalizing a zero vector would give NaN, so +Y
        // stands in.
        n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
        var uv = it.Mesh.UV[a] * b.X + it.Mesh.UV[c1] * b.Y + it.Mesh.UV[c2] * b.Z;
        var l = it.VertexLight != null ? it.VertexLight[a] * b.X + it.VertexLight[c1] * b.Y + it.VertexLight[c2] * b.Z : Vector3.One;
        return (p, n, uv, l);
    }

    /// <summary>
    /// Needs a point in front of the camera, which near clipping provides when Near is positive.
    /// With f and aspect 1 on 100 × 100 pixels, (1, 1, -2) lands at (75, 25) with invW 0.5.
    /// </summary>
    static void Project(Vector3 v, float f, float aspect, int w, int h, out float x, out float y, out float invW)
    {
        float z = -v.Z;
        invW = 1 / z;
        x = (v.X * f / aspect * invW * 0.5f + 0.5f) * w;
        y = (0.5f - v.Y * f * invW * 0.5f) * h;
    }

    static void RasterTri(in STri t, int y0, int y1, int w, float[] depth, int[] item, int[] tri, Vector3[] bw)
    {
        float minY = MathF.Min(t.Y0, MathF.Min(t.Y1, t.Y2)), maxY = MathF.Max(t.Y0, MathF.Max(t.Y1, t.Y2));
        // Keeps just the rows whose centres lie within the triangle's height and this band: 2.3 to
        // 4.6 covers rows 2 to 4, with centres 2.5 to 4.5.
        int ys = Math.Max(y0, (int)MathF.Ceiling(minY - 0.5f)), ye = Math.Min(y1 - 1, (int)MathF.Floor(maxY - 0.5f));
        if (ys > ye) return;
        float minX = MathF.Min(t.X0, MathF.Min(t.X1, t.X2)), maxX = MathF.Max(t.X0, MathF.Max(t.X1, t.X2));
        int xs = Math.Max(0, (int)MathF.Ceiling(minX - 0.5f)), xe = Math.Min(w - 1, (int)MathF.Floor(maxX - 0.5f));
        if (xs > xe) return;
        float area = (t.X1 - t.X0) * (t.Y2 - t.Y0) - (t.X2 - t.X0) * (t.Y1 - t.Y0);
        // The signed area cancels the winding, so inside weights are positive for front and back
        // faces alike.
        float inv = 1 / area;
        for (int y = ys; y <= ye; y++)
        {
            float py = y + 0.5f;
            for (int x = xs; x <= xe; x++)
            {
                float px = x + 0.5f;
                float l0 = ((t.X1 - px) * (t.Y2 - py) - (t.X2 - px) * (t.Y1 - py)) * inv;
                float l1 = ((t.X2 - px) * (t.Y0 - py) - (t.X0 - px) * (t.Y2 - py)) * inv;
                float l2 = 1 - l0 - l1;
                if (l0 < 0 || l1 < 0 || l2 < 0) continue;
                // One over depth is linear across the screen, unlike depth itself, so the screen
                // weights can blend it directly.
                float iw = l0 * t.W0 + l1 * t.W1 + l2 * t.W2;
                int idx = y * w + x;
                // On equal depth the earlier triangle stays, so ties follow item and triangle
                // order.
                if (iw <= depth[idx]) continue;
                depth[idx] = iw;
                item[idx] = t.Item; tri[idx] = t.Tri;
                // Perspective correction: halfway on screen between depths 1 and 3, iw is 0.667
                // and the weights become 0.75 and 0.25, favouring the nearer corner.
                float p0 = l0 * t.W0 / iw, p1 = l1 * t.W1 / iw, p2 = l2 * t.W2 / iw;
                bw[idx] = t.B0 * p0 + t.B1 * p1 + t.B2 * p2;
            }
        }
    }

    /// <summary>Filmic tone curve to sRGB; `exposure` scales the linear light first.</summary>
    public static Picture ToPicture(Vector3[] hdr, int width, int height, float exposure, int downsample = 1)
    {
        var pic = new Picture(width, height);
        for (int i = 0; i < width * height; i++)
        {
            var c = hdr[i] * exposure;
            pic.Data[i * 3] = Col.ToSrgb(Tone(c.X));
            pic.Data[i * 3 + 1] = Col.ToSrgb(Tone(c.Y));
            pic.Data[i * 3 + 2] = Col.ToSrgb(Tone(c.Z));
        }
        // Tone mapping is done at full size, so Reduce works on finished sRGB values.
        return downsample > 1 ? pic.Reduce(downsample) : pic;
    }

    // A gentle shoulder (ACES fit, rescaled so mid-greys stay where they are).
    static float Tone(float x)
    {
        // Negative light is cut to 0 before the curve.
        x = MathF.Max(0, x) * 0.8f;
        // An input of 1 comes out near 0.75. For large x the fraction approaches 2.51 / 2.43, just
        // above 1, hence the clamp.
        return Math.Clamp(x * (2.51f * x + 0.03f) / (x * (2.43f * x + 0.59f) + 0.14f), 0, 1);
    }
}
