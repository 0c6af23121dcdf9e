namespace Engine.RaylibBackend;

/// <summary>
/// The lit, fogged surface shader: one directional light plus hemisphere ambient (the sky's from
/// above, the ground's bounce from below), linear distance fog, and the surface's response to the
/// weather (rain darkens and glosses, snow settles on upward faces). Light and fog are worked out
/// per vertex and interpolated: under software GL the fragment stage runs for every covered pixel,
/// so it is kept to one texture fetch and one multiply-add. The vertex stage hands it the surface's
/// tint already lit and faded by the fog (material colour × vertex colour × light × (1 − fog)) and
/// what is added on top (the fog's share of the fog colour, the sun's highlight); the meshes are
/// low-poly and fog starts far away, so the interpolation shows no seams.
/// </summary>
/// <remarks>
/// A ground material (surface.w = 1) reads its vertex colour as blend weights of a palette (see
/// GroundTexture): the blend of four colours costs the vertex stage a few multiply-adds and the
/// pixels nothing, where a splat of textures cost half a frame more.
/// </remarks>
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
        uniform vec3 groundBounce;
        uniform vec4 surface;      // gloss, wets, catches snow, ground blend (0 or 1)
        uniform vec2 weather;      // wetness, snow cover, 0..1
        uniform vec3 paletteBase;
        uniform vec3 paletteWorn;
        uniform vec3 paletteSteep;
        uniform vec3 paletteHigh;
        out vec2 fragTexCoord;
        out vec4 fragTint;
        out vec3 fragFogAdd;
        void main()
        {
        #ifdef INSTANCED
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            // An affine placement leaves w at 1; the renderer stores there the instance's baked share of the sun.
            float sunShare = world.w;
            world.w = 1.0;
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
            float sunShare = 1.0;
            vec3 normal = normalize(mat3(matNormal) * vertexNormal);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
            vec4 vc = vertexColor;
        #ifdef INSTANCED
            // Opaque surfaces are drawn unblended; outside a ground blend their vertex alpha carries
            // the baked share of the sun of meshes merged into one draw (1 for all others).
            if (surface.w < 0.5) { sunShare *= vc.a; vc.a = 1.0; }
        #endif
            if (surface.w > 0.5)
                vc = vec4(mix(mix(mix(paletteBase, paletteWorn, vc.g), paletteHigh, vc.a), paletteSteep, vc.r) * vc.b, 1.0);
            vec4 colour = colDiffuse * vc;
            float wet = weather.x * surface.y;
            colour.rgb = mix(colour.rgb, vec3(0.92, 0.94, 0.98), weather.y * surface.z * smoothstep(0.15, 0.55, normal.y)) * (1.0 - 0.38 * wet);
            float diffuse = max(dot(normal, -lightDirection), 0.0) * sunShare;
            vec3 hemisphere = mix(groundBounce, ambientColor, normal.y * 0.5 + 0.5);
            vec3 light = mix(hemisphere + lightColor * diffuse, vec3(1.0), unlit);
            float fog = clamp((distance(world.xyz, cameraPosition) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            float gloss = max(surface.x, wet * 0.7) * (1.0 - unlit);
            float highlight = 0.0;
            if (gloss > 0.0)
                highlight = pow(max(dot(reflect(lightDirection, normal), normalize(cameraPosition - world.xyz)), 0.0), 20.0) * gloss * sunShare;
            fragTint = vec4(colour.rgb * light * (1.0 - fog), colour.a);
            fragFogAdd = fogColor * fog + lightColor * highlight * (1.0 - fog);
            fragTexCoord = vertexTexCoord;
        }
        """;

    /// <summary>
    /// The fragment stage without its texture read, for surfaces far enough away that their
    /// filtered texture is its mean colour anyway (the renderer folds that colour into the tint):
    /// the read is most of a fragment's cost under software GL.
    /// </summary>
    public const string FragmentPlain = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragTint;
        in vec3 fragFogAdd;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(fragTint.rgb + fragFogAdd, fragTint.a);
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
