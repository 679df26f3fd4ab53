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
        // Both sides warm up long enough for .NET's optimising compiler to replace the first-pass code of each.
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 1.5)
        {
            host.Step(10);
            for (var k = 0; k < 10; k++)
                for (var i = 0; i < delegates.Length; i++) delegates[i]();
        }

        // Paired rounds, alternating which side goes first, so that clock and cache effects hit both alike.
        const int rounds = 11;
        var perRound = Math.Max(1, frames / rounds);
        var ratio = new Runs("", "F2");
        var engineUs = new Runs(" us", "F1");
        var plainUs = new Runs(" us", "F1");
        for (var round = 0; round < rounds; round++)
        {
            double e = 0, p = 0;
            for (var side = 0; side < 2; side++)
            {
                var sw = Stopwatch.StartNew();
                if ((side + round) % 2 == 0) host.Step(perRound);
                else
                    for (var k = 0; k < perRound; k++)
                        for (var i = 0; i < delegates.Length; i++) delegates[i]();
                var us = sw.Elapsed.TotalMilliseconds * 1000 / perRound;
                if ((side + round) % 2 == 0) e = us;
                else p = us;
            }
            engineUs.Add(e);
            plainUs.Add(p);
            ratio.Add(e / p);
        }
        GC.KeepAlive(sum);
        Console.WriteLine($"frame-loop: {Runs.Machine()}");
        Console.WriteLine($"frame-loop: {Count} updating components: {engineUs} per frame");
        Console.WriteLine($"frame-loop: plain loop over {Count} delegates: {plainUs}");
        Console.WriteLine($"frame-loop: ratio {ratio}");
        return 0;
    }
}
