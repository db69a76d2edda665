using RuaLivre.Engine;
using RuaLivre.Game.Moto;
using RuaLivre.Game.Online;
using RuaLivre.Game.Player;

namespace RuaLivre.Game.Cars;

/// <summary>
/// One seat's volume beside a car door: a player walking in learns which car is near, and the local player is
/// offered that seat (the driver's only in their own car; front and back-left only in another player's).
/// </summary>
public sealed class CarTrigger : Component
{
    public VehicleControl? vehicle;
    public bool isDriver, isFrontPassanger, isBlPassanger, isBrPassanger;

    public EnterExit.Seat Seat => isDriver ? EnterExit.Seat.Driver : isFrontPassanger ? EnterExit.Seat.FrontPassenger
        : isBlPassanger ? EnterExit.Seat.BlPassenger : EnterExit.Seat.BrPassenger;

    protected override void OnTriggerEnter(Collider other)
    {
        var (garage, ee) = MotoTrigger.Player(other);
        if (garage == null || vehicle == null) return;
        // A car driven by its own driver (the police) is nobody's to take.
        if (vehicle.GetComponent<Police.NavCarDriver>() != null) return;
        if (isDriver) garage.currentCar = vehicle;
        else garage.passagnerCar = vehicle;
        if (ee != null && Offered(Seat, LocalCopy.Online, vehicle.IsLocalCopy)) ee.Offer(Seat, true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        var (garage, ee) = MotoTrigger.Player(other);
        if (garage == null || ee == null) return;
        ee.Offer(Seat, false);
    }

    /// <summary>Which seat's button a volume shows: offline every one; online the driver's at one's own car, front and back-left at others', back-right at any.</summary>
    public static bool Offered(EnterExit.Seat seat, bool online, bool ownCar) => !online || seat switch
    {
        EnterExit.Seat.Driver => ownCar,
        EnterExit.Seat.FrontPassenger or EnterExit.Seat.BlPassenger => !ownCar,
        _ => true,
    };
}

/// <summary>The seated hand and foot targets of a character, set while it sits in a car seat.</summary>
public sealed class CarAnimation : Component, IAnimatorIK
{
    public Animator? animator;
    public IkPoints ikPoints = new();

    protected override void Awake() => animator ??= GetComponent<Animator>();

    public void OnAnimatorIK(int layerIndex)
    {
        var p = ikPoints;
        if (animator == null || p.leftHand == null || p.rightHand == null || p.leftFoot == null || p.rightFoot == null) return;
        Goal(AvatarIKGoal.LeftHand, p.leftHand);
        Goal(AvatarIKGoal.RightHand, p.rightHand);
        Goal(AvatarIKGoal.LeftFoot, p.leftFoot);
        Goal(AvatarIKGoal.RightFoot, p.rightFoot);
    }

    private void Goal(AvatarIKGoal goal, Transform point)
    {
        animator!.SetIKPositionWeight(goal, 1f);
        animator.SetIKRotationWeight(goal, 1f);
        animator.SetIKPosition(goal, point.Position);
        animator.SetIKRotation(goal, point.Rotation);
    }

    public void Clear()
    {
        ikPoints.leftHand = ikPoints.rightHand = ikPoints.leftFoot = ikPoints.rightFoot = null;
        // The goals stay with the animator until let go.
        if (animator == null) return;
        foreach (var g in new[] { AvatarIKGoal.LeftHand, AvatarIKGoal.RightHand, AvatarIKGoal.LeftFoot, AvatarIKGoal.RightFoot })
        {
            animator.SetIKPositionWeight(g, 0f);
            animator.SetIKRotationWeight(g, 0f);
        }
    }

    public void Set(IkPoints from)
    {
        ikPoints.leftHand = from.leftHand;
        ikPoints.rightHand = from.rightHand;
        ikPoints.leftFoot = from.leftFoot;
        ikPoints.rightFoot = from.rightFoot;
    }
}
