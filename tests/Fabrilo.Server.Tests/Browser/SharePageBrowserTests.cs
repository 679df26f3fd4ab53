using SkiaSharp;
using Fabrilo.TestSupport;

namespace Fabrilo.Server.Tests.Browser;

/// <summary>The share pages in a real browser: a panorama of six plain-coloured faces, looked at and turned.</summary>
public sealed class SharePageBrowserTests : SeededServerTests
{
    const int Width = 800, Height = 600;

    // By the direction each picture looks in. Overhead and underfoot are two-toned, to show which edge meets the front.
    static readonly Dictionary<string, SKColor> FaceColours = new()
    {
        ["front"] = new SKColor(220, 40, 40),
        ["back"] = new SKColor(40, 60, 220),
        ["left"] = new SKColor(230, 210, 40),
        ["right"] = new SKColor(40, 190, 60),
        ["up"] = new SKColor(240, 240, 240),
        ["up, front edge"] = new SKColor(140, 140, 140),
        ["down"] = new SKColor(200, 40, 200),
        ["down, back edge"] = new SKColor(90, 20, 90),
    };

    // The desktop client sends the picture looking down in the field "up", and the one looking up in "down".
    static string DirectionOfField(string field) => field switch { "up" => "down", "down" => "up", _ => field };

    /// <summary>A face as the capture writes it: upright for a person at the centre; the up picture's bottom edge
    /// and the down picture's top edge meet the front.</summary>
    static byte[] FacePicture(string direction)
    {
        using var bitmap = new SKBitmap(256, 256);
        bitmap.Erase(FaceColours[direction]);
        using var canvas = new SKCanvas(bitmap);
        using var paint = new SKPaint();
        if (direction == "up")
        {
            paint.Color = FaceColours["up, front edge"];
            canvas.DrawRect(0, 128, 256, 128, paint);
        }
        if (direction == "down")
        {
            paint.Color = FaceColours["down, back edge"];
            canvas.DrawRect(0, 128, 256, 128, paint);
        }
        using var data = bitmap.Encode(SKEncodedImageFormat.Jpeg, 90);
        return data.ToArray();
    }

    static byte[] Encode(SKColor colour, SKEncodedImageFormat format)
    {
        using var bitmap = new SKBitmap(256, 256);
        bitmap.Erase(colour);
        using var data = bitmap.Encode(format, 90);
        return data.ToArray();
    }

    static SKColor Middle(byte[] png)
    {
        using var shot = SKBitmap.Decode(png);
        Assert.Equal((Width, Height), (shot.Width, shot.Height));
        return shot.GetPixel(Width / 2, Height / 2);
    }

    static SKColor At(byte[] png, int x, int y)
    {
        using var shot = SKBitmap.Decode(png);
        return shot.GetPixel(x, y);
    }

    static bool Near(SKColor a, SKColor b) =>
        Math.Abs(a.Red - b.Red) < 30 && Math.Abs(a.Green - b.Green) < 30 && Math.Abs(a.Blue - b.Blue) < 30;

    static string FaceAt(SKColor pixel) =>
        FaceColours.FirstOrDefault(f => Near(f.Value, pixel)).Key ?? $"none ({pixel})";

    /// <summary>Distinct colours on a coarse grid: a blank or failed page has one or two.</summary>
    static int Colours(byte[] png)
    {
        using var shot = SKBitmap.Decode(png);
        var seen = new HashSet<SKColor>();
        for (var y = 10; y < shot.Height; y += 40)
            for (var x = 10; x < shot.Width; x += 40)
            {
                var c = shot.GetPixel(x, y);
                seen.Add(new SKColor((byte)(c.Red & 0xE0), (byte)(c.Green & 0xE0), (byte)(c.Blue & 0xE0)));
            }
        return seen.Count;
    }

    /// <summary>Points where the viewer's black background shows through the cube (the title and hint bands aside).</summary>
    static List<string> Holes(byte[] png)
    {
        using var shot = SKBitmap.Decode(png);
        var holes = new List<string>();
        for (var y = 60; y < shot.Height - 40; y += 20)
            for (var x = 4; x < shot.Width; x += 20)
                if (shot.GetPixel(x, y) is var c && c.Red < 25 && c.Green < 25 && c.Blue < 25) holes.Add($"({x},{y})");
        return holes;
    }

    /// <summary>The view as it is now, with the cube closed all round.</summary>
    static async Task<byte[]> LookAsync(Chromium browser)
    {
        var shot = await browser.ScreenshotAsync();
        var holes = Holes(shot);
        Assert.True(holes.Count == 0, "the view has holes at " + string.Join(" ", holes.Take(20)));
        return shot;
    }

    async Task<string> SharePanoramaAsync()
    {
        var demo = await mServer.SignInAsync("demo");
        var reply = await mServer.UploadAsync(Uploads.PanoramaRoute, demo,
            Uploads.Faces(field => FacePicture(DirectionOfField(field))));
        Assert.True(reply.Success, reply.Message);
        return reply.Text("url");
    }

