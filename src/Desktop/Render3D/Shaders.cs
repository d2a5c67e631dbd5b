namespace Zephra.Desktop.Render3D;

/// <summary>
/// The GLSL 330 programs of the 3D view. Raylib binds mvp, matModel, matNormal, colDiffuse and texture0 itself;
/// the light's uniforms are ours. Everything is in OpenGL's right-handed world space (the engine's z negated).
/// </summary>
internal static class Shaders
{
    /// <summary>How a surface is shaded: its colour as it is, lit by the sun, or lit with the sun's shadows.</summary>
    public enum Surface
    {
        Unlit,
        Lit,
        Shadowed,
    }

    /// <summary>
    /// One program of the 3D view. A software rasteriser runs both sides of a branch, so each combination gets its
    /// own program holding only its own work instead of one program choosing by uniforms: unlit surfaces skip the
    /// lighting, only shadow-receiving surfaces at high quality pay for the shadow map's taps, a surface with no
    /// texture reads none, and a faceted mesh (one normal per triangle, as a box) has its sunlight worked out once a
    /// vertex instead of once a pixel, which gives the same light.
    /// </summary>
    public readonly record struct Program(Surface Surface, bool Textured, bool Faceted)
    {
        /// <summary>Every program as a small number, for a table of them.</summary>
        public int Index => (int)Surface * 4 + (Textured ? 2 : 0) + (Faceted && Surface != Surface.Unlit ? 1 : 0);

        public const int Count = 12;

        public string Vertex => Head(this) + LitVertex;

        public string Fragment => Head(this) + (Surface == Surface.Unlit ? UnlitFragment : LitFragment);

        private static string Head(Program p) => "#version 330\n"
            + (p.Textured ? "#define TEXTURED\n" : "")
            + (p.Faceted && p.Surface != Surface.Unlit ? "#define FACETED\n" : "")
            + (p.Surface == Surface.Shadowed ? "#define SHADOWED\n" : "");
    }

    private const string LitVertex = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightVP;
        uniform vec3 lightDir;      // the way the light travels
        out vec2 fragTexCoord;
        #ifdef FACETED
        flat out float fragNdl;
        #else
        out vec3 fragNormal;
        #endif
        out vec4 fragLightPos;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            vec3 normal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
        #ifdef FACETED
            fragNdl = max(dot(normal, -lightDir), 0.0);
        #else
            fragNormal = normal;
        #endif
            fragLightPos = lightVP * (matModel * vec4(vertexPosition, 1.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string UnlitFragment = """
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;

        void main()
        {
        #ifdef TEXTURED
            finalColor = texture(texture0, fragTexCoord) * colDiffuse;
        #else
            finalColor = colDiffuse;
        #endif
        }
        """;

    private const string LitFragment = """
        in vec2 fragTexCoord;
        #ifdef FACETED
        flat in float fragNdl;
        #else
        in vec3 fragNormal;
        #endif
        in vec4 fragLightPos;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;      // the way the light travels
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform sampler2D shadowMap;
        uniform float shadowTexel;
        out vec4 finalColor;

        #ifdef SHADOWED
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
        #endif

        void main()
        {
        #ifdef TEXTURED
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
        #else
            vec4 base = colDiffuse;
        #endif
        #ifdef FACETED
            float ndl = fragNdl;
        #else
            vec3 n = normalize(fragNormal);
            float ndl = max(dot(n, -lightDir), 0.0);
        #endif
            float vis = 1.0;
        #ifdef SHADOWED
            if (ndl > 0.0) vis = lightVisibility(ndl);
        #endif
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

        // The five taps on whole texels read one texel each, as filtering at a texel's centre would, wrapping at
        // the edges as the target's texture does: a software rasteriser then does a quarter of the fetches.
        vec3 tap(ivec2 at, ivec2 size)
        {
            at += size * ivec2(lessThan(at, ivec2(0))) - size * ivec2(greaterThanEqual(at, size));
            return texelFetch(texture0, at, 0).rgb;
        }

        void main()
        {
            vec2 uv = fragTexCoord;
            ivec2 size = textureSize(texture0, 0);
            ivec2 at = ivec2(uv * vec2(size));
            vec3 m = tap(at, size);
            float lNW = luma(tap(at + ivec2(-1, -1), size));
            float lNE = luma(tap(at + ivec2(1, -1), size));
            float lSW = luma(tap(at + ivec2(-1, 1), size));
            float lSE = luma(tap(at + ivec2(1, 1), size));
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
