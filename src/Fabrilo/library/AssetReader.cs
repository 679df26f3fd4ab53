using Fabrilo.Engine;

namespace Exb;

/// <summary>
/// The asset manager: one component on a kept node named "AssetReader". This file holds the language lookup
/// the panels need; the libraries, loaders and caches live beside it.
/// </summary>
public partial class AssetReader : Component
{
    static AssetReader? mAssetReader;

    /// <summary>The writable data folder, ending in "/".</summary>
    public static string mWritablePath = utility.GetWritablePath();

    /// <summary>Language texts by string id, filled when the language table is loaded.</summary>
    public Dictionary<string, string> mLanguageTable = new();

    public static AssetReader GetAssetReader()
    {
        if (mAssetReader is { IsDestroyed: false }) return mAssetReader;
        var node = new Node("AssetReader");
        Node.DontDestroyOnLoad(node);
        mAssetReader = node.AddComponent<AssetReader>();
        return mAssetReader;
    }

    /// <summary>The text for <paramref name="id"/>; an unknown id gives "" and tells the user which id is missing.</summary>
    public string GetLocalString(string id)
    {
        if (mLanguageTable.TryGetValue(id, out var text)) return text;
        ExbLogger.Log("GetLocalString Failed! id=" + id);
        return "";
    }
}
