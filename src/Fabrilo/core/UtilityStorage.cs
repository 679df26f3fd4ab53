#pragma warning disable CS8981
using Fabrilo.Engine.Net;
using Fabrilo.Engine.Settings;

namespace Exb;

public static partial class utility
{
    /// <summary>Writes a string and saves the store at once. Protected keys (the password) are stored encrypted.</summary>
    public static void SaveLocalStorage(string key, string value)
    {
        if (Option.IsProtectedKey(key)) SettingsStore.SetProtectedString(key, value);
        else SettingsStore.SetString(key, value);
        SettingsStore.Save();
    }

    /// <summary>The stored string, or "" when the key is absent.</summary>
    public static string ReadLocalStorage(string key)
    {
        if (!SettingsStore.HasKey(key)) return "";
        return (Option.IsProtectedKey(key) ? SettingsStore.GetProtectedString(key) : SettingsStore.GetString(key)) ?? "";
    }

    public static void RemoveLocalStorage(string key)
    {
        SettingsStore.DeleteKey(key);
        SettingsStore.Save();
    }

    /// <summary>One web form; fields with an empty key or value are left out, so calls chain without checks.</summary>
    public class FormHelper
    {
        public WebForm mForm = new();

        public FormHelper AddField(string? key, string? value)
        {
            if (!string.IsNullOrEmpty(key) && !string.IsNullOrEmpty(value)) mForm.AddField(key, value);
            return this;
        }

        public FormHelper AddBinaryData(string fieldName, byte[] data, string fileName, string mimeType)
        {
            mForm.AddBinaryData(fieldName, data, fileName, mimeType);
            return this;
        }
    }
}
