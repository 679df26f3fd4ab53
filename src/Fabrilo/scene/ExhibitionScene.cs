using Fabrilo.Engine;
using Exb.UI;

namespace Exb.Scene;

/// <summary>
/// The nodes of the exhibition scene that outlive every room: the main camera, the touch service with the camera
/// manager and the gesture recogniser, and the scene manager. The main scene makes them once.
/// </summary>
public static class ExhibitionScene
{
    public const string MAIN_CAMERA = "Main Camera";
    public const string SERVICE = "Service";
    public const string MANAGER = "ExhibitionMgr";

    /// <summary>Makes the nodes unless they exist already; returns the scene manager.</summary>
    public static ExhibitionMgr Create()
    {
        SceneLayers.Define();
        IExhibition.Resolve = () => ExhibitionMgr.GetExhibitionMgr();
        if (ExhibitionMgr.GetExhibitionMgr() is { } existing) return existing;

        if (Camera.Main == null)
        {
            var camNode = new Node(MAIN_CAMERA) { Tag = "MainCamera" };
            var cam = camNode.AddComponent<Camera>();
            cam.FieldOfView = 60f;
            cam.NearClipPlane = 0.1f;
            cam.FarClipPlane = 200f;
            Node.DontDestroyOnLoad(camNode);
        }

        var service = new Node(SERVICE);
        service.AddComponent<GestureRecognizer>();
        service.AddComponent<CameraManager>().mMainCamera = Camera.Main;
        service.AddComponent<Service>();
        service.AddComponent<DecorationMover>();
        Node.DontDestroyOnLoad(service);

        var managerNode = new Node(MANAGER);
        var mgr = managerNode.AddComponent<ExhibitionMgr>();
        Node.DontDestroyOnLoad(managerNode);
        return mgr;
    }
}
