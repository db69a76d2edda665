using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Core;
using RuaLivre.Game.Online;

namespace RuaLivre.Game.Player;

/// <summary>The walking input: move and look vectors, jump and sprint.</summary>
public sealed class WalkInput
{
    public Vector2 move;
    public Vector2 look;
    public bool jump;
    public bool sprint;

    public void Clear() { move = Vector2.Zero; look = Vector2.Zero; jump = false; sprint = false; }
}

/// <summary>
/// The walking controller: walk, sprint, jump, gravity and the grounded test on a capsule, turning
/// toward the camera-relative input, with footsteps and the animator's locomotion parameters. It can be
/// locked in place (menus, arrest): input cleared, no walking or turning, gravity still on.
/// </summary>
public sealed class ThirdPersonController : Component
{
    private static readonly Singleton<ThirdPersonController> single = new();
    public static ThirdPersonController? Instance => single.Instance;

    public float MoveSpeed = 2.0f;
    public float SprintSpeed = 5.3f;
    public float RotationSmoothTime = 0.12f;
    public float SpeedChangeRate = 10f;
    public float JumpHeight = 1.2f;
    public float Gravity = -15f;
    public float JumpTimeout = 0.5f;
    public float FallTimeout = 0.15f;
    public float TerminalVelocity = 53f;
    public float FootstepInterval = 0.5f;
    /// <summary>A push from a vehicle at least this fast (m/s) throws the character over; a softer one only shoves it.</summary>
    public float KnockDownSpeed = 2.5f;
    /// <summary>Seconds of the fall during which the vehicle can still shove the character along.</summary>
    public float KnockDownShove = 0.3f;

    public NetworkView? PV;
    public bool isLocked;
    public readonly WalkInput input = new();
    /// <summary>Source of the heading the input is relative to (the player's camera).</summary>
    public Transform? cameraTransform;
    /// <summary>False when driven by tests or scripts that write <see cref="input"/> themselves.</summary>
    public bool readDevices = true;

    private CharacterController? controller;
    private Animator? animator;
    private AudioSource? footsteps;
    private float speed, animationBlend, targetRotation, rotationVelocity, verticalVelocity;
    private float jumpTimeoutDelta, fallTimeoutDelta, stepTimer;
    private bool waitForRelease;

    public bool Grounded { get; private set; } = true;
    /// <summary>On the ground after a vehicle ran into the character, until it is back up.</summary>
    public bool KnockedDown { get; private set; }
    public float CurrentSpeed => speed;
    public float AnimationBlend => animationBlend;
    public float VerticalVelocity => verticalVelocity;
    public CharacterController? Controller => controller;

    protected override void Awake()
    {
        PV = GetComponent<NetworkView>();
        controller = GetComponent<CharacterController>();
        animator = GetComponent<Animator>();
        footsteps = GetComponent<AudioSource>();
        if (controller != null) controller.Struck += OnStruck;
        if (LocalCopy.Is(this)) single.Set(this);
        jumpTimeoutDelta = JumpTimeout;
        fallTimeoutDelta = FallTimeout;
    }

    protected override void OnDestroy()
    {
        if (controller != null) controller.Struck -= OnStruck;
        single.Clear(this);
    }

    protected override void OnDisable()
    {
        // The routine stops with the object: do not leave the character locked on the ground.
        if (!KnockedDown) return;
        KnockedDown = false;
        if (!lockedBeforeKnock) LockPlayer(false);
    }

    private bool lockedBeforeKnock;

    private void OnStruck(CharacterStrike strike)
    {
        if (!IsActiveAndEnabled || KnockedDown || strike.Push.Length() < KnockDownSpeed) return;
        StartCoroutine(KnockDown(strike.Push));
    }

    /// <summary>
    /// Thrown over backwards, away from what hit it. The capsule stays up for the first moment of the fall, so the
    /// vehicle finishes its shove and the character lands clear of it; on the ground it is off, so the vehicle passes.
    /// </summary>
    private System.Collections.IEnumerator KnockDown(Vector3 push)
    {
        KnockedDown = true;
        lockedBeforeKnock = isLocked;
        LockPlayer(true);
        if (controller != null) controller.ColliderEnabled = true;
        Transform.Rotation = Rotations.Euler(0, MathF.Atan2(-push.X, -push.Z) * Mathf.Rad2Deg, 0);
        targetRotation = Transform.EulerAngles.Y;
        animator?.Play(PlayerClips.KnockedDown);
        yield return new WaitForSeconds(KnockDownShove);
        if (controller != null) controller.ColliderEnabled = false;
        yield return new WaitForSeconds(PlayerClips.KnockDownLength - KnockDownShove);
        KnockedDown = false;
        if (!lockedBeforeKnock) LockPlayer(false);
    }

