/*
 * Checks that PlainJson writes and reads the J* records below with the text, defaults and failures
 * expected of it. Most tests serialize a record, deserialize the text and compare field by field,
 * because the records do not override equality. Others feed hand-written JSON to the reader or
 * compare the written text literally. Records share no state between tests, and the one process
 * setting touched, the current culture, is put back in a finally block. Declaration order of the
 * record fields is part of what is asserted, so reordering them breaks tests.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Fabrilo.Engine.Json;

#pragma warning disable CS0649, CS0169, CS0414 // record fields are set by the reader

namespace Fabrilo.Engine.Tests.Json;

#nullable disable
/// <summary>
/// The negative member shows that the sign survives, and the gap between One and Five leaves room
/// for numbers without a name, such as the 42 in ReadCases.
/// </summary>
public enum JKind { Low = -1, Zero = 0, One = 1, Five = 5 }

public class JTrade
{
    public string price;
    public string maker;
}

/// <summary>
/// Its fields are expected ahead of those of a derived record: JItem writes tags, title and version
/// before its own number.
/// </summary>
public class JBase
{
    public int[] tags;
    public string title;
    public int version;
}

/// <summary>
/// Holds one field for each shape under test. A new or moved field must also be changed in the key
/// list, in the literal JSON text and in Filled.
/// </summary>
public class JItem : JBase
{
    public string number;
    public float width;
    public JTrade trade;
    public JKind kind;
    public Vector3 pos;
    public Vector2 tile;
    public Color color;
    public List<string> names;
    public long big;
    public double precise;
    public bool flag;
    public Dictionary<string, int> counts;
    public JTrade[] trades;
}

/// <summary>
/// The initializers differ from the type defaults, so a reader that overwrote absent keys with
/// null, 0 or an empty array would be noticed.
/// </summary>
public class JDefaults
{
    public string material = "photo_trans";
    public float uv1Scale = 1;
    public int[] kept = [7];
}

/// <summary>
/// Mixes two fields that are stored with members that must be left out. The field named last
/// follows the left-out ones, which proves that skipping a member does not end the scan.
/// </summary>
public class JSkips
{
    public int stored;
    public object anything;
    public int? maybe;
    public HashSet<int> set;
    public readonly int fixedValue = 3;
    [NonSerialized] public int transient;
    public static int Shared;
    public int Property { get; set; }
    int _private;
    public string last;
}

/// <summary>
/// Refers to itself both directly and through an array, so creating default children without a stop
/// would never end.
/// </summary>
public class JTree
{
    public string name;
    public JTree child;
    public JTree[] children;
}

public class JFloats
{
    public float f;
    public double d;
}

/// <summary>
/// Only the parallel test uses this type, so no other test here can have used it first. Using it
/// elsewhere would weaken that test.
/// </summary>
public class JConcurrent
{
    public string a;
    public List<JTrade> b;
}

#nullable restore

public class PlainJsonTests
{
    /// <summary>
    /// Reads the keys with System.Text.Json, so the check does not depend on the reader under test.
    /// EnumerateObject yields keys in document order, and ToList must run before the document is
    /// disposed because the query is lazy.
    /// </summary>
    static List<string> TopLevelKeys(string json)
    {
        using var doc = JsonDocument.Parse(json);
        return doc.RootElement.EnumerateObject().Select(p => p.Name).ToList();
    }

    /// <summary>
    /// Gives every field a value other than its type's default, so a field lost on the way shows
    /// up. The title mixes quotes, a line break, a tab, a backslash and a character outside the
    /// basic plane. Each of the two trades leaves one string null, which the round trip turns into
    /// an empty string.
    /// </summary>
    static JItem Filled() => new()
    {
        tags = [0, 3, -2],
        title = "沙发 \"quoted\"\n\ttab \\ 😀",
        version = 7,
        number = "A-001",
        width = 1.25f,
        trade = new JTrade { price = "12.5", maker = "Fabrik" },
        kind = JKind.Five,
        pos = new Vector3(1.5f, -2f, 0.1f),
        tile = new Vector2(2, 0.5f),
        color = new Color(0.2f, 0.4f, 0.6f, 0.8f),
        names = ["a", "", "c"],
        big = long.MaxValue,
        precise = Math.PI,
        flag = true,
        counts = new() { ["x"] = 1, ["中"] = -5 },
        trades = [new JTrade { price = "1" }, new JTrade { maker = "m" }],
    };

    [Fact]
    public void Keys_follow_field_declaration_order_with_base_fields_first()
    {
        var keys = TopLevelKeys(PlainJson.Serialize(Filled()));
        Assert.Equal(
            ["tags", "title", "version", "number", "width", "trade", "kind", "pos", "tile", "color", "names", "big", "precise", "flag", "counts", "trades"],
            keys);
    }

    [Fact]
    public void Missing_values_are_written_as_empty_strings_arrays_and_default_objects_indented_by_two_spaces()
    {
        // The null element in trades must come out as a whole default record, not as null, so the
        // array keeps its length of one.
        var json = PlainJson.Serialize(new JItem { trades = [null!] });
        const string expected = """
            {
              "tags": [],
              "title": "",
              "version": 0,
              "number": "",
              "width": 0,
              "trade": {
                "price": "",
                "maker": ""
              },
              "kind": 0,
              "pos": {
                "x": 0,
                "y": 0,
                "z": 0
              },
              "tile": {
                "x": 0,
                "y": 0
              },
              "color": {
                "r": 0,
                "g": 0,
                "b": 0,
                "a": 0
              },
              "names": [],
              "big": 0,
              "precise": 0,
              "flag": false,
              "counts": {},
              "trades": [
                {
                  "price": "",
                  "maker": ""
                }
              ]
            }
            """;
        // A raw string takes the line endings of the source file, so a checkout with CRLF would
        // differ from the bare line feeds the writer is expected to use.
        Assert.Equal(expected.ReplaceLineEndings("\n"), json);
    }

    [Fact]
    public void Utf8_output_has_no_byte_order_mark_and_keeps_chinese_readable()
    {
        var bytes = PlainJson.SerializeToUtf8(new JBase { title = "布艺" });
        // 0xEF is the first byte of the UTF-8 byte order mark EF BB BF.
        Assert.NotEqual(0xEF, bytes[0]);
        Assert.Contains("\"title\": \"布艺\"", Encoding.UTF8.GetString(bytes));
    }

    [Fact]
    public void A_filled_record_survives_a_round_trip_field_by_field()
    {
        var original = Filled();
        var back = PlainJson.Deserialize<JItem>(PlainJson.Serialize(original));

        Assert.Equal(original.tags, back.tags);
        Assert.Equal(original.title, back.title);
        Assert.Equal(original.version, back.version);
        Assert.Equal(original.number, back.number);
        Assert.Equal(original.width, back.width);
        // JTrade compares by reference, so its fields are checked one at a time.
        Assert.Equal("12.5", back.trade.price);
        Assert.Equal("Fabrik", back.trade.maker);
        Assert.Equal(JKind.Five, back.kind);
        Assert.Equal(original.pos, back.pos);
        Assert.Equal(original.tile, back.tile);
        Assert.Equal(original.color, back.color);
        Assert.Equal(original.names, back.names);
        Assert.Equal(long.MaxValue, back.big);
        Assert.Equal(Math.PI, back.precise);
        Assert.True(back.flag);
        Assert.Equal(original.counts, back.counts);
        // The second trade had a null price. It was written as "", so it comes back as an empty
        // string and not as null.
        Assert.Equal(["1", ""], back.trades.Select(t => t.price));
        Assert.Equal(["", "m"], back.trades.Select(t => t.maker));
    }

    [Fact]
    public void Enumerations_are_written_as_integers()
    {
        var json = PlainJson.Serialize(new JItem { kind = JKind.Low });
        // The trailing comma pins the end of the number; it is there because pos follows kind.
        Assert.Contains("\"kind\": -1,", json);
        Assert.Equal(JKind.Low, PlainJson.Deserialize<JItem>(json).kind);
    }

    [Fact]
    public void An_empty_object_reads_with_empty_collections_and_records_but_leaves_strings_and_numbers_at_their_defaults()
    {
        var item = PlainJson.Deserialize<JItem>("{}");
        Assert.Empty(item.tags);
        Assert.Empty(item.names);
        Assert.Empty(item.counts);
        Assert.Empty(item.trades);
        Assert.NotNull(item.trade);
        // An absent string key leaves null, whereas an explicit null in the JSON reads as "" (see
        // ReadCases).
        Assert.Null(item.title);
        Assert.Equal(0, item.version);
        Assert.Equal(Vector3.Zero, item.pos);
        Assert.Equal(default, item.color);
    }

    [Fact]
    public void Absent_keys_keep_the_values_the_constructor_set()
    {
        var d = PlainJson.Deserialize<JDefaults>("{\"unknown\": 1}");
        Assert.Equal("photo_trans", d.material);
        Assert.Equal(1f, d.uv1Scale);
        // The reader fills empty collections only where the constructor left null, so this array
        // keeps its 7.
        Assert.Equal([7], d.kept);
    }

    /// <summary>
    /// Each row holds a label, the JSON to read and a check on the result. The number rows show
    /// that the value counts and not the spelling: 3.0 reads as 3, 1e3 as 1000 and -0.0 as 0.
    /// Components missing from a vector or colour become 0, so {"z": 3, "w": 9} gives (0, 0, 3).
    /// </summary>
    public static TheoryData<string, string, Action<JItem>> ReadCases => new()
    {
        { "unknown keys of every kind are skipped",
          """{"zzz": {"a": [1, {"b": null}]}, "title": "t", "more": [[]], "x": true, "version": 2}""",
          i => { Assert.Equal("t", i.title); Assert.Equal(2, i.version); } },
        { "keys in any order",
          """{"version": 3, "tags": [1], "title": "late"}""",
          i => { Assert.Equal(3, i.version); Assert.Equal([1], i.tags); Assert.Equal("late", i.title); } },
        { "any whitespace",
          "\r\n\t{ \"tags\" :\r\n[ 1 ,\t2 ] ,\n\"title\"\t:\"w\" }\n\n",
          i => { Assert.Equal([1, 2], i.tags); Assert.Equal("w", i.title); } },
        { "null reads as an empty string, array and record",
          """{"title": null, "tags": null, "trade": null, "names": null, "counts": null, "trades": [null], "pos": null}""",
          i => { Assert.Equal("", i.title); Assert.Empty(i.tags); Assert.Equal("", i.trade.price ?? ""); Assert.Empty(i.names); Assert.Empty(i.counts); Assert.NotNull(i.trades[0]); } },
        { "integral floats are accepted for integers",
          """{"version": 3.0, "big": 1e3, "tags": [2.0, -0.0]}""",
          i => { Assert.Equal(3, i.version); Assert.Equal(1000, i.big); Assert.Equal([2, 0], i.tags); } },
        { "integers are accepted for floats",
          """{"width": 2, "precise": -7}""",
          i => { Assert.Equal(2f, i.width); Assert.Equal(-7d, i.precise); } },
        { "escaped key names match",
          """{"\u0074itle": "esc\u00e9"}""",
          i => Assert.Equal("escé", i.title) },
        { "the last of duplicate keys wins",
          """{"version": 1, "version": 2}""",
          i => Assert.Equal(2, i.version) },
        { "vectors and colours with missing and unknown components",
          """{"pos": {"z": 3, "w": 9}, "color": {"a": 1}}""",
          i => { Assert.Equal(new Vector3(0, 0, 3), i.pos); Assert.Equal(new Color(0, 0, 0, 1), i.color); } },
        { "a nested record missing its keys still gets empty collections",
          """{"trades": [{}]}""",
          i => Assert.Null(i.trades[0].price) },
        { "enumeration values outside the named ones are kept",
          """{"kind": 42}""",
          i => Assert.Equal((JKind)42, i.kind) },
    };

    [Theory]
    [MemberData(nameof(ReadCases))]
    public void Reading_accepts(string behaviour, string json, Action<JItem> check)
    {
        // The label serves to tell the rows apart in the test results and has no effect on the
        // reading.
        Assert.NotNull(behaviour);
        check(PlainJson.Deserialize<JItem>(json));
    }

    /// <summary>
    /// The rows cover broken syntax, a wrong top-level value, wrong types and numbers out of range:
    /// 3000000000 is above int.MaxValue (2147483647), 1e30 is too large for a long and 1e39 for a
    /// float. A null is refused at the top level and for an int, although strings, arrays and
    /// nested records accept it.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   \n")]
    [InlineData("{")]
    [InlineData("{\"title\": }")]
    [InlineData("{\"title\": \"a\",}")]
    [InlineData("{\"title\": \"a\"} x")]
    [InlineData("{} {}")]
    [InlineData("{'title': 'a'}")]
    [InlineData("// note\n{}")]
    [InlineData("{\"title\": \"unterminated}")]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("\"text\"")]
    [InlineData("{\"version\": 1.5}")]
    [InlineData("{\"version\": \"1\"}")]
    [InlineData("{\"version\": 3000000000}")]
    [InlineData("{\"version\": null}")]
    [InlineData("{\"big\": 1e30}")]
    [InlineData("{\"title\": 5}")]
    [InlineData("{\"tags\": {}}")]
    [InlineData("{\"tags\": [\"1\"]}")]
    [InlineData("{\"trade\": []}")]
    [InlineData("{\"width\": 1e39}")]
    [InlineData("{\"width\": NaN}")]
    [InlineData("{\"flag\": 1}")]
    [InlineData("{\"kind\": 2.5}")]
    [InlineData("{\"pos\": [1, 2, 3]}")]
    [InlineData("{\"counts\": {\"a\": \"b\"}}")]
    public void Invalid_json_or_a_wrong_shape_fails_with_PlainJsonException(string json)
    {
        // Assert.Throws demands exactly this type, so an exception leaking from a lower layer
        // fails the test.
        var e = Assert.Throws<PlainJsonException>(() => PlainJson.Deserialize<JItem>(json));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
        // Callers that catch FormatException must keep working, so the base type is part of the
        // contract.
        Assert.IsAssignableFrom<FormatException>(e);
    }

    [Fact]
    public void A_shape_error_names_the_path_of_the_offending_value()
    {
        // The first element is valid, so the path must carry the zero-based index 1 of the second.
        var e = Assert.Throws<PlainJsonException>(() => PlainJson.Deserialize<JItem>("""{"trades": [{}, {"maker": 3}]}"""));
        Assert.Contains("$.trades[1].maker", e.Message);
        Assert.Contains("expected a string", e.Message);
    }

    /// <summary>
    /// The pairs cover the smallest and largest magnitudes, negative zero and the non-finite
    /// values. The literal 9007199254740993 is 2^53 + 1, which a double cannot hold, so d is really
    /// 9007199254740992. The bare token NaN is refused on reading, so the writer must give
    /// non-finite values a form that the reader takes back.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.1)]
    [InlineData(1f / 3f, 1d / 3d)]
    [InlineData(float.Epsilon, double.Epsilon)]
    [InlineData(float.MaxValue, double.MaxValue)]
    [InlineData(float.MinValue, double.MinValue)]
    [InlineData(-0f, -0d)]
    [InlineData(16777216f, 9007199254740993d)]
    [InlineData(1e-10f, 1e-300)]
    [InlineData(float.NaN, double.NaN)]
    [InlineData(float.PositiveInfinity, double.NegativeInfinity)]
    public void Floats_and_doubles_round_trip_exactly_whatever_the_current_culture(float f, double d)
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German formatting writes 0.5 as 0,5, which would break the JSON if the writer or
            // reader followed the current culture.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            var json = PlainJson.Serialize(new JFloats { f = f, d = d });
            var back = PlainJson.Deserialize<JFloats>(json);
            // Bits are compared because 0 and -0 are equal as numbers, so a lost sign would go
            // unseen.
            Assert.Equal(BitConverter.SingleToInt32Bits(f), BitConverter.SingleToInt32Bits(back.f));
            Assert.Equal(BitConverter.DoubleToInt64Bits(d), BitConverter.DoubleToInt64Bits(back.d));
            Assert.DoesNotContain(",5", json);
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void Floats_are_written_in_their_shortest_form()
    {
        var json = PlainJson.Serialize(new JFloats { f = 0.1f, d = 0.5 });
        // Widening 0.1f to a double before writing would give 0.10000000149011612; the comma after
        // 0.1 proves that no such digits follow.
        Assert.Contains("\"f\": 0.1,", json);
        Assert.Contains("\"d\": 0.5", json);
    }

    [Fact]
    public void Only_public_writable_fields_of_storable_types_are_stored()
    {
        // The transient field and the property get values here so that they would be visible if
        // they were written.
        var json = PlainJson.Serialize(new JSkips { stored = 4, last = "z", transient = 9, Property = 5 });
        Assert.Equal(["stored", "last"], TopLevelKeys(json));
        // Names the left-out members as keys. They must be passed over like unknown keys, so
        // fixedValue keeps the 3 from its initializer.
        var back = PlainJson.Deserialize<JSkips>("""{"stored": 4, "transient": 9, "Property": 5, "fixedValue": 8, "anything": {}}""");
        Assert.Equal(4, back.stored);
        Assert.Equal(0, back.transient);
        Assert.Equal(0, back.Property);
        Assert.Equal(3, back.fixedValue);
    }

    [Fact]
    public void A_record_that_contains_its_own_type_writes_and_reads_defaults_without_endless_nesting()
    {
        var json = PlainJson.Serialize(new JTree { name = "root" });
        var back = PlainJson.Deserialize<JTree>(json);
        Assert.Equal("root", back.name);
        Assert.NotNull(back.child);
        Assert.Empty(back.children);

        var fresh = PlainJson.Deserialize<JTree>("{}");
        Assert.NotNull(fresh.child);
        // Default records are created one level deep: the missing child is made, but its own child
        // stays null, which ends the recursion.
        Assert.Null(fresh.child.child);
    }

    [Fact]
    public void A_record_graph_with_a_cycle_fails_instead_of_overflowing()
    {
        var loop = new JTree { name = "a" };
        loop.child = loop;
        // The writer has to notice the cycle itself, since a stack overflow cannot be caught and
        // would end the test process.
        Assert.Throws<PlainJsonException>(() => PlainJson.Serialize(loop));
    }

    [Fact]
    public void Types_without_a_json_form_are_refused()
    {
        Assert.Throws<PlainJsonException>(() => PlainJson.Serialize(new Uri("http://x/")));
        Assert.Throws<PlainJsonException>(() => PlainJson.Deserialize<object>("{}"));
    }

    [Fact]
    public void The_utf8_overload_ignores_a_byte_order_mark_and_the_type_overload_matches_the_generic_one()
    {
        var bytes = Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes("""{"title": "bom"}""")).ToArray();
        Assert.Equal("bom", PlainJson.Deserialize<JBase>(bytes).title);
        // The overload taking a Type returns an untyped result; IsType checks for exactly JBase
        // and hands it back typed.
        var boxed = Assert.IsType<JBase>(PlainJson.Deserialize("""{"version": 9}""", typeof(JBase)));
        Assert.Equal(9, boxed.version);
    }

    [Fact]
    public void Top_level_collections_are_supported()
    {
        // Written from a list and read into an array, since both have the same JSON form.
        var json = PlainJson.Serialize(new List<JTrade> { new() { price = "p" } });
        Assert.Equal("p", PlainJson.Deserialize<JTrade[]>(json)[0].price);
    }

    [Fact]
    public void First_use_of_a_type_from_many_threads_at_once_is_safe()
    {
        var results = new string[32];
        // Each iteration writes only its own slot, so the results need no lock, and a mixed-up
        // value would show as a wrong number at that index.
        Parallel.For(0, results.Length, i =>
        {
            var json = PlainJson.Serialize(new JConcurrent { a = i.ToString(CultureInfo.InvariantCulture), b = [new JTrade()] });
            results[i] = PlainJson.Deserialize<JConcurrent>(json).a;
        });
        Assert.Equal(Enumerable.Range(0, 32).Select(i => i.ToString(CultureInfo.InvariantCulture)), results);
    }
}
