using Fabrilo.Server.Accounts;
using Fabrilo.Server.Sharing;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Metadata;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Net.Http.Headers;

namespace Fabrilo.Server.Api;

// Picture and panorama uploads; each answers the address of the page that shows them.
internal sealed partial class WebApi
{
    public const string PictureRoute = "api/v1/panorama";
    public const string PanoramaRoute = "api/v1/panorama/cubemap2";

    /// <summary>The six directions a panorama's pictures look in; a share's files and its viewer use these.</summary>
    public static readonly string[] Faces = ["front", "back", "left", "right", "up", "down"];

    /// <summary>
    /// The form field of each face on the wire. The desktop client crosses the Y faces: the picture looking down
    /// travels as "up", the one looking up as "down" (the X and Z faces keep their names). The crossing is
    /// undone here, once, so that everything past the upload speaks of true directions.
    /// </summary>
    public static readonly Dictionary<string, string> FaceFields = new()
    {
        ["front"] = "front", ["back"] = "back", ["left"] = "left", ["right"] = "right", ["up"] = "down", ["down"] = "up",
    };

    private static readonly string[] PictureTypes = ["image/jpg", "image/jpeg", "image/png"];

    /// <summary>A route's cap on the whole request body, ahead of the server's default.</summary>
    private sealed record BodyLimit(long? MaxRequestBodySize) : IRequestSizeLimitMetadata;

    private static void MapShareRoutes(IEndpointRouteBuilder app, RouteGroupBuilder signedIn)
    {
        var limits = app.ServiceProvider.GetRequiredService<ServerOptions>().Limits;
        long picture = (long)limits.MaxSharePictureMegabytes << 20, whole = (long)limits.MaxShareUploadMegabytes << 20;
        // The sign-in filter reads the form before any handler: the limits must hold for that read. Pictures
        // beyond a small buffer go to temporary files, not memory.
        var tooLarge = new TooLargeText($"The upload is too large: at most {limits.MaxSharePictureMegabytes} MB a picture " +
                                        $"and {limits.MaxShareUploadMegabytes} MB in all");
        MapPost<UrlRep>(signedIn, PanoramaRoute, (api, form, ctx) => api.SharePanoramaAsync(ctx, form, SignInFilter.AccountOf(ctx)))
            .WithMetadata(new BodyLimit(whole), tooLarge).WithFormOptions(multipartBodyLengthLimit: picture);
        MapPost<UrlRep>(signedIn, PictureRoute, (api, form, ctx) => api.SharePictureAsync(ctx, form, SignInFilter.AccountOf(ctx)))
            .WithMetadata(new BodyLimit(whole), tooLarge).WithFormOptions(multipartBodyLengthLimit: picture);
    }

    private async Task<UrlRep> SharePictureAsync(HttpContext ctx, IFormCollection form, Account account)
    {
        var files = form.Files.GetFiles("image");
        if (files.Count == 0) throw ApiException.BadRequest("Send the picture in the form's \"image\" part", "missing_image");
        if (files.Count > 1) throw ApiException.BadRequest("The part 'image' was sent twice", "duplicate_part");
        var part = Checked("image", files[0]);
        return await StoreShare(ctx, ShareRecord.Picture, account, [part]);
    }

    private async Task<UrlRep> SharePanoramaAsync(HttpContext ctx, IFormCollection form, Account account)
    {
        // All six or none: a panorama with a hole in it is not worth a page.
        var missing = FaceFields.Values.Where(f => form.Files.GetFiles(f).Count == 0).ToList();
        if (missing.Count > 0)
            throw ApiException.BadRequest("The panorama needs all six faces; missing: " + string.Join(", ", missing), "missing_face");
        var parts = new List<SharePart>();
        foreach (var face in Faces)
        {
            var field = FaceFields[face];
            var files = form.Files.GetFiles(field);
            if (files.Count > 1) throw ApiException.BadRequest($"The part '{field}' was sent twice", "duplicate_part");
            // The field says which way the picture looks; the file name the client gave it is not used.
            parts.Add(Checked(field, files[0]) with { Name = face });
        }
        return await StoreShare(ctx, ShareRecord.Panorama, account, parts);
    }

    /// <summary>A part is taken when it says it is a picture and its first bytes agree; the bytes decide the format.</summary>
    private static SharePart Checked(string name, IFormFile file)
    {
        if (!MediaTypeHeaderValue.TryParse(file.ContentType, out var type)
            || !PictureTypes.Contains(type.MediaType.Value ?? "", StringComparer.OrdinalIgnoreCase))
            throw new ApiException(StatusCodes.Status415UnsupportedMediaType,
                $"The part '{name}' must be sent as image/jpeg or image/png", "bad_content_type");
        Span<byte> head = stackalloc byte[8];
        int read;
        using (var stream = file.OpenReadStream()) read = stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        var format = ShareStore.FormatOf(head[..read]);
        if (format == PictureFormat.None)
            throw new ApiException(StatusCodes.Status415UnsupportedMediaType,
                $"The part '{name}' is not a JPEG or PNG picture", "not_a_picture");
        return new SharePart(name, format, file.OpenReadStream);
    }

    private async Task<UrlRep> StoreShare(HttpContext ctx, string kind, Account account, IReadOnlyList<SharePart> parts)
    {
        var store = ctx.RequestServices.GetRequiredService<ShareStore>();
        var id = await store.SaveAsync(kind, account.Name, parts, ctx.RequestAborted);
        mLog.LogInformation("{Name} shared a {Kind} as {Id}", account.Name, kind, id);
        return new UrlRep { Message = "Shared", Url = SharePages.PageAddress(ctx.Request, options, id) };
    }
}
