using RuaLivre.Engine;
using RuaLivre.Game.Core;
using RuaLivre.Net;

namespace RuaLivre.Game.Moto;

/// <summary>Burns fuel while somebody rides; an empty tank sets <see cref="States.outOfFuel"/>.</summary>
public sealed class MotoFuel : Component
{
    public const float Full = 100.1f;

    /// <summary>Percent of the tank.</summary>
    public float fuel = 100f;
    /// <summary>Seconds of riding per unit of fuel.</summary>
    public float time = 6f;
    public MotoController? motoController;
    public NetView? PV;
    /// <summary>Standing at a pump with the gas station screen open: the engine is off and burns nothing.</summary>
    public bool refuelling;

    protected override void Awake()
    {
        motoController = GetComponent<MotoController>();
        var gm = GameManager.Instance;
        if (gm != null && gm.CurrentMode == GameMode.Online && PV != null && !PV.IsMine) Enabled = false;
    }

    /// <summary>For a run from the command line: every tank starts at this level instead of its template's.</summary>
    public static float? StartOverride;

    protected override void Start()
    {
        if (StartOverride is float f) fuel = f;
    }

    protected override void Update()
    {
        if (motoController == null || !motoController.IsOwnedLocally) return;
        FuelLogic();
    }

    public void FuelLogic()
    {
        if (motoController == null || !motoController.IsActiveAndEnabled || refuelling || fuel <= 0f) return;
        fuel -= GameObject.Runtime.Clock.DeltaTime / time;
        if (fuel <= 0f)
        {
            fuel = 0f;
            motoController.states.outOfFuel = true;
        }
        else motoController.states.outOfFuel = false;
    }

    public void ReFuel(float amount) => fuel = Refilled(fuel, amount);

    /// <summary>A tank after adding fuel: topped up to <see cref="Full"/> at most, and a full one takes nothing.</summary>
    public static float Refilled(float fuel, float amount) => fuel < Full ? MathF.Min(fuel + amount, Full) : fuel;
}
