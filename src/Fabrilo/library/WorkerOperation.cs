using Fabrilo.Engine;

namespace Exb.Library;

/// <summary>Work run on the thread pool that a frame task can yield on; result and error are set on the main thread.</summary>
internal sealed class WorkerOperation<T> : IAsyncOperation
{
    WorkerOperation() { }

    public bool IsDone { get; private set; }
    public float Progress => IsDone ? 1 : 0;
    public T? Result { get; private set; }
    public Exception? Error { get; private set; }

    public static WorkerOperation<T> Run(Func<T> work)
    {
        var op = new WorkerOperation<T>();
        MainThread.RunOnWorker(work, (result, error) =>
        {
            op.Result = result;
            op.Error = error;
            op.IsDone = true;
        });
        return op;
    }
}
