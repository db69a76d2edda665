using RuaLivre.Engine;

namespace RuaLivre.Game.Economy;

/// <summary>A vehicle on show in the menu garage: its listing, and whether it is owned and chosen.</summary>
public sealed class GarageVehicle : Component
{
    public GarageListing? listing;
    public int _value;
    public bool _unlockByAD, _buyByNotes, _unlocked, _selected, _remastered;
    public float speed, acceleration, brakes;

    /// <summary>The name shown, in the language in force.</summary>
    public string _name => listing?.Name ?? GameObject.Name;

    /// <summary>Takes the listing's values and reads the stored ownership.</summary>
    public static GarageVehicle On(GameObject go, GarageListing l) => go.AddComponent(new GarageVehicle
    {
        listing = l,
        _value = l.Price,
        _unlockByAD = l.ByAd,
        _buyByNotes = l.ByNotes,
        _remastered = l.Remastered,
        _unlocked = l.OwnedAtStart,
        speed = l.Speed,
        acceleration = l.Acceleration,
        brakes = l.Brakes,
    });

    protected override void Awake()
    {
        if (listing != null) _unlocked = listing.Owned;
    }

    /// <summary>Owned for good: written to the store, which the purchase flushes once with the price taken.</summary>
    public void Own()
    {
        _unlocked = true;
        if (listing != null) Prefs.SetInt(listing.OwnedKey, 1);
    }

    /// <summary>Owned for good and flushed at once.</summary>
    public void Unlock()
    {
        Own();
        Prefs.Save();
    }

    /// <summary>Unlocked by an advert: in memory only, until the menu is loaded again.</summary>
    public void UnlockByAd() => _unlocked = true;

    public void Select() => _selected = true;
    public void Deselect() => _selected = false;
}

/// <summary>A vehicle's thumbnail in the garage strip: a tinted tile and the mark of the chosen vehicle.</summary>
public sealed class VehicleMiniature
{
    public UiImage? sprite;
    public UiNode? selected;
    public Color onViewColor = new(1f, 0.72f, 0.12f, 0.95f);
    public Color notViewColor = new(0.14f, 0.16f, 0.22f, 0.92f);

    public void ActiveSelected(bool value) => selected?.SetActive(value);

    public void ChangeColor(Color color)
    {
        if (sprite == null) return;
        sprite.Color = color;
        if (sprite is UiButton b) b.HoverColor = color.Scaled(1.15f);
    }
}
