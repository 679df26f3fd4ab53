using System.Numerics;

namespace Fabrilo.Engine.Rendering;

/// <summary>
/// The depth picture of the main directional light, fitted each camera render to the objects that camera may show,
/// so that lit shaders can tell which fragments the light does not reach.
/// </summary>
internal static unsafe class ShadowMap
{
    public const int Size = 2048;
    public const int Unit = 15;
    static uint _tex, _fbo;
    static GlProgram? _depth;
    static bool _failed;

    public static Matrix4x4 WorldToShadow { get; private set; }
    public static bool Active { get; private set; }
    public static float Strength { get; private set; }
    public static bool Soft { get; private set; }
    public static float TexelWorld { get; private set; }

    const string DepthVertex = """
        #version 330 core
        in vec3 aPosition;
        uniform mat4 uMVP;
        void main() { gl_Position = uMVP * vec4(aPosition, 1.0); }
        """;

    const string DepthFragment = """
        #version 330 core
        void main() { }
        """;

    // What the map was last drawn from: when nothing of it moved, the depth picture is still right.
    static int _lastKey;
    static bool _haveLast;

    public static void Drop()
    {
        _tex = _fbo = 0;
        _depth = null;
        _failed = false;
        Active = false;
        _haveLast = false;
    }

    /// <summary>Frames in which the depth picture was drawn anew (tests and benchmarks read it).</summary>
    public static int Redraws { get; private set; }

    static int KeyOf(Light sun, List<(Renderer r, MeshGpu gpu, Matrix4x4 model)> receivers, List<(Renderer r, MeshGpu gpu, Matrix4x4 model)> casters)
    {
        var h = new HashCode();
        h.Add(sun.Transform.LocalToWorldMatrix);
        h.Add(sun.Shadows);
        h.Add(sun.ShadowStrength);
        // The lists come in drawing order, which follows the camera (near to far): the key must not, or a camera
        // that only turns would draw the shadow map again every frame.
        long receiverSum = 0, casterSum = 0;
        foreach (var d in receivers) receiverSum += HashCode.Combine(d.r, d.model, d.gpu.Version);
        foreach (var d in casters) casterSum += HashCode.Combine(d.r, d.gpu, d.model, d.gpu.Version);
        h.Add(receivers.Count);
        h.Add(receiverSum);
        h.Add(casters.Count);
        h.Add(casterSum);
        return h.ToHashCode();
    }

