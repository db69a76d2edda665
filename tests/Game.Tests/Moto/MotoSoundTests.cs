/*
 * Checks the motorcycle's engine sound at three levels: the rule that picks a loop, the samples of
 * each loop, and a simulated ride. The rule and the samples are tested without a world. The ride
 * tests build a MotoRig, step it and read soundState, and one of them also renders the audio after
 * each step, so that pitch can be followed over time. Pitch.Of turns samples into a frequency for
 * both the loop tests and the mixed ride.
 */
using RuaLivre.Engine;
using RuaLivre.Game.Content;
using RuaLivre.Game.Moto;

namespace RuaLivre.Game.Tests.Moto;

public class MotoSoundTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>
    /// The rows show the precedence. Switched off, out of fuel or thrown off means silence, even
    /// with the limiter on as in the third row. The limiter in turn beats airborne and balance,
    /// which hold the engine at idle at speed 50 with the throttle open. Speed counts last, and
    /// both bounds are exclusive: 3 with throttle and 20 without still idle.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, false, false, false, 50f, true, MotoSound.Silent)]
    [InlineData(false, true, false, false, false, false, 50f, true, MotoSound.Silent)]
    [InlineData(false, false, true, true, false, false, 50f, true, MotoSound.Silent)]
    [InlineData(false, false, false, true, true, true, 50f, true, MotoSound.RevLimiter)]
    [InlineData(false, false, false, false, true, false, 50f, true, MotoSound.Idle)]
    [InlineData(false, false, false, false, false, true, 50f, true, MotoSound.Idle)]
    [InlineData(false, false, false, false, false, false, 3.01f, true, MotoSound.Accelerating)]
    [InlineData(false, false, false, false, false, false, 3f, true, MotoSound.Idle)]
    [InlineData(false, false, false, false, false, false, 20.01f, false, MotoSound.Decelerating)]
    [InlineData(false, false, false, false, false, false, 20f, false, MotoSound.Idle)]
    public void The_engine_picks_its_loop(bool powerOff, bool outOfFuel, bool dislodged, bool limiter, bool airborne, bool balance,
        float fakeSpeed, bool throttle, byte expected)
    {
        Assert.Equal(expected, MotoSound.ChooseState(powerOff, outOfFuel, dislodged, limiter, airborne, balance, fakeSpeed, throttle));
    }

    public static IEnumerable<object[]> Loops()
    {
        for (int v = 0; v < Motorcycles.ExhaustVoices.Length; v++)
            for (int s = 0; s < 4; s++) yield return [v, s];
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void Each_loop_joins_its_end_to_its_start_without_a_click_and_never_clips(int voice, int state)
    {
        var clip = Motorcycles.ExhaustVoices[voice].Loop(state);
        var s = clip.Samples;
        Assert.True(clip.Length >= 0.5f, $"{clip.Length:F2} s");
        float most = 0f, steepest = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            most = MathF.Max(most, MathF.Abs(s[i]));
            if (i > 0) steepest = MathF.Max(steepest, MathF.Abs(s[i] - s[i - 1]));
        }
        Assert.True(most < 0.99f, $"peak {most:F3}");
        Assert.True(most > 0.3f, $"peak {most:F3}");
        // Round the seam the wave moves no more than it does anywhere inside the loop, and hardly at all.
        float seam = MathF.Abs(s[^1] - s[0]);
        Assert.True(seam <= steepest && seam < 0.05f, $"seam {seam:F4}, steepest {steepest:F4}");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void The_loops_climb_from_idle_to_the_limiter(int voice)
    {
        // The threshold is lowered for the limiter alone. With one of five equal firings silenced,
        // 3 in 5 neighbouring pairs still match against an energy of 4 in 5, a likeness of about
        // 0.75 at a lag of one firing. That fails the default 0.9, which would settle on the
        // five-cycle repeat, but passes 0.6.
        var v = Motorcycles.ExhaustVoices[voice];
        float idle = Pitch.Of(v.Loop(MotoSound.Idle).Samples, EngineVoice.Rate);
        float accel = Pitch.Of(v.Loop(MotoSound.Accelerating).Samples, EngineVoice.Rate);
        // The limiter cuts one firing in five: the waveform repeats every five cycles, but its pitch is the firing.
        float limiter = Pitch.Of(v.Loop(MotoSound.RevLimiter).Samples, EngineVoice.Rate, threshold: 0.6f);
        Assert.InRange(idle, v.FiringHz * 0.9f, v.FiringHz * 1.1f);
        Assert.True(accel > idle * 1.4f, $"idle {idle:F1} Hz, accelerating {accel:F1} Hz");
        Assert.True(limiter > accel * 1.5f, $"accelerating {accel:F1} Hz, limiter {limiter:F1} Hz");
        Assert.True(MotoSound.PitchFor(MotoSound.Accelerating, 0.9f) > MotoSound.PitchFor(MotoSound.Accelerating, 0.3f));
    }

    [Fact]
    public void A_ride_mixed_to_a_wav_rises_in_pitch_with_the_throttle()
    {
        using var rig = new MotoRig();
        var rt = rig.World.Runtime;
        var mix = new AudioMixdown(EngineVoice.Rate);
        // Rendering after each step keeps sound and simulation in time, so a count taken from
        // mix.Samples, such as idleEnd, marks a moment of the ride.
        void Frames(int n) { for (int i = 0; i < n; i++) { rig.Steps(1); mix.Render(rt.Audio, rig.FrameDt); } }
        Frames(50);
        var sound = rig.Object.GetComponent<MotoSound>()!;
        Assert.Equal(MotoSound.Idle, sound.soundState);
        int idleEnd = mix.Samples.Count;
        rig.Hold(Key.W);
        Frames(150);
        Assert.Equal(MotoSound.Accelerating, sound.soundState);
        rig.Hold(Key.W, false);

        var all = mix.Samples.ToArray();
        float idle = Pitch.Of(all[(idleEnd / 2)..idleEnd], mix.Rate);
        var windows = new List<float>();
        int win = mix.Rate / 4;
        // From half a second into the throttle, each quarter second.
        for (int at = idleEnd + mix.Rate / 2; at + win <= all.Length; at += win) windows.Add(Pitch.Of(all[at..(at + win)], mix.Rate));
        Assert.All(windows, p => Assert.True(p > idle * 1.08f, $"idle {idle:F1} Hz, on the throttle {string.Join(", ", windows.Select(w => w.ToString("F0")))} Hz"));
        // Assert.All passes on an empty list but Max throws on one, so a ride too short to give a
        // single window still fails here.
        Assert.True(windows.Max() > idle * 1.6f, $"idle {idle:F1} Hz, highest {windows.Max():F1} Hz");

        var path = Path.Combine(rig.World.World.Folder, "engine.wav");
        Directory.CreateDirectory(rig.World.World.Folder);
        mix.WriteWav(path);
        output.WriteLine($"idle {idle:F1} Hz; on the throttle {string.Join(", ", windows.Select(w => w.ToString("F0")))} Hz");
        // ENGINE_WAV keeps a copy to listen to.
        if (Environment.GetEnvironmentVariable("ENGINE_WAV") is { Length: > 0 } keep) File.Copy(path, keep, true);
        var bytes = File.ReadAllBytes(path);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        // A 44-byte header and then two bytes for each sample.
        Assert.Equal(44 + all.Length * 2, bytes.Length);
        Assert.True(all.Length >= mix.Rate * 3, $"{all.Length} samples");
    }
}

