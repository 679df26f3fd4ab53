using System.Numerics;

namespace Fabrilo.Engine.Assets;

/// <summary>
/// glTF is right-handed with cameras and lights looking down -Z and texture rows from the top; the engine is
/// left-handed with them looking down +Z and rows from the bottom. Each mapping here is its own inverse, so reading
/// and writing use the same functions.
/// </summary>
internal static class GltfSpace
{
    public static Vector3 Point(Vector3 v) => new(-v.X, v.Y, v.Z);
    public static Quaternion Rotation(Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);
    /// <summary>Mirroring flips the bitangent's handedness along with the space.</summary>
    public static Vector4 Tangent(Vector4 t) => new(-t.X, t.Y, t.Z, -t.W);
    public static Vector2 UV(Vector2 uv) => new(uv.X, 1 - uv.Y);

    /// <summary>A half turn about Y: what turns a glTF camera's or light's view (-Z) into the engine's (+Z).</summary>
    public static readonly Quaternion ViewFlip = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);

    /// <summary>Texture scale/offset between the two row orders (rows from the top vs from the bottom).</summary>
    public static (Vector2 scale, Vector2 offset) TextureTransform(Vector2 scale, Vector2 offset) =>
        (scale, new Vector2(offset.X, 1 - offset.Y - scale.Y));

    /// <summary>glTF colour factors are linear; material colours are display-encoded.</summary>
    public static Color ToDisplay(Vector4 linear) =>
        new(MathF.Pow(Math.Max(0, linear.X), 1 / 2.2f), MathF.Pow(Math.Max(0, linear.Y), 1 / 2.2f), MathF.Pow(Math.Max(0, linear.Z), 1 / 2.2f), linear.W);

    public static Vector4 ToLinear(Color c) => new(MathF.Pow(c.R, 2.2f), MathF.Pow(c.G, 2.2f), MathF.Pow(c.B, 2.2f), c.A);

    public static int[] FlipWinding(IReadOnlyList<int> tris)
    {
        var r = new int[tris.Count - tris.Count % 3];
        for (var i = 0; i < r.Length; i += 3)
        {
            r[i] = tris[i];
            r[i + 1] = tris[i + 2];
            r[i + 2] = tris[i + 1];
        }
        return r;
    }
}
