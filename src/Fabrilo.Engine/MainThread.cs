using System.Collections.Concurrent;

namespace Fabrilo.Engine;

/// <summary>
/// Completions posted by workers; the frame loop runs them at the start of the next frame, on the main thread.
/// </summary>
public static class MainThread
{
    static readonly ConcurrentQueue<Action> Queue = new();
    static int _mainThreadId = Environment.CurrentManagedThreadId;
    static int _pending;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Work posted but not yet run; the test host uses it to drain workers deterministically.</summary>
    public static int Pending => Volatile.Read(ref _pending);

    /// <summary>Workers started on behalf of frame tasks and not yet posted back (see <see cref="TrackWorker"/>).</summary>
    public static int RunningWorkers => Volatile.Read(ref _workers);
    static int _workers;

    public static void Post(Action action)
    {
        Interlocked.Increment(ref _pending);
        Queue.Enqueue(action);
    }

    /// <summary>Runs <paramref name="work"/> on the thread pool and posts its completion to the main thread.</summary>
    public static void RunOnWorker<T>(Func<T> work, Action<T?, Exception?> completion)
    {
        Interlocked.Increment(ref _workers);
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            T? result = default;
            Exception? error = null;
            try { result = work(); }
            catch (Exception e) { error = e; }
            Post(() => completion(result, error));
            Interlocked.Decrement(ref _workers);
        }, null);
    }

    /// <summary>Counts an externally started worker (e.g. an HTTP transfer) until the returned token is disposed.</summary>
    public static IDisposable TrackWorker()
    {
        Interlocked.Increment(ref _workers);
        return new WorkerToken();
    }

    sealed class WorkerToken : IDisposable
    {
        int _disposed;
        public void Dispose()
        {
            if (Interlocked.Exchange(ref _disposed, 1) == 0) Interlocked.Decrement(ref _workers);
        }
    }

    internal static void BindToCurrentThread() => _mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Runs everything queued so far; work posted while running waits for the next frame.</summary>
    internal static void RunQueued()
    {
        var n = Queue.Count;
        while (n-- > 0 && Queue.TryDequeue(out var action))
        {
            Interlocked.Decrement(ref _pending);
            try { action(); }
            catch (Exception e) { Log.Exception(e, "main-thread completion failed"); }
        }
    }
}
