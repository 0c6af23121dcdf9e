namespace Engine.RaylibBackend;

/// <summary>
/// The lit, fogged surface shader: one directional light plus ambient, linear distance fog. Light
/// and fog are worked out per vertex and interpolated: under software GL the fragment stage runs
/// for every covered pixel, so keeping it to a texture fetch and two mixes is what makes a
/// full-screen 3D pass affordable; the meshes are low-poly and fog starts far away, so the
/// interpolation shows no seams.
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
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragLight;
        out float fragFog;
        void main()
        {
        #ifdef INSTANCED
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            vec3 normal = normalize(mat3(instanceTransform) * vertexNormal);
            gl_Position = mvp * world;   // mvp is view x projection when instancing
        #else
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            vec3 normal = normalize(mat3(matNormal) * vertexNormal);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
            float diffuse = max(dot(normal, -lightDirection), 0.0);
            fragLight = mix(ambientColor + lightColor * diffuse, vec3(1.0), unlit);
            fragFog = clamp((distance(world.xyz, cameraPosition) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
        }
        """;

    public const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragLight;
        in float fragFog;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            finalColor = vec4(mix(base.rgb * fragLight, fogColor, fragFog), base.a);
        }
        """;
}
