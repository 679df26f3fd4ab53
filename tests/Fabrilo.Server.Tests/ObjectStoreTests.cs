/*
 * Exercises the server's object store from the outside: uploads, listings, ranged reads,
 * deletions, signatures and the reach of each grant. A test first signs in and asks the API for
 * temporary credentials (AskAsync, CredsAsync), then talks to the store either through the SDK
 * client or through SendAsync, which signs by hand so that single parts can be made wrong. Some
 * tests call the StoreProtocol parsing functions directly. The server's clock is set to real time
 * before each test, because signed requests carry a date.
 */
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Xml.Linq;
using Aliyun.OSS;
using Aliyun.OSS.Common;
using Fabrilo.Server.Storage;

namespace Fabrilo.Server.Tests;

/// <summary>
/// One grant as the API hands it out. Secret only computes signatures and is not sent, while Token
/// travels with each request and is itself part of the signed text.
/// </summary>
internal sealed record StoreCreds(string Id, string Secret, string Token, string Endpoint, string Bucket);

/// <summary>The object store against the cloud service's official SDK, configured as the desktop
/// client configures it, and against requests signed by hand.</summary>
public class ObjectStoreTests : IAsyncLifetime
{
    private TestServer mServer = null!;

    public async Task InitializeAsync()
    {
        // The SDK dates its requests by the real clock, which the store checks.
        var clock = new ManualClock();
        // Adds the difference between real time and the manual clock's start, which brings the
        // server to the present; tests can still move it on from there.
        clock.Advance(DateTimeOffset.UtcNow - clock.GetUtcNow());
        mServer = await TestServer.StartAsync(clock: clock, backend: TestBackend.Of(this));
    }

    public async Task DisposeAsync() => await mServer.DisposeAsync();

    private async Task<string> SnoOf(string account) =>
        (await mServer.SignInAsync(account)).Login["profile"].GetProperty("sno").GetString()!;

    /// <summary>
    /// The access word becomes part of the route: "Read" calls api/v2/oss/getReadAuthority. The
    /// reply is returned unchecked so that tests can look at refusals.
    /// </summary>
    private async Task<Reply> AskAsync(string account, string sno, string access)
    {
        var who = await mServer.SignInAsync(account);
        return await mServer.PostAsAsync(who, $"api/v2/oss/get{access}Authority", ("sno", sno));
    }

    /// <summary>
    /// For tests that need a working grant: a refusal fails here, with the server's message, and
    /// not later as a puzzling signature error.
    /// </summary>
    private async Task<StoreCreds> CredsAsync(string account, string sno, string access)
    {
        var reply = await AskAsync(account, sno, access);
        Assert.True(reply.Success, reply.Message);
        return new StoreCreds(reply.Text("accessKeyId"), reply.Text("accessKeySecret"), reply.Text("stsToken"),
            reply.Text("endpoint"), reply.Text("bucket"));
    }

    /// <summary>
    /// IsCname makes the SDK use the endpoint's host as given instead of putting the bucket name in
    /// front of it, which would not resolve for a local server.
    /// </summary>
    private static OssClient Client(StoreCreds c) =>
        new(c.Endpoint, c.Id, c.Secret, c.Token, new ClientConfiguration { IsCname = true });

    /// <summary>
    /// Content-MD5 is the Base64 of the 16 raw digest bytes, whereas ETags in these tests are the
    /// same digest in upper-case hex.
    /// </summary>
    private static string Md5Base64(byte[] data) => Convert.ToBase64String(MD5.HashData(data));

    private static void Put(OssClient client, StoreCreds c, string key, byte[] data) =>
        client.PutObject(c.Bucket, key, new MemoryStream(data), new ObjectMetadata { ContentMd5 = Md5Base64(data) });

    /// <summary>
    /// Collects keys page by page and returns them in the order the store gave. With 300 keys a
    /// page, 1006 keys take four requests: 300, 300, 300 and 106.
    /// </summary>
    private static List<string> ListAll(OssClient client, StoreCreds c, string prefix)
    {
        var keys = new List<string>();
        var marker = "";
        while (true)
        {
            var page = client.ListObjects(new ListObjectsRequest(c.Bucket) { Prefix = prefix, Marker = marker, MaxKeys = 300 });
            keys.AddRange(page.ObjectSummaries.Select(s => s.Key));
            if (!page.IsTruncated) return keys;
            // The next page starts after this marker. Without the update the loop would fetch the
            // first page for ever.
            marker = page.NextMarker;
        }
    }

