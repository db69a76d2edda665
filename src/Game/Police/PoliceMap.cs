using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Content;
using RuaLivre.Game.Core;

namespace RuaLivre.Game.Police;

/// <summary>
/// The police and speed cameras of the city: a volume across the road at each police spot (with cones and
/// a sign at the kerb), a camera on a pole at each speed camera with its volume across the road, and the
/// three points at the police station where an arrest leaves the player and the vehicles.
/// </summary>
public static class PoliceMap
{
    private static readonly Material SignMat = new() { Name = "police-signs" };
    private static readonly Material FlashMat = new() { Name = "radar-flash", Color = Color.White, Emission = new Color(1f, 1f, 0.95f), Unlit = true };
    private static Mesh? postMesh, cameraMesh, flashMesh;

    /// <summary>How long a police spot's volume is along the road.</summary>
    public const float SpotLength = 6f;

    public static void Place()
    {
        var rt = Runtime.Current;
        PoliceCar.Register(rt);
        var root = new GameObject("Police");
        foreach (var spot in CityPlaces.Of(PlaceKind.PoliceSpot)) Spot(root.Transform, spot);
        foreach (var cam in CityPlaces.Of(PlaceKind.SpeedCamera)) SpeedCamera(root.Transform, cam);
        Points(root.Transform);
    }

    /// <summary>The street a place stands on, given the way it faces: its centre line's point beside the place and its width.</summary>
    public static (Vector3 centre, float width) StreetAt(CityPlace place)
    {
        var p = place.Position;
        bool northSouth = MathF.Abs(MathF.Cos(place.Yaw * Mathf.Deg2Rad)) > 0.7f;
        int best = 0;
        float bestD = float.MaxValue;
        for (int k = 0; k <= CityMap.Blocks; k++)
        {
            float d = northSouth ? MathF.Abs(p.X - CityMap.StreetX(k)) : MathF.Abs(p.Z - CityMap.StreetZ(k));
            if (d < bestD) { bestD = d; best = k; }
        }
        return northSouth
            ? (new Vector3(CityMap.StreetX(best), p.Y, p.Z), CityMap.StreetWidthX(best))
            : (new Vector3(p.X, p.Y, CityMap.StreetZ(best)), CityMap.StreetWidthZ(best));
    }

    private static GameObject Volume(Transform parent, string name, Vector3 centre, float yaw, float across, float along)
    {
        var go = new GameObject(name, true, parent);
        go.Transform.SetPositionAndRotation(centre + new Vector3(0, 1.5f, 0), Rotations.Euler(0, yaw, 0));
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(across, 3f, along);
        return go;
    }

    private static void Spot(Transform parent, CityPlace spot)
    {
        var (centre, width) = StreetAt(spot);
        var go = Volume(parent, spot.Name, centre, spot.Yaw, width, SpotLength);
        var trigger = go.AddComponent<PoliceTrigger>();
        var start = new GameObject("PoliceStart", true, go.Transform);
        start.Transform.SetPositionAndRotation(spot.Position + new Vector3(0, 0.05f, 0), Rotations.Euler(0, spot.Yaw, 0));
        trigger.spawnPoint = start.Transform;
        // Cones along the shoulder behind the spot and a sign at the kerb: the police wait here.
        var rot = Rotations.Euler(0, spot.Yaw, 0);
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        var side = Vector3.Transform(Vector3.UnitX, rot);
        float kerb = Vector3.Dot(spot.Position - centre, side) >= 0f ? 1f : -1f;
        var marks = new GameObject(spot.Name + "Marks", true, parent);
        var cones = new MeshBuilder();
        for (int i = 0; i < 3; i++)
        {
            var at = spot.Position - fwd * (4f + i * 1.6f) + new Vector3(0, 0.02f, 0);
            cones.AddCylinder(at + new Vector3(0, 0.3f, 0), 0.18f, 0.6f, Color.Hex("#f06a1a"), 8);
            cones.AddCylinder(at + new Vector3(0, 0.36f, 0), 0.19f, 0.1f, Color.Hex("#f4f4f4"), 8);
        }
        var pole = centre + side * kerb * (width * 0.5f + 0.8f) + fwd * 2f;
        cones.AddCylinder(pole + new Vector3(0, 1.3f, 0), 0.05f, 2.6f, Palette.Pole, 6);
        cones.AddBox(pole + new Vector3(0, 2.45f, 0), new Vector3(0.9f, 0.5f, 0.06f), Color.Hex("#1f4fa8"), rot);
        cones.AddBox(pole + new Vector3(0, 2.45f, 0), new Vector3(0.7f, 0.12f, 0.08f), Color.Hex("#f4f4f4"), rot);
        var r = marks.AddComponent<MeshRenderer>();
        r.Mesh = cones.Build(spot.Name + "-marks");
        r.Material = SignMat;
    }

