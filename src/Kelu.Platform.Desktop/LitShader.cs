/*
 * Holds the two halves of one shader program, which SceneRenderer compiles once and uses for its
 * meshes. The vertex half hands over position and normal twice: transformed to the world, for
 * lighting, and untouched, for patterns. The fragment half lets one material branch change the
 * base colour, shine and glow, and then runs a single lighting sum shared by the materials.
 * Uniforms such as lightDir, surface and detail are looked up by their text in SceneRenderer's
 * constructor, so a rename has to be made in both places. Names such as vertexPosition, mvp,
 * matModel and colDiffuse are the ones Raylib binds by itself.
 */
namespace Kelu.Platform.Desktop;

/// <summary>
/// GLSL 330 sources of the mesh shader: one directional light, a sky/ground ambient, a soft highlight and a
/// rim light, and the materials of <see cref="Kelu.Platform.Scene.Surface"/> drawn from the mesh's own
/// coordinates (so a pattern turns with its object): wood staves, grain and end-grain rings, brushed metal,
/// a blade's bevel and running highlight, a backdrop's drifting shapes.
/// </summary>
internal static class LitShader
{
    /// <summary>
    /// Runs once per vertex. The normal is multiplied with w 0.0, so moving an object doesn't bend
    /// its normals, while the position takes w 1.0 and does move. fragLocal and fragLocalNormal
    /// skip the model matrix, which keeps a pattern fixed to its mesh: with an object raised by 3,
    /// a vertex at height 0.5 has fragLocal.y 0.5 but fragPosition.y 3.5. The outputs are
    /// interpolated across each triangle, which shortens normals, so the fragment half normalizes
    /// fragNormal again. Output names and types must match that half's inputs, or the program
    /// doesn't link.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec3 fragPosition;
        out vec3 fragLocal;
        out vec3 fragLocalNormal;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragLocal = vertexPosition;
            fragLocalNormal = vertexNormal;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The material arrives as a float and is rounded to kind; a value without a branch keeps shine
    /// 0.25 and power 32. Patterns assume meshes reaching 0.5 from their centre: abs(y) * 2.0 is 1
    /// at the rim. For staves, detail.x is their number: with 12, an angle of 0.3 turns gives s
    /// 3.6, so stave 3 at 0.6 of its width. The blade's sweep takes two seconds and runs from -0.4
    /// to 1.4, past both ends, so its restart isn't seen. Kind 4 uses world positions and has no
    /// rim light. Shine and glow are added after the base, so they stay white.
    /// </summary>
    public const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec3 fragPosition;
        in vec3 fragLocal;
        in vec3 fragLocalNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 viewPos;
        uniform float unlit;
        uniform float surface;
        uniform vec4 detail;
        uniform float time;
        out vec4 finalColor;

