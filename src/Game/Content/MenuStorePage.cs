/*
 * Builds the store page and ties the MenuStore component to it. MenuStore and the advert
 * indicators work from a separate host object, and EnabledWithPage polls the page each frame to
 * turn them on and off with it. An offer's button calls a MenuStore method; the overlay for a paid
 * reward is built here, hidden, and passed to the store through its fields. Amounts shown in the
 * offers and the notice come from MenuStore's constants, so both change together.
 */
using RuaLivre.Engine;
using RuaLivre.Game.Ads;
using RuaLivre.Game.Core;
using RuaLivre.Game.Economy;
using RuaLivre.Game.Flow;

namespace RuaLivre.Game.Content;

/// <summary>The menu's store page: the wallet, three rewarded-advert offers and the reward notice.</summary>
public static class MenuStorePage
{
    /// <summary>
    /// The store is created before the offers because their buttons take its methods as callbacks.
    /// The reward overlay is added after the card, and the advert indicators after that, so each
    /// covers what came before it.
    /// </summary>
    public static UiNode Build(Canvas canvas, MenuManager menu)
    {
        var page = UiKit.Page(canvas.Root, "StorePage");
        page.Add(new UiImage("dim") { Color = new Color(0, 0, 0, 0.5f) }).Fill();
        var card = UiKit.Card(page, "StoreCard", 1560, 900);
        card.Transition = TransitionKind.Scale;
        UiKit.Label(canvas, card, "Loja", "Store", 72f, UiKit.Accent).At(0.5f, 0f, 0, 36, 900, 90);
        UiKit.Label(canvas, card, "Assista a um anúncio até o fim e ganhe na hora:", "Watch an advert to its end and get paid at once:", 36f, UiKit.TextDim)
            .At(0.5f, 0f, 0, 130, 1300, 50);

        var wallet = WalletDisplay.Build(canvas, card, notificate: true, out _, "StoreWallet");
        wallet.At(0.5f, 0f, 0, 200, 660, 100);

        var host = new GameObject("MenuStore");
        // Enabled is turned off in the initializer, before the component is attached, so the store
        // does not start out listening. EnabledWithPage turns it on when the page first shows.
        var store = host.AddComponent(new MenuStore { Enabled = false });

        Offer(canvas, card, 0, "StoreCoin", $"{MenuStore.CoinReward}", "moedas", "coins", WalletDisplay.CoinColor, store.ShowCoinReward);
        Offer(canvas, card, 1, "StoreMoney", $"{MenuStore.MoneyReward}", "dinheiro", "money", WalletDisplay.MoneyColor, store.ShowMoneyReward);
        Offer(canvas, card, 2, "StoreTicket", $"{MenuStore.TicketReward}", "tickets online", "online tickets", WalletDisplay.TicketColor, store.ShowTicketReward);

        wallet.BringToFront(); // its "+800" notice hangs over the offers
        UiKit.Button(canvas, card, "StoreBack", "Voltar", "Back", () => menu.ChangePage(MenuManager.MainPage)).At(0.5f, 1f, 0, -34, 360, 86);

        // Reward notice over the offers.
        // It leaves the wallet in view, so the player sees the reward arrive there.
        var reward = page.Add(new UiImage("StoreReward") { Color = new Color(0, 0, 0, 0.2f), BlocksPointer = true, Transition = TransitionKind.Fade, TransitionSeconds = 0.2f });
        reward.Fill();
        var rcard = UiKit.Card(reward, "StoreRewardCard", 900, 420, 0, 170);
        rcard.Color = UiKit.Panel.WithAlpha(1f);
        rcard.OutlineColor = UiKit.Ok;
        rcard.OutlineWidth = 3f;
        UiKit.Label(canvas, rcard, "Recompensa recebida!", "Reward received!", 60f, UiKit.Ok).At(0.5f, 0f, 0, 40, 840, 80);
        // The three reward lines lie on the same spot of the card, so two shown together would
        // overlap. They start hidden and go to the store, one field per kind of reward.
        var coinKind = Kind(canvas, rcard, "RewardCoin", $"+{MenuStore.CoinReward} moedas", $"+{MenuStore.CoinReward} coins", WalletDisplay.CoinColor);
        var moneyKind = Kind(canvas, rcard, "RewardMoney", $"+{MenuStore.MoneyReward} dinheiro", $"+{MenuStore.MoneyReward} money", WalletDisplay.MoneyColor);
        var ticketKind = Kind(canvas, rcard, "RewardTicket", $"+{MenuStore.TicketReward} tickets online", $"+{MenuStore.TicketReward} online tickets", WalletDisplay.TicketColor);
        UiKit.Button(canvas, rcard, "RewardOk", "Valeu!", "Great!", () => reward.Hide(), primary: true).At(0.5f, 1f, 0, -36, 340, 90);
        reward.SetActive(false);

        store.rewardPage = reward;
        store.coinRewarned = coinKind;
        store.moneyRewarned = moneyKind;
        store.ticketRewarned = ticketKind;

        // The advert notices sit over everything on the page.
        var indicators = AdIndicators.Build(canvas, host, page);
        indicators.Enabled = false;
        // The host is not a child of the page, so EnabledWithPage goes on updating while the page
        // is hidden and can see it return. It must not be among its own targets, or it would
        // switch itself off for good.
        host.AddComponent<EnabledWithPage>().Bind(page, store, indicators);
        return page;
    }

