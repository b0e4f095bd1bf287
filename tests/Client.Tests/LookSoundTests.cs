namespace Client.Tests;

/// <summary>The shipped sounds: every clip the audio channels play, and the two looping tunes.</summary>
public sealed class LookSoundTests
{
    [Theory]
    [InlineData("btnClick01", 0.03, 0.3)]
    [InlineData("btnClose", 0.03, 0.4)]
    [InlineData("chessdown", 0.1, 0.6)]
    [InlineData("jinBi", 0.3, 2.0)]
    [InlineData("success", 1.0, 4.0)]
    [InlineData("fail", 1.0, 4.0)]
    [InlineData("fright", 0.4, 2.0)]
    [InlineData("fbxZhanShi", 0.6, 3.0)]
    [InlineData("homeBg", 15.0, 60.0)]
    [InlineData("mainbg", 15.0, 60.0)]
    public void EveryClipIsAnAudibleUnclippedMonoWav(string clip, double minSeconds, double maxSeconds)
    {
        var (samples, rate, channels) = LookFiles.ReadWav("music", clip);
        Assert.Equal(1, channels);
        Assert.InRange(rate, 22050, 48000);
        Assert.InRange(samples.Length / (double)rate, minSeconds, maxSeconds);
        float peak = samples.Max(MathF.Abs);
        Assert.InRange(peak, 0.3f, 0.99f);
        Assert.InRange(samples.Average(), -0.01, 0.01);
    }

    [Theory]
    [InlineData("homeBg")]
    [InlineData("mainbg")]
    public void BackgroundTunesLoopWithoutAClick(string clip)
    {
        var (samples, _, _) = LookFiles.ReadWav("music", clip);
        // The jump from the last sample back to the first must look like the steps just before
        // and after it: a seam is a jump out of a smooth signal, while a note that starts on the
        // first sample is loud on both sides of the join.
        float seam = MathF.Abs(samples[0] - samples[^1]);
        float around = 0f;
        for (int i = 1; i < 32; i++)
        {
            around = MathF.Max(around, MathF.Abs(samples[i] - samples[i - 1]));
            around = MathF.Max(around, MathF.Abs(samples[^i] - samples[^(i + 1)]));
        }
        Assert.True(seam <= 2f * around + 1e-4f, $"loop seam {seam} against steps of at most {around} around it");
        // Both halves carry sound: the tune does not fade out before it loops.
        float Rms(int from, int to) => MathF.Sqrt(samples[from..to].Average(s => s * s));
        Assert.True(Rms(samples.Length - 22050, samples.Length) > 0.3f * Rms(0, samples.Length));
    }
}
