using System.Numerics;
using Fabrilo.Engine;
using Exb.Core;

namespace Exb.Scene;

/// <summary>
/// The desktop controls of move mode (a long press on the product starts it): a drag moves the product under the
/// pointer in the camera's picture plane, the arrow keys nudge it, Q and E turn it. Escape, or a click elsewhere,
/// ends the mode through the scene manager. It sits on the touch service's node beside the gesture recogniser.
/// </summary>
public class DecorationMover : Component
{
    GestureRecognizer? mRecognizer;

    static ExhibitionMgr? Mgr => ExhibitionMgr.GetExhibitionMgr();

    protected override void Start()
    {
        mRecognizer = Node.GetComponent<GestureRecognizer>();
        if (mRecognizer != null) mRecognizer.Drag += OnDrag;
    }

    protected override void OnDestroy()
    {
        if (mRecognizer != null) mRecognizer.Drag -= OnDrag;
    }

    void OnDrag(Gesture g)
    {
        var mgr = Mgr;
        if (mgr == null || !mgr.IsMoveMode || g.TouchCount != 1) return;
        var offset = DragToWorld(g.DeltaPosition, mgr.GetDecorationNode()!);
        if (offset != Vector2.Zero) mgr.MoveDecorationByOffset(offset);
    }

    /// <summary>
    /// A pointer movement in window pixels as metres right and up at the product's distance, so that the point under
    /// the pointer stays under it.
    /// </summary>
    public static Vector2 DragToWorld(Vector2 pixels, Node product)
    {
        var cam = CameraManager.GetCameraMgr()?.mMainCamera ?? Camera.Main;
        if (cam == null || Screen.Height <= 0) return Vector2.Zero;
        var depth = Vector3.Dot(utility.GetCenter(product) - cam.Transform.Position, cam.Transform.Forward);
        if (depth <= cam.NearClipPlane) return Vector2.Zero;
        var metresPerPixel = cam.Orthographic
            ? 2 * cam.OrthographicSize / Screen.Height
            : 2 * depth * MathF.Tan(cam.FieldOfView * MathF.PI / 360f) / Screen.Height;
        // Window pixels run downwards.
        return new Vector2(pixels.X, -pixels.Y) * metresPerPixel;
    }

    protected override void Update()
    {
        var mgr = Mgr;
        if (mgr == null || !mgr.IsMoveMode) return;
        if (Input.GetKeyDown(Key.Left)) mgr.NudgeDecoration(-1, 0);
        if (Input.GetKeyDown(Key.Right)) mgr.NudgeDecoration(1, 0);
        if (Input.GetKeyDown(Key.Up)) mgr.NudgeDecoration(0, 1);
        if (Input.GetKeyDown(Key.Down)) mgr.NudgeDecoration(0, -1);
        if (Input.GetKeyDown(Key.Q)) mgr.TurnDecoration(-1);
        if (Input.GetKeyDown(Key.E)) mgr.TurnDecoration(1);
    }
}