    [BackendFact]
    public async Task OfficialSdkStoresListsReadsAndDeletes()
    {
        var c = await CredsAsync("factory", "FbrFact01", "Write");
        var client = Client(c);
        // The names cover what URL encoding tends to spoil: a space, non-ASCII letters and a plus
        // sign. The key ending in a slash has no content, and the large file gives the range read
        // something to cut from.
        var files = new Dictionary<string, byte[]>
        {
            ["FbrFact01/Texture/a b.png"] = Encoding.UTF8.GetBytes("space in the name"),
            ["FbrFact01/Texture/面料 1.png"] = Encoding.UTF8.GetBytes("CJK name"),
            ["FbrFact01/Texture/x+y.png"] = Encoding.UTF8.GetBytes("plus sign"),
            ["FbrFact01/Photo/"] = [],
            ["FbrFact01/Scene/big.bin"] = RandomNumberGenerator.GetBytes(300_000),
        };
        foreach (var (key, data) in files) Put(client, c, key, data);

        // Listings ask for url encoding; the SDK decodes the keys back.
        Assert.Equal(files.Keys.Order(StringComparer.Ordinal), ListAll(client, c, "FbrFact01/").Order(StringComparer.Ordinal));
        // Five keys fit in one page of 300, so this single request sees them all.
        var listed = client.ListObjects(new ListObjectsRequest(c.Bucket) { Prefix = "FbrFact01/", MaxKeys = 300 });
        foreach (var summary in listed.ObjectSummaries)
        {
            // The SDK hands the ETag over without its quotes.
            Assert.Equal(Convert.ToHexString(MD5.HashData(files[summary.Key])), summary.ETag);
            Assert.Equal(files[summary.Key].Length, summary.Size);
        }

        foreach (var (key, data) in files)
        {
            using var got = client.GetObject(c.Bucket, key);
            using var copy = new MemoryStream();
            got.Content.CopyTo(copy);
            Assert.Equal(data, copy.ToArray());
        }
        var ranged = new GetObjectRequest(c.Bucket, "FbrFact01/Scene/big.bin");
        // Both ends of an HTTP range are included, so 1000 to 1999 is 1000 bytes; the C# slice
        // 1000..2000 below excludes its end and means the same bytes.
        ranged.SetRange(1000, 1999);
        using (var part = client.GetObject(ranged))
        using (var copy = new MemoryStream())
        {
            part.Content.CopyTo(copy);
            Assert.Equal(files["FbrFact01/Scene/big.bin"][1000..2000], copy.ToArray());
        }
        // Fetches the headers only, so the length must be right without any content being sent.
        var meta = client.GetObjectMetadata(c.Bucket, "FbrFact01/Texture/x+y.png");
        Assert.Equal(files["FbrFact01/Texture/x+y.png"].Length, meta.ContentLength);

        // The final false turns quiet mode off, which makes the reply list the deleted keys for
        // comparison.
        var deleted = client.DeleteObjects(new DeleteObjectsRequest(c.Bucket, ["FbrFact01/Texture/a b.png", "FbrFact01/Texture/x+y.png"], false));
        Assert.Equal(["FbrFact01/Texture/a b.png", "FbrFact01/Texture/x+y.png"], deleted.Keys.Select(k => k.Key).Order(StringComparer.Ordinal));
        // A quiet reply names no deleted key (the SDK's result then has no key list at all).
        Assert.NotNull(client.DeleteObjects(new DeleteObjectsRequest(c.Bucket, ["FbrFact01/Photo/"], true)));
        // Three of the five files are gone by now. Ordinal order puts Scene before Texture.
        Assert.Equal(["FbrFact01/Scene/big.bin", "FbrFact01/Texture/面料 1.png"], ListAll(client, c, "FbrFact01/").Order(StringComparer.Ordinal));
        var missing = Assert.Throws<OssException>(() => client.GetObject(c.Bucket, "FbrFact01/Texture/a b.png"));
        Assert.Equal("NoSuchKey", missing.ErrorCode);

        // Content lives in randomly named files inside the store's folder, never under a key's name.
        Assert.All(Directory.EnumerateFileSystemEntries(Path.Combine(mServer.DataDir, "objects")),
            f => Assert.Matches("^[0-9a-f]{32}$", Path.GetFileName(f)));
        // Whoever holds the secret and the token can sign requests, so neither may appear in the
        // server's log.
        Assert.DoesNotContain(c.Secret, mServer.Log.All);
        Assert.DoesNotContain(c.Token, mServer.Log.All);
    }

