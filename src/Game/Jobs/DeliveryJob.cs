using RuaLivre.Engine;
using RuaLivre.Game.Ads;
using RuaLivre.Game.Core;
using RuaLivre.Game.Economy;
using RuaLivre.Game.Online;
using RuaLivre.Game.Player;

namespace RuaLivre.Game.Jobs;

/// <summary>
/// The local player's delivery job. A casual shift starts at a restaurant's job point: 3 to 5 orders taken by
/// motorcycle to houses across the city, each adding a fee and a tip; at the end the player collects the
/// total once, or three times by watching a rewarded advert.
/// </summary>
public sealed class DeliveryJob : Component
{
    private static readonly Singleton<DeliveryJob> single = new();
    public static DeliveryJob? Instance => single.Instance;

    public GameObject? deliveryHud;
    public UiLabel? deliveredText;
    public UiLabel? deliveryStepText;
    public GameObject? deliveryFinished;
    public UiLabel? allDeliveryEarnsText;
    /// <summary>The finished page's amount and the notice shown while its advert loads or after it failed.</summary>
    public UiLabel? finishedEarnsText, finishedNotice;
    public GameObject? startDeliveryButton;
    public GameObject? minimapTarget;
    public GameObject? casualDeliverButton;
    public GameObject? appDeliverButton, appRestaurantButton;
    /// <summary>The bag on the rider's back while a shift runs.</summary>
    public GameObject? bag;
    public Transform? character;
    public NetworkView? PV;

    public int deliveryTarget;
    public int delivered;
    public int deliveryValue;
    public int deliveryTips;
    public int allDeliveryEarn;
    public bool casualDelivery;
    public bool appDelivery;
    /// <summary>A triple payout was asked for and its advert has not ended yet.</summary>
    public bool waitingAd;
    /// <summary>The finished shift's money is still to be collected (1× or 3×), exactly once.</summary>
    public bool payoutPending;
    /// <summary>The number of the advert request the triple payout waits for; 0 when none.</summary>
    public int adRequest;
    public Random random = new();

    public static bool Riding => EnterExit.Instance?.motorbikeEntered ?? false;
    private static GameManager? Gm => GameManager.Instance;

    protected override void Awake()
    {
        PV = GetComponentInParent<NetworkView>();
        if (LocalCopy.Is(this)) single.Set(this);
        else Enabled = false;
    }

    protected override void Start()
    {
        deliveryHud?.SetActive(false);
        deliveryFinished?.SetActive(false);
        startDeliveryButton?.SetActive(false);
        casualDeliverButton?.SetActive(false);
        bag?.SetActive(false);
        if (DeliveryPoints.Instance is { } points && minimapTarget != null) points.minimapTarget = minimapTarget;
    }

    protected override void OnDestroy() => single.Clear(this);

    protected override void OnEnable()
    {
        AdManager.AdRewarned += AdUnlockLogic;
        AdManager.AdFailed += AdEndedWithoutReward;
        AdManager.AdClosed += AdEndedWithoutReward;
    }

    protected override void OnDisable()
    {
        AdManager.AdRewarned -= AdUnlockLogic;
        AdManager.AdFailed -= AdEndedWithoutReward;
        AdManager.AdClosed -= AdEndedWithoutReward;
        ForgetAd();
    }

    protected override void Update()
    {
        if (casualDelivery && deliveryStepText != null) deliveryStepText.Text = StepText(Riding);
    }

    public static string StepText(bool riding) => riding
        ? GameManager.Text("Entregue o pedido na casa marcada", "Deliver the order to the marked house")
        : GameManager.Text("Suba na sua moto e leve o pedido à casa marcada", "Get on your motorcycle and take the order to the marked house");

