using RuaLivre.Engine;
using RuaLivre.Game.Core;

namespace RuaLivre.Game.Economy;

/// <summary>
/// One vehicle of a garage list: the template it is built from, its name in both languages, price and
/// currency, whether an advert unlocks it, its ratings (0..1) and whether every player owns it from the start.
/// </summary>
public sealed record GarageListing
{
    public required string Template { get; init; }
    public required string NamePt { get; init; }
    public required string NameEn { get; init; }
    public int Price { get; init; }
    /// <summary>Paid in money (notes) rather than coins.</summary>
    public bool ByNotes { get; init; }
    /// <summary>Obtained for a while by watching a rewarded advert, instead of paying.</summary>
    public bool ByAd { get; init; }
    public bool Remastered { get; init; }
    public bool OwnedAtStart { get; init; }
    public float Speed { get; init; }
    public float Acceleration { get; init; }
    public float Brakes { get; init; }
    /// <summary>The body colour, for the thumbnail.</summary>
    public Color Paint { get; init; } = Color.White;

    /// <summary>Every ownership key starts with this, so no other setting can share one.</summary>
    public const string OwnedKeyPrefix = "GarageOwned.";
    public string OwnedKey => OwnedKeyPrefix + Template;

    public string Name => GameManager.Text(NamePt, NameEn);

    /// <summary>Owned for good: from the start, or bought and stored (any stored value but 1 is not owned).</summary>
    public bool Owned => Prefs.GetInt(OwnedKey, OwnedAtStart ? 1 : 0) == 1;
}

/// <summary>
/// The car and the motorcycle the player takes into the map. They live for the run and go from the menu to
/// the map in memory; the choice of an owned vehicle is also stored, so it survives a restart. A vehicle
/// chosen while only unlocked by an advert is never stored.
/// </summary>
public static class GarageChoice
{
    public const string CarKey = "GarageChosenCar", MotorbikeKey = "GarageChosenMotorbike";

    private sealed class State { public byte? car, motorbike; }
    private static State S => PerRuntime<State>.Current;

    /// <summary>The chosen index of a list: this run's choice, else the stored owned one, else entry 0.</summary>
    public static byte Get(bool car, IReadOnlyList<GarageListing> list)
    {
        var s = S;
        var held = car ? s.car : s.motorbike;
        if (held is { } h && h < list.Count) return h;
        byte read = Stored(car ? CarKey : MotorbikeKey, list);
        if (car) s.car = read; else s.motorbike = read;
        return read;
    }

    /// <summary>Chooses for this run; an owned vehicle's choice is also written (flushed with the next save).</summary>
    public static void Set(bool car, IReadOnlyList<GarageListing> list, byte index)
    {
        if (index >= list.Count) return;
        if (car) S.car = index; else S.motorbike = index;
        if (list[index].Owned) Prefs.SetString(car ? CarKey : MotorbikeKey, list[index].Template);
    }

    /// <summary>Forgets this run's choices, as a newly loaded menu does; the stored ones are read again.</summary>
    public static void Forget()
    {
        S.car = null;
        S.motorbike = null;
    }

    private static byte Stored(string key, IReadOnlyList<GarageListing> list)
    {
        var template = Prefs.GetString(key, "");
        for (int i = 0; i < list.Count && i <= byte.MaxValue; i++)
            if (list[i].Template == template && list[i].Owned) return (byte)i;
        // Nothing stored yet, a vehicle no longer listed or no longer owned: the first one, which everybody owns.
        return 0;
    }
}
