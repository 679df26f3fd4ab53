/*
 * Draws a camera's view in one pass over the scene. Render brackets the work with the Raylib state
 * calls; RenderCamera works out the pixel rectangle and either draws straight to the target or
 * draws to a temporary texture, runs the image effects in turn and copies the result over.
 * DrawScene collects one item per submesh, sorts them, renders the shadow map, clears and then
 * draws. GL state outlives each call, so ApplyState sets blending, depth and culling afresh for
 * every item. The static caches hold objects of the current GL context and must be emptied with
 * DropContextObjects when it goes.
 */
using System.Numerics;

namespace Fabrilo.Engine.Rendering;

/// <summary>How one camera draws: clear, opaque objects by queue and material, transparent ones back to front, image effects.</summary>
internal static unsafe class RenderPipeline
{
    /// <summary>
    /// Bits combined into the uKeywords uniform, so the shaders must use the same values. Alpha
    /// test with a normal map gives 4 + 8 = 12.
    /// </summary>
    const int KeywordPremultiply = 1, KeywordAlphaBlend = 2, KeywordAlphaTest = 4, KeywordNormalMap = 8, KeywordEmission = 16;
    static readonly Dictionary<string, Texture2D> Defaults = new(StringComparer.Ordinal);
    /// <summary>
    /// A vertex array without attributes: full-screen draws read no buffers, yet a core GL context
    /// needs one bound.
    /// </summary>
    static uint _emptyVao;
    static Material? _sky, _copy;

    /// <summary>
    /// One submesh of one renderer with all that sorting and drawing need, so the draw loop does
    /// not query the scene again.
    /// </summary>
    struct Item
    {
        public Renderer Renderer;
        public MeshGpu Gpu;
        public int Submesh;
        public Material Material;
        public Shader Shader;
        public int Queue;
        public float Distance;
        public Matrix4x4 Model;
        public bool Visible;
    }

    /// <summary>
    /// Emptying the fields makes the next use build these objects again. Mesh buffers are not
    /// touched here: MeshGpu.For recognises an outdated one by its context number.
    /// </summary>
    public static void DropContextObjects()
    {
        foreach (var t in Defaults.Values) t.Dispose();
        Defaults.Clear();
        _emptyVao = 0;
        _sky = _copy = null;
        ShadowMap.Drop();
        Shader.DropPrograms();
        Gl.Reset();
    }

    internal static Texture2D DefaultTexture(string kind)
    {
        // A cached texture that has been destroyed in the meantime is made again under the same
        // key.
        if (Defaults.TryGetValue(kind, out var t) && !t.IsDestroyed) return t;
        // One RGBA pixel. The "bump" value decodes to about (0, 0, 1), a normal pointing straight
        // out of the surface; an unknown kind gives white.
        byte[] px = kind switch
        {
            "black" => [0, 0, 0, 255],
            "gray" or "grey" => [128, 128, 128, 255],
            "bump" => [128, 128, 255, 255],
            "clear" => [0, 0, 0, 0],
            _ => [255, 255, 255, 255],
        };
        t = new Texture2D(1, 1, TextureFormat.RGBA32, mipChain: false) { Name = kind };
        t.SetPixels32(px);
        t.Apply();
        Defaults[kind] = t;
        return t;
    }

    /// <summary>Where cameras that draw to the window draw during the frame's render pass (null: the window itself).</summary>
    internal static RenderTexture? WindowTarget;

    public static void Render(Camera cam, Shader? replacement, string? replacementTag)
    {
        // The finally block hands the state back to Raylib even when drawing throws.
        RaylibState.BeforeDirectGl();
        try { RenderCamera(cam, replacement, replacementTag); }
        finally { RaylibState.AfterDirectGl(); }
    }

