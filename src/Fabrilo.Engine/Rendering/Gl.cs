/*
 * Finds raylib's OpenGL functions by reflection and offers them as typed function pointers, beside
 * the GL constants they take. EnsureLoaded walks the public fields, turns the name of each
 * non-constant one into an export name and stores the address found there, so the field names act
 * as the lookup table. It has to run once a window's context exists and before a pointer is
 * called; after a success it returns at once. NewContext clears the loaded flag and raises a
 * number that holders of GL names can compare with their own. Gen, Delete, GetText and GetInt wrap
 * single calls and don't load the pointers themselves.
 */
using System.Reflection;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Fabrilo.Engine.Rendering;

/// <summary>
/// Direct OpenGL 3.3 entry points. Raylib's own loader (glad) keeps the function pointers in exported variables
/// of the raylib library; reading them gives the very functions raylib uses, on its context, without a second
/// loader. Rlgl alone lacks 32-bit indices, read-back formats and framebuffer blits, which the renderer needs.
/// </summary>
internal static unsafe class Gl
{
    /// <summary>
    /// These values go to the driver unchanged, so they must equal the ones in the GL
    /// specification. They must also stay const: the loader tells constants from entry points by
    /// that alone.
    /// </summary>
    public const int TEXTURE_2D = 0x0DE1, TEXTURE0 = 0x84C0;
    public const int TEXTURE_MIN_FILTER = 0x2801, TEXTURE_MAG_FILTER = 0x2800, TEXTURE_WRAP_S = 0x2802, TEXTURE_WRAP_T = 0x2803;
    public const int TEXTURE_MAX_ANISOTROPY = 0x84FE, TEXTURE_MAX_LEVEL = 0x813D;
    public const int NEAREST = 0x2600, LINEAR = 0x2601, NEAREST_MIPMAP_NEAREST = 0x2700, LINEAR_MIPMAP_NEAREST = 0x2701, LINEAR_MIPMAP_LINEAR = 0x2703;
    public const int REPEAT = 0x2901, CLAMP_TO_EDGE = 0x812F, MIRRORED_REPEAT = 0x8370;
    public const int RGBA = 0x1908, RGB = 0x1907, RGBA8 = 0x8058, RGB8 = 0x8051, RGBA16F = 0x881A, DEPTH_COMPONENT24 = 0x81A6, DEPTH_COMPONENT = 0x1902;
    public const int DEPTH24_STENCIL8 = 0x88F0;
    public const int UNSIGNED_BYTE = 0x1401, UNSIGNED_INT = 0x1405, FLOAT = 0x1406, HALF_FLOAT = 0x140B;
    public const int UNPACK_ALIGNMENT = 0x0CF5, PACK_ALIGNMENT = 0x0D05;
    public const int FRAMEBUFFER = 0x8D40, READ_FRAMEBUFFER = 0x8CA8, DRAW_FRAMEBUFFER = 0x8CA9, RENDERBUFFER = 0x8D41;
    public const int COLOR_ATTACHMENT0 = 0x8CE0, DEPTH_ATTACHMENT = 0x8D00, DEPTH_STENCIL_ATTACHMENT = 0x821A, FRAMEBUFFER_COMPLETE = 0x8CD5;
    public const int FRAMEBUFFER_BINDING = 0x8CA6, VIEWPORT = 0x0BA2;
    public const int COLOR_BUFFER_BIT = 0x4000, DEPTH_BUFFER_BIT = 0x0100;
    public const int DEPTH_TEST = 0x0B71, BLEND = 0x0BE2, CULL_FACE = 0x0B44, SCISSOR_TEST = 0x0C11, MULTISAMPLE = 0x809D;
    public const int BACK = 0x0405, FRONT = 0x0404, CW = 0x0900, CCW = 0x0901;
    public const int LEQUAL = 0x0203, LESS = 0x0201, ALWAYS = 0x0207;
    public const int FUNC_ADD = 0x8006;
    public const int TRIANGLES = 0x0004;
    public const int ARRAY_BUFFER = 0x8892, ELEMENT_ARRAY_BUFFER = 0x8893, STATIC_DRAW = 0x88E4, DYNAMIC_DRAW = 0x88E8, STREAM_DRAW = 0x88E0;
    public const int VERTEX_SHADER = 0x8B31, FRAGMENT_SHADER = 0x8B30, COMPILE_STATUS = 0x8B81, LINK_STATUS = 0x8B82;
    public const int ZERO = 0, ONE = 1, SRC_ALPHA = 0x0302, ONE_MINUS_SRC_ALPHA = 0x0303;
    public const int ACTIVE_UNIFORMS = 0x8B86, INT = 0x1404, BOOL = 0x8B56, SAMPLER_2D = 0x8B5E;
    public const int FLOAT_VEC2 = 0x8B50, FLOAT_VEC3 = 0x8B51, FLOAT_VEC4 = 0x8B52, FLOAT_MAT4 = 0x8B5C;
    public const int SRC_COLOR = 0x0300, ONE_MINUS_SRC_COLOR = 0x0301, DST_ALPHA = 0x0304, ONE_MINUS_DST_ALPHA = 0x0305, DST_COLOR = 0x0306, ONE_MINUS_DST_COLOR = 0x0307, SRC_ALPHA_SATURATE = 0x0308;
    public const int NEVER = 0x0200, EQUAL = 0x0202, GREATER = 0x0204, NOTEQUAL = 0x0205, GEQUAL = 0x0206;
    public const int TEXTURE_COMPARE_MODE = 0x884C, TEXTURE_COMPARE_FUNC = 0x884D, COMPARE_REF_TO_TEXTURE = 0x884E, POLYGON_OFFSET_FILL = 0x8037, NONE = 0;
    public const int VENDOR = 0x1F00, RENDERER = 0x1F01;
    public const int BACK_LEFT = 0x0402, FRAMEBUFFER_SRGB = 0x8DB9, SAMPLES = 0x80A9;

