/*
 * Holds the GLSL text of the renderer's programs as constants, plus two pure string helpers that
 * turn a template into source that can be compiled. LitFragment and UnlitFragment carry the marker
 * __GRADE__, which is not GLSL, so both must pass through WithGrade before they reach a compiler.
 * WithDefines then selects the #ifdef branches; the two helpers touch different places in the
 * text, so they may run in either order. A vertex and a fragment stage link by their matching out
 * and in names, so a varying renamed in one stage must be renamed in its partner. Uniform names
 * are a contract with the code that sets them: a misspelt one still compiles and simply stays at
 * zero.
 */
namespace Orbisdale.Engine.RaylibBackend;

/// <summary>Our GLSL 330 programs: the lit surface, the unlit surface, and the shadow depth pass. The lit surface is
/// compiled per material kind (BASE_SRGB, NORMAL_MAP, RECEIVE_SHADOW, the reflection levels ENV_*) and per frame kind
/// (HAS_ENV, GRADE): a shader compiler for SIMD lanes, as llvmpipe is, runs both sides of a branch on a uniform, so work a
/// material does not use is left out of its program.</summary>
internal static class ShaderSources
{
    /// <summary>
    /// Texture coordinates are scaled by uTiling.xy and then shifted by uTiling.zw: with uTiling
    /// (2, 2, 0.25, 0) the coordinate (0.5, 0.5) becomes (1.25, 1.0). Normals go through matNormal
    /// but tangents through matModel, because a tangent lies in the surface and stretches with it,
    /// while a normal has to stay perpendicular under uneven scaling. The tangent's w is passed on
    /// untouched, since LitFragment multiplies the bitangent by it to get the right handedness.
    /// Position is handed over in world space, which the view vector and the shadow lookup both
    /// need.
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec4 vertexTangent;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uTiling;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragTangent;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord * uTiling.xy + uTiling.zw;
            fragNormal = normalize(mat3(matNormal) * vertexNormal);
            fragTangent = vec4(normalize(mat3(matModel) * vertexTangent.xyz), vertexTangent.w);
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>Shared by every fragment stage: sRGB conversion and the colour grade.</summary>
    public const string GradeFunctions = """
        uniform float uExposure;
        uniform float uContrast;
        uniform float uSaturation;
        uniform int uToneMap;
        // the sRGB curve as a cubic (within 0.3 % of it): three multiply-adds instead of a pow per channel
        vec3 toLinear(vec3 c) { c = max(c, vec3(0.0)); return c * (c * (c * 0.305306011 + 0.682171111) + 0.012522878); }
        vec3 hable(vec3 x)
        {
            const float A = 0.15, B = 0.50, C = 0.10, D = 0.20, E = 0.02, F = 0.30;
            return ((x * (A * x + C * B) + D * E) / (x * (A * x + B) + D * F)) - E / F;
        }
        vec3 grade(vec3 c)
        {
        #ifdef GRADE
            c *= uExposure;
            c = 0.18 * pow(max(c, vec3(1e-6)) / 0.18, vec3(uContrast));
            float luma = dot(c, vec3(0.2126, 0.7152, 0.0722));
            c = max(vec3(0.0), vec3(luma) + (c - vec3(luma)) * uSaturation);
            if (uToneMap == 1) c = hable(c * 2.0) / hable(vec3(5.3));
        #endif
            return pow(clamp(c, 0.0, 1.0), vec3(1.0 / 2.2));
        }
        """;

    /// <summary>
    /// The three reflection weights sum to 1, so a level whose ENV_ define is missing while its
    /// weight is above zero darkens the reflection. Roughness 0.5 gives s1 = 1 and s2 = 0.4: sharp
    /// 0, blur 0.6, diffuse 0.4, so ENV_BLUR and ENV_DIFFUSE are needed. Sharp counts only below
    /// roughness 0.4, diffuse only above 0.3, and from 0.8 on diffuse stands alone. uLightDir
    /// points the way the light travels and must have unit length, as it is negated but not
    /// normalised. Light 0 alone casts shadows, and uLightCount must not exceed the arrays' size of
    /// 2. Points outside the shadow map count as lit.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragTangent;
        in vec4 fragColor;
        out vec4 finalColor;

