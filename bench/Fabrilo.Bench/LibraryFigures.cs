using System.Diagnostics;
using Exb;
using Fabrilo.Engine;
using Fabrilo.Engine.Json;
using Exb.Library;

namespace Fabrilo.Bench;

/// <summary>
/// A data folder shaped like a dealer's device: the system library (rooms, decorations, fabrics), the default
/// account, tag and language tables, and the user's own library with a chosen number of fabrics, each with its
/// record, picture, thumbnail and tiled picture beside it.
/// </summary>
static class LibraryData
{
    public const string Own = "DEALER01";

    public static string Build(int ownFabrics)
    {
        var root = Directory.CreateTempSubdirectory("fabrilo-lib-bench-").FullName;
        var lang = utility.GetLocalLanguage();
        for (var pt = ProductType.Room; pt <= ProductType.Decoration; pt++)
            Save(root, $"Tag/{lang}/{pt}.json", new SystemTag { tags = Enumerable.Range(0, 30).Select(i => i % 3 == 0 ? $"T{i}" : $"T{i / 3 * 3}:S{i}").ToArray() });
        Save(root, $"Language/{lang}.json", new Language { strings = [new() { key = "Tips_loading", value = "loading " }, new() { key = "Tips_res", value = " library" }] });
        var sys = "User/" + utility.SYSTEM_ACCOUNT_NO + "/";
        for (int i = 0; i < 6; i++) Save(root, sys + $"Room/room{i}.json", new RoomInfo { name = "room" + i, dimension = 3 });
        for (int i = 0; i < 12; i++) Save(root, sys + $"Decoration/sofa{i}.json", new DecorationInfo { model = "sofa" + i, texture = ["vL94I3GVC&f1"] });
        WriteFabrics(root, sys, 60, "SYS");
        Save(root, "User/-1/Scene/2019-01-01-10-00-00.json", new SceneInfo { room = "room0", room_owner = utility.SYSTEM_ACCOUNT_NO });
        Save(root, "User/-1/Room/start.json", new RoomInfo { name = "start" });
        var own = "User/" + Own + "/";
        for (int i = 0; i < 5; i++) Save(root, own + $"Scene/2024-06-0{i + 1}-12-00-00.json", new SceneInfo { room = "room1" });
        foreach (var dir in new[] { "Decoration", "Room", "Normal", "Photo" }) Directory.CreateDirectory(Path.Combine(root, own + dir));
        WriteFabrics(root, own, ownFabrics, "XAB");
        return root;
    }

    static void WriteFabrics(string root, string library, int count, string prefix)
    {
        var dir = Path.Combine(root, library + "Texture");
        Directory.CreateDirectory(dir);
        var picture = new byte[2048];
        new Random(7).NextBytes(picture);
        Parallel.For(0, count, i =>
        {
            var name = $"2024-01-01-{i / 3600 % 24:00}-{i / 60 % 60:00}-{i % 60:00}-{i}";
            var info = new TextureInfo
            {
                sn = name,
                title = "Fabric " + i,
                owner = library[5..^1],
                number = i % 7 == 0 ? $"{prefix}-{i:00000}" : $"N{i:000000}-{i % 13}",
                width = 140,
                height = 100,
                picture = name + ".png",
                picture_proc = name + "_proc.png",
                material = "photo_trans",
                tiling_size = i % 2 == 0 ? 0 : 0.35f,
                tags = [i % 10, i % 3],
                productInfo = new ProductInfo { price = "88", suggestPrice = "120", maker = "Mill " + i % 40, telephone = "0571-000000", linkman = "Li" },
            };
            File.WriteAllText(Path.Combine(dir, name + ".json"), PlainJson.Serialize(info));
            File.WriteAllBytes(Path.Combine(dir, name + ".png"), picture);
            File.WriteAllBytes(Path.Combine(dir, name + "_tb.png"), picture);
            File.WriteAllBytes(Path.Combine(dir, name + "_proc.png"), picture);
        });
    }

