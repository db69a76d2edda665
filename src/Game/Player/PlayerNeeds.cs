using RuaLivre.Engine;
using RuaLivre.Game.Core;
using RuaLivre.Game.Economy;
using RuaLivre.Game.Online;

namespace RuaLivre.Game.Player;

/// <summary>A bar drawn as a track with a fill whose width follows a 0..1 value.</summary>
public sealed class UiBar
{
    public required UiImage fill;
    public float width;
    public float Value { get; private set; } = 1f;

    public void Set(float fraction)
    {
        Value = Math.Clamp(fraction, 0f, 1f);
        fill.Size = fill.Size with { X = width * Value };
    }
}

/// <summary>
/// The local player's life, hunger, thirst and bathroom need: hunger and thirst run down, the bathroom need
/// fills, an empty stomach or thirst drains life, and at no life the player dies on foot. The food, drink and
/// bathroom panels of the needs volumes call the buttons here.
/// </summary>
public sealed class PlayerNeeds : Component
{
    private static readonly Singleton<PlayerNeeds> single = new();
    public static PlayerNeeds? Instance => single.Instance;

    public GameObject? player;
    public PlayerCamera? mainCamera;
    public Animator? animator;
    public CharacterController? cc;
    public ThirdPersonController? tpc;

    public float life = 100f;
    public float hunger = 100f;
    public float thirst = 100f;
    public float bathroom;

    public UiBar? lifeFill, hungerFill, thirstFill, bathroomFill;
    public UiNode? warningLowLife, warningLowHunger, warningLowThirst, warningFullBathroom;
    public UiNode? warningFullHunger, warningFullThirst, warningNotEnoughCoin;
    public GameObject? gameCanvas, diedCanvas;
    public UiNode? needsIndicators;
    public UiNode? foodHud, thirstHud, bathroomHud;
    /// <summary>The panels' canvas: on only while a panel shows.</summary>
    public GameObject? panelCanvas;
    public UiNode? bathroomFade;

    public float hungerDecreaseRate = 0.1f;
    public float thirstDecreaseRate = 0.15f;
    public float bathroomIncreaseRate = 0.2f;
    public float lifeDecreaseRate = 1f;
    public bool isDied;
    public NetworkView? PV;

    /// <summary>For trying the needs out from the command line: the needs run this many times faster (this run only).</summary>
    public static float? SpeedOverride;

    /// <summary>Seconds a refused-button notice stays up before it hides again.</summary>
    public float noticeSeconds = 2.5f;
    private readonly Dictionary<UiNode, float> noticeShownAt = new();

    public const int HotDogPrice = 25, HamburgerPrice = 40, PizzaPrice = 55;
    public const float HotDogFood = 22f, HamburgerFood = 22f, PizzaFood = 35f, DrinkAmount = 25f;

    protected override void Awake()
    {
        PV = GetComponent<NetworkView>();
        if (!LocalCopy.Is(this)) { Enabled = false; return; }
        LookUp();
        single.Set(this);
    }

    private void LookUp()
    {
        if (player == null) return;
        animator ??= player.GetComponent<Animator>();
        cc ??= player.GetComponent<CharacterController>();
        tpc ??= player.GetComponent<ThirdPersonController>();
    }

    protected override void OnDestroy() => single.Clear(this);

    protected override void Start()
    {
        LookUp();
        var gm = GameManager.Instance;
        needsIndicators?.SetActive(gm == null || !gm.arcadeMode);
        UpdateUI();
    }

    protected override void Update()
    {
        HideOldNotices();
        // Death is final until revive: whatever shows the HUD again (closing the pause) does not bring it back.
        if (isDied) { if (gameCanvas is { ActiveSelf: true }) gameCanvas.SetActive(false); return; }
        var gm = GameManager.Instance;
        if (gm != null && (gm.arcadeMode || gm.godMode)) return;
        Tick(Time.DeltaTime * (SpeedOverride ?? 1f));
    }

    /// <summary>One frame of the needs over <paramref name="dt"/> seconds.</summary>
    public void Tick(float dt)
    {
        hunger = MathF.Max(hunger - hungerDecreaseRate * dt, 0f);
        thirst = MathF.Max(thirst - thirstDecreaseRate * dt, 0f);
        bathroom = MathF.Min(bathroom + bathroomIncreaseRate * dt, 100f);
        if (hunger <= 0f || thirst <= 0f) life = MathF.Max(life - lifeDecreaseRate * dt, 0f);
        if (life <= 0f) Die();
        UpdateUI();
        UpdateWarnings();
    }

    public void EatHotDog() => Eat(HotDogFood, HotDogPrice);
    public void EatHambuger() => Eat(HamburgerFood, HamburgerPrice);
    public void EatPizza() => Eat(PizzaFood, PizzaPrice);

