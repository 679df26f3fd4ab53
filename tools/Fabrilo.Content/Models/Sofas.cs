/*
 * Builds three sofas from parametric shapes measured in metres. Each builder gathers its shapes
 * into one mesh per dressed part, fills in a Product and hands the meshes to SixParts, which names
 * them purely by position. Welts made for cushions, arms and bolsters all collect in one mesh, the
 * last part. Meshes are laid out in the root's frame with pivots left at zero, except Nova's back
 * and pillows, which are built about pivots assigned after SixParts has created the parts. Clips
 * refer to parts by index, and StopClip copies the current pose, so it has to run after the pivots
 * are set.
 */
using System.Numerics;
using Exb;
using Fabrilo.Content.Geometry;
using static Fabrilo.Content.Models.Upholstery;

namespace Fabrilo.Content.Models;

/// <summary>
/// The sofas. Each has the six dressed parts of the sofa summary, in its order: jiazi (the frame: base,
/// arms, back), zuodian (seat cushions), dabao (back cushions), yaobao (scatter pillows), baozhen (arm
/// bolsters) and gezi (the welts). Origin at the middle of the footprint on the floor, front towards +Z.
/// </summary>
public static class Sofas
{
    /// <summary>
    /// The position here is the part's index in Product.Parts. SixParts pairs names with meshes by
    /// it, and Nova uses 2 (dabao) and 3 (yaobao) for pivots and clip tracks, so a reordering must
    /// be carried through all of these and the argument lists of the SixParts calls.
    /// </summary>
    public static readonly string[] PartNames = { "jiazi", "zuodian", "dabao", "yaobao", "baozhen", "gezi" };

    static string Sys(string fabric) => "vL94I3GVC&" + fabric;

