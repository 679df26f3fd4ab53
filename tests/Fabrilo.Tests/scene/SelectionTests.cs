/*
 * Tests what selecting, moving, turning and replacing a product do to the scene's nodes, its
 * record and the edit state of the exhibition manager. The constructor adds a replacement sofa,
 * two records that cannot serve as a replacement and the scene Product01; these must be on disk
 * before Start loads the libraries. Tests on Bedroom01 tap the room's own furniture, while those
 * calling OpenProduct work on a product with a record under Guid1. They call the manager directly,
 * push events or press keys, then compare nodes and record, which have to agree.
 */
using System.Numerics;
using Exb;
using Fabrilo.Engine;
using Exb.Scene;
using Exb.Cloud;
using Exb.Core;
using Exb.Library;
using Exb.UI;

namespace Fabrilo.Tests.scene;

public class SelectionTests : SceneTestBase
{
    const string Own = "u7";
    const string Replacement = "SofaC";

    public SelectionTests()
    {
        WriteTemplatePackage(Replacement, parts: 3);
        // Texture entries have the form owner&name, and their order is the order of the parts:
        // part 2 gets F4.
        WriteRecord($"User/{Sys}/Decoration/{Replacement}.json", new DecorationInfo
        {
            type = DecorationType.sofa, count = 3, uv1Scale = 1, desc = "three-seater",
            texture = [Sys + "&F2", Sys + "&F3", Sys + "&F4"],
        });
        // a record whose fabric list is shorter than its parts, and one whose template is missing
        WriteRecord($"User/{Sys}/Decoration/Short.json", new DecorationInfo { type = DecorationType.sofa, count = 3, texture = [Sys + "&F2"] });
        WriteRecord($"User/{Sys}/Decoration/NoModel.json", new DecorationInfo { type = DecorationType.sofa, count = 1, texture = [Sys + "&F2"] });
        // The room package has no node named Guid1, so this product comes from the sofa template
        // and not from the room's furniture.
        var product = RoomScene(Guid1, TemplateSofa, "F1", "F2", "F3");
        WriteScene("Product01", product);
    }

    Node Sofa => RoomNode("sofa01");
    /// <summary>
    /// Asks the manager on each access, so after a replacement it gives the new node. A test that
    /// still needs the old one must keep it in a local first.
    /// </summary>
    Node Product => Mgr.GetDecorationNode()!;
    /// <summary>
    /// The live record of the current scene, matched by udid: writing to it changes what the
    /// manager works with.
    /// </summary>
    DecorationInstance ProductRecord => Mgr.GetCurrentSceneInfo()!.decorations!.First(d => d.udid == Guid1);

    /// <summary>
    /// A layer index, not a mask; shift 1 by it to get the layer's bit.
    /// </summary>
    static int Highlight => Layers.NameToLayer(Outline.HighlightLayerName);

    void OpenProduct()
    {
        Start();
        Open("Product01");
    }

    /// <summary>
    /// Gives child indices in ascending order, so one expected array can be compared both with this
    /// and with the manager's list of selected parts.
    /// </summary>
    static int[] HighlightedParts(Node decoration) =>
        Enumerable.Range(0, decoration.ChildCount).Where(i => decoration.GetChild(i).Layer == Highlight).ToArray();

    // ---- selecting ----

