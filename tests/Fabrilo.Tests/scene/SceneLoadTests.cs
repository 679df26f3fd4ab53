/*
 * Loads scenes frame by frame and checks the nodes, fabrics, camera and gestures they end up with.
 * A load makes its record current at once, but the engine's scene changes some steps later, so
 * tests use Open or StepUntil before they look at nodes. Events and Progress hold what a load
 * reports, from "open" at 0 to "close" at 1. Further tests cover failed loads, where a product is
 * placed, carrying a product over to the next scene, and the view modes.
 */
using System.Numerics;
using Exb;
using Fabrilo.Engine;
using Fabrilo.Engine.Json;
using Exb.Scene;

namespace Fabrilo.Tests.scene;

public class SceneLoadTests : SceneTestBase
{
    [Fact]
    public void DefaultScene_OpensInThePanoramaView_WithGesturesOffWhileLoadingAndTheRecordCurrentAtOnce()
    {
        Start();
        Assert.Equal(0, TouchService.mGestureSwitchCount);
        // Raises the count to 1, because with a count of 0 the switch-off at the start of the load
        // could not be seen.
        TouchService.EnableGestures(); // as after an earlier scene

        Mgr.LoadDefaultScene();
        // No frame has run since the call, so everything up to the wait below is the state right
        // after LoadDefaultScene returns.
        Assert.Equal(0, TouchService.mGestureSwitchCount);
        Assert.Equal("-1&Bedroom01", Mgr.GetCurrentScene());
        Assert.Equal(Room, Mgr.GetCurrentSceneInfo()?.room);
        Assert.NotEqual(Room, Fabrilo.Engine.Engine.Scenes.ActiveScene.Name);
        Assert.Equal(["open"], Events);
        Assert.Equal(0f, Progress[0]);

        StepUntil(() => Events.Contains("close"), "the default scene");
        Assert.Equal(Room, Fabrilo.Engine.Engine.Scenes.ActiveScene.Name);
        Assert.Equal(1, TouchService.mGestureSwitchCount);
        Assert.Equal(1, Service.GetService()!.GetComponent<GestureRecognizer>()!.HandlerCount("SimpleTap"));
        Assert.Equal("close", Events[^1]);
        Assert.Equal(1f, Progress[^1]);
        // Compares each value with the next one. Equal neighbours pass, so 0, 0.5, 0.5, 1 is fine
        // and 0, 0.5, 0.4 is not.
        Assert.True(Progress.Zip(Progress.Skip(1)).All(p => p.First <= p.Second), string.Join(", ", Progress));
        Assert.Equal(CameraManager.CameraType.pano, CameraMgr.GetCameraType());
        Assert.True(RoomNode("Pano").ActiveSelf);
        // The environment still exists in the panorama view but is inactive, and Node.Find does
        // not return it then. The view mode test reaches it through Mgr.mEnvironmentNode instead.
        Assert.Null(Node.Find("Environment"));
        Assert.False(RoomNode("SceneCamera").ActiveSelf);
    }

    [Fact]
    public void LoadedRoom_DressesTheStandingSofa_MakesItPickable_AndOrbitsItsBounds()
    {
        Start();
        Open("Bedroom01");
        var sofa = RoomNode("sofa01");
        // Fabric pictures arrive after the scene has opened, so reading them without this wait
        // could give null.
        StepUntil(() => sofa.Children.All(p => FabricOf(p) != null), "the fabric pictures");

        Assert.Equal(["F1", "F2", "F3"], sofa.Children.Select(FabricOf));
        Assert.Equal(new Vector2(2, 4), MaterialOf(sofa.GetChild(0)).GetTextureScale("_MainTex"));
        Assert.All(sofa.Children, p =>
        {
            Assert.Equal("decoration", p.Tag);
            Assert.Equal("decoration", Layers.LayerToName(p.Layer));
            Assert.NotNull(p.GetComponent<MeshCollider>());
        });
        var product = RoomNode("Decoration");
        Assert.Same(product, Mgr.mDecorationNode);
        // After loading, the camera orbits the middle of the product's bounds. Switching to the
        // background view uses the node's position instead.
        Assert.Equal(utility.GetBounds(product, true).Center, CameraMgr.mObservePoint);
        Assert.Equal(RoomCameraPosition, MainCamera.Transform.Position);
        Assert.Equal(50, MainCamera.FieldOfView);
    }

