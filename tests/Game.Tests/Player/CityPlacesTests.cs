/*
 * Checks the city's place table as data, with no game world: enough places of each kind, unique
 * names, and positions that fit the map. The other tests and the game look places up by kind or by
 * name, so a missing or doubled entry would surface far from its cause.
 */
using System.Numerics;
using RuaLivre.Game.Content;

namespace RuaLivre.Game.Tests.Player;

public sealed class CityPlacesTests
{
    /// <summary>
    /// The numbers are minimums, so adding places to the city never breaks a row.
    /// </summary>
    [Theory]
    [InlineData(PlaceKind.PlayerSpawn, 1)]
    [InlineData(PlaceKind.MotoGarage, 1)]
    [InlineData(PlaceKind.CarGarage, 1)]
    [InlineData(PlaceKind.ParkingSlot, 6)]
    [InlineData(PlaceKind.GasStation, 1)]
    [InlineData(PlaceKind.Restaurant, 2)]
    [InlineData(PlaceKind.Customer, 8)]
    [InlineData(PlaceKind.FoodStand, 4)]
    [InlineData(PlaceKind.Workshop, 1)]
    [InlineData(PlaceKind.ClothStore, 1)]
    [InlineData(PlaceKind.PoliceSpot, 3)]
    [InlineData(PlaceKind.SpeedCamera, 4)]
    [InlineData(PlaceKind.RecoveryPoint, 4)]
    [InlineData(PlaceKind.TowYard, 1)]
    [InlineData(PlaceKind.TaxiStand, 1)]
    [InlineData(PlaceKind.StuntRamp, 3)]
    public void The_city_names_the_places_later_work_needs(PlaceKind kind, int atLeast) =>
        Assert.True(CityPlaces.Of(kind).Count() >= atLeast, $"{kind}: {CityPlaces.Of(kind).Count()}");

    [Fact]
    public void Names_are_unique_and_points_lie_on_the_map()
    {
        var names = CityPlaces.All.Select(p => p.Name).ToList();
        // Get looks a place up by its name alone, so two places sharing one would be ambiguous.
        Assert.Equal(names.Count, names.Distinct().Count());
        // Places may lie up to 200 beyond the half size, since some stand outside the blocks.
        float reach = CityMap.HalfSize + 200f;
        foreach (var p in CityPlaces.All)
            Assert.True(MathF.Abs(p.Position.X) < reach && MathF.Abs(p.Position.Z) < reach && p.Position.Y is >= 0f and < 1f, p.Name);
        Assert.True(CityMap.Blocks >= 6);
        Assert.True(CityPlaces.Get("Lake").Contains(CityPlaces.Get("Lake").Position));
        // Each garage's slots sit close to its door.
        foreach (var g in new[] { "MotoGarage", "CarGarage" })
            foreach (var s in CityPlaces.All.Where(p => p.Name.StartsWith(g + "Slot")))
                Assert.True(Vector3.Distance(s.Position, CityPlaces.Get(g).Position) < 12f, s.Name);
    }
}
