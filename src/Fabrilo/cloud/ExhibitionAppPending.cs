using Fabrilo.Engine;
using Exb.Core;
using Exb.Library;

namespace Exb.Cloud;

// The cloud library runs' two events that the controller answers.
public partial class ExhibitionApp
{
    /// <summary>A downloaded picture gets the thumbnail the screens show for it.</summary>
    void OnFileDownloaded(List<string> vParam)
    {
        if (vParam.Count == 0) return;
        var file = utility.GetWritablePath() + utility.USER_DIR + vParam[0];
        var ext = Path.GetExtension(file).ToLowerInvariant();
        if (ext is not (".png" or ".jpg" or ".jpeg") || Path.GetFileNameWithoutExtension(file).EndsWith(utility.THUMBNAIL_SUFFIX, StringComparison.Ordinal)
            || !File.Exists(file)) return;
        var thumbnail = utility.GetThumbnailName(file);
        var bigger = vParam[0].Contains("/" + utility.SCENE_DIR, StringComparison.Ordinal);
        var make = WorkerOperation<bool>.Run(() =>
        {
            utility.createThumbnail(File.ReadAllBytes(file), thumbnail, bigger);
            return true;
        });
        StartTask(LogFailure(make, thumbnail));
    }

    static System.Collections.IEnumerator LogFailure(WorkerOperation<bool> op, string what)
    {
        yield return op;
        if (op.Error != null) Log.Error("thumbnail " + what + " not made: " + op.Error.Message);
    }

    /// <summary>A confirmed or stopped download reloads that library, so its screens show what arrived.</summary>
    void OnResPack(List<string> vParam)
    {
        if (vParam.Count < 2 || vParam[0] != nameof(OSSSyncMgr.Action.Read) || string.IsNullOrEmpty(vParam[1])) return;
        // A run stopped by a sign-off, or one for a library this account does not see, loads nothing.
        if (!MayLoadLibrary(vParam[1]) || mUserInfo.token.Length == 0)
        {
            Log.Debug("library " + vParam[1] + " not reloaded: not one of the signed-in account's");
            return;
        }
        var reader = AssetReader.GetAssetReader();
        reader.UnLoadUser(vParam[1]);
        // The reload shows the loading panel (its loading events): it goes when the library is in.
        reader.LoadUser(vParam[1], () =>
        {
            Log.Info("library " + vParam[1] + " reloaded");
            EventSystem.Instance.PushEvent(Event.CLOSE_LOADING_CINEMATICS);
        });
    }
}