    /// <summary>
    /// Builds one tile. The index sets both its place and its icon: (index - 1) * 470 gives -470, 0
    /// and 470, leaving 40 between tiles 430 wide, and 0, 1 and 2 draw a coin, a note and a ticket.
    /// </summary>
    private static void Offer(Canvas canvas, UiNode card, int index, string name, string amount, string pt, string en, Color color, Action watch)
    {
        var tile = card.Add(new UiImage(name + "Tile") { Color = UiKit.PanelLight, CornerRadius = 26f });
        tile.At(0.5f, 0f, (index - 1) * 470, 330, 430, 410);
        var icon = tile.Add(new UiImage(name + "Icon") { Color = color, Shape = index == 0 ? UiShape.Circle : UiShape.Rectangle, CornerRadius = 12f });
        icon.At(0.5f, 0f, 0, 30, index == 0 ? 110 : 150, index == 0 ? 110 : 96);
        // The same marks as the wallet's icons: a coin rim, a note's seal, a ticket's notches.
        if (index == 0) icon.Add(new UiImage("rim") { Color = new Color(0.8f, 0.55f, 0.05f), Shape = UiShape.Circle }).At(0.5f, 0.5f, 0, 0, 70, 70);
        // The face repeats the icon's colour over the darker rim, so a ring (70 - 56) / 2 = 7 wide
        // is left showing. It has to be added after the rim.
        if (index == 0) icon.Add(new UiImage("face") { Color = color, Shape = UiShape.Circle }).At(0.5f, 0.5f, 0, 0, 56, 56);
        if (index == 1) icon.Add(new UiImage("seal") { Color = new Color(0.15f, 0.45f, 0.22f), Shape = UiShape.Circle }).At(0.5f, 0.5f, 0, 0, 50, 50);
        if (index == 2)
        {
            // The notches have the tile's own colour and are centred on the icon's side edges,
            // half in and half out, so they look cut out of the ticket. If the tile's colour
            // changes, change theirs too.
            icon.Add(new UiImage("notchL") { Color = UiKit.PanelLight, Shape = UiShape.Circle }).At(0f, 0.5f, -18, 0, 36, 36);
            icon.Add(new UiImage("notchR") { Color = UiKit.PanelLight, Shape = UiShape.Circle }).At(1f, 0.5f, 18, 0, 36, 36);
        }
        UiKit.Value(tile, name + "Amount", amount, 84f, color).At(0.5f, 0f, 0, 150, 400, 100);
        UiKit.Label(canvas, tile, pt, en, 34f, UiKit.TextDim).At(0.5f, 0f, 0, 240, 400, 46);
        var b = UiKit.Button(canvas, tile, name, "Assistir anúncio", "Watch advert", watch, primary: true);
        b.At(0.5f, 1f, 0, -24, 380, 90);
        b.Caption.FontSize = 34f;
    }

    /// <summary>
    /// Makes one hidden reward line in both languages. The name is set afterwards, since the label
    /// helper takes none.
    /// </summary>
    private static UiNode Kind(Canvas canvas, UiNode parent, string name, string pt, string en, Color color)
    {
        var l = UiKit.Label(canvas, parent, pt, en, 64f, color);
        l.Name = name;
        l.At(0.5f, 0f, 0, 150, 840, 100);
        l.SetActive(false);
        return l;
    }
}

/// <summary>Keeps components enabled exactly while a menu page is shown, so they listen only then.</summary>
public sealed class EnabledWithPage : Component
{
    private UiNode? page;
    private Component[] targets = [];

    /// <summary>
    /// Replaces the page and the targets of any earlier call. Until the first call the target list
    /// is empty and Update changes nothing.
    /// </summary>
    public void Bind(UiNode shownPage, params Component[] components)
    {
        page = shownPage;
        targets = components;
    }

    protected override void Update()
    {
        // A page that is fading out is still active, so IsHiding is tested too: the targets stop
        // as soon as hiding begins, not when the transition ends.
        bool shown = page != null && page.ActiveInHierarchy && !page.IsHiding;
        // Destroyed targets are skipped. The state is written each frame, so enabling a target
        // from elsewhere lasts only until the next update.
        foreach (var t in targets) if (t.Alive()) t.Enabled = shown;
    }
}
