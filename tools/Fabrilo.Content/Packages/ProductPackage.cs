using System.Numerics;
using Fabrilo.Content.Core;
using Fabrilo.Content.Models;
using Fabrilo.Content.Render;
using Fabrilo.Engine.Assets;
using SharpGLTF.Schema2;

namespace Fabrilo.Content.Packages;

/// <summary>
/// Furniture packages: one scene named after the item whose root node (also named after it) has the dressed
/// parts as direct children, in the record's order, each one mesh with its own material; fixed fittings hang
/// below their part; animations are named after the states the product plays.
/// </summary>
public static class ProductPackage
{
    public const float Uv1Scale = 1.25f;

    /// <summary>The repeat of a fabric of `cm` on a model: the product's formula with tile 1.</summary>
    public static float Repeat(float cm) => Uv1Scale * 80f / cm;

    public static byte[] Write(Product p, Func<int, (Picture pic, float cm)> fabric)
    {
        var g = new GltfWriter();
        var root = g.Node(g.Scene(p.Name), p.Name, p.Type.ToString());
        var nodes = AddParts(g, root, p, fabric, p.Name + "_");
        foreach (var clip in p.Clips)
        {
            var anim = g.Animation(clip.Name);
            foreach (var (part, times, tr, rot, sc) in clip.Tracks)
            {
                var node = nodes[part];
                if (tr != null) anim.CreateTranslationChannel(node, Keys(times, tr), true);
                if (rot != null) anim.CreateRotationChannel(node, Keys(times, rot), true);
                if (sc != null) anim.CreateScaleChannel(node, Keys(times, sc), true);
            }
        }
        return g.ToBytes();
    }

    static SortedDictionary<float, T> Keys<T>(float[] times, T[] values)
    {
        var d = new SortedDictionary<float, T>();
        for (int i = 0; i < times.Length; i++) d[times[i]] = values[i];
        return d;
    }

    /// <summary>Adds the parts under `root` and returns the dressed parts' nodes by index.</summary>
    public static List<Node> AddParts(GltfWriter g, Node root, Product p, Func<int, (Picture pic, float cm)> fabric, string materialPrefix)
    {
        var nodes = new List<Node>();
        for (int i = 0; i < p.Parts.Count; i++)
        {
            var part = p.Parts[i];
            var node = g.Node(root, part.Name);
            GltfWriter.Place(node, part.Pivot, part.Rotation, part.Scale);
            var (pic, cm) = fabric(i);
            var look = new Look(materialPrefix + part.Name, pic, null, Repeat(cm), 0, 0.95f, false, part.TwoSided);
            node.Mesh = g.Mesh(part.Name, part.Mesh, look);
            foreach (var f in part.Fittings) AddFitting(g, node, f);
            nodes.Add(node);
        }
        foreach (var part in p.Fixed)
        {
            var node = g.Node(root, part.Name);
            GltfWriter.Place(node, part.Pivot, part.Rotation, part.Scale);
            node.Mesh = g.Mesh(part.Name, part.Mesh, FinishLook(part.Finish));
            foreach (var f in part.Fittings) AddFitting(g, node, f);
        }
        return nodes;
    }

    static void AddFitting(GltfWriter g, Node parent, Fitting f)
    {
        var node = g.Node(parent, f.Name);
        GltfWriter.Place(node, f.Offset);
        node.Mesh = g.Mesh(f.Name, f.Mesh, FinishLook(f.Finish));
    }

    public static Look FinishLook(Finish f) => f switch
    {
        Finish.Walnut => new Look("walnut", Woods.Walnut, null, 2.5f, 0, 0.55f),
        Finish.Oak => new Look("oak", Woods.Oak, null, 2.5f, 0, 0.6f),
        Finish.BlackMetal => new Look("black_metal", null, Col.Hex("#2A2A2C"), 1, 1, 0.45f),
        Finish.Brass => new Look("brass", null, Col.Hex("#8A7A5C"), 1, 1, 0.35f),
        Finish.Chrome => new Look("chrome", null, Col.Hex("#C8CCD0"), 1, 1, 0.15f),
        Finish.Ceramic => new Look("ceramic", null, Col.Hex("#E9E4DA"), 1, 0, 0.3f),
        _ => new Look("bulb", null, new Vector3(1, 0.96f, 0.88f), 1, 0, 0.3f, Emissive: new Vector3(1, 0.9f, 0.75f)),
    };
}
