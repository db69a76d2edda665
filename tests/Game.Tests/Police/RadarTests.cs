/*
 * Checks how speed cameras measure a vehicle and how the best speed is kept. RadarTrigger.Measure
 * turns a vehicle into a whole speed, or null when it must not be measured; Report hands that to
 * the SpeedRadar, whose PassedTheRadar compares it with the record, writes the text and saves the
 * setting. Some tests call these steps directly, and one drives a car through a camera to cover
 * the whole path. The record lives both in registredSpeed and in the stored settings, so tests
 * that prepare or check it deal with both.
 */
using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Content;
using RuaLivre.Game.Core;
using RuaLivre.Game.Moto;
using RuaLivre.Game.Police;
using RuaLivre.Game.Tests.Player;

namespace RuaLivre.Game.Tests.Police;

public sealed class RadarTests
{
    private static SpeedRadar Radar(PlayerRig rig) => SpeedRadar.Instace!;

    [Fact]
    public void A_first_pass_on_a_motorcycle_is_cut_to_a_whole_number_and_stored_as_the_record()
    {
        using var rig = new PlayerRig();
        var gm = rig.Game.Manager!;
        // Set before the pass, because the message is compared word for word.
        gm.ChangeLanguage(Language.en_us);
        var moto = Boarding.Own(rig).myMotorcycle!;
        moto.fakeSpeed = 85.9f;
        var camera = rig.Runtime.FindAll<RadarTrigger>().First();
        // 85.9 gives 85, where rounding would give 86.
        Assert.Equal(85, RadarTrigger.Measure(moto.GameObject));
        camera.Report(RadarTrigger.Measure(moto.GameObject)!.Value);
        var radar = Radar(rig);
        Assert.Equal("New record set 85km/h", radar.radarText!.Text);
        Assert.Equal(85, radar.registredSpeed);
        Assert.Equal(85, rig.Game.Settings.GetInt(SpeedRadar.MaxSpeedKey));
        Assert.True(camera.flash!.ActiveSelf);
        // The panel is checked only after a frame has run, unlike the text and the record, which
        // are there as soon as Report returns.
        rig.Step();
        // A second store opened on the same folder sees what was written to disk, not what the
        // running game holds in memory.
        Assert.True(radar.radarUI!.ActiveInHierarchy);
        // Flushed at once: the file on disk already holds it.
        Assert.Equal(85, new SettingsStore(rig.Game.World.Folder).GetInt(SpeedRadar.MaxSpeedKey));
    }

    /// <summary>
    /// The rows cover both sides of a record of 120 and the limit itself: 85 leaves it alone, 120
    /// equals it and is still announced as a new record, and 121 raises it.
    /// </summary>
    [Theory]
    [InlineData(Language.pt_br, 85, "Sua velocidade 85Km/h, sua melhor velocidade 120km/h", 120)]
    [InlineData(Language.en_us, 85, "Your speed 85Km/h, your best speed 120km/h", 120)]
    [InlineData(Language.en_us, 120, "New record set 120km/h", 120)]
    [InlineData(Language.pt_br, 121, "Novo recorde estabelecido 121km/h", 121)]
    public void A_pass_is_weighed_against_the_best_speed(Language language, int speed, string text, int best)
    {
        using var rig = new PlayerRig();
        rig.Game.Manager!.ChangeLanguage(language);
        var radar = Radar(rig);
        radar.registredSpeed = 120;
        rig.Game.Settings.SetInt(SpeedRadar.MaxSpeedKey, 120);
        radar.PassedTheRadar(speed);
        Assert.Equal(text, radar.radarText!.Text);
        Assert.Equal(best, radar.registredSpeed);
        Assert.Equal(best, rig.Game.Settings.GetInt(SpeedRadar.MaxSpeedKey));
    }

    [Fact]
    public void The_best_speed_is_read_back_after_a_restart()
    {
        string folder;
        using (var rig = new PlayerRig())
        {
            Radar(rig).PassedTheRadar(133);
            folder = rig.Game.World.Folder;
            // Opens the folder the first world is still using. Both live to the end of the block,
            // where this one is disposed first.
            using var again = new GameWorld(folder);
            again.Runtime.Scenes.LoadSceneNow(GameScenes.CityMap);
            again.RunUntil(() => SpeedRadar.Instace != null, 5f);
            again.Step(2);
            Assert.Equal(133, SpeedRadar.Instace!.registredSpeed);
        }
    }

