// The engine is one world per process (scenes, systems, the main thread): test classes must not run at once.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Fabrilo.Engine.Tests
{
    static class TestRunSetup
    {
        // Pictures stay comparable from run to run however slow the machine: the 3D view (here and in the programs
        // the tests start) is drawn at full size unless a run asks otherwise.
        [System.Runtime.CompilerServices.ModuleInitializer]
        internal static void FullSizeView()
        {
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("FABRILO_RENDER_SCALE")))
                Environment.SetEnvironmentVariable("FABRILO_RENDER_SCALE", "1");
            WindowPlatform.ReuseNativeWindow = true;
        }
    }
}
