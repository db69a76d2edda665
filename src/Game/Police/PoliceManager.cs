using System.Collections;
using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Cars;
using RuaLivre.Game.Content;
using RuaLivre.Game.Core;
using RuaLivre.Game.Economy;
using RuaLivre.Game.Moto;
using RuaLivre.Game.Online;
using RuaLivre.Game.Player;

namespace RuaLivre.Game.Police;

/// <summary>
/// The local player's pursuit: wanted or not, the arrest bar that fills while a police car stands beside
/// the player, the arrest (a top-down view, everything locked, the arrest screen) and the release at the
/// police station, and the escape with its bonus. Only the local copy of the player has one; the police
/// exist on this player's side alone.
/// </summary>
public sealed class PoliceManager : Component
{
    private static readonly Singleton<PoliceManager> single = new();
    public static PoliceManager? Instance => single.Instance;

    /// <summary>Coins for getting away.</summary>
    public const int EscapeBonus = 300;
    /// <summary>Arrest progress a second while a police car stands beside the player (the bar fills in about four seconds).</summary>
    public const float ArrestRate = 25f;

    public bool isWanted;
    public bool isPrisioning;
    public bool wasted;
    public GameObject? player;
    public PlayerCamera? mainCamera;
    public GameObject? wantedIndicator;
    /// <summary>The arrest bar's fill, and the bar itself (shown while a police car stands beside the player).</summary>
    public UiImage? prisioning;
    public UiNode? prisioningBar;
    public float prisioningWidth = 400f;
    public GameObject? canvasGame, canvasPrision, canvasMinimap;
    public GameObject? warningEscaped;
    public GameObject? fade;
    public float timerToPrision;
    public CharacterController? cc;
    public readonly List<GameObject> policeCars = new();

    /// <summary>The player's vehicle references (the car and the motorcycle the player uses, aboard or not).</summary>
    public GameGarage? vehicle;

    /// <summary>Escapes paid during this visit to the map.</summary>
    public int Escapes { get; private set; }
    public int Arrests { get; private set; }

    private float walkDistance = 3f, walkHeight = 1.4f, walkSmooth = 3f;

    protected override void Awake()
    {
        if (!LocalCopy.Is(this)) { Enabled = false; return; }
        single.Set(this);
    }

    protected override void Start()
    {
        if (player != null) cc ??= player.GetComponent<CharacterController>();
        vehicle ??= GetComponent<GameGarage>() ?? GameGarage.Instance;
    }

    protected override void OnDestroy() => single.Clear(this);

    private GameGarage? Garage => vehicle.Alive() ? vehicle : vehicle = GameGarage.Instance;
    public VehicleControl? CurrentCar() => Garage?.currentCar is { } c && c.Alive() ? c : null;
    public MotoController? CurrentMotorcycle() => Garage?.currentMotorcycle is { } m && m.Alive() ? m : null;

    private static bool DrivingCar => EnterExit.Instance?.carEntered ?? false;
    private static bool RidingMotorcycle => EnterExit.Instance?.motorbikeEntered ?? false;

    /// <summary>Where the police head for: the vehicle the player is aboard, else the character.</summary>
    public Vector3 ChasedPosition
    {
        get
        {
            if (DrivingCar && CurrentCar() is { } car) return car.Transform.Position;
            if (RidingMotorcycle && CurrentMotorcycle() is { } moto) return moto.Transform.Position;
            return player != null ? player.Transform.Position : Transform.Position;
        }
    }

    /// <summary>What the police head for, vehicle and rider together (their agents do not swerve round it; they stop beside it).</summary>
    public Transform? ChasedRoot
    {
        get
        {
            if (DrivingCar && CurrentCar() is { } car) return car.Transform.Root;
            if (RidingMotorcycle && CurrentMotorcycle() is { } moto) return moto.Transform.Root;
            return player?.Transform;
        }
    }

    public void AddPoliceCar(GameObject go)
    {
        if (!policeCars.Contains(go)) policeCars.Add(go);
    }

    protected override void Update()
    {
        policeCars.RemoveAll(c => !c.Alive());
        // Nobody arrests the dead: the police go, with no bonus, and the death screen stays alone.
        if (isWanted && PlayerNeeds.Instance is { isDied: true }) CallOff();
        if (isWanted)
        {
            // Any police car beside the player counts, looked at once a frame here, whatever order the cars update in.
            var chased = ChasedPosition;
            isPrisioning = false;
            foreach (var c in policeCars)
                if (c.GetComponent<PoliceCar>() is { } pc && pc.Beside(chased)) { isPrisioning = true; break; }
            if (isPrisioning)
            {
                if (timerToPrision < 99f) timerToPrision += ArrestRate * Time.DeltaTime;
                else { timerToPrision = 100f; wasted = true; }
            }
            else timerToPrision = 0f;
            if (prisioning != null) prisioning.Size = new Vector2(prisioningWidth * timerToPrision / 100f, prisioning.Size.Y);
        }
        if (wasted) Arrest();
        if (wantedIndicator != null && wantedIndicator.ActiveSelf != isWanted) wantedIndicator.SetActive(isWanted);
        if (prisioningBar != null && prisioningBar.ActiveSelf != isPrisioning) prisioningBar.SetActive(isPrisioning);
    }

