using System.Collections;
using RuaLivre.Engine;
using RuaLivre.Game.Core;

namespace RuaLivre.Game.Ads;

/// <summary>
/// The one entry point for adverts. Rewarded adverts are announced through static events that carry
/// the request's number, so a screen pays out only for the advert it asked for.
/// </summary>
public sealed class AdManager : Component
{
    private static readonly Singleton<AdManager> single = new();
    public static AdManager? Instance => single.Instance;

    /// <summary>The player watched the rewarded advert of this request to its end. Raised once per advert.</summary>
    public static event Action<int>? AdRewarned { add => L.AdRewarned += value; remove => L.AdRewarned -= value; }
    /// <summary>A rewarded advert was requested; its loading starts.</summary>
    public static event Action<int>? AdClicked { add => L.AdClicked += value; remove => L.AdClicked -= value; }
    /// <summary>The rewarded advert finished loading and is being shown.</summary>
    public static event Action<int>? AdOpened { add => L.AdOpened += value; remove => L.AdOpened -= value; }
    /// <summary>The rewarded advert could not be loaded.</summary>
    public static event Action<int>? AdFailed { add => L.AdFailed += value; remove => L.AdFailed -= value; }
    /// <summary>The rewarded advert's screen closed; after AdRewarned when it paid.</summary>
    public static event Action<int>? AdClosed { add => L.AdClosed += value; remove => L.AdClosed -= value; }

    public AdRewarded? rewardAd;
    public AdBanner? bannerAd;
    public AdInterstitial? interstitialAd;

    /// <summary>Makes sure the run has its ad manager, with the house adverts behind it.</summary>
    public static AdManager Ensure()
    {
        var live = Instance;
        if (live != null) return live;
        var go = new GameObject("AdManager");
        // The provider comes first: the formats find it when they wake.
        go.AddComponent<HouseAdProvider>();
        go.AddComponent<AdBanner>();
        go.AddComponent<AdInterstitial>();
        go.AddComponent<AdRewarded>();
        go.AddComponent<AdAppOpen>();
        return go.AddComponent<AdManager>();
    }

    protected override void Awake()
    {
        if (!single.Claim(this)) return;
        GameObject.DontDestroyOnLoad();
        rewardAd = GetComponent<AdRewarded>();
        bannerAd = GetComponent<AdBanner>();
        interstitialAd = GetComponent<AdInterstitial>();
    }

    protected override void Start()
    {
        if (!single.Is(this)) return;
        interstitialAd?.LoadAd();
    }

    protected override void OnDestroy()
    {
        single.Clear(this);
    }

    public void LoadBanner() => bannerAd?.LoadAd();
    public void ShowBanner() => bannerAd?.ShowAd();
    public void HideBanner() => bannerAd?.HideAd();
    public void ShowInterstitialAd() => interstitialAd?.ShowAd();

    /// <summary>Loads a rewarded advert and shows it once loaded. Returns the request's number (0: no advert support).</summary>
    public int ShowRewardAd() => rewardAd != null ? rewardAd.LoadAd() : 0;
    public int LoadRewardAd() => ShowRewardAd();

    internal static void RaiseRewarned(int id) => L.AdRewarned?.Invoke(id);
    internal static void RaiseClicked(int id) => L.AdClicked?.Invoke(id);
    internal static void RaiseOpened(int id) => L.AdOpened?.Invoke(id);
    internal static void RaiseFailed(int id) => L.AdFailed?.Invoke(id);
    internal static void RaiseClosed(int id) => L.AdClosed?.Invoke(id);

    /// <summary>The advert events' listeners, per runtime like the manager itself.</summary>
    private sealed class Listeners
    {
        public Action<int>? AdRewarned, AdClicked, AdOpened, AdFailed, AdClosed;
    }

    private static Listeners L => PerRuntime<Listeners>.Current;
}

/// <summary>The banner strip; the view is made on the first map and then kept for the whole run.</summary>
public sealed class AdBanner : Component
{
    private IBannerAd? _bannerView;
    private string _adUnitId = "";

    public IBannerAd? View => _bannerView;

    protected override void Awake() => _adUnitId = AdSettings.UnitId(AdFormat.Banner);

    public void CreateBannerView()
    {
        _bannerView?.Destroy();
        _bannerView = GetComponent<IAdProvider>()?.CreateBanner(_adUnitId);
        if (_bannerView != null) _bannerView.LoadFailed += reason => Console.Error.WriteLine($"rua-livre: banner advert not loaded: {reason}");
    }

    public void LoadAd()
    {
        if (_bannerView == null) CreateBannerView();
        _bannerView?.LoadAd();
    }

    public void ShowAd() => _bannerView?.Show();
    public void HideAd() => _bannerView?.Hide();

    public void DestroyAd()
    {
        _bannerView?.Destroy();
        _bannerView = null;
    }
}

/// <summary>Interstitials: one is kept loaded, and each showing loads the next.</summary>
public sealed class AdInterstitial : Component
{
    private IFullScreenAd? _interstitialAd;
    private string _adUnitId = "";
    private int generation;

    public bool IsLoaded => _interstitialAd != null && _interstitialAd.CanShowAd();

    protected override void Awake() => _adUnitId = AdSettings.UnitId(AdFormat.Interstitial);

