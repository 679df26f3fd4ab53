/*
 * Checks the room cameras and the touch, mouse and keyboard input that drives them or selects
 * furniture. Tests begin with OpenRoom, which opens a bedroom and logs selection events in
 * mSelections; Dispose removes those handlers again. Input is fed in at two levels, either as
 * ready-made gestures handed to TouchService or as raw mouse and key events that need host frames
 * to be recognised. Camera calls often change only stored angles or distances, so tests step a
 * frame before they read the camera's transform.
 */
using System.Numerics;
using Exb;
using Fabrilo.Engine;
using Exb.Scene;
using Exb.UI;

namespace Fabrilo.Tests.scene;

public class CameraTests : SceneTestBase
{
    readonly List<string> mSelections = new();

    /// <summary>
    /// Handlers are registered after the room is open, so mSelections starts with what the test
    /// itself causes. They are kept in locals because unregistering needs the same delegates, and a
    /// null node is logged as "-".
    /// </summary>
    void OpenRoom()
    {
        Start();
        Open("Bedroom01");
        EventSystem.EventHandler2 selected = (go, p) => mSelections.Add("selected " + go?.Name + " " + p[0]);
        EventSystem.EventHandler2 unselected = (go, p) => mSelections.Add("unselected " + (go?.Name ?? "-") + " " + p[0]);
        EventSystem.Instance.RegisterEventHandle(Event.DECORATION_SELECTED, selected);
        EventSystem.Instance.RegisterEventHandle(Event.DECORATION_UNSELECTED, unselected);
        // The event system is a shared instance, so handlers left behind would still be called
        // during later tests.
        mCleanup.Add(() =>
        {
            EventSystem.Instance.UnRegisterEventHandle(Event.DECORATION_SELECTED, selected);
            EventSystem.Instance.UnRegisterEventHandle(Event.DECORATION_UNSELECTED, unselected);
        });
    }

    readonly List<System.Action> mCleanup = new();

    public override void Dispose()
    {
        foreach (var a in mCleanup) a();
        base.Dispose();
    }

    /// <summary>
    /// The point the camera orbits is the stored observe point plus a separate offset. Distances
    /// measured to mObservePoint alone differ whenever the offset is not zero.
    /// </summary>
    Vector3 ObservePoint => CameraMgr.mObservePoint + CameraMgr.mObserveOffset;

    [Theory]
    [InlineData(CameraManager.CameraType.pano, -100, 10)]
    [InlineData(CameraManager.CameraType.pano, 100, 100)]
    [InlineData(CameraManager.CameraType.pano, -15, 35)]
    [InlineData(CameraManager.CameraType.observe, -1000, 1)]
    [InlineData(CameraManager.CameraType.observe, 1000, 200)]
    [InlineData(CameraManager.CameraType.background, -1000, 1)]
    public void Zoom_StaysWithinTheViewsLimits(CameraManager.CameraType view, float delta, float expected)
    {
        // The pano view zooms by field of view, held between 10 and 100, while the observe and
        // background views zoom by distance, which stops at 1 and, for observe, at 200.
        OpenRoom();
        CameraMgr.SetCameraType(view);
        // The change comes in three parts, so the limit must also hold once it is reached. From
        // 50, a delta of -100 gives about 16.7, then 10, then stays at 10, while -15 gives 45, 40
        // and 35.
        for (var i = 0; i < 3; i++) CameraMgr.Zoom(delta / 3);
        var value = view == CameraManager.CameraType.pano ? MainCamera.FieldOfView : CameraMgr.mObserveDist;
        Assert.Equal(expected, value, 3);
    }

    [Fact]
    public void Zoom_InFreelookChangesNothing()
    {
        OpenRoom();
        CameraMgr.SetCameraType(CameraManager.CameraType.freelook);
        // Both values are kept, because the other views zoom by one or the other and free look
        // must touch neither.
        var (fov, dist) = (MainCamera.FieldOfView, CameraMgr.mObserveDist);
        CameraMgr.Zoom(30);
        Assert.Equal((fov, dist), (MainCamera.FieldOfView, CameraMgr.mObserveDist));
    }

