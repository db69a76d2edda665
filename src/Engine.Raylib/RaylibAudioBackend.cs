using Raylib_cs;

namespace RuaLivre.Engine.RaylibHost;

/// <summary>
/// Sound through Raylib's miniaudio device. Each clip becomes one Sound (kept in the clip's HostData);
/// each playing source gets its own alias of it, so the same clip can sound from several sources.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    private sealed class ClipSound { public Sound Sound; }
    private sealed class Voice { public AudioClip Clip = null!; public Sound Alias; }

    private readonly Dictionary<AudioSource, Voice> voices = new();
    private readonly List<ClipSound> sounds = new();
    private bool disposed;

    private RaylibAudioBackend() { }

    /// <summary>Opens the audio device and installs the backend; without a device the game stays silent.</summary>
    public static RaylibAudioBackend? TryInstall(Runtime rt) => OpenDevice() ? Install(rt) : null;

    /// <summary>Opens the sound device (it can take a while with a sound server; any thread may do it).</summary>
    public static bool OpenDevice()
    {
        if (!Raylib.IsAudioDeviceReady()) Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady()) return true;
        Console.Error.WriteLine("audio: no output device, continuing without sound");
        return false;
    }

    /// <summary>
    /// Main thread, once the device is open: routes the runtime's audio here; the
    /// loops the silent backend was already playing (the city's ambience) start sounding now.
    /// </summary>
    public static RaylibAudioBackend Install(Runtime rt)
    {
        var b = new RaylibAudioBackend();
        rt.Audio.Backend = b;
        foreach (var s in rt.Audio.Sources)
            if (s.IsPlaying && s.Loop && s.Clip != null) b.Play(s);
        return b;
    }

    private Sound SoundFor(AudioClip clip)
    {
        if (clip.HostData is ClipSound cs) return cs.Sound;
        var samples = clip.Samples;
        var wave = new Wave
        {
            SampleCount = (uint)samples.Length, // frames; mono, so the same as samples
            SampleRate = (uint)Math.Max(1, clip.SampleRate),
            SampleSize = 32,
            Channels = 1,
        };
        int bytes = Math.Max(1, samples.Length) * sizeof(float);
        var data = (float*)Raylib.MemAlloc((uint)bytes);
        for (int i = 0; i < samples.Length; i++) data[i] = samples[i];
        wave.Data = data;
        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.MemFree(data);
        cs = new ClipSound { Sound = sound };
        sounds.Add(cs);
        clip.HostData = cs;
        return sound;
    }

    public void Play(AudioSource source)
    {
        if (disposed || source.Clip == null) return;
        if (voices.TryGetValue(source, out var v) && v.Clip != source.Clip)
        {
            Raylib.StopSound(v.Alias);
            Raylib.UnloadSoundAlias(v.Alias);
            voices.Remove(source);
            v = null;
        }
        if (v == null)
        {
            v = new Voice { Clip = source.Clip, Alias = Raylib.LoadSoundAlias(SoundFor(source.Clip)) };
            voices[source] = v;
        }
        Raylib.SetSoundVolume(v.Alias, Math.Clamp(source.Volume, 0f, 1f));
        Raylib.SetSoundPitch(v.Alias, Math.Max(0.01f, source.Pitch));
        Raylib.PlaySound(v.Alias);
    }

    public void Stop(AudioSource source)
    {
        if (!disposed && voices.TryGetValue(source, out var v)) Raylib.StopSound(v.Alias);
    }

    public bool Update(AudioSource source, float masterVolume)
    {
        if (disposed || !voices.TryGetValue(source, out var v)) return false;
        // The master volume goes to the device (SetMasterVolume), so only the music or effects share of it is set here.
        float device = Raylib.GetMasterVolume();
        float share = device > 0.001f ? Math.Clamp(masterVolume / device, 0f, 1f) : 1f;
        Raylib.SetSoundVolume(v.Alias, Math.Clamp(source.Volume * share, 0f, 1f));
        Raylib.SetSoundPitch(v.Alias, Math.Max(0.01f, source.Pitch));
        if (Raylib.IsSoundPlaying(v.Alias)) return true;
        if (!source.Loop) return false;
        Raylib.PlaySound(v.Alias);
        return true;
    }

    public void Release(AudioSource source)
    {
        if (disposed || !voices.Remove(source, out var v)) return;
        Raylib.StopSound(v.Alias);
        Raylib.UnloadSoundAlias(v.Alias);
    }

    public void Dispose()
    {
        if (disposed) return;
        foreach (var v in voices.Values) { Raylib.StopSound(v.Alias); Raylib.UnloadSoundAlias(v.Alias); }
        voices.Clear();
        foreach (var cs in sounds) Raylib.UnloadSound(cs.Sound);
        sounds.Clear();
        disposed = true;
        Raylib.CloseAudioDevice();
    }
}
