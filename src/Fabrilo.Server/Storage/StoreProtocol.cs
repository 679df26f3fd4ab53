/*
 * Answers the object store's HTTP requests. HandleAsync expects a request that Claims has
 * accepted; it takes the key and query from the address, lets Authenticate turn the headers into a
 * grant, and passes that grant to DispatchAsync, which picks the operation. Signature and expiry
 * are settled before an operation runs, while scope and write access are checked on the way into
 * each operation or at its start. Failures travel as exceptions, and HandleAsync turns the
 * expected ones into the service's XML error form. Successful XML answers and errors with a body
 * both go through WriteXmlAsync.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Xml;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Logging;

namespace Fabrilo.Server.Storage;

/// <summary>A refusal in the object store's own terms: an HTTP status and the service's error code.</summary>
internal sealed class StoreError(int status, string code, string message) : Exception(message)
{
    public int Status { get; } = status;
    /// <summary>
    /// Goes to the client as the Code element and to the log, while the exception's Message becomes
    /// the Message element.
    /// </summary>
    public string Code { get; } = code;
}

/// <summary>The object store's HTTP side, as the cloud service's SDKs speak it: path-style
/// "/{bucket}/{key}" requests signed with version 1 signatures and a security token.</summary>
internal sealed class StoreProtocol(ObjectStore store, StoreCredentials credentials, ServerOptions options, ILogger<StoreProtocol> log)
{
    public const string Bucket = "fabrilo";
    /// <summary>
    /// The refusal text in ListAsync spells out 1000, so a change here has to be made there too.
    /// </summary>
    public const int MaxListKeys = 1000;
    /// <summary>
    /// The refusal text in DeleteManyAsync repeats this number in words of its own.
    /// </summary>
    public const int MaxDeleteKeys = 1000;
    /// <summary>
    /// Counted in UTF-8 bytes, not characters: a key of 400 three-byte characters is 1200 bytes and
    /// is refused.
    /// </summary>
    private const int MaxKeyBytes = 1023;
    /// <summary>
    /// 2 &lt;&lt; 20 is 2,097,152 bytes, the most XML DeleteManyAsync accepts.
    /// </summary>
    private const int MaxDeleteBody = 2 << 20;
    /// <summary>
    /// Applies in both directions, and a difference of exactly fifteen minutes still passes.
    /// </summary>
    private static readonly TimeSpan AllowedSkew = TimeSpan.FromMinutes(15);

    // The query parameters that are part of what is signed (the rest, like prefix and marker, are not).
    private static readonly HashSet<string> SignedParameters = new(StringComparer.Ordinal)
    {
        "acl", "append", "cors", "delete", "lifecycle", "location", "logging", "objectMeta", "partNumber", "position",
        "referer", "response-cache-control", "response-content-disposition", "response-content-encoding",
        "response-content-language", "response-content-type", "response-expires", "security-token", "symlink",
        "tagging", "uploadId", "uploads", "website", "x-oss-process",
    };

    /// <summary>Whether a request is for the store rather than the web API.</summary>
    public static bool Claims(HttpContext ctx)
    {
        // The slash in the second test keeps longer first segments out: "/fabrilo" and
        // "/fabrilo/a" match, "/fabrilo2/a" does not.
        var path = RawPath(ctx);
        return path == "/" + Bucket || path.StartsWith("/" + Bucket + "/", StringComparison.Ordinal);
    }

    private static string RawPath(HttpContext ctx)
    {
        // The raw target still has its percent escapes, so HandleAsync can decode the key exactly
        // once; Request.Path has already been through the server's decoding and is only the
        // fallback.
        var target = ctx.Features.Get<IHttpRequestFeature>()?.RawTarget ?? ctx.Request.Path.Value ?? "/";
        var q = target.IndexOf('?');
        return q >= 0 ? target[..q] : target;
    }

    /// <summary>
    /// Runs one request from address to answer. The order matters: the key and query must be
    /// decoded before Authenticate, because the signature is computed over their decoded form, and
    /// nothing reaches the store until a grant has come back.
    /// </summary>
    public async Task HandleAsync(HttpContext ctx)
    {
        var requestId = Convert.ToHexString(RandomNumberGenerator.GetBytes(12));
        ctx.Response.Headers["x-oss-request-id"] = requestId;
        // Declared outside the try so that the refusal log can name it; it is still empty there if
        // decoding the address is what failed.
        string key = "";
        try
        {
            var raw = RawPath(ctx);
            // The 2 stands for the slashes around the bucket name. "/fabrilo/" has 9 characters
            // and gives the empty key, meaning the bucket itself, while "/fabrilo/a" has 10 and
            // gives "a". A plus sign in a path is an ordinary character, so it is kept.
            key = raw.Length > Bucket.Length + 2 ? Decode(raw[(Bucket.Length + 2)..], plusIsSpace: false) : "";
            var query = ParseQuery(ctx.Request.QueryString.Value);
            var grant = Authenticate(ctx, key, query);
            await DispatchAsync(ctx, grant, key, query);
        }
        catch (StoreError e)
        {
            // The key may be hostile; it goes to the log as a value, never into a path.
            log.LogInformation("Object store refused {Method} {Key}: {Code}", ctx.Request.Method, key, e.Code);
            await WriteErrorAsync(ctx, e, requestId);
        }
        catch (DigestMismatchException)
        {
            // DeleteManyAsync raises this exception when the body's hash differs from the
            // announced one; it has no status of its own, so the service's code is attached here.
            await WriteErrorAsync(ctx, new StoreError(400, "InvalidDigest", "The Content-MD5 you specified did not match what we received."), requestId);
        }
        catch (ObjectTooLargeException)
        {
            await WriteErrorAsync(ctx, new StoreError(400, "EntityTooLarge", "Your proposed upload exceeds the maximum allowed object size."), requestId);
        }
        catch (Exception e) when ((e is BadHttpRequestException || e is IOException) && !ctx.RequestAborted.IsCancellationRequested)
        {
            // Reached only while the client is still connected. After an abort the filter lets the
            // exception pass to the caller, as there is nobody left to answer.
            await WriteErrorAsync(ctx, new StoreError(400, "InvalidRequest", "The request body could not be read."), requestId);
        }
    }

    private static string Decode(string text, bool plusIsSpace)
    {
        // Has to come before unescaping: "a+b%2Bc" becomes "a b+c", whereas the other order would
        // turn the escaped plus into a space as well.
        if (plusIsSpace) text = text.Replace('+', ' ');
        try { return Uri.UnescapeDataString(text); }
        catch (UriFormatException) { throw new StoreError(400, "InvalidArgument", "The request address is not properly encoded."); }
    }

    /// <summary>
    /// Splits on "&amp;" and decodes names and values separately, so an escaped "&amp;" or "="
    /// stays inside its value. Names are case-sensitive, a repeated name keeps its last value, and
    /// "acl" and "acl=" both yield an empty string.
    /// </summary>
    private static Dictionary<string, string> ParseQuery(string? query)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(query)) return result;
        foreach (var part in query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = part.IndexOf('=');
            var name = Decode(eq >= 0 ? part[..eq] : part, plusIsSpace: true);
            result[name] = eq >= 0 ? Decode(part[(eq + 1)..], plusIsSpace: true) : "";
        }
        return result;
    }

    // Signatures.

    private StoreGrant Authenticate(HttpContext ctx, string key, Dictionary<string, string> query)
    {
        var headers = ctx.Request.Headers;
        var authorization = headers.Authorization.ToString();
        // The scheme and its space take four characters, which is where the 4 in the next checks
        // comes from. The expected form is "OSS id:signature".
        if (!authorization.StartsWith("OSS ", StringComparison.Ordinal))
            throw new StoreError(403, "AccessDenied", "Anonymous access is forbidden for this operation.");
        // The last colon is the separator, since a Base64 signature cannot contain one.
        var colon = authorization.LastIndexOf(':');
        if (colon < 4) throw new StoreError(400, "InvalidArgument", "Authorization header is invalid.");
        var id = authorization[4..colon].Trim();
        var signature = authorization[(colon + 1)..].Trim();

        var token = headers["x-oss-security-token"].ToString();
        // The header wins over the query parameter. Either way the token is part of the signed
        // text: as an "x-oss-" header, or through its entry in SignedParameters.
        if (token.Length == 0 && query.TryGetValue("security-token", out var inQuery)) token = inQuery;
        if (token.Length == 0) throw new StoreError(403, "InvalidAccessKeyId", "The OSS Access Key Id you provided does not exist in our records.");
        var opened = credentials.Open(token);
        // A null result does not match the pattern, so an unknown token and a token paired with
        // another access key id get the same answer. Past this line grant and secret are both set.
        if (opened is not var (grant, secret) || !FixedEquals(grant.AccessKeyId, id))
            throw new StoreError(403, "InvalidAccessKeyId", "The OSS Access Key Id you provided does not exist in our records.");
        // StoreCredentials.Open leaves expiry unchecked, so it must be tested here, where it can
        // have its own error code.
        if (credentials.Expired(grant)) throw new StoreError(403, "SecurityTokenExpired", "The security token you provided has expired.");

        var date = headers.Date.ToString();
        // Only the RFC 1123 form is accepted, such as "Thu, 01 Jan 1970 00:00:00 GMT"; a missing
        // header is an empty string and fails too.
        if (!DateTimeOffset.TryParseExact(date, "r", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var sent))
            throw new StoreError(403, "AccessDenied", "The request needs a valid Date header.");
        // Duration() drops the sign, so a client clock running ahead is treated like one running
        // behind. The same Date header is part of the signed text, so it cannot be altered without
        // changing the signature.
        if ((options.Clock.GetUtcNow() - sent).Duration() > AllowedSkew)
            throw new StoreError(403, "RequestTimeTooSkewed", "The difference between the request time and the current time is too large.");

        // The secret is derived again from the token rather than looked up, and the signature is
        // rebuilt from the request as it was received.
        var expected = Sign(secret, StringToSign(ctx.Request.Method, headers, key, query));
        if (!FixedEquals(expected, signature))
            throw new StoreError(403, "SignatureDoesNotMatch", "The request signature we calculated does not match the signature you provided.");
        return grant;
    }

    /// <summary>
    /// The comparison takes the same time wherever two values of equal length differ, which == does
    /// not promise. Values of different length are simply unequal.
    /// </summary>
    private static bool FixedEquals(string a, string b) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a), Encoding.UTF8.GetBytes(b));

    /// <summary>
    /// HMAC-SHA1 gives 20 bytes, so the result has 28 Base64 characters, the same form the client
    /// puts after the colon.
    /// </summary>
    public static string Sign(string secret, string stringToSign) =>
        Convert.ToBase64String(HMACSHA1.HashData(Encoding.UTF8.GetBytes(secret), Encoding.UTF8.GetBytes(stringToSign)));

    /// <summary>Verb, Content-MD5, Content-Type, Date, the "x-oss-" headers sorted by name, then the
    /// resource "/{bucket}/{key}" with the signed parameters sorted by name.</summary>
    public static string StringToSign(string method, IHeaderDictionary headers, string key, IReadOnlyDictionary<string, string> query)
    {
        // Both sides must build this text byte for byte. A missing header still contributes its
        // empty line, and dropping that line would break every signature made without the header.
        var text = new StringBuilder();
        text.Append(method).Append('\n')
            .Append(headers["Content-MD5"].ToString()).Append('\n')
            .Append(headers.ContentType.ToString()).Append('\n')
            .Append(headers.Date.ToString()).Append('\n');
        // Names are lowered before the ordinal sort, so the order does not depend on how the
        // client spelled them or on the server's culture.
        foreach (var header in headers
                     .Where(h => h.Key.StartsWith("x-oss-", StringComparison.OrdinalIgnoreCase))
                     .Select(h => (name: h.Key.ToLowerInvariant(), value: h.Value.ToString().Trim()))
                     .OrderBy(h => h.name, StringComparer.Ordinal))
            text.Append(header.name).Append(':').Append(header.value).Append('\n');
        // The key goes in decoded, and an empty one leaves "/fabrilo/" for requests on the bucket.
        text.Append('/').Append(Bucket).Append('/').Append(key);
        var separator = '?';
        // A parameter without a value is written without "=". For example,
        // "prefix=x&partNumber=2&acl" adds "?acl&partNumber=2": sorted, with the unsigned prefix
        // left out.
        foreach (var (name, value) in query.Where(p => SignedParameters.Contains(p.Key)).OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            text.Append(separator).Append(name);
            if (value.Length > 0) text.Append('=').Append(value);
            separator = '&';
        }
        return text.ToString();
    }

    // Operations.

    private async Task DispatchAsync(HttpContext ctx, StoreGrant grant, string key, Dictionary<string, string> query)
    {
        if (grant.Bucket != Bucket) throw new StoreError(403, "AccessDenied", "The credentials are for another bucket.");
        var method = ctx.Request.Method;
        // An empty key addresses the bucket. These two operations take their keys or prefix from
        // the query or body, so they make their own scope checks instead of the ones below.
        if (key.Length == 0)
        {
            if (HttpMethods.IsGet(method)) { await ListAsync(ctx, grant, query); return; }
            if (HttpMethods.IsPost(method) && query.ContainsKey("delete")) { await DeleteManyAsync(ctx, grant, query); return; }
            throw new StoreError(405, "MethodNotAllowed", "The specified method is not allowed against this resource.");
        }
        CheckKey(key);
        InScope(grant, key);
        if (HttpMethods.IsGet(method) || HttpMethods.IsHead(method)) { await GetAsync(ctx, key); return; }
        // Everything past this line needs write access, so a read-only grant gets 403 even for a
        // method that would otherwise get 405.
        Writable(grant);
        if (HttpMethods.IsPut(method)) { await PutAsync(ctx, key); return; }
        if (HttpMethods.IsDelete(method))
        {
            // The returned list is not consulted: 204 is the answer whether or not the key was
            // there.
            store.Delete(Bucket, [key]);
            ctx.Response.StatusCode = 204;
            return;
        }
        throw new StoreError(405, "MethodNotAllowed", "The specified method is not allowed against this resource.");
    }

    /// <summary>Keys are never paths here, but a key that would be one outside its library on a
    /// device is refused at the door, so that no client is ever handed one.</summary>
    public static void CheckKey(string key)
    {
        if (!IsSafeKey(key)) throw new StoreError(400, "InvalidObjectName", "The object name is not acceptable.");
    }

    /// <summary>
    /// Works on the decoded key. "u1/a.txt" and "u1/folder/" pass; "/a", "a//b", "u1/../b", names
    /// with a backslash or control character, and the empty key do not.
    /// </summary>
    public static bool IsSafeKey(string key)
    {
        if (key.Length == 0 || Encoding.UTF8.GetByteCount(key) > MaxKeyBytes) return false;
        if (key[0] == '/' || key.Contains('\\')) return false;
        foreach (var c in key)
            if (c < 0x20 || c == 0x7f) return false;
        var parts = key.Split('/');
        for (var i = 0; i < parts.Length; i++)
        {
            var part = parts[i];
            // Compares whole segments, so names that merely contain dots, such as "a..b" or
            // ".hidden", are allowed.
            if (part is "." or "..") return false;
            // Only the last part may be empty: a key ending in "/" stands for a folder.
            if (part.Length == 0 && i != parts.Length - 1) return false;
        }
        return true;
    }

    private static void InScope(StoreGrant grant, string key)
    {
        // The prefix ends in a slash, which keeps owners with similar names apart: "u1/" does not
        // cover "u10/a".
        if (!key.StartsWith(grant.Prefix, StringComparison.Ordinal))
            throw new StoreError(403, "AccessDenied", "The credentials do not cover this object.");
    }

    private static void Writable(StoreGrant grant)
    {
        if (grant.Access != StoreAccess.Write)
            throw new StoreError(403, "AccessDenied", "The credentials allow reading only.");
    }

    private async Task PutAsync(HttpContext ctx, string key)
    {
        byte[]? md5 = null;
        var announced = ctx.Request.Headers["Content-MD5"].ToString();
        if (announced.Length > 0)
        {
            // Text that is not Base64 becomes null and so shares the refusal below with a value of
            // the wrong length; an MD5 hash is 16 bytes.
            try { md5 = Convert.FromBase64String(announced); }
            catch (FormatException) { md5 = null; }
            if (md5 is not { Length: 16 })
                throw new StoreError(400, "InvalidDigest", "The Content-MD5 you specified is not valid.");
        }
        // The cast comes before the shift because an int would overflow from 2048 megabytes on.
        var maxBytes = (long)options.Limits.MaxObjectMegabytes << 20;
        // Replaces the web server's own body limit with the store's. It must happen before the
        // body is read, since the feature becomes read-only after that.
        if (ctx.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit) limit.MaxRequestBodySize = maxBytes;
        // Refuses an announced excess before a byte is read. A body without Content-Length
        // compares as false here, so maxBytes is also handed to the store.
        if (ctx.Request.ContentLength > maxBytes) throw new ObjectTooLargeException();
        // A missing type, or one of 200 characters or more, is stored as the generic binary type,
        // which GetAsync later sends back.
        var type = ctx.Request.ContentType is { Length: > 0 and < 200 } t ? t : "application/octet-stream";
        var stored = await store.PutAsync(Bucket, key, ctx.Request.Body, md5, type, maxBytes, ctx.RequestAborted);
        ctx.Response.Headers.ETag = Quoted(stored.ETag);
        ctx.Response.ContentLength = 0;
    }

    private static string Quoted(string etag) => "\"" + etag + "\"";

    private async Task GetAsync(HttpContext ctx, string key)
    {
        // Find yields the record and Open its content; either may come back null, and the client
        // sees the same 404 for both.
        var stored = store.Find(Bucket, key) ?? throw new StoreError(404, "NoSuchKey", "The specified key does not exist.");
        await using var file = store.Open(stored) ?? throw new StoreError(404, "NoSuchKey", "The specified key does not exist.");
        var response = ctx.Response;
        response.Headers.ETag = Quoted(stored.ETag);
        response.Headers.LastModified = DateTimeOffset.FromUnixTimeMilliseconds(stored.Modified).ToString("r", CultureInfo.InvariantCulture);
        response.Headers.AcceptRanges = "bytes";
        response.Headers["x-oss-object-type"] = "Normal";
        response.ContentType = stored.ContentType;
        long start = 0, length = stored.Size;
        // Null, meaning no usable range, does not match the pattern and leaves the whole object
        // selected with status 200. Both ends are inclusive, hence the + 1: 100-199 is 100 bytes.
        if (ParseRange(ctx.Request.Headers.Range.ToString(), stored.Size) is var (from, to))
        {
            start = from;
            length = to - from + 1;
            response.StatusCode = 206;
            response.Headers.ContentRange = $"bytes {from}-{to}/{stored.Size}";
        }
        response.ContentLength = length;
        // HEAD shares everything up to here, so its headers, Content-Length and range included,
        // equal those of a GET.
        if (HttpMethods.IsHead(ctx.Request.Method)) return;
        file.Position = start;
        var buffer = new byte[1 << 16];
        var left = length;
        while (left > 0)
        {
            // Asking for no more than what is left stops the copy at the end of the range instead
            // of the end of the file.
            var read = await file.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, left)), ctx.RequestAborted);
            if (read == 0) break;
            await response.Body.WriteAsync(buffer.AsMemory(0, read), ctx.RequestAborted);
            left -= read;
        }
    }

    /// <summary>One "bytes=a-b", "bytes=a-" or "bytes=-n" range. A range that does not parse is
    /// ignored (the whole object follows), one that lies past the end is refused, as the service does.</summary>
    public static (long from, long to)? ParseRange(string header, long size)
    {
        // Several ranges in one header are treated like an unreadable one, and the whole object is
        // sent.
        if (!header.StartsWith("bytes=", StringComparison.Ordinal) || header.Contains(',')) return null;
        var bounds = header[6..].Trim();
        var dash = bounds.IndexOf('-');
        if (dash < 0) return null;
        var a = bounds[..dash].Trim();
        var b = bounds[(dash + 1)..].Trim();
        long from, to;
        if (a.Length == 0)
        {
            // NumberStyles.None admits digits only, so signs, inner spaces and numbers too big for
            // a long count as unparsable.
            if (!long.TryParse(b, NumberStyles.None, CultureInfo.InvariantCulture, out var suffix) || suffix == 0) return null;
            // With a size of 1000, "bytes=-200" gives 800-999, and "bytes=-5000" is held at 0 and
            // gives the whole object.
            from = Math.Max(0, size - suffix);
            to = size - 1;
        }
        else
        {
            if (!long.TryParse(a, NumberStyles.None, CultureInfo.InvariantCulture, out from)) return null;
            if (b.Length == 0) to = size - 1;
            else if (!long.TryParse(b, NumberStyles.None, CultureInfo.InvariantCulture, out to) || to < from) return null;
            // An end past the object is shortened, not refused: "bytes=900-2000" of 1000 bytes
            // gives 900-999.
            to = Math.Min(to, size - 1);
        }
        // An empty object always ends up here once a range has parsed, because from is at least 0
        // and size is 0.
        if (from >= size) throw new StoreError(416, "InvalidRange", "The requested range cannot be satisfied.");
        return (from, to);
    }

    private async Task ListAsync(HttpContext ctx, StoreGrant grant, Dictionary<string, string> query)
    {
        var prefix = query.GetValueOrDefault("prefix", "");
        var marker = query.GetValueOrDefault("marker", "");
        var delimiter = query.GetValueOrDefault("delimiter", "");
        var url = query.GetValueOrDefault("encoding-type", "") == "url";
        var maxKeys = 100;
        // An absent or empty max-keys keeps the default of 100. A failed parse overwrites maxKeys
        // with 0, which does no harm because that path throws.
        if (query.TryGetValue("max-keys", out var max) && max.Length > 0 &&
            (!int.TryParse(max, NumberStyles.None, CultureInfo.InvariantCulture, out maxKeys) || maxKeys < 1 || maxKeys > MaxListKeys))
            throw new StoreError(400, "InvalidArgument", "max-keys must be between 1 and 1000.");
        // A listing wider than the grant is refused as a whole rather than cut down silently.
        if (!prefix.StartsWith(grant.Prefix, StringComparison.Ordinal))
            throw new StoreError(403, "AccessDenied", "The credentials do not cover this prefix.");

        var page = store.List(Bucket, prefix, marker, maxKeys, delimiter);
        // With encoding-type=url, "u1/a b" is written as "u1%2Fa%20b". This lets names travel that
        // XML text could not carry unchanged.
        string E(string s) => url ? Uri.EscapeDataString(s) : s;
        await WriteXmlAsync(ctx, 200, x =>
        {
            x.WriteStartElement("ListBucketResult");
            x.WriteElementString("Name", Bucket);
            x.WriteElementString("Prefix", E(prefix));
            x.WriteElementString("Marker", E(marker));
            x.WriteElementString("MaxKeys", maxKeys.ToString(CultureInfo.InvariantCulture));
            x.WriteElementString("Delimiter", E(delimiter));
            if (url) x.WriteElementString("EncodingType", "url");
            x.WriteElementString("IsTruncated", page.Truncated ? "true" : "false");
            // Present only when more remains; a client continues by sending it back as marker.
            if (page.Truncated) x.WriteElementString("NextMarker", E(page.NextMarker));
            foreach (var o in page.Objects)
            {
                x.WriteStartElement("Contents");
                x.WriteElementString("Key", E(o.Key));
                x.WriteElementString("LastModified",
                    DateTimeOffset.FromUnixTimeMilliseconds(o.Modified).UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
                x.WriteElementString("ETag", Quoted(o.ETag));
                x.WriteElementString("Type", "Normal");
                x.WriteElementString("Size", o.Size.ToString(CultureInfo.InvariantCulture));
                x.WriteElementString("StorageClass", "Standard");
                x.WriteStartElement("Owner");
                x.WriteElementString("ID", grant.Owner);
                x.WriteElementString("DisplayName", grant.Owner);
                x.WriteEndElement();
                x.WriteEndElement();
            }
            foreach (var p in page.CommonPrefixes)
            {
                x.WriteStartElement("CommonPrefixes");
                x.WriteElementString("Prefix", E(p));
                x.WriteEndElement();
            }
            x.WriteEndElement();
        });
    }

    private async Task DeleteManyAsync(HttpContext ctx, StoreGrant grant, Dictionary<string, string> query)
    {
        // Comes first, so a read-only grant is refused before the body is read.
        Writable(grant);
        if (ctx.Request.ContentLength > MaxDeleteBody) throw new StoreError(400, "MalformedXML", "The delete request is too large.");
        using var body = new MemoryStream();
        await ctx.Request.Body.CopyToAsync(body, ctx.RequestAborted);
        // Content-Length may be absent, in which case the first test passes, so the bytes actually
        // received are measured as well.
        if (body.Length > MaxDeleteBody) throw new StoreError(400, "MalformedXML", "The delete request is too large.");
        var announced = ctx.Request.Headers["Content-MD5"].ToString();
        if (announced.Length == 0) throw new StoreError(400, "InvalidDigest", "A delete request must carry Content-MD5.");
        // Compared as Base64 text over the raw body, before the XML is parsed, so a damaged
        // request never reaches the key list.
        if (announced != Convert.ToBase64String(MD5.HashData(body.ToArray())))
            throw new DigestMismatchException();

        var (quiet, keys) = ParseDelete(body.ToArray());
        if (keys.Count == 0 || keys.Count > MaxDeleteKeys)
            throw new StoreError(400, "MalformedXML", "A delete request names between 1 and 1000 objects.");
        foreach (var key in keys)
        {
            CheckKey(key);
            // One key outside the grant refuses the whole request: nothing is half done.
            InScope(grant, key);
        }
        // Runs only after the loop has accepted the complete list.
        var deleted = store.Delete(Bucket, keys);
        var url = query.GetValueOrDefault("encoding-type", "") == "url";
        await WriteXmlAsync(ctx, 200, x =>
        {
            x.WriteStartElement("DeleteResult");
            if (url) x.WriteElementString("EncodingType", "url");
            // A quiet request gets an empty DeleteResult element; otherwise the keys the store
            // returned are listed.
            if (!quiet)
                foreach (var key in deleted)
                {
                    x.WriteStartElement("Deleted");
                    x.WriteElementString("Key", url ? Uri.EscapeDataString(key) : key);
                    x.WriteEndElement();
                }
            x.WriteEndElement();
        });
    }

    private static (bool quiet, List<string> keys) ParseDelete(byte[] body)
    {
        var keys = new List<string>();
        var quiet = false;
        // Forbids DTDs and external lookups, so the body cannot make the parser expand entities or
        // fetch anything; a DTD raises XmlException and is answered as malformed.
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null, IgnoreWhitespace = true };
        try
        {
            using var reader = XmlReader.Create(new MemoryStream(body), settings);
            while (reader.Read())
            {
                if (reader.NodeType != XmlNodeType.Element) continue;
                // Elements are matched by name at whatever depth they occur.
                // ReadElementContentAsString also moves the reader beyond the closing tag, so the
                // loop's next Read starts from the node that follows.
                if (reader.Name == "Quiet") quiet = reader.ReadElementContentAsString().Trim() == "true";
                else if (reader.Name == "Key") keys.Add(reader.ReadElementContentAsString());
            }
        }
        catch (XmlException)
        {
            throw new StoreError(400, "MalformedXML", "The XML you provided was not well-formed.");
        }
        return (quiet, keys);
    }

    private static async Task WriteXmlAsync(HttpContext ctx, int status, Action<XmlWriter> write)
    {
        // The document is built in memory first. That gives an exact Content-Length, and an
        // exception while writing leaves the response untouched, so an error can still be sent.
        using var buffer = new MemoryStream();
        // The inner block must close before buffer.Length is read, as disposing the writer flushes
        // it. UTF8Encoding(false) omits the byte order mark.
        using (var x = XmlWriter.Create(buffer, new XmlWriterSettings { Encoding = new UTF8Encoding(false), Async = false }))
        {
            x.WriteStartDocument();
            write(x);
            x.WriteEndDocument();
        }
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/xml";
        ctx.Response.ContentLength = buffer.Length;
        // GetBuffer returns the whole backing array, which can be longer than the document, so it
        // is cut to Length.
        await ctx.Response.Body.WriteAsync(buffer.GetBuffer().AsMemory(0, (int)buffer.Length), ctx.RequestAborted);
    }

    private static Task WriteErrorAsync(HttpContext ctx, StoreError e, string requestId)
    {
        // Once the first bytes are out, status and headers can no longer change, so the answer
        // just ends there.
        if (ctx.Response.HasStarted) return Task.CompletedTask;
        // GetAsync may have set the object's ETag before failing, for example on an unsatisfiable
        // range, and it does not describe the error document.
        ctx.Response.Headers.Remove("ETag");
        // A HEAD answer has no body, so the client learns the status but not the error code.
        if (HttpMethods.IsHead(ctx.Request.Method))
        {
            ctx.Response.StatusCode = e.Status;
            ctx.Response.ContentLength = 0;
            return Task.CompletedTask;
        }
        return WriteXmlAsync(ctx, e.Status, x =>
        {
            x.WriteStartElement("Error");
            x.WriteElementString("Code", e.Code);
            x.WriteElementString("Message", e.Message);
            x.WriteElementString("RequestId", requestId);
            x.WriteElementString("HostId", ctx.Request.Host.Value ?? "");
            x.WriteEndElement();
        });
    }
}
