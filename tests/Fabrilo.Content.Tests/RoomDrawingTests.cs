/*
 * Opens a built room package through the engine, instantiates its scene under a test host, and
 * checks that the environment's materials are drawn and that its floor is textured and walkable.
 */
using System.Numerics;
using Fabrilo.Engine;

namespace Fabrilo.Content.Tests;

/// <summary>Room packages as the engine reads and instantiates them: what the observe view draws.</summary>
[Collection("content")]
public sealed class RoomDrawingTests(ContentFixture content)
{
    [Theory]
    [InlineData("Bedroom")]
    [InlineData("LivingRoom")]
    public void EveryEnvironmentSurfaceIsDrawnAndTheFloorKeepsItsPlanks(string room)
    {
        using var host = new TestHost();
        var pkg = AssetPackage.Open(content.Path_("User/vL94I3GVC/Room/Android/" + room));
        Assert.NotNull(pkg);
        pkg!.InstantiateScene(room);
        var env = Node.FindWithTag("environment");
        Assert.NotNull(env);
        var renderers = env!.GetComponentsInChildren<MeshRenderer>(true);
        var drawn = renderers.Where(r => r.Enabled).SelectMany(r => r.SharedMaterials).ToHashSet();
        // A material counts as hidden only when no enabled renderer uses it; sitting on a disabled
        // one as well is fine.
        var hidden = renderers.SelectMany(r => r.SharedMaterials).Where(m => !drawn.Contains(m)).Select(m => m?.Name).Distinct();
        Assert.Empty(hidden);

        // Two different drawn materials named "floor" would fail here too.
        var floor = Assert.Single(drawn, m => m?.Name == "floor")!;
        Assert.NotNull(floor.MainTexture);
        // The wooden floor is still where the avatar walks.
        Assert.True(NavMesh.SamplePosition(new Vector3(0, 0.05f, 0), out var hit, 0.2f));
        // The probe starts 0.05 above the floor, so this shows that the hit was moved down onto
        // it.
        Assert.Equal(0, hit.Position.Y, 3);
    }
}