    [BackendFact]
    public async Task ListingPagesAcrossAThousandKeysAndGroupsByDelimiter()
    {
        var c = await CredsAsync("factory", "FbrFact01", "Write");
        var client = Client(c);
        var expected = new List<string>();
        // Zero padding to four digits makes ordinal order equal numeric order (0999 before 1000),
        // so the listing can be compared without sorting.
        var put = Enumerable.Range(0, 1006).Select(i => $"FbrFact01/Many/{i:D4}").ToList();
        // Put blocks, so the parallel loop gives each upload its own worker, eight at most. Keys
        // arrive in no fixed order, which means that the listing has to do the sorting.
        await Parallel.ForEachAsync(put, new ParallelOptions { MaxDegreeOfParallelism = 8 },
            (key, _) => { Put(client, c, key, [1]); return ValueTask.CompletedTask; });
        expected.AddRange(put);
        Put(client, c, "FbrFact01/Other/x", [2]);

        Assert.Equal(expected, ListAll(client, c, "FbrFact01/Many/"));
        // There are 1007 keys below this prefix, seven more than one page of 1000 holds.
        var big = client.ListObjects(new ListObjectsRequest(c.Bucket) { Prefix = "FbrFact01/", MaxKeys = 1000 });
        Assert.True(big.IsTruncated);
        Assert.Equal(1000, big.ObjectSummaries.Count());

        // Keys that share the text up to the next slash after the prefix collapse into one entry.
        // The 1006 keys under Many/ therefore use up just the single place that MaxKeys allows,
        // and Other/ is left for the next page.
        var grouped = client.ListObjects(new ListObjectsRequest(c.Bucket) { Prefix = "FbrFact01/", Delimiter = "/", MaxKeys = 1 });
        Assert.Equal(["FbrFact01/Many/"], grouped.CommonPrefixes);
        Assert.True(grouped.IsTruncated);
        // The marker has to lead past the whole Many/ group; if it pointed at one key inside, the
        // group would appear a second time.
        var next = client.ListObjects(new ListObjectsRequest(c.Bucket) { Prefix = "FbrFact01/", Delimiter = "/", Marker = grouped.NextMarker });
        Assert.Equal(["FbrFact01/Other/"], next.CommonPrefixes);
        Assert.False(next.IsTruncated);
    }

    [BackendFact]
    public async Task RawListingEncodesKeysForUrls()
    {
        var c = await CredsAsync("factory", "FbrFact01", "Write");
        Put(Client(c), c, "FbrFact01/a b+c/面.png", [1, 2, 3]);

        // Sent by hand because the SDK would decode the keys before the test could see them.
        var response = await SendAsync(c, HttpMethod.Get, "", "prefix=FbrFact01%2F&encoding-type=url");
        var xml = XDocument.Parse(await response.Content.ReadAsStringAsync());
        // Slashes are encoded too, a space becomes %20 and not a plus sign, and the one CJK letter
        // becomes its three UTF-8 bytes.
        Assert.Equal("FbrFact01%2Fa%20b%2Bc%2F%E9%9D%A2.png", xml.Descendants("Key").Single().Value);
        // In the raw XML the quotes are part of the ETag value.
        Assert.Equal('"' + Convert.ToHexString(MD5.HashData([1, 2, 3])) + '"', xml.Descendants("ETag").Single().Value);
        Assert.Equal("url", xml.Descendants("EncodingType").Single().Value);
    }

