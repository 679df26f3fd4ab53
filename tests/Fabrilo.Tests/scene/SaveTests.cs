/*
 * Saves scenes through Mgr.SaveSceneToFile, reads the JSON and pictures back from the user's
 * folder, and checks how saved background scenes open again. The last argument picks the path: an
 * empty string writes a new scene from the working copy, while an "owner&name" key puts a new
 * summary on that saved scene. OpenSignedIn prepares the program for the saving tests, and
 * SceneFiles lists what a save left on disk. Tests that put a picture into the shared
 * BackgroundManager take it out again in a finally block.
 */
using System.Numerics;
using Exb;
using Fabrilo.Engine;
using Fabrilo.Engine.Json;
using Exb.Cloud;
using Exb.Scene;

namespace Fabrilo.Tests.scene;

public class SaveTests : SceneTestBase
{
    const string Own = "u7";

    string SceneFolder => W + $"User/{Own}/Scene/";
    string PhotoFolder => W + $"User/{Own}/Photo/";

    /// <summary>
    /// The user has to be signed in before a save, because the save writes under that user's key.
    /// SavingWithoutASignedInUser leaves out the middle step and gets no scene written.
    /// </summary>
    void OpenSignedIn()
    {
        Start();
        SignIn(Own, "Scene");
        Open("Bedroom01");
    }

    /// <summary>
    /// Calls differ in nothing but the number, so the number read back from a file tells which save
    /// wrote it.
    /// </summary>
    static Summary Details(string number) => new() { number = number, length = 2.4f, jiazi_model = "F2" };

    /// <summary>
    /// A folder that was never created counts as holding no files, since Directory.GetFiles would
    /// throw on it. The names come back without their folder and sorted as text, so a test that
    /// needs the order of saving has to sort again.
    /// </summary>
    string[] SceneFiles(string pattern) => Directory.Exists(SceneFolder)
        ? Directory.GetFiles(SceneFolder, pattern).Select(Path.GetFileName).Order().ToArray()!
        : [];

    [Fact]
    public void NewScene_IsWrittenUnderTheOwnKey_WithTheWorkingCopyCameraAndSummary_AndAnotherSaveMakesAnother()
    {
        OpenSignedIn();
        // Changes the working copy alone, so finding F4 in the file proves that a new scene is
        // written from the working copy and not from the library's Bedroom01.
        Mgr.GetCurrentSceneInfo()!.decorations![0].mat![0].texture = "F4";
        Mgr.ToggleModelViewType(CameraManager.CameraType.observe);
        mHost.Step();
        var thumb = new Texture2D(8, 8, TextureFormat.RGBA32, false);

        Mgr.SaveSceneToFile(Details("A-1"), thumb, "");
        Mgr.SaveSceneToFile(Details("A-2"), null, "");

        var jsons = SceneFiles("*.json");
        Assert.Equal(2, jsons.Length);
        Assert.All(jsons, f => Assert.Matches(@"^\d{4}-\d\d-\d\d-\d\d-\d\d-\d\d(-\d+)?\.json$", f));
        // within one second the second save gets a number after the time
        jsons = jsons.OrderBy(f => f.Length).ThenBy(f => f, StringComparer.Ordinal).ToArray();
        // The numbered name is the longer one, so sorting by length puts the first save in front.
        // If the second save falls into a later second, both names are equally long and ordinal
        // order of the digits is order of time.
        var first = Path.GetFileNameWithoutExtension(jsons[0]);
        // The second save was given null for its picture, so there is one picture, named after the
        // first scene.
        Assert.Equal([first + "_summary.png"], SceneFiles("*_summary.png"));

        var saved = utility.LoadJsonFromFile<SceneInfo>(SceneFolder + jsons[0])!;
        Assert.Equal(Own, saved.owner);
        Assert.Equal("A-1", saved.summary!.number);
        Assert.Equal("F4", saved.decorations![0].mat![0].texture);
        Assert.Equal(CameraMgr.mObserveDist, saved.observe_dist);
        Assert.Equal(CameraMgr.mObservePoint, saved.observe_pos);
        // The library's record in memory must match the file, so a save has to update both. The
        // key is the owner, "&" and the file name without its extension.
        Assert.Equal(PlainJson.Serialize(saved), PlainJson.Serialize(Reader.GetSceneInfo(Own + "&" + first)!));
        // the open scene stays what it was
        Assert.Equal("-1&Bedroom01", Mgr.GetCurrentScene());
        // The new owner goes into the saved record, not into the working copy.
        Assert.NotEqual(Own, Mgr.GetCurrentSceneInfo()!.owner);
        Assert.True(Logged("snapshot " + first));
    }

    [Fact]
    public void ExistingScene_TakesTheNewSummaryOnTheLibrarysRecord_NotTheWorkingCopysDecorations()
    {
        // The three fabrics are F1 on disk, so an F4 in the file afterwards could have come from
        // nowhere but the working copy.
        WriteScene("Saved", RoomScene("sofa01", RoomSofa, "F1", "F1", "F1"), Own);
        OpenSignedIn();
        Mgr.GetCurrentSceneInfo()!.decorations![0].mat![0].texture = "F4";

        Mgr.SaveSceneToFile(Details("B-7"), null, Own + "&Saved");

        var saved = utility.LoadJsonFromFile<SceneInfo>(SceneFolder + "Saved.json")!;
        Assert.Equal("B-7", saved.summary!.number);
        Assert.Equal("F1", saved.decorations![0].mat![0].texture);
        Assert.Equal("B-7", Reader.GetSceneInfo(Own + "&Saved")!.summary!.number);
        // The pattern takes in pictures too: updating a scene adds no second JSON, and a null
        // picture adds no summary picture.
        Assert.Equal(["Saved.json"], SceneFiles("*"));
        Assert.False(Logged("snapshot Saved"));
    }

