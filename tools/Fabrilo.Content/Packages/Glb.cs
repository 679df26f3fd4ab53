/*
 * Builds one glTF scene in memory and turns it into GLB bytes. Callers create nodes with Node,
 * position them with Place and attach what Mesh, Camera or the light methods make. Mesh packs the
 * geometry into accessors and asks Material for the finish, which in turn asks ImageOf for
 * embedded pictures. Everything lands in the shared mModel, while two caches keep pictures and
 * materials from being added twice. ToBytes serialises whatever the model holds at that moment, so
 * it comes last.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Fabrilo.Content.Core;
using SharpGLTF.Schema2;
using GMesh = Fabrilo.Content.Geometry.Mesh;

namespace Fabrilo.Content.Packages;

/// <summary>How a material of a package looks: a picture or a colour, its repeat, and its finish.</summary>
public sealed record Look(string Name, Picture? Picture = null, Vector3? Colour = null, float Repeat = 1, float Metallic = 0, float Roughness = 0.9f,
    bool Unlit = false, bool DoubleSided = false, Vector3? Emissive = null, bool Clamp = false, Picture? Normal = null);

/// <summary>
/// Writes one asset package: binary glTF 2.0 through SharpGLTF. Nodes carry extras {"tag", "layer"}; pictures
/// are embedded as PNG (one image per distinct picture); everything is added in a fixed order, so the same
/// content gives the same bytes.
/// </summary>
public sealed class Glb
{
    readonly ModelRoot mModel = ModelRoot.CreateModel();
    readonly Scene mScene;
    /// <summary>
    /// Keyed by object identity, not pixels: one Picture instance used by many looks is embedded
    /// once, while two instances with equal content become two images.
    /// </summary>
    readonly Dictionary<Picture, Image> mImages = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Keyed by name alone, so a name must stand for one look throughout the package.
    /// </summary>
    readonly Dictionary<string, Material> mMaterials = new();

    public Glb(string sceneName)
    {
        mScene = mModel.UseScene(sceneName);
        mModel.DefaultScene = mScene;
    }

    public ModelRoot Model => mModel;

    /// <summary>
    /// A null parent puts the node at the root of the scene. Both extras keys are written in every
    /// case, with "Untagged" standing in for a null tag.
    /// </summary>
    public Node Node(string name, Node? parent, string? tag = null, string layer = "Default")
    {
        var node = parent == null ? mScene.CreateNode(name) : parent.CreateNode(name);
        var extras = new JsonObject { ["tag"] = tag ?? "Untagged", ["layer"] = layer };
        node.Extras = extras;
        return node;
    }

    public static void Place(Node node, Vector3 translation, Quaternion? rotation = null, Vector3? scale = null) =>
        node.LocalTransform = new SharpGLTF.Transforms.AffineTransform(scale ?? Vector3.One, rotation ?? Quaternion.Identity, translation);

    /// <summary>
    /// The name uses the count before insertion, so images are numbered image0, image1 and so on in
    /// order of first use.
    /// </summary>
    Image ImageOf(Picture pic)
    {
        if (!mImages.TryGetValue(pic, out var img))
        {
            img = mModel.CreateImage("image" + mImages.Count);
            img.Content = new SharpGLTF.Memory.MemoryImage(pic.EncodePng());
            mImages[pic] = img;
        }
        return img;
    }

    /// <summary>
    /// The first look seen under a name decides the material; a later look with that name gets the
    /// same material back, even if its other settings differ. This is why ProductPackage prefixes
    /// the names of its fabric materials.
    /// </summary>
    public Material Material(Look look)
    {
        if (mMaterials.TryGetValue(look.Name, out var existing)) return existing;
        var m = mModel.CreateMaterial(look.Name);
        if (look.Unlit) m.InitializeUnlit(); else m.InitializePBRMetallicRoughness();
        m.DoubleSided = look.DoubleSided;
        var baseColour = m.FindChannel("BaseColor")!.Value;
        var c = look.Colour ?? Vector3.One;
        // glTF colour factors are linear, hence the conversion. The factor multiplies the picture,
        // so without a colour it is white and leaves the picture unchanged.
        baseColour.Color = new Vector4(Col.ToLinear(c), 1);
        if (look.Picture != null)
        {
            var wrap = look.Clamp ? TextureWrapMode.CLAMP_TO_EDGE : TextureWrapMode.REPEAT;
            baseColour.SetTexture(0, ImageOf(look.Picture), null, wrap, wrap, TextureMipMapFilter.LINEAR_MIPMAP_LINEAR, TextureInterpolationFilter.LINEAR);
            // A repeat of 1 is the default mapping and needs no texture transform. A repeat of 2.5
            // scales the coordinates so that the picture fits 2.5 times into one UV unit.
            if (MathF.Abs(look.Repeat - 1) > 1e-6f) baseColour.SetTransform(Vector2.Zero, new Vector2(look.Repeat), 0, null);
        }
        // Metallic, roughness, emissive and normal settings reach lit materials only; on an unlit
        // look they have no effect here.
        if (!look.Unlit)
        {
            var mr = m.FindChannel("MetallicRoughness")!.Value;
            mr.SetFactor("MetallicFactor", look.Metallic);
            mr.SetFactor("RoughnessFactor", look.Roughness);
            if (look.Emissive is { } e)
            {
                var em = m.FindChannel("Emissive")!.Value;
                em.Parameters.First(x => x.Name == "RGB").Value = e;
            }
            if (look.Normal != null)
            {
                var nc = m.FindChannel("Normal")!.Value;
                nc.SetTexture(0, ImageOf(look.Normal), null, TextureWrapMode.REPEAT, TextureWrapMode.REPEAT, TextureMipMapFilter.LINEAR_MIPMAP_LINEAR, TextureInterpolationFilter.LINEAR);
                // Uses the same repeat as the base colour, so relief and picture stay aligned.
                if (MathF.Abs(look.Repeat - 1) > 1e-6f) nc.SetTransform(Vector2.Zero, new Vector2(look.Repeat), 0, null);
            }
        }
        mMaterials[look.Name] = m;
        return m;
    }

    /// <summary>A glTF mesh of one primitive (positions, normals, texture coordinates, indices).</summary>
    public SharpGLTF.Schema2.Mesh Mesh(string name, GMesh mesh, Look look)
    {
        // P, N and UV are parallel arrays indexed by vertex and must have equal counts. Only
        // positions get bounds, which glTF requires for them. Normals are brought to unit length
        // first, and tangents are added only when a normal map needs them.
        var gm = mModel.CreateMesh(name);
        var prim = gm.CreatePrimitive();
        prim.SetVertexAccessor("POSITION", Vertices(mesh.P, true));
        prim.SetVertexAccessor("NORMAL", Vertices(mesh.N.Select(SafeNormal).ToList(), false));
        prim.SetVertexAccessor("TEXCOORD_0", Uvs(mesh.UV));
        prim.SetIndexAccessor(Indices(mesh.I, mesh.VertexCount));
        if (look.Normal != null) prim.SetVertexAccessor("TANGENT", Tangents(mesh));
        prim.Material = Material(look);
        return gm;
    }

    /// <summary>Per-vertex tangents along increasing u, with the handedness of increasing v.</summary>
    Accessor Tangents(GMesh mesh)
    {
        var t = new Vector3[mesh.VertexCount]; var b = new Vector3[mesh.VertexCount];
        for (int k = 0; k < mesh.I.Count; k += 3)
        {
            int i0 = mesh.I[k], i1 = mesh.I[k + 1], i2 = mesh.I[k + 2];
            var e1 = mesh.P[i1] - mesh.P[i0]; var e2 = mesh.P[i2] - mesh.P[i0];
            var d1 = mesh.UV[i1] - mesh.UV[i0]; var d2 = mesh.UV[i2] - mesh.UV[i0];
            // This is twice the triangle's signed area in UV space. Near zero the texture has no
            // usable direction and the division would blow up, so the triangle is skipped. For d1
            // = (1, 0) and d2 = (0, 1), r is 1, tu equals e1 and tv equals e2.
            float r = d1.X * d2.Y - d2.X * d1.Y;
            if (MathF.Abs(r) < 1e-12f) continue;
            r = 1 / r;
            var tu = (e1 * d2.Y - e2 * d1.Y) * r; var tv = (e2 * d1.X - e1 * d2.X) * r;
            // Sums over shared vertices blend the directions of adjoining triangles; length is
            // dealt with later.
            foreach (var i in new[] { i0, i1, i2 }) { t[i] += tu; b[i] += tv; }
        }
        var bytes = new byte[mesh.VertexCount * 16];
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            var n = SafeNormal(mesh.N[i]);
            // Removes the part along the normal so that the tangent lies in the surface. If
            // nothing is left, as on a vertex without usable UVs, an axis not parallel to the
            // normal supplies one: n = (0, 1, 0) picks X and yields (0, 0, 1).
            var tt = t[i] - n * Vector3.Dot(n, t[i]);
            tt = tt.LengthSquared() > 1e-12f ? Vector3.Normalize(tt) : Vector3.Normalize(Vector3.Cross(MathF.Abs(n.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, n));
            // glTF rebuilds the bitangent as cross(n, t) * w, so w is -1 where the texture is
            // mirrored. A zero sum in b gives 1.
            float w = Vector3.Dot(Vector3.Cross(n, tt), b[i]) < 0 ? -1 : 1;
            BitConverter.TryWriteBytes(bytes.AsSpan(i * 16), tt.X);
            BitConverter.TryWriteBytes(bytes.AsSpan(i * 16 + 4), tt.Y);
            BitConverter.TryWriteBytes(bytes.AsSpan(i * 16 + 8), tt.Z);
            BitConverter.TryWriteBytes(bytes.AsSpan(i * 16 + 12), w);
        }
        var view = mModel.UseBufferView(bytes, 0, null, 16, BufferMode.ARRAY_BUFFER);
        var acc = mModel.CreateAccessor();
        acc.SetVertexData(view, 0, mesh.VertexCount, new SharpGLTF.Memory.AttributeFormat(DimensionType.VEC4, EncodingType.FLOAT, false));
        return acc;
    }

    /// <summary>
    /// Normalising a zero vector would give NaN, so degenerate normals point up instead.
    /// </summary>
    static Vector3 SafeNormal(Vector3 n) => n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;

    Accessor Vertices(IReadOnlyList<Vector3> v, bool bounds)
    {
        var bytes = new byte[v.Count * 12];
        for (int i = 0; i < v.Count; i++)
        {
            BitConverter.TryWriteBytes(bytes.AsSpan(i * 12), v[i].X);
            BitConverter.TryWriteBytes(bytes.AsSpan(i * 12 + 4), v[i].Y);
            BitConverter.TryWriteBytes(bytes.AsSpan(i * 12 + 8), v[i].Z);
        }
        var view = mModel.UseBufferView(bytes, 0, null, 12, BufferMode.ARRAY_BUFFER);
        var acc = mModel.CreateAccessor();
        acc.SetVertexData(view, 0, v.Count, new SharpGLTF.Memory.AttributeFormat(DimensionType.VEC3, EncodingType.FLOAT, false));
        if (bounds) acc.UpdateBounds();
        return acc;
    }

    Accessor Uvs(IReadOnlyList<Vector2> v)
    {
        var bytes = new byte[v.Count * 8];
        for (int i = 0; i < v.Count; i++)
        {
            BitConverter.TryWriteBytes(bytes.AsSpan(i * 8), v[i].X);
            BitConverter.TryWriteBytes(bytes.AsSpan(i * 8 + 4), v[i].Y);
        }
        var view = mModel.UseBufferView(bytes, 0, null, 8, BufferMode.ARRAY_BUFFER);
        var acc = mModel.CreateAccessor();
        acc.SetVertexData(view, 0, v.Count, new SharpGLTF.Memory.AttributeFormat(DimensionType.VEC2, EncodingType.FLOAT, false));
        return acc;
    }

    Accessor Indices(IReadOnlyList<int> idx, int vertexCount)
    {
        // With 65535 vertices the highest index is 65534, which fits two bytes and avoids 65535, a
        // value glTF reserves. One more vertex switches to four bytes.
        bool small = vertexCount <= ushort.MaxValue;
        var bytes = new byte[idx.Count * (small ? 2 : 4)];
        for (int i = 0; i < idx.Count; i++)
        {
            if (small) BitConverter.TryWriteBytes(bytes.AsSpan(i * 2), (ushort)idx[i]);
            else BitConverter.TryWriteBytes(bytes.AsSpan(i * 4), (uint)idx[i]);
        }
        // Indices are tightly packed, so no vertex stride is given.
        var view = mModel.UseBufferView(bytes, 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var acc = mModel.CreateAccessor();
        acc.SetIndexData(view, 0, idx.Count, small ? IndexEncodingType.UNSIGNED_SHORT : IndexEncodingType.UNSIGNED_INT);
        return acc;
    }

    /// <summary>
    /// The camera looks down the node's -Z, so its aim comes from the node's rotation; LookRotation
    /// computes a fitting one.
    /// </summary>
    public void Camera(Node node, float yfovDeg, float aspect, float near, float far)
    {
        var cam = mModel.CreateCamera(node.Name);
        cam.SetPerspectiveMode(aspect, yfovDeg * MathF.PI / 180, near, far);
        node.Camera = cam;
    }

    /// <summary>
    /// Unlike Material, this passes the colour on unconverted, so it must already be linear.
    /// </summary>
    public void PointLight(Node node, Vector3 colour, float intensity, float range)
    {
        var l = mModel.CreatePunctualLight(node.Name, PunctualLightType.Point);
        l.SetColor(colour, intensity, range);
        node.PunctualLight = l;
    }

    public void DirectionalLight(Node node, Vector3 colour, float intensity)
    {
        var l = mModel.CreatePunctualLight(node.Name, PunctualLightType.Directional);
        // A directional light has no falloff distance, so the range is 0.
        l.SetColor(colour, intensity, 0);
        node.PunctualLight = l;
    }

    public Animation Animation(string name) => mModel.CreateAnimation(name);

    public byte[] ToBytes()
    {
        // Each accessor brought its own byte array, and a GLB holds a single binary chunk, so the
        // buffers are merged. Strict validation makes an invalid model throw instead of being
        // written.
        var settings = new WriteSettings { MergeBuffers = true, Validation = SharpGLTF.Validation.ValidationMode.Strict };
        return mModel.WriteGLB(settings).ToArray();
    }

    /// <summary>A rotation that turns a glTF camera (looking down its -Z, up +Y) to look along `forward`.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        // The camera looks down -Z, so its +Z axis is the reverse of forward. Forward must not be
        // zero or parallel to up, or the cross product has no direction. Forward (0, 0, -1) with
        // up (0, 1, 0) gives the identity.
        var z = Vector3.Normalize(-forward);
        var x = Vector3.Normalize(Vector3.Cross(up, z));
        var y = Vector3.Cross(z, x);
        // System.Numerics multiplies row vectors, so the rows are the turned axes.
        var m = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}
