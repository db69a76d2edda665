/*
 * Checks that the car templates are built soundly and that the on-screen controls reach the car.
 * The model test spawns a car by name in a CarRig, lets it settle and inspects its wheels, seats,
 * lights and meshes. The other two select a layout through the manager's carCurrentControl: one
 * presses HUD buttons with a simulated mouse, the other tilts the device. Both then step the rig
 * and read the throttle or steering that arrives at the car.
 */
using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Cars;
using RuaLivre.Game.Content;
using RuaLivre.Game.Core;

namespace RuaLivre.Game.Tests.Cars;

public class TemplateTests
{
    public static TheoryData<string> Models => new(Content.Cars.Models.Select(m => m.Name));

    [Theory]
    [MemberData(nameof(Models))]
    public void EveryModelRestsOnItsWheelsWithFourSeatsAndItsLights(string model)
    {
        // Starts 0.1 above the ground without the rig's own settling, so the 3 seconds below show
        // the suspension catching the car by itself.
        using var rig = new CarRig(model, at: new Vector3(0, 0.1f, 0), settle: false);
        Assert.True(rig.World.Runtime.Templates.Has(model));
        rig.Run(3f);
        var car = rig.Car;
        Assert.Equal(4, car.wheels.Length);
        foreach (var w in car.wheels) Assert.True(w.collider.IsGrounded, $"{w.wheel.GameObject.Name} in the air");
        Assert.True(car.myRigidbody.Velocity.Length() < 0.02f);
        // The suspension carries the car about where it was built.
        Assert.InRange(car.Transform.Position.Y, -0.04f, 0.06f);
        Assert.True(Rotations.Angle(Quaternion.Identity, car.Transform.Rotation) < 1.5f);

        var r = car.carReferences!;
        // Goes through the four seats as sets of sit point, exit point and hand and foot targets,
        // so that the same rules hold for driver and passengers.
        foreach (var (sit, exit, ik) in new[]
                 {
                     (r.driverSitPoint, r.driverExitPoint, r.driverIK), (r.frontPassangerSitPoint, r.frontPassangerExitPoint, r.frontPassangerIK),
                     (r.blPassangerSitPoint, r.blPassangerExitPoint, r.blPassangerIK), (r.brPassangerSitPoint, r.brPassangerExitPoint, r.brPassangerIK),
                 })
        {
            Assert.NotNull(sit);
            // The four children are the targets for two hands and two feet. As children of the sit
            // point they move along with the seat.
            Assert.Equal(4, sit!.ChildCount);
            Assert.All(new[] { ik.leftHand, ik.rightHand, ik.leftFoot, ik.rightFoot }, t => Assert.Same(sit, t!.Parent));
            // Exit points stand outside the body on the seat's side.
            var local = car.Transform.InverseTransformPoint(exit!.Position);
            var seat = car.Transform.InverseTransformPoint(sit.Position);
            // Works in the car's own space, where X is sideways. For a 1.8 m wide car and a seat
            // at -0.4, the exit must lie beyond -0.9.
            Assert.True(MathF.Sign(local.X) == MathF.Sign(seat.X) && MathF.Abs(local.X) > Content.Cars.Model(model).Width * 0.5f);
        }
        Assert.True(car.carReferences!.driverSitPoint!.LocalPosition.X < 0, "the driver sits on the left");

        var l = car.carLights;
        foreach (var light in new[] { l.headLights, l.brakeLights, l.reverseLights, l.turnLights }) Assert.NotNull(light);
        var renderers = car.GameObject.GetComponentsInChildren<MeshRenderer>(true);
        Assert.Contains(renderers, x => x.Material.Transparent && x.GameObject.Name == "Glass");
        Assert.All(renderers, x => Assert.True(x.Mesh!.Vertices.Length < 65000));
        Assert.Equal(4, car.GameObject.Transform.Children.Count(c => c.GameObject.Name.StartsWith("Wheel") && c.GameObject.Name.EndsWith("WheelCollider")));
    }

    [Fact]
    public void TheHudShowsTheChosenLayoutAndItsPedalDrivesTheCar()
    {
        using var rig = new CarRig();
        var rt = rig.World.Runtime;
        // The shared input is the one the HUD feeds; with the rig's own input the buttons would
        // not reach this car.
        rig.Car.input = PlayerCarInput.Shared;
        var hud = CarControls.Build();
        for (int mode = 0; mode < 3; mode++)
        {
            rig.Manager.carCurrentControl = mode;
            hud.ShowHud(rig.Car);
            // Exactly one of the three layouts may be visible, the one whose index equals the
            // chosen mode.
            for (int k = 0; k < 3; k++) Assert.Equal(k == mode, hud.controls[k].ActiveSelf);
        }
        rig.Manager.carCurrentControl = 0;
        // The loop left mode 2 showing, so the HUD is shown again for layout 0, whose buttons are
        // pressed below.
        hud.ShowHud(rig.Car);
        rig.Drive();
        rig.Steps(1);
        var gas = hud.controls[0].FindNode<UiHoldButton>("Gas")!;
        rt.Input.SetMousePosition(gas.Rect.Center);
        rt.Input.SetMouseButton(0, true);
        // The press needs time to travel from the button to the HUD value, so it is read only
        // after stepping.
        rig.Steps(2);
        Assert.Equal(1f, hud.vertical);
        rig.Run(2f);
        Assert.Equal(1f, rig.Car.accel);
        Assert.True(rig.Car.speed > 15f, $"speed {rig.Car.speed}");
        rt.Input.SetMouseButton(0, false);
        rig.Steps(2);
        Assert.Equal(0f, hud.vertical);

        var right = hud.controls[0].FindNode<UiHoldButton>("SteerRight")!;
        rt.Input.SetMousePosition(right.Rect.Center);
        rt.Input.SetMouseButton(0, true);
        // Button steering builds up over several physics steps, and 12 are enough to reach full
        // lock.
        rig.Steps(12);
        Assert.Equal(1f, rig.Car.steer);
        rt.Input.SetMouseButton(0, false);
        hud.HideHud();
        rig.Steps(1);
        Assert.Null(CarControls.Instance);
    }

    [Fact]
    public void TiltLayoutSteersFromTheDeviceWithoutSmoothing()
    {
        using var rig = new CarRig();
        rig.Manager.carCurrentControl = 2;
        rig.Drive();
        rig.World.Runtime.Input.Acceleration = new Vector3(0.37f, -0.9f, 0);
        rig.Steps(1);
        Assert.True(rig.Car.states.tiltControl);
        // The exact tilt value after one step shows that no gradual build-up is applied, unlike
        // steering by button.
        Assert.Equal(0.37f, rig.Car.steer);
        rig.World.Runtime.Input.Acceleration = new Vector3(-1.4f, -0.9f, 0);
        rig.Steps(1);
        Assert.Equal(-1.4f, rig.Car.steer); // not clamped either
    }
}
