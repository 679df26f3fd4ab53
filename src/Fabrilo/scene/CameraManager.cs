using System.Numerics;
using Fabrilo.Engine;
using Exb.UI;

namespace Exb.Scene;

/// <summary>
/// Drives the main camera in four views: a walk behind an avatar (freelook), looking around from a fixed point
/// (pano), orbiting the decoration in the room (observe) and orbiting it in front of a photo (background). Each
/// change of view starts again from the room camera's settings. It sits on the kept "Service" node.
/// </summary>
public class CameraManager : Component
{
    public enum CameraType
    {
        freelook = 0,
        pano = 1,
        observe = 2,
        background = 3,
    }

    public struct CameraData
    {
        public Vector3 pos;
        public Quaternion rot;
        public float fov;
    }

    public const float LOOK_AT_SECONDS = 1f;
    public const float MIN_FOV = 10f, MAX_FOV = 100f;
    public const float MIN_OBSERVE_DIST = 1f, MAX_OBSERVE_DIST = 200f;

    public Camera? mMainCamera;
    public Node? mAvatar;
    public Func<Node>? mAvatarTemplate;
    public AvatarController? mAvatarCtrl;
    public Vector3 mAvatarOffset;
    public float mRotX, mRotY;
    public CameraType mType = CameraType.freelook;
    public CameraData mOriginaData;
    public Vector3 mObservePoint;
    public Vector3 mObserveOffset;
    public Bounds mObserveBounds;
    public float mObserveDist;
    public bool mIsTweening;
    public Transform? mTarget;
    static CameraManager? mCameraMgr;
    TweenHandle? mLookAt;

    public static CameraManager? GetCameraMgr() => mCameraMgr is { IsDestroyed: false } m ? m : null;

    protected override void Awake()
    {
        mCameraMgr = this;
        mAvatarTemplate = AvatarController.CreateAvatar;
    }

    protected override void Start()
    {
        mIsTweening = false;
        MainCamera();
    }

    protected override void OnDestroy()
    {
        mLookAt?.Kill();
        if (mCameraMgr == this) mCameraMgr = null;
    }

    Camera? MainCamera()
    {
        if (mMainCamera is { IsDestroyed: false }) return mMainCamera;
        mMainCamera = Camera.Main;
        return mMainCamera;
    }

    // ---- taking over the room's camera ----

    public void SyncSceneCamera()
    {
        var node = Node.Find("SceneCamera");
        if (node == null) return;
        var src = node.GetComponent<Camera>();
        var cam = MainCamera();
        if (src != null && cam != null)
        {
            LoadSceneCamera(src);
            mOriginaData = new CameraData { rot = cam.Transform.Rotation, pos = cam.Transform.Position, fov = cam.FieldOfView };
        }
        node.SetActive(false);
    }

    public void LoadSceneCamera(Camera src)
    {
        var cam = MainCamera();
        if (cam == null || src == null) return;
        cam.FieldOfView = src.FieldOfView;
        cam.FarClipPlane = src.FarClipPlane;
        cam.NearClipPlane = src.NearClipPlane;
        cam.Transform.Position = src.Transform.Position;
        cam.Transform.Rotation = src.Transform.Rotation;
        cam.Orthographic = src.Orthographic;
        cam.OrthographicSize = src.OrthographicSize;
        cam.ClearFlags = src.ClearFlags;
        cam.BackgroundColor = src.BackgroundColor;
        cam.CullingMask = src.CullingMask;
        cam.Depth = src.Depth;
        cam.AllowHDR = src.AllowHDR;
        cam.UseOcclusionCulling = src.UseOcclusionCulling;

        foreach (var old in cam.Node.GetComponents<PostProcessing>()) EngineObject.DestroyImmediate(old);
        // A room package cannot carry a profile; its panorama is baked through a filmic curve, so the live
        // furniture in front of it gets the same curve unless the room's camera brings its own.
        var srcEffects = src.Node.GetComponent<PostProcessing>();
        cam.Node.AddComponent<PostProcessing>().Profile = srcEffects?.Profile ?? RoomProfile();
        // A fresh outline after the tone curve, with the old one's shaders and passes.
        var previous = cam.Node.GetComponent<Outline>();
        var (solid, composite, blur, cutoff, iterations) = previous == null
            ? (null, null, null, null, 2)
            : (previous.solidColorShader, previous.compositeShader, previous.blurShader, previous.cutoffShader, previous.Iterations);
        if (previous != null) EngineObject.DestroyImmediate(previous);
        var outline = cam.Node.AddComponent<Outline>();
        outline.solidColorShader = solid;
        outline.compositeShader = composite;
        outline.blurShader = blur;
        outline.cutoffShader = cutoff;
        outline.Iterations = iterations;
    }

    /// <summary>The tone curve of rooms whose camera brings none.</summary>
    public static PostProcessProfile RoomProfile() => new() { ToneMapping = ToneMapping.Aces, Exposure = 1f };

