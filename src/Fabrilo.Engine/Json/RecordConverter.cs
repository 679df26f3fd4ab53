/*
 * Turns a record class into a JSON object and back, holding one compiled getter and setter for
 * each stored field. BindFields fills the field table after construction, and Write, Read and
 * Empty walk it, so an unbound converter would treat the record as having no fields. A
 * FieldBinding moves one value between the owner and the converter of that field's type. The
 * Defaults stacks in the two state objects hold the record types being filled with defaults, which
 * stops a self-referring type from expanding without end.
 */
using System.Linq.Expressions;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Fabrilo.Engine.Json;

interface IRecordConverter
{
    void BindFields();
}

/// <summary>A plain record: a JSON object with one key per stored field.</summary>
sealed class RecordConverter<T> : Converter<T>, IRecordConverter where T : class
{
    /// <summary>
    /// Compiled once for each record type. The constructor runs the field initialisers, and their
    /// values are what an absent key leaves in place.
    /// </summary>
    static readonly Func<T> New = Expression.Lambda<Func<T>>(Expression.New(typeof(T))).Compile();
    FieldBinding[] _fields = [];

    public override bool FillsAbsent => true;

    // Called once under the build lock, after this converter is registered, so recursive types resolve.
    public void BindFields()
    {
        var bindings = new List<FieldBinding>();
        foreach (var f in Converters.StoredFields(typeof(T)))
        {
            var c = Converters.Resolve(f.FieldType);
            if (c == null)
            {
                Log.Warning($"PlainJson: {typeof(T).Name}.{f.Name} ({f.FieldType.Name}) is not stored: its type has no JSON form.");
                continue;
            }
            // TField is known only at run time, so reflection closes the binding over it; c must
            // be a converter of exactly the field's type.
            bindings.Add((FieldBinding)Activator.CreateInstance(typeof(FieldBinding<>).MakeGenericType(f.FieldType), f, c)!);
        }
        _fields = bindings.ToArray();
    }

    /// <summary>A new instance whose missing collections and records are empty ones; null for a record inside itself.</summary>
    public override T Empty(ReadState s)
    {
        // If A has a field of type A, the outer call pushes A and the inner one returns null here,
        // so the default is one level deep.
        if (s.Defaults.Contains(typeof(T))) return null!;
        s.Defaults.Push(typeof(T));
        var obj = New();
        foreach (var f in _fields) f.FillAbsent(obj, s);
        s.Defaults.Pop();
        return obj;
    }

    public override void Write(Utf8JsonWriter w, T value, WriteState s)
    {
        if (value == null)
        {
            WriteDefaults(w, s);
            return;
        }
        w.WriteStartObject();
        foreach (var f in _fields) f.Write(w, value, s);
        w.WriteEndObject();
    }

    void WriteDefaults(Utf8JsonWriter w, WriteState s)
    {
        if (s.Defaults.Contains(typeof(T)))
        {
            w.WriteStartObject();
            w.WriteEndObject();
            return;
        }
        // Write walks the field table again, so a null field of the same type comes back here,
        // finds T on the stack and is written as {}.
        s.Defaults.Push(typeof(T));
        Write(w, New(), s);
        s.Defaults.Pop();
    }

    public override T Read(ref Utf8JsonReader r, ReadState s)
    {
        if (r.TokenType == JsonTokenType.Null) return Empty(s);
        if (r.TokenType != JsonTokenType.StartObject) throw s.Mismatch("an object", ref r);
        var obj = New();
        var fields = _fields;
        Span<bool> seen = fields.Length <= 256 ? stackalloc bool[fields.Length] : new bool[fields.Length];
        var next = 0;
        // A repeated key is simply read again, so its last value wins.
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            var i = Find(ref r, fields, next);
            r.Read();
            if (i < 0)
            {
                // The reader already stands on the value, so Skip passes a whole nested object or
                // array and the next Read finds the following key.
                r.Skip();
                continue;
            }
            next = i + 1;
            s.Push(fields[i].Name);
            fields[i].Read(ref r, obj, s);
            s.Pop();
            seen[i] = true;
        }
        for (var i = 0; i < fields.Length; i++)
            if (!seen[i]) fields[i].FillAbsent(obj, s);
        return obj;
    }

    // Files we write list the keys in field order, so the field after the last match is tried first.
    static int Find(ref Utf8JsonReader r, FieldBinding[] fields, int next)
    {
        // With fields a, b and c, the guess after b is c; if the key is a instead, the scan below
        // finds it.
        if (next < fields.Length && r.ValueTextEquals(fields[next].Utf8Name)) return next;
        for (var i = 0; i < fields.Length; i++)
            if (i != next && r.ValueTextEquals(fields[i].Utf8Name)) return i;
        return -1;
    }
}

abstract class FieldBinding(FieldInfo field)
{
    public readonly string Name = field.Name;
    public readonly JsonEncodedText Key = JsonEncodedText.Encode(field.Name);
    public readonly byte[] Utf8Name = Encoding.UTF8.GetBytes(field.Name);

    public abstract void Write(Utf8JsonWriter w, object owner, WriteState s);
    public abstract void Read(ref Utf8JsonReader r, object owner, ReadState s);
    public abstract void FillAbsent(object owner, ReadState s);
}

sealed class FieldBinding<TField> : FieldBinding
{
    readonly Converter<TField> _converter;
    readonly Func<object, TField> _get;
    readonly Action<object, TField> _set;

    public FieldBinding(FieldInfo field, Converter<TField> converter) : base(field)
    {
        _converter = converter;
        var owner = Expression.Parameter(typeof(object), "owner");
        var access = Expression.Field(Expression.Convert(owner, field.DeclaringType!), field);
        _get = Expression.Lambda<Func<object, TField>>(access, owner).Compile();
        var value = Expression.Parameter(typeof(TField), "value");
        _set = Expression.Lambda<Action<object, TField>>(Expression.Assign(access, value), owner, value).Compile();
    }

    public override void Write(Utf8JsonWriter w, object owner, WriteState s)
    {
        w.WritePropertyName(Key);
        _converter.Write(w, _get(owner), s);
    }

    public override void Read(ref Utf8JsonReader r, object owner, ReadState s) => _set(owner, _converter.Read(ref r, s));

    public override void FillAbsent(object owner, ReadState s)
    {
        // A non-null value from a field initialiser is kept; only a null is replaced.
        if (_converter.FillsAbsent && _get(owner) is null) _set(owner, _converter.Empty(s));
    }
}
