/*
 * Checks ray casts against colliders and the camera's conversions between screen and world. Scene
 * builds a sofa of three cubes on layer 9 with a camera facing it. The sofa tests project a part's
 * centre to the screen, turn that pixel back into a ray and cast it, so an error in either
 * conversion or in the cast shows up as a wrong hit. The last test casts at a large mesh of its
 * own.
 */
using System.Numerics;
using Fabrilo.Engine;

namespace Fabrilo.Engine.Tests.Physics;

public sealed class PickingTests : IDisposable
{
    readonly TestHost _host = new(platform: new HeadlessPlatform(800, 600));
    public void Dispose() => _host.Dispose();

    /// <summary>A sofa of three parts side by side, turned and scaled, and a camera looking at it.</summary>
    static (Camera cam, Node sofa) Scene()
    {
        var sofa = new Node("Sofa");
        sofa.Transform.Position = new Vector3(0, 0, 5);
        sofa.Transform.Rotation = Transform.FromEuler(new Vector3(0, 20, 0));
        // The stretch also applies to the offsets of the parts: centres end up 1.2 * 1.5 = 1.8
        // apart and each part is 1.5 wide, which leaves a gap of 0.3 between neighbours.
        sofa.Transform.LocalScale = new Vector3(1.5f, 1, 1);
        foreach (var (name, x) in new[] { ("left", -1.2f), ("middle", 0f), ("right", 1.2f) })
        {
            var part = Primitives.Create(PrimitiveType.Cube, sofa);
            part.Name = name;
            part.Transform.LocalPosition = new Vector3(x, 0, 0);
            // Matches the mask 1 << 9 that the casts use.
            part.Layer = 9;
        }
        var camNode = new Node("cam");
        camNode.Transform.Position = new Vector3(0, 1, -2);
        camNode.Transform.LookAt(new Vector3(0, 0, 5));
        var cam = camNode.AddComponent<Camera>();
        return (cam, sofa);
    }

    /// <summary>
    /// Children are numbered in the order Scene creates them: 0 is left, 1 is middle, 2 is right.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void TapOnAPartHitsThatPart(int child)
    {
        var (cam, sofa) = Scene();
        var part = sofa.GetChild(child);
        var screen = cam.WorldToScreenPoint(part.Transform.Position);
        Assert.InRange(screen.X, 0, 800);
        var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        Assert.True(global::Fabrilo.Engine.Physics.Raycast(ray, out var hit, 100, 1 << 9));
        Assert.Same(part, hit.Node);
        // The ray aims at the centre of the part, so the surface it meets must be nearer than that
        // centre.
        Assert.True(hit.Distance > 0 && hit.Distance < Vector3.Distance(cam.Transform.Position, part.Transform.Position));
        // A negative product means the normal points back towards the camera, as it must on an
        // entry face even under uneven scale.
        Assert.True(Vector3.Dot(hit.Normal, ray.Direction) < 0);
    }

    [Fact]
    public void LayerMaskDistanceAndInactivePartsAreRespected()
    {
        var (cam, sofa) = Scene();
        var middle = sofa.GetChild(1);
        var s = cam.WorldToScreenPoint(middle.Transform.Position);
        var ray = cam.ScreenPointToRay(new Vector2(s.X, s.Y));
        Assert.False(global::Fabrilo.Engine.Physics.Raycast(ray, out _, 100, 1 << 3));
        // The camera is about 7 units from the sofa, so a reach of 1 ends well short of it.
        Assert.False(global::Fabrilo.Engine.Physics.Raycast(ray, out _, 1f, 1 << 9));
        middle.SetActive(false);
        // With the middle part inactive the ray may still meet something else; only a hit on that
        // part is ruled out.
        Assert.False(global::Fabrilo.Engine.Physics.Raycast(ray, out var hit, 100, 1 << 9) && hit.Node == middle);
    }

    [Fact]
    public void ScreenTopLeftIsTheTopOfTheView()
    {
        var (cam, _) = Scene();
        // Pixel rows count downwards, so Y = 0 is the upper edge and its ray must point higher
        // than the one at 600.
        var top = cam.ScreenPointToRay(new Vector2(400, 0));
        var bottom = cam.ScreenPointToRay(new Vector2(400, 600));
        Assert.True(top.Direction.Y > bottom.Direction.Y);
        var left = cam.ScreenPointToRay(new Vector2(0, 300));
        Assert.True(Vector3.Dot(left.Direction, cam.Transform.Right) < 0);
        var p = new Vector3(0.3f, 0.2f, 6);
        // Screen X and Y alone only fix a ray. The Z of the projected point carries the depth that
        // makes the way back possible.
        var back = cam.ScreenToWorldPoint(cam.WorldToScreenPoint(p));
        Assert.True(Vector3.Distance(p, back) < 1e-3f, back.ToString());
    }

    [Fact]
    public void BigMeshPicksTheNearestTriangle()
    {
        // A folded sheet of many triangles: the ray crosses it twice and must get the nearer crossing.
        var mesh = new Mesh();
        var verts = new List<Vector3>();
        var tris = new List<int>();
        // Two sheets of 100 x 100 squares, at Z = 0 and Z = 3, give 40,000 triangles.
        for (var layer = 0; layer < 2; layer++)
            for (var i = 0; i < 100; i++)
                for (var j = 0; j < 100; j++)
                {
                    var b = verts.Count;
                    float x = i - 50, y = j - 50, z = layer * 3;
                    verts.AddRange([new(x, y, z), new(x + 1, y, z), new(x, y + 1, z), new(x + 1, y + 1, z)]);
                    // Both triangles face -Z, so the first cast meets their front and the second,
                    // from the far side, their back.
                    tris.AddRange([b, b + 3, b + 1, b + 3, b, b + 2]);
                }
        mesh.Vertices = verts.ToArray();
        mesh.Triangles = tris.ToArray();
        var node = new Node("sheet");
        node.AddComponent<MeshFilter>().SharedMesh = mesh;
        node.AddComponent<MeshCollider>();
        // Moved after the collider was added; the sheets now stand at Z = 10 and 13. From Z = 20
        // looking back the nearer one is 13, hence a distance of 7.
        node.Transform.Position = new Vector3(0, 0, 10);
        // X and Y have different fractions, which keeps the ray off the edges and diagonals of the
        // squares.
        Assert.True(global::Fabrilo.Engine.Physics.Raycast(new Ray(new Vector3(0.3f, 0.6f, 0), Vector3.UnitZ), out var hit));
        Assert.Equal(10, hit.Distance, 3);
        Assert.True(global::Fabrilo.Engine.Physics.Raycast(new Ray(new Vector3(0.3f, 0.6f, 20), -Vector3.UnitZ), out hit));
        Assert.Equal(7, hit.Distance, 3);
    }
}
