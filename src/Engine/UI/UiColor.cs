/*
 * Holds an immutable UI colour whose helpers return new values; components are not range-checked,
 * so ones outside 0..1 are kept as given.
 */
namespace Engine.UI;

/// <summary>A colour with components in 0..1 (straight alpha).</summary>
public readonly record struct UiColor(float R, float G, float B, float A = 1f)
{
    public static readonly UiColor White = new(1, 1, 1);
    public static readonly UiColor Black = new(0, 0, 0);
    public static readonly UiColor Clear = new(0, 0, 0, 0);
    public static readonly UiColor Red = new(1, 0, 0);
    public static readonly UiColor Green = new(0, 1, 0);
    public static readonly UiColor Yellow = new(1, 0.92f, 0.016f);

    /// <summary>
    /// Dividing by 255 maps a full byte to exactly 1, and 51 to 0.2.
    /// </summary>
    public static UiColor FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public static UiColor Lerp(UiColor a, UiColor b, float t)
    {
        // Stops the blend running past either end: a t of 1.5 counts as 1.
        t = Math.Clamp(t, 0f, 1f);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public UiColor WithAlpha(float a) => this with { A = a };
}
