using System.Diagnostics;
using Fabrilo.Engine;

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
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Fabrilo.sln"))) return d.FullName;
        throw new InvalidOperationException("no Fabrilo.sln above " + AppContext.BaseDirectory);
    }

    (int code, string output) Run(string script)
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
        foreach (var a in new[]
                 {
                     Path.Combine(AppContext.BaseDirectory, "Fabrilo.dll"), "--script", Path.Combine(root, "tests/e2e", script),
                     "--data-dir", Path.Combine(mWork, "data"), "--config-dir", Path.Combine(mWork, "config"), "--shipped-data", shipped,
                 })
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
        return (p.ExitCode, Tail(stdout.Result + stderr.Result));
    }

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
        var (code, output) = Run("fabric.script");
        Assert.True(code == 0, output);
        Assert.Contains("DECORATION_SELECTED", output, StringComparison.Ordinal);
        Assert.True(Colours(Screenshot("scene-fabric-changed.png")) > 40);
    }
}
