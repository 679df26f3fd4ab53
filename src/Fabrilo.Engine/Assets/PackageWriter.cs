/*
 * Collects engine content into one glTF package: the Add methods all feed the same writer, and
 * ToBytes or Save serialises what it holds. Live nodes are first turned into templates by
 * ToTemplate, so both kinds of tree take one path. For each root a glTF node is made, WriteNode
 * fills it and its descendants, and WriteClips then aims animation channels at the finished nodes.
 * Meshes are cached by object identity, so nodes that share a mesh share its glTF counterpart.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using Fabrilo.Engine.Assets;
using SharpGLTF.Transforms;
using G = SharpGLTF.Schema2;
using Fabrilo.Engine.IO;

namespace Fabrilo.Engine;

/// <summary>
/// Writes packages with the same conventions <see cref="AssetPackage"/> reads: node names, extras {"tag", "layer"},
/// KHR_lights_punctual lights, glTF cameras, named animations from the templates' clips, standard materials as
/// metallic-roughness materials (colours linear, textures with KHR_texture_transform when scaled or offset),
/// coordinates mirrored into glTF's right-handed space. The glTF itself is written by <see cref="GltfWriter"/>.
/// </summary>
public sealed class PackageWriter
{
    readonly GltfWriter _gltf = new();
    readonly Dictionary<Mesh, G.Mesh> _meshes = new(ReferenceEqualityComparer.Instance);

    /// <summary>Opaque pictures are stored as JPEG at this quality (0 stores every picture as PNG).</summary>
    public int JpegQuality { get; set; } = 90;

    /// <summary>A material on its own (a material package holds one named after the file).</summary>
    public void AddMaterial(Material material) => MaterialOf(material);

    /// <summary>A texture on its own (a normal-map package holds one).</summary>
    public void AddTexture(Texture2D texture, string? name = null) =>
        _gltf.Texture(TextureOf(texture) with { Name = name ?? texture.Name });

    /// <summary>A glTF scene of that name with these root trees (a room; a furniture package's scene holds its template).</summary>
    public void AddScene(string name, IEnumerable<NodeTemplate> roots)
    {
        var scene = _gltf.Scene(name);
        foreach (var r in roots)
        {
            var g = _gltf.Node(scene, r.Name, r.Tag, r.LayerName, r.Active);
            WriteNode(r, g);
            // Must follow WriteNode: curve paths are resolved by walking the glTF children which
            // that call has just created.
            WriteClips(r, g);
        }
    }

    public void AddScene(string name, IEnumerable<Node> roots) => AddScene(name, roots.Select(NodeTemplateExtensions.ToTemplate));

    /// <summary>A template in a scene named after it (a furniture package).</summary>
    public void AddTemplate(NodeTemplate root) => AddScene(root.Name, [root]);

    public void AddTemplate(Node root) => AddTemplate(root.ToTemplate());

    public byte[] ToBytes() => _gltf.ToBytes();

    /// <summary>Writes the package atomically (a temporary file in the same folder, then a rename).</summary>
    public void Save(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        // ToBytes runs before Write is entered, so a package that fails to serialise leaves an
        // existing file as it was.
        AtomicFile.Write(path, ToBytes());
    }

    // The node itself is made (with its name, tag, layer and active flag) by the caller.
    void WriteNode(NodeTemplate t, G.Node g)
    {
        var rot = t.LocalRotation;
        var turned = t.Light != null || t.Camera != null;
        // glTF lights and cameras look along their local -Z axis, so the inverse of ViewFlip is
        // multiplied on the right, in the node's own frame. Children inherit this turn, and the
        // loop below has to cancel it.
        if (turned) rot *= Quaternion.Conjugate(GltfSpace.ViewFlip);
        g.LocalTransform = new AffineTransform(t.LocalScale, GltfSpace.Rotation(rot), GltfSpace.Point(t.LocalPosition));
        if (t.Mesh != null) g.Mesh = MeshOf(t.Mesh, t.Materials);
        if (t.Light is { } l)
        {
            var c = GltfSpace.ToLinear(l.Color);
            var type = l.Type switch
            {
                LightType.Directional => G.PunctualLightType.Directional,
                LightType.Spot => G.PunctualLightType.Spot,
                _ => G.PunctualLightType.Point,
            };
            // SpotAngle is the full cone in degrees, while glTF wants the half angle in radians:
            // 60 becomes 30 degrees, about 0.524. The clamp writes an angle of 0 as 0.01 and one
            // above 180 as a quarter turn.
            _gltf.Light(g, type, new Vector3(c.X, c.Y, c.Z), l.Intensity, l.Range,
                Math.Clamp(l.SpotAngle / 2 * MathF.PI / 180, 0.01f, MathF.PI / 2));
        }
        if (t.Camera is { } cam)
        {
            if (cam.Orthographic) _gltf.OrthographicCamera(g, cam.OrthographicSize, cam.Near, cam.Far);
            else _gltf.PerspectiveCamera(g, cam.FieldOfView, null, cam.Near, cam.Far);
        }
        foreach (var child in t.Children)
        {
            var gchild = _gltf.Node(g, child.Name, child.Tag, child.LayerName, child.Active);
            if (turned)
            {
                // Undo the half turn the reader gives this node's children.
                var saved = (child.LocalPosition, child.LocalRotation);
                // With the parent written as R * inverse(F), a child rotation C stored as F * C
                // gives R * C again, and the position is turned by the same F. The template itself
                // is changed during the recursive call; putting the saved values back afterwards
                // keeps the caller's tree in its pose.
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
            var anim = _gltf.Animation(clip.Name);
            foreach (var curve in clip.Curves)
            {
                // An empty path means the root itself. Splitting an empty string yields one empty
                // part, so FindPath would look for a child with an empty name.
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
                    // Any property without a case of its own lands here and is read as a
                    // quaternion. Keys are normalised because glTF rotations must have unit
                    // length.
                    default:
                        anim.CreateRotationChannel(target, Keys(curve, v => GltfSpace.Rotation(Quaternion.Normalize(new Quaternion(v.X, v.Y, v.Z, v.W)))), linear);
                        break;
                }
            }
        }
    }

    /// <summary>
    /// Pairs each time with its converted value. For a repeated time the last key counts: times 0,
    /// 1, 1 with values a, b, c give a at 0 and c at 1. Values must be at least as long as Times.
    /// </summary>
    static Dictionary<float, T> Keys<T>(AnimationCurve c, Func<Vector4, T> map)
    {
        var d = new Dictionary<float, T>();
        for (var i = 0; i < c.Times.Length; i++) d[c.Times[i]] = map(c.Values[i]);
        return d;
    }

    /// <summary>
    /// Descends one name per part: "Arm/Hand" finds the child Arm, then its child Hand. The first
    /// of several siblings with the same name is taken, and a missing step gives null.
    /// </summary>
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
        var n = mesh.VertexCount;
        // A vertex stream is kept only with exactly one entry per vertex. For 24 vertices, 24
        // normals are converted, while 0 or 20 are replaced by an empty array.
        var v = new GltfVertices(mesh.Vertices.Select(GltfSpace.Point).ToArray())
        {
            Normals = mesh.Normals.Length == n ? mesh.Normals.Select(GltfSpace.Point).ToArray() : [],
            Tangents = mesh.Tangents.Length == n ? mesh.Tangents.Select(GltfSpace.Tangent).ToArray() : [],
            Uv0 = mesh.UV.Length == n ? mesh.UV.Select(GltfSpace.UV).ToArray() : [],
            Uv1 = mesh.UV2.Length == n ? mesh.UV2.Select(GltfSpace.UV).ToArray() : [],
            Colors = mesh.Colors.Length == n ? mesh.Colors.Select(c => c.ToVector4()).ToArray() : [],
        };
        var primitives = Enumerable.Range(0, mesh.SubMeshCount).Select(s =>
        {
            // Submeshes beyond the last material reuse it: three submeshes with two materials take
            // entries 0, 1 and 1. An empty array or a null slot leaves the primitive without a
            // material.
            var mat = materials.Length == 0 ? null : materials[Math.Min(s, materials.Length - 1)];
            // Mirroring the coordinates reverses the orientation of triangles, so their index
            // order is flipped too; otherwise front faces would become back faces.
            return (GltfSpace.FlipWinding(mesh.GetTriangles(s)), mat == null ? null : MaterialOf(mat));
        }).ToList();
        var gm = _gltf.Mesh(mesh.Name, v, primitives);
        _meshes[mesh] = gm;
        return gm;
    }

    G.Material MaterialOf(Material m) => _gltf.Material(m, () =>
    {
        var extras = new JsonObject();
        if (m.Shader.Name != "Standard") extras["shader"] = m.Shader.Name;
        if (m.RenderQueue != m.Shader.RenderQueue) extras["renderQueue"] = m.RenderQueue;
        var e = m.HasProperty("_EmissionColor") ? GltfSpace.ToLinear(m.GetColor("_EmissionColor")) : Vector4.Zero;
        // Blending wins over alpha testing: a material with the test keyword whose queue is
        // Transparent or later is still written as BLEND.
        var alpha = m.IsKeywordEnabled("_ALPHABLEND_ON") || m.RenderQueue >= RenderQueue.Transparent ? G.AlphaMode.BLEND
            : m.IsKeywordEnabled("_ALPHATEST_ON") ? G.AlphaMode.MASK : G.AlphaMode.OPAQUE;
        // Roughness is the inverse of glossiness, so 0.75 becomes 0.25. The cutoff matters only in
        // MASK mode; the other modes get 0.5, glTF's default.
        return new GltfMaterial(m.Name)
        {
            Extras = extras,
            BaseColor = GltfSpace.ToLinear(m.GetColor("_Color")),
            BaseTexture = TextureOf(m, "_MainTex"),
            Metallic = m.GetFloat("_Metallic"),
            Roughness = 1 - m.GetFloat("_Glossiness"),
            Normal = TextureOf(m, "_BumpMap"),
            NormalScale = m.GetFloat("_BumpScale"),
            Occlusion = TextureOf(m, "_OcclusionMap"),
            OcclusionStrength = m.GetFloat("_OcclusionStrength"),
            Emissive = new Vector3(e.X, e.Y, e.Z),
            Alpha = alpha,
            AlphaCutoff = alpha == G.AlphaMode.MASK ? m.GetFloat("_Cutoff") : 0.5f,
            DoubleSided = m.HasProperty("_Cull") && m.GetInt("_Cull") == (int)CullMode.Off,
        };
    });

    /// <summary>
    /// Gives null when the slot is empty or holds something other than a Texture2D. Scale and
    /// offset belong to the material's slot, so they are set on a copy of the texture entry.
    /// </summary>
    GltfTexture? TextureOf(Material m, string prop)
    {
        if (m.GetTexture(prop) is not Texture2D tex) return null;
        var scale = m.GetTextureScale(prop);
        var offset = m.GetTextureOffset(prop);
        var t = TextureOf(tex);
        if (scale == Vector2.One && offset == Vector2.Zero) return t;
        var (s, o) = GltfSpace.TextureTransform(scale, offset);
        return t with { Scale = s, Offset = o };
    }

    GltfTexture TextureOf(Texture2D t)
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
        // JPEG has no alpha channel, so only RGB24 pictures use it and other formats become PNG.
        // The choice is made as the texture is added, so JpegQuality must be set before that.
        var jpeg = JpegQuality > 0 && t.Format == TextureFormat.RGB24;
        var image = _gltf.Image(t, () => jpeg ? t.EncodeToJPG(JpegQuality) : t.EncodeToPNG(), t.Name);
        return new GltfTexture(image, wrap, wrap, min, mag) { Name = t.Name };
    }
}

public static class NodeTemplateExtensions
{
    /// <summary>A detached snapshot of a live node tree (meshes and materials shared, not copied).</summary>
    public static NodeTemplate ToTemplate(this Node node)
    {
        // The default layer is stored as an empty name. Active takes the node's own flag, so a
        // child below an inactive parent keeps its own state.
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
        // A MeshRenderer with a filled MeshFilter comes first; a skinned renderer is considered
        // only when that pair is incomplete. The material arrays are cloned, so replacing a slot
        // in the template leaves the renderer's array alone.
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
