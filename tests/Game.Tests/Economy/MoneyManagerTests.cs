/*
 * Drives the wallet inside a running menu and checks coins, money and tickets in several places at
 * once: the MoneyManager fields, the settings store, the store page's labels and the change
 * events. The tests build their own worlds through AdKit and dispose them at the end. Expected
 * numbers are worked out from starting balances of 2000 coins, 4 money and 3 tickets, so changing
 * those means recalculating them here. The two theories name their operation as a string, which
 * Apply turns into the wallet call.
 */
using RuaLivre.Engine;
using RuaLivre.Game.Core;
using RuaLivre.Game.Economy;
using RuaLivre.Game.Flow;
using RuaLivre.Game.Tests.Ads;

namespace RuaLivre.Game.Tests.Economy;

public class MoneyManagerTests
{
    /// <summary>
    /// The order coin, money, ticket matters: stored values read through this array are compared
    /// with a list in that same order.
    /// </summary>
    private static readonly string[] Keys = [MoneyManager.CoinKey, MoneyManager.MoneyKey, MoneyManager.TicketKey];

    /// <summary>
    /// Returns the label nodes rather than their text, so a test can fetch them once before a
    /// change and read Text again afterwards. Nodes are found by name, so renaming one in the page
    /// surfaces here as a null.
    /// </summary>
    private static (UiLabel coin, UiLabel money, UiLabel ticket) StoreLabels(GameWorld g)
    {
        var page = AdKit.MenuOf(g).pages![MenuManager.StorePage];
        return (page.FindNode<UiLabel>("StoreWalletCoin")!, page.FindNode<UiLabel>("StoreWalletMoney")!, page.FindNode<UiLabel>("StoreWalletTicket")!);
    }

    [Fact]
    public void ANewPlayerSeesTheStartingBalancesAndNothingIsStoredUntilTheFirstChange()
    {
        using var g = AdKit.Store();
        var (coin, money, ticket) = StoreLabels(g);
        Assert.Equal(("2000", "4", "3"), (coin.Text, money.Text, ticket.Text));
        Assert.StartsWith("3 ", AdKit.MenuOf(g).pages![MenuManager.MainPage].FindNode<UiLabel>("Tickets")!.Text);
        // Asks for the keys themselves, because a read with a default could not tell an unsaved
        // balance from a saved one.
        Assert.All(Keys, k => Assert.False(g.Settings.HasKey(k)));
    }

    /// <summary>
    /// Rows do not add up, since the test opens a new world for each: 2000 - 150 = 1850 in the
    /// first, 2000 + 800 = 2800 in the third. Taking all 4 money or all 3 tickets covers the exact
    /// limit, where the balance reaches 0 and the call still succeeds. Adding 0 coins counts as a
    /// change and is announced as "+0".
    /// </summary>
    public static TheoryData<string, int, int, int, int, string?> Operations => new()
    {
        // operation, amount, coin, money, ticket after; the coin notice shown (null: none)
        { "RemoveCoin", 150, 1850, 4, 3, "-150" },
        { "AddCoin", 0, 2000, 4, 3, "+0" },
        { "AddCoin", 800, 2800, 4, 3, "+800" },
        { "AddMoney", 2, 2000, 6, 3, null },
        { "RemoveMoney", 4, 2000, 0, 3, null },
        { "AddTicket", 2, 2000, 4, 5, null },
        { "RemoveTicket", 3, 2000, 4, 0, null },
    };

    /// <summary>
    /// The add calls report true whatever happened, so only the result of a remove says whether the
    /// wallet accepted it. An unknown name throws, which keeps a misspelt row from passing
    /// unnoticed.
    /// </summary>
    private static bool Apply(MoneyManager w, string op, int amount)
    {
        switch (op)
        {
            case "AddCoin": w.AddCoin(amount); return true;
            case "AddMoney": w.AddMoney(amount); return true;
            case "AddTicket": w.AddTicket(amount); return true;
            case "RemoveCoin": return w.RemoveCoin(amount);
            case "RemoveMoney": return w.RemoveMoney(amount);
            case "RemoveTicket": return w.RemoveTicket(amount);
            default: throw new ArgumentException(op);
        }
    }

