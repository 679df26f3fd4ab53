using System.Diagnostics;
using System.Numerics;

namespace Fabrilo.Engine;

/// <summary>What a host runs on: a window with a GPU, or nothing at all.</summary>
public interface IPlatform : IDisposable
{
    bool HasGpu { get; }
    /// <summary>The user asked to close the window.</summary>
    bool CloseRequested { get; }
    /// <summary>The drawable size in pixels now (it follows the user resizing the window).</summary>
    int Width { get; }
    int Height { get; }
    /// <summary>Asks for a new drawable size; a platform that cannot resize ignores it.</summary>
    void SetSize(int width, int height) { }
    /// <summary>Reads the device's mouse, keys and typed text into the state.</summary>
    void PollInput(InputState state);
    void BeginDraw();
    void EndDraw();
    /// <summary>The text on the system clipboard.</summary>
    string ClipboardText { get; set; }
    /// <summary>Colour the frame is cleared to before any camera draws (linear 0..1 RGBA).</summary>
    Vector4 ClearColor { get; set; }
    /// <summary>Shows an address (already checked by <see cref="Platform.Browser"/>) in the user's browser; false when nothing opened.</summary>
    bool OpenUrl(Uri url);
}

/// <summary>
/// No window and no GPU call at all; the same frame loop runs. The clipboard is held in memory, the clear colour
/// is kept, and addresses to open are recorded instead of starting a browser.
/// </summary>
public sealed class HeadlessPlatform(int width = 1600, int height = 900) : IPlatform
{
    readonly List<Uri> _opened = [];

    public bool HasGpu => false;
    public bool CloseRequested => false;
    public int Width { get; private set; } = width;
    public int Height { get; private set; } = height;
    public void SetSize(int width, int height) => (Width, Height) = (Math.Max(1, width), Math.Max(1, height));
    public void PollInput(InputState state) { }
    public void BeginDraw() { }
    public void EndDraw() { }
    public string ClipboardText { get; set; } = "";
    public Vector4 ClearColor { get; set; } = new(0.953f, 0.945f, 0.929f, 1f);

    /// <summary>The addresses the program asked to open, oldest first.</summary>
    public IReadOnlyList<Uri> OpenedUrls => _opened;

    public bool OpenUrl(Uri url)
    {
        _opened.Add(url);
        return true;
    }

    public void Dispose() { }
}

/// <summary>The engine facade: systems, scenes, quitting.</summary>
public static class Engine
{
    public static SceneManager Scenes => World.Current.SceneManager;
    public static bool HasGpu => World.Current.HasGpu;
    public static bool QuitRequested => World.Current.QuitRequested;
    public static int ExitCode => World.Current.ExitCode;
    public static IPlatform? Platform { get; internal set; }

    public static void AddSystem(EngineSystem system) => World.Current.AddSystem(system);
    public static void RemoveSystem(EngineSystem system) => World.Current.RemoveSystem(system);
    public static T? GetSystem<T>() where T : EngineSystem => World.Current.GetSystem<T>();

    /// <summary>Ends the loop after the current frame.</summary>
    public static void Quit(int exitCode = 0)
    {
        World.Current.QuitRequested = true;
        World.Current.ExitCode = exitCode;
    }

    /// <summary>Frame tasks that are running now (for diagnostics and tests).</summary>
    public static int RunningTasks => World.Current.Scheduler.TaskCount;

    /// <summary>Makes the calling thread the main thread and the platform the one frames run on.</summary>
    internal static void Attach(IPlatform platform)
    {
        MainThread.BindToCurrentThread();
        if (platform.HasGpu) ContextThread.Take();
        Platform = platform;
        World.Current.HasGpu = platform.HasGpu;
        SyncScreen(platform);
    }

    /// <summary>Takes the platform's size now: a resized window must be drawn and hit-tested at its new size.</summary>
    internal static void SyncScreen(IPlatform platform)
    {
        Screen.Width = Math.Max(1, platform.Width);
        Screen.Height = Math.Max(1, platform.Height);
    }

    /// <summary>Starts from nothing: every node, task and system is dropped.</summary>
    public static void ResetWorld() => World.Reset();
}

/// <summary>Runs the frame loop on a platform with the real clock until quit, close, or a frame limit.</summary>
public sealed class EngineHost : IDisposable
{
    readonly IPlatform _platform;
    readonly Stopwatch _clock = Stopwatch.StartNew();
    double _last;
    volatile bool _interrupted;

    public EngineHost(IPlatform platform)
    {
        _platform = platform;
        Engine.Attach(platform);
    }

    /// <summary>Asks the loop to stop after the current frame; safe from any thread (SIGINT).</summary>
    public void Interrupt() => _interrupted = true;

