using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Economy;

namespace RuaLivre.Game.Content;

/// <summary>
/// The city's garages in play: a volume at each garage building's door that opens the garage panel, and the
/// garage's parking slots in its forecourt, tried outer slots first so the one before the door stays clear.
/// </summary>
public static class MapGarages
{
    /// <summary>The door volume: across the garage door, from the wall to a step into the forecourt.</summary>
    public static readonly Vector3 DoorSize = new(8.5f, 3f, 2.2f);
    public const float DoorDepth = 1.1f;

    public static void Place()
    {
        foreach (var garage in CityPlaces.All.Where(p => p.Kind is PlaceKind.MotoGarage or PlaceKind.CarGarage))
        {
            var rot = Rotations.Euler(0, garage.Yaw, 0);
            var front = Vector3.Transform(Vector3.UnitZ, rot);
            // The place stands at the lot's street edge; the building's door is half a lot back.
            var lot = garage.Position - front * (CityMap.LotSize * 0.5f - 1f);

            var points = new GameObject(garage.Name + "Parkings").AddComponent<ParkingPoints>();
            var slots = CityPlaces.All.Where(p => p.Kind == PlaceKind.ParkingSlot && p.Name.StartsWith(garage.Name + "Slot", StringComparison.Ordinal)).ToList();
            foreach (var slot in slots.Where((_, i) => i != slots.Count / 2).Append(slots[slots.Count / 2]))
                points.parkings.Add(Slot(slot, points.Transform));

            var door = new GameObject(garage.Name + "Trigger");
            door.Transform.SetPositionAndRotation(lot + front * DoorDepth + new Vector3(0, DoorSize.Y * 0.5f, 0), rot);
            var box = door.AddComponent<BoxCollider>();
            box.Size = DoorSize;
            box.IsTrigger = true;
            door.AddComponent<GarageTrigger>().parkings = points;
            // A mark on the ground before the door, in the garage's own colour, so the player sees where to stand.
            var mark = new MeshBuilder();
            mark.AddBox(new Vector3(0, -DoorSize.Y * 0.5f + 0.03f, 0), new Vector3(DoorSize.X - 0.5f, 0.02f, DoorSize.Z - 0.3f),
                garage.Kind == PlaceKind.MotoGarage ? Color.Hex("#e8742a") : Color.Hex("#2f6fd0"));
            var r = door.AddComponent<MeshRenderer>();
            r.Mesh = mark.Build(garage.Name + "DoorMark");
            r.CastShadows = false;
        }
    }

    private static Parking Slot(CityPlace slot, Transform parent)
    {
        var go = new GameObject(slot.Name, true, parent);
        go.Transform.SetPositionAndRotation(GroundAt(slot.Position), Rotations.Euler(0, slot.Yaw, 0));
        var box = go.AddComponent<BoxCollider>();
        box.Size = slot.Size;
        box.Center = new Vector3(0, slot.Size.Y * 0.5f, 0);
        box.IsTrigger = true;
        return go.AddComponent<Parking>();
    }

    /// <summary>The ground under a point (the city's colliders are built by now), or the point itself.</summary>
    private static Vector3 GroundAt(Vector3 p) =>
        Physics.Raycast(p + new Vector3(0, 3f, 0), -Vector3.UnitY, out var hit, 6f) ? p with { Y = hit.Point.Y } : p;
}
