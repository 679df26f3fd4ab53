/*
 * Checks the utility helpers that measure a node tree (GetBounds, GetCenter) and those that give
 * it mesh colliders, tags and layers. The tests build small trees, mostly of unit cubes made by
 * Part, call a helper, and compare the result with boxes worked out by hand or with the colliders
 * found on the nodes. Several collider tests call the helper twice on the same tree, because a
 * repeated run must not add a second collider.
 */
using System.Numerics;
using Exb;
using Fabrilo.Engine;

namespace Fabrilo.Tests.core;

/// <summary>
/// xUnit runs the classes of one collection one after another, so tests under this name do not use
/// the engine's static managers at the same time. It also makes a new instance, and with it a new
/// TestHost, for each test.
/// </summary>
[Collection(StaticManagers.Name)]
public class NodeTests : IDisposable
{
    readonly TestHost mHost = new();

    public void Dispose() => mHost.Dispose();

    // A unit cube drawn by a mesh renderer, as the parts of a loaded model are.
    static Node Part(string name, Node? parent, Vector3 position)
    {
        var node = new Node(name, parent);
        // This is the world position, so a part stays at the given place wherever its parent is,
        // and expected boxes follow directly from the arguments.
        node.Transform.Position = position;
        node.AddComponent<MeshFilter>().SharedMesh = Primitives.SharedMesh(PrimitiveType.Cube);
        node.AddComponent<MeshRenderer>();
        return node;
    }

    /// <summary>
    /// Compares by distance because corners and centres come out of float arithmetic and need not
    /// match bit for bit.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Inactive nodes are included so that a collider on a switched-off part is counted too.
    /// </summary>
    static int Colliders(Node model) => model.GetComponentsInChildren<MeshCollider>(includeInactive: true).Count;

    [Fact]
    public void NodeWithoutRenderers_HasTheEmptyBoxAtTheOriginAndItsPositionAsCentre()
    {
        var root = new Node("empty");
        root.Transform.Position = new Vector3(1, 2, 3);
        new Node("child", root).Transform.LocalPosition = new Vector3(5, 0, 0);
        // With no renderer in the tree both modes give the default box, while GetCenter falls back
        // on the root's own position; the child 5 units away shifts neither.
        Assert.Equal(default, utility.GetBounds(root, true));
        Assert.Equal(default, utility.GetBounds(root, false));
        Assert.Equal(new Vector3(1, 2, 3), utility.GetCenter(root));
    }

    [Fact]
    public void GetCenter_HoldsTheNodesPositionAndEveryRendererBelowIt()
    {
        var root = new Node("sofa");
        root.Transform.Position = new Vector3(0, 0, -9);
        Part("seat", root, new Vector3(4, 0, 0));
        var back = new Node("back", root);
        Part("cushion", back, new Vector3(0, 2, 0));
        // x: -0.5 .. 4.5, y: -0.5 .. 2.5, z: -9 (the root itself) .. 0.5
        AssertNear(new Vector3(2, 1, -4.25f), utility.GetCenter(root));
    }

    [Fact]
    public void GetBounds_WithChildrenHoldsAllRenderers_WithoutOnlyTheFirst()
    {
        var root = new Node("room");
        root.Transform.Position = new Vector3(50, 50, 50); // a node without renderer does not count
        Part("floor", root, new Vector3(0, 0, 0));
        // This cube spans y 2.5 to 3.5 and z 1.5 to 2.5, so joined with the floor's ±0.5 the far
        // corner becomes (0.5, 3.5, 2.5).
        Part("lamp", root, new Vector3(0, 3, 2));
        var all = utility.GetBounds(root, true);
        AssertNear(new Vector3(-0.5f, -0.5f, -0.5f), all.Min);
        AssertNear(new Vector3(0.5f, 3.5f, 2.5f), all.Max);
        // The first renderer is the floor's, found on a child because the root has none.
        var first = utility.GetBounds(root, false);
        AssertNear(new Vector3(-0.5f, -0.5f, -0.5f), first.Min);
        AssertNear(new Vector3(0.5f, 0.5f, 0.5f), first.Max);
    }

