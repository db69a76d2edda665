using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Cars;
using RuaLivre.Game.Content;
using RuaLivre.Game.Core;

namespace RuaLivre.Game.Tests.Cars;

/// <summary>A car on flat ground (or a slope) in a fresh game world, driven by scripted input one physics step per frame.</summary>
internal sealed class CarRig : IDisposable
{
    public const float Step = 0.02f;
    public readonly GameWorld World = new();
    public readonly ScriptedCarInput Input = new();
    public VehicleControl Car = null!;

    public CarRig(string model = Content.Cars.Sedan, float slopeDegrees = 0f, Vector3? at = null, bool settle = true)
    {
        World.StartManager();
        var tilt = Rotations.Euler(-slopeDegrees, 0, 0); // uphill toward +Z
        var ground = new GameObject("ground");
        ground.Transform.SetPositionAndRotation(Vector3.Transform(new Vector3(0, -0.5f, 0), tilt), tilt);
        ground.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 2400f);
        var p = at ?? Vector3.Zero;
        Car = Spawn(model, Vector3.Transform(p, tilt) + Vector3.Transform(new Vector3(0, 0.05f, 0), tilt), tilt);
        if (settle) Steps(60);
    }

    public GameManager Manager => GameManager.Instance!;

    public VehicleControl Spawn(string model, Vector3 pos, Quaternion rot)
    {
        var car = Content.Cars.Spawn(model, pos, rot);
        car.input = Input;
        return car;
    }

    public void Drive() { Car.ActiveControl = true; Car.states.carOff = false; }

    public void Steps(int n) { for (int i = 0; i < n; i++) World.Runtime.Tick(Step); }
    public void Run(float seconds) => Steps((int)MathF.Round(seconds / Step));

    public float Now => World.Runtime.Clock.Time;
    public Vector3 LocalVelocity => Car.Transform.InverseTransformDirection(Car.myRigidbody.Velocity);

    public void Dispose() => World.Dispose();
}