    /// <summary>
    /// Set once the whole pointer loop has succeeded, so true means that no entry point was
    /// missing.
    /// </summary>
    static bool _loaded;
    static nint _lib;
    /// <summary>
    /// Starts at 1 and only goes up, so 0 or a negative number can stand for "no context yet" in
    /// code that remembers it, as Graphics does with -1.
    /// </summary>
    static int _context = 1;

    /// <summary>
    /// A public static field that isn't const is taken for an entry point: its name must be the GL
    /// function's without the "gl" prefix, or EnsureLoaded throws. The parameter types are not
    /// checked against the library, so a wrong signature shows up only as a bad call.
    /// </summary>
    public static delegate* unmanaged<int, void> Enable, Disable, ActiveTexture, DepthFunc, CullFace, FrontFace, Clear, ReadBuffer, DrawBuffer;
    public static delegate* unmanaged<int, uint, void> BindTexture, BindFramebuffer, BindRenderbuffer, BindBuffer;
    public static delegate* unmanaged<int, int*, void> GetIntegerv;
    public static delegate* unmanaged<int, uint*, void> GenTextures, GenFramebuffers, GenRenderbuffers, GenBuffers, GenVertexArrays, GenSamplers;
    public static delegate* unmanaged<int, uint*, void> DeleteTextures, DeleteFramebuffers, DeleteRenderbuffers, DeleteBuffers, DeleteVertexArrays, DeleteSamplers;
    public static delegate* unmanaged<uint, uint, void> BindSampler;
    public static delegate* unmanaged<uint, int, int, void> SamplerParameteri;
    /// <summary>
    /// Arguments are target, level, internal format, width, height, border, format, type, data.
    /// TexSubImage2D below has the same C# type but takes target, level, x, y, width, height,
    /// format, type, data, so the compiler can't catch a mix-up of the two.
    /// </summary>
    public static delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> TexImage2D;
    public static delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> TexSubImage2D;
    public static delegate* unmanaged<int, int, int, void> TexParameteri;
    public static delegate* unmanaged<int, int, float, void> TexParameterf;
    public static delegate* unmanaged<int, void> GenerateMipmap;
    public static delegate* unmanaged<int, int, void> PixelStorei;
    public static delegate* unmanaged<int, int, int, uint, int, void> FramebufferTexture2D;
    public static delegate* unmanaged<int, int, int, uint, void> FramebufferRenderbuffer;
    public static delegate* unmanaged<int, int, int, int, void> RenderbufferStorage;
    public static delegate* unmanaged<int, int, int, int, int, void> RenderbufferStorageMultisample;
    public static delegate* unmanaged<int, int> CheckFramebufferStatus;
    /// <summary>
    /// Takes source x0, y0, x1, y1, then the same for the destination, then mask and filter:
    /// corners, not widths and heights.
    /// </summary>
    public static delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> BlitFramebuffer;
    public static delegate* unmanaged<int, int, int, int, int, int, void*, void> ReadPixels;
    public static delegate* unmanaged<int, int, int, int, void> Viewport, Scissor;
    public static delegate* unmanaged<float, float, float, float, void> ClearColor;
    public static delegate* unmanaged<double, void> ClearDepth;
    /// <summary>
    /// GL booleans are single bytes, 0 or 1. The depth mask also governs clearing, which is why
    /// Graphics.ClearRenderTarget turns it on before it clears.
    /// </summary>
    public static delegate* unmanaged<byte, void> DepthMask;
    public static delegate* unmanaged<byte, byte, byte, byte, void> ColorMask;
    public static delegate* unmanaged<int, int, void> BlendFunc;
    public static delegate* unmanaged<int, int, int, int, void> BlendFuncSeparate;
    public static delegate* unmanaged<int, void> BlendEquation;
    public static delegate* unmanaged<uint, void> BindVertexArray, UseProgram, EnableVertexAttribArray, DisableVertexAttribArray;
    public static delegate* unmanaged<int, nint, void*, int, void> BufferData;
    /// <summary>
    /// The last argument is a byte offset into the bound ARRAY_BUFFER, hence nint and not a
    /// pointer. DrawElements likewise takes an offset into the bound ELEMENT_ARRAY_BUFFER.
    /// </summary>
    public static delegate* unmanaged<uint, int, int, byte, int, nint, void> VertexAttribPointer;
    public static delegate* unmanaged<uint, float, float, float, float, void> VertexAttrib4f;
    public static delegate* unmanaged<int, int, int, nint, void> DrawElements;
    public static delegate* unmanaged<int, int, int, void> DrawArrays;
    public static delegate* unmanaged<int, uint> CreateShader;
    public static delegate* unmanaged<uint, int, byte**, int*, void> ShaderSource;
    public static delegate* unmanaged<uint, void> CompileShader, LinkProgram, DeleteShader, DeleteProgram;
    public static delegate* unmanaged<uint, int, int*, void> GetShaderiv, GetProgramiv;
    public static delegate* unmanaged<uint, int, int*, byte*, void> GetShaderInfoLog, GetProgramInfoLog;
    public static delegate* unmanaged<uint> CreateProgram;
    public static delegate* unmanaged<uint, uint, void> AttachShader;
    public static delegate* unmanaged<uint, uint, byte*, void> BindAttribLocation;
    public static delegate* unmanaged<uint, byte*, int> GetUniformLocation;
    public static delegate* unmanaged<int, int, void> Uniform1i;
    public static delegate* unmanaged<int, float, void> Uniform1f;
    public static delegate* unmanaged<int, int, float*, void> Uniform1fv, Uniform2fv, Uniform3fv, Uniform4fv;
    public static delegate* unmanaged<int, int, byte, float*, void> UniformMatrix4fv, UniformMatrix3fv;
    public static delegate* unmanaged<int, float, float, float, float, void> Uniform4f;
    public static delegate* unmanaged<uint, uint, int, int*, int*, int*, byte*, void> GetActiveUniform;
    public static delegate* unmanaged<float, float, void> PolygonOffset;
    public static delegate* unmanaged<int> GetError;
    public static delegate* unmanaged<int, byte*> GetString;

