/*
 * Draws a coloured halo round whatever is on the highlight layer, in two stages per frame.
 * OnEnable builds a disabled helper camera and the silhouette texture it draws into. Before the
 * main camera draws, OnPreRender lines the helper up with it and refreshes the silhouette;
 * afterwards OnRenderImage blurs that texture, subtracts the silhouette and mixes the rest into
 * the picture. The stages share outlineRenderTex, which calRtSize replaces when the window changes
 * size, so SetFromMainCamera must follow to bind the new one. Disabling destroys camera and
 * texture, while the materials live until OnDestroy.
 */
using System.Numerics;
using Fabrilo.Engine;
using Fabrilo.Engine.UI;

namespace Exb.Scene;

/// <summary>
/// The soft halo round the selected parts. A second camera draws only the highlight layer, in one colour on green,
/// into a small picture; the picture is blurred, the silhouette is cut out of the blur, and what is left (a ring
/// just outside the parts) is laid over the main camera's image in the theme's accent colour. It sits on the main
/// camera's node after the tone curve, so the halo keeps its colour whatever the room's exposure.
/// </summary>
public class Outline : Component, ICameraPreRender, IImageEffect
{
    public const string SOLID_SHADER = "Hidden/Fabrilo/Outline Solid";
    public const string BLUR_SHADER = "Hidden/Fabrilo/Outline Blur";
    public const string CUTOFF_SHADER = "Hidden/Fabrilo/Outline Cutoff";
    public const string COMPOSITE_SHADER = "Hidden/Fabrilo/Outline Composite";

    /// <summary>The silhouette's longer side, in pixels.</summary>
    public const int SILHOUETTE_SIZE = 1024;

    /// <summary>
    /// Read by SetNameLayer alone, so a new name takes effect only when that method runs again.
    /// </summary>
    public static string HighlightLayerName = SceneLayers.HIGHLIGHT;

    /// <summary>
    /// A live camera assigned before enabling is kept; otherwise OnEnable takes the one on this
    /// component's own node.
    /// </summary>
    public Camera? mMainCamera;
    public Camera? mOutlineCamera;
    public Node? mOutlineCameraObj;
    public Shader? solidColorShader;
    public Shader? compositeShader;
    public Shader? blurShader;
    public Shader? cutoffShader;
    /// <summary>
    /// Each is made on first use through the properties below and kept across disabling; OnDestroy
    /// frees them.
    /// </summary>
    Material? m_solid, m_composite, m_blur, m_cutoff, m_copy;
    public RenderTexture? outlineRenderTex;
    /// <summary>
    /// Number of blur passes. More passes widen the halo; with 0 the blurred copy equals the
    /// silhouette, the cutoff subtracts it from itself and no halo is left.
    /// </summary>
    public int Iterations = 2;
    public float Spread = 0.8f;
    /// <summary>How strongly the blurred edge shows: the blur alone fades from one half at the edge to nothing.</summary>
    public float Strength = 2.5f;
    /// <summary>
    /// Read from the theme once, when the component is created; a later theme change has to be
    /// assigned here.
    /// </summary>
    public Color OutlineColor = Theme.Current.Colors.Accent;

    // The screen size the silhouette was made for: a resized window makes it again.
    int mRtScreenW, mRtScreenH;

    /// <summary>
    /// A shader assigned to the public field before the first use wins over the built-in one; once
    /// the material exists, changing the field has no effect on it.
    /// </summary>
    public Material solidMaterail => m_solid ??= new Material(solidColorShader ??= FindShader(SOLID_SHADER));
    public Material compositeMaterial => m_composite ??= new Material(compositeShader ??= FindShader(COMPOSITE_SHADER));
    public Material blurMaterial => m_blur ??= new Material(blurShader ??= FindShader(BLUR_SHADER));
    public Material cutoffMaterial => m_cutoff ??= new Material(cutoffShader ??= FindShader(CUTOFF_SHADER));

    // Plain copies through one material, not a new one per copy and frame.
    Material copyMaterial => m_copy ??= new Material(Shader.Find("Hidden/BlitCopy")!);

    public bool EffectActive => mOutlineCamera is { IsDestroyed: false };

