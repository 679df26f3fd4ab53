using Fabrilo.Engine;

namespace Exb.Library;

/// <summary>
/// Reads list icons in batches. The asset manager's batch loader is the real one; until it is installed the
/// fallback reads nothing, so items keep their template icons.
/// </summary>
public interface IIconLoader
{
    public delegate void IconReadyCb(Texture2D tex);

    /// <summary>
    /// Queues the picture at <paramref name="path"/> (empty when no file exists) in batch <paramref name="taskID"/>.
    /// Once read, <paramref name="cb"/> receives a new texture that the receiver owns; an unreadable file calls nothing.
    /// </summary>
    void AddAsyncTask(string path, int taskID, IconReadyCb cb);

    static IIconLoader Instance { get; set; } = new NoIconLoader();
}

/// <summary>The loader in place until the asset manager's arrives: nothing is read.</summary>
public sealed class NoIconLoader : IIconLoader
{
    public void AddAsyncTask(string path, int taskID, IIconLoader.IconReadyCb cb) { }
}
