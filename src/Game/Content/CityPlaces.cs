using System.Numerics;

namespace RuaLivre.Game.Content;

public enum PlaceKind
{
    PlayerSpawn, MotoGarage, CarGarage, ParkingSlot, GasStation, GasPump, Restaurant, Customer, FoodStand,
    Workshop, ClothStore, PoliceStation, PoliceSpot, SpeedCamera, RecoveryPoint, TowYard, TaxiStand,
    Park, Lake, StuntArea, StuntRamp,
}

/// <summary>A named point or volume of the city: where it is, which way it faces, and its extent for volumes.</summary>
public sealed record CityPlace(string Name, PlaceKind Kind, Vector3 Position, float Yaw = 0f, Vector3 Size = default)
{
    public bool Contains(Vector3 p) =>
        MathF.Abs(p.X - Position.X) <= Size.X * 0.5f && MathF.Abs(p.Z - Position.Z) <= Size.Z * 0.5f
        && (Size.Y <= 0f || MathF.Abs(p.Y - Position.Y) <= Size.Y * 0.5f);
}

/// <summary>
/// Every named place of the city map, worked out from its layout (no scene needed), so jobs, garages,
/// police and the water hazard find their points by name or kind.
/// </summary>
public static class CityPlaces
{
    private static List<CityPlace>? all;

    public static IReadOnlyList<CityPlace> All => all ??= Build();
    public static IEnumerable<CityPlace> Of(PlaceKind kind) => All.Where(p => p.Kind == kind);
    public static CityPlace Get(string name) => All.First(p => p.Name == name);
    public static CityPlace? Find(string name) => All.FirstOrDefault(p => p.Name == name);
    public static CityPlace PlayerSpawn => Of(PlaceKind.PlayerSpawn).First();

    /// <summary>One start point per player a room can hold: three abreast on the sidewalk and the garage's forecourt.</summary>
    public const int StartPointCount = 12;
    public const float StartYaw = 0f;

    /// <summary>The first start point: the avenue's east sidewalk in front of the motorcycle garage's door.</summary>
    public static Vector3 FirstStart
    {
        get
        {
            var (i, j, a, c) = SpecialLots.First(kv => kv.Value == PlaceKind.MotoGarage).Key;
            return new(CityMap.AvenueX + CityMap.AvenueWidth * 0.5f + 1.5f, 0.16f, CityMap.LotCenter(i, j, a, c).Z);
        }
    }

    private static IEnumerable<(string name, Vector3 pos, float yaw)> StartPoints()
    {
        for (int k = 0; k < StartPointCount; k++)
        {
            var p = FirstStart + new Vector3(k % 3 * 2f, 0, k / 3 * 2.5f);
            yield return (k == 0 ? "PlayerSpawn" : $"PlayerSpawn{k + 1}", p, StartYaw);
        }
    }

    /// <summary>Which lot (block i, j and quadrant a, c) holds which special building; the motorcycle garage fronts the avenue.</summary>
    public static readonly Dictionary<(int i, int j, int a, int c), PlaceKind> SpecialLots = new()
    {
        [(4, 0, 0, 0)] = PlaceKind.MotoGarage,
        [(2, 0, 1, 0)] = PlaceKind.CarGarage,
        [(3, 2, 1, 0)] = PlaceKind.GasStation,
        [(1, 3, 0, 1)] = PlaceKind.Restaurant,
        [(5, 1, 1, 1)] = PlaceKind.Restaurant,
        [(4, 1, 0, 0)] = PlaceKind.Workshop,
        [(3, 4, 1, 1)] = PlaceKind.ClothStore,
        [(5, 5, 0, 0)] = PlaceKind.PoliceStation,
        [(6, 0, 1, 0)] = PlaceKind.TowYard,
    };

    /// <summary>The park block.</summary>
    public static readonly (int i, int j) ParkBlock = (2, 2);

