/*
 * Holds the GLSL sources of the built-in shaders as strings and hands them, with their render
 * state and default property values, to the Shader registry. EnsureRegistered is the way in: it
 * runs RegisterAll under a lock until one run has succeeded, and returns at once after that.
 * RegisterAll builds each fragment source through Fragment, which puts the version line, optional
 * defines and the shared inputs in front of a body; the two lit shaders also get the Lighting
 * functions ahead of theirs. The vertex sources are complete programs in themselves, and their
 * outputs must keep matching the inputs in Varyings.
 */
namespace Fabrilo.Engine.Rendering;

/// <summary>The built-in shaders. Lit shaders decode colours from sRGB, light in linear space and encode again.</summary>
internal static class ShaderLibrary
{
    /// <summary>
    /// Held for the whole of RegisterAll, so a second thread waits until the full set is registered
    /// instead of seeing part of it.
    /// </summary>
    static readonly object Gate = new();
    /// <summary>
    /// Volatile because EnsureRegistered reads it outside the lock: a thread that sees true also
    /// sees the registrations made before it was set.
    /// </summary>
    static volatile bool _registered;

    /// <summary>
    /// Normals go through their own matrix because uModel would tilt them under uneven scaling,
    /// while tangents lie in the surface and follow uModel. The tangent's w passes through
    /// untouched, since the lit shader uses it as the sign of the bitangent. Neither vector is
    /// normalised here; interpolation would shorten them again, so the fragment stage does it.
    /// </summary>
    public const string MeshVertex = """
        #version 330 core
        in vec3 aPosition;
        in vec3 aNormal;
        in vec2 aUV;
        in vec4 aTangent;
        in vec4 aColor;
        in vec2 aUV2;
        uniform mat4 uMVP;
        uniform mat4 uModel;
        uniform mat4 uNormalMatrix;
        out vec3 vWorldPos;
        out vec3 vNormal;
        out vec2 vUV;
        out vec2 vUV2;
        out vec4 vTangent;
        out vec4 vColor;
        void main() {
            vWorldPos = (uModel * vec4(aPosition, 1.0)).xyz;
            vNormal = mat3(uNormalMatrix) * aNormal;
            vTangent = vec4(mat3(uModel) * aTangent.xyz, aTangent.w);
            vUV = aUV;
            vUV2 = aUV2;
            vColor = aColor;
            gl_Position = uMVP * vec4(aPosition, 1.0);
        }
        """;

    /// <summary>A full-screen triangle from the vertex number; outputs the same varyings as the mesh vertex shader.</summary>
    public const string BlitVertex = """
        #version 330 core
        out vec3 vWorldPos;
        out vec3 vNormal;
        out vec2 vUV;
        out vec2 vUV2;
        out vec4 vTangent;
        out vec4 vColor;
        void main() {
            vec2 p = vec2(float((gl_VertexID << 1) & 2), float(gl_VertexID & 2));
            vUV = p;
            vUV2 = p;
            vWorldPos = vec3(p * 2.0 - 1.0, 0.0);
            vNormal = vec3(0.0, 0.0, -1.0);
            vTangent = vec4(0.0);
            vColor = vec4(1.0);
            gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0);
        }
        """;

    /// <summary>
    /// These inputs link by name and type to the outputs of both MeshVertex and BlitVertex, so a
    /// change here has to be made in all three places.
    /// </summary>
    const string Varyings = """
        in vec3 vWorldPos;
        in vec3 vNormal;
        in vec2 vUV;
        in vec2 vUV2;
        in vec4 vTangent;
        in vec4 vColor;
        out vec4 fragColor;
        """;

