using System.Numerics;
using Fabrilo;
using Fabrilo.Engine;
using Exb.Core;
using Exb.Library;
using Exb.UI;

namespace Exb.Scene;

// Selecting parts of the product, the edit modes and their panels, the camera following a selection, the
// product's open and fold animation, moving and turning the product, and replacing it by another one.
public partial class ExhibitionMgr
{
    /// <summary>A key press moves the product this far (metres) in move mode.</summary>
    public const float MOVE_STEP = 0.05f;

    /// <summary>A key press turns the product this many degrees in move mode.</summary>
    public const float TURN_STEP = 15f;

    /// <summary>The total turn of the product (degrees about its up axis) made in move mode since it was loaded.</summary>
    public float mDecorationTurn;

    // True while a long press has put the product in move mode; any other edit state ends it.
    bool mMoveMode;

    public bool IsMoveMode => mMoveMode && mEditState == EditState.Offset && mDecorationNode is { IsDestroyed: false };

    // ---- selecting ----

    public void OnSelectedDecoration(Node? go, List<string> vParam)
    {
        if (vParam == null || vParam.Count == 0) return;
        Log.Debug("DECORATION_SELECTED " + (go?.Name ?? "(none)") + " " + vParam[0]);
        var parent = go?.Parent;
        // A part of another product: the previous one's parts go back to the plain layer first.
        var previous = mSelectedNode is { IsDestroyed: false } ? mSelectedNode.Parent : null;
        if (previous != null && previous != parent)
        {
            SetSubUnitLayers(previous, []);
            mSelectedSubUnitList = new List<int>();
        }
        if (go != null && parent != null)
        {
            var index = go.GetSiblingIndex();
            if (mIsMultySelection)
            {
                if (!mSelectedSubUnitList.Contains(index)) mSelectedSubUnitList.Add(index);
            }
            else mSelectedSubUnitList = new List<int> { index };
            foreach (var d in mSelectedSceneInfo?.decorations ?? [])
                if (d.udid == parent.Name) mSelectedDecoration = d.name + "&" + d.owner;
        }
        mSelectedDecorationLayer = go?.Layer ?? -1;
        mSelectedNode = go;
        if (parent != null) SetSubUnitLayers(parent, mSelectedSubUnitList);

        if (vParam[0] == "click") mEditState = EditState.Texture;
        else if (vParam[0] == "longtouch") mEditState = EditState.Offset;
        // Only a product the scene placed from a template can be moved; the room's own furniture stays put.
        mMoveMode = mEditState == EditState.Offset && go != null && IsPartOfProduct(go);
        UpdateEditState();
        MoveCameraViewCenter(true);
        PlayAnim();
        HistoryMgr.GetHistoryMgr().Clear(HistoryMgr.Action.ChangeCloth);
    }

    bool IsPartOfProduct(Node go)
    {
        if (mDecorationNode is not { IsDestroyed: false } product || !IsUserDecoration(product.Name)) return false;
        for (var n = go.Parent; n != null; n = n.Parent)
            if (n == product) return true;
        return false;
    }

    // Listed parts sit on the highlight layer, the others on the plain one.
    static void SetSubUnitLayers(Node decoration, List<int> selected)
    {
        var highlight = Layers.NameToLayer(Outline.HighlightLayerName);
        for (var i = 0; i < decoration.ChildCount; i++)
            decoration.GetChild(i).Layer = selected.Contains(i) && highlight >= 0 ? highlight : 0;
    }

    public void UpdateEditState()
    {
        var ui = UIManager.GetUIManager();
        if (ui == null) return;
        switch (mEditState)
        {
            case EditState.Offset:
                ui.HideDesignUI();
                ui.ShowEditPanel();
                break;
            case EditState.Texture:
                ui.CloseAll();
                ui.ShowDesignUI();
                break;
        }
    }

    public void OnUnSelectedDecoration(Node? go, List<string> vParam)
    {
        Log.Debug("DECORATION_UNSELECTED " + (go?.Name ?? "(none)") + (vParam is { Count: > 0 } ? " " + vParam[0] : ""));
        if (mIsMultySelection) return;
        Deselect();
    }

