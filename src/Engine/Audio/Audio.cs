namespace RuaLivre.Engine;

/// <summary>Mono PCM sound, usually synthesised in code.</summary>
public sealed class AudioClip(string name, float[] samples, int sampleRate = 22050)
{
    public string Name { get; } = name;
    public float[] Samples { get; } = samples;
    public int SampleRate { get; } = sampleRate;
    public float Length => Samples.Length / (float)SampleRate;
    public object? HostData { get; set; }
}

/// <summary>Where sound actually goes; the silent one keeps the same state without a device.</summary>
public interface IAudioBackend
{
    void Play(AudioSource source);
    void Stop(AudioSource source);
    /// <summary>Applies volume and pitch changes and reports whether the source is still sounding.</summary>
    bool Update(AudioSource source, float masterVolume);
    void Release(AudioSource source);
}

public sealed class SilentAudioBackend : IAudioBackend
{
    public void Play(AudioSource source) => source.silentElapsed = 0f;
    public void Stop(AudioSource source) { }
    public bool Update(AudioSource source, float masterVolume) =>
        source.Loop || source.Clip == null || source.silentElapsed < source.Clip.Length / Math.Max(0.01f, source.Pitch);
    public void Release(AudioSource source) { }
}

/// <summary>The listener's master volume and the live sources.</summary>
public sealed class AudioSystem
{
    private readonly List<AudioSource> sources = new();
    private float masterVolume = 1f;
    public IAudioBackend Backend { get; set; } = new SilentAudioBackend();
    public float MasterVolume { get => masterVolume; set => masterVolume = Math.Clamp(value, 0f, 1f); }
    /// <summary>Volume of the sources marked as music, on top of the master volume.</summary>
    public float MusicVolume { get => musicVolume; set => musicVolume = Math.Clamp(value, 0f, 1f); }
    /// <summary>Volume of every other source (engines, sirens, effects), on top of the master volume.</summary>
    public float EffectsVolume { get => effectsVolume; set => effectsVolume = Math.Clamp(value, 0f, 1f); }
    private float musicVolume = 1f, effectsVolume = 1f;
    public IReadOnlyList<AudioSource> Sources => sources;

    // Looked up by every engine sound each frame: kept here rather than searched for among all components.
    private readonly List<AudioListener> listeners = new();
    public AudioListener? Listener => listeners.Count > 0 ? listeners[^1] : null;
    internal void AddListener(AudioListener l) { listeners.Remove(l); listeners.Add(l); }
    internal void RemoveListener(AudioListener l) => listeners.Remove(l);

    internal void Register(AudioSource s) { if (!sources.Contains(s)) sources.Add(s); }
    internal void Unregister(AudioSource s) { sources.Remove(s); Backend.Release(s); }

    internal void Update(float dt)
    {
        foreach (var s in sources.ToArray())
        {
            if (!s.IsPlaying) continue;
            s.silentElapsed += dt;
            if (!Backend.Update(s, masterVolume * (s.Music ? musicVolume : effectsVolume))) s.IsPlaying = false;
        }
    }
}

/// <summary>Plays a clip, optionally looped, with volume and pitch.</summary>
public sealed class AudioSource : Component
{
    internal float silentElapsed;
    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public float Volume { get; set; } = 1f;
    public float Pitch { get; set; } = 1f;
    public bool PlayOnAwake { get; set; }
    /// <summary>Music follows the music volume; everything else the effects volume.</summary>
    public bool Music { get; set; }
    public bool IsPlaying { get; internal set; }

    private AudioSystem Sys => GameObject.Runtime.Audio;

    protected internal override void OnEnable()
    {
        Sys.Register(this);
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDisable()
    {
        Stop();
        Sys.Unregister(this);
    }

    public void Play()
    {
        if (Clip == null || !IsActiveAndEnabled) return;
        IsPlaying = true;
        Sys.Backend.Play(this);
    }

    public void PlayOneShot(AudioClip clip)
    {
        Clip = clip;
        Play();
    }

    public void Stop()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        Sys.Backend.Stop(this);
    }
}

/// <summary>Sound effects generated from simple waves, so the game ships no sound files.</summary>
public static class Synth
{
    /// <summary>Scales the samples so the loudest one reaches <paramref name="peak"/>; silence stays silent.</summary>
    public static void Normalize(float[] s, float peak)
    {
        float most = 0f;
        foreach (var v in s) most = MathF.Max(most, MathF.Abs(v));
        if (most <= 0f) return;
        float k = peak / most;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
    }

    public static AudioClip Tone(string name, float freq, float seconds, float volume = 0.4f, int rate = 22050, float decay = 8f)
    {
        var s = new float[(int)(seconds * rate)];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)rate;
            float env = MathF.Exp(-decay * t) * MathF.Min(1f, t * 200f);
            s[i] = MathF.Sin(MathF.Tau * freq * t) * env * volume;
        }
        return new AudioClip(name, s, rate);
    }

    /// <summary>A looping engine-like hum: a few harmonics of a base frequency with a little roughness.</summary>
    public static AudioClip EngineLoop(string name, float baseFreq, int rate = 22050)
    {
        int cycles = Math.Max(1, (int)(baseFreq * 0.5f));
        int len = (int)(cycles * rate / baseFreq);
        var s = new float[len];
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)rate;
            float p = MathF.Tau * baseFreq * t;
            s[i] = 0.22f * (MathF.Sin(p) + 0.5f * MathF.Sin(2 * p) + 0.3f * MathF.Sin(3 * p) + 0.15f * MathF.Sign(MathF.Sin(0.5f * p)));
        }
        return new AudioClip(name, s, rate);
    }

    /// <summary>
    /// A looping siren wail: a tone that rises from <paramref name="low"/> to <paramref name="high"/> Hz and falls
    /// back over each period, with a touch of its octave so it carries. The phase runs on through the sweep, so
    /// it never clicks, and the loop ends where it began.
    /// </summary>
    public static AudioClip Siren(string name, float low = 650f, float high = 1350f, float period = 2.4f, float volume = 0.35f, int rate = 22050)
    {
        int len = (int)(period * rate);
        var s = new float[len];
        float Freq(int i) => low + (high - low) * (0.5f - 0.5f * MathF.Cos(MathF.Tau * i / len));
        // Stretch the pitch a hair so the loop holds a whole number of cycles.
        double total = 0;
        for (int i = 0; i < len; i++) total += Freq(i);
        double scale = Math.Max(1, Math.Round(total / rate)) * rate / total;
        double phase = 0;
        for (int i = 0; i < len; i++)
        {
            float p = (float)phase;
            s[i] = volume * (0.8f * MathF.Sin(p) + 0.2f * MathF.Sin(2f * p));
            phase += MathF.Tau * Freq(i) * scale / rate;
        }
        return new AudioClip(name, s, rate);
    }
}