    /// <summary>
    /// Shared by both lit shaders and placed before their body, which calls these functions.
    /// uShadowOn is set by ShadowMap.Bind: 0 off, 1 one lookup, 2 the average of four. The 2048 in
    /// the four-lookup offset has to follow ShadowMap.Size. Points outside the map count as lit.
    /// uPointCount must not exceed 8, the length of the light arrays. Point light falls from 3 at
    /// the light to exactly 0 at its range; at half range, r = 0.5 gives a window of 0.9375 and a
    /// result of about 0.36.
    /// </summary>
    const string Lighting = """
        uniform vec3 uCameraPos;
        uniform vec3 uAmbientSky;
        uniform vec3 uAmbientEquator;
        uniform vec3 uAmbientGround;
        uniform vec3 uDirDir;
        uniform vec3 uDirColor;
        uniform int uPointCount;
        uniform vec3 uPointPos[8];
        uniform vec3 uPointColor[8];
        uniform float uPointRange[8];
        uniform int uKeywords;
        uniform int uHasBumpMap;
        uniform sampler2DShadow uShadowMap;
        uniform mat4 uShadowMatrix;
        uniform int uShadowOn;
        uniform float uShadowStrength;
        uniform float uShadowTexel;

        // How much of the main directional light reaches a point: 1 lit, 0 in shadow.
        float sunVisibility(vec3 worldPos, vec3 geomNormal) {
            if (uShadowOn == 0) return 1.0;
            // Pushing the lookup out along the surface normal keeps lit surfaces from shadowing themselves.
            vec4 sp = uShadowMatrix * vec4(worldPos + geomNormal * uShadowTexel * 1.5, 1.0);
            if (sp.z >= 1.0 || sp.x <= 0.0 || sp.x >= 1.0 || sp.y <= 0.0 || sp.y >= 1.0) return 1.0;
            float s;
            if (uShadowOn == 2) {
                float o = 0.75 / 2048.0;
                s = 0.25 * (texture(uShadowMap, sp.xyz + vec3(-o, -o, 0.0)) + texture(uShadowMap, sp.xyz + vec3(o, -o, 0.0))
                          + texture(uShadowMap, sp.xyz + vec3(-o, o, 0.0)) + texture(uShadowMap, sp.xyz + vec3(o, o, 0.0)));
            } else {
                s = texture(uShadowMap, sp.xyz);
            }
            return mix(1.0, s, uShadowStrength);
        }

        // A close polynomial fit of the sRGB curve: a software rasteriser pays dearly for pow per fragment.
        vec3 toLinear(vec3 c) { return c * (c * (c * 0.305306011 + 0.682171111) + 0.012522878); }
        vec3 toDisplay(vec3 c) { return pow(max(c, vec3(0.0)), vec3(1.0 / 2.2)); }

        // The ambient colours arrive already linear (converted once per draw on the CPU).
        vec3 ambientFor(vec3 n) {
            return n.y >= 0.0 ? mix(uAmbientEquator, uAmbientSky, n.y) : mix(uAmbientEquator, uAmbientGround, -n.y);
        }

        float pointFalloff(float d, float range) {
            float r = d / max(range, 1e-4);
            float window = clamp(1.0 - r * r * r * r, 0.0, 1.0);
            return window * window / (1.0 + 25.0 * r * r) * 3.0;
        }

        // Tangent frame from screen-space derivatives, for meshes that carry no tangents. The sign of the
        // parameter determinant keeps it right for either winding.
        mat3 derivativeFrame(vec3 n, vec3 p, vec2 uv) {
            vec3 dp1 = dFdx(p), dp2 = dFdy(p);
            vec2 duv1 = dFdx(uv), duv2 = dFdy(uv);
            vec3 dp2perp = cross(dp2, n), dp1perp = cross(n, dp1);
            vec3 t = dp2perp * duv1.x + dp1perp * duv2.x;
            vec3 b = dp2perp * duv1.y + dp1perp * duv2.y;
            float s = dot(n, cross(dp1, dp2)) < 0.0 ? -1.0 : 1.0;
            float inv = inversesqrt(max(max(dot(t, t), dot(b, b)), 1e-20));
            return mat3(t * inv * s, b * inv * s, n);
        }
        """;

