using System.Diagnostics;
using System.Numerics;
using Fabrilo.Engine.Rendering;

namespace Fabrilo.Engine.UI;

/// <summary>
/// Hands a draw list to the GPU through the renderer's own GL path: the whole list goes up as one vertex buffer and
/// one 32-bit index buffer, then one DrawElements per run of commands that share texture, clip and blending, with
/// the "UI/Default" shader. Textures are sampled clamped and without mip maps whatever their own settings, and
/// upright: UI coordinates count down from the top, texture rows up from the bottom. Glyph pages are sampled
/// nearest: glyphs sit on whole pixels at their own size, and shapes read one white texel, so filtering would give
/// the same pixels at several times the cost on a software rasteriser.
/// </summary>
internal static unsafe class UiRenderer
{
    const int Stride = 20; // position 2 floats, UV 2 floats, colour 4 bytes
    static uint _vao, _vbo, _ebo, _linear, _nearest;
    static int _context;

    /// <summary>Running totals for the benchmarks: lists submitted, draw calls made, Stopwatch ticks spent.</summary>
    public static long Submits, DrawCalls, SubmitTicks;

    public static void Submit(UiDrawList list)
    {
        if (!Engine.HasGpu || list.Commands.Count == 0 || list.IndexCount == 0) return;
        var program = Shader.Find("UI/Default")?.GetProgram(blit: false);
        if (program == null) return;
        var started = Stopwatch.GetTimestamp();
        RaylibState.BeforeDirectGl();
        try { Draw(list, program); }
        finally
        {
            Gl.BindSampler(0, 0);
            RaylibState.AfterDirectGl();
        }
        Submits++;
        SubmitTicks += Stopwatch.GetTimestamp() - started;
    }

    static void Draw(UiDrawList list, GlProgram program)
    {
        EnsureObjects();
        // Pending uploads first: they bind textures of their own.
        var commands = list.Commands;
        var ids = new uint[commands.Count];
        var samplers = new uint[commands.Count];
        for (var i = 0; i < commands.Count; i++)
        {
            var t = commands[i].Texture ?? GlyphPool.White;
            ids[i] = t.GetNativeId();
            // A texture destroyed while still shown draws as its tint alone.
            if (ids[i] == 0) ids[i] = RenderPipeline.DefaultTexture("white").GetNativeId();
            samplers[i] = GlyphPool.IsPage(t) ? _nearest : _linear;
        }

        var (w, h) = RaylibState.FramebufferSize;
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, 0);
        Gl.Viewport(0, 0, w, h);
        Gl.BindVertexArray(_vao);
        Gl.BindBuffer(Gl.ARRAY_BUFFER, _vbo);
        fixed (UiDrawVertex* v = list.Vertices) Gl.BufferData(Gl.ARRAY_BUFFER, (nint)list.VertexCount * Stride, v, Gl.STREAM_DRAW);
        Gl.BindBuffer(Gl.ELEMENT_ARRAY_BUFFER, _ebo);
        fixed (int* ix = list.Indices) Gl.BufferData(Gl.ELEMENT_ARRAY_BUFFER, (nint)list.IndexCount * 4, ix, Gl.STREAM_DRAW);

        Gl.Disable(Gl.DEPTH_TEST);
        Gl.DepthMask(0);
        Gl.Disable(Gl.CULL_FACE);
        Gl.Enable(Gl.BLEND);
        Gl.BlendEquation(Gl.FUNC_ADD);
        Gl.UseProgram(program.Id);
        // Window pixels, y down, onto clip space.
        var mvp = new Matrix4x4(
            2f / w, 0, 0, 0,
            0, -2f / h, 0, 0,
            0, 0, 1, 0,
            -1, 1, 0, 1);
        var identity = Matrix4x4.Identity;
        SetMatrix(program, "uMVP", mvp);
        SetMatrix(program, "uModel", identity);
        SetMatrix(program, "uNormalMatrix", identity);
        SetVector(program, "_Color", 1, 1, 1, 1);
        // v = 1 - v: the list's UVs start at the top row, textures at the bottom one.
        SetVector(program, "_MainTex_ST", 1, -1, 0, 1);
        var loc = program.Location("_MainTex");
        if (loc >= 0) Gl.Uniform1i(loc, 0);
        Gl.ActiveTexture(Gl.TEXTURE0);

