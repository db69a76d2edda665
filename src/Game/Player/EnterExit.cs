using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Cars;
using RuaLivre.Game.Core;
using RuaLivre.Game.Economy;
using RuaLivre.Game.Moto;
using RuaLivre.Game.Online;
using RuaLivre.Net;

namespace RuaLivre.Game.Player;

/// <summary>
/// The player's boarding: one flag per seat (car driver, three car passengers, motorcycle rider and
/// passenger). Setting a flag runs that seat's enter or exit routine on this copy; the flags travel in the
/// player's stream, so every client re-enacts every player's boarding. Only the local copy also hands over
/// the vehicle's controls, the camera and the HUD.
/// </summary>
public sealed class EnterExit : Component, INetObserved
{
    public enum Seat { Driver, FrontPassenger, BlPassenger, BrPassenger, Rider, MotoPassenger }

    private static readonly Singleton<EnterExit> single = new();
    public static EnterExit? Instance => single.Instance;

    public GameObject? player;
    public GameObject? playerProjector;
    public GameGarage? vehicle;
    public PlayerCamera? _camera;
    public GameObject? playerHud, passangerHud;
    /// <summary>The canvas of the seat buttons: only the local player's is shown.</summary>
    public GameObject? boardingCanvas;
    public UiButton? enterCarButton, enterFrontPassangerCarButton, enterBrPassangerCarButton, enterBlPassangerCarButton;
    public UiButton? exitCarButton, exitPassangerCarButton;
    public UiButton? enterMotorbikeButton, enterPassangerMotorbikeButton, exitMotorbikeButton, exitPassangerMotorbikeButton;
    /// <summary>The car driver's controls and view, and the rider's display: scene objects the local player uses.</summary>
    public CarControls? carHud;
    public CarCamera? carCamera;
    public UiManager? motorbikeHud;
    /// <summary>The riding controls of the player's interface, handed to the motorcycle being ridden.</summary>
    public Func<MotoControls?>? riderControls;
    public bool inVehicle;
    public NetworkView? PV;
    public CharacterController? cc;
    public ThirdPersonController? tpc;
    public Animator? animator;
    public CarAnimation? carAnimation;
    /// <summary>Below this speed the exit buttons show.</summary>
    public const float ExitSpeed = 4f;

    private readonly bool[] seated = new bool[6];
    // A seat flag that reached this copy before the vehicle it names was known here.
    private readonly bool[] pending = new bool[6];
    private readonly bool[] offered = new bool[6];
    // The vehicle each taken seat belongs to, so leaving works even if the references have moved on.
    private VehicleControl? seatedCar;
    private MotoController? seatedMoto;
    private float walkDistance = 3f, walkHeight = 1.4f, walkSmooth = 3f;
    private Transform? home;

    public bool carEntered { get => seated[0]; set => SetSeat(Seat.Driver, value); }
    public bool carFrontPassangerEntered { get => seated[1]; set => SetSeat(Seat.FrontPassenger, value); }
    public bool carBlPassangerEntered { get => seated[2]; set => SetSeat(Seat.BlPassenger, value); }
    public bool carBrPassangerEntered { get => seated[3]; set => SetSeat(Seat.BrPassenger, value); }
    public bool motorbikeEntered { get => seated[4]; set => SetSeat(Seat.Rider, value); }
    public bool motorbikePassangerEntered { get => seated[5]; set => SetSeat(Seat.MotoPassenger, value); }

    public bool InAnyCarSeat => carEntered || carFrontPassangerEntered || carBlPassangerEntered || carBrPassangerEntered;
    public bool IsSeated(Seat s) => seated[(int)s];
    /// <summary>The car or motorcycle of the seat taken, if any.</summary>
    public VehicleControl? SeatedCar => InAnyCarSeat ? seatedCar : null;
    public MotoController? SeatedMotorcycle => motorbikeEntered || motorbikePassangerEntered ? seatedMoto : null;

    /// <summary>Where the rider's eye sits on the motorcycle being ridden.</summary>
    public Func<Transform?>? CurrentFirstPersonPoint;
    /// <summary>Camera distance of the car the player sits in, for the third-person view.</summary>
    public Func<float?>? CurrentCarDistance;

    private bool IsLocal => LocalCopy.Is(this);