    /// <summary>
    /// The normal from before bump mapping is kept for the shadow lookup, so surface detail does
    /// not shift it. A tangent w near 0 means the mesh has no tangents, and the frame then comes
    /// from derivatives. The light loop starts at -1, which stands for the directional light; point
    /// lights follow from 0. Occlusion dims ambient light only. With wrap 0.4, a surface edge-on to
    /// the light still gets 0.4 / 1.96, about 0.2. Keyword bit 4 turns on the cutoff, and bit 1
    /// multiplies the already encoded colour by alpha.
    /// </summary>
    const string LitFragment = """
        uniform vec4 _Color_Linear;
        uniform sampler2D _MainTex;
        uniform vec4 _MainTex_ST;
        uniform sampler2D _BumpMap;
        uniform vec4 _BumpMap_ST;
        uniform float _BumpScale;
        uniform sampler2D _OcclusionMap;
        uniform vec4 _OcclusionMap_ST;
        uniform float _OcclusionStrength;
        uniform float _Metallic;
        uniform float _Glossiness;
        uniform float _Sheen;
        uniform float _Wrap;
        uniform float _Cutoff;
        uniform vec4 _EmissionColor_Linear;

        void main() {
            vec4 tex = texture(_MainTex, vUV * _MainTex_ST.xy + _MainTex_ST.zw);
            vec3 albedo = toLinear(tex.rgb) * _Color_Linear.rgb;
            float alpha = tex.a * _Color_Linear.a;
            if ((uKeywords & 4) != 0 && alpha < _Cutoff) discard;

            vec3 n = normalize(vNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 geomNormal = n;
            if (uHasBumpMap != 0) {
                vec2 buv = vUV * _BumpMap_ST.xy + _BumpMap_ST.zw;
                vec3 tn = texture(_BumpMap, buv).xyz * 2.0 - 1.0;
                tn.xy *= _BumpScale;
                mat3 tbn;
                if (abs(vTangent.w) > 0.5) {
                    vec3 t = normalize(vTangent.xyz - n * dot(n, vTangent.xyz));
                    tbn = mat3(t, cross(n, t) * vTangent.w, n);
                } else {
                    tbn = derivativeFrame(n, vWorldPos, buv);
                }
                n = normalize(tbn * tn);
            }
            vec3 v = normalize(uCameraPos - vWorldPos);
            float nv = clamp(dot(n, v), 0.0, 1.0);
            float ao = 1.0;
            if (_OcclusionStrength > 0.0) ao = mix(1.0, texture(_OcclusionMap, vUV * _OcclusionMap_ST.xy + _OcclusionMap_ST.zw).r, _OcclusionStrength);

        #ifdef FABRIC
            // Cloth: light wraps past the terminator, metal only tints the highlight, and fibres catch light at grazing angles.
            float wrap = _Wrap;
            vec3 diffuseColor = albedo * (1.0 - 0.5 * _Metallic);
            vec3 specColor = mix(vec3(0.04), albedo, 0.5 * _Metallic);
            float gloss = clamp(_Glossiness, 0.0, 1.0);
            float specPower = exp2(10.0 * gloss + 1.0);
            vec3 sheenColor = mix(albedo, vec3(1.0), 0.5) * _Sheen;
            float rim2 = (1.0 - nv) * (1.0 - nv);
            float rim = rim2 * rim2;
        #else
            float wrap = 0.0;
            vec3 diffuseColor = albedo;
        #endif

            vec3 color = ambientFor(n) * diffuseColor * ao;
        #ifdef FABRIC
            color += ambientFor(n) * sheenColor * rim * ao * 0.5;
        #endif
            for (int i = -1; i < uPointCount; i++) {
                vec3 l, radiance;
                if (i < 0) {
                    l = uDirDir;
                    radiance = uDirColor;
                    if (dot(radiance, radiance) > 0.0) radiance *= sunVisibility(vWorldPos, geomNormal);
                } else {
                    vec3 d = uPointPos[i] - vWorldPos;
                    float dist = length(d);
                    l = d / max(dist, 1e-4);
                    radiance = uPointColor[i] * pointFalloff(dist, uPointRange[i]);
                }
                if (dot(radiance, radiance) <= 0.0) continue;
                float nl = dot(n, l);
                float diff = clamp((nl + wrap) / ((1.0 + wrap) * (1.0 + wrap)), 0.0, 1.0);
                color += diffuseColor * radiance * diff;
        #ifdef FABRIC
                vec3 h = normalize(l + v);
                float nh = clamp(dot(n, h), 0.0, 1.0);
                float norm = (specPower + 8.0) / 25.1327;
                color += specColor * radiance * pow(nh, specPower) * norm * clamp(nl, 0.0, 1.0);
                color += sheenColor * radiance * rim * clamp(nl + 0.5, 0.0, 1.0) * 0.6;
        #endif
            }
            color += _EmissionColor_Linear.rgb;
            vec3 outColor = toDisplay(color);
            if ((uKeywords & 1) != 0) outColor *= alpha;
            fragColor = vec4(outColor, alpha);
        }
        """;

