using System.Collections;
using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Ads;
using RuaLivre.Game.Cars;
using RuaLivre.Game.Core;
using RuaLivre.Game.Economy;
using RuaLivre.Game.Moto;
using RuaLivre.Game.Online;
using RuaLivre.Game.Player;

namespace RuaLivre.Game.Customization;

/// <summary>
/// The vehicle workshop of one player: driving a car or riding a motorcycle into the workshop's forecourt
/// offers the workshop; inside, the vehicle stands frozen in the workshop set under its own orbit camera and
/// every paint and part has its previous and next. Nothing is charged; the vehicle's look saves each change
/// itself. Leaving puts the vehicle back on the street. The player stays seated throughout.
/// </summary>
public sealed partial class VehicleWorkshop : Component
{
    private static readonly Singleton<VehicleWorkshop> single = new();
    public static VehicleWorkshop? Instance => single.Instance;

    public GameGarage? vehicle;
    public EnterExit? enterExit;
    public GameObject? workshopCamera;
    public bool inWhorkshop;
    public GameObject? canvasGame, canvasWorkshop, canvasMinimap;
    public UiNode? workshopCar, workshopMotorbike;
    public GameObject? gameFade, workshopFade;
    public UiNode? workshopButton;
    /// <summary>The notice that the workshop is marked on the map, after its advert was followed.</summary>
    public UiNode? workshopMarked;
    /// <summary>The notice that the workshop turns a wanted player away.</summary>
    public UiNode? workshopWanted;
    public UiDragArea? workshopTouch;
    public GameObject? mainCamera;
    public NetworkView? PV;
    /// <summary>The picker rows of each page in screen order, each with its previous and next, for keys and gamepad.</summary>
    public readonly List<(UiImage row, Action previous, Action next)> carRows = new(), motoRows = new();
    public int selectedRow;
    /// <summary>The workshop camera turns slowly round the vehicle while nobody turns it.</summary>
    public float autoTurnSpeed = 10f;
    public const float CarDistance = 5f, MotoDistance = 2.5f;

    /// <summary>The vehicle standing in the workshop, while one is.</summary>
    public Component? Inside { get; private set; }

    // The vehicle HUDs shown when the vehicle went in, to show again when it comes out.
    private readonly List<GameObject> hiddenHuds = new();
    private Net.RoomClient? client;
    private int openedFrame = -1;

    protected override void Awake()
    {
        PV = GetComponent<NetworkView>();
        vehicle ??= GetComponent<GameGarage>();
        enterExit ??= GetComponent<EnterExit>();
        if (LocalCopy.Is(this)) single.Set(this);
        // Only the owner shows and hides its own vehicles on the others' screens (RegisterRpc takes the owner's calls alone).
        PV?.RegisterRpc("ActiveCar", args => Show(vehicle?.currentCar, args));
        PV?.RegisterRpc("ActiveMoto", args => Show(vehicle?.currentMotorcycle, args));
    }

    private static void Show(Component? v, object?[] args)
    {
        if (args.Length > 0 && args[0] is bool state && v.Alive()) v!.GameObject.SetActive(state);
    }

    protected override void Start()
    {
        canvasWorkshop?.SetActive(false);
        workshopButton?.SetActive(false);
        if (!LocalCopy.Is(this)) return;
        HouseAdLeads.Followed += OnAdvertFollowed;
        // An advert followed before this map was there (in the menu) is shown here.
        if (HouseAdLeads.Take(HouseAdLeads.Workshop)) MarkOnMap();
        var points = VehicleWorkshopPoints.Instance;
        if (points?.workshopCamera != null)
        {
            workshopCamera = points.workshopCamera.GameObject;
            points.workshopCamera.TouchInput = workshopTouch != null ? [workshopTouch] : null;
        }
    }

    protected override void OnDestroy()
    {
        single.Clear(this);
        HouseAdLeads.Followed -= OnAdvertFollowed;
        if (client != null) client.PlayerEntered -= OnPlayerEntered;
        if (Inside != null) PerRuntime<InWorkshop>.Of(GameObject.Runtime).Remove(Inside.GameObject);
    }

