namespace Breachline.Engine.Render.Raylib;

internal static class Shaders
{
    public const int MaxPointLights = 8;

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
        out vec4 fragLight;
        uniform mat4 lightVP;
        uniform float shadowNormalOffset;
        void main()
        {
            // Look up the shadow a little off the surface, along its normal: no acne on slopes.
            vec3 worldPos = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 worldNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragLight = lightVP * vec4(worldPos + worldNormal * shadowNormalOffset, 1.0);
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Depth only, for the sun's shadow map.
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    // Hemisphere ambient + one sun + a few point lights + a soft highlight + linear fog.
    public const string LitFragment = """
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
        uniform int lightCount;
        uniform vec3 lightPos[8];
        uniform vec3 lightColor[8];
        uniform float lightRange[8];
        uniform int fogOn;
        uniform vec3 fogColor;
        uniform float fogStart;
        uniform float fogEnd;
        uniform int unlit;
        uniform int shadowsOn;
        uniform sampler2D shadowMap;
        uniform float shadowTexel;
        in vec4 fragLight;
        out vec4 finalColor;
        // 1 lit, 0 in shadow.
        float sunVisibility(vec3 n)
        {
            vec3 p = fragLight.xyz / fragLight.w;
            // The projection maps depth to 0..1, which GL stores as 0.5..1.
            p = vec3(p.xy * 0.5 + 0.5, p.z * 0.5 + 0.5);
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float bias = 0.0004;
            // 3x3 taps weighted by where the point falls inside its texel: a soft, even edge.
            vec2 texel = p.xy / shadowTexel - 0.5;
            vec2 f = fract(texel);
            vec2 base = (floor(texel) + 0.5) * shadowTexel;
            float lit = 0.0;
            for (int i = -1; i <= 2; i++)
                for (int j = -1; j <= 2; j++)
                {
                    float wx = i == -1 ? 1.0 - f.x : (i == 2 ? f.x : 1.0);
                    float wy = j == -1 ? 1.0 - f.y : (j == 2 ? f.y : 1.0);
                    float d = texture(shadowMap, base + vec2(i, j) * shadowTexel).r;
                    lit += (p.z - bias > d ? 0.0 : 1.0) * wx * wy;
                }
            return lit / 9.0;
        }
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 col = base.rgb;
            if (unlit == 0)
            {
                vec3 n = normalize(fragNormal);
                if (!gl_FrontFacing) n = -n;
                vec3 light = ambient * (0.65 + 0.35 * n.y);
                float nd = max(dot(n, -sunDir), 0.0);
                if (shadowsOn == 1 && nd > 0.0) nd *= sunVisibility(n);
                light += sunColor * nd;
                vec3 v = normalize(viewPos - fragPosition);
                vec3 h = normalize(v - sunDir);
                float spec = pow(max(dot(n, h), 0.0), 32.0) * 0.15 * nd;
                for (int i = 0; i < 8; i++)
                {
                    if (i >= lightCount) break;
                    vec3 d = lightPos[i] - fragPosition;
                    float dist = length(d);
                    float att = clamp(1.0 - dist / lightRange[i], 0.0, 1.0);
                    light += lightColor[i] * max(dot(n, d / max(dist, 0.0001)), 0.0) * att * att;
                }
                col = base.rgb * light + sunColor * spec;
            }
            if (fogOn == 1)
            {
                float dist = length(viewPos - fragPosition);
                float f = clamp((dist - fogStart) / max(fogEnd - fogStart, 0.001), 0.0, 1.0);
                col = mix(col, fogColor, f);
            }
            finalColor = vec4(col, base.a);
        }
        """;
}
