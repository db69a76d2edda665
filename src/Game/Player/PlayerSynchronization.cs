using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Online;

namespace RuaLivre.Game.Player;

/// <summary>
/// The walking character's sync stream: the owner sends its world pose and the animator values a puppet
/// needs; remote copies glide toward the last pose they got and play what the owner plays.
/// </summary>
public sealed class PlayerSynchronization : Component, INetObserved
{
    /// <summary>How fast a copy closes the gap to the received pose (per second, exponential).</summary>
    public float positionFollow = 12f, rotationFollow = 12f;
    /// <summary>A gap this large is a respawn or a teleport: the copy jumps there instead of sliding across the city.</summary>
    public float snapDistance = 10f;

    public Vector3 targetPosition;
    public Quaternion targetRotation = Quaternion.Identity;
    public float speed, motionSpeed = 1f;
    public bool grounded = true, jump, freeFall, riding, driving;
    /// <summary>At least one pose arrived; until then a copy stays where it was made.</summary>
    public bool hasTarget;

    private NetworkView? view;
    private Animator? animator;
    private Rigidbody? body;
    private ThirdPersonController? walker;
    private Transform? home;

    protected override void Awake()
    {
        view = GetComponent<NetworkView>();
        animator = GetComponent<Animator>();
        body = GetComponent<Rigidbody>();
        walker = GetComponent<ThirdPersonController>();
        home = Transform.Parent;
        targetPosition = Transform.Position;
        targetRotation = Transform.Rotation;
        view?.observed.Add(this);
    }

    /// <summary>Online and not ours: a puppet of another player's character.</summary>
    public bool IsRemote => LocalCopy.Online && view != null && !view.IsMine;

    public void OnWriteStream(NetStreamWriter w)
    {
        w.Write(Transform.Position);
        w.Write(Transform.Rotation);
        w.Write(Param("Speed", 0f));
        w.Write(Param("MotionSpeed", 1f));
        w.Write(Flag("Grounded", true));
        w.Write(Flag("Jump", false));
        w.Write(Flag("FreeFall", false));
        w.Write(Flag("Riding", false));
        w.Write(Flag("Driving", false));
    }

    public void OnReadStream(NetStreamReader r)
    {
        // Everything is read before anything is kept, so a cut-off message changes nothing.
        var p = r.ReadVector3();
        var q = r.ReadQuaternion();
        float s = r.ReadFloat(), ms = r.ReadFloat();
        bool g = r.ReadBool(), j = r.ReadBool(), f = r.ReadBool(), ride = r.ReadBool(), drive = r.ReadBool();

        // A damaged value would throw the copy off the map: keep the last good one instead.
        if (float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z))
        {
            targetPosition = p;
            hasTarget = true;
        }
        float len = q.Length();
        if (float.IsFinite(len) && len > 1e-3f) targetRotation = Quaternion.Normalize(q);
        if (float.IsFinite(s)) speed = s;
        if (float.IsFinite(ms)) motionSpeed = ms;
        grounded = g; jump = j; freeFall = f; riding = ride; driving = drive;
    }

    protected override void Update()
    {
        if (!IsRemote || !hasTarget) return;
        // The owner walks this character; here the walking controller and the body only follow the pose.
        if (walker != null && walker.Enabled) walker.Enabled = false;
        if (body != null && !body.IsKinematic) body.IsKinematic = true;
        // Seated, the copy rides with its copy of the vehicle; the boarding stream put it there.
        if (Transform.Parent != null && Transform.Parent != home) return;

        if (Vector3.Distance(Transform.Position, targetPosition) > snapDistance)
            Transform.SetPositionAndRotation(targetPosition, targetRotation);
        else
        {
            float dt = Time.DeltaTime;
            float kp = 1f - MathF.Exp(-positionFollow * dt);
            float kr = 1f - MathF.Exp(-rotationFollow * dt);
            Transform.SetPositionAndRotation(
                Vector3.Lerp(Transform.Position, targetPosition, kp),
                Quaternion.Slerp(Transform.Rotation, targetRotation, kr));
        }

        if (animator == null) return;
        animator.SetFloat("Speed", speed);
        animator.SetFloat("MotionSpeed", motionSpeed);
        animator.SetBool("Grounded", grounded);
        animator.SetBool("Jump", jump);
        animator.SetBool("FreeFall", freeFall);
        animator.SetBool("Riding", riding);
        animator.SetBool("Driving", driving);
    }

    private float Param(string name, float fallback) =>
        animator != null && animator.HasParameter(name) ? animator.GetFloat(name) : fallback;

    private bool Flag(string name, bool fallback) =>
        animator != null && animator.HasParameter(name) ? animator.GetBool(name) : fallback;
}
