using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Core;
using RuaLivre.Game.Economy;
using RuaLivre.Game.Online;
using RuaLivre.Game.Player;

namespace RuaLivre.Game.Jobs;

public enum TaxiStage { Idle, ToFare, ToDestination }

/// <summary>
/// The taxi job of the local player: start at the taxi stand, drive to the fare waiting at a taxi point, take
/// them to another point and get paid the fare. Every end and the cancel free the working flag.
/// </summary>
public sealed class TaxiJob : Component
{
    private static readonly Singleton<TaxiJob> single = new();
    public static TaxiJob? Instance => single.Instance;

    public GameObject? taxiHud;
    public GameObject? taxiFinished;
    public UiLabel? allTaxiEarnsText;
    /// <summary>What to do next, in the player's language.</summary>
    public UiLabel? taxiStepText;
    public UiLabel? taxiFinishedText;
    public GameObject? startTaxiButton;
    public GameObject? minimapTarget;
    public Transform? character;
    public NetworkView? PV;
    public int taxiValue;
    public TaxiStage stage;
    /// <summary>How close the car must come to a taxi point.</summary>
    public float reach = 7f;
    /// <summary>The fare of the last finished ride (what the finished page shows).</summary>
    public int lastPaid;
    public Random random = new();
    /// <summary>Online, the taxi this player's job brought to the stand (the others see it as a car of theirs).</summary>
    public Cars.VehicleControl? taxi;

    protected override void Awake()
    {
        PV = GetComponentInParent<NetworkView>();
        if (LocalCopy.Is(this)) single.Set(this);
        else Enabled = false;
    }

    protected override void Start()
    {
        taxiHud?.SetActive(false);
        taxiFinished?.SetActive(false);
        startTaxiButton?.SetActive(false);
        if (TaxiPoints.Instance is { } points && minimapTarget != null) points.minimapTarget = minimapTarget;
    }

    protected override void OnDestroy() => single.Clear(this);

    private static GameManager? Gm => GameManager.Instance;
    private static bool InCar => EnterExit.Instance?.carEntered ?? false;

    public void StartTaxi()
    {
        var gm = Gm;
        if (gm == null || gm.isWorking || stage != TaxiStage.Idle) return;
        gm.isWorking = true;
        startTaxiButton?.SetActive(false);
        taxiFinished?.SetActive(false);
        TaxiPoints.Instance?.RandomTaxiPoint();
        taxiHud?.SetActive(true);
        taxiValue = 0;
        stage = TaxiStage.ToFare;
        BringTaxi();
        UpdateHud();
    }

    /// <summary>
    /// Online there is no shared stand taxi: a player who starts on foot gets a taxi of their own at the stand's
    /// kerb, in place of the one their last ride brought, beside any other player's.
    /// </summary>
    private void BringTaxi()
    {
        if (!LocalCopy.Online || InCar || GetComponent<Economy.GameGarage>() == null) return;
        if (taxi.Alive() && EnterExit.Instance?.SeatedCar != taxi) JobPlayer.Remove(taxi!.GameObject);
        var at = JobPoints.FreeSpot(JobsMap.TaxiSpot, Vector3.Transform(-Vector3.UnitZ, JobsMap.TaxiHeading) * 5.5f, 4);
        taxi = JobPlayer.Spawn(this, Content.Cars.Taxi, at, JobsMap.TaxiHeading)?.GetComponent<Cars.VehicleControl>();
        if (taxi != null) taxi.GameObject.Name = "MyTaxi";
    }

    public void RandomTaxiValue() => taxiValue = random.Next(400, 800);

    public void UpdateHud()
    {
        if (allTaxiEarnsText != null) allTaxiEarnsText.Text = taxiValue.ToString();
        if (taxiStepText != null) taxiStepText.Text = StepText(stage, InCar);
    }

    public static string StepText(TaxiStage stage, bool inCar) => stage switch
    {
        TaxiStage.ToFare when !inCar => GameManager.Text("Pegue o táxi no ponto e vá buscar o passageiro", "Take the taxi at the stand and pick up the fare"),
        TaxiStage.ToFare => GameManager.Text("Vá buscar o passageiro no marcador", "Pick up the fare at the marker"),
        TaxiStage.ToDestination => GameManager.Text("Leve o passageiro ao destino", "Drive the fare to the destination"),
        _ => "",
    };

    protected override void Update()
    {
        var points = TaxiPoints.Instance;
        if (points == null) return;
        if (stage == TaxiStage.Idle)
        {
            bool atStand = points.taxiStand != null && !(Gm?.isWorking ?? true)
                && JobPoints.Reached(JobPlayer.Position(character), points.taxiStand, points.standRadius);
            if (startTaxiButton != null && startTaxiButton.ActiveSelf != atStand) startTaxiButton.SetActive(atStand);
            return;
        }
        var target = points.Current;
        bool inCar = InCar;
        if (target != null && inCar && JobPoints.Reached(JobPlayer.Position(character), target, reach))
        {
            if (stage == TaxiStage.ToFare) PickUp();
            else DropOff();
        }
        if (taxiStepText != null) taxiStepText.Text = StepText(stage, inCar);
    }

    /// <summary>The fare gets in: the ride's fare is drawn and the destination chosen.</summary>
    public void PickUp()
    {
        if (stage != TaxiStage.ToFare) return;
        RandomTaxiValue();
        TaxiPoints.Instance?.RandomTaxiPoint();
        stage = TaxiStage.ToDestination;
        UpdateHud();
    }

    /// <summary>The fare gets out at the destination and pays, once.</summary>
    public void DropOff()
    {
        if (stage != TaxiStage.ToDestination) return;
        int fare = taxiValue;
        EndRide();
        lastPaid = fare;
        MoneyManager.Instance?.AddCoin(fare);
        if (taxiFinishedText != null) taxiFinishedText.Text = "+" + fare;
        taxiFinished?.SetActive(true);
    }

    /// <summary>Gives the ride up; nothing is paid.</summary>
    public void CancelTaxi()
    {
        if (stage == TaxiStage.Idle) return;
        EndRide();
    }

    public void CloseFinished() => taxiFinished?.SetActive(false);

    private void EndRide()
    {
        stage = TaxiStage.Idle;
        if (Gm != null) Gm.isWorking = false;
        TaxiPoints.Instance?.DesactiveAll();
        taxiHud?.SetActive(false);
        taxiValue = 0;
        UpdateHud();
    }
}
