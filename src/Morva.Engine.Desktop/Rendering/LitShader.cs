/*
 * Holds the shader sources that SceneRenderer compiles into two programs, one for single draws and
 * one for instanced draws, which share the fragment stage. The vertex stages pass on world
 * position, texture coordinates, vertex colour and world normal; the fragment stage turns them
 * into a lit or flat colour. The renderer looks names up by string, so a rename here must be made
 * there too.
 */
namespace Morva.Engine.Desktop.Rendering;

/// <summary>The GLSL of the 3D view: textured, vertex-coloured, lit by an ambient term, directional and point lights.</summary>
internal static class LitShader
{
    /// <summary>
    /// Sizes the renderer's light arrays and must stay equal to the [2] in the fragment source,
    /// which cannot read this constant.
    /// </summary>
    public const int MaxDirectional = 2;
    /// <summary>
    /// Tied in the same way to the [4] arrays; a larger count would make the shader's loop read
    /// past them.
    /// </summary>
    public const int MaxPoint = 4;

    /// <summary>
    /// Normals are transformed with w = 0, so translation does not affect them. Scale and offset
    /// come before the flip: v = 0.25 with scale 2 and offset 0.1 gives 0.6, then 0.4.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvTransform; // scale xy, offset zw
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            vec2 uv = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            // engine textures start at the bottom row, GPU images at the top
            fragTexCoord = vec2(uv.x, 1.0 - uv.y);
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The same vertex stage for objects drawn in one instanced call: each instance brings its model matrix as a
    /// vertex attribute, and the normal matrix is derived from it.
    /// </summary>
    public const string VertexInstanced = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec4 uvTransform; // scale xy, offset zw
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            vec2 uv = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragTexCoord = vec2(uv.x, 1.0 - uv.y);
            fragColor = vertexColor;
            fragNormal = normalize(transpose(inverse(mat3(instanceTransform))) * vertexNormal);
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// Lights add to the ambient term and multiply the base colour; emission is added afterwards,
    /// so it shows without light. Point lights fade by the square of the remaining range: distance
    /// 5 of range 10 leaves 0.5 x 0.5 = 0.25. The 0.0001 minimums prevent division by zero.
    /// </summary>
    public const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 ambient;
        uniform vec3 emission;
        uniform vec3 viewPos;
        uniform int unlit;
        uniform int dirCount;
        uniform vec3 dirDirection[2];
        uniform vec3 dirColor[2];
        uniform int pointCount;
        uniform vec3 pointPosition[4];
        uniform vec3 pointColor[4];
        uniform float pointRange[4];
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            if (unlit != 0) { finalColor = base; return; }
            vec3 n = normalize(fragNormal);
            // lit from the side it is seen from (quads and planes are seen from both)
            if (dot(n, viewPos - fragPosition) < 0.0) n = -n;
            vec3 light = ambient;
            for (int i = 0; i < dirCount; i++)
                light += max(dot(n, -dirDirection[i]), 0.0) * dirColor[i];
            for (int i = 0; i < pointCount; i++)
            {
                vec3 d = pointPosition[i] - fragPosition;
                float dist = length(d);
                float fall = clamp(1.0 - dist / max(pointRange[i], 0.0001), 0.0, 1.0);
                light += max(dot(n, d / max(dist, 0.0001)), 0.0) * pointColor[i] * fall * fall;
            }
            finalColor = vec4(base.rgb * light + emission, base.a);
        }
        """;
}