    [Fact]
    public void AddMeshCollider_GivesEachRenderersNodeOneCollider_NeverASecond()
    {
        var model = new Node("curtain");
        var left = Part("left", model, Vector3.Zero);
        var right = Part("right", model, Vector3.One);
        // This collider exists before the helper runs; Assert.Same below shows that it is kept,
        // not replaced.
        var given = right.AddComponent<MeshCollider>();
        var hidden = Part("hidden", model, Vector3.Zero);
        hidden.SetActive(false);
        new Node("empty", model);

        utility.AddMeshCollider(model);
        utility.AddMeshCollider(model);

        Assert.Single(left.GetComponents<MeshCollider>());
        Assert.Same(given, Assert.Single(right.GetComponents<MeshCollider>()));
        Assert.Single(hidden.GetComponents<MeshCollider>());
        // The three are left, right and hidden; the model node and "empty" have no renderer and
        // get none.
        Assert.Equal(3, Colliders(model));
        Assert.Same(Primitives.SharedMesh(PrimitiveType.Cube), left.GetComponent<MeshCollider>()!.SharedMesh);
        Assert.False(left.GetComponent<MeshCollider>()!.Convex);
    }

    [Fact]
    public void AddMeshCollider_OfASingleNodeModelAddsOneOnce()
    {
        var lamp = Part("lamp", null, Vector3.Zero);
        utility.AddMeshCollider(lamp);
        utility.AddMeshCollider(lamp);
        // A null model must be accepted without an exception.
        utility.AddMeshCollider(null);
        Assert.Single(lamp.GetComponents<MeshCollider>());
    }

    static int DecorationLayer()
    {
        var layer = Layers.NameToLayer("decoration");
        // Reuses the slot if the name is already defined, so a second caller does not take up
        // another one; otherwise the first unnamed slot from 8 to 31 is claimed.
        if (layer >= 0) return layer;
        for (layer = 8; layer < 32; layer++)
            if (Layers.LayerToName(layer) == "")
            {
                Layers.Define(layer, "decoration");
                return layer;
            }
        throw new InvalidOperationException("no free layer");
    }

    [Fact]
    public void AddTagLayerAndMeshCollider_TagsEveryNodeAndGivesLeavesColliders()
    {
        int layer = DecorationLayer();
        var model = new Node("sofa");
        var frame = Part("frame", model, Vector3.Zero);           // has a child: no collider of its own
        var leg = Part("leg", frame, Vector3.Zero);
        var seat = Part("seat", model, Vector3.Zero);
        var given = seat.AddComponent<MeshCollider>();
        var empty = new Node("marker", model);                    // a leaf without mesh still gets one

        // Unlike AddMeshCollider, being a leaf counts here: leg, seat and the meshless marker end
        // with one collider, while frame has a renderer but also a child and gets none.
        utility.AddTagLayerAndMeshCollider(model, "decoration", "decoration");
        utility.AddTagLayerAndMeshCollider(model, "decoration", "decoration");

        foreach (var n in model.SelfAndDescendants())
            Assert.Equal(("decoration", layer), (n.Tag, n.Layer));
        Assert.Empty(frame.GetComponents<MeshCollider>());
        Assert.Single(leg.GetComponents<MeshCollider>());
        Assert.Same(given, Assert.Single(seat.GetComponents<MeshCollider>()));
        Assert.Single(empty.GetComponents<MeshCollider>());
    }

    [Fact]
    public void AddTagLayerAndMeshCollider_PicksTheSkinnedMeshOfAPartDrawnBothWays()
    {
        DecorationLayer();
        var model = new Node("curtain");
        var cloth = Part("cloth", model, Vector3.Zero);
        new Node("hook", cloth);
        // cloth has a child, so it gets no collider as a leaf; the skinned renderer earns it one,
        // carrying that renderer's quad and not the cube of the MeshFilter.
        var skinned = cloth.AddComponent<SkinnedMeshRenderer>();
        skinned.SharedMesh = Primitives.SharedMesh(PrimitiveType.Quad);

        utility.AddTagLayerAndMeshCollider(model, "decoration", "decoration");

        var collider = Assert.Single(cloth.GetComponents<MeshCollider>());
        Assert.Same(skinned.SharedMesh, collider.SharedMesh);
        Assert.False(collider.Convex);
    }

    [Fact]
    public void AddTagLayerAndMeshCollider_WithAnUnknownLayerKeepsTheLayers()
    {
        var model = new Node("lamp") { Layer = 4 };
        var bulb = Part("bulb", model, Vector3.Zero);
        // The tag is still written when the layer name is unknown. The model keeps layer 4 and the
        // bulb its own 0, so the parent's layer is not passed down either.
        utility.AddTagLayerAndMeshCollider(model, "light", "no such layer");
        Assert.Equal(("light", 4), (model.Tag, model.Layer));
        Assert.Equal(("light", 0), (bulb.Tag, bulb.Layer));
        Assert.Single(bulb.GetComponents<MeshCollider>());
    }
}
