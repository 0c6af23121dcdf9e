using System.Text;

namespace Engine.Resources;

/// <summary>A text file that is not UTF-8, or too large for what it is: refused, never mended with replacement characters.</summary>
public sealed class TextFileException(string message) : Exception(message);

/// <summary>Reads data files as strict UTF-8 (a leading byte-order mark allowed), with a size limit.</summary>
public static class Utf8File
{
    /// <summary>Bytes a data file may hold unless the caller says otherwise: far above any settings or level file.</summary>
    public const int DefaultMaxBytes = 16 * 1024 * 1024;

    /// <summary>
    /// The text of <paramref name="path"/>. <see cref="TextFileException"/> when it is over
    /// <paramref name="maxBytes"/> (a pipe or a growing file is refused without reading it all) or
    /// not UTF-8 (naming the byte and its line); IO errors pass through.
    /// </summary>
    public static string Read(string path, int maxBytes = DefaultMaxBytes, string kind = "data file")
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (file.CanSeek && file.Length > maxBytes) throw TooLarge(file.Length, maxBytes, kind);
        using var content = new MemoryStream();
        var chunk = new byte[81920];
        int n;
        while (content.Length <= maxBytes && (n = file.Read(chunk, 0, (int)Math.Min(chunk.Length, maxBytes + 1L - content.Length))) > 0)
            content.Write(chunk, 0, n);
        if (content.Length > maxBytes) throw TooLarge(null, maxBytes, kind);
        return Decode(content.GetBuffer().AsSpan(0, (int)content.Length));
    }

    /// <summary>The text of UTF-8 bytes; <see cref="TextFileException"/> at the first byte that is part of no character.</summary>
    public static string Decode(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith(Encoding.UTF8.Preamble)) bytes = bytes[Encoding.UTF8.Preamble.Length..];
        var chars = new char[bytes.Length];
        if (System.Text.Unicode.Utf8.ToUtf16(bytes, chars, out var read, out var written, replaceInvalidSequences: false) != System.Buffers.OperationStatus.Done)
            throw new TextFileException($"it is not UTF-8 text (byte {read + 1}, line {LineOf(bytes, read)}, is not part of any character)");
        return new string(chars, 0, written);
    }

    private static int LineOf(ReadOnlySpan<byte> bytes, int index) => bytes[..Math.Clamp(index, 0, bytes.Length)].Count((byte)'\n') + 1;

    private static TextFileException TooLarge(long? bytes, int maxBytes, string kind) => new(bytes is { } n
        ? $"it is {n / (1024.0 * 1024.0):0.0} MB; a {kind} is at most {maxBytes / (1024.0 * 1024.0):0.#} MB"
        : $"it is over {maxBytes / (1024.0 * 1024.0):0.#} MB, the most a {kind} may be");
}