    /// <summary>Headless hosts pace themselves at this rate so that timers and waits mean real seconds.</summary>
    public int HeadlessFrameRate { get; set; } = 60;

    /// <returns>The exit code the program asked for.</returns>
    public int Run(int maxFrames = 0)
    {
        var frames = 0;
        _last = _clock.Elapsed.TotalSeconds;
        while (!World.Current.QuitRequested && !_platform.CloseRequested && !_interrupted)
        {
            Frame();
            frames++;
            if (maxFrames > 0 && frames >= maxFrames) break;
            if (!_platform.HasGpu) PaceHeadless();
        }
        return World.Current.ExitCode;
    }

    void Frame()
    {
        var now = _clock.Elapsed.TotalSeconds;
        // A long stall (a debugger, a blocked disk) must not turn into one giant step of animation.
        var dt = (float)Math.Clamp(now - _last, 0, 0.1);
        _last = now;
        Time.Advance(dt);
        Engine.SyncScreen(_platform);
        Input.BeginFrame(_platform.PollInput);
        World.Current.RunFrame(_platform);
    }

    void PaceHeadless()
    {
        if (HeadlessFrameRate <= 0) return;
        var target = _last + 1.0 / HeadlessFrameRate;
        var wait = target - _clock.Elapsed.TotalSeconds;
        if (wait > 0.0005) Thread.Sleep(TimeSpan.FromSeconds(wait));
    }

    public void Dispose()
    {
        foreach (var s in World.Current.Systems.ToArray())
        {
            try { s.Shutdown(); } catch (Exception e) { Log.Exception(e, "system shutdown failed"); }
        }
        _platform.Dispose();
        Engine.Platform = null;
        // The window outlives this run; the next may run on another thread and must be able to take its context.
        if (WindowPlatform.ReuseNativeWindow) ContextThread.Give();
    }
}

/// <summary>
/// A headless engine with a manual clock for tests: every step is one frame of a fixed length, and worker
/// completions can be drained deterministically. Creating one resets the engine.
/// </summary>
public sealed class TestHost : IDisposable
{
    readonly IPlatform _platform;

    public TestHost(float frameSeconds = 1f / 60f, IPlatform? platform = null)
    {
        Engine.ResetWorld();
        _platform = platform ?? new HeadlessPlatform();
        FrameSeconds = frameSeconds;
        Engine.Attach(_platform);
    }

    public float FrameSeconds { get; set; }

    /// <summary>Runs n frames of <see cref="FrameSeconds"/> each.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Time.Advance(FrameSeconds);
            Engine.SyncScreen(_platform);
            Input.BeginFrame(_platform.PollInput);
            World.Current.RunFrame(_platform);
        }
    }

    /// <summary>Steps frames worth at least that many seconds of the manual clock.</summary>
    public void StepSeconds(float seconds)
    {
        var n = (int)Math.Ceiling(seconds / FrameSeconds - 1e-4);
        Step(Math.Max(1, n));
    }

    /// <summary>
    /// Steps until the condition holds. Between frames it waits (in real time, briefly) for workers that are still
    /// running, so that file and network completions arrive without a race. Returns false after the timeout,
    /// counted in manual-clock seconds and, for workers, also in real seconds.
    /// </summary>
    public bool StepUntil(Func<bool> condition, float timeoutSeconds = 10f)
    {
        var realDeadline = DateTime.UtcNow + TimeSpan.FromSeconds(Math.Max(timeoutSeconds, 1) * 3);
        var clockDeadline = Time.TimeSinceStart + timeoutSeconds;
        while (!condition())
        {
            if (MainThread.RunningWorkers > 0 && MainThread.Pending == 0)
            {
                // The clock stands still while workers finish, as a frame on a fast machine would.
                if (DateTime.UtcNow > realDeadline) return false;
                Thread.Sleep(1);
                continue;
            }
            if (Time.TimeSinceStart > clockDeadline) return condition();
            Step();
        }
        return true;
    }

    /// <summary>Waits for every running worker and runs its completion, then one more frame.</summary>
    public void DrainWorkers(float realTimeoutSeconds = 10f)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(realTimeoutSeconds);
        while ((MainThread.RunningWorkers > 0 || MainThread.Pending > 0) && DateTime.UtcNow < deadline)
        {
            if (MainThread.Pending > 0) Step();
            else Thread.Sleep(1);
        }
        Step();
    }

    public void Dispose()
    {
        Engine.ResetWorld();
        _platform.Dispose();
        Engine.Platform = null;
        // The window outlives this run; the next may run on another thread and must be able to take its context.
        if (WindowPlatform.ReuseNativeWindow) ContextThread.Give();
    }
}
