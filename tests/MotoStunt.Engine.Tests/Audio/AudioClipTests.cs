namespace MotoStunt.Engine.Tests.Audio;

/// <summary>A clip keeps its samples as 16-bit steps: within half a step of what it was made from, clipped at full scale, never wrapped.</summary>
public sealed class AudioClipTests
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-0.25f, -0.25f)]
    [InlineData(-1f, -1f)]
    [InlineData(1f, 32767f / 32768f)]
    [InlineData(1.5f, 32767f / 32768f)]
    [InlineData(-3f, -1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 32767f / 32768f)]
    public void Sample_StoredAs16Bit_ClipsAtFullScaleWithoutWrapping(float made, float kept)
    {
        var clip = new AudioClip("c", 1, 44100, new[] { made, 0.123456f });
        Assert.Equal(kept, clip.Sample(0));
        Assert.InRange(clip.Sample(1), 0.123456f - AudioClip.Step / 2, 0.123456f + AudioClip.Step / 2);
    }

    [Fact]
    public void CopySamples_Stereo_KeepsTheInterleavedOrder()
    {
        var clip = new AudioClip("s", 2, 22050, new[] { 0.5f, -0.5f, 0.25f, -0.25f });
        Assert.Equal(2, clip.Frames);
        Assert.Equal(4, clip.SampleCount);
        Assert.Equal(new[] { 0.5f, -0.5f, 0.25f, -0.25f }, clip.CopySamples());
    }
}
