namespace Fabrilo.Engine;

/// <summary>Where the engine keeps writable data, settings and logs. Set once at start-up from the command line.</summary>
public static class EnginePaths
{
    static string? _dataDir, _configDir, _shippedDataDir;

    /// <summary>Writable data folder: --data-dir, else $XDG_DATA_HOME/Fabrilo, else ~/.local/share/Fabrilo.</summary>
    public static string DataDir
    {
        get => _dataDir ??= Path.Combine(XdgDir("XDG_DATA_HOME", ".local/share"), "Fabrilo");
        set => _dataDir = Path.GetFullPath(value);
    }

    /// <summary>Settings folder: --config-dir, else $XDG_CONFIG_HOME/Fabrilo, else ~/.config/Fabrilo.</summary>
    public static string ConfigDir
    {
        get => _configDir ??= Path.Combine(XdgDir("XDG_CONFIG_HOME", ".config"), "Fabrilo");
        set => _configDir = Path.GetFullPath(value);
    }

    /// <summary>Read-only data shipped with the program: --shipped-data, else data/ beside the executable.</summary>
    public static string ShippedDataDir
    {
        get => _shippedDataDir ??= Path.Combine(AppContext.BaseDirectory, "data");
        set => _shippedDataDir = Path.GetFullPath(value);
    }

    public static string LogDir => Path.Combine(DataDir, "Logs");

    static string XdgDir(string variable, string fallbackUnderHome)
    {
        var v = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrEmpty(v) && Path.IsPathRooted(v)) return v;
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), fallbackUnderHome);
    }
}
