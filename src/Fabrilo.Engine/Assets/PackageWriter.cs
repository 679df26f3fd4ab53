using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using Fabrilo.Engine.Assets;
using SharpGLTF.Memory;
using SharpGLTF.Transforms;
using G = SharpGLTF.Schema2;
using Fabrilo.Engine.IO;

namespace Fabrilo.Engine;

/// <summary>
/// Writes packages with the same conventions <see cref="AssetPackage"/> reads: node names, extras {"tag", "layer"},
/// KHR_lights_punctual lights, glTF cameras, named animations from the templates' clips, standard materials as
/// metallic-roughness materials (colours linear, textures with KHR_texture_transform when scaled or offset),
/// coordinates mirrored into glTF's right-handed space.
/// </summary>
public sealed class PackageWriter
{
    readonly G.ModelRoot _model = G.ModelRoot.CreateModel();
    readonly Dictionary<Material, G.Material> _materials = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<Texture2D, G.Image> _images = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<Mesh, G.Mesh> _meshes = new(ReferenceEqualityComparer.Instance);

    public PackageWriter() => _model.Asset.Generator = "Fabrilo package writer";

    /// <summary>Opaque pictures are stored as JPEG at this quality (0 stores every picture as PNG).</summary>
    public int JpegQuality { get; set; } = 90;

    /// <summary>A material on its own (a material package holds one named after the file).</summary>
    public void AddMaterial(Material material) => MaterialOf(material);

    /// <summary>A texture on its own (a normal-map package holds one).</summary>
    public void AddTexture(Texture2D texture, string? name = null)
    {
        var tex = _model.UseTexture(ImageOf(texture), Sampler(texture));
        tex.Name = name ?? texture.Name;
    }

    /// <summary>A glTF scene of that name with these root trees (a room; a furniture package's scene holds its template).</summary>
    public void AddScene(string name, IEnumerable<NodeTemplate> roots)
    {
        var scene = _model.UseScene(name);
        scene.Name = name;
        if (_model.DefaultScene == null) _model.DefaultScene = scene;
        foreach (var r in roots)
        {
            var g = scene.CreateNode(r.Name);
            WriteNode(r, g);
            WriteClips(r, g);
        }
    }

    public void AddScene(string name, IEnumerable<Node> roots) => AddScene(name, roots.Select(NodeTemplateExtensions.ToTemplate));

    /// <summary>A template in a scene named after it (a furniture package).</summary>
    public void AddTemplate(NodeTemplate root) => AddScene(root.Name, [root]);

    public void AddTemplate(Node root) => AddTemplate(root.ToTemplate());

    public byte[] ToBytes()
    {
        var settings = new G.WriteSettings { MergeBuffers = true, Validation = SharpGLTF.Validation.ValidationMode.Strict };
        return _model.WriteGLB(settings).ToArray();
    }

    /// <summary>Writes the package atomically (a temporary file in the same folder, then a rename).</summary>
    public void Save(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        AtomicFile.Write(path, ToBytes());
    }

    void WriteNode(NodeTemplate t, G.Node g)
    {
        var rot = t.LocalRotation;
        var turned = t.Light != null || t.Camera != null;
        if (turned) rot *= Quaternion.Conjugate(GltfSpace.ViewFlip);
        g.LocalTransform = new AffineTransform(t.LocalScale, GltfSpace.Rotation(rot), GltfSpace.Point(t.LocalPosition));
        var extras = new JsonObject();
        if (t.Tag != "Untagged") extras["tag"] = t.Tag;
        if (!string.IsNullOrEmpty(t.LayerName) && t.LayerName != "Default") extras["layer"] = t.LayerName;
        if (!t.Active) extras["active"] = false;
        if (extras.Count > 0) g.Extras = extras;
        if (t.Mesh != null) g.Mesh = MeshOf(t.Mesh, t.Materials);
        if (t.Light is { } l)
        {
            var light = _model.CreatePunctualLight(g.Name, l.Type switch
            {
                LightType.Directional => G.PunctualLightType.Directional,
                LightType.Spot => G.PunctualLightType.Spot,
                _ => G.PunctualLightType.Point,
            });
            var c = GltfSpace.ToLinear(l.Color);
            light.SetColor(new Vector3(c.X, c.Y, c.Z), l.Intensity, l.Type == LightType.Directional ? 0 : l.Range);
            if (l.Type == LightType.Spot) light.SetSpotCone(0, Math.Clamp(l.SpotAngle / 2 * MathF.PI / 180, 0.01f, MathF.PI / 2));
            g.PunctualLight = light;
        }
        if (t.Camera is { } cam)
        {
            var gc = _model.CreateCamera(g.Name);
            if (cam.Orthographic) gc.SetOrthographicMode(cam.OrthographicSize, cam.OrthographicSize, cam.Near, cam.Far);
            else gc.SetPerspectiveMode(null, cam.FieldOfView * MathF.PI / 180, cam.Near, cam.Far);
            g.Camera = gc;
        }
        foreach (var child in t.Children)
        {
            var gchild = g.CreateNode(child.Name);
            if (turned)
            {
                // Undo the half turn the reader gives this node's children.
                var saved = (child.LocalPosition, child.LocalRotation);
                child.LocalPosition = Vector3.Transform(child.LocalPosition, GltfSpace.ViewFlip);
                child.LocalRotation = GltfSpace.ViewFlip * child.LocalRotation;
                WriteNode(child, gchild);
                (child.LocalPosition, child.LocalRotation) = saved;
            }
            else WriteNode(child, gchild);
        }
    }

