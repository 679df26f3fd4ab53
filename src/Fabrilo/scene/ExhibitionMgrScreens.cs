/*
 * Lets screens use the open scene through IExhibition, forwarding to the class's own members and
 * turning file errors into a false result.
 */
using Fabrilo.Engine;
using Exb.UI;

namespace Exb.Scene;

// The open scene as the scene and product screens reach it.
public partial class ExhibitionMgr : IExhibition
{
    string IExhibition.OwnKey => OwnKey();

    bool IExhibition.SaveSceneToFile(Summary summary, Texture2D? decoration_thumb, string exist_scene_name)
    {
        try
        {
            return SaveSceneToFile(summary, decoration_thumb, exist_scene_name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // mLastSavedScene keeps its earlier value here, since it is set only after the last
            // write; other exception types still reach the caller.
            Log.Error("Failed to save scene: " + e.Message);
            return false;
        }
    }
}
