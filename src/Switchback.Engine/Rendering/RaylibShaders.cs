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
    /// (texture1) says something is nearer the light; opacity times "_Alpha".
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
        uniform float shadowOn;
        uniform float shadowStrength;
        uniform float shadowSoft;
        uniform float shadowTexel;
        out vec4 finalColor;

        float lightVisible(float diffuse)
        {
            if (shadowOn < 0.5 || diffuse <= 0.0) return 1.0;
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

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            float diffuse = max(dot(n, -lightDir), 0.0);
            float visible = mix(1.0, lightVisible(diffuse), shadowStrength);
            vec3 light = mix(vec3(1.0), ambient + lightColor * diffuse * visible, useLight);
            // Fully faded fragments (a ghost at "_Alpha" 0) must not write depth and hide what lies behind.
            if (base.a * alpha < 0.004) discard;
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
            if (base.a * alpha < 0.004) discard;
            finalColor = vec4(base.rgb, base.a * alpha);
        }
        """;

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
}
