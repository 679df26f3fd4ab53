using System.Collections;
using System.Numerics;
using System.Text.RegularExpressions;
using Fabrilo;
using Fabrilo.Engine;
using Exb.Core;
using Exb.Library;
using Exb.UI;

namespace Exb.Scene;

/// <summary>
/// The scene manager of the main screen: opens a scene (a room with its decorations dressed in fabrics), keeps
/// the working copy of the open scene's record, switches the view modes and writes scenes back to the library.
/// It lives on a kept node so that it survives the room replacing the active scene.
/// </summary>
public partial class ExhibitionMgr : Component
{
    public enum EditState
    {
        None = -1,
        Texture = 0,
        Offset = 1,
        Tile = 2,
        Color = 3,
    }

    public delegate void RoomLoadedCb(AssetPackage? ab, string name, SceneInfo scene);
    public delegate void SceneLoadedCb();

    public string DefaultScene = "Bedroom01";
    public string mSelectedScene = "";
    public CameraManager? mCameraMgr;
    public SceneInfo? mSelectedSceneInfo;
    public Node? mSelectedNode;
    public Node? mPanoNode;
    public Node? mDecorationNode;
    public Node? mEnvironmentNode;
    public string mSelectedDecoration = "";
    public int mSelectedDecorationLayer;
    public List<int> mSelectedSubUnitList = new();
    public EditState mEditState;
    public int mAnimCount;
    public Texture2D? mSnapShotTexture;
    public Vector3 mDecorationOriginalPos;
    public Vector3 mDecorationOriginalRot;
    public string mSanpClothName = "";
    public bool mIsMultySelection;
    static ExhibitionMgr? mExhibitionMgr;

    // A user-placed decoration carries an upper-case GUID in its udid; the room's own ones carry a plain name.
    static readonly Regex UserDecorationUdid = new("[0-9A-Z]{8}-[0-9A-Z]{4}-[0-9A-Z]{4}-[0-9A-Z]{4}-[0-9A-Z]{12}", RegexOptions.CultureInvariant);

    // A second request while a scene is opening is refused: the loading screen covers the screen meanwhile, so
    // only code can ask, and two loads racing for the active scene would leave the record and the room apart.
    bool mLoading;
    // What was open when the running load started: a load that fails puts it back.
    string mLoadPreviousScene = "";
    SceneInfo? mLoadPreviousInfo;

    public static ExhibitionMgr? GetExhibitionMgr() => mExhibitionMgr is { IsDestroyed: false } m ? m : null;

    /// <summary>True from the start of a scene load until the load has closed (or failed).</summary>
    public bool IsLoading => mLoading;

    protected override void Awake()
    {
        mExhibitionMgr = this;
        // The asset library starts the scene once every account library has loaded.
        AssetReader.mStartExhibition = Init;
    }

    protected override void Start()
    {
        mCameraMgr = CameraManager.GetCameraMgr();
        EventSystem.Instance.RegisterEventHandle(Event.DECORATION_SELECTED, (EventSystem.EventHandler2)OnSelectedDecoration);
        EventSystem.Instance.RegisterEventHandle(Event.DECORATION_UNSELECTED, (EventSystem.EventHandler2)OnUnSelectedDecoration);
    }

    protected override void OnDestroy()
    {
        EventSystem.Instance.UnRegisterEventHandle(Event.DECORATION_SELECTED, (EventSystem.EventHandler2)OnSelectedDecoration);
        EventSystem.Instance.UnRegisterEventHandle(Event.DECORATION_UNSELECTED, (EventSystem.EventHandler2)OnUnSelectedDecoration);
        if (mExhibitionMgr != this) return;
        mExhibitionMgr = null;
        AssetReader.mStartExhibition = null;
    }

    protected override void Update() => BackgroundManager.GetBackgroundManager().Refit();

    CameraManager? CameraMgr => mCameraMgr is { IsDestroyed: false } ? mCameraMgr : mCameraMgr = CameraManager.GetCameraMgr();

    // ---- opening ----

    /// <summary>Called once by the asset library when every account library has loaded.</summary>
    public void Init()
    {
        UIManager.GetUIManager()?.ShowLoadingCinematics();
        LoadDefaultScene();
    }

    public void LoadDefaultScene() => LoadScene(DefaultScene, utility.DEFAULT_ACCOUNT_NO, false);

