using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Cars;
using RuaLivre.Game.Core;
using RuaLivre.Game.Economy;
using RuaLivre.Game.Online;
using RuaLivre.Game.Player;
using RuaLivre.Net;

namespace RuaLivre.Game.Jobs;

public enum MechanicStage { Idle, ToCar, ToMechanic }

/// <summary>
/// The tow job of the local player: start at the tow yard, drive the tow truck to a broken-down car, load it on
/// the bed, bring it back to the yard and get paid a fixed sum. Online the truck and the car are network objects
/// of the player's: <see cref="TruckActive"/> and the truck's view travel in the player's stream, and
/// "SyncMechanicCar" / "SyncUpCarToTruck" tell every copy (a joiner too) which car it is and when it is loaded.
/// </summary>
public sealed class MechanicJob : Component, INetObserved
{
    private static readonly Singleton<MechanicJob> single = new();
    public static MechanicJob? Instance => single.Instance;

    /// <summary>What a tow pays at the yard.</summary>
    public const int TowPay = 600;

    public BreakedCar? breakedVehicle;
    public GameObject? mechanicTruck;
    // On another player's copy: the view the truck shown was found by, so each frame needs no lookup.
    private int shownTruckView;
    public Transform? carTruckPoint;
    public GameObject? mechanicHud, finishedWork;
    public UiLabel? mechanicStepText;
    public GameObject? upVehicle, deliverVehicle, startMechanicButton;
    public GameObject? minimapTarget;
    public Transform? character;
    public NetworkView? PV;
    public byte randomVehicleLocal;
    public byte lastRandomVehicleLocal = 255;
    public MechanicStage stage;
    public float reach = 9f;
    public Random random = new();

    private byte truckActive;
    /// <summary>Whether the tow truck is out; setting a different value shows or takes it away at once.</summary>
    public byte TruckActive { get => truckActive; set { if (truckActive == value) return; truckActive = value; UpdateTruck(); } }
    // The truck's view as the owner's stream names it; a copy finds its truck by it.
    private int truckView;
    private RoomClient? client;

    protected override void Awake()
    {
        PV = GetComponentInParent<NetworkView>();
        PV?.observed.Add(this);
        PV?.RegisterCall("SyncMechanicCar", call => SyncMechanicCar(call.Args.Length > 0 && call.Args[0] is int id ? id : 0));
        PV?.RegisterCall("SyncUpCarToTruck", _ => SyncUpCarToTruck());
        client = PV?.Client;
        if (client != null) client.PlayerEntered += OnPlayerEntered;
        if (LocalCopy.Is(this)) single.Set(this);
        else Enabled = false;
    }

    protected override void Start()
    {
        mechanicHud?.SetActive(false);
        finishedWork?.SetActive(false);
        upVehicle?.SetActive(false);
        deliverVehicle?.SetActive(false);
        startMechanicButton?.SetActive(false);
        if (MechanicPoints.Instance is { } points && minimapTarget != null) points.minimapTarget = minimapTarget;
    }

    protected override void OnDestroy()
    {
        single.Clear(this);
        if (client != null) client.PlayerEntered -= OnPlayerEntered;
    }

    private static GameManager? Gm => GameManager.Instance;
    private bool InTruck => mechanicTruck != null && VehicleUI.Instance?.DrivenCar is { } car && car.GameObject == mechanicTruck;
    private bool IsOwner => PV != null && PV.IsMine;

    public void ActiveTruck() => TruckActive = 1;
    public void DesactiveTruck() => TruckActive = 0;

    /// <summary>The local copy brings the truck out or takes it away; another player's copy shows or hides its copy of that truck.</summary>
    public void UpdateTruck()
    {
        if (!LocalCopy.Is(this)) { FollowTruck(); return; }
        var points = MechanicPoints.Instance;
        if (truckActive == 1 && mechanicTruck == null && points?.truckSpawn != null)
        {
            var at = points.truckSpawn;
            var place = JobPoints.FreeSpot(at.Position, Vector3.Transform(Vector3.UnitX, at.Rotation) * 3.2f, 4);
            mechanicTruck = JobPlayer.Spawn(this, Content.Cars.TowTruck, place, at.Rotation);
            if (mechanicTruck == null) return;
            mechanicTruck.Name = "MyTowTruck";
            carTruckPoint = BedPoint(mechanicTruck);
            truckView = mechanicTruck.GetComponent<NetworkView>()?.ViewId ?? 0;
        }
        else if (truckActive == 0 && mechanicTruck != null)
        {
            JobPlayer.Remove(mechanicTruck);
            mechanicTruck = null;
            carTruckPoint = null;
            truckView = 0;
        }
    }

