/*
 * Parses sample command lines and checks the drawing options, or the error, that CommandLine.Parse
 * returns, and that the usage text names those options.
 */
namespace Fabrilo.Tests;

public sealed class CommandLineTests
{
    /// <summary>
    /// Both 0 and 1 turn multisampling off and give 1, while an option left out leaves null. "auto"
    /// sets RenderScaleGiven but keeps RenderScale null, which tells it apart from an absent
    /// option. A bad or missing value is reported in Error and leaves the options unset.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--msaa", "4" }, 4, false, null, null)]
    [InlineData(new[] { "--msaa", "1" }, 1, false, null, null)]
    [InlineData(new[] { "--msaa", "0" }, 1, false, null, null)]
    [InlineData(new[] { "--render-scale", "auto" }, null, true, null, null)]
    [InlineData(new[] { "--render-scale", "0.5", "--msaa", "4" }, 4, true, 0.5f, null)]
    [InlineData(new[] { "--msaa", "3" }, null, false, null, "--msaa: the sample count must be 1 (off) or 4, not '3'")]
    [InlineData(new[] { "--render-scale", "2" }, null, false, null, "--render-scale: the render scale must be 'auto' or a number from 0.25 to 1, not '2'")]
    [InlineData(new[] { "--render-scale" }, null, false, null, "option --render-scale needs a value")]
    public void Drawing_options(string[] args, int? msaa, bool scaleGiven, float? scale, string? error)
    {
        var c = CommandLine.Parse(args);
        Assert.Equal(error, c.Error);
        Assert.Equal(msaa, c.Msaa);
        Assert.Equal(scaleGiven, c.RenderScaleGiven);
        Assert.Equal(scale, c.RenderScale);
    }

    [Fact]
    public void The_help_names_the_drawing_options()
    {
        Assert.Contains("--msaa N", CommandLine.Usage);
        Assert.Contains("--render-scale S|auto", CommandLine.Usage);
    }
}
