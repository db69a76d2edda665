using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Cars;
using RuaLivre.Game.Content;
using RuaLivre.Game.Core;
using RuaLivre.Game.Moto;
using RuaLivre.Game.Online;
using RuaLivre.Game.Player;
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
    /// <summary>
    /// The car and motorcycle the start or this garage gave the player: the ones a new one from the garage
    /// replaces (never the stand's taxi or a job's truck whose door the player last walked past).
    /// </summary>
    public VehicleControl? ownCar;
    public MotoController? ownMotorcycle;
    public NetworkView? PV;

    /// <summary>The templates the map garage spawns, in the order of the menu garage's lists.</summary>
    public List<string> cars = GarageStock.Cars.Select(l => l.Template).ToList();
    public List<string> motorcycles = GarageStock.Motorcycles.Select(l => l.Template).ToList();
    /// <summary>The garage panel, and its notices: vehicle spawned, no free parking slot.</summary>
    public UiNode? garageHud, vehicleInstantiated, parkingsNotAvailable;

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

    // ---- the map garage ----

    /// <summary>Brings the chosen car to the first free parking slot of the garage, in place of the player's last one.</summary>
    public void SpawnCar()
    {
        if (GetComponent<EnterExit>()?.inVehicle == true) return;
        var leaving = Retire(ownCar.Alive() ? ownCar : currentCar);
        var slot = ParkingPoints.Instace?.FirstFree(leaving);
        if (slot == null) { NoSlot(); return; }
        var car = SpawnVehicle(Pick(cars, GarageManager._selectedCar), slot.SpawnPosition + new Vector3(0, 0.05f, 0), slot.SpawnRotation)?.GetComponent<VehicleControl>();
        if (car == null) { garageHud?.Hide(); return; }
        currentCar = ownCar = car;
        var carRefs = car.GetComponent<CarReferences>();
        if (carRefs != null) (carRefs.youCar ??= OwnVehicleMarker.On(car.GameObject, 2.4f)).SetActive(true);
        Announce("ReferenceCurrentCar", car);
        Spawned();
    }

    /// <summary>Brings the chosen motorcycle to the first free parking slot, in place of the player's last one.</summary>
    public void SpawnMotorcycle()
    {
        if (GetComponent<EnterExit>()?.inVehicle == true) return;
        var old = ownMotorcycle.Alive() ? ownMotorcycle : currentMotorcycle;
        var leaving = Retire(old);
        // Another player's motorcycle (at its seat volume) is no longer this player's to ride off on.
        if (old.Alive() && leaving == null) currentMotorcycle = null;
        var slot = ParkingPoints.Instace?.FirstFree(leaving);
        if (slot == null) { NoSlot(); return; }
        var moto = SpawnVehicle(Pick(motorcycles, GarageManager._selectedMotorbike), slot.SpawnPosition + new Vector3(0, 0.02f, 0), slot.SpawnRotation)?.GetComponent<MotoController>();
        if (moto == null) { garageHud?.Hide(); return; }
        currentMotorcycle = ownMotorcycle = moto;
        var motoRefs = moto.GetComponent<MotoReferences>();
        if (motoRefs != null) (motoRefs.youMotorcycle ??= OwnVehicleMarker.On(moto.GameObject, 1.9f)).SetActive(true);
        Announce("ReferenceCurrentMotorbike", moto);
        SetMotorbikeButtons();
        Spawned();
    }

    public void CloseGarage() => garageHud?.Hide();

    /// <summary>Gives the current motorcycle's rider input the map's on-screen controls (the ones boarding hands to a rider).</summary>
    public void SetMotorbikeButtons()
    {
        var input = currentMotorcycle.Alive() ? currentMotorcycle!.GetComponent<MobileController>() : null;
        var controls = GetComponent<EnterExit>()?.riderControls?.Invoke();
        if (input == null || controls == null) return;
        input.Accelerate = controls.Accelerate;
        input.brake = controls.brake;
        input.left = controls.left;
        input.right = controls.right;
        input.wheelie = controls.wheelie;
        input.revLimiter = controls.revLimiter;
        input.analog = controls.analog;
        input.tiltBrake = controls.tiltBrake;
    }

    /// <summary>
    /// Takes the player's own last vehicle away (offline, or online when this client owns it) and returns it,
    /// so its parking slot counts as free; another player's vehicle is left alone.
    /// </summary>
    private GameObject? Retire(Component? vehicle)
    {
        if (!vehicle.Alive()) return null;
        var go = vehicle!.GameObject;
        if (!LocalCopy.Online) { Destroy(go); return go; }
        var view = go.GetComponent<NetworkView>();
        if (view == null || !view.IsMine) return null;
        if (view.Client != null) view.Client.Destroy(view.ViewId); else Destroy(go);
        return go;
    }

    private static string Pick(List<string> templates, byte index) => templates[index < templates.Count ? index : 0];

    private void NoSlot()
    {
        UiKit.Replay(parkingsNotAvailable);
        garageHud?.Hide();
    }

    private void Spawned()
    {
        UiKit.Replay(vehicleInstantiated);
        garageHud?.Hide();
    }

    /// <summary>Online, the owner tells the others which vehicle this reference now names; joiners hear it when they come.</summary>
    public void Announce(string method, Component vehicle)
    {
        if (!LocalCopy.Online || PV == null || !PV.IsMine) return;
        var id = vehicle.GetComponent<NetworkView>()?.ViewId ?? 0;
        if (id != 0) PV.Rpc(method, RpcTarget.Others, id);
    }
}
