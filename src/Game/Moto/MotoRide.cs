using RuaLivre.Engine;

namespace RuaLivre.Game.Moto;

/// <summary>Switches a motorcycle between parked and ridden, as taking and leaving the rider's seat does.</summary>
public static class MotoRide
{
    public static void Enter(MotoController moto)
    {
        moto.states.powerOff = moto.states.locked;
        if (moto.rb != null) moto.rb.IsKinematic = false;
        SetParts(moto, kinematic: false);
        // Whatever the last ride left in the suspension, the rider boards a motorcycle at rest.
        moto.ResetSuspension();
        moto.Enabled = true;
        if (moto.mobileController != null) moto.mobileController.Enabled = true;
    }

    public static void Exit(MotoController moto)
    {
        moto.states.powerOff = true;
        moto.customAccelerationAxis = moto.rawCustomAccelerationAxis = 0f;
        moto.customSteerAxis = moto.customLeanAxis = 0f;
        moto.wheelieInput = false;
        if (moto.rb != null)
        {
            moto.rb.Velocity = System.Numerics.Vector3.Zero;
            moto.rb.AngularVelocity = System.Numerics.Vector3.Zero;
            moto.rb.IsKinematic = true;
        }
        SetParts(moto, kinematic: true);
        // Parked upright on its heading.
        moto.Transform.Rotation = Rotations.Euler(0f, moto.Transform.EulerAngles.Y, 0f);
        moto.Enabled = false;
        if (moto.mobileController != null) moto.mobileController.Enabled = false;
    }

    /// <summary>
    /// The wheels and the swinging arm ride with a parked frame as kinematic bodies: hanging on their springs
    /// they would never sleep, and every parked motorcycle would cost a ridden one's physics.
    /// </summary>
    public static void SetParts(MotoController moto, bool kinematic)
    {
        foreach (var body in moto.GameObject.GetComponentsInChildren<Rigidbody>())
        {
            if (body == moto.rb) continue;
            if (kinematic) { body.Velocity = System.Numerics.Vector3.Zero; body.AngularVelocity = System.Numerics.Vector3.Zero; }
            body.IsKinematic = kinematic;
        }
    }
}