    static bool Ensure()
    {
        if (_fbo != 0) return true;
        if (_failed) return false;
        _depth = GlProgram.Build("shadow depth", DepthVertex, DepthFragment);
        _tex = Gl.Gen(Gl.GenTextures);
        Gl.BindTexture(Gl.TEXTURE_2D, _tex);
        Gl.TexImage2D(Gl.TEXTURE_2D, 0, Gl.DEPTH_COMPONENT24, Size, Size, 0, Gl.DEPTH_COMPONENT, Gl.UNSIGNED_INT, null);
        Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_MIN_FILTER, Gl.LINEAR);
        Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_MAG_FILTER, Gl.LINEAR);
        Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_WRAP_S, Gl.CLAMP_TO_EDGE);
        Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_WRAP_T, Gl.CLAMP_TO_EDGE);
        Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_COMPARE_MODE, Gl.COMPARE_REF_TO_TEXTURE);
        Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_COMPARE_FUNC, Gl.LEQUAL);
        Gl.BindTexture(Gl.TEXTURE_2D, 0);
        _fbo = Gl.Gen(Gl.GenFramebuffers);
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, _fbo);
        Gl.FramebufferTexture2D(Gl.FRAMEBUFFER, Gl.DEPTH_ATTACHMENT, Gl.TEXTURE_2D, _tex, 0);
        Gl.DrawBuffer(Gl.NONE);
        Gl.ReadBuffer(Gl.NONE);
        var ok = _depth != null && Gl.CheckFramebufferStatus(Gl.FRAMEBUFFER) == Gl.FRAMEBUFFER_COMPLETE;
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, 0);
        if (!ok)
        {
            Log.Warning("shadow maps are not supported here; rendering without shadows");
            _failed = true;
            _fbo = 0;
        }
        return ok;
    }

    /// <summary>Draws the casters' depth as the light sees them; inactive when no light casts or nothing receives.</summary>
    public static void Render(Light? sun, IReadOnlyList<(Renderer r, MeshGpu gpu, Matrix4x4 model)> drawn)
    {
        Active = false;
        if (sun == null || sun.Shadows == LightShadows.None || drawn.Count == 0 || !Ensure()) return;
        var receivers = drawn.Where(d => d.r.ReceiveShadows).ToList();
        var casters = drawn.Where(d => d.r.CastShadows).ToList();
        if (receivers.Count == 0 || casters.Count == 0) return;
        // An orbiting camera changes nothing the light sees: keep the picture (software rendering spends most of
        // a frame on this pass).
        var key = KeyOf(sun, receivers, casters);
        if (_haveLast && key == _lastKey)
        {
            Active = true;
            return;
        }
        var box = receivers[0].r.Bounds;
        foreach (var d in receivers) box.Encapsulate(d.r.Bounds);
        foreach (var d in casters) box.Encapsulate(d.r.Bounds);
        var radius = Math.Max(box.Extents.Length(), 0.01f);
        var dir = sun.Transform.Forward;
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var eye = box.Center - dir * radius * 2;
        var view = Matrix4x4.CreateLookAtLeftHanded(eye, box.Center, up);
        var proj = Matrix4x4.CreateOrthographicLeftHanded(radius * 2, radius * 2, radius * 0.5f, radius * 3.5f) * new Matrix4x4(1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 2, 0, 0, 0, -1, 1);
        var lightVP = view * proj;
        var toUnit = Matrix4x4.CreateScale(0.5f) * Matrix4x4.CreateTranslation(0.5f, 0.5f, 0.5f);
        WorldToShadow = lightVP * toUnit;
        TexelWorld = radius * 2 / Size;
        Strength = Math.Clamp(sun.ShadowStrength, 0, 1);
        Soft = sun.Shadows == LightShadows.Soft;

        Gl.BindFramebuffer(Gl.FRAMEBUFFER, _fbo);
        Gl.Viewport(0, 0, Size, Size);
        Gl.Disable(Gl.SCISSOR_TEST);
        Gl.DepthMask(1);
        Gl.ClearDepth(1);
        Gl.Clear(Gl.DEPTH_BUFFER_BIT);
        Gl.Enable(Gl.DEPTH_TEST);
        Gl.DepthFunc(Gl.LEQUAL);
        Gl.Disable(Gl.BLEND);
        // Thin sheets (curtains) cast from both sides; the offset keeps surfaces from shadowing themselves.
        Gl.Disable(Gl.CULL_FACE);
        Gl.Enable(Gl.POLYGON_OFFSET_FILL);
        Gl.PolygonOffset(2f, 4f);
        Gl.UseProgram(_depth!.Id);
        var loc = _depth.Location("uMVP");
        foreach (var (_, gpu, model) in casters)
        {
            var mvp = model * lightVP;
            Gl.UniformMatrix4fv(loc, 1, 0, &mvp.M11);
            for (var s = 0; s < gpu.Submeshes.Length; s++) gpu.Draw(s);
        }
        Gl.Disable(Gl.POLYGON_OFFSET_FILL);
        Active = true;
        _lastKey = key;
        _haveLast = true;
        Redraws++;
    }

    /// <summary>Binds the map and its uniforms for a lit draw.</summary>
    public static void Bind(GlProgram prog, bool receive)
    {
        var on = prog.Location("uShadowOn");
        if (on < 0) return;
        // The shadow sampler always points at its own unit: two sampler kinds on one unit make draws fail.
        var lmap = prog.Location("uShadowMap");
        if (lmap >= 0) Gl.Uniform1i(lmap, Unit);
        var use = Active && receive;
        Gl.Uniform1i(on, use ? (Soft ? 2 : 1) : 0);
        if (!use) return;
        var m = WorldToShadow;
        var lm = prog.Location("uShadowMatrix");
        if (lm >= 0) Gl.UniformMatrix4fv(lm, 1, 0, &m.M11);
        var ls = prog.Location("uShadowStrength");
        if (ls >= 0) Gl.Uniform1f(ls, Strength);
        var lt = prog.Location("uShadowTexel");
        if (lt >= 0) Gl.Uniform1f(lt, TexelWorld);
        Gl.ActiveTexture(Gl.TEXTURE0 + Unit);
        Gl.BindTexture(Gl.TEXTURE_2D, _tex);
        Gl.ActiveTexture(Gl.TEXTURE0);
    }
}
