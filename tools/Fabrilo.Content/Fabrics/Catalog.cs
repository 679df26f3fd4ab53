/*
 * Lists the shipped fabrics as data: each FabricDef joins the trade details and tags of a cloth
 * with a function that paints its picture. Build fills the list once, when Catalog is first
 * initialised, and stores the painting functions without running them. A picture appears only when
 * a caller invokes Make with an int and a seed; the definition's own Seed is there for the second
 * argument. Number, RecordCm and Seed are derived from the constructor values, so Name and Proc
 * influence more than their own fields. Callers walk All or look one fabric up with Get.
 */
using Fabrilo.Content.Core;

namespace Fabrilo.Content.Fabrics;

/// <summary>Who sells a collection: the trade data every fabric of it carries.</summary>
public sealed record Mill(string Maker, string Telephone, string Qq, string Linkman);

/// <summary>
/// One fabric of the shipped library. The picture covers PictureCm × PictureCm of cloth; with a tiled picture
/// (Proc) the tiled picture holds 2 × 2 repeats, so the record's size is twice that and tiling_size is 0.5.
/// </summary>
public sealed record FabricDef(
    string Name, string Title, string Desc, float PictureCm, int[] Tags,
    int Price, Mill Mill, bool Proc, Func<int, uint, Picture> Make)
{
    /// <summary>
    /// Splits after the two-letter series code: "LN1101" becomes "LN-1101". A name shorter than two
    /// characters would throw.
    /// </summary>
    public string Number => Name[..2] + "-" + Name[2..];
    /// <summary>
    /// Centimetres covered by the tiled picture: 34 with Proc gives 68, without it stays 34.
    /// PictureCm therefore remains the size of a single repeat in both cases.
    /// </summary>
    public float RecordCm => Proc ? PictureCm * 2 : PictureCm;
    /// <summary>
    /// Keeps the low 32 bits of the name's hash. Since the seed depends on the name alone, adding
    /// or reordering fabrics leaves the others' seeds as they are, while renaming one changes its
    /// seed and with it the random detail of its picture.
    /// </summary>
    public uint Seed => (uint)Hash.Of(Name);
}

/// <summary>The shipped fabrics. Tags follow the Cloth tag table: upholstery [0, pattern, fibre], curtain [1, kind].</summary>
public static class Catalog
{
    // Upholstery patterns and fibres, curtain kinds: positions in the Cloth tag table's lists.
    const int Plain = 0, Striped = 1, Checked = 2, Figured = 3;
    /// <summary>
    /// These count within their own group of the Cloth table, not down the whole table: Wool = 3 is
    /// the fourth fibre. The order here has to match the order there, or fabrics get the wrong tag
    /// without any error.
    /// </summary>
    const int Cotton = 0, LinenF = 1, Poly = 2, Wool = 3;
    const int Blackout = 0, Sheer = 1, Drapery = 2, JacquardC = 3;

    /// <summary>
    /// The fabrics of a mill share one Mill instance, so a change to its details here reaches all
    /// of them.
    /// </summary>
    static readonly Mill Linhai = new("Linhai Weaving Co. / 林海织造", "0573-8765 4321", "800012345", "Chen Jing / 陈静");
    static readonly Mill Northmoor = new("Northmoor Mills / 诺穆尔纺织", "021-6123 4567", "800023456", "Li Wei / 李伟");
    static readonly Mill Songjiang = new("Songjiang Jacquard / 松江提花", "0512-6655 7788", "800034567", "Wang Fang / 王芳");

    /// <summary>
    /// Builds the tag path from the top level down: U(Plain, LinenF) is { 0, 0, 1 }, meaning
    /// upholstery, plain, linen. Both parameters are plain ints, so swapping pattern and fibre
    /// compiles and yields a different valid path.
    /// </summary>
    static int[] U(int pattern, int fibre) => new[] { 0, pattern, fibre };
    /// <summary>
    /// Curtain cloth has no fibre level, so the path ends after the kind: C(Sheer) is { 1, 1 }. The
    /// fibre of a curtain shows only in its description.
    /// </summary>
    static int[] C(int kind) => new[] { 1, kind };

    /// <summary>
    /// Static fields are initialised in textual order, and Build reads the three mills. This line
    /// must stay below them; placed above, the fabrics would be created with null mills.
    /// </summary>
    public static readonly IReadOnlyList<FabricDef> All = Build();

