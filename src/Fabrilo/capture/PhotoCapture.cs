using Fabrilo.Engine;
using Fabrilo.Engine.Platform;
using Fabrilo.Engine.UI;

namespace Exb.Capture;

/// <summary>
/// One still taken with the webcam: the camera runs while the capture screen shows its preview, and stops when a
/// picture is taken or the user gives up. Owns the camera and the preview texture; the still belongs to whoever
/// takes it.
/// </summary>
public sealed class PhotoCapture : IDisposable
{
    readonly Webcam mCamera;
    Texture2D? mPreview;

    public PhotoCapture(Webcam camera) => mCamera = camera;

    /// <summary>Opens the machine's first camera.</summary>
    public static PhotoCapture OpenDefault() => new(Webcam.Open());

    /// <summary>False when there is no camera or it failed to open; the screen then tells the user and closes.</summary>
    public bool HasCamera => mCamera.State is WebcamState.Opening or WebcamState.Running;

    /// <summary>True when the machine has no camera at all (rather than one that failed).</summary>
    public bool NoCamera => mCamera.State == WebcamState.NoCamera;

    public bool IsClosed => mCamera.State == WebcamState.Closed;

    public string CameraName => mCamera.DeviceName;

    /// <summary>The live picture as the screen draws it; null until the first frame arrived.</summary>
    public Texture2D? Preview => mPreview;

    /// <summary>Brings the preview up to the newest frame; true when it changed. Called once a frame.</summary>
    public bool UpdatePreview()
    {
        if (IsClosed) return false;
        var preview = mPreview ?? new Texture2D(1, 1, TextureFormat.RGB24, mipChain: false) { Name = "webcam preview" };
        if (!mCamera.UpdateTexture(preview))
        {
            if (preview != mPreview) preview.Dispose();
            return false;
        }
        mPreview = preview;
        return true;
    }

    /// <summary>True once there is a frame to take.</summary>
    public bool CanCapture => !IsClosed && mCamera.FrameCount > 0;

    /// <summary>
    /// The newest frame as a new texture, and the camera stops; null (camera still running) when no frame has
    /// arrived yet.
    /// </summary>
    public Texture2D? Capture()
    {
        if (IsClosed) return null;
        var still = mCamera.TakeStill();
        if (still == null) return null;
        still.Name = utility.SaveTexture();
        Dispose();
        return still;
    }

    /// <summary>Stops the camera and frees the preview.</summary>
    public void Dispose()
    {
        mCamera.Dispose();
        mPreview?.Dispose();
        mPreview = null;
    }
}