    static void RenderCamera(Camera cam, Shader? replacement, string? replacementTag)
    {
        // Runs before anything is read from the camera, so changes made by a callback count for
        // this frame. The copy lets a callback add or remove components during the loop.
        foreach (var c in cam.Node.ComponentList.ToArray())
            if (c is ICameraPreRender pre && c.IsActiveAndEnabled) pre.OnPreRender(cam);

        var effects = cam.Node.ComponentList.Where(c => c.IsActiveAndEnabled && c is IImageEffect fx && fx.EffectActive).Cast<IImageEffect>().ToList();
        var pr = cam.PixelRect;
        // A camera drawing to the window draws into the frame's target when there is one, at its scale; its pixel
        // rectangle (and so picking) stays in window pixels.
        var frame = cam.TargetTexture == null ? WindowTarget : null;
        float sx = 1, sy = 1;
        if (frame != null)
        {
            // With a 1920 pixel wide window and a 960 pixel wide frame target, sx is 0.5 and a
            // rectangle starting at x = 960 starts at 480.
            sx = frame.Width / (float)Math.Max(1, cam.TargetWidth);
            sy = frame.Height / (float)Math.Max(1, cam.TargetHeight);
        }
        var vx = (int)MathF.Round(pr.X * sx);
        var vy = (int)MathF.Round(pr.Y * sy);
        var vw = (int)MathF.Round(pr.Width * sx);
        var vh = (int)MathF.Round(pr.Height * sy);
        // A rectangle that rounds to nothing is not drawn, though the pre-render callbacks have
        // already run.
        if (vw <= 0 || vh <= 0) return;

        if (effects.Count == 0)
        {
            var fbo = cam.TargetTexture?.DrawFramebuffer ?? frame?.DrawFramebuffer ?? 0;
            // Framebuffer 0 is the window, so a camera whose texture has no framebuffer must stop
            // here or it would draw on screen.
            if (cam.TargetTexture != null && fbo == 0) return;
            DrawScene(cam, fbo, vx, vy, vw, vh, replacement, replacementTag);
            cam.TargetTexture?.Resolve();
            return;
        }

        // Half floats keep values above 1 for the effects to work on.
        var format = cam.AllowHDR ? RenderTextureFormat.ARGBHalf : RenderTextureFormat.ARGB32;
        var samples = cam.TargetTexture?.AntiAliasing ?? (cam.AllowMSAA ? RenderQuality.Msaa : 1);
        // The scene needs a depth buffer and may be multisampled; the effect targets below have no
        // depth and take the default sample count.
        var src = RenderTexture.GetTemporary(vw, vh, 24, format, samples);
        // The temporary texture is only as large as the camera's rectangle, so the scene starts at
        // 0, 0; the offset vx, vy returns in the final copy.
        DrawScene(cam, src.DrawFramebuffer, 0, 0, vw, vh, replacement, replacementTag);
        src.Resolve();
        // Each effect reads the previous result and writes a new target. The old source is
        // released straight after, so the chain holds two textures at most. An exception is logged
        // and does not stop the frame.
        foreach (var fx in effects)
        {
            var dst = RenderTexture.GetTemporary(vw, vh, 0, format);
            try { fx.OnRenderImage(src, dst); }
            catch (Exception e) { Log.Exception(e, $"image effect {fx.GetType().Name} failed"); }
            RenderTexture.ReleaseTemporary(src);
            src = dst;
        }
        var target = cam.TargetTexture;
        // The destination is the window or the frame target when the camera has no texture of its
        // own. Otherwise it depends on whether the camera's size equals the texture's: a full-size
        // image goes to OverwriteFramebuffer, a smaller one to ResolvedFramebuffer.
        BlitInto(src, target == null ? frame?.DrawFramebuffer ?? 0 : vw == target.Width && vh == target.Height ? target.OverwriteFramebuffer : target.ResolvedFramebuffer, vx, vy, vw, vh, Copy(), null);
        RenderTexture.ReleaseTemporary(src);
    }