    private static FreeCamera? Orbit => VehicleWorkshopPoints.Instance?.workshopCamera;

    /// <summary>The vehicle the player drives or rides, when it stands in the workshop's forecourt.</summary>
    public Component? Offered
    {
        get
        {
            if (inWhorkshop || enterExit == null) return null;
            Component? seated = enterExit.carEntered ? enterExit.SeatedCar : enterExit.motorbikeEntered ? enterExit.SeatedMotorcycle : null;
            return seated != null && WorkshopTrigger.Holds(GameObject.Runtime, seated) ? seated : null;
        }
    }

    protected override void Update()
    {
        if (client == null && PV?.Client is { } c && PV.IsMine)
        {
            client = c;
            client.PlayerEntered += OnPlayerEntered;
        }
        if (!single.Is(this)) return;
        ShowMarkedNotice();
        bool offer = Offered != null;
        if (workshopButton != null && workshopButton.ActiveSelf != offer) workshopButton.SetActive(offer);
        var input = GameObject.Runtime.Input;
        // At the forecourt the O key and the d-pad's up go in (the motorcycle's open function panel keeps its d-pad).
        if (offer && (input.GetKeyDown(Key.O) || (input.GetButtonDown(PadButton.DPadUp) && enterExit?.motorbikeHud is not { PanelOpen: true })))
        {
            EnterWorkshop();
            return;
        }
        if (!inWhorkshop || GameObject.Runtime.Clock.FrameCount == openedFrame) return;
        if (input.GetKeyDown(Key.Up) || input.GetKeyDown(Key.W) || input.GetButtonDown(PadButton.DPadUp)) Select(-1);
        if (input.GetKeyDown(Key.Down) || input.GetKeyDown(Key.S) || input.GetButtonDown(PadButton.DPadDown)) Select(1);
        if (input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.A) || input.GetButtonDown(PadButton.DPadLeft)) Pick(false);
        if (input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.D) || input.GetButtonDown(PadButton.DPadRight)) Pick(true);
        if (input.GetKeyDown(Key.O) || input.GetButtonDown(PadButton.East) || input.GetButtonDown(PadButton.Back)) ExitWorkshop();
        else if (Orbit is { } cam && !input.GetMouseButton(1) && (workshopTouch == null || workshopTouch.Delta == Vector2.Zero)
            && input.GetAxisRaw("Look X") == 0f && !input.GetKey(Key.Q) && !input.GetKey(Key.E))
            cam.currentX += autoTurnSpeed * GameObject.Runtime.Clock.UnscaledDeltaTime;
    }

    /// <summary>A player who joins while this player's vehicle is in the workshop does not see it until it comes out.</summary>
    private void OnPlayerEntered(Net.NetPlayer joined)
    {
        if (!inWhorkshop || PV == null || !PV.IsMine || enterExit == null) return;
        if (enterExit.carEntered) PV.RpcTo("ActiveCar", joined.ActorNumber, false);
        if (enterExit.motorbikeEntered) PV.RpcTo("ActiveMoto", joined.ActorNumber, false);
    }

    // ---- the workshop's advert ----

    /// <summary>The workshop stands out on the map after its advert was followed, until a vehicle goes in.</summary>
    public bool Marked { get; private set; }

    private void OnAdvertFollowed(string lead)
    {
        if (single.Is(this) && lead == HouseAdLeads.Workshop && HouseAdLeads.Take(lead)) MarkOnMap();
    }

    public void MarkOnMap()
    {
        var icon = VehicleWorkshopPoints.Instance?.mapIcon;
        if (icon == null) return;
        Marked = true;
        icon.pinToEdge = true;
        icon.size = 58f;
        noticeWaiting = true;
    }

    // The notice waits for the advert that was followed to close, so the player sees it.
    private bool noticeWaiting;

    private void ShowMarkedNotice()
    {
        if (!noticeWaiting || GameObject.Runtime.Find<HouseAdProvider>()?.Showing != null) return;
        noticeWaiting = false;
        UiKit.Replay(workshopMarked);
    }

    private void Unmark()
    {
        var icon = VehicleWorkshopPoints.Instance?.mapIcon;
        if (!Marked || icon == null) return;
        Marked = false;
        icon.pinToEdge = false;
        icon.size = 34f;
    }

    // ---- rows for keys and gamepad ----

    private List<(UiImage row, Action previous, Action next)> Rows => workshopMotorbike is { ActiveSelf: true } ? motoRows : carRows;

    /// <summary>Moves the highlight to the next shown row up or down, wrapping round.</summary>
    public void Select(int step)
    {
        ShopScreen.Select(Rows, ref selectedRow, step);
        Highlight();
    }

    public void Pick(bool next)
    {
        ShopScreen.Pick(Rows, ref selectedRow, next);
        Highlight();
    }

    /// <summary>The rows close up over pickers that went away; a row that went away hands the highlight on.</summary>
    private void LayOut()
    {
        VehicleWorkshopHud.LayOut(carRows);
        VehicleWorkshopHud.LayOut(motoRows);
        var rows = Rows;
        if (selectedRow >= 0 && selectedRow < rows.Count && !rows[selectedRow].row.ActiveSelf) Select(-1);
    }

    private void Highlight()
    {
        var shown = Rows;
        ShopScreen.Highlight(carRows, shown == carRows ? selectedRow : -1);
        ShopScreen.Highlight(motoRows, shown == motoRows ? selectedRow : -1);
    }

    // ---- entering and leaving ----

    public void EnterWorkshop()
    {
        var points = VehicleWorkshopPoints.Instance;
        if (inWhorkshop || enterExit == null || vehicle == null || points == null) return;
        // Not a hiding place: the vehicle would leave the street under the police's nose.
        if (Police.PoliceManager.Instance is { isWanted: true }) { UiKit.Replay(workshopWanted); return; }
        if (enterExit.carEntered && vehicle.currentCar.Alive() && TakeCar(vehicle.currentCar!))
            EnterWith(vehicle.currentCar!, points);
        else if (enterExit.motorbikeEntered && vehicle.currentMotorcycle.Alive() && TakeMoto(vehicle.currentMotorcycle!))
            EnterWith(vehicle.currentMotorcycle!, points);
    }

    private void EnterWith(Component v, VehicleWorkshopPoints points)
    {
        bool isCar = v is VehicleControl;
        inWhorkshop = true;
        Inside = v;
        Unmark();
        PerRuntime<InWorkshop>.Of(GameObject.Runtime).Add(v.GameObject);
        openedFrame = GameObject.Runtime.Clock.FrameCount;
        Phone.Instance?.ClosePhone();
        Emotes.Instance?.CloseEmotePanel();
        workshopCar?.SetActive(isCar);
        workshopMotorbike?.SetActive(!isCar);

        if (LocalCopy.Online) PutPassengersOut(v);
        if (LocalCopy.Online && PV != null && PV.IsMine) PV.Rpc(isCar ? "ActiveCar" : "ActiveMoto", RpcTarget.Others, false);
        points.workshopScenario?.SetActive(true);

        if (v is VehicleControl car)
        {
            car.ActiveControl = false;
            Freeze(car.myRigidbody);
        }
        else if (v is MotoController moto)
        {
            moto.Enabled = false;
            moto.states.powerOff = true;
            Freeze(moto.rb);
        }

        HideVehicleHuds();
        ShopScreen.Swap(true, canvasGame, canvasMinimap, canvasWorkshop, mainCamera, workshopCamera, workshopFade);
        ResetCamera(isCar ? CarDistance : MotoDistance);
        workshopButton?.SetActive(false);
        WorkshopTrigger.Forget(GameObject.Runtime);
        if (points.workshopPoint != null) StartCoroutine(Teleport(v, points.workshopPoint));
        selectedRow = 0;
        Highlight();
        UpdateUI();
    }

    public void ExitWorkshop()
    {
        if (!inWhorkshop) return;
        var points = VehicleWorkshopPoints.Instance;
        var v = Inside;
        inWhorkshop = false;
        Inside = null;
        if (v != null) PerRuntime<InWorkshop>.Of(GameObject.Runtime).Remove(v.GameObject);
        points?.workshopScenario?.SetActive(false);
        ShopScreen.Swap(false, canvasGame, canvasMinimap, canvasWorkshop, mainCamera, workshopCamera, gameFade);
        ShowVehicleHuds();
        if (v.Alive())
        {
            if (points?.roadPoint != null) StartCoroutine(Teleport(v!, points.roadPoint));
            if (v is VehicleControl car)
            {
                // The boot lid opened to show the sound box does not ride out open.
                car.GetComponent<CarCustomization>()?.CloseBackDoor();
                car.Enabled = true;
                car.myRigidbody.Constraints = RigidbodyConstraints.None;
                car.ActiveControl = true;
            }
            else if (v is MotoController moto)
            {
                moto.Enabled = true;
                if (moto.rb != null) moto.rb.Constraints = RigidbodyConstraints.None;
                moto.states.powerOff = false;
            }
        }
        if (v != null && LocalCopy.Online && PV != null && PV.IsMine)
        {
            PV.Rpc(v is MotoController ? "ActiveMoto" : "ActiveCar", RpcTarget.Others, true);
            // The copies that were hidden (a joiner's above all) may have missed the look: it goes out whole again.
            v.GetComponent<CarCustomization>()?.ReSync();
            v.GetComponent<MotoCustomization>()?.ReSync();
        }
    }

    /// <summary>Held in place sideways and in every turn: only settling on its wheels stays free.</summary>
    private static void Freeze(Rigidbody? body)
    {
        if (body == null) return;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        body.Constraints = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotation;
    }

    /// <summary>Puts the vehicle at a point at once, at rest, every body of it alike.</summary>
    private static IEnumerator Teleport(Component v, Transform target)
    {
        foreach (var b in v.GameObject.GetComponentsInChildren<Rigidbody>())
        {
            b.Velocity = Vector3.Zero;
            b.AngularVelocity = Vector3.Zero;
        }
        v.Transform.SetPositionAndRotation(target.Position, target.Rotation);
        yield return null;
    }

    /// <summary>Online the passengers get out before the vehicle leaves the others' screens; each is told on its own player object.</summary>
    private static void PutPassengersOut(Component v)
    {
        if (v is VehicleControl { carReferences: { } refs })
        {
            if (refs.frontPassangerOcupied == 1) { ForceOut(refs.frontPassangerSitPoint); refs.frontPassangerOcupied = 0; }
            if (refs.blPassangerOcupied == 1) { ForceOut(refs.blPassangerSitPoint); refs.blPassangerOcupied = 0; }
            if (refs.brPassangerOcupied == 1) { ForceOut(refs.brPassangerSitPoint); refs.brPassangerOcupied = 0; }
        }
        else if (v is MotoController { motoReferences: { } m } && m.passenger.passangerOcupied == 1)
        {
            ForceOut(m.points.passengerPoint);
            m.passenger.passangerOcupied = 0;
        }
    }

    private static void ForceOut(Transform? seat)
    {
        // Sent as the vehicle's owner on the passenger's object: its boarding takes it from the owner of the seat's vehicle.
        var view = seat?.GameObject.GetComponentInChildren<PlayerReferences>(true)?.controller?.GetComponent<NetworkView>();
        view?.RpcAsNonOwner("ForcePassengerExit", RpcTarget.All);
    }

    /// <summary>The driving and riding displays, the seat buttons and the room's buttons go with the game HUD.</summary>
    private void HideVehicleHuds()
    {
        hiddenHuds.Clear();
        var room = GameObject.Runtime.Find<OnlineMapStart>()?.hud?.GameObject;
        foreach (var go in new[] { enterExit?.carHud?.GameObject, enterExit?.motorbikeHud?.GameObject, VehicleUI.Instance?.GameObject, enterExit?.boardingCanvas, room })
            if (go != null && go.ActiveSelf) { go.SetActive(false); hiddenHuds.Add(go); }
    }

    private void ShowVehicleHuds()
    {
        foreach (var go in hiddenHuds) if (go.Alive()) go.SetActive(true);
        hiddenHuds.Clear();
    }

    public void ResetCamera(float distance)
    {
        var cam = Orbit;
        if (cam == null) return;
        cam.Transform.Rotation = Rotations.Euler(18, 150, 0);
        cam.SetCamera();
        cam.SetDistance(distance);
        var target = VehicleWorkshopPoints.Instance?.cameraTarget;
        if (target != null) target.LocalPosition = new Vector3(0, distance > 3f ? 0.8f : 0.6f, 0);
    }

    private sealed class InWorkshop : HashSet<GameObject>;

    /// <summary>Whether a vehicle stands in the workshop set (the world edge leaves it alone there).</summary>
    public static bool Holds(Runtime rt, GameObject v) => PerRuntime<InWorkshop>.Of(rt).Contains(v);

    /// <summary>Whether any vehicle of this runtime stands in the workshop set (its camera is not at the edge of anything).</summary>
    public static bool AnyInside(Runtime rt) => PerRuntime<InWorkshop>.Of(rt).Count > 0;
}

