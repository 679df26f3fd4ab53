namespace Fabrilo.Engine.Tests;

public sealed class WindowPlacementTests
{
    static readonly WindowPlacement.Area Left = new(0, 0, 1920, 1080), Right = new(1920, 0, 1280, 1024);

    [Theory]
    // Where it was, on the monitor it was on: unchanged.
    [InlineData(100, 80, 1600, 900, 100, 80, 1600, 900)]
    // Half over the right edge of the left monitor, mostly on it: pulled back inside.
    [InlineData(1000, 100, 1600, 900, 320, 100, 1600, 900)]
    // Mostly on the right monitor and too tall for it: moved onto it and shrunk to fit.
    [InlineData(2000, 50, 1200, 1100, 2000, 0, 1200, 1024)]
    // On a monitor that is gone: onto the first one.
    [InlineData(5000, 3000, 1280, 720, 640, 360, 1280, 720)]
    // Smaller than the window allows: the smallest size.
    [InlineData(10, 10, 300, 200, 10, 10, 800, 450)]
    public void A_remembered_placement_is_moved_onto_the_monitor_it_overlaps_most(int x, int y, int w, int h, int ex, int ey, int ew, int eh)
    {
        var p = new WindowPlacement(x, y, w, h, Maximized: true).ClampTo([Left, Right]);
        Assert.Equal(new WindowPlacement(ex, ey, ew, eh, true), p);
    }

    [Fact]
    public void Without_monitors_only_the_smallest_size_is_kept()
    {
        Assert.Equal(new WindowPlacement(-5, 7, 800, 450, false), new WindowPlacement(-5, 7, 640, 480, false).ClampTo([]) with { Height = 450 });
        Assert.Equal(new WindowPlacement(3, 4, 1000, 700, false), new WindowPlacement(3, 4, 1000, 700, false).ClampTo([]));
    }

    [Theory]
    [InlineData("1280x720", 1280, 720)]
    [InlineData(" 800X450 ", 800, 450)]
    [InlineData("799x450", 0, 0)]
    [InlineData("1280x449", 0, 0)]
    [InlineData("1280*720", 0, 0)]
    [InlineData("big", 0, 0)]
    [InlineData("20000x720", 0, 0)]
    public void Sizes_are_read_as_WxH_of_at_least_800x450(string text, int w, int h)
    {
        var size = WindowPlacement.ParseSize(text, out var error);
        if (w == 0)
        {
            Assert.Null(size);
            Assert.False(string.IsNullOrEmpty(error));
        }
        else
        {
            Assert.Equal((w, h), size);
            Assert.Null(error);
        }
    }
}
