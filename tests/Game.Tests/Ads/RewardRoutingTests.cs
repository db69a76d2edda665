/*
 * Follows a rewarded advert from the store's button to the wallet and checks that a reward is paid
 * once, and only to the screen whose request it answers. The tests press buttons through AdKit,
 * step the world until the advert shows or ends, then compare the wallet with its starting
 * balances of 2000 coins, 4 money and 3 tickets. OtherRewardScreen plays a competing requester,
 * listening to the same reward event as the store and telling its own reward apart by request id.
 */
using RuaLivre.Engine;
using RuaLivre.Game.Ads;
using RuaLivre.Game.Core;
using RuaLivre.Game.Flow;

namespace RuaLivre.Game.Tests.Ads;

public class RewardRoutingTests
{
    /// <summary>
    /// Reads all three currencies together, so a payment into the wrong one fails the comparison as
    /// well as a missing or double one.
    /// </summary>
    private static (int coin, int money, int ticket) Balances() => (AdKit.Wallet.coin, AdKit.Wallet.money, AdKit.Wallet.onlineTicket);

    /// <summary>
    /// A flag left set would mean the store still expects a reward, so each way a request can end
    /// must clear all four.
    /// </summary>
    private static void AssertNoFlags(MenuStore s) =>
        Assert.False(s.waitingReward || s.waitingCoin || s.waitingMoney || s.waitingTicket, "the store is still waiting");

    [Theory]
    [InlineData("StoreCoin", 800, 0, 0, "RewardCoin")]
    [InlineData("StoreMoney", 0, 2, 0, "RewardMoney")]
    [InlineData("StoreTicket", 0, 0, 2, "RewardTicket")]
    public void TheStorePaysWhatWasAskedForOnceTheAdvertIsWatchedToItsEnd(string button, int coins, int money, int tickets, string kind)
    {
        using var g = AdKit.Store();
        var store = AdKit.StoreOf(g);
        // Taken before the press, so the expected sums hold whatever the wallet starts with.
        var before = Balances();
        AdKit.Press(g, button);
        Assert.True(store.waitingReward);

        var p = AdKit.Provider(g);
        g.RunUntil(() => p.Showing != null, 5f);
        var ad = p.Showing!;
        // Stops within the last second of the advert, the latest convenient moment to show that
        // nothing is paid early.
        g.RunUntil(() => ad.Remaining < 1f, 15f);
        Assert.Equal(before, Balances()); // nothing before the end

        g.RunUntil(() => ad.Watched, 2f);
        g.Step(2); // the reward follows a frame later
        Assert.Equal((before.coin + coins, before.money + money, before.ticket + tickets), Balances());
        AssertNoFlags(store);
        var rewardPage = store.rewardPage!;
        Assert.True(rewardPage.ActiveSelf);
        // Exactly one of the three reward pictures may be active, and it must match the button
        // that was pressed.
        Assert.Equal([kind], new[] { store.coinRewarned!, store.moneyRewarned!, store.ticketRewarned! }.Where(n => n.ActiveSelf).Select(n => n.Name));

        AdKit.Press(g, "AdClose");
        // Closing after the reward, and the seconds that follow, must not pay a second time.
        AdKit.Seconds(g, 3f);
        Assert.Equal((before.coin + coins, before.money + money, before.ticket + tickets), Balances());
        var page = AdKit.MenuOf(g).pages![MenuManager.StorePage];
        // The label must follow the wallet: 2000 at the start plus 800 is 2800.
        if (coins > 0) Assert.Equal("2800", page.FindNode<UiLabel>("StoreWalletCoin")!.Text);
        AdKit.Press(g, "RewardOk");
        g.Step(20);
        Assert.False(rewardPage.ActiveSelf);
    }

    [Fact]
    public void AnAdvertClosedBeforeItsEndPaysNothingAndLeavesNoFlag()
    {
        using var g = AdKit.Store();
        var store = AdKit.StoreOf(g);
        var p = AdKit.Provider(g);
        AdKit.Press(g, "StoreCoin");
        g.RunUntil(() => p.Showing != null, 5f);
        AdKit.Seconds(g, p.rewardedSeconds / 2);
        AdKit.Press(g, "AdClose");
        Assert.Null(p.Showing);
        AssertNoFlags(store);
        // Waits a full advert length after the early close, so a reward timer still running would
        // have paid by now.
        AdKit.Seconds(g, p.rewardedSeconds);
        Assert.Equal((2000, 4, 3), Balances());
        Assert.False(store.rewardPage!.ActiveSelf);
    }

