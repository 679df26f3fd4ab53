/*
 * Sorts the command-line words, in the constructor, into positional words and a list of pending
 * options. The Take methods remove what they match, so EnsureAllTaken can report a leftover as
 * unknown, or Rest can pass the leftovers on. Callers must therefore take the options they know
 * before calling either.
 */
namespace Fabrilo.Server.Admin;

internal sealed class UsageException(string message) : Exception(message);

/// <summary>Command-line words: positional ones, "--name value" options and bare "--flag"s.</summary>
internal sealed class Arguments
{
    /// <summary>
    /// A flag missing from this set would swallow the next word as its value.
    /// </summary>
    private static readonly HashSet<string> Flags = ["--external"];
    private readonly List<(string name, string? value)> mOptions = [];

    public Arguments(string[] args)
    {
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal))
            {
                Positional.Add(arg);
            }
            else if (Flags.Contains(arg) || arg.Contains('='))
            {
                // A "--name=value" word is kept whole, so Take("--name") does not find it; Rest
                // hands it on unchanged.
                mOptions.Add((arg, null));
            }
            else
            {
                if (i + 1 >= args.Length) throw new UsageException($"{arg} needs a value");
                mOptions.Add((arg, args[++i]));
            }
        }
        // Taken here, so "--data DIR" is gone before Rest or EnsureAllTaken looks.
        DataDir = Take("--data") ?? DefaultDataDir();
    }

    public List<string> Positional { get; } = [];

    public string DataDir { get; }

    /// <summary>
    /// The last one wins: "--authority 1 --authority 2" gives "2", and both are removed.
    /// </summary>
    public string? Take(string name) => TakeAll(name).LastOrDefault();

    public List<string> TakeAll(string name)
    {
        var values = mOptions.Where(o => o.name == name && o.value != null).Select(o => o.value!).ToList();
        mOptions.RemoveAll(o => o.name == name);
        return values;
    }

    public bool TakeFlag(string name) => mOptions.RemoveAll(o => o.name == name) > 0;

    public int TakeInt(string name, int fallback)
    {
        var text = Take(name);
        if (text == null) return fallback;
        return int.TryParse(text, out var n) && n >= 0 ? n : throw new UsageException($"{name} needs a whole number of 0 or more, not '{text}'");
    }

    /// <summary>The options nobody took, for the web host (Kestrel settings, say).</summary>
    public string[] Rest() => mOptions.SelectMany(o => o.value == null ? new[] { o.name } : [o.name, o.value]).ToArray();

    public void EnsureAllTaken()
    {
        if (mOptions.Count > 0) throw new UsageException($"unknown option {mOptions[0].name}");
    }

    private static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = string.IsNullOrEmpty(xdg)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
            : xdg;
        return Path.Combine(root, "Fabrilo", "server");
    }
}
