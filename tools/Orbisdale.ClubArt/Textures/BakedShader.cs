/*
 * Holds the GLSL of both shader stages as string constants, and Write saves them as two files. The
 * stages meet by name: the four out variables of Vertex are the in variables of Fragment, so a
 * renamed or retyped one has to change in both or the program will not link. In Fragment, main
 * multiplies the decoded map by exposure, base colour and texture, then by keyShadow, and passes
 * the result to grade last, since everything before that works in linear light. Nothing in the
 * class compiles the GLSL, so a mistake in it shows only when the files are loaded.
 */
namespace Orbisdale.ClubArt;

/// <summary>The baked-light shader pair, Club/Shaders/BakedClub.vs and .fs (GLSL 330), for the table and room models. It
/// takes the lit shader's attributes and uniforms (mvp, matModel, matNormal, uTiling, texture0, uBaseColor, uBaseSrgb, the
/// key light, its shadow maps and the colour grade) and the material's "_BakedMap" and "_Exposure". The output is the
/// baked map (albedo × light, sRGB) decoded, times _Exposure, times the key light's real-time shadow of the balls and the
/// cue, graded and encoded as lit surfaces are.</summary>
public static class BakedShader
{
    /// <summary>
    /// Two texture coordinates leave this stage because the baked map has one layout for the whole
    /// model while the colour texture may repeat. With uTiling (2, 2, 0.5, 0), the vertex
    /// coordinate (0.25, 0.5) samples the colour texture at (1, 1) and the baked map still at
    /// (0.25, 0.5). The position is passed on in world space, as keyShadow needs it for uLightVP.
    /// </summary>
    public const string Vertex = """
        #version 330
        // the baked map takes the model's own texture coordinates, the colour texture the material's tiling
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uTiling;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec2 fragBakedCoord;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragBakedCoord = vertexTexCoord;
            fragTexCoord = vertexTexCoord * uTiling.xy + uTiling.zw;
            fragNormal = normalize(mat3(matNormal) * vertexNormal);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }

        """;

    /// <summary>
    /// In keyShadow, 1 means no darkening, returned when shadows are off, the surface faces away or
    /// the point lies outside the map. Both biases grow with tilt against self-shadowing: facing
    /// the light the normal offset is 0.5 × uShadowNormalBias, at facing 0.5 it is 1 × and the
    /// depth bias doubles. Four lookups one shadow texel off centre are averaged, so with two lit,
    /// strength 0.8 and facing at least 0.25 the factor is 1 - 0.8 × 0.5 = 0.6. Below 0.25 the
    /// effect fades out linearly. Normals are normalized again because interpolation shortens them.
    /// </summary>
    public const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec2 fragBakedCoord;
        in vec3 fragNormal;
        out vec4 finalColor;

        uniform sampler2D texture0;
        uniform vec4 uBaseColor;
        uniform int uBaseSrgb;
        uniform sampler2D _BakedMap;
        uniform float _Exposure;

        uniform sampler2DShadow shadowMap;
        uniform sampler2DShadow shadowMovers;
        uniform int uShadowOn;
        uniform int uShadowStill; // 0: the still map holds no casters and is not looked up
        uniform int uLightCount;
        uniform vec3 uLightDir[2];
        uniform mat4 uLightVP;
        uniform float uShadowStrength;
        uniform float uShadowBias;
        uniform float uShadowNormalBias;
        uniform float uShadowTexel;

        uniform float uExposure;
        uniform float uContrast;
        uniform float uSaturation;
        uniform int uToneMap;

        // the lit shader's sRGB cubic, grade and tone curve, so baked and lit surfaces meet without a step
        vec3 toLinear(vec3 c) { c = max(c, vec3(0.0)); return c * (c * (c * 0.305306011 + 0.682171111) + 0.012522878); }
        vec3 hable(vec3 x)
        {
            const float A = 0.15, B = 0.50, C = 0.10, D = 0.20, E = 0.02, F = 0.30;
            return ((x * (A * x + C * B) + D * E) / (x * (A * x + B) + D * F)) - E / F;
        }
        // without a grade the renderer sets exposure, contrast and saturation to 1 and no tone curve: the plain encoding
        vec3 grade(vec3 c)
        {
            c *= uExposure;
            c = 0.18 * pow(max(c, vec3(1e-6)) / 0.18, vec3(uContrast));
            float luma = dot(c, vec3(0.2126, 0.7152, 0.0722));
            c = max(vec3(0.0), vec3(luma) + (c - vec3(luma)) * uSaturation);
            if (uToneMap == 1) c = hable(c * 2.0) / hable(vec3(5.3));
            return pow(clamp(c, 0.0, 1.0), vec3(1.0 / 2.2));
        }

        // the key light let through by both shadow maps (still casters and movers), looked up as the lit shader does; the
        // baked light already holds the room's and table's own shadows, and those models cast none in real time. The
        // maps' depth range ends just past the casters: a surface beyond it compares at the far end and is still shadowed.
        float keyShadow(vec3 pos, vec3 n)
        {
            if (uShadowOn == 0 || uLightCount == 0) return 1.0;
            vec3 l = -normalize(uLightDir[0]);
            float facing = dot(n, l);
            if (facing <= 0.0) return 1.0;
            float slope = 1.0 - clamp(facing, 0.0, 1.0);
            vec3 p = pos + n * uShadowNormalBias * (0.5 + slope);
            vec4 c = uLightVP * vec4(p, 1.0);
            vec3 s = c.xyz / c.w * 0.5 + 0.5;
            if (s.x <= 0.0 || s.x >= 1.0 || s.y <= 0.0 || s.y >= 1.0) return 1.0;
            float depth = min(s.z - uShadowBias * (1.0 + 2.0 * slope), 1.0);
            vec2 o = vec2(uShadowTexel);
            float lit = 0.0;
            for (int i = 0; i < 4; i++)
            {
                vec3 t = vec3(s.xy + vec2(i == 0 || i == 2 ? -o.x : o.x, i < 2 ? -o.y : o.y), depth);
                float through = texture(shadowMovers, t);
                if (uShadowStill != 0) through *= texture(shadowMap, t);
                lit += through;
            }
            // a surface turned nearly edge-on to the light had little of its direct light baked in
            return mix(1.0, lit * 0.25, uShadowStrength * clamp(facing * 4.0, 0.0, 1.0));
        }

        void main()
        {
            vec3 baked = toLinear(texture(_BakedMap, fragBakedCoord).rgb);
            vec4 tex = texture(texture0, fragTexCoord);
            if (uBaseSrgb == 1) tex.rgb = toLinear(tex.rgb);
            vec3 color = baked * _Exposure * uBaseColor.rgb * tex.rgb;
            color *= keyShadow(fragPosition, normalize(fragNormal));
            finalColor = vec4(grade(color), 1.0);
        }

        """;

    /// <summary>Writes BakedClub.vs and BakedClub.fs into <paramref name="folder"/>.</summary>
    public static void Write(string folder)
    {
        Directory.CreateDirectory(folder);
        // A raw string literal carries the line endings of its source file, so they are forced to
        // \n to keep the written bytes the same whichever way the source was checked out.
        // WriteAllText replaces an existing file and adds no byte order mark, leaving #version as
        // the very first characters.
        File.WriteAllText(Path.Combine(folder, "BakedClub.vs"), Vertex.ReplaceLineEndings("\n"));
        File.WriteAllText(Path.Combine(folder, "BakedClub.fs"), Fragment.ReplaceLineEndings("\n"));
        Console.WriteLine("  shader BakedClub.vs, BakedClub.fs");
    }
}
