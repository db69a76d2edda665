/*
 * Keeps on-screen balance labels in step with the wallet and flashes a short notice when coins are
 * gained or lost. The indicator subscribes to the wallet's events in Start, redraws every figure
 * on a balance change, and lets go of the events when destroyed. The static builder makes the
 * labels and notices, either as a full strip or as a coin-only row, and hands them to an indicator
 * it adds to the canvas's object. Those fields have to be filled before Start runs, because Start
 * draws the first figures into them.
 */
using System.Collections;
using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Core;

namespace RuaLivre.Game.Economy;

/// <summary>Shows the wallet's balances on a screen and, when asked, a short "+N" / "-N" coin notice.</summary>
public sealed class MoneyIndicator : Component
{
    public UiLabel[] coinsText = [];
    public UiLabel[] moneyText = [];
    public UiLabel[] ticketText = [];
    public bool notificate;
    public UiNode? addedCoin;
    public UiNode? removedCoin;
    /// <summary>How long a coin notice stays up, in real seconds (menus may run with the game paused).</summary>
    public float noticeSeconds = 2.5f;

    private MoneyManager? wallet;
    /// <summary>
    /// The running hide timer of each notice, kept apart so a gain and a loss can be on screen
    /// together.
    /// </summary>
    private Coroutine? addedHide, removedHide;

    protected override void Start()
    {
        wallet = MoneyManager.Instance;
        // Subscription happens only here, so the wallet has to exist before this Start.
        if (wallet != null)
        {
            wallet.OnMoneyChanged += UpdateMoney;
            wallet.OnCoinAdded += NotificateAdded;
            wallet.OnCoinRemoved += NotificateRemoved;
        }
        // The events report changes only, so the current balances are drawn once here over the "0"
        // the labels are built with.
        UpdateMoney();
    }

    protected override void OnDestroy()
    {
        // Unsubscribes from the instance stored in Start, not from whatever Instance returns now.
        // The wallet outlives scene loads, so a handler left behind would keep being called on a
        // destroyed indicator.
        if (wallet == null) return;
        wallet.OnMoneyChanged -= UpdateMoney;
        wallet.OnCoinAdded -= NotificateAdded;
        wallet.OnCoinRemoved -= NotificateRemoved;
        wallet = null;
    }

    public void UpdateMoney()
    {
        // Falls back to the live wallet so a call made before Start still works; with no wallet at
        // all the labels keep their text.
        var w = wallet ?? MoneyManager.Instance;
        if (w == null) return;
        Set(coinsText, w.coin);
        Set(moneyText, w.money);
        Set(ticketText, w.onlineTicket);
    }

    private static void Set(UiLabel[] labels, int value)
    {
        var text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        foreach (var l in labels) if (l != null) l.Text = text;
    }

    /// <summary>
    /// The wallet raises OnMoneyChanged before the coin events, so the balance is already redrawn
    /// when the notice appears. The timer field goes by ref so that Notify can store the new
    /// coroutine in it.
    /// </summary>
    public void NotificateAdded(int value) => Notify(addedCoin, "+", value, ref addedHide);
    public void NotificateRemoved(int value) => Notify(removedCoin, "-", value, ref removedHide);

    private void Notify(UiNode? notice, string sign, int value, ref Coroutine? hide)
    {
        if (!notificate || notice == null) return;
        var label = notice as UiLabel ?? notice.DescendantsAndSelf().OfType<UiLabel>().FirstOrDefault();
        // The amount replaces the old one and is not summed: +10 followed a second later by +5
        // reads "+5", and goes 2.5 seconds after the first. Removals arrive as positive amounts,
        // hence the separate sign.
        if (label != null) label.Text = sign + value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // A notice still on screen only takes the new amount; its timer keeps running.
        if (notice.ActiveSelf && !notice.IsHiding && hide is { IsRunning: true }) return;
        // Reached when the notice is hidden or already fading out; it then gets a fresh timer.
        notice.Show();
        if (IsActiveAndEnabled) hide = StartCoroutine(HideLater(notice));
    }

