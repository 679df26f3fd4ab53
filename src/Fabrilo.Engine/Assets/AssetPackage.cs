/*
 * Turns a .glb file into engine objects and tracks which of them outlive the package. Open,
 * OpenAsync and FileSceneSource all go through Read, which fills a new package by running a
 * GltfReader once: images, textures, materials, meshes, then scenes, with later stages looking up
 * what earlier ones made. The load and scene methods then record what they hand out in a shared
 * set, which Unload consults to decide what to free. AssetPackageOperation carries the progress
 * and result of a worker read back to its caller.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Fabrilo.Engine.Assets;
using G = SharpGLTF.Schema2;

namespace Fabrilo.Engine;

/// <summary>
/// A binary glTF package opened into engine objects: materials and textures by name, templates (the root nodes of
/// its scenes) by name, and its scenes as loadable engine scenes. Node extras {"tag", "layer"} give tags and layers,
/// KHR_lights_punctual gives lights, glTF cameras give (disabled) cameras, named animations give clips on an
/// <see cref="Animator"/> at the root of each template. Skinned meshes come in their bind pose.
/// </summary>
public sealed class AssetPackage : IDisposable
{
    readonly Dictionary<string, Material> _materials = new(StringComparer.Ordinal);
    readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);
    readonly Dictionary<string, NodeTemplate> _templates = new(StringComparer.Ordinal);
    /// <summary>
    /// Root templates per scene, in the order of the scene's nodes. The lists are also handed to
    /// PreparedSceneSource, so they can outlive this dictionary's entries.
    /// </summary>
    readonly Dictionary<string, List<NodeTemplate>> _scenes = new(StringComparer.Ordinal);
    /// <summary>
    /// Every mesh the reader built, kept in a list since meshes are not looked up by name; Unload
    /// needs it to free them.
    /// </summary>
    readonly List<Mesh> _meshes = new();
    /// <summary>
    /// Objects handed out, along with what they use. Compared by reference, so two objects that
    /// happen to be equal are still tracked apart.
    /// </summary>
    readonly HashSet<object> _taken = new(ReferenceEqualityComparer.Instance);
    bool _unloaded;

    AssetPackage(string path) => Path = path;

    /// <summary>
    /// Anisotropic filtering given to every texture read: fabrics are mostly seen at an angle, where it keeps the
    /// weave sharp. Free on a GPU; a software rasteriser pays about a quarter of its frame time for 8.
    /// </summary>
    public static int DefaultAnisoLevel = 8;

    /// <summary>The file the package was read from.</summary>
    public string Path { get; }
    /// <summary>
    /// For "fabrics/linen.glb" this is "linen". LoadMainMaterial and LoadMainTexture try this name
    /// first, and unnamed scenes are stored under it.
    /// </summary>
    public string Name => System.IO.Path.GetFileNameWithoutExtension(Path);
    public bool IsUnloaded => _unloaded;
    public IReadOnlyCollection<string> MaterialNames => _materials.Keys;
    public IReadOnlyCollection<string> TextureNames => _textures.Keys;
    public IReadOnlyCollection<string> TemplateNames => _templates.Keys;
    public IReadOnlyCollection<string> SceneNames => _scenes.Keys;

    /// <summary>The file a package name stands for: the name itself, else with ".glb" added; null when neither exists.</summary>
    public static string? Resolve(string path)
    {
        // The exact path wins over the one with the extension added. File.Exists is false for a
        // directory, so a folder "linen" does not hide "linen.glb".
        if (File.Exists(path)) return path;
        if (File.Exists(path + ".glb")) return path + ".glb";
        return null;
    }

    /// <summary>Reads a package now (on this thread); null, logged, when it is missing or not a valid package.</summary>
    public static AssetPackage? Open(string path)
    {
        // Read throws on a missing or malformed file; here that becomes a log entry and null, so
        // callers must check the result.
        try { return Read(path, null); }
        catch (Exception e)
        {
            Log.Exception(e, $"package '{path}' could not be read");
            return null;
        }
    }

    /// <summary>Reads and decodes a package on a worker; the operation is done (on the main thread) with the package or null.</summary>
    public static AssetPackageOperation OpenAsync(string path)
    {
        var op = new AssetPackageOperation(path);
        // The operation is returned before the read ends. An exception on the worker arrives as
        // the error argument of the second callback, and Finish runs in either case, so a waiting
        // caller is released after a failure too.
        MainThread.RunOnWorker(() => Read(path, p => op.ReportProgress(p)), (pkg, error) =>
        {
            if (error != null) Log.Exception(error, $"package '{path}' could not be read");
            op.Finish(pkg);
        });
        return op;
    }

    /// <summary>
    /// Shared path of the synchronous, asynchronous and scene loads. It throws instead of logging,
    /// so the caller decides how a failure is reported. It can run on a worker, and so can the
    /// progress callback.
    /// </summary>
    internal static AssetPackage Read(string path, Action<float>? progress)
    {
        var file = Resolve(path) ?? throw new FileNotFoundException($"no package at '{path}' (nor '{path}.glb')");
        var bytes = File.ReadAllBytes(file);
        progress?.Invoke(0.1f);
        // Full validation costs more than the whole conversion; a malformed file still fails (and is logged) when read.
        var settings = new G.ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.Skip };
        var model = G.ModelRoot.ParseGLB(new ArraySegment<byte>(bytes), settings);
        progress?.Invoke(0.3f);
        var pkg = new AssetPackage(file);
        // The reader's own 0 to 1 is squeezed into the last 70 percent: a reader at 0.5 reports
        // 0.3 + 0.7 * 0.5 = 0.65.
        new GltfReader(pkg, model, p => progress?.Invoke(0.3f + 0.7f * p)).Run();
        progress?.Invoke(1f);
        return pkg;
    }

    /// <summary>A material by name (shared: every call returns the same object); null, logged, when absent.</summary>
    public Material? LoadMaterial(string name) => Take(_materials, name, "material");

    /// <summary>
    /// Shared between callers like the materials, and marked as taken, so Unload with keepTaken
    /// leaves it alive.
    /// </summary>
    public Texture2D? LoadTexture(string name) => Take(_textures, name, "texture");

    /// <summary>A detached template by its root node's name; <see cref="Instantiate"/> makes nodes of it.</summary>
    public NodeTemplate? LoadTemplate(string name) => Take(_templates, name, "template");

    /// <summary>The first material (a material package holds one, named after the file).</summary>
    public Material? LoadMainMaterial() => LoadMaterial(Name) ?? (_materials.Count > 0 ? LoadMaterial(_materials.Keys.First()) : null);

    /// <summary>The first texture (a normal-map package holds one).</summary>
    public Texture2D? LoadMainTexture() => LoadTexture(Name) ?? (_textures.Count > 0 ? LoadTexture(_textures.Keys.First()) : null);

    /// <summary>
    /// Needs no package, since the template itself refers to its meshes and materials. Get the
    /// template through LoadTemplate, which marks those as taken; otherwise unloading the package
    /// frees them.
    /// </summary>
    public static Node Instantiate(NodeTemplate template, Node? parent = null) => template.Instantiate(parent);

    /// <summary>
    /// Common lookup of the load methods. An unloaded package and an unknown name both give null,
    /// with different warnings, since after Unload the dictionaries are empty and a plain miss
    /// would mislead.
    /// </summary>
    T? Take<T>(Dictionary<string, T> from, string name, string what) where T : class
    {
        if (_unloaded)
        {
            Log.Warning($"package '{Name}' is unloaded; {what} '{name}' is gone");
            return null;
        }
        if (!from.TryGetValue(name, out var v))
        {
            Log.Warning($"package '{Name}' has no {what} '{name}'");
            return null;
        }
        // Marking comes with every successful lookup; without it Unload would free an object its
        // caller still holds.
        MarkTaken(v);
        return v;
    }

    /// <summary>
    /// Marks an object and what it depends on: a template brings the meshes and materials of its
    /// whole subtree, and a material brings its textures. Anything new that a template or material
    /// refers to must be followed here as well, or Unload will free it while it is in use.
    /// </summary>
    void MarkTaken(object o)
    {
        _taken.Add(o);
        if (o is NodeTemplate t)
            foreach (var n in t.DescendantsAndSelf())
            {
                if (n.Mesh != null) _taken.Add(n.Mesh);
                foreach (var m in n.Materials)
                    if (m != null) MarkTaken(m);
            }
        if (o is Material mat)
            foreach (var tex in mat.Textures.Values)
                if (tex != null) _taken.Add(tex);
    }

    /// <summary>
    /// Closes the package. With <paramref name="keepTaken"/> what was taken (and what it uses) stays alive for its
    /// users; everything else is freed. Without, everything the package made is destroyed.
    /// </summary>
    public void Unload(bool keepTaken = true)
    {
        // The first call decides what is kept. Later calls do nothing, so Unload(false) after
        // Unload(true) does not destroy the objects that were kept.
        if (_unloaded) return;
        _unloaded = true;
        // With keepTaken, an object survives only if it is in the taken set; without it, the first
        // test is already true and the set is not consulted.
        foreach (var t in _textures.Values)
            if (!keepTaken || !_taken.Contains(t)) t.Dispose();
        foreach (var m in _meshes)
            if (!keepTaken || !_taken.Contains(m)) m.Dispose();
        foreach (var m in _materials.Values)
            if (!keepTaken || !_taken.Contains(m)) EngineObject.DestroyImmediate(m);
        // Drops the package's references, so lookups find nothing from here on. The objects that
        // were kept now belong to whoever took them.
        _materials.Clear();
        _textures.Clear();
        _templates.Clear();
        _scenes.Clear();
        _meshes.Clear();
        _taken.Clear();
    }

    /// <summary>
    /// Keeps what was taken, so a package in a using block can hand out materials or templates that
    /// live on after the block.
    /// </summary>
    public void Dispose() => Unload(keepTaken: true);

    /// <summary>Registers each of the package's scenes with the engine under its name.</summary>
    public void RegisterScenes()
    {
        foreach (var (name, roots) in _scenes)
        {
            // The engine can build a registered scene long after the package is closed, so its
            // meshes, materials and textures are marked now. Clearing the scene dictionary on
            // Unload leaves the root lists themselves intact.
            foreach (var r in roots) MarkTaken(r);
            Engine.Scenes.Register(name, new PreparedSceneSource(roots));
        }
    }

    /// <summary>
    /// Registers a scene that is read from a package file when it is loaded: parsing and decoding run on a worker
    /// during <see cref="SceneManager.LoadSceneAsync"/>, with progress, and the nodes are made on activation.
    /// The scene used is the one named <paramref name="sceneName"/>, else the package's first.
    /// </summary>
    public static void RegisterScene(string sceneName, string path) => Engine.Scenes.Register(sceneName, new FileSceneSource(sceneName, path));

    /// <summary>The root templates of a scene of this package, instantiated into the active scene.</summary>
    public List<Node> InstantiateScene(string sceneName)
    {
        // An unloaded package has no scenes left, so it ends here too, with a warning and an empty
        // list.
        if (!_scenes.TryGetValue(sceneName, out var roots))
        {
            Log.Warning($"package '{Name}' has no scene '{sceneName}'");
            return [];
        }
        foreach (var r in roots) MarkTaken(r);
        // ToList makes the nodes at once. A bare Select would make none until enumerated, and
        // FileSceneSource ignores the returned list, so its scene would stay empty.
        return roots.Select(r => r.Instantiate(null)).ToList();
    }

    /// <summary>
    /// Source for scenes of a package that is already open: there is nothing to read, so Prepare
    /// reports completion and passes the templates on. Each Build makes fresh nodes from the same
    /// templates.
    /// </summary>
    sealed class PreparedSceneSource(List<NodeTemplate> roots) : ISceneSource
    {
        public object Prepare(Action<float> progress)
        {
            progress(1);
            return roots;
        }

        public void Build(Scene scene, object prepared)
        {
            foreach (var r in (List<NodeTemplate>)prepared) r.Instantiate(null);
        }
    }

    sealed class FileSceneSource(string sceneName, string path) : ISceneSource
    {
        /// <summary>
        /// Each load reads the file anew and passes a whole package to Build. A read failure is
        /// thrown from here to whoever runs Prepare.
        /// </summary>
        public object Prepare(Action<float> progress) => Read(path, progress);

        public void Build(Scene scene, object prepared)
        {
            var pkg = (AssetPackage)prepared;
            // Falls back to the first scene in the package when the registered name is not among
            // its scenes, so the engine's name for a scene need not match the one in the file.
            var name = pkg._scenes.ContainsKey(sceneName) ? sceneName : pkg._scenes.Keys.FirstOrDefault();
            if (name == null)
            {
                Log.Error($"package '{path}' holds no scene");
                return;
            }
            pkg.InstantiateScene(name);
            // Must come after InstantiateScene, which marks what the new nodes use. Unload then
            // frees the rest of the package and empties its scene list.
            pkg.Unload(keepTaken: true);
        }
    }

    /// <summary>Turns a parsed glTF model into engine objects; runs on any thread (no GPU work).</summary>
    sealed class GltfReader(AssetPackage pkg, G.ModelRoot model, Action<float> progress)
    {
        /// <summary>
        /// Decoded pictures by image index. A null entry is a picture that could not be decoded.
        /// </summary>
        readonly Dictionary<int, Texture2D?> _images = new();
        /// <summary>
        /// Finished textures by glTF texture index, null included, so a texture used by several
        /// materials is set up once.
        /// </summary>
        readonly Dictionary<int, Texture2D?> _byTexture = new();
        /// <summary>
        /// Materials by glTF index, not by name: two materials with the same name stay distinct for
        /// the meshes that use them.
        /// </summary>
        readonly Dictionary<int, Material> _byMaterial = new();
        readonly Dictionary<int, (Mesh mesh, Material?[] mats)> _byMesh = new();
        /// <summary>
        /// Stands in for primitives that name no material. Run must set it before the meshes are
        /// built, since the workers read it.
        /// </summary>
        Material? _default;

        public void Run()
        {
            // Pictures are most of the work; they decode independently, so they decode side by side.
            var images = model.LogicalImages;
            // One slot per image lets each worker write its own element without a lock. The
            // dictionary is filled afterwards on one thread, because Dictionary does not allow
            // concurrent writes.
            var decoded = new Texture2D?[images.Count];
            var done = 0;
            Parallel.For(0, images.Count, i =>
            {
                decoded[i] = Texture2D.DecodeImage(images[i].Content.Content.ToArray());
                // Images take the first 60 percent of the reader's progress. Interlocked gives
                // each finished image its own count although several may end at once: the fifth of
                // ten reports 0.3.
                progress(0.6f * Interlocked.Increment(ref done) / images.Count);
            });
            for (var i = 0; i < images.Count; i++)
            {
                // A bad picture does not fail the package: the texture stays null and materials
                // that refer to it go without.
                if (decoded[i] == null) Log.Warning($"package '{pkg.Name}': image {i} ('{images[i].Name}') is not a picture");
                _images[images[i].LogicalIndex] = decoded[i];
            }
            var textures = model.LogicalTextures;
            for (var i = 0; i < textures.Count; i++)
            {
                var t = TextureOf(textures[i]);
                // The first texture with a given name gets the entry. A later one of the same name
                // cannot be loaded by name, though materials still reach it by index.
                if (t != null && !pkg._textures.ContainsKey(t.Name)) pkg._textures[t.Name] = t;
            }
            foreach (var m in model.LogicalMaterials)
            {
                var mat = MaterialOf(m);
                // The first of several equal names wins here as well.
                if (!pkg._materials.ContainsKey(mat.Name)) pkg._materials[mat.Name] = mat;
            }
            // Meshes convert independently too; materials already exist, so the workers only read them.
            _default = new Material(Shader.Find("Standard")!) { Name = "Default" };
            var meshes = model.LogicalMeshes;
            var built = new (Mesh, Material?[])[meshes.Count];
            Parallel.For(0, meshes.Count, i => built[i] = BuildMesh(meshes[i]));
            for (var i = 0; i < meshes.Count; i++)
            {
                // Stored after the parallel loop has ended, as neither the dictionary nor the
                // package's list may be written from several threads.
                _byMesh[meshes[i].LogicalIndex] = built[i];
                pkg._meshes.Add(built[i].Item1);
            }
            var scenes = model.LogicalScenes;
            for (var s = 0; s < scenes.Count; s++)
            {
                var roots = new List<NodeTemplate>();
                foreach (var n in scenes[s].VisualChildren)
                {
                    // Builds the whole subtree, but just the root goes into the name table, so
                    // LoadTemplate finds root nodes and not their children.
                    var t = TemplateOf(n);
                    roots.Add(t);
                    if (!pkg._templates.ContainsKey(t.Name)) pkg._templates[t.Name] = t;
                }
                // Pairs clips with templates by position, so the list must hold one template per
                // scene node, in order.
                AttachAnimations(scenes[s], roots);
                // Unnamed scenes take the package name. TryAdd keeps the first scene if two end up
                // with the same name.
                var name = string.IsNullOrEmpty(scenes[s].Name) ? pkg.Name : scenes[s].Name;
                pkg._scenes.TryAdd(name, roots);
                // Scenes fill the last 40 percent: after the first of two, the reader reports 0.6
                // + 0.4 * 1 / 2 = 0.8.
                progress(0.6f + 0.4f * (s + 1) / scenes.Count);
            }
        }

        Texture2D? TextureOf(G.Texture? t)
        {
            if (t == null) return null;
            // Returns a stored null too, so a texture without a usable picture is not tried again.
            if (_byTexture.TryGetValue(t.LogicalIndex, out var done)) return done;
            var img = t.PrimaryImage;
            Texture2D? tex = null;
            if (img != null)
            {
                _images.TryGetValue(img.LogicalIndex, out tex);
            }
            if (tex != null)
            {
                // The texture's own name comes first, then its picture's, then one made from the
                // index such as "texture3". This is the name LoadTexture looks for.
                tex.Name = !string.IsNullOrEmpty(t.Name) ? t.Name : !string.IsNullOrEmpty(img!.Name) ? img.Name : $"texture{t.LogicalIndex}";
                var s = t.Sampler;
                if (s != null)
                {
                    tex.WrapMode = s.WrapS switch
                    {
                        G.TextureWrapMode.CLAMP_TO_EDGE => TextureWrapMode.Clamp,
                        G.TextureWrapMode.MIRRORED_REPEAT => TextureWrapMode.Mirror,
                        _ => TextureWrapMode.Repeat,
                    };
                    // NEAREST magnification decides alone. Otherwise the minification filter picks
                    // Trilinear for linear mipmaps or the default, and Bilinear for the rest.
                    tex.FilterMode = s.MagFilter == G.TextureInterpolationFilter.NEAREST ? FilterMode.Point
                        : s.MinFilter == G.TextureMipMapFilter.LINEAR_MIPMAP_LINEAR || s.MinFilter == G.TextureMipMapFilter.DEFAULT ? FilterMode.Trilinear : FilterMode.Bilinear;
                }
                else tex.FilterMode = FilterMode.Trilinear;
                tex.AnisoLevel = DefaultAnisoLevel;
            }
            _byTexture[t.LogicalIndex] = tex;
            return tex;
        }

        /// <summary>
        /// Builds a material once per glTF index. The order matters: shader first, then channels,
        /// then alpha mode, and last the extras' render queue, which overrides the one the alpha
        /// mode set.
        /// </summary>
        Material MaterialOf(G.Material m)
        {
            if (_byMaterial.TryGetValue(m.LogicalIndex, out var done)) return done;
            var extras = m.Extras as JsonObject;
            // The extras may name an engine shader. Without one the unlit flag chooses, and a name
            // that Shader.Find does not know falls back to Standard.
            var shaderName = extras?["shader"]?.GetValue<string>() ?? (m.Unlit ? "Unlit/Texture" : "Standard");
            var shader = Shader.Find(shaderName) ?? Shader.Find("Standard")!;
            var mat = new Material(shader) { Name = string.IsNullOrEmpty(m.Name) ? $"material{m.LogicalIndex}" : m.Name };
            foreach (var ch in m.Channels)
            {
                var tex = TextureOf(ch.Texture);
                var tt = ch.TextureTransform;
                // Sets a texture together with its scale and offset. Does nothing when the channel
                // has no texture; a missing transform counts as scale 1 and offset 0.
                void SetTex(string prop)
                {
                    if (tex == null) return;
                    mat.SetTexture(prop, tex);
                    var (scale, offset) = GltfSpace.TextureTransform(tt?.Scale ?? Vector2.One, tt?.Offset ?? Vector2.Zero);
                    mat.SetTextureScale(prop, scale);
                    mat.SetTextureOffset(prop, offset);
                }
                switch (ch.Key)
                {
                    case "BaseColor":
                        mat.SetColor("_Color", GltfSpace.ToDisplay(ch.Color));
                        SetTex("_MainTex");
                        break;
                    case "MetallicRoughness":
                        mat.SetFloat("_Metallic", Factor(ch, "MetallicFactor", 1));
                        // glTF stores roughness and the shader wants its opposite: roughness 0.3
                        // gives glossiness 0.7. With no factor, the fallback of 1 gives 0.
                        mat.SetFloat("_Glossiness", 1 - Factor(ch, "RoughnessFactor", 1));
                        break;
                    case "Normal":
                        SetTex("_BumpMap");
                        mat.SetFloat("_BumpScale", Factor(ch, "NormalScale", 1));
                        // The keyword is set only when there is a normal map, in step with SetTex,
                        // which skips a missing one.
                        if (tex != null) mat.EnableKeyword("_NORMALMAP");
                        break;
                    case "Occlusion":
                        SetTex("_OcclusionMap");
                        mat.SetFloat("_OcclusionStrength", tex != null ? Factor(ch, "OcclusionStrength", 1) : 0);
                        break;
                    case "Emissive":
                        var e = ch.Color;
                        mat.SetColor("_EmissionColor", GltfSpace.ToDisplay(new Vector4(e.X, e.Y, e.Z, 1)));
                        break;
                }
            }
            // Covers materials that list no occlusion channel at all, which the switch above does
            // not reach: without a map the strength is 0.
            if (!m.Channels.Any(c => c.Key == "Occlusion" && c.Texture != null)) mat.SetFloat("_OcclusionStrength", 0);
            // An opaque material matches neither case and keeps the shader's own blend, depth and
            // queue settings.
            switch (m.Alpha)
            {
                case G.AlphaMode.BLEND:
                    // Ordinary alpha blending without depth writes, so a transparent surface does
                    // not hide what is drawn behind it later. The transparent queue goes with
                    // these settings.
                    mat.SetInt("_SrcBlend", (int)BlendMode.SrcAlpha);
                    mat.SetInt("_DstBlend", (int)BlendMode.OneMinusSrcAlpha);
                    mat.SetInt("_ZWrite", 0);
                    mat.EnableKeyword("_ALPHABLEND_ON");
                    mat.RenderQueue = RenderQueue.Transparent;
                    break;
                case G.AlphaMode.MASK:
                    mat.EnableKeyword("_ALPHATEST_ON");
                    mat.SetFloat("_Cutoff", m.AlphaCutoff);
                    mat.RenderQueue = RenderQueue.AlphaTest;
                    break;
            }
            if (m.DoubleSided) mat.SetInt("_Cull", (int)CullMode.Off);
            if (extras?["renderQueue"] is JsonValue q && q.TryGetValue<int>(out var queue)) mat.RenderQueue = queue;
            _byMaterial[m.LogicalIndex] = mat;
            return mat;
        }

        static float Factor(G.MaterialChannel ch, string key, float fallback)
        {
            // GetFactor throws when the channel has no factor of that name; the fallback then
            // applies.
            try { return ch.GetFactor(key); }
            catch (Exception) { return fallback; }
        }

        (Mesh, Material?[]) MeshOf(G.Mesh gm) => _byMesh[gm.LogicalIndex];

        (Mesh, Material?[]) BuildMesh(G.Mesh gm)
        {
            // All primitives of the mesh share these vertex lists, and each becomes a submesh with
            // its own index array. The method runs on several threads at once, so it may only read
            // the reader's fields.
            var positions = new List<Vector3>();
            var normals = new List<Vector3>();
            var tangents = new List<Vector4>();
            var uvs = new List<Vector2>();
            var uv2s = new List<Vector2>();
            var colors = new List<Color>();
            var submeshes = new List<int[]>();
            var mats = new List<Material?>();
            // Each flag stays true only while every primitive used so far has that attribute.
            bool hasN = true, hasT = true, hasUV = true, hasUV2 = true, hasC = true;
            foreach (var prim in gm.Primitives)
            {
                // Points, lines, strips and fans are skipped. Nothing has been added yet, so
                // submeshes and materials stay matched by position.
                if (prim.DrawPrimitiveType != G.PrimitiveType.TRIANGLES) continue;
                var pos = prim.GetVertexAccessor("POSITION");
                if (pos == null) continue;
                // Vertices already in the list, taken before this primitive adds its own. The
                // primitive's indices start at 0, so they are shifted by this much: after a first
                // primitive of 24 vertices, index 2 becomes 26.
                var baseIndex = positions.Count;
                var count = pos.Count;
                positions.AddRange(Map(pos.AsVector3Array(), GltfSpace.Point));
                // The &= operator does not short-circuit, so Gather runs for each primitive even
                // once the flag is false. One primitive without the attribute drops it for the
                // whole mesh, since the shared list would no longer line up with the positions.
                hasN &= Gather(prim, "NORMAL", a => a.AsVector3Array(), GltfSpace.Point, normals);
                hasT &= Gather(prim, "TANGENT", a => a.AsVector4Array(), GltfSpace.Tangent, tangents);
                hasUV &= Gather(prim, "TEXCOORD_0", a => a.AsVector2Array(), GltfSpace.UV, uvs);
                hasUV2 &= Gather(prim, "TEXCOORD_1", a => a.AsVector2Array(), GltfSpace.UV, uv2s);
                hasC &= Gather(prim, "COLOR_0", a => a.AsColorArray(1f), v => new Color(v.X, v.Y, v.Z, v.W), colors);
                int[] tris;
                if (prim.GetIndexAccessor() is { } ia)
                {
                    var raw = new uint[ia.Count];
                    ia.AsIndicesArray().CopyTo(raw, 0);
                    tris = new int[raw.Length];
                    for (var i = 0; i < raw.Length; i++) tris[i] = (int)raw[i] + baseIndex;
                }
                else tris = Enumerable.Range(baseIndex, count).ToArray();
                // Added along with the material below, so that submesh s is drawn with material s.
                submeshes.Add(GltfSpace.FlipWinding(tris));
                mats.Add(prim.Material != null ? _byMaterial[prim.Material.LogicalIndex] : _default);
            }
            var mesh = new Mesh { Name = string.IsNullOrEmpty(gm.Name) ? $"mesh{gm.LogicalIndex}" : gm.Name };
            mesh.Vertices = positions.ToArray();
            // An attribute array is set only if it has one entry per vertex; the count test also
            // rejects an accessor of a different length from its positions.
            if (hasN && normals.Count == positions.Count) mesh.Normals = normals.ToArray();
            if (hasT && tangents.Count == positions.Count) mesh.Tangents = tangents.ToArray();
            if (hasUV && uvs.Count == positions.Count) mesh.UV = uvs.ToArray();
            if (hasUV2 && uv2s.Count == positions.Count) mesh.UV2 = uv2s.ToArray();
            if (hasC && colors.Count == positions.Count) mesh.Colors = colors.ToArray();
            // At least one submesh even when no primitive was usable; the mesh is then empty and
            // the loop below sets nothing.
            mesh.SubMeshCount = Math.Max(1, submeshes.Count);
            for (var s = 0; s < submeshes.Count; s++) mesh.SetTriangles(submeshes[s], s);
            // Must follow SetTriangles, since normals are worked out from the triangles. Files
            // that supply complete normals keep their own.
            if (mesh.Normals.Length != mesh.VertexCount) mesh.RecalculateNormals();
            return (mesh, mats.ToArray());
        }

        /// <summary>Adds a vertex attribute of the primitive to the list; false when the primitive has none.</summary>
        static bool Gather<TIn, TOut>(G.MeshPrimitive prim, string key, Func<G.Accessor, IList<TIn>> read, Func<TIn, TOut> map, List<TOut> into)
        {
            var a = prim.GetVertexAccessor(key);
            if (a == null) return false;
            into.AddRange(Map(read(a), map));
            return true;
        }

        static TOut[] Map<TIn, TOut>(IList<TIn> source, Func<TIn, TOut> f)
        {
            // Copies the accessor out in one go and converts from the plain array, so the
            // conversion loop does not go through the interface for each element.
            var raw = new TIn[source.Count];
            source.CopyTo(raw, 0);
            var r = new TOut[raw.Length];
            for (var i = 0; i < raw.Length; i++) r[i] = f(raw[i]);
            return r;
        }

        /// <summary>
        /// Converts a node and, by recursion, its subtree. Nodes that use the same glTF mesh share
        /// one Mesh object.
        /// </summary>
        NodeTemplate TemplateOf(G.Node n)
        {
            // A glTF node may hold a matrix instead of separate parts; decomposing gives
            // translation, rotation and scale in both cases.
            var lt = n.LocalTransform.GetDecomposed();
            var t = new NodeTemplate
            {
                Name = string.IsNullOrEmpty(n.Name) ? $"node{n.LogicalIndex}" : n.Name,
                LocalPosition = GltfSpace.Point(lt.Translation),
                LocalRotation = GltfSpace.Rotation(lt.Rotation),
                LocalScale = lt.Scale,
            };
            if (n.Extras is JsonObject extras)
            {
                // Extras of the wrong type are ignored, as TryGetValue returns false for them. An
                // empty tag is ignored too, leaving the template's default.
                if (extras["tag"] is JsonValue tag && tag.TryGetValue<string>(out var ts) && ts.Length > 0) t.Tag = ts;
                if (extras["layer"] is JsonValue layer && layer.TryGetValue<string>(out var ls)) t.LayerName = ls;
                if (extras["active"] is JsonValue active && active.TryGetValue<bool>(out var a)) t.Active = a;
            }
            if (n.Mesh != null)
            {
                var (mesh, mats) = MeshOf(n.Mesh);
                t.Mesh = mesh;
                t.Materials = mats;
                t.Skinned = n.Skin != null;
            }
            if (n.PunctualLight is { } pl)
            {
                var c = pl.Color;
                // The cone angle in glTF is in radians from the axis to the edge, so it is doubled
                // and turned into degrees: pi / 4 becomes 90. A light with no positive range gets
                // 10.
                t.Light = new LightTemplate(
                    pl.LightType switch { G.PunctualLightType.Directional => LightType.Directional, G.PunctualLightType.Spot => LightType.Spot, _ => LightType.Point },
                    GltfSpace.ToDisplay(new Vector4(c, 1)), pl.Intensity, pl.Range > 0 ? pl.Range : 10f, pl.OuterConeAngle * 2 * 180 / MathF.PI);
            }
            if (n.Camera is { } cam)
            {
                // glTF gives the vertical field of view in radians, converted here to degrees. A
                // far plane that is infinite or not positive becomes 1000.
                if (cam.Settings is G.CameraPerspective p)
                    t.Camera = new CameraTemplate(false, p.VerticalFOV * 180 / MathF.PI, 5, p.ZNear, float.IsFinite(p.ZFar) && p.ZFar > 0 ? p.ZFar : 1000);
                else if (cam.Settings is G.CameraOrthographic o)
                    t.Camera = new CameraTemplate(true, 60, o.YMag, o.ZNear, o.ZFar);
            }
            foreach (var child in n.VisualChildren) t.Children.Add(TemplateOf(child));
            // Comes after the children are added, because the turn must be undone on each of them.
            if (t.Light != null || t.Camera != null) TurnViewAround(t);
            return t;
        }

        /// <summary>Cameras and lights look down -Z in glTF and +Z here: turn the node, and its children back.</summary>
        static void TurnViewAround(NodeTemplate t)
        {
            // With F for the flip, the node's rotation R becomes R * F. Each direct child is given
            // the inverse of F in front, so R * F * inverse(F) leaves it where it was. Deeper
            // nodes follow their parents and need no change.
            t.LocalRotation *= GltfSpace.ViewFlip;
            var back = Quaternion.Conjugate(GltfSpace.ViewFlip);
            foreach (var c in t.Children)
            {
                c.LocalPosition = Vector3.Transform(c.LocalPosition, back);
                c.LocalRotation = back * c.LocalRotation;
            }
        }

        /// <summary>
        /// Gives each root its own clip per animation, holding just the channels that aim at it or
        /// below it. An animation moving two roots therefore becomes two clips of the same name,
        /// one on each.
        /// </summary>
        void AttachAnimations(G.Scene scene, List<NodeTemplate> roots)
        {
            if (model.LogicalAnimations.Count == 0) return;
            var sceneRoots = scene.VisualChildren.ToList();
            for (var r = 0; r < sceneRoots.Count; r++)
            {
                var root = sceneRoots[r];
                var paths = new Dictionary<int, string>();
                // Paths are relative to this root: the root is "", its child "Arm" is "Arm", and a
                // child of that is "Arm/Hand". Animator looks nodes up by the same form, with ""
                // as its own node.
                CollectPaths(root, "", paths, isRoot: true);
                foreach (var anim in model.LogicalAnimations)
                {
                    var curves = new List<AnimationCurve>();
                    foreach (var ch in anim.Channels)
                    {
                        var target = ch.TargetNode;
                        // A target outside this root has no path here; its channel is picked up
                        // when its own root comes round.
                        if (target == null || !paths.TryGetValue(target.LogicalIndex, out var path)) continue;
                        var curve = CurveOf(ch, path);
                        if (curve != null) curves.Add(curve);
                    }
                    // A root that the animation does not touch gets no clip.
                    if (curves.Count > 0)
                        roots[r].Clips.Add(new AnimationClip { Name = string.IsNullOrEmpty(anim.Name) ? $"animation{anim.LogicalIndex}" : anim.Name, Curves = curves });
                }
            }
        }

        /// <summary>
        /// Leaves the root's name out, so the first level has no leading slash.
        /// </summary>
        static void CollectPaths(G.Node n, string path, Dictionary<int, string> into, bool isRoot)
        {
            into[n.LogicalIndex] = path;
            foreach (var c in n.VisualChildren)
                CollectPaths(c, isRoot ? c.Name ?? "" : path + "/" + c.Name, into, false);
        }

        /// <summary>
        /// Keys pass through the same space conversion as the node transforms, so an animated pose
        /// matches the static one. Other channels, such as morph weights, give null and the caller
        /// leaves them out.
        /// </summary>
        static AnimationCurve? CurveOf(G.AnimationChannel ch, string path) => ch.TargetNodePath switch
        {
            G.PropertyPath.translation => Curve(ch.GetTranslationSampler(), path, CurveProperty.Translation, v => new Vector4(GltfSpace.Point(v), 0)),
            G.PropertyPath.scale => Curve(ch.GetScaleSampler(), path, CurveProperty.Scale, v => new Vector4(v, 0)),
            G.PropertyPath.rotation => Curve(ch.GetRotationSampler(), path, CurveProperty.Rotation, q =>
            {
                var m = GltfSpace.Rotation(q);
                return new Vector4(m.X, m.Y, m.Z, m.W);
            }),
            _ => null,
        };

        /// <summary>Key frames of a sampler; cubic curves keep their values and lose their tangents.</summary>
        static AnimationCurve Curve<T>(G.IAnimationSampler<T> s, string path, CurveProperty property, Func<T, Vector4> map)
        {
            // Cubic keys are reduced to their values and Step stays false for them, so
            // AnimationCurve.Sample blends between them as it does for linear keys.
            var keys = s.InterpolationMode == G.AnimationInterpolationMode.CUBICSPLINE
                ? s.GetCubicKeys().Select(k => (k.Key, k.Value.Value)).ToList()
                : s.GetLinearKeys().ToList();
            return new AnimationCurve
            {
                Path = path, Property = property, Step = s.InterpolationMode == G.AnimationInterpolationMode.STEP,
                Times = keys.Select(k => k.Item1).ToArray(), Values = keys.Select(k => map(k.Item2)).ToArray(),
            };
        }
    }
}

/// <summary>A package being read on a worker.</summary>
public sealed class AssetPackageOperation : IAsyncOperation
{
    /// <summary>
    /// Written on the worker and read from other threads, hence the Volatile calls.
    /// </summary>
    float _progress;

    internal AssetPackageOperation(string path) => Path = path;

    public string Path { get; }
    public bool IsDone { get; private set; }
    /// <summary>
    /// Reads exactly 1 once done, after a failed read as well, so test Package for success.
    /// </summary>
    public float Progress => IsDone ? 1 : Volatile.Read(ref _progress);
    /// <summary>The package once done; null when it could not be read.</summary>
    public AssetPackage? Package { get; private set; }
    /// <summary>Raised on the main thread when done (also when the read failed).</summary>
    public event Action<AssetPackageOperation>? Completed;

    /// <summary>
    /// Capped at 0.99 because the reader reports 1 before the result is handed over; a caller that
    /// sees 1 can then rely on IsDone.
    /// </summary>
    internal void ReportProgress(float p) => Volatile.Write(ref _progress, Math.Min(0.99f, p));

    /// <summary>
    /// Package is set before IsDone, so code that polls IsDone finds the result in place. Completed
    /// is raised once, so a handler added later is not called. An exception from a handler is
    /// logged and goes no further.
    /// </summary>
    internal void Finish(AssetPackage? pkg)
    {
        Package = pkg;
        IsDone = true;
        try { Completed?.Invoke(this); }
        catch (Exception e) { Log.Exception(e, $"package '{Path}' completion handler failed"); }
    }
}