        uniform sampler2D texture0;   // base colour
        uniform sampler2D texture1;   // normal map
        uniform sampler2DShadow shadowMap;
        uniform sampler2DShadow shadowMovers;
        uniform samplerCube envMap;
        uniform samplerCube envBlur;
        uniform samplerCube envDiffuse;

        uniform vec4 uBaseColor;
        uniform int uBaseSrgb;
        uniform float uMetallic;
        uniform float uSmoothness;
        uniform int uUseNormalMap;
        uniform float uNormalStrength;
        uniform vec4 uEmission;

        uniform int uLightCount;
        uniform vec3 uLightDir[2];
        uniform vec3 uLightColor[2];

        uniform int uShadowOn;
        uniform int uShadowStill; // 0: the still map holds no casters and is not looked up
        uniform mat4 uLightVP;
        uniform float uShadowStrength;
        uniform float uShadowBias;
        uniform float uShadowNormalBias;
        uniform float uShadowTexel;

        uniform vec3 uAmbSky;
        uniform vec3 uAmbEquator;
        uniform vec3 uAmbGround;
        uniform int uHasEnv;
        uniform float uReflIntensity;
        uniform vec3 uCamPos;
        __GRADE__

        vec3 ambientAt(vec3 n)
        {
            return n.y >= 0.0 ? mix(uAmbEquator, uAmbSky, n.y) : mix(uAmbEquator, uAmbGround, -n.y);
        }

        float shadowAt(vec3 pos, vec3 n, vec3 l)
        {
        #ifndef RECEIVE_SHADOW
            return 1.0;
        #else
            if (uShadowOn == 0) return 1.0;
            float slope = 1.0 - clamp(dot(n, l), 0.0, 1.0);
            vec3 p = pos + n * uShadowNormalBias * (0.5 + slope);
            vec4 c = uLightVP * vec4(p, 1.0);
            vec3 s = c.xyz / c.w * 0.5 + 0.5;
            if (s.x <= 0.0 || s.x >= 1.0 || s.y <= 0.0 || s.y >= 1.0 || s.z >= 1.0) return 1.0;
            float depth = s.z - uShadowBias * (1.0 + 2.0 * slope);
            // four bilinear depth comparisons (each weighs 2 × 2 texels) uShadowTexel apart: at half a texel a 3 × 3 tent,
            // at one texel a 4 × 4 one
            vec2 o = vec2(uShadowTexel);
            float lit = 0.0;
            for (int i = 0; i < 4; i++)
            {
                vec3 t = vec3(s.xy + vec2(i == 0 || i == 2 ? -o.x : o.x, i < 2 ? -o.y : o.y), depth);
                // the still scene's map and the movers' own map: lit where both let the light through
                float through = texture(shadowMovers, t);
                if (uShadowStill != 0) through *= texture(shadowMap, t);
                lit += through;
            }
            return mix(1.0, lit * 0.25, uShadowStrength);
        #endif
        }

