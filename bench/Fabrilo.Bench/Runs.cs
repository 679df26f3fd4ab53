using System.Diagnostics;

namespace Fabrilo.Bench;

/// <summary>Repeated measurements of one figure: printed as the median with the smallest and largest run.</summary>
public sealed class Runs(string unit = "", string format = "F2")
{
    readonly List<double> mValues = [];

    public int Count => mValues.Count;
    public IReadOnlyList<double> Values => mValues;

    public void Add(double v) => mValues.Add(v);

    public double Median => MedianOf(mValues);
    public double Min => mValues.Count == 0 ? double.NaN : mValues.Min();
    public double Max => mValues.Count == 0 ? double.NaN : mValues.Max();

    public override string ToString() =>
        $"{Median.ToString(format)}{unit} (median of {Count}; min {Min.ToString(format)}, max {Max.ToString(format)})";

    public static double MedianOf(IEnumerable<double> xs)
    {
        var s = xs.Order().ToList();
        if (s.Count == 0) return double.NaN;
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    /// <summary>Load average and core count, so a figure can be read against how busy the machine was.</summary>
    public static string Machine()
    {
        var load = "?";
        try { load = string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        return $"load {load}, {Environment.ProcessorCount} cores";
    }

    /// <summary>
    /// Runs this bench program again as a fresh process with the given figure arguments and returns the last line
    /// of its output that starts with <paramref name="prefix"/>, without the prefix (a cold side of a figure).
    /// </summary>
    public static string Fresh(string prefix, params string[] args)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        var self = typeof(Runs).Assembly.Location;
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") psi.ArgumentList.Add(self);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{string.Join(" ", args)} exited with {p.ExitCode}: {output}");
        var line = output.Split('\n').LastOrDefault(l => l.StartsWith(prefix))
            ?? throw new InvalidOperationException($"{string.Join(" ", args)} printed no '{prefix}' line: {output}");
        return line[prefix.Length..].Trim();
    }
}