    public static bool IsLoaded => _loaded;

    /// <summary>
    /// Which window context is current. GL names belong to the context that made them: an object that kept a name
    /// from an earlier number must make a new one (the old context, and so its names, are gone).
    /// </summary>
    public static int Context => _context;

    /// <summary>A window (and so a context) was opened: forget the pointers and every name made so far.</summary>
    public static void NewContext()
    {
        // The fields keep their old addresses until EnsureLoaded overwrites them, so it must run
        // again before the next GL call.
        _loaded = false;
        // Makes remembered numbers stale: a program linked under 1 still says 1 while Context now
        // says 2, and Graphics.MaxTextureSize queries the GPU again. Reset leaves this number
        // alone.
        _context++;
    }

    /// <summary>Reads the pointers once, after the window (and so the context) exists.</summary>
    public static void EnsureLoaded()
    {
        if (_loaded) return;
        // Resolved on behalf of the Raylib_cs assembly, so that the search follows that binding's
        // own library lookup.
        _lib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
        // Without BindingFlags.NonPublic the private state fields above are left out of the walk.
        foreach (var f in typeof(Gl).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (f.IsLiteral) continue;
            // The field Enable, for example, is looked up as "glad_glEnable".
            var symbol = "glad_gl" + f.Name;
            if (!NativeLibrary.TryGetExport(_lib, symbol, out var slot))
                throw new InvalidOperationException($"OpenGL entry {symbol} is missing from raylib");
            // The export is a variable, so slot is the address of the pointer and one read gives
            // the function itself. Calling slot would jump into data.
            var fn = *(nint*)slot;
            // A zero here means glad has not filled its table. The throw leaves _loaded false, so
            // a later call starts the walk again from the first field.
            if (fn == 0) throw new InvalidOperationException($"OpenGL entry {symbol} is not loaded (no context yet?)");
            // Reflection accepts a boxed nint as the value of a function pointer field.
            f.SetValue(null, fn);
        }
        _loaded = true;
    }