    /// <summary>Where a loaded car sits on a tow truck's bed.</summary>
    public static Transform BedPoint(GameObject truck)
    {
        foreach (var t in truck.Transform.Children) if (t.GameObject.Name == "CarTruckPoint") return t;
        var bed = new GameObject("CarTruckPoint", true, truck.Transform);
        bed.Transform.LocalPosition = new Vector3(0, 1.25f, -1.15f);
        return bed.Transform;
    }

    // On another player's copy: the truck its owner named, shown while it is out, with the car on it once loaded.
    private void FollowTruck()
    {
        if (truckActive == 0)
        {
            if (mechanicTruck.Alive()) mechanicTruck!.SetActive(false);
            mechanicTruck = null;
            shownTruckView = 0;
            carTruckPoint = null;
            return;
        }
        // A new job's truck replaces the last one even before this copy has heard the last one go.
        if (!mechanicTruck.Alive() || shownTruckView != truckView)
        {
            mechanicTruck = PV?.FindView(truckView)?.GameObject;
            if (mechanicTruck == null) return;
            shownTruckView = truckView;
            carTruckPoint = BedPoint(mechanicTruck);
        }
        if (!mechanicTruck!.ActiveSelf) mechanicTruck.SetActive(true);
        if (breakedVehicle.Alive() && breakedVehicle!.loaded && carTruckPoint != null && breakedVehicle.Transform.Parent != carTruckPoint)
            breakedVehicle.LoadOnto(carTruckPoint);
    }

    public void OnWriteStream(NetStreamWriter w)
    {
        w.Write(truckActive);
        w.Write(truckActive == 1 ? truckView : 0);
    }

    public void OnReadStream(NetStreamReader r)
    {
        byte active = r.ReadByte();
        int view = r.ReadInt();
        if (LocalCopy.Is(this)) return;
        truckView = view;
        if (active > 1) return;
        if (truckActive != active) TruckActive = active;
        // The truck's copy may be built after the first values naming it: look again until it is there.
        else if (active == 1) FollowTruck();
    }

    /// <summary>"SyncMechanicCar": the car of this player's job, by its view; anything but a broken-down car is ignored.</summary>
    public void SyncMechanicCar(int viewId)
    {
        var car = PV?.FindView(viewId)?.GetComponent<BreakedCar>();
        if (car == null)
        {
            PV?.Client?.Log?.Invoke($"SyncMechanicCar: view {viewId} is no broken-down car; ignored");
            return;
        }
        breakedVehicle = car;
        if (!car.loaded) car.Transform.SetParent(Transform, true);
    }

    /// <summary>"SyncUpCarToTruck": the job's car goes onto this copy's truck (once the truck is known here).</summary>
    public void SyncUpCarToTruck()
    {
        if (!breakedVehicle.Alive())
        {
            PV?.Client?.Log?.Invoke("SyncUpCarToTruck: no broken-down car to load; ignored");
            return;
        }
        breakedVehicle!.loaded = true;
        if (LocalCopy.Is(this)) { if (carTruckPoint != null) breakedVehicle.LoadOnto(carTruckPoint); }
        else FollowTruck();
    }

    /// <summary>A player who joins hears from the owner which car the job is after, and whether it is on the truck.</summary>
    private void OnPlayerEntered(NetPlayer joined)
    {
        if (!IsOwner || !breakedVehicle.Alive()) return;
        int id = breakedVehicle!.GetComponent<NetworkView>()?.ViewId ?? 0;
        if (id == 0) return;
        PV!.RpcTo("SyncMechanicCar", joined.ActorNumber, id);
        if (breakedVehicle.loaded) PV.RpcTo("SyncUpCarToTruck", joined.ActorNumber);
    }

    public void StartMechanicWork()
    {
        var gm = Gm;
        var points = MechanicPoints.Instance;
        if (gm == null || gm.isWorking || points == null || points.carPoints.Length == 0) return;
        gm.isWorking = true;
        startMechanicButton?.SetActive(false);
        finishedWork?.SetActive(false);
        mechanicHud?.SetActive(true);
        ActiveTruck();
        randomVehicleLocal = lastRandomVehicleLocal = (byte)JobPoints.Draw(random, points.carPoints.Length, lastRandomVehicleLocal == 255 ? -1 : lastRandomVehicleLocal);
        var at = points.carPoints[randomVehicleLocal];
        points.CarPoint(randomVehicleLocal);
        BreakedCar.Register(GameObject.Runtime);
        var car = JobPlayer.Spawn(this, BreakedCar.Template, at.Position, at.Rotation);
        stage = MechanicStage.ToCar;
        if (car == null) return;
        car.Name = "BrokenDownCar";
        breakedVehicle = car.GetComponent<BreakedCar>();
        car.Transform.SetParent(Transform, true);
        if (LocalCopy.Online && IsOwner && car.GetComponent<NetworkView>() is { ViewId: not 0 } view)
            PV!.Rpc("SyncMechanicCar", RpcTarget.Others, view.ViewId);
    }