    /// <summary>
    /// Writes the colour as given, with no sRGB conversion, so it comes out exactly as set.
    /// </summary>
    const string UnlitColor = """
        uniform vec4 _Color;
        void main() { fragColor = _Color; }
        """;

    /// <summary>
    /// In the _ST vector xy scales the coordinates and zw then shifts them: scale 2 and offset 0.5
    /// turn u = 0.25 into 1.0. The tint multiplies encoded values directly, unlike in the lit
    /// shaders.
    /// </summary>
    const string UnlitTexture = """
        uniform vec4 _Color;
        uniform sampler2D _MainTex;
        uniform vec4 _MainTex_ST;
        void main() { fragColor = texture(_MainTex, vUV * _MainTex_ST.xy + _MainTex_ST.zw) * _Color; }
        """;

    // The picture tinted by the colour, with "_RendTex" as a mask: where its red is 0 the surface is erased.
    const string UnlitColorEraser = """
        uniform vec4 _Color;
        uniform sampler2D _MainTex;
        uniform vec4 _MainTex_ST;
        uniform sampler2D _RendTex;
        void main() {
            vec4 c = texture(_MainTex, vUV * _MainTex_ST.xy + _MainTex_ST.zw) * _Color;
            c.a *= texture(_RendTex, vUV).r;
            fragColor = c;
        }
        """;

    /// <summary>
    /// Differs from the unlit texture shader by the vertex colour, which lets vertices of one draw
    /// carry their own tint and opacity. Its alpha also counts in the blending set at registration.
    /// </summary>
    const string UiDefault = """
        uniform vec4 _Color;
        uniform sampler2D _MainTex;
        uniform vec4 _MainTex_ST;
        void main() { fragColor = texture(_MainTex, vUV * _MainTex_ST.xy + _MainTex_ST.zw) * _Color * vColor; }
        """;

    /// <summary>
    /// Reads the picture at the plain coordinates, without tiling or tint, and passes alpha
    /// through. Under BlitVertex the triangle's coordinates run from 0 to 2, of which the screen
    /// shows 0 to 1, so the picture fills the target once.
    /// </summary>
    const string BlitCopy = """
        uniform sampler2D _MainTex;
        void main() { fragColor = texture(_MainTex, vUV); }
        """;

    // The sky: a gradient by the height of the view direction, drawn behind everything.
    const string Sky = """
        uniform mat4 uInvViewProj;
        uniform vec4 uSkyTop;
        uniform vec4 uSkyHorizon;
        uniform vec4 uSkyGround;
        void main() {
            vec4 far = uInvViewProj * vec4(vUV * 2.0 - 1.0, 1.0, 1.0);
            vec4 near = uInvViewProj * vec4(vUV * 2.0 - 1.0, -1.0, 1.0);
            vec3 dir = normalize(far.xyz / far.w - near.xyz / near.w);
            float y = dir.y;
            vec3 c = y >= 0.0 ? mix(uSkyHorizon.rgb, uSkyTop.rgb, pow(y, 0.6)) : mix(uSkyHorizon.rgb, uSkyGround.rgb, pow(-y, 0.4));
            fragColor = vec4(c, 1.0);
        }
        """;