    [Theory]
    [MemberData(nameof(Operations))]
    public void EachChangeIsStoredShownAndAnnouncedInOrder(string op, int amount, int coin, int money, int ticket, string? notice)
    {
        using var g = AdKit.Store();
        var w = AdKit.Wallet;
        var (coinLbl, moneyLbl, ticketLbl) = StoreLabels(g);
        var page = AdKit.MenuOf(g).pages![MenuManager.StorePage];
        var added = page.FindNode<UiImage>("StoreWalletAdded")!;
        var removed = page.FindNode<UiImage>("StoreWalletRemoved")!;
        var log = new List<string>();
        // Both kinds of event write to one list, so the final comparison checks their order and
        // number as well as their content.
        w.OnMoneyChanged += () => log.Add("changed");
        // The amount event comes last: its listeners already see the new balance stored and on screen.
        w.OnCoinAdded += v => log.Add($"added {v} {g.Settings.GetInt("Coin")} {coinLbl.Text}");
        w.OnCoinRemoved += v => log.Add($"removed {v} {g.Settings.GetInt("Coin")} {coinLbl.Text}");

        Assert.True(Apply(w, op, amount));

        Assert.Equal((coin, money, ticket), (w.coin, w.money, w.onlineTicket));
        // The default of -999 keeps a missing key apart from a stored 0, which the rows that empty
        // a balance expect.
        Assert.Equal([coin, money, ticket], Keys.Select(k => g.Settings.GetInt(k, -999)));
        Assert.Equal((coin.ToString(), money.ToString(), ticket.ToString()), (coinLbl.Text, moneyLbl.Text, ticketLbl.Text));
        var expected = new List<string> { "changed" };
        // For "+800" this gives "added 800 2800 2800": the amount, then the stored balance and the
        // label text as they were during the event. Money and ticket rows expect "changed" alone.
        if (notice != null) expected.Add($"{(notice[0] == '+' ? "added" : "removed")} {amount} {coin} {coin}");
        Assert.Equal(expected, log);

        g.Step();
        var shown = new[] { added, removed }.Where(n => n.ActiveSelf).ToList();
        // Single runs before shown[0] is read, so a missing notice fails as an assertion, not as
        // an index error. The text node is named after its image plus "Text".
        if (notice == null) Assert.Empty(shown);
        else Assert.Equal(notice, Assert.Single(shown).FindNode<UiLabel>(shown[0].Name + "Text")!.Text);
        AdKit.Seconds(g, 3.5f);
        Assert.False(added.ActiveSelf || removed.ActiveSelf);
    }

    /// <summary>
    /// The first three amounts are one more than the balance: 2001 of 2000, 5 of 4, 4 of 3. The
    /// negative ones would turn an operation round if let through: removing -100 coins would give
    /// 2100, adding -100 would give 1900.
    /// </summary>
    [Theory]
    [InlineData("RemoveCoin", 2001)]
    [InlineData("RemoveMoney", 5)]
    [InlineData("RemoveTicket", 4)]
    [InlineData("RemoveCoin", -100)]
    [InlineData("AddCoin", -100)]
    [InlineData("AddTicket", -1)]
    public void ChangesTheBalanceCannotCoverAreRefused(string op, int amount)
    {
        using var g = AdKit.Store();
        var w = AdKit.Wallet;
        int events = 0;
        w.OnMoneyChanged += () => events++;
        w.OnCoinAdded += _ => events++;
        w.OnCoinRemoved += _ => events++;

        bool done = Apply(w, op, amount);

        if (op.StartsWith("Remove")) Assert.False(done);
        Assert.Equal((2000, 4, 3), (w.coin, w.money, w.onlineTicket));
        Assert.Equal(0, events);
        // A refused change must not even write the unchanged balance, so the keys have to be
        // absent still.
        Assert.All(Keys, k => Assert.False(g.Settings.HasKey(k)));
    }

