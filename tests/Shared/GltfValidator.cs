using System.Diagnostics;
using System.Text.Json;

namespace Fabrilo.TestSupport;

/// <summary>One package's report from the Khronos glTF validator.</summary>
public sealed record GltfReport(string File, int Errors, int Warnings, IReadOnlyList<string> Messages)
{
    public override string ToString() => $"{File}: {Errors} errors, {Warnings} warnings; " + string.Join("; ", Messages);
}

/// <summary>
/// The Khronos glTF validator (npm "gltf-validator" in tests/Shared/gltf-validator, installed there on first use).
/// It needs Node.js and npm; without them <see cref="Unavailable"/> says why and the tests that need it are skipped.
/// </summary>
public static class GltfValidator
{
    static readonly Lazy<string?> Missing = new(FindMissing);

    /// <summary>Why the validator cannot run here, or null when it can.</summary>
    public static string? Unavailable => Missing.Value;

    static string Folder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tests", "Shared", "gltf-validator");
            if (File.Exists(Path.Combine(candidate, "package.json"))) return candidate;
        }
        throw new InvalidOperationException("tests/Shared/gltf-validator not found above " + AppContext.BaseDirectory);
    }

    static string? FindMissing()
    {
        foreach (var tool in new[] { "node", "npm" })
            if (!Run(tool, "--version", Path.GetTempPath(), out _))
                return $"{tool} is not installed, so the glTF validator cannot run";
        return null;
    }

    /// <summary>The validator's reports on the packages, in the order given.</summary>
    public static IReadOnlyList<GltfReport> Validate(IReadOnlyList<string> files)
    {
        if (Unavailable is { } why) throw new InvalidOperationException(why);
        var folder = Folder();
        Install(folder);
        var ok = Run("node", "validate.js " + string.Join(' ', files.Select(f => "\"" + f + "\"")), folder, out var output);
        var reports = output.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Where(l => l.StartsWith('{'))
            .Select(l => JsonDocument.Parse(l).RootElement)
            .Select(r => new GltfReport(r.GetProperty("file").GetString()!, r.GetProperty("errors").GetInt32(),
                r.GetProperty("warnings").GetInt32(), r.GetProperty("messages").EnumerateArray().Select(m => m.GetString()!).ToList()))
            .ToList();
        if (!ok && reports.Count != files.Count) throw new InvalidOperationException("the validator failed: " + output);
        return reports;
    }

    public static GltfReport Validate(string file) => Validate([file])[0];

    // Two test projects may start it at once: a lock file beside the package keeps the install to one of them.
    static void Install(string folder)
    {
        if (Directory.Exists(Path.Combine(folder, "node_modules", "gltf-validator"))) return;
        using var gate = Lock(Path.Combine(folder, ".install.lock"));
        if (Directory.Exists(Path.Combine(folder, "node_modules", "gltf-validator"))) return;
        if (!Run("npm", "ci --no-audit --no-fund", folder, out var log))
            throw new InvalidOperationException("npm ci failed: " + log);
    }

    static FileStream Lock(string path)
    {
        for (var attempt = 0; ; attempt++)
        {
            try { return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.DeleteOnClose); }
            catch (IOException) when (attempt < 600) { Thread.Sleep(500); }
        }
    }

    static bool Run(string file, string args, string dir, out string output)
    {
        try
        {
            var psi = new ProcessStartInfo(file, args) { WorkingDirectory = dir, RedirectStandardOutput = true, RedirectStandardError = true };
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            p.WaitForExit();
            output = stdout.Result + stderr.Result;
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            output = e.Message;
            return false;
        }
    }
}

/// <summary>A fact that needs the glTF validator; skipped with the reason when Node.js or npm is missing.</summary>
public sealed class GltfValidatorFactAttribute : FactAttribute
{
    public GltfValidatorFactAttribute()
    {
        if (GltfValidator.Unavailable is { } why) Skip = why;
    }
}
