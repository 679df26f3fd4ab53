/*
 * Stores the property values that go with a shader, in one dictionary per kind of value, keyed by
 * case-sensitive name. Getters look in the material's own values first, then in a related kind
 * that can be converted, then in the defaults of the shader's definition, and end with a fixed
 * fallback, so an unknown name does not throw. Setters write only to this material and leave the
 * shader's defaults alone. Swapping the shader keeps the stored values and changes which defaults
 * show through.
 */
using System.Numerics;

namespace Fabrilo.Engine;

/// <summary>
/// A shader with named properties: colours, floats, integers, vectors and textures with a scale and offset each.
/// Unset properties read the shader's defaults. "_SrcBlend", "_DstBlend", "_ZWrite", "_Cull" and "_ZTest", when
/// set or defaulted, decide the blend and depth state.
/// </summary>
public sealed class Material : EngineObject
{
    internal readonly Dictionary<string, Color> Colors = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, float> Floats = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, int> Ints = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, Vector4> Vectors = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, Texture?> Textures = new(StringComparer.Ordinal);
    /// <summary>
    /// Scale in X and Y, offset in Z and W, keyed by the texture's property name.
    /// </summary>
    internal readonly Dictionary<string, Vector4> TextureST = new(StringComparer.Ordinal);
    readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    /// <summary>
    /// Null means that the shader's queue applies.
    /// </summary>
    int? _renderQueue;
    Shader _shader;

    public Material(Shader shader) => _shader = shader ?? throw new ArgumentNullException(nameof(shader));

    /// <summary>A copy of another material: shader, properties, keywords and queue.</summary>
    public Material(Material source)
    {
        _shader = source._shader;
        Name = source.Name;
        CopyPropertiesFromMaterial(source);
        // Copied here because CopyPropertiesFromMaterial leaves the queue alone.
        _renderQueue = source._renderQueue;
    }

    public string Name { get; set; } = "";

    public Shader Shader
    {
        get => _shader;
        // Assigning null keeps the current shader, so a material always has one.
        set => _shader = value ?? _shader;
    }

    /// <summary>The queue this material draws in; the shader's unless set (-1 resets to the shader's).</summary>
    public int RenderQueue
    {
        get => _renderQueue ?? _shader.RenderQueue;
        // Any negative value clears the override; 0 is a real queue and is kept.
        set => _renderQueue = value < 0 ? null : value;
    }

    public Color Color
    {
        get => GetColor("_Color");
        set => SetColor("_Color", value);
    }

    public Texture? MainTexture
    {
        get => GetTexture("_MainTex");
        set => SetTexture("_MainTex", value);
    }

    public Vector2 MainTextureScale
    {
        get => GetTextureScale("_MainTex");
        set => SetTextureScale("_MainTex", value);
    }

    public Vector2 MainTextureOffset
    {
        get => GetTextureOffset("_MainTex");
        set => SetTextureOffset("_MainTex", value);
    }

    /// <summary>
    /// Gives the default as a boxed object, or null when the shader does not declare the name.
    /// Callers switch on its type, and null or an unexpected type lands in their last arm.
    /// </summary>
    object? Default(string name) => _shader.Definition.Properties.TryGetValue(name, out var v) ? v : null;

    /// <summary>
    /// True for a texture explicitly set to null, since only the key counts. A name that has just a
    /// scale or offset is not counted.
    /// </summary>
    public bool HasProperty(string name) =>
        Colors.ContainsKey(name) || Floats.ContainsKey(name) || Ints.ContainsKey(name) || Vectors.ContainsKey(name)
        || Textures.ContainsKey(name) || _shader.Definition.Properties.ContainsKey(name);

    public void SetColor(string name, Color c) => Colors[name] = c;

    public Color GetColor(string name)
    {
        if (Colors.TryGetValue(name, out var c)) return c;
        if (Vectors.TryGetValue(name, out var v)) return Color.FromVector4(v);
        // White is the last resort, so tinting by an undeclared colour changes nothing.
        return Default(name) switch { Color d => d, Vector4 d => Color.FromVector4(d), _ => Color.White };
    }

    public void SetFloat(string name, float value)
    {
        Floats[name] = value;
        // A name lives in Floats or Ints, not both, so the latest setter wins. After
        // SetInt("_ZWrite", 1) and SetFloat("_ZWrite", 0), GetInt finds no integer and returns 0
        // from the float.
        Ints.Remove(name);
    }

    public float GetFloat(string name)
    {
        if (Floats.TryGetValue(name, out var f)) return f;
        if (Ints.TryGetValue(name, out var i)) return i;
        return Default(name) switch { float d => d, int d => d, _ => 0f };
    }

