/*
 * Checks the notices shown while a rewarded advert loads: a countdown from ten and a failure
 * notice. Each test opens a store with a set load delay, requests a reward and moves time on with
 * AdKit.Seconds, while Samples records the countdown. The delay decides what cuts in: 30 s
 * outlasts the countdown, 4 s opens an advert during it, and 2 s with fail set ends in a failure.
 */
using RuaLivre.Engine;
using RuaLivre.Game.Ads;

namespace RuaLivre.Game.Tests.Ads;

public class AdIndicatorsTests
{
    /// <summary>What the countdown notice shows at each half second from now: its number, or "-" when hidden.</summary>
    private static List<string> Samples(GameWorld g, AdIndicators ind, int count)
    {
        var seen = new List<string>();
        // Starting half a second in puts the samples mid-second, clear of the moments when the
        // number changes. No wait follows the last one, so count samples take count - 0.5 seconds.
        AdKit.Seconds(g, 0.5f);
        for (int i = 0; i < count; i++)
        {
            seen.Add(ind.adInfo!.ActiveInHierarchy ? ind.countdownText!.Text : "-");
            if (i < count - 1) AdKit.Seconds(g, 1f);
        }
        return seen;
    }

    [Fact]
    public void TheCountdownShowsTenThenNineToOneEachARealSecondEvenWhenPaused()
    {
        using var g = AdKit.Store(delay: 30f);
        var ind = AdKit.IndicatorsOf(g);
        Time.TimeScale = 0f; // game time stands still; the countdown runs on real time
        AdKit.StoreOf(g).ShowCoinReward();
        // The eleventh sample falls at 10.5 s, after the countdown has ended and long before the
        // load delay of 30 s.
        Assert.Equal(["10", "9", "8", "7", "6", "5", "4", "3", "2", "1", "-"], Samples(g, ind, 11));
        Assert.True(AdKit.StoreOf(g).waitingReward); // the request goes on
    }

    [Fact]
    public void ANewRequestMidwayRestartsFromTheNumberShownThenNine()
    {
        using var g = AdKit.Store(delay: 30f);
        var ind = AdKit.IndicatorsOf(g);
        var store = AdKit.StoreOf(g);
        store.ShowCoinReward();
        Assert.Equal(["10", "9", "8", "7"], Samples(g, ind, 4));
        AdKit.Seconds(g, 0.1f); // 3.6 s in, "7" on screen
        store.ShowTicketReward();
        // The 7 on screen stays for the first second of the new request; then the count goes on
        // from nine, not from six.
        Assert.Equal(["7", "9", "8"], Samples(g, ind, 3));
    }

    [Fact]
    public void AnAdvertOpeningAtFourSecondsHidesTheCountdownAndLeavesTenForTheNext()
    {
        using var g = AdKit.Store(delay: 4f);
        var ind = AdKit.IndicatorsOf(g);
        var p = AdKit.Provider(g);
        AdKit.StoreOf(g).ShowCoinReward();
        Assert.Equal(["10", "9", "8", "7"], Samples(g, ind, 4));
        // The samples took 3.5 s, so this makes 4.1 s, just past the load delay.
        AdKit.Seconds(g, 0.6f);
        Assert.NotNull(p.Showing);
        Assert.False(ind.adInfo!.ActiveSelf);
        // A new request starts from the number left in the text, so it has to be back at 10 when
        // the notice is hidden.
        Assert.Equal("10", ind.countdownText!.Text);

        AdKit.Press(g, "AdClose");
        AdKit.StoreOf(g).ShowMoneyReward();
        Assert.Equal(["10", "9"], Samples(g, ind, 2));
    }

    [Fact]
    public void AFailureDuringTheCountdownReplacesItWithTheFailureNoticeForThreeSeconds()
    {
        using var g = AdKit.Store(fail: true, delay: 2f);
        var ind = AdKit.IndicatorsOf(g);
        AdKit.StoreOf(g).ShowCoinReward();
        Assert.Equal(["10", "9"], Samples(g, ind, 2));
        AdKit.Seconds(g, 0.6f); // 2.1 s: the load has failed
        Assert.False(ind.adInfo!.ActiveSelf);
        Assert.Equal("10", ind.countdownText!.Text);
        Assert.True(ind.adFailed!.ActiveInHierarchy);
        // The failure came at 2 s and it is now 4.8 s, so the notice has been up for 2.8 s; the
        // next 0.4 s take it past three.
        AdKit.Seconds(g, 2.7f);
        Assert.True(ind.adFailed.ActiveSelf);
        AdKit.Seconds(g, 0.4f);
        Assert.False(ind.adFailed.ActiveSelf);
        Assert.False(ind.adInfo.ActiveSelf);
    }
}
