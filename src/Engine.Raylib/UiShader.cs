using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// The UI pass's program. Anything textured draws as raylib's own would (texel × vertex colour ×
/// diffuse). A rounded box is one quad whose corners are cut per pixel: under software GL each
/// vertex costs the submitting thread, while the per-pixel work runs on the rasteriser's threads,
/// so a panel of 2 triangles is cheaper than one of 26 however large it is.
/// </summary>
internal sealed class UiShader : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragShape;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragShape = vertexNormal;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // A box's texture coordinates run -1..1 across it, so their screen derivatives give its half
    // size in pixels; its normal is (corner radius / half the shorter side, 1, -1), a direction so
    // that it survives being normalised. Derivatives are taken outside the branch, where they are
    // defined for every fragment of the 2×2 block. Coverage is the signed distance to the rounded
    // outline, so edges are smooth and a side on a pixel boundary stays crisp.
    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragShape;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord);
            vec2 halfSize = 1.0 / max(abs(vec2(dFdx(fragTexCoord.x), dFdy(fragTexCoord.y))), vec2(1e-6));
            vec4 colour = fragColor * colDiffuse;
            if (fragShape.z < 0.0)
            {
                float radius = fragShape.x / fragShape.y * min(halfSize.x, halfSize.y);
                vec2 q = abs(fragTexCoord) * halfSize - (halfSize - radius);
                float outside = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - radius;
                finalColor = vec4(colour.rgb, colour.a * clamp(0.5 - outside, 0.0, 1.0));
            }
            else finalColor = texel * colour;
        }
        """;

    private readonly Shader _shader;

    public UiShader() => _shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);

    public void Begin() => Raylib.BeginShaderMode(_shader);

    public void End() => Raylib.EndShaderMode();

    /// <summary>
    /// A box with corners of <paramref name="radius"/> pixels (up to half its shorter side, which
    /// makes a square a circle), as one quad on the shapes texture, so it joins the batch of the
    /// text around it.
    /// </summary>
    public static void RoundedBox(Rectangle box, float radius, Color color) => RoundedBoxPart(box, box, radius, color);

    /// <summary>
    /// The part <paramref name="part"/> (inside <paramref name="box"/>) of a rounded box: the same
    /// pixels as the whole box's draw gives there, so a box can be drawn as strips around a hole.
    /// </summary>
    public static void RoundedBoxPart(Rectangle box, Rectangle part, float radius, Color color)
    {
        var halfShorter = MathF.Min(box.Width, box.Height) / 2f;
        if (halfShorter <= 0f || color.A == 0 || part.Width <= 0f || part.Height <= 0f) return;
        var share = Math.Clamp(radius / halfShorter, 0f, 1f);
        // Texture coordinates run -1..1 across the whole box, whatever part of it is drawn.
        var u0 = (part.X - box.X) / box.Width * 2f - 1f;
        var u1 = (part.X + part.Width - box.X) / box.Width * 2f - 1f;
        var v0 = (part.Y - box.Y) / box.Height * 2f - 1f;
        var v1 = (part.Y + part.Height - box.Y) / box.Height * 2f - 1f;
        Rlgl.SetTexture(Raylib.GetShapesTexture().Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Normal3f(share, 1f, -1f);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(u0, v0);
        Rlgl.Vertex2f(part.X, part.Y);
        Rlgl.TexCoord2f(u0, v1);
        Rlgl.Vertex2f(part.X, part.Y + part.Height);
        Rlgl.TexCoord2f(u1, v1);
        Rlgl.Vertex2f(part.X + part.Width, part.Y + part.Height);
        Rlgl.TexCoord2f(u1, v0);
        Rlgl.Vertex2f(part.X + part.Width, part.Y);
        // Shapes that set no normal of their own must not inherit the box's marker.
        Rlgl.Normal3f(0f, 0f, 1f);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void Dispose() => Raylib.UnloadShader(_shader);
}
