namespace Switchback.Engine;

/// <summary>GLSL sources of the engine's mesh programs (OpenGL 3.3, raylib's attribute and uniform names).</summary>
internal static class RaylibShaders
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightVP;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec4 shadowPos;
        // Receivers are drawn again by projectors: the same depth in both programs.
        invariant gl_Position;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            shadowPos = lightVP * (matModel * vec4(vertexPosition, 1.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Diffuse lighting from one directional light plus ambient, the light dimmed where the shadow map
    /// (texture1) says something is nearer the light; opacity times "_Alpha". Compiled in variants (see
    /// <see cref="Variant"/>): SHADOWS samples the shadow map, ALPHA_CUT discards fully faded fragments.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec4 shadowPos;
        uniform sampler2D texture0;
        uniform sampler2D texture1;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform float useLight;
        uniform float alpha;
        uniform float shadowStrength;
        uniform float shadowSoft;
        uniform float shadowTexel;
        out vec4 finalColor;

        #ifdef SHADOWS
        float lightVisible(float diffuse)
        {
            if (diffuse <= 0.0) return 1.0;
            vec3 p = shadowPos.xyz / shadowPos.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float bias = max(0.004 * (1.0 - diffuse), 0.0012);
            if (shadowSoft < 0.5) return p.z - bias > texture(texture1, p.xy).r ? 0.0 : 1.0;
            float lit = 0.0;
            for (int x = -1; x <= 1; x++)
                for (int y = -1; y <= 1; y++)
                    lit += p.z - bias > texture(texture1, p.xy + vec2(x, y) * shadowTexel).r ? 0.0 : 1.0;
            return lit / 9.0;
        }
        #endif

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            float diffuse = max(dot(n, -lightDir), 0.0);
        #ifdef SHADOWS
            float visible = mix(1.0, lightVisible(diffuse), shadowStrength);
            vec3 light = mix(vec3(1.0), ambient + lightColor * diffuse * visible, useLight);
        #else
            vec3 light = mix(vec3(1.0), ambient + lightColor * diffuse, useLight);
        #endif
        #ifdef ALPHA_CUT
            // Fully faded fragments (a ghost at "_Alpha" 0) must not write depth and hide what lies behind.
            if (base.a * alpha < 0.004) discard;
        #endif
            finalColor = vec4(base.rgb * light, base.a * alpha);
        }
        """;

    public const string UnlitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float alpha;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        #ifdef ALPHA_CUT
            if (base.a * alpha < 0.004) discard;
        #endif
            finalColor = vec4(base.rgb, base.a * alpha);
        }
        """;

    /// <summary>
    /// A fragment program with its features switched on after the version line. Software rasterisers
    /// run both sides of a branch, so features a draw does not need are compiled out rather than
    /// skipped by a uniform: the shadow-map taps cost every lit fragment, and a program that may discard
    /// is depth-tested only after shading, one that cannot before.
    /// </summary>
    public static string Variant(string fragment, bool shadows, bool alphaCut)
    {
        int eol = fragment.IndexOf('\n');
        var defines = (shadows ? "#define SHADOWS\n" : "") + (alphaCut ? "#define ALPHA_CUT\n" : "");
        return fragment[..(eol + 1)] + defines + fragment[(eol + 1)..];
    }

    /// <summary>A projector's texture laid over a receiving surface, only inside its frustum and on faces turned to it.</summary>
    public const string ProjectorVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 projectorVP;
        out vec4 projPos;
        out vec3 fragNormal;
        invariant gl_Position;
        void main()
        {
            projPos = projectorVP * (matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string ProjectorFragment = """
        #version 330
        in vec4 projPos;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 projectorDir;
        uniform float alpha;
        out vec4 finalColor;
        void main()
        {
            if (projPos.w <= 0.0) discard;
            vec3 p = projPos.xyz / projPos.w;
            if (abs(p.x) > 1.0 || abs(p.y) > 1.0 || abs(p.z) > 1.0) discard;
            float facing = dot(normalize(fragNormal), -projectorDir);
            if (facing <= 0.0) discard;
            vec4 t = texture(texture0, p.xy * 0.5 + 0.5) * colDiffuse;
            // Fades out towards the far plane, as a shadow does with height.
            float fade = clamp((1.0 - p.z) * 2.0, 0.0, 1.0);
            finalColor = vec4(t.rgb, t.a * alpha * fade);
        }
        """;

    /// <summary>
    /// Smooths the scene's polygon edges after it is drawn (fast approximate anti-aliasing): where the
    /// luminance around a pixel changes sharply, it is blended along the edge's direction. Software
    /// rasterisers pay several times over for multisampling (every sample blended and stored, then
    /// resolved); this is one pass over the picture. Low-contrast texture detail stays untouched.
    /// Written over an opaque target, so alpha is always 1.
    /// </summary>
    public const string EdgeSmoothFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;

        const float EdgeThreshold = 1.0 / 8.0;
        const float EdgeThresholdMin = 1.0 / 24.0;
        const float ReduceMin = 1.0 / 128.0;
        const float ReduceMul = 1.0 / 8.0;
        const float SpanMax = 8.0;

        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }

        // Neighbours are read whole (cheaper than filtered reads); only the taps along the edge filter.
        float lumaAt(ivec2 p, ivec2 last) { return luma(texelFetch(texture0, clamp(p, ivec2(0), last), 0).rgb); }

        void main()
        {
            ivec2 p = ivec2(gl_FragCoord.xy);
            ivec2 last = textureSize(texture0, 0) - 1;
            vec2 uv = gl_FragCoord.xy * texel;
            vec3 m = texelFetch(texture0, p, 0).rgb;
            float lm = luma(m);
            float lnw = lumaAt(p + ivec2(-1, -1), last);
            float lne = lumaAt(p + ivec2(1, -1), last);
            float lsw = lumaAt(p + ivec2(-1, 1), last);
            float lse = lumaAt(p + ivec2(1, 1), last);
            float lmin = min(lm, min(min(lnw, lne), min(lsw, lse)));
            float lmax = max(lm, max(max(lnw, lne), max(lsw, lse)));
            vec2 dir = vec2(-((lnw + lne) - (lsw + lse)), (lnw + lsw) - (lne + lse));
            float reduce = max((lnw + lne + lsw + lse) * 0.25 * ReduceMul, ReduceMin);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-SpanMax), vec2(SpanMax)) * texel;
            vec3 a = 0.5 * (texture(texture0, uv + dir * (1.0 / 3.0 - 0.5)).rgb + texture(texture0, uv + dir * (2.0 / 3.0 - 0.5)).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lb = luma(b);
            vec3 smoothed = (lb < lmin || lb > lmax) ? a : b;
            bool edge = lmax - lmin >= max(EdgeThresholdMin, lmax * EdgeThreshold);
            finalColor = vec4(edge ? smoothed : m, 1.0);
        }
        """;
}
