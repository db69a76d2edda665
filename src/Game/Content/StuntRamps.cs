using System.Numerics;
using RuaLivre.Engine;

namespace RuaLivre.Game.Content;

/// <summary>Kickers on the avenue by the start, to jump the motorcycles: static box colliders with a drawn wedge.</summary>
public static class StuntRamps
{
    public static readonly Material RampMat = new() { Name = "ramps" };

    /// <summary>The avenue west of the start block, where the ramps stand (x of its right lane).</summary>
    public static float LaneX => CityMap.BlockCenter(1, 0).X - CityMap.Block * 0.5f - 3f;

    public static void Place()
    {
        var root = new GameObject("StuntRamps");
        EnsureGround(root.Transform);
        float x = LaneX;
        Ramp(root.Transform, new Vector3(x, 0f, CityMap.BlockCenter(1, 1).Z - 6f), 8f, 1.0f, 3.2f);
        Ramp(root.Transform, new Vector3(x, 0f, CityMap.BlockCenter(1, 2).Z), 10f, 1.6f, 3.2f);
        Ramp(root.Transform, new Vector3(x - 5f, 0f, CityMap.BlockCenter(1, 3).Z), 6f, 0.7f, 3f);
    }

    /// <summary>
    /// Colliders of a stunt-lot ramp (foot, facing, (width, height, length)): the deck along the slope and the
    /// block that holds up its end, kept under the deck so the lip is the deck's own edge.
    /// </summary>
    public static IEnumerable<(Vector3 center, Vector3 size, Quaternion rotation)> LotRampBoxes(Vector3 foot, float yaw, Vector3 size)
    {
        var rot = Rotations.Euler(0, yaw, 0);
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        float h = size.Y, l = size.Z;
        float slope = MathF.Sqrt(l * l + h * h), angle = MathF.Atan2(h, l) * Mathf.Rad2Deg;
        var n = Vector3.Normalize(Vector3.UnitY * l - fwd * h);
        yield return (foot + fwd * (l * 0.5f) + Vector3.UnitY * (h * 0.5f) - n * 0.15f, new Vector3(size.X, 0.3f, slope), Rotations.Euler(-angle, yaw, 0));
        const float blockLength = 0.6f;
        float blockHeight = h * (l - blockLength) / l - 0.02f;
        yield return (foot + fwd * (l - blockLength * 0.5f) + Vector3.UnitY * (blockHeight * 0.5f), new Vector3(size.X, blockHeight, blockLength), rot);
    }

    /// <summary>The city draws its ground; until it has a collider of its own, a flat slab carries the wheels.</summary>
    private static void EnsureGround(Transform root)
    {
        foreach (var c in Runtime.Current.FindAll<Collider>(true))
            if (c.Transform.Root.GameObject.Name == "City") return;
        var g = new GameObject("StreetGround", true, root);
        var box = g.AddComponent<BoxCollider>();
        float size = CityMap.HalfSize * 2f + 800f;
        box.Size = new Vector3(size, 1f, size);
        g.Transform.Position = new Vector3(0f, -0.5f + 0.02f, 0f);
    }

    /// <summary>A wedge rising toward +z: length along the street, top height, width.</summary>
    private static void Ramp(Transform root, Vector3 foot, float length, float height, float width)
    {
        var go = new GameObject("Ramp", true, root);
        float angle = MathF.Atan2(height, length);
        float slope = MathF.Sqrt(length * length + height * height);
        go.Transform.Position = foot + new Vector3(0f, 0f, length * 0.5f);
        // The collider is a thin plank along the slope, sunk so its top face is the ramp surface.
        var plank = new GameObject("RampDeck", true, go.Transform);
        plank.Transform.LocalPosition = new Vector3(0f, height * 0.5f - 0.15f * MathF.Cos(angle), 0.15f * MathF.Sin(angle));
        plank.Transform.LocalRotation = Rotations.Euler(-angle * Mathf.Rad2Deg, 0f, 0f);
        var col = plank.AddComponent<BoxCollider>();
        col.Size = new Vector3(width, 0.3f, slope);
        var b = new MeshBuilder();
        var h = new Vector3(width * 0.5f, 0f, 0f);
        var a0 = new Vector3(0f, 0.02f, -length * 0.5f);
        var a1 = new Vector3(0f, height, length * 0.5f);
        var a2 = new Vector3(0f, 0.02f, length * 0.5f);
        var top = Color.Hex("#d9a441");
        var side = Color.Hex("#8a5a2b");
        var up = Vector3.Normalize(new Vector3(0f, length, -height));
        b.AddQuad(a0 - h, a1 - h, a1 + h, a0 + h, top, up);
        b.AddQuad(a2 - h, a2 + h, a1 + h, a1 - h, side, Vector3.UnitZ);
        b.AddPolygon([a0 - h, a2 - h, a1 - h], side, -Vector3.UnitX);
        b.AddPolygon([a0 + h, a1 + h, a2 + h], side, Vector3.UnitX);
        // Stripes so the lip reads from afar.
        for (int i = 1; i < 4; i++)
        {
            float t = i / 4f;
            var p = Vector3.Lerp(a0, a1, t) + up * 0.01f;
            b.AddBox(p, new Vector3(width * 0.96f, 0.01f, 0.25f), Color.Hex("#2b2b2b"), Rotations.Euler(-angle * Mathf.Rad2Deg, 0f, 0f));
        }
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = b.Build("ramp");
        r.Material = RampMat;
    }
}