    public void LoadAd()
    {
        DestroyAd();
        var provider = GetComponent<IAdProvider>();
        if (provider == null) return;
        int gen = ++generation;
        provider.LoadFullScreen(AdFormat.Interstitial, _adUnitId, (ad, error) =>
        {
            if (gen != generation || IsDestroyed) { ad?.Destroy(); return; }
            // A failed load is not retried: the game simply shows none until a later load works.
            if (ad == null) { Console.Error.WriteLine($"rua-livre: interstitial advert not loaded: {error}"); return; }
            _interstitialAd = ad;
            RegisterEventHandlers(ad);
        });
    }

    public void ShowAd()
    {
        if (_interstitialAd != null && _interstitialAd.CanShowAd()) _interstitialAd.Show();
    }

    public void RegisterEventHandlers(IFullScreenAd ad)
    {
        ad.Closed += () => { if (ad == _interstitialAd) LoadAd(); };
    }

    public void DestroyAd()
    {
        _interstitialAd?.Destroy();
        _interstitialAd = null;
    }
}

/// <summary>
/// Rewarded adverts: every request loads a fresh one and shows it at once. Each request has a number
/// that all of its events carry; a reward is raised once, a frame after the player earned it.
/// </summary>
public sealed class AdRewarded : Component
{
    private IFullScreenAd? _rewardedAd;
    private string _adUnitId = "";
    private int lastRequest;

    /// <summary>The request whose advert is loading or showing (0 before the first).</summary>
    public int CurrentRequest { get; private set; }

    protected override void Awake() => _adUnitId = AdSettings.UnitId(AdFormat.Rewarded);

    public int LoadAd()
    {
        DestroyAd();
        int id = ++lastRequest;
        CurrentRequest = id;
        AdManager.RaiseClicked(id);
        var provider = GetComponent<IAdProvider>();
        if (provider == null) { AdManager.RaiseFailed(id); return id; }
        provider.LoadFullScreen(AdFormat.Rewarded, _adUnitId, (ad, error) => Loaded(id, ad, error));
        return id;
    }

    private void Loaded(int id, IFullScreenAd? ad, string? error)
    {
        // A newer request replaced this one: its advert must not show or pay.
        if (id != CurrentRequest || IsDestroyed) { ad?.Destroy(); return; }
        if (ad == null)
        {
            Console.Error.WriteLine($"rua-livre: rewarded advert not loaded: {error}");
            AdManager.RaiseFailed(id);
            return;
        }
        _rewardedAd = ad;
        AdManager.RaiseOpened(id);
        ShowAd();
    }

    public void ShowAd()
    {
        var ad = _rewardedAd;
        if (ad == null || !ad.CanShowAd()) return;
        var watch = new Watch(CurrentRequest);
        ad.Closed += () =>
        {
            watch.closed = true;
            // A reward still on its way announces the close itself, so AdClosed never overtakes it.
            if (!watch.earned || watch.paid) AdManager.RaiseClosed(watch.id);
        };
        ad.Show(() =>
        {
            if (watch.earned) return;
            watch.earned = true;
            StartCoroutine(Pay(watch));
        });
    }

    private IEnumerator Pay(Watch watch)
    {
        yield return null;
        watch.paid = true;
        AdManager.RaiseRewarned(watch.id);
        if (watch.closed) AdManager.RaiseClosed(watch.id);
    }

    public void DestroyAd()
    {
        _rewardedAd?.Destroy();
        _rewardedAd = null;
    }

    private sealed class Watch(int id)
    {
        public readonly int id = id;
        public bool earned, paid, closed;
    }
}

/// <summary>
/// The advert shown when the player comes back to the game. It is loaded when the app goes to the
/// background, never at start-up: a cold start goes straight to the game, and a return shows an advert
/// only if one arrived while the player was away (and is under four hours old).
/// </summary>
public sealed class AdAppOpen : Component
{
    public static readonly TimeSpan TIMEOUT = TimeSpan.FromHours(4);

    private IFullScreenAd? _appOpenAd;
    private DateTime _expireTime;
    private string _adUnitId = "";
    private IAdProvider? notifier;
    private int generation;

    /// <summary>Wall clock for the expiry; tests move it.</summary>
    internal Func<DateTime> now = () => DateTime.UtcNow;

    public bool IsAdAvailable => _appOpenAd != null && _appOpenAd.CanShowAd() && now() < _expireTime;

    protected override void Awake()
    {
        _adUnitId = AdSettings.UnitId(AdFormat.AppOpen);
        notifier = GetComponent<IAdProvider>();
        if (notifier != null) notifier.AppStateChanged += OnAppStateChanged;
    }

    protected override void OnDestroy()
    {
        if (notifier != null) notifier.AppStateChanged -= OnAppStateChanged;
        notifier = null;
    }

    private void OnAppStateChanged(bool foreground)
    {
        if (foreground) ShowAd();
        else if (!IsAdAvailable) LoadAd();
    }

    public void LoadAd()
    {
        DestroyAd();
        var provider = GetComponent<IAdProvider>();
        if (provider == null) return;
        int gen = ++generation;
        provider.LoadFullScreen(AdFormat.AppOpen, _adUnitId, (ad, error) =>
        {
            if (gen != generation || IsDestroyed) { ad?.Destroy(); return; }
            if (ad == null) return;
            _appOpenAd = ad;
            _expireTime = now() + TIMEOUT;
            ad.Closed += () => { if (ad == _appOpenAd) DestroyAd(); };
        });
    }

    public void ShowAd()
    {
        if (_appOpenAd == null || !_appOpenAd.CanShowAd() || now() >= _expireTime) return;
        _appOpenAd.Show();
    }

    public void DestroyAd()
    {
        _appOpenAd?.Destroy();
        _appOpenAd = null;
    }
}
