using RuaLivre.Engine;

namespace RuaLivre.Game.Moto;

/// <summary>What the lights, sound and animation ask about a motorcycle's rider.</summary>
public static class MotoRider
{
    /// <summary>The rider has been thrown off.</summary>
    public static bool Dislodged(MotoController m) => Flag(m.motoStatus, "dislodged") is true;

    /// <summary>Takes the status's request for the crash fade: true once per crash.</summary>
    public static bool TakeFading(MotoController m)
    {
        if (Flag(m.motoStatus, "isFading") is not true) return false;
        SetFlag(m.motoStatus, "isFading", false);
        return true;
    }

    /// <summary>The side sparks are allowed (on until switched off).</summary>
    public static bool Sparks(MotoController m) => Flag(Particles(m), "ScrapingOn") is not false;

    public static void SetSparks(MotoController m, bool on) => SetFlag(Particles(m), "ScrapingOn", on);

    private static object? Particles(MotoController m) => Flag(m.motoReferences, "motoParticles");

    // The status and the directory of a motorcycle are other parts' components; their fields are read by name.
    private static object? Flag(object? owner, string field) => owner?.GetType().GetField(field)?.GetValue(owner);

    private static void SetFlag(object? owner, string field, object value) => owner?.GetType().GetField(field)?.SetValue(owner, value);

    public static bool BrakeHeld(MotoController m)
    {
        var mc = m.mobileController;
        return mc != null && ((mc.brake?.isPressed ?? false) || (mc.tiltBrake?.isPressed ?? false));
    }
}
