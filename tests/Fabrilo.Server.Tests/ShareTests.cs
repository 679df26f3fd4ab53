/*
 * Tests the upload of pictures and panoramas and the public pages made from them. Uploads builds
 * the multipart forms and takes the share id out of the returned address; the test classes send
 * those forms to a server, then fetch the pages over HTTP or look into the share folder under
 * DataDir. Refusal tests expect that folder to exist and be empty, so nothing may be shared on the
 * same server before them. The last class starts servers of its own, because it needs a special
 * configuration or a prepared data folder.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;

namespace Fabrilo.Server.Tests;

/// <summary>A part of an upload form: the field, the file name the client gives it, its content type and bytes.</summary>
internal sealed record UploadPart(string Field, string FileName, string ContentType, byte[] Bytes);

/// <summary>
/// Builds test pictures and upload forms for the test classes below. The pictures are random bytes
/// behind a real file signature, so they pass a check of the first bytes but would not decode as
/// images.
/// </summary>
internal static class Uploads
{
    public const string PictureRoute = "api/v1/panorama";
    public const string PanoramaRoute = "api/v1/panorama/cubemap2";

    /// <summary>Bytes that start as a JPEG does; the server checks the first bytes, not the whole picture.</summary>
    public static byte[] Jpeg(int seed, int size = 2000)
    {
        var bytes = new byte[size];
        // The same seed gives the same bytes, so tests can compare what was served with what was
        // sent. The signature is written afterwards because NextBytes fills the whole array; size
        // must therefore be at least 4.
        new Random(seed).NextBytes(bytes);
        bytes[0] = 0xFF; bytes[1] = 0xD8; bytes[2] = 0xFF; bytes[3] = 0xE0;
        return bytes;
    }

    /// <summary>
    /// The eight signature bytes replace the first eight of a 500-byte Jpeg result, which also
    /// removes the JPEG signature, so the total stays 500.
    /// </summary>
    public static byte[] Png(int seed) =>
        [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, .. Jpeg(seed, 500).Skip(8)];

    /// <summary>The six faces as the desktop client sends them: the Y faces' file names crossed with their fields.</summary>
    public static List<UploadPart> Faces(Func<string, byte[]> bytes) =>
    [
        new("left", "negx.jpg", "image/jpg", bytes("left")),
        new("up", "posy.jpg", "image/jpg", bytes("up")),
        new("back", "negz.jpg", "image/jpg", bytes("back")),
        new("right", "posx.jpg", "image/jpg", bytes("right")),
        new("down", "negy.jpg", "image/jpg", bytes("down")),
        new("front", "posz.jpg", "image/jpg", bytes("front")),
    ];

    /// <summary>
    /// Without a session neither account nor token is sent, and the token argument is ignored. With
    /// one, a given token replaces the session's own, which is how a wrong token is sent for a real
    /// account.
    /// </summary>
    public static MultipartFormDataContent Form(Session? who, IEnumerable<UploadPart> parts, string? token = null)
    {
        var form = new MultipartFormDataContent();
        if (who != null)
        {
            form.Add(new StringContent(who.Account), "account");
            form.Add(new StringContent(token ?? who.Token), "token");
        }
        // Parts are added in list order and duplicates are kept, so a test can send the same field
        // twice.
        foreach (var part in parts)
        {
            var content = new ByteArrayContent(part.Bytes);
            content.Headers.ContentType = MediaTypeHeaderValue.Parse(part.ContentType);
            form.Add(content, part.Field, part.FileName);
        }
        return form;
    }

    public static Task<Reply> UploadAsync(this TestServer server, string route, Session? who, IEnumerable<UploadPart> parts, string? token = null) =>
        server.SendAsync(new HttpRequestMessage(HttpMethod.Post, route) { Content = Form(who, parts, token) });

    /// <summary>The share id at the end of a page address.</summary>
    public static string IdOf(string url) => Regex.Match(url, "/share/([a-z2-7]{26})$").Groups[1].Value;
}

/// <summary>
/// Covers the way from an upload form to stored files: what is accepted, under which names it is
/// kept and served, and which status and error code a refused form gets.
/// </summary>
public sealed class ShareUploadTests : SeededServerTests
{
    [Fact]
    public async Task APictureBecomesAPageThatServesThatPicture()
    {
        var demo = await mServer.SignInAsync("demo");
        var picture = Uploads.Jpeg(1, 50_000);
        // The file name holds spaces, a comma and colons, and the type is the unofficial
        // image/jpg; neither may stop the upload. The picture must still come back as image/jpeg.
        var reply = await mServer.UploadAsync(Uploads.PictureRoute, demo,
            [new UploadPart("image", "Sat, 02 Jan 2027 10:00:00 GMT.jpg", "image/jpg", picture)]);

        Assert.True(reply.Success, reply.Message);
        var url = reply.Text("url");
        Assert.StartsWith(mServer.Server.BaseAddress + "share/", url);
        var id = Uploads.IdOf(url);
        // IdOf returns an empty string when the address does not end in /share/ and 26 characters
        // from a-z and 2-7, so this checks the shape of the link.
        Assert.NotEqual("", id);

        using var page = await mServer.Http.GetAsync(url);
        var html = await page.Content.ReadAsStringAsync();
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        Assert.Equal("text/html", page.Content.Headers.ContentType?.MediaType);
        Assert.Contains("<title>Fabrilo</title>", html);
        Assert.Contains("name=\"viewport\"", html);
        Assert.Contains($"src=\"/share/{id}/image.jpg\"", html);

        using var image = await mServer.Http.GetAsync($"share/{id}/image.jpg");
        Assert.Equal(HttpStatusCode.OK, image.StatusCode);
        Assert.Equal("image/jpeg", image.Content.Headers.ContentType?.MediaType);
        // The bytes must be identical, so the server may not re-encode or trim a picture.
        Assert.Equal(picture, await image.Content.ReadAsByteArrayAsync());
        Assert.Equal("nosniff", image.Headers.GetValues("X-Content-Type-Options").Single());
        Assert.Contains("immutable", image.Headers.CacheControl?.ToString());
    }

    [Fact]
    public async Task APngIsKeptAndServedAsAPng()
    {
        var demo = await mServer.SignInAsync("demo");
        var png = Uploads.Png(2);
        // The file name says .jpg while type and bytes say PNG. The picture must be found under
        // image.png, so the extension does not follow the client's file name.
        var reply = await mServer.UploadAsync(Uploads.PictureRoute, demo, [new UploadPart("image", "x.jpg", "image/png", png)]);

        Assert.True(reply.Success, reply.Message);
        using var image = await mServer.Http.GetAsync($"share/{Uploads.IdOf(reply.Text("url"))}/image.png");
        Assert.Equal("image/png", image.Content.Headers.ContentType?.MediaType);
        Assert.Equal(png, await image.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task APanoramaPageShowsEachFaceInTheDirectionItLooks_TheYFacesUncrossed()
    {
        var demo = await mServer.SignInAsync("demo");
        var bytes = new Dictionary<string, byte[]>();
        // Faces calls the function while it builds its list, so the dictionary holds all six
        // pictures before the upload starts. String hash codes differ between runs, which does no
        // harm because the comparison uses the remembered bytes.
        var parts = Uploads.Faces(face => bytes[face] = Uploads.Jpeg(face.GetHashCode()));
        var reply = await mServer.UploadAsync(Uploads.PanoramaRoute, demo, parts);

        Assert.True(reply.Success, reply.Message);
        var id = Uploads.IdOf(reply.Text("url"));
        var html = await mServer.Http.GetStringAsync(reply.Text("url"));
        // Keys the image addresses by data-face. ToDictionary throws on a repeated key, so a face
        // shown twice fails the test too.
        var faces = Regex.Matches(html, "<img class=\"face (\\w+)\" data-face=\"(\\w+)\" src=\"([^\"]+)\"")
            .ToDictionary(m => m.Groups[2].Value, m => m.Groups[3].Value);
        Assert.Equal(["back", "down", "front", "left", "right", "up"], faces.Keys.Order());
        Assert.Contains("<script src=\"/share/assets/panorama.js\"></script>", html);
        // The client sends the picture looking down as "up" (file name "posy.jpg") and the one looking up as "down".
        var fieldOf = new Dictionary<string, string>
        {
            ["front"] = "front", ["back"] = "back", ["left"] = "left", ["right"] = "right", ["up"] = "down", ["down"] = "up",
        };
        foreach (var (face, src) in faces)
        {
            Assert.Equal($"/share/{id}/{face}.jpg", src);
            // For the face "up" this fetches up.jpg and expects the bytes sent in the field
            // "down"; "front" must equal "front".
            Assert.Equal(bytes[fieldOf[face]], await mServer.Http.GetByteArrayAsync(src.TrimStart('/')));
        }
    }

    [Fact]
    public async Task FileNamesFromTheClientNeverBecomePaths()
    {
        var demo = await mServer.SignInAsync("demo");
        // The first part tries to climb out with "../", the others give absolute paths such as
        // /tmp/posy.jpg. The fields stay valid, so the upload itself must succeed.
        var parts = Uploads.Faces(f => Uploads.Jpeg(3))
            .Select((p, i) => p with { FileName = i == 0 ? "../../../escape.jpg" : "/tmp/" + p.FileName }).ToList();
        var reply = await mServer.UploadAsync(Uploads.PanoramaRoute, demo, parts);

        Assert.True(reply.Success, reply.Message);
        var id = Uploads.IdOf(reply.Text("url"));
        var shareDir = Path.Combine(mServer.DataDir, "share");
        // The new share is the only folder, which also shows that no temporary .incoming- folder
        // stays behind after a finished upload.
        Assert.Equal([id], Directory.GetDirectories(shareDir).Select(Path.GetFileName));
        // The stored names come from the six faces plus share.json; none of the client's names,
        // such as negx.jpg, may appear.
        Assert.Equal(["back.jpg", "down.jpg", "front.jpg", "left.jpg", "right.jpg", "share.json", "up.jpg"],
            Directory.GetFiles(Path.Combine(shareDir, id)).Select(Path.GetFileName).Order());
        Assert.Empty(Directory.GetFiles(mServer.DataDir, "escape.jpg", SearchOption.AllDirectories));
    }

    /// <summary>
    /// Route, token and expected error. A null token means that no credentials are sent at all,
    /// which has its own error code, distinct from a wrong token.
    /// </summary>
    public static TheoryData<string, string?, string> Unsigned => new()
    {
        { Uploads.PictureRoute, null, "not_signed_in" },
        { Uploads.PictureRoute, "wrong-token", "invalid_token" },
        { Uploads.PanoramaRoute, null, "not_signed_in" },
        { Uploads.PanoramaRoute, "wrong-token", "invalid_token" },
    };

    [Theory]
    [MemberData(nameof(Unsigned))]
    public async Task UploadsWithoutAValidSignInAreRefusedAndStoreNothing(string route, string? token, string error)
    {
        // Signs in only when a token is to be replaced; a null session makes Form leave out both
        // fields.
        var demo = token == null ? null : await mServer.SignInAsync("demo");
        List<UploadPart> parts = route == Uploads.PictureRoute
            ? [new UploadPart("image", "a.jpg", "image/jpg", Uploads.Jpeg(4))]
            : Uploads.Faces(_ => Uploads.Jpeg(4));
        var reply = await mServer.UploadAsync(route, demo, parts, token);

        Assert.Equal(401, reply.Status);
        Assert.False(reply.Success);
        Assert.Equal(error, reply.Error);
        Assert.Equal("", reply.Text("url"));
        // GetFileSystemEntries throws when the folder is missing, so the share folder must exist
        // even before the first share. It also lists files and hidden names, so leftovers of a
        // refused upload would show.
        Assert.Empty(Directory.GetFileSystemEntries(Path.Combine(mServer.DataDir, "share")));
    }

    public static TheoryData<string, string, int, string> Refused => new()
    {
        // route, what is wrong, status, error
        { Uploads.PictureRoute, "no image part", 400, "missing_image" },
        { Uploads.PictureRoute, "gif bytes", 415, "not_a_picture" },
        { Uploads.PictureRoute, "empty picture", 415, "not_a_picture" },
        { Uploads.PictureRoute, "text content type", 415, "bad_content_type" },
        { Uploads.PictureRoute, "two images", 400, "duplicate_part" },
        { Uploads.PanoramaRoute, "no up face", 400, "missing_face" },
        { Uploads.PanoramaRoute, "gif bytes", 415, "not_a_picture" },
        { Uploads.PanoramaRoute, "two front faces", 400, "duplicate_part" },
        { Uploads.PanoramaRoute, "text content type", 415, "bad_content_type" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task AFormThatIsNotAPictureOrPanoramaIsRefusedAndStoresNothing(string route, string wrong, int status, string error)
    {
        var demo = await mServer.SignInAsync("demo");
        // Starts from a form that would be accepted; the switch below then spoils one thing, so
        // the expected error can only come from that.
        List<UploadPart> parts = route == Uploads.PictureRoute
            ? [new UploadPart("image", "a.jpg", "image/jpg", Uploads.Jpeg(5))]
            : Uploads.Faces(_ => Uploads.Jpeg(5));
        var gif = "GIF89a......"u8.ToArray();
        // The GIF and empty cases keep the type image/jpg, so the content must give them away. The
        // text/plain case keeps good JPEG bytes, so there the declared type alone must cause the
        // refusal. An unknown case name throws, so a typing error in the table cannot pass
        // unnoticed.
        parts = wrong switch
        {
            "no image part" => [parts[0] with { Field = "picture" }],
            "gif bytes" => [.. parts.Select((p, i) => i == 0 ? p with { Bytes = gif } : p)],
            "empty picture" => [parts[0] with { Bytes = [] }],
            "text content type" => [.. parts.Select((p, i) => i == 0 ? p with { ContentType = "text/plain" } : p)],
            "two images" => [parts[0], parts[0]],
            "no up face" => [.. parts.Where(p => p.Field != "up")],
            "two front faces" => [.. parts, parts.Single(p => p.Field == "front")],
            _ => throw new ArgumentException(wrong),
        };
        var reply = await mServer.UploadAsync(route, demo, parts);

        Assert.Equal(status, reply.Status);
        Assert.False(reply.Success);
        Assert.Equal(error, reply.Error);
        Assert.NotEqual("", reply.Message);
        // The message must say which face is missing, not only that one is.
        if (wrong == "no up face") Assert.Contains("up", reply.Message);
        Assert.Empty(Directory.GetFileSystemEntries(Path.Combine(mServer.DataDir, "share")));
    }

    [Fact]
    public async Task APictureOverItsLimitIsRefusedAsTooLarge()
    {
        var demo = await mServer.SignInAsync("demo");
        // (10 << 20) + 1 is 10,485,761 bytes, one more than the limit of 10 MB counted as 10 ×
        // 1,048,576.
        var reply = await mServer.UploadAsync(Uploads.PictureRoute, demo,
            [new UploadPart("image", "a.jpg", "image/jpg", Uploads.Jpeg(6, (10 << 20) + 1))]);

        Assert.Equal(413, reply.Status);
        Assert.Equal("too_large", reply.Error);
        Assert.Contains("10 MB", reply.Message);
        Assert.Empty(Directory.GetFileSystemEntries(Path.Combine(mServer.DataDir, "share")));

        // The limit is a picture's, not the form's: six large faces under it pass.
        var large = await mServer.UploadAsync(Uploads.PanoramaRoute, demo, Uploads.Faces(f => Uploads.Jpeg(f.Length, 6 << 20)));
        // Six faces of 6 << 20 = 6,291,456 bytes make 37,748,736 bytes of pictures: far more than
        // one picture may have, yet less than the 52,428,800 bytes refused in the next test.
        Assert.True(large.Success, large.Message);
    }

    [Fact]
    public async Task AnUploadAnnouncedOverTheWholeLimitIsRefusedBeforeItsBodyIsSent()
    {
        // Headers only: the server must answer without waiting for 50 MB that never come.
        using var tcp = new TcpClient();
        // A raw socket is used because it lets the test announce a length and then send almost
        // nothing.
        await tcp.ConnectAsync(IPAddress.Loopback, mServer.Server.BaseAddress.Port);
        var stream = tcp.GetStream();
        // Content-Length is 50 × 1,048,576 = 52,428,800. After the blank line only the first
        // boundary follows, so a server that read the body before deciding would keep waiting.
        var head = $"POST /{Uploads.PanoramaRoute} HTTP/1.1\r\nHost: 127.0.0.1\r\n" +
                   "Content-Type: multipart/form-data; boundary=xyz\r\nContent-Length: 52428800\r\n\r\n--xyz\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        var buffer = new byte[4096];
        // Turns a server that never answers into a failed test after 30 seconds instead of a
        // hanging run.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        var read = await stream.ReadAsync(buffer, timeout.Token);
        var answer = Encoding.ASCII.GetString(buffer, 0, read);

        Assert.StartsWith("HTTP/1.1 413", answer);
        Assert.Contains("too_large", answer);
    }

    [Fact]
    public async Task RefusalsSpeakChineseToAChineseClient()
    {
        var demo = await mServer.SignInAsync("demo");
        var request = new HttpRequestMessage(HttpMethod.Post, Uploads.PanoramaRoute)
        {
            Content = Uploads.Form(demo, Uploads.Faces(_ => Uploads.Jpeg(7)).Where(p => p.Field != "down")),
        };
        request.Headers.TryAddWithoutValidation("Accept-Language", "zh-CN");
        // Only the face "down" was left out, so the translated message must end with that field
        // name, which itself stays untranslated.
        var reply = await mServer.SendAsync(request);

        Assert.Equal("全景图需要全部六个面，缺少：down", reply.Message);
    }
}

/// <summary>
/// Covers the pages as a visitor's browser sees them: headers, language, access without an account,
/// and addresses that must lead nowhere. ShareAsync prepares a panorama for the tests.
/// </summary>
public sealed class SharePageTests : SeededServerTests
{
    /// <summary>
    /// Signs in, uploads a six-face panorama and returns its share id. The success check comes
    /// first, so a failed upload is reported with the server's message and not as a wrong address
    /// later.
    /// </summary>
    async Task<string> ShareAsync()
    {
        var demo = await mServer.SignInAsync("demo");
        var reply = await mServer.UploadAsync(Uploads.PanoramaRoute, demo, Uploads.Faces(f => Uploads.Jpeg(f.Length)));
        Assert.True(reply.Success, reply.Message);
        return Uploads.IdOf(reply.Text("url"));
    }

    [Fact]
    public async Task PagesAndTheirFilesCarryTheirTypesAndAPolicyOfThisServerOnly()
    {
        var id = await ShareAsync();
        (string path, string type)[] expected =
        [
            ($"share/{id}", "text/html"),
            ("share/assets/share.css", "text/css"),
            ("share/assets/panorama.js", "text/javascript"),
            ("share/assets/icon.svg", "image/svg+xml"),
            ($"share/{id}/up.jpg", "image/jpeg"),
        ];
        // Page, assets and pictures go through the same checks, so a header set for the HTML page
        // alone would not be enough.
        foreach (var (path, type) in expected)
        {
            using var response = await mServer.Http.GetAsync(path);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.Equal(type, response.Content.Headers.ContentType?.MediaType);
            Assert.Equal("nosniff", response.Headers.GetValues("X-Content-Type-Options").Single());
            // GetValues throws when the header is missing and Single when it has several values,
            // so exactly one policy must be sent.
            var policy = response.Headers.GetValues("Content-Security-Policy").Single();
            Assert.Contains("default-src 'none'", policy);
            Assert.Contains("script-src 'self'", policy);
            Assert.DoesNotContain("unsafe", policy);
            // Looking for "http" covers http and https sources alike; the policy may name no
            // outside address.
            Assert.DoesNotContain("http", policy);
        }
        // No script or style is written into the page itself, and nothing comes from another site.
        var html = await mServer.Http.GetStringAsync($"share/{id}");
        // The pattern matches a script tag without attributes, so the page's own script tags with
        // a src remain allowed.
        Assert.DoesNotMatch("<script>|<style|style=|https?://", html);
    }

    [Fact]
    public async Task APageSpeaksChineseToAChineseBrowser()
    {
        var id = await ShareAsync();
        using var request = new HttpRequestMessage(HttpMethod.Get, $"share/{id}");
        // A weighted list as browsers send it, unlike the bare zh-CN of the upload test; the
        // server must cope with the quality values.
        request.Headers.TryAddWithoutValidation("Accept-Language", "zh-CN,zh;q=0.9,en;q=0.8");
        using var page = await mServer.Http.SendAsync(request);
        var html = await page.Content.ReadAsStringAsync();

        Assert.Contains("<html lang=\"zh-CN\">", html);
        Assert.Contains("拖动查看四周", html);
        Assert.Contains("<title>Fabrilo</title>", html);
    }

    [Fact]
    public async Task TheSharePagesNeedNoSignIn()
    {
        var id = await ShareAsync();
        // A new client carries no cookies or default headers over from mServer.Http, so the
        // requests are truly anonymous.
        using var anonymous = new HttpClient { BaseAddress = mServer.Server.BaseAddress };
        Assert.Equal(HttpStatusCode.OK, (await anonymous.GetAsync($"share/{id}")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await anonymous.GetAsync($"share/{id}/front.jpg")).StatusCode);
    }

    [Fact]
    public async Task UnknownMalformedAndTrickAddressesAnswerANotFoundPage()
    {
        var id = await ShareAsync();
        // Ids of the right shape but unknown, in upper case, or with 27 and 25 characters; names
        // that are no share or no asset; and files that exist but are not for visitors, such as
        // share.json. The encoded slash %2F keeps ".." within one path segment, so the client does
        // not resolve it before sending and the server has to deal with it.
        string[] paths =
        [
            "share/" + new string('a', 26),
            "share/" + id.ToUpperInvariant(),
            "share/" + id + "a",
            "share/" + id[..25],
            "share/assets",
            "share/assets/nothing.js",
            "share/..%2F..%2Ffabrilo.db",
            $"share/{id}/share.json",
            $"share/{id}/front.png",
            $"share/{id}/..%2Fshare.json",
            $"share/{id}/%2E%2E%2F%2E%2E%2Ffabrilo.db",
            $"share/{id}/front.jpg/more",
            "share/.incoming-" + id,
        ];
        foreach (var path in paths)
        {
            using var response = await mServer.Http.GetAsync(path);
            // The path goes into the message because a plain status comparison would not tell
            // which address failed.
            Assert.True(response.StatusCode == HttpStatusCode.NotFound, path + ": " + response.StatusCode);
            Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
            Assert.Contains("<title>Fabrilo</title>", await response.Content.ReadAsStringAsync());
        }
    }
}

/// <summary>
/// Covers the address under which shares are published, and the clean-up at start. It does not use
/// the seeded base class, since these settings and files must be in place before the server starts.
/// </summary>
public sealed class SharePublicAddressTests
{
    [Fact]
    public async Task BehindAProxyTheLinkAndThePagesUseThePublicAddress()
    {
        await using var server = await TestServer.StartAsync(configure: o => o.PublicAddress = "https://fabrilo.example.com/team/");
        var demo = await server.SignInAsync("demo");
        var reply = await server.UploadAsync(Uploads.PictureRoute, demo, [new UploadPart("image", "a.jpg", "image/jpeg", Uploads.Jpeg(8))]);

        Assert.True(reply.Success, reply.Message);
        var id = Uploads.IdOf(reply.Text("url"));
        // The link carries the whole public address, while the page checked below uses only its
        // path, /team/, for pictures and styles.
        Assert.Equal("https://fabrilo.example.com/team/share/" + id, reply.Text("url"));
        // Asked for without /team/, as a proxy that strips its prefix would pass the request on;
        // the links in the page must still contain it.
        var html = await server.Http.GetStringAsync("share/" + id);
        Assert.Contains($"src=\"/team/share/{id}/image.jpg\"", html);
        Assert.Contains("href=\"/team/share/assets/share.css\"", html);
    }

    /// <summary>
    /// Spaces around the address are dropped and a missing final slash is added, so that "share/"
    /// can be appended directly. An empty setting gives null, not a lone slash.
    /// </summary>
    [Theory]
    [InlineData("https://fabrilo.example.com", "https://fabrilo.example.com/")]
    [InlineData(" http://10.0.0.5:8080/fab ", "http://10.0.0.5:8080/fab/")]
    [InlineData("", null)]
    public void APublicAddressIsMadeToEndInASlash(string given, string? expected) =>
        Assert.Equal(expected, ServerHost.PublicAddress(given));

    /// <summary>
    /// Refused for having no scheme, a scheme other than http or https, and a query, behind which
    /// no path could be appended.
    /// </summary>
    [Theory]
    [InlineData("fabrilo.example.com")]
    [InlineData("ftp://fabrilo.example.com/")]
    [InlineData("https://fabrilo.example.com/?x=1")]
    public void APublicAddressThatIsNoWebAddressIsRefused(string given) =>
        Assert.Throws<Admin.UsageException>(() => ServerHost.PublicAddress(given));

    [Fact]
    public async Task AShareCutOffWhileBeingWrittenIsSweptAtTheNextStart()
    {
        var dir = TestServer.NewDataDir();
        try
        {
            // Imitates the folder of an interrupted upload: the prefix .incoming- and an id of 26
            // characters, holding one of six faces and no share.json.
            var unfinished = Path.Combine(dir, "share", ".incoming-" + new string('b', 26));
            Directory.CreateDirectory(unfinished);
            File.WriteAllBytes(Path.Combine(unfinished, "front.jpg"), Uploads.Jpeg(9));
            // Starts a server on the prepared folder and stops it at once; a full start must be
            // enough to remove the remains, without any request.
            await using (await TestServer.StartAsync(dir)) { }
            Assert.False(Directory.Exists(unfinished));
        }
        finally
        {
            // Runs even when the check fails, so no data folder is left behind by a failed test.
            TestServer.TryDelete(dir);
        }
    }
}
