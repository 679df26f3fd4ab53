/*
 * Renders the content into JPEG files in one folder. Write makes each catalogue fabric once at
 * full size, uses those pictures for two contact sheets, then hands reduced copies to the product
 * and room renders through a lookup by name. Pose supplies the placements for the opened sofa bed,
 * and ContactSheet lays out and labels the tiles. Pictures stay in catalogue order throughout,
 * because the labels are matched to them by index.
 */
using System.Numerics;
using Fabrilo.Content.Core;
using Fabrilo.Content.Fabrics;
using Fabrilo.Content.Models;
using Fabrilo.Content.Render;
using Fabrilo.Content.Rooms;
using SkiaSharp;

namespace Fabrilo.Content;

/// <summary>
/// Preview pictures of the shipped content for people to look at (docs/screenshots): a contact sheet of the
/// fabrics with close-ups, every product, and every room from its viewpoint and as its panorama cross.
/// </summary>
public static class Previews
{
    public static void Write(string folder)
    {
        Directory.CreateDirectory(folder);
        var full = new Picture[Catalog.All.Count];
        // Each iteration writes only its own slot, so no lock is needed and the order matches
        // Catalog.All.
        Parallel.For(0, full.Length, i => full[i] = Catalog.All[i].Make(ContentBuilder.FabricSize, Catalog.All[i].Seed));
        Save(folder, "fabrics_contact_sheet.jpg", ContactSheet(full, false), 76);
        Save(folder, "fabrics_close_up.jpg", ContactSheet(full, true), 70);
        // Looked up by Fab, which keeps only the text after the first '&': "a&b" finds "b". A name
        // that is not in the catalogue throws.
        var worn = new Dictionary<string, (Picture, float)>();
        for (int i = 0; i < full.Length; i++)
        {
            var f = Catalog.All[i];
            worn[f.Name] = ((f.Proc ? full[i].Tiled(2) : full[i]).Reduce(2), f.RecordCm);
        }
        (Picture, float) Fab(string mixed) => worn[mixed.Contains('&') ? mixed[(mixed.IndexOf('&') + 1)..] : mixed];
        foreach (var p in new[] { Sofas.Oslo(), Sofas.Chester(), Sofas.Nova(), Drapery.Classic(), Drapery.Ripple(), Drapery.DrumLamp() })
            Save(folder, $"product_{p.Name}.jpg", Studio.Shot(p, i => Fab(p.DefaultFabrics[i]), 900, 640));
        var bed = Sofas.Nova();
        var open = bed.Clips.First(c => c.Name == "spread");
        // The pose callback replaces the resting placement of each part with the one at the end of
        // the clip.
        Save(folder, "product_SofaBed_Nova_spread.jpg", Studio.Shot(bed, i => Fab(bed.DefaultFabrics[i]), 900, 640, pose: i => Pose(bed, open, i)));
        foreach (var room in new[] { Interiors.Bedroom(), Interiors.LivingRoom() })
        {
            var b = new RoomBuilder(room, Fab) { Exposure = 1.6f };
            b.Bake();
            Save(folder, $"room_{room.Name}.jpg", b.View(b.Camera(16f / 9f), 1280, 720, true));
            var faces = b.Panorama(384);
            var cross = new Picture(384 * 4, 384 * 3);
            // Each entry sends a panorama face to a cell of a cross four wide and three high. Face
            // 4 goes to cell (3, 1), so its pixels start at (1152, 384). The cells not listed are
            // left untouched.
            var at = new (int f, int cx, int cy)[] { (2, 1, 0), (1, 0, 1), (5, 1, 1), (0, 2, 1), (4, 3, 1), (3, 1, 2) };
            foreach (var (f, cx, cy) in at)
                for (int y = 0; y < 384; y++)
                    for (int x = 0; x < 384; x++) cross[cx * 384 + x, cy * 384 + y] = faces[f][x, y];
            Save(folder, $"room_{room.Name}_panorama.jpg", cross);
        }
    }

