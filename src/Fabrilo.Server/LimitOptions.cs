namespace Fabrilo.Server;

/// <summary>How hard the server makes guessing and flooding; "Fabrilo:Limits" in the data folder's "server.json".</summary>
public sealed class LimitOptions
{
    /// <summary>Wrong passwords on one account name before the addresses that sent them are slowed down.</summary>
    public int FailuresPerAccount { get; set; } = 10;

    /// <summary>The first wait of a slowed address; it doubles with each further failure up to <see cref="MaxDelaySeconds"/>.</summary>
    public double FirstDelaySeconds { get; set; } = 15;

    public double MaxDelaySeconds { get; set; } = 300;

    /// <summary>Failed sign-ins from one client address, over all names, within <see cref="FailureWindowMinutes"/>.</summary>
    public int FailuresPerAddress { get; set; } = 30;

    /// <summary>How long a failure is remembered.</summary>
    public double FailureWindowMinutes { get; set; } = 15;

    /// <summary>Text-message codes one client address may ask for in a minute.</summary>
    public int CodesPerAddressPerMinute { get; set; } = 5;

    /// <summary>Text-message codes the server sends in a minute over all numbers and addresses.</summary>
    public int CodesPerMinute { get; set; } = 30;

    /// <summary>Password hashes that may wait for a core; beyond them the server answers busy. 0: twice the cores.</summary>
    public int HashQueue { get; set; }

    /// <summary>The largest object the store accepts in one upload.</summary>
    public int MaxObjectMegabytes { get; set; } = 1024;

    /// <summary>The largest picture a share upload may hold (a panorama face or a screen picture).</summary>
    public int MaxSharePictureMegabytes { get; set; } = 10;

    /// <summary>The largest share upload as a whole (six faces and the form around them).</summary>
    public int MaxShareUploadMegabytes { get; set; } = 40;

    /// <summary>How long the object store's temporary credentials last.</summary>
    public double StoreCredentialMinutes { get; set; } = 60;
}