    public void LoadScene(string scene_name, string account, bool keep_decorations)
    {
        var mixed = (account ?? "") + "&" + scene_name;
        var scene = AssetReader.GetAssetReader().GetSceneInfo(mixed);
        if (scene == null)
        {
            Log.Error("Failed to load scene " + account + scene_name);
            // At start the loading screen is already up; with no scene open yet, the main screen takes its place.
            var ui = UIManager.GetUIManager();
            if (!mLoading && ui?.GetUI(PanelID.LoadingCinematics) != null)
            {
                ui.CloseUI(PanelID.LoadingCinematics);
                if (mSelectedSceneInfo == null) ui.ShowMainUI();
            }
            return;
        }
        LoadScene(mixed, scene, null, keep_decorations);
    }

    public void LoadScene(string mixed_scene_name, SceneInfo scene, SceneLoadedCb? cb, bool keep_decorations)
    {
        if (mLoading)
        {
            Log.Warning("a scene is still opening; " + mixed_scene_name + " is not opened");
            return;
        }
        mLoadPreviousScene = mSelectedScene;
        mLoadPreviousInfo = mSelectedSceneInfo;
        mLoading = true;
        Service.GetService()?.DisableGestures();
        EventSystem.Instance.PushEvent(Event.OPEN_LOADING_CINEMATICS, 0f);

        // Room and owner are names from a record that may come from the cloud: each must stay a name in its folder.
        if (!utility.IsSafeName(scene.room) || !(string.IsNullOrEmpty(scene.room_owner) || utility.IsSafeName(scene.room_owner)))
        {
            Log.Error("Failed to load ab " + scene.room + ": the room or its owner is not a plain name");
            ExbLogger.Log(AssetReader.GetAssetReader().GetLocalString("Tips_download_room_failed"));
            AbandonLoad();
            return;
        }
        var path = utility.GetResourcesPath(ProductType.Room, scene.room_owner) + AssetReader.GetAssetReader().GetPlatformPath() + scene.room;
        if (keep_decorations && mSelectedSceneInfo != null) KeepCurrentProduct(mSelectedSceneInfo, scene);

        // A package that is not there would get no answer from the library, and the loading screen would never
        // close; such a load ends here and the open scene stays as it was.
        if (AssetPackage.Resolve(utility.GetWritablePath() + path) == null)
        {
            Log.Error("Failed to load ab " + scene.room + ": no room package at " + path);
            ExbLogger.Log(AssetReader.GetAssetReader().GetLocalString("Tips_download_room_failed"));
            AbandonLoad();
            return;
        }

        // The record is current from here on, before the room has arrived.
        mSelectedScene = mixed_scene_name;
        mSelectedSceneInfo = scene;
        AssetReader.GetAssetReader().LoadRoomInfo(path, (ab, info) =>
        {
            info ??= scene;
            if (ab == null)
            {
                Log.Error("Failed to load ab " + info.room);
                AbandonLoad();
                return;
            }
            LoadRoomByName(info.room ?? "", ab, info, (pkg, name, record) =>
            {
                OnRoomLoadFinish(pkg, name, record);
                cb?.Invoke();
            });
        }, scene);
    }

    /// <summary>
    /// The new record's first decoration becomes the product that is open now: its name, owner, udid and copies of
    /// its fabrics; type and placement stay those of the new scene. Without a decoration on either side there is
    /// nothing to carry over.
    /// </summary>
    internal static void KeepCurrentProduct(SceneInfo current, SceneInfo next)
    {
        if (current.decorations is not { Length: > 0 } || next.decorations is not { Length: > 0 })
        {
            Log.Info("keeping the current product: one of the scenes has no decoration, nothing carried over");
            return;
        }
        var from = current.decorations[0];
        var to = next.decorations[0];
        to.name = from.name;
        to.owner = from.owner;
        to.udid = from.udid;
        var mats = from.mat ?? [];
        to.mat = new MaterialInfo[mats.Length];
        for (var i = 0; i < mats.Length; i++)
        {
            to.mat[i] = new MaterialInfo();
            to.mat[i].Clone(mats[i]);
        }
    }

    // The failed load leaves everything as it was before it started: the record, the gestures, the screen.
    void AbandonLoad()
    {
        mSelectedScene = mLoadPreviousScene;
        mSelectedSceneInfo = mLoadPreviousInfo;
        mLoading = false;
        Service.GetService()?.EnableGestures();
        UIManager.GetUIManager()?.CloseUI(PanelID.LoadingCinematics);
    }

    public void LoadRoomByName(string name, AssetPackage? ab, SceneInfo scene, RoomLoadedCb cb) =>
        StartTask(_LoadRoomByName(name, ab, scene, cb));