    void Deselect()
    {
        if (mSelectedNode is { IsDestroyed: false, Parent: { } decoration })
            foreach (var i in mSelectedSubUnitList)
                if (i >= 0 && i < decoration.ChildCount) decoration.GetChild(i).Layer = 0;
        mSelectedNode = null;
        mSelectedDecorationLayer = -1;
        mSelectedSubUnitList.Clear();
        var ui = UIManager.GetUIManager();
        ui?.HideDesignUI();
        ui?.HideEditPanel();
        MoveCameraViewCenter(false);
        mEditState = EditState.None;
        mMoveMode = false;
    }

    /// <summary>
    /// Ends move mode as Escape does: the product is let go and its edit panel closes, also in multi-selection.
    /// False when the product was not in move mode, so that a caller can pass the key on.
    /// </summary>
    public bool EndMoveMode()
    {
        if (!IsMoveMode) return false;
        Deselect();
        return true;
    }

    public EditState GetEditState() => mEditState;

    // ---- camera and animation ----

    public void MoveCameraViewCenter(bool enabled)
    {
        var cam = CameraMgr;
        if (cam == null) return;
        switch (cam.GetCameraType())
        {
            case CameraManager.CameraType.pano:
                if (mSelectedNode is { IsDestroyed: false }) cam.LookAt(utility.GetCenter(mSelectedNode));
                break;
            case CameraManager.CameraType.observe:
                cam.SetObserveBottom(enabled);
                break;
        }
    }

    Animator? ProductAnimator() =>
        mDecorationNode is { IsDestroyed: false } n ? n.GetComponent<Animator>() ?? n.GetComponentInChildren<Animator>() : null;

    public void PlayAnim()
    {
        if (mDecorationNode is not { IsDestroyed: false } || CameraMgr?.GetCameraType() != CameraManager.CameraType.observe) return;
        mAnimCount++;
        var anim = ProductAnimator();
        if (anim == null) return;
        anim.Enabled = true;
        anim.ResetToInitialPose();
        var state = mAnimCount % 2 == 1 ? "spread" : "fold";
        // A product that does not open has no such state: nothing to play.
        if (anim.HasState(state)) anim.Play(state);
    }

    public void StopAnim()
    {
        var anim = ProductAnimator();
        if (anim == null) return;
        anim.Enabled = true;
        anim.ResetToInitialPose();
        if (anim.HasState("stop")) anim.Play("stop");
    }

    // ---- moving and turning ----

    /// <summary>The record of the product node: the instance whose udid is the node's name.</summary>
    DecorationInstance? ProductRecord() =>
        mDecorationNode is { IsDestroyed: false } n ? mSelectedSceneInfo?.decorations?.FirstOrDefault(d => d.udid == n.Name) : null;

    /// <summary>Moves the product in the camera's picture plane: x metres to the right, y metres up.</summary>
    public void MoveDecorationByOffset(Vector2 position)
    {
        if (mDecorationNode is not { IsDestroyed: false } node) return;
        var cam = CameraMgr?.mMainCamera ?? Camera.Main;
        if (cam == null) return;
        node.Transform.Position += cam.Transform.Up * position.Y + cam.Transform.Right * position.X;
        // Loading places the product at a world position, so that is the form stored.
        if (ProductRecord() is { } record) record.pos = node.Transform.Position;
    }

    /// <summary>Turns the product to the loaded rotation plus x degrees about its up axis and y about its forward axis.</summary>
    public void RotDecorationByOffset(Vector2 rot)
    {
        if (mDecorationNode is not { IsDestroyed: false } node) return;
        var o = mDecorationOriginalRot;
        node.Transform.LocalRotation = Transform.FromEuler(new Vector3(o.X, o.Y + rot.X, o.Z + rot.Y));
        if (ProductRecord() is { } record)
        {
            var e = Transform.ToEuler(node.Transform.Rotation);
            record.rot = new Vector3(Transform.NormalizeAngle(e.X), Transform.NormalizeAngle(e.Y), Transform.NormalizeAngle(e.Z));
        }
    }