        float hash(vec2 p) { return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453); }
        float noise(vec2 p)
        {
            vec2 i = floor(p);
            vec2 f = fract(p);
            f = f * f * (3.0 - 2.0 * f);
            return mix(mix(hash(i), hash(i + vec2(1.0, 0.0)), f.x), mix(hash(i + vec2(0.0, 1.0)), hash(i + vec2(1.0, 1.0)), f.x), f.y);
        }

        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord) * colDiffuse;
            if (unlit > 0.5) { finalColor = texel; return; }
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 l = normalize(-lightDir);
            vec3 v = normalize(viewPos - fragPosition);
            vec3 base = texel.rgb;
            float shineK = 0.25;
            float shineP = 32.0;
            float glow = 0.0;
            int kind = int(surface + 0.5);
            if (kind == 1)
            {
                float seed = detail.w;
                if (abs(fragLocalNormal.y) > 0.7)
                {
                    // End grain: rings round the heart, wobbling, with a few checks running out.
                    vec2 q = fragLocal.xz;
                    float r = length(q) * detail.z + noise(q * 5.0 + seed) * 1.1;
                    float ring = 0.5 + 0.5 * sin(r * 6.2831);
                    base *= mix(0.74, 1.1, smoothstep(0.15, 0.85, ring));
                    base *= 0.92 + 0.08 * noise(vec2(atan(q.y, q.x) * 6.0, length(q) * 2.0) + seed);
                }
                else
                {
                    // Staves: each its own tone, dark seams, grain streaks along the height, bulging to the light.
                    float a = atan(fragLocal.z, fragLocal.x) / 6.2831 + 0.5;
                    float s = a * detail.x;
                    float stave = floor(s);
                    float f = fract(s);
                    float seam = smoothstep(0.0, 0.05, f) * smoothstep(1.0, 0.95, f);
                    float tone = 0.88 + 0.2 * hash(vec2(stave, seed));
                    float grain = noise(vec2(s * 6.0, fragLocal.y * detail.y + seed));
                    float streak = 0.5 + 0.5 * sin((f * 7.0 + grain * 3.5) * 3.1416);
                    base *= tone * mix(0.84, 1.06, streak) * mix(0.42, 1.0, seam);
                    base *= 0.9 + 0.14 * sin(f * 3.1416);
                    // The rim: the staves' ends darken at the top and bottom edges.
                    float edge = abs(fragLocal.y) * 2.0;
                    base *= mix(1.0, 0.5, smoothstep(0.86, 0.99, edge));
                }
                shineK = 0.1;
                shineP = 16.0;
            }
            else if (kind == 2)
            {
                float brushed = noise(vec2(atan(fragLocal.z, fragLocal.x) * 60.0 + fragLocal.x * 40.0, fragLocal.y * 3.0 + detail.w));
                base *= 0.86 + 0.22 * brushed;
                float band = max(abs(fragLocal.y), 0.0) * 2.0;
                base *= mix(1.12, 0.62, smoothstep(0.5, 1.0, band));
                base *= 1.0 - detail.y * noise(fragLocal.xz * 14.0 + detail.w) * 0.5;
                shineK = 0.5 + 0.6 * detail.x;
                shineP = 70.0;
            }
            else if (kind == 3)
            {
                // A bevel down each side of the blade (lit on one side, shaded on the other) and a highlight
                // running from the guard to the point and round again.
                float across = fragLocal.x * 2.0;
                float bevel = smoothstep(0.35, 1.0, abs(across));
                base *= 1.0 + 0.4 * bevel * sign(across + 0.0001);
                float sweep = fract(time * 0.5 + detail.w);
                float along = 0.5 - fragLocal.z;
                float band = exp(-pow((along - (sweep * 1.8 - 0.4)) * 7.0, 2.0));
                glow = 0.5 * band * (0.6 + 0.4 * detail.x);
                shineK = 0.9;
                shineP = 90.0;
            }
            else if (kind == 4)
            {
                // Soft shapes drifting slowly across the backdrop, darker away from the middle.
                vec2 w = fragPosition.xz;
                float shapes = 0.0;
                for (int i = 0; i < 5; i++)
                {
                    float fi = float(i);
                    vec2 centre = vec2(sin(time * (0.031 + fi * 0.007) + fi * 1.7) * 3.2, cos(time * (0.023 + fi * 0.005) + fi * 2.3) * 3.2 - 1.0);
                    float radius = 1.2 + 0.45 * fi;
                    shapes += (1.0 - smoothstep(0.0, radius, length(w - centre))) * (0.5 + 0.25 * mod(fi, 2.0));
                }
                base *= 0.9 + 0.18 * min(shapes, 1.5);
                base *= mix(1.08, 0.62, smoothstep(1.0, 6.5, length(w - vec2(0.0, -0.5))));
                shineK = 0.05;
            }

            float diffuse = max(dot(n, l), 0.0);
            float hemi = 0.5 + 0.5 * n.y;
            vec3 ambient = mix(vec3(0.26, 0.24, 0.30), vec3(0.46, 0.48, 0.56), hemi);
            vec3 h = normalize(l + v);
            float shine = pow(max(dot(n, h), 0.0), shineP) * shineK;
            float rim = kind == 4 ? 0.0 : pow(1.0 - max(dot(n, v), 0.0), 3.0) * 0.22;
            vec3 lit = base * (ambient + vec3(0.88) * diffuse) + vec3(shine + glow) + rim * vec3(1.0, 0.94, 0.86);
            finalColor = vec4(lit, texel.a);
        }
        """;
}
