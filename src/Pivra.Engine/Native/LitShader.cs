/*
 * Holds the two GLSL 330 stages as source text: the vertex stage passes texture coordinates and a
 * transformed normal on, and the fragment stage turns them into the final colour under the
 * uniforms' control.
 */
namespace Pivra.Engine.Native;

/// <summary>GLSL of the mesh shader: colour × texture, ambient plus one directional light unless unlit, optional alpha test and premultiplied alpha.</summary>
internal static class LitShader
{
    /// <summary>
    /// The normal's w of 0 keeps any translation in matNormal out of it; its length is left as is,
    /// since the fragment stage divides by it.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The cutoff tests alpha after the tint: texture 0.8 times tint 0.5 gives 0.4, discarded at
    /// cutoff 0.5. Premultiplying comes last so that it scales the lit colour too.
    /// </summary>
    public const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform int lit;
        uniform float alphaCutoff;
        uniform int premultiply;
        out vec4 finalColor;
        void main()
        {
            vec4 color = texture(texture0, fragTexCoord) * colDiffuse;
            if (color.a < alphaCutoff) discard;
            if (lit == 1)
            {
                float n = length(fragNormal);
                // Meshes without normals keep their flat colour.
                float diffuse = n > 0.0001 ? max(dot(fragNormal / n, -lightDirection), 0.0) : 1.0;
                color.rgb *= ambientColor + lightColor * diffuse;
            }
            // Premultiplied output suits the blend one, one-minus-source-alpha.
            if (premultiply == 1) color.rgb *= color.a;
            finalColor = color;
        }
        """;
}