    [Fact]
    public void Driving_the_car_through_a_speed_camera_measures_it_once()
    {
        using var rig = new PlayerRig();
        rig.Game.Manager!.ChangeLanguage(Language.en_us);
        rig.Game.Step(20, 0.02f);
        var car = Boarding.Drive(rig);
        var camera = rig.Runtime.FindAll<RadarTrigger>().OrderBy(c => c.Name, StringComparer.Ordinal).First();
        var fwd = camera.Transform.Forward;
        var at = camera.Transform.Position with { Y = 0.15f } + camera.Transform.Right * 2.5f - fwd * 30f;
        car.Transform.SetPositionAndRotation(at, Rotations.LookRotation(fwd));
        car.myRigidbody.Velocity = fwd * 20f;
        var radar = Radar(rig);
        int reports = 0;
        string last = "";
        // A report is recognised by a change of the text. The dot product is the signed distance
        // past the camera along its direction: -30 at the start, 0 beside it, and the run ends
        // beyond 10, so a second report just after the camera would still be counted.
        rig.Game.RunUntil(() =>
        {
            if (radar.radarText!.Text != last) { last = radar.radarText.Text; reports++; }
            return Vector3.Dot(car.Transform.Position - camera.Transform.Position, fwd) > 10f;
        }, 10f);
        Assert.Equal(1, reports);
        Assert.StartsWith("New record set ", last);
        // The camera goes by the dashboard's scale, not by true km/h. If 30 m/s shows as 81, then
        // 20 m/s shows as about 54, less whatever the car loses on the way.
        Assert.InRange(radar.registredSpeed, 40, 56);
    }

    [Fact]
    public void Another_players_vehicle_online_is_not_measured()
    {
        using var rig = new PlayerRig();
        var moto = Boarding.Own(rig).myMotorcycle!;
        moto.fakeSpeed = 90f;
        rig.Game.Manager!.SetGameMode(GameMode.Online);
        // Uses the motorcycle's view if it has one and adds one otherwise; flipping IsMine is then
        // the only difference between the null and the 90.
        var view = moto.GameObject.GetComponent<RuaLivre.Game.Online.NetworkView>() ?? moto.GameObject.AddComponent<RuaLivre.Game.Online.NetworkView>();
        view.IsMine = false;
        Assert.Null(RadarTrigger.Measure(moto.GameObject));
        view.IsMine = true;
        Assert.Equal(90, RadarTrigger.Measure(moto.GameObject));
    }

    [Fact]
    public void Offline_only_the_players_own_vehicles_are_measured_never_a_police_car_or_the_stands_taxi()
    {
        using var rig = new PlayerRig();
        rig.Game.Step(5, 0.02f);
        var police = PoliceCar.Build(chase: false).GetComponent<RuaLivre.Game.Cars.VehicleControl>()!;
        // The refused vehicles are given a real speed, so null can only come from whose they are.
        police.speed = 70f;
        Assert.Null(RadarTrigger.Measure(police.GameObject));
        var taxi = rig.Runtime.FindAll<RuaLivre.Game.Cars.VehicleControl>().Single(c => c.Name == "StandTaxi");
        taxi.speed = 50f;
        Assert.Null(RadarTrigger.Measure(taxi.GameObject));
        var own = Boarding.Own(rig);
        own.myCar!.speed = 61.5f;
        own.myMotorcycle!.fakeSpeed = 40f;
        Assert.Equal(61, RadarTrigger.Measure(own.myCar.GameObject));
        Assert.Equal(40, RadarTrigger.Measure(own.myMotorcycle.GameObject));
        // Driving the stand's taxi for a fare: it is the player's now.
        Boarding.StandAt(rig, taxi.carReferences!.driverExitPoint!.Position);
        Boarding.Press(rig, Key.G);
        // Being seated in the taxi is what changes the answer: the same 50 that gave null above is
        // now measured.
        Assert.True(RuaLivre.Game.Player.EnterExit.Instance!.carEntered);
        taxi.speed = 50f;
        Assert.Equal(50, RadarTrigger.Measure(taxi.GameObject));
    }
}
