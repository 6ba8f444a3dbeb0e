namespace Pollentide.Desktop;

/// <summary>Our GLSL: one lit/unlit surface shader, in a plain and an instanced flavour.</summary>
internal static class Shaders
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
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec2 fragUv;
        void main()
        {
            fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            fragColor = vertexColor;
            fragUv = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The per-instance tint rides in the matrix's unused bottom row (set on the C# side).
    public const string VertexInstanced = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec2 fragUv;
        void main()
        {
            mat4 m = instanceTransform;
            vec3 tint = vec3(m[0][3], m[1][3], m[2][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0;
            vec4 world = m * vec4(vertexPosition, 1.0);
            fragPos = world.xyz;
            // The cofactor matrix is the normal matrix up to scale, far cheaper than an inverse per vertex;
            // the sign of the determinant keeps normals outward through the Z flip.
            mat3 a = mat3(m);
            mat3 cof = mat3(cross(a[1], a[2]), cross(a[2], a[0]), cross(a[0], a[1]));
            fragNormal = cof * vertexNormal * sign(dot(a[0], cross(a[1], a[2])));
            fragColor = vertexColor * vec4(tint, 1.0);
            fragUv = vertexTexCoord;
            gl_Position = mvp * world;
        }
        """;

    public const string Fragment = """
        #version 330
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec2 fragUv;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec3 fogParams;   // start, end, on
        uniform float emission;
        uniform int lit;          // 1 lit, 0 unlit
        uniform int additive;     // additive glow fades to black in fog
        uniform sampler2D shadowMap;
        uniform mat4 lightVP;
        uniform int shadowsOn;
        out vec4 finalColor;

        float shadowAt(vec3 p, vec3 n)
        {
            vec4 lp = lightVP * vec4(p + n * 0.06, 1.0);
            vec3 c = lp.xyz / lp.w * 0.5 + 0.5;
            if (c.x < 0.0 || c.x > 1.0 || c.y < 0.0 || c.y > 1.0 || c.z > 1.0) return 1.0;
            // Four taps half a texel apart soften the edge at a quarter of the cost of a 3x3 kernel.
            vec2 t = 0.5 / vec2(textureSize(shadowMap, 0));
            float z = c.z - 0.0015;
            float lit = (z > texture(shadowMap, c.xy + vec2(-t.x, -t.y)).r ? 0.0 : 1.0)
                      + (z > texture(shadowMap, c.xy + vec2( t.x, -t.y)).r ? 0.0 : 1.0)
                      + (z > texture(shadowMap, c.xy + vec2(-t.x,  t.y)).r ? 0.0 : 1.0)
                      + (z > texture(shadowMap, c.xy + vec2( t.x,  t.y)).r ? 0.0 : 1.0);
            return lit * 0.25;
        }

        void main()
        {
            vec4 base = colDiffuse * fragColor * texture(texture0, fragUv);
            vec3 c = base.rgb;
            if (lit == 1)
            {
                vec3 n = normalize(fragNormal);
                if (!gl_FrontFacing) n = -n;
                float d = max(dot(n, -sunDir), 0.0);
                if (shadowsOn == 1 && d > 0.0) d *= shadowAt(fragPos, n);
                vec3 amb = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
                // Kept below 1 for a lit face so bright paints do not wash out.
                c = base.rgb * (amb * 0.62 + sunColor * d * 0.72);
            }
            c += base.rgb * emission;
            if (fogParams.z > 0.5)
            {
                float dist = length(viewPos - fragPos);
                float f = clamp((dist - fogParams.x) / max(fogParams.y - fogParams.x, 0.001), 0.0, 1.0);
                c = additive == 1 ? c * (1.0 - f) : mix(c, fogColor, f);
            }
            finalColor = vec4(c, base.a);
        }
        """;

    /// <summary>Depth-only pass for the sun's shadow map.</summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;
}
