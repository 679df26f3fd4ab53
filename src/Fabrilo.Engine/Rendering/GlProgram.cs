/*
 * Compiles and links a vertex and fragment shader pair into a GL program and records what uniforms
 * it has. Build is the way in: it loads the GL pointers, compiles both stages, fixes the attribute
 * slots, links, and then reads the uniform list, returning null after logging if a stage or the
 * link fails. Types are therefore known from the start, while Location asks the driver on first
 * use and remembers the answer.
 */
using System.Text;

namespace Fabrilo.Engine.Rendering;

/// <summary>A linked GLSL program with its uniform locations looked up once each.</summary>
internal sealed unsafe class GlProgram
{
    /// <summary>
    /// Holds misses too: GL answers -1 for a name that is not an active uniform, and keeping that
    /// spares a driver call at each later lookup.
    /// </summary>
    readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);
    public readonly uint Id;
    public readonly string Name;
    /// <summary>The context the program was linked in (<see cref="Gl.Context"/>).</summary>
    public readonly int Context = Gl.Context;

    /// <summary>
    /// Private, so an instance exists only for a program that Build has linked.
    /// </summary>
    GlProgram(uint id, string name)
    {
        Id = id;
        Name = name;
    }

    readonly Dictionary<string, int> _types = new(StringComparer.Ordinal);

    public int Location(string name)
    {
        if (_locations.TryGetValue(name, out var loc)) return loc;
        var bytes = Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes) loc = Gl.GetUniformLocation(Id, p);
        _locations[name] = loc;
        return loc;
    }

    /// <summary>The GL type of an active uniform (float, int, sampler...), 0 when the program has none of that name.</summary>
    public int TypeOf(string name) => _types.TryGetValue(name, out var t) ? t : 0;

    /// <summary>Names of the active sampler uniforms, in declaration order of the driver.</summary>
    public readonly List<string> Samplers = new();

    /// <summary>Every active uniform (arrays by their base name) with its GL type.</summary>
    public readonly List<(string Name, int Type)> Uniforms = new();

    void ReadUniforms()
    {
        int count;
        Gl.GetProgramiv(Id, Gl.ACTIVE_UNIFORMS, &count);
        var buf = new byte[256];
        for (uint i = 0; i < count; i++)
        {
            int len, size, type;
            fixed (byte* p = buf) Gl.GetActiveUniform(Id, i, buf.Length, &len, &size, &type, p);
            // The reported length leaves out the terminating zero, so the string ends cleanly.
            var name = Encoding.ASCII.GetString(buf, 0, len);
            var bracket = name.IndexOf('[');
            // Drivers report an array by its first element: "uBones[0]" is stored as "uBones".
            if (bracket >= 0) name = name[..bracket];
            _types[name] = type;
            Uniforms.Add((name, type));
            // Only plain 2D samplers are listed here; a sampler of another type is found through
            // Uniforms or TypeOf.
            if (type == Gl.SAMPLER_2D) Samplers.Add(name);
        }
    }

    public static GlProgram? Build(string name, string vertex, string fragment)
    {
        Gl.EnsureLoaded();
        // Both stages are compiled before either result is checked, so one run logs the errors of
        // both.
        var vs = Compile(name, Gl.VERTEX_SHADER, vertex);
        var fs = Compile(name, Gl.FRAGMENT_SHADER, fragment);
        if (vs == 0 || fs == 0)
        {
            if (vs != 0) Gl.DeleteShader(vs);
            if (fs != 0) Gl.DeleteShader(fs);
            return null;
        }
        var prog = Gl.CreateProgram();
        Gl.AttachShader(prog, vs);
        Gl.AttachShader(prog, fs);
        // Attribute slots take effect at link time, so they must be bound before LinkProgram.
        // Sharing MeshGpu's indices lets one vertex layout serve each program built here.
        Bind(prog, MeshGpu.Position, "aPosition");
        Bind(prog, MeshGpu.Normal, "aNormal");
        Bind(prog, MeshGpu.UV, "aUV");
        Bind(prog, MeshGpu.Tangent, "aTangent");
        Bind(prog, MeshGpu.Color, "aColor");
        Bind(prog, MeshGpu.UV2, "aUV2");
        Gl.LinkProgram(prog);
        // GL keeps an attached shader alive until its program goes, so deleting now only drops
        // this code's hold on it.
        Gl.DeleteShader(vs);
        Gl.DeleteShader(fs);
        int ok;
        Gl.GetProgramiv(prog, Gl.LINK_STATUS, &ok);
        if (ok == 0)
        {
            // The log has to be read before the program is deleted.
            Log.Error($"shader '{name}' does not link: {InfoLog(prog, program: true)}");
            Gl.DeleteProgram(prog);
            return null;
        }
        var built = new GlProgram(prog, name);
        built.ReadUniforms();
        return built;
    }

    static void Bind(uint prog, uint index, string attr)
    {
        var bytes = Encoding.ASCII.GetBytes(attr + "\0");
        fixed (byte* p = bytes) Gl.BindAttribLocation(prog, index, p);
    }

    static uint Compile(string name, int type, string source)
    {
        var id = Gl.CreateShader(type);
        var bytes = Encoding.UTF8.GetBytes(source + "\0");
        fixed (byte* p = bytes)
        {
            // C# gives no address of a fixed variable, so a copy supplies the byte** that
            // ShaderSource wants. The null lengths make GL read up to the zero appended above.
            var ptr = p;
            Gl.ShaderSource(id, 1, &ptr, null);
        }
        Gl.CompileShader(id);
        int ok;
        Gl.GetShaderiv(id, Gl.COMPILE_STATUS, &ok);
        if (ok == 0)
        {
            Log.Error($"shader '{name}' ({(type == Gl.VERTEX_SHADER ? "vertex" : "fragment")}) does not compile: {InfoLog(id, program: false)}");
            Gl.DeleteShader(id);
            return 0;
        }
        return id;
    }

    static string InfoLog(uint id, bool program)
    {
        var buf = new byte[4096];
        int len;
        fixed (byte* p = buf)
        {
            if (program) Gl.GetProgramInfoLog(id, buf.Length, &len, p);
            else Gl.GetShaderInfoLog(id, buf.Length, &len, p);
        }
        // Clamped so that an odd length from the driver can't index outside the buffer; a log over
        // 4095 bytes is cut.
        return Encoding.UTF8.GetString(buf, 0, Math.Clamp(len, 0, buf.Length)).Trim();
    }
}
