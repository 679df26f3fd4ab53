using System.Diagnostics;

namespace Fabrilo.Engine.UI;

/// <summary>Finds font files: the user's choice first, then fontconfig, then the usual Noto CJK locations.</summary>
internal static class FontLocator
{
    static readonly string[] KnownRegular =
    [
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/noto-cjk/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/google-noto-cjk/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
    ];

    static readonly string[] KnownBold =
    [
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc",
        "/usr/share/fonts/noto-cjk/NotoSansCJK-Bold.ttc",
        "/usr/share/fonts/google-noto-cjk/NotoSansCJK-Bold.ttc",
    ];

    /// <summary>Font files to try in order, each with a face index (-1: pick the Simplified Chinese face).</summary>
    public static IEnumerable<(string path, int index)> Candidates(FontWeight weight)
    {
        var chosen = Font.OverridePath;
        if (string.IsNullOrWhiteSpace(chosen)) chosen = SettingsFont();
        if (string.IsNullOrWhiteSpace(chosen)) chosen = Environment.GetEnvironmentVariable("FABRILO_FONT");
        if (!string.IsNullOrWhiteSpace(chosen))
        {
            // A chosen font serves both weights: the user asked for that face.
            if (File.Exists(chosen)) yield return (chosen, -1);
            else Log.Warning($"the chosen UI font '{chosen}' does not exist; using the system font");
        }
        var style = weight == FontWeight.Bold ? ":weight=bold" : ":weight=regular";
        foreach (var pattern in new[] { "Noto Sans CJK SC" + style, "sans-serif:lang=zh-cn" + style })
        {
            var found = FcMatch(pattern);
            if (found is { } f && IsCjkFont(f, pattern)) yield return f;
        }
        foreach (var p in weight == FontWeight.Bold ? KnownBold : KnownRegular)
            if (File.Exists(p)) yield return (p, -1);
    }

    // fontconfig answers every query with something; a Latin-only answer to a Chinese query is not what we want.
    static bool IsCjkFont((string path, int index) f, string pattern) => pattern.StartsWith("sans-serif", StringComparison.Ordinal) || f.path.Contains("CJK", StringComparison.OrdinalIgnoreCase);

    /// <summary>The settings key that names a font file to use instead of the system font.</summary>
    public const string SettingKey = "ui_font";

    static string SettingsFont()
    {
        try { return Fabrilo.Engine.Settings.SettingsStore.GetString(SettingKey); }
        catch (Exception e)
        {
            Log.Warning($"the '{SettingKey}' setting could not be read: {e.Message}");
            return "";
        }
    }

    static (string path, int index)? FcMatch(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}|%{index}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(5000))
            {
                p.Kill();
                return null;
            }
            if (p.ExitCode != 0) return null;
            var parts = output.Trim().Split('|');
            if (parts.Length < 1 || !File.Exists(parts[0])) return null;
            var index = parts.Length > 1 && int.TryParse(parts[1], out var i) ? i : -1;
            return (parts[0], index);
        }
        catch (Exception)
        {
            // No fontconfig on this machine: the known locations follow.
            return null;
        }
    }
}
