using System.Net;
using System.Reflection;
using System.Text;
using Fabrilo.Server.Api;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;

namespace Fabrilo.Server.Sharing;

/// <summary>
/// The pages a share link opens, for anyone with the link: a picture page, and for a panorama a look-around
/// viewer. Everything they need comes from this server (the script and style are embedded in the assembly),
/// so they work without any other site, and the content policy lets nothing else in.
/// </summary>
internal static class SharePages
{
    public const string Prefix = "share/";
    private const string AssetRoute = "share/assets/{name}";
    private const string PageRoute = "share/{id}";
    private const string FileRoute = "share/{id}/{file}";
    private const string RestRoute = "share/{**rest}";

    public static readonly string[] Routes = [AssetRoute, PageRoute, FileRoute, RestRoute];

    private static readonly string[] Methods = [HttpMethods.Get, HttpMethods.Head];

    // Script and style are files of this server; pictures too, and data: nowhere.
    private const string Policy =
        "default-src 'none'; script-src 'self'; style-src 'self'; img-src 'self'; base-uri 'none'; form-action 'none'; frame-ancestors 'none'";

    private static readonly Dictionary<string, string> AssetTypes = new(StringComparer.Ordinal)
    {
        ["share.css"] = "text/css; charset=utf-8",
        ["panorama.js"] = "text/javascript; charset=utf-8",
        ["icon.svg"] = "image/svg+xml",
    };

    private static readonly Dictionary<string, byte[]> Assets = AssetTypes.Keys.ToDictionary(n => n, ReadAsset);

    private static byte[] ReadAsset(string name)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("Fabrilo.Server.Sharing.Pages." + name)
                           ?? throw new InvalidOperationException("The share page file " + name + " is not embedded");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    /// <summary>The pages' few words, in the language the browser prefers: Chinese or English.</summary>
    private sealed record Words(string Lang, string Missing, string MissingWhy, string Picture, string Viewer, string Hint);

    private static readonly Words English = new("en", "This share does not exist",
        "The link may be incomplete, or the share has been removed.", "Shared picture",
        "Panorama: drag to look around, wheel or pinch to zoom", "Drag to look around · wheel or pinch to zoom");

    private static readonly Words Chinese = new("zh-CN", "该分享不存在", "链接可能不完整，或分享已被删除。", "分享的图片",
        "全景图：拖动查看四周，滚轮或双指缩放", "拖动查看四周 · 滚轮或双指缩放");