    [Fact]
    public void ARewardArrivingWhileTheStoreIsClosedIsNotPaid()
    {
        using var g = AdKit.Store();
        var store = AdKit.StoreOf(g);
        AdKit.Press(g, "StoreCoin");
        var p = AdKit.Provider(g);
        g.RunUntil(() => p.Showing != null, 5f);
        // Changing page disables the store component, which the check below confirms, while the
        // advert itself plays on.
        AdKit.MenuOf(g).ChangePage(MenuManager.MainPage); // the store page goes while the advert plays
        g.Step();
        Assert.False(store.Enabled);
        AdKit.WatchToEnd(g);
        g.Step(5);
        Assert.Equal((2000, 4, 3), Balances());

        // Reopening the store must not pay the missed reward late either.
        AdKit.MenuOf(g).ChangePage(MenuManager.StorePage);
        AdKit.Seconds(g, 2f);
        Assert.Equal((2000, 4, 3), Balances());
        Assert.False(store.rewardPage!.ActiveSelf);
    }

    [Fact]
    public void AFailedLoadShowsTheFailureNoticeForThreeSecondsAndPaysNothing()
    {
        using var g = AdKit.Store(fail: true, delay: 1f);
        var store = AdKit.StoreOf(g);
        var notices = AdKit.IndicatorsOf(g);
        AdKit.Press(g, "StoreCoin");
        Assert.True(notices.adInfo!.ActiveInHierarchy);

        g.RunUntil(() => notices.adFailed!.ActiveSelf, 2f);
        Assert.False(notices.adInfo.ActiveSelf);
        AssertNoFlags(store);
        // 2.8 s after the notice appears it is still up, and 0.4 s later, at 3.2 s, it is gone,
        // which brackets the three seconds.
        AdKit.Seconds(g, 2.8f);
        Assert.True(notices.adFailed!.ActiveInHierarchy);
        AdKit.Seconds(g, 0.4f);
        Assert.False(notices.adFailed.ActiveSelf);
        Assert.Null(AdKit.Provider(g).Showing);
        Assert.Equal((2000, 4, 3), Balances());
    }

    public enum Before { FailedLoad, ClosedEarly, StillLoading }

    /// <summary>
    /// The store asks first and its request comes to nothing; then another screen asks and its player
    /// watches to the end. Only that screen is paid, once; a later store request still works.
    /// </summary>
    [Theory]
    [InlineData(Before.FailedLoad)]
    [InlineData(Before.ClosedEarly)]
    [InlineData(Before.StillLoading)]
    public void AnotherScreensAdvertNeverPaysTheStoresStaleRequest(Before what)
    {
        // The 3 s delay keeps the store's load pending when the other screen asks; the other cases
        // use 0.5 s to reach their end quickly.
        using var g = AdKit.Store(fail: what == Before.FailedLoad, delay: what == Before.StillLoading ? 3f : 0.5f);
        var store = AdKit.StoreOf(g);
        var p = AdKit.Provider(g);
        var other = OtherRewardScreen.Create();
        g.Step();

        AdKit.Press(g, "StoreCoin");
        switch (what)
        {
            case Before.FailedLoad:
                g.RunUntil(() => AdKit.IndicatorsOf(g).adFailed!.ActiveSelf, 2f);
                // The store's load has already failed, so switching the settings now lets only the
                // later loads succeed.
                AdKit.Configure(g, fail: false, delay: 0.5f);
                break;
            case Before.ClosedEarly:
                g.RunUntil(() => p.Showing != null, 2f);
                AdKit.Press(g, "AdClose");
                break;
            case Before.StillLoading:
                // Thirty frames are half a second, well short of the 3 s delay, so the store's
                // load is still on its way.
                g.Step(30);
                break;
        }

        other.Ask();
        AdKit.WatchToEnd(g);
        g.Step(3);
        // The other screen clears its request when paid, so a count of one shows that its own id
        // came back.
        Assert.Equal(1, other.granted);
        Assert.Equal((2000, 4, 3), Balances());
        Assert.False(store.rewardPage!.ActiveSelf);
        // A load the newer request replaced never shows.
        AdKit.Seconds(g, 4f);
        Assert.Null(p.Showing);
        // One load for the store and one for the other screen: neither a failure nor a close
        // starts another rewarded load by itself.
        Assert.Equal(2, p.LoadsStarted(AdFormat.Rewarded));

        AdKit.Press(g, "StoreTicket");
        AdKit.WatchToEnd(g);
        g.Step(3);
        // Only the ticket request pays the store: 3 + 2 = 5, with coins and money unchanged.
        Assert.Equal((2000, 4, 5), Balances());
        Assert.Equal(1, other.granted);
    }
}