    // Hand-signed requests.

    private async Task<HttpResponseMessage> SendAsync(StoreCreds c, HttpMethod method, string encodedKey, string query = "",
        byte[]? body = null, string? md5 = null, string? signatureOverride = null, DateTimeOffset? date = null,
        string? idOverride = null, string contentType = "")
    {
        // Sent as written: a hostile key must reach the store undecoded and unshortened.
        var address = new Uri($"{c.Endpoint}/{c.Bucket}/{encodedKey}" + (query.Length > 0 ? "?" + query : ""),
            new UriCreationOptions { DangerousDisablePathAndQueryCanonicalization = true });
        var request = new HttpRequestMessage(method, address);
        // The same text goes into the Date header and the signature, so the two cannot differ. It
        // follows the server's clock unless a test passes a date, so advancing the clock ages the
        // token but not the request.
        var dateText = (date ?? mServer.Clock.GetUtcNow()).ToString("r", CultureInfo.InvariantCulture);
        request.Headers.TryAddWithoutValidation("Date", dateText);
        request.Headers.TryAddWithoutValidation("x-oss-security-token", c.Token);
        if (body != null)
        {
            request.Content = new ByteArrayContent(body);
            if (contentType.Length > 0) request.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
            if (md5 != null) request.Content.Headers.TryAddWithoutValidation("Content-MD5", md5);
        }
        // The signature covers the decoded key while the address carries the encoded one: a%20b is
        // signed as "a b".
        var key = Uri.UnescapeDataString(encodedKey);
        // Of the queries used here only "delete" enters the signed resource; listing parameters
        // such as prefix are sent unsigned.
        var resource = $"/{c.Bucket}/{key}" + (query == "delete" ? "?delete" : "");
        // Fields keep their line even when empty: a null md5 formats as nothing, so a plain GET
        // has two blank lines between the method and the date.
        var toSign = $"{method.Method}\n{md5}\n{contentType}\n{dateText}\nx-oss-security-token:{c.Token}\n{resource}";
        // An override replaces the finished signature only, leaving the rest of the request
        // correct, so the refusal has a single cause.
        var signature = signatureOverride ?? StoreProtocol.Sign(c.Secret, toSign);
        request.Headers.TryAddWithoutValidation("Authorization", $"OSS {idOverride ?? c.Id}:{signature}");
        return await mServer.Http.SendAsync(request);
    }

    private static async Task<string> ErrorCode(HttpResponseMessage response) =>
        XDocument.Parse(await response.Content.ReadAsStringAsync()).Root!.Element("Code")!.Value;

    /// <summary>
    /// Each name selects an arm of the switch in the test below, so a new name needs a new arm or
    /// it throws. "good" is the control: it shows that the shared request is accepted when nothing
    /// is altered.
    /// </summary>
    public static TheoryData<string> Refusals() =>
        ["good", "wrong-signature", "expired", "other-owner", "read-writes", "stale-date", "other-id", "digest-mismatch", "bad-digest"];

