/*
 * Holds the shader sources that SceneRenderer compiles into three programs: the lit pair for
 * meshes, the depth pair for the shadow map, and SmoothFragment with raylib's default vertex
 * shader for the finished view. Within a pair, the out and in names must agree, and
 * ShaderLocations looks uniforms up by name, so a renamed one must change there too.
 * SmoothFragment leaves a pixel alone when the luma range around it is below the larger of 0.05
 * and an eighth of the brightest: 0.1 where that is 0.8.
 */
namespace Zephra.Desktop.Render3D;

/// <summary>
/// The GLSL 330 programs of the 3D view. Raylib binds mvp, matModel, matNormal, colDiffuse and texture0 itself;
/// the light's uniforms are ours. Everything is in OpenGL's right-handed world space (the engine's z negated).
/// </summary>
internal static class Shaders
{
    /// <summary>
    /// Takes each vertex to world space with matModel and then into the light's clip space, so
    /// lightVP must expect mirrored world positions, as PrepareLight builds it. The normal goes in
    /// with w = 0, which keeps any translation out of it.
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightVP;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragLightPos;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragLightPos = lightVP * (matModel * vec4(vertexPosition, 1.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Unlit objects return early with texture times colour. Otherwise lightVisibility maps the
    /// light position from -1..1 to 0..1 and compares it with four samples half a texel around it,
    /// so three lit samples give 0.75. Fragments outside the light's box count as lit. The bias is
    /// 0.0004 at ndl 0.5 and falls to the floor of 0.0001 for a face turned fully to the light.
    /// Shadow removes only the directional part; ambient stays, and alpha is untouched.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragLightPos;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;      // the way the light travels
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform float lit;          // 0: the colour as it is
        uniform float shadows;      // 1: sample the shadow map
        uniform float receive;      // 0: this object takes no shadow
        uniform sampler2D shadowMap;
        uniform float shadowTexel;
        out vec4 finalColor;

        float lightVisibility(float ndl)
        {
            vec3 p = fragLightPos.xyz / fragLightPos.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            // Steeper faces need more bias against acne; the floor is the measured 1e-4.
            float bias = max(0.0008 * (1.0 - ndl), 0.0001);
            float lit = 0.0;
            for (int x = 0; x < 2; x++)
                for (int y = 0; y < 2; y++)
                {
                    vec2 o = (vec2(x, y) - 0.5) * shadowTexel;
                    lit += (p.z - bias > texture(shadowMap, p.xy + o).r) ? 0.0 : 1.0;
                }
            return lit * 0.25;
        }

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
            if (lit < 0.5) { finalColor = base; return; }
            vec3 n = normalize(fragNormal);
            float ndl = max(dot(n, -lightDir), 0.0);
            float vis = 1.0;
            if (shadows > 0.5 && receive > 0.5 && ndl > 0.0) vis = lightVisibility(ndl);
            finalColor = vec4(base.rgb * (ambient + lightColor * ndl * vis), base.a);
        }
        """;

    /// <summary>
    /// Here mvp comes from the light's view and projection set by Begin3D. It must place a vertex
    /// just where lightVP * matModel does in LitVertex, or the depths compared would not match.
    /// </summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// The shadow framebuffer has no colour attachment, so this output goes nowhere; the depth the
    /// map needs is written by the fixed depth test.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>Edge smoothing of the finished 3D view (a small FXAA): blends along edges where luma changes sharply.</summary>
    public const string SmoothFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;

        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }

        void main()
        {
            vec2 uv = fragTexCoord;
            vec3 m = texture(texture0, uv).rgb;
            float lNW = luma(texture(texture0, uv + vec2(-1.0, -1.0) * texel).rgb);
            float lNE = luma(texture(texture0, uv + vec2(1.0, -1.0) * texel).rgb);
            float lSW = luma(texture(texture0, uv + vec2(-1.0, 1.0) * texel).rgb);
            float lSE = luma(texture(texture0, uv + vec2(1.0, 1.0) * texel).rgb);
            float lM = luma(m);
            float lMin = min(lM, min(min(lNW, lNE), min(lSW, lSE)));
            float lMax = max(lM, max(max(lNW, lNE), max(lSW, lSE)));
            if (lMax - lMin < max(0.05, lMax * 0.125)) { finalColor = vec4(m, 1.0); return; }
            vec2 dir = vec2(-((lNW + lNE) - (lSW + lSE)), (lNW + lSW) - (lNE + lSE));
            float reduce = max((lNW + lNE + lSW + lSE) * 0.03125, 1.0 / 128.0);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-8.0), vec2(8.0)) * texel;
            vec3 a = 0.5 * (texture(texture0, uv - dir / 6.0).rgb + texture(texture0, uv + dir / 6.0).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lB = luma(b);
            finalColor = vec4((lB < lMin || lB > lMax) ? a : b, 1.0);
        }
        """;
}
