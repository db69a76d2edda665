using System.Numerics;
using RuaLivre.Engine;

namespace RuaLivre.Game.Tests.Cars;

/// <summary>Scripted drives on the real physics, each returning the figure a handling test checks.</summary>
internal static class Drives
{
    public const float G = 9.81f;
    private const float Hundred = 100f / 3.6f;

    /// <summary>Full throttle from rest: seconds to 100 km/h.</summary>
    public static float ZeroToHundred(CarRig rig)
    {
        rig.Drive();
        rig.Input.Vertical = 1f;
        return rig.Frames(40f, () => rig.LocalVelocity.Z >= Hundred);
    }

    /// <summary>Up to just over 100 km/h, then the full footbrake: metres from 100 km/h to a stop.</summary>
    public static float StoppingDistance(CarRig rig)
    {
        ZeroToHundred(rig);
        rig.Frames(3f, () => rig.LocalVelocity.Z >= Hundred + 1f);
        rig.Input.Vertical = -1f;
        rig.Frames(3f, () => rig.LocalVelocity.Z <= Hundred);
        var from = rig.Car.Transform.Position;
        rig.Frames(15f, () => rig.LocalVelocity.Z <= 0.1f);
        rig.Input.Vertical = 0f;
        var d = rig.Car.Transform.Position - from;
        return new Vector2(d.X, d.Z).Length();
    }

    /// <summary>Up to <paramref name="kmh"/> on the straight, throttle held.</summary>
    public static void Reach(CarRig rig, float kmh)
    {
        rig.Drive();
        rig.Input.Vertical = 1f;
        rig.Frames(40f, () => rig.Kmh >= kmh);
    }

    /// <summary>At 50 km/h, throttle off, full steer and the handbrake for 1.5 s: degrees turned.</summary>
    public static float HandbrakeTurn(CarRig rig, float kmh = 50f, float seconds = 1.5f)
    {
        Reach(rig, kmh);
        float yaw0 = rig.Yaw, turned = 0f, last = yaw0;
        rig.Input.Vertical = 0f;
        rig.Input.Horizontal = 1f;
        rig.Input.Handbrake = true;
        rig.Frames(seconds, driver: () => { turned += Mathf.DeltaAngle(last, rig.Yaw); last = rig.Yaw; });
        turned += Mathf.DeltaAngle(last, rig.Yaw);
        return turned;
    }

    /// <summary>Pulling back from rest for a while: the highest reverse speed in km/h.</summary>
    public static float ReverseTop(CarRig rig, float seconds = 10f)
    {
        rig.Drive();
        rig.Input.Vertical = -1f;
        float top = 0f;
        rig.Frames(seconds, driver: () => top = MathF.Max(top, -rig.Kmh));
        return top;
    }

    /// <summary>Full lock at a speed, throttle held: the largest body slip angle seen (degrees).</summary>
    public static float FullLockSlip(CarRig rig, float kmh, float seconds = 3f)
    {
        Reach(rig, kmh);
        rig.Input.Horizontal = 1f;
        float slip = 0f;
        rig.Frames(seconds, driver: () =>
        {
            slip = MathF.Max(slip, MathF.Abs(rig.BodySlip));
            rig.Input.Vertical = rig.Kmh < kmh ? 0.6f : 0.2f;
        });
        return slip;
    }

    public readonly record struct CircleRun(float LateralG, float MaxSlip, float MaxOffset);

    /// <summary>
    /// Round a circle of <paramref name="radius"/> m at the speed that needs <paramref name="targetG"/>, a driver
    /// steering onto the line and holding the speed: the lateral acceleration held over the last laps (v²/r),
    /// the largest body slip and the largest distance off the line once up to speed.
    /// </summary>
    public static CircleRun Circle(CarRig rig, float radius, float targetG, float holdSeconds = 4f)
    {
        rig.Drive();
        var car = rig.Car;
        var centre = car.Transform.Position + car.Transform.Right * radius; // turning right, the centre is to the right
        centre.Y = 0f;
        float targetV = MathF.Sqrt(targetG * G * radius);
        float maxSlip = 0f, maxOff = 0f, sumA = 0f;
        int samples = 0;
        bool holding = false;
        float holdStart = 0f;
        void Drive()
        {
            var p = car.Transform.Position; p.Y = 0f;
            var toCar = p - centre;
            float r = toCar.Length();
            var radial = toCar / r;
            var tangent = new Vector3(radial.Z, 0, -radial.X); // clockwise seen from above: turning right
            var fwd = car.Transform.Forward; fwd.Y = 0f; fwd = Vector3.Normalize(fwd);
            float headingErr = MathF.Atan2(Vector3.Dot(Vector3.Cross(tangent, fwd), Vector3.UnitY), Vector3.Dot(tangent, fwd));
            float v = MathF.Max(1f, rig.LocalVelocity.Z);
            // Feed-forward for the curve, then correct the offset and the heading.
            float wheelAngle = MathF.Atan(rig.Model.Wheelbase / radius) * Mathf.Rad2Deg;
            float steerScale = car.carSetting.maxSteerAngle / Math.Clamp(car.speed / car.carSetting.maxSteerAngle, 1f, car.carSetting.maxSteerAngle);
            float wanted = wheelAngle + 4f * (r - radius) - 40f * headingErr * Mathf.Rad2Deg / 57.3f;
            rig.Input.Horizontal = Math.Clamp(wanted / steerScale, -1f, 1f);
            float err = targetV - v;
            rig.Input.Vertical = Math.Clamp(0.3f + 0.5f * err, -1f, 1f);
            if (!holding && v >= targetV * 0.98f) { holding = true; holdStart = rig.Now; }
            if (holding && rig.Now - holdStart > 1f)
            {
                maxSlip = MathF.Max(maxSlip, MathF.Abs(rig.BodySlip));
                maxOff = MathF.Max(maxOff, MathF.Abs(r - radius));
                var vel = car.myRigidbody.Velocity; vel.Y = 0f;
                sumA += vel.LengthSquared() / r / G;
                samples++;
            }
        }
        rig.Frames(60f, () => holding && rig.Now - holdStart > 1f + holdSeconds, Drive);
        return new CircleRun(samples > 0 ? sumA / samples : 0f, maxSlip, samples > 0 ? maxOff : float.PositiveInfinity);
    }
}
