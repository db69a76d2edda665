/*
 * Small components that tie the player object to the camera, the network and the vehicles.
 * PlayerReferences keeps the camera targets and moves the first-person one onto the motorcycle's
 * eye point while riding; LocalPlayer switches walking off on copies owned by others. The
 * remaining two act on the animator: PlayerRecoverAnimation restores the seated pose, and
 * PlayerAnimation feeds it steering and hand positions. They share no state directly and meet
 * through EnterExit, LocalCopy and the animator.
 */
using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Core;
using RuaLivre.Game.Online;

namespace RuaLivre.Game.Player;

/// <summary>The player's reference hub: root object, camera targets for first and third person, head bone and head meshes.</summary>
public sealed class PlayerReferences : Component
{
    /// <summary>
    /// Set in Awake for the local copy alone, so Instance refers to this machine's player and not
    /// to a remote one.
    /// </summary>
    private static readonly Singleton<PlayerReferences> single = new();
    public static PlayerReferences? Instance => single.Instance;

    public GameObject? controller;
    public Transform? currentTarget;
    public Transform? FirstPersonTarget;
    public Transform? thirdPersonTarget;
    public Transform? headHip;
    public MeshRenderer[] headObjects = [];
    public NetworkView? PV;
    public Vector3 initialPos, initialRot;

    protected override void Awake()
    {
        PV = GetComponent<NetworkView>();
        // The view starts in third person.
        currentTarget = thirdPersonTarget;
        if (FirstPersonTarget != null)
        {
            // Remembers where the first-person target rests relative to its parent, so LateUpdate
            // can put it back after a ride.
            initialPos = FirstPersonTarget.LocalPosition;
            initialRot = FirstPersonTarget.LocalEulerAngles;
        }
        if (LocalCopy.Is(this)) single.Set(this);
    }

    protected override void Start()
    {
        // Switching the component off on remote copies keeps their LateUpdate from running.
        // Offline, nothing is disabled.
        if (LocalCopy.Online && !LocalCopy.Is(this)) Enabled = false;
    }

    protected override void OnDestroy()
    {
        single.Clear(this);
    }

    protected override void LateUpdate()
    {
        if (FirstPersonTarget == null) return;
        var ee = EnterExit.Instance;
        // Null when not on a motorcycle, when no eye point provider is set, or when the provider
        // returns none; all three fall through to the resting place.
        var eye = ee != null && ee.motorbikeEntered ? ee.CurrentFirstPersonPoint?.Invoke() : null;
        if (eye != null) FirstPersonTarget.SetPositionAndRotation(eye.Position, eye.Rotation);
        else
        {
            // Uses local values, unlike the world position taken from the eye point, so the target
            // goes back to following its parent.
            FirstPersonTarget.LocalPosition = initialPos;
            FirstPersonTarget.LocalEulerAngles = initialRot;
        }
    }

    public void changeToFisrtPerson()
    {
        currentTarget = FirstPersonTarget;
        // Hides the head meshes so the camera does not look out through the inside of the head.
        // Destroyed or empty entries are skipped; changeToThirdPerson turns the same meshes on
        // again.
        foreach (var r in headObjects) if (r != null) r.Enabled = false;
    }

    public void changeToThirdPerson()
    {
        currentTarget = thirdPersonTarget;
        foreach (var r in headObjects) if (r != null) r.Enabled = true;
    }

}

/// <summary>The walking switch of the player object: off on remote copies, on for the local player.</summary>
public sealed class LocalPlayer : Component
{
    public ThirdPersonController? PlayerTps;
    public NetworkView? PV;

    protected override void Awake() => PV = GetComponent<NetworkView>();

    protected override void Start() => StartCoroutine(CheckOwner());

    private System.Collections.IEnumerator CheckOwner()
    {
        // Waits one frame before asking who owns the object, which gives the network setup time to
        // finish.
        yield return null;
        if (LocalCopy.Online && !LocalCopy.Is(this)) DisableLocal();
    }

    public void DisableLocal() { if (PlayerTps != null) PlayerTps.Enabled = false; }
    public void EnableLocal() { if (PlayerTps != null) PlayerTps.Enabled = true; }
}

/// <summary>Puts the character straight back into the seated pose when its model is switched on inside a car.</summary>
public sealed class PlayerRecoverAnimation : Component
{
    public GameObject? Controller;
    public Animator? animator;
    public EnterExit? enterExit;

    protected override void Awake()
    {
        animator ??= GetComponent<Animator>();
        // Without a Controller this stays null and OnEnable does nothing.
        enterExit = Controller?.GetComponent<EnterExit>();
    }

    protected override void OnEnable()
    {
        if (enterExit == null || animator == null) return;
        if (enterExit.InAnyCarSeat)
        {
            // The flag has to go with the Play call: the animator leaves Driving for Locomotion
            // whenever the flag is off, so playing the state alone would not last.
            animator.SetBool("Driving", true);
            animator.Play(PlayerClips.Driving);
        }
    }
}

/// <summary>Something with a steering value (the car controller).</summary>
public interface ISteerSource
{
    float steer { get; }
}

/// <summary>The seated driver figure in a car: steers with the wheel and keeps both hands on it by IK.</summary>
public sealed class PlayerAnimation : Component, IAnimatorIK
{
    public Animator? animator;
    public Transform? rightHandObj, leftHandObj;
    public Transform? player;
    private ISteerSource? car;

    protected override void Awake()
    {
        player ??= Transform;
        // Replaces any animator assigned beforehand with the one on player, which defaults to this
        // object.
        animator = player.GameObject.GetComponent<Animator>();
    }

    protected override void Update()
    {
        // Searches the whole hierarchy from the root and tries again each frame until a source
        // turns up; after that the found one is kept and the search is skipped.
        car ??= Transform.Root.GameObject.GetComponentInChildren<ISteerSource>();
        if (animator != null && car != null) animator.SetFloat("Steer", car.steer);
    }

    public void OnAnimatorIK(int layerIndex)
    {
        if (animator == null) return;
        Hand(AvatarIKGoal.RightHand, rightHandObj);
        Hand(AvatarIKGoal.LeftHand, leftHandObj);
    }

    private void Hand(AvatarIKGoal goal, Transform? target)
    {
        // With no target the weights are left untouched, so that hand is not pulled anywhere by
        // this call.
        if (animator == null || target == null) return;
        // Full weight for both position and rotation puts the hand exactly on the target,
        // overriding the clip's arm pose. The targets are read on each IK pass, so the hands
        // follow a turning wheel.
        animator.SetIKPositionWeight(goal, 1f);
        animator.SetIKRotationWeight(goal, 1f);
        animator.SetIKPosition(goal, target.Position);
        animator.SetIKRotation(goal, target.Rotation);
    }
}