    [Theory]
    [InlineData(false, new[] { 2 }, new[] { 2 })]
    [InlineData(false, new[] { 0, 2, 0 }, new[] { 0 })]
    [InlineData(true, new[] { 0, 2, 0 }, new[] { 0, 2 })]
    [InlineData(true, new[] { 1 }, new[] { 1 })]
    public void Taps_SelectPartsAndHighlightExactlyThose(bool multi, int[] taps, int[] expected)
    {
        Start();
        Open("Bedroom01");
        Mgr.SetMultySelection(multi);
        // Outside multi-selection each tap replaces the selection, so 0, 2, 0 leaves only part 0.
        // In multi-selection the same taps leave 0 and 2: tapping part 0 again neither removes it
        // nor lists it twice.
        foreach (var i in taps) Mgr.OnSelectedDecoration(Sofa.GetChild(i), ["click"]);
        Assert.Equal(expected, Mgr.mSelectedSubUnitList);
        Assert.Equal(expected, HighlightedParts(Sofa));
        // The selected node follows the last tap, even when that part was in the selection
        // already.
        Assert.Equal(Sofa.GetChild(taps[^1]), Mgr.mSelectedNode);
        // name first, then the owner
        Assert.Equal(RoomSofa + "&" + Sys, Mgr.mSelectedDecoration);
        Assert.Equal(ExhibitionMgr.EditState.Texture, Mgr.GetEditState());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TapOnEmptySpace_ClearsTheSelectionOutsideMultiSelection_AndChangesNothingInside(bool multi)
    {
        Start();
        Open("Bedroom01");
        Mgr.SetMultySelection(multi);
        Mgr.OnSelectedDecoration(Sofa.GetChild(0), ["click"]);
        Mgr.OnSelectedDecoration(Sofa.GetChild(1), ["click"]);
        // A copy, since comparing the manager's list with itself would prove nothing. It holds 0
        // and 1 in multi-selection, but only 1 otherwise, as the second tap replaced the first.
        var before = Mgr.mSelectedSubUnitList.ToArray();

        EventSystem.Instance.PushEvent(Event.DECORATION_UNSELECTED, null, new List<string> { "click" });

        if (multi)
        {
            Assert.Equal(before, Mgr.mSelectedSubUnitList);
            Assert.Equal(before, HighlightedParts(Sofa));
            Assert.Equal(ExhibitionMgr.EditState.Texture, Mgr.GetEditState());
            Assert.NotNull(Mgr.mSelectedNode);
        }
        else
        {
            Assert.Empty(Mgr.mSelectedSubUnitList);
            Assert.Empty(HighlightedParts(Sofa));
            // Leaving the highlight layer is not enough: the parts must be back on layer 0, where
            // they started.
            Assert.All(Enumerable.Range(0, 3), i => Assert.Equal(0, Sofa.GetChild(i).Layer));
            Assert.Null(Mgr.mSelectedNode);
            Assert.Equal(-1, Mgr.mSelectedDecorationLayer);
            Assert.Equal(ExhibitionMgr.EditState.None, Mgr.GetEditState());
        }
    }

    [Theory]
    [InlineData("click", ExhibitionMgr.EditState.Texture)]
    [InlineData("longtouch", ExhibitionMgr.EditState.Offset)]
    [InlineData("hover", ExhibitionMgr.EditState.None)]
    public void TheGestureSetsTheEditState(string gesture, ExhibitionMgr.EditState expected)
    {
        Start();
        Open("Bedroom01");
        // Starting from None makes the hover case mean that an unknown gesture sets no state.
        Mgr.mEditState = ExhibitionMgr.EditState.None;
        Mgr.OnSelectedDecoration(Sofa.GetChild(0), [gesture]);
        Assert.Equal(expected, Mgr.GetEditState());
    }

    [Fact]
    public void SelectingAPart_ClearsTheHistory_AndAPartOfAnotherProductLetsTheFirstOneGo()
    {
        Start();
        Open("Bedroom01");
        Mgr.OnSelectedDecoration(Sofa.GetChild(0), ["click"]);
        // Puts one entry into the history, so that the empty history further down shows it was
        // cleared by the selection.
        Mgr.ChangeCloth(Sys + "&F4");
        Assert.Single(HistoryMgr.GetHistoryMgr().mChangeClothActions);

        // Even in multi-selection, parts of two products are not collected together: the tap on
        // the second sofa starts a new list, and its only part has index 0.
        Mgr.SetMultySelection(true);
        var other = RoomNode("a3bb189e-8bf9-3888-9912-ace4e6543002");
        Mgr.OnSelectedDecoration(other.GetChild(0), ["click"]);

        Assert.Empty(HistoryMgr.GetHistoryMgr().mChangeClothActions);
        Assert.Empty(HighlightedParts(Sofa));
        Assert.Equal([0], Mgr.mSelectedSubUnitList);
        Assert.Equal([0], HighlightedParts(other));
    }

    [Fact]
    public void AHighlightedPart_CanBeTappedAgain()
    {
        Start();
        Open("Bedroom01");
        Mgr.OnSelectedDecoration(Sofa.GetChild(1), ["click"]);
        // PickableLayers is a bit mask. Selecting moves a part to the highlight layer, so without
        // that layer's bit a selected part could not be hit by a second tap.
        Assert.NotEqual(0, TouchService.GetComponent<GestureRecognizer>()!.PickableLayers & (1 << Highlight));
    }

    // ---- camera and animation ----

    [Fact]
    public void InThePanoramaView_ASelectionTurnsTheCameraToThePartOverOneSecond()
    {
        Start();
        Open("Bedroom01");
        var part = Sofa.GetChild(2);
        var target = Vector3.Normalize(utility.GetCenter(part) - MainCamera.Transform.Position);
        // The dot product of two unit vectors is the cosine of the angle between them: 1 means
        // facing the part, and 0.9999 is a little under one degree off.
        float Facing() => Vector3.Dot(MainCamera.Transform.Forward, target);
        var start = Facing();
        // Guards the test itself: if the camera faced the part from the start, the checks below
        // would pass without any turn.
        Assert.True(start < 0.999f, "the part is straight ahead already");

        Mgr.OnSelectedDecoration(part, ["click"]);
        // Half a second falls in the middle of the turn; the further 0.6 makes 1.1 seconds, just
        // past its end.
        mHost.StepSeconds(0.5f);
        Assert.True(CameraMgr.mIsTweening);
        Assert.True(Facing() < 0.9999f, "the turn finished early");
        mHost.StepSeconds(0.6f);
        Assert.False(CameraMgr.mIsTweening);
        Assert.True(Facing() > 0.9999f, "the camera does not face the part");
    }

    [Fact]
    public void InTheModelView_SelectionsSpreadFoldAndSpreadTheProductByTurns()
    {
        OpenProduct();
        var anim = Product.AddComponent<Animator>();
        // The manager plays these states by name, so all three must exist. Each clip keeps the
        // scale at one, so playing it changes the state but not the product's look.
        foreach (var state in new[] { "spread", "fold", "stop" })
            anim.AddClip(new AnimationClip
            {
                Name = state,
                Curves = [new AnimationCurve { Path = "", Property = CurveProperty.Scale, Times = [0, 1], Values = [Vector4.One, Vector4.One] }],
            });
        Mgr.ToggleModelViewType(CameraManager.CameraType.observe);
        Assert.Equal("stop", anim.CurrentState);

        var played = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            // Counting from one, odd selections spread and even ones fold: 1 spread, 2 fold, 3
            // spread.
            Mgr.OnSelectedDecoration(Product.GetChild(0), ["click"]);
            played.Add(anim.CurrentState);
        }
        Assert.Equal(["spread", "fold", "spread"], played);
        Assert.Equal(3, Mgr.mAnimCount);

        // outside the model view a selection plays nothing
        Mgr.ToggleModelViewType(CameraManager.CameraType.pano);
        Mgr.OnSelectedDecoration(Product.GetChild(0), ["click"]);
        Assert.Equal(3, Mgr.mAnimCount);
        Assert.Equal("stop", anim.CurrentState);
    }

