using System.Numerics;
using Fabrilo.Engine;

namespace Exb.Capture;

/// <summary>
/// Straightens the part of a photo inside four corners with a projective mapping (a homography), so that a fabric
/// photographed at an angle comes out with straight, evenly spaced threads; a bilinear stretch bends them. The GPU
/// path is the rectifier's own shader; the CPU path is the same formula, for machines without a GPU.
/// </summary>
public static class Rectify
{
    public const string SHADER = "Fabrilo/Rectify";

    // Output (u, v) in 0..1 to photo coordinates through H's rows; outside the photo the edge pixels repeat.
    const string Fragment = """
        #version 330 core
        in vec2 vUV;
        out vec4 fragColor;
        uniform sampler2D _MainTex;
        uniform vec4 _H0;
        uniform vec4 _H1;
        uniform vec4 _H2;
        void main() {
            vec3 p = vec3(vUV, 1.0);
            float w = dot(_H2.xyz, p);
            vec2 uv = vec2(dot(_H0.xyz, p), dot(_H1.xyz, p)) / w;
            fragColor = vec4(texture(_MainTex, clamp(uv, 0.0, 1.0)).rgb, 1.0);
        }
        """;

    public static void RegisterShader() => Shader.Register(new ShaderDefinition
    {
        Name = SHADER, FragmentSource = Fragment, ZWrite = false, ZTest = CompareFunction.Always, Cull = CullMode.Off,
        Properties = new Dictionary<string, object> { ["_MainTex"] = "white" },
    });

    /// <summary>
    /// The 3×3 mapping (rows) that takes the unit square's corners (0,0), (1,0), (1,1), (0,1) to
    /// <paramref name="bl"/>, <paramref name="br"/>, <paramref name="tr"/>, <paramref name="tl"/>. Corners on one line
    /// give the affine mapping of three of them instead of a division by zero.
    /// </summary>
    public static Matrix3 Homography(Vector2 bl, Vector2 br, Vector2 tr, Vector2 tl)
    {
        double x0 = bl.X, y0 = bl.Y, x1 = br.X, y1 = br.Y, x2 = tr.X, y2 = tr.Y, x3 = tl.X, y3 = tl.Y;
        double dx1 = x1 - x2, dx2 = x3 - x2, dx3 = x0 - x1 + x2 - x3;
        double dy1 = y1 - y2, dy2 = y3 - y2, dy3 = y0 - y1 + y2 - y3;
        double g = 0, h = 0;
        var den = dx1 * dy2 - dx2 * dy1;
        if ((Math.Abs(dx3) > 1e-12 || Math.Abs(dy3) > 1e-12) && Math.Abs(den) > 1e-12)
        {
            g = (dx3 * dy2 - dx2 * dy3) / den;
            h = (dx1 * dy3 - dx3 * dy1) / den;
        }
        return new Matrix3(
            x1 - x0 + g * x1, x3 - x0 + h * x3, x0,
            y1 - y0 + g * y1, y3 - y0 + h * y3, y0,
            g, h, 1);
    }

    /// <summary>Photo texture coordinates for output (u, v); v runs up, as texture rows do.</summary>
    public static Vector2 Map(in Matrix3 m, float u, float v)
    {
        var w = m.M20 * u + m.M21 * v + m.M22;
        if (Math.Abs(w) < 1e-12) w = 1e-12;
        return new Vector2((float)((m.M00 * u + m.M01 * v + m.M02) / w), (float)((m.M10 * u + m.M11 * v + m.M12) / w));
    }

    /// <summary>
    /// A new picture of <paramref name="w"/> × <paramref name="h"/> of the photo region inside the corners (texture
    /// coordinates, in the quad's order: bottom left, top right, bottom right, top left). The caller owns it.
    /// </summary>
    public static Texture2D? Straighten(Texture2D photo, IReadOnlyList<Vector2> corners, int w, int h)
    {
        if (corners.Count != 4 || w < 1 || h < 1) return null;
        var m = Homography(corners[0], corners[2], corners[1], corners[3]);
        return Engine.HasGpu ? OnGpu(photo, m, w, h) : OnCpu(photo, m, w, h);
    }

