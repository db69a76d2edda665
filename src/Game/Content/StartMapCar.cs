using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Cars;

namespace RuaLivre.Game.Content;

/// <summary>Places a car to drive beside the player's start.</summary>
public static class StartMapCar
{
    public const string GroundName = "StreetGroundCollider";

    /// <summary>Where the car waits: in the street just south of the start, clear of the motorcycles, facing east.</summary>
    public static Vector3 CarSpot => new(CityMap.PlayerStart.X + 5f, 0.03f, CityMap.PlayerStart.Z - 1.5f - 2.8f);
    public static Quaternion CarHeading => Rotations.Euler(0, 90f, 0);

    public static void Place()
    {
        EnsureGround();
        var car = Cars.Spawn(Cars.Sedan, CarSpot, CarHeading);
        var driver = new GameObject("StartMapCarDriver").AddComponent<StartMapCarDriver>();
        driver.car = car;
        driver.hud = CarControls.Build();
        driver.chase = CarCamera.Create();
    }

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
    private readonly List<Component> pausedWalkers = new();

    protected override void Start()
    {
        if (hud != null) hud.LightsPressed += ToggleLights;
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
        if (car == null || !car.Alive()) return;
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
        if (car == null || driving) return;
        driving = true;
        hiddenPlayer = FindPlayer();
        hiddenPlayer?.SetActive(false);
        if (hiddenPlayer == null)
        {
            // No walking player yet: the free-look camera would walk away with the same keys.
            var cam = Runtime.Current.Render.MainCamera;
            if (cam != null)
                foreach (var c in cam.GameObject.Components)
                    if (c != cam && c.Enabled && c.GetType().Name == "MapViewer") { c.Enabled = false; pausedWalkers.Add(c); }
        }
        car.ActiveControl = true;
        car.states.carOff = false;
        chase?.Follow(car);
        hud?.ShowHud(car);
    }

    public void Leave()
    {
        if (car == null || !driving) return;
        driving = false;
        car.ActiveControl = false;
        car.states.carOff = true;
        chase?.Stop();
        hud?.HideHud();
        var exit = car.carReferences?.driverExitPoint;
        if (hiddenPlayer != null && hiddenPlayer.Alive())
        {
            if (exit != null) hiddenPlayer.Transform.SetPositionAndRotation(exit.Position, Rotations.Euler(0, exit.EulerAngles.Y, 0));
            hiddenPlayer.SetActive(true);
        }
        hiddenPlayer = null;
        foreach (var c in pausedWalkers)
        {
            if (!c.Alive()) continue;
            if (exit != null) c.Transform.Position = exit.Position + new Vector3(0, 1.7f, 0);
            c.Enabled = true;
        }
        pausedWalkers.Clear();
    }
}
