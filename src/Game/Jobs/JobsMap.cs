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
        // The taxi waits at the stand's kerb, nose up the avenue. Offline only: online each player drives their own cars.
        if (!Online.LocalCopy.Online)
        {
            Content.Cars.Register(Runtime.Current);
            Runtime.Current.Templates.Instantiate(Content.Cars.Taxi, TaxiSpot, Rotations.Euler(0, stand.Yaw, 0)).Name = "StandTaxi";
        }
    }

    public static Vector3 TaxiSpot => CityPlaces.Get("TaxiStand").Position + new Vector3(2.8f, -0.1f, 0);
}
