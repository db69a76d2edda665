/*
 * Serves adverts made from the game's own cards, as full-screen screens and as a banner strip. A
 * load waits in a coroutine, then hands its caller a HouseAd or a reason for failing. HouseAd.Show
 * calls back into Present, which fills the one reused view and starts Countdown; that ends in
 * Finished, which pays a rewarded advert, while the close button goes through Close, Dismiss and
 * NotifyClosed. A HouseBanner takes a similar round trip through LoadBanner and Filled, then
 * RefreshBanner draws it and Rotate keeps changing its card. Showing and banner hold the current
 * advert of each kind, and waiting coroutines compare themselves with these to notice that they
 * are out of date.
 */
using System.Collections;
using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Core;

namespace RuaLivre.Game.Ads;

/// <summary>
/// The desktop's adverts: the game's own cards about its features. Full-screen adverts cover the
/// screen with a countdown and a close button; the banner is a strip across the top. Everything
/// runs on real time, so a paused game still counts down.
/// </summary>
public sealed class HouseAdProvider : Component, IAdProvider
{
    /// <summary>How long a rewarded advert must be watched before it pays.</summary>
    public float rewardedSeconds = 8f;
    /// <summary>How long an interstitial or app-open advert stays before it can be closed.</summary>
    public float interstitialSeconds = 5f;
    public float appOpenSeconds = 3f;
    /// <summary>The banner changes card this often.</summary>
    public float bannerRotateSeconds = 30f;

    public event Action<bool>? AppStateChanged;

    /// <summary>
    /// Counts loads per format at the moment they start, so loads that end in failure are counted
    /// too.
    /// </summary>
    private readonly Dictionary<AdFormat, int> loadsStarted = new();
    /// <summary>
    /// One position shared by full-screen adverts and the banner, so a card used by one moves the
    /// other along as well.
    /// </summary>
    private int nextCard;
    /// <summary>
    /// Both canvases are made on first use and afterwards only switched on and off.
    /// </summary>
    private Canvas? screenCanvas, bannerCanvas;
    private FullScreenView? view;
    private HouseBanner? banner;

    /// <summary>The full-screen advert on screen, if any.</summary>
    public HouseAd? Showing { get; private set; }
    public HouseBanner? Banner => banner;

    public int LoadsStarted(AdFormat format) => loadsStarted.GetValueOrDefault(format);

    /// <summary>The host tells us when the window loses or regains the foreground.</summary>
    public void NotifyAppState(bool foreground) => AppStateChanged?.Invoke(foreground);

    protected override void OnEnable() => GameObject.Runtime.FocusChanged += NotifyAppState;
    protected override void OnDisable() => GameObject.Runtime.FocusChanged -= NotifyAppState;

    /// <summary>
    /// The unit and the fail switch are judged now, but the answer comes only after the delay, from
    /// the coroutine. The card is picked at that later moment.
    /// </summary>
    public void LoadFullScreen(AdFormat format, string unitId, Action<IFullScreenAd?, string?> loaded)
    {
        var problem = Problem(unitId);
        loadsStarted[format] = LoadsStarted(format) + 1;
        // Settings are read when the load starts, like a network request that is already on its way.
        StartCoroutine(After(AdSettings.LoadDelay, () =>
        {
            // NextCard runs only on success, so a failed load does not use up a card.
            if (problem != null) loaded(null, problem);
            else loaded(new HouseAd(this, format, NextCard()), null);
        }));
    }

    public IBannerAd CreateBanner(string unitId)
    {
        // The old banner is destroyed while it is still the current one, so its refresh finds
        // nothing visible and hides the strip, which stays hidden until the new banner gets a
        // card.
        banner?.Destroy();
        banner = new HouseBanner(this, unitId);
        return banner;
    }

    /// <summary>
    /// Returns the reason a load must fail, or null when it can be filled. The fail switch wins
    /// over the unit check. Only the prefix is tested, with exact case: "house/banner" passes and
    /// "House/banner" does not.
    /// </summary>
    private static string? Problem(string unitId)
    {
        if (AdSettings.LoadsFail) return "no advert available (loads set to fail)";
        if (!unitId.StartsWith(AdSettings.HouseUnitPrefix, StringComparison.Ordinal)) return $"unknown advert unit '{unitId}'";
        return null;
    }