    private static Words WordsFor(HttpContext ctx) => ServerTexts.WantsChinese(ctx.Request) ? Chinese : English;

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapMethods(AssetRoute, Methods, (HttpContext ctx, string name) => Asset(ctx, name));
        app.MapMethods(PageRoute, Methods, (HttpContext ctx, ShareStore store, string id) => Page(ctx, store, id));
        app.MapMethods(FileRoute, Methods, (HttpContext ctx, ShareStore store, string id, string file) => Picture(ctx, store, id, file));
        // Anything else below share/ is a page that does not exist, said as a page rather than in JSON.
        app.MapMethods(RestRoute, Methods, (HttpContext ctx) => NotFound(ctx));
    }

    /// <summary>The absolute address of a share's page: under the configured public address, else the one the
    /// client reached this server by.</summary>
    public static string PageAddress(HttpRequest request, ServerOptions options, string id) =>
        (options.PublicAddress ?? request.Scheme + "://" + request.Host.Value + request.PathBase.Value + "/") + Prefix + id;

    /// <summary>The path the pages' own links start with, so that they hold under a proxy's path prefix too.</summary>
    private static string Root(HttpContext ctx)
    {
        var options = ctx.RequestServices.GetRequiredService<ServerOptions>();
        if (options.PublicAddress != null) return new Uri(options.PublicAddress).AbsolutePath;
        return ctx.Request.PathBase.Value + "/";
    }

    private static void Guard(HttpResponse response)
    {
        response.Headers.XContentTypeOptions = "nosniff";
        response.Headers.ContentSecurityPolicy = Policy;
        // The link is the key to the share: no other site learns it from a Referer.
        response.Headers["Referrer-Policy"] = "no-referrer";
    }

    private static IResult Asset(HttpContext ctx, string name)
    {
        if (!Assets.TryGetValue(name, out var bytes)) return NotFound(ctx);
        Guard(ctx.Response);
        ctx.Response.Headers.CacheControl = "public, max-age=3600";
        return Results.Bytes(bytes, AssetTypes[name]);
    }

    private static IResult Page(HttpContext ctx, ShareStore store, string id)
    {
        var record = store.Find(id);
        if (record == null) return NotFound(ctx);
        var root = Root(ctx);
        var here = root + Prefix + id + "/";
        string html;
        if (record.Kind == ShareRecord.Panorama && WebApi.Faces.All(record.Files.ContainsKey))
            html = PanoramaHtml(root, WordsFor(ctx), here, record);
        else if (record.Files.TryGetValue("image", out var image))
            html = PictureHtml(root, WordsFor(ctx), here + image);
        else
            return NotFound(ctx);
        Guard(ctx.Response);
        ctx.Response.Headers.CacheControl = "no-cache";
        ctx.Response.Headers.Vary = "Accept-Language";
        return Results.Content(html, "text/html; charset=utf-8", Encoding.UTF8);
    }

    private static IResult Picture(HttpContext ctx, ShareStore store, string id, string file)
    {
        var record = store.Find(id);
        var path = record == null ? null : store.FileOf(id, record, file);
        if (path == null || !File.Exists(path)) return NotFound(ctx);
        Guard(ctx.Response);
        // A share never changes: the picture may be kept for good.
        ctx.Response.Headers.CacheControl = "public, max-age=31536000, immutable";
        return Results.File(path, ShareStore.ContentType(file), enableRangeProcessing: true);
    }

    private static IResult NotFound(HttpContext ctx)
    {
        Guard(ctx.Response);
        ctx.Response.Headers.CacheControl = "no-cache";
        var words = WordsFor(ctx);
        var html = Document(Root(ctx), words, "message",
            $"""
            <main class="message">
              <h1>{words.Missing}</h1>
              <p>{words.MissingWhy}</p>
            </main>
            """);
        return Results.Content(html, "text/html; charset=utf-8", Encoding.UTF8, StatusCodes.Status404NotFound);
    }

    private static string PictureHtml(string root, Words words, string image)
    {
        var src = WebUtility.HtmlEncode(image);
        return Document(root, words, "picture",
            $"""
            <header class="bar"><span class="brand">Fabrilo</span></header>
            <main class="picture">
              <a href="{src}"><img src="{src}" alt="{words.Picture}"></a>
            </main>
            """);
    }

    private static string PanoramaHtml(string root, Words words, string here, ShareRecord record)
    {
        var faces = new StringBuilder();
        foreach (var face in WebApi.Faces)
            faces.Append($"""
                    <img class="face {face}" data-face="{face}" src="{WebUtility.HtmlEncode(here + record.Files[face])}" alt="" draggable="false">

                """);
        return Document(root, words, "panorama",
            $"""
            <div class="viewer" id="viewer" tabindex="0" aria-label="{words.Viewer}">
              <div class="cube" id="cube">
            {faces}  </div>
            </div>
            <header class="bar overlay"><span class="brand">Fabrilo</span></header>
            <p class="hint">{words.Hint}</p>
            <script src="{WebUtility.HtmlEncode(root)}share/assets/panorama.js"></script>
            """);
    }

    private static string Document(string root, Words words, string kind, string body) =>
        $"""
        <!DOCTYPE html>
        <html lang="{words.Lang}">
        <head>
        <meta charset="utf-8">
        <meta name="viewport" content="width=device-width, initial-scale=1">
        <title>Fabrilo</title>
        <link rel="icon" href="{WebUtility.HtmlEncode(root)}share/assets/icon.svg" type="image/svg+xml">
        <link rel="stylesheet" href="{WebUtility.HtmlEncode(root)}share/assets/share.css">
        </head>
        <body class="{kind}">
        {body}
        </body>
        </html>
        """;
}