    IEnumerator _LoadRoomByName(string name, AssetPackage? ab, SceneInfo scene, RoomLoadedCb cb)
    {
        var state = 0;
        SceneLoadOperation? op = null;
        Fabrilo.Engine.Scene? before = null;
        while (true)
        {
            if (state == 0)
            {
                before = Engine.Scenes.ActiveScene;
                // Only the package's own scene: a room named like one of the program's scenes must not open that one.
                if (ab is { IsUnloaded: false } && ab.SceneNames.Contains(name))
                {
                    ab.RegisterScenes();
                    op = Engine.Scenes.LoadSceneAsync(name);
                }
                if (op == null)
                {
                    Log.Error("room scene " + name + " could not be loaded");
                    ab?.Unload(keepTaken: false);
                    AbandonLoad();
                    yield break;
                }
                op.AllowActivation = false;
                state = 1;
            }
            if (state == 1)
            {
                if (op!.IsDone)
                {
                    op.AllowActivation = true;
                    yield return WaitForEndOfFrame.Instance;
                    state = 2;
                    continue;
                }
                EventSystem.Instance.PushEvent(Event.OPEN_LOADING_CINEMATICS, op.Progress);
                if (op.Progress >= 0.9f)
                {
                    op.AllowActivation = true;
                    yield return WaitForEndOfFrame.Instance;
                    state = 2;
                }
                else yield return null;
                continue;
            }
            var active = Engine.Scenes.ActiveScene;
            if (active.Name == name && active != before)
            {
                EventSystem.Instance.PushEvent(Event.OPEN_LOADING_CINEMATICS, 1f);
                cb(ab, name, scene);
                yield return op;
                yield break;
            }
            // Done without becoming the active scene: its data could not be read (a damaged package).
            if (op!.IsDone && op.Scene == null)
            {
                Log.Error("room scene " + name + " could not be loaded");
                foreach (var sceneName in ab?.SceneNames.ToList() ?? []) Engine.Scenes.Unregister(sceneName);
                ab?.Unload(keepTaken: false);
                ExbLogger.Log(AssetReader.GetAssetReader().GetLocalString("Tips_download_room_failed"));
                AbandonLoad();
                yield break;
            }
            state = 3;
            yield return null;
        }
    }

    /// <summary>The room is the active scene: find its nodes, take its camera, place and dress the decorations.</summary>
    void OnRoomLoadFinish(AssetPackage? ab, string name, SceneInfo scene)
    {
        UIResources.UnloadUnusedAssets();
        if (mDecorationNode is { IsDestroyed: false }) EngineObject.Destroy(mDecorationNode);
        mEnvironmentNode = Node.FindWithTag("environment");
        mDecorationNode = Node.FindWithTag("decoration");
        mPanoNode = Node.FindWithTag("pano");

        var cam = CameraMgr;
        cam?.SyncSceneCamera();
        cam?.SetCameraType(scene.type);
        Service.GetService()?.EnableGestures();

        LoadDecorations(scene);
        cam?.SetObserveBounds(utility.GetBounds(mDecorationNode, true));
        foreach (var node in Node.FindAllWithTag("decoration"))
            utility.AddTagLayerAndMeshCollider(node, "decoration", "decoration");

        if (scene.type != SceneType.background || string.IsNullOrEmpty(scene.photo))
        {
            ToggleModelViewType(CameraManager.CameraType.pano);
            OnPostRoomLoadFinish(ab);
            return;
        }
        // The photo loader answers nothing for an empty owner or a missing file: such a scene opens without it.
        var photo = "Photo/" + scene.photo;
        if (string.IsNullOrEmpty(scene.photo_owner) || !File.Exists(utility.GetWritablePath() + utility.USER_DIR + scene.photo_owner + "/" + photo))
        {
            Log.Warning("background photo " + photo + " of " + scene.photo_owner + " is missing; the scene opens without it");
            ToggleModelViewType(CameraManager.CameraType.pano);
            OnPostRoomLoadFinish(ab);
            return;
        }
        try
        {
            AssetReader.GetAssetReader().LoadImage(photo, scene.photo_owner, tex =>
            {
                BackgroundManager.GetBackgroundManager().Set2DBackground(tex);
                ToggleModelViewType(CameraManager.CameraType.background);
                CameraMgr?.ReadSceneCamera(scene);
                OnPostRoomLoadFinish(ab);
            }, () =>
            {
                Log.Warning("background photo " + photo + " of " + scene.photo_owner + " cannot be read; the scene opens without it");
                ToggleModelViewType(CameraManager.CameraType.pano);
                OnPostRoomLoadFinish(ab);
            });
        }
        catch (Exception e)
        {
            Log.Warning("background photo request failed: " + e.Message);
            OnPostRoomLoadFinish(ab);
        }
    }

