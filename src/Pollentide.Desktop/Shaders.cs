using System.Globalization;
using Pollentide.Engine;

namespace Pollentide.Desktop;

/// <summary>
/// Our GLSL: one surface shader, in plain and instanced flavours, each lit, unlit or additive and with the
/// shadow map and the texture compiled in or out. Lighting, the material colour and the fog distance are worked out per
/// vertex: the world is flat faces under one sun, where that is exact, and the software rasteriser pays for
/// every instruction and every interpolated value of the fragment shader a million times a frame.
/// </summary>
internal static class Shaders
{
    // The light every lit surface shares, so the building faces are lit as the rest of the town is.
    private const string SharedLight = """
        uniform vec4 colDiffuse;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 viewPos;
        uniform vec3 viewDir;
        uniform vec3 fogParams;   // start, 1 / (end - start), on

        // Depth along the view is affine in the world, so it interpolates exactly across big faces.
        float fogAt(vec3 world) { return fogParams.z > 0.5 ? (dot(world - viewPos, viewDir) - fogParams.x) * fogParams.y : -1.0; }
        // Kept below 1 for a lit face so bright paints do not wash out.
        vec3 skyLight(vec3 n) { return mix(ambientGround, ambientSky, n.y * 0.5 + 0.5) * 0.62; }
        vec3 sunLight(vec3 n) { return sunColor * (max(dot(n, -sunDir), 0.0) * 0.72); }
        """;

    // What a vertex hands on, in as few four-wide slots as the variant allows: the software driver works out
    // the plane of every slot of every triangle on the main thread and interpolates each part per pixel. The
    // fog factor rides in a spare part (beside the sun's share, or the texture coordinates), and the sun's
    // projection is orthographic, so its map position needs no w. Unlit programs never take the shadow map.
    // A solid draw (opaque, every vertex's alpha 1) has the colour's alpha to spare: the pixel's alpha is
    // the material's.
    private const string Lighting = SharedLight + "\n" + """
        uniform float emission;
        out vec4 fragColor;
        #if defined(SHADOWS)
        uniform mat4 lightVP;
        out vec4 fragSunFog;      // the sun's share, which the shadow map may take away; the fog
        out vec3 fragShadowPos;
        #define FOG fragSunFog.w
        #ifdef TEXTURED
        out vec2 fragUv;
        #endif
        #elif defined(TEXTURED)
        out vec3 fragUvFog;
        #define FOG fragUvFog.z
        #elif defined(SOLID)
        #define FOG fragColor.a
        #else
        out float fragFog;
        #define FOG fragFog
        #endif

        void shade(vec3 world, vec3 n, vec4 colour)
        {
        #if defined(TEXTURED) && defined(SHADOWS)
            fragUv = vertexTexCoord;
        #elif defined(TEXTURED)
            fragUvFog.xy = vertexTexCoord;
        #endif
            colour *= colDiffuse;
        #ifdef LIT
            n = normalize(n);
            vec3 light = skyLight(n) + emission, sun = sunLight(n);
        #ifdef SHADOWS
            fragColor = vec4(colour.rgb * light, colour.a);
            fragSunFog.rgb = colour.rgb * sun;
            fragShadowPos = (lightVP * vec4(world + n * 0.06, 1.0)).xyz;
        #else
            fragColor = vec4(colour.rgb * (light + sun), colour.a);
        #endif
        #else
            fragColor = vec4(colour.rgb * vec3(1.0 + emission), colour.a);
        #endif
            // 0 clear, 1 fully fogged; clamped per pixel, as it runs past both ends.
            FOG = fogAt(world);
        }
        """;

