#pragma warning disable CS8981

namespace Exb;

public static partial class utility
{
    /// <summary>
    /// Offers the shared resource pack when the lists open. Stand-in until the cloud synchronisation lands: the
    /// cloud side installs the real check here.
    /// </summary>
    public static Action? CheckDownloadResPackHook;

    public static void CheckDownloadResPack() => CheckDownloadResPackHook?.Invoke();
}
