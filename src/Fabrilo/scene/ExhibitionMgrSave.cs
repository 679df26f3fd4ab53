using System.Globalization;
using Fabrilo;
using Fabrilo.Engine;
using Exb.Cloud;
using Exb.Core;
using Exb.Library;

namespace Exb.Scene;

// Writing a scene back to the signed-in user's library.
public partial class ExhibitionMgr
{
    /// <summary>The owner key of the signed-in user, or "" before sign-in.</summary>
    static string OwnKey() => ExhibitionApp.GetExhibitionApp()?.GetUserInfo()?.profile?.sno ?? "";

    /// <summary>
    /// Fields run from year to second, so names sort in time order, and the invariant culture keeps
    /// the digits and calendar the same on every machine.
    /// </summary>
    static string TimeStampName() => DateTime.Now.ToString("yyyy-MM-dd-HH-mm-ss", CultureInfo.InvariantCulture);

    // New items are named after the second they were made in; a second item of the same second gets a number,
    // so that saving twice quickly never overwrites the first.
    static string UniqueName(string folder, string stamp, string extension, Func<string, bool>? taken = null)
    {
        // The bare stamp is tried first, then stamp-1, stamp-2 and so on, until neither the disk
        // nor the optional taken test knows the name. The extension is only used for the file
        // test; the result comes back without it.
        var name = stamp;
        for (var i = 1; File.Exists(utility.GetWritablePath() + folder + name + extension) || taken?.Invoke(name) == true; i++)
            name = stamp + "-" + i.ToString(CultureInfo.InvariantCulture);
        return name;
    }

    /// <summary>The mixed name (owner&amp;scene) of the scene written last, or "".</summary>
    public string mLastSavedScene = "";

    /// <summary>Writes the scene; false, with the reason logged, when nothing was written.</summary>
    public bool SaveSceneToFile(Summary summary, Texture2D? decoration_thumb, string exist_scene_name)
    {
        var own = OwnKey();
        if (string.IsNullOrEmpty(own))
        {
            Log.Error("saving a scene needs a signed-in user");
            return false;
        }
        // Names become file names: one that would leave its folder is refused.
        if (!utility.IsSafeName(own) || (!string.IsNullOrEmpty(exist_scene_name)
            && !(utility.IsSafeName(utility.splitA(exist_scene_name)) && utility.IsSafeName(utility.splitB(exist_scene_name)))))
        {
            Log.Error("Failed to save scene " + exist_scene_name + ": not a name of a library scene");
            return false;
        }
        var reader = AssetReader.GetAssetReader();
        var isNew = string.IsNullOrEmpty(exist_scene_name);
        string name, account;
        SceneInfo record;
        if (isNew)
        {
            if (mSelectedSceneInfo == null)
            {
                Log.Error("no scene is open to save");
                return false;
            }
            account = own;
            var folder = utility.GetResourcesPath(utility.SCENE_DIR, own);
            name = UniqueName(folder, TimeStampName(), ".json", n => reader.GetSceneInfo(n, own) != null);
            record = new SceneInfo();
            record.Clone(mSelectedSceneInfo);
            record.owner = own;
        }
        else
        {
            account = utility.splitA(exist_scene_name);
            name = utility.splitB(exist_scene_name);
            var existing = reader.GetSceneInfo(exist_scene_name);
            if (existing == null)
            {
                Log.Error("Failed to save scene " + exist_scene_name + ": it is not in the library");
                return false;
            }
            record = existing;
        }
        record.summary = new Summary();
        record.summary.Clone(summary);

        // Editing the details of a saved scene from the list changes its summary only: the open scene's camera
        // and background photo belong to the open scene, not to that one.
        var cam = CameraMgr;
        if (isNew) cam?.SaveSceneCamera(record);
        var sceneFolder = utility.GetResourcesPath(utility.SCENE_DIR, account);
        utility.validatePath(utility.GetWritablePath() + sceneFolder);
        if (decoration_thumb != null) utility.saveToFile(sceneFolder + name + utility.SUMMARY_SUFFIX + ".png", decoration_thumb.EncodeToPNG());

        var bg = BackgroundManager.GetBackgroundManager();
        if (isNew && cam?.mType == CameraManager.CameraType.background && mSelectedSceneInfo != null
            && string.IsNullOrEmpty(mSelectedSceneInfo.photo) && bg.mBGTexture is { IsDestroyed: false } photo)
        {
            var photoFolder = utility.GetResourcesPath(utility.PHOTO_DIR, own);
            utility.validatePath(utility.GetWritablePath() + photoFolder);
            var photoName = UniqueName(photoFolder, TimeStampName(), ".png") + ".png";
            utility.saveToFile(photoFolder + photoName, photo.EncodeToPNG());
            foreach (var s in new[] { mSelectedSceneInfo, record })
            {
                s.type = SceneType.background;
                s.photo = photoName;
                s.photo_owner = own;
            }
        }

        if (isNew)
        {
            // The picture first: a picture that could not be written leaves no record that expects it.
            TakeSnapshot(name, null, null, ProductType.Room, 1024, 768, false, null, null, false, out var pictureFailed);
            if (pictureFailed)
            {
                ExbLogger.Log("Failed to save scene " + name);
                return false;
            }
            reader.AddScene(name, record, account);
        }
        else reader.UpdateScene(name, record, account);
        utility.SaveJsonToFile(sceneFolder + name + ".json", record);
        mLastSavedScene = account + "&" + name;
        return true;
    }
}
