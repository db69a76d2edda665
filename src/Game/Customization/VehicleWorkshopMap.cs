using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Content;
using RuaLivre.Game.Core;
using RuaLivre.Game.Player;

namespace RuaLivre.Game.Customization;

/// <summary>
/// The workshop in the city: the forecourt volume a vehicle drives into, the point on the street where it is
/// put back, and the workshop set itself, a lit garage bay far from the streets with its own orbit camera.
/// </summary>
public static class VehicleWorkshopMap
{
    /// <summary>Where the set stands: well away from the city and from the cloth store's set.</summary>
    public static readonly Vector3 SetOrigin = new(0f, 0f, -1800f);
    public static readonly Color MapColor = Color.Hex("#3fd6a8");

    public static void Place()
    {
        var shop = CityPlaces.Of(PlaceKind.Workshop).FirstOrDefault();
        if (shop == null) return;
        var root = new GameObject("VehicleWorkshop");
        var rot = Rotations.Euler(0, shop.Yaw, 0);
        var front = Vector3.Transform(Vector3.UnitZ, rot);
        var side = Vector3.Transform(Vector3.UnitX, rot);

        var icon = ShopMap.Door<WorkshopTrigger>(root.Transform, "WorkshopTrigger", shop, rot, 4f, MapColor, "O");

        var points = root.AddComponent<VehicleWorkshopPoints>();
        points.mapIcon = icon;
        var road = new GameObject("RoadPoint", true, root.Transform).Transform;
        // Out on the near lane of the street, along it and clear of the forecourt volume, so the button does not come straight back.
        float ahead = shop.Size.Z * 0.5f + CityMap.SidewalkWidth + 3.5f;
        road.SetPositionAndRotation(shop.Position with { Y = 0.1f } + front * ahead, Rotations.Euler(0, shop.Yaw + 90f, 0));
        points.roadPoint = road;

        var set = new GameObject("WorkshopScenario", true, root.Transform);
        set.Transform.Position = SetOrigin;
        BuildSet(set);
        var stand = new GameObject("WorkshopPoint", true, set.Transform).Transform;
        stand.LocalPosition = new Vector3(0, 0.05f, 0);
        // The camera's first look (yaw 150) meets the vehicle three-quarters on.
        stand.LocalRotation = Rotations.Euler(0, 300, 0);
        points.workshopPoint = stand;
        var target = new GameObject("WorkshopCameraTarget", true, set.Transform).Transform;
        target.LocalPosition = new Vector3(0, 0.8f, 0);
        points.cameraTarget = target;
        points.workshopScenario = set;

        points.workshopCamera = ShopMap.Orbit(root.Transform, "WorkshopCamera", SetOrigin + new Vector3(0, 2f, 5f), target, 72f, 80f, -5f, 60f, 5f);
        set.SetActive(false);
    }

    private static void BuildSet(GameObject set)
    {
        // The floor carries the vehicle: it is frozen sideways but free to settle on its wheels.
        var floor = new GameObject("WorkshopFloor", true, set.Transform) { Layer = GameLayers.World };
        floor.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(30f, 1f, 30f);

        var b = new MeshBuilder();
        const float half = 9f, wall = 6f;
        var concrete = Color.Hex("#9aa1a8");
        var green = MapColor;
        b.AddBox(new Vector3(0, -0.05f, 0), new Vector3(half * 2, 0.1f, half * 2), Color.Hex("#5d636b"));
        // The turntable the vehicle stands on, with a ring painted round it.
        b.AddCylinder(new Vector3(0, 0.02f, 0), 3.6f, 0.04f, Color.Hex("#2a2d33"), 32, Vector3.UnitY);
        b.AddCylinder(new Vector3(0, 0.01f, 0), 3.9f, 0.02f, green, 32, Vector3.UnitY);
        foreach (var (c, s) in new[]
        {
            (new Vector3(0, wall / 2, -half), new Vector3(half * 2, wall, 0.2f)), (new Vector3(0, wall / 2, half), new Vector3(half * 2, wall, 0.2f)),
            (new Vector3(-half, wall / 2, 0), new Vector3(0.2f, wall, half * 2)), (new Vector3(half, wall / 2, 0), new Vector3(0.2f, wall, half * 2)),
        })
            b.AddBox(c, s, concrete);
        foreach (var (c, s) in new[]
        {
            (new Vector3(0, 1.1f, -half + 0.12f), new Vector3(half * 2, 0.25f, 0.05f)), (new Vector3(0, 1.1f, half - 0.12f), new Vector3(half * 2, 0.25f, 0.05f)),
            (new Vector3(-half + 0.12f, 1.1f, 0), new Vector3(0.05f, 0.25f, half * 2)), (new Vector3(half - 0.12f, 1.1f, 0), new Vector3(0.05f, 0.25f, half * 2)),
        })
            b.AddBox(c, s, green);
        // A tool wall with a pegboard, a workbench, tyre stacks and paint cans in the colours on offer.
        b.AddBox(new Vector3(0, 2.6f, -half + 0.15f), new Vector3(6f, 2.4f, 0.05f), Color.Hex("#c9a36b"));
        for (int i = 0; i < 8; i++)
            b.AddBox(new Vector3(-2.6f + i * 0.75f, 2.6f + (i % 2) * 0.5f, -half + 0.22f), new Vector3(0.12f, 0.6f, 0.08f), Palette.Pole);
        b.AddBox(new Vector3(0, 0.9f, -half + 0.7f), new Vector3(6f, 0.12f, 1.2f), Color.Hex("#7a4f2a"));
        b.AddBox(new Vector3(-2.8f, 0.45f, -half + 0.7f), new Vector3(0.15f, 0.9f, 1.1f), Palette.Pole);
        b.AddBox(new Vector3(2.8f, 0.45f, -half + 0.7f), new Vector3(0.15f, 0.9f, 1.1f), Palette.Pole);
        var cans = new[] { "#e23b2e", "#2f7de1", "#f2d02b", "#3fd6a8", "#f4f4f4", "#1b1b22" };
        for (int i = 0; i < cans.Length; i++)
            b.AddCylinder(new Vector3(-2.2f + i * 0.85f, 1.15f, -half + 0.7f), 0.18f, 0.38f, Color.Hex(cans[i]), 12);
        foreach (float x in new[] { -half + 1.2f, half - 1.2f })
            for (int t = 0; t < 4; t++)
                b.AddCylinder(new Vector3(x, 0.15f + t * 0.3f, half - 1.5f), 0.45f, 0.28f, Palette.Tyre, 14);
        var mesh = new GameObject("WorkshopSet", true, set.Transform);
        mesh.AddComponent<MeshRenderer>().Mesh = b.Build("workshop-set");
        foreach (var (at, range) in new[] { (new Vector3(0, 5f, 2f), 16f), (new Vector3(0, 4f, -5f), 10f) })
        {
            var light = new GameObject("WorkshopLight", true, set.Transform);
            light.Transform.LocalPosition = at;
            var l = light.AddComponent<PointLight>();
            l.Range = range;
            l.Intensity = 1.5f;
            l.Color = new Color(1f, 0.97f, 0.92f);
        }
    }
}