    void WriteClips(NodeTemplate root, G.Node groot)
    {
        foreach (var clip in root.Clips)
        {
            var anim = _model.LogicalAnimations.FirstOrDefault(a => a.Name == clip.Name) ?? _model.CreateAnimation(clip.Name);
            foreach (var curve in clip.Curves)
            {
                var target = curve.Path.Length == 0 ? groot : FindPath(groot, curve.Path);
                if (target == null)
                {
                    Log.Warning($"clip '{clip.Name}': no node '{curve.Path}' below '{root.Name}'");
                    continue;
                }
                var linear = !curve.Step;
                switch (curve.Property)
                {
                    case CurveProperty.Translation:
                        anim.CreateTranslationChannel(target, Keys(curve, v => GltfSpace.Point(new Vector3(v.X, v.Y, v.Z))), linear);
                        break;
                    case CurveProperty.Scale:
                        anim.CreateScaleChannel(target, Keys(curve, v => new Vector3(v.X, v.Y, v.Z)), linear);
                        break;
                    default:
                        anim.CreateRotationChannel(target, Keys(curve, v => GltfSpace.Rotation(Quaternion.Normalize(new Quaternion(v.X, v.Y, v.Z, v.W)))), linear);
                        break;
                }
            }
        }
    }

    static Dictionary<float, T> Keys<T>(AnimationCurve c, Func<Vector4, T> map)
    {
        var d = new Dictionary<float, T>();
        for (var i = 0; i < c.Times.Length; i++) d[c.Times[i]] = map(c.Values[i]);
        return d;
    }

    static G.Node? FindPath(G.Node root, string path)
    {
        G.Node? n = root;
        foreach (var part in path.Split('/'))
        {
            n = n?.VisualChildren.FirstOrDefault(c => c.Name == part);
            if (n == null) return null;
        }
        return n;
    }