    protected override void Update()
    {
        var points = MechanicPoints.Instance;
        if (points == null) return;
        var me = JobPlayer.Position(character);
        if (stage == MechanicStage.Idle)
        {
            bool atYard = points.mechanic != null && !(Gm?.isWorking ?? true)
                && JobPoints.Reached(me, points.mechanic.Transform, points.yardRadius);
            if (startMechanicButton != null && startMechanicButton.ActiveSelf != atYard) startMechanicButton.SetActive(atYard);
            return;
        }
        bool inTruck = InTruck;
        bool atCar = stage == MechanicStage.ToCar && inTruck && breakedVehicle != null && JobPoints.Reached(me, breakedVehicle.Transform, reach);
        bool atYardWithCar = stage == MechanicStage.ToMechanic && inTruck && points.mechanic != null && JobPoints.Reached(me, points.mechanic.Transform, points.yardRadius);
        if (upVehicle != null && upVehicle.ActiveSelf != atCar) upVehicle.SetActive(atCar);
        if (deliverVehicle != null && deliverVehicle.ActiveSelf != atYardWithCar) deliverVehicle.SetActive(atYardWithCar);
        if (mechanicStepText != null) mechanicStepText.Text = StepText(stage, inTruck);
    }

    public static string StepText(MechanicStage stage, bool inTruck) => stage switch
    {
        MechanicStage.ToCar when !inTruck => KeyHint.Text("Entre no guincho ({G|West}) e vá até o carro quebrado", "Get in the tow truck ({G|West}) and drive to the broken-down car"),
        MechanicStage.ToCar => GameManager.Text("Vá até o carro quebrado no marcador", "Drive to the broken-down car at the marker"),
        MechanicStage.ToMechanic => GameManager.Text("Leve o carro ao pátio do guincho", "Bring the car back to the tow yard"),
        _ => "",
    };

    public void UpVehicleToTruck()
    {
        if (stage != MechanicStage.ToCar || breakedVehicle == null || carTruckPoint == null) return;
        breakedVehicle.LoadOnto(carTruckPoint);
        if (LocalCopy.Online && IsOwner) PV!.Rpc("SyncUpCarToTruck", RpcTarget.Others);
        upVehicle?.SetActive(false);
        MechanicPoints.Instance?.MechanicPoint();
        stage = MechanicStage.ToMechanic;
    }

    public void FinishMechanicWork()
    {
        if (stage != MechanicStage.ToMechanic) return;
        EndWork();
        MoneyManager.Instance?.AddCoin(TowPay);
        finishedWork?.SetActive(true);
    }

    /// <summary>Gives the tow up from its HUD: out of the truck, truck and car gone, nothing paid.</summary>
    public void CancelMechanicWork()
    {
        if (stage == MechanicStage.Idle) return;
        EndWork();
    }

    public void CloseFinished() => finishedWork?.SetActive(false);

    private void EndWork()
    {
        stage = MechanicStage.Idle;
        if (Gm != null) Gm.isWorking = false;
        // A real exit first: the truck must not vanish with the player still seated in it.
        var boarding = GetComponent<EnterExit>();
        if (InTruck || (mechanicTruck != null && boarding?.SeatedCar?.GameObject == mechanicTruck)) boarding?.FastExit();
        mechanicHud?.SetActive(false);
        upVehicle?.SetActive(false);
        deliverVehicle?.SetActive(false);
        if (breakedVehicle != null) JobPlayer.Remove(breakedVehicle.GameObject);
        breakedVehicle = null;
        DesactiveTruck();
        MechanicPoints.Instance?.DesactiveAll();
    }
}

/// <summary>Where broken-down cars wait, the tow yard they go to, and the job's marker.</summary>
public sealed class MechanicPoints : Component
{
    private static readonly Singleton<MechanicPoints> single = new();
    public static MechanicPoints? Instance => single.Instance;

    public Transform[] carPoints = [];
    public GameObject? mechanic;
    public Transform? truckSpawn;
    public GameObject? minimapTarget;
    public float yardRadius = 10f;

    protected override void Awake()
    {
        single.Set(this);
        DesactiveAll();
    }

    protected override void OnDestroy() => single.Clear(this);

    public void CarPoint(int index)
    {
        if (index >= 0 && index < carPoints.Length) JobPoints.MoveMarker(minimapTarget, carPoints[index]);
    }

    public void MechanicPoint()
    {
        if (mechanic == null) return;
        JobPoints.MoveMarker(minimapTarget, mechanic.Transform);
    }

    public void DesactiveAll() => minimapTarget?.SetActive(false);
}
