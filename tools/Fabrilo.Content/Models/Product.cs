using System.Numerics;
using Exb;
using Fabrilo.Content.Geometry;

namespace Fabrilo.Content.Models;

/// <summary>A finish that fabrics do not change: wood, metal, glass.</summary>
public enum Finish { Walnut, Oak, BlackMetal, Brass, Chrome, Ceramic, Bulb }

/// <summary>A fixed piece attached below a part (legs under the frame, a rod behind a drape).</summary>
public sealed record Fitting(string Name, Mesh Mesh, Finish Finish, Vector3 Offset = default);

/// <summary>
/// One part that a fabric dresses: a direct child of the product's root, one mesh with its own material.
/// The node sits at `Pivot` (in the root's frame) and the mesh is relative to it, so animations turn the
/// part about a sensible hinge.
/// </summary>
public sealed class Part
{
    public required string Name;
    public required Mesh Mesh;
    public Vector3 Pivot;
    public Quaternion Rotation = Quaternion.Identity;
    public Vector3 Scale = Vector3.One;
    public List<Fitting> Fittings = new();
    /// <summary>Curtain cloth hangs free: it is seen from both sides.</summary>
    public bool TwoSided;
    /// <summary>Metres of cloth the part takes (for the sofa summary).</summary>
    public float ClothMetres;
    /// <summary>The finish of a fixed (undressed) part.</summary>
    public Finish Finish = Finish.BlackMetal;
}

/// <summary>A key-framed pose change of some parts: the glTF animation the product plays by name.</summary>
public sealed class Clip
{
    public required string Name;
    public List<(int part, float[] times, Vector3[]? translation, Quaternion[]? rotation, Vector3[]? scale)> Tracks = new();
}

public sealed class Product
{
    public required string Name;
    public required DecorationType Type;
    public required string Title;
    public required string Desc;
    public required string Number;
    public required int[] Styles;
    public required string[] DefaultFabrics;
    public List<Part> Parts = new();
    public List<Clip> Clips = new();
    /// <summary>The fixed extra children after the dressed parts (the lamp's stand): not dressed, count excludes them.</summary>
    public List<Part> Fixed = new();
    public int Price;
    public int SuggestPrice;
    public (float w, float d, float h) SizeCm;

    public IEnumerable<Part> AllChildren => Parts.Concat(Fixed);

    /// <summary>Bounds over every part in the root's frame, at rest.</summary>
    public (Vector3 min, Vector3 max) Bounds()
    {
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var p in AllChildren)
        {
            var m = PartMatrix(p);
            foreach (var v in p.Mesh.P) { var w = Vector3.Transform(v, m); min = Vector3.Min(min, w); max = Vector3.Max(max, w); }
        }
        return (min, max);
    }

    public static Matrix4x4 PartMatrix(Part p) =>
        Matrix4x4.CreateScale(p.Scale) * Matrix4x4.CreateFromQuaternion(p.Rotation) * Matrix4x4.CreateTranslation(p.Pivot);
}
