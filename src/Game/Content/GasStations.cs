using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Cars;
using RuaLivre.Game.Core;

namespace RuaLivre.Game.Content;

/// <summary>
/// The city's gas stations come to life: a refuelling volume under each canopy, the pumps' faces, hoses and lanes
/// (the outer lanes for motorcycles, the inner ones for cars), a price sign by the street and the mark on the maps.
/// The canopy, the shop and the pumps' bodies are part of the city's own build.
/// </summary>
public static class GasStations
{
    public static readonly Color MapColor = Color.Hex("#2fb35a");
    /// <summary>The forecourt under the canopy, in the lot's frame (across, up, toward the street).</summary>
    public static readonly Vector3 ForecourtCenter = new(0f, 1.5f, 2.5f), ForecourtSize = new(17f, 3f, 10f);

    private static readonly Material PumpMat = new() { Name = "gas-pumps" };
    private static readonly Color Red = Color.Hex("#d8262e"), White = Color.Hex("#f2f2f2");

    /// <summary>The forecourt volume of a station: its centre and turn.</summary>
    public static (Vector3 center, Quaternion rotation) Forecourt(CityPlace station)
    {
        var rot = Rotations.Euler(0, station.Yaw, 0);
        return (station.Position + Vector3.Transform(ForecourtCenter, rot), rot);
    }

    /// <summary>Pumps by the station they serve, in order across the forecourt.</summary>
    public static IEnumerable<CityPlace> PumpsOf(CityPlace station) =>
        CityPlaces.Of(PlaceKind.GasPump).Where(p => Vector3.Distance(p.Position, station.Position) < CityMap.LotSize);

    /// <summary>The outer pumps serve motorcycles, the inner ones cars.</summary>
    public static bool IsMotorcyclePump(int index, int count) => index == 0 || index == count - 1;

    public static void Place()
    {
        var root = new GameObject("GasStations");
        foreach (var station in CityPlaces.Of(PlaceKind.GasStation))
        {
            var go = new GameObject(station.Name, true, root.Transform);
            var (center, rot) = Forecourt(station);
            go.Transform.SetPositionAndRotation(center, rot);
            var box = go.AddComponent<BoxCollider>();
            box.Size = ForecourtSize;
            box.IsTrigger = true;
            go.AddComponent<GasStationTrigger>();
            var icon = go.AddComponent<MinimapIcon>();
            icon.color = MapColor;
            icon.shape = UiShape.Circle;
            icon.size = 34f;
            icon.glyph = "P";
            Dress(root.Transform, station);
        }
    }

    private static void Dress(Transform parent, CityPlace station)
    {
        var rot = Rotations.Euler(0, station.Yaw, 0);
        var front = Vector3.Transform(Vector3.UnitZ, rot);
        var side = Vector3.Transform(Vector3.UnitX, rot);
        var b = new MeshBuilder();
        var pumps = PumpsOf(station).ToList();
        for (int i = 0; i < pumps.Count; i++)
        {
            var p = pumps[i].Position;
            bool moto = IsMotorcyclePump(i, pumps.Count);
            var accent = moto ? Palette.LaneYellow : Color.Hex("#2f6fd0");
            // The island the pump stands on, a display on both faces and a coloured band that tells the kind.
            b.AddBox(p + new Vector3(0, 0.06f, 0), Abs(Vector3.Transform(new Vector3(1.2f, 0.12f, 3.2f), rot)), Palette.Curb, Quaternion.Identity, Palette.Sidewalk);
            foreach (float s in new[] { -1f, 1f })
            {
                var face = p + side * (s * 0.31f);
                b.AddBox(face + new Vector3(0, 1.25f, 0), Abs(Vector3.Transform(new Vector3(0.04f, 0.3f, 0.55f), rot)), Color.Hex("#1b2a33"));
                b.AddBox(face + new Vector3(0, 0.7f, 0), Abs(Vector3.Transform(new Vector3(0.04f, 0.16f, 0.9f), rot)), accent);
                // The nozzle in its holster and the hose hanging from the top.
                b.AddBox(face + side * (s * 0.06f) + new Vector3(0, 0.95f, 0) + front * 0.3f, new Vector3(0.1f, 0.22f, 0.1f), Palette.DarkTrim);
                b.AddCylinder(face + side * (s * 0.05f) + new Vector3(0, 1.3f, 0) + front * 0.32f, 0.03f, 0.7f, Palette.DarkTrim, 5);
            }
            // Lane markings beside the pump: a narrow yellow lane for motorcycles, a wide white one for cars.
            float lane = moto ? 1.4f : 2.6f;
            float toward = i < pumps.Count / 2 ? -1f : 1f;
            var laneCenter = p + side * (toward * (0.6f + lane * 0.5f + 0.2f)) + new Vector3(0, 0.175f, 0);
            foreach (float e in new[] { -0.5f, 0.5f })
                b.AddBox(laneCenter + side * (e * lane), Abs(Vector3.Transform(new Vector3(0.12f, 0.01f, 5f), rot)), moto ? Palette.LaneYellow : Palette.LaneWhite);
        }
        // The price sign by the street: a red panel on a post with white price boards.
        var sign = station.Position + front * (CityMap.LotSize * 0.5f - 0.8f) + side * (CityMap.LotSize * 0.5f - 1.2f);
        b.AddBox(sign + new Vector3(0, 2f, 0), new Vector3(0.3f, 4f, 0.3f), Palette.Pole);
        b.AddBox(sign + new Vector3(0, 4.6f, 0), Abs(Vector3.Transform(new Vector3(1.8f, 1.6f, 0.25f), rot)), Red);
        b.AddBox(sign + new Vector3(0, 5.05f, 0), Abs(Vector3.Transform(new Vector3(1.4f, 0.45f, 0.3f), rot)), White);
        foreach (float y in new[] { 4.5f, 4.0f })
            b.AddBox(sign + new Vector3(0, y, 0), Abs(Vector3.Transform(new Vector3(1.3f, 0.32f, 0.3f), rot)), Color.Hex("#1b2a33"));

        var go = new GameObject(station.Name + "Dressing", true, parent) { Layer = GameLayers.World };
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = b.Build(station.Name + "-dressing");
        r.Material = PumpMat;
        var post = new GameObject("SignPost", true, go.Transform) { Layer = GameLayers.World };
        post.Transform.Position = sign + new Vector3(0, 2f, 0);
        post.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 4f, 0.3f);
    }

    private static Vector3 Abs(Vector3 v) => Vector3.Abs(v);
}