    static void DrawScene(Camera cam, uint fbo, int vx, int vy, int vw, int vh, Shader? replacement, string? replacementTag)
    {
        var view = cam.WorldToCameraMatrix;
        var proj = cam.ProjectionMatrix;
        // System.Numerics uses row vectors, so matrices apply from left to right: model, then
        // view, then projection.
        var viewProj = view * proj;
        var camPos = cam.Transform.Position;
        var camFwd = cam.Transform.Forward;
        var items = new List<Item>();
        var planes = FrustumPlanes(viewProj);
        foreach (var r in SceneQuery.Components<Renderer>())
        {
            // The mask has one bit per layer: a node on layer 3 is drawn only if bit 8 is set.
            if (!r.IsActiveAndEnabled || (cam.CullingMask & (1 << r.Node.Layer)) == 0) continue;
            var mesh = r.DrawnMesh;
            if (mesh == null) continue;
            // May upload the mesh, which binds buffers, so it is done while collecting and not in
            // the draw loop.
            var gpu = MeshGpu.For(mesh);
            if (gpu == null) continue;
            var mats = r.SharedMaterials;
            if (mats.Length == 0) continue;
            var model = r.Transform.LocalToWorldMatrix;
            var center = Vector3.Transform(mesh.Bounds.Center, model);
            // Depth along the view direction, not straight-line distance; it is negative behind
            // the camera. All submeshes of a renderer share it.
            var dist = Vector3.Dot(center - camPos, camFwd);
            // Objects outside the view are still kept: they may throw shadows into it.
            var visible = InFrustum(planes, mesh.Bounds.Transformed(model));
            for (var s = 0; s < gpu.Submeshes.Length; s++)
            {
                // The last material serves the remaining submeshes: three submeshes with two
                // materials use 0, 1, 1.
                var mat = mats[Math.Min(s, mats.Length - 1)];
                if (IsNullOrDestroyed(mat)) continue;
                var shader = mat!.Shader;
                if (replacement != null)
                {
                    if (replacementTag != null)
                    {
                        // With a tag given, only objects whose own shader has the same non-empty
                        // tag value as the replacement are drawn. Without a tag, every object
                        // takes the replacement shader.
                        var want = replacement.GetTag(replacementTag);
                        if (want.Length == 0 || shader.GetTag(replacementTag) != want) continue;
                    }
                    shader = replacement;
                }
                items.Add(new Item
                {
                    Renderer = r, Gpu = gpu, Submesh = s, Material = mat, Shader = shader,
                    Queue = replacement != null ? replacement.RenderQueue : mat.RenderQueue, Distance = dist, Model = model, Visible = visible,
                });
            }
        }
        // Lower queues draw first. Above 2500, farther items come first so that blending layers
        // correctly. Up to 2500, items are grouped by shader and then material to save program
        // switches, and the nearest come first within a group so that the depth test can reject
        // hidden pixels. The hash codes serve only to group; their order has no meaning.
        items.Sort((a, b) =>
        {
            var q = a.Queue.CompareTo(b.Queue);
            if (q != 0) return q;
            if (a.Queue > 2500) return b.Distance.CompareTo(a.Distance);
            var s = a.Shader.GetHashCode().CompareTo(b.Shader.GetHashCode());
            if (s != 0) return s;
            var m = a.Material.GetHashCode().CompareTo(b.Material.GetHashCode());
            return m != 0 ? m : a.Distance.CompareTo(b.Distance);
        });

        var lights = SceneQuery.Components<Light>().Where(l => l.IsActiveAndEnabled && l.Intensity > 0).ToList();
        // Brightest first; SetLights relies on this order when it takes the first light that
        // matches a layer.
        var directional = lights.Where(l => l.Type == LightType.Directional).OrderByDescending(l => l.Intensity).ToList();
        var points = lights.Where(l => l.Type != LightType.Directional).ToList();
        var sun = directional.FirstOrDefault();
        // The casters come from all items, visible or not, and a renderer with several submeshes
        // is passed once. A replacement pass hands over no light and no casters.
        if (replacement == null)
            // Only lit, opaque objects take part: a photo backdrop or a UI quad must not throw shadows into the room.
            ShadowMap.Render(sun, items.Where(i => i.Shader.Definition.Lit && i.Queue < 2500)
                .Select(i => (i.Renderer, i.Gpu, i.Model)).DistinctBy(d => d.Renderer).ToList());
        else ShadowMap.Render(null, []);

        // Set after the shadow pass, so that no framebuffer or viewport used there carries over.
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, fbo);
        Gl.Viewport(vx, vy, vw, vh);
        // Clearing ignores the viewport but obeys the scissor; without it a split-screen camera
        // would wipe its neighbour's half.
        Gl.Scissor(vx, vy, vw, vh);
        Gl.Enable(Gl.SCISSOR_TEST);
        // The write masks apply to clears too. A previous item with depth writing off would
        // otherwise leave the depth buffer uncleared.
        Gl.ColorMask(1, 1, 1, 1);
        Gl.DepthMask(1);
        // A skybox needs no colour clear because the sky is drawn over the whole rectangle. Depth
        // keeps the colours already there, and any other flag clears nothing.
        switch (cam.ClearFlags)
        {
            case CameraClearFlags.SolidColor:
                var bg = cam.BackgroundColor;
                Gl.ClearColor(bg.R, bg.G, bg.B, bg.A);
                Gl.ClearDepth(1);
                Gl.Clear(Gl.COLOR_BUFFER_BIT | Gl.DEPTH_BUFFER_BIT);
                break;
            case CameraClearFlags.Skybox:
                Gl.ClearDepth(1);
                Gl.Clear(Gl.DEPTH_BUFFER_BIT);
                DrawSky(viewProj);
                break;
            case CameraClearFlags.Depth:
                Gl.ClearDepth(1);
                Gl.Clear(Gl.DEPTH_BUFFER_BIT);
                break;
        }

