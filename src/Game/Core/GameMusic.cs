using RuaLivre.Engine;

namespace RuaLivre.Game.Core;

/// <summary>
/// The game's music, made in code like its engines: eight bars of soft electric-piano chords on a bossa
/// rhythm (Fmaj7, Em7, Dm7, Cmaj7, Fmaj7, Em7, Dm7, G7), a round bass on the root and fifth, and quiet drums
/// (kick, rim, brushed hats). Every note's tail wraps to the start, so the loop has no seam. The menu's track is
/// the fuller one; the city's is slower and lighter, to sit under the traffic and the engines.
/// </summary>
public sealed record GameMusic(string Name, float Bpm, float Drums, float Hats, float Volume)
{
    public static readonly GameMusic Menu = new("MenuMusic", 96f, 1f, 1f, 0.5f);
    public static readonly GameMusic City = new("CityMusic", 84f, 0.55f, 0.5f, 0.22f);

    public const int Rate = 22050;

    // Chord tones and bass root of each bar, as MIDI notes.
    private static readonly (int[] chord, int bass)[] Bars =
    [
        ([53, 57, 60, 64], 41), // Fmaj7
        ([52, 55, 59, 62], 40), // Em7
        ([50, 53, 57, 60], 38), // Dm7
        ([48, 52, 55, 59], 36), // Cmaj7
        ([53, 57, 60, 64], 41),
        ([52, 55, 59, 62], 40),
        ([50, 53, 57, 60], 38),
        ([55, 59, 62, 65], 43), // G7, back to the top
    ];

    private AudioClip? clip;

    public AudioClip Clip
    {
        get { lock (Bars) return clip ??= Make(); }
    }

    /// <summary>An object that plays this track in a loop through the music volume, from when it is enabled.</summary>
    public AudioSource AddTo(GameObject parent)
    {
        var go = new GameObject(Name, true, parent.Transform);
        var source = go.AddComponent<AudioSource>();
        source.Clip = Clip;
        source.Loop = true;
        source.Music = true;
        source.Volume = Volume;
        source.PlayOnAwake = true;
        return source;
    }

    public float Seconds => Bars.Length * 4 * 60f / Bpm;

    private static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    private AudioClip Make()
    {
        float beat = 60f / Bpm;
        int len = (int)MathF.Round(Seconds * Rate);
        var s = new float[len];
        var rng = new Random(Name.Aggregate(5, (h, c) => h * 31 + c));
        for (int bar = 0; bar < Bars.Length; bar++)
        {
            float t0 = bar * 4 * beat;
            var (chord, bass) = Bars[bar];
            // Chords on the bossa's push: the one, the "and" of two, and the four.
            foreach (var (at, length, level) in new[] { (0f, 1.5f, 1f), (1.5f, 1.25f, 0.7f), (3f, 1f, 0.8f) })
                foreach (var n in chord) Piano(s, t0 + at * beat, length * beat, Hz(n), 0.09f * level);
            // Bass: root, fifth, and a lift to the octave into the next bar.
            Bass(s, t0, 1.5f * beat, Hz(bass), 0.34f);
            Bass(s, t0 + 2f * beat, 1f * beat, Hz(bass + 7), 0.26f);
            Bass(s, t0 + 3.5f * beat, 0.5f * beat, Hz(bass + 12), 0.18f);
            // Drums: kick on one and three, rim on two and four, hats on the eighths.
            Kick(s, t0, 0.5f * Drums);
            Kick(s, t0 + 2f * beat, 0.4f * Drums);
            if (bar % 2 == 1) Kick(s, t0 + 3.5f * beat, 0.25f * Drums);
            Rim(s, t0 + beat, 0.12f * Drums, rng);
            Rim(s, t0 + 3f * beat, 0.12f * Drums, rng);
            for (int e = 0; e < 8; e++) Hat(s, t0 + e * 0.5f * beat, (e % 2 == 1 ? 0.05f : 0.03f) * Hats, rng);
        }
        Soften(s);
        Synth.Normalize(s, 0.6f);
        return new AudioClip(Name, s, Rate);
    }

