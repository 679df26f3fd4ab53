using Fabrilo.Engine;

namespace Exb;

// The registry of account libraries: every folder below User/ is one, loaded one after another at sign-in.
public partial class AssetReader
{
    public delegate void UserLoadCb();

    /// <summary>Loads every account library on the device, then starts the exhibition scene.</summary>
    public void LoadAllUserAssets()
    {
        string[] users = [];
        var root = mWritablePath + utility.USER_DIR;
        try
        {
            if (Directory.Exists(root)) users = utility.GetDirectoryNameList(root, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("cannot list the account libraries in " + root + ": " + e.Message);
        }
        // Even with no library at all the start goes on, rather than leaving the loading panel up for ever.
        if (users.Length == 0) Log.Warning("no account library below " + root);
        LoadUserIteration(users, 0);
    }

    public void LoadUserIteration(string[] user_list, int cursor)
    {
        if (cursor >= user_list.Length)
        {
            WakeUpManagers();
            return;
        }
        LoadUser(user_list[cursor], () => LoadUserIteration(user_list, cursor + 1));
    }

    /// <summary>Loads and registers one library; one already registered calls back at once.</summary>
    public void LoadUser(string account, UserLoadCb? cb)
    {
        if (mUserAssetLib.ContainsKey(account))
        {
            Log.Info("user " + account + "is exist");
            cb?.Invoke();
            return;
        }
        var lib = new UserAssets();
        lib.SetPath(account, mWritablePathWithFilePrefix, mWritablePath);
        lib.Init(account, () =>
        {
            mUserAssetLib[account] = lib;
            cb?.Invoke();
        });
    }

    /// <summary>Forgets the library; its cached textures stay.</summary>
    public void UnLoadUser(string account)
    {
        if (account != null) mUserAssetLib.Remove(account);
    }
}
