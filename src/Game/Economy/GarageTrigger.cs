using RuaLivre.Engine;
using RuaLivre.Game.Online;

namespace RuaLivre.Game.Economy;

/// <summary>
/// The volume at a garage's door: the local player walking in gets the garage panel, which fills this
/// garage's parking slots; walking out hides it. Other players' copies walking in change nothing here.
/// </summary>
public sealed class GarageTrigger : Component
{
    public ParkingPoints? parkings;

    /// <summary>The player's garage whose character this collider is, when it is the local player's.</summary>
    private static GameGarage? LocalGarage(Collider other)
    {
        // The character's own collider; the offline traffic rides under the player's object too.
        if (other.GameObject.Tag != "Player") return null;
        var garage = other.Transform.Root.GameObject.GetComponent<GameGarage>();
        return garage != null && LocalCopy.Is(garage) ? garage : null;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var garage = LocalGarage(other);
        // Nothing is brought to someone sitting in a vehicle, so the panel waits until they walk in.
        if (garage == null || garage.GetComponent<Player.EnterExit>()?.inVehicle == true) return;
        parkings?.MakeCurrent();
        garage.garageHud?.Show();
    }

    protected override void OnTriggerExit(Collider other)
    {
        var garage = LocalGarage(other);
        if (garage == null) return;
        garage.garageHud?.Hide();
    }
}