    static void Save(string root, string relative, object record)
    {
        var path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, PlainJson.Serialize(record));
    }

    /// <summary>Builds a data folder, signs in on it and runs <paramref name="measure"/>; the folder is removed afterwards.</summary>
    public static int SignedIn(int ownFabrics, Func<AssetReader, string, TestHost, int> measure)
    {
        var root = Build(ownFabrics);
        try
        {
            Use(root);
            var (_, _, host) = SignIn(paced: false);
            using (host) return measure(AssetReader.GetAssetReader(), root, host);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    public static void Use(string root)
    {
        Log.ToStderr = false;
        Log.Close();
        EnginePaths.DataDir = root;
        AssetReader.InitPath();
    }

    /// <summary>
    /// Signs in on a fresh engine: from <see cref="AssetReader.Init"/> until every library is loaded. With
    /// <paramref name="paced"/> frames come at 60 a second as in the program; otherwise back to back.
    /// </summary>
    public static (double seconds, int frames, TestHost host) SignIn(bool paced, bool listedAtLaunch = false)
    {
        var host = new TestHost();
        var reader = AssetReader.GetAssetReader();
        if (listedAtLaunch)
        {
            // As in the program: the launcher lists the libraries; the user then takes a moment to sign in.
            reader.PrefetchLibraries();
            host.DrainWorkers();
        }
        var done = false;
        AssetReader.mStartExhibition = () => done = true;
        var frame = TimeSpan.FromSeconds(1.0 / 60);
        var sw = Stopwatch.StartNew();
        reader.Init();
        int frames = 0;
        var next = frame;
        while (!done)
        {
            if (paced)
            {
                var wait = next - sw.Elapsed;
                if (wait > TimeSpan.Zero) Thread.Sleep(wait);
                next += frame;
            }
            else if (MainThread.RunningWorkers > 0 && MainThread.Pending == 0)
            {
                Thread.Yield();
                continue;
            }
            host.Step();
            frames++;
            if (sw.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("sign-in did not finish");
        }
        var seconds = sw.Elapsed.TotalSeconds;
        AssetReader.mStartExhibition = null;
        return (seconds, frames, host);
    }
}

/// <summary>
/// Sign-in with an own library of 10,000 fabrics against the same with 50: from the asset manager's start to the
/// last library loaded, on the test host's frame loop, paced at 60 frames a second like the program and back to
/// back. Goal: ratio ≤ 1.1. Usage: --figure library-signin [fabrics] [rounds]
/// </summary>
[Figure("library-signin")]
public static class LibrarySignInFigure
{
    public static int Run(string[] args)
    {
        int big = args.Length > 0 ? int.Parse(args[0]) : 10_000;
        int rounds = args.Length > 1 ? int.Parse(args[1]) : 5;
        var large = LibraryData.Build(big);
        var small = LibraryData.Build(50);
        try
        {
            foreach (var (paced, launch) in new[] { (true, true), (true, false), (false, true), (false, false) })
            {
                double bestLarge = double.MaxValue, bestSmall = double.MaxValue;
                int framesLarge = 0, framesSmall = 0;
                for (int r = 0; r < rounds + 1; r++) // the first round warms up
                {
                    LibraryData.Use(small);
                    var (s, fs, h1) = LibraryData.SignIn(paced, launch);
                    h1.Dispose();
                    LibraryData.Use(large);
                    var (l, fl, h2) = LibraryData.SignIn(paced, launch);
                    h2.Dispose();
                    if (r == 0) continue;
                    if (s < bestSmall) (bestSmall, framesSmall) = (s, fs);
                    if (l < bestLarge) (bestLarge, framesLarge) = (l, fl);
                }
                var how = (paced ? "paced at 60 fps" : "frames back to back") + (launch ? ", libraries listed at launch" : ", nothing listed before");
                Console.WriteLine($"library-signin ({how}): {big} own fabrics {bestLarge * 1000:0.0} ms ({framesLarge} frames), " +
                                  $"50 own fabrics {bestSmall * 1000:0.0} ms ({framesSmall} frames); ratio {bestLarge / bestSmall:0.00}");
            }
            Console.WriteLine($"library-signin: goal ratio <= 1.1 (best of {rounds}); the first line is the program's own sequence");
            return 0;
        }
        finally
        {
            Directory.Delete(large, true);
            Directory.Delete(small, true);
        }
    }
}

/// <summary>
/// The first whole-library read of 10,000 fabric files (<c>GetTextureLib(true)</c>) against a floor that reads and
/// parses the same files with the same <c>Parallel.For</c>; and the same pair on one thread. Each side runs in a fresh
/// process, rounds alternate which side goes first. Goal: ratio ≤ 1.5.
/// Usage: --figure library-fabric-read [fabrics] [rounds]
/// </summary>
[Figure("library-fabric-read")]
public static class LibraryFabricReadFigure
{
    const string Prefix = "library-fabric-read side:";

    public static int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "--side") return Side(args[1], args[2]);
        int count = args.Length > 0 ? int.Parse(args[0]) : 10_000;
        int rounds = args.Length > 1 ? int.Parse(args[1]) : 7;
        Console.WriteLine($"library-fabric-read: {Runs.Machine()}");
        var root = LibraryData.Build(count);
        try
        {
            var sides = new[] { "product", "floor", "product1", "floor1" };
            var ms = sides.ToDictionary(x => x, _ => new Runs(" ms", "F1"));
            var ratio = new Runs();
            var ratio1 = new Runs();
            for (var r = 0; r < rounds; r++)
            {
                var order = r % 2 == 0 ? sides : sides.Reverse().ToArray();
                var got = new Dictionary<string, double>();
                foreach (var side in order)
                {
                    var line = Runs.Fresh(Prefix, "--figure", "library-fabric-read", "--side", side, root).Split(' ');
                    if (int.Parse(line[1]) != count) throw new InvalidOperationException($"{side} read {line[1]} fabrics, expected {count}");
                    got[side] = double.Parse(line[0], System.Globalization.CultureInfo.InvariantCulture);
                    ms[side].Add(got[side]);
                }
                ratio.Add(got["product"] / got["floor"]);
                ratio1.Add(got["product1"] / got["floor1"]);
            }
            Console.WriteLine($"library-fabric-read: GetTextureLib(true) over {count} files {ms["product"]}; the floor (read and parse with the same Parallel.For) {ms["floor"]}");
            Console.WriteLine($"library-fabric-read: on one thread {ms["product1"]}; floor on one thread {ms["floor1"]}");
            Console.WriteLine($"library-fabric-read: ratio {ratio}; one thread {ratio1} (goal <= 1.5; each side a fresh process); {Runs.Machine()}");
            return 0;
        }
        finally { Directory.Delete(root, true); }
    }

    /// <summary>One side in this fresh process: prints milliseconds and the number of fabrics read.</summary>
    static int Side(string side, string root)
    {
        var parallel = !side.EndsWith('1');
        var files = Directory.GetFiles(Path.Combine(root, "User", LibraryData.Own, "Texture"), "*.json");
        double ms;
        int read;
        if (side.StartsWith("product"))
        {
            LibraryData.Use(root);
            var (_, _, host) = LibraryData.SignIn(paced: false);
            using (host)
            {
                var reader = AssetReader.GetAssetReader();
                if (!parallel) UserAssets.ParallelReadThreshold = int.MaxValue;
                var sw = Stopwatch.StartNew();
                read = reader.GetUserAssets(LibraryData.Own)!.GetTextureLib(true).Count;
                ms = sw.Elapsed.TotalMilliseconds;
            }
        }
        else
        {
            // The sign-in has parsed records before the product's read: the floor's parser gets its first call too.
            PlainJson.Deserialize<TextureInfo>(File.ReadAllBytes(files[0]));
            var results = new TextureInfo?[files.Length];
            var sw = Stopwatch.StartNew();
            if (parallel) Parallel.For(0, files.Length, i => results[i] = PlainJson.Deserialize<TextureInfo>(File.ReadAllBytes(files[i])));
            else for (var i = 0; i < files.Length; i++) results[i] = PlainJson.Deserialize<TextureInfo>(File.ReadAllBytes(files[i]));
            ms = sw.Elapsed.TotalMilliseconds;
            read = results.Count(x => x != null);
        }
        Console.WriteLine($"{Prefix} {ms.ToString(System.Globalization.CultureInfo.InvariantCulture)} {read}");
        return 0;
    }
}

