using Fabrilo.Engine;

namespace Exb.Cloud;

// Handlers whose subsystems (cloud synchronisation, account libraries) are not in the
// program yet. They are registered from the start so that the order of registrations never changes.
public partial class ExhibitionApp
{
    void OnFileDownloaded(List<string> vParam) => Log.Warning("thumbnails of downloaded pictures are not made yet");

    void OnResPack(List<string> vParam) => Log.Warning("reloading a refreshed library is not available yet");
}