    [Fact]
    public void Observe_StartsHalfAgainAsFarAsTheRoomCamera_Tilted25DegreesOnTheFirstFrame()
    {
        OpenRoom();
        var roomDistance = Vector3.Distance(RoomCameraPosition, CameraMgr.mObservePoint);
        // The pitch is taken as a signed angle, so that adding 25 below is not upset by Euler
        // angles that wrap at 360.
        var roomPitch = Transform.SignedAngle(Transform.ToEuler(CameraMgr.mOriginaData.rot).X);

        Mgr.ToggleModelViewType(CameraManager.CameraType.observe);
        // The view change takes effect on the camera's transform during a frame, so one must pass
        // before it is measured.
        mHost.Step();

        var cam = MainCamera.Transform;
        Assert.Equal(roomDistance * 1.5f, Vector3.Distance(cam.Position, ObservePoint), 3);
        Assert.Equal(roomPitch + 25, Transform.SignedAngle(Transform.ToEuler(cam.Rotation).X), 1);
        // it looks at the orbit point
        Assert.True(Vector3.Dot(Vector3.Normalize(ObservePoint - cam.Position), cam.Forward) > 0.9999f);
    }

    [Fact]
    public void Observe_DragsOrbitThePoint_AndNeverTurnTheViewOver()
    {
        OpenRoom();
        Mgr.ToggleModelViewType(CameraManager.CameraType.observe);
        mHost.Step();
        var dist = CameraMgr.mObserveDist;
        TouchService.TouchCount = 1;
        // Forty long drags push far past the pitch limit. The distance is checked after each
        // frame, because an orbit may turn the camera but must not bring it nearer or farther.
        for (var i = 0; i < 40; i++)
        {
            TouchService.OnTouchPadDrag(new Vector2(30, 80));
            mHost.Step();
            Assert.Equal(dist, Vector3.Distance(MainCamera.Transform.Position, ObservePoint), 2);
        }
        var pitch = Transform.SignedAngle(Transform.ToEuler(MainCamera.Transform.Rotation).X);
        // The pitch has to come to rest at about 85 degrees, just short of looking straight down.
        Assert.InRange(pitch, 84f, 85.01f);
        // Past 90 degrees the picture would be upside down and the camera's up vector would point
        // downwards.
        Assert.True(MainCamera.Transform.Up.Y > 0);
    }

    [Fact]
    public void Pano_KeepsThePositionAndTurnsByTheAngles_AndRestoreReturnsToTheRoomCamera()
    {
        OpenRoom();
        // These calls change the stored angles, and the step after them turns the camera. Pano
        // must leave the position exactly as it was, hence the comparison without tolerance.
        CameraMgr.RotateCameraY(20);
        CameraMgr.RotateCameraX(-5);
        mHost.Step();
        Assert.Equal(RoomCameraPosition, MainCamera.Transform.Position);
        var e = Transform.ToEuler(MainCamera.Transform.Rotation);
        var room = Transform.ToEuler(CameraMgr.mOriginaData.rot);
        // The sum of room angle and turn can leave the range in which Euler angles are returned,
        // so it is normalised before the comparison.
        Assert.Equal(Transform.NormalizeAngle(room.Y + 20), e.Y, 2);
        Assert.Equal(Transform.NormalizeAngle(room.X - 5), e.X, 2);

        // A value unlike the room's 50 is set first, otherwise the check after Restore would prove
        // nothing.
        MainCamera.FieldOfView = 80;
        CameraMgr.Restore();
        Assert.Equal(50, MainCamera.FieldOfView);
        Assert.Equal(room.Y, CameraMgr.mRotY, 3);
        // Restore brings the orbit distance back to the room camera's own distance, without the
        // factor of 1.5 used on entering the observe view.
        Assert.Equal(Vector3.Distance(RoomCameraPosition, CameraMgr.mObservePoint), CameraMgr.mObserveDist, 4);
    }

