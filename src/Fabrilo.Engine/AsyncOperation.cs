namespace Fabrilo.Engine;

/// <summary>
/// Anything a frame task can yield on: the task resumes on the first frame after <see cref="IsDone"/> turns true.
/// Loaders, package loads, web requests and scene loads all implement it.
/// </summary>
public interface IAsyncOperation
{
    bool IsDone { get; }
    /// <summary>0..1; operations that cannot tell report 0 until done, then 1.</summary>
    float Progress { get; }
}