    protected override void Awake()
    {
        PV = GetComponent<NetworkView>();
        vehicle ??= GetComponent<GameGarage>();
        home = Transform;
        if (player != null)
        {
            cc = player.GetComponent<CharacterController>();
            tpc = player.GetComponent<ThirdPersonController>();
            animator = player.GetComponent<Animator>();
            carAnimation = player.GetComponent<CarAnimation>();
        }
        PV?.observed.Add(this);
        // A player who leaves takes their character along, out of whatever seat it had on this screen.
        if (PV != null) PV.Removing += TakeCharacterHome;
        // Sent by the owner of the vehicle the passenger sits in, on the passenger's object.
        PV?.RegisterCall("ForcePassengerExit", _ => ForcePassengerExit(), FromSeatOwner);
        if (LocalCopy.Is(this)) single.Set(this);
        CurrentFirstPersonPoint = () => SeatedMotorcycle?.motoReferences?.firstPersonSettings.firstPersonPoint;
        CurrentCarDistance = () => SeatedCar?.carReferences?.carDistance;
    }

    protected override void Start()
    {
        if (_camera == null) _camera = PlayerCamera.Instace;
        if (_camera != null && IsLocal)
        {
            walkDistance = _camera.distance;
            walkHeight = _camera.height;
            walkSmooth = _camera.smooth;
        }
        RoomService.Current.PlayerLeftRoom += OnPlayerLeftRoom;
        if (IsLocal) BoardingHud.EnsureVehicleHuds(this);
        else boardingCanvas?.SetActive(false);
        ShowButtons();
    }

    protected override void OnDestroy()
    {
        single.Clear(this);
        RoomService.Current.PlayerLeftRoom -= OnPlayerLeftRoom;
    }

    /// <summary>"ForcePassengerExit" is taken from whoever owns the vehicle this player sits in as a passenger.</summary>
    private bool FromSeatOwner(RpcCall call)
    {
        var car = carFrontPassangerEntered || carBlPassangerEntered || carBrPassangerEntered ? seatedCar : null;
        var moto = motorbikePassangerEntered ? seatedMoto : null;
        int owner = car?.PV?.OwnerActor ?? moto?.PV?.OwnerActor ?? 0;
        return owner != 0 && owner == call.SenderActor;
    }

    // ---- operations bound to the buttons (local player) ----

    public void ActiveEnterCar(bool state)
    {
        var car = vehicle?.currentCar;
        if (!car.Alive() || (LocalCopy.Online && !car!.IsLocalCopy)) return;
        if (state && inVehicle) return;
        carEntered = state;
    }

    public void ActiveFrontPassangerCar(bool state) => PassengerCar(Seat.FrontPassenger, state);
    public void ActiveBlPassangerCar(bool state) => PassengerCar(Seat.BlPassenger, state);
    public void ActiveBrPassangerCar(bool state) => PassengerCar(Seat.BrPassenger, state);

    private void PassengerCar(Seat seat, bool state)
    {
        var car = vehicle?.passagnerCar;
        if (!car.Alive() || car!.carReferences == null) return;
        if (state)
        {
            if (inVehicle || IsSeated(seat) || Occupancy(car.carReferences, seat) != 0) return;
            SetSeat(seat, true);
        }
        else if (IsSeated(seat)) SetSeat(seat, false);
    }

    public void ActiveEnterMotorbike(bool state)
    {
        var moto = vehicle?.currentMotorcycle;
        if (!moto.Alive() || (LocalCopy.Online && !moto!.IsOwnedLocally)) return;
        if (state && inVehicle) return;
        motorbikeEntered = state;
    }

    public void ActivePassangerMotorbike(bool state)
    {
        var moto = vehicle?.passagnerMotorcycle;
        var refs = moto?.motoReferences;
        if (!moto.Alive() || refs == null) return;
        if (state)
        {
            if (inVehicle || motorbikePassangerEntered || refs.passenger.passangerOcupied != 0) return;
            motorbikePassangerEntered = true;
        }
        else if (motorbikePassangerEntered) motorbikePassangerEntered = false;
    }

    /// <summary>Leaves whichever passenger seat is taken.</summary>
    public void ExitPassanger()
    {
        if (carFrontPassangerEntered) ActiveFrontPassangerCar(false);
        if (carBlPassangerEntered) ActiveBlPassangerCar(false);
        if (carBrPassangerEntered) ActiveBrPassangerCar(false);
        if (motorbikePassangerEntered) ActivePassangerMotorbike(false);
    }

