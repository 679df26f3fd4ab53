using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Fabrilo.Engine.Json;

/// <summary>Thrown when a text is not valid JSON, or not JSON of the shape the record type needs.</summary>
public sealed class PlainJsonException : FormatException
{
    public PlainJsonException(string message) : base(message) { }
    public PlainJsonException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>
/// JSON for plain records: public instance fields in declaration order, base-class fields first.
/// Missing strings are written as "", missing arrays as [], missing nested records as an object of defaults.
/// Reading ignores unknown keys; an absent key keeps the new instance's default, except that an absent
/// array, list, dictionary or nested record reads as an empty one, never a missing one.
/// </summary>
/// <remarks>
/// Supported field types: string, int, long, float, double, bool, enumerations (as integers), arrays,
/// List&lt;T&gt;, Dictionary&lt;string,T&gt;, Vector2, Vector3, <see cref="Color"/> and nested records
/// (non-abstract classes with a public parameterless constructor). Fields of other types, readonly
/// fields and [NonSerialized] fields are left out. A field holding a derived record is written as its
/// declared type, so that what is written is what the reader builds. Non-finite floats, which JSON
/// cannot hold, are written as the strings "NaN", "Infinity" and "-Infinity" and read back.
/// </remarks>
public static class PlainJson
{
    internal const int MaxDepth = 64;

    static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        IndentCharacter = ' ',
        IndentSize = 2,
        NewLine = "\n",
        // Library files hold Chinese titles; keep them readable instead of \u-escaped.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        MaxDepth = MaxDepth,
    };

    static readonly JsonReaderOptions ReaderOptions = new() { MaxDepth = MaxDepth };

    public static string Serialize(object? record) => Encoding.UTF8.GetString(Write(record).WrittenSpan);

    /// <summary>The indented JSON as UTF-8 without a byte-order mark, ready to be written to a file.</summary>
    public static byte[] SerializeToUtf8(object? record) => Write(record).WrittenSpan.ToArray();

    public static T Deserialize<T>(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        var c = (Converter<T>)Converters.For(typeof(T));
        var buffer = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(json.Length));
        try
        {
            var n = Encoding.UTF8.GetBytes(json, buffer);
            return ReadDocument(buffer.AsSpan(0, n), c);
        }
        finally { ArrayPool<byte>.Shared.Return(buffer); }
    }

    public static object Deserialize(string json, Type type)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(type);
        return Deserialize(Encoding.UTF8.GetBytes(json), type);
    }

    /// <summary>Reads UTF-8 JSON (a file's bytes, a reply body); a leading byte-order mark is ignored.</summary>
    public static T Deserialize<T>(ReadOnlySpan<byte> utf8) => ReadDocument(utf8, (Converter<T>)Converters.For(typeof(T)));

    public static object Deserialize(ReadOnlySpan<byte> utf8, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return Converters.For(type).ReadDocumentBoxed(utf8);
    }

    static ArrayBufferWriter<byte> Write(object? record)
    {
        var buffer = new ArrayBufferWriter<byte>(512);
        using var w = new Utf8JsonWriter(buffer, WriterOptions);
        if (record == null)
        {
            w.WriteStartObject();
            w.WriteEndObject();
        }
        else
        {
            var c = Converters.For(record.GetType());
            try
            {
                c.WriteBoxed(w, record, new WriteState());
            }
            catch (InvalidOperationException e) when (w.CurrentDepth >= MaxDepth)
            {
                throw new PlainJsonException($"Cannot write {record.GetType().Name}: records nest deeper than {MaxDepth} levels (does a record refer to itself?).", e);
            }
            catch (ArgumentException e)
            {
                throw new PlainJsonException($"Cannot write {record.GetType().Name}: {e.Message}", e);
            }
        }
        w.Flush();
        return buffer;
    }

    static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    internal static T ReadDocument<T>(ReadOnlySpan<byte> utf8, Converter<T> c)
    {
        if (utf8.StartsWith(Utf8Bom)) utf8 = utf8[3..];
        var r = new Utf8JsonReader(utf8, ReaderOptions);
        var s = new ReadState();
        try
        {
            r.Read();
            if (r.TokenType == JsonTokenType.Null)
                throw new PlainJsonException($"Cannot read {typeof(T).Name}: the document is null.");
            var value = c.Read(ref r, s);
            // Anything but whitespace after the value makes Read throw.
            r.Read();
            return value;
        }
        catch (JsonException e)
        {
            throw new PlainJsonException("Invalid JSON: " + e.Message, e);
        }
        catch (InvalidOperationException e)
        {
            // Invalid UTF-8 inside a string token.
            throw new PlainJsonException("Invalid JSON: " + e.Message, e);
        }
    }
}
