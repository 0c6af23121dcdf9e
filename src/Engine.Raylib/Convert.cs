/*
 * Converts float UI colours to raylib's byte colours and tints one colour by another.
 */
using Engine.UI;
using Raylib_cs;

namespace Engine.RaylibBackend;

internal static class Convert
{
    /// <summary>
    /// Adding 0.5 makes the truncating cast round to nearest (0.5 becomes 128); the clamp keeps
    /// out-of-range channels within a byte.
    /// </summary>
    public static Color ToColor(this UiColor c, float alpha = 1f) => new(
        (byte)Math.Clamp(c.R * 255f + 0.5f, 0f, 255f),
        (byte)Math.Clamp(c.G * 255f + 0.5f, 0f, 255f),
        (byte)Math.Clamp(c.B * 255f + 0.5f, 0f, 255f),
        (byte)Math.Clamp(c.A * alpha * 255f + 0.5f, 0f, 255f));

    public static UiColor Multiply(this UiColor a, UiColor b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}
