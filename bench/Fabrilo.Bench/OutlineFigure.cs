using System.Diagnostics;
using Exb.Scene;
using Fabrilo.Engine;

namespace Fabrilo.Bench;

/// <summary>
/// Frame time of the default bedroom at 1600 × 900 in the panorama view with one selected sofa part (outlined)
/// against none, in the same run. Rounds alternate so that a busy machine weighs on both sides alike; the camera
/// stands still once the turn towards the part is over. Options: rounds (default 7), frames per round (default 20).
/// </summary>
[Figure("select-outline")]
public static class OutlineFigure
{
    const string Sofa = "7087515C-CCEA-3BE4-FDB1-109B3885D94C";

    public static int Run(string[] args)
    {
        var rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 7;
        var perRound = args.Length > 1 && int.TryParse(args[1], out var f) ? f : 20;
        using var window = new WindowPlatform(1600, 900, "select outline", msaa: true);
        using var ex = new ShippedExhibition(window);
        ex.Open("Bedroom01");
        var part = Node.Find(Sofa)!.GetChild(1);
        var outline = Camera.Main!.Node.GetComponent<Outline>()!;

        ex.Host.Step(3);
        var still = Stopwatch.StartNew();
        ex.Host.Step(5);
        var stillMs = still.Elapsed.TotalMilliseconds / 5;
        // The selection's camera turn runs out first, so both sides draw the same picture but for the halo.
        ex.Mgr.OnSelectedDecoration(part, ["click"]);
        var turning = Stopwatch.StartNew();
        ex.Host.Step(5);
        var turningMs = turning.Elapsed.TotalMilliseconds / 5;
        // The turn lasts a second of the program's time; long steps end it in a few (slow) frames.
        var step = ex.Host.FrameSeconds;
        ex.Host.FrameSeconds = 0.1f;
        ex.Host.StepSeconds(1.2f);
        ex.Host.FrameSeconds = step;
        Console.WriteLine($"select-outline: frame before the selection {stillMs:F1} ms, while the camera turns to the part {turningMs:F1} ms");
        var highlight = part.Layer;

        double Round(bool selected)
        {
            part.Layer = selected ? highlight : 0;
            ex.Host.Step(2);
            var sw = Stopwatch.StartNew();
            for (var i = 0; i < perRound; i++) ex.Host.Step();
            return sw.Elapsed.TotalMilliseconds / perRound;
        }

        var none = new List<double>();
        var one = new List<double>();
        var ratios = new List<double>();
        var shadows = Fabrilo.Engine.Rendering.ShadowMap.Redraws;
        for (var i = 0; i < rounds; i++)
        {
            var a = Round(false);
            var b = Round(true);
            none.Add(a);
            one.Add(b);
            ratios.Add(b / a);
        }
        Console.WriteLine($"select-outline: silhouette {outline.outlineRenderTex?.Width}x{outline.outlineRenderTex?.Height} for a {window.Width}x{window.Height} window; shadow map drawn {Fabrilo.Engine.Rendering.ShadowMap.Redraws - shadows} times");
        Console.WriteLine($"select-outline: frame with nothing selected {PackageLoadFigure.Median(none):F1} ms, one part selected {PackageLoadFigure.Median(one):F1} ms (medians of {rounds} rounds of {perRound} frames)");
        Console.WriteLine($"select-outline ratio (one selected / none): {PackageLoadFigure.Median(ratios):F2} (min {ratios.Min():F2}, max {ratios.Max():F2}); goal <= 1.2");
        Console.WriteLine($"machine load (1, 5, 15 min): {File.ReadAllText("/proc/loadavg").Trim()}");
        return 0;
    }
}
