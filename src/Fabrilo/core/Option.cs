using Fabrilo.Engine.Settings;

namespace Exb;

/// <summary>The user's choices and the other keys the app keeps in the settings store.</summary>
public static class Option
{
    public const string KEY_ACCOUNT = "account";
    public const string KEY_PASSWORD = "password";
    public const string KEY_SHOW_SYS_CLOTH = "Vok_SystemOp_show_sys_cloth";
    public const string KEY_NOTIFICATION_PREFIX = "ntf_id_";
    public const string KEY_STORAGE_PERMISSION = "STORAGE_PERMISSION";
    public const string KEY_AUDIO = "audio";
    public const string KEY_DOWNLOADED_PREFIX = "downloaded_libraries_";

    /// <summary>Keys whose values never sit in the store as plain text.</summary>
    public static bool IsProtectedKey(string key) => key == KEY_PASSWORD;

    /// <summary>Absent counts as shown; any text but exactly "true" counts as hidden.</summary>
    public static bool IsShowSysCloth() => !SettingsStore.HasKey(KEY_SHOW_SYS_CLOTH) || SettingsStore.GetString(KEY_SHOW_SYS_CLOTH) == "true";

    /// <summary>Does not save the store; the next save takes it along.</summary>
    public static void SetSysClothVisible(bool visible) => SettingsStore.SetString(KEY_SHOW_SYS_CLOTH, visible ? "true" : "false");

    public static string GetAccount() => utility.ReadLocalStorage(KEY_ACCOUNT);

    public static string GetPassword() => utility.ReadLocalStorage(KEY_PASSWORD);

    /// <summary>Remembers the last successful sign-in; the password is encrypted by the store.</summary>
    public static void SetSignIn(string account, string password)
    {
        utility.SaveLocalStorage(KEY_ACCOUNT, account);
        utility.SaveLocalStorage(KEY_PASSWORD, password);
    }

    public static string GetNotificationText(string notificationId) => utility.ReadLocalStorage(KEY_NOTIFICATION_PREFIX + notificationId);

    public static void SetNotificationText(string notificationId, string text) => utility.SaveLocalStorage(KEY_NOTIFICATION_PREFIX + notificationId, text);

    /// <summary>Owner keys of the other accounts' libraries that the account <paramref name="sno"/> downloaded on this device.</summary>
    public static IReadOnlyList<string> GetDownloadedLibraries(string sno) =>
        string.IsNullOrEmpty(sno) ? [] : utility.ReadLocalStorage(KEY_DOWNLOADED_PREFIX + sno).Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>Remembers that <paramref name="sno"/> downloaded the library <paramref name="owner"/>; owner keys hold no line breaks.</summary>
    public static void AddDownloadedLibrary(string sno, string owner)
    {
        if (string.IsNullOrEmpty(sno) || string.IsNullOrEmpty(owner) || owner.Contains('\n')) return;
        var known = GetDownloadedLibraries(sno);
        if (known.Contains(owner)) return;
        utility.SaveLocalStorage(KEY_DOWNLOADED_PREFIX + sno, string.Join('\n', known.Append(owner)));
    }

    /// <summary>-1 until the storage permission has been asked for.</summary>
    public static int GetStoragePermission() => SettingsStore.HasKey(KEY_STORAGE_PERMISSION) ? SettingsStore.GetInt(KEY_STORAGE_PERMISSION) : -1;

    public static int GetAudio() => SettingsStore.HasKey(KEY_AUDIO) ? SettingsStore.GetInt(KEY_AUDIO) : 0;
}