    G.Mesh MeshOf(Mesh mesh, Material?[] materials)
    {
        if (_meshes.TryGetValue(mesh, out var done)) return done;
        var gm = _model.CreateMesh(mesh.Name);
        var n = mesh.VertexCount;
        var pos = Accessor(mesh.Vertices.Select(GltfSpace.Point).ToArray(), G.DimensionType.VEC3, bounds: true);
        var nrm = mesh.Normals.Length == n ? Accessor(mesh.Normals.Select(v => SafeNormal(GltfSpace.Point(v))).ToArray(), G.DimensionType.VEC3) : null;
        var tan = mesh.Tangents.Length == n && mesh.Normals.Length == n ? Accessor(mesh.Tangents.Select(SafeTangent).ToArray(), G.DimensionType.VEC4) : null;
        var uv = mesh.UV.Length == n ? Accessor(mesh.UV.Select(GltfSpace.UV).ToArray(), G.DimensionType.VEC2) : null;
        var uv2 = mesh.UV2.Length == n ? Accessor(mesh.UV2.Select(GltfSpace.UV).ToArray(), G.DimensionType.VEC2) : null;
        var col = mesh.Colors.Length == n ? Accessor(mesh.Colors.Select(c => c.ToVector4()).ToArray(), G.DimensionType.VEC4) : null;
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            var tris = mesh.GetTriangles(s);
            if (tris.Length < 3) continue;
            var prim = gm.CreatePrimitive();
            prim.SetVertexAccessor("POSITION", pos);
            if (nrm != null) prim.SetVertexAccessor("NORMAL", nrm);
            if (tan != null) prim.SetVertexAccessor("TANGENT", tan);
            if (uv != null) prim.SetVertexAccessor("TEXCOORD_0", uv);
            if (uv2 != null) prim.SetVertexAccessor("TEXCOORD_1", uv2);
            if (col != null) prim.SetVertexAccessor("COLOR_0", col);
            var idx = GltfSpace.FlipWinding(tris).Select(i => (uint)i).ToArray();
            var bv = _model.UseBufferView(MemoryMarshal.AsBytes(idx.AsSpan()).ToArray(), 0, null, 0, G.BufferMode.ELEMENT_ARRAY_BUFFER);
            var ia = _model.CreateAccessor();
            ia.SetIndexData(bv, 0, idx.Length, G.IndexEncodingType.UNSIGNED_INT);
            prim.SetIndexAccessor(ia);
            var mat = materials.Length == 0 ? null : materials[Math.Min(s, materials.Length - 1)];
            if (mat != null) prim.Material = MaterialOf(mat);
        }
        _meshes[mesh] = gm;
        return gm;
    }

    static Vector3 SafeNormal(Vector3 v) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : Vector3.UnitY;

    static Vector4 SafeTangent(Vector4 t)
    {
        var g = GltfSpace.Tangent(t);
        var xyz = new Vector3(g.X, g.Y, g.Z);
        xyz = xyz.LengthSquared() > 1e-12f ? Vector3.Normalize(xyz) : Vector3.UnitX;
        return new Vector4(xyz, g.W < 0 ? -1 : 1);
    }

    G.Accessor Accessor<T>(T[] data, G.DimensionType dim, bool bounds = false) where T : unmanaged
    {
        var bytes = MemoryMarshal.AsBytes(data.AsSpan()).ToArray();
        var bv = _model.UseBufferView(bytes, 0, null, 0, G.BufferMode.ARRAY_BUFFER);
        var a = _model.CreateAccessor();
        a.SetVertexData(bv, 0, data.Length, dim switch { G.DimensionType.VEC2 => AttributeFormat.Float2, G.DimensionType.VEC3 => AttributeFormat.Float3, _ => AttributeFormat.Float4 });
        if (bounds) a.UpdateBounds();
        return a;
    }

    G.Material MaterialOf(Material m)
    {
        if (_materials.TryGetValue(m, out var done)) return done;
        var g = _model.CreateMaterial(m.Name);
        g.InitializePBRMetallicRoughness();
        var shader = m.Shader.Name;
        var extras = new JsonObject();
        if (shader != "Standard") extras["shader"] = shader;
        if (m.RenderQueue != m.Shader.RenderQueue) extras["renderQueue"] = m.RenderQueue;
        if (extras.Count > 0) g.Extras = extras;
        var baseColor = g.FindChannel("BaseColor")!.Value;
        baseColor.Color = GltfSpace.ToLinear(m.GetColor("_Color"));
        SetTexture(baseColor, m, "_MainTex");
        var mr = g.FindChannel("MetallicRoughness")!.Value;
        mr.SetFactor("MetallicFactor", Math.Clamp(m.GetFloat("_Metallic"), 0, 1));
        mr.SetFactor("RoughnessFactor", Math.Clamp(1 - m.GetFloat("_Glossiness"), 0, 1));
        if (m.GetTexture("_BumpMap") is Texture2D)
        {
            var nc = g.FindChannel("Normal")!.Value;
            SetTexture(nc, m, "_BumpMap");
            nc.SetFactor("NormalScale", m.GetFloat("_BumpScale"));
        }
        if (m.GetTexture("_OcclusionMap") is Texture2D)
        {
            var oc = g.FindChannel("Occlusion")!.Value;
            SetTexture(oc, m, "_OcclusionMap");
            oc.SetFactor("OcclusionStrength", Math.Clamp(m.GetFloat("_OcclusionStrength"), 0, 1));
        }
        var e = m.HasProperty("_EmissionColor") ? GltfSpace.ToLinear(m.GetColor("_EmissionColor")) : Vector4.Zero;
        if (e.X + e.Y + e.Z > 0)
        {
            var ec = g.FindChannel("Emissive")!.Value;
            ec.Color = new Vector4(Vector3.Min(new Vector3(e.X, e.Y, e.Z), Vector3.One), 1);
        }
        if (m.IsKeywordEnabled("_ALPHABLEND_ON") || m.RenderQueue >= RenderQueue.Transparent) g.Alpha = G.AlphaMode.BLEND;
        else if (m.IsKeywordEnabled("_ALPHATEST_ON"))
        {
            g.Alpha = G.AlphaMode.MASK;
            g.AlphaCutoff = m.GetFloat("_Cutoff");
        }
        if (m.HasProperty("_Cull") && m.GetInt("_Cull") == (int)CullMode.Off) g.DoubleSided = true;
        _materials[m] = g;
        return g;
    }

    void SetTexture(G.MaterialChannel ch, Material m, string prop)
    {
        if (m.GetTexture(prop) is not Texture2D tex) return;
        var gt = _model.UseTexture(ImageOf(tex), Sampler(tex));
        if (string.IsNullOrEmpty(gt.Name)) gt.Name = tex.Name;
        ch.SetTexture(0, gt);
        var scale = m.GetTextureScale(prop);
        var offset = m.GetTextureOffset(prop);
        if (scale != Vector2.One || offset != Vector2.Zero)
        {
            var (s, o) = GltfSpace.TextureTransform(scale, offset);
            ch.SetTransform(o, s, 0, null);
        }
    }

    G.TextureSampler Sampler(Texture2D t)
    {
        var wrap = t.WrapMode switch
        {
            TextureWrapMode.Clamp => G.TextureWrapMode.CLAMP_TO_EDGE,
            TextureWrapMode.Mirror => G.TextureWrapMode.MIRRORED_REPEAT,
            _ => G.TextureWrapMode.REPEAT,
        };
        var min = t.FilterMode switch
        {
            FilterMode.Point => G.TextureMipMapFilter.NEAREST_MIPMAP_NEAREST,
            FilterMode.Bilinear => G.TextureMipMapFilter.LINEAR_MIPMAP_NEAREST,
            _ => G.TextureMipMapFilter.LINEAR_MIPMAP_LINEAR,
        };
        var mag = t.FilterMode == FilterMode.Point ? G.TextureInterpolationFilter.NEAREST : G.TextureInterpolationFilter.LINEAR;
        return _model.UseTextureSampler(wrap, wrap, min, mag);
    }

    G.Image ImageOf(Texture2D t)
    {
        if (_images.TryGetValue(t, out var done)) return done;
        var jpeg = JpegQuality > 0 && t.Format == TextureFormat.RGB24;
        var img = _model.UseImage(new MemoryImage(jpeg ? t.EncodeToJPG(JpegQuality) : t.EncodeToPNG()));
        img.Name = t.Name;
        _images[t] = img;
        return img;
    }
}