    private IEnumerator HideLater(UiNode notice)
    {
        yield return new WaitForSecondsRealtime(noticeSeconds);
        notice.Hide();
    }

    /// <summary>On-screen helper controls: a few coins or one money.</summary>
    public void AddCoin() => MoneyManager.Instance?.AddCoin(10);
    public void AddMoney() => MoneyManager.Instance?.AddMoney(1);
}

/// <summary>Builds the wallet strip used by the menu and the HUD: coins, money and tickets with their notices.</summary>
public static class WalletDisplay
{
    public static readonly Color CoinColor = new(1f, 0.78f, 0.18f);
    public static readonly Color MoneyColor = new(0.35f, 0.8f, 0.45f);
    public static readonly Color TicketColor = new(0.55f, 0.6f, 1f);

    /// <summary>A 660x100 strip in <paramref name="parent"/>; place it with At(). The indicator goes on the canvas's object.</summary>
    public static UiImage Build(Canvas canvas, UiNode parent, bool notificate, out MoneyIndicator indicator, string name = "Wallet")
    {
        var strip = parent.Add(new UiImage(name) { Color = UiKit.Panel, CornerRadius = 24f, OutlineColor = new Color(1, 1, 1, 0.08f), OutlineWidth = 2f });
        strip.Size = new Vector2(660, 100);
        var coin = Segment(canvas, strip, 0, name + "Coin", "moedas", "coins", CoinColor, Icon.Coin);
        var money = Segment(canvas, strip, 1, name + "Money", "dinheiro", "money", MoneyColor, Icon.Note);
        var ticket = Segment(canvas, strip, 2, name + "Ticket", "tickets", "tickets", TicketColor, Icon.Ticket);

        indicator = canvas.GameObject.AddComponent<MoneyIndicator>();
        indicator.coinsText = [coin];
        indicator.moneyText = [money];
        indicator.ticketText = [ticket];
        indicator.notificate = notificate;
        // Without notices both nodes stay null and Notify returns early, so the balances still
        // update silently.
        if (notificate)
        {
            indicator.addedCoin = Notice(strip, name + "Added", UiKit.Ok);
            indicator.removedCoin = Notice(strip, name + "Removed", UiKit.Danger);
        }
        return strip;
    }

    /// <summary>
    /// The HUD's coin read-out: a row along the bottom of <paramref name="frame"/>, with the gained or lost
    /// amount flashing beside the figure. The indicator goes on the canvas's object.
    /// </summary>
    public static MoneyIndicator BuildCoinRow(Canvas canvas, UiNode frame, float height)
    {
        var row = frame.Add(new UiNode("HudWallet"));
        row.At(0f, 1f, 8, -4, 324, height - 8);
        CoinIcon(row, 40f).At(0f, 0.5f, 10, 0, 40, 40);
        var value = UiKit.Value(row, "HudCoins", "0", 34f, UiKit.Text, TextAlign.Left);
        value.At(0f, 0.5f, 60, 0, 130, 44);
        UiKit.Label(canvas, row, "moedas", "coins", 24f, UiKit.TextDim, TextAlign.Left).At(0f, 0.5f, 172, 2, 120, 32);
        var indicator = canvas.GameObject.AddComponent<MoneyIndicator>();
        // The money and ticket arrays stay empty, so UpdateMoney writes only the coin figure.
        indicator.coinsText = [value];
        indicator.notificate = true;
        indicator.addedCoin = RowNotice(row, "HudCoinsAdded", UiKit.Ok);
        indicator.removedCoin = RowNotice(row, "HudCoinsRemoved", UiKit.Danger);
        return indicator;
    }

    private static UiNode RowNotice(UiNode row, string name, Color color)
    {
        var pill = row.Add(new UiImage(name) { Color = color, CornerRadius = 18f, Transition = TransitionKind.Fade, TransitionSeconds = 0.2f });
        // Pinned to the right end: in the 324-wide row it starts at 190, just where the figure's
        // box (60 + 130) ends.
        pill.At(1f, 0.5f, -4, 0, 130, 42);
        pill.Add(new UiLabel(name + "Text") { FontSize = 30f, Color = Color.White }).Fill();
        // Starts inactive so the first Notify takes the path that shows it and starts its timer.
        pill.SetActive(false);
        return pill;
    }