    static Texture2D? OnGpu(Texture2D photo, Matrix3 m, int w, int h)
    {
        var shader = Shader.Find(SHADER);
        if (shader == null) return null;
        var mat = new Material(shader);
        Put(mat, m);
        var rt = new RenderTexture(w, h, 0) { Name = "rectified" };
        var saved = RenderTexture.Active;
        try
        {
            photo.WrapMode = TextureWrapMode.Clamp;
            photo.Apply(false);
            Graphics.Blit(photo, rt, mat);
            RenderTexture.Active = rt;
            var pic = new Texture2D(w, h, TextureFormat.RGBA32, mipChain: false) { Name = "rectified" };
            pic.ReadPixels(new RectInt(0, 0, w, h), 0, 0, false);
            pic.Apply(false);
            return pic;
        }
        finally
        {
            RenderTexture.Active = saved;
            rt.Dispose();
            EngineObject.DestroyImmediate(mat);
        }
    }

    /// <summary>Gives a material of the rectifier's shader this mapping.</summary>
    public static void Put(Material mat, in Matrix3 m)
    {
        mat.SetVector("_H0", new Vector4((float)m.M00, (float)m.M01, (float)m.M02, 0));
        mat.SetVector("_H1", new Vector4((float)m.M10, (float)m.M11, (float)m.M12, 0));
        mat.SetVector("_H2", new Vector4((float)m.M20, (float)m.M21, (float)m.M22, 0));
    }

    /// <summary>The same straightening without a GPU (a new picture the caller owns).</summary>
    public static Texture2D OnCpu(Texture2D photo, Matrix3 m, int w, int h)
    {
        var src = photo.GetPixels32();
        int sw = photo.Width, sh = photo.Height;
        var dst = new byte[w * h * 4];
        Parallel.For(0, h, y =>
        {
            var v = (y + 0.5f) / h;
            for (var x = 0; x < w; x++)
            {
                var uv = Map(m, (x + 0.5f) / w, v);
                Sample(src, sw, sh, uv.X * sw - 0.5f, uv.Y * sh - 0.5f, dst, (y * w + x) * 4);
            }
        });
        var pic = new Texture2D(w, h, TextureFormat.RGBA32, mipChain: false) { Name = "rectified" };
        pic.SetPixels32(dst);
        pic.Apply(false);
        return pic;
    }

    // Bilinear sample at pixel position (fx, fy), edges clamped; rows run bottom to top.
    static void Sample(byte[] src, int sw, int sh, float fx, float fy, byte[] dst, int at)
    {
        fx = Math.Clamp(fx, 0, sw - 1);
        fy = Math.Clamp(fy, 0, sh - 1);
        int x0 = (int)fx, y0 = (int)fy;
        int x1 = Math.Min(x0 + 1, sw - 1), y1 = Math.Min(y0 + 1, sh - 1);
        float tx = fx - x0, ty = fy - y0;
        for (var c = 0; c < 3; c++)
        {
            float a = src[(y0 * sw + x0) * 4 + c], b = src[(y0 * sw + x1) * 4 + c];
            float d = src[(y1 * sw + x0) * 4 + c], e = src[(y1 * sw + x1) * 4 + c];
            var top = a + (b - a) * tx;
            var bottom = d + (e - d) * tx;
            dst[at + c] = (byte)Math.Clamp(MathF.Round(top + (bottom - top) * ty), 0, 255);
        }
        dst[at + 3] = 255;
    }
}

/// <summary>A 3×3 matrix in double precision, by rows.</summary>
public readonly record struct Matrix3(
    double M00, double M01, double M02,
    double M10, double M11, double M12,
    double M20, double M21, double M22);
