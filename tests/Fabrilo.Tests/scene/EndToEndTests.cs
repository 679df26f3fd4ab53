using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Exb;
using Fabrilo.Engine;
using Fabrilo.Engine.Json;
using Exb.Core;

namespace Fabrilo.Tests.scene;

/// <summary>
/// The real program in a window, driven by the scripts in tests/e2e with the demo account of the embedded server,
/// on a fresh data folder. Each script leaves its screenshots below its working folder.
/// </summary>
[Collection(StaticManagers.Name)]
[Trait("Category", "Gpu")]
public sealed class EndToEndTests : IDisposable
{
    readonly string mWork = Directory.CreateTempSubdirectory("fabrilo-e2e-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(mWork, recursive: true); } catch (IOException) { }
    }

    static string RepoRoot()
    {
        // Climbs from the test's output folder to the one holding the solution. Parent is null at
        // the file system root, which ends the loop and leads to the exception.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Fabrilo.sln"))) return d.FullName;
        throw new InvalidOperationException("no Fabrilo.sln above " + AppContext.BaseDirectory);
    }

    (int code, string output) Run(string script, params string[] more)
    {
        var root = RepoRoot();
        var config = AppContext.BaseDirectory.Contains("/Release/", StringComparison.Ordinal) ? "Release" : "Debug";
        var shipped = Path.Combine(root, "src/Fabrilo/bin", config, "net10.0/data");
        Assert.True(File.Exists(Path.Combine(shipped, "checksum.txt")), "no shipped data at " + shipped + "; run ./build-data.sh " + config);
        var psi = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = mWork,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var (k, v) in mEnvironment) psi.Environment[k] = v;
        foreach (var a in new[]
                 {
                     Path.Combine(AppContext.BaseDirectory, "Fabrilo.dll"), "--script", Path.Combine(root, "tests/e2e", script),
                     "--data-dir", Path.Combine(mWork, "data"), "--config-dir", Path.Combine(mWork, "config"), "--shipped-data", shipped,
                 }.Concat(more))
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(8)))
        {
            p.Kill(entireProcessTree: true);
            return (-1, "the program did not finish within 8 minutes\n" + Tail(stderr.Result));
        }
        // docs/ gets the fresh pictures only on request (FABRILO_UPDATE_SCREENSHOTS=1).
        var shots = Path.Combine(mWork, "docs", "screenshots");
        if (p.ExitCode == 0 && Environment.GetEnvironmentVariable("FABRILO_UPDATE_SCREENSHOTS") == "1" && Directory.Exists(shots))
            foreach (var f in Directory.GetFiles(shots, "*.png"))
                File.Copy(f, Path.Combine(root, "docs", "screenshots", Path.GetFileName(f)), overwrite: true);
        mOutput = stdout.Result + stderr.Result;
        return (p.ExitCode, Tail(mOutput));
    }

    string mOutput = "";

    // Variables set for the program of the next run (a script that reads texts of one language).
    readonly Dictionary<string, string> mEnvironment = new();

    /// <summary>
    /// Keeps the end, where a failure usually shows: of 5000 characters the first 1000 go. Searches
    /// in the returned output see just this part.
    /// </summary>
    static string Tail(string s) => s.Length > 4000 ? s[^4000..] : s;

    Texture2D Screenshot(string name)
    {
        var path = Path.Combine(mWork, "docs/screenshots", name);
        Assert.True(File.Exists(path), "no screenshot " + name);
        return Texture2D.DecodeImage(File.ReadAllBytes(path), mipChain: false)!;
    }

    // A picture of a room with furniture has many colours; a blank or one-colour frame has few.
    static int Colours(Texture2D t)
    {
        var px = t.GetPixels32();
        var seen = new HashSet<int>();
        // Looks at every 97th pixel of four bytes and keeps the top four bits of red, green and
        // blue, so slight shading does not count as a new colour. For example (255, 128, 16)
        // becomes 15, 8, 1, packed as 3969.
        for (var i = 0; i < px.Length; i += 4 * 97) seen.Add((px[i] >> 4) << 8 | (px[i + 1] >> 4) << 4 | px[i + 2] >> 4);
        return seen.Count;
    }

    [Fact]
    public void ADealerOnAFreshStartDownloadsTheFactorysLibrary()
    {
        var (code, output) = Run("sync.script");
        Assert.True(code == 0, output);
        var config = AppContext.BaseDirectory.Contains("/Release/", StringComparison.Ordinal) ? "Release" : "Debug";
        var seed = Path.Combine(RepoRoot(), "src/Fabrilo/bin", config, "net10.0/data/Seed/FbrFact01");
        var device = Path.Combine(mWork, "data/User/FbrFact01");
        var shipped = Directory.GetFiles(seed, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(seed, f)).Order().ToList();
        Assert.Equal(8, shipped.Count);
        // Every file arrived whole, and each picture got its thumbnail on the device.
        foreach (var file in shipped)
        {
            Assert.Equal(File.ReadAllBytes(Path.Combine(seed, file)), File.ReadAllBytes(Path.Combine(device, file)));
            if (file.EndsWith(".png", StringComparison.Ordinal))
                Assert.True(File.Exists(Path.Combine(device, file[..^4] + "_tb.png")), "no thumbnail of " + file);
        }
        Assert.Empty(Directory.GetFiles(device, ".*", SearchOption.AllDirectories));
    }

    [Fact]
    public void SignIn_OpensTheDefaultSceneInThePanoramaView_AndTheObserveViewOrbitsIt()
    {
        var (code, output) = Run("room.script");
        Assert.True(code == 0, output);
        // From an empty data folder: the launcher's progress, then the loading screen once every library is in.
        Assert.True(Colours(Screenshot("launcher.png")) > 8, "the launcher screen looks blank");
        Assert.True(Colours(Screenshot("loading.png")) > 8, "the loading screen looks blank");
        var pano = Screenshot("scene-pano.png");
        var observe = Screenshot("scene-observe.png");
        Assert.Equal((1600, 900), (pano.Width, pano.Height));
        Assert.True(Colours(pano) > 40, "the panorama view looks blank");
        Assert.True(Colours(observe) > 40, "the observe view looks blank");
        Assert.NotEqual(pano.GetPixels32(), observe.GetPixels32());
    }

    [Fact]
    public void TappingPartsAndPickingAFabric_ShowsTheNewFabric()
    {
        // The selections are debug lines: --verbose brings them to the console.
        var (code, output) = Run("fabric.script", "--verbose");
        Assert.True(code == 0, output);
        Assert.Contains("DECORATION_SELECTED", output, StringComparison.Ordinal);
        Assert.True(Colours(Screenshot("scene-fabric-changed.png")) > 40);
    }

    // Pixels whose colour differs by more than a little in any channel, in the window rows [top, bottom).
    static int Differing(Texture2D a, Texture2D b, int top, int bottom, int left = 0, int right = int.MaxValue)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        var pa = a.GetPixels32();
        var pb = b.GetPixels32();
        right = Math.Min(right, a.Width);
        var n = 0;
        // Decoded pictures keep the engine's rows bottom-up: row r from the top is row (height - 1 - r).
        for (var r = top; r < bottom; r++)
        for (var x = left; x < right; x++)
        {
            var i = ((a.Height - 1 - r) * a.Width + x) * 4;
            var d = Math.Max(Math.Abs(pa[i] - pb[i]), Math.Max(Math.Abs(pa[i + 1] - pb[i + 1]), Math.Abs(pa[i + 2] - pb[i + 2])));
            if (d > 24) n++;
        }
        return n;
    }

    [Fact]
    public void TheDesignBrowser_DressesTheSeat_UndoAndRedoRestoreThePictures_AndTheSearchPanelFindsByNumber()
    {
        // The selections are debug lines: --verbose brings them to the console.
        var (code, output) = Run("design.script", "--verbose");
        Assert.True(code == 0, output);
        var before = Screenshot("design-before.png");
        var changed = Screenshot("design-changed.png");
        var undone = Screenshot("design-undone.png");
        var redone = Screenshot("design-redone.png");
        var closed = Screenshot("design-closed.png");
        // The scene above the browser's bar (its top lies at 625 of 900 rows); the seat is in it.
        const int Scene = 600;
        var change = Differing(before, changed, 0, Scene);
        Assert.True(change > 8000, $"the tartan changed only {change} pixels of the scene");
        Assert.True(Differing(before, undone, 0, Scene) < 200, "Ctrl+Z did not bring the picture back");
        Assert.True(Differing(changed, redone, 0, Scene) < 200, "Ctrl+Y did not bring the tartan back");
        // Escape took the bar away and asked nothing: no scrim of a question darkens the wall.
        Assert.True(Differing(redone, closed, 650, 900) > 20000, "the browser's bar is still there after Escape");
        Assert.True(Differing(redone, closed, 0, 150, 0, 300) < 50, "something covers the scene after Escape");
        Assert.Contains("DECORATION_UNSELECTED DesignUI", output, StringComparison.Ordinal);
        Assert.True(Colours(Screenshot("search.png")) > 40);
    }

    const string Sofa = "7087515C-CCEA-3BE4-FDB1-109B3885D94C";

    DecorationInstance SofaIn(string file) =>
        PlainJson.Deserialize<SceneInfo>(File.ReadAllText(file)).decorations!.First(d => d.udid == Sofa);

    [Fact]
    public void SelectingShowsAHalo_AndTheSofaMovedAndTurnedInMoveMode_StandsThereAfterSavingAndReopening()
    {
        var (code, output) = Run("select.script");
        Assert.True(code == 0, output);

        // the same view with the part selected and let go: the halo's pixels lean towards the accent colour
        var lit = Screenshot("scene-selected.png").GetPixels32();
        var plain = Screenshot("scene-unselected.png").GetPixels32();
        var accent = Fabrilo.Engine.UI.Theme.Current.Colors.Accent;
        float Dist(byte[] px, int o) => MathF.Abs(px[o] / 255f - accent.R) + MathF.Abs(px[o + 1] / 255f - accent.G) + MathF.Abs(px[o + 2] / 255f - accent.B);
        var halo = 0;
        for (var o = 0; o < lit.Length; o += 4)
            if (Dist(lit, o) < Dist(plain, o) - 0.15f) halo++;
        Assert.True(halo > 400, $"only {halo} pixels of halo");

        // the saved record: moved, and turned by two steps of 15 degrees
        var data = Path.Combine(mWork, "data");
        var original = SofaIn(Path.Combine(data, "User", utility.DEFAULT_ACCOUNT_NO, "Scene", "Bedroom01.json"));
        var savedFile = Directory.GetFiles(Path.Combine(data, "User"), "*.json", SearchOption.AllDirectories)
            .Single(f => Path.GetFileName(Path.GetDirectoryName(f)) == "Scene" && Regex.IsMatch(Path.GetFileName(f), @"^\d{4}-\d\d-\d\d-\d\d-\d\d-\d\d"));
        var saved = SofaIn(savedFile);
        Assert.True(Vector3.Distance(original.pos, saved.pos) > 0.1f, $"the sofa was not moved: {original.pos} and {saved.pos}");
        var turn = Transform.SignedAngle(saved.rot.Y - original.rot.Y);
        Assert.Equal(30f, turn, 1);

        // reopened, it stands where it was saved
        var m = Regex.Match(mOutput, @"open-scene: \S+ opened; product " + Sofa + @" at (\S+) (\S+) (\S+) turned (\S+)");
        Assert.True(m.Success, "open-scene did not report the product");
        float F(int i) => float.Parse(m.Groups[i].Value, CultureInfo.InvariantCulture);
        Assert.True(Vector3.Distance(saved.pos, new Vector3(F(1), F(2), F(3))) < 0.01f, "the reopened sofa stands elsewhere: " + m.Value);
        Assert.Equal(0f, Transform.SignedAngle(F(4) - saved.rot.Y), 0);
    }

    [Fact]
    public void The_store_page_shows_the_store_code_as_a_QR_code_and_signing_off_leaves_nothing_of_the_first_account()
    {
        OwnFabricOf("DemoStr01", "DM3499", "TR-3499");
        var (code, output) = Run("store.script");
        Assert.True(code == 0, output);
        var shot = Screenshot("store.png");
        // The store code's QR code reads back from the window's picture.
        var read = Fabrilo.Engine.Platform.QrCode.Decode(shot.GetPixels32(), shot.Width, shot.Height);
        Assert.Equal("DemoStr01", read?.Text);
        // The factory's library came down through the detail window's confirm.
        Assert.Equal(8, Directory.GetFiles(Path.Combine(mWork, "data/User/FbrFact01"), "*", SearchOption.AllDirectories)
            .Count(f => !Path.GetFileNameWithoutExtension(f).EndsWith("_tb", StringComparison.Ordinal) && !Path.GetFileName(f).StartsWith('.')));
        var second = Texture2D.DecodeImage(File.ReadAllBytes(Path.Combine(mWork, "out", "store-second.png")), mipChain: false)!;
        // The next account's page shows its own code, never the first one's.
        Assert.NotEqual("DemoStr01", Fabrilo.Engine.Platform.QrCode.Decode(second.GetPixels32(), second.Width, second.Height)?.Text);
    }

    /// <summary>A fabric of the account's own library on the device before the program starts: a system tartan's
    /// picture under a number of its own.</summary>
    void OwnFabricOf(string owner, string name, string number)
    {
        var config = AppContext.BaseDirectory.Contains("/Release/", StringComparison.Ordinal) ? "Release" : "Debug";
        var system = Path.Combine(RepoRoot(), "src/Fabrilo/bin", config, "net10.0/data/User", utility.SYSTEM_ACCOUNT_NO, "Texture");
        var dir = Path.Combine(mWork, "data/User", owner, "Texture");
        Directory.CreateDirectory(dir);
        var record = PlainJson.Deserialize<TextureInfo>(File.ReadAllText(Path.Combine(system, "TR3401.json")));
        record.owner = owner;
        record.number = number;
        record.sn = name;
        record.picture = name + ".png";
        record.picture_proc = "";
        record.tiling_size = 0;
        File.WriteAllText(Path.Combine(dir, name + ".json"), PlainJson.Serialize(record));
        File.Copy(Path.Combine(system, "TR3401.png"), Path.Combine(dir, name + ".png"));
        File.Copy(Path.Combine(system, "TR3401_tb.png"), Path.Combine(dir, name + "_tb.png"));
    }

    [Fact]
    public void ASystemFabricEdited_IsSavedAsAnOwnCopy_ThatKeepsItsValuesWhenReopened()
    {
        var (code, output) = Run("details.script");
        Assert.True(code == 0, output);
        var shot = Screenshot("cloth-details.png");
        Assert.True(Colours(shot) > 30, "the details screen looks blank");
        // the preview (right of the picture, in the upper left quarter) shows the fabric on a cube, not an empty frame
        var (w, h) = (shot.Width, shot.Height);
        var px = shot.GetPixels32();
        var seen = new HashSet<int>();
        for (var y = h * 15 / 100; y < h * 45 / 100; y += 3)
        for (var x = w * 28 / 100; x < w * 48 / 100; x += 3)
        {
            var i = ((h - 1 - y) * w + x) * 4;
            seen.Add((px[i] >> 4) << 8 | (px[i + 1] >> 4) << 4 | px[i + 2] >> 4);
        }
        Assert.True(seen.Count > 12, "the preview area has " + seen.Count + " colours");
        Assert.True(Colours(Screenshot("cloth-details-again.png")) > 30);
        var own = Directory.GetDirectories(Path.Combine(mWork, "data", "User"))
            .Select(d => Path.Combine(d, "Texture"))
            .Where(Directory.Exists)
            .SelectMany(d => Directory.GetFiles(d, "*.json"))
            .Select(f => File.ReadAllText(f))
            .Where(t => t.Contains("\"E2E-77\"", StringComparison.Ordinal))
            .ToList();
        var record = Assert.Single(own);
        Assert.Contains("\"suggestPrice\": \"400\"", record, StringComparison.Ordinal);
        Assert.Contains("\"width\": 40", record, StringComparison.Ordinal);
    }

    [Fact]
    public void Resizing_the_running_window_keeps_the_sign_in_card_and_the_room_whole()
    {
        var (code, output) = Run("sizes.script");
        Assert.True(code == 0, output);
        foreach (var (w, h) in new[] { (1100, 700), (1900, 600) })
        {
            using var signin = Texture2D.DecodeImage(File.ReadAllBytes(Path.Combine(mWork, "out", $"signin-{w}x{h}.png")), mipChain: false)!;
            Assert.Equal((w, h), (signin.Width, signin.Height));
            // The wordmark (dark green letters) stays in the top band, centred, whatever the window's shape.
            var s = MathF.Min(w / 1920f, h / 1080f);
            int inBand = 0, offCentre = 0;
            for (var y = 0; y < h; y += 2)
                for (var x = 0; x < w; x += 2)
                {
                    var c = signin.GetPixel(x, h - 1 - y);
                    if (!(c.G > c.R + 0.12f && c.G < 0.6f)) continue;
                    if (y < 240 * s && MathF.Abs(x - w / 2f) < 260 * s) inBand++;
                    else if (MathF.Abs(x - w / 2f) > 400 * s) offCentre++;
                }
            Assert.True(inBand > 50, $"{w}x{h}: no wordmark at the top centre ({inBand} pixels)");
            Assert.True(offCentre < 20, $"{w}x{h}: green ink away from the card ({offCentre} pixels)");
            using var room = Texture2D.DecodeImage(File.ReadAllBytes(Path.Combine(mWork, "out", $"room-{w}x{h}.png")), mipChain: false)!;
            Assert.Equal((w, h), (room.Width, room.Height));
            Assert.True(Colours(room) > 40, $"the room at {w}x{h} looks blank");
        }
        // The quit question came for each of the Escapes pressed on the sign-in screen.
        Assert.DoesNotContain("timed out", output, StringComparison.OrdinalIgnoreCase);
    }

    static (byte r, byte g, byte b) Pixel(Texture2D t, float fx, float fy)
    {
        // pixel rows run bottom to top
        var x = (int)(fx * (t.Width - 1));
        var y = (int)((1 - fy) * (t.Height - 1));
        var px = t.GetPixels32();
        var i = (y * t.Width + x) * 4;
        return (px[i], px[i + 1], px[i + 2]);
    }

    // Mean difference of the channels over the middle of the view (where the sofa stands), 0 to 255.
    static double MeanDifference(Texture2D a, Texture2D b)
    {
        var pa = a.GetPixels32();
        var pb = b.GetPixels32();
        double sum = 0;
        var n = 0;
        for (var y = (int)(a.Height * 0.3); y < a.Height * 0.6; y += 3)
        for (var x = (int)(a.Width * 0.35); x < a.Width * 0.7; x += 3)
        {
            var i = (y * a.Width + x) * 4;
            sum += Math.Abs(pa[i] - pb[i]) + Math.Abs(pa[i + 1] - pb[i + 1]) + Math.Abs(pa[i + 2] - pb[i + 2]);
            n += 3;
        }
        return sum / n;
    }

    [Fact]
    public void TheRoomSharedAsAPanorama_GetsALinkWhoseCodeAndCopyAreThePageAddress()
    {
        var (code, output) = Run("share.script", "--verbose");
        Assert.True(code == 0, string.Join('\n', mOutput.Split('\n').Where(l => l.Contains("[error]") || l.Contains("[warning]"))) + "\n" + output);
        // The six faces the upload sent, and the page address the embedded server answered.
        var faces = Directory.GetFiles(Path.Combine(mWork, "data/Panorama"), "ShareTexture_*.jpg").Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(new[] { "NegativeX", "NegativeY", "NegativeZ", "PositiveX", "PositiveY", "PositiveZ" }.Select(f => $"ShareTexture_{f}.jpg"), faces);
        var url = System.Text.RegularExpressions.Regex.Match(mOutput, @"OnUpReady url=(\S+)");
        Assert.True(url.Success, "no page address in the log");
        Assert.Matches(@"^http://127\.0\.0\.1:\d+/\S+$", url.Groups[1].Value);
        Assert.Contains("the code on the window reads \"" + url.Groups[1].Value + "\"", mOutput);
        var shot = Texture2D.DecodeImage(File.ReadAllBytes(Path.Combine(mWork, "out/share-link.png")), mipChain: false)!;
        Assert.True(Colours(shot) > 8, "the link panel looks blank");
    }

    [Fact]
    public void ADroppedPhoto_BecomesTheBackground_BehindTheMainScreen()
    {
        // four quarters: red, green (top), blue, yellow (bottom), in the window's proportions
        const int W = 320, H = 180;
        var photo = new Texture2D(W, H, TextureFormat.RGBA32, mipChain: false);
        var px = new byte[W * H * 4];
        for (var y = 0; y < H; y++)
        for (var x = 0; x < W; x++)
        {
            var top = y >= H / 2; // rows bottom to top
            var left = x < W / 2;
            (byte r, byte g, byte b) c = (top, left) switch
            {
                (true, true) => (230, 30, 30),
                (true, false) => (30, 200, 40),
                (false, true) => (30, 40, 220),
                _ => (230, 210, 30),
            };
            var i = (y * W + x) * 4;
            (px[i], px[i + 1], px[i + 2], px[i + 3]) = (c.r, c.g, c.b, 255);
        }
        photo.SetPixels32(px);
        photo.Apply(false);
        File.WriteAllBytes(Path.Combine(mWork, "photo.png"), photo.EncodeToPNG());

        var (code, output) = Run("mainui.script");
        Assert.True(code == 0, output);
        var main = Screenshot("main-screen.png");
        Assert.True(Colours(main) > 40, "the main screen looks blank");
        var bg = Texture2D.DecodeImage(File.ReadAllBytes(Path.Combine(mWork, "out/background-photo.png")), mipChain: false)!;
        // the corners of the view, clear of the bar, the switcher and the sofa in the middle
        var tl = Pixel(bg, 0.04f, 0.2f);
        var tr = Pixel(bg, 0.96f, 0.2f);
        var bl = Pixel(bg, 0.04f, 0.8f);
        var br = Pixel(bg, 0.96f, 0.8f);
        Assert.True(tl.r > 150 && tl.g < 100 && tl.b < 100, "top left is not red: " + tl);
        Assert.True(tr.g > 130 && tr.r < 100 && tr.b < 100, "top right is not green: " + tr);
        Assert.True(bl.b > 150 && bl.r < 100 && bl.g < 100, "bottom left is not blue: " + bl);
        Assert.True(br.r > 150 && br.g > 140 && br.b < 100, "bottom right is not yellow: " + br);
    }

    [Fact]
    public void TheDressedSofa_SavedAsANewScene_IsListed_ReopenedAfterAnotherScene_AndDeleted()
    {
        var (code, output) = Run("scenes.script");
        Assert.True(code == 0, output);
        var list = Screenshot("scene-list.png");
        Assert.True(Colours(list) > 20, "the scene list looks blank");
        // the saved scene was opened again, then deleted with its files; its four cloud keys were sent to the store
        // at once, and only a deletion the store had not confirmed by the time the program quit is still queued
        var pending = Directory.GetFiles(Path.Combine(mWork, "data", "User"), ".remote-deletions", SearchOption.AllDirectories);
        Assert.True(pending.Length <= 1);
        if (pending.Length == 1) Assert.Equal(4, File.ReadAllLines(pending[0]).Count(l => l.Length > 0));
        var scenes = Directory.GetDirectories(Path.Combine(mWork, "data", "User")).Select(d => Path.Combine(d, "Scene"))
            .Where(Directory.Exists).SelectMany(d => Directory.GetFiles(d, "20*")).ToList();
        Assert.Empty(scenes);
        // the sofa in the middle of the view wears what it wore when saved, not what the other scene had
        Texture2D Shot(string name) => Texture2D.DecodeImage(File.ReadAllBytes(Path.Combine(mWork, "out", name)), mipChain: false)!;
        var reopened = Shot("reopened.png");
        var same = MeanDifference(Shot("dressed.png"), reopened);
        var other = MeanDifference(Shot("other.png"), reopened);
        Assert.True(same < 6 && other > same + 4, $"reopened differs from the dressed view by {same:0.0}, from the other scene by {other:0.0}");
    }

    /// <summary>Pixels of a window region (rows from the top, every step-th) darker than one red level and lighter than another.</summary>
    static (int dark, int light) Tones(Texture2D shot, int left, int right, int top, int bottom, int step, float darkBelow, float lightAbove)
    {
        int dark = 0, light = 0;
        for (var y = top; y < bottom; y += step)
            for (var x = left; x < right; x += step)
            {
                var c = shot.GetPixel(x, shot.Height - 1 - y);
                if (c.R < darkBelow) dark++;
                else if (c.R > lightAbove) light++;
            }
        return (dark, light);
    }

    [Fact]
    public void TheSearchPanel_ScansTheCodeOfAnArticleNumber_AndTheDesignBrowserShowsThatFabric()
    {
        File.WriteAllBytes(Path.Combine(mWork, "code.png"), Fabrilo.Tests.sharing.ScanQRCodeScriptTests.QrPicture("TR-3401"));
        // The scan label starts with the language's word for a code; the script expects the English one.
        mEnvironment["LANG"] = mEnvironment["LC_ALL"] = "en_US.UTF-8";
        var (code, output) = Run("scan.script");
        Assert.True(code == 0, output);
        // The preview shows the code: dark modules and white paper both fill a good share of its middle.
        using var shot = Screenshot("search-scan.png");
        var (dark, light) = Tones(shot, 600, 780, 420, 600, 3, 0.25f, 0.85f);
        var all = 60 * 60;
        Assert.True(dark > all / 6 && light > all / 6, $"the preview's middle: {dark} dark, {light} light of {all} pixels");
    }

    [Fact]
    public void The_fabric_library_lists_fabrics_a_dropped_photo_is_straightened_saved_listed_and_deleted()
    {
        using (var photo = Fabrilo.Tests.capture.Checkerboard.Photo(800, 600))
            File.WriteAllBytes(Path.Combine(mWork, "photo.png"), photo.EncodeToPNG());
        var (code, output) = Run("cloth-store.script");
        Assert.True(code == 0, output);
        Assert.True(Colours(Screenshot("cloth-store.png")) > 20, "the fabric library looks blank");
        // The four previews (right of the photo) show the board: about as many dark squares as light ones.
        using var shot = Screenshot("rectifier.png");
        var (dark, light) = Tones(shot, 940, 1400, 130, 590, 4, 0.3f, 0.75f);
        var share = dark / (float)Math.Max(1, dark + light);
        Assert.True(dark + light > 10000 && share is > 0.35f and < 0.65f, $"previews: {dark} dark, {light} light pixels");
        // The design browser found the new fabric by its number, and it dressed the seat above the browser's bar.
        var dressed = Differing(Screenshot("seat-before.png"), Screenshot("seat-dressed.png"), 0, 600);
        Assert.True(dressed > 3000, $"the new fabric changed only {dressed} pixels of the scene");
        // Saved, listed, deleted: no file of the new fabric is left, and its cloud copies are queued for deletion.
        var users = Path.Combine(mWork, "data", "User");
        var left = Directory.GetDirectories(users).Select(d => Path.Combine(d, "Texture")).Where(Directory.Exists)
            .SelectMany(d => Directory.GetFiles(d, "20*")).ToList();
        Assert.True(left.Count == 0, "left behind: " + string.Join(", ", left));
        var queued = Directory.GetDirectories(users).Select(d => Path.Combine(d, ".remote-deletions")).Where(File.Exists)
            .SelectMany(File.ReadAllLines).Where(l => l.Contains("/Texture/20", StringComparison.Ordinal)).ToList();
        Assert.Contains(queued, l => l.EndsWith(".png", StringComparison.Ordinal));
    }
}
