using Fabrilo.Engine;

namespace Exb.Library;

// The registry of account libraries: every folder below User/ is one; those of the signed-in account load one
// after another at sign-in.
public partial class AssetReader
{
    public delegate void UserLoadCb();

    readonly Dictionary<string, WorkerOperation<UserAssets.Listing>> mListings = new();

    /// <summary>
    /// Which libraries on the device the signed-in account may see; the application controller installs it.
    /// Several accounts can sign in on one machine one after another, and one account's own library is not
    /// the next one's business. None: every library (a program without sign-in).
    /// </summary>
    public static Predicate<string>? mSessionLibrary;

    // Counts the sign-offs: a load started before one never registers its library afterwards.
    int mLoadGeneration;

    /// <summary>Loads every account library of the signed-in account on the device, then starts the exhibition scene.</summary>
    public void LoadAllUserAssets()
    {
        var users = SessionUsers();
        // Even with no library at all the start goes on, rather than leaving the loading panel up for ever.
        if (users.Length == 0) Log.Warning("no account library below " + mWritablePath + utility.USER_DIR);
        // A listing made early for a library this account does not load would be stale by the time it does.
        foreach (var early in mListings.Keys.Except(users).ToList()) mListings.Remove(early);
        PrefetchListings(users);
        LoadUserIteration(users, 0);
    }

    string[] ListUsers()
    {
        var root = mWritablePath + utility.USER_DIR;
        try
        {
            return Directory.Exists(root) ? utility.GetDirectoryNameList(root, true) : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("cannot list the account libraries in " + root + ": " + e.Message);
            return [];
        }
    }

    /// <summary>
    /// Lists the folders of the libraries to load in the background, so that the sign-in finds them ready.
    /// The launcher calls it once the shipped data is in place; nothing else writes below User/ before a sign-in.
    /// </summary>
    public void PrefetchLibraries() => PrefetchListings(SessionUsers());

    string[] SessionUsers()
    {
        var users = ListUsers();
        var may = mSessionLibrary;
        return may == null ? users : users.Where(u => may(u)).ToArray();
    }

    // Libraries load one after another, but their folders are listed in the background, all at once and early,
    // so that a library of many thousand files neither stalls a frame nor keeps the next one waiting.
    void PrefetchListings(string[] users)
    {
        foreach (var user in users)
            if (!mUserAssetLib.ContainsKey(user) && !mListings.ContainsKey(user)) mListings[user] = NewLibrary(user).StartListing();
    }

    UserAssets NewLibrary(string account)
    {
        var lib = new UserAssets();
        lib.SetPath(account, mWritablePathWithFilePrefix, mWritablePath);
        return lib;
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
        // A listing is used once, by the load it was made for; a later load lists the folders again.
        mListings.Remove(account, out var listing);
        if (mUserAssetLib.ContainsKey(account))
        {
            Log.Debug("user " + account + "is exist");
            cb?.Invoke();
            return;
        }
        var lib = NewLibrary(account);
        var generation = mLoadGeneration;
        lib.Init(account, () =>
        {
            if (generation != mLoadGeneration)
            {
                Log.Debug("library " + account + " finished loading after a sign-off: dropped");
                return;
            }
            mUserAssetLib[account] = lib;
            cb?.Invoke();
        }, listing);
    }

    /// <summary>Forgets the library; its cached textures stay.</summary>
    public void UnLoadUser(string account)
    {
        if (account != null) mUserAssetLib.Remove(account);
    }

    /// <summary>Forgets every library and drops the loads under way (signing off); cached textures stay.</summary>
    public void UnLoadAllUsers()
    {
        mLoadGeneration++;
        mUserAssetLib.Clear();
        mListings.Clear();
    }
}