    /// <summary>A Scandinavian three-seater: track arms, loose box cushions, tapered walnut legs.</summary>
    public static Product Oslo()
    {
        var frame = new Mesh();
        // The base top is at 0.23 + 0.11 = 0.34 m, which is also the underside of the seat
        // cushions (0.425 - 0.085). Move one without the other and the seats float or sink.
        frame.Append(Shapes.RoundedBox(new Vector3(1.1f, 0.11f, 0.475f), 0.025f, 0.05f), Matrix4x4.CreateTranslation(0, 0.23f, 0));
        // The arms end flush with the base, 1.02 + 0.08 = 1.10 m from the middle, giving the 220
        // cm width. Their inner faces at 0.94 m leave 8 mm beside the outer seat cushions, which
        // end at 0.627 + 0.305 = 0.932 m.
        foreach (var s in new[] { -1f, 1f })
            frame.Append(Shapes.RoundedBox(new Vector3(0.08f, 0.27f, 0.475f), 0.055f, 0.04f, 6, new Vector3(0.006f, 0, 0)), Matrix4x4.CreateTranslation(s * 1.02f, 0.39f, 0));
        frame.Append(Shapes.RoundedBox(new Vector3(0.96f, 0.24f, 0.085f), 0.05f, 0.04f, 6, new Vector3(0, 0, 0.01f)), Place(new Vector3(0, 0.57f, -0.39f), -4));
        var legs = new Mesh();
        foreach (var (x, z) in new[] { (-1.0f, -0.4f), (1.0f, -0.4f), (-1.0f, 0.4f), (1.0f, 0.4f) })
            legs.Append(TaperedLeg(0.125f, 0.026f, 0.016f, x, z));

        var seats = new Mesh(); var welts = new Mesh();
        var seatHalf = new Vector3(0.305f, 0.085f, 0.4f);
        foreach (float x in new[] { -0.627f, 0, 0.627f })
        {
            // Cushion and welt take the same half-size, radius and placement; a change to only one
            // of them would pull the cord off the cushion's edges.
            var at = Place(new Vector3(x, 0.425f, 0.085f));
            seats.Append(Cushion(seatHalf, 0.045f, new Vector3(0.004f, 0.02f, 0.008f), at));
            welts.Append(BoxWelts(seatHalf, 0.045f, at));
        }
        var backs = new Mesh();
        var backHalf = new Vector3(0.305f, 0.23f, 0.1f);
        foreach (float x in new[] { -0.627f, 0, 0.627f })
        {
            var at = Place(new Vector3(x, 0.74f, -0.2f), -11);
            backs.Append(Cushion(backHalf, 0.07f, new Vector3(0.004f, 0.01f, 0.035f), at));
            welts.Append(FrontWelts(backHalf, 0.07f, at));
        }
        var pillows = new Mesh();
        foreach (var s in new[] { -1f, 1f })
        {
            // The sideways offset and the last two angles change sign with s while the first does
            // not, so the two pillows mirror each other across the middle.
            pillows.Append(Pillow(0.46f, 0.13f, Place(new Vector3(s * 0.69f, 0.73f, -0.03f), 90 - 20, -s * 16, s * 4), out var w));
            welts.Append(w);
        }
        var bolsters = new Mesh();
        foreach (var s in new[] { -1f, 1f })
        {
            // The quarter turn lays the bolster along the arm, front to back. It must come before
            // the translation: matrices here apply left to right, so the reverse order would swing
            // the offset (1.0, 0.705, 0) round to (0, 0.705, -1.0), away from the arm.
            bolsters.Append(Bolster(0.8f, 0.068f, Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(s * 1.0f, 0.705f, 0.0f), out var w));
            welts.Append(w);
        }
        var p = new Product
        {
            Name = "Sofa_Oslo", Type = DecorationType.sofa, Title = "Oslo Three-Seater Sofa",
            Desc = "Oslo three-seater: track arms, feather-wrapped box cushions with contrast welts, solid walnut legs. W 220 × D 95 × H 86 cm. · 奥斯陆三人沙发：直扶手，羽绒包裹箱型坐垫配撞色嵌条，实木胡桃木腿。",
            Number = "SF-OSLO-3", Styles = new[] { 0, 1, 9 }, Price = 8980, SuggestPrice = 11800, SizeCm = (220, 95, 86),
            DefaultFabrics = new[] { Sys("LN1101"), Sys("LN1101"), Sys("LN1101"), Sys("TR3401"), Sys("LN1102"), Sys("LN1102") },
        };
        // The tuples must follow the order of PartNames, since only position ties a mesh to its
        // name; a swap compiles and simply dresses the wrong piece.
        SixParts(p, new Fitting("legs", legs, Finish.Walnut), (frame, 6.5f), (seats, 3.6f), (backs, 3.2f), (pillows, 1.0f), (bolsters, 0.8f), (welts, 0.6f));
        return p;
    }