        uint boundTex = uint.MaxValue, boundSampler = uint.MaxValue;
        bool? blendPremultiplied = null;
        UiRect? scissor = null;
        var scissorOn = false;
        for (var i = 0; i < commands.Count; i++)
        {
            var cmd = commands[i];
            if (cmd.IndexCount == 0) continue;
            if (cmd.Clip is { } c)
            {
                if (!scissorOn || scissor != c)
                {
                    var x0 = (int)MathF.Floor(c.X);
                    var y0 = (int)MathF.Floor(c.Y);
                    var x1 = (int)MathF.Ceiling(c.XMax);
                    var y1 = (int)MathF.Ceiling(c.YMax);
                    // GL counts scissor rows from the bottom of the window.
                    Gl.Scissor(x0, h - y1, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
                    if (!scissorOn) Gl.Enable(Gl.SCISSOR_TEST);
                    scissorOn = true;
                    scissor = c;
                }
            }
            else if (scissorOn)
            {
                Gl.Disable(Gl.SCISSOR_TEST);
                scissorOn = false;
            }
            if (blendPremultiplied != cmd.Premultiplied)
            {
                blendPremultiplied = cmd.Premultiplied;
                if (cmd.Premultiplied) Gl.BlendFunc(Gl.ONE, Gl.ONE_MINUS_SRC_ALPHA);
                else Gl.BlendFunc(Gl.SRC_ALPHA, Gl.ONE_MINUS_SRC_ALPHA);
            }
            if (ids[i] != boundTex)
            {
                Gl.BindTexture(Gl.TEXTURE_2D, ids[i]);
                boundTex = ids[i];
            }
            if (samplers[i] != boundSampler)
            {
                Gl.BindSampler(0, samplers[i]);
                boundSampler = samplers[i];
            }
            // Neighbouring commands that differ only in what the GPU already has bound go as one call.
            var count = cmd.IndexCount;
            while (i + 1 < commands.Count && SameState(commands[i + 1], cmd, ids[i + 1], ids[i]) && commands[i + 1].IndexStart == cmd.IndexStart + count)
                count += commands[++i].IndexCount;
            Gl.DrawElements(Gl.TRIANGLES, count, Gl.UNSIGNED_INT, (nint)cmd.IndexStart * 4);
            DrawCalls++;
        }
        Gl.BindTexture(Gl.TEXTURE_2D, 0);
        Gl.BindBuffer(Gl.ARRAY_BUFFER, 0);
    }

    static bool SameState(in UiDrawCommand next, in UiDrawCommand cmd, uint nextTex, uint tex) =>
        nextTex == tex && next.Premultiplied == cmd.Premultiplied && next.Clip == cmd.Clip;

    static void EnsureObjects()
    {
        if (_vao != 0 && _context == Gl.Context) return;
        // Names from an earlier window's context are gone with it; make new ones.
        _context = Gl.Context;
        _vao = Gl.Gen(Gl.GenVertexArrays);
        _vbo = Gl.Gen(Gl.GenBuffers);
        _ebo = Gl.Gen(Gl.GenBuffers);
        Gl.BindVertexArray(_vao);
        Gl.BindBuffer(Gl.ARRAY_BUFFER, _vbo);
        Gl.EnableVertexAttribArray(MeshGpu.Position);
        Gl.VertexAttribPointer(MeshGpu.Position, 2, Gl.FLOAT, 0, Stride, 0);
        Gl.EnableVertexAttribArray(MeshGpu.UV);
        Gl.VertexAttribPointer(MeshGpu.UV, 2, Gl.FLOAT, 0, Stride, 8);
        Gl.EnableVertexAttribArray(MeshGpu.Color);
        Gl.VertexAttribPointer(MeshGpu.Color, 4, Gl.UNSIGNED_BYTE, 1, Stride, 16);
        // The other attributes of the mesh shader read constants: no normal, no tangent, no second UV.
        Gl.BindVertexArray(0);
        Gl.BindBuffer(Gl.ARRAY_BUFFER, 0);
        _linear = Sampler(Gl.LINEAR);
        _nearest = Sampler(Gl.NEAREST);
    }

    static uint Sampler(int filter)
    {
        var id = Gl.Gen(Gl.GenSamplers);
        Gl.SamplerParameteri(id, Gl.TEXTURE_MIN_FILTER, filter);
        Gl.SamplerParameteri(id, Gl.TEXTURE_MAG_FILTER, filter);
        Gl.SamplerParameteri(id, Gl.TEXTURE_WRAP_S, Gl.CLAMP_TO_EDGE);
        Gl.SamplerParameteri(id, Gl.TEXTURE_WRAP_T, Gl.CLAMP_TO_EDGE);
        return id;
    }

    static void SetMatrix(GlProgram p, string name, Matrix4x4 m)
    {
        var loc = p.Location(name);
        if (loc >= 0) Gl.UniformMatrix4fv(loc, 1, 0, &m.M11);
    }

    static void SetVector(GlProgram p, string name, float x, float y, float z, float w)
    {
        var loc = p.Location(name);
        if (loc >= 0) Gl.Uniform4f(loc, x, y, z, w);
    }
}
