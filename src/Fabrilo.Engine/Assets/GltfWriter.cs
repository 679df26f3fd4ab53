using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using SharpGLTF.Memory;
using SharpGLTF.Transforms;
using G = SharpGLTF.Schema2;

namespace Fabrilo.Engine.Assets;

/// <summary>A texture a material uses: its picture, sampler and the KHR_texture_transform of its coordinates.</summary>
public sealed record GltfTexture(G.Image Image, G.TextureWrapMode WrapS = G.TextureWrapMode.REPEAT, G.TextureWrapMode WrapT = G.TextureWrapMode.REPEAT,
    G.TextureMipMapFilter Min = G.TextureMipMapFilter.LINEAR_MIPMAP_LINEAR, G.TextureInterpolationFilter Mag = G.TextureInterpolationFilter.LINEAR)
{
    public Vector2 Scale { get; init; } = Vector2.One;
    public Vector2 Offset { get; init; }
    public string? Name { get; init; }
}

/// <summary>A metallic-roughness (or unlit) material in glTF terms; colours are linear.</summary>
public sealed record GltfMaterial(string Name)
{
    public Vector4 BaseColor { get; init; } = Vector4.One;
    public GltfTexture? BaseTexture { get; init; }
    public float Metallic { get; init; }
    public float Roughness { get; init; } = 1;
    public bool Unlit { get; init; }
    public bool DoubleSided { get; init; }
    public Vector3? Emissive { get; init; }
    public GltfTexture? Normal { get; init; }
    public float NormalScale { get; init; } = 1;
    public GltfTexture? Occlusion { get; init; }
    public float OcclusionStrength { get; init; } = 1;
    public G.AlphaMode Alpha { get; init; } = G.AlphaMode.OPAQUE;
    public float AlphaCutoff { get; init; } = 0.5f;
    public JsonObject? Extras { get; init; }
}

/// <summary>Vertex streams in glTF space; the optional ones are left out when empty.</summary>
public sealed record GltfVertices(Vector3[] Positions)
{
    public Vector3[] Normals { get; init; } = [];
    public Vector4[] Tangents { get; init; } = [];
    public Vector2[] Uv0 { get; init; } = [];
    public Vector2[] Uv1 { get; init; } = [];
    public Vector4[] Colors { get; init; } = [];
}

/// <summary>
/// The one writer of binary glTF 2.0 (through SharpGLTF), in glTF's own space: nodes with extras {"tag", "layer"}
/// (left out when default), meshes whose normals are unit length and whose indices are 16-bit where they fit,
/// metallic-roughness and unlit materials with KHR_texture_transform, cameras, KHR_lights_punctual lights and
/// animations. Everything is written in the order it is added, so the same content gives the same bytes.
/// <see cref="PackageWriter"/> feeds it engine objects; the content tool feeds it its models.
/// </summary>
public sealed class GltfWriter
{
    readonly G.ModelRoot mModel = G.ModelRoot.CreateModel();
    readonly Dictionary<object, G.Image> mImages = new();
    readonly Dictionary<object, G.Material> mMaterials = new();

    public GltfWriter(string generator = "Fabrilo package writer") => mModel.Asset.Generator = generator;

    /// <summary>The model, for what this class does not cover.</summary>
    public G.ModelRoot Model => mModel;

    /// <summary>The scene of that name (made on first use); the first one is the default scene.</summary>
    public G.Scene Scene(string name)
    {
        var scene = mModel.UseScene(name);
        scene.Name = name;
        mModel.DefaultScene ??= scene;
        return scene;
    }

    public G.Node Node(G.Scene scene, string name, string tag = "Untagged", string layer = "Default", bool active = true) =>
        Describe(scene.CreateNode(name), tag, layer, active);

    public G.Node Node(G.Node parent, string name, string tag = "Untagged", string layer = "Default", bool active = true) =>
        Describe(parent.CreateNode(name), tag, layer, active);

    static G.Node Describe(G.Node node, string tag, string layer, bool active)
    {
        var extras = new JsonObject();
        if (!string.IsNullOrEmpty(tag) && tag != "Untagged") extras["tag"] = tag;
        if (!string.IsNullOrEmpty(layer) && layer != "Default") extras["layer"] = layer;
        if (!active) extras["active"] = false;
        if (extras.Count > 0) node.Extras = extras;
        return node;
    }

    public static void Place(G.Node node, Vector3 translation, Quaternion? rotation = null, Vector3? scale = null) =>
        node.LocalTransform = new AffineTransform(scale ?? Vector3.One, rotation ?? Quaternion.Identity, translation);

