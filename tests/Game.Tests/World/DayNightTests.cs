/*
 * Checks that the city's sky, fog, sun, windows, lamps and halos follow the time of day. City
 * loads the map with a chosen time, and the tests then compare the DayNight component with the
 * render settings and the lights in the scene. Loading sets everything, while ChangeTime flips
 * only part of it, so the two are tested apart. The online class goes through a hosted room
 * instead and checks that the room's time wins over the joining player's.
 */
using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Content;
using RuaLivre.Game.Core;
using RuaLivre.Game.World;

namespace RuaLivre.Game.Tests.World;

public sealed class DayNightTests
{
    /// <summary>The city map loaded at the given time of day, a few frames in.</summary>
    private static GameWorld City(int time)
    {
        var g = new GameWorld();
        g.Runtime.Scenes.LoadSceneNow(GameScenes.Load);
        // The time has to be set between the two loads: the manager is used once the Load scene is
        // in, and the map takes its look from the chosen time as it starts.
        g.Manager!.SetTime(time);
        g.Runtime.Scenes.LoadSceneNow(GameScenes.CityMap);
        g.Step(3);
        return g;
    }

    private static DayNight Switch(GameWorld g) => g.Runtime.Find<DayNight>()!;
    /// <summary>
    /// Inactive lights are included because the lamps are off by day; without them the daytime list
    /// could come back empty and the checks on it would pass without testing anything.
    /// </summary>
    private static List<PointLight> StreetLights(GameWorld g) => g.Runtime.FindAll<PointLight>(includeInactive: true).Where(l => l.GameObject.Name == "LampLight").ToList();

    /// <summary>
    /// Time 0 is day, while 1 and 2 both count as night and must give the same look.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    public void The_map_starts_in_the_chosen_time_with_its_lights_windows_and_fog(int time, bool night)
    {
        using var g = City(time);
        var dn = Switch(g);
        var rs = g.Runtime.Render;
        Assert.Equal(night, dn.isNight);
        Assert.True(rs.FogEnabled);
        Assert.Equal(night ? WorldLighting.NightFog : WorldLighting.DayFog, rs.FogColor);
        Assert.Equal(night ? WorldLighting.NightSky.Top : WorldLighting.DaySky.Top, rs.SkyTop);
        Assert.Equal(night ? DayNight.NightSunIntensity : DayNight.DaySunIntensity, rs.SunIntensity);
        Assert.Equal(night ? WorldLighting.NightWindows[0].Emission : Color.Black, CityMap.WindowLitMat.Emission);
        var lamps = StreetLights(g);
        // The count comes first, since Assert.All passes on an empty list. The NotEmpty below does
        // the same for the baked meshes.
        Assert.Equal(CityMap.LampPositions().Count(), lamps.Count);
        Assert.All(lamps, l => Assert.Equal(night, l.IsActiveAndEnabled));
        // The lamps' light baked into the scenery shows only at night.
        var baked = g.Runtime.FindAll<MeshRenderer>().Where(r => r.Mesh?.BakedLight != null).ToList();
        Assert.NotEmpty(baked);
        Assert.All(baked, r => Assert.Equal(night ? 1f : 0f, r.BakedLightScale));
    }

    [Fact]
    public void Flipping_to_day_turns_the_fog_off_and_back_to_night_on_keeping_fog_colour_and_sun()
    {
        using var g = City(1);
        var dn = Switch(g);
        var rs = g.Runtime.Render;
        dn.ChangeTime();
        Assert.Equal((0, false, false), (dn.time, dn.isNight, rs.FogEnabled));
        Assert.Equal(WorldLighting.DaySky.Top, rs.SkyTop);
        // The map was loaded at night, and the flip leaves the fog colour and the sun as loading
        // set them; only the fog's switch, the sky, the lamps and the windows change.
        Assert.Equal(WorldLighting.NightFog, rs.FogColor);
        Assert.Equal(DayNight.NightSunIntensity, rs.SunIntensity);
        Assert.All(StreetLights(g), l => Assert.False(l.IsActiveAndEnabled));
        Assert.Equal(Color.Black, CityMap.WindowLitMat.Emission);
        dn.ChangeTime();
        Assert.Equal((1, true, true), (dn.time, dn.isNight, rs.FogEnabled));
        Assert.All(StreetLights(g), l => Assert.True(l.IsActiveAndEnabled));
    }

    [Fact]
    public void Halos_near_the_camera_blink_every_half_second_and_one_40_m_away_stays_dark()
    {
        using var g = City(1);
        var cam = g.Runtime.Render.MainCamera!;
        var blinks = g.Runtime.FindAll<HaloBlink>();
        var near = blinks.OrderBy(b => Vector3.Distance(b.Transform.Position, cam.Transform.Position)).First();
        // Hold the camera by the lamp: the player camera moves it each frame, so it is put back after each.
        var at = near.Transform.Position + new Vector3(3f, 0, 0);
        var far = blinks.First(b => b != near);
        // One sample a frame for 60 frames. With the halo lit half the time about 30 are true, and
        // the range below allows 5 either way for where in its cycle the blink starts.
        var seen = new List<bool>();
        for (int i = 0; i < 60; i++)
        {
            near.player = cam.Transform;
            cam.Transform.Position = at;
            g.Step();
            seen.Add(near.halo[0].Enabled);
        }
        // On for half a second, then off for half a second.
        Assert.Contains(true, seen);
        Assert.Contains(false, seen);
        Assert.InRange(seen.Count(s => s), 25, 35);
        var watcher = new GameObject("Watcher").Transform;
        watcher.Position = far.Transform.Position + new Vector3(40f, 0, 0);
        far.player = watcher;
        // Toggled by hand three times, since a halo that merely alternated would be lit after at
        // least one of the calls; at 40 m it must stay dark after each.
        for (int i = 0; i < 3; i++) { far.ToggleHalo(); Assert.False(far.halo[0].Enabled); }
    }
}

/// <summary>The room's time of day, on a real server: with the other socket tests, one at a time.</summary>
[Collection(Online.OnlineRig.Sockets)]
public sealed class DayNightOnlineTests
{
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void A_joining_player_sees_the_rooms_time_of_day_whatever_it_chose(int roomTime, bool night)
    {
        using var rig = new Online.OnlineRig();
        rig.Host("Bia", "Sala", Online.OnlineRig.Options(time: roomTime, map: GameScenes.CityMap));
        // The player picks the opposite of the room, 0 for a room at 1 and 1 for a room at 0, so
        // the right result cannot come from their own setting.
        rig.Gm.SetTime(1 - roomTime);
        rig.GoOnline();
        rig.Entry("Sala").EnterToRoom();
        // The scene's name alone is not enough: the wait also needs a DayNight that exists and is
        // enabled, and two more frames follow before its state is read.
        rig.WaitUntil(() => rig.Scene == GameScenes.CityMap && rig.Game.Runtime.Find<DayNight>() is { } d && d.Enabled, "map loaded", 20000);
        rig.Game.Step(2);
        var dn = rig.Game.Runtime.Find<DayNight>()!;
        Assert.Equal(night, dn.isNight);
        Assert.Equal(night ? WorldLighting.NightSky.Top : WorldLighting.DaySky.Top, rig.Game.Runtime.Render.SkyTop);
    }
}