    public void SetInt(string name, int value)
    {
        Ints[name] = value;
        Floats.Remove(name);
    }

    public int GetInt(string name)
    {
        if (Ints.TryGetValue(name, out var i)) return i;
        // The cast drops the fraction: 2.7 gives 2 and -2.7 gives -2.
        if (Floats.TryGetValue(name, out var f)) return (int)f;
        return Default(name) switch { int d => d, float d => (int)d, _ => 0 };
    }

    public void SetVector(string name, Vector4 v) => Vectors[name] = v;

    public Vector4 GetVector(string name)
    {
        if (Vectors.TryGetValue(name, out var v)) return v;
        // Colours and vectors stand in for each other on reading. If both hold the name, GetVector
        // prefers the vector and GetColor the colour.
        if (Colors.TryGetValue(name, out var c)) return c.ToVector4();
        return Default(name) switch { Vector4 d => d, Color d => d.ToVector4(), _ => Vector4.Zero };
    }

    public void SetTexture(string name, Texture? texture) => Textures[name] = texture;

    /// <summary>
    /// Missing, null and destroyed textures all read as null, so a texture destroyed by its owner
    /// is not handed out. The shader's default is not consulted here.
    /// </summary>
    public Texture? GetTexture(string name) => Textures.TryGetValue(name, out var t) && !IsNullOrDestroyed(t) ? t : null;

    /// <summary>
    /// Joins the names set on this material with those the shader declares, without repeats; a
    /// texture default is recognised by being a string. The query is lazy and reads both
    /// dictionaries while it is walked.
    /// </summary>
    public IEnumerable<string> TexturePropertyNames =>
        Textures.Keys.Union(_shader.Definition.Properties.Where(p => p.Value is string).Select(p => p.Key));

    public void SetTextureScale(string name, Vector2 scale)
    {
        // Reads the current four values first so that the offset survives. SetTextureOffset does
        // the reverse: an offset of (0.5, 0.25) on an untouched texture stores (1, 1, 0.5, 0.25).
        var st = GetST(name);
        TextureST[name] = new Vector4(scale.X, scale.Y, st.Z, st.W);
    }

    public void SetTextureOffset(string name, Vector2 offset)
    {
        var st = GetST(name);
        TextureST[name] = new Vector4(st.X, st.Y, offset.X, offset.Y);
    }

    public Vector2 GetTextureScale(string name)
    {
        var st = GetST(name);
        return new Vector2(st.X, st.Y);
    }

    public Vector2 GetTextureOffset(string name)
    {
        var st = GetST(name);
        return new Vector2(st.Z, st.W);
    }

    /// <summary>
    /// The fallback is scale 1 and offset 0, which leaves texture coordinates unchanged.
    /// </summary>
    internal Vector4 GetST(string name) => TextureST.TryGetValue(name, out var st) ? st : new Vector4(1, 1, 0, 0);

    public void EnableKeyword(string keyword) => _keywords.Add(keyword);
    public void DisableKeyword(string keyword) => _keywords.Remove(keyword);
    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);
    /// <summary>
    /// A live view of the set, not a snapshot: later keyword changes show in it.
    /// </summary>
    public IReadOnlyCollection<string> ShaderKeywords => _keywords;

    /// <summary>Copies every property and keyword of another material (the shader stays).</summary>
    public void CopyPropertiesFromMaterial(Material other)
    {
        // Cleared first, so the result mirrors the other material instead of merging with it.
        // Textures are copied as references and stay shared.
        Colors.Clear(); Floats.Clear(); Ints.Clear(); Vectors.Clear(); Textures.Clear(); TextureST.Clear(); _keywords.Clear();
        foreach (var kv in other.Colors) Colors[kv.Key] = kv.Value;
        foreach (var kv in other.Floats) Floats[kv.Key] = kv.Value;
        foreach (var kv in other.Ints) Ints[kv.Key] = kv.Value;
        foreach (var kv in other.Vectors) Vectors[kv.Key] = kv.Value;
        foreach (var kv in other.Textures) Textures[kv.Key] = kv.Value;
        foreach (var kv in other.TextureST) TextureST[kv.Key] = kv.Value;
        foreach (var k in other._keywords) _keywords.Add(k);
    }

    /// <summary>Materials own no GPU objects; destroying one only marks it (textures stay with their owners).</summary>
    internal override void DestroyNow() => IsDestroyed = true;

    public override string ToString() => $"Material({Name}, {_shader.Name})";
}