    /// <summary>Adds a sound of <paramref name="seconds"/> from <paramref name="start"/>; what runs past the end wraps to the start.</summary>
    private static void Add(float[] s, float start, float seconds, Func<float, float> voice)
    {
        int from = (int)(start * Rate), n = (int)(seconds * Rate);
        for (int i = 0; i < n; i++) s[(from + i) % s.Length] += voice(i / (float)Rate);
    }

    /// <summary>A soft electric piano: a sine with a fading bell partial, lifted off at the note's end.</summary>
    private static void Piano(float[] s, float start, float length, float hz, float level)
    {
        const float release = 0.12f;
        Add(s, start, length + release, t =>
        {
            float env = MathF.Min(1f, t / 0.006f) * MathF.Exp(-1.6f * t) * Release(t, length, release);
            float p = MathF.Tau * hz * t;
            return level * env * (MathF.Sin(p) + 0.28f * MathF.Exp(-5f * t) * MathF.Sin(2f * p) + 0.06f * MathF.Exp(-9f * t) * MathF.Sin(4f * p));
        });
    }

    private static void Bass(float[] s, float start, float length, float hz, float level)
    {
        const float release = 0.06f;
        Add(s, start, length + release, t =>
        {
            float env = MathF.Min(1f, t / 0.004f) * MathF.Exp(-1.8f * t) * Release(t, length, release);
            float p = MathF.Tau * hz * t;
            return level * env * (MathF.Sin(p) + 0.22f * MathF.Sin(2f * p) + 0.06f * MathF.Sin(3f * p));
        });
    }

    /// <summary>A round kick: a sine that drops from about 120 to 48 Hz as it fades.</summary>
    private static void Kick(float[] s, float start, float level)
    {
        if (level <= 0f) return;
        Add(s, start, 0.35f, t =>
        {
            float phase = MathF.Tau * (48f * t + 72f / 28f * (1f - MathF.Exp(-28f * t)));
            return level * MathF.Min(1f, t / 0.002f) * MathF.Exp(-9f * t) * MathF.Sin(phase);
        });
    }

    /// <summary>A rim click: a short tone with a puff of softened noise.</summary>
    private static void Rim(float[] s, float start, float level, Random rng)
    {
        if (level <= 0f) return;
        float lp = 0f;
        Add(s, start, 0.18f, t =>
        {
            lp += 0.35f * ((float)rng.NextDouble() * 2f - 1f - lp);
            return level * (0.6f * MathF.Sin(MathF.Tau * 330f * t) * MathF.Exp(-40f * t) + lp * MathF.Exp(-22f * t));
        });
    }

    /// <summary>A brushed hat: the high part of noise, very short.</summary>
    private static void Hat(float[] s, float start, float level, Random rng)
    {
        if (level <= 0f) return;
        float lp = 0f;
        Add(s, start, 0.07f, t =>
        {
            float x = (float)rng.NextDouble() * 2f - 1f;
            lp += 0.5f * (x - lp);
            return level * (x - lp) * MathF.Exp(-55f * t);
        });
    }

    /// <summary>1 while the key is held, then a quick cosine fade over <paramref name="release"/>.</summary>
    private static float Release(float t, float length, float release) =>
        t < length ? 1f : t >= length + release ? 0f : 0.5f + 0.5f * MathF.Cos(MathF.PI * (t - length) / release);

    /// <summary>A gentle one-pole low-pass (about 4.5 kHz), run twice round so the loop's start matches its end.</summary>
    private static void Soften(float[] s)
    {
        const float k = 0.72f;
        float y = 0f;
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < s.Length; i++)
            {
                y += k * (s[i] - y);
                if (pass == 1) s[i] = y;
            }
    }
}