    /// <summary>The picture made for <paramref name="key"/>, encoded once; pictures of equal bytes share one image.</summary>
    public G.Image Image(object key, Func<byte[]> encode, string? name = null)
    {
        if (mImages.TryGetValue(key, out var done)) return done;
        var img = mModel.UseImage(new MemoryImage(encode()));
        if (string.IsNullOrEmpty(img.Name)) img.Name = name ?? "image" + mImages.Count;
        mImages[key] = img;
        return img;
    }

    /// <summary>The material made for <paramref name="key"/> (a name, or an object by reference), described once.</summary>
    public G.Material Material(object key, Func<GltfMaterial> describe)
    {
        if (mMaterials.TryGetValue(key, out var done)) return done;
        var d = describe();
        var m = mModel.CreateMaterial(d.Name);
        if (d.Unlit) m.InitializeUnlit(); else m.InitializePBRMetallicRoughness();
        if (d.Extras is { Count: > 0 }) m.Extras = d.Extras;
        m.DoubleSided = d.DoubleSided;
        var baseColor = m.FindChannel("BaseColor")!.Value;
        baseColor.Color = d.BaseColor;
        SetTexture(baseColor, d.BaseTexture);
        if (!d.Unlit)
        {
            var mr = m.FindChannel("MetallicRoughness")!.Value;
            mr.SetFactor("MetallicFactor", Math.Clamp(d.Metallic, 0, 1));
            mr.SetFactor("RoughnessFactor", Math.Clamp(d.Roughness, 0, 1));
            if (d.Normal != null)
            {
                var nc = m.FindChannel("Normal")!.Value;
                SetTexture(nc, d.Normal);
                if (d.NormalScale != 1) nc.SetFactor("NormalScale", d.NormalScale);
            }
            if (d.Occlusion != null)
            {
                var oc = m.FindChannel("Occlusion")!.Value;
                SetTexture(oc, d.Occlusion);
                oc.SetFactor("OcclusionStrength", Math.Clamp(d.OcclusionStrength, 0, 1));
            }
            if (d.Emissive is { } e && e.X + e.Y + e.Z > 0)
            {
                var ec = m.FindChannel("Emissive")!.Value;
                ec.Color = new Vector4(Vector3.Min(e, Vector3.One), 1);
            }
        }
        if (d.Alpha != G.AlphaMode.OPAQUE) m.Alpha = d.Alpha;
        if (d.Alpha == G.AlphaMode.MASK) m.AlphaCutoff = d.AlphaCutoff;
        mMaterials[key] = m;
        return m;
    }

    void SetTexture(G.MaterialChannel channel, GltfTexture? t)
    {
        if (t == null) return;
        var texture = mModel.UseTexture(t.Image, mModel.UseTextureSampler(t.WrapS, t.WrapT, t.Min, t.Mag));
        if (string.IsNullOrEmpty(texture.Name) && t.Name != null) texture.Name = t.Name;
        channel.SetTexture(0, texture);
        if (t.Scale != Vector2.One || t.Offset != Vector2.Zero) channel.SetTransform(t.Offset, t.Scale, 0, null);
    }

    /// <summary>A texture on its own (a normal-map package holds one).</summary>
    public G.Texture Texture(GltfTexture t)
    {
        var texture = mModel.UseTexture(t.Image, mModel.UseTextureSampler(t.WrapS, t.WrapT, t.Min, t.Mag));
        if (t.Name != null) texture.Name = t.Name;
        return texture;
    }

    /// <summary>A mesh of one primitive per index list (triangles, counter-clockwise), all sharing the vertex streams.</summary>
    public G.Mesh Mesh(string name, GltfVertices v, IEnumerable<(int[] Indices, G.Material? Material)> primitives)
    {
        var n = v.Positions.Length;
        var gm = mModel.CreateMesh(name);
        var pos = Accessor(v.Positions, G.DimensionType.VEC3, bounds: true);
        var nrm = v.Normals.Length == n ? Accessor(v.Normals.Select(UnitNormal).ToArray(), G.DimensionType.VEC3) : null;
        var tan = v.Tangents.Length == n && nrm != null ? Accessor(v.Tangents.Select(UnitTangent).ToArray(), G.DimensionType.VEC4) : null;
        var uv0 = v.Uv0.Length == n ? Accessor(v.Uv0, G.DimensionType.VEC2) : null;
        var uv1 = v.Uv1.Length == n ? Accessor(v.Uv1, G.DimensionType.VEC2) : null;
        var col = v.Colors.Length == n ? Accessor(v.Colors, G.DimensionType.VEC4) : null;
        foreach (var (indices, material) in primitives)
        {
            if (indices.Length < 3) continue;
            var prim = gm.CreatePrimitive();
            prim.SetVertexAccessor("POSITION", pos);
            if (nrm != null) prim.SetVertexAccessor("NORMAL", nrm);
            if (tan != null) prim.SetVertexAccessor("TANGENT", tan);
            if (uv0 != null) prim.SetVertexAccessor("TEXCOORD_0", uv0);
            if (uv1 != null) prim.SetVertexAccessor("TEXCOORD_1", uv1);
            if (col != null) prim.SetVertexAccessor("COLOR_0", col);
            prim.SetIndexAccessor(Indices(indices, n));
            if (material != null) prim.Material = material;
        }
        return gm;
    }