    private void Eat(float amount, int value)
    {
        if (hunger >= 99f) { Notice(warningFullHunger); return; }
        var wallet = MoneyManager.Instance;
        if (wallet == null || !wallet.HasCoin(value)) { Notice(warningNotEnoughCoin); return; }
        hunger = MathF.Min(hunger + amount, 100f);
        UpdateUI();
        UpdateWarnings();
        wallet.RemoveCoin(value);
    }

    public void Drink()
    {
        if (thirst >= 99f) { Notice(warningFullThirst); return; }
        thirst = MathF.Min(thirst + DrinkAmount, 100f);
        UpdateUI();
        UpdateWarnings();
    }

    public void Pee()
    {
        if (bathroomFade != null) { bathroomFade.SetActive(false); bathroomFade.Show(); noticeShownAt[bathroomFade] = Now; }
        bathroom = 0f;
        UpdateUI();
        UpdateWarnings();
    }

    private void Die()
    {
        if (isDied) return;
        // Inside a vehicle death waits: life stays at nothing, so it comes on the first frame on foot.
        var ee = EnterExit.Instance;
        if (ee != null && ee.inVehicle) return;
        isDied = true;
        // Whatever the player was doing ends first: photo mode, the phone, an emote.
        PhotoMode.Instance?.ExitPhotoMode();
        Phone.Instance?.ClosePhone();
        if (Emotes.Instance is { } emotes)
        {
            emotes.CloseEmotePanel();
            if (emotes.isEmoting) emotes.CancelEmote();
        }
        var cam = mainCamera ?? PlayerCamera.Instace;
        if (cam != null)
        {
            if (cam.isFirstPerson) cam.ChangeCamera();
            cam.SetTopCamera(true, 5f);
            // Straight down on the body; a hair short of 90 keeps the view's up direction defined.
            cam.currentY = 89f;
            cam.distance = 5f;
        }
        animator?.Play(EmoteClips.Died);
        if (cc != null) cc.Enabled = false;
        if (tpc != null) tpc.Enabled = false;
        HidePanels();
        gameCanvas?.SetActive(false);
        diedCanvas?.SetActive(true);
    }

    /// <summary>The death screen's button: the same map again, every need afresh.</summary>
    public void Revive()
    {
        var gm = GameManager.Instance;
        var map = gm?.selectedMap;
        LoadSceneManager.ChangeScene(string.IsNullOrEmpty(map) ? GameScenes.CityMap : map);
    }

    public void UpdateUI()
    {
        lifeFill?.Set(life / 100f);
        hungerFill?.Set(hunger / 100f);
        thirstFill?.Set(thirst / 100f);
        bathroomFill?.Set(bathroom / 100f);
    }

    public void UpdateWarnings()
    {
        warningLowLife?.SetActive(life <= 10f);
        warningLowHunger?.SetActive(hunger <= 5f);
        warningLowThirst?.SetActive(thirst <= 5f);
        warningFullBathroom?.SetActive(bathroom >= 90f);
    }

    /// <summary>Which panels the needs volumes the player stands in offer; leaving any volume hides all three.</summary>
    public void ShowPanels(bool food, bool drink, bool toilet)
    {
        if (isDied || !(food || drink || toilet)) return;
        panelCanvas?.SetActive(true);
        if (food) foodHud?.Show();
        if (drink) thirstHud?.Show();
        if (toilet) bathroomHud?.Show();
    }

    public void HidePanels()
    {
        foodHud?.SetActive(false);
        thirstHud?.SetActive(false);
        bathroomHud?.SetActive(false);
        panelCanvas?.SetActive(false);
    }

    private float Now => GameObject.Runtime.Clock.UnscaledTime;

    private void Notice(UiNode? notice)
    {
        if (notice == null) return;
        UiKit.Replay(notice);
        noticeShownAt[notice] = Now;
    }

    private readonly List<UiNode> expired = new();

    private void HideOldNotices()
    {
        if (noticeShownAt.Count == 0) return;
        expired.Clear();
        foreach (var (n, at) in noticeShownAt)
            if (Now - at >= (n == bathroomFade ? 1.2f : noticeSeconds)) expired.Add(n);
        foreach (var n in expired)
        {
            noticeShownAt.Remove(n);
            if (n.ActiveSelf) n.Hide();
        }
    }
}

/// <summary>A food, drink or bathroom volume of the map: walking in offers its panels, walking out hides them.</summary>
public sealed class NeedsTrigger : Component
{
    public bool isFood, isThirst, isBathroom;

    /// <summary>The local player's walking body, when the collider belongs to it.</summary>
    private static bool IsLocalPlayer(Collider other)
    {
        var go = other.AttachedRigidbody?.GameObject ?? other.GameObject;
        if (go.Tag != "Player") return false;
        if (!LocalCopy.Online) return true;
        var view = go.GetComponent<NetworkView>();
        return view != null && view.IsMine;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!IsLocalPlayer(other)) return;
        PlayerNeeds.Instance?.ShowPanels(isFood, isThirst, isBathroom);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!IsLocalPlayer(other)) return;
        PlayerNeeds.Instance?.HidePanels();
    }
}