    // Tone mapping (ACES fit) and vignette over the camera's image; the image holds display-encoded values.
    const string PostProcess = """
        uniform sampler2D _MainTex;
        uniform float _Exposure;
        uniform int _ToneMapping;
        uniform float _VignetteIntensity;
        uniform float _VignetteSmoothness;
        uniform vec4 _VignetteColor;
        uniform vec4 _VignetteCenter;
        vec3 aces(vec3 x) { return clamp((x * (2.51 * x + 0.03)) / (x * (2.43 * x + 0.59) + 0.14), 0.0, 1.0); }
        void main() {
            vec4 src = texture(_MainTex, vUV);
            vec3 c = pow(max(src.rgb, vec3(0.0)), vec3(2.2)) * _Exposure;
            if (_ToneMapping == 1) c = aces(c);
            else if (_ToneMapping == 2) c = c / (1.0 + c);
            c = pow(clamp(c, 0.0, 1.0), vec3(1.0 / 2.2));
            vec2 d = (vUV - _VignetteCenter.xy) * 1.41421;
            float v = smoothstep(1.0 - _VignetteSmoothness, 1.0 + 1e-3, length(d) * (0.5 + _VignetteIntensity));
            c = mix(c, _VignetteColor.rgb, clamp(v * _VignetteIntensity * 1.5, 0.0, 1.0));
            fragColor = vec4(c, src.a);
        }
        """;

    /// <summary>
    /// The order matters: GLSL wants the version line before any other code, and the defines must
    /// precede the body whose #ifdef blocks test them. Defines must end in a line break of their
    /// own, because none is added. Lighting and LitFragment are joined without one either, so
    /// Lighting must not end in a line comment or a preprocessor line.
    /// </summary>
    static string Fragment(string body, string defines = "") => "#version 330 core\n" + defines + Varyings + "\n" + body;

    /// <summary>
    /// Builds a new dictionary per call, so the two lit shaders do not share one. Texture entries
    /// hold a name such as "white" instead of a texture. The shader body reads the colours as
    /// _Color_Linear and _EmissionColor_Linear, so the values under these keys must be converted
    /// before they reach it. _Metallic, _Glossiness, _Sheen and _Wrap have an effect only where
    /// FABRIC is defined.
    /// </summary>
    static Dictionary<string, object> LitDefaults() => new()
    {
        ["_Color"] = Color.White,
        ["_MainTex"] = "white",
        ["_BumpMap"] = "bump",
        ["_BumpScale"] = 1f,
        ["_OcclusionMap"] = "white",
        ["_OcclusionStrength"] = 1f,
        ["_Metallic"] = 0f,
        ["_Glossiness"] = 0.3f,
        ["_Sheen"] = 0.35f,
        ["_Wrap"] = 0.4f,
        ["_Cutoff"] = 0.5f,
        ["_EmissionColor"] = Color.Black,
        ["_SrcBlend"] = 1,
        ["_DstBlend"] = 0,
        ["_ZWrite"] = 1,
    };

    /// <summary>
    /// Can be called repeatedly and from several threads. If RegisterAll throws, the flag stays
    /// false and the next call registers everything again from the start.
    /// </summary>
    public static void EnsureRegistered()
    {
        if (_registered) return;
        lock (Gate)
        {
            // Checked again because another thread may have finished registering while this one
            // waited for the lock.
            if (_registered) return;
            RegisterAll();
            // Set last: any earlier, and a thread taking the lock-free path could go on with
            // shaders still missing.
            _registered = true;
        }
    }