    /// <summary>A part's local placement at the end of a clip.</summary>
    static Matrix4x4 Pose(Product p, Clip clip, int part)
    {
        var rest = p.Parts[part];
        // Tracks are tuples, so a part without one yields a default tuple with null times, which
        // the next line tests.
        var track = clip.Tracks.FirstOrDefault(t => t.part == part);
        if (track.times == null) return Product.PartMatrix(rest);
        // A channel the clip leaves out is null and falls back to the resting value; otherwise the
        // last key counts.
        var tr = track.translation?[^1] ?? rest.Pivot;
        var rot = track.rotation?[^1] ?? rest.Rotation;
        var sc = track.scale?[^1] ?? rest.Scale;
        // With row vectors the leftmost matrix applies first: scale, then rotation, then
        // translation.
        return Matrix4x4.CreateScale(sc) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(tr);
    }

    static void Save(string folder, string name, Picture pic, int quality = 88) => File.WriteAllBytes(Path.Combine(folder, name), pic.EncodeJpeg(quality));

    /// <summary>Tiles of every fabric (the whole picture, or a 1:1 crop), labelled with the article number.</summary>
    static Picture ContactSheet(Picture[] fabrics, bool closeUp)
    {
        // The row count rounds up: 23 fabrics give (23 + 10) / 11 = 3 rows. Each row is 198 pixels
        // high, 176 for the tile and 22 for its label.
        int cell = 176, cols = 11, rows = (fabrics.Length + cols - 1) / cols, label = 22;
        var sheet = new Picture(cols * cell, rows * (cell + label));
        sheet.Fill(new Vector3(0.96f));
        for (int k = 0; k < fabrics.Length; k++)
        {
            var src = closeUp ? Crop(fabrics[k], 412, 412, cell, cell) : fabrics[k].Resize(cell, cell);
            int ox = (k % cols) * cell, oy = (k / cols) * (cell + label);
            // Leaving out 3 pixels on each side puts a gap of 6 between neighbouring tiles.
            for (int y = 0; y < cell - 6; y++)
                for (int x = 0; x < cell - 6; x++) sheet[ox + 3 + x, oy + 3 + y] = src[x + 3, y + 3];
        }
        // Labels drawn with SkiaSharp's default face.
        var rgba = sheet.ToRgba();
        // Text needs a Skia bitmap, so the sheet makes a round trip through RGBA bytes. The copies
        // assume rows without padding, four bytes per pixel.
        using (var bmp = new SKBitmap(new SKImageInfo(sheet.Width, sheet.Height, SKColorType.Rgba8888, SKAlphaType.Opaque)))
        {
            System.Runtime.InteropServices.Marshal.Copy(rgba, 0, bmp.GetPixels(), rgba.Length);
            using (var canvas = new SKCanvas(bmp))
            using (var font = new SKFont(SKTypeface.Default, 14))
            using (var paint = new SKPaint { Color = new SKColor(40, 40, 40), IsAntialias = true })
                for (int k = 0; k < fabrics.Length; k++)
                {
                    int ox = (k % cols) * cell, oy = (k / cols) * (cell + label);
                    canvas.DrawText(Catalog.All[k].Number + "  " + Catalog.All[k].RecordCm + " cm", ox + 6, oy + cell + 15, font, paint);
                }
            // Runs after the canvas is disposed, so the drawing is finished before the pixels are
            // read back.
            System.Runtime.InteropServices.Marshal.Copy(bmp.GetPixels(), rgba, 0, rgba.Length);
        }
        return Picture.FromRgba(rgba, sheet.Width, sheet.Height);
    }

    static Picture Crop(Picture p, int x0, int y0, int w, int h)
    {
        var r = new Picture(w, h);
        // Coordinates wrap round the picture's edges: with a width of 512, x0 = 412 and x = 100
        // read column 0. The start must not be negative.
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) r[x, y] = p[(x0 + x) % p.Width, (y0 + y) % p.Height];
        return r;
    }
}
