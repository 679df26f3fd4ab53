/*
 * Checks which addresses may be passed on to the system's opener: an absolute http, https or file
 * address passes, and for a refused one OpenUrl returns false.
 */
using Fabrilo.Engine.Platform;

namespace Fabrilo.Engine.Tests;

public class BrowserTests
{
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
}