/// <summary>
/// One article-number search (<c>FindTexturesByProductNumber</c>) over 10,000 fabrics already read, plus the
/// library's other fabrics. Usage: --figure library-number-search [fabrics] [searches]
/// </summary>
[Figure("library-number-search")]
public static class LibraryNumberSearchFigure
{
    public static int Run(string[] args)
    {
        int count = args.Length > 0 ? int.Parse(args[0]) : 10_000;
        int searches = args.Length > 1 ? int.Parse(args[1]) : 200;
        return LibraryData.SignedIn(count, (reader, _, _) =>
        {
            var first = Stopwatch.StartNew();
            var hits = reader.FindTexturesByProductNumber("xab").Count;
            var firstMs = first.Elapsed.TotalMilliseconds;
            foreach (var q in new[] { "ab", "N0001", "-7", "zz" }) reader.FindTexturesByProductNumber(q);
            string[] queries = ["xab", "ab-01", "n00042", "-12", "nothing"];
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < searches; i++) reader.FindTexturesByProductNumber(queries[i % queries.Length]);
            var each = sw.Elapsed.TotalMilliseconds / searches;
            Console.WriteLine($"library-number-search: {count} own fabrics + 60 system: {each * 1000:0} us per search " +
                              $"({hits} hits for \"xab\"); the first search, reading every file, {firstMs:0.0} ms");
            return 0;
        });
    }
}
