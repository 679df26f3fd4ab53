using Fabrilo.Engine.UI;
using FlashCap;

namespace Fabrilo.Engine.Platform;

/// <summary>A camera found on this machine and the picture mode it would be opened in.</summary>
public sealed record WebcamDevice(string Name, string Description, int Width, int Height, string Format)
{
    internal CaptureDeviceDescriptor? Descriptor { get; init; }
    internal VideoCharacteristics? Characteristics { get; init; }
}

public enum WebcamState
{
    /// <summary>The camera is being opened; frames follow.</summary>
    Opening,
    Running,
    /// <summary>There is no camera to open.</summary>
    NoCamera,
    /// <summary>The camera could not be opened or stopped delivering; see <see cref="Webcam.Error"/>.</summary>
    Failed,
    Closed,
}

/// <summary>
/// Live pictures from a webcam (FlashCap: V4L2, DirectShow/Media Foundation, AVFoundation). Frames arrive and are
/// decoded on the capture thread; the main thread copies the newest one into a preview texture or takes it as a
/// still. Where there is no camera, <see cref="Open"/> reports <see cref="WebcamState.NoCamera"/> and nothing else
/// happens. <see cref="FromPicture"/> stands a still picture in for a camera (demos, scripts, machines without one).
/// </summary>
public sealed class Webcam : IDisposable
{
    sealed record Frame(byte[] Pixels, int Width, int Height, TextureFormat Format, long Sequence);

    readonly object _gate = new();
    Frame? _latest;
    long _sequence;
    long _shown = -1;
    CaptureDevice? _device;
    volatile WebcamState _state;
    bool _decodeFailureLogged;

    Webcam(WebcamState state, string deviceName, string? error = null)
    {
        _state = state;
        DeviceName = deviceName;
        Error = error;
    }

    public WebcamState State => _state;

    /// <summary>Why the camera is not running (no camera, the device's own message), or null.</summary>
    public string? Error { get; private set; }

    public string DeviceName { get; }

    /// <summary>Frames decoded so far.</summary>
    public long FrameCount => Interlocked.Read(ref _sequence);

    /// <summary>Size of the newest frame; 0 before the first.</summary>
    public int FrameWidth => Volatile.Read(ref _latest)?.Width ?? 0;
    public int FrameHeight => Volatile.Read(ref _latest)?.Height ?? 0;

    /// <summary>The cameras of this machine, each with the mode it would open in; empty when there are none or they cannot be listed.</summary>
    public static IReadOnlyList<WebcamDevice> Devices => ListDevices(1280, 720);

    public static bool HasCamera => Devices.Count > 0;

    static List<WebcamDevice> ListDevices(int preferredWidth, int preferredHeight)
    {
        var found = new List<WebcamDevice>();
        try
        {
            foreach (var d in new CaptureDevices().EnumerateDescriptors())
            {
                var mode = ChooseMode(d.Characteristics, preferredWidth, preferredHeight);
                if (mode == null) continue; // metadata nodes and devices without a picture format
                found.Add(new WebcamDevice(d.Name, d.Description, mode.Width, mode.Height, mode.PixelFormat.ToString())
                {
                    Descriptor = d,
                    Characteristics = mode,
                });
            }
        }
        catch (Exception e)
        {
            Log.Warning("Webcam: cameras cannot be listed: " + e.Message);
        }
        return found;
    }

    /// <summary>
    /// The mode closest in pixel count to the preferred size, among formats that can be decoded; at equal size a
    /// compressed one (less bandwidth) and then the higher frame rate win.
    /// </summary>
    internal static VideoCharacteristics? ChooseMode(IEnumerable<VideoCharacteristics> modes, int preferredWidth, int preferredHeight)
    {
        long target = (long)preferredWidth * preferredHeight;
        return modes
            .Where(m => m.PixelFormat != PixelFormats.Unknown && m.Width > 0 && m.Height > 0)
            .OrderBy(m => Math.Abs((long)m.Width * m.Height - target))
            .ThenByDescending(m => m.PixelFormat == PixelFormats.JPEG)
            .ThenByDescending(m => (double)m.FramesPerSecond)
            .FirstOrDefault();
    }