        Gl.Enable(Gl.DEPTH_TEST);
        GlProgram? current = null;
        foreach (var it in items)
        {
            if (!it.Visible) continue;
            var prog = it.Shader.GetProgram(blit: false);
            if (prog == null) continue;
            if (!ReferenceEquals(prog, current))
            {
                // Uniform calls act on the program in use, so this precedes the Set calls below.
                Gl.UseProgram(prog.Id);
                current = prog;
            }
            // The determinant is negative when an odd number of axes is mirrored: scale (-1, 1, 1)
            // gives -1, while (-1, -1, 1) gives 1 and keeps the winding.
            ApplyState(it.Material, it.Shader, mirrored: it.Model.GetDeterminant() < 0);
            var mvp = it.Model * viewProj;
            SetMatrix(prog, "uMVP", mvp);
            SetMatrix(prog, "uModel", it.Model);
            // The inverse transpose keeps normals perpendicular to the surface under uneven
            // scaling.
            Matrix4x4.Invert(it.Model, out var inv);
            SetMatrix(prog, "uNormalMatrix", Matrix4x4.Transpose(inv));
            SetMatrix(prog, "uView", view);
            SetMatrix(prog, "uProj", proj);
            SetVec3(prog, "uCameraPos", camPos);
            if (it.Shader.Definition.Lit)
            {
                SetLights(prog, it.Renderer, directional, points);
                ShadowMap.Bind(prog, it.Renderer.ReceiveShadows);
            }
            SetKeywords(prog, it.Material);
            ApplyMaterial(prog, it.Material, it.Shader);
            it.Gpu.Draw(it.Submesh);
        }
        // BlitInto does not touch the scissor, so leaving it on would clip later copies to this
        // camera's rectangle.
        Gl.Disable(Gl.SCISSOR_TEST);
    }

    /// <summary>The six clip planes (inward normals) of a view-projection in OpenGL clip space.</summary>
    static Vector4[] FrustumPlanes(Matrix4x4 m)
    {
        // The matrix columns, since each clip coordinate is a row vector times one column. A point
        // is inside when -w <= x <= w, so w + x >= 0 and w - x >= 0 give the first two planes; y
        // and z follow the same way. The planes are not normalised, which is enough for a sign
        // test.
        var c0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c2 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c3 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return [c3 + c0, c3 - c0, c3 + c1, c3 - c1, c3 + c2, c3 - c2];
    }

    /// <summary>
    /// Errs on the side of keeping: a box outside the frustum but not wholly behind any single
    /// plane still passes.
    /// </summary>
    static bool InFrustum(Vector4[] planes, Bounds b)
    {
        foreach (var p in planes)
        {
            var n = new Vector3(p.X, p.Y, p.Z);
            // The box corner farthest along the plane's normal: if even that is outside, the whole box is.
            var far = b.Center + new Vector3(MathF.CopySign(b.Extents.X, n.X), MathF.CopySign(b.Extents.Y, n.Y), MathF.CopySign(b.Extents.Z, n.Z));
            if (Vector3.Dot(n, far) + p.W < 0) return false;
        }
        return true;
    }

    static void DrawSky(Matrix4x4 viewProj)
    {
        // Made on first use and kept until DropContextObjects.
        _sky ??= new Material(Shader.Find("Hidden/Sky")!);
        var prog = _sky.Shader.GetProgram(blit: true);
        if (prog == null) return;
        Gl.UseProgram(prog.Id);
        // The sky neither tests nor writes depth, so everything drawn after it lands in front.
        Gl.Disable(Gl.DEPTH_TEST);
        Gl.DepthMask(0);
        Gl.Disable(Gl.BLEND);
        Gl.Disable(Gl.CULL_FACE);
        Matrix4x4.Invert(viewProj, out var inv);
        SetMatrix(prog, "uInvViewProj", inv);
        SetColor(prog, "uSkyTop", RenderSettings.SkyTopColor);
        SetColor(prog, "uSkyHorizon", RenderSettings.SkyHorizonColor);
        SetColor(prog, "uSkyGround", RenderSettings.SkyGroundColor);
        DrawFullScreen();
        // Undoes the depth mask set above, which would otherwise also block later depth clears.
        Gl.DepthMask(1);
    }

    static Material Copy() => _copy ??= new Material(Shader.Find("Hidden/BlitCopy")!);

    /// <summary>Draws <paramref name="source"/> through a material into a framebuffer rectangle.</summary>
    internal static void BlitInto(Texture? source, uint fbo, int x, int y, int w, int h, Material material, Texture? mainOverride)
    {
        var prog = material.Shader.GetProgram(blit: true);
        // Without a usable program nothing is drawn and the framebuffer keeps its contents.
        if (prog == null) return;
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, fbo);
        Gl.Viewport(x, y, w, h);
        Gl.UseProgram(prog.Id);
        ApplyState(material, material.Shader, mirrored: false);
        // Follows ApplyState on purpose: the full-screen triangle must show whatever the
        // material's cull mode is.
        Gl.Disable(Gl.CULL_FACE);
        SetKeywords(prog, material);
        // The image stands in for _MainTex during this draw only; the material itself is not
        // changed.
        ApplyMaterial(prog, material, material.Shader, mainOverride ?? source);
        DrawFullScreen();
    }

    static void DrawFullScreen()
    {
        if (_emptyVao == 0) _emptyVao = Gl.Gen(Gl.GenVertexArrays);
        Gl.BindVertexArray(_emptyVao);
        // One triangle large enough to cover the viewport; the vertex shader has to derive its
        // corners from the vertex index.
        Gl.DrawArrays(Gl.TRIANGLES, 0, 3);
    }

    /// <summary>
    /// A material property overrides the shader's own setting. Each branch sets its state both on
    /// and off, because the previous item's state is still in force.
    /// </summary>
    static void ApplyState(Material m, Shader s, bool mirrored)
    {
        var d = s.Definition;
        var src = m.HasProperty("_SrcBlend") ? (BlendMode)m.GetInt("_SrcBlend") : d.SrcBlend;
        var dst = m.HasProperty("_DstBlend") ? (BlendMode)m.GetInt("_DstBlend") : d.DstBlend;
        // One and Zero simply replace the target, so blending can be off. Otherwise alpha adds up
        // as a + b * (1 - a): two layers of 0.5 over a clear target give 0.5, then 0.75.
        if (src == BlendMode.One && dst == BlendMode.Zero) Gl.Disable(Gl.BLEND);
        else
        {
            Gl.Enable(Gl.BLEND);
            // Alpha accumulates as coverage so that a target cleared to transparent composites correctly later.
            Gl.BlendFuncSeparate(GlBlend(src), GlBlend(dst), Gl.ONE, Gl.ONE_MINUS_SRC_ALPHA);
            Gl.BlendEquation(Gl.FUNC_ADD);
        }
        var zwrite = m.HasProperty("_ZWrite") ? m.GetInt("_ZWrite") != 0 : d.ZWrite;
        Gl.DepthMask(zwrite ? (byte)1 : (byte)0);
        var ztest = m.HasProperty("_ZTest") ? (CompareFunction)m.GetInt("_ZTest") : d.ZTest;
        // GL also stops writing depth while the depth test is disabled, so _ZWrite has no effect
        // in these two modes.
        if (ztest is CompareFunction.Always or CompareFunction.Disabled) Gl.Disable(Gl.DEPTH_TEST);
        else
        {
            Gl.Enable(Gl.DEPTH_TEST);
            // LessEqual and any value not listed end up as LEQUAL.
            Gl.DepthFunc(ztest switch
            {
                CompareFunction.Never => Gl.NEVER,
                CompareFunction.Less => Gl.LESS,
                CompareFunction.Equal => Gl.EQUAL,
                CompareFunction.Greater => Gl.GREATER,
                CompareFunction.NotEqual => Gl.NOTEQUAL,
                CompareFunction.GreaterEqual => Gl.GEQUAL,
                _ => Gl.LEQUAL,
            });
        }
        var cull = m.HasProperty("_Cull") ? (CullMode)m.GetInt("_Cull") : d.Cull;
        if (cull == CullMode.Off) Gl.Disable(Gl.CULL_FACE);
        else
        {
            Gl.Enable(Gl.CULL_FACE);
            Gl.CullFace(cull == CullMode.Front ? Gl.FRONT : Gl.BACK);
        }
        // Front faces wind clockwise on screen; a mirroring transform turns them around.
        Gl.FrontFace(mirrored ? Gl.CCW : Gl.CW);
    }

    /// <summary>
    /// A factor not listed is treated as One.
    /// </summary>
    static int GlBlend(BlendMode b) => b switch
    {
        BlendMode.Zero => Gl.ZERO,
        BlendMode.One => Gl.ONE,
        BlendMode.DstColor => Gl.DST_COLOR,
        BlendMode.SrcColor => Gl.SRC_COLOR,
        BlendMode.OneMinusDstColor => Gl.ONE_MINUS_DST_COLOR,
        BlendMode.SrcAlpha => Gl.SRC_ALPHA,
        BlendMode.OneMinusSrcColor => Gl.ONE_MINUS_SRC_COLOR,
        BlendMode.DstAlpha => Gl.DST_ALPHA,
        BlendMode.OneMinusDstAlpha => Gl.ONE_MINUS_DST_ALPHA,
        BlendMode.SrcAlphaSaturate => Gl.SRC_ALPHA_SATURATE,
        BlendMode.OneMinusSrcAlpha => Gl.ONE_MINUS_SRC_ALPHA,
        _ => Gl.ONE,
    };

    static void SetKeywords(GlProgram prog, Material m)
    {
        var k = 0;
        if (m.IsKeywordEnabled("_ALPHAPREMULTIPLY_ON")) k |= KeywordPremultiply;
        if (m.IsKeywordEnabled("_ALPHABLEND_ON")) k |= KeywordAlphaBlend;
        if (m.IsKeywordEnabled("_ALPHATEST_ON")) k |= KeywordAlphaTest;
        if (m.IsKeywordEnabled("_NORMALMAP")) k |= KeywordNormalMap;
        if (m.IsKeywordEnabled("_EMISSION")) k |= KeywordEmission;
        SetInt(prog, "uKeywords", k);
        // ApplyMaterial binds a default texture when the map is missing, so the shader needs this
        // flag to tell the two apart.
        SetInt(prog, "uHasBumpMap", m.GetTexture("_BumpMap") != null ? 1 : 0);
    }

    /// <summary>
    /// Approximates sRGB decoding with a power of 2.2: 0.5 becomes about 0.218. Alpha is dropped,
    /// and callers multiply by intensity afterwards, in linear light.
    /// </summary>
    static Vector3 Linear(Color c) => new(MathF.Pow(c.R, 2.2f), MathF.Pow(c.G, 2.2f), MathF.Pow(c.B, 2.2f));

    static void SetLights(GlProgram prog, Renderer r, List<Light> directional, List<Light> points)
    {
        var bit = 1 << r.Node.Layer;
        // The list is sorted by intensity, so the first match is the brightest light that reaches
        // this layer.
        var sun = directional.FirstOrDefault(l => (l.CullingMask & bit) != 0);
        // Points from the surface towards the light. Without a light the colour is black, so the
        // direction only has to be valid.
        SetVec3(prog, "uDirDir", sun != null ? -sun.Transform.Forward : Vector3.UnitY);
        SetVec3(prog, "uDirColor", sun != null ? Linear(sun.Color) * sun.Intensity : Vector3.Zero);
        var amb = RenderSettings.AmbientIntensity;
        SetVec3(prog, "uAmbientSky", Linear(RenderSettings.AmbientSkyColor) * amb);
        SetVec3(prog, "uAmbientEquator", Linear(RenderSettings.AmbientEquatorColor) * amb);
        SetVec3(prog, "uAmbientGround", Linear(RenderSettings.AmbientGroundColor) * amb);
        var near = points.Where(l => (l.CullingMask & bit) != 0).ToList();
        // The shader arrays hold eight lights. Only when more apply are they sorted, by distance
        // to the renderer's centre, and the nearest eight kept. The list is a fresh one, so the
        // shared points list keeps its order.
        if (near.Count > 8)
        {
            var c = r.Bounds.Center;
            near.Sort((a, b) => Vector3.DistanceSquared(a.Transform.Position, c).CompareTo(Vector3.DistanceSquared(b.Transform.Position, c)));
            near.RemoveRange(8, near.Count - 8);
        }
        // Eight lights of three floats each, packed without gaps as Uniform3fv expects.
        var pos = stackalloc float[24];
        var col = stackalloc float[24];
        var range = stackalloc float[8];
        for (var i = 0; i < near.Count; i++)
        {
            var p = near[i].Transform.Position;
            var lc = Linear(near[i].Color) * near[i].Intensity;
            pos[i * 3] = p.X; pos[i * 3 + 1] = p.Y; pos[i * 3 + 2] = p.Z;
            col[i * 3] = lc.X; col[i * 3 + 1] = lc.Y; col[i * 3 + 2] = lc.Z;
            range[i] = near[i].Range;
        }
        // Sent even when zero, so the shader does not go on using lights of the previous object.
        SetInt(prog, "uPointCount", near.Count);
        if (near.Count > 0)
        {
            var lp = prog.Location("uPointPos");
            if (lp >= 0) Gl.Uniform3fv(lp, near.Count, pos);
            var lcl = prog.Location("uPointColor");
            if (lcl >= 0) Gl.Uniform3fv(lcl, near.Count, col);
            var lr = prog.Location("uPointRange");
            if (lr >= 0) Gl.Uniform1fv(lr, near.Count, range);
        }
    }

    /// <summary>Every material-facing uniform of the program from the material, else the shader's default.</summary>
    static void ApplyMaterial(GlProgram prog, Material m, Shader s, Texture? mainOverride = null)
    {
        // Both the next free texture unit and the number of ids collected so far.
        var unit = 0;
        var ids = stackalloc uint[32];
        foreach (var (name, type) in prog.Uniforms)
        {
            // Names like "uModel" belong to the pipeline and are set elsewhere; material
            // properties such as "_Color" pass.
            if (name.Length > 1 && name[0] == 'u' && char.IsUpper(name[1])) continue;
            var loc = prog.Location(name);
            if (loc < 0) continue;
            switch (type)
            {
                case Gl.SAMPLER_2D:
                {
                    var tex = name == "_MainTex" && mainOverride != null ? mainOverride : m.GetTexture(name);
                    if (tex == null)
                    {
                        // The material's own shader is asked before the shader in use; the two
                        // differ in a replacement pass. A default that is not a string gives
                        // white.
                        var kind = (m.Shader.Definition.Properties.TryGetValue(name, out var d) ? d : s.Definition.Properties.GetValueOrDefault(name)) as string;
                        tex = DefaultTexture(kind ?? "white");
                    }
                    // Uploading binds textures itself, so every id is made before any unit is bound.
                    ids[unit] = tex.GetNativeId();
                    Gl.Uniform1i(loc, unit);
                    unit++;
                    break;
                }
                case Gl.FLOAT:
                    Gl.Uniform1f(loc, m.GetFloat(name));
                    break;
                case Gl.INT:
                case Gl.BOOL:
                    Gl.Uniform1i(loc, m.GetInt(name));
                    break;
                case Gl.FLOAT_VEC4:
                {
                    // The suffixes are tested first: "_MainTex_ST" reads the scale and offset of
                    // "_MainTex". A plain name is a colour if the material holds it as one, or if
                    // it holds no vector of that name and the shader default is a colour or
                    // absent; otherwise it is a vector.
                    Vector4 v;
                    if (name.EndsWith("_ST", StringComparison.Ordinal)) v = m.GetST(name[..^3]);
                    else if (name.EndsWith("_Linear", StringComparison.Ordinal))
                    {
                        // "_X_Linear" is colour "_X" decoded from sRGB once here instead of in every fragment.
                        var c = m.GetColor(name[..^7]);
                        v = new Vector4(Linear(c), c.A);
                    }
                    else if (name.EndsWith("_TexelSize", StringComparison.Ordinal))
                    {
                        // A 256 by 128 texture gives (1/256, 1/128, 256, 128). The override is
                        // used here as well, so the size fits the image really sampled.
                        var baseName = name[..^10];
                        var t = baseName == "_MainTex" && mainOverride != null ? mainOverride : m.GetTexture(baseName);
                        v = t != null ? new Vector4(1f / t.Width, 1f / t.Height, t.Width, t.Height) : new Vector4(1, 1, 1, 1);
                    }
                    else if (m.Colors.ContainsKey(name) || (!m.Vectors.ContainsKey(name) && (m.Shader.Definition.Properties.GetValueOrDefault(name) ?? s.Definition.Properties.GetValueOrDefault(name)) is Color or null))
                        v = m.GetColor(name).ToVector4();
                    else v = m.GetVector(name);
                    Gl.Uniform4fv(loc, 1, (float*)&v);
                    break;
                }
                case Gl.FLOAT_VEC3:
                {
                    // A colour set on the material wins over a vector; alpha or w is cut off.
                    var v4 = m.Colors.ContainsKey(name) ? m.GetColor(name).ToVector4() : m.GetVector(name);
                    var v = new Vector3(v4.X, v4.Y, v4.Z);
                    Gl.Uniform3fv(loc, 1, (float*)&v);
                    break;
                }
                case Gl.FLOAT_VEC2:
                {
                    var v4 = m.GetVector(name);
                    var v = new Vector2(v4.X, v4.Y);
                    Gl.Uniform2fv(loc, 1, (float*)&v);
                    break;
                }
            }
            // The id array has 32 places, so the loop ends before a further sampler could write
            // past it.
            if (unit == 32) break;
        }
        for (var i = 0; i < unit; i++)
        {
            Gl.ActiveTexture(Gl.TEXTURE0 + i);
            Gl.BindTexture(Gl.TEXTURE_2D, ids[i]);
        }
        // Later code that binds a texture without choosing a unit then works on unit 0.
        Gl.ActiveTexture(Gl.TEXTURE0);
    }

    static void SetMatrix(GlProgram p, string name, Matrix4x4 m)
    {
        var loc = p.Location(name);
        // Sent untransposed: GL reads the rows in memory as columns, so the shader multiplies
        // matrix times vector and gets the same result. A name the program lacks is skipped.
        if (loc >= 0) Gl.UniformMatrix4fv(loc, 1, 0, &m.M11);
    }

    static void SetVec3(GlProgram p, string name, Vector3 v)
    {
        var loc = p.Location(name);
        if (loc >= 0) Gl.Uniform3fv(loc, 1, (float*)&v);
    }

    static void SetColor(GlProgram p, string name, Color c)
    {
        var loc = p.Location(name);
        if (loc < 0) return;
        var v = c.ToVector4();
        // The program's declared type decides the call; for a vec3 only the first three floats are
        // read. The colour is sent as stored, without decoding.
        if (p.TypeOf(name) == Gl.FLOAT_VEC3) Gl.Uniform3fv(loc, 1, (float*)&v);
        else Gl.Uniform4fv(loc, 1, (float*)&v);
    }

    static void SetInt(GlProgram p, string name, int v)
    {
        var loc = p.Location(name);
        if (loc >= 0) Gl.Uniform1i(loc, v);
    }

    static bool IsNullOrDestroyed(Material? m) => m == null || m.IsDestroyed;
}