    [ChromiumFact]
    public async Task APanoramaLoadsCleanly_ShowsEachFaceWhereItLooks_AndTurnsWithADragAndATouch()
    {
        var url = await SharePanoramaAsync();
        await using var browser = await Chromium.StartAsync(Width, Height);
        await browser.NavigateAsync(url);

        var first = await LookAsync(browser);
        Assert.True(Colours(first) >= 3, "the panorama page looks blank");
        Assert.Equal("front", FaceAt(Middle(first)));
        Assert.Equal("left", FaceAt(At(first, 10, 300)));
        Assert.Equal("right", FaceAt(At(first, 790, 300)));

        // Pulling the picture to the left turns the view to the right, as far as the next face.
        await browser.DragAsync(650, 300, -500, 0);
        Assert.Equal("right", FaceAt(Middle(await LookAsync(browser))));
        await browser.DragAsync(150, 300, 500, 0);
        Assert.Equal("front", FaceAt(Middle(await LookAsync(browser))));

        // Pulling it down as far as it goes looks straight up: the picture that looks up is overhead, its front
        // edge towards the bottom of the screen (where the front is).
        await browser.DragAsync(400, 20, 0, 560);
        await browser.DragAsync(400, 20, 0, 560);
        var overhead = await LookAsync(browser);
        Assert.Equal("up", FaceAt(At(overhead, 400, 150)));
        Assert.Equal("up, front edge", FaceAt(At(overhead, 400, 450)));

        // One finger on a phone turns it too: straight down, the front edge now at the top.
        for (var i = 0; i < 3; i++) await browser.TouchAsync([(400, 580)], [(400, 300)], [(400, 20)]);
        var underfoot = await LookAsync(browser);
        Assert.Equal("down", FaceAt(At(underfoot, 400, 150)));
        Assert.Equal("down, back edge", FaceAt(At(underfoot, 400, 450)));

        // Round to the back with the finger.
        await browser.NavigateAsync(url);
        await browser.TouchAsync([(700, 300)], [(400, 300)], [(100, 300)]);
        await browser.TouchAsync([(700, 300)], [(400, 300)], [(100, 300)]);
        Assert.Equal("back", FaceAt(Middle(await LookAsync(browser))));

        Assert.True(browser.Errors.Count == 0, string.Join("\n", browser.Errors));
    }

    [ChromiumFact]
    public async Task TheTitleStaysOverTheViewOnADesktopAndOnAPhone()
    {
        var url = await SharePanoramaAsync();
        foreach (var (width, height) in new[] { (1280, 720), (390, 844), (Width, Height) })
        {
            await using var browser = await Chromium.StartAsync(width, height);
            await browser.NavigateAsync(url);
            var shot = await browser.ScreenshotAsync();
            // A dark label under the title: a light face (left, or overhead on a tall phone) is behind it.
            var label = At(shot, 14, 26);
            Assert.True(label.Red < 180, $"at {width}x{height} the title's label is not over the view: {label}");
            Assert.True(Holes(shot).Count == 0, $"at {width}x{height} the view has holes");
            Assert.True(browser.Errors.Count == 0, string.Join("\n", browser.Errors));
        }
    }

    [ChromiumFact]
    public async Task TheWheelAndAPinchZoom()
    {
        var url = await SharePanoramaAsync();
        await using var browser = await Chromium.StartAsync(Width, Height);
        await browser.NavigateAsync(url);
        // The eye's distance from the screen in CSS pixels: larger is a narrower view.
        const string perspective = "parseFloat(document.getElementById('viewer').getAttribute('data-distance'))";
        var wide = (await browser.EvaluateAsync(perspective)).GetDouble();

        await browser.WheelAsync(400, 300, -400);
        var closer = (await browser.EvaluateAsync(perspective)).GetDouble();
        Assert.True(closer > wide * 1.2, $"the wheel did not zoom in: {wide} -> {closer}");

        // Fingers moving apart zoom in further; together again, out.
        await browser.TouchAsync([(350, 300), (450, 300)], [(300, 300), (500, 300)], [(200, 300), (600, 300)]);
        var pinched = (await browser.EvaluateAsync(perspective)).GetDouble();
        Assert.True(pinched > closer * 1.2, $"a pinch did not zoom in: {closer} -> {pinched}");

        Assert.True(browser.Errors.Count == 0, string.Join("\n", browser.Errors));
    }

    [ChromiumFact]
    public async Task APicturePageShowsThePicture()
    {
        var demo = await mServer.SignInAsync("demo");
        var colour = new SKColor(30, 160, 200);
        var reply = await mServer.UploadAsync(Uploads.PictureRoute, demo,
            [new UploadPart("image", "shot.png", "image/png", Encode(colour, SKEncodedImageFormat.Png))]);
        Assert.True(reply.Success, reply.Message);

        await using var browser = await Chromium.StartAsync(Width, Height);
        await browser.NavigateAsync(reply.Text("url"));
        var shot = await browser.ScreenshotAsync();

        Assert.True(Near(colour, Middle(shot)), "the picture is not in the middle of its page: " + Middle(shot));
        Assert.Equal("Fabrilo", (await browser.EvaluateAsync("document.title")).GetString());
        Assert.True(browser.Errors.Count == 0, string.Join("\n", browser.Errors));
    }
}
