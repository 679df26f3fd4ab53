using Fabrilo.Engine;

namespace Fabrilo.Engine.Tests.Rendering;

/// <summary>One small window for every GPU test (raylib has one context); test hosts borrow it without closing it.</summary>
public sealed class GpuWindow : IDisposable
{
    public readonly WindowPlatform Window = new(320, 240, "gpu tests", msaa: false);

    public TestHost Host() => new(platform: Window.Borrow());

    public void Dispose() => Window.Dispose();
}

[CollectionDefinition("Gpu")]
public sealed class GpuCollection : ICollectionFixture<GpuWindow>;
