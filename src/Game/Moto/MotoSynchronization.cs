/*
 * Carries a motorcycle's pose over the network and smooths it on the receiving side. OnWriteStream
 * sends the body's world pose and the parts' local poses; OnReadStream stores them as targets
 * without moving anything. Update, which acts only on remote copies, closes part of the gap to
 * those targets each frame, so motion continues between messages. Awake fills the targets from the
 * current pose, which holds a copy still until its first message.
 */
using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Online;

namespace RuaLivre.Game.Moto;

/// <summary>
/// Moves the copies of a motorcycle that another player owns: the owner sends the body's pose and the poses of
/// the moving parts, and the other copies glide toward what they last received.
/// </summary>
public sealed class MotoSynchronization : Component, INetObserved
{
    /// <summary>
    /// Falls back to this object's own transform in Awake when nothing was assigned.
    /// </summary>
    public Transform moto = null!;
    public Vector3 targetPosition;
    public Quaternion targetRotation = Quaternion.Identity;
    public Transform? handles, frontSuspension, mudguard, frontWheel, rear, backWheel;
    public Quaternion targetHandlesRotation = Quaternion.Identity, targetFrontSuspensionRotation = Quaternion.Identity,
        targetMudguardRotation = Quaternion.Identity, targetFrontWheelRotation = Quaternion.Identity,
        targetRearRotation = Quaternion.Identity, targetBackWheelRotation = Quaternion.Identity;
    public Vector3 targetFrontSuspensionPosition;
    /// <summary>How fast a copy closes the gap (per second).</summary>
    public float follow = 10f;
    /// <summary>A gap this large is a reset or a teleport: the copy jumps there.</summary>
    public float snapDistance = 15f;
    public NetworkView? PV;

    protected override void Awake()
    {
        PV = GetComponent<NetworkView>();
        moto ??= Transform;
        targetPosition = moto.Position;
        targetRotation = moto.Rotation;
        targetHandlesRotation = Local(handles);
        targetFrontSuspensionRotation = Local(frontSuspension);
        targetFrontSuspensionPosition = frontSuspension?.LocalPosition ?? Vector3.Zero;
        targetMudguardRotation = Local(mudguard);
        targetFrontWheelRotation = Local(frontWheel);
        targetRearRotation = Local(rear);
        targetBackWheelRotation = Local(backWheel);
    }

    private static Quaternion Local(Transform? t) => t?.LocalRotation ?? Quaternion.Identity;

    /// <summary>
    /// False when offline or while the network view is missing, so the local simulation is then
    /// left to move the motorcycle.
    /// </summary>
    public bool IsRemote => LocalCopy.Online && PV != null && PV.View != null && !PV.IsMine;

    protected override void Update()
    {
        if (!IsRemote) return;
        float dt = Time.DeltaTime;
        // Share of the remaining gap closed this frame. At 0.02 s and follow 10 it is 0.2, so a 1
        // m gap shrinks to 0.8 m, then 0.64 m. From 0.1 s up it is clamped to 1 and the copy lands
        // on the target without overshooting.
        float k = Mathf.Clamp01(dt * follow);
        // Only the body jumps, with position and rotation together; the parts below still glide,
        // as their poses are relative to their parents.
        if (Vector3.Distance(moto.Position, targetPosition) > snapDistance) moto.SetPositionAndRotation(targetPosition, targetRotation);
        else moto.SetPositionAndRotation(Vector3.Lerp(moto.Position, targetPosition, k), Quaternion.Slerp(moto.Rotation, targetRotation, k));
        Turn(handles, targetHandlesRotation, k);
        Turn(frontSuspension, targetFrontSuspensionRotation, k);
        if (frontSuspension != null) frontSuspension.LocalPosition = Vector3.Lerp(frontSuspension.LocalPosition, targetFrontSuspensionPosition, k);
        Turn(mudguard, targetMudguardRotation, k);
        Turn(frontWheel, targetFrontWheelRotation, k);
        Turn(rear, targetRearRotation, k);
        Turn(backWheel, targetBackWheelRotation, k);
    }

    private static void Turn(Transform? t, Quaternion goal, float k)
    {
        if (t != null) t.LocalRotation = Quaternion.Slerp(t.LocalRotation, goal, k);
    }

    /// <summary>
    /// The values carry no labels, so their order and types must match OnReadStream exactly. A
    /// missing part still sends identity or zero, which keeps the message the same length.
    /// </summary>
    public void OnWriteStream(NetStreamWriter w)
    {
        w.Write(moto.Position);
        w.Write(moto.Rotation);
        w.Write(Local(handles));
        // For the front suspension the position goes before the rotation.
        w.Write(frontSuspension?.LocalPosition ?? Vector3.Zero);
        w.Write(Local(frontSuspension));
        w.Write(Local(mudguard));
        w.Write(Local(frontWheel));
        w.Write(Local(rear));
        w.Write(Local(backWheel));
    }

    public void OnReadStream(NetStreamReader r)
    {
        // Everything is read before anything is kept, so a cut-off message changes nothing.
        var p = r.ReadVector3();
        var q = r.ReadQuaternion();
        var h = r.ReadQuaternion();
        var fsp = r.ReadVector3();
        var fsr = r.ReadQuaternion();
        var mg = r.ReadQuaternion();
        var fw = r.ReadQuaternion();
        var re = r.ReadQuaternion();
        var bw = r.ReadQuaternion();
        targetPosition = p;
        // Rotations pass through Unit because Slerp in Update expects unit quaternions.
        targetRotation = Unit(q, targetRotation);
        targetHandlesRotation = Unit(h, targetHandlesRotation);
        targetFrontSuspensionPosition = fsp;
        targetFrontSuspensionRotation = Unit(fsr, targetFrontSuspensionRotation);
        targetMudguardRotation = Unit(mg, targetMudguardRotation);
        targetFrontWheelRotation = Unit(fw, targetFrontWheelRotation);
        targetRearRotation = Unit(re, targetRearRotation);
        targetBackWheelRotation = Unit(bw, targetBackWheelRotation);
    }

    /// <summary>
    /// Normalizes a received rotation. One with a length under 0.001 has no usable direction, and
    /// dividing by a zero length would give NaN, so the previous target is kept.
    /// </summary>
    private static Quaternion Unit(Quaternion q, Quaternion last)
    {
        float len = q.Length();
        return len < 1e-3f ? last : Quaternion.Normalize(q);
    }
}