/// <summary>The workshop set of the map: where the vehicle stands inside, where it comes back out, and the set's orbit camera.</summary>
public sealed class VehicleWorkshopPoints : Component
{
    private static readonly Singleton<VehicleWorkshopPoints> single = new();
    public static VehicleWorkshopPoints? Instance => single.Instance;

    public GameObject? workshopScenario;
    public Transform? workshopPoint, roadPoint, cameraTarget;
    public FreeCamera? workshopCamera;
    /// <summary>The workshop's mark on the map, which an advert for the workshop points out.</summary>
    public MinimapIcon? mapIcon;

    protected override void Awake() => single.Set(this);
    protected override void OnDestroy() => single.Clear(this);
}

/// <summary>
/// The workshop's forecourt volume: the player's own cars and motorcycles inside it are offered the workshop.
/// Offline any vehicle counts; online only one whose network view this client owns.
/// </summary>
public sealed class WorkshopTrigger : Component
{
    public static readonly string[] VehicleTags = ["CarCollider", "MotoCollider", "Motorcycle"];
    private sealed class Live : List<WorkshopTrigger>;
    private readonly Dictionary<Collider, Component> inside = new();

    protected override void OnEnable() => PerRuntime<Live>.Of(GameObject.Runtime).Add(this);
    protected override void OnDisable()
    {
        PerRuntime<Live>.Of(GameObject.Runtime).Remove(this);
        inside.Clear();
    }

    /// <summary>Whether this vehicle stands in a workshop's forecourt.</summary>
    public static bool Holds(Runtime rt, Component vehicle)
    {
        foreach (var t in PerRuntime<Live>.Of(rt))
        {
            // A vehicle destroyed or switched off inside never reports leaving.
            t.inside.RemoveWhere(static (c, v) => c.IsDestroyed || !c.GameObject.ActiveInHierarchy || v.IsDestroyed);
            if (t.inside.ContainsValue(vehicle)) return true;
        }
        return false;
    }

    /// <summary>The vehicle this collider belongs to, when it is a tagged car or motorcycle body that is the player's own.</summary>
    private static Component? Counts(Collider other)
    {
        var go = other.AttachedRigidbody?.GameObject ?? other.GameObject;
        return VehicleTags.Contains(go.Tag) ? GasStationTrigger.OwnVehicleOf(other) : null;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (Counts(other) is { } v) inside[other] = v;
    }

    protected override void OnTriggerExit(Collider other) => inside.Remove(other);

    /// <summary>The vehicle left the world for the workshop set: it will never report leaving the forecourt.</summary>
    public static void Forget(Runtime rt)
    {
        foreach (var t in PerRuntime<Live>.Of(rt)) t.inside.Clear();
    }
}