public class MotoSoundRideTests
{
    [Fact]
    public void A_rider_thrown_off_silences_the_engine_though_it_was_not_switched_off()
    {
        using var rig = new MotoRig();
        var sound = rig.Object.GetComponent<MotoSound>()!;
        rig.Steps(2);
        Assert.True(sound.idle!.ActiveSelf);
        // The flag is set directly, without a Hit, and powerOff stays false, so the silence is
        // down to dislodged and not to the switch.
        rig.Moto.motoStatus!.dislodged = true;
        rig.Steps(2);
        Assert.False(rig.Moto.states.powerOff);
        Assert.Equal(MotoSound.Silent, sound.soundState);
        Assert.All(sound.Loops, l => Assert.False(l!.ActiveSelf));
    }

    [Fact]
    public void A_parked_motorcycle_is_silent_and_boarding_starts_the_idle_loop()
    {
        using var rig = new MotoRig(ride: false);
        var sound = rig.Object.GetComponent<MotoSound>()!;
        rig.Steps(3);
        Assert.Equal(MotoSound.Silent, sound.soundState);
        MotoRide.Enter(rig.Moto);
        rig.Steps(2);
        Assert.Equal(MotoSound.Idle, sound.soundState);
        Assert.True(sound.idle!.GetComponent<AudioSource>()!.IsPlaying);
    }
}

/// <summary>Finds the fundamental of a periodic sound by autocorrelation.</summary>
public static class Pitch
{
    /// <summary>
    /// Scores the samples against themselves shifted by each lag in the range, then takes the first
    /// peak close to the best score. A sound with a period of 100 samples peaks at 100, 200 and 300
    /// almost equally; even if 200 scores a shade higher, threshold lets 100 win and the result is
    /// rate / 100.
    /// </summary>
    public static float Of(float[] s, int rate, float lowHz = 15f, float highHz = 400f, float threshold = 0.9f)
    {
        // A lag is a period in samples, so the highest pitch sets the shortest lag. At 40,000
        // samples a second, 400 Hz is lag 100 and 15 Hz is lag 2666. The cap at half the length
        // keeps at least half the samples overlapping.
        int minLag = (int)(rate / highHz), maxLag = Math.Min(s.Length / 2, (int)(rate / lowHz));
        var r = new float[maxLag + 1];
        float best = 0f;
        for (int lag = minLag; lag <= maxLag; lag++)
        {
            double num = 0, e0 = 0, e1 = 0;
            for (int i = 0; i + lag < s.Length; i++) { num += s[i] * s[i + lag]; e0 += s[i] * s[i]; e1 += s[i + lag] * s[i + lag]; }
            // Dividing by the energy of both stretches takes loudness out of the score, so an
            // exact repeat gives 1. A silent stretch scores 0 instead of dividing by zero.
            r[lag] = e0 > 0 && e1 > 0 ? (float)(num / Math.Sqrt(e0 * e1)) : 0f;
            best = MathF.Max(best, r[lag]);
        }
        // The shortest lag that is nearly as alike as the best one: a whole period, not two.
        for (int lag = minLag + 1; lag < maxLag; lag++)
            if (r[lag] >= best * threshold && r[lag] >= r[lag - 1] && r[lag] >= r[lag + 1]) return rate / (float)lag;
        return 0f;
    }
}
