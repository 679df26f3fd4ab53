/*
 * Converts single JSON values: strings, booleans, integers, floats, enumerations and small structs
 * of floats. Write emits one value; Read starts with the reader on the value's first token and
 * leaves it on the last, so the caller can go straight on to the next key. A token of the wrong
 * kind or a number out of range ends the read with an exception made by the ReadState. Integers
 * and enumerations share the rules in Integral, and struct components those of SingleConverter.
 */
using System.Linq.Expressions;
using System.Text.Json;

namespace Fabrilo.Engine.Json;

sealed class StringConverter : Converter<string>
{
    public static readonly StringConverter Instance = new();

    public override void Write(Utf8JsonWriter w, string value, WriteState s) => w.WriteStringValue(value ?? "");

    public override string Read(ref Utf8JsonReader r, ReadState s) => r.TokenType switch
    {
        JsonTokenType.String => r.GetString()!,
        // Symmetric with writing: a missing string is "".
        JsonTokenType.Null => "",
        _ => throw s.Mismatch("a string", ref r),
    };
}

sealed class BooleanConverter : Converter<bool>
{
    public static readonly BooleanConverter Instance = new();

    public override void Write(Utf8JsonWriter w, bool value, WriteState s) => w.WriteBooleanValue(value);

    /// <summary>
    /// Unlike a string, null is refused here, and so are 0, 1 and a quoted "true".
    /// </summary>
    public override bool Read(ref Utf8JsonReader r, ReadState s) => r.TokenType switch
    {
        JsonTokenType.True => true,
        JsonTokenType.False => false,
        _ => throw s.Mismatch("true or false", ref r),
    };
}

static class Integral
{
    // Beyond 2^53 a double no longer tells integers apart, so a fractional spelling there is refused.
    const double ExactDoubleLimit = 9007199254740992d;

    /// <summary>An integer, also when written as an integral float ("3.0", "1e3"); anything fractional fails.</summary>
    public static long Read(ref Utf8JsonReader r, ReadState s, long min, long max)
    {
        if (r.TokenType != JsonTokenType.Number) throw s.Mismatch("an integer", ref r);
        // Plain integers never pass through a double, so 9007199254740993 keeps its last digit.
        // Spellings such as 3.0 fail here and go on to the double below.
        if (r.TryGetInt64(out var l))
        {
            if (l < min || l > max) throw s.Invalid($"{l} is out of range {min}..{max}", ref r);
            return l;
        }
        if (r.TryGetDouble(out var d) && Math.Abs(d) <= ExactDoubleLimit)
        {
            // 1e3 gives 1000 and passes; 2.5 has the floor 2 and is refused rather than rounded.
            if (Math.Floor(d) != d) throw s.Invalid($"expected an integer, found {d.ToString("R", System.Globalization.CultureInfo.InvariantCulture)}", ref r);
            if (d < min || d > max) throw s.Invalid($"{d} is out of range {min}..{max}", ref r);
            return (long)d;
        }
        // Reached by numbers that are not plain longs and exceed 2^53 in size, such as 1e16.
        throw s.Invalid($"the number is out of range {min}..{max}", ref r);
    }
}

sealed class Int32Converter : Converter<int>
{
    public static readonly Int32Converter Instance = new();
    public override void Write(Utf8JsonWriter w, int value, WriteState s) => w.WriteNumberValue(value);
    /// <summary>
    /// Integral.Read has already refused values outside int, so the cast loses nothing.
    /// </summary>
    public override int Read(ref Utf8JsonReader r, ReadState s) => (int)Integral.Read(ref r, s, int.MinValue, int.MaxValue);
}

sealed class Int64Converter : Converter<long>
{
    public static readonly Int64Converter Instance = new();
    public override void Write(Utf8JsonWriter w, long value, WriteState s) => w.WriteNumberValue(value);
    public override long Read(ref Utf8JsonReader r, ReadState s) => Integral.Read(ref r, s, long.MinValue, long.MaxValue);
}

/// <summary>Shortest round-trip form; non-finite values as the strings "NaN", "Infinity", "-Infinity".</summary>
static class NonFinite
{
    /// <summary>
    /// The caller must have ruled out finite values, since whatever is neither NaN nor positive is
    /// named "-Infinity".
    /// </summary>
    public static string Name(double d) => double.IsNaN(d) ? "NaN" : d > 0 ? "Infinity" : "-Infinity";

    public static bool TryRead(ref Utf8JsonReader r, out double value)
    {
        value = 0;
        // ValueTextEquals throws on a token that is not text, so the type is tested first.
        // Returning false leaves it to the caller to report the mismatch.
        if (r.TokenType != JsonTokenType.String) return false;
        if (r.ValueTextEquals("NaN"u8)) value = double.NaN;
        else if (r.ValueTextEquals("Infinity"u8)) value = double.PositiveInfinity;
        else if (r.ValueTextEquals("-Infinity"u8)) value = double.NegativeInfinity;
        else return false;
        return true;
    }
}

sealed class SingleConverter : Converter<float>
{
    public static readonly SingleConverter Instance = new();

    public override void Write(Utf8JsonWriter w, float value, WriteState s)
    {
        if (float.IsFinite(value)) w.WriteNumberValue(value);
        else w.WriteStringValue(NonFinite.Name(value));
    }