    /// <summary>A gold coin: a disc with a darker rim. Size it with At().</summary>
    public static UiImage CoinIcon(UiNode parent, float size)
    {
        var badge = parent.Add(new UiImage("CoinIcon") { Color = CoinColor, Shape = UiShape.Circle });
        // The size argument scales only the inner discs, so it should match the size the caller
        // gives At(). For 54 the rim is about 34 across and the face about 26, leaving a dark ring
        // some 4 wide.
        badge.Add(new UiImage("rim") { Color = new Color(0.8f, 0.55f, 0.05f), Shape = UiShape.Circle }).At(0.5f, 0.5f, 0, 0, size * 0.63f, size * 0.63f);
        badge.Add(new UiImage("face") { Color = CoinColor, Shape = UiShape.Circle }).At(0.5f, 0.5f, 0, 0, size * 0.48f, size * 0.48f);
        return badge;
    }

    private enum Icon { Coin, Note, Ticket }

    private static UiLabel Segment(Canvas canvas, UiImage strip, int index, string name, string pt, string en, Color color, Icon icon)
    {
        var seg = strip.Add(new UiNode(name + "Segment"));
        // Segments start at 14, 229 and 444; each is 210 wide, so the last ends at 654 inside the
        // 660 strip.
        seg.At(0f, 0.5f, 14 + index * 215, 0, 210, 90);
        var badge = icon == Icon.Coin ? CoinIcon(seg, 54f) : seg.Add(new UiImage(name + "Icon") { Color = color, CornerRadius = 8f });
        switch (icon)
        {
            case Icon.Coin:
                badge.At(0f, 0.5f, 6, 0, 54, 54);
                break;
            case Icon.Note:
                badge.At(0f, 0.5f, 2, 0, 62, 40);
                badge.Add(new UiImage("seal") { Color = new Color(0.15f, 0.45f, 0.22f), Shape = UiShape.Circle }).At(0.5f, 0.5f, 0, 0, 22, 22);
                break;
            case Icon.Ticket:
                badge.At(0f, 0.5f, 2, 0, 62, 40);
                // The notches are discs in the strip's own panel colour, centred on the badge's
                // side edges so they look cut out; recolouring the strip means recolouring them.
                badge.Add(new UiImage("notchL") { Color = UiKit.Panel, Shape = UiShape.Circle }).At(0f, 0.5f, -8, 0, 16, 16);
                badge.Add(new UiImage("notchR") { Color = UiKit.Panel, Shape = UiShape.Circle }).At(1f, 0.5f, 8, 0, 16, 16);
                break;
        }
        var value = UiKit.Value(seg, name, "0", 40f, UiKit.Text, TextAlign.Left);
        value.At(0f, 0f, 74, 6, 136, 46);
        UiKit.Label(canvas, seg, pt, en, 24f, UiKit.TextDim, TextAlign.Left).At(0f, 1f, 74, -6, 136, 30);
        return value;
    }

    private static UiNode Notice(UiImage strip, string name, Color color)
    {
        var pill = strip.Add(new UiImage(name) { Color = color, CornerRadius = 22f, Transition = TransitionKind.Fade, TransitionSeconds = 0.2f });
        // Hangs under the coin segment so the amount reads as "coins gained / lost".
        pill.AnchorMin = pill.AnchorMax = new Vector2(0f, 1f);
        // Top-left pivot on the strip's bottom-left corner with y growing downwards: the pill
        // hangs 10 below the strip.
        pill.Pivot = new Vector2(0f, 0f);
        pill.Position = new Vector2(20, 10);
        pill.Size = new Vector2(190, 56);
        var l = pill.Add(new UiLabel(name + "Text") { FontSize = 38f, Color = Color.White });
        l.Fill();
        pill.SetActive(false);
        return pill;
    }
}