    protected override void OnEnable()
    {
        // The 1 by 1 size does not matter here, because calRtSize below replaces the texture with
        // one that fits the screen.
        outlineRenderTex ??= new RenderTexture(1, 1, 16) { Name = "outline silhouette" };
        if (mOutlineCameraObj is { IsDestroyed: false }) return;
        mOutlineCameraObj = new Node("OutlineCameraObj");
        // The helper node outlives scene changes, so nothing but Teardown removes it.
        Node.DontDestroyOnLoad(mOutlineCameraObj);
        mOutlineCamera = mOutlineCameraObj.AddComponent<Camera>();
        // Drawn by this effect before the main camera, never by the frame loop.
        mOutlineCamera.Enabled = false;
        if (mMainCamera is not { IsDestroyed: false }) mMainCamera = Node.GetComponent<Camera>();
        SetNameLayer();
        RestoreDefaultBackbuffer();
        // Must come before SetFromMainCamera, which binds outlineRenderTex as the target:
        // calRtSize destroys the old texture and unbinds it, so in the other order the camera
        // would end up without a target.
        calRtSize();
        SetFromMainCamera();
        SyncFromMainCamera();
    }

    protected override void OnDisable() => Teardown();

    protected override void OnDestroy()
    {
        Teardown();
        foreach (var m in new[] { m_solid, m_composite, m_blur, m_cutoff, m_copy })
            if (m is { IsDestroyed: false }) EngineObject.Destroy(m);
        m_solid = m_composite = m_blur = m_cutoff = m_copy = null;
    }

    /// <summary>
    /// Runs on disabling and again on destruction; clearing the fields makes the second run do
    /// nothing and lets OnEnable build everything afresh. The camera goes before the texture it
    /// draws into.
    /// </summary>
    void Teardown()
    {
        if (mOutlineCameraObj is { IsDestroyed: false }) EngineObject.DestroyImmediate(mOutlineCameraObj);
        mOutlineCameraObj = null;
        mOutlineCamera = null;
        if (outlineRenderTex is { IsDestroyed: false }) EngineObject.DestroyImmediate(outlineRenderTex);
        outlineRenderTex = null;
    }

    public void SetNameLayer()
    {
        if (mOutlineCameraObj == null || mOutlineCamera == null) return;
        var layer = Layers.NameToLayer(HighlightLayerName);
        if (layer < 0)
        {
            Log.Warning("no layer " + HighlightLayerName + "; the outline sees nothing");
            // An empty mask draws nothing. Without this branch 1 << -1 would select bit 31, since
            // C# uses only the low five bits of the shift count.
            mOutlineCamera.CullingMask = 0;
            return;
        }
        mOutlineCameraObj.Layer = layer;
        // One bit per layer: layer 9 gives 512, so the helper sees that layer and no other.
        mOutlineCamera.CullingMask = 1 << layer;
    }

    public void RestoreDefaultBackbuffer()
    {
        if (mOutlineCamera != null) mOutlineCamera.TargetTexture = null;
    }

    /// <summary>The silhouette's size for a screen: the longer side 1024 pixels, the proportions kept.</summary>
    public static (int w, int h) SilhouetteSize(int screenW, int screenH)
    {
        // The inner maximum picks the longer side and the outer one avoids dividing by zero. 1920
        // x 1080 gives 1024 x 576; 1366 x 768 gives 1024 x 575, rounded down; 0 x 0 gives 1 x 1.
        var m = Math.Max(1, Math.Max(screenW, screenH));
        return (Math.Max(1, screenW * SILHOUETTE_SIZE / m), Math.Max(1, screenH * SILHOUETTE_SIZE / m));
    }

    public void calRtSize()
    {
        mRtScreenW = Screen.Width;
        mRtScreenH = Screen.Height;
        var (w, h) = SilhouetteSize(mRtScreenW, mRtScreenH);
        if (outlineRenderTex is { IsDestroyed: false } old)
        {
            // Unbind the texture first, so the camera is not left pointing at a destroyed one.
            if (mOutlineCamera != null && mOutlineCamera.TargetTexture == old) mOutlineCamera.TargetTexture = null;
            EngineObject.DestroyImmediate(old);
        }
        outlineRenderTex = new RenderTexture(w, h, 16) { Name = "outline silhouette" };
    }

