namespace RuaLivre.Game.Ads;

/// <summary>
/// One screen's rewarded advert: the request it waits for, granted once when that advert pays, forgotten when
/// it fails to load or is closed before its end, so a later advert for something else never grants it.
/// </summary>
public sealed class RewardedAdRequest
{
    private readonly Action granted;
    private readonly Action? lost;

    /// <param name="granted">Runs once, when the advert asked for pays; the request is already forgotten then.</param>
    /// <param name="lost">Runs when the advert asked for fails or is closed early.</param>
    public RewardedAdRequest(Action granted, Action? lost = null)
    {
        this.granted = granted;
        this.lost = lost;
    }

    /// <summary>The advert's request number; 0 while nothing is asked.</summary>
    public int Request { get; private set; }
    public bool Waiting => Request != 0;

    /// <summary>Listens for the adverts' outcomes (the owner's enable).</summary>
    public void Attach()
    {
        AdManager.AdRewarned += OnRewarded;
        AdManager.AdFailed += OnLost;
        AdManager.AdClosed += OnLost;
    }

    /// <summary>Stops listening (the owner's disable).</summary>
    public void Detach()
    {
        AdManager.AdRewarned -= OnRewarded;
        AdManager.AdFailed -= OnLost;
        AdManager.AdClosed -= OnLost;
    }

    /// <summary>Shows a rewarded advert and waits for it; a newer ask replaces an older one. False when none could start.</summary>
    public bool Ask()
    {
        Request = AdManager.Instance?.ShowRewardAd() ?? 0;
        return Waiting;
    }

    public void Forget() => Request = 0;

    /// <summary>The reward of an advert: granted only for our own request, once.</summary>
    public void OnRewarded(int request)
    {
        // Another screen's advert, or one of ours that a newer ask replaced.
        if (!Waiting || request != Request) return;
        Forget();
        granted();
    }

    private void OnLost(int request)
    {
        if (!Waiting || request != Request) return;
        Forget();
        lost?.Invoke();
    }
}