    /// <summary>An English roll-arm sofa: scrolled arms, a buttoned back, two deep seat cushions, bun feet.</summary>
    public static Product Chester()
    {
        var frame = new Mesh();
        frame.Append(Shapes.RoundedBox(new Vector3(1.05f, 0.13f, 0.47f), 0.03f, 0.05f), Matrix4x4.CreateTranslation(0, 0.23f, 0));
        foreach (var s in new[] { -1f, 1f })
        {
            // The arm: an upright panel that flares into a roll at the top.
            frame.Append(Shapes.RoundedBox(new Vector3(0.07f, 0.2f, 0.46f), 0.05f, 0.04f), Matrix4x4.CreateTranslation(s * 0.97f, 0.36f, 0));
        }
        var back = Shapes.RoundedBox(new Vector3(0.9f, 0.27f, 0.1f), 0.06f, 0.022f, 6, new Vector3(0, 0, 0.02f));
        // Tufting comes before the back is placed because the test q.Z > 0.06 works in the panel's
        // own frame, where the front face lies near z = 0.1. Once tilted and moved to z = -0.37,
        // no front vertex would pass it.
        Tuft(back, q => q.Z > 0.06f, Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, 0.15f, 0.022f, 0.035f);
        frame.Append(back, Place(new Vector3(0, 0.62f, -0.37f), -8));
        var feet = new Mesh();
        foreach (var (x, z) in new[] { (-0.95f, -0.38f), (0.95f, -0.38f), (-0.95f, 0.38f), (0.95f, 0.38f) })
            feet.Append(BunFoot(0.1f, 0.05f, x, z));

        var welts = new Mesh();
        // These rolls go into the bolster slot (baozhen), so they take that part's fabric, while
        // the upright arm panels below them belong to the frame.
        var arms = new Mesh();
        foreach (var s in new[] { -1f, 1f })
        {
            // The scrolled roll that caps each arm, with a welt round its scroll face.
            arms.Append(Bolster(0.96f, 0.105f, Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(s * 1.0f, 0.6f, 0.0f), out var w));
            welts.Append(w);
        }
        var seats = new Mesh();
        var seatHalf = new Vector3(0.44f, 0.1f, 0.39f);
        // Each cushion is 0.88 m wide, so the pair leaves 2 cm at the middle and ends at 0.89 m, 1
        // cm short of the arm panels' inner faces at 0.90 m.
        foreach (float x in new[] { -0.45f, 0.45f })
        {
            var at = Place(new Vector3(x, 0.46f, 0.07f));
            seats.Append(Cushion(seatHalf, 0.05f, new Vector3(0.004f, 0.03f, 0.01f), at));
            welts.Append(BoxWelts(seatHalf, 0.05f, at));
        }
        var backs = new Mesh();
        var backHalf = new Vector3(0.43f, 0.2f, 0.09f);
        foreach (float x in new[] { -0.45f, 0.45f })
        {
            var at = Place(new Vector3(x, 0.76f, -0.2f), -13);
            backs.Append(Cushion(backHalf, 0.065f, new Vector3(0.004f, 0.01f, 0.04f), at));
            welts.Append(FrontWelts(backHalf, 0.065f, at));
        }
        var pillows = new Mesh();
        foreach (var s in new[] { -1f, 1f })
        {
            pillows.Append(Pillow(0.42f, 0.13f, Place(new Vector3(s * 0.66f, 0.78f, 0.0f), 90 - 18, -s * 20, s * 6), out var w));
            welts.Append(w);
        }
        var p = new Product
        {
            Name = "Sofa_Chester", Type = DecorationType.sofa, Title = "Chester Roll-Arm Sofa",
            Desc = "Chester roll-arm sofa: scrolled arms, hand-buttoned back, sprung seat cushions, turned oak bun feet. W 210 × D 94 × H 90 cm. · 切斯特卷扶手沙发：卷边扶手，手工拉扣靠背，弹簧坐垫，橡木圆脚。",
            Number = "SF-CHES-3", Styles = new[] { 3, 4, 10 }, Price = 12800, SuggestPrice = 15800, SizeCm = (210, 94, 90),
            DefaultFabrics = new[] { Sys("VV2101"), Sys("VV2101"), Sys("VV2101"), Sys("DM5101"), Sys("VV2101"), Sys("ST4103") },
        };
        SixParts(p, new Fitting("feet", feet, Finish.Oak), (frame, 7.2f), (seats, 3.0f), (backs, 2.4f), (pillows, 0.9f), (arms, 1.6f), (welts, 0.6f));
        return p;
    }

