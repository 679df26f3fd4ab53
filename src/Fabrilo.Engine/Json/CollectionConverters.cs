/*
 * Converts arrays, lists and string-keyed dictionaries to and from JSON, handing each element or
 * value to the converter given to the constructor. Reading starts on the collection's first token
 * and ends on its closing one; a null token yields an empty collection. Around each nested read,
 * Push and Pop keep the path that error messages quote, such as $.items[2].
 */
using System.Text.Json;

namespace Fabrilo.Engine.Json;

/// <summary>Shared element loop of arrays and lists; a missing collection is written as [].</summary>
abstract class SequenceConverter<TCollection, TElem> : Converter<TCollection> where TCollection : class, IEnumerable<TElem>
{
    readonly Converter<TElem> _elem;

    protected SequenceConverter(Converter<TElem> elem) => _elem = elem;

    public override bool FillsAbsent => true;

    public override void Write(Utf8JsonWriter w, TCollection value, WriteState s)
    {
        w.WriteStartArray();
        if (value != null)
            foreach (var e in value) _elem.Write(w, e, s);
        w.WriteEndArray();
    }

    public override TCollection Read(ref Utf8JsonReader r, ReadState s)
    {
        if (r.TokenType == JsonTokenType.Null) return Empty(s);
        if (r.TokenType != JsonTokenType.StartArray) throw s.Mismatch("an array", ref r);
        var list = new List<TElem>();
        // Relies on the element converter stopping on its value's last token, so this Read reaches
        // the next element or the closing bracket.
        while (r.Read() && r.TokenType != JsonTokenType.EndArray)
        {
            // The count before Add is this element's index: 2 for the third.
            s.Push(list.Count);
            list.Add(_elem.Read(ref r, s));
            s.Pop();
        }
        return FromList(list);
    }

    protected abstract TCollection FromList(List<TElem> list);
}

sealed class ArrayConverter<TElem>(Converter<TElem> elem) : SequenceConverter<TElem[], TElem>(elem)
{
    public override TElem[] Empty(ReadState s) => [];
    protected override TElem[] FromList(List<TElem> list) => list.ToArray();
}

sealed class ListConverter<TElem>(Converter<TElem> elem) : SequenceConverter<List<TElem>, TElem>(elem)
{
    public override List<TElem> Empty(ReadState s) => [];
    /// <summary>
    /// Returns the list Read built, without a copy; Read must not touch it afterwards.
    /// </summary>
    protected override List<TElem> FromList(List<TElem> list) => list;
}

/// <summary>A string-keyed dictionary as a JSON object, in the dictionary's enumeration order.</summary>
sealed class DictionaryConverter<TValue>(Converter<TValue> value) : Converter<Dictionary<string, TValue>>
{
    public override bool FillsAbsent => true;
    public override Dictionary<string, TValue> Empty(ReadState s) => [];

    public override void Write(Utf8JsonWriter w, Dictionary<string, TValue> dict, WriteState s)
    {
        w.WriteStartObject();
        // A null dictionary becomes {} and so reads back as empty, not null.
        if (dict != null)
        {
            foreach (var (k, v) in dict)
            {
                w.WritePropertyName(k);
                value.Write(w, v, s);
            }
        }
        w.WriteEndObject();
    }

    public override Dictionary<string, TValue> Read(ref Utf8JsonReader r, ReadState s)
    {
        if (r.TokenType == JsonTokenType.Null) return Empty(s);
        if (r.TokenType != JsonTokenType.StartObject) throw s.Mismatch("an object", ref r);
        var dict = new Dictionary<string, TValue>();
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            var key = r.GetString()!;
            // Steps from the property name to the value's first token, where the value converter
            // must start.
            r.Read();
            s.Push(key);
            // The indexer lets a repeated key overwrite: {"a":1,"a":2} gives 2, where Add would
            // throw.
            dict[key] = value.Read(ref r, s);
            s.Pop();
        }
        return dict;
    }
}
