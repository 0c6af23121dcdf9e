using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
using Material = Engine.Rendering.Material;

namespace Engine.RaylibBackend;

/// <summary>
/// What the lit shader is told of a material beyond its colour and texture: gloss, how rain and
/// snow take to it, and, for ground, the palette its vertex weights blend (colours 0..1).
/// </summary>
internal readonly record struct SurfaceLook(Vector4 Response, Vector3 Base, Vector3 Worn, Vector3 Steep, Vector3 High)
{
    public static SurfaceLook Of(Material material, GroundTexture? ground)
    {
        var response = new Vector4(material.Gloss, material.Wets, material.CatchesSnow, ground is null ? 0f : 1f);
        if (ground is null) return new SurfaceLook(response, default, default, default, default);
        static Vector3 V(Engine.UI.UiColor c) => new(c.R, c.G, c.B);
        return new SurfaceLook(response, V(ground.Base), V(ground.Worn), V(ground.Steep), V(ground.High));
    }
}

/// <summary>The locations of a lit shader's surface uniforms, looked up once.</summary>
internal sealed unsafe class SurfaceUniforms(Shader shader)
{
    private readonly int _response = Raylib.GetShaderLocation(shader, "surface");
    private readonly int _base = Raylib.GetShaderLocation(shader, "paletteBase");
    private readonly int _worn = Raylib.GetShaderLocation(shader, "paletteWorn");
    private readonly int _steep = Raylib.GetShaderLocation(shader, "paletteSteep");
    private readonly int _high = Raylib.GetShaderLocation(shader, "paletteHigh");

    /// <summary>Sends <paramref name="look"/> to the bound program (Rlgl's uniform calls need it bound).</summary>
    public void Set(in SurfaceLook look)
    {
        var response = look.Response;
        Rlgl.SetUniform(_response, &response, (int)ShaderUniformDataType.Vec4, 1);
        if (look.Response.W < 0.5f) return;
        Vec3(_base, look.Base);
        Vec3(_worn, look.Worn);
        Vec3(_steep, look.Steep);
        Vec3(_high, look.High);
    }

    private static void Vec3(int location, Vector3 value) => Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec3, 1);
}