    /// <summary>
    /// Opens <paramref name="device"/> (the first camera when null) near the preferred size. Returns at once; the
    /// camera starts on a worker. Without a camera the result is in <see cref="WebcamState.NoCamera"/>.
    /// </summary>
    public static Webcam Open(WebcamDevice? device = null, int preferredWidth = 1280, int preferredHeight = 720)
    {
        device ??= ListDevices(preferredWidth, preferredHeight).FirstOrDefault();
        if (device?.Descriptor == null || device.Characteristics == null)
        {
            Log.Info("Webcam: no camera");
            return new Webcam(WebcamState.NoCamera, "", "no camera");
        }
        var cam = new Webcam(WebcamState.Opening, device.Name);
        Log.Info($"Webcam: opening {device.Name} at {device.Width}x{device.Height} {device.Format}");
        _ = cam.StartAsync(device.Descriptor, device.Characteristics);
        return cam;
    }

    /// <summary>A camera stand-in that shows one picture (PNG or JPEG); <see cref="WebcamState.Failed"/> when it is none.</summary>
    public static Webcam FromPicture(byte[] encodedPicture)
    {
        var cam = new Webcam(WebcamState.Running, "picture");
        if (!cam.Deliver(encodedPicture)) cam.Fail("not a picture");
        return cam;
    }

    async Task StartAsync(CaptureDeviceDescriptor descriptor, VideoCharacteristics mode)
    {
        try
        {
            // One frame queued at most: a slow decode drops frames instead of falling behind.
            var device = await descriptor.OpenAsync(mode, TranscodeFormats.Auto, false, 1,
                scope => Deliver(scope.Buffer.ExtractImage())).ConfigureAwait(false);
            lock (_gate)
            {
                if (_state == WebcamState.Closed)
                {
                    _ = StopAsync(device);
                    return;
                }
                _device = device;
            }
            await device.StartAsync().ConfigureAwait(false);
            lock (_gate)
                if (_state == WebcamState.Opening) _state = WebcamState.Running;
        }
        catch (Exception e)
        {
            Fail(e.Message);
        }
    }

    void Fail(string reason)
    {
        lock (_gate)
        {
            if (_state == WebcamState.Closed) return;
            Error = reason;
            _state = WebcamState.Failed;
        }
        Log.Warning("Webcam " + DeviceName + ": " + reason);
    }

    /// <summary>Decodes one encoded frame (JPEG, PNG, BMP) and makes it the newest; any thread.</summary>
    internal bool Deliver(byte[] encoded)
    {
        if (_state == WebcamState.Closed) return false;
        var tex = Texture2D.DecodeImage(encoded, mipChain: false);
        if (tex == null)
        {
            if (!_decodeFailureLogged) Log.Warning("Webcam " + DeviceName + ": a frame could not be decoded");
            _decodeFailureLogged = true;
            return false;
        }
        var frame = new Frame(tex.GetRawTextureData(), tex.Width, tex.Height, tex.Format, Interlocked.Increment(ref _sequence));
        Volatile.Write(ref _latest, frame);
        return true;
    }

    /// <summary>
    /// Copies the newest frame into <paramref name="target"/> (resizing it to the frame) when one arrived since the
    /// last call; true when the texture changed. Main thread.
    /// </summary>
    public bool UpdateTexture(Texture2D target)
    {
        var frame = Volatile.Read(ref _latest);
        if (frame == null || frame.Sequence == _shown || target.IsDestroyed) return false;
        if (target.Width != frame.Width || target.Height != frame.Height || target.Format != frame.Format)
            target.Reinitialize(frame.Width, frame.Height, frame.Format, mipChain: false);
        Buffer.BlockCopy(frame.Pixels, 0, target.GetRawTextureData(), 0, frame.Pixels.Length);
        target.Apply(false);
        _shown = frame.Sequence;
        return true;
    }

    /// <summary>A new texture holding the newest frame, owned by the caller; null before the first frame.</summary>
    public Texture2D? TakeStill()
    {
        var frame = Volatile.Read(ref _latest);
        if (frame == null) return null;
        var still = new Texture2D(frame.Width, frame.Height, frame.Format) { Name = "webcam still" };
        Buffer.BlockCopy(frame.Pixels, 0, still.GetRawTextureData(), 0, frame.Pixels.Length);
        still.Apply();
        return still;
    }

    /// <summary>Stops the camera (on a worker: some drivers take a while) and frees it.</summary>
    public void Dispose()
    {
        CaptureDevice? device;
        lock (_gate)
        {
            if (_state == WebcamState.Closed) return;
            _state = WebcamState.Closed;
            device = _device;
            _device = null;
        }
        if (device != null) _ = StopAsync(device);
    }

    static async Task StopAsync(CaptureDevice device)
    {
        try
        {
            await device.StopAsync().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Log.Warning("Webcam: stopping failed: " + e.Message);
        }
        finally
        {
            device.Dispose();
        }
    }
}