        void main()
        {
            vec4 tex = texture(texture0, fragTexCoord);
        #ifdef BASE_SRGB
            tex.rgb = toLinear(tex.rgb);
        #endif
            vec4 base = uBaseColor * tex * fragColor;
            vec3 n = normalize(fragNormal);
            // the view mirrors z, so our outward faces reach GL as back faces
            if (gl_FrontFacing) n = -n;
        #ifdef NORMAL_MAP
            {
                vec3 t = normalize(fragTangent.xyz - n * dot(n, fragTangent.xyz));
                vec3 b = cross(n, t) * fragTangent.w;
                vec3 m = texture(texture1, fragTexCoord).xyz * 2.0 - 1.0;
                m.xy *= uNormalStrength;
                n = normalize(t * m.x + b * m.y + n * max(m.z, 1e-3));
            }
        #endif
            vec3 v = normalize(uCamPos - fragPosition);
            float nv = max(dot(n, v), 1e-4);
            float rough = clamp(1.0 - uSmoothness, 0.03, 1.0);
            float a = rough * rough;
            vec3 f0 = mix(vec3(0.04), base.rgb, uMetallic);
            vec3 diffuse = base.rgb * (1.0 - uMetallic);

            vec3 color = vec3(0.0);
            // the sun's shadow, looked up once: inside the loop it would be evaluated for every light
            float sunShadow = uLightCount > 0 ? shadowAt(fragPosition, normalize(fragNormal), -uLightDir[0]) : 1.0;
            for (int i = 0; i < uLightCount; i++)
            {
                vec3 l = -uLightDir[i];
                float nl = max(dot(n, l), 0.0);
                if (nl <= 0.0) continue;
                vec3 h = normalize(l + v);
                float nh = max(dot(n, h), 0.0);
                float q = nh * nh * (a * a - 1.0) + 1.0;
                float d = a * a / (3.14159 * q * q);
                float k = a * 0.5;
                float vis = 0.25 / ((nl * (1.0 - k) + k) * (nv * (1.0 - k) + k));
                float hv = 1.0 - max(dot(h, v), 0.0), hv2 = hv * hv;
                vec3 f = f0 + (1.0 - f0) * (hv2 * hv2 * hv);
                vec3 spec = d * vis * f;
                float shadow = i == 0 ? sunShadow : 1.0;
                color += (diffuse * (1.0 - f) / 3.14159 * 3.14159 + spec * 3.14159) * uLightColor[i] * nl * shadow;
            }

            color += diffuse * ambientAt(n);
            vec3 r = reflect(-v, n);
        #ifdef HAS_ENV
            // rough surfaces see a blurrier room: sharp → 8 × 8 → 2 × 2 faces; a material looks up only the levels its
            // roughness mixes (ENV_SHARP, ENV_BLUR, ENV_DIFFUSE)
            float s1 = clamp(rough * 2.5, 0.0, 1.0), s2 = clamp(rough * 2.0 - 0.6, 0.0, 1.0);
            vec3 env = vec3(0.0);
        #ifdef ENV_SHARP
            env += texture(envMap, r).rgb * ((1.0 - s1) * (1.0 - s2));
        #endif
        #ifdef ENV_BLUR
            env += texture(envBlur, r).rgb * (s1 * (1.0 - s2));
        #endif
        #ifdef ENV_DIFFUSE
            env += texture(envDiffuse, r).rgb * s2;
        #endif
        #else
            vec3 env = ambientAt(r);
        #endif
            env *= uReflIntensity;
            // analytic fit of the split-sum environment term
            vec4 c0 = vec4(-1.0, -0.0275, -0.572, 0.022);
            vec4 c1 = vec4(1.0, 0.0425, 1.04, -0.04);
            vec4 q = rough * c0 + c1;
            float a004 = min(q.x * q.x, exp2(-9.28 * nv)) * q.x + q.y;
            vec2 ab = vec2(-1.04, 1.04) * a004 + q.zw;
            vec3 envSpec = f0 * ab.x + ab.y;
            color += env * envSpec;
            color += uEmission.rgb;
            finalColor = vec4(grade(color), base.a);
        }
        """;

    /// <summary>
    /// Applies the same tiling formula as LitVertex, so a material keeps its texture placement when
    /// it moves between the lit and unlit programs. uTiling has to be set even for an untiled
    /// material, to (1, 1, 0, 0): left at its default of zero, it collapses every coordinate to (0,
    /// 0) and the surface shows a single texel. No normal, tangent or world position is passed on,
    /// because UnlitFragment has no lighting to feed.
    /// </summary>
    public const string UnlitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec4 uTiling;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord * uTiling.xy + uTiling.zw;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The sRGB choice is made here by the uniform uBaseSrgb, not by the BASE_SRGB define that
    /// LitFragment uses, and only the value 1 converts. The conversion matters because grade() ends
    /// with a 1/2.2 power even when GRADE is not defined. A texel of 0.5 becomes about 0.215 in
    /// linear light and returns as about 0.497; without the conversion it would come out near 0.73.
    /// The texture, base and vertex colours are multiplied before grading, and alpha bypasses the
    /// grade so that blending sees the plain product.
    /// </summary>
    public const string UnlitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform vec4 uBaseColor;
        uniform int uBaseSrgb;
        __GRADE__
        void main()
        {
            vec4 tex = texture(texture0, fragTexCoord);
            if (uBaseSrgb == 1) tex.rgb = toLinear(tex.rgb);
            vec4 c = uBaseColor * tex * fragColor;
            finalColor = vec4(grade(c.rgb), c.a);
        }
        """;

