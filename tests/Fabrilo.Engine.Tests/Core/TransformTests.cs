/*
 * Checks how Transform turns Euler angles into rotations and back, which way its axes point, and
 * how a child's placement follows from its parent's. Nodes are built directly and world values are
 * compared with hand-worked ones through Near. xunit makes a new instance for each test case, so
 * each runs with its own TestHost, and the shared "Engine" collection stops these tests running
 * alongside others in it.
 */
using System.Numerics;

namespace Fabrilo.Engine.Tests;

[Collection("Engine")]
public sealed class TransformTests : IDisposable
{
    readonly TestHost _host = new();
    public void Dispose() => _host.Dispose();

    static void Near(Vector3 expected, Vector3 actual, float eps = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// In these rows pitch (x) stays within 90 degrees of level, 350 being -10. A steeper pitch has
    /// a second set of angles for the same rotation, so the round trip could return other numbers.
    /// </summary>
    public static TheoryData<float, float, float> Angles => new()
    {
        { 0, 0, 0 }, { 30, 0, 0 }, { 0, 45, 0 }, { 0, 0, 60 }, { 10, 200, 30 }, { 350, 10, 5 }, { 25, 300, 0 },
    };

    [Theory]
    [MemberData(nameof(Angles))]
    public void Euler_angles_round_trip_in_zero_to_360(float x, float y, float z)
    {
        var e = Transform.ToEuler(Transform.FromEuler(new Vector3(x, y, z)));
        Near(new Vector3(x, y, z), e);
    }

    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]   // positive yaw turns forward towards +X (right)
    [InlineData(90, 0, 0, 0, -1, 0)]  // positive pitch looks down
    [InlineData(0, 180, 0, 0, 0, -1)]
    public void Forward_follows_left_handed_conventions(float x, float y, float z, float fx, float fy, float fz)
    {
        var n = new Node("n");
        n.Transform.EulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), n.Transform.Forward);
    }

    /// <summary>
    /// Whole turns are added or removed: 725 - 2 * 360 = 5 and -30 + 360 = 330. 360 itself gives 0,
    /// so the upper end is excluded.
    /// </summary>
    [Theory]
    [InlineData(-30, 330)]
    [InlineData(360, 0)]
    [InlineData(725, 5)]
    [InlineData(-720, 0)]
    public void Angles_are_brought_into_zero_to_360(float input, float expected) =>
        Assert.Equal(expected, Transform.NormalizeAngle(input), 3);

    [Fact]
    public void World_placement_composes_parents_and_survives_reparenting()
    {
        var parent = new Node("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new Node("c", parent);
        // The parent doubles this to (0, 0, 2), its yaw of 90 turns that to (2, 0, 0), and its
        // position makes it (12, 0, 0).
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(new Vector3(1, 0, 0), child.Transform.Forward);

        // World placement is kept, so the parent's scale of 2 has to move into the child's own
        // LocalScale.
        child.SetParent(null, worldPositionStays: true);
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(new Vector3(2, 2, 2), child.Transform.LocalScale);

        // Now the local values are kept instead: the old world position (12, 0, 0) becomes the
        // offset from the parent.
        child.SetParent(parent, worldPositionStays: false);
        Near(new Vector3(12, 0, 0), child.Transform.LocalPosition);
        Near(parent.Transform.TransformPoint(new Vector3(12, 0, 0)), child.Transform.Position);

        // The child's world position was read just before, so a result remembered from then would
        // show up here as stale.
        parent.Transform.Position = new Vector3(0, 5, 0);
        Near(parent.Transform.TransformPoint(child.Transform.LocalPosition), child.Transform.Position);
    }

    [Fact]
    public void World_setters_and_look_at_agree()
    {
        var parent = new Node("p");
        parent.Transform.EulerAngles = new Vector3(0, 45, 0);
        var c = new Node("c", parent);
        c.Transform.Position = new Vector3(1, 2, 3);
        Near(new Vector3(1, 2, 3), c.Transform.Position);
        // The target differs from the position only in Z, so the world axes must come out unturned
        // despite the parent's 45 degrees.
        c.Transform.LookAt(new Vector3(1, 2, 10));
        Near(Vector3.UnitZ, c.Transform.Forward);
        Near(Vector3.UnitY, c.Transform.Up);
        Near(Vector3.UnitX, c.Transform.Right);
        c.Transform.EulerAngles = new Vector3(0, 270, 0);
        Near(new Vector3(0, 270, 0), c.Transform.EulerAngles);
    }

    [Fact]
    public void A_node_cannot_become_its_own_descendant()
    {
        var a = new Node("a");
        var b = new Node("b", a);
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }
}