    public void Restore()
    {
        var cam = MainCamera();
        if (cam == null) return;
        cam.FieldOfView = mOriginaData.fov;
        cam.Transform.Position = mOriginaData.pos;
        cam.Transform.Rotation = mOriginaData.rot == default ? Quaternion.Identity : mOriginaData.rot;
        mObserveDist = Vector3.Distance(mOriginaData.pos, mObservePoint);
        var e = Transform.ToEuler(cam.Transform.Rotation);
        mRotX = Transform.NormalizeAngle(e.X);
        mRotY = Transform.NormalizeAngle(e.Y);
    }

    // ---- avatar ----

    public Node? GetAvatar() => mAvatar;

    public void EnableAvatar(bool enable)
    {
        if (mAvatar is { IsDestroyed: false }) EngineObject.DestroyImmediate(mAvatar);
        mAvatar = null;
        mAvatarCtrl = null;
        if (enable && mAvatarTemplate != null) mAvatar = mAvatarTemplate();
    }

    public void SyncAvatar()
    {
        var cam = MainCamera();
        if (mAvatar == null || cam == null) return;
        mAvatarCtrl = mAvatar.GetComponent<AvatarController>();
        if (mAvatarCtrl == null) return;
        mAvatarCtrl.Init();
        mAvatarOffset = mAvatarCtrl.GetOffset();
        // The walker stands upright on the floor below the eye; the camera's pitch stays the camera's own. Put at
        // the eye itself, the view would rise by the walker's height and turn by its heading twice over.
        var e = Transform.ToEuler(cam.Transform.Rotation);
        mAvatar.Transform.Rotation = Transform.FromEuler(new Vector3(0, e.Y, 0));
        mAvatar.Transform.Position = cam.Transform.Position - mAvatarOffset;
        mAvatar.GetComponent<NavMeshAgent>()?.Warp(mAvatar.Transform.Position);
        mRotY = 0;
    }

    public void DiffMoveAvatar(Vector2 diff) => mAvatarCtrl?.DiffMove(diff);

    // ---- view types ----

    public void SetCameraType(SceneType type)
    {
        switch (type)
        {
            case SceneType.normal: SetCameraType(CameraType.freelook); break;
            case SceneType.pano: SetCameraType(CameraType.pano); break;
            case SceneType.background: SetCameraType(CameraType.background); break;
        }
    }

    public void SetCameraType(CameraType type)
    {
        // A turn still running belongs to the view being left.
        mLookAt?.Kill();
        mLookAt = null;
        mIsTweening = false;
        mType = type;
        Restore();
        var cam = MainCamera();
        var ui = UIManager.GetUIManager();
        switch (type)
        {
            case CameraType.freelook:
                EnableAvatar(true);
                SyncAvatar();
                if (cam != null) cam.ClearFlags = CameraClearFlags.Skybox;
                ui?.CloseUI(PanelID.Joystick);
                break;
            case CameraType.pano:
                EnableAvatar(false);
                if (cam != null) cam.ClearFlags = CameraClearFlags.Skybox;
                ui?.ShowJoystick();
                break;
            case CameraType.observe:
                EnableAvatar(false);
                if (cam != null) cam.ClearFlags = CameraClearFlags.Skybox;
                mObserveDist *= 1.5f;
                mRotX = 25;
                mRotY = 0;
                break;
            case CameraType.background:
                EnableAvatar(false);
                if (cam != null) cam.ClearFlags = CameraClearFlags.SolidColor;
                mRotX = 0;
                mRotY = 0;
                ui?.ShowJoystick();
                break;
        }
    }

    public CameraType GetCameraType() => mType;

    public void SetObservePoint(Vector3 pos) => mObservePoint = pos;

    public void SetObserveBounds(Bounds b)
    {
        mObserveBounds = b;
        mObservePoint = b.Center;
    }

    public void SetTarget(Transform target)
    {
        mTarget = target;
        mObservePoint = target.Position;
    }

    public void RotateCameraY(float angle)
    {
        if (!mIsTweening) mRotY += angle;
    }

    public void RotateCameraX(float angle)
    {
        if (!mIsTweening) mRotX += angle;
    }

    public void SetObserveBottom(bool enabled)
    {
        if (mType != CameraType.observe) return;
        mObserveOffset = enabled ? new Vector3(0, -mObserveBounds.Extents.Y, 0) : Vector3.Zero;
    }

    public void Zoom(float delta)
    {
        switch (mType)
        {
            case CameraType.pano:
                var cam = MainCamera();
                if (cam != null) cam.FieldOfView = Math.Clamp(cam.FieldOfView + delta, MIN_FOV, MAX_FOV);
                break;
            case CameraType.observe:
            case CameraType.background:
                mObserveDist = Math.Clamp(mObserveDist + delta, MIN_OBSERVE_DIST, MAX_OBSERVE_DIST);
                break;
        }
    }