    private IEnumerator After(float seconds, Action action)
    {
        yield return new WaitForSecondsRealtime(seconds);
        action();
    }

    internal HouseAdCard NextCard()
    {
        // The remainder wraps the counter round the list: with four cards, counts 0 to 3 give each
        // card in order and count 4 gives the first again.
        var card = HouseAdCards.All[nextCard % HouseAdCards.All.Count];
        nextCard++;
        return card;
    }

    internal void LoadBanner(HouseBanner b)
    {
        var problem = Problem(b.UnitId);
        loadsStarted[AdFormat.Banner] = LoadsStarted(AdFormat.Banner) + 1;
        StartCoroutine(After(AdSettings.LoadDelay, () =>
        {
            // Another banner may have been created during the delay; the old one then gets neither
            // a card nor a failure. One that was destroyed but not replaced passes here and is
            // stopped by its own destroyed flag.
            if (b != banner) return;
            if (problem != null) b.Failed(problem);
            else b.Filled(NextCard());
        }));
    }

    // ---- full screen ----

    internal bool Present(HouseAd ad)
    {
        // Only one full-screen advert can be up at a time. On false, HouseAd.Show puts the advert
        // back to Ready, so it can be tried again later.
        if (Showing != null || !IsActiveAndEnabled) return false;
        Showing = ad;
        screenCanvas ??= MakeCanvas("HouseAdScreen", 1000, navigable: true);
        view ??= new FullScreenView(screenCanvas.Root, Close);
        screenCanvas.GameObject.SetActive(true);
        float seconds = ad.Format switch { AdFormat.Rewarded => rewardedSeconds, AdFormat.AppOpen => appOpenSeconds, _ => interstitialSeconds };
        view.Present(ad, seconds);
        StartCoroutine(Countdown(ad, seconds));
        return true;
    }