    [Fact]
    public void LookAt_TurnsTowardsThePointOverOneSecond_IgnoringDragsMeanwhile()
    {
        OpenRoom();
        // The target lies three units to the left and half a unit ahead in world axes, which makes
        // the turn large enough to have a long and a short way round.
        var target = RoomCameraPosition + new Vector3(-3, 0, 0.5f);
        CameraMgr.LookAt(target);
        Assert.True(CameraMgr.mIsTweening);
        mHost.StepSeconds(0.5f);
        var y = CameraMgr.mRotY;
        // Half way through the turn a drag must leave the angle alone, or the camera would end up
        // facing past the target.
        CameraMgr.RotateCameraY(40);
        Assert.Equal(y, CameraMgr.mRotY);
        // Together with the first half second this makes 1.1 seconds, just past the end of the
        // turn.
        mHost.StepSeconds(0.6f);

        Assert.False(CameraMgr.mIsTweening);
        var dir = Vector3.Normalize(target - MainCamera.Transform.Position);
        Assert.True(Vector3.Dot(dir, MainCamera.Transform.Forward) > 0.999f, "the camera faces the point");
        // the turn went the short way round (left), not through 300 degrees
        Assert.InRange(CameraMgr.mRotY, -100f, 0f);

        CameraMgr.SetCameraType(CameraManager.CameraType.observe);
        var before = (CameraMgr.mRotX, CameraMgr.mRotY);
        // In the observe view LookAt is ignored: the angles stay as they are and no turn begins.
        CameraMgr.LookAt(target);
        Assert.Equal(before, (CameraMgr.mRotX, CameraMgr.mRotY));
        Assert.False(CameraMgr.mIsTweening);
    }

    [Fact]
    public void SceneCamera_IsSavedAndReadBackWithTheRecord()
    {
        OpenRoom();
        Mgr.ToggleModelViewType(CameraManager.CameraType.observe);
        mHost.Step();
        var record = new SceneInfo();
        CameraMgr.SaveSceneCamera(record);
        Assert.Equal(CameraMgr.mObservePoint, record.observe_pos);
        Assert.Equal(CameraMgr.mObserveDist, record.observe_dist);
        // The rotation is saved as Euler angles in degrees, from 0 to 360, and not as a signed
        // pitch.
        Assert.All(new[] { record.camera_rot.X, record.camera_rot.Y, record.camera_rot.Z }, a => Assert.InRange(a, 0f, 360f));

        var saved = MainCamera.Transform.Rotation;
        // The observe point and the rotation are overwritten first, so the checks below can only
        // pass if ReadSceneCamera sets them from the record.
        CameraMgr.SetObservePoint(Vector3.Zero);
        MainCamera.Transform.Rotation = Quaternion.Identity;
        CameraMgr.ReadSceneCamera(record);
        Assert.Equal(record.observe_pos, CameraMgr.mObservePoint);
        // A quaternion and its negative describe the same rotation, so the sign of the dot product
        // is dropped.
        Assert.True(MathF.Abs(Quaternion.Dot(saved, MainCamera.Transform.Rotation)) > 0.9999f);
    }

