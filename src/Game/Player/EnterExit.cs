using RuaLivre.Engine;
using RuaLivre.Game.Core;
using RuaLivre.Game.Online;

namespace RuaLivre.Game.Player;

/// <summary>The player's boarding state: which seat of which vehicle the player sits in, if any.</summary>
public sealed class EnterExit : Component
{
    private static EnterExit? instance;
    public static EnterExit? Instance => Singleton.IsLive(instance) ? instance : null;

    public GameObject? player;
    public bool inVehicle;
    public bool motorbikeEntered;
    public bool carEntered;
    public bool carFrontPassangerEntered;
    public bool carBlPassangerEntered;
    public bool carBrPassangerEntered;

    public bool InAnyCarSeat => carEntered || carFrontPassangerEntered || carBlPassangerEntered || carBrPassangerEntered;

    protected override void Awake()
    {
        if (LocalCopy.Is(this)) instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}

/// <summary>Where the rider's eye sits on the motorcycle being ridden; the garage sets it when a motorcycle starts.</summary>
public static class RiderView
{
    public static Func<Transform?>? CurrentFirstPersonPoint;
    /// <summary>Camera distance of the car the player sits in, for the third-person view.</summary>
    public static Func<float?>? CurrentCarDistance;
}
