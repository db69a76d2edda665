using System.Collections;
using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Cars;
using RuaLivre.Game.Economy;
using RuaLivre.Game.Flow;
using RuaLivre.Game.Moto;
using RuaLivre.Game.Online;

namespace RuaLivre.Game.Content;

/// <summary>
/// Each player's own motorcycle and car, parked at the kerb beside their start point: made by the player's
/// local copy (online for every client to see, owned by that player).
/// </summary>
public sealed class StartVehicles : Component
{
    /// <summary>The templates; unset, the ones chosen in the garage (the first of each list for a new player).</summary>
    public string? motorcycle, car;
    public MotoController? myMotorcycle;
    public VehicleControl? myCar;

    /// <summary>Room along the kerb for one player's pair.</summary>
    public const float SlotLength = 6f;

    protected override void Start()
    {
        if (LocalCopy.Is(this)) StartCoroutine(Place());
    }

    private IEnumerator Place()
    {
        // After the start placement, with the held messages running.
        yield return null;
        var rt = GameObject.Runtime;
        Motorcycles.Register(rt);
        Cars.Register(rt);
        int slot = Slot();
        var garage = GetComponent<GameGarage>();
        if (garage == null) yield break;
        myMotorcycle = garage.SpawnVehicle(motorcycle ?? garage.motorcycles[GarageManager._selectedMotorbike], MotoSpot(slot), StartMapMoto.Heading)?.GetComponent<MotoController>();
        myCar = garage.SpawnVehicle(car ?? garage.cars[GarageManager._selectedCar], CarSpot(slot), StartMapCar.CarHeading)?.GetComponent<VehicleControl>();
        // They are the player's current vehicles: the garage's first spawn replaces them rather than adding more.
        if (myMotorcycle != null) { garage.currentMotorcycle = garage.ownMotorcycle = myMotorcycle; garage.Announce("ReferenceCurrentMotorbike", myMotorcycle); }
        if (myCar != null) { garage.currentCar = garage.ownCar = myCar; garage.Announce("ReferenceCurrentCar", myCar); }
    }

    /// <summary>The player's start point's number: offline the first.</summary>
    private int Slot()
    {
        var logic = GetComponent<GameLogic>();
        var spawn = logic?.SpawnPoint();
        int i = logic != null && spawn != null ? Array.IndexOf(logic.playerSpawns, spawn) : 0;
        return Math.Max(0, i);
    }

    public static Vector3 MotoSpot(int slot) => new(StartMapMoto.KerbX, 0.02f, CityMap.PlayerStart.Z + slot * SlotLength);
    public static Vector3 CarSpot(int slot) => StartMapCar.CarSpot + new Vector3(0f, 0f, slot * SlotLength);
}