    /// <summary>The owner of the vehicle puts this passenger out; only the player's own copy acts, the others follow its stream.</summary>
    public void ForcePassengerExit()
    {
        if (!IsLocal) return;
        if (carFrontPassangerEntered) carFrontPassangerEntered = false;
        if (carBlPassangerEntered) carBlPassangerEntered = false;
        if (carBrPassangerEntered) carBrPassangerEntered = false;
        if (motorbikePassangerEntered) motorbikePassangerEntered = false;
    }

    /// <summary>
    /// Out of whatever seat the local player has, at once and whatever the speed: the same exit as the buttons
    /// (controls, camera and HUD handed back), for a vehicle that is about to be taken away.
    /// </summary>
    public void FastExit()
    {
        if (!IsLocal) return;
        for (int i = 0; i < 6; i++) if (seated[i] || pending[i]) SetSeat((Seat)i, false);
    }

    /// <summary>The vehicle this character sits in is about to go (its owner left): out at the seat's exit, on this copy.</summary>
    public void PutOutOf(Component vehicleRoot)
    {
        for (int i = 0; i < 6; i++)
        {
            if (!seated[i]) continue;
            var s = (Seat)i;
            bool here = IsCarSeat(s) ? seatedCar != null && seatedCar.GameObject == vehicleRoot.GameObject
                : seatedMoto != null && seatedMoto.GameObject == vehicleRoot.GameObject;
            if (here) SetSeat(s, false);
        }
    }

    // ---- seat volumes and buttons ----

    /// <summary>A seat volume offers a seat to this player (or stops offering it).</summary>
    public void Offer(Seat seat, bool on)
    {
        offered[(int)seat] = on;
        ShowButtons();
    }

    public bool Offered(Seat seat) => offered[(int)seat];

    private static void Show(UiNode? b, bool on)
    {
        if (b != null && b.ActiveSelf != on) b.SetActive(on);
    }

    /// <summary>Shows the seat buttons offered and the exit buttons the vehicle's speed allows (every frame for the local player).</summary>
    public void ShowButtons()
    {
        // Another player's copy has no buttons on this screen.
        if (!IsLocal) return;
        // The dead board nothing: the death screen's revive is the only way on.
        bool foot = !inVehicle && PlayerNeeds.Instance is not { isDied: true };
        // A vehicle taken away while the player stood at its door leaves no seat to offer.
        Show(enterCarButton, foot && offered[0] && CarFor(Seat.Driver) != null);
        Show(enterFrontPassangerCarButton, foot && offered[1] && CarFor(Seat.FrontPassenger) != null);
        Show(enterBlPassangerCarButton, foot && offered[2] && CarFor(Seat.BlPassenger) != null);
        Show(enterBrPassangerCarButton, foot && offered[3] && CarFor(Seat.BrPassenger) != null);
        Show(enterMotorbikeButton, foot && offered[4] && MotoFor(Seat.Rider) != null);
        Show(enterPassangerMotorbikeButton, foot && offered[5] && MotoFor(Seat.MotoPassenger) != null);
        var car = SeatedCar;
        var moto = SeatedMotorcycle;
        Show(exitCarButton, carEntered && car != null && car.speed < ExitSpeed);
        Show(exitPassangerCarButton, InAnyCarSeat && !carEntered && car != null && car.speed < ExitSpeed);
        Show(exitMotorbikeButton, motorbikeEntered && moto != null && moto.fakeSpeed < ExitSpeed && !(moto.motoStatus?.dislodged ?? false));
        Show(exitPassangerMotorbikeButton, motorbikePassangerEntered && moto != null && moto.fakeSpeed < ExitSpeed);
    }