    public override float Read(ref Utf8JsonReader r, ReadState s)
    {
        if (r.TokenType == JsonTokenType.Number)
        {
            // A number such as 1e39 can parse to infinity without failing, so finiteness is
            // checked too; an infinity is accepted only as a string.
            if (r.TryGetSingle(out var f) && float.IsFinite(f)) return f;
            throw s.Invalid("the number is out of the range of a float", ref r);
        }
        if (NonFinite.TryRead(ref r, out var d)) return (float)d;
        throw s.Mismatch("a number", ref r);
    }
}

sealed class DoubleConverter : Converter<double>
{
    public static readonly DoubleConverter Instance = new();

    public override void Write(Utf8JsonWriter w, double value, WriteState s)
    {
        if (double.IsFinite(value)) w.WriteNumberValue(value);
        else w.WriteStringValue(NonFinite.Name(value));
    }

    public override double Read(ref Utf8JsonReader r, ReadState s)
    {
        if (r.TokenType == JsonTokenType.Number)
        {
            // The same check at double width: 1e400 is refused, while 1e39 passes.
            if (r.TryGetDouble(out var d) && double.IsFinite(d)) return d;
            throw s.Invalid("the number is out of the range of a double", ref r);
        }
        if (NonFinite.TryRead(ref r, out var v)) return v;
        throw s.Mismatch("a number", ref r);
    }
}

sealed class EnumConverter<TEnum> : Converter<TEnum> where TEnum : struct, Enum
{
    /// <summary>
    /// C# has no direct cast between a generic TEnum and long, so both directions are compiled once
    /// for each enumeration, which also avoids boxing.
    /// </summary>
    static readonly Func<TEnum, long> ToInt64 = Compile<TEnum, long>();
    static readonly Func<long, TEnum> FromInt64 = Compile<long, TEnum>();
    /// <summary>
    /// Bounds are checked before FromInt64 because that conversion is unchecked: for a byte
    /// enumeration 300 is refused, where the conversion alone would wrap it to 44.
    /// </summary>
    static readonly (long Min, long Max) Range = Type.GetTypeCode(Enum.GetUnderlyingType(typeof(TEnum))) switch
    {
        TypeCode.SByte => (sbyte.MinValue, sbyte.MaxValue),
        TypeCode.Byte => (byte.MinValue, byte.MaxValue),
        TypeCode.Int16 => (short.MinValue, short.MaxValue),
        TypeCode.UInt16 => (ushort.MinValue, ushort.MaxValue),
        TypeCode.Int32 => (int.MinValue, int.MaxValue),
        TypeCode.UInt32 => (uint.MinValue, uint.MaxValue),
        TypeCode.UInt64 => (0, long.MaxValue),
        _ => (long.MinValue, long.MaxValue),
    };

    static Func<TIn, TOut> Compile<TIn, TOut>()
    {
        var p = Expression.Parameter(typeof(TIn));
        return Expression.Lambda<Func<TIn, TOut>>(Expression.Convert(p, typeof(TOut)), p).Compile();
    }

    public override void Write(Utf8JsonWriter w, TEnum value, WriteState s) => w.WriteNumberValue(ToInt64(value));

    /// <summary>
    /// Only the range is checked, so a number without a named member is accepted as it stands.
    /// </summary>
    public override TEnum Read(ref Utf8JsonReader r, ReadState s) => FromInt64(Integral.Read(ref r, s, Range.Min, Range.Max));
}

/// <summary>A struct of floats stored as an object with one key per component (vectors, colours).</summary>
sealed class FloatTupleConverter<T> : Converter<T> where T : struct
{
    public delegate float Getter(in T value, int component);
    /// <summary>
    /// The value goes by reference because T is a struct; setting a component on a copy would be
    /// lost.
    /// </summary>
    public delegate void Setter(ref T value, int component, float f);

    /// <summary>
    /// One index stands for the same component in both key arrays and in the getter and setter, so
    /// the order of the constructor's keys must match theirs.
    /// </summary>
    readonly JsonEncodedText[] _keys;
    readonly byte[][] _utf8Keys;
    readonly Getter _get;
    readonly Setter _set;

    public FloatTupleConverter(string[] keys, Getter get, Setter set)
    {
        _keys = Array.ConvertAll(keys, k => JsonEncodedText.Encode(k));
        _utf8Keys = Array.ConvertAll(keys, k => System.Text.Encoding.UTF8.GetBytes(k));
        _get = get;
        _set = set;
    }

    public override void Write(Utf8JsonWriter w, T value, WriteState s)
    {
        w.WriteStartObject();
        for (var i = 0; i < _keys.Length; i++)
        {
            w.WritePropertyName(_keys[i]);
            SingleConverter.Instance.Write(w, _get(value, i), s);
        }
        w.WriteEndObject();
    }

    public override T Read(ref Utf8JsonReader r, ReadState s)
    {
        // Components whose key is absent stay 0, null gives the all-zero value, and a repeated key
        // overwrites the earlier one.
        T value = default;
        if (r.TokenType == JsonTokenType.Null) return value;
        if (r.TokenType != JsonTokenType.StartObject) throw s.Mismatch("an object", ref r);
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            var i = -1;
            for (var k = 0; k < _utf8Keys.Length; k++)
                if (r.ValueTextEquals(_utf8Keys[k])) { i = k; break; }
            r.Read();
            if (i < 0)
            {
                r.Skip();
                continue;
            }
            s.Push(_keys[i].Value);
            _set(ref value, i, SingleConverter.Instance.Read(ref r, s));
            s.Pop();
        }
        return value;
    }
}