    [Fact]
    public void BalancesSurviveARestart()
    {
        using var g = AdKit.Store();
        AdKit.Wallet.AddCoin(800);
        Assert.True(AdKit.Wallet.RemoveMoney(3));
        Assert.True(AdKit.Wallet.RemoveTicket(1));
        // already on disk: a crash now loses nothing
        var onDisk = new SettingsStore(g.World.Folder);
        // Read through a second store before Restart is called, because Restart flushes the
        // settings and would hide a change that had not been written. Expected: 2000 + 800, 4 - 3
        // and 3 - 1.
        Assert.Equal((2800, 1, 2), (onDisk.GetInt("Coin"), onDisk.GetInt("Money"), onDisk.GetInt("Ticket")));

        using var again = g.Restart();
        // Restart only opens a new world over the same folder, so the menu scene has to be loaded
        // here.
        again.Runtime.Scenes.LoadSceneNow(GameScenes.Menu);
        again.Step(2);
        Assert.Equal((2800, 1, 2), (AdKit.Wallet.coin, AdKit.Wallet.money, AdKit.Wallet.onlineTicket));
        AdKit.MenuOf(again).ChangePage(MenuManager.StorePage);
        again.Step();
        var (coin, money, ticket) = StoreLabels(again);
        Assert.Equal(("2800", "1", "2"), (coin.Text, money.Text, ticket.Text));
    }

    [Fact]
    public void ASecondWalletIsGoneAtOnceAndTheFirstKeepsItsBalances()
    {
        using var g = AdKit.Menu();
        var first = AdKit.Wallet;
        first.AddCoin(5);

        var second = new GameObject("MoneyManager").AddComponent<MoneyManager>();
        // Checked without stepping a frame: the duplicate must be gone by the time AddComponent
        // returns.
        Assert.True(second.IsDestroyed);
        Assert.Same(first, MoneyManager.Instance);

        g.Runtime.Scenes.LoadSceneNow(GameScenes.Menu);
        g.Step(2);
        Assert.Same(first, MoneyManager.Instance);
        // Inactive objects are included so that a duplicate which was merely switched off would
        // still be counted.
        Assert.Single(g.Runtime.FindAll<MoneyManager>(includeInactive: true));
        Assert.Equal(2005, MoneyManager.Instance!.coin);
    }

    [Fact]
    public void ADisplayBuiltLaterShowsTheCurrentBalancesAtOnce()
    {
        using var g = AdKit.Menu();
        AdKit.Wallet.AddCoin(40);
        AdKit.Wallet.AddTicket(7);
        g.Step(100);
        // The canvas comes after the changes, so the display cannot have learnt 2000 + 40 and 3 +
        // 7 from events and must read the wallet when built.
        var canvas = UiKit.NewCanvas("LateHud");
        WalletDisplay.Build(canvas, canvas.Root, notificate: false, out var indicator, "Late");
        g.Step();
        Assert.Equal(("2040", "4", "10"), (indicator.coinsText[0].Text, indicator.moneyText[0].Text, indicator.ticketText[0].Text));
        // A display without notices ignores coin gains.
        AdKit.Wallet.AddCoin(1);
        // The number still follows the gain, within the same call and without a step; only the
        // notice is missing.
        Assert.Equal("2041", indicator.coinsText[0].Text);
        Assert.Null(indicator.addedCoin);
    }

    [Fact]
    public void OnlinePlayReadsTheTicketsFromTheWallet()
    {
        using var g = AdKit.Menu();
        var menu = AdKit.MenuOf(g);
        var service = new RuaLivre.Game.Online.OfflineConnector();
        menu.onlineManager = service;
        // Takes all 3 tickets, leaving 0, so the first attempt must stop before the connector is
        // called. One added ticket is then enough to connect.
        Assert.True(AdKit.Wallet.RemoveTicket(3));
        menu.SelectOnlineMode();
        Assert.Equal(MenuManager.NoTicketsPage, menu.CurrentPage);
        Assert.Equal(0, service.Connects);

        AdKit.Wallet.AddTicket(1);
        menu.SelectOnlineMode();
        Assert.Equal(MenuManager.ConnectingPage, menu.CurrentPage);
        Assert.Equal(1, service.Connects);
    }
}
