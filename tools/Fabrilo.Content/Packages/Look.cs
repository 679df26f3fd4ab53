using System.Numerics;
using Fabrilo.Content.Core;
using Fabrilo.Engine.Assets;
using G = SharpGLTF.Schema2;
using GMesh = Fabrilo.Content.Geometry.Mesh;

namespace Fabrilo.Content.Packages;

/// <summary>How a material of a package looks: a picture or a colour, its repeat, and its finish.</summary>
public sealed record Look(string Name, Picture? Picture = null, Vector3? Colour = null, float Repeat = 1, float Metallic = 0, float Roughness = 0.9f,
    bool Unlit = false, bool DoubleSided = false, Vector3? Emissive = null, bool Clamp = false, Picture? Normal = null);

/// <summary>
/// The content's models in the engine's glTF writer: a mesh with its look as material (one per look name),
/// pictures embedded as PNG (one image per distinct picture).
/// </summary>
public static class LookWriting
{
    /// <summary>A glTF mesh of one primitive (positions, normals, texture coordinates, tangents when normal-mapped).</summary>
    public static G.Mesh Mesh(this GltfWriter g, string name, GMesh mesh, Look look)
    {
        var v = new GltfVertices(mesh.P.ToArray())
        {
            Normals = mesh.N.ToArray(),
            Uv0 = mesh.UV.ToArray(),
            Tangents = look.Normal != null ? Tangents(mesh) : [],
        };
        return g.Mesh(name, v, [(mesh.I.ToArray(), g.Material(look.Name, () => Describe(g, look)))]);
    }

    static GltfMaterial Describe(GltfWriter g, Look look)
    {
        var wrap = look.Clamp ? G.TextureWrapMode.CLAMP_TO_EDGE : G.TextureWrapMode.REPEAT;
        var repeat = MathF.Abs(look.Repeat - 1) > 1e-6f ? new Vector2(look.Repeat) : Vector2.One;
        return new GltfMaterial(look.Name)
        {
            Unlit = look.Unlit,
            DoubleSided = look.DoubleSided,
            BaseColor = new Vector4(Col.ToLinear(look.Colour ?? Vector3.One), 1),
            BaseTexture = look.Picture == null ? null : new GltfTexture(Image(g, look.Picture), wrap, wrap) { Scale = repeat },
            Metallic = look.Metallic,
            Roughness = look.Roughness,
            Emissive = look.Emissive,
            Normal = look.Normal == null ? null : new GltfTexture(Image(g, look.Normal)) { Scale = repeat },
        };
    }

    static G.Image Image(GltfWriter g, Picture picture) => g.Image(picture, picture.EncodePng);

    /// <summary>Per-vertex tangents along increasing u, with the handedness of increasing v.</summary>
    static Vector4[] Tangents(GMesh mesh)
    {
        var t = new Vector3[mesh.VertexCount]; var b = new Vector3[mesh.VertexCount];
        for (int k = 0; k < mesh.I.Count; k += 3)
        {
            int i0 = mesh.I[k], i1 = mesh.I[k + 1], i2 = mesh.I[k + 2];
            var e1 = mesh.P[i1] - mesh.P[i0]; var e2 = mesh.P[i2] - mesh.P[i0];
            var d1 = mesh.UV[i1] - mesh.UV[i0]; var d2 = mesh.UV[i2] - mesh.UV[i0];
            float r = d1.X * d2.Y - d2.X * d1.Y;
            if (MathF.Abs(r) < 1e-12f) continue;
            r = 1 / r;
            var tu = (e1 * d2.Y - e2 * d1.Y) * r; var tv = (e2 * d1.X - e1 * d2.X) * r;
            foreach (var i in new[] { i0, i1, i2 }) { t[i] += tu; b[i] += tv; }
        }
        var result = new Vector4[mesh.VertexCount];
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            var n = mesh.N[i].LengthSquared() > 1e-12f ? Vector3.Normalize(mesh.N[i]) : Vector3.UnitY;
            var tt = t[i] - n * Vector3.Dot(n, t[i]);
            tt = tt.LengthSquared() > 1e-12f ? Vector3.Normalize(tt) : Vector3.Normalize(Vector3.Cross(MathF.Abs(n.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, n));
            float w = Vector3.Dot(Vector3.Cross(n, tt), b[i]) < 0 ? -1 : 1;
            result[i] = new Vector4(tt, w);
        }
        return result;
    }
}