    static IReadOnlyList<FabricDef> Build()
    {
        var l = new List<FabricDef>();
        // Takes proc last so that it can be left out, whereas the record has it before make. The
        // lambda is only stored, so a malformed colour inside one surfaces when that picture is
        // made, not while the list is built.
        void Add(string name, string title, string desc, float cm, int[] tags, int price, Mill mill, Func<int, uint, Picture> make, bool proc = false) =>
            l.Add(new FabricDef(name, title, desc, cm, tags, price, mill, proc, make));

        // Linen and cotton plains.
        Add("LN1101", "Stonewashed Linen Oatmeal", "100% linen, stonewashed, 380 g/m² · 100%亚麻 石洗", 24, U(Plain, LinenF), 138, Linhai,
            (s, seed) => Looks.Linen(s, "#CDBEA4", "#BFAE92", seed));
        // Colourways repeat the tags, price and mill of their series and differ in name, title and
        // colours. The name also gives each its own seed, so the colourways are not recoloured
        // copies of one random pattern.
        Add("LN1102", "Stonewashed Linen Slate", "100% linen, stonewashed, 380 g/m² · 100%亚麻 石洗", 24, U(Plain, LinenF), 138, Linhai,
            (s, seed) => Looks.Linen(s, "#7F8C96", "#6F7C86", seed));
        Add("LN1103", "Stonewashed Linen Sage", "100% linen, stonewashed, 380 g/m² · 100%亚麻 石洗", 24, U(Plain, LinenF), 138, Linhai,
            (s, seed) => Looks.Linen(s, "#A3AC8E", "#949E80", seed));
        // There is one fibre position per fabric, so a blend is filed under a single fibre, here
        // linen for the 70/30 mix.
        Add("LN1104", "Heavy Linen Terracotta", "Linen/cotton 70/30, 420 g/m² · 麻棉混纺", 24, U(Plain, LinenF), 148, Linhai,
            (s, seed) => Looks.Linen(s, "#C07A58", "#AE6A4C", seed));
        Add("CT1201", "Cotton Canvas Ivory", "100% cotton panama weave · 100%棉 帆布", 20, U(Plain, Cotton), 98, Linhai,
            (s, seed) => Looks.Canvas(s, "#EDE5D3", "#E2D8C2", seed));
        Add("CT1202", "Cotton Canvas Charcoal", "100% cotton panama weave · 100%棉 帆布", 20, U(Plain, Cotton), 98, Linhai,
            (s, seed) => Looks.Canvas(s, "#55575A", "#4A4C4F", seed));

        // Velvets.
        Add("VV2101", "Cotton Velvet Emerald", "Cotton velvet, 90 000 rubs · 棉绒", 40, U(Plain, Cotton), 228, Northmoor,
            (s, seed) => Piles.Velvet(s, Col.Hex("#1F6B4F"), seed));
        // The Piles functions take colours as Vector3, hence Col.Hex around each one; the Looks
        // functions take the hex text itself.
        Add("VV2102", "Cotton Velvet Midnight", "Cotton velvet, 90 000 rubs · 棉绒", 40, U(Plain, Cotton), 228, Northmoor,
            (s, seed) => Piles.Velvet(s, Col.Hex("#23315A"), seed));
        // The polyester velvets pass 0.7 as an extra last argument, where the cotton ones leave it
        // to the default of Piles.Velvet.
        Add("VV2103", "Matte Velvet Dusty Rose", "Polyester matte velvet, 100 000 rubs · 涤纶哑光绒", 40, U(Plain, Poly), 168, Northmoor,
            (s, seed) => Piles.Velvet(s, Col.Hex("#C99491"), seed, 0.7f));
        Add("VV2104", "Matte Velvet Ochre", "Polyester matte velvet, 100 000 rubs · 涤纶哑光绒", 40, U(Plain, Poly), 168, Northmoor,
            (s, seed) => Piles.Velvet(s, Col.Hex("#C58F2E"), seed, 0.7f));

        // Bouclé and chenille.
        Add("BC2201", "Bouclé Cream", "Wool-rich bouclé, 420 g/m² · 羊毛圈圈绒", 26, U(Plain, Wool), 256, Northmoor,
            (s, seed) => Piles.Boucle(s, Col.Hex("#EAE2D2"), Col.Hex("#CFC3AE"), 0.25f, seed));
        Add("BC2202", "Bouclé Pebble", "Wool-rich bouclé, 420 g/m² · 羊毛圈圈绒", 26, U(Plain, Wool), 256, Northmoor,
            (s, seed) => Piles.Boucle(s, Col.Hex("#A9A39A"), Col.Hex("#7E786F"), 0.3f, seed));
        // The second colour is the lighter one here, while in the two bouclés above it is the
        // darker, so the pair is not sorted by lightness.
        Add("BC2203", "Bouclé Camel", "Wool-rich bouclé, 420 g/m² · 羊毛圈圈绒", 26, U(Plain, Wool), 256, Northmoor,
            (s, seed) => Piles.Boucle(s, Col.Hex("#BE9467"), Col.Hex("#E2C9A6"), 0.18f, seed));
        Add("CN2301", "Chenille Taupe", "Polyester chenille, 480 g/m² · 雪尼尔", 24, U(Plain, Poly), 158, Northmoor,
            (s, seed) => Piles.Chenille(s, Col.Hex("#9C8C7E"), Col.Hex("#B8AA9B"), seed));
        Add("CN2302", "Chenille Teal", "Polyester chenille, 480 g/m² · 雪尼尔", 24, U(Plain, Poly), 158, Northmoor,
            (s, seed) => Piles.Chenille(s, Col.Hex("#2E6E73"), Col.Hex("#3F868A"), seed));
        Add("CN2303", "Chenille Rust", "Polyester chenille, 480 g/m² · 雪尼尔", 24, U(Plain, Poly), 158, Northmoor,
            (s, seed) => Piles.Chenille(s, Col.Hex("#A4523A"), Col.Hex("#BE6C4E"), seed));

        // Tweeds, herringbones and houndstooth.
        Add("TW3101", "Donegal Tweed Granite", "100% wool, flecked Donegal · 100%羊毛 多尼戈尔粗花呢", 26, U(Plain, Wool), 268, Northmoor,
            (s, seed) => Looks.Tweed(s, new[] { "#7D7B78", "#8E8A84", "#6B6967" }, new[] { "#D9C26A", "#B4463A", "#4E7FA6", "#E8E2D6" }, 0.03f, seed));
        // The second colour list may vary in length: four entries in the tweed above, three here
        // and two in the next.
        Add("TW3102", "Donegal Tweed Peat", "100% wool, flecked Donegal · 100%羊毛 多尼戈尔粗花呢", 26, U(Plain, Wool), 268, Northmoor,
            (s, seed) => Looks.Tweed(s, new[] { "#6E5A45", "#7D6751", "#5E4C3A" }, new[] { "#C9923E", "#8C9A4A", "#E5D8BF" }, 0.028f, seed));
        Add("TW3103", "Heather Tweed Loch", "Wool blend, heathered twill · 羊毛混纺 麻灰斜纹", 26, U(Plain, Wool), 238, Northmoor,
            (s, seed) => Looks.Tweed(s, new[] { "#4F607A", "#5E6F88", "#44536A" }, new[] { "#8DA3C0", "#C7CED8" }, 0.022f, seed));
        // Herringbone is filed under Figured, not Plain, giving { 0, 3, 3 } for the wool versions.
        Add("HB3201", "Herringbone Charcoal", "Wool blend herringbone · 羊毛混纺 人字纹", 22, U(Figured, Wool), 218, Northmoor,
            (s, seed) => Looks.Herringbone(s, "#3E4044", "#8B8D90", seed));
        Add("HB3202", "Herringbone Sand", "Wool blend herringbone · 羊毛混纺 人字纹", 22, U(Figured, Wool), 218, Northmoor,
            (s, seed) => Looks.Herringbone(s, "#8E7B62", "#D9CCB4", seed));
        // The cotton version of the series: the fibre tag, price and mill change together with the
        // description, and two further arguments replace the defaults of Looks.Herringbone.
        Add("HB3203", "Herringbone Navy", "Cotton herringbone · 纯棉 人字纹", 22, U(Figured, Cotton), 168, Linhai,
            (s, seed) => Looks.Herringbone(s, "#25324D", "#7D8AA3", seed, 192, 6));
        // Houndstooth counts as a check in the tag table, so its path is { 0, 2, 3 }.
        Add("HT3301", "Houndstooth Classic", "Wool houndstooth · 羊毛 千鸟格", 20, U(Checked, Wool), 238, Northmoor,
            (s, seed) => Looks.Houndstooth(s, "#1E1E22", "#E9E4DA", seed));
        Add("HT3302", "Houndstooth Chestnut", "Wool houndstooth · 羊毛 千鸟格", 20, U(Checked, Wool), 238, Northmoor,
            (s, seed) => Looks.Houndstooth(s, "#5A3523", "#D8C7A8", seed));

        // Tartans and checks.
        Add("TR3401", "Highland Tartan Royal", "Lambswool tartan, 2/2 twill · 羊毛 苏格兰格", 34, U(Checked, Wool), 288, Northmoor,
            (s, seed) => Looks.Tartan(s, Sett.Expand(true, ("#A8161C", 36), ("#1C2A5C", 6), ("#111111", 8), ("#E2C044", 2), ("#111111", 2), ("#F1EEE6", 2), ("#111111", 2), ("#1D5736", 12), ("#A8161C", 6), ("#F1EEE6", 2)), 2, seed), proc: true);
        // With proc set, the 34 cm repeat gives a RecordCm of 68. The flag belongs to the fabric
        // and is not passed to the lambda, so the painting function does not learn of it.
        Add("TR3402", "Highland Tartan Watch", "Lambswool tartan, 2/2 twill · 羊毛 苏格兰格", 34, U(Checked, Wool), 288, Northmoor,
            (s, seed) => Looks.Tartan(s, Sett.Expand(true, ("#1B2447", 20), ("#0F0F12", 4), ("#1B2447", 4), ("#0F0F12", 4), ("#1B2447", 4), ("#0F0F12", 20), ("#1D4A32", 26), ("#0F0F12", 4)), 2, seed), proc: true);
        // Without proc the record keeps the 34 cm of the picture, half the size recorded for the
        // two tartans above.
        Add("TR3403", "Dress Tartan Dove", "Lambswool tartan, 2/2 twill · 羊毛 苏格兰格", 34, U(Checked, Wool), 288, Northmoor,
            (s, seed) => Looks.Tartan(s, Sett.Expand(true, ("#D9D6D0", 30), ("#8A8D92", 8), ("#D9D6D0", 4), ("#4C5058", 10), ("#9F2B2E", 2), ("#4C5058", 4)), 2, seed));
        Add("CK3501", "Buffalo Check Red", "Brushed cotton buffalo check · 纯棉 水牛格", 30, U(Checked, Cotton), 148, Linhai,
            (s, seed) => Looks.Tartan(s, Sett.Expand(false, ("#A61F24", 24), ("#161415", 24)), 3, seed));
        // Patterns.Plain in the lambda is a member of Patterns and unrelated to the tag constant
        // Plain; the fabric itself is tagged Checked.
        Add("CK3502", "Gingham Cornflower", "Cotton gingham · 纯棉 维希格", 16, U(Checked, Cotton), 88, Linhai,
            (s, seed) => Looks.Tartan(s, Sett.Expand(false, ("#F4F2EC", 10), ("#4A6FB3", 10)), 8, seed, Patterns.Plain));
        Add("CK3503", "Window Pane Oat", "Wool blend window-pane check · 羊毛混纺 窗格", 30, U(Checked, Wool), 208, Northmoor,
            (s, seed) => Looks.Tartan(s, Sett.Expand(false, ("#CBBFA8", 44), ("#6B4C3A", 3), ("#CBBFA8", 1)), 4, seed));

        // Stripes.
        Add("ST4101", "Ticking Stripe Navy", "Cotton ticking, herringbone · 纯棉 条纹", 24, U(Striped, Cotton), 118, Linhai,
            (s, seed) => Looks.Stripe(s, Sett.Expand(false, ("#EEE9DC", 16), ("#233259", 4), ("#EEE9DC", 3), ("#233259", 4)), 6, "#EEE9DC", seed, Patterns.Herringbone(9)));
        Add("ST4102", "Awning Stripe Sage", "Cotton canvas awning stripe · 纯棉 宽条纹", 32, U(Striped, Cotton), 128, Linhai,
            (s, seed) => Looks.Stripe(s, Sett.Expand(false, ("#EDE7D6", 24), ("#7E8E6C", 24)), 4, "#E6DFCC", seed, Patterns.Twill(2, 1)));
        // The fibre list offers cotton, linen, polyester and wool; this viscose cloth is filed
        // under Poly.
        Add("ST4103", "Regency Stripe Claret", "Viscose satin stripe · 粘胶 缎纹条", 30, U(Striped, Poly), 198, Songjiang,
            (s, seed) => Looks.Stripe(s, Sett.Expand(false, ("#6E1B2B", 20), ("#C9A25A", 3), ("#6E1B2B", 3), ("#C9A25A", 3), ("#4A1220", 20)), 4, "#4A1220", seed, Patterns.Satin(5, 2, true)));
        Add("ST4104", "Multi Stripe Riviera", "Cotton multi stripe · 纯棉 彩条", 28, U(Striped, Cotton), 128, Linhai,
            (s, seed) => Looks.Stripe(s, Sett.Expand(false, ("#F1ECE0", 10), ("#2F5D8A", 6), ("#F1ECE0", 4), ("#D8A53B", 3), ("#F1ECE0", 4), ("#B4553E", 5), ("#F1ECE0", 8), ("#6F8F6A", 4)), 5, "#F1ECE0", seed));

        // Damasks, jacquards and prints.
        Add("DM5101", "Palazzo Damask Gold", "Viscose/polyester damask · 粘胶涤纶 大马士革", 32, U(Figured, Poly), 318, Songjiang,
            (s, seed) => Looks.Damask(s, "#D7B264", "#6A2030", seed, 256, 0), proc: true);
        Add("DM5102", "Palazzo Damask Pewter", "Viscose/polyester damask · 粘胶涤纶 大马士革", 32, U(Figured, Poly), 318, Songjiang,
            (s, seed) => Looks.Damask(s, "#C9CCD0", "#5B6068", seed, 256, 0), proc: true);
        // Unlike the two Palazzo damasks it is not tiled, so RecordCm stays 32 where theirs is 64.
        Add("DM5103", "Garden Damask Ivory", "Cotton damask · 纯棉 大马士革", 32, U(Figured, Cotton), 268, Songjiang,
            (s, seed) => Looks.Damask(s, "#F3EDE0", "#D9CFBD", seed, 256, 1));
        Add("JQ5201", "Trellis Jacquard Indigo", "Cotton-rich jacquard · 棉混纺 提花", 28, U(Figured, Cotton), 238, Songjiang,
            (s, seed) => Looks.Jacquard(s, "#E8E0CF", "#2B3A63", seed, 0));
        Add("JQ5202", "Ogee Jacquard Moss", "Polyester jacquard · 涤纶 提花", 30, U(Figured, Poly), 208, Songjiang,
            (s, seed) => Looks.Jacquard(s, "#D8CFA6", "#4B5A36", seed, 1), proc: true);
        Add("JQ5203", "Medallion Jacquard Coral", "Polyester jacquard · 涤纶 提花", 28, U(Figured, Poly), 208, Songjiang,
            (s, seed) => Looks.Jacquard(s, "#F0E4D6", "#C0604F", seed, 2));
        Add("PR5301", "Cottage Rose Print", "Cotton chintz, printed · 纯棉 印花", 48, U(Figured, Cotton), 148, Linhai,
            (s, seed) => Looks.FloralPrint(s, "#F3ECDD", ("#C9566A", "#8E2F43", "#7C9A62", "#4E6B3D"), seed, false));
        // The colour tuple is positional, four hex texts in the same order as in the rose print;
        // the final flag is true here and false there.
        Add("PR5302", "Botanical Leaf Print", "Linen union, printed · 麻棉 印花", 48, U(Figured, LinenF), 158, Linhai,
            (s, seed) => Looks.FloralPrint(s, "#EDE6D5", ("#C58B3D", "#8A5A24", "#5E7D5A", "#2F4A35"), seed, true));

        // Curtain cloths.
        Add("BO6101", "Dupioni Blackout Stone", "Faux silk, triple-weave blackout · 仿真丝 三层遮光", 30, C(Blackout), 168, Songjiang,
            (s, seed) => Looks.Dupioni(s, "#CFC4B1", "#B6A992", seed));
        Add("BO6102", "Dupioni Blackout Ink", "Faux silk, triple-weave blackout · 仿真丝 三层遮光", 30, C(Blackout), 168, Songjiang,
            (s, seed) => Looks.Dupioni(s, "#2C3954", "#3E4C6B", seed));
        Add("BO6103", "Dupioni Blackout Champagne", "Faux silk, triple-weave blackout · 仿真丝 三层遮光", 30, C(Blackout), 168, Songjiang,
            (s, seed) => Looks.Dupioni(s, "#E3CFA6", "#C9AE7F", seed));
        // Uses the same Looks.Linen as the upholstery linens, with an extra argument. What makes
        // it a curtain in the library is the tag path { 1, 0 }, not the painting function.
        Add("BO6104", "Linen Look Blackout Fog", "Polyester linen look, coated blackout · 仿麻 涂层遮光", 24, C(Blackout), 138, Linhai,
            (s, seed) => Looks.Linen(s, "#B9BBB8", "#A8AAA6", seed, 140));
        Add("SH6201", "Voile Sheer White", "Polyester voile · 涤纶 纱帘", 18, C(Sheer), 68, Songjiang,
            (s, seed) => Looks.Voile(s, "#F2F1EC", seed));
        Add("SH6202", "Linen Sheer Ivory", "Linen-look sheer · 仿麻 纱帘", 18, C(Sheer), 78, Songjiang,
            (s, seed) => Looks.Voile(s, "#E9E2D2", seed, 160));
        Add("SH6203", "Voile Sheer Mist", "Polyester voile · 涤纶 纱帘", 18, C(Sheer), 68, Songjiang,
            (s, seed) => Looks.Voile(s, "#CDD1D3", seed));
        // Shares Piles.Velvet with the upholstery velvets and leaves the optional last argument at
        // its default, like the cotton ones.
        Add("DR6301", "Drapery Velvet Wine", "Polyester velvet drapery · 涤纶 丝绒窗帘", 40, C(Drapery), 198, Northmoor,
            (s, seed) => Piles.Velvet(s, Col.Hex("#6B1E2E"), seed));
        Add("DR6302", "Drapery Velvet Forest", "Polyester velvet drapery · 涤纶 丝绒窗帘", 40, C(Drapery), 198, Northmoor,
            (s, seed) => Piles.Velvet(s, Col.Hex("#2F4A38"), seed));
        Add("DR6303", "Drapery Twill Sand", "Cotton twill drapery · 纯棉 斜纹窗帘", 22, C(Drapery), 128, Linhai,
            (s, seed) => Looks.Twill(s, "#CDB997", "#B9A37E", seed));
        // Tagged { 1, 3 }. As proc is set, its 32 cm repeat is recorded as 64 cm.
        Add("JC6401", "Damask Drapery Antique Gold", "Jacquard drapery · 提花窗帘", 32, C(JacquardC), 248, Songjiang,
            (s, seed) => Looks.Damask(s, "#C9A45C", "#8A6A34", seed, 256, 1), proc: true);
        // Calls Looks.Jacquard with the same last argument as JQ5202 but without proc, so it is
        // recorded at 30 cm where that one has 60.
        Add("JC6402", "Ogee Drapery Duck Egg", "Jacquard drapery · 提花窗帘", 30, C(JacquardC), 228, Songjiang,
            (s, seed) => Looks.Jacquard(s, "#EEF0EA", "#8FB1AE", seed, 1));
        Add("JC6403", "Leaf Drapery Graphite", "Jacquard drapery · 提花窗帘", 32, C(JacquardC), 228, Songjiang,
            (s, seed) => Looks.Damask(s, "#9DA1A6", "#3F4348", seed, 256, 2));
        // The list keeps the order of the Add calls, so All enumerates the fabrics as they are
        // written here.
        return l;
    }

    /// <summary>
    /// Scans from the start with an exact, case-sensitive match on Name, so "LN1101" is found and
    /// the hyphenated Number is not. An unknown name throws InvalidOperationException instead of
    /// returning null, and if two entries shared a name the earlier one would win.
    /// </summary>
    public static FabricDef Get(string name) => All.First(f => f.Name == name);
}
