using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Core;

namespace RuaLivre.Game.Economy;

/// <summary>
/// The mark over the player's own vehicle just brought from the garage: an arrow bobbing above it and a dot on
/// the minimap, made on the owner's screen only. Boarding hides it once the player gets on.
/// </summary>
public sealed class OwnVehicleMarker : Component
{
    public const string ObjectName = "YouMarker";
    public float height = 2.2f;
    private Transform? arrow;
    private float t;

    private static Mesh? mesh;

    /// <summary>The vehicle's marker, made the first time it is asked for.</summary>
    public static GameObject On(GameObject vehicle, float height)
    {
        var existing = vehicle.Transform.Children.FirstOrDefault(c => c.GameObject.Name == ObjectName);
        if (existing != null) return existing.GameObject;
        var go = new GameObject(ObjectName, true, vehicle.Transform) { Layer = vehicle.Layer };
        var m = go.AddComponent<OwnVehicleMarker>();
        m.height = height;
        var a = new GameObject("Arrow", true, go.Transform) { Layer = vehicle.Layer };
        var r = a.AddComponent<MeshRenderer>();
        r.Mesh = mesh ??= ArrowMesh();
        r.Material = new Material { Name = "you-marker", Color = UiKit.Accent, Emission = UiKit.Accent.Scaled(0.6f), Unlit = true };
        r.CastShadows = false;
        m.arrow = a.Transform;
        var icon = go.AddComponent<MinimapIcon>();
        icon.color = UiKit.Accent;
        icon.size = 30f;
        icon.glyph = "V";
        return go;
    }

    /// <summary>A chunky arrow pointing down at the vehicle: a shaft on a four-sided head whose tip is the origin.</summary>
    private static Mesh ArrowMesh()
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0, 0.55f, 0), new Vector3(0.14f, 0.4f, 0.14f), Color.White);
        const float w = 0.24f, top = 0.35f;
        Vector3 tip = Vector3.Zero;
        Vector3[] rim = [new(-w, top, -w), new(w, top, -w), new(w, top, w), new(-w, top, w)];
        for (int i = 0; i < 4; i++)
        {
            var a = rim[i];
            var c = rim[(i + 1) % 4];
            b.AddPolygon([a, c, tip], Color.White, ((a + c) * 0.5f) with { Y = -0.1f });
        }
        b.AddPolygon(rim, Color.White, Vector3.UnitY);
        return b.Build("you-marker");
    }

    protected override void Update()
    {
        if (arrow == null) return;
        t += GameObject.Runtime.Clock.DeltaTime;
        // Upright and turning slowly whatever the vehicle does, bobbing a hand's breadth.
        arrow.Position = Transform.Parent!.Position + new Vector3(0, height + 0.12f * MathF.Sin(t * 3f), 0);
        arrow.Rotation = Rotations.Euler(0, t * 90f, 0);
    }
}
