/*
 * Checks WheelCollider suspension, drive, braking and steering on a simple four-wheeled car. Car
 * builds the body and returns its wheels in a fixed order that the tests index into. Each test
 * lets the suspension settle before it measures or drives, so the drop from the starting height
 * does not disturb the result. Expected values come from the shared constants for mass, spring,
 * radius and travel.
 */
using System.Numerics;
using RuaLivre.Engine;

namespace RuaLivre.Engine.Tests.Physics;

public class WheelTests
{
    /// <summary>
    /// The expected rest height is computed from these same constants: 0.15 - 9810/140000 is about
    /// 0.080 m of extension, which puts the body's origin at about 0.43 m.
    /// </summary>
    private const float Mass = 1000f, Spring = 35000f, Radius = 0.35f, Travel = 0.3f;

    /// <summary>A 1000 kg box on four wheels; the mounts sit at the body's origin height.</summary>
    private static (Rigidbody car, WheelCollider[] wheels) Car(PhysicsScene s, Vector3 position, Quaternion rotation)
    {
        var go = new GameObject("car");
        go.Transform.SetPositionAndRotation(position, rotation);
        var hull = go.AddComponent<BoxCollider>();
        hull.Size = new Vector3(1.8f, 0.5f, 4f);
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = Mass;
        var wheels = new List<WheelCollider>();
        // The order matters: 0 and 1 are the front pair at +Z and get steered, 2 and 3 are the
        // rear pair and get driven. Negative x is the left side.
        foreach (var (x, z) in new[] { (-0.8f, 1.4f), (0.8f, 1.4f), (-0.8f, -1.4f), (0.8f, -1.4f) })
        {
            var w = new GameObject($"wheel{wheels.Count}", parent: go.Transform);
            w.Transform.LocalPosition = new Vector3(x, 0, z);
            var wc = w.AddComponent<WheelCollider>();
            wc.Radius = Radius;
            wc.SuspensionDistance = Travel;
            wc.SuspensionSpring = Spring;
            wc.SuspensionDamper = 4500f;
            wc.TargetPosition = 0.5f;
            wheels.Add(wc);
        }
        return (rb, wheels.ToArray());
    }

    // Each wheel carries a quarter of the weight: it sits m·g/(4k) above the rest point.
    private static readonly float RestExtension = Travel * 0.5f - Mass * 9.81f / (4f * Spring);

    [Fact]
    public void RestsAtTheExpectedCompression()
    {
        var s = new PhysicsScene();
        s.Ground();
        // At 0.6 m the wheels already touch, as full travel plus radius reaches 0.65 m, so the car
        // settles on its springs and is not dropped.
        var (car, wheels) = Car(s, new Vector3(0, 0.6f, 0), Quaternion.Identity);
        s.Run(4f);
        foreach (var w in wheels)
        {
            Assert.True(w.IsGrounded);
            Assert.Equal(RestExtension, w.Extension, 0.005f);
            Assert.True(w.GetGroundHit(out var hit));
            // A quarter of the weight is 2452.5 N, and the tolerance is about one percent of that.
            Assert.Equal(Mass * 9.81f / 4f, hit.Force, 25f);
            Assert.Same(s.Runtime.FindObject("ground")!.GetComponent<Collider>(), hit.Collider);
            w.GetWorldPose(out var pos, out _);
            Assert.Equal(Radius, pos.Y, 0.005f); // the visual wheel touches the ground
        }
        Assert.Equal(RestExtension + Radius, car.Transform.Position.Y, 0.005f);
        Assert.True(car.Velocity.Length() < 0.01f);
    }

