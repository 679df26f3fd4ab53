namespace Fabrilo.Engine.Net;

/// <summary>
/// What one request may cost before it is given up: the largest body read into memory, the time for the whole
/// transfer, and the longest wait without a byte moving either way. A null time is no limit of that kind.
/// </summary>
public sealed record UrlRequestLimits(long MaxBodyBytes, TimeSpan? TotalTimeout, TimeSpan? IdleTimeout)
{
    /// <summary>For callers that name no limits: a body that fits in memory, and the usual 100 s of a web client.</summary>
    public static readonly UrlRequestLimits Default = new(256L << 20, TimeSpan.FromSeconds(100), null);

    /// <summary>The longest text from a server that goes into an error, a tip or the log.</summary>
    public const int MaxServerText = 200;

    /// <summary>
    /// Text that came from elsewhere made fit to show or log: control characters (line breaks included) become
    /// blanks, and anything past <paramref name="max"/> characters is cut and marked with an ellipsis.
    /// </summary>
    public static string ShortText(string? text, int max = MaxServerText)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var cut = text.Length > max;
        var span = cut ? text.AsSpan(0, char.IsHighSurrogate(text[max - 1]) ? max - 1 : max) : text.AsSpan();
        var chars = new char[span.Length];
        for (var i = 0; i < span.Length; i++) chars[i] = char.IsControl(span[i]) ? ' ' : span[i];
        var result = new string(chars);
        return cut ? result + "…" : result;
    }
}