    /// <summary>Forgets the pointers (a new window means a new context and maybe new entry points).</summary>
    public static void Reset() => _loaded = false;

    /// <summary>
    /// Makes one GL name with the given generator, as in Gen(GenTextures). The name belongs to the
    /// context current at the call, so a holder that may outlive the window should keep Context
    /// beside it.
    /// </summary>
    public static uint Gen(delegate* unmanaged<int, uint*, void> gen)
    {
        uint id;
        gen(1, &id);
        return id;
    }

    /// <summary>
    /// Deletes one name with the matching deleter; 0, GL's "no object", is skipped, so fields that
    /// were never filled can be passed. The name must come from the current context, since a new
    /// one may give the same number to another object.
    /// </summary>
    public static void Delete(delegate* unmanaged<int, uint*, void> del, uint id)
    {
        if (id != 0) del(1, &id);
    }

    public const int MAX_TEXTURE_SIZE = 0x0D33;

    public static string GetText(int what)
    {
        // The string belongs to the driver and is copied into a managed one; a null answer, as for
        // an enum GL doesn't know, becomes "".
        var p = GetString(what);
        return p == null ? "" : System.Runtime.InteropServices.Marshal.PtrToStringUTF8((nint)p) ?? "";
    }

    /// <summary>
    /// For queries that answer with one integer, such as MAX_TEXTURE_SIZE. VIEWPORT writes four,
    /// which would run past the local, so it needs GetIntegerv with an array of four.
    /// </summary>
    public static int GetInt(int what)
    {
        int v;
        GetIntegerv(what, &v);
        return v;
    }
}
