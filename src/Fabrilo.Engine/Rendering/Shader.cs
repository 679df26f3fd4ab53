using System.Numerics;
using Fabrilo.Engine.Rendering;

namespace Fabrilo.Engine;

/// <summary>Blend factors by the usual numbers, as the material integers "_SrcBlend" and "_DstBlend" hold them.</summary>
public enum BlendMode
{
    Zero = 0, One = 1, DstColor = 2, SrcColor = 3, OneMinusDstColor = 4, SrcAlpha = 5, OneMinusSrcColor = 6,
    DstAlpha = 7, OneMinusDstAlpha = 8, SrcAlphaSaturate = 9, OneMinusSrcAlpha = 10,
}

public enum CullMode { Off = 0, Front = 1, Back = 2 }

/// <summary>Depth tests by the usual numbers ("_ZTest"); 0 means no test.</summary>
public enum CompareFunction { Disabled = 0, Never = 1, Less = 2, Equal = 3, LessEqual = 4, Greater = 5, NotEqual = 6, GreaterEqual = 7, Always = 8 }

public static class RenderQueue
{
    public const int Background = 1000, Geometry = 2000, AlphaTest = 2450, Transparent = 3000, Overlay = 4000;
}

/// <summary>
/// What a shader is made of: GLSL 330 sources and its fixed state. Mesh shaders see the attributes
/// <c>aPosition, aNormal, aUV, aTangent, aColor, aUV2</c> and the uniforms <c>uMVP, uModel, uNormalMatrix, uView,
/// uProj, uCameraPos</c>; lit ones also <c>uAmbientSky/Equator/Ground, uDirDir, uDirColor, uPointCount, uPointPos[8],
/// uPointColor[8], uPointRange[8]</c>. Every material property is a uniform of its own name; a texture "_X" also
/// gets <c>_X_ST</c> (scale xy, offset zw) and <c>_X_TexelSize</c>. Fragment shaders read <c>vWorldPos, vNormal,
/// vUV, vUV2, vTangent, vColor</c>. Without a vertex source the standard one is used; blits always use the full-screen
/// one, so any fragment shader can also serve as an image effect (<c>_MainTex</c> is then the source image).
/// </summary>
public sealed class ShaderDefinition
{
    public required string Name { get; init; }
    public string? VertexSource { get; init; }
    public required string FragmentSource { get; init; }
    public int RenderQueue { get; init; } = Fabrilo.Engine.RenderQueue.Geometry;
    public BlendMode SrcBlend { get; init; } = BlendMode.One;
    public BlendMode DstBlend { get; init; } = BlendMode.Zero;
    public bool ZWrite { get; init; } = true;
    public CompareFunction ZTest { get; init; } = CompareFunction.LessEqual;
    public CullMode Cull { get; init; } = CullMode.Back;
    /// <summary>Uses the scene's lights (the renderer fills the light uniforms).</summary>
    public bool Lit { get; init; }
    /// <summary>Tags for replacement rendering, e.g. "RenderType" = "Opaque".</summary>
    public IReadOnlyDictionary<string, string> Tags { get; init; } = new Dictionary<string, string>();
    /// <summary>Defaults of properties: <see cref="Color"/>, float, int, <see cref="Vector4"/>, or for textures one of "white", "black", "gray", "bump".</summary>
    public IReadOnlyDictionary<string, object> Properties { get; init; } = new Dictionary<string, object>();
}

/// <summary>A named shader of the registry. Programs compile on first use, on the main thread, with a GPU only.</summary>
public sealed class Shader
{
    static readonly Dictionary<string, Shader> Registry = new(StringComparer.Ordinal);
    GlProgram? _meshProgram, _blitProgram;
    bool _meshFailed, _blitFailed;

    Shader(ShaderDefinition d) => Definition = d;

    public ShaderDefinition Definition { get; }
    public string Name => Definition.Name;
    public int RenderQueue => Definition.RenderQueue;

    public string GetTag(string tag) => Definition.Tags.TryGetValue(tag, out var v) ? v : "";

    /// <summary>A shader by name, or null (logged) when none is registered under it.</summary>
    public static Shader? Find(string name)
    {
        ShaderLibrary.EnsureRegistered();
        lock (Registry)
        {
            if (Registry.TryGetValue(name, out var s)) return s;
        }
        Log.Warning($"shader '{name}' not found");
        return null;
    }

    /// <summary>Adds (or replaces) a shader; the product registers its own effect and fabric shaders this way.</summary>
    public static Shader Register(ShaderDefinition definition)
    {
        var s = new Shader(definition);
        lock (Registry) Registry[definition.Name] = s;
        return s;
    }

    public static IReadOnlyCollection<string> Names
    {
        get
        {
            ShaderLibrary.EnsureRegistered();
            lock (Registry) return Registry.Keys.ToArray();
        }
    }

    internal GlProgram? GetProgram(bool blit)
    {
        if (!Engine.HasGpu) return null;
        // Programs of a closed window's context are gone with it: link again in this one.
        if (_meshProgram != null && _meshProgram.Context != Gl.Context) _meshProgram = null;
        if (_blitProgram != null && _blitProgram.Context != Gl.Context) _blitProgram = null;
        if (blit)
        {
            if (_blitProgram == null && !_blitFailed)
            {
                _blitProgram = GlProgram.Build(Name + " (blit)", ShaderLibrary.BlitVertex, Definition.FragmentSource);
                _blitFailed = _blitProgram == null;
            }
            return _blitProgram;
        }
        if (_meshProgram == null && !_meshFailed)
        {
            _meshProgram = GlProgram.Build(Name, Definition.VertexSource ?? ShaderLibrary.MeshVertex, Definition.FragmentSource);
            _meshFailed = _meshProgram == null;
        }
        return _meshProgram;
    }

    /// <summary>Forgets compiled programs (the context went away, e.g. between test windows).</summary>
    internal static void DropPrograms()
    {
        lock (Registry)
            foreach (var s in Registry.Values)
            {
                s._meshProgram = s._blitProgram = null;
                s._meshFailed = s._blitFailed = false;
            }
    }

    public override string ToString() => $"Shader({Name})";
}
