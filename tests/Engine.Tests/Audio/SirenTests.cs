using RuaLivre.Engine;

namespace RuaLivre.Engine.Tests.Audio;

public sealed class SirenTests
{
    /// <summary>Upward zero crossings of a stretch of samples: twice the tone's mean pitch over it, per second, halved.</summary>
    private static float Pitch(float[] s, int from, int count, int rate)
    {
        int ups = 0;
        for (int i = from + 1; i < from + count; i++) if (s[i - 1] < 0f && s[i] >= 0f) ups++;
        return ups * rate / (float)count;
    }

    [Fact]
    public void The_wail_rises_from_its_low_tone_to_its_high_one_and_back_within_a_loop_that_closes()
    {
        const int rate = 22050;
        var clip = Synth.Siren("siren", 650f, 1350f, 2.4f, 0.35f, rate);
        var s = clip.Samples;
        Assert.Equal((int)(2.4f * rate), s.Length);
        Assert.All(s, v => Assert.InRange(v, -0.35f, 0.35f));
        int tenth = rate / 10;
        float start = Pitch(s, 0, tenth, rate), middle = Pitch(s, s.Length / 2 - tenth / 2, tenth, rate), end = Pitch(s, s.Length - tenth, tenth, rate);
        Assert.InRange(start, 600f, 720f);
        Assert.InRange(middle, 1250f, 1420f);
        Assert.InRange(end, 600f, 720f);
        // A whole number of cycles: across the loop's seam the wave steps no more than between any two
        // neighbouring samples of the low tone, so it does not click.
        float step = 0f;
        for (int i = 1; i < tenth; i++) step = MathF.Max(step, MathF.Abs(s[i] - s[i - 1]));
        Assert.InRange(MathF.Abs(s[0] - s[^1]), 0f, step * 1.05f);
        Assert.Equal(0f, s[0]);
    }
}
