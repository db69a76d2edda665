/*
 * Turns two hand-written tables of vehicles into the read-only lists of garage listings, one for
 * cars and one for motorcycles. Both are built once, when the class is first initialised, and then
 * shared by all callers. Each builder finds the best figures in its own table first, then divides
 * every model's figures by them. The garage panel reads these lists by selected index, so moving a
 * row changes which vehicle an index means.
 */
using RuaLivre.Game.Economy;
using RuaLivre.Game.Moto;

namespace RuaLivre.Game.Content;

/// <summary>
/// What the garages sell, in the order of the menu lists and of the map garage's templates. The first of each
/// list is every player's from the start and costs no more than a new player's coins. Ratings come from each
/// model's own values, as a share of the best in its list.
/// </summary>
public static class GarageStock
{
    public static IReadOnlyList<GarageListing> Cars { get; } = BuildCars();
    public static IReadOnlyList<GarageListing> Motorcycles { get; } = BuildMotorcycles();

    public static IReadOnlyList<GarageListing> List(bool car) => car ? Cars : Motorcycles;

    /// <summary>
    /// Row order is list order, and the row marked as owned stays first.
    /// </summary>
    private static List<GarageListing> BuildCars()
    {
        (string template, string pt, string en, int price, bool notes, bool ad, bool owned)[] rows =
        [
            (Content.Cars.Hatch, "Hatch", "Hatchback", 1500, false, false, true),
            (Content.Cars.Sedan, "Sedã", "Sedan", 3500, false, false, false),
            (Content.Cars.Taxi, "Táxi", "Taxi", 4000, false, false, false),
            (Content.Cars.Pickup, "Picape", "Pickup", 6, true, false, false),
            (Content.Cars.TowTruck, "Guincho", "Tow truck", 8, true, false, false),
            (Content.Cars.PoliceCar, "Viatura", "Police car", 0, false, true, false),
            (Content.Cars.SportsCar, "Esportivo GT", "GT sports car", 14, true, false, false),
        ];
        // Looked up in row order, because the Zip below pairs rows and models by position.
        var models = rows.Select(r => Content.Cars.Model(r.template)).ToList();
        float topSpeed = models.Max(m => m.TopSpeed);
        // Power per unit of mass, so a light car can beat a stronger, heavier one; a zero mass
        // would spoil the ratings.
        float punch = models.Max(m => m.Power / m.Mass);
        float stop = models.Max(m => m.BrakePower / m.Mass);
        // The best car in each rating gets 1; one with half the best power-to-mass ratio gets 0.5
        // for acceleration.
        return rows.Zip(models, (r, m) => new GarageListing
        {
            Template = r.template, NamePt = r.pt, NameEn = r.en, Price = r.price, ByNotes = r.notes, ByAd = r.ad, OwnedAtStart = r.owned,
            Speed = m.TopSpeed / topSpeed, Acceleration = m.Power / m.Mass / punch, Brakes = m.BrakePower / m.Mass / stop,
            Paint = m.Paint,
        }).ToList();
    }

    /// <summary>
    /// Not sorted by price: the owned model at 1800 comes before the one at 1200.
    /// </summary>
    private static List<GarageListing> BuildMotorcycles()
    {
        (MotoModel model, string pt, string en, int price, bool notes, bool remastered, bool owned)[] rows =
        [
            (Content.Motorcycles.MidSize, "Street 300", "Street 300", 1800, false, false, true),
            (Content.Motorcycles.Commuter, "Urbana 125", "City 125", 1200, false, false, false),
            (Content.Motorcycles.Sport, "Sport 600", "Sport 600", 6, true, true, false),
        ];
        float topSpeed = rows.Max(r => r.model.TopSpeed);
        float punch = rows.Max(r => r.model.LaunchForce / r.model.BodyMass);
        float stop = rows.Max(r => r.model.BrakeForce / r.model.BodyMass);
        // Rows carry the model itself, so no lookup or Zip is needed, and the template is the
        // model's own name.
        return rows.Select(r => new GarageListing
        {
            Template = r.model.Name, NamePt = r.pt, NameEn = r.en, Price = r.price, ByNotes = r.notes, Remastered = r.remastered, OwnedAtStart = r.owned,
            Speed = r.model.TopSpeed / topSpeed, Acceleration = r.model.LaunchForce / r.model.BodyMass / punch,
            Brakes = r.model.BrakeForce / r.model.BodyMass / stop, Paint = r.model.Paint,
        }).ToList();
    }
}
