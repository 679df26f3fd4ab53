/*
 * Command-line entry that picks one of three jobs from its arguments: preview pictures, a single
 * view of a room, or the full content build. The option forms are tested first and return by
 * themselves, so the build is reached only with one plain argument. Success returns 0 and a usage
 * error 2; exceptions are not caught here.
 */
using System.Diagnostics;

namespace Fabrilo.Content;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == "--previews")
        {
            var sw = Stopwatch.StartNew();
            Previews.Write(args[1]);
            Console.WriteLine($"Fabrilo.Content: previews in {Path.GetFullPath(args[1])} ({sw.ElapsedMilliseconds / 1000.0:0.0} s)");
            return 0;
        }
        if (args.Length >= 8 && args[0] == "--look")
        {
            // --look <room> <out.png> ex ey ez tx ty tz: the room from any point, for checking.
            var f = (int i) => float.Parse(args[i], System.Globalization.CultureInfo.InvariantCulture);
            var room = args[1] == "Bedroom" ? Rooms.Interiors.Bedroom() : Rooms.Interiors.LivingRoom();
            // Fabrics are made at 512 on first request and then reused by name.
            var cache = new System.Collections.Concurrent.ConcurrentDictionary<string, Core.Picture>();
            (Core.Picture, float) Fab(string m) { var n = m.Contains('&') ? m[(m.IndexOf('&') + 1)..] : m; var s = Fabrics.Catalog.Get(n); return (cache.GetOrAdd(n, _ => s.Make(512, s.Seed)), s.RecordCm); }
            var b = new Rooms.RoomBuilder(room, Fab) { Exposure = 1.6f };
            b.Bake();
            var cam = Render.ViewCamera.LookAt(new System.Numerics.Vector3(f(3), f(4), f(5)), new System.Numerics.Vector3(f(6), f(7), f(8)), 60);
            File.WriteAllBytes(args[2], b.View(cam, 800, 600, true).EncodePng());
            return 0;
        }
        // Rejecting a leading '-' keeps a mistyped or incomplete option from being taken as a data
        // folder.
        if (args.Length != 1 || args[0].StartsWith('-'))
        {
            Console.Error.WriteLine("usage: Fabrilo.Content <data folder>\n       Fabrilo.Content --previews <folder>\n       Fabrilo.Content --look <Bedroom|LivingRoom> <out.png> <eye x y z> <target x y z>");
            return 2;
        }
        // Build must run before the "total" timing is read.
        var builder = new ContentBuilder(args[0], Console.Out);
        builder.Build();
        Console.WriteLine($"Fabrilo.Content: data folder {Path.GetFullPath(args[0])} built in {builder.Timings["total"] / 1000.0:0.0} s");
        return 0;
    }
}
