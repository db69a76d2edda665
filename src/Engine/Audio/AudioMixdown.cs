namespace RuaLivre.Engine;

/// <summary>
/// Mixes what the live sources would sound like into one mono buffer, without a device: each source is read at
/// its own pitch and volume from where it last left off. Used to listen to a headless run (and to write it out).
/// </summary>
public sealed class AudioMixdown(int rate = 22050)
{
    private readonly Dictionary<AudioSource, double> cursors = new();
    private readonly List<float> samples = new();
    private double owed;

    public int Rate { get; } = rate;
    public IReadOnlyList<float> Samples => samples;

    /// <summary>Adds the next <paramref name="seconds"/> of the mix of every playing source.</summary>
    public void Render(AudioSystem audio, float seconds)
    {
        owed += seconds * Rate;
        int n = (int)owed;
        owed -= n;
        int start = samples.Count;
        for (int i = 0; i < n; i++) samples.Add(0f);
        foreach (var s in audio.Sources)
        {
            if (!s.IsPlaying || s.Clip == null || s.Clip.Samples.Length == 0)
            {
                cursors.Remove(s);
                continue;
            }
            var clip = s.Clip.Samples;
            double pos = cursors.GetValueOrDefault(s);
            double step = Math.Max(0.01f, s.Pitch) * s.Clip.SampleRate / Rate;
            float gain = Math.Clamp(s.Volume, 0f, 1f) * audio.MasterVolume * (s.Music ? audio.MusicVolume : audio.EffectsVolume);
            for (int i = 0; i < n; i++)
            {
                if (pos >= clip.Length)
                {
                    if (!s.Loop) break;
                    pos %= clip.Length;
                }
                int a = (int)pos;
                float f = (float)(pos - a);
                float next = a + 1 < clip.Length ? clip[a + 1] : s.Loop ? clip[0] : 0f;
                samples[start + i] += gain * (clip[a] + (next - clip[a]) * f);
                pos += step;
            }
            cursors[s] = pos;
        }
    }

    /// <summary>Writes 16-bit mono PCM.</summary>
    public void WriteWav(string path) => WriteWav(path, samples, Rate);

    public static void WriteWav(string path, IReadOnlyList<float> mono, int rate)
    {
        using var w = new BinaryWriter(File.Create(path));
        int bytes = mono.Count * 2;
        w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(bytes);
        foreach (var v in mono) w.Write((short)Math.Clamp((int)MathF.Round(v * 32767f), short.MinValue, short.MaxValue));
    }
}