    // ---- moving and turning ----

    [Fact]
    public void RotDecorationByOffset_TurnsFromTheLoadedRotation_NotOnTopOfTheLastTurn()
    {
        OpenProduct();
        var loaded = Transform.ToEuler(Product.Transform.Rotation).Y;
        Mgr.RotDecorationByOffset(new Vector2(30, 0));
        // The offset counts from the loaded rotation. With the record's yaw of 30, two calls with
        // 30 give 60, where adding them up would give 90.
        Mgr.RotDecorationByOffset(new Vector2(30, 0));
        // Both angles are normalised because the same heading can come back as values a full turn
        // apart.
        Assert.Equal(Transform.NormalizeAngle(loaded + 30), Transform.NormalizeAngle(Transform.ToEuler(Product.Transform.Rotation).Y), 2);
        Assert.Equal(Transform.NormalizeAngle(loaded + 30), ProductRecord.rot.Y, 2);
    }

    [Fact]
    public void MoveDecorationByOffset_MovesInTheCamerasPictureAndWritesTheWorldPosition()
    {
        OpenProduct();
        var start = Product.Transform.Position;
        var cam = MainCamera.Transform;
        Mgr.MoveDecorationByOffset(new Vector2(0.3f, -0.2f));
        // The offset's X runs along the camera's right axis and its Y along the camera's up axis,
        // so -0.2 lowers the product in the picture.
        var expected = start + cam.Right * 0.3f - cam.Up * 0.2f;
        Assert.True(Vector3.Distance(expected, Product.Transform.Position) < 1e-4f);
        Assert.True(Vector3.Distance(expected, ProductRecord.pos) < 1e-4f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AMoveAndATurn_SurviveSavingAndReopening_AlsoUnderATransformedParent(bool transformedParent)
    {
        Start();
        SignIn(Own, "Scene");
        Open("Product01");
        if (transformedParent)
        {
            // The parent's shift, 45 degree turn and doubled scale make local and world values
            // differ, so a save that wrote local ones would fail here. Attaching with
            // worldPositionStays leaves the product where it stood.
            var holder = new Node("holder");
            holder.Transform.Position = new Vector3(2, 0.5f, -1);
            holder.Transform.Rotation = Transform.FromEuler(new Vector3(0, 45, 0));
            holder.Transform.LocalScale = new Vector3(2, 2, 2);
            Product.SetParent(holder, worldPositionStays: true);
        }
        Mgr.MoveDecorationByOffset(new Vector2(0.4f, 0.1f));
        Mgr.TurnDecoration(2);
        // Taken before saving, as Product refers to the reopened scene's node afterwards.
        var (pos, rot) = (Product.Transform.Position, Product.Transform.Rotation);

        Mgr.SaveSceneToFile(new Summary(), null, "");
        var saved = Mgr.mLastSavedScene;
        // The scene was opened from the default account but is saved under the signed-in one, so
        // it has to be reopened with that account and the name after the ampersand.
        Assert.StartsWith(Own + "&", saved);
        Open(utility.splitB(saved), account: Own);

        Assert.True(Vector3.Distance(pos, Product.Transform.Position) < 1e-3f, $"stands at {Product.Transform.Position}, was left at {pos}");
        // The absolute value is needed because a quaternion and its negative describe the same
        // rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(rot, Product.Transform.Rotation)) > 0.9999f, "the turn was lost");
    }

    [Fact]
    public void TheViewSwitch_PutsTheProductBack_AndTheRecordWithIt()
    {
        OpenProduct();
        var loaded = Product.Transform.Position;
        Mgr.MoveDecorationByOffset(new Vector2(0.5f, 0));
        Mgr.ToggleModelViewType(CameraManager.CameraType.observe);
        Assert.True(Vector3.Distance(loaded, Product.Transform.Position) < 1e-4f);
        // If only the node went back, the next save would still write the moved position.
        Assert.True(Vector3.Distance(loaded, ProductRecord.pos) < 1e-4f);
    }

    // ---- move mode ----

    void Press(Key key)
    {
        // Press and release each get a step of their own, so one call is one keystroke and the
        // next call with the same key counts again.
        Input.PressKey(key);
        mHost.Step();
        Input.ReleaseKey(key);
        mHost.Step();
    }

    [Fact]
    public void MoveMode_KeysNudgeAndTurnTheProduct_EscapeEndsIt_WithoutTheQuitQuestion()
    {
        OpenProduct();
        Mgr.OnSelectedDecoration(Product.GetChild(1), ["longtouch"]);
        Assert.True(Mgr.IsMoveMode);
        // the camera's turn towards the part ends first: the keys move in the picture of the camera at rest
        mHost.StepSeconds(1.2f);
        var start = Product.Transform.Position;
        var cam = MainCamera.Transform;
        var loadedYaw = Transform.ToEuler(Product.Transform.Rotation).Y;

        Press(Key.Right);
        Press(Key.Right);
        Press(Key.Up);
        Press(Key.E);
        Press(Key.E);
        Press(Key.E);
        Press(Key.Q);

        // One keystroke moves the product 0.05: two to the right make 0.1, one up makes 0.05.
        var expected = start + cam.Right * 0.1f + cam.Up * 0.05f;
        Assert.True(Vector3.Distance(expected, Product.Transform.Position) < 1e-4f, $"at {Product.Transform.Position}, expected {expected}");
        // Three presses of E less one of Q leave two turns of 15 degrees, 30 in all.
        Assert.Equal(30f, Mgr.mDecorationTurn, 3);
        Assert.Equal(Transform.NormalizeAngle(loadedYaw + 30), Transform.NormalizeAngle(Transform.ToEuler(Product.Transform.Rotation).Y), 2);

        Press(Key.Escape);
        Assert.False(Mgr.IsMoveMode);
        Assert.Equal(ExhibitionMgr.EditState.None, Mgr.GetEditState());
        Assert.Empty(HighlightedParts(Product));
        // Without a UI manager no message box can be open, which counts as not shown.
        Assert.False(UIManager.GetUIManager()?.IsShown(PanelID.MessageBox) ?? false);
        // keys do nothing any more
        var after = Product.Transform.Position;
        Press(Key.Left);
        Assert.Equal(after, Product.Transform.Position);
    }

    [Fact]
    public void MoveMode_EndsWithAClickOnAnotherPartOrOnEmptySpace_AndNeverStartsOnTheRoomsOwnFurniture()
    {
        OpenProduct();
        Mgr.OnSelectedDecoration(Product.GetChild(0), ["longtouch"]);
        Assert.True(Mgr.IsMoveMode);
        Mgr.OnSelectedDecoration(Product.GetChild(2), ["click"]);
        Assert.False(Mgr.IsMoveMode);

        // Move mode is started afresh, so that the tap on empty space has something to end.
        Mgr.OnSelectedDecoration(Product.GetChild(0), ["longtouch"]);
        EventSystem.Instance.PushEvent(Event.DECORATION_UNSELECTED, null, new List<string> { "click" });
        Assert.False(Mgr.IsMoveMode);

        // A long touch sets the Offset state on room furniture too, so that state alone does not
        // tell whether move mode is on; ask IsMoveMode.
        Mgr.OnSelectedDecoration(Sofa.GetChild(0), ["longtouch"]);
        Assert.Equal(ExhibitionMgr.EditState.Offset, Mgr.GetEditState());
        Assert.False(Mgr.IsMoveMode);
        // With no move mode running there is nothing to end, and the call reports false.
        Assert.False(Mgr.EndMoveMode());
    }

    [Fact]
    public void ADragInMoveMode_KeepsThePointUnderThePointer()
    {
        OpenProduct();
        var cam = MainCamera;
        var before = cam.WorldToScreenPoint(utility.GetCenter(Product));
        var offset = DecorationMover.DragToWorld(new Vector2(120, -40), Product);
        Mgr.MoveDecorationByOffset(offset);
        var after = cam.WorldToScreenPoint(utility.GetCenter(Product));
        // The drag of (120, -40) is in pixels, and the product's centre must shift by the same
        // amount on screen, to within half a pixel.
        Assert.Equal(before.X + 120, after.X, 0.5f);
        Assert.Equal(before.Y - 40, after.Y, 0.5f);
    }

    // ---- replacing ----

    [Fact]
    public void Replacing_GivesTheRecordsFabricsWithPlainRepeat_AtTheOldPlace_AndLetsGoOfTheOldParts()
    {
        OpenProduct();
        // Values other than the defaults, so that the reset to a tile of one and no offset shows.
        // The move and turn below likewise make the current place differ from the loaded one.
        ProductRecord.mat![0].tile = new Vector2(3, 3);
        ProductRecord.mat![0].offset = new Vector2(0.5f, 0.5f);
        Mgr.MoveDecorationByOffset(new Vector2(0.2f, 0));
        Mgr.RotDecorationByOffset(new Vector2(40, 0));
        var (pos, rot) = (Product.Transform.Position, Product.Transform.Rotation);
        var old = Product;
        Mgr.OnSelectedDecoration(old.GetChild(1), ["click"]);

        Mgr.ReplaceDecoration(Sys + "&" + Replacement);
        mHost.Step();

        Assert.True(old.IsDestroyed);
        Assert.NotEqual(old, Product);
        Assert.Equal(Guid1, Product.Name);
        Assert.True(Vector3.Distance(pos, Product.Transform.Position) < 1e-4f);
        Assert.True(MathF.Abs(Quaternion.Dot(rot, Product.Transform.Rotation)) > 0.9999f);
        var r = ProductRecord;
        Assert.Equal((Replacement, Sys), (r.name, r.owner));
        Assert.Equal(["F2", "F3", "F4"], r.mat!.Select(m => m.texture));
        Assert.All(r.mat!, m => Assert.Equal((Sys, Vector2.One, Vector2.Zero), (m.owner, m.tile, m.offset)));
        Assert.Null(Mgr.mSelectedNode);
        Assert.Empty(Mgr.mSelectedSubUnitList);
        Assert.Equal(0, Mgr.mAnimCount);
        // The template's file tags only its root, so a part's tag must have been given while the
        // product was being made.
        Assert.Equal("decoration", Product.GetChild(0).Tag);
        // The fabrics may arrive after the node does, hence the wait. Part 2 takes the third of
        // F2, F3 and F4.
        StepUntil(() => FabricOf(Product.GetChild(2)) == "F4", "the new fabrics");
    }

    [Theory]
    [InlineData("Missing", false)]   // no record
    [InlineData("Short", false)]     // fewer fabrics than parts
    [InlineData("NoModel", true)]    // record without template: the user is told why
    public void AReplacementThatCannotBeMade_KeepsTheOldProductAndItsRecord(string name, bool tip)
    {
        OpenProduct();
        var old = Product;
        // Kept as text, because the record is a live object and would otherwise be compared with
        // itself.
        var before = PlainJsonOf(ProductRecord);
        Mgr.ReplaceDecoration(Sys + "&" + name);
        mHost.Step();
        Assert.False(old.IsDestroyed);
        Assert.Equal(old, Product);
        Assert.Equal(before, PlainJsonOf(ProductRecord));
        Assert.Equal(tip, Logged("could not be loaded; the current product stays"));
    }

    static string PlainJsonOf(object o) => Fabrilo.Engine.Json.PlainJson.Serialize(o);

    [Fact]
    public void TheCurrentDecoration_IsTheFirstWithAUdid()
    {
        OpenProduct();
        var scene = Mgr.GetCurrentSceneInfo()!;
        // The entry with the empty udid stands first and must be skipped, not returned.
        scene.decorations = [new DecorationInstance { udid = "" }, scene.decorations![0]];
        Assert.Equal(Guid1, Mgr.GetCurrentDecoration()!.udid);
        scene.decorations = [];
        Assert.Null(Mgr.GetCurrentDecoration());
    }
}
