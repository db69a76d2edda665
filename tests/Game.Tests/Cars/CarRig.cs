using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Cars;
using RuaLivre.Game.Content;
using RuaLivre.Game.Core;

namespace RuaLivre.Game.Tests.Cars;

/// <summary>
/// A car on flat ground (or a slope) in a fresh game world, driven by scripted input. Frames run at
/// <see cref="FrameTime"/> (one physics step each unless a test picks another frame rate).
/// </summary>
internal sealed class CarRig : IDisposable
{
    public const float Step = 0.02f;
    public readonly GameWorld World = new();
    public readonly ScriptedCarInput Input = new();
    public VehicleControl Car = null!;
    public float FrameTime = Step;

    public CarRig(string model = Content.Cars.Sedan, float slopeDegrees = 0f, Vector3? at = null, bool settle = true, float fps = 0f)
    {
        World.StartManager();
        var tilt = Rotations.Euler(-slopeDegrees, 0, 0); // uphill toward +Z
        var ground = new GameObject("ground");
        ground.Transform.SetPositionAndRotation(Vector3.Transform(new Vector3(0, -0.5f, 0), tilt), tilt);
        ground.AddComponent<BoxCollider>().Size = new Vector3(2400f, 1f, 2400f);
        var p = at ?? Vector3.Zero;
        Car = Spawn(model, Vector3.Transform(p, tilt) + Vector3.Transform(new Vector3(0, 0.05f, 0), tilt), tilt);
        if (settle) Steps(60);
        if (fps > 0f) FrameTime = 1f / fps;
    }

    public GameManager Manager => GameManager.Instance!;
    public CarModel Model => Content.Cars.Model(Car.GameObject.Name);

    public VehicleControl Spawn(string model, Vector3 pos, Quaternion rot)
    {
        var car = Content.Cars.Spawn(model, pos, rot);
        car.input = Input;
        return car;
    }

    public void Drive() { Car.ActiveControl = true; Car.states.carOff = false; }

    /// <summary>Physics steps, one frame each, whatever the rig's frame rate.</summary>
    public void Steps(int n) { for (int i = 0; i < n; i++) World.Runtime.Tick(Step); }
    public void Run(float seconds) => Steps((int)MathF.Round(seconds / Step));

    /// <summary>
    /// Frames at the rig's frame rate until <paramref name="done"/> holds or the time is up; <paramref name="driver"/>
    /// sets the input before each frame, as a player would. Returns the game time it took.
    /// </summary>
    public float Frames(float maxSeconds, Func<bool>? done = null, Action? driver = null)
    {
        float start = Now;
        while (Now - start < maxSeconds - 1e-4f)
        {
            if (done != null && done()) break;
            driver?.Invoke();
            World.Runtime.Tick(FrameTime);
        }
        return Now - start;
    }

    public float Now => World.Runtime.Clock.Time;
    public Vector3 LocalVelocity => Car.Transform.InverseTransformDirection(Car.myRigidbody.Velocity);
    /// <summary>Forward speed in km/h.</summary>
    public float Kmh => LocalVelocity.Z * 3.6f;
    public float Yaw => Car.Transform.EulerAngles.Y;
    /// <summary>Angle between where the car points and where it goes (degrees), 0 when nearly still.</summary>
    public float BodySlip
    {
        get
        {
            var v = LocalVelocity;
            return new Vector2(v.X, v.Z).Length() < 1f ? 0f : MathF.Atan2(v.X, MathF.Abs(v.Z)) * Mathf.Rad2Deg;
        }
    }

    public void Dispose() => World.Dispose();
}
