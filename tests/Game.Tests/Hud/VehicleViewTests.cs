/*
 * Checks what the player sees from a vehicle: the chase camera, the motorcycle's gear and speed
 * display, the stoppie switch, the minimap and the tyre smoke. The car and motorcycle rigs
 * simulate real driving, and the tests read the resulting positions, texts and colours after
 * stepping. Most compare the display with the vehicle's own state at the same step, so the order
 * of input, step and read matters.
 */
using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Cars;
using RuaLivre.Game.Core;
using RuaLivre.Game.Moto;
using RuaLivre.Game.Tests.Cars;
using RuaLivre.Game.Tests.Moto;

namespace RuaLivre.Game.Tests.Hud;

public sealed class CarCameraTests
{
    [Fact]
    public void Chase_distance_grows_with_speed_within_its_limits()
    {
        using var rig = new CarRig();
        var cc = CarCamera.Create();
        cc.Follow(rig.Car);
        float rest = cc.distance;
        float[] speeds = [0f, 20f, 50f, 90f, 120f, 200f, 1000f];
        // Asks for the distance at each speed directly, with no driving, so the curve is tested
        // apart from the camera's movement.
        var d = speeds.Select(cc.ChaseDistance).ToArray();
        Assert.Equal(rest, d[0], 3);
        for (int i = 1; i < d.Length; i++) Assert.True(d[i] >= d[i - 1], $"{speeds[i]}: {d[i]} < {d[i - 1]}");
        Assert.True(d[3] > d[1] + 0.5f, "the camera falls back as the car speeds up");
        Assert.All(d, x => Assert.InRange(x, rest, rest * cc.farFactor + 1e-3f));
        // 200 and 1000 must give the same distance, which shows the growth has reached its cap.
        Assert.Equal(d[^1], d[^2], 3);
    }

