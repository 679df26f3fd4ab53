using System.Numerics;
using Fabrilo.Content.Geometry;

namespace Fabrilo.Content.Models;

/// <summary>Building blocks of upholstered furniture: cushions, pillows, bolsters, welts, legs.</summary>
public static class Upholstery
{
    public static float Deg(float d) => d * MathF.PI / 180f;

    public static Matrix4x4 Place(Vector3 centre, float pitchDeg = 0, float yawDeg = 0, float rollDeg = 0) =>
        Matrix4x4.CreateRotationZ(Deg(rollDeg)) * Matrix4x4.CreateRotationX(Deg(pitchDeg)) * Matrix4x4.CreateRotationY(Deg(yawDeg)) * Matrix4x4.CreateTranslation(centre);

    /// <summary>A box cushion with filled faces; `bulge` is how far each face domes out in metres.</summary>
    public static Mesh Cushion(Vector3 half, float radius, Vector3 bulge, Matrix4x4 place, float step = 0.03f) =>
        Shapes.RoundedBox(half, radius, step, 5, bulge).Transformed(place);

    /// <summary>The welts (piping) round the top and bottom faces of a box cushion.</summary>
    public static Mesh BoxWelts(Vector3 half, float radius, Matrix4x4 place, float pipe = 0.0055f, bool top = true, bool bottom = true)
    {
        var m = new Mesh();
        if (top) m.Append(Shapes.Tube(Shapes.SeamLoop(half, radius, true), pipe, true, 8), place);
        if (bottom) m.Append(Shapes.Tube(Shapes.SeamLoop(half, radius, false), pipe, true, 8), place);
        return m;
    }

    /// <summary>Welts round the front and back faces (a back cushion's seams): the loop is built on Y and turned onto Z.</summary>
    public static Mesh FrontWelts(Vector3 half, float radius, Matrix4x4 place, float pipe = 0.0055f, bool back = false)
    {
        var swap = new Matrix4x4(1, 0, 0, 0, 0, 0, 1, 0, 0, 1, 0, 0, 0, 0, 0, 1);
        var swapped = new Vector3(half.X, half.Z, half.Y);
        var m = new Mesh();
        m.Append(Shapes.Tube(Shapes.SeamLoop(swapped, radius, true), pipe, true, 8), swap * place);
        if (back) m.Append(Shapes.Tube(Shapes.SeamLoop(swapped, radius, false), pipe, true, 8), swap * place);
        return m;
    }

    /// <summary>
    /// A scatter pillow: a flat knife-edge cushion (thin along Y before placing) that domes in the middle and
    /// thins to its seam; `Place` with a pitch of 90 stands it up facing forward.
    /// </summary>
    public static Mesh Pillow(float size, float thick, Matrix4x4 place, out Mesh welt, float pipe = 0.005f)
    {
        var half = new Vector3(size / 2, thick / 2, size / 2);
        float r = thick * 0.45f;
        var body = Shapes.RoundedBox(half, r, 0.025f, 5, new Vector3(0, thick * 0.9f, 0));
        var loop = new List<Vector3>();
        var inner = half - new Vector3(r);
        for (int c = 0; c < 4; c++)
            for (int k = 0; k <= 6; k++)
            {
                float a = c * MathF.PI / 2 + k / 6f * MathF.PI / 2;
                float cx = (c == 0 || c == 3) ? inner.X : -inner.X, cz = c < 2 ? inner.Z : -inner.Z;
                loop.Add(new Vector3(cx + MathF.Cos(a) * r, 0, cz + MathF.Sin(a) * r));
            }
        welt = Shapes.Tube(Shapes.Resample(loop, true, 0.02f), pipe, true, 8).Transformed(place);
        return body.Transformed(place);
    }

