using System.Runtime.InteropServices;

namespace Fabrilo.Engine;

/// <summary>
/// Moves the window's GL context to the thread an engine run is on. A context is current on one thread only, and
/// GL calls from any other thread do nothing at all: no error, empty pictures. A window handed from run to run
/// (tests, benchmarks) can be used by several threads in turn, as a test runner moves its work between pool
/// threads when the machine is busy, so each run takes the context when it starts and gives it back when it ends.
/// Only GLX (X11) needs this here; elsewhere, and when the window was opened without it, nothing is moved.
/// </summary>
internal static partial class ContextThread
{
    static nint sDisplay, sDrawable, sContext;
    static int sOwner; // managed thread id holding the context, 0 while nobody does
    static readonly object Gate = new();

    /// <summary>Notes the context the window layer just made current on this thread.</summary>
    public static void Opened()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            sContext = glXGetCurrentContext();
            sDisplay = glXGetCurrentDisplay();
            sDrawable = glXGetCurrentDrawable();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            sContext = 0; // not GLX: the window layer's own thread keeps it
        }
        sOwner = sContext != 0 ? Environment.CurrentManagedThreadId : 0;
    }

    /// <summary>The window is gone: nothing to move any more.</summary>
    public static void Closed()
    {
        lock (Gate) { sContext = sDisplay = sDrawable = 0; sOwner = 0; }
    }

    /// <summary>Makes the context current on the calling thread, when it is free or already here.</summary>
    public static void Take()
    {
        lock (Gate)
        {
            var me = Environment.CurrentManagedThreadId;
            if (sContext == 0 || sOwner == me) return;
            // Taking a context another thread still holds is an X protocol error, which ends the process.
            if (sOwner != 0)
            {
                Log.Warning($"the window's GL context is still held by thread {sOwner}; drawing on thread {me} will show nothing");
                return;
            }
            if (glXMakeCurrent(sDisplay, sDrawable, sContext) == 0)
            {
                Log.Warning("the window's GL context could not be made current on this thread");
                return;
            }
            sOwner = me;
        }
    }

    /// <summary>Lets the context go from the calling thread, so that the next run may take it on its own.</summary>
    public static void Give()
    {
        lock (Gate)
        {
            if (sContext == 0 || sOwner != Environment.CurrentManagedThreadId) return;
            if (glXMakeCurrent(sDisplay, 0, 0) != 0) sOwner = 0;
        }
    }

    [LibraryImport("libGL.so.1")]
    private static partial nint glXGetCurrentContext();

    [LibraryImport("libGL.so.1")]
    private static partial nint glXGetCurrentDisplay();

    [LibraryImport("libGL.so.1")]
    private static partial nint glXGetCurrentDrawable();

    [LibraryImport("libGL.so.1")]
    private static partial int glXMakeCurrent(nint display, nint drawable, nint context);
}
