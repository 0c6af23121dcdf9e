using CsCheck;
using Game.core;
using TestKit;

namespace Game.Tests.core;

/// <summary>
/// The stored encodings as properties: every value survives encode-then-decode, and no stored text
/// or byte block, however damaged, makes a reader throw (it yields null or an empty array).
/// </summary>
public class PrefsCodecPropertyTests
{
    private const long Iterations = 2000;

    // Blocks a decoder might be handed: mostly with a real type code and a count near the bytes
    // present, so the accepting paths are explored as well as the refusing ones.
    private static readonly Gen<byte[]> Blocks = Gen.OneOf(
        Gen.Byte.Array[0, 40],
        Gen.Select(Gen.Byte[0, 3], Gen.Int[-3, 200], Gen.Byte.Array[0, 30], (type, count, rest) =>
            (byte[])[type, (byte)count, (byte)(count >> 8), (byte)(count >> 16), (byte)(count >> 24), .. rest]));

    [Fact]
    public void Bool_arrays_come_back_exactly_through_block_and_base64() =>
        Gen.Bool.Array[0, 300].Sample(values =>
        {
            var text = Convert.ToBase64String(PrefsCodec.EncodeBoolArray(values));
            var back = PrefsCodec.DecodeBoolArray(PrefsCodec.FromBase64(text)!, out var problem);
            Assert.Null(problem);
            Assert.Equal(values, back);
        }, iter: Iterations);

    [Fact]
    public void Int_arrays_come_back_exactly_through_block_and_base64() =>
        Gen.Int.Array[0, 100].Sample(values =>
        {
            var text = Convert.ToBase64String(PrefsCodec.EncodeIntArray(values));
            var back = PrefsCodec.DecodeIntArray(PrefsCodec.FromBase64(text)!, out var problem);
            Assert.Null(problem);
            Assert.Equal(values, back);
        }, iter: Iterations);

    [Fact]
    public void Date_times_to_the_second_come_back_exactly() =>
        Gen.DateTime.Sample(value =>
        {
            var second = new DateTime(value.Ticks - value.Ticks % TimeSpan.TicksPerSecond);
            Assert.True(PrefsCodec.TryParseDateTime(PrefsCodec.FormatDateTime(second), out var back));
            Assert.Equal(second, back);
        }, iter: Iterations);

    [Fact]
    public void No_block_makes_a_decoder_throw_and_an_accepted_block_re_encodes_to_the_same_entries() =>
        Blocks.Sample(block =>
        {
            var bools = PrefsCodec.DecodeBoolArray(block, out var boolProblem);
            Assert.Equal(bools is null, boolProblem is not null);
            if (bools is not null) Assert.Equal(bools, PrefsCodec.DecodeBoolArray(PrefsCodec.EncodeBoolArray(bools), out _));
            var ints = PrefsCodec.DecodeIntArray(block, out var intProblem);
            Assert.Equal(ints is null, intProblem is not null);
            if (ints is not null) Assert.Equal(block, PrefsCodec.EncodeIntArray(ints));
        }, iter: Iterations);

    [Fact]
    public void No_stored_text_makes_a_reader_throw()
    {
        using var s = TestSession.Create();
        var texts = Gen.OneOf(Gen.String, Blocks.Select(Convert.ToBase64String));
        texts.Sample(text =>
        {
            PrefsCodec.FromBase64(text);
            PrefsCodec.TryParseDateTime(text, out _);
            s.Store.SetString("k", text);
            Assert.NotNull(PrefsStore.GetBoolArray("k"));
            Assert.NotNull(PrefsStore.GetIntArray("k"));
        }, iter: Iterations, threads: 1);
    }
}
