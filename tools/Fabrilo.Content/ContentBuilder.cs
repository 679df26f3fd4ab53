/*
 * Generates a folder of content files: Build drives the steps in order and sends their results
 * through one Output. Fabrics comes first because it fills the shared picture cache that furniture
 * and rooms read through Fabric. Furniture, rooms and the small tables then run side by side, and
 * the checksum list is written once they have all finished, before the seed library is added. The
 * static record methods turn catalogue, product and room models into the metadata stored next to
 * the pictures and packages, so file names made in both places must agree.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using Exb;
using Fabrilo.Content.Core;
using Fabrilo.Content.Data;
using Fabrilo.Content.Fabrics;
using Fabrilo.Content.Geometry;
using Fabrilo.Content.Models;
using Fabrilo.Content.Packages;
using Fabrilo.Content.Render;
using Fabrilo.Content.Rooms;
using Fabrilo.Engine;
using Fabrilo.Engine.Assets;
using Fabrilo.Engine.Json;

namespace Fabrilo.Content;

/// <summary>
/// Builds the shipped data folder: the system library (rooms, furniture, fabrics, a normal map), the default
/// account's starting scenes, the material library, the tag and language tables and the checksum list.
/// Everything is generated from fixed seeds in a fixed order, so two builds give the same bytes.
/// </summary>
public sealed class ContentBuilder
{
    /// <summary>
    /// Inside this class the simple name System means this string, not the namespace, which is why
    /// the code below writes global::System for framework types.
    /// </summary>
    public const string System = "vL94I3GVC";
    public const string Default = "-1";
    /// <summary>
    /// A folder level in the paths of the furniture, room and normal map packages; pictures and
    /// records are stored without it.
    /// </summary>
    public const string Platform = "Android";
    public const int FabricSize = 1024;
    public const int PanoSize = 1280;
    /// <summary>
    /// One name serves as the package's file name, its scene, node, mesh and look, and the second
    /// half of the normal reference in each furniture record, so they change together.
    /// </summary>
    public const string NormalMap = "weave";

    readonly Output mOut;
    /// <summary>
    /// Pictures as worn by models, keyed by bare fabric name. Parallel iterations of Fabrics fill
    /// it, and afterwards furniture and rooms read it from several threads, hence the concurrent
    /// type.
    /// </summary>
    readonly ConcurrentDictionary<string, Picture> mFabric512 = new();
    readonly TextWriter mLog;
    /// <summary>
    /// Milliseconds per step, plus "total". Steps overlap, so the entries can add up to more than
    /// the total. Read it after Build has returned, since until then other threads may be writing
    /// to it.
    /// </summary>
    public readonly Dictionary<string, long> Timings = new();

    public ContentBuilder(string folder, TextWriter? log = null)
    {
        mOut = new Output(folder);
        mLog = log ?? TextWriter.Null;
    }

    /// <summary>
    /// Puts a path under the system account's folder: "Texture/a.png" becomes
    /// "User/vL94I3GVC/Texture/a.png".
    /// </summary>
    static string Sys(string path) => $"User/{System}/{path}";

    public void Build()
    {
        var total = Stopwatch.StartNew();
        Time("fabrics", Fabrics);
        // Created once and shared by the parallel loop. Output paths are built from each product's
        // name, so two products with the same name would write to the same files.
        var products = new[] { Sofas.Oslo(), Sofas.Chester(), Sofas.Nova(), Drapery.Classic(), Drapery.Ripple(), Drapery.DrumLamp() };
        // Furniture, rooms and tables are independent of each other once the fabrics exist.
        Parallel.Invoke(
            () => Time("furniture", () => Parallel.ForEach(products, Furniture)),
            () => Time("rooms", Rooms),
            () => Time("tables", () => { Tables(); NormalPackage(); MaterialLibrary(); Unit(); }));
        // Parallel.Invoke returns only when its three branches have ended, so no furniture, room
        // or table file is still being written here. A step that adds files to be listed belongs
        // before this line.
        Time("checksum", () => mOut.WriteChecksums());
        // After the checksum list: the seed library reaches a device only by download from the store.
        Time("seed", SeedLibrary);
        Timings["total"] = total.ElapsedMilliseconds;
    }

    void Time(string what, Action a)
    {
        // The action runs on the caller's thread. If it throws, the step gets neither a timing nor
        // a log line. The lock is needed because the three parallel branches finish independently
        // and Dictionary does not allow concurrent writes.
        var sw = Stopwatch.StartNew();
        a();
        lock (Timings) Timings[what] = sw.ElapsedMilliseconds;
        mLog.WriteLine($"{what}: {sw.ElapsedMilliseconds} ms");
    }

    (Picture pic, float cm) Fabric(string mixedOrName)
    {
        // Accepts "owner&name" or a bare name: "vL94I3GVC&weave" gives "weave", and text without
        // '&' is used whole. The owner is dropped, so the lookup covers this build's own fabrics
        // only. A name that Fabrics has not cached makes the indexer throw.
        var name = mixedOrName.Contains('&') ? mixedOrName[(mixedOrName.IndexOf('&') + 1)..] : mixedOrName;
        var pattern = Catalog.Get(name);
        // The tiled picture is what a model wears when there is one.
        return (mFabric512[name], pattern.RecordCm);
    }

    // ---- Fabrics ------------------------------------------------------------------------------

    void Fabrics()
    {
        var all = Catalog.All;
        // Each iteration draws from its own fabric's seed and writes files carrying that fabric's
        // name, so the order in which threads finish does not change the contents.
        Parallel.For(0, all.Count, i =>
        {
            var f = all[i];
            var pic = f.Make(FabricSize, f.Seed);
            mOut.Write(Sys($"Texture/{f.Name}.png"), pic.EncodePng());
            mOut.Write(Sys($"Texture/{f.Name}_tb.png"), pic.Resize(512, 512).EncodePng());
            // Starts as the plain picture and is replaced by the tiled one for Proc fabrics, so
            // the cache below holds what the model should wear.
            var worn = pic;
            if (f.Proc)
            {
                var tiled = pic.Tiled(2);
                mOut.Write(Sys($"Texture/{f.Name}_proc.png"), tiled.EncodePng());
                mOut.Write(Sys($"Texture/{f.Name}_proc_tb.png"), tiled.Resize(512, 512).EncodePng());
                worn = tiled;
            }
            // Reduced copies are cached so that later steps need not read back or decode the PNG
            // files just written.
            mFabric512[f.Name] = worn.Reduce(2);
            mOut.Record(Sys($"Texture/{f.Name}.json"), FabricRecord(f));
        });
    }

    // ---- The factory's library, which the backend's seed puts into its object store ----------------

    public const string SeedOwner = "FbrFact01";
    public const int SeedFabricSize = 256;

    /// <summary>A few fabrics of the factory account under "Seed/{owner}/", small enough to download in moments.</summary>
    void SeedLibrary()
    {
        // Takes the first four in catalogue order, or fewer if there are not that many. Leaving
        // out Proc fabrics matters because this method writes no "_proc" picture, which their
        // records would point to.
        var picks = Catalog.All.Where(f => !f.Proc).Take(4).ToList();
        for (var i = 0; i < picks.Count; i++)
        {
            // The with expression makes a copy, so the catalogue entry keeps its name. The copies
            // are called FF3101 to FF3104 and keep their seeds; the new name reaches both the file
            // paths and the record.
            var f = picks[i] with { Name = "FF310" + (i + 1) };
            var pic = f.Make(SeedFabricSize, f.Seed);
            mOut.Write($"Seed/{SeedOwner}/Texture/{f.Name}.png", pic.EncodePng());
            var record = FabricRecord(f);
            // FabricRecord fills in the system account as owner, so this must be replaced before
            // the record is written.
            record.owner = SeedOwner;
            mOut.Record($"Seed/{SeedOwner}/Texture/{f.Name}.json", record);
        }
    }

    /// <summary>
    /// The picture names must match the files written by Fabrics: "_proc.png" is named only for
    /// Proc fabrics, which also get a tiling size of 0.5 instead of 0. Width and height are both
    /// RecordCm, so a fabric repeat is square.
    /// </summary>
    public static TextureInfo FabricRecord(FabricDef f) => new()
    {
        tags = f.Tags, title = f.Title, owner = System, version = 1, desc = f.Desc, number = f.Number,
        width = f.RecordCm, height = f.RecordCm,
        productInfo = Trade(f.Price, f.Mill),
        sn = f.Name, picture = f.Name + ".png", picture_proc = f.Proc ? f.Name + "_proc.png" : "",
        material = "photo_trans_1024", tiling_size = f.Proc ? 0.5f : 0f,
    };

    /// <summary>
    /// The suggested price is 35 % above the price, rounded to a whole ten: 98 gives 132.3, then
    /// 13.23, then 13, so "130". An exact half goes to the even ten, which is how MathF.Round works
    /// by default.
    /// </summary>
    static ProductInfo Trade(int price, Mill mill) => new()
    {
        price = price.ToString(global::System.Globalization.CultureInfo.InvariantCulture),
        suggestPrice = ((int)MathF.Round(price * 1.35f / 10) * 10).ToString(global::System.Globalization.CultureInfo.InvariantCulture),
        maker = mill.Maker, telephone = mill.Telephone, qq = mill.Qq, linkman = mill.Linkman,
    };

    /// <summary>
    /// The trade contact for furniture records and scene summaries; fabrics carry the contact of
    /// their own mill instead.
    /// </summary>
    static readonly Mill Showroom = new("Fabrilo Home Collection / Fabrilo家居", "400-820-0000", "800010000", "Zhou Min / 周敏");

    // ---- Furniture ----------------------------------------------------------------------------

    void Furniture(Product p)
    {
        // The package and the thumbnail below use the same lookup by index into DefaultFabrics, so
        // both show the same cloth. That array must therefore cover each index they ask for.
        mOut.Write(Sys($"Decoration/{Platform}/{p.Name}"), ProductPackage.Write(p, i => Fabric(p.DefaultFabrics[i])));
        var thumb = Studio.Shot(p, i => Fabric(p.DefaultFabrics[i]), 512, 512);
        mOut.Write(Sys($"Decoration/{p.Name}_tb.png"), thumb.EncodePng());
        mOut.Record(Sys($"Decoration/{p.Name}.json"), DecorationRecord(p));
    }

    public static DecorationInfo DecorationRecord(Product p)
    {
        // Count and material are both taken from Parts, so there is one material name per part, in
        // part order. The model name is the package's file name, and the normal entry uses the
        // "owner&name" form.
        var info = new DecorationInfo
        {
            tags = p.Styles, title = p.Title, owner = System, version = 1, desc = p.Desc, number = p.Number,
            width = p.SizeCm.w, height = p.SizeCm.h,
            productInfo = new ProductInfo
            {
                price = p.Price.ToString(global::System.Globalization.CultureInfo.InvariantCulture),
                suggestPrice = p.SuggestPrice.ToString(global::System.Globalization.CultureInfo.InvariantCulture),
                maker = Showroom.Maker, telephone = Showroom.Telephone, qq = Showroom.Qq, linkman = Showroom.Linkman,
            },
            type = p.Type, model = p.Name, count = p.Parts.Count, uv1Scale = ProductPackage.Uv1Scale,
            material = p.Parts.Select(x => p.Name + "_" + x.Name).ToArray(),
            normal = new[] { System + "&" + NormalMap },
            texture = p.DefaultFabrics, ao = "",
        };
        return info;
    }

    // ---- Rooms and the default account's scenes ------------------------------------------------

    void Rooms()
    {
        // Pairs each room with the file name of its starting scene. That name also feeds
        // PlacementId, so changing it changes the GUID of the placed sofa.
        var rooms = new[] { (Interiors.Bedroom(), "Bedroom01"), (Interiors.LivingRoom(), "LivingRoom01") };
        Parallel.ForEach(rooms, pair =>
        {
            var (room, sceneName) = pair;
            var b = new RoomBuilder(room, Fabric) { Exposure = 1.6f };
            // Never restarted, so the logged times count from the start of the bake and are not
            // the length of each step.
            var sw = Stopwatch.StartNew();
            b.Bake();
            mLog.WriteLine($"  {room.Name}: light baked in {sw.ElapsedMilliseconds} ms");
            var pano = b.Panorama(PanoSize);
            mLog.WriteLine($"  {room.Name}: panorama at {sw.ElapsedMilliseconds} ms");
            mOut.Write(Sys($"Room/{Platform}/{room.Name}"), b.Package(pano));
            mLog.WriteLine($"  {room.Name}: package at {sw.ElapsedMilliseconds} ms");
            // Only the name "Bedroom" selects the first description; a room with any other name
            // gets the living room text.
            mOut.Record(Sys($"Room/{room.Name}.json"), new RoomInfo
            {
                tags = room.Tags, title = room.Title, owner = System, version = 1,
                desc = room.Title + " · " + (room.Name == "Bedroom" ? "花园卧室" : "阁楼客厅"),
                dimension = 3, name = room.Name, audio = "",
            });
            // Reuses the builder that has already been baked, so the scene picture needs no second
            // bake.
            Scene(b, sceneName);
        });
    }

    void Scene(RoomBuilder b, string sceneName)
    {
        var room = b.Room;
        // The camera's 4:3 aspect matches 1024 x 768; change them together or the picture will be
        // stretched.
        var shot = b.View(b.Camera(4f / 3f), 1024, 768, true);
        mOut.Write($"User/{Default}/Scene/{sceneName}.png", shot.EncodePng());
        mOut.Write($"User/{Default}/Scene/{sceneName}_tb.png", shot.Resize(512, 512).EncodePng());
        var sofa = room.Product;
        // Uses the fabrics of this placement, not the product's defaults, so the summary picture
        // agrees with the fabrics listed in the scene record.
        var summaryPicture = Studio.Shot(sofa.Product, i => Fabric(sofa.Fabrics[i]), 640, 512);
        mOut.Write($"User/{Default}/Scene/{sceneName}_summary.png", summaryPicture.EncodePng());
        mOut.Write($"User/{Default}/Scene/{sceneName}_summary_tb.png", summaryPicture.Resize(512, 512).EncodePng());
        mOut.Record($"User/{Default}/Scene/{sceneName}.json", SceneRecord(room, sceneName));
    }

    /// <summary>A placed product in the engine's world: glTF's frame mirrored in X (positions and turns).</summary>
    public static Vector3 ToEngine(Vector3 p) => new(-p.X, p.Y, p.Z);

    // + 0 turns a negative zero into zero, which the record files would otherwise show as -0.
    static float Wrap360(float deg) { deg %= 360; return (deg < 0 ? deg + 360 : deg) + 0f; }

    /// <summary>The stable upper-case GUID of the user-placed product in a starting scene.</summary>
    public static string PlacementId(string scene) =>
        new Guid(global::System.Security.Cryptography.MD5.HashData(global::System.Text.Encoding.UTF8.GetBytes("fabrilo-scene:" + scene))).ToString("D").ToUpperInvariant();

    public static SceneInfo SceneRecord(RoomModel room, string sceneName)
    {
        // Mirroring X reverses the sense of a turn about Y, so the yaw is negated along with the
        // position: 30 degrees becomes -30, stored as 330. One material is made per fabric, in the
        // placement's order.
        DecorationInstance Instance(Placement p, string udid, DecorationType type) => new()
        {
            type = type, udid = udid, name = p.Product.Name, owner = System,
            pos = ToEngine(p.Position), rot = new Vector3(0, Wrap360(-p.YawDeg), 0), scale = Vector3.One,
            mat = p.Fabrics.Select(f => new MaterialInfo { texture = f, owner = System, tile = Vector2.One, offset = Vector2.Zero, color = Color.White }).ToArray(),
        };
        var sofa = room.Product;
        var (min, max) = sofa.Product.Bounds();
        // The middle of the bounding box in the product's own space, moved into the room by the
        // placement. It is still in the unmirrored frame, so ToEngine is applied when it is
        // stored.
        var centre = Vector3.Transform((min + max) / 2, RoomModel.PlacementMatrix(sofa));
        var look = Vector3.Normalize(ToEngine(room.Target - room.Eye));
        // Yaw is 0 looking along +Z and 90 along +X. Pitch is positive downwards: a look.Y of -0.5
        // gives 30, while 0.5 gives -30, stored as 330. Asin needs the unit length produced above,
        // so Eye and Target must differ.
        float yaw = MathF.Atan2(look.X, look.Z) * 180 / MathF.PI, pitch = -MathF.Asin(look.Y) * 180 / MathF.PI;
        var parts = sofa.Product.Parts;
        // Cloth length with one decimal and a point whatever the machine's culture, so 4 becomes
        // "4.0".
        string Metres(int i) => parts[i].ClothMetres.ToString("0.0", global::System.Globalization.CultureInfo.InvariantCulture);
        // The summary reads fabrics and parts 0 to 5 by position, so the sofa needs at least six
        // of each in this fixed order; fewer would throw, and reordering would put lengths under
        // the wrong heading. The distance is taken before mirroring, which does not alter
        // distances. The length turns centimetres into metres: 220 gives 2.2.
        return new SceneInfo
        {
            tags = Array.Empty<int>(), title = room.Title + " · " + sofa.Product.Title, owner = Default, version = 1,
            desc = sofa.Product.Desc,
            room = room.Name, room_owner = System, photo = "", photo_owner = "",
            camera_rot = new Vector3(Wrap360(pitch), Wrap360(yaw), 0), observe_pos = ToEngine(centre), observe_dist = Vector3.Distance(room.Eye, centre),
            type = SceneType.normal,
            decorations = new[]
            {
                Instance(sofa, PlacementId(sceneName), sofa.Product.Type),
                Instance(room.Curtain, room.CurtainUdid, room.Curtain.Product.Type),
            },
            summary = new Summary
            {
                tags = Array.Empty<int>(), title = sofa.Product.Title, owner = Default, version = 1, desc = sofa.Product.Desc,
                number = sofa.Product.Number, width = sofa.Product.SizeCm.w, height = sofa.Product.SizeCm.h,
                productInfo = new ProductInfo
                {
                    price = sofa.Product.Price.ToString(global::System.Globalization.CultureInfo.InvariantCulture),
                    suggestPrice = sofa.Product.SuggestPrice.ToString(global::System.Globalization.CultureInfo.InvariantCulture),
                    maker = Showroom.Maker, telephone = Showroom.Telephone, qq = Showroom.Qq, linkman = Showroom.Linkman,
                },
                length = sofa.Product.SizeCm.w / 100f,
                jiazi_model = sofa.Fabrics[0], jiazi_length = Metres(0),
                zuodian_model = sofa.Fabrics[1], zuodian_length = Metres(1),
                dabao_model = sofa.Fabrics[2], dabao_length = Metres(2),
                yaobao_model = sofa.Fabrics[3], yaobao_length = Metres(3),
                baozhen_model = sofa.Fabrics[4], baozhen_length = Metres(4),
                gezi_model = sofa.Fabrics[5], gezi_length = Metres(5),
            },
        };
    }

    // ---- Tables, normal map, materials, unit ---------------------------------------------------

    void Tables()
    {
        // Walks the enum's numeric values with both ends included, and the member name becomes the
        // file name. Renaming or reordering members therefore changes which files appear.
        for (var t = ProductType.Room; t <= ProductType.Decoration; t++)
        {
            var table = Data.Tags.For(t);
            // Both languages come from the same rows in the same order, so a given position means
            // the same tag in either file.
            mOut.Record($"Tag/Chinese/{t}.json", new SystemTag { tags = table.Select(x => x.zh).ToArray() });
            mOut.Record($"Tag/English/{t}.json", new SystemTag { tags = table.Select(x => x.en).ToArray() });
        }
        mOut.Record("Language/Chinese.json", new Language { strings = Strings.All.Select(s => new Language.KeyValue { key = s.id, value = s.zh }).ToArray() });
        mOut.Record("Language/English.json", new Language { strings = Strings.All.Select(s => new Language.KeyValue { key = s.id, value = s.en }).ToArray() });
    }

    /// <summary>The weave normal map: a plain-weave height field turned into tangent-space normals.</summary>
    public static Picture WeaveNormals(int size, int threads, float strength)
    {
        var h = Looks.WeaveHeight(size, threads);
        var pic = new Picture(size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Reads the row-major height field with wrapped coordinates: x + 1 = size reads
                // column 0. Edge pixels thus use their neighbours from the opposite side, which
                // lets the map repeat without a seam.
                float H(int i, int j) => h[Patterns.Mod(j, size) * size + Patterns.Mod(i, size)];
                // Differences across two pixels, not halved, so strength scales the rise over both
                // steps. Larger values tilt the normals further.
                float dx = (H(x + 1, y) - H(x - 1, y)) * strength, dy = (H(x, y + 1) - H(x, y - 1)) * strength;
                // Picture rows run down while tangent-space +Y runs up the texture.
                var n = Vector3.Normalize(new Vector3(-dx, dy, 1));
                // Maps components from -1..1 to 0..1. Flat cloth gives (0.5, 0.5, 1); with dx = 1
                // and dy = 0 the normal (-0.71, 0, 0.71) is stored as about (0.15, 0.5, 0.85).
                pic[x, y] = n * 0.5f + new Vector3(0.5f);
            }
        return pic;
    }

    void NormalPackage()
    {
        var g = new GltfWriter();
        var node = g.Node(g.Scene(NormalMap), NormalMap);
        // A unit quad that gives the material a mesh to sit on, so the normal map can travel
        // inside a glTF package.
        var quad = Shapes.Plane(new Vector3(-0.5f, 0, 0), Vector3.UnitX, Vector3.UnitY, 1, 1, 1);
        node.Mesh = g.Mesh(NormalMap, quad, new Look(NormalMap, Normal: WeaveNormals(512, 64, 3.5f)));
        mOut.Write(Sys($"Normal/{Platform}/{NormalMap}"), g.ToBytes());
    }

    /// <summary>"Material/standard": the one library material the product loads, on a swatch sphere.</summary>
    void MaterialLibrary()
    {
        var g = new GltfWriter();
        var node = g.Node(g.Scene("standard"), "standard");
        // Seventeen points on a half circle of radius 0.5, from the bottom pole (0, -0.5) through
        // (0.5, 0) at k = 8 to the top pole. Lathe turns this profile into the sphere.
        var prof = Enumerable.Range(0, 17).Select(k => { float a = k / 16f * MathF.PI; return new Vector2(MathF.Sin(a) * 0.5f, -MathF.Cos(a) * 0.5f); }).ToList();
        node.Mesh = g.Mesh("standard", Shapes.Lathe(prof, 32), new Look("standard", Colour: Vector3.One, Roughness: 0.9f));
        mOut.Write("Material/standard", g.ToBytes());
    }

    /// <summary>"Unit/": a 10 cm calibration grid for checking repeat sizes (gets no thumbnail on the device).</summary>
    void Unit()
    {
        var pic = new Picture(512, 512);
        for (int y = 0; y < 512; y++)
            for (int x = 0; x < 512; x++)
            {
                // The picture holds 4 x 4 cells of 128 pixels. Major lines are 3 pixels wide at
                // the start of each cell; minor lines are 1 pixel wide, every 32 pixels.
                bool major = x % 128 < 3 || y % 128 < 3, minor = x % 32 == 0 || y % 32 == 0;
                // The parity of column plus row alternates the shades: cell (0, 0) is light, (1,
                // 0) darker, (1, 1) light again.
                bool check = ((x / 128 + y / 128) & 1) == 0;
                var c = check ? new Vector3(0.93f) : new Vector3(0.85f);
                if (minor) c = new Vector3(0.6f);
                // Must come after the minor test: x = 128 satisfies both, and the major colour has
                // to win.
                if (major) c = new Vector3(0.15f, 0.35f, 0.6f);
                pic[x, y] = c;
            }
        mOut.Write("Unit/grid_10cm.png", pic.EncodePng());
    }
}
