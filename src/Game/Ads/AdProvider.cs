namespace RuaLivre.Game.Ads;

public enum AdFormat { AppOpen, Banner, Interstitial, Rewarded }

/// <summary>
/// Where adverts come from. The ad manager only talks to this, so a phone build can put a real
/// network behind it while the desktop shows the game's own house adverts.
/// </summary>
public interface IAdProvider
{
    /// <summary>Starts loading a full-screen advert; the callback gets it, or null and the reason it failed. Never answers at once.</summary>
    void LoadFullScreen(AdFormat format, string unitId, Action<IFullScreenAd?, string?> loaded);

    /// <summary>A banner strip at the top of the screen, shown once an advert is loaded into it.</summary>
    IBannerAd CreateBanner(string unitId);

    /// <summary>The app went to the background (false) or came back to the foreground (true).</summary>
    event Action<bool>? AppStateChanged;
}

/// <summary>A loaded interstitial, rewarded or app-open advert. Each one shows at most once.</summary>
public interface IFullScreenAd
{
    AdFormat Format { get; }
    bool CanShowAd();
    /// <summary>Shows it; <paramref name="userEarnedReward"/> runs once if the player watches a rewarded advert to its end.</summary>
    void Show(Action? userEarnedReward = null);
    void Destroy();
    event Action? Opened;
    event Action? Closed;
}

public interface IBannerAd
{
    bool IsLoaded { get; }
    bool IsVisible { get; }
    void LoadAd();
    void Show();
    void Hide();
    void Destroy();
    event Action? Loaded;
    event Action<string>? LoadFailed;
}