    /// <summary>
    /// Runs only from EnsureRegistered, with the lock held.
    /// </summary>
    static void RegisterAll()
    {
        // This one dictionary goes to several definitions, as does the transparent one below, so
        // treat both as read-only.
        var opaque = new Dictionary<string, string> { ["RenderType"] = "Opaque" };
        var transparent = new Dictionary<string, string> { ["RenderType"] = "Transparent" };
        // FABRIC compiles in the cloth terms: wrapped diffuse, highlight and sheen. The default
        // glossiness of 0.3 gives a highlight exponent of 2^(10 × 0.3 + 1) = 16.
        Shader.Register(new ShaderDefinition
        {
            Name = "Standard", FragmentSource = Fragment(Lighting + LitFragment, "#define FABRIC\n"), Lit = true,
            Tags = opaque, Properties = LitDefaults(),
        });
        // The same source without FABRIC: wrap is 0, so diffuse light ends where the surface turns
        // away, and there is no highlight or sheen.
        Shader.Register(new ShaderDefinition
        {
            Name = "Diffuse", FragmentSource = Fragment(Lighting + LitFragment), Lit = true, Tags = opaque, Properties = LitDefaults(),
        });
        Shader.Register(new ShaderDefinition
        {
            Name = "Unlit/Color", FragmentSource = Fragment(UnlitColor), Tags = opaque,
            Properties = new Dictionary<string, object> { ["_Color"] = Color.White },
        });
        Shader.Register(new ShaderDefinition
        {
            Name = "Unlit/Texture", FragmentSource = Fragment(UnlitTexture), Tags = opaque,
            Properties = new Dictionary<string, object> { ["_Color"] = Color.White, ["_MainTex"] = "white" },
        });
        // Depth writes are off because erased areas are still drawn, with alpha 0; writing depth
        // there would hide whatever is drawn behind them later.
        Shader.Register(new ShaderDefinition
        {
            Name = "Unlit/Color Eraser", FragmentSource = Fragment(UnlitColorEraser), Tags = transparent,
            RenderQueue = RenderQueue.Transparent, SrcBlend = BlendMode.SrcAlpha, DstBlend = BlendMode.OneMinusSrcAlpha, ZWrite = false,
            Properties = new Dictionary<string, object> { ["_Color"] = Color.White, ["_MainTex"] = "white", ["_RendTex"] = "white" },
        });
        // Culling is off so that elements stay visible when turned round or mirrored by a negative
        // scale.
        Shader.Register(new ShaderDefinition
        {
            Name = "UI/Default", FragmentSource = Fragment(UiDefault), Tags = transparent,
            RenderQueue = RenderQueue.Transparent, SrcBlend = BlendMode.SrcAlpha, DstBlend = BlendMode.OneMinusSrcAlpha, ZWrite = false,
            Cull = CullMode.Off, Properties = new Dictionary<string, object> { ["_Color"] = Color.White, ["_MainTex"] = "white" },
        });
        Shader.Register(new ShaderDefinition
        {
            Name = "Hidden/BlitCopy", FragmentSource = Fragment(BlitCopy), ZWrite = false, ZTest = CompareFunction.Always, Cull = CullMode.Off,
        });
        // It neither tests nor writes depth, so it covers whatever is already in the target and
        // has to be drawn before the scene. Its matrix and gradient colours are not listed as
        // properties; the drawing code must set them.
        Shader.Register(new ShaderDefinition
        {
            Name = "Hidden/Sky", FragmentSource = Fragment(Sky), ZWrite = false, ZTest = CompareFunction.Always, Cull = CullMode.Off,
        });
        // The defaults are not neutral: _ToneMapping 1 applies the ACES curve, 2 uses c / (1 + c),
        // and other values only clamp. A vignette intensity of 0 makes the mix weight 0 and leaves
        // the picture alone. At 0.5, a corner lies at distance 1 from the centre, which gives a
        // weight of about 0.75 towards the vignette colour.
        Shader.Register(new ShaderDefinition
        {
            Name = "Hidden/PostProcess", FragmentSource = Fragment(PostProcess), ZWrite = false, ZTest = CompareFunction.Always, Cull = CullMode.Off,
            Properties = new Dictionary<string, object>
            {
                ["_Exposure"] = 1f, ["_ToneMapping"] = 1, ["_VignetteIntensity"] = 0f, ["_VignetteSmoothness"] = 0.4f,
                ["_VignetteColor"] = Color.Black, ["_VignetteCenter"] = new System.Numerics.Vector4(0.5f, 0.5f, 0, 0),
            },
        });
    }
}
