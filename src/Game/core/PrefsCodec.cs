using System.Buffers.Binary;
using System.Globalization;

namespace Game.core;

/// <summary>
/// The byte blocks that arrays are stored as, and the one text form of date-times.
/// Bool block: type 2, count as int32 little-endian, then the entries packed LSB first, eight to a byte.
/// Int block: type 1, then each entry as int32 little-endian; the count is (length − 1) / 4.
/// </summary>
public static class PrefsCodec
{
    public const byte IntArrayType = 1;
    public const byte BoolArrayType = 2;

    /// <summary>Local date-time, to the second, culture-invariant: "2025-12-23 01:03:00".</summary>
    public const string DateTimeFormat = "yyyy-MM-dd HH:mm:ss";

    public static byte[] EncodeBoolArray(bool[] values)
    {
        var block = new byte[5 + (values.Length + 7) / 8];
        block[0] = BoolArrayType;
        BinaryPrimitives.WriteInt32LittleEndian(block.AsSpan(1), values.Length);
        for (var i = 0; i < values.Length; i++)
            if (values[i]) block[5 + i / 8] |= (byte)(1 << (i % 8));
        return block;
    }

    /// <summary>The entries, or null with the reason when the block is not a bool array block.</summary>
    public static bool[]? DecodeBoolArray(byte[] block, out string? problem)
    {
        problem = block.Length < 5 ? $"block of {block.Length} bytes is shorter than 5"
            : block[0] != BoolArrayType ? $"type code {block[0]} is not {BoolArrayType}"
            : null;
        if (problem is not null) return null;
        var count = BinaryPrimitives.ReadInt32LittleEndian(block.AsSpan(1));
        // A count beyond the bytes present would read past the block; the block is damaged.
        if (count < 0 || (long)count > (block.Length - 5) * 8L)
        {
            problem = $"count {count} does not fit a block of {block.Length} bytes";
            return null;
        }
        var values = new bool[count];
        for (var i = 0; i < count; i++) values[i] = (block[5 + i / 8] & (1 << (i % 8))) != 0;
        return values;
    }

    public static byte[] EncodeIntArray(int[] values)
    {
        var block = new byte[1 + 4 * values.Length];
        block[0] = IntArrayType;
        for (var i = 0; i < values.Length; i++) BinaryPrimitives.WriteInt32LittleEndian(block.AsSpan(1 + 4 * i), values[i]);
        return block;
    }

    public static int[]? DecodeIntArray(byte[] block, out string? problem)
    {
        problem = block.Length < 1 ? "block is empty"
            : (block.Length - 1) % 4 != 0 ? $"length {block.Length} − 1 is not a multiple of 4"
            : block[0] != IntArrayType ? $"type code {block[0]} is not {IntArrayType}"
            : null;
        if (problem is not null) return null;
        var values = new int[(block.Length - 1) / 4];
        for (var i = 0; i < values.Length; i++) values[i] = BinaryPrimitives.ReadInt32LittleEndian(block.AsSpan(1 + 4 * i));
        return values;
    }

    public static string FormatDateTime(DateTime value) => value.ToString(DateTimeFormat, CultureInfo.InvariantCulture);

    public static bool TryParseDateTime(string? text, out DateTime value) =>
        DateTime.TryParseExact(text, DateTimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out value);

    /// <summary>Standard Base64 with padding, or null when the text is not Base64.</summary>
    public static byte[]? FromBase64(string text)
    {
        try
        {
            return Convert.FromBase64String(text);
        }
        catch (FormatException)
        {
            return null;
        }
    }
}
