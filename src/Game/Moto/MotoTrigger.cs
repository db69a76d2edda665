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
        if (ee == null) return;
        if (!LocalCopy.Online || vehicle.IsOwnedLocally) ee.Offer(EnterExit.Seat.Rider, true);
        else if (!passangerBlocked) ee.Offer(EnterExit.Seat.MotoPassenger, true);
    }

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