    [BackendTheory]
    [MemberData(nameof(Refusals))]
    public async Task SignedRequestsOutsideTheirGrantAreRefused(string @case)
    {
        // All three grants are fetched before the clock moves, so in the expired case they are 61
        // minutes old.
        var write = await CredsAsync("factory", "FbrFact01", "Write");
        var read = await CredsAsync("factory", "FbrFact01", "Read");
        var other = await CredsAsync("demo", "DemoStr01", "Write");
        var data = Encoding.UTF8.GetBytes("fabric");
        var md5 = Md5Base64(data);
        var key = "FbrFact01/Texture/t.png";
        if (@case == "expired") mServer.Clock.Advance(TimeSpan.FromMinutes(61));

        // Only the matching arm is evaluated, so one request is sent per case. Each bad case
        // changes one thing and is otherwise signed correctly: "stale-date", for example, has a
        // valid signature over a date 20 minutes back and fails on the time alone.
        var (status, code, response) = @case switch
        {
            "good" => (200, "", await SendAsync(write, HttpMethod.Put, key, body: data, md5: md5)),
            "wrong-signature" => (403, "SignatureDoesNotMatch", await SendAsync(write, HttpMethod.Put, key, body: data, md5: md5, signatureOverride: "AAAAAAAAAAAAAAAAAAAAAAAAAAA=")),
            "expired" => (403, "SecurityTokenExpired", await SendAsync(write, HttpMethod.Put, key, body: data, md5: md5)),
            "other-owner" => (403, "AccessDenied", await SendAsync(other, HttpMethod.Put, key, body: data, md5: md5)),
            "read-writes" => (403, "AccessDenied", await SendAsync(read, HttpMethod.Put, key, body: data, md5: md5)),
            "stale-date" => (403, "RequestTimeTooSkewed", await SendAsync(write, HttpMethod.Put, key, body: data, md5: md5, date: mServer.Clock.GetUtcNow().AddMinutes(-20))),
            "other-id" => (403, "InvalidAccessKeyId", await SendAsync(write, HttpMethod.Put, key, body: data, md5: md5, idOverride: other.Id)),
            "digest-mismatch" => (400, "InvalidDigest", await SendAsync(write, HttpMethod.Put, key, body: data, md5: Md5Base64([1, 2, 3]))),
            "bad-digest" => (400, "InvalidDigest", await SendAsync(write, HttpMethod.Put, key, body: data, md5: "bm90IGFuIG1kNQ==")),
            _ => throw new ArgumentException(@case),
        };

        Assert.Equal(status, (int)response.StatusCode);
        if (status == 200)
        {
            Assert.Equal('"' + Convert.ToHexString(MD5.HashData(data)) + '"', response.Headers.ETag!.Tag);
            return;
        }
        Assert.Equal(code, await ErrorCode(response));
        // Nothing was stored by a refused request.
        if (@case == "expired") return;
        // The write grant can also read, so a missing object answers NoSuchKey and not
        // AccessDenied. The expired case has left already, because its token could not make this
        // request.
        var look = await SendAsync(write, HttpMethod.Get, key);
        Assert.Equal(HttpStatusCode.NotFound, look.StatusCode);
        Assert.Equal("NoSuchKey", await ErrorCode(look));
        // Looks on disk as well: a refused upload must not leave its content behind under some
        // other file name.
        Assert.Empty(Directory.EnumerateFiles(Path.Combine(mServer.DataDir, "objects")));
    }

    [BackendFact]
    public async Task ListingsAndDeletionsWiderThanTheGrantAreRefusedWhole()
    {
        var factory = await CredsAsync("factory", "FbrFact01", "Write");
        Put(Client(factory), factory, "FbrFact01/a", [1]);
        var demo = await CredsAsync("demo", "DemoStr01", "Write");
        var read = await CredsAsync("factory", "FbrFact01", "Read");

        // "Fbr" is shorter than the granted folder and could match other owners' keys, so the
        // request is refused and not quietly narrowed.
        var wide = await SendAsync(factory, HttpMethod.Get, "", "prefix=Fbr");
        Assert.Equal("AccessDenied", await ErrorCode(wide));
        // One key lies inside the demo grant and one outside; a single foreign key is enough to
        // refuse the batch.
        var stranger = Assert.Throws<OssException>(() =>
            Client(demo).DeleteObjects(new DeleteObjectsRequest(demo.Bucket, ["DemoStr01/x", "FbrFact01/a"], false)));
        Assert.Equal("AccessDenied", stranger.ErrorCode);
        var reader = Assert.Throws<OssException>(() =>
            Client(read).DeleteObjects(new DeleteObjectsRequest(read.Bucket, ["FbrFact01/a"], false)));
        Assert.Equal("AccessDenied", reader.ErrorCode);
        // Shows that a read grant may list, and that both refused deletions left the object in
        // place.
        Assert.Equal(["FbrFact01/a"], ListAll(Client(read), read, "FbrFact01/"));
    }