    /// <summary>
    /// A click-clack sofa bed: a channel-quilted back that folds down flat behind the seat. Its clips:
    /// "spread" lays the back down and the pillows at the head, "fold" brings them back, "stop" holds the sofa.
    /// </summary>
    public static Product Nova()
    {
        var frame = new Mesh();
        frame.Append(Shapes.RoundedBox(new Vector3(1.0f, 0.1f, 0.46f), 0.02f, 0.05f), Matrix4x4.CreateTranslation(0, 0.26f, 0.0f));
        foreach (var s in new[] { -1f, 1f })
            frame.Append(Shapes.RoundedBox(new Vector3(0.065f, 0.17f, 0.46f), 0.04f, 0.04f), Matrix4x4.CreateTranslation(s * 0.935f, 0.33f, 0.0f));
        var legs = new Mesh();
        // The tubes rise to 0.17 m, 1 cm into the base whose underside is at 0.26 - 0.1 = 0.16 m,
        // so no gap shows at the joint.
        foreach (var (x, z) in new[] { (-0.9f, -0.38f), (0.9f, -0.38f), (-0.9f, 0.38f), (0.9f, 0.38f) })
            legs.Append(Shapes.Tube(new List<Vector3> { new(x, 0.0f, z), new(x, 0.17f, z) }, 0.012f, false, 12));

        var welts = new Mesh();
        // The half-width equals the arms' inner face, 0.935 - 0.065 = 0.87 m, so the seat fills
        // the space between them exactly.
        var seatHalf = new Vector3(0.87f, 0.075f, 0.4f);
        var seatAt = Place(new Vector3(0, 0.435f, 0.04f));
        var seat = Cushion(seatHalf, 0.04f, new Vector3(0.003f, 0.015f, 0.006f), seatAt);
        welts.Append(BoxWelts(seatHalf, 0.04f, seatAt));
        // Size, radius and placement repeat those of the arm boxes in the frame above and must
        // change with them.
        foreach (var s in new[] { -1f, 1f })
            welts.Append(BoxWelts(new Vector3(0.065f, 0.17f, 0.46f), 0.04f, Matrix4x4.CreateTranslation(s * 0.935f, 0.33f, 0.0f), bottom: false));

        // The back turns about a hinge at the rear edge of the seat, so its mesh is built relative to it.
        var hinge = new Vector3(0, 0.4f, -0.36f);
        var backHalf = new Vector3(0.87f, 0.27f, 0.075f);
        var back = Shapes.RoundedBox(backHalf, 0.045f, 0.02f, 5, new Vector3(0.003f, 0.01f, 0.02f));
        // The channels are cut while the panel still faces straight along Z, for the depth test is
        // in its own frame.
        Channels(back, q => q.Z > 0.03f, Vector3.UnitZ, Vector3.UnitY, 0.135f, 0.016f);
        // Raising the panel by its half-height, 0.27 m, puts its lower edge at the hinge. It is
        // built leaning 10°, so the clip's further 80° makes it level, with its centre at about
        // 0.43 m, close to the seat's 0.435 m.
        var backMesh = back.Transformed(Place(new Vector3(0, 0.27f, -0.02f), -10));

        var pillows = new Mesh();
        // The pillows are built about this point, with only a sideways offset, so both travel and
        // turn together as one part.
        var pillowPivot = new Vector3(0, 0.6f, -0.2f);
        foreach (var s in new[] { -1f, 1f })
        {
            // Knife-edge pillows without welts: they travel when the bed opens, the welts do not.
            pillows.Append(Pillow(0.44f, 0.13f, Place(new Vector3(s * 0.52f, 0.0f, 0.0f), 90 - 22, -s * 8, s * 3), out _));
        }
        var bolsters = new Mesh();
        foreach (var s in new[] { -1f, 1f })
        {
            bolsters.Append(Bolster(0.5f, 0.085f, Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(s * 0.78f, 0.595f, 0.12f), out var w));
            welts.Append(w);
        }
        var p = new Product
        {
            Name = "SofaBed_Nova", Type = DecorationType.sofa, Title = "Nova Sofa Bed",
            Desc = "Nova click-clack sofa bed: channel-quilted back folds flat to a 200 × 120 cm bed; pocket-sprung seat, black steel legs. · 诺瓦沙发床：横向绗缝靠背可放平为200×120厘米床，独立袋装弹簧坐垫，黑色钢脚。",
            Number = "SB-NOVA-2", Styles = new[] { 0, 6, 9 }, Price = 6580, SuggestPrice = 7980, SizeCm = (200, 92, 84),
            DefaultFabrics = new[] { Sys("CN2302"), Sys("CN2302"), Sys("CN2302"), Sys("HB3202"), Sys("HB3202"), Sys("CT1202") },
        };
        SixParts(p, new Fitting("legs", legs, Finish.BlackMetal), (frame, 4.8f), (seat, 2.8f), (backMesh, 3.0f), (pillows, 0.9f), (bolsters, 0.8f), (welts, 0.5f));
        // SixParts leaves pivots at zero, and these two meshes are relative to theirs, so without
        // these assignments the back and pillows would sit at floor level.
        p.Parts[2].Pivot = hinge;
        p.Parts[3].Pivot = pillowPivot;

        // Lying flat: the back turns 80° back about the hinge; the pillows move to the head of the bed and lie down.
        var flat = Quaternion.CreateFromAxisAngle(Vector3.UnitX, Deg(-80));
        var pillowsDown = Quaternion.CreateFromAxisAngle(Vector3.UnitX, Deg(-74));
        var pillowsAt = new Vector3(0, 0.56f, -0.72f);
        float[] t = { 0f, 0.6f, 1.4f };
        // The back needs rotation keys only, because its pivot is the hinge. At 0.6 s it has
        // turned 0.35 × 80 = 28°, while the pillows are lifted 25 cm and brought 10 cm forward
        // before they drop to the head.
        p.Clips.Add(new Clip
        {
            Name = "spread",
            Tracks =
            {
                (2, t, null, new[] { Quaternion.Identity, Quaternion.Slerp(Quaternion.Identity, flat, 0.35f), flat }, null),
                (3, t, new[] { pillowPivot, pillowPivot + new Vector3(0, 0.25f, 0.1f), pillowsAt }, new[] { Quaternion.Identity, Quaternion.Slerp(Quaternion.Identity, pillowsDown, 0.3f), pillowsDown }, null),
            },
        });
        // The same key times serve the way back, so the middle fractions are complements: 0.65 of
        // the turn remains here where "spread" had done 0.35, and 0.7 against 0.3 for the pillows.
        // The end poses must match those of "spread" or the sofa jumps between clips.
        p.Clips.Add(new Clip
        {
            Name = "fold",
            Tracks =
            {
                (2, t, null, new[] { flat, Quaternion.Slerp(Quaternion.Identity, flat, 0.65f), Quaternion.Identity }, null),
                (3, t, new[] { pillowsAt, pillowPivot + new Vector3(0, 0.25f, 0.1f), pillowPivot }, new[] { pillowsDown, Quaternion.Slerp(Quaternion.Identity, pillowsDown, 0.7f), Quaternion.Identity }, null),
            },
        });
        // Only the back and pillows are held, the two parts the other clips move.
        p.Clips.Add(StopClip(p, 2, 3));
        return p;
    }

