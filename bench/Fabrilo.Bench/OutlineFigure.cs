using System.Diagnostics;
using Exb;
using Fabrilo.Engine;

namespace Fabrilo.Bench;

/// <summary>
/// Frame time of the room at 1600 × 900 with one selected part (outlined) against none, in the same run, with the
/// tone curve and the outline on the camera as the product has them. Rounds alternate so that a busy machine
/// weighs on both sides alike. Options: rounds (default 7), frames per round (default 40), --msaa.
/// </summary>
[Figure("select-outline")]
public static class OutlineFigure
{
    public static int Run(string[] args)
    {
        var dir = Path.Combine(Path.GetTempPath(), "fabrilo-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        var rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 7;
        var perRound = args.Length > 1 && int.TryParse(args[1], out var f) ? f : 40;
        try
        {
            var path = Path.Combine(dir, "BenchRoom.glb");
            RoomPackage.Write(path);
            using var window = new WindowPlatform(1600, 900, "select outline", msaa: args.Contains("--msaa"));
            using var host = new TestHost(platform: window);
            SceneLayers.Define();
            var pkg = AssetPackage.Open(path)!;
            pkg.InstantiateScene(RoomPackage.SceneName);
            var sceneCam = Node.Find("SceneCamera")!.GetComponent<Camera>()!;
            var camNode = new Node("bench camera") { Tag = "MainCamera" };
            var cam = camNode.AddComponent<Camera>();
            cam.CopyFrom(sceneCam);
            cam.TargetTexture = null;
            cam.AllowMSAA = args.Contains("--msaa");
            camNode.Transform.SetPositionAndRotation(sceneCam.Transform.Position, sceneCam.Transform.Rotation);
            sceneCam.Node.SetActive(false);
            camNode.AddComponent<PostProcessing>().Profile = CameraManager.RoomProfile();
            var outline = camNode.AddComponent<Outline>();
            var cushion = Node.Find("cushion_2")!;
            var highlight = Layers.NameToLayer(Outline.HighlightLayerName);
            var plainLayer = cushion.Layer;
            host.Step(5); // uploads and shader compiles happen here, outside the measurement

            double Round(bool selected)
            {
                cushion.Layer = selected ? highlight : plainLayer;
                host.Step(3);
                var sw = Stopwatch.StartNew();
                for (var i = 0; i < perRound; i++) host.Step();
                return sw.Elapsed.TotalMilliseconds / perRound;
            }

            var none = new List<double>();
            var one = new List<double>();
            var ratios = new List<double>();
            for (var i = 0; i < rounds; i++)
            {
                var a = Round(false);
                var b = Round(true);
                none.Add(a);
                one.Add(b);
                ratios.Add(b / a);
            }
            Console.WriteLine($"silhouette {outline.outlineRenderTex?.Width}x{outline.outlineRenderTex?.Height} for a {window.Width}x{window.Height} window");
            Console.WriteLine($"frame, nothing selected: {PackageLoadFigure.Median(none):F1} ms; one part selected: {PackageLoadFigure.Median(one):F1} ms (medians of {rounds} rounds of {perRound} frames)");
            Console.WriteLine($"select-outline ratio (one selected / none): {PackageLoadFigure.Median(ratios):F2} (min {ratios.Min():F2}, max {ratios.Max():F2}); goal <= 1.2");
            Console.WriteLine($"machine load (1/5/15 min): {File.ReadAllText("/proc/loadavg").Trim()}");
            return 0;
        }
        finally { Directory.Delete(dir, true); }
    }
}