    public void CasualStartDelivery()
    {
        var gm = Gm;
        if (gm == null || gm.isWorking || payoutPending) return;
        startDeliveryButton?.SetActive(false);
        gm.isWorking = true;
        RandomDeliveryTarget();
        bag?.SetActive(true);
        DeliveryPoints.Instance?.RandomHousePoint();
        deliveryHud?.SetActive(true);
        allDeliveryEarn = 0;
        delivered = 0;
        casualDelivery = true;
        DeliveryPoints.Instance?.DesactiveJob(false);
        UpdateHud();
    }

    public void CasualDeliver()
    {
        if (!casualDelivery) return;
        int before = delivered;
        delivered += 1;
        RandomDeliveryValue();
        allDeliveryEarn += deliveryValue + deliveryTips;
        var points = DeliveryPoints.Instance;
        points?.DesactiveAll();
        if (before < deliveryTarget - 1) points?.RandomHousePoint();
        else
        {
            EndShift();
            payoutPending = true;
            if (finishedEarnsText != null) finishedEarnsText.Text = "+" + allDeliveryEarn;
            finishedNotice?.SetActive(false);
            deliveryFinished?.SetActive(true);
        }
        casualDeliverButton?.SetActive(false);
        UpdateHud();
    }

    /// <summary>Gives the shift up from its HUD: the deliveries made so far are not paid.</summary>
    public void CancelDelivery()
    {
        if (!casualDelivery) return;
        DeliveryPoints.Instance?.DesactiveAll();
        EndShift();
        casualDeliverButton?.SetActive(false);
        allDeliveryEarn = 0;
        UpdateHud();
    }

    private void EndShift()
    {
        DeliveryPoints.Instance?.DesactiveJob(true);
        if (Gm != null) Gm.isWorking = false;
        bag?.SetActive(false);
        deliveryHud?.SetActive(false);
        casualDelivery = false;
    }

    public void Recive1x()
    {
        if (!payoutPending) return;
        int amount = allDeliveryEarn;
        Collected();
        MoneyManager.Instance?.AddCoin(amount);
    }

    public void Recive3x()
    {
        if (!payoutPending || waitingAd) return;
        var ads = AdManager.Instance;
        if (ads == null) return;
        waitingAd = true;
        adRequest = ads.ShowRewardAd();
        if (adRequest == 0) { ForgetAd(); return; }
        if (finishedNotice != null)
        {
            finishedNotice.Text = GameManager.Text("Carregando anúncio...", "Loading advert...");
            finishedNotice.SetActive(true);
        }
    }

    /// <summary>The reward of an advert: pays the triple only for our own request while the shift's money is still due.</summary>
    public void AdUnlockLogic(int request)
    {
        if (!waitingAd || request != adRequest || !payoutPending) return;
        int amount = allDeliveryEarn * 3;
        Collected();
        MoneyManager.Instance?.AddCoin(amount);
    }

    // A failed load or an advert closed before its end: nothing stays pending for a later advert to pay.
    private void AdEndedWithoutReward(int request)
    {
        if (request != adRequest || !waitingAd) return;
        ForgetAd();
        if (finishedNotice != null && payoutPending)
        {
            finishedNotice.Text = GameManager.Text("Anúncio indisponível. Receba 1x ou tente de novo.", "Advert unavailable. Collect 1x or try again.");
            finishedNotice.SetActive(true);
        }
    }

    private void ForgetAd()
    {
        waitingAd = false;
        adRequest = 0;
    }

    private void Collected()
    {
        payoutPending = false;
        ForgetAd();
        allDeliveryEarn = 0;
        deliveryFinished?.SetActive(false);
    }

    public void RandomDeliveryTarget() => deliveryTarget = random.Next(3, 6);

    public void RandomDeliveryValue()
    {
        deliveryValue = random.Next(100, 300);
        deliveryTips = random.Next(20, 60);
    }

    public void UpdateHud()
    {
        if (deliveredText != null) deliveredText.Text = $"{delivered}/{deliveryTarget}";
        if (allDeliveryEarnsText != null) allDeliveryEarnsText.Text = allDeliveryEarn.ToString();
        if (deliveryStepText != null) deliveryStepText.Text = StepText(Riding);
    }
}
