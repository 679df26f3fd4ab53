using Fabrilo.Engine;
using Fabrilo.Engine.Net;

namespace Exb.Library;

/// <summary>
/// Reads a picture and decodes it off the main thread, into <c>copies</c> textures of its own (each caller owns
/// one). Local "file:///" addresses are read and decoded in one worker job; other addresses go through the
/// engine's URL loader first. Done on the main thread, like the loader itself.
/// </summary>
internal sealed class PictureRead : IAsyncOperation
{
    Texture2D[]? mTextures;
    bool mDone, mAbandoned;

    PictureRead(string url) => Url = url;

    public string Url { get; }
    public bool IsDone => mDone;
    public float Progress => mDone ? 1 : 0;

    /// <summary>Null until done, and after a failure (see <see cref="Error"/>).</summary>
    public Texture2D[]? Textures => mTextures;
    public string? Error { get; private set; }

    public static PictureRead Start(string url, int copies = 1)
    {
        var op = new PictureRead(url);
        copies = Math.Max(1, copies);
        var path = LocalPath(url);
        if (path != null)
            MainThread.RunOnWorker(() => Decode(File.ReadAllBytes(path), copies), op.Finish);
        else
        {
            var loader = UrlLoader.Get(url);
            loader.Completed += l =>
            {
                if (l.Error != null || l.Bytes == null) op.Finish(null, new IOException(l.Error ?? "no data"));
                else
                {
                    var bytes = l.Bytes;
                    MainThread.RunOnWorker(() => Decode(bytes, copies), op.Finish);
                }
                l.Dispose();
            };
        }
        return op;
    }

    /// <summary>Nobody will take the textures: they are released now, or as soon as they arrive.</summary>
    public void Abandon()
    {
        mAbandoned = true;
        Release();
    }

    void Finish(Texture2D[]? textures, Exception? error)
    {
        mTextures = textures;
        Error = error == null ? null : error.Message;
        mDone = true;
        if (mAbandoned) Release();
    }

    void Release()
    {
        if (mTextures == null) return;
        foreach (var t in mTextures) t.Dispose();
        mTextures = null;
    }

    static Texture2D[] Decode(byte[] bytes, int copies)
    {
        var first = Texture2D.DecodeImage(bytes) ?? throw new InvalidDataException("not a PNG or JPEG picture");
        var all = new Texture2D[copies];
        all[0] = first;
        for (int i = 1; i < copies; i++)
        {
            var copy = new Texture2D(first.Width, first.Height, first.Format, first.MipChain);
            first.GetRawTextureData().CopyTo(copy.GetRawTextureData(), 0);
            all[i] = copy;
        }
        return all;
    }

    /// <summary>The local path of a "file:" address (extra leading slashes folded), or null for other schemes.</summary>
    internal static string? LocalPath(string url)
    {
        if (!url.StartsWith("file:", StringComparison.OrdinalIgnoreCase)) return null;
        var rest = url["file:".Length..];
        if (rest.StartsWith("//localhost/", StringComparison.OrdinalIgnoreCase)) rest = rest["//localhost".Length..];
        if (!rest.StartsWith('/')) return null;
        return "/" + rest.TrimStart('/');
    }
}
