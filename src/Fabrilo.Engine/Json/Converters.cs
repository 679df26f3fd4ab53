using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Fabrilo.Engine.Json;

/// <summary>Per-type converters, built once and cached; records bind their fields with compiled accessors.</summary>
static class Converters
{
    static readonly ConcurrentDictionary<Type, Converter?> Cache = new();
    static readonly object BuildGate = new();
    // Converters created by the build in progress, published together once every field is bound, so that
    // another thread never sees a record converter whose fields are still being resolved.
    static readonly Dictionary<Type, Converter?> Building = new();

    public static Converter For(Type type) =>
        TryGet(type) ?? throw new PlainJsonException($"The type {type.FullName} cannot be stored as plain JSON.");

    public static Converter? TryGet(Type type)
    {
        if (Cache.TryGetValue(type, out var c)) return c;
        lock (BuildGate)
        {
            if (Cache.TryGetValue(type, out c)) return c;
            try
            {
                c = Resolve(type);
                foreach (var (t, built) in Building) Cache[t] = built;
            }
            finally { Building.Clear(); }
            return c;
        }
    }

    /// <summary>Only under <see cref="BuildGate"/>.</summary>
    internal static Converter? Resolve(Type type)
    {
        if (Cache.TryGetValue(type, out var c) || Building.TryGetValue(type, out c)) return c;
        c = CreateNonRecord(type);
        if (c == null && IsRecord(type))
        {
            var record = (Converter)Activator.CreateInstance(typeof(RecordConverter<>).MakeGenericType(type))!;
            // Registered before its fields are bound: a record may hold arrays of its own type.
            Building[type] = record;
            ((IRecordConverter)record).BindFields();
            return record;
        }
        Building[type] = c;
        return c;
    }

    static Converter? CreateNonRecord(Type type)
    {
        if (type == typeof(string)) return StringConverter.Instance;
        if (type == typeof(int)) return Int32Converter.Instance;
        if (type == typeof(long)) return Int64Converter.Instance;
        if (type == typeof(float)) return SingleConverter.Instance;
        if (type == typeof(double)) return DoubleConverter.Instance;
        if (type == typeof(bool)) return BooleanConverter.Instance;
        if (type == typeof(Vector2))
            return new FloatTupleConverter<Vector2>(["x", "y"], (in Vector2 v, int i) => v[i], (ref Vector2 v, int i, float f) => v[i] = f);
        if (type == typeof(Vector3))
            return new FloatTupleConverter<Vector3>(["x", "y", "z"], (in Vector3 v, int i) => v[i], (ref Vector3 v, int i, float f) => v[i] = f);
        if (type == typeof(Color))
            return new FloatTupleConverter<Color>(["r", "g", "b", "a"], ColorComponent, SetColorComponent);
        if (type.IsEnum) return Generic(typeof(EnumConverter<>), type);
        if (type.IsArray)
        {
            if (type.GetArrayRank() != 1) return null;
            var elem = type.GetElementType()!;
            return Resolve(elem) is { } e ? Generic(typeof(ArrayConverter<>), elem, e) : null;
        }
        if (type.IsGenericType)
        {
            var def = type.GetGenericTypeDefinition();
            var args = type.GetGenericArguments();
            if (def == typeof(List<>))
                return Resolve(args[0]) is { } e ? Generic(typeof(ListConverter<>), args[0], e) : null;
            if (def == typeof(Dictionary<,>) && args[0] == typeof(string))
                return Resolve(args[1]) is { } v ? Generic(typeof(DictionaryConverter<>), args[1], v) : null;
        }
        return null;
    }

    static Converter Generic(Type definition, Type argument, params object[] ctorArgs) =>
        (Converter)Activator.CreateInstance(definition.MakeGenericType(argument), ctorArgs)!;

    static float ColorComponent(in Color c, int i) => i switch { 0 => c.R, 1 => c.G, 2 => c.B, _ => c.A };

