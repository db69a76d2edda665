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
    public bool waitingReward;
    public bool waitingCoin, waitingMoney, waitingTicket;
    /// <summary>The advert request the flags belong to; a reward for any other request is not ours.</summary>
    public int rewardRequest;

    protected override void OnEnable()
    {
        AdManager.AdRewarned += AdUnlockLogic;
        AdManager.AdFailed += AdEndedWithoutReward;
        AdManager.AdClosed += AdEndedWithoutReward;
    }

    protected override void OnDisable()
    {
        AdManager.AdRewarned -= AdUnlockLogic;
        AdManager.AdFailed -= AdEndedWithoutReward;
        AdManager.AdClosed -= AdEndedWithoutReward;
    }

    public void ShowCoinReward() => Ask(coin: true, moneyKind: false, ticket: false);
    public void ShowMoneyReward() => Ask(coin: false, moneyKind: true, ticket: false);
    public void ShowTicketReward() => Ask(coin: false, moneyKind: false, ticket: true);

    private void Ask(bool coin, bool moneyKind, bool ticket)
    {
        var ads = AdManager.Instance;
        if (ads == null || !IsActiveAndEnabled) return;
        waitingReward = true;
        waitingCoin = coin;
        waitingMoney = moneyKind;
        waitingTicket = ticket;
        rewardRequest = ads.ShowRewardAd();
    }

    public void AdUnlockLogic(int request)
    {
        // Another screen's advert, or one of ours that a newer press replaced: not paid here.
        if (!waitingReward || request != rewardRequest) return;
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

    // A failed load or an advert closed before its end: forget the request so nothing can pay it later.
    private void AdEndedWithoutReward(int request)
    {
        if (request == rewardRequest) ClearFlags();
    }

    private void ClearFlags()
    {
        waitingReward = waitingCoin = waitingMoney = waitingTicket = false;
        rewardRequest = 0;
    }
}
