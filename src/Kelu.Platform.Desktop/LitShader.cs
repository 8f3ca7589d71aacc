/*
 * Supplies the shader pair that SceneRenderer compiles once and uses for its meshes: the vertex
 * stage passes world-space normal and position on, and the fragment stage lights them or returns
 * the plain tinted texel.
 */
namespace Kelu.Platform.Desktop;

/// <summary>GLSL 330 sources of the mesh shader: one directional light, a sky/ground ambient and a soft highlight.</summary>
internal static class LitShader
{
    /// <summary>
    /// Attribute, matrix, texture0 and colDiffuse names are the ones Raylib binds by default, so
    /// renaming one breaks that link without a C# error.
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
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// SceneRenderer sets lightDir, viewPos and unlit by name. lightDir is the way the light
    /// travels, hence the minus sign. Normals flip on back faces so that a quad seen from behind is
    /// still lit. An upward normal gives hemi 1, a downward one 0.
    /// </summary>
    public const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec3 fragPosition;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 viewPos;
        uniform float unlit;
        out vec4 finalColor;
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord) * colDiffuse;
            if (unlit > 0.5) { finalColor = texel; return; }
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 l = normalize(-lightDir);
            float diffuse = max(dot(n, l), 0.0);
            float hemi = 0.5 + 0.5 * n.y;
            vec3 ambient = mix(vec3(0.28, 0.26, 0.30), vec3(0.45, 0.47, 0.55), hemi);
            vec3 v = normalize(viewPos - fragPosition);
            vec3 h = normalize(l + v);
            float shine = pow(max(dot(n, h), 0.0), 32.0) * 0.25;
            vec3 lit = texel.rgb * (ambient + vec3(0.85) * diffuse) + vec3(shine);
            finalColor = vec4(lit, texel.a);
        }
        """;
}
