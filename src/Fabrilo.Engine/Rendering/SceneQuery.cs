namespace Fabrilo.Engine.Rendering;

/// <summary>Walks the active and persistent scenes for components of a kind (active nodes only).</summary>
internal static class SceneQuery
{
    public static List<T> Components<T>() where T : Component
    {
        var result = new List<T>();
        foreach (var root in World.Current.SceneManager.AllRoots()) Collect(root, result);
        return result;
    }

    static void Collect<T>(Node n, List<T> into) where T : Component
    {
        if (!n.ActiveInHierarchy) return;
        foreach (var c in n.ComponentList)
            if (c is T t && !c.IsDestroyed) into.Add(t);
        foreach (var child in n.ChildList) Collect(child, into);
    }
}