    protected override void Update()
    {
        ResolvePending();
        if (!IsLocal) return;
        ShowButtons();
        var input = GameObject.Runtime.Input;
        if (input.GetKeyDown(Key.F) || input.GetButtonDown(PadButton.North))
            PressFirst(enterMotorbikeButton, enterPassangerMotorbikeButton, exitMotorbikeButton, exitPassangerMotorbikeButton);
        if (input.GetKeyDown(Key.G) || input.GetButtonDown(PadButton.West))
            PressFirst(enterCarButton, enterFrontPassangerCarButton, enterBlPassangerCarButton, enterBrPassangerCarButton, exitCarButton, exitPassangerCarButton);
        if (carEntered && seatedCar != null && input.GetKeyDown(Key.L)) ToggleLights();
        if (motorbikeEntered && (input.GetKeyDown(Key.Backspace) || input.GetButtonDown(PadButton.RightStick))) ResetMotorbike();
    }

    private static void PressFirst(params UiButton?[] buttons)
    {
        foreach (var b in buttons)
            if (b != null && b.ActiveInHierarchy) { b.Click(); return; }
    }

    /// <summary>Puts the ridden motorcycle back on its wheels where it is (or ends a fall at once).</summary>
    public void ResetMotorbike()
    {
        if (motorbikeEntered && seatedMoto != null) seatedMoto.motoStatus?.ResetByRider();
    }

    public void ToggleLights()
    {
        if (seatedCar != null && carEntered) seatedCar.isHeadLight = (byte)(seatedCar.isHeadLight == 1 ? 0 : 1);
    }

    // ---- the seat routines ----

    private static bool IsCarSeat(Seat s) => s <= Seat.BrPassenger;

    private void SetSeat(Seat seat, bool value)
    {
        int i = (int)seat;
        pending[i] = false;
        if (seated[i] == value) return;
        if (value)
        {
            // Known only once the seat volume or the owner's references say which vehicle: until then it waits.
            if (IsCarSeat(seat) ? CarFor(seat) == null : MotoFor(seat) == null) { pending[i] = true; return; }
            seated[i] = true;
            Enter(seat);
        }
        else
        {
            seated[i] = false;
            Exit(seat);
        }
    }

    private void ResolvePending()
    {
        for (int i = 0; i < 6; i++) if (pending[i]) SetSeat((Seat)i, true);
    }

    private VehicleControl? CarFor(Seat s)
    {
        var c = s == Seat.Driver ? vehicle?.currentCar : vehicle?.passagnerCar;
        return c.Alive() && c!.carReferences != null ? c : null;
    }

    private MotoController? MotoFor(Seat s)
    {
        var m = s == Seat.Rider ? vehicle?.currentMotorcycle : vehicle?.passagnerMotorcycle;
        return m.Alive() && m!.motoReferences != null ? m : null;
    }

    private static Transform? SitPoint(CarReferences r, Seat s) => s switch
    {
        Seat.Driver => r.driverSitPoint,
        Seat.FrontPassenger => r.frontPassangerSitPoint,
        Seat.BlPassenger => r.blPassangerSitPoint,
        _ => r.brPassangerSitPoint,
    };

    private static Transform? ExitPoint(CarReferences r, Seat s) => s switch
    {
        Seat.Driver => r.driverExitPoint,
        Seat.FrontPassenger => r.frontPassangerExitPoint,
        Seat.BlPassenger => r.blPassangerExitPoint,
        _ => r.brPassangerExitPoint,
    };

    private static IkPoints Ik(CarReferences r, Seat s) => s switch
    {
        Seat.Driver => r.driverIK,
        Seat.FrontPassenger => r.frontPassangerIK,
        Seat.BlPassenger => r.blPassangerIK,
        _ => r.brPassangerIK,
    };

    public static byte Occupancy(CarReferences r, Seat s) => s switch
    {
        Seat.FrontPassenger => r.frontPassangerOcupied,
        Seat.BlPassenger => r.blPassangerOcupied,
        Seat.BrPassenger => r.brPassangerOcupied,
        _ => 0,
    };

    private static void SetOccupancy(CarReferences r, Seat s, byte v)
    {
        if (s == Seat.FrontPassenger) r.frontPassangerOcupied = v;
        else if (s == Seat.BlPassenger) r.blPassangerOcupied = v;
        else if (s == Seat.BrPassenger) r.brPassangerOcupied = v;
    }

    private void Enter(Seat seat)
    {
        inVehicle = true;
        playerProjector?.SetActive(false);
        if (cc != null) { cc.ColliderEnabled = false; cc.Enabled = false; }
        if (tpc != null) { tpc.LockPlayer(true); tpc.Enabled = false; }
        bool local = IsLocal;
        if (IsCarSeat(seat)) EnterCar(seat, local);
        else EnterMoto(seat, local);
        if (_camera != null && local) _camera.isFreeLook = false;
        if (local) ShowButtons();
    }

