using RuaLivre.Engine;

namespace RuaLivre.Game.Moto;

/// <summary>
/// The timbre of one exhaust: how deep it fires, how bright and how rough it sounds. Its four engine loops
/// are made from it in code, so the game ships no sound files.
/// </summary>
public sealed record EngineVoice(string Name, float FiringHz, float Brightness, float Rasp, float Body)
{
    public static readonly EngineVoice Stock = new("Stock", 30f, 0.45f, 0.25f, 1f);
    public static readonly EngineVoice Sport = new("Sport", 34f, 0.7f, 0.45f, 0.85f);
    public static readonly EngineVoice Straight = new("Straight", 27f, 0.95f, 0.8f, 1.1f);

    public const int Rate = 22050;

    /// <summary>Firing rate of each loop relative to the voice's idle, and the share of cycles the limiter cuts.</summary>
    public static readonly float[] LoopRevs = [1f, 1.6f, 1.45f, 3.2f];

    private readonly AudioClip?[] clips = new AudioClip?[4];

    /// <summary>Loop 0 idle, 1 accelerating, 2 decelerating, 3 against the rev limiter.</summary>
    public AudioClip Loop(int state)
    {
        lock (clips) return clips[state] ??= Make(state);
    }

    private AudioClip Make(int state)
    {
        float hz = FiringHz * LoopRevs[state];
        // A whole number of firing cycles, each a whole number of samples: the loop repeats without a seam.
        int perCycle = Math.Max(8, (int)MathF.Round(Rate / hz));
        // Long loops: the device restarts a finished sound on the next frame, so each restart is a short gap.
        int cycles = Math.Max(4, (int)MathF.Round(Rate * 3f / perCycle));
        var s = new float[perCycle * cycles];
        // The same roughness on every machine and every run.
        var rng = new Random(Name.Aggregate(17, (h, ch) => h * 31 + ch) ^ (state * 7919));
        float bright = state switch { 1 => Brightness + 0.2f, 2 => Brightness * 0.6f, 3 => Brightness + 0.3f, _ => Brightness * 0.8f };
        float rough = state == 2 ? Rasp * 1.5f : Rasp;
        for (int c = 0; c < cycles; c++)
        {
            // The limiter cuts the spark every few cycles; off the throttle the odd cycle misfires softly.
            float amp = 1f + ((float)rng.NextDouble() - 0.5f) * rough * 0.6f;
            if (state == 3 && c % 5 == 4) amp *= 0.15f;
            if (state == 2 && rng.NextDouble() < 0.12 * rough) amp *= 0.4f;
            float ring = 3.5f + bright * 5f + (float)rng.NextDouble() * rough * 1.5f;
            for (int i = 0; i < perCycle; i++)
            {
                float p = i / (float)perCycle;
                // Every part of a cycle starts and ends at zero, so cycles of different strength join without a step.
                // The bang of one cylinder: a ringing pulse that has died out by the next firing.
                float env = MathF.Exp(-p * (4f + 3f * Body)) * (1f - p) * (1f - p);
                float pulse = MathF.Sin(MathF.Tau * ring * p) * env;
                float fund = MathF.Sin(MathF.Tau * p) * 0.55f * Body + MathF.Sin(2f * MathF.Tau * p) * 0.25f;
                float buzz = MathF.Sin(3f * MathF.Tau * p) * 0.12f * bright + MathF.Sin(5f * MathF.Tau * p) * 0.06f * bright;
                s[c * perCycle + i] = amp * (pulse * (0.6f + bright * 0.5f) + fund * 0.5f + buzz);
            }
        }
        Synth.Normalize(s, 0.7f);
        return new AudioClip($"{Name}-{state}", s, Rate);
    }
}
