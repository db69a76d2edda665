using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Ads;
using RuaLivre.Game.Core;
using RuaLivre.Game.Online;
using RuaLivre.Game.Player;

namespace RuaLivre.Game.Customization;

/// <summary>
/// The cloth store of one player: walking into the store's door volume offers the store; inside, the character
/// stands in the store set under its own orbit camera and every slot of the outfit has its previous and next.
/// Nothing is charged; each change is stored at once. Leaving puts the character back on the sidewalk.
/// </summary>
public sealed class ClothStore : Component
{
    private static readonly Singleton<ClothStore> single = new();
    public static ClothStore? Instance => single.Instance;

    public ClothesManager? player;
    public CharacterController? cc;
    public Collider? body;
    public ThirdPersonController? tpc;
    public GameObject? canvasGame, canvasShop, minimapCanvas;
    public GameObject? gameFade, shopFade;
    public UiNode? shopButton;
    /// <summary>The notice that the store turns a wanted player away.</summary>
    public UiNode? storeWanted;
    public UiDragArea? shopTouch;
    public GameObject? mainCamera;
    public GameObject? shopCamera;
    public UiLabel? currentHatModel, currentHatTexture, currentEaring, currentGlassesModel, currentGlassesTexture, currentChestModel,
        currentChestTexture, currentLegsModel, currentLegsTexture, currentShoesModel, currentShoesTexture;
    public UiNode? hatTexturesButton, glassesTexturesButton, chestTexturesButton, shoesTexturesButton;
    /// <summary>The picker rows in screen order, each with its previous and next, for keys and gamepad.</summary>
    public readonly List<(UiImage row, Action previous, Action next)> rows = new();
    public int selectedRow;
    public bool inStore, enteredInFirstPerson;
    public NetworkView? PV;
    /// <summary>The store camera turns slowly round the character while nobody turns it.</summary>
    public float autoTurnSpeed = 12f;

    private Net.RoomClient? client;
    private int openedFrame = -1;

    protected override void Awake()
    {
        PV = GetComponent<NetworkView>();
        if (LocalCopy.Is(this)) single.Set(this);
        // Only the owner hides and shows its own character on the others' screens.
        PV?.RegisterRpc("ActivePlayer", args =>
        {
            if (args.Length > 0 && args[0] is bool state && player != null) player.GameObject.SetActive(state);
        });
    }

    protected override void Start()
    {
        canvasShop?.SetActive(false);
        shopButton?.SetActive(false);
        if (!LocalCopy.Is(this)) return;
        var points = ClothStorePoints.Instance;
        if (points?.clothStoreCamera != null)
        {
            shopCamera = points.clothStoreCamera.GameObject;
            points.clothStoreCamera.TouchInput = shopTouch != null ? [shopTouch] : null;
        }
    }

    protected override void OnDestroy()
    {
        single.Clear(this);
        if (client != null) client.PlayerEntered -= OnPlayerEntered;
    }

    private FreeCamera? StoreCamera => ClothStorePoints.Instance?.clothStoreCamera;
    private PlayerCamera? PlayerCam => mainCamera?.GetComponent<PlayerCamera>() ?? PlayerCamera.Instace;

    /// <summary>The store is offered on foot only: a seated player's character is not walking into anything.</summary>
    public bool CanEnter => !inStore && ClothTrigger.HoldsLocalPlayer(GameObject.Runtime) && EnterExit.Instance is not { inVehicle: true }
        && PlayerNeeds.Instance is not { isDied: true };

