using System.Numerics;
using Fabrilo.Content.Core;
using Fabrilo.Content.Geometry;
using Fabrilo.Content.Models;
using Fabrilo.Content.Packages;
using Fabrilo.Content.Render;

namespace Fabrilo.Content.Rooms;

/// <summary>A material of a room, for both the package (a glTF look) and the CPU renderer (a surface).</summary>
public sealed class Mat
{
    public required string Name;
    public Picture? Picture;
    public Vector3 Colour = Vector3.One;
    public float Roughness = 0.9f, Metallic, Gloss;
    public bool Unlit;
    public float UnlitGain = 1;
    public Vector3 Emission;
    public bool DoubleSided;

    Surface? mSurface;
    public Surface Surface => mSurface ??= new Surface
    {
        Texture = Picture, Tint = Picture == null ? Colour : Vector3.One, Unlit = Unlit, UnlitGain = UnlitGain,
        Emission = Emission, Gloss = Gloss, DoubleSided = DoubleSided,
    };

    public Look Look => new(Name, Picture, Picture == null ? Colour : null, 1, Metallic, Roughness, Unlit, DoubleSided,
        Emission == Vector3.Zero ? null : Vector3.Min(Vector3.One, Emission / MathF.Max(1, MathF.Max(Emission.X, MathF.Max(Emission.Y, Emission.Z)))));
}

/// <summary>One mesh of a room's environment, under a group node ("Walls", "Furniture", ...).</summary>
public sealed record Piece(string Group, string Name, Mesh Mesh, Mat Mat, bool CastsShadow = true);

public sealed record RoomLamp(string Name, Vector3 Position, Vector3 Colour, float Intensity, float Range);

/// <summary>Where a product stands in the room and what the room's own curtain set wears.</summary>
public sealed record Placement(Product Product, Vector3 Position, float YawDeg, string[] Fabrics);

/// <summary>
/// A room: its box, window, finishes and furniture, lamps, the camera viewpoint, the spot where a product
/// stands (the "decoration" node, a rug), and the curtain set that hangs at its window.
/// </summary>
public sealed class RoomModel
{
    public required string Name;
    public required string Title;
    public required int[] Tags;
    public float Width, Depth, Height;
    public List<Piece> Pieces = new();
    public required WindowOpening Window;
    public List<RoomLamp> Lamps = new();
    public Vector3 Eye, Target;
    public float Fov = 62;
    public required Piece Rug;
    public required Placement Curtain;
    public required string CurtainUdid;
    /// <summary>The product placed in the default scene: it casts its shadow into the panorama.</summary>
    public required Placement Product;
    public Vector3 SunDir;
    public Vector3 Sun;
    public Func<Vector3, Vector3> Sky = _ => Vector3.One;
    public Mat? View;

    public static Matrix4x4 PlacementMatrix(Placement p) =>
        Matrix4x4.CreateRotationY(p.YawDeg * MathF.PI / 180) * Matrix4x4.CreateTranslation(p.Position);

    /// <summary>The lamps as bake lights: intensity in the renderer's units.</summary>
    public LightRig Rig()
    {
        var rig = new LightRig { Sky = Sky, SunDir = SunDir, Sun = Sun, Windows = { Window }, SunBlur = 0.03f };
        foreach (var l in Lamps) rig.Lamps.Add(new Lamp(l.Position, l.Colour * l.Intensity, 0.05f));
        return rig;
    }
}