    public void LockPlayer(bool locked)
    {
        input.Clear();
        speed = 0f;
        animationBlend = 0f;
        if (controller != null) controller.ColliderEnabled = !locked;
        isLocked = locked;
        // Keys still held from before the lock must be let go before they move the character again.
        if (!locked) waitForRelease = true;
        if (animator != null)
        {
            animator.SetFloat("Speed", 0f);
            animator.SetFloat("MotionSpeed", 0f);
        }
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (readDevices && !isLocked) ReadDevices();
        JumpAndGravity(dt);
        if (!isLocked) Move(dt);
        else controller?.Move(new Vector3(0, verticalVelocity * dt, 0));
        GroundedCheck();
    }

    private void ReadDevices()
    {
        var inp = GameObject.Runtime.Input;
        var mv = new Vector2(inp.GetAxisRaw("Horizontal"), inp.GetAxisRaw("Vertical"));
        if (waitForRelease)
        {
            if (mv != Vector2.Zero) { input.move = Vector2.Zero; return; }
            waitForRelease = false;
        }
        if (mv.LengthSquared() > 1f) mv = Vector2.Normalize(mv);
        input.move = mv;
        input.sprint = inp.GetKey(Key.LeftShift) || inp.GetKey(Key.RightShift) || inp.GetButton(PadButton.LeftStick);
        input.jump = inp.GetKey(Key.Space) || inp.GetButton(PadButton.South);
    }

    private void GroundedCheck()
    {
        Grounded = controller?.IsGrounded ?? true;
        animator?.SetBool("Grounded", Grounded);
    }

    private void Move(float dt)
    {
        float targetSpeed = input.sprint ? SprintSpeed : MoveSpeed;
        if (input.move == Vector2.Zero) targetSpeed = 0f;
        var vel = controller?.Velocity ?? Vector3.Zero;
        float currentHorizontal = new Vector2(vel.X, vel.Z).Length();
        float inputMagnitude = input.move == Vector2.Zero ? 0f : MathF.Min(1f, input.move.Length());
        const float offset = 0.1f;
        if (currentHorizontal < targetSpeed - offset || currentHorizontal > targetSpeed + offset)
            speed = Mathf.Lerp(speed, targetSpeed * MathF.Max(inputMagnitude, 0.1f), dt * SpeedChangeRate);
        else speed = targetSpeed;
        animationBlend = Mathf.Lerp(animationBlend, targetSpeed, dt * SpeedChangeRate);
        if (animationBlend < 0.01f) animationBlend = 0f;

        if (input.move != Vector2.Zero)
        {
            float camYaw = cameraTransform != null ? cameraTransform.EulerAngles.Y : 0f;
            targetRotation = MathF.Atan2(input.move.X, input.move.Y) * Mathf.Rad2Deg + camYaw;
            float yaw = Transform.EulerAngles.Y;
            float delta = Mathf.DeltaAngle(yaw, targetRotation);
            float smoothed = Mathf.SmoothDamp(0f, delta, ref rotationVelocity, RotationSmoothTime, dt);
            Transform.Rotation = Rotations.Euler(0, yaw + smoothed, 0);
        }
        var dir = Vector3.Transform(Vector3.UnitZ, Rotations.Euler(0, targetRotation, 0));
        var motion = dir * (speed * dt) + new Vector3(0, verticalVelocity * dt, 0);
        if (controller != null) controller.Move(motion);
        else Transform.Position += motion;

        if (animator != null)
        {
            animator.SetFloat("Speed", animationBlend);
            animator.SetFloat("MotionSpeed", inputMagnitude > 0f ? inputMagnitude : 1f);
        }
        Footsteps(dt);
    }

    private void Footsteps(float dt)
    {
        if (footsteps == null || !Grounded || speed < 0.5f) { stepTimer = 0f; return; }
        stepTimer += dt * (speed / MoveSpeed);
        if (stepTimer < FootstepInterval) return;
        stepTimer = 0f;
        if (footsteps.Clip != null) footsteps.PlayOneShot(footsteps.Clip);
    }

    private void JumpAndGravity(float dt)
    {
        if (Grounded)
        {
            fallTimeoutDelta = FallTimeout;
            animator?.SetBool("Jump", false);
            animator?.SetBool("FreeFall", false);
            if (verticalVelocity < 0f) verticalVelocity = -2f;
            if (input.jump && jumpTimeoutDelta <= 0f && !isLocked)
            {
                verticalVelocity = MathF.Sqrt(JumpHeight * -2f * Gravity);
                animator?.SetBool("Jump", true);
            }
            if (jumpTimeoutDelta >= 0f) jumpTimeoutDelta -= dt;
        }
        else
        {
            jumpTimeoutDelta = JumpTimeout;
            if (fallTimeoutDelta >= 0f) fallTimeoutDelta -= dt;
            else animator?.SetBool("FreeFall", true);
            input.jump = false;
        }
        if (verticalVelocity > -TerminalVelocity) verticalVelocity += Gravity * dt;
    }

}
