using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Content;
using RuaLivre.Game.Core;
using RuaLivre.Game.Player;

namespace RuaLivre.Game.Customization;

/// <summary>
/// The cloth store in the city: the door volume, the point on the sidewalk where a customer comes back out, and
/// the store set itself, a walled room far from the streets with racks, a mirror and its own orbit camera.
/// </summary>
public static class ClothStoreMap
{
    /// <summary>Where the store set stands: well away from the city, so nothing of the streets shows in its camera.</summary>
    public static readonly Vector3 SetOrigin = new(0f, 0f, -1500f);
    public static readonly Color MapColor = Color.Hex("#e05a9a");

    public static void Place()
    {
        var store = CityPlaces.Of(PlaceKind.ClothStore).FirstOrDefault();
        if (store == null) return;
        var root = new GameObject("ClothStore");
        var rot = Rotations.Euler(0, store.Yaw, 0);
        var front = Vector3.Transform(Vector3.UnitZ, rot);

        ShopMap.Door<ClothTrigger>(root.Transform, "ClothTrigger", store, rot, 3f, MapColor, "R");

        var points = root.AddComponent<ClothStorePoints>();
        var road = new GameObject("RoadPoint", true, root.Transform).Transform;
        // Back out on the sidewalk, facing the street, clear of the door volume so the button does not come straight back.
        road.SetPositionAndRotation(store.Position + front * 3.2f, rot);
        points.roadPoint = road;

        var set = new GameObject("ClothStoreScenario", true, root.Transform);
        set.Transform.Position = SetOrigin;
        BuildSet(set);
        var stand = new GameObject("ClothShopPoint", true, set.Transform).Transform;
        stand.LocalPosition = Vector3.Zero;
        // The camera's first look (yaw 150) meets the character face on.
        stand.LocalRotation = Rotations.Euler(0, 330, 0);
        points.clothShopPoint = stand;
        var target = new GameObject("ClothCameraTarget", true, stand).Transform;
        target.LocalPosition = new Vector3(0, 1f, 0);
        points.clothCameraTarget = target;
        points.clothStoreScenario = set;

        points.clothStoreCamera = ShopMap.Orbit(root.Transform, "ClothStoreCamera", SetOrigin + new Vector3(0, 1.5f, 2f), target, 62f, 60f, -10f, 55f, 2f);
        set.SetActive(false);
    }

    private static void BuildSet(GameObject set)
    {
        var b = new MeshBuilder();
        const float half = 6f, wall = 5f;
        var cream = Color.Hex("#f0e6d2");
        var pink = Color.Hex("#e05a9a");
        b.AddBox(new Vector3(0, -0.05f, 0), new Vector3(half * 2, 0.1f, half * 2), Color.Hex("#b98a5e"));
        b.AddCylinder(new Vector3(0, 0.01f, 0), 1.1f, 0.02f, pink, 24, Vector3.UnitY);
        foreach (var (c, s) in new[]
        {
            (new Vector3(0, wall / 2, -half), new Vector3(half * 2, wall, 0.2f)), (new Vector3(0, wall / 2, half), new Vector3(half * 2, wall, 0.2f)),
            (new Vector3(-half, wall / 2, 0), new Vector3(0.2f, wall, half * 2)), (new Vector3(half, wall / 2, 0), new Vector3(0.2f, wall, half * 2)),
        })
            b.AddBox(c, s, cream);
        // A pink band round the walls, a mirror and racks of shirts in every colour the store sells.
        foreach (var (c, s) in new[]
        {
            (new Vector3(0, 2.6f, -half + 0.12f), new Vector3(half * 2, 0.3f, 0.05f)), (new Vector3(0, 2.6f, half - 0.12f), new Vector3(half * 2, 0.3f, 0.05f)),
            (new Vector3(-half + 0.12f, 2.6f, 0), new Vector3(0.05f, 0.3f, half * 2)), (new Vector3(half - 0.12f, 2.6f, 0), new Vector3(0.05f, 0.3f, half * 2)),
        })
            b.AddBox(c, s, pink);
        b.AddBox(new Vector3(0, 1.2f, -half + 0.15f), new Vector3(1.4f, 2.2f, 0.05f), Color.Hex("#cfe3f0"));
        var colors = ClothesModels.ShirtColors.tx;
        foreach (float side in new[] { -1f, 1f })
        {
            var x = side * (half - 0.6f);
            b.AddCylinder(new Vector3(x, 1.7f, 0), 0.03f, 6f, Palette.Pole, 6, Vector3.UnitZ);
            for (int i = 0; i < 10; i++)
                b.AddBox(new Vector3(x, 1.25f, -2.7f + i * 0.6f), new Vector3(0.5f, 0.8f, 0.08f), colors[i % colors.Length]);
        }
        for (int i = 0; i < 6; i++)
            b.AddBox(new Vector3(-2.5f + i, 0.3f, half - 0.6f), new Vector3(0.6f, 0.6f, 0.6f), ClothesModels.PantsColors.tx[i % ClothesModels.PantsColors.Count]);
        set.AddComponent<MeshRenderer>().Mesh = b.Build("cloth-store-set");
        var light = new GameObject("StoreLight", true, set.Transform);
        light.Transform.LocalPosition = new Vector3(0, 4f, 1.5f);
        var l = light.AddComponent<PointLight>();
        l.Range = 12f;
        l.Intensity = 1.4f;
        l.Color = new Color(1f, 0.95f, 0.88f);
    }
}
