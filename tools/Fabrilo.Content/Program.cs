using System.Diagnostics;
using Fabrilo.Content.Core;
using Fabrilo.Content.Fabrics;

namespace Fabrilo.Content;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length >= 2 && args[0] == "--fabric-sheet")
        {
            var sw = Stopwatch.StartNew();
            var only = args.Length > 2 ? args[2] : null;
            var list = Catalog.All.Where(f => only == null || f.Name.StartsWith(only)).ToList();
            var pics = new Picture[list.Count];
            var times = new long[list.Count];
            Parallel.For(0, list.Count, i => { var t = Stopwatch.StartNew(); pics[i] = list[i].Make(1024, list[i].Seed); times[i] = t.ElapsedMilliseconds; });
            for (int i = 0; i < list.Count; i++) Console.Write($"{list[i].Name}:{times[i]} ");
            Console.WriteLine();
            Console.WriteLine($"{list.Count} fabrics in {sw.ElapsedMilliseconds} ms");
            int cell = 256, cols = 6, rows = (list.Count + cols - 1) / cols;
            var sheet = new Picture(cols * cell * 2, rows * cell);
            for (int k = 0; k < list.Count; k++)
            {
                var small = pics[k].Resize(cell, cell);
                int ox = (k % cols) * cell * 2, oy = (k / cols) * cell;
                for (int y = 0; y < cell; y++)
                    for (int x = 0; x < cell; x++)
                    {
                        sheet[ox + x, oy + y] = small[x, y];
                        sheet[ox + cell + x, oy + y] = pics[k][(x + 1024 - cell / 2) % 1024, (y + 1024 - cell / 2) % 1024];
                    }
            }
            File.WriteAllBytes(args[1], sheet.EncodePng());
            // Close-ups at full resolution, six at a time.
            for (int page = 0; page * 6 < list.Count; page++)
            {
                var close = new Picture(3 * 400, 2 * 400);
                for (int k = 0; k < 6 && page * 6 + k < list.Count; k++)
                    for (int y = 0; y < 400; y++)
                        for (int x = 0; x < 400; x++)
                            close[(k % 3) * 400 + x, (k / 3) * 400 + y] = pics[page * 6 + k][(x + 824) % 1024, (y + 824) % 1024];
                File.WriteAllBytes(Path.ChangeExtension(args[1], null) + $"_close{page}.png", close.EncodePng());
            }
            return 0;
        }
        if (args.Length >= 2 && args[0] == "--preview-products")
        {
            var sw = Stopwatch.StartNew();
            var products = new[] { Models.Sofas.Oslo(), Models.Sofas.Chester(), Models.Sofas.Nova(), Models.Drapery.Classic(), Models.Drapery.Ripple(), Models.Drapery.DrumLamp() };
            var cache = new System.Collections.Concurrent.ConcurrentDictionary<string, Picture>();
            Picture Fab(string mixed) => cache.GetOrAdd(mixed, m => { var f = Catalog.Get(m.Split('&')[1]); return f.Make(1024, f.Seed); });
            Parallel.ForEach(products.SelectMany(p => p.DefaultFabrics).Distinct(), m => Fab(m));
            Console.WriteLine($"fabrics {sw.ElapsedMilliseconds} ms");
            foreach (var p in products)
            {
                var t = Stopwatch.StartNew();
                var pic = Render.Studio.Shot(p, i => (Fab(p.DefaultFabrics[i]), Catalog.Get(p.DefaultFabrics[i].Split('&')[1]).RecordCm), 800, 600);
                File.WriteAllBytes(Path.Combine(args[1], p.Name + ".png"), pic.EncodePng());
                Console.WriteLine($"{p.Name} {t.ElapsedMilliseconds} ms, {p.Parts.Sum(x => x.Mesh.I.Count / 3)} triangles");
            }
            return 0;
        }
        if (args.Length >= 2 && args[0] == "--preview-rooms")
        {
            var cache = new System.Collections.Concurrent.ConcurrentDictionary<string, Picture>();
            (Picture, float) Fab(string name) { var f = Catalog.Get(name); return (cache.GetOrAdd(name, _ => f.Make(512, f.Seed)), f.RecordCm); }
            foreach (var room in new[] { Rooms.Interiors.Bedroom(), Rooms.Interiors.LivingRoom() })
            {
                if (args.Length > 2 && room.Name != args[2]) continue;
                var t = Stopwatch.StartNew();
                var b = new Rooms.RoomBuilder(room, Fab);
                if (args.Length > 3) b.Exposure = float.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture);
                b.Bake();
                Console.WriteLine($"{room.Name} bake {t.ElapsedMilliseconds} ms, {room.Pieces.Sum(p => p.Mesh.VertexCount)} vertices");
                t.Restart();
                var view = b.View(b.Camera(16f / 9f), 1280, 720, true);
                File.WriteAllBytes(Path.Combine(args[1], room.Name + "_view.png"), view.EncodePng());
                Console.WriteLine($"{room.Name} view {t.ElapsedMilliseconds} ms");
                t.Restart();
                var faces = b.Panorama(512);
                Console.WriteLine($"{room.Name} pano {t.ElapsedMilliseconds} ms");
                var cross = new Picture(512 * 4, 512 * 3);
                // +Y above -Z; the ring -X, -Z, +X, +Z; -Y below.
                var at = new (int f, int cx, int cy)[] { (2, 1, 0), (1, 0, 1), (5, 1, 1), (0, 2, 1), (4, 3, 1), (3, 1, 2) };
                foreach (var (f, cx, cy) in at)
                    for (int y = 0; y < 512; y++)
                        for (int x = 0; x < 512; x++) cross[cx * 512 + x, cy * 512 + y] = faces[f][x, y];
                File.WriteAllBytes(Path.Combine(args[1], room.Name + "_pano.png"), cross.EncodePng());
                var pkg = b.Package(faces);
                File.WriteAllBytes(Path.Combine(args[1], room.Name + ".glb"), pkg);
                Console.WriteLine($"{room.Name} package {pkg.Length / 1024} KB");
            }
            return 0;
        }
        if (args.Length != 1 || args[0].StartsWith("-"))
        {
            Console.Error.WriteLine("usage: Fabrilo.Content <data folder>");
            return 2;
        }
        var builder = new ContentBuilder(args[0], Console.Out);
        builder.Build();
        Console.WriteLine($"Fabrilo.Content: data folder {Path.GetFullPath(args[0])} built in {builder.Timings["total"] / 1000.0:0.0} s");
        return 0;
    }
}
