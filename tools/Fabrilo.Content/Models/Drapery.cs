using System.Numerics;
using Exb;
using Fabrilo.Content.Core;
using Fabrilo.Content.Geometry;
using static Fabrilo.Content.Models.Upholstery;

namespace Fabrilo.Content.Models;

/// <summary>
/// Curtain sets and the lamp. A curtain set's origin is on the floor at the middle of its window, the cloth
/// in the plane z = 0 facing +Z. Each drape hangs from a pivot at its outer edge and is modelled drawn open;
/// "spread" draws it closed by stretching it across the window, "fold" opens it again.
/// </summary>
public static class Drapery
{
    static string Sys(string fabric) => "vL94I3GVC&" + fabric;

    /// <summary>Pinch pleats: sharp-crested folds that deepen and loosen towards the hem.</summary>
    static Func<float, float, float> PinchPleats(float width, float drop, float pitch, float top, float bottom, uint seed) => (x, d) =>
    {
        float t = d / drop;
        // Folds are not all alike: their spacing wanders a little and each hangs at its own depth.
        float xw = x + 0.22f * pitch * MathF.Sin(x / pitch * 1.7f + seed) + 0.12f * pitch * MathF.Sin(x / pitch * 0.63f + 2 * seed) * t;
        int fold = (int)MathF.Floor(xw / pitch);
        float amp = (top + (bottom - top) * MathF.Pow(t, 0.7f)) * (1 + 0.25f * Hash.S(fold, seed));
        float s = MathF.Sin(xw / pitch * MathF.Tau);
        float shape = MathF.Sign(s) * MathF.Pow(MathF.Abs(s), 0.8f);
        // The heading is stitched into pinches; the leading and return edges are hemmed straight.
        float heading = Noise.Smooth(0.02f, 0.18f, d);
        float edges = Noise.Smooth(0, 0.03f, x) * Noise.Smooth(0, 0.03f, width - x);
        // Lower down the cloth sways into broad waves, and the hem kicks out a little.
        float sway = 0.018f * MathF.Sin(x / (pitch * 3.1f) * MathF.Tau + t * 2.2f + seed) * t * t;
        float kick = 0.02f * MathF.Pow(MathF.Max(0, t - 0.85f) / 0.15f, 2);
        return (amp * shape * (0.3f + 0.7f * heading)) * (0.4f + 0.6f * edges) + sway + kick;
    };

    /// <summary>Ripple fold: an even, soft S-wave from top to hem (track-mounted modern curtains).</summary>
    static Func<float, float, float> Ripple(float pitch, float amp) => (x, d) =>
        amp * MathF.Sin(x / pitch * MathF.Tau) * (1 + 0.05f * MathF.Sin(d * 3.1f)) + 0.004f * MathF.Sin(x * 23 + d * 5);

    static Mesh Panel(float width, float drop, Func<float, float, float> fold, bool mirror)
    {
        var m = Shapes.Drape(width, drop, fold, 0.008f, 0.05f).WithBackFace(0.002f);
        return mirror ? m.Transformed(Matrix4x4.CreateScale(-1, 1, 1)) : m;
    }

    static void AddDrapes(Product p, float outer, float width, float drop, float top, Func<float, float, float> foldL, Func<float, float, float> foldR,
        float closedScale)
    {
        var left = new Part { Name = "drape_left", Mesh = Panel(width, drop, foldL, false), Pivot = new Vector3(-outer, top, 0), TwoSided = true, ClothMetres = 3.2f };
        p.Parts.Add(left);
        p.Parts.Add(new Part { Name = "drape_right", Mesh = Panel(width, drop, foldR, true), Pivot = new Vector3(outer, top, 0), TwoSided = true, ClothMetres = 3.2f });
        var open = Vector3.One; var closed = new Vector3(closedScale, 1, 1);
        float[] t = { 0, 1.2f };
        p.Clips.Add(new Clip { Name = "spread", Tracks = { (0, t, null, null, new[] { open, closed }), (1, t, null, null, new[] { open, closed }) } });
        p.Clips.Add(new Clip { Name = "fold", Tracks = { (0, t, null, null, new[] { closed, open }), (1, t, null, null, new[] { closed, open }) } });
    }

    /// <summary>Pinch-pleated drapes with a sheer behind and an upholstered pelmet, for a window up to 2.3 m wide.</summary>
    public static Product Classic()
    {
        var p = new Product
        {
            Name = "Curtain_Classic", Type = DecorationType.jcz, Title = "Classic Pinch-Pleat Curtain Set",
            Desc = "Classic curtain set: triple pinch-pleat drapes, full-width voile sheer and a buttoned box pelmet; made to measure. · 经典窗帘套装：三褶主帘、通幅纱帘及软包帘头，可定制尺寸。",
            Number = "CT-CLAS-01", Styles = new[] { 3, 4, 10, 11 }, Price = 3680, SuggestPrice = 4580, SizeCm = (290, 12, 262),
            DefaultFabrics = new[] { Sys("BO6101"), Sys("BO6101"), Sys("SH6201"), Sys("BO6101") },
        };
        float top = 2.45f, drop = top - 0.015f;
        AddDrapes(p, 1.38f, 0.62f, drop, top, PinchPleats(0.62f, drop, 0.13f, 0.03f, 0.06f, 1), PinchPleats(0.62f, drop, 0.13f, 0.03f, 0.06f, 2), 2.3f);
        var sheer = Shapes.Drape(2.72f, drop - 0.01f, Ripple(0.085f, 0.016f), 0.008f, 0.06f).WithBackFace(0.0015f);
        p.Parts.Add(new Part { Name = "sheer", Mesh = sheer, Pivot = new Vector3(-1.36f, top - 0.01f, -0.07f), TwoSided = true, ClothMetres = 5.6f });
        var pelmetHalf = new Vector3(1.5f, 0.15f, 0.08f);
        var pelmet = Shapes.RoundedBox(pelmetHalf, 0.035f, 0.03f, 5, new Vector3(0, 0, 0.012f));
        Tuft(pelmet, q => q.Z > 0.05f, Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, 0.2f, 0.012f, 0.03f);
        p.Parts.Add(new Part { Name = "valance", Mesh = pelmet, Pivot = new Vector3(0, top + 0.05f, 0.06f), ClothMetres = 1.2f });
        p.Clips.Add(Sofas.StopClip(p, 0, 1));
        return p;
    }

