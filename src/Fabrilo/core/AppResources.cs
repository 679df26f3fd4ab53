using Fabrilo.Engine;

namespace Exb.Core;

/// <summary>
/// Materials the product itself needs, found by resource path ("quad"). Each folder registers its own when the
/// program is composed; a load makes a fresh material, so whoever loads one may change or destroy it freely.
/// </summary>
public static class AppResources
{
    static readonly Dictionary<string, Func<Material>> sMaterials = new(StringComparer.Ordinal);
    static readonly Dictionary<string, Func<Node?, Node>> sTemplates = new(StringComparer.Ordinal);

    /// <summary>An object template ("Stuff/Cube"): the builder makes a new node tree under the parent it is given.</summary>
    public static void RegisterTemplate(string path, Func<Node?, Node> make)
    {
        lock (sTemplates) sTemplates[path] = make;
    }

    public static bool HasTemplate(string path)
    {
        lock (sTemplates) return sTemplates.ContainsKey(path);
    }

    /// <summary>A new node tree of the template at <paramref name="path"/> under <paramref name="parent"/>; none (logged) when nothing is registered.</summary>
    public static Node? LoadTemplate(string path, Node? parent)
    {
        Func<Node?, Node>? make;
        lock (sTemplates) sTemplates.TryGetValue(path, out make);
        if (make == null)
        {
            Log.Error("no template resource '" + path + "'");
            return null;
        }
        return make(parent);
    }

    public static void RegisterMaterial(string path, Func<Material> make)
    {
        lock (sMaterials) sMaterials[path] = make;
    }

    public static bool HasMaterial(string path)
    {
        lock (sMaterials) return sMaterials.ContainsKey(path);
    }

    /// <summary>A new material made by the builder registered at <paramref name="path"/>; none (logged) when nothing is.</summary>
    public static Material? LoadMaterial(string path)
    {
        Func<Material>? make;
        lock (sMaterials) sMaterials.TryGetValue(path, out make);
        if (make == null)
        {
            Log.Error("no material resource '" + path + "'");
            return null;
        }
        var m = make();
        m.Name = path;
        return m;
    }
}
