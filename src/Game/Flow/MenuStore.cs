using RuaLivre.Engine;
using RuaLivre.Game.Ads;
using RuaLivre.Game.Core;
using RuaLivre.Game.Economy;

namespace RuaLivre.Game.Flow;

/// <summary>
/// The menu's store: watch a rewarded advert for coins, money or tickets. It listens only while the
/// store is open, and pays only for the advert request it made itself, once.
/// </summary>
public sealed class MenuStore : Component
{
    public const int CoinReward = 800, MoneyReward = 2, TicketReward = 2;

    public UiNode? rewardPage;
    public UiNode? coinRewarned, moneyRewarned, ticketRewarned;
    /// <summary>Which reward the asked advert pays.</summary>
    public bool waitingCoin, waitingMoney, waitingTicket;
    private readonly RewardedAdRequest rewardAd;
    public bool waitingReward => rewardAd.Waiting;
    /// <summary>The advert request the flags belong to; a reward for any other request is not ours.</summary>
    public int rewardRequest => rewardAd.Request;

    public MenuStore() => rewardAd = new RewardedAdRequest(Pay, ClearFlags);

    protected override void OnEnable() => rewardAd.Attach();

    protected override void OnDisable() => rewardAd.Detach();

    public void ShowCoinReward() => Ask(coin: true, moneyKind: false, ticket: false);
    public void ShowMoneyReward() => Ask(coin: false, moneyKind: true, ticket: false);
    public void ShowTicketReward() => Ask(coin: false, moneyKind: false, ticket: true);

    private void Ask(bool coin, bool moneyKind, bool ticket)
    {
        if (AdManager.Instance == null || !IsActiveAndEnabled) return;
        waitingCoin = coin;
        waitingMoney = moneyKind;
        waitingTicket = ticket;
        if (!rewardAd.Ask()) ClearFlags();
    }

    public void AdUnlockLogic(int request) => rewardAd.OnRewarded(request);

    private void Pay()
    {
        bool coin = waitingCoin, moneyKind = waitingMoney, ticket = waitingTicket;
        ClearFlags();
        if (!coin && !moneyKind && !ticket) return;
        var wallet = MoneyManager.Instance;
        if (wallet == null) return;
        rewardPage?.Show();
        coinRewarned?.SetActive(coin);
        moneyRewarned?.SetActive(moneyKind);
        ticketRewarned?.SetActive(ticket);
        if (coin) wallet.AddCoin(CoinReward);
        if (moneyKind) wallet.AddMoney(MoneyReward);
        if (ticket) wallet.AddTicket(TicketReward);
    }

    private void ClearFlags() => waitingCoin = waitingMoney = waitingTicket = false;
}
