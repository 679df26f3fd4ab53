/*
 * Measures the time and allocations of PlainJson on one in-memory record, without touching the
 * disk. Setup serialises the record once, so Read parses the very text that Write produces and the
 * two results describe the same data.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Fabrilo.Engine;
using Fabrilo.Engine.Json;

#nullable disable
#pragma warning disable CS0649

namespace Fabrilo.Bench;

/// <summary>Reading and writing a fabric-sized record, the commonest library file; a library load reads thousands.</summary>
[MemoryDiagnoser]
public class PlainJsonBench
{
    public class Trade { public string suggestPrice, price, maker, telephone, qq, linkman; }
    public class Item { public int[] tags; public string title, owner; public int version; public string desc; }
    public class Product : Item { public string number; public float width, height; public Trade productInfo; }
    public class Fabric : Product { public string sn, picture, picture_proc, material; public float tiling_size; }
    public class Placement { public string texture, owner; public Vector2 tile, offset; public Color color; }

    /// <summary>
    /// Several Trade fields stay null and the title mixes Chinese with ASCII, so the serialiser
    /// meets both null strings and non-ASCII text.
    /// </summary>
    readonly Fabric _fabric = new()
    {
        tags = [1, 2, 3], title = "布料 123", owner = "vL94I3GVC", version = 3, desc = "d", number = "A-1",
        width = 1.4f, height = 2, productInfo = new Trade { price = "12" }, sn = "2024-01-01-10-00-00",
        picture = "x.png", picture_proc = "x_proc.png", material = "photo_trans", tiling_size = 0.5f,
    };

    string _json = "";

    [GlobalSetup]
    public void Setup() => _json = PlainJson.Serialize(_fabric);

    /// <summary>
    /// Returning the result lets BenchmarkDotNet consume it, so the JIT cannot drop the work as
    /// dead code.
    /// </summary>
    [Benchmark]
    public Fabric Read() => PlainJson.Deserialize<Fabric>(_json);

    [Benchmark]
    public string Write() => PlainJson.Serialize(_fabric);
}