    [Fact]
    public void Background_PictureTwiceAsWideAsTheView_FillsTheWidthWithBandsAboveAndBelow()
    {
        OpenRoom();
        var cam = MainCamera;
        // The picture hangs one unit in front of the far plane, so it stays behind nearer objects
        // without being clipped away.
        var d = cam.FarClipPlane - 1;
        // The visible height at distance d is 2 * d * tan(fov / 2), and dividing by 360 instead of
        // 180 takes half the angle in radians. A field of view of 50 gives about 0.93 * d.
        var viewH = d * 2 * MathF.Tan(cam.FieldOfView * MathF.PI / 360);
        var viewW = viewH * cam.Aspect;
        // The width is cut to whole pixels, so the picture is not exactly twice as wide as the
        // view. The expected height below therefore uses the picture's real width.
        var picture = new Texture2D((int)(cam.Aspect * 2 * 300), 300, TextureFormat.RGBA32, false);
        var bg = BackgroundManager.GetBackgroundManager();
        try
        {
            bg.Set2DBackground(picture);
            var quad = bg.mPlane!;
            Assert.Equal(viewW, quad.Transform.LocalScale.X, 2);
            Assert.Equal(viewW / (picture.Width / 300f), quad.Transform.LocalScale.Y, 2);
            Assert.True(quad.Transform.LocalScale.Y < viewH * 0.6f);
            Assert.Equal(new Vector3(0, 0, d), quad.Transform.LocalPosition);
            Assert.Same(picture, quad.GetComponent<Renderer>()!.Material!.MainTexture);
            // A collider on the quad could be hit by picking rays, and a tap beside the furniture
            // would then pick the background.
            Assert.Null(quad.GetComponent<Collider>());

            // A picture of 100 by 400 is narrower than the view, so here the height is filled and
            // the width is a quarter of it.
            var tall = BackgroundManager.FitScale(d, cam.FieldOfView, cam.Aspect, 100, 400);
            Assert.Equal(viewH, tall.Y, 2);
            Assert.Equal(viewH / 4, tall.X, 2);
        }
        finally
        {
            // The manager is obtained through a static call, so the picture is taken down even
            // after a failed check.
            bg.Set2DBackground(null);
        }
    }

    [Fact]
    public void Gestures_OnTwiceOffOnce_RegistersOnceAndRemovesIt()
    {
        OpenRoom();
        var recognizer = TouchService.GetComponent<GestureRecognizer>()!;
        var names = new[] { "SimpleTap", "LongTapStart", "Drag", "Swipe", "Pinch", "PinchEnd", "Cancel2Fingers" };
        // Gestures are switched off first to get a known starting point. Handlers still present
        // then belong to others and form the baseline for both comparisons.
        TouchService.DisableGestures();
        var baseline = names.Select(recognizer.HandlerCount).ToList(); // the touch pad keeps its own drag handler
        TouchService.EnableGestures();
        TouchService.EnableGestures();
        var part = RoomNode("sofa01").GetChild(1);
        TouchService.On_SimpleTap(new Gesture { PickedObject = part });
        // On twice is still one subscription: a second one would answer every gesture twice.
        Assert.Equal(baseline.Select(n => n + 1), names.Select(recognizer.HandlerCount));

        // One call undoes both calls above, so enabling does not nest: the switch count is zero
        // and only the baseline handlers remain.
        TouchService.DisableGestures();
        Assert.Equal(baseline, names.Select(recognizer.HandlerCount));
        Assert.Equal(0, recognizer.HandlerCount("SimpleTap"));
        Assert.Equal(0, TouchService.mGestureSwitchCount);
    }

    [Fact]
    public void TapOnAPart_SelectsItThroughTheRealInputPath()
    {
        OpenRoom();
        MainCamera.Transform.Position = new Vector3(0, 0.4f, -3);
        MainCamera.Transform.Rotation = Quaternion.Identity;
        CameraMgr.SetCameraType(CameraManager.CameraType.freelook); // nothing moves the camera then
        CameraMgr.EnableAvatar(false);
        var part = RoomNode("sofa01").GetChild(1);
        // The screen point depends on where the camera stands, so it is worked out after the
        // camera has been placed and its view type set.
        var screen = MainCamera.WorldToScreenPoint(part.Transform.Position);

        Input.MoveMouse(new Vector2(screen.X, screen.Y));
        Input.PressMouse();
        Input.ReleaseMouse();
        // Press and release are only queued as input here; the tap is recognised and passed on
        // during the frames that follow.
        for (var i = 0; i < 5; i++) mHost.Step();

        // One tap gives one event. The picked object, the selected node, the part's child index 1
        // and the decoration written as name&owner must then agree with each other.
        Assert.Equal(["selected part1 click"], mSelections);
        Assert.Same(part, TouchService.mPickedObject);
        Assert.Same(part, Mgr.mSelectedNode);
        Assert.Equal([1], Mgr.mSelectedSubUnitList);
        Assert.Equal(RoomSofa + "&" + Sys, Mgr.mSelectedDecoration);
    }