    [Fact]
    public void GalleryPictureInTheBackgroundView_IsWrittenOnce_AndTurnsTheSceneIntoABackgroundScene()
    {
        OpenSignedIn();
        var photo = new Texture2D(6, 4, TextureFormat.RGBA32, false);
        BackgroundManager.GetBackgroundManager().Set2DBackground(photo);
        try
        {
            Mgr.ToggleModelViewType(CameraManager.CameraType.background);
            Mgr.SaveSceneToFile(Details("C-1"), null, "");
            Mgr.SaveSceneToFile(Details("C-2"), null, "");

            // Two saves of one background picture must leave a single file. The second save has to
            // reuse the photo written by the first, and both scenes then name it.
            var photos = Directory.GetFiles(PhotoFolder, "*.png");
            var name = Path.GetFileName(Assert.Single(photos));
            var working = Mgr.GetCurrentSceneInfo()!;
            // Here the working copy itself changes: it becomes a background scene that points at
            // the written photo under the signed-in user.
            Assert.Equal((SceneType.background, name, Own), (working.type, working.photo, working.photo_owner));
            foreach (var json in SceneFiles("*.json"))
            {
                var saved = utility.LoadJsonFromFile<SceneInfo>(SceneFolder + json)!;
                Assert.Equal((SceneType.background, name, Own), (saved.type, saved.photo, saved.photo_owner));
            }
            Assert.Equal((6, 4), (Texture2D.DecodeImage(File.ReadAllBytes(photos[0]))!.Width, 4));
        }
        finally
        {
            // The manager is reached through a static call, so a picture left in it could carry
            // over into a later test, even after a failed assertion.
            BackgroundManager.GetBackgroundManager().Set2DBackground(null);
        }
    }

    [Fact]
    public void SavedBackgroundScene_OpensInTheBackgroundView_WithItsPhotoAndCamera()
    {
        var scene = RoomScene(Guid1, TemplateSofa, "F1", "F2", "F3");
        scene.type = SceneType.background;
        scene.photo = "wall.png";
        scene.photo_owner = Sys;
        scene.observe_pos = new Vector3(0.5f, 0.3f, 1);
        scene.observe_dist = 3;
        scene.camera_rot = new Vector3(10, 20, 0);
        // The photo has to lie under the user named in photo_owner. Its width of 16 is what the
        // test later looks for in the loaded background texture.
        WriteFile(W + $"User/{Sys}/Photo/wall.png", Png(16, 9));
        WriteScene("Wall", scene);
        Start();
        Open("Wall");
        try
        {
            Assert.Equal(CameraManager.CameraType.background, CameraMgr.GetCameraType());
            Assert.Equal(16, BackgroundManager.GetBackgroundManager().mBGTexture!.Width);
            // The background view shows the picture's plane and hides both the panorama and the
            // environment.
            Assert.True(BackgroundManager.GetBackgroundManager().mPlane!.ActiveSelf);
            Assert.False(RoomNode("Pano").ActiveSelf);
            Assert.False(RoomNode("Environment").ActiveSelf);
            Assert.Equal(new Vector3(0.5f, 0.3f, 1), CameraMgr.mObservePoint);
            Assert.Equal(3, CameraMgr.mObserveDist);
            Assert.Equal(CameraClearFlags.SolidColor, MainCamera.ClearFlags);
        }
        finally
        {
            BackgroundManager.GetBackgroundManager().Set2DBackground(null);
        }
    }

    [Fact]
    public void BackgroundSceneWhosePhotoIsMissing_StillOpens_InThePanoramaView()
    {
        var scene = RoomScene("sofa01", RoomSofa, "F1");
        scene.type = SceneType.background;
        scene.photo = "gone.png";
        scene.photo_owner = Sys;
        WriteScene("NoPhoto", scene);
        Start();
        Open("NoPhoto");
        // The record still says background, but without a picture the view falls back to the
        // panorama and the load finishes.
        Assert.Equal(CameraManager.CameraType.pano, CameraMgr.GetCameraType());
        Assert.False(Mgr.IsLoading);
    }

    /// <summary>
    /// The key is split into owner and name, and both parts are covered: the first case climbs out
    /// through the name, the second through the owner, and the third has an owner but an empty
    /// name.
    /// </summary>
    [Theory]
    [InlineData("u7&../../escape")]
    [InlineData("../x&Saved")]
    [InlineData("u7&")]
    public void AnExistingSceneNameThatLeavesItsFolder_IsRefused(string name)
    {
        OpenSignedIn();
        Mgr.SaveSceneToFile(Details("E"), null, name);
        Assert.True(Logged("Failed to save scene " + name));
        // A refused key must not turn into a new scene either, so the folder has to stay empty or
        // not exist.
        Assert.Empty(SceneFiles("*"));
        Assert.False(File.Exists(W + "escape.json"));
    }

    [Fact]
    public void SavingWithoutASignedInUser_WritesNothing()
    {
        Start();
        Open("Bedroom01");
        Mgr.SaveSceneToFile(Details("D"), null, "");
        Assert.True(Logged("saving a scene needs a signed-in user"));
        Assert.False(Directory.Exists(W + "User/" + "/Scene"));
    }
}