    protected override void Update()
    {
        if (!single.Is(this)) return;
        if (client == null && PV?.Client is { } c && PV.IsMine)
        {
            client = c;
            client.PlayerEntered += OnPlayerEntered;
        }
        bool offer = CanEnter;
        if (shopButton != null && shopButton.ActiveSelf != offer) shopButton.SetActive(offer);
        var input = GameObject.Runtime.Input;
        // On foot at the door the d-pad's up goes in, as the Enter key does.
        if (offer && input.GetButtonDown(PadButton.DPadUp)) { EnterStore(); return; }
        if (!inStore) return;

        // The key that opened the store does not also press a picker in the same frame.
        if (GameObject.Runtime.Clock.FrameCount == openedFrame) return;
        if (input.GetKeyDown(Key.Up) || input.GetKeyDown(Key.W) || input.GetButtonDown(PadButton.DPadUp)) Select(-1);
        if (input.GetKeyDown(Key.Down) || input.GetKeyDown(Key.S) || input.GetButtonDown(PadButton.DPadDown)) Select(1);
        if (input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.A) || input.GetButtonDown(PadButton.DPadLeft)) Pick(false);
        if (input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.D) || input.GetButtonDown(PadButton.DPadRight)) Pick(true);
        if (input.GetButtonDown(PadButton.East) || input.GetButtonDown(PadButton.Back)) ExitStore();
        else if (StoreCamera is { } cam && !input.GetMouseButton(1) && (shopTouch == null || shopTouch.Delta == Vector2.Zero))
            cam.currentX += autoTurnSpeed * GameObject.Runtime.Clock.UnscaledDeltaTime;
    }

    private void OnPlayerEntered(Net.NetPlayer joined)
    {
        if (inStore && PV != null && PV.IsMine) PV.RpcTo("ActivePlayer", joined.ActorNumber, false);
    }


    /// <summary>Moves the highlight to the next shown row up or down, wrapping round.</summary>
    public void Select(int step)
    {
        ShopScreen.Select(rows, ref selectedRow, step);
        Highlight();
    }

    public void Pick(bool next)
    {
        ShopScreen.Pick(rows, ref selectedRow, next);
        Highlight();
    }

    private void Highlight() => ShopScreen.Highlight(rows, selectedRow);

    public void EnterStore()
    {
        var points = ClothStorePoints.Instance;
        if (!CanEnter || points == null || player == null) return;
        // Not a hiding place: the player would leave the street under the police's nose.
        if (Police.PoliceManager.Instance is { isWanted: true }) { UiKit.Replay(storeWanted); return; }
        Phone.Instance?.ClosePhone();
        Emotes.Instance?.CloseEmotePanel();
        inStore = true;
        openedFrame = GameObject.Runtime.Clock.FrameCount;
        if (tpc != null) tpc.Enabled = false;
        if (cc != null) cc.Enabled = false;
        if (body != null) body.Enabled = false;
        ClothTrigger.Forget(GameObject.Runtime);
        if (LocalCopy.Online) PV?.Rpc("ActivePlayer", RpcTarget.Others, false);

        var pc = PlayerCam;
        enteredInFirstPerson = pc != null && pc.isFirstPerson;
        if (enteredInFirstPerson) pc!.ChangeCamera();

        points.clothStoreScenario?.SetActive(true);
        if (points.clothShopPoint != null) player.Transform.SetPositionAndRotation(points.clothShopPoint.Position, points.clothShopPoint.Rotation);

        ShopScreen.Swap(true, canvasGame, minimapCanvas, canvasShop, mainCamera, shopCamera, shopFade);

        player.GetComponent<Animator>()?.Play(PlayerClips.ClothIdle, 0);
        shopButton?.SetActive(false);
        ResetCamera();
        selectedRow = 0;
        Highlight();
        UpdateUI();
    }

    public void ExitStore()
    {
        if (!inStore) return;
        var points = ClothStorePoints.Instance;
        inStore = false;
        if (tpc != null) tpc.Enabled = true;
        if (cc != null) cc.Enabled = true;
        if (body != null) body.Enabled = true;
        player?.GetComponent<Animator>()?.Play(PlayerClips.Locomotion, 0);
        if (LocalCopy.Online) PV?.Rpc("ActivePlayer", RpcTarget.Others, true);

        if (enteredInFirstPerson)
        {
            PlayerCam?.ChangeCamera();
            enteredInFirstPerson = false;
        }

        points?.clothStoreScenario?.SetActive(false);
        if (player != null && points?.roadPoint != null) player.Transform.SetPositionAndRotation(points.roadPoint.Position, points.roadPoint.Rotation);
        player?.Flush();

        ShopScreen.Swap(false, canvasGame, minimapCanvas, canvasShop, mainCamera, shopCamera, gameFade);
    }

    private void Change(Action<ClothesManager> pick)
    {
        if (player == null) return;
        pick(player);
        player.Flush();
        UpdateUI();
    }

    public void HatModelNext() => Change(p => p.NextHat());
    public void HatModelPrevious() => Change(p => p.PreviousHat());
    public void HatTextureNext() => Change(p => p.NextHatTexture());
    public void HatTexturePrevious() => Change(p => p.PreviousHatTexture());
    public void EaringNext() => Change(p => p.ActiveRing());
    public void EaringPrevious() => Change(p => p.DesactiveRing());
    public void GlassesModelNext() => Change(p => p.NextGlasses());
    public void GlassesModelPrevious() => Change(p => p.PreviousGlasses());
    public void GlassesTextureNext() => Change(p => p.NextGlassesTexture());
    public void GlassesTexturePrevious() => Change(p => p.PreviousGlassesTexture());
    public void ChestModelNext() => Change(p => p.NextShirt());
    public void ChestModelPrevious() => Change(p => p.PreviousShirt());
    public void ChestTextureNext() => Change(p => p.NextShirtTexture());
    public void ChestTexturePrevious() => Change(p => p.PreviousShirtTexture());
    public void LegsModelNext() => Change(p => p.NextPants());
    public void LegsModelPrevious() => Change(p => p.PreviousPants());
    public void LegsTextureNext() => Change(p => p.NextPantsTexture());
    public void LegsTexturePrevious() => Change(p => p.PreviousPantsTexture());
    public void ShoesModelNext() => Change(p => p.NextFoot());
    public void ShoesModelPrevious() => Change(p => p.PreviousFoot());
    public void ShoesTextureNext() => Change(p => p.NextFootTexture());
    public void ShoesTexturePrevious() => Change(p => p.PreviousFootTexture());

    private void Frame(Vector3 target, float distance)
    {
        var points = ClothStorePoints.Instance;
        if (points?.clothCameraTarget != null) points.clothCameraTarget.LocalPosition = target;
        StoreCamera?.SetDistance(distance);
    }

    public void HeadOpen() => Frame(new Vector3(0, 1.53f, 0), 0.7f);
    public void ChestOpen() => Frame(new Vector3(0, 1.2f, 0), 1.1f);
    public void LegsOpen() => Frame(new Vector3(0, 0.5f, 0), 1.2f);
    public void ShoesOpen() => Frame(new Vector3(0, 0.1f, 0), 1f);

    public void ResetCamera()
    {
        var cam = StoreCamera;
        if (cam == null) return;
        cam.Transform.Rotation = Rotations.Euler(15, 150, 0);
        cam.SetCamera();
        cam.SetDistance(2f);
        var points = ClothStorePoints.Instance;
        if (points?.clothCameraTarget != null) points.clothCameraTarget.LocalPosition = new Vector3(0, 0.95f, 0);
    }

    public void ResetDistance() => StoreCamera?.SetDistance(2f);

    public void RotatePlayer()
    {
        if (player != null) player.Transform.Rotation = Rotations.AngleAxis(180f, Vector3.UnitY) * player.Transform.Rotation;
    }

    public void UpdateUI()
    {
        if (player == null) return;
        var p = player;
        static void Set(UiLabel? l, int v) { if (l != null) l.Text = "ID: " + v; }
        Set(currentHatModel, p.hatIndex);
        Set(currentHatTexture, p.hatTextureIndex);
        Set(currentEaring, p.ringActive);
        Set(currentGlassesModel, p.glassesIndex);
        Set(currentGlassesTexture, p.glassesTextureIndex);
        Set(currentChestModel, p.shirtIndex);
        Set(currentChestTexture, p.shirtTextureIndex);
        Set(currentLegsModel, p.pantsIndex);
        Set(currentLegsTexture, p.pantsTextureIndex);
        Set(currentShoesModel, p.footIndex);
        Set(currentShoesTexture, p.footIndex == 0 ? p.slipperTextureIndex : p.shoesTextureIndex);
        chestTexturesButton?.SetActive(p.shirtIndex < p.shirts.Length - 1);
        hatTexturesButton?.SetActive(p.hatIndex != 0);
        glassesTexturesButton?.SetActive(p.glassesIndex != 0);
        shoesTexturesButton?.SetActive(p.footIndex != 2);
        // The rows close up over a picker that went away.
        UiKit.Column(20f, 6f, [.. rows.Select(r => (UiNode)r.row)]);
        // A row that just went away hands the highlight on.
        if (selectedRow >= 0 && selectedRow < rows.Count && !rows[selectedRow].row.ActiveSelf) Select(-1);
    }
}

