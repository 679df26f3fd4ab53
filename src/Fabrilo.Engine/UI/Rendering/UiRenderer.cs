using RL = Raylib_cs;

namespace Fabrilo.Engine.UI;

/// <summary>Sends a draw list to the GPU through Raylib's immediate batch, command by command.</summary>
internal static class UiRenderer
{
    // Vertices per Begin/End run: well inside Raylib's batch so a run is never split mid-triangle.
    const int RunIndices = 3 * 1500;

    public static void Submit(UiDrawList list)
    {
        if (!Engine.HasGpu || list.Commands.Count == 0) return;
        var verts = list.Vertices;
        var idx = list.Indices;
        UiRect? clip = null;
        var premultiplied = false;
        var white = RL.Rlgl.GetTextureIdDefault();
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.DisableBackfaceCulling();
        RL.Rlgl.DisableDepthTest();
        foreach (var cmd in list.Commands)
        {
            if (cmd.IndexCount == 0) continue;
            if (cmd.Clip != clip)
            {
                RL.Rlgl.DrawRenderBatchActive();
                if (clip != null) RL.Raylib.EndScissorMode();
                clip = cmd.Clip;
                if (clip is { } c)
                {
                    var x = (int)MathF.Floor(c.X);
                    var y = (int)MathF.Floor(c.Y);
                    RL.Raylib.BeginScissorMode(x, y, Math.Max(0, (int)MathF.Ceiling(c.XMax) - x), Math.Max(0, (int)MathF.Ceiling(c.YMax) - y));
                }
            }
            if (cmd.Premultiplied != premultiplied)
            {
                if (premultiplied) RL.Raylib.EndBlendMode();
                premultiplied = cmd.Premultiplied;
                if (premultiplied) RL.Raylib.BeginBlendMode(RL.BlendMode.AlphaPremultiply);
            }
            var tex = cmd.Texture?.GetGpuTextureId() ?? white;
            if (tex == 0) tex = white;
            for (var start = cmd.IndexStart; start < cmd.IndexStart + cmd.IndexCount; start += RunIndices)
            {
                var count = Math.Min(RunIndices, cmd.IndexStart + cmd.IndexCount - start);
                // Triangles go in as quads with the last corner repeated: Raylib's batch gives a new draw call
                // the quad mode and the default texture, so triangle mode would lose the texture.
                RL.Rlgl.CheckRenderBatchLimit(count / 3 * 4);
                RL.Rlgl.SetTexture(tex);
                RL.Rlgl.Begin(RL.DrawMode.Quads);
                for (var k = start; k + 2 < start + count; k += 3)
                {
                    Emit(in verts[idx[k]]);
                    Emit(in verts[idx[k + 1]]);
                    ref readonly var last = ref verts[idx[k + 2]];
                    Emit(in last);
                    Emit(in last);
                }
                RL.Rlgl.End();
            }
            RL.Rlgl.SetTexture(0);
        }
        RL.Rlgl.DrawRenderBatchActive();
        if (clip != null) RL.Raylib.EndScissorMode();
        if (premultiplied) RL.Raylib.EndBlendMode();
    }

    static void Emit(in UiDrawVertex v)
    {
        RL.Rlgl.Color4ub(v.R, v.G, v.B, v.A);
        RL.Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
        RL.Rlgl.Vertex2f(v.Position.X, v.Position.Y);
    }
}
