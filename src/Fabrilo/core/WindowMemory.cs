using Fabrilo.Engine;
using Fabrilo.Engine.Settings;

namespace Exb.Core;

/// <summary>The window's place, size and maximised state, kept in the settings between runs.</summary>
public static class WindowMemory
{
    public const string KEY = "window_placement";

    public static void Save(WindowPlacement p)
    {
        SettingsStore.SetString(KEY, $"{p.X} {p.Y} {p.Width} {p.Height} {(p.Maximized ? 1 : 0)}");
        SettingsStore.Save();
    }

    /// <summary>The last placement, or null when none was kept or it cannot be read.</summary>
    public static WindowPlacement? Load()
    {
        var parts = SettingsStore.GetString(KEY).Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 5) return null;
        var n = new int[5];
        for (var i = 0; i < 5; i++)
            if (!int.TryParse(parts[i], out n[i])) return null;
        if (n[2] <= 0 || n[3] <= 0) return null;
        return new WindowPlacement(n[0], n[1], n[2], n[3], n[4] == 1);
    }
}