    [Fact]
    public void Freelook_PutsTheWalkerOnTheFloorBelowTheEye_WithoutMovingTheView()
    {
        OpenRoom();
        var (pos, rot) = (MainCamera.Transform.Position, MainCamera.Transform.Rotation);
        CameraMgr.SetCameraType(CameraManager.CameraType.freelook);
        mHost.Step();

        var avatar = CameraMgr.GetAvatar()!;
        // The walker's position is at its feet, so standing on the floor means a height of zero.
        // The camera is DEFAULT_HEIGHT above that, while the direction of view is kept.
        Assert.Equal(0, avatar.Transform.Position.Y, 2);
        Assert.Equal(new Vector3(0, AvatarController.DEFAULT_HEIGHT, 0), CameraMgr.mAvatarOffset);
        Assert.Equal(pos.X, MainCamera.Transform.Position.X, 3);
        Assert.Equal(AvatarController.DEFAULT_HEIGHT, MainCamera.Transform.Position.Y, 2);
        Assert.True(MathF.Abs(Quaternion.Dot(rot, MainCamera.Transform.Rotation)) > 0.9999f);

        CameraMgr.SetCameraType(CameraManager.CameraType.pano);
        // The walker exists only for free look, and going back to pano removes it.
        Assert.Null(CameraMgr.GetAvatar());
    }

    [Fact]
    public void Walker_JumpsToReachablePointsOnly()
    {
        OpenRoom();
        MainCamera.Transform.Position = new Vector3(0, 1.6f, 0);
        MainCamera.Transform.Rotation = Quaternion.Identity;
        // The stored room camera is given the same placement as the live one, so the walker starts
        // at the origin whichever of the two is used.
        CameraMgr.mOriginaData = new CameraManager.CameraData { pos = MainCamera.Transform.Position, rot = Quaternion.Identity, fov = 50 };
        CameraMgr.SetCameraType(CameraManager.CameraType.freelook);
        var avatar = CameraMgr.GetAvatar()!;

        // The two numbers move the walker along x and z on the floor, so from the origin it lands
        // at (0.5, 0, 1).
        CameraMgr.DiffMoveAvatar(new Vector2(0.5f, 1));
        Assert.Equal(new Vector3(0.5f, 0, 1), avatar.Transform.Position);
        CameraMgr.DiffMoveAvatar(new Vector2(0, 5)); // off the floor
        // A target that cannot be reached cancels the move as a whole; the walker is not taken to
        // the edge of the floor.
        Assert.Equal(new Vector3(0.5f, 0, 1), avatar.Transform.Position);
        // The camera catches up with the walker on the next frame, at its position plus the eye
        // height.
        mHost.Step();
        Assert.Equal(new Vector3(0.5f, AvatarController.DEFAULT_HEIGHT, 1), MainCamera.Transform.Position);
    }

    [Fact]
    public void TwoLongPressesOnOnePart_SelectThenDeselect()
    {
        OpenRoom();
        var part = RoomNode("sofa01").GetChild(0);
        TouchService.On_LongTapStart(new Gesture { PickedObject = part });
        // The same part pressed again is deselected, so a long press works as a toggle.
        TouchService.On_LongTapStart(new Gesture { PickedObject = part });
        Assert.Equal(["selected part0 longtouch", "unselected part0 longtouch"], mSelections);
    }

