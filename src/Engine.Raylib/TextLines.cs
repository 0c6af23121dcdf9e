using System.Text;
using Engine.UI;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// The lines a UI text breaks into at a width and size, each as null-terminated UTF-8 with its
/// measured width, kept while the text, width and size stay the same. Breaking, measuring and
/// marshalling every text every frame was most of the UI's per-frame garbage; HUD texts change a
/// few times a second at most.
/// </summary>
internal sealed unsafe class TextLines
{
    private readonly Font _font;
    // Weak on the text: an entry goes with its text, so the texts of a replaced scene (each linked to
    // its whole scene) are not kept alive by the cache, and the cache is as large as the live texts.
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<UiText, Entry> _entries = new();

    public TextLines(Font font) => _font = font;

    public sealed class Line
    {
        public required byte[] Utf8 { get; init; }
        public float Width { get; init; }
    }

    private sealed class Entry
    {
        public required string Text;
        public float MaxWidth, Size;
        public bool Wrap;
        public required Line[] Lines;
    }

    /// <summary>The lines of <paramref name="text"/> for a box <paramref name="maxWidth"/> pixels wide at font size <paramref name="size"/>.</summary>
    public Line[] For(UiText text, float maxWidth, float size)
    {
        if (_entries.TryGetValue(text, out var e) && string.Equals(e.Text, text.Text, StringComparison.Ordinal) && e.MaxWidth == maxWidth && e.Size == size && e.Wrap == text.Wrap)
            return e.Lines;
        var strings = text.Wrap ? TextLayout.Wrap(text.Text, maxWidth, s => Measure(Utf8(s), size)) : text.Text.Split('\n').ToList();
        var lines = new Line[strings.Count];
        for (var i = 0; i < lines.Length; i++)
        {
            var utf8 = Utf8(strings[i]);
            lines[i] = new Line { Utf8 = utf8, Width = Measure(utf8, size) };
        }
        _entries.AddOrUpdate(text, new Entry { Text = text.Text, MaxWidth = maxWidth, Size = size, Wrap = text.Wrap, Lines = lines });
        return lines;
    }

    public void Draw(Line line, System.Numerics.Vector2 position, float size, Color color)
    {
        fixed (byte* p = line.Utf8) Raylib.DrawTextEx(_font, (sbyte*)p, position, size, 0f, color);
    }

    private float Measure(byte[] utf8, float size)
    {
        fixed (byte* p = utf8) return Raylib.MeasureTextEx(_font, (sbyte*)p, size, 0f).X;
    }

    private static byte[] Utf8(string s)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, bytes);
        return bytes;
    }
}