    /// <summary>
    /// Copies what is needed on enabling and after a resize; SyncFromMainCamera handles what is
    /// refreshed for every frame.
    /// </summary>
    public void SetFromMainCamera()
    {
        if (mOutlineCamera == null || mMainCamera is not { IsDestroyed: false } main) return;
        mOutlineCamera.FieldOfView = main.FieldOfView;
        mOutlineCamera.NearClipPlane = main.NearClipPlane;
        mOutlineCamera.FarClipPlane = main.FarClipPlane;
        mOutlineCamera.ClearFlags = CameraClearFlags.SolidColor;
        // The red channel must be 0 here, because the blur and cutoff results are judged by red
        // alone.
        mOutlineCamera.BackgroundColor = new Color(0, 1, 0, 1);
        mOutlineCamera.Depth = 2;
        mOutlineCamera.TargetTexture = outlineRenderTex;
        mOutlineCamera.AllowHDR = false;
        mOutlineCamera.AllowMSAA = false;
    }

    void SyncFromMainCamera()
    {
        if (mOutlineCamera == null || mMainCamera is not { IsDestroyed: false } main) return;
        mOutlineCamera.Transform.Position = main.Transform.Position;
        mOutlineCamera.Transform.Rotation = main.Transform.Rotation;
        mOutlineCamera.FieldOfView = main.FieldOfView;
        mOutlineCamera.Orthographic = main.Orthographic;
        mOutlineCamera.OrthographicSize = main.OrthographicSize;
        // The silhouette's integer size rounds the proportions; the halo must line up with the main picture's.
        mOutlineCamera.Aspect = main.Aspect;
    }

    public void OnPreRender(Camera camera)
    {
        // Only the main camera's turn refreshes the silhouette; calls for other cameras are
        // ignored.
        if (mOutlineCamera == null || camera != mMainCamera) return;
        if (Screen.Width != mRtScreenW || Screen.Height != mRtScreenH)
        {
            calRtSize();
            SetFromMainCamera();
        }
        SyncFromMainCamera();
        // The solid shader stands in for the parts' own, so colour, texture and lighting leave no
        // trace in the silhouette.
        mOutlineCamera.RenderWithShader(solidMaterail.Shader, null);
    }