    private static void SpeedCamera(Transform parent, CityPlace place)
    {
        var (centre, width) = StreetAt(place);
        var go = Volume(parent, place.Name, centre, place.Yaw, width, 4f);
        var radar = go.AddComponent<RadarTrigger>();
        var rot = Rotations.Euler(0, place.Yaw, 0);
        var side = Vector3.Transform(Vector3.UnitX, rot);
        float kerb = Vector3.Dot(place.Position - centre, side) >= 0f ? 1f : -1f;
        var pole = centre + side * kerb * (width * 0.5f + 0.9f);
        var post = new GameObject(place.Name + "Post", true, parent);
        post.Transform.SetPositionAndRotation(pole with { Y = CityMap.SidewalkHeight }, Rotations.Euler(0, place.Yaw + 180f, 0));
        Piece(post.Transform, "Pole", postMesh ??= PoleMesh(), SignMat);
        Piece(post.Transform, "Camera", cameraMesh ??= CameraMesh(), SignMat);
        var flash = new GameObject("Flash", false, post.Transform);
        Piece(flash.Transform, "Lamp", flashMesh ??= FlashMesh(), FlashMat);
        var light = new GameObject("FlashLight", true, flash.Transform).AddComponent<PointLight>();
        light.Transform.LocalPosition = new Vector3(0, 4.2f, 1.2f);
        light.Color = Color.White;
        light.Range = 14f;
        light.Intensity = 3f;
        radar.flash = flash;
    }

    private static void Piece(Transform parent, string name, Mesh mesh, Material mat)
    {
        var go = new GameObject(name, true, parent);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = mat;
    }

    // The post faces the traffic it watches: its local +Z points back up the road.
    private static Mesh PoleMesh()
    {
        var b = new MeshBuilder();
        b.AddCylinder(new Vector3(0, 2.1f, 0), 0.09f, 4.2f, Palette.Pole, 8);
        b.AddBox(new Vector3(0, 0.05f, 0), new Vector3(0.5f, 0.1f, 0.5f), Palette.Curb);
        return b.Build("radar-pole");
    }

    private static Mesh CameraMesh()
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0, 4.1f, 0.5f), new Vector3(0.12f, 0.12f, 1f), Palette.Pole);
        b.AddBox(new Vector3(0, 4.2f, 1.05f), new Vector3(0.45f, 0.4f, 0.6f), Color.Hex("#e8e8e2"));
        b.AddBox(new Vector3(0, 4.2f, 1.37f), new Vector3(0.3f, 0.26f, 0.04f), Color.Hex("#1b1d22"));
        b.AddBox(new Vector3(0, 3.3f, 0.02f), new Vector3(0.6f, 0.8f, 0.05f), Color.Hex("#f2c230"));
        return b.Build("radar-camera");
    }

    private static Mesh FlashMesh()
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0, 4.45f, 1.2f), new Vector3(0.34f, 0.1f, 0.1f), Color.White);
        return b.Build("radar-flash");
    }

    /// <summary>On the police station's forecourt: the player by the door, the car and the motorcycle either side.</summary>
    private static void Points(Transform parent)
    {
        var station = CityPlaces.Of(PlaceKind.PoliceStation).First();
        var rot = Rotations.Euler(0, station.Yaw, 0);
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        var side = Vector3.Transform(Vector3.UnitX, rot);
        var door = station.Position with { Y = CityMap.SidewalkHeight + 0.05f };
        var go = new GameObject("PolicePoints", true, parent);
        var points = go.AddComponent<PolicePoints>();
        Transform Point(string name, Vector3 at, Quaternion r)
        {
            var t = new GameObject(name, true, go.Transform).Transform;
            t.SetPositionAndRotation(at, r);
            return t;
        }
        // The place marks the forecourt's front; the building stands some way behind it.
        points.playerPoint = Point("PlayerPoint", door - fwd * 2f, rot);
        points.carPoint = Point("CarPoint", door - fwd * 2.5f - side * 4.5f + new Vector3(0, 0.1f, 0), Rotations.Euler(0, station.Yaw - 90f, 0));
        points.motorbikePoint = Point("MotorbikePoint", door - fwd * 2.5f + side * 4f, Rotations.Euler(0, station.Yaw + 90f, 0));
    }
}
