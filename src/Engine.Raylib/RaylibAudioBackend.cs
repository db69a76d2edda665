using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace RuaLivre.Engine.RaylibHost;

/// <summary>
/// Sound through Raylib's miniaudio device. Each clip becomes one Sound (kept in the clip's HostData);
/// each playing source gets its own alias of it, so the same clip can sound from several sources.
/// A looping source streams its clip instead: a Sound restarted when it ends leaves a frame's gap, a click
/// at every turn of an engine loop, while a looping stream carries on from the last sample to the first.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    private sealed class ClipSound { public Sound Sound; }
    private sealed class Voice
    {
        public AudioClip Clip = null!;
        public Sound Alias;
        public bool Streamed;
        public Music Music;
        /// <summary>The clip as a WAV file the stream reads from; it must outlive the stream.</summary>
        public byte* File;
        public float Logged = -1f;
    }

    /// <summary>RUALIVRE_AUDIO_LOG=1: each looping stream's start and volume changes go to the console.</summary>
    private static readonly bool log = Environment.GetEnvironmentVariable("RUALIVRE_AUDIO_LOG") == "1";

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
        if (voices.TryGetValue(source, out var v) && (v.Clip != source.Clip || v.Streamed != source.Loop))
        {
            Unload(v);
            voices.Remove(source);
            v = null;
        }
        if (v == null)
        {
            v = source.Loop ? StreamFor(source.Clip) : null;
            v ??= new Voice { Clip = source.Clip, Alias = Raylib.LoadSoundAlias(SoundFor(source.Clip)) };
            voices[source] = v;
        }
        float volume = Math.Clamp(source.Volume, 0f, 1f), pitch = Math.Max(0.01f, source.Pitch);
        if (v.Streamed)
        {
            Raylib.SetMusicVolume(v.Music, volume);
            Raylib.SetMusicPitch(v.Music, pitch);
            Raylib.PlayMusicStream(v.Music);
            return;
        }
        Raylib.SetSoundVolume(v.Alias, volume);
        Raylib.SetSoundPitch(v.Alias, pitch);
        Raylib.PlaySound(v.Alias);
    }

    /// <summary>A looping stream of the clip, or null when Raylib cannot open one (the source then plays as a Sound).</summary>
    private static Voice? StreamFor(AudioClip clip)
    {
        var samples = clip.Samples;
        if (samples.Length == 0) return null;
        int rate = Math.Max(1, clip.SampleRate), dataBytes = samples.Length * 2, size = 44 + dataBytes;
        var file = (byte*)NativeMemory.Alloc((nuint)size);
        var span = new Span<byte>(file, size);
        // 16-bit mono PCM, the plainest WAV there is.
        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], size - 8);
        "WAVEfmt "u8.CopyTo(span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        for (int i = 0; i < samples.Length; i++)
        {
            float x = float.IsFinite(samples[i]) ? Math.Clamp(samples[i], -1f, 1f) : 0f;
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + i * 2)..], (short)MathF.Round(x * short.MaxValue));
        }
        Music music;
        fixed (byte* type = ".wav\0"u8) music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, file, size);
        if (!Raylib.IsMusicValid(music))
        {
            NativeMemory.Free(file);
            return null;
        }
        music.Looping = true;
        return new Voice { Clip = clip, Streamed = true, Music = music, File = file };
    }

    private static void Unload(Voice v)
    {
        if (v.Streamed)
        {
            Raylib.StopMusicStream(v.Music);
            Raylib.UnloadMusicStream(v.Music);
            NativeMemory.Free(v.File);
            return;
        }
        Raylib.StopSound(v.Alias);
        Raylib.UnloadSoundAlias(v.Alias);
    }

    public void Stop(AudioSource source)
    {
        if (disposed || !voices.TryGetValue(source, out var v)) return;
        if (v.Streamed) Raylib.StopMusicStream(v.Music);
        else Raylib.StopSound(v.Alias);
    }

    public bool Update(AudioSource source, float masterVolume)
    {
        if (disposed || !voices.TryGetValue(source, out var v)) return false;
        // The master volume goes to the device (SetMasterVolume), so only the music or effects share of it is set here.
        float device = Raylib.GetMasterVolume();
        float share = device > 0.001f ? Math.Clamp(masterVolume / device, 0f, 1f) : 1f;
        if (v.Streamed)
        {
            float volume = Math.Clamp(source.Volume * share, 0f, 1f);
            if (log && MathF.Abs(volume - v.Logged) > 0.005f)
            {
                v.Logged = volume;
                Console.Error.WriteLine($"audio: {v.Clip.Name} ({(source.Music ? "music" : "effects")}) stream volume {volume:0.000}, device master {device:0.00}");
            }
            Raylib.SetMusicVolume(v.Music, volume);
            Raylib.SetMusicPitch(v.Music, Math.Max(0.01f, source.Pitch));
            // Refills the stream's buffers, wrapping from the clip's end to its start.
            Raylib.UpdateMusicStream(v.Music);
            return true;
        }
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
        Unload(v);
    }

    public void Dispose()
    {
        if (disposed) return;
        foreach (var v in voices.Values) Unload(v);
        voices.Clear();
        foreach (var cs in sounds) Raylib.UnloadSound(cs.Sound);
        sounds.Clear();
        disposed = true;
        Raylib.CloseAudioDevice();
    }
}