    [Theory]
    [InlineData("Untagged", false)]
    [InlineData("button", false)]
    [InlineData("touchpad", true)]
    public void TapOverAUiElement_ReachesTheSceneOnlyThroughATouchPad(string tag, bool reaches)
    {
        // Only the tag differs between the cases. The second gesture picks nothing, so when it
        // gets through it shows up as a deselection with "-" for the missing node.
        OpenRoom();
        var element = new Node("btn_scene") { Tag = tag };
        var part = RoomNode("sofa01").GetChild(0);
        TouchService.On_SimpleTap(new Gesture { PickedObject = part, PickedUIElement = element, PickedUITag = tag });
        TouchService.On_LongTapStart(new Gesture { PickedObject = null, PickedUIElement = element, PickedUITag = tag });
        Assert.Equal(reaches ? ["selected part0 click", "unselected - longtouch"] : [], mSelections);
    }

    [Fact]
    public void TapOnEmptySpace_Deselects()
    {
        OpenRoom();
        TouchService.On_SimpleTap(new Gesture());
        Assert.Equal(["unselected - click"], mSelections);
        Assert.Null(TouchService.mPickedObject);
    }

    [Theory]
    [InlineData(1, ExhibitionMgr.EditState.Texture, true)]
    [InlineData(2, ExhibitionMgr.EditState.Texture, false)]
    [InlineData(1, ExhibitionMgr.EditState.Offset, false)]
    public void TouchPadDrag_TurnsTheCameraOnlyWithOneFingerAndNotWhileMoving(int touches, ExhibitionMgr.EditState state, bool turns)
    {
        OpenRoom();
        Mgr.mEditState = state;
        TouchService.TouchCount = touches;
        var (x, y) = (CameraMgr.mRotX, CameraMgr.mRotY);
        // A drag turns the camera by a tenth of a degree per pixel: 50 across adds 5 to mRotY and
        // -20 along the other axis takes 2 from mRotX.
        TouchService.OnTouchPadDrag(new Vector2(50, -20));
        Assert.Equal(turns ? (x - 2, y + 5) : (x, y), (CameraMgr.mRotX, CameraMgr.mRotY));
    }

    [Fact]
    public void Joystick_HeldOffCentreWithTheMouse_TurnsTheView_AndTheRestOfItIsATouchPad()
    {
        OpenRoom();
        CameraMgr.SetCameraType(CameraManager.CameraType.pano);
        var canvas = Fabrilo.Engine.UI.UiFactory.CreateCanvas("JoystickTest");
        var joy = UITemplates.Load(UIManager.PANEL_TEMPLATE_PATH + PanelID.Joystick)!.Instantiate(canvas.Node.Transform).GetComponent<Joystick>()!;
        mHost.Step();
        // The pad's screen rectangle is valid only after layout, so layout is forced before the
        // rectangle is read.
        Fabrilo.Engine.UI.UiSystem.UpdateLayout();
        var pad = joy.mPad!.Node.GetComponent<Fabrilo.Engine.UI.RectTransform>()!.ScreenRect;
        // Screen y grows downwards here, which is why the lower half means a y above half the
        // screen height.
        Assert.True(pad.XMax < Screen.Width / 2f && pad.Y > Screen.Height / 2f, "the pad sits in the lower left");
        var centreHit = Fabrilo.Engine.UI.UiSystem.Raycast(Screen.Size / 2)!.Value;
        Assert.Equal("touchpad", centreHit.Tag);
        // The area around the stick reports the touchpad tag and does not consume the pointer, so
        // drags there can still reach the scene.
        Assert.False(centreHit.ConsumesPointer);

        var before = CameraMgr.mRotY;
        // The pointer goes 0.45 of the pad's width to the right of its centre, which is nine
        // tenths of the way to the edge.
        Input.MoveMouse(pad.Center + new Vector2(pad.Width * 0.45f, 0));
        Input.PressMouse();
        mHost.Step(12);
        Assert.True(joy.mPad.Offset.X > 0.8f, $"offset {joy.mPad.Offset}");
        var turned = CameraMgr.mRotY - before;
        // 10 frames of 1/60 s or so at nine tenths of the full speed: about 15 degrees, to the right.
        Assert.InRange(turned, 5f, 30f);

        Input.ReleaseMouse();
        mHost.Step(2);
        // The angle is read two frames after the release, once the stick has gone back to zero.
        // Ten more frames must then leave it unchanged.
        var after = CameraMgr.mRotY;
        mHost.Step(10);
        Assert.Equal(Vector2.Zero, joy.mPad.Offset);
        Assert.Equal(after, CameraMgr.mRotY);
    }

