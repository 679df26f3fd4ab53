/*
 * Draws each room twice from the same camera and at the same size, once directly and once through
 * the panorama faces baked from it, and compares the two pictures by their mean difference.
 */
using Fabrilo.Content.Core;
using Fabrilo.Content.Fabrics;
using Fabrilo.Content.Rooms;

namespace Fabrilo.Content.Tests;

public sealed class PanoramaTests
{
    static (Picture, float) SmallFabric(string mixed)
    {
        // For a mixed name "a&b" the pattern is looked up as "b"; a name without an ampersand is
        // used whole.
        var pattern = Catalog.Get(mixed.Contains('&') ? mixed[(mixed.IndexOf('&') + 1)..] : mixed);
        return (pattern.Make(128, pattern.Seed), pattern.RecordCm);
    }

    public static IEnumerable<object[]> Rooms() => new[] { new object[] { "Bedroom" }, new object[] { "LivingRoom" } };

    [Theory]
    [MemberData(nameof(Rooms))]
    public void PanoramaSeenFromTheViewpointLooksLikeTheRoomItself(string name)
    {
        var room = name == "Bedroom" ? Interiors.Bedroom() : Interiors.LivingRoom();
        var b = new RoomBuilder(room, SmallFabric) { Exposure = 1.6f };
        b.Bake(2, 2);
        var faces = b.Panorama(256);
        var cam = b.Camera(16f / 9f);
        var direct = b.View(cam, 192, 108, true, 1);
        var pano = b.PanoramaView(faces, cam, 192, 108);
        // A mirrored or turned face would differ by far more than the resampling of the cube does.
        Assert.True(Difference(direct, pano) < 0.05, $"difference {Difference(direct, pano):0.000}");
    }

    /// <summary>
    /// Mean absolute difference per sample; the loop follows a's length, so b must hold at least as
    /// many samples.
    /// </summary>
    static double Difference(Picture a, Picture b)
    {
        double s = 0;
        for (int i = 0; i < a.Data.Length; i++) s += Math.Abs(a.Data[i] - b.Data[i]);
        return s / a.Data.Length;
    }
}
