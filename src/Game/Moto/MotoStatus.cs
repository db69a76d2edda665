using System.Collections;
using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Core;
using RuaLivre.Game.Online;
using RuaLivre.Game.Player;

namespace RuaLivre.Game.Moto;

/// <summary>
/// Throws the rider off on a hard hit and seats them again once the motorcycle has come almost to rest (or
/// after 4 seconds at the latest). The owner's copy decides and tells the others with "RpcJumpMoto".
/// </summary>
public sealed class MotoStatus : Component
{
    /// <summary>Relative collision speed (m/s) above which the rider comes off.</summary>
    public float impactThreshold = 9f;
    /// <summary>Extra colliders for the fallen motorcycle, active only while the rider is off.</summary>
    public GameObject? inactiveColliders;
    public AudioSource? inpactSound, injuriedSound;
    public MotoController? motoController;
    public MotoReferences? motoReferences;
    public Rigidbody? rb;
    public NetworkView? PV;
    public SphereCollider? frontWheelCollider, rearWheelCollider;
    public BoxCollider? boxCollider;
    /// <summary>The rider's body, set by boarding.</summary>
    public Rigidbody? playerRb;
    public bool count;
    public float timeLimit = 4f;
    /// <summary>The reset is under way; the interface fades while it sees this and clears it.</summary>
    public bool isFading;
    /// <summary>How far above the seat the rider is thrown from, and the share of the speed the throw gets.</summary>
    public static readonly Vector3 ThrowFrom = new(0f, 1.7f, 0.03f);
    public const float ThrowDivisor = 5f;

    private bool dislodgedFlag;
    // The body's velocity before the step that ended in the hit: a wall stops the body within that step.
    private Vector3 approach;
    private Vector3 lastThrow;

    /// <summary>The rider is off the motorcycle; a change runs the fall or the re-seating.</summary>
    public bool dislodged
    {
        get => dislodgedFlag;
        set
        {
            if (dislodgedFlag == value) return;
            dislodgedFlag = value;
            if (value) JumpMoto();
            else ResetJump();
        }
    }

    /// <summary>The impulse the last throw gave the rider (N·s).</summary>
    public Vector3 LastThrow => lastThrow;

    protected override void Awake()
    {
        motoController = GetComponent<MotoController>();
        motoReferences = GetComponent<MotoReferences>();
        rb = GetComponent<Rigidbody>();
        PV = GetComponent<NetworkView>();
        // Whoever sends it, only the owner's call is taken.
        PV?.RegisterCall("RpcJumpMoto", call => RpcJumpMoto(call.Args.Length > 0 && call.Args[0] is bool b && b));
    }

    protected override void Start()
    {
        var g = motoController?.motoGeometry;
        frontWheelCollider = g?.fPhysicsWheel?.GameObject.GetComponent<SphereCollider>();
        rearWheelCollider = g?.rPhysicsWheel?.GameObject.GetComponent<SphereCollider>();
        boxCollider = GetComponent<BoxCollider>();
    }

    public bool IsOwnedLocally => motoController?.IsOwnedLocally ?? true;

    /// <summary>The boarding of whoever has taken the rider's seat, from boarding until leaving (thrown off or not).</summary>
    public EnterExit? seatedRider;
    public bool Ridden => seatedRider.Alive();

    protected override void FixedUpdate()
    {
        if (rb == null) return;
        approach = rb.Velocity;
        // The controller is off while the rider is down: the shown speed still follows the sliding motorcycle.
        if (dislodged && IsOwnedLocally && motoController != null) motoController.fakeSpeed = rb.Velocity.Length() * MotoController.SpeedScale;
    }

    protected override void OnCollisionEnter(Collision collision) => Hit(collision.RelativeVelocity);

    /// <summary>A collision of the body: hard enough and with a rider on, the owner throws the rider off.</summary>
    public void Hit(Vector3 relativeVelocity)
    {
        if (!Ridden || !IsOwnedLocally) return;
        if (!(relativeVelocity.Length() > impactThreshold)) return;
        if (!LocalCopy.Online)
        {
            if (!dislodged) dislodged = true;
            return;
        }
        PV?.Rpc("RpcJumpMoto", RpcTarget.All, true);
        PutOutPassenger();
    }

