using System.Security.Cryptography;
using Aliyun.OSS;
using Aliyun.OSS.Common;
using Fabrilo.Engine.IO;

namespace Fabrilo.Engine.Net;

/// <summary>Temporary credentials of the cloud object store, as the web API hands them out.</summary>
public sealed record ObjectStoreCredentials(string Endpoint, string AccessKeyId, string AccessKeySecret, string SecurityToken);

public sealed record ObjectSummary(string Key, string ETag, long Size);

public sealed record ObjectListingPage(IReadOnlyList<ObjectSummary> Objects, bool IsTruncated, string NextMarker);

/// <summary>A failure of the store or of the way to it; <see cref="Code"/> is the store's error code when it answered.</summary>
public sealed class ObjectStoreException(string code, string message, Exception? inner = null) : Exception(message, inner)
{
    public string Code { get; } = code;
}

/// <summary>
/// The cloud object store as the product uses it. Every call blocks until the store has answered: callers
/// run them on a worker. A download never leaves a partial file at its target.
/// </summary>
public interface IObjectStoreClient
{
    ObjectListingPage List(string bucket, string prefix, string marker, int maxKeys);

    /// <summary>Uploads a file with its Content-MD5 (Base64); the store refuses a body that does not match. Returns the ETag.</summary>
    string Put(string bucket, string key, string file, string contentMd5);

    /// <summary>
    /// Writes the object to a temporary file beside <paramref name="target"/> and renames it over the target only
    /// when complete and, for an <paramref name="etag"/> that is a plain MD5, when the content matches it.
    /// Returns the lower-case hexadecimal MD5 of what was written.
    /// </summary>
    string Download(string bucket, string key, string target, string etag);

    /// <summary>Deletes the keys in one request; returns the keys the store reports as deleted.</summary>
    IReadOnlyList<string> Delete(string bucket, IReadOnlyList<string> keys);
}

public static class ObjectStore
{
    /// <summary>Makes the client for a set of credentials; tests put a stand-in here.</summary>
    public static Func<ObjectStoreCredentials, IObjectStoreClient> Connect { get; set; } = c => new OssObjectStoreClient(c);

    /// <summary>Streams a download over the target through the atomic writer, checking it against a plain ETag first.</summary>
    public static string SaveAtomically(Stream content, string target, string etag)
    {
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        var hex = "";
        AtomicFile.WriteFrom(target, content, md5, () =>
        {
            hex = Convert.ToHexStringLower(md5.GetHashAndReset());
            var expected = etag.Trim('"');
            // A multipart ETag is no MD5 of the content and cannot be checked this way.
            if (expected.Length == 32 && !string.Equals(expected, hex, StringComparison.OrdinalIgnoreCase))
                throw new ObjectStoreException("InvalidDigest", "the downloaded content does not match its ETag");
        });
        return hex;
    }
}

/// <summary>The official SDK, configured with the custom-domain flag (the endpoint is the bucket's own address).</summary>
sealed class OssObjectStoreClient(ObjectStoreCredentials credentials) : IObjectStoreClient
{
    readonly OssClient _client = new(credentials.Endpoint, credentials.AccessKeyId, credentials.AccessKeySecret,
        credentials.SecurityToken, new ClientConfiguration { IsCname = true, MaxErrorRetry = 2, ConnectionTimeout = 30_000 });

    static T Call<T>(Func<T> call)
    {
        try
        {
            return call();
        }
        catch (OssException e)
        {
            throw new ObjectStoreException(e.ErrorCode ?? "", e.ErrorCode + ": " + e.Message, e);
        }
        catch (Exception e) when (e is ClientException or System.Net.WebException or IOException or HttpRequestException)
        {
            throw new ObjectStoreException("", e.Message, e);
        }
    }

    public ObjectListingPage List(string bucket, string prefix, string marker, int maxKeys) => Call(() =>
    {
        var page = _client.ListObjects(new ListObjectsRequest(bucket) { Prefix = prefix, Marker = marker, MaxKeys = maxKeys });
        var objects = page.ObjectSummaries.Select(s => new ObjectSummary(s.Key, s.ETag, s.Size)).ToList();
        return new ObjectListingPage(objects, page.IsTruncated, page.NextMarker ?? "");
    });

    public string Put(string bucket, string key, string file, string contentMd5) => Call(() =>
        _client.PutObject(bucket, key, file, new ObjectMetadata { ContentMd5 = contentMd5 }).ETag);

    public string Download(string bucket, string key, string target, string etag) => Call(() =>
    {
        using var got = _client.GetObject(bucket, key);
        using var content = got.Content;
        return ObjectStore.SaveAtomically(content, target, etag);
    });

    public IReadOnlyList<string> Delete(string bucket, IReadOnlyList<string> keys) => Call(() =>
    {
        var result = _client.DeleteObjects(new DeleteObjectsRequest(bucket, keys.ToList(), false));
        return (IReadOnlyList<string>)(result.Keys?.Select(k => k.Key).ToList() ?? []);
    });
}
