/*
 * Checks path finding and agent movement on a small floor built in code. Floor makes a mesh on a
 * node tagged NavMesh.Tag, and has to run before a path is requested because that node is the
 * walkable surface. The path tests read the status and corners of a NavMeshPath, and the agent
 * test steps the host at 0.05 s a frame.
 */
using System.Numerics;
using Fabrilo.Engine;

namespace Fabrilo.Engine.Tests.Navigation;

public sealed class NavMeshTests : IDisposable
{
    readonly TestHost _host = new(frameSeconds: 0.05f);
    public void Dispose() => _host.Dispose();

    /// <summary>An L-shaped floor of unit squares: a corridor along +X, then one along +Z at its end.</summary>
    static Node Floor()
    {
        var cells = new List<(int x, int z)>();
        for (var x = 0; x < 6; x++) cells.Add((x, 0));
        for (var z = 1; z < 6; z++) cells.Add((5, z));
        var verts = new List<Vector3>();
        var tris = new List<int>();
        foreach (var (x, z) in cells)
        {
            var b = verts.Count;
            // Each square has its own four vertices, so neighbours share positions but no indices.
            // A path can cross from one square to the next only if edges are matched by position.
            verts.AddRange([new(x, 0, z), new(x + 1, 0, z), new(x, 0, z + 1), new(x + 1, 0, z + 1)]);
            // Both triangles are wound so that the cross product of their edges points up, along
            // +Y.
            tris.AddRange([b, b + 2, b + 3, b, b + 3, b + 1]);
        }
        var node = new Node("floor") { Tag = NavMesh.Tag };
        node.AddComponent<MeshFilter>().SharedMesh = new Mesh { Vertices = verts.ToArray(), Triangles = tris.ToArray() };
        return node;
    }

    [Fact]
    public void PathAroundTheCornerIsCompleteAndTight()
    {
        Floor();
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(0.5f, 0, 0.5f), new Vector3(5.5f, 0, 5.5f), path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        // Start, one bend and end. By the inner corner the length is about 4.53 + 4.53 = 9.06.
        Assert.True(path.Corners.Length == 3, string.Join(" ", path.Corners));
        // The only bend is the inner corner of the L.
        Assert.True(Vector3.Distance(path.Corners[1], new Vector3(5, 0, 1)) < 1e-3f, path.Corners[1].ToString());
        Assert.True(path.Length < 11);
    }

    /// <summary>
    /// The first target lies beside the L, the second two units above it; both still return true
    /// with a partial path. A height of 0.1 counts as on the floor.
    /// </summary>
    [Theory]
    [InlineData(3f, 0f, 3f, NavMeshPathStatus.PathPartial)]
    [InlineData(5.5f, 2f, 5.5f, NavMeshPathStatus.PathPartial)]
    [InlineData(5.5f, 0.1f, 3.5f, NavMeshPathStatus.PathComplete)]
    public void TargetsOffTheSurfaceGivePartialPaths(float x, float y, float z, NavMeshPathStatus want)
    {
        Floor();
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(0.5f, 0, 0.5f), new Vector3(x, y, z), path));
        Assert.Equal(want, path.Status);
    }

    [Fact]
    public void StartOffTheSurfaceHasNoPath()
    {
        Floor();
        var path = new NavMeshPath();
        // Unlike a target off the surface, a start off the surface makes the call return false.
        Assert.False(NavMesh.CalculatePath(new Vector3(3, 0, 3), new Vector3(0.5f, 0, 0.5f), path));
        Assert.Equal(NavMeshPathStatus.PathInvalid, path.Status);
    }

    [Fact]
    public void AgentWalksToTheDestinationAtItsSpeed()
    {
        Floor();
        var node = new Node("avatar");
        node.Transform.Position = new Vector3(0.5f, 0, 0.5f);
        var agent = node.AddComponent<NavMeshAgent>();
        agent.Speed = 2;
        Assert.True(agent.SetDestination(new Vector3(5.5f, 0, 5.5f)));
        var total = agent.RemainingDistance;
        // 20 frames of 0.05 s are one second, so at speed 2 exactly two units must be gone, with
        // no slower start.
        _host.Step(20);
        Assert.Equal(total - 2, agent.RemainingDistance, 2);
        Assert.True(_host.StepUntil(() => !agent.HasPath, 10));
        Assert.True(Vector3.Distance(node.Transform.Position, new Vector3(5.5f, 0, 5.5f)) < 1e-3f);
        // The last leg runs from (5, 0, 1) to (5.5, 0, 5.5), almost straight along +Z, and the
        // agent must face that way.
        Assert.True(node.Transform.Forward.Z > 0.9f);
    }
}