    private void EnterCar(Seat seat, bool local)
    {
        var car = CarFor(seat)!;
        var refs = car.carReferences!;
        seatedCar = car;
        if (animator != null) { animator.SetBool("Driving", true); animator.Play(PlayerClips.Driving); }
        carAnimation?.Set(Ik(refs, seat));
        Sit(SitPoint(refs, seat) ?? car.Transform);
        if (local)
        {
            if (seat == Seat.Driver)
            {
                car.ActiveControl = true;
                car.states.carOff = false;
                carHud?.ShowHud(car);
                ShowPanel(true);
            }
            else passangerHud?.SetActive(true);
            carCamera?.Follow(car);
        }
        if (seat == Seat.Driver) refs.youCar?.SetActive(false);
        else SetOccupancy(refs, seat, 1);
    }

    private void EnterMoto(Seat seat, bool local)
    {
        var moto = MotoFor(seat)!;
        var refs = moto.motoReferences!;
        seatedMoto = moto;
        bool rider = seat == Seat.Rider;
        if (animator != null)
        {
            if (rider) { animator.SetBool("Riding", true); animator.Play(PlayerClips.Motorbike); }
            else animator.Play(PlayerClips.MotorbikePassenger);
        }
        var rides = player?.GetComponent<MotoAnimation>();
        if (rides != null)
        {
            rides.Enabled = true;
            if (rider) rides.ActiveAnimation(moto);
            else rides.ActivePassengerAnimation(moto);
        }
        if (rider)
        {
            moto.states.powerOff = false;
            refs.firstPersonSettings.targetFirstPerson = player?.GetComponent<PlayerReferences>()?.headHip;
            refs.player = player;
            if (moto.motoStatus != null)
            {
                moto.motoStatus.playerRb = player?.GetComponent<Rigidbody>();
                moto.motoStatus.seatedRider = this;
            }
        }
        Sit((rider ? refs.points.sitPoint : refs.points.passengerPoint) ?? moto.Transform);
        if (local)
        {
            if (_camera != null)
            {
                _camera.distance = refs.motoDistance;
                _camera.height = refs.motoHeight;
                _camera.smooth = refs.motoSmooth;
                _camera.inVehicle = true;
            }
            if (rider)
            {
                MotoRide.Enter(moto);
                motorbikeHud?.Attach(moto, riderControls?.Invoke(), rides);
                ShowPanel(true);
            }
            else passangerHud?.SetActive(true);
        }
        if (rider) refs.youMotorcycle?.SetActive(false);
        else refs.passenger.passangerOcupied = 1;
    }

    /// <summary>The driver's and rider's panel: the fuel gauge and the vehicle's switches.</summary>
    private static void ShowPanel(bool on)
    {
        var ui = VehicleUI.Instance;
        if (ui == null) return;
        if (!on) { ui.DisableFuel(); return; }
        ui.EnableFuel();
        ui.UpdatePanel();
    }

    /// <summary>The character sits on the point, moving with the vehicle.</summary>
    private void Sit(Transform point)
    {
        if (player == null) return;
        player.Transform.SetParent(point, false);
        player.Transform.LocalPosition = Vector3.Zero;
        player.Transform.LocalRotation = Quaternion.Identity;
    }

    private void Exit(Seat seat)
    {
        inVehicle = seated.Any(s => s);
        playerProjector?.SetActive(true);
        bool local = IsLocal;
        if (IsCarSeat(seat)) ExitCar(seat, local);
        else ExitMoto(seat, local);
        if (cc != null) { cc.Enabled = true; cc.ColliderEnabled = true; }
        if (local && tpc != null) { tpc.Enabled = true; tpc.LockPlayer(false); }
        if (local && _camera != null)
        {
            _camera.smooth = walkSmooth;
            _camera.distance = walkDistance;
            _camera.height = walkHeight;
            _camera.isFreeLook = false;
            _camera.inVehicle = inVehicle;
        }
        if (local) ShowButtons();
    }