    [Fact]
    public void UnknownScene_IsLoggedAndChangesNothing()
    {
        Start();
        Open("Bedroom01");
        // Open has already left the count at 1, so this makes it 2. Finding 2 at the end shows
        // that an unknown scene neither switches gestures off nor on.
        TouchService.EnableGestures();
        var info = Mgr.GetCurrentSceneInfo();
        Events.Clear();

        Mgr.LoadScene("NoSuchScene", Def, false);
        mHost.Step(3);

        Assert.True(Logged("Failed to load scene -1NoSuchScene"));
        Assert.Equal("-1&Bedroom01", Mgr.GetCurrentScene());
        Assert.Same(info, Mgr.GetCurrentSceneInfo());
        Assert.Empty(Events);
        Assert.Equal(2, TouchService.mGestureSwitchCount);
    }

    /// <summary>
    /// The first room has no package at all. The second has one that opens but holds no scene of
    /// the room's name. Each stops at a different step and logs a different message.
    /// </summary>
    [Theory]
    [InlineData("NoSuchRoom", "Failed to load ab NoSuchRoom")]
    [InlineData("Renamed", "room scene Renamed could not be loaded")]
    public void RoomThatCannotBeOpened_EndsTheLoad_WithTheOpenSceneAsItWas(string room, string logged)
    {
        // a package whose scene has another name than the room
        WriteRoomPackage("Other", roomSofaUdid: "sofa01");
        File.Move(W + $"User/{Sys}/Room/Android/Other", W + $"User/{Sys}/Room/Android/Renamed");
        var broken = RoomScene("sofa01", RoomSofa, "F1");
        broken.room = room;
        WriteScene("Broken", broken);
        Start();
        Open("Bedroom01");
        var info = Mgr.GetCurrentSceneInfo();

        Events.Clear();
        Mgr.LoadScene("Broken", Def, false);
        // A failed load does not report "close", so the wait has to look at IsLoading.
        StepUntil(() => !Mgr.IsLoading, "the load to end");

        Assert.True(Logged(logged));
        Assert.DoesNotContain("close", Events);
        Assert.Equal("-1&Bedroom01", Mgr.GetCurrentScene());
        Assert.Same(info, Mgr.GetCurrentSceneInfo());
        Assert.Equal(Room, Fabrilo.Engine.Engine.Scenes.ActiveScene.Name);
        Assert.Equal(1, TouchService.mGestureSwitchCount);
        Open("Bedroom01"); // and the next load still works
    }

    /// <summary>
    /// Says which node the test expects to be dressed: a new one made from the decoration's
    /// template, or the one that already stands in the room.
    /// </summary>
    public enum Placement { FromTemplate, WhereItStands }

    /// <summary>
    /// The GUID selects the template even with other text around it, as in the second case. The
    /// last case is a well-formed GUID in lower case and is treated like "sofa01", as the name of a
    /// node in the room.
    /// </summary>
    [Theory]
    [InlineData(Guid1, Placement.FromTemplate)]
    [InlineData("user-" + Guid1 + "-copy", Placement.FromTemplate)]
    [InlineData("sofa01", Placement.WhereItStands)]
    [InlineData("a3bb189e-8bf9-3888-9912-ace4e6543002", Placement.WhereItStands)]
    public void Udid_UpperCaseGuidLoadsTheTemplate_OtherwiseTheRoomsOwnNodeIsDressed(string udid, Placement placement)
    {
        var decoration = placement == Placement.FromTemplate ? TemplateSofa : RoomSofa;
        WriteScene("Probe", RoomScene(udid, decoration, "F4", "F4", "F4"));
        Start();
        Open("Probe");
        var node = RoomNode(udid);
        StepUntil(() => FabricOf(node.GetChild(0)) == "F4", "the fabric");

        if (placement == Placement.FromTemplate)
        {
            Assert.Same(node, Mgr.mDecorationNode);
            Assert.Equal(["piece0", "piece1", "piece2"], node.Children.Select(c => c.Name));
            Assert.Equal(new Vector3(0.5f, 0, 1), node.Transform.Position);
            // The angle is worked out again from a quaternion, so it is compared to three decimals
            // and not exactly.
            Assert.Equal(30, Transform.ToEuler(node.Transform.Rotation).Y, 3);
            Assert.Equal(30, Mgr.mDecorationOriginalRot.Y, 3);
            // the template's record repeats the fabric twice as often
            Assert.Equal(new Vector2(4, 8), MaterialOf(node.GetChild(0)).GetTextureScale("_MainTex"));
            Assert.Equal("decoration", node.GetChild(0).Tag);
        }
        else
        {
            // No template may be loaded next to the room's own sofa. The product node is then the
            // room's "Decoration" parent and not the sofa itself.
            Assert.Null(Node.Find(TemplateSofa));
            Assert.Same(RoomNode("Decoration"), Mgr.mDecorationNode);
            Assert.All(node.Children, p => Assert.Equal("F4", FabricOf(p)));
        }
    }

