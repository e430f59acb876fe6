/*
 * Holds the GLSL text for three vertex and fragment pairs, and turns it into specialised programs
 * by adding preprocessor defines. LitVertex with LitFragment lights each pixel, VertexLitVertex
 * with VertexLitFragment lights each vertex, and the depth pair writes only positions and a
 * constant colour. The point light function is spliced into whichever stage does the lighting.
 * Variant puts the defines in front of the body, where the #ifdef blocks pick them up. Both stages
 * of a lit program need the same shadow choice, because fragLight is declared in each only under
 * SHADOWS.
 */
namespace Breachline.Engine.Render.Raylib;

/// <summary>The sun's shadow maps a lit draw looks into.</summary>
internal enum ShadowMaps
{
    /// <summary>
    /// No shadow define is added: LitVertex skips the light-space transform and LitFragment uses
    /// the sun's full strength.
    /// </summary>
    None,
    /// <summary>
    /// The order of the members counts, since Variant tests for this value or a higher one to add
    /// SHADOWS.
    /// </summary>
    Still,
    /// <summary>
    /// Adds both defines. MOVING_SHADOWS sits inside the SHADOWS block, so it does nothing alone;
    /// the two lookups are multiplied, and a pixel is sunlit only as far as both maps let it be.
    /// </summary>
    StillAndMoving,
}

/// <summary>
/// Names such as vertexPosition, mvp, matModel, texture0 and colDiffuse are the ones raylib binds
/// by default, so renaming one here cuts it off from its data. The two lighting programs take fog
/// in different forms: for a start of 10 and an end of 50, the per-pixel one needs fogScale 0.025
/// and fogOffset -0.25, and at distance 30 both give a share of 0.5.
/// </summary>
internal static class Shaders
{
    /// <summary>
    /// Must equal the literal array size 8 in the point light text, which is not built from this
    /// constant. A light count handed to Variant has to stay within it, as the count becomes the
    /// loop's bound over those arrays.
    /// </summary>
    public const int MaxPointLights = 8;

    /// <summary>The program for a given number of point lights (none leaves the loop out) and the sun's shadow maps
    /// it samples. A software GL runs both sides of a branch, and a loop's body even for no lights at all, so what
    /// a draw does not need is left out of its program rather than skipped at run time.
    /// Without the sun, a draw turned away from it skips the sun's light, shadow and highlight.</summary>
    public static string Variant(string source, int pointLights, ShadowMaps shadows = ShadowMaps.None, bool sun = true)
    {
        // Each define ends in a line break because a directive needs its own line. Two lights,
        // StillAndMoving and no sun give POINT_LIGHTS 2, NO_SUN, SHADOWS and MOVING_SHADOWS, in
        // that order. The per-vertex pair tests only POINT_LIGHTS, so the sun and shadow choices
        // do not change what it draws.
        string defines = (pointLights > 0 ? $"#define POINT_LIGHTS {pointLights}\n" : "")
            + (sun ? "" : "#define NO_SUN\n")
            + (shadows >= ShadowMaps.Still ? "#define SHADOWS\n" : "")
            + (shadows == ShadowMaps.StillAndMoving ? "#define MOVING_SHADOWS\n" : "");
        // With no lights, no shadows and the sun on, the text goes back as it is, without looking
        // for a #version line.
        if (defines.Length == 0) return source;
        // GLSL allows only comments and blanks before #version, so the defines must follow that
        // line. The source has to contain the directive: without it the inner search gives -1, and
        // the outer one throws on that start index.
        int line = source.IndexOf('\n', source.IndexOf("#version", StringComparison.Ordinal));
        return source.Insert(line + 1, defines);
    }

    // The point lights of one object, shared by both lighting programs. The renderer passes in only the lights
    // that reach the object, most often none.
    private const string PointLights = """
        uniform vec3 lightPos[8];
        uniform vec3 lightColor[8];
        uniform float lightInvRange[8];
        vec3 pointLights(vec3 p, vec3 n)
        {
            vec3 sum = vec3(0.0);
        #ifdef POINT_LIGHTS
            // A fixed count, one program per count: the loop unrolls and reads each light directly.
            for (int i = 0; i < POINT_LIGHTS; i++)
            {
                // One inverse square root for both the distance and the direction, no division.
                vec3 d = lightPos[i] - p;
                float dist2 = max(dot(d, d), 1e-8);
                float inv = inversesqrt(dist2);
                float att = clamp(1.0 - dist2 * inv * lightInvRange[i], 0.0, 1.0);
                sum += lightColor[i] * (max(dot(n, d), 0.0) * inv * att * att);
            }
        #endif
            return sum;
        }
        """;

