using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Content;
using RuaLivre.Game.Moto;

namespace RuaLivre.Game.Tests.Moto;

/// <summary>A motorcycle on a flat ground plane, ridden with one physics step per frame.</summary>
public sealed class MotoRig : IDisposable
{
    public const float Dt = 0.02f;

    /// <param name="heading">Yaw the motorcycle starts on (degrees).</param>
    /// <param name="at">Where it starts (on the ground unless a slab or ramps lift it).</param>
    /// <param name="fps">Frame rate of the ride: frames of 1/fps s, physics on its own fixed step.</param>
    public MotoRig(MotoModel? model = null, bool mobile = true, bool ride = true, float heading = 0f, Vector3? at = null, float fps = 50f)
    {
        FrameDt = 1f / fps;
        World = new GameWorld();
        World.StartManager();
        var ground = new GameObject("Ground");
        var box = ground.AddComponent<BoxCollider>();
        box.Size = new Vector3(6000f, 1f, 6000f);
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        Model = model ?? Motorcycles.MidSize;
        var rt = World.Runtime;
        rt.Templates.Register("RigMoto", () => Motorcycles.Build(Model, mobile));
        Object = rt.Templates.Instantiate("RigMoto", at ?? new Vector3(0f, 0.02f, -2500f), Rotations.Euler(0f, heading, 0f));
        Moto = Object.GetComponent<MotoController>()!;
        Fuel = Object.GetComponent<MotoFuel>()!;
        if (mobile)
        {
            var mc = Object.GetComponent<MobileController>()!;
            var pad = new GameObject("Buttons");
            MobileButtonHandler Add(int dir, Key key)
            {
                var h = pad.AddComponent<MobileButtonHandler>();
                h.direction = dir;
                h.key = key;
                return h;
            }
            mc.Accelerate = Add(1, Key.W);
            mc.brake = Add(-1, Key.S);
            mc.left = Add(-1, Key.A);
            mc.right = Add(1, Key.D);
            mc.wheelie = Add(1, Key.LeftShift);
            mc.revLimiter = Add(1, Key.R);
            mc.tiltBrake = Add(-1, Key.S);
            Mobile = mc;
        }
        World.Step(1, Dt);
        if (ride) { MotoRide.Enter(Moto); World.Step(10, Dt); }
    }

    public GameWorld World { get; }
    public MotoModel Model { get; }
    public GameObject Object { get; }
    public MotoController Moto { get; }
    public MotoFuel Fuel { get; }
    public MobileController? Mobile { get; }
    public InputState Input => World.Runtime.Input;
    public float Speed => Moto.rb!.Velocity.Length();
    public float Pitch => Mathf.SignedAngle(Moto.Transform.EulerAngles.X);
    public float TopSpeed => Moto.engineSettings.topSpeed / MotoController.SpeedScale;

    public float FrameDt { get; }
    /// <summary>Heading of the forward vector (degrees, 0 along +z, 90 along +x).</summary>
    public float Heading { get { var f = Moto.Transform.Forward; return MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg; } }
    /// <summary>Signed roll from the right axis: positive with the right side up.</summary>
    public float Lean => MathF.Asin(Math.Clamp(Moto.Transform.Right.Y, -1f, 1f)) * Mathf.Rad2Deg;

    /// <summary>Frames of the rig's frame rate (one physics step each at the default 50).</summary>
    public void Steps(int n) => World.Step(n, FrameDt);
    public void Seconds(float s) => Steps((int)MathF.Round(s / FrameDt));

    /// <summary>Runs frames until the condition holds or the time is up; true when it held.</summary>
    public bool Until(Func<bool> condition, float seconds, Action? eachFrame = null)
    {
        for (float t = 0f; t < seconds; t += FrameDt)
        {
            if (condition()) return true;
            eachFrame?.Invoke();
            World.Step(1, FrameDt);
        }
        return condition();
    }

    /// <summary>Sets every body of the motorcycle rolling forward at a speed, as a running start.</summary>
    public void Launch(float speed)
    {
        var v = Moto.Transform.Forward * speed;
        foreach (var body in Object.GetComponentsInChildren<Rigidbody>()) { body.Velocity = v; body.AngularVelocity = Vector3.Zero; }
    }

    /// <summary>Writes the throttle axes directly: on below the speed, off above it (the touch input must be off).</summary>
    public void HoldSpeed(float speed)
    {
        bool on = Speed < speed;
        Moto.rawCustomAccelerationAxis = on ? 2f : 0f;
        Moto.customAccelerationAxis = on ? 1f : 0f;
    }

    /// <summary>How far the wheel spheres reach below the road surface at height <paramref name="ground"/> (m).</summary>
    public float WheelDepth(float ground = 0f) => MathF.Max(
        Model.FrontRadius - (Moto.motoGeometry.fPhysicsWheel!.Position.Y - ground),
        Model.RearRadius - (Moto.motoGeometry.rPhysicsWheel!.Position.Y - ground));

    /// <summary>Swinging arm's turn from where it sits on the frame at rest (degrees).</summary>
    public float ArmAngle
    {
        get
        {
            var arm = Moto.motoGeometry.rPhysicsWheel!.Parent!;
            return Rotations.Angle(arm.LocalRotation, Quaternion.Identity);
        }
    }
    public void Hold(Key k, bool down = true) => Input.SetKey(k, down);

    public void Dispose() => World.Dispose();
}
