using System.Collections;
using RuaLivre.Engine;
using RuaLivre.Game.Ads;
using RuaLivre.Game.Core;
using RuaLivre.Game.Customization;
using RuaLivre.Game.Economy;
using RuaLivre.Game.Online;
using RuaLivre.Game.Player;

namespace RuaLivre.Game.Jobs;

/// <summary>
/// The local player's delivery job. A casual shift starts at a restaurant's job point: 3 to 5 orders taken by
/// motorcycle to houses across the city, each adding a fee and a tip; at the end the player collects the
/// total once, or three times by watching a rewarded advert.
/// </summary>
public enum AppStage { Idle, Searching, Offer, ToRestaurant, ToHouse }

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
    /// <summary>The delivery app's pages on the phone: start, waiting for an order, the offer, to the restaurant, to the house.</summary>
    public UiNode? appDeliveryStart, appDeliverySearch, appDeliveryAccept, appDeliveryRestaurant, appDeliveryHouse;
    /// <summary>An order arrived while the phone was away; opening the phone hides it.</summary>
    public GameObject? appNotification;
    /// <summary>Shown in the app after an order was paid.</summary>
    public UiNode? moreDeliveryOneTime;
    public UiLabel? appDeliveryValue;
    public AppStage appStage;
    /// <summary>Puts the bag on the rider's back while a shift runs; its stream shows it to the others.</summary>
    public ClothesManager? clothes;
    public Transform? character;
    public NetworkView? PV;

    public int deliveryTarget;
    public int delivered;
    public int deliveryValue;
    public int deliveryTips;
    public int allDeliveryEarn;
    public bool casualDelivery;
    public bool appDelivery;
    /// <summary>The advert of a triple payout, asked for and not ended yet.</summary>
    private readonly RewardedAdRequest tripleAd;
    /// <summary>A triple payout was asked for and its advert has not ended yet.</summary>
    public bool waitingAd => tripleAd.Waiting;
    /// <summary>The finished shift's money is still to be collected (1× or 3×), exactly once.</summary>
    public bool payoutPending;
    /// <summary>The number of the advert request the triple payout waits for; 0 when none.</summary>
    public int adRequest => tripleAd.Request;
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
        appDeliverButton?.SetActive(false);
        appRestaurantButton?.SetActive(false);
        appNotification?.SetActive(false);
        ShowAppPage(appDeliveryStart);
        if (DeliveryPoints.Instance is { } points && minimapTarget != null) points.minimapTarget = minimapTarget;
    }

    protected override void OnDestroy() => single.Clear(this);

    protected override void OnEnable() => tripleAd.Attach();

    protected override void OnDisable()
    {
        tripleAd.Detach();
        tripleAd.Forget();
    }

    protected override void Update()
    {
        if (casualDelivery && deliveryStepText != null) deliveryStepText.Text = StepText(Riding);
        if (appDelivery)
        {
            if (deliveryHud != null && !deliveryHud.ActiveSelf) deliveryHud.SetActive(true);
            if (deliveryStepText != null) deliveryStepText.Text = AppStepText(appStage, Riding);
        }
        if (appNotification != null && appNotification.ActiveSelf && (Phone.Instance?.phoneOpen ?? false)) appNotification.SetActive(false);
    }

    public static string AppStepText(AppStage stage, bool riding) => stage switch
    {
        AppStage.Searching => GameManager.Text("Aguardando um pedido no app...", "Waiting for an order in the app..."),
        AppStage.Offer => KeyHint.Text("Novo pedido! Aceite no celular ({H|Back})", "New order! Accept it on the phone ({H|Back})"),
        AppStage.ToRestaurant => GameManager.Text("Pegue o pedido no restaurante marcado", "Pick the order up at the marked restaurant"),
        AppStage.ToHouse => StepText(riding),
        _ => "",
    };

    // The app job. Each order is fetched at a restaurant and taken to a house; its fee is paid at once.

    /// <summary>Seconds of game time the app waits for the next order: a draw in [10, 20).</summary>
    public Func<float> orderWait;
    private Coroutine? search;

    public DeliveryJob()
    {
        orderWait = () => random.Next(10, 20);
        tripleAd = new RewardedAdRequest(PayTriple, AdEndedWithoutReward);
    }

    public void AppStartDelivery()
    {
        var gm = Gm;
        if (gm == null || gm.isWorking || payoutPending) return;
        gm.isWorking = true;
        DeliveryPoints.Instance?.DesactiveJob(false);
        clothes?.ActiveBag();
        ShowAppPage(appDeliverySearch);
        appDelivery = true;
        StartSearch();
        UpdateHud();
    }

    private void StartSearch()
    {
        StopSearch();
        appStage = AppStage.Searching;
        search = StartCoroutine(SearchOrder());
    }

    private void StopSearch()
    {
        if (search != null) StopCoroutine(search);
        search = null;
    }

    private IEnumerator SearchOrder()
    {
        yield return new WaitForSeconds(orderWait());
        search = null;
        RandomDeliveryValue();
        UpdateHud();
        if (!(Phone.Instance?.phoneOpen ?? false)) appNotification?.SetActive(true);
        ShowAppPage(appDeliveryAccept);
        appStage = AppStage.Offer;
        UpdateHud();
    }

    public void AppDeclineDelivery()
    {
        if (appStage != AppStage.Offer) return;
        appNotification?.SetActive(false);
        ShowAppPage(appDeliverySearch);
        StartSearch();
    }

    public void AppAcceptDelivery()
    {
        if (appStage != AppStage.Offer) return;
        appNotification?.SetActive(false);
        ShowAppPage(appDeliveryRestaurant);
        DeliveryPoints.Instance?.RandomRestaurantPoint();
        appStage = AppStage.ToRestaurant;
    }

    public void AppTakeDelivery()
    {
        if (appStage != AppStage.ToRestaurant) return;
        var points = DeliveryPoints.Instance;
        points?.DesactiveAll();
        points?.RandomHousePoint();
        appRestaurantButton?.SetActive(false);
        ShowAppPage(appDeliveryHouse);
        appStage = AppStage.ToHouse;
    }

    public void AppDeliver()
    {
        if (appStage != AppStage.ToHouse) return;
        DeliveryPoints.Instance?.DesactiveAll();
        // The app pays the fee only; tips are for the casual shifts.
        MoneyManager.Instance?.AddCoin(deliveryValue);
        appDeliverButton?.SetActive(false);
        ShowAppPage(appDeliverySearch);
        moreDeliveryOneTime?.SetActive(true);
        StartSearch();
        UpdateHud();
    }

    /// <summary>Ends the app job; from the app while waiting or on an offer, and from the job panel at any step.</summary>
    public void AppCancelSearch()
    {
        if (!appDelivery) return;
        StopSearch();
        var points = DeliveryPoints.Instance;
        points?.DesactiveAll();
        points?.DesactiveJob(true);
        clothes?.DesactiveBag();
        appRestaurantButton?.SetActive(false);
        appDeliverButton?.SetActive(false);
        appNotification?.SetActive(false);
        ShowAppPage(appDeliveryStart);
        deliveryHud?.SetActive(false);
        appDelivery = false;
        appStage = AppStage.Idle;
        if (Gm != null) Gm.isWorking = false;
    }

    private void ShowAppPage(UiNode? page)
    {
        foreach (var p in new[] { appDeliveryStart, appDeliverySearch, appDeliveryAccept, appDeliveryRestaurant, appDeliveryHouse }) p?.SetActive(p == page);
        if (page != appDeliverySearch) moreDeliveryOneTime?.SetActive(false);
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
        clothes?.ActiveBag();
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
        if (appDelivery) { AppCancelSearch(); return; }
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
        clothes?.DesactiveBag();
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
        if (!tripleAd.Ask()) return;
        if (finishedNotice != null)
        {
            finishedNotice.Text = GameManager.Text("Carregando anúncio...", "Loading advert...");
            finishedNotice.SetActive(true);
        }
    }

    public void AdUnlockLogic(int request) => tripleAd.OnRewarded(request);

    /// <summary>The reward of our own advert: the triple, only while the shift's money is still due.</summary>
    private void PayTriple()
    {
        if (!payoutPending) return;
        int amount = allDeliveryEarn * 3;
        Collected();
        MoneyManager.Instance?.AddCoin(amount);
    }

    // A failed load or an advert closed before its end: nothing stays pending for a later advert to pay.
    private void AdEndedWithoutReward()
    {
        if (finishedNotice != null && payoutPending)
        {
            finishedNotice.Text = GameManager.Text("Anúncio indisponível. Receba 1x ou tente de novo.", "Advert unavailable. Collect 1x or try again.");
            finishedNotice.SetActive(true);
        }
    }

    private void Collected()
    {
        payoutPending = false;
        tripleAd.Forget();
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
        // The app pays order by order: the panel shows the order's fee instead of a shift's count.
        if (appDelivery && deliveredText != null) deliveredText.Text = "app";
        if (appDelivery && allDeliveryEarnsText != null) allDeliveryEarnsText.Text = appStage is AppStage.Searching or AppStage.Idle ? "-" : deliveryValue.ToString();
        if (deliveryStepText != null) deliveryStepText.Text = StepText(Riding);
        if (appDeliveryValue != null) appDeliveryValue.Text = "$" + deliveryValue;
    }
}
