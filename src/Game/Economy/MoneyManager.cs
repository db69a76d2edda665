using RuaLivre.Engine;
using RuaLivre.Game.Core;

namespace RuaLivre.Game.Economy;

/// <summary>
/// The wallet: coins, money and online tickets, kept in the settings store. Every change goes through
/// the Add… and Remove… operations so the screens hear about it.
/// </summary>
public sealed class MoneyManager : Component
{
    private static readonly Singleton<MoneyManager> single = new();
    public static MoneyManager? Instance => single.Instance;

    public const string CoinKey = "Coin", MoneyKey = "Money", TicketKey = "Ticket";

    // A new player: 2000 coins buy the cheapest motorcycle of the garage (priced at or below this) with
    // change left for fuel and food; 4 money is a start on the note-priced vehicles; 3 tickets let them
    // try online rooms a few times before they need the store.
    public const int StartingCoin = 2000, StartingMoney = 4, StartingTickets = 3;

    public int coin = StartingCoin;
    public int money = StartingMoney;
    public int onlineTicket = StartingTickets;

    /// <summary>After any balance changed or was loaded.</summary>
    public event Action? OnMoneyChanged;
    /// <summary>After coins were added, with the amount.</summary>
    public event Action<int>? OnCoinAdded;
    /// <summary>After coins were removed, with the amount.</summary>
    public event Action<int>? OnCoinRemoved;

    /// <summary>Makes sure the run has its wallet; scenes call this so any of them can start the game.</summary>
    public static MoneyManager Ensure()
    {
        var live = Instance;
        if (live != null) return live;
        return new GameObject("MoneyManager").AddComponent<MoneyManager>();
    }

    protected override void Awake()
    {
        // The first wallet keeps its balances; a second one must not run a single frame.
        if (!single.Claim(this)) return;
        GameObject.DontDestroyOnLoad();
        // Read now rather than at the first frame so any screen built with this scene sees the stored balances.
        Load();
    }

    protected override void OnDestroy()
    {
        single.Clear(this);
    }

    public bool HasCoin(int value) => value >= 0 && coin >= value;
    public bool HasMoney(int value) => value >= 0 && money >= value;
    public bool HasTicket(int value) => value >= 0 && onlineTicket >= value;

    // Amounts are never negative: a negative "add" would be a removal that skips the balance check.
    public void AddCoin(int value)
    {
        if (value < 0) return;
        coin += value;
        Changed();
        OnCoinAdded?.Invoke(value);
    }

    /// <summary>Takes coins; refused (false, nothing changes) when the player has fewer.</summary>
    public bool RemoveCoin(int value)
    {
        if (!HasCoin(value)) return false;
        coin -= value;
        Changed();
        OnCoinRemoved?.Invoke(value);
        return true;
    }

    public void AddMoney(int value)
    {
        if (value < 0) return;
        money += value;
        Changed();
    }

    public bool RemoveMoney(int value)
    {
        if (!HasMoney(value)) return false;
        money -= value;
        Changed();
        return true;
    }

    public void AddTicket(int value)
    {
        if (value < 0) return;
        onlineTicket += value;
        Changed();
    }

    public bool RemoveTicket(int value)
    {
        if (!HasTicket(value)) return false;
        onlineTicket -= value;
        Changed();
        return true;
    }

    private int flushHolds;

    /// <summary>
    /// Until the returned scope ends, changes are written to the store but not flushed; the end flushes once.
    /// A purchase charges and records what was bought inside one scope, so the file holds both or neither.
    /// </summary>
    public IDisposable HoldFlush()
    {
        flushHolds++;
        return new FlushHold(this);
    }

    private sealed class FlushHold(MoneyManager wallet) : IDisposable
    {
        private bool done;
        public void Dispose()
        {
            if (done) return;
            done = true;
            if (--wallet.flushHolds == 0) Prefs.Save();
        }
    }

    private void Changed()
    {
        Save();
        OnMoneyChanged?.Invoke();
    }

    /// <summary>Writes all three balances; flushing to disk is left to whoever needs it at once (purchases).</summary>
    public void Save()
    {
        Prefs.SetInt(CoinKey, coin);
        Prefs.SetInt(MoneyKey, money);
        Prefs.SetInt(TicketKey, onlineTicket);
        // Earned money must survive a crash; the store file is small and its writes are atomic. A store that
        // cannot write keeps the balances in memory, says so once and tries again at the next change.
        if (flushHolds == 0) Prefs.Save();
    }

    /// <summary>
    /// Reads the balances, keeping the ones held when a key is missing (a new player). A negative balance in the
    /// file is damage (no operation ever leaves one) and reads as that same default.
    /// </summary>
    public void Load()
    {
        coin = Prefs.GetInt(CoinKey, coin, 0, int.MaxValue);
        money = Prefs.GetInt(MoneyKey, money, 0, int.MaxValue);
        onlineTicket = Prefs.GetInt(TicketKey, onlineTicket, 0, int.MaxValue);
        OnMoneyChanged?.Invoke();
    }

}