    [Theory]
    [InlineData(Key.W, 0, 1)]
    [InlineData(Key.Up, 0, 1)]
    [InlineData(Key.S, 0, -1)]
    [InlineData(Key.D, 1, 0)]
    [InlineData(Key.Left, -1, 0)]
    public void FreeWalk_KeysWalkWhereTheViewLooks(Key key, float right, float ahead)
    {
        // The arrow keys act like the letters. The two numbers give the expected direction as seen
        // by the viewer, so Left is -1 to the right and 0 ahead.
        OpenRoom();
        MainCamera.Transform.Position = new Vector3(0, 1.6f, 0);
        MainCamera.Transform.Rotation = Quaternion.Identity;
        CameraMgr.mOriginaData = new CameraManager.CameraData { pos = MainCamera.Transform.Position, rot = Quaternion.Identity, fov = 50 };
        CameraMgr.SetCameraType(CameraManager.CameraType.freelook);
        // The view looks a quarter turn away from the walker's heading: the keys follow the view.
        CameraMgr.RotateCameraY(90);
        mHost.Step();
        var avatar = CameraMgr.GetAvatar()!;
        var start = avatar.Transform.Position;
        // The view's directions are flattened onto the floor, and normalised further down, so that
        // a tilted view does not shorten the expected walk.
        var forward = MainCamera.Transform.Forward with { Y = 0 };
        var side = MainCamera.Transform.Right with { Y = 0 };

        Input.PressKey(key);
        // Thirty-one frames are about half a second, hence the factor of 0.5 on the walking speed.
        // The tolerance of 0.1 absorbs the odd frame at either end.
        mHost.Step(31);
        Input.ReleaseKey(key);
        mHost.Step(5);

        var moved = avatar.Transform.Position - start;
        var expected = (Vector3.Normalize(side) * right + Vector3.Normalize(forward) * ahead) * CameraManager.WALK_SPEED * 0.5f;
        Assert.True(Vector3.Distance(moved, expected) < 0.1f, $"moved {moved}, expected about {expected}");
    }

    [Fact]
    public void BackKey_AsksBeforeQuitting()
    {
        OpenRoom();
        Input.PressKey(Key.Escape);
        Input.ReleaseKey(Key.Escape);
        mHost.Step(3);
        var box = UIManager.GetUIManager()!.GetUI(PanelID.MessageBox) as MessageBox;
        Assert.NotNull(box);
        Assert.True(box.IsShown());
        // The key only opens the question; quitting is requested once the box's OK button is
        // clicked.
        Assert.False(Fabrilo.Engine.Engine.QuitRequested);

        box.OnClick("btn_ok");
        Assert.True(Fabrilo.Engine.Engine.QuitRequested);
    }

    [Fact]
    public void Pinch_ZoomsAgainstTheSpread()
    {
        OpenRoom();
        var fov = MainCamera.FieldOfView;
        TouchService.On_Pinch(new Gesture { DeltaPinch = 40, TouchCount = 2 });
        // Spreading the fingers by 40 narrows the field of view by 4, so the room appears larger.
        // The pinch state then lasts until the gesture's end arrives.
        Assert.Equal(fov - 4, MainCamera.FieldOfView, 3);
        Assert.Equal(Service.TouchState.pinch, TouchService.mTouchState);
        TouchService.On_PinchEnd(new Gesture());
        Assert.Equal(Service.TouchState.none, TouchService.mTouchState);
    }
}
