namespace Fabrilo.Engine.Platform;

/// <summary>The user's own folders as the desktop names them (XDG user directories).</summary>
public static class UserFolders
{
    /// <summary>
    /// The pictures folder: $XDG_PICTURES_DIR, else its line in user-dirs.dirs below $XDG_CONFIG_HOME (or
    /// ~/.config), else ~/Pictures. The folder may not exist yet.
    /// </summary>
    public static string Pictures() => Pictures(Environment.GetEnvironmentVariable, ReadOrNull);

    /// <summary>The same, from the given environment and file reader (for tests).</summary>
    public static string Pictures(Func<string, string?> env, Func<string, string?> readFile)
    {
        var home = env("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var direct = env("XDG_PICTURES_DIR");
        if (!string.IsNullOrWhiteSpace(direct)) return Expand(direct.Trim(), home);
        var config = env("XDG_CONFIG_HOME");
        if (string.IsNullOrWhiteSpace(config) || !Path.IsPathRooted(config)) config = Path.Combine(home, ".config");
        if (readFile(Path.Combine(config, "user-dirs.dirs")) is { } text && FromUserDirs(text, "XDG_PICTURES_DIR", home) is { } named)
            return named;
        return Path.Combine(home, "Pictures");
    }

    // The file holds shell-style lines KEY="$HOME/Sub" or KEY="/abs"; nothing else is expanded.
    static string? FromUserDirs(string text, string key, string home)
    {
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (line.StartsWith('#') || !line.StartsWith(key + "=", StringComparison.Ordinal)) continue;
            var value = line[(key.Length + 1)..].Trim();
            if (value.Length >= 2 && value[0] == '"' && value[^1] == '"') value = value[1..^1];
            var path = Expand(value, home);
            // "$HOME/" alone means the desktop has no pictures folder; a relative path is not a place.
            if (!Path.IsPathRooted(path) || Path.TrimEndingDirectorySeparator(path) == Path.TrimEndingDirectorySeparator(home)) return null;
            return path;
        }
        return null;
    }

    static string Expand(string value, string home)
    {
        if (value == "$HOME") return home;
        if (value.StartsWith("$HOME/", StringComparison.Ordinal)) return Path.Combine(home, value[6..]);
        if (value == "~") return home;
        if (value.StartsWith("~/", StringComparison.Ordinal)) return Path.Combine(home, value[2..]);
        return value;
    }

    static string? ReadOrNull(string path)
    {
        try { return File.Exists(path) ? File.ReadAllText(path) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }
}
