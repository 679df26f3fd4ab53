using System.Reflection;
using BenchmarkDotNet.Running;

namespace Fabrilo.Bench;

/// <summary>
/// A measurement that is not a BenchmarkDotNet micro-benchmark (a load test, a frame-rate run):
/// a static method <c>int Run(string[] args)</c> on a class marked with this attribute.
/// It prints its own figures, ratios against a floor or peer measured in the same run.
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class FigureAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}

public static class Program
{
    // `--figure NAME [args]` runs one figure; `--list-figures` names them; anything else goes to BenchmarkDotNet.
    public static int Main(string[] args)
    {
        var figures = typeof(Program).Assembly.GetTypes()
            .Select(t => (type: t, attr: t.GetCustomAttribute<FigureAttribute>()))
            .Where(x => x.attr != null)
            .ToDictionary(x => x.attr!.Name, x => x.type);
        if (args.Length > 0 && args[0] == "--list-figures")
        {
            foreach (var name in figures.Keys.Order()) Console.WriteLine(name);
            return 0;
        }
        if (args.Length > 1 && args[0] == "--figure")
        {
            if (!figures.TryGetValue(args[1], out var type))
            {
                Console.Error.WriteLine($"unknown figure '{args[1]}'; known: {string.Join(", ", figures.Keys.Order())}");
                return 2;
            }
            var run = type.GetMethod("Run", BindingFlags.Public | BindingFlags.Static, [typeof(string[])])
                ?? throw new InvalidOperationException($"{type.Name} has no static int Run(string[])");
            return (int)run.Invoke(null, [args[2..]])!;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
