using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Content;
using RuaLivre.Game.Core;

namespace RuaLivre.Game.Player;

/// <summary>
/// Where the city feeds, waters and relieves the player: in front of each food stand, at the restaurants' doors,
/// the gas station's shop, and a drinking fountain and a public toilet in the park. Each is a needs volume
/// marked on the minimap; the fountain and the toilet are built here, the stands and shops come with the city.
/// </summary>
public static class NeedsPlaces
{
    public sealed record Spot(string Name, Vector3 Position, float Yaw, Vector3 Size, bool Food, bool Drink, bool Toilet);

    public static readonly Color FoodIcon = Color.Hex("#f28c28"), DrinkIcon = Color.Hex("#3aa0e8"), ToiletIcon = Color.Hex("#e8e8f0");

    private static Vector3 Forward(float yaw) => Vector3.Transform(Vector3.UnitZ, Rotations.Euler(0, yaw, 0));
    private static Vector3 Right(float yaw) => Vector3.Transform(Vector3.UnitX, Rotations.Euler(0, yaw, 0));

    /// <summary>The park's fountain and toilet stand beside its first food stand, toward the park's middle.</summary>
    public static (Vector3 fountain, Vector3 toilet, float yaw) ParkSpots()
    {
        var stand = CityPlaces.Get("FoodStand1");
        var back = -Forward(stand.Yaw);
        var side = Right(stand.Yaw);
        return (stand.Position + side * 4.5f + back * 1.5f, stand.Position - side * 5.5f + back * 2f, stand.Yaw);
    }

    public static IEnumerable<Spot> Spots()
    {
        // Round each stand's counter and its sides: walking up to the stand from along the sidewalk is enough.
        foreach (var f in CityPlaces.Of(PlaceKind.FoodStand))
            yield return new Spot(f.Name, f.Position + Forward(f.Yaw) * 1.0f + new Vector3(0, 1.2f, 0), f.Yaw, new Vector3(4.4f, 2.6f, 3.8f), true, false, false);
        // At the restaurants' doors: a meal and a drink.
        foreach (var r in CityPlaces.Of(PlaceKind.Restaurant))
            yield return new Spot(r.Name, r.Position + new Vector3(0, 1.2f, 0), r.Yaw, new Vector3(r.Size.X, 2.6f, r.Size.Z), true, true, false);
        // The gas station's shop front: snacks, drinks and the toilet.
        foreach (var g in CityPlaces.Of(PlaceKind.GasStation))
            yield return new Spot("GasStationShop", g.Position - Forward(g.Yaw) * 2.3f + new Vector3(0, 1.2f, 0), g.Yaw, new Vector3(6f, 2.6f, 2.4f), true, true, true);
        var (fountain, toilet, yaw) = ParkSpots();
        yield return new Spot("ParkFountain", fountain + Forward(yaw) * 1.1f + new Vector3(0, 1.2f, 0), yaw, new Vector3(2.2f, 2.6f, 2.2f), false, true, false);
        yield return new Spot("ParkToilet", toilet + Forward(yaw) * 1.9f + new Vector3(0, 1.2f, 0), yaw, new Vector3(2.6f, 2.6f, 2.2f), false, false, true);
    }

    public static void Place()
    {
        var root = new GameObject("NeedsPlaces");
        BuildFountainAndToilet(root.Transform);
        foreach (var s in Spots())
        {
            var go = new GameObject(s.Name, true, root.Transform);
            go.Transform.SetPositionAndRotation(s.Position, Rotations.Euler(0, s.Yaw, 0));
            var box = go.AddComponent<BoxCollider>();
            box.Size = s.Size;
            box.IsTrigger = true;
            var t = go.AddComponent<NeedsTrigger>();
            t.isFood = s.Food;
            t.isThirst = s.Drink;
            t.isBathroom = s.Toilet;
            var icon = go.AddComponent<MinimapIcon>();
            icon.color = s.Food ? FoodIcon : s.Drink ? DrinkIcon : ToiletIcon;
            icon.shape = s.Food ? UiShape.Circle : s.Drink ? UiShape.Triangle : UiShape.Rectangle;
            icon.size = 22f;
        }
    }

    private static void BuildFountainAndToilet(Transform parent)
    {
        var (fountain, toilet, yaw) = ParkSpots();
        var rot = Rotations.Euler(0, yaw, 0);
        var b = new MeshBuilder();
        // Drinking fountain: a grey pillar with a steel basin and a blue sign.
        b.AddBox(new Vector3(0, 0.45f, 0), new Vector3(0.5f, 0.9f, 0.5f), Color.Hex("#9aa0a6"));
        b.AddBox(new Vector3(0, 0.95f, 0.05f), new Vector3(0.62f, 0.12f, 0.62f), Palette.Chrome);
        b.AddBox(new Vector3(0, 1.03f, 0.2f), new Vector3(0.06f, 0.08f, 0.06f), Palette.Chrome);
        b.AddBox(new Vector3(0, 1.5f, -0.2f), new Vector3(0.5f, 0.5f, 0.05f), DrinkIcon);
        b.AddBox(new Vector3(0, 1.2f, -0.2f), new Vector3(0.06f, 0.6f, 0.06f), Palette.Pole);
        Solid(parent, "Fountain", b.Build("fountain"), fountain, rot, new Vector3(0, 0.5f, 0), new Vector3(0.6f, 1f, 0.6f));

        b = new MeshBuilder();
        // Public toilet: a small cabin with a door and a roof that overhangs the door.
        b.AddBox(new Vector3(0, 1.2f, 0), new Vector3(2f, 2.4f, 1.8f), Color.Hex("#3f8f6b"));
        b.AddBox(new Vector3(0, 2.5f, 0.1f), new Vector3(2.3f, 0.16f, 2.2f), Color.Hex("#2c3a33"));
        b.AddBox(new Vector3(0, 1.0f, 0.91f), new Vector3(0.8f, 1.9f, 0.04f), Color.Hex("#e8e1cf"));
        b.AddBox(new Vector3(0.28f, 1.0f, 0.94f), new Vector3(0.08f, 0.08f, 0.04f), Palette.Chrome);
        b.AddBox(new Vector3(0, 2.15f, 0.93f), new Vector3(0.5f, 0.26f, 0.03f), ToiletIcon);
        Solid(parent, "PublicToilet", b.Build("toilet"), toilet, rot, new Vector3(0, 1.2f, 0), new Vector3(2f, 2.4f, 1.8f));
    }

    private static void Solid(Transform parent, string name, Mesh mesh, Vector3 at, Quaternion rot, Vector3 center, Vector3 size)
    {
        var go = new GameObject(name, true, parent) { Layer = GameLayers.World };
        go.Transform.SetPositionAndRotation(at, rot);
        go.AddComponent<MeshRenderer>().Mesh = mesh;
        var box = go.AddComponent<BoxCollider>();
        box.Center = center;
        box.Size = size;
    }
}
