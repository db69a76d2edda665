using RuaLivre.Engine;
using RuaLivre.Game.Ads;
using RuaLivre.Game.Core;

namespace RuaLivre.Game.Tests.Ads;

public class AdManagerTests
{
    [Fact]
    public void TheInterstitialLoadsAtStartAndTheNextOneLoadsWhenItCloses()
    {
        using var g = AdKit.Menu(delay: 0.5f);
        var ads = AdManager.Instance!;
        var p = AdKit.Provider(g);
        g.RunUntil(() => ads.interstitialAd!.IsLoaded, 2f);
        Assert.Equal(1, p.LoadsStarted(AdFormat.Interstitial));

        ads.ShowInterstitialAd();
        var first = p.Showing!;
        Assert.Equal(AdFormat.Interstitial, first.Format);
        // Press itself asserts that the button can be hit, so the close button is already there
        // during the countdown and it is the click that has no effect.
        AdKit.Press(g, "AdClose"); // no closing before its countdown ends
        Assert.Same(first, p.Showing);
        g.RunUntil(() => first.CanClose, p.interstitialSeconds + 1f);
        AdKit.Press(g, "AdClose");
        Assert.Null(p.Showing);
        // Closing starts the second load within the two frames that Press steps; no further
        // waiting is needed.
        Assert.Equal(2, p.LoadsStarted(AdFormat.Interstitial));

        ads.ShowInterstitialAd(); // the next one is still on its way: nothing shows
        Assert.Null(p.Showing);
        g.RunUntil(() => ads.interstitialAd!.IsLoaded, 2f);
        ads.ShowInterstitialAd();
        Assert.NotNull(p.Showing);
        // The following interstitial must carry a different card from the one just closed.
        Assert.NotEqual(first.Card.Key, p.Showing!.Card.Key);
    }

    [Fact]
    public void AFailedInterstitialIsNotRetriedAndShowingItDoesNothing()
    {
        using var g = AdKit.Menu(fail: true, delay: 0.5f);
        var p = AdKit.Provider(g);
        // Five seconds is ten times the 0.5 s delay, so a retry after the failure would show up in
        // the load count below.
        AdKit.Seconds(g, 5f);
        AdManager.Instance!.ShowInterstitialAd();
        g.Step();
        Assert.Null(p.Showing);
        Assert.Equal(1, p.LoadsStarted(AdFormat.Interstitial));
    }

    [Fact]
    public void BannerCallsBeforeTheFirstMapDoNothingAndTheStripThenStaysAcrossScenes()
    {
        using var g = AdKit.Menu(delay: 0.5f);
        var ads = AdManager.Instance!;
        var p = AdKit.Provider(g);
        // Show, hide and show again before any LoadBanner call must leave no view, no canvas and
        // no load behind.
        ads.ShowBanner();
        ads.HideBanner();
        ads.ShowBanner();
        AdKit.Seconds(g, 2f);
        Assert.Null(ads.bannerAd!.View);
        Assert.DoesNotContain(g.Runtime.Ui.Canvases, c => c.Name == "HouseAdBanner");
        Assert.Equal(0, p.LoadsStarted(AdFormat.Banner));

        g.Runtime.Scenes.LoadSceneNow(GameScenes.CityMap);
        ads.LoadBanner(); // as the map's set-up does
        AdKit.Seconds(g, 1f);
        Assert.Same(ads, AdManager.Instance);
        var strip = Assert.Single(g.Runtime.Ui.Canvases, c => c.Name == "HouseAdBanner").Root.FindNode<UiImage>("HouseBanner")!;
        // The strip starts at the canvas origin, spans its full width and is 110 units high.
        Assert.Equal(new UiRect(0, 0, g.Runtime.Ui.CanvasSize.X, 110), strip.Rect);

        ads.HideBanner();
        g.Step();
        Assert.DoesNotContain(g.Runtime.Ui.Canvases, c => c.Name == "HouseAdBanner");
        ads.ShowBanner();
        g.Step();
        Assert.Contains(g.Runtime.Ui.Canvases, c => c.Name == "HouseAdBanner");
    }

    public enum Away { NeverLeft, LeftAndCameBack, LeftFiveHours, LeftWhileLoadsFail }

    [Theory]
    [InlineData(Away.NeverLeft, false)]
    [InlineData(Away.LeftAndCameBack, true)]
    [InlineData(Away.LeftFiveHours, false)]
    [InlineData(Away.LeftWhileLoadsFail, false)]
    public void TheAppOpenAdvertShowsOnReturnOnlyWhenOneLoadedWhileAway(Away away, bool shows)
    {
        using var g = AdKit.Menu(fail: away == Away.LeftWhileLoadsFail, delay: 0.5f);
        var p = AdKit.Provider(g);
        var appOpen = g.Runtime.Find<AdAppOpen>()!;
        var clock = DateTime.UtcNow;
        // The lambda reads the local variable on each call, so moving clock later also moves the
        // time the advert sees.
        appOpen.now = () => clock;
        // Let the start-up interstitial settle so only the app-open advert can show.
        AdKit.Seconds(g, 1f);
        // The NeverLeft case reports a return to the foreground with no earlier loss of focus, so
        // no load has been started that could show.
        if (away != Away.NeverLeft)
        {
            g.Runtime.SetFocused(false); // the window lost the foreground
            AdKit.Seconds(g, 1f);
            // The load finished during the second away, but five hours on the replaced clock make
            // it too old to show.
            if (away == Away.LeftFiveHours) clock += TimeSpan.FromHours(5);
            g.Runtime.SetFocused(true);
        }
        else p.NotifyAppState(foreground: true);
        g.Step();
        Assert.Equal(shows, p.Showing?.Format == AdFormat.AppOpen);
        // The load starts on leaving, so the expired and failed cases still count one.
        Assert.Equal(away == Away.NeverLeft ? 0 : 1, p.LoadsStarted(AdFormat.AppOpen));
    }

    [Fact]
    public void AdvertUnitsAreSettingsAndAnUnknownUnitFailsItsLoads()
    {
        using var g = AdKit.Menu(delay: 0.5f, rewardedUnit: "ca-app-pub-0000/1111");
        var ads = AdManager.Instance!;
        int failed = 0;
        AdManager.AdFailed += _ => failed++;
        g.RunUntil(() => ads.interstitialAd!.IsLoaded, 2f); // the default interstitial unit still works
        ads.ShowRewardAd();
        // One second outlasts the 0.5 s delay, so the failure has been reported by now.
        AdKit.Seconds(g, 1f);
        Assert.Equal(1, failed);
        Assert.Null(AdKit.Provider(g).Showing);
    }
}
