using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Core;

namespace RuaLivre.Game.Jobs;

/// <summary>What every job's point pool shares: drawing the next point and moving the map's marker.</summary>
public static class JobPoints
{
    /// <summary>
    /// A point index in [0, count) other than <paramref name="last"/>. With a single point there is no other
    /// choice, so it is taken again (the draw would otherwise never end).
    /// </summary>
    public static int Draw(Random random, int count, int last)
    {
        if (count <= 1) return 0;
        int index;
        do index = random.Next(0, count); while (index == last);
        return index;
    }

    /// <summary>Shows only the chosen point of a pool.</summary>
    public static void ShowOnly(IReadOnlyList<Transform> points, int chosen)
    {
        for (int i = 0; i < points.Count; i++) points[i].GameObject.SetActive(i == chosen);
    }

    public static void HideAll(IReadOnlyList<Transform> points)
    {
        foreach (var p in points) p.GameObject.SetActive(false);
    }

    /// <summary>Shows a marker at a point of the city.</summary>
    public static void MoveMarker(GameObject? marker, Transform to)
    {
        if (marker == null) return;
        marker.SetActive(true);
        marker.Transform.Position = to.Position;
    }

    /// <summary>A minimap marker for a job's destination; it stays pinned at the map's edge while off the map, pointing the way.</summary>
    public static GameObject Marker(Transform parent, string name, Color color)
    {
        var go = new GameObject(name, false, parent);
        var icon = go.AddComponent<MinimapIcon>();
        icon.shape = UiShape.Circle;
        icon.color = color;
        icon.size = 40f;
        icon.pinToEdge = true;
        return go;
    }

    /// <summary>A ring on the ground where a job's point is, seen from the street.</summary>
    public static GameObject Point(Transform parent, string name, Vector3 at, float radius, Color color)
    {
        var go = new GameObject(name, false, parent);
        go.Transform.Position = at;
        var b = new MeshBuilder();
        const int n = 16;
        for (int i = 0; i < n; i++)
        {
            float a = i * MathF.Tau / n;
            var p = new Vector3(MathF.Sin(a) * radius, 0.06f, MathF.Cos(a) * radius);
            b.AddBox(p, new Vector3(radius * 0.4f, 0.04f, 0.25f), color, Rotations.Euler(0, a * Mathf.Rad2Deg + 90f, 0));
        }
        b.AddCylinder(new Vector3(0, 1.6f, 0), 0.12f, 3.2f, color, 8);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = b.Build(name + "-ring");
        r.Material = RingMaterial;
        return go;
    }

    private static readonly Material RingMaterial = new() { Name = "job-ring", Emission = new Color(0.5f, 0.4f, 0.1f) };

    /// <summary>
    /// The first of <paramref name="count"/> places from <paramref name="first"/>, <paramref name="step"/> apart, where
    /// no car or motorcycle stands (another player's truck or taxi may already wait at the first); the last when all are taken.
    /// </summary>
    public static Vector3 FreeSpot(Vector3 first, Vector3 step, int count, float clearance = 2.6f)
    {
        var rt = Runtime.Current;
        var taken = rt.FindAll<Cars.VehicleControl>().Select(v => v.Transform.Position)
            .Concat(rt.FindAll<Moto.MotoController>().Select(m => m.Transform.Position)).ToList();
        var at = first;
        for (int i = 0; i < count; i++)
        {
            at = first + step * i;
            var here = at;
            if (!taken.Any(p => (p - here with { Y = p.Y }).Length() < clearance)) return at;
        }
        return at;
    }

    /// <summary>Within a point's reach on the ground (height ignored).</summary>
    public static bool Reached(Vector3 who, Transform point, float radius)
    {
        var d = who - point.Position;
        return d.X * d.X + d.Z * d.Z <= radius * radius;
    }
}

/// <summary>Where the local player is for the jobs: the car they drive when they are in one, else their character.</summary>
public static class JobPlayer
{
    public static Vector3 Position(Transform? character)
    {
        var car = MinimapCamera.Driven;
        if (car != null && car.GameObject.Alive()) return car.Position;
        return character?.Position ?? Vector3.Zero;
    }

    /// <summary>
    /// Makes an object of a job for the player: offline here, online on every client and owned by this player
    /// (through the player's own connection, as the garage makes vehicles).
    /// </summary>
    public static GameObject? Spawn(Component job, string template, Vector3 position, Quaternion rotation)
    {
        if (job.GetComponent<Economy.GameGarage>() is { } garage) return garage.SpawnVehicle(template, position, rotation);
        return Runtime.Current.Templates.Instantiate(template, position, rotation);
    }

    /// <summary>Takes a job's object away: online as a network object (gone on every client), offline here.</summary>
    public static void Remove(GameObject? go)
    {
        if (!go.Alive()) return;
        var view = go!.GetComponent<Online.NetworkView>();
        if (Online.LocalCopy.Online && view?.Client != null && view.IsMine) view.Client.Destroy(view.ViewId);
        // Offline, or out of the room already: nobody else holds a copy.
        if (go.Alive()) Component.Destroy(go);
    }

    /// <summary>
    /// Where a vehicle moved to a job's point can be set down: the point itself, or, where a broken-down car
    /// stands on it, a few metres behind that car along the kerb (never on top of it).
    /// </summary>
    public static Vector3 SetDownNear(Vector3 to)
    {
        foreach (var car in Runtime.Current.FindAll<BreakedCar>())
        {
            var d = car.Transform.Position - to;
            if (d.X * d.X + d.Z * d.Z < 9f) return car.Transform.Position - Vector3.Transform(Vector3.UnitZ, car.Transform.Rotation) * 7.5f;
        }
        return to;
    }

    /// <summary>The marker of the local player's running job, if one shows.</summary>
    public static Transform? ActiveTarget()
    {
        foreach (var marker in new[] { TaxiJob.Instance?.minimapTarget, DeliveryJob.Instance?.minimapTarget, MechanicJob.Instance?.minimapTarget })
            if (marker != null && marker.ActiveSelf) return marker.Transform;
        return null;
    }
}

/// <summary>
/// The route hint of the job HUD: an arrow that turns toward the job's marker as the view turns, with the
/// distance left in metres.
/// </summary>
public sealed class JobArrow : Component
{
    public UiImage? arrow;
    public UiLabel? distance;
    public MinimapCamera? minimap;
    public Transform? character;
    /// <summary>The marker it points at; nothing shows while the marker is hidden.</summary>
    public Func<GameObject?>? target;
    private int shownMetres = -1;

    protected override void LateUpdate()
    {
        var t = target?.Invoke();
        bool on = t != null && t.ActiveSelf;
        arrow?.SetActive(on);
        distance?.SetActive(on);
        if (!on || arrow == null) return;
        var d = t!.Transform.Position - JobPlayer.Position(character);
        float bearing = MathF.Atan2(d.X, d.Z) * Mathf.Rad2Deg;
        arrow.Rotation = bearing - (minimap?.MapYaw ?? 0f);
        int metres = (int)MathF.Round(MathF.Sqrt(d.X * d.X + d.Z * d.Z));
        if (distance != null && metres != shownMetres) { shownMetres = metres; distance.Text = $"{metres} m"; }
    }
}