    /// <summary>The passenger of this motorcycle, if any, is told to get off on every client.</summary>
    private void PutOutPassenger()
    {
        var refs = motoReferences;
        if (refs == null || refs.passenger.passangerOcupied != 1 || refs.points.passengerPoint == null) return;
        var passenger = refs.points.passengerPoint.GameObject.GetComponentInChildren<PlayerReferences>(true);
        var view = passenger?.controller?.GetComponent<NetworkView>();
        view?.RpcAsNonOwner("ForcePassengerExit", RpcTarget.All);
    }

    public void RpcJumpMoto(bool value) => dislodged = value;

    /// <summary>The fall, on every copy; the owner also throws the rider's body and starts the reset.</summary>
    public void JumpMoto()
    {
        var rider = motoReferences?.player;
        var sit = motoReferences?.points.sitPoint;
        if (IsOwnedLocally)
        {
            count = true;
            timeLimit = 4f;
            GameCanvas.Current?.SetActive(false);
            if (inactiveColliders != null)
            {
                if (frontWheelCollider != null) frontWheelCollider.Enabled = false;
                if (rearWheelCollider != null) rearWheelCollider.Enabled = false;
                inactiveColliders.SetActive(true);
            }
            // Nobody steers a fallen motorcycle: it slides and falls as a body.
            if (motoController != null) motoController.Enabled = false;
            if (rb != null && boxCollider != null) rb.CenterOfMass = boxCollider.Center;
            var v = approach.LengthSquared() > rb?.Velocity.LengthSquared() ? approach : rb?.Velocity ?? Vector3.Zero;
            if (rider != null && playerRb != null)
            {
                playerRb.IsKinematic = false;
                if (sit != null) rider.Transform.Position = sit.Position + Vector3.Transform(ThrowFrom, sit.Rotation);
                lastThrow = ThrowImpulse(v);
                playerRb.Velocity = Vector3.Zero;
                playerRb.AddForce(lastThrow, ForceMode.Impulse);
            }
        }
        if (rider != null)
        {
            rider.Transform.SetParent(null, true);
            var cc = rider.GetComponent<CharacterController>();
            if (cc != null) cc.ColliderEnabled = true;
            var rides = rider.GetComponent<MotoAnimation>();
            if (rides != null) { rides.ikPoints.ikActive = false; rides.ActiveColliders(true); }
            var anim = rider.GetComponent<Animator>();
            anim?.SetBool("Riding", false);
            anim?.Play(PlayerClips.Dislodged);
        }
        if (inpactSound != null && !inpactSound.IsPlaying) inpactSound.Play();
        if (injuriedSound != null && !injuriedSound.IsPlaying) injuriedSound.Play();
        if (IsOwnedLocally) StartCoroutine(ResetMoto());
    }

    /// <summary>The throw: along the direction of travel, a fifth of the speed.</summary>
    public static Vector3 ThrowImpulse(Vector3 velocity)
    {
        float speed = velocity.Length();
        var d = speed <= 0.00001f ? Vector3.Zero : velocity / speed;
        return d * (speed / ThrowDivisor);
    }

    public IEnumerator ResetMoto()
    {
        yield return new WaitForSeconds(2f);
        while (rb != null && rb.Velocity.Length() >= 1f) yield return null;
        yield return new WaitForSeconds(0.5f);
        isFading = true;
        yield return new WaitForSeconds(0.5f);
        if (dislodged)
        {
            dislodged = false;
            // ResetJump stopped this routine; what follows still runs up to the next wait.
            if (LocalCopy.Online && IsOwnedLocally) PV?.Rpc("RpcJumpMoto", RpcTarget.All, false);
        }
    }

