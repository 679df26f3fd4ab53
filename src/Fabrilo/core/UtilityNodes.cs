#pragma warning disable CS8981
using System.Numerics;
using Fabrilo.Engine;

namespace Exb;

// Extent of models and the colliders that let touches pick them.
public static partial class utility
{
    /// <summary>
    /// The centre of the box holding the node's position and the world bounds of every active renderer on it
    /// and below it; the node's position when it has none.
    /// </summary>
    public static Vector3 GetCenter(Node? targetSelectedObject)
    {
        if (targetSelectedObject == null) return Vector3.Zero;
        var box = new Bounds(targetSelectedObject.Transform.Position, Vector3.Zero);
        foreach (var r in targetSelectedObject.GetComponentsInChildren<Renderer>()) box.Encapsulate(r.Bounds);
        return box.Center;
    }

    /// <summary>
    /// With <paramref name="include_children"/>: the box holding the world bounds of every active renderer on the
    /// node and below it, grown from the centre of the first one's. Without: the first renderer's bounds. An empty
    /// box at the origin when there is no renderer.
    /// </summary>
    public static Bounds GetBounds(Node? targetSelectedObject, bool include_children)
    {
        if (targetSelectedObject == null) return default;
        if (!include_children) return targetSelectedObject.GetComponentInChildren<Renderer>()?.Bounds ?? default;
        var renderers = targetSelectedObject.GetComponentsInChildren<Renderer>();
        if (renderers.Count == 0) return default;
        var box = new Bounds(renderers[0].Bounds.Center, Vector3.Zero);
        foreach (var r in renderers) box.Encapsulate(r.Bounds);
        return box;
    }

    /// <summary>
    /// Tags the node and everything below it and puts them on the named layer; leaves get a mesh collider, and a
    /// child drawn by both a mesh renderer and a skinned one gets a collider on the skinned mesh.
    /// </summary>
    public static void AddTagLayerAndMeshCollider(Node? go, string tag, string layer)
    {
        if (go == null) return;
        int layerNo = Layers.NameToLayer(layer);
        if (layerNo < 0) Log.Warning("AddTagLayerAndMeshCollider: no layer named " + layer + "; layers left as they are");
        TagAndLayer(go, tag, layerNo);
        if (go.ChildCount > 0)
        {
            foreach (var child in go.Children.ToArray())
            {
                TagAndLayer(child, tag, layerNo);
                var skinned = child.GetComponent<SkinnedMeshRenderer>();
                if (child.GetComponent<MeshCollider>() == null && child.GetComponent<MeshRenderer>() != null && skinned != null)
                {
                    var collider = child.AddComponent<MeshCollider>();
                    collider.SharedMesh = skinned.SharedMesh;
                    collider.Convex = false;
                }
                AddTagLayerAndMeshCollider(child, tag, layer);
            }
        }
        else if (go.GetComponent<MeshCollider>() == null)
        {
            go.AddComponent<MeshCollider>();
        }
    }

    static void TagAndLayer(Node node, string tag, int layer)
    {
        node.Tag = tag;
        if (layer >= 0) node.Layer = layer;
    }

    /// <summary>
    /// Gives the node of every renderer in the model a mesh collider on its mesh filter's mesh, unless it has one;
    /// a model of one node gets one of its own. Inactive parts count too, so they can be picked once shown.
    /// </summary>
    public static void AddMeshCollider(Node? go)
    {
        if (go == null) return;
        if (go.ChildCount > 0)
        {
            foreach (var r in go.GetComponentsInChildren<Renderer>(includeInactive: true))
            {
                var node = r.Node;
                if (node.GetComponent<MeshCollider>() != null) continue;
                var collider = node.AddComponent<MeshCollider>();
                var filter = node.GetComponent<MeshFilter>();
                if (filter != null) collider.SharedMesh = filter.SharedMesh;
                collider.Convex = false;
            }
        }
        else if (go.GetComponent<MeshCollider>() == null)
        {
            go.AddComponent<MeshCollider>();
        }
    }
}
