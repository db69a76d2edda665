using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Cars;
using RuaLivre.Game.Core;
using RuaLivre.Game.Economy;
using RuaLivre.Game.Online;
using RuaLivre.Game.Player;

namespace RuaLivre.Game.Jobs;

public enum MechanicStage { Idle, ToCar, ToMechanic }

/// <summary>A broken-down car waiting for the tow truck: one of the street cars, which nobody can drive.</summary>
public sealed class BreakedCar : Component
{
    public static readonly string[] Models = [Content.Cars.Hatch, Content.Cars.Sedan, Content.Cars.Pickup];
    public byte carIndex;
    public bool loaded;

    /// <summary>Puts the car's physics to sleep: it rides on the truck's bed, or stands where it broke down.</summary>
    public void Freeze()
    {
        if (GetComponent<VehicleControl>() is { } car)
        {
            car.Enabled = false;
            if (car.myRigidbody != null) { car.myRigidbody.Velocity = Vector3.Zero; car.myRigidbody.IsKinematic = true; }
        }
        foreach (var w in GameObject.GetComponentsInChildren<WheelCollider>()) w.Enabled = false;
        foreach (var t in GameObject.GetComponentsInChildren<CarTrigger>()) t.GameObject.SetActive(false);
    }
}

/// <summary>
/// The tow job of the local player (offline): start at the tow yard, drive the tow truck to a broken-down car,
/// load it on the bed, bring it back to the yard and get paid a fixed sum.
/// </summary>
public sealed class MechanicJob : Component
{
    private static readonly Singleton<MechanicJob> single = new();
    public static MechanicJob? Instance => single.Instance;

    /// <summary>What a tow pays at the yard.</summary>
    public const int TowPay = 600;

    public BreakedCar? breakedVehicle;
    public GameObject? mechanicTruck;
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
    public byte TruckActive { get => truckActive; set { if (truckActive == value) return; truckActive = value; UpdateTruck(); } }

    protected override void Awake()
    {
        PV = GetComponentInParent<NetworkView>();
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

    protected override void OnDestroy() => single.Clear(this);

    private static GameManager? Gm => GameManager.Instance;
    private bool InTruck => mechanicTruck != null && VehicleUI.Instance?.DrivenCar is { } car && car.GameObject == mechanicTruck;

    public void ActiveTruck() => TruckActive = 1;
    public void DesactiveTruck() => TruckActive = 0;

    public void UpdateTruck()
    {
        var points = MechanicPoints.Instance;
        if (truckActive == 1 && mechanicTruck == null && points?.truckSpawn != null)
        {
            var at = points.truckSpawn;
            mechanicTruck = GameObject.Runtime.Templates.Instantiate(Content.Cars.TowTruck, at.Position, at.Rotation);
            mechanicTruck.Name = "MyTowTruck";
            var bed = new GameObject("CarTruckPoint", true, mechanicTruck.Transform);
            bed.Transform.LocalPosition = new Vector3(0, 1.25f, -1.15f);
            carTruckPoint = bed.Transform;
        }
        else if (truckActive == 0 && mechanicTruck != null)
        {
            Destroy(mechanicTruck);
            mechanicTruck = null;
            carTruckPoint = null;
        }
    }

    public void StartMechanicWork()
    {
        var gm = Gm;
        var points = MechanicPoints.Instance;
        if (gm == null || gm.isWorking || points == null || points.carPoints.Length == 0 || LocalCopy.Online) return;
        gm.isWorking = true;
        startMechanicButton?.SetActive(false);
        finishedWork?.SetActive(false);
        mechanicHud?.SetActive(true);
        ActiveTruck();
        randomVehicleLocal = lastRandomVehicleLocal = (byte)JobPoints.Draw(random, points.carPoints.Length, lastRandomVehicleLocal == 255 ? -1 : lastRandomVehicleLocal);
        var at = points.carPoints[randomVehicleLocal];
        points.CarPoint(randomVehicleLocal);
        byte model = (byte)random.Next(BreakedCar.Models.Length);
        var car = GameObject.Runtime.Templates.Instantiate(BreakedCar.Models[model], at.Position, at.Rotation);
        car.Name = "BrokenDownCar";
        breakedVehicle = car.AddComponent<BreakedCar>();
        breakedVehicle.carIndex = model;
        stage = MechanicStage.ToCar;
    }

    protected override void Update()
    {
        var points = MechanicPoints.Instance;
        if (points == null) return;
        var me = JobPlayer.Position(character);
        if (stage == MechanicStage.Idle)
        {
            bool atYard = points.mechanic != null && !(Gm?.isWorking ?? true) && !LocalCopy.Online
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
        breakedVehicle.Freeze();
        foreach (var c in breakedVehicle.GameObject.GetComponentsInChildren<Collider>()) c.Enabled = false;
        breakedVehicle.Transform.SetParent(carTruckPoint, false);
        breakedVehicle.Transform.LocalPosition = Vector3.Zero;
        breakedVehicle.Transform.LocalRotation = Quaternion.Identity;
        breakedVehicle.loaded = true;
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
        if (InTruck) EnterExit.Instance?.ActiveEnterCar(false);
        mechanicHud?.SetActive(false);
        upVehicle?.SetActive(false);
        deliverVehicle?.SetActive(false);
        if (breakedVehicle != null) Destroy(breakedVehicle.GameObject);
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
