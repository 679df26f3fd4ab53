/*
 * Runs the validate.js script under Node on one package and returns its error count with the full
 * output. Validate finds the script's folder, installs the npm module if it is absent, and then
 * starts the script. A failed install or script run throws, whereas errors in the package are only
 * counted, so the caller has to assert on them.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Fabrilo.Engine.Tests.Assets;

/// <summary>The Khronos validator (npm "gltf-validator", installed beside this file's folder on first use).</summary>
public static class GltfValidator
{
    /// <summary>
    /// Guards the check and the install together, so tests running in parallel do not start npm
    /// twice in one folder.
    /// </summary>
    static readonly object Gate = new();

    static string Folder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "gltf-validator");
            // Requiring package.json passes over a folder that merely has the same name.
            if (File.Exists(Path.Combine(candidate, "package.json"))) return candidate;
        }
        throw new InvalidOperationException("gltf-validator folder not found above " + AppContext.BaseDirectory);
    }

    static (int code, string output) Run(string file, string args, string cwd)
    {
        var psi = new ProcessStartInfo(file, args) { WorkingDirectory = cwd, RedirectStandardOutput = true, RedirectStandardError = true };
        using var p = Process.Start(psi)!;
        // Both pipes are read during the wait, as a full one would block the child.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        p.WaitForExit(180_000);
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>The validator's report on a package: error count and the whole report as text.</summary>
    public static (int errors, string report) Validate(string glbPath)
    {
        var folder = Folder();
        lock (Gate)
        {
            if (!Directory.Exists(Path.Combine(folder, "node_modules", "gltf-validator")))
            {
                var (code, output) = Run("npm", "install --no-audit --no-fund", folder);
                if (code != 0) throw new InvalidOperationException("npm install failed: " + output);
            }
        }
        var (rc, text) = Run("node", $"validate.js \"{glbPath}\"", folder);
        if (rc != 0) throw new InvalidOperationException("validator failed: " + text);
        // One file gives one report line; taking the last line skips text printed before it.
        using var doc = JsonDocument.Parse(text.Trim().Split('\n').Last());
        return (doc.RootElement.GetProperty("errors").GetInt32(), text);
    }
}
