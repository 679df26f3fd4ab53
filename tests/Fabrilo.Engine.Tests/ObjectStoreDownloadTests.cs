/*
 * Checks that ObjectStore.SaveAtomically puts a download in place only when the whole content
 * arrived and agrees with its ETag. Each case starts with an old file, feeds in a stream that is
 * complete, mismatched or breaks midway, and then compares the target's bytes and the folder's
 * contents. xUnit builds a new instance per case, so the constructor and Dispose give each one a
 * fresh folder.
 */
using System.Security.Cryptography;
using Fabrilo.Engine.Net;

namespace Fabrilo.Engine.Tests;

public sealed class ObjectStoreDownloadTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "fabrilo-oss-dl-" + Guid.NewGuid().ToString("N"));

    public ObjectStoreDownloadTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>Gives its content, then fails as a dropped connection does.</summary>
    sealed class BrokenStream(byte[] data, int failAfter) : MemoryStream(data)
    {
        public override int Read(byte[] buffer, int offset, int count)
        {
            // Reads are cut to end exactly at failAfter, so in the interrupted case 70,000 of the
            // 200,000 bytes are delivered before the next read throws.
            if (Position >= failAfter) throw new IOException("connection reset");
            return base.Read(buffer, offset, (int)Math.Min(count, failAfter - Position));
        }
    }

    static string Etag(byte[] data, bool upper = true)
    {
        var hex = Convert.ToHexString(MD5.HashData(data));
        return "\"" + (upper ? hex : hex.ToLowerInvariant()) + "\"";
    }

    [Theory]
    [InlineData("complete", true)]
    [InlineData("lower-case etag", true)]
    [InlineData("multipart etag", true)]
    [InlineData("mismatch", false)]
    [InlineData("interrupted", false)]
    public void ADownloadReplacesTheOldFileOnlyWhenCompleteAndMatching(string @case, bool replaced)
    {
        var target = Path.Combine(_dir, "a.png");
        File.WriteAllText(target, "old content");
        var data = RandomNumberGenerator.GetBytes(200_000);
        Stream content = @case == "interrupted" ? new BrokenStream(data, 70_000) : new MemoryStream(data);
        // A multipart ETag, with its part count after the hyphen, is not the MD5 of the content,
        // so that case must succeed although its digits match nothing.
        var etag = @case switch
        {
            "lower-case etag" => Etag(data, upper: false),
            "multipart etag" => "\"0123456789ABCDEF0123456789ABCDEF-3\"",
            "mismatch" => Etag([1, 2, 3]),
            _ => Etag(data),
        };

        var error = Record.Exception(() => ObjectStore.SaveAtomically(content, target, etag));

        Assert.Equal(replaced, error == null);
        Assert.Equal(replaced ? data : "old content"u8.ToArray(), File.ReadAllBytes(target));
        // The target must be the only file left: a partial download left behind by a failure would
        // show up here.
        Assert.Equal(["a.png"], Directory.GetFiles(_dir).Select(Path.GetFileName));
    }
}
