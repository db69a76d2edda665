using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Cars;
using RuaLivre.Game.Online;
using RuaLivre.Net;

namespace RuaLivre.Game.Content;

/// <summary>Places a car to drive beside the player's start.</summary>
public static class StartMapCar
{
    public const string GroundName = "StreetGroundCollider";

    /// <summary>
    /// Where the car waits: in the avenue's parking strip a few steps ahead of the start, beside the bikes'
    /// line and clear of the lane, nose up the avenue.
    /// </summary>
    public static Vector3 CarSpot => new(CityMap.AvenueX + CityMap.AvenueWidth * 0.5f - 2.65f, 0.05f, CityMap.PlayerStart.Z + 4f);
    public static Quaternion CarHeading => Rotations.Euler(0, CityPlaces.StartYaw, 0);

    /// <summary>The template the car is created from, also its name on the network.</summary>
    public const string Template = Cars.Sedan;
    /// <summary>Sent with the network-instantiation, so every client tells this car from later ones of the same model.</summary>
    public static readonly byte[] Marker = "StartMapCar"u8.ToArray();

    /// <summary>Offline the car is made here; online the room's master network-instantiates it (see the driver).</summary>
    public static void Place()
    {
        EnsureGround();
        // Every client must know the template before a copy of the car arrives.
        Cars.Register(Runtime.Current);
        var car = LocalCopy.Online ? null : Cars.Spawn(Template, CarSpot, CarHeading);
        var driver = new GameObject("StartMapCarDriver").AddComponent<StartMapCarDriver>();
        driver.car = car;
        driver.hud = CarControls.Build();
        driver.chase = CarCamera.Create();
    }

    public static bool IsStartCar(InstantiateInfo info) =>
        info.Template == Template && info.Data != null && info.Data.AsSpan().SequenceEqual(Marker);

    /// <summary>Where the city has no colliders of its own, a flat street-level ground keeps the vehicles up.</summary>
    public static void EnsureGround()
    {
        if (Runtime.Current.FindObject(GroundName) != null) return;
        if (Physics.Raycast(CarSpot + new Vector3(0, 2f, 0), -Vector3.UnitY, 4f)) return; // the city brought its own
        var go = new GameObject(GroundName);
        go.Transform.Position = new Vector3(0, 0.02f - 0.5f, 0);
        go.AddComponent<BoxCollider>().Size = new Vector3(2000f, 1f, 2000f);
    }
}

/// <summary>
/// Lets the player take the car's driver seat with G (pad West) and leave with G again, until boarding
/// vehicles arrives: the player's object is hidden and the car's camera and controls take over.
/// </summary>
public sealed class StartMapCarDriver : Component
{
    public VehicleControl? car;
    public CarControls? hud;
    public CarCamera? chase;
    public float reach = 7f;
    public bool driving;
    private GameObject? hiddenPlayer;

    private OnlineSession? session;

    protected override void Awake()
    {
        session = OnlineSession.Instance;
        if (LocalCopy.Online && session != null) session.Spawned += OnSpawned;
    }

    protected override void OnDestroy()
    {
        if (session != null) session.Spawned -= OnSpawned;
    }

    protected override void Start()
    {
        if (hud != null) hud.LightsPressed += ToggleLights;
    }

    private void OnSpawned(NetworkView view, InstantiateInfo info)
    {
        if (StartMapCar.IsStartCar(info)) car = view.GetComponent<VehicleControl>();
    }

    /// <summary>
    /// Online, the master creates the room's one start car once the held messages run (so a car already in
    /// the room has been replayed), and again when the car left with its owner.
    /// </summary>
    private void EnsureOnlineCar()
    {
        var rooms = RoomService.Current;
        if (!LocalCopy.Online || !rooms.InRoom || !rooms.IsMasterClient || !rooms.IsMessageQueueRunning) return;
        var go = rooms.Instantiate(StartMapCar.Template, StartMapCar.CarSpot, StartMapCar.CarHeading, 0, StartMapCar.Marker);
        car ??= go.GetComponent<VehicleControl>();
    }

    private void ToggleLights()
    {
        if (car != null && driving) car.isHeadLight = (byte)(car.isHeadLight == 1 ? 0 : 1);
    }

    /// <summary>
    /// The walking player's body, found by tag or name so this works with whatever builds it:
    /// the "Character" under the player's root when there is one (the root keeps the camera and HUD).
    /// </summary>
    private GameObject? FindPlayer()
    {
        foreach (var go in GameObject.Runtime.Scenes.AllRoots())
        {
            // The root is renamed after the player ("My Player"), so the name only has to mention it.
            var character = go.Transform.FindDeep("Character")?.GameObject;
            GameObject? body = go.Tag == "Player" || go.Name == "Player" ? character ?? go
                : go.Name.Contains("Player", StringComparison.Ordinal) ? character : null;
            if (body != null && body.ActiveInHierarchy) return body;
        }
        return null;
    }

    private Vector3? WhereIsPlayer()
    {
        var p = FindPlayer();
        if (p != null) return p.Transform.Position;
        return Runtime.Current.Render.MainCamera?.Transform.Position;
    }

    protected override void Update()
    {
        if (car == null || !car.Alive())
        {
            if (driving) Leave();
            car = null;
            EnsureOnlineCar();
            return;
        }
        var input = GameObject.Runtime.Input;
        if (driving && input.GetKeyDown(Key.L)) ToggleLights();
        if (!input.GetKeyDown(Key.G) && !input.GetButtonDown(PadButton.West)) return;
        if (driving) Leave();
        else
        {
            var at = WhereIsPlayer();
            if (at == null || Vector3.Distance(at.Value, car.Transform.Position) > reach) return;
            Enter();
        }
    }

    public void Enter()
    {
        // Another player's car follows its owner's stream; taking it over comes with boarding.
        if (car == null || driving || !car.IsLocalCopy) return;
        driving = true;
        hiddenPlayer = FindPlayer();
        hiddenPlayer?.SetActive(false);
        car.ActiveControl = true;
        car.states.carOff = false;
        SetSeated(true);
        chase?.Follow(car);
        hud?.ShowHud(car);
    }

    // The HUD reads the seat flags: walking hints and buttons give way to the car's controls.
    private static void SetSeated(bool seated)
    {
        var ee = Player.EnterExit.Instance;
        if (ee == null) return;
        ee.carEntered = seated;
        ee.inVehicle = seated;
    }

    public void Leave()
    {
        if (car == null || !driving) return;
        driving = false;
        car.ActiveControl = false;
        car.states.carOff = true;
        SetSeated(false);
        chase?.Stop();
        hud?.HideHud();
        var exit = car.carReferences?.driverExitPoint;
        if (hiddenPlayer != null && hiddenPlayer.Alive())
        {
            if (exit != null) hiddenPlayer.Transform.SetPositionAndRotation(exit.Position, Rotations.Euler(0, exit.EulerAngles.Y, 0));
            hiddenPlayer.SetActive(true);
        }
        hiddenPlayer = null;
    }
}
