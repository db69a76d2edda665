using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Content;
using RuaLivre.Game.Core;

namespace RuaLivre.Game.Jobs;

/// <summary>The jobs' points in the city: the taxi stand with its taxi, the taxi points and delivery houses at the customers' doors, the restaurants.</summary>
public static class JobsMap
{
    public static void Place()
    {
        // A job left running in the map before belongs to that map: nobody starts locked out.
        if (GameManager.Instance != null) GameManager.Instance.isWorking = false;
        var root = new GameObject("Jobs");
        Taxi(root.Transform);
        Delivery(root.Transform);
        Mechanic(root.Transform);
    }

    private static void Mechanic(Transform parent)
    {
        var go = new GameObject("MechanicPoints", false, parent);
        var points = go.AddComponent<MechanicPoints>();
        var yard = CityPlaces.Get("TowYard");
        var front = new Vector3(MathF.Sin(yard.Yaw * Mathf.Deg2Rad), 0, MathF.Cos(yard.Yaw * Mathf.Deg2Rad));
        points.mechanic = JobPoints.Point(go.Transform, "TowYardPoint", yard.Position with { Y = 0.05f }, 4f, JobsHud.TowColor);
        points.mechanic.SetActive(true);
        var spawn = new GameObject("TowTruckSpawn", true, go.Transform);
        spawn.Transform.SetPositionAndRotation(yard.Position with { Y = 0.1f } + front * 6f, Rotations.Euler(0, yard.Yaw, 0));
        points.truckSpawn = spawn.Transform;
        // Broken-down cars wait at the kerb in front of every other customer's door, along the street.
        points.carPoints = CityPlaces.Of(PlaceKind.Customer).Where((_, i) => i % 2 == 0).Select(c =>
        {
            var out_ = new Vector3(MathF.Sin(c.Yaw * Mathf.Deg2Rad), 0, MathF.Cos(c.Yaw * Mathf.Deg2Rad));
            var t = new GameObject("BrokenCarPoint" + c.Name, true, go.Transform).Transform;
            t.SetPositionAndRotation(c.Position with { Y = 0.1f } + out_ * 4f, Rotations.Euler(0, c.Yaw + 90f, 0));
            return t;
        }).ToArray();
        go.SetActive(true);
        Content.Cars.Register(Runtime.Current);
        BreakedCar.Register(Runtime.Current);
    }

    private static void Delivery(Transform parent)
    {
        var go = new GameObject("DeliveryPoints", false, parent);
        var points = go.AddComponent<DeliveryPoints>();
        points.housePoints = CityPlaces.Of(PlaceKind.Customer)
            .Select(c => Trigger<DeliveryTrigger>(go.Transform, "House" + c.Name, c.Position))
            .ToArray();
        var restaurants = CityPlaces.Of(PlaceKind.Restaurant).ToList();
        points.restaurantPoints = restaurants.Select(r => Trigger<RestaurantTrigger>(go.Transform, "Order" + r.Name, r.Position)).ToArray();
        // The casual shifts start at the restaurants' doors, where the orders are picked up.
        points.jobs = restaurants.Select(r => Trigger<CasualDeliveryTrigger>(go.Transform, "Job" + r.Name, r.Position, UiKit.Ok)).ToArray();
        go.SetActive(true);
    }

    private static Transform Trigger<T>(Transform parent, string name, Vector3 at, Color? color = null) where T : JobTrigger, new()
    {
        var p = JobPoints.Point(parent, name, at, 2.2f, color ?? JobsHud.DeliveryColor);
        p.AddComponent<T>();
        return p.Transform;
    }

    private static void Taxi(Transform parent)
    {
        var go = new GameObject("TaxiPoints", false, parent);
        var points = go.AddComponent<TaxiPoints>();
        var stand = CityPlaces.Get("TaxiStand");
        var standGo = new GameObject("TaxiStand", true, go.Transform);
        standGo.Transform.Position = stand.Position;
        points.taxiStand = standGo.Transform;
        points.taxiPoints = CityPlaces.Of(PlaceKind.Customer)
            .Select(c => JobPoints.Point(go.Transform, "Taxi" + c.Name, c.Position, 2.2f, JobsHud.TaxiColor).Transform)
            .ToArray();
        go.SetActive(true);
        Content.Cars.Register(Runtime.Current);
        // The taxi waits at the stand's kerb, nose up the avenue. Online each player's job brings their own (TaxiJob).
        if (!Online.LocalCopy.Online)
            Runtime.Current.Templates.Instantiate(Content.Cars.Taxi, TaxiSpot, TaxiHeading).Name = "StandTaxi";
    }

    public static Vector3 TaxiSpot => CityPlaces.Get("TaxiStand").Position + new Vector3(2.8f, -0.1f, 0);
    public static Quaternion TaxiHeading => Rotations.Euler(0, CityPlaces.Get("TaxiStand").Yaw, 0);
}