/// <summary>The store set of the map: where the character stands inside, where it comes back out, and the set's orbit camera.</summary>
public sealed class ClothStorePoints : Component
{
    private static readonly Singleton<ClothStorePoints> single = new();
    public static ClothStorePoints? Instance => single.Instance;

    public GameObject? clothStoreScenario;
    public Transform? clothShopPoint, roadPoint, clothCameraTarget;
    public FreeCamera? clothStoreCamera;

    protected override void Awake() => single.Set(this);
    protected override void OnDestroy() => single.Clear(this);
}

/// <summary>The store's door volume: the local player's character walking in gets the store button, walking out loses it.</summary>
public sealed class ClothTrigger : Component
{
    private sealed class Live : List<ClothTrigger>;
    private readonly HashSet<Collider> inside = new();

    protected override void OnEnable() => PerRuntime<Live>.Of(GameObject.Runtime).Add(this);
    protected override void OnDisable()
    {
        PerRuntime<Live>.Of(GameObject.Runtime).Remove(this);
        inside.Clear();
    }

    /// <summary>Whether the local player's character stands in a store's door volume.</summary>
    public static bool HoldsLocalPlayer(Runtime rt) => PerRuntime<Live>.Of(rt).Exists(static t =>
    {
        t.inside.RemoveWhere(static c => c.IsDestroyed || !c.Enabled || !c.GameObject.ActiveInHierarchy);
        return t.inside.Count > 0;
    });

    /// <summary>Offline any player's character counts; online only the one this client owns.</summary>
    private static bool Counts(Collider other) =>
        other.GameObject.Tag == "Player" && other.GameObject.GetComponent<ThirdPersonController>() != null && LocalCopy.Is(other);

    protected override void OnTriggerEnter(Collider other)
    {
        if (Counts(other)) inside.Add(other);
    }

    protected override void OnTriggerExit(Collider other) => inside.Remove(other);

    /// <summary>The character left the world for the store: its switched-off collider will never report leaving the door.</summary>
    public static void Forget(Runtime rt)
    {
        foreach (var t in PerRuntime<Live>.Of(rt)) t.inside.Clear();
    }
}