    /// <summary>
    /// Runs for as long as this advert is the one on screen. An advert dismissed early ends the
    /// loop without Finished, so it earns nothing; one watched to the end stays up until it is
    /// closed.
    /// </summary>
    private IEnumerator Countdown(HouseAd ad, float seconds)
    {
        var clock = GameObject.Runtime.Clock;
        float start = clock.UnscaledTime;
        while (Showing == ad)
        {
            // Measured from the start time rather than added up frame by frame: with 8 seconds, a
            // start at 100 and a clock at 103, 5 are left.
            float left = seconds - (clock.UnscaledTime - start);
            ad.Remaining = MathF.Max(0f, left);
            view!.Tick(ad, seconds);
            // The small tolerance lets float rounding just above zero count as the end instead of
            // costing another frame.
            if (left <= 1e-4f)
            {
                ad.Finished();
                // Finished has just changed Watched and Earned, which the text and the close
                // button depend on, and no later tick would show it because the loop ends here.
                view.Tick(ad, seconds);
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>The close button: a rewarded advert may be closed at any time (without its reward before the end).</summary>
    private void Close()
    {
        var ad = Showing;
        if (ad == null || !ad.CanClose) return;
        // Dismissed before Closed is raised, so listeners already find Showing empty and may
        // present another advert from their handler.
        Dismiss(ad);
        ad.NotifyClosed();
    }

    /// <summary>
    /// Takes the advert off the screen without raising Closed. HouseAd.Destroy uses it too, so an
    /// advert destroyed while showing ends silently. The check keeps an advert that is not on
    /// screen from hiding another one.
    /// </summary>
    internal void Dismiss(HouseAd ad)
    {
        if (Showing != ad) return;
        Showing = null;
        screenCanvas?.GameObject.SetActive(false);
    }

    // ---- banner ----

    internal void RefreshBanner()
    {
        // Works out the strip afresh from the current banner, so showing, hiding, filling and
        // destroying can all call it without tracking what changed. Until a banner is first
        // visible there is no canvas, and the call does nothing.
        var b = banner;
        bool visible = b != null && b.IsVisible;
        if (visible && bannerCanvas == null)
        {
            bannerCanvas = MakeCanvas("HouseAdBanner", 900, navigable: false);
            BannerView.Build(bannerCanvas.Root);
        }
        if (bannerCanvas == null) return;
        bannerCanvas.GameObject.SetActive(visible);
        // A visible banner is a loaded one, and that requires a card, so Card cannot be null here.
        if (visible) BannerView.Fill(bannerCanvas.Root, b!.Card!);
    }

    /// <summary>
    /// Gives null while the provider is inactive; the banner then has no running rotation and asks
    /// again the next time it is filled.
    /// </summary>
    internal Coroutine? RotateBanner(HouseBanner b) => IsActiveAndEnabled ? StartCoroutine(Rotate(b)) : null;

    private IEnumerator Rotate(HouseBanner b)
    {
        while (b == banner && b.IsLoaded)
        {
            yield return new WaitForSecondsRealtime(bannerRotateSeconds);
            // Checked again because the banner may have been replaced or destroyed during the
            // wait. Hiding does not end the loop: the card keeps changing out of sight.
            if (b != banner || !b.IsLoaded) yield break;
            b.Filled(NextCard());
        }
    }

    private Canvas MakeCanvas(string name, int order, bool navigable)
    {
        var go = new GameObject(name, true, Transform);
        var c = go.AddComponent<Canvas>();
        c.SortOrder = order;
        c.Navigable = navigable;
        // Starts switched off; Present and RefreshBanner turn it on when there is something to
        // show.
        go.SetActive(false);
        return c;
    }

    /// <summary>The full-screen card, built once and refilled for every advert.</summary>
    private sealed class FullScreenView
    {
        private readonly UiImage backdrop, art, progressFill, chip;
        private readonly UiLabel title, body, tagline, tag, chipText;
        private readonly UiButton close, follow;
        private HouseAdCard? card;
        /// <summary>
        /// Shared by the track and the fill, so a finished countdown covers the track exactly.
        /// </summary>
        private const float BarWidth = 1500f;

        public FullScreenView(UiNode root, Action onClose)
        {
            backdrop = root.Add(new UiImage("HouseAd") { BlocksPointer = true });
            backdrop.Fill();
            var tagPill = backdrop.Add(new UiImage("HouseAdTag") { Color = new Color(0, 0, 0, 0.45f), CornerRadius = 22f });
            tagPill.At(0f, 0f, 40, 36, 330, 60);
            tag = tagPill.Add(new UiLabel("HouseAdTagText") { FontSize = 30f, Color = UiKit.TextDim });
            tag.Fill();

            chip = backdrop.Add(new UiImage("HouseAdCountdown") { Color = new Color(0, 0, 0, 0.5f), CornerRadius = 26f });
            chip.At(1f, 0f, -160, 34, 460, 70);
            chipText = chip.Add(new UiLabel("HouseAdCountdownText") { FontSize = 34f, Color = UiKit.Text });
            chipText.Fill(16, 0, 16, 0);

            close = backdrop.Add(new UiButton("AdClose") { Text = "X", Shape = UiShape.Circle, CornerRadius = 40f });
            close.Caption.FontSize = 44f;
            close.At(1f, 0f, -40, 30, 90, 90);
            close.Clicked += onClose;

            var panel = backdrop.Add(new UiImage("HouseAdCard") { Color = new Color(1, 1, 1, 0.06f), CornerRadius = 36f });
            panel.At(0.5f, 0.5f, 0, 10, 1600, 720);
            var artBox = panel.Add(new UiImage("HouseAdArtBox") { Color = new Color(0, 0, 0, 0.22f), CornerRadius = 30f });
            artBox.At(0f, 0.5f, 40, 0, 640, 640);
            art = artBox.Add(new UiImage("HouseAdArt") { Color = Color.Clear });
            art.At(0.5f, 0.5f, 0, 0, 600, 600);
            title = panel.Add(new UiLabel("HouseAdTitle") { FontSize = 96f, Align = TextAlign.Left, Shadow = true });
            title.At(0f, 0f, 730, 70, 830, 120);
            body = panel.Add(new UiLabel("HouseAdBody") { FontSize = 42f, Align = TextAlign.Left, VAlign = TextVAlign.Top, Wrap = true, Color = UiKit.Text });
            body.At(0f, 0f, 730, 220, 820, 260);
            tagline = panel.Add(new UiLabel("HouseAdTagline") { FontSize = 44f, Align = TextAlign.Left });
            tagline.At(0f, 1f, 730, -150, 820, 60);
            var brand = panel.Add(new UiLabel("HouseAdBrand") { Text = "RUA LIVRE", FontSize = 56f, Align = TextAlign.Left, Color = UiKit.Accent, Shadow = true });
            brand.At(0f, 1f, 730, -60, 820, 70);
            // A card about a place of the city leads there: the place is marked on the map.
            follow = panel.Add(new UiButton("AdFollow") { CornerRadius = 24f });
            follow.Caption.FontSize = 36f;
            follow.Caption.Color = new Color(0.08f, 0.08f, 0.1f);
            follow.At(1f, 1f, -40, -46, 440, 86);
            follow.Clicked += Follow;

            var track = backdrop.Add(new UiImage("HouseAdTrack") { Color = new Color(1, 1, 1, 0.15f), CornerRadius = 8f });
            track.At(0.5f, 1f, 0, -50, BarWidth, 16);
            progressFill = track.Add(new UiImage("HouseAdProgress") { CornerRadius = 8f });
            progressFill.At(0f, 0.5f, 0, 0, 0, 16);
        }

        private void Follow()
        {
            if (card?.Lead is not { } lead) return;
            HouseAdLeads.Follow(lead);
            follow.Text = GameManager.Text("Marcada no mapa!", "Marked on the map!");
        }

        /// <summary>
        /// The view is reused, so everything that differs between cards must be set here, including
        /// the follow button's text, which a click on an earlier advert may have changed.
        /// </summary>
        public void Present(HouseAd ad, float seconds)
        {
            var c = ad.Card;
            card = c;
            follow.SetActive(c.Lead != null);
            follow.Color = c.Accent;
            follow.Text = GameManager.Text("Ver no mapa", "Show it on the map");
            backdrop.Color = c.Background;
            // Without this the previous card's drawing would remain beneath the new one.
            art.ClearChildren();
            c.Art(art);
            title.Text = GameManager.Text(c.TitlePt, c.TitleEn);
            title.Color = c.Accent;
            body.Text = GameManager.Text(c.BodyPt, c.BodyEn);
            tagline.Text = GameManager.Text(c.TaglinePt, c.TaglineEn);
            tagline.Color = c.Accent;
            tag.Text = GameManager.Text("ANÚNCIO · RUA LIVRE", "ADVERT · RUA LIVRE");
            progressFill.Color = c.Accent;
            Tick(ad, seconds);
        }

        public void Tick(HouseAd ad, float seconds)
        {
            // Rounds up so that 7.2 seconds reads as 8 and zero appears only at the end. The
            // tolerance keeps 5.00005 from reading as 6.
            int left = (int)MathF.Ceiling(ad.Remaining - 1e-4f);
            // The order of the arms matters: an earned reward must be tested before the plain
            // rewarded case, and only the other formats reach the last two.
            chipText.Text = ad.Format switch
            {
                AdFormat.Rewarded when ad.Earned => GameManager.Text("Recompensa garantida!", "Reward earned!"),
                AdFormat.Rewarded => GameManager.Text($"Recompensa em {left} s", $"Reward in {left} s"),
                _ when ad.CanClose => GameManager.Text("Pode fechar", "You can close it"),
                _ => GameManager.Text($"Fechar em {left} s", $"Close in {left} s"),
            };
            close.Interactable = ad.CanClose;
            close.Alpha = ad.CanClose ? 1f : 0.35f;
            // The share already watched: 6 of 8 seconds left gives 0.25, a fill 375 wide. A length
            // of zero counts as complete, which avoids dividing by it.
            float done = seconds <= 0f ? 1f : Math.Clamp(1f - ad.Remaining / seconds, 0f, 1f);
            progressFill.Size = new Vector2(BarWidth * done, 16);
        }
    }

    /// <summary>The strip across the top.</summary>
    private static class BannerView
    {
        /// <summary>
        /// Makes the strip's nodes once, stretched across the full width at the top. Fill looks
        /// them up by name, so a name changed here must change there too.
        /// </summary>
        public static void Build(UiNode root)
        {
            var strip = root.Add(new UiImage("HouseBanner") { BlocksPointer = true });
            strip.AnchorMin = new Vector2(0f, 0f);
            strip.AnchorMax = new Vector2(1f, 0f);
            strip.Pivot = new Vector2(0.5f, 0f);
            strip.OffsetMin = Vector2.Zero;
            strip.OffsetMax = Vector2.Zero;
            strip.Size = new Vector2(0, 110);
            var icon = strip.Add(new UiImage("HouseBannerIcon") { Shape = UiShape.Circle });
            icon.At(0f, 0.5f, 30, 0, 76, 76);
            strip.Add(new UiLabel("HouseBannerTitle") { FontSize = 44f, Align = TextAlign.Left }).At(0f, 0.5f, 130, -18, 700, 56);
            strip.Add(new UiLabel("HouseBannerText") { FontSize = 30f, Align = TextAlign.Left, Color = UiKit.Text }).At(0f, 0.5f, 130, 26, 1300, 40);
            var tag = strip.Add(new UiImage("HouseBannerTag") { Color = new Color(0, 0, 0, 0.45f), CornerRadius = 16f });
            tag.At(1f, 0.5f, -30, 0, 200, 50);
            tag.Add(new UiLabel("HouseBannerTagText") { FontSize = 26f, Color = UiKit.TextDim }).Fill();
            var link = strip.Add(new UiButton("HouseBannerLink") { CornerRadius = 18f });
            link.Caption.FontSize = 28f;
            link.Caption.Color = new Color(0.08f, 0.08f, 0.1f);
            link.At(1f, 0.5f, -250, 0, 320, 64);
            // Reads the place from Tag when clicked, so this one handler serves every card that
            // Fill puts in; without a place it does nothing.
            link.Clicked += () => { if (link.Tag is string lead) HouseAdLeads.Follow(lead); };
        }

        public static void Fill(UiNode root, HouseAdCard c)
        {
            var strip = root.FindNode<UiImage>("HouseBanner")!;
            strip.Color = c.Background;
            root.FindNode<UiImage>("HouseBannerIcon")!.Color = c.Accent;
            var title = root.FindNode<UiLabel>("HouseBannerTitle")!;
            title.Text = GameManager.Text(c.TitlePt, c.TitleEn) + " · " + GameManager.Text(c.TaglinePt, c.TaglineEn);
            title.Color = c.Accent;
            root.FindNode<UiLabel>("HouseBannerText")!.Text = GameManager.Text(c.BodyPt, c.BodyEn);
            root.FindNode<UiLabel>("HouseBannerTagText")!.Text = GameManager.Text("ANÚNCIO", "ADVERT");
            var link = root.FindNode<UiButton>("HouseBannerLink")!;
            link.SetActive(c.Lead != null);
            link.Tag = c.Lead;
            link.Color = c.Accent;
            link.Text = GameManager.Text("Ver no mapa", "Show it on the map");
        }
    }
}

/// <summary>A loaded house advert.</summary>
public sealed class HouseAd : IFullScreenAd
{
    /// <summary>
    /// Goes from Ready to Showing to Done, falling back to Ready only if the provider refuses.
    /// Destroyed can follow any state, and only Ready can be shown.
    /// </summary>
    private enum State { Ready, Showing, Done, Destroyed }
    private readonly HouseAdProvider provider;
    private State state;
    private Action? earnedReward;

    internal HouseAd(HouseAdProvider provider, AdFormat format, HouseAdCard card)
    {
        this.provider = provider;
        Format = format;
        Card = card;
    }

    public AdFormat Format { get; }
    public HouseAdCard Card { get; }
    public float Remaining { get; internal set; }
    /// <summary>The countdown ran to its end.</summary>
    public bool Watched { get; private set; }
    public bool Earned { get; private set; }
    public bool IsShowing => state == State.Showing;
    /// <summary>Rewarded adverts can be skipped (and pay nothing); the others only once their countdown ends.</summary>
    public bool CanClose => state == State.Showing && (Format == AdFormat.Rewarded || Watched);

    public event Action? Opened;
    public event Action? Closed;

    public bool CanShowAd() => state == State.Ready && provider.Alive() && provider.IsActiveAndEnabled && provider.Showing == null;

    public void Show(Action? userEarnedReward = null)
    {
        if (!CanShowAd()) return;
        earnedReward = userEarnedReward;
        // Set before Present, because the view reads CanClose while it is being filled and
        // Finished ignores an advert that is not Showing.
        state = State.Showing;
        if (!provider.Present(this)) { state = State.Ready; return; }
        Opened?.Invoke();
    }

    public void Destroy()
    {
        // Must come before the state changes, since the state tells whether the screen has to be
        // cleared.
        if (state == State.Showing) provider.Dismiss(this);
        state = State.Destroyed;
        earnedReward = null;
    }

    internal void Finished()
    {
        // For the other formats the end of the countdown only allows closing; a rewarded advert
        // also earns and calls back.
        if (Watched || state != State.Showing) return;
        Watched = true;
        if (Format != AdFormat.Rewarded) return;
        Earned = true;
        var pay = earnedReward;
        earnedReward = null; // pays once, whatever happens next
        pay?.Invoke();
    }

    internal void NotifyClosed()
    {
        // The state changes before listeners run, so they see an advert that is no longer showing.
        // A rewarded advert closed early drops its callback here unpaid.
        state = State.Done;
        earnedReward = null;
        Closed?.Invoke();
    }
}

/// <summary>The banner slot: loads a card into the strip and shows or hides it.</summary>
public sealed class HouseBanner : IBannerAd
{
    private readonly HouseAdProvider provider;
    /// <summary>
    /// Wanted from the start, so the strip appears as soon as a card arrives. Hiding before that is
    /// remembered, and the card then loads unseen.
    /// </summary>
    private bool wanted = true, destroyed;
    private Coroutine? rotation;

    internal HouseBanner(HouseAdProvider provider, string unitId) { this.provider = provider; UnitId = unitId; }

    public string UnitId { get; }
    public HouseAdCard? Card { get; private set; }
    public bool IsLoaded => Card != null && !destroyed;
    public bool IsVisible => IsLoaded && wanted;
    public event Action? Loaded;
    public event Action<string>? LoadFailed;

    public void LoadAd() { if (!destroyed) provider.LoadBanner(this); }
    public void Show() { wanted = true; provider.RefreshBanner(); }
    public void Hide() { wanted = false; provider.RefreshBanner(); }

    public void Destroy()
    {
        // Set first, so that the refresh below sees an unloaded banner and hides the strip.
        destroyed = true;
        if (rotation != null) provider.StopCoroutine(rotation);
        provider.RefreshBanner();
    }

    internal void Filled(HouseAdCard card)
    {
        if (destroyed) return;
        bool first = Card == null;
        // Stored before rotation starts, because Rotate runs only while the banner is loaded.
        Card = card;
        provider.RefreshBanner();
        // Cards sent by the rotation itself, or by a repeated load, find it running and do not
        // start a second one.
        if (first || rotation is not { IsRunning: true }) rotation = provider.RotateBanner(this);
        Loaded?.Invoke();
    }

    internal void Failed(string reason)
    {
        // The card from an earlier load is kept, so a failed reload leaves the strip as it was.
        if (!destroyed) LoadFailed?.Invoke(reason);
    }
}
