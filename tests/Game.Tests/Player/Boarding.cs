using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Cars;
using RuaLivre.Game.Content;
using RuaLivre.Game.Moto;
using RuaLivre.Game.Player;

namespace RuaLivre.Game.Tests.Player;

/// <summary>Walks the rig's player to a seat volume and presses the seat's key, as a player would.</summary>
static class Boarding
{
    public static StartVehicles Own(PlayerRig r) => r.Runtime.Find<StartVehicles>()!;

    public static void Press(PlayerRig r, Key key)
    {
        var input = r.Runtime.Input;
        input.SetKey(key, true); r.Game.Step(1, 0.02f); input.SetKey(key, false); r.Game.Step(1, 0.02f);
    }

    /// <summary>Stands the walker at a point and lets the seat volumes see it.</summary>
    public static void StandAt(PlayerRig r, Vector3 at)
    {
        r.Walker.Transform.Position = at + new Vector3(0, 0.1f, 0);
        r.Game.Step(3, 0.02f);
    }

    /// <summary>Walks up to the player's own motorcycle and takes the rider's seat with F.</summary>
    public static MotoController Ride(PlayerRig r, MotoController? moto = null)
    {
        // Let the freshly loaded map settle under the parked vehicles first.
        r.Game.Step(60, 0.02f);
        moto ??= Own(r).myMotorcycle!;
        StandAt(r, moto.motoReferences!.points.exitPoint!.Position);
        Press(r, Key.F);
        Assert.True(EnterExit.Instance!.motorbikeEntered, "on the motorcycle");
        return moto;
    }

    /// <summary>Walks to the driver's door of the player's own car and takes the seat with G.</summary>
    public static VehicleControl Drive(PlayerRig r)
    {
        r.Game.Step(60, 0.02f);
        var car = Own(r).myCar!;
        StandAt(r, car.carReferences!.driverExitPoint!.Position);
        Press(r, Key.G);
        Assert.True(EnterExit.Instance!.carEntered, "in the driver's seat");
        return car;
    }

    /// <summary>Sets a driven vehicle down at rest a little above a point and lets the volumes see it there.</summary>
    public static void PlaceAt(PlayerRig r, Rigidbody? body, Transform vehicle, Vector3 at, float lift)
    {
        if (body != null) { body.Velocity = Vector3.Zero; body.AngularVelocity = Vector3.Zero; }
        vehicle.SetPositionAndRotation(at + new Vector3(0, lift, 0), vehicle.Rotation);
        r.Game.Step(5, 0.02f);
    }
}
