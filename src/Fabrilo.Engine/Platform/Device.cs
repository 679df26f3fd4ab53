using System.Globalization;
using Fabrilo.Engine.Settings;

namespace Fabrilo.Engine.Platform;

/// <summary>The user's language and a stable identifier of this installation.</summary>
public static class Device
{
    /// <summary>Settings-store key under which <see cref="UniqueIdentifier"/> is kept.</summary>
    public const string IdentifierKey = "device_id";

    static readonly object Gate = new();

    /// <summary>The user-interface culture ("zh-CN", "en-US"); from the locale variables when the runtime reports none.</summary>
    public static string CultureName => ResolveCultureName(CultureInfo.CurrentUICulture.Name, Environment.GetEnvironmentVariable);

    /// <summary>Chinese in any script or region (zh, zh-CN, zh-TW, zh-Hans, zh-Hant-HK).</summary>
    public static bool IsChinese => IsChineseCulture(CultureName);

    /// <summary>A random id made on first use and kept in the settings store, so it survives restarts but names no hardware.</summary>
    public static string UniqueIdentifier
    {
        get
        {
            lock (Gate)
            {
                var id = SettingsStore.GetString(IdentifierKey);
                if (id.Length > 0) return id;
                id = Guid.NewGuid().ToString("N");
                SettingsStore.SetString(IdentifierKey, id);
                SettingsStore.Save();
                return id;
            }
        }
    }

    internal static string ResolveCultureName(string uiCultureName, Func<string, string?> environment)
    {
        if (!string.IsNullOrEmpty(uiCultureName)) return uiCultureName;
        // POSIX precedence for message language.
        foreach (var variable in (string[])["LC_ALL", "LC_MESSAGES", "LANG"])
            if (FromLocale(environment(variable)) is { } name) return name;
        return "en";
    }

    /// <summary>"zh_CN.UTF-8" → "zh-CN"; null for "C", "POSIX" and names no culture matches.</summary>
    internal static string? FromLocale(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return null;
        var name = locale.Trim();
        var cut = name.IndexOfAny(['.', '@']);
        if (cut >= 0) name = name[..cut];
        if (name.Length == 0 || name is "C" or "POSIX") return null;
        name = name.Replace('_', '-');
        try
        {
            return CultureInfo.GetCultureInfo(name, predefinedOnly: true).Name;
        }
        catch (CultureNotFoundException)
        {
            return null;
        }
    }

    internal static bool IsChineseCulture(string name) =>
        name.Equals("zh", StringComparison.OrdinalIgnoreCase) || name.StartsWith("zh-", StringComparison.OrdinalIgnoreCase);
}
