using Brisa.Media.Sound;

namespace Brisa.Tests.Media.Sound;

public sealed class AudioPayloadTests
{
    [Theory]
    [InlineData(1.0f, 32767)]
    [InlineData(-1.0f, -32767)]
    [InlineData(2.0f, 32767)]
    [InlineData(-2.0f, -32768)]
    // The only floats whose scaled value is an exact half: 16383.5 and -16383.5.
    [InlineData(0.5f, 16384)]
    [InlineData(-0.5f, -16384)]
    [InlineData(0f, 0)]
    [InlineData(float.PositiveInfinity, 32767)]
    [InlineData(float.NaN, 0)]
    public void A_sample_becomes_16_bits_limited_and_rounded_with_halves_to_even(float sample, short pcm) =>
        Assert.Equal(pcm, AudioPayload.ToPcm16(sample));

    [Fact]
    public void The_extremes_read_back_as_1_and_a_little_below_minus_1()
    {
        Assert.Equal(1f, AudioPayload.ToFloat(32767));
        Assert.Equal(-1.00003f, AudioPayload.ToFloat(-32768), 5);
    }

    [Fact]
    public void Samples_go_out_low_byte_first_and_a_trailing_odd_byte_is_ignored()
    {
        var bytes = new byte[5];
        AudioPayload.WritePcm16([0.5f, -1f], bytes);
        Assert.Equal(new byte[] { 0x00, 0x40, 0x01, 0x80, 0 }, bytes);
        var floats = new float[3];
        Assert.Equal(2, AudioPayload.ReadPcm16(bytes, floats));
        Assert.Equal([16384 / 32767f, -1f, 0f], floats);
    }
}