    /// <summary>Caught: the scene from above, the player and the vehicles locked, the arrest screen.</summary>
    private void Arrest()
    {
        isWanted = isPrisioning = wasted = false;
        timerToPrision = 0f;
        Arrests++;
        canvasGame?.SetActive(false);
        canvasPrision?.SetActive(true);
        canvasMinimap?.SetActive(false);
        var ee = EnterExit.Instance;
        // The car's own chase camera stands in for the player's while driving: the player's view takes over.
        if (DrivingCar) ee?.carCamera?.Stop();
        // No getting off or in while under arrest: the seat buttons go with the game's interface.
        ee?.boardingCanvas?.SetActive(false);
        // The riding or driving display would show through the arrest screen's gap; the release puts the player on foot anyway.
        ee?.motorbikeHud?.Detach();
        ee?.carHud?.HideHud();
        var cam = mainCamera;
        if (cam != null)
        {
            walkDistance = cam.distance; walkHeight = cam.height; walkSmooth = cam.smooth;
            if (cam.isFirstPerson) cam.ChangeCamera();
            cam.topCamera = true;
            var e = cam.Transform.EulerAngles;
            cam.Transform.Rotation = Rotations.Euler(90f, e.Y, e.Z);
            cam.SetCamera();
            cam.distance = 10f;
        }
        ThirdPersonController.Instance?.LockPlayer(true);
        CurrentCar()?.LockVehicle();
        CurrentMotorcycle()?.LockVehicle();
    }

    /// <summary>Got away: the police go, the bonus is paid (once per pursuit), the notice shows.</summary>
    public void Escaped()
    {
        // Several cars can be left behind in one frame: the pursuit ends, and pays, once.
        if (!isWanted) return;
        DestroyPoliceCars();
        MoneyManager.Instance?.AddCoin(EscapeBonus);
        Escapes++;
        if (warningEscaped != null)
        {
            warningEscaped.SetActive(false);
            warningEscaped.SetActive(true);
        }
        isWanted = false;
        isPrisioning = false;
        timerToPrision = 0f;
    }

    /// <summary>The pursuit ends without an escape: the police go and nothing is paid.</summary>
    public void CallOff()
    {
        DestroyPoliceCars();
        isWanted = isPrisioning = wasted = false;
        timerToPrision = 0f;
    }

    /// <summary>Released after an arrest: on foot at the police station, the vehicles beside it, all unlocked.</summary>
    public void Restart()
    {
        isPrisioning = false;
        if (fade != null) { fade.SetActive(false); fade.SetActive(true); }
        canvasGame?.SetActive(true);
        canvasPrision?.SetActive(false);
        canvasMinimap?.SetActive(true);
        var cam = mainCamera;
        if (cam != null)
        {
            cam.smooth = walkSmooth;
            cam.isFreeLook = false;
            cam.topCamera = false;
            cam.distance = walkDistance;
            cam.height = walkHeight;
        }
        prisioningBar?.SetActive(false);
        ThirdPersonController.Instance?.LockPlayer(false);
        var car = CurrentCar();
        var moto = CurrentMotorcycle();
        car?.UnlockVehicle();
        moto?.UnlockVehicle();
        if (moto?.motoStatus is { dislodged: true } status) status.dislodged = false;
        var ee = EnterExit.Instance;
        if (DrivingCar) ee?.ActiveEnterCar(false);
        if (RidingMotorcycle) ee?.ActiveEnterMotorbike(false);
        if (ee != null) { ee.boardingCanvas?.SetActive(true); ee.ShowButtons(); }

        var points = PolicePoints.Instance;
        if (points != null && player != null)
        {
            bool had = cc != null && cc.Enabled;
            if (cc != null) cc.Enabled = false;
            if (points.playerPoint != null) player.Transform.SetPositionAndRotation(points.playerPoint.Position, points.playerPoint.Rotation);
            if (cc != null && had) cc.Enabled = true;
            if (car != null && points.carPoint != null) StartCoroutine(TeleportCar(car, points.carPoint));
            if (moto != null && points.motorbikePoint != null) StartCoroutine(TeleportMotorbike(moto, points.motorbikePoint));
        }
        DestroyPoliceCars();
    }

    private static IEnumerator TeleportCar(VehicleControl car, Transform target)
    {
        car.myRigidbody.Velocity = Vector3.Zero;
        car.myRigidbody.AngularVelocity = Vector3.Zero;
        car.Transform.SetPositionAndRotation(target.Position, target.Rotation);
        yield return null;
    }

    private static IEnumerator TeleportMotorbike(MotoController moto, Transform target)
    {
        if (moto.rb != null) { moto.rb.Velocity = Vector3.Zero; moto.rb.AngularVelocity = Vector3.Zero; }
        moto.Transform.SetPositionAndRotation(target.Position, target.Rotation);
        yield return null;
    }

    public void DestroyPoliceCars()
    {
        foreach (var c in policeCars)
            if (c.Alive()) Destroy(c);
        policeCars.Clear();
    }
}
