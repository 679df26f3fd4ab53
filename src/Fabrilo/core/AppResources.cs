using Fabrilo.Engine;

namespace Exb.Core;

/// <summary>
/// Materials the product itself needs, found by resource path ("quad"). Each folder registers its own when the
/// program is composed; a load makes a fresh material, so whoever loads one may change or destroy it freely.
/// </summary>
public static class AppResources
{
    static readonly Dictionary<string, Func<Material>> sMaterials = new(StringComparer.Ordinal);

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