    protected override void Update()
    {
        if (!count) return;
        timeLimit -= Time.DeltaTime;
        if (timeLimit >= 0f) return;
        timeLimit = 4f;
        count = false;
        isFading = true;
        if (dislodged) dislodged = false;
        GameCanvas.Current?.SetActive(true);
        if (LocalCopy.Online && IsOwnedLocally) PV?.Rpc("RpcJumpMoto", RpcTarget.All, false);
    }

    /// <summary>The rider back on the seat, on every copy; the owner also stands the motorcycle up where it stopped.</summary>
    public void ResetJump()
    {
        var rider = motoReferences?.player;
        if (IsOwnedLocally)
        {
            StopAllCoroutines();
            GameCanvas.Current?.SetActive(true);
            count = false;
            timeLimit = 4f;
            if (inactiveColliders != null)
            {
                if (frontWheelCollider != null) frontWheelCollider.Enabled = true;
                if (rearWheelCollider != null) rearWheelCollider.Enabled = true;
                inactiveColliders.SetActive(false);
            }
            if (rb != null && motoController != null) rb.CenterOfMass = motoController.centerOfMassOffset;
            if (motoController != null)
            {
                // A reset is the one time the pose of a simulated body is written: upright where it lies.
                Upright(motoController);
                motoController.Enabled = Ridden;
            }
            if (playerRb != null)
            {
                playerRb.Velocity = Vector3.Zero;
                playerRb.AngularVelocity = Vector3.Zero;
                playerRb.IsKinematic = true;
            }
        }
        if (rider == null || !Ridden) return;
        var animator = rider.GetComponent<Animator>();
        animator?.SetBool("Riding", true);
        animator?.Play(PlayerClips.Motorbike);
        var cc = rider.GetComponent<CharacterController>();
        if (cc != null) cc.ColliderEnabled = false;
        var sit = motoReferences?.points.sitPoint;
        if (sit == null) return;
        rider.Transform.SetParent(sit, false);
        rider.Transform.LocalPosition = Vector3.Zero;
        rider.Transform.LocalRotation = Quaternion.Identity;
        var seatedPose = rider.GetComponent<MotoAnimation>();
        if (seatedPose != null && motoController != null)
        {
            seatedPose.ikPoints.ikActive = true;
            seatedPose.ActiveColliders(false);
            seatedPose.ActiveAnimation(motoController);
        }
    }

    /// <summary>
    /// The rider's reset: stuck on its side or upside down, the motorcycle stands up where it is; thrown off,
    /// the rider is seated again at once. The owner's copy only.
    /// </summary>
    public void ResetByRider()
    {
        if (!IsOwnedLocally || !Ridden || motoController == null) return;
        if (!dislodged)
        {
            Upright(motoController);
            return;
        }
        isFading = true;
        dislodged = false;
        if (LocalCopy.Online) PV?.Rpc("RpcJumpMoto", RpcTarget.All, false);
    }

    /// <summary>Stands a motorcycle on its wheels where it is, on its heading, at rest, with the suspension at rest.</summary>
    public static void Upright(MotoController m)
    {
        var t = m.Transform;
        var p = t.Position;
        float ground = Physics.Raycast(p + Vector3.UnitY * 1.5f, -Vector3.UnitY, out var hit, 6f, m.probeMask, m.rb) ? hit.Point.Y : p.Y;
        var f = t.Forward;
        float yaw = new Vector3(f.X, 0f, f.Z).LengthSquared() > 1e-6f ? MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg : t.EulerAngles.Y;
        t.SetPositionAndRotation(new Vector3(p.X, ground + 0.02f, p.Z), Rotations.Euler(0f, yaw, 0f));
        if (m.rb != null) { m.rb.Velocity = Vector3.Zero; m.rb.AngularVelocity = Vector3.Zero; }
        m.ResetSuspension();
        foreach (var b in m.GameObject.GetComponentsInChildren<Rigidbody>())
        {
            if (b == m.rb) continue;
            b.Velocity = Vector3.Zero;
            b.AngularVelocity = Vector3.Zero;
        }
    }
}
