/*
 * Measures the engine on a generated room package: how long it takes to open, and how fast the
 * room draws in a window. Both measurements write the package with RoomPackage.Write into a
 * temporary folder named after the process id, and delete that folder on the way out, even after
 * an exception. A third figure only writes the package and leaves it on disk. Each Run prints its
 * own results and returns an exit code.
 */
using System.Diagnostics;
using System.Numerics;
using Fabrilo.Engine;

namespace Fabrilo.Bench;

/// <summary>Reading a room package into engine objects, against reading its bytes from disk, in the same run.</summary>
[Figure("package-load")]
public static class PackageLoadFigure
{
    public static int Run(string[] args)
    {
        var dir = Path.Combine(Path.GetTempPath(), "fabrilo-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        try
        {
            var path = Path.Combine(dir, "BenchRoom.glb");
            var stats = RoomPackage.Write(path);
            Console.WriteLine($"room package: {stats.Triangles:N0} triangles, {stats.Textures} textures, {stats.Bytes / 1048576.0:F1} MiB");
            const int runs = 5;
            var read = new List<double>();
            var open = new List<double>();
            // Round 0 runs both sides but is not recorded, so file cache and JIT costs stay out
            // and each list ends with five samples.
            for (var i = 0; i < runs + 1; i++)
            {
                var sw = Stopwatch.StartNew();
                var bytes = File.ReadAllBytes(path);
                sw.Stop();
                if (bytes.Length == 0) return 1;
                if (i > 0) read.Add(sw.Elapsed.TotalMilliseconds);
                sw.Restart();
                var pkg = AssetPackage.Open(path);
                sw.Stop();
                if (pkg == null) return 1;
                // Unloading comes after the clock has stopped, so teardown is not counted, and
                // before the next round, so opened packages do not pile up.
                pkg.Unload(keepTaken: false);
                if (i > 0) open.Add(sw.Elapsed.TotalMilliseconds);
            }
            var r = Median(read);
            var o = Median(open);
            Console.WriteLine($"read bytes: {r:F1} ms (median of {runs}); open package (parse, decode pictures, build meshes): {o:F1} ms");
            Console.WriteLine($"package-load ratio (open / read): {o / r:F1}");
            return 0;
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Sorts a copy, so the caller's list keeps its order. Five samples give the one at index 2; an
    /// even count averages the middle two, so 1, 2, 3, 10 gives 2.5. The list must not be empty, or
    /// the index is out of range.
    /// </summary>
    internal static double Median(List<double> xs)
    {
        var s = xs.Order().ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }
}

/// <summary>
/// Frames per second of the room at 1600 × 900 in a window (software rendering under Xvfb). Options: a duration in
/// seconds, --no-msaa, --small (800 × 450), --probe (time one render lit and unlit), --screenshot.
/// </summary>
[Figure("room-fps")]
public static class RoomFpsFigure
{
    public static int Run(string[] args)
    {
        var dir = Path.Combine(Path.GetTempPath(), "fabrilo-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        // Only the first argument is tried as the duration. With --small in first place the parse
        // fails and the run lasts 6 seconds, even if a number follows.
        var seconds = args.Length > 0 && float.TryParse(args[0], out var s) ? s : 6f;
        try
        {
            var path = Path.Combine(dir, "BenchRoom.glb");
            var stats = RoomPackage.Write(path);
            var small = args.Contains("--small");
            using var window = new WindowPlatform(small ? 800 : 1600, small ? 450 : 900, "room fps", msaa: !args.Contains("--no-msaa"));
            using var host = new TestHost(platform: window);
            var pkg = AssetPackage.Open(path)!;
            pkg.InstantiateScene(RoomPackage.SceneName);
            var sceneCam = Node.Find("SceneCamera")!.GetComponent<Camera>()!;
            var camNode = new Node("bench camera") { Tag = "MainCamera" };
            var cam = camNode.AddComponent<Camera>();
            cam.CopyFrom(sceneCam);
            // Cleared after CopyFrom, so that no render target copied from the scene camera
            // remains on this one.
            cam.TargetTexture = null;
            camNode.Transform.SetPositionAndRotation(sceneCam.Transform.Position, sceneCam.Transform.Rotation);
            host.Step(5); // uploads and shader compiles happen here, outside the measurement
            var frames = 0;
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed.TotalSeconds < seconds)
            {
                // The turn is a fixed step per frame, not per second, so a faster machine sweeps
                // through more of the room in the same time.
                camNode.Transform.Rotate(new Vector3(0, 0.05f, 0));
                host.Step();
                frames++;
            }
            // The clock is read again here because the last frame may end past the limit: 180
            // frames in 6.05 s give 29.8, not 30.
            var fps = frames / sw.Elapsed.TotalSeconds;
            if (args.Contains("--probe"))
            {
                // The camera stays disabled for the rest of the probe: the explicit Render calls
                // draw it on demand, and the closing host.Step timing leaves it out.
                cam.Enabled = false;
                var one = new Texture2D(1, 1);
                var t = Stopwatch.StartNew();
                // Reading one pixel back makes the processor wait for the drawing to finish, so
                // the time covers the rendering and not just the issuing of commands.
                for (var i = 0; i < 10; i++) { cam.Render(); one.ReadPixels(new RectInt(0, 0, 1, 1), 0, 0); }
                Console.WriteLine($"one camera render, lit, sun shadows Soft: {t.Elapsed.TotalMilliseconds / 10:F1} ms");
                var sunLight = Node.Find("Sun")?.GetComponent<Light>();
                // The last mode stays set, so the unlit timing below also runs with the sun's
                // shadows at None.
                foreach (var mode in new[] { LightShadows.Hard, LightShadows.None })
                {
                    if (sunLight != null) sunLight.Shadows = mode;
                    t.Restart();
                    for (var i = 0; i < 10; i++) { cam.Render(); one.ReadPixels(new RectInt(0, 0, 1, 1), 0, 0); }
                    Console.WriteLine($"one camera render, lit, sun shadows {mode}: {t.Elapsed.TotalMilliseconds / 10:F1} ms");
                }
                var flat = new Material(Shader.Find("Unlit/Color")!);
                // ToList captures the materials before the swap. A lazy query would run again at
                // the restore and read back the flat material instead of the saved ones.
                var saved = Fabrilo.Engine.Rendering.SceneQuery.Components<Renderer>().Select(r => (r, r.SharedMaterials)).ToList();
                foreach (var (r, _) in saved) r.SharedMaterials = [flat];
                t.Restart();
                for (var i = 0; i < 10; i++) { cam.Render(); one.ReadPixels(new RectInt(0, 0, 1, 1), 0, 0); }
                Console.WriteLine($"one camera render, every object unlit: {t.Elapsed.TotalMilliseconds / 10:F1} ms");
                foreach (var (r, m) in saved) r.SharedMaterials = m;
                t.Restart();
                for (var i = 0; i < 10; i++) host.Step();
                Console.WriteLine($"frame without camera: {t.Elapsed.TotalMilliseconds / 10:F1} ms");
            }
            Console.WriteLine($"room: {stats.Triangles:N0} triangles at {window.Width}x{window.Height}: {fps:F1} frames per second over {frames} frames");
            if (args.Contains("--screenshot"))
            {
                // Saved in the current directory, since the temporary folder is deleted when Run
                // ends.
                ScreenCapture.SaveScreenshot(Path.Combine(Environment.CurrentDirectory, "room-fps.png"));
                host.Step();
            }
            return 0;
        }
        finally { Directory.Delete(dir, true); }
    }
}

/// <summary>Writes the generated room package to a file (for the package viewer and for modellers to compare).</summary>
[Figure("write-room")]
public static class WriteRoomFigure
{
    public static int Run(string[] args)
    {
        // Path and number are read by position, so --sofa belongs after both, as in: BenchRoom.glb
        // 1024 --sofa. A second argument that is not an integer makes int.Parse throw before
        // anything is written.
        var path = args.Length > 0 ? args[0] : "BenchRoom.glb";
        var stats = RoomPackage.Write(path, args.Length > 1 ? int.Parse(args[1]) : 1024, sofaOnly: args.Contains("--sofa"));
        Console.WriteLine($"{path}: {stats.Triangles:N0} triangles, {stats.Textures} textures, {stats.Bytes / 1048576.0:F1} MiB");
        return 0;
    }
}
