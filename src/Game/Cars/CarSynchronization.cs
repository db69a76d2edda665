/*
 * Carries the pose of a car, its four wheels and its steering wheel from the owning client to the
 * other copies. Writing samples the live transforms; reading only stores targets in the fields,
 * and Update then moves a remote copy part of the way to them each frame. Awake seeds those
 * targets from the starting pose, so they hold usable values before anything is received. The
 * write and read methods must handle the same values in the same order.
 */
using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Core;
using RuaLivre.Game.Online;

namespace RuaLivre.Game.Cars;

/// <summary>Sends the owner's car pose and wheel poses; remote copies glide toward what they last received.</summary>
public sealed class CarSynchronization : Component, INetObserved
{
    public Transform carTransform = null!;
    public Transform? wheelFrontLeft, wheelFrontRight, wheelRearLeft, wheelRearRight, steeringWheel;
    /// <summary>
    /// Targets for the glide: the body's are in world space, the wheels' and steering wheel's are
    /// local to their parents.
    /// </summary>
    public Vector3 carPosition;
    public Quaternion carRotation = Quaternion.Identity;
    public Vector3 wheelFLPosition, wheelFRPosition, wheelRLPosition, wheelRRPosition;
    public Quaternion wheelFLRotation = Quaternion.Identity, wheelFRRotation = Quaternion.Identity,
        wheelRLRotation = Quaternion.Identity, wheelRRRotation = Quaternion.Identity, steeringWheelRotation = Quaternion.Identity;
    public VehicleControl? vehicle;

    protected override void Awake()
    {
        carTransform ??= Transform;
        vehicle = GetComponent<VehicleControl>();
        // Until the first message arrives, a copy stays where it was made.
        carPosition = carTransform.Position;
        carRotation = carTransform.Rotation;
        Pose(wheelFrontLeft, ref wheelFLPosition, ref wheelFLRotation);
        Pose(wheelFrontRight, ref wheelFRPosition, ref wheelFRRotation);
        Pose(wheelRearLeft, ref wheelRLPosition, ref wheelRLRotation);
        Pose(wheelRearRight, ref wheelRRPosition, ref wheelRRRotation);
        if (steeringWheel != null) steeringWheelRotation = steeringWheel.LocalRotation;
    }

    private static void Pose(Transform? t, ref Vector3 p, ref Quaternion q)
    {
        if (t == null) return;
        p = t.LocalPosition;
        q = t.LocalRotation;
    }

    /// <summary>
    /// Worked out on each call, so a change of mode or ownership takes effect on the next frame.
    /// Without a VehicleControl the car counts as not remote and is left alone.
    /// </summary>
    private bool IsRemote => GameManager.Instance?.CurrentMode == GameMode.Online && vehicle != null && !vehicle.IsLocalCopy;

    protected override void Update()
    {
        if (!IsRemote) return;
        // The share of the remaining gap closed this frame: 0.2 at a 0.02 s frame, and the whole
        // gap from 0.1 s up, where the clamp prevents overshooting.
        float k = Mathf.Clamp01(10f * Time.DeltaTime);
        carTransform.Position = Vector3.Lerp(carTransform.Position, carPosition, k);
        carTransform.Rotation = Quaternion.Slerp(carTransform.Rotation, carRotation, k);
        Follow(wheelFrontLeft, wheelFLPosition, wheelFLRotation, k);
        Follow(wheelFrontRight, wheelFRPosition, wheelFRRotation, k);
        Follow(wheelRearLeft, wheelRLPosition, wheelRLRotation, k);
        Follow(wheelRearRight, wheelRRPosition, wheelRRRotation, k);
        if (steeringWheel != null) steeringWheel.LocalRotation = Quaternion.Slerp(steeringWheel.LocalRotation, steeringWheelRotation, k);
    }

    private static void Follow(Transform? t, Vector3 p, Quaternion q, float k)
    {
        if (t == null) return;
        t.LocalPosition = Vector3.Lerp(t.LocalPosition, p, k);
        t.LocalRotation = Quaternion.Slerp(t.LocalRotation, q, k);
    }

    /// <summary>Added to the car's stream by its controller, after the controller's own values.</summary>
    public void OnWriteStream(NetStreamWriter w)
    {
        w.Write(carTransform.Position);
        w.Write(carTransform.Rotation);
        WriteLocal(w, wheelFrontLeft);
        WriteLocal(w, wheelFrontRight);
        WriteLocal(w, wheelRearLeft);
        WriteLocal(w, wheelRearRight);
        // A car without a steering wheel model still sends a rotation, because the reader always
        // expects one.
        w.Write(steeringWheel?.LocalRotation ?? Quaternion.Identity);
    }

    public void OnReadStream(NetStreamReader r)
    {
        // Each value is taken from the stream even when it is then rejected, so the ones after it
        // stay aligned.
        carPosition = ReadPosition(r, carPosition);
        carRotation = ReadRotation(r, carRotation);
        wheelFLPosition = ReadPosition(r, wheelFLPosition); wheelFLRotation = ReadRotation(r, wheelFLRotation);
        wheelFRPosition = ReadPosition(r, wheelFRPosition); wheelFRRotation = ReadRotation(r, wheelFRRotation);
        wheelRLPosition = ReadPosition(r, wheelRLPosition); wheelRLRotation = ReadRotation(r, wheelRLRotation);
        wheelRRPosition = ReadPosition(r, wheelRRPosition); wheelRRRotation = ReadRotation(r, wheelRRRotation);
        steeringWheelRotation = ReadRotation(r, steeringWheelRotation);
    }

    /// <summary>
    /// A missing wheel is sent as zero and identity, which keeps the stream's layout the same for
    /// every car.
    /// </summary>
    private static void WriteLocal(NetStreamWriter w, Transform? t)
    {
        w.Write(t?.LocalPosition ?? Vector3.Zero);
        w.Write(t?.LocalRotation ?? Quaternion.Identity);
    }

    // A damaged value would throw the copy off the map: keep the last good target instead.
    private static Vector3 ReadPosition(NetStreamReader r, Vector3 last)
    {
        var p = r.ReadVector3();
        return float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z) ? p : last;
    }

    private static Quaternion ReadRotation(NetStreamReader r, Quaternion last)
    {
        var q = r.ReadQuaternion();
        float len = q.Length();
        // One NaN or infinite component makes the length non-finite, and a length near zero gives
        // no direction to normalize.
        if (!float.IsFinite(len) || len < 1e-3f) return last;
        // Slerp expects unit quaternions, so (0, 0, 0, 2), of length 2, becomes (0, 0, 0, 1),
        // while lengths within 0.001 of 1 pass unchanged.
        return MathF.Abs(len - 1f) < 1e-3f ? q : Quaternion.Normalize(q);
    }
}