    void OnPostRoomLoadFinish(AssetPackage? ab)
    {
        var ui = UIManager.GetUIManager();
        ui?.CloseAll();
        ui?.ShowMainUI();
        // What the room took from the package stays; the package and its registration go.
        if (ab != null)
        {
            foreach (var sceneName in ab.SceneNames.ToList()) Engine.Scenes.Unregister(sceneName);
            ab.Unload(keepTaken: true);
        }
        mLoading = false;
        EventSystem.Instance.PushEvent(Event.CLOSE_LOADING_CINEMATICS);
        HistoryMgr.GetHistoryMgr().Clear(HistoryMgr.Action.ChangeCloth);
    }

    // ---- decorations ----

    internal static bool IsUserDecoration(string? udid) => udid != null && UserDecorationUdid.IsMatch(udid);

    public void LoadDecorations(SceneInfo? scene)
    {
        if (scene?.decorations == null) return;
        foreach (var d in scene.decorations)
        {
            if (IsUserDecoration(d.udid)) LoadDecoration(d);
            else ReadDecoration(d);
        }
        RecycleUnusedTex();
    }

    public void LoadDecoration(DecorationInstance? decoration)
    {
        if (decoration == null) return;
        var info = AssetReader.GetAssetReader().GetDecorationInfo(decoration.name ?? "", decoration.owner ?? "");
        var node = LoadDecoration((decoration.owner ?? "") + "&" + decoration.name);
        if (info != null && node != null)
        {
            node.Name = decoration.udid ?? "";
            node.Transform.Position = decoration.pos;
            node.Transform.LocalScale = decoration.scale;
            node.Transform.Rotation = Transform.FromEuler(decoration.rot);
            applyMaterials(node, info, decoration.mat);
        }
        mDecorationNode = node;
        if (node == null) return;
        mDecorationOriginalPos = node.Transform.LocalPosition;
        mDecorationTurn = 0;
        var e = Transform.ToEuler(node.Transform.LocalRotation);
        mDecorationOriginalRot = new Vector3(Transform.NormalizeAngle(e.X), Transform.NormalizeAngle(e.Y), Transform.NormalizeAngle(e.Z));
    }

    /// <summary>A new instance of the decoration template named owner&amp;name, or none.</summary>
    public Node? LoadDecoration(string name) =>
        AssetReader.GetAssetReader().LoadDecorationByName(utility.splitB(name), utility.splitA(name), null);

    public void ReadDecoration(DecorationInstance? decoration)
    {
        if (decoration == null) return;
        foreach (var node in Node.FindAllWithTag(decoration.type.ToString()))
        {
            if (node.Name != decoration.udid) continue;
            applyMaterials(node, AssetReader.GetAssetReader().GetDecorationInfo(decoration.name ?? "", decoration.owner ?? ""), decoration.mat);
            return;
        }
    }

    // ---- view modes ----

    public void ToggleModelViewType(CameraManager.CameraType type)
    {
        var ui = UIManager.GetUIManager();
        var bg = BackgroundManager.GetBackgroundManager();
        switch (type)
        {
            case CameraManager.CameraType.background:
                mPanoNode?.SetActive(false);
                mEnvironmentNode?.SetActive(false);
                if (mDecorationNode is { IsDestroyed: false }) CameraMgr?.SetTarget(mDecorationNode.Transform);
                ui?.ShowChangeViewUI();
                bg.SetVisible(true);
                break;
            case CameraManager.CameraType.observe:
                mPanoNode?.SetActive(false);
                mEnvironmentNode?.SetActive(true);
                ResetDecorationPosition();
                ui?.ShowChangeViewUI();
                bg.SetVisible(false);
                break;
            case CameraManager.CameraType.pano:
                mPanoNode?.SetActive(true);
                mEnvironmentNode?.SetActive(false);
                ResetDecorationPosition();
                ui?.HideProductSummaryUI();
                ui?.ShowChangeViewUI();
                ui?.CloseUI(PanelID.ProductUI);
                bg.SetVisible(false);
                break;
        }
        StopAnim();
        CameraMgr?.SetCameraType(type);
    }

    // The product goes back where it was loaded, and the record with it, so that a save keeps what is shown.
    void ResetDecorationPosition()
    {
        if (mDecorationNode is not { IsDestroyed: false } node) return;
        node.Transform.LocalPosition = mDecorationOriginalPos;
        if (ProductRecord() is { } record) record.pos = node.Transform.Position;
    }

    // ---- accessors ----

    public string GetCurrentScene() => mSelectedScene;

    public SceneInfo? GetCurrentSceneInfo() => mSelectedSceneInfo;

    public void ResetSceneSummary()
    {
        if (mSelectedSceneInfo == null) return;
        mSelectedSceneInfo.summary ??= new Summary();
        mSelectedSceneInfo.summary.Clone(new Summary());
    }

    public static void SortAsFileName(Node[] nodes) => Array.Sort(nodes, static (a, b) => string.CompareOrdinal(a.Name, b.Name));
}