    /// <summary>
    /// For the shadow pass mvp has to be the light's view-projection times the model matrix,
    /// matching the uLightVP that LitFragment applies to world positions. If the two differ,
    /// shadowAt compares depths from different spaces and shadows shift or vanish. Position is the
    /// only attribute read.
    /// </summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// The depth value comes from the rasteriser, not from this stage, so the constant white
    /// matters only where a colour target is attached. Nothing is sampled or discarded, so a caster
    /// throws the shadow of its whole geometry, including parts its texture would show as
    /// transparent.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>The vertex stage of raylib's batch (a full-window quad for the present passes).</summary>
    public const string PresentVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>Edge smoothing of a single-sampled picture: four bilinear lookups on the pixel's corners give the local
    /// contrast and the edge's direction; where the contrast is high the pixel is blended with two lookups along the
    /// edge (the shape of FXAA's simplest form).</summary>
    public const string EdgeSmoothFragment = """
        #version 330
        in vec2 fragTexCoord;
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform vec2 uTexel;
        void main()
        {
            const vec3 toLuma = vec3(0.299, 0.587, 0.114);
            vec2 uv = fragTexCoord;
            vec3 m = texture(texture0, uv).rgb;
            float lNW = dot(texture(texture0, uv + vec2(-0.5, 0.5) * uTexel).rgb, toLuma);
            float lNE = dot(texture(texture0, uv + vec2(0.5, 0.5) * uTexel).rgb, toLuma);
            float lSW = dot(texture(texture0, uv + vec2(-0.5, -0.5) * uTexel).rgb, toLuma);
            float lSE = dot(texture(texture0, uv + vec2(0.5, -0.5) * uTexel).rgb, toLuma);
            float lM = dot(m, toLuma);
            float lMin = min(lM, min(min(lNW, lNE), min(lSW, lSE)));
            float lMax = max(lM, max(max(lNW, lNE), max(lSW, lSE)));
            vec2 dir = vec2(-((lNW + lNE) - (lSW + lSE)), (lNW + lSW) - (lNE + lSE));
            float reduce = max((lNW + lNE + lSW + lSE) * 0.03125, 1.0 / 128.0);
            dir = clamp(dir / (min(abs(dir.x), abs(dir.y)) + reduce), vec2(-4.0), vec2(4.0)) * uTexel;
            vec3 a = 0.5 * (texture(texture0, uv - dir * (1.0 / 6.0)).rgb + texture(texture0, uv + dir * (1.0 / 6.0)).rgb);
            float lA = dot(a, toLuma);
            // flat areas keep their pixel; an edge takes the blend unless it overshoots the neighbourhood
            float edge = step(max(0.04, lMax * 0.125), lMax - lMin) * step(lMin, lA) * step(lA, lMax);
            finalColor = vec4(mix(m, a, edge), 1.0);
        }
        """;

    /// <summary>
    /// The marker has to stand on a line of its own, outside any function and ahead of the first
    /// call to grade or toLinear: the inserted text declares uniforms and functions and contains
    /// preprocessor lines, which must begin a line. A source without the marker comes back
    /// unchanged.
    /// </summary>
    public static string WithGrade(string source) => source.Replace("__GRADE__", GradeFunctions);

    /// <summary>The source with <c>#define</c> lines added after its <c>#version</c> line.</summary>
    public static string WithDefines(string source, params string[] defines)
    {
        // GLSL wants #version ahead of everything but comments and white space, so the defines go
        // in after the first line break and the first line is taken to be the #version line. For a
        // source starting "#version 330" the break is at index 12, and "GRADE" is inserted at 13
        // as "#define GRADE" with its own line break, ahead of every #ifdef that tests it. An
        // entry may carry a value, as in "NAME 2". A source without a line break gets one before
        // the defines, so they do not run into its only line.
        if (defines.Length == 0) return source;
        int eol = source.IndexOf('\n');
        var lines = string.Concat(defines.Select(d => "#define " + d + "\n"));
        return eol < 0 ? source + "\n" + lines : source.Insert(eol + 1, lines);
    }
}
