using System.Numerics;
using Raylib_cs;

namespace Fabrilo.Engine;

/// <summary>A resizable native window with an OpenGL 3.3 context (Raylib), vsync on.</summary>
public sealed class WindowPlatform : IPlatform
{
    static readonly Key[] PolledKeys = Enum.GetValues<Key>().Where(k => k != Key.None).Distinct().ToArray();
    bool _closed;

    /// <summary>
    /// Keep the native window when a platform is disposed and hand it to the next one. Test runs open many windows
    /// one after another in one process, and opening the window layer again after it was closed crashes it at random
    /// under the software renderer; the program itself opens one window per run and leaves this off.
    /// </summary>
    public static bool ReuseNativeWindow { get; set; }

    static bool sNativeOpen;

    public WindowPlatform(int width = 1600, int height = 900, string title = "Fabrilo", bool msaa = true)
    {
        // Without a display the window layer fails deep inside its start and takes the process down with it,
        // so say so here, where the caller can still tell the user.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException("there is no display (neither DISPLAY nor WAYLAND_DISPLAY is set)");
        if (sNativeOpen)
        {
            // The same window and context: every GPU object made so far stays valid.
            Raylib.SetWindowTitle(title);
            Raylib.SetWindowSize(width, height);
            RenderQuality.WindowSampleCap = msaa ? 4 : 1;
            return;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        // The window itself is single-sampled: the 3D view draws into a target of the chosen sample count and
        // render scale (see RenderQuality), so that one setting governs every target, decided once the renderer is known.
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (no display?)");
        ContextThread.Opened();
        Rendering.Gl.NewContext();
        RenderQuality.WindowSampleCap = msaa ? 4 : 1;
        Rendering.Gl.EnsureLoaded();
        RenderQuality.RendererName = Rendering.Gl.GetText(Rendering.Gl.RENDERER);
        RenderQuality.Profile = RendererProfile.Decide(RenderQuality.RendererName, Rendering.Gl.GetText(Rendering.Gl.VENDOR));
        Log.Debug($"renderer: {RenderQuality.RendererName} ({(RenderQuality.Profile.Software ? "software" : "hardware")}), {RenderQuality.Msaa} sample(s) per pixel");
        // Escape belongs to the program (dialogs, the back key), not to the window layer.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
        sNativeOpen = ReuseNativeWindow;
        // A window kept for later runs is taken by each run on its own thread, this one's included.
        if (ReuseNativeWindow) ContextThread.Give();
    }

    /// <summary>The window's place and size now; while maximised, the size it goes back to is not known, so the current one.</summary>
    public WindowPlacement Placement
    {
        get
        {
            var p = Raylib.GetWindowPosition();
            return new WindowPlacement((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Raylib.IsWindowMaximized());
        }
    }

    /// <summary>The desktop's monitors.</summary>
    public static List<WindowPlacement.Area> Monitors()
    {
        var list = new List<WindowPlacement.Area>();
        for (var i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var p = Raylib.GetMonitorPosition(i);
            int w = Raylib.GetMonitorWidth(i), h = Raylib.GetMonitorHeight(i);
            if (w > 0 && h > 0) list.Add(new WindowPlacement.Area((int)p.X, (int)p.Y, w, h));
        }
        return list;
    }

    /// <summary>Puts the window back where it was, moved onto a monitor that is there now.</summary>
    public void Restore(WindowPlacement placement)
    {
        var p = placement.ClampTo(Monitors());
        Raylib.SetWindowSize(p.Width, p.Height);
        Raylib.SetWindowPosition(p.X, p.Y);
        if (p.Maximized) Raylib.MaximizeWindow();
    }

    public void SetSize(int width, int height)
    {
        if (Raylib.IsWindowMaximized()) Raylib.RestoreWindow();
        // The smallest size binds the user's resizing; a size asked for in code (checked by its caller) is taken as it is.
        Raylib.SetWindowSize(Math.Max(1, width), Math.Max(1, height));
    }

    /// <summary>Colour the frame is cleared to before any camera draws (linear 0..1 RGBA).</summary>
    public Vector4 ClearColor { get; set; } = new(0.953f, 0.945f, 0.929f, 1f);

    public bool HasGpu => true;
    public bool CloseRequested => !_closed && Raylib.WindowShouldClose();

    /// <summary>
    /// This window for one engine run that must not close it (a host disposes its platform): tests and benchmarks
    /// run many engines in one window, since a window is slow to open and GPU pictures outlive a run.
    /// </summary>
    public IPlatform Borrow() => new Borrowed(this);

    sealed class Borrowed(WindowPlatform w) : IPlatform
    {
        public bool HasGpu => true;
        public bool CloseRequested => false;
        public int Width => w.Width;
        public int Height => w.Height;
        public void PollInput(InputState state) => w.PollInput(state);
        public void BeginDraw() => w.BeginDraw();
        public void EndDraw() => w.EndDraw();
        public string ClipboardText { get => w.ClipboardText; set => w.ClipboardText = value; }
        public Vector4 ClearColor { get => w.ClearColor; set => w.ClearColor = value; }
        public bool OpenUrl(Uri url) => w.OpenUrl(url);
        public void Dispose() { }
    }
    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();

    /// <summary>Asks the window layer for a new size, as a user dragging the window's border would.</summary>
    public void Resize(int width, int height) => Raylib.SetWindowSize(width, height);

    public void PollInput(InputState s)
    {
        s.MousePosition = Raylib.GetMousePosition();
        s.Buttons[0] = Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left);
        s.Buttons[1] = Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Right);
        s.Buttons[2] = Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Middle);
        s.Wheel += Raylib.GetMouseWheelMove();
        s.KeysDown.Clear();
        foreach (var k in PolledKeys)
            if (Raylib.IsKeyDown((KeyboardKey)(int)k)) s.KeysDown.Add(k);
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            s.Typed.Append(char.ConvertFromUtf32(c));
        if (Raylib.IsFileDropped()) s.DroppedFiles.AddRange(Raylib.GetDroppedFiles());
    }

    public void BeginDraw()
    {
        Raylib.BeginDrawing();
        var c = ClearColor;
        Raylib.ClearBackground(new Raylib_cs.Color((byte)(c.X * 255), (byte)(c.Y * 255), (byte)(c.Z * 255), (byte)(c.W * 255)));
    }

    public void EndDraw() => Raylib.EndDrawing();

    /// <summary>Writes what the window shows now as a PNG (call at the end of a frame, before it is presented).</summary>
    public void SaveScreenshot(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var img = Raylib.LoadImageFromScreen();
        try { Raylib.ExportImage(img, path); }
        finally { Raylib.UnloadImage(img); }
    }

    public string ClipboardText
    {
        get => Raylib.GetClipboardText_() ?? "";
        set => Raylib.SetClipboardText(value);
    }

    public bool OpenUrl(Uri url) => Platform.DesktopOpener.Open(url);

    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        RenderQuality.WindowSampleCap = 4;
        if (sNativeOpen) return;
        // GPU objects freed after this have no context to be freed in: they must not call into GL.
        Rendering.Gl.Reset();
        ContextThread.Take();
        Raylib.CloseWindow();
        ContextThread.Closed();
    }
}
