using RuaLivre.Engine;

namespace RuaLivre.Game.Moto;

public enum MotoSwitch { HeadLights, Indicators, Scraping }

/// <summary>
/// The motorcycle's switches that the vehicle panel flips: headlights, indicators and the scraping sparks.
/// Kept on the motorcycle itself, so whatever draws its lights and sparks reads the same flags.
/// </summary>
public static class MotoSwitches
{
    public static bool Get(MotoController moto, MotoSwitch which)
    {
        var s = moto.GetComponent<MotoSwitchState>();
        if (s == null) return which == MotoSwitch.Scraping; // sparks come on by default
        return which switch { MotoSwitch.HeadLights => s.headLights, MotoSwitch.Indicators => s.indicators, _ => s.ScrapingOn };
    }

    public static void Set(MotoController moto, MotoSwitch which, bool on)
    {
        var s = moto.GetComponent<MotoSwitchState>() ?? moto.GameObject.AddComponent<MotoSwitchState>();
        switch (which)
        {
            case MotoSwitch.HeadLights: s.headLights = on; break;
            case MotoSwitch.Indicators: s.indicators = on; break;
            default: s.ScrapingOn = on; break;
        }
    }
}

/// <summary>The switch flags of one motorcycle.</summary>
public sealed class MotoSwitchState : Component
{
    public bool headLights, indicators;
    public bool ScrapingOn = true;
}