    /// <summary>In the panorama view: turns smoothly towards a point over one second; drags wait meanwhile.</summary>
    public void LookAt(Vector3 pos)
    {
        if (mType != CameraType.pano) return;
        var cam = MainCamera();
        if (cam == null) return;
        var t = cam.Transform;
        var position = t.Position;
        var forward = t.Forward;
        t.LookAt(pos);
        var e = Transform.ToEuler(t.Rotation);
        t.LookAt(position + forward * 10f);
        // The stored angles live in 0..360; going by the plain numbers from 350 to 10 would swing the camera
        // round through the floor, so each angle takes the shorter way to the same heading.
        var targetX = mRotX + Transform.SignedAngle(e.X - mRotX);
        var targetY = mRotY + Transform.SignedAngle(e.Y - mRotY);
        mLookAt?.Kill();
        mIsTweening = true;
        mLookAt = Tween.To(new Vector2(mRotX, mRotY), new Vector2(targetX, targetY), LOOK_AT_SECONDS, v =>
        {
            mRotX = v.X;
            mRotY = v.Y;
        }, () =>
        {
            mIsTweening = false;
            mLookAt = null;
        });
    }

    // ---- saving and reading the camera of a scene ----

    public void SaveSceneCamera(SceneInfo scene)
    {
        scene.observe_pos = mObservePoint;
        scene.observe_dist = mObserveDist;
        var cam = MainCamera();
        if (cam == null) return;
        var e = Transform.ToEuler(cam.Transform.Rotation);
        scene.camera_rot = new Vector3(Transform.NormalizeAngle(e.X), Transform.NormalizeAngle(e.Y), Transform.NormalizeAngle(e.Z));
    }

    public void ReadSceneCamera(SceneInfo scene)
    {
        mObservePoint = scene.observe_pos;
        mObserveDist = scene.observe_dist;
        var cam = MainCamera();
        if (cam != null) cam.Transform.Rotation = Transform.FromEuler(scene.camera_rot);
    }

    // ---- every frame ----

    /// <summary>Walking speed of the free walk on the keys, in metres a second.</summary>
    public const float WALK_SPEED = 1.4f;

    protected override void Update()
    {
        if (mType != CameraType.freelook || mAvatar is not { IsDestroyed: false } || Fabrilo.Engine.UI.UiSystem.Focused != null) return;
        float Held(Key a, Key b) => Input.GetKey(a) || Input.GetKey(b) ? 1 : 0;
        var side = Held(Key.D, Key.Right) - Held(Key.A, Key.Left);
        var ahead = Held(Key.W, Key.Up) - Held(Key.S, Key.Down);
        if (side == 0 && ahead == 0 || MainCamera() is not { } cam) return;
        // Where the view looks, flat on the floor: the walker's own heading lags the view by the look angle.
        var forward = cam.Transform.Forward with { Y = 0 };
        var right = cam.Transform.Right with { Y = 0 };
        if (forward.LengthSquared() < 1e-6f || right.LengthSquared() < 1e-6f) return;
        var move = (Vector3.Normalize(right) * side + Vector3.Normalize(forward) * ahead) * (WALK_SPEED * Time.DeltaTime);
        if (side != 0 && ahead != 0) move /= MathF.Sqrt(2);
        var a = mAvatar.Transform;
        DiffMoveAvatar(new Vector2(Vector3.Dot(move, a.Right), Vector3.Dot(move, a.Forward)));
    }

    protected override void LateUpdate()
    {
        var cam = MainCamera();
        if (cam == null) return;
        var t = cam.Transform;
        switch (mType)
        {
            case CameraType.freelook:
                if (mAvatar is { IsDestroyed: false })
                {
                    t.Position = mAvatar.Transform.Position + mAvatarOffset;
                    t.Rotation = mAvatar.Transform.Rotation * Transform.FromEuler(new Vector3(mRotX, mRotY, 0));
                }
                break;
            case CameraType.pano:
                t.Rotation = Transform.FromEuler(new Vector3(mRotX, mRotY, 0));
                break;
            case CameraType.observe:
                Orbit(t, mObservePoint + mObserveOffset);
                break;
            case CameraType.background:
                Orbit(t, mObservePoint);
                BackgroundManager.GetBackgroundManager().Refit();
                break;
        }
    }

    /// <summary>The orbit stops this many degrees short of straight up or down, so the view never turns over.</summary>
    public const float MAX_ORBIT_PITCH = 85f;

    void Orbit(Transform t, Vector3 p)
    {
        t.RotateAround(p, Vector3.UnitY, mRotY);
        var pitch = Transform.SignedAngle(Transform.ToEuler(t.Rotation).X);
        var target = pitch + mRotX;
        if (target > MAX_ORBIT_PITCH && mRotX > 0) target = Math.Max(pitch, MAX_ORBIT_PITCH);
        if (target < -MAX_ORBIT_PITCH && mRotX < 0) target = Math.Min(pitch, -MAX_ORBIT_PITCH);
        t.RotateAround(p, t.Right, target - pitch);
        t.Position = p - t.Forward * mObserveDist;
        mRotX = 0;
        mRotY = 0;
    }
}
