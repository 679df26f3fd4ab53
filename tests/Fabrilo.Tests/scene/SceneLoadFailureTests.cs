/*
 * Breaks a scene load in one way after another and checks that the program comes back to the state
 * it had before. Prepare turns a label from Failures into a damaged scene record, with any package
 * files the case needs, and the theory loads that record over an open Bedroom01. The remaining
 * tests cover an unreadable photo, a missing default scene at start, and gestures that are enabled
 * twice. Files are written or deleted before StartWithUI, which adds the main scene and its panels
 * to the started program.
 */
using Exb;
using Fabrilo.Engine;
using Exb.Scene;
using Exb.UI;

namespace Fabrilo.Tests.scene;

/// <summary>Every way a scene load can fail ends the load: the loading screen goes, gestures come back on once,
/// the scene open before stays current, and the next load works.</summary>
public class SceneLoadFailureTests : SceneTestBase
{
    UIManager UI => UIManager.GetUIManager()!;

    /// <summary>
    /// A closed panel is expected to be unknown to the UI manager, so null means the loading screen
    /// is gone.
    /// </summary>
    bool LoadingShown => UI.GetUI(PanelID.LoadingCinematics) != null;

    /// <summary>
    /// MainScene is built into the active scene, so the program has to be started first. One step
    /// then lets a frame run before a test uses the panels.
    /// </summary>
    void StartWithUI()
    {
        Start();
        MainScene.Build(Fabrilo.Engine.Engine.Scenes.ActiveScene);
        mHost.Step();
    }

    /// <summary>
    /// Writes into the folder that RoomBytes reads from. A package copied this way gets a new file
    /// name while the scene inside keeps its old one.
    /// </summary>
    static void WriteBytes(string room, byte[] bytes) => WriteFile(W + $"User/{Sys}/Room/Android/{room}", bytes);

    static byte[] RoomBytes => File.ReadAllBytes(W + $"User/{Sys}/Room/Android/{Room}");

    /// <summary>
    /// The labels are also the case labels in Prepare. One added here without a case there leaves
    /// the scene intact, and the theory then fails because "Broken" loads and becomes current.
    /// </summary>
    public static TheoryData<string> Failures => new()
    {
        "room name leaving its folder", "room owner leaving its folder", "empty room name", "missing package",
        "package without the room's scene", "garbage bytes", "package cut in half", "room named like the program's own scene",
    };

    SceneInfo Prepare(string failure)
    {
        var scene = RoomScene("sofa01", RoomSofa, "F1");
        switch (failure)
        {
            // This path leads back to the real package, so the load has to fail because of the
            // name itself and not because a file is missing.
            case "room name leaving its folder": scene.room = "../Android/" + Room; break;
            case "room owner leaving its folder": scene.room_owner = "../" + Sys; break;
            case "empty room name": scene.room = ""; break;
            case "missing package": scene.room = "NoSuchRoom"; break;
            case "package without the room's scene":
                WriteBytes("Renamed", RoomBytes);
                scene.room = "Renamed";
                break;
            case "garbage bytes":
                // A fixed pattern keeps the run repeatable. The cast keeps the low byte: index 8
                // gives 255, and index 9 gives 286, which becomes 30.
                WriteBytes("Garbage", Enumerable.Range(0, 4096).Select(i => (byte)(i * 31 + 7)).ToArray());
                scene.room = "Garbage";
                break;
            case "package cut in half":
                // A package of a room named "Half": its index may still name the scene, the data is gone.
                WriteRoomPackage("Half", roomSofaUdid: "sofa01");
                var whole = File.ReadAllBytes(W + $"User/{Sys}/Room/Android/Half");
                WriteBytes("Half", whole[..(whole.Length / 2)]);
                scene.room = "Half";
                break;
            case "room named like the program's own scene":
                // The name is registered first, so a sound package now carries the name of a scene
                // the engine already knows.
                MainScene.Register();
                WriteBytes(MainScene.NAME, RoomBytes);
                scene.room = MainScene.NAME;
                break;
        }
        return scene;
    }

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_load_ends_the_load_and_leaves_the_open_scene_current(string failure)
    {
        WriteScene("Broken", Prepare(failure));
        StartWithUI();
        // A good scene is opened first as the state to return to. Its record and engine scene are
        // kept by reference, so the checks below notice a reload or a copy, not just a different
        // name.
        Open("Bedroom01");
        var info = Mgr.GetCurrentSceneInfo();
        var active = Fabrilo.Engine.Engine.Scenes.ActiveScene;

        // LoadScene is called directly here, so the test puts up the loading screen itself and the
        // failed load has to take it down.
        UI.ShowLoadingCinematics();
        Mgr.LoadScene("Broken", Def, false);
        StepUntil(() => !Mgr.IsLoading, "the load to end");
        // Extra frames after the load has ended let late work run, such as a second enabling of
        // gestures, before the counts are checked.
        mHost.Step(3);

        Assert.False(LoadingShown, "the loading screen is still up");
        Assert.Equal("-1&Bedroom01", Mgr.GetCurrentScene());
        Assert.Same(info, Mgr.GetCurrentSceneInfo());
        Assert.Same(active, Fabrilo.Engine.Engine.Scenes.ActiveScene);
        // The load switches gestures off and its end switches them on once, so the count is back
        // at 1. A count of 0 would leave the scene without gestures, and 2 would mean they were
        // enabled twice.
        Assert.Equal(1, TouchService.mGestureSwitchCount);
        Assert.Equal(1, Service.GetService()!.GetComponent<GestureRecognizer>()!.HandlerCount("SimpleTap"));

        Open("Bedroom01");
        Assert.Equal(Room, Fabrilo.Engine.Engine.Scenes.ActiveScene.Name);
        Assert.Equal(1, Service.GetService()!.GetComponent<GestureRecognizer>()!.HandlerCount("SimpleTap"));
    }

