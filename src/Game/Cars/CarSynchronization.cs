using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Core;

namespace RuaLivre.Game.Cars;

/// <summary>Sends the owner's car pose and wheel poses; remote copies glide toward what they last received.</summary>
public sealed class CarSynchronization : Component
{
    public Transform carTransform = null!;
    public Transform? wheelFrontLeft, wheelFrontRight, wheelRearLeft, wheelRearRight, steeringWheel;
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

    private bool IsRemote => GameManager.Instance?.CurrentMode == GameMode.Online && vehicle != null && !vehicle.IsLocalCopy;

    protected override void Update()
    {
        if (!IsRemote) return;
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

    public void WriteStream(BinaryWriter w)
    {
        Write(w, carTransform.Position);
        Write(w, carTransform.Rotation);
        WriteLocal(w, wheelFrontLeft);
        WriteLocal(w, wheelFrontRight);
        WriteLocal(w, wheelRearLeft);
        WriteLocal(w, wheelRearRight);
        Write(w, steeringWheel?.LocalRotation ?? Quaternion.Identity);
    }

    public void ReadStream(BinaryReader r)
    {
        carPosition = ReadVector(r);
        carRotation = ReadRotation(r);
        wheelFLPosition = ReadVector(r); wheelFLRotation = ReadRotation(r);
        wheelFRPosition = ReadVector(r); wheelFRRotation = ReadRotation(r);
        wheelRLPosition = ReadVector(r); wheelRLRotation = ReadRotation(r);
        wheelRRPosition = ReadVector(r); wheelRRRotation = ReadRotation(r);
        steeringWheelRotation = ReadRotation(r);
    }

    private static void WriteLocal(BinaryWriter w, Transform? t)
    {
        Write(w, t?.LocalPosition ?? Vector3.Zero);
        Write(w, t?.LocalRotation ?? Quaternion.Identity);
    }

    internal static void Write(BinaryWriter w, Vector3 v) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }
    internal static void Write(BinaryWriter w, Quaternion q) { w.Write(q.X); w.Write(q.Y); w.Write(q.Z); w.Write(q.W); }
    internal static Vector3 ReadVector(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
    internal static Quaternion ReadRotation(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
}