    /// <summary>A round bolster lying along X, with domed ends gathered to a button.</summary>
    public static Mesh Bolster(float length, float radius, Matrix4x4 place, out Mesh welts, float pipe = 0.005f)
    {
        var prof = new List<Vector2>();
        float end = radius * 0.7f, half = length / 2;
        prof.Add(new Vector2(0.004f, -half));
        for (int k = 0; k <= 8; k++)
        {
            float a = k / 8f * MathF.PI / 2;
            prof.Add(new Vector2(radius * MathF.Sin(a) + 0.004f * MathF.Cos(a), -half + end * (1 - MathF.Cos(a))));
        }
        for (int k = 1; k < 12; k++) prof.Add(new Vector2(radius * (1 + 0.03f * MathF.Sin(k / 12f * MathF.PI)), -half + end + (length - 2 * end) * k / 12f));
        for (int k = 8; k >= 0; k--)
        {
            float a = k / 8f * MathF.PI / 2;
            prof.Add(new Vector2(radius * MathF.Sin(a) + 0.004f * MathF.Cos(a), half - end * (1 - MathF.Cos(a))));
        }
        prof.Add(new Vector2(0.004f, half));
        var toX = Matrix4x4.CreateRotationZ(-MathF.PI / 2);
        var body = Shapes.Lathe(prof, 28).Transformed(toX * place);
        welts = new Mesh();
        foreach (float y in new[] { -half + end, half - end })
        {
            var ring = new List<Vector3>();
            for (int k = 0; k < 28; k++)
            {
                float a = k / 28f * MathF.Tau;
                ring.Add(new Vector3(MathF.Sin(a) * (radius + 0.001f), y, MathF.Cos(a) * (radius + 0.001f)));
            }
            welts.Append(Shapes.Tube(ring, pipe, true, 8), toX * place);
        }
        return body;
    }

    /// <summary>A tapered turned leg standing on the floor at (x, z).</summary>
    public static Mesh TaperedLeg(float height, float top, float bottom, float x, float z, float splayDeg = 0)
    {
        var prof = new List<Vector2> { new(0, 0), new(bottom * 0.96f, 0), new(bottom, 0.006f) };
        for (int k = 1; k <= 6; k++) prof.Add(new Vector2(bottom + (top - bottom) * k / 6f, height * k / 6f));
        prof.Add(new Vector2(0, height));
        return Shapes.Lathe(prof, 20).Transformed(Matrix4x4.CreateRotationX(Deg(splayDeg)) * Matrix4x4.CreateTranslation(x, 0, z));
    }

    /// <summary>A turned bun foot.</summary>
    public static Mesh BunFoot(float height, float radius, float x, float z)
    {
        var prof = new List<Vector2> { new(0, 0), new(radius * 0.55f, 0) };
        for (int k = 1; k <= 10; k++)
        {
            float a = k / 10f * MathF.PI;
            prof.Add(new Vector2(radius * (0.55f + 0.45f * MathF.Sin(a)), height * 0.8f * (1 - MathF.Cos(a)) / 2));
        }
        prof.Add(new Vector2(radius * 0.6f, height * 0.85f));
        prof.Add(new Vector2(radius * 0.6f, height));
        prof.Add(new Vector2(0, height));
        return Shapes.Lathe(prof, 24).Transformed(Matrix4x4.CreateTranslation(x, 0, z));
    }

    /// <summary>Buttoned tufting: dimples on a face in a diamond lattice, pressed in along the face normal.</summary>
    public static void Tuft(Mesh m, Func<Vector3, bool> onFace, Vector3 normal, Vector3 u, Vector3 v, float spacing, float depth, float radius)
    {
        for (int i = 0; i < m.VertexCount; i++)
        {
            var p = m.P[i];
            if (!onFace(p)) continue;
            float a = Vector3.Dot(p, u) / spacing, b = Vector3.Dot(p, v) / (spacing * 0.75f);
            // Diamond lattice: buttons at integer (a, b) with alternate rows shifted by half.
            float rb = MathF.Round(b);
            float shift = ((int)rb & 1) * 0.5f;
            float ra = MathF.Round(a - shift) + shift;
            float da = (a - ra) * spacing, db = (b - rb) * spacing * 0.75f;
            float d2 = (da * da + db * db) / (radius * radius);
            // A dimple, plus shallow pleats running from button to button.
            float dent = depth * MathF.Exp(-d2 * 2.2f);
            float pleat = 0.25f * depth * MathF.Exp(-MathF.Pow(MathF.Abs(da * 0.75f) - MathF.Abs(db), 2) / (radius * radius * 0.08f));
            m.P[i] = p - normal * (dent + pleat * (1 - MathF.Exp(-d2)));
        }
        m.RecalcNormals();
    }

    /// <summary>Channel quilting: ridges across a face (horizontal channels of a sofa-bed back).</summary>
    public static void Channels(Mesh m, Func<Vector3, bool> onFace, Vector3 normal, Vector3 along, float pitch, float depth)
    {
        for (int i = 0; i < m.VertexCount; i++)
        {
            var p = m.P[i];
            if (!onFace(p)) continue;
            float s = Vector3.Dot(p, along) / pitch;
            float f = s - MathF.Floor(s);
            float groove = MathF.Pow(MathF.Abs(MathF.Cos(f * MathF.PI)), 6);
            m.P[i] = p - normal * depth * groove;
        }
        m.RecalcNormals();
    }
}
