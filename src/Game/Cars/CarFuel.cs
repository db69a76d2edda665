using RuaLivre.Engine;
using RuaLivre.Game.Moto;
using RuaLivre.Game.Online;

namespace RuaLivre.Game.Cars;

/// <summary>
/// A car's tank, in percent. It burns only while the engine runs (somebody drives), as a motorcycle's does:
/// a parked car keeps its fuel. An empty tank sets <see cref="States.outOfFuel"/>, which takes the throttle away.
/// </summary>
public sealed class CarFuel : Component
{
    public const float Full = MotoFuel.Full;

    /// <summary>Percent of the tank.</summary>
    public float fuel = 100f;
    /// <summary>Seconds of driving per unit of fuel.</summary>
    public float time = 9f;
    public VehicleControl? vehicleControl;
    public NetworkView? PV;
    /// <summary>Standing at a pump with the gas station screen open: the engine is off and burns nothing.</summary>
    public bool refuelling;

    protected override void Awake()
    {
        vehicleControl = GetComponent<VehicleControl>();
        PV = GetComponent<NetworkView>();
    }

    protected override void Start()
    {
        // Remote copies hear only whether the car is off; the owner's tank is the one that counts.
        if (vehicleControl != null && !vehicleControl.IsLocalCopy) { Enabled = false; return; }
        if (MotoFuel.StartOverride is float f) fuel = f;
    }

    protected override void Update()
    {
        if (vehicleControl == null || !vehicleControl.IsLocalCopy) return;
        FuelLogic();
    }

    public void FuelLogic()
    {
        var vc = vehicleControl;
        if (vc == null || !vc.IsActiveAndEnabled || vc.states.carOff || refuelling || fuel <= 0f) return;
        fuel -= Time.DeltaTime / time;
        if (fuel <= 0f)
        {
            fuel = 0f;
            vc.states.outOfFuel = true;
        }
        else vc.states.outOfFuel = false;
    }

    public void ReFuel(float amount) => fuel = MotoFuel.Refilled(fuel, amount);
}