    [Fact]
    public void Driving_fast_moves_the_camera_back_and_stopping_brings_it_in()
    {
        using var rig = new CarRig();
        var cc = CarCamera.Create();
        cc.Follow(rig.Car);
        rig.Drive();
        rig.Input.Vertical = 1f;
        rig.Run(6f);
        Assert.True(rig.Car.speed > 40f, $"speed {rig.Car.speed}");
        // Distances are taken on the ground plane, so the camera's height does not add to them.
        float far = Vector3.Distance(Flat(cc.Transform.Position), Flat(rig.Car.Transform.Position));
        Assert.True(far > cc.distance + 0.5f, $"{far} at {rig.Car.speed}");
        rig.Input.Vertical = -1f;
        // Negative input brakes but would go on to reverse the car, so it is let go as soon as the
        // speed drops below 1.
        rig.World.RunUntil(() => rig.Car.speed < 1f, 20f);
        rig.Input.Vertical = 0f;
        // The camera gets four seconds to come in again before it is measured.
        rig.Run(4f);
        Assert.Equal(cc.distance, Vector3.Distance(Flat(cc.Transform.Position), Flat(rig.Car.Transform.Position)), 1);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void Reversing_keeps_the_camera_outside_the_body(float steer)
    {
        using var rig = new CarRig();
        var cc = CarCamera.Create();
        cc.Follow(rig.Car);
        rig.Drive();
        var hull = rig.Car.GetComponent<BoxCollider>()!;
        var start = rig.Car.Transform.Position;
        rig.Input.Vertical = -1f;
        rig.Input.Horizontal = steer;
        float farthest = 0f;
        for (int i = 0; i < 250; i++)
        {
            rig.Steps(1);
            farthest = MathF.Max(farthest, Vector3.Distance(start, rig.Car.Transform.Position));
            // In the car's own space the hull is an upright box whichever way the car faces, so
            // three comparisons decide whether the camera is inside.
            var local = rig.Car.Transform.InverseTransformPoint(cc.Transform.Position) - hull.Center;
            // Half the size plus a margin of 0.3: a hull 2 wide gives 1.3, so a camera 1.2 to the
            // side counts as inside if the other two axes are also within their limits.
            var half = hull.Size * 0.5f + new Vector3(0.3f);
            bool inside = MathF.Abs(local.X) < half.X && MathF.Abs(local.Y) < half.Y && MathF.Abs(local.Z) < half.Z;
            // Checked at every step, since the camera might pass through the body and be outside
            // again by the end.
            Assert.False(inside, $"step {i}: camera inside the car at {local}");
        }
        Assert.True(rig.Car.Backward, "the car backed up");
        // At full lock it backs round in a tight circle, so it is how far it got that counts.
        Assert.True(farthest > 4f, "the car backed up");
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}

public sealed class MotoHudTests
{
    [Fact]
    public void The_gear_display_never_shows_neutral_during_a_shift()
    {
        using var rig = new MotoRig();
        var cluster = rig.Object.GetComponent<MotoCluster>()!;
        rig.Hold(Key.W);
        var seen = new HashSet<string>();
        bool midShift = false;
        for (int i = 0; i < 400; i++)
        {
            rig.Steps(1);
            // Notes a moment when the gearbox reads 0 while the chosen gear is above 1. Unless
            // this happens during the run, the check against N proves nothing about shifts.
            midShift |= rig.Moto.currentGear == 0 && rig.Moto.currGear > 1;
            var text = cluster.digitalGear!.Text;
            seen.Add(text);
            Assert.NotEqual("N", text);
            // A chosen gear of 0 is displayed as 1.
            Assert.Equal(Math.Max(1, rig.Moto.currGear).ToString(), text);
        }
        Assert.True(midShift, "the ride went through a shift");
        Assert.True(seen.Count >= 3, string.Join(",", seen));
        // The speed is cut, not rounded: 87.9 shows as 87.
        Assert.Equal(((int)rig.Moto.fakeSpeed).ToString(), cluster.digitalSpeed!.Text);
    }

    [Fact]
    public void The_stoppie_key_flips_the_switch_and_its_button_shows_it()
    {
        using var rig = new MotoRig();
        var hud = UiManager.Build();
        hud.Attach(rig.Moto);
        // A known starting state, so the first press must turn the switch on.
        rig.Moto.wheelieConfig.RL = false;
        rig.Hold(Key.X);
        rig.Steps(1);
        // The key has to be seen released before a second press can count as a new one.
        rig.Hold(Key.X, false);
        rig.Steps(1);
        Assert.True(rig.Moto.wheelieConfig.RL);
        Assert.Equal(UiManager.Chosen, hud.rl!.Color);
        Assert.Equal("Stoppie On", hud.infoText!.Text);
        rig.Hold(Key.X);
        rig.Steps(1);
        Assert.False(rig.Moto.wheelieConfig.RL);
        Assert.Equal(UiManager.White, hud.rl.Color);
    }
}

/// <summary>
/// Covers two effects that depend on the surroundings: where the minimap is centred and what colour
/// the tyre smoke takes.
/// </summary>
public sealed class MapAndSmokeTests
{
    [Fact]
    public void The_minimap_follows_the_driven_car_and_its_arrow_then_returns_to_the_player()
    {
        using var rig = new CarRig();
        var player = new GameObject("Character").Transform;
        // Placed 50 units from the origin, so that a map centred on the car cannot be mistaken for
        // one centred on the player; the distance is checked again after the drive.
        player.Position = new Vector3(40f, 0f, -30f);
        var camGo = new GameObject("MainCamera");
        var viewGo = new GameObject("MinimapView");
        var view = viewGo.AddComponent<Camera>();
        view.OrthographicSize = 55f;
        var map = camGo.AddComponent<MinimapCamera>();
        map.view = view;
        map.player = player;
        var cc = CarCamera.Create();
        cc.Follow(rig.Car);
        rig.Drive();
        rig.Input.Vertical = 1f;
        rig.Run(3f);
        var car = rig.Car.Transform.Position;
        Assert.True(Vector3.Distance(car, player.Position) > 20f);
        Assert.Equal(car.X, map.Center.X, 1);
        Assert.Equal(car.Z, map.Center.Z, 1);
        var arrow = MinimapIcon.All.Single(i => i.GameObject.Name == "DriverMapArrow");
        Assert.Equal(car.X, arrow.Transform.Position.X, 1);

        // Stopping the chase camera is what hands the map back to the player and removes the
        // driver's arrow.
        cc.Stop();
        rig.Steps(1);
        Assert.Equal(player.Position.X, map.Center.X, 1);
        Assert.DoesNotContain(MinimapIcon.All, i => i.GameObject.Name == "DriverMapArrow");
    }

    [Fact]
    public void Tyre_smoke_is_grey_whatever_the_ground()
    {
        using var rig = new CarRig();
        var skid = new GameObject("wheel").AddComponent<SkidEffect>();
        var grass = new Color(0.2f, 0.7f, 0.2f);
        // Passes a strong green as the ground colour, which would show if the smoke took it up.
        for (int i = 0; i < 10; i++) { skid.Emit(true, Vector3.Zero, grass, null); rig.Steps(1); }
        var puffs = rig.World.Runtime.FindAll<MeshRenderer>().Where(r => r.Material.Name == "skid-smoke" && r.IsActiveAndEnabled).ToList();
        Assert.NotEmpty(puffs);
        // Grey means the colour channels are nearly equal. The grass colour has 0.2 red against
        // 0.7 green, a difference of 0.5, far over the 0.05 allowed.
        Assert.All(puffs, p => Assert.True(MathF.Abs(p.Material.Color.R - p.Material.Color.G) < 0.05f && MathF.Abs(p.Material.Color.G - p.Material.Color.B) < 0.05f, $"{p.Material.Color}"));
    }
}
