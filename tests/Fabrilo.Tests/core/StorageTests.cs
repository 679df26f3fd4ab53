/*
 * Checks the settings kept through Option and the local storage helpers of utility: their
 * defaults, the exact text stored, and which writes reach the disk. The constructor points
 * EnginePaths.ConfigDir at a new folder and reloads the store, so a test starts with no keys.
 * Reopen reloads from the same folder, which drops unsaved values and so tells a saved write from
 * one held in memory.
 */
using Exb;
using Fabrilo.Engine;
using Fabrilo.Engine.Settings;

namespace Fabrilo.Tests.core;

[Collection(DataFolderCollection.Name)]
public class StorageTests
{
    readonly string mConfig;

    // Each test gets an empty settings store of its own.
    public StorageTests(DataFolderFixture data)
    {
        mConfig = Path.Combine(data.Root, "config-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(mConfig);
        // Must be set before Reload, which would otherwise read the settings of the previous
        // folder.
        EnginePaths.ConfigDir = mConfig;
        SettingsStore.Reload();
    }

    static void Reopen() => SettingsStore.Reload();

    /// <summary>
    /// The comparison is exact and case-sensitive; null stands for a key that was not written,
    /// which differs from a stored empty text.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("true", true)]
    [InlineData("True", false)]
    [InlineData("TRUE", false)]
    [InlineData("false", false)]
    [InlineData("", false)]
    [InlineData("yes", false)]
    public void ShowSysCloth_AbsentOrExactlyTrueShows(string? stored, bool shown)
    {
        if (stored != null) SettingsStore.SetString(Option.KEY_SHOW_SYS_CLOTH, stored);
        Assert.Equal(shown, Option.IsShowSysCloth());
    }

    [Fact]
    public void SetSysClothVisible_WritesTheTextButDoesNotSave()
    {
        Option.SetSysClothVisible(false);
        Assert.Equal("false", SettingsStore.GetString(Option.KEY_SHOW_SYS_CLOTH));
        Assert.False(Option.IsShowSysCloth());
        Reopen();
        Assert.True(Option.IsShowSysCloth()); // never saved, so absent again
        Option.SetSysClothVisible(true);
        Assert.Equal("true", SettingsStore.GetString(Option.KEY_SHOW_SYS_CLOTH));
    }

    [Fact]
    public void LocalStorage_SavesAtOnceAndReadsEmptyWhenAbsent()
    {
        Assert.Equal("", utility.ReadLocalStorage("ntf_id_42"));
        // Saves by itself, unlike SetSysClothVisible, so the value survives Reopen; the removal
        // below is saved in the same way.
        utility.SaveLocalStorage("ntf_id_42", "新品到店");
        Reopen();
        Assert.Equal("新品到店", utility.ReadLocalStorage("ntf_id_42"));
        utility.RemoveLocalStorage("ntf_id_42");
        Reopen();
        Assert.Equal("", utility.ReadLocalStorage("ntf_id_42"));
    }

    [Fact]
    public void Password_IsNeverStoredAsPlainText()
    {
        const string secret = "Sunflower-2391!";
        utility.SaveLocalStorage(Option.KEY_ACCOUNT, "13800001111");
        utility.SaveLocalStorage(Option.KEY_PASSWORD, secret);
        Reopen();
        Assert.Equal(secret, utility.ReadLocalStorage(Option.KEY_PASSWORD));
        Assert.Equal("13800001111", Option.GetAccount());
        foreach (var file in Directory.GetFiles(mConfig, "*", SearchOption.AllDirectories))
            Assert.DoesNotContain(secret, File.ReadAllText(file));

        // Clearing the sign-in is saved as well: both getters read empty after the reload.
        Option.SetSignIn("", "");
        Reopen();
        Assert.Equal(("", ""), (Option.GetAccount(), Option.GetPassword()));
    }

    [Fact]
    public void StoragePermissionAndAudio_DefaultWhenAbsent()
    {
        // The default -1 keeps an absent permission apart from a stored 0; for audio, absent and 0
        // read the same.
        Assert.Equal(-1, Option.GetStoragePermission());
        Assert.Equal(0, Option.GetAudio());
        SettingsStore.SetInt(Option.KEY_STORAGE_PERMISSION, 1);
        SettingsStore.SetInt(Option.KEY_AUDIO, 1);
        Assert.Equal((1, 1), (Option.GetStoragePermission(), Option.GetAudio()));
    }
}