    [Fact]
    public void DrivesWithMotorTorqueAndStopsWithBrakesWithoutRollingBack()
    {
        var s = new PhysicsScene();
        s.Ground();
        var (car, wheels) = Car(s, new Vector3(0, 0.45f, 0), Quaternion.Identity);
        s.Run(1f);
        foreach (var w in wheels[2..]) w.MotorTorque = 600f;
        s.Run(4f);
        float speed = car.Velocity.Z;
        // Two wheels at 600 N·m on 0.35 m push about 3400 N: some 13 m/s after 4 s.
        Assert.InRange(speed, 9f, 15f);
        Assert.True(MathF.Abs(car.Velocity.X) < 0.05f, "drives straight");
        // Rolling without slip means v / r in rad/s, times 60 / 2π for rpm: 13 m/s gives about
        // 355. The factor 0.9 leaves room for slip.
        Assert.True(wheels[2].Rpm > 0.9f * speed / Radius * 60f / (2f * MathF.PI), "driven wheels spin with the road");

        foreach (var w in wheels) { w.MotorTorque = 0f; w.BrakeTorque = 2500f; }
        float minSpeed = float.MaxValue;
        // Steps one at a time for 6 s and keeps the lowest speed, so a brief roll backwards is
        // caught even if the car ends at rest.
        for (int i = 0; i < 300; i++) { s.Steps(1); minSpeed = MathF.Min(minSpeed, car.Velocity.Z); }
        Assert.True(car.Velocity.Length() < 0.01f, $"stopped ({car.Velocity})");
        Assert.True(minSpeed > -0.01f, $"rolled back at {minSpeed} m/s");
        var stopped = car.Transform.Position;
        s.Run(2f);
        Assert.True(Vector3.Distance(stopped, car.Transform.Position) < 0.005f, "stays put");
        foreach (var w in wheels) Assert.Equal(0f, w.Rpm, 0.01f);
    }

    [Theory]
    [InlineData(8f)]
    [InlineData(15f)]
    public void ParkedOnASlopeWithBrakesStaysPut(float slopeDegrees)
    {
        var s = new PhysicsScene();
        var ground = s.Ground();
        var tilt = Rotations.Euler(-slopeDegrees, 0, 0); // uphill toward +Z
        // Turning the centre together with the box keeps the top face passing through the world
        // origin. The car's start is turned the same way, so it stands 0.45 m off the surface
        // along its normal.
        ground.Transform.SetPositionAndRotation(Vector3.Transform(new Vector3(0, -0.5f, 0), tilt), tilt);
        var (car, wheels) = Car(s, Vector3.Transform(new Vector3(0, 0.45f, 0), tilt), tilt);
        // At 15° gravity pulls downhill with about 2540 N, while four brakes of 3000 N·m on 0.35 m
        // can hold far more.
        foreach (var w in wheels) w.BrakeTorque = 3000f;
        s.Run(2f);
        // Measured from here so that the initial settling is not taken for creep.
        var settled = car.Transform.Position;
        s.Run(5f);
        Assert.True(Vector3.Distance(settled, car.Transform.Position) < 0.01f, $"crept {Vector3.Distance(settled, car.Transform.Position)} m");
        Assert.True(car.Velocity.Length() < 0.01f);
        foreach (var w in wheels) Assert.True(w.IsGrounded);
    }

    [Fact]
    public void SteeringTurnsTheCarAndSideGripKeepsItFromSliding()
    {
        var s = new PhysicsScene();
        s.Ground();
        var (car, wheels) = Car(s, new Vector3(0, 0.45f, 0), Quaternion.Identity);
        s.Run(0.5f);
        // Speed is set directly and no motor runs, so only the steered front wheels can bend the
        // path.
        car.Velocity = new Vector3(0, 0, 8f);
        wheels[0].SteerAngle = wheels[1].SteerAngle = 15f;
        s.Run(2f);
        Assert.True(car.Transform.Position.X > 1f, "turned right");
        float yaw = Mathf.SignedAngle(car.Transform.EulerAngles.Y);
        // With a 2.8 m wheelbase, 15° of steering gives a radius near 10.4 m, so 16 m of travel
        // without slip would turn about 88°. The lower bound proves a turn, the upper one rules
        // out a spin.
        Assert.InRange(yaw, 10f, 120f);
        // The velocity follows the heading: little sideways slide.
        var local = car.Transform.InverseTransformDirection(car.Velocity);
        Assert.True(MathF.Abs(local.X) < 0.2f * MathF.Abs(local.Z), $"sliding {local}");
    }
}
