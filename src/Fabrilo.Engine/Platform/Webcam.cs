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
/// happens. <see cref="FromPicture"/> stands a still picture in for a camera (demos, scripts, machines without one);
/// <see cref="StandInPicture"/> makes such a picture the machine's first camera.
/// </summary>
public sealed class Webcam : IDisposable
{
    /// <summary>The environment variable naming a picture file that stands in for the first camera.</summary>
    public const string StandInVariable = "FABRILO_WEBCAM_PICTURE";

    static string? _standIn;
    static bool _standInSet;

    /// <summary>
    /// A PNG or JPEG file shown by the first camera instead of a real one, or null for the real cameras. Taken from
    /// <see cref="StandInVariable"/> unless set here (scripts, tests).
    /// </summary>
    public static string? StandInPicture
    {
        get
        {
            var path = _standInSet ? _standIn : Environment.GetEnvironmentVariable(StandInVariable);
            return string.IsNullOrWhiteSpace(path) ? null : path;
        }
        set
        {
            _standIn = value;
            _standInSet = true;
        }
    }

    /// <summary>Goes back to what the environment says.</summary>
    public static void ResetStandInPicture()
    {
        _standIn = null;
        _standInSet = false;
    }

    readonly object _gate = new();
    WebcamFrame? _latest;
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

    /// <summary>True for a picture standing in for a camera (its picture can be changed with <see cref="ShowPicture"/>).</summary>
    public bool IsStandIn { get; private init; }

    /// <summary>
    /// The newest frame, or null before the first. Its pixels are never written after delivery, so a worker may read
    /// them while the camera goes on; they must not be changed.
    /// </summary>
    public WebcamFrame? Latest => Volatile.Read(ref _latest);

    /// <summary>Size of the newest frame; 0 before the first.</summary>
    public int FrameWidth => Volatile.Read(ref _latest)?.Width ?? 0;
    public int FrameHeight => Volatile.Read(ref _latest)?.Height ?? 0;

    /// <summary>The cameras of this machine, each with the mode it would open in; empty when there are none or they cannot be listed.</summary>
    public static IReadOnlyList<WebcamDevice> Devices => ListDevices(1280, 720, 0);

    public static bool HasCamera => Devices.Count > 0;

    const string StandInName = "picture";

    static List<WebcamDevice> ListDevices(int preferredWidth, int preferredHeight, int preferredFps)
    {
        var found = new List<WebcamDevice>();
        if (StandInPicture is { } picture)
        {
            found.Add(new WebcamDevice(StandInName, picture, 0, 0, StandInName));
            return found;
        }
        try
        {
            foreach (var d in new CaptureDevices().EnumerateDescriptors())
            {
                var mode = ChooseMode(d.Characteristics, preferredWidth, preferredHeight, preferredFps);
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
    /// compressed one (less bandwidth) and then the higher frame rate win. With a preferred frame rate, the lowest
    /// rate that reaches it wins over faster ones (less work for the same use), and the fastest when none does.
    /// </summary>
    internal static VideoCharacteristics? ChooseMode(IEnumerable<VideoCharacteristics> modes, int preferredWidth, int preferredHeight,
        int preferredFps = 0)
    {
        long target = (long)preferredWidth * preferredHeight;
        var ordered = modes
            .Where(m => m.PixelFormat != PixelFormats.Unknown && m.Width > 0 && m.Height > 0)
            .OrderBy(m => Math.Abs((long)m.Width * m.Height - target))
            .ThenByDescending(m => m.PixelFormat == PixelFormats.JPEG);
        if (preferredFps <= 0) return ordered.ThenByDescending(m => (double)m.FramesPerSecond).FirstOrDefault();
        return ordered
            .ThenByDescending(m => (double)m.FramesPerSecond >= preferredFps - 0.01)
            .ThenBy(m => (double)m.FramesPerSecond >= preferredFps - 0.01 ? (double)m.FramesPerSecond : -(double)m.FramesPerSecond)
            .FirstOrDefault();
    }

    /// <summary>
    /// Opens <paramref name="device"/> (the first camera when null) near the preferred size and frame rate (0: the
    /// fastest). Returns at once; the camera starts on a worker. Without a camera the result is in
    /// <see cref="WebcamState.NoCamera"/>.
    /// </summary>
    public static Webcam Open(WebcamDevice? device = null, int preferredWidth = 1280, int preferredHeight = 720, int preferredFps = 0)
    {
        device ??= ListDevices(preferredWidth, preferredHeight, preferredFps).FirstOrDefault();
        if (device is { Format: StandInName, Descriptor: null }) return FromPictureFile(device.Description);
        var mode = device?.Descriptor == null ? null : ChooseMode(device.Descriptor.Characteristics, preferredWidth, preferredHeight, preferredFps);
        if (device?.Descriptor == null || mode == null)
        {
            Log.Info("Webcam: no camera");
            return new Webcam(WebcamState.NoCamera, "", "no camera");
        }
        var cam = new Webcam(WebcamState.Opening, device.Name);
        Log.Info($"Webcam: opening {device.Name} at {mode.Width}x{mode.Height} {mode.PixelFormat} {(double)mode.FramesPerSecond:0.#} fps");
        _ = cam.StartAsync(device.Descriptor, mode);
        return cam;
    }

    /// <summary>The picture file standing in for a camera; <see cref="WebcamState.Failed"/> when it cannot be read or is no picture.</summary>
    public static Webcam FromPictureFile(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            var failed = new Webcam(WebcamState.Running, StandInName) { IsStandIn = true };
            failed.Fail(path + " cannot be read: " + e.Message);
            return failed;
        }
        Log.Info("Webcam: the picture " + path + " stands in for the camera");
        return FromPicture(bytes);
    }

    /// <summary>A camera stand-in that shows one picture (PNG or JPEG); <see cref="WebcamState.Failed"/> when it is none.</summary>
    public static Webcam FromPicture(byte[] encodedPicture)
    {
        var cam = new Webcam(WebcamState.Running, StandInName) { IsStandIn = true };
        if (!cam.Deliver(encodedPicture)) cam.Fail("not a picture");
        return cam;
    }

    /// <summary>
    /// A stand-in shows this picture as its next frame (the same picture again counts as a new frame, as a camera
    /// keeps delivering what it sees). False for a real camera, a closed one, or what is no picture.
    /// </summary>
    public bool ShowPicture(byte[] encodedPicture) => IsStandIn && _state == WebcamState.Running && Deliver(encodedPicture);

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
        var frame = new WebcamFrame(tex.GetRawTextureData(), tex.Width, tex.Height, tex.Format, Interlocked.Increment(ref _sequence));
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

/// <summary>One decoded camera frame: pixels bottom row first in <paramref name="Format"/>, numbered from 1.</summary>
public sealed record WebcamFrame(byte[] Pixels, int Width, int Height, TextureFormat Format, long Sequence);
