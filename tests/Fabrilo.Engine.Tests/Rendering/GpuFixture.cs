using Fabrilo.Engine;

namespace Fabrilo.Engine.Tests.Rendering;

/// <summary>One small window for every GPU test (raylib has one context); test hosts borrow it without closing it.</summary>
public sealed class GpuWindow : IDisposable
{
    public readonly WindowPlatform Window = new(320, 240, "gpu tests");

    /// <summary>A folder of this run's own for the pictures the tests write, deleted with the window.</summary>
    public readonly string Dir = Directory.CreateTempSubdirectory("fabrilo-gpu-tests-").FullName;

    public TestHost Host() => new(platform: Window.Borrow());

    public void Dispose()
    {
        Window.Dispose();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}

[CollectionDefinition("Gpu")]
public sealed class GpuCollection : ICollectionFixture<GpuWindow>;