    /// <summary>Ripple-fold drapes on a slim black rod, with a sheer behind.</summary>
    public static Product Ripple()
    {
        var p = new Product
        {
            Name = "Curtain_Wave", Type = DecorationType.jcz, Title = "Wave Ripple-Fold Curtain Set",
            Desc = "Wave curtain set: ripple-fold drapes gliding on a slim black rod, with a linen-look sheer. · 波浪窗帘套装：蛇形帘在纤细黑色罗马杆上顺滑开合，配仿麻纱帘。",
            Number = "CT-WAVE-01", Styles = new[] { 0, 1, 5, 9 }, Price = 2680, SuggestPrice = 3280, SizeCm = (300, 10, 255),
            DefaultFabrics = new[] { Sys("LN1102"), Sys("LN1102"), Sys("SH6202") },
        };
        float top = 2.47f, drop = top - 0.02f;
        var rod = Shapes.Tube(new List<Vector3> { new(-0.12f, 0.045f, -0.02f), new(2.88f, 0.045f, -0.02f) }, 0.012f, false, 14);
        var finial = Shapes.Lathe(new List<Vector2> { new(0, -0.025f), new(0.02f, -0.02f), new(0.025f, 0), new(0.02f, 0.02f), new(0, 0.025f) }, 16);
        rod.Append(finial, Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(-0.14f, 0.045f, -0.02f));
        rod.Append(finial, Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(2.9f, 0.045f, -0.02f));
        AddDrapes(p, 1.38f, 0.52f, drop, top, Ripple(0.1f, 0.045f), Ripple(0.1f, 0.045f), 2.7f);
        var sheer = Shapes.Drape(2.72f, drop - 0.01f, Ripple(0.09f, 0.02f), 0.008f, 0.06f).WithBackFace(0.0015f);
        p.Parts.Add(new Part { Name = "sheer", Mesh = sheer, Pivot = new Vector3(-1.36f, top - 0.01f, -0.07f), TwoSided = true, ClothMetres = 5.6f });
        // The rod is its own child: it must not stretch with a drape.
        p.Fixed.Add(new Part { Name = "rod", Mesh = rod, Pivot = new Vector3(-1.38f, top, 0), Finish = Finish.BlackMetal });
        p.Clips.Add(Sofas.StopClip(p, 0, 1));
        return p;
    }

    /// <summary>A floor lamp: a drum shade (the dressed part) on a brass stand with a marble-weighted foot.</summary>
    public static Product DrumLamp()
    {
        var p = new Product
        {
            Name = "Lamp_Drum", Type = DecorationType.light, Title = "Drum Floor Lamp",
            Desc = "Drum floor lamp: fabric drum shade Ø46 cm on a brushed brass stand, dimmable. · 鼓形落地灯：Ø46厘米布艺灯罩，拉丝黄铜灯架，可调光。",
            Number = "LP-DRUM-01", Styles = new[] { 0, 2, 7, 11 }, Price = 1280, SuggestPrice = 1680, SizeCm = (46, 46, 158),
            DefaultFabrics = new[] { Sys("LN1101") },
        };
        var prof = new List<Vector2>();
        for (int k = 0; k <= 12; k++) prof.Add(new Vector2(0.23f - 0.035f * k / 12f, 0.34f * k / 12f));
        var shade = Shapes.Lathe(prof, 48).WithBackFace(0.003f);
        p.Parts.Add(new Part { Name = "shade", Mesh = shade, Pivot = new Vector3(0, 1.22f, 0), TwoSided = true, ClothMetres = 1.6f });
        var stand = new Mesh();
        stand.Append(Shapes.Lathe(new List<Vector2> { new(0, 0), new(0.16f, 0), new(0.165f, 0.01f), new(0.16f, 0.03f), new(0.05f, 0.045f), new(0.02f, 0.06f), new(0, 0.06f) }, 40));
        stand.Append(Shapes.Tube(new List<Vector3> { new(0, 0.05f, 0), new(0, 1.42f, 0) }, 0.011f, false, 14));
        // The harp that carries the shade, and the bulb holder.
        foreach (var a in new[] { 0f, MathF.PI / 2, MathF.PI, 1.5f * MathF.PI })
            stand.Append(Shapes.Tube(new List<Vector3> { new(0, 1.42f, 0), new(MathF.Sin(a) * 0.2f, 1.46f, MathF.Cos(a) * 0.2f) }, 0.004f, false, 8));
        stand.Append(Shapes.Lathe(new List<Vector2> { new(0, 1.3f), new(0.018f, 1.3f), new(0.018f, 1.38f), new(0, 1.38f) }, 16));
        var bulb = Shapes.Lathe(Enumerable.Range(0, 11).Select(k => { float a = k / 10f * MathF.PI; return new Vector2(MathF.Sin(a) * 0.03f, 1.38f + 0.035f - MathF.Cos(a) * 0.035f); }).ToList(), 16);
        p.Fixed.Add(new Part { Name = "stand", Mesh = stand, Finish = Finish.Brass, Fittings = { new Fitting("bulb", bulb, Finish.Bulb) } });
        return p;
    }
}