    [Fact]
    public void KeepingTheProduct_CopiesNameOwnerUdidAndFabricsOnly_AndLeavesTheLibraryRecordAlone()
    {
        var first = RoomScene(Guid1, TemplateSofa, "F2", "F3", "F4");
        // The offset marks the middle fabric, so the test can see that whole material records are
        // carried over and not just texture names.
        first.decorations![0].mat![1].offset = new Vector2(0.3f, 0.1f);
        WriteScene("First", first);
        // This scene lists one fabric and the first lists three. Its own position and scale show
        // below which fields come from the new scene.
        var second = RoomScene("sofa01", RoomSofa, "F1");
        second.decorations![0].pos = new Vector3(2, 0, 2);
        second.decorations[0].scale = new Vector3(1.5f, 1.5f, 1.5f);
        WriteScene("Second", second);
        Start();
        Open("First");
        // Taken before the next load, because GetCurrentSceneInfo returns the new scene's record
        // afterwards.
        var current = Mgr.GetCurrentSceneInfo()!.decorations![0];

        Open("Second", keep: true);

        var kept = Mgr.GetCurrentSceneInfo()!.decorations![0];
        Assert.Equal((TemplateSofa, Sys, Guid1), (kept.name, kept.owner, kept.udid));
        Assert.Equal(["F2", "F3", "F4"], kept.mat!.Select(m => m.texture));
        Assert.Equal(new Vector2(0.3f, 0.1f), kept.mat[1].offset);
        // The materials must be copies. With shared objects, editing a fabric in the new scene
        // would also change the record it came from.
        Assert.All(kept.mat.Zip(current.mat!), p => Assert.NotSame(p.First, p.Second));
        Assert.Equal(DecorationType.sofa, kept.type);
        Assert.Equal(new Vector3(2, 0, 2), kept.pos);
        Assert.Equal(new Vector3(1.5f, 1.5f, 1.5f), kept.scale);
        // The kept product goes into the working copy alone. If it were written into the library's
        // record, opening "Second" later without keeping would show the wrong sofa.
        Assert.Equal(PlainJson.Serialize(second), PlainJson.Serialize(Reader.GetSceneInfo(Def + "&Second")!));
        // the carried-over product is the template sofa, placed where the new scene puts its decoration
        Assert.Equal(new Vector3(2, 0, 2), RoomNode(Guid1).Transform.Position);
    }

    [Fact]
    public void ViewModes_ShowAndHideTheRoomsNodes_AndFreelookTouchesNothing()
    {
        Start();
        Open("Bedroom01");
        var pano = RoomNode("Pano");
        var env = Mgr.mEnvironmentNode!;
        var product = Mgr.mDecorationNode!;
        // Moves the product far away, so the next check shows that switching to the observe view
        // puts it back at its original position.
        product.Transform.LocalPosition = new Vector3(9, 9, 9);

        Mgr.ToggleModelViewType(CameraManager.CameraType.observe);
        Assert.Equal((false, true), (pano.ActiveSelf, env.ActiveSelf));
        Assert.Equal(Mgr.mDecorationOriginalPos, product.Transform.LocalPosition);

        Mgr.ToggleModelViewType(CameraManager.CameraType.background);
        Assert.Equal((false, false), (pano.ActiveSelf, env.ActiveSelf));
        Assert.Equal(product.Transform.Position, CameraMgr.mObservePoint);

        Mgr.ToggleModelViewType(CameraManager.CameraType.pano);
        Assert.Equal((true, false), (pano.ActiveSelf, env.ActiveSelf));

        // The room's nodes stay as the panorama view left them, and just the camera type changes.
        Mgr.ToggleModelViewType(CameraManager.CameraType.freelook);
        Assert.Equal((true, false), (pano.ActiveSelf, env.ActiveSelf));
        Assert.Equal(CameraManager.CameraType.freelook, CameraMgr.GetCameraType());
    }

    [Fact]
    public void SortAsFileName_OrdersNodesByNameAscending()
    {
        // The expected order is by character code: "B1" comes before the small letters, and "a10"
        // before "a9" because "1" sorts before "9". Numbers inside names are not read as numbers.
        var nodes = new[] { new Node("b2"), new Node("a10"), new Node("B1"), new Node("a9") };
        ExhibitionMgr.SortAsFileName(nodes);
        Assert.Equal(["B1", "a10", "a9", "b2"], nodes.Select(n => n.Name));
    }
}