    private static List<CityPlace> Build()
    {
        var list = new List<CityPlace>();
        var names = new Dictionary<PlaceKind, int>();
        string Next(PlaceKind k, string stem) { names[k] = names.GetValueOrDefault(k) + 1; return $"{stem}{names[k]}"; }

        foreach (var ((i, j, a, c), kind) in SpecialLots)
        {
            var lot = CityMap.LotCenter(i, j, a, c);
            var (front, yaw) = CityMap.LotFront(i, j, a, c);
            float half = CityMap.LotSize * 0.5f;
            var door = lot + front * (half - 1f);
            var size = new Vector3(CityMap.LotSize, 6f, CityMap.LotSize);
            switch (kind)
            {
                case PlaceKind.MotoGarage:
                case PlaceKind.CarGarage:
                {
                    string g = kind == PlaceKind.MotoGarage ? "MotoGarage" : "CarGarage";
                    list.Add(new CityPlace(g, kind, door, yaw, size));
                    // Slots in the forecourt, side by side facing the street.
                    var side = Vector3.Cross(Vector3.UnitY, front);
                    for (int s = 0; s < 3; s++)
                        list.Add(new CityPlace($"{g}Slot{s + 1}", PlaceKind.ParkingSlot, lot + front * 3.5f + side * ((s - 1) * 4.5f), yaw, new Vector3(3.2f, 2f, 5.5f)));
                    break;
                }
                case PlaceKind.GasStation:
                    list.Add(new CityPlace("GasStation", kind, lot, yaw, size));
                    for (int s = 0; s < 4; s++)
                    {
                        var side = Vector3.Cross(Vector3.UnitY, front);
                        list.Add(new CityPlace($"GasPump{s + 1}", PlaceKind.GasPump, lot + front * 2f + side * ((s - 1.5f) * 4f), yaw, new Vector3(2.5f, 3f, 4f)));
                    }
                    break;
                case PlaceKind.Restaurant: list.Add(new CityPlace(Next(kind, "Restaurant"), kind, door, yaw, new Vector3(4, 3, 4))); break;
                case PlaceKind.Workshop: list.Add(new CityPlace("Workshop", kind, door, yaw, new Vector3(8, 4, 8))); break;
                case PlaceKind.ClothStore: list.Add(new CityPlace("ClothStore", kind, door, yaw, new Vector3(4, 3, 4))); break;
                case PlaceKind.PoliceStation: list.Add(new CityPlace("PoliceStation", kind, door, yaw, new Vector3(4, 3, 4))); break;
                case PlaceKind.TowYard: list.Add(new CityPlace("TowYard", kind, lot, yaw, size)); break;
            }
        }

        // Players start on the avenue's east sidewalk by the motorcycle garage, facing north up the avenue:
        // the longest straight of the city. Online each player has a point of their own beside the first.
        foreach (var (name, pos, yaw) in StartPoints())
            list.Add(new CityPlace(name, PlaceKind.PlayerSpawn, pos, yaw));

        // Delivery customers at doors of ordinary buildings across the city.
        var rng = new Random(99);
        int customers = 0;
        for (int i = 0; i < CityMap.Blocks && customers < 14; i++)
            for (int j = 0; j < CityMap.Blocks && customers < 14; j++)
            {
                if ((i + 2 * j) % 3 != 0 || (i, j) == ParkBlock) continue;
                int a = rng.Next(2), c = rng.Next(2);
                if (SpecialLots.ContainsKey((i, j, a, c))) continue;
                var (front, yaw) = CityMap.LotFront(i, j, a, c);
                var p = CityMap.LotCenter(i, j, a, c) + front * (CityMap.LotSize * 0.5f + 0.6f);
                list.Add(new CityPlace($"Customer{++customers}", PlaceKind.Customer, p with { Y = 0.16f }, yaw, new Vector3(3, 3, 3)));
            }

        // Food stands on busy sidewalks: by the park, the avenue and the lake.
        var park = CityMap.BlockCenter(ParkBlock.i, ParkBlock.j);
        float edge = CityMap.Block * 0.5f - 1.5f;
        list.Add(new CityPlace("FoodStand1", PlaceKind.FoodStand, park + new Vector3(0, 0.16f, -edge), 180f, new Vector3(3, 3, 3)));
        list.Add(new CityPlace("FoodStand2", PlaceKind.FoodStand, CityMap.BlockCenter(3, 5) + new Vector3(edge, 0.16f, 0), 90f, new Vector3(3, 3, 3)));
        list.Add(new CityPlace("FoodStand3", PlaceKind.FoodStand, CityMap.BlockCenter(4, 3) + new Vector3(-edge, 0.16f, 8), -90f, new Vector3(3, 3, 3)));
        list.Add(new CityPlace("FoodStand4", PlaceKind.FoodStand, new Vector3(CityMap.LakeShoreX - 4f, 0.02f, 20f), 90f, new Vector3(3, 3, 3)));
        list.Add(new CityPlace("Park", PlaceKind.Park, park, 0f, new Vector3(CityMap.Block, 10, CityMap.Block)));

        // Police wait at the shoulders of the avenue and two crossings; radars watch the avenue and a long street.
        float av = CityMap.AvenueX;
        list.Add(new CityPlace("PoliceSpot1", PlaceKind.PoliceSpot, new Vector3(av + 7.5f, 0.02f, CityMap.StreetZ(2) + 14f), 0f, new Vector3(3, 2, 6)));
        list.Add(new CityPlace("PoliceSpot2", PlaceKind.PoliceSpot, new Vector3(av - 7.5f, 0.02f, CityMap.StreetZ(5) - 14f), 180f, new Vector3(3, 2, 6)));
        list.Add(new CityPlace("PoliceSpot3", PlaceKind.PoliceSpot, new Vector3(CityMap.StreetX(1) + 14f, 0.02f, CityMap.StreetZ(4) + 3.5f), 90f, new Vector3(6, 2, 3)));
        list.Add(new CityPlace("SpeedCamera1", PlaceKind.SpeedCamera, new Vector3(av + 3.5f, 0.02f, CityMap.StreetZ(1) + 20f), 0f, new Vector3(8, 4, 4)));
        list.Add(new CityPlace("SpeedCamera2", PlaceKind.SpeedCamera, new Vector3(av - 3.5f, 0.02f, CityMap.StreetZ(6) - 20f), 180f, new Vector3(8, 4, 4)));
        list.Add(new CityPlace("SpeedCamera3", PlaceKind.SpeedCamera, new Vector3(CityMap.StreetX(2) + 20f, 0.02f, CityMap.StreetZ(3) - 2.5f), 90f, new Vector3(4, 4, 8)));
        list.Add(new CityPlace("SpeedCamera4", PlaceKind.SpeedCamera, new Vector3(CityMap.StreetX(6) - 20f, 0.02f, CityMap.StreetZ(3) + 2.5f), 270f, new Vector3(4, 4, 8)));

        // The taxi stand on the avenue's west sidewalk.
        list.Add(new CityPlace("TaxiStand", PlaceKind.TaxiStand, CityMap.BlockCenter(3, 3) + new Vector3(CityMap.Block * 0.5f - 1.5f, 0.16f, 0), 0f, new Vector3(3, 3, 12)));

        // The lake east of the city and the recovery points on its shore.
        var lake = CityMap.LakeCenter;
        list.Add(new CityPlace("Lake", PlaceKind.Lake, lake, 0f, CityMap.LakeSize));
        for (int r = 0; r < 4; r++)
        {
            float z = lake.Z - CityMap.LakeSize.Z * 0.35f + r * CityMap.LakeSize.Z * 0.7f / 3f;
            list.Add(new CityPlace($"RecoveryPoint{r + 1}", PlaceKind.RecoveryPoint, new Vector3(CityMap.LakeShoreX - 3f, 0.02f, z), 270f, new Vector3(3, 2, 3)));
        }

        // The stunt lot south of the city with its ramps.
        var stunt = CityMap.StuntCenter;
        list.Add(new CityPlace("StuntArea", PlaceKind.StuntArea, stunt, 0f, new Vector3(CityMap.StuntSize.X, 10, CityMap.StuntSize.Y)));
        foreach (var (name, pos, yaw, size) in CityMap.Ramps())
            list.Add(new CityPlace(name, PlaceKind.StuntRamp, pos, yaw, size));
        return list;
    }
}