    public const string Vertex = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        """ + "\n" + Lighting + "\n" + """
        void main()
        {
            vec3 world = vec3(matModel * vec4(vertexPosition, 1.0));
            shade(world, vec3(matNormal * vec4(vertexNormal, 0.0)), vertexColor);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The per-instance tint rides in the matrix's unused bottom row (set on the C# side). Every instanced
    // program takes the matrix at the same fixed slots, past the mesh's own attributes: the instance
    // buffer is bound into the mesh's vertex array, and a slot left to the linker could land on (and
    // overwrite) the mesh's normals or colours in a shader that does not read them.
    public const string VertexInstanced = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        layout(location = 4) in mat4 instanceTransform;
        uniform mat4 mvp;
        """ + "\n" + Lighting + "\n" + """
        void main()
        {
            mat4 m = instanceTransform;
            vec3 tint = vec3(m[0][3], m[1][3], m[2][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0;
            vec4 world = m * vec4(vertexPosition, 1.0);
            // The cofactor matrix is the normal matrix up to scale, far cheaper than an inverse per vertex;
            // the sign of the determinant keeps normals outward through the Z flip.
            mat3 a = mat3(m);
            mat3 cof = mat3(cross(a[1], a[2]), cross(a[2], a[0]), cross(a[0], a[1]));
            shade(world.xyz, cof * vertexNormal * sign(dot(a[0], cross(a[1], a[2]))), vertexColor * vec4(tint, 1.0));
            gl_Position = mvp * world;
        }
        """;

    private const string ShadowTaps = """
        float shadowAt(vec3 lp)
        {
            vec3 c = lp * 0.5 + 0.5;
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
        """;

    public static readonly string Fragment = """
        in vec4 fragColor;
        uniform vec3 fogColor;
        out vec4 finalColor;
        #if defined(SHADOWS)
        in vec4 fragSunFog;
        in vec3 fragShadowPos;
        uniform sampler2D shadowMap;
        #define FOG fragSunFog.w
        #ifdef TEXTURED
        in vec2 fragUv;
        #define UV fragUv
        #endif
        #elif defined(TEXTURED)
        in vec3 fragUvFog;
        #define FOG fragUvFog.z
        #define UV fragUvFog.xy
        #elif defined(SOLID)
        uniform vec4 colDiffuse;
        #define FOG fragColor.a
        #else
        in float fragFog;
        #define FOG fragFog
        #endif
        #ifdef TEXTURED
        uniform sampler2D texture0;
        #endif
        #ifdef ADDITIVE
        // Additive glow fades to black in fog.
        #define FOG_COLOUR vec3(0.0)
        #else
        #define FOG_COLOUR fogColor
        #endif
        #ifdef SHADOWS

        """ + "\n" + ShadowTaps + "\n" + """
        #endif

        void main()
        {
            vec4 c = fragColor;
        #if defined(SOLID) && !defined(SHADOWS) && !defined(TEXTURED)
            c.a = colDiffuse.a;
        #endif
        #ifdef SHADOWS
            c.rgb += fragSunFog.rgb * shadowAt(fragShadowPos);
        #endif
        #ifdef TEXTURED
            c *= texture(texture0, UV);
        #endif
            c.rgb = mix(c.rgb, FOG_COLOUR, clamp(FOG, 0.0, 1.0));
            finalColor = c;
        }
        """;

    /// <summary>
    /// A shader's text for one program: lit or not, additive, with the shadow map and the texture compiled in
    /// or out. Chosen per material, so no vertex or pixel branches on a switch that holds for the whole draw.
    /// </summary>
    public static string Variant(string source, SurfaceKind kind, bool shadows, bool textured, bool solid = false) =>
        "#version 330\n" + (kind == SurfaceKind.Lit ? "#define LIT\n" : "") + (kind == SurfaceKind.Additive ? "#define ADDITIVE\n" : "")
        + (solid ? "#define SOLID\n" : "")
        + (shadows ? "#define SHADOWS\n" : "") + (textured ? "#define TEXTURED\n" : "") + source;

    private static string F(float x) => x.ToString("0.0#####", CultureInfo.InvariantCulture);

    /// <summary>
    /// Building faces (<see cref="FacadeFace"/>): one quad a side, its bands, lit rooms and mullions worked out
    /// per pixel. Everything that is the same over a face (its colours, its light, its layout) is decoded once
    /// per vertex and handed on flat, so a pixel interpolates only its place on the face, its fog and its
    /// shadow-map position.
    /// </summary>
    public static readonly string FacadeVertex = $$"""
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec4 vertexTangent;
        in vec2 vertexTexCoord2;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        {{SharedLight}}
        out vec3 fragFacade;      // metres along the bands, metres up; the fog
        flat out vec3 fragWall;
        flat out vec3 fragGlass;
        flat out vec3 fragLight;  // ambient (and, without a shadow map, the sun's) light on the face
        flat out vec4 fragGrid;   // 1 / column width, column width, columns with mullions (0 without), 1 / floor height
        flat out vec4 fragBands;  // ground band, upper band, bands, floor height
        flat out uint fragSeed;
        #ifdef SHADOWS
        uniform mat4 lightVP;
        flat out vec3 fragSunLight;
        out vec3 fragShadowPos;
        #endif

        // Whole numbers packed in a float: the half keeps a division rounded short of the next one off the floor.
        float upper(float v, float unit) { return floor((v + 0.5) / unit); }

        void main()
        {
            vec3 world = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragFacade = vec3(vertexTexCoord, fogAt(world));
            vec3 light = skyLight(n);
            vec3 sun = sunLight(n);
            fragWall = vertexColor.rgb * colDiffuse.rgb;
            fragGlass = vertexTangent.rgb * colDiffuse.rgb;
            float columns = vertexTexCoord2.x, floors = vertexTexCoord2.y, heights = vertexTangent.w;
            float widthMm = upper(columns, 100.0), floorCm = upper(floors, 1000.0), groundCm = upper(heights, 1000.0);
            float flags = floors - floorCm * 1000.0;
            float colW = widthMm / 1000.0, floorH = floorCm / 100.0;
            fragGrid = vec4(1.0 / colW, colW, flags < 99.5 ? columns - widthMm * 100.0 : 0.0, 1.0 / floorH);
            fragBands = vec4(groundCm / 100.0, (heights - groundCm * 1000.0) / 100.0, flags - upper(flags, 100.0) * 100.0, floorH);
            fragSeed = uint(floor(vertexColor.a * 255.0 + 0.5)) * 0x9e3779b9u + 0x632be5abu;
        #ifdef SHADOWS
            fragLight = light;
            fragSunLight = sun;
            fragShadowPos = (lightVP * vec4(world + n * 0.06, 1.0)).xyz;
        #else
            fragLight = light + sun;
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public static readonly string FacadeFragment = $$"""
        in vec3 fragFacade;
        flat in vec3 fragWall;
        flat in vec3 fragGlass;
        flat in vec3 fragLight;
        flat in vec4 fragGrid;
        flat in vec4 fragBands;
        flat in uint fragSeed;
        uniform vec3 fogColor;
        uniform float emission;
        uniform vec3 shopGlass;
        uniform vec3 mullion;
        uniform vec3 warmLight;
        uniform vec3 coolLight;
        out vec4 finalColor;
        #ifdef SHADOWS
        flat in vec3 fragSunLight;
        in vec3 fragShadowPos;
        uniform sampler2D shadowMap;
        """ + "\n" + ShadowTaps + "\n" + $$"""
        #endif

        uint scramble(uint h)
        {
            h ^= h >> 16; h *= 0x7feb352du;
            h ^= h >> 15; h *= 0x846ca68bu;
            h ^= h >> 16;
            return h;
        }

        void main()
        {
            // Divisions are worked out per face: a pixel only multiplies.
            float colW = fragGrid.y, floorH = fragBands.w;
            vec2 p = fragFacade.xy;
            float u = p.x * fragGrid.x;
            float k = floor(u);
            float inColumn = (u - k) * colW;
            float v = (p.y - {{F(FacadeFace.FirstBand)}}) * fragGrid.w;
            float f = floor(v);
            float inFloor = (v - f) * floorH;
            float bandH = f < 0.5 ? fragBands.x : fragBands.y;
            vec3 surface = fragWall;
            bool glows = false;
            vec3 room = vec3(0.0);
            if (f > -0.5 && f < fragBands.z - 0.5 && inFloor < bandH)
            {
                surface = f < 0.5 ? shopGlass : fragGlass;
                if (inColumn > {{F(FacadeFace.WindowInsetAlong)}} && inColumn < colW - {{F(FacadeFace.WindowInsetAlong)}}
                    && inFloor > {{F(FacadeFace.WindowInsetUp)}} && inFloor < bandH - {{F(FacadeFace.WindowInsetUp)}})
                {
                    // A whole floor is lit or not by the face's seed and the floor; each room by the column too.
                    uint floorBits = fragSeed + uint(f) * 0x85ebca6bu;
                    uint office = (floorBits ^ (floorBits >> 15u)) * 0x2c1b3c6du;
                    uint bits = scramble(floorBits ^ (uint(max(k, 0.0)) * 0xc2b2ae35u));
                    if (float(office >> 16u) < {{F(FacadeFace.OfficeShare * 65536)}} || float(bits & 0xffffu) < {{F(FacadeFace.LitShare * 65536)}})
                    {
                        glows = true;
                        float dim = {{F(FacadeFace.DimmestRoom)}} + {{F(1 - FacadeFace.DimmestRoom)}} * float(bits >> 24u) / 255.0;
                        room = (float((bits >> 16u) & 0xffu) < {{F(FacadeFace.WarmShare * 256)}} ? warmLight : coolLight) * dim;
                    }
                }
            }
            // Mullions stand on the lines between columns, over glass and wall alike.
            float line = floor(u + 0.5);
            if (abs(u - line) * colW < {{F(FacadeFace.MullionHalfWidth)}} && line > 0.5 && line < fragGrid.z - 0.5)
            {
                surface = mullion;
                glows = false;
            }
            vec3 c;
            if (glows) c = room * (1.0 + emission);
        #ifdef SHADOWS
            else c = surface * (fragLight + fragSunLight * shadowAt(fragShadowPos));
        #else
            else c = surface * fragLight;
        #endif
            finalColor = vec4(mix(c, fogColor, clamp(fragFacade.z, 0.0, 1.0)), 1.0);
        }
        """;

    /// <summary>Depth-only pass for the sun's shadow map: position only.</summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string DepthVertexInstanced = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 4) in mat4 instanceTransform;
        uniform mat4 mvp;
        void main()
        {
            mat4 m = instanceTransform;
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0;
            gl_Position = mvp * (m * vec4(vertexPosition, 1.0));
        }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;
}