    /// <summary>
    /// Percent-encoded in turn: a backslash, parent-folder steps, a NUL, an empty segment and a
    /// line break.
    /// </summary>
    [BackendTheory]
    [InlineData("FbrFact01/a%5Cb")]
    [InlineData("FbrFact01/%2E%2E/%2E%2E/x")]
    [InlineData("FbrFact01/a%00b")]
    [InlineData("FbrFact01//b")]
    [InlineData("FbrFact01/a%0Ab")]
    public async Task HostileKeysAreRefused(string encodedKey)
    {
        var c = await CredsAsync("factory", "FbrFact01", "Write");
        var response = await SendAsync(c, HttpMethod.Put, encodedKey, body: [1], md5: Md5Base64([1]));

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        // The web server itself turns away a NUL in the address, before the store sees it.
        if (response.Content.Headers.ContentLength > 0) Assert.Equal("InvalidObjectName", await ErrorCode(response));
        Assert.Empty(Directory.EnumerateFiles(Path.Combine(mServer.DataDir, "objects")));
        // SQLite in write-ahead mode keeps its -shm and -wal files beside the database, whereas
        // the other backend leaves only the objects folder here.
        string[] expected = TestBackend.Of(this) == Backend.Sqlite ? ["fabrilo.db", "fabrilo.db-shm", "fabrilo.db-wal", "objects"] : ["objects"];
        Assert.Equal(expected,
            Directory.EnumerateFileSystemEntries(mServer.DataDir).Select(Path.GetFileName).Where(n => n!.StartsWith("fabrilo.db") || n == "objects").Order());
    }

    /// <summary>
    /// A slash at the end is allowed, as it names an empty folder object, but an empty segment in
    /// the middle or at the start is not.
    /// </summary>
    [BackendTheory]
    [InlineData("FbrFact01/Texture/a.png", true)]
    [InlineData("FbrFact01/Photo/", true)]
    [InlineData("FbrFact01/../x", false)]
    [InlineData("FbrFact01/./x", false)]
    [InlineData("/FbrFact01/x", false)]
    [InlineData("FbrFact01\\x", false)]
    [InlineData("FbrFact01/a\0", false)]
    [InlineData("FbrFact01//x", false)]
    [InlineData("", false)]
    public void KeySafety(string key, bool safe) => Assert.Equal(safe, StoreProtocol.IsSafeKey(key));

    /// <summary>
    /// Both bounds are inclusive, and -1 in the data stands for a null result. With size 100, "-10"
    /// means the last ten bytes, 90 to 99, and an end of 500 is cut to 99. A reversed range or
    /// another unit gives null and no error.
    /// </summary>
    [BackendTheory]
    [InlineData("bytes=0-9", 100, 0L, 9L)]
    [InlineData("bytes=90-", 100, 90L, 99L)]
    [InlineData("bytes=-10", 100, 90L, 99L)]
    [InlineData("bytes=50-500", 100, 50L, 99L)]
    [InlineData("bytes=9-1", 100, -1L, -1L)]
    [InlineData("items=0-9", 100, -1L, -1L)]
    public void RangesParseAsTheServiceReadsThem(string header, long size, long from, long to)
    {
        var range = StoreProtocol.ParseRange(header, size);
        Assert.Equal(from < 0 ? null : (from, to), range);
    }

    /// <summary>
    /// Offsets in 100 bytes run from 0 to 99, so a start at 100 has nothing to return. This throws,
    /// unlike a malformed header, which yields null.
    /// </summary>
    [BackendFact]
    public void ARangePastTheEndIsRefused() =>
        Assert.Equal("InvalidRange", Assert.Throws<StoreError>(() => StoreProtocol.ParseRange("bytes=100-", 100)).Code);

