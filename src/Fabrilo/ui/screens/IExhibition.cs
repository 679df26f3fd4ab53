using Fabrilo.Engine;

namespace Exb.UI;

/// <summary>
/// The open scene as the scene and product screens see it. The screens may not know the scene manager, so the
/// manager registers itself here when it starts.
/// </summary>
public interface IExhibition
{
    /// <summary>Finds the open scene's manager; the scene installs it.</summary>
    static Func<IExhibition?>? Resolve { get; set; }

    static IExhibition? Current => Resolve?.Invoke();

    /// <summary>The owner key of the signed-in user, or "" before sign-in.</summary>
    string OwnKey { get; }

    string GetCurrentScene();

    SceneInfo? GetCurrentSceneInfo();

    void ResetSceneSummary();

    void LoadScene(string scene_name, string account, bool keep_decorations);

    /// <summary>Writes a scene to the own library; false (with a logged reason) when nothing was written.</summary>
    bool SaveSceneToFile(Summary summary, Texture2D? decoration_thumb, string exist_scene_name);

    void ReplaceDecoration(string mixed_name);
}