    static void SetColorComponent(ref Color c, int i, float f)
    {
        switch (i)
        {
            case 0: c.R = f; break;
            case 1: c.G = f; break;
            case 2: c.B = f; break;
            default: c.A = f; break;
        }
    }

    // Framework classes and other collections are not records even when they have a public constructor:
    // writing one as an object of its (absent) public fields would lose its content silently.
    static bool IsRecord(Type t) =>
        t.IsClass && !t.IsAbstract && !t.ContainsGenericParameters
        && t.Assembly != typeof(object).Assembly && !(t.Namespace ?? "").StartsWith("System", StringComparison.Ordinal)
        && !typeof(System.Collections.IEnumerable).IsAssignableFrom(t) && !typeof(Delegate).IsAssignableFrom(t)
        && t.GetConstructor(BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes) != null;

    /// <summary>Public instance fields, base class first, each level in declaration order.</summary>
    internal static List<FieldInfo> StoredFields(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType) chain.Insert(0, t);
        var fields = new List<FieldInfo>();
        foreach (var t in chain)
        {
            var declared = t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly);
            Array.Sort(declared, (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            foreach (var f in declared)
            {
                if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                // A field hiding a base field of the same name takes its place; one key per name.
                fields.RemoveAll(x => x.Name == f.Name);
                fields.Add(f);
            }
        }
        return fields;
    }
}

/// <summary>Types of records being filled with defaults, so that a record that contains its own type ends.</summary>
sealed class TypeChain
{
    readonly List<Type> _types = [];
    public bool Contains(Type t) => _types.Contains(t);
    public void Push(Type t) => _types.Add(t);
    public void Pop() => _types.RemoveAt(_types.Count - 1);
}

sealed class WriteState
{
    public readonly TypeChain Defaults = new();
}

sealed class ReadState
{
    public readonly TypeChain Defaults = new();
    readonly List<(string? Name, int Index)> _path = [];

    public void Push(string name) => _path.Add((name, 0));
    public void Push(int index) => _path.Add((null, index));
    public void Pop() => _path.RemoveAt(_path.Count - 1);

    public string Path
    {
        get
        {
            var sb = new System.Text.StringBuilder("$");
            foreach (var (name, index) in _path)
            {
                if (name != null) sb.Append('.').Append(name);
                else sb.Append('[').Append(index).Append(']');
            }
            return sb.ToString();
        }
    }

    public PlainJsonException Mismatch(string expected, ref Utf8JsonReader r) =>
        new($"{Path}: expected {expected}, found {Describe(r.TokenType)} (byte {r.TokenStartIndex}).");

    public PlainJsonException Invalid(string what, ref Utf8JsonReader r) =>
        new($"{Path}: {what} (byte {r.TokenStartIndex}).");

    static string Describe(JsonTokenType t) => t switch
    {
        JsonTokenType.StartObject => "an object",
        JsonTokenType.StartArray => "an array",
        JsonTokenType.String => "a string",
        JsonTokenType.Number => "a number",
        JsonTokenType.True or JsonTokenType.False => "a boolean",
        JsonTokenType.Null => "null",
        _ => t.ToString(),
    };
}

abstract class Converter
{
    public abstract void WriteBoxed(Utf8JsonWriter w, object? value, WriteState s);
    public abstract object ReadDocumentBoxed(ReadOnlySpan<byte> utf8);
}

abstract class Converter<T> : Converter
{
    public abstract void Write(Utf8JsonWriter w, T value, WriteState s);

    /// <summary>Reads the value whose first token the reader is on, leaving the reader on its last token.</summary>
    public abstract T Read(ref Utf8JsonReader r, ReadState s);

    /// <summary>Collections and records: a null left by an absent key becomes <see cref="Empty"/>.</summary>
    public virtual bool FillsAbsent => false;

    public virtual T Empty(ReadState s) => default!;

    public override void WriteBoxed(Utf8JsonWriter w, object? value, WriteState s) => Write(w, (T)value!, s);
    public override object ReadDocumentBoxed(ReadOnlySpan<byte> utf8) => PlainJson.ReadDocument(utf8, this)!;
}
