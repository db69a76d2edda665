namespace RuaLivre.Game.Moto;

/// <summary>What the lights, sound, panel and animation ask about a motorcycle's rider.</summary>
public static class MotoRider
{
    /// <summary>The rider has been thrown off.</summary>
    public static bool Dislodged(MotoController m) => m.motoStatus?.dislodged ?? false;

    /// <summary>Takes the status's request for the crash fade: true once per crash.</summary>
    public static bool TakeFading(MotoController m)
    {
        var s = m.motoStatus;
        if (s == null || !s.isFading) return false;
        s.isFading = false;
        return true;
    }

    /// <summary>The side sparks are allowed (on until switched off).</summary>
    public static bool Sparks(MotoController m) => m.motoReferences?.motoParticles.ScrapingOn ?? true;

    public static void SetSparks(MotoController m, bool on)
    {
        if (m.motoReferences != null) m.motoReferences.motoParticles.ScrapingOn = on;
    }
}