    private void ExitCar(Seat seat, bool local)
    {
        var car = seatedCar;
        var refs = car.Alive() ? car!.carReferences : null;
        carAnimation?.Clear();
        if (_camera != null && local) _camera.SetCamera();
        var exit = refs != null ? ExitPoint(refs, seat) : null;
        if (player != null)
        {
            // A car that is gone leaves the character where it sat, keeping its heading.
            var at = exit != null ? exit.Position : player.Transform.Position;
            float yaw = (exit ?? player.Transform).EulerAngles.Y;
            player.Transform.SetParent(home, true);
            player.Transform.SetPositionAndRotation(at, Rotations.Euler(0f, yaw, 0f));
        }
        if (local)
        {
            if (seat == Seat.Driver && car.Alive())
            {
                car!.ActiveControl = false;
                car.states.carOff = true;
                carHud?.HideHud();
                ShowPanel(false);
            }
            else passangerHud?.SetActive(false);
            carCamera?.Stop();
        }
        if (animator != null) { animator.SetBool("Driving", false); animator.Play(PlayerClips.Locomotion); }
        if (refs != null && seat != Seat.Driver) SetOccupancy(refs, seat, 0);
        if (!InAnyCarSeat) seatedCar = null;
    }

    private void ExitMoto(Seat seat, bool local)
    {
        var moto = seatedMoto;
        var refs = moto.Alive() ? moto!.motoReferences : null;
        bool rider = seat == Seat.Rider;
        if (rider && moto.Alive())
        {
            moto!.states.powerOff = true;
            var status = moto.motoStatus;
            if (status != null)
            {
                // Getting off ends a fall as well: the rider walks away from where they lie.
                if (status.seatedRider == this) status.seatedRider = null;
                if (status.dislodged) status.dislodged = false;
            }
        }
        if (animator != null) { animator.SetBool("Riding", false); animator.Play(PlayerClips.Locomotion); }
        var rides = player?.GetComponent<MotoAnimation>();
        if (rides != null) { rides.Leave(); rides.Enabled = false; }
        if (local && rider && moto.Alive())
        {
            MotoRide.Exit(moto!);
            motorbikeHud?.Detach();
            ShowPanel(false);
        }
        var exit = refs == null ? null : rider ? refs.points.exitPoint : refs.passenger.exitPoint ?? refs.points.exitPoint;
        if (player != null)
        {
            var body = player.GetComponent<Rigidbody>();
            if (body != null) { body.Velocity = Vector3.Zero; body.AngularVelocity = Vector3.Zero; body.IsKinematic = true; }
            var at = exit != null ? exit.Position : player.Transform.Position;
            float yaw = (exit ?? player.Transform).EulerAngles.Y;
            player.Transform.SetParent(home, true);
            player.Transform.SetPositionAndRotation(at, Rotations.Euler(0f, yaw, 0f));
        }
        if (local && !rider) passangerHud?.SetActive(false);
        if (local && animator != null && animator.Layers.Count > 1) animator.Layers[1].Weight = 0f;
        if (refs != null && !rider) refs.passenger.passangerOcupied = 0;
        if (!motorbikeEntered && !motorbikePassangerEntered) seatedMoto = null;
    }

    // ---- leaving the room ----

    private void TakeCharacterHome()
    {
        if (player == null || home == null || player.Transform.Parent == home) return;
        player.Transform.SetParent(home, true);
    }

    /// <summary>The local player sitting in the car or motorcycle of a player who left gets out.</summary>
    private void OnPlayerLeftRoom(string nickname)
    {
        if (!IsLocal) return;
        if (seatedCar != null && !seatedCar.Alive()) { seatedCar = null; ExitPassanger(); }
        if (seatedMoto != null && !seatedMoto.Alive()) { seatedMoto = null; ExitPassanger(); }
    }

    // ---- stream ----

    public void OnWriteStream(NetStreamWriter w)
    {
        for (int i = 0; i < 6; i++) w.Write(seated[i] || pending[i]);
    }

    public void OnReadStream(NetStreamReader r)
    {
        var flags = new bool[6];
        for (int i = 0; i < 6; i++) flags[i] = r.ReadBool();
        // Leaving first, so a move from one seat to another never finds the player in two.
        for (int i = 0; i < 6; i++) if (!flags[i]) SetSeat((Seat)i, false);
        for (int i = 0; i < 6; i++) if (flags[i]) SetSeat((Seat)i, true);
    }
}
