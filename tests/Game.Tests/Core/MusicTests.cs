/*
 * Checks the music at three levels: the volume handed to the audio backend, the samples of a
 * rendered mix and the track data itself. RecordingBackend takes the place of the runtime's
 * backend and notes a source's volume when it is updated, so a Step has to follow a volume change
 * before Volumes is read. SetVolumes sets master, music and effects together.
 */
using RuaLivre.Engine;
using RuaLivre.Game.Content;
using RuaLivre.Game.Core;
using RuaLivre.Game.Flow;
using RuaLivre.Game.Tests.Player;

namespace RuaLivre.Game.Tests.Core;

public class MusicTests
{
    /// <summary>Keeps the silent backend's behaviour and remembers the volume each source was last given.</summary>
    private sealed class RecordingBackend : IAudioBackend
    {
        private readonly SilentAudioBackend silent = new();
        public readonly Dictionary<AudioSource, float> Volumes = new();
        public void Play(AudioSource source) => silent.Play(source);
        public void Stop(AudioSource source) => silent.Stop(source);
        public bool Update(AudioSource source, float masterVolume)
        {
            // Despite its name the value already includes the music or effects volume: with master
            // 0.5 and music 0.4 a music source gets 0.2. A later update overwrites it, so the
            // newest stays.
            Volumes[source] = masterVolume;
            return silent.Update(source, masterVolume);
        }
        public void Release(AudioSource source) => silent.Release(source);
    }

    private static void SetVolumes(GameManager gm, float master, float music, float effects)
    {
        gm.ChangeGeneralSound(master);
        gm.ChangeMusicVolume(music);
        gm.ChangeEffectsVolume(effects);
    }

    [Fact]
    public void The_menu_plays_its_music_in_a_loop_at_the_music_volume()
    {
        using var g = new GameWorld();
        var backend = new RecordingBackend();
        g.Runtime.Audio.Backend = backend;
        g.Runtime.Scenes.LoadSceneNow(GameScenes.Menu);
        g.Step(2);
        var music = g.Runtime.FindAll<AudioSource>().Single(s => s.Music);
        Assert.Equal(GameMusic.Menu.Clip, music.Clip);
        Assert.True(music.IsPlaying && music.Loop);

        SetVolumes(g.Manager!, 0.5f, 0.4f, 0.8f);
        g.Step(2);
        Assert.Equal(0.5f * 0.4f, backend.Volumes[music], 4);
        g.Manager!.ChangeMusicVolume(0f);
        g.Step(2);
        Assert.Equal(0f, backend.Volumes[music]);
    }

    [Fact]
    public void In_the_city_the_music_volume_scales_the_music_and_not_the_effects()
    {
        using var rig = new PlayerRig();
        var backend = new RecordingBackend();
        rig.Runtime.Audio.Backend = backend;
        var music = rig.Runtime.FindAll<AudioSource>().Single(s => s.Music);
        var city = rig.Root.GetComponent<GameLogic>()!.citySound!;
        Assert.Equal(GameMusic.City.Clip, music.Clip);
        Assert.True(music.IsPlaying && city.IsPlaying);

        SetVolumes(rig.Game.Manager!, 0.5f, 0.4f, 0.8f);
        rig.Step(2);
        // Music is 0.5 * 0.4 = 0.2 and the city sound 0.5 * 0.8 = 0.4. Once the music volume goes
        // to 1, only the first changes, to 0.5.
        Assert.Equal((0.2f, 0.4f), (backend.Volumes[music], backend.Volumes[city]), new NearTuple());
        rig.Game.Manager!.ChangeMusicVolume(1f);
        rig.Step(2);
        Assert.Equal((0.5f, 0.4f), (backend.Volumes[music], backend.Volumes[city]), new NearTuple());
    }

    [Fact]
    public void The_mix_of_a_headless_run_follows_the_music_volume()
    {
        using var g = new GameWorld();
        g.Runtime.Scenes.LoadSceneNow(GameScenes.Menu);
        g.Step(2);
        float Rms(float music)
        {
            g.Manager!.ChangeMusicVolume(music);
            g.Step();
            var mix = new AudioMixdown();
            mix.Render(g.Runtime.Audio, 2f);
            // Root mean square: the square root of the average squared sample. It grows in
            // proportion to the volume, so half the music volume must give half the value.
            return MathF.Sqrt(mix.Samples.Sum(v => v * v) / mix.Samples.Count);
        }
        float full = Rms(1f), half = Rms(0.5f);
        // Guards the ratio below, which would say little for a nearly silent mix and be NaN for 0
        // / 0.
        Assert.True(full > 0.01f, $"menu music too quiet: rms {full}");
        Assert.Equal(0.5f, half / full, 2);
        Assert.Equal(0f, Rms(0f));
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Each_track_loops_without_a_click_and_stays_below_full_scale(string name)
    {
        var track = name == GameMusic.Menu.Name ? GameMusic.Menu : GameMusic.City;
        var s = track.Clip.Samples;
        Assert.Equal(track.Seconds, track.Clip.Length, 2);
        float biggestStep = 0f;
        // The modulo pairs the last sample with the first, so the seam of the loop is measured
        // like any other step.
        for (int i = 0; i < s.Length; i++) biggestStep = MathF.Max(biggestStep, MathF.Abs(s[(i + 1) % s.Length] - s[i]));
        Assert.InRange(biggestStep, 0f, 0.1f);
        Assert.InRange(s.Max(MathF.Abs), 0.3f, 0.7f);
    }

    public static TheoryData<string> Tracks => new() { GameMusic.Menu.Name, GameMusic.City.Name };

    private sealed class NearTuple : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) < 1e-4f && MathF.Abs(a.Item2 - b.Item2) < 1e-4f;
        /// <summary>
        /// Tuples that count as equal must share a hash code, and a hash of the values could split
        /// two near ones, so a constant is returned.
        /// </summary>
        public int GetHashCode((float, float) v) => 0;
    }
}