    [Fact]
    public void An_unreadable_background_photo_opens_the_scene_without_it()
    {
        var scene = RoomScene("sofa01", RoomSofa, "F1");
        scene.type = SceneType.background;
        scene.photo = "bad.jpg";
        scene.photo_owner = Sys;
        // The file exists but its four bytes are no picture, so the load gets past the lookup and
        // fails at decoding.
        WriteFile(W + $"User/{Sys}/Photo/bad.jpg", [1, 2, 3, 4]);
        WriteScene("Photo", scene);
        StartWithUI();

        Open("Photo");
        Assert.Equal("-1&Photo", Mgr.GetCurrentScene());
        Assert.Equal(CameraManager.CameraType.pano, CameraMgr.GetCameraType());
        Assert.False(Mgr.IsLoading);
    }

    [Fact]
    public void A_missing_default_scene_at_start_closes_the_loading_screen_for_the_main_screen()
    {
        File.Delete(W + $"User/{Def}/Scene/Bedroom01.json");
        StartWithUI();
        // The real main screen needs the whole program; a bare panel stands in for it.
        var path = UIManager.PANEL_TEMPLATE_PATH + PanelID.MainUI;
        var had = UITemplates.Has(path);
        if (!had) UITemplates.Register(path, () => Fabrilo.Tests.ui.UiHost.SimplePanel<MainUI>("MainUI"));
        try
        {
            Mgr.Init();
            mHost.Step(3);
            // The main screen has to appear although no scene could be loaded.
            Assert.NotNull(UI.GetUI(PanelID.MainUI));
        }
        finally
        {
            if (!had) UITemplates.Unregister(path);
        }
        Assert.False(LoadingShown);
        Assert.False(Mgr.IsLoading);
        // The log joins owner and name without the "&" that scene keys have.
        Assert.True(Logged("Failed to load scene -1Bedroom01"));
    }

    [Fact]
    public void Enabling_gestures_twice_registers_their_handlers_once()
    {
        Start();
        TouchService.EnableGestures();
        TouchService.EnableGestures();
        var recognizer = Service.GetService()!.GetComponent<GestureRecognizer>()!;
        Assert.Equal(1, recognizer.HandlerCount("SimpleTap"));
        // The counter follows the calls while the handler stays single, so a tap is not handled
        // twice.
        Assert.Equal(2, TouchService.mGestureSwitchCount);
        // One call removes the handler even though gestures were enabled twice before.
        TouchService.DisableGestures();
        Assert.Equal(0, recognizer.HandlerCount("SimpleTap"));
    }
}
