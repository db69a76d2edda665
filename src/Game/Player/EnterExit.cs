using RuaLivre.Engine;
using RuaLivre.Game.Core;
using RuaLivre.Game.Online;

namespace RuaLivre.Game.Player;

/// <summary>The player's boarding state: which seat of which vehicle the player sits in, if any.</summary>
public sealed class EnterExit : Component
{
    private static readonly Singleton<EnterExit> single = new();
    public static EnterExit? Instance => single.Instance;

    public GameObject? player;
    public bool inVehicle;
    public bool motorbikeEntered;
    public bool carEntered;
    public bool carFrontPassangerEntered;
    public bool carBlPassangerEntered;
    public bool carBrPassangerEntered;

    /// <summary>Where the rider's eye sits on the motorcycle being ridden; the garage sets it when a motorcycle starts.</summary>
    public Func<Transform?>? CurrentFirstPersonPoint;
    /// <summary>Camera distance of the car the player sits in, for the third-person view.</summary>
    public Func<float?>? CurrentCarDistance;

    public bool InAnyCarSeat => carEntered || carFrontPassangerEntered || carBlPassangerEntered || carBrPassangerEntered;

    protected override void Awake()
    {
        if (LocalCopy.Is(this)) single.Set(this);
    }

    protected override void OnDestroy()
    {
        single.Clear(this);
    }
}
