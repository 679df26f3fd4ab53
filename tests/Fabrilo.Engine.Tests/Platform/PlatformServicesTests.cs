/*
 * Checks the address opener, the clipboard and the clear colour without touching a real desktop.
 * The address filter is tried directly and then through Browser.OpenUrl, with a HeadlessPlatform
 * that records what it is given. A TestHost started with that platform is what lets the static
 * Browser and Clipboard reach it. The engine's state is shared by the process, so the tests sit in
 * one collection and dispose their hosts.
 */
using Fabrilo.Engine.Platform;

namespace Fabrilo.Engine.Tests.Platform;

[Collection("Engine")]
/// <summary>Opening addresses, the clipboard and the clear colour: services of the platform, recorded or held in memory headless.</summary>
public class PlatformServicesTests
{
    /// <summary>
    /// The scheme decides, whatever its letter case, and text without one is refused. On Unix .NET
    /// parses /etc/passwd as an absolute file address, so looking at the parsed scheme alone would
    /// let it through.
    /// </summary>
    [Theory]
    [InlineData("http://example.org/page", true)]
    [InlineData("https://example.org/a b?q=1", true)]
    [InlineData("file:///tmp/share.html", true)]
    [InlineData("HTTPS://EXAMPLE.ORG/", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.org/x", false)]
    [InlineData("mailto:a@example.org", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("--help", false)]
    [InlineData("example.org", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_http_https_and_file_addresses_are_handed_to_the_opener(string? url, bool allowed) =>
        Assert.Equal(allowed, Browser.TryParseAllowed(url, out _));

    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("-x; rm -rf ~")]
    public void A_refused_address_starts_nothing(string url) => Assert.False(Browser.OpenUrl(url));

    [Fact]
    public void Headless_an_allowed_address_is_recorded_and_a_refused_one_is_not()
    {
        var platform = new HeadlessPlatform();
        using var host = new TestHost(platform: platform);
        Assert.True(Browser.OpenUrl("https://example.org/share?id=1"));
        Assert.False(Browser.OpenUrl("javascript:alert(1)"));
        // The list holds exactly one entry, so the refused address left no trace.
        Assert.Equal([new Uri("https://example.org/share?id=1")], platform.OpenedUrls);
    }

    [Fact]
    public void Without_a_platform_nothing_opens()
    {
        // Engine.Platform is static; starting and disposing a host without a platform clears
        // whatever an earlier test may have left there.
        using (new TestHost()) { }
        Assert.Null(Engine.Platform);
        Assert.False(Browser.OpenUrl("https://example.org/"));
    }

    [Fact]
    public void The_clipboard_is_the_platforms_and_headless_it_is_held_in_memory()
    {
        var platform = new HeadlessPlatform();
        using var host = new TestHost(platform: platform);
        Clipboard.SetText("面料 42");
        Assert.Equal("面料 42", platform.ClipboardText);
        // This is written without going through Clipboard, so GetText has to ask the platform and
        // cannot answer with the text it was last given.
        platform.ClipboardText = "pasted";
        Assert.Equal("pasted", Clipboard.GetText());
    }

    [Fact]
    public void The_UI_sets_the_platforms_clear_colour_to_the_themes_background()
    {
        // The colour starts as red, so the final check cannot pass merely because a default
        // happens to equal the theme's colour.
        var platform = new HeadlessPlatform { ClearColor = new System.Numerics.Vector4(1, 0, 0, 1) };
        using var host = new TestHost(platform: platform);
        Fabrilo.Engine.UI.UiFactory.CreateCanvas("canvas");
        host.Step();
        Assert.Equal(Fabrilo.Engine.UI.Theme.Current.ClearColor, platform.ClearColor);
    }
}
