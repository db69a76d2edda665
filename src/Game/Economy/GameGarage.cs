using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Cars;
using RuaLivre.Game.Core;
using RuaLivre.Game.Moto;
using RuaLivre.Game.Online;
using RuaLivre.Net;

namespace RuaLivre.Game.Economy;

/// <summary>
/// A player's vehicle references: the car and motorcycle to drive or ride (the player's own, at their seat
/// volumes) and the ones to sit in as a passenger. On every copy of every player: the seat volumes set them
/// for whoever walks in, and a player who joins later hears them from the owner.
/// </summary>
public sealed class GameGarage : Component
{
    private static readonly Singleton<GameGarage> single = new();
    public static GameGarage? Instance => single.Instance;

    public VehicleControl? currentCar, passagnerCar;
    public MotoController? currentMotorcycle, passagnerMotorcycle;
    public NetworkView? PV;

    private Net.RoomClient? client;

    protected override void Awake()
    {
        PV = GetComponent<NetworkView>();
        if (LocalCopy.Is(this)) single.Set(this);
        PV?.RegisterCall("ReferenceCurrentCar", call => currentCar = Find<VehicleControl>(call) ?? currentCar);
        PV?.RegisterCall("ReferencePassengerCar", call => passagnerCar = Find<VehicleControl>(call) ?? passagnerCar);
        PV?.RegisterCall("ReferenceCurrentMotorbike", call => currentMotorcycle = Find<MotoController>(call) ?? currentMotorcycle);
        PV?.RegisterCall("ReferencePassengerMotorbike", call => passagnerMotorcycle = Find<MotoController>(call) ?? passagnerMotorcycle);
        client = PV?.Client;
        if (client != null) client.PlayerEntered += OnPlayerEntered;
    }

    protected override void OnDestroy()
    {
        single.Clear(this);
        if (client != null) client.PlayerEntered -= OnPlayerEntered;
    }

    /// <summary>An id that names no object of the room changes nothing.</summary>
    private T? Find<T>(RpcCall call) where T : Component =>
        call.Args.Length > 0 && call.Args[0] is int id ? PV?.FindView(id)?.GetComponent<T>() : null;

    /// <summary>The owner tells a player who just joined which vehicles this player is at or in.</summary>
    private void OnPlayerEntered(Net.NetPlayer joined)
    {
        if (PV == null || !PV.IsMine) return;
        Tell(joined.ActorNumber, "ReferenceCurrentCar", currentCar);
        Tell(joined.ActorNumber, "ReferencePassengerCar", passagnerCar);
        Tell(joined.ActorNumber, "ReferenceCurrentMotorbike", currentMotorcycle);
        Tell(joined.ActorNumber, "ReferencePassengerMotorbike", passagnerMotorcycle);
    }

    private void Tell(int actor, string method, Component? vehicle)
    {
        var id = vehicle.Alive() ? vehicle!.GetComponent<NetworkView>()?.ViewId ?? 0 : 0;
        if (id != 0) PV!.RpcTo(method, actor, id);
    }

    /// <summary>
    /// Creates a vehicle of a template for this player: online on every client, owned by this player; offline
    /// here. Every vehicle a player gets is made through this. Null when the room refuses it.
    /// </summary>
    public GameObject? SpawnVehicle(string template, Vector3 position, Quaternion rotation)
    {
        if (!LocalCopy.Online) return GameObject.Runtime.Templates.Instantiate(template, position, rotation);
        // Through this player's own connection (the test rig holds several in one process).
        var c = PV?.Client;
        if (c == null) return RoomService.Current.Instantiate(template, position, rotation);
        return c.Instantiate(template, position, rotation)?.View.Tag is NetworkView v ? v.GameObject : null;
    }
}