    /// <summary>The six dressed parts in the summary's order; the frame carries the legs or feet.</summary>
    static void SixParts(Product p, Fitting feet, params (Mesh mesh, float metres)[] parts)
    {
        // The names set the count: fewer than six tuples fails with an index error, and extra ones
        // would be ignored.
        for (int i = 0; i < PartNames.Length; i++)
            p.Parts.Add(new Part { Name = PartNames[i], Mesh = parts[i].mesh, ClothMetres = parts[i].metres });
        p.Parts[0].Fittings.Add(feet);
    }

    /// <summary>"stop": the rest pose, held.</summary>
    public static Clip StopClip(Product p, params int[] parts)
    {
        // Indices refer to Parts, not Fixed, so the parts must already be added and posed.
        var c = new Clip { Name = "stop" };
        foreach (var i in parts)
        {
            var part = p.Parts[i];
            // Two equal keys make a short clip without motion. Translation, rotation and scale are
            // all keyed, so it restores whichever of them another clip changed: rotation for a
            // sofa back, scale for a drape.
            c.Tracks.Add((i, new[] { 0f, 0.1f }, new[] { part.Pivot, part.Pivot }, new[] { part.Rotation, part.Rotation }, new[] { part.Scale, part.Scale }));
        }
        return c;
    }
}