    public void MoveAvatarByOffset(Vector2 position) => CameraMgr?.DiffMoveAvatar(position);

    /// <summary>Move mode's keys: a step right (+1) or left (-1), up (+1) or down (-1).</summary>
    public void NudgeDecoration(int right, int up) => MoveDecorationByOffset(new Vector2(right * MOVE_STEP, up * MOVE_STEP));

    /// <summary>Move mode's keys: one step of turn, +1 clockwise seen from above, -1 the other way.</summary>
    public void TurnDecoration(int steps)
    {
        mDecorationTurn = Transform.NormalizeAngle(mDecorationTurn + steps * TURN_STEP);
        RotDecorationByOffset(new Vector2(mDecorationTurn, 0));
    }

    // ---- replacing ----

    public void ReplaceDecoration(string name)
    {
        var reader = AssetReader.GetAssetReader();
        var owner = utility.splitA(name);
        var dname = utility.splitB(name);
        var old = mDecorationNode is { IsDestroyed: false } n ? n : null;
        var info = reader.GetDecorationInfo(dname, owner);
        if (info == null)
        {
            Log.Error("ReplaceDecoration: no decoration record " + name);
            return;
        }
        if (info.texture == null || info.texture.Length < info.count || info.count < 0)
        {
            Log.Error("ReplaceDecoration: the record of " + name + " names " + (info.texture?.Length ?? 0) + " fabrics for " + info.count + " parts");
            return;
        }
        var record = old == null ? null : mSelectedSceneInfo?.decorations?.FirstOrDefault(d => d.udid == old.Name);
        if (record == null)
        {
            Log.Error("ReplaceDecoration: no decoration of the scene stands for the product node");
            return;
        }
        var node = LoadDecoration(name);
        if (node == null)
        {
            // The old product stays, and so does its record.
            Log.Warning("ReplaceDecoration: the model of " + name + " could not be loaded; the current product stays");
            ExbLogger.Log(reader.GetLocalString("Tips_replace_decoration_failed"));
            return;
        }

        // The selection pointed into the old product, which is about to go.
        if (mSelectedNode is { } sel && (sel == old || sel.Parent == old))
        {
            mSelectedNode = null;
            mSelectedSubUnitList.Clear();
            mSelectedDecorationLayer = -1;
        }
        EngineObject.Destroy(old!);

        node.Name = record.udid ?? "";
        node.Transform.Position = record.pos;
        node.Transform.LocalScale = record.scale;
        node.Transform.Rotation = Transform.FromEuler(record.rot);
        record.name = dname;
        record.owner = owner;
        record.mat = new MaterialInfo[info.count];
        for (var j = 0; j < info.count; j++)
            record.mat[j] = new MaterialInfo
            {
                owner = utility.splitA(info.texture[j] ?? ""),
                texture = utility.splitB(info.texture[j] ?? ""),
                tile = Vector2.One,
                offset = Vector2.Zero,
            };
        applyMaterials(node, info, record.mat);
        // Pickable like the product the scene loaded.
        utility.AddTagLayerAndMeshCollider(node, "decoration", SceneLayers.DECORATION);

        var summary = UIManager.GetUIManager()?.GetUI<ProductSummaryUI>();
        if (summary != null && summary.IsShown()) summary.SetSummary(info.desc ?? "");

        mDecorationNode = node;
        mAnimCount = 0;
        HistoryMgr.GetHistoryMgr().Clear(HistoryMgr.Action.ChangeCloth);
        RecycleUnusedTex();
    }

    /// <summary>The first decoration of the open scene that has a udid, or none.</summary>
    public DecorationInstance? GetCurrentDecoration() =>
        mSelectedSceneInfo?.decorations?.FirstOrDefault(d => !string.IsNullOrEmpty(d.udid));

    public Node? GetDecorationNode() => mDecorationNode;
}
