namespace Engine.RaylibBackend;

/// <summary>
/// The lit, fogged surface shader: one directional light plus ambient, linear distance fog. Light
/// and fog are worked out per vertex and interpolated: under software GL the fragment stage runs
/// for every covered pixel, so it is kept to one texture fetch and one multiply-add. The vertex
/// stage hands it the surface's tint already lit and faded by the fog (material colour × vertex
/// colour × light × (1 − fog)) and the fog's share of the fog colour; the meshes are low-poly and
/// fog starts far away, so the interpolation shows no seams.
/// </summary>
internal static class Shaders
{
    public static string Vertex(bool instanced) => (instanced ? "#version 330\n#define INSTANCED\n" : "#version 330\n") + """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        #ifdef INSTANCED
        in mat4 instanceTransform;
        #endif
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec2 fogRange;
        uniform vec3 cameraPosition;
        uniform float unlit;
        uniform vec4 colDiffuse;
        uniform vec3 fogColor;
        out vec2 fragTexCoord;
        out vec4 fragTint;
        out vec3 fragFogAdd;
        void main()
        {
        #ifdef INSTANCED
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            // The normal matrix (the inverse transpose) up to a positive factor, which the normalise
            // removes: the cofactors, by columns, with the determinant's sign for mirrored models.
            // Exact for any invertible model, shear included, and cheaper under software GL than
            // fetching a normal matrix per instance.
            vec3 c0 = instanceTransform[0].xyz, c1 = instanceTransform[1].xyz, c2 = instanceTransform[2].xyz;
            mat3 cofactors = mat3(cross(c1, c2), cross(c2, c0), cross(c0, c1));
            vec3 normal = normalize(cofactors * vertexNormal) * sign(dot(c0, cross(c1, c2)));
            gl_Position = mvp * world;   // mvp is view x projection when instancing
        #else
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            vec3 normal = normalize(mat3(matNormal) * vertexNormal);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
            float diffuse = max(dot(normal, -lightDirection), 0.0);
            vec3 light = mix(ambientColor + lightColor * diffuse, vec3(1.0), unlit);
            float fog = clamp((distance(world.xyz, cameraPosition) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            vec4 colour = colDiffuse * vertexColor;
            fragTint = vec4(colour.rgb * light * (1.0 - fog), colour.a);
            fragFogAdd = fogColor * fog;
            fragTexCoord = vertexTexCoord;
        }
        """;

    public const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragTint;
        in vec3 fragFogAdd;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord);
            finalColor = vec4(texel.rgb * fragTint.rgb + fragFogAdd, texel.a * fragTint.a);
        }
        """;
}