    static Vector3 UnitNormal(Vector3 v) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : Vector3.UnitY;

    static Vector4 UnitTangent(Vector4 t)
    {
        var xyz = new Vector3(t.X, t.Y, t.Z);
        xyz = xyz.LengthSquared() > 1e-12f ? Vector3.Normalize(xyz) : Vector3.UnitX;
        return new Vector4(xyz, t.W < 0 ? -1 : 1);
    }

    G.Accessor Accessor<T>(T[] data, G.DimensionType dim, bool bounds = false) where T : unmanaged
    {
        var bytes = MemoryMarshal.AsBytes(data.AsSpan()).ToArray();
        var view = mModel.UseBufferView(bytes, 0, null, Marshal.SizeOf<T>(), G.BufferMode.ARRAY_BUFFER);
        var a = mModel.CreateAccessor();
        a.SetVertexData(view, 0, data.Length, dim switch
        {
            G.DimensionType.VEC2 => AttributeFormat.Float2,
            G.DimensionType.VEC3 => AttributeFormat.Float3,
            _ => AttributeFormat.Float4,
        });
        if (bounds) a.UpdateBounds();
        return a;
    }

    // 16 bits where every index fits below the primitive-restart value, 32 otherwise.
    G.Accessor Indices(int[] indices, int vertexCount)
    {
        var small = vertexCount <= ushort.MaxValue;
        byte[] bytes = small
            ? MemoryMarshal.AsBytes(indices.Select(i => (ushort)i).ToArray().AsSpan()).ToArray()
            : MemoryMarshal.AsBytes(indices.Select(i => (uint)i).ToArray().AsSpan()).ToArray();
        var view = mModel.UseBufferView(bytes, 0, null, 0, G.BufferMode.ELEMENT_ARRAY_BUFFER);
        var a = mModel.CreateAccessor();
        a.SetIndexData(view, 0, indices.Length, small ? G.IndexEncodingType.UNSIGNED_SHORT : G.IndexEncodingType.UNSIGNED_INT);
        return a;
    }

    /// <summary>A perspective camera (vertical field of view in degrees; no aspect when null) on the node.</summary>
    public void PerspectiveCamera(G.Node node, float yfovDeg, float? aspect, float near, float far)
    {
        var cam = mModel.CreateCamera(node.Name);
        cam.SetPerspectiveMode(aspect, yfovDeg * MathF.PI / 180, near, far);
        node.Camera = cam;
    }

    public void OrthographicCamera(G.Node node, float size, float near, float far)
    {
        var cam = mModel.CreateCamera(node.Name);
        cam.SetOrthographicMode(size, size, near, far);
        node.Camera = cam;
    }

    /// <summary>A KHR_lights_punctual light on the node (range 0: unlimited; the cone only for spots, in radians).</summary>
    public void Light(G.Node node, G.PunctualLightType type, Vector3 linearColour, float intensity, float range = 0, float outerCone = 0)
    {
        var l = mModel.CreatePunctualLight(node.Name, type);
        l.SetColor(linearColour, intensity, type == G.PunctualLightType.Directional ? 0 : range);
        if (type == G.PunctualLightType.Spot) l.SetSpotCone(0, outerCone);
        node.PunctualLight = l;
    }

    /// <summary>The animation of that name, made on first use.</summary>
    public G.Animation Animation(string name) =>
        mModel.LogicalAnimations.FirstOrDefault(a => a.Name == name) ?? mModel.CreateAnimation(name);

    public byte[] ToBytes()
    {
        var settings = new G.WriteSettings { MergeBuffers = true, Validation = SharpGLTF.Validation.ValidationMode.Strict };
        return mModel.WriteGLB(settings).ToArray();
    }

    /// <summary>A rotation that turns a glTF camera or light (looking down its -Z, up +Y) to look along <paramref name="forward"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var z = Vector3.Normalize(-forward);
        var x = Vector3.Normalize(Vector3.Cross(up, z));
        var y = Vector3.Cross(z, x);
        var m = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}
