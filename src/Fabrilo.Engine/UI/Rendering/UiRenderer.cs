using RL = Raylib_cs;

namespace Fabrilo.Engine.UI;

/// <summary>Sends a draw list to the GPU through Raylib's immediate batch, command by command.</summary>
internal static class UiRenderer
{
    // Vertices per Begin/End run: well inside Raylib's batch so a run is never split mid-triangle.
    const int RunIndices = 3 * 1000;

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
                RL.Rlgl.CheckRenderBatchLimit(count);
                RL.Rlgl.SetTexture(tex);
                RL.Rlgl.Begin(RL.DrawMode.Triangles);
                for (var k = start; k < start + count; k++)
                {
                    ref readonly var v = ref verts[idx[k]];
                    RL.Rlgl.Color4ub(v.R, v.G, v.B, v.A);
                    RL.Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
                    RL.Rlgl.Vertex2f(v.Position.X, v.Position.Y);
                }
                RL.Rlgl.End();
            }
            RL.Rlgl.SetTexture(0);
        }
        RL.Rlgl.DrawRenderBatchActive();
        if (clip != null) RL.Raylib.EndScissorMode();
        if (premultiplied) RL.Raylib.EndBlendMode();
    }
}