    [BackendFact]
    public async Task ReadingRightsFollowTheOrganisationTree()
    {
        var dealer1 = await SnoOf("dealer1");
        var dealer2 = await SnoOf("dealer2");
        var staff = await SnoOf("dealer1-staff");
        // Writing is granted for the account's own store only. Reading also reaches upwards, from
        // dealer to demo store to factory, but not sideways to another dealer or down to a child;
        // even a staff member's own sno is closed to the dealer.
        var cases = new (string account, string sno, string access, bool granted)[]
        {
            ("dealer1", dealer1, "Write", true),
            ("dealer1", dealer1, "Read", true),
            ("dealer1", "DemoStr01", "Read", true),
            ("dealer1", "FbrFact01", "Read", true),
            ("dealer1", "vL94I3GVC", "Read", true),
            ("dealer1-staff", dealer1, "Read", true),
            ("dealer1-staff", "FbrFact01", "Read", true),
            ("dealer1", "FbrFact01", "Write", false),
            ("dealer1", "vL94I3GVC", "Write", false),
            ("dealer1", dealer2, "Read", false),
            ("dealer1", staff, "Read", false),
            ("factory", dealer1, "Read", false),
            ("demo", dealer1, "Read", false),
        };
        foreach (var (account, sno, access, granted) in cases)
        {
            var reply = await AskAsync(account, sno, access);
            // The message names the row, since one test runs through the whole table.
            Assert.True(granted == reply.Success, $"{account} {access} {sno}: {reply.Message}");
            if (!granted) Assert.Equal(403, reply.Status);
        }
        var anonymous = await mServer.PostAsync("api/v2/oss/getReadAuthority", ("sno", "FbrFact01"));
        Assert.False(anonymous.Success);
        // No session gives 401, which keeps it apart from the 403 of a signed-in account without
        // the right.
        Assert.Equal(401, anonymous.Status);
    }

    [BackendFact]
    public async Task TheSeedStoresItsLibrariesOnTheFirstStart()
    {
        // Needs its own folder and server, because the one from InitializeAsync has already been
        // through its first start.
        var dir = TestServer.NewDataDir();
        try
        {
            var library = Path.Combine(dir, "seedfiles", "lib");
            Directory.CreateDirectory(Path.Combine(library, "Texture"));
            File.WriteAllText(Path.Combine(library, "Texture", "FF-1.png"), "picture");
            File.WriteAllText(Path.Combine(library, "Texture", "FF-1.json"), "{}");
            // A dot file must be skipped: the listing below expects just the two Texture files.
            File.WriteAllText(Path.Combine(library, ".hidden"), "not a library file");
            // The seed names its library folder as "lib", which is found beside the seed file
            // itself.
            var seed = Path.Combine(dir, "seedfiles", "seed.json");
            File.WriteAllText(seed, """
                {"accounts": [{"name": "mill", "password": "mill-password-1", "sno": "MillLib01"}],
                 "organisations": [],
                 "libraries": [{"owner": "MillLib01", "folder": "lib"}]}
                """);
            var clock = new ManualClock();
            // The SDK signs with real time here too, so this separate clock needs the same
            // adjustment.
            clock.Advance(DateTimeOffset.UtcNow - clock.GetUtcNow());
            await using var server = await TestServer.StartAsync(Path.Combine(dir, "server"), clock: clock, seedFile: seed, backend: TestBackend.Of(this));
            var who = await server.SignInAsync("mill", "mill-password-1");
            var reply = await server.PostAsAsync(who, "api/v2/oss/getReadAuthority", ("sno", "MillLib01"));
            var c = new StoreCreds(reply.Text("accessKeyId"), reply.Text("accessKeySecret"), reply.Text("stsToken"), reply.Text("endpoint"), reply.Text("bucket"));

            var listed = Client(c).ListObjects(new ListObjectsRequest(c.Bucket) { Prefix = "MillLib01/" }).ObjectSummaries.ToList();
            // Keys are the owner's sno plus the path within the library. Since .json sorts before
            // .png, the picture is at index 1 for the ETag check.
            Assert.Equal(["MillLib01/Texture/FF-1.json", "MillLib01/Texture/FF-1.png"], listed.Select(o => o.Key));
            Assert.Equal(Convert.ToHexString(MD5.HashData("picture"u8.ToArray())), listed[1].ETag);
        }
        finally
        {
            // The server is disposed at the end of the try block, before this runs, so its files
            // are closed when the folder is deleted.
            TestServer.TryDelete(dir);
        }
    }
}

/// <summary>
/// Repeats the inherited tests with the backend marked by IOnPostgres, which also changes the files
/// that HostileKeysAreRefused expects.
/// </summary>
public sealed class ObjectStoreTestsOnPostgres : ObjectStoreTests, IOnPostgres;