public static class NodeTemplateExtensions
{
    /// <summary>A detached snapshot of a live node tree (meshes and materials shared, not copied).</summary>
    public static NodeTemplate ToTemplate(this Node node)
    {
        var t = new NodeTemplate
        {
            Name = node.Name,
            Tag = node.Tag,
            LayerName = node.Layer == Layers.Default ? "" : Layers.LayerToName(node.Layer),
            Active = node.ActiveSelf,
            LocalPosition = node.Transform.LocalPosition,
            LocalRotation = node.Transform.LocalRotation,
            LocalScale = node.Transform.LocalScale,
        };
        if (node.GetComponent<MeshRenderer>() is { } mr && node.GetComponent<MeshFilter>()?.SharedMesh is { } mesh)
        {
            t.Mesh = mesh;
            t.Materials = (Material?[])mr.SharedMaterials.Clone();
        }
        else if (node.GetComponent<SkinnedMeshRenderer>() is { SharedMesh: { } sm } smr)
        {
            t.Mesh = sm;
            t.Materials = (Material?[])smr.SharedMaterials.Clone();
            t.Skinned = true;
        }
        if (node.GetComponent<Light>() is { } l) t.Light = new LightTemplate(l.Type, l.Color, l.Intensity, l.Range, l.SpotAngle);
        if (node.GetComponent<Camera>() is { } c) t.Camera = new CameraTemplate(c.Orthographic, c.FieldOfView, c.OrthographicSize, c.NearClipPlane, c.FarClipPlane);
        if (node.GetComponent<Animator>() is { } a) t.Clips.AddRange(a.Clips);
        foreach (var child in node.Children) t.Children.Add(child.ToTemplate());
        return t;
    }
}
