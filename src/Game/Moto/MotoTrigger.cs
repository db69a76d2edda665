using RuaLivre.Engine;
using RuaLivre.Game.Economy;
using RuaLivre.Game.Online;
using RuaLivre.Game.Player;

namespace RuaLivre.Game.Moto;

/// <summary>
/// The boarding volume of a motorcycle: a player walking in learns which motorcycle is near, and the local
/// player is offered its rider's seat (their own) or the passenger's seat (another player's).
/// </summary>
public sealed class MotoTrigger : Component
{
    public MotoController? vehicle;
    /// <summary>This motorcycle takes no passenger.</summary>
    public bool passangerBlocked;

    protected override void OnTriggerEnter(Collider other)
    {
        var (garage, ee) = Player(other);
        if (garage == null || vehicle == null) return;
        garage.currentMotorcycle = vehicle;
        garage.passagnerMotorcycle = vehicle;
        if (ee == null || OfferedSeat(LocalCopy.Online, vehicle.IsOwnedLocally, passangerBlocked) is not { } seat) return;
        ee.Offer(seat, true);
    }

    /// <summary>The rider's seat offline or at one's own motorcycle; at another player's the passenger's, unless it takes none.</summary>
    public static EnterExit.Seat? OfferedSeat(bool online, bool ownMotorcycle, bool passengerBlocked) =>
        !online || ownMotorcycle ? EnterExit.Seat.Rider : passengerBlocked ? null : EnterExit.Seat.MotoPassenger;

    protected override void OnTriggerExit(Collider other)
    {
        var (garage, ee) = Player(other);
        if (garage == null || ee == null) return;
        ee.Offer(EnterExit.Seat.Rider, false);
        ee.Offer(EnterExit.Seat.MotoPassenger, false);
    }

    /// <summary>The vehicle references and boarding of the player whose collider this is, if it is a player's.</summary>
    internal static (GameGarage? garage, EnterExit? ee) Player(Collider other)
    {
        var root = other.Transform.Root.GameObject;
        var garage = root.GetComponent<GameGarage>();
        return garage == null ? (null, null) : (garage, root.GetComponent<EnterExit>());
    }
}