    /// <summary>
    /// The gl_Position expression must stay the same as in DepthVertex, since invariant promises
    /// equal depths only for equal expressions and inputs. For the shadow lookup, a light-space x
    /// of -1 becomes 0 and 1 becomes 1, while a depth of 0 becomes 0.4996 after the small bias
    /// towards the sun.
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        uniform mat4 lightVP;
        uniform float shadowNormalOffset;
        #ifdef SHADOWS
        out vec3 fragLight;
        #endif
        invariant gl_Position;
        void main()
        {
            vec3 worldPos = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 worldNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
        #ifdef SHADOWS
            // Look up the shadow a little off the surface, along its normal: no acne on slopes. The sun's projection
            // is orthographic (w is 1), so the map coordinates are linear and need no work per pixel; GL stores
            // its depth 0..1 as 0.5..1.
            vec3 l = (lightVP * vec4(worldPos + worldNormal * shadowNormalOffset, 1.0)).xyz;
            fragLight = vec3(l.xy * 0.5 + 0.5, l.z * 0.5 + 0.5 - 0.0004);
        #endif
            fragPosition = worldPos;
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = worldNormal;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The fast level: lighting and fog worked out per vertex, so each pixel costs one texture read.
    public const string VertexLitVertex = $$"""
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        {{PointLights}}
        uniform int fogOn;
        uniform float fogStart;
        uniform float fogEnd;
        uniform int unlit;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragLight;
        out float fragFog;
        void main()
        {
            vec3 wp = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            vec3 light = vec3(1.0);
            if (unlit == 0)
            {
                light = ambient * (0.65 + 0.35 * n.y) + sunColor * max(dot(n, -sunDir), 0.0);
                light += pointLights(wp, n);
            }
            fragLight = light;
            fragFog = fogOn == 1 ? clamp((length(viewPos - wp) - fogStart) / max(fogEnd - fogStart, 0.001), 0.0, 1.0) : 0.0;
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Here fragLight is a light colour, not the shadow map position that LitVertex sends under
    /// that name. Unlit draws arrive with a light of 1 but still take fog: a fragFog of 0.25 leaves
    /// three quarters of the surface colour. Alpha is untouched by light and fog.
    /// </summary>
    public const string VertexLitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragLight;
        in float fragFog;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            finalColor = vec4(mix(base.rgb * fragLight, fogColor, fragFog), base.a);
        }
        """;

    // Depth only, for the sun's shadow map.
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        // Bit for bit the lit pass's depth, which then passes only where the depth pass left it in front.
        invariant gl_Position;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// No texture is read and nothing is discarded, so a see-through texel leaves depth just as a
    /// solid one does.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    // Hemisphere ambient + one sun + a few point lights + a soft highlight + linear fog.
    public const string LitFragment = $$"""
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        {{PointLights}}
        uniform vec3 fogColor;
        // Fog share = distance * scale + offset, both zero without fog.
        uniform float fogScale;
        uniform float fogOffset;
        uniform int unlit;
        uniform sampler2DShadow shadowMap;
        uniform float shadowTexel;
        uniform sampler2DShadow movingShadowMap;
        uniform float movingShadowTexel;
        out vec4 finalColor;
        #ifdef SHADOWS
        in vec3 fragLight;
        // 1 lit, 0 in shadow: what stands still, then what moves (only draws a moving shadow can reach look there).
        // The maps compare and filter 2x2 texels themselves: a soft, even edge from one lookup. Their outermost
        // texels are never drawn into, so what lies beyond the square reads lit without a test here.
        float sunVisibility()
        {
            float lit = texture(shadowMap, fragLight);
        #ifdef MOVING_SHADOWS
            lit *= texture(movingShadowMap, fragLight);
        #endif
            return lit;
        }
        #endif
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 col = base.rgb;
            vec3 toEye = viewPos - fragPosition;
            float dist = length(toEye);
            if (unlit == 0)
            {
                vec3 n = normalize(fragNormal);
                if (!gl_FrontFacing) n = -n;
                vec3 light = ambient * (0.65 + 0.35 * n.y);
        #ifdef NO_SUN
                col = base.rgb * (light + pointLights(fragPosition, n));
        #else
                float nd = max(dot(n, -sunDir), 0.0);
        #ifdef SHADOWS
                nd *= sunVisibility();
        #endif
                light += sunColor * nd;
                vec3 h = normalize(toEye / max(dist, 0.0001) - sunDir);
                // x^32 by squaring: a general power costs a logarithm and an exponential per pixel.
                float s = max(dot(n, h), 0.0);
                s *= s; s *= s; s *= s; s *= s; s *= s;
                float highlight = s * 0.15 * nd;
                light += pointLights(fragPosition, n);
                col = base.rgb * light + sunColor * highlight;
        #endif
            }
            col = mix(col, fogColor, clamp(dist * fogScale + fogOffset, 0.0, 1.0));
            finalColor = vec4(col, base.a);
        }
        """;
}
