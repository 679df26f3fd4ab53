/*
 * Opens a real window, runs thirty frames in which nothing is drawn, and checks the screenshot
 * that `ShotAtFrame` saves at the end of the last one. A second class checks that creating a
 * window without a display throws a readable error. The engine and the environment variables
 * belong to the whole process, so both classes share the collection that never runs in parallel.
 */
namespace Fabrilo.Engine.Tests;

[Collection("Engine")]
[Trait("Category", "Gpu")]
public sealed class WindowSmokeTests
{
    sealed class ShotAtFrame(int frame, string path) : EngineSystem
    {
        public override void EndOfFrame()
        {
            if (Time.FrameCount == frame && Engine.Platform is WindowPlatform w) w.SaveScreenshot(path);
        }
    }

    [Fact]
    public void A_window_runs_thirty_frames_and_writes_a_screenshot()
    {
        var path = Path.Combine(Path.GetTempPath(), $"fabrilo-smoke-{Environment.ProcessId}.png");
        // Removes a leftover of the same name, so the bytes read later can only come from this
        // run.
        File.Delete(path);
        var window = new WindowPlatform(640, 360, "Fabrilo smoke") { ClearColor = new System.Numerics.Vector4(0.2f, 0.4f, 0.6f, 1) };
        using (var host = new TestHost(platform: window))
        {
            // The frame number must be one that `Step` reaches: the count is exactly 30 in the
            // last of the thirty steps, and the picture is taken once.
            Engine.AddSystem(new ShotAtFrame(30, path));
            host.Step(30);
            Assert.Equal(30, Time.FrameCount);
        }
        var bytes = File.ReadAllBytes(path);
        File.Delete(path);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
        // Nothing draws: the whole window is the platform's clear colour.
        var shot = Texture2D.DecodeImage(bytes, mipChain: false)!;
        Assert.Equal((640, 360), (shot.Width, shot.Height));
        // Four corners and the centre stand for the whole picture. The clear colour in bytes is
        // 0.2 × 255 = 51, 0.4 × 255 = 102 and 0.6 × 255 = 153.
        foreach (var (x, y) in new[] { (0, 0), (639, 0), (320, 180), (0, 359), (639, 359) })
            Assert.Equal(Color.FromBytes(51, 102, 153), shot.GetPixel(x, y));
    }
}

[Collection("Engine")]
public sealed class NoDisplayTests
{
    [Fact]
    public void Without_a_display_the_window_is_refused_with_a_message_instead_of_crashing()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        try
        {
            // Null removes a variable. Both are put back in `finally`, since later tests in this
            // process may need the display.
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            var e = Assert.Throws<InvalidOperationException>(() => new WindowPlatform(320, 200, "no display"));
            Assert.Contains("display", e.Message);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
    }
}
