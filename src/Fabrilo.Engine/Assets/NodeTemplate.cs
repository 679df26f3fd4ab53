using System.Numerics;

namespace Fabrilo.Engine;

/// <summary>Light settings a template gives the node it makes.</summary>
public sealed record LightTemplate(LightType Type, Color Color, float Intensity, float Range, float SpotAngle);

/// <summary>Camera settings a template gives the node it makes (the camera is made disabled).</summary>
public sealed record CameraTemplate(bool Orthographic, float FieldOfView, float OrthographicSize, float Near, float Far);

/// <summary>
/// A detached description of a node tree, as a package holds it: nothing of it is in any scene until
/// <see cref="Instantiate"/> makes nodes from it. Meshes and materials are shared by every instance (a renderer's
/// <see cref="Renderer.Material"/> makes its own copy on first use).
/// </summary>
public sealed class NodeTemplate
{
    public string Name { get; set; } = "Node";
    public string Tag { get; set; } = "Untagged";
    /// <summary>The layer by name ("" for Default); unknown names get a free layer when instantiated.</summary>
    public string LayerName { get; set; } = "";
    public bool Active { get; set; } = true;
    public Vector3 LocalPosition { get; set; }
    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;
    public Vector3 LocalScale { get; set; } = Vector3.One;
    public Mesh? Mesh { get; set; }
    public Material?[] Materials { get; set; } = [];
    /// <summary>Drawn as a skinned mesh in its bind pose.</summary>
    public bool Skinned { get; set; }
    public LightTemplate? Light { get; set; }
    public CameraTemplate? Camera { get; set; }
    /// <summary>Clips an <see cref="Animator"/> on the made node plays (paths relative to this node).</summary>
    public List<AnimationClip> Clips { get; } = new();
    public List<NodeTemplate> Children { get; } = new();

    public IEnumerable<NodeTemplate> DescendantsAndSelf()
    {
        yield return this;
        foreach (var c in Children)
            foreach (var d in c.DescendantsAndSelf())
                yield return d;
    }

    /// <summary>Makes the nodes under <paramref name="parent"/> (a root of the active scene when null), keeping the local placement.</summary>
    public Node Instantiate(Node? parent = null)
    {
        var node = new Node(Name, parent);
        node.Tag = Tag;
        node.Layer = ResolveLayer(LayerName);
        node.Transform.LocalPosition = LocalPosition;
        node.Transform.LocalRotation = LocalRotation;
        node.Transform.LocalScale = LocalScale;
        if (Mesh != null)
        {
            Renderer renderer;
            if (Skinned)
            {
                var smr = node.AddComponent<SkinnedMeshRenderer>();
                smr.SharedMesh = Mesh;
                renderer = smr;
            }
            else
            {
                node.AddComponent<MeshFilter>().SharedMesh = Mesh;
                renderer = node.AddComponent<MeshRenderer>();
            }
            renderer.SharedMaterials = (Material?[])Materials.Clone();
            // A navigation surface is data for the agents, not something to look at.
            renderer.Enabled = Tag != NavMesh.Tag;
        }
        if (Light is { } l)
        {
            var light = node.AddComponent<Light>();
            light.Type = l.Type;
            light.Color = l.Color;
            light.Intensity = l.Intensity;
            light.Range = l.Range;
            light.SpotAngle = l.SpotAngle;
            // A room's sun is what gives furniture its footing; point lights stay cheap.
            light.Shadows = l.Type == LightType.Directional ? LightShadows.Soft : LightShadows.None;
        }
        if (Camera is { } c)
        {
            var cam = node.AddComponent<Camera>();
            cam.Orthographic = c.Orthographic;
            cam.FieldOfView = c.FieldOfView;
            cam.OrthographicSize = c.OrthographicSize;
            cam.NearClipPlane = c.Near;
            cam.FarClipPlane = c.Far;
            // A package's camera describes a view; the program decides which camera draws.
            cam.Enabled = false;
        }
        foreach (var child in Children) child.Instantiate(node);
        if (Clips.Count > 0)
        {
            var animator = node.AddComponent<Animator>();
            foreach (var clip in Clips) animator.AddClip(clip);
        }
        if (!Active) node.SetActive(false);
        return node;
    }

    /// <summary>The number of a layer name, defining it in the first free slot (from 8 up) when unknown.</summary>
    public static int ResolveLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return Layers.Default;
        var l = Layers.NameToLayer(name);
        if (l >= 0) return l;
        for (var i = 8; i < 32; i++)
            if (Layers.LayerToName(i).Length == 0)
            {
                Layers.Define(i, name);
                return i;
            }
        Log.Warning($"no free layer for '{name}'; using Default");
        return Layers.Default;
    }
}