    public void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        if (mOutlineCamera == null || outlineRenderTex == null)
        {
            // The destination has to be filled even without an outline, so the picture is passed
            // on unchanged.
            Graphics.Blit(source, destination, copyMaterial);
            return;
        }
        var halo = RenderTexture.GetTemporary(outlineRenderTex.Width, outlineRenderTex.Height, 0);
        MixRender(outlineRenderTex, halo);
        var composite = compositeMaterial;
        composite.SetTexture("_SrcTex", halo);
        composite.SetColor("_OutlineColor", OutlineColor);
        composite.SetFloat("_Strength", Strength);
        Graphics.Blit(source, destination, composite);
        // Released only after the composite has sampled it; earlier, the pool could hand the
        // texture to someone else.
        RenderTexture.ReleaseTemporary(halo);
    }

    /// <summary>
    /// Blurs a copy of the silhouette and writes blur minus silhouette to renderTexture. A pass
    /// cannot read and write one texture, so a and b take turns, and a holds the newest result
    /// after each round.
    /// </summary>
    void MixRender(RenderTexture in_outerTexture, RenderTexture renderTexture)
    {
        var a = RenderTexture.GetTemporary(in_outerTexture.Width, in_outerTexture.Height, 0);
        var b = RenderTexture.GetTemporary(in_outerTexture.Width, in_outerTexture.Height, 0);
        Graphics.Blit(in_outerTexture, a, copyMaterial);
        for (var i = 0; i < Iterations; i++)
        {
            FourTapCone(a, b, i);
            Graphics.Blit(b, a, copyMaterial);
        }
        var cutoff = cutoffMaterial;
        // The cutoff shader takes both pictures by these names and does not read the blit's own
        // source.
        cutoff.SetTexture("_SrcTex", in_outerTexture);
        cutoff.SetTexture("_blurTex", a);
        Graphics.Blit(in_outerTexture, renderTexture, cutoff);
        RenderTexture.ReleaseTemporary(a);
        RenderTexture.ReleaseTemporary(b);
    }

    void FourTapCone(RenderTexture source, RenderTexture dest, int iteration)
    {
        // The taps move outwards with each pass: at a Spread of 0.8 the offset is 0.5 for pass 0
        // and 1.3 for pass 1.
        var o = iteration * Spread + 0.5f;
        Graphics.BlitMultiTap(source, dest, blurMaterial, new Vector2(o, o), new Vector2(-o, o), new Vector2(o, -o), new Vector2(-o, -o));
    }

    // ---- the four shaders ----

    static Shader FindShader(string name)
    {
        // Registering first guarantees that the outline's own names are found, whoever asks first.
        RegisterShaders();
        return Shader.Find(name)!;
    }

    /// <summary>
    /// Static, so several outlines share one registration.
    /// </summary>
    static bool sRegistered;

    /// <summary>Adds the outline's shaders to the registry (once).</summary>
    public static void RegisterShaders()
    {
        if (sRegistered) return;
        sRegistered = true;
        const string varyings = "#version 330 core\nin vec2 vUV;\nout vec4 fragColor;\n";
        // Red on the green clear colour: the cutoff reads the red channel as "inside".
        Shader.Register(new ShaderDefinition
        {
            Name = SOLID_SHADER, FragmentSource = varyings + "void main() { fragColor = vec4(1.0, 0.0, 0.0, 1.0); }",
            Cull = CullMode.Off,
        });
        // The four weights add up to 1, so areas of even colour keep their value and only the
        // edges soften.
        Shader.Register(new ShaderDefinition
        {
            Name = BLUR_SHADER, ZWrite = false, ZTest = CompareFunction.Always, Cull = CullMode.Off,
            FragmentSource = varyings + """
                uniform sampler2D _MainTex;
                uniform vec4 _Tap0;
                uniform vec4 _Tap1;
                uniform vec4 _Tap2;
                uniform vec4 _Tap3;
                void main() {
                    fragColor = 0.25 * (texture(_MainTex, vUV + _Tap0.xy) + texture(_MainTex, vUV + _Tap1.xy)
                        + texture(_MainTex, vUV + _Tap2.xy) + texture(_MainTex, vUV + _Tap3.xy));
                }
                """,
        });
        // Inside, red is 1 and the blur is at most 1, so the difference clamps to 0. Outside, red
        // is 0 and a blur of 0.4 stays 0.4, which leaves just the outer ring.
        Shader.Register(new ShaderDefinition
        {
            Name = CUTOFF_SHADER, ZWrite = false, ZTest = CompareFunction.Always, Cull = CullMode.Off,
            FragmentSource = varyings + """
                uniform sampler2D _SrcTex;
                uniform sampler2D _blurTex;
                void main() {
                    float halo = clamp(texture(_blurTex, vUV).r - texture(_SrcTex, vUV).r, 0.0, 1.0);
                    fragColor = vec4(halo, halo, halo, halo);
                }
                """,
        });
        // At a strength of 2.5 a halo value of 0.2 mixes the accent in by half, and from 0.4
        // upwards it covers fully. The picture's alpha is kept, and the black default for _SrcTex
        // means no halo.
        Shader.Register(new ShaderDefinition
        {
            Name = COMPOSITE_SHADER, ZWrite = false, ZTest = CompareFunction.Always, Cull = CullMode.Off,
            FragmentSource = varyings + """
                uniform sampler2D _MainTex;
                uniform sampler2D _SrcTex;
                uniform vec4 _OutlineColor;
                uniform float _Strength;
                void main() {
                    vec4 c = texture(_MainTex, vUV);
                    float h = clamp(texture(_SrcTex, vUV).r * _Strength, 0.0, 1.0);
                    fragColor = vec4(mix(c.rgb, _OutlineColor.rgb, h), c.a);
                }
                """,
            Properties = new Dictionary<string, object> { ["_SrcTex"] = "black", ["_OutlineColor"] = Color.White, ["_Strength"] = 1f },
        });
    }
}
