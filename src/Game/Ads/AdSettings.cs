using RuaLivre.Engine;
using RuaLivre.Game.Core;

namespace RuaLivre.Game.Ads;

/// <summary>
/// Advert settings: the unit of each format, and the switches that make loads fail or arrive late
/// (so the failure notice and the countdown can be seen). The command line can override the switches
/// for one run without writing them into the player's settings.
/// </summary>
public static class AdSettings
{
    public const string FailKey = "AdsFail", DelayKey = "AdsDelay";
    public const string AppOpenUnitKey = "AdUnitAppOpen", BannerUnitKey = "AdUnitBanner",
        InterstitialUnitKey = "AdUnitInterstitial", RewardedUnitKey = "AdUnitRewarded";

    /// <summary>House units: "house/" followed by the format. Anything else is a unit this build cannot fill.</summary>
    public const string HouseUnitPrefix = "house/";
    public const float DefaultLoadDelay = 1f;

    /// <summary>Set from the command line (--ads-fail, --ads-delay); null means use the stored setting.</summary>
    public static bool? FailOverride { get => PerRuntime<Overrides>.Current.Fail; set => PerRuntime<Overrides>.Current.Fail = value; }
    public static float? DelayOverride { get => PerRuntime<Overrides>.Current.Delay; set => PerRuntime<Overrides>.Current.Delay = value; }

    private sealed class Overrides { public bool? Fail; public float? Delay; }

    public static bool LoadsFail => FailOverride ?? Prefs.GetInt(FailKey, 0) != 0;

    public static float LoadDelay => DelayOverride ?? Prefs.GetFloat(DelayKey, DefaultLoadDelay, 0f, 120f);

    public static string UnitId(AdFormat format)
    {
        var (key, fallback) = format switch
        {
            AdFormat.AppOpen => (AppOpenUnitKey, "house/app-open"),
            AdFormat.Banner => (BannerUnitKey, "house/banner"),
            AdFormat.Interstitial => (InterstitialUnitKey, "house/interstitial"),
            _ => (RewardedUnitKey, "house/rewarded"),
        };
        return Prefs.GetString(key, fallback);
    }
}
