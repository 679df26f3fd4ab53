using System.Diagnostics;
using Fabrilo.Engine;

namespace Fabrilo.Bench;

/// <summary>
/// The cost the frame loop adds per component: 10,000 nodes with one updating component each, against a plain
/// loop over 10,000 delegates doing the same work, measured in the same run.
/// </summary>
[Figure("frame-loop")]
public static class FrameLoopFigure
{
    const int Count = 10_000;

    sealed class Spinner : Component
    {
        public static long Sum;
        public int Value;
        protected override void Update() => Sum += Value;
    }

    public static int Run(string[] args)
    {
        Log.ToStderr = false;
        var frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 2000;
        using var host = new TestHost();
        for (var i = 0; i < Count; i++) new Node($"n{i}").AddComponent<Spinner>().Value = i & 7;
        host.Step(200);

        long sum = 0;
        var values = new int[Count];
        for (var i = 0; i < Count; i++) values[i] = i & 7;
        var delegates = new Action[Count];
        for (var i = 0; i < Count; i++)
        {
            var v = values[i];
            delegates[i] = () => sum += v;
        }
        for (var w = 0; w < 200; w++) foreach (var d in delegates) d();

        // Interleave rounds so that clock and cache effects hit both sides alike.
        double engineBest = double.MaxValue, plainBest = double.MaxValue;
        for (var round = 0; round < 5; round++)
        {
            var sw = Stopwatch.StartNew();
            host.Step(frames / 5);
            engineBest = Math.Min(engineBest, sw.Elapsed.TotalMilliseconds / (frames / 5));
            sw.Restart();
            for (var k = 0; k < frames / 5; k++)
                for (var i = 0; i < delegates.Length; i++) delegates[i]();
            plainBest = Math.Min(plainBest, sw.Elapsed.TotalMilliseconds / (frames / 5));
        }
        GC.KeepAlive(sum);
        Console.WriteLine($"frame-loop: {Count} updating components: {engineBest * 1000:0.0} us per frame");
        Console.WriteLine($"frame-loop: plain loop over {Count} delegates: {plainBest * 1000:0.0} us");
        Console.WriteLine($"frame-loop: ratio {engineBest / plainBest:0.00}");
        return 0;
    }
}
