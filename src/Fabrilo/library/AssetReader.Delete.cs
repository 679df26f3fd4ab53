using Exb.Core;
using Fabrilo.Engine;

namespace Exb.Library;

// Deleting a fabric: one operation for every screen that offers it.
public partial class AssetReader
{
    /// <summary>
    /// The files that make up fabric <paramref name="name"/> in its library's Texture folder, relative to the
    /// data folder: its record, picture and tiled picture with their thumbnails, and the JPEG thumbnail made for
    /// downloaded fabrics.
    /// </summary>
    public static List<string> TextureFiles(string name, string owner, TextureInfo? info)
    {
        var folder = utility.GetResourcesPath(utility.TEXTURE_DIR, owner);
        var files = new List<string> { name + ".png", name + "_tb.png", name + "_tb.jpg", name + "_proc.png", name + "_proc_tb.png" };
        foreach (var pic in new[] { info?.picture, info?.picture_proc })
        {
            if (string.IsNullOrEmpty(pic) || !utility.IsSafeName(pic)) continue;
            files.Add(pic);
            files.Add(utility.GetThumbnailName(pic));
        }
        // The record goes last: a picture that cannot be deleted leaves a fabric that is still whole.
        files.Add(name + ".json");
        return files.Distinct().Select(f => folder + f).ToList();
    }

    /// <summary>
    /// Deletes a fabric of <paramref name="owner"/>'s library: every file of it, its cached pictures and its record;
    /// the cloud copies of the files are queued for deletion. The caller decides whose fabrics may go (the
    /// signed-in user's own). False for an unknown fabric, a name that is no file name, or a file that cannot be
    /// deleted (the record then stays).
    /// </summary>
    public bool DeleteOwnTexture(string name, string owner)
    {
        if (!utility.IsSafeName(name) || !utility.IsSafeName(owner)) return false;
        var info = GetTextureInfo(name, owner);
        if (info == null) return false;
        var keys = new List<string>();
        foreach (var file in TextureFiles(name, owner, info))
        {
            ForgetCachedTexture(file);
            var full = mWritablePath + file;
            keys.Add(owner + "/" + file[(utility.USER_DIR.Length + owner.Length + 1)..]);
            try
            {
                utility.DeleteFileAbs(full);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Exception(e, "Failed to delete " + file);
                ExbLogger.Log("Failed to delete " + name);
                // What is already gone from the disk is gone from the cloud too; the rest stays as it is.
                utility.QueueRemoteDeletions(owner, keys.SkipLast(1));
                return false;
            }
        }
        RemoveTexureInfo(name, owner);
        utility.QueueRemoteDeletions(owner, keys);
        Log.Info("fabric " + owner + "&" + name + " deleted");
        return true;
    }

    /// <summary>
    /// Forgets the cached picture of <paramref name="key"/> (relative to the data folder) so the next read takes the
    /// file as it is now. The texture itself is left to the parts that may still wear it.
    /// </summary>
    public void ForgetCachedTexture(string key) => mTextureCache.Remove(key);
}
